using Battle.Com.Context.Create;
using Battle.Com.Context.Fields;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.General;
using Battle.Logic.Buff;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Behaviour.State.Dead.Component;
using Battle.Logic.Thing.Factory;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Systems;

/// <summary>
/// Destroys, at cleanup, the things flagged destroyed: a battlefield thing (one with an id, the Thing flag and a
/// creation context) first tells the view and the logic; records and other helper entities go silently. The dead
/// reason of a destroyed thing goes back to the battle's pool of reasons two frames later, for the next death, and
/// so does the lent create context of a destroyed script monster, for the next summon. At tear-down the ones still
/// waiting go back at once: no frame follows to read them, and the pools hand what they hold on to the next battle.
/// </summary>
public sealed class DestroyThingsSystem : LogicCleanupSystem, ITearDownSystem
{
    private readonly Group<LogicThingEntity> _destroyed;

    // Filled at each cleanup: the group's own snapshot would be a new array whenever a thing was flagged. Made with
    // room for a usual battle's things, so that it does not grow in the battle's frames.
    private readonly List<LogicThingEntity> _buffer = new(ThingWalks.UsualThings);

    // Reasons and lent create contexts of destroyed things, until nothing reads them any more.
    private readonly SpentThingHoldings _spent = new();

    public DestroyThingsSystem(LogicContexts contexts)
        : base(contexts)
    {
        _destroyed = contexts.logicThing.GetGroup(LogicThingMatcher.Destroyed);
    }

    public override void Cleanup()
    {
        int frame = Contexts.GetFrameCounter().FrameIndex;
        _spent.ReleaseReadOnes(this, frame);
        List<LogicThingEntity> things = _destroyed.GetEntities(_buffer);
        for (int i = 0; i < things.Count; i++)
        {
            LogicThingEntity thing = things[i];
            if (thing is { hasId: true, isThing: true, hasThingCreateContext: true })
            {
                Announce(thing);
            }

            _spent.Add(thing, frame);
            ThingFactory.DestroyThing(Contexts, thing);
        }

        things.Clear();
    }

    public void TearDown() => _spent.ReleaseAll(this);

    private void Announce(LogicThingEntity thing)
    {
        ThingCreateContext create = thing.thingCreateContext.Value;
        ThingDestroyMessage message;
        if (thing.isGeneral)
        {
            GeneralDestroyMessage general = ObjectPool<GeneralDestroyMessage>().Get();
            general.GeneralId = create is GeneralCreateContext generalCreate ? generalCreate.GeneralId : 0;
            message = general;
        }
        else
        {
            message = ObjectPool<ThingDestroyMessage>().Get();
        }

        message.Id = thing.id.Value;
        message.ThingType = thing.GetThingType();
        SendMessage(message);

        ThingDestroyEvent destroyEvent = ObjectPool<ThingDestroyEvent>().Get();
        destroyEvent.Id = thing.id.Value;
        destroyEvent.ThingType = thing.GetThingType();
        destroyEvent.CreateContext = create;
        SendEvent(destroyEvent);
    }
}

/// <summary>
/// Flags destroyed the property-operation records of a destroyed thing; the event of a thing destroyed at cleanup
/// arrives in the next frame, so its records go in that frame's cleanup.
/// </summary>
public sealed class DestroyPropertyOperationRecordOnTargetDestroySystem(LogicContexts contexts) : LogicEventSystem<ThingDestroyEvent>(contexts)
{
    public override void OnEvent(ThingDestroyEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        foreach (LogicThingEntity record in Contexts.logicThing.FindEntitiesWithPropertiesOperationTarget(e.Id))
        {
            record.isDestroyed = true;
        }
    }
}

/// <summary>Flags destroyed every thing whose duration has run out: now − creation time not below the duration.</summary>
public sealed class DestroyThingWhenDurationEndedSystem : LogicExecuteSystem
{
    private readonly Group<LogicThingEntity> _timed;

    public DestroyThingWhenDurationEndedSystem(LogicContexts contexts)
        : base(contexts)
    {
        _timed = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.CreateTime, LogicThingMatcher.Duration));
    }

    public override void Execute()
    {
        FixedPoint now = Contexts.GetClock().GetTime();
        LogicThingEntity[] things = _timed.GetEntities();
        for (int i = 0; i < things.Length; i++)
        {
            LogicThingEntity thing = things[i];
            if (now - thing.createTime.Value >= thing.duration.Value)
            {
                thing.isDestroyed = true;
            }
        }
    }
}

/// <summary>
/// A device placed with mutex 1 removes the other devices standing on its tile (generals and monsters stay). A
/// flagged device keeps its components until the cleanup, so two mutex devices that appear on one tile before this
/// system's turn remove each other.
/// </summary>
public sealed class ProcessDeviceMutexOnCreatedSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.Thing);

    protected override bool Filter(LogicThingEntity entity) => entity is { hasPosition: true, isDevice: true };

    protected override void Execute(List<LogicThingEntity> entities)
    {
        var pool = ListPool<ulong>();
        for (int i = 0; i < entities.Count; i++)
        {
            List<ulong> ids = pool.Get();
            ids.Clear();
            RemoveOthersOnTile(entities[i], ids);
            pool.Return(ids);
        }
    }

    private void RemoveOthersOnTile(LogicThingEntity device, List<ulong> ids)
    {
        if (!device.hasDeviceMutex || device.deviceMutex.Value != 1 || !device.hasPosition)
        {
            return;
        }

        TileInfo? tile = FieldTileUtils.GetTileDataByPosition(Contexts, device.position.Value);
        if (tile == null)
        {
            return;
        }

        ThingQueryUtils.QueryDeviceEntitiesInTileIndex(Contexts, tile.Index, ids);
        for (int i = 0; i < ids.Count; i++)
        {
            LogicThingEntity? other = Contexts.logicThing.GetEntityWithId(ids[i]);
            if (other != null && !ReferenceEquals(other, device))
            {
                other.isDestroyed = true;
            }
        }
    }
}

/// <summary>
/// At tear-down, destroys every entity of the thing context, without messages or events, the way a destroy in the
/// battle does: a living creature's lists, sets, agent and state machine go back to their pools, and so do a thing's
/// dead reason and a script monster's lent create context, as the cleanup's destroy hands them back, so that the next
/// battle's pools take them on instead of making new ones.
/// </summary>
public sealed class ThingTeardownSystem(LogicContexts contexts) : LogicTearDownSystem(contexts)
{
    // What the destroyed things held, handed back once all are destroyed: nothing reads them after the tear-down.
    private readonly SpentThingHoldings _spent = new();

    public override void TearDown()
    {
        // The buffs' tear-down comes after this one and finds their caster mirrors gone: their snapshots go back first.
        BuffExtensions.HandBackStandingMirrorSnapshots(Contexts);
        LogicThingEntity[] entities = Contexts.logicThing.GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            LogicThingEntity thing = entities[i];
            _spent.Add(thing, 0);
            ThingFactory.DestroyThing(Contexts, thing);
        }

        _spent.ReleaseAll(this);
    }
}

/// <summary>
/// What a destroyed thing held that goes back to the battle's pools once nothing reads it (see
/// <see cref="SpentObjects{T}"/>): its dead reason, and a script monster's lent create context.
/// </summary>
internal sealed class SpentThingHoldings
{
    private readonly SpentDeadReasons _reasons = new();
    private readonly SpentMonsterContexts _lent = new();

    /// <summary>Notes what <paramref name="thing"/>, destroyed in <paramref name="frame"/>, gives up; to be called before its destroy.</summary>
    public void Add(LogicThingEntity thing, int frame)
    {
        if (thing.hasDeadReason)
        {
            _reasons.Add(thing.deadReason.Value, frame);
        }

        if (MonsterContexts.IsLent(thing, out MonsterCreateContext? lent))
        {
            _lent.Add(lent!, frame);
        }
    }

    /// <summary>Hands back what was given up two frames or more before <paramref name="frame"/>.</summary>
    public void ReleaseReadOnes(LogicContextsBridge pools, int frame)
    {
        _reasons.ReleaseReadOnes(pools, frame);
        _lent.ReleaseReadOnes(pools, frame);
    }

    /// <summary>Hands back everything still waiting: for the tear-down.</summary>
    public void ReleaseAll(LogicContextsBridge pools)
    {
        _reasons.ReleaseAll(pools);
        _lent.ReleaseAll(pools);
    }
}
