using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic.Base;
using System.Runtime.InteropServices;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Field.Systems;

// Blockers hold back the walkers that touch their tile. Each thing with a block count owns one tile block: a field
// entity on the tile it stood on when the block was made, listing the things it holds, at most its block count.
// A held thing stands still and carries Blocked, BlockedBy (the blocker) and BlockedAtTile (the tile block's id).
// There is no camp test: a blocker holds any blockable thing that overlaps its tile.

/// <summary>
/// Keeps one tile block per blocker: when a thing with an id and a position gets a block count, or its block count
/// is replaced, its tile block takes the new count (its tile and list unchanged), or one is made on the tile under it.
/// A blocker on no tile gets none.
/// </summary>
public sealed class AddTileBlockSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.BlockCount);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasId: true, hasPosition: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity blocker = entities[i];
            TileInfo? tile = FieldTileUtils.GetTileDataByPosition(Contexts, blocker.position.Value);
            if (tile == null)
            {
                continue;
            }

            ulong blockerId = blocker.id.Value;
            int blockCount = blocker.blockCount.Value;
            LogicFieldEntity? block = Contexts.logicField.GetEntityWithFieldTileBlockInfo(blockerId);
            if (block != null)
            {
                block.ReplaceFieldTileBlockInfo(blockerId, blockCount, block.fieldTileBlockInfo.BlockList);
                continue;
            }

            block = Contexts.logicField.CreateEntity();
            block.AddId(Contexts.GetIndependentId());
            block.AddFieldTileId(tile.Index);
            block.AddFieldTileBlockInfo(blockerId, blockCount, ListPool<ulong>().Get());
        }
    }
}

/// <summary>
/// Ends a blocker's tile block when the blocker dies or is destroyed, whichever comes first. Flagging the tile block
/// destroyed releases every thing it holds at once, inside the same event (see
/// <see cref="RemoveBlockableFromBlockListSystem.OnBlockEntityDestroy"/>).
/// </summary>
public sealed class RemoveTileBlockSystem : LogicInitializeSystem
{
    private readonly Group<LogicThingEntity> _destroyedBlockers;
    private readonly Group<LogicThingEntity> _deadBlockers;
    private readonly GroupChanged<LogicThingEntity> _onDestroyedEntityAdded;
    private readonly GroupChanged<LogicThingEntity> _onDeadEntityAdded;

    public RemoveTileBlockSystem(LogicContexts contexts)
        : base(contexts)
    {
        _destroyedBlockers = contexts.logicThing.GetGroup(
            LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.BlockCount, LogicThingMatcher.Destroyed));
        _deadBlockers = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.BlockCount, LogicThingMatcher.Dead));
        _onDestroyedEntityAdded = OnDestroyedEntityAdded;
        _onDeadEntityAdded = OnDeadEntityAdded;
    }

    public override void Initialize()
    {
        _destroyedBlockers.OnEntityAdded += _onDestroyedEntityAdded;
        _deadBlockers.OnEntityAdded += _onDeadEntityAdded;
    }

    public override void TearDown()
    {
        _destroyedBlockers.OnEntityAdded -= _onDestroyedEntityAdded;
        _deadBlockers.OnEntityAdded -= _onDeadEntityAdded;
    }

    public void OnDestroyedEntityAdded(Group<LogicThingEntity> group, LogicThingEntity entity, int index, IComponent component) =>
        DestroyBlock(entity);

    public void OnDeadEntityAdded(Group<LogicThingEntity> group, LogicThingEntity entity, int index, IComponent component) =>
        DestroyBlock(entity);

    /// <summary>Flags the blocker's tile block destroyed; nothing when it has none.</summary>
    public void DestroyBlock(LogicThingEntity thingEntity)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        LogicFieldEntity? block = Contexts.logicField.GetEntityWithFieldTileBlockInfo(thingEntity.id.Value);
        if (block != null)
        {
            block.isDestroyed = true;
        }
    }
}

/// <summary>
/// Lets go of held things: every frame each block list drops the entries that are no longer valid (the thing is
/// gone, destroyed, dead or no longer blockable, has left the tile, or stands beyond the block count), and a tile
/// block flagged destroyed releases all its things at once.
/// </summary>
public sealed class RemoveBlockableFromBlockListSystem : LogicInitializeSystem, IExecuteSystem
{
    private readonly Group<LogicFieldEntity> _blocks;
    private readonly Group<LogicFieldEntity> _destroyedBlocks;
    private readonly GroupChanged<LogicFieldEntity> _onBlockEntityDestroy;
    // The group changes most frames, so a snapshot array would be new each time; a copy in group order is walked,
    // made with room for a usual battle's tile blocks (one per blocker) so that it does not grow in the first frames.
    private readonly List<LogicFieldEntity> _walk = new(ThingWalks.UsualThings);

    // Most tile blocks hold nobody (every walker may own one, and only a few blockers have room), and reading each
    // one's list every frame costs a chain of memory reads per block. So once the catching step tells this one of
    // each thing it adds to a list (see FillsAreTold), the walk validates only the tile blocks whose list may hold
    // entries, in group order as before; the lists it passes over are empty, and their validation does nothing.
    // A list gains entries only by a catch (TryBlock, which tells of it) or by coming with a tile block's info, and
    // a tile block gets into the group, its info added or replaced (a replacement is raised as a removal and an
    // addition), only by the group's addition, which is noted too. Nothing else adds to a list (a list is handed out
    // by the info alone). A noted block stays noted while a validation leaves its list non-empty; one that left the
    // group is forgotten, and noted again if it comes back.
    private readonly List<LogicFieldEntity> _noted = new(ThingWalks.UsualThings);
    private readonly List<LogicFieldEntity> _walkNoted = new(ThingWalks.UsualThings);
    private readonly GroupChanged<LogicFieldEntity> _onBlockAdded;
    private bool _fillsTold;

    // More noted blocks than this, and every block is validated, as the walk is cheaper then than the search.
    private const int NotedWalkLimit = 16;

    public RemoveBlockableFromBlockListSystem(LogicContexts contexts)
        : base(contexts)
    {
        _blocks = contexts.logicField.GetGroup(
            LogicFieldMatcher.AllOf(LogicFieldMatcher.Id, LogicFieldMatcher.FieldTileId, LogicFieldMatcher.FieldTileBlockInfo));
        _destroyedBlocks = contexts.logicField.GetGroup(LogicFieldMatcher.AllOf(
            LogicFieldMatcher.Id, LogicFieldMatcher.FieldTileId, LogicFieldMatcher.FieldTileBlockInfo, LogicFieldMatcher.Destroyed));
        _onBlockEntityDestroy = OnBlockEntityDestroy;
        _onBlockAdded = (_, entity, _, _) => Note(entity);
    }

    public override void Initialize()
    {
        _destroyedBlocks.OnEntityAdded += _onBlockEntityDestroy;
        _blocks.OnEntityAdded += _onBlockAdded;
        // The tile blocks there before are noted as if they had just come.
        foreach (LogicFieldEntity block in _blocks)
        {
            Note(block);
        }
    }

    public override void TearDown()
    {
        _destroyedBlocks.OnEntityAdded -= _onBlockEntityDestroy;
        _blocks.OnEntityAdded -= _onBlockAdded;
        _noted.Clear();
        _walkNoted.Clear();
        _walk.Clear();
    }

    /// <summary>From now on the catching step tells of every entry it adds (see <see cref="Note"/>): the walk may pass over the others.</summary>
    internal void FillsAreTold() => _fillsTold = true;

    /// <summary>The tile block's list may hold entries: the next walk validates it.</summary>
    internal void Note(LogicFieldEntity block)
    {
        if (ByReference.IndexOf(_noted, block) < 0)
        {
            _noted.Add(block);
        }
    }

    public void Execute()
    {
        List<LogicFieldEntity> blocks = _blocks.GetEntities(_walk);
        if (!_fillsTold)
        {
            for (int i = 0; i < blocks.Count; i++)
            {
                ValidateBlockList(blocks[i]);
            }

            return;
        }

        // What is noted from here on is for the next walk, as are the blocks left holding entries.
        List<LogicFieldEntity> noted = _walkNoted;
        noted.Clear();
        noted.AddRange(_noted);
        _noted.Clear();
        bool all = noted.Count > NotedWalkLimit;
        for (int i = 0; i < blocks.Count; i++)
        {
            LogicFieldEntity block = blocks[i];
            if (!all && ByReference.IndexOf(noted, block) < 0)
            {
                continue;
            }

            ValidateBlockList(block);
            if (block is { hasFieldTileBlockInfo: true, fieldTileBlockInfo.BlockList.Count: not 0 })
            {
                Note(block);
            }
        }

        noted.Clear();
    }

    /// <summary>A tile block was flagged destroyed: its things are released in list order and the list is emptied.</summary>
    public void OnBlockEntityDestroy(Group<LogicFieldEntity> group, LogicFieldEntity entity, int index, IComponent component)
    {
        ArgumentNullException.ThrowIfNull(entity);
        List<ulong> held = entity.fieldTileBlockInfo.BlockList;
        for (int i = 0; i < held.Count; i++)
        {
            ResetBlockableEntity(held[i]);
        }

        held.Clear();
    }

    /// <summary>Frees a held thing (its velocity is left as it is); nothing for a thing that is gone or not held.</summary>
    public void ResetBlockableEntity(ulong thingId)
    {
        LogicThingEntity? thing = Contexts.logicThing.GetEntityWithId(thingId);
        if (thing is not { hasBlockedAtTile: true })
        {
            return;
        }

        thing.RemoveBlockedAtTile();
        if (thing.hasBlockedBy)
        {
            thing.RemoveBlockedBy();
        }

        thing.isBlocked = false;
    }

    /// <summary>
    /// Marks, from position 0 up, every entry whose thing is not valid, no longer overlaps the tile block's tile or
    /// stands at or beyond the block count; then releases and removes the marked ones from the highest position down,
    /// so the others keep their order.
    /// </summary>
    public void ValidateBlockList(LogicFieldEntity blockEntity)
    {
        ArgumentNullException.ThrowIfNull(blockEntity);
        List<ulong> held = blockEntity.fieldTileBlockInfo.BlockList;
        if (held.Count == 0)
        {
            return;
        }

        int blockCount = blockEntity.fieldTileBlockInfo.BlockCount;
        int tileIndex = blockEntity.fieldTileId.Value;
        var pool = ListPool<int>();
        List<int> invalid = pool.Get();

        // Each held thing is looked up once for both tests, and the tile's square is placed once for the list, when
        // first needed: the tests only read, so the marks are those of testing each entry on its own.
        RangeUtils.PlacedRectangle? square = null;
        bool placed = false;
        for (int i = 0; i < held.Count; i++)
        {
            LogicThingEntity? thing = Contexts.logicThing.GetEntityWithId(held[i]);
            bool keep = thing is { isDestroyed: false, isDead: false, isBlockable: true } && i < blockCount;
            if (keep && thing!.hasPosition)
            {
                if (!placed)
                {
                    square = FieldUtils.TileSquare(Contexts, tileIndex);
                    placed = true;
                }

                keep = square is not { } tile || tile.Overlaps(thing.position.Value, ThingExtensions.RadiusOf(thing));
            }

            if (!keep)
            {
                invalid.Add(i);
            }
        }

        for (int i = invalid.Count - 1; i >= 0; i--)
        {
            int position = invalid[i];
            ResetBlockableEntity(held[position]);
            held.RemoveAt(position);
        }

        pool.Return(invalid);
    }

    /// <summary>The thing exists, is neither destroyed nor dead, and can still be held.</summary>
    public bool IsThingValid(ulong thingId) =>
        Contexts.logicThing.GetEntityWithId(thingId) is { isDestroyed: false, isDead: false, isBlockable: true };
}

/// <summary>
/// Catches free blockable things each frame: every thing that is blockable, not held, not destroyed and not dying is
/// tried against the blockers in group order, and the first whose tile block has room and whose tile it overlaps holds
/// it. A blocker standing on a tower or blocked tile holds nobody.
/// </summary>
public sealed class AddBlockableToBlockListSystem : LogicInitializeSystem, IExecuteSystem
{
    private static readonly int BlockingFootings = (int)(FieldDef.TileType.Tower | FieldDef.TileType.Blocked);

    private readonly Group<LogicThingEntity> _blockables;
    private readonly Group<LogicThingEntity> _blockSources;
    // Made, as the lists below, with room for a usual battle's blockers, so that they do not grow in its first frames
    // (their storage reaches no result: each is filled in blocker order and read by index).
    private readonly List<Usable> _usable = new(ThingWalks.UsualThings);
    // The group changes most frames, so a snapshot array would be new each time; a copy in group order is walked.
    private readonly List<LogicThingEntity> _walk = new(ThingWalks.UsualThings);
    // The blockers too: the group changes whenever a blocker is placed or dies, and its snapshot array with it.
    private readonly List<LogicThingEntity> _sourceWalk = new(ThingWalks.UsualThings);

    // For each blocker of the group, in its order, the tile block filed under the blocker's id (null: none),
    // as the block index last gave it. A pairing changes only when a blocker joins, leaves or has a watched part
    // replaced (its id among them; the first two change the copied list), or when a tile block's info or tile id
    // is added, removed or replaced, which is all the block index follows: the handlers below mark the pairs stale on
    // each of those, and they are looked up again at the next walk. What else decides whether a blocker may hold
    // things (its footing, its block's tile and capacity) is read afresh each frame.
    private bool _pairsStale = true;
    // How many blockers the group had when the pairs were last worked out.
    private int _pairedSources = -1;

    // The tile blocks whose info gives a count above 0, kept by the info group's handlers (an info is only ever
    // added, replaced or removed, never written in place): every walker owns a tile block, but only a few blockers
    // may hold anybody, and a blocker whose block has no count is never usable. So the pairs are worked out from these
    // blocks, each paired with the thing whose id its info names (both indexes file one entity per id, so that thing
    // is the blocker whose id the block is filed under) and placed by that blocker's place in the group, instead of
    // looking up the block of every blocker. With more of them than CountedLimit every blocker is looked up, as the
    // search is dearer then.
    private readonly List<LogicFieldEntity> _counted = new(CountedLimit);
    private readonly List<(int Place, LogicFieldEntity Block)> _pairs = new(CountedLimit);
    private const int CountedLimit = 32;

    // Whether _usable was worked out from the pairs as they stand (see Usables): a stale pairing makes it stale too.
    private bool _usableFresh;
    private readonly Group<LogicFieldEntity> _blockInfos;
    private readonly Group<LogicFieldEntity> _blockTiles;
    private readonly GroupChanged<LogicThingEntity> _onSourceChanged;
    private readonly GroupChanged<LogicFieldEntity> _onBlockChanged;
    private readonly GroupChanged<LogicFieldEntity> _onInfoAdded;
    private readonly GroupChanged<LogicFieldEntity> _onInfoRemoved;

    // The validating step, told of each entry this one adds (null: none is told).
    private readonly RemoveBlockableFromBlockListSystem? _lists;

    /// <summary>The catching step that tells <paramref name="lists"/> of each entry it adds to a tile block's list.</summary>
    internal AddBlockableToBlockListSystem(LogicContexts contexts, RemoveBlockableFromBlockListSystem lists)
        : this(contexts)
    {
        _lists = lists;
        lists.FillsAreTold();
    }

    public AddBlockableToBlockListSystem(LogicContexts contexts)
        : base(contexts)
    {
        _blockables = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Blockable, LogicThingMatcher.Position)
            .NoneOf(LogicThingMatcher.Blocked, LogicThingMatcher.Destroyed, LogicThingMatcher.DeadState));
        _blockSources = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.BlockCount, LogicThingMatcher.TileType)
            .NoneOf(LogicThingMatcher.Destroyed, LogicThingMatcher.DeadState));
        _blockInfos = contexts.logicField.GetGroup(LogicFieldMatcher.FieldTileBlockInfo);
        _blockTiles = contexts.logicField.GetGroup(LogicFieldMatcher.FieldTileId);
        _onSourceChanged = (_, _, _, _) => _pairsStale = true;
        _onBlockChanged = (_, _, _, _) => _pairsStale = true;
        _onInfoAdded = (_, block, _, component) =>
        {
            _pairsStale = true;
            Count(block, component);
        };
        _onInfoRemoved = (_, block, _, _) =>
        {
            _pairsStale = true;
            int at = ByReference.IndexOf(_counted, block);
            if (at >= 0)
            {
                _counted.RemoveAt(at);
            }
        };
    }

    private void Count(LogicFieldEntity block, IComponent? component)
    {
        var info = component as Component.FieldTileBlockInfoComponent ?? (block.hasFieldTileBlockInfo ? block.fieldTileBlockInfo : null);
        if (info is { BlockCount: > 0 } && ByReference.IndexOf(_counted, block) < 0)
        {
            _counted.Add(block);
        }
    }

    // A replacement on a member is raised to a group as a removal and an addition, so these two catch it as well.
    public override void Initialize()
    {
        _pairsStale = true;
        _blockSources.OnEntityAdded += _onSourceChanged;
        _blockSources.OnEntityRemoved += _onSourceChanged;
        _blockInfos.OnEntityAdded += _onInfoAdded;
        _blockInfos.OnEntityRemoved += _onInfoRemoved;
        _blockTiles.OnEntityAdded += _onBlockChanged;
        _blockTiles.OnEntityRemoved += _onBlockChanged;
        _counted.Clear();
        foreach (LogicFieldEntity block in _blockInfos)
        {
            Count(block, null);
        }
    }

    public override void TearDown()
    {
        _blockSources.OnEntityAdded -= _onSourceChanged;
        _blockSources.OnEntityRemoved -= _onSourceChanged;
        _blockInfos.OnEntityAdded -= _onInfoAdded;
        _blockInfos.OnEntityRemoved -= _onInfoRemoved;
        _blockTiles.OnEntityAdded -= _onBlockChanged;
        _blockTiles.OnEntityRemoved -= _onBlockChanged;
        _counted.Clear();
        _pairs.Clear();
        _pairedSources = -1;
        _pairsStale = true;
        _usable.Clear();
        _usableFresh = false;
    }

    public void Execute()
    {
        List<LogicThingEntity> things = _blockables.GetEntities(_walk);
        if (things.Count == 0)
        {
            return;
        }

        // Whether a blocker can hold anybody at all (its block, its footing, its capacity) does not change while the
        // free things are tried, so it is worked out once a frame; the room left and the overlap are tested per thing.
        List<Usable> usable = Usables(_usable);
        if (things.Count <= ThingWalks.ReadyCrowd)
        {
            for (int i = 0; i < things.Count; i++)
            {
                TryBlock(things[i], usable);
            }

            return;
        }

        // Over a large crowd each run of things is read first (the position and radius a try reads), so that the waits
        // on their objects overlap; the tries then run as above, one thing after another in group order.
        long readied = 0;
        for (int start = 0; start < things.Count; start += ThingWalks.ReadyRun)
        {
            int end = Math.Min(things.Count, start + ThingWalks.ReadyRun);
            for (int i = start; i < end; i++)
            {
                LogicThingEntity thing = things[i];
                readied ^= (thing.hasPosition ? thing.position.Value.x.RawValue : 0) ^ ThingExtensions.RadiusOf(thing).RawValue;
            }

            for (int i = start; i < end; i++)
            {
                TryBlock(things[i], usable);
            }
        }

        _readied = readied;
    }

    // What the last readying read, folded together, so that the reads are kept; nothing uses it.
    private long _readied;

    /// <summary>Tries the blockers in order; the first that can hold the thing catches it and stops it.</summary>
    public void ValidateThingBlockState(LogicThingEntity thingEntity, LogicThingEntity[] blockSources)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(blockSources);
        TryBlock(thingEntity, Usables(blockSources, []));
    }

    /// <summary>The blockers that may hold things at all, in order, with their tile blocks, into the cleared list.</summary>
    private List<Usable> Usables(ReadOnlySpan<LogicThingEntity> sources, List<Usable> usable)
    {
        usable.Clear();
        for (int i = 0; i < sources.Length; i++)
        {
            if (UsableBlock(sources[i], Contexts.logicField.GetEntityWithFieldTileBlockInfo(sources[i].id.Value)) is { } block)
            {
                usable.Add(new Usable(sources[i], block));
            }
        }

        return usable;
    }

    /// <summary>
    /// <see cref="Usables(ReadOnlySpan{LogicThingEntity}, List{Usable})"/> for the blocker group, each blocker's tile
    /// block taken from the pairs, which are looked up again first when stale. The list is kept from frame to frame
    /// while the pairs stand, with only its placed squares forgotten: what decides whether a blocker may hold things
    /// (its tile type, its block's tile id and info, whose count and list the entry keeps) changes only by additions,
    /// replacements and removals that the handlers mark stale (nothing writes them in place), and so do the blockers
    /// and their order.
    /// </summary>
    private List<Usable> Usables(List<Usable> usable)
    {
        if (!_pairsStale && _pairedSources == _blockSources.count && _usableFresh)
        {
            Span<Usable> kept = CollectionsMarshal.AsSpan(usable);
            for (int i = 0; i < kept.Length; i++)
            {
                kept[i].Placed = false;
                kept[i].Square = null;
            }

            return usable;
        }

        List<LogicThingEntity> sources = _blockSources.GetEntities(_sourceWalk);
        usable.Clear();
        if (_counted.Count <= CountedLimit)
        {
            Pair(sources);
            for (int i = 0; i < _pairs.Count; i++)
            {
                LogicThingEntity source = sources[_pairs[i].Place];
                if (UsableBlock(source, _pairs[i].Block) is { } block)
                {
                    usable.Add(new Usable(source, block));
                }
            }

            _pairs.Clear();
        }
        else
        {
            for (int i = 0; i < sources.Count; i++)
            {
                if (UsableBlock(sources[i], Contexts.logicField.GetEntityWithFieldTileBlockInfo(sources[i].id.Value)) is { } block)
                {
                    usable.Add(new Usable(sources[i], block));
                }
            }
        }

        _pairsStale = false;
        _pairedSources = sources.Count;
        _usableFresh = true;
        return usable;
    }

    /// <summary>
    /// The counted tile blocks that have a tile, each with the place in <paramref name="sources"/> of the blocker it is
    /// filed under, in the blockers' order; a block whose blocker is not in the group is left out.
    /// </summary>
    private void Pair(List<LogicThingEntity> sources)
    {
        _pairs.Clear();
        for (int i = 0; i < _counted.Count; i++)
        {
            LogicFieldEntity block = _counted[i];
            if (!block.hasFieldTileId || Contexts.logicThing.GetEntityWithId(block.fieldTileBlockInfo.Id) is not { } owner)
            {
                continue;
            }

            int place = ByReference.IndexOf(sources, owner);
            if (place < 0)
            {
                continue;
            }

            int at = _pairs.Count;
            while (at > 0 && _pairs[at - 1].Place > place)
            {
                at--;
            }

            _pairs.Insert(at, (place, block));
        }
    }

    /// <summary>
    /// The blocker's tile block (the one filed under its id) when it may hold things at all: it has a tile, a capacity,
    /// and a footing that holds nobody is not its.
    /// </summary>
    private static LogicFieldEntity? UsableBlock(LogicThingEntity source, LogicFieldEntity? block) =>
        block is not { hasFieldTileId: true } || ((int)source.tileType.Value & BlockingFootings) != 0 || block.fieldTileBlockInfo.BlockCount <= 0
            ? null
            : block;

    private void TryBlock(LogicThingEntity thingEntity, List<Usable> usable)
    {
        // The thing is tested against many tiles: its footprint is read once, and each blocker's tile square is placed
        // once a frame, when it is first needed.
        FixedVector position = thingEntity.position.Value;
        FixedPoint radius = ThingExtensions.RadiusOf(thingEntity);
        Span<Usable> blockers = CollectionsMarshal.AsSpan(usable);
        for (int i = 0; i < blockers.Length; i++)
        {
            ref Usable blocker = ref blockers[i];
            LogicFieldEntity block = blocker.Block;
            List<ulong> held = blocker.Held;
            if (held.Count >= blocker.BlockCount)
            {
                continue;
            }

            if (!blocker.Placed)
            {
                blocker.Square = FieldUtils.TileSquare(Contexts, block.fieldTileId.Value);
                blocker.Placed = true;
            }

            if (blocker.Square is { } square && !square.Overlaps(position, radius))
            {
                continue;
            }

            held.Add(thingEntity.id.Value);
            _lists?.Note(block);
            thingEntity.ReplaceBlockedAtTile(block.id.Value);
            thingEntity.ReplaceBlockedBy(blocker.Source.id.Value);
            thingEntity.ReplaceVelocity(FixedVector.zero);
            thingEntity.isBlocked = true;
            return;
        }
    }

    /// <summary>
    /// A blocker that may hold things, its tile block with the block's list and count (nothing replaces a tile block's
    /// info while the free things are tried: that waits for the block count's collector), and its tile's square once
    /// placed (null: every thing overlaps).
    /// </summary>
    private struct Usable(LogicThingEntity source, LogicFieldEntity block)
    {
        public readonly LogicThingEntity Source = source;
        public readonly LogicFieldEntity Block = block;
        public readonly List<ulong> Held = block.fieldTileBlockInfo.BlockList;
        public readonly int BlockCount = block.fieldTileBlockInfo.BlockCount;
        public bool Placed;
        public RangeUtils.PlacedRectangle? Square;
    }
}
