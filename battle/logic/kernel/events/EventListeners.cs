using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Common.Events;

/// <summary>
/// Base of the deferred listeners: collects every event of a listened type from construction on and hands the
/// payloads to <see cref="Dispatch"/> at the system's turn in the frame step, in sending order.
/// </summary>
public abstract class LogicEventSystemBase : LogicBaseSystem, IReactiveSystem, IIdleWhileEmpty
{
    public static readonly Matcher<LogicEventEntity> EventMatcher = LogicEventMatcher.AllOf(LogicEventMatcher.EventContext);

    private readonly EventRouter _router;
    private readonly Action<LogicEventEntity> _collect;
    private readonly Func<Type, bool> _listens;

    // Events collected since the last turn, each retained by this listener until it is handled; and the ones being
    // handled, moved out at the turn so that events sent by the handlers wait for the next turn.
    private readonly EntitySet<LogicEventEntity> _collected = new(ReferenceEqualityComparer.Instance);
    private bool _active;

    // The lists a turn moves its events into for handling, shared by the deferred listeners of this thread: a
    // listener of its own list grew one anew in every battle, as each battle makes its listeners anew. A turn takes a
    // list off the stack and puts it back emptied when it ends, so a turn started inside a handler takes a list of
    // its own, and two threads never share one. Only storage is kept: an emptied list holds no event.
    [ThreadStatic]
    private static Stack<List<LogicEventEntity>>? t_spareHandling;

    protected LogicEventSystemBase(LogicContexts contexts)
        : base(contexts)
    {
        _router = contexts.EventRouters().Deferred;
        // The set's storage goes on to later battles' sets when the event context retires.
        contexts.logicEvent.HandOnAtRetire(_collected);
        _collect = Collect;
        _listens = Listens;
        Activate();
    }

    /// <summary>Whether payloads of exactly this type are ones this listener handles.</summary>
    protected abstract bool Listens(Type payloadType);

    /// <summary>Starts collecting, after every listener already collecting.</summary>
    public void Activate()
    {
        if (!_active)
        {
            _active = true;
            _router.Add(this, _listens, _collect);
        }
    }

    /// <summary>Stops collecting and lets go of what was collected.</summary>
    public void Deactivate()
    {
        if (_active)
        {
            _active = false;
            _router.Remove(this);
        }

        Clear();
    }

    /// <summary>Lets go of every collected event, in collection order.</summary>
    public void Clear() => _collected.ReleaseAll(this);

    private void Collect(LogicEventEntity entity) => _collected.AddHeld(entity, this);

    EntitySetSize IIdleWhileEmpty.pending => _collected;

    Action IIdleWhileEmpty.idleExecute => Execute;

    public void Execute()
    {
        if (_collected.count != 0)
        {
            Handle();
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Handle()
    {
        Stack<List<LogicEventEntity>> spares = t_spareHandling ??= new Stack<List<LogicEventEntity>>();
        List<LogicEventEntity> handling = spares.TryPop(out List<LogicEventEntity>? spare) ? spare : new List<LogicEventEntity>();
        try
        {
            foreach (LogicEventEntity entity in _collected)
            {
                // An event whose payload was taken off since is let go unhandled.
                if (entity.hasEventContext)
                {
                    handling.Add(entity);
                }
                else
                {
                    entity.Release(this);
                }
            }

            _collected.Clear();
            for (int i = 0; i < handling.Count; i++)
            {
                Dispatch(handling[i].eventContext.Value);
            }
        }
        finally
        {
            foreach (LogicEventEntity entity in handling)
            {
                entity.Release(this);
            }

            handling.Clear();
            spares.Push(handling);
        }
    }

    /// <summary>Calls the handler of the first listened type the payload is an instance of; others are skipped.</summary>
    protected abstract void Dispatch(IEventContext payload);
}

public abstract class LogicEventSystem<T1>(LogicContexts contexts) : LogicEventSystemBase(contexts), IEventListener<T1>
{
    protected override bool Listens(Type payloadType) => ListenedTypes.Take<T1>(payloadType);

    protected override void Dispatch(IEventContext payload) => EventDispatch.To(this, payload);

    public abstract void OnEvent(T1 e);
}

public abstract class LogicEventSystem<T1, T2>(LogicContexts contexts) : LogicEventSystemBase(contexts), IEventListener<T1, T2>
{
    protected override bool Listens(Type payloadType) => ListenedTypes.Take<T1, T2>(payloadType);

    protected override void Dispatch(IEventContext payload) => EventDispatch.To(this, payload);

    public abstract void OnEvent(T1 e);

    public abstract void OnEvent(T2 e);
}

public abstract class LogicEventSystem<T1, T2, T3>(LogicContexts contexts) : LogicEventSystemBase(contexts), IEventListener<T1, T2, T3>
{
    protected override bool Listens(Type payloadType) => ListenedTypes.Take<T1, T2, T3>(payloadType);

    protected override void Dispatch(IEventContext payload) => EventDispatch.To(this, payload);

    public abstract void OnEvent(T1 e);

    public abstract void OnEvent(T2 e);

    public abstract void OnEvent(T3 e);
}

/// <summary>
/// The battle's two routers, one for the deferred listeners and one for the immediate ones, and the events picked
/// for destruction at the frame's cleanup.
/// </summary>
internal sealed class EventRouters(Context<LogicEventEntity> context)
{
    public EventRouter Deferred { get; } = new(context);

    public EventRouter Immediate { get; } = new(context);

    public ExpiredEvents Expired { get; } = new();
}

/// <summary>
/// Hands each event entering a battle's event group to the listeners of its payload's type only, in the order they
/// were added, at the moment it enters. One subscription to the group stands for all of them, in the place the first
/// of them took: the deferred listeners are added one after another while the system tree is made, the immediate
/// ones while it starts, with no other handler of the group subscribing in between. The listeners of each exact
/// payload type are looked up once and kept until a listener is added or removed.
/// </summary>
internal sealed class EventRouter
{
    private readonly Group<LogicEventEntity> _group;
    private readonly GroupChanged<LogicEventEntity> _route;
    private readonly List<Listener> _listeners = [];
    // Keyed by the payload type's handle rather than the type: a look-up per event then hashes and compares a number
    // instead of calling the type's own hash and equality. A handle names one loaded type for the process's life,
    // and the table is only looked up, never walked. Held while the router has listeners (Route runs only then):
    // taken with the first listener, emptied and handed back with the last (see SpareTables).
    private Dictionary<nint, Action<LogicEventEntity>[]>? _byType;

    // How many deliveries of this router are under way: while one is, the arrays of its table may be in use.
    private int _delivering;

    public EventRouter(Context<LogicEventEntity> context)
    {
        _group = context.GetGroup(LogicEventSystemBase.EventMatcher);
        _route = Route;
    }

    /// <summary>Adds a listener after the others: <paramref name="receive"/> gets the events whose payload types <paramref name="listens"/> takes.</summary>
    public void Add(object owner, Func<Type, bool> listens, Action<LogicEventEntity> receive)
    {
        _listeners.Add(new Listener(owner, listens, receive));
        if (_byType == null)
        {
            _byType = SpareTables.Take();
        }
        else
        {
            Forget(_byType);
        }

        if (_listeners.Count == 1)
        {
            _group.OnEntityAdded += _route;
        }
    }

    public void Remove(object owner)
    {
        int index = _listeners.FindIndex(listener => ReferenceEquals(listener.Owner, owner));
        if (index < 0)
        {
            return;
        }

        _listeners.RemoveAt(index);
        Forget(_byType!);
        if (_listeners.Count == 0)
        {
            _group.OnEntityAdded -= _route;
            SpareTables.Give(_byType!);
            _byType = null;
        }
    }

    private void Route(Group<LogicEventEntity> group, LogicEventEntity entity, int index, IComponent component)
    {
        if (!entity.hasEventContext)
        {
            return;
        }

        // Without a table the router has no listener left (one delivery may still arrive after a handler removed
        // the last): nothing receives the event.
        Dictionary<nint, Action<LogicEventEntity>[]>? byType = _byType;
        if (byType == null)
        {
            return;
        }

        IEventContext payload = entity.eventContext.Value;
        if (!byType.TryGetValue(Type.GetTypeHandle(payload).Value, out Action<LogicEventEntity>[]? receivers))
        {
            receivers = ReceiversOf(byType, payload.GetType());
        }

        // The array is never changed while a delivery may read it, so listeners added or removed inside a handler
        // leave this delivery as it began.
        _delivering++;
        try
        {
            for (int i = 0; i < receivers.Length; i++)
            {
                receivers[i](entity);
            }
        }
        finally
        {
            _delivering--;
        }
    }

    /// <summary>
    /// Empties the type table once the listeners changed. Its arrays go, cleared, to the spares of this thread when no
    /// delivery of this router is under way (no one reads them then: a delivery holds its array only while it runs);
    /// otherwise they are left to the collector.
    /// </summary>
    private void Forget(Dictionary<nint, Action<LogicEventEntity>[]> byType)
    {
        if (_delivering == 0 && byType.Count != 0)
        {
#pragma warning disable RS0030 // Storage only: which array is kept first does not matter, each is cleared.
            foreach (Action<LogicEventEntity>[] receivers in byType.Values)
#pragma warning restore RS0030
            {
                SpareReceivers.Give(receivers);
            }
        }

        byType.Clear();
    }

    private Action<LogicEventEntity>[] ReceiversOf(Dictionary<nint, Action<LogicEventEntity>[]> byType, Type type)
    {
        int count = 0;
        foreach (Listener listener in _listeners)
        {
            if (listener.Listens(type))
            {
                count++;
            }
        }

        Action<LogicEventEntity>[] found = count == 0 ? [] : SpareReceivers.Take(count) ?? new Action<LogicEventEntity>[count];
        count = 0;
        foreach (Listener listener in _listeners)
        {
            if (listener.Listens(type))
            {
                found[count++] = listener.Receive;
            }
        }

        byType[type.TypeHandle.Value] = found;
        return found;
    }

    /// <summary>
    /// The emptied type tables of routers that lost their last listener (a battle's routers do at its tear-down),
    /// for the next routers of this thread: a later battle's router then learns its types into storage already
    /// grown instead of growing a new table step by step. An emptied table holds no entry, so nothing of a battle
    /// (its listeners' delegates) stays in it; per thread, so routers of two threads never share one, and a table
    /// is held by one router at a time. A few are kept (a battle has two routers); more are let go.
    /// </summary>
    private static class SpareTables
    {
        private const int Kept = 4;

        [ThreadStatic]
        private static Stack<Dictionary<nint, Action<LogicEventEntity>[]>>? _spare;

        public static Dictionary<nint, Action<LogicEventEntity>[]> Take() =>
            _spare != null && _spare.TryPop(out Dictionary<nint, Action<LogicEventEntity>[]>? table) ? table : [];

        public static void Give(Dictionary<nint, Action<LogicEventEntity>[]> table)
        {
            Stack<Dictionary<nint, Action<LogicEventEntity>[]>> spare = _spare ??= new Stack<Dictionary<nint, Action<LogicEventEntity>[]>>(Kept);
            if (spare.Count < Kept)
            {
                spare.Push(table);
            }
        }
    }

    /// <summary>
    /// Cleared receiver arrays of type tables that were emptied while no delivery read them (the listeners of a
    /// battle's routers go at its tear-down), for the tables of this thread to fill again: a battle made one array
    /// for each payload type at its first event of the type, most of them inside its frames. An array here holds no
    /// delegate, is held nowhere else, and is filled whole before a table holds it; per thread, so routers of two
    /// threads never share one. A few of each length are kept, up to a length; more are let go.
    /// </summary>
    private static class SpareReceivers
    {
        private const int LongestKept = 32;
        private const int KeptPerLength = 16;

        [ThreadStatic]
        private static Stack<Action<LogicEventEntity>[]>?[]? _byLength;

        public static Action<LogicEventEntity>[]? Take(int length) =>
            length <= LongestKept && _byLength?[length] is { } spare && spare.TryPop(out Action<LogicEventEntity>[]? receivers) ? receivers : null;

        public static void Give(Action<LogicEventEntity>[] receivers)
        {
            int length = receivers.Length;
            if (length == 0 || length > LongestKept)
            {
                return;
            }

            Stack<Action<LogicEventEntity>[]> spare = (_byLength ??= new Stack<Action<LogicEventEntity>[]>?[LongestKept + 1])[length] ??= new Stack<Action<LogicEventEntity>[]>();
            if (spare.Count < KeptPerLength)
            {
                Array.Clear(receivers);
                spare.Push(receivers);
            }
        }
    }

    private readonly record struct Listener(object Owner, Func<Type, bool> Listens, Action<LogicEventEntity> Receive);
}

/// <summary>Whether a payload type is one of a listener's types: an instance of it would pass the handler's type test.</summary>
internal static class ListenedTypes
{
    public static bool Take<T1>(Type payloadType) => typeof(T1).IsAssignableFrom(payloadType);

    public static bool Take<T1, T2>(Type payloadType) => Take<T1>(payloadType) || Take<T2>(payloadType);

    public static bool Take<T1, T2, T3>(Type payloadType) => Take<T1, T2>(payloadType) || Take<T3>(payloadType);
}

/// <summary>
/// Base of the immediate listeners: subscribed to the event group while the system tree runs, so the handlers
/// run inside <see cref="EventExtensions.SendEvent"/>, in system-tree order.
/// </summary>
public abstract class LogicImmediateEventSystemBase : LogicInitializeSystem
{
    private readonly EventRouter _router;
    private readonly Action<LogicEventEntity> _receive;
    private readonly Func<Type, bool> _listens;

    protected LogicImmediateEventSystemBase(LogicContexts contexts)
        : base(contexts)
    {
        _router = contexts.EventRouters().Immediate;
        _receive = OnEventAdded;
        _listens = Listens;
    }

    public override void Initialize() => _router.Add(this, _listens, _receive);

    public override void TearDown() => _router.Remove(this);

    private void OnEventAdded(LogicEventEntity entity) => Dispatch(entity.eventContext.Value);

    /// <summary>Whether payloads of exactly this type are ones this listener handles.</summary>
    protected abstract bool Listens(Type payloadType);

    /// <summary>Calls the handler of the first listened type the payload is an instance of; others are skipped.</summary>
    protected abstract void Dispatch(IEventContext payload);
}

public abstract class LogicImmediateEventSystem<T1>(LogicContexts contexts) : LogicImmediateEventSystemBase(contexts), IEventListener<T1>
{
    protected override bool Listens(Type payloadType) => ListenedTypes.Take<T1>(payloadType);

    protected override void Dispatch(IEventContext payload) => EventDispatch.To(this, payload);

    public abstract void OnEvent(T1 e);
}

public abstract class LogicImmediateEventSystem<T1, T2>(LogicContexts contexts) : LogicImmediateEventSystemBase(contexts), IEventListener<T1, T2>
{
    protected override bool Listens(Type payloadType) => ListenedTypes.Take<T1, T2>(payloadType);

    protected override void Dispatch(IEventContext payload) => EventDispatch.To(this, payload);

    public abstract void OnEvent(T1 e);

    public abstract void OnEvent(T2 e);
}

public abstract class LogicImmediateEventSystem<T1, T2, T3>(LogicContexts contexts) : LogicImmediateEventSystemBase(contexts), IEventListener<T1, T2, T3>
{
    protected override bool Listens(Type payloadType) => ListenedTypes.Take<T1, T2, T3>(payloadType);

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
