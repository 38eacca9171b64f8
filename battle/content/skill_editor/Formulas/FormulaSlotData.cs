/*
 * Describes one formula parameter for the editor. No member has an operation, so both delta
 * methods leave a slot unchanged.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Formulas;

/// <summary>One parameter slot of a formula.</summary>
[ProtoContract]
public class FormulaSlotData
{
    [ProtoMember(1)]
    public int Index { get; set; }

    [ProtoMember(2)]
    public string? SlotName { get; set; }

    [ProtoMember(3)]
    public FormulaSlotType SlotType { get; set; }

    public virtual void AddDelta(FormulaSlotData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(FormulaSlotData b) => DefinitionOperations.MinusDelta(this, b);

    /// <summary>
    /// FormulaData's copy does not call this: it builds new slots for its list through the member
    /// table.
    /// </summary>
    public virtual void CloneTo(FormulaSlotData ret) => DefinitionOperations.CloneTo(this, ret);
}
