using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Common.Events;

/// <summary>
/// Base of the deferred listeners: collects every event from construction on and hands the payloads to
/// <see cref="Dispatch"/> at the system's turn in the frame step, in sending order.
/// </summary>
public abstract class LogicEventSystemBase(LogicContexts contexts)
    : LogicReactiveSystem<LogicEventEntity>(contexts, contexts.logicEvent)
{
    public static readonly Matcher<LogicEventEntity> EventMatcher = LogicEventMatcher.AllOf(LogicEventMatcher.EventContext);

    protected override Collector<LogicEventEntity> GetTrigger(Context<LogicEventEntity> context) =>
        context.CreateCollector(EventMatcher);

    protected override bool Filter(LogicEventEntity entity) => entity.hasEventContext;

    protected override void Execute(List<LogicEventEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            Dispatch(entities[i].eventContext.Value);
        }
    }

    /// <summary>Calls the handler of the first listened type the payload is an instance of; others are skipped.</summary>
    protected abstract void Dispatch(IEventContext payload);
}

public abstract class LogicEventSystem<T1>(LogicContexts contexts) : LogicEventSystemBase(contexts)
{
    protected override void Dispatch(IEventContext payload)
    {
        if (payload is T1 e1)
        {
            OnEvent(e1);
        }
    }

    public abstract void OnEvent(T1 e);
}

public abstract class LogicEventSystem<T1, T2>(LogicContexts contexts) : LogicEventSystemBase(contexts)
{
    protected override void Dispatch(IEventContext payload)
    {
        if (payload is T1 e1)
        {
            OnEvent(e1);
        }
        else if (payload is T2 e2)
        {
            OnEvent(e2);
        }
    }

    public abstract void OnEvent(T1 e);

    public abstract void OnEvent(T2 e);
}

public abstract class LogicEventSystem<T1, T2, T3>(LogicContexts contexts) : LogicEventSystemBase(contexts)
{
    protected override void Dispatch(IEventContext payload)
    {
        if (payload is T1 e1)
        {
            OnEvent(e1);
        }
        else if (payload is T2 e2)
        {
            OnEvent(e2);
        }
        else if (payload is T3 e3)
        {
            OnEvent(e3);
        }
    }

    public abstract void OnEvent(T1 e);

    public abstract void OnEvent(T2 e);

    public abstract void OnEvent(T3 e);
}

/// <summary>
/// Base of the immediate listeners: subscribed to the event group while the system tree runs, so the handlers
/// run inside <see cref="EventExtensions.SendEvent"/>, in system-tree order.
/// </summary>
public abstract class LogicImmediateEventSystemBase : LogicInitializeSystem
{
    public static readonly Matcher<LogicEventEntity> EventMatcher = LogicEventSystemBase.EventMatcher;

    protected readonly Group<LogicEventEntity> _eventGroup;
    private readonly GroupChanged<LogicEventEntity> _handler;

    protected LogicImmediateEventSystemBase(LogicContexts contexts)
        : base(contexts)
    {
        _eventGroup = contexts.logicEvent.GetGroup(EventMatcher);
        _handler = OnEventAdded;
    }

    public override void Initialize() => _eventGroup.OnEntityAdded += _handler;

    public override void TearDown() => _eventGroup.OnEntityAdded -= _handler;

    private void OnEventAdded(Group<LogicEventEntity> group, LogicEventEntity entity, int index, IComponent component) =>
        Dispatch(entity.eventContext.Value);

    /// <summary>Calls the handler of the first listened type the payload is an instance of; others are skipped.</summary>
    protected abstract void Dispatch(IEventContext payload);
}

public abstract class LogicImmediateEventSystem<T1>(LogicContexts contexts) : LogicImmediateEventSystemBase(contexts)
{
    protected override void Dispatch(IEventContext payload)
    {
        if (payload is T1 e1)
        {
            OnEvent(e1);
        }
    }

    public abstract void OnEvent(T1 e);
}

public abstract class LogicImmediateEventSystem<T1, T2>(LogicContexts contexts) : LogicImmediateEventSystemBase(contexts)
{
    protected override void Dispatch(IEventContext payload)
    {
        if (payload is T1 e1)
        {
            OnEvent(e1);
        }
        else if (payload is T2 e2)
        {
            OnEvent(e2);
        }
    }

    public abstract void OnEvent(T1 e);

    public abstract void OnEvent(T2 e);
}

public abstract class LogicImmediateEventSystem<T1, T2, T3>(LogicContexts contexts) : LogicImmediateEventSystemBase(contexts)
{
    protected override void Dispatch(IEventContext payload)
    {
        if (payload is T1 e1)
        {
            OnEvent(e1);
        }
        else if (payload is T2 e2)
        {
            OnEvent(e2);
        }
        else if (payload is T3 e3)
        {
            OnEvent(e3);
        }
    }

    public abstract void OnEvent(T1 e);

    public abstract void OnEvent(T2 e);

    public abstract void OnEvent(T3 e);
}
