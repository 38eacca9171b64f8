using Newtonsoft.Json;

namespace Quarn.LevelEditor.Runtime.Timeline.Logical;

/// <summary>A node that orders its sub nodes.</summary>
public abstract class BaseLogicNode : LevelTimelineNode
{
    public List<LevelTimelineNode> SubNodes = new();

    [JsonIgnore]
    public override LevelTimelineNodeType NodeType => LevelTimelineNodeType.Logic;

    [JsonIgnore]
    public abstract LevelTimelineLogicNodeType LogicNodeType { get; }
}

/// <summary>Starts its sub nodes one at a time in list order; finishes when none is left.</summary>
public class SequenceLogicNode : BaseLogicNode
{
    public override LevelTimelineLogicNodeType LogicNodeType => LevelTimelineLogicNodeType.Sequence;
}

/// <summary>Starts every remaining sub node whose conditions hold; finishes when every started one has finished.</summary>
public class ParallelLogicNode : BaseLogicNode
{
    public override LevelTimelineLogicNodeType LogicNodeType => LevelTimelineLogicNodeType.Parallel;
}

/// <summary>Starts the first remaining sub node whose conditions hold and finishes with it.</summary>
public class SelectorLogicNode : BaseLogicNode
{
    public override LevelTimelineLogicNodeType LogicNodeType => LevelTimelineLogicNodeType.Selector;
}
