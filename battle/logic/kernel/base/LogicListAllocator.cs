using nLoom.Core.ObjectPools;

namespace Battle.Logic.Base;

/// <summary>
/// Makes the lists of the logic's own list pools: storage for 64 entries, cleared on return and keeping the storage
/// they grew to. The battle's pool manager keeps these pools under this type, apart from the list pools the view
/// and the host share, so the storage of a list the logic sorts (which sets the sort's depth limit) depends on the
/// battle alone and never on what the view grew and handed back.
/// </summary>
internal sealed class LogicListAllocator<T> : IPoolObjectAllocator<List<T>>, IResetsToNewAllocator<List<T>>
{
    public const int PresetLength = 64;

    public List<T> Alloc() => new(PresetLength);

    public void Reset(List<T> obj) => obj.Clear();

    // A list that grew would sort with another depth limit, so only one with its first storage is as new.
    public bool IsAsNew(List<T> obj) => obj.Capacity == PresetLength;
}
