using RunaEngine;

namespace nLoom.Core.Singletons;

/// <summary>
/// A component of which one instance exists: <see cref="Instance"/> makes it on a scene object of its own
/// (named after the type) on first use. A second one that wakes while the first lives destroys itself (the
/// component, not its object). Nothing keeps the object across scene changes; once it is destroyed, the next
/// <see cref="Instance"/> makes a new one. Subclasses that override <see cref="OnWake"/> or
/// <see cref="OnDestroyed"/> call the base first. Main thread only.
/// </summary>
public abstract class MonoSingleton<T> : ScriptBehaviour where T : MonoSingleton<T>
{
    private static T? _instance;
    private static bool _instanceCreated;

    public static T Instance
    {
        get
        {
            if (!_instanceCreated)
            {
                // Adding the component wakes it, and waking registers it.
                _instance = new GameObject(typeof(T).Name).AddComponent<T>();
                _instanceCreated = true;
            }
            return _instance!;
        }
    }

    protected override void OnWake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            Destroy(this);
            return;
        }
        _instance = (T)this;
        _instanceCreated = true;
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        _instanceCreated = false;
    }
}
