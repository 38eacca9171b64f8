using System.Text;
using nLoom.Bundler.Interface;

namespace nLoom.Bundler.Base.Pools;

/// <summary>
/// A class-wide pool of <typeparamref name="TClass"/> filled with <see cref="Capacity"/> objects when first
/// used, so the loader's frequent walks and releases borrow instead of allocating. No lock: main thread only.
/// </summary>
public class ObjectPool<TClass, TAllocator>
    where TClass : class
    where TAllocator : IPoolObjectAllocator<TClass>, new()
{
    public const int Capacity = 128;

    internal static readonly Stack<TClass> Objects = new(Capacity);

    internal static readonly TAllocator Allocator = new();

    static ObjectPool()
    {
        for (int i = 0; i < Capacity; i++) Objects.Push(Allocator.Alloc());
    }

    /// <summary>A pooled object, or a new one when the pool is empty.</summary>
    public static TClass Get() => Objects.Count > 0 ? Objects.Pop() : Allocator.Alloc();

    /// <summary>Empties the object and keeps it, unless the pool holds it already (there is no upper limit).</summary>
    public static void Return(TClass obj)
    {
        Allocator.Reset(obj);
        if (!PoolStacks.Holds(Objects, obj)) Objects.Push(obj);
    }
}

internal static class PoolStacks
{
    /// <summary>Whether the stack holds this very object (an identity search, whatever the type's equality says).</summary>
    public static bool Holds<T>(Stack<T> stack, T obj)
        where T : class
    {
        foreach (T pooled in stack)
        {
            if (ReferenceEquals(pooled, obj)) return true;
        }
        return false;
    }
}

/// <summary>A class-wide pool of objects made with their constructor; empty at first, objects come back as they are.</summary>
public class ObjectPool<TClass>
    where TClass : class, new()
{
    internal static readonly Stack<TClass> Objects = new();

    public static TClass Get() => Objects.Count > 0 ? Objects.Pop() : new TClass();

    public static void Return(TClass obj)
    {
        if (!PoolStacks.Holds(Objects, obj)) Objects.Push(obj);
    }
}

public sealed class ListAllocator<T> : IPoolObjectAllocator<List<T>>
{
    public const int ListLength = 64;

    public List<T> Alloc() => new(ListLength);

    public void Reset(List<T> obj) => obj.Clear();
}

public sealed class HashSetAllocator<T> : IPoolObjectAllocator<HashSet<T>>
{
    public HashSet<T> Alloc() => new();

    public void Reset(HashSet<T> obj) => obj.Clear();
}

public sealed class DictionaryAllocator<T1, T2> : IPoolObjectAllocator<Dictionary<T1, T2>>
    where T1 : notnull
{
    public Dictionary<T1, T2> Alloc() => new();

    public void Reset(Dictionary<T1, T2> obj) => obj.Clear();
}

public sealed class StackAllocator<T> : IPoolObjectAllocator<Stack<T>>
{
    public Stack<T> Alloc() => new();

    public void Reset(Stack<T> obj) => obj.Clear();
}

public sealed class StringBuilderAllocator : IPoolObjectAllocator<StringBuilder>
{
    public const int BuilderLength = 1024;

    public StringBuilder Alloc() => new(BuilderLength);

    public void Reset(StringBuilder obj) => obj.Length = 0;
}

public class ListPool<T> : ObjectPool<List<T>, ListAllocator<T>>;

public class HashSetPool<T> : ObjectPool<HashSet<T>, HashSetAllocator<T>>;

public class DictionaryPool<T1, T2> : ObjectPool<Dictionary<T1, T2>, DictionaryAllocator<T1, T2>>
    where T1 : notnull;

public class StackPool<T> : ObjectPool<Stack<T>, StackAllocator<T>>;

public class StringBuilderPool : ObjectPool<StringBuilder, StringBuilderAllocator>;
