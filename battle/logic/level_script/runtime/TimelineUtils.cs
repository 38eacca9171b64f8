using System.Text;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;

namespace Battle.Logic.Timeline;

/// <summary>Launching level-script nodes, and what the battle rules and debug commands ask of the running script.</summary>
public static partial class TimelineUtils
{
    /// <summary>
    /// Launches the node when its conditions hold. Every attempt evaluates every condition again, with its side
    /// effects (a probability condition draws once per attempt, launched or not).
    /// </summary>
    /// <param name="id">The new node entity's id; 0 when nothing was launched.</param>
    public static bool TryLaunchTimelineNode(LogicContexts contexts, LevelTimelineNode nodeData, out ulong id)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(nodeData);
        if (!ValidateConditions(contexts, nodeData.Conditions, nodeData.ConditionExpression ?? string.Empty))
        {
            id = 0;
            return false;
        }

        id = TimelineNodeFactory.CreateTimelineNode(contexts, nodeData);
        return true;
    }

    /// <summary>The authored nodes of the node entities that are started and not completed, in the group's order.</summary>
    public static List<LevelTimelineNode> GetRunningNodes(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        var nodes = new List<LevelTimelineNode>();
        foreach (LogicTimelineEntity node in contexts.logicTimeline.GetGroup(LogicTimelineMatcher.TimelineNode))
        {
            if (node.isTimelineNodeStarted && !node.isTimelineNodeCompleted)
            {
                nodes.Add(node.timelineNode.NodeData);
            }
        }

        return nodes;
    }

    /// <summary>The Guids of <see cref="GetRunningNodes"/>, joined by "|".</summary>
    /// <remarks>
    /// The nodes are walked here rather than listed first: the text goes into the message of the battle's end, which
    /// is sent in a frame, and a battle mostly ends with no node running or one, whose text needs neither a list nor
    /// a builder (a node without a Guid adds nothing, as in the builder).
    /// </remarks>
    public static string GetRunningNodeGUIDs(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        string? first = null;
        StringBuilder? text = null;
        foreach (LogicTimelineEntity node in contexts.logicTimeline.GetGroup(LogicTimelineMatcher.TimelineNode))
        {
            if (!node.isTimelineNodeStarted || node.isTimelineNodeCompleted)
            {
                continue;
            }

            string guid = node.timelineNode.NodeData.Guid ?? string.Empty;
            if (first == null)
            {
                first = guid;
            }
            else
            {
                text ??= new StringBuilder(first);
                text.Append('|').Append(guid);
            }
        }

        return text?.ToString() ?? first ?? string.Empty;
    }

    /// <summary>The Guids of the completed nodes in completion order, joined by "|"; empty without a completion record.</summary>
    public static string GetCompletedNodeGUIDs(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicBattleStateEntity? record = contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.CompletedTLNode).GetSingleEntity();
        return record == null ? string.Empty : JoinGuids(record.completedTLNode.CompletedNodes);
    }

    private static string JoinGuids(List<LevelTimelineNode> nodes)
    {
        var text = new StringBuilder();
        for (int i = 0; i < nodes.Count; i++)
        {
            if (i > 0)
            {
                text.Append('|');
            }

            text.Append(nodes[i].Guid);
        }

        return text.ToString();
    }
}
