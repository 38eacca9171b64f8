using System.Collections;
using BenchmarkDotNet.Attributes;
using nLoom.Core.Coroutine;
using RunaEngine;
using RunaEngine.Testing;

namespace Quarn.Bench.Engine;

/// <summary>A task that waits one frame and ends; reusable, so the benchmark itself allocates nothing per task.</summary>
public sealed class OneFrameTask(Action ended) : IEnumerator
{
    private bool _waited;

    public object? Current => null;

    public bool MoveNext()
    {
        if (!_waited)
        {
            _waited = true;
            return true;
        }
        ended();
        return false;
    }

    public void Reset() => _waited = false;
}

/// <summary>Owns the routines of the engine-only comparison.</summary>
public sealed class RoutineOwner : ScriptBehaviour
{
}

/// <summary>
/// A pool of capacity 64 under load. <see cref="Frame_with_64_running_and_936_waiting"/>: one frame of a pool
/// holding 1,000 tasks that never end (the drain finds no idle runner; 64 tasks step). <see cref="Thousand_one_frame_tasks"/>:
/// 1,000 one-frame tasks from their start until the last ended (31 frames: each batch of 64 ends in one frame
/// and the next batch starts in the drain of the next). <see cref="Thousand_one_frame_routines_without_a_pool"/>
/// starts the same tasks as plain engine routines, to tell the engine's allocation per started routine from the pool's.
/// </summary>
[MemoryDiagnoser]
public class CoroutinePoolBenchmarks
{
    private const int Tasks = 1_000;
    private EngineTestHost _host = null!;
    private CoroutinePool _pool = null!;
    private RoutineOwner _owner = null!;
    private OneFrameTask[] _tasks = null!;
    private int _ended;

    [GlobalSetup(Target = nameof(Frame_with_64_running_and_936_waiting))]
    public void SetupBusy()
    {
        _host = EngineTestHost.Start();
        var busy = new CoroutinePool("busy", 64);
        for (int i = 0; i < Tasks; i++) busy.StartCoroutine(Forever());
        _host.Frames(3);
    }

    [GlobalSetup(Targets = [nameof(Thousand_one_frame_tasks), nameof(Thousand_one_frame_routines_without_a_pool)])]
    public void SetupOneFrame()
    {
        _host = EngineTestHost.Start();
        _tasks = new OneFrameTask[Tasks];
        for (int i = 0; i < Tasks; i++) _tasks[i] = new OneFrameTask(() => _ended++);
        _owner = new GameObject("owner").AddComponent<RoutineOwner>();
        _pool = new CoroutinePool("one-frame", 64);
        // The first runs make the runners and grow the lists to their working size.
        Thousand_one_frame_tasks();
        Thousand_one_frame_routines_without_a_pool();
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Benchmark]
    public bool Frame_with_64_running_and_936_waiting() => RunaEngine.Engine.Frame();

    [Benchmark]
    public int Thousand_one_frame_tasks() => RunThousand(task => _pool.StartCoroutine(task));

    [Benchmark]
    public int Thousand_one_frame_routines_without_a_pool() => RunThousand(task => _owner.StartRoutine(task));

    // Starts every task and steps frames until the last one ended; returns the number of frames.
    private int RunThousand(Action<OneFrameTask> start)
    {
        _ended = 0;
        foreach (OneFrameTask task in _tasks)
        {
            task.Reset();
            start(task);
        }
        int frames = 0;
        while (_ended < Tasks)
        {
            RunaEngine.Engine.Frame();
            frames++;
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
