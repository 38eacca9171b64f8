using System.Collections;

namespace RunaEngine.Tests;

/// <summary>Records every hook it gets as "frame:object.Hook" into <see cref="Log"/>.</summary>
public class Traced : ScriptBehaviour
{
    public static readonly List<string> Log = new();

    private void Add(string hook) => Log.Add($"{Time.FrameCount}:{Name}.{hook}");

    protected override void OnWake() => Add("Wake");
    protected override void OnEnabled() => Add("Enabled");
    protected override void OnFirstFrame() => Add("FirstFrame");
    protected override void OnFrame() => Add("Frame");
    protected override void OnLateFrame() => Add("LateFrame");
    protected override void OnDisabled() => Add("Disabled");
    protected override void OnDestroyed() => Add("Destroyed");

    /// <summary>The entries of one object, without its name: "0:Wake 0:Enabled 1:FirstFrame …".</summary>
    public static string Of(string name) =>
        string.Join(" ", Log.Where(e => e.Contains(":" + name + ".")).Select(e => e.Replace(name + ".", "")));
}

public static class Hierarchy
{
    /// <summary>Makes an object under <paramref name="parent"/>, then adds the component (so it wakes only if the parent is active).</summary>
    public static GameObject Child(GameObject parent, string name, Type component)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent(component);
        return go;
    }
}

/// <summary>Runs the given actions from its own hooks; it wakes first, so its calls come first in each phase.</summary>
public sealed class Driver : ScriptBehaviour
{
    public Action? FirstFrame;
    public Action<int>? Frame;
    public Action<int>? LateFrame;

    protected override void OnFirstFrame() => FirstFrame?.Invoke();
    protected override void OnFrame() => Frame?.Invoke(Time.FrameCount);
    protected override void OnLateFrame() => LateFrame?.Invoke(Time.FrameCount);

    public static Driver Make() => new GameObject("driver").AddComponent<Driver>();
}

/// <summary>A behaviour whose only job is to own routines.</summary>
public sealed class Runner : ScriptBehaviour
{
    public static Runner Make(string name = "runner") => new GameObject(name).AddComponent<Runner>();

    public Routine? Run(IEnumerator routine) => StartRoutine(routine);
}

/// <summary>
/// Writes what each phase of a frame sees, to show that a frame passes its phases in the same order with and
/// without a window: first frame, per frame, routines, late, (render), end of frame. Frames count from the
/// frame the probe was made in.
/// </summary>
public sealed class PhaseProbe : ScriptBehaviour
{
    public readonly List<string> Trace = new();

    // Frames are counted from the one the probe was made in.
    private int _bornIn;

    private int Frame => Time.FrameCount - _bornIn;

    protected override void OnWake()
    {
        _bornIn = Time.FrameCount;
        StartRoutine(Loop());
    }

    protected override void OnFirstFrame() => Trace.Add($"{Frame} first");
    protected override void OnFrame() => Trace.Add($"{Frame} frame");
    protected override void OnLateFrame() => Trace.Add($"{Frame} late");

    /// <summary>Notes the render phase (from the window's drawing handler).</summary>
    public void Rendered() => Trace.Add($"{Frame} render");

    private IEnumerator Loop()
    {
        while (true)
        {
            yield return null;
            Trace.Add($"{Frame} routine");
            yield return WaitEndOfFrame.Instance;
            Trace.Add($"{Frame} end");
        }
    }

    /// <summary>What the probe sees over two frames; the window adds "render" between late and end.</summary>
    public static string[] Expected(bool window)
    {
        var lines = new List<string>();
        for (int f = 1; f <= 2; f++)
        {
            if (f == 1) lines.Add("1 first");
            lines.Add($"{f} frame");
            lines.Add($"{f} routine");
            lines.Add($"{f} late");
            if (window) lines.Add($"{f} render");
            lines.Add($"{f} end");
        }
        return lines.ToArray();
    }
}

/// <summary>Collects the engine log's entries of some kinds while the engine runs (subscribe after it started).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly EngineLogType[] _types;
    public readonly List<string> Lines = new();

    public LogCapture(params EngineLogType[] types)
    {
        _types = types.Length > 0 ? types : [EngineLogType.Warning, EngineLogType.Error];
        EngineLog.MessageReceived += OnMessage;
    }

    private void OnMessage(string message, string stackTrace, EngineLogType type)
    {
        if (!_types.Contains(type)) return;
        lock (Lines) Lines.Add(type + ": " + message);
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}

/// <summary>A temporary folder removed when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "runa-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, true);
    }
}
