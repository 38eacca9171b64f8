using System.Globalization;
using nLoom.Bundler.Base;
using nLoom.Bundler.Base.Pools;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Logs;
using nLoom.Bundler.Utils;
using RunaEngine;

namespace nLoom.Bundler.Loaders;

/// <summary>
/// Owns one asset bundle of bundle mode: finds its file through the search paths, loads it, counts the
/// references held on it and, while it is loaded, holds one reference on each bundle it depends on. A retain
/// spreads to every loader reachable through the dependency lists (once per path by which it is reached), and
/// the matching release takes exactly that back.
/// </summary>
public abstract class BundleLoaderBase : Reference, IDisposable
{
    // One counter for the whole process: it numbers both creations and completed loads.
    private static int s_Indexer;

    protected AssetBundle? _assetBundle;
    protected string _path = string.Empty;
    protected List<string> _searchPaths = [];
    private bool _started;
    private bool _unloaded;
    private bool _done;
    private bool _holdsDependencies;
    private int _createdIndex = -1;
    private int _loadedIndex = -1;
    private DateTime _loadedTime;
    private BundlerContext? _context;

    public BundlerContext? Context
    {
        get => _context;
        set => _context = value;
    }

    /// <summary>The bundle path, a key of the manifest's bundles.</summary>
    public string AssetBundlePath => _path;

    /// <summary>The loaders of the bundles this one needs, in manifest order.</summary>
    public List<BundleLoaderBase> Dependencies { get; set; } = [];

    /// <summary>An asynchronous load is in flight.</summary>
    public virtual bool IsLoading { get; set; }

    public bool IsStarted => _started;

    public bool IsUnloaded => _unloaded;

    /// <summary>The bundle is loaded. Setting it true takes the next loaded index and the time.</summary>
    public virtual bool IsDone
    {
        get => _done;
        set
        {
            _done = value;
            if (!value) return;
            _loadedIndex = s_Indexer++;
            _loadedTime = DateTime.Now;
        }
    }

    public int LoadedIndex => _loadedIndex;

    public DateTime LoadedTime => _loadedTime;

    public virtual AssetBundle? AssetBundle => _assetBundle;

    public void Initialize(string path, List<string> searchPaths, BundlerContext context)
    {
        _assetBundle = null;
        _path = path;
        _searchPaths = searchPaths;
        _context = context;
        _createdIndex = s_Indexer++;
        Dependencies = ListPool<BundleLoaderBase>.Get();
    }

    /// <summary>Runs the load process when the loader is neither done nor loading.</summary>
    public void Load()
    {
        if (IsDone || IsLoading) return;
        if (!_started)
        {
            // While it is loaded, a loader holds one reference on each of its direct dependencies.
            RetainDependencies();
            _holdsDependencies = true;
        }
        _started = true;
        OnLoadProcess();
    }

    public override void Retain()
    {
        RetainDependencies();
        _references++;
        Logger.LogVerbose("Retain loader: {0}, ref: {1}", _path, _references);
    }

    public override void Release()
    {
        ReleaseDependencies();
        Subtract();
        Logger.LogVerbose("Release loader: {0}, ref: {1}", _path, _references);
    }

    protected void RetainDependencies()
    {
        foreach (BundleLoaderBase dependency in Dependencies) dependency.Retain();
    }

    protected void ReleaseDependencies()
    {
        foreach (BundleLoaderBase dependency in Dependencies) dependency.Release();
    }

    /// <summary>
    /// Unloads the bundle with every object loaded from it and gives back the references held on the
    /// dependencies. An unloaded loader is not loaded again.
    /// </summary>
    /// <exception cref="BundleException">The loader is still referenced; nothing changes.</exception>
    public void Unload()
    {
        Logger.LogInfo("Unload loader: {0}", this);
        if (_references >= 1)
            throw new BundleException(string.Format(CultureInfo.InvariantCulture, "Cannot unload, references: {0}, {1}", _references, this));
        UnloadBundle();
        if (_holdsDependencies)
        {
            _holdsDependencies = false;
            ReleaseDependencies();
        }
        _unloaded = true;
        OnUnloadProcess();
        IsDone = false;
        GiveBackDependencies();
    }

    /// <summary>Unloads the bundle and, recursively, its dependencies' bundles, whatever the counts (the loader's destruction).</summary>
    public void ForceUnload()
    {
        Logger.LogVerbose("ForceUnload - {0}", this);
        UnloadBundle();
        foreach (BundleLoaderBase dependency in Dependencies) dependency.ForceUnload();
        GiveBackDependencies();
    }

    private void UnloadBundle()
    {
        if (_assetBundle != null) _assetBundle.Unload(true);
        _assetBundle = null;
    }

    // The list goes back to the pool, where another loader will take it; this loader keeps an empty list of its
    // own, so that a late release on it (a messenger giving back its reference after the loader was dropped)
    // cannot reach the other loader's dependencies.
    private void GiveBackDependencies()
    {
        List<BundleLoaderBase> dependencies = Dependencies;
        if (dependencies.Count == 0 && dependencies.Capacity == 0) return;
        Dependencies = [];
        ListPool<BundleLoaderBase>.Return(dependencies);
    }

    /// <summary>
    /// Whether this loader and every loader it depends on (recursively) are done and not unloaded; each failing
    /// loader adds itself to <paramref name="errors"/>, dependencies first.
    /// </summary>
    public bool Validate(List<BundleLoaderBase> errors)
    {
        bool dependenciesPassed = true;
        foreach (BundleLoaderBase dependency in Dependencies)
        {
            if (!dependency.Validate(errors)) dependenciesPassed = false;
        }
        if (IsDone && !IsUnloaded) return dependenciesPassed;
        errors.Add(this);
        return false;
    }

    /// <summary>Tries each search path in turn and yields the full path to open, or skips it when it cannot hold the bundle.</summary>
    protected IEnumerable<string> CandidatePaths()
    {
        foreach (string searchPath in _searchPaths)
        {
            string fullPath = PathUtility.Combine(searchPath, _path);
            // Only the persistent folder is checked for the file; other places (inside the application package,
            // say) are tried as they are.
            if (PathUtility.IsFileInPersistentDataPath(fullPath) && !File.Exists(fullPath))
            {
                IsDone = false;
                LogCannotLoad(fullPath);
                continue;
            }
            yield return fullPath;
        }
    }

    protected static void LogCannotLoad(string fullPath) => Logger.LogInfo("AssetBundle cannot load at path: {0}, searching next ... ", fullPath);

    public virtual void Dispose()
    {
    }

    protected abstract void OnLoadProcess();

    protected abstract void OnUnloadProcess();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{4}: [path: {0}, started: {1}, done: {2}, unloaded: {3}, refs: {5}, create index: {6}, loaded index: {7}, loaded time: {8:HH:mm:ss.ffff}]",
        _path, _started, _done, _unloaded, GetType().Name, _references, _createdIndex, _loadedIndex, _loadedTime);
}
