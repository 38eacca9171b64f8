using System.Collections;
using nLoom.Core.Base;
using nLoom.Core.Loggers;

#pragma warning disable RS0030 // requests of the shell and the loaders run on worker threads; the battle runs none

namespace nLoom.Core.Base
{
    /// <summary>A waitable operation: a routine keeps stepping it while MoveNext returns true.</summary>
    public interface IAsync : IEnumerator
    {
        bool IsDone { get; }

        float Progress { get; }
    }
}

namespace nLoom.Core.MultiThreading
{
    public interface IAsyncRequest : IAsync
    {
        /// <summary>The failure of the work, null while running or after success. A failed request stops the wait.</summary>
        Exception? Error { get; }
    }

    public interface IAsyncRequest<out TRet> : IAsyncRequest
    {
        TRet Value { get; }
    }

    /// <summary>
    /// A request holding an argument, a progress and a done flag. Done and failed states are published with
    /// release ordering after the result, and read with acquire ordering.
    /// </summary>
    public class AsyncRequest<TArg> : BaseObject<TArg>, IAsyncRequest, IDisposable
    {
        private readonly object _lockObject = new();
        private volatile bool _isDone;
        private volatile Exception? _error;
        private float _progress;

        public TArg Arg { get; protected set; } = default!;

        public bool IsDestroyed { get; protected set; }

        public bool IsDone
        {
            get => _isDone;
            protected set => _isDone = value;
        }

        public float Progress
        {
            get => Volatile.Read(ref _progress);
            protected set => Volatile.Write(ref _progress, value);
        }

        public Exception? Error
        {
            get => _error;
            protected set => _error = value;
        }

        public virtual object? Current => null;

        protected override void OnCreate(TArg arg)
        {
            Arg = arg;
            IsDestroyed = false;
        }

        protected override void OnDestroy()
        {
            Arg = default!;
            IsDestroyed = true;
        }

        /// <summary>True while the work runs: neither done nor failed.</summary>
        public bool MoveNext() => !IsDone && Error == null;

        public virtual void Reset()
        {
        }

        /// <summary>
        /// The worker side of a threaded request: runs the work unless the request was destroyed before it started,
        /// then marks it done, or failed with the error handed to <paramref name="errorHandler"/>.
        /// </summary>
        private protected void RunWork(Action work, Action<Exception> errorHandler)
        {
            if (IsDestroyed)
            {
                return;
            }

            try
            {
                work();
                lock (_lockObject)
                {
                    // Readers take no lock: the done flag is written last, so whoever sees it done also sees
                    // the progress of 1 (and the result written before).
                    Progress = 1;
                    IsDone = true;
                }
            }
            catch (Exception e)
            {
                // The failed state ends the wait, so it is published only once the handler has had the error:
                // a waiter that wakes on it sees whatever the handler did. Published even if the handler throws.
                try
                {
                    errorHandler(e);
                }
                finally
                {
                    Error = e;
                }
            }
        }

        public void Dispose()
        {
            if (!IsDestroyed)
            {
                Destroy();
            }

            GC.SuppressFinalize(this);
        }
    }

    /// <summary>A request that also carries a result, <see cref="Value"/>.</summary>
    public class AsyncRequest<TRet, TArg> : AsyncRequest<TArg>, IAsyncRequest<TRet>
    {
        public TRet Value { get; protected set; } = default!;

        public override object? Current => Value;

        protected override void OnDestroy()
        {
            Arg = default!;
            Value = default!;
            IsDestroyed = true;
        }

        public override void Reset()
        {
            Value = default!;
        }
    }

    /// <summary>Runs the work on one worker of a threaded request and publishes its outcome.</summary>
    internal static class ThreadedWork
    {
        public static void Queue(WaitCallback callback, object? state)
        {
            if (!ThreadPool.QueueUserWorkItem(callback, state))
            {
                throw new Exception("Queue work item to thread pool failed.");
            }
        }

        public static void LogError(Exception e) => Logger.Error("{0}", e.ToString());
    }

    /// <summary>Runs <see cref="OnThreadedHandle"/> on the thread pool as soon as it is created.</summary>
    public abstract class ThreadedAsyncRequest<TArg> : AsyncRequest<TArg>
    {
        protected override void OnCreate(TArg arg)
        {
            base.OnCreate(arg);
            ThreadedWork.Queue(RunTask, Arg);
        }

        /// <summary>Receives a failure of the work on the worker thread; logs it at Error by default.</summary>
        protected virtual void ErrorHandler(Exception e) => ThreadedWork.LogError(e);

        protected abstract void OnThreadedHandle(TArg arg);

        private void RunTask(object? state) => RunWork(() => OnThreadedHandle((TArg)state!), ErrorHandler);
    }

    /// <summary>Runs <see cref="OnThreadedHandle"/> on the thread pool and keeps its result in Value.</summary>
    public abstract class ThreadedAsyncRequest<TRet, TArg> : AsyncRequest<TRet, TArg>
    {
        protected override void OnCreate(TArg arg)
        {
            base.OnCreate(arg);
            ThreadedWork.Queue(RunTask, Arg);
        }

        /// <summary>Receives a failure of the work on the worker thread; logs it at Error by default.</summary>
        protected virtual void ErrorHandler(Exception e) => ThreadedWork.LogError(e);

        protected abstract TRet OnThreadedHandle(TArg arg);

        private void RunTask(object? state) => RunWork(() => Value = OnThreadedHandle((TArg)state!), ErrorHandler);
    }
}
