namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>Root of every skill definition (active and passive).</summary>
public abstract class AbstractSkillData : IIdentityData
{
    public virtual string? Guid { get; set; }

    public string? Comment { get; set; } = string.Empty;

    /// <summary>Merges a delta record; the root has no members of its own that change.</summary>
    public virtual void AddDelta(AbstractSkillData b)
    {
    }

    public virtual void MinusDelta(AbstractSkillData b)
    {
    }

    /// <summary>Copies the identity members into <paramref name="ret"/>.</summary>
    public virtual void CloneTo(AbstractSkillData ret)
    {
        ret.Guid = Guid;
        ret.Comment = Comment;
    }
}
