using System.Reflection;
using nLoom.Bundler;
using nLoom.Core.FileSystems.Package;
using nLoom.Core.Utils;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.Testing;
using Test.Scripts;

namespace Game.Base.Tests;

/// <summary>
/// An application folder of its own for a harness scene: the data folder with its content folder, a persistent
/// folder and a working folder, all removed at disposal. Dated log files are named after 7 March, 14:05:09.
/// </summary>
internal sealed class HarnessContent : IDisposable
{
    public const string LogName = "20260307_140509.log";

    public const string AtlasSprite = "Assets/Bundles/UI/UIAtlas/icon.png";
    public const string PlainSprite = "Assets/Bundles/Icons/plain.png";
    public const string Panel = "Assets/Bundles/UI/panel.prefab";
    public const string Cube = "Assets/Bundles/Units/cube.prefab";
    public const string Arena = "Assets/Scenes/Arena.scene";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "harness-" + Guid.NewGuid().ToString("N"));

    public HarnessContent()
    {
        Directory.CreateDirectory(ContentFolder);
        Directory.CreateDirectory(WorkFolder);
        HarnessLog.Now = () => new DateTime(2026, 3, 7, 14, 5, 9);
    }

    public string DataFolder => Path.Combine(_root, "Data");

    public string ContentFolder => Path.Combine(DataFolder, "StreamingAssets");

    public string WorkFolder => Path.Combine(_root, "Work");

    /// <summary>
    /// Starts the engine on these folders. The path helpers keep the first folders they read for the process, so
    /// they are emptied first.
    /// </summary>
    public EngineTestHost Start()
    {
        typeof(PathUtils).GetMethod("ResetCaches", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
        return EngineTestHost.Start(new EngineOptions { DataPath = DataFolder, PersistentDataPath = Path.Combine(_root, "Persistent") });
    }

    public static void Write(string folder, string relative, string text)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Packs every file below <paramref name="source"/> into the content folder's package, unchanged (bundles are opened in place).</summary>
    public void Pack(string source, string package)
    {
        Directory.CreateDirectory(source);
        PackageVirtualFileOperator.CreatePackage(source, Path.Combine(ContentFolder, package), 0, 0, 0, true, null);
    }

    /// <summary>
    /// The asset scenes' content (call after <see cref="Start"/>: the bundles are built from engine objects): an
    /// atlas sprite, a sprite outside the atlas, a UI template, another template and a scene, in three bundles,
    /// and the manifest listing them. The bundles are files of the content folder, or only inside "Bundle.vpk".
    /// </summary>
    public void WriteAssets(bool inPackage, bool withAssets = true)
    {
        string bundles = inPackage ? Path.Combine(_root, "packed") : ContentFolder;
        Directory.CreateDirectory(bundles);
        var manifest = new BundlerManifest();
        if (withAssets)
        {
            var texture = new Texture2D(4, 2) { Name = "icon" };
            Sprite icon = Sprite.Create(texture, new Rect(0, 0, 4, 2), default);
            var plainTexture = new Texture2D(1, 1) { Name = "plain" };
            Sprite plain = Sprite.Create(plainTexture, new Rect(0, 0, 1, 1), default);
            var ui = new BundleBuilder("ui.ab").Add(AtlasSprite, texture, icon).Add(PlainSprite, plainTexture, plain).Add(Panel, new PrefabBuilder("panel").Root);
            var units = new BundleBuilder("units.ab").Add(Cube, new PrefabBuilder("cube").Root);
            var scenes = new BundleBuilder("scenes.ab").AddScene(Arena, PrefabBuilder.Template("arena root"));
            foreach (BundleBuilder bundle in new[] { ui, units, scenes }) bundle.WriteTo(Path.Combine(bundles, bundle.Name));
            foreach ((string asset, string bundle) in new[] { (AtlasSprite, "ui.ab"), (PlainSprite, "ui.ab"), (Panel, "ui.ab"), (Cube, "units.ab"), (Arena, "scenes.ab") })
                manifest.assets.Add(asset, new AssetData { bundle = bundle });
            foreach (string bundle in new[] { "ui.ab", "units.ab", "scenes.ab" }) manifest.bundles.Add(bundle, new BundleData());
        }
        else
        {
            new BundleBuilder("notes.ab").Add("Assets/Bundles/notes.txt", new TextAsset("n")).WriteTo(Path.Combine(bundles, "notes.ab"));
            manifest.assets.Add("Assets/Bundles/notes.txt", new AssetData { bundle = "notes.ab" });
            manifest.bundles.Add("notes.ab", new BundleData());
        }
        Write(ContentFolder, AssetHarness.ManifestName, EngineJson.ToJson(manifest));
        Pack(inPackage ? bundles : Path.Combine(_root, "empty"), AssetHarness.PackageName);
    }

    /// <summary>The lines of a closed log file.</summary>
    public static string[] Lines(string? file) => File.ReadAllLines(file ?? throw new InvalidOperationException("no log file"));

    public void Dispose()
    {
        HarnessLog.Now = () => DateTime.Now;
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }
}

/// <summary>Makes a scene behaviour on an inactive object, lets the test set its fields, then activates it (it wakes).</summary>
internal static class HarnessScenes
{
    public static T Make<T>(Action<T>? setUp = null) where T : ScriptBehaviour
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        T scene = go.AddComponent<T>();
        setUp?.Invoke(scene);
        go.SetActive(true);
        return scene;
    }
}
