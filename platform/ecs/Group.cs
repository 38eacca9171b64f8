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
    // group number that mirrors its membership (see Entity.IsMemberOf).
    private readonly object _owner;
    private readonly int _number;

    internal Group(Matcher<TEntity> matcher, object owner, int number)
    {
        this.matcher = matcher;
        _owner = owner;
        _number = number;
    }

    public event GroupChanged<TEntity>? OnEntityAdded;

    public event GroupChanged<TEntity>? OnEntityRemoved;

    public event GroupUpdated<TEntity>? OnEntityUpdated;

    public Matcher<TEntity> matcher { get; }

    public int count => _entities.count;

    public bool ContainsEntity(TEntity entity) =>
        entity.IsOwnedBy(_owner) ? entity.IsMemberOf(_number) : _entities.Contains(entity);

    /// <summary>Whether anybody (a collector, an index, a handler) listens to the group's events now.</summary>
    internal bool hasListeners => OnEntityAdded != null || OnEntityRemoved != null || OnEntityUpdated != null;

    /// <summary>A snapshot in group order, cached until the membership changes; safe to walk while destroying.</summary>
    public TEntity[] GetEntities() => _entities.ToSnapshot();

    /// <summary>Clears the buffer, fills it in group order and returns it.</summary>
    public List<TEntity> GetEntities(List<TEntity> buffer)
    {
        buffer.Clear();
        foreach (var entity in _entities)
        {
            buffer.Add(entity);
        }

        return buffer;
    }

    /// <summary>Null without members, the member when there is one; more than one raises.</summary>
    public TEntity? GetSingleEntity() => _entities.count switch
    {
        0 => null,
        1 => First(),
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

    /// <summary>Brings membership up to date; returns +1 for an entity that joined, -1 for one that left, 0 otherwise.</summary>
    internal int UpdateMembership(TEntity entity)
    {
        var member = entity.IsMemberOf(_number);
        if (matcher.Matches(entity))
        {
            if (!member)
            {
                _entities.Add(entity);
                entity.SetMemberOf(_number, true);
                return 1;
            }
        }
        else if (member)
        {
            _entities.Remove(entity);
            entity.SetMemberOf(_number, false);
            return -1;
        }

        return 0;
    }

    /// <summary>Whether the context's own entity is a member now, read from its bit.</summary>
    internal bool HasMember(TEntity entity) => entity.IsMemberOf(_number);

    internal void RaiseAdded(TEntity entity, int index, IComponent component) =>
        OnEntityAdded?.Invoke(this, entity, index, component);

    internal void RaiseRemoved(TEntity entity, int index, IComponent component) =>
        OnEntityRemoved?.Invoke(this, entity, index, component);

    internal void RaiseReplaced(TEntity entity, int index, IComponent previousComponent, IComponent newComponent)
    {
        OnEntityRemoved?.Invoke(this, entity, index, previousComponent);
        OnEntityAdded?.Invoke(this, entity, index, newComponent);
        OnEntityUpdated?.Invoke(this, entity, index, previousComponent, newComponent);
    }

    private TEntity First()
    {
        foreach (var entity in _entities)
        {
            return entity;
        }

        throw new InvalidOperationException("The group is empty.");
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
