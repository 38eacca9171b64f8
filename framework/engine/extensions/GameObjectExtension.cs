using RunaEngine;

namespace nLoom.Core.Extensions.RunaEngine;

public static class GameObjectExtension
{
    /// <summary>The object's component of type <typeparamref name="T"/>, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this GameObject go) where T : Component
    {
        T? component = go.GetComponent<T>();
        return component != null ? component : go.AddComponent<T>();
    }

    /// <summary>Sets the layer on every descendant, inactive ones included (children first, depth first), and on the object last.</summary>
    public static void SetLayerRecursive(this GameObject go, int layer)
    {
        foreach (Transform child in go.Transform) child.GameObject.SetLayerRecursive(layer);
        go.Layer = layer;
    }

    /// <summary>Sets the tag on every descendant, inactive ones included (children first, depth first), and on the object last.</summary>
    public static void SetTagRecursive(this GameObject go, string tag)
    {
        foreach (Transform child in go.Transform) child.GameObject.SetTagRecursive(tag);
        go.Tag = tag;
    }

    /// <summary>Destroys an engine object at the end of the frame while the application runs, at once in editor tooling.</summary>
    public static void DestroyEx(this EngineObject obj)
    {
        if (Application.IsPlaying) EngineObject.Destroy(obj);
        else EngineObject.DestroyImmediate(obj);
    }
}
