using System.Reflection;
using nLoom.Core.Base;
using nLoom.Core.Loggers;

namespace nLoom.Core.Components;

public interface IComponent
{
    IContainer? GetContainer();
}

public interface IContainer
{
    T? AddComponent<T>() where T : Component, new();

    IComponent? AddComponent(Type type);

    void RemoveComponent<T>() where T : Component;

    void RemoveComponent(Type type);

    void RemoveAllComponents();

    T? GetComponent<T>() where T : Component;

    IComponent GetComponent(Type type);

    IComponent[] GetAllComponents();

    void Broadcast(string method, params object?[]? args);
}

/// <summary>Base of anything that can be bound into a container.</summary>
public abstract class Component : BaseObject, IComponent
{
    private IContainer? _container;

    public virtual IContainer? GetContainer() => _container;

    public void BindTo(IContainer target)
    {
        _container = target;
        OnBind(target);
    }

    public void UnBindFrom(IContainer target)
    {
        OnUnbind(target);
        _container = null;
    }

    protected virtual void OnBind(IContainer target)
    {
    }

    protected virtual void OnUnbind(IContainer target)
    {
    }
}

/// <summary>Holds at most one component per concrete type; is itself a component.</summary>
public class Container : Component, IContainer
{
    private Dictionary<Type, Component>? _components;

    private Dictionary<Type, Component> Components =>
        _components ?? throw new InvalidOperationException("The container is not created.");

    protected override void OnCreate()
    {
        _components = new Dictionary<Type, Component>();
    }

    protected override void OnDestroy()
    {
        if (_components != null)
        {
            RemoveAllComponents();
        }

        _components = null;
    }

    public virtual T? AddComponent<T>() where T : Component, new() => AddComponent(typeof(T)) as T;

    /// <summary>
    /// Constructs, stores and binds a component of <paramref name="type"/> (not created). A type that is not a
    /// concrete component type gives null and is never constructed.
    /// </summary>
    public virtual IComponent? AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Dictionary<Type, Component> components = Components;
        if (components.TryGetValue(type, out Component? held))
        {
            Logger.Error("Component '{0}' has already exist.", type.Name);
            return held;
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            return null;
        }

        var component = (Component)Activator.CreateInstance(type)!;
        components[type] = component;
        component.BindTo(this);
        return component;
    }

    public virtual void RemoveComponent<T>() where T : Component => RemoveComponent(typeof(T));

    /// <summary>Unbinds, destroys and forgets the component held under <paramref name="type"/>.</summary>
    public virtual void RemoveComponent(Type type)
    {
        Dictionary<Type, Component> components = Components;
        if (!components.TryGetValue(type, out Component? component))
        {
            return;
        }

        component.UnBindFrom(this);
        component.Destroy();
        components.Remove(type);
    }

    /// <summary>Destroys every component and empties the container; the components stay bound.</summary>
    public virtual void RemoveAllComponents()
    {
        Dictionary<Type, Component> components = Components;
#pragma warning disable RS0030 // a container of the shell, not run by the battle
        foreach (Component component in components.Values)
#pragma warning restore RS0030
        {
            component.Destroy();
        }

        components.Clear();
    }

    public virtual T? GetComponent<T>() where T : Component =>
        Components.TryGetValue(typeof(T), out Component? component) ? component as T : null;

    /// <summary>The component held under <paramref name="type"/>; a missing one is a key-not-found error.</summary>
    public virtual IComponent GetComponent(Type type) => Components[type];

    public virtual IComponent[] GetAllComponents()
    {
        Dictionary<Type, Component> components = Components;
        var result = new IComponent[components.Count];
        int i = 0;
#pragma warning disable RS0030 // a container of the shell, not run by the battle
        foreach (Component component in components.Values)
#pragma warning restore RS0030
        {
            result[i++] = component;
        }

        return result;
    }

    /// <summary>Calls the instance method named <paramref name="method"/> on every component that has one.</summary>
    public virtual void Broadcast(string method, params object?[]? args)
    {
        foreach (Component component in GetAllComponents())
        {
            MethodInfo? target = component.GetType().GetMethod(method,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            target?.Invoke(component, BindingFlags.DoNotWrapExceptions, null, args, null);
        }
    }
}
