/*
 * Holds a set of immunity flags that can be merged with those of another record of the same type
 * through the shared delta helpers.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Immunity to listed statuses.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_EffectImmunityData : EffectParams
{
    /// <summary>
    /// Zero at first, meaning no status is listed. Or forms a union: 1 merged with 2 gives 3, and
    /// merging 2 again leaves 3.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Or)]
    [ProtoMember(1)]
    public EffectImmunityType ImmunityType { get; set; }

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_EffectImmunityData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_EffectImmunityData>(b));

    /// <summary>
    /// ret is narrowed to reach the typed overload, which fills it from this instance.
    /// </summary>
    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_EffectImmunityData>(ret));

    public virtual void AddDelta(Effect_EffectImmunityData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_EffectImmunityData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_EffectImmunityData ret) => DefinitionOperations.CloneTo(this, ret);
}
