/*
 * Two kinds of loop draw on one shared set of pools, looked up by template path on each pass.
 * OnWake builds the loader and then the pools over it; OnFirstFrame opens the log before starting
 * the loops and the collection. OnFrame steps the pools until quitting destroys them.
 */
using System.Collections;
using Game.Base.GameObjectPools;
using nLoom.Core.Coroutine;
using nLoom.Core.SpawnPools;
using RunaEngine;

namespace Test.Scripts;

/// <summary>
/// A harness scene for the scene-object pools fed by the asset loader: endless loops spawn templates
/// synchronously and asynchronously, hold them for a moment and give them back, while the pools' per-frame
/// step and the collection loop run. Runs until the application quits.
/// </summary>
public class SpawnPoolTest : AssetHarness
{
    public const string LogFolder = "ABLogs";

    /// <summary>How many loops of each kind start.</summary>
    internal const int SpawnLoops = 128;

    [Persist] internal int _prefabCoroutineThreadCount = 8;
    [Persist] internal int _logLevel = HarnessLogLevels.Error;

    private CoroutinePool? _prefabPool;
    private SpawnPools? _spawnPools;

    private protected override int DeepCollectAtMost => 69;

    internal SpawnPools? Pools => _spawnPools;

    internal CoroutinePool? PrefabPool => _prefabPool;

    protected override void OnWake()
    {
        _prefabPool = new CoroutinePool("PrefabCoroutinePool", _prefabCoroutineThreadCount);
        SetUpLoader(alwaysBundleMode: false);
        Loader!.SetLogLevel(_logLevel);
        // The factory takes the loader made by SetUpLoader, and the pools take the created
        // factory, so these steps must keep their order.
        var factory = new GameObjectPoolBuilderFactory();
        factory.Create(Loader);
        _spawnPools = new SpawnPools();
        _spawnPools.Create(factory, new SpawnPoolsSetting());
    }

    protected override void OnFirstFrame()
    {
        StartLog(LogFolder);
        StartLoops(_prefabPool!, SpawnLoops, Templates, "templates", SpawnLoopAsync, SpawnLoop);
        StartRoutine(CollectLoop());
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        _spawnPools?.Update();
    }

    private IEnumerator SpawnLoopAsync()
    {
        while (true)
        {
            yield return SpawnAsync(Pick(Templates));
            yield return new WaitSeconds(Random.NextSingle());
        }
    }

    private IEnumerator SpawnAsync(string path)
    {
        IPool pool = _spawnPools![path]!;
        ILoaderAsyncRequest request = pool.SpawnAsync();
        yield return request;
        GameObject instance = request.GetGameObject()!;
        Parent(instance, path, keepWorldPosition: false);
        yield return new WaitSeconds(Random.NextSingle());
        pool.Recycle(instance);
        // This wait adds to the one in SpawnLoopAsync: 0.4 s here and 0.7 s there leave 1.1 s
        // between giving back and the next spawn.
        yield return new WaitSeconds(Random.NextSingle());
    }

    private IEnumerator SpawnLoop()
    {
        while (true)
        {
            string path = Pick(Templates);
            IPool pool = _spawnPools![path]!;
            GameObject instance = pool.Spawn()!;
            Parent(instance, path, keepWorldPosition: false);
            // No yield separates this from Spawn, so the instance is given back within the same
            // step, unlike in SpawnAsync.
            pool.Recycle(instance);
            yield return new WaitSeconds(Random.NextSingle());
        }
    }

    protected override void OnApplicationQuitting()
    {
        // The pools go while their loader is still up; the null then makes OnFrame skip their
        // step.
        _spawnPools?.Destroy();
        _spawnPools = null;
        TearDown(unloadAll: true);
    }
}
