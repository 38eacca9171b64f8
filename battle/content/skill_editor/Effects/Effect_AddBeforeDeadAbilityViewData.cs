/*
 * Holds the asset path, attachment point and offsets of a visual. It derives from EffectParams, so
 * it can be stored, merged and copied through that base type, with the overrides narrowing to the
 * typed methods. None of its members is marked for arithmetic.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Visual settings of the invincible-before-death ability, read only by the battle view.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_AddBeforeDeadAbilityViewData : EffectParams
{
    /// <summary>
    /// The members repeat the visual settings of BuffViewData but under field numbers 1 to 5
    /// instead of 10 to 14, so serialized data of the two classes is not interchangeable.
    /// </summary>
    [ProtoMember(1)]
    public string? EffectPath { get; set; } = string.Empty;

    [ProtoMember(2)]
    public BuffEffectBindPoint EffectBindPoint { get; set; } = BuffEffectBindPoint.Bottom;

    [ProtoMember(3)]
    public float EffectOffsetX { get; set; }

    [ProtoMember(4)]
    public float EffectOffsetY { get; set; }

    [ProtoMember(5)]
    public float EffectOffsetZ { get; set; }

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_AddBeforeDeadAbilityViewData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_AddBeforeDeadAbilityViewData>(b));

    /// <summary>
    /// The target must be of this class as well, because the copy runs on the narrowed type.
    /// </summary>
    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_AddBeforeDeadAbilityViewData>(ret));

    public virtual void AddDelta(Effect_AddBeforeDeadAbilityViewData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_AddBeforeDeadAbilityViewData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_AddBeforeDeadAbilityViewData ret) => DefinitionOperations.CloneTo(this, ret);
}
