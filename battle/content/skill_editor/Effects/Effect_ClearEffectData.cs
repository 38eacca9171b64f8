/*
 * Selects which effect items to strip from a target's buffs, by a general clear type, an
 * everything switch and a set of loss flags. Delta and clone calls go to DefinitionOperations.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Removes effect items from the buffs of the target.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_ClearEffectData : EffectParams
{
    [ProtoMember(1)]
    public EffectClearType ClearType { get; set; } = EffectClearType.Losses;

    /// <summary>
    /// On by default, so a selective clear must turn this off as well as choose its types.
    /// </summary>
    [ProtoMember(2)]
    public bool ClearAll { get; set; } = true;

    /// <summary>
    /// Starts at zero, with no type named. Or keeps flags from counting twice: 1 merged with 4
    /// gives 5, and merging 4 again still gives 5.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Or)]
    [ProtoMember(3)]
    public EffectClearLossesType ClearLossesTypes { get; set; }

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_ClearEffectData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_ClearEffectData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_ClearEffectData>(ret));

    public virtual void AddDelta(Effect_ClearEffectData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_ClearEffectData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_ClearEffectData ret) => DefinitionOperations.CloneTo(this, ret);
}
