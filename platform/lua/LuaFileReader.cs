namespace Platform.Lua;

/// <summary>
/// Gives the bytes of script files by name (run by name, or a module's name with "." turned into "/"). The
/// installed reader (<see cref="Current"/>) serves every state; this base reads only from its own directory, the
/// binding layer's script directory, and refuses names that are rooted or contain "..".
/// </summary>
public class LuaFileReader
{
    /// <summary>The binding layer's own script directory, relative to the application (also its name in the virtual file system).</summary>
    public const string ScriptDirectory = "LuaRuntime";

    private static volatile LuaFileReader? _current;
    private readonly string _root;

    public LuaFileReader(string? root = null)
    {
        _root = Path.GetFullPath(root ?? Path.Combine(AppContext.BaseDirectory, ScriptDirectory));
    }

    /// <summary>The reader the states use; a plain reader over the application's script directory until one is installed.</summary>
    public static LuaFileReader Current
    {
        get => _current ??= new LuaFileReader();
        set => _current = value;
    }

    /// <summary>The directory this reader's own search reads from.</summary>
    public string Root => _root;

    /// <summary>The file's bytes, or null when it is not there; ".lua" is added when the name lacks it.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        LuaFileNames.Check(fileName);
        if (!fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName += ".lua";
        string full = Path.GetFullPath(Path.Combine(_root, fileName));
        string prefix = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }
}
