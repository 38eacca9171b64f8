using Platform.Ecs;

namespace Battle.Logic;

/// <summary>Base of the logic's hand-written systems: created on the battle's contexts.</summary>
public abstract class LogicBaseSystem : LogicContextsBridge
{
    protected LogicBaseSystem(LogicContexts contexts)
    {
        Create(contexts);
    }
}

/// <summary>A system run once when the system tree starts, and once more at its tear-down.</summary>
public abstract class LogicInitializeSystem(LogicContexts contexts) : LogicBaseSystem(contexts), IInitializeSystem, ITearDownSystem
{
    public abstract void Initialize();

    public abstract void TearDown();
}

/// <summary>
/// A system that acts at the moment an entity enters a group (a replace of a watched component on a member
/// counts), inside whatever code made it enter, rather than at its place in the frame; the place orders only its
/// subscription when the system tree starts and its unsubscription at the tear-down.
/// </summary>
public abstract class LogicGroupListenerSystem<TEntity> : LogicInitializeSystem where TEntity : Entity
{
    private readonly Group<TEntity> _group;
    private readonly GroupChanged<TEntity> _handler;

    protected LogicGroupListenerSystem(LogicContexts contexts, Group<TEntity> group)
        : base(contexts)
    {
        _group = group;
        _handler = OnEntityAdded;
    }

    public sealed override void Initialize() => _group.OnEntityAdded += _handler;

    public sealed override void TearDown() => _group.OnEntityAdded -= _handler;

    protected abstract void OnEntityAdded(Group<TEntity> group, TEntity entity, int index, IComponent component);
}

/// <summary>
/// A system that acts at the moment a watched component is replaced on a member of a group, in the order of the
/// replacements; an entity joining the group is not an update.
/// </summary>
public abstract class LogicGroupUpdateListenerSystem<TEntity> : LogicInitializeSystem where TEntity : Entity
{
    private readonly Group<TEntity> _group;
    private readonly GroupUpdated<TEntity> _handler;

    protected LogicGroupUpdateListenerSystem(LogicContexts contexts, Group<TEntity> group)
        : base(contexts)
    {
        _group = group;
        _handler = OnEntityUpdated;
    }

    public sealed override void Initialize() => _group.OnEntityUpdated += _handler;

    public sealed override void TearDown() => _group.OnEntityUpdated -= _handler;

    protected abstract void OnEntityUpdated(Group<TEntity> group, TEntity entity, int index, IComponent previousComponent,
        IComponent newComponent);
}

/// <summary>A system run in every frame's execute pass.</summary>
public abstract class LogicExecuteSystem(LogicContexts contexts) : LogicBaseSystem(contexts), IExecuteSystem
{
    public abstract void Execute();
}

/// <summary>A system run in every frame's cleanup pass.</summary>
public abstract class LogicCleanupSystem(LogicContexts contexts) : LogicBaseSystem(contexts), ICleanupSystem
{
    public abstract void Cleanup();
}

/// <summary>A system run once when the system tree is torn down.</summary>
public abstract class LogicTearDownSystem(LogicContexts contexts) : LogicBaseSystem(contexts), ITearDownSystem
{
    public abstract void TearDown();
}

/// <summary>
/// A reactive system over one logic context, with the helpers of every other logic system. The framework's
/// reactive system is held, not inherited, so that this class can stand on <see cref="LogicContextsBridge"/>: the
/// contexts are bound first, then the held system is built, which asks for the trigger once.
/// </summary>
public abstract class LogicReactiveSystem<TEntity> : LogicBaseSystem, IReactiveSystem, IIdleWhileEmpty where TEntity : Entity
{
    private readonly Runner _runner;

    protected LogicReactiveSystem(LogicContexts contexts, Context<TEntity> context)
        : base(contexts)
    {
        _runner = new Runner(this, context);
    }

    public void Activate() => _runner.Activate();

    public void Deactivate() => _runner.Deactivate();

    public void Clear() => _runner.Clear();

    public void Execute() => _runner.Execute();

    // The held system's execute does nothing while its collector's set is empty, and this one only calls it.
    EntitySetSize IIdleWhileEmpty.pending => ((IIdleWhileEmpty)_runner).pending;

    Action IIdleWhileEmpty.idleExecute => Execute;

    protected abstract Collector<TEntity> GetTrigger(Context<TEntity> context);

    protected abstract bool Filter(TEntity entity);

    protected abstract void Execute(List<TEntity> entities);

    // The framework's collect-filter-execute loop, calling back into the owning system.
    private sealed class Runner : ReactiveSystem<TEntity>
    {
        private readonly LogicReactiveSystem<TEntity> _owner;

        public Runner(LogicReactiveSystem<TEntity> owner, Context<TEntity> context)
            : base(owner.GetTrigger(context))
        {
            _owner = owner;
        }

        protected override Collector<TEntity> GetTrigger(Context<TEntity> context) => _owner.GetTrigger(context);

        protected override bool Filter(TEntity entity) => _owner.Filter(entity);

        protected override void Execute(List<TEntity> entities) => _owner.Execute(entities);
    }
}
