using System.Collections;
using Game.Base;
using Game.Files;
using Game.Lua;
using Game.Resource;
using Game.UI.Base;
using nLoom.Core.Events;
using nLoom.Core.FileSystems.Package;
using nLoom.Core.Utils;
using nLoom.UI;
using RunaEngine;
using Quarn.Testing;
using RunaEngine.Testing;

namespace Game.Tests;

/// <summary>
/// The folders of the shell's tests: the engine's data folder with its streaming assets, and the persistent
/// folder. The file helpers cache the engine's folders, so every test of the shell starts the engine here.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    public ShellFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(StreamingAssets);
        Directory.CreateDirectory(Persistent);
    }

    public string Root { get; }

    public string DataPath => Root + "/Data/Assets";

    public string StreamingAssets => DataPath + "/StreamingAssets";

    public string Persistent => Root + "/Persistent";

    public EngineOptions Options => new()
    {
        DataPath = DataPath, PersistentDataPath = Persistent, FrameStep = 0.125f,
        // The layer names the battle view puts its objects on.
        LayerTablePath = Path.Combine(AppContext.BaseDirectory, "settings", "layers.json"),
    };

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellCollection : ICollectionFixture<ShellFixture>
{
    public const string Name = "Shell";
}

/// <summary>
/// A running engine over empty content folders, the two configuration texts, and an application object in the
/// scene (a behaviour implementing <see cref="IGame"/>) whose managers the test creates. Disposing destroys the
/// windows and the managers and empties the folders.
/// </summary>
public sealed class ShellRig : IDisposable
{
    public ShellRig(ShellFixture fixture, DeviceFacts? device = null)
    {
        Fixture = fixture;
        foreach (string dir in new[] { fixture.StreamingAssets, fixture.Persistent })
        {
            Directory.Delete(dir, recursive: true);
            Directory.CreateDirectory(dir);
        }

        PathUtils.ResetCaches();
        Host = EngineTestHost.Start(fixture.Options with { Device = device ?? new DeviceFacts() });
        TypeRegistry.Register(typeof(UIText).Assembly);
        TypeRegistry.Register(typeof(RootGroup).Assembly);
        App = new GameObject("Game").AddComponent<TestGame>();
        App.Settings = Settings;
        App.Config = Config;
    }

    public ShellFixture Fixture { get; }

    public EngineTestHost Host { get; }

    public TestGame App { get; }

    public GameConfig Config { get; } = new();

    public GameSettings Settings { get; } = new()
    {
        persistentHotfixDir = "hotfix",
        assetsManifest = "manifest.json",
        versionManifest = "version.json",
        completedExternalVpkPersistentDir = "completed",
        completedExternalVpkManifestFile = "completed.json",
        decompressPersistentDir = "decompressed",
        externalVpkPersistentDir = "external",
        externalVpkCdnDir = "ext",
        externalVpkVersionFile = "ext-version.json",
        externalVpkManifestFile = "ext-manifest.json",
        bundleManifest = "bundles.json",
        vpkFiles = [],
    };

    /// <summary>Creates the file manager (mounting everything) and, when asked, the resource manager.</summary>
    public FileManager CreateFiles()
    {
        var files = new FileManager();
        App.Files = files;
        files.Create(App);
        return files;
    }

    public ResourceManager CreateResources()
    {
        var resources = new ResourceManager();
        App.Resources = resources;
        resources.Create(App);
        return resources;
    }

    /// <summary>A file below the persistent folder.</summary>
    public string Persistent(string relative, string? text = null)
    {
        string path = Fixture.Persistent + "/" + relative;
        if (text != null) Write(path, text);
        return path;
    }

    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A package of the given files; <paramref name="raw"/> stores every block unchanged (as bundles need).</summary>
    public static void Package(string path, bool raw, params (string Name, byte[] Bytes)[] files)
    {
        string source = path + ".src";
        foreach ((string name, byte[] bytes) in files)
        {
            string file = Path.Combine(source, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (raw) PackageVirtualFileOperator.CreatePackage(source, path, 0, 0, 0, true, null);
        else PackageVirtualFileOperator.CreatePackage(source, path, true, null);
        Directory.Delete(source, recursive: true);
    }

    public static void Package(string path, params (string Name, string Text)[] files) =>
        Package(path, false, files.Select(f => (f.Name, System.Text.Encoding.UTF8.GetBytes(f.Text))).ToArray());

    /// <summary>A scene root group whose 2D UI root has the child "UIMask".</summary>
    public Transform AddRootGroup()
    {
        var group = new GameObject("UIRoot", typeof(RectTransform)).AddComponent<RootGroup>();
        var root2D = new GameObject("UIRoot2D", typeof(RectTransform));
        root2D.Transform.SetParent(group.Transform, false);
        var mask = new GameObject(SinglePanel.MaskElement, typeof(RectTransform));
        mask.Transform.SetParent(root2D.Transform, false);
        group.SetRoots(null, root2D.Transform, null, null, null);
        return mask.Transform;
    }

    /// <summary>Steps a routine frame by frame until it ends, so that what it raises reaches the caller.</summary>
    public void Drive(IEnumerator routine, int maxFrames = 10_000) =>
        Assert.True(RoutineDriver.Drive(routine, () =>
        {
            Host.Step();
            Thread.Sleep(1);
        }, maxFrames), "the routine did not end");

    public void Dispose()
    {
        SinglePanel.DestroyAll();
        App.Resources?.Destroy();
        App.Files?.Destroy();
        Host.Dispose();
        PathUtils.ResetCaches();
    }
}

/// <summary>The application object of the tests: the contract over the managers a test made.</summary>
public sealed class TestGame : ScriptBehaviour, IGame
{
    public GameConfig Config { get; set; } = new();

    public GameSettings Settings { get; set; } = new();

    public FileManager? Files { get; set; }

    public ResourceManager? Resources { get; set; }

    public int Quits { get; private set; }

    public GameConfig GetGameConfig() => Config;

    public GameSettings GetGameSettings() => Settings;

    public IFileManager GetFileManager() => Files ?? throw new InvalidOperationException("no file manager");

    public IResourceManager GetResourceManager() => Resources ?? throw new InvalidOperationException("no resource manager");

    public IEventDispatcher GetEventDispatcher() => throw new InvalidOperationException("no event dispatcher");

    public ILuaManager GetLuaManager() => throw new InvalidOperationException("no Lua manager");

    public GameObject GetGameObject() => GameObject;

    public LuaFileList? LuaFileList => null;

    public string? EngineVersion => null;

    public string? AssetsVersion => null;

    public IEnumerator NotifyStartupProgress(float value)
    {
        yield break;
    }

    public void QuitGame() => Quits++;
}
