namespace Orbi;

/// <summary>
/// The event of every SDK callback, with its event name and JSON message. Listeners are called on the main
/// thread in the order they were added; removing the delegate that was added (same object and method) unsubscribes it.
/// </summary>
public sealed class OrbiCallbackEvent
{
    private Action<string, string?>? _listeners;

    public void AddListener(Action<string, string?> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners += listener;
    }

    public void RemoveListener(Action<string, string?> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners -= listener;
    }

    public void Invoke(string eventName, string? message) => _listeners?.Invoke(eventName, message);

    /// <summary>The listeners added and not removed.</summary>
    public int ListenerCount => _listeners?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Removes every listener <paramref name="owned"/> claims: a script host that goes takes its listeners with it
    /// (the event lives as long as the process), so that they do not pile up over the hosts made after it.
    /// </summary>
    public void RemoveAll(Func<Delegate, bool> owned)
    {
        ArgumentNullException.ThrowIfNull(owned);
        foreach (Delegate listener in _listeners?.GetInvocationList() ?? [])
        {
            if (owned(listener)) _listeners -= (Action<string, string?>)listener;
        }
    }
}
