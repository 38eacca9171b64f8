using Battle.Interface;
using nLoom.Bundler.Interface;
using nLoom.Core.Base;
using nLoom.Core.Extensions.RunaEngine;
using nLoom.Core.SpawnPools;
using RunaEngine;

namespace Battle.View.Base;

/// <summary>
/// Spawns, loads and recycles the scene objects of one battle through the host's spawn pools, asset loader and
/// resource mapper, and cleans a recycled object so that its next spawn starts fresh. A service the battle
/// context did not give fails when it is first used.
/// </summary>
public class BattleResourceLoader : BaseObject<IBundler?, ISpawnPools?, IResourceMapper?>
{
    private IBundler? _bundler;
    private ISpawnPools? _spawnPools;
    private IResourceMapper? _resourceMapper;

    protected override void OnCreate(IBundler? bundler, ISpawnPools? spawnPools, IResourceMapper? resourceMapper)
    {
        _bundler = bundler;
        _spawnPools = spawnPools;
        _resourceMapper = resourceMapper;
    }

    protected override void OnDestroy()
    {
        _bundler = null;
        _spawnPools = null;
        _resourceMapper = null;
    }

    /// <summary>An instance of the asset the id maps to; null for an id the mapper does not know.</summary>
    public GameObject? SpawnById(string assetId)
    {
        string? path = ResourceMapper.GetAssetPath(assetId);
        return string.IsNullOrEmpty(path) ? null : Spawn(path);
    }

    /// <summary>An instance from the spawn pool of <paramref name="path"/>; null when the pools cannot load that path.</summary>
    public GameObject? Spawn(string path)
    {
        IPool? pool = SpawnPools[path];
        return pool != null ? pool.Spawn() : null;
    }

    /// <summary>A done load request of the asset the id maps to; null for an id the mapper does not know.</summary>
    public ILoadRequest? LoadById(string assetId)
    {
        string? path = ResourceMapper.GetAssetPath(assetId);
        return string.IsNullOrEmpty(path) ? null : Load(path);
    }

    /// <summary>Loads the bundles of the asset at <paramref name="path"/> now.</summary>
    public ILoadRequest Load(string path) => Bundler.Load(path);

    /// <summary>
    /// Cleans the object (<see cref="PreprocessBeforeRecycle"/>) and gives it back to the spawn pool of its asset
    /// path. An object that did not come from the spawn pools is destroyed with a warning. A destroyed object is left alone.
    /// </summary>
    public void Recycle(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj == null)
        {
            return;
        }

        PreprocessBeforeRecycle(obj);
        PoolObjectIdentity? identity = obj.GetComponent<PoolObjectIdentity>();
        IPool? pool = identity != null ? SpawnPools[identity.AssetPath] : null;
        if (pool != null)
        {
            pool.Recycle(obj);
            return;
        }

        EngineLog.Warning("Not spawnPool object, force destroy: " + obj.Transform.GetHierarchyPath());
        EngineObject.Destroy(obj);
    }

    /// <summary>
    /// Makes the object reusable: its trails and particles (with children) cleared, its delayed calls stopped, its
    /// tweens killed with its children's, and its recorded snapshot restored, in that order.
    /// </summary>
    public void PreprocessBeforeRecycle(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Transform transform = obj.Transform;
        transform.ClearAllTrailRenderers();
        transform.ClearAllParticleSystems();
        obj.StopAllMethodInvokers();
        obj.KillAllTweens(true);
        obj.RestoreFromSnapshot();
    }

    private IBundler Bundler => _bundler ?? throw Missing("asset loader (Bundler)");

    private ISpawnPools SpawnPools => _spawnPools ?? throw Missing("spawn pools (SpawnPools)");

    private IResourceMapper ResourceMapper => _resourceMapper ?? throw Missing("resource mapper (ResourceMapper)");

    private static InvalidOperationException Missing(string service) => new("The battle context gave the view no " + service + ".");
}
