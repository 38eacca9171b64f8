using RunaEngine;
using RunaEngine.Testing;

namespace nLoom.Dorvi.Runtime.Tests;

/// <summary>The engine is process-wide, so every test here runs in this one collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}

/// <summary>A headless engine at 60 frames per second, with the sequencer's and the probes' types registered for content.</summary>
public abstract class EngineTest : IDisposable
{
    static EngineTest()
    {
        FUtility.RegisterTypes();
        TypeRegistry.Register<ProbeEvent>();
    }

    protected EngineTest(EngineOptions? options = null)
    {
        Host = EngineTestHost.Start((options ?? new EngineOptions()) with { FrameStep = 1f / 60 });
        Trace.Clear();
    }

    protected EngineTestHost Host { get; }

    /// <summary>What the probe events did, in order ("A trigger 0.05", "A frames 3", "A finish", …).</summary>
    protected static List<string> Trace => ProbeEvent.Trace;

    public virtual void Dispose() => Host.Dispose();

    /// <summary>A sequence of <paramref name="frames"/> frames at 60 frames per second with its one container.</summary>
    protected static FSequence NewSequence(int frames = 600)
    {
        FSequence sequence = FSequence.CreateSequence();
        sequence.Length = frames;
        return sequence;
    }

    /// <summary>A timeline bound to <paramref name="owner"/> in the sequence's first container.</summary>
    protected static FTimeline AddTimeline(FSequence sequence, Transform owner)
    {
        FTimeline timeline = FTimeline.Create(owner);
        sequence.Containers[0].Add(timeline);
        return timeline;
    }

    protected static T AddTrack<T>(FTimeline timeline) where T : FTrack
    {
        T track = new GameObject(typeof(T).Name).AddComponent<T>();
        track.SetEventType(typeof(ProbeEvent));
        timeline.Add(track);
        return track;
    }

    protected static ProbeEvent AddEvent(FTrack track, string label, int start, int end, bool triggerOnSkip = true)
    {
        ProbeEvent e = FEvent.Create<ProbeEvent>(new FrameRange(start, end));
        e.Label = label;
        e.TriggerOnSkip = triggerOnSkip;
        track.Add(e);
        return e;
    }

    /// <summary>A sequence with one plain track on a fresh owner, holding probe events over the given ranges (labelled A, B, C, …).</summary>
    protected static (FSequence Sequence, FTrack Track, ProbeEvent[] Events) SequenceWithEvents(int frames, params (int Start, int End)[] ranges)
    {
        FSequence sequence = NewSequence(frames);
        FTrack track = AddTrack<FTrack>(AddTimeline(sequence, new GameObject("owner").Transform));
        var events = new ProbeEvent[ranges.Length];
        for (int i = 0; i < ranges.Length; i++) events[i] = AddEvent(track, ((char)('A' + i)).ToString(), ranges[i].Start, ranges[i].End);
        return (sequence, track, events);
    }
}

/// <summary>An event that writes what is done to it into <see cref="Trace"/>; an action runs on each update.</summary>
public class ProbeEvent : FEvent
{
    public static readonly List<string> Trace = new();

    [Persist] public string Label = "?";

    /// <summary>Runs on every update with the frames since the trigger (not stored).</summary>
    [Transient] public Action<ProbeEvent, int>? OnUpdate;

    protected override void OnInit() => Trace.Add(Label + " init");

    protected override void OnTrigger(float timeSinceTrigger) => Trace.Add(Label + " trigger");

    protected override void OnUpdateEventInFrame(float framesSinceTrigger)
    {
        Trace.Add(Label + " frames " + framesSinceTrigger);
        if (OnUpdate != null) OnUpdate(this, (int)framesSinceTrigger);
    }

    protected override void OnFinish() => Trace.Add(Label + " finish");

    protected override void OnStop() => Trace.Add(Label + " stop");

    protected override void OnPause() => Trace.Add(Label + " pause");

    protected override void OnResume() => Trace.Add(Label + " resume");
}

/// <summary>Collects the engine log's errors while it lives.</summary>
public sealed class EngineErrors : IDisposable
{
    public readonly List<string> Lines = new();

    public EngineErrors() => EngineLog.MessageReceived += OnMessage;

    private void OnMessage(string message, string stackTrace, EngineLogType type)
    {
        if (type == EngineLogType.Error) Lines.Add(message);
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
