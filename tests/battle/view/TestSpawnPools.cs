using nLoom.Core.SpawnPools;
using nLoom.Core.SpawnPools.Loaders;
using RunaEngine;

namespace Battle.View.Tests;

/// <summary>
/// Spawn pools that make a plain object named after the asset path, or from a prototype a test registers, and
/// keep recycled ones inactive for the next spawn. Counts spawns and recycles per path.
/// </summary>
internal sealed class TestSpawnPools : ISpawnPools
{
    private readonly Dictionary<string, TestPool> _pools = new(StringComparer.Ordinal);

    /// <summary>Objects copied for a path instead of a plain object; a null prototype makes spawns fail.</summary>
    public Dictionary<string, GameObject?> Prototypes { get; } = new(StringComparer.Ordinal);

    public IPool? this[string assetName] => Pool(assetName);

    public TestPool Pool(string assetName)
    {
        if (!_pools.TryGetValue(assetName, out TestPool? pool))
        {
            pool = new TestPool(this, assetName);
            _pools.Add(assetName, pool);
        }

        return pool;
    }

    public void Update()
    {
    }

    public IPreloadAsyncRequest PreloadAsync(string[] assetPaths) => throw new NotSupportedException();

    internal sealed class TestPool(TestSpawnPools owner, string path) : IPool
    {
        private readonly Queue<GameObject> _waiting = new();
        private readonly HashSet<GameObject> _out = new();

        public int Spawned { get; private set; }

        public int Recycled { get; private set; }

        public int Count => _waiting.Count;

        public GameObject? Spawn()
        {
            GameObject? instance = null;
            while (_waiting.Count > 0 && instance == null)
            {
                instance = _waiting.Dequeue();
            }

            if (instance == null)
            {
                if (owner.Prototypes.TryGetValue(path, out GameObject? prototype))
                {
                    if (prototype == null)
                    {
                        return null;
                    }

                    instance = EngineObject.Instantiate(prototype);
                }
                else
                {
                    instance = new GameObject(path);
                }
            }

            instance.SetActive(true);
            _out.Add(instance);
            Spawned++;
            return instance;
        }

        public ILoaderAsyncRequest SpawnAsync() => throw new NotSupportedException();

        public void Recycle(GameObject? instance)
        {
            if (instance == null || !_out.Remove(instance))
            {
                EngineObject.Destroy(instance);
                return;
            }

            Recycled++;
            instance.Transform.SetParent(null, false);
            instance.SetActive(false);
            _waiting.Enqueue(instance);
        }
    }
}
