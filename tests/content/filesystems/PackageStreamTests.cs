/*
 * Checks how package streams borrow, grow, clear and give back pooled buffers, how asynchronous
 * requests end when disposed or failed, and how BufferPool picks its sizes. Mounted opens an image
 * held in memory, while tests that need a compressed block write a real package to the temp folder
 * and delete it in a finally block. Buffer contents are inspected after their return, which works
 * only while nobody else rents from the shared pool; the collection below keeps other tests away.
 */
using nLoom.Core.FileSystems;
using nLoom.Core.FileSystems.Constants;
using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.FileSystems.Package;
using nLoom.Core.FileSystems.Pools;
using Quarn.Testing;
using static nLoom.Core.Content.Tests.FileSystems.PackageImage;

namespace nLoom.Core.Content.Tests.FileSystems;

/// <summary>
/// The package streams rent from the process-wide buffer pool. These tests look at the buffers themselves (their
/// sizes, and that a returned one is cleared), so they run apart from the other tests of this assembly: a test
/// running beside them could rent the very buffer one of them just gave back and write into it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedBufferPoolCollection
{
    /// <summary>
    /// Shared by the definition and the Collection attribute: xUnit matches the two by this string,
    /// so a different name would lose the isolation.
    /// </summary>
    public const string Name = "shared buffer pool";
}

[Collection(SharedBufferPoolCollection.Name)]
public sealed class PackageStreamTests
{
    private static PackageVirtualFileSystem Mounted(byte[] image)
    {
        var package = new PackageVirtualFileSystem();
        package.Open(new MemoryStream(image));
        return package;
    }

    [Fact]
    public void A_file_lives_in_a_pooled_buffer_until_its_stream_closes()
    {
        byte[] small = TestData.Random(100);
        byte[] large = TestData.Random(5_000_000);
        // Runs of 1000 equal bytes, in a pattern that repeats after 7000, compress very well. That
        // makes the stored block tiny compared with the 2,000,000 bytes it decodes to.
        byte[] packed = Enumerable.Range(0, 2_000_000).Select(i => (byte)(i / 1000 % 7)).ToArray();
        PackageVirtualFileSystem package = Mounted(Build(
            ("small", new Block(small)), ("large", new Block(large)), ("empty", new Block([]))));

        var stream = (PackageVirtualFileStream)package.GetStream("small");
        // A 100-byte file gets the smallest bucket, 131072 bytes, so Length and not the buffer's
        // size marks where the content ends.
        Assert.Equal((131072, 100L), (stream.GetBuffer().Length, stream.Length));
        Assert.Equal(small, stream.ToArray());
        // The reference is taken before disposal so that the array can still be examined once it
        // is back in the pool.
        byte[] buffer = stream.GetBuffer();
        stream.Dispose();
        // Disposing twice must not throw.
        stream.Dispose();
        Assert.All(buffer, b => Assert.Equal(0, b));
        Assert.Throws<PackageStreamClosedException>(() => stream.Read(new byte[1], 0, 1));

        using (var exact = (PackageVirtualFileStream)package.GetStream("large"))
        {
            // 5,000,000 exceeds the largest bucket of 4,194,304, so the buffer has exactly the
            // requested length.
            Assert.Equal(5_000_000, exact.GetBuffer().Length);
            Assert.Equal(large, exact.ReadAllBytes());
        }

        using (var empty = (PackageVirtualFileStream)package.GetStream("empty"))
        {
            Assert.Empty(empty.ReadAllBytes());
        }

        // A decompressed file's buffer grows with what the codec produces until it holds the whole content.
        string source = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid().ToString("N"));
        try
        {
            PackageVirtualFileSystem built = PackageVirtualFileSystem.CreatePackage(source);
            built.AddStream("packed", new MemoryStream(packed), 0, 0, BlockFlags.BlockCompressLZ4);
            built.Close();
            PackageVirtualFileSystem opened = Mounted(File.ReadAllBytes(source));
            // Guards the fixture: the first size guess, stored size times InitialExpansion, has to
            // fall short of the content, or the growth path would not be exercised.
            Assert.True(opened.GetBlockInfo("packed").CompressedSize * PackageVirtualFileStream.InitialExpansion < packed.Length);
            using var grown = (PackageVirtualFileStream)opened.GetStream("packed");
            Assert.Equal(packed, grown.ReadAllBytes());
            // 2,000,000 bytes do not fit the 1,048,576 bucket, so the buffer ends up in the next
            // one, 4,194,304.
            Assert.Equal(4194304, grown.GetBuffer().Length);
            // The whole-file read grows the same way, then hands out a copy of the exact length.
            Assert.Equal(packed, opened.ReadAllBytes("packed"));
            Assert.Equal(large, package.ReadAllBytes("large"));
        }
        finally
        {
            File.Delete(source);
        }
    }

    [Fact]
    public void A_stream_that_never_opened_refuses_reads()
    {
        var package = Mounted(Build(("a", new Block([1]))));
        // Built by hand around a real block entry but never opened: reads must fail with the
        // not-opened error, CanRead must be false and Dispose must still work.
        var stream = new PackageVirtualFileStream(new PackageVirtualFileSystemStream(new MemoryStream(), package, leaveOpen: false), package.GetBlockInfo("a"));
        Assert.Throws<PackageStreamNotOpenedException>(() => stream.ReadAllBytes());
        Assert.False(stream.CanRead);
        stream.Dispose();
    }

    [Fact]
    public async Task A_request_disposed_before_its_block_is_decoded_leaves_no_stream_and_a_failed_one_logs()
    {
        byte[] content = TestData.Text(3_000_000);
        string path = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid().ToString("N") + ".vpk");
        try
        {
            PackageVirtualFileSystem built = PackageVirtualFileSystem.CreatePackage(path);
            built.AddStream("big", new MemoryStream(content), 0, 0, BlockFlags.BlockCompressLZMA);
            built.Close();
            var package = new PackageVirtualFileSystem();
            package.Open(path);

            IReadonlyVirtualFileStreamRequest early = package.GetReadonlyStreamAsync("big");
            // Disposed right after the request, before any MoveNext. The second request for the
            // same file shows that abandoning one does not affect the other.
            early.Dispose();
            IReadonlyVirtualFileStreamRequest late = package.GetReadonlyStreamAsync("big");
            // Because || short-circuits, late is polled once early reports that it has finished;
            // the loop ends when both return false.
            while (early.MoveNext() || late.MoveNext())
            {
                await Task.Delay(1);
            }

            Assert.Null(early.Stream);
            Assert.Equal(content, late.Stream!.ReadAllBytes());
            late.Dispose();
        }
        finally
        {
            File.Delete(path);
        }

        // Capturing starts before the request does, so an error logged from its background work
        // cannot be missed.
        using var log = new LogCapture();
        using IReadonlyVirtualFileStreamRequest failed = Mounted(Build(("a", new Block([1], Offset: 40)))).GetReadonlyStreamAsync("a");
        while (failed.MoveNext())
        {
            await Task.Delay(1);
        }

        // A failed request does not throw from MoveNext. It finishes like any other, and a null
        // Stream plus one log line are the signs of failure.
        Assert.True(failed.IsDone);
        Assert.Null(failed.Stream);
        Assert.Single(log.Errors("VirtualFileSystem"), line => line.Contains("Error occurred while reading package: ", StringComparison.Ordinal) && line.Contains("At least: 80, got: 40", StringComparison.Ordinal));
    }

    [Fact]
    public void The_pool_lends_bucket_buffers_then_fresh_ones_and_keeps_only_its_own_lengths()
    {
        using var log = new LogCapture(nLoom.Core.Loggers.LogLevelDef.Warning);
        var pool = new BufferPool(logMissing: true);
        // A request is rounded up to 131072, 524288, 1048576 or 4194304: 131073 is one byte too
        // many for the first bucket and gets the second. Zero still yields a buffer, and above the
        // last bucket the length is exact.
        Assert.Equal([131072, 131072, 524288, 1048576, 4194304, 5_000_000], new[] { 0, 100, 131073, 600_000, 4_194_304, 5_000_000 }.Select(n => pool.Rent(n).Length));

        byte[] first = pool.Rent(4 << 20);
        // One 4 MiB buffer is out from the list above and first is another, so this is the third
        // loan of that size. The pool logs exactly one miss among the three and still hands out an
        // array of full length.
        byte[] third = pool.Rent(4 << 20);
        Assert.Equal(4 << 20, third.Length);
        Assert.Empty(log.Errors());
        Assert.Single(log.Contents(FileSystemConst.LogTag), line => line.Contains("Rent from buffer pool failed, size: 4194304, force create new buffer..", StringComparison.Ordinal));

        first[0] = 7;
        pool.Return(first, clearArray: true);
        // The bucket was empty, so the array just returned is the one lent next, and its first
        // byte is 0 again because the return asked for clearing.
        Assert.Same(first, pool.Rent(4 << 20));
        Assert.Equal(0, first[0]);
        byte[] odd = new byte[1000];
        // 1000 is not a bucket length, so the array is dropped; keeping it would let a later
        // renter receive less than the bucket promises.
        pool.Return(odd);
        Assert.NotSame(odd, pool.Rent(1000));
        Assert.Same(BufferPool.Shared, BufferPool.Shared);
    }
}
