using nLoom.Core.FileSystems;
using Platform.Lua;
using RunaEngine;

namespace Game.Lua;

/// <summary>
/// The confinement of the paths and addresses scripts hand to bound members. A local path is made full and must
/// then lie inside the content root, the streaming assets or the persistent folder (the persistent folder alone
/// where the member writes): its part below that root
/// must pass the confined-name rule (<see cref="ConfinedPath"/>, the rule the updater and the file systems use),
/// and no folder on the way below the root may be a link, which could lead out of it. An address is an http or
/// https one, or a "file:" address or a plain path confined as a local path. Anything else is refused with
/// <see cref="LuaException"/>, which the script gets as an ordinary error.
/// </summary>
public static class ScriptPaths
{
    /// <summary>The folders scripts may reach, as full paths with a trailing separator.</summary>
    public static IReadOnlyList<string> Roots()
    {
        var roots = new List<string>(3);
        foreach (string root in new[] { Application.DataPath, Application.StreamingAssetsPath, Application.PersistentDataPath })
        {
            if (!string.IsNullOrEmpty(root)) roots.Add(ConfinedPath.FullRoot(root));
        }
        return roots;
    }

    /// <summary>An absolute local path inside the roots (null passes: the member reports it itself).</summary>
    public static string? LocalFile(string? path) => Local(path, relativeIsContent: false);

    /// <summary>
    /// An absolute local path inside the persistent folder, for members that write or remove files: the content
    /// and the streaming assets are the application's own files (its built-in bundle, its shipped packages),
    /// which no script replaces.
    /// </summary>
    public static string? WritableFile(string? path) => Local(path, relativeIsContent: false, writable: true);

    /// <summary>
    /// A local path inside the roots, or a relative name below the content root (the file readers read those
    /// through the content-root reader), which must pass the confined-name rule.
    /// </summary>
    public static string? ContentFile(string? path) => Local(path, relativeIsContent: true);

    /// <summary>An http or https address, or a local one confined as <see cref="LocalFile"/>.</summary>
    public static string? Url(string? url)
    {
        if (url == null) return null;
        if (!Path.IsPathRooted(url) && Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return url;
            if (!uri.IsFile) throw Refused(url, "only http, https and file addresses are offered to scripts");
            Local(uri.LocalPath, relativeIsContent: false, shown: url);
            return url;
        }
        Local(url, relativeIsContent: false);
        return url;
    }

    private static string? Local(string? path, bool relativeIsContent, string? shown = null, bool writable = false)
    {
        if (path == null) return null;
        shown ??= path;
        if (path.Contains('\0')) throw Refused(shown, "it holds a NUL");
        if (!Path.IsPathRooted(path))
        {
            if (relativeIsContent && ConfinedPath.IsValidName(path)) return path;
            throw Refused(shown, relativeIsContent ? "a relative name must stay below the content root" : "it is not an absolute path");
        }
        string full = Path.GetFullPath(path);
        IReadOnlyList<string> roots = writable
            ? string.IsNullOrEmpty(Application.PersistentDataPath) ? [] : [ConfinedPath.FullRoot(Application.PersistentDataPath)]
            : Roots();
        foreach (string root in roots)
        {
            if (!full.StartsWith(root, StringComparison.Ordinal)) continue;
            string below = full[root.Length..];
            if (ConfinedPath.Resolve(root, below) != full) continue;
            if (ThroughLink(root, below)) throw Refused(shown, "a folder on its way is a link");
            return path;
        }
        throw Refused(shown, writable ? "scripts write only inside the persistent folder" : "it lies outside the content, the streaming assets and the persistent folder");
    }

    // Whether a folder (or the file) below the root is a symbolic link: one could point anywhere.
    private static bool ThroughLink(string root, string below)
    {
        string current = root.TrimEnd(Path.DirectorySeparatorChar);
        foreach (string part in below.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Join(current, part);
            var info = new FileInfo(current);
            if (!info.Exists && !Directory.Exists(current)) return false;
            if (info.LinkTarget != null) return true;
        }
        return false;
    }

    private static LuaException Refused(string path, string why) =>
        new($"'{path}' is refused: {why} (scripts reach only the content, the streaming assets and the persistent folder)");
}
