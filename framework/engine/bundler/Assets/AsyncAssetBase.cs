using System.Collections;
using nLoom.Bundler.Interface;
using nLoom.Bundler.Loaders;

namespace nLoom.Bundler.Assets;

/// <summary>An asset that loads over frames in a routine of its own; it reports not finished until it is done.</summary>
public abstract class AsyncAssetBase : AssetBase, IAssetAsync, IAsyncProcessor
{
    protected AsyncAssetBase(string path, Type type, BundleLoaderBase? loader, BundlerContext context)
        : base(path, type, loader, context)
    {
    }

    public bool IsStarted { get; protected set; }

    public object? Current { get; set; }

    public bool IsSetup { get; set; }

    public int ThreadHandle { get; set; }

    public abstract float Progress { get; }

    public bool MoveNext() => !IsDone;

    public void Reset()
    {
    }

    public abstract IEnumerator OnAsyncProcess();
}
