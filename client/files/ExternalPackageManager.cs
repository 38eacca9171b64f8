/*
 * Runs the background download of an optional package by steering a patcher and turning its update
 * events into flags, public events and delayed retries. OnCreate builds the patcher only when the
 * game config enables it and both version manifests load, then starts its Initialize routine on a
 * hidden invoker object. Callers drive it with CheckUpdate, StartDownload and the pause and resume
 * calls, and the outcome comes back through OnUpdateEvent. Failures go through Delay to
 * ReCheckVersion or ReCheckManifest, which count them in Retry. Without a patcher the commands
 * reach nothing and the queries fall back to fixed values.
 */
using System.Net;
using nLoom.Core.Base;
using nLoom.Core.Behaviours;
using nLoom.Core.Loggers;
using nLoom.Core.Patch;
using nLoom.Core.Utils;
using RunaEngine;

namespace Game.Files;

/// <summary>The external package's download, as the scripts drive it.</summary>
public interface IExternalPackageManager
{
    /// <summary>
    /// Gives no result of its own: the outcome shows later as IsReadyToUpdate, or as IsUpToDate
    /// together with OnUpdateFinished.
    /// </summary>
    void CheckUpdate();

    void StartDownload();

    void CancelDownload();

    void PauseDownload();

    void ResumeDownload();

    bool IsAllDownloaded();

    bool IsDownloading();

    bool IsValidating();

    bool IsStarted();

    bool IsPaused();

    /// <summary>
    /// Null means that no local manifest is loaded; an empty list means that one is loaded but has
    /// no completed file.
    /// </summary>
    List<string>? GetDownloadedFiles();

    /// <summary>
    /// Raised both when a check finds the package current and when a download completes, with
    /// IsUpToDate already true.
    /// </summary>
    event Action? OnUpdateFinished;

    event Action? OnDownloadStarted;

    event Action? OnDownloadPaused;

    event Action? OnDownloadResumed;

    event Action? OnValidationStarted;

    event Action? OnCheckVersionFailed;

    event Action? OnCheckManifestFailed;

    ulong DownloadedSize { get; }

    ulong TotalSize { get; }

    float DownloadedPercent { get; }

    bool IsUpToDate { get; }

    bool IsReadyToUpdate { get; }

    int ValidatedCount { get; }

    int ValidateTotal { get; }
}

/// <summary>
/// Fetches the optional external package in the background, through a patcher of its own, while the player is in
/// the game. The package belongs to the assets version shipped with the application (not the patched one). A
/// failed version or manifest step is tried again after <see cref="DelayDuration"/> seconds, at most
/// <see cref="MostRetryTimes"/> times in all; the counters are never reset, so a later failure of the same kind
/// raises its failure event after the delay at once. Main thread only.
/// </summary>
public sealed class ExternalPackageManager : BaseObject<IFileManager>, IExternalPackageManager
{
    public const string HotfixServerPreReleasePrefKey = "HotfixServerPreRelease";

    public const float DelayDuration = 2.0f;

    public const int MostRetryTimes = 5;

    public const string InvokerName = "ExternalPackageManagerInvoker";

    private IFileManager? _fileManager;
    private IExternalPatcher? _patcher;
    /// <summary>
    /// Stays false when there is no GameApp or its config switches the package off; IsAllDownloaded
    /// then answers true, so nobody waits for the package.
    /// </summary>
    private bool _enable;
    private GameObject? _invoker;
    /// <summary>
    /// Runs the patcher's Initialize routine and the delayed retries; null before OnCreate and
    /// after OnDestroy, when Delay drops its action.
    /// </summary>
    private MethodInvoker? _methodInvoker;
    /// <summary>
    /// Set by the hash events. IsValidating combines it with IsUpToDate, so completion ends the
    /// validating state without this flag being touched.
    /// </summary>
    private bool _validating;
    /// <summary>
    /// Shared by version download and version parse failures.
    /// </summary>
    private int _checkVersionFailedTimes;
    /// <summary>
    /// Shared by manifest download, manifest parse, file download and hash failures: two parse
    /// errors and two hash errors make 4, so the next failure of any of these kinds raises
    /// OnCheckManifestFailed.
    /// </summary>
    private int _checkManifestFailedTimes;

    /// <summary>Makes the patcher from its options; tests put a fake here.</summary>
    internal static Func<PatchOptions, IExternalPatcher> PatcherFactory { get; set; } = options => new ExternalPatcher(new PatcherV1(options));

    /// <summary>Files a trace report of the given name; tests record them here.</summary>
    internal static Action<string> Trace { get; set; } = name => TraceReporter.Instance.AddReport(name, string.Empty);

    public bool IsUpToDate { get; private set; }

    public bool IsReadyToUpdate { get; private set; }

    /// <summary>
    /// Holds the value of the last progression event, whereas TotalSize is read from the patcher at
    /// each call.
    /// </summary>
    public ulong DownloadedSize { get; private set; }

    public event Action? OnUpdateFinished;

    public event Action? OnDownloadStarted;

    public event Action? OnDownloadPaused;

    public event Action? OnDownloadResumed;

    public event Action? OnValidationStarted;

    public event Action? OnCheckVersionFailed;

    public event Action? OnCheckManifestFailed;

    public ulong TotalSize => _patcher?.TotalSize ?? 0;

    /// <summary>1 until a size is known (and without a patcher); else the downloaded share, worked out in decimals.</summary>
    public float DownloadedPercent
    {
        get
        {
            // Read once so that the zero test and the division use the same number. 50 of 200
            // bytes gives 0.25; dividing the two ulongs directly would truncate to 0.
            ulong total = TotalSize;
            return _patcher == null || total == 0 ? 1f : (float)((decimal)DownloadedSize / total);
        }
    }

    public float DownloadSpeed => _patcher?.DownloadSpeed ?? 0f;

    public int ValidatedCount => _patcher?.HashNum ?? 0;

    public int ValidateTotal => _patcher?.HashTotal ?? 0;

    protected override void OnCreate(IFileManager fileManager)
    {
        _fileManager = fileManager;
        _enable = fileManager.GameApp?.GetGameConfig().enableExternalVpk ?? false;
        if (_enable) InitialPatcher();
        _invoker = new GameObject(InvokerName) { HideFlags = HideFlags.HideInHierarchy | HideFlags.NotEditable };
        // The download goes on while scenes change, so the object that runs its routine and
        // retries must outlive a scene load.
        EngineObject.KeepAcrossSceneLoads(_invoker);
        _methodInvoker = _invoker.AddComponent<MethodInvoker>();
        // The patcher is null when the package is off or InitialPatcher gave up. The invoker has
        // to exist by now because it runs the routine.
        if (_patcher != null) _methodInvoker.StartRoutine(_patcher.Initialize());
    }

    protected override void OnDestroy()
    {
        if (_invoker != null) EngineObject.Destroy(_invoker);
        _invoker = null;
        _methodInvoker = null;
        // Released before the field is cleared; a retry that still fires afterwards finds no
        // patcher to call.
        _patcher?.Release();
        _fileManager = null;
        _patcher = null;
    }

    private void InitialPatcher()
    {
        // Reached only with _enable true, which implies a non-null GameApp, so the null-forgiving
        // reads hold.
        GameSettings settings = _fileManager!.GameApp!.GetGameSettings();
        string persistent = PathUtils.PersistentDataPath;
        string remotePath = PathUtils.Combine([persistent, settings.persistentHotfixDir ?? string.Empty, settings.versionManifest ?? string.Empty]);
        var remote = new VersionManifest();
        remote.ParseVersion(remotePath);
        // Giving up here leaves _patcher null: CheckUpdate and StartDownload do nothing, and
        // IsAllDownloaded stays false because the package is still enabled.
        if (!remote.VersionLoaded)
        {
            Logger.Error(LogTagDef.Game, "Load remote version manifest failed: {0}", remotePath);
            return;
        }

        string shippedPath = PathUtils.Combine(PathUtils.StreamingAssetsPath, settings.versionManifest ?? string.Empty);
        var shipped = new VersionManifest();
        shipped.ParseVersion(shippedPath);
        if (!shipped.VersionLoaded)
        {
            Logger.Error(LogTagDef.Game, "Load streaming asset version manifest failed: {0}", shippedPath);
            return;
        }

        // The manifest in the persistent directory supplies the server address, the shipped one
        // the assets version. With directory "ext", version 7 and file "v.json", the version
        // address is the server address followed by ext/7/v.json.
        string cdn = remote.cdnUrl;
        string assetsVersion = shipped.AssetsVersion.ToString();
        string cdnDir = settings.externalVpkCdnDir ?? string.Empty;
        string versionFile = settings.externalVpkVersionFile ?? string.Empty;
        var options = new PatchOptions
        {
            versionUrl = PathUtils.Combine([cdn, cdnDir, assetsVersion, versionFile]),
            storagePath = PathUtils.Combine(persistent, settings.externalVpkPersistentDir ?? string.Empty),
            versionFilename = versionFile,
            manifestFilename = settings.externalVpkManifestFile ?? string.Empty,
            deleteCacheOutOfDate = true,
        };
        IExternalPatcher patcher = PatcherFactory(options);
        try
        {
            patcher.CdnUrl = PathUtils.Combine([cdn, cdnDir, assetsVersion]);
        }
        catch (WebException e)
        {
            // The patcher fetches only from addresses it trusts; a version file naming another leaves the package off.
            Logger.Error(LogTagDef.Game, "External package address refused: {0}", e.Message);
            // The field is not assigned yet, so OnDestroy could not release this patcher.
            patcher.Release();
            return;
        }

        patcher.OnUpdateEvent += OnUpdateEvent;
        // The confirmation is answered by calling the continuation at once, so an update asks the
        // player nothing and the ulong argument is ignored.
        patcher.OnUpdateConfirm = static (_, continuation) => continuation();
        _patcher = patcher;
    }

    public void CheckUpdate() => _patcher?.CheckUpdate();

    /// <summary>
    /// Does nothing for a missing or up-to-date patcher. Retries call StartUpdate on the patcher
    /// directly, so OnDownloadStarted and the trace mark a caller's request and are not repeated
    /// for each try.
    /// </summary>
    public void StartDownload()
    {
        if (_patcher == null || _patcher.UpdateState == UpdateState.UP_TO_DATE) return;
        _patcher.StartUpdate();
        OnDownloadStarted?.Invoke();
        Trace(TraceReporter.ExternalPackageDownloadStart);
    }

    public void CancelDownload() => _patcher?.Stop();

    /// <summary>
    /// The event and the trace are issued whether or not there is a patcher; IsPaused is the call
    /// that asks the patcher.
    /// </summary>
    public void PauseDownload()
    {
        _patcher?.Pause();
        OnDownloadPaused?.Invoke();
        Trace(TraceReporter.ExternalPackageDownloadPause);
    }

    public void ResumeDownload()
    {
        _patcher?.Resume();
        OnDownloadResumed?.Invoke();
        Trace(TraceReporter.ExternalPackageDownloadResume);
    }

    public bool IsAllDownloaded() => !_enable || IsUpToDate;

    public bool IsDownloading() => _patcher != null && _patcher.UpdateState == UpdateState.UPDATING;

    public bool IsValidating() => !IsUpToDate && _validating;

    /// <summary>
    /// True without a patcher; with one, true as soon as its state leaves UNCHECKED, which includes
    /// UP_TO_DATE.
    /// </summary>
    public bool IsStarted() => _patcher == null || _patcher.UpdateState != UpdateState.UNCHECKED;

    public bool IsPaused() => _patcher != null && _patcher.IsPaused;

    /// <summary>
    /// The completed files of the local manifest, each as the external directory + "/" + its name, relative to the
    /// persistent data directory. (The manifest reader refuses a manifest whose names would leave the directory.)
    /// </summary>
    public List<string>? GetDownloadedFiles()
    {
        Manifest? manifest = _patcher?.GetLocalManifest();
        if (manifest == null || !manifest.Loaded) return null;
        string dir = _fileManager?.GameApp?.GetGameSettings().externalVpkPersistentDir ?? string.Empty;
        // For directory "ext" and file "a.vpk" the entry is ext/a.vpk; FileManager puts the
        // persistent data path in front before mounting it.
        return manifest.GetSucceedDownloadedAssets().Select(asset => dir + "/" + asset.fileName).ToList();
    }

    /// <summary>
    /// A code that needs no action still needs its own case, because the default throws back into
    /// the patcher's event call.
    /// </summary>
    private void OnUpdateEvent(UpdateEvent e)
    {
        switch (e.Code)
        {
            case UpdateEvent.EventCode.ERROR_NO_LOCAL_MANIFEST:
                break;
            case UpdateEvent.EventCode.ERROR_DOWNLOAD_VERSION:
                Logger.Error(LogTagDef.Game, "Download external package version file failed.");
                Delay(ReCheckVersion);
                break;
            case UpdateEvent.EventCode.ERROR_PARSE_VERSION:
                Logger.Error(LogTagDef.Game, "Parse external package version file failed.");
                Delay(ReCheckVersion);
                break;
            // From the manifest step on, a failure is answered with StartUpdate; the version
            // failures above go back to CheckUpdate.
            case UpdateEvent.EventCode.ERROR_DOWNLOAD_MANIFEST:
                Logger.Error(LogTagDef.Game, "Download external package manifest file failed.");
                Delay(ReCheckManifest);
                break;
            case UpdateEvent.EventCode.ERROR_PARSE_MANIFEST:
                Logger.Error(LogTagDef.Game, "Parse external package manifest file failed.");
                Delay(ReCheckManifest);
                break;
            // Finding a version does not start the download: it sets IsReadyToUpdate, and the
            // caller has to call StartDownload.
            case UpdateEvent.EventCode.NEW_ASSETS_VERSION_FOUND:
            case UpdateEvent.EventCode.NEW_GAME_VERSION_FOUND:
                Logger.Info(LogTagDef.Game, "New version of external package found, engine version: {0}, assets version: {1}",
                    _patcher!.RemoteEngineVersion, _patcher.RemoteAssetsVersion);
                IsReadyToUpdate = true;
                break;
            case UpdateEvent.EventCode.ALREADY_UP_TO_DATE:
                Logger.Info(LogTagDef.Game, "External package is up to date, engine version: {0}, assets version: {1}",
                    _patcher!.EngineVersion, _patcher.AssetsVersion);
                // Set before the event so that a handler reading IsUpToDate or IsAllDownloaded
                // sees the finished state.
                IsUpToDate = true;
                OnUpdateFinished?.Invoke();
                break;
            case UpdateEvent.EventCode.UPDATE_PROGRESSION:
                DownloadedSize = e.DownloadedSize;
                break;
            case UpdateEvent.EventCode.ASSET_UPDATED:
                break;
            case UpdateEvent.EventCode.ERROR_DOWNLOAD_FAILED:
                Trace(TraceReporter.ExternalPackageDownloadFileError);
                Delay(ReCheckManifest);
                break;
            case UpdateEvent.EventCode.UPDATE_FINISHED:
                Logger.Info(LogTagDef.Game, "External package update finished.");
                IsUpToDate = true;
                OnUpdateFinished?.Invoke();
                Trace(TraceReporter.ExternalPackageValidationFinished);
                break;
            case UpdateEvent.EventCode.UPDATE_FAILED:
                break;
            case UpdateEvent.EventCode.HASH_START:
                _validating = true;
                Trace(TraceReporter.ExternalPackageValidationStart);
                OnValidationStarted?.Invoke();
                break;
            // Sets the flag again but raises nothing, so OnValidationStarted comes only from
            // HASH_START.
            case UpdateEvent.EventCode.HASH_PROGRESSION:
                _validating = true;
                break;
            case UpdateEvent.EventCode.ERROR_HASH_VALIDATION_FAILED:
                Delay(ReCheckManifest);
                Trace(TraceReporter.ExternalPackageValidationError);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(e), e.Code, "Unknown update event code.");
        }
    }

    /// <summary>
    /// The failure is counted when the delayed action runs, not when the patcher reports it.
    /// </summary>
    private void Delay(Action action)
    {
        if (_methodInvoker != null) _methodInvoker.DelayInvoke(DelayDuration, action);
    }

    /// <summary>
    /// The event's handlers are read when the delay is over, so one added during the wait is still
    /// called. The lambda looks up _patcher at that moment too.
    /// </summary>
    private void ReCheckVersion() => Retry(ref _checkVersionFailedTimes, OnCheckVersionFailed, () => _patcher?.CheckUpdate());

    private void ReCheckManifest() => Retry(ref _checkManifestFailedTimes, OnCheckManifestFailed, () => _patcher?.StartUpdate());

    // Counts the failure; from the fifth on the failure event is raised instead of another try.
    private static void Retry(ref int failedTimes, Action? failed, Action retry)
    {
        // Counts 1 to 4 run the retry; the fifth makes 5 >= 5 and raises the event, so one counter
        // allows four retries.
        if (++failedTimes >= MostRetryTimes) failed?.Invoke();
        else retry();
    }
}
