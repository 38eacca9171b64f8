/*
 * Carries one whole number that is tagged for addition, so deltas of this effect can be summed or
 * taken back. Base-typed calls are narrowed first and end in the shared DefinitionOperations
 * helpers.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>Raises the available deployment cost.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_AddCostValueData : EffectParams
{
    /// <summary>Deployment cost points, whole points.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(1)]
    public int CostValue { get; set; }

    /// <summary>
    /// The narrowed type decides the overload: with a plain EffectParams argument, the call would
    /// resolve to this same method and recurse.
    /// </summary>
    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_AddCostValueData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_AddCostValueData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_AddCostValueData>(ret));

    public virtual void AddDelta(Effect_AddCostValueData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_AddCostValueData b) => DefinitionOperations.MinusDelta(this, b);

    /// <summary>
    /// This instance is the source and ret the destination, which the caller has to create
    /// beforehand.
    /// </summary>
    public virtual void CloneTo(Effect_AddCostValueData ret) => DefinitionOperations.CloneTo(this, ret);
}
