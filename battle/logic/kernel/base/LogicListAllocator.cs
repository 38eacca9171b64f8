using nLoom.Core.ObjectPools;

namespace Battle.Logic.Base;

/// <summary>
/// Makes the lists of the logic's own list pools: storage for 64 entries, cleared on return and keeping the storage
/// they grew to. The battle's pool manager keeps these pools under this type, apart from the list pools the view
/// and the host share, so the storage of a list the logic sorts (which sets the sort's depth limit) depends on the
/// battle alone and never on what the view grew and handed back. The pool is a <see cref="SizedListPool{T}"/>: it
/// hands out the storage sizes a plain stack of these lists would, and reuses the lists themselves.
/// </summary>
internal sealed class LogicListAllocator<T> : IPoolObjectAllocator<List<T>>, IPoolMakingAllocator<List<T>>
{
    public const int PresetLength = 64;

    public List<T> Alloc() => new(PresetLength);

    public void Reset(List<T> obj) => obj.Clear();

    public ObjectPool MakePool() => SizedListPool<T>.Open(PresetLength);
}
