using nLoom.Core.Events;
using RunaEngine;

namespace Orbi;

/// <summary>
/// The owner of the device's back key (Escape on the desktop), one per process, kept across scene loads. A press
/// is first put to the vote of the listeners, asked in registration order; when none keeps the key for itself,
/// <see cref="OnBackPressed"/> is raised, whose first handler lets the SDK handle the key.
/// </summary>
public sealed class OrbiInvoker : ScriptBehaviour
{
    private const int BackVote = 0;

    private static OrbiInvoker? _instance;

    private EventDispatcher? _dispatcher;
    private Dictionary<Func<IVote, bool>, uint>? _handles;
    private Dictionary<Func<bool>, Func<IVote, bool>>? _wrappers;
    private Action? _onBackPressed;

    /// <summary>The invoker, made on first use.</summary>
    /// <exception cref="InvalidOperationException">The application is not playing.</exception>
    public static OrbiInvoker Instance
    {
        get
        {
            if (_instance == null)
            {
                if (!Application.IsPlaying) throw new InvalidOperationException("The back-key invoker exists only while the application plays.");
                _instance = Create();
                _instance.OnBackPressed += __OnBackPressed;
            }
            return _instance;
        }
    }

    /// <summary>The invoker when one exists, without making one.</summary>
    public static OrbiInvoker? Current => _instance;

    /// <summary>Makes the invoker's scene object, kept across scene loads, and returns its behaviour.</summary>
    public static OrbiInvoker Create()
    {
        var go = new GameObject("OrbiInvoker");
        KeepAcrossSceneLoads(go);
        return go.AddComponent<OrbiInvoker>();
    }

    /// <summary>Raised on the main thread when the back key was pressed and no listener kept it. Safe to change from any thread.</summary>
    public event Action OnBackPressed
    {
        add => Change(value, Delegate.Combine);
        remove => Change(value, Delegate.Remove);
    }

    // Replaces the handler list with a compare-and-swap loop, so that concurrent changes are not lost.
    private void Change(Action handler, Func<Delegate?, Delegate?, Delegate?> change)
    {
        Action? seen = Volatile.Read(ref _onBackPressed);
        while (true)
        {
            Action? was = Interlocked.CompareExchange(ref _onBackPressed, (Action?)change(seen, handler), seen);
            if (ReferenceEquals(was, seen)) return;
            seen = was;
        }
    }

    protected override void OnWake()
    {
        _dispatcher = new EventDispatcher();
        _dispatcher.Create();
        _handles = new Dictionary<Func<IVote, bool>, uint>();
        _wrappers = new Dictionary<Func<bool>, Func<IVote, bool>>();
    }

    /// <summary>A listener answers false to keep the back key for itself. A callback already registered is not added again.</summary>
    public void AddListener(Func<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_dispatcher == null || _handles == null || _wrappers == null || _wrappers.ContainsKey(callback)) return;
        Func<IVote, bool> wrapper = _ => callback();
        _handles[wrapper] = _dispatcher.AddVoteListener(wrapper, BackVote);
        _wrappers[callback] = wrapper;
    }

    public void RemoveListener(Func<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_dispatcher == null || _handles == null || _wrappers == null || !_wrappers.Remove(callback, out Func<IVote, bool>? wrapper)) return;
        if (_handles.Remove(wrapper, out uint handle)) _dispatcher.RemoveVoteListener(handle);
    }

    /// <summary>
    /// Drops every vote listener and back-key handler <paramref name="owned"/> claims: a script host that goes takes
    /// its callbacks with it (the invoker outlives it), so that a press of the back key does not call into it.
    /// </summary>
    public void RemoveAll(Func<Delegate, bool> owned)
    {
        ArgumentNullException.ThrowIfNull(owned);
        if (_wrappers != null)
        {
            foreach (Func<bool> callback in _wrappers.Keys.Where(c => owned(c)).ToArray()) RemoveListener(callback);
        }

        foreach (Delegate handler in Volatile.Read(ref _onBackPressed)?.GetInvocationList() ?? [])
        {
            if (owned(handler)) OnBackPressed -= (Action)handler;
        }
    }

    protected override void OnFrame()
    {
        if (_dispatcher != null && Input.GetKeyDown(KeyCode.Escape)) PressBack();
    }

    /// <summary>What a press of the back key does: the vote, then, when it passes, the handlers in the order they were added.</summary>
    public void PressBack()
    {
        if (_dispatcher == null || !_dispatcher.DispatchVote(BackVote)) return;
        Volatile.Read(ref _onBackPressed)?.Invoke();
    }

    protected override void OnDestroyed()
    {
        _handles?.Clear();
        _wrappers?.Clear();
        _handles = null;
        _wrappers = null;
        _dispatcher?.Destroy();
        _dispatcher = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private static void __OnBackPressed() => OrbiApi.CallPlugin(OrbiApi.PlatformProxy, "onBackPressed", []);
}
