using RunaEngine;

namespace MapInfoEditor.Runtime;

/// <summary>The values a new map description starts with; the scripts may change them before creating one.</summary>
public static class TileDef
{
    /// <summary>The corner of tile 0.</summary>
    public static Vector3 DefaultStartPos = new(-3.5f, 0.01f, -8f);

    public static float DefaultTileWidth = 1.2f;

    public static int DefaultTileCols = 6;

    public static int DefaultTileRows = 10;
}
