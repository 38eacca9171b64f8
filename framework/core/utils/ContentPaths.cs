namespace nLoom.Core.Utils;

/// <summary>
/// Guards paths built from content texts (sheet cells, definition members, manifest entries): such a path must
/// stay inside the content folders, so a rooted path or a ".." segment is refused before any file is asked for.
/// An empty or absent path names no file: it is read like any missing file (the caller logs and gets nothing back).
/// </summary>
public static class ContentPaths
{
    /// <summary>Whether <paramref name="path"/> is relative and has no ".." segment (an empty or absent path is).</summary>
    public static bool IsConfined(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return true;
        }

        var rooted = path[0] is '/' or '\\' || (path.Length > 1 && path[1] == ':') || System.IO.Path.IsPathRooted(path);
        return !rooted && !HasParentSegment(path);
    }

    /// <summary>Whether a segment between separators ('/' or '\\') is exactly ".."; walks the text without splitting it.</summary>
    private static bool HasParentSegment(string path)
    {
        var start = 0;
        for (var i = 0; i <= path.Length; i++)
        {
            if (i == path.Length || path[i] is '/' or '\\')
            {
                if (i - start == 2 && path[start] == '.' && path[start + 1] == '.')
                {
                    return true;
                }

                start = i + 1;
            }
        }

        return false;
    }

    /// <summary>
    /// Returns <paramref name="path"/> when it is relative and has no ".." segment (the empty text for an empty
    /// or absent path); raises otherwise.
    /// </summary>
    /// <exception cref="ArgumentException">The path is rooted or climbs out of its folder.</exception>
    public static string EnsureConfined(string? path)
    {
        if (!IsConfined(path))
        {
            throw new ArgumentException("Content path must be relative and stay inside the content folders: " + path, nameof(path));
        }

        return path ?? string.Empty;
    }
}
