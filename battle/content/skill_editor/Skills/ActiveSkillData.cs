/*
 * Describes one level of an active skill: base values, targeting, ranges and three timelines. A
 * level file holds it inside an AbstractSkillData message under sub-type number 100, ahead of the
 * root's fields. Calls through the root type reach the overrides, which narrow the argument for
 * the typed overloads, and those hand over to DefinitionOperations.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>One level of an active skill.</summary>
[MathematicalOperable]
[ProtoContract]
public class ActiveSkillData : AbstractSkillData
{
    /// <summary>
    /// The root also uses numbers 1 and 2; they do not clash because this class's fields sit in
    /// their own sub-type record.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(1)]
    public ActiveSkillBaseData BaseData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(2)]
    public SkillTargetSelectData TargetSelectData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(3)]
    public SkillRangeData RangeData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(4)]
    public SkillRangeExternalData RangeExternalData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(5)]
    public ActiveSkillTimelineData StartingTimelineData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(6)]
    public ActiveSkillTimelineData ContinuousTimelineData { get; set; } = new();

    /// <summary>The view loops the continuous segment's sequence.</summary>
    [ProtoMember(7)]
    public bool LoopContinuousSequence { get; set; } = true;

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(8)]
    public ActiveSkillTimelineData EndingTimelineData { get; set; } = new();

    /// <summary>
    /// Narrowing makes the call bind to the typed overload below; passing b unchanged would call
    /// this same override again without end.
    /// </summary>
    public override void AddDelta(AbstractSkillData b) => AddDelta(DefinitionOperations.Narrow<ActiveSkillData>(b));

    public override void MinusDelta(AbstractSkillData b) => MinusDelta(DefinitionOperations.Narrow<ActiveSkillData>(b));

    public override void CloneTo(AbstractSkillData ret) => CloneTo(DefinitionOperations.Narrow<ActiveSkillData>(ret));

    public virtual void AddDelta(ActiveSkillData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(ActiveSkillData b) => DefinitionOperations.MinusDelta(this, b);

    /// <summary>
    /// The root's CloneTo is not called from here, so copying Guid and Comment also rests on
    /// DefinitionOperations.
    /// </summary>
    public virtual void CloneTo(ActiveSkillData ret) => DefinitionOperations.CloneTo(this, ret);
}
