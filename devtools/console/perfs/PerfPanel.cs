using System.Collections;
using System.Globalization;
using Game.Battle;
using Game.Battle.Adapter;
using nLoom.Core.ObjectPools;
using nLoom.Core.SpawnPools;
using nLoom.UI;
using Platform.Lua;
using RunaEngine;
using RunaEngine.UI;
using RunaFileSystemManager = nLoom.Core.FileSystems.Runa.FileSystemManager;

namespace Game.Base.Console.Perfs;

/// <summary>
/// The console's cost tab: counts of animation components and particles in the loaded scenes with switches to
/// turn them off, the on-screen monitor, the script profiler, the scripts' state dumps, a heap snapshot, the
/// screen resolution and the texture size limit. Switches are two-button groups, index 0 on and index 1 off.
/// </summary>
public class PerfPanel : ConsoleBasePanel
{
    internal const string TakingSnapshot = "Taking snapshot, please wait for a moment..";
    internal const string SnapshotWritten = "Snapshot already output to ";

    /// <summary>The snapshot's sections that list every item, however small.</summary>
    internal static readonly string[] SnapshotSections = ["user roots", "hierarchy", "templates", "engine objects"];

    [Persist] private UIButtonGroup? _luaProfilerSwitch;
    [Persist] private UIButton? _dumpLuaUpdateEvents;
    [Persist] private UIButton? _dumpLoadingContext;
    [Persist] private UIButtonGroup? _monitorSwitch;
    [Persist] private GameObject? _monitorTemplate;
    [Persist] private UIButtonGroup? _particleSystemSwitch;
    [Persist] private Text? _particleSystemCount;
    [Persist] private Text? _particlesCount;
    [Persist] private UIButtonGroup? _animationSwitch;
    [Persist] private Text? _animationCount;
    [Persist] private Text? _animatorCount;
    [Persist] private UIButton? _takeMemorySnapshot;
    [Persist] private UIButton? _diffModeEnabled;
    [Persist] private Text? _snapshotTips;
    [Persist] private InputField? _screenWidth;
    [Persist] private InputField? _screenHeight;
    [Persist] private UIButton? _btnSetScreenResolution;
    [Persist] private InputField? _textureLimit;
    [Persist] private UIButton? _btnSetTextureQuality;
    private GameObject? _monitor;

    internal void Assign(InputField width, InputField height, InputField textureLimit, UIButton? setResolution = null,
        UIButton? setTextureLimit = null, UIButtonGroup? monitorSwitch = null, GameObject? monitorTemplate = null)
    {
        (_screenWidth, _screenHeight, _textureLimit) = (width, height, textureLimit);
        (_btnSetScreenResolution, _btnSetTextureQuality, _monitorSwitch, _monitorTemplate) = (setResolution, setTextureLimit, monitorSwitch, monitorTemplate);
    }

    /// <summary>The counting part: the two switches and the four count texts (clip players, animators, particle systems, particles).</summary>
    internal void AssignCounts(UIButtonGroup particleSwitch, UIButtonGroup animationSwitch, Text animations, Text animators, Text particleSystems, Text particles)
    {
        (_particleSystemSwitch, _animationSwitch) = (particleSwitch, animationSwitch);
        (_animationCount, _animatorCount, _particleSystemCount, _particlesCount) = (animations, animators, particleSystems, particles);
    }

    /// <summary>The script part and the snapshot part.</summary>
    internal void AssignTools(UIButtonGroup? profilerSwitch, UIButton? dumpEvents, UIButton? dumpLoading, UIButton? snapshot, UIButton? diffMode, Text? tips)
    {
        (_luaProfilerSwitch, _dumpLuaUpdateEvents, _dumpLoadingContext) = (profilerSwitch, dumpEvents, dumpLoading);
        (_takeMemorySnapshot, _diffModeEnabled, _snapshotTips) = (snapshot, diffMode, tips);
    }

    internal GameObject? Monitor => _monitor;

    protected override void OnWake()
    {
        if (_luaProfilerSwitch != null) _luaProfilerSwitch.onSelectedChanged.AddListener(OnLuaProfilerChanged);
        if (_dumpLuaUpdateEvents != null) _dumpLuaUpdateEvents.OnClick.AddListener(OnDumpLuaUpdateEventsClicked);
        if (_dumpLoadingContext != null) _dumpLoadingContext.OnClick.AddListener(OnDumpLuaLoadingStateClicked);
        if (_monitorSwitch != null) _monitorSwitch.onSelectedChanged.AddListener(OnMonitorStateChanged);
        if (_animationSwitch != null) _animationSwitch.onSelectedChanged.AddListener(OnAnimationStateChanged);
        if (_particleSystemSwitch != null) _particleSystemSwitch.onSelectedChanged.AddListener(OnParticleSystemStateChanged);
        if (_takeMemorySnapshot != null) _takeMemorySnapshot.OnClick.AddListener(OnTakeMemorySnapshotClicked);
        if (_diffModeEnabled != null) _diffModeEnabled.OnClick.AddListener(OnDiffModeEnabledClicked);
        if (_btnSetScreenResolution != null) _btnSetScreenResolution.OnClick.AddListener(OnSetScreenResolutionClicked);
        if (_btnSetTextureQuality != null) _btnSetTextureQuality.OnClick.AddListener(OnSetTextureQualityClicked);
        if (_monitorTemplate != null)
        {
            _monitor = Instantiate(_monitorTemplate);
            _monitor.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (_monitor != null) Destroy(_monitor);
    }

    public override void Reset()
    {
    }

    public override void Refresh()
    {
        if (_screenWidth != null) _screenWidth.Text = Screen.Width.ToString(CultureInfo.InvariantCulture);
        if (_screenHeight != null) _screenHeight.Text = Screen.Height.ToString(CultureInfo.InvariantCulture);
        if (_textureLimit != null) _textureLimit.Text = RunaEngine.Quality.TextureLimit.ToString(CultureInfo.InvariantCulture);
    }

    // "Off" is enforced every frame while the panel is shown, so that components appearing later are off too.
    protected override void OnFrame()
    {
        if (_particleSystemSwitch != null && _particleSystemSwitch.SelectedIndex == 1) SetComponentsEnabled<ParticleSystem>(false);
        if (_animationSwitch != null && _animationSwitch.SelectedIndex == 1) SetAnimationsEnabled(false);
    }

    // The counts are taken after every update of the frame, switches included.
    protected override void OnLateFrame()
    {
        SetCount(_animationCount, GetEnabledBehavioursCount<Animation>());
        SetCount(_animatorCount, GetEnabledBehavioursCount<Animator>());
        SetCount(_particleSystemCount, GetParticleSystemCount());
        SetCount(_particlesCount, GetParticlesCount());
    }

    private static void SetCount(Text? text, int count)
    {
        if (text != null) text.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    // ---- scene queries ----

    /// <summary>Every T in the loaded scenes, scene by scene and root by root; inactive objects only when asked.</summary>
    public static List<T> GetAllComponentsInScenes<T>(bool includeInactive) where T : Component
    {
        var results = new List<T>();
        Scenes.FindComponentsInLoadedScenes(includeInactive, results);
        return results;
    }

    /// <summary>How many of the T on active objects are enabled.</summary>
    public static int GetEnabledBehavioursCount<T>() where T : Behaviour => GetAllComponentsInScenes<T>(false).Count(b => b.Enabled);

    /// <summary>Enables or disables every T whose object is active in the hierarchy.</summary>
    public static void SetBehavioursEnabled<T>(bool value) where T : Behaviour
    {
        foreach (T behaviour in GetAllComponentsInScenes<T>(true))
        {
            if (behaviour.GameObject.ActiveInHierarchy) behaviour.Enabled = value;
        }
    }

    /// <summary>
    /// Switches the objects carrying a T: on activates every one of them (also those that were inactive before the
    /// switch went off); off deactivates those active in the hierarchy.
    /// </summary>
    public static void SetComponentsEnabled<T>(bool value) where T : Component
    {
        foreach (T component in GetAllComponentsInScenes<T>(true))
        {
            if (value) component.GameObject.SetActive(true);
            else if (component.GameObject.ActiveInHierarchy) component.GameObject.SetActive(false);
        }
    }

    public static int GetParticleSystemCount() => GetAllComponentsInScenes<ParticleSystem>(false).Count;

    public static int GetParticlesCount() => GetAllComponentsInScenes<ParticleSystem>(false).Sum(p => p.ParticleCount);

    private static void SetAnimationsEnabled(bool value)
    {
        SetBehavioursEnabled<Animation>(value);
        SetBehavioursEnabled<Animator>(value);
    }

    // ---- switches ----

    public void OnLuaProfilerChanged(int index)
    {
        LuaClient? client = LuaClient.Instance;
        if (client == null)
        {
            EngineLog.Error(ScriptsNotRunning);
            return;
        }
        if (index == 0) client.AttachProfiler();
        else client.DetachProfiler();
    }

    public void OnMonitorStateChanged(int index)
    {
        if (_monitor != null) _monitor.SetActive(index == 0);
    }

    public void OnParticleSystemStateChanged(int index) => SetComponentsEnabled<ParticleSystem>(index == 0);

    public void OnAnimationStateChanged(int index) => SetAnimationsEnabled(index == 0);

    // ---- script dumps ----

    internal const string ScriptsNotRunning = "The scripts are not running.";

    public void OnDumpLuaUpdateEventsClicked()
    {
        if (RequireScripts() is not { } state) return;
        using LuaFunction print = state.GetFunction("PrintEvents") ?? throw new LuaException("No script function \"PrintEvents\".");
        print.Call();
    }

    public void OnDumpLuaLoadingStateClicked()
    {
        if (RequireScripts() is not { } state) return;
        using LuaTable facade = ConsoleScripts.Facade(state);
        using var stateManager = ConsoleScripts.CallMethod(facade, "GetGameStateManager") as LuaTable
            ?? throw new LuaException("GetGameStateManager of \"" + ConsoleScripts.FacadePath + "\" returned no table.");
        if (ConsoleScripts.CallMethod(stateManager, "GetEnteringState") is not LuaTable entering)
        {
            EngineLog.Info("No entering state.");
            return;
        }
        using (entering) ConsoleScripts.CallMethod(entering, "DumpLoadingState");
    }

    private static LuaState? RequireScripts()
    {
        LuaState? state = ConsoleScripts.State;
        if (state == null) EngineLog.Error(ScriptsNotRunning);
        return state;
    }

    // ---- heap snapshot ----

    public void OnTakeMemorySnapshotClicked() => StartRoutine(TakeSnapshot());

    public void OnDiffModeEnabledClicked()
    {
        if (_diffModeEnabled != null) _diffModeEnabled.Selected = !_diffModeEnabled.Selected;
    }

    private IEnumerator TakeSnapshot()
    {
        var collector = new HeapSnapshot
        {
            DifferentialMode = _diffModeEnabled != null && _diffModeEnabled.Selected,
            TotalSizes = true,
            AllObjectsInHierarchy = true,
        };
        collector.AddRootTypes(typeof(SpawnPools), typeof(ObjectPoolManager), typeof(RunaFileSystemManager));
        collector.AddRootTypes(typeof(LuaClient));
        collector.AddRootTypes(typeof(global::Game.Game), typeof(BattleService), typeof(BattleDataReaderAdapter), typeof(BattleConfigReaderInitializerAdapter));
        foreach (string section in SnapshotSections) collector.SetMinimumItemSize(section, 1);
        // The notice is drawn in this frame; the walk, which holds the main thread, starts in the next.
        if (_snapshotTips != null) _snapshotTips.Value = TakingSnapshot;
        yield return null;
        collector.Run();
        if (_snapshotTips != null) _snapshotTips.Value = SnapshotWritten + collector.OutputDirectory;
    }

    // ---- screen and textures ----

    private static bool TryParse(InputField? field, out int value)
    {
        value = 0;
        return field != null && int.TryParse(field.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public void OnSetScreenResolutionClicked()
    {
        // A width or height of zero or below is no resolution: the screen refuses it by throwing out of the click.
        if (!TryParse(_screenWidth, out int width) || !TryParse(_screenHeight, out int height) || width <= 0 || height <= 0)
        {
            EngineLog.Error("Parse screen width and height failed.");
            return;
        }
        // Full screen cannot be larger than the display: such a size would leave a picture no one can use.
        int displayWidth = Screen.DisplayWidth, displayHeight = Screen.DisplayHeight;
        if (displayWidth > 0 && displayHeight > 0 && (width > displayWidth || height > displayHeight))
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Screen size {0}, {1} is larger than the display ({2}, {3}); nothing changed.", width, height, displayWidth, displayHeight));
            return;
        }
        Screen.SetResolution(width, height, true);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Screen size already set to: {0}, {1}", width, height));
        Refresh();
    }

    public void OnSetTextureQualityClicked()
    {
        if (!TryParse(_textureLimit, out int limit))
        {
            EngineLog.Error("Parse texture limit failed.");
            return;
        }
        RunaEngine.Quality.TextureLimit = limit;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Texture limit already set to: {0}", limit));
        Refresh();
    }
}
