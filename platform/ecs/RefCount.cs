namespace Platform.Ecs;

/// <summary>Counts who holds an entity, so that it is reused only once nobody does.</summary>
public interface IRefCount
{
    int retainCount { get; }

    void Retain(object owner);

    void Release(object owner);
}

/// <summary>A counter that knows its owners: one owner holds an entity at most once, and only an owner can release.</summary>
public sealed class OwnerCheckedRefCount(Entity entity) : IRefCount
{
    // An entity has few holders at a time (its context, a collector or two), so a short array beats a hash set. In
    // struct slots, so that taking a hold skips the array store check (see Slot).
    private Slot<object?>[] _owners = new Slot<object?>[2];
    private int _count;

    public int retainCount => _count;

    public void Retain(object owner)
    {
        if (IndexOf(owner) >= 0)
        {
            throw new EntityRetainException("'" + owner + "' already holds " + entity + ".");
        }

        if (_count == _owners.Length)
        {
            Array.Resize(ref _owners, _count * 2);
        }

        _owners[_count++].Value = owner;
    }

    public void Release(object owner)
    {
        var index = IndexOf(owner);
        if (index < 0)
        {
            throw new EntityReleaseException("'" + owner + "' cannot release " + entity + ": it does not hold it.");
        }

        _owners[index] = _owners[--_count];
        _owners[_count].Value = null;
    }

    private int IndexOf(object owner)
    {
        for (var i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_owners[i].Value, owner))
            {
                return i;
            }
        }

        return -1;
    }
}
