/*
 * Checks the byte layout of a built package and how a mounted one behaves: mount order, concurrent
 * reads, access rules and events. Packages are built from workspace folders with
 * PackageVirtualFileOperator, then inspected as raw bytes through the PackageImage helpers or
 * opened as a PackageVirtualFileSystem. The concurrency test runs the same reads against three
 * kinds of mount, and afterwards verifies that the caller still owns a working stream.
 */
using nLoom.Core.FileSystems;
using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.FileSystems.Package;
using static nLoom.Core.Content.Tests.FileSystems.PackageImage;

namespace nLoom.Core.Content.Tests.FileSystems;

public sealed class PackageTests : IDisposable
{
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    private static FileSystemManager Manager()
    {
        // A manager needs Create before file systems are added; the test that uses it calls
        // Destroy at the end.
        var manager = new FileSystemManager();
        manager.Create();
        return manager;
    }

    [Fact]
    public void A_built_package_has_the_fixed_layout_and_reads_behind_a_directory_mounted_first()
    {
        byte[] x = TestData.Text(20000);
        byte[] y = TestData.Random(5000);
        string source = _work.Directory("source", ("a/x.bin", x), ("y.bin", y));
        string output = _work["out.vpk"];

        PackageVirtualFileOperator.CreatePackage(source, output, force: false, progress: null);

        byte[] image = File.ReadAllBytes(output);
        Assert.Equal(new byte[] { 0x6B, 0x69, 0x76, 0x6E, 0x65, 0x74, 0x00, 0x00 }, image[..8]);
        // Header fields by byte offset: 8 is the version, 16 the length of the whole file and 40
        // the place where blocks begin, directly after the 80-byte header.
        Assert.Equal(2, Get(image, 8));
        Assert.Equal(image.Length, Get(image, 16));
        Assert.Equal(80, Get(image, 40));
        // Two files and the file list make three entries.
        Assert.Equal(3, EntryCount(image));
        // The directory file system lists a directory's files before its subdirectories.
        PackageBlockInfo random = Entry(image, 0), text = Entry(image, 1), list = Entry(image, 2);
        // y.bin comes first and keeps its 5000 bytes, so a/x.bin starts at 80 + 5000 = 5080. The
        // flags differ by 0x100, the LZMA bit, which is set for the text and not for the random
        // data.
        Assert.Equal((0x1001, 80, 5000, 5000), (random.Flags, random.Offset, random.OriginalSize, random.CompressedSize));
        Assert.Equal((0x1101, 80 + 5000, 20000), (text.Flags, text.Offset, text.OriginalSize));
        Assert.True(text.CompressedSize < 20000);
        Assert.Equal(PackageVirtualFileOperator.DefaultEncryptKey, text.EncryptKey);
        // The list follows the last file directly and has key 0, while the files carry the default
        // key.
        Assert.Equal((0L, text.Offset + text.CompressedSize), (list.EncryptKey, list.Offset));
        // Compared straight from the image, so the list is stored neither compressed nor
        // encrypted. Its names follow the order of the entries, which is how a name finds its
        // block.
        Assert.Equal(FileList("y.bin", "a/x.bin"), image.AsSpan((int)list.Offset, (int)list.OriginalSize).ToArray());

        byte[] newer = TestData.Random(64, seed: 9);
        FileSystemManager manager = Manager();
        // Mounted before the package, so its y.bin hides the packaged one. a/x.bin is missing here
        // and therefore comes from the package.
        manager.AddFileSystem(_work.Directory("updates", ("y.bin", newer)));
        var package = (PackageVirtualFileSystem)manager.AddFileSystem(output);
        Assert.Equal(newer, manager.ReadAllBytes("y.bin"));
        Assert.Equal(x, manager.ReadAllBytes("a/x.bin"));
        // Asking the package itself bypasses the manager's search order and still gives the old
        // y.bin.
        Assert.Equal(y, ReadAndClose(package.GetStream("y.bin")));
        Assert.Equal(["y.bin", "a/x.bin"], package.List().Select(p => p.GetValue()));
        // The list has an entry in the table but is not visible as a file.
        Assert.False(package.Exist(PackageFileSystemConst.FileListFileName));
        manager.Destroy();
    }

    /// <summary>
    /// Eight threads read every file at once, by stream, by whole-file read and by request: from a shared file
    /// stream (positioned reads on its file), a shared memory stream (copies in turns under the package lock) and
    /// the package's path (a handle per read). The caller's stream still reads from where it stood afterwards.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    [InlineData("path")]
    public async Task Eight_threads_reading_a_mounted_package_at_once_get_its_bytes(string mount)
    {
        // Sizes run from 1 byte (i = 0) to 690,000 (i = 23), random and text mixed, with i as the
        // seed so that bytes from the wrong file would be noticed.
        var files = Enumerable.Range(0, 24).Select(i => ("f" + i + ".bin", i % 3 == 0 ? TestData.Random(1000 * i + 1, i) : TestData.Text(30000 * i, i))).ToArray();
        string source = _work.Directory("source", files);
        string output = _work["shared.vpk"];
        PackageVirtualFileOperator.CreatePackage(source, output, BlockFlags.BlockEncryptXor, 0x1234_5678_9ABC_DEF0, BlockFlags.BlockCompressLZ4, force: false, null);

        // Also the reference for the check at the end. In the "path" case shared is a memory
        // stream that the package never receives, so the closing checks on it pass regardless.
        byte[] image = File.ReadAllBytes(output);
        using Stream shared = mount == "file" ? new FileStream(output, FileMode.Open, FileAccess.Read) : new MemoryStream(image, writable: false);
        var package = new PackageVirtualFileSystem();
        if (mount == "path")
        {
            package.Open(output);
        }
        else
        {
            package.Open(shared, leaveOpen: true);
            Assert.Equal("(Streaming)", package.ToString());
        }

        Task[] readers = Enumerable.Range(0, 8).Select(t => Task.Run(async () =>
        {
            for (int round = 0; round < 3; round++)
            {
                // Each thread starts at a different file: t = 2 reads f2 to f23, then f0 and f1.
                // Neighbouring threads thus work on different blocks at the same moment.
                foreach ((string name, byte[] bytes) in files.Skip(t).Concat(files.Take(t)))
                {
                    // The sum mixes the three ways of reading within a round and gives each thread
                    // every way once in three rounds: thread 1 starts with the whole-file read,
                    // then uses a request, then a stream.
                    if ((round + t) % 3 == 0)
                    {
                        using IVirtualFileStream stream = package.GetStream(name);
                        Assert.Equal(bytes, stream.ReadAllBytes());
                    }
                    else if ((round + t) % 3 == 1)
                    {
                        Assert.Equal(bytes, package.ReadAllBytes(name));
                    }
                    else
                    {
                        using IReadonlyVirtualFileStreamRequest request = package.GetReadonlyStreamAsync(name);
                        while (request.MoveNext())
                        {
                            await Task.Yield();
                        }

                        Assert.Equal(bytes, request.Stream!.ReadAllBytes());
                    }
                }
            }
        })).ToArray();
        // Awaiting the readers rethrows a failed assertion from any of them, and it must come
        // before Close so that no read is under way when the package shuts.
        await Task.WhenAll(readers);
        package.Close();
        Assert.True(shared.CanRead, "a stream opened with leaveOpen stays open");
        // No fixed position is expected. Whatever the stream reports must match the bytes that it
        // then delivers, up to the end of the image.
        long at = shared.Position;
        byte[] rest = new byte[image.Length - at];
        shared.ReadExactly(rest);
        Assert.Equal(image[(int)at..], rest);
    }

    [Fact]
    public void Streams_are_read_only_in_the_package_and_report_their_sizes()
    {
        string output = _work["one.vpk"];
        PackageVirtualFileOperator.CreatePackage(_work.Directory("source", ("a.txt", TestData.Text(3000))), output, false, null);
        var package = new PackageVirtualFileSystem();
        package.Open(output);
        var opened = new List<(string, string, long, long)>();
        var blocks = new List<string>();
        package.OnGetStream += (vfs, file, original, compressed) => opened.Add((vfs, file, original, compressed));
        package.OnGetBlock += (vfs, file) => blocks.Add(file);

        // The texts are compared exactly, including the two blanks after 'FileMode.Open'.
        Assert.Equal("Only 'FileMode.Open'  is supported in package virtual file system.",
            Assert.Throws<FileSystemNotSupportedException>(() => package.GetStream("a.txt", FileMode.Create)).Message);
        Assert.Equal("Only 'FileAccess.Read' is supported in package virtual file system.",
            Assert.Throws<FileSystemNotSupportedException>(() => package.GetStream("a.txt", FileMode.Open, FileAccess.Write)).Message);
        Assert.Equal("b.txt", Assert.Throws<PackageFileSystemFileNotFoundException>(() => package.GetStream("b.txt")).Message);
        Assert.Throws<PackageFileSystemFileNotFoundException>(() => package.GetBlockInfo("b.txt"));
        // One event for two failed lookups: OnGetBlock fires even though the file does not exist,
        // but not for both calls, and the refused modes raise none.
        Assert.Equal(["b.txt"], blocks);

        // Fetched after the check above, because a further lookup could add to the recorded
        // blocks.
        PackageBlockInfo block = package.GetBlockInfo("a.txt");
        using (IVirtualFileStream stream = package.GetStream("a.txt"))
        {
            Assert.Equal(3000, stream.Length);
        }

        // A single entry means that the failed GetStream calls raised no event. The reported sizes
        // are the original and the stored one.
        Assert.Equal([(output, "a.txt", 3000L, block.CompressedSize)], opened);
        Assert.Equal(output, package.PackageFilePath.GetValue());
        package.Close();
        Assert.Throws<FileSystemNotOpenedException>(() => package.Exist("a.txt"));
    }
}
