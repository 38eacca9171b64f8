namespace Platform.Ecs;

public delegate void GroupChanged<TEntity>(Group<TEntity> group, TEntity entity, int index, IComponent component)
    where TEntity : Entity;

public delegate void GroupUpdated<TEntity>(Group<TEntity> group, TEntity entity, int index, IComponent previousComponent, IComponent newComponent)
    where TEntity : Entity;

/// <summary>
/// The live set of a context's entities that a matcher matches, kept up to date by the context. Members are
/// listed by the numbered-places rule of <see cref="EntitySet{T}"/>. Subscribers run in subscription order.
/// </summary>
public sealed class Group<TEntity>
    where TEntity : Entity
{
    private readonly EntitySet<TEntity> _entities = new(ReferenceEqualityComparer.Instance);

    // The context that made the group, and the group's number there: each entity of the context keeps a bit per
    // group number that mirrors its membership (see Entity.IsMemberOf). The context also keeps a table of the
    // groups that have listeners, which the group tells it to work out again (see Subscribe).
    private readonly Context<TEntity> _owner;
    private int _number;

    // The subscribers of each event, in subscription order, one single-cast delegate per entry. Arrays walked by
    // index rather than multicast delegates, whose invocation goes through a stub of its own; replaced whole on every
    // change, never written in place, so that a change made by a handler leaves the walk in flight as it began, as
    // a multicast delegate would.
    private GroupChanged<TEntity>[] _onEntityAdded = [];
    private GroupChanged<TEntity>[] _onEntityRemoved = [];
    private GroupUpdated<TEntity>[] _onEntityUpdated = [];

    internal Group(Matcher<TEntity> matcher, Context<TEntity> owner, int number)
    {
        this.matcher = matcher;
        _owner = owner;
        _number = number;
    }

    public event GroupChanged<TEntity>? OnEntityAdded
    {
        add => Subscribe(ref _onEntityAdded, value);
        remove => Unsubscribe(ref _onEntityAdded, value);
    }

    public event GroupChanged<TEntity>? OnEntityRemoved
    {
        add => Subscribe(ref _onEntityRemoved, value);
        remove => Unsubscribe(ref _onEntityRemoved, value);
    }

    public event GroupUpdated<TEntity>? OnEntityUpdated
    {
        add => Subscribe(ref _onEntityUpdated, value);
        remove => Unsubscribe(ref _onEntityUpdated, value);
    }

    public Matcher<TEntity> matcher { get; }

    public int count => _entities.count;

    /// <summary>
    /// The members' count as a set size, which tells a group of systems when the group fills or empties: for a system
    /// whose execute does nothing while the group is empty (see <see cref="IIdleWhileEmpty"/>).
    /// </summary>
    public EntitySetSize size => _entities;

    /// <summary>Empties the group silently and hands its set's storage on; for a retired context's group.</summary>
    internal void GiveStorage() => _entities.GiveStorage();

    /// <summary>
    /// Moves on with every change of membership: a reader that copied the members may keep its copy while the
    /// version stands still, as the members and their order do.
    /// </summary>
    public int version => _entities.version;

    public bool ContainsEntity(TEntity entity) =>
        entity.IsOwnedBy(_owner) && entity.IsMemberOf(_number);

    /// <summary>Whether anybody (a collector, an index, a handler) listens to the group's events now.</summary>
    internal bool hasListeners => _onEntityAdded.Length != 0 || _onEntityRemoved.Length != 0 || _onEntityUpdated.Length != 0;

    /// <summary>A snapshot in group order, cached until the membership changes; safe to walk while destroying.</summary>
    public TEntity[] GetEntities() => _entities.ToSnapshot();

    /// <summary>Clears the buffer, fills it in group order and returns it.</summary>
    public List<TEntity> GetEntities(List<TEntity> buffer)
    {
        _entities.CopyTo(buffer);
        return buffer;
    }

    /// <summary>
    /// A copy of the members in group order for one pass, in a list of this thread's (see <see cref="PassLists{TEntity}"/>):
    /// safe to walk while the pass changes the group, where a snapshot array would be made anew after every change.
    /// Disposing the copy gives its list back.
    /// </summary>
    public PassCopy<TEntity> CopyForPass() => new(GetEntities(PassLists<TEntity>.Take()));

    /// <summary>Null without members, the member when there is one; more than one raises.</summary>
    public TEntity? GetSingleEntity() => _entities.count switch
    {
        0 => null,
        1 => _entities.First(),
        _ => throw new SingleEntityException("The group " + matcher + " holds " + Invariant.Text(_entities.count) + " entities, not one."),
    };

    /// <summary>Live enumeration; a change of the group during the walk raises.</summary>
    public EntitySet<TEntity>.Enumerator GetEnumerator() => _entities.GetEnumerator();

    /// <summary>Fills the group from the context without notifying.</summary>
    internal void AddSilently(TEntity entity)
    {
        if (matcher.Matches(entity) && _entities.Add(entity))
        {
            entity.SetMemberOf(_number, true);
        }
    }

    /// <summary>Brings membership up to date by the full matcher test; true when it changed.</summary>
    internal bool UpdateMembership(TEntity entity) =>
        matcher.Matches(entity)
            ? !entity.IsMemberOf(_number) && Join(entity)
            : entity.IsMemberOf(_number) && Leave(entity);

    /// <summary>Takes in an entity that now matches and was no member; always true.</summary>
    internal bool Join(TEntity entity)
    {
        _entities.AddNew(entity);
        entity.SetMemberOf(_number, true);
        return true;
    }

    /// <summary>Lets go of a member that no longer matches; always true.</summary>
    internal bool Leave(TEntity entity)
    {
        _entities.Remove(entity);
        entity.SetMemberOf(_number, false);
        return true;
    }

    /// <summary>The group's number in its context, by which each entity keeps a bit for it.</summary>
    internal int number => _number;

    /// <summary>The number of a group the context reserved and has not yet taken into use.</summary>
    internal const int Unnumbered = -1;

    /// <summary>Gives a reserved group its number, when the context takes it into use.</summary>
    internal void TakeNumber(int number) => _number = number;

    /// <summary>Whether <paramref name="context"/> made this group.</summary>
    internal bool IsOf(Context<TEntity> context) => ReferenceEquals(_owner, context);

    /// <summary>Whether the context's own entity is a member now, read from its bit.</summary>
    internal bool HasMember(TEntity entity) => entity.IsMemberOf(_number);

    internal void RaiseAdded(TEntity entity, int index, IComponent component) =>
        Raise(_onEntityAdded, entity, index, component);

    internal void RaiseRemoved(TEntity entity, int index, IComponent component) =>
        Raise(_onEntityRemoved, entity, index, component);

    internal void RaiseReplaced(TEntity entity, int index, IComponent previousComponent, IComponent newComponent)
    {
        Raise(_onEntityRemoved, entity, index, previousComponent);
        Raise(_onEntityAdded, entity, index, newComponent);
        var updated = _onEntityUpdated;
        for (var i = 0; i < updated.Length; i++)
        {
            updated[i](this, entity, index, previousComponent, newComponent);
        }
    }

    private void Raise(GroupChanged<TEntity>[] handlers, TEntity entity, int index, IComponent component)
    {
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i](this, entity, index, component);
        }
    }

    /// <summary>Appends the handler's calls, as combining delegates would; a null handler changes nothing.</summary>
    private void Subscribe<THandler>(ref THandler[] handlers, THandler? handler)
        where THandler : Delegate
    {
        if (handler == null)
        {
            return;
        }

        var calls = handler.GetInvocationList();
        var changed = new THandler[handlers.Length + calls.Length];
        handlers.CopyTo(changed, 0);
        for (var i = 0; i < calls.Length; i++)
        {
            changed[handlers.Length + i] = (THandler)calls[i];
        }

        Resubscribe(ref handlers, changed);
    }

    /// <summary>
    /// Takes out the last run of calls equal to the handler's, as removing a delegate would; a handler not
    /// subscribed changes nothing.
    /// </summary>
    private void Unsubscribe<THandler>(ref THandler[] handlers, THandler? handler)
        where THandler : Delegate
    {
        if (handler == null)
        {
            return;
        }

        var calls = handler.GetInvocationList();
        for (var start = handlers.Length - calls.Length; start >= 0; start--)
        {
            var equal = true;
            for (var i = 0; i < calls.Length && equal; i++)
            {
                equal = handlers[start + i].Equals(calls[i]);
            }

            if (equal)
            {
                var changed = new THandler[handlers.Length - calls.Length];
                Array.Copy(handlers, 0, changed, 0, start);
                Array.Copy(handlers, start + calls.Length, changed, start, handlers.Length - start - calls.Length);
                Resubscribe(ref handlers, changed);
                return;
            }
        }
    }

    /// <summary>Stores a changed handler list; tells the context when the group gained its first or lost its last listener.</summary>
    private void Resubscribe<THandler>(ref THandler[] handlers, THandler[] changed)
        where THandler : Delegate
    {
        var had = hasListeners;
        handlers = changed;
        if (had != hasListeners)
        {
            _owner.ListenersChanged(this);
        }
    }
}

public static class EntityListExtensions
{
    /// <summary>The one entity of the list; raises unless the list holds exactly one.</summary>
    public static TEntity SingleEntity<TEntity>(this List<TEntity> entities)
        where TEntity : Entity =>
        entities.Count == 1
            ? entities[0]
            : throw new SingleEntityException("Expected exactly one entity, found " + Invariant.Text(entities.Count) + ".");
}
