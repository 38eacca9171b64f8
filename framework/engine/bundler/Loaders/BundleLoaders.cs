using System.Collections;
using System.Globalization;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using nLoom.Bundler.Logs;
using nLoom.Bundler.Utils;
using RunaEngine;

namespace nLoom.Bundler.Loaders;

/// <summary>Opens its bundle inside <see cref="BundleLoaderBase.Load"/>: done when that returns, or it raises.</summary>
public class BundleLoaderSync : BundleLoaderBase
{
    /// <summary>Opens the bundle file; null when there is none there (the next search path is tried). Subclasses may open it another way.</summary>
    public virtual AssetBundle? LoadAssetBundle(string path) => AssetBundle.LoadFromFile(path);

    /// <exception cref="BundleNotFoundException">No search path gave the bundle.</exception>
    protected override void OnLoadProcess()
    {
        Logger.LogInfo("Start synchronously loading process: {0}", this);
        foreach (string fullPath in CandidatePaths())
        {
            AssetBundle? bundle = LoadAssetBundle(fullPath);
            if (bundle != null)
            {
                _assetBundle = bundle;
                IsDone = true;
                Logger.LogInfo("AssetBundle synchronously loading finished, path: {0}", this);
                break;
            }
            IsDone = false;
            LogCannotLoad(fullPath);
        }
        if (!IsDone) throw new BundleNotFoundException(string.Format(CultureInfo.InvariantCulture, "AssetBundle synchronously loading failed: {0}", this));
        Logger.LogInfo("End synchronously loading process: {0}", this);
    }

    protected override void OnUnloadProcess()
    {
    }
}

/// <summary>
/// Opens its bundle over frames in a routine on the loader's pool. A synchronous request that meets it forces
/// the open to finish at once (<see cref="ForceLoadComplete"/>). When the open fails the loader ends failed
/// (<see cref="IsFailed"/>, no longer loading), so the requests waiting for it fail too and a collection can
/// unload it, rather than everything waiting for ever.
/// </summary>
public class BundleLoaderAsync : BundleLoaderBase, IAsync, IAsyncProcessor
{
    private AssetBundleCreateRequest? _bundleLoadRequest;

    public object? Current { get; set; }

    public bool IsSetup { get; set; }

    public int ThreadHandle { get; set; }

    /// <summary>The open failed; <see cref="Error"/> says why. Such a loader never becomes done.</summary>
    public bool IsFailed { get; private set; }

    public BundleException? Error { get; private set; }

    /// <exception cref="BundleLoadNotFinishedException">The bundle is not there yet.</exception>
    public override AssetBundle? AssetBundle => _assetBundle != null
        ? _assetBundle
        : throw new BundleLoadNotFinishedException(string.Format(CultureInfo.InvariantCulture, "Bundle Loader has not finished: {0}", this));

    /// <summary>0 before the bundle-creation request exists, 1 once it is done, its own progress in between.</summary>
    public float Progress => _bundleLoadRequest == null ? 0f : _bundleLoadRequest.IsDone ? 1f : _bundleLoadRequest.Progress;

    /// <summary>Opens the bundle file asynchronously; null when there is none there. Subclasses may open it another way.</summary>
    public virtual AssetBundleCreateRequest? LoadAssetBundleAsync(string path) => AssetBundle.LoadFromFileAsync(path);

    public bool MoveNext() => !IsDone && !IsFailed;

    public void Reset()
    {
    }

    protected override void OnLoadProcess()
    {
        Logger.LogInfo("Start asynchronously loading process: {0}", _path);
        IsLoading = true;
        AsyncRequestHelper.Setup(Context?.CoroutinePool, this);
    }

    protected override void OnUnloadProcess()
    {
    }

    public IEnumerator OnAsyncProcess()
    {
        // A synchronous load may have forced the bundle in before this routine got its turn.
        if (_assetBundle != null) yield break;
        Logger.LogInfo("Bundle load async start: {0}", this);
        if (_bundleLoadRequest == null && !Try(() => _bundleLoadRequest = CreateBundleLoadRequest())) yield break;
        yield return _bundleLoadRequest;
        // ... or while it waited.
        if (_assetBundle != null) yield break;
        Logger.LogInfo("Bundle load request finished: {0}", this);
        if (!Try(() => LoadAndCache(_bundleLoadRequest!))) yield break;
        Logger.LogInfo("AssetBundle asynchronously loading finished, path: {0}", this);
    }

    /// <summary>Finishes the open now (the main thread waits for the engine); used by synchronous requests.</summary>
    /// <exception cref="BundleLoadFailedException">No bundle-creation request could be made, or it gave no bundle.</exception>
    public void ForceLoadComplete()
    {
        if (_assetBundle != null) return;
        Logger.LogInfo("Force load asset bundle: {0}", _path);
        if (_bundleLoadRequest == null)
        {
            Logger.LogInfo("Force load asset bundle, but load request not exist, create it: {0}", _path);
            _bundleLoadRequest = CreateBundleLoadRequest();
        }
        LoadAndCache(_bundleLoadRequest);
    }

    /// <summary>Walks the search paths as the synchronous load does and gives the first bundle-creation request the engine makes.</summary>
    private AssetBundleCreateRequest CreateBundleLoadRequest()
    {
        Logger.LogInfo("Bundle load request does not exist, create it from file: {0}", _path);
        foreach (string fullPath in CandidatePaths())
        {
            AssetBundleCreateRequest? request = LoadAssetBundleAsync(fullPath);
            if (request != null) return request;
            LogCannotLoad(fullPath);
        }
        throw new BundleLoadFailedException(string.Format(CultureInfo.InvariantCulture, "Cannot load assetbundle: {0}", this));
    }

    private void LoadAndCache(AssetBundleCreateRequest request)
    {
        AssetBundle? bundle = request.AssetBundle;
        if (bundle == null)
            throw new BundleLoadFailedException(string.Format(CultureInfo.InvariantCulture, "Load asset bundle from AssetBundleCreateRequest failed: {0}", this));
        _assetBundle = bundle;
        IsLoading = false;
        IsDone = true;
    }

    // A step of the routine that fails ends the loader failed instead of leaving it loading for ever.
    private bool Try(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (BundleException e)
        {
            IsLoading = false;
            IsFailed = true;
            Error = e;
            Logger.LogError(e.Message);
            return false;
        }
    }

    public override void Dispose() => AsyncRequestHelper.Uninstall(Context, this);
}

/// <summary>Makes the default loaders, which open bundle files by their path.</summary>
public class DefaultBundleLoaderFactory : ILoaderFactory
{
    public BundleLoaderSync CreateLoader() => new();

    public BundleLoaderAsync CreateLoaderAsync() => new();
}
