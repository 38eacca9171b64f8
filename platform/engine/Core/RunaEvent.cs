using System.Reflection;

namespace RunaEngine;

/// <summary>What a stored listener passes to its method.</summary>
public enum PersistentListenerMode
{
    /// <summary>The event's own arguments.</summary>
    EventDefined,

    /// <summary>Nothing: the method takes no argument.</summary>
    Void,

    /// <summary>The stored engine object.</summary>
    Object,
    Int,
    Float,
    String,
    Bool,
}

/// <summary>
/// A listener stored with an event in a template or scene: a method, named, of a target engine object, and the
/// one argument it is called with (or the event's own arguments). A copy of the template calls the method on
/// the copy of its target when the target lies inside the copied tree.
/// </summary>
[Persistable]
public sealed class PersistentCall
{
    [Persist] private EngineObject? m_Target;
    [Persist] private string m_MethodName = "";
    [Persist] private PersistentListenerMode m_Mode;
    [Persist] private EngineObject? m_ObjectArgument;
    [Persist] private int m_IntArgument;
    [Persist] private float m_FloatArgument;
    [Persist] private string m_StringArgument = "";
    [Persist] private bool m_BoolArgument;

    public PersistentCall()
    {
    }

    internal PersistentCall(EngineObject target, string methodName, PersistentListenerMode mode)
    {
        m_Target = target;
        m_MethodName = methodName;
        m_Mode = mode;
    }

    public EngineObject? Target => EngineObject.IsAlive(m_Target) ? m_Target : null;

    public string MethodName => m_MethodName;

    public PersistentListenerMode Mode => m_Mode;

    internal PersistentCall WithArgument(EngineObject? o = null, int i = 0, float f = 0, string? s = null, bool b = false)
    {
        m_ObjectArgument = o;
        m_IntArgument = i;
        m_FloatArgument = f;
        m_StringArgument = s ?? "";
        m_BoolArgument = b;
        return this;
    }

    /// <summary>
    /// The call as a delegate: <paramref name="typed"/> for a call with the event's arguments (its type is the
    /// event's listener type), <paramref name="fixedCall"/> for one with a stored argument or none. False when the
    /// target has no public instance method of that name and parameters returning nothing.
    /// </summary>
    internal bool TryBind(Type listenerType, out Delegate? typed, out Action? fixedCall)
    {
        typed = null;
        fixedCall = null;
        EngineObject? target = m_Target;
        // A stored mode is a number: one this engine does not know (a corrupt or hostile document) binds nothing.
        if (!EngineObject.IsAlive(target) || string.IsNullOrEmpty(m_MethodName) || !Enum.IsDefined(m_Mode)) return false;
        Type[] parameters = m_Mode switch
        {
            PersistentListenerMode.EventDefined => listenerType.IsGenericType ? listenerType.GetGenericArguments() : Type.EmptyTypes,
            PersistentListenerMode.Void => Type.EmptyTypes,
            PersistentListenerMode.Int => [typeof(int)],
            PersistentListenerMode.Float => [typeof(float)],
            PersistentListenerMode.String => [typeof(string)],
            PersistentListenerMode.Bool => [typeof(bool)],
            _ => [],
        };
        MethodInfo? method = m_Mode == PersistentListenerMode.Object ? FindObjectMethod(target!.GetType()) : FindMethod(target!.GetType(), parameters);
        if (method == null) return false;
        switch (m_Mode)
        {
            case PersistentListenerMode.EventDefined:
                // The lookup also accepts a parameter the event's value only widens or boxes into (a long or an
                // object for an int), which no delegate of the event's type can call: such a listener is skipped.
                typed = Delegate.CreateDelegate(listenerType, target, method, throwOnBindFailure: false);
                return typed != null;
            case PersistentListenerMode.Void:
                fixedCall = (Action)Delegate.CreateDelegate(typeof(Action), target, method);
                return true;
            default:
                Type argumentType = method.GetParameters()[0].ParameterType;
                object? argument = m_Mode switch
                {
                    PersistentListenerMode.Int => m_IntArgument,
                    PersistentListenerMode.Float => m_FloatArgument,
                    PersistentListenerMode.String => m_StringArgument,
                    PersistentListenerMode.Bool => m_BoolArgument,
                    _ => EngineObject.IsAlive(m_ObjectArgument) ? m_ObjectArgument : null,
                };
                fixedCall = (Action)s_bind.MakeGenericMethod(argumentType).Invoke(null, [target, method, argument])!;
                return true;
        }
    }

    private static readonly MethodInfo s_bind = typeof(PersistentCall).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    // The argument is bound once: a call allocates nothing.
    private static Action Bind<TArgument>(object target, MethodInfo method, TArgument argument)
    {
        var call = (Action<TArgument>)Delegate.CreateDelegate(typeof(Action<TArgument>), target, method);
        return () => call(argument);
    }

    private MethodInfo? FindMethod(Type type, Type[] parameters)
    {
        MethodInfo? m;
        try
        {
            m = type.GetMethod(m_MethodName, BindingFlags.Instance | BindingFlags.Public, parameters);
        }
        catch (AmbiguousMatchException)
        {
            // Overloads that take the argument equally well: none is the stored one.
            return null;
        }
        return m != null && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition ? m : null;
    }

    /// <summary>A method of one parameter that takes the stored object (an engine object type it is, or any engine object when none is stored).</summary>
    private MethodInfo? FindObjectMethod(Type type)
    {
        Type argument = EngineObject.IsAlive(m_ObjectArgument) ? m_ObjectArgument!.GetType() : typeof(EngineObject);
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != m_MethodName || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
            ParameterInfo[] p = m.GetParameters();
            if (p.Length == 1 && typeof(EngineObject).IsAssignableFrom(p[0].ParameterType) && p[0].ParameterType.IsAssignableFrom(argument)) return m;
        }
        return null;
    }

    public override string ToString() => $"{(EngineObject.IsAlive(m_Target) ? m_Target!.ToString() : "(none)")}.{m_MethodName} ({m_Mode})";
}

/// <summary>
/// The shared part of the engine's typed events: listeners stored with the event (<see cref="PersistentCall"/>s,
/// kept in templates and scenes and copied with them) and listeners added at run time. Raising calls the stored
/// ones first, in their order, then the run-time ones in the order they were added. Adding or removing a
/// listener while the event is raised takes effect from the next raise, so raising walks a stable copy and
/// allocates nothing. A stored listener whose target is gone is skipped; one whose method cannot be found is
/// reported once and skipped.
/// </summary>
public abstract class RunaEventBase<TDelegate> where TDelegate : Delegate
{
    // A damaged document can store null for the list or for an entry: the list reads as an empty one, and an
    // empty entry binds nothing.
    [Persist] private List<PersistentCall>? m_PersistentCalls = new();

    private List<PersistentCall> Calls => m_PersistentCalls ??= new();

    private protected TDelegate[] _listeners = [];
    private readonly bool _logListenerErrors;

    // The stored listeners as delegates, made on the first raise after they changed (or were loaded): the list
    // is replaced by loading and copying and changed in place by adding and removing, which counts _version.
    private List<PersistentCall>? _boundList;
    private int _version;
    private int _boundVersion = -1;
    private BoundCall[] _bound = [];

    private protected readonly struct BoundCall(PersistentCall call, TDelegate? typed, Action? fixedCall)
    {
        public readonly PersistentCall Call = call;
        public readonly TDelegate? Typed = typed;
        public readonly Action? Fixed = fixedCall;

        public bool Live => EngineObject.IsAlive(Call.Target);
    }

    /// <param name="logListenerErrors">
    /// A listener that throws is logged and the others still run (true), instead of the exception leaving the
    /// raise (false).
    /// </param>
    protected RunaEventBase(bool logListenerErrors = false) => _logListenerErrors = logListenerErrors;

    /// <summary>The run-time listeners.</summary>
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

    /// <summary>Removes the run-time listeners; the stored ones stay.</summary>
    public void RemoveAllListeners() => _listeners = [];

    // ---- stored listeners ----

    public int PersistentListenerCount => m_PersistentCalls?.Count ?? 0;

    public PersistentCall? GetPersistentListener(int index) => Calls[index];

    /// <summary>Stores a listener that calls <paramref name="methodName"/> of <paramref name="target"/> with the event's arguments.</summary>
    public void AddPersistentListener(EngineObject target, string methodName) => Store(target, methodName, PersistentListenerMode.EventDefined);

    /// <summary>Stores a listener that calls <paramref name="methodName"/> of <paramref name="target"/> without arguments.</summary>
    public void AddVoidPersistentListener(EngineObject target, string methodName) => Store(target, methodName, PersistentListenerMode.Void);

    public void AddPersistentListener(EngineObject target, string methodName, int argument) => Store(target, methodName, PersistentListenerMode.Int).WithArgument(i: argument);

    public void AddPersistentListener(EngineObject target, string methodName, float argument) => Store(target, methodName, PersistentListenerMode.Float).WithArgument(f: argument);

    public void AddPersistentListener(EngineObject target, string methodName, string argument) => Store(target, methodName, PersistentListenerMode.String).WithArgument(s: argument);

    public void AddPersistentListener(EngineObject target, string methodName, bool argument) => Store(target, methodName, PersistentListenerMode.Bool).WithArgument(b: argument);

    public void AddPersistentListener(EngineObject target, string methodName, EngineObject? argument) => Store(target, methodName, PersistentListenerMode.Object).WithArgument(o: argument);

    public void RemovePersistentListener(int index)
    {
        Calls.RemoveAt(index);
        _version++;
    }

    private PersistentCall Store(EngineObject target, string methodName, PersistentListenerMode mode)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var call = new PersistentCall(target, methodName, mode);
        Calls.Add(call);
        _version++;
        return call;
    }

    /// <summary>The stored listeners as delegates, bound again when the list has changed since the last raise.</summary>
    private protected BoundCall[] Bound
    {
        get
        {
            List<PersistentCall>? calls = m_PersistentCalls;
            if (calls == null || calls.Count == 0) return [];
            if (ReferenceEquals(calls, _boundList) && _version == _boundVersion) return _bound;
            var bound = new List<BoundCall>(calls.Count);
            foreach (PersistentCall? call in calls)
            {
                if (call == null) EngineLog.Warning($"an empty stored listener of {GetType().Name} is skipped");
                else if (call.TryBind(typeof(TDelegate), out Delegate? typed, out Action? fixedCall)) bound.Add(new BoundCall(call, (TDelegate?)typed, fixedCall));
                else if (call.Target != null) EngineLog.Warning($"the stored listener {call} of {GetType().Name} has no public method of that name taking {(call.Mode == PersistentListenerMode.EventDefined ? "the event's arguments" : "its argument")}: it is skipped");
            }
            _bound = bound.ToArray();
            _boundList = calls;
            _boundVersion = _version;
            return _bound;
        }
    }

    /// <summary>Whether a listener's exception is kept from leaving the raise: logged, when the event logs them.</summary>
    private protected bool Swallow(Exception e)
    {
        if (!_logListenerErrors) return false;
        EngineLog.Exception(e);
        return true;
    }
}

/// <summary>An event without arguments.</summary>
public class RunaEvent : RunaEventBase<Action>
{
    public RunaEvent()
    {
    }

    protected RunaEvent(bool logListenerErrors) : base(logListenerErrors)
    {
    }

    public void Invoke()
    {
        foreach (BoundCall c in Bound)
        {
            if (!c.Live) continue;
            try
            {
                (c.Typed ?? c.Fixed)!();
            }
            catch (Exception e) when (Swallow(e))
            {
            }
        }
        foreach (Action a in _listeners)
        {
            try
            {
                a();
            }
            catch (Exception e) when (Swallow(e))
            {
            }
        }
    }
}

/// <summary>An event with one argument.</summary>
public class RunaEvent<T0> : RunaEventBase<Action<T0>>
{
    public RunaEvent()
    {
    }

    protected RunaEvent(bool logListenerErrors) : base(logListenerErrors)
    {
    }

    public void Invoke(T0 arg0)
    {
        foreach (BoundCall c in Bound)
        {
            if (!c.Live) continue;
            try
            {
                if (c.Typed != null) c.Typed(arg0);
                else c.Fixed!();
            }
            catch (Exception e) when (Swallow(e))
            {
            }
        }
        foreach (Action<T0> a in _listeners)
        {
            try
            {
                a(arg0);
            }
            catch (Exception e) when (Swallow(e))
            {
            }
        }
    }
}

/// <summary>An event with two arguments.</summary>
public class RunaEvent<T0, T1> : RunaEventBase<Action<T0, T1>>
{
    public RunaEvent()
    {
    }

    protected RunaEvent(bool logListenerErrors) : base(logListenerErrors)
    {
    }

    public void Invoke(T0 arg0, T1 arg1)
    {
        foreach (BoundCall c in Bound)
        {
            if (!c.Live) continue;
            try
            {
                if (c.Typed != null) c.Typed(arg0, arg1);
                else c.Fixed!();
            }
            catch (Exception e) when (Swallow(e))
            {
            }
        }
        foreach (Action<T0, T1> a in _listeners)
        {
            try
            {
                a(arg0, arg1);
            }
            catch (Exception e) when (Swallow(e))
            {
            }
        }
    }
}

/// <summary>An event with three arguments.</summary>
public class RunaEvent<T0, T1, T2> : RunaEventBase<Action<T0, T1, T2>>
{
    public RunaEvent()
    {
    }

    protected RunaEvent(bool logListenerErrors) : base(logListenerErrors)
    {
    }

    public void Invoke(T0 arg0, T1 arg1, T2 arg2)
    {
        foreach (BoundCall c in Bound)
        {
            if (!c.Live) continue;
            try
            {
                if (c.Typed != null) c.Typed(arg0, arg1, arg2);
                else c.Fixed!();
            }
            catch (Exception e) when (Swallow(e))
            {
            }
        }
        foreach (Action<T0, T1, T2> a in _listeners)
        {
            try
            {
                a(arg0, arg1, arg2);
            }
            catch (Exception e) when (Swallow(e))
            {
            }
        }
    }
}
