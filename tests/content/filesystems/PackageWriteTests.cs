/*
 * Exercises changes to packages: adding files, deleting them, flushing, and closing with changes
 * pending. Built writes the three Files into a new package, and Opened reopens it from disk, so
 * results are judged by what was really written and not by what an instance remembers. A package
 * takes new files between CreatePackage and its first flush; afterwards it accepts deletions.
 * Close writes pending changes itself, which several tests rely on. The later tests repeat the
 * rewrite on a package held in a MemoryStream.
 */
using nLoom.Core.FileSystems;
using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.FileSystems.Package;
using ProcessState = nLoom.Core.FileSystems.Package.PackageVirtualFileOperator.ProcessState;

using static nLoom.Core.Content.Tests.FileSystems.PackageImage;

namespace nLoom.Core.Content.Tests.FileSystems;

public sealed class PackageWriteTests : IDisposable
{
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    /// <summary>
    /// Block order follows this array, and tests refer to files by index: Files[1] is b/c.bin and
    /// Files[2] is d.txt.
    /// </summary>
    private static readonly (string Name, byte[] Bytes)[] Files =
    [
        ("a.txt", TestData.Text(4000, 1)),
        ("b/c.bin", TestData.Random(300, 2)),
        ("d.txt", TestData.Text(900, 3)),
    ];

    /// <summary>A package of <see cref="Files"/> written with one flush.</summary>
    private string Built(string name = "p.vpk", long compressType = BlockFlags.BlockCompressZLIB)
    {
        string path = _work[name];
        PackageVirtualFileSystem package = PackageVirtualFileSystem.CreatePackage(path);
        // The adds only queue files; the single Flush after the loop writes them together, which
        // gives the gapless layout that the first test measures.
        foreach ((string file, byte[] bytes) in Files)
        {
            package.AddStream(file, new MemoryStream(bytes), BlockFlags.BlockEncryptXor, 77, compressType);
        }

        package.Flush();
        package.Close();
        return path;
    }

    private static PackageVirtualFileSystem Opened(string path)
    {
        var package = new PackageVirtualFileSystem();
        package.Open(path);
        return package;
    }

    [Fact]
    public void One_flush_lays_the_blocks_out_back_to_back_with_the_table_after_them()
    {
        string path = Built();
        PackageVirtualFileSystem package = Opened(path);

        // Blocks start right after the 80-byte header. The running sum adds each stored size, so a
        // gap or an overlap shows at the next file.
        long offset = 80;
        foreach ((string file, byte[] bytes) in Files)
        {
            PackageBlockInfo block = package.GetBlockInfo(file);
            // 77 is the key passed by Built, so the entry must record it unchanged.
            Assert.Equal((offset, bytes.Length, 77L), (block.Offset, block.OriginalSize, block.EncryptKey));
            offset += block.CompressedSize;
            Assert.Equal(bytes, ReadAndClose(package.GetStream(file)));
        }

        // The file list follows the files, then the table of four entries ends the file.
        PackageHeader header = package.Header;
        Assert.Equal(4, package.BlockCount);
        // Strictly greater, since the file list lies between the last file and the table.
        Assert.True(header.BlockTableOffset > offset);
        // BlockSize spans everything from the header to the table, file list included. Four
        // entries of 40 bytes give 160.
        Assert.Equal((80L + header.BlockSize, 160L), (header.BlockTableOffset, header.BlockTableSize));
        Assert.Equal(new FileInfo(path).Length, header.TotalSize);
        Assert.Equal(header.BlockTableOffset + 160, header.TotalSize);
        Assert.Equal(Files.Select(f => f.Name), package.List().Select(p => p.GetValue()));
    }

    [Fact]
    public void A_deleted_file_stays_hidden_after_reopening_and_a_clean_flush_drops_only_a_deleted_tail()
    {
        string path = Built();
        PackageVirtualFileSystem package = Opened(path);
        package.DeleteFile("b/c.bin");
        package.DeleteFile("not/there");
        // The deletion shows at once, before anything is written, and deleting an unknown name
        // just before it did not throw.
        Assert.False(package.Exist("b/c.bin"));
        package.Close();

        package = Opened(path);
        // No Flush was called, so it was Close that saved the deletion.
        Assert.False(package.Exist("b/c.bin"));
        Assert.Equal(["a.txt", "d.txt"], package.List().Select(p => p.GetValue()));
        // d.txt lies behind the deleted block, and must still be found at its recorded place.
        Assert.Equal(Files[2].Bytes, ReadAndClose(package.GetStream("d.txt")));
        // The deleted entry keeps its place (and its bytes): a clean flush would have to move d.txt down.
        package.DeleteFile("a.txt");
        // A clean flush can cut off deleted blocks at the end but does not move live ones. The
        // refusal leaves the package usable, as the ordinary flush after it shows.
        Assert.Throws<FileSystemNotSupportedException>(() => package.Flush(clean: true));
        package.Flush();
        package.DeleteFile("d.txt");
        package.Flush(clean: true);
        package.Close();

        package = Opened(path);
        Assert.Empty(package.List());
        // Header, blocks and 40 bytes per table entry account for the whole file, so the cut-off
        // tail is really gone from disk.
        Assert.Equal(80 + package.Header.BlockSize + (40L * package.BlockCount), new FileInfo(path).Length);
    }

    [Fact]
    public void A_flush_that_fails_part_way_leaves_the_old_package_byte_identical()
    {
        string path = Built();
        byte[] before = File.ReadAllBytes(path);
        // A pending deletion gives the flush something to write, so an untouched file afterwards
        // is not simply the result of nothing to do.
        PackageVirtualFileSystem package = Opened(path);
        package.DeleteFile("a.txt");
        var states = new List<ProcessState>();
        package.OnProgress += (state, current, total) =>
        {
            states.Add(state);
            // The first block-data report does not carry 1, so this throws on the second one, when
            // the header has been written and block writing has begun. The handler runs inside
            // Flush, so its exception acts like a disk error.
            if (state == ProcessState.WritingBlockData && current == 1)
            {
                throw new IOException("disk full");
            }
        };

        Assert.Equal("disk full", Assert.Throws<IOException>(() => package.Flush()).Message);
        Assert.Equal([ProcessState.WritingHeader, ProcessState.WritingHeader, ProcessState.WritingBlockData, ProcessState.WritingBlockData], states);
        Assert.Equal(before, File.ReadAllBytes(path));
        // No temporary file may remain next to the package.
        Assert.Equal(["p.vpk"], _work.Files());
        // The failure does not undo the deletion in memory: a.txt stays hidden although the file
        // on disk still holds it, and the remaining files are read from the old package.
        Assert.False(package.Exist("a.txt"));
        Assert.True(package.Exist("d.txt"));
        Assert.Equal(Files[2].Bytes, ReadAndClose(package.GetStream("d.txt")));
    }

    [Fact]
    public void Files_can_only_be_added_to_a_new_package_before_its_first_flush()
    {
        string path = Built();
        PackageVirtualFileSystem opened = Opened(path);
        // A package opened from disk takes no new files, even if nothing in it has changed.
        Assert.Throws<FileSystemNotSupportedException>(() => opened.AddStream("e.txt", new MemoryStream([1])));

        PackageVirtualFileSystem created = PackageVirtualFileSystem.CreatePackage(_work["new.vpk"]);
        created.AddStream("x", new MemoryStream([1]));
        Assert.Equal("x already exist.", Assert.Throws<FileAlreadyExistException>(() => created.AddStream("x", new MemoryStream([2]))).Message);
        // Deleting a file that was only queued frees its name, so the same name can be added
        // again.
        created.DeleteFile("x");
        created.AddStream("x", new MemoryStream([3]));
        // Bad names and unknown encrypt types (the 1 in the next call) are refused when adding and
        // not at the flush, so the queue still holds just x.
        Assert.Throws<ArgumentException>(() => created.AddStream("../y", new MemoryStream([3])));
        Assert.Throws<ArgumentOutOfRangeException>(() => created.AddStream("y", new MemoryStream([3]), 1, 0, 0));
        created.Flush();
        Assert.Throws<FileSystemNotSupportedException>(() => created.AddStream("y", new MemoryStream([4])));
        // The content is 3, from the second add; the deleted first version with 1 must not come
        // back.
        Assert.Equal(new byte[] { 3 }, ReadAndClose(created.GetStream("x")));
        created.Close();

        // Creating never overwrites: an existing path is refused, whatever it contains.
        Assert.Equal(_work["new.vpk"] + " already exist.",
            Assert.Throws<FileAlreadyExistException>(() => PackageVirtualFileSystem.CreatePackage(_work["new.vpk"])).Message);
    }

    [Fact]
    public void A_created_package_closed_without_files_is_a_valid_empty_package()
    {
        PackageVirtualFileSystem.CreatePackage(_work["empty.vpk"]).Close();

        PackageVirtualFileSystem package = Opened(_work["empty.vpk"]);
        Assert.Empty(package.List());
        // 80 bytes of header plus one 40-byte entry for the file list, which is empty and takes no
        // block space.
        Assert.Equal(120, new FileInfo(_work["empty.vpk"]).Length);
    }

    [Fact]
    public void A_read_only_package_refuses_changes_but_closes_silently()
    {
        string path = Built();
        var package = new ReadOnlyPackage();
        package.Open(path);
        // Opening still works; it is the changing calls that are refused. The two closes
        // afterwards must not throw, so Close may not attempt a write on a read-only package.
        Assert.Equal("File system is readonly.", Assert.Throws<FileSystemNotSupportedException>(() => package.DeleteFile("a.txt")).Message);
        Assert.Throws<FileSystemNotSupportedException>(() => package.AddStream("z", new MemoryStream()));
        package.Close();
        package.Close();
    }

    [Fact]
    public void A_package_held_as_a_stream_is_rewritten_in_it()
    {
        var memory = new MemoryStream();
        // Written into an empty MemoryStream because one built over an array cannot grow. Writing
        // leaves the position at the end, so Open must not depend on where the stream stands.
        memory.Write(File.ReadAllBytes(Built()));
        var package = new PackageVirtualFileSystem();
        package.Open(memory, leaveOpen: true);
        package.DeleteFile("a.txt");
        package.Close();

        var reopened = new PackageVirtualFileSystem();
        // Reopened from a copy of the bytes, so nothing cached by the first package can hide a bad
        // rewrite.
        reopened.Open(new MemoryStream(memory.ToArray()));
        Assert.Equal(["b/c.bin", "d.txt"], reopened.List().Select(p => p.GetValue()));
        Assert.Equal(Files[1].Bytes, ReadAndClose(reopened.GetStream("b/c.bin")));
    }

    [Fact]
    public void A_flush_moves_the_bytes_a_plain_block_is_read_from_whatever_its_stored_size_field_says()
    {
        // A plain block is read as its original size; this entry's compressed-size field claims less.
        byte[] a = TestData.Text(100, 4), b = TestData.Text(50, 5);
        // The entry for a claims 60 stored bytes while 100 are there and 100 are read.
        byte[] image = PackageImage.Build(("a", new PackageImage.Block(a, CompressedSize: 60)), ("b", new PackageImage.Block(b)));
        var memory = new MemoryStream();
        memory.Write(image);
        var package = new PackageVirtualFileSystem();
        package.Open(memory, leaveOpen: true);
        // Confirms that the file reads in full before the flush, so a loss found later must come
        // from the rewrite.
        Assert.Equal(a, ReadAndClose(package.GetStream("a")));

        package.DeleteFile("b");
        package.Flush();
        package.Close();

        var reopened = new PackageVirtualFileSystem();
        reopened.Open(new MemoryStream(memory.ToArray()));
        Assert.Equal(["a"], reopened.List().Select(p => p.GetValue()));
        // Had the flush copied the claimed 60 bytes, the last 40 would be missing here.
        Assert.Equal(a, ReadAndClose(reopened.GetStream("a")));
        // The rewrite also corrects the field, from 60 to the 100 bytes really stored.
        Assert.Equal(100, reopened.GetBlockInfo("a").CompressedSize);
    }

    private sealed class ReadOnlyPackage : PackageVirtualFileSystem
    {
        /// <summary>
        /// Set in the constructor, so the package is read-only from before Open onwards.
        /// </summary>
        public ReadOnlyPackage() => ReadOnly = true;
    }
}
