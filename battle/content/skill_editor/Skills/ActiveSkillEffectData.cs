namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>One effect entry of a judge.</summary>
public class ActiveSkillEffectData : IIdentityData
{
    public virtual string? Guid { get; set; }

    public string? Comment { get; set; } = string.Empty;
}
