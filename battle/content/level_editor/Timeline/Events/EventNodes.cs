using Newtonsoft.Json;
using Quarn.LevelEditor.Runtime.Buffs;

namespace Quarn.LevelEditor.Runtime.Timeline.Events;

/// <summary>A node that does one thing.</summary>
public abstract class BaseEventNode : LevelTimelineNode
{
    /// <summary>Stored for the client; the battle does not read it.</summary>
    public LevelKeyEventType KeyEventType { get; set; }

    [JsonIgnore]
    public override LevelTimelineNodeType NodeType => LevelTimelineNodeType.Event;

    [JsonIgnore]
    public abstract LevelTimelineEventNodeType EventNodeType { get; }
}

/// <summary>Sends paths to the view as hints.</summary>
public class ShowPathHintNode : BaseEventNode
{
    public List<PathHintData> PathHints = new();

    /// <summary>One path to hint.</summary>
    public class PathHintData
    {
        /// <summary>Path code.</summary>
        public int Id;

        public LevelPathHintType PathHintType;
    }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.ShowPathHint;
}

/// <summary>Shows a monster hint in the view.</summary>
public class ShowMonsterHintNode : BaseEventNode
{
    public int MonsterId;

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.ShowMonsterHint;
}

/// <summary>Finishes when MilliSeconds have passed since it started.</summary>
public class DelayForMilliSecondsEventNode : BaseEventNode
{
    public int MilliSeconds;

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.DelayForMilliSeconds;
}

/// <summary>Runs a tutorial step; finishes when the client reports it finished.</summary>
public class TriggerGuideEventNode : BaseEventNode
{
    public int GuideGroupId { get; set; }

    public int GuideId { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.TriggerGuide;
}

/// <summary>The general's card leaves the hand.</summary>
public class DisableGeneralCardEventNode : BaseEventNode
{
    public int GeneralId { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.DisableGeneralCard;
}

/// <summary>The general's card enters the hand.</summary>
public class EnableGeneralCardEventNode : BaseEventNode
{
    public int GeneralId { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.EnableGeneralCard;
}

/// <summary>The device card enters the hand.</summary>
public class EnableDeviceCardEventNode : BaseEventNode
{
    public int DeviceId { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.EnableDeviceCard;
}

/// <summary>Client: the settings button is enabled.</summary>
public class EnableSettingEventNode : BaseEventNode
{
    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.EnableSetting;
}

/// <summary>Client: the pause button is enabled.</summary>
public class EnablePauseEventNode : BaseEventNode
{
    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.EnablePause;
}

/// <summary>Client: the speed button is enabled.</summary>
public class EnableTimeScaleEventNode : BaseEventNode
{
    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.EnableTimeScale;
}

/// <summary>Makes a device on a tile.</summary>
public class SummonDeviceEventNode : BaseEventNode
{
    public int DeviceId { get; set; }

    /// <summary>Degrees about the vertical axis.</summary>
    public int Rotation { get; set; }

    public int TileIndex { get; set; }

    /// <summary>The device plays its appearing behaviour.</summary>
    public bool BornState { get; set; }

    public string? BuffConfPath { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.SummonDevice;
}

/// <summary>The player may withdraw the general.</summary>
public class EnableGeneralCancelEventNode : BaseEventNode
{
    public int GeneralId { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.EnableGeneralCancel;
}

/// <summary>Client: moves the camera.</summary>
public class MoveCameraEventNode : BaseEventNode
{
    public int StayTime { get; set; }

    public int DeviceId { get; set; }

    public int GeneralId { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.MoveCamera;
}

/// <summary>The wave progress goes up by one.</summary>
public class IncreaseWaveEventNode : BaseEventNode
{
    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.IncreaseWave;
}

/// <summary>The camera introduces a general or device; finishes when the client reports the end.</summary>
public class IntroduceCameraEventNode : BaseEventNode
{
    public int GeneralId { get; set; }

    public int DeviceId { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.IntroduceCamera;
}

/// <summary>Offers level buffs of a random-buff group; finishes when the player has chosen.</summary>
public class SelectBuffEventNode : BaseEventNode
{
    public int BuffGroupId { get; set; }

    /// <summary>Above 0: group that fills up the offer when the first group has too few available buffs.</summary>
    public int AlternateBuffGroupId { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.SelectBuff;
}

/// <summary>The first device of the id leaves the field and the rescue count goes up.</summary>
public class DeviceNpcRescueSuccessEventNode : BaseEventNode
{
    public int DeviceId { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.DeviceNpcRescueSuccess;
}

/// <summary>The camp's hit points drop to 0.</summary>
public class BattleLoseEventNode : BaseEventNode
{
    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.BattleLose;
}

/// <summary>The device of the id casts its ultimate skill.</summary>
public class DeviceNpcCastEventNode : BaseEventNode
{
    public int DeviceId { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.DeviceNpcCast;
}

/// <summary>Client: switches a scene effect on.</summary>
public class EnableSceneEffectEventNode : BaseEventNode
{
    public string? EffectPath { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.EnableSceneEffect;
}

/// <summary>Client: switches a scene effect off.</summary>
public class DisableSceneEffectEventNode : BaseEventNode
{
    public string? EffectPath { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.DisableSceneEffect;
}

/// <summary>Adds a level buff under a key.</summary>
public class AddBuffEventNode : BaseEventNode
{
    public LevelBuff? LevelBuff { get; set; }

    /// <summary>Key of the level buff, at least 1 and unique while it is active.</summary>
    public int BuffIndex { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.AddLevelBuff;
}

/// <summary>Ends the level buff added under the key.</summary>
public class RemoveBuffEventNode : BaseEventNode
{
    public int BuffIndex { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.RemoveLevelBuff;
}

/// <summary>Client: shows a text.</summary>
public class NotificationInfoEventNode : BaseEventNode
{
    public string? Info { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.NotificationInfo;
}

/// <summary>Summons one monster drawn with equal chance from the ids.</summary>
public class RandomSummonMonsterEventNode : BaseEventNode
{
    public List<int> MonsterIds { get; set; } = new();

    public int MonsterLevel { get; set; } = 1;

    public int PathId { get; set; }

    public LevelTimelinePathOffsetType PathOffset { get; set; }

    public int BornIndex { get; set; }

    public string? BuffConfPath { get; set; }

    public int DeploymentCost { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.RandomSummonMonster;
}

/// <summary>Client: a boss warning is shown.</summary>
public class BossWarningEventNode : BaseEventNode
{
    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.BossWarning;
}

/// <summary>Summons one entry drawn with equal chance from a monster group of the level.</summary>
public class RandomSummonMonsterFromGroupEventNode : BaseEventNode
{
    public int GroupId { get; set; }

    public bool EnableCustomMonsterLevel { get; set; }

    public int MonsterLevel { get; set; }

    public bool EnableCustomDeploymentCost { get; set; }

    public int DeploymentCost { get; set; }

    public int PathId { get; set; }

    public LevelTimelinePathOffsetType PathOffset { get; set; }

    public int BornIndex { get; set; }

    public string? BuffConfPath { get; set; }

    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.RandomSummonMonsterFromGroup;
}

/// <summary>General level-up is switched on.</summary>
public class EnablePowerLevelUpEventNode : BaseEventNode
{
    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.EnablePowerLevelUp;
}

/// <summary>General level-up is switched off.</summary>
public class DisablePowerLevelUpEventNode : BaseEventNode
{
    public override LevelTimelineEventNodeType EventNodeType => LevelTimelineEventNodeType.DisablePowerLevelUp;
}
