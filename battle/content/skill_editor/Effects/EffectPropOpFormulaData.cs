using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Effects;

/// <summary>A reference to a formula of the formula table and the arguments passed to it.</summary>
[MathematicalOperable]
[ProtoContract]
public class EffectPropOpFormulaData
{
    /// <summary>Id of the formula (its Guid in the formula table).</summary>
    [ProtoMember(1)]
    public string? FormulaId { get; set; }

    /// <summary>The formula's arguments, in argument order.</summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(2)]
    public List<EffectPropOpFormulaParam> FormulaArgs { get; set; } = new();

    public override string ToString() => "FormulaId: " + FormulaId + ", Args: " + string.Join(",", FormulaArgs);

    public virtual void AddDelta(EffectPropOpFormulaData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(EffectPropOpFormulaData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(EffectPropOpFormulaData ret) => DefinitionOperations.CloneTo(this, ret);
}
