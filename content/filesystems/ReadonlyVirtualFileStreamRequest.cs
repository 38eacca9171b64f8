namespace nLoom.Core.FileSystems;

/// <summary>
/// Base of the requests that open a stream off the main thread. The stream, the disposed flag and the finished
/// state change only under one lock, so a request disposed before its stream arrives disposes that stream.
/// </summary>
public abstract class ReadonlyVirtualFileStreamRequest : IReadonlyVirtualFileStreamRequest
{
    protected readonly object _lockObject = new();
    protected bool _disposed;
    private IVirtualFileStream? _stream;
    private float _progress;

    public virtual IVirtualFileStream? Stream
    {
        get
        {
            lock (_lockObject)
            {
                return _stream;
            }
        }

        protected set
        {
            lock (_lockObject)
            {
                _stream = value;
            }
        }
    }

    public virtual bool IsDone => !MoveNext();

    public virtual float Progress
    {
        get => Volatile.Read(ref _progress);
        protected set => Volatile.Write(ref _progress, value);
    }

    public virtual object? Current => Stream;

    /// <summary>True while the stream is not ready.</summary>
    public abstract bool MoveNext();

    public virtual void Reset() => Stream = null;

    public virtual void Dispose()
    {
        lock (_lockObject)
        {
            _stream?.Dispose();
            _stream = null;
            _disposed = true;
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Publishes the opened stream (null when opening failed) and runs <paramref name="markFinished"/>, both under
    /// the lock; when the request was disposed meanwhile the stream is disposed at once and not kept.
    /// </summary>
    protected void Complete(IVirtualFileStream? stream, Action markFinished)
    {
        lock (_lockObject)
        {
            _stream = stream;
            markFinished();
            if (_disposed)
            {
                _stream?.Dispose();
                _stream = null;
            }
        }
    }
}

/// <summary>
/// A request whose stream is opened by one thread-pool work item, queued at construction; it is done once that
/// item has ended, with the stream or, when opening failed, without one.
/// </summary>
public abstract class ThreadedReadonlyVirtualFileStreamRequest<TState> : ReadonlyVirtualFileStreamRequest
{
    private bool _finished;

    protected ThreadedReadonlyVirtualFileStreamRequest(TState state) => ThreadPool.QueueUserWorkItem(Run, state, preferLocal: false);

    public override bool MoveNext()
    {
        lock (_lockObject)
        {
            return !_finished;
        }
    }

    /// <summary>Opens the stream on the worker thread.</summary>
    protected abstract IVirtualFileStream OpenStream(TState state);

    /// <summary>Receives the failure of <see cref="OpenStream"/> on the worker thread; the request then ends without a stream.</summary>
    protected abstract void OnError(TState state, Exception e);

    private void Run(TState state)
    {
        IVirtualFileStream? stream = null;
        try
        {
            stream = OpenStream(state);
        }
        catch (Exception e)
        {
            OnError(state, e);
        }

        Complete(stream, () => _finished = true);
    }
}
