using BenchmarkDotNet.Attributes;
using nLoom.Dorvi.Runtime;
using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;
using RunaEngine.Testing;

namespace Quarn.Bench.Sequencer;

/// <summary>A light event: it counts its updates and, on a renderer track, writes a value into the shared block.</summary>
public sealed class CountingEvent : FEvent
{
    public static long Updates;

    protected override void OnUpdateEventInFrame(float framesSinceTrigger)
    {
        Updates++;
        if (Track is FRendererTrack renderer) renderer.GetMaterialPropertyBlock()!.SetFloat("_Glow", framesSinceTrigger);
    }
}

/// <summary>
/// One engine frame (every phase but rendering) in which 200 looping sequences advance by one frame. Each has
/// one owner with four tracks of ten 30-frame events over 300 frames: two plain tracks, a transform track and,
/// with <see cref="RendererTrack"/>, a renderer track (else a second transform track). The sequences are spread
/// over their length, so some wrap round (stop and play again) in every frame. The frame should allocate
/// nothing beyond the engine's own frame and cost well under half a millisecond. <see cref="EmptyFrame"/> is the
/// engine's frame without them.
/// </summary>
[MemoryDiagnoser]
public class SequencerBenchmarks
{
    private const int Sequences = 200;
    private const int Length = 300;
    private EngineTestHost _host = null!;

    [Params(true, false)]
    public bool RendererTrack;

    [GlobalSetup(Target = nameof(Frame_with_200_playing_sequences))]
    public void Setup()
    {
        _host = EngineTestHost.Start(new EngineOptions { FrameStep = 1f / 60 });
        for (int s = 0; s < Sequences; s++)
        {
            FSequence sequence = FSequence.CreateSequence();
            sequence.Length = Length;
            sequence.Loop = true;
            GameObject owner = GameObject.CreatePrimitive(PrimitiveType.Cube);
            FTimeline timeline = FTimeline.Create(owner.Transform);
            sequence.Containers[0].Add(timeline);
            AddTrack<FTrack>(timeline);
            AddTrack<FTrack>(timeline);
            AddTrack<FTransformTrack>(timeline);
            if (RendererTrack) AddTrack<FRendererTrack>(timeline);
            else AddTrack<FTransformTrack>(timeline);
            sequence.Play();
            sequence.SetCurrentFrame(s * Length / Sequences);
        }
        // The first frames start the behaviours and grow every list and block to its working size.
        _host.Frames(Length + 10);
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _host = EngineTestHost.Start(new EngineOptions { FrameStep = 1f / 60 });
        _host.Frames(3);
    }

    private static void AddTrack<T>(FTimeline timeline) where T : FTrack
    {
        T track = new GameObject(typeof(T).Name).AddComponent<T>();
        track.SetEventType(typeof(CountingEvent));
        timeline.Add(track);
        for (int e = 0; e < 10; e++) track.Add(FEvent.Create<CountingEvent>(new FrameRange(e * 30, e * 30 + 29)));
    }

    [Benchmark]
    public bool Frame_with_200_playing_sequences() => RunaEngine.Engine.Frame();

    [Benchmark(Baseline = true)]
    public bool EmptyFrame() => RunaEngine.Engine.Frame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
