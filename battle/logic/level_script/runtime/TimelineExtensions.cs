using Battle.Com.Context.Message.Timeline;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Timeline;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;

namespace Battle.Logic.Timeline;

/// <summary>
/// The life-cycle steps of a level-script node entity: started once when it is made, then completed or failed once.
/// Each step tells the view by a message; start and completion also raise a logic event.
/// </summary>
public static class TimelineExtensions
{
    /// <summary>Marks the node started at the clock's current time and reports it.</summary>
    public static void Start(this LogicTimelineEntity entity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(contexts);
        entity.isTimelineNodeStarted = true;
        entity.AddTimelineNodeStartTime(contexts.GetClock().GetTime());
        if (!entity.hasTimelineNode)
        {
            return;
        }

        Report<TimelineNodeStartedMessage, TimelineNodeStartedEvent>(entity, contexts);
    }

    /// <summary><see cref="Start"/> unless the node has started already.</summary>
    public static void TryStart(this LogicTimelineEntity entity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (!entity.isTimelineNodeStarted)
        {
            entity.Start(contexts);
        }
    }

    /// <summary>
    /// Marks the node completed, lets go of the children it watched, records it on the battle state's list of
    /// completed nodes (when the battle keeps one) and reports it.
    /// </summary>
    public static void Complete(this LogicTimelineEntity entity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(contexts);
        entity.isTimelineNodeCompleted = true;
        if (entity.hasLogicRunningNodes)
        {
            entity.logicRunningNodes.Value.Clear();
        }

        if (!entity.hasTimelineNode)
        {
            return;
        }

        LogicBattleStateEntity? record = contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.CompletedTLNode).GetSingleEntity();
        record?.completedTLNode.CompletedNodes.Add(entity.timelineNode.NodeData);
        Report<TimelineNodeCompletedMessage, TimelineNodeCompletedEvent>(entity, contexts);
    }

    /// <summary>Marks the node failed and reports it; a failed node is neither completed nor destroyed.</summary>
    public static void Error(this LogicTimelineEntity entity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(contexts);
        entity.isTimelineNodeLaunchError = true;
        if (!entity.hasTimelineNode)
        {
            return;
        }

        TimelineNodeLaunchErrorMessage message = contexts.ObjectPool<TimelineNodeLaunchErrorMessage>().Get();
        message.NodeData = entity.timelineNode.NodeData;
        contexts.SendMessage(message);
    }

    /// <summary>Queues the view's message about the node, then raises the logic event with its id and Guid.</summary>
    private static void Report<TMessage, TEvent>(LogicTimelineEntity entity, LogicContexts contexts)
        where TMessage : TimelineNodeMessageBase<TMessage>, new()
        where TEvent : TimelineNodeEventBase, new()
    {
        LevelTimelineNode node = entity.timelineNode.NodeData;
        TMessage message = contexts.ObjectPool<TMessage>().Get();
        message.NodeData = node;
        contexts.SendMessage(message);
        TEvent raised = contexts.ObjectPool<TEvent>().Get();
        raised.Id = entity.id.Value;
        raised.Guid = node.Guid;
        EventExtensions.SendEvent(contexts, raised);
    }

    /// <summary>True when the one timeline entity exists and its root node has been launched.</summary>
    public static bool IsTimelineStarted(LogicTimelineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        LogicTimelineEntity? timeline = context.GetGroup(LogicTimelineMatcher.Timeline).GetSingleEntity();
        return timeline is { isActivated: true };
    }

    /// <summary>"Logic/Sequence, Guid: abc" or "Event/DelayForMilliSeconds, Guid: abc", for diagnostics.</summary>
    public static string GetNodeSummary(this LogicTimelineEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        LevelTimelineNode node = entity.timelineNode.NodeData;
        string kind = node switch
        {
            BaseLogicNode logic => logic.LogicNodeType.ToString(),
            BaseEventNode @event => @event.EventNodeType.ToString(),
            _ => throw new ArgumentOutOfRangeException(node.GetType().Name),
        };
        return node.NodeType + "/" + kind + ", Guid: " + node.Guid;
    }
}
