using Newtonsoft.Json;

namespace Quarn.LevelEditor.Runtime.Timeline.Conditions;

/// <summary>A condition that must hold before a timeline node may start.</summary>
public abstract class BaseCondition
{
    [JsonIgnore]
    public abstract LevelTimelineConditionType ConditionType { get; }
}

/// <summary>True when a draw from 0 to 99 is not greater than <see cref="Value"/>.</summary>
public class ProbabilityCondition : BaseCondition
{
    /// <summary>Percent.</summary>
    public int Value;

    public override LevelTimelineConditionType ConditionType => LevelTimelineConditionType.Probability;
}

/// <summary>True when the script's monster group has at most <see cref="Count"/> monsters alive.</summary>
public class MonsterGroupAliveCountCondition : BaseCondition
{
    public int GroupId;

    public int Count;

    public override LevelTimelineConditionType ConditionType => LevelTimelineConditionType.MonsterGroupAliveCount;
}

/// <summary>True when at most <see cref="Count"/> monsters are alive.</summary>
public class MonsterTotalAliveCountCondition : BaseCondition
{
    public int Count;

    public override LevelTimelineConditionType ConditionType => LevelTimelineConditionType.MonsterTotalAliveCount;
}

/// <summary>Compares a script variable with a value.</summary>
public class VariableValueCompareCondition : BaseCondition
{
    public string? VariableName;

    public int VariableValue;

    public ComparisionType Comparision;

    public override LevelTimelineConditionType ConditionType => LevelTimelineConditionType.VariableValueComparer;

    public enum ComparisionType
    {
        Equal = 0,
        Greater = 1,
        Lesser = 2,
    }
}

/// <summary>True when the first general of the id on the field has full anger.</summary>
public class GeneralAngerFullCondition : BaseCondition
{
    public int GeneralId { get; set; }

    public override LevelTimelineConditionType ConditionType => LevelTimelineConditionType.GeneralAngerFull;
}

/// <summary>True when the first device of the id on the field has full anger.</summary>
public class DeviceAngerFullCondition : BaseCondition
{
    public int DeviceId { get; set; }

    public override LevelTimelineConditionType ConditionType => LevelTimelineConditionType.DeviceAngerFull;
}

/// <summary>True when a monster of the id on the field is dead.</summary>
public class MonsterKilledCondition : BaseCondition
{
    public int MonsterId { get; set; }

    public override LevelTimelineConditionType ConditionType => LevelTimelineConditionType.MonsterKilled;
}

/// <summary>True when a device of the id has fewer hit points than <see cref="Value"/>.</summary>
public class LeftoverDeviceHpCondition : BaseCondition
{
    public int DeviceId { get; set; }

    public int Value { get; set; }

    public override LevelTimelineConditionType ConditionType => LevelTimelineConditionType.LeftoverDeviceHp;
}

/// <summary>True when a device of the id on the field is dead.</summary>
public class DeviceKilledCondition : BaseCondition
{
    public int DeviceId { get; set; }

    public override LevelTimelineConditionType ConditionType => LevelTimelineConditionType.DeviceKilled;
}
