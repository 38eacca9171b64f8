using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>A target rule made of six flag sets; a delta sets its bits when added and clears them when taken out.</summary>
[MathematicalOperable]
public class SkillTargetSelectData
{
    [MathematicalOperation(MathematicalOperationType.Or)]
    public SkillTargetSelectCampType TargetSelectCampType { get; set; }

    [MathematicalOperation(MathematicalOperationType.Or)]
    public SkillTargetSelectCareerType TargetSelectCareerType { get; set; }

    [MathematicalOperation(MathematicalOperationType.Or)]
    public SkillTargetSelectPreferType TargetSelectPreferType { get; set; }

    [MathematicalOperation(MathematicalOperationType.Or)]
    public SkillTargetSelectCareerType TargetSelectPreferCareer { get; set; }

    [MathematicalOperation(MathematicalOperationType.Or)]
    public SkillTargetLossesStatusType TargetLossesStatusType { get; set; }

    [MathematicalOperation(MathematicalOperationType.Or)]
    public SkillSelectFilterType TargetSelectFilterType { get; set; }

    public virtual void AddDelta(SkillTargetSelectData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(SkillTargetSelectData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(SkillTargetSelectData ret) => DefinitionOperations.CloneTo(this, ret);
}
