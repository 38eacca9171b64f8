using nLoom.Core.Utils;

namespace nLoom.Core.FileSystems.Runa.StreamingAssets;

/// <summary>Paths below the application's content root (the streaming-assets folder).</summary>
internal static class ContentRootPath
{
    public const string NotBelowRoot = "Input argument must be streaming-assets path.";

    /// <summary>
    /// Whether the path, with either separator, is the content root or lies below it. A sibling whose name only
    /// begins with the root's ("…/StreamingAssetsOld") does not.
    /// </summary>
    public static bool Contains(string path)
    {
        string text = PathUtils.NormalizePath(path);
        string root = PathUtils.StreamingAssetsPath;
        return text.StartsWith(root, StringComparison.Ordinal) && (text.Length == root.Length || text[root.Length] == '/');
    }

    /// <summary>The path relative to the content root: empty for the root itself.</summary>
    public static string Relative(string path)
    {
        string text = PathUtils.NormalizePath(path);
        string root = PathUtils.StreamingAssetsPath;
        return text.Length <= root.Length + 1 ? string.Empty : text[(root.Length + 1)..];
    }
}
