namespace nLoom.Core.Utils;

/// <summary>
/// The text rules shared by the engine-side framework's path helpers and the asset loader's: separators become
/// "/", joins are the platform's, a root is taken out by replacement, and the project ("Assets/…"), data and
/// resources ("Resources/…") forms convert by fixed prefixes, which are cut by length without a check that they
/// are there. The callers supply the engine's folders, each read its own way.
/// </summary>
public static class PathForms
{
    public static string Normalize(string value) => value.Replace('\\', '/');

    /// <summary>The platform's join of the two (a rooted second path wins), normalised.</summary>
    public static string Combine(string path1, string path2) => Normalize(Path.Combine(path1, path2));

    /// <summary>The path normalised, with every occurrence of the root followed by "/" taken out (a replacement, not a prefix test).</summary>
    public static string RemoveRoot(string fullPath, string root) => Normalize(fullPath).Replace(root + "/", string.Empty, StringComparison.Ordinal);

    public static string ProjectToData(string relativePath) => relativePath[7..];

    public static string ProjectToResources(string relativePath) => relativePath[17..];

    public static string DataToProject(string relativePath) => "Assets/" + relativePath;

    public static string DataToResources(string relativePath) => relativePath[10..];

    public static string ResourcesToData(string relativePath) => "Resources/" + relativePath;

    public static string ResourcesToProject(string relativePath) => "Assets/Resources/" + relativePath;

    /// <summary>The bundle name of an asset path: its folder joined with its file name without extension, through <paramref name="normalizeBundlePath"/>.</summary>
    public static string BundleName(string value, Func<string, string> normalizeBundlePath) =>
        normalizeBundlePath(Path.Combine(Path.GetDirectoryName(value) ?? string.Empty, Path.GetFileNameWithoutExtension(value)));
}
