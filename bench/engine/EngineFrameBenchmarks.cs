using System.Collections;
using BenchmarkDotNet.Attributes;
using RunaEngine;
using RunaEngine.Testing;

namespace Quarn.Bench.Engine;

/// <summary>Counts its frames: the least a per-frame hook can do, so the figure is the engine's own cost.</summary>
public sealed class FrameCounter : ScriptBehaviour
{
    public int Frames;

    protected override void OnFrame() => Frames++;
}

/// <summary>Runs one routine that waits a frame, over and over.</summary>
public sealed class FrameWaiter : ScriptBehaviour
{
    public int Steps;

    protected override void OnWake() => StartRoutine(EveryFrame());

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            Steps++;
            yield return null;
        }
    }
}

/// <summary>Holds data and overrides no hook, as most scene objects do.</summary>
public sealed class Inert : ScriptBehaviour
{
    public int Value;
}

/// <summary>
/// One headless frame (every phase but rendering) with 500 objects that have a per-frame hook, 500 routines
/// that wait a frame, and 9,000 more objects without hooks, next to the same frame without those 9,000:
/// objects without hooks should cost nothing per frame, and a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private EngineTestHost _host = null!;

    [Params(0, 9_000)]
    public int HooklessObjects;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start(new EngineOptions { FrameStep = 1f / 60f });
        for (int i = 0; i < 500; i++) new GameObject("counter", typeof(FrameCounter));
        for (int i = 0; i < 500; i++) new GameObject("waiter", typeof(FrameWaiter));
        for (int i = 0; i < HooklessObjects; i++) new GameObject("inert", typeof(Inert));
        // The first frames start the behaviours and grow the lists to their working size.
        _host.Frames(3);
    }

    [Benchmark]
    public bool Frame() => RunaEngine.Engine.Frame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
