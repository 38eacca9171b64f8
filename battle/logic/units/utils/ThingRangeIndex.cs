using Battle.Com.Context.Fields;
using Battle.Logic.Field.Utils;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Thing.Utils;

/// <summary>
/// The members of a candidate group bucketed by the tile under them, so that a range query looks at the things near
/// its caster rather than at every thing. A query gets the places (positions in the members' copy) of every member
/// in the tiles around a point, in ascending place, which is the group's own order: the caller then runs its exact
/// test on them as it would on the whole group, and finds the same things in the same order, because every member
/// left out lies farther away than any exact test can reach.
/// <para>
/// What a query reads of each member (position, radius, id, camp) is copied too, so that the queries of a frame read
/// one small array instead of every candidate's components: in most frames most units search and find nothing, and
/// reading the candidates was the bulk of their cost.
/// </para>
/// <para>
/// The copies and buckets are worked out from a copy of the group in group order, kept by the index, and rebuilt
/// whenever the group's version has moved on (a member came or went) or the context has announced a change of a position, a radius, an id or a camp since: so
/// they always describe the things as they stand, however the frame moves them. Members off the grid, or too far
/// out for the grid's arithmetic, are kept aside and handed out by every query.
/// </para>
/// </summary>
internal sealed class ThingRangeIndex
{
    /// <summary>Beyond this many units from the origin a position is treated as off the grid.</summary>
    private const int FarOut = 1 << 20;

    /// <summary>A grid whose side exceeds this many units is not bucketed: the exact tests' squares would wrap there.</summary>
    private const int LargestGrid = 20000;

    // Made with the index, with room for the few groups a battle's queries ask about, so that the first query adds
    // to storage made at the battle's set-up.
    private readonly Dictionary<Group<LogicThingEntity>, Members> _members = new(GroupsAskedAbout);
    private const int GroupsAskedAbout = 4;

    // Members made with the index, for the first group a query asks about (the battles seen ask about one group, the
    // creatures): members made at the first query were made anew in a frame of every battle. Until taken they are as
    // any new members, on the storage they took from the reserve; the index hands that back at its retirement.
    private Members? _spare = new();

    // Most queries in a row ask about one group.
    private Group<LogicThingEntity>? _lastGroup;
    private Members? _lastMembers;

    // The shape of the last tile square placed: a caster's own tile is tested in most queries, every tile of a grid
    // has one width, and working the shape out takes fixed-point divisions.
    private RangeUtils.SquareShape? _tileSquare;

    // The width and the axis reach of the kept square's shape, set with it: read without copying the shape.
    private FixedPoint _tileSquareWidth;
    private FixedPoint _tileSquareAxisReach;

    // The last grid asked about, what it held then (start, width, counts, tile list and its length), and the two
    // verdicts on it: whether its members may be bucketed, and whether every tile's centre lies in its own cell.
    private LevelTileInfo? _checkedGrid;
    private FixedVector _checkedStart;
    private FixedPoint _checkedWidth;
    private int _checkedCols;
    private int _checkedRows;
    private List<TileInfo>? _checkedTiles;
    private int _checkedTileCount;
    private bool _checkedBuckets;
    private bool _centresInCells;

    // The last yaws turned into rotations and their rotations, replaced in turn: most things stand facing one of a
    // few yaws, and the rotation takes trigonometry every time. The rotation is a function of the yaw alone.
    // Held in the index itself, which is made once per battle.
    private const int KeptYaws = 4;
    private KeptYawValues _yaws;
    private KeptYawRotations _yawRotations;
    private int _yawCount;
    private int _nextYaw;

    /// <summary>The rotation of <paramref name="yaw"/> about the vertical axis, as <c>FixedQuaternion.Euler(0, yaw, 0)</c> gives it.</summary>
    public FixedQuaternion YawRotation(FixedPoint yaw)
    {
        for (int i = 0; i < _yawCount; i++)
        {
            if (_yaws[i] == yaw)
            {
                return _yawRotations[i];
            }
        }

        FixedQuaternion rotation = FixedQuaternion.Euler(FixedPoint.Zero, yaw, FixedPoint.Zero);
        _yaws[_nextYaw] = yaw;
        _yawRotations[_nextYaw] = rotation;
        _nextYaw = (_nextYaw + 1) % KeptYaws;
        if (_yawCount < KeptYaws)
        {
            _yawCount++;
        }

        return rotation;
    }

    [System.Runtime.CompilerServices.InlineArray(KeptYaws)]
    private struct KeptYawValues
    {
        private FixedPoint _element;
    }

    [System.Runtime.CompilerServices.InlineArray(KeptYaws)]
    private struct KeptYawRotations
    {
        private FixedQuaternion _element;
    }

    /// <summary>The facing of a thing's ranges: its stand rotation as a yaw when it has one, else its rotation.</summary>
    public FixedQuaternion Facing(LogicThingEntity thing) =>
        thing.hasStandRotation ? YawRotation(thing.standRotation.Value) : thing.rotation.Value;

    // The ids a target choice's range query finds, before they are copied into the pooled list the selection sorts;
    // made with room for a typical find, so that it seldom grows. Kept per thread rather than per battle, so that a
    // battle makes no list of its own: it holds plain ids only, between a query and the copy of what it found, which
    // run on one thread with nothing else between them (no other query, no other battle), and it is emptied before
    // every use, so no id of one query or battle reaches another.
    [ThreadStatic]
    private static List<ulong>? t_candidates;

    /// <summary>
    /// The target choice's list for its range query, emptied: only for use between a query and the copy of what it
    /// found, during which nothing else runs. It is never sorted, so its storage is of no account.
    /// </summary>
    public static List<ulong> CandidateScratch()
    {
        List<ulong> candidates = t_candidates ??= new List<ulong>(16);
        candidates.Clear();
        return candidates;
    }

    // The places a bucketed range query gathers, which it walks at once: the walk runs only the shape and camp tests
    // on the members' copies and starts no other query, so one list serves every query in turn. The pool of int lists
    // the query used before is sorted by no one, so whose storage a list has is of no account there. Kept per thread,
    // as the candidates above: it holds plain places, the gather empties it before it fills it, and the walk that
    // reads it runs at once on the same thread.
    [ThreadStatic]
    private static List<int>? t_places;

    /// <summary>The range query's list of gathered places; <see cref="Members.Gather"/> empties it before it fills it.</summary>
    public static List<int> PlaceScratch() => t_places ??= new List<int>(32);

    // The battle's grid as the field's data entity holds it, and the field context's count of field-data changes
    // when it was read. The grid is the tile info of the one entity with field data: adding, replacing or removing
    // that component anywhere in the field context (the entity's destruction included) moves the count on, and
    // nothing writes the tile info in place, so while the count stands still the grid read then is the grid now.
    /// <summary>
    /// <see cref="RangeUtils.Square"/> of the centre and width, with the shape worked out from the width kept while the
    /// width stays the same: the square is always the one placed anew.
    /// </summary>
    public RangeUtils.PlacedRectangle TileSquare(FixedVector centre, FixedPoint width)
    {
        if (_tileSquare is not { } shape || shape.Width != width)
        {
            // Worked out before it is kept: a width that cannot be placed throws here every time.
            shape = RangeUtils.SquareShape.Of(width);
            Keep(shape);
        }

        return shape.At(centre);
    }

    private void Keep(RangeUtils.SquareShape shape)
    {
        _tileSquare = shape;
        _tileSquareWidth = shape.Width;
        _tileSquareAxisReach = shape.Unplaced.AxisReach;
    }

    /// <summary>
    /// <see cref="RangeUtils.PlacedRectangle.AxisReach"/> of a tile square of this width, which is the same wherever the
    /// square is placed; the shape is kept as <see cref="TileSquare"/> keeps it.
    /// </summary>
    public FixedPoint TileSquareAxisReach(FixedPoint width)
    {
        if (_tileSquare == null || _tileSquareWidth != width)
        {
            Keep(RangeUtils.SquareShape.Of(width));
        }

        return _tileSquareAxisReach;
    }

    /// <summary>Whether a tile square of this width was placed before, so that placing one again cannot fail.</summary>
    public bool PlacesTileSquare(FixedPoint width) => _tileSquare != null && _tileSquareWidth == width;

    /// <summary>
    /// Whether the square of a thing's own tile lies within two tile widths of the thing wherever it stands: every
    /// tile that a position can be under has its centre inside its own cell of the grid, edges included, and the
    /// grid lies within the bounds the camp bounds are kept in. A grid file gives each tile's centre apart from
    /// its place (a tile without one is centred at the origin), so this is checked once per grid and tile list.
    /// True without a grid, whose positions are under no tile.
    /// </summary>
    public bool TileCentresInCells(LevelTileInfo? grid)
    {
        if (grid == null)
        {
            return true;
        }

        Check(grid);
        return _centresInCells;
    }

    private static bool CentresInCells(LevelTileInfo grid)
    {
        List<TileInfo>? tiles = grid.Tiles;
        long width = grid.FixedTileWidth.RawValue;
        int cols = grid.ColCount, rows = grid.RowCount;
        if (tiles == null || tiles.Count == 0 || width <= 0 || cols <= 0 || rows <= 0)
        {
            // No position is under a tile of this grid.
            return true;
        }

        long startX = grid.FixedStartPos.x.RawValue, startZ = grid.FixedStartPos.z.RawValue;
        if (!Members.InBounds(startX) || !Members.InBounds(startZ) || !Members.InBounds((Int128)startX + ((Int128)cols * width))
            || !Members.InBounds((Int128)startZ + ((Int128)rows * width)))
        {
            return false;
        }

        long count = Math.Min(tiles.Count, (long)cols * rows);
        for (int i = 0; i < count; i++)
        {
            if (tiles[i] is { } tile && !(InCell(startX, i % cols, width, tile.FixedCenter.x.RawValue)
                    && InCell(startZ, i / cols, width, tile.FixedCenter.z.RawValue)))
            {
                return false;
            }
        }

        return true;
    }

    private static bool InCell(long start, int cell, long width, long centre)
    {
        Int128 low = (Int128)start + ((Int128)cell * width);
        return centre >= low && centre <= low + width;
    }

    /// <summary>
    /// Ends the index with its battle: every group's members, and the members not yet taken, hand their storage on to
    /// the members of later battles (in the map's order, which decides only which zeroed arrays a later battle's
    /// members get), and the index forgets them; a query after this copies its members anew.
    /// </summary>
    public void Retire()
    {
#pragma warning disable RS0030 // The order decides only which zeroed storage a later battle's members take.
        foreach (Members members in _members.Values)
#pragma warning restore RS0030
        {
            members.Release();
        }

        _members.Clear();
        _spare?.Release();
        _spare = null;
        _lastGroup = null;
        _lastMembers = null;
    }

    /// <summary>
    /// The members of <paramref name="group"/> as they stand, in group order:
    /// what a range query reads of each (position, radius, id, camp), copied once and kept until a member comes or
    /// goes or the context announces a change of one of them, and the tile buckets when the battle's grid allows.
    /// </summary>
    public Members Of(LogicContexts contexts, Group<LogicThingEntity> group)
    {
        LevelTileInfo? grid = BucketGrid(FieldTileUtils.GetGrid(contexts));

        Members? members = ReferenceEquals(_lastGroup, group) ? _lastMembers : null;
        if (members == null && !_members.TryGetValue(group, out members))
        {
            members = _spare ?? new Members();
            _spare = null;
            _members.Add(group, members);
        }

        _lastGroup = group;
        _lastMembers = members;
        LogicThingContext things = contexts.logicThing;
        var changes = new Changes(things.ChangeCount(LogicThingComponentsLookup.Position), things.ChangeCount(LogicThingComponentsLookup.Radius),
            things.ChangeCount(LogicThingComponentsLookup.Id), things.ChangeCount(LogicThingComponentsLookup.Camp));
        if (!members.Built || members.Version != group.version || !members.Changes.Equals(changes) || !ReferenceEquals(members.Grid, grid))
        {
            members.Build(group, grid, changes);
        }

        return members;
    }

    /// <summary>
    /// The grid when its members may be bucketed on it, else null. The verdict on the last grid asked about is kept
    /// with the width and counts it was given for, since every query asks it (twice per target choice) and its two
    /// products are fixed-point multiplications.
    /// </summary>
    private LevelTileInfo? BucketGrid(LevelTileInfo? grid)
    {
        if (grid == null)
        {
            return null;
        }

        Check(grid);
        return _checkedBuckets ? grid : null;
    }

    /// <summary>Works both verdicts on the grid out again when it is another grid or holds other values than last time.</summary>
    private void Check(LevelTileInfo grid)
    {
        List<TileInfo>? tiles = grid.Tiles;
        if (ReferenceEquals(grid, _checkedGrid) && grid.FixedStartPos == _checkedStart && grid.FixedTileWidth == _checkedWidth
            && grid.ColCount == _checkedCols && grid.RowCount == _checkedRows && ReferenceEquals(tiles, _checkedTiles)
            && (tiles?.Count ?? 0) == _checkedTileCount)
        {
            return;
        }

        _checkedBuckets = grid.FixedTileWidth > FixedPoint.Zero && grid.ColCount > 0 && grid.RowCount > 0
            && FixedPoint.FromInt(grid.ColCount) * grid.FixedTileWidth <= FixedPoint.FromInt(LargestGrid)
            && FixedPoint.FromInt(grid.RowCount) * grid.FixedTileWidth <= FixedPoint.FromInt(LargestGrid);
        _centresInCells = CentresInCells(grid);
        _checkedGrid = grid;
        _checkedStart = grid.FixedStartPos;
        _checkedWidth = grid.FixedTileWidth;
        _checkedCols = grid.ColCount;
        _checkedRows = grid.RowCount;
        _checkedTiles = tiles;
        _checkedTileCount = tiles?.Count ?? 0;
    }

    /// <summary>The context's change counts of the components the members are copied from.</summary>
    internal readonly record struct Changes(int Positions, int Radii, int Ids, int Camps);

    /// <summary>What a range query reads of one member; <see cref="Listed"/> when it has a position and an id.</summary>
    internal readonly record struct Member(bool Listed, FixedVector Position, FixedPoint Radius, ulong Id, bool HasCamp, int Camp);

    /// <summary>
    /// One group's members, by place, and with a grid by camp and tile: the members of each camp (in order of first
    /// appearance, those without a camp being a camp of their own) tile after tile, each tile's members in ascending
    /// place.
    /// </summary>
    internal sealed class Members
    {
        /// <summary>More camps than this and the members are not told apart by camp.</summary>
        private const int MostCamps = 16;
        private const int NoCamp = int.MinValue;

        /// <summary>
        /// Coordinates (the height included) and radii at or beyond this raw size, 4,096 units, leave a camp's bounds
        /// open, and a caster or reach that far out gets no answer: within it every difference stays below 2^45 raw,
        /// where the exact tests' squared distances neither wrap nor leave their exact path, so a member the bounds
        /// place out of reach is out of reach for them too. Farther out a wrapped square could let a member through.
        /// A radius as far below 0 leaves them open too: a range's extent plus such a radius, the bound of the exact
        /// tests, can wrap round to a large positive bound, and the member may then be listed.
        /// </summary>
        private const long Boundless = 1L << 44;

        private readonly int[] _campValues = new int[MostCamps];
        private int _camps;
        private readonly CampBounds[] _bounds = new CampBounds[MostCamps];
        private int _boundCamps;
        private int[] _cellStart;
        private int[] _members;
        private int[] _bucketOf;
        private int[] _outside;
        private int[] _outsideCamp;
        private int _outsideCount;
        private int[] _merge;
        private Member[] _copies;

        // Per place, the slot of the member's camp bounds; read only for members with a camp while the camps are told apart.
        private int[] _boundSlot;

        // The build's stamp: a number no other build of any members, in any battle or thread, has had (0 before the
        // first). The early answer's footprint runs on a thread are set out for one stamp and serve only that build.
        private static long s_builds;
        private long _stamp;
        private bool _bucketed;
        private FixedVector _start;
        private FixedPoint _width;
        private int _cols;
        private int _rows;

        // The group's members in group order as last copied, and the group's version then.
        private List<LogicThingEntity> _entities;

        // Whether the storage went back to the reserve with the battle's end: the members answer nothing then.
        private bool _released;

        /// <summary>
        /// New members, copied from nothing yet, on the storage a finished battle's members left (see
        /// <see cref="Release"/>) when there is one, else on none.
        /// </summary>
        public Members()
        {
            Storage? storage;
            lock (ReserveLock)
            {
                Reserve.TryPop(out storage);
            }

            _cellStart = storage?.CellStart ?? [];
            _members = storage?.Places ?? [];
            _bucketOf = storage?.BucketOf ?? [];
            _outside = storage?.Outside ?? [];
            _outsideCamp = storage?.OutsideCamp ?? [];
            _merge = storage?.Merge ?? [];
            _copies = storage?.Copies ?? [];
            _boundSlot = storage?.BoundSlot ?? [];
            _entities = storage?.Entities ?? [];
        }

        // The storage of the members of finished battles, for the members of later ones, so that a battle does not
        // grow arrays of its own. A storage in the reserve is zeroed and its list empty, so that it holds nothing of
        // its battle: members on it are as new members, but for the lengths of their arrays, which only decide
        // whether an array must grow (every read is of a place below the members' count, or a bucket of this build).
        private const int ReserveLimit = 8;
        private static readonly Lock ReserveLock = new();
        private static readonly Stack<Storage> Reserve = new();

        // What a released member's list is: never filled, as Build refuses released members.
        private static readonly List<LogicThingEntity> NoEntities = [];

        private sealed class Storage
        {
            public required int[] CellStart;
            public required int[] Places;
            public required int[] BucketOf;
            public required int[] Outside;
            public required int[] OutsideCamp;
            public required int[] Merge;
            public required Member[] Copies;
            public required int[] BoundSlot;
            public required List<LogicThingEntity> Entities;
        }

        /// <summary>
        /// Hands the members' storage, zeroed and emptied, to the reserve for the members of a later battle, when the
        /// battle is over: the members are then empty, and building them again throws.
        /// </summary>
        public void Release()
        {
            if (_released)
            {
                return;
            }

            _released = true;
            var storage = new Storage
            {
                CellStart = Zeroed(_cellStart), Places = Zeroed(_members), BucketOf = Zeroed(_bucketOf), Outside = Zeroed(_outside),
                OutsideCamp = Zeroed(_outsideCamp), Merge = Zeroed(_merge), Copies = Zeroed(_copies), BoundSlot = Zeroed(_boundSlot),
                Entities = _entities,
            };
            storage.Entities.Clear();
            _cellStart = _members = _bucketOf = _outside = _outsideCamp = _merge = _boundSlot = [];
            _copies = [];
            _entities = NoEntities;
            _outsideCount = 0;
            Built = false;
            Grid = null;
            Count = 0;
            lock (ReserveLock)
            {
                if (Reserve.Count < ReserveLimit)
                {
                    Reserve.Push(storage);
                }
            }
        }

        private static T[] Zeroed<T>(T[] array)
        {
            Array.Clear(array);
            return array;
        }

        /// <summary>Whether the members were copied at all.</summary>
        public bool Built { get; private set; }

        /// <summary>The group's version when the members were copied.</summary>
        public int Version { get; private set; }

        /// <summary>How many places the copy has: the group's count when it was copied.</summary>
        public int Length => _entities.Count;

        /// <summary>The entity at the place, as the group listed it when copied.</summary>
        public LogicThingEntity EntityAt(int place) => _entities[place];

        /// <summary>The grid the members are bucketed on; none when the battle's grid does not allow buckets.</summary>
        public LevelTileInfo? Grid { get; private set; }

        /// <summary>Whether <see cref="Gather"/> may be asked: the battle's grid allows the members to be bucketed by tile.</summary>
        public bool Bucketed => Grid != null;

        /// <summary>The member at the place, as it stood when copied.</summary>
        public ref readonly Member this[int place] => ref _copies[place];

        public Changes Changes { get; private set; }

        /// <summary>The largest footprint radius of a member with a position and an id (0 when none).</summary>
        public FixedPoint MaxRadius { get; private set; }

        /// <summary>Members with a position and an id.</summary>
        public int Count { get; private set; }

        public void Build(Group<LogicThingEntity> group, LevelTileInfo? grid, Changes changes)
        {
            ObjectDisposedException.ThrowIf(_released, this);

            // Most rebuilds follow moves alone: the same members (the group's version unchanged), on the same grid,
            // and no radius, id or camp added, replaced or removed anywhere in the context since. The copied list is
            // then the group as it stands, and a member still listed and still positioned keeps its copied radius,
            // id and camp: only its position is read again. Many others follow ids given to things outside the
            // group (bullets, effects): with the same members, radii and camps, a member still listed, positioned
            // and with an id keeps its copied radius and camp, and its position and id are read again.
            bool sameMembers = Built && Version == group.version && ReferenceEquals(Grid, grid) && Changes.Radii == changes.Radii
                && Changes.Camps == changes.Camps;
            bool movesOnly = sameMembers && Changes.Ids == changes.Ids;
            List<LogicThingEntity> entities = sameMembers ? _entities : group.GetEntities(_entities);
            Built = true;
            Version = group.version;
            Grid = grid;
            Changes = changes;
            if (_copies.Length < entities.Count)
            {
                // Doubled, as groups grow one member at a time in a battle's first frames.
                _copies = new Member[Math.Max(entities.Count, _copies.Length * 2)];
                _boundSlot = new int[_copies.Length];
            }

            Count = 0;
            MaxRadius = FixedPoint.Zero;
            _boundCamps = 0;
            long readied = 0;
            bool ready = entities.Count > ReadyCrowd;
            for (int place = 0; place < entities.Count; place++)
            {
                if (ready && place % ReadyRun == 0)
                {
                    // A run of members is read ahead of the copying: each member's components are far in memory in a
                    // large crowd, and a short walk that only reads them (each only where the member has it) lets
                    // the reads of the whole run overlap, where the copying waited on each in turn.
                    int end = Math.Min(entities.Count, place + ReadyRun);
                    for (int next = place; next < end; next++)
                    {
                        readied ^= Ready(entities[next], movesOnly);
                    }
                }

                LogicThingEntity thing = entities[place];
                FixedPoint radius;
                if (movesOnly && _copies[place].Listed && thing.hasPosition)
                {
                    ref Member kept = ref _copies[place];
                    radius = kept.Radius;
                    kept = kept with { Position = thing.position.Value };
                }
                else if (sameMembers && _copies[place].Listed && thing.hasPosition && thing.hasId)
                {
                    ref Member kept = ref _copies[place];
                    radius = kept.Radius;
                    kept = kept with { Position = thing.position.Value, Id = thing.id.Value };
                }
                else
                {
                    if (!thing.hasPosition || !thing.hasId)
                    {
                        _copies[place] = default;
                        continue;
                    }

                    radius = ThingExtensions.RadiusOf(thing);
                    _copies[place] = new Member(true, thing.position.Value, radius, thing.id.Value, thing.hasCamp,
                        thing.hasCamp ? (int)thing.camp.Value : 0);
                }

                Count++;
                if (radius > MaxRadius)
                {
                    MaxRadius = radius;
                }

                if (_copies[place].HasCamp)
                {
                    _boundSlot[place] = Bound(in _copies[place]);
                }
            }

            _bucketed = false;
            _stamp = Interlocked.Increment(ref s_builds);
            _readied = readied;
        }

        /// <summary>A group of more members than this is read ahead in runs of <see cref="ReadyRun"/> when copied.</summary>
        private const int ReadyCrowd = 32;

        private const int ReadyRun = 16;

        // What the reading ahead read, folded together, so that the reads are kept; nothing uses it.
        private long _readied;

        /// <summary>
        /// Reads what the copying reads of the member (its position; with <paramref name="positionOnly"/> false its
        /// id, radius and camp too), and changes nothing. Gives a number made of what it read.
        /// </summary>
        private static long Ready(LogicThingEntity thing, bool positionOnly)
        {
            long read = thing.hasPosition ? thing.position.Value.x.RawValue : 0;
            if (positionOnly)
            {
                return read;
            }

            if (thing.hasId)
            {
                read ^= unchecked((long)thing.id.Value);
            }

            if (thing.hasRadius)
            {
                read ^= thing.radius.Value.RawValue;
            }

            if (thing.hasCamp)
            {
                read ^= (long)thing.camp.Value;
            }

            return read;
        }

        /// <summary>
        /// Whether no member with a camp that the rule may let through for a caster of <paramref name="casterCamp"/>
        /// (the caster's own camp too when the rule names Self) lies within <paramref name="reach"/> plus its own
        /// radius of <paramref name="centre"/> along both ground axes: every such member is farther than that along x
        /// or along z. False whenever it cannot tell: more camps than are told apart, a reach below 0, or values too
        /// large to add safely.
        /// </summary>
        public bool NoneNear(FixedVector centre, FixedPoint reach, int casterCamp, SkillTargetSelectCampType campRule) =>
            NoneNear(centre, reach, null, FixedPoint.Zero, casterCamp, campRule, true);

        /// <summary>
        /// As <see cref="NoneNear(FixedVector, FixedPoint, int, SkillTargetSelectCampType)"/> told from the camps'
        /// bounds alone, without testing their members: true only where the bounds of every camp the rule may let
        /// through lie that far, so true only where that answer is true too.
        /// </summary>
        public bool NoCampNear(FixedVector centre, FixedPoint reach, int casterCamp, SkillTargetSelectCampType campRule) =>
            NoneNear(centre, reach, null, FixedPoint.Zero, casterCamp, campRule, false);

        /// <summary>
        /// As <see cref="NoneNear(FixedVector, FixedPoint, int, SkillTargetSelectCampType)"/>, with a second point
        /// when one is given: no such member lies within the reach plus its radius of the first point, nor within the
        /// second reach plus its radius of the second point, along both ground axes each time. The second point must
        /// lie within the bounds too (its height included), else the answer is false.
        /// </summary>
        /// <remarks>
        /// A camp whose bounds lie that far is passed over whole; the members of a camp whose bounds come near are
        /// each tested on their own footprint square, the one their camp's bounds were widened by. In a lane battle a
        /// camp's bounds span its units in every lane, while its members near the caster are few or none.
        /// </remarks>
        public bool NoneNear(FixedVector centre, FixedPoint reach, FixedVector? second, FixedPoint secondReach, int casterCamp,
            SkillTargetSelectCampType campRule) =>
            NoneNear(centre, reach, second, secondReach, casterCamp, campRule, true);

        private bool NoneNear(FixedVector centre, FixedPoint reach, FixedVector? second, FixedPoint secondReach, int casterCamp,
            SkillTargetSelectCampType campRule, bool walk)
        {
            long x = centre.x.RawValue, z = centre.z.RawValue, r = reach.RawValue;
            if (_boundCamps < 0 || r < 0 || r >= Boundless || !Bounded(x) || !Bounded(z) || !Bounded(centre.y.RawValue))
            {
                return false;
            }

            // Without a second point the first is tested twice.
            long x2 = x, z2 = z, r2 = r;
            if (second is { } other)
            {
                x2 = other.x.RawValue;
                z2 = other.z.RawValue;
                r2 = secondReach.RawValue;
                if (r2 < 0 || r2 >= Boundless || !Bounded(x2) || !Bounded(z2) || !Bounded(other.y.RawValue))
                {
                    return false;
                }
            }

            uint near = 0;
            for (int slot = 0; slot < _boundCamps; slot++)
            {
                ref readonly CampBounds camp = ref _bounds[slot];
                bool possible = SkillTargetSelectUtils.IsCampMatched(casterCamp, camp.Camp, false, campRule)
                    || (camp.Camp == casterCamp && SkillTargetSelectUtils.IsCampMatched(casterCamp, camp.Camp, true, campRule));
                if (!possible)
                {
                    continue;
                }

                if (camp.Open)
                {
                    return false;
                }

                if (Overlap(x, z, r, camp.MinX, camp.MaxX, camp.MinZ, camp.MaxZ)
                    || Overlap(x2, z2, r2, camp.MinX, camp.MaxX, camp.MinZ, camp.MaxZ))
                {
                    near |= 1u << slot;
                }
            }

            if (near == 0 || !walk)
            {
                return near == 0;
            }

            FootprintRuns runs = FootprintRuns.OfThisThread();
            if (runs.Stamp != _stamp)
            {
                runs.SetOut(this);
            }

            ReadOnlySpan<int> start = runs.Start;
            Footprint[] footprints = runs.Footprints;

            // Every member of a camp that is not open lies within the bounds, so the sums below stay far from wrapping.
            // Whether any member is near does not hang on the order the members are tested in.
            for (int slot = 0; near != 0; slot++, near >>= 1)
            {
                if ((near & 1) == 0)
                {
                    continue;
                }

                for (int i = start[slot]; i < start[slot + 1]; i++)
                {
                    ref readonly Footprint member = ref footprints[i];
                    long mx = member.X, mz = member.Z, mr = member.Radius;
                    if (Overlap(x, z, r, mx - mr, mx + mr, mz - mr, mz + mr) || Overlap(x2, z2, r2, mx - mr, mx + mr, mz - mr, mz + mr))
                    {
                        return false;
                    }
                }
            }

            return true;
        }

        /// <summary>
        /// The footprints of one build's listed members with a camp, camp slot after camp slot (the slots of the
        /// bounds), each camp's in ascending place, and where each slot's run starts: set out from the copies at the
        /// first early answer that walks members after a build, so that an answer walks the members of the camps near
        /// it alone, not every place of the group. Kept per thread rather than per battle, so that a battle does not
        /// grow arrays of its own: they hold plain numbers only, and <see cref="Stamp"/> names the one build they
        /// describe, so that any other build (a rebuild, another group, another battle on this thread) sets them out
        /// anew before it reads them.
        /// </summary>
        private sealed class FootprintRuns
        {
            [ThreadStatic]
            private static FootprintRuns? t_runs;

            private readonly int[] _start = new int[MostCamps + 1];

            public static FootprintRuns OfThisThread() => t_runs ??= new FootprintRuns();

            /// <summary>The stamp of the build set out; 0 for none.</summary>
            public long Stamp { get; private set; }

            public Footprint[] Footprints { get; private set; } = [];

            public ReadOnlySpan<int> Start => _start;

            /// <summary>
            /// A counting sort of the members' copies by the slot of their camp's bounds. Only while the camps are
            /// told apart, so every listed member with a camp has a slot.
            /// </summary>
            public void SetOut(Members members)
            {
                int places = members._entities.Count;
                if (Footprints.Length < places)
                {
                    Footprints = new Footprint[Math.Max(places, Footprints.Length * 2)];
                }

                Footprint[] footprints = Footprints;
                Member[] copies = members._copies;
                int[] slots = members._boundSlot;
                Span<int> start = _start;
                start.Clear();
                for (int place = 0; place < places; place++)
                {
                    ref readonly Member member = ref copies[place];
                    if (member.Listed && member.HasCamp)
                    {
                        start[slots[place] + 1]++;
                    }
                }

                for (int slot = 0; slot < members._boundCamps; slot++)
                {
                    start[slot + 1] += start[slot];
                }

                Span<int> next = stackalloc int[MostCamps];
                start[..MostCamps].CopyTo(next);
                for (int place = 0; place < places; place++)
                {
                    ref readonly Member member = ref copies[place];
                    if (member.Listed && member.HasCamp)
                    {
                        footprints[next[slots[place]]++] = new Footprint(member.Position.x.RawValue, member.Position.z.RawValue,
                            Math.Max(member.Radius.RawValue, 0));
                    }
                }

                Stamp = members._stamp;
            }
        }

        /// <summary>A member's ground centre (raw x and z) and its footprint radius, a radius below 0 counted as 0.</summary>
        private readonly record struct Footprint(long X, long Z, long Radius);

        /// <summary>Whether the square of half side <paramref name="r"/> around (x, z) meets the box, edges included.</summary>
        private static bool Overlap(long x, long z, long r, long minX, long maxX, long minZ, long maxZ) =>
            x + r >= minX && x - r <= maxX && z + r >= minZ && z - r <= maxZ;

        /// <summary>
        /// Whether the rule lets through, for a caster of <paramref name="casterCamp"/> (the caster's own camp too
        /// when the rule names Self), the members of one camp alone (<paramref name="camp"/>) or of none
        /// (<paramref name="anyCamp"/> false): a caller that applies the rule to every member need test only the
        /// members of that camp. False when the rule may let several camps through, or the camps are not told apart.
        /// </summary>
        public bool TryOneCamp(int casterCamp, SkillTargetSelectCampType campRule, out bool anyCamp, out int camp)
        {
            anyCamp = false;
            camp = 0;
            if (_boundCamps < 0)
            {
                return false;
            }

            for (int slot = 0; slot < _boundCamps; slot++)
            {
                int value = _bounds[slot].Camp;
                bool possible = SkillTargetSelectUtils.IsCampMatched(casterCamp, value, false, campRule)
                    || (value == casterCamp && SkillTargetSelectUtils.IsCampMatched(casterCamp, value, true, campRule));
                if (possible)
                {
                    if (anyCamp)
                    {
                        return false;
                    }

                    anyCamp = true;
                    camp = value;
                }
            }

            return true;
        }

        /// <summary>
        /// Widens the bounds of the member's camp by its footprint square (a radius below 0 counts as 0); gives the
        /// slot of the camp's bounds, -1 once the camps are not told apart.
        /// </summary>
        private int Bound(in Member member)
        {
            if (_boundCamps < 0)
            {
                return -1;
            }

            int slot = 0;
            while (slot < _boundCamps && _bounds[slot].Camp != member.Camp)
            {
                slot++;
            }

            if (slot == _boundCamps)
            {
                if (slot == MostCamps)
                {
                    // Too many camps to keep apart: no bounds at all.
                    _boundCamps = -1;
                    return -1;
                }

                _bounds[slot] = new CampBounds { Camp = member.Camp, MinX = long.MaxValue, MaxX = long.MinValue, MinZ = long.MaxValue, MaxZ = long.MinValue };
                _boundCamps++;
            }

            ref CampBounds bounds = ref _bounds[slot];
            long x = member.Position.x.RawValue, z = member.Position.z.RawValue, r = Math.Max(member.Radius.RawValue, 0);
            if (!Bounded(x) || !Bounded(z) || !Bounded(member.Position.y.RawValue) || !Bounded(member.Radius.RawValue))
            {
                bounds.Open = true;
                return slot;
            }

            bounds.MinX = Math.Min(bounds.MinX, x - r);
            bounds.MaxX = Math.Max(bounds.MaxX, x + r);
            bounds.MinZ = Math.Min(bounds.MinZ, z - r);
            bounds.MaxZ = Math.Max(bounds.MaxZ, z + r);
            return slot;
        }

        private static bool Bounded(long raw) => raw > -Boundless && raw < Boundless;

        /// <summary>Whether a raw coordinate lies within the bounds the camp bounds are kept in.</summary>
        internal static bool InBounds(Int128 raw) => raw > -Boundless && raw < Boundless;

        /// <summary>The ground square that holds every footprint of one camp's members; open when one lies too far out.</summary>
        private struct CampBounds
        {
            public int Camp;
            public bool Open;
            public long MinX;
            public long MaxX;
            public long MinZ;
            public long MaxZ;
        }

        /// <summary>
        /// Sorts the members into the buckets, once per build and only when asked: a group of few things is walked
        /// whole, and finding each member's tile takes two fixed-point divisions.
        /// </summary>
        private void BuildBuckets()
        {
            List<LogicThingEntity> entities = _entities;
            LevelTileInfo grid = Grid!;
            _bucketed = true;
            _start = grid.FixedStartPos;
            _width = grid.FixedTileWidth;
            _cols = grid.ColCount;
            _rows = grid.RowCount;
            int cells = _cols * _rows;
            if (_bucketOf.Length < entities.Count)
            {
                _bucketOf = new int[entities.Count];
                _members = new int[entities.Count];
                _outside = new int[entities.Count];
                _outsideCamp = new int[entities.Count];
            }

            _camps = 0;
            _outsideCount = 0;
            bool byCamp = true;
            for (int place = 0; place < entities.Count; place++)
            {
                ref readonly Member thing = ref _copies[place];
                _bucketOf[place] = -1;
                if (!thing.Listed)
                {
                    continue;
                }

                int camp = byCamp ? CampSlot(thing.HasCamp ? thing.Camp : NoCamp) : 0;
                if (camp < 0)
                {
                    // Too many camps: start again without telling them apart.
                    byCamp = false;
                    _camps = 0;
                    _outsideCount = 0;
                    place = -1;
                    continue;
                }

                int cell = CellOf(thing.Position);
                if (cell < 0)
                {
                    _outsideCamp[_outsideCount] = camp;
                    _outside[_outsideCount++] = place;
                    _bucketOf[place] = -2;
                }
                else
                {
                    _bucketOf[place] = (camp * cells) + cell;
                }
            }

            if (!byCamp)
            {
                _camps = 0;
            }

            int buckets = Math.Max(1, _camps) * cells;
            if (_cellStart.Length < buckets + 1)
            {
                _cellStart = new int[buckets + 1];
            }

            Array.Clear(_cellStart, 0, buckets + 1);
            for (int place = 0; place < entities.Count; place++)
            {
                if (_bucketOf[place] >= 0)
                {
                    _cellStart[_bucketOf[place] + 1]++;
                }
            }

            for (int bucket = 0; bucket < buckets; bucket++)
            {
                _cellStart[bucket + 1] += _cellStart[bucket];
            }

            // Filled in ascending place, so each bucket lists its members in group order. The start of each bucket
            // is moved on while filling and moved back afterwards.
            for (int place = 0; place < entities.Count; place++)
            {
                int bucket = _bucketOf[place];
                if (bucket >= 0)
                {
                    _members[_cellStart[bucket]++] = place;
                }
            }

            for (int bucket = buckets; bucket > 0; bucket--)
            {
                _cellStart[bucket] = _cellStart[bucket - 1];
            }

            _cellStart[0] = 0;
        }

        /// <summary>
        /// The places of the bucketed members that may lie within <paramref name="reach"/> of <paramref name="centre"/>
        /// (reach already covers <see cref="MaxRadius"/>), ascending, into <paramref name="places"/>. With a caster that
        /// has a camp and a camp rule other than None (else pass null or None), only the members of the camps the rule
        /// can let through (the caster's own camp too when the rule names Self): the caller's own camp test then
        /// removes no more than it would have. Only when <see cref="Bucketed"/>.
        /// </summary>
        public void Gather(FixedVector centre, FixedPoint reach, LogicThingEntity? caster, SkillTargetSelectCampType campRule, List<int> places)
        {
            if (!_bucketed)
            {
                BuildBuckets();
            }

            Gather(centre, reach, CampMask(caster, campRule), places);
        }

        /// <summary>One bit per camp the rule may let through for this caster; every bit without a rule or a caster's camp.</summary>
        private uint CampMask(LogicThingEntity? caster, SkillTargetSelectCampType campRule)
        {
            if (_camps == 0 || caster is not { hasCamp: true } || campRule == SkillTargetSelectCampType.None)
            {
                return uint.MaxValue;
            }

            int casterCamp = (int)caster.camp.Value;
            uint mask = 0;
            for (int slot = 0; slot < _camps; slot++)
            {
                int camp = _campValues[slot];
                bool possible = camp != NoCamp
                    && (SkillTargetSelectUtils.IsCampMatched(casterCamp, camp, false, campRule)
                        || (camp == casterCamp && SkillTargetSelectUtils.IsCampMatched(casterCamp, camp, true, campRule)));
                if (possible)
                {
                    mask |= 1u << slot;
                }
            }

            return mask;
        }

        /// <summary>The members of the allowed camps in the tiles the square around the centre touches, and those off the grid, ascending.</summary>
        private void Gather(FixedVector centre, FixedPoint reach, uint camps, List<int> places)
        {
            places.Clear();
            int cells = _cols * _rows;
            if (!Near(centre.x) || !Near(centre.z) || reach > FixedPoint.FromInt(FarOut) || reach < FixedPoint.Zero)
            {
                // Nothing sensible to bound: every member of the allowed camps, in order.
                for (int place = 0; place < _entities.Count; place++)
                {
                    int bucket = _bucketOf[place];
                    if ((bucket >= 0 && Allowed(camps, bucket / cells)) || (bucket == -2 && Allowed(camps, OutsideCamp(place))))
                    {
                        places.Add(place);
                    }
                }

                return;
            }

            int col0 = Math.Clamp(Column(centre.x - reach), 0, _cols - 1);
            int col1 = Math.Clamp(Column(centre.x + reach), 0, _cols - 1);
            int row0 = Math.Clamp(Row(centre.z - reach), 0, _rows - 1);
            int row1 = Math.Clamp(Row(centre.z + reach), 0, _rows - 1);
            int runs = 0;
            for (int camp = 0; camp < Math.Max(1, _camps); camp++)
            {
                if (!Allowed(camps, camp))
                {
                    continue;
                }

                for (int row = row0; row <= row1; row++)
                {
                    for (int col = col0; col <= col1; col++)
                    {
                        int bucket = (camp * cells) + (row * _cols) + col;
                        if (_cellStart[bucket] < _cellStart[bucket + 1])
                        {
                            runs++;
                        }

                        for (int i = _cellStart[bucket]; i < _cellStart[bucket + 1]; i++)
                        {
                            places.Add(_members[i]);
                        }
                    }
                }
            }

            for (int i = 0; i < _outsideCount; i++)
            {
                if (Allowed(camps, _outsideCamp[i]))
                {
                    places.Add(_outside[i]);
                    runs++;
                }
            }

            if (runs > 1)
            {
                SortAscending(places);
            }
        }

        private bool Allowed(uint camps, int camp) => _camps == 0 || (camps & (1u << camp)) != 0;

        private int OutsideCamp(int place)
        {
            for (int i = 0; i < _outsideCount; i++)
            {
                if (_outside[i] == place)
                {
                    return _outsideCamp[i];
                }
            }

            return 0;
        }

        /// <summary>The slot of the camp value, a new one for a value not met yet; -1 when there are too many.</summary>
        private int CampSlot(int camp)
        {
            for (int slot = 0; slot < _camps; slot++)
            {
                if (_campValues[slot] == camp)
                {
                    return slot;
                }
            }

            if (_camps == MostCamps)
            {
                return -1;
            }

            _campValues[_camps] = camp;
            return _camps++;
        }

        /// <summary>The tile number under the position, or -1 off the grid (or too far out to compute).</summary>
        private int CellOf(FixedVector position)
        {
            if (!Near(position.x) || !Near(position.z))
            {
                return -1;
            }

            int col = Column(position.x);
            int row = Row(position.z);
            return col < 0 || col >= _cols || row < 0 || row >= _rows ? -1 : (row * _cols) + col;
        }

        // Monotonic in the coordinate (a rounded quotient, then truncated), so the tiles between the columns of two
        // bounds hold every position between them.
        private int Column(FixedPoint x) => ((x - _start.x) / _width).AsInt();

        private int Row(FixedPoint z) => ((z - _start.z) / _width).AsInt();

        private static bool Near(FixedPoint value) => value < FixedPoint.FromInt(FarOut) && value > FixedPoint.FromInt(-FarOut);

        /// <summary>Distinct places in ascending order: a bottom-up merge of the runs, with a scratch buffer.</summary>
        private void SortAscending(List<int> places)
        {
            int count = places.Count;
            if (_merge.Length < count)
            {
                _merge = new int[Math.Max(count, _merge.Length * 2)];
            }

            Span<int> values = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(places);
            Span<int> scratch = _merge.AsSpan(0, count);
            for (int width = 1; width < count; width *= 2)
            {
                for (int left = 0; left < count; left += 2 * width)
                {
                    int middle = Math.Min(left + width, count);
                    int right = Math.Min(left + (2 * width), count);
                    int a = left, b = middle, k = left;
                    while (a < middle && b < right)
                    {
                        scratch[k++] = values[a] <= values[b] ? values[a++] : values[b++];
                    }

                    while (a < middle)
                    {
                        scratch[k++] = values[a++];
                    }

                    while (b < right)
                    {
                        scratch[k++] = values[b++];
                    }
                }

                scratch.CopyTo(values);
            }
        }
    }
}
