namespace RunaEngine;

/// <summary>
/// An asynchronous engine request (opening a bundle, loading an asset or a scene, a web request). Its work may
/// run anywhere, but it becomes done only in the operation phase of a frame, on the main thread, in the order the
/// operations were started. A routine that yields it resumes in the routine phase of the frame it completed in.
/// </summary>
public abstract class EngineOperation
{
    private Action<EngineOperation>? _completed;

    private protected EngineOperation()
    {
    }

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised once, on the main thread, when the operation completes; a handler added later runs at once.</summary>
    public event Action<EngineOperation>? Completed
    {
        add
        {
            MainThread.Check();
            if (value == null) return;
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Asked in each frame's operation phase until it answers true; then the operation completes.</summary>
    private protected abstract bool IsWorkDone { get; }

    /// <summary>Finishes what completion means for the operation (on the main thread, before <see cref="Completed"/>).</summary>
    private protected virtual void OnCompleting()
    {
    }

    /// <summary>Queues the operation for the coming operation phases.</summary>
    private protected void Begin() => EngineRuntime.Current.Operations.Add(this);

    /// <summary>Completes the operation now (reading an unfinished result forces it); it leaves the queue at the next phase.</summary>
    private protected void CompleteNow() => Complete();

    internal void Complete()
    {
        if (IsDone) return;
        try
        {
            OnCompleting();
        }
        finally
        {
            IsDone = true;
        }
        Action<EngineOperation>? handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Action<EngineOperation> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal bool WorkDone => IsWorkDone;

    /// <summary>
    /// Whether the operation may take effect once its work is done. Only scene loads wait for it (they stay
    /// at a progress of 0.9 until it is set); for other operations it changes nothing.
    /// </summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>Blocks until the operation's work on other threads has ended (headless frames wait for it; see <see cref="EngineRuntime"/>).</summary>
    internal virtual void AwaitWork()
    {
    }

    /// <summary>The engine shuts down before the operation completed: it lets go of what its work holds.</summary>
    internal virtual void Abandon()
    {
    }
}
