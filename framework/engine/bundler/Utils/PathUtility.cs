using System.Text;
using nLoom.Core.Utils;
using RunaEngine;

namespace nLoom.Bundler.Utils;

/// <summary>
/// The asset loader's path helpers over the engine's folders: the data path (in a project its "Assets" folder),
/// project paths ("Assets/…"), data paths (relative to the data path), resources paths (relative to
/// "Assets/Resources/"), and the persistent-data and streaming-assets folders. Text is handled by characters;
/// normalising only turns backslashes into "/". The helpers that cut a fixed prefix ("Assets/", "Resources/",
/// "Assets/Resources/") do not check that it is there. The folders are read from the engine on each call.
/// </summary>
public static class PathUtility
{
    public static string NormalizePath(string value) => PathForms.Normalize(value);

    /// <summary>The platform's join of the two (a rooted second path wins), normalised.</summary>
    public static string Combine(string path1, string path2) => PathForms.Combine(path1, path2);

    /// <summary>The paths joined left to right, normalised (a single path is only normalised); empty for none.</summary>
    public static string Combine(string[]? paths)
    {
        if (paths == null || paths.Length == 0) return string.Empty;
        string path = paths[0];
        for (int i = 1; i < paths.Length; i++) path = Path.Combine(path, paths[i]);
        return NormalizePath(path);
    }

    public static bool IsFileInPersistentDataPath(string path) => path.StartsWith(Application.PersistentDataPath, StringComparison.Ordinal);

    /// <summary>The file name without directory and extension.</summary>
    public static string GetAssetName(string value) => Path.GetFileNameWithoutExtension(value);

    /// <summary>Lower-cased and normalised; a rooted path is first made a project path.</summary>
    public static string NormalizeAssetBundlePath(string value)
    {
        if (Path.IsPathRooted(value)) value = AbsolutePathToRelativeProjectPath(value);
        return NormalizePath(value.ToLowerInvariant());
    }

    /// <summary>The bundle name of an asset path: its folder and its file name without extension, lower-cased and normalised.</summary>
    public static string GetBundleName(string value) => PathForms.BundleName(value, NormalizeAssetBundlePath);

    /// <summary>
    /// The MD5 digest of the path's UTF-8 bytes (as it stands: no normalising, case kept) in lower-case hex,
    /// written "h0h1/h2h3/" followed by all 32 digits: 38 characters.
    /// </summary>
    public static string HashPath(string path)
    {
        string hex = MessageDigestUtils.MD5(Encoding.UTF8.GetBytes(path));
        return string.Concat(hex.AsSpan(0, 2), "/", hex.AsSpan(2, 2)) + "/" + hex;
    }

    /// <summary>The data path without its trailing "/Assets".</summary>
    public static string ProjectPath() => Application.DataPath[..^7];

    public static string AbsolutePathToRelativeDataPath(string fullPath) =>
        NormalizePath(PathForms.RemoveRoot(fullPath, NormalizePath(Application.DataPath)));

    public static string AbsolutePathToRelativeProjectPath(string fullPath) =>
        NormalizePath(Path.Combine("Assets", AbsolutePathToRelativeDataPath(fullPath)));

    public static string AbsolutePathToRelativeResourcesPath(string fullPath) =>
        PathForms.RemoveRoot(fullPath, NormalizePath(Path.Combine(Application.DataPath, "Resources")));

    public static string AbsolutePathToRelativeStreamingAssetsPath(string fullPath) =>
        PathForms.RemoveRoot(fullPath, NormalizePath(Application.StreamingAssetsPath));

    public static string RelativeDataPathToAbsolutePath(string relativePath) => Combine(Application.DataPath, relativePath);

    /// <summary>Joined with the data path less its last 6 characters (the folder name "Assets").</summary>
    public static string RelativeProjectPathToAbsolutePath(string relativePath) => Combine(Application.DataPath[..^6], relativePath);

    public static string RelativeResourcesPathToAbsolutePath(string relativePath) =>
        Combine(Path.Combine(Application.DataPath, "Resources"), relativePath);

    public static string RelativeProjectPathToRelativeDataPath(string relativePath) => PathForms.ProjectToData(relativePath);

    public static string RelativeDataPathToRelativeProjectPath(string relativePath) => PathForms.DataToProject(relativePath);

    public static string RelativeDataPathToRelativeResourcesPath(string relativePath) => PathForms.DataToResources(relativePath);

    public static string RelativeResourcesPathToRelativeDataPath(string relativePath) => PathForms.ResourcesToData(relativePath);

    public static string RelativeResourcesPathToRelativeProjectPath(string relativePath) => PathForms.ResourcesToProject(relativePath);

    public static string RelativeProjectPathToRelativeResourcesPath(string relativePath) => PathForms.ProjectToResources(relativePath);
}
