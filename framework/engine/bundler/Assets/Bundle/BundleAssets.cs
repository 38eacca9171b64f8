using System.Collections;
using System.Globalization;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using nLoom.Bundler.Loaders;
using nLoom.Bundler.Logs;
using nLoom.Bundler.Utils;
using RunaEngine;

namespace nLoom.Bundler.Assets.Bundle;

/// <summary>An asset loaded out of its bundle inside the construction.</summary>
public class BundleAssetSync : AssetBase
{
    private EngineObject? _asset;

    public BundleAssetSync(string path, Type type, BundleLoaderBase? loader, BundlerContext context)
        : base(path, type, loader, context)
    {
    }

    public override EngineObject? GetAsset() => _asset;

    /// <exception cref="BundleAssetLoadFailedException">The loader is not done, or the bundle has no such asset.</exception>
    protected override void LoadAssetInternal()
    {
        Logger.LogInfo("Start synchronously loading asset from bundle: {0}", _path);
        if (_loader == null || !_loader.IsDone)
            throw new BundleAssetLoadFailedException(string.Format(CultureInfo.InvariantCulture, "Loader has not finished: {0}", _loader));
        // The asset with its sub-assets: a type that only sub-assets have (sprites of a texture) still matches.
        EngineObject[] objects = _loader.AssetBundle!.LoadAssetWithSubAssets(GetAssetName(), _type);
        if (objects.Length == 0)
            throw new BundleAssetLoadFailedException(string.Format(CultureInfo.InvariantCulture, "Could not load asset {0} from assetbundle, loader: {1}: ", GetAssetName(), _loader));
        _asset = objects[0];
        IsDone = true;
        Logger.LogInfo("End synchronously loading asset from bundle: {0}", _path);
    }
}

/// <summary>An asset loaded out of its bundle over frames; it keeps its loader referenced while it loads.</summary>
public class BundleAssetAsync : AsyncAssetBase
{
    private AssetBundleRequest? _request;

    public BundleAssetAsync(string path, Type type, BundleLoaderBase? loader, BundlerContext context)
        : base(path, type, loader, context)
    {
    }

    public override float Progress => _request?.Progress ?? 0f;

    /// <exception cref="BundleAssetLoadFailedException">The engine gives no request.</exception>
    protected override void LoadAssetInternal()
    {
        Logger.LogInfo("Start asynchronously loading asset from bundle: {0}", _path);
        StartRequest();
        _loader!.Retain();
        AsyncRequestHelper.Setup(_context.CoroutinePool, this);
    }

    private void StartRequest()
    {
        _request = _loader!.AssetBundle!.LoadAssetWithSubAssetsAsync(GetAssetName(), _type);
        if (_request == null)
            throw new BundleAssetLoadFailedException(string.Format(CultureInfo.InvariantCulture, "Cannot load asset {0} from bundle: {1}", GetAssetName(), _path));
        _request.AllowActivation = true;
    }

    public override IEnumerator OnAsyncProcess()
    {
        if (_request == null) yield break;
        IsStarted = true;
        yield return _request;
        Logger.LogInfo("End asynchronously loading asset from bundle: {0}, object: {1}", _path, _request.Asset);
        _loader!.Release();
        IsDone = true;
    }

    /// <summary>The loaded object; asked before the load is done, it finishes the load at once (the main thread waits).</summary>
    public override EngineObject? GetAsset()
    {
        if (_request == null) StartRequest();
        if (!IsDone) Logger.LogError("Asset not loaded, force load complete: {0}", _path);
        return _request!.Asset;
    }

    public override void Dispose() => AsyncRequestHelper.Uninstall(_context, this);
}
