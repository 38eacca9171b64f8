using nLoom.Bundler.Base.Coroutine;
using nLoom.Bundler.Interface;

namespace nLoom.Bundler;

/// <summary>Where assets come from: the engine's built-in resources, or asset bundles through the manifest.</summary>
public enum BundleModeType
{
    Resource = 0,
    Bundle = 1,
}

/// <summary>The loader's options; a fresh object carries the defaults.</summary>
public class BundlerOptions
{
    /// <summary>Makes the bundle loaders; a <see cref="Loaders.DefaultBundleLoaderFactory"/> when none is given.</summary>
    public ILoaderFactory? LoaderFactory;

    // Carried with their defaults; nothing in the loader reads these three.
    public bool UseAssetDatabaseInsteadOfResources = true;

    public int MinAsyncFrameCountWhenUsingAssetDatabase = 1;

    public int MaxAsyncFrameCountWhenUsingAssetDatabase = 10;

    /// <summary>
    /// How many asynchronous routines run at once; the others wait in the pool's queue. A request's routine waits
    /// for its loaders' routines, so a capacity below the number of routines that wait on one another stalls
    /// loading.
    /// </summary>
    public int MaxAsyncUploadCount = int.MaxValue;
}

/// <summary>What every request, loader, asset and scene of one <see cref="Bundler"/> shares.</summary>
public class BundlerContext
{
    public BundlerOptions Options { get; set; } = new();

    /// <summary>The pool on which all asynchronous routines of the loader run.</summary>
    internal CoroutinePool? CoroutinePool { get; set; }
}
