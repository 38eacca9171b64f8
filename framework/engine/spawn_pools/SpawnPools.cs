using System.Globalization;
using System.Runtime.InteropServices;
using nLoom.Core.Base;
using nLoom.Core.ObjectPools.Builtin;
using nLoom.Core.SpawnPools.Loaders;
using RunaEngine;
using CoroutinePool = nLoom.Core.Coroutine.CoroutinePool;

namespace nLoom.Core.SpawnPools;

/// <summary>
/// Pools of instantiated scene objects, one per asset path, made on first use with a loader from the factory.
/// Every asynchronous spawn runs on the pools' coroutine pool "SpawnPools". <see cref="Update"/> runs a
/// collection pass every <see cref="SpawnPoolsSetting.GCInterval"/> calls: it destroys the waiting instances of
/// pools without a spawn for <see cref="SpawnPoolsSetting.LifeTime"/> frames and, when there are
/// <see cref="SpawnPoolsSetting.Capacity"/> pools or more, of all but the most spawned ones. Pools stay
/// registered. Main thread only.
/// </summary>
public class SpawnPools : BaseObject<IGameObjectLoaderFactory?, SpawnPoolsSetting>, ISpawnPools
{
    public const string PoolName = "SpawnPools";

    // Preloads only poll their spawns, so they run on a pool of their own: on the spawns' pool they would hold
    // runners that their own spawns wait for, and a capacity below the running preloads would never finish them.
    private const string PreloadPoolName = "SpawnPoolsPreload";

    // One delegate for every pass: sorting a span with it allocates nothing (a comparer object would be wrapped
    // in a new delegate by each sort).
    private static readonly Comparison<Pool> s_mostSpawnedFirst = static (x, y) => y.SpawnedTimes.CompareTo(x.SpawnedTimes);

    private readonly Dictionary<string, Pool> _pools = new(StringComparer.Ordinal);
    private GameObject? _poolsParent;
    private SpawnPoolsSetting _poolsSetting = SpawnPoolsSetting.Default;
    private CoroutinePool? _coroutinePool;
    private CoroutinePool? _preloadPool;
    private IGameObjectLoaderFactory _builderFromPathFactory = null!;
    private int _lastGC;

    /// <summary>The parent of every pool's object, at <see cref="SpawnPoolsSetting.RootPosition"/>, kept across scene loads; made again when it was destroyed.</summary>
    public GameObject PoolsParent
    {
        get
        {
            if (_poolsParent == null)
            {
                _poolsParent = new GameObject(PoolName);
                _poolsParent.Transform.Position = _poolsSetting.RootPosition;
                EngineObject.KeepAcrossSceneLoads(_poolsParent);
            }
            return _poolsParent;
        }
    }

    public SpawnPoolsSetting PoolsSetting => _poolsSetting;

    /// <summary>The coroutine pool every asynchronous spawn runs on.</summary>
    public CoroutinePool CoroutinePool => _coroutinePool ?? throw new InvalidOperationException("the spawn pools have not been created, or have been destroyed");

    /// <summary>The number of registered pools.</summary>
    public int PoolCount => _pools.Count;

    /// <param name="factory">Makes each pool's loader; null loads from the built-in resources.</param>
    /// <param name="setting">The settings, kept by reference.</param>
    protected override void OnCreate(IGameObjectLoaderFactory? factory, SpawnPoolsSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        _builderFromPathFactory = factory ?? new DefaultGameObjectLoaderFromPathFactory();
        _poolsSetting = setting;
        _coroutinePool = new CoroutinePool(PoolName, setting.AsyncUploadCount);
        _lastGC = 0;
    }

    protected override void OnDestroy()
    {
        Clear();
        _coroutinePool?.Destroy();
        _coroutinePool = null;
        _preloadPool?.Destroy();
        _preloadPool = null;
        if (_poolsParent != null) EngineObject.Destroy(_poolsParent);
        _poolsParent = null;
    }

    IPool? ISpawnPools.this[string assetName] => this[assetName];

    /// <summary>The pool of that asset, made on first use; null (and nothing registered) when the factory's loader cannot load by path.</summary>
    public virtual Pool? this[string assetName]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(assetName);
            if (_pools.TryGetValue(assetName, out Pool? found)) return found;
            if (_builderFromPathFactory.CreateLoader() is not IGameObjectLoaderFromPath loader) return null;
            loader.Create(assetName);
            var pool = new Pool();
            pool.Create(assetName, this, loader);
            _pools.Add(assetName, pool);
            GameObject parent = PoolsParent;
            parent.Name = string.Format(CultureInfo.InvariantCulture, "{0}({1})", PoolName, parent.Transform.ChildCount);
            return pool;
        }
    }

    /// <summary>Counts the call; every <see cref="SpawnPoolsSetting.GCInterval"/>-th call runs the collection pass.</summary>
    public virtual void Update()
    {
        if (++_lastGC < _poolsSetting.GCInterval) return;
        _lastGC = 0;
        Collect();
    }

    private void Collect()
    {
        foreach (KeyValuePair<string, Pool> pair in _pools)
        {
            if (pair.Value.IsTimeout()) pair.Value.Clear();
        }
        int capacity = _poolsSetting.Capacity;
        if (_pools.Count < capacity) return;

        List<Pool> order = ListPool<Pool>.Shared.Get();
        foreach (KeyValuePair<string, Pool> pair in _pools) order.Add(pair.Value);
        CollectionsMarshal.AsSpan(order).Sort(s_mostSpawnedFirst);
        for (int i = Math.Max(capacity, 0); i < order.Count; i++) order[i].Clear();
        ListPool<Pool>.Shared.Return(order);
    }

    /// <summary>Spawns one instance of each path (in order) asynchronously and gives each back to its pool once it is made.</summary>
    public virtual IPreloadAsyncRequest PreloadAsync(string[] assetPaths)
    {
        ArgumentNullException.ThrowIfNull(assetPaths);
        var request = new PreloadAsyncRequest();
        request.Create(this, assetPaths);
        _preloadPool ??= new CoroutinePool(PreloadPoolName, int.MaxValue);
        request.Setup(_preloadPool);
        return request;
    }

    /// <summary>Destroys every pool with its waiting instances.</summary>
    public void Clear()
    {
        foreach (KeyValuePair<string, Pool> pair in _pools)
        {
            pair.Value.Clear();
            pair.Value.Destroy();
        }
        _pools.Clear();
    }
}
