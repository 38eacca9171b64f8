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

    // (Cell id − _firstId) by tile index, and grid index by (cell id − _firstId); NoCell where there is none.
    private int[] _cellByTile = [];
    private int[] _tileByCell = [];
    private ulong _firstId;

    // When the cells are tiles 0 … n − 1 with the ids _firstId … _firstId + n − 1 in the same order (as the grid's
    // cells are made), the tables are that rule and no arrays are kept: n, else NoCell.
    private int _inOrder = NoCell;
    private const int NoCell = -1;

    // How many field entities name each tile by their tile id (tile blocks do), kept by the events of the group of
    // field entities with a tile id while attached: an entity that joins adds one on its tile, one that leaves takes
    // one off the tile of the component it left with, and a replaced tile id does both (a replacement is raised to a
    // group as a removal and an addition, each with its component). Nothing writes a tile id in place. Counted afresh
    // from the group at the first question after attaching; null when a tile id was out of the table's reach, and
    // then the block index answers.
    private readonly Group<LogicFieldEntity> _tileIds;
    private readonly GroupChanged<LogicFieldEntity> _onNamed;
    private readonly GroupChanged<LogicFieldEntity> _onUnnamed;
    private bool _namesCounted;
    private int[]? _names;
    private const int NameReach = 1 << 16;

    public GridCells(LogicContexts contexts)
    {
        _contexts = contexts;
        _cells = contexts.logicField.GetGroup(CellMatcher);
        _tileIds = contexts.logicField.GetGroup(LogicFieldMatcher.AllOf(LogicFieldMatcher.FieldTileId));
        _onChanged = (_, _, _, _) => _stale = true;
        _onNamed = (_, _, _, component) => Count(component, 1);
        _onUnnamed = (_, _, _, component) => Count(component, -1);
    }

    /// <summary>
    /// False when no field entity names the tile by its tile id, so that the tile-id index holds nobody for it and
    /// no block is on it; true otherwise, or when the counts are not kept.
    /// </summary>
    public bool MayHoldBlocks(int tileIndex)
    {
        if (!_attached)
        {
            return true;
        }

        if (!_namesCounted)
        {
            _names = CountNames();
            _namesCounted = true;
        }

        // Tested as a signed value: conversions are checked here, and a grid's data may give a tile a negative index.
        return _names == null || (tileIndex >= 0 && tileIndex < _names.Length && _names[tileIndex] > 0);
    }

    private int[]? CountNames()
    {
        // Sized for the grid's tiles, which is where tile blocks are made.
        var names = new int[Math.Max(64, FieldTileUtils.GetGrid(_contexts)?.Tiles.Count ?? 0)];
        foreach (LogicFieldEntity entity in _tileIds)
        {
            int tile = entity.fieldTileId.Value;
            if (tile < 0 || tile >= NameReach)
            {
                return null;
            }

            names = Room(names, tile);
            names[tile]++;
        }

        return names;
    }

    private void Count(IComponent component, int change)
    {
        if (!_namesCounted || _names == null)
        {
            return;
        }

        int tile = ((Field.Component.FieldTileIdComponent)component).Value;
        if (tile < 0 || tile >= NameReach)
        {
            _names = null;
            return;
        }

        _names = Room(_names, tile);
        _names[tile] += change;
    }

    private static int[] Room(int[] names, int tile)
    {
        if (tile < names.Length)
        {
            return names;
        }

        Array.Resize(ref names, Math.Max(tile + 1, names.Length * 2));
        return names;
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
        _tileIds.OnEntityAdded += _onNamed;
        _tileIds.OnEntityRemoved += _onUnnamed;
        _attached = true;
        _stale = true;
        _namesCounted = false;
    }

    /// <summary>
    /// Works out the tables and the counts of named tiles now, as the first question after attaching would: called
    /// once the grid's cells are made, so that no frame allocates them. They follow every change from then on, so an
    /// early answer is the one a later first question would have given. Nothing while not attached.
    /// </summary>
    public void Prepare()
    {
        Tables();
        MayHoldBlocks(0);
    }

    public void Detach()
    {
        if (!_attached)
        {
            return;
        }

        _cells.OnEntityAdded -= _onChanged;
        _cells.OnEntityRemoved -= _onChanged;
        _tileIds.OnEntityAdded -= _onNamed;
        _tileIds.OnEntityRemoved -= _onUnnamed;
        _attached = false;
        _stale = true;
        _namesCounted = false;
    }

    /// <summary>
    /// The id of the cell on the tile: that of the entity with this grid index when it has an id. False when there is
    /// no such entity or it has no id.
    /// </summary>
    public bool TryGetCellOfTile(int tileIndex, out ulong cellId)
    {
        if (Tables())
        {
            if (_inOrder != NoCell)
            {
                bool onCell = tileIndex >= 0 && tileIndex < _inOrder;
                cellId = onCell ? _firstId + (ulong)tileIndex : 0;
                return onCell;
            }

            if (tileIndex >= 0 && tileIndex < _cellByTile.Length && _cellByTile[tileIndex] != NoCell)
            {
                cellId = _firstId + (ulong)_cellByTile[tileIndex];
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
            if (_inOrder != NoCell)
            {
                tileIndex = (int)Math.Min(slot, (ulong)_inOrder);
                return slot < (ulong)_inOrder;
            }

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
        _inOrder = NoCell;
        int count = _cells.count;
        if (count == 0)
        {
            _cellByTile = [];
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

        // Ids and grid indexes are each unique (both indexes are primary), so with as many cells as ids and tiles
        // in the spans, each id and each tile is one cell's: the rule holds when every cell keeps the offsets equal.
        if (maxId - minId == (ulong)(count - 1) && maxTile == count - 1)
        {
            bool inOrder = true;
            foreach (LogicFieldEntity cell in _cells)
            {
                inOrder &= cell.id.Value - minId == (ulong)cell.gridIndex.Value;
            }

            if (inOrder)
            {
                _firstId = minId;
                _inOrder = count;
                _usable = true;
                return;
            }
        }

        long limit = 4L * count + 1024;
        if (maxId - minId >= (ulong)limit || maxTile >= limit)
        {
            return;
        }

        _firstId = minId;
        _cellByTile = new int[maxTile + 1];
        _tileByCell = new int[(int)(maxId - minId) + 1];
        Array.Fill(_cellByTile, NoCell);
        Array.Fill(_tileByCell, NoCell);
        foreach (LogicFieldEntity cell in _cells)
        {
            ulong id = cell.id.Value;
            int tile = cell.gridIndex.Value;
            _cellByTile[tile] = (int)(id - minId);
            _tileByCell[(int)(id - minId)] = tile;
        }

        _usable = true;
    }
}
