using System.Collections;
using nLoom.Bundler.Base.Coroutine;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using nLoom.Bundler.Logs;

namespace nLoom.Bundler.Utils;

/// <summary>Runs the routine of every asynchronous object of the loader (requests, loaders, assets, scenes) on the loader's pool.</summary>
internal static class AsyncRequestHelper
{
    /// <summary>Starts the processor's routine on the pool (at once when a runner is idle, else queued).</summary>
    /// <exception cref="AsyncRequestAlreadySetupException">The processor was set up before.</exception>
    public static void Setup(CoroutinePool? pool, IAsyncProcessor processor)
    {
        ArgumentNullException.ThrowIfNull(pool);
        if (processor.IsSetup) throw new AsyncRequestAlreadySetupException("Async processor cannot setup twice!");
        processor.IsSetup = true;
        processor.ThreadHandle = pool.StartCoroutine(ProcessAsync(processor));
        Logger.LogVerbose("Coroutine setup, processor: {0}, handle: {1}", processor, processor.ThreadHandle);
    }

    /// <summary>Stops the processor's routine if it still runs (or takes it out of the queue) and forgets the set-up.</summary>
    public static void Uninstall(CoroutinePool? pool, IAsyncProcessor processor)
    {
        ArgumentNullException.ThrowIfNull(pool);
        if (processor.ThreadHandle > 0) pool.StopCoroutine(processor.ThreadHandle);
        processor.ThreadHandle = 0;
        processor.IsSetup = false;
    }

    /// <summary>Uninstalls when the context and its pool exist: what disposing an asynchronous object does.</summary>
    public static void Uninstall(BundlerContext? context, IAsyncProcessor processor)
    {
        if (context?.CoroutinePool is { } pool) Uninstall(pool, processor);
    }

    public static IEnumerator ProcessAsync(IAsyncProcessor processor)
    {
        Logger.LogVerbose("ProcessAsync begin: {0}", processor);
        yield return processor.OnAsyncProcess();
        processor.ThreadHandle = 0;
        Logger.LogVerbose("ProcessAsync end: {0}", processor);
    }
}
