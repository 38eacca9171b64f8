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
}
