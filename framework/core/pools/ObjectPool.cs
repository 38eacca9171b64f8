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

    protected abstract void OnInitialize();

    protected abstract object OnGetInternal();

    protected abstract void OnReturnInternal(object obj);
}

/// <summary>
/// The stack of pooled objects with an identity set beside it, so that a double return pools an object once
/// without a linear search. Callers hold the pool's lock.
/// </summary>
internal sealed class PooledStack<T> where T : class
{
    private readonly Stack<T> _stack;
    private readonly HashSet<T> _members;

    public PooledStack(int capacity)
    {
        _stack = new Stack<T>(capacity);
        _members = new HashSet<T>(capacity, ReferenceEqualityComparer.Instance);
    }

    public int Count => _stack.Count;

    public bool Contains(T obj) => _members.Contains(obj);

    public bool TryPush(T obj)
    {
        if (!_members.Add(obj))
        {
            return false;
        }

        _stack.Push(obj);
        return true;
    }

    public bool TryPop(out T obj)
    {
        if (_stack.TryPop(out T? popped))
        {
            _members.Remove(popped);
            obj = popped;
            return true;
        }

        obj = null!;
        return false;
    }
}

/// <summary>Shared checks and the process-wide instance of one closed pool type.</summary>
public abstract class ObjectPoolBase<TClass, TPool> : ObjectPool, IObjectPool<TClass>
    where TClass : class
    where TPool : ObjectPoolBase<TClass, TPool>, new()
{
    private static readonly object _instanceLockObject = new();
    private static volatile TPool? _shared;

    private protected readonly Lock _lockObject = new();
    private protected PooledStack<TClass> _objects = new(InitSize);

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

    private protected void Fill()
    {
        var objects = new PooledStack<TClass>(InitSize);
        for (int i = 0; i < InitSize; i++)
        {
            objects.TryPush(Make());
        }

        _objects = objects;
    }

    protected override object OnGetInternal() => Get();

    protected override void OnReturnInternal(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetType() != typeof(TClass))
        {
            throw new ArgumentException("object type mismatch, required: " + typeof(TClass).FullName + ", got: " + obj.GetType().FullName);
        }

        Return((TClass)obj);
    }

    private protected bool IsNullReturn(TClass? obj)
    {
        if (obj != null)
        {
            return false;
        }

        Logger.Error(LogTag, "Return object cannot be null.");
        return true;
    }
}

/// <summary>A pool whose objects are made with the class's parameterless constructor.</summary>
public class ObjectPool<TClass> : ObjectPoolBase<TClass, ObjectPool<TClass>>
    where TClass : class, new()
{
    protected override void OnInitialize()
    {
        lock (_lockObject)
        {
            Fill();
        }
    }

    protected override TClass Make() => new TClass();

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
            if (_objects.Contains(obj))
            {
                return;
            }

            (obj as IPoolObjectResetable)?.Reset();
            _objects.TryPush(obj);
        }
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
        _allocator = new TAllocator();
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
