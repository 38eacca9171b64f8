using System.Text;

namespace RunaEngine;

/// <summary>
/// Reads the files shipped with the application below its content root (<see cref="Application.StreamingAssetsPath"/>,
/// a folder on the desktop). Paths are relative to the root, with "/" or "\" between names, and a leading "/"
/// means the root itself, so "/Lua/main.lua" and "Lua/main.lua" name one file; a full path that begins with the
/// root is taken relative to it. A path that would leave the root ("../x", "a/../../x"), that names a drive
/// ("C:/x") or that holds a NUL names nothing here, whatever lies there, since content and downloaded lists
/// hand such paths in. Safe from any thread while the engine runs.
/// </summary>
public static class ContentRoot
{
    /// <summary>The content root, absolute, with forward slashes and no trailing slash.</summary>
    public static string Path => Root;

    // The runtime's paths are fixed for its life, so other threads may read them without the main thread's check.
    private static string Root => EngineRuntime.Current.StreamingAssetsPath;

    /// <summary>
    /// Makes the reader ready. On the desktop the root is a folder known from the engine's start, so this only
    /// checks that the engine runs; it may be called any number of times.
    /// </summary>
    public static void Initialize() => _ = Root;

    /// <summary>Whether a file lies at the path below the root (a folder there is no file).</summary>
    public static bool FileExists(string path) => TryResolve(path, out string full) && File.Exists(full);

    /// <summary>Whether a folder lies at the path below the root; the root itself ("" or "/") is one.</summary>
    public static bool DirectoryExists(string path) => TryResolve(path, out string full) && Directory.Exists(full);

    /// <summary>Opens the file for reading: a seekable stream the caller disposes. A missing file is a <see cref="FileNotFoundException"/>.</summary>
    public static Stream OpenRead(string path) =>
        new FileStream(Existing(path), FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096, FileOptions.None);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(Existing(path));

    /// <summary>The file's text: UTF-8 unless a byte-order mark names another Unicode encoding (the mark is not part of it).</summary>
    public static string ReadAllText(string path) => File.ReadAllText(Existing(path), Encoding.UTF8);

    /// <summary>The full path of an existing file below the root, or a <see cref="FileNotFoundException"/>.</summary>
    internal static string Existing(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (TryResolve(path, out string full) && File.Exists(full)) return full;
        throw new FileNotFoundException($"'{path}' is no file below the content root '{Root}'", path);
    }

    /// <summary>
    /// The full path that <paramref name="path"/> names below the root, resolving "." and ".." by name; false
    /// when the path leaves the root on the way, names a drive or holds a NUL.
    /// </summary>
    internal static bool TryResolve(string path, out string full)
    {
        ArgumentNullException.ThrowIfNull(path);
        string root = Root;
        full = "";
        string p = path.Replace('\\', '/');
        if (p.Contains('\0')) return false;
        if (p.Length >= root.Length && p.StartsWith(root, StringComparison.Ordinal) && (p.Length == root.Length || p[root.Length] == '/'))
            p = p[root.Length..];
        var names = new List<string>();
        foreach (string name in p.Split('/'))
        {
            if (name.Length == 0 || name == ".") continue;
            if (name == "..")
            {
                if (names.Count == 0) return false;
                names.RemoveAt(names.Count - 1);
                continue;
            }
            if (names.Count == 0 && name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return false;
            names.Add(name);
        }
        full = names.Count == 0 ? root : root + "/" + string.Join('/', names);
        return true;
    }
}
