/*
 * Tests the four codecs behind CompressService on their own, without the block container. The
 * static Compress and Decompress helpers create a service from the factory, run it over memory
 * streams and hand it back to DestroyCompressService. Tests that need the streams or a partial
 * output afterwards do these steps themselves. Expected bytes are checked as well as round trips,
 * because data already written must stay readable.
 */
using nLoom.Core.Compress.Services;
using nLoom.Core.Compress.Services.LZ4;
using nLoom.Core.Compress.Services.LZMA;
using nLoom.Core.Compress.Services.Zlib;
using nLoom.Core.Compress.Services.ZStd;

namespace nLoom.Core.Content.Tests.Compress;

public class CompressServiceTests
{
    /// <summary>
    /// Lists the codecs under test and leaves out CompressType.Invalid, which the factory refuses.
    /// A codec added here joins the round trip, stream position, limit and threading tests.
    /// </summary>
    private static readonly CompressType[] Types = [CompressType.LZMA, CompressType.LZ4, CompressType.ZStd, CompressType.Zlib];

    /// <summary>
    /// Builds 4 * 4 = 16 rows. Rows carry the name of an input, which TestData.Input turns into
    /// bytes inside the test.
    /// </summary>
    public static TheoryData<CompressType, string> RoundTrips()
    {
        var rows = new TheoryData<CompressType, string>();
        foreach (CompressType type in Types)
        {
            foreach (string kind in new[] { "empty", "one byte", "random", "text" })
            {
                rows.Add(type, kind);
            }
        }

        return rows;
    }

    /// <summary>
    /// With null options the codec uses its defaults. The service is given back in a finally block,
    /// since several tests make the codec throw on purpose.
    /// </summary>
    internal static byte[] Compress(CompressType type, byte[] input, CompressServiceOptions? options = null)
    {
        ICompressService service = CompressService.CreateCompressService(type, options);
        try
        {
            using var output = new MemoryStream();
            service.Compress(new MemoryStream(input), output);
            return output.ToArray();
        }
        finally
        {
            CompressService.DestroyCompressService(service);
        }
    }

    /// <summary>
    /// The cast is needed because OutputLimit is set through the CompressService class. It has to
    /// be set before Decompress runs; the default of long.MaxValue amounts to no limit.
    /// </summary>
    internal static byte[] Decompress(CompressType type, byte[] input, long limit = long.MaxValue)
    {
        var service = (CompressService)CompressService.CreateCompressService(type);
        try
        {
            service.OutputLimit = limit;
            using var output = new MemoryStream();
            service.Decompress(new MemoryStream(input), output);
            return output.ToArray();
        }
        finally
        {
            CompressService.DestroyCompressService(service);
        }
    }

    /// <summary>
    /// The size check applies to text alone, since framing can make empty, one-byte and random
    /// inputs larger than they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Every_codec_gives_its_input_back(CompressType type, string kind)
    {
        byte[] input = TestData.Input(kind);
        byte[] packed = Compress(type, input);
        Assert.Equal(input, Decompress(type, packed));
        if (kind == "text")
        {
            Assert.True(packed.Length < input.Length / 3, $"{type} kept {packed.Length} of {input.Length} bytes");
        }
    }

    /// <summary>
    /// Each stream starts with four bytes the codec must not touch: "skip" is passed over by the
    /// source's position, "head" and "out:" are already written. One service does both directions,
    /// so no state from compressing may leak into decompressing. CanRead and CanWrite turn false on
    /// a closed MemoryStream, which makes them the test for streams left open.
    /// </summary>
    [Fact]
    public void Codecs_read_from_the_position_and_write_at_the_position_leaving_both_streams_open()
    {
        foreach (CompressType type in Types)
        {
            byte[] input = TestData.Text(5000);
            var source = new MemoryStream([.. "skip"u8, .. input]) { Position = 4 };
            var packed = new MemoryStream();
            packed.Write("head"u8);
            ICompressService service = CompressService.CreateCompressService(type);
            service.Compress(source, packed);
            packed.Position = 4;
            var unpacked = new MemoryStream();
            unpacked.Write("out:"u8);
            service.Decompress(packed, unpacked);
            CompressService.DestroyCompressService(service);

            Assert.Equal([.. "out:"u8, .. input], unpacked.ToArray());
            Assert.True(source.CanRead && packed.CanRead && unpacked.CanWrite, type.ToString());
        }
    }

    [Fact]
    public void Each_codec_writes_its_own_framing()
    {
        byte[] input = TestData.Text(300);
        byte[] lzma = Compress(CompressType.LZMA, input);
        // The LZMA header is 13 bytes: one properties byte, the dictionary size as a little-endian
        // int (0x00100000 = 1 MiB) and the uncompressed length as a long, 300 here.
        Assert.Equal([0x5D, 0x00, 0x00, 0x10, 0x00, .. BitConverter.GetBytes(300L)], lzma[..13]);
        Assert.Equal([0x04, 0x22, 0x4D, 0x18, 0x40, 0x40], Compress(CompressType.LZ4, input)[..6]);
        Assert.Equal([0x28, 0xB5, 0x2F, 0xFD], Compress(CompressType.ZStd, input)[..4]);
        // Raw DEFLATE: no zlib header, and an empty input is one empty final block.
        Assert.Equal([0x03, 0x00], Compress(CompressType.Zlib, []));
        Assert.NotEqual(0x78, Compress(CompressType.Zlib, input)[0]);

        byte[] empty = Compress(CompressType.LZMA, []);
        Assert.Equal([0x5D, 0x00, 0x00, 0x10, 0x00, 0, 0, 0, 0, 0, 0, 0, 0], empty[..13]);
        Assert.True(empty.Length > 13);

        var large = new LZMACompressOptions
        {
            DictionarySize = LZMACompressOptions.LZMADictionarySize.VeryLarge,
            Speed = LZMACompressOptions.LZMASpeed.Fastest,
        };
        byte[] veryLarge = Compress(CompressType.LZMA, input, large);
        // The larger option writes 0x04000000, a 64 MiB dictionary. The decoder takes the size
        // from the stream, so reading it back needs no options.
        Assert.Equal([0x5D, 0x00, 0x00, 0x00, 0x04], veryLarge[..5]);
        Assert.Equal(input, Decompress(CompressType.LZMA, veryLarge));
    }

    /// <summary>
    /// LZ4 and ZStd ignore options of a foreign type and produce exactly their default output,
    /// while LZMA casts them and throws. The NotEqual checks show that a codec's own level does
    /// change the output; without them the equalities would prove nothing.
    /// </summary>
    [Fact]
    public void Options_of_another_codec_give_the_defaults_or_an_invalid_cast()
    {
        byte[] input = TestData.Text(100_000);
        var zlib = new ZlibCompressOptions { Level = 1 };
        Assert.Equal(Compress(CompressType.LZ4, input), Compress(CompressType.LZ4, input, zlib));
        Assert.Equal(Compress(CompressType.ZStd, input), Compress(CompressType.ZStd, input, zlib));
        Assert.NotEqual(Compress(CompressType.LZ4, input), Compress(CompressType.LZ4, input, new LZ4CompressOptions { Level = 0 }));
        Assert.NotEqual(Compress(CompressType.ZStd, input), Compress(CompressType.ZStd, input, new ZStdCompressOptions { Level = 1 }));
        Assert.NotEqual(Compress(CompressType.Zlib, input), Compress(CompressType.Zlib, input, zlib));
        Assert.Throws<InvalidCastException>(() => Compress(CompressType.LZMA, input, zlib));
    }

    /// <summary>What the codec makes of a stream, and the error it raises.</summary>
    public static TheoryData<string, byte[], string> LzmaFailures() => new()
    {
        { "a 2 MiB dictionary", [0x5D, 0x00, 0x00, 0x20, 0x00, 0, 0, 0, 0, 0, 0, 0, 0], "NotSupportedException: Dictionary size not support: 2097152" },
        { "four bytes", [0x5D, 0x00, 0x00, 0x10], "InvalidDataException: input .lzma is too short" },
        { "a size cut short", [0x5D, 0x00, 0x00, 0x10, 0x00, 1, 2, 3], "InvalidDataException: Can't Read 1" },
        { "2^40 bytes announced past a 1 MiB limit", [0x5D, 0x00, 0x00, 0x10, 0x00, 0, 0, 0, 0, 0, 1, 0, 0], "InvalidDataException: Decompressed data exceeds the limit of 1048576 bytes." },
    };

    /// <summary>
    /// The limit is 1 &lt;&lt; 20 = 1,048,576 bytes. In the last row the sixth size byte is 1,
    /// which means 2^40; the stream holds nothing but the header, so the refusal must come from the
    /// announced size. Type and message are compared as one string because ThrowsAny accepts any
    /// exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(LzmaFailures))]
    public void Lzma_refuses_streams_it_cannot_decode(string what, byte[] stream, string expected)
    {
        Exception e = Assert.ThrowsAny<Exception>(() => Decompress(CompressType.LZMA, stream, 1 << 20));
        Assert.True(expected == e.GetType().Name + ": " + e.Message, what + ": " + e.Message);
    }

    /// <summary>
    /// A new options object has a dictionary size of 0, which is refused. Passing no options at all
    /// is different and gives 1 MiB.
    /// </summary>
    [Fact]
    public void Lzma_refuses_options_without_a_dictionary_size()
    {
        var e = Assert.Throws<NotSupportedException>(() => Compress(CompressType.LZMA, [1], new LZMACompressOptions()));
        Assert.Equal("Dictionary size not support: 0", e.Message);
    }

    [Fact]
    public void Lzma_data_that_ends_short_of_its_announced_size_is_an_error()
    {
        byte[] packed = Compress(CompressType.LZMA, TestData.Text(1000));
        // Bytes 5 and 6 are the low end of the announced length. 0x07E9 is 2025, while the data
        // still decodes to 1000 bytes; the higher length bytes are already zero.
        packed[5] = 0xE9;
        packed[6] = 0x07;
        Assert.Contains("ended after 1000 of 2025 bytes", Assert.Throws<InvalidDataException>(() => Decompress(CompressType.LZMA, packed)).Message);
    }

    [Fact]
    public void Decoding_stops_at_the_callers_limit()
    {
        byte[] input = TestData.Text(300_000);
        foreach (CompressType type in Types)
        {
            byte[] packed = Compress(type, input);
            if (type == CompressType.LZMA)
            {
                // Announce no size, so that only the data tells how long it is.
                packed.AsSpan(5, 8).Fill(0xFF);
            }

            // The limit is inclusive: output of exactly that many bytes must pass.
            Assert.Equal(input, Decompress(type, packed, input.Length));
            var service = (CompressService)CompressService.CreateCompressService(type);
            service.OutputLimit = 100_000;
            // The helper would lose the output when the codec throws, so the service is driven
            // directly. What was written before the stop must stay within the limit and be a
            // correct prefix of the input.
            var output = new MemoryStream();
            var e = Assert.Throws<InvalidDataException>(() => service.Decompress(new MemoryStream(packed), output));
            CompressService.DestroyCompressService(service);
            Assert.Equal("Decompressed data exceeds the limit of 100000 bytes.", e.Message);
            Assert.True(output.Length <= 100_000, type + " wrote past the limit: " + output.Length);
            Assert.Equal(input[..(int)output.Length], output.ToArray());
        }
    }

    [Fact]
    public void The_factory_refuses_unknown_types_and_foreign_services()
    {
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => CompressService.CreateCompressService(CompressType.Invalid)).ParamName);
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => CompressService.CreateCompressService((CompressType)5)).ParamName);
        var foreign = new ForeignService();
        // For a foreign service the exception's ParamName holds the full name of the service's
        // type, not the name of a parameter.
        Assert.Equal(typeof(ForeignService).FullName, Assert.Throws<ArgumentOutOfRangeException>(() => CompressService.DestroyCompressService(foreign)).ParamName);
    }

    /// <summary>
    /// Implements the interface without deriving from CompressService. Its methods throw
    /// NotSupportedException, so a factory that called one of them would fail the test with the
    /// wrong exception type.
    /// </summary>
    private sealed class ForeignService : ICompressService
    {
        public void Compress(Stream input, Stream output) => throw new NotSupportedException();

        public void Compress(Stream input, Stream output, Action<long, long>? onProgress) => throw new NotSupportedException();

        public void Decompress(Stream input, Stream output) => throw new NotSupportedException();

        public void Decompress(Stream input, Stream output, Action<long, long>? onProgress) => throw new NotSupportedException();
    }

    [Fact]
    public void Lzma_compression_alone_reports_progress()
    {
        byte[] input = TestData.Text(400_000);
        var reports = new List<(long In, long Out)>();
        ICompressService service = CompressService.CreateCompressService(CompressType.LZMA);
        var packed = new MemoryStream();
        service.Compress(new MemoryStream(input), packed, (consumed, produced) => reports.Add((consumed, produced)));
        packed.Position = 0;
        // Decompression must not call its callback. If it did, (-1, -1) would become the last
        // report and break the checks on the final and rising counts.
        service.Decompress(packed, new MemoryStream(), (_, _) => reports.Add((-1, -1)));
        CompressService.DestroyCompressService(service);

        Assert.True(reports.Count > 1);
        Assert.Equal(input.Length, reports[^1].In);
        // Consumed input must grow with each report, but output may stand still, because the
        // encoder can take in data before it writes any.
        Assert.All(reports.Zip(reports.Skip(1)), pair => Assert.True(pair.First.In < pair.Second.In && pair.First.Out <= pair.Second.Out));
    }

    /// <summary>
    /// Runs 32 * 4 = 128 jobs, with i % 4 choosing the codec and i / 4 the input: i = 6 is ZStd on
    /// input 1, 20,997 bytes long. Each job creates its own services, so this checks for state
    /// shared between instances, not for one service used by several threads.
    /// </summary>
    [Fact]
    public void Services_run_on_many_threads_at_once()
    {
        byte[][] inputs = Enumerable.Range(0, 32).Select(i => TestData.Text(20_000 + i * 997, seed: i)).ToArray();
        Parallel.For(0, inputs.Length * Types.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            CompressType type = Types[i % Types.Length];
            byte[] input = inputs[i / Types.Length];
            Assert.Equal(input, Decompress(type, Compress(type, input)));
        });
    }
}
