namespace RunaEngine;

/// <summary>
/// The resources built into the application: the assets under "Assets/Resources/" of the built-in content
/// ("builtin.ab" in the data folder), found by their path below that folder without extension ("UI/Icons/ok"
/// for "Assets/Resources/UI/Icons/ok.png"). A leading "/" is accepted ("/Loading" names a file directly in the
/// folder). Without built-in content nothing is found.
/// </summary>
public static class BuiltinResources
{
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>The resource at that path whose type matches (a texture's sprite when a sprite is asked for); null when none.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        return Find(path, type, null);
    }

    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>Loads a resource on a worker thread; the request completes in a later frame.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        AssetBundle? builtin = EngineRuntime.Current.Builtin;
        var targets = new List<(int, int)>();
        if (EngineObject.IsAlive(builtin))
        {
            foreach (int i in builtin!.ResourceEntries(Key(path))) builtin.AddTargets(i, type, all: false, targets);
        }
        return new ResourceRequest(builtin, targets);
    }

    /// <summary>Built-in resources are unloaded with the application; this completes in the next frame and does nothing.</summary>
    public static EngineOperation UnloadUnusedAssets()
    {
        MainThread.Check();
        return new NothingToDo();
    }

    internal static EngineObject? Find(string path, Type type, string? sub)
    {
        AssetBundle? builtin = EngineRuntime.Current.Builtin;
        if (!EngineObject.IsAlive(builtin)) return null;
        return builtin!.FindIn(builtin.ResourceEntries(Key(path)), type, sub);
    }

    private static string Key(string path)
    {
        string key = path.Replace('\\', '/');
        return key.StartsWith('/') ? key[1..] : key;
    }

    private sealed class NothingToDo : EngineOperation
    {
        public NothingToDo() => Begin();

        private protected override bool IsWorkDone => true;
    }
}
