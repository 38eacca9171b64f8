using RunaEngine;

namespace nLoom.Core.Utils.Runa;

/// <summary>Scene-object helpers. Main thread only.</summary>
public static class GameObjectUtils
{
    /// <summary>
    /// Finds or makes the chain of objects named by <paramref name="fullPath"/> ("A/B/C"; empty segments are
    /// skipped): the first by the engine's find by name among active objects, each later one among the direct
    /// children of the one before. Each object of the chain ends up under the one before (the first at the scene
    /// root), keeping its local placement. Returns the last object, or null for a path without a segment.
    /// </summary>
    public static GameObject? RecursiveCreateGameObject(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        GameObject? previous = null;
        foreach (string segment in fullPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? found = previous == null ? GameObject.Find(segment) : FindChild(previous.Transform, segment);
            if (found == null) found = new GameObject(segment);
            found.Transform.SetParent(previous == null ? null : previous.Transform, false);
            previous = found;
        }
        return previous;
    }

    private static GameObject? FindChild(Transform parent, string name)
    {
        foreach (Transform child in parent)
        {
            if (child.GameObject.Name == name) return child.GameObject;
        }
        return null;
    }
}
