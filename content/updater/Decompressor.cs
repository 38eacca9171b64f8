using System.Collections;
using Hotfix.UI;
using nLoom.Core.Base;
using nLoom.Core.Compress.BlockBasedCompression;
using nLoom.Core.FileSystems;
using nLoom.Core.FileSystems.Package;
using nLoom.Core.Loggers;
using nLoom.Core.Patch;
using nLoom.Core.Utils;
using RunaEngine;
using FileSystemManager = nLoom.Core.FileSystems.Runa.FileSystemManager;

namespace Hotfix;

/// <summary>
/// Expands the block containers shipped in the application package into the persistent decompress directory,
/// once per installed engine version, and again whenever a listed package of the expanded copy is missing or
/// does not open. The expansion goes to a staging folder that replaces the directory only
/// when every container is done; the version copy, the marker that the directory belongs to this version, is
/// written last. An interruption therefore leaves either the previous set or a complete fresh one, and a set
/// without its marker is expanded again on the next start.
/// </summary>
public sealed class Decompressor
{
    public static readonly LogTag LogTag = new("Decompress");

    /// <summary>The suffix of the staging folder beside the decompress directory.</summary>
    public const string StagingSuffix = ".staging";

    private readonly Hotfix _hotfixApp;
    private readonly HotfixWindow _loading;
    private readonly string _decompressDir;
    private FileSystemManager? _fileSystemManager;
    private IVirtualFileSystem? _decompressDirFileSystem;
    private IVirtualFileSystem? _streamingAssetDirFileSystem;
    private ExpansionJob? _job;

    public Decompressor(Hotfix hotfixApp, HotfixWindow window)
    {
        ArgumentNullException.ThrowIfNull(hotfixApp);
        _hotfixApp = hotfixApp;
        ArgumentNullException.ThrowIfNull(window);
        _loading = window;
        _decompressDir = PathUtils.Combine(PathUtils.PersistentDataPath, Settings.decompressPersistentDir ?? string.Empty);
        if (!Directory.Exists(_decompressDir)) Directory.CreateDirectory(_decompressDir);
        InitFileSystem();
    }

    public string DecompressDir => _decompressDir;

    private string StagingDir => _decompressDir.TrimEnd('/') + StagingSuffix;

    private HotfixSettings Settings => _hotfixApp.Settings;

    private string VersionManifestName => Settings.versionManifest ?? string.Empty;

    private IReadOnlyList<string> VpkFiles => (IReadOnlyList<string>?)Settings.vpkFiles ?? Array.Empty<string>();

    private IVirtualFileSystem Shipped => _streamingAssetDirFileSystem ?? throw new InvalidOperationException("The decompressor is destroyed.");

    public void InitFileSystem()
    {
        _fileSystemManager = new FileSystemManager();
        _fileSystemManager.Create();
        _decompressDirFileSystem = _fileSystemManager.AddFileSystem(_decompressDir);
        _streamingAssetDirFileSystem = _fileSystemManager.AddFileSystem(PathUtils.StreamingAssetsPath);
    }

    /// <summary>Runs on the worker after each container is written, before it is closed; tests hold the worker here.</summary>
    internal static Action<string>? ContainerWritten;

    /// <summary>
    /// As <see cref="Destroy"/>, but an expansion still running is waited for frame by frame rather than by holding
    /// the frame: the window goes on drawing while the container under way is written.
    /// </summary>
    public IEnumerator DestroyAsync()
    {
        if (_job is { } job)
        {
            job.Cancel();
            while (!job.Stopped) yield return null;
        }
        Destroy();
    }

    public void Destroy()
    {
        // An expansion still running stops after its current container, before the file systems go.
        _job?.CancelAndWait();
        _job = null;
        _fileSystemManager?.Destroy();
        _fileSystemManager = null;
        _decompressDirFileSystem = null;
        _streamingAssetDirFileSystem = null;
    }

    public IEnumerator DecompressAsync()
    {
        if (!_hotfixApp.Config.enableDecompress || (IsDecompressedAlready() && ExpandedPackagesOpen())) yield break;
        TraceReporter.Instance.AddReport(TraceReporter.DecompressBundleStart, string.Empty);
        yield return DecompressAsyncInternal();
        TraceReporter.Instance.AddReport(TraceReporter.DecompressBundleFinished, string.Empty);
    }

    /// <summary>Whether the expanded copy's engine version equals the shipped one (the assets versions do not count).</summary>
    /// <exception cref="InvalidDataException">The shipped version file is missing or does not load.</exception>
    public bool IsDecompressedAlready()
    {
        Manifest expanded = Manifest.Default;
        if (_decompressDirFileSystem != null && _decompressDirFileSystem.Exist(VersionManifestName))
        {
            string path = PathUtils.Combine(_decompressDir, VersionManifestName);
            var parsed = new Manifest();
            parsed.Parse(path);
            if (parsed.Loaded) expanded = parsed;
            else Logger.Error(LogTag, "Manifest load error: " + path);
        }

        string shippedPath = PathUtils.Combine(PathUtils.StreamingAssetsPath, VersionManifestName);
        var shipped = new Manifest();
        if (Shipped.Exist(VersionManifestName)) shipped.Parse(shippedPath);
        if (!shipped.Loaded) throw new InvalidDataException("Manifest load error: " + shippedPath);

        if (expanded.GameVersionCompareTo(shipped) == 0)
        {
            Logger.Info(LogTag, "Game version in decompress directory({0}) EQUAL TO streaming asset directory's({1}), skip decompression.", expanded.EngineVersion, shipped.EngineVersion);
            return true;
        }

        Logger.Info(LogTag, "Game version in decompress directory({0}) NOT EQUAL TO streaming asset directory's({1}), force run decompression.", expanded.EngineVersion, shipped.EngineVersion);
        return false;
    }

    /// <summary>
    /// Whether every listed package of the decompress directory is there and opens (header, block table and file
    /// list). The expanded copy is made from the shipped containers alone, so one that is missing or damaged (cut
    /// short by a full disk, changed by another program) is made again, rather than failing every start of the
    /// game behind a version copy that still matches.
    /// </summary>
    public bool ExpandedPackagesOpen()
    {
        foreach (string name in VpkFiles)
        {
            string path = PathUtils.Combine(_decompressDir, name);
            try
            {
                using var package = new PackageVirtualFileSystem();
                package.Open(path);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Logger.Warning(LogTag, "Expanded package does not open, expanding the shipped containers again: {0}, exception: {1}", path, e.Message);
                return false;
            }
        }

        return true;
    }

    /// <summary>Deletes the decompress directory with everything in it, then creates it empty.</summary>
    public void ClearCache() => ClearCache(_decompressDir);

    private static void ClearCache(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
    }

    // The old marker goes first, so that a crash during the swap leaves a directory that is expanded again.
    private void SwapInStaging()
    {
        string marker = PathUtils.Combine(_decompressDir, VersionManifestName);
        if (File.Exists(marker)) File.Delete(marker);
        if (Directory.Exists(_decompressDir)) Directory.Delete(_decompressDir, recursive: true);
        Directory.Move(StagingDir, _decompressDir);
    }

    /// <summary>Copies the shipped version file into the decompress directory, replacing an older copy.</summary>
    public void CopyVersion()
    {
        using IVirtualFileStream input = Shipped.GetStream(VersionManifestName, FileMode.Open, FileAccess.Read, FileShare.Read);
        string text = input.ReadAllText();
        File.WriteAllText(PathUtils.Combine(_decompressDir, VersionManifestName), text);
    }

    public static Stream CreateOutputFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        return new FileStream(path, FileMode.Create, FileAccess.ReadWrite);
    }

    /// <exception cref="FileNotFoundException">A listed package is not in the application package.</exception>
    public void ValidateAndCalculateVpkSizes(out Dictionary<int, long> sizes)
    {
        sizes = new Dictionary<int, long>();
        for (int i = 0; i < VpkFiles.Count; i++)
        {
            string name = VpkFiles[i];
            if (!Shipped.Exist(name)) throw new FileNotFoundException("VPK file does not exist in streaming asset: " + name, name);
            using IVirtualFileStream stream = Shipped.GetStream(name, FileMode.Open, FileAccess.Read, FileShare.Read);
            sizes[i] = stream.Length;
        }
    }

    /// <summary>
    /// Empties the staging folder, expands the listed containers into it one after another, swaps it in and writes
    /// the version copy. This runs on a worker of its own with one engine for every file, so the next container
    /// starts the moment the previous one is written and closed rather than a frame later, and deleting, moving,
    /// opening, flushing and closing files never holds up a frame. Each frame this step only reads the job's
    /// progress and shows it; an error of the job is raised here, with the failure text when a container failed
    /// (a damaged header or block table included).
    /// </summary>
    /// <exception cref="InvalidDataException">The decompress directory setting is empty, rooted, climbs out with ".." or names the persistent-data directory itself.</exception>
    private IEnumerator DecompressAsyncInternal()
    {
        // The expansion replaces the whole directory; an empty or "." setting would take every stored folder with it.
        if (!Hotfix.IsBelowPersistentDirectory(Settings.decompressPersistentDir))
        {
            throw new InvalidDataException("The decompress directory must be a directory below the persistent-data directory: \"" + Settings.decompressPersistentDir + "\"");
        }

        ValidateAndCalculateVpkSizes(out Dictionary<int, long> sizes);
        string staging = StagingDir;
        var job = new ExpansionJob(Shipped, VpkFiles.ToArray(), staging, SystemInfo.ProcessorCount + 1)
        {
            Before = () => ClearCache(staging),
            After = () =>
            {
                SwapInStaging();
                CopyVersion();
            },
        };
        _job = job;
        try
        {
            job.Start();
            while (true)
            {
                if (job.Error != null)
                {
                    if (job.FailedName != null) OnDecompressError(job.FailedName, job.Error);
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(job.Error);
                }

                if (job.IsDone) break;
                if (job.Current is { } current) UpdateProgress(current.Index, VpkFiles.Count, current.Request.FinishedCount, current.Request.TotalCount, sizes);
                yield return null;
            }
        }
        finally
        {
            // Abandoned mid-file (or failed): the job stops after the current container and closes its streams.
            job.CancelAndWait();
            _job = null;
        }
    }

    /// <summary>
    /// The expansion of a list of containers on one worker thread: <see cref="Before"/>, then for each container in
    /// order open it, create the output, decompress it with the shared engine, wait for the engine, flush and close,
    /// then <see cref="After"/>. Its state is read from the main thread; a failure stops it, naming the container
    /// when one failed.
    /// </summary>
    private sealed class ExpansionJob
    {
        /// <summary>One container's index and request, published together so a frame never pairs one with the other's.</summary>
        public sealed record Running(int Index, BlockBasedDecompressionRequest Request);

        private readonly IVirtualFileSystem _shipped;
        private readonly string[] _names;
        private readonly string _outputDir;
        private readonly int _threadCount;
        private Task? _task;
        private volatile bool _cancelled;
        private volatile bool _done;
        private volatile Running? _current;
        private volatile Exception? _error;
        private volatile string? _failedName;

        public ExpansionJob(IVirtualFileSystem shipped, string[] names, string outputDir, int threadCount)
        {
            _shipped = shipped;
            _names = names;
            _outputDir = outputDir;
            _threadCount = threadCount;
        }

        public Action? Before { get; init; }

        public Action? After { get; init; }

        public bool IsDone => _done && _error == null;

        /// <summary>The failure, once the job has stopped (its streams closed).</summary>
        public Exception? Error => _done ? _error : null;

        /// <summary>The container that failed; null when the failure came from <see cref="Before"/> or <see cref="After"/>.</summary>
        public string? FailedName => _failedName;

        /// <summary>The container being expanded (or the last one) with its request; null before the first starts.</summary>
        public Running? Current => _current;

        public void Start() => _task = Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        /// <summary>Asks the job to stop after the current container.</summary>
        public void Cancel() => _cancelled = true;

        /// <summary>The worker has ended (or never started), its streams closed.</summary>
        public bool Stopped => _task == null || _task.IsCompleted;

        public void CancelAndWait()
        {
            Cancel();
            _task?.Wait();
        }

        private void Run()
        {
            var compression = new MultiThreadBlockBasedCompression();
            bool destroyed = false;
            try
            {
                compression.Create();
                compression.SkipValidation = true;
                compression.SetThreadCount(_threadCount);
                Before?.Invoke();
                for (int i = 0; i < _names.Length && !_cancelled; i++)
                {
                    string name = _names[i];
                    _failedName = name;
                    string outputPath = PathUtils.Combine(_outputDir, name);
                    Logger.Info(LogTag, "Decompressing file from streaming assets: {0}, to path: {1}", name, outputPath);
                    using IVirtualFileStream input = _shipped.GetStream(name, FileMode.Open, FileAccess.Read, FileShare.Read);
                    using Stream output = CreateOutputFile(outputPath);
                    BlockBasedDecompressionRequest request = compression.DecompressAsync(
                        input as Stream ?? throw new InvalidOperationException("The shipped file system gave no seekable stream for " + name), output);
                    _current = new Running(i, request);
                    var spin = new SpinWait();
                    while (!request.IsDone && request.Error == null) spin.SpinOnce();
                    if (request.Error != null)
                    {
                        // The engine's workers stop before the streams they write close.
                        compression.Destroy();
                        destroyed = true;
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(request.Error);
                    }

                    output.Flush();
                    ContainerWritten?.Invoke(name);
                }

                _failedName = null;
                if (!_cancelled) After?.Invoke();
            }
            catch (Exception e)
            {
                _error = e;
            }
            finally
            {
                if (!destroyed) compression.Destroy();
                _done = true;
            }
        }
    }

    /// <summary>Progress weighted by the shipped (compressed) sizes of the files, not by blocks across files.</summary>
    public void UpdateProgress(int fileIndex, int fileTotal, int decompressFinished, int decompressTotal, IReadOnlyDictionary<int, long> sizes)
    {
        _loading.SetProgress(Progress(fileIndex, fileTotal, decompressFinished, decompressTotal, sizes), false, HotfixWindow.DefaultTweenDuration);
        _loading.SetText(Hotfix.Localize?.GetText("ID_DECOMPRESSING") ?? string.Empty);
    }

    public static float Progress(int fileIndex, int fileTotal, int decompressFinished, int decompressTotal, IReadOnlyDictionary<int, long> sizes)
    {
        float ratio = decompressTotal > 0 ? (float)decompressFinished / decompressTotal : 0f;
        long sum = 0;
        for (int i = 0; i < fileIndex; i++) sum += sizes[i];
        sum += (long)(ratio * sizes[fileIndex]);
        long total = 0;
        for (int i = 0; i < fileTotal; i++) total += sizes[i];
        return total > 0 ? (float)((double)sum / total) : 0f;
    }

    private void OnDecompressError(string path, Exception error)
    {
        _loading.SetText(Hotfix.Localize?.GetText("ID_DECOMPRESS_FAILED") ?? string.Empty);
        Logger.Error(LogTag, "Decompress file error: {0}, exception: {1}", path, error);
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
    }
}
