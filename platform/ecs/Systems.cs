namespace Platform.Ecs;

public interface ISystem
{
}

public interface IInitializeSystem : ISystem
{
    void Initialize();
}

public interface IExecuteSystem : ISystem
{
    void Execute();
}

public interface ICleanupSystem : ISystem
{
    void Cleanup();
}

public interface ITearDownSystem : ISystem
{
    void TearDown();
}

public interface IReactiveSystem : IExecuteSystem
{
    void Activate();

    void Deactivate();

    void Clear();
}

/// <summary>
/// A system whose execute method does nothing while a set it keeps is empty. A group of systems has the set tell it
/// when it fills or empties, and skips the call while it is empty: most reactive systems find nothing collected on
/// most turns, and the call and the test inside it would each reach into the system's own objects.
/// </summary>
public interface IIdleWhileEmpty
{
    /// <summary>The set that, while empty, leaves <see cref="idleExecute"/> with nothing to do.</summary>
    EntitySetSize pending { get; }

    /// <summary>
    /// The execute method the promise holds for, bound to this system. A class that implements the execute of
    /// <see cref="IExecuteSystem"/> again in its own way is not covered: its group compares the method it would call
    /// with this one and skips nothing when they differ.
    /// </summary>
    Action idleExecute { get; }
}

/// <summary>
/// An ordered group of systems. Each phase runs the members that have that role, in the order they were added,
/// depth first through nested groups. One system may be added more than once and then runs once per entry.
/// </summary>
public class Systems : IInitializeSystem, IExecuteSystem, ICleanupSystem, ITearDownSystem
{
    private readonly List<IInitializeSystem> _initializeSystems = [];
    private readonly List<IExecuteSystem> _executeSystems = [];
    private readonly List<ITearDownSystem> _tearDownSystems = [];

    // The two phases that run every frame call their members through delegates bound when they were added: a call
    // site that reaches hundreds of system classes through an interface pays the runtime's polymorphic lookup on
    // every call, a bound delegate goes straight to the method. Same members, same order. Plain arrays, walked by
    // index, so that a pass costs no enumerator and no version checks.
    private Action[] _executeCalls = [];
    private Action[] _cleanupCalls = [];

    // Which execute members have a turn, one bit per member by its place, 64 to a word. A member runs on every turn
    // (a bit in _runsAlways) unless its execute does nothing while a set it keeps is empty (see IIdleWhileEmpty);
    // then its bit in _holding says whether that set holds anything, written by the set itself each time that
    // changes (see EntitySetSize.Watch). So a pass reads a few words instead of every member's set, and the bit is
    // read at the member's own turn, so what the members before it collected in this pass, or let go, is seen. Both
    // grow by a word every 64 members; a pass walks the words it started with and stops at the members it started
    // with (a member added during the pass sits past them), and the sets write _holding through this object.
    private ulong[] _runsAlways = [];
    private ulong[] _holding = [];
    private bool _packed;

    public virtual Systems Add(ISystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (system is IInitializeSystem initialize)
        {
            _initializeSystems.Add(initialize);
        }

        if (system is IExecuteSystem execute)
        {
            _executeSystems.Add(execute);
            Action call = execute.Execute;
            var place = _executeCalls.Length;
            var words = (place >> 6) + 1;
            if (_holding.Length < words)
            {
                Array.Resize(ref _runsAlways, words);
                Array.Resize(ref _holding, words);
            }

            if (execute is IIdleWhileEmpty idle && idle.idleExecute.Equals(call))
            {
                idle.pending.Watch(this, place);
            }
            else
            {
                _runsAlways[place >> 6] |= 1UL << place;
            }

            _executeCalls = [.. _executeCalls, call];
        }

        if (system is ICleanupSystem cleanup)
        {
            _cleanupCalls = [.. _cleanupCalls, cleanup.Cleanup];
        }

        if (system is ITearDownSystem tearDown)
        {
            _tearDownSystems.Add(tearDown);
        }

        return this;
    }

    public virtual void Initialize()
    {
        Pack();
        foreach (var system in _initializeSystems)
        {
            system.Initialize();
        }
    }

    public virtual void Execute()
    {
        var calls = _executeCalls;
        var runsAlways = _runsAlways;
        for (var word = 0; word < runsAlways.Length; word++)
        {
            // The members of this word up to the last one called; the next is the lowest later one with a turn, read
            // again after each call, whose work may have filled or emptied the sets of those after it.
            var passed = 0UL;
            while (((runsAlways[word] | _holding[word]) & ~passed) is var due && due != 0)
            {
                var bit = System.Numerics.BitOperations.TrailingZeroCount(due);
                var place = (word << 6) + bit;
                if (place >= calls.Length)
                {
                    break;
                }

                passed = unchecked((2UL << bit) - 1);
                calls[place]();
            }
        }
    }

    /// <summary>
    /// Makes the execute calls of this group and of the groups nested in it anew, in the order a pass reaches them,
    /// with this group's call array and turn words first: each call reads its bound delegate, and the delegates made
    /// one by one as the systems were added lie scattered among everything their constructors made, one cache line
    /// each, where a pass would rather read them one after another. The same members, methods and order; a group
    /// already packed (nested in two groups, or initialized again) is left as it is, and members added later are
    /// appended as before.
    /// </summary>
    private void Pack()
    {
        if (_packed)
        {
            return;
        }

        _packed = true;
        var calls = new Action[_executeCalls.Length];
        _runsAlways = [.. _runsAlways];
        _holding = [.. _holding];
        for (var i = 0; i < calls.Length; i++)
        {
            calls[i] = _executeSystems[i].Execute;
            if (_executeSystems[i] is Systems nested)
            {
                nested.Pack();
            }
        }

        _executeCalls = calls;
    }

    internal void SetHolding(int place, bool any)
    {
        if (any)
        {
            _holding[place >> 6] |= 1UL << place;
        }
        else
        {
            _holding[place >> 6] &= ~(1UL << place);
        }
    }

    public virtual void Cleanup()
    {
        var calls = _cleanupCalls;
        for (var i = 0; i < calls.Length; i++)
        {
            calls[i]();
        }
    }

    public virtual void TearDown()
    {
        foreach (var system in _tearDownSystems)
        {
            system.TearDown();
        }
    }

    public void ActivateReactiveSystems() => ForEachReactive(static r => r.Activate(), static s => s.ActivateReactiveSystems());

    public void DeactivateReactiveSystems() => ForEachReactive(static r => r.Deactivate(), static s => s.DeactivateReactiveSystems());

    public void ClearReactiveSystems() => ForEachReactive(static r => r.Clear(), static s => s.ClearReactiveSystems());

    private void ForEachReactive(Action<IReactiveSystem> onReactive, Action<Systems> onNested)
    {
        foreach (var system in _executeSystems)
        {
            if (system is IReactiveSystem reactive)
            {
                onReactive(reactive);
            }

            if (system is Systems nested)
            {
                onNested(nested);
            }
        }
    }
}

/// <summary>
/// A system that handles, at its turn in the execute pass, the entities its collector gathered since the last
/// turn: each once, in collection order, if it passes <see cref="Filter"/> at that moment.
/// </summary>
public abstract class ReactiveSystem<TEntity> : IReactiveSystem, IIdleWhileEmpty
    where TEntity : Entity
{
    private readonly Collector<TEntity> _collector;
    // The collector's own set, read directly: most turns find it empty, and that test should cost one look.
    private readonly EntitySet<TEntity> _collected;

    /// <summary>Calls <see cref="GetTrigger"/> once, before the derived constructor has run.</summary>
    protected ReactiveSystem(Context<TEntity> context)
    {
        _collector = GetTrigger(context);
        _collected = _collector.collected;
    }

    /// <summary>Runs on a collector the derived class built itself; <see cref="GetTrigger"/> is not called.</summary>
    protected ReactiveSystem(Collector<TEntity> collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        _collector = collector;
        _collected = collector.collected;
    }

    public void Activate() => _collector.Activate();

    public void Deactivate() => _collector.Deactivate();

    public void Clear() => _collector.ClearCollectedEntities();

    EntitySetSize IIdleWhileEmpty.pending => _collected;

    Action IIdleWhileEmpty.idleExecute => Execute;

    public void Execute()
    {
        if (_collected.count != 0)
        {
            Handle();
        }
    }

    protected abstract Collector<TEntity> GetTrigger(Context<TEntity> context);

    protected abstract bool Filter(TEntity entity);

    protected abstract void Execute(List<TEntity> entities);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Handle()
    {
        // The pass hands its filtered entities in a list of this thread's (see PassLists).
        var buffer = PassLists<TEntity>.Take();
        try
        {
            foreach (var entity in _collected)
            {
                if (Filter(entity))
                {
                    entity.Retain(this);
                    buffer.Add(entity);
                }
            }

            _collector.ClearCollectedEntities();
            if (buffer.Count != 0)
            {
                Execute(buffer);
            }
        }
        finally
        {
            foreach (var entity in buffer)
            {
                entity.Release(this);
            }

            PassLists<TEntity>.Give(buffer);
        }
    }
}

/// <summary>
/// The lists the passes of systems put their entities in (the reactive and destroy passes here, and the group walks
/// of the systems built on them, which walk a copy of their group in group order: a snapshot array would be new
/// after every change), taken for each pass from a per-thread stack of emptied lists and put back emptied when the
/// pass ends: a list of a system's own grew anew in every battle, as each battle makes its systems anew. A pass
/// started inside another one takes a list of its own, and two threads never share one. Only storage is kept: an
/// emptied list holds no entity.
/// </summary>
public static class PassLists<TEntity>
{
    [ThreadStatic]
    private static Stack<List<TEntity>>? t_spare;

    /// <summary>An empty list for one pass.</summary>
    public static List<TEntity> Take() => t_spare is { Count: > 0 } spare ? spare.Pop() : [];

    /// <summary>Empties the list of a pass that ended and keeps it for this thread's next pass.</summary>
    public static void Give(List<TEntity> list)
    {
        list.Clear();
        (t_spare ??= new Stack<List<TEntity>>()).Push(list);
    }
}

/// <summary>One pass's copy of a group (see <see cref="Group{TEntity}.CopyForPass"/>); disposing it gives its list back.</summary>
public readonly struct PassCopy<TEntity> : IDisposable
{
    internal PassCopy(List<TEntity> list) => List = list;

    /// <summary>The copied members in group order.</summary>
    public List<TEntity> List { get; }

    public int Count => List.Count;

    public TEntity this[int index] => List[index];

    public void Dispose() => PassLists<TEntity>.Give(List);
}

/// <summary>Destroys, at cleanup, every entity of a group in group order, walking a copy of the group.</summary>
public class DestroyEntitiesCleanupSystem<TEntity>(Group<TEntity> group) : ICleanupSystem
    where TEntity : Entity
{
    public void Cleanup()
    {
        // Most frames flag nothing of most kinds: an empty group has nothing to copy or destroy.
        if (group.count == 0)
        {
            return;
        }

        // A copy in group order: the destroys change the group.
        using var copy = group.CopyForPass();
        foreach (var entity in copy.List)
        {
            entity.Destroy();
        }
    }
}
