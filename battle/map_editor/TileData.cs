using RunaEngine;

namespace MapInfoEditor.Runtime;

/// <summary>One tile of the map, stored with the scene.</summary>
[Persistable]
public sealed class TileData
{
    public int BlockCode;

    /// <summary>Row × column count + column.</summary>
    public int Index;

    /// <summary>The tile's centre in the world, as the map last computed it.</summary>
    public Vector3 Center;

    /// <summary>The tile's <see cref="TileType"/> bits.</summary>
    public int Flag;

    /// <summary>The scene object standing on the tile, if any.</summary>
    public GameObject? Object;

    public TileData(int index)
    {
        Index = index;
    }

    // The engine makes the stored tiles through this constructor before it fills their fields.
    private TileData()
    {
    }
}
