using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace RunaEngine;

/// <summary>
/// A part of a scene object. Components are made by <see cref="GameObject.AddComponent{T}"/> (or with the object),
/// never with <c>new</c>; the owning object is known from the constructor on.
/// </summary>
public abstract class Component : EngineObject
{
    [ThreadStatic]
    private static GameObject? t_owner;

    internal readonly GameObject _gameObject;

    /// <summary>Set once the component has woken (its object was active in the hierarchy for the first time).</summary>
    internal bool _woken;

    protected Component()
    {
        GameObject? owner = t_owner;
        t_owner = null;
        if ((object?)owner == null)
            throw new InvalidOperationException($"a {GetType().Name} is made with GameObject.AddComponent, not with new");
        _gameObject = owner;
    }

    public GameObject GameObject => _gameObject;

    public Transform Transform => _gameObject._transform;

    /// <summary>The object's name: components share the name of their scene object.</summary>
    public override string Name
    {
        get => _gameObject.Name;
        set => _gameObject.Name = value;
    }

    public string Tag
    {
        get => _gameObject.Tag;
        set => _gameObject.Tag = value;
    }

    public bool CompareTag(string tag) => _gameObject.CompareTag(tag);

    /// <summary>Sends a message to the behaviours of this component's object (see <see cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/>).</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        _gameObject.SendMessage(methodName, value, options);

    public void SendMessage(string methodName, SendMessageOptions options) => _gameObject.SendMessage(methodName, null, options);

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => _gameObject.GetComponent(type);

    public void GetComponents<T>(List<T> results) where T : class => _gameObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => _gameObject.GetComponentsInChildren(includeInactive, results);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Creates a component of <paramref name="type"/> on <paramref name="owner"/> (not yet listed or woken).</summary>
    internal static Component Create(Type type, GameObject owner)
    {
        Func<Component> make = s_factories.GetOrAdd(type, MakeFactory);
        t_owner = owner;
        try
        {
            return make();
        }
        finally
        {
            t_owner = null;
        }
    }

    // Components are made through a compiled call of their constructor, found once per type, so that copies
    // of many objects cost no reflection.
    private static readonly ConcurrentDictionary<Type, Func<Component>> s_factories = new();

    private static Func<Component> MakeFactory(Type type)
    {
        ConstructorInfo ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"the component type {type.FullName} has no constructor without parameters", nameof(type));
        return Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
    }

    /// <summary>Checks that a type can be added to a scene object.</summary>
    internal static void CheckType(Type type, bool allowTransform)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        if (type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"the component type {type.FullName} is abstract or open generic and cannot be made", nameof(type));
        if (!allowTransform && typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"a scene object has exactly one transform; {type.FullName} can only be given when the object is made", nameof(type));
    }

    // Life-cycle steps the engine drives; behaviours turn them into their hooks, engine components
    // (renderers, cameras, …) into their own registration.

    /// <summary>Wakes the component if it has not woken, then enables it if it is an enabled behaviour.</summary>
    internal void Activate()
    {
        if (IsMarked) return;
        if (!_woken)
        {
            _woken = true;
            EngineWake();
            if (IsMarked || !_gameObject._activeInHierarchy) return;
        }
        if (this is Behaviour b) b.Enlive();
        else EngineActivated();
    }

    /// <summary>The object left the active hierarchy: an enabled behaviour is disabled (unless it is being destroyed).</summary>
    internal void Deactivate()
    {
        if (IsMarked) return;
        if (this is Behaviour b) b.Unlive();
        else EngineDeactivated();
    }

    /// <summary>A component that is not a behaviour woke or its object came back into the active hierarchy.</summary>
    internal virtual void EngineActivated()
    {
    }

    /// <summary>A component that is not a behaviour: its object left the active hierarchy.</summary>
    internal virtual void EngineDeactivated()
    {
    }

    internal virtual void EngineWake()
    {
    }

    internal virtual void EngineDestroyed()
    {
    }

    internal virtual void EngineParentChanged()
    {
    }

    internal virtual void EngineChildrenChanged()
    {
    }

    /// <summary>Destruction was asked for: routines and pending calls end now.</summary>
    internal virtual void EngineMarked()
    {
    }

    /// <summary>The component has died (after its hooks ran).</summary>
    internal virtual void EngineDied(EngineRuntime rt)
    {
    }

    internal override void MarkForDestroy(EngineRuntime rt)
    {
        _state = ObjectState.Marked;
        EngineMarked();
        rt.DestroyQueue.Add(this);
    }

    internal override void TearDown(EngineRuntime rt)
    {
        _state = ObjectState.TearingDown;
        EngineMarked();
        RunDestroyHooks();
        _gameObject._components.Remove(this);
        Die(rt);
    }

    /// <summary>The hooks destruction runs for one component: disable if live, then destroyed if woken.</summary>
    internal void RunDisableHook()
    {
        if (this is Behaviour b) b.Unlive();
    }

    internal void RunDestroyHooks()
    {
        RunDisableHook();
        if (_woken) EngineDestroyed();
    }

    internal void Die(EngineRuntime rt)
    {
        _state = ObjectState.Dead;
        EngineDied(rt);
    }
}
