using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>Root of every skill definition (active and passive).</summary>
[MathematicalOperable]
[ProtoContract]
[ProtoInclude(100, typeof(ActiveSkillData))]
[ProtoInclude(101, typeof(PassiveSkillData))]
public abstract class AbstractSkillData : IIdentityData
{
    /// <summary>Identity of the skill; two records are the same skill when their Guid texts are equal.</summary>
    [ProtoMember(1)]
    public virtual string? Guid { get; set; }

    /// <summary>Editor note.</summary>
    [ProtoMember(2)]
    public string? Comment { get; set; } = string.Empty;

    /// <summary>Merges a delta record. The root's own members never change by a delta.</summary>
    public virtual void AddDelta(AbstractSkillData b)
    {
    }

    /// <summary>Takes a delta record out again. The root's own members never change by a delta.</summary>
    public virtual void MinusDelta(AbstractSkillData b)
    {
    }

    /// <summary>Copies <see cref="Guid"/> and <see cref="Comment"/> into <paramref name="ret"/>.</summary>
    public virtual void CloneTo(AbstractSkillData ret)
    {
        ArgumentNullException.ThrowIfNull(ret);
        ret.Guid = Guid;
        ret.Comment = Comment;
    }

    /// <summary>
    /// Table-driven merge of <paramref name="deltaData"/> into this record by the members' delta operations
    /// (subtracting when <paramref name="negate"/> is set; flag sets gain the delta's bits either way). Returns this record.
    /// </summary>
    public AbstractSkillData ApplyDelta(AbstractSkillData deltaData, bool negate)
    {
        DefinitionOperations.ApplyDelta(this, deltaData, negate, Guid);
        return this;
    }
}
