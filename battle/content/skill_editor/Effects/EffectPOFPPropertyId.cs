/*
 * Stores a property id as a formula argument. The id selects a property, so it is not marked Add:
 * a delta of 1 on id 5 would otherwise point the formula at property 6.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>A formula argument whose integer is a property id.</summary>
[ProtoContract]
public class EffectPOFPPropertyId : EffectPropOpFormulaValue
{
    /// <summary>
    /// Field number 1 belongs to this class's own message in protobuf-net, so it does not clash
    /// with number 1 on the base.
    /// </summary>
    [ProtoMember(1)]
    public override int Value { get; set; }

    public override void AddDelta(EffectPropOpFormulaValue b) => AddDelta(DefinitionOperations.Narrow<EffectPOFPPropertyId>(b));

    public override void MinusDelta(EffectPropOpFormulaValue b) => MinusDelta(DefinitionOperations.Narrow<EffectPOFPPropertyId>(b));

    public override void CloneTo(EffectPropOpFormulaValue ret) => CloneTo(DefinitionOperations.Narrow<EffectPOFPPropertyId>(ret));

    public virtual void AddDelta(EffectPOFPPropertyId b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(EffectPOFPPropertyId b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(EffectPOFPPropertyId ret) => DefinitionOperations.CloneTo(this, ret);
}
