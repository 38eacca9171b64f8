using System.Globalization;
using nLoom.Core.Extensions.RunaEngine;
using nLoom.Core.Loggers;
using RunaEngine;

namespace Game.Base.Quality;

/// <summary>Picture quality levels; there is no value 1.</summary>
public enum BehaviourQualityLevel
{
    Low = 0,
    Middle = 2,
    High = 3,
}

/// <summary>
/// The process-wide picture quality (<see cref="BehaviourQualityLevel.High"/> at start, not stored across runs)
/// and the live markers that follow it. The scripts choose the level. Main thread only.
/// </summary>
public static class BehaviourQualityLevelSettings
{
    private static BehaviourQualityLevel _level = BehaviourQualityLevel.High;
    private static readonly HashSet<BehaviourQualityLevelMarker> s_Controllers = new();

    public static BehaviourQualityLevel GetLevel() => _level;

    /// <summary>
    /// Stores a new level and hands it to every registered marker; the current level changes nothing. A value
    /// that is no level is refused before anything is stored or any marker is visited.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not one of the three levels.</exception>
    public static void SetLevel(BehaviourQualityLevel level)
    {
        if (level == _level) return;
        BehaviourQualityLevelMarker.CheckLevel(level);
        _level = level;
        foreach (BehaviourQualityLevelMarker marker in s_Controllers.ToArray()) marker.SetLevel(level);
    }

    public static void AddMarker(BehaviourQualityLevelMarker marker) => s_Controllers.Add(marker);

    public static void RemoveMarker(BehaviourQualityLevelMarker marker) => s_Controllers.Remove(marker);

    /// <summary>The level of an integer (the scripts' conversion); any integer converts, as for the enumeration.</summary>
    public static BehaviourQualityLevel FromInt(int value) => (BehaviourQualityLevel)value;

    /// <summary>Back to <see cref="BehaviourQualityLevel.High"/> with no markers (tests).</summary>
    internal static void Reset()
    {
        _level = BehaviourQualityLevel.High;
        s_Controllers.Clear();
    }
}

/// <summary>
/// Switches what content marked as high or middle quality shows: at Low both lists are off, at Middle the high
/// list is off and the middle list on, at High both are on. While enabled the marker follows the setting's level.
/// </summary>
public sealed class BehaviourQualityLevelMarker : ScriptBehaviour
{
    public const string InfoTips = "用于控制画质等级高、中、低时不同的节点开关\n画质高: ";

    [Persist] private string _tips = string.Empty;
    [Persist] private List<GameObject?> _highGameObjects = new();
    [Persist] private List<GameObject?> _midGameObjects = new();
    [Persist] private List<Behaviour?> _highPostProcessLayers = new();
    [Persist] private List<Behaviour?> _midPostProcessLayers = new();
    [Persist] private List<Animation?> _highAnimations = new();
    [Persist] private List<Animation?> _midAnimations = new();
    [Persist] private BehaviourQualityLevel _previewLevel = BehaviourQualityLevel.High;
    private Action<GameObject>? _activate;
    private Action<GameObject>? _deactivate;
    private Action<Behaviour>? _enable;
    private Action<Behaviour>? _disable;
    private BehaviourQualityLevel _level = BehaviourQualityLevel.High;
    [Persist] private List<Behaviour?> _highBehaviours = new();
    [Persist] private List<Behaviour?> _midBehaviours = new();

    public bool IsPlaying => Application.IsPlaying;

    public string Tips => _tips;

    /// <summary>The level this marker last applied.</summary>
    public BehaviourQualityLevel Level => _level;

    /// <summary>Fills the lists (content built in code).</summary>
    public void SetLists(IEnumerable<GameObject> high, IEnumerable<GameObject> mid, IEnumerable<Behaviour>? highBehaviours = null, IEnumerable<Behaviour>? midBehaviours = null)
    {
        _highGameObjects = new List<GameObject?>(high);
        _midGameObjects = new List<GameObject?>(mid);
        _highBehaviours = new List<Behaviour?>(highBehaviours ?? []);
        _midBehaviours = new List<Behaviour?>(midBehaviours ?? []);
    }

    protected override void OnWake()
    {
        _activate = static o => o.SetActive(true);
        _deactivate = static o => o.SetActive(false);
        _enable = static b => b.Enabled = true;
        _disable = static b => b.Enabled = false;
        _highBehaviours.AddRange(_highPostProcessLayers);
        _highBehaviours.AddRange(_highAnimations);
        _midBehaviours.AddRange(_midPostProcessLayers);
        _midBehaviours.AddRange(_midAnimations);
    }

    protected override void OnEnabled()
    {
        BehaviourQualityLevelSettings.AddMarker(this);
        SetLevel(BehaviourQualityLevelSettings.GetLevel());
    }

    protected override void OnDisabled() => BehaviourQualityLevelSettings.RemoveMarker(this);

    protected override void OnDestroyed() => BehaviourQualityLevelSettings.RemoveMarker(this);

    /// <summary>Applies the inspector's preview level.</summary>
    public void OnPreviewLevelChanged() => SetLevel(_previewLevel);

    /// <summary>Applies a level to the lists; the level last applied changes nothing.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not one of the three levels; nothing is stored or switched.</exception>
    public void SetLevel(BehaviourQualityLevel level)
    {
        if (level == _level) return;
        CheckLevel(level);
        _level = level;
        bool high = level == BehaviourQualityLevel.High;
        bool mid = level != BehaviourQualityLevel.Low;
        Switch(_highGameObjects, high ? _activate! : _deactivate!);
        Switch(_midGameObjects, mid ? _activate! : _deactivate!);
        Switch(_highBehaviours, high ? _enable! : _disable!);
        Switch(_midBehaviours, mid ? _enable! : _disable!);
    }

    internal static void CheckLevel(BehaviourQualityLevel level)
    {
        if (level is not (BehaviourQualityLevel.Low or BehaviourQualityLevel.Middle or BehaviourQualityLevel.High))
            throw new ArgumentOutOfRangeException(nameof(level), level, "Not a picture quality level.");
    }

    // An entry whose object is gone is skipped with a warning; the rest of the list is still switched.
    private void Switch<T>(List<T?> items, Action<T> action) where T : EngineObject
    {
        foreach (T? item in items)
        {
            if (item == null)
            {
                Logger.Warning("Reference lost：" + Transform.GetHierarchyPath());
                continue;
            }

            action(item);
        }
    }
}

/// <summary>The device's picture class from its processor count and memory (the graphics memory is logged only).</summary>
public static class DevicePerformanceUtil
{
    public static BehaviourQualityLevel GetDevicePerformanceLevel() =>
        Classify(SystemInfo.ProcessorCount, SystemInfo.GraphicsMemorySize, SystemInfo.SystemMemorySize);

    internal static BehaviourQualityLevel Classify(int processorCount, int graphicsMemory, int systemMemory)
    {
        Logger.Info("CPU Core Count:" + processorCount.ToString(CultureInfo.InvariantCulture));
        if (processorCount < 2) return BehaviourQualityLevel.Low;
        Logger.Info("Graphics Memory Size:" + graphicsMemory.ToString(CultureInfo.InvariantCulture));
        Logger.Info("System Memory Size:" + systemMemory.ToString(CultureInfo.InvariantCulture));
        if (systemMemory > 5999) return BehaviourQualityLevel.High;
        return systemMemory < 3000 ? BehaviourQualityLevel.Low : BehaviourQualityLevel.Middle;
    }
}
