namespace Battle.Logic.Utils;

/// <summary>
/// Guards paths built from content texts (sheet cells, definition members): such a path must stay inside the
/// content folders, so a rooted path or a ".." segment is refused before any file is asked for. An empty or
/// absent path names no file: it is read like any missing file (the caller logs and gets nothing back).
/// </summary>
public static class ContentPaths
{
    /// <summary>
    /// Returns <paramref name="path"/> when it is relative and has no ".." segment (the empty text for an empty
    /// or absent path); raises otherwise.
    /// </summary>
    /// <exception cref="ArgumentException">The path is rooted or climbs out of its folder.</exception>
    public static string EnsureConfined(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return string.Empty;
        }

        var rooted = path[0] is '/' or '\\' || (path.Length > 1 && path[1] == ':') || System.IO.Path.IsPathRooted(path);
        if (rooted || path.Split('/', '\\').Contains(".."))
        {
            throw new ArgumentException("Content path must be relative and stay inside the content folders: " + path, nameof(path));
        }

        return path;
    }
}
