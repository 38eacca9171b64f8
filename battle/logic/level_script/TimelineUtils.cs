using System.Text;
using Quarn.Battle.Logic;

namespace Battle.Logic.Timeline;

/// <summary>What the battle rules read of the level script's nodes when a battle ends.</summary>
public static class TimelineUtils
{
    /// <summary>The GUIDs of the nodes that are started and not completed, in the group's order, joined by "|".</summary>
    public static string GetRunningNodeGUIDs(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        var text = new StringBuilder();
        foreach (LogicTimelineEntity node in contexts.logicTimeline.GetGroup(LogicTimelineMatcher.TimelineNode))
        {
            if (!node.isTimelineNodeStarted || node.isTimelineNodeCompleted)
            {
                continue;
            }

            if (text.Length > 0)
            {
                text.Append('|');
            }

            text.Append(node.timelineNode.NodeData.Guid);
        }

        return text.ToString();
    }

    /// <summary>
    /// The buff choices made over all buff-choice nodes. The choice counters arrive with the buff-choice nodes; until
    /// then no choice can be made, and the total is 0.
    /// </summary>
    public static int GetTotalBuffOptionSelectedTimes(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return 0;
    }
}
