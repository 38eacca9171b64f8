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
    // An entity has few holders at a time (its context, a collector or two), so a short list beats a hash set. The
    // first two holders sit in fields, so that a counter costs no array until a third holds the entity at once;
    // the rest in struct slots, so that taking a hold skips the array store check (see Slot).
    private object? _first;
    private object? _second;
    private Slot<object?>[] _more = [];
    private int _count;

    public int retainCount => _count;

    /// <summary>Forgets every holder, for an entity object that goes to the reserve (see Entity.StripForReserve).</summary>
    internal void Clear()
    {
        _first = null;
        _second = null;
        Array.Clear(_more);
        _count = 0;
    }

    public void Retain(object owner)
    {
        if (IndexOf(owner) >= 0)
        {
            throw new EntityRetainException("'" + owner + "' already holds " + entity + ".");
        }

        if (_count >= 2 && _count - 2 == _more.Length)
        {
            Array.Resize(ref _more, Math.Max(2, _more.Length * 2));
        }

        At(_count++) = owner;
    }

    public void Release(object owner)
    {
        var index = IndexOf(owner);
        if (index < 0)
        {
            throw new EntityReleaseException("'" + owner + "' cannot release " + entity + ": it does not hold it.");
        }

        ref var last = ref At(--_count);
        At(index) = last;
        last = null;
    }

    private ref object? At(int index)
    {
        if (index == 0)
        {
            return ref _first;
        }

        if (index == 1)
        {
            return ref _second;
        }

        return ref _more[index - 2].Value;
    }

    private int IndexOf(object owner)
    {
        if (_count == 0)
        {
            return -1;
        }

        if (ReferenceEquals(_first, owner))
        {
            return 0;
        }

        if (_count > 1 && ReferenceEquals(_second, owner))
        {
            return 1;
        }

        for (var i = 2; i < _count; i++)
        {
            if (ReferenceEquals(_more[i - 2].Value, owner))
            {
                return i;
            }
        }

        return -1;
    }
}
