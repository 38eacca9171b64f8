using ProtoBuf;
using Quarn.SkillEditor.Runtime.Attributes;
using Quarn.SkillEditor.Runtime.Operations;

namespace Quarn.SkillEditor.Runtime.Skills;

/// <summary>Base values of an active skill: anger, cool-down, duration, charges and cast flags.</summary>
[MathematicalOperable]
[ProtoContract]
public class ActiveSkillBaseData
{
    [ProtoMember(1)]
    public bool AutoCast { get; set; }

    [ProtoMember(2)]
    public bool ShowValue { get; set; }

    [ProtoMember(3)]
    public bool DeadStateCast { get; set; }

    [ProtoMember(4)]
    public bool CanReplace { get; set; }

    [ProtoMember(5)]
    public bool IsBanRestoreAnger { get; set; }

    [ProtoMember(6)]
    public SkillAngerRecoverMode AngerRecoverMode { get; set; } = SkillAngerRecoverMode.ByTimeEscape;

    /// <summary>Anger gained per second, per attack made or per hit taken, in hundredths of an anger point.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(7)]
    public int AngerIncreaseValue { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(8)]
    public int AngerRequireValue { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(9)]
    public int AngerInitValue { get; set; }

    /// <summary>Cool-down after a cast, milliseconds.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(10)]
    public int Interval { get; set; }

    [ProtoMember(11)]
    public bool IsContinuous { get; set; }

    [ProtoMember(12)]
    public bool IsLongRange { get; set; }

    [ProtoMember(13)]
    public bool InterruptOnTargetDestroy { get; set; }

    [ProtoMember(14)]
    public bool IsDirectional { get; set; } = true;

    [ProtoMember(15)]
    public SkillDirectionalType DirectionalType { get; set; } = SkillDirectionalType.ToThing;

    /// <summary>Length of a continuous skill's continuous part and of its effect period, milliseconds.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(100)]
    public int Duration { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(101)]
    public int ChargeCount { get; set; }

    [ProtoMember(102)]
    public int DeviceId { get; set; }

    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(103)]
    public int DeviceAmount { get; set; }

    /// <summary>Duration of the granted device cards, milliseconds.</summary>
    [MathematicalOperation(MathematicalOperationType.Add)]
    [ProtoMember(104)]
    public int DeviceDuration { get; set; }

    public virtual void AddDelta(ActiveSkillBaseData b) => DefinitionOperations.AddDelta(this, b);

    public virtual void MinusDelta(ActiveSkillBaseData b) => DefinitionOperations.MinusDelta(this, b);

    public virtual void CloneTo(ActiveSkillBaseData ret) => DefinitionOperations.CloneTo(this, ret);
}
