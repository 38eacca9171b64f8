using System.Collections;
using Hotfix.UI;
using nLoom.Core.Base;
using nLoom.Core.Compress.BlockBasedCompression;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using nLoom.Core.Patch;
using nLoom.Core.Utils;
using RunaEngine;
using FileSystemManager = nLoom.Core.FileSystems.Runa.FileSystemManager;

namespace Hotfix;

/// <summary>
/// Expands the block containers shipped in the application package into the persistent decompress directory,
/// once per installed engine version. The expansion goes to a staging folder that replaces the directory only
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

    public void Destroy()
    {
        _fileSystemManager?.Destroy();
        _fileSystemManager = null;
        _decompressDirFileSystem = null;
        _streamingAssetDirFileSystem = null;
    }

    public IEnumerator DecompressAsync()
    {
        if (!_hotfixApp.Config.enableDecompress || IsDecompressedAlready()) yield break;
        TraceReporter.Instance.AddReport(TraceReporter.DecompressBundleStart, string.Empty);
        ClearCache(StagingDir);
        yield return DecompressAsyncInternal();
        SwapInStaging();
        CopyVersion();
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

    private IEnumerator DecompressAsyncInternal()
    {
        ValidateAndCalculateVpkSizes(out Dictionary<int, long> sizes);
        for (int i = 0; i < VpkFiles.Count; i++)
        {
            string name = VpkFiles[i];
            string outputPath = PathUtils.Combine(StagingDir, name);
            Logger.Info(LogTag, "Decompressing file from streaming assets: {0}, to path: {1}", name, outputPath);
            IVirtualFileStream input = Shipped.GetStream(name, FileMode.Open, FileAccess.Read, FileShare.Read);
            Stream? output = null;
            var compression = new MultiThreadBlockBasedCompression();
            try
            {
                output = CreateOutputFile(outputPath);
                compression.Create();
                compression.SkipValidation = true;
                compression.SetThreadCount(SystemInfo.ProcessorCount + 1);
                BlockBasedDecompressionRequest request = StartDecompress(compression, name, input, output);
                while (true)
                {
                    if (request.Error != null) OnDecompressError(name, request.Error);
                    if (request.IsDone)
                    {
                        output.Flush();
                        break;
                    }

                    UpdateProgress(i, VpkFiles.Count, request.FinishedCount, request.TotalCount, sizes);
                    yield return null;
                }
            }
            finally
            {
                // Waits for the workers when the sequence is abandoned mid-file, before the streams close.
                compression.Destroy();
                output?.Dispose();
                input.Dispose();
            }
        }
    }

    // A container whose header or block table is damaged fails here rather than in the request; the user sees
    // the same failure text either way.
    private BlockBasedDecompressionRequest StartDecompress(MultiThreadBlockBasedCompression compression, string name, IVirtualFileStream input, Stream output)
    {
        try
        {
            return compression.DecompressAsync(input as Stream ?? throw new InvalidOperationException("The shipped file system gave no seekable stream for " + name), output);
        }
        catch (Exception e)
        {
            OnDecompressError(name, e);
            throw;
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
