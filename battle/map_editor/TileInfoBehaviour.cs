using Plugins.MapInfoEditor.Runtime.Tiles;
using RunaEngine;

namespace MapInfoEditor.Runtime;

/// <summary>
/// The tile map of a level scene as the scripts see it: the grid's corner, tile width and counts, one record per
/// tile and the level's paths, stored with the scene. Tile i stands in column i mod column count and row i div
/// column count; columns run along the object's x axis and rows along its z axis from the corner of tile 0. The
/// editing operations add or remove a first or last row or column and keep the tile records, the corner and the
/// paths' tile indexes in step; the animation operations show and hide the tile objects placed on the map.
/// </summary>
public sealed class TileInfoBehaviour : ScriptBehaviour
{
    [Persist] private Vector3 m_StartPos = TileDef.DefaultStartPos;
    [Persist] private float m_TileWidth = TileDef.DefaultTileWidth;
    [Persist] private int m_ColCount = TileDef.DefaultTileCols;
    [Persist] private int m_RowCount = TileDef.DefaultTileRows;
    [Persist] private List<TileData> m_Tiles;
    [Persist] private List<PathData> m_Paths = new();
    [Persist] private List<GameObject> m_ColumnRoots = new();
    [Persist] private GameObject? m_LandPrefab = null;

    public TileInfoBehaviour()
    {
        int count = m_ColCount * m_RowCount;
        m_Tiles = new List<TileData>(Math.Max(count, 0));
        for (int i = 0; i < count; i++)
        {
            m_Tiles.Add(new TileData(i));
        }
    }

    /// <summary>The corner of tile 0, before the object's own placement.</summary>
    public Vector3 StartPos => m_StartPos;

    public float TileWidth => m_TileWidth;

    public int ColCount => m_ColCount;

    public int RowCount => m_RowCount;

    /// <summary>One record per tile, in index order.</summary>
    public List<TileData> Tiles => m_Tiles;

    public List<PathData> Paths => m_Paths;

    public List<GameObject> ColumnRoots => m_ColumnRoots;

    /// <summary>The template of a land tile's object.</summary>
    public GameObject? LandPrefab => m_LandPrefab;

    /// <summary>The map's values, sharing this description's tile and path lists.</summary>
    public TileInfo ToTileInfo() => new()
    {
        StartPos = m_StartPos,
        TileWidth = m_TileWidth,
        ColCount = m_ColCount,
        RowCount = m_RowCount,
        Tiles = m_Tiles,
        Paths = m_Paths,
    };

    /// <summary>Takes the values of <paramref name="info"/>, and its tile and path lists themselves.</summary>
    public void LoadFromTileInfo(TileInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        m_StartPos = info.StartPos;
        m_TileWidth = info.TileWidth;
        m_ColCount = info.ColCount;
        m_RowCount = info.RowCount;
        m_Tiles = info.Tiles;
        m_Paths = info.Paths;
    }

    /// <summary>The index of column <c>vt.X</c>, row <c>vt.Y</c>.</summary>
    public int Vector2Index(Vector2 vt) => Vector2Index(vt.X, vt.Y);

    /// <summary>x + y × column count, truncated toward zero.</summary>
    public int Vector2Index(float x, float y) => (int)(x + y * m_ColCount);

    /// <summary>
    /// (column, row) of <paramref name="index"/>: the index is first reduced modulo the tile count, the remainder
    /// keeping its sign, then split by the column count.
    /// </summary>
    /// <exception cref="InvalidOperationException">The map has no columns or no rows.</exception>
    public Vector2 Index2Vector(int index)
    {
        int count = m_ColCount * m_RowCount;
        if (count == 0)
        {
            throw new InvalidOperationException("The tile map has no columns or no rows.");
        }

        int i = index % count;
        return new Vector2(i % m_ColCount, i / m_ColCount);
    }

    /// <summary>The world centre of tile <paramref name="index"/>.</summary>
    public Vector3 CalcTileCenter(int index)
    {
        Vector2 tile = Index2Vector(index);
        return CalcTileCenter(tile.X, tile.Y);
    }

    /// <summary>The corner plus the object's placement applied to the tile's centre in the grid's own plane.</summary>
    public Vector3 CalcTileCenter(float x, float y) =>
        m_StartPos + Transform.TransformPoint(new Vector3((x + 0.5f) * m_TileWidth, 0f, (y + 0.5f) * m_TileWidth));

    /// <summary>The smallest code, from 0 up, that no path has.</summary>
    public int GetAvailablePathCode()
    {
        int code = 0;
        while (m_Paths.Exists(path => path.PathCode == code))
        {
            code++;
        }

        return code;
    }

    /// <summary>Shows the land objects (bit 1 of <paramref name="flag"/>) and the tower objects (bit 2) on the map.</summary>
    public void PlayTileAnimation(int flag) => PlayTileAnimation(flag, null);

    /// <summary>
    /// Shows the land objects (bit 1 of <paramref name="flag"/>) and the tower objects (bit 2) on the map, on active
    /// objects only, but for the objects that stand for one of the tiles in <paramref name="excludes"/>.
    /// </summary>
    public void PlayTileAnimation(int flag, List<int>? excludes)
    {
        if ((flag & (int)TileType.Land) != 0)
        {
            Play<TileLand>(excludes);
        }

        if ((flag & (int)TileType.Tower) != 0)
        {
            Play<TileTower>(excludes);
        }
    }

    /// <summary>Hides every tile object on the map, of any kind, on active objects.</summary>
    public void StopAllTileAnimation()
    {
        foreach (TileBehaviour tile in GetComponentsInChildren<TileBehaviour>())
        {
            tile.StopTileAnimation();
        }
    }

    /// <summary>Adds a column before the first (<paramref name="position"/> 0) or after the last (1).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The position is neither 0 nor 1; nothing changes.</exception>
    public void AddColumn(int position)
    {
        CheckPosition(position);

        // Each row before a tile gains one tile, and a column in front moves every tile of its own row too.
        ShiftPathIndexes(v => RowOf(v) + 1 - position);
        for (int n = m_RowCount - 1; n >= 0; n--)
        {
            m_Tiles.Insert(m_ColCount * (n + position), new TileData(0));
        }

        if (position == 0)
        {
            m_StartPos.X -= m_TileWidth;
        }

        m_ColCount++;
        RecalculateIndexAndPosition();
    }

    /// <summary>Removes the first (<paramref name="position"/> 0) or the last (1) column.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The position is neither 0 nor 1; nothing changes.</exception>
    /// <exception cref="InvalidOperationException">The map has no column; nothing changes.</exception>
    public void RemoveColumn(int position)
    {
        CheckPosition(position);
        if (m_ColCount < 1)
        {
            throw new InvalidOperationException("The tile map has no column to remove.");
        }

        ShiftPathIndexes(v => -RowOf(v) - 1 + position);
        for (int n = m_RowCount - 1; n >= 0; n--)
        {
            m_Tiles.RemoveAt(m_ColCount * (n + position) - position);
        }

        if (position == 0)
        {
            m_StartPos.X += m_TileWidth;
        }

        m_ColCount--;
        RecalculateIndexAndPosition();
    }

    /// <summary>Adds a row before the first (<paramref name="position"/> 0) or after the last (1).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The position is neither 0 nor 1; nothing changes.</exception>
    public void AddRow(int position)
    {
        CheckPosition(position);
        int at = position == 1 ? m_ColCount * m_RowCount : 0;
        for (int i = 0; i < m_ColCount; i++)
        {
            m_Tiles.Insert(at + i, new TileData(0));
        }

        if (position == 0)
        {
            m_StartPos.Z -= m_TileWidth;
            ShiftPathIndexes(_ => m_ColCount);
        }

        m_RowCount++;
        RecalculateIndexAndPosition();
    }

    /// <summary>Removes the first (<paramref name="position"/> 0) or the last (1) row.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The position is neither 0 nor 1; nothing changes.</exception>
    /// <exception cref="InvalidOperationException">The map has no row; nothing changes.</exception>
    public void RemoveRow(int position)
    {
        CheckPosition(position);
        if (m_RowCount < 1)
        {
            throw new InvalidOperationException("The tile map has no row to remove.");
        }

        int last = position == 0 ? m_ColCount - 1 : m_ColCount * m_RowCount - 1;
        for (int i = 0; i < m_ColCount; i++)
        {
            m_Tiles.RemoveAt(last - i);
        }

        if (position == 0)
        {
            m_StartPos.Z += m_TileWidth;
            ShiftPathIndexes(_ => -m_ColCount);
        }

        m_RowCount--;
        RecalculateIndexAndPosition();
    }

    /// <summary>Numbers the tiles 0, 1, … in list order and places each at its centre.</summary>
    public void RecalculateIndexAndPosition()
    {
        int count = m_ColCount * m_RowCount;
        for (int i = 0; i < count; i++)
        {
            TileData tile = m_Tiles[i];
            tile.Index = i;
            tile.Center = CalcTileCenter(i);
        }
    }

    private static void CheckPosition(int position)
    {
        if (position is not (0 or 1))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, "0 stands for before the first, 1 for after the last");
        }
    }

    /// <summary>The row of a tile index under the counts before an edit (the paths are shifted before anything else changes).</summary>
    private int RowOf(int index) => (int)Index2Vector(index).Y;

    /// <summary>Adds to every path's tile index the shift that <paramref name="shiftOf"/> gives for it.</summary>
    private void ShiftPathIndexes(Func<int, int> shiftOf)
    {
        foreach (PathData path in m_Paths)
        {
            List<int> indexes = path.TileIndexes;
            for (int i = 0; i < indexes.Count; i++)
            {
                indexes[i] += shiftOf(indexes[i]);
            }
        }
    }

    private void Play<TTile>(List<int>? excludes) where TTile : TileBehaviour
    {
        foreach (TTile tile in GetComponentsInChildren<TTile>())
        {
            if (excludes == null || !excludes.Exists(tile.Indexes.Contains))
            {
                tile.PlayTileAnimation();
            }
        }
    }
}
