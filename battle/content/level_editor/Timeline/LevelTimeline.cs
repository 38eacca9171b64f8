namespace Quarn.LevelEditor.Runtime.Timeline;

/// <summary>The script of a level.</summary>
public class LevelTimelineData
{
}

/// <summary>Base of every node of a level script.</summary>
public class LevelTimelineNode
{
}

/// <summary>The key events of a level, handed to the client when the fight starts.</summary>
public class LevelKeyEventData
{
}

/// <summary>Side offset of a monster from its path.</summary>
public enum LevelTimelinePathOffsetType
{
    None = 0,
    Left = 1,
    Right = 2,
}
