using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>One projectile of a timeline: its limits, further targets and bounce rules.</summary>
[MathematicalOperable]
public class ActiveSkillShoot
{
    public string? SequencePath { get; set; } = string.Empty;

    public bool MoveDurationLimit { get; set; }

    /// <summary>Flight time limit, milliseconds.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    public int MaxMoveDuration { get; set; }

    public bool MoveDistanceLimit { get; set; }

    /// <summary>Flight distance limit, hundredths of a world unit.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    public int MaxMoveDistance { get; set; } = 1000;

    public bool Penetrable { get; set; }

    public bool MultipleTarget { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    public int MultipleProbability { get; set; } = 100;

    [MathematicalOperation(MathematicalOperationType.Add)]
    public int MultipleCount { get; set; }

    public bool IsTheSameAsTargetSelectData { get; set; } = true;

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public SkillTargetSelectData MultipleTargetSelectData { get; set; } = new();

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public List<ActiveSkillJudge> Judges { get; set; } = new();

    public bool CanRicochet { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    public int RicochetDistance { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    public int RicochetTimes { get; set; }

    public bool CanRicochetTargetRepeated { get; set; }

    public bool UseSameParamsInMultipleRicochet { get; set; } = true;

    [MathematicalOperation(MathematicalOperationType.OptIn)]
    public List<ASSRicochetParams> MultipleRicochetParams { get; set; } = new();

    public virtual void AddDelta(ActiveSkillShoot b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(ActiveSkillShoot b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(ActiveSkillShoot ret) => DefinitionOperations.CloneTo(this, ret);
}
