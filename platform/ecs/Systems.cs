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
/// A system whose execute method does nothing while a set it keeps is empty. A group of systems reads the set's
/// size and skips the call then: most reactive systems find nothing collected on most turns, and the call and the
/// test inside it would each reach into the system's own objects.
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

    // Beside each execute call, the set whose emptiness makes that call do nothing, or null for a member that runs
    // on every turn (see IIdleWhileEmpty). Read, not copied: the test sees the set as it stands when the member's
    // turn comes, so what the members before it collected in this pass is seen.
    private EntitySetSize?[] _executePending = [];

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
            _executeCalls = [.. _executeCalls, call];
            _executePending = [.. _executePending, execute is IIdleWhileEmpty idle && idle.idleExecute.Equals(call) ? idle.pending : null];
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
        foreach (var system in _initializeSystems)
        {
            system.Initialize();
        }
    }

    public virtual void Execute()
    {
        var calls = _executeCalls;
        var pending = _executePending;
        for (var i = 0; i < calls.Length && i < pending.Length; i++)
        {
            if (pending[i] is not { count: 0 })
            {
                calls[i]();
            }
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
    private readonly List<TEntity> _buffer = [];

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
        try
        {
            foreach (var entity in _collected)
            {
                if (Filter(entity))
                {
                    entity.Retain(this);
                    _buffer.Add(entity);
                }
            }

            _collector.ClearCollectedEntities();
            if (_buffer.Count != 0)
            {
                Execute(_buffer);
            }
        }
        finally
        {
            foreach (var entity in _buffer)
            {
                entity.Release(this);
            }

            _buffer.Clear();
        }
    }
}

/// <summary>Destroys, at cleanup, every entity of a group in group order, walking one reused list.</summary>
public class DestroyEntitiesCleanupSystem<TEntity>(Group<TEntity> group) : ICleanupSystem
    where TEntity : Entity
{
    private readonly List<TEntity> _buffer = [];

    public void Cleanup()
    {
        foreach (var entity in group.GetEntities(_buffer))
        {
            entity.Destroy();
        }

        _buffer.Clear();
    }
}
