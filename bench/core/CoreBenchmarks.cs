using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using nLoom.Core.Events;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;

namespace Quarn.Bench.Core;

public sealed class PooledThing
{
    public int Value;
}

/// <summary>
/// Pool Get+Return against allocation, on one thread and on eight threads at once. The eight threads are made
/// and started once, outside the timed body; each invocation releases them together and waits until all eight
/// have done their share.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int OpsPerThread = 10_000;
    private const int Threads = 8;

    private ObjectPool<PooledThing> _pool = null!;
    private PooledThing? _sink;
    private Thread[] _threads = [];
    private Barrier _start = null!;
    private Barrier _done = null!;
    private volatile Action? _work;

    [GlobalSetup]
    public void Setup()
    {
        _pool = new ObjectPool<PooledThing>();
        _pool.Initialize();
        _start = new Barrier(Threads + 1);
        _done = new Barrier(Threads + 1);
        _threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            _threads[t] = new Thread(Worker) { IsBackground = true };
            _threads[t].Start();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _work = null;
        _start.SignalAndWait();
        foreach (Thread thread in _threads)
        {
            thread.Join();
        }

        _start.Dispose();
        _done.Dispose();
    }

    [Benchmark(Baseline = true)]
    public PooledThing New() => new();

    [Benchmark]
    public void GetReturn()
    {
        PooledThing thing = _pool.Get();
        _pool.Return(thing);
    }

    [Benchmark(OperationsPerInvoke = OpsPerThread * Threads)]
    public void NewEightThreads() => OnThreads(NewShare);

    [Benchmark(OperationsPerInvoke = OpsPerThread * Threads)]
    public void GetReturnEightThreads() => OnThreads(GetReturnShare);

    private void NewShare()
    {
        for (int i = 0; i < OpsPerThread; i++)
        {
            Volatile.Write(ref _sink, new PooledThing());
        }
    }

    private void GetReturnShare()
    {
        for (int i = 0; i < OpsPerThread; i++)
        {
            _pool.Return(_pool.Get());
        }
    }

    private void OnThreads(Action work)
    {
        _work = work;
        _start.SignalAndWait();
        _done.SignalAndWait();
    }

    // Runs one share per release; a release without work ends the thread.
    private void Worker()
    {
        while (true)
        {
            _start.SignalAndWait();
            Action? work = _work;
            if (work == null)
            {
                return;
            }

            work();
            _done.SignalAndWait();
        }
    }
}

/// <summary>
/// One stored log line with the file writer on: with the client's mask 13 (tag, class and method) and with
/// mask 1 (the tag only, as the script bridge logs); and one line below the level threshold, which is dropped.
/// Beside them the one walk of the call stack that a line naming its caller makes, from the same depth: a line
/// with class and method costs that walk plus a line with the tag only, so the walk is the floor of its figure.
/// </summary>
[MemoryDiagnoser]
public class LoggerBenchmarks
{
    private static readonly LogTag Tag = new("Bench");
    private string _directory = null!;

    [Params(13, 1)]
    public int Mask { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "nloom-bench-" + Guid.NewGuid().ToString("N"));
        Logger.LogLevel = LogLevelDef.Info;
        Logger.LogFormatMask = Mask;
        Logger.LogTagFormatter = "#{0}#";
        Logger.LogFilePath = Path.Combine(_directory, "bench.log");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Logger.LogFilePath = null;
        Directory.Delete(_directory, true);
    }

    [Benchmark]
    public void InfoLine() => Logger.Info(Tag, "frame {0} ready", 42);

    [Benchmark]
    public void DroppedDebugLine() => Logger.Debug(Tag, "frame {0} ready", 42);

    [Benchmark]
    public StackTrace StackWalk() => new(false);
}

/// <summary>One event dispatch to ten listeners.</summary>
[MemoryDiagnoser]
public class DispatcherBenchmarks
{
    private sealed class Listener : IEventListener
    {
        public int Calls;

        public void OnEvent(IEvent e) => Calls++;
    }

    private EventDispatcher _dispatcher = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dispatcher = new EventDispatcher();
        _dispatcher.Create();
        for (int i = 0; i < 10; i++)
        {
            _dispatcher.AddEventListener(new Listener(), 1);
        }
    }

    [Benchmark]
    public void DispatchToTen() => _dispatcher.DispatchEvent(1, this);
}
