using ProtoBuf;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Formulas;

/// <summary>One formula of the formula table. A delta never changes it.</summary>
[ProtoContract]
public class FormulaData
{
    /// <summary>Formula id; effects name a formula by it.</summary>
    [ProtoMember(1)]
    public string? Guid { get; set; }

    /// <summary>The expression, evaluated over the effect's arguments in list order.</summary>
    [ProtoMember(2)]
    public string? Formula { get; set; }

    [ProtoMember(3)]
    public string? Comment { get; set; }

    [ProtoMember(4)]
    public string? Description { get; set; }

    /// <summary>Kind of damage the formula produces; the view picks the damage-number style by it.</summary>
    [ProtoMember(5)]
    public DamageTypes DamageType { get; set; } = DamageTypes.PhysicDamage;

    /// <summary>The parameters as the editor shows them; not read by the battle.</summary>
    [ProtoMember(6)]
    public List<FormulaSlotData> Slots { get; set; } = new();

    public virtual void AddDelta(FormulaData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(FormulaData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(FormulaData ret) => DefinitionOperations.CloneTo(this, ret);
}
