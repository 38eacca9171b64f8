using BenchmarkDotNet.Attributes;
using nLoom.Bundler;
using nLoom.Bundler.Interface;
using nLoom.Bundler.Modes;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.Testing;

namespace Quarn.Bench.Engine;

/// <summary>
/// The asset loader's frequent paths: a load whose request is cached (a map lookup; goal under 200 ns and no
/// allocation), a fresh load through a chain of three bundle files x → y → z (measured with the three collections
/// that unload it again, so every call opens the files anew), and a collection over 500 referenced loaders that
/// finds nothing to unload (goal: no allocation).
/// </summary>
[MemoryDiagnoser]
public class BundlerBenchmarks
{
    private const string Cube = "Assets/Bundles/X/cube.prefab";

    private EngineTestHost _host = null!;
    private string _folder = null!;
    private Bundler _chain = null!;
    private Bundler _cached = null!;
    private Bundler _many = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        _folder = Path.Combine(Path.GetTempPath(), "bundler-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var z = new BundleBuilder("z.ab").Add("Assets/Bundles/Z/readme.txt", new TextAsset("z"));
        var y = new BundleBuilder("y.ab", z).Add("Assets/Bundles/Y/notes.txt", new TextAsset("y"));
        var x = new BundleBuilder("x.ab", y).Add(Cube, new PrefabBuilder("cube").Root);
        foreach (BundleBuilder bundle in new[] { x, y, z }) bundle.WriteTo(Path.Combine(_folder, bundle.Name));

        var chain = new BundlerManifest();
        chain.assets.Add(Cube, new AssetData { bundle = "x.ab" });
        chain.bundles.Add("x.ab", new BundleData { dependencies = ["y.ab"] });
        chain.bundles.Add("y.ab", new BundleData { dependencies = ["z.ab"] });
        chain.bundles.Add("z.ab", new BundleData());
        // The cached loader keeps its bundles open; the fresh one opens copies of the files in their own folder.
        string copies = Path.Combine(_folder, "copies");
        Directory.CreateDirectory(copies);
        foreach (string name in new[] { "x.ab", "y.ab", "z.ab" }) File.Copy(Path.Combine(_folder, name), Path.Combine(copies, name));
        _cached = new Bundler(chain, null);
        _cached.AddSearchPath(_folder);
        _cached.Load(Cube);
        _chain = new Bundler(chain, null);
        _chain.AddSearchPath(copies);

        var many = new BundlerManifest();
        for (int i = 0; i < 500; i++) many.bundles.Add($"many/{i:D3}.ab", new BundleData());
        _many = new Bundler(many, null);
        var mode = (BundleMode)_many.Mode(BundleModeType.Bundle);
        for (int i = 0; i < 500; i++) mode.CreateLoader($"many/{i:D3}.ab", false).Retain();
    }

    [Benchmark]
    public ILoadRequest CachedLoad() => _cached.Load(Cube);

    [Benchmark]
    public void FreshLoadThroughThreeBundlesAndCollect()
    {
        _chain.Load(Cube);
        _chain.Collect();
        _chain.Collect();
        _chain.Collect();
    }

    [Benchmark]
    public void CollectOver500ReferencedLoaders() => _many.Collect();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, true);
    }
}
