using nLoom.Core.Asynchronous;
using RunaEngine;

namespace nLoom.Core.SpawnPools;

/// <summary>Pools of instantiated scene objects keyed by asset path.</summary>
public interface ISpawnPools
{
    /// <summary>The pool of that asset, made on first use; null when the loader factory cannot load by path.</summary>
    IPool? this[string assetName] { get; }

    /// <summary>Counts calls and runs the collection pass every <see cref="SpawnPoolsSetting.GCInterval"/> calls.</summary>
    void Update();

    /// <summary>Spawns one instance of each path asynchronously and gives each back to its pool at once.</summary>
    Loaders.IPreloadAsyncRequest PreloadAsync(string[] assetPaths);
}

/// <summary>The instances of one asset: spawned out, recycled back, oldest waiting first.</summary>
public interface IPool
{
    /// <summary>A waiting instance, or a new one from the loader, shown; null when the loader made nothing.</summary>
    GameObject? Spawn();

    /// <summary>A request that yields an instance, set up on the pools' coroutine pool.</summary>
    ILoaderAsyncRequest SpawnAsync();

    /// <summary>Gives a spawned instance back; an instance of another pool, or of none, is destroyed.</summary>
    void Recycle(GameObject? instance);

    /// <summary>The number of waiting instances.</summary>
    int Count { get; }
}

/// <summary>An asynchronous spawn: once finished, <see cref="GetGameObject"/> hands out its instance.</summary>
public interface ILoaderAsyncRequest : IAsyncRequest
{
    GameObject? GetGameObject();
}
