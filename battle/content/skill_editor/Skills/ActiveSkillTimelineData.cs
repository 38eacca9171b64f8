using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>One timeline segment: its timing sequence and, in the order of its events, its judges and shoots.</summary>
[MathematicalOperable]
[ProtoContract]
public class ActiveSkillTimelineData
{
    /// <summary>Asset path of the segment's timing sequence; empty: the segment is absent.</summary>
    [ProtoMember(1)]
    public string? SequencePath { get; set; } = string.Empty;

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(2)]
    public List<ActiveSkillJudge> Judges { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(3)]
    public List<ActiveSkillShoot> Shoots { get; set; } = new();

    public virtual void AddDelta(ActiveSkillTimelineData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(ActiveSkillTimelineData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(ActiveSkillTimelineData ret) => DefinitionOperations.CloneTo(this, ret);
}
