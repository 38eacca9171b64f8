namespace nLoom.Core.FileSystems;

/// <summary>
/// The rule for names that arrive from outside a file system (a package's file list, a caller's path, a listed
/// directory): a name is relative, made of non-empty parts, none of them "." or "..", with no drive letter and no
/// NUL. Such a name joined onto a root can only name something below that root; <see cref="Resolve"/> checks the
/// joined path once more after the platform has made it full.
/// </summary>
public static class ConfinedPath
{
    /// <summary>Whether <paramref name="name"/> (either separator) is a relative name that stays below any root.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        string text = VFSPath.Normalize(name);
        if (text[0] == '/' || text.Contains('\0') || (text.Length >= 2 && text[1] == ':' && char.IsAsciiLetter(text[0])))
        {
            return false;
        }

        foreach (string part in text.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Raises an argument error naming <paramref name="parameterName"/> unless the name is valid.</summary>
    public static void CheckName(string? name, string parameterName)
    {
        if (!IsValidName(name))
        {
            throw new ArgumentException(
                "Path must be relative and stay inside its root (no leading '/', drive, empty, '.' or '..' part): " + name,
                parameterName);
        }
    }

    /// <summary>The root as a full path with a trailing separator, the form <see cref="Resolve"/> takes.</summary>
    public static string FullRoot(string root)
    {
        string full = Path.GetFullPath(root);
        return Path.EndsInDirectorySeparator(full) ? full : full + Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// The full path of <paramref name="name"/> below <paramref name="fullRoot"/> (from <see cref="FullRoot"/>), or
    /// null when the name is not valid or the joined path does not stay below the root.
    /// </summary>
    public static string? Resolve(string fullRoot, string name)
    {
        if (!IsValidName(name))
        {
            return null;
        }

        string full = Path.GetFullPath(Path.Join(fullRoot, name));
        return full.Length > fullRoot.Length && full.StartsWith(fullRoot, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// <see cref="Resolve"/> for a directory name from settings, which may end in a separator ("hotfix/"): the
    /// full path of a directory strictly below the root, or null.
    /// </summary>
    public static string? ResolveDirectory(string fullRoot, string? name) =>
        string.IsNullOrEmpty(name) ? null : Resolve(fullRoot, name.TrimEnd('/', '\\'));

    /// <summary>
    /// Whether <paramref name="fullPath"/> (below <paramref name="fullRoot"/>, both full) still lies below the root
    /// once every symbolic link along either is followed: a folder inside the root that links to one outside would
    /// otherwise let a write below the root land outside it.
    /// </summary>
    public static bool StaysBelowThroughLinks(string fullRoot, string fullPath) => StaysBelowRealRoot(RealPath(fullRoot), fullPath);

    /// <summary>
    /// <see cref="StaysBelowThroughLinks"/> with the root's links already followed (<see cref="RealPath"/>), for the
    /// many paths one step checks below the same root: the root is then resolved once rather than per path.
    /// </summary>
    public static bool StaysBelowRealRoot(string realRoot, string fullPath)
    {
        string path = RealPath(fullPath);
        string root = Path.EndsInDirectorySeparator(realRoot) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return path.Length > root.Length && path.StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>
    /// The full path with every symbolic link along it followed, as the platform follows them when it opens the
    /// path; parts that do not exist are kept as they stand. Links are taken part by part, so a ".." after a link
    /// leaves the link's target, not the link's own folder.
    /// </summary>
    /// <exception cref="IOException">More than 40 links on the way (a loop).</exception>
    public static string RealPath(string path)
    {
        const int MaxLinks = 40;
        char[] separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];
        string full = Path.GetFullPath(path);
        string at = Path.GetPathRoot(full)!;
        var pending = new List<string>(full[at.Length..].Split(separators, StringSplitOptions.RemoveEmptyEntries));
        pending.Reverse();
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                at = Path.GetDirectoryName(at) ?? at;
                continue;
            }

            string next = Path.Join(at, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                at = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                throw new IOException("Too many levels of symbolic links: " + path);
            }

            // The target's parts come next; a relative target starts from the link's own folder.
            string[] parts = target.Split(separators, StringSplitOptions.RemoveEmptyEntries);
            for (int i = parts.Length - 1; i >= 0; i--)
            {
                pending.Add(parts[i]);
            }

            if (Path.IsPathRooted(target))
            {
                at = Path.GetPathRoot(target)!;
            }
        }

        return at;
    }
}
