/*
 * Defines what the event dispatcher passes around: the messages that listeners receive, the
 * listener contracts, and the executors that each tie one listener to a handle and two state
 * flags. Both kinds of executor implement IListenerExecutor, so the dispatcher can purge, stop and
 * walk them with the same generic code. The delegate wrappers let a plain callback serve as a
 * listener object. The allocators create messages and executors and blank them for reuse, and the
 * pool classes at the end bind each allocator to its type.
 */
using nLoom.Core.Base;
using nLoom.Core.ObjectPools;

namespace nLoom.Core.Events;

public interface IEvent
{
    int GetEventID();

    /// <summary>
    /// The object given to the dispatch call, or null when the call gave none.
    /// </summary>
    object? GetContext();

    object? GetEventTarget();
}

public interface IVote
{
    int GetVoteID();

    object? GetContext();

    object? GetVoteTarget();
}

public interface IEventListener
{
    void OnEvent(IEvent e);
}

public interface IVoteListener
{
    /// <summary>True agrees, false vetoes.</summary>
    bool OnVote(IVote e);
}

/// <summary>What the dispatcher needs of a registration of either kind.</summary>
public interface IListenerExecutor
{
    /// <summary>
    /// Set by the first dispatch of the id that begins after the registration was added; until then
    /// the dispatcher skips it.
    /// </summary>
    bool Activated { get; }

    /// <summary>
    /// Once true, the registration is not called any more and waits for the next dispatch of its id
    /// to purge it.
    /// </summary>
    bool Stopped { get; }

    uint Handle { get; }

    object? ListenerObject { get; }

    void Activate();

    void Stop();
}

/// <summary>One registration of an event listener.</summary>
public class EventExecutor : BaseObject, IListenerExecutor
{
    public bool Activated { get; set; }

    public bool Stopped { get; set; }

    public int EventId;
    public uint Handle;
    public IEventListener? Listener;

    public void Activate() => Activated = true;

    public void Stop() => Stopped = true;

    /// <summary>
    /// The interface asks for a property while Handle is a public field, so an explicit
    /// implementation bridges the two.
    /// </summary>
    uint IListenerExecutor.Handle => Handle;

    object? IListenerExecutor.ListenerObject => Listener;

    public void Execute(IEvent e) => Listener?.OnEvent(e);

    protected override void OnCreate()
    {
    }

    protected override void OnDestroy()
    {
        Listener = null;
    }
}

/// <summary>One registration of a vote listener; a registration without a listener votes false.</summary>
public class VoteExecutor : BaseObject, IListenerExecutor
{
    public bool Activated { get; set; }

    public bool Stopped { get; set; }

    public uint Handle;
    public IVoteListener? Listener;
    public int VoteId;

    public void Activate() => Activated = true;

    public void Stop() => Stopped = true;

    uint IListenerExecutor.Handle => Handle;

    object? IListenerExecutor.ListenerObject => Listener;

    public bool Execute(IVote e) => Listener != null && Listener.OnVote(e);

    protected override void OnCreate()
    {
    }

    protected override void OnDestroy()
    {
        Listener = null;
    }
}

/// <summary>The message of one event dispatch.</summary>
public class Event : BaseObject, IEvent
{
    public int EventId;
    public EventDispatcher? Target;
    public object? Context;

    public int GetEventID() => EventId;

    public object? GetContext() => Context;

    public object? GetEventTarget() => Target;

    protected override void OnCreate()
    {
    }

    protected override void OnDestroy()
    {
        Target = null;
    }
}

/// <summary>The message of one vote dispatch.</summary>
public class Vote : BaseObject, IVote
{
    public int VoteId;
    public EventDispatcher? Target;
    public object? Context;

    public int GetVoteID() => VoteId;

    public object? GetContext() => Context;

    public object? GetVoteTarget() => Target;

    protected override void OnCreate()
    {
    }

    protected override void OnDestroy()
    {
        Target = null;
    }
}

/// <summary>
/// Adapts a callback to IEventListener; with no Action set, the event is ignored.
/// </summary>
public class DelegateEventListener : BaseObject, IEventListener
{
    public Action<IEvent>? Action;

    public void OnEvent(IEvent e) => Action?.Invoke(e);

    protected override void OnCreate()
    {
    }

    protected override void OnDestroy()
    {
        Action = null;
    }
}

/// <summary>
/// Adapts a callback to IVoteListener. With no VoteAction set it answers false, which is a veto,
/// whereas the event wrapper without a callback has no effect.
/// </summary>
public class DelegateVoteListener : BaseObject, IVoteListener
{
    public Func<IVote, bool>? VoteAction;

    public bool OnVote(IVote e) => VoteAction != null && VoteAction(e);

    protected override void OnCreate()
    {
    }

    protected override void OnDestroy()
    {
        VoteAction = null;
    }
}

public class EventAllocator : IPoolObjectAllocator<Event>
{
    public Event Alloc() => new();

    public void Reset(Event obj)
    {
        // Target and context are dropped so that a reset message no longer keeps them alive.
        obj.Target = null;
        obj.Context = null;
        obj.EventId = 0;
    }
}

public class EventExecutorAllocator : IPoolObjectAllocator<EventExecutor>
{
    public EventExecutor Alloc() => new();

    public void Reset(EventExecutor obj)
    {
        // Both flags must be cleared, because AddEventListener sets only the id, the listener and
        // the handle. A leftover Stopped would get the new registration purged uncalled, and a
        // leftover Activated would let it be called by the very dispatch during which it was
        // added.
        obj.Activated = false;
        obj.Stopped = false;
        obj.Handle = 0;
        obj.Listener = null;
        obj.EventId = 0;
    }
}

public class VoteAllocator : IPoolObjectAllocator<Vote>
{
    public Vote Alloc() => new();

    public void Reset(Vote obj)
    {
        obj.Target = null;
        obj.Context = null;
        obj.VoteId = 0;
    }
}

public class VoteExecutorAllocator : IPoolObjectAllocator<VoteExecutor>
{
    public VoteExecutor Alloc() => new();

    public void Reset(VoteExecutor obj)
    {
        // AddVoteListener does not set the flags either, so a reused vote executor depends on this
        // reset in the same way.
        obj.Activated = false;
        obj.Stopped = false;
        obj.Handle = 0;
        obj.Listener = null;
        obj.VoteId = 0;
    }
}

/// <summary>
/// Adds nothing but fixed type arguments, so that callers can simply write EventPool.Shared.
/// </summary>
public class EventPool : ObjectPool<Event, EventAllocator>
{
}

public class EventExecutorPool : ObjectPool<EventExecutor, EventExecutorAllocator>
{
}

public class VotePool : ObjectPool<Vote, VoteAllocator>
{
}

public class VoteExecutorPool : ObjectPool<VoteExecutor, VoteExecutorAllocator>
{
}
