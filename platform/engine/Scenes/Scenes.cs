namespace RunaEngine;

/// <summary>
/// Loading, unloading and finding scenes. A scene comes from an open bundle or from the build-scene list of the
/// built-in content, and is named by its name ("Hotfix"), its short path ("Scenes/UI/Hotfix": the asset path
/// without "Assets/" and ".scene") or its asset path ("Assets/Scenes/UI/Hotfix.scene"). A single-mode load
/// unloads every loaded scene (objects kept across loads survive) and makes the new scene active; an additive
/// load adds it. Unloading destroys the scene's objects. <see cref="SceneLoaded"/> is raised after the new
/// scene's objects woke, before their first-frame calls.
/// </summary>
public static class Scenes
{
    /// <summary>A scene finished loading (its objects woke).</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>A scene was unloaded (its objects are destroyed).</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>The active scene changed from the first to the second.</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    private static EngineRuntime Runtime
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current;
        }
    }

    /// <summary>The loaded and loading scenes (the scene of kept objects is not counted).</summary>
    public static int SceneCount => Runtime.LoadedScenes.Count;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every component of the type in the loaded scenes:
    /// scene by scene in load order, root by root, each root and its descendants in hierarchy order; inactive
    /// objects (and everything below them) only when <paramref name="includeInactive"/>. Objects kept across
    /// scene loads are not in any loaded scene and are left out.
    /// </summary>
    public static void FindComponentsInLoadedScenes<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (SceneData scene in Runtime.LoadedScenes)
        {
            if (scene.State is not (SceneState.Loaded or SceneState.Unloading)) continue;
            foreach (Transform root in scene.Roots) GameObject.CollectInChildren(root._gameObject, includeInactive, results);
        }
    }

    public static T[] FindComponentsInLoadedScenes<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponentsInLoadedScenes(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>The same for a type known at run time (the scripts' form).</summary>
    public static Component[] FindComponentsInLoadedScenes(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<Component>();
        FindComponentsInLoadedScenes(includeInactive, list);
        list.RemoveAll(c => !type.IsInstanceOfType(c));
        return list.ToArray();
    }

    public static Scene GetSceneAt(int index)
    {
        List<SceneData> scenes = Runtime.LoadedScenes;
        if ((uint)index >= (uint)scenes.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{scenes.Count} scenes are loaded");
        return new Scene(scenes[index]);
    }

    /// <summary>The scene new objects are made in.</summary>
    public static Scene GetActiveScene() => new(Runtime.ActiveScene);

    /// <summary>Makes a loaded scene the active one; false when it is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        EngineRuntime rt = Runtime;
        if (scene._data == null || scene._data.State != SceneState.Loaded || !rt.LoadedScenes.Contains(scene._data))
        {
            EngineLog.Error($"the scene {scene} cannot be made active: it is not loaded");
            return false;
        }
        SetActive(rt, scene._data);
        return true;
    }

    /// <summary>The first loaded (or loading) scene with that asset path or short path; an invalid handle when none.</summary>
    public static Scene GetSceneByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (SceneData s in Runtime.LoadedScenes)
        {
            if (s.Path.Length > 0 && (s.Path == path || ShortPath(s.Path) == path)) return new Scene(s);
        }
        return default;
    }

    /// <summary>The first loaded (or loading) scene with that name; an invalid handle when none.</summary>
    public static Scene GetSceneByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (SceneData s in Runtime.LoadedScenes)
        {
            if (s.Name == name) return new Scene(s);
        }
        return default;
    }

    /// <summary>The number of scenes in the build-scene list.</summary>
    public static int BuildSceneCount => Runtime.BuildScenes.Length;

    /// <summary>The asset path of a build scene.</summary>
    public static string GetBuildScenePath(int buildIndex)
    {
        string[] scenes = Runtime.BuildScenes;
        if ((uint)buildIndex >= (uint)scenes.Length) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the build-scene list has {scenes.Length} scenes");
        return scenes[buildIndex];
    }

    // ---- loading ----

    /// <summary>Loads a scene now: when this returns its objects are woken and enabled. An unknown scene is an error line and nothing else.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        EngineRuntime rt = Runtime;
        if (FindSource(rt, sceneName) is not { } source) return;
        SceneData scene = Begin(rt, source);
        byte[]? data = ReadScene(source, scene);
        if (data != null) Activate(rt, scene, source, data, mode);
    }

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(GetBuildScenePath(buildIndex), mode);

    /// <summary>
    /// Loads a scene over frames: its data is read on a worker thread, and it becomes live in the operation phase
    /// of a later frame (once <see cref="EngineOperation.AllowActivation"/> is set). Null for an unknown scene.
    /// </summary>
    public static SceneOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        EngineRuntime rt = Runtime;
        if (FindSource(rt, sceneName) is not { } source) return null;
        SceneData scene = Begin(rt, source);
        return SceneOperation.Load(rt, scene, source, mode);
    }

    public static SceneOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(GetBuildScenePath(buildIndex), mode);

    /// <summary>Unloads a scene in the operation phase of a later frame, destroying its objects; null when it is not loaded or is the only loaded scene.</summary>
    public static SceneOperation? UnloadSceneAsync(Scene scene)
    {
        EngineRuntime rt = Runtime;
        SceneData? data = scene._data;
        if (data == null || data.State != SceneState.Loaded || !rt.LoadedScenes.Contains(data))
        {
            EngineLog.Error($"the scene {scene} cannot be unloaded: it is not loaded");
            return null;
        }
        if (rt.LoadedScenes.Count(s => s.State == SceneState.Loaded) == 1)
        {
            EngineLog.Error($"the scene {scene} is the only loaded scene and cannot be unloaded; load another scene in its place");
            return null;
        }
        data.State = SceneState.Unloading;
        return SceneOperation.Unload(rt, data);
    }

    /// <summary>Unloads the first loaded scene of that name, short path or asset path.</summary>
    public static SceneOperation? UnloadSceneAsync(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        Scene scene = GetSceneByPath(sceneName);
        if (!scene.IsValid) scene = GetSceneByName(sceneName);
        return UnloadSceneAsync(scene);
    }

    // ---- the engine's side ----

    internal readonly record struct Source(AssetBundle Bundle, SceneEntry Entry, int BuildIndex);

    private static string ShortPath(string path) => new SceneEntry(path, 0, 0).ShortPath;

    /// <summary>Finds a scene asset in the open bundles (in the order they were opened), then in the build-scene list; by path before by name.</summary>
    private static Source? FindSource(EngineRuntime rt, string key)
    {
        foreach (bool byName in (ReadOnlySpan<bool>)[false, true])
        {
            foreach (AssetBundle b in rt.Bundles)
            {
                foreach (SceneEntry e in b.Toc.Scenes)
                {
                    if (e.Matches(key, byName)) return new Source(b, e, -1);
                }
            }
            AssetBundle? builtin = rt.Builtin;
            if (!EngineObject.IsAlive(builtin)) continue;
            for (int i = 0; i < rt.BuildScenes.Length; i++)
            {
                foreach (SceneEntry e in builtin!.Toc.Scenes)
                {
                    if (e.Path == rt.BuildScenes[i] && e.Matches(key, byName)) return new Source(builtin, e, i);
                }
            }
        }
        EngineLog.Error($"the scene '{key}' cannot be loaded: it is neither in the build-scene list nor in an open bundle");
        return null;
    }

    private static SceneData Begin(EngineRuntime rt, Source source)
    {
        SceneData scene = rt.NewScene(source.Entry.Name, source.Entry.Path, source.BuildIndex);
        rt.LoadedScenes.Add(scene);
        return scene;
    }

    private static byte[]? ReadScene(Source source, SceneData scene)
    {
        (byte[]? data, string? error) = TryRead(source);
        if (error != null) Fail(scene, error);
        return data;
    }

    /// <summary>Reads a scene's data; safe on a worker thread (it touches nothing but the file).</summary>
    internal static (byte[]? Data, string? Error) TryRead(Source source)
    {
        try
        {
            return (source.Bundle.File.Read(source.Entry.Offset, source.Entry.Length), null);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }

    internal static void Fail(SceneData scene, string reason)
    {
        EngineLog.Error($"the scene '{scene.Path}' cannot be loaded: {reason}");
        scene.State = SceneState.Unloaded;
        if (EngineRuntime.Exists) EngineRuntime.Current.LoadedScenes.Remove(scene);
    }

    /// <summary>
    /// Makes a read scene live: its objects are made (not woken); in single mode it becomes active and every
    /// other loaded scene is unloaded; then its objects wake, root by root, and the loaded notification is raised.
    /// </summary>
    internal static bool Activate(EngineRuntime rt, SceneData scene, Source source, byte[] data, LoadSceneMode mode)
    {
        if (!EngineObject.IsAlive(source.Bundle))
        {
            Fail(scene, "its bundle was unloaded");
            return false;
        }
        try
        {
            ObjectDocument.Read(data, ObjectDocument.SceneFormat, scene, source.Bundle, $"the scene '{scene.Path}'");
        }
        catch (InvalidDataException e)
        {
            Fail(scene, e.Message);
            return false;
        }
        scene.State = SceneState.Loaded;
        if (mode == LoadSceneMode.Single)
        {
            SetActive(rt, scene);
            foreach (SceneData other in rt.LoadedScenes.ToArray())
            {
                if (other != scene && other.State is SceneState.Loaded or SceneState.Unloading) UnloadNow(rt, other);
            }
        }
        foreach (Transform root in scene.Roots.ToArray())
        {
            if (root._gameObject._state == ObjectState.Alive && root._gameObject._scene == scene) root._gameObject.UpdateActiveInHierarchy();
        }
        Raise(SceneLoaded, new Scene(scene), mode);
        return true;
    }

    /// <summary>Destroys a scene's objects at once and forgets the scene.</summary>
    internal static void UnloadNow(EngineRuntime rt, SceneData scene)
    {
        if (scene.State == SceneState.Unloaded) return;
        scene.State = SceneState.Unloading;
        if (rt.ActiveScene == scene)
        {
            SceneData? next = rt.LoadedScenes.FirstOrDefault(s => s != scene && s.State == SceneState.Loaded);
            if (next != null) SetActive(rt, next);
        }
        for (int pass = 0; pass < 8 && scene.Roots.Count > 0; pass++)
        {
            foreach (Transform root in scene.Roots.ToArray())
            {
                GameObject go = root._gameObject;
                if (go._state != ObjectState.Dead && go._state != ObjectState.TearingDown) go.TearDown(rt);
            }
        }
        scene.State = SceneState.Unloaded;
        rt.LoadedScenes.Remove(scene);
        Raise(SceneUnloaded, new Scene(scene));
    }

    private static void SetActive(EngineRuntime rt, SceneData scene)
    {
        SceneData old = rt.ActiveScene;
        if (old == scene) return;
        rt.ActiveScene = scene;
        Raise(ActiveSceneChanged, new Scene(old), new Scene(scene));
    }

    private static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers == null) return;
        foreach (Action<T> h in handlers.GetInvocationList())
        {
            try
            {
                h(arg);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers == null) return;
        foreach (Action<T1, T2> h in handlers.GetInvocationList())
        {
            try
            {
                h(a, b);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal static void ClearEvents()
    {
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }
}

/// <summary>Loading or unloading a scene over frames; it completes in the operation phase of a later frame.</summary>
public sealed class SceneOperation : EngineOperation
{
    private readonly EngineRuntime _rt;
    private readonly SceneData _scene;
    private readonly Scenes.Source? _source;
    private readonly LoadSceneMode _mode;
    private readonly Task<(byte[]? Data, string? Error)>? _read;

    private SceneOperation(EngineRuntime rt, SceneData scene, Scenes.Source? source, LoadSceneMode mode)
    {
        _rt = rt;
        _scene = scene;
        _source = source;
        _mode = mode;
        if (source is { } s) _read = Task.Run(() => Scenes.TryRead(s));
        Begin();
    }

    internal static SceneOperation Load(EngineRuntime rt, SceneData scene, Scenes.Source source, LoadSceneMode mode) => new(rt, scene, source, mode);

    internal static SceneOperation Unload(EngineRuntime rt, SceneData scene) => new(rt, scene, null, LoadSceneMode.Additive);

    /// <summary>The scene being loaded or unloaded.</summary>
    public Scene Scene => new(_scene);

    /// <summary>0.9 once a load's data is read (it waits there while activation is not allowed), 1 when done.</summary>
    public override float Progress => IsDone ? 1f : _read == null || _read.IsCompleted ? 0.9f : 0f;

    private protected override bool IsWorkDone => _read == null ? true : _read.IsCompleted && AllowActivation;

    internal override void AwaitWork() => _read?.Wait();

    private protected override void OnCompleting()
    {
        if (_source is not { } source)
        {
            Scenes.UnloadNow(_rt, _scene);
            return;
        }
        (byte[]? data, string? error) = _read!.Result;
        if (_scene.State != SceneState.Loading) return;
        if (data != null) Scenes.Activate(_rt, _scene, source, data, _mode);
        else Scenes.Fail(_scene, error!);
    }
}
