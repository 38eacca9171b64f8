/*
 * Checks how the engine-side file system manager treats the application's content root compared
 * with other folders. Paths under the root mount as the SA file systems, while the rest go to the
 * base manager's types. Each test starts an engine host on the fixture's shared folders, creates
 * its own manager and destroys it at the end. Whole-file reads complete only as the host steps
 * frames, so the last test pumps the host until its requests are done.
 */
using nLoom.Core.FileSystems;
using nLoom.Core.FileSystems.Exceptions;
using nLoom.Core.FileSystems.Package;
using nLoom.Core.FileSystems.Runa.StreamingAssets;
using nLoom.Core.FileSystems.Standard;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using FileSystemManager = nLoom.Core.FileSystems.Runa.FileSystemManager;

namespace nLoom.Core.Runa.Tests;

[Collection(ContentRootCollection.Name)]
public sealed class ApplicationPackageTests(ContentRootFixture fixture) : IDisposable
{
    /// <summary>
    /// The host starts while the instance is being constructed, so the engine's paths are set
    /// before a test body reads ContentRoot.Path.
    /// </summary>
    private readonly EngineTestHost _host = fixture.Start();

    public void Dispose() => _host.Dispose();

    private static FileSystemManager Manager()
    {
        var manager = new FileSystemManager();
        manager.Create();
        return manager;
    }

    /// <summary>
    /// Copies the mounts in enumeration order, so a test can count them or take one by index.
    /// </summary>
    private static List<IVirtualFileSystem> Mounted(FileSystemManager manager)
    {
        var mounted = new List<IVirtualFileSystem>();
        using IEnumerator<IVirtualFileSystem> enumerator = manager.GetEnumerator();
        while (enumerator.MoveNext())
        {
            mounted.Add(enumerator.Current);
        }

        return mounted;
    }

    [Fact]
    public void The_content_root_mounts_with_an_empty_working_directory_and_its_package_read_only()
    {
        FileSystemManager manager = Manager();
        string root = ContentRoot.Path;

        var directory = Assert.IsType<SAStandardVirtualFileSystem>(manager.AddFileSystem(root));
        Assert.Equal(root + "/", directory.ToString());
        Assert.True(directory.Exist("Lua/main.lua"));
        Assert.False(directory.Exist("Lua"));
        // Create with write access would empty an ordinary file. Here the shipped bytes still read
        // back in full, so the requested mode and access have no such effect on the content root.
        using (IVirtualFileStream stream = directory.GetStream("Lua/main.lua", FileMode.Create, FileAccess.Write))
        {
            Assert.Equal(ContentRootFixture.Main, stream.ReadAllBytes());
        }

        Assert.Throws<FileNotFoundException>(() => directory.GetStream("missing.lua"));
        // The content root can be asked for a known name but not enumerated; both forms of List
        // throw.
        Assert.Throws<FileSystemNotSupportedException>(() => directory.List());
        Assert.Throws<FileSystemNotSupportedException>(() => directory.List(new List<VFSPath>()));

        // Under the content root the upper-case extension still selects a package, which the base
        // manager would not do.
        var package = Assert.IsType<SAPackageVirtualFileSystem>(manager.AddFileSystem(root + "/Main.VPK"));
        Assert.True(package.ReadOnly);
        Assert.Equal(root + "/Main.VPK", package.PackageFilePath.GetValue());
        Assert.Equal("File system is readonly.", Assert.Throws<FileSystemNotSupportedException>(() => package.DeleteFile("Lua/main.lua")).Message);
        // Only the package holds this file, so the lookup passes the directory mounted first and
        // goes on to the next mount.
        Assert.Equal(ContentRootFixture.Config, manager.ReadAllBytes("Config/game.json"));
        // The directory was mounted first, so it serves the path both hold.
        Assert.Equal("print('main')", manager.ReadAllText("Lua/main.lua"));

        var sub = new SAStandardVirtualFileSystem();
        sub.Open(root + "\\sub");
        Assert.Equal(root + "/sub/", sub.ToString());
        Assert.True(sub.Exist("x.txt"));
        // The target exists in the content root, so this false shows that a mount on sub does not
        // reach its parent.
        Assert.False(sub.Exist("../Lua/main.lua"));
        Assert.Throws<ArgumentException>(() => sub.GetStream("../Lua/main.lua"));
        manager.Destroy();
    }

    [Fact]
    public void Paths_outside_the_content_root_go_to_the_base_manager_which_the_contract_always_reaches()
    {
        FileSystemManager manager = Manager();
        string root = ContentRoot.Path;

        // x.VPK exists, but outside the content root the case-sensitive extension test fails, so
        // it is opened as a directory, and a file is not one.
        Assert.Throws<DirectoryNotFoundException>(() => manager.AddFileSystem(fixture.PersistentPath + "/x.VPK"));
        // The folder name starts with "StreamingAssets", so a plain prefix comparison would
        // wrongly count it as part of the content root.
        Assert.IsType<StandardVirtualFileSystem>(manager.AddFileSystem(fixture.DataPath + "/StreamingAssetsOld"));
        IVirtualFileSystem persistent = manager.AddFileSystem(fixture.PersistentPath + "/y.vpk");
        Assert.Equal(typeof(PackageVirtualFileSystem), persistent.GetType());
        // Through the base type or the contract the base operation runs, whose ".vpk" test counts case.
        Assert.Throws<DirectoryNotFoundException>(() => ((IFileSystemManager)manager).AddFileSystem(root + "/Main.VPK"));
        Assert.Throws<DirectoryNotFoundException>(() => ((FileSystems.FileSystemManager)manager).AddFileSystem(root + "/Main.VPK"));
        // The three failed calls above left no mount behind; only the old folder and y.vpk count.
        Assert.Equal(2, Mounted(manager).Count);

        // The package file is there, so it is its location that gets refused. The relative "Lua"
        // below is refused too, though the content root has a folder of that name.
        Assert.Equal("Input argument must be streaming-assets path.",
            Assert.Throws<ArgumentException>(() => new SAPackageVirtualFileSystem().Open(fixture.PersistentPath + "/x.VPK")).Message);
        Assert.Equal("Input argument must be streaming-assets path.",
            Assert.Throws<ArgumentException>(() => new SAStandardVirtualFileSystem().Open("Lua")).Message);
        Assert.Throws<DirectoryNotFoundException>(() => manager.AddFileSystem(root + "/nothing"));
        Assert.Equal(2, Mounted(manager).Count);
        Assert.Equal("old", manager.ReadAllText("old.txt"));
        manager.Destroy();
    }

    [Fact]
    public void A_read_of_the_whole_file_finishes_on_a_later_frame_and_one_the_platform_cannot_deliver_fails()
    {
        FileSystemManager manager = Manager();
        manager.AddFileSystem(ContentRoot.Path);

        using IReadonlyVirtualFileStreamRequest request = manager.GetReadonlyStreamAsync("Lua/main.lua")!;
        // Even a small file is not ready on return; the frames stepped by Until let the read
        // finish.
        Assert.False(request.IsDone);
        Assert.True(_host.Until(() => request.IsDone));
        Assert.Equal((0L, ContentRootFixture.Main.Length), (request.Stream!.Position, (int)request.Stream.Length));
        Assert.Equal(ContentRootFixture.Main, request.Stream.ReadAllBytes());

        using var log = new LogCapture();
        // The first mount is asked directly, so the missing name reaches the content root's own
        // read.
        IVirtualFileSystem root = Mounted(manager)[0];
        using IReadonlyVirtualFileStreamRequest missing = root.GetReadonlyStreamAsync("Lua/missing.lua");
        // A file that cannot be read still gives a request. It ends as done with a null stream and
        // one logged error, so callers must check Stream and not rely on IsDone alone.
        Assert.True(_host.Until(() => missing.IsDone));
        Assert.False(missing.MoveNext());
        Assert.Null(missing.Stream);
        Assert.Single(log.Errors("VirtualFileSystem"), line => line.Contains("Error occurred while reading file: ", StringComparison.Ordinal));

        // Disposed before its read ended: the read is released, and every poll answers done without a stream.
        IReadonlyVirtualFileStreamRequest dropped = root.GetReadonlyStreamAsync("Lua/main.lua");
        dropped.Dispose();
        Assert.True(dropped.IsDone);
        Assert.False(dropped.MoveNext());
        Assert.Null(dropped.Stream);
        manager.Destroy();
    }
}
