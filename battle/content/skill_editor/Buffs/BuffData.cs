namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>One buff definition.</summary>
public class BuffData : IIdentityData
{
    public virtual string? Guid { get; set; }

    public string? Comment { get; set; }
}
