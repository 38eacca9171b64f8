/*
 * Describes which targets qualify and how they are ordered, with each part starting at None.
 * Merging works on bits, not sums: Enemy (2) with a Friend (4) delta gives 6, and taking that
 * delta out gives 2 again. A bit the base already had is also cleared by MinusDelta, so the two
 * operations undo each other only for bits the base lacked.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>A target rule made of six flag sets; a delta sets its bits when added and clears them when taken out.</summary>
[MathematicalOperable]
[ProtoContract]
public class SkillTargetSelectData
{
    [MathematicalOperation(MathematicalOperationType.Or)]
    [ProtoMember(1)]
    public SkillTargetSelectCampType TargetSelectCampType { get; set; }

    /// <summary>
    /// Career k is the bit of value 2 to the power k, so careers 1 and 3 together are 2 + 8 = 10.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Or)]
    [ProtoMember(2)]
    public SkillTargetSelectCareerType TargetSelectCareerType { get; set; }

    /// <summary>
    /// Several orderings may be set at once, but the flags keep no record of the sequence in which
    /// they were chosen.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Or)]
    [ProtoMember(3)]
    public SkillTargetSelectPreferType TargetSelectPreferType { get; set; }

    [MathematicalOperation(MathematicalOperationType.Or)]
    [ProtoMember(4)]
    public SkillTargetSelectCareerType TargetSelectPreferCareer { get; set; }

    [MathematicalOperation(MathematicalOperationType.Or)]
    [ProtoMember(5)]
    public SkillTargetLossesStatusType TargetLossesStatusType { get; set; }

    [MathematicalOperation(MathematicalOperationType.Or)]
    [ProtoMember(6)]
    public SkillSelectFilterType TargetSelectFilterType { get; set; }

    public virtual void AddDelta(SkillTargetSelectData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(SkillTargetSelectData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(SkillTargetSelectData ret) => DefinitionOperations.CloneTo(this, ret);
}
