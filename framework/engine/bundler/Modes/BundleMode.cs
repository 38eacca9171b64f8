using nLoom.Bundler.Assets.Bundle;
using nLoom.Bundler.Base.Pools;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using nLoom.Bundler.LoadRequests;
using nLoom.Bundler.Loaders;
using nLoom.Bundler.Logs;
using nLoom.Bundler.Messengers;
using nLoom.Bundler.Utils;

namespace nLoom.Bundler.Modes;

/// <summary>
/// Assets out of asset bundles: maps an asset path through the manifest to its bundle, makes one loader per
/// bundle (with loaders for its dependencies), caches the requests that drive them and the assets taken from
/// those requests, and unloads the bundles nobody references when asked to collect. It is the only place that
/// unloads bundles, apart from the loader's destruction. Request keys are the paths exactly as passed, the
/// manifest lookup normalises them, so two spellings of one path get two requests over one loader.
/// </summary>
public class BundleMode : ModeBase
{
    private static readonly DefaultBundleLoaderFactory s_defaultFactory = new();

    private readonly Dictionary<string, BundleLoaderBase> _loaderCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadRequest> _loadRequestCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadRequestAsync> _loadRequestAsyncCache = new(StringComparer.Ordinal);
    private readonly Dictionary<LoadRequest, Dictionary<Type, IAsset>> _assetCache = new();
    private readonly Dictionary<LoadRequestAsync, Dictionary<Type, IAsset>> _assetAsyncCache = new();

    public BundleMode(BundlerManifest? manifest, List<string> searchPaths, BundlerContext context)
        : base(manifest, searchPaths, context)
    {
    }

    /// <summary>The cached request of the path, or a new one whose bundles are loaded before it is returned.</summary>
    public override ILoadRequest Load(string path) => Request(_loadRequestCache, path, false,
        "Get sync load request from cache: {0}", "Add sync load request to cache: {0}",
        static (mode, path, loader) => new LoadRequestSync(mode, mode._context, path, loader));

    /// <summary>The cached request of the path (perhaps still loading), or a new one whose loading runs on the pool.</summary>
    public override ILoadRequestAsync LoadAsync(string path) => Request(_loadRequestAsyncCache, path, true,
        "Get async load request from cache: {0}", "Add async load request to cache: {0}",
        static (mode, path, loader) => new LoadRequestAsync(mode, mode._context, path, loader));

    private TRequest Request<TRequest>(Dictionary<string, TRequest> cache, string path, bool async, string hitLine, string addLine,
        Func<BundleMode, string, BundleLoaderBase, TRequest> make)
        where TRequest : LoadRequest
    {
        if (cache.TryGetValue(path, out TRequest? cached))
        {
            Logger.LogInfo(hitLine, path);
            return cached;
        }
        TRequest request = make(this, path, CreateLoaderByAssetPath(path, async));
        cache.Add(path, request);
        Logger.LogInfo(addLine, path);
        return request;
    }

    /// <exception cref="BundleNoneConfigurationException">The manifest does not list the (normalised) path.</exception>
    internal BundleLoaderBase CreateLoaderByAssetPath(string assetPath, bool async)
    {
        string path = PathUtility.NormalizePath(assetPath);
        if (_manifest == null || !_manifest.assets.TryGetValue(path, out AssetData? asset))
            throw new BundleNoneConfigurationException("Asset path not specified: " + path);
        return CreateLoader(asset.bundle, async);
    }

    /// <summary>
    /// The cached loader of the bundle (of whichever kind was made first), or a new one made after the loaders of
    /// its dependencies, depth first. Making a loader loads nothing and retains nothing.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The manifest does not list the bundle.</exception>
    internal BundleLoaderBase CreateLoader(string bundlePath, bool async)
    {
        if (_loaderCache.TryGetValue(bundlePath, out BundleLoaderBase? cached))
        {
            Logger.LogInfo("Get loader from cache: {0}", bundlePath);
            return cached;
        }
        BundleData data = _manifest!.bundles[bundlePath];
        List<BundleLoaderBase> dependencies = ListPool<BundleLoaderBase>.Get();
        foreach (string dependency in data.dependencies) dependencies.Add(CreateLoader(dependency, async));
        // Options made without a factory (the JSON constructor fills in no defaults) get the default loaders.
        ILoaderFactory factory = _context.Options.LoaderFactory ?? s_defaultFactory;
        BundleLoaderBase loader = async ? factory.CreateLoaderAsync() : factory.CreateLoader();
        loader.Initialize(bundlePath, _searchPaths, _context);
        ListPool<BundleLoaderBase>.Return(loader.Dependencies);
        loader.Dependencies = dependencies;
        _loaderCache.Add(bundlePath, loader);
        Logger.LogInfo("Add loader to cache: {0}", bundlePath);
        return loader;
    }

    public override List<BundleLoaderBase> GetLoaders() => [.. _loaderCache.Values];

    /// <summary>The request's asset of that type: cached, else made (its bundles are checked and the asset loaded at once).</summary>
    public override IAsset GetAsset(LoadRequest request, Type type)
    {
        Dictionary<Type, IAsset> assets = AssetsOf(_assetCache, request);
        if (!assets.TryGetValue(type, out IAsset? asset))
        {
            asset = new BundleAssetSync(request.AssetPath, type, request.Loader, _context);
            assets.Add(type, asset);
        }
        return asset;
    }

    public override IAssetAsync GetAssetAsync(LoadRequestAsync request, Type type)
    {
        Dictionary<Type, IAsset> assets = AssetsOf(_assetAsyncCache, request);
        if (!assets.TryGetValue(type, out IAsset? asset))
        {
            asset = new BundleAssetAsync(request.AssetPath, type, request.Loader, _context);
            assets.Add(type, asset);
        }
        return (IAssetAsync)asset;
    }

    private static Dictionary<Type, IAsset> AssetsOf<TRequest>(Dictionary<TRequest, Dictionary<Type, IAsset>> cache, TRequest request)
        where TRequest : LoadRequest
    {
        if (!cache.TryGetValue(request, out Dictionary<Type, IAsset>? assets))
        {
            assets = DictionaryPool<Type, IAsset>.Get();
            cache.Add(request, assets);
        }
        return assets;
    }

    /// <summary>
    /// Unloads the loaders whose count is 0 or less and that are not loading, with the requests whose root they
    /// are and those requests' assets. The candidates are listed before anything is unloaded, so one call unloads
    /// one layer of the dependency graph (a dependency's count falls to 0 only when the last loader that needs it
    /// is unloaded); repeated calls unload the whole unreferenced graph.
    /// </summary>
    public override void Collect()
    {
        List<string> candidates = ListPool<string>.Get();
        foreach (KeyValuePair<string, BundleLoaderBase> entry in _loaderCache)
        {
            if (entry.Value.GetReferences() <= 0) candidates.Add(entry.Key);
        }
        foreach (string path in candidates)
        {
            if (!_loaderCache.TryGetValue(path, out BundleLoaderBase? loader) || loader.IsLoading) continue;
            loader.Unload();
            loader.Dispose();
            if (_loaderCache.Remove(path)) Logger.LogInfo("Remove loader from cache: {0}", path);
            DropRequestsOf(loader, _loadRequestCache, "Remove sync load request from cache: {0}");
            DropRequestsOf(loader, _loadRequestAsyncCache, "Remove async load request from cache: {0}");
        }
        ListPool<string>.Return(candidates);
    }

    private void DropRequestsOf<TRequest>(BundleLoaderBase loader, Dictionary<string, TRequest> requests, string line)
        where TRequest : LoadRequest
    {
        List<string> paths = ListPool<string>.Get();
        foreach (KeyValuePair<string, TRequest> entry in requests)
        {
            if (ReferenceEquals(entry.Value.Loader, loader)) paths.Add(entry.Key);
        }
        foreach (string path in paths)
        {
            if (!requests.Remove(path, out TRequest? request)) continue;
            Logger.LogInfo(line, path);
            request.Dispose();
            // An asynchronous request can hand out synchronous assets too; both maps go with it.
            if (_assetCache.Remove(request, out Dictionary<Type, IAsset>? assets)) DisposeAll(assets);
            if (request is LoadRequestAsync pending && _assetAsyncCache.Remove(pending, out assets)) DisposeAll(assets);
        }
        ListPool<string>.Return(paths);
    }

    private static void DisposeAll(Dictionary<Type, IAsset> assets)
    {
        foreach (IAsset asset in assets.Values) asset.Dispose();
        DictionaryPool<Type, IAsset>.Return(assets);
    }

    /// <summary>Gives back what the messengers of destroyed scene objects still hold, then collects.</summary>
    public override void DeepCollect()
    {
        List<BundlerMessenger> dead = ListPool<BundlerMessenger>.Get();
        foreach (BundlerMessenger messenger in BundlerMessenger.Messengers)
        {
            if (messenger.Alive) continue;
            Logger.LogVerbose("Messenger has ben dead: {0}", messenger);
            dead.Add(messenger);
        }
        foreach (BundlerMessenger messenger in dead) messenger.ReleaseRef();
        ListPool<BundlerMessenger>.Return(dead);
        Collect();
    }

    /// <summary>Collects twice, then unloads every bundle still held, whatever its count, and empties the five caches.</summary>
    public override void Destroy()
    {
        DeepCollect();
        Collect();
        ForceUnloadLoaders();
    }

    internal void ForceUnloadLoaders()
    {
        foreach (Dictionary<Type, IAsset> assets in _assetCache.Values) DisposeAll(assets);
        _assetCache.Clear();
        foreach (Dictionary<Type, IAsset> assets in _assetAsyncCache.Values) DisposeAll(assets);
        _assetAsyncCache.Clear();
        foreach (BundleLoaderBase loader in _loaderCache.Values)
        {
            loader.ForceUnload();
            loader.Dispose();
        }
        _loaderCache.Clear();
        foreach (LoadRequest request in _loadRequestCache.Values) request.Dispose();
        _loadRequestCache.Clear();
        foreach (LoadRequestAsync request in _loadRequestAsyncCache.Values) request.Dispose();
        _loadRequestAsyncCache.Clear();
    }

    /// <summary>The five caches' sizes: loaders, sync requests, async requests, sync asset maps, async asset maps.</summary>
    internal (int Loaders, int Requests, int AsyncRequests, int Assets, int AsyncAssets) CacheCounts =>
        (_loaderCache.Count, _loadRequestCache.Count, _loadRequestAsyncCache.Count, _assetCache.Count, _assetAsyncCache.Count);
}
