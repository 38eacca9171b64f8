using System.Collections;
using nLoom.Core.Loggers;
using nLoom.Core.Patch;
using nLoom.Core.Utils;

namespace Hotfix.Updater;

/// <summary>
/// Keeps the optional completed package up to date. Its content sits on the hotfix content server under a
/// directory keyed by the shipped assets version, so its address is built from the version file the hotfix
/// updater has just downloaded.
/// </summary>
public sealed class CompletedPackageUpdater : UpdaterBase
{
    // Shared with the patcher, which reads versionUrl only when it starts the version download.
    private PatchOptions? _patchOptions;
    private string _saAssetsVersion = string.Empty;

    protected override IEnumerator OnCreate()
    {
        yield return ReadAssetsVersionInStreamingAssets();
    }

    protected override bool OnCheckVersionVote()
    {
        if (IsCompletedPackageEnabled())
        {
            Logger.Info(LogTag, "Completed package enabled, start checking version..");
            return true;
        }

        Logger.Info(LogTag, "Completed package does not enabled, skip checking version..");
        return false;
    }

    protected override void OnCheckVersion()
    {
        string cdn = GetCdnUrl();
        LazyInitPatchOptions().versionUrl = PathUtils.Combine(cdn, GetHotfixApp().Settings.completedExternalVpkVersionFile ?? string.Empty);
        GetPatcher().CdnUrl = cdn;
        TraceReporter.Instance.AddReport(TraceReporter.CheckCompletedPackageVersion, string.Empty);
    }

    // Without a local manifest the start sequence cannot go on; the user gets the same message that leads out of
    // the application as with the hotfix content, not a silent stop.
    protected override void OnNoLocalManifestError() => ReDownload(GetLocalizedText(GetConfiguration().Texts.NoLocalManifest), string.Empty);

    protected override void OnAlreadyUpToDate()
    {
        Logger.Info(LogTag, "Completed package is up to date!");
        GetHotfixWindow().ShowProgress(false);
        GetHotfixWindow().StartingUp();
    }

    protected override void OnNewAssetsVersionFound() => StartDownload();

    protected override void OnNewGameVersionFound() => StartDownload();

    protected override void OnUpdateFinished()
    {
        TraceReporter.Instance.AddReport(TraceReporter.DownloadCompletedPackageFinished, string.Empty);
        GetHotfixWindow().StartingUp();
    }

    protected override void OnConfirmedUpdate() => TraceReporter.Instance.AddReport(TraceReporter.DownloadCompletedPackageStart, string.Empty);

    protected override PatchOptions GetPatchOptions() => LazyInitPatchOptions();

    protected override UpdaterConfiguration GetConfiguration()
    {
        var configuration = new UpdaterConfiguration();
        configuration.Texts.NewAssetsVersionFound = "ID_HOTFIX_MSG_NEW_COMPLETED_ASSETS_VERSION_FOUND";
        configuration.Texts.UpdateFinished = "ID_HOTFIX_MSG_COMPLETED_PACKAGE_UPDATE_FINISHED";
        return configuration;
    }

    public bool IsCompletedPackageEnabled() => GetHotfixApp().Config.enableCompletedExternalVpk;

    /// <summary>The assets version of the shipped version file, as dotted text (known once created).</summary>
    public string ShippedAssetsVersion => _saAssetsVersion;

    public PatchOptions LazyInitPatchOptions()
    {
        if (_patchOptions != null) return _patchOptions;
        HotfixSettings settings = GetHotfixApp().Settings;
        _patchOptions = new PatchOptions
        {
            storagePath = PathUtils.Combine(PathUtils.PersistentDataPath, settings.completedExternalVpkPersistentDir ?? string.Empty),
            versionUrl = string.Empty,
            versionFilename = settings.completedExternalVpkVersionFile ?? string.Empty,
            manifestFilename = settings.completedExternalVpkManifestFile ?? string.Empty,
            deleteCacheOutOfDate = true,
        };
        return _patchOptions;
    }

    /// <exception cref="FileNotFoundException">The shipped version file did not load.</exception>
    public IEnumerator ReadAssetsVersionInStreamingAssets()
    {
        string path = PathUtils.NormalizeLocalFileURL(PathUtils.Combine(PathUtils.StreamingAssetsPath, GetHotfixApp().Settings.versionManifest ?? string.Empty));
        var manifest = new VersionManifest();
        yield return manifest.ParseVersionAsync(path);
        if (!manifest.VersionLoaded) throw new FileNotFoundException("Load streaming asset version manifest failed", path);
        _saAssetsVersion = manifest.AssetsVersion.ToString();
    }

    /// <summary>The completed package's address: the hotfix version file's content address, its directory, the shipped assets version.</summary>
    /// <exception cref="FileNotFoundException">The hotfix updater's version file did not load.</exception>
    public string GetCdnUrl()
    {
        HotfixSettings settings = GetHotfixApp().Settings;
        string path = PathUtils.Combine(PathUtils.PersistentDataPath, settings.persistentHotfixDir ?? string.Empty, settings.versionManifest ?? string.Empty);
        var manifest = new VersionManifest();
        manifest.ParseVersion(path);
        if (!manifest.VersionLoaded) throw new FileNotFoundException("Load remote version manifest failed", path);
        return PathUtils.Combine(manifest.cdnUrl, settings.completedExternalVpkCdnDir ?? string.Empty, _saAssetsVersion);
    }

    /// <summary>Starts the patcher's update without touching the window.</summary>
    public void StartDownload() => GetPatcher().StartUpdate();
}
