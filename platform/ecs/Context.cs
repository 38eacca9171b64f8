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

    void Retire();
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
public class Context<TEntity> : EntityOwner, IContext
    where TEntity : Entity
{
    private const int Joined = 1;
    private const int Left = -1;

    // How a group's matcher names a component index: the change of that component tells most of the outcome
    // from the entity's membership bit alone (see Outcome).
    private const byte InAllOf = 1;
    private const byte InAnyOf = 2;
    private const byte InNoneOf = 4;

    // The index is the matcher's only one, in its all-of part: the component alone decides the match.
    private const byte OnlyAllOf = 8;

    private readonly int _startCreationIndex;
    private readonly Func<Entity, IRefCount> _refCountFactory;
    private readonly Func<TEntity> _entityFactory;
    private readonly ComponentPool[] _componentPools;
    private readonly EntitySet<TEntity> _entities = new(ReferenceEqualityComparer.Instance);
    private Stack<TEntity> _reusableEntities = SpareReuseStacks.TryTake(out var spare) ? spare : new();

    // The emptied reuse stacks of retired contexts of this entity class, for the next contexts: a battle's stack grew
    // anew to as many entities as it destroyed at once. Storage only (a stack is emptied before it is kept, and the
    // retired context takes a new empty one of its own); locked and bounded.
    private static readonly Reserve<Stack<TEntity>> SpareReuseStacks = new(8);
    private HashSet<TEntity> _retainedEntities = SpareRetainedSets.TryTake(out var retained) ? retained : new(ReferenceEqualityComparer.Instance);

    // The empty sets of destroyed-but-held entities of retired contexts of this entity class, for the next contexts:
    // a battle's set grew anew in the frames where a held entity was first destroyed. Only a set left empty goes on
    // (the retired context keeps tracking the entities still held and takes a new empty set in its place); a set is
    // only added to, removed from and counted, so its capacity reaches nothing. Locked and bounded.
    private static readonly Reserve<HashSet<TEntity>> SpareRetainedSets = new(8);
    private readonly Dictionary<Matcher<TEntity>, Group<TEntity>> _groups = [];
    // The groups made ahead of their first use (see ReserveGroup), by matcher: none is numbered, listed, watching or
    // holding anything until GetGroup takes it out of here. Null until the first reservation.
    private Dictionary<Matcher<TEntity>, Group<TEntity>>? _reservedGroups;
    // Per component index, what a change of it reads, in one record, so that a change reaches it in one step (see
    // IndexWatch).
    private readonly IndexWatch[] _byIndex;
    private readonly Dictionary<string, IEntityIndex> _entityIndices = new(StringComparer.Ordinal);
    // The groups whose matchers have neither an all-of nor an any-of part, in creation order. They match an entity
    // without components, which no component change announces: a new entity joins them when made and a destroyed one
    // leaves them once its components are gone, both silently, as a new group fills itself.
    private Group<TEntity>[] _matchingEmpty = [];
    // The holder of the watcher arrays this context took from a retired one (see WatchStorage), kept to hand its
    // own on in at retire; null for a context that made its arrays anew.
    private Watch[][]? _watchHolder;
    // Per component index, the listened-groups array a retired context of as many components last worked out for
    // it, cleared, or none (see HeardStorage): taken by the first working-out of the index whose count it fits.
    private Heard[]?[]? _spareHeard;
    // The sets of this context's entities that collectors and systems keep, in the order given, whose storage goes
    // on at retire (see HandOnAtRetire).
    private EntitySet<TEntity>[] _heldSets = [];
    private int _heldSetCount;
    private string[] _indexNames = [];
    private IEntityIndex[] _indexesByName = [];
    private int _creationIndex;
    private bool _retired;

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
        // The pools a retired context of the same components left, with what is in them, or new ones.
        _componentPools = ComponentPoolReserve<TEntity>.TryTake(contextInfo.componentTypes) ?? new ComponentPool[totalComponents];
        for (var i = 0; i < totalComponents; i++)
        {
            _componentPools[i] ??= new ComponentPool();
        }

        _byIndex = new IndexWatch[totalComponents];
        _spareHeard = HeardStorage.TryTake(totalComponents, static (holder, count) => holder.Length == count, out var heard) ? heard : null;
        // The cleared watcher arrays of a retired context of as many components, so that the groups a battle makes
        // while it runs go into arrays an earlier battle grew; only their length carries over.
        if (WatchStorage.TryTake(totalComponents, static (holder, count) => holder.Length == count, out var spare))
        {
            _watchHolder = spare;
            for (var i = 0; i < totalComponents; i++)
            {
                _byIndex[i].All = spare[i] ?? [];
                spare[i] = null!;
            }
        }
        else
        {
            for (var i = 0; i < totalComponents; i++)
            {
                _byIndex[i].All = [];
            }
        }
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
    public int ChangeCount(int index) => _byIndex[index].Changes;

    /// <summary>Destroyed entities still held by a collector or a reactive system.</summary>
    public int retainedEntitiesCount => _retainedEntities.Count;

    /// <summary>Destroyed entities ready to be handed out again.</summary>
    public int reusableEntitiesCount => _reusableEntities.Count;

    public TEntity CreateEntity()
    {
        // Checked first: an entity released after retire must not come back from here, as its pools are now
        // another context's.
        if (_retired)
        {
            throw new InvalidOperationException(contextInfo.name + " is retired: it makes no more entities.");
        }

        if (!_reusableEntities.TryPop(out var entity))
        {
            // An object an ended context handed over, attached as a new one would be, before a new one is made.
            if (!EntityReserve<TEntity>.TryTake(_entityFactory, out entity))
            {
                entity = _entityFactory();
            }

            entity.Attach(this, contextInfo, _componentPools, _refCountFactory, _groups.Count);
        }

        entity.Reactivate(_creationIndex++);
        entity.Retain(this);
        _entities.AddNew(entity);
        foreach (var group in _matchingEmpty)
        {
            group.Join(entity);
        }

        return entity;
    }

    public bool HasEntity(TEntity entity) => _entities.Contains(entity);

    /// <summary>A snapshot of the live entities in the context's order, cached until the next create or destroy.</summary>
    public TEntity[] GetEntities() => _entities.ToSnapshot();

    /// <summary>The one group of every equal matcher; a new group fills itself silently in context order.</summary>
    public Group<TEntity> GetGroup(Matcher<TEntity> matcher)
    {
        ArgumentNullException.ThrowIfNull(matcher);
        if (matcher.LastGroupOf(this) is { } last)
        {
            return last;
        }

        if (_groups.TryGetValue(matcher, out var group))
        {
            matcher.RememberGroup(group);
            return group;
        }

        CheckIndices(matcher);
        // A reserved group is numbered and filled here as a new one is, so it stands where a group made now stands.
        if (_reservedGroups != null && _reservedGroups.Remove(matcher, out group))
        {
            group.TakeNumber(_groups.Count);
        }
        else
        {
            group = new Group<TEntity>(matcher, this, _groups.Count);
        }

        foreach (var entity in _entities)
        {
            group.AddSilently(entity);
        }

        _groups.Add(matcher, group);
        if (matcher.allOfIndices.Length == 0 && matcher.anyOfIndices.Length == 0)
        {
            _matchingEmpty = [.. _matchingEmpty, group];
        }
        foreach (var index in matcher.indices)
        {
            var role = (byte)((Array.IndexOf(matcher.allOfIndices, index) >= 0 ? InAllOf : 0)
                | (Array.IndexOf(matcher.anyOfIndices, index) >= 0 ? InAnyOf : 0)
                | (Array.IndexOf(matcher.noneOfIndices, index) >= 0 ? InNoneOf : 0)
                | (matcher.indices.Length == 1 && matcher.allOfIndices.Length == 1 ? OnlyAllOf : 0));
            var (needWord, need) = NeededBesides(matcher, index);
            ref var watched = ref _byIndex[index];
            if (watched.Count == watched.All.Length)
            {
                Array.Resize(ref watched.All, Math.Max(4, watched.Count * 2));
            }

            watched.All[watched.Count++] = new Watch(group, need, group.number, needWord, role);
        }

        // A new group has no listeners yet, so the tables of listened groups stay as they are.
        matcher.RememberGroup(group);
        return group;
    }

    /// <summary>
    /// Makes the objects of the group of <paramref name="matcher"/> now, at a battle's set-up, for a group first asked
    /// for inside its frames: the reserved group gets no number, is not among the groups, watches nothing and holds
    /// nothing, and nothing but the context can reach it. The first <see cref="GetGroup"/> of the matcher numbers,
    /// lists and fills it from the context exactly as it makes a new group at that call, so its members and their
    /// order, its number and the order of every group's events are the same as if it were made then. Does nothing
    /// when the matcher has a group or a reserved one.
    /// </summary>
    public void ReserveGroup(Matcher<TEntity> matcher)
    {
        ArgumentNullException.ThrowIfNull(matcher);
        CheckIndices(matcher);
        if (_groups.ContainsKey(matcher))
        {
            return;
        }

        _reservedGroups ??= [];
        if (!_reservedGroups.ContainsKey(matcher))
        {
            _reservedGroups.Add(matcher, new Group<TEntity>(matcher, this, Group<TEntity>.Unnumbered));
        }
    }

    private void CheckIndices(Matcher<TEntity> matcher)
    {
        foreach (var index in matcher.indices)
        {
            if (index < 0 || index >= totalComponents)
            {
                throw new ArgumentOutOfRangeException(nameof(matcher), matcher + " uses component index " + Invariant.Text(index) + ", outside " + contextInfo.name + ".");
            }
        }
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

        var collector = new Collector<TEntity>(groups, events);
        HandOnAtRetire(collector.collected);
        return collector;
    }

    /// <summary>
    /// Has <paramref name="set"/>, a set of this context's entities that a collector or a system keeps for as long as
    /// the context lives, emptied without a release when the context retires, and its storage handed on to the sets
    /// later contexts grow. The set stays usable and starts again without storage. The collectors made here are
    /// registered already.
    /// </summary>
    public void HandOnAtRetire(EntitySet<TEntity> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (_heldSetCount == _heldSets.Length)
        {
            Array.Resize(ref _heldSets, Math.Max(8, _heldSetCount * 2));
        }

        _heldSets[_heldSetCount++] = set;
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

    /// <summary>
    /// Ends the context at the end of its battle: hands its entity objects, the live ones and those ready for reuse,
    /// stripped to a new one's state, to the process-wide reserve that later contexts of the same entity class take
    /// from before they make new ones. Nothing is notified. Only for a context nothing uses any more: its entities,
    /// groups, indexes and collectors must not be used afterwards, and it makes no more entities. Entities still
    /// held after their destruction stay with their holders. Calling it again does nothing.
    /// </summary>
    public void Retire()
    {
        if (_retired)
        {
            return;
        }

        _retired = true;
        var allLiveStripped = true;
        if (EntityReserve<TEntity>.Accepted)
        {
            foreach (var entity in _entities)
            {
                allLiveStripped &= HandToReserve(entity);
            }

            foreach (var entity in _reusableEntities)
            {
                HandToReserve(entity);
            }
        }
        else
        {
            allLiveStripped = _entities.count == 0;
        }

        _reusableEntities.Clear();
        SpareReuseStacks.Put(_reusableEntities);
        _reusableEntities = new Stack<TEntity>(0);
        if (_retainedEntities.Count == 0)
        {
            SpareRetainedSets.Put(_retainedEntities);
            _retainedEntities = new HashSet<TEntity>(ReferenceEqualityComparer.Instance);
        }

        // The sets' storage goes to the sets the next contexts grow; the groups, the entity list and the sets held
        // for collectors and systems (see HandOnAtRetire) are left empty.
        // (Every group is on the watcher list of each index it names, or among those matching no component; giving a
        // group's storage a second time gives nothing.)
        foreach (var watched in _byIndex)
        {
            foreach (var watch in watched.All.AsSpan(0, watched.Count))
            {
                watch.Group.GiveStorage();
            }
        }

        foreach (var group in _matchingEmpty)
        {
            group.GiveStorage();
        }

        GiveWatchStorage();
        _entities.GiveStorage();

        // The held sets are emptied without a release: the live entities they held were stripped above, and a
        // destroyed one they still hold is not reused by a retired context.
        for (var i = 0; i < _heldSetCount; i++)
        {
            _heldSets[i].GiveStorage();
        }
        foreach (var index in _indexesByName)
        {
            (index as IStorageGiver)?.GiveStorage();
        }

        // The pools go on only when no live entity of this context can reach them any more; a destroyed one still
        // held cannot take from them or give to them.
        if (allLiveStripped && contextInfo.componentTypes.Length == _componentPools.Length)
        {
            ComponentPoolReserve<TEntity>.Put(_componentPools, contextInfo.componentTypes);
        }
    }

    public override string ToString() => contextInfo.name;

    /// <summary>
    /// Hands the watcher arrays, emptied, to the next context of as many components, and leaves this one watching no
    /// group: its groups were emptied, and it is not used after retire. Only the arrays move on, each cleared, so no
    /// group of this context is reachable from the next one.
    /// </summary>
    private void GiveWatchStorage()
    {
        var holder = _watchHolder ?? new Watch[totalComponents][];
        _watchHolder = null;
        var heard = _spareHeard ?? new Heard[]?[totalComponents];
        _spareHeard = null;
        for (var i = 0; i < totalComponents; i++)
        {
            ref var watched = ref _byIndex[i];
            Array.Clear(watched.All);
            holder[i] = watched.All;
            watched.All = [];
            // The listened groups worked out last, current or dropped since (listeners go at the battle's tear-down):
            // no change is in flight at retire, so nothing reads it any more.
            if (watched.LastListened is { } listened)
            {
                Array.Clear(listened);
                heard[i] = listened;
            }

            watched.Listened = null;
            watched.LastListened = null;
            watched.Count = 0;
        }

        WatchStorage.Put(holder);
        HeardStorage.Put(heard);
    }

    private bool HandToReserve(TEntity entity)
    {
        if (entity.GetType() != typeof(TEntity) || !entity.StripForReserve())
        {
            return false;
        }

        EntityReserve<TEntity>.Put(entity, _entityFactory);
        return true;
    }

    /// <summary>The one entity of the matcher's group; none or several raise.</summary>
    protected TEntity SingleEntityOf(Matcher<TEntity> matcher) =>
        GetGroup(matcher).GetSingleEntity()
        ?? throw new SingleEntityException(contextInfo.name + " has no entity with " + matcher + ".");

    internal sealed override void ComponentAdded(Entity entity, int index, IComponent component) =>
        NotifyMembership(Member(entity), index, true, component);

    internal sealed override void ComponentRemoved(Entity entity, int index, IComponent component) =>
        NotifyMembership(Member(entity), index, false, component);

    internal sealed override void ComponentReplaced(Entity entity, int index, IComponent previousComponent, IComponent newComponent) =>
        NotifyReplaced(Member(entity), index, previousComponent, newComponent);

    internal sealed override void DestroyEntity(Entity entity)
    {
        if (!entity.isEnabled)
        {
            throw entity.DestroyedError("destroy");
        }

        var member = Member(entity);
        _entities.Remove(member);
        entity.isEnabled = false;
        RemoveAllComponents(member);
        foreach (var group in _matchingEmpty)
        {
            if (group.HasMember(member))
            {
                group.Leave(member);
            }
        }
        entity.Release(this);
        if (entity.retainCount > 0)
        {
            _retainedEntities.Add(member);
        }
    }

    /// <summary>
    /// Removes every component of a destroyed entity in ascending index, each with full notifications and then
    /// pooled, as a removal through the entity would: walked here, by the presence words, lowest set bit first, so
    /// only the filled slots are visited and each removal is announced without a call back through the entity. The
    /// presence words are read again after each removal, whose handlers run in between.
    /// </summary>
    private void RemoveAllComponents(TEntity entity)
    {
        var words = entity.componentWords;
        for (var word = 0; word < words; word++)
        {
            for (var present = entity.presentComponents[word]; present != 0; present = entity.presentComponents[word])
            {
                var index = (word << 6) + System.Numerics.BitOperations.TrailingZeroCount(present);
                var previous = entity.TakeOut(index);
                NotifyMembership(entity, index, false, previous);
                _componentPools[index].Push(previous);
            }
        }
    }

    internal sealed override void EntityReleased(Entity entity)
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

        // A retired context reuses nothing; its last holder let go of the entity, which is simply dropped.
        if (!_retired)
        {
            _reusableEntities.Push(member);
        }
    }

    /// <summary>
    /// Announces the addition (<paramref name="added"/>) or removal of component <paramref name="index"/>: every
    /// watching group first updates its membership, in creation order, then the groups the entity joined or left
    /// raise their events in the same order. A nested change completes before the next event of this one is raised.
    /// </summary>
    private void NotifyMembership(TEntity entity, int index, bool added, IComponent component)
    {
        ref var watched = ref _byIndex[index];
        watched.Changes = unchecked(watched.Changes + 1);
        var watchers = watched.All.AsSpan(0, watched.Count);
        if (watchers.Length == 0)
        {
            return;
        }

        // One bit per watcher, by its place: the outcomes of all groups are settled before any event is raised. The
        // bits are this call's own, so a nested change keeps its own.
        var joined = new PlaceBits(watchers.Length);
        var left = new PlaceBits(watchers.Length);
        for (var i = 0; i < watchers.Length; i++)
        {
            ref readonly var watch = ref watchers[i];
            if (watch.Unchanged(entity, added))
            {
                continue;
            }

            switch (Outcome(in watch, entity, added))
            {
                case Joined:
                    joined.Set(i);
                    break;
                case Left:
                    left.Set(i);
                    break;
            }
        }

        for (var word = 0; word < joined.words; word++)
        {
            var joinedHere = joined.Word(word);
            for (var due = joinedHere | left.Word(word); due != 0; due &= due - 1)
            {
                var bit = System.Numerics.BitOperations.TrailingZeroCount(due);
                var i = (word << 6) + bit;
                if ((joinedHere & (1UL << bit)) != 0)
                {
                    watchers[i].Group.RaiseAdded(entity, index, component);
                }
                else
                {
                    watchers[i].Group.RaiseRemoved(entity, index, component);
                }
            }
        }
    }

    /// <summary>
    /// Announces a replacement of component <paramref name="index"/> to the watching groups with listeners that
    /// hold the entity, in creation order; which groups those are is settled before the first event.
    /// </summary>
    private void NotifyReplaced(TEntity entity, int index, IComponent previous, IComponent component)
    {
        ref var watched = ref _byIndex[index];
        watched.Changes = unchecked(watched.Changes + 1);
        var groups = watched.Listened ?? Listened(index);
        if (groups.Length == 0)
        {
            return;
        }

        var due = new PlaceBits(groups.Length);
        for (var i = 0; i < groups.Length; i++)
        {
            if (groups[i].HoldsEveryHolder || entity.IsMemberOf(groups[i].Number))
            {
                due.Set(i);
            }
        }

        for (var word = 0; word < due.words; word++)
        {
            for (var rest = due.Word(word); rest != 0; rest &= rest - 1)
            {
                groups[(word << 6) + System.Numerics.BitOperations.TrailingZeroCount(rest)].Group.RaiseReplaced(entity, index, previous, component);
            }
        }
    }

    /// <summary>
    /// Brings one group's membership up to date after component <paramref name="index"/> was added or removed, and
    /// says whether the entity joined or left. Membership bits always mirror the matchers before a change, so where
    /// the index stands in the matcher decides most cases from the bit; the rest take the full matcher test.
    /// </summary>
    private static int Outcome(in Watch watch, TEntity entity, bool added)
    {
        var member = entity.IsMemberOf(watch.Number);
        var group = watch.Group;
        switch (watch.Role)
        {
            // The matcher's one component: a newcomer joins and a member leaves without testing the matcher.
            case InAllOf | OnlyAllOf:
                return added
                    ? (!member && group.Join(entity) ? Joined : 0)
                    : (member && group.Leave(entity) ? Left : 0);

            // A member had every all-of component, so only a newcomer can join; losing one always leaves. (A newcomer
            // that lacks another all-of component cannot match: settled without the matcher, here and below.)
            case InAllOf:
                return added
                    ? (!member && !watch.Lacks(entity) && group.matcher.Matches(entity) && group.Join(entity) ? Joined : 0)
                    : (member && group.Leave(entity) ? Left : 0);

            // Gaining an any-of component cannot make a member leave; losing one cannot make a newcomer join.
            case InAnyOf:
                return added
                    ? (!member && !watch.Lacks(entity) && group.matcher.Matches(entity) && group.Join(entity) ? Joined : 0)
                    : (member && !group.matcher.Matches(entity) && group.Leave(entity) ? Left : 0);

            // Gaining a none-of component always leaves; losing one can only let a newcomer join.
            case InNoneOf:
                return added
                    ? (member && group.Leave(entity) ? Left : 0)
                    : (!member && !watch.Lacks(entity) && group.matcher.Matches(entity) && group.Join(entity) ? Joined : 0);

            default:
                return !member && watch.Lacks(entity)
                    ? 0
                    : group.UpdateMembership(entity) ? (member ? Left : Joined) : 0;
        }
    }

    /// <summary>
    /// Of the all-of components of <paramref name="matcher"/> other than <paramref name="index"/>, those in the one
    /// presence word that holds most of them (the lowest such word on a tie), as the word and its mask; (0, 0) when
    /// the all-of part names no other component. Every one of them must be present for the matcher to match.
    /// </summary>
    private static (ushort Word, ulong Mask) NeededBesides(Matcher<TEntity> matcher, int index)
    {
        var bestWord = 0;
        var best = 0UL;
        foreach (var candidate in matcher.allOfIndices)
        {
            if (candidate == index)
            {
                continue;
            }

            var word = candidate >> 6;
            var mask = 0UL;
            foreach (var other in matcher.allOfIndices)
            {
                if (other != index && other >> 6 == word)
                {
                    mask |= 1UL << other;
                }
            }

            if (System.Numerics.BitOperations.PopCount(mask) > System.Numerics.BitOperations.PopCount(best))
            {
                (bestWord, best) = (word, mask);
            }
        }

        return ((ushort)bestWord, best);
    }

    /// <summary>
    /// Called by a group that gained its first listener or lost its last: the listened groups of each index it
    /// watches are worked out again when next needed. A change in flight keeps the table it read.
    /// </summary>
    internal void ListenersChanged(Group<TEntity> group)
    {
        foreach (var index in group.matcher.indices)
        {
            _byIndex[index].Listened = null;
        }
    }

    /// <summary>The watchers of the index that have listeners now, in creation order.</summary>
    private Heard[] Listened(int index)
    {
        var watchers = _byIndex[index].All.AsSpan(0, _byIndex[index].Count);
        var count = 0;
        foreach (var watch in watchers)
        {
            count += watch.Group.hasListeners ? 1 : 0;
        }

        var listened = count == 0 ? [] : SpareHeard(index, count) ?? new Heard[count];
        count = 0;
        foreach (var watch in watchers)
        {
            if (watch.Group.hasListeners)
            {
                listened[count++] = new Heard(watch.Group, watch.Number, watch.Role == (InAllOf | OnlyAllOf));
            }
        }

        _byIndex[index].Listened = listened;
        if (count != 0)
        {
            _byIndex[index].LastListened = listened;
        }

        return listened;
    }

    /// <summary>The cleared array a retired context left for the index when it has room for exactly <paramref name="count"/>; it is taken once.</summary>
    private Heard[]? SpareHeard(int index, int count)
    {
        if (_spareHeard?[index] is not { } spare || spare.Length != count)
        {
            return null;
        }

        _spareHeard[index] = null;
        return spare;
    }

    /// <summary>
    /// What a change of one component index reads: the groups whose matchers name it, in creation order, with how
    /// each names it and the group's number, so that the test of an entity's membership reads the entity's bits
    /// without reaching into the group (the first Count of All, grown in place as groups are made, so a change in
    /// flight walks the watchers as they stood when it started); those of them that have listeners, as a replacement changes no membership and only they
    /// have anything to do for it (null once a watcher gains its first or loses its last listener, and worked out
    /// again at the next replacement of the index, see Listened); the last of those worked out, even once dropped,
    /// for the next context at retire (see HeardStorage); and how many changes of it were announced.
    /// </summary>
    private struct IndexWatch
    {
        public Watch[] All;
        public Heard[]? Listened;
        public Heard[]? LastListened;
        public int Count;
        public int Changes;
    }

    /// <summary>
    /// A group watching a component index: the group, its number, how its matcher names the index, and a part of
    /// the matcher's all-of components other than the index that lie in one presence word (its word and mask, see
    /// NeededBesides). An entity lacking one of those cannot match, whatever the change of the index: the usual
    /// outcome of a change for a newcomer, settled from the entity's own bits without reaching the group or its
    /// matcher, which sit in objects of their own.
    /// </summary>
    private readonly record struct Watch(Group<TEntity> Group, ulong Need, int Number, ushort NeedWord, byte Role)
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool Lacks(TEntity entity) => (entity.presentComponents[NeedWord] & Need) != Need;

        /// <summary>
        /// The cases Outcome settles as no change from the membership bit and the needed components alone, tested in
        /// line, so that the watchers a change leaves as they were cost no call: a newcomer lacking a needed
        /// component; for an index only in the all-of or only in the any-of part, a member gaining it or a newcomer
        /// losing it; for an index only in the none-of part, a newcomer gaining it or a member losing it.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool Unchanged(TEntity entity, bool added)
        {
            var member = entity.IsMemberOf(Number);
            if (!member && Lacks(entity))
            {
                return true;
            }

            return Role switch
            {
                InAllOf | OnlyAllOf or InAllOf or InAnyOf => member == added,
                InNoneOf => member != added,
                _ => false,
            };
        }
    }

    /// <summary>
    /// A watching group that has listeners, for a replacement: the group, its number, and whether its matcher is the
    /// replaced component alone. Such a group holds every entity that has the component, as membership mirrors the
    /// matchers whenever a replacement is announced, so its member bit, in an array of the entity's own that the
    /// replacement touches nowhere else, need not be read.
    /// </summary>
    private readonly record struct Heard(Group<TEntity> Group, int Number, bool HoldsEveryHolder);

    /// <summary>
    /// The watcher arrays of retired contexts of this entity class, cleared, one holder per context (indexed by
    /// component index), for the next context of as many components. Locked and bounded (see Reserve).
    /// </summary>
    private static readonly Reserve<Watch[][]> WatchStorage = new(8);

    /// <summary>
    /// The listened-groups arrays of retired contexts of this entity class, cleared, one holder per context (indexed
    /// by component index, none where the context had none): a battle worked each out anew at the first replacement
    /// of its index, most of them inside its frames. Only storage moves on; the next context fills an array whole
    /// before it reads it. Locked and bounded (see Reserve).
    /// </summary>
    private static readonly Reserve<Heard[]?[]> HeardStorage = new(8);

    /// <summary>Every entity this context is told about was made by its own factory, so it is a TEntity.</summary>
    private static TEntity Member(Entity entity) => System.Runtime.CompilerServices.Unsafe.As<TEntity>(entity);

    /// <summary>
    /// One bit per place of a change's watchers, by place. The first 64 sit in the struct itself, which stays in
    /// registers; an index watched by more groups than that takes an array for the rest.
    /// </summary>
    private struct PlaceBits
    {
        private readonly ulong[]? _rest;
        private ulong _first;

        public PlaceBits(int places)
        {
            words = (places + 63) >> 6;
            _rest = words > 1 ? Rest(words) : null;
        }

        public int words { get; }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Set(int place)
        {
            if (place < 64)
            {
                _first |= 1UL << place;
            }
            else
            {
                SetInRest(_rest!, place);
            }
        }

        // Kept out of line, so that the calls for 64 places or fewer stay small enough to be inlined.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static ulong[] Rest(int words) => new ulong[words - 1];

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static void SetInRest(ulong[] rest, int place) => rest[(place >> 6) - 1] |= 1UL << place;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public readonly ulong Word(int word) => word == 0 ? _first : _rest![word - 1];
    }
}
