using System.Globalization;
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Formulas;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>One argument of a formula reference.</summary>
[MathematicalOperable]
[ProtoContract]
public class EffectPropOpFormulaParam
{
    /// <summary>The kind of argument as the editor shows it; the battle does not read it.</summary>
    [ProtoMember(1)]
    public FormulaSlotType SlotType { get; set; }

    /// <summary>The argument; null passes 0.</summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(2)]
    public EffectPropOpFormulaValue? SlotValue { get; set; }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}", SlotType, SlotValue?.ToString() ?? string.Empty);

    public virtual void AddDelta(EffectPropOpFormulaParam b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(EffectPropOpFormulaParam b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(EffectPropOpFormulaParam ret) => DefinitionOperations.CloneTo(this, ret);
}
