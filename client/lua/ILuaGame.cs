using System.Collections;
using Game.Files;
using nLoom.Core.FileSystems;
using RunaEngine;

namespace Game.Lua;

/// <summary>
/// The reads of script files through the file manager: the same two reads the application's file manager
/// offers (a missing file gives null).
/// </summary>
public interface ILuaFileSource
{
    byte[]? ReadAllBytes(string path);

    IBytesAsyncRequest ReadAllBytesAsync(string path);
}

/// <summary>The script reads over the application's file manager.</summary>
public sealed class FileManagerLuaSource(IFileManager files) : ILuaFileSource
{
    public byte[]? ReadAllBytes(string path) => files.ReadAllBytes(path);

    public IBytesAsyncRequest ReadAllBytesAsync(string path) => files.ReadAllBytesAsync(path);
}

/// <summary>
/// What the Lua manager and its loader need of the application: the file manager's reads, the Lua file list,
/// the scene object that carries the application, and the start-up progress report (a routine to wait on).
/// </summary>
public interface ILuaGame
{
    ILuaFileSource GetLuaFileSource();

    LuaFileList? LuaFileList { get; }

    GameObject GetGameObject();

    IEnumerator NotifyStartupProgress(float progress);
}

/// <summary>The script files to read ahead of start: virtual paths, with or without ".lua".</summary>
public sealed class LuaFileList
{
    public string[] Value { get; set; } = [];
}
