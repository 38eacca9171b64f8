using nLoom.Core.Base;

namespace nLoom.Core.Singletons;

/// <summary>
/// A lazily created shared instance. Every construction of a T becomes the shared instance; destroying the
/// shared instance clears it, so the next <see cref="Instance"/> makes a fresh one.
/// </summary>
public abstract class Singleton<T> : BaseObject where T : Singleton<T>, new()
{
    private static volatile T? _instance;
    private static readonly object _lockObject = new();

    protected Singleton()
    {
        _instance = (T)this;
    }

    public static T Instance()
    {
        T? instance = _instance;
        if (instance != null)
        {
            return instance;
        }

        lock (_lockObject)
        {
            if (_instance == null)
            {
                _instance = NewInstance();
            }

            return _instance;
        }
    }

    public static T NewInstance()
    {
        var instance = new T();
        instance.Create();
        return instance;
    }

    protected override void OnDestroy()
    {
        Interlocked.CompareExchange(ref _instance, null, (T)this);
    }
}
