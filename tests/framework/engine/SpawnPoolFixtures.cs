using System.Collections;
using System.Globalization;
using nLoom.Core.Base;
using nLoom.Core.Loggers;
using nLoom.Core.SpawnPools.Loaders;
using RunaEngine;

namespace nLoom.Engine.Tests;

/// <summary>
/// Loaders of paths "name" or "name@n": an instance is a new object named after the path with a
/// <see cref="ActiveTrace"/>; an asynchronous load takes n frames (0 without "@"). The name "none" loads nothing.
/// </summary>
public sealed class TestLoaderFactory : IGameObjectLoaderFactory
{
    public readonly List<string> Trace = new();

    public IGameObjectLoader CreateLoader() => new Loader(this);

    private sealed class Loader(TestLoaderFactory factory) : BaseObject<string>, IGameObjectLoaderFromPath
    {
        private string _path = "";

        protected override void OnCreate(string path) => _path = path;

        protected override void OnDestroy()
        {
        }

        public GameObject? Load() => Make(factory, _path);

        public LoadAsyncRequest LoadAsync() => new FramesRequest(factory, _path);
    }

    private static GameObject? Make(TestLoaderFactory factory, string path)
    {
        string name = path.Split('@')[0];
        if (name == "none") return null;
        var go = new GameObject(name);
        go.AddComponent<ActiveTrace>().Into = factory.Trace;
        return go;
    }

    private sealed class FramesRequest : LoadAsyncRequest
    {
        private readonly TestLoaderFactory _factory;
        private readonly string _path;

        public FramesRequest(TestLoaderFactory factory, string path)
        {
            _factory = factory;
            _path = path;
            Create();
        }

        protected override IEnumerator OnProcessLoad()
        {
            string[] parts = _path.Split('@');
            int frames = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0;
            for (int i = 0; i < frames; i++) yield return null;
            GameObject = Make(_factory, _path);
        }
    }
}

/// <summary>A factory whose loaders cannot load by path.</summary>
public sealed class PlainLoaderFactory : IGameObjectLoaderFactory
{
    public IGameObjectLoader CreateLoader() => new PlainLoader();

    private sealed class PlainLoader : BaseObject, IGameObjectLoader
    {
        protected override void OnCreate()
        {
        }

        protected override void OnDestroy()
        {
        }

        public GameObject? Load() => null;

        public LoadAsyncRequest LoadAsync() => throw new NotSupportedException();
    }
}

/// <summary>Traces "name+" when its object is shown (enabled) and "name-" when it is hidden.</summary>
public sealed class ActiveTrace : ScriptBehaviour
{
    public List<string>? Into;

    protected override void OnEnabled() => Into?.Add(GameObject.Name + "+");

    protected override void OnDisabled() => Into?.Add(GameObject.Name + "-");
}

/// <summary>
/// Collects the framework logger's entries as "level tag text" ("level text" when untagged) while it lives; the
/// logger's level and line format are put back at the end.
/// </summary>
public sealed class FrameworkLog : IDisposable
{
    private readonly LogLevelDef _level = Logger.LogLevel;
    private readonly int _mask = Logger.LogFormatMask;
    public readonly List<string> Lines = new();

    public FrameworkLog()
    {
        Logger.LogLevel = LogLevelDef.Debug;
        Logger.LogFormatMask = 0;
        Logger.OnLogReceived += Receive;
    }

    private void Receive(Logger.LogContext context) =>
        Lines.Add(context.Level + (context.Tag.Equals(Logger.EmptyLogTag) ? " " : " " + context.Tag + " ") + context.Content.Trim());

    /// <summary>The lines collected so far; the list is emptied.</summary>
    public string[] Take()
    {
        string[] lines = Lines.ToArray();
        Lines.Clear();
        return lines;
    }

    public void Dispose()
    {
        Logger.OnLogReceived -= Receive;
        Logger.LogLevel = _level;
        Logger.LogFormatMask = _mask;
    }
}
