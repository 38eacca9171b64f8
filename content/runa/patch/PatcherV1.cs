using System.Collections;
using System.Net;
using nLoom.Core.Download;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using nLoom.Core.Utils;
using RunaEngine;

namespace nLoom.Core.Patch;

/// <summary>
/// Keeps a storage folder in step with a content server. It picks the manifest usable now (shipped or cached),
/// fetches the version file, then on request the server's manifest, downloads the files that changed, verifies
/// their digests and makes the new manifest the cached one. Progress and outcomes arrive as <see cref="UpdateEvent"/>s;
/// <see cref="UpdateState"/> tells where it stands. Main thread only.
/// <para>
/// Nothing in storage is ever half written: a file is downloaded under a temporary name beside its target
/// (<see cref="StagingSuffix"/>) and moved into place only once every file of the update has matched its digest;
/// files the new manifest drops are deleted at that moment too. The temporary manifest ("…tmp") records every
/// file's state after each step, so an interrupted update resumes file by file in a later run, and both manifests
/// are replaced by renames. Since the content holds scripts, the patcher fetches only over https, from a
/// loopback address, or from local files.
/// </para>
/// </summary>
public sealed class PatcherV1
{
    /// <summary>Least spacing of progress events during transfers, seconds of real time.</summary>
    public const float UpdateProgressInterval = 0.2f;

    /// <summary>Appended to a downloaded file's name until it has been verified and moved into place.</summary>
    public const string StagingSuffix = ".patching";

    /// <summary>Renames of a commit that run at once.</summary>
    private const int CommitMoveThreads = 4;

    /// <summary>Why a file whose path leads out of storage is neither fetched nor moved into place.</summary>
    private const string LinkedOutOfStorage = "the path leaves the storage folder through a symbolic link";

    private readonly string _cacheManifestPath;
    private readonly string _cacheVersionPath;
    private readonly Dictionary<string, ulong> _downloadedSize = new(StringComparer.Ordinal);
    private readonly DownloadManager _downloadManager;
    private readonly PatchOptions _options;
    private readonly VersionManifest _remoteVersion = new();
    private readonly string _storagePath;
    private readonly string _storageRoot;
    private readonly Manifest _tempManifest = new();
    private readonly string _tempManifestPath;
    private readonly UpdateRecordWriter _record;
    private List<AssetInfo> _downloadUnits = new();
    private List<AssetInfo> _failedUnits = new();
    private HashChecker? _hashChecker;
    private Manifest _localManifest = new();
    private Manifest? _remoteManifest = new();
    private int _totalToDownload;
    private int _totalWaitToDownload;
    private string _cdnUrl = string.Empty;
    private float _lastUpdateTime;
    private bool _initialized;

    // A batch, its confirmation and its verification belong to one run of the update; Stop starts a new one, so
    // that callbacks of the old run are ignored.
    private int _run;
    private bool _verifying;
    private bool _confirming;

    public PatcherV1(PatchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _storagePath = new VFSPath(options.storagePath).AsDirectory().GetValue();
        Directory.CreateDirectory(_storagePath);
        _storageRoot = ConfinedPath.FullRoot(_storagePath);
        _cacheManifestPath = _storagePath + options.manifestFilename;
        _cacheVersionPath = _storagePath + options.versionFilename;
        _tempManifestPath = _storagePath + options.manifestFilename + ".tmp";
        _record = new UpdateRecordWriter(_tempManifestPath);
        _downloadManager = DownloadManager.Create("PatcherV1 Download Manager");
        _downloadManager.Timeout = options.timeout;
    }

    /// <summary>Asked before a planned batch starts (not before a retry): the bytes to fetch and the action that starts it.</summary>
    public Action<ulong, Action>? OnUpdateConfirm { get; set; }

    public event Action<UpdateEvent>? OnUpdateEvent;

    public UpdateState UpdateState { get; private set; } = UpdateState.UNCHECKED;

    /// <summary>Bytes to download in the current batch.</summary>
    public ulong TotalSize { get; private set; }

    public bool IsPaused => _downloadManager.IsPaused;

    public float DownloadSpeed => _downloadManager.Speed;

    public int HashNum => _hashChecker == null ? 0 : _hashChecker.HashNum;

    public int HashTotal => _hashChecker == null ? 0 : _hashChecker.HashTotal;

    /// <summary>The files whose digest did not match in the last verification; 0 before the first.</summary>
    public int HashFailedNum => _hashChecker == null ? 0 : _hashChecker.HashFailedNum;

    public string EngineVersion => _localManifest.EngineVersion.ToString();

    public string AssetsVersion => _localManifest.AssetsVersion.ToString();

    public string RemoteEngineVersion => _remoteVersion.EngineVersion.ToString();

    public string RemoteAssetsVersion => _remoteVersion.AssetsVersion.ToString();

    /// <summary>
    /// The content address: the one set, or else the version file's (when it names one) or the options', joined with
    /// <see cref="PatchOptions.cdnDir"/>; worked out once.
    /// </summary>
    /// <exception cref="WebException">No address is known, or it is neither https, loopback nor a local file.</exception>
    public string CdnUrl
    {
        get
        {
            if (!string.IsNullOrEmpty(_cdnUrl))
            {
                return _cdnUrl;
            }

            string url = ComposeCdnUrl();
            RequireAllowedAddress(url);
            _cdnUrl = url;
            return url;
        }

        set
        {
            if (!string.IsNullOrEmpty(value))
            {
                RequireAllowedAddress(value);
            }

            _cdnUrl = value;
        }
    }

    /// <summary>Where a newer application can be had, from the version file; empty when it names none.</summary>
    public string DownloadUrl => _remoteVersion.VersionLoaded && !string.IsNullOrEmpty(_remoteVersion.downloadUrl) ? _remoteVersion.downloadUrl : string.Empty;

    public Manifest GetLocalManifest() => _localManifest;

    public VersionManifest GetRemoteVersionManifest() => _remoteVersion;

    /// <summary>Whether the patcher fetches from <paramref name="url"/>: https, http to a loopback host, or a local file.</summary>
    public static bool IsAllowedAddress(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (Path.IsPathRooted(url))
        {
            return true;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return false;
        }

        return uri.Scheme == Uri.UriSchemeHttps || uri.IsFile || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }

    /// <summary>Chooses the local manifest (cached or shipped) and loads the temporary manifest of an interrupted update.</summary>
    public IEnumerator Initialize()
    {
        Manifest? cached = null;
        if (File.Exists(_cacheManifestPath))
        {
            Logger.Info(PatchConst.LogTag, "Cache manifest found at path: {0}, parsing..", _cacheManifestPath);
            cached = new Manifest();
            cached.Parse(_cacheManifestPath);
            if (!cached.Loaded)
            {
                File.Delete(_cacheManifestPath);
                cached = null;
            }
        }

        _localManifest = new Manifest();
        yield return _localManifest.ParseAsync(PathUtils.Combine(PathUtils.StreamingAssetsPath, _options.manifestFilename));
        if (!_localManifest.Loaded)
        {
            yield return _localManifest.ParseAsync(PathUtils.Combine(PathUtils.StreamingAssetsPath, _options.versionFilename));
        }

        Manifest shipped = _localManifest;
        if (shipped.Loaded && cached != null)
        {
            if (_options.deleteCacheOutOfDate && (shipped.GameVersionCompareTo(cached) != 0 || shipped.AssetsVersionCompareTo(cached) > 0))
            {
                Logger.Info(PatchConst.LogTag, "Local version(engine: {0} asset: {1}) greater than cache version(engine: {2} asset: {3}), deleting storage path: {4}..",
                    shipped.EngineVersion, shipped.AssetsVersion, cached.EngineVersion, cached.AssetsVersion, _storagePath);
                Directory.Delete(_storagePath, recursive: true);
                Directory.CreateDirectory(_storagePath);
            }
            else
            {
                Logger.Info(PatchConst.LogTag, "Cache version(engine: {0} asset: {1}) greater than local version(engine: {2} asset: {3}), switching to cache manifest..",
                    cached.EngineVersion, cached.AssetsVersion, shipped.EngineVersion, shipped.AssetsVersion);
                _localManifest = cached;
            }
        }
        else if (!shipped.Loaded && cached != null)
        {
            _localManifest = cached;
        }
        else if (!shipped.Loaded)
        {
            Logger.Info(PatchConst.LogTag, "Local manifest does not exist, generate default version..");
            _localManifest = Manifest.Default;
        }

        _record.Flush();
        if (File.Exists(_tempManifestPath))
        {
            _tempManifest.Parse(_tempManifestPath);
            if (!_tempManifest.Loaded)
            {
                File.Delete(_tempManifestPath);
            }
        }

        _initialized = true;
    }

    /// <summary>Fetches the version file when unchecked; otherwise announces the outcome of the check again.</summary>
    public void CheckUpdate()
    {
        if (!Guard())
        {
            return;
        }

        switch (UpdateState)
        {
            case UpdateState.UNCHECKED:
                DownloadVersion();
                break;
            case UpdateState.NEED_UPDATE:
            case UpdateState.FAIL_TO_UPDATE:
                Raise(UpdateEvent.EventCode.NEW_ASSETS_VERSION_FOUND);
                break;
            case UpdateState.UP_TO_DATE:
                Raise(UpdateEvent.EventCode.ALREADY_UP_TO_DATE);
                break;
            case UpdateState.NEED_FORCE_UPDATE:
                Raise(UpdateEvent.EventCode.NEW_GAME_VERSION_FOUND);
                break;
        }
    }

    /// <summary>Starts the update after a check that found one, or retries the files that failed.</summary>
    /// <exception cref="WebException">No usable content address (see <see cref="CdnUrl"/>).</exception>
    public void StartUpdate()
    {
        if (!Guard())
        {
            return;
        }

        switch (UpdateState)
        {
            case UpdateState.NEED_UPDATE:
            case UpdateState.NEED_FORCE_UPDATE:
                DownloadManifest();
                break;
            case UpdateState.FAIL_TO_UPDATE:
                Retry();
                break;
        }
    }

    public void Pause() => _downloadManager.Pause();

    public void Resume() => _downloadManager.Resume();

    /// <summary>
    /// Aborts every transfer and leaves a state to go on from: a stopped check or manifest download can be started
    /// again, an update still waiting for its confirmation is planned and asked again, and a stopped update ends in
    /// <see cref="UpdateState.FAIL_TO_UPDATE"/> with the files not yet arrived as failed, so
    /// <see cref="StartUpdate"/> fetches just those. No event is raised.
    /// </summary>
    public void Stop()
    {
        _downloadManager.RemoveAllDownloads();
        switch (UpdateState)
        {
            case UpdateState.DOWNLOADING_VERSION:
                UpdateState = UpdateState.UNCHECKED;
                break;
            case UpdateState.DOWNLOADING_MANIFEST:
                UpdateState = UpdateState.NEED_UPDATE;
                break;
            case UpdateState.UPDATING when _confirming:
                // Nothing was agreed to yet: the next start plans the update again and asks again.
                _run++;
                _confirming = false;
                UpdateState = UpdateState.NEED_UPDATE;
                break;
            case UpdateState.UPDATING:
                _run++;
                _verifying = false;
                foreach (AssetInfo unit in _downloadUnits)
                {
                    if (unit.downloadState is DownloadState.UNSTARTED or DownloadState.DOWNLOADING && !_failedUnits.Contains(unit))
                    {
                        _failedUnits.Add(unit);
                    }
                }

                SaveRecord(flush: true);
                UpdateState = UpdateState.FAIL_TO_UPDATE;
                break;
        }
    }

    /// <summary>Destroys the hash checker's and the download manager's objects.</summary>
    public void Release()
    {
        if (_hashChecker != null)
        {
            EngineObject.Destroy(_hashChecker.GameObject);
        }

        if (_downloadManager != null)
        {
            EngineObject.Destroy(_downloadManager.GameObject);
        }

        _record.Flush();
        _initialized = false;
    }

    private bool Guard()
    {
        if (!_initialized)
        {
            Logger.Error(PatchConst.LogTag, "Patcher has not initialized.");
            return false;
        }

        if (!_localManifest.Loaded)
        {
            Logger.Error(PatchConst.LogTag, "No local manifest file found.");
            Raise(UpdateEvent.EventCode.ERROR_NO_LOCAL_MANIFEST);
            return false;
        }

        return true;
    }

    private void DownloadVersion()
    {
        string url = _options.versionUrl;
        if (string.IsNullOrEmpty(url) && !string.IsNullOrEmpty(_options.cdnUrl))
        {
            url = PathUtils.Combine(_options.cdnUrl, _options.cdnDir ?? string.Empty, _options.versionFilename);
        }

        if (string.IsNullOrEmpty(url))
        {
            Logger.Error(PatchConst.LogTag, "Version url is empty, versionUrl or cdnUrl must be specified first!");
            return;
        }

        if (!IsAllowedAddress(url))
        {
            Logger.Error(PatchConst.LogTag, RefusedAddress(url));
            Raise(UpdateEvent.EventCode.ERROR_DOWNLOAD_VERSION);
            return;
        }

        Logger.Info(PatchConst.LogTag, "Start to download version file: {0}, to path: {1}", url, _cacheVersionPath);
        DownloadTask task = _downloadManager.AddDownload(_cacheVersionPath, url, null);
        task.DownloadFailure += e =>
        {
            Logger.Warning(PatchConst.LogTag, "Fail to download version: {0}, error: {1}", url, e.Error);
            Raise(UpdateEvent.EventCode.ERROR_DOWNLOAD_VERSION);
            UpdateState = UpdateState.UNCHECKED;
        };
        task.DownloadSuccess += _ =>
        {
            Logger.Info(PatchConst.LogTag, "Download version file succeed, parsing remote version..");
            EvaluateVersion();
        };
        UpdateState = UpdateState.DOWNLOADING_VERSION;
    }

    private void EvaluateVersion()
    {
        _remoteVersion.ParseVersion(_cacheVersionPath);
        if (!_remoteVersion.VersionLoaded)
        {
            Logger.Error(PatchConst.LogTag, "Error parsing version.");
            UpdateState = UpdateState.UNCHECKED;
            Raise(UpdateEvent.EventCode.ERROR_PARSE_VERSION);
            return;
        }

        int engine = _localManifest.GameVersionCompareTo(_remoteVersion);
        if (engine < 0)
        {
            UpdateState = UpdateState.NEED_FORCE_UPDATE;
            Raise(UpdateEvent.EventCode.NEW_GAME_VERSION_FOUND);
        }
        else if (engine > 0)
        {
            Logger.Info(PatchConst.LogTag, "Local Game Version({0}) > Remote Game Version({1})", _localManifest.EngineVersion, _remoteVersion.EngineVersion);
            UpdateState = UpdateState.UP_TO_DATE;
            Raise(UpdateEvent.EventCode.ALREADY_UP_TO_DATE);
        }
        else if (_localManifest.AssetsVersionCompareTo(_remoteVersion) < 0)
        {
            UpdateState = UpdateState.NEED_UPDATE;
            Raise(UpdateEvent.EventCode.NEW_ASSETS_VERSION_FOUND);
        }
        else
        {
            UpdateState = UpdateState.UP_TO_DATE;
            Raise(UpdateEvent.EventCode.ALREADY_UP_TO_DATE);
        }
    }

    /// <summary>The content address before it is held: the version file's, else the options', joined with the folder.</summary>
    /// <exception cref="WebException">Neither names one.</exception>
    private string ComposeCdnUrl()
    {
        string url = _options.cdnUrl;
        if (_remoteVersion.VersionLoaded && !string.IsNullOrEmpty(_remoteVersion.cdnUrl))
        {
            url = _remoteVersion.cdnUrl;
        }

        if (string.IsNullOrEmpty(url))
        {
            throw new WebException("Option.cdnUrl or remoteVersion.cdnUrl must be specified.");
        }

        return PathUtils.Combine(url, _options.cdnDir ?? string.Empty);
    }

    private void DownloadManifest()
    {
        // A refused address (the version file may name one) is a failed manifest download, reported as its event
        // like the refused version address; only a missing address reaches the caller.
        if (string.IsNullOrEmpty(_cdnUrl))
        {
            string cdn = ComposeCdnUrl();
            if (!IsAllowedAddress(cdn))
            {
                Logger.Error(PatchConst.LogTag, RefusedAddress(cdn));
                Raise(UpdateEvent.EventCode.ERROR_DOWNLOAD_MANIFEST);
                return;
            }
        }

        string url = PathUtils.Combine(CdnUrl, _options.manifestFilename);
        // The download replaces the record: no older save may land on it afterwards.
        _record.Flush();
        Logger.Info(PatchConst.LogTag, "Start to download manifest file: {0}, to path: {1}", url, _tempManifestPath);
        DownloadTask task = _downloadManager.AddDownload(_tempManifestPath, url, null);
        task.DownloadFailure += e =>
        {
            Logger.Warning(PatchConst.LogTag, "Fail to download manifest: {0}, error: {1}", url, e.Error);
            Raise(UpdateEvent.EventCode.ERROR_DOWNLOAD_MANIFEST);
            UpdateState = UpdateState.NEED_UPDATE;
        };
        task.DownloadSuccess += _ =>
        {
            Logger.Info(PatchConst.LogTag, "Download manifest file succeed, parsing remote manifest..");
            var remote = new Manifest();
            remote.Parse(_tempManifestPath);
            bool clash = remote.Loaded && ClashesWithStaging(remote);
            if (!remote.Loaded || clash)
            {
                if (clash)
                {
                    // A later run must not resume from the refused text.
                    DeleteIfExists(_tempManifestPath);
                }

                Logger.Error(PatchConst.LogTag, "Error parsing manifest.");
                Raise(UpdateEvent.EventCode.ERROR_PARSE_MANIFEST);
                UpdateState = UpdateState.NEED_UPDATE;
                return;
            }

            _remoteManifest = remote;
            _record.Forget();
            DoUpdate();
        };
        UpdateState = UpdateState.DOWNLOADING_MANIFEST;
    }

    /// <summary>
    /// Whether the manifest lists a file beside the temporary name another of its files is downloaded under ("x"
    /// and "x.patching"): the two would overwrite each other in storage.
    /// </summary>
    private static bool ClashesWithStaging(Manifest manifest)
    {
        OrderedDictionary<string, AssetInfo> assets = manifest.GetAssets();
        foreach (string name in assets.Keys)
        {
            if (assets.ContainsKey(name + StagingSuffix))
            {
                Logger.Error(PatchConst.LogTag, "The manifest lists both {0} and {1}, the name it is downloaded under.", name, name + StagingSuffix);
                return true;
            }
        }

        return false;
    }

    private void DoUpdate()
    {
        UpdateState = UpdateState.UPDATING;
        _downloadUnits = new List<AssetInfo>();
        _failedUnits = new List<AssetInfo>();
        _totalToDownload = 0;
        _totalWaitToDownload = 0;
        TotalSize = 0;
        _downloadedSize.Clear();
        _downloadManager.RemoveAllDownloads();
        Manifest remote = _remoteManifest!;
        string text;
        if (_tempManifest.Loaded && _tempManifest.GameVersionCompareTo(remote) == 0 && _tempManifest.AssetsVersionCompareTo(remote) == 0)
        {
            // The interrupted update's manifest carries which files have arrived already. A changed file counts as
            // arrived only while its download waits under the temporary name, and is verified again before it goes
            // into place: the record may be the server's own text, as the manifest download left it, whose states
            // say nothing about this storage, and a file under the temporary name may be left by an update of
            // another version. For the same reason an unchanged file's temporary copy is stale, as in a fresh plan.
            _remoteManifest = remote = _tempManifest;
            _record.Forget();
            OrderedDictionary<string, Manifest.AssetDiff> changed = _localManifest.GenDiff(remote);
            foreach ((string name, AssetInfo asset) in remote.GetAssets())
            {
                string staged = StoragePath(name) + StagingSuffix;
                if (!changed.ContainsKey(name))
                {
                    if (asset.downloadState is DownloadState.DOWNLOADED or DownloadState.SUCCEED)
                    {
                        asset.downloadState = DownloadState.SUCCEED;
                        DeleteInStorage(staged);
                    }
                }
                else if (asset.downloadState is DownloadState.DOWNLOADED or DownloadState.SUCCEED)
                {
                    asset.downloadState = File.Exists(staged) ? DownloadState.DOWNLOADED : DownloadState.UNSTARTED;
                }
            }

            _downloadUnits = remote.GenResumeAssetsList();
            _totalToDownload = _totalWaitToDownload = _downloadUnits.Count;
            if (_downloadUnits.Count == 0)
            {
                EndBatch();
                return;
            }

            TotalSize = BatchSize(_downloadUnits);
            SaveRecord();
            text = "Resuming from previous update, {0} assets remains to update.";
        }
        else
        {
            OrderedDictionary<string, Manifest.AssetDiff> diff = _localManifest.GenDiff(remote);
            foreach ((string name, AssetInfo asset) in remote.GetAssets())
            {
                // The server's text may carry any state; a file to fetch has not arrived, whatever it says, or
                // a failed or cut transfer would later count as downloaded or verified.
                if (diff.ContainsKey(name))
                {
                    asset.downloadState = DownloadState.UNSTARTED;
                }
                else
                {
                    asset.downloadState = DownloadState.SUCCEED;
                    // A file left under its temporary name by an update of another version is stale: committing
                    // this update must not move it over the unchanged file.
                    DeleteInStorage(StoragePath(name) + StagingSuffix);
                }
            }

            SaveRecord();
            if (diff.Count == 0)
            {
                Logger.Info(PatchConst.LogTag, "No different files detected, update skip.");
                Succeed();
                return;
            }

            // Files the new manifest drops are deleted when the update is committed, not now, so that a failed
            // update leaves the storage as it was.
            foreach (Manifest.AssetDiff change in diff.Values)
            {
                if (change.diffType != Manifest.DiffType.DELETED)
                {
                    _downloadUnits.Add(change.asset);
                }
            }

            _totalToDownload = _totalWaitToDownload = _downloadUnits.Count;
            TotalSize = BatchSize(_downloadUnits);
            text = "Start to update {0} assets.";
        }

        Logger.Info(PatchConst.LogTag, text, _downloadUnits.Count);
        RaiseProgression();
        if (OnUpdateConfirm != null)
        {
            int run = _run;
            bool started = false;
            _confirming = true;
            OnUpdateConfirm(TotalSize, () =>
            {
                if (started || run != _run || UpdateState != UpdateState.UPDATING)
                {
                    return;
                }

                started = true;
                _confirming = false;
                StartBatch();
            });
        }
        else
        {
            StartBatch();
        }
    }

    private static ulong BatchSize(List<AssetInfo> units)
    {
        ulong size = 0;
        foreach (AssetInfo unit in units)
        {
            size += unit.size;
        }

        return size == 0 ? 1 : size;
    }

    private void StartBatch()
    {
        if (_downloadUnits.Count == 0)
        {
            EndBatch();
            return;
        }

        string? realRoot = RealStorageRoot();
        foreach (AssetInfo unit in _downloadUnits)
        {
            AssetInfo asset = unit;
            string staged = StoragePath(asset.fileName) + StagingSuffix;
            string url = PathUtils.Combine(CdnUrl, asset.fileName);
            if (!InsideStorage(staged, realRoot))
            {
                // Refused before anything is fetched; it fails like a download, and so does each retry while the
                // link stays.
                FailFile(asset, url, staged, LinkedOutOfStorage);
                continue;
            }

            MakeWayFor(asset.fileName);
            PathUtils.EnsureFileWritePath(staged);
            DownloadTask task = _downloadManager.AddDownload(staged, url, asset);
            task.DownloadUpdate += e => OnFileProgress(asset, e);
            task.DownloadSuccess += e => OnFileSuccess(asset, e);
            task.DownloadFailure += e => OnFileFailure(asset, e);
        }

        // Transfers report in later frames, so only a batch refused whole ends here.
        if (_totalWaitToDownload == 0)
        {
            EndBatch();
        }
    }

    /// <summary>
    /// Whether a write at <paramref name="path"/> (below the storage folder by name) stays there once symbolic links
    /// are followed: a folder in storage that links elsewhere would carry the write out.
    /// </summary>
    private bool InsideStorage(string path) => InsideStorage(path, RealStorageRoot());

    /// <summary>
    /// <see cref="InsideStorage(string)"/> against the storage folder's real path, taken once for the many checks
    /// of one batch or commit (from <see cref="RealStorageRoot"/>; null: nothing stays inside).
    /// </summary>
    private static bool InsideStorage(string path, string? realRoot)
    {
        if (realRoot == null)
        {
            return false;
        }

        try
        {
            return ConfinedPath.StaysBelowRealRoot(realRoot, Path.GetFullPath(path));
        }
        catch (IOException)
        {
            // A loop of links leads nowhere to write.
            return false;
        }
    }

    /// <summary>The storage folder with every link along it followed, or null when its links loop.</summary>
    private string? RealStorageRoot()
    {
        try
        {
            return ConfinedPath.RealPath(_storageRoot);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Dropped files are deleted at the commit, but one that stands where a file to fetch needs its folder ("x"
    /// giving way to "x/y") must go now, or the folder could never be made.
    /// </summary>
    private void MakeWayFor(string fileName)
    {
        OrderedDictionary<string, AssetInfo> kept = _remoteManifest!.GetAssets();
        OrderedDictionary<string, AssetInfo> present = _localManifest.GetAssets();
        for (int slash = fileName.IndexOf('/'); slash > 0; slash = fileName.IndexOf('/', slash + 1))
        {
            string folder = fileName[..slash];
            if (present.ContainsKey(folder) && !kept.ContainsKey(folder))
            {
                DeleteInStorage(StoragePath(folder));
            }
        }
    }

    private void OnFileProgress(AssetInfo asset, DownloadEventArgs e)
    {
        if (e.DownloadedSize > asset.size)
        {
            // More than the manifest gives: the body cannot be the file, and a server must not fill the disk.
            DownloadTask? task = _downloadManager.GetDownload(e.SerialId);
            _downloadManager.RemoveDownload(e.SerialId);
            // The whole body may have arrived and been renamed into its staging name before the abort; an aborted
            // transfer renames nothing afterwards, so this delete is final.
            DeleteInStorage(StoragePath(asset.fileName) + StagingSuffix);
            FailFile(asset, task?.DownloadUrl ?? string.Empty, task?.DownloadPath ?? string.Empty, SizeMismatch(e.DownloadedSize, asset, "more than "));
            return;
        }

        _downloadedSize[asset.fileName] = e.DownloadedSize;
        float now = Time.UnscaledTime;
        if (now - _lastUpdateTime >= UpdateProgressInterval)
        {
            _lastUpdateTime = now;
            RaiseProgression();
        }
    }

    private void OnFileSuccess(AssetInfo asset, DownloadEventArgs e)
    {
        DownloadTask? task = _downloadManager.GetDownload(e.SerialId);
        string staged = StoragePath(asset.fileName) + StagingSuffix;
        var arrived = new FileInfo(staged);
        long length = arrived.Exists ? arrived.Length : -1;
        if (length != (long)asset.size)
        {
            // A body of another length than the manifest's is not the file; it is fetched again by the retry.
            DeleteInStorage(staged);
            FailFile(asset, task?.DownloadUrl ?? string.Empty, task?.DownloadPath ?? string.Empty, SizeMismatch((ulong)Math.Max(length, 0), asset, string.Empty));
            return;
        }

        Logger.Info(PatchConst.LogTag, "Download file succeed: {0}, url: {1}, storage path: {2}", asset.fileName, task?.DownloadUrl ?? string.Empty, task?.DownloadPath ?? string.Empty);
        asset.downloadState = DownloadState.DOWNLOADED;
        SaveRecord();
        // Its digest is taken now, on a worker, while the other files download; the check takes the result.
        HashCheckerOrCreate().Prefetch(staged);
        _totalWaitToDownload--;
        _downloadedSize[asset.fileName] = asset.size;
        RaiseProgression();
        Raise(UpdateEvent.EventCode.ASSET_UPDATED, asset.fileName);
        if (_totalWaitToDownload == 0)
        {
            EndBatch();
        }
    }

    private void OnFileFailure(AssetInfo asset, DownloadEventArgs e)
    {
        DownloadTask? task = _downloadManager.GetDownload(e.SerialId);
        FailFile(asset, task?.DownloadUrl ?? string.Empty, task?.DownloadPath ?? string.Empty, e.Error);
    }

    /// <summary>One file of the batch failed: it joins the failed files, to be fetched again by the retry.</summary>
    private void FailFile(AssetInfo asset, string url, string path, string? error)
    {
        Logger.Warning(PatchConst.LogTag, "Download file failed: {0}, url: {1}, storage path: {2}, error: {3}", asset.fileName, url, path, error);
        _totalWaitToDownload--;
        _failedUnits.Add(asset);
        if (_totalWaitToDownload == 0)
        {
            EndBatch();
        }
    }

    private static string SizeMismatch(ulong received, AssetInfo asset, string qualifier) =>
        $"received {qualifier}{received} bytes, the manifest gives {asset.size}";

    private void EndBatch()
    {
        Logger.Info(PatchConst.LogTag, "Download Finish - {0} download failed.", _failedUnits.Count);
        _downloadManager.RemoveAllDownloads();
        if (_failedUnits.Count > 0)
        {
            FailEnd(UpdateEvent.EventCode.ERROR_DOWNLOAD_FAILED);
            return;
        }

        _verifying = true;
        HashCheckerOrCreate().Check(_remoteManifest!.GetDownloadedAssets());
    }

    private HashChecker HashCheckerOrCreate()
    {
        if (_hashChecker == null)
        {
            _hashChecker = HashChecker.Create(_storagePath);
            _hashChecker.FileSuffix = StagingSuffix;
            _hashChecker.OnCheckStarted += OnHashStarted;
            _hashChecker.OnCheckProgress += OnHashProgress;
            _hashChecker.OnCheckFinished += OnHashFinished;
        }

        return _hashChecker;
    }

    private void OnHashStarted()
    {
        if (_verifying)
        {
            Raise(UpdateEvent.EventCode.HASH_START);
        }
    }

    private void OnHashProgress(AssetInfo asset, bool matched)
    {
        if (!_verifying)
        {
            return;
        }

        if (matched)
        {
            asset.downloadState = DownloadState.SUCCEED;
        }
        else
        {
            asset.downloadState = DownloadState.UNSTARTED;
            _failedUnits.Add(asset);
            Logger.Warning(PatchConst.LogTag, "Hash Invalid : {0}", asset.fileName);
            DeleteInStorage(StoragePath(asset.fileName) + StagingSuffix);
        }

        SaveRecord();
        Raise(UpdateEvent.EventCode.HASH_PROGRESSION);
    }

    private void OnHashFinished()
    {
        if (!_verifying)
        {
            return;
        }

        _verifying = false;
        // A file whose digest could not be computed at all (gone, unreadable) is fetched again by the retry.
        foreach (AssetInfo asset in _remoteManifest!.GetDownloadedAssets())
        {
            asset.downloadState = DownloadState.UNSTARTED;
            _failedUnits.Add(asset);
        }

        if (_hashChecker!.Valid && _failedUnits.Count == 0)
        {
            Succeed();
        }
        else
        {
            FailEnd(UpdateEvent.EventCode.ERROR_HASH_VALIDATION_FAILED);
        }
    }

    /// <summary>
    /// Commits the update: verified files move from their temporary names into place, files the new manifest drops
    /// are deleted, and the new manifest replaces the cached one. A file that cannot be moved fails the update,
    /// to be fetched again by the retry.
    /// </summary>
    private void Succeed()
    {
        Manifest remote = _remoteManifest!;
        // The new manifest is written and forced to disk while the files move: every file is verified, so its
        // text is final unless a move fails, and then the failure's record replaces it. It becomes the cache only
        // once every file is in place and the dropped ones are gone.
        ArraySegment<byte> text = _record.EncodeFlushed(remote.Record());
        Task saving = Task.Run(() => ManifestText.ReplaceFile(_tempManifestPath, text, durable: true));
        // Each move is one rename, and on a busy disk the renames are the longest part of a commit: they run side by
        // side. Their failures are handled afterwards, here, in manifest order.
        List<AssetInfo> verified = remote.GetSucceedDownloadedAssets();
        var failures = new string?[verified.Count];
        string? realRoot = RealStorageRoot();
        Parallel.For(0, verified.Count, new ParallelOptions { MaxDegreeOfParallelism = CommitMoveThreads }, i => failures[i] = MoveIntoPlace(verified[i], realRoot));
        for (int i = 0; i < verified.Count; i++)
        {
            if (failures[i] is { } error)
            {
                AssetInfo asset = verified[i];
                Logger.Error(PatchConst.LogTag, "Move downloaded file into storage failed: {0}, error: {1}", StoragePath(asset.fileName), error);
                asset.downloadState = DownloadState.UNSTARTED;
                _failedUnits.Add(asset);
                DeleteInStorage(StoragePath(asset.fileName) + StagingSuffix);
            }
        }

        // Reported like a failed download: callers offer the retry, which fetches exactly these files again.
        if (_failedUnits.Count > 0)
        {
            // The failure's record goes where the new manifest was being written: that write ends first, and
            // whether it succeeded no longer matters.
            try
            {
                saving.Wait();
            }
            catch (AggregateException)
            {
            }

            FailEnd(UpdateEvent.EventCode.ERROR_DOWNLOAD_FAILED);
            return;
        }

        OrderedDictionary<string, AssetInfo> kept = remote.GetAssets();
        foreach (string name in _localManifest.GetAssets().Keys)
        {
            if (!kept.ContainsKey(name))
            {
                DeleteInStorage(StoragePath(name));
            }
        }

        saving.GetAwaiter().GetResult();
        File.Move(_tempManifestPath, _cacheManifestPath, overwrite: true);
        _localManifest = remote;
        _remoteManifest = null;
        UpdateState = UpdateState.UP_TO_DATE;
        Raise(UpdateEvent.EventCode.UPDATE_FINISHED);
    }

    /// <summary>Moves a verified file from its temporary name into place; the failure's text, or null.</summary>
    private string? MoveIntoPlace(AssetInfo asset, string? realRoot)
    {
        string target = StoragePath(asset.fileName);
        string staged = target + StagingSuffix;
        try
        {
            if (!File.Exists(staged))
            {
                return null;
            }

            // Checked again: a link may have been made in storage since the file was fetched.
            if (!InsideStorage(target, realRoot))
            {
                return LinkedOutOfStorage;
            }

            File.Move(staged, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private void Retry()
    {
        // After a stop during verification nothing may have failed, but arrived files still wait for their check.
        bool unverified = _remoteManifest != null && _remoteManifest.GetDownloadedAssets().Count > 0;
        if (_failedUnits.Count == 0 && !unverified)
        {
            return;
        }

        _downloadedSize.Clear();
        UpdateState = UpdateState.UPDATING;
        _downloadUnits = _failedUnits;
        _failedUnits = new List<AssetInfo>();
        _totalToDownload = _totalWaitToDownload = _downloadUnits.Count;
        TotalSize = BatchSize(_downloadUnits);
        Logger.Info(PatchConst.LogTag, "Start to update {0} failed assets.", _downloadUnits.Count);
        RaiseProgression();
        StartBatch();
    }

    private void FailEnd(UpdateEvent.EventCode code)
    {
        SaveRecord(flush: true);
        UpdateState = UpdateState.FAIL_TO_UPDATE;
        Raise(code);
    }

    /// <summary>
    /// Rewrites the record of the update in progress with the remote manifest's states, on the record's worker;
    /// with <paramref name="flush"/> it is on disk when this returns (at the ends of a batch, where a caller may
    /// stop and a later run read it).
    /// </summary>
    private void SaveRecord(bool flush = false)
    {
        if (_remoteManifest != null)
        {
            _record.Save(_remoteManifest.Record());
        }

        if (flush)
        {
            _record.Flush();
        }
    }

    /// <summary>The storage path of a manifest's file name; names are checked when a manifest loads, and again here.</summary>
    private string StoragePath(string fileName) =>
        ConfinedPath.Resolve(_storageRoot, fileName) != null
            ? _storagePath + fileName
            : throw new InvalidOperationException("file name leaves the storage folder: " + fileName);

    private static void DeleteIfExists(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Deletes a file below storage, unless reaching it goes through a link out of storage (then logs and keeps it).</summary>
    private void DeleteInStorage(string path)
    {
        if (!InsideStorage(path))
        {
            Logger.Warning(PatchConst.LogTag, "Refused to delete through a symbolic link out of storage: {0}", path);
            return;
        }

        DeleteIfExists(path);
    }

    private static void RequireAllowedAddress(string url)
    {
        if (!IsAllowedAddress(url))
        {
            throw new WebException(RefusedAddress(url));
        }
    }

    private static string RefusedAddress(string url) =>
        "Address refused, patch content is fetched only over https, from a loopback host or from a local file: " + url;

    private void Raise(UpdateEvent.EventCode code, string assetName = "")
    {
        OnUpdateEvent?.Invoke(new UpdateEvent { Code = code, AssetName = assetName });
    }

    private void RaiseProgression()
    {
        Action<UpdateEvent>? listeners = OnUpdateEvent;
        if (listeners == null)
        {
            return;
        }

        ulong downloaded = 0;
        foreach (ulong size in _downloadedSize.Values)
        {
            downloaded += size;
        }

        int finished = _totalToDownload - _totalWaitToDownload - _failedUnits.Count;
        listeners(new UpdateEvent
        {
            Code = UpdateEvent.EventCode.UPDATE_PROGRESSION,
            DownloadedSize = downloaded,
            Percent = TotalSize == 0 ? 0f : (float)downloaded / TotalSize,
            PercentByFile = _totalToDownload == 0 ? 0f : (float)finished / _totalToDownload,
        });
    }
}
