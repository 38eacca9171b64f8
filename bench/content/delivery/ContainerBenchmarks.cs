using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using K4os.Compression.LZ4.Streams;
using nLoom.Core.Compress.BlockBasedCompression;
using nLoom.Core.Compress.Services;
using nLoom.Core.MultiThreading;

namespace Quarn.Bench.Content.Delivery;

/// <summary>
/// Expanding a 64 MiB LZ4 container with the multi-thread engine (8 workers) beside the single-thread engine and
/// one raw LZ4 frame of the same input decoded directly. Goals with 1 MiB blocks: at least 4 times the
/// single-thread engine and 0.8 of raw LZ4. With 1 KiB blocks the runner's pause of 1 ms after each block bounds
/// the multi-thread engine at about 8 blocks per millisecond. Validation is skipped, as the start-up decompressor
/// does; <see cref="Validate"/> adds the MD5 of the whole output at the end. Two more runs give the bounds of the
/// eight workers: the runner's pauses alone (<see cref="EightWorkersPausesOnly"/>) and the same blocks decoded
/// on eight plain threads (<see cref="EightThreadsBare"/>).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ContainerBenchmarks
{
    private const int Size = 64 * 1024 * 1024;

    private byte[] _container = null!;
    private byte[] _frame = null!;
    private byte[][] _blocks = null!;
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

        _blocks = new byte[(Size + BlockSize - 1) / BlockSize][];
        Parallel.For(0, _blocks.Length, i =>
        {
            var block = new MemoryStream();
            ICompressService blockService = CompressService.CreateCompressService(CompressType.LZ4);
            blockService.Compress(new MemoryStream(input, i * BlockSize, Math.Min(BlockSize, Size - (i * BlockSize)), writable: false), block);
            CompressService.DestroyCompressService(blockService);
            _blocks[i] = block.ToArray();
        });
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

    /// <summary>
    /// The task runner of <see cref="EightWorkers"/> over as many items as there are blocks, with no work: the
    /// time its pause of 1 ms after every item costs eight workers on its own.
    /// </summary>
    [Benchmark]
    public bool EightWorkersPausesOnly()
    {
        ParallelTaskRunner<int> runner = ParallelTaskRunner<int>.Spawn(8).Run(Enumerable.Range(0, _blocks.Length));
        SpinWait.SpinUntil(runner.IsEnded);
        runner.Destroy();
        return runner.IsComplete();
    }

    /// <summary>
    /// The blocks, each one LZ4 frame of the codec service, decoded on eight plain threads straight into their
    /// places in the output: the expansion without the runner's pauses, the container's stream locks and the copy
    /// of each block, so the most eight workers give on this machine.
    /// </summary>
    [Benchmark]
    public long EightThreadsBare()
    {
        byte[] output = _output.GetBuffer();
        Parallel.For(0, _blocks.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            ICompressService service = CompressService.CreateCompressService(CompressType.LZ4);
            service.Decompress(new MemoryStream(_blocks[i], writable: false), new MemoryStream(output, i * BlockSize, Math.Min(BlockSize, Size - (i * BlockSize))));
            CompressService.DestroyCompressService(service);
        });
        return output.Length;
    }
}
