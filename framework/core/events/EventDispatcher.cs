/*
 * Keeps a list of registrations per integer id, in one map for events and another for votes, and
 * calls them in the order they were added. Adding hands out a numeric handle, and removing by
 * handle only sets a flag. A dispatch first purges the flagged registrations and activates the
 * rest, then takes a pooled message, walks the list and gives the message back. OnCreate has to
 * run before anything is added or dispatched, because it makes the maps, and OnDestroy drops them.
 */
using nLoom.Core.Components;
using nLoom.Core.Loggers;

namespace nLoom.Core.Events;

public interface IEventDispatcher
{
    uint AddEventListener(IEventListener listener, int eventId);

    uint AddEventListener(Action<IEvent>? action, int eventId);

    IEventListener? RemoveEventListener(uint handle);

    void DispatchEvent(int eventId);

    void DispatchEvent(int eventId, object? context);

    uint AddVoteListener(IVoteListener? listener, int voteId);

    uint AddVoteListener(Func<IVote, bool>? voteDelegate, int voteId);

    IVoteListener? RemoveVoteListener(uint handle);

    bool DispatchVote(int voteId, object? context);

    bool DispatchVote(int voteId);

    void RemoveAllListeners();

    int GetEventExecutorCount();

    int GetVoteExecutorCount();
}

/// <summary>
/// Delivers integer-keyed events and votes to listeners on one thread. Removal is lazy: a removed listener is
/// marked and leaves its list at the next dispatch of its id, so listeners may come and go during a dispatch.
/// Executors, messages and delegate wrappers come from the shared pools; a dispatch allocates nothing.
/// </summary>
public class EventDispatcher : Component, IEventDispatcher
{
    public static readonly LogTag EventLogTag = new("EventDispatcher");

    /// <summary>
    /// The next handle. Events and votes draw from the same counter, so a number does not name one
    /// of each until the counter overflows.
    /// </summary>
    private uint _index;
    private Dictionary<int, List<EventExecutor>>? _eventExecutorLists;
    private Dictionary<int, List<VoteExecutor>>? _voteExecutorLists;

    public EventDispatcher()
    {
        _index = 1;
    }

    /// <summary>
    /// Throws before OnCreate and after OnDestroy, so that use outside that span fails with a clear
    /// message rather than a null reference.
    /// </summary>
    private Dictionary<int, List<EventExecutor>> EventLists =>
        _eventExecutorLists ?? throw new InvalidOperationException("The event dispatcher is not created.");

    private Dictionary<int, List<VoteExecutor>> VoteLists =>
        _voteExecutorLists ?? throw new InvalidOperationException("The event dispatcher is not created.");

    protected override void OnCreate()
    {
        _eventExecutorLists = new Dictionary<int, List<EventExecutor>>();
        _voteExecutorLists = new Dictionary<int, List<VoteExecutor>>();
    }

    protected override void OnDestroy()
    {
        _eventExecutorLists = null;
        _voteExecutorLists = null;
    }

    public virtual uint AddEventListener(IEventListener listener, int eventId)
    {
        ArgumentNullException.ThrowIfNull(listener);
        EventExecutor executor = EventExecutorPool.Shared.Get();
        executor.EventId = eventId;
        executor.Listener = listener;
        executor.Handle = _index++;
        // A new executor is not yet activated. If it is added while the same id is being
        // dispatched, it lands at the end of the list being walked, is skipped there, and is first
        // called by the next dispatch.
        ListOf(EventLists, eventId).Add(executor);
        return executor.Handle;
    }

    /// <summary>
    /// The caller gets only the handle, and removal by that handle is what gives the wrapper back
    /// to its pool. A null action is accepted and does nothing when the event arrives.
    /// </summary>
    public virtual uint AddEventListener(Action<IEvent>? action, int eventId)
    {
        DelegateEventListener wrapper = ObjectPools.ObjectPool<DelegateEventListener>.Shared.Get();
        wrapper.Action = action;
        return AddEventListener(wrapper, eventId);
    }

    /// <summary>Marks the registration stopped; it leaves its list at the next dispatch of its id. Returns null.</summary>
    public virtual IEventListener? RemoveEventListener(uint handle)
    {
        // StopByHandle passes over registrations already stopped, so a second call with the same
        // handle finds nothing and the wrapper is not returned to the pool twice.
        if (StopByHandle(EventLists, handle) is DelegateEventListener wrapper)
        {
            ObjectPools.ObjectPool<DelegateEventListener>.Shared.Return(wrapper);
        }

        return null;
    }

    public virtual void DispatchEvent(int eventId) => DispatchEvent(eventId, null);

    public virtual void DispatchEvent(int eventId, object? context)
    {
        if (!EventLists.TryGetValue(eventId, out List<EventExecutor>? list))
        {
            return;
        }

        PurgeAndActivate(list, EventExecutorPool.Shared);

        // The message is only lent to the listeners. It goes back to the pool after the walk, so a
        // listener must not keep it for later use.
        Event e = EventPool.Shared.Get();
        e.EventId = eventId;
        e.Context = context;
        e.Target = this;
        // The constant true keeps the walk going to the end, since a listener cannot stop an
        // event. The lambda is static and captures nothing, so no closure is allocated per
        // dispatch.
        Walk(list, e, static (executor, message) =>
        {
            executor.Execute(message);
            return true;
        }, "Exception occur, event id: {0}, msg: {1}", eventId);
        EventPool.Shared.Return(e);
    }

    /// <summary>
    /// A null listener is accepted, but its registration then answers false and so vetoes each vote
    /// of this id that reaches it.
    /// </summary>
    public virtual uint AddVoteListener(IVoteListener? listener, int voteId)
    {
        VoteExecutor executor = VoteExecutorPool.Shared.Get();
        executor.VoteId = voteId;
        executor.Listener = listener;
        executor.Handle = _index++;
        ListOf(VoteLists, voteId).Add(executor);
        return executor.Handle;
    }

    public virtual uint AddVoteListener(Func<IVote, bool>? voteDelegate, int voteId)
    {
        DelegateVoteListener wrapper = ObjectPools.ObjectPool<DelegateVoteListener>.Shared.Get();
        wrapper.VoteAction = voteDelegate;
        return AddVoteListener(wrapper, voteId);
    }

    public virtual IVoteListener? RemoveVoteListener(uint handle)
    {
        if (StopByHandle(VoteLists, handle) is DelegateVoteListener wrapper)
        {
            ObjectPools.ObjectPool<DelegateVoteListener>.Shared.Return(wrapper);
        }

        return null;
    }

    public virtual bool DispatchVote(int voteId) => DispatchVote(voteId, null);

    /// <summary>False when a listener vetoes; later listeners are then not asked. A listener error is no veto.</summary>
    public virtual bool DispatchVote(int voteId, object? context)
    {
        // With no list for the id there is nobody to object, so the vote passes.
        if (!VoteLists.TryGetValue(voteId, out List<VoteExecutor>? list))
        {
            return true;
        }

        PurgeAndActivate(list, VoteExecutorPool.Shared);

        Vote vote = VotePool.Shared.Get();
        vote.VoteId = voteId;
        vote.Context = context;
        vote.Target = this;
        // Walk catches what the listeners throw, so the message still gets back to its pool. If
        // three listeners would answer true, false and true, the third is not asked and the result
        // is false.
        bool result = Walk(list, vote, static (executor, message) => executor.Execute(message),
            "Exception occur, vote id: {0}, msg: {1}", voteId);
        VotePool.Shared.Return(vote);
        return result;
    }

    /// <summary>Empties both maps; the handle sequence goes on.</summary>
    public virtual void RemoveAllListeners()
    {
        EventLists.Clear();
        VoteLists.Clear();
    }

    /// <summary>
    /// Counts what is still in the lists, including removed registrations not yet purged. Add two
    /// listeners for an id and remove one, and the count stays at two until that id is dispatched
    /// again.
    /// </summary>
    public virtual int GetEventExecutorCount() => CountOf(EventLists);

    public virtual int GetVoteExecutorCount() => CountOf(VoteLists);

    // Calls every activated registration that is not stopped, by index so that the list may change meanwhile,
    // until one answers false. A listener error is logged and counts as no answer.
    private static bool Walk<TExecutor, TMessage>(List<TExecutor> list, TMessage message, Func<TExecutor, TMessage, bool> execute,
        string errorFormat, int id)
        where TExecutor : IListenerExecutor
    {
        // Count is read again on each turn, because a listener may append to this very list during
        // the walk.
        for (int i = 0; i < list.Count; i++)
        {
            TExecutor executor = list[i];
            // Checked just before the call, so a listener removed by an earlier one in the same
            // dispatch is no longer called.
            if (!executor.Activated || executor.Stopped)
            {
                continue;
            }

            try
            {
                if (!execute(executor, message))
                {
                    return false;
                }
            }
            catch (Exception ex)
            {
                Logger.Error(EventLogTag, errorFormat, id, ex.ToString());
            }
        }

        return true;
    }

    // Stopped registrations go back to their pool; the rest become callable by this dispatch.
    private static void PurgeAndActivate<T>(List<T> list, ObjectPools.IObjectPool<T> pool) where T : IListenerExecutor
    {
        // Goes backwards because RemoveAt shifts the later items down. With items 1 and 2 of four
        // stopped, 2 is removed first and 1 keeps its index, so neither is passed over.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Stopped)
            {
                pool.Return(list[i]);
                list.RemoveAt(i);
            }
        }

        foreach (T executor in list)
        {
            executor.Activate();
        }
    }

    // Stops every live registration with the handle; returns the listener of the last one found.
    private static object? StopByHandle<T>(Dictionary<int, List<T>> lists, uint handle) where T : IListenerExecutor
    {
        object? found = null;
#pragma warning disable RS0030 // the dispatcher is not run by the battle; each list is searched or counted, whatever the order
        foreach (List<T> list in lists.Values)
#pragma warning restore RS0030
        {
            foreach (T executor in list)
            {
                if (executor.Handle == handle && !executor.Stopped)
                {
                    // Setting a flag leaves the lists themselves unchanged, so a registration can
                    // be stopped while a dispatch is walking its list.
                    executor.Stop();
                    found = executor.ListenerObject;
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Finds the list of an id or creates it. A list emptied by a purge stays in the map, so a
    /// later dispatch finds it and calls nobody.
    /// </summary>
    private static List<T> ListOf<T>(Dictionary<int, List<T>> lists, int id)
    {
        if (!lists.TryGetValue(id, out List<T>? list))
        {
            list = new List<T>();
            lists[id] = list;
        }

        return list;
    }

    private static int CountOf<T>(Dictionary<int, List<T>> lists)
    {
        int count = 0;
#pragma warning disable RS0030 // the dispatcher is not run by the battle; each list is searched or counted, whatever the order
        foreach (List<T> list in lists.Values)
#pragma warning restore RS0030
        {
            count += list.Count;
        }

        return count;
    }
}
