namespace RunaEngine;

/// <summary>
/// An open asset bundle: a table of contents read from a file at a byte offset, and the assets and scenes it
/// lists, decoded on their first load and kept, so that loading the same asset again gives the same object.
/// Opening reads only the header and the table. An unreadable or absent bundle gives null (with an error line)
/// rather than an exception, so loaders can try the next place; the same file and offset cannot be open twice.
/// Scenes of an open bundle can be loaded by <see cref="Scenes"/>.
/// </summary>
public sealed class AssetBundle : EngineObject, IAssetResolver
{
    private readonly BundleFile _file;
    private readonly EngineObject?[] _main;
    private readonly EngineObject?[][] _subs;
    private readonly bool[] _decoding;
    private Dictionary<string, int[]>? _resources;
    private string _name;

    private AssetBundle(BundleFile file, (string, long) key, bool builtin)
    {
        _file = file;
        Key = key;
        IsBuiltin = builtin;
        _name = file.Toc.Name;
        int n = file.Toc.Assets.Length;
        _main = new EngineObject?[n];
        _subs = new EngineObject?[n][];
        _decoding = new bool[n];
    }

    public override string Name
    {
        get => _name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _name = value;
        }
    }

    internal BundleToc Toc => _file.Toc;

    internal BundleFile File => _file;

    internal (string Path, long Offset) Key { get; }

    /// <summary>The built-in content: resources and build scenes (never listed among the loaded bundles).</summary>
    internal bool IsBuiltin { get; }

    /// <summary>The bundle holds scenes.</summary>
    public bool IsStreamedSceneAssetBundle => _file.Toc.Scenes.Length > 0;

    // ---- opening ----

    /// <summary>Opens the bundle that starts at <paramref name="offset"/> of the file; null (and an error line) when it cannot be opened.</summary>
    public static AssetBundle? LoadFromFile(string path, ulong offset = 0)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(path);
        EngineRuntime rt = EngineRuntime.Current;
        if (!TryReserve(rt, path, offset, out (string, long) key)) return null;
        BundleFile file;
        try
        {
            file = BundleFile.Open(key.Item1, key.Item2);
        }
        catch (Exception e) when (IsOpenFailure(e))
        {
            rt.BundleKeys.Remove(key);
            EngineLog.Error(OpenFailed(path, offset, e));
            return null;
        }
        return Register(rt, file, key);
    }

    /// <summary>Opens a bundle on a worker thread; the request completes in a later frame (reading its bundle earlier finishes it at once).</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(path);
        return new AssetBundleCreateRequest(path, offset);
    }

    internal static bool TryReserve(EngineRuntime rt, string path, ulong offset, out (string, long) key)
    {
        key = default;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            EngineLog.Error(OpenFailed(path, offset, e));
            return false;
        }
        if (offset > long.MaxValue)
        {
            EngineLog.Error($"cannot open the bundle '{path}' at offset {offset}: the offset lies beyond any file");
            return false;
        }
        key = (full, (long)offset);
        if (rt.BundleKeys.Add(key)) return true;
        EngineLog.Error($"the bundle '{path}' at offset {offset} is open already; it is not opened a second time");
        return false;
    }

    internal static bool IsOpenFailure(Exception e) => e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException;

    internal static string OpenFailed(string path, ulong offset, Exception e) => $"cannot open the bundle '{path}' at offset {offset}: {e.Message}";

    internal static AssetBundle Register(EngineRuntime rt, BundleFile file, (string, long) key)
    {
        var bundle = new AssetBundle(file, key, builtin: false);
        rt.Bundles.Add(bundle);
        return bundle;
    }

    /// <summary>Opens the built-in content; null when there is none.</summary>
    internal static AssetBundle? OpenBuiltin(EngineRuntime rt, string path)
    {
        if (!System.IO.File.Exists(path)) return null;
        try
        {
            return new AssetBundle(BundleFile.Open(path, 0), (Path.GetFullPath(path), 0), builtin: true);
        }
        catch (Exception e) when (IsOpenFailure(e))
        {
            EngineLog.Error($"the built-in content '{path}' cannot be opened: {e.Message}");
            return null;
        }
    }

    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        MainThread.Check();
        return EngineRuntime.Current.Bundles.ToArray();
    }

    /// <summary>Unloads every open bundle (see <see cref="Unload"/>).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        MainThread.Check();
        foreach (AssetBundle b in EngineRuntime.Current.Bundles.ToArray()) b.Unload(unloadAllObjects);
    }

    // ---- contents ----

    /// <summary>The asset paths of the bundle's assets, in table order.</summary>
    public string[] GetAllAssetNames()
    {
        ThrowIfDead();
        return _file.Toc.Assets.Select(a => a.Path).ToArray();
    }

    public string[] GetAllScenePaths()
    {
        ThrowIfDead();
        return _file.Toc.Scenes.Select(s => s.Path).ToArray();
    }

    /// <summary>Whether an asset of that name (or asset path) is in the bundle.</summary>
    public bool Contains(string name)
    {
        ThrowIfDead();
        ArgumentNullException.ThrowIfNull(name);
        return EntriesNamed(name).Length > 0;
    }

    // ---- loading ----

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>
    /// The asset of that name whose type is <paramref name="type"/> (or derives from it): the main asset when it
    /// matches, else its first matching sub-asset (a sprite of a texture, say). Null when there is none.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDead();
        foreach ((int entry, int sub) in Targets(name, type, all: false))
        {
            EngineObject? found = Get(entry, sub, null);
            if ((object?)found != null) return found;
        }
        return null;
    }

    public T[] LoadAssetWithSubAssets<T>(string name) where T : EngineObject => LoadAssetWithSubAssets(name, typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of that name whose type matches, main assets before their sub-assets.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type type)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDead();
        return Collect(Targets(name, type, all: true), null);
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of the bundle whose type matches, in table order, main assets before their sub-assets.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDead();
        return Collect(AllTargets(type), null);
    }

    public AssetBundleRequest LoadAssetAsync(string name, Type type) => LoadAsync(name, type, all: false);

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAsync(name, typeof(T), all: false);

    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type type) => LoadAsync(name, type, all: true);

    public AssetBundleRequest LoadAssetWithSubAssetsAsync<T>(string name) where T : EngineObject => LoadAsync(name, typeof(T), all: true);

    private AssetBundleRequest LoadAsync(string name, Type type, bool all)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDead();
        return new AssetBundleRequest(this, Targets(name, type, all));
    }

    /// <summary>
    /// Unloads the bundle: its file is closed and it can be opened again. With <paramref name="unloadAllLoadedObjects"/>
    /// every asset loaded from it is destroyed at once (references to them equal null; objects made from them
    /// keep their components); without, the loaded assets stay as they are.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        MainThread.Check();
        if (_state == ObjectState.Dead) return;
        if (unloadAllLoadedObjects) DestroyLoaded();
        Close();
    }

    private void DestroyLoaded()
    {
        EngineRuntime rt = EngineRuntime.Current;
        for (int i = 0; i < _main.Length; i++)
        {
            foreach (EngineObject? sub in _subs[i] ?? [])
            {
                if (IsAlive(sub) && sub!._state != ObjectState.TearingDown) sub.TearDown(rt);
            }
            EngineObject? main = _main[i];
            if (IsAlive(main) && main!._state != ObjectState.TearingDown) main.TearDown(rt);
            _main[i] = null;
            _subs[i] = null!;
        }
    }

    /// <summary>Closes the file and forgets the bundle; the objects loaded from it are left as they are.</summary>
    internal void Close()
    {
        if (_state == ObjectState.Dead) return;
        _file.Dispose();
        if (EngineRuntime.Exists)
        {
            EngineRuntime rt = EngineRuntime.Current;
            rt.Bundles.Remove(this);
            if (!IsBuiltin) rt.BundleKeys.Remove(Key);
        }
        _state = ObjectState.Dead;
    }

    internal override void MarkForDestroy(EngineRuntime rt)
    {
        _state = ObjectState.Marked;
        rt.DestroyQueue.Add(this);
    }

    internal override void TearDown(EngineRuntime rt)
    {
        _state = ObjectState.TearingDown;
        Close();
    }

    // ---- entries ----

    private int[] EntriesNamed(string name)
    {
        if (_file.Toc.ByName.TryGetValue(name, out int[]? found)) return found;
        // An asset path names its asset too.
        var byPath = new List<int>();
        BundleEntry[] assets = _file.Toc.Assets;
        for (int i = 0; i < assets.Length; i++)
        {
            if (string.Equals(assets[i].Path, name, StringComparison.Ordinal)) byPath.Add(i);
        }
        return byPath.ToArray();
    }

    /// <summary>The (entry, sub-asset) pairs a load of that name and type answers, in order (−1: the main asset).</summary>
    internal List<(int Entry, int Sub)> Targets(string name, Type type, bool all)
    {
        var targets = new List<(int, int)>();
        foreach (int i in EntriesNamed(name)) AddTargets(i, type, all, targets);
        return targets;
    }

    private List<(int, int)> AllTargets(Type type)
    {
        var targets = new List<(int, int)>();
        for (int i = 0; i < _main.Length; i++) AddTargets(i, type, all: true, targets);
        return targets;
    }

    internal void AddTargets(int i, Type type, bool all, List<(int, int)> targets)
    {
        BundleEntry e = _file.Toc.Assets[i];
        if (e.Type == null) return;
        if (type.IsAssignableFrom(e.Type))
        {
            targets.Add((i, -1));
            if (!all) return;
        }
        for (int s = 0; s < e.Subs.Length; s++)
        {
            if (e.Subs[s].Type != null && type.IsAssignableFrom(e.Subs[s].Type))
            {
                targets.Add((i, s));
                if (!all) return;
            }
        }
    }

    internal EngineObject[] Collect(List<(int Entry, int Sub)> targets, Dictionary<int, byte[]>? read)
    {
        var found = new List<EngineObject>(targets.Count);
        foreach ((int entry, int sub) in targets)
        {
            EngineObject? o = Get(entry, sub, read != null && read.TryGetValue(entry, out byte[]? data) ? data : null);
            if ((object?)o != null) found.Add(o);
        }
        return found.ToArray();
    }

    /// <summary>Whether the entry's objects were decoded and still live.</summary>
    internal bool IsDecoded(int entry) => IsAlive(_main[entry]);

    /// <summary>The main asset (<paramref name="sub"/> −1) or a sub-asset of an entry, decoding it the first time.</summary>
    internal EngineObject? Get(int entry, int sub, byte[]? data)
    {
        if (_state == ObjectState.Dead) return null;
        if (!IsAlive(_main[entry]) && !Decode(entry, data)) return null;
        EngineObject? o = sub < 0 ? _main[entry] : _subs[entry][sub];
        return IsAlive(o) ? o : null;
    }

    private bool Decode(int index, byte[]? data)
    {
        BundleEntry entry = _file.Toc.Assets[index];
        string what = $"the {entry.Kind} '{entry.Path}' of the bundle '{_name}'";
        if (_decoding[index])
        {
            EngineLog.Warning($"{what} refers to itself through other assets; the inner reference loads as null");
            return false;
        }
        _decoding[index] = true;
        try
        {
            data ??= _file.Read(entry.Offset, entry.Length);
            (EngineObject main, EngineObject[] subs) = AssetCodec.Decode(this, entry, data, what);
            main.Name = entry.Name;
            main._origin = new AssetOrigin(this, index, -1);
            var aligned = new EngineObject?[entry.Subs.Length];
            for (int s = 0; s < entry.Subs.Length; s++)
            {
                SubEntry se = entry.Subs[s];
                EngineObject? o = se.Index < subs.Length ? subs[se.Index] : null;
                if ((object?)o == null || se.Type == null || !se.Type.IsInstanceOfType(o)) continue;
                o.Name = se.Name;
                o._origin = new AssetOrigin(this, index, s);
                aligned[s] = o;
            }
            _main[index] = main;
            _subs[index] = aligned;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException)
        {
            EngineLog.Error($"{what} cannot be loaded: {e.Message}");
            return false;
        }
        finally
        {
            _decoding[index] = false;
        }
    }

    /// <summary>References from this bundle's documents: its own assets by name, else those of the open bundle of that name.</summary>
    EngineObject? IAssetResolver.ResolveAsset(string bundle, string name, Type type, string? sub)
    {
        AssetBundle? source = bundle == _name ? this : null;
        if ((object?)source == null)
        {
            foreach (AssetBundle b in EngineRuntime.Current.Bundles)
            {
                if (b._name == bundle)
                {
                    source = b;
                    break;
                }
            }
        }
        if ((object?)source == null && EngineRuntime.Current.Builtin is { } builtin && builtin._name == bundle) source = builtin;
        return (object?)source == null ? null : source.Find(name, type, sub);
    }

    /// <summary>The asset of that name and type, or the sub-asset of that name when <paramref name="sub"/> is given.</summary>
    internal EngineObject? Find(string name, Type type, string? sub) => FindIn(EntriesNamed(name), type, sub);

    internal EngineObject? FindIn(int[] entries, Type type, string? sub)
    {
        foreach (int i in entries)
        {
            BundleEntry e = _file.Toc.Assets[i];
            if (sub == null)
            {
                var one = new List<(int, int)>();
                AddTargets(i, type, all: false, one);
                if (one.Count > 0) return Get(one[0].Item1, one[0].Item2, null);
                continue;
            }
            for (int s = 0; s < e.Subs.Length; s++)
            {
                if (e.Subs[s].Name == sub && e.Subs[s].Type != null && type.IsAssignableFrom(e.Subs[s].Type)) return Get(i, s, null);
            }
        }
        return null;
    }

    /// <summary>Entry indexes by resource path (the asset path below "Assets/Resources/" without extension).</summary>
    internal int[] ResourceEntries(string key)
    {
        _resources ??= _file.Toc.Assets.Select((a, i) => (a.ResourceKey, i)).Where(p => p.ResourceKey != null)
            .GroupBy(p => p.ResourceKey!, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Select(p => p.i).ToArray(), StringComparer.Ordinal);
        return _resources.TryGetValue(key, out int[]? found) ? found : [];
    }
}
