using System.Collections;
using nLoom.Bundler.Interface;

namespace nLoom.Bundler.Base;

/// <summary>
/// The engine-side half of an asynchronous asset or scene: it starts the engine's operation, runs a routine on
/// the loader's pool that waits for it, and reports not finished until it is done.
/// </summary>
public abstract class AsyncProcessor : IAsync, IAsyncProcessor
{
    public bool IsDone { get; protected set; }

    public object? Current { get; set; }

    public bool IsSetup { get; set; }

    public int ThreadHandle { get; set; }

    public abstract bool IsStarted { get; }

    public abstract float Progress { get; }

    public bool MoveNext() => !IsDone;

    public void Reset()
    {
    }

    public abstract IEnumerator OnAsyncProcess();
}
