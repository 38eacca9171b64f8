using System.Collections;
using nLoom.Core.Base;
using nLoom.Core.Coroutine;

namespace nLoom.Core.Asynchronous;

/// <summary>A request whose work runs as a task on a coroutine pool; a routine waits for it by yielding it.</summary>
public interface IAsyncRequest : IEnumerator
{
    void Setup(CoroutinePool pool);
}

public class AsyncRequestException : Exception
{
}

public class AsyncRequestAlreadySetupException : AsyncRequestException
{
}

/// <summary>
/// The run of one request on its pool: the task's handle and how it ended. One per request object, used again
/// after each Destroy, so a pooled request can be set up anew.
/// </summary>
internal sealed class RequestRun
{
    private CoroutinePool? _pool;
    private int _handle;
    private bool _setup;
    private Work? _work;

    public bool IsFinished;

    /// <summary>A step of the work threw (the engine logged it): the work ended and will never finish.</summary>
    public bool IsFailed;

    /// <summary>Neither finished nor failed: a waiting routine keeps waiting.</summary>
    public bool IsPending => !IsFinished && !IsFailed;

    public void Setup(CoroutinePool? pool, Func<IEnumerator> process)
    {
        if (_setup) throw new AsyncRequestAlreadySetupException();
        _setup = true;
        ArgumentNullException.ThrowIfNull(pool);
        _pool = pool;
        _work = new Work(this, process);
        _handle = pool.StartCoroutine(_work);
    }

    /// <summary>Takes the task off its pool (out of the waiting list, or stopped) and forgets the setup.</summary>
    public void Stop()
    {
        if (_handle > 0 && _pool != null) _pool.StopCoroutine(_handle);
        _handle = 0;
        _pool = null;
        _setup = false;
        _work = null;
        IsFailed = false;
    }

    /// <summary>
    /// The request's routine: its first step yields the work so that it runs to its end as a nested routine; the
    /// next step marks the request finished. The pool tells it when a step of the work threw.
    /// </summary>
    private sealed class Work(RequestRun run, Func<IEnumerator> process) : IEnumerator, ICoroutineTaskObserver
    {
        private int _step;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = process();
                    return true;
                case 1:
                    _step = 2;
                    Current = null;
                    run.IsFinished = true;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        public void OnTaskFailed(int handle)
        {
            if (ReferenceEquals(run._work, this)) run.IsFailed = true;
        }
    }
}

/// <summary>
/// The base of requests whose work (<see cref="OnProcess"/>) runs on a coroutine pool. Create, <see cref="Setup"/>,
/// wait (yield the request, or poll <see cref="IsFinished"/>), read the result, Destroy. A request whose work threw
/// ends failed: <see cref="IsFailed"/> is set and a waiting routine goes on, so it never waits for ever.
/// Main thread only.
/// </summary>
public abstract class AsyncRequest : BaseObject, IAsyncRequest
{
    private readonly RequestRun _run = new();

    public bool IsFinished
    {
        get => _run.IsFinished;
        protected set => _run.IsFinished = value;
    }

    public bool IsFailed => _run.IsFailed;

    /// <summary>Always empty: a routine that waits on the request checks it again every frame.</summary>
    public virtual object? Current => null;

    /// <summary>Starts the work on <paramref name="pool"/> (at once when a runner is free); once per life of the request.</summary>
    /// <exception cref="AsyncRequestAlreadySetupException">Set up before, since creation or the last Destroy.</exception>
    /// <exception cref="ArgumentNullException">No pool; the request then counts as set up.</exception>
    public virtual void Setup(CoroutinePool pool) => _run.Setup(pool, OnProcess);

    /// <summary>True while the work neither finished nor failed.</summary>
    public virtual bool MoveNext() => _run.IsPending;

    public virtual void Reset()
    {
    }

    /// <summary>Stops work that has not finished; the request can then be set up again.</summary>
    protected override void OnDestroy()
    {
        _run.Stop();
        _run.IsFinished = false;
    }

    /// <summary>The work, run as a nested routine on the pool.</summary>
    protected abstract IEnumerator OnProcess();
}

/// <inheritdoc cref="AsyncRequest"/>
public abstract class AsyncRequest<TArg> : BaseObject<TArg>, IAsyncRequest
{
    private readonly RequestRun _run = new();

    public TArg Arg { get; protected set; } = default!;

    public bool IsFinished
    {
        get => _run.IsFinished;
        protected set => _run.IsFinished = value;
    }

    public bool IsFailed => _run.IsFailed;

    public virtual object? Current => null;

    /// <summary>Starts the work with the argument as it is now.</summary>
    public virtual void Setup(CoroutinePool pool)
    {
        TArg arg = Arg;
        _run.Setup(pool, () => OnProcess(arg));
    }

    public virtual bool MoveNext() => _run.IsPending;

    public virtual void Reset()
    {
    }

    protected override void OnCreate(TArg arg) => Arg = arg;

    protected override void OnDestroy()
    {
        Arg = default!;
        _run.IsFinished = false;
        _run.Stop();
    }

    protected abstract IEnumerator OnProcess(TArg arg);
}

/// <inheritdoc cref="AsyncRequest"/>
public abstract class AsyncRequest<TArg1, TArg2> : BaseObject<TArg1, TArg2>, IAsyncRequest
{
    private readonly RequestRun _run = new();

    public TArg1 Arg1 { get; protected set; } = default!;

    public TArg2 Arg2 { get; protected set; } = default!;

    public bool IsFinished
    {
        get => _run.IsFinished;
        protected set => _run.IsFinished = value;
    }

    public bool IsFailed => _run.IsFailed;

    public virtual object? Current => null;

    /// <summary>Starts the work with the arguments as they are now.</summary>
    public virtual void Setup(CoroutinePool pool)
    {
        (TArg1 arg1, TArg2 arg2) = (Arg1, Arg2);
        _run.Setup(pool, () => OnProcess(arg1, arg2));
    }

    public virtual bool MoveNext() => _run.IsPending;

    public virtual void Reset()
    {
    }

    protected override void OnCreate(TArg1 arg1, TArg2 arg2) => (Arg1, Arg2) = (arg1, arg2);

    protected override void OnDestroy()
    {
        (Arg1, Arg2) = (default!, default!);
        _run.IsFinished = false;
        _run.Stop();
    }

    protected abstract IEnumerator OnProcess(TArg1 arg1, TArg2 arg2);
}

/// <inheritdoc cref="AsyncRequest"/>
public abstract class AsyncRequest<TArg1, TArg2, TArg3> : BaseObject<TArg1, TArg2, TArg3>, IAsyncRequest
{
    private readonly RequestRun _run = new();

    public TArg1 Arg1 { get; protected set; } = default!;

    public TArg2 Arg2 { get; protected set; } = default!;

    public TArg3 Arg3 { get; protected set; } = default!;

    public bool IsFinished
    {
        get => _run.IsFinished;
        protected set => _run.IsFinished = value;
    }

    public bool IsFailed => _run.IsFailed;

    public virtual object? Current => null;

    /// <summary>Starts the work with the arguments as they are now.</summary>
    public virtual void Setup(CoroutinePool pool)
    {
        (TArg1 arg1, TArg2 arg2, TArg3 arg3) = (Arg1, Arg2, Arg3);
        _run.Setup(pool, () => OnProcess(arg1, arg2, arg3));
    }

    public virtual bool MoveNext() => _run.IsPending;

    public virtual void Reset()
    {
    }

    protected override void OnCreate(TArg1 arg1, TArg2 arg2, TArg3 arg3) => (Arg1, Arg2, Arg3) = (arg1, arg2, arg3);

    protected override void OnDestroy()
    {
        (Arg1, Arg2, Arg3) = (default!, default!, default!);
        _run.IsFinished = false;
        _run.Stop();
    }

    protected abstract IEnumerator OnProcess(TArg1 arg1, TArg2 arg2, TArg3 arg3);
}
