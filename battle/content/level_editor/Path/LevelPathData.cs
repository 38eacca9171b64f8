namespace Quarn.LevelEditor.Runtime.Path;

/// <summary>The paths that the monsters of a level walk.</summary>
public class LevelPathData
{
}

/// <summary>One monster path of a level.</summary>
public class LevelPath
{
}
