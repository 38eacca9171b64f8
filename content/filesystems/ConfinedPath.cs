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
}
