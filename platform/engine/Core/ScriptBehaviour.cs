using System.Collections;
using System.Reflection;

namespace RunaEngine;

/// <summary>
/// A behaviour whose code runs at the moments of its object's life and of every frame. Override only the hooks
/// you need: the engine looks once per type at which hooks it overrides and calls only those, so objects
/// without per-frame hooks cost nothing per frame.
/// <list type="bullet">
/// <item><see cref="OnWake"/>: the first time the object is active in the hierarchy (inside the call that made it so).</item>
/// <item><see cref="OnEnabled"/> right after waking and on every re-enable; <see cref="OnDisabled"/> when disabled, deactivated or destroyed.</item>
/// <item><see cref="OnFirstFrame"/>: once, before the first <see cref="OnFrame"/>, in the first frame the behaviour is woken, enabled and active.</item>
/// <item><see cref="OnFrame"/>, <see cref="OnLateFrame"/>, <see cref="OnFixedStep"/>: every frame (every fixed step) while enabled and active.</item>
/// <item><see cref="OnDestroyed"/>: when the object or the behaviour is destroyed (only if it woke).</item>
/// <item><see cref="OnApplicationFocused"/>, <see cref="OnApplicationPaused"/>: once per change of the application's focus or pause state, in the frame's platform phase.</item>
/// </list>
/// </summary>
public abstract class ScriptBehaviour : Behaviour
{
    internal Hooks _hooks;

    /// <summary>The first-frame call has run (per-frame calls begin after it).</summary>
    internal bool _started;

    private List<Routine>? _routines;
    private List<Routine>? _invokes;

    protected virtual void OnWake()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnLateFrame()
    {
    }

    protected virtual void OnFixedStep()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>The application is about to quit (after the last frame, before objects are destroyed).</summary>
    protected virtual void OnApplicationQuitting()
    {
    }

    /// <summary>The application was paused (true: its window minimised, or sent to the background) or resumed (false).</summary>
    protected virtual void OnApplicationPaused(bool paused)
    {
    }

    /// <summary>The application gained (true) or lost (false) the input focus.</summary>
    protected virtual void OnApplicationFocused(bool focused)
    {
    }

    /// <summary>The object's transform, or one of its ancestors', got another parent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>A child was added to or removed from the object's transform.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>A renderer of the object came into the view of an enabled camera (tested in the canvas update).</summary>
    protected virtual void OnBecameVisible()
    {
    }

    /// <summary>A renderer of the object left the view of every enabled camera.</summary>
    protected virtual void OnBecameInvisible()
    {
    }

    /// <summary>A camera is about to draw a renderer of the object (that camera is <see cref="Camera.Current"/>).</summary>
    protected virtual void OnWillRenderObject()
    {
    }

    /// <summary>
    /// On a camera's object: the camera's picture (<paramref name="source"/>) is to be turned into
    /// <paramref name="destination"/> (null: the screen), typically by <see cref="Graphics.Blit(Texture, RenderTexture?)"/>.
    /// Several hooks on one camera form a chain in component order.
    /// </summary>
    protected virtual void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
    }

    /// <summary>Draws immediate-mode controls (<see cref="Gui"/>) over everything else, once per rendered frame.</summary>
    protected virtual void OnImmediateGui()
    {
    }

    // ---- routines ----

    /// <summary>
    /// Starts a routine owned by this behaviour. Its first step runs inside this call. It ends when it runs out,
    /// when it is stopped, when this behaviour is disabled, deactivated or destroyed, or when a step throws
    /// (the exception is logged). On a disabled or inactive behaviour nothing starts: an error is logged and
    /// null returned.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDead();
        if (!IsActiveAndEnabled || IsMarked)
        {
            EngineLog.Error($"cannot start a routine on {this}: the behaviour is disabled, its object is inactive, or it is being destroyed");
            return null;
        }
        var r = new Routine(this, routine);
        (_routines ??= new List<Routine>(2)).Add(r);
        EngineRuntime.Current.Routines.Start(r);
        return r;
    }

    /// <summary>Stops one routine of this behaviour, with the enumerators nested in it. Null and ended routines are ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        MainThread.Check();
        if ((object?)routine == null || !ReferenceEquals(routine.Owner, this)) return;
        routine.End(RoutineState.Stopped);
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        MainThread.Check();
        StopRoutines();
    }

    internal void StopRoutines()
    {
        List<Routine>? list = _routines;
        if (list == null) return;
        // Ending a routine takes it out of the list.
        while (list.Count > 0) list[^1].End(RoutineState.Stopped);
    }

    internal void RoutineEnded(Routine r)
    {
        if (ReferenceEquals(r.InvokeTarget, this)) _invokes?.Remove(r);
        else _routines?.Remove(r);
    }

    // ---- calls by name ----

    /// <summary>
    /// Calls this behaviour's method <paramref name="methodName"/> (no parameters, public or not) after
    /// <paramref name="delay"/> seconds of game time, in that frame's routine phase. Destroying the behaviour
    /// cancels it; disabling does not.
    /// </summary>
    public void Invoke(string methodName, float delay)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(methodName);
        ThrowIfDead();
        if (IsMarked) return;
        MethodInfo? method = InvokeTable.Find(GetType(), methodName);
        if (method == null)
        {
            EngineLog.Error($"cannot invoke '{methodName}' on {this}: {GetType().FullName} has no method of that name without parameters");
            return;
        }
        Action call = method.ReturnType == typeof(void)
            ? (Action)method.CreateDelegate(typeof(Action), this)
            : () => CallReturning(method);
        var r = new Routine(null, InvokeLater(call, delay)) { InvokeTarget = this, InvokeName = methodName };
        (_invokes ??= new List<Routine>(1)).Add(r);
        EngineRuntime.Current.Routines.Start(r);
    }

    private void CallReturning(MethodInfo method)
    {
        try
        {
            method.Invoke(this, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    private static IEnumerator InvokeLater(Action call, float delay)
    {
        yield return new WaitSeconds(delay);
        call();
    }

    /// <summary>Cancels every pending <see cref="Invoke"/> of this behaviour.</summary>
    public void CancelInvoke()
    {
        MainThread.Check();
        CancelInvokes(null);
    }

    /// <summary>Cancels the pending invokes of one method.</summary>
    public void CancelInvoke(string methodName)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(methodName);
        CancelInvokes(methodName);
    }

    public bool IsInvoking()
    {
        MainThread.Check();
        return _invokes is { Count: > 0 };
    }

    public bool IsInvoking(string methodName)
    {
        MainThread.Check();
        if (_invokes == null) return false;
        foreach (Routine r in _invokes)
        {
            if (r.InvokeName == methodName) return true;
        }
        return false;
    }

    private void CancelInvokes(string? methodName)
    {
        List<Routine>? list = _invokes;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count && (methodName == null || list[i].InvokeName == methodName)) list[i].End(RoutineState.Stopped);
        }
    }

    // ---- the engine's side ----

    internal override void EngineWake()
    {
        EngineRuntime rt = EngineRuntime.Current;
        _hooks = HookTable.For(GetType());
        rt.Register(this);
        if ((_hooks & Hooks.Wake) != 0) Guard(Hooks.Wake);
    }

    internal override void EngineEnabled()
    {
        if ((_hooks & Hooks.Enabled) != 0) Guard(Hooks.Enabled);
    }

    internal override void EngineDisabled()
    {
        StopRoutines();
        if ((_hooks & Hooks.Disabled) != 0) Guard(Hooks.Disabled);
    }

    internal override void EngineDestroyed()
    {
        if ((_hooks & Hooks.Destroyed) != 0) Guard(Hooks.Destroyed);
    }

    internal override void EngineParentChanged()
    {
        if ((_hooks & Hooks.ParentChanged) != 0 && _woken && !IsMarked) Guard(Hooks.ParentChanged);
    }

    /// <summary>A renderer of the object changed its visibility: the hook runs on a live behaviour that has it.</summary>
    internal void RendererVisibilityChanged(bool visible)
    {
        Hooks hook = visible ? Hooks.BecameVisible : Hooks.BecameInvisible;
        if ((_hooks & hook) != 0 && _woken && !IsMarked) Guard(hook);
    }

    /// <summary>Whether a render-phase hook of this behaviour runs now: it has it, and it is enabled on an active object.</summary>
    internal bool RendersHook(Hooks hook) => (_hooks & hook) != 0 && _live && _state == ObjectState.Alive;

    /// <summary>Runs the image hook; an exception is logged.</summary>
    internal void GuardRenderImage(RenderTexture source, RenderTexture? destination)
    {
        try
        {
            OnRenderImage(source, destination);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    internal override void EngineChildrenChanged()
    {
        if ((_hooks & Hooks.ChildrenChanged) != 0 && _woken && !IsMarked) Guard(Hooks.ChildrenChanged);
    }

    internal override void EngineMarked()
    {
        StopRoutines();
        CancelInvokes(null);
    }

    internal override void EngineDied(EngineRuntime rt)
    {
        StopRoutines();
        CancelInvokes(null);
        if (_woken) rt.Unregister(this);
    }

    /// <summary>Whether the per-frame hooks run this frame.</summary>
    internal bool RunsPerFrame => _started && _live && _state == ObjectState.Alive;

    /// <summary>Calls the pause or focus hook with the new state; an exception is logged.</summary>
    internal void GuardState(Hooks hook, bool value)
    {
        try
        {
            if (hook == Hooks.ApplicationPaused) OnApplicationPaused(value);
            else if (hook == Hooks.ApplicationFocused) OnApplicationFocused(value);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Calls one hook; an exception is logged and the frame goes on with the next behaviour.</summary>
    internal void Guard(Hooks hook)
    {
        try
        {
            switch (hook)
            {
                case Hooks.Wake: OnWake(); break;
                case Hooks.Enabled: OnEnabled(); break;
                case Hooks.FirstFrame: OnFirstFrame(); break;
                case Hooks.Frame: OnFrame(); break;
                case Hooks.LateFrame: OnLateFrame(); break;
                case Hooks.FixedStep: OnFixedStep(); break;
                case Hooks.Disabled: OnDisabled(); break;
                case Hooks.Destroyed: OnDestroyed(); break;
                case Hooks.ApplicationQuitting: OnApplicationQuitting(); break;
                case Hooks.ParentChanged: OnParentChanged(); break;
                case Hooks.ChildrenChanged: OnChildrenChanged(); break;
                case Hooks.BecameVisible: OnBecameVisible(); break;
                case Hooks.BecameInvisible: OnBecameInvisible(); break;
                case Hooks.WillRenderObject: OnWillRenderObject(); break;
                case Hooks.ImmediateGui: OnImmediateGui(); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}

/// <summary>The hooks a behaviour type overrides.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Wake = 1 << 0,
    Enabled = 1 << 1,
    FirstFrame = 1 << 2,
    Frame = 1 << 3,
    LateFrame = 1 << 4,
    FixedStep = 1 << 5,
    Disabled = 1 << 6,
    Destroyed = 1 << 7,
    ApplicationQuitting = 1 << 8,

    // The application-state hooks take the new state; their bits stand apart from the others'.
    ApplicationPaused = 1 << 24,
    ApplicationFocused = 1 << 25,
    ParentChanged = 1 << 9,
    ChildrenChanged = 1 << 10,
    BecameVisible = 1 << 11,
    BecameInvisible = 1 << 12,
    WillRenderObject = 1 << 13,
    ImmediateGui = 1 << 14,

    // Takes the source and destination pictures.
    RenderImage = 1 << 26,

    /// <summary>Hooks that need the first-frame call to have happened.</summary>
    PerFrame = Frame | LateFrame | FixedStep,
}

/// <summary>Which hooks each behaviour type overrides, found once per type by reflection.</summary>
internal static class HookTable
{
    private static readonly Dictionary<Type, Hooks> s_table = new();

    private static readonly (Hooks Hook, string Method)[] s_methods =
    [
        (Hooks.Wake, "OnWake"),
        (Hooks.Enabled, "OnEnabled"),
        (Hooks.FirstFrame, "OnFirstFrame"),
        (Hooks.Frame, "OnFrame"),
        (Hooks.LateFrame, "OnLateFrame"),
        (Hooks.FixedStep, "OnFixedStep"),
        (Hooks.Disabled, "OnDisabled"),
        (Hooks.Destroyed, "OnDestroyed"),
        (Hooks.ApplicationQuitting, "OnApplicationQuitting"),
        (Hooks.ParentChanged, "OnParentChanged"),
        (Hooks.ChildrenChanged, "OnChildrenChanged"),
        (Hooks.BecameVisible, "OnBecameVisible"),
        (Hooks.BecameInvisible, "OnBecameInvisible"),
        (Hooks.WillRenderObject, "OnWillRenderObject"),
        (Hooks.ImmediateGui, "OnImmediateGui"),
    ];

    private static readonly (Hooks Hook, string Method)[] s_stateMethods =
    [
        (Hooks.ApplicationPaused, "OnApplicationPaused"),
        (Hooks.ApplicationFocused, "OnApplicationFocused"),
    ];

    public static Hooks For(Type type)
    {
        lock (s_table)
        {
            if (s_table.TryGetValue(type, out Hooks hooks)) return hooks;
            foreach ((Hooks hook, string name) in s_methods)
            {
                MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
                if (m != null && m.DeclaringType != typeof(ScriptBehaviour) && m.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour))
                    hooks |= hook;
            }
            foreach ((Hooks hook, string name) in s_stateMethods)
            {
                MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, [typeof(bool)]);
                if (m != null && m.DeclaringType != typeof(ScriptBehaviour) && m.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour))
                    hooks |= hook;
            }
            MethodInfo? image = type.GetMethod("OnRenderImage", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(RenderTexture), typeof(RenderTexture)]);
            if (image != null && image.DeclaringType != typeof(ScriptBehaviour) && image.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour))
                hooks |= Hooks.RenderImage;
            s_table[type] = hooks;
            return hooks;
        }
    }
}

/// <summary>Methods called by name, looked up once per type and name.</summary>
internal static class InvokeTable
{
    private static readonly Dictionary<(Type, string), MethodInfo?> s_table = new();

    public static MethodInfo? Find(Type type, string name)
    {
        lock (s_table)
        {
            if (s_table.TryGetValue((type, name), out MethodInfo? found)) return found;
            for (Type? t = type; t != null && found == null; t = t.BaseType)
            {
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (found != null && found.ContainsGenericParameters) found = null;
            }
            s_table[(type, name)] = found;
            return found;
        }
    }
}
