namespace Quarn.LevelEditor.Runtime.Path;

/// <summary>The paths that the monsters of a level walk.</summary>
public class LevelPathData
{
    public List<LevelPath> Paths = new();
}

/// <summary>One monster path of a level.</summary>
public class LevelPath
{
    /// <summary>Path id that summon events name; the first path of the list with the code is used.</summary>
    public int PathCode;

    /// <summary>The tiles the path passes, in walking order.</summary>
    public List<LevelPathTile> PathTiles = new();

    public string? Comment;
}

/// <summary>One tile of a monster path.</summary>
public class LevelPathTile
{
    public int TileIndex;

    /// <summary>How long a walker stops on this tile, milliseconds; 0 means no stop.</summary>
    public int StayMilliseconds;

    public string? Guid;

    /// <summary>Facing while stopped on the tile; used only when above 0.</summary>
    public float StayRotation;

    /// <summary>The tile is a way point of the path even without a stop.</summary>
    public bool WayPoint;

    /// <summary>A walker reaching this tile goes into a tunnel.</summary>
    public bool TunnelEntrance;
}
