namespace RunaEngine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Every loaded scene is unloaded first (objects kept across loads survive); the new scene becomes active.</summary>
    Single,

    /// <summary>The scene joins the loaded ones; the active scene stays.</summary>
    Additive,
}

internal enum SceneState : byte
{
    Loading,
    Loaded,
    Unloading,
    Unloaded,
}

/// <summary>One loaded (or loading) scene: its root objects in order, its name, asset path and build index.</summary>
internal sealed class SceneData(int handle, string name, string path, int buildIndex)
{
    public int Handle { get; } = handle;

    public string Name { get; } = name;

    /// <summary>The asset path ("Assets/…/Name.scene"), empty for a scene that was never stored.</summary>
    public string Path { get; } = path;

    public int BuildIndex { get; } = buildIndex;

    public readonly List<Transform> Roots = new();

    public SceneState State = SceneState.Loading;

    public override string ToString() => Path.Length > 0 ? Path : Name;
}

/// <summary>
/// A handle of a scene. It stays a valid handle while the scene is loading, loaded or unloading; after the
/// unload it is invalid, and a default handle is never valid.
/// </summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData? _data;

    internal Scene(SceneData? data) => _data = data;

    public bool IsValid => _data != null && _data.State != SceneState.Unloaded;

    /// <summary>Its objects exist (loaded, or unloading but not yet destroyed).</summary>
    public bool IsLoaded => _data != null && _data.State is SceneState.Loaded or SceneState.Unloading;

    /// <summary>The file name of the scene asset without the extension.</summary>
    public string Name => _data?.Name ?? "";

    /// <summary>The asset path ("Assets/Scenes/Hotfix.scene").</summary>
    public string Path => _data?.Path ?? "";

    /// <summary>The place in the build-scene list, −1 for a scene from a bundle.</summary>
    public int BuildIndex => _data?.BuildIndex ?? -1;

    public int Handle => _data?.Handle ?? 0;

    public int RootCount
    {
        get
        {
            MainThread.Check();
            return _data?.Roots.Count ?? 0;
        }
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the scene's root objects in order.</summary>
    public void GetRootGameObjects(List<GameObject> results)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_data == null) return;
        foreach (Transform t in _data.Roots) results.Add(t._gameObject);
    }

    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>();
        GetRootGameObjects(list);
        return list.ToArray();
    }

    public bool Equals(Scene other) => ReferenceEquals(_data, other._data);

    public override bool Equals(object? obj) => obj is Scene other && Equals(other);

    public override int GetHashCode() => Handle;

    public static bool operator ==(Scene a, Scene b) => a.Equals(b);

    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);

    public override string ToString() => _data == null ? "(no scene)" : _data.ToString();
}
