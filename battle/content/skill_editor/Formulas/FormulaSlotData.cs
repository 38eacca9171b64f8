using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Formulas;

/// <summary>One parameter slot of a formula.</summary>
public class FormulaSlotData
{
    public int Index { get; set; }

    public string? SlotName { get; set; }

    public FormulaSlotType SlotType { get; set; }

    public virtual void AddDelta(FormulaSlotData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(FormulaSlotData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(FormulaSlotData ret) => DefinitionOperations.CloneTo(this, ret);
}
