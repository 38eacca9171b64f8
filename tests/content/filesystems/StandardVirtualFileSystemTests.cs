/*
 * Runs the directory-backed file system against a real folder on disk, then checks how a manager
 * picks the file system for a mount. xUnit builds a new instance for each test case, so the
 * constructor lays out a fresh workspace and opens _fs on its root folder before the test body
 * runs. Tests that need another mount state open their own file system or manager beside it.
 */
using nLoom.Core.FileSystems;
using nLoom.Core.FileSystems.Standard;

namespace nLoom.Core.Content.Tests.FileSystems;

public sealed class StandardVirtualFileSystemTests : IDisposable
{
    private readonly Workspace _work = new();
    private readonly StandardVirtualFileSystem _fs = new();

    public StandardVirtualFileSystemTests()
    {
        // The nested d/c shows that listed names are relative to the mount and keep their
        // subfolder.
        _work.Directory("root", ("a", TestData.Random(1234)), ("b", "b"u8.ToArray()), ("d/c", "c"u8.ToArray()));
        // Both files written next lie beside the mount. The folder rootless begins with the text
        // "root", so a confinement check by bare string prefix would let ../rootless/x through.
        _work.Write("secret", "outside"u8.ToArray());
        _work.Write("rootless/x", "sibling"u8.ToArray());
        _fs.Open(_work["root"].Replace('/', '\\'));
    }

    public void Dispose() => _work.Dispose();

    [Fact]
    public void The_mount_is_a_directory_path_whose_files_are_listed_relative_to_it()
    {
        Assert.Equal(_work["root"] + "/", _fs.ToString());
        // root/a exists but is a file, so opening it fails just as the absent folder does.
        Assert.Throws<DirectoryNotFoundException>(() => new StandardVirtualFileSystem().Open(_work["root/a"]));
        Assert.Throws<DirectoryNotFoundException>(() => new StandardVirtualFileSystem().Open(_work["none"]));
        Assert.True(_fs.Exist("d/c"));
        Assert.False(_fs.Exist("d"));

        List<string> listed = _fs.List().Select(p => p.GetValue()).ToList();
        Assert.Equal(["a", "b", "d/c"], listed.Order(StringComparer.Ordinal));
        // Files of the top folder are listed before those of subfolders. The order of a and b is
        // left open, which is why the comparison above sorts first.
        Assert.Equal("d/c", listed[^1]);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("d/../../secret")]
    [InlineData("../rootless/x")]
    [InlineData("./a")]
    [InlineData("d//c")]
    [InlineData("/etc/hostname")]
    [InlineData("C:/x")]
    [InlineData("a\0")]
    public void A_name_that_could_leave_the_directory_names_nothing(string name)
    {
        Assert.False(ConfinedPath.IsValidName(name));
        Assert.False(_fs.Exist(name));
        Assert.Throws<ArgumentException>(() => _fs.GetStream(name));
        // The name is checked inside the call itself, so the exception comes at once and not
        // through the returned request.
        Assert.Throws<ArgumentException>(() => _fs.GetReadonlyStreamAsync(name));
    }

    [Fact]
    public void Only_existing_files_open_and_a_missing_one_is_never_created()
    {
        // OpenOrCreate would normally make the file; here the missing name still throws, and the
        // disk check below confirms nothing was made.
        Assert.Equal("File not found: /x", Assert.Throws<FileNotFoundException>(() => _fs.GetStream("x", FileMode.OpenOrCreate)).Message);
        Assert.Equal("File not found: /x", Assert.Throws<FileNotFoundException>(() => _fs.GetReadonlyStreamAsync("x")).Message);
        Assert.False(File.Exists(_work["root/x"]));
        Assert.Equal("file path cannot be empty. (Parameter 'filePath')", Assert.Throws<ArgumentException>(() => _fs.GetStream("")).Message);

        var opened = new List<(string, string, long, long)>();
        _fs.OnGetStream += (vfs, file, original, compressed) => opened.Add((vfs, file, original, compressed));
        using (IVirtualFileStream stream = _fs.GetStream("a"))
        {
            var platform = (Stream)stream;
            Assert.Equal((0L, 1234L, false), (stream.Position, stream.Length, platform.CanWrite));
            Assert.Throws<NotSupportedException>(() => stream.Write([1], 0, 1));
            Assert.Equal(TestData.Random(1234), stream.ReadAllBytes());
        }

        // One successful open raises one event, and a plain file reports its 1234 bytes as both
        // the original and the compressed size.
        Assert.Equal([(_work["root"] + "/", "a", 1234L, 1234L)], opened);
        Assert.Equal(TestData.Random(1234), File.ReadAllBytes(_work["root/a"]));
    }

    [Fact]
    public async Task A_request_loads_the_file_on_a_worker_and_one_disposed_early_keeps_nothing()
    {
        IReadonlyVirtualFileStreamRequest early = _fs.GetReadonlyStreamAsync("a");
        early.Dispose();
        using IReadonlyVirtualFileStreamRequest request = _fs.GetReadonlyStreamAsync("a");
        // The early request is polled only once the other answers false, so the loop ends when
        // both have nothing left to wait for.
        while (request.MoveNext() || early.MoveNext())
        {
            await Task.Delay(1);
        }

        Assert.True(request.IsDone);
        Assert.Null(early.Stream);
        Assert.Equal(0, request.Stream!.Position);
        Assert.Equal(TestData.Random(1234), request.Stream.ReadAllBytes());
    }

    [Fact]
    public void A_file_system_mounts_by_its_extension_through_the_manager()
    {
        var manager = new FileSystemManager();
        manager.Create();
        Assert.IsType<StandardVirtualFileSystem>(manager.AddFileSystem(_work["root"]));
        // Closing the new package releases it before the manager opens the same path.
        nLoom.Core.FileSystems.Package.PackageVirtualFileSystem.CreatePackage(_work["p.vpk"]).Close();
        Directory.CreateDirectory(_work["q.VPK"]);
        Assert.IsType<nLoom.Core.FileSystems.Package.PackageVirtualFileSystem>(manager.AddFileSystem(_work["p.vpk"]));
        Assert.IsType<StandardVirtualFileSystem>(manager.AddFileSystem(_work["q.VPK"]));
        // The lower-case extension selects the package route, so the failure is a missing file,
        // not a missing directory. It also mounts nothing, leaving three mounts from four calls.
        Assert.Throws<FileNotFoundException>(() => manager.AddFileSystem(_work["missing.vpk"]));
        Assert.Equal(3, CountMounted(manager));
        Assert.Equal("b", manager.ReadAllText("b"));
        manager.Destroy();
    }

    private static int CountMounted(FileSystemManager manager)
    {
        int count = 0;
        using IEnumerator<IVirtualFileSystem> mounted = manager.GetEnumerator();
        while (mounted.MoveNext())
        {
            count++;
        }

        return count;
    }
}
