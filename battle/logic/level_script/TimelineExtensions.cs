using Quarn.Battle.Logic;

namespace Battle.Logic.Timeline;

/// <summary>Questions about the level script's timeline entity.</summary>
public static class TimelineExtensions
{
    /// <summary>True when the one timeline entity exists and its root node has been launched.</summary>
    public static bool IsTimelineStarted(LogicTimelineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        LogicTimelineEntity? timeline = context.GetGroup(LogicTimelineMatcher.Timeline).GetSingleEntity();
        return timeline is { isActivated: true };
    }
}
