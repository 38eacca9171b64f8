using BenchmarkDotNet.Attributes;
using nLoom.Core.Events;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;

namespace Quarn.Bench.Core;

public sealed class PooledThing
{
    public int Value;
}

/// <summary>Pool Get+Return against allocation, on one thread and on eight threads at once.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int OpsPerThread = 10_000;
    private const int Threads = 8;

    private ObjectPool<PooledThing> _pool = null!;
    private PooledThing? _sink;

    [GlobalSetup]
    public void Setup()
    {
        _pool = new ObjectPool<PooledThing>();
        _pool.Initialize();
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
    public void NewEightThreads() => OnThreads(() =>
    {
        for (int i = 0; i < OpsPerThread; i++)
        {
            Volatile.Write(ref _sink, new PooledThing());
        }
    });

    [Benchmark(OperationsPerInvoke = OpsPerThread * Threads)]
    public void GetReturnEightThreads() => OnThreads(() =>
    {
        for (int i = 0; i < OpsPerThread; i++)
        {
            _pool.Return(_pool.Get());
        }
    });

    private static void OnThreads(Action work)
    {
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            threads[t] = new Thread(() => work());
            threads[t].Start();
        }

        foreach (Thread thread in threads)
        {
            thread.Join();
        }
    }
}

/// <summary>One stored log line with the file writer on.</summary>
[MemoryDiagnoser]
public class LoggerBenchmarks
{
    private static readonly LogTag Tag = new("Bench");
    private string _directory = null!;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "nloom-bench-" + Guid.NewGuid().ToString("N"));
        Logger.LogLevel = LogLevelDef.Info;
        Logger.LogFormatMask = 13;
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
