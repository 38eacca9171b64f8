using System.Collections;
using System.Globalization;
using System.Text.Json;
using Hotfix.UI;
using Hotfix.UI.Base;
using Hotfix.Updater;
using nLoom.Core.FileSystems;
using nLoom.Core.Localize;
using nLoom.Core.Loggers;
using nLoom.Core.Loggers.Runa;
using Hotfix.Adapter.Localize;
using nLoom.UI;
using nLoom.Core.Utils;
using Orbi;
using Platform.Sdk;
using RunaEngine;
using Logger = nLoom.Core.Loggers.Logger;

namespace Hotfix;

/// <summary>
/// The start-up updater's component on the scene object "Hotfix". It reads its configuration and settings, starts
/// logging, localisation, its resource manager and trace reporter, then runs the start sequence: expand the
/// shipped containers, bring the patch content and the completed package up to date, load scene "Game" beside
/// this one, wait until the game says its start-up is finished, fade out and unload scene "Hotfix".
/// </summary>
public class Hotfix : ScriptBehaviour
{
    /// <summary>The name under which the shell reads the pre-release preference.</summary>
    public const string HotfixServerPreReleasePrefKey = "HotfixServerPreRelease";

    public const string GameSceneName = "Game";
    public const string HotfixSceneName = "Hotfix";

    public static readonly LogTag LogTag = new("Hotfix");

    public TextAsset? _configAsset;
    public TextAsset? _settingAsset;
    public GameObject? _preReleaseMarker;
    public Transform? _uiRoot;

    private HotfixConfig _config = new();
    private HotfixSettings _settings = new();
    private HotfixWindow? _hotfixWindow;
    private bool _startupFinished;
    // The game's start-up ended on an error: it will not finish, and the user is told so rather than left waiting.
    private bool _startupFailed;
    private bool _setUp;
    private Decompressor? _decompressor;
    private HotfixUpdater? _hotfixUpdater;
    private CompletedPackageUpdater? _completedPackageUpdater;
    private readonly Action<string, string?> _orbiHandler;
    private ContentLock? _contentLock;
    private Routine? _startRoutine;
    private SceneOperation? _gameLoad;
    private bool _clearing;
    private bool _gameStopped;
    // The clear-cache question while it is open (a second click is not answered meanwhile).
    private ConfirmWindow.ConfirmContext? _clearQuestion;
    // The updater's own question that the clear-cache question covered (the dialogs share one window); a cancel brings it back.
    private object? _coveredQuestion;
    // The clear-cache question follows a failed start of the game: refusing it quits, as nothing else can go on.
    private bool _quitIfClearRefused;
    // Set when the window starts fading out for the hand-over: from then on the clear-cache button is not answered.
    private bool _handingOver;

    public Hotfix() => _orbiHandler = OnOrbiCallback;

    /// <summary>The parent of every updater window.</summary>
    public static Transform? UiRoot { get; set; }

    /// <summary>The updater's localisation.</summary>
    public static ILocalization? Localize { get; set; }

    /// <summary>The updater's own asset bundle and its assets.</summary>
    public static Resource.ResourceManager? ResourceManager { get; set; }

    /// <summary>Ends the application; tests replace it.</summary>
    internal static Action Quitter { get; set; } = Application.Quit;

    public HotfixConfig Config
    {
        get => _config;
        internal set => _config = value ?? throw new ArgumentNullException(nameof(value));
    }

    public HotfixSettings Settings
    {
        get => _settings;
        internal set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal HotfixWindow? Window => _hotfixWindow;

    internal Decompressor? DecompressorInstance => _decompressor;

    internal HotfixUpdater? HotfixUpdaterInstance => _hotfixUpdater;

    internal CompletedPackageUpdater? CompletedPackageUpdaterInstance => _completedPackageUpdater;

    /// <summary>This updater holds the stored content (see <see cref="ContentLock"/>).</summary>
    internal bool HoldsContent => _contentLock != null;

    /// <summary>Ends the application (the callback of the dialogs that lead out of it).</summary>
    public static void Quit() => Quitter();

    protected override void OnWake()
    {
        UiRoot = _uiRoot;
        EngineLog.Info("App Tracking Transparency status not queried: the platform is not iOS.");
        if (_configAsset == null)
        {
            EngineLog.Error("Config asset is missing!");
            return;
        }

        if (_settingAsset == null)
        {
            EngineLog.Error("Settings asset is missing!");
            return;
        }

        _config = EngineJson.FromJson<HotfixConfig>(_configAsset.Text) ?? new HotfixConfig();
        _settings = EngineJson.FromJson<HotfixSettings>(_settingAsset.Text) ?? new HotfixSettings();
        _startupFinished = false;
        _startupFailed = false;
        RegisterOrbiCallback();

        TraceReporter reporter = TraceReporter.Instance;
        reporter.Init(_config);
        reporter.Transform.SetParent(Transform);
        if (!SystemInfo.SupportsTextureFormat(TextureFormat.ASTC_5x5)) reporter.AddReport(TraceReporter.ASTCNotSupported, string.Empty);

        RunaLogger.Open(LogLevel(_config.verbose), LogFilePath(PathUtils.PersistentDataPath, _settings.persistentLogsDir), "#{0}#", 13);

        var localization = new Localization();
        LocalizationReader? reader = GameObject.GetComponent<LocalizationReader>();
        if (reader == null) reader = GameObject.AddComponent<LocalizationReader>();
        localization.Create(reader);
        localization.Language = _config.language ?? string.Empty;
        Localize = localization;
        var resources = new Resource.ResourceManager();
        resources.Create(this);
        ResourceManager = resources;

        UICustomSetting.Localization = Localize;
        UICustomSetting.SpriteLoader = new SpriteLoader();
        new PreReleaseMarker().Create(this, _preReleaseMarker);
        _setUp = true;
    }

    protected override void OnFirstFrame()
    {
        if (_setUp) _startRoutine = StartRoutine(Guarded(StartSequence()));
    }

    /// <summary>The configured minimum level; an absent (0) or unknown value logs everything rather than failing set-up.</summary>
    internal static LogLevelDef LogLevel(int verbose) =>
        Enum.IsDefined((LogLevelDef)verbose) ? (LogLevelDef)verbose : LogLevelDef.Debug;

    /// <summary>The clock whose local time names a new log file; tests move it on rather than wait for the next second.</summary>
    internal static TimeProvider LogClock { get; set; } = TimeProvider.System;

    /// <summary>The log file a logger opened now writes: named by <see cref="LogClock"/>'s local time.</summary>
    public static string LogFilePath(string persistentDataPath, string? logsDir) =>
        LogFilePath(persistentDataPath, logsDir, LogClock.GetLocalNow().DateTime);

    /// <summary>"{persistent}/{logs}/2024-3-7_09-05-02.log": month and day without a leading zero.</summary>
    public static string LogFilePath(string persistentDataPath, string? logsDir, DateTime localTime)
    {
        nLoom.Core.FileSystems.VFSPath path = persistentDataPath;
        path += logsDir ?? string.Empty;
        path += string.Format(CultureInfo.InvariantCulture, "{0:yyyy-M-d_HH-mm-ss}.log", localTime);
        return path;
    }

    private IEnumerator StartSequence()
    {
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        yield return ResourceManager!.Start();

        TraceReporter.Instance.AddReport(TraceReporter.StartApp, string.Empty);
        _hotfixWindow = SinglePanel<HotfixWindow>.Open(null) ?? throw new InvalidOperationException("The updater window could not be built.");
        _hotfixWindow.OnClearCache = OnBtnClearCacheClicked;
        // From here to the hand-over the updater reads and writes the stored content: one client at a time.
        yield return TakeContentLock();
        _hotfixUpdater = new HotfixUpdater();
        yield return _hotfixUpdater.Create(this, _hotfixWindow);

        _completedPackageUpdater = new CompletedPackageUpdater();
        yield return _completedPackageUpdater.Create(this, _hotfixWindow);

        _decompressor = new Decompressor(this, _hotfixWindow);
        yield return null;
        yield return _decompressor.DecompressAsync();

        StartCrashReporter();
        OrbiApi.LogBeginDownloadAssets(string.Empty);
        yield return WaitForOpenQuestion();
        yield return _hotfixUpdater.CheckAndUpdate();
        if (!_hotfixUpdater.Success)
        {
            ReleaseContentLock();
            yield break;
        }

        yield return WaitForOpenQuestion();
        yield return _completedPackageUpdater.CheckAndUpdate();
        ReleaseContentLock();
        if (!_completedPackageUpdater.Success) yield break;

        OrbiApi.LogFinishDownloadAssets(string.Empty);
        Logger.Info(LogTag, "Update finished!");
        Logger.Info(LogTag, "Game starting up..");
        Logger.Info(LogTag, "Load Game scene started..");
        SceneOperation load = Scenes.LoadSceneAsync(GameSceneName, LoadSceneMode.Additive)
            ?? throw new InvalidOperationException("Scene \"" + GameSceneName + "\" is not in the build.");
        _gameLoad = load;
        yield return load;
        Logger.Info(LogTag, "Load Game scene finished!..");
        Scenes.SetActiveScene(Scenes.GetSceneByName(GameSceneName));
        Logger.Info(LogTag, "Active Game scene finished!..");

        yield return new WaitSeconds(0.5f);
        while (!_startupFinished && !_startupFailed) yield return null;
        if (!_startupFinished)
        {
            Logger.Error(LogTag, "Game startup failed; the game's log line says why.");
            ShowStartupFailed();
            yield break;
        }

        Logger.Info(LogTag, "Game startup finished!");

        yield return WaitForOpenQuestion();
        _handingOver = true;
        yield return _hotfixWindow.FadeOutAndClose();

        Logger.Info(LogTag, "Hotfix scene unload.");
        DestroyUpdaters();
        if (_hotfixWindow != null)
        {
            _hotfixWindow.Close();
            _hotfixWindow.Destroy();
            _hotfixWindow = null;
        }

        SinglePanel.DestroyAll();
        SceneOperation? unload = Scenes.UnloadSceneAsync(HotfixSceneName);
        if (unload != null) yield return unload;
    }

    /// <summary>
    /// Runs the nested steps itself so that an error raised in any of them ends the sequence with a message that
    /// quits, rather than leaving the user in front of a window that never moves on.
    /// </summary>
    private IEnumerator Guarded(IEnumerator sequence)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(sequence);
        while (stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Logger.Error(LogTag, "Start sequence failed: {0}", e);
                ReleaseContentLock();
                ShowFatal();
                yield break;
            }

            if (!more)
            {
                stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested) stack.Push(nested);
            else yield return top.Current;
        }
    }

    // The start-up failure message with code -1, as for an SDK failure without a code; the error itself is in the log.
    private static void ShowFatal() =>
        MessageWindow.Open(new MessageWindow.MessageContext { Text = FatalText(), callback = Quit });

    /// <summary>
    /// The game could not start over the stored content (a downloaded package that no longer opens ends its
    /// start-up at every launch). The failure message, which covers the window's clear-cache button, leads to the
    /// clear-cache question, so that the player can have the downloads fetched again; refusing it quits.
    /// </summary>
    private void ShowStartupFailed() =>
        MessageWindow.Open(new MessageWindow.MessageContext { Text = FatalText(), callback = AskClearCacheOrQuit });

    private void AskClearCacheOrQuit()
    {
        OnBtnClearCacheClicked();
        if (ClearCacheAsked) _quitIfClearRefused = true;
        else Quit();
    }

    private static string FatalText() => SafeFormat(Localize?.GetText("ID_GAME_INIT_FAILED") ?? string.Empty, "-1");

    private static string SafeFormat(string format, string arg)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, arg);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    private void DestroyUpdaters()
    {
        _hotfixUpdater?.Destroy();
        _hotfixUpdater = null;
        _completedPackageUpdater?.Destroy();
        _completedPackageUpdater = null;
    }

    /// <summary>
    /// Takes the hold on the stored content; while another client has it (it expands or patches the same folder),
    /// the window says so and the hold is tried again every quarter second.
    /// </summary>
    private IEnumerator TakeContentLock()
    {
        if (_contentLock != null) yield break;
        bool told = false;
        var retry = new WaitRealSeconds(0.25f);
        while ((_contentLock = ContentLock.TryTake(PathUtils.PersistentDataPath)) == null)
        {
            if (!told)
            {
                Logger.Info(LogTag, "Another client is preparing the content of this folder; waiting for it.");
                _hotfixWindow?.SetText(Localize?.GetText(WaitForOtherClientText) ?? string.Empty);
                told = true;
            }
            yield return retry;
        }
        if (told) Logger.Info(LogTag, "The other client is done with the content; going on.");
    }

    /// <summary>The message the game's object gets before the caches are cleared; it answers "OnGameStartupStopped".</summary>
    public const string ClearCacheRequest = "OnClearCacheRequested";

    /// <summary>The text shown while another client holds the stored content.</summary>
    public const string WaitForOtherClientText = "ID_HOTFIX_WAIT_FOR_OTHER_CLIENT";

    private void ReleaseContentLock()
    {
        _contentLock?.Dispose();
        _contentLock = null;
    }

    public void OnGameStartupFinished() => _startupFinished = true;

    /// <summary>The game's start-up ended on an error and will not finish (sent by the game by name).</summary>
    public void OnGameStartupFailed() => _startupFailed = true;

    /// <summary>The game's answer to <c>OnClearCacheRequested</c>: its start-up has stopped (or was not running).</summary>
    public void OnGameStartupStopped() => _gameStopped = true;

    public void OnGameStartupProgress(float value)
    {
        if (_hotfixWindow != null) _hotfixWindow.SetProgress(value, false, HotfixWindow.DefaultTweenDuration);
    }

    /// <summary>
    /// Asks whether to clear the caches. The click is not answered while a patcher transfers, while a clear runs or
    /// is asked, or once the window fades out for the hand-over. The question takes the one confirmation window;
    /// when that holds an updater question (a retry after failed downloads), a cancel brings that question back.
    /// </summary>
    public void OnBtnClearCacheClicked()
    {
        if (_clearing || _handingOver || _hotfixUpdater is { IsUpdating: true } || _completedPackageUpdater is { IsUpdating: true }) return;
        if (ClearCacheAsked) return;
        _coveredQuestion = ConfirmWindow.GetPanel() is { IsOpened: true } open ? open.Context : null;
        _clearQuestion = new ConfirmWindow.ConfirmContext
        {
            Text = Localize?.GetText("ID_HOTFIX_CLEAR_CACHE_CONFIRM"),
            callback = OnClearCacheConfirm,
        };
        ConfirmWindow.Open(_clearQuestion);
    }

    public void OnClearCacheConfirm(bool confirmed)
    {
        _clearQuestion = null;
        object? covered = _coveredQuestion;
        _coveredQuestion = null;
        bool quitIfRefused = _quitIfClearRefused;
        _quitIfClearRefused = false;
        if (confirmed) ClearCacheAndQuit();
        else if (quitIfRefused) Quit();
        else if (covered != null) ConfirmWindow.Open(covered);
    }

    /// <summary>The clear-cache question is on screen, unanswered.</summary>
    internal bool ClearCacheAsked =>
        _clearQuestion != null && ConfirmWindow.GetPanel() is { IsOpened: true } panel && ReferenceEquals(panel.Context, _clearQuestion);

    /// <summary>
    /// Holds the start sequence while a question of the updater is open (the clear-cache question, or the back
    /// key's quit question), so that neither an updater's own dialog, which takes the same window, nor the
    /// hand-over, whose end destroys every updater window, takes the question away unanswered. A question whose
    /// window object is gone (destroyed with its scene) can no longer be answered and holds nothing.
    /// </summary>
    private static IEnumerator WaitForOpenQuestion()
    {
        if (!QuestionOnScreen()) yield break;
        Logger.Info(LogTag, "The start-up waits for the answer to the open question.");
        while (QuestionOnScreen()) yield return null;
    }

    private static bool QuestionOnScreen() => ConfirmWindow.GetPanel() is { IsOpened: true } panel && EngineObject.IsAlive(panel.GameObject);

    /// <summary>
    /// Deletes the owned persistent directories and tells the user to restart; the message's OK quits. Nothing
    /// may read the folders while they go: the start sequence is stopped first (an expansion running stops after
    /// its current container, the patchers are destroyed), a game scene already loading or running is asked to
    /// stop its start-up and is unloaded, and another client preparing the same folder is waited for. Without
    /// any of that the folders are deleted at once.
    /// </summary>
    public void ClearCacheAndQuit()
    {
        if (_clearing) return;
        _clearing = true;
        StartRoutine(ClearCacheRoutine());
    }

    private IEnumerator ClearCacheRoutine()
    {
        Logger.Info(LogTag, "Clear cache: the start-up stops.");
        StopRoutine(_startRoutine);
        _startRoutine = null;
        // The field stays set while the worker finishes, so that a tear-down meanwhile still destroys it.
        if (_decompressor is { } decompressor)
        {
            yield return decompressor.DestroyAsync();
            _decompressor = null;
        }
        DestroyUpdaters();
        if (_gameLoad != null)
        {
            while (!_gameLoad.IsDone) yield return null;
            yield return StopGame();
        }

        yield return TakeContentLock();
        SafeDeletePersistentDirectory(_settings.persistentHotfixDir);
        SafeDeletePersistentDirectory(_settings.externalVpkPersistentDir);
        SafeDeletePersistentDirectory(_settings.decompressPersistentDir);
        // An expansion stopped part way leaves its staging folder beside the decompress directory; it goes too.
        if (!string.IsNullOrEmpty(_settings.decompressPersistentDir))
        {
            string staging = _settings.decompressPersistentDir.TrimEnd('/') + Decompressor.StagingSuffix;
            if (Directory.Exists(PathUtils.Combine(PathUtils.PersistentDataPath, staging))) SafeDeletePersistentDirectory(staging);
        }
        SafeDeletePersistentDirectory(_settings.completedExternalVpkPersistentDir);
        ReleaseContentLock();
        MessageWindow.Open(new MessageWindow.MessageContext
        {
            Text = Localize?.GetText("ID_HOTFIX_RESTART_AFTER_CLEAR_CONFIRM"),
            callback = Quit,
        });
    }

    /// <summary>
    /// Asks the game (its object "Game") to stop its start-up, waits for its answer and unloads scene "Game", so
    /// that its managers have closed the packages they read before the folders go.
    /// </summary>
    private IEnumerator StopGame()
    {
        GameObject? game = GameObject.Find(GameSceneName);
        if (game != null && Array.Exists(game.GetComponents<ScriptBehaviour>(), b => b.GetType().GetMethod(ClearCacheRequest, Type.EmptyTypes) != null))
        {
            _gameStopped = false;
            game.SendMessage(ClearCacheRequest);
            while (!_gameStopped) yield return null;
        }

        if (Scenes.GetSceneByName(GameSceneName).IsLoaded)
        {
            SceneOperation? unload = Scenes.UnloadSceneAsync(GameSceneName);
            if (unload != null) yield return unload;
        }
        Logger.Info(LogTag, "Clear cache: scene \"" + GameSceneName + "\" is unloaded.");
    }

    /// <summary>
    /// Deletes one directory below the persistent-data directory, never raising. A rooted name, one with ".."
    /// parts or one that names the persistent-data directory itself (".") is refused: the settings name
    /// directories inside the persistent-data directory only.
    /// </summary>
    public static void SafeDeletePersistentDirectory(string? dir)
    {
        if (string.IsNullOrEmpty(dir)) return;
        string path = PathUtils.Combine(PathUtils.PersistentDataPath, dir);
        try
        {
            if (!IsBelowPersistentDirectory(dir))
            {
                Logger.Error(LogTag, "Delete persistent directory refused, not below the persistent-data directory: {0}", dir);
                return;
            }

            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else Logger.Info(LogTag, "Persistent directory does not exist, skip: " + path);
        }
        catch (Exception e)
        {
            Logger.Error(LogTag, "Delete persistent directory failed: {0}, exception: {1}", path, e);
        }
    }

    /// <summary>
    /// Whether a directory setting names a directory strictly below the persistent-data directory (the
    /// confined-name rule: not rooted, no "." or ".." parts), not that directory itself, which holds every other
    /// stored folder.
    /// </summary>
    internal static bool IsBelowPersistentDirectory(string? dir) =>
        ConfinedPath.ResolveDirectory(ConfinedPath.FullRoot(PathUtils.PersistentDataPath), dir) != null;

    /// <summary>
    /// Starts the crash reporter when the configuration names its application id: the channel, the installed
    /// engine version, debug mode below release 1, and the handler of unhandled errors.
    /// </summary>
    private void StartCrashReporter()
    {
        if (_config == null || string.IsNullOrEmpty(_config.crashReportAppId))
        {
            return;
        }

        CrashReport.ConfigDefault(_config.channel ?? string.Empty, _hotfixUpdater?.EngineVersion ?? string.Empty, string.Empty, 0);
        CrashReport.Init(_config.crashReportAppId);
        CrashReport.SetDebugMode(_config.release < 1);
        CrashReport.EnableExceptionHandler();
    }

    public void RegisterOrbiCallback() => OrbiApi.OnCallback.AddListener(_orbiHandler);

    public void UnregisterOrbiCallback() => OrbiApi.OnCallback.RemoveListener(_orbiHandler);

    private void OnOrbiCallback(string eventName, string? message)
    {
        if (eventName != "InitFail") return;
        string code = InitFailCode(message);
        string format = Localize?.GetText("ID_GAME_INIT_FAILED") ?? string.Empty;
        MessageWindow.Open(new MessageWindow.MessageContext { Text = SafeFormat(format, code), callback = Quit });
    }

    /// <summary>The "code" member of a JSON object as text; "-1" otherwise (with a warning when it is no object).</summary>
    public static string InitFailCode(string? message)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(message ?? string.Empty);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The message is not a JSON object.");
            if (!doc.RootElement.TryGetProperty("code", out JsonElement code)) return "-1";
            return code.ValueKind == JsonValueKind.String ? code.GetString() ?? "-1" : code.GetRawText();
        }
        catch (JsonException e)
        {
            Logger.Warning(LogTag, "Deserialize error message failed: {0}, exception: {1}", message, e);
            return "-1";
        }
    }

    protected override void OnDestroyed()
    {
        ReleaseContentLock();
        _decompressor?.Destroy();
        _decompressor = null;
        DestroyUpdaters();
        // The updater's texts go with it: a destroyed localisation left installed would make every text shown
        // after the hand-over throw, so it is taken out unless the game has installed its own meanwhile.
        if (ReferenceEquals(UICustomSetting.Localization, Localize)) UICustomSetting.Localization = null;
        if (Localize is Localization localization) localization.Destroy();
        Localize = null;
        ResourceManager?.Destroy();
        ResourceManager = null;
        UnregisterOrbiCallback();
        UiRoot = null;
    }

    protected override void OnApplicationQuitting()
    {
        RunaLogger.Close();
        UICustomSetting.Localization = null;
        UICustomSetting.SpriteLoader = null;
    }
}
