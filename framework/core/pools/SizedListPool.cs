using nLoom.Core.Loggers;

namespace nLoom.Core.ObjectPools;

/// <summary>
/// An allocator whose objects are pooled by a pool of its own making rather than by a plain stack of objects: the
/// manager asks it for the pool it keeps under the allocator's type (see
/// <see cref="IObjectPoolManager.GetAllocatorObjectPool{TClass, TAllocator}"/>).
/// </summary>
public interface IPoolMakingAllocator<TClass> where TClass : class
{
    /// <summary>A new, not yet initialized pool of <typeparamref name="TClass"/> objects.</summary>
    ObjectPool MakePool();
}

/// <summary>
/// A pool of lists that hands out, on every Get, an empty list with the storage the list a plain stack of lists would
/// hand out then has, without keeping those very lists. Where a list's storage can reach a result (a sort's depth
/// limit follows it) the sizes a plain pool hands out are kept exactly, while the lists themselves are reused.
/// </summary>
/// <remarks>
/// The pool keeps the storage sizes of the lists a plain pool would hold, as that pool's stack would hold them (the
/// sequence), and apart from them the emptied lists it holds, shelved by storage size. A return pushes the list's
/// size and shelves the list; a Get pops a size and takes the list shelved last with that size. A list handed back
/// with <see cref="ReturnAsFresh"/> pushes the size a new list given the same entries would have, and its own list
/// goes to the borrowed lists instead of a shelf, so that callers that hand a new list to the pool every time need no
/// new list at all. A Get that finds no list of its size takes one of another size and sets its storage (for an empty
/// storage, which costs nothing), and makes one only when neither helps. A list is pooled once: one handed back again
/// while it is held (shelved or kept for a borrow), by any return or a discard, changes nothing, as in the plain pool. Callers
/// must not use a list after handing it back.
/// </remarks>
public sealed class SizedListPool<T> : ObjectPool, IObjectPool<List<T>>
{
    // The storage of dropped pools of this type, each with the emptied lists it held, for the next pools: a pool's
    // sequence array and shelves are storage only, and the sizes of the lists on the shelves do not matter, since a
    // Get gives its list the size the pool's own sequence says. At most this many lists go on with a storage.
    private const int KeptListLimit = 4 * InitSize;
    private const int SpareLimit = 4;
    private static readonly Lock SpareLock = new();
    private static readonly Stack<Storage> Spares = new();

    // A list given up for an empty storage is one a later get of its own size may miss: a shelf gives up lists only
    // while it holds more than this many, so that the sizes gets ask for often stay shelved.
    private const int KeptPerShelf = 16;

    private readonly int _presetCapacity;
    // Not readonly: a pool taken up again after its finalizer ran may get a new lock (see Open).
    private Lock _lock = new();
    private Storage _storage;

    /// <param name="presetCapacity">The storage a list has when the plain pool made it: at the fill and when empty.</param>
    public SizedListPool(int presetCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(presetCapacity);
        _presetCapacity = presetCapacity;
        lock (SpareLock)
        {
            _storage = Spares.TryPop(out Storage? spare) ? spare : new Storage();
        }
    }

    // Pools of this type that became unreachable, for the next scopes to take up in place of new ones, as the plain
    // pools' spare shells (see ObjectPool<TClass>): a pool comes here only from its finalizer, once nothing refers to
    // it, so no late return can reach it after it is taken up. The lists it held then are dropped.
    private const int SpareShellLimit = 4;
    private static readonly Lock SpareShellsLock = new();
    private static readonly List<SizedListPool<T>> SpareShells = new(SpareShellLimit);

    // Whether the lock is one of HeldPoolLocks', which a pool taken up again gets and keeps from then on.
    private bool _lockHeld;

    /// <summary>
    /// A pool no one else can reach, not yet initialized, with the given preset storage: an unreachable pool of that
    /// preset taken up again, else a new one.
    /// </summary>
    public static SizedListPool<T> Open(int presetCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(presetCapacity);
        SizedListPool<T>? shell = null;
        lock (SpareShellsLock)
        {
            for (int i = SpareShells.Count - 1; i >= 0; i--)
            {
                if (SpareShells[i]._presetCapacity == presetCapacity)
                {
                    shell = SpareShells[i];
                    SpareShells.RemoveAt(i);
                    break;
                }
            }
        }

        if (shell == null)
        {
            return new SizedListPool<T>(presetCapacity);
        }

        if (!shell._lockHeld)
        {
            shell._lock = HeldPoolLocks.Take();
            shell._lockHeld = true;
        }

        // Its own storage was emptied by the finalizer; a spare one holds lists a dropped pool left as new.
        lock (SpareLock)
        {
            if (Spares.TryPop(out Storage? spare))
            {
                shell._storage = spare;
            }
        }

        GC.ReRegisterForFinalize(shell);
        return shell;
    }

    ~SizedListPool()
    {
        // A pool refused by its constructor has no storage, and must not throw here: a throwing finalizer ends the
        // process.
        if (_storage is null)
        {
            return;
        }

        _storage.Count = 0;
        _storage.Trim(0);
        lock (SpareShellsLock)
        {
            if (SpareShells.Count < SpareShellLimit)
            {
                SpareShells.Add(this);
            }
            else if (_lockHeld)
            {
                HeldPoolLocks.Release(_lock);
            }
        }
    }

    /// <summary>Number of lists the pool counts as held (the sizes of its sequence).</summary>
    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _storage.Count;
            }
        }
    }

    /// <summary>
    /// The storage a new, empty list has after <paramref name="count"/> single adds: none for none, then 4, then
    /// doubled whenever it is full.
    /// </summary>
    public static int FreshCapacity(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return count == 0 ? 0 : Math.Max(4, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
    }

    /// <summary>An empty list with the storage the top of the sequence names, or with the preset storage when none is held.</summary>
    public new List<T> Get() => Get(0);

    /// <summary>
    /// The list a <see cref="Get()"/> would hand out, with the storage it would grow to once <paramref name="count"/>
    /// entries had been added to it one at a time (see <see cref="GrownCapacity"/>); it is empty. The sequence moves
    /// exactly as for a Get; the list is taken off the shelf of the grown storage, so a caller that knows how many
    /// entries it will add need not grow one.
    /// </summary>
    public List<T> Get(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        List<T> list;
        lock (_lock)
        {
            Storage storage = _storage;
            int capacity = storage.Count > 0 ? storage.Sequence[--storage.Count] : _presetCapacity;
            list = storage.Take(GrownCapacity(capacity, count));
        }

        GC.KeepAlive(this);
        return list;
    }

    /// <summary>
    /// <see cref="Get(int)"/> for the number of <paramref name="items"/>, with them added in order: the list a Get
    /// would hand out, as it would be once they had been added to it one at a time.
    /// </summary>
    public List<T> GetFilled(List<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        List<T> list = Get(items.Count);

        // The storage already holds them all, so the copy grows nothing.
        list.AddRange(items);
        return list;
    }

    /// <summary>
    /// The storage a list of storage <paramref name="capacity"/> has after single adds up to <paramref name="count"/>
    /// entries: the same while they fit, else 4 for an empty storage, doubled until they fit.
    /// </summary>
    public static int GrownCapacity(int capacity, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        while (capacity < count)
        {
            // As a list grows on the add that finds it full, up to the largest array there is.
            int grown = capacity == 0 ? 4 : 2 * capacity;
            if ((uint)grown > (uint)Array.MaxLength)
            {
                grown = Array.MaxLength;
            }

            capacity = Math.Max(grown, capacity + 1);
        }

        return capacity;
    }

    /// <summary>
    /// Room for <paramref name="more"/> further single adds to <paramref name="list"/>, a list the caller holds: the list
    /// itself while they fit, and also when the pool has no shelved list of the storage those adds would grow it to (see
    /// <see cref="GrownCapacity"/>); else such a shelved list, given the entries of <paramref name="list"/> in order, while
    /// <paramref name="list"/>, cleared, is kept as by <see cref="Discard"/>. The sequence does not move, and the list
    /// handed back has the storage the adds would have grown, so every storage the pool hands out stays the same, as
    /// does the storage this list later comes back with. The caller holds the list handed back in place of the one it
    /// gave, and must not use that one any more.
    /// </summary>
    public List<T> MakeRoom(List<T> list, int more)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentOutOfRangeException.ThrowIfNegative(more);
        int count = checked(list.Count + more);
        if (count <= list.Capacity)
        {
            return list;
        }

        List<T>? roomy;
        lock (_lock)
        {
            roomy = _storage.TakeShelved(GrownCapacity(list.Capacity, count));
        }

        GC.KeepAlive(this);
        if (roomy == null)
        {
            return list;
        }

        // The storage holds them all, so the copy grows nothing.
        roomy.AddRange(list);
        Discard(list);
        return roomy;
    }

    /// <summary>
    /// Clears the list and holds it; a list already held (shelved, or kept for <see cref="Borrow"/>) is only cleared.
    /// None is logged as an error and ignored, as by the plain pool.
    /// </summary>
    public void Return(List<T> obj)
    {
        if (IsNullReturn(obj))
        {
            return;
        }

        obj.Clear();
        lock (_lock)
        {
            // The shelf's push refuses a list it holds already, so the list is looked up there once; a list kept
            // for a borrow is not shelved either. Only a list shelved now adds its size to the sequence.
            if (!_storage.Borrowed.Contains(obj) && _storage.ShelfFor(obj.Capacity).TryPush(obj))
            {
                _storage.Push(obj.Capacity);
            }
        }

        // A caller may drop its last reference to the pool with this call. Once the storage is read, nothing above
        // names the pool, and the collector could finalize it, emptying the storage for a later pool, while the push
        // still runs: the pool stays reachable until the storage is written. The same holds for every change below.
        GC.KeepAlive(this);
    }

    /// <summary>
    /// Keeps <paramref name="list"/>, cleared, for a later get that finds no list of its storage, without counting it
    /// as held: the sequence stays as it is when a list never comes back, so every storage handed out is the same as
    /// without this call. For callers that would otherwise drop a list whose storage a plain pool never got back. A
    /// list already held (shelved, or kept for <see cref="Borrow"/>) is only cleared, so it is never handed out twice.
    /// </summary>
    public void Discard(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        lock (_lock)
        {
            // As in Return: the shelf's push refuses a list it holds already.
            if (!_storage.Borrowed.Contains(list))
            {
                _storage.ShelfFor(list.Capacity).TryPush(list);
            }
        }

        GC.KeepAlive(this);
    }

    /// <summary>
    /// A list for a caller's own use, outside the sequence: the next Get is the same with or without this call. Hand
    /// it back with <see cref="ReturnAsFresh"/>.
    /// </summary>
    public List<T> Borrow()
    {
        List<T> borrowed;
        lock (_lock)
        {
            borrowed = _storage.Borrowed.TryPop(out List<T> list) ? list : [];
        }

        GC.KeepAlive(this);
        return borrowed;
    }

    /// <summary>
    /// Hands back <paramref name="list"/> as the plain pool would get back a new list that was given the same entries
    /// one add at a time: the sequence gets the storage size that list would have grown to (see
    /// <see cref="FreshCapacity"/>), whatever this list's own storage, and the list is cleared and kept for
    /// <see cref="Borrow"/>. A list already held is only cleared, as by <see cref="Return"/>.
    /// </summary>
    public void ReturnAsFresh(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        int capacity = FreshCapacity(list.Count);
        list.Clear();
        lock (_lock)
        {
            if (!_storage.Holds(list))
            {
                _storage.Push(capacity);
                _storage.Borrowed.TryPush(list);
            }
        }

        GC.KeepAlive(this);
    }

    protected override object OnGetInternal() => Get();

    public override void Return(object obj) => Return(Checked<List<T>>(obj));

    protected override void OnReturnInternal(object obj) => Return(Checked<List<T>>(obj));

    /// <summary>The fill: 128 lists of the preset storage in the sequence (the lists a dropped pool left stay shelved).</summary>
    protected override void OnInitialize()
    {
        lock (_lock)
        {
            for (int i = 0; i < InitSize; i++)
            {
                _storage.Push(_presetCapacity);
            }
        }
    }

    /// <summary>
    /// Hands the pool's storage with its emptied lists to the next pool of the type; the sequence does not go on. The
    /// pool keeps an empty storage of its own, so that a list handed back to it late never lands in another pool.
    /// </summary>
    internal override void Retire()
    {
        lock (_lock)
        {
            Storage storage = _storage;
            storage.Count = 0;
            storage.Trim(KeptListLimit);
            lock (SpareLock)
            {
                if (Spares.Count < SpareLimit)
                {
                    Spares.Push(storage);
                    _storage = new Storage();
                }
            }
        }
    }

    /// <summary>A pool's sequence, shelves and borrowed lists; callers hold the pool's lock.</summary>
    private sealed class Storage
    {
        public int[] Sequence = new int[InitSize];
        public int Count;
        public readonly PooledStack<List<T>> Borrowed = new(4);
        private Shelf[] _shelves = [];
        private int _shelfCount;

        public void Push(int capacity)
        {
            if (Count == Sequence.Length)
            {
                Array.Resize(ref Sequence, Sequence.Length * 2);
            }

            Sequence[Count++] = capacity;
        }

        // A shelved list of that storage; else an empty storage given to a list of another size (which allocates
        // nothing for an empty one), else a new list.
        public List<T> Take(int capacity)
        {
            if (FindShelf(capacity) is { } shelf && shelf.TryPop(out List<T> list))
            {
                return list;
            }

            if (capacity == 0)
            {
                if (FullestShelf() is { Count: > KeptPerShelf } fullest && fullest.TryPop(out List<T> emptied))
                {
                    emptied.Capacity = 0;
                    return emptied;
                }
            }
            else if (FindShelf(0) is { } bare && bare.TryPop(out List<T> grown))
            {
                grown.Capacity = capacity;
                return grown;
            }

            return new List<T>(capacity);
        }

        // A shelved list of exactly that storage, or none.
        public List<T>? TakeShelved(int capacity) =>
            FindShelf(capacity) is { } shelf && shelf.TryPop(out List<T> list) ? list : null;

        // Whether the list is shelved at its storage or kept for a borrow.
        public bool Holds(List<T> list) =>
            Borrowed.Contains(list) || (FindShelf(list.Capacity) is { } shelf && shelf.Contains(list));

        public PooledStack<List<T>> ShelfFor(int capacity)
        {
            if (FindShelf(capacity) is { } shelf)
            {
                return shelf;
            }

            if (_shelfCount == _shelves.Length)
            {
                Array.Resize(ref _shelves, Math.Max(8, _shelves.Length * 2));
            }

            var made = new PooledStack<List<T>>(16);
            _shelves[_shelfCount++] = new Shelf(capacity, made);
            return made;
        }

        // Lets go of the lists above the limit, the borrowed ones first, then from the last shelf back, and of every
        // list taken off a shelf (which the shelves' indexes still name): a list the dropped battle still holds, with
        // what it holds, must not go on with the storage.
        public void Trim(int limit)
        {
            int held = Borrowed.Count;
            for (int i = 0; i < _shelfCount; i++)
            {
                held += _shelves[i].Lists.Count;
            }

            while (held > limit && Borrowed.TryPop(out _))
            {
                held--;
            }

            for (int i = _shelfCount - 1; i >= 0 && held > limit; i--)
            {
                while (held > limit && _shelves[i].Lists.TryPop(out _))
                {
                    held--;
                }
            }

            Borrowed.DropTakenOff();
            for (int i = 0; i < _shelfCount; i++)
            {
                _shelves[i].Lists.DropTakenOff();
            }
        }

        private PooledStack<List<T>>? FindShelf(int capacity)
        {
            for (int i = 0; i < _shelfCount; i++)
            {
                if (_shelves[i].Capacity == capacity)
                {
                    return _shelves[i].Lists;
                }
            }

            return null;
        }

        private PooledStack<List<T>>? FullestShelf()
        {
            PooledStack<List<T>>? fullest = null;
            for (int i = 0; i < _shelfCount; i++)
            {
                PooledStack<List<T>> lists = _shelves[i].Lists;
                if (lists.Count > 0 && (fullest == null || lists.Count > fullest.Count))
                {
                    fullest = lists;
                }
            }

            return fullest;
        }
    }

    private readonly record struct Shelf(int Capacity, PooledStack<List<T>> Lists);
}
