using System.Collections;
using Game.Base.Adapter.Bundler;
using Game.Resource.Exceptions;
using Game.UI.Base;
using Game.Utils;
using nLoom.Bundler;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using nLoom.Bundler.LoadRequests;
using nLoom.Core.FileSystems;
using RunaEngine;
using BundlerLogLevel = nLoom.Bundler.Logs.Logger.LogLevel;

namespace Game.Resource;

/// <summary>The shell's loads of assets and scenes by asset path.</summary>
public interface IResourceManager : IClientManager
{
    IAsset LoadAsset(string path, Type type);

    IEnumerator LoadAssetAsync(string path, Type type, Action<IAsset> callback);

    IScene LoadScene(string path, LoadSceneMode loadSceneMode);

    IEnumerator LoadSceneAsync(string path, LoadSceneMode loadSceneMode, Action<IScene> callback);

    IBundler? GetBundler();

    BundlerManifest? GetBundlerManifest();
}

/// <summary>
/// The entry to the content's assets and scenes, all of which live in bundles stored inside the mounted
/// packages. Activation reads the bundle manifest through the file manager (parsed on a worker) and sets up the
/// asset loader in bundle mode over loaders that open each bundle in place in its package. A bundle a package
/// holds but that cannot be opened is reported to the player with the message window, whose confirm quits.
/// Main thread only.
/// </summary>
public sealed class ResourceManager : ClientManager, IResourceManager
{
    public const string ABModeEnablePrefs = "ABModeEnable";
    public const string ABModeLogLevelPrefs = "ABModeLogLevel";
    public const string ABFixMaterialShaderPrefs = "ABFixMaterialShader";

    public const string ManifestMissingMessage = "Cannot read bundle manifest from persistent data path or streaming asset!";
    public const string LoadFailedTextId = "ID_MSG_RESOURCE_LOAD_FAILED";

    private IBundler? _bundler;
    private BundlerManifest? _manifest;
    private bool _reportingLoadFailure;

    public IBundler? GetBundler() => _bundler;

    public BundlerManifest? GetBundlerManifest() => _manifest;

    /// <summary>
    /// Reads the manifest and sets up the loader. A manifest that is missing, empty, unreadable or not JSON ends
    /// the routine with <see cref="BundleManifestLoadFailedException"/>.
    /// </summary>
    public override IEnumerator Activate()
    {
        IGame game = GameImpl ?? throw new InvalidOperationException("The resource manager is not created.");
        IFileSystemManager fileSystemManager = game.GetFileManager().GetFileSystemManager();
        var factory = new BundleLoaderFactoryAdapter();
        factory.Create(fileSystemManager);
        factory.OnLoadFailed += OnBundleLoadFailed;
        var options = new BundlerOptions { LoaderFactory = factory, MaxAsyncUploadCount = int.MaxValue };
        var manifest = new ManifestBox();
        yield return ReadManifest(game, manifest);
        _manifest = manifest.Value;
        var bundler = new nLoom.Bundler.Bundler(_manifest, options);
        _bundler = bundler;
        bundler.SetMode(BundleModeType.Bundle);
        bundler.AddSearchPath(Application.DataPath);
        bundler.SetLogLevel(BundlerLogLevel.ERROR);
    }

    private static IEnumerator ReadManifest(IGame game, ManifestBox result)
    {
        using ITextAsyncRequest read = game.GetFileManager().ReadAllTextAsync(game.GetGameSettings().bundleManifest ?? string.Empty);
        yield return read;
        // A failed read ends the wait without a value (the request has logged why).
        if (read.Error != null || string.IsNullOrEmpty(read.Value)) throw new BundleManifestLoadFailedException(ManifestMissingMessage);
        JsonDeserializationRequest<BundlerManifest> parse = JsonUtils.DeserializeObjectAsync<BundlerManifest>(read.Value, null);
        try
        {
            yield return parse;
            if (parse.Error != null) throw new BundleManifestLoadFailedException("Cannot parse bundle manifest: " + parse.Error.Message);
            result.Value = parse.Value;
        }
        finally
        {
            parse.Destroy();
        }
    }

    public override void Deactivate()
    {
        _bundler?.Destroy();
        _bundler = null;
        _manifest = null;
    }

    public IAsset LoadAsset(string path, Type type) => Bundler.Load(path).GetAsset(type);

    public IScene LoadScene(string path, LoadSceneMode loadSceneMode) => Bundler.Load(path).GetScene(loadSceneMode);

    public IEnumerator LoadAssetAsync(string path, Type type, Action<IAsset> callback) =>
        LoadAsync<IAsset>(path, request => request.GetAssetAsync(type), callback);

    public IEnumerator LoadSceneAsync(string path, LoadSceneMode loadSceneMode, Action<IScene> callback) =>
        LoadAsync<IScene>(path, request => request.GetSceneAsync(loadSceneMode), callback);

    // Retains the path's cached load request only while waiting for its bundles and then for what is taken from
    // it (an asset or scene that loads over frames), and releases it before calling back.
    private IEnumerator LoadAsync<T>(string path, Func<ILoadRequestAsync, T> take, Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        T loaded;
        ILoadRequestAsync request = Bundler.LoadAsync(path);
        request.Retain();
        try
        {
            yield return WaitLoaded(request);
            loaded = take(request);
            yield return loaded;
        }
        finally
        {
            request.Release();
        }

        callback(loaded);
    }

    // The request's wait ends when a bundle it needs fails; that failure is raised rather than waited past.
    private static IEnumerator WaitLoaded(ILoadRequestAsync request)
    {
        yield return request;
        if (request is LoadRequestAsync { IsFailed: true } failed)
            throw failed.Error ?? new BundleLoadFailedException("Bundle load failed: " + failed.AssetPath);
    }

    private IBundler Bundler => _bundler ?? throw new InvalidOperationException("The resource manager is not active.");

    /// <summary>
    /// A package holds the bundle but it cannot be opened: the player is told, and confirming quits. When the
    /// message window's own bundle is the one that fails, the window is not opened again from inside its own load.
    /// </summary>
    private void OnBundleLoadFailed(string pkgFilePath, string bundlePath)
    {
        if (_reportingLoadFailure) return;
        _reportingLoadFailure = true;
        try
        {
            SinglePanel<MessageWindow>.Open(new MessageWindow.MessageContext
            {
                Text = LoadFailedTextId,
                Callback = () => GameImpl?.QuitGame(),
            });
        }
        finally
        {
            _reportingLoadFailure = false;
        }
    }

    private sealed class ManifestBox
    {
        public BundlerManifest? Value;
    }
}
