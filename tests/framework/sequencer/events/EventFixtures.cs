using nLoom.Dorvi.Runtime.Events.Script;
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tests.Events;

/// <summary>
/// Sequences holding the sequencer's own event classes, authored the way stored content is: the event's stored
/// fields are read from JSON by their stored names. Services go to a fake shell.
/// </summary>
public abstract class EventTest : EngineTest
{
    static EventTest() => FScriptRegistry.Register<ScriptProbe>(nameof(ScriptProbe.Ping), nameof(ScriptProbe.Value), nameof(ScriptProbe.Tint));

    protected readonly FakeShell Shell = new();

    /// <summary>A track of <typeparamref name="TTrack"/> for events of <typeparamref name="TEvent"/> on a new timeline bound to <paramref name="owner"/>.</summary>
    protected static TTrack AddTrack<TTrack, TEvent>(FSequence sequence, Transform owner) where TTrack : FTrack where TEvent : FEvent
    {
        TTrack track = new GameObject(typeof(TTrack).Name).AddComponent<TTrack>();
        track.SetEventType(typeof(TEvent));
        AddTimeline(sequence, owner).Add(track);
        return track;
    }

    /// <summary>An event over [<paramref name="start"/>, <paramref name="end"/>] with the stored fields of <paramref name="json"/>.</summary>
    protected static T AddEvent<T>(FTrack track, int start, int end, string json = "{}") where T : FEvent
    {
        T evt = FEvent.Create<T>(new FrameRange(start, end));
        EngineJson.FromJsonOverwrite(json, evt);
        track.Add(evt);
        return evt;
    }

    /// <summary>A sequence with one event on a plain track bound to <paramref name="owner"/>, using the shell's services.</summary>
    protected (FSequence Sequence, T Event) Single<T>(Transform owner, int start, int end, string json = "{}", int frames = 120) where T : FEvent =>
        Single<FTrack, T>(owner, start, end, json, frames);

    protected (FSequence Sequence, T Event) Single<TTrack, T>(Transform owner, int start, int end, string json = "{}", int frames = 120)
        where TTrack : FTrack where T : FEvent
    {
        FSequence sequence = NewSequence(frames);
        sequence.RuntimeSetting = Shell.Setting();
        T evt = AddEvent<T>(AddTrack<TTrack, T>(sequence, owner), start, end, json);
        return (sequence, evt);
    }

    protected static Transform At(string name, float x, float y, float z)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = new Vector3(x, y, z);
        return obj.Transform;
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Approximately(expected, actual, tolerance), $"expected {expected}, was {actual}");
}

/// <summary>A component the script events may reach: <see cref="Ping"/>, <see cref="Value"/> and <see cref="Tint"/> are registered, <see cref="Secret"/> is not.</summary>
public sealed class ScriptProbe : ScriptBehaviour
{
    [Transient] public int Calls;
    [Transient] public float Value;
    [Transient] public int Secrets;

    public Color Tint { get; set; }

    public void Ping() => Calls++;

    public void Secret() => Secrets++;
}

/// <summary>Collects every engine log line with its type while it lives.</summary>
public sealed class EngineLines : IDisposable
{
    public readonly List<(EngineLogType Type, string Message)> Lines = new();

    public EngineLines() => EngineLog.MessageReceived += OnMessage;

    public IEnumerable<string> Of(EngineLogType type) => Lines.Where(l => l.Type == type).Select(l => l.Message);

    private void OnMessage(string message, string stackTrace, EngineLogType type) => Lines.Add((type, message));

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
