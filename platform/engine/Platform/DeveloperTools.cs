using System.Globalization;

namespace RunaEngine;

/// <summary>The device's vibration motor. The desktop has none: a request is counted and logged.</summary>
public static class Handheld
{
    /// <summary>How many vibrations were asked for in this process.</summary>
    public static int VibrationRequests { get; private set; }

    public static void Vibrate()
    {
        MainThread.Check();
        VibrationRequests++;
        EngineLog.Info("vibration requested; this device has no vibration motor");
    }
}

/// <summary>
/// The engine's profiler switch. The desktop build records no samples: the switch is kept and logged, and
/// samples cost nothing.
/// </summary>
public static class Profiler
{
    private static bool s_enabled;

    public static bool Enabled
    {
        get => s_enabled;
        set
        {
            MainThread.Check();
            if (s_enabled == value) return;
            s_enabled = value;
            EngineLog.Info(value ? "profiler on (this build records no samples)" : "profiler off");
        }
    }

    public static void BeginSample(string name)
    {
    }

    public static void EndSample()
    {
    }
}

/// <summary>
/// The on-screen frame-rate and memory monitor: put on an object, it shows the frames per second (averaged
/// over half a second of real time) and the managed memory in a corner of the screen while it is active.
/// </summary>
public sealed class FrameRateMonitor : ScriptBehaviour
{
    private static readonly GuiStyle s_style = new() { FontSize = 16, Background = new Color(0, 0, 0, 0.5f), Border = Color.Clear };

    private float _elapsed;
    private int _frames;
    private string _text = "";

    /// <summary>The frames per second measured last.</summary>
    public float FramesPerSecond { get; private set; }

    protected override void OnFrame()
    {
        _elapsed += Time.UnscaledDeltaTime;
        _frames++;
        if (_elapsed < 0.5f && _text.Length > 0) return;
        FramesPerSecond = _elapsed > 0 ? _frames / _elapsed : 0;
        _elapsed = 0;
        _frames = 0;
        _text = string.Create(CultureInfo.InvariantCulture, $"{FramesPerSecond:0.0} fps  {GC.GetTotalMemory(false) / (1024 * 1024)} MB");
    }

    protected override void OnImmediateGui() => Gui.Box(new Rect(4, Screen.Height - 28, 200, 24), _text, s_style);
}

/// <summary>
/// A heap snapshot collector with the settings content gives it. The desktop build has no heap walker: a run
/// writes a short report (managed memory and the live engine objects by type) into <see cref="OutputDirectory"/>
/// and logs where it is.
/// </summary>
public sealed class HeapSnapshot
{
    private readonly List<Type> _rootTypes = new();
    private readonly Dictionary<string, int> _minimumSizes = new(StringComparer.Ordinal);

    /// <summary>Compare with the previous snapshot instead of listing everything.</summary>
    public bool DifferentialMode { get; set; }

    /// <summary>Report sizes as totals rather than own sizes.</summary>
    public bool TotalSizes { get; set; }

    /// <summary>List every object in the hierarchy section, not only scene objects.</summary>
    public bool AllObjectsInHierarchy { get; set; }

    /// <summary>Where the reports go: "HeapSnapshots" in the persistent data folder.</summary>
    public string OutputDirectory => Application.PersistentDataPath + "/HeapSnapshots";

    public IReadOnlyList<Type> RootTypes => _rootTypes;

    public void AddRootTypes(params Type[] types)
    {
        ArgumentNullException.ThrowIfNull(types);
        _rootTypes.AddRange(types);
    }

    /// <summary>The smallest item a section lists.</summary>
    public void SetMinimumItemSize(string section, int bytes)
    {
        ArgumentNullException.ThrowIfNull(section);
        _minimumSizes[section] = bytes;
    }

    public int MinimumItemSize(string section) => _minimumSizes.GetValueOrDefault(section);

    /// <summary>Writes the report and returns its path.</summary>
    public string Run()
    {
        MainThread.Check();
        EngineRuntime rt = EngineRuntime.Current;
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (SceneData scene in rt.ScenesInSearchOrder())
        {
            foreach (Transform root in scene.Roots) CountBelow(root, counts);
        }
        foreach (EngineObject o in rt.Outside) Count(o.GetType(), counts);
        var text = new System.Text.StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"managed memory: {GC.GetTotalMemory(false)} bytes\n");
        text.Append(CultureInfo.InvariantCulture, $"differential: {DifferentialMode}, total sizes: {TotalSizes}, roots: {string.Join(", ", _rootTypes.Select(t => t.FullName))}\n");
        foreach ((string type, int n) in counts) text.Append(CultureInfo.InvariantCulture, $"{type}\t{n}\n");
        Directory.CreateDirectory(OutputDirectory);
        string path = OutputDirectory + "/" + DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss-fff", CultureInfo.InvariantCulture) + ".txt";
        File.WriteAllText(path, text.ToString());
        EngineLog.Info("heap snapshot written to " + path);
        return path;
    }

    private static void CountBelow(Transform t, SortedDictionary<string, int> counts)
    {
        Count(typeof(GameObject), counts);
        foreach (Component c in t._gameObject._components) Count(c.GetType(), counts);
        if (t._children == null) return;
        foreach (Transform child in t._children) CountBelow(child, counts);
    }

    private static void Count(Type type, SortedDictionary<string, int> counts)
    {
        string name = type.FullName ?? type.Name;
        counts[name] = counts.GetValueOrDefault(name) + 1;
    }
}
