using System.Collections;
using nLoom.Core.Asynchronous;
using nLoom.Core.Base;
using RunaEngine;

namespace nLoom.Core.SpawnPools.Loaders;

/// <summary>Makes one loader for each pool; the pool creates it with its asset path.</summary>
public interface IGameObjectLoaderFactory
{
    IGameObjectLoader CreateLoader();
}

/// <summary>Makes new instances of one asset.</summary>
public interface IGameObjectLoader : IBaseObject
{
    /// <summary>A new instance, made now.</summary>
    GameObject? Load();

    /// <summary>A request, not set up yet, that makes a new instance.</summary>
    LoadAsyncRequest LoadAsync();
}

/// <summary>A loader created with the asset path it loads; the only kind of loader the spawn pools accept.</summary>
public interface IGameObjectLoaderFromPath : IGameObjectLoader, IBaseObject<string>
{
}

/// <summary>The spawn pools' preload: finished once every listed path has one waiting instance.</summary>
public interface IPreloadAsyncRequest : IAsyncRequest
{
}

/// <summary>Makes loaders that read templates from the built-in resources.</summary>
public class DefaultGameObjectLoaderFromPathFactory : IGameObjectLoaderFactory
{
    public IGameObjectLoader CreateLoader() => new DefaultGameObjectLoaderFromPath();
}

/// <summary>
/// Loads the template at its path from the built-in resources and instantiates it; the instance survives scene
/// loads. A path the resources do not hold fails with "Load asset failed: " and the path.
/// </summary>
public class DefaultGameObjectLoaderFromPath : BaseObject<string>, IGameObjectLoaderFromPath
{
    private string _path = string.Empty;

    protected override void OnCreate(string path) => _path = path;

    protected override void OnDestroy() => _path = string.Empty;

    public virtual GameObject? Load()
    {
        GameObject? template = BuiltinResources.Load<GameObject>(_path);
        if (template == null) throw LoadFailed(_path);
        return Instantiate(template);
    }

    public virtual LoadAsyncRequest LoadAsync() => DefaultLoadAsyncRequest.Create(_path);

    private static Exception LoadFailed(string path) => new("Load asset failed: " + path);

    private static GameObject Instantiate(GameObject template)
    {
        GameObject instance = EngineObject.Instantiate(template);
        EngineObject.KeepAcrossSceneLoads(instance);
        return instance;
    }

    /// <summary>Loads the template with the engine's asynchronous resource load; taken from and given back to a process-wide pool.</summary>
    public sealed class DefaultLoadAsyncRequest : LoadAsyncRequest
    {
        private string _path = string.Empty;
        private ResourceRequest? _request;

        public static DefaultLoadAsyncRequest Create(string path)
        {
            DefaultLoadAsyncRequest request = ObjectPools.ObjectPool<DefaultLoadAsyncRequest>.Shared.Get();
            request.Create();
            request._path = path;
            return request;
        }

        protected override IEnumerator OnProcessLoad()
        {
            _request = BuiltinResources.LoadAsync<GameObject>(_path);
            yield return _request;
            if (_request.Asset is not GameObject template || template == null) throw LoadFailed(_path);
            GameObject = Instantiate(template);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            _path = string.Empty;
            _request = null;
            ObjectPools.ObjectPool<DefaultLoadAsyncRequest>.Shared.Return(this);
        }
    }
}
