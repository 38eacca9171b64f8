using nLoom.Core.Base;
using nLoom.Core.Loggers;

#pragma warning disable RS0030 // the task runner of the shell and the loaders; the battle runs none

namespace nLoom.Core.MultiThreading;

/// <summary>
/// Spreads independent work items over a fixed number of thread-pool workers. Items are taken strictly in input
/// order; the completion callback runs once when every item was handled without error, the error callback once
/// per failure. A run ends when every item is handled or failed, or at the first failure with abort-on-error.
/// A runner serves one run: an error it recorded is kept by a later run, whose completion callback then never
/// runs. Nothing a run does throws on a pool thread: a failing error callback is logged.
/// </summary>
public class ParallelTaskRunner<T> : BaseObject
{
    public const int MaxThreadCount = 32;
    public const int DefaultThreadCount = 4;

    private Action<T>? _onHandle;
    private Action? _onComplete;
    private Action<Exception>? _onError;
    private Exception? _lastError;
    private bool _abortOnError = true;
    private SpinLock _waitingListLock = new(false);
    private CancellationTokenSource[]? _tokenSources;
    private Waiting? _taskWaiting;
    private int _taskTotalCount;
    private int _taskFinishedCount;
    private int _taskFailedCount;
    private int _threadCount;
    private int _workersEnded;
    private volatile bool _runDestroyed;
    // No run yet counts as ended: there is nothing to wait for, as with an empty run.
    private volatile bool _runEnded = true;
    private readonly WaitCallback _taskHandler;

    public ParallelTaskRunner()
    {
        _taskHandler = WorkerLoop;
    }

    /// <summary>
    /// A runner with <c>min(threadCount, 32)</c> workers; 0 or less gives none, and a run on it starts no worker
    /// (its contexts stay waiting until the runner is destroyed).
    /// </summary>
    public ParallelTaskRunner(int threadCount)
        : this()
    {
        _threadCount = Math.Clamp(threadCount, 0, MaxThreadCount);
    }

    public static ParallelTaskRunner<T> Spawn() => Spawn(DefaultThreadCount);

    public static ParallelTaskRunner<T> Spawn(int threadCount)
    {
        var runner = new ParallelTaskRunner<T>(threadCount);
        runner.Create();
        return runner;
    }

    public int ThreadCount => _threadCount;

    /// <summary>How many workers have left their loop, over all runs; a worker that has left takes no more items.</summary>
    internal int WorkersEnded => Volatile.Read(ref _workersEnded);

    public ParallelTaskRunner<T> OnHandle(Action<T>? handler)
    {
        _onHandle = handler;
        return this;
    }

    public ParallelTaskRunner<T> OnComplete(Action? handler)
    {
        _onComplete = handler;
        return this;
    }

    public ParallelTaskRunner<T> OnError(Action<Exception>? handler)
    {
        _onError = handler;
        return this;
    }

    public ParallelTaskRunner<T> AbortOnError(bool value)
    {
        _abortOnError = value;
        return this;
    }

    /// <summary>
    /// Starts a run over a copy of <paramref name="contexts"/> and returns at once. An error recorded by an earlier
    /// run is kept.
    /// </summary>
    public ParallelTaskRunner<T> Run(IEnumerable<T> contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        var waiting = new Waiting(contexts.ToArray());
        _taskTotalCount = waiting.Items.Length;
        Volatile.Write(ref _taskFinishedCount, 0);
        Volatile.Write(ref _taskFailedCount, 0);
        _taskWaiting = waiting;
        _runDestroyed = false;
        _runEnded = waiting.Items.Length == 0;
        // Every source exists before the first worker is queued: a worker that fails at once cancels them all,
        // so none of the later workers takes a context after the abort.
        var tokenSources = new CancellationTokenSource[_threadCount];
        for (int i = 0; i < tokenSources.Length; i++)
        {
            tokenSources[i] = new CancellationTokenSource();
        }

        _tokenSources = tokenSources;
        for (int i = 0; i < tokenSources.Length; i++)
        {
            if (!ThreadPool.QueueUserWorkItem(_taskHandler, tokenSources[i]))
            {
                Logger.Error("Queue work item to thread pool failed: {0}", i);
            }
        }

        return this;
    }

    /// <summary>True when every context of the run was handled without error.</summary>
    public bool IsComplete() => Volatile.Read(ref _taskFinishedCount) >= _taskTotalCount;

    /// <summary>
    /// True when the run has ended: every context handled or failed (after the completion or error callback
    /// returned), aborted at a failure, or the runner destroyed.
    /// </summary>
    public bool IsEnded() => _runEnded || _runDestroyed;

    /// <summary>Completes once the run has ended, with the last error (null when there was none).</summary>
    public async Task<Exception?> Wait()
    {
        while (!IsEnded())
        {
            await Task.Delay(1).ConfigureAwait(false);
        }

        Exception? error = Volatile.Read(ref _lastError);
        if (error == null && _runDestroyed && !IsComplete())
        {
            return new OperationCanceledException("The runner was destroyed before its run ended.");
        }

        return error;
    }

    protected override void OnCreate()
    {
    }

    protected override void OnDestroy()
    {
        _runDestroyed = true;
        CancelAll();
        _tokenSources = null;
        _taskWaiting = null;
    }

    private void CancelAll()
    {
        CancellationTokenSource[]? sources = _tokenSources;
        if (sources == null)
        {
            return;
        }

        foreach (CancellationTokenSource source in sources)
        {
            try
            {
                source.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // Already cancelled by an earlier abort.
            }
        }
    }

    private void WorkerLoop(object? state)
    {
        var source = (CancellationTokenSource)state!;
        CancellationToken token = source.Token;
        while (!token.IsCancellationRequested && TryTake(out T context))
        {
            try
            {
                _onHandle?.Invoke(context);
                CountFinished();
            }
            catch (Exception e)
            {
                HandleError(e);
            }

            Thread.Sleep(1);
        }

        Interlocked.Increment(ref _workersEnded);
    }

    private bool TryTake(out T context)
    {
        Waiting? waiting = _taskWaiting;
        context = default!;
        if (waiting == null)
        {
            return false;
        }

        bool taken = false;
        try
        {
            _waitingListLock.Enter(ref taken);
            if (waiting.Next == waiting.Items.Length)
            {
                return false;
            }

            // A cursor, not a removal from the front: taking stays constant-time with many thousands of items.
            context = waiting.Items[waiting.Next];
            waiting.Items[waiting.Next++] = default!;
            return true;
        }
        finally
        {
            if (taken)
            {
                _waitingListLock.Exit(false);
            }
        }
    }

    private void CountFinished()
    {
        int finished = Interlocked.Increment(ref _taskFinishedCount);
        if (finished >= _taskTotalCount && Volatile.Read(ref _lastError) == null)
        {
            _onComplete?.Invoke();
        }

        MarkEndedWhenAllCounted();
    }

    private void MarkEndedWhenAllCounted()
    {
        if (Volatile.Read(ref _taskFinishedCount) + Volatile.Read(ref _taskFailedCount) >= _taskTotalCount)
        {
            _runEnded = true;
        }
    }

    // A failed context is counted apart from the finished ones, so that a run without abort-on-error still ends.
    // It runs on a pool thread, where an exception would end the process: a failing error callback is logged.
    private void HandleError(Exception e)
    {
        Interlocked.Exchange(ref _lastError, e);
        Interlocked.Increment(ref _taskFailedCount);
        try
        {
            _onError?.Invoke(e);
        }
        catch (Exception callbackError)
        {
            Logger.Error("Parallel task error callback failed: {0}", callbackError);
        }

        if (_abortOnError)
        {
            CancelAll();
            _runEnded = true;
        }

        MarkEndedWhenAllCounted();
    }

    /// <summary>The items of one run in input order and the index of the next one to take (under the list's lock).</summary>
    private sealed class Waiting(T[] items)
    {
        public readonly T[] Items = items;
        public int Next;
    }
}
