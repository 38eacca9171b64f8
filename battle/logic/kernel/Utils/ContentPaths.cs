namespace Battle.Logic.Utils;

/// <summary>
/// Guards paths built from content texts (sheet cells, definition members): such a path must stay inside the
/// content folders, so a rooted path or a ".." segment is refused before any file is asked for.
/// </summary>
public static class ContentPaths
{
    /// <summary>Returns <paramref name="path"/> when it is relative and has no ".." segment; raises otherwise.</summary>
    /// <exception cref="ArgumentException">The path is empty, rooted or climbs out of its folder.</exception>
    public static string EnsureConfined(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new ArgumentException("Content path is empty.", nameof(path));
        }

        var rooted = path[0] is '/' or '\\' || (path.Length > 1 && path[1] == ':') || System.IO.Path.IsPathRooted(path);
        if (rooted || path.Split('/', '\\').Contains(".."))
        {
            throw new ArgumentException("Content path must be relative and stay inside the content folders: " + path, nameof(path));
        }

        return path;
    }
}
