using System.Collections;
using nLoom.Bundler.Base;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using nLoom.Bundler.Logs;
using nLoom.Bundler.Utils;
using RunaEngine;

namespace nLoom.Bundler.Assets.Resource;

/// <summary>Resource names: an asset path less "Assets/Resources/", as its folder, "/" and its file name without extension.</summary>
internal static class ResourceNames
{
    // Nothing checks that the path begins with the prefix. A file directly in the resources folder is named
    // "/" and its name, which the engine accepts.
    public static string Of(string assetPath)
    {
        string rest = PathUtility.RelativeProjectPathToRelativeResourcesPath(assetPath);
        return PathUtility.NormalizePath(Path.GetDirectoryName(rest) ?? string.Empty) + "/" + Path.GetFileNameWithoutExtension(rest);
    }
}

/// <summary>An asset loaded out of the engine's built-in resources inside the construction; no bundle, no counts.</summary>
public class ResourceAssetSync : AssetBase
{
    private EngineObject? _asset;

    public ResourceAssetSync(string path, Type type, BundlerContext context)
        : base(path, type, null, context)
    {
    }

    public override EngineObject? GetAsset() => _asset;

    /// <exception cref="BundleAssetLoadFailedException">There is no resource of that name and type.</exception>
    protected override void LoadAssetInternal()
    {
        Logger.LogInfo("Start synchronously loading asset: {0}", _path);
        EngineObject? asset = BuiltinResources.Load(ResourceNames.Of(_path), _type);
        if (asset == null) throw new BundleAssetLoadFailedException("Could not load asset from resources: " + _path);
        _asset = asset;
        IsDone = true;
        Logger.LogInfo("End synchronously loading asset: {0}", _path);
    }
}

/// <summary>An asset loaded out of the built-in resources over frames, through an inner request with a routine of its own.</summary>
public class ResourceAssetAsync : AsyncAssetBase
{
    private ResourceAsyncRequest? _request;

    public ResourceAssetAsync(string path, Type type, BundlerContext context)
        : base(path, type, null, context)
    {
    }

    public override float Progress => _request?.Progress ?? 0f;

    /// <exception cref="BundleAssetLoadFailedException">The engine gives no request.</exception>
    protected override void LoadAssetInternal()
    {
        Logger.LogInfo("Start asynchronously loading asset: {0}", _path);
        _request = new ResourceAsync();
        _request.LoadAssetAtPath(ResourceNames.Of(_path), _type);
        AsyncRequestHelper.Setup(_context.CoroutinePool, _request);
        AsyncRequestHelper.Setup(_context.CoroutinePool, this);
    }

    public override IEnumerator OnAsyncProcess()
    {
        IsStarted = true;
        yield return _request;
        Logger.LogInfo("End asynchronously loading asset: {0}", _path);
        IsDone = true;
    }

    /// <summary>The engine's result (finished at once when asked early); null without an inner request.</summary>
    public override EngineObject? GetAsset() => _request?.asset;

    public override void Dispose()
    {
        if (_request != null) AsyncRequestHelper.Uninstall(_context, _request);
        AsyncRequestHelper.Uninstall(_context, this);
    }

    /// <summary>The inner request: starts the engine's load and completes when the engine does.</summary>
    public abstract class ResourceAsyncRequest : AsyncProcessor
    {
#pragma warning disable IDE1006 // the member keeps its established name
        public abstract EngineObject? asset { get; }
#pragma warning restore IDE1006

        public void LoadAssetAtPath(string path, Type type) => LoadAssetAtPathInternal(path, type);

        protected abstract void LoadAssetAtPathInternal(string path, Type type);
    }

    /// <summary>Over the engine's asynchronous resource load.</summary>
    public class ResourceAsync : ResourceAsyncRequest
    {
        private ResourceRequest? _request;
        private bool _started;

        public override bool IsStarted => _started;

        public override float Progress => _request?.Progress ?? 0f;

        public override EngineObject? asset => _request?.Asset;

        /// <exception cref="BundleAssetLoadFailedException">The engine gives no request.</exception>
        protected override void LoadAssetAtPathInternal(string path, Type type)
        {
            _request = BuiltinResources.LoadAsync(path, type);
            if (_request == null) throw new BundleAssetLoadFailedException("Cannot load asset " + path + " from resources: ");
        }

        public override IEnumerator OnAsyncProcess()
        {
            if (_request == null) yield break;
            _started = true;
            yield return _request;
            IsDone = true;
        }
    }
}
