/*
 * Gives effect parameters one common type, so that EffectData can hold those of different kinds in
 * a single field and protobuf-net can restore the right class. The ProtoInclude numbers are field
 * numbers in the stored data: changing or reusing one makes existing data load wrongly or fail. A
 * class stored through an EffectParams field needs its own unused number in the list. Merges and
 * copies start at the virtual methods, and the runtime class of the receiver picks the override.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>
/// Base of every effect parameter class. It has no members; each derived class narrows the argument of these
/// operations to its own class and runs its typed operations.
/// </summary>
[MathematicalOperable]
[ProtoContract]
[ProtoInclude(100, typeof(Effect_AddBeforeDeadAbilityViewData))]
[ProtoInclude(101, typeof(Effect_AddBuffData))]
[ProtoInclude(102, typeof(Effect_AddCostValueData))]
[ProtoInclude(103, typeof(Effect_AddDeviceCardData))]
[ProtoInclude(104, typeof(Effect_AddHarmAbsorptionAbilityData))]
[ProtoInclude(105, typeof(Effect_AddHarmReductionAbilityData))]
[ProtoInclude(106, typeof(Effect_AddInvincibleBeforeDeadAbilityData))]
[ProtoInclude(107, typeof(Effect_AddReboundAbilityData))]
[ProtoInclude(108, typeof(Effect_AddReplyBeforeDeadAbilityData))]
[ProtoInclude(109, typeof(Effect_AddSkillEffectData))]
[ProtoInclude(110, typeof(Effect_AntiStealthData))]
[ProtoInclude(111, typeof(Effect_CastSkillData))]
[ProtoInclude(112, typeof(Effect_ClearEffectData))]
[ProtoInclude(113, typeof(Effect_DisarmData))]
[ProtoInclude(114, typeof(Effect_EffectImmunityData))]
[ProtoInclude(115, typeof(Effect_EntangledData))]
[ProtoInclude(116, typeof(Effect_FrozenData))]
[ProtoInclude(117, typeof(Effect_LifeStealOnAttack))]
[ProtoInclude(118, typeof(Effect_ModifySkillData))]
[ProtoInclude(119, typeof(Effect_PalsyData))]
[ProtoInclude(120, typeof(Effect_PropertiesOperationData))]
[ProtoInclude(121, typeof(Effect_PullData))]
[ProtoInclude(122, typeof(Effect_PushData))]
[ProtoInclude(123, typeof(Effect_ReplaceDefaultSkillData))]
[ProtoInclude(124, typeof(Effect_ReplaceIdleMotionData))]
[ProtoInclude(125, typeof(Effect_RidiculeData))]
[ProtoInclude(126, typeof(Effect_RigidData))]
[ProtoInclude(127, typeof(Effect_SilenceData))]
[ProtoInclude(128, typeof(Effect_SlayEffectData))]
[ProtoInclude(129, typeof(Effect_SplashDamageData))]
[ProtoInclude(130, typeof(Effect_StealthData))]
[ProtoInclude(131, typeof(Effect_StunData))]
[ProtoInclude(132, typeof(Effect_SummonDeviceAdditionalAttributesData))]
[ProtoInclude(133, typeof(Effect_SummonDeviceData))]
[ProtoInclude(134, typeof(Effect_SummonMonsterData))]
[ProtoInclude(135, typeof(Effect_SuppressData))]
public class EffectParams
{
    // Ignores b, even null. A derived class that does not override this drops its deltas without
    // any error.
    public virtual void AddDelta(EffectParams b)
    {
    }

    public virtual void MinusDelta(EffectParams b)
    {
    }

    // Leaves ret as it was, since there is nothing to copy at this level; a derived class must
    // override it for its values to reach the copy.
    public virtual void CloneTo(EffectParams ret)
    {
    }
}
