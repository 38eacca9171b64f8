using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic.Field.Utils;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Systems;

/// <summary>
/// Keeps each thing's tile type equal to the kind of tile under it: at once whenever a thing joins the group or
/// replaces its id, position or move type (so every move updates it inside the system that moved the thing), and
/// again for every thing each frame.
/// </summary>
/// <remarks>
/// The frame's pass stores nothing when every thing's tile type is still what the join or replacement gave it: then
/// it is skipped. That holds from the end of a pass until the grid (the grid object, its corner, tile width, size,
/// tile list, or any tile or tile's flags, which may be written in place) differs from what the pass read, or some
/// other writer adds, replaces or removes a member's tile type. A thing that joins or replaces its id, position or
/// move type is brought up to date by the handler at once, with the grid as it is then, and that is what the pass
/// would give it while what the handler read of the grid is what the pass read (else the next pass is not skipped);
/// a grid that differs by the next pass sends every thing through the pass again. Nothing writes a thing's position
/// or move type in place.
/// </remarks>
public sealed class UpdateThingTileTypeSystem : LogicInitializeSystem, IExecuteSystem
{
    private static readonly Matcher<LogicThingEntity> ThingMatcher =
        LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Position, LogicThingMatcher.MoveType);
    private static readonly Matcher<LogicThingEntity> TypedMatcher = LogicThingMatcher.AllOf(LogicThingMatcher.TileType);

    private readonly Group<LogicThingEntity> _things;
    private readonly GroupChanged<LogicThingEntity> _onAdded;
    private readonly Group<LogicThingEntity> _typed;
    private readonly GroupChanged<LogicThingEntity> _onTypeChanged;

    // Filled each frame: the group's own snapshot would be a new array whenever a thing came or went. Made with room
    // for a usual battle's things, so that it does not grow in the battle's first frames.
    private readonly List<LogicThingEntity> _buffer = new(ThingWalks.UsualThings);

    // Whether every member's tile type is what a pass over the grid last read would store; see the remarks. Cleared
    // by a tile type written by anyone but this system.
    private bool _upToDate;
    private bool _storing;

    // What the last pass read of the grid.
    private LevelTileInfo? _seenGrid;
    private long _seenStartX;
    private long _seenStartZ;
    private long _seenWidth;
    private int _seenRows;
    private int _seenColumns;
    private List<TileInfo>? _seenTileList;
    private TileInfo?[] _seenTiles = [];
    private int[] _seenFlags = [];
    private int _seenTileCount;

    public UpdateThingTileTypeSystem(LogicContexts contexts)
        : base(contexts)
    {
        _things = contexts.logicThing.GetGroup(ThingMatcher);
        _onAdded = (_, entity, _, _) => UpdateTileType(entity);
        _typed = contexts.logicThing.GetGroup(TypedMatcher);
        // A thing outside the group is not the pass's (a destroyed thing loses its id before its tile type), and one
        // that joins is brought up to date by the join's handler.
        _onTypeChanged = (_, entity, _, _) =>
        {
            if (!_storing && _things.ContainsEntity(entity))
            {
                _upToDate = false;
            }
        };
    }

    public override void Initialize()
    {
        _things.OnEntityAdded += _onAdded;
        _typed.OnEntityAdded += _onTypeChanged;
        _typed.OnEntityRemoved += _onTypeChanged;
        _upToDate = false;

        // The grid is loaded by the field's set-up, which runs before this one: the record of the tiles a pass read is
        // made here, at set-up, with room for all of them, instead of by the battle's first pass. Only its storage is
        // made: what it holds is read only below the count the last pass set (see See).
        MakeSeenRoom(FieldTileUtils.GetGrid(Contexts)?.Tiles?.Count ?? 0);
    }

    // Room in the record of the tiles a pass read for at least this many tiles.
    private void MakeSeenRoom(int tileCount)
    {
        if (_seenTiles.Length < tileCount)
        {
            _seenTiles = new TileInfo?[tileCount];
            _seenFlags = new int[tileCount];
        }
    }

    public override void TearDown()
    {
        _typed.OnEntityRemoved -= _onTypeChanged;
        _typed.OnEntityAdded -= _onTypeChanged;
        _things.OnEntityAdded -= _onAdded;
    }

    public void Execute()
    {
        // The grid is looked up once for the pass: the pass only replaces tile types, and the one listener on those
        // (the block catcher's, on its blocker group) only marks its pairings stale, so nothing inside the pass can
        // load or swap the grid.
        LevelTileInfo? grid = FieldTileUtils.GetGrid(Contexts);
        if (_upToDate && IsAsSeen(grid))
        {
            return;
        }

        // The pass sets the record anew at its end, so its own look-ups need not test against the old one.
        _upToDate = false;
        List<LogicThingEntity> things = _things.GetEntities(_buffer);
        for (int i = 0; i < things.Count; i++)
        {
            UpdateTileType(things[i], grid);
        }

        things.Clear();
        See(grid);
        _upToDate = true;
    }

    /// <summary>Whether the grid is, in all a tile look-up reads, the one the last pass read.</summary>
    private bool IsAsSeen(LevelTileInfo? grid)
    {
        if (!HeaderAsSeen(grid))
        {
            return false;
        }

        if (grid == null)
        {
            return true;
        }

        ReadOnlySpan<TileInfo> now = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(grid.Tiles);
        ReadOnlySpan<TileInfo?> seen = _seenTiles.AsSpan(0, now.Length);
        ReadOnlySpan<int> flags = _seenFlags.AsSpan(0, now.Length);
        for (int i = 0; i < now.Length; i++)
        {
            TileInfo tile = now[i];
            if (!ReferenceEquals(tile, seen[i]) || (tile?.Flag ?? 0) != flags[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Whether a look-up that found <paramref name="tile"/> at <paramref name="index"/> (−1: off the grid) read only
    /// what the last pass read: then it gave what that pass would give.
    /// </summary>
    private bool ReadAsSeen(LevelTileInfo? grid, int index, TileInfo? tile)
    {
        if (!HeaderAsSeen(grid))
        {
            return false;
        }

        return grid == null || index < 0 || index >= _seenTileCount
            || (ReferenceEquals(tile, _seenTiles[index]) && (tile?.Flag ?? 0) == _seenFlags[index]);
    }

    /// <summary>
    /// Whether the grid is the one the last pass read, with the same corner, tile width, size and tile list: all a
    /// look-up reads but the tiles themselves.
    /// </summary>
    private bool HeaderAsSeen(LevelTileInfo? grid) =>
        ReferenceEquals(grid, _seenGrid)
        && (grid == null
            || (grid.FixedStartPos.x.RawValue == _seenStartX && grid.FixedStartPos.z.RawValue == _seenStartZ
                && grid.FixedTileWidth.RawValue == _seenWidth && grid.RowCount == _seenRows && grid.ColCount == _seenColumns
                && ReferenceEquals(grid.Tiles, _seenTileList) && (grid.Tiles?.Count ?? 0) == _seenTileCount));

    private void See(LevelTileInfo? grid)
    {
        _seenGrid = grid;
        List<TileInfo>? tiles = grid?.Tiles;
        _seenTileList = tiles;
        _seenTileCount = tiles?.Count ?? 0;
        if (grid == null)
        {
            return;
        }

        _seenStartX = grid.FixedStartPos.x.RawValue;
        _seenStartZ = grid.FixedStartPos.z.RawValue;
        _seenWidth = grid.FixedTileWidth.RawValue;
        _seenRows = grid.RowCount;
        _seenColumns = grid.ColCount;
        MakeSeenRoom(_seenTileCount);

        for (int i = 0; i < _seenTileCount; i++)
        {
            TileInfo tile = tiles![i];
            _seenTiles[i] = tile;
            _seenFlags[i] = tile?.Flag ?? 0;
        }
    }

    /// <summary>
    /// Air for a flying thing; else the lowest of the Land, Tower, Blocked and Hole bits of the tile under it, or Air
    /// when none is set. Off the grid the tile type stays as it was. An unchanged value is not stored again.
    /// </summary>
    public void UpdateTileType(LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        UpdateTileType(thingEntity, FieldTileUtils.GetGrid(Contexts));
    }

    private void UpdateTileType(LogicThingEntity thingEntity, LevelTileInfo? grid)
    {
        FieldDef.TileType type;
        if (thingEntity.moveType.Value == ThingMoveType.Air)
        {
            type = FieldDef.TileType.Air;
        }
        else
        {
            int index = FieldTileUtils.TileIndexUnder(grid, thingEntity.position.Value);
            TileInfo? tile = index < 0 ? null : FieldTileUtils.TileAt(grid, index);
            if (_upToDate && !ReadAsSeen(grid, index, tile))
            {
                _upToDate = false;
            }

            if (tile == null)
            {
                return;
            }

            type = FootingOf((FieldDef.TileType)tile.Flag);
        }

        // Storing an equal value again would change nothing: the one listener on a tile type replacement (the block
        // catcher's) only marks its pairings stale, which a pairing found again equal undoes. Most things stand on
        // the same kind of tile from one frame to the next.
        if (!thingEntity.hasTileType || thingEntity.tileType.Value != type)
        {
            bool storing = _storing;
            _storing = true;
            try
            {
                thingEntity.ReplaceTileType(type);
            }
            finally
            {
                _storing = storing;
            }
        }
    }

    private static FieldDef.TileType FootingOf(FieldDef.TileType flags)
    {
        if ((flags & FieldDef.TileType.Land) != 0)
        {
            return FieldDef.TileType.Land;
        }

        if ((flags & FieldDef.TileType.Tower) != 0)
        {
            return FieldDef.TileType.Tower;
        }

        if ((flags & FieldDef.TileType.Blocked) != 0)
        {
            return FieldDef.TileType.Blocked;
        }

        return (flags & FieldDef.TileType.Hole) != 0 ? FieldDef.TileType.Hole : FieldDef.TileType.Air;
    }
}
