/*
 * Turns an authored level-script node into a live entity of the logicTimeline context.
 * CreateTimelineNode puts on the parts that logic and event nodes share, hands the entity to
 * CreateLogicNode or CreateEventNode by the node's base class, and starts it last. The flag or
 * component added there is what the matchers of the passes in TimelineNodePasses select on, so it
 * decides which pass drives the node. A logic node also borrows two lists here, which its entity
 * holds until it is destroyed.
 */
using Battle.Com.Exceptions;
using Battle.Logic.Base;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;

namespace Battle.Logic.Timeline;

/// <summary>Makes the entity of a launched level-script node, with the components of its kind, and starts it.</summary>
public static class TimelineNodeFactory
{
    /// <summary>
    /// A group summon's last summon time before its first: far enough in the past that no interval holds the first
    /// summon back (the float -65536.0, raw -2^48).
    /// </summary>
    public static readonly FixedPoint NeverSummoned = FixedPoint.FromRaw(-281474976710656L);

    /// <summary>Makes, fills and starts the node's entity.</summary>
    /// <returns>The entity's id.</returns>
    public static ulong CreateTimelineNode(LogicContexts contexts, LevelTimelineNode nodeData)
    {
        // Both checks come before CreateEntity, so a null argument leaves no half-made entity in
        // the context.
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(nodeData);
        LogicTimelineEntity entity = contexts.logicTimeline.CreateEntity();
        // The matchers of logic and event nodes both require Id, so a node without one would be
        // visited by no pass built on them.
        entity.AddId(contexts.GetIndependentId());
        entity.AddTimelineNode(nodeData);
        // The component holds a non-null string even for a node without a Guid; the node data
        // itself keeps its null.
        entity.AddTimelineNodeGuid(nodeData.Guid ?? string.Empty);
        switch (nodeData)
        {
            case BaseLogicNode logic:
                CreateLogicNode(contexts, entity, logic);
                break;
            case BaseEventNode @event:
                CreateEventNode(contexts, entity, @event);
                break;
            default:
                throw new IndexOutOfRangeException("Unhandled node type: " + nodeData.GetType().Name);
        }

        // Starting comes after the switch, so the entity already carries the flag or component of
        // its kind by then.
        entity.Start(contexts);
        return entity.id.Value;
    }

    /// <summary>
    /// The to-do list (a copy of the children in authored order), the running list and the kind flag. The to-do list
    /// is one of the kept lists: the entity's destruction (<see cref="DestroyTimelineSystem"/>,
    /// <see cref="TimelineTeardownSystem"/>) gives it back, as a new list for each logic node was made anew in every
    /// battle. Only its entries reach a result.
    /// </summary>
    public static void CreateLogicNode(LogicContexts contexts, LogicTimelineEntity entity, BaseLogicNode baseLogicNode)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(baseLogicNode);
        List<LevelTimelineNode> todo = KeptLists<LevelTimelineNode>.Take();
        // Copying keeps the authored SubNodes list apart from the entity's own. Order matters: the
        // sequence pass launches index 0 each time, so children A, B, C run as A, then B, then C.
        // With no children, the sequence and selector passes complete the node instead of
        // launching anything.
        todo.AddRange(baseLogicNode.SubNodes);
        entity.AddLogicNode(todo);
        // This list comes from the contexts' own pool, not from KeptLists, and
        // DestroyTimelineSystem returns each list to its own source; keep the pairs matched.
        // LogicNodeMatcher also requires this component, so it must be present before any child
        // runs.
        entity.AddLogicRunningNodes(contexts.ListPool<ulong>().Get());
        // One flag is set per node, and it picks the pass. The sequence pass runs before the
        // parallel and selector ones, so a sequence node made during the parallel pass is first
        // visited in the next frame, while a selector node made there is still reached in the same
        // frame.
        switch (baseLogicNode.LogicNodeType)
        {
            case LevelTimelineLogicNodeType.Sequence:
                entity.isSequenceLogicNode = true;
                break;
            case LevelTimelineLogicNodeType.Parallel:
                entity.isParallelLogicNode = true;
                break;
            case LevelTimelineLogicNodeType.Selector:
                entity.isSelectorLogicNode = true;
                break;
            default:
                // Without a kind flag no logic pass would match the node and it would never
                // complete, so an unknown value stops here.
                throw new EnumValueUnhandledException<LevelTimelineLogicNodeType>(baseLogicNode.LogicNodeType);
        }
    }

    /// <summary>The event-node flag and the component (or flag) of the node's kind.</summary>
    public static void CreateEventNode(LogicContexts contexts, LogicTimelineEntity entity, BaseEventNode baseEventNode)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(baseEventNode);
        // EventNodeMatcher asks for this flag beside the component of the kind.
        entity.isEventNode = true;

        // The group summon derives from the single summon, so it is tested first.
        switch (baseEventNode)
        {
            // The compiler rejects a case already covered by an earlier base type. A group summon
            // gets only the group component, not the single summon's.
            case SummonMonsterGroupEventNode node:
                entity.AddSummonMonsterGroupEventNode(node);
                // The time since this value is 65536 at time 0 and grows from there.
                entity.AddTLMonsterGroupLastSummonTime(NeverSummoned);
                entity.AddTLMonsterGroupSummonedCount(0);
                break;
            case SummonMonsterEventNode node:
                entity.AddSummonMonsterEventNode(node);
                break;
            case ShowPathHintNode node:
                entity.AddShowPathHintEventNode(node);
                break;
            case ShowMonsterHintNode node:
                entity.AddShowMonsterHintEventNode(node);
                break;
            case DelayForMilliSecondsEventNode node:
                entity.AddDelayForMilliSecondsEventNode(node);
                break;
            case AssignVariableEventNode node:
                entity.AddAssignVariableEventNode(node);
                break;
            case TriggerGuideEventNode node:
                entity.AddTriggerGuideEventNode(node);
                break;
            case DisableGeneralCardEventNode node:
                entity.AddDisableGeneralCardEventNode(node);
                break;
            case EnableGeneralCardEventNode node:
                entity.AddEnableGeneralCardEventNode(node);
                break;
            case EnableDeviceCardEventNode node:
                entity.AddEnableDeviceCardEventNode(node);
                break;
            // Kinds matched without a variable store only a flag; their data stays reachable
            // through the TimelineNode component.
            case EnableSettingEventNode:
                entity.isEnableSettingEventNode = true;
                break;
            case EnablePauseEventNode:
                entity.isEnablePauseEventNode = true;
                break;
            case EnableTimeScaleEventNode:
                entity.isEnableTimeScaleEventNode = true;
                break;
            case SummonDeviceEventNode node:
                entity.AddSummonDeviceEventNode(node);
                break;
            case EnableGeneralCancelEventNode node:
                entity.AddEnableGeneralCancelEventNode(node);
                break;
            case MoveCameraEventNode node:
                entity.AddMoveCameraEventNode(node);
                break;
            case IncreaseWaveEventNode node:
                entity.AddIncreaseWaveEventNode(node);
                break;
            case IntroduceCameraEventNode node:
                entity.AddIntroduceCameraEventNode(node);
                break;
            case SelectBuffEventNode node:
                // Not yet open to an answer: GetWaitingBuffOptionNode also needs
                // TLBuffSelectWaiting and TLWaitingBuffOptions, which are not added here. It
                // compares the Guid inside this component's node data, not the TimelineNodeGuid
                // component.
                entity.AddSelectBuffEventNode(node);
                break;
            case DeviceNpcRescueSuccessEventNode node:
                entity.AddDeviceNpcRescueSuccessEventNode(node);
                break;
            case BattleLoseEventNode node:
                entity.AddBattleLoseEventNode(node);
                break;
            case DeviceNpcCastEventNode node:
                entity.AddDeviceNpcCastEventNode(node);
                break;
            case EnableSceneEffectEventNode node:
                entity.AddEnableSceneEffectEventNode(node);
                break;
            case DisableSceneEffectEventNode node:
                entity.AddDisableSceneEffectEventNode(node);
                break;
            case AddBuffEventNode node:
                // The first Add is the verb, the second belongs to the component's name,
                // AddBuffEventNode.
                entity.AddAddBuffEventNode(node);
                break;
            case RemoveBuffEventNode node:
                entity.AddRemoveBuffEventNode(node);
                break;
            case NotificationInfoEventNode node:
                entity.AddNotificationInfoEventNode(node);
                break;
            case RandomSummonMonsterEventNode node:
                entity.AddRandomSummonMonsterEventNode(node);
                break;
            case BossWarningEventNode node:
                entity.AddBossWarningEventNode(node);
                break;
            case RandomSummonMonsterFromGroupEventNode node:
                entity.AddRandomSummonMonsterFromGroupEventNode(node);
                break;
            case EnablePowerLevelUpEventNode:
                entity.isEnablePowerLevelUpEventNode = true;
                break;
            case DisablePowerLevelUpEventNode:
                // Enabling and disabling are two separate flags, each with its own pass, not one
                // flag set to true or false.
                entity.isDisablePowerLevelUpEventNode = true;
                break;
            case PlaceCardEventNode node:
                entity.AddPlaceCardEventNode(node);
                break;
            default:
                // A new event kind needs a case above, placed before any base type it derives
                // from, and a pass in TimelineNodePasses to process it.
                throw new IndexOutOfRangeException("Unhandled event node type: " + baseEventNode.GetType().Name);
        }
    }
}
