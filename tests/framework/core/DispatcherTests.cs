/*
 * Checks how EventDispatcher registers listeners, walks them for events and votes, and copes with
 * errors, repeated removal and changes made during a dispatch. Each test creates its own
 * dispatcher, so handles start again at 1. A listener's exception goes to the static logger and
 * not to the caller; tests that provoke one read it through LoggerScope, which is why the class
 * belongs to the logger collection.
 */
using nLoom.Core.Events;
using nLoom.Core.Loggers;

namespace nLoom.Core.Tests;

[Collection(LoggerCollection.Name)]
public class DispatcherTests
{
    private static EventDispatcher NewDispatcher()
    {
        var dispatcher = new EventDispatcher();
        dispatcher.Create();
        return dispatcher;
    }

    [Fact]
    public void HandlesCountAcrossKindsAndContinueAfterRemoveAll()
    {
        EventDispatcher d = NewDispatcher();
        Assert.Equal(1u, d.AddEventListener(_ => { }, 5));
        // Events and votes draw handles from one counter, and removing all listeners does not
        // reset it, so the next handle is 3.
        Assert.Equal(2u, d.AddVoteListener(_ => true, 5));
        d.RemoveAllListeners();
        Assert.Equal(0, d.GetEventExecutorCount() + d.GetVoteExecutorCount());
        Assert.Equal(3u, d.AddEventListener(_ => { }, 5));
        Assert.Throws<ArgumentNullException>(() => d.AddEventListener((IEventListener)null!, 1));
        // The rejected null used up no handle, so 4 follows 3.
        Assert.Equal(4u, d.AddEventListener(_ => { }, 5));
    }

    [Fact]
    public void EventCarriesContextAndTargetInRegistrationOrder()
    {
        EventDispatcher d = NewDispatcher();
        var context = new object();
        var seen = new List<string>();
        d.AddEventListener(e =>
        {
            Assert.Same(context, e.GetContext());
            Assert.Same(d, e.GetEventTarget());
            Assert.Equal(7, e.GetEventID());
            seen.Add("a");
        }, 7);
        d.AddEventListener(_ => seen.Add("b"), 7);
        d.DispatchEvent(7, context);
        // Nobody listens to 8; the dispatch passes quietly and adds nothing to seen.
        d.DispatchEvent(8);
        Assert.Equal(new[] { "a", "b" }, seen);
    }

    [Fact]
    public void VoteVetoStopsTheWalkAndErrorsAreNoVeto()
    {
        using var scope = new LoggerScope();
        EventDispatcher d = NewDispatcher();
        var asked = new List<string>();
        d.AddVoteListener(_ => { asked.Add("A"); return true; }, 1);
        d.AddVoteListener(_ => { asked.Add("B"); return false; }, 1);
        d.AddVoteListener(_ => { asked.Add("C"); return true; }, 1);
        // B's false decides the vote and ends the walk, so C is not asked.
        Assert.False(d.DispatchVote(1));
        Assert.Equal(new[] { "A", "B" }, asked);

        d.AddVoteListener(_ => throw new InvalidOperationException("vote failed"), 2);
        d.AddVoteListener(_ => true, 2);
        // A throwing voter is logged and skipped, leaving the result to the others.
        Assert.True(d.DispatchVote(2));
        Logger.LogContext line = Assert.Single(scope.Entries);
        Assert.Equal(EventDispatcher.EventLogTag, line.Tag);
        Assert.Contains("Exception occur, vote id: 2, msg: System.InvalidOperationException: vote failed", line.Content);

        // A vote without listeners passes.
        Assert.True(d.DispatchVote(99));
        // A null vote listener is accepted, unlike a null event listener, and the vote fails until
        // its handle is removed.
        uint h = d.AddVoteListener((IVoteListener?)null, 3);
        Assert.False(d.DispatchVote(3));
        d.RemoveVoteListener(h);
        Assert.True(d.DispatchVote(3));
    }

    [Fact]
    public void ListenerErrorIsLoggedAndOthersStillRun()
    {
        using var scope = new LoggerScope();
        EventDispatcher d = NewDispatcher();
        int calls = 0;
        d.AddEventListener(_ => throw new InvalidOperationException("listener failed"), 4);
        d.AddEventListener(_ => calls++, 4);
        d.DispatchEvent(4);
        Assert.Equal(1, calls);
        Assert.Contains("Exception occur, event id: 4, msg:", Assert.Single(scope.Entries).Content);
    }

    [Fact]
    public void ListenersAddedOrRemovedDuringDispatch()
    {
        EventDispatcher d = NewDispatcher();
        var seen = new List<string>();
        // Declared ahead of the first listener so that its lambda can capture the handle assigned
        // further down.
        uint late = 0;
        d.AddEventListener(_ =>
        {
            seen.Add("first");
            if (seen.Count == 1)
            {
                d.AddEventListener(_ => seen.Add("added"), 1);
                d.RemoveEventListener(late);
            }
        }, 1);
        late = d.AddEventListener(_ => seen.Add("removed"), 1);
        d.DispatchEvent(1);
        Assert.Equal(new[] { "first" }, seen);
        // Counts first, removed and added: the removed entry no longer runs but is still counted
        // after this dispatch. The second dispatch brings the count to 2 and is the first to call
        // the added listener.
        Assert.Equal(3, d.GetEventExecutorCount());
        d.DispatchEvent(1);
        Assert.Equal(new[] { "first", "first", "added" }, seen);
        Assert.Equal(2, d.GetEventExecutorCount());
    }

    [Fact]
    public void DoubleRemoveReturnsWrapperOnce()
    {
        EventDispatcher d = NewDispatcher();
        uint h = d.AddEventListener(_ => { }, 1);
        // Read after the listener is added, so that the difference shows only what the removals
        // give back to the shared pool.
        int before = ObjectPools.ObjectPool<DelegateEventListener>.Shared.Count;
        Assert.Null(d.RemoveEventListener(h));
        Assert.Null(d.RemoveEventListener(h));
        Assert.Null(d.RemoveEventListener(12345));
        // Three removals return one wrapper. Returning it twice would let two later registrations
        // share the same object.
        Assert.Equal(before + 1, ObjectPools.ObjectPool<DelegateEventListener>.Shared.Count);
    }
}
