using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using nLoom.Core.Loggers;

namespace nLoom.Core.ObjectPools;

public interface IObjectPool
{
    void Return(object obj);

    object Get();
}

public interface IObjectPool<T> : IObjectPool
{
    new T Get();

    void Return(T obj);
}

/// <summary>Makes the objects of an allocator pool and clears those that come back.</summary>
public interface IPoolObjectAllocator<T>
{
    T Alloc();

    void Reset(T obj);
}

/// <summary>
/// An allocator that can tell whether an object it reset is one no caller could tell from a fresh
/// <see cref="IPoolObjectAllocator{T}.Alloc"/> (an emptied collection with the storage it was made with, say). Only
/// such objects go on from a dropped pool to the next pool of their type that fills itself (see
/// <see cref="ObjectPool{TClass,TAllocator}"/>).
/// </summary>
public interface IResetsToNewAllocator<in T>
{
    bool IsAsNew(T obj);
}

/// <summary>An object that clears itself when it is handed back to a plain pool.</summary>
public interface IPoolObjectResetable
{
    void Reset();
}

/// <summary>
/// Base of the thread-safe pools. Objects are cleared when they come back, never when they are handed out.
/// </summary>
public abstract class ObjectPool : IObjectPool
{
    public const int InitSize = 128;

    protected readonly LogTag LogTag;

    protected ObjectPool()
    {
        LogTag = new LogTag("ObjectPool");
    }

    /// <summary>Fills the pool with 128 fresh objects; pools made by other code must call it once before use.</summary>
    public void Initialize()
    {
        OnInitialize();
    }

    public virtual void Return(object obj)
    {
        OnReturnInternal(obj);
    }

    public virtual object Get()
    {
        return OnGetInternal();
    }

    /// <summary>
    /// Called when the pool's manager is dropped: the pool hands those of its objects that are as new to the
    /// process-wide reserve of its type, from which later pools of that type fill themselves, and lets go of the rest.
    /// </summary>
    internal virtual void Retire()
    {
    }

    protected abstract void OnInitialize();

    protected abstract object OnGetInternal();

    protected abstract void OnReturnInternal(object obj);

    /// <summary>Whether a typed return is of none, which is logged as an error and ignored.</summary>
    private protected bool IsNullReturn(object? obj)
    {
        if (obj != null)
        {
            return false;
        }

        Logger.Error(LogTag, "Return object cannot be null.");
        return true;
    }

    /// <summary>An untyped return's object as the pool's type: none, or an object of another type, throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static TClass Checked<TClass>(object obj) where TClass : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetType() != typeof(TClass))
        {
            ThrowMismatch(typeof(TClass), obj);
        }

        // Of exactly that type, as just tested: no second cast is needed.
        return Unsafe.As<TClass>(obj);
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowMismatch(Type required, object obj) =>
        throw new ArgumentException("object type mismatch, required: " + required.FullName + ", got: " + obj.GetType().FullName);
}

/// <summary>
/// The stack of pooled objects with an identity index beside it, so that a double return pools an object once
/// without a linear search. Callers hold the pool's lock.
/// </summary>
/// <remarks>
/// The index maps an object to the stack position it was pushed at; an object is a member only while that position
/// is below the count and holds the object itself. Taking an object off therefore leaves its entry in place (stale)
/// and costs no look-up; pushing it again overwrites the entry. Stale entries are dropped whenever the index is
/// rebuilt from the stack, which happens when its slots are half used, so the index holds at most a few times as
/// many objects as the stack's largest size.
/// </remarks>
internal sealed class PooledStack<T> where T : class
{
    private const int MinimumSlots = 16;

    // Both arrays hold the objects in a one-field struct, so that a store is a plain write without the type check of
    // an array of a reference type.
    private Held[] _items;
    private int _count;

    // Open addressing with linear probing on the objects' identity hashes (only where an object sits, never an
    // order anything reads); _slotPositions[i] is the stack position of _slotObjects[i] when it was pushed.
    private Held[] _slotObjects;
    private int[] _slotPositions;
    private int _slotsUsed;

    public PooledStack(int capacity)
    {
        _items = capacity == 0 ? [] : new Held[capacity];
        int slots = SlotCountFor(capacity);
        _slotObjects = new Held[slots];
        _slotPositions = new int[slots];
    }

    public int Count => _count;

    /// <summary>How many objects the stack holds before it grows.</summary>
    public int Capacity => _items.Length;

    public bool Contains(T obj) => IsMember(obj, FindSlot(obj));

    /// <summary>
    /// Counts the changes to the index (pushes, clears and rebuilds; taking an object off changes no slot), so that a
    /// slot found for an object stays the one to push it at while the count stands.
    /// </summary>
    public int Changes => _changes;

    private int _changes;

    public bool TryPush(T obj)
    {
        int slot = FindSlot(obj);
        if (IsMember(obj, slot))
        {
            return false;
        }

        PushAt(obj, slot);
        return true;
    }

    /// <summary>
    /// The slot of <paramref name="obj"/> for a later <see cref="PushAt"/> and whether it is a member now; the slot
    /// stays valid while <see cref="Changes"/> stands.
    /// </summary>
    public int Find(T obj, out bool member)
    {
        int slot = FindSlot(obj);
        member = IsMember(obj, slot);
        return slot;
    }

    /// <summary>Pushes an object that is not a member at the slot <see cref="Find"/> gave for it, the index unchanged since.</summary>
    public void PushAt(T obj, int slot)
    {
        _changes++;
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        }

        int position = _count++;
        _items[position].Object = obj;
        if (_slotObjects[slot].Object == null)
        {
            _slotObjects[slot].Object = obj;
            _slotsUsed++;
        }

        _slotPositions[slot] = position;
        if (_slotsUsed * 2 > _slotObjects.Length)
        {
            Rebuild();
        }
    }

    /// <summary>Drops the index entries of the objects taken off, so that the stack refers to its members alone.</summary>
    public void DropTakenOff() => Rebuild();

    /// <summary>Drops every member; the storage stays for the next use.</summary>
    public void Clear()
    {
        _changes++;
        Array.Clear(_items, 0, _count);
        _count = 0;
        Array.Clear(_slotObjects);
        _slotsUsed = 0;
    }

    public bool TryPop(out T obj)
    {
        if (_count == 0)
        {
            obj = null!;
            return false;
        }

        int position = --_count;
        obj = _items[position].Object!;
        _items[position].Object = null;
        return true;
    }

    private bool IsMember(T obj, int slot)
    {
        if (_slotObjects[slot].Object == null)
        {
            return false;
        }

        int position = _slotPositions[slot];
        return position < _count && ReferenceEquals(_items[position].Object, obj);
    }

    // The slot holding obj, or the empty slot where it would go.
    private int FindSlot(T obj)
    {
        Held[] objects = _slotObjects;
        int mask = objects.Length - 1;
        int slot = ReferenceEqualityComparer.Instance.GetHashCode(obj) & mask;
        while (true)
        {
            T? held = objects[slot].Object;
            if (held == null || ReferenceEquals(held, obj))
            {
                return slot;
            }

            slot = (slot + 1) & mask;
        }
    }

    // Indexes the members alone, in slots enough for twice their number to stay under half full.
    private void Rebuild()
    {
        _changes++;
        int slots = SlotCountFor(_count * 2);
        if (slots == _slotObjects.Length)
        {
            Array.Clear(_slotObjects);
        }
        else
        {
            _slotObjects = new Held[slots];
            _slotPositions = new int[slots];
        }

        _slotsUsed = 0;
        for (int position = 0; position < _count; position++)
        {
            T obj = _items[position].Object!;
            int slot = FindSlot(obj);
            _slotObjects[slot].Object = obj;
            _slotPositions[slot] = position;
            _slotsUsed++;
        }
    }

    // The power of two above twice the count and at least 16 slots.
    private static int SlotCountFor(int count)
    {
        int wanted = Math.Max(MinimumSlots, (count * 2) + 1);
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)wanted);
    }

    private struct Held
    {
        public T? Object;
    }
}

/// <summary>Shared checks and the process-wide instance of one closed pool type.</summary>
public abstract class ObjectPoolBase<TClass, TPool> : ObjectPool, IObjectPool<TClass>
    where TClass : class
    where TPool : ObjectPoolBase<TClass, TPool>, new()
{
    private static readonly object _instanceLockObject = new();
    private static volatile TPool? _shared;

    // Not readonly: a pool taken up again after its finalizer ran may get a new lock (see ObjectPool<TClass>.Open).
    private protected Lock _lockObject = new();
    private protected PooledStack<TClass> _objects = TakeSpareStack() ?? new(InitSize);

    /// <summary>The process-wide pool of this closed type, made and initialized on first use.</summary>
    public static TPool Shared
    {
        get
        {
            TPool? shared = _shared;
            if (shared != null)
            {
                return shared;
            }

            lock (_instanceLockObject)
            {
                if (_shared == null)
                {
                    var pool = new TPool();
                    pool.Initialize();
                    _shared = pool;
                }

                return _shared;
            }
        }
    }

    /// <summary>Number of objects held by the pool now.</summary>
    public int Count
    {
        get
        {
            lock (_lockObject)
            {
                return _objects.Count;
            }
        }
    }

    /// <summary>The object returned last, or a new one when the pool is empty. Never null.</summary>
    public new virtual TClass Get()
    {
        lock (_lockObject)
        {
            return _objects.TryPop(out TClass obj) ? obj : Make();
        }
    }

    public abstract void Return(TClass obj);

    protected abstract TClass Make();

    // Objects that dropped pools of this closed type held, reset and as new, for the initial fill of later pools: a
    // battle then begins with the objects earlier battles made instead of hundreds of new ones. The fill still happens
    // when and with as many objects as without the reserve, and only objects no caller can tell from new ones are
    // kept, so what a battle gets never depends on what ran before it or beside it.
    private const int ReserveLimit = 4 * InitSize;
    private static readonly Lock ReserveLock = new();
    private static readonly Stack<TClass> Reserve = new();

    // The emptied stacks of dropped pools of this closed type, for the next pools to keep their objects in: a pool's
    // stack and identity set are storage only (what they hold decides what a pool hands out, not their size).
    private const int SpareStackLimit = 4;
    private static readonly Stack<PooledStack<TClass>> SpareStacks = new();

    private static PooledStack<TClass>? TakeSpareStack()
    {
        lock (ReserveLock)
        {
            return SpareStacks.TryPop(out PooledStack<TClass>? spare) ? spare : null;
        }
    }

    /// <summary>
    /// Readies a pool that no one could reach any more for a new scope: it holds nothing, and keeps its objects in a
    /// spare stack, or in its own when that has room for the initial fill, as a new pool would.
    /// </summary>
    private protected void Reopen()
    {
        PooledStack<TClass>? spare = TakeSpareStack();
        if (spare != null)
        {
            _objects = spare;
            return;
        }

        _objects.Clear();
        if (_objects.Capacity < InitSize)
        {
            _objects = new PooledStack<TClass>(InitSize);
        }
    }

    /// <summary>Whether <paramref name="obj"/>, as the pool holds it, is one no caller could tell from a newly made one.</summary>
    private protected virtual bool IsAsNew(TClass obj) => false;

    /// <summary>Makes <paramref name="obj"/>, held by the pool, as a newly made one where its type allows; whether it now is.</summary>
    private protected virtual bool TryRenew(TClass obj) => false;

    /// <summary>An object for the initial fill: one a dropped pool left when it is as new to this pool, else a new one.</summary>
    private TClass MakeForFill()
    {
        TClass? kept;
        lock (ReserveLock)
        {
            Reserve.TryPop(out kept);
        }

        // Checked again by this pool, whose settings (an allocator's storage size) may differ from the dropped pool's.
        return kept != null && IsAsNew(kept) ? kept : Make();
    }

    private protected void Fill()
    {
        // An empty stack (the one the pool was made with) takes the fill; a second fill starts a stack of its own.
        PooledStack<TClass> objects = _objects.Count == 0 ? _objects : new PooledStack<TClass>(InitSize);
        for (int i = 0; i < InitSize; i++)
        {
            objects.TryPush(MakeForFill());
        }

        _objects = objects;
    }

    internal override void Retire()
    {
        lock (_lockObject)
        {
            int shortBy = 0;
            lock (ReserveLock)
            {
                bool handedOn = false;
                while (Reserve.Count < ReserveLimit && _objects.TryPop(out TClass obj))
                {
                    if (IsAsNew(obj) || TryRenew(obj))
                    {
                        Reserve.Push(obj);
                        handedOn = true;
                    }
                }

                if (handedOn)
                {
                    shortBy = InitSize - Reserve.Count;
                }

                // The stack goes to the next pool of the type; this pool keeps an empty one of its own, so that an
                // object handed back to it late never lands in another pool's stack.
                if (SpareStacks.Count < SpareStackLimit)
                {
                    _objects.Clear();
                    SpareStacks.Push(_objects);
                    _objects = new PooledStack<TClass>(0);
                }
            }

            TopUpReserve(shortBy);
        }
    }

    /// <summary>
    /// Makes, as the battle ends, the objects that the next pool's fill would otherwise make, often inside a frame:
    /// a pool whose objects were not all handed back (some are let go with the battle, still held where it left them)
    /// leaves fewer than a fill takes. Only for a type whose objects go on at all (the dropped pool handed some on),
    /// and only objects as new, so a fill gets what it would have made itself.
    /// </summary>
    private void TopUpReserve(int count)
    {
        for (int i = 0; i < count; i++)
        {
            TClass made = Make();
            if (!IsAsNew(made))
            {
                return;
            }

            lock (ReserveLock)
            {
                if (Reserve.Count >= InitSize)
                {
                    return;
                }

                Reserve.Push(made);
            }
        }
    }

    protected override object OnGetInternal() => Get();

    // The untyped return of every pool of this base, as OnReturnInternal would make it, without the call through it.
    public sealed override void Return(object obj) => Return(Checked<TClass>(obj));

    protected sealed override void OnReturnInternal(object obj) => Return(Checked<TClass>(obj));
}

/// <summary>A pool whose objects are made with the class's parameterless constructor.</summary>
public class ObjectPool<TClass> : ObjectPoolBase<TClass, ObjectPool<TClass>>
    where TClass : class, new()
{
    // Pools of this exact type that became unreachable, for the next scopes to take up in place of new ones: a battle
    // reaches many of its pools first inside its frames, and made a pool and its lock anew for each. A pool comes
    // here only from its finalizer, that is once the collector found that nothing refers to it any more: no holder
    // of a message, no dropped manager and no other thread can hand anything back to it or take from it, so a scope
    // that takes it up is the only one that ever reaches it. What a pool held when it was dropped stays out of it.
    private const int SpareShellLimit = 4;
    private static readonly Lock SpareShellsLock = new();
    private static readonly Stack<ObjectPool<TClass>> SpareShells = new();

    // Whether the lock is one of HeldPoolLocks', which a pool taken up again gets and keeps from then on.
    private bool _lockHeld;

    /// <summary>A pool of this type no one else can reach, not yet initialized: an unreachable one taken up again, else a new one.</summary>
    internal static ObjectPool<TClass> Open()
    {
        ObjectPool<TClass>? shell;
        lock (SpareShellsLock)
        {
            SpareShells.TryPop(out shell);
        }

        if (shell == null)
        {
            return new ObjectPool<TClass>();
        }

        shell.Reopen();
        if (!shell._lockHeld)
        {
            shell._lockObject = HeldPoolLocks.Take();
            shell._lockHeld = true;
        }

        GC.ReRegisterForFinalize(shell);
        return shell;
    }

    ~ObjectPool()
    {
        // A derived type's pool is not one of this type; and the objects held now are dropped with their holders.
        // A pool whose construction threw has no stack, and must not throw here: a throwing finalizer ends the process.
        if (GetType() != typeof(ObjectPool<TClass>) || _objects is null)
        {
            return;
        }

        _objects.Clear();
        lock (SpareShellsLock)
        {
            if (SpareShells.Count < SpareShellLimit)
            {
                SpareShells.Push(this);
            }
            else if (_lockHeld)
            {
                HeldPoolLocks.Release(_lockObject);
            }
        }
    }

    protected override void OnInitialize()
    {
        lock (_lockObject)
        {
            Fill();
        }
    }

    protected override TClass Make()
    {
        var made = new TClass();
        FreshState<TClass>.Offer(made);
        return made;
    }

    // Reset or never used, an object whose fields all hold what a new one's hold is as new (see FreshState); one
    // owning an object of its own stays in this pool.
    private protected override bool IsAsNew(TClass obj) => FreshState<TClass>.IsFresh(obj);

    // An object handed back with the values it carried is given a new one's values as it leaves, when its type's
    // fields are all values, null or text (see FreshState): the next battle cannot tell it from a new one.
    private protected override bool TryRenew(TClass obj) => FreshState<TClass>.TryRenew(obj);

    /// <summary>
    /// Hands an object back; an <see cref="IPoolObjectResetable"/> clears itself first, once. An object whose
    /// Reset fails is not pooled, so that it is never handed out uncleared.
    /// </summary>
    public override void Return(TClass obj)
    {
        if (IsNullReturn(obj))
        {
            return;
        }

        lock (_lockObject)
        {
            // The push refuses an object already pooled, so an object that has no Reset is looked up once. One that
            // has is looked up before its Reset, and again after it only when the Reset changed the pool's index (it
            // may hand other objects to this pool); otherwise the slot found first is still the one.
            if (obj is not IPoolObjectResetable resetable)
            {
                _objects.TryPush(obj);
                return;
            }

            PooledStack<TClass> objects = _objects;
            int slot = objects.Find(obj, out bool member);
            if (member)
            {
                return;
            }

            int changes = objects.Changes;
            resetable.Reset();
            if (ReferenceEquals(objects, _objects) && objects.Changes == changes)
            {
                objects.PushAt(obj, slot);
                return;
            }

            _objects.TryPush(obj);
        }
    }
}

/// <summary>
/// Makes allocators as <c>new TAllocator()</c> does, through a delegate compiled once per allocator type. In generic
/// code <c>new TAllocator()</c> goes through the run-time's activator, whose cache of a type is held only weakly: after
/// a full collection every battle made that cache again for each allocator pool it made. The delegate holds no
/// object of any battle.
/// </summary>
internal static class AllocatorConstructor<TAllocator> where TAllocator : new()
{
    public static readonly Func<TAllocator> New =
        System.Linq.Expressions.Expression.Lambda<Func<TAllocator>>(System.Linq.Expressions.Expression.New(typeof(TAllocator))).Compile();

    // An allocator class with no instance field, in it or its bases, holds nothing a call could change or read: one
    // made once serves every caller on every thread as a new one would.
    private static readonly bool IsStateless = typeof(TAllocator).IsClass && !HasInstanceFields(typeof(TAllocator));
    private static readonly TAllocator? Stateless = IsStateless ? New() : default;

    /// <summary>An allocator as new as <see cref="New"/> makes: the one kept for a class without state, else a new one.</summary>
    public static TAllocator AsNew() => IsStateless ? Stateless! : New();

    private static bool HasInstanceFields(Type type)
    {
        const System.Reflection.BindingFlags Fields = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetFields(Fields).Length > 0)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>A pool whose objects an allocator makes and clears.</summary>
public class ObjectPool<TClass, TAllocator> : ObjectPoolBase<TClass, ObjectPool<TClass, TAllocator>>
    where TClass : class
    where TAllocator : IPoolObjectAllocator<TClass>, new()
{
    private TAllocator? _allocator;

    protected override void OnInitialize()
    {
        _allocator = AllocatorConstructor<TAllocator>.AsNew();
        lock (_lockObject)
        {
            Fill();
        }
    }

    protected override TClass Make()
    {
        if (_allocator == null)
        {
            throw new InvalidOperationException("The pool of " + typeof(TClass).FullName + " is not initialized.");
        }

        return _allocator.Alloc();
    }

    private protected override bool IsAsNew(TClass obj) => _allocator is IResetsToNewAllocator<TClass> allocator && allocator.IsAsNew(obj);

    /// <summary>Hands an object back; the allocator clears it outside the lock, even when it is already pooled.</summary>
    public override void Return(TClass obj)
    {
        if (IsNullReturn(obj))
        {
            return;
        }

        _allocator?.Reset(obj);
        lock (_lockObject)
        {
            _objects.TryPush(obj);
        }
    }
}

