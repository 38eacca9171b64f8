using RunaEngine;

namespace MapInfoEditor.Runtime;

/// <summary>The values of a map description apart from its scene: grid placement, counts, tiles and paths.</summary>
public sealed class TileInfo
{
    public Vector3 StartPos;

    public float TileWidth;

    public int ColCount;

    public int RowCount;

    public List<TileData> Tiles = new();

    public List<PathData> Paths = new();
}
