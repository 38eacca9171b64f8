/*
 * Stores a set of status bits as one integer formula argument. Value is left unmarked because bits
 * must not be summed: 1 + 1 gives 2, which drops the first status and sets a different one.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>A formula argument whose integer is a set of harmful-status bits.</summary>
[ProtoContract]
public class EffectPOFPLossesStatusType : EffectPropOpFormulaValue
{
    [ProtoMember(1)]
    public override int Value { get; set; }

    /// <summary>
    /// Overrides the base method, which does nothing, so a call through the base type reaches the
    /// typed overload; there the missing Add mark keeps the bits out of the arithmetic.
    /// </summary>
    public override void AddDelta(EffectPropOpFormulaValue b) => AddDelta(DefinitionOperations.Narrow<EffectPOFPLossesStatusType>(b));

    public override void MinusDelta(EffectPropOpFormulaValue b) => MinusDelta(DefinitionOperations.Narrow<EffectPOFPLossesStatusType>(b));

    public override void CloneTo(EffectPropOpFormulaValue ret) => CloneTo(DefinitionOperations.Narrow<EffectPOFPLossesStatusType>(ret));

    public virtual void AddDelta(EffectPOFPLossesStatusType b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(EffectPOFPLossesStatusType b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(EffectPOFPLossesStatusType ret) => DefinitionOperations.CloneTo(this, ret);
}
