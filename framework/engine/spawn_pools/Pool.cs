using nLoom.Core.Base;
using nLoom.Core.SpawnPools.Loaders;
using RunaEngine;
using CoroutinePool = nLoom.Core.Coroutine.CoroutinePool;
using HiddenType = nLoom.Core.SpawnPools.SpawnPoolsSetting.PoolObjectHiddenType;

namespace nLoom.Core.SpawnPools;

/// <summary>
/// The instances of one asset. Recycled instances wait under the pool's object "Pool(name)" in arrival order and
/// are spawned again oldest first; a spawn with none waiting loads a new one. Main thread only.
/// </summary>
public class Pool : BaseObject<string, SpawnPools, IGameObjectLoader>, IPool
{
    private readonly Queue<GameObject?> _objects = new();
    private int _lastTime;
    private GameObject? _poolGo;
    private SpawnPools _spawnPools = null!;
    private string _poolName = string.Empty;
    private IGameObjectLoader _builder = null!;
    private int _uniqueId;
    private Action<GameObject?>? _onGetGameObject;
    private Action<GameObject?>? _onLoadCallbackImmediately;
    private CoroutinePool _coroutinePool = null!;
    private int _spawnedTimes;

    /// <summary>The next identity number: one more than the last handed out, from 1.</summary>
    public int NewUniqueId => ++_uniqueId;

    /// <summary>Spawns since the pool was made; it only grows.</summary>
    public int SpawnedTimes => _spawnedTimes;

    public int Count => _objects.Count;

    /// <summary>The asset path the pool holds instances of.</summary>
    public string PoolName => _poolName;

    protected override void OnCreate(string name, SpawnPools spawnPools, IGameObjectLoader builder)
    {
        _spawnPools = spawnPools;
        _poolName = name;
        _builder = builder;
        _lastTime = Time.FrameCount;
        _onGetGameObject = OnGetGameObject;
        _onLoadCallbackImmediately = OnLoadCallback;
        _coroutinePool = spawnPools.CoroutinePool;
        _ = PoolObject;
    }

    protected override void OnDestroy()
    {
        if (_poolGo != null) EngineObject.Destroy(_poolGo);
        _poolGo = null;
    }

    /// <summary>
    /// The pool's object under the pools' parent, made again when it was destroyed (with the parent, say), so
    /// that a recycle never parents an instance under a dead object.
    /// </summary>
    private Transform PoolObject
    {
        get
        {
            if (_poolGo == null)
            {
                _poolGo = new GameObject("Pool(" + _poolName + ")");
                _poolGo.Transform.SetParent(_spawnPools.PoolsParent.Transform, false);
            }
            return _poolGo.Transform;
        }
    }

    public virtual GameObject? Spawn()
    {
        GameObject? instance = TakeFromPool();
        if (instance == null)
        {
            instance = _builder.Load();
            OnLoadCallback(instance);
        }
        OnGetGameObject(instance);
        return instance;
    }

    public virtual ILoaderAsyncRequest SpawnAsync()
    {
        GameObject? instance = TakeFromPool();
        LoadAsyncRequest request = instance != null ? LoadAsyncRequestOnLoaded.Create(instance) : _builder.LoadAsync();
        request.OnLoadCallback = _onLoadCallbackImmediately;
        request.OnGetGameObject = _onGetGameObject;
        request.Setup(_coroutinePool);
        return request;
    }

    public virtual void Recycle(GameObject? instance)
    {
        if (instance == null)
        {
            SpawnPoolDebug.Error("Object to recycle cannot be null!");
            return;
        }
        switch (ObjectPreprocessBeforeRecycle(instance))
        {
            case RecycleCheck.Accepted:
                _objects.Enqueue(instance);
                ObjectPostprocessAfterRecycle(instance);
                break;
            case RecycleCheck.Refused:
                EngineObject.Destroy(instance);
                break;
        }
    }

    /// <summary>Destroys every waiting instance; spawn count, last use and identity numbers stay.</summary>
    public void Clear()
    {
        while (_objects.TryDequeue(out GameObject? instance))
        {
            if (instance == null) continue;
            ObjectPreprocessBeforeDestroy(instance);
            EngineObject.Destroy(instance);
        }
    }

    /// <summary>No spawn for more than <see cref="SpawnPoolsSetting.LifeTime"/> frames.</summary>
    public bool IsTimeout() => Time.FrameCount - _lastTime > _spawnPools.PoolsSetting.LifeTime;

    /// <summary>Takes the oldest live waiting instance, skipping (with a warning) those destroyed meanwhile.</summary>
    private GameObject? TakeFromPool()
    {
        while (_objects.TryDequeue(out GameObject? instance))
        {
            if (instance != null) return instance;
            SpawnPoolDebug.Warning("Spawn object from pool, but obj == null, DON'T destroy managed object outside the pool!");
        }
        return null;
    }

    // The load step: a newly made (or pooled) instance is hidden until the caller takes it.
    private void OnLoadCallback(GameObject? instance)
    {
        if (instance == null)
        {
            SpawnPoolDebug.Warning("Load gameObject callback, but target == null, pool name: " + _poolName);
            return;
        }
        Hide(instance);
    }

    // The get step: counted and dated even when the loader made nothing.
    private void OnGetGameObject(GameObject? instance)
    {
        _spawnedTimes++;
        _lastTime = Time.FrameCount;
        if (instance == null)
        {
            SpawnPoolDebug.Warning("Get gameObject callback, but target == null, pool name: " + _poolName);
            return;
        }
        ObjectPreprocessBeforeReturn(instance);
    }

    /// <summary>Takes the instance out to the scene root (its local placement becomes its world placement), shows and labels it.</summary>
    protected virtual void ObjectPreprocessBeforeReturn(GameObject instance)
    {
        instance.Transform.SetParent(null, false);
        Show(instance);
        PoolObjectIdentity? identity = instance.GetComponent<PoolObjectIdentity>();
        if (identity == null)
        {
            identity = instance.AddComponent<PoolObjectIdentity>();
            identity.AssetPath = _poolName;
            identity.UniqueId = NewUniqueId;
        }
        identity.IsPooling = false;
    }

    /// <summary>Whether the instance may wait in this pool; a refused one is destroyed, one already waiting is left alone.</summary>
    protected virtual RecycleCheck ObjectPreprocessBeforeRecycle(GameObject instance)
    {
        PoolObjectIdentity? identity = instance.GetComponent<PoolObjectIdentity>();
        if (identity == null)
        {
            SpawnPoolDebug.Warning("Not a valid pool object: {0}", instance);
            return RecycleCheck.Refused;
        }
        if (identity.AssetPath != _poolName)
        {
            SpawnPoolDebug.Warning("Object to recycle does not match the pool name, require: {0}, get: {1}", _poolName, identity.AssetPath);
            return RecycleCheck.Refused;
        }
        // Queued twice, the instance would be handed to two later spawns at once.
        if (identity.IsPooling)
        {
            SpawnPoolDebug.Warning("Object to recycle is already in the pool, pool name: {0}, id: {1}", _poolName, identity.UniqueId);
            return RecycleCheck.AlreadyWaiting;
        }
        identity.IsPooling = true;
        return RecycleCheck.Accepted;
    }

    /// <summary>Puts the instance under the pool's object, keeping its local placement, and hides it.</summary>
    protected virtual void ObjectPostprocessAfterRecycle(GameObject instance)
    {
        instance.Transform.SetParent(PoolObject, false);
        Hide(instance);
    }

    /// <summary>Marks the identity as destroyed by its pool (so it does not complain) and removes it.</summary>
    protected virtual void ObjectPreprocessBeforeDestroy(GameObject instance)
    {
        PoolObjectIdentity? identity = instance.GetComponent<PoolObjectIdentity>();
        if (identity == null) return;
        identity.Destroyed = true;
        EngineObject.Destroy(identity);
    }

    private void Hide(GameObject instance)
    {
        switch (_spawnPools.PoolsSetting.HiddenType)
        {
            case HiddenType.Deactive:
                instance.SetActive(false);
                break;
            case HiddenType.Position:
                break;
            default:
                throw UnknownHiddenType();
        }
    }

    private void Show(GameObject instance)
    {
        switch (_spawnPools.PoolsSetting.HiddenType)
        {
            case HiddenType.Deactive:
                instance.SetActive(true);
                break;
            case HiddenType.Position:
                break;
            default:
                throw UnknownHiddenType();
        }
    }

    private ArgumentOutOfRangeException UnknownHiddenType()
    {
        HiddenType type = _spawnPools.PoolsSetting.HiddenType;
        return new ArgumentOutOfRangeException(nameof(SpawnPoolsSetting.HiddenType), type, "Unknown hidden type: " + type);
    }

    /// <summary>What a recycle check decided.</summary>
    protected enum RecycleCheck
    {
        Accepted,
        Refused,
        AlreadyWaiting,
    }
}
