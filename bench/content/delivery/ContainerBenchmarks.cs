using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using K4os.Compression.LZ4.Streams;
using nLoom.Core.Compress.BlockBasedCompression;
using nLoom.Core.Compress.Services;

namespace Quarn.Bench.Content.Delivery;

/// <summary>
/// Expanding a 64 MiB LZ4 container with the multi-thread engine (8 workers) beside the single-thread engine and
/// one raw LZ4 frame of the same input decoded directly. Goals with 1 MiB blocks: at least 4 times the
/// single-thread engine and 0.8 of raw LZ4. With 1 KiB blocks the runner's pause of 1 ms after each block bounds
/// the multi-thread engine at about 8 blocks per millisecond. Validation is skipped, as the start-up decompressor
/// does; <see cref="Validate"/> adds the MD5 of the whole output at the end.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ContainerBenchmarks
{
    private const int Size = 64 * 1024 * 1024;

    private byte[] _container = null!;
    private byte[] _frame = null!;
    private readonly MemoryStream _output = new(Size);

    [Params(1024 * 1024, 1024)]
    public int BlockSize { get; set; }

    [Params(false, true)]
    public bool Validate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        byte[] input = DeliveryData.Make(Size);
        var engine = new MultiThreadBlockBasedCompression();
        engine.Create();
        engine.SetThreadCount(MultiThreadBlockBasedCompression.MaxThreadCount);
        var packed = new MemoryStream();
        BlockBasedCompressionRequest request = engine.CompressAsync(new MemoryStream(input), packed,
            new BlockBasedCompressionOptions { CompressType = CompressType.LZ4, BlockSize = BlockSize });
        SpinWait.SpinUntil(() => !request.MoveNext());
        if (request.Error != null)
        {
            throw request.Error;
        }

        engine.Destroy();
        _container = packed.ToArray();

        var frame = new MemoryStream();
        ICompressService service = CompressService.CreateCompressService(CompressType.LZ4);
        service.Compress(new MemoryStream(input), frame);
        CompressService.DestroyCompressService(service);
        _frame = frame.ToArray();
    }

    [Benchmark(Baseline = true)]
    public long RawLz4()
    {
        _output.Position = 0;
        using LZ4DecoderStream decoder = LZ4Stream.Decode(new MemoryStream(_frame, writable: false), new LZ4DecoderSettings(), leaveOpen: true);
        decoder.CopyTo(_output);
        return _output.Position;
    }

    [Benchmark]
    public long SingleThread()
    {
        _output.Position = 0;
        var engine = new SingleThreadBlockBasedCompression { SkipValidation = !Validate };
        engine.Create();
        engine.Decompress(new MemoryStream(_container, writable: false), _output);
        engine.Destroy();
        return _output.Length;
    }

    [Benchmark]
    public long EightWorkers()
    {
        _output.Position = 0;
        var engine = new MultiThreadBlockBasedCompression { SkipValidation = !Validate };
        engine.Create();
        engine.SetThreadCount(8);
        BlockBasedDecompressionRequest request = engine.DecompressAsync(new MemoryStream(_container, writable: false), _output);
        SpinWait.SpinUntil(() => !request.MoveNext());
        engine.Destroy();
        return request.Error != null ? throw request.Error : _output.Length;
    }
}
