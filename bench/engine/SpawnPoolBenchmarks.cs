using BenchmarkDotNet.Attributes;
using nLoom.Core.Base;
using nLoom.Core.SpawnPools;
using nLoom.Core.SpawnPools.Loaders;
using RunaEngine;
using RunaEngine.Testing;

namespace Quarn.Bench.Engine;

/// <summary>Loaders that make an empty object, at once or in the first step of a request.</summary>
public sealed class EmptyObjectLoaderFactory : IGameObjectLoaderFactory
{
    public IGameObjectLoader CreateLoader() => new Loader();

    private sealed class Loader : BaseObject<string>, IGameObjectLoaderFromPath
    {
        private string _path = "";

        protected override void OnCreate(string path) => _path = path;

        protected override void OnDestroy()
        {
        }

        public GameObject? Load() => new(_path);

        public LoadAsyncRequest LoadAsync() => throw new NotSupportedException("the benchmark spawns pooled instances only");
    }
}

/// <summary>
/// <see cref="Spawn_and_recycle"/>: one pooled instance spawned (taken out to the scene root, shown) and recycled
/// (put under its pool's object, hidden) per call, with either way of hiding. <see cref="Spawn_async_and_recycle"/>:
/// the same through an asynchronous spawn of the pooled instance (it finishes inside its setup) and the request
/// given back to its pool. <see cref="Collection_pass_over_100_pools"/>: one pass over 100 pools (the timeout test
/// of each, the sort by spawn count, the clearing of the 60 least spawned) once the first pass destroyed what
/// they held, so that the figure is the pass itself and not the engine's destruction of instances.
/// </summary>
[MemoryDiagnoser]
public class SpawnPoolBenchmarks
{
    private EngineTestHost _host = null!;
    private SpawnPools _pools = null!;
    private Pool _pool = null!;
    private readonly Pool[] _many = new Pool[100];

    [Params(SpawnPoolsSetting.PoolObjectHiddenType.Deactive, SpawnPoolsSetting.PoolObjectHiddenType.Position)]
    public SpawnPoolsSetting.PoolObjectHiddenType Hidden { get; set; }

    [GlobalSetup(Targets = [nameof(Spawn_and_recycle), nameof(Spawn_async_and_recycle)])]
    public void SetupOne()
    {
        _host = EngineTestHost.Start();
        _pools = new SpawnPools();
        _pools.Create(new EmptyObjectLoaderFactory(), new SpawnPoolsSetting { HiddenType = Hidden });
        _pool = _pools["Fx/spark"]!;
        _pool.Recycle(_pool.Spawn());
        Spawn_and_recycle();
        Spawn_async_and_recycle();
    }

    [GlobalSetup(Target = nameof(Collection_pass_over_100_pools))]
    public void SetupMany()
    {
        _host = EngineTestHost.Start();
        _pools = new SpawnPools();
        _pools.Create(new EmptyObjectLoaderFactory(), new SpawnPoolsSetting { HiddenType = Hidden, GCInterval = 1 });
        for (int i = 0; i < _many.Length; i++)
        {
            _many[i] = _pools["Fx/p" + i]!;
            for (int s = 0; s <= i; s++) _many[i].Recycle(_many[i].Spawn());
        }
        Collection_pass_over_100_pools();
    }

    [Benchmark]
    public int Spawn_and_recycle()
    {
        GameObject? instance = _pool.Spawn();
        _pool.Recycle(instance);
        return _pool.Count;
    }

    [Benchmark]
    public int Spawn_async_and_recycle()
    {
        ILoaderAsyncRequest request = _pool.SpawnAsync();
        _pool.Recycle(request.GetGameObject());
        ((IBaseObject)request).Destroy();
        return _pool.Count;
    }

    [Benchmark]
    public int Collection_pass_over_100_pools()
    {
        _pools.Update();
        return _many[0].Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
