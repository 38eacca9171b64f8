using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using K4os.Compression.LZ4.Streams;
using nLoom.Core.Compress.Services;
using nLoom.Core.FileSystems;
using nLoom.Core.FileSystems.Package;
using SharpCompress.Compressors.LZMA;

namespace Quarn.Bench.Content.Delivery;

/// <summary>
/// Reading every file of a 64 MiB package (files of 4 KiB to 4 MiB, sizes spread evenly on a log scale) through
/// the manager's ReadAllBytes, on one thread and on 8, beside the codec library decoding the same blocks from
/// memory into one array per file, on one thread (and on 8, for the machine's own scaling). Goals: at least 0.8
/// of the raw codec on one thread, 6 times it on 8 threads. The package is mounted by path, so each read opens
/// its own handle; the shared case reads the same package opened once from one file stream, as the packages
/// shipped inside the application are, where every read copies from that one stream.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class PackageBenchmarks
{
    private const int Size = 64 * 1024 * 1024;
    private const int Threads = 8;

    private string _folder = null!;
    private FileSystemManager _manager = null!;
    private PackageVirtualFileSystem _shared = null!;
    private string[] _names = null!;
    private byte[][] _blocks = null!;
    private bool[] _compressed = null!;
    private int[] _sizes = null!;

    [Params(CompressType.LZ4, CompressType.LZMA)]
    public CompressType Codec { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        byte[] content = DeliveryData.Make(Size);
        var random = new Random(23);
        var sizes = new List<int>();
        for (int total = 0; total < Size;)
        {
            int size = Math.Min((int)Math.Pow(2, 12 + (random.NextDouble() * 10)), Size - total);
            sizes.Add(size);
            total += size;
        }

        _folder = Path.Combine(Path.GetTempPath(), "package-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, "content.vpk");
        PackageVirtualFileSystem package = PackageVirtualFileSystem.CreatePackage(path);
        _names = new string[sizes.Count];
        int at = 0;
        for (int i = 0; i < sizes.Count; i++)
        {
            _names[i] = "files/" + i + ".bin";
            package.AddStream(_names[i], new MemoryStream(content, at, sizes[i], writable: false), 0, 0, (long)Codec << 8);
            at += sizes[i];
        }

        package.Close();
        _sizes = sizes.ToArray();

        _manager = new FileSystemManager();
        _manager.Create();
        var mounted = (PackageVirtualFileSystem)_manager.AddFileSystem(path);
        byte[] image = File.ReadAllBytes(path);
        _compressed = _names.Select(name => mounted.GetBlockInfo(name).IsCompressed).ToArray();
        _blocks = _names.Select(name =>
        {
            PackageBlockInfo block = mounted.GetBlockInfo(name);
            return image.AsSpan((int)block.Offset, (int)block.StoredSize).ToArray();
        }).ToArray();
        _shared = new PackageVirtualFileSystem();
        _shared.Open(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096));
        if (_blocks.Any(b => b.Length == 0) || ReadAllBytes() != Size || ReadAllBytesEightThreadsShared() != Size)
        {
            throw new InvalidOperationException("the package does not read back");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _shared.Close();
        _manager.Destroy();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true)]
    public long RawCodec()
    {
        var lzma = new Decoder();
        long total = 0;
        for (int i = 0; i < _blocks.Length; i++)
        {
            total += Decode(i, lzma).Length;
        }

        return total;
    }

    [Benchmark]
    public long RawCodecEightThreads() => Parallel(i => Decode(i, new Decoder()).Length);

    [Benchmark]
    public long ReadAllBytes()
    {
        long total = 0;
        foreach (string name in _names)
        {
            total += _manager.ReadAllBytes(name)!.Length;
        }

        return total;
    }

    [Benchmark]
    public long ReadAllBytesEightThreads() => Parallel(i => _manager.ReadAllBytes(_names[i])!.Length);

    [Benchmark]
    public long ReadAllBytesEightThreadsShared() => Parallel(i => _shared.ReadAllBytes(_names[i]).Length);

    private long Parallel(Func<int, long> read)
    {
        int next = -1;
        long total = 0;
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            threads[t] = new Thread(() =>
            {
                long mine = 0;
                for (int i; (i = Interlocked.Increment(ref next)) < _names.Length;)
                {
                    mine += read(i);
                }

                Interlocked.Add(ref total, mine);
            });
            threads[t].Start();
        }

        foreach (Thread thread in threads)
        {
            thread.Join();
        }

        return total;
    }

    /// <summary>The file's bytes, decoded by the library straight into an array of their size.</summary>
    private byte[] Decode(int index, Decoder lzma)
    {
        byte[] block = _blocks[index];
        byte[] bytes = GC.AllocateUninitializedArray<byte>(_sizes[index]);
        var input = new MemoryStream(block, writable: false);
        if (!_compressed[index])
        {
            // Content that did not shrink is stored as it is.
            block.CopyTo(bytes, 0);
        }
        else if (Codec == CompressType.LZ4)
        {
            using LZ4DecoderStream stream = LZ4Stream.Decode(input, new LZ4DecoderSettings(), leaveOpen: true);
            stream.ReadExactly(bytes);
        }
        else
        {
            // The 13-byte header: the properties, then the uncompressed size.
            lzma.SetDecoderProperties(block[..5]);
            input.Position = 13;
            lzma.Code(input, new MemoryStream(bytes), block.Length - 13, bytes.Length, null);
        }

        return bytes;
    }
}
