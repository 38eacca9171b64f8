using System.Collections;
using nLoom.Bundler.Base;
using nLoom.Bundler.Loaders;
using RunaEngine;

namespace nLoom.Bundler.Interface;

/// <summary>The asset loader: every asset load of the client passes through it.</summary>
public interface IBundler
{
    /// <summary>Ends the loader: the current mode unloads what it holds, and the loader's routines stop.</summary>
    void Destroy();

    /// <summary>Loads the bundles of the asset at <paramref name="path"/> now; the request is done on return.</summary>
    ILoadRequest Load(string path);

    /// <summary>Loads the bundles of the asset over frames; a routine waits for the request by yielding it.</summary>
    ILoadRequestAsync LoadAsync(string path);

    /// <summary>Appends a search path as it stands (no check for duplicates, no normalising).</summary>
    void AddSearchPath(string path);

    void ClearSearchPaths();

    /// <summary>Unloads the bundles nobody references (one layer of the dependency graph per call).</summary>
    void Collect();

    /// <summary>First gives back what destroyed scene objects still held, then collects.</summary>
    void DeepCollect();

    /// <summary>Sets the loader's process-wide log level (1 verbose, 2 info, 3 errors only).</summary>
    void SetLogLevel(int level);

    void SetMode(BundleModeType type);
}

/// <summary>Something counted by references.</summary>
public interface IReference
{
    void Retain();

    void Release();

    int GetReferences();
}

/// <summary>
/// Work that completes over frames. Every such object is an enumerator whose step reports "not finished" until
/// it is done, so a routine that yields it waits for it; its current value is settable and unread, and resetting
/// it does nothing.
/// </summary>
public interface IAsync : IEnumerator
{
    bool IsStarted { get; }

    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}

/// <summary>An object that runs a routine of its own on the loader's coroutine pool.</summary>
public interface IAsyncProcessor
{
    bool IsSetup { get; set; }

    /// <summary>The pool's handle of the running routine; 0 when none runs.</summary>
    int ThreadHandle { get; set; }

    IEnumerator OnAsyncProcess();
}

/// <summary>One asset path's loaded bundles, from which the asset or the scene is taken.</summary>
public interface ILoadRequest : IReference
{
    IAsset GetAsset<T>() where T : EngineObject;

    IAsset GetAsset(Type type);

    IScene GetScene(LoadSceneMode mode);
}

public interface ILoadRequestAsync : ILoadRequest, IAsync
{
    IAssetAsync GetAssetAsync<T>() where T : EngineObject;

    IAssetAsync GetAssetAsync(Type type);

    ISceneAsync GetSceneAsync(LoadSceneMode mode);
}

/// <summary>One loaded asset of one type, which keeps its bundle referenced through what it is put on.</summary>
public interface IAsset : IDisposable
{
    EngineObject? GetAsset();

    /// <summary>A new scene object made from the asset; it holds the asset's bundle until it is destroyed.</summary>
    GameObject InstantiateGameObject(Transform? parent, bool stayWorldPosition);

    /// <summary>Destroys an instance and gives back what it and the objects below it held.</summary>
    void DestroyGameObject(GameObject instance);

    /// <summary>Puts the asset on a property of <paramref name="target"/> through the setter <typeparamref name="T3"/>.</summary>
    void SetTo<T1, T2, T3>(T1 target)
        where T1 : Component
        where T2 : EngineObject
        where T3 : PropertySetterProxy<T1, T2>, new();

    void Retain();

    void Release();
}

public interface IAssetAsync : IAsset, IAsync;

/// <summary>A scene loaded from a bundle (or from the built-in scenes).</summary>
public interface IScene : IDisposable
{
    void Unload();

    void Activate();
}

public interface ISceneAsync : IScene, IAsync;

/// <summary>Makes the bundle loaders; a factory may hand out subclasses that open bundles their own way.</summary>
public interface ILoaderFactory
{
    BundleLoaderSync CreateLoader();

    BundleLoaderAsync CreateLoaderAsync();
}

/// <summary>Makes and empties the objects of a pool.</summary>
public interface IPoolObjectAllocator<T>
{
    T Alloc();

    void Reset(T obj);
}
