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

    // Only events of a listened type are collected: the dispatch would skip any other payload, so collecting and
    // holding every event of the battle for every listener bought nothing. Called from the base constructor, so
    // Listens reads no field of the system.
    protected override Collector<LogicEventEntity> GetTrigger(Context<LogicEventEntity> context) =>
        new([context.GetGroup(EventMatcher)], [GroupEvent.Added], entity => entity.hasEventContext && Listens(entity.eventContext.Value));

    protected override bool Filter(LogicEventEntity entity) => entity.hasEventContext;

    /// <summary>Whether the payload is of a type this listener handles.</summary>
    protected abstract bool Listens(IEventContext payload);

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

public abstract class LogicEventSystem<T1>(LogicContexts contexts) : LogicEventSystemBase(contexts), IEventListener<T1>
{
    // Every event of the battle is offered to every listener. For a sealed event type the exact type decides, which
    // costs less than the general instance test of shared generic code. A field initialiser, so it is set before the
    // base constructor makes the collector that calls Listens.
    private readonly Type? _sealedType = typeof(T1).IsSealed ? typeof(T1) : null;

    protected override bool Listens(IEventContext payload) => _sealedType != null ? payload.GetType() == _sealedType : payload is T1;

    protected override void Dispatch(IEventContext payload) => EventDispatch.To(this, payload);

    public abstract void OnEvent(T1 e);
}

public abstract class LogicEventSystem<T1, T2>(LogicContexts contexts) : LogicEventSystemBase(contexts), IEventListener<T1, T2>
{
    protected override bool Listens(IEventContext payload) => payload is T1 or T2;

    protected override void Dispatch(IEventContext payload) => EventDispatch.To(this, payload);

    public abstract void OnEvent(T1 e);

    public abstract void OnEvent(T2 e);
}

public abstract class LogicEventSystem<T1, T2, T3>(LogicContexts contexts) : LogicEventSystemBase(contexts), IEventListener<T1, T2, T3>
{
    protected override bool Listens(IEventContext payload) => payload is T1 or T2 or T3;

    protected override void Dispatch(IEventContext payload) => EventDispatch.To(this, payload);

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

public abstract class LogicImmediateEventSystem<T1>(LogicContexts contexts) : LogicImmediateEventSystemBase(contexts), IEventListener<T1>
{
    protected override void Dispatch(IEventContext payload) => EventDispatch.To(this, payload);

    public abstract void OnEvent(T1 e);
}

public abstract class LogicImmediateEventSystem<T1, T2>(LogicContexts contexts) : LogicImmediateEventSystemBase(contexts), IEventListener<T1, T2>
{
    protected override void Dispatch(IEventContext payload) => EventDispatch.To(this, payload);

    public abstract void OnEvent(T1 e);

    public abstract void OnEvent(T2 e);
}

public abstract class LogicImmediateEventSystem<T1, T2, T3>(LogicContexts contexts) : LogicImmediateEventSystemBase(contexts), IEventListener<T1, T2, T3>
{
    protected override void Dispatch(IEventContext payload) => EventDispatch.To(this, payload);

    public abstract void OnEvent(T1 e);

    public abstract void OnEvent(T2 e);

    public abstract void OnEvent(T3 e);
}

/// <summary>A listener of one to three payload types.</summary>
public interface IEventListener<in T1>
{
    void OnEvent(T1 e);
}

public interface IEventListener<in T1, in T2>
{
    void OnEvent(T1 e);

    void OnEvent(T2 e);
}

public interface IEventListener<in T1, in T2, in T3>
{
    void OnEvent(T1 e);

    void OnEvent(T2 e);

    void OnEvent(T3 e);
}

/// <summary>
/// Hands a payload to the handler of the first listened type it is an instance of, in type-parameter order;
/// a payload of none of the types is skipped.
/// </summary>
internal static class EventDispatch
{
    public static void To<T1>(IEventListener<T1> listener, IEventContext payload)
    {
        if (payload is T1 e1)
        {
            listener.OnEvent(e1);
        }
    }

    public static void To<T1, T2>(IEventListener<T1, T2> listener, IEventContext payload)
    {
        if (payload is T1 e1)
        {
            listener.OnEvent(e1);
        }
        else if (payload is T2 e2)
        {
            listener.OnEvent(e2);
        }
    }

    public static void To<T1, T2, T3>(IEventListener<T1, T2, T3> listener, IEventContext payload)
    {
        if (payload is T1 e1)
        {
            listener.OnEvent(e1);
        }
        else if (payload is T2 e2)
        {
            listener.OnEvent(e2);
        }
        else if (payload is T3 e3)
        {
            listener.OnEvent(e3);
        }
    }
}
