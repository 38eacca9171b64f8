namespace RunaEngine;

/// <summary>
/// The shared part of the engine's typed events: listeners added at run time, called in the order they were
/// added. Adding or removing a listener while the event is raised takes effect from the next raise, so raising
/// walks a stable copy and allocates nothing.
/// </summary>
public abstract class RunaEventBase<TDelegate> where TDelegate : Delegate
{
    private protected TDelegate[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last added copy of <paramref name="listener"/>; nothing when it was not added.</summary>
    public void RemoveListener(TDelegate listener)
    {
        int i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        var list = new List<TDelegate>(_listeners);
        list.RemoveAt(i);
        _listeners = list.ToArray();
    }

    public void RemoveAllListeners() => _listeners = [];
}

/// <summary>An event without arguments.</summary>
public class RunaEvent : RunaEventBase<Action>
{
    public void Invoke()
    {
        foreach (Action a in _listeners) a();
    }
}

/// <summary>An event with one argument.</summary>
public class RunaEvent<T0> : RunaEventBase<Action<T0>>
{
    public void Invoke(T0 arg0)
    {
        foreach (Action<T0> a in _listeners) a(arg0);
    }
}

/// <summary>An event with two arguments.</summary>
public class RunaEvent<T0, T1> : RunaEventBase<Action<T0, T1>>
{
    public void Invoke(T0 arg0, T1 arg1)
    {
        foreach (Action<T0, T1> a in _listeners) a(arg0, arg1);
    }
}

/// <summary>An event with three arguments.</summary>
public class RunaEvent<T0, T1, T2> : RunaEventBase<Action<T0, T1, T2>>
{
    public void Invoke(T0 arg0, T1 arg1, T2 arg2)
    {
        foreach (Action<T0, T1, T2> a in _listeners) a(arg0, arg1, arg2);
    }
}
