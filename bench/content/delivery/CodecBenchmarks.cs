/*
 * Compares the codec and XOR services with direct equivalents on generated data. In
 * CodecBenchmarks, Setup runs both compress methods once and keeps their results as input for the
 * matching decompress methods; the methods share the _output stream and begin by calling Reset.
 * XorBenchmarks sets a plain byte loop against the array and stream overloads of the crypto
 * service. Benchmarks return a length, position or last byte, so the work has an observable
 * result.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using K4os.Compression.LZ4;
using K4os.Compression.LZ4.Streams;
using nLoom.Core.Compress.Services;
using nLoom.Core.Crypto;
using SharpCompress.Compressors.LZMA;

namespace Quarn.Bench.Content.Delivery;

/// <summary>
/// Each compression service on 16 MiB beside its library called directly with the same parameters: the service's
/// framing, pooling and copy loop should cost little (goal: at least 0.9 of the library's speed).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class CodecBenchmarks
{
    private const int Size = 16 * 1024 * 1024;

    private byte[] _input = null!;
    /// <summary>
    /// Kept apart from _libraryPacked because the two sides need not frame their data alike, so
    /// each decompressor reads what its own side wrote.
    /// </summary>
    private byte[] _packed = null!;
    private byte[] _libraryPacked = null!;
    /// <summary>
    /// Reserves 32 MiB, twice the input, so that the buffer does not have to grow while a benchmark
    /// is timed.
    /// </summary>
    private readonly MemoryStream _output = new(2 * Size);

    [Params(CompressType.LZMA, CompressType.LZ4, CompressType.ZStd, CompressType.Zlib)]
    public CompressType Codec { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _input = DeliveryData.Make(Size);
        ServiceCompress();
        // The copy must be taken before LibraryCompress runs, since that call resets _output and
        // overwrites it.
        _packed = _output.ToArray();
        LibraryCompress();
        _libraryPacked = _output.ToArray();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("compress")]
    public long LibraryCompress()
    {
        Reset();
        var input = new MemoryStream(_input, writable: false);
        switch (Codec)
        {
            case CompressType.LZMA:
                // The 1 MiB dictionary (1 << 20) chosen here has to agree with the property bytes
                // in LibraryDecompress, because only the encoded data is written to _output.
                using (LzmaStream encoder = LzmaStream.Create(new LzmaEncoderProperties(true, 1 << 20, 32), false, _output))
                {
                    input.CopyTo(encoder);
                }

                break;
            case CompressType.LZ4:
                var settings = new LZ4EncoderSettings { CompressionLevel = LZ4Level.L12_MAX, BlockSize = 64 * 1024, ChainBlocks = true };
                // Disposing the encoder writes the end of the frame, so the length is read only
                // after the using block. leaveOpen keeps the shared _output usable afterwards.
                using (LZ4EncoderStream encoder = LZ4Stream.Encode(_output, settings, leaveOpen: true))
                {
                    input.CopyTo(encoder);
                }

                break;
            case CompressType.ZStd:
                using (var encoder = new ZstdSharp.CompressionStream(_output, 11, 0, leaveOpen: true))
                {
                    input.CopyTo(encoder);
                }

                break;
            // Zlib is the one remaining value in Params. DeflateStream writes bare deflate data
            // without a zlib header, and LibraryDecompress reads it back with the same class.
            default:
                using (var encoder = new DeflateStream(_output, new ZLibCompressionOptions { CompressionLevel = 9 }, leaveOpen: true))
                {
                    input.CopyTo(encoder);
                }

                break;
        }

        return _output.Length;
    }

    [Benchmark, BenchmarkCategory("compress")]
    public long ServiceCompress()
    {
        Reset();
        // The service is obtained and handed back inside the measured call, so that cost counts
        // against it as well as the compression.
        ICompressService service = CompressService.CreateCompressService(Codec);
        service.Compress(new MemoryStream(_input, writable: false), _output);
        CompressService.DestroyCompressService(service);
        return _output.Length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("decompress")]
    public long LibraryDecompress()
    {
        Reset();
        var input = new MemoryStream(_libraryPacked, writable: false);
        switch (Codec)
        {
            case CompressType.LZMA:
                var decoder = new Decoder();
                // The stream has no header, so the LZMA properties are given by hand. The last
                // four bytes are the dictionary size in little-endian order, 0x00100000 = 1 << 20,
                // matching the encoder.
                decoder.SetDecoderProperties([0x5D, 0x00, 0x00, 0x10, 0x00]);
                // The decoded size is not stored beside the data either, so the known Size is
                // passed as the output length.
                decoder.Code(input, _output, input.Length, Size, null);
                break;
            case CompressType.LZ4:
                using (LZ4DecoderStream stream = LZ4Stream.Decode(input, new LZ4DecoderSettings(), leaveOpen: true))
                {
                    stream.CopyTo(_output);
                }

                break;
            case CompressType.ZStd:
                using (var stream = new ZstdSharp.DecompressionStream(input, 0, true, leaveOpen: true))
                {
                    stream.CopyTo(_output);
                }

                break;
            default:
                using (var stream = new DeflateStream(input, CompressionMode.Decompress, leaveOpen: true))
                {
                    stream.CopyTo(_output);
                }

                break;
        }

        return _output.Length;
    }

    [Benchmark, BenchmarkCategory("decompress")]
    public long ServiceDecompress()
    {
        Reset();
        ICompressService service = CompressService.CreateCompressService(Codec);
        service.Decompress(new MemoryStream(_packed, writable: false), _output);
        CompressService.DestroyCompressService(service);
        return _output.Length;
    }

    private void Reset()
    {
        // SetLength(0) keeps the allocated buffer but forgets the old length. Without it, a short
        // result written over a longer one would still report the longer length.
        _output.Position = 0;
        _output.SetLength(0);
    }
}

/// <summary>The XOR transform over 16 MiB with an 8-byte key, in memory and through streams.</summary>
[MemoryDiagnoser]
public class XorBenchmarks
{
    private const int Size = 16 * 1024 * 1024;
    /// <summary>
    /// The length of 8 is assumed by the index mask in Loop and by the literal 8 passed to the
    /// service, so these change together.
    /// </summary>
    private static readonly byte[] Key = BitConverter.GetBytes(0x1122334455667788L);

    private byte[] _input = null!;
    private byte[] _output = null!;
    private readonly MemoryStream _target = new(Size);

    [GlobalSetup]
    public void Setup()
    {
        _input = DeliveryData.Make(Size);
        _output = new byte[Size];
    }

    [Benchmark(Baseline = true)]
    public byte Loop()
    {
        for (int i = 0; i < _input.Length; i++)
        {
            // i & 7 equals i % 8 for these indexes and wraps round the key: byte 9 is combined
            // with Key[1].
            _output[i] = (byte)(_input[i] ^ Key[i & 7]);
        }

        return _output[^1];
    }

    [Benchmark]
    public byte Array()
    {
        ICryptoService service = CryptoService.CreateCryptoService(CryptoType.Xor);
        service.Encrypt(_input, _output, Key, 8);
        CryptoService.DestroyCryptoService(service);
        return _output[^1];
    }

    [Benchmark]
    public long Stream()
    {
        // Rewinding is enough here, without SetLength, because XOR output is as long as its input
        // and overwrites the previous run in full. The final Position is then the number of bytes
        // written.
        _target.Position = 0;
        ICryptoService service = CryptoService.CreateCryptoService(CryptoType.Xor);
        service.Encrypt(new MemoryStream(_input, writable: false), _target, Key, 8);
        CryptoService.DestroyCryptoService(service);
        return _target.Position;
    }
}
