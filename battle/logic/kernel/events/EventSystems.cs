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

/// <summary>At the start of each frame, flags the events of earlier frames for destruction.</summary>
public sealed class DestroyEventSystem : LogicExecuteSystem
{
    // The events walked are those of the payload group the listeners' routers share. Only the bus sends events, and
    // it gives each its frame index and then its payload at once, so outside that call and a destruction every event
    // holds both, and this group lists the same entities in the same places as a group over the frame index would.
    // That second group is not made: the frame index then has no group to keep up to date on every send and destroy.
    private readonly Group<LogicEventEntity> _eventGroup;

    // A snapshot reused from frame to frame: the group changes every frame, and a fresh array each time would
    // allocate in steady state.
    private readonly List<LogicEventEntity> _snapshot = new();

    public DestroyEventSystem(LogicContexts contexts)
        : base(contexts)
    {
        _eventGroup = contexts.logicEvent.GetGroup(LogicEventSystemBase.EventMatcher);
    }

    public override void Execute()
    {
        int frameIndex = Contexts.GetFrameCounter().FrameIndex;
        List<LogicEventEntity> entities = _eventGroup.GetEntities(_snapshot);
        for (int i = 0; i < entities.Count; i++)
        {
            LogicEventEntity entity = entities[i];
            if (entity.eventFrameIndex.Value != frameIndex)
            {
                entity.isDestroyed = true;
            }
        }

        entities.Clear();
    }
}

/// <summary>At each frame's cleanup, destroys the flagged events and hands their payloads back to the pools.</summary>
public sealed class CleanupEventSystem : LogicCleanupSystem
{
    public static readonly Matcher<LogicEventEntity> EventMatcher = LogicEventMatcher.AllOf(LogicEventMatcher.Destroyed);

    private readonly Group<LogicEventEntity> _destroyedGroup;
    private readonly List<LogicEventEntity> _snapshot = new();

    public CleanupEventSystem(LogicContexts contexts)
        : base(contexts)
    {
        _destroyedGroup = contexts.logicEvent.GetGroup(EventMatcher);
    }

    public override void Cleanup()
    {
        List<LogicEventEntity> entities = _destroyedGroup.GetEntities(_snapshot);
        if (entities.Count == 0)
        {
            return;
        }

        // The battle's pool manager, looked up once for the pass; the usual one is called directly rather than
        // through the interface for every payload.
        IObjectPoolManager pools = Contexts.ObjectPoolManager();
        ObjectPoolManager? shared = pools as ObjectPoolManager;
        for (int i = 0; i < entities.Count; i++)
        {
            LogicEventEntity entity = entities[i];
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

        entities.Clear();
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
    }
}

/// <summary>A payload put back into its starting state when the bus returns it to its pool.</summary>
internal interface IResetOnReturnEvent
{
    void ResetOnReturn();
}
