using System.Collections;
using System.Diagnostics;
using nLoom.Core.Asynchronous;
using nLoom.Core.Base;
using nLoom.Core.Loggers;
using nLoom.Core.SpawnPools.Exceptions;
using nLoom.Core.SpawnPools.Loaders;
using RunaEngine;

namespace nLoom.Core.SpawnPools;

/// <summary>
/// Spawns one instance of each listed path asynchronously and gives each back to its pool as soon as it is made,
/// so that later spawns find it waiting; a path listed twice leaves two. It logs one line per path in the order
/// the loads finished and finishes one frame after the last of them. A load that fails is logged and dropped.
/// </summary>
public sealed class PreloadAsyncRequest : AsyncRequest<SpawnPools, string[]>, IPreloadAsyncRequest
{
    protected override IEnumerator OnProcess(SpawnPools spawnPools, string[] assetPaths)
    {
        var paths = new List<string>(assetPaths);
        var pools = new List<Pool>(paths.Count);
        // Every pool is found before any spawn starts, so a path without one fails the preload with nothing left out.
        foreach (string path in paths)
            pools.Add(spawnPools[path] ?? throw new SpawnPoolException("No spawn pool can load the asset: " + path));
        var requests = new List<ILoaderAsyncRequest>(paths.Count);
        long started = Stopwatch.GetTimestamp();
        foreach (Pool pool in pools) requests.Add(pool.SpawnAsync());

        while (requests.Count > 0)
        {
            for (int i = requests.Count - 1; i >= 0; i--)
            {
                ILoaderAsyncRequest request = requests[i];
                // A request reports "not finished" until it finished or failed.
                if (request.MoveNext()) continue;
                string path = paths[i];
                Pool pool = pools[i];
                requests.RemoveAt(i);
                paths.RemoveAt(i);
                pools.RemoveAt(i);
                if (request is not AsyncRequest { IsFailed: true })
                {
                    pool.Recycle(request.GetGameObject());
                    Logger.Info("[SpawnPools] Preload asset finished, cost: {0:0.000}s, path: {1}", Stopwatch.GetElapsedTime(started).TotalSeconds, path);
                }
                else
                {
                    SpawnPoolDebug.Error("Preload asset failed, path: {0}", path);
                }
                // Nothing else holds the spawn request: back to its pool.
                (request as IBaseObject)?.Destroy();
            }
            yield return null;
        }
    }
}
