namespace Quarn.SkillEditor.Runtime.Formulas;

/// <summary>One formula of the formula table.</summary>
public class FormulaData : IIdentityData
{
    public virtual string? Guid { get; set; }

    public string? Formula { get; set; }

    public string? Comment { get; set; }

    public string? Description { get; set; }
}
