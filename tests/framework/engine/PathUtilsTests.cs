using nLoom.Core.Utils;
using nLoom.Core.Utils.Runa;
using RunaEngine;
using RunaEngine.Testing;

namespace nLoom.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class PathUtilsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pathutils-" + Guid.NewGuid().ToString("N"));
    private readonly EngineTestHost _host;

    public PathUtilsTests()
    {
        PathUtils.ResetCaches();
        _host = EngineTestHost.Start(new EngineOptions { DataPath = Path.Combine(_root, "project", "Assets") });
    }

    public void Dispose()
    {
        _host.Dispose();
        PathUtils.ResetCaches();
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    private static string Expand(string text) => text
        .Replace("{data}", Application.DataPath)
        .Replace("{streaming}", Application.StreamingAssetsPath)
        .Replace("{persistent}", Application.PersistentDataPath);

    private static string Apply(string operation, string input) => operation switch
    {
        "normalize" => PathUtils.NormalizePath(input),
        "directory" => PathUtils.NormalizeDirectoryPath(input),
        "combine" => PathUtils.Combine(input.Length == 0 ? [] : input.Split('|')),
        "bundle name" => PathUtils.GetBundleName(input),
        "asset name" => PathUtils.GetAssetName(input),
        "bundle path" => PathUtils.NormalizeAssetBundlePath(input),
        "data→project→data" => PathUtils.RelativeProjectPathToRelativeDataPath(PathUtils.RelativeDataPathToRelativeProjectPath(input)),
        "resources→project→resources" => PathUtils.RelativeProjectPathToRelativeResourcesPath(PathUtils.RelativeResourcesPathToRelativeProjectPath(input)),
        "resources→data→resources" => PathUtils.RelativeDataPathToRelativeResourcesPath(PathUtils.RelativeResourcesPathToRelativeDataPath(input)),
        "absolute→data" => PathUtils.AbsolutePathToRelativeDataPath(input),
        "absolute→project" => PathUtils.AbsolutePathToRelativeProjectPath(input),
        "absolute→resources" => PathUtils.AbsolutePathToRelativeResourcesPath(input),
        "absolute→streaming" => PathUtils.AbsolutePathToRelativeStreamingAssetsPath(input),
        "data→absolute" => PathUtils.RelativeDataPathToAbsolutePath(input),
        "project→absolute" => PathUtils.RelativeProjectPathToAbsolutePath(input),
        "resources→absolute" => PathUtils.RelativeResourcesPathToAbsolutePath(input),
        "streaming→absolute" => PathUtils.RelativeStreamingAssetsPathToAbsolutePath(input),
        "in persistent" => PathUtils.IsFileInPersistentDataPath(input).ToString(),
        "in streaming" => PathUtils.IsStreamingAssetsPath(input).ToString(),
        _ => throw new ArgumentException(operation),
    };

    // {data}, {streaming} and {persistent} stand for the engine's folders; "combine" takes its paths split at "|".
    [Theory]
    [InlineData("normalize", @"a\b\c", "a/b/c")]
    [InlineData("normalize", "a/b", "a/b")]
    [InlineData("directory", "a/b", "a/b/")]
    [InlineData("directory", "a/b/", "a/b/")]
    [InlineData("combine", @"a\b", @"a\b")]
    [InlineData("combine", @"a|b\c", "a/b/c")]
    [InlineData("combine", "a|b|c", "a/b/c")]
    [InlineData("combine", "", "")]
    [InlineData("bundle name", "Assets/UI/Icon.png", "assets/ui/icon")]
    [InlineData("asset name", "Assets/UI/Icon.png", "Icon")]
    [InlineData("bundle path", @"{data}\UI\Icon.PNG", "ui/icon.png")]
    [InlineData("data→project→data", "UI/Icon.png", "UI/Icon.png")]
    [InlineData("resources→project→resources", "Sprites/a.png", "Sprites/a.png")]
    [InlineData("resources→data→resources", "Sprites/a.png", "Sprites/a.png")]
    [InlineData("absolute→data", @"{data}\UI\a.png", "UI/a.png")]
    [InlineData("absolute→project", "{data}/UI/a.png", "Assets/UI/a.png")]
    [InlineData("absolute→resources", "{data}/Resources/x.txt", "x.txt")]
    [InlineData("absolute→streaming", "{streaming}/p/q.vpk", "p/q.vpk")]
    [InlineData("data→absolute", @"UI\a.png", "{data}/UI/a.png")]
    [InlineData("project→absolute", "Assets/UI/a.png", "{data}/UI/a.png")]
    [InlineData("resources→absolute", "x.txt", "{data}/Resources/x.txt")]
    [InlineData("streaming→absolute", "p/q.vpk", "{streaming}/p/q.vpk")]
    [InlineData("in persistent", @"{persistent}\logs\a.log", "True")]
    [InlineData("in persistent", "{streaming}/a", "False")]
    [InlineData("in streaming", "{streaming}/a", "True")]
    [InlineData("in streaming", "{data}/a", "False")]
    public void Paths_convert_between_their_forms(string operation, string input, string expected)
    {
        Assert.Equal(Expand(expected), Apply(operation, Expand(input)));
    }

    private static Exception? OnWorker(Action call)
    {
        Exception? caught = null;
        var worker = new Thread(() => caught = Record.Exception(call));
        worker.Start();
        worker.Join();
        return caught;
    }

    [Fact]
    public void After_Initialize_worker_threads_read_only_the_cached_folders()
    {
#if DEBUG
        // Before Initialize a worker would reach into the engine, which refuses calls off the main thread.
        Assert.IsType<EngineThreadException>(OnWorker(() => _ = PathUtils.DataPath));
#endif
        PathUtils.Initialize();
        string? absolute = null;
        Assert.Null(OnWorker(() =>
        {
            absolute = PathUtils.RelativeProjectPathToAbsolutePath("Assets/a.txt");
            _ = PathUtils.IsFileInPersistentDataPath(PathUtils.PersistentDataPath + "/x");
            _ = PathUtils.AbsolutePathToRelativeStreamingAssetsPath(PathUtils.StreamingAssetsPath + "/x");
        }));
        Assert.Equal(Application.DataPath + "/a.txt", absolute);
    }

    [Fact]
    public void EnsureFileWritePath_creates_the_missing_folders_of_a_file()
    {
        string file = Path.Combine(_root, "a", "b", "c.txt");
        PathUtils.EnsureFileWritePath(file);
        Assert.True(Directory.Exists(Path.Combine(_root, "a", "b")));
        Assert.False(File.Exists(file));
        PathUtils.EnsureFileWritePath("c.txt");
    }

    [Theory]
    [InlineData("A/B")]
    [InlineData("/A//B/")]
    public void RecursiveCreateGameObject_makes_a_chain_once_and_finds_it_again(string path)
    {
        GameObject? b = GameObjectUtils.RecursiveCreateGameObject(path);
        Assert.NotNull(b);
        Assert.Equal("B", b.Name);
        Assert.Equal("A", b.Transform.Parent!.GameObject.Name);
        Assert.Null(b.Transform.Parent.Parent);

        Assert.Same(b, GameObjectUtils.RecursiveCreateGameObject("A/B"));
        Assert.Equal(1, b.Transform.Parent.ChildCount);
        GameObject? c = GameObjectUtils.RecursiveCreateGameObject("A/B/C");
        Assert.Same(b.Transform, c!.Transform.Parent);
        Assert.Null(GameObjectUtils.RecursiveCreateGameObject("//"));
    }
}
