/*
 * Pairs a property with the bonus to give it. Effect_SummonDeviceData keeps these in a list whose
 * deltas merge entry by entry at equal index.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>A property bonus given to every summoned device.</summary>
[MathematicalOperable]
[ProtoContract]
public class Effect_SummonDeviceAdditionalAttributesData : EffectParams
{
    /// <summary>
    /// Neither merged nor compared by a delta, so entries of a delta list must follow the order of
    /// the base list for each bonus to reach its property.
    /// </summary>
    [ProtoMember(1)]
    public int TargetPropertyType { get; set; }

    /// <summary>
    /// A bonus of 10 with a delta of 5 becomes 15 on AddDelta and 5 on MinusDelta; overflow wraps.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(2)]
    public int PropValue { get; set; }

    public override void AddDelta(EffectParams b) => AddDelta(DefinitionOperations.Narrow<Effect_SummonDeviceAdditionalAttributesData>(b));

    public override void MinusDelta(EffectParams b) => MinusDelta(DefinitionOperations.Narrow<Effect_SummonDeviceAdditionalAttributesData>(b));

    public override void CloneTo(EffectParams ret) => CloneTo(DefinitionOperations.Narrow<Effect_SummonDeviceAdditionalAttributesData>(ret));

    public virtual void AddDelta(Effect_SummonDeviceAdditionalAttributesData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(Effect_SummonDeviceAdditionalAttributesData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(Effect_SummonDeviceAdditionalAttributesData ret) => DefinitionOperations.CloneTo(this, ret);
}
