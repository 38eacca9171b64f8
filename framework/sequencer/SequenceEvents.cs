using RunaEngine;

namespace nLoom.Dorvi.Runtime;

/// <summary>
/// A list of listeners that can be raised without allocating: the calls live in an array that is replaced on
/// every change, so a listener may add or remove listeners while it runs (the change applies from the next
/// raise). A listener that throws is logged and the others still run, so one faulty listener cannot leave a
/// sequence stuck at its end.
/// </summary>
public abstract class FCallbackList<TCall> where TCall : Delegate
{
    private TCall[] _calls = [];

    public int ListenerCount => _calls.Length;

    public void AddListener(TCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        TCall[] calls = _calls;
        var grown = new TCall[calls.Length + 1];
        calls.CopyTo(grown, 0);
        grown[^1] = call;
        _calls = grown;
    }

    /// <summary>Removes the last registration of <paramref name="call"/>, if any.</summary>
    public void RemoveListener(TCall call)
    {
        TCall[] calls = _calls;
        int at = Array.LastIndexOf(calls, call);
        if (at < 0) return;
        var shrunk = new TCall[calls.Length - 1];
        Array.Copy(calls, 0, shrunk, 0, at);
        Array.Copy(calls, at + 1, shrunk, at, calls.Length - at - 1);
        _calls = shrunk;
    }

    public void RemoveAllListeners() => _calls = [];

    protected TCall[] Calls => _calls;

    protected static void Report(Exception e) => EngineLog.Exception(e);
}

/// <summary>
/// Raised with the sequence when it reaches an end. Stored with the sequence as an empty value: listeners are
/// added at run time, and copies of a sequence start without any.
/// </summary>
[Persistable]
public sealed class SequenceFinishedEvent : FCallbackList<Action<FSequence>>
{
    public void Invoke(FSequence sequence)
    {
        Action<FSequence>[] calls = Calls;
        for (int i = 0; i < calls.Length; i++)
        {
            try
            {
                calls[i](sequence);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}

/// <summary>Raised by custom-callback events with the event name and the user data (null when the event carries none).</summary>
[Persistable]
public sealed class SequenceCustomCallbackEvent : FCallbackList<Action<string, string?>>
{
    public void Invoke(string eventName, string? userData)
    {
        Action<string, string?>[] calls = Calls;
        for (int i = 0; i < calls.Length; i++)
        {
            try
            {
                calls[i](eventName, userData);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}
