using Newtonsoft.Json;
using Quarn.LevelEditor.Runtime.Timeline.Conditions;
using Quarn.LevelEditor.Runtime.Timeline.Logical;

namespace Quarn.LevelEditor.Runtime.Timeline;

/// <summary>The script of a level.</summary>
public class LevelTimelineData
{
    /// <summary>Root of the script, started when the fight starts; by default an empty sequence.</summary>
    public LevelTimelineNode TimelineRoot { get; set; } = new SequenceLogicNode();

    /// <summary>Key events handed to the client when the fight starts.</summary>
    public LevelKeyEventData KeyEventData { get; set; } = new();
}

/// <summary>The key events of a level, handed to the client when the fight starts.</summary>
public class LevelKeyEventData
{
    /// <summary>Node guids of the level's main line.</summary>
    public List<string> MainLineEvents { get; set; } = new();

    public List<LevelKeyEvent> KeyEvents { get; set; } = new();
}

/// <summary>One key event: the node it stands for and its kind.</summary>
public class LevelKeyEvent
{
    public string? Guid { get; set; }

    public LevelKeyEventType KeyEventType { get; set; }
}

/// <summary>Base of every node of a level script.</summary>
public abstract class LevelTimelineNode
{
    public string? Comment = string.Empty;

    /// <summary>Identity of the node; running and completed nodes are reported by it.</summary>
    public string? Guid;

    /// <summary>Conditions evaluated, in list order, before the node may start.</summary>
    public List<BaseCondition> Conditions = new();

    /// <summary>Formula over the condition results: {0} is the first condition's result (1 or 0), {1} the second...</summary>
    public string? ConditionExpression = string.Empty;

    /// <summary>The level may end as won while this node is still running.</summary>
    public bool SkipLevelEndJudge;

    /// <summary>Kind of the node: logic or event.</summary>
    [JsonIgnore]
    public abstract LevelTimelineNodeType NodeType { get; }
}

/// <summary>Kind bits of a timeline node.</summary>
public enum LevelTimelineNodeType
{
    Logic = 65536,
    Event = 131072,

    /// <summary>The kind bits 16 to 30.</summary>
    Mask = 2147418112,
}

public enum LevelTimelineLogicNodeType
{
    Sequence = 1,
    Parallel = 2,
    Selector = 3,
}

public enum LevelTimelineEventNodeType
{
    SummonMonster = 1,
    SummonMonsterGroup = 2,
    ShowPathHint = 3,
    ShowMonsterHint = 4,
    DelayForMilliSeconds = 5,
    VariableAssignment = 6,
    TriggerGuide = 7,
    DisableGeneralCard = 8,
    EnableGeneralCard = 9,
    EnableDeviceCard = 10,
    EnableSetting = 11,
    EnablePause = 12,
    EnableTimeScale = 13,
    SummonDevice = 14,
    EnableGeneralCancel = 15,
    MoveCamera = 16,
    IncreaseWave = 17,
    IntroduceCamera = 18,
    SelectBuff = 19,
    DeviceNpcRescueSuccess = 20,
    BattleLose = 21,
    DeviceNpcCast = 22,
    EnableSceneEffect = 23,
    DisableSceneEffect = 24,
    AddLevelBuff = 25,
    RemoveLevelBuff = 26,
    NotificationInfo = 27,
    RandomSummonMonster = 28,
    BossWarning = 29,
    RandomSummonMonsterFromGroup = 30,
    EnablePowerLevelUp = 31,
    DisablePowerLevelUp = 32,
    PlaceCard = 33,
}

public enum LevelTimelineConditionType
{
    Probability = 0,
    MonsterGroupAliveCount = 1,
    MonsterTotalAliveCount = 2,
    VariableValueComparer = 3,
    GeneralAngerFull = 4,
    DeviceAngerFull = 5,
    MonsterKilled = 6,
    LeftoverDeviceHp = 7,
    DeviceKilled = 8,
}

public enum LevelKeyEventType
{
    None = 0,
    General = 1,
    Elite = 2,
    Boss = 3,
}

/// <summary>Side offset of a monster from its path.</summary>
public enum LevelTimelinePathOffsetType
{
    None = 0,
    Left = 1,
    Right = 2,
}

public enum LevelPathHintType
{
    Land = 1,
    Air = 2,
}

public enum MoveCameraTargetType
{
    Device = 1,
    General = 2,
}

public enum IntroduceCameraTargetType
{
    Device = 1,
    General = 2,
}

/// <summary>Target kinds of a timeline buff (career numbers, all careers, all enemies).</summary>
public enum BuffTargetType
{
    Career01 = 1,
    Career02 = 2,
    Career03 = 3,
    Career04 = 4,
    Career05 = 5,
    Career06 = 6,
    Career07 = 7,
    AllCareer = 8,
    AllEnemy = 9,
}
