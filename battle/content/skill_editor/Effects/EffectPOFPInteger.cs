/*
 * Stores a plain amount as a formula argument, the one argument class here that is marked for
 * arithmetic. Calls made through the base type are narrowed to this class and end in
 * DefinitionOperations.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>A formula argument whose integer is a plain number.</summary>
[MathematicalOperable]
[ProtoContract]
public class EffectPOFPInteger : EffectPropOpFormulaValue
{
    /// <summary>
    /// The Add mark lets a delta change the amount: 30 with a delta of 5 becomes 35. The classes
    /// that hold ids, kinds or bits leave this mark out.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(1)]
    public override int Value { get; set; }

    public override void AddDelta(EffectPropOpFormulaValue b) => AddDelta(DefinitionOperations.Narrow<EffectPOFPInteger>(b));

    public override void MinusDelta(EffectPropOpFormulaValue b) => MinusDelta(DefinitionOperations.Narrow<EffectPOFPInteger>(b));

    public override void CloneTo(EffectPropOpFormulaValue ret) => CloneTo(DefinitionOperations.Narrow<EffectPOFPInteger>(ret));

    public virtual void AddDelta(EffectPOFPInteger b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(EffectPOFPInteger b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(EffectPOFPInteger ret) => DefinitionOperations.CloneTo(this, ret);
}
