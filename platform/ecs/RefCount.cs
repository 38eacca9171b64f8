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
    private readonly HashSet<object> _owners = new(ReferenceEqualityComparer.Instance);

    public int retainCount => _owners.Count;

    public void Retain(object owner)
    {
        if (!_owners.Add(owner))
        {
            throw new EntityRetainException("'" + owner + "' already holds " + entity + ".");
        }
    }

    public void Release(object owner)
    {
        if (!_owners.Remove(owner))
        {
            throw new EntityReleaseException("'" + owner + "' cannot release " + entity + ": it does not hold it.");
        }
    }
}
