using nLoom.Bundler.Loaders;
using nLoom.Bundler.Logs;
using nLoom.Bundler.Modes;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.Testing;

namespace nLoom.Bundler.Tests;

/// <summary>The engine and the loader's log level are process-wide: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BundlerCollection
{
    public const string Name = "bundler";
}

/// <summary>
/// A headless engine with a search path holding the bundles x.ab → y.ab → z.ab (x needs y, y needs z), the scene
/// bundle s.ab and a file broken.ab that is no bundle (it needs z), and the manifest that lists them. The
/// bundle missing.ab is listed but has no file. The engine log is recorded in <see cref="Log"/>.
/// </summary>
public sealed class Content : IDisposable
{
    public const string Cube = "Assets/Bundles/X/cube.prefab";
    public const string Notes = "Assets/Bundles/X/notes.txt";
    public const string Icons = "Assets/Bundles/Y/icons.png";
    public const string Readme = "Assets/Bundles/Z/readme.txt";
    public const string Badge = "Assets/Bundles/Z/badge.png";
    public const string Glow = "Assets/Bundles/Z/glow.mat";
    public const string Click = "Assets/Bundles/Z/click.wav";
    public const string Bell = "Assets/Bundles/Y/bell.wav";
    public const string Level = "Assets/Scenes/Level1.scene";
    public const string Broken = "Assets/Bundles/B/broken.txt";
    public const string Missing = "Assets/Bundles/M/missing.txt";

    public readonly EngineTestHost Host;
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "bundler-test-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Log = new();

    public Content(int logLevel = Logger.LogLevel.ERROR)
    {
        Host = EngineTestHost.Start();
        Directory.CreateDirectory(Folder);
        var z = new BundleBuilder("z.ab").Add(Readme, new TextAsset("z")).Add(Badge, Texture("badge", out Sprite badge), badge)
            .Add(Glow, new Material(Shader.Find("Standard")!)).Add(Click, AudioClip.Create("click", 4, 1, 8000));
        Sprite second = Sprite.Create(Texture("icons", out Sprite first), new Rect(0, 0, 1, 1), default);
        second.Name = "icons-second";
        var y = new BundleBuilder("y.ab", z).Add(Icons, first.Texture, first, second).Add(Bell, AudioClip.Create("bell", 4, 1, 8000));
        var x = new BundleBuilder("x.ab", y).Add(Cube, new PrefabBuilder("cube").Root).Add(Notes, new TextAsset("x"));
        var s = new BundleBuilder("s.ab").AddScene(Level, PrefabBuilder.Template("level root"));
        foreach (BundleBuilder bundle in new[] { x, y, z, s }) bundle.WriteTo(Path.Combine(Folder, bundle.Name));
        File.WriteAllBytes(Path.Combine(Folder, "broken.ab"), [1, 2, 3, 4, 5, 6, 7, 8]);
        EngineLog.MessageReceived += (text, _, _) => Log.Add(text);
        Logger.SetLogLevel(logLevel);
    }

    private static Texture2D Texture(string name, out Sprite sprite)
    {
        var texture = new Texture2D(2, 2) { Name = name };
        sprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(1, 1));
        sprite.Name = name + "-sprite";
        return texture;
    }

    public static BundlerManifest Manifest()
    {
        var manifest = new BundlerManifest();
        foreach ((string asset, string bundle) in new[]
                 {
                     (Cube, "x.ab"), (Notes, "x.ab"), (Icons, "y.ab"), (Readme, "z.ab"), (Badge, "z.ab"), (Glow, "z.ab"), (Click, "z.ab"), (Bell, "y.ab"), (Level, "s.ab"), (Broken, "broken.ab"),
                     (Missing, "missing.ab"),
                 })
        {
            manifest.assets.Add(asset, new AssetData { bundle = bundle });
        }
        manifest.bundles.Add("z.ab", new BundleData { assets = [Readme, Badge] });
        manifest.bundles.Add("y.ab", new BundleData { assets = [Icons], dependencies = ["z.ab"] });
        manifest.bundles.Add("x.ab", new BundleData { assets = [Cube, Notes], dependencies = ["y.ab"] });
        manifest.bundles.Add("s.ab", new BundleData { assets = [Level] });
        manifest.bundles.Add("broken.ab", new BundleData { assets = [Broken], dependencies = ["z.ab"] });
        manifest.bundles.Add("missing.ab", new BundleData { assets = [Missing] });
        return manifest;
    }

    /// <summary>A loader over <see cref="Manifest"/> that searches <see cref="Folder"/>.</summary>
    public Bundler NewBundler(BundlerOptions? options = null)
    {
        var bundler = new Bundler(Manifest(), options);
        bundler.AddSearchPath(Folder);
        return bundler;
    }

    /// <summary>The loaders' counts by bundle, "x1, y2, z3" (bundle path without ".ab").</summary>
    public static string Counts(Bundler bundler) => string.Join(", ", bundler.GetLoaders()
        .OrderBy(l => l.AssetBundlePath, StringComparer.Ordinal)
        .Select(l => l.AssetBundlePath[..^3] + l.GetReferences()));

    public static int Refs(Bundler bundler, string bundle) => LoaderOf(bundler, bundle).GetReferences();

    public static BundleLoaderBase LoaderOf(Bundler bundler, string bundle) => bundler.GetLoaders().Single(l => l.AssetBundlePath == bundle);

    public static BundleMode BundleModeOf(Bundler bundler) => (BundleMode)bundler.Mode(BundleModeType.Bundle);

    /// <summary>The first recorded line that starts with <paramref name="start"/>, or a note that none does.</summary>
    public string Line(string start) => Log.FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal)) ?? "(no line: " + start + ")";

    public void Dispose()
    {
        Logger.SetLogLevel(Logger.LogLevel.ERROR);
        Host.Dispose();
        Directory.Delete(Folder, true);
    }
}
