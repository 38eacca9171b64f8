using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Hotfix;
using Hotfix.UI;
using nLoom.Core.Compress.BlockBasedCompression;
using nLoom.Core.Compress.Services;
using Quarn.Bench.Content.Delivery;
using RunaEngine;
using RunaEngine.Testing;

namespace Quarn.Bench.Content.Updater;

/// <summary>
/// First-start expansion of 64 MiB of shipped LZ4 containers (four of 16 MiB, 1 MiB blocks) through the start-up
/// decompressor, driven frame by frame, beside the multi-thread engine alone on the same files with the same
/// worker count. Goals: at least 0.9 of the engine's throughput, and the decompressor's step in each frame under
/// 1 ms (the steps' median, 99th percentile and longest are printed after each iteration).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class StartupExpansionBenchmarks
{
    private const int Files = 4;
    private const int FileSize = 16 * 1024 * 1024;

    private string _root = null!;
    private EngineTestHost _host = null!;
    private global::Hotfix.Hotfix _app = null!;
    private readonly List<double> _stepsMs = new();

    private string ContentRoot => _root + "/Data/StreamingAssets";

    private string ExpandedDir => _root + "/Persistent/decompress";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "expansion-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentRoot);
        Directory.CreateDirectory(_root + "/Persistent");
        var names = new List<string>();
        for (int i = 0; i < Files; i++)
        {
            string name = "content" + i + ".vpk";
            File.WriteAllBytes(ContentRoot + "/" + name, Pack(DeliveryData.Make(FileSize, seed: 17 + i)));
            names.Add(name);
        }
        File.WriteAllText(ContentRoot + "/version.json", """{"engineVersion":"1.0.0","assetsVersion":"1.0.0","assets":[]}""");

        _host = EngineTestHost.Start(new EngineOptions { DataPath = _root + "/Data", PersistentDataPath = _root + "/Persistent" });
        _app = new GameObject("Hotfix").AddComponent<global::Hotfix.Hotfix>();
        _app.Config = new global::Hotfix.HotfixConfig { enableDecompress = true };
        _app.Settings = new global::Hotfix.HotfixSettings { decompressPersistentDir = "decompress", versionManifest = "version.json", vpkFiles = names };
    }

    private static byte[] Pack(byte[] input)
    {
        var engine = new MultiThreadBlockBasedCompression();
        engine.Create();
        engine.SetThreadCount(MultiThreadBlockBasedCompression.MaxThreadCount);
        var packed = new MemoryStream();
        BlockBasedCompressionRequest request = engine.CompressAsync(new MemoryStream(input), packed,
            new BlockBasedCompressionOptions { CompressType = CompressType.LZ4, BlockSize = 1024 * 1024 });
        SpinWait.SpinUntil(() => !request.MoveNext());
        engine.Destroy();
        return request.Error != null ? throw request.Error : packed.ToArray();
    }

    [IterationSetup]
    public void Clean()
    {
        _stepsMs.Clear();
        if (Directory.Exists(ExpandedDir)) Directory.Delete(ExpandedDir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long EngineAlone()
    {
        Directory.CreateDirectory(ExpandedDir);
        long total = 0;
        for (int i = 0; i < Files; i++)
        {
            using var input = new FileStream(ContentRoot + "/content" + i + ".vpk", FileMode.Open, FileAccess.Read, FileShare.Read);
            using var output = new FileStream(ExpandedDir + "/content" + i + ".vpk", FileMode.Create, FileAccess.ReadWrite);
            var engine = new MultiThreadBlockBasedCompression { SkipValidation = true };
            engine.Create();
            engine.SetThreadCount(Environment.ProcessorCount + 1);
            BlockBasedDecompressionRequest request = engine.DecompressAsync(input, output);
            SpinWait.SpinUntil(() => !request.MoveNext());
            engine.Destroy();
            if (request.Error != null) throw request.Error;
            total += output.Length;
        }
        return total;
    }

    [Benchmark]
    public long ThroughTheDecompressor()
    {
        var decompressor = new Decompressor(_app, new SilentWindow());
        var stack = new Stack<IEnumerator>();
        stack.Push(decompressor.DecompressAsync());
        var watch = new Stopwatch();
        while (stack.Count > 0)
        {
            watch.Restart();
            IEnumerator top = stack.Peek();
            bool more = top.MoveNext();
            watch.Stop();
            _stepsMs.Add(watch.Elapsed.TotalMilliseconds);
            if (!more) stack.Pop();
            else if (top.Current is IEnumerator nested) stack.Push(nested);
            else _host.Step();
        }
        decompressor.Destroy();
        return new FileInfo(ExpandedDir + "/content0.vpk").Length;
    }

    // Per iteration, so that the first (compiling) run does not hide the steady figure. The steps are wall-clock
    // times: on a loaded machine a step the scheduler pre-empts counts its wait, so the median and the share of
    // steps over 1 ms are printed beside the longest.
    [IterationCleanup]
    public void Report()
    {
        if (_stepsMs.Count == 0) return;
        double[] sorted = _stepsMs.Order().ToArray();
        int over = sorted.Count(ms => ms >= 1);
        Console.WriteLine($"// decompressor steps: {sorted.Length}, median {sorted[sorted.Length / 2]:F3} ms, 99th {sorted[(int)(sorted.Length * 0.99)]:F3} ms, longest {sorted[^1]:F3} ms, {over} of 1 ms or more");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>A window without a template: progress and text go nowhere.</summary>
    private sealed class SilentWindow : HotfixWindow
    {
        public override void SetText(string text)
        {
        }

        public override void SetProgress(float value, bool immediately, float duration)
        {
        }
    }
}
