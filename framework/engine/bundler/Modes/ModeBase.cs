using nLoom.Bundler.Assets.Resource;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using nLoom.Bundler.LoadRequests;
using nLoom.Bundler.Loaders;
using nLoom.Bundler.Scenes;
using RunaEngine;

namespace nLoom.Bundler.Modes;

/// <summary>Where the loader takes its assets from; the <see cref="Bundler"/> passes its operations to the current mode.</summary>
public abstract class ModeBase
{
    protected readonly BundlerManifest? _manifest;

    /// <summary>The <see cref="Bundler"/>'s own list, so a path added later is seen by every later search.</summary>
    protected readonly List<string> _searchPaths;

    protected readonly BundlerContext _context;

    protected ModeBase(BundlerManifest? manifest, List<string> searchPaths, BundlerContext context)
    {
        _manifest = manifest;
        _searchPaths = searchPaths;
        _context = context;
    }

    public abstract ILoadRequest Load(string path);

    public abstract ILoadRequestAsync LoadAsync(string path);

    public virtual void Collect()
    {
    }

    public virtual void DeepCollect()
    {
    }

    public abstract void Destroy();

    public virtual List<BundleLoaderBase> GetLoaders() => [];

    /// <summary>A new scene object on every call, owned by the caller.</summary>
    public virtual IScene GetScene(LoadRequest request, LoadSceneMode mode) => new SceneSync(request.AssetPath, mode, _context, request.Loader);

    public virtual ISceneAsync GetSceneAsync(LoadRequest request, LoadSceneMode mode) => new SceneAsync(request.AssetPath, mode, _context, request.Loader);

    public abstract IAsset GetAsset(LoadRequest request, Type type);

    public abstract IAssetAsync GetAssetAsync(LoadRequestAsync request, Type type);
}

/// <summary>
/// Assets from the engine's built-in resources; no bundle is involved. Nothing is cached: every call makes a new
/// request or asset, owned by the caller.
/// </summary>
public class ResourceMode : ModeBase
{
    public ResourceMode(BundlerManifest? manifest, List<string> searchPaths, BundlerContext context)
        : base(manifest, searchPaths, context)
    {
    }

    /// <exception cref="BundleNoneConfigurationException">A manifest is present and does not list the path.</exception>
    public override ILoadRequest Load(string path)
    {
        ThrowIfNotListed(path);
        return new LoadRequestSync(this, _context, path, null);
    }

    /// <summary>A request done from the start; no routine runs for it.</summary>
    public override ILoadRequestAsync LoadAsync(string path)
    {
        ThrowIfNotListed(path);
        return new LoadRequestAsync(this, _context, path, null);
    }

    private void ThrowIfNotListed(string path)
    {
        if (_manifest != null && !_manifest.assets.ContainsKey(path)) throw new BundleNoneConfigurationException("Asset path not specified: " + path);
    }

    public override void Destroy()
    {
    }

    public override IAsset GetAsset(LoadRequest request, Type type) => new ResourceAssetSync(request.AssetPath, type, _context);

    public override IAssetAsync GetAssetAsync(LoadRequestAsync request, Type type) => new ResourceAssetAsync(request.AssetPath, type, _context);
}
