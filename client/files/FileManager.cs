using System.Collections;
using System.Text.Json;
using nLoom.Core.FileReaders;
using nLoom.Core.FileSystems;
using nLoom.Core.FileSystems.Package;
using nLoom.Core.Loggers;
using nLoom.Core.Utils;
using RunaFileSystemManager = nLoom.Core.FileSystems.Runa.FileSystemManager;

namespace Game.Files;

/// <summary>The result of mounting one package.</summary>
public enum VpkLoadState
{
    NoError = 0,
    NotExist = 1,
    Failed = 2,
}

/// <summary>The game scene's reads of its content, through one stack of mounted file systems.</summary>
public interface IFileManager : IClientManager
{
    IVirtualFileStream? GetStream(string path, FileMode mode);

    IReadonlyVirtualFileStreamRequest? GetReadonlyStreamAsync(string fileName);

    string ReadAllText(string path);

    byte[]? ReadAllBytes(string path);

    ITextAsyncRequest ReadAllTextAsync(string path);

    IBytesAsyncRequest ReadAllBytesAsync(string path);

    RunaFileSystemManager GetFileSystemManager();

    IExternalPackageManager GetExternalPackageManager();

    bool LogGetStreamEnabled { get; set; }
}

/// <summary>
/// Mounts the content's file systems when it is created, in the order that is their lookup priority (the first
/// that has a path serves it): the patch content the updater downloaded (its directory, then its packages, the
/// patch manifest's last entry first), the completed package (directory, then packages in manifest order), the
/// streaming assets (directory, then the shipped packages), the application's root directory, and later, once
/// downloaded, the external packages. Package names read from downloaded manifests must stay inside their
/// directory: a rooted name or one with a ".." part is logged and not mounted.
/// </summary>
public sealed class FileManager : ClientManager, IFileManager
{
    private RunaFileSystemManager? _fileSystemManager;
    private ExternalPackageManager? _externalPackageManager;
    private FileReader? _fileReader;

    public bool LogGetStreamEnabled { get; set; }

    protected override void OnCreate(IGame game)
    {
        base.OnCreate(game);
        _fileSystemManager = new RunaFileSystemManager();
        _fileSystemManager.Create();
        _externalPackageManager = new ExternalPackageManager();
        _externalPackageManager.Create(this);
        _externalPackageManager.OnUpdateFinished += OnExternalVpkDownloadFinished;
        _fileReader = new FileReader();
        AddPersistentHotfixFileSystem();
        AddPersistentCompletedPackageFileSystem();
        AddStreamingAssetFileSystem();
        AddRootFileSystem();
    }

    protected override void OnDestroy()
    {
        _externalPackageManager?.Destroy();
        _externalPackageManager = null;
        _fileSystemManager?.Destroy();
        _fileSystemManager = null;
        _fileReader = null;
        base.OnDestroy();
    }

    public override IEnumerator Activate()
    {
        yield break;
    }

    public override void Deactivate()
    {
    }

    public IVirtualFileStream? GetStream(string path, FileMode mode) => _fileSystemManager?.GetStream(path, mode);

    public IReadonlyVirtualFileStreamRequest? GetReadonlyStreamAsync(string fileName) => _fileSystemManager?.GetReadonlyStreamAsync(fileName);

    public string ReadAllText(string path) => Stack.ReadAllText(path);

    public byte[]? ReadAllBytes(string path) => Stack.ReadAllBytes(path);

    public ITextAsyncRequest ReadAllTextAsync(string path) => Stack.ReadAllTextAsync(path);

    public IBytesAsyncRequest ReadAllBytesAsync(string path) => Stack.ReadAllBytesAsync(path);

    public RunaFileSystemManager GetFileSystemManager() => Stack;

    public IExternalPackageManager GetExternalPackageManager() =>
        _externalPackageManager ?? throw new ObjectDisposedException(nameof(FileManager));

    private RunaFileSystemManager Stack => _fileSystemManager ?? throw new ObjectDisposedException(nameof(FileManager));

    private GameSettings Settings => GameApp!.GetGameSettings();

    /// <summary>
    /// Mounts a package: <see cref="VpkLoadState.NotExist"/> when there is no such file, <see cref="VpkLoadState.Failed"/>
    /// when the file is no package; a damaged package raises.
    /// </summary>
    public VpkLoadState TryAddVpkToFileSystem(string vpkPath)
    {
        if (!_fileReader!.FileExist(vpkPath)) return VpkLoadState.NotExist;
        IVirtualFileSystem mounted;
        try
        {
            mounted = Stack.AddFileSystem(vpkPath);
        }
        catch (DirectoryNotFoundException)
        {
            // The file exists but its name is not a package's, so the stack took it for a directory and refused
            // it. This must not reach the callers' handler of a missing directory, which would skip every
            // package still to come.
            return VpkLoadState.Failed;
        }

        if (mounted is not IPackageVirtualFileSystem package) return VpkLoadState.Failed;
        package.OnGetStream += OnGetStream;
        package.OnGetBlock += OnGetBlock;
        return VpkLoadState.NoError;
    }

    private void AddPersistentHotfixFileSystem() =>
        AddPersistentPackages(Settings.persistentHotfixDir, Settings.assetsManifest, lastFirst: true,
            "Patch file not found: {0}", "Patch VPK load failed: {0}", "Patch VPK loaded: {0}",
            "Persistent hotfix directory does not exist, skipped.");

    private void AddPersistentCompletedPackageFileSystem() =>
        AddPersistentPackages(Settings.completedExternalVpkPersistentDir, Settings.completedExternalVpkManifestFile, lastFirst: false,
            "Completed package VPK not found: {0}", "Completed package VPK load failed: {0}", "Completed package VPK loaded: {0}",
            "Persistent completed package directory does not exist, skipped.");

    // A directory below the persistent data directory, then the packages its manifest lists (read through the
    // stack as mounted so far). An absent directory name mounts nothing.
    private void AddPersistentPackages(string? dirName, string? manifestFile, bool lastFirst,
        string notFound, string failed, string loaded, string noDirectory)
    {
        if (string.IsNullOrEmpty(dirName)) return;
        VFSPath dir = new VFSPath(PathUtils.PersistentDataPath) + dirName;
        try
        {
            Stack.AddFileSystem(dir).OnGetStream += OnGetStream;
            string text = string.IsNullOrEmpty(manifestFile) ? string.Empty : Stack.ReadAllText(manifestFile);
            if (string.IsNullOrEmpty(text)) return;
            List<string> names = ManifestFileNames(text);
            if (lastFirst) names.Reverse();
            string root = ConfinedPath.FullRoot(dir);
            foreach (string name in names)
            {
                if (ConfinedPath.Resolve(root, name) == null)
                {
                    Logger.Error(LogTagDef.Game, "Package refused, its name leaves the directory: {0}", name);
                    continue;
                }

                string path = dir + name;
                if (!_fileReader!.FileExist(path)) continue;
                LogMount(TryAddVpkToFileSystem(path), path, notFound, failed, loaded, notFoundIsError: true);
            }
        }
        catch (DirectoryNotFoundException)
        {
            Logger.Info(LogTagDef.Game, noDirectory);
        }
    }

    /// <summary>The file names of a patch manifest's "assets" list, in list order.</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="FormatException">The text is JSON but not a manifest.</exception>
    internal static List<string> ManifestFileNames(string text)
    {
        using JsonDocument document = JsonDocument.Parse(text);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the patch manifest is not a JSON object");
        var names = new List<string>();
        if (!root.TryGetProperty("assets", out JsonElement assets) || assets.ValueKind == JsonValueKind.Null) return names;
        if (assets.ValueKind != JsonValueKind.Array) throw new FormatException("\"assets\" of the patch manifest is not an array");
        foreach (JsonElement asset in assets.EnumerateArray())
        {
            if (asset.ValueKind == JsonValueKind.Object && asset.TryGetProperty("fileName", out JsonElement name) && name.ValueKind == JsonValueKind.String)
            {
                names.Add(name.GetString()!);
            }
            else
            {
                throw new FormatException("an entry of the patch manifest has no file name");
            }
        }

        return names;
    }

    private void AddStreamingAssetFileSystem()
    {
        string streamingAssets = PathUtils.StreamingAssetsPath;
        Stack.AddFileSystem(streamingAssets);
        if (GameApp!.GetGameConfig().enableCompletedExternalVpk) return;
        VFSPath source;
        if (GameApp.GetGameConfig().enableDecompress)
        {
            source = new VFSPath(PathUtils.PersistentDataPath) + (Settings.decompressPersistentDir ?? string.Empty);
            Logger.Info(LogTagDef.Game, "Decompress mode enabled, load vpks from persistent directory.");
        }
        else
        {
            source = streamingAssets;
            Logger.Info(LogTagDef.Game, "Decompress mode disabled, load vpks from streaming assets directory.");
        }

        List<string> vpkFiles = Settings.vpkFiles ?? throw new GameException("The settings list no shipped packages (vpkFiles).");
        foreach (string name in vpkFiles)
        {
            string path = source + name;
            LogMount(TryAddVpkToFileSystem(path), path,
                "StreamingAssets VPK does not exist, skip: {0}", "StreamingAssets VPK load failed: {0}", "StreamingAssets VPK loaded: {0}", notFoundIsError: false);
        }
    }

    private void AddRootFileSystem() =>
        Stack.AddFileSystem(new VFSPath(PathUtils.DataPath).SkipParent(1)).OnGetStream += OnGetStream;

    /// <summary>Mounts the external packages the external package manager reports as downloaded, after everything else.</summary>
    private void OnExternalVpkDownloadFinished()
    {
        List<string>? files = _externalPackageManager?.GetDownloadedFiles();
        if (files == null || _fileSystemManager == null) return;
        foreach (string name in files)
        {
            string path = new VFSPath(PathUtils.PersistentDataPath) + name;
            LogMount(TryAddVpkToFileSystem(path), path,
                "External VPK does not exist, skip: {0}", "External VPK load failed: {0}", "External VPK loaded: {0}", notFoundIsError: false);
        }
    }

    private static void LogMount(VpkLoadState state, string path, string notFound, string failed, string loaded, bool notFoundIsError)
    {
        switch (state)
        {
            case VpkLoadState.NotExist when notFoundIsError:
                Logger.Error(LogTagDef.Game, notFound, path);
                break;
            case VpkLoadState.NotExist:
                Logger.Info(LogTagDef.Game, notFound, path);
                break;
            case VpkLoadState.Failed:
                Logger.Error(LogTagDef.Game, failed, path);
                break;
            default:
                Logger.Info(LogTagDef.Game, loaded, path);
                break;
        }
    }

    private void OnGetStream(string vpkFile, string fileName, long originalSize, long compressedSize)
    {
        if (!LogGetStreamEnabled) return;
        Logger.Warning(LogTagDef.FileSystem, "Get stream requested: {0}, vpk file: {3}, originalSize: {1:n0} bytes, compressedSize: {2:n0} bytes.",
            fileName, originalSize, compressedSize, vpkFile);
    }

    private void OnGetBlock(string vpkFile, string fileName)
    {
        if (!LogGetStreamEnabled) return;
        Logger.Warning(LogTagDef.FileSystem, "Get block requested: {0}, vpk file: {1}.", fileName, vpkFile);
    }
}
