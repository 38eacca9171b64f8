/*
 * Binds the common collections and a one-value box to the object pool, with one allocator and one
 * empty pool class for each kind. An allocator makes an object in Alloc, empties it in Reset and,
 * for the collections, tells in IsAsNew whether a used object can pass for a freshly made one. The
 * pool classes add no behaviour; they only fix the allocator type that ObjectPool works with.
 */
using nLoom.Core.Base;

namespace nLoom.Core.ObjectPools.Builtin;

// Allocators of the pooled collections. Reset clears a collection and keeps the storage it grew to.

public class ListAllocator<T> : IPoolObjectAllocator<List<T>>, IResetsToNewAllocator<List<T>>
{
    /// <summary>
    /// Both the capacity of new lists and the value IsAsNew compares with, so changing it makes
    /// lists allocated earlier count as not new. A list of 64 that takes a 65th item grows to 128,
    /// and Clear leaves it there, so IsAsNew then returns false.
    /// </summary>
    public int PresetLength;

    public ListAllocator()
    {
        PresetLength = 64;
    }

    public List<T> Alloc() => new(PresetLength);

    public void Reset(List<T> obj) => obj.Clear();

    // The storage decides a sort's depth limit, so only a list with the storage it was made with is as new.
    public bool IsAsNew(List<T> obj) => obj.Capacity == PresetLength;
}

public class HashSetAllocator<T> : IPoolObjectAllocator<HashSet<T>>, IResetsToNewAllocator<HashSet<T>>
{
    public HashSet<T> Alloc() => new();

    public void Reset(HashSet<T> obj) => obj.Clear();

    public bool IsAsNew(HashSet<T> obj) => obj.Count == 0;
}

public class DictionaryAllocator<T1, T2> : IPoolObjectAllocator<Dictionary<T1, T2>>, IResetsToNewAllocator<Dictionary<T1, T2>> where T1 : notnull
{
    /// <summary>
    /// Static in a generic class, so each pairing of T1 and T2 has its own copy: setting it for one
    /// pairing leaves the others at 64.
    /// </summary>
    public static int PresetLength = 64;

    public Dictionary<T1, T2> Alloc() => new(PresetLength);

    public void Reset(Dictionary<T1, T2> obj) => obj.Clear();

    public bool IsAsNew(Dictionary<T1, T2> obj) => obj.Count == 0;
}

public class SortedDictionaryAllocator<T1, T2> : IPoolObjectAllocator<SortedDictionary<T1, T2>>, IResetsToNewAllocator<SortedDictionary<T1, T2>> where T1 : notnull
{
    public SortedDictionary<T1, T2> Alloc() => new();

    public void Reset(SortedDictionary<T1, T2> obj) => obj.Clear();

    public bool IsAsNew(SortedDictionary<T1, T2> obj) => obj.Count == 0;
}

public class QueueAllocator<T> : IPoolObjectAllocator<Queue<T>>, IResetsToNewAllocator<Queue<T>>
{
    public static int PresetLength = 64;

    public Queue<T> Alloc() => new(PresetLength);

    public void Reset(Queue<T> obj) => obj.Clear();

    public bool IsAsNew(Queue<T> obj) => obj.Count == 0;
}

public class StackAllocator<T> : IPoolObjectAllocator<Stack<T>>, IResetsToNewAllocator<Stack<T>>
{
    public static int PresetLength = 64;

    public Stack<T> Alloc() => new(PresetLength);

    public void Reset(Stack<T> obj) => obj.Clear();

    public bool IsAsNew(Stack<T> obj) => obj.Count == 0;
}

public class BoxAllocator<T> : IPoolObjectAllocator<Box<T>>
{
    /// <summary>A box constructed but not created.</summary>
    public Box<T> Alloc() => new();

    /// <summary>
    /// Assigns null for a reference type, or 0 for an int, so the box does not carry its last value
    /// to the next user.
    /// </summary>
    public void Reset(Box<T> obj) => obj.Value = default!;
}

public class ListPool<T> : ObjectPool<List<T>, ListAllocator<T>>
{
}

public class HashSetPool<T> : ObjectPool<HashSet<T>, HashSetAllocator<T>>
{
}

public class DictionaryPool<T1, T2> : ObjectPool<Dictionary<T1, T2>, DictionaryAllocator<T1, T2>> where T1 : notnull
{
}

public class SortedDictionaryPool<T1, T2> : ObjectPool<SortedDictionary<T1, T2>, SortedDictionaryAllocator<T1, T2>> where T1 : notnull
{
}

public class QueuePool<T> : ObjectPool<Queue<T>, QueueAllocator<T>>
{
}

public class StackPool<T> : ObjectPool<Stack<T>, StackAllocator<T>>
{
}

public class BoxPool<T> : ObjectPool<Box<T>, BoxAllocator<T>>
{
}
