using RunaEngine;

namespace Battle.View.Base;

/// <summary>
/// Named scene roots under one parent, "DynamicRoots", under which the presentation places what it creates. The
/// roots are cached for the process; a destroyed parent (a new scene) or root is found again or made anew.
/// Main thread only.
/// </summary>
public static class GameObjectRoots
{
    public const string RootParentName = "DynamicRoots";

    /// <summary>The roots by name; entries may hold destroyed objects, which the lookups pass over.</summary>
    public static readonly Dictionary<string, GameObject> Roots = new(StringComparer.Ordinal);

    /// <summary>The "DynamicRoots" object the roots hang under.</summary>
    public static GameObject? Parent { get; set; }

    /// <summary>
    /// The root <paramref name="name"/> under the parent: the cached one while it lives, else a direct child of the
    /// parent with that name, else a new object. When the parent is gone, an active "DynamicRoots" of the scene
    /// (or a new one) becomes the parent and the cache is forgotten.
    /// </summary>
    public static GameObject GetRoot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        GameObject parent = EnsureParent();
        if (Roots.TryGetValue(name, out GameObject? cached) && cached != null)
        {
            return cached;
        }

        GameObject? child = FindChild(parent.Transform, name);
        GameObject root;
        if (child != null)
        {
            root = child;
            Roots[name] = root;
        }
        else
        {
            root = __CreateRoot(name);
        }

        root.Transform.SetParent(parent.Transform, false);
        return root;
    }

    /// <summary>The cached root <paramref name="name"/> while it lives, otherwise a new object of that name, cached.</summary>
    public static GameObject __CreateRoot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Roots.TryGetValue(name, out GameObject? cached) && cached != null)
        {
            return cached;
        }

        var root = new GameObject(name);
        Roots[name] = root;
        return root;
    }

    private static GameObject EnsureParent()
    {
        GameObject? parent = Parent;
        if (parent != null)
        {
            return parent;
        }

        GameObject? found = GameObject.Find(RootParentName);
        parent = found != null ? found : __CreateRoot(RootParentName);
        Parent = parent;
        // Roots cached under an earlier parent are stale.
        Roots.Clear();
        return parent;
    }

    private static GameObject? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child.GameObject;
            }
        }

        return null;
    }
}
