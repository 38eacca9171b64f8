namespace Platform.Ecs;

/// <summary>
/// Collects the entities that enter (or leave) its groups, in the order of first collection, and holds each
/// collected entity until it is cleared. Active from construction on.
/// </summary>
public sealed class Collector<TEntity>
    where TEntity : Entity
{
    private readonly Group<TEntity>[] _groups;
    private readonly GroupEvent[] _events;
    private readonly EntitySet<TEntity> _collected = new(ReferenceEqualityComparer.Instance);
    private readonly GroupChanged<TEntity> _collect;
    private readonly Func<TEntity, bool>? _accepts;
    private bool _active;

    public Collector(Group<TEntity> group, GroupEvent groupEvent)
        : this([group], [groupEvent])
    {
    }

    public Collector(Group<TEntity>[] groups, GroupEvent[] groupEvents)
        : this(groups, groupEvents, null)
    {
    }

    /// <summary>
    /// A collector that collects, of the entities its groups announce, only those <paramref name="accepts"/> takes
    /// at that moment; the others it neither holds nor lists. For a system whose work would skip them anyway.
    /// </summary>
    public Collector(Group<TEntity>[] groups, GroupEvent[] groupEvents, Func<TEntity, bool>? accepts)
    {
        if (groups.Length != groupEvents.Length)
        {
            throw new ArgumentException("Every group needs its own event.", nameof(groupEvents));
        }

        _groups = groups;
        _events = groupEvents;
        _accepts = accepts;
        _collect = Collect;
        Activate();
    }

    public IReadOnlyEntitySet<TEntity> collectedEntities => _collected;

    /// <summary>The set itself, for the reactive system's loop (a struct enumerator without an interface call).</summary>
    internal EntitySet<TEntity> collected => _collected;

    public int count => _collected.count;

    public void Activate()
    {
        if (_active)
        {
            return;
        }

        _active = true;
        for (var i = 0; i < _groups.Length; i++)
        {
            if (_events[i] != GroupEvent.Removed)
            {
                _groups[i].OnEntityAdded += _collect;
            }

            if (_events[i] != GroupEvent.Added)
            {
                _groups[i].OnEntityRemoved += _collect;
            }
        }
    }

    /// <summary>Stops collecting and clears what was collected.</summary>
    public void Deactivate()
    {
        if (_active)
        {
            _active = false;
            foreach (var group in _groups)
            {
                group.OnEntityAdded -= _collect;
                group.OnEntityRemoved -= _collect;
            }
        }

        ClearCollectedEntities();
    }

    /// <summary>Releases every collected entity, in collection order, and restarts the set.</summary>
    public void ClearCollectedEntities() => _collected.ReleaseAll(this);

    private void Collect(Group<TEntity> group, TEntity entity, int index, IComponent component)
    {
        if (_accepts != null && !_accepts(entity))
        {
            return;
        }

        _collected.AddHeld(entity, this);
    }
}
