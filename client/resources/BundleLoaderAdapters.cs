using System.Globalization;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using nLoom.Bundler.Loaders;
using nLoom.Bundler.Utils;
using nLoom.Core.Base;
using nLoom.Core.FileSystems;
using nLoom.Core.FileSystems.Package;
using nLoom.Core.Loggers;
using RunaEngine;

namespace Game.Base.Adapter.Bundler;

/// <summary>Raised with (package file path, bundle path) when a package holds a bundle that the engine cannot open there.</summary>
public interface IBundleLoadFailedCallback
{
    event Action<string, string>? OnLoadFailed;
}

/// <summary>
/// The asset loader's loader factory over the mounted content packages: its loaders find each bundle in the
/// first mounted package that holds it and have the engine open it in place, at its block's offset.
/// </summary>
public sealed class BundleLoaderFactoryAdapter : BaseObject<IFileSystemManager>, ILoaderFactory, IBundleLoadFailedCallback
{
    private IFileSystemManager? _fileSystemManager;

    /// <summary>Reaches the loaders made after a callback is added; loaders made earlier keep the callbacks they got.</summary>
    public event Action<string, string>? OnLoadFailed;

    protected override void OnCreate(IFileSystemManager fileSystemManager) => _fileSystemManager = fileSystemManager;

    protected override void OnDestroy() => _fileSystemManager = null;

    public BundleLoaderSync CreateLoader()
    {
        var loader = new BundleLoaderAdapter(Manager);
        loader.OnLoadFailed += OnLoadFailed;
        return loader;
    }

    public BundleLoaderAsync CreateLoaderAsync()
    {
        var loader = new BundleLoaderAsyncAdapter(Manager);
        loader.OnLoadFailed += OnLoadFailed;
        return loader;
    }

    private IFileSystemManager Manager => _fileSystemManager ?? throw new ObjectDisposedException(nameof(BundleLoaderFactoryAdapter));
}

/// <summary>Opens bundles synchronously from inside the mounted packages.</summary>
public sealed class BundleLoaderAdapter(IFileSystemManager fileSystemManager) : BundleLoaderSync, IBundleLoadFailedCallback
{
    public event Action<string, string>? OnLoadFailed;

    public override AssetBundle? LoadAssetBundle(string path) =>
        BundleInPackage.Open(fileSystemManager, path, "Bundle sync load failed from vpk: {0}, path: {1}", OnLoadFailed,
            static (file, offset) => AssetBundle.LoadFromFile(file, offset));
}

/// <summary>Opens bundles asynchronously from inside the mounted packages.</summary>
public sealed class BundleLoaderAsyncAdapter(IFileSystemManager fileSystemManager) : BundleLoaderAsync, IBundleLoadFailedCallback
{
    public event Action<string, string>? OnLoadFailed;

    public override AssetBundleCreateRequest? LoadAssetBundleAsync(string path) =>
        BundleInPackage.Open(fileSystemManager, path, "Bundle async load failed from vpk: {0}, path: {1}", OnLoadFailed,
            static (file, offset) => AssetBundle.LoadFromFileAsync(file, offset));
}

internal static class BundleInPackage
{
    /// <summary>
    /// Opens the bundle of <paramref name="path"/> (a search path joined with the bundle's path) in the first
    /// mounted package that holds it, at its block's offset in the package file. The block must hold the bundle
    /// file's bytes unchanged: a compressed or transformed block cannot be opened in place and fails like a bundle
    /// the engine refuses.
    /// </summary>
    /// <exception cref="BundleLoadFailedException">No mounted package holds the bundle, or the engine cannot open it there.</exception>
    public static T Open<T>(IFileSystemManager manager, string path, string failedFormat, Action<string, string>? onLoadFailed,
        Func<string, ulong, T?> open) where T : class
    {
        string filePath = PathUtility.AbsolutePathToRelativeDataPath(path);
        using IEnumerator<IVirtualFileSystem> fileSystems = manager.GetEnumerator();
        while (fileSystems.MoveNext())
        {
            if (fileSystems.Current is not IPackageVirtualFileSystem package || !package.Exist(filePath)) continue;
            PackageBlockInfo block = package.GetBlockInfo(filePath);
            string packageFile = package.PackageFilePath;
            bool unchanged = !block.IsCompressed && (block.Flags & BlockFlags.BlockEncrypted) == 0;
            T? opened = unchanged ? open(packageFile, (ulong)block.Offset) : null;
            if (opened != null) return opened;
            onLoadFailed?.Invoke(packageFile, path);
            Logger.Error(LogTagDef.Game, failedFormat, packageFile, filePath);
            throw new BundleLoadFailedException(string.Format(CultureInfo.InvariantCulture, failedFormat, packageFile, filePath));
        }

        Logger.Error(LogTagDef.Game, "Bundle not found in file system: {0}", path);
        throw new BundleLoadFailedException("Bundle not found in file system: " + path);
    }
}
