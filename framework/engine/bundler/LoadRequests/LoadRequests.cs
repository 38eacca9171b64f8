using System.Collections;
using System.Diagnostics;
using System.Globalization;
using nLoom.Bundler.Base;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using nLoom.Bundler.Loaders;
using nLoom.Bundler.Logs;
using nLoom.Bundler.Modes;
using nLoom.Bundler.Utils;
using RunaEngine;

namespace nLoom.Bundler.LoadRequests;

/// <summary>
/// One asset path's request: drives the loading of the bundle that holds the asset and of all the bundles it
/// needs, and hands out the asset or the scene. Its own count only records the callers' retains; each retain
/// also retains the root loader (and so, spreading, every bundle below it), which is what keeps them loaded.
/// </summary>
public abstract class LoadRequest : Reference, ILoadRequest, IDisposable
{
    protected readonly BundlerContext _context;
    protected readonly ModeBase _mode;
    protected readonly BundleLoaderBase? _bundleLoader;
    protected readonly string _path;

    /// <summary>Without a root loader (resource mode) the request is done from the start; with one, its loading begins here.</summary>
    protected LoadRequest(ModeBase mode, BundlerContext context, string path, BundleLoaderBase? loader)
    {
        _mode = mode;
        _context = context;
        _path = path;
        _bundleLoader = loader;
        IsDone = loader == null;
        if (loader != null) OnLoadProcess();
    }

    /// <summary>The loader of the bundle that holds the asset; none in resource mode.</summary>
    public BundleLoaderBase? Loader => _bundleLoader;

    /// <summary>The asset path as the caller passed it.</summary>
    public string AssetPath => _path;

    public virtual bool IsDone { get; set; }

    public override void Retain()
    {
        _references++;
        _bundleLoader?.Retain();
    }

    public override void Release()
    {
        _bundleLoader?.Release();
        Subtract();
    }

    public IAsset GetAsset<T>() where T : EngineObject => GetAsset(typeof(T));

    public IAsset GetAsset(Type type) => _mode.GetAsset(this, type);

    public IScene GetScene(LoadSceneMode mode) => _mode.GetScene(this, mode);

    public virtual void Dispose()
    {
    }

    protected abstract void OnLoadProcess();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0} root loader: {1}]",
        GetType().Name, _bundleLoader == null ? "<None>" : _bundleLoader.ToString());

    protected static double SecondsSince(long timestamp) => Stopwatch.GetElapsedTime(timestamp).TotalSeconds;
}

/// <summary>Loads every bundle it needs inside its construction, depth first (each bundle after those it needs).</summary>
public class LoadRequestSync : LoadRequest
{
    /// <summary>Indents of the log lines by depth.</summary>
    public static readonly string[] TabOfDepth = ["\t", "\t\t", "\t\t\t", "\t\t\t\t", "\t\t\t\t\t"];

    public LoadRequestSync(ModeBase mode, BundlerContext context, string path, BundleLoaderBase? loader)
        : base(mode, context, path, loader)
    {
    }

    /// <exception cref="BundleException">A bundle cannot be found or loaded; the request is not made.</exception>
    protected override void OnLoadProcess()
    {
        long start = Stopwatch.GetTimestamp();
        LoadLoader(_bundleLoader!, 0);
        Logger.LogVerbose("LoadRequestSync finished, cost: {0:0.0000}s, path: {1}", SecondsSince(start), _bundleLoader!.AssetBundlePath);
        IsDone = true;
    }

    private static void LoadLoader(BundleLoaderBase loader, int depth)
    {
        long start = Stopwatch.GetTimestamp();
        // A dependency shared by several bundles is visited once per path; the later visits find it started.
        foreach (BundleLoaderBase dependency in loader.Dependencies) LoadLoader(dependency, depth + 1);
        if (!loader.IsStarted) loader.Load();
        if (loader is BundleLoaderAsync pending && !pending.IsDone) pending.ForceLoadComplete();
        // A loader that was started earlier and failed is not tried again; the request fails with it rather than
        // reporting done over a bundle that is not there.
        if (!loader.IsDone)
            throw new BundleNotFoundException(string.Format(CultureInfo.InvariantCulture, "AssetBundle synchronously loading failed: {0}", loader));
        if (Logger.IsEnabled(Logger.LogLevel.VERBOSE))
        {
            string indent = depth < TabOfDepth.Length ? TabOfDepth[depth] : new string('\t', depth + 1);
            Logger.LogVerbose("{0}Loader load finished, cost: {1:0.0000}s, path: {2}", indent, SecondsSince(start), loader.AssetBundlePath);
        }
    }
}

/// <summary>
/// Loads the bundles it needs over frames: its routine starts every load in one step, then checks once per frame
/// until all are done, holding a reference on the root loader meanwhile. When a bundle it needs fails, the
/// request ends failed (<see cref="IsFailed"/>) and gives its reference back, so that a routine waiting for it
/// goes on instead of waiting for ever.
/// </summary>
public class LoadRequestAsync : LoadRequest, ILoadRequestAsync, IAsyncProcessor
{
    private List<BundleLoaderBase>? _loaders;
    private List<BundleLoaderBase>? _loading;
    private bool _holdsRoot;

    public LoadRequestAsync(ModeBase mode, BundlerContext context, string path, BundleLoaderBase? loader)
        : base(mode, context, path, loader)
    {
    }

    /// <summary>Every loader the request needs, each once, dependencies before the loaders that need them, the root last.</summary>
    internal IReadOnlyList<BundleLoaderBase>? Loaders => _loaders;

    public bool IsStarted { get; private set; }

    public object? Current { get; set; }

    public bool IsSetup { get; set; }

    public int ThreadHandle { get; set; }

    /// <summary>A bundle the request needs failed to load; <see cref="Error"/> says which. Such a request never becomes done.</summary>
    public bool IsFailed { get; private set; }

    public BundleException? Error { get; private set; }

    /// <summary>
    /// 0 until the loader list and the routine's list of loaders still loading exist; then finished loaders count
    /// 1 each and loading ones their own progress (an asynchronous loader's) or 1, over the number of loaders.
    /// </summary>
    public float Progress
    {
        get
        {
            if (_loaders == null || _loading == null) return 0f;
            float sum = 0f;
            foreach (BundleLoaderBase loader in _loading) sum += loader is BundleLoaderAsync pending ? pending.Progress : 1f;
            return (sum + (_loaders.Count - _loading.Count)) / _loaders.Count;
        }
    }

    public IAssetAsync GetAssetAsync<T>() where T : EngineObject => GetAssetAsync(typeof(T));

    public IAssetAsync GetAssetAsync(Type type) => _mode.GetAssetAsync(this, type);

    public ISceneAsync GetSceneAsync(LoadSceneMode mode) => _mode.GetSceneAsync(this, mode);

    public bool MoveNext() => !IsDone && !IsFailed;

    public void Reset()
    {
    }

    protected override void OnLoadProcess()
    {
        _loaders = [];
        AddAfterDependencies(_bundleLoader!, _loaders);
        AsyncRequestHelper.Setup(_context.CoroutinePool, this);
    }

    private static void AddAfterDependencies(BundleLoaderBase loader, List<BundleLoaderBase> into)
    {
        if (into.Contains(loader)) return;
        foreach (BundleLoaderBase dependency in loader.Dependencies) AddAfterDependencies(dependency, into);
        if (!into.Contains(loader)) into.Add(loader);
    }

    public IEnumerator OnAsyncProcess()
    {
        IsStarted = true;
        long start = Stopwatch.GetTimestamp();
        // Keeps the whole dependency graph referenced while it loads.
        _bundleLoader!.Retain();
        _holdsRoot = true;
        yield return TravelAndLoad();
        if (IsFailed) yield break;
        _holdsRoot = false;
        _bundleLoader.Release();
        Logger.LogVerbose("LoadRequestAsync finished, cost: {0:0.0000}s, path: {1}", SecondsSince(start), _bundleLoader.AssetBundlePath);
        IsDone = true;
    }

    private IEnumerator TravelAndLoad()
    {
        long start = Stopwatch.GetTimestamp();
        _loading = new List<BundleLoaderBase>(_loaders!);
        // Every load begins in this one step; synchronous loaders are done at once.
        foreach (BundleLoaderBase loader in _loading)
        {
            if (loader.IsStarted) continue;
            try
            {
                loader.Load();
            }
            catch (BundleException e)
            {
                Fail(e);
                yield break;
            }
        }
        while (true)
        {
            for (int i = _loading.Count - 1; i >= 0; i--)
            {
                BundleLoaderBase loader = _loading[i];
                if (loader.IsDone)
                {
                    Logger.LogVerbose("Load loader finished, cost: {0:0.0000}s, path: {1}", SecondsSince(start), loader.AssetBundlePath);
                    _loading.RemoveAt(i);
                }
                else if (!loader.IsLoading)
                {
                    // Started, not done and no longer loading: its load failed (now or before this request).
                    Fail((loader as BundleLoaderAsync)?.Error
                         ?? new BundleNotFoundException(string.Format(CultureInfo.InvariantCulture, "AssetBundle synchronously loading failed: {0}", loader)));
                    yield break;
                }
            }
            if (_loading.Count == 0) yield break;
            yield return null;
        }
    }

    private void Fail(BundleException error)
    {
        IsFailed = true;
        Error = error;
        if (_holdsRoot)
        {
            _holdsRoot = false;
            _bundleLoader!.Release();
        }
        Logger.LogError("LoadRequestAsync failed: {0}, error: {1}", _path, error.Message);
    }

    public override void Dispose() => AsyncRequestHelper.Uninstall(_context, this);
}
