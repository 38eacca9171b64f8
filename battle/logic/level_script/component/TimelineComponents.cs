using Battle.Logic.Base.ECS;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;

namespace Battle.Logic.Timeline.Component;

// The level script's components that the battle rules create and read: the timeline entity and the node entities'
// authored node, start and completion. Their slots follow the alphabetical order of the context's catalogue; the
// rest of the catalogue joins them, in the same order, with the level script's systems.

/// <summary>On the one timeline entity: the root node of the level's script.</summary>
[LogicTimeline(3)]
public sealed class TimelineComponent : LogicComponent
{
    public LevelTimelineNode Value = null!;
}

/// <summary>The node has completed.</summary>
[LogicTimeline(4)]
public sealed class TimelineNodeCompletedComponent : LogicComponent
{
}

/// <summary>On every node entity: the authored node.</summary>
[LogicTimeline(5)]
public sealed class TimelineNodeComponent : LogicComponent
{
    public LevelTimelineNode NodeData = null!;
}

/// <summary>The node has started.</summary>
[LogicTimeline(6)]
public sealed class TimelineNodeStartedComponent : LogicComponent
{
}
