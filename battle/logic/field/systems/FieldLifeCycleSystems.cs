using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.State.Dead.Component;
using Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Field.Systems;

/// <summary>
/// Kills the things that may drop (land monsters) when they stand on a hole or on no tile at all, unless they travel
/// through a tunnel. A fall into a hole records the hole's tile as the dead reason; off the grid no reason is kept.
/// </summary>
public sealed class DetectThingEnterHoleSystem : LogicExecuteSystem
{
    private static readonly Matcher<LogicThingEntity> DropableMatcher =
        LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Position, LogicThingMatcher.Dropable).NoneOf(LogicThingMatcher.InTunnel);

    private readonly Group<LogicThingEntity> _things;
    // The group changes most frames, so a snapshot array would be new each time; a copy in group order is walked.
    private readonly List<LogicThingEntity> _walk = new(ThingWalks.UsualThings);

    public DetectThingEnterHoleSystem(LogicContexts contexts)
        : base(contexts)
    {
        _things = contexts.logicThing.GetGroup(DropableMatcher);
    }

    public override void Execute()
    {
        List<LogicThingEntity> things = _things.GetEntities(_walk);
        bool readies = things.Count > ThingWalks.ReadyCrowd;
        long readied = 0;
        for (int i = 0; i < things.Count; i++)
        {
            // Over a large crowd each run of things is read first, so that the waits on their objects overlap.
            if (readies && i % ThingWalks.ReadyRun == 0)
            {
                for (int k = i, end = Math.Min(things.Count, i + ThingWalks.ReadyRun); k < end; k++)
                {
                    readied ^= things[k].hasPosition ? things[k].position.Value.x.RawValue : 0;
                }
            }

            LogicThingEntity thing = things[i];
            TileInfo? tile = FieldTileUtils.GetTileDataByPosition(Contexts, thing.position.Value);
            if (tile == null)
            {
                thing.Dead(Contexts);
                LogWarning(LogTagDef.FieldLogTag, "Tile data not found after thing position updated, id: {0}, force dying..", thing.id.Value);
            }
            else if ((tile.Flag & (int)FieldDef.TileType.Hole) != 0)
            {
                thing.ReplaceDeadReason(new DeadReasonContext { UserData = new POUserDataDropHole { TileIndex = tile.Index } });
                thing.Dead(Contexts);
            }
        }

        _readied = readied;
    }

    // What the last readying read (each thing's position), folded together, so that the reads are kept; nothing uses it.
    private long _readied;
}

/// <summary>Destroys the field entities flagged destroyed at the end of each frame; a tile block's list goes back to the pool.</summary>
public sealed class DestroyFiledEntitySystem : LogicCleanupSystem
{
    private readonly Group<LogicFieldEntity> _destroyed;

    // The destroyed group changes every frame, so a group snapshot would be a new array each frame: the system's own
    // copy in group order is walked instead, and emptied after the walk so that it holds no destroyed entity. It is
    // made with the system, with room for a usual battle's things, so that no frame grows it.
    private readonly List<LogicFieldEntity> _buffer = new(ThingWalks.UsualThings);

    public DestroyFiledEntitySystem(LogicContexts contexts)
        : base(contexts)
    {
        _destroyed = contexts.logicField.GetGroup(LogicFieldMatcher.Destroyed);
    }

    public override void Cleanup()
    {
        if (_destroyed.count == 0)
        {
            return;
        }

        List<LogicFieldEntity> entities = _destroyed.GetEntities(_buffer);
        for (int i = 0; i < entities.Count; i++)
        {
            LogicFieldEntity entity = entities[i];
            if (entity.hasFieldTileBlockInfo)
            {
                ListPool<ulong>().Return(entity.fieldTileBlockInfo.BlockList);
            }

            entity.Destroy();
        }

        entities.Clear();
    }
}

/// <summary>
/// At tear-down, destroys every field entity. The block lists of the tile blocks still standing are kept by the list
/// pool for later gets that find no list of their storage, without being counted as handed back (see
/// <see cref="nLoom.Core.ObjectPools.SizedListPool{T}.Discard"/>): the storage every get hands out stays the one it
/// was, and the next battle's tile blocks take these emptied lists instead of making new ones.
/// </summary>
public sealed class ClearFieldSystem(LogicContexts contexts) : LogicTearDownSystem(contexts)
{
    public override void TearDown()
    {
        LogicFieldEntity[] entities = Contexts.logicField.GetEntities();
        var lists = Contexts.ListPool<ulong>();
        for (int i = 0; i < entities.Length; i++)
        {
            LogicFieldEntity entity = entities[i];
            // Each tile block owns its list alone (one is given at the block's making, and a replacement passes the
            // block's own back); once the block is gone only its pooled component names it, and a pooled component
            // is given a list anew before it is attached again.
            List<ulong>? held = entity.hasFieldTileBlockInfo ? entity.fieldTileBlockInfo.BlockList : null;
            entity.Destroy();
            if (held != null)
            {
                lists.Discard(held);
            }
        }
    }
}
