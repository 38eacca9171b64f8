namespace RunaEngine;

/// <summary>The application's folders, its playing switch and quitting.</summary>
public static partial class Application
{
    private static EngineRuntime Runtime
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current;
        }
    }

    /// <summary>The application's data folder: absolute, forward slashes, ending in "/Assets" by default.</summary>
    public static string DataPath => Runtime.DataPath;

    /// <summary>The content root shipped with the application (a folder here).</summary>
    public static string StreamingAssetsPath => Runtime.StreamingAssetsPath;

    /// <summary>The writable folder that survives updates.</summary>
    public static string PersistentDataPath => Runtime.PersistentDataPath;

    public static string ProductName => Runtime.Options.ProductName;

    /// <summary>
    /// True in the game and in tests. Code that has an editor-tooling branch takes it when this is false (set it
    /// false only to exercise those branches).
    /// </summary>
    public static bool IsPlaying
    {
        get => Runtime.IsPlaying;
        set => Runtime.IsPlaying = value;
    }

    /// <summary>Ends the application after the current frame: the quitting hooks run, then the frame loop stops.</summary>
    public static void Quit() => Runtime.QuitRequested = true;

    /// <summary>Resolves the three folders from the options: absolute, with forward slashes and no trailing slash.</summary>
    internal static (string Data, string Streaming, string Persistent) ResolvePaths(EngineOptions options)
    {
        string data = Normalize(options.DataPath ?? Path.Combine(AppContext.BaseDirectory, "Assets"));
        string streaming = Normalize(options.StreamingAssetsPath ?? data + "/StreamingAssets");
        string persistent = Normalize(options.PersistentDataPath ?? Path.Combine(UserDataHome(), options.ProductName));
        return (data, streaming, persistent);
    }

    private static string UserDataHome()
    {
        // Only an absolute XDG_DATA_HOME counts; a relative one is to be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share");
    }

    private static string Normalize(string path)
    {
        string full = Path.GetFullPath(path).Replace('\\', '/');
        return full.Length > 1 ? full.TrimEnd('/') : full;
    }
}
