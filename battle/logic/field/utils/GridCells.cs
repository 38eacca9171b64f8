using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Field.Utils;

/// <summary>
/// The grid cells of one battle as two tables: the cell id of each tile index and the grid index of each cell id.
/// They answer what the two primary indexes answer for cells (the entity with a grid index that has an id, and the
/// entity with an id that has a grid index) by an array read, for the overlap refresh and the velocity correction,
/// which ask for every moving thing's cells in every frame.
/// </summary>
/// <remarks>
/// The tables mirror the members of the group of field entities with both an id and a grid index. They are worked out
/// again at the first question after that group changed: an entity joined or left it (an id or grid index added or
/// removed, or the entity destroyed), or a member's id or grid index was replaced (a replacement is raised to a group
/// as a removal and an addition). The handlers that mark them stale are attached by the owner's initialisation; while
/// they are not attached, the tables are not used and every question goes to the indexes. Grid cells are made once
/// when the grid is loaded, so in a battle the tables are worked out once. When the ids or grid indexes are spread too
/// thinly for a table, the indexes answer too.
/// </remarks>
internal sealed class GridCells
{
    private static readonly Matcher<LogicFieldEntity> CellMatcher = LogicFieldMatcher.AllOf(LogicFieldMatcher.Id, LogicFieldMatcher.GridIndex);

    private readonly LogicContexts _contexts;
    private readonly Group<LogicFieldEntity> _cells;
    private readonly GroupChanged<LogicFieldEntity> _onChanged;
    private bool _attached;
    private bool _stale = true;

    // Whether the tables answer (false: the ids or grid indexes did not fit them).
    private bool _usable;

    // Cell id by tile index, and grid index by (cell id − _firstId); NoCell where there is none.
    private ulong[] _cellByTile = [];
    private bool[] _hasCellByTile = [];
    private int[] _tileByCell = [];
    private ulong _firstId;
    private const int NoCell = -1;

    // The tiles that some field entity names by its tile id (tile blocks do), as of the tile id's change count
    // _blockChanges: every addition, replacement and removal of a tile id moves that count (destroying an entity
    // removes its components), and nothing writes a tile id in place. Null: a tile id did not fit the table.
    private readonly Group<LogicFieldEntity> _tileIds;
    private bool _blocksRead;
    private int _blockChanges;
    private bool[]? _namedTiles;

    public GridCells(LogicContexts contexts)
    {
        _contexts = contexts;
        _cells = contexts.logicField.GetGroup(CellMatcher);
        _tileIds = contexts.logicField.GetGroup(LogicFieldMatcher.AllOf(LogicFieldMatcher.FieldTileId));
        _onChanged = (_, _, _, _) => _stale = true;
    }

    /// <summary>
    /// False when no field entity names the tile by its tile id, so that the tile-id index holds nobody for it and
    /// no block is on it; true otherwise, or when that was not worked out.
    /// </summary>
    public bool MayHoldBlocks(int tileIndex)
    {
        int changes = _contexts.logicField.ChangeCount(LogicFieldComponentsLookup.FieldTileId);
        if (!_blocksRead || changes != _blockChanges)
        {
            _namedTiles = NamedTiles(_namedTiles);
            _blockChanges = changes;
            _blocksRead = true;
        }

        return _namedTiles == null || ((uint)tileIndex < (uint)_namedTiles.Length && _namedTiles[tileIndex]);
    }

    /// <summary>The tiles named by a tile id, in the given table when it is long enough; null when one is out of reach.</summary>
    private bool[]? NamedTiles(bool[]? table)
    {
        const int Reach = 1 << 16;
        int length = 0;
        foreach (LogicFieldEntity entity in _tileIds)
        {
            int tile = entity.fieldTileId.Value;
            if (tile < 0 || tile >= Reach)
            {
                return null;
            }

            length = Math.Max(length, tile + 1);
        }

        if (table == null || table.Length < length)
        {
            table = new bool[Math.Max(length, 64)];
        }
        else
        {
            Array.Clear(table);
        }

        foreach (LogicFieldEntity entity in _tileIds)
        {
            table[entity.fieldTileId.Value] = true;
        }

        return table;
    }

    /// <summary>From now on the tables follow the cells (see the remarks).</summary>
    public void Attach()
    {
        if (_attached)
        {
            return;
        }

        _cells.OnEntityAdded += _onChanged;
        _cells.OnEntityRemoved += _onChanged;
        _attached = true;
        _stale = true;
    }

    public void Detach()
    {
        if (!_attached)
        {
            return;
        }

        _cells.OnEntityAdded -= _onChanged;
        _cells.OnEntityRemoved -= _onChanged;
        _attached = false;
        _stale = true;
    }

    /// <summary>
    /// The id of the cell on the tile: that of the entity with this grid index when it has an id. False when there is
    /// no such entity or it has no id.
    /// </summary>
    public bool TryGetCellOfTile(int tileIndex, out ulong cellId)
    {
        if (Tables())
        {
            if ((uint)tileIndex < (uint)_cellByTile.Length && _hasCellByTile[tileIndex])
            {
                cellId = _cellByTile[tileIndex];
                return true;
            }

            cellId = 0;
            return false;
        }

        if (_contexts.logicField.GetEntityWithGridIndex(tileIndex) is { hasId: true } cell)
        {
            cellId = cell.id.Value;
            return true;
        }

        cellId = 0;
        return false;
    }

    /// <summary>
    /// The grid index of the cell: that of the entity with this id when it has a grid index. False when there is no
    /// such entity or it has no grid index.
    /// </summary>
    public bool TryGetTileOfCell(ulong cellId, out int tileIndex)
    {
        if (Tables())
        {
            ulong slot = unchecked(cellId - _firstId);
            if (slot < (ulong)_tileByCell.Length && _tileByCell[slot] != NoCell)
            {
                tileIndex = _tileByCell[slot];
                return true;
            }

            tileIndex = 0;
            return false;
        }

        if (_contexts.logicField.GetEntityWithId(cellId) is { hasGridIndex: true } cell)
        {
            tileIndex = cell.gridIndex.Value;
            return true;
        }

        tileIndex = 0;
        return false;
    }

    /// <summary>Whether the tables answer now, worked out again first when stale.</summary>
    private bool Tables()
    {
        if (!_attached)
        {
            return false;
        }

        if (_stale)
        {
            Build();
            _stale = false;
        }

        return _usable;
    }

    private void Build()
    {
        _usable = false;
        int count = _cells.count;
        if (count == 0)
        {
            _cellByTile = [];
            _hasCellByTile = [];
            _tileByCell = [];
            _firstId = 0;
            _usable = true;
            return;
        }

        // The spans the tables need; a spread wider than a few times the cell count is left to the indexes.
        ulong minId = ulong.MaxValue, maxId = 0;
        int maxTile = -1;
        foreach (LogicFieldEntity cell in _cells)
        {
            ulong id = cell.id.Value;
            int tile = cell.gridIndex.Value;
            if (tile < 0)
            {
                return;
            }

            minId = Math.Min(minId, id);
            maxId = Math.Max(maxId, id);
            maxTile = Math.Max(maxTile, tile);
        }

        long limit = 4L * count + 1024;
        if (maxId - minId >= (ulong)limit || maxTile >= limit)
        {
            return;
        }

        _firstId = minId;
        _cellByTile = new ulong[maxTile + 1];
        _hasCellByTile = new bool[maxTile + 1];
        _tileByCell = new int[(int)(maxId - minId) + 1];
        Array.Fill(_tileByCell, NoCell);
        foreach (LogicFieldEntity cell in _cells)
        {
            ulong id = cell.id.Value;
            int tile = cell.gridIndex.Value;
            _cellByTile[tile] = id;
            _hasCellByTile[tile] = true;
            _tileByCell[(int)(id - minId)] = tile;
        }

        _usable = true;
    }
}
