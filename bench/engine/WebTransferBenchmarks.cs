using BenchmarkDotNet.Attributes;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;

namespace Quarn.Bench.Engine;

/// <summary>
/// A 64 MiB GET from the loopback server into a file: the engine's web request with its file handler (the
/// body goes to a temporary file renamed onto the target; frames run every millisecond until it is done),
/// beside a bare <see cref="HttpClient"/> copying the same response into a file. Goals: at least 0.9× the bare
/// copy's throughput, and allocations bounded by the copy buffer (not growing with the body).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class WebTransferBenchmarks
{
    private const int Size = 64 << 20;

    private EngineTestHost _host = null!;
    private LoopbackHttpServer _server = null!;
    private HttpClient _client = null!;
    private string _folder = null!;
    private string _url = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "runa-bench-web-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "served"));
        var body = new byte[Size];
        new Random(5).NextBytes(body);
        File.WriteAllBytes(Path.Combine(_folder, "served", "big.bin"), body);
        _server = new LoopbackHttpServer(Path.Combine(_folder, "served"));
        _url = _server.Url("big.bin");
        _client = new HttpClient();
        _host = EngineTestHost.Start();
    }

    [Benchmark(Baseline = true)]
    public long HttpClientCopyToFile()
    {
        string target = Path.Combine(_folder, "client.bin");
        using HttpResponseMessage response = _client.GetAsync(_url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        using Stream body = response.Content.ReadAsStream();
        using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        body.CopyTo(file, 64 * 1024);
        return file.Length;
    }

    [Benchmark]
    public ulong WebRequestIntoFile()
    {
        string target = Path.Combine(_folder, "engine.bin");
        using var request = new WebRequest(_url, WebRequest.MethodGet, new DownloadHandlerFile(target));
        request.Send();
        while (!request.IsDone)
        {
            Thread.Sleep(1);
            _host.Step();
        }
        if (request.Result != WebRequestResult.Success) throw new InvalidOperationException(request.Error);
        return request.DownloadedBytes;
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
