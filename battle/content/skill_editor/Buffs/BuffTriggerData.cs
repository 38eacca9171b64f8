using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;
using Quarn.SkillEditor.Runtime.Skills;

namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>When the effects of a buff layer fire; the numbers are grouped by the condition that reads them.</summary>
[MathematicalOperable]
[ProtoContract]
public class BuffTriggerData
{
    /// <summary>The conditions; all of them must be met in the same logic frame.</summary>
    [ProtoMember(1)]
    public BuffTriggerType TriggerType { get; set; } = BuffTriggerType.Interval;

    /// <summary>Most firings of one layer; 0 means no limit.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(2)]
    public int TriggerTimesLimit { get; set; }

    [ProtoMember(3)]
    public BuffOpType OpType { get; set; } = BuffOpType.And;

    [ProtoMember(4)]
    public bool RevertWhenStatusNotSatisfied { get; set; } = true;

    /// <summary>Period of the interval condition, milliseconds; below 1 it never fires.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(100)]
    public int TriggerInterval { get; set; }

    /// <summary>Chance per logic frame of the probability condition, percent.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(200)]
    public int TriggerProbability { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(300)]
    public int HurtTimes { get; set; } = 1;

    [ProtoMember(400)]
    public SkillType CastSkillType { get; set; } = SkillType.None;

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(401)]
    public int CastTimes { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(500)]
    public int KillCount { get; set; } = 1;

    [ProtoMember(501)]
    public SkillType KillBySkillType { get; set; } = SkillType.None;

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(600)]
    public int AssistCount { get; set; } = 1;

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(700)]
    public int KillOrAssistCount { get; set; } = 1;

    [ProtoMember(800)]
    public int PRRPropertyType { get; set; } = 1;

    /// <summary>Reduction rate of the watched property, per mille.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(801)]
    public int PRRValue { get; set; } = 1;

    [ProtoMember(900)]
    public int PLTPropertyType { get; set; } = 1;

    /// <summary>Rate below which the watched property makes the condition true, per mille.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(901)]
    public int PLTValue { get; set; } = 1;

    public virtual void AddDelta(BuffTriggerData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(BuffTriggerData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(BuffTriggerData ret) => DefinitionOperations.CloneTo(this, ret);
}
