using Battle.Logic.Base;
using nLoom.Core.ObjectPools;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Common.Events;

/// <summary>The event bus's own systems, the first group of the frame step.</summary>
public sealed class EventSystems : Feature
{
    public EventSystems(LogicContexts contexts)
    {
        Add(new DestroyEventSystem(contexts));
        Add(new CleanupEventSystem(contexts));
        Add(new TearDownEventSystem(contexts));
    }
}

/// <summary>At the start of each frame, picks the events of earlier frames for destruction at the frame's cleanup.</summary>
public sealed class DestroyEventSystem : LogicExecuteSystem
{
    // The events walked are those of the payload group the listeners' routers share. Only the bus sends events, and
    // it gives each its frame index and then its payload at once, so outside that call and a destruction every event
    // holds both, and this group lists the same entities in the same places as a group over the frame index would.
    // That second group is not made: the frame index then has no group to keep up to date on every send and destroy.
    private readonly Group<LogicEventEntity> _eventGroup;
    private readonly ExpiredEvents _expired;

    public DestroyEventSystem(LogicContexts contexts)
        : base(contexts)
    {
        _eventGroup = contexts.logicEvent.GetGroup(LogicEventSystemBase.EventMatcher);
        _expired = contexts.EventRouters().Expired;
    }

    public override void Execute()
    {
        int frameIndex = Contexts.GetFrameCounter().FrameIndex;
        if (_eventGroup.count != 0)
        {
            _expired.Pick(_eventGroup, frameIndex);
        }
    }
}

/// <summary>At each frame's cleanup, destroys the picked events and hands their payloads back to the pools.</summary>
public sealed class CleanupEventSystem : LogicCleanupSystem
{
    private readonly ExpiredEvents _expired;

    public CleanupEventSystem(LogicContexts contexts)
        : base(contexts)
    {
        _expired = contexts.EventRouters().Expired;
    }

    public override void Cleanup()
    {
        List<LogicEventEntity> entities = _expired.Entities;
        if (entities.Count == 0)
        {
            return;
        }

        // The battle's pool manager, looked up once for the pass; the usual one is called directly rather than
        // through the interface for every payload.
        IObjectPoolManager pools = Contexts.ObjectPoolManager();
        ObjectPoolManager? shared = pools as ObjectPoolManager;
        int done = 0;
        try
        {
            for (; done < entities.Count; done++)
            {
                LogicEventEntity entity = entities[done];
                if (entity.hasEventContext)
                {
                    IEventContext payload = entity.eventContext.Value;
                    if (payload is IResetOnReturnEvent reset)
                    {
                        reset.ResetOnReturn();
                    }

                    if (shared != null)
                    {
                        shared.TryReturn(payload);
                    }
                    else
                    {
                        pools.TryReturn(payload);
                    }
                }

                entity.Destroy();
            }
        }
        finally
        {
            // Only the destroyed ones leave: one whose return threw stays picked, with those after it.
            _expired.Destroyed(done);
        }
    }
}

/// <summary>
/// The events picked for destruction and not destroyed yet, in the order picked. This list stands for a Destroyed
/// flag on each event: the bus's cleanup is the only reader of that flag in the event context (no other system,
/// group, collector or index of the context matches it), and a list costs no component add, group entry and
/// removal per event. The order is the one the flagged group would list: the flagged group starts empty at each
/// pick after a full cleanup and is only added to until the cleanup, so it lists the events in flagging order.
/// </summary>
internal sealed class ExpiredEvents
{
    // An ended battle's emptied list when there is one: each battle's list grew anew to the most events one frame
    // expires.
    public List<LogicEventEntity> Entities { get; private set; } = KeptLists<LogicEventEntity>.Take();

    /// <summary>At the battle's tear-down: forgets the picks and gives the list's storage on to a later battle.</summary>
    public void GiveOn()
    {
        List<LogicEventEntity> given = Entities;
        Entities = [];
        KeptLists<LogicEventEntity>.Return(given);
    }

    // The frame index of the last pick. The frame index only grows, so every event alive and not picked then
    // carries it or a later one, and every event picked then an earlier one. When a pick is still waiting (a frame
    // whose cleanup did not run, or stopped at a throw), a new pick so skips the waiting events and adds exactly the
    // ones that flagging again would newly flag; otherwise no event alive is picked and none is skipped.
    private int _pickedAt;

    /// <summary>Adds, in group order, every event of the group sent before <paramref name="frameIndex"/> and not already picked.</summary>
    public void Pick(Group<LogicEventEntity> events, int frameIndex)
    {
        int since = Entities.Count == 0 ? int.MinValue : _pickedAt;
        foreach (LogicEventEntity entity in events)
        {
            int sentAt = entity.eventFrameIndex.Value;
            if (sentAt != frameIndex && sentAt >= since)
            {
                Entities.Add(entity);
            }
        }

        _pickedAt = frameIndex;
    }

    /// <summary>Drops the first <paramref name="count"/> picked events, the ones just destroyed.</summary>
    public void Destroyed(int count)
    {
        if (count == Entities.Count)
        {
            Entities.Clear();
        }
        else
        {
            Entities.RemoveRange(0, count);
        }
    }
}

/// <summary>At tear-down, destroys every remaining event; their payloads are not returned.</summary>
public sealed class TearDownEventSystem(LogicContexts contexts) : LogicTearDownSystem(contexts)
{
    public override void TearDown()
    {
        LogicEventEntity[] entities = Contexts.logicEvent.GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            entities[i].Destroy();
        }

        // The picked events are among those just destroyed.
        Contexts.EventRouters().Expired.GiveOn();
    }
}

/// <summary>A payload put back into its starting state when the bus returns it to its pool.</summary>
internal interface IResetOnReturnEvent
{
    void ResetOnReturn();
}
