using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Events;

// The level script's components. Slots follow the case-blind order of the full type names: the kernel's Activated,
// Destroyed and Id first, then the event-node kinds, the logic-node bookkeeping and the script's own state.

namespace Battle.Logic.Timeline.Component.Events
{
    /// <summary>The event node is of the kind AddBuff: its authored node.</summary>
    [LogicTimeline(3)]
    public sealed class AddBuffEventNodeComponent : LogicComponent
    {
        public AddBuffEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind AssignVariable: its authored node.</summary>
    [LogicTimeline(4)]
    public sealed class AssignVariableEventNodeComponent : LogicComponent
    {
        public AssignVariableEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind BattleLose: its authored node.</summary>
    [LogicTimeline(5)]
    public sealed class BattleLoseEventNodeComponent : LogicComponent
    {
        public BattleLoseEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind BossWarning: its authored node.</summary>
    [LogicTimeline(6)]
    public sealed class BossWarningEventNodeComponent : LogicComponent
    {
        public BossWarningEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind DelayForMilliSeconds: its authored node.</summary>
    [LogicTimeline(7)]
    public sealed class DelayForMilliSecondsEventNodeComponent : LogicComponent
    {
        public DelayForMilliSecondsEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind DeviceNpcCast: its authored node.</summary>
    [LogicTimeline(8)]
    public sealed class DeviceNpcCastEventNodeComponent : LogicComponent
    {
        public DeviceNpcCastEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind DeviceNpcRescueSuccess: its authored node.</summary>
    [LogicTimeline(9)]
    public sealed class DeviceNpcRescueSuccessEventNodeComponent : LogicComponent
    {
        public DeviceNpcRescueSuccessEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind DisableGeneralCard: its authored node.</summary>
    [LogicTimeline(10)]
    public sealed class DisableGeneralCardEventNodeComponent : LogicComponent
    {
        public DisableGeneralCardEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind DisablePowerLevelUp, which carries no data.</summary>
    [LogicTimeline(11)]
    public sealed class DisablePowerLevelUpEventNodeComponent : LogicComponent
    {
    }

    /// <summary>The event node is of the kind DisableSceneEffect: its authored node.</summary>
    [LogicTimeline(12)]
    public sealed class DisableSceneEffectEventNodeComponent : LogicComponent
    {
        public DisableSceneEffectEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind EnableDeviceCard: its authored node.</summary>
    [LogicTimeline(13)]
    public sealed class EnableDeviceCardEventNodeComponent : LogicComponent
    {
        public EnableDeviceCardEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind EnableGeneralCancel: its authored node.</summary>
    [LogicTimeline(14)]
    public sealed class EnableGeneralCancelEventNodeComponent : LogicComponent
    {
        public EnableGeneralCancelEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind EnableGeneralCard: its authored node.</summary>
    [LogicTimeline(15)]
    public sealed class EnableGeneralCardEventNodeComponent : LogicComponent
    {
        public EnableGeneralCardEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind EnablePause, which carries no data.</summary>
    [LogicTimeline(16)]
    public sealed class EnablePauseEventNodeComponent : LogicComponent
    {
    }

    /// <summary>The event node is of the kind EnablePowerLevelUp, which carries no data.</summary>
    [LogicTimeline(17)]
    public sealed class EnablePowerLevelUpEventNodeComponent : LogicComponent
    {
    }

    /// <summary>The event node is of the kind EnableSceneEffect: its authored node.</summary>
    [LogicTimeline(18)]
    public sealed class EnableSceneEffectEventNodeComponent : LogicComponent
    {
        public EnableSceneEffectEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind EnableSetting, which carries no data.</summary>
    [LogicTimeline(19)]
    public sealed class EnableSettingEventNodeComponent : LogicComponent
    {
    }

    /// <summary>The event node is of the kind EnableTimeScale, which carries no data.</summary>
    [LogicTimeline(20)]
    public sealed class EnableTimeScaleEventNodeComponent : LogicComponent
    {
    }

    /// <summary>The entity is an event node of any kind.</summary>
    [LogicTimeline(21)]
    public sealed class EventNodeComponent : LogicComponent
    {
    }

    /// <summary>The event node is of the kind IncreaseWave: its authored node.</summary>
    [LogicTimeline(22)]
    public sealed class IncreaseWaveEventNodeComponent : LogicComponent
    {
        public IncreaseWaveEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind IntroduceCamera: its authored node.</summary>
    [LogicTimeline(23)]
    public sealed class IntroduceCameraEventNodeComponent : LogicComponent
    {
        public IntroduceCameraEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind MoveCamera: its authored node.</summary>
    [LogicTimeline(24)]
    public sealed class MoveCameraEventNodeComponent : LogicComponent
    {
        public MoveCameraEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind NotificationInfo: its authored node.</summary>
    [LogicTimeline(25)]
    public sealed class NotificationInfoEventNodeComponent : LogicComponent
    {
        public NotificationInfoEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind PlaceCard: its authored node.</summary>
    [LogicTimeline(26)]
    public sealed class PlaceCardEventNodeComponent : LogicComponent
    {
        public PlaceCardEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind RandomSummonMonster: its authored node.</summary>
    [LogicTimeline(27)]
    public sealed class RandomSummonMonsterEventNodeComponent : LogicComponent
    {
        public RandomSummonMonsterEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind RandomSummonMonsterFromGroup: its authored node.</summary>
    [LogicTimeline(28)]
    public sealed class RandomSummonMonsterFromGroupEventNodeComponent : LogicComponent
    {
        public RandomSummonMonsterFromGroupEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind RemoveBuff: its authored node.</summary>
    [LogicTimeline(29)]
    public sealed class RemoveBuffEventNodeComponent : LogicComponent
    {
        public RemoveBuffEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind SelectBuff: its authored node.</summary>
    [LogicTimeline(30)]
    public sealed class SelectBuffEventNodeComponent : LogicComponent
    {
        public SelectBuffEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind ShowMonsterHint: its authored node.</summary>
    [LogicTimeline(31)]
    public sealed class ShowMonsterHintEventNodeComponent : LogicComponent
    {
        public ShowMonsterHintNode NodeData = null!;
    }

    /// <summary>The event node is of the kind ShowPathHint: its authored node.</summary>
    [LogicTimeline(32)]
    public sealed class ShowPathHintEventNodeComponent : LogicComponent
    {
        public ShowPathHintNode NodeData = null!;
    }

    /// <summary>The event node is of the kind SummonDevice: its authored node.</summary>
    [LogicTimeline(33)]
    public sealed class SummonDeviceEventNodeComponent : LogicComponent
    {
        public SummonDeviceEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind SummonMonster: its authored node.</summary>
    [LogicTimeline(34)]
    public sealed class SummonMonsterEventNodeComponent : LogicComponent
    {
        public SummonMonsterEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind SummonMonsterGroup: its authored node.</summary>
    [LogicTimeline(35)]
    public sealed class SummonMonsterGroupEventNodeComponent : LogicComponent
    {
        public SummonMonsterGroupEventNode NodeData = null!;
    }

    /// <summary>The event node is of the kind TriggerGuide: its authored node.</summary>
    [LogicTimeline(36)]
    public sealed class TriggerGuideEventNodeComponent : LogicComponent
    {
        public TriggerGuideEventNode NodeData = null!;
    }
}

namespace Battle.Logic.Timeline.Component.Logical
{
    /// <summary>On a logic node: its children not yet launched, in authored order; a child leaves when launched.</summary>
    [LogicTimeline(37)]
    public sealed class LogicNodeComponent : LogicComponent
    {
        public List<LevelTimelineNode> SubNodeContexts = null!;
    }

    /// <summary>On a logic node: the ids of the launched children it still watches, in a list of the battle's pool.</summary>
    [LogicTimeline(38)]
    public sealed class LogicRunningNodesComponent : LogicComponent
    {
        public List<ulong> Value = null!;
    }

    /// <summary>The logic node launches every child it can and completes when the launched ones finished.</summary>
    [LogicTimeline(39)]
    public sealed class ParallelLogicNodeComponent : LogicComponent
    {
    }

    /// <summary>The logic node launches the first child it can and completes with it.</summary>
    [LogicTimeline(40)]
    public sealed class SelectorLogicNodeComponent : LogicComponent
    {
    }

    /// <summary>The logic node launches its children one after another.</summary>
    [LogicTimeline(41)]
    public sealed class SequenceLogicNodeComponent : LogicComponent
    {
    }
}

namespace Battle.Logic.Timeline.Component
{
    /// <summary>On the one cancel-list entity: the general ids whose placed generals the player may revoke.</summary>
    [LogicTimeline(42)]
    public sealed class TimelineCanCancelGeneralGroupComponent : LogicComponent
    {
        public List<int> GeneralIds = null!;
    }

    /// <summary>On the one timeline entity: the root node of the level's script; its arrival launches the script.</summary>
    [LogicTimeline(43)]
    public sealed class TimelineComponent : LogicComponent
    {
        public LevelTimelineNode Value = null!;
    }

    /// <summary>The node has completed.</summary>
    [LogicTimeline(44)]
    public sealed class TimelineNodeCompletedComponent : LogicComponent
    {
    }

    /// <summary>On every node entity: the authored node, shared with the level data.</summary>
    [LogicTimeline(45)]
    public sealed class TimelineNodeComponent : LogicComponent
    {
        public LevelTimelineNode NodeData = null!;
    }

    /// <summary>The node's Guid; on a buff-choice flag entity, the Guid of the node the choice answers.</summary>
    [LogicTimeline(46)]
    public sealed class TimelineNodeGuidComponent : LogicComponent
    {
        public string Value = null!;
    }

    /// <summary>The node failed; it stays, neither completed nor destroyed, until the battle ends.</summary>
    [LogicTimeline(47)]
    public sealed class TimelineNodeLaunchErrorComponent : LogicComponent
    {
    }

    /// <summary>The node has started.</summary>
    [LogicTimeline(48)]
    public sealed class TimelineNodeStartedComponent : LogicComponent
    {
    }

    /// <summary>Battle time at which the node started.</summary>
    [LogicTimeline(49)]
    public sealed class TimelineNodeStartTimeComponent : EncryptedFixedPointValueLogicComponent
    {
    }

    /// <summary>On a buff-option counter: how often option <c>BuffId</c> of group <c>BuffGroupId</c> was chosen.</summary>
    [LogicTimeline(50)]
    public sealed class TLBuffSelectedTimesComponent : LogicComponent
    {
        [EntityIndex]
        public int BuffGroupId;

        public int BuffId;

        public int Times;
    }

    /// <summary>On a buff-choice flag entity: the player answered the offer of the node its Guid names.</summary>
    [LogicTimeline(51)]
    public sealed class TLBuffSelectFinishedComponent : LogicComponent
    {
    }

    /// <summary>On a buff-choice node: its offer was sent and it waits for the answer.</summary>
    [LogicTimeline(52)]
    public sealed class TLBuffSelectWaitingComponent : LogicComponent
    {
    }

    /// <summary>
    /// On a waiting buff-choice node: the options its offer showed, in offer order. Only these can be chosen for
    /// the node.
    /// </summary>
    [LogicTimeline(61)]
    public sealed class TLWaitingBuffOptionsComponent : LogicComponent
    {
        public List<Battle.Com.Configs.RandomBuffCandidate> Options = null!;
    }

    /// <summary>On a guide flag entity: the guide step the player finished.</summary>
    [LogicTimeline(53)]
    public sealed class TLGuideDataComponent : LogicComponent
    {
        private MaskedInt _guideGroupId;
        private MaskedInt _guideId;

        public int GuideGroupId
        {
            get => _guideGroupId.Get();
            set => _guideGroupId.Set(value);
        }

        public int GuideId
        {
            get => _guideId.Get();
            set => _guideId.Set(value);
        }
    }

    /// <summary>On a guide flag entity: the guide step is finished.</summary>
    [LogicTimeline(54)]
    public sealed class TLGuideFinishedComponent : LogicComponent
    {
    }

    /// <summary>On a camera flag entity: the device or general whose camera introduction ended.</summary>
    [LogicTimeline(55)]
    public sealed class TLIntroduceCameraDataComponent : LogicComponent
    {
        private MaskedInt _deviceId;
        private MaskedInt _generalId;

        public int DeviceId
        {
            get => _deviceId.Get();
            set => _deviceId.Set(value);
        }

        public int GeneralId
        {
            get => _generalId.Get();
            set => _generalId.Set(value);
        }
    }

    /// <summary>On a camera flag entity: the introduction has ended.</summary>
    [LogicTimeline(56)]
    public sealed class TLIntroduceCameraEndComponent : LogicComponent
    {
    }

    /// <summary>On a monster group entity: the ids of the monsters summoned into the group, in summon order.</summary>
    [LogicTimeline(57)]
    public sealed class TLMonsterGroupComponent : LogicComponent
    {
        [PrimaryEntityIndex]
        public int MonsterGroupId;

        public List<ulong> Monsters = null!;
    }

    /// <summary>On a group summon node: battle time of its last summon, far in the past before the first.</summary>
    [LogicTimeline(58)]
    public sealed class TLMonsterGroupLastSummonTimeComponent : EncryptedFixedPointValueLogicComponent
    {
    }

    /// <summary>On a group summon node: the summons done so far.</summary>
    [LogicTimeline(59)]
    public sealed class TLMonsterGroupSummonedCountComponent : EncryptedIntValueLogicComponent
    {
    }

    /// <summary>On a variable entity: one script variable.</summary>
    [LogicTimeline(60)]
    public sealed class TLVariableComponent : LogicComponent
    {
        [PrimaryEntityIndex]
        public string VariableName = null!;

        public int VariableValue;
    }
}
