using System.Runtime.InteropServices;
using Battle.Com.Context.Fields;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Things.Component.Worlds;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Field.Systems;

/// <summary>Makes one grid cell entity per tile, in tile-list order, once the grid is loaded.</summary>
public sealed class InitGridsSystem(LogicContexts contexts) : LogicInitializeSystem(contexts)
{
    public override void Initialize() => CreateGrids();

    public override void TearDown()
    {
    }

    public void CreateGrids()
    {
        LogicFieldEntity? field = FieldTileUtils.GetFieldTileDataEntity(Contexts);
        if (field == null)
        {
            return;
        }

        LevelTileInfo grid = field.fieldData.TileInfo;
        List<TileInfo> tiles = grid.Tiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            LogicFieldEntity cell = Contexts.logicField.CreateEntity();
            cell.AddId(Contexts.GetIndependentId());
            cell.AddGridIndex(tiles[i].Index);
            cell.AddGridArea(grid.FixedTileWidth, tiles[i].FixedCenter);
        }
    }
}

/// <summary>
/// Refreshes, each frame, the grid cells every thing with a radius covers: first a square sample around its position
/// (side = its radius), then those of the sampled cells that its circular footprint touches. Each thing keeps its two
/// lists for life; a list whose cells changed is refilled in place and announced by replacing the component with it.
/// No group or collector watches the two components, so a list that comes out as it was is left unannounced, which
/// saves only work: that is so for a thing whose position, radius and grid are those of its last refresh, which keeps
/// both lists without sampling, and for most moves of a walking thing, which stays on the same tiles from one frame to
/// the next. A thing whose last refresh is not found where the previous frame's walk had it is simply sampled again.
/// The lists of a thing that loses its components (a destroyed thing) are emptied and given to the next thing.
/// </summary>
public sealed class UpdateThingOverlapGridsSystem : LogicInitializeSystem, IExecuteSystem
{
    private static readonly Matcher<LogicThingEntity> ThingMatcher = LogicThingMatcher.AllOf(LogicThingMatcher.Radius, LogicThingMatcher.Position);
    private static readonly Matcher<LogicThingEntity> SquareMatcher = LogicThingMatcher.AllOf(LogicThingMatcher.OverlapGridsInSquare);
    private static readonly Matcher<LogicThingEntity> RoundMatcher = LogicThingMatcher.AllOf(LogicThingMatcher.OverlapGrids);

    /// <summary>The things of a usual battle: the walk's lists start with room for them, so they do not grow within a frame.</summary>
    private const int UsualThings = 128;

    private readonly Group<LogicThingEntity> _things;
    // The group changes most frames, so a snapshot array would be new each time; a copy in group order is walked.
    private readonly List<LogicThingEntity> _walk = new(UsualThings);

    // The lists of things that lost them, emptied, for the next things that get lists: a thing keeps its lists for
    // life, and things come and go all through a battle. Only a list that left its thing with the component is taken
    // (a replacement puts the thing's own list back in place, and the thing keeps it), and the component that held it
    // goes to the component pool, whose next add or replacement sets its list anew.
    private readonly Stack<List<ulong>> _spareLists = new();

    // The spare lists a torn-down refresh leaves for the next battle's, so that a battle after the first makes few
    // lists of its own: an emptied list holds nothing of the battle it came from, nothing but a pooled component
    // still names it, and a pooled component is given its list anew before it is attached. At most this many go on.
    private const int ReservedListLimit = 512;
    private static readonly Lock ReserveLock = new();
    private static readonly Stack<List<ulong>> Reserve = new();
    private readonly Group<LogicThingEntity> _squareHolders;
    private readonly Group<LogicThingEntity> _roundHolders;
    private readonly GroupChanged<LogicThingEntity> _onSquareLeft;
    private readonly GroupChanged<LogicThingEntity> _onRoundLeft;

    // Each thing of the previous frame's walk with what its lists were last worked out from, in that walk's order,
    // and the grid of that walk; an entity object reused for a new thing has a new creation index. The group's order
    // mostly stands from frame to frame, so each thing is looked for at a cursor into the previous walk (and just past
    // it, for a thing that left) rather than in a map: a thing not found there is refreshed. Both lists only grow to
    // the group's largest size.
    private List<Footprint> _lastWalk = new(UsualThings);
    private List<Footprint> _nextWalk = new(UsualThings);
    private LevelTileInfo? _lastGrid;

    /// <summary>How far past the cursor a thing of the previous walk is looked for.</summary>
    private const int LookAhead = 2;

    // Every moving thing is sampled in every frame: the tiles and the sample points go through these lists.
    // They start with room for the cells of a thing a few tiles across.
    private readonly List<int> _tileIndexes = new(UsualCells);
    private readonly List<FixedPoint> _samplesX = new(UsualCells);
    private readonly List<FixedPoint> _samplesZ = new(UsualCells);

    /// <summary>The samples or cells of a usual thing's square, with room to spare.</summary>
    private const int UsualCells = 16;

    // The cells of the square and round lists as last worked out, before they are compared with the thing's own.
    private readonly List<ulong> _squareCells = new(UsualCells);
    private readonly List<ulong> _roundCells = new(UsualCells);

    // The tile of each cell of the square list last worked out, in its order, for the round list that follows it.
    private readonly List<TileInfo?> _squareTiles = new(UsualCells);

    public UpdateThingOverlapGridsSystem(LogicContexts contexts)
        : this(contexts, new GridCells(contexts))
    {
    }

    /// <summary>The refresh that keeps <paramref name="cells"/> following the grid cells while it is initialised.</summary>
    internal UpdateThingOverlapGridsSystem(LogicContexts contexts, GridCells cells)
        : base(contexts)
    {
        _things = contexts.logicThing.GetGroup(ThingMatcher);
        Cells = cells;
        _squareHolders = contexts.logicThing.GetGroup(SquareMatcher);
        _roundHolders = contexts.logicThing.GetGroup(RoundMatcher);
        _onSquareLeft = (_, entity, _, component) =>
        {
            if (!entity.hasOverlapGridsInSquare && component is OverlapGridsInSquareComponent left)
            {
                TakeBack(left.Value);
            }
        };
        _onRoundLeft = (_, entity, _, component) =>
        {
            if (!entity.hasOverlapGrids && component is OverlapGridsComponent left)
            {
                TakeBack(left.Value);
            }
        };
    }

    /// <summary>
    /// The battle's cells by tile and tiles by cell, which this system alone attaches for its lifetime (attaching is
    /// not counted, so they have one owner); the velocity correction and the path walk read them too.
    /// </summary>
    internal GridCells Cells { get; }

    public override void Initialize()
    {
        // The grid's cells are made by then (the grids initialise first).
        Cells.Attach();
        Cells.Prepare();
        FieldUtils.PrepareBlockerGroups(Contexts);
        _squareHolders.OnEntityRemoved += _onSquareLeft;
        _roundHolders.OnEntityRemoved += _onRoundLeft;
        lock (ReserveLock)
        {
            while (Reserve.TryPop(out List<ulong>? list))
            {
                _spareLists.Push(list);
            }
        }
    }

    public override void TearDown()
    {
        _roundHolders.OnEntityRemoved -= _onRoundLeft;
        _squareHolders.OnEntityRemoved -= _onSquareLeft;
        // The things still standing are destroyed by the thing context's tear-down, which comes after the field's,
        // with these handlers gone: their lists are taken now, or every battle would make anew those its last things
        // held. Each is taken out of its component in place (nothing reads a thing's cells during a tear-down, and
        // no one watches the components), so that no thing of this battle names a list a later battle is given.
        TakeBackHeld(_squareHolders, static thing => ref thing.overlapGridsInSquare.Value);
        TakeBackHeld(_roundHolders, static thing => ref thing.overlapGrids.Value);
        Cells.Detach();
        lock (ReserveLock)
        {
            while (Reserve.Count < ReservedListLimit && _spareLists.TryPop(out List<ulong>? list))
            {
                Reserve.Push(list);
            }
        }

        _spareLists.Clear();
    }

    private delegate ref List<ulong> HeldList(LogicThingEntity thing);

    /// <summary>Takes each holder's list out of its component, emptied, for the spares.</summary>
    private void TakeBackHeld(Group<LogicThingEntity> holders, HeldList held)
    {
        List<LogicThingEntity> things = holders.GetEntities(_walk);
        for (int i = 0; i < things.Count; i++)
        {
            ref List<ulong> list = ref held(things[i]);
            TakeBack(list);
            list = null!;
        }

        things.Clear();
    }

    private void TakeBack(List<ulong>? list)
    {
        if (list != null)
        {
            list.Clear();
            _spareLists.Push(list);
        }
    }

    /// <summary>An empty list for a thing's new component: one another thing left, else a new one.</summary>
    private List<ulong> NewList() => _spareLists.TryPop(out List<ulong>? list) ? list : new List<ulong>();

    public void Execute()
    {
        List<LogicThingEntity> things = _things.GetEntities(_walk);
        LevelTileInfo? grid = FieldTileUtils.GetGrid(Contexts);

        // The tile-sized range is the same for every thing of the frame.
        FixedPoint w = FieldTileUtils.GetTileWidth(Contexts);
        RangeUtils.PlacedRectangle tileRange = TileRange(w, RangeUtils.Half(-w));
        List<Footprint> lastWalk = _lastWalk;
        List<Footprint> nextWalk = _nextWalk;
        nextWalk.Clear();
        ReadOnlySpan<Footprint> last = CollectionsMarshal.AsSpan(lastWalk);
        // Every footprint of the previous walk was taken on that walk's grid.
        bool sameGrid = ReferenceEquals(grid, _lastGrid);
        int cursor = 0;
        // In a large crowd each thing's objects are far in memory, and its refresh waits on them one after another; a
        // short walk over each run of things that only reads asks for them all at once, so that the reads overlap and
        // the refreshes then find them at hand. The refreshes run as before, in group order.
        bool ready = things.Count > ThingWalks.ReadyCrowd;
        long readied = 0;
        for (int i = 0; i < things.Count; i++)
        {
            if (ready && i % ThingWalks.ReadyRun == 0)
            {
                readied ^= ReadyRun(things, i);
            }

            LogicThingEntity thing = things[i];
            var footprint = new Footprint(thing, thing.creationIndex, thing.position.Value, thing.radius.Value);
            nextWalk.Add(footprint);

            int found = -1;
            for (int k = cursor; k < last.Length && k <= cursor + LookAhead; k++)
            {
                if (ReferenceEquals(last[k].Thing, thing))
                {
                    found = k;
                    break;
                }
            }

            if (found >= 0)
            {
                cursor = found + 1;
                if (sameGrid && thing is { hasOverlapGridsInSquare: true, hasOverlapGrids: true } && last[found].Same(footprint))
                {
                    continue;
                }
            }

            UpdateOverlapGridsInSquare(thing, grid);
            RefreshRound(thing, _squareTiles, tileRange);
        }

        _readied = readied;

        // This walk becomes the previous one; the older lists are refilled next frame.
        _lastWalk = nextWalk;
        _nextWalk = lastWalk;
        _nextWalk.Clear();
        _lastGrid = grid;
    }

    // What the last readying read, folded together, so that the reads are kept; nothing uses it.
    private long _readied;

    /// <summary>Readies the run of things that starts at <paramref name="start"/> (see <see cref="Ready"/>).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static long ReadyRun(List<LogicThingEntity> things, int start)
    {
        long readied = 0;
        int end = Math.Min(things.Count, start + ThingWalks.ReadyRun);
        for (int r = start; r < end; r++)
        {
            readied ^= Ready(things[r]);
        }

        return readied;
    }

    /// <summary>
    /// Reads what the walk reads first of the thing, and only reads it: its creation index, position and radius, and
    /// its square's and round's cell lists. Gives a number made of what it read.
    /// </summary>
    private static long Ready(LogicThingEntity thing)
    {
        long read = thing.creationIndex;
        if (thing.hasPosition)
        {
            read ^= thing.position.Value.x.RawValue;
        }

        if (thing.hasRadius)
        {
            read ^= thing.radius.Value.RawValue;
        }

        if (thing.hasOverlapGridsInSquare && thing.overlapGridsInSquare.Value is { Count: > 0 } square)
        {
            read ^= unchecked((long)square[0]);
        }

        if (thing.hasOverlapGrids && thing.overlapGrids.Value is { Count: > 0 } round)
        {
            read ^= unchecked((long)round[0]);
        }

        return read;
    }

    private readonly struct Footprint(LogicThingEntity thing, int creationIndex, FixedVector position, FixedPoint radius)
    {
        public readonly LogicThingEntity Thing = thing;
        private readonly int _creationIndex = creationIndex;
        private readonly FixedVector _position = position;
        private readonly FixedPoint _radius = radius;

        /// <summary>The same thing, raw position and raw radius (the grid is compared once for the walk).</summary>
        public bool Same(in Footprint other) =>
            _creationIndex == other._creationIndex && _position.x.RawValue == other._position.x.RawValue
            && _position.y.RawValue == other._position.y.RawValue && _position.z.RawValue == other._position.z.RawValue
            && _radius.RawValue == other._radius.RawValue;
    }

    public void UpdateOverlapGridsInSquare(LogicThingEntity thing) => UpdateOverlapGridsInSquare(thing, FieldTileUtils.GetGrid(Contexts));

    /// <summary>
    /// The square list of the thing on the loaded grid, which the caller looked up; the list is refilled and announced
    /// only when its cells changed (or it was just added).
    /// </summary>
    private void UpdateOverlapGridsInSquare(LogicThingEntity thing, LevelTileInfo? grid)
    {
        ArgumentNullException.ThrowIfNull(thing);
        bool added = false;
        if (!thing.hasOverlapGridsInSquare)
        {
            thing.AddOverlapGridsInSquare(NewList());
            added = true;
        }

        // The usual square's tiles are worked out on the stack; a larger one goes through the sample lists.
        Span<int> onStack = stackalloc int[UsualCells];
        int tileCount = grid == null ? 0 : FieldTileUtils.OverlapTilesWithSquare(grid, thing.position.Value, thing.radius.Value, onStack);
        ReadOnlySpan<int> tileIndexes = onStack[..Math.Max(tileCount, 0)];
        if (tileCount < 0)
        {
            _tileIndexes.Clear();
            FieldTileUtils.OverlapTilesWithSquare(grid!, thing.position.Value, thing.radius.Value, _tileIndexes, _samplesX, _samplesZ);
            tileIndexes = CollectionsMarshal.AsSpan(_tileIndexes);
        }

        List<ulong> found = _squareCells;
        found.Clear();
        _squareTiles.Clear();
        for (int i = 0; i < tileIndexes.Length; i++)
        {
            if (Cells.TryGetCellOfTile(tileIndexes[i], out ulong cellId))
            {
                found.Add(cellId);
                _squareTiles.Add(FieldTileUtils.TileAt(grid, tileIndexes[i]));
            }
        }

        List<ulong> cells = thing.overlapGridsInSquare.Value;
        if (Refill(cells, found, added))
        {
            thing.ReplaceOverlapGridsInSquare(cells);
        }
    }

    /// <summary>
    /// Keeps the square's cells whose tile the disc of the thing's radius reaches, by the rectangle test with the
    /// tile as the range: false beyond w/2 + r from the tile's centre, so the far corners of that reach are cut off.
    /// </summary>
    public void UpdateOverlapGridsInRound(LogicThingEntity thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        if (!thing.hasOverlapGridsInSquare)
        {
            return;
        }

        List<ulong> square = thing.overlapGridsInSquare.Value;
        _squareTiles.Clear();
        for (int i = 0; i < square.Count; i++)
        {
            _squareTiles.Add(Cells.TryGetTileOfCell(square[i], out int tileIndex) ? FieldTileUtils.GetTileDataByIndex(Contexts, tileIndex) : null);
        }

        FixedPoint w = FieldTileUtils.GetTileWidth(Contexts);
        RefreshRound(thing, _squareTiles, TileRange(w, RangeUtils.Half(-w)));
    }

    /// <summary>
    /// The range of the round test before it is placed: the tile width <paramref name="w"/> square, unrotated, set
    /// <paramref name="back"/> (−w ÷ 2) along its axis. Its shape does not depend on where it is placed, so it is
    /// worked out once a frame and moved to each thing.
    /// </summary>
    private static RangeUtils.PlacedRectangle TileRange(FixedPoint w, FixedPoint back) =>
        new(FixedVector.zero, FixedQuaternion.identity, w, w, back);

    /// <summary>
    /// The round list from the square list and the tile of each of its cells (null for a cell that is gone or has no
    /// tile): right after the square list is worked out, those are the tiles it was worked out from. The range is
    /// <paramref name="tileRange"/> (<see cref="TileRange"/>) placed at the thing.
    /// </summary>
    private void RefreshRound(LogicThingEntity thing, List<TileInfo?> squareTiles, RangeUtils.PlacedRectangle tileRange)
    {
        bool added = false;
        if (!thing.hasOverlapGrids)
        {
            thing.AddOverlapGrids(NewList());
            added = true;
        }

        FixedVector position = thing.position.Value;
        FixedPoint radius = thing.radius.Value;
        List<ulong> square = thing.overlapGridsInSquare.Value;
        List<ulong> round = _roundCells;
        round.Clear();
        // The tile-sized range placed at the thing is the same for every tile; only the tile's centre changes.
        RangeUtils.PlacedRectangle reach = tileRange.MovedTo(position);
        for (int i = 0; i < square.Count; i++)
        {
            TileInfo? tile = squareTiles[i];
            if (tile != null && !round.Contains(square[i]) && reach.Overlaps(tile.FixedCenter, radius))
            {
                round.Add(square[i]);
            }
        }

        List<ulong> own = thing.overlapGrids.Value;
        if (Refill(own, round, added))
        {
            thing.ReplaceOverlapGrids(own);
        }
    }

    /// <summary>
    /// Gives the thing's own list the cells worked out, unless it holds those cells in that order already and was not
    /// just added; true when it was refilled and is to be announced.
    /// </summary>
    private static bool Refill(List<ulong> own, List<ulong> cells, bool added)
    {
        if (!added && cells.Count == own.Count)
        {
            int i = 0;
            while (i < cells.Count && cells[i] == own[i])
            {
                i++;
            }

            if (i == cells.Count)
            {
                return false;
            }
        }

        own.Clear();
        own.AddRange(cells);
        return true;
    }
}
