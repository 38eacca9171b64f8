using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>Base values of an active skill: anger, cool-down, duration, charges and cast flags.</summary>
[MathematicalOperable]
public class ActiveSkillBaseData
{
    public bool AutoCast { get; set; }

    public bool ShowValue { get; set; }

    public bool DeadStateCast { get; set; }

    public bool CanReplace { get; set; }

    public bool IsBanRestoreAnger { get; set; }

    public SkillAngerRecoverMode AngerRecoverMode { get; set; } = SkillAngerRecoverMode.ByTimeEscape;

    /// <summary>Anger gained per second, per attack made or per hit taken, in hundredths of an anger point.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    public int AngerIncreaseValue { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    public int AngerRequireValue { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    public int AngerInitValue { get; set; }

    /// <summary>Cool-down after a cast, milliseconds.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    public int Interval { get; set; }

    public bool IsContinuous { get; set; }

    public bool IsLongRange { get; set; }

    public bool InterruptOnTargetDestroy { get; set; }

    public bool IsDirectional { get; set; } = true;

    public SkillDirectionalType DirectionalType { get; set; } = SkillDirectionalType.ToThing;

    /// <summary>Length of a continuous skill's continuous part and of its effect period, milliseconds.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    public int Duration { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    public int ChargeCount { get; set; }

    public int DeviceId { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    public int DeviceAmount { get; set; }

    /// <summary>Duration of the granted device cards, milliseconds.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    public int DeviceDuration { get; set; }

    public virtual void AddDelta(ActiveSkillBaseData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(ActiveSkillBaseData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(ActiveSkillBaseData ret) => DefinitionOperations.CloneTo(this, ret);
}
