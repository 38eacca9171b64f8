using System.Reflection;
using System.Runtime.CompilerServices;
using nLoom.Core.Singletons;

namespace nLoom.Core.ObjectPools;

/// <summary>A pool scope (in practice one battle) keeping one pool per object type.</summary>
public interface IObjectPoolManager
{
    T Get<T>() where T : class, new();

    object Get(Type type);

    void Return<T>(T obj) where T : class;

    void Return(object obj);

    void TryReturn<T>(T obj) where T : class;

    void TryReturn(object obj);

    IObjectPool<T> GetObjectPool<T>() where T : class, new();

    IObjectPool GetObjectPool(Type type);

    IObjectPool<TClass> GetObjectPool<TClass, TAllocator>()
        where TClass : class
        where TAllocator : IPoolObjectAllocator<TClass>, new();

    /// <summary>
    /// A pool of <typeparamref name="TClass"/> objects made by <typeparamref name="TAllocator"/>, kept under the
    /// allocator's type apart from the object type's own pool: only callers that name the allocator reach it, and
    /// an object handed back to the type's pool (or by its run-time type) never comes out of it. An allocator that
    /// makes its own pool (<see cref="IPoolMakingAllocator{TClass}"/>) gets that one.
    /// </summary>
    IObjectPool<TClass> GetAllocatorObjectPool<TClass, TAllocator>()
        where TClass : class
        where TAllocator : IPoolObjectAllocator<TClass>, new();
}

/// <summary>
/// Keeps one pool per object type, and apart from them the pools asked for by allocator type. Locks are always taken in the order <c>_lockObject_1</c> (Get, Return,
/// TryReturn), <c>_lockObject_2</c> (GetObjectPool), pool lock; never in reverse. The lock of the spare slot caches
/// is taken last and alone.
/// </summary>
public class ObjectPoolManager : Singleton<ObjectPoolManager>, IObjectPoolManager
{
    private Dictionary<Type, IObjectPool>? _pools;
    private Dictionary<Type, IObjectPool>? _allocatorPools;
    private readonly object _lockObject_1 = new();
    private readonly object _lockObject_2 = new();

    // The pools already handed out by the typed look-ups, by a slot per type: a battle asks for its pools thousands
    // of times a frame, and these reads take neither the lock nor a dictionary look-up. Entries are only ever added,
    // under _lockObject_2, after the pool is stored in the dictionaries; a grown array is published whole. A slot holds
    // only a pool that was cast to the slot's object type before it was remembered, so a read takes the entry as that
    // type without testing it again. Every pool the manager stores is an ObjectPool (Store and the allocator look-up
    // are the only writers), and the slots keep them as such: a return by run-time type is then a virtual call on the
    // class rather than an interface call resolved among the many pool types.
    private static int _nextSlot;
    private ObjectPool?[] _typed = [];
    private ObjectPool?[] _byAllocator = [];

    public static ObjectPoolManager Shared => Instance();

    // The slot caches of dropped managers, emptied, for the caches of the next managers: a battle remembers a few
    // hundred pools, and growing its caches anew made them an allocation of every battle. Only storage moves on: a
    // cache is emptied before it is kept, and a dropped manager reads an empty cache of its own from then on (its late
    // calls take the locked look-ups, which find its own pools, and a read under way on another thread at the drop is
    // caught by Cached), so no manager ever sees another manager's pools.
    private const int SpareCacheLimit = 8;
    private static readonly Lock SpareCachesLock = new();
    private static readonly Stack<ObjectPool?[]> SpareCaches = new();

    protected override void OnCreate()
    {
        lock (_lockObject_1)
        {
            // Sized for as many pools as the largest dropped manager held, so that a battle's first look-ups fill
            // the maps without growing them; only a count carries over, and neither map's order is read.
            _pools = new Dictionary<Type, IObjectPool>(Math.Max(256, Volatile.Read(ref _typedPoolsReached)));
            _allocatorPools = new Dictionary<Type, IObjectPool>(Volatile.Read(ref _allocatorPoolsReached));
            lock (_lockObject_2)
            {
                // Taken in the reverse of the order OnDestroy gives them up, so that each cache of a manager made
                // after one was dropped gets storage sized by the same kind of look-up.
                Volatile.Write(ref _byAllocator, TakeSpareCache());
                Volatile.Write(ref _typed, TakeSpareCache());
            }
        }
    }

    // The most pools of each map a dropped manager held (see OnCreate).
    private static int _typedPoolsReached;
    private static int _allocatorPoolsReached;

    private static void Reached(ref int reached, int count)
    {
        for (int seen = Volatile.Read(ref reached); count > seen; seen = Volatile.Read(ref reached))
        {
            if (Interlocked.CompareExchange(ref reached, count, seen) == seen)
            {
                return;
            }
        }
    }

    private static ObjectPool?[] TakeSpareCache()
    {
        lock (SpareCachesLock)
        {
            return SpareCaches.TryPop(out ObjectPool?[]? spare) ? spare : [];
        }
    }

    // Called under _lockObject_2, as the manager is dropped.
    private static void GiveUpCache(ref ObjectPool?[] cache)
    {
        ObjectPool?[] given = cache;
        Volatile.Write(ref cache, []);
        if (given.Length == 0)
        {
            return;
        }

        Array.Clear(given);
        lock (SpareCachesLock)
        {
            if (SpareCaches.Count < SpareCacheLimit)
            {
                SpareCaches.Push(given);
            }
        }
    }

    /// <summary>Hands what the manager's pools hold to the reserves of their types (see <see cref="ObjectPool.Retire"/>), then ends.</summary>
    protected override void OnDestroy()
    {
        lock (_lockObject_1)
        {
            lock (_lockObject_2)
            {
                // The order of the pools does not matter: what they hand on is as new, so no later pool can tell
                // which dropped pool an object came from.
#pragma warning disable RS0030
                foreach (IObjectPool pool in Pools.Values)
                {
                    (pool as ObjectPool)?.Retire();
                }

                foreach (IObjectPool pool in _allocatorPools!.Values)
                {
                    (pool as ObjectPool)?.Retire();
                }
#pragma warning restore RS0030

                Reached(ref _typedPoolsReached, Pools.Count);
                Reached(ref _allocatorPoolsReached, _allocatorPools.Count);
                GiveUpCache(ref _typed);
                GiveUpCache(ref _byAllocator);
            }
        }

        base.OnDestroy();
    }

    public T Get<T>() where T : class, new()
    {
        lock (_lockObject_1)
        {
            return GetObjectPool<T>().Get();
        }
    }

    public object Get(Type type)
    {
        lock (_lockObject_1)
        {
            return GetObjectPool(type).Get();
        }
    }

    public void Return<T>(T obj) where T : class => Return((object)obj);

    /// <summary>Hands an object back to the pool of its run-time type, making that pool if needed.</summary>
    public void Return(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (CachedByRuntimeType(obj.GetType()) is { } cached)
        {
            cached.Return(obj);
            return;
        }

        lock (_lockObject_1)
        {
            GetObjectPool(obj.GetType()).Return(obj);
        }
    }

    public void TryReturn<T>(T obj) where T : class => TryReturn((object)obj);

    /// <summary>Hands an object back only when a pool for its run-time type exists; otherwise drops it.</summary>
    public void TryReturn(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (CachedByRuntimeType(obj.GetType()) is { } cached)
        {
            cached.Return(obj);
            return;
        }

        lock (_lockObject_1)
        {
            IObjectPool? pool;
            lock (_lockObject_2)
            {
                Pools.TryGetValue(obj.GetType(), out pool);
            }

            pool?.Return(obj);
        }
    }

    // The typed look-ups are split into an inlined read of the slot and an out-of-line first look-up: inlined into a
    // caller that names its type, the slot number is the caller's own static and the read is a few loads.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IObjectPool<T> GetObjectPool<T>() where T : class, new() =>
        Cached(ref _typed, Slot<T>.Index) is { } cached ? Unsafe.As<IObjectPool<T>>(cached) : FindObjectPool<T>();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private IObjectPool<T> FindObjectPool<T>() where T : class, new()
    {
        lock (_lockObject_2)
        {
            ObjectPool pool = Pools.TryGetValue(typeof(T), out IObjectPool? stored)
                ? (ObjectPool)(IObjectPool<T>)stored
                : Store(typeof(T), ObjectPool<T>.Open());
            Remember(ref _typed, Slot<T>.Index, pool);
            RuntimeTypeSlots.Add(typeof(T), Slot<T>.Index);
            return (IObjectPool<T>)pool;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IObjectPool<TClass> GetObjectPool<TClass, TAllocator>()
        where TClass : class
        where TAllocator : IPoolObjectAllocator<TClass>, new() =>
        Cached(ref _typed, Slot<TClass>.Index) is { } cached
            ? Unsafe.As<IObjectPool<TClass>>(cached)
            : FindObjectPool<TClass, TAllocator>();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private IObjectPool<TClass> FindObjectPool<TClass, TAllocator>()
        where TClass : class
        where TAllocator : IPoolObjectAllocator<TClass>, new()
    {
        lock (_lockObject_2)
        {
            ObjectPool pool = Pools.TryGetValue(typeof(TClass), out IObjectPool? stored)
                ? (ObjectPool)(IObjectPool<TClass>)stored
                : Store(typeof(TClass), new ObjectPool<TClass, TAllocator>());
            Remember(ref _typed, Slot<TClass>.Index, pool);
            RuntimeTypeSlots.Add(typeof(TClass), Slot<TClass>.Index);
            return (IObjectPool<TClass>)pool;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IObjectPool<TClass> GetAllocatorObjectPool<TClass, TAllocator>()
        where TClass : class
        where TAllocator : IPoolObjectAllocator<TClass>, new() =>
        Cached(ref _byAllocator, Slot<TClass, TAllocator>.Index) is { } cached
            ? Unsafe.As<IObjectPool<TClass>>(cached)
            : FindAllocatorObjectPool<TClass, TAllocator>();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private IObjectPool<TClass> FindAllocatorObjectPool<TClass, TAllocator>()
        where TClass : class
        where TAllocator : IPoolObjectAllocator<TClass>, new()
    {
        lock (_lockObject_2)
        {
            Dictionary<Type, IObjectPool> pools = _allocatorPools
                ?? throw new InvalidOperationException("The object pool manager is not created.");
            if (!pools.TryGetValue(typeof(TAllocator), out IObjectPool? stored))
            {
                ObjectPool made = AllocatorConstructor<TAllocator>.AsNew() is IPoolMakingAllocator<TClass> maker
                    ? maker.MakePool()
                    : new ObjectPool<TClass, TAllocator>();
                made.Initialize();
                pools[typeof(TAllocator)] = made;
                stored = made;
            }

            var pool = (IObjectPool<TClass>)stored;
            Remember(ref _byAllocator, Slot<TClass, TAllocator>.Index, (ObjectPool)pool);
            return pool;
        }
    }

    // A hit counts only while the cache still holds the storage the slot was read from: a dropped manager gives its
    // storage to the next manager, and a read on another thread that fetched the storage before the drop could
    // otherwise find there a pool the next manager stored. The storage is given up only after the field stopped
    // naming it, so a slot holding the next manager's pool is always seen with the field changed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ObjectPool? Cached(ref ObjectPool?[] cache, int slot)
    {
        ObjectPool?[] pools = Volatile.Read(ref cache);
        if ((uint)slot >= (uint)pools.Length)
        {
            return null;
        }

        ObjectPool? pool = Volatile.Read(ref pools[slot]);
        return ReferenceEquals(Volatile.Read(ref cache), pools) ? pool : null;
    }

    // Called under _lockObject_2.
    private static void Remember(ref ObjectPool?[] cache, int slot, ObjectPool pool)
    {
        ObjectPool?[] pools = cache;
        if (slot >= pools.Length)
        {
            var grown = new ObjectPool?[Math.Max(slot + 1, pools.Length * 2)];
            Array.Copy(pools, grown, pools.Length);
            grown[slot] = pool;
            Volatile.Write(ref cache, grown);
            return;
        }

        Volatile.Write(ref pools[slot], pool);
    }

    /// <summary>
    /// The pool of a run-time type as the typed look-ups remembered it: the event bus hands every payload back by its
    /// run-time type, and a payload's pool was always asked for by type when the payload was taken. The slot holds
    /// the pool the dictionary holds for the type (both are set together and emptied together by OnCreate), so a
    /// hit is what the locked look-up would find; a miss takes that look-up.
    /// </summary>
    private ObjectPool? CachedByRuntimeType(Type type) =>
        RuntimeTypeSlots.TryGet(type, out int slot) ? Cached(ref _typed, slot) : null;

    /// <summary>
    /// The typed slot numbers by type object, for the read above: process-wide like the slots, holding types and
    /// numbers only. An open-addressing table (the types' hashes place them, never order anything); entries are
    /// written whole into empty slots under the table's lock and never removed, and a grown table is published whole.
    /// </summary>
    private static class RuntimeTypeSlots
    {
        private static readonly Lock TableLock = new();
        private static Entry?[] _entries = [];
        private static int _count;

        public static bool TryGet(Type type, out int slot)
        {
            Entry?[] entries = Volatile.Read(ref _entries);
            if (entries.Length != 0)
            {
                int mask = entries.Length - 1;
                for (int i = type.GetHashCode() & mask; ; i = (i + 1) & mask)
                {
                    Entry? entry = Volatile.Read(ref entries[i]);
                    if (entry == null)
                    {
                        break;
                    }

                    if (ReferenceEquals(entry.Type, type))
                    {
                        slot = entry.Slot;
                        return true;
                    }
                }
            }

            slot = 0;
            return false;
        }

        public static void Add(Type type, int slot)
        {
            lock (TableLock)
            {
                if (TryGet(type, out _))
                {
                    return;
                }

                // Kept at most half full, so that a probe soon ends at an empty slot.
                var entry = new Entry(type, slot);
                Entry?[] entries = _entries;
                _count++;
                if (_count * 2 <= entries.Length)
                {
                    Place(entries, entry);
                    return;
                }

                var grown = new Entry?[Math.Max(64, entries.Length * 2)];
                foreach (Entry? kept in entries)
                {
                    if (kept != null)
                    {
                        Place(grown, kept);
                    }
                }

                Place(grown, entry);
                Volatile.Write(ref _entries, grown);
            }
        }

        private static void Place(Entry?[] entries, Entry entry)
        {
            int mask = entries.Length - 1;
            int i = entry.Type.GetHashCode() & mask;
            while (entries[i] != null)
            {
                i = (i + 1) & mask;
            }

            Volatile.Write(ref entries[i], entry);
        }

        private sealed record Entry(Type Type, int Slot);
    }

    /// <summary>A process-wide slot number per type, for the caches above; never part of any result.</summary>
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _nextSlot) - 1;
    }

    /// <summary>
    /// As <see cref="Slot{T}"/>, per object type and allocator: an allocator made for two object types keys one
    /// pool, and each pairing gets a slot only once that pool has been cast to its object type.
    /// </summary>
    private static class Slot<TClass, TAllocator>
    {
        public static readonly int Index = Interlocked.Increment(ref _nextSlot) - 1;
    }

    /// <summary>The pool of a type known only at run time; behaves as <c>ObjectPool&lt;type&gt;</c>.</summary>
    public IObjectPool GetObjectPool(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (_lockObject_2)
        {
            if (Pools.TryGetValue(type, out IObjectPool? stored))
            {
                return stored;
            }

            if (MakePool(type) is not ObjectPool pool)
            {
                throw new ApplicationException("Create object pool failed, type: " + type.FullName);
            }

            return Store(type, pool);
        }
    }

    private Dictionary<Type, IObjectPool> Pools =>
        _pools ?? throw new InvalidOperationException("The object pool manager is not created.");

    private TPool Store<TPool>(Type type, TPool pool) where TPool : ObjectPool
    {
        pool.Initialize();
        Pools[type] = pool;
        return pool;
    }

    private static object? MakePool(Type type)
    {
        try
        {
            Type poolType = typeof(ObjectPool<>).MakeGenericType(type);
            return Activator.CreateInstance(poolType);
        }
        catch (ArgumentException e)
        {
            // The type breaks the pool's constraints (a value type, an abstract class, no parameterless constructor).
            throw new ApplicationException("Create object pool failed, type: " + type.FullName, e);
        }
        catch (TargetInvocationException e)
        {
            throw new ApplicationException("Create object pool failed, type: " + type.FullName, e.InnerException ?? e);
        }
    }
}
