/*
 * Stands in for the asset loader in tests, handing out copies of prototypes registered by path and
 * noting each path asked for. Load wraps the prototype in a Request, which is both the load
 * request and the asset it yields, so instantiating from it copies that prototype. Nothing is
 * counted or unloaded, and members outside this path throw NotSupportedException.
 */
using nLoom.Bundler;
using nLoom.Bundler.Base;
using nLoom.Bundler.Interface;
using RunaEngine;

namespace Battle.View.Tests;

/// <summary>An asset loader over prototypes a test registers by path: each load instantiates a copy of the path's prototype.</summary>
internal sealed class TestBundler : IBundler
{
    public Dictionary<string, GameObject> Prototypes { get; } = new(StringComparer.Ordinal);

    /// <summary>The paths loaded, in order.</summary>
    public List<string> Loaded { get; } = new();

    /// <summary>
    /// The path is noted before the lookup, so one that was never registered still appears in
    /// Loaded although the call throws KeyNotFoundException.
    /// </summary>
    public ILoadRequest Load(string path)
    {
        Loaded.Add(path);
        return new Request(Prototypes[path]);
    }

    public void Destroy()
    {
    }

    public ILoadRequestAsync LoadAsync(string path) => throw new NotSupportedException();

    public void AddSearchPath(string path) => throw new NotSupportedException();

    public void ClearSearchPaths() => throw new NotSupportedException();

    public void Collect() => throw new NotSupportedException();

    public void DeepCollect() => throw new NotSupportedException();

    public void SetLogLevel(int level) => throw new NotSupportedException();

    public void SetMode(BundleModeType type) => throw new NotSupportedException();

    private sealed class Request(GameObject prototype) : ILoadRequest, IAsset
    {
        public IAsset GetAsset<T>() where T : EngineObject => this;

        public IAsset GetAsset(Type type) => this;

        public IScene GetScene(LoadSceneMode mode) => throw new NotSupportedException();

        /// <summary>
        /// Returns the prototype itself, not a copy; changing it changes every later instance.
        /// </summary>
        public EngineObject? GetAsset() => prototype;

        public GameObject InstantiateGameObject(Transform? parent, bool stayWorldPosition) => EngineObject.Instantiate(prototype, parent, stayWorldPosition);

        public void DestroyGameObject(GameObject instance) => EngineObject.Destroy(instance);

        public void SetTo<T1, T2, T3>(T1 target)
            where T1 : Component
            where T2 : EngineObject
            where T3 : PropertySetterProxy<T1, T2>, new() => throw new NotSupportedException();

        public void Retain()
        {
        }

        public void Release()
        {
        }

        /// <summary>
        /// Stays 0 because Retain and Release do nothing.
        /// </summary>
        public int GetReferences() => 0;

        public void Dispose()
        {
        }
    }
}
