using RunaEngine;

namespace nLoom.Core.Utils;

/// <summary>
/// Path helpers over four forms: absolute paths, project paths ("Assets/…"), data paths (relative to the data
/// folder) and resources paths (relative to its "Resources" folder), and paths relative to the streaming-assets
/// folder. Separators become "/". The engine's three root folders are read once and cached: call
/// <see cref="Initialize"/> on the main thread before other threads use these helpers, so that they only read
/// the caches and never reach into the engine.
/// </summary>
public static class PathUtils
{
    private static string? s_dataPath;
    private static string? s_streamingAssetsPath;
    private static string? s_persistentDataPath;

    public static string DataPath => Cached(ref s_dataPath, () => Application.DataPath);

    public static string StreamingAssetsPath => Cached(ref s_streamingAssetsPath, () => Application.StreamingAssetsPath);

    public static string PersistentDataPath => Cached(ref s_persistentDataPath, () => Application.PersistentDataPath);

    // Read from the engine while the cache is empty (an empty engine value is read again next time).
    private static string Cached(ref string? cache, Func<string> read)
    {
        string? value = Volatile.Read(ref cache);
        if (!string.IsNullOrEmpty(value)) return value;
        value = read();
        Volatile.Write(ref cache, value);
        return value;
    }

    /// <summary>Fills the three caches; on the main thread, before any other thread uses the helpers.</summary>
    public static void Initialize()
    {
        _ = DataPath;
        _ = StreamingAssetsPath;
        _ = PersistentDataPath;
    }

    /// <summary>Empties the caches, for tests that start the engine with other folders.</summary>
    internal static void ResetCaches()
    {
        s_dataPath = null;
        s_streamingAssetsPath = null;
        s_persistentDataPath = null;
    }

    public static string NormalizePath(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return PathForms.Normalize(value);
    }

    public static string NormalizeLocalFileURL(string value) => NormalizePath(value);

    /// <summary>The normalised path with a "/" at its end.</summary>
    public static string NormalizeDirectoryPath(string value)
    {
        string path = NormalizePath(value);
        return path.EndsWith('/') ? path : path + "/";
    }

    /// <summary>Creates the folder of <paramref name="path"/>, with every missing parent, when it has one.</summary>
    public static void EnsureFileWritePath(string path)
    {
        string? directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory)) Directory.CreateDirectory(directory);
    }

    public static string Combine(string path1, string path2) => PathForms.Combine(path1, path2);

    /// <summary>The paths joined left to right and normalised; a single path comes back as it is, not normalised.</summary>
    public static string Combine(params string[]? paths)
    {
        if (paths == null || paths.Length == 0) return string.Empty;
        if (paths.Length == 1) return paths[0];
        return NormalizePath(Path.Combine(paths));
    }

    /// <summary>The lower-case, normalised name of a bundle path; a rooted path is first made a data path.</summary>
    public static string NormalizeAssetBundlePath(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Path.IsPathRooted(value)) value = AbsolutePathToRelativeDataPath(value);
        return NormalizePath(value.ToLowerInvariant());
    }

    /// <summary>The bundle name of an asset path: its folder and file name without the extension, normalised.</summary>
    public static string GetBundleName(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return PathForms.BundleName(value, NormalizeAssetBundlePath);
    }

    public static string GetAssetName(string value) => Path.GetFileNameWithoutExtension(value);

    // The absolute-to-relative conversions take out every occurrence of the root followed by "/", as they
    // always have; they are replacements, not prefix tests.
    public static string AbsolutePathToRelativeDataPath(string fullPath) =>
        PathForms.RemoveRoot(fullPath, NormalizePath(Path.GetFullPath(DataPath)));

    public static string AbsolutePathToRelativeProjectPath(string fullPath) =>
        NormalizePath(Path.Combine("Assets", AbsolutePathToRelativeDataPath(fullPath)));

    public static string AbsolutePathToRelativeResourcesPath(string fullPath) =>
        PathForms.RemoveRoot(fullPath, NormalizePath(Path.Combine(DataPath, "Resources")));

    public static string AbsolutePathToRelativeStreamingAssetsPath(string fullPath) =>
        PathForms.RemoveRoot(fullPath, NormalizePath(StreamingAssetsPath));

    public static string RelativeDataPathToAbsolutePath(string relativePath) => Combine(DataPath, relativePath);

    /// <summary>The project folder is the data folder without its last 6 characters (the folder name "Assets").</summary>
    public static string RelativeProjectPathToAbsolutePath(string relativePath) => Combine(DataPath[..^6], relativePath);

    public static string RelativeResourcesPathToAbsolutePath(string relativePath) =>
        Combine(Path.Combine(DataPath, "Resources"), relativePath);

    public static string RelativeStreamingAssetsPathToAbsolutePath(string relativePath) => Combine(StreamingAssetsPath, relativePath);

    public static string RelativeProjectPathToRelativeDataPath(string relativePath) => PathForms.ProjectToData(relativePath);

    public static string RelativeProjectPathToRelativeResourcesPath(string relativePath) => PathForms.ProjectToResources(relativePath);

    public static string RelativeDataPathToRelativeProjectPath(string relativePath) => PathForms.DataToProject(relativePath);

    public static string RelativeDataPathToRelativeResourcesPath(string relativePath) => PathForms.DataToResources(relativePath);

    public static string RelativeResourcesPathToRelativeDataPath(string relativePath) => PathForms.ResourcesToData(relativePath);

    public static string RelativeResourcesPathToRelativeProjectPath(string relativePath) => PathForms.ResourcesToProject(relativePath);

    public static bool IsFileInPersistentDataPath(string path) =>
        NormalizePath(path).StartsWith(PersistentDataPath, StringComparison.Ordinal);

    public static bool IsStreamingAssetsPath(string path) =>
        NormalizePath(path).StartsWith(StreamingAssetsPath, StringComparison.Ordinal);
}
