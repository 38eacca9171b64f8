using Battle.Logic.Constants;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;

namespace Battle.Logic.Timeline;

/// <summary>
/// A logic node's bookkeeping: its to-do list (children not yet launched) and its running list (ids of the
/// launched children it still watches).
/// </summary>
public static class TimelineLogicalExtensions
{
    /// <summary>True when the node has no to-do list or nothing left on it.</summary>
    public static bool IsJobsTodoEmpty(this LogicTimelineEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        return !entity.hasLogicNode || entity.logicNode.SubNodeContexts.Count < 1;
    }

    /// <summary>True when the node watches at least one launched child.</summary>
    public static bool HasJobsRunning(this LogicTimelineEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        return entity.hasLogicRunningNodes && entity.logicRunningNodes.Value.Count >= 1;
    }

    /// <summary>
    /// True when every watched child is gone or completed. A failed child exists without being completed, so it
    /// never counts as finished.
    /// </summary>
    public static bool IsRunningJobsFinished(this LogicTimelineEntity entity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(contexts);
        if (!entity.hasLogicRunningNodes)
        {
            return true;
        }

        List<ulong> running = entity.logicRunningNodes.Value;
        for (int i = 0; i < running.Count; i++)
        {
            LogicTimelineEntity? child = contexts.logicTimeline.GetEntityWithId(running[i]);
            if (child is { isTimelineNodeCompleted: false })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Launches the to-do entry at <paramref name="index"/> when its conditions hold: it moves from the to-do list
    /// to the running list. An entry whose conditions fail stays where it is.
    /// </summary>
    public static bool TryLaunchJobAtIndex(this LogicTimelineEntity entity, LogicContexts contexts, int index)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(contexts);
        if (!entity.hasLogicNode || !entity.hasLogicRunningNodes)
        {
            return false;
        }

        List<LevelTimelineNode> todo = entity.logicNode.SubNodeContexts;
        if (index < 0 || index >= todo.Count)
        {
            contexts.LogError(LogTagDef.TimelineTag, "Index out of range, got: {0}, expected: [0, {1})", index, todo.Count);
            return false;
        }

        if (!TimelineUtils.TryLaunchTimelineNode(contexts, todo[index], out ulong id))
        {
            return false;
        }

        entity.logicRunningNodes.Value.Add(id);
        todo.RemoveAt(index);
        return true;
    }

    /// <summary>
    /// Launches the first to-do entry, in list order, whose conditions hold; the entries tried before it stay.
    /// </summary>
    /// <param name="index">The launched entry's place in the to-do list, -1 when none was launched.</param>
    public static bool TryLaunchJob(this LogicTimelineEntity entity, LogicContexts contexts, out int index)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(contexts);
        index = -1;
        if (!entity.hasLogicNode || !entity.hasLogicRunningNodes)
        {
            return false;
        }

        List<LevelTimelineNode> todo = entity.logicNode.SubNodeContexts;
        for (int i = 0; i < todo.Count; i++)
        {
            if (TimelineUtils.TryLaunchTimelineNode(contexts, todo[i], out ulong id))
            {
                entity.logicRunningNodes.Value.Add(id);
                todo.RemoveAt(i);
                index = i;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Tries every to-do entry in list order and moves the launched ones to the running list, in launch order.
    /// </summary>
    /// <returns>True when every entry tried in this pass was launched.</returns>
    public static bool TryLaunchAllJobs(this LogicTimelineEntity entity, LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(contexts);
        if (!entity.hasLogicNode || !entity.hasLogicRunningNodes)
        {
            return false;
        }

        List<LevelTimelineNode> todo = entity.logicNode.SubNodeContexts;
        List<ulong> running = entity.logicRunningNodes.Value;
        var pool = contexts.ListPool<LevelTimelineNode>();
        List<LevelTimelineNode> launched = pool.Get();
        bool all = true;
        for (int i = 0; i < todo.Count; i++)
        {
            if (TimelineUtils.TryLaunchTimelineNode(contexts, todo[i], out ulong id))
            {
                running.Add(id);
                launched.Add(todo[i]);
            }
            else
            {
                all = false;
            }
        }

        for (int i = 0; i < launched.Count; i++)
        {
            RemoveFirstSame(todo, launched[i]);
        }

        pool.Return(launched);
        return all;
    }

    /// <summary>Empties the running list.</summary>
    public static void ClearRunningJobs(this LogicTimelineEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (entity.hasLogicRunningNodes)
        {
            entity.logicRunningNodes.Value.Clear();
        }
    }

    private static void RemoveFirstSame(List<LevelTimelineNode> list, LevelTimelineNode node)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], node))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }
}
