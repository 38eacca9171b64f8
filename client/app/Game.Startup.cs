using System.Collections;
using System.Globalization;
using Game.Files;
using Game.Lua;
using Game.UI;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using nLoom.Core.Loggers.Runa;
using nLoom.Core.Patch;
using nLoom.Core.Profiles;
using nLoom.Core.Utils;
using Orbi;
using Platform.Sdk;
using RunaEngine;
using Logger = nLoom.Core.Loggers.Logger;

namespace Game;

public sealed partial class Game
{
    public const string ConfigMissing = "Config asset is missing!";
    public const string SettingsMissing = "Settings asset is missing!";
    public const string ConsoleObjectName = "Console";

    /// <summary>Where the console object is placed: beside the game's view, out of every camera's sight.</summary>
    public static readonly Vector3 ConsolePosition = new(-200, 0, 0);

    /// <summary>The start-up routine is running (set on the first frame, cleared when it ends in any way).</summary>
    internal bool StartupRunning { get; private set; }

    /// <summary>What ended the last start-up, when it failed.</summary>
    internal Exception? StartupError { get; private set; }

    // The updater is about to clear the content caches: the start-up stops at its next step.
    private bool _stopRequested;

    /// <summary>
    /// The updater's request before it clears the content caches, which the start-up reads: the start-up stops
    /// between two of its steps (the step running, a manager's whole activation included, ends first, so no read
    /// is left under way) and answers "OnGameStartupStopped"; when no start-up runs, it answers at once.
    /// </summary>
    public void OnClearCacheRequested()
    {
        _stopRequested = true;
        if (!StartupRunning) ReportStartupStopped();
    }

    // The updater waits for the finish notice with its window up: a start-up that failed tells it, so that the
    // user gets the failure message instead of a window that never moves on.
    private static void ReportStartupFailed()
    {
        GameObject? hotfix = GameObject.Find(HotfixObjectName);
        if (hotfix != null) hotfix.SendMessage("OnGameStartupFailed", SendMessageOptions.DontRequireReceiver);
    }

    private static void ReportStartupStopped()
    {
        GameObject? hotfix = GameObject.Find(HotfixObjectName);
        if (hotfix != null) hotfix.SendMessage("OnGameStartupStopped", SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>
    /// Runs the start-up steps. An exception in a step ends the start-up there (what was made stays) with an
    /// error line, and the switcher's <see cref="StateSwitcher.Starting"/> is cleared all the same: a failed
    /// start-up must not make the way back to the updater wait for ever.
    /// </summary>
    private IEnumerator Startup()
    {
        StartupRunning = true;
        StartupError = null;
        var stack = new Stack<IEnumerator>();
        stack.Push(StartupSteps());
        while (stack.Count > 0)
        {
            // The start-up's steps and the managers' activations sit at the two outer levels.
            if (_stopRequested && stack.Count <= 2)
            {
                Logger.Info(LogTagDef.Game, "Game start stopped: the updater clears the content caches.");
                StateSwitcher.Shared.Starting = false;
                StartupRunning = false;
                ReportStartupStopped();
                yield break;
            }

            IEnumerator top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                StartupError = e;
                Logger.Error(LogTagDef.Game, "Game start failed: {0}", e);
                StateSwitcher.Shared.Starting = false;
                ReportStartupFailed();
                // A stop asked for while the failing step ran is answered too: the updater waits for it before it
                // clears the caches.
                if (_stopRequested) ReportStartupStopped();
                break;
            }

            if (!more) stack.Pop();
            else if (top.Current is IEnumerator nested) stack.Push(nested);
            else yield return top.Current;
        }

        StartupRunning = false;
    }

    private IEnumerator StartupSteps()
    {
        Logger.Info(LogTagDef.Game, "Game start..");
        yield return null;
        yield return StateSwitcher.Shared.WaitForUnloadFinished();

        StateSwitcher.Shared.Starting = true;
        _profileId = PerfProfile.Open("Game Start finished");
        int startSection = PerfProfile.Open("Game:Start");

        if (!LoadAndParseConfig())
        {
            // Nothing was made; the sections and the flag would otherwise stay open for good. The updater is told,
            // as for a failed step: it waits for the finish notice with its window up and would wait for ever.
            PerfProfile.Unpin(startSection);
            PerfProfile.Unpin(_profileId);
            StateSwitcher.Shared.Starting = false;
            ReportStartupFailed();
            if (_stopRequested) ReportStartupStopped();
            yield break;
        }

        GameConfig config = _config!;
        GameSettings settings = _settings!;
        InitTraceReporter(config);
        InitLogger(config, settings);
        InitConsole(config, settings);
        InitGameSetting(settings);
        InitCrashReport(config);
        InitPush(config);
        InitDebugGestures(config);
        yield return LoadAndParseGameVersion(settings);

        int initSection = PerfProfile.Open("Game:InitManagers");
        yield return InitManagers();
        PerfProfile.Unpin(initSection);
        PerfProfile.Unpin(startSection);

        int activateSection = PerfProfile.Open("Game:Activate");
        yield return ActivateManagers();
        PerfProfile.Unpin(activateSection);
        PerfProfile.Unpin(_profileId);

        NotifyStartupFinish();
        StateSwitcher.Shared.Starting = false;
    }

    /// <summary>Parses both texts; false (with the engine's error line) when either asset is missing.</summary>
    private bool LoadAndParseConfig()
    {
        if (_configAsset == null)
        {
            EngineLog.Error(ConfigMissing);
            return false;
        }

        if (_settingAsset == null)
        {
            EngineLog.Error(SettingsMissing);
            return false;
        }

        _config = GameConfig.Parse(_configAsset.Text);
        _settings = GameSettings.Parse(_settingAsset.Text);
        return true;
    }

    /// <summary>The trace reporter lives under the game object, so it goes with the game scene.</summary>
    private void InitTraceReporter(GameConfig config)
    {
        TraceReporter reporter = TraceReporter.Instance;
        reporter.Init(config);
        reporter.Transform.SetParent(Transform);
        reporter.AddReport(TraceReporter.StartGame, string.Empty);
    }

    /// <summary>
    /// Opens the log file as the updater does. The logger takes only the first open of a process, so after a
    /// normal launch the game goes on writing into the updater's file.
    /// </summary>
    private static void InitLogger(GameConfig config, GameSettings settings) =>
        RunaLogger.Open(LogLevel(config.verbose), Hotfix.Hotfix.LogFilePath(PathUtils.PersistentDataPath, settings.persistentLogsDir), "#{0}#", 13);

    /// <summary>The configured minimum level; an absent (0) or unknown value logs everything.</summary>
    internal static LogLevelDef LogLevel(int verbose) =>
        Enum.IsDefined((LogLevelDef)verbose) ? (LogLevelDef)verbose : LogLevelDef.Debug;

    /// <summary>
    /// Makes the console from its template under the game object. Its components come from the developer
    /// tools' assembly: when that did not load, the template holds none of them, which is logged, and the
    /// start-up goes on without a console.
    /// </summary>
    private void InitConsole(GameConfig config, GameSettings settings)
    {
        GameObject? template = _consoleTemplate;
        if (template == null) throw new GameException("The console template is missing.");
        GameObject console = Instantiate(template, Transform, worldPositionStays: true);
        console.Transform.Position = ConsolePosition;
        console.Name = ConsoleObjectName;
        _consoleObj = console;
        _console = console.GetComponentInChildren<IGameConsole>(includeInactive: true);
        if (_console == null)
        {
            Logger.Error(LogTagDef.Game, "The console is not available: its template has no console component. " + DevToolsAssembly.MissingHint);
            return;
        }

        _console.SetConfig(config, settings);
        IErrorNotifier? notifier = console.GetComponentInChildren<IErrorNotifier>(includeInactive: false);
        if (notifier != null) notifier.EnableNotifier = config.release < 1;
    }

    private static void InitGameSetting(GameSettings settings)
    {
        Application.TargetFrameRate = settings.frameRate;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
    }

    /// <summary>
    /// Starts crash reporting, unless the configuration has no app id. It runs before the installed versions
    /// are read, so the reports' version fields are still empty here.
    /// </summary>
    private void InitCrashReport(GameConfig config)
    {
        if (string.IsNullOrEmpty(config.crashReportAppId))
        {
            Logger.Info(LogTagDef.Game, "Crash reporting stays off: the crash report app id is empty.");
            return;
        }

        CrashReport.ConfigDefault(config.channel ?? string.Empty, EngineVersion, string.Empty, 0);
        CrashReport.Init(config.crashReportAppId);
        CrashReport.SetDebugMode(config.release < 1);
        CrashReport.EnableExceptionHandler();
        CultureInfo inv = CultureInfo.InvariantCulture;
        CrashReport.AddSceneData("ScreenSolution", string.Format(inv, "{0}x{1}", Screen.Width, Screen.Height));
        CrashReport.AddSceneData("deviceModel", SystemInfo.DeviceModel);
        CrashReport.AddSceneData("deviceName", SystemInfo.DeviceName);
        CrashReport.AddSceneData("deviceType", SystemInfo.DeviceType.ToString());
        CrashReport.AddSceneData("deviceUId", OrbiApi.GetDeviceId());
        CrashReport.AddSceneData("gDId", SystemInfo.GraphicsDeviceId.ToString(inv));
        CrashReport.AddSceneData("gDName", SystemInfo.GraphicsDeviceName);
        CrashReport.AddSceneData("gDVdr", SystemInfo.GraphicsDeviceVendor);
        CrashReport.AddSceneData("gDVer", SystemInfo.GraphicsDeviceVersion);
        CrashReport.AddSceneData("gDVdrID", SystemInfo.GraphicsDeviceVendorId.ToString(inv));
        CrashReport.AddSceneData("graphicsMemorySize", SystemInfo.GraphicsMemorySize.ToString(inv));
        CrashReport.AddSceneData("systemMemorySize", SystemInfo.SystemMemorySize.ToString(inv));
        CrashReport.AddSceneData("RunaVersion", Application.EngineVersion);
        CrashReport.AddSceneData("ASTCSupported", SystemInfo.SupportsTextureFormat(TextureFormat.ASTC_5x5) ? "True" : "False");
        CrashReport.AddSceneData("EngineVersion", EngineVersion);
        CrashReport.AddSceneData("AssetsVersion", AssetsVersion);
    }

    private static void InitPush(GameConfig config)
    {
        if (!config.enablePush) return;
        GameObject? game = GameObject.Find(GameObjectName);
        if (game != null) game.AddComponent<PushNotifications>();
    }

    /// <summary>Development builds get the top-down swipe the developer tools listen for.</summary>
    private static void InitDebugGestures(GameConfig config)
    {
        if (config.release >= 1) return;
        GameObject? game = GameObject.Find(GameObjectName);
        if (game != null) game.AddComponent<DebugEventDispatcher>();
    }

    /// <summary>Reads the installed versions (the patch content's, else the shipped ones); nothing is checked or downloaded.</summary>
    private IEnumerator LoadAndParseGameVersion(GameSettings settings)
    {
        var options = new PatchOptions
        {
            storagePath = new VFSPath(PathUtils.PersistentDataPath) + (settings.persistentHotfixDir ?? string.Empty),
            versionFilename = settings.versionManifest ?? string.Empty,
            manifestFilename = settings.assetsManifest ?? string.Empty,
        };
        var patcher = new PatcherV1(options);
        _patcher = patcher;
        yield return patcher.Initialize();
    }

    /// <summary>Makes the event dispatcher and the four managers, in their order, reporting 0.1 and 0.2 on the way.</summary>
    internal IEnumerator InitManagers()
    {
        int section = PerfProfile.Open("  Initialize EventDispatcher");
        _dispatcher = Parts.CreateDispatcher();
        PerfProfile.Unpin(section);

        section = PerfProfile.Open("  Initialize FileSystemManager");
        _fileManager = Parts.CreateFileManager(this);
        PerfProfile.Unpin(section);
        yield return NotifyStartupProgress(GameStartupProgress.FileSystemManagerInited);

        section = PerfProfile.Open("  Initialize ResourceManager");
        _resourceManager = Parts.CreateResourceManager(this);
        PerfProfile.Unpin(section);

        section = PerfProfile.Open("  Initialize UIManager");
        _uiManager = Parts.CreateUIManager(this);
        PerfProfile.Unpin(section);
        yield return NotifyStartupProgress(GameStartupProgress.ResourceManagerInited);

        section = PerfProfile.Open("  Initialize LuaManager");
        // The scripts may reach only the listed classes: the list is in place before any script runs.
        LuaBindList.Install();
        var lua = new LuaManager();
        lua.Create(this);
        _luaManager = lua;
        PerfProfile.Unpin(section);
    }

    /// <summary>Activates the file, resource, UI and Lua managers in this order, each to its end.</summary>
    private IEnumerator ActivateManagers()
    {
        (string Label, Func<IEnumerator> Activate)[] steps =
        [
            ("  Activate FileManager", () => GetFileManager().Activate()),
            ("  Activate ResourceManager", () => GetResourceManager().Activate()),
            ("  Activate UIManager", () => (_uiManager ?? throw new InvalidOperationException("The UI manager does not exist.")).Activate()),
            ("  Activate LuaManager", () => (_luaManager ?? throw new InvalidOperationException("The Lua manager does not exist.")).Activate()),
        ];
        foreach ((string label, Func<IEnumerator> activate) in steps)
        {
            int section = PerfProfile.Open(label);
            yield return activate();
            PerfProfile.Unpin(section);
        }
    }

    /// <summary>Tells the updater that start-up has finished (it then unloads its own scene).</summary>
    private static void NotifyStartupFinish()
    {
        GameObject? hotfix = FindHotfix();
        if (hotfix != null) hotfix.SendMessage("OnGameStartupFinished");
    }
}
