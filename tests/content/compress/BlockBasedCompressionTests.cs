/*
 * Tests the block container format and the two engines that write and read it. Pack and Unpack
 * from ContainerFile turn bytes into a container and back, while Entries, TableOffset and Encode
 * let a test inspect or damage single table records. BlockBasedContainerTests checks the layout
 * (68-byte header, block data, then a table of 21-byte records) and which exception each kind of
 * damage gives. BlockBasedEngineTests runs the multi-thread engine, whose async calls return a
 * request that has to be polled until it ends, and checks callbacks and argument checks on the
 * single-thread engine. Both engines need Create before their first job.
 */
using System.Text;
using nLoom.Core.Compress.BlockBasedCompression;
using nLoom.Core.Compress.Services;
using nLoom.Core.FileSystems.Exceptions;
using static nLoom.Core.Content.Tests.Compress.ContainerFile;

namespace nLoom.Core.Content.Tests.Compress;

/// <summary>
/// Damage tests here expect a specific exception type, and the order of checks matters: a bad
/// header or block record must be reported as such and not surface later as a digest mismatch.
/// </summary>
public class BlockBasedContainerTests
{
    /// <summary>
    /// With no blocks the table offset equals the header length, 68, and nothing follows it. The
    /// digest field still holds a real value, the MD5 of zero bytes, so reading back passes the
    /// same digest check as any other container.
    /// </summary>
    [Fact]
    public void An_empty_input_is_a_bare_68_byte_header()
    {
        byte[] container = Pack([]);
        Assert.Equal(68, container.Length);
        Assert.Equal("kivnet\0\0"u8.ToArray(), container[..8]);
        Assert.Equal(2L, BitConverter.ToInt64(container, 8));
        Assert.Equal((int)CompressType.LZ4, BitConverter.ToInt32(container, 16));
        Assert.Equal(1024, BitConverter.ToInt32(container, 20));
        Assert.Equal(0, BlockCount(container));
        Assert.Equal(68, TableOffset(container));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Md5(container));
        Assert.Empty(Unpack(container));
    }

    /// <summary>
    /// The input is 3 * 1024 + 1 = 3073 bytes, so the fourth block carries a single byte.
    /// </summary>
    [Theory]
    [InlineData(CompressType.LZMA)]
    [InlineData(CompressType.LZ4)]
    [InlineData(CompressType.ZStd)]
    [InlineData(CompressType.Zlib)]
    public void Blocks_cover_the_input_and_the_table_follows_the_last_block(CompressType type)
    {
        byte[] input = TestData.Text(3 * 1024 + 1);
        byte[] container = Pack(input, type);
        Entry[] entries = Entries(container);

        Assert.Equal((int)type, BitConverter.ToInt32(container, 16));
        Assert.Equal(new[] { 0, 1, 2, 3 }, entries.Select(e => e.BlockIndex));
        Assert.Equal(new[] { 1024, 1024, 1024, 1 }, entries.Select(e => e.OriginSize));
        Assert.Equal(68, entries[0].BlockOffset);
        // Each block must start where the one before it ends, so there is no padding between
        // blocks. The next two checks extend this to the table and the end of the file: four
        // records of 21 bytes are the last 84 bytes.
        Assert.All(entries.Zip(entries.Skip(1)), p => Assert.Equal(p.First.BlockOffset + p.First.CompressedSize, p.Second.BlockOffset));
        Assert.Equal(entries[^1].BlockOffset + entries[^1].CompressedSize, TableOffset(container));
        Assert.Equal(TableOffset(container) + 4 * 21, container.Length);
        // The digest is taken over the uncompressed input, so it is the same for all four codecs.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(input)), Md5(container));
        Assert.Equal(input, Unpack(container));
        // An exact multiple of the block size must not add an empty trailing block: 3072 bytes
        // give 3 blocks, not 4.
        Assert.Equal(3, BlockCount(Pack(input[..(3 * 1024)], type)));
    }

    /// <summary>
    /// Random bytes do not shrink, and the LZ4 frame adds its own bytes, so the output for block 0
    /// would exceed its 1024-byte buffer. The writer then stores the raw bytes with Compressed = 0
    /// and both sizes at 1024. The text block after it shows that the choice is made per block.
    /// </summary>
    [Fact]
    public void A_block_whose_codec_output_outgrows_its_buffer_is_stored_as_it_was()
    {
        byte[] input = [.. TestData.Random(1024), .. TestData.Text(1024)];
        byte[] container = Pack(input, CompressType.LZ4);
        Entry[] entries = Entries(container);

        Assert.Equal(new Entry(0, 68, 1024, 1024, 0), entries[0]);
        Assert.Equal(1, entries[1].Compressed);
        Assert.Equal(input[..1024], container[68..(68 + 1024)]);
        Assert.Equal(input, Unpack(container));

        // A block size of 1000 gets 1024 bytes of room: codec output a little over 1000 bytes still counts as compressed.
        Assert.Equal(1024, BlockBasedCompression.BlockBufferCapacity(1000));
        // Capacity has a floor of 16 bytes, and large sizes are not rounded up to a power of two:
        // 3,000,000 stays as it is instead of growing to 4,194,304.
        Assert.Equal(16, BlockBasedCompression.BlockBufferCapacity(1));
        Assert.Equal(3_000_000, BlockBasedCompression.BlockBufferCapacity(3_000_000));
        byte[] random = TestData.Random(1000, seed: 5);
        Entry single = Entries(Pack(random, CompressType.LZ4, 1000))[0];
        // This range is the gap between block size and buffer capacity. A reader must therefore
        // accept a CompressedSize above the block size, as long as it fits the capacity.
        Assert.True(single.CompressedSize > 1000 && single.CompressedSize <= 1024);
        Assert.Equal(1, single.Compressed);
    }

    /// <summary>Headers a reader must refuse, each with the stream it comes in.</summary>
    public static TheoryData<string, byte[]> BadHeaders() => new()
    {
        { "version 1", Header(version: 1) },
        { "compress type 0", Header(type: 0) },
        { "a wrong magic", Header(id: 0x74656E76696C) },
        { "35 bytes", Header(length: 35) },
        { "36 bytes: no digest", Header(length: 36) },
        { "block size 0", Header(blockSize: 0) },
        { "block size above the limit", Header(blockSize: BlockBasedCompression.DefaultMaxBlockSize + 1, blockCount: 1, tableOffset: 80, length: 101) },
        { "a negative block count", Header(blockCount: -1) },
        { "a table inside the header", Header(blockCount: 1, tableOffset: 40, length: 100) },
        { "2^30 blocks in 100 bytes", Header(blockCount: 1 << 30, length: 100) },
        { "2^30 blocks at an offset whose table end wraps past 2^63", Header(blockCount: 1 << 30, tableOffset: long.MaxValue - (21L << 30) + 100, length: 100) },
    };

    /// <summary>
    /// A header's block count decides how much memory the table needs, so it has to be checked
    /// against the stream length first: 2^30 records of 21 bytes would be 21 GiB, claimed by a
    /// 100-byte stream. In the wrapping row, offset plus table size passes long.MaxValue and turns
    /// negative, so a plain "end &lt;= length" test would let it through. The oversized block row
    /// has a table that fits exactly (80 + 21 = 101), which leaves the block size as the reason for
    /// refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void Bad_headers_are_refused_before_anything_is_allocated_for_them(string what, byte[] container)
    {
        var engine = new SingleThreadBlockBasedCompression();
        engine.Create();
        // Measured after Create, so that the engine's own set-up is not counted. The counter
        // covers the current thread alone, and the 256 KiB allowance leaves room for the exception
        // and small buffers.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidBlockBasedCompressionFormatException>(() => engine.Decompress(new MemoryStream(container), new MemoryStream()));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 256 * 1024, $"{what}: {allocated} bytes allocated");
    }

    /// <summary>
    /// The digest is 32 ASCII hex characters at offset 36, the last field of the header. The
    /// replacement is well formed, so it passes as a header and can be found wrong only by
    /// comparing it with the decoded data.
    /// </summary>
    [Fact]
    public void A_wrong_digest_fails_only_at_the_end_unless_validation_is_skipped()
    {
        byte[] input = TestData.Text(5000);
        byte[] container = Pack(input);
        Encoding.ASCII.GetBytes("0123456789abcdef0123456789abcdef").CopyTo(container, 36);

        Assert.Throws<BlockBasedCompressionHashNotMatchException>(() => Unpack(container));
        Assert.Equal(input, Unpack(container, skipValidation: true));
    }

    /// <summary>A 3000-byte input in three blocks of 1024, 1024 and 952 bytes, then damaged.</summary>
    public static TheoryData<string, Func<byte[], byte[]>> WrongBlockLengths() => new()
    {
        { "a header block size of 1279", c => Patched(c, 20, BitConverter.GetBytes(1279)) },
        { "a header block size of 1000", c => Patched(c, 20, BitConverter.GetBytes(1000)) },
        { "a first block claiming 1000 bytes", c => WithEntry(c, 0, e => e with { OriginSize = 1000 }) },
        { "a last block claiming 953 bytes", c => WithEntry(c, 2, e => e with { OriginSize = 953 }) },
        { "a last block claiming 0 bytes", c => WithEntry(c, 2, e => e with { OriginSize = 0 }) },
    };

    /// <summary>The digest would tell, but a caller that skips it must not get a gapped or shifted output either.</summary>
    [Theory]
    [MemberData(nameof(WrongBlockLengths))]
    public void A_block_whose_length_does_not_fit_the_block_size_is_refused_even_without_the_digest(string what, Func<byte[], byte[]> damage)
    {
        // Both altered header sizes still divide 3000 bytes into three blocks, so the block count
        // looks right. A last block may be shorter than the block size, which makes 953 a
        // plausible claim until decoding yields 952 bytes.
        byte[] container = damage(Pack(TestData.Text(3000), CompressType.LZMA));

        Exception? error = Record.Exception(() => Unpack(container, skipValidation: true));
        Assert.True(error is InvalidBlockBasedCompressionFormatException, what + ": " + error);
        // Header faults raise the same exception type, so the start of the message is what shows
        // that the per-block check refused the container.
        Assert.StartsWith("Block ", error!.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Works on a clone, so the container passed in stays intact. The patch must fit inside the
    /// array, or CopyTo throws.
    /// </summary>
    private static byte[] Patched(byte[] container, int offset, byte[] bytes)
    {
        byte[] copy = (byte[])container.Clone();
        bytes.CopyTo(copy, offset);
        return copy;
    }

    /// <summary>
    /// Looks up the record's position by its BlockIndex, because table order need not be block
    /// order, and writes the changed record back at table offset + position * 21. An index that is
    /// not in the table gives -1 and ends in an exception at the array access.
    /// </summary>
    private static byte[] WithEntry(byte[] container, int blockIndex, Func<Entry, Entry> change)
    {
        int at = Array.FindIndex(Entries(container), e => e.BlockIndex == blockIndex);
        return Patched(container, (int)TableOffset(container) + (at * 21), Encode(change(Entries(container)[at])));
    }

    /// <summary>
    /// Index 2 is added twice, and the lookup returns the first record, at offset 10. An index
    /// inside the range without a record gives null, while 3 and -1 lie outside a table of 3 and
    /// throw. A fourth AddBlock throws too, but a table made without a size accepts a record.
    /// </summary>
    [Fact]
    public void Entries_are_found_by_block_index_and_a_missing_one_is_a_block_table_error()
    {
        var table = new BlockBasedCompressionBlockTable(3);
        table.AddBlock(new BlockBasedCompressionBlockInfo { BlockIndex = 2, BlockOffset = 10 });
        table.AddBlock(new BlockBasedCompressionBlockInfo { BlockIndex = 0, BlockOffset = 20 });
        table.AddBlock(new BlockBasedCompressionBlockInfo { BlockIndex = 2, BlockOffset = 30 });
        Assert.Equal(10, table.FindBlock(2)!.BlockOffset);
        Assert.Equal(20, table.FindBlock(0)!.BlockOffset);
        Assert.Null(table.FindBlock(1));
        Assert.Throws<BlockBasedCompressionIndexOutOfRangeException>(() => table.FindBlock(3));
        Assert.Throws<BlockBasedCompressionIndexOutOfRangeException>(() => table.FindBlock(-1));
        Assert.Throws<BlockBasedCompressionIndexOutOfRangeException>(() => table.AddBlock(new BlockBasedCompressionBlockInfo()));
        new BlockBasedCompressionBlockTable().AddBlock(new BlockBasedCompressionBlockInfo());

        byte[] container = Pack(TestData.Text(3000));
        Entry[] entries = Entries(container);
        // Overwrites the second record with a copy of the first. The count is still three, but
        // block 1 now has no record, and the reader must report that as a table error.
        Encode(entries[0] with { }).CopyTo(container, (int)TableOffset(container) + 21);
        Assert.Throws<PackageFileSystemBlockTableDataErrorException>(() => Unpack(container));
    }

    /// <summary>
    /// Each case changes just the first record and leaves the header valid, so the refusal has to
    /// come from checking the record itself.
    /// </summary>
    [Fact]
    public void Block_entries_that_point_outside_the_stream_or_their_buffer_are_refused()
    {
        byte[] container = Pack(TestData.Random(3000));
        int table = (int)TableOffset(container);
        Entry first = Entries(container)[0];

        byte[] pastEnd = (byte[])container.Clone();
        // The block now starts at the table, where 3 * 21 = 63 bytes are left in the stream, far
        // fewer than the block needs.
        Encode(first with { BlockOffset = table }).CopyTo(pastEnd, table);
        Assert.Throws<BlockBasedCompressionDataNotEnoughException>(() => Unpack(pastEnd));

        byte[] wraps = (byte[])container.Clone();
        // Adding the block's size to this offset overflows a long, so the bounds check has to hold
        // without relying on that sum.
        Encode(first with { BlockOffset = long.MaxValue - 10 }).CopyTo(wraps, table);
        Assert.Throws<BlockBasedCompressionDataNotEnoughException>(() => Unpack(wraps));

        byte[] tooLarge = (byte[])container.Clone();
        // One byte more than the 1024-byte buffer holds. The record must be refused before the
        // read, or the data would run past the buffer.
        Encode(first with { CompressedSize = 1025 }).CopyTo(tooLarge, table);
        Assert.Equal("Buffer too small: 1024, excepted: 1025",
            Assert.Throws<BlockBasedCompressionBufferTooSmallException>(() => Unpack(tooLarge)).Message);
    }
}

/// <summary>
/// Covers what callers see of a job: an ended request is either done or failed, and a failure also
/// changes the engine's state. MoveNext returning false does not mean success, so tests check
/// IsDone or Error as well.
/// </summary>
public class BlockBasedEngineTests
{
    private static MultiThreadBlockBasedCompression Engine(int threads = 8, bool skipValidation = false)
    {
        var engine = new MultiThreadBlockBasedCompression { SkipValidation = skipValidation };
        engine.Create();
        engine.SetThreadCount(threads);
        return engine;
    }

    /// <summary>
    /// Polls the request until MoveNext returns false, giving up after 60 seconds so that a stuck
    /// job fails the test and does not hang the run. The request comes back for failed jobs too; no
    /// exception is thrown for them here.
    /// </summary>
    private static async Task<T> Finish<T>(T request) where T : BlockBasedJobRequest
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (request.MoveNext())
        {
            Assert.True(DateTime.UtcNow < deadline, "request never ended");
            await Task.Delay(1);
        }

        return request;
    }

    /// <summary>
    /// The input is 40,000 + 3000 + 7 = 43,007 bytes, which makes 41 full blocks and one of 1023
    /// bytes, hence the count of 42. Block 40 lies wholly within the random part, so workers meet
    /// incompressible data as well as text. Unpacking the result through the helper and through
    /// this engine checks that the format does not depend on who reads it.
    /// </summary>
    [Theory]
    [InlineData(CompressType.LZMA)]
    [InlineData(CompressType.LZ4)]
    [InlineData(CompressType.ZStd)]
    [InlineData(CompressType.Zlib)]
    public async Task Workers_compress_and_expand_blocks_in_any_order(CompressType type)
    {
        byte[] input = [.. TestData.Text(40_000), .. TestData.Random(3000), .. TestData.Text(7)];
        MultiThreadBlockBasedCompression engine = Engine();
        var packed = new MemoryStream();
        BlockBasedCompressionRequest compress = await Finish(engine.CompressAsync(new MemoryStream(input), packed,
            new BlockBasedCompressionOptions { CompressType = type, BlockSize = 1024 }));
        Assert.True(compress.IsDone);
        Assert.Null(compress.Error);
        Assert.Equal((42, 42), (compress.TotalCount, compress.FinishedCount));
        // The stream must be left at its end, although workers finish blocks in any order and the
        // header cannot be complete until the data is known.
        Assert.Equal(packed.Length, packed.Position);

        byte[] container = packed.ToArray();
        Assert.Equal(input, Unpack(container));
        var output = new MemoryStream();
        BlockBasedDecompressionRequest expand = await Finish(engine.DecompressAsync(new MemoryStream(container), output));
        Assert.True(expand.IsDone);
        Assert.Equal(input, output.ToArray());
        Assert.Equal(output.Length, output.Position);
        engine.Destroy();
    }

    /// <summary>
    /// Block 2, the short one of 500 bytes, comes first both in the table and in the data; its
    /// offset of 68 proves the latter. A reader must place output by BlockIndex * block size (2 *
    /// 1024 here), not by the order in which records appear.
    /// </summary>
    [Fact]
    public async Task A_table_in_completion_order_expands_like_the_single_thread_engine()
    {
        byte[] input = TestData.Text(2 * 1024 + 500);
        byte[] container = Reorder(Pack(input, CompressType.ZStd), [2, 0, 1]);
        Assert.Equal(new[] { 2, 0, 1 }, Entries(container).Select(e => e.BlockIndex));
        Assert.Equal(68, Entries(container)[0].BlockOffset);

        Assert.Equal(input, Unpack(container));
        var output = new MemoryStream();
        await Finish(Engine().DecompressAsync(new MemoryStream(container), output));
        Assert.Equal(input, output.ToArray());
    }

    /// <summary>
    /// The random kilobyte is block 4 of 7 and the only one stored raw. No codec looks at its
    /// bytes, so a changed byte decodes without complaint and the digest is the one check that can
    /// notice it.
    /// </summary>
    [Fact]
    public async Task A_flipped_byte_in_a_stored_block_fails_the_digest_check()
    {
        byte[] input = [.. TestData.Text(4096), .. TestData.Random(1024), .. TestData.Text(2048)];
        byte[] container = Pack(input, CompressType.LZ4);
        Entry stored = Entries(container).Single(e => e.Compressed == 0);
        container[stored.BlockOffset + 100] ^= 0x01;

        BlockBasedDecompressionRequest failed = await Finish(Engine().DecompressAsync(new MemoryStream(container), new MemoryStream()));
        Assert.IsType<BlockBasedCompressionHashNotMatchException>(failed.Error);
        Assert.False(failed.IsDone);
        Assert.False(failed.MoveNext());

        var output = new MemoryStream();
        BlockBasedDecompressionRequest skipped = await Finish(Engine(skipValidation: true).DecompressAsync(new MemoryStream(container), output));
        Assert.True(skipped.IsDone);
        Assert.Null(skipped.Error);
        // With validation skipped the output has its full length but its position is 0, unlike a
        // validated job, which ends at the end of the stream. Callers should not rely on the
        // position without setting it.
        Assert.Equal(0, output.Position);
        Assert.Equal(input.Length, output.Length);
    }

    /// <summary>
    /// The flipped byte is the first of block 3, part of the LZ4 frame's magic number, so decoding
    /// that block fails at once. The codec's own exception reaches request.Error unwrapped. A
    /// failed engine stays in the Error state and answers new jobs with the same exception as a
    /// busy one.
    /// </summary>
    [Fact]
    public async Task A_flipped_byte_in_codec_data_ends_in_the_codecs_error_and_the_engine_stays_failed()
    {
        byte[] container = Pack(TestData.Text(8 * 1024), CompressType.LZ4);
        container[Entries(container)[3].BlockOffset] ^= 0x01;
        MultiThreadBlockBasedCompression engine = Engine(threads: 1);

        BlockBasedDecompressionRequest request = await Finish(engine.DecompressAsync(new MemoryStream(container), new MemoryStream()));
        Assert.Equal("LZ4 frame magic number expected", Assert.IsType<InvalidDataException>(request.Error).Message);
        Assert.False(request.IsDone);
        Assert.True(request.FinishedCount < request.TotalCount);
        Assert.Equal(MultiThreadBlockBasedCompression.CompressionState.Error, engine.State);
        Assert.Throws<BlockBasedCompressionStateBusyException>(() => engine.DecompressAsync(new MemoryStream(container), new MemoryStream()));
    }

    /// <summary>
    /// Every block broken, on the most workers: the first worker fails while later ones are still being started.
    /// That once threw on a pool thread and ended the process; now every round ends in the codec's error.
    /// </summary>
    [Fact]
    public async Task A_corrupt_container_through_many_workers_fails_cleanly_every_time()
    {
        byte[] container = Pack(TestData.Text(64 * 1024), CompressType.LZ4);
        foreach (Entry entry in Entries(container))
        {
            container[entry.BlockOffset] ^= 0x01;
        }

        // A failed engine takes no further job, so each round needs a new one. Repeating the run
        // gives different thread timings a chance to occur, and Destroy must also work after a
        // failure.
        for (int round = 0; round < 300; round++)
        {
            MultiThreadBlockBasedCompression engine = Engine(threads: MultiThreadBlockBasedCompression.MaxThreadCount);
            BlockBasedDecompressionRequest request = await Finish(engine.DecompressAsync(new MemoryStream(container), new MemoryStream()));
            Assert.IsType<InvalidDataException>(request.Error);
            Assert.False(request.IsDone);
            engine.Destroy();
        }
    }

    /// <summary>
    /// The header is read during the DecompressAsync call itself, so the exception is thrown to the
    /// caller and no request exists to carry it. LastError keeps it, and even a valid empty
    /// container is refused afterwards.
    /// </summary>
    [Fact]
    public void Input_that_is_no_container_fails_on_the_callers_thread_and_the_engine_refuses_further_jobs()
    {
        MultiThreadBlockBasedCompression engine = Engine();
        Assert.Throws<InvalidBlockBasedCompressionFormatException>(() => engine.DecompressAsync(new MemoryStream(new byte[200]), new MemoryStream()));
        Assert.IsType<InvalidBlockBasedCompressionFormatException>(engine.LastError);
        Assert.Throws<BlockBasedCompressionStateBusyException>(() => engine.DecompressAsync(new MemoryStream(Pack([])), new MemoryStream()));
    }

    /// <summary>
    /// Splitting 4800 bytes into 300 blocks for one worker gives the first job plenty to do. The
    /// refused calls must leave it undisturbed, and the engine accepts work again after Finish has
    /// polled the request to its end.
    /// </summary>
    [Fact]
    public async Task A_busy_engine_refuses_a_job_and_takes_the_next_once_done()
    {
        byte[] input = TestData.Text(300 * 16);
        byte[] container = Pack(input, CompressType.LZ4, blockSize: 16);
        MultiThreadBlockBasedCompression engine = Engine(threads: 1);

        BlockBasedDecompressionRequest first = engine.DecompressAsync(new MemoryStream(container), new MemoryStream());
        Assert.Throws<BlockBasedCompressionStateBusyException>(() => engine.DecompressAsync(new MemoryStream(container), new MemoryStream()));
        Assert.Throws<BlockBasedCompressionStateBusyException>(() => engine.CompressAsync(new MemoryStream(input), new MemoryStream(), new BlockBasedCompressionOptions()));
        await Finish(first);
        Assert.True(first.IsDone);

        var output = new MemoryStream();
        await Finish(engine.DecompressAsync(new MemoryStream(container), output));
        Assert.Equal(input, output.ToArray());
    }

    /// <summary>
    /// With zero blocks there is nothing to wait for, so IsDone is already true without a call to
    /// MoveNext, and the same engine can take the next job at once.
    /// </summary>
    [Fact]
    public async Task A_job_without_blocks_completes_at_once_and_a_thread_count_below_one_runs_one_worker()
    {
        MultiThreadBlockBasedCompression engine = Engine();
        var packed = new MemoryStream();
        BlockBasedCompressionRequest compress = engine.CompressAsync(new MemoryStream(), packed, new BlockBasedCompressionOptions());
        Assert.True(compress.IsDone);
        Assert.Equal(68, packed.Length);
        BlockBasedDecompressionRequest expand = engine.DecompressAsync(new MemoryStream(packed.ToArray()), new MemoryStream());
        Assert.True(expand.IsDone);
        Assert.Equal(0, expand.TotalCount);

        // Thread counts are clamped to 1..16 and not refused: 40 becomes 16 and -3 becomes 1. The
        // job below shows that the clamped value still runs.
        engine.SetThreadCount(40);
        Assert.Equal(16, engine.ThreadCount);
        engine.SetThreadCount(-3);
        Assert.Equal(1, engine.ThreadCount);
        byte[] input = TestData.Text(5000);
        var output = new MemoryStream();
        await Finish(engine.DecompressAsync(new MemoryStream(Pack(input)), output));
        Assert.Equal(input, output.ToArray());
    }

    /// <summary>
    /// 2100 bytes make blocks of 1024, 1024 and 52. The callback gets the zero-based block index
    /// and the total, so the last call is (2, 3), and code showing progress has to add one.
    /// </summary>
    [Fact]
    public void The_single_thread_engine_reports_each_finished_block()
    {
        var engine = new SingleThreadBlockBasedCompression();
        engine.Create();
        var calls = new List<(int, int)>();
        var packed = new MemoryStream();
        engine.Compress(new MemoryStream(TestData.Text(2100)), packed, new BlockBasedCompressionOptions(), (i, n) => calls.Add((i, n)));
        packed.Position = 0;
        engine.Decompress(packed, new MemoryStream(), (i, n) => calls.Add((i, n)));
        Assert.Equal([(0, 3), (1, 3), (2, 3), (0, 3), (1, 3), (2, 3)], calls);
    }

    /// <summary>
    /// An invalid codec is refused even for an empty input, where no block would ever need it,
    /// because the header would still record a type that readers reject.
    /// </summary>
    [Fact]
    public void Compression_refuses_settings_that_could_not_be_read_back()
    {
        var engine = new SingleThreadBlockBasedCompression();
        engine.Create();
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Compress(new MemoryStream([1]), new MemoryStream(), new BlockBasedCompressionOptions { BlockSize = 0 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Compress(new MemoryStream(), new MemoryStream(), new BlockBasedCompressionOptions { CompressType = CompressType.Invalid }));
        Assert.Throws<ArgumentNullException>(() => new BlockBasedDecompressionRequest(null!, 0));
    }
}
