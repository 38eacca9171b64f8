/*
 * Describes one shoot of an active skill as plain data: flight limits, further targets, the judges
 * it carries and its ricochet settings. Numbers marked Add are full values in a level 1 entry but
 * increments in a delta entry, so a value can only be read together with its place in the bundle.
 * The ProtoMember numbers identify the fields in stored data, so they must stay unique and
 * unchanged.
 */
using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>One projectile of a timeline: its limits, further targets and bounce rules.</summary>
[MathematicalOperable]
[ProtoContract]
public class ActiveSkillShoot
{
    [ProtoMember(1)]
    public string? SequencePath { get; set; } = string.Empty;

    [ProtoMember(10)]
    public bool MoveDurationLimit { get; set; }

    /// <summary>Flight time limit, milliseconds.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(11)]
    public int MaxMoveDuration { get; set; }

    /// <summary>
    /// Stands beside MaxMoveDistance, whose initial 1000 is 10 world units; a delta of 250 makes it
    /// 1250, or 12.5 units.
    /// </summary>
    [ProtoMember(12)]
    public bool MoveDistanceLimit { get; set; }

    /// <summary>Flight distance limit, hundredths of a world unit.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(13)]
    public int MaxMoveDistance { get; set; } = 1000;

    [ProtoMember(14)]
    public bool Penetrable { get; set; }

    [ProtoMember(100)]
    public bool MultipleTarget { get; set; }

    /// <summary>
    /// A new object starts at 100, so a delta entry that should leave the sum alone must hold 0
    /// here: 100 plus 0 stays 100, while 100 plus 100 gives 200.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(101)]
    public int MultipleProbability { get; set; } = 100;

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(102)]
    public int MultipleCount { get; set; }

    [ProtoMember(103)]
    public bool IsTheSameAsTargetSelectData { get; set; } = true;

    /// <summary>
    /// Starts non-null, so a copy made through GetSkillData has a rule object here even where the
    /// level 1 entry holds null.
    /// </summary>
    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(104)]
    public SkillTargetSelectData MultipleTargetSelectData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(201)]
    public List<ActiveSkillJudge> Judges { get; set; } = new();

    [ProtoMember(301)]
    public bool CanRicochet { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(302)]
    public int RicochetDistance { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(303)]
    public int RicochetTimes { get; set; }

    [ProtoMember(304)]
    public bool CanRicochetTargetRepeated { get; set; }

    [ProtoMember(305)]
    public bool UseSameParamsInMultipleRicochet { get; set; } = true;

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    [ProtoMember(306)]
    public List<ASSRicochetParams> MultipleRicochetParams { get; set; } = new();

    public virtual void AddDelta(ActiveSkillShoot b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(ActiveSkillShoot b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(ActiveSkillShoot ret) => DefinitionOperations.CloneTo(this, ret);
}
