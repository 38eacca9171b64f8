using RunaEngine;

namespace nLoom.Dorvi.Runtime.Adapter.Loaders;

/// <summary>Instantiates templates from the engine's built-in resources; used when the game supplies no loader.</summary>
public class DefaultResourceLoader : IResourceLoader
{
    private const string AssetsPrefix = "Assets/";

    /// <summary>A new copy of the built-in template at <paramref name="path"/> (a leading "Assets/" is dropped); null when none.</summary>
    public GameObject? InstantiateGameObject(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        GameObject? template = BuiltinResources.Load<GameObject>(ResourcePath(path));
        return template != null ? EngineObject.Instantiate(template) : null;
    }

    public void DestroyGameObject(GameObject obj) => Tracks.FTransformExtension.DestroyInternal(obj);

    internal static string ResourcePath(string path) => path.StartsWith(AssetsPrefix, StringComparison.Ordinal) ? path[AssetsPrefix.Length..] : path;
}

public class DefaultResourceLoaderFactory : IResourceLoaderFactory
{
    public IResourceLoader CreateLoader() => new DefaultResourceLoader();
}
