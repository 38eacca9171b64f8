using System.Collections;

#if NLOOM_BUNDLER_COROUTINE
namespace nLoom.Bundler.Base.Coroutine;
#else
namespace nLoom.Core.Coroutine;
#endif

/// <summary>The state bits of a runner. A runner is idle when its <see cref="Stopped"/> bit is set.</summary>
[Flags]
internal enum CoroutineState
{
    Paused = 1,
    Running = 2,
    Stopped = 4,
    Finished = 8,
}

/// <summary>One task of a pool, copied by value: its handle, the runner it was given to (0 while it waits) and its routine.</summary>
partial struct CoroutineTask
{
    public int Handle;

    public int RunnerId;

    public IEnumerator? Task;

    /// <summary>Carried with the task; the pool leaves it empty.</summary>
    public string Stack;

    internal CoroutineTask(int handle, IEnumerator task)
    {
        Handle = handle;
        RunnerId = 0;
        Task = task;
        Stack = string.Empty;
    }

    /// <summary>The record a runner holds when it holds no task.</summary>
    internal static CoroutineTask Empty => new() { Stack = string.Empty };
}

/// <summary>
/// A task routine that wants to know when its runner gave it up because a step threw: the engine ends the
/// whole routine then, so the routine itself never gets another step to notice.
/// </summary>
internal interface ICoroutineTaskObserver
{
    void OnTaskFailed(int handle);
}
