using System.Collections;
using System.Collections.Concurrent;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using Platform.Lua;

namespace Game.Lua;

/// <summary>
/// Gives the binding layer the bytes of script files from the mounted file systems, through the file manager.
/// Files read ahead (before the Lua state exists) wait in a cache and serve one load each. A module is looked
/// for in "Assets/Lua", then in the binding layer's own script directory; when neither has it the binding
/// layer's own reader is asked. Names that are rooted or hold ".." are refused before anything is read.
/// </summary>
public class LuaLoader : LuaFileReader
{
    public static readonly string[] LuaSearchPaths = ["Assets/Lua", ScriptDirectory];

    private readonly ILuaGame _gameImpl;
    private readonly ConcurrentDictionary<VFSPath, byte[]> _luaBytes = new();

    /// <summary>Creates the empty cache and installs the loader as the binding layer's file reader.</summary>
    public LuaLoader(ILuaGame game)
    {
        _gameImpl = game;
        Current = this;
    }

    /// <summary>Files read ahead and not yet loaded.</summary>
    public int CachedCount => _luaBytes.Count;

    public override byte[]? ReadFile(string fileName)
    {
        LuaFileNames.Check(fileName);
        string name = WithExtension(fileName);
        ILuaFileSource files = _gameImpl.GetLuaFileSource();
        foreach (string dir in LuaSearchPaths)
        {
            VFSPath key = (VFSPath)dir + name;
            if (_luaBytes.TryRemove(key, out byte[]? cached)) return cached;
            byte[]? bytes = files.ReadAllBytes(key);
            if (bytes != null) return bytes;
        }
        Logger.Info(LogTagDef.Lua, "Load lua file failed: {0}, fallback to base loader.", fileName);
        return base.ReadFile(fileName);
    }

    /// <summary>Reads one file into the cache without blocking; a file no file system holds, or a failed read, stores nothing.</summary>
    public IEnumerator PreloadFileAsync(string fullPath)
    {
        if (!LuaFileNames.IsSafe(fullPath))
        {
            Logger.Error(LogTagDef.Lua, "Preload lua file refused: {0}", fullPath);
            yield break;
        }
        string path = WithExtension(fullPath);
        IBytesAsyncRequest request = _gameImpl.GetLuaFileSource().ReadAllBytesAsync(path);
        // The request stops the wait when it is done and when it failed (the file system logged the error).
        yield return request;
        if (request.Error == null && request.Value != null) _luaBytes[path] = request.Value;
        request.Dispose();
    }

    /// <summary>The same read done at once.</summary>
    public void PreloadFile(string fullPath)
    {
        LuaFileNames.Check(fullPath);
        string path = WithExtension(fullPath);
        byte[]? bytes = _gameImpl.GetLuaFileSource().ReadAllBytes(path);
        if (bytes != null) _luaBytes[path] = bytes;
    }

    public void Clear() => _luaBytes.Clear();

    private static string WithExtension(string name) => name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
}
