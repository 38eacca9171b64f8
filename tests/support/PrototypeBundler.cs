/*
 * Stands in for the asset loader by serving objects held in memory. Load looks a path up and wraps
 * the object found in a new Request, which acts as both the load request and the asset it yields,
 * so a caller can go straight on to instantiate it.
 */
using nLoom.Bundler;
using nLoom.Bundler.Base;
using nLoom.Bundler.Interface;
using RunaEngine;

namespace Quarn.Testing;

/// <summary>
/// An asset loader over prototypes registered by path: each load gives the path's prototype, which instantiates
/// as a copy. A path without a prototype takes <see cref="Fallback"/>, when one is set.
/// </summary>
public sealed class PrototypeBundler : IBundler
{
    public Dictionary<string, GameObject> Prototypes { get; } = new(StringComparer.Ordinal);

    /// <summary>The prototype of every path not in <see cref="Prototypes"/>.</summary>
    public GameObject? Fallback { get; set; }

    /// <summary>
    /// The path must match a key exactly, case included. Without a match or a fallback it throws,
    /// so an unregistered asset shows up at the load.
    /// </summary>
    public ILoadRequest Load(string path)
    {
        if (!Prototypes.TryGetValue(path, out GameObject? prototype))
        {
            prototype = Fallback;
        }

        return prototype != null ? new Request(prototype) : throw new KeyNotFoundException("No prototype for asset path: " + path);
    }

    /// <summary>
    /// Leaves the prototypes registered, so loads still work afterwards.
    /// </summary>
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
        /// <summary>
        /// The requested type is not checked: whatever T is, the asset wraps the same GameObject.
        /// </summary>
        public IAsset GetAsset<T>() where T : EngineObject => this;

        public IAsset GetAsset(Type type) => this;

        public IScene GetScene(LoadSceneMode mode) => throw new NotSupportedException();

        /// <summary>
        /// Hands out the prototype itself, not a copy, so a change made to it shows in later
        /// instances.
        /// </summary>
        public EngineObject? GetAsset() => prototype;

        public GameObject InstantiateGameObject(Transform? parent, bool stayWorldPosition) => EngineObject.Instantiate(prototype, parent, stayWorldPosition);

        /// <summary>
        /// Destroys just the instance passed in; the prototype stays usable for further loads.
        /// </summary>
        public void DestroyGameObject(GameObject instance) => EngineObject.Destroy(instance);

        public void SetTo<T1, T2, T3>(T1 target)
            where T1 : Component
            where T2 : EngineObject
            where T3 : PropertySetterProxy<T1, T2>, new() => throw new NotSupportedException();

        /// <summary>
        /// References are not counted: Retain, Release and Dispose do nothing, and GetReferences
        /// gives 0 however often they are called.
        /// </summary>
        public void Retain()
        {
        }

        public void Release()
        {
        }

        public int GetReferences() => 0;

        public void Dispose()
        {
        }
    }
}
