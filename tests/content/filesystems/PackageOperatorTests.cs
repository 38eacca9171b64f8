/*
 * Builds packages from folders on disk and extracts them again through PackageVirtualFileOperator,
 * checking the resulting files, the progress reports and what a failed run leaves behind.
 * CreatePackage turns a folder into a .vpk inside the test's workspace, and ExtractPackage unpacks
 * that into a destination folder which must already exist. Source() supplies the same three-file
 * tree to several tests. Tree() reduces a folder to sorted names, so tests that care about
 * contents read the bytes as well.
 */
using nLoom.Core.FileSystems;
using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.FileSystems.Package;
using ProcessState = nLoom.Core.FileSystems.Package.PackageVirtualFileOperator.ProcessState;

namespace nLoom.Core.Content.Tests.FileSystems;

public sealed class PackageOperatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so names
    /// such as p.vpk and dest can be reused without one test meeting another's files.
    /// </summary>
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    private string Source() => _work.Directory("source", ("a/x.bin", TestData.Text(7000)), ("y.bin", TestData.Random(700)), ("a/b/z.txt", "z"u8.ToArray()));

    [Fact]
    public void A_package_extracts_to_the_tree_it_was_built_from_and_reports_each_file()
    {
        string source = Source();
        var built = new List<(ProcessState, float, float)>();
        PackageVirtualFileOperator.CreatePackage(source, _work["p.vpk"], false, (state, current, total) => built.Add((state, current, total)));
        // Progress counts from 1 here: with three source files the reports run 1, 2, 3 of 3, and
        // the last one has current equal to total.
        Assert.Equal([(ProcessState.CalculatingBlockInfo, 1f, 3f), (ProcessState.CalculatingBlockInfo, 2f, 3f), (ProcessState.CalculatingBlockInfo, 3f, 3f)],
            built.Where(p => p.Item1 == ProcessState.CalculatingBlockInfo));
        // Four writes for three files: the package also stores its own file list as a block.
        Assert.Equal(4, built.Count(p => p.Item1 == ProcessState.WritingBlockData));

        string dest = _work.Directory("dest");
        var extracted = new List<(string, float, float)>();
        PackageVirtualFileOperator.ExtractPackage(_work["p.vpk"], dest, false, (path, current, total) => extracted.Add((path, current, total)));
        // Extraction counts from 0, unlike the build: three files give 0, 1, 2 with a total of 3,
        // so current never reaches the total.
        Assert.Equal([0f, 1f, 2f], extracted.Select(e => e.Item2));
        Assert.All(extracted, e => Assert.Equal(3f, e.Item3));
        foreach ((string path, _, _) in extracted)
        {
            // The reported path is relative and fits both trees, so it can be joined to either
            // root.
            Assert.Equal(File.ReadAllBytes(Path.Combine(source, path)), File.ReadAllBytes(Path.Combine(dest, path)));
        }
    }

    [Fact]
    public void Extraction_without_force_stops_at_a_file_already_there_and_with_force_overwrites_it()
    {
        PackageVirtualFileOperator.CreatePackage(Source(), _work["p.vpk"], false, null);
        string dest = _work.Directory("dest", ("a/x.bin", "old"u8.ToArray()));

        Assert.Equal("a/x.bin already exist.",
            Assert.Throws<FileAlreadyExistException>(() => PackageVirtualFileOperator.ExtractPackage(_work["p.vpk"], dest, false, null)).Message);
        // Whatever the list's order, the files written before the refused one are gone again.
        Assert.Equal(["a/", "a/x.bin"], Tree(dest));
        // Tree sees names only; a file truncated before the refusal would pass it, so the old
        // content is compared too.
        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(_work["dest/a/x.bin"]));

        // The same destination is used again, so force also has to cope with what the refused run
        // left there.
        PackageVirtualFileOperator.ExtractPackage(_work["p.vpk"], dest, true, null);
        Assert.Equal(TestData.Text(7000), File.ReadAllBytes(_work["dest/a/x.bin"]));
        Assert.Equal(["a/", "a/b/", "a/b/z.txt", "a/x.bin", "y.bin"], Tree(dest));
        // Force covers existing files, not a missing destination: the root folder is not created
        // on demand.
        Assert.Throws<DirectoryNotFoundException>(() => PackageVirtualFileOperator.ExtractPackage(_work["p.vpk"], _work["missing"], true, null));
    }

    /// <summary>
    /// A package whose third file cannot be decoded (LZ4 flags over bytes that are no LZ4 frame), extracted with
    /// force over a destination holding one of its files: the failure leaves the destination exactly as before,
    /// the overwritten file back and the new folder gone.
    /// </summary>
    [Fact]
    public void A_failed_extraction_leaves_the_destination_as_it_was()
    {
        // The bad entry is named last, after one file that overwrites and one that needs two new
        // folders, so both kinds of change have to be undone if they were already made.
        byte[] image = PackageImage.Build(
            ("keep.txt", new PackageImage.Block("new"u8.ToArray())),
            ("made/deep/n.txt", new PackageImage.Block("n"u8.ToArray())),
            ("bad.bin", new PackageImage.Block(TestData.Random(64), BlockFlags.BlockExists | BlockFlags.BlockCompressLZ4, OriginalSize: 200)));
        string package = _work.Write("bad.vpk", image);
        string dest = _work.Directory("dest", ("keep.txt", "old"u8.ToArray()), ("other/o.txt", "o"u8.ToArray()));
        // Taken before the extraction: keep.txt, other/ and other/o.txt. A leftover made/ or a
        // temporary file would show up as an extra name.
        string[] before = Tree(dest);

        Assert.Throws<InvalidDataException>(() => PackageVirtualFileOperator.ExtractPackage(package, dest, true, null));
        Assert.Equal(before, Tree(dest));
        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(_work["dest/keep.txt"]));
    }

    /// <summary>Every folder (with a trailing '/') and file below <paramref name="root"/>, relative and sorted.</summary>
    private static string[] Tree(string root) =>
        Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(e => Path.GetRelativePath(root, e).Replace('\\', '/') + (Directory.Exists(e) ? "/" : string.Empty))
            .Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void An_empty_directory_builds_a_package_that_opens_empty()
    {
        PackageVirtualFileOperator.CreatePackage(_work.Directory("empty"), _work["e.vpk"], false, null);

        var package = new PackageVirtualFileSystem();
        package.Open(_work["e.vpk"]);
        // The package's own file list does not count as a file, so List() stays empty.
        Assert.Empty(package.List());
        string dest = _work.Directory("dest");
        PackageVirtualFileOperator.ExtractPackage(_work["e.vpk"], dest, false, null);
        // Extraction must not write the internal file list out either.
        Assert.Empty(Directory.GetFileSystemEntries(dest));
    }

    [Fact]
    public void An_existing_output_is_kept_without_force_and_a_failed_build_leaves_no_output()
    {
        string source = Source();
        string output = _work.Write("p.vpk", "keep"u8.ToArray());
        Assert.Throws<FileAlreadyExistException>(() => PackageVirtualFileOperator.CreatePackage(source, output, false, null));
        Assert.Equal("keep"u8.ToArray(), File.ReadAllBytes(output));

        var failure = new IOException("source vanished");
        // Assert.Same demands the very exception the callback threw, so the build may clean up but
        // must not wrap or replace it.
        Assert.Same(failure, Assert.Throws<IOException>(() => PackageVirtualFileOperator.CreatePackage(source, output, true, (state, current, _) =>
        {
            // Current 3 is the last of the three source files, so the build is aborted with its
            // calculating pass almost finished.
            if (state == ProcessState.CalculatingBlockInfo && current == 3)
            {
                throw failure;
            }
        })));
        // With force the earlier "keep" file is not restored: after a failed build nothing exists
        // at the output path.
        Assert.False(File.Exists(output));
        Assert.DoesNotContain(_work.Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        // A second build to the same path proves that the failed one left no open handle or
        // half-built file in the way.
        PackageVirtualFileOperator.CreatePackage(source, output, true, null);
        var package = new PackageVirtualFileSystem();
        package.Open(output);
        Assert.Equal(3, package.List().Count);
    }
}
