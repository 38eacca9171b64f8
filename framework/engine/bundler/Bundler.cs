using nLoom.Bundler.Base.Coroutine;
using nLoom.Bundler.Exception;
using nLoom.Bundler.Interface;
using nLoom.Bundler.Loaders;
using nLoom.Bundler.Logs;
using nLoom.Bundler.Modes;
using RunaEngine;

namespace nLoom.Bundler;

/// <summary>
/// The asset loader. A caller asks for an asset by its project path; in bundle mode the manifest names the bundle
/// that holds it and the bundles that one needs, which are loaded (now or over frames) and reference-counted, so
/// that bundles nobody uses any more can be unloaded on demand (<see cref="Collect"/>). In resource mode assets
/// come from the engine's built-in resources. Main thread only.
/// </summary>
public class Bundler : IBundler
{
    private readonly Dictionary<BundleModeType, ModeBase> _modes;
    private readonly List<string> _searchPaths = [];
    private BundleModeType _modeType;
    private readonly BundlerManifest? _manifest;
    private readonly BundlerContext _context;
    private CoroutinePool? _coroutinePool;

    /// <summary>Options left out are the defaults, and a missing loader factory becomes the default one (in the options object itself).</summary>
    /// <exception cref="BundleException">The manifest is refused (see <see cref="BundlerManifest.Validate"/>).</exception>
    public Bundler(BundlerManifest? manifest, BundlerOptions? options)
        : this(manifest, WithDefaults(options), 0)
    {
    }

    /// <summary>
    /// The manifest read from <paramref name="json"/> in the engine serialiser's form (none when the text is empty);
    /// the options are used as they are.
    /// </summary>
    /// <exception cref="ArgumentNullException">No options; raised before any pool or mode exists.</exception>
    /// <exception cref="FormatException">The text is not JSON.</exception>
    /// <exception cref="BundleException">The manifest is refused.</exception>
    public Bundler(string? json, BundlerOptions options)
        : this(Read(json, options), options, 0)
    {
    }

    private Bundler(BundlerManifest? manifest, BundlerOptions options, int _)
    {
        // A manifest the loader cannot use safely is refused before the loader becomes the instance.
        manifest?.Validate();
        Instance = this;
        _manifest = manifest;
        _coroutinePool = new CoroutinePool("Bundler", options.MaxAsyncUploadCount);
        _context = new BundlerContext { Options = options, CoroutinePool = _coroutinePool };
        _modes = new Dictionary<BundleModeType, ModeBase>(2)
        {
            [BundleModeType.Bundle] = new BundleMode(manifest, _searchPaths, _context),
            [BundleModeType.Resource] = new ResourceMode(manifest, _searchPaths, _context),
        };
        if (manifest != null)
        {
            _modeType = BundleModeType.Bundle;
            return;
        }
        Logger.LogInfo("Bundle manifest does not provided, bundle mode will disable.");
        _modeType = BundleModeType.Resource;
        SetLogLevel(Logger.LogLevel.ERROR);
    }

    private static BundlerOptions WithDefaults(BundlerOptions? options)
    {
        options ??= new BundlerOptions();
        options.LoaderFactory ??= new DefaultBundleLoaderFactory();
        return options;
    }

    private static BundlerManifest? Read(string? json, BundlerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return string.IsNullOrEmpty(json) ? null : EngineJson.FromJson<BundlerManifest>(json);
    }

    /// <summary>The most recently constructed loader (kept after its destruction).</summary>
    public static Bundler? Instance { get; set; }

    /// <summary>The current mode.</summary>
    public BundleModeType ModeType => _modeType;

    internal BundlerContext Context => _context;

    internal ModeBase Mode(BundleModeType type) => _modes[type];

    public ILoadRequest Load(string path) => _modes[_modeType].Load(path);

    public ILoadRequestAsync LoadAsync(string path) => _modes[_modeType].LoadAsync(path);

    public void AddSearchPath(string path) => _searchPaths.Add(path);

    public void ClearSearchPaths() => _searchPaths.Clear();

    public void Collect() => _modes[_modeType].Collect();

    public void DeepCollect() => _modes[_modeType].DeepCollect();

    /// <summary>The current mode's bundle loaders, for inspection.</summary>
    public List<BundleLoaderBase> GetLoaders() => _modes[_modeType].GetLoaders();

    /// <exception cref="ArgumentException">The level lies outside 1 to 3.</exception>
    public void SetLogLevel(int level) => Logger.SetLogLevel(level);

    /// <summary>Selects a mode; each mode keeps its caches when the other is selected.</summary>
    /// <exception cref="BundleException">Bundle mode without a manifest; the mode stays.</exception>
    public void SetMode(BundleModeType type)
    {
        if (type == BundleModeType.Bundle && _manifest == null)
            throw new BundleException("Bundle manifest does not provided, bundle mode cannot enabled.");
        _modeType = type;
    }

    /// <summary>
    /// Destroys the current mode (bundle mode unloads everything it holds) and then the loader's pool, which stops
    /// every routine still running on it. The other mode is left as it is. A second call destroys the mode again.
    /// </summary>
    public void Destroy()
    {
        _modes[_modeType].Destroy();
        if (_coroutinePool == null) return;
        _coroutinePool.Destroy();
        _coroutinePool = null;
    }
}
