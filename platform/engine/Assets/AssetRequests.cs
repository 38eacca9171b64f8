namespace RunaEngine;

/// <summary>
/// Opening a bundle asynchronously: the header and table are read on a worker thread; the bundle appears in
/// the operation phase of a later frame. Reading <see cref="AssetBundle"/> before then finishes the open at once.
/// </summary>
public sealed class AssetBundleCreateRequest : EngineOperation
{
    private readonly string _path;
    private readonly ulong _offset;
    private readonly (string Path, long Offset) _key;
    private readonly Task<(BundleFile? File, Exception? Error)>? _open;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(string path, ulong offset)
    {
        _path = path;
        _offset = offset;
        if (AssetBundle.TryReserve(EngineRuntime.Current, path, offset, out _key))
        {
            (string full, long at) = _key;
            _open = Task.Run(() =>
            {
                try
                {
                    return ((BundleFile?)BundleFile.Open(full, at), (Exception?)null);
                }
                catch (Exception e)
                {
                    return (null, e);
                }
            });
        }
        Begin();
    }

    /// <summary>The opened bundle, or null when it could not be opened. Reading it before the request is done completes it now.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            MainThread.Check();
            if (!IsDone)
            {
                _open?.Wait();
                CompleteNow();
            }
            return _bundle;
        }
    }

    public override float Progress => IsDone ? 1f : _open == null || _open.IsCompleted ? 0.9f : 0f;

    private protected override bool IsWorkDone => _open == null || _open.IsCompleted;

    private protected override void OnCompleting()
    {
        if (_open == null) return;
        EngineRuntime rt = EngineRuntime.Current;
        (BundleFile? file, Exception? error) = _open.Result;
        if (file != null)
        {
            _bundle = AssetBundle.Register(rt, file, _key);
            return;
        }
        rt.BundleKeys.Remove(_key);
        EngineLog.Error(AssetBundle.OpenFailed(_path, _offset, error!));
    }

    internal override void AwaitWork() => _open?.Wait();

    internal override void Abandon() => _open?.ContinueWith(t => t.Result.File?.Dispose(), TaskScheduler.Default);
}

/// <summary>
/// Reads the data of bundle entries on a worker thread for an asynchronous load; the entries are decoded on the
/// main thread when the load completes.
/// </summary>
internal sealed class EntryRead
{
    private readonly Task<Dictionary<int, byte[]>?>? _task;

    public EntryRead(AssetBundle bundle, List<(int Entry, int Sub)> targets)
    {
        int[] needed = targets.Select(t => t.Entry).Distinct().Where(e => !bundle.IsDecoded(e)).ToArray();
        if (needed.Length == 0) return;
        BundleFile file = bundle.File;
        BundleEntry[] entries = bundle.Toc.Assets;
        _task = Task.Run(() =>
        {
            try
            {
                var data = new Dictionary<int, byte[]>();
                foreach (int e in needed) data[e] = file.Read(entries[e].Offset, entries[e].Length);
                return data;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // Decoding reads the entry again on the main thread and reports the failure there.
                return null;
            }
        });
    }

    public bool IsDone => _task == null || _task.IsCompleted;

    public void Wait() => _task?.Wait();

    public Dictionary<int, byte[]>? Data => _task?.Result;
}

/// <summary>
/// Loading assets of a bundle asynchronously: the data is read on a worker thread, decoded in the operation
/// phase of a later frame. Reading <see cref="Asset"/> or <see cref="AllAssets"/> before then finishes the load at once.
/// </summary>
public sealed class AssetBundleRequest : EngineOperation
{
    private readonly AssetBundle _bundle;
    private readonly List<(int Entry, int Sub)> _targets;
    private readonly EntryRead _read;
    private EngineObject[] _assets = [];

    internal AssetBundleRequest(AssetBundle bundle, List<(int Entry, int Sub)> targets)
    {
        _bundle = bundle;
        _targets = targets;
        _read = new EntryRead(bundle, targets);
        Begin();
    }

    /// <summary>The first loaded asset, or null when nothing matched.</summary>
    public EngineObject? Asset
    {
        get
        {
            Finish();
            return _assets.Length > 0 ? _assets[0] : null;
        }
    }

    /// <summary>Every loaded asset, main assets before their sub-assets.</summary>
    public EngineObject[] AllAssets
    {
        get
        {
            Finish();
            return (EngineObject[])_assets.Clone();
        }
    }

    public override float Progress => IsDone ? 1f : _read.IsDone ? 0.9f : 0f;

    private void Finish()
    {
        MainThread.Check();
        if (IsDone) return;
        _read.Wait();
        CompleteNow();
    }

    private protected override bool IsWorkDone => _read.IsDone;

    internal override void AwaitWork() => _read.Wait();

    private protected override void OnCompleting()
    {
        if (_bundle) _assets = _bundle.Collect(_targets, _read.Data);
    }
}

/// <summary>
/// Loading a built-in resource asynchronously (see <see cref="BuiltinResources.LoadAsync"/>); reading
/// <see cref="Asset"/> before the request is done finishes it at once.
/// </summary>
public sealed class ResourceRequest : EngineOperation
{
    private readonly AssetBundle? _bundle;
    private readonly List<(int Entry, int Sub)> _targets;
    private readonly EntryRead? _read;
    private EngineObject? _asset;

    internal ResourceRequest(AssetBundle? bundle, List<(int Entry, int Sub)> targets)
    {
        _bundle = bundle;
        _targets = targets;
        if ((object?)bundle != null) _read = new EntryRead(bundle, targets);
        Begin();
    }

    /// <summary>The loaded resource, or null when there is none of that path and type.</summary>
    public EngineObject? Asset
    {
        get
        {
            MainThread.Check();
            if (!IsDone)
            {
                _read?.Wait();
                CompleteNow();
            }
            return _asset;
        }
    }

    public override float Progress => IsDone ? 1f : _read == null || _read.IsDone ? 0.9f : 0f;

    private protected override bool IsWorkDone => _read == null || _read.IsDone;

    internal override void AwaitWork() => _read?.Wait();

    private protected override void OnCompleting()
    {
        if (!EngineObject.IsAlive(_bundle) || _targets.Count == 0) return;
        EngineObject[] found = _bundle!.Collect(_targets.GetRange(0, 1), _read!.Data);
        _asset = found.Length > 0 ? found[0] : null;
    }
}
