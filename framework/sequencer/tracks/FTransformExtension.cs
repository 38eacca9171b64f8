using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tracks;

/// <summary>Helpers over scene hierarchies; walks include inactive objects and the object itself.</summary>
public static class FTransformExtension
{
    /// <summary>Calls <paramref name="traveller"/> once with every component of type <typeparamref name="T"/> on the object and its descendants, the object's own first.</summary>
    public static void TravelSelfAndChildren<T>(this Transform transform, Action<T>? traveller) where T : class
    {
        if (traveller == null) return;
        ArgumentNullException.ThrowIfNull(transform);
        foreach (T component in transform.GetComponentsInChildren<T>(true)) traveller(component);
    }

    public static T GetOrAddComponent<T>(this GameObject obj) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        T? existing = obj.GetComponent<T>();
        return existing != null ? existing : obj.AddComponent<T>();
    }

    public static T GetOrAddComponent<T>(this Transform transform) where T : Component
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.GameObject.GetOrAddComponent<T>();
    }

    /// <summary>Puts the object and all its descendants on <paramref name="layer"/>.</summary>
    public static void SetLayerRecursive(this GameObject obj, int layer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Layer = layer;
        foreach (Transform child in obj.Transform) child.GameObject.SetLayerRecursive(layer);
    }

    /// <summary>
    /// The box holding the world bounds of every renderer on the object and its descendants, each with its
    /// centre and extents scaled by its object's world scale. It starts as an empty box at the origin, so it
    /// always holds the origin.
    /// </summary>
    public static Bounds CalcBounds(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (Renderer renderer in transform.GetComponentsInChildren<Renderer>(true))
        {
            Bounds b = renderer.Bounds;
            Vector3 scale = renderer.Transform.LossyScale;
            bounds.Encapsulate(new Bounds(Vector3.Scale(b.Center, scale), Vector3.Scale(b.Extents, scale) * 2));
        }
        return bounds;
    }

    /// <summary>The names from the topmost ancestor down to the transform, joined with "/".</summary>
    public static string GetHierarchyPath(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        string path = transform.Name;
        for (Transform? at = transform.Parent; at != null; at = at.Parent) path = at.Name + "/" + path;
        return path;
    }

    /// <summary>Destroys at the end of the frame while the game runs, at once in authoring tools.</summary>
    public static void DestroyInternal(EngineObject? obj)
    {
        if (obj == null) return;
        if (Application.IsPlaying) EngineObject.Destroy(obj);
        else EngineObject.DestroyImmediate(obj);
    }
}
