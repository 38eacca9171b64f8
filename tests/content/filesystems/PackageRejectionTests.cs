/*
 * Feeds damaged package images to a FileSystemManager and checks that each is refused with the
 * expected exception, without large allocations and without disturbing another mounted file
 * system. Cases pairs a name with an image factory, an exception type and a fragment of its
 * message. The theory writes the image to disk, mounts it after a good directory, reads from it in
 * two ways and then reads the good file again. A last test covers a header mismatch that is
 * tolerated.
 */
using nLoom.Core.Compress.Services;
using nLoom.Core.FileSystems;
using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.FileSystems.Package;
using static nLoom.Core.Content.Tests.FileSystems.PackageImage;

namespace nLoom.Core.Content.Tests.FileSystems;

/// <summary>Damaged or hostile packages: each is refused with a clear error, and the manager keeps serving.</summary>
public sealed class PackageRejectionTests : IDisposable
{
    /// <summary>
    /// The intact image that header cases start from. With replaces one header field by its byte
    /// offset: 8 holds the version, 16 the total size, 32 the table size and 40 the block offset.
    /// </summary>
    private static readonly byte[] Good = Build(("a.txt", new Block("alpha"u8.ToArray())), ("b.txt", new Block("beta"u8.ToArray())));

    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    private static byte[] Lzma(byte[] content) => Packed(CompressType.LZMA, content);

    /// <summary>
    /// Compresses with the library's own codec, so the stored bytes are valid and a case fails
    /// purely because of the size its entry announces. The service is created and destroyed in
    /// pairs.
    /// </summary>
    private static byte[] Packed(CompressType type, byte[] content)
    {
        var packed = new MemoryStream();
        ICompressService service = CompressService.CreateCompressService(type);
        service.Compress(new MemoryStream(content), packed);
        CompressService.DestroyCompressService(service);
        return packed.ToArray();
    }

    /// <summary>A 1000-byte package whose second file claims bytes up to 1100.</summary>
    private static byte[] PastTheEnd()
    {
        // The sizes add up to 1000: header 80, blocks 779 + 3, a list of two records of 4 + 5
        // bytes (18) and three table entries of 40 (120). b.txt starts at 80 + 779 = 859, and 859
        // + 241 = 1100.
        byte[] image = Build(("a.txt", new Block(new byte[779])), ("b.txt", new Block([1, 2, 3], OriginalSize: 241)));
        // The expected message quotes "got: 1000", so a change in the image layout is reported
        // here as a fixture error instead of as a confusing mismatch in the test.
        return image.Length == 1000 ? image : throw new InvalidOperationException("fixture is " + image.Length + " bytes");
    }

    /// <summary>
    /// Images are factories, run inside the test, so a fixture that throws fails its own case and
    /// not the listing of cases. A null message means that the text is not checked. In the
    /// truncated list the record announces a 5-byte name, but cutting two bytes leaves 3, hence "At
    /// least: 5, got: 3". The size cases announce one byte more or less than the content decodes
    /// to, such as 61 and 59 for 60, so both sides of the limit are covered.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, Type, string?> Cases => new()
    {
        { "version 1", () => With(Good, 8, 1), typeof(PackageFileSystemHeaderDataErrorException), "version 1" },
        { "table size 41", () => With(Good, 32, 41), typeof(PackageFileSystemHeaderDataErrorException), "table size 41" },
        { "block offset 79", () => With(Good, 40, 79), typeof(PackageFileSystemHeaderDataErrorException), "at 79" },
        { "shorter than a header", () => Good[..79], typeof(PackageFileSystemHeaderDataErrorException), "79 bytes" },
        { "truncated table", () => Good[..^20], typeof(PackageFileSystemBlockTableDataErrorException), "ends past" },
        { "table of no entry", () => With(With(Good, 32, 0), 16, 100), typeof(PackageFileSystemBlockTableDataErrorException), "no entry" },
        { "truncated list", () => Build(FileList("a.txt")[..^2], new Block([1])), typeof(PackageStreamDataErrorException), "At least: 5, got: 3" },
        { "list record of negative length", () => Build(BitConverter.GetBytes(-1), new Block([1])), typeof(PackageFileSystemFileListDataErrorException), "-1 bytes" },
        { "list naming ../evil", () => Build(("../evil", new Block([1]))), typeof(PackageFileSystemFileListDataErrorException), "../evil" },
        { "list naming a rooted path", () => Build(("/etc/x", new Block([1]))), typeof(PackageFileSystemFileListDataErrorException), "/etc/x" },
        { "list naming more files than the table", () => Build(FileList("a", "b"), new Block([1])), typeof(PackageFileSystemFileListDataErrorException), "names 2 files" },
        { "list naming a file twice", () => Build(("a", new Block([1])), ("a", new Block([2]))), typeof(ArgumentException), "a twice" },
        { "offset 40", () => Build(("a.txt", new Block([1], Offset: 40))), typeof(PackageBlockOffsetErrorException), "At least: 80, got: 40" },
        { "entry past a 1000-byte file's end", PastTheEnd, typeof(PackageStreamDataErrorException), "At least: 1100, got: 1000" },
        { "entry not stored", () => Build(("a.txt", new Block([1], Flags: 0))), typeof(PackageBlockDisposedException), null },
        { "flags 0x2001", () => Build(("a.txt", new Block([1, 2], Flags: 0x2001))), typeof(ArgumentOutOfRangeException), "type" },
        { "unknown codec", () => Build(("a.txt", new Block([1, 2], Flags: 0x901))), typeof(ArgumentOutOfRangeException), "type" },
        { "2 GiB announced over 100 stored bytes", () => Build(("a.txt", new Block(Lzma(TestData.Text(60)), Flags: 0x101, OriginalSize: int.MaxValue))),
            typeof(PackageStreamDataLengthMismatchException), "Got: 60, expected: 2147483647" },
        { "2^31 bytes announced", () => Build(("a.txt", new Block(Lzma(TestData.Text(60)), Flags: 0x101, OriginalSize: 1L << 31))),
            typeof(PackageBlockDataSizeTooLargeException), "Size too large: 2147483648" },
        { "decoded length short of the entry", () => Build(("a.txt", new Block(Lzma(TestData.Text(60)), Flags: 0x101, OriginalSize: 61))),
            typeof(PackageStreamDataLengthMismatchException), "Got: 60, expected: 61" },
        { "decoded length past the entry", () => Build(("a.txt", new Block(Lzma(TestData.Text(60)), Flags: 0x101, OriginalSize: 59))),
            typeof(InvalidDataException), null },
        { "LZ4 decoded past the entry", () => Build(("a.txt", new Block(Packed(CompressType.LZ4, TestData.Text(300_000)), Flags: 0x201, OriginalSize: 299_999))),
            typeof(InvalidDataException), "299999" },
        { "zlib decoded past the entry", () => Build(("a.txt", new Block(Packed(CompressType.Zlib, TestData.Text(60)), Flags: 0x401, OriginalSize: 59))),
            typeof(InvalidDataException), "59" },
        { "zstd decoded short of the entry", () => Build(("a.txt", new Block(Packed(CompressType.ZStd, TestData.Text(60)), Flags: 0x301, OriginalSize: 61))),
            typeof(PackageStreamDataLengthMismatchException), "Got: 60, expected: 61" },
    };

    /// <summary>Through the whole-file read (decoded straight into its array) and through a stream (decoded into a pooled buffer).</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_package_is_refused_and_the_manager_keeps_serving(string name, Func<byte[]> image, Type expected, string? message)
    {
        // Case names become file names, so blanks and slashes are replaced: "list naming ../evil"
        // turns into list_naming_.._evil.vpk and stays inside the workspace.
        string path = _work.Write(name.Replace(' ', '_').Replace('/', '_') + ".vpk", image());
        foreach (Func<FileSystemManager, string, object?> read in new Func<FileSystemManager, string, object?>[] { (m, p) => m.ReadAllBytes(p), (m, p) => m.ReadAllText(p) })
        {
            // Each way of reading gets a manager of its own, so the second pass mounts the damaged
            // file afresh and does not depend on the state left by the first.
            var manager = new FileSystemManager();
            manager.Create();
            manager.AddFileSystem(_work.Directory("good", ("ok.txt", "fine"u8.ToArray())));

            // The counter covers the current thread alone, which suits these synchronous calls.
            // The limit below, 8 << 20, is 8,388,608 bytes, far under the 2,147,483,647 that one
            // case announces.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Mounting and reading share one recorder because some damage stops the mount and some
            // can wait for a read. Both files are read since in the past-the-end case a.txt is
            // intact and b.txt is the bad one.
            Exception error = Record.Exception(() =>
            {
                manager.AddFileSystem(path);
                read(manager, "a.txt");
                read(manager, "b.txt");
            });
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.NotNull(error);
            // With exactMatch off a derived exception type passes too, so a case may name a base
            // type.
            Assert.IsType(expected, error, exactMatch: false);
            if (message != null)
            {
                Assert.Contains(message, error.Message, StringComparison.Ordinal);
            }

            // No buffer is ever sized from what an entry claims: memory follows the bytes really there.
            Assert.True(allocated < 8 << 20, name + " allocated " + allocated + " bytes");
            // The good directory was mounted before the damaged package, and the refusal must
            // neither remove it nor block it.
            Assert.Equal("fine", manager.ReadAllText("ok.txt"));
            manager.Destroy();
        }
    }

    [Fact]
    public void A_header_whose_total_size_disagrees_with_the_file_is_accepted()
    {
        // Offset 16 is the total size. Files are found through the block table, so a wrong total
        // alone does not stop the package from opening, and the last file still reads correctly.
        var package = new PackageVirtualFileSystem();
        package.Open(new MemoryStream(With(Good, 16, 99999)));
        Assert.Equal("beta"u8.ToArray(), ReadAndClose(package.GetStream("b.txt")));
    }
}
