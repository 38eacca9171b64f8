using System.Collections;
using Game.Lua;
using nLoom.Core.FileSystems;
using Platform.Lua;
using RunaEngine;
using RunaEngine.Testing;

namespace Game.Tests.Lua;

/// <summary>
/// The Lua manager over a directory of fixture scripts: a headless engine, a file source over the directory
/// (counting its reads), the application's scene object and the start-up progress it reports.
/// </summary>
internal sealed class LuaRig : ILuaGame, ILuaFileSource, IDisposable
{
    private readonly FileSystemManager _files = new();
    private readonly GameObject _gameObject;

    public LuaRig(params (string Path, string Text)[] scripts)
    {
        Root = Path.Combine(Path.GetTempPath(), "lua-rig-" + Guid.NewGuid().ToString("N"));
        foreach ((string path, string text) in scripts)
        {
            string full = Path.Combine(Root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Directory.CreateDirectory(Root);
        Host = EngineTestHost.Start();
        _files.Create();
        _files.AddFileSystem((VFSPath)Root);
        _gameObject = new GameObject("Game");
        Runner = _gameObject.AddComponent<RoutineRunner>();
        LuaBindList.Install();
    }

    public string Root { get; }

    public EngineTestHost Host { get; }

    public RoutineRunner Runner { get; }

    public List<float> Progress { get; } = new();

    /// <summary>Every synchronous and asynchronous read, in order.</summary>
    public List<string> Reads { get; } = new();

    public LuaFileList? LuaFileList { get; set; } = new();

    public ILuaFileSource GetLuaFileSource() => this;

    public GameObject GetGameObject() => _gameObject;

    public IEnumerator NotifyStartupProgress(float progress)
    {
        Progress.Add(progress);
        yield break;
    }

    public byte[]? ReadAllBytes(string path)
    {
        Reads.Add(path);
        return _files.ReadAllBytes(path);
    }

    public IBytesAsyncRequest ReadAllBytesAsync(string path)
    {
        Reads.Add("async " + path);
        return _files.ReadAllBytesAsync(path);
    }

    /// <summary>Runs a routine to its end (or a limit of frames); an exception it throws is rethrown.</summary>
    public void Run(IEnumerator routine)
    {
        bool done = false;
        Runner.StartRoutine(Wrap(routine, () => done = true));
        // Frames are instant headless; the worker that builds the state needs real time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the routine did not end; progress: " + string.Join(", ", Progress));
            Host.Step();
            Thread.Sleep(1);
        }
    }

    private static IEnumerator Wrap(IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    public void Dispose()
    {
        LuaSettings.BoundTypes = [];
        LuaSettings.CoroutineAdapter = null;
        LuaLog.Sink = null;
        LuaFileReader.Current = new LuaFileReader();
        _files.Destroy();
        Host.Dispose();
        Directory.Delete(Root, true);
    }

    public sealed class RoutineRunner : ScriptBehaviour
    {
    }
}
