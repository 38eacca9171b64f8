namespace Platform.Ecs;

/// <summary>The members of a context that do not depend on its entity class.</summary>
public interface IContext
{
    ContextInfo contextInfo { get; }

    int totalComponents { get; }

    int count { get; }

    void AddEntityIndex(IEntityIndex entityIndex);

    IEntityIndex GetEntityIndex(string name);

    void Reset();
}

/// <summary>The root that holds an assembly's contexts.</summary>
public interface IContexts
{
    IContext[] allContexts { get; }
}

/// <summary>
/// Makes, reuses and destroys entities, owns the component pools and keeps groups and indexes up to date.
/// Every change is announced synchronously: first every affected group updates its membership, in the order the
/// groups were created, then their events are raised in the same order. A context is used by one thread.
/// </summary>
public class Context<TEntity> : IContext, IEntityOwner
    where TEntity : Entity
{
    private const int Joined = 1;
    private const int Left = -1;
    private const int Stays = 2;

    private readonly int _startCreationIndex;
    private readonly Func<Entity, IRefCount> _refCountFactory;
    private readonly Func<TEntity> _entityFactory;
    private readonly ComponentPool[] _componentPools;
    private readonly EntitySet<TEntity> _entities = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<TEntity> _reusableEntities = new();
    private readonly HashSet<TEntity> _retainedEntities = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Matcher<TEntity>, Group<TEntity>> _groups = [];
    private readonly List<Group<TEntity>>?[] _groupsForIndex;
    private readonly Dictionary<string, IEntityIndex> _entityIndices = new(StringComparer.Ordinal);
    private readonly int[] _changes;
    private string[] _indexNames = [];
    private IEntityIndex[] _indexesByName = [];
    private int[]?[] _pending = [];
    private int _depth;
    private int _creationIndex;

    public Context(int totalComponents, int startCreationIndex, ContextInfo contextInfo, Func<Entity, IRefCount> refCountFactory, Func<TEntity> entityFactory)
    {
        if (contextInfo.componentNames.Length != totalComponents)
        {
            throw new ArgumentException("The context description must name every component.", nameof(contextInfo));
        }

        this.totalComponents = totalComponents;
        this.contextInfo = contextInfo;
        _startCreationIndex = startCreationIndex;
        _creationIndex = startCreationIndex;
        _refCountFactory = refCountFactory;
        _entityFactory = entityFactory;
        _componentPools = new ComponentPool[totalComponents];
        for (var i = 0; i < totalComponents; i++)
        {
            _componentPools[i] = new ComponentPool();
        }

        _groupsForIndex = new List<Group<TEntity>>?[totalComponents];
        _changes = new int[totalComponents];
    }

    public int totalComponents { get; }

    public ContextInfo contextInfo { get; }

    public int count => _entities.count;

    /// <summary>The per-index pools of released component instances (last in, first out).</summary>
    public ComponentPool[] componentPools => _componentPools;

    /// <summary>
    /// How many additions, replacements and removals of component <paramref name="index"/> the context has announced
    /// (wrapping): a cache worked out from that component stays valid while the count stays the same. A member
    /// written in place is no change.
    /// </summary>
    public int ChangeCount(int index) => _changes[index];

    /// <summary>Destroyed entities still held by a collector or a reactive system.</summary>
    public int retainedEntitiesCount => _retainedEntities.Count;

    /// <summary>Destroyed entities ready to be handed out again.</summary>
    public int reusableEntitiesCount => _reusableEntities.Count;

    public TEntity CreateEntity()
    {
        if (!_reusableEntities.TryPop(out var entity))
        {
            entity = _entityFactory();
            entity.Attach(this, contextInfo, _componentPools, _refCountFactory(entity));
        }

        entity.Reactivate(_creationIndex++);
        entity.Retain(this);
        _entities.Add(entity);
        return entity;
    }

    public bool HasEntity(TEntity entity) => _entities.Contains(entity);

    /// <summary>A snapshot of the live entities in the context's order, cached until the next create or destroy.</summary>
    public TEntity[] GetEntities() => _entities.ToSnapshot();

    /// <summary>The one group of every equal matcher; a new group fills itself silently in context order.</summary>
    public Group<TEntity> GetGroup(Matcher<TEntity> matcher)
    {
        if (_groups.TryGetValue(matcher, out var group))
        {
            return group;
        }

        foreach (var index in matcher.indices)
        {
            if (index < 0 || index >= totalComponents)
            {
                throw new ArgumentOutOfRangeException(nameof(matcher), matcher + " uses component index " + Invariant.Text(index) + ", outside " + contextInfo.name + ".");
            }
        }

        group = new Group<TEntity>(matcher, this, _groups.Count);
        foreach (var entity in _entities)
        {
            group.AddSilently(entity);
        }

        _groups.Add(matcher, group);
        foreach (var index in matcher.indices)
        {
            (_groupsForIndex[index] ??= []).Add(group);
        }

        return group;
    }

    public Collector<TEntity> CreateCollector(Matcher<TEntity> matcher) => CreateCollector(matcher.Added());

    public Collector<TEntity> CreateCollector(params TriggerOnEvent<TEntity>[] triggers)
    {
        var groups = new Group<TEntity>[triggers.Length];
        var events = new GroupEvent[triggers.Length];
        for (var i = 0; i < triggers.Length; i++)
        {
            groups[i] = GetGroup(triggers[i].matcher);
            events[i] = triggers[i].groupEvent;
        }

        return new Collector<TEntity>(groups, events);
    }

    public void AddEntityIndex(IEntityIndex entityIndex)
    {
        if (!_entityIndices.TryAdd(entityIndex.name, entityIndex))
        {
            throw new DuplicateEntityIndexException(contextInfo.name + " already has an entity index named '" + entityIndex.name + "'.");
        }

        _indexNames = [.. _indexNames, entityIndex.name];
        _indexesByName = [.. _indexesByName, entityIndex];
    }

    public IEntityIndex GetEntityIndex(string name)
    {
        // The generated lookups pass the name constants, so the same string object finds its index without hashing.
        var names = _indexNames;
        for (var i = 0; i < names.Length; i++)
        {
            if (ReferenceEquals(names[i], name))
            {
                return _indexesByName[i];
            }
        }

        return _entityIndices.TryGetValue(name, out var entityIndex)
            ? entityIndex
            : throw new EntityIndexNotFoundException(contextInfo.name + " has no entity index named '" + name + "'.");
    }

    /// <summary>Destroys every entity in the context's order and restarts the creation index.</summary>
    public void Reset()
    {
        foreach (var entity in GetEntities())
        {
            entity.Destroy();
        }

        _creationIndex = _startCreationIndex;
    }

    public override string ToString() => contextInfo.name;

    /// <summary>The one entity of the matcher's group; none or several raise.</summary>
    protected TEntity SingleEntityOf(Matcher<TEntity> matcher) =>
        GetGroup(matcher).GetSingleEntity()
        ?? throw new SingleEntityException(contextInfo.name + " has no entity with " + matcher + ".");

    void IEntityOwner.ComponentAdded(Entity entity, int index, IComponent component) =>
        Notify(Member(entity), index, null, component);

    void IEntityOwner.ComponentRemoved(Entity entity, int index, IComponent component) =>
        Notify(Member(entity), index, null, component);

    void IEntityOwner.ComponentReplaced(Entity entity, int index, IComponent previousComponent, IComponent newComponent) =>
        Notify(Member(entity), index, previousComponent, newComponent);

    void IEntityOwner.DestroyEntity(Entity entity)
    {
        if (!entity.isEnabled)
        {
            throw entity.DestroyedError("destroy");
        }

        var member = Member(entity);
        _entities.Remove(member);
        entity.isEnabled = false;
        entity.RemoveAllComponents();
        entity.Release(this);
        if (entity.retainCount > 0)
        {
            _retainedEntities.Add(member);
        }
    }

    void IEntityOwner.EntityReleased(Entity entity)
    {
        if (entity.isEnabled)
        {
            return;
        }

        var member = Member(entity);
        if (_retainedEntities.Count != 0)
        {
            _retainedEntities.Remove(member);
        }

        _reusableEntities.Push(member);
    }

    /// <summary>
    /// Announces one change of component <paramref name="index"/>: an add or a removal when
    /// <paramref name="previous"/> is null, else a replacement. Every watching group first updates its
    /// membership, then the events now due are raised group by group; a nested change keeps its own buffer.
    /// </summary>
    private void Notify(TEntity entity, int index, IComponent? previous, IComponent component)
    {
        _changes[index] = unchecked(_changes[index] + 1);
        var groups = _groupsForIndex[index];
        if (groups == null)
        {
            return;
        }

        var due = groups.Count;
        var pending = Rent(due);
        _depth++;
        try
        {
            // A replacement changes no membership, so a group nobody listens to has nothing to do for it. Listeners
            // subscribe when systems are built or initialised, never while a change is announced.
            for (var i = 0; i < due; i++)
            {
                pending[i] = previous == null
                    ? groups[i].UpdateMembership(entity)
                    : groups[i].hasListeners && groups[i].HasMember(entity) ? Stays : 0;
            }

            for (var i = 0; i < due; i++)
            {
                switch (pending[i])
                {
                    case Joined:
                        groups[i].RaiseAdded(entity, index, component);
                        break;
                    case Left:
                        groups[i].RaiseRemoved(entity, index, component);
                        break;
                    case Stays:
                        groups[i].RaiseReplaced(entity, index, previous!, component);
                        break;
                }
            }
        }
        finally
        {
            _depth--;
        }
    }

    /// <summary>Every entity this context is told about was made by its own factory, so it is a TEntity.</summary>
    private static TEntity Member(Entity entity) => System.Runtime.CompilerServices.Unsafe.As<TEntity>(entity);

    /// <summary>A scratch buffer for the current nesting depth, so that a nested change keeps its own.</summary>
    private int[] Rent(int size)
    {
        if (_depth == _pending.Length)
        {
            Array.Resize(ref _pending, Math.Max(4, _pending.Length * 2));
        }

        var buffer = _pending[_depth];
        if (buffer == null || buffer.Length < size)
        {
            buffer = new int[Math.Max(4, size * 2)];
            _pending[_depth] = buffer;
        }

        return buffer;
    }
}
