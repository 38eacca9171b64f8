using RunaEngine;

namespace Orbi;

/// <summary>
/// The owner of the device's back key (Escape on the desktop), one per process, kept across scene loads. A press
/// is first put to the vote of the listeners; when none keeps the key for itself, <see cref="OnBackPressed"/> is
/// raised, whose first handler lets the SDK handle the key.
/// </summary>
public sealed class OrbiInvoker : ScriptBehaviour
{
    private static OrbiInvoker? s_instance;
    private readonly List<Func<bool>> _listeners = new();
    private Action? _onBackPressed;

    /// <summary>The invoker, made on first use.</summary>
    public static OrbiInvoker Instance
    {
        get
        {
            if (s_instance == null)
            {
                var go = new GameObject("OrbiInvoker");
                KeepAcrossSceneLoads(go);
                s_instance = go.AddComponent<OrbiInvoker>();
                s_instance.OnBackPressed += HandBackToSdk;
            }
            return s_instance;
        }
    }

    /// <summary>Raised on the main thread when the back key was pressed and no listener kept it.</summary>
    public event Action OnBackPressed
    {
        add => _onBackPressed += value;
        remove => _onBackPressed -= value;
    }

    /// <summary>A listener answers false to keep the back key for itself.</summary>
    public void AddListener(Func<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _listeners.Add(callback);
    }

    public void RemoveListener(Func<bool> callback) => _listeners.Remove(callback);

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) PressBack();
    }

    /// <summary>What a press of the back key does.</summary>
    public void PressBack()
    {
        foreach (Func<bool> listener in _listeners.ToArray())
        {
            if (!listener()) return;
        }
        _onBackPressed?.Invoke();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private static void HandBackToSdk() => OrbiApi.CallPlugin(OrbiApi.PlatformProxy, "onBackPressed", []);
}
