using System.Collections;
using nLoom.Core.Base;
using nLoom.Core.MultiThreading;

namespace nLoom.Core.Compress.BlockBasedCompression;

/// <summary>
/// Reads the header and table (or computes them) on the caller's thread, runs one task per block on a parallel
/// task runner and returns at once with a request to poll. Blocks start in index order and finish in any order;
/// the worker that finishes the last block ends the job (for decompression: the MD5 check). A failure is final:
/// the request's Error is set, it never becomes done, and the engine refuses further jobs.
/// </summary>
public class MultiThreadBlockBasedCompression : BlockBasedCompression
{
    public const int DefaultThreadCount = 3;
    public const int MaxThreadCount = 16;

    public enum CompressionState
    {
        Idle = 0,
        Compressing = 1,
        Decompressing = 2,
        Error = 3,
    }

    public sealed class CompressThreadState
    {
        public Stream Input = null!;
        public Stream Ouput = null!;
        public int BlockIndex;
        public BlockBasedCompressionOptions Options = null!;
        public BlockBasedCompressionRequest Request = null!;
    }

    public sealed class DecompressThreadState
    {
        public Stream Input = null!;
        public Stream Ouput = null!;
        public int BlockIndex;
        public BlockBasedDecompressionRequest Request = null!;
    }

    private int _state;
    private int _threadCount = DefaultThreadCount;
    private Stream? _input;
    private Stream? _output;
    private volatile Exception? _lastError;
    private IBaseObject? _runner;

    public CompressionState State => (CompressionState)Volatile.Read(ref _state);

    /// <summary>The number of workers a job runs on, 1 to 16.</summary>
    public int ThreadCount => _threadCount;

    /// <summary>The last error a worker (or a job's start) reported, or null.</summary>
    public Exception? LastError => _lastError;

    /// <summary>Sets the worker count, limited to 1 to 16: a job always has a worker to finish it.</summary>
    public void SetThreadCount(int count) => _threadCount = Math.Clamp(count, 1, MaxThreadCount);

    public BlockBasedCompressionRequest CompressAsync(Stream input, Stream output, BlockBasedCompressionOptions options)
    {
        Enter(CompressionState.Compressing, input, output);
        Start(() => BeginCompress(input, output, options));
        var request = new BlockBasedCompressionRequest(this, BlockCount);
        var contexts = new CompressThreadState[BlockCount];
        for (int i = 0; i < contexts.Length; i++)
        {
            contexts[i] = new CompressThreadState { Input = input, Ouput = output, BlockIndex = i, Options = options, Request = request };
        }

        Run(contexts, CompressInternal, () => OnCompressedFinished(request));
        return request;
    }

    public BlockBasedDecompressionRequest DecompressAsync(Stream input, Stream output)
    {
        Enter(CompressionState.Decompressing, input, output);
        Start(() => BeginDecompress(input, output));
        var request = new BlockBasedDecompressionRequest(this, BlockCount);
        var contexts = new DecompressThreadState[BlockCount];
        for (int i = 0; i < contexts.Length; i++)
        {
            contexts[i] = new DecompressThreadState { Input = input, Ouput = output, BlockIndex = i, Request = request };
        }

        Run(contexts, DecompressInternal, () => OnDecompressedFinished(request));
        return request;
    }

    protected override void OnDestroy()
    {
        _runner?.Destroy();
        _runner = null;
        base.OnDestroy();
    }

    private void Enter(CompressionState state, Stream input, Stream output)
    {
        if (Interlocked.CompareExchange(ref _state, (int)state, (int)CompressionState.Idle) != (int)CompressionState.Idle)
        {
            throw new BlockBasedCompressionStateBusyException();
        }

        _input = input;
        _output = output;
    }

    // A start that fails on the caller's thread propagates and leaves the engine failed, like a worker's error.
    private void Start(Action begin)
    {
        try
        {
            begin();
        }
        catch (Exception e)
        {
            OnException(e);
            throw;
        }
    }

    /// <summary>
    /// Hands the contexts to a new runner. A job without blocks gives workers nothing to finish, so it ends here
    /// on the caller's thread (its outcome still reaches the request, not the caller).
    /// </summary>
    private void Run<T>(T[] contexts, Action<T> handler, Action finish)
    {
        _runner?.Destroy();
        _runner = null;
        if (contexts.Length == 0)
        {
            try
            {
                finish();
            }
            catch (Exception e)
            {
                OnException(e);
            }

            return;
        }

        ParallelTaskRunner<T> runner = ParallelTaskRunner<T>.Spawn(_threadCount)
            .OnHandle(handler)
            .OnComplete(finish)
            .OnError(OnException);
        _runner = runner;
        runner.Run(contexts);
    }

    private void CompressInternal(CompressThreadState state)
    {
        SafeCompress(state.Input, state.Ouput, state.Options, state.BlockIndex);
        state.Request.CountFinished();
    }

    private void DecompressInternal(DecompressThreadState state)
    {
        SafeDecompress(state.Input, state.Ouput, state.BlockIndex);
        state.Request.CountFinished();
    }

    // The engine is idle again before the request says done, so a caller that sees done can start the next job.
    private void OnCompressedFinished(BlockBasedCompressionRequest request)
    {
        EndCompress(_output!);
        Volatile.Write(ref _state, (int)CompressionState.Idle);
        request.MarkDone();
    }

    private void OnDecompressedFinished(BlockBasedDecompressionRequest request)
    {
        EndDecompress(_output!);
        Volatile.Write(ref _state, (int)CompressionState.Idle);
        request.MarkDone();
    }

    private void OnException(Exception e)
    {
        _lastError = e;
        Volatile.Write(ref _state, (int)CompressionState.Error);
    }
}

/// <summary>
/// A job of the multi-thread engine, to poll once per frame: failed when <see cref="Error"/> is set, running while
/// <see cref="IsDone"/> is false (with <see cref="FinishedCount"/> of <see cref="TotalCount"/> blocks done),
/// finished otherwise. As a yieldable step it keeps waiting while the job runs, and stops at the end or at an error.
/// </summary>
public abstract class BlockBasedJobRequest : IEnumerator
{
    private readonly MultiThreadBlockBasedCompression _compression;
    private int _finishedCount;
    private int _isDone;

    protected BlockBasedJobRequest(MultiThreadBlockBasedCompression compression, int totalCount)
    {
        _compression = compression ?? throw new ArgumentNullException(nameof(compression));
        TotalCount = totalCount;
    }

    public int TotalCount { get; }

    public int FinishedCount => Volatile.Read(ref _finishedCount);

    public bool IsDone => Volatile.Read(ref _isDone) > 0;

    public Exception? Error => _compression.LastError;

    public object? Current => null;

    public bool MoveNext() => !IsDone && Error == null;

    public void Reset()
    {
    }

    internal void CountFinished() => Interlocked.Increment(ref _finishedCount);

    internal void MarkDone() => Interlocked.Exchange(ref _isDone, 1);
}

public sealed class BlockBasedCompressionRequest(MultiThreadBlockBasedCompression compression, int totalCount)
    : BlockBasedJobRequest(compression, totalCount);

public sealed class BlockBasedDecompressionRequest(MultiThreadBlockBasedCompression compression, int totalCount)
    : BlockBasedJobRequest(compression, totalCount);
