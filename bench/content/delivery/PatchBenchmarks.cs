using System.Collections;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using nLoom.Core.Patch;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;

namespace Quarn.Bench.Content.Delivery;

/// <summary>Runs the patcher's initialisation routine in the benchmarks.</summary>
public sealed class PatchRoutineHost : ScriptBehaviour
{
}

/// <summary>
/// A whole update from the loopback server into an empty storage folder, of 200 small files (32 KiB each) or 20
/// large ones (3 MiB each): version check, manifest, downloads (three at a time, each after its HEAD request),
/// digest check and commit, with frames pumped as fast as they come, beside three parallel
/// <see cref="HttpClient"/> copies of the same files into files. Goal: at least 0.7× the copies' throughput. The
/// check's own start wait of 0.2 s is engine time, 12 headless frames here.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class PatcherBenchmarks
{
    private string _folder = null!;
    private LoopbackHttpServer _server = null!;
    private EngineTestHost _host = null!;
    private HttpClient _client = null!;
    private int _run;

    [Params(200, 20)]
    public int FileCount { get; set; }

    private int FileSize => FileCount >= 100 ? 32 << 10 : 3 << 20;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "bench-patch-" + Guid.NewGuid().ToString("N"));
        string served = Path.Combine(_folder, "served", "patch");
        Directory.CreateDirectory(served);
        var random = new Random(9);
        var assets = new List<string>();
        for (int i = 0; i < FileCount; i++)
        {
            var body = new byte[FileSize];
            random.NextBytes(body);
            string name = $"f{i:D3}.bin";
            File.WriteAllBytes(Path.Combine(served, name), body);
            assets.Add($"{{\"md5\":\"{Convert.ToHexStringLower(MD5.HashData(body))}\",\"fileName\":\"{name}\",\"size\":{FileSize},\"downloadState\":0}}");
        }

        File.WriteAllText(Path.Combine(served, "manifest.json"), $"{{\"engineVersion\":\"1.0.0\",\"assetsVersion\":\"1.0.1\",\"assets\":[{string.Join(",", assets)}]}}");
        File.WriteAllText(Path.Combine(served, "version.json"), "{\"engineVersion\":\"1.0.0\",\"assetsVersion\":\"1.0.1\"}");
        _server = new LoopbackHttpServer(Path.Combine(_folder, "served"));
        _client = new HttpClient();
        Directory.CreateDirectory(Path.Combine(_folder, "data"));
        _host = EngineTestHost.Start(new EngineOptions { DataPath = Path.Combine(_folder, "data"), PersistentDataPath = Path.Combine(_folder, "persistent") });
    }

    [Benchmark(Baseline = true)]
    public long ThreeHttpClientCopies() => Copies("copies", head: false);

    /// <summary>
    /// The copies with the HEAD request the download manager sends before every file: the share of the time that
    /// this step of the downloads costs on its own.
    /// </summary>
    [Benchmark]
    public long ThreeHttpClientCopiesAfterHead() => Copies("copies-head", head: true);

    private long Copies(string folder, bool head)
    {
        string target = Path.Combine(_folder, folder);
        Directory.CreateDirectory(target);
        long total = 0;
        Parallel.For(0, FileCount, new ParallelOptions { MaxDegreeOfParallelism = 3 }, i =>
        {
            string name = $"f{i:D3}.bin";
            string url = _server.Url("patch/" + name);
            if (head)
            {
                using var request = new HttpRequestMessage(HttpMethod.Head, url);
                using HttpResponseMessage headers = _client.Send(request);
                headers.EnsureSuccessStatusCode();
            }

            using HttpResponseMessage response = _client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            response.EnsureSuccessStatusCode();
            using Stream body = response.Content.ReadAsStream();
            using var file = new FileStream(Path.Combine(target, name), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            body.CopyTo(file, 64 * 1024);
            Interlocked.Add(ref total, file.Length);
        });
        return total;
    }

    [Benchmark]
    public ulong PatcherUpdate()
    {
        var patcher = new PatcherV1(new PatchOptions
        {
            cdnUrl = _server.Url("patch"),
            storagePath = Path.Combine(_folder, "persistent", "storage" + _run++),
            versionFilename = "version.json",
            manifestFilename = "manifest.json",
        });
        bool finished = false;
        patcher.OnUpdateEvent += e => finished |= e.Code is UpdateEvent.EventCode.UPDATE_FINISHED or UpdateEvent.EventCode.ERROR_DOWNLOAD_FAILED or UpdateEvent.EventCode.ERROR_HASH_VALIDATION_FAILED;
        var holder = new GameObject("patch routine");
        bool initialized = false;
        holder.AddComponent<PatchRoutineHost>().StartRoutine(Run(patcher.Initialize(), () => initialized = true));
        Pump(() => initialized);
        patcher.CheckUpdate();
        Pump(() => patcher.UpdateState == UpdateState.NEED_FORCE_UPDATE);
        patcher.StartUpdate();
        Pump(() => finished);
        if (patcher.UpdateState != UpdateState.UP_TO_DATE) throw new InvalidOperationException("update failed: " + patcher.UpdateState);
        patcher.Release();
        EngineObject.Destroy(holder);
        _host.Step();
        return patcher.TotalSize;
    }

    // The stored files of the last update go between iterations, so that the disk holds one update at a time.
    [IterationCleanup]
    public void RemoveStored()
    {
        string persistent = Path.Combine(_folder, "persistent");
        foreach (string storage in Directory.Exists(persistent) ? Directory.GetDirectories(persistent, "storage*") : [])
        {
            Directory.Delete(storage, recursive: true);
        }
    }

    private void Pump(Func<bool> done)
    {
        while (!done())
        {
            _host.Step();
            Thread.Yield();
        }
    }

    private static IEnumerator Run(IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _server.Dispose();
        _client.Dispose();
        Directory.Delete(_folder, true);
    }
}

/// <summary>The hash checker's per-file job on a 256 MiB file beside <see cref="MD5.HashData(Stream)"/> over the same file. Goal: at least 0.9×.</summary>
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class HashJobBenchmarks
{
    private const int Size = 256 << 20;

    private string _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), "bench-hash-" + Guid.NewGuid().ToString("N") + ".bin");
        var body = new byte[Size];
        new Random(3).NextBytes(body);
        File.WriteAllBytes(_path, body);
    }

    [Benchmark(Baseline = true)]
    public byte[] Md5HashData()
    {
        using FileStream file = File.OpenRead(_path);
        return MD5.HashData(file);
    }

    [Benchmark]
    public string? HashProcess()
    {
        var job = new HashChecker.HashProcess(_path);
        while (job.KeepWaiting)
        {
            Thread.Sleep(1);
        }

        return job.HashValue;
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);
}
