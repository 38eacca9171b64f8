/*
 * Checks which source wins when the same file name exists in several places, and which packages
 * the file manager mounts, skips or refuses. Tests first lay out shipped packages, persistent
 * files and switches through the rig, then call CreateFiles, which does the mounting, and finally
 * read files back. The text in a file names its source, so the content read tells where it was
 * found. Mount decisions that leave no trace in the content are checked through captured log
 * lines.
 */
using Game.Files;
using nLoom.Core.FileSystems;
using nLoom.Core.FileSystems.Package;
using nLoom.Core.Loggers;
using Quarn.Testing;

namespace Game.Tests.Files;

[Collection(ShellCollection.Name)]
public sealed class FileManagerTests(ShellFixture fixture) : IDisposable
{
    private readonly ShellRig _rig = new(fixture);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Lists the names in the order given, which matters because later entries take precedence. The
    /// checksum is empty and the size 0, and packages listed this way still mount.
    /// </summary>
    private static string Manifest(params string[] names) =>
        "{\"assetsVersion\":\"1.0.0\",\"assets\":[" + string.Join(",", names.Select(n => "{\"fileName\":\"" + n + "\",\"md5\":\"\",\"size\":0}")) + "]}";

    /// <summary>
    /// Writes the package and adds its name to the settings' list. It has to run before CreateFiles
    /// to have an effect on mounting.
    /// </summary>
    private void Ship(string name, params (string, string)[] files)
    {
        ShellRig.Package(fixture.StreamingAssets + "/" + name, files);
        _rig.Settings.vpkFiles!.Add(name);
    }

    [Fact]
    public void A_hotfix_file_beats_the_shipped_package_and_the_later_patch_entry_beats_the_earlier()
    {
        // Each file name settles one contest: a.txt hotfix against shipped, b.txt p2 against p1
        // and shipped, only1.txt a package that is not the last, and c.txt the fallback to the
        // shipped package.
        Ship("main.vpk", ("a.txt", "shipped"), ("b.txt", "shipped"), ("c.txt", "shipped"));
        _rig.Persistent("hotfix/a.txt", "hotfix");
        _rig.Persistent("hotfix/manifest.json", Manifest("p1.vpk", "p2.vpk"));
        ShellRig.Package(_rig.Persistent("hotfix/p1.vpk"), ("b.txt", "p1"), ("only1.txt", "p1"));
        ShellRig.Package(_rig.Persistent("hotfix/p2.vpk"), ("b.txt", "p2"));

        // Opened before CreateFiles, as the messages checked below are written while mounting, and
        // at Debug level so that lower levels are kept too.
        using var log = new LogCapture(LogLevelDef.Debug);
        FileManager files = _rig.CreateFiles();

        Assert.Equal("hotfix", files.ReadAllText("a.txt"));
        Assert.Equal("p2", files.ReadAllText("b.txt"));
        Assert.Equal("p1", files.ReadAllText("only1.txt"));
        Assert.Equal("shipped", files.ReadAllText("c.txt"));
        Assert.Equal("", files.ReadAllText("nowhere.txt"));
        Assert.Null(files.ReadAllBytes("nowhere.txt"));
        // Lookup order: hotfix directory, p2, p1, streaming assets, main.vpk, root directory.
        var order = new List<string>();
        // Walks the mounted systems in lookup order. Packages are named by their file, while
        // directories are all written as "dir" and are told apart only by their position.
        using (IEnumerator<IVirtualFileSystem> each = files.GetFileSystemManager().GetEnumerator())
        {
            while (each.MoveNext()) order.Add(each.Current is IPackageVirtualFileSystem p ? Path.GetFileName((string)p.PackageFilePath) : "dir");
        }
        Assert.Equal(["dir", "p2.vpk", "p1.vpk", "dir", "main.vpk", "dir"], order);
        Assert.True(log.Contains("Patch VPK loaded: " + _rig.Persistent("hotfix/p2.vpk")));
        Assert.True(log.Contains("Persistent completed package directory does not exist, skipped."));
    }

    [Fact]
    public void The_completed_package_replaces_the_shipped_packages()
    {
        Ship("main.vpk", ("a.txt", "shipped"));
        _rig.Config.enableCompletedExternalVpk = true;
        _rig.Persistent("completed/completed.json", Manifest("c1.vpk"));
        ShellRig.Package(_rig.Persistent("completed/c1.vpk"), ("c.txt", "completed"));

        using var log = new LogCapture(LogLevelDef.Debug);
        FileManager files = _rig.CreateFiles();

        // Empty text shows that main.vpk is not even a fallback once the completed package is
        // used. The two missing log lines show that neither the decompress nor the shipped branch
        // was taken.
        Assert.Equal("", files.ReadAllText("a.txt"));
        Assert.Equal("completed", files.ReadAllText("c.txt"));
        Assert.False(log.Contains("Decompress mode"));
        Assert.False(log.Contains("StreamingAssets VPK"));
    }

    [Fact]
    public void Decompress_mode_takes_the_shipped_packages_from_the_decompressed_folder_only()
    {
        Ship("main.vpk", ("a.txt", "shipped"));
        Ship("other.vpk", ("o.txt", "shipped"));
        // Only other.vpk has a decompressed copy. The absent main.vpk must not be taken from the
        // shipped folder, so a.txt reads as empty while o.txt comes from the copy.
        ShellRig.Package(_rig.Persistent("decompressed/other.vpk"), ("o.txt", "decompressed"));
        _rig.Config.enableDecompress = true;

        using var log = new LogCapture(LogLevelDef.Debug);
        FileManager files = _rig.CreateFiles();

        Assert.Equal("", files.ReadAllText("a.txt"));
        Assert.Equal("decompressed", files.ReadAllText("o.txt"));
        Assert.Equal(VpkLoadState.NotExist, files.TryAddVpkToFileSystem(_rig.Persistent("decompressed/main.vpk")));
        Assert.True(log.Contains("Decompress mode enabled, load vpks from persistent directory."));
        Assert.True(log.Contains("StreamingAssets VPK does not exist, skip: " + _rig.Persistent("decompressed/main.vpk")));
    }

    /// <summary>
    /// An empty file and an empty list are treated alike. The package p1.vpk lies in the directory
    /// but is not listed, so b.txt stays unfound: the manifest decides, not the folder's contents.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"assets\":[]}")]
    public void An_empty_patch_manifest_mounts_the_hotfix_directory_alone(string manifest)
    {
        _rig.Persistent("hotfix/manifest.json", manifest);
        _rig.Persistent("hotfix/a.txt", "hotfix");
        ShellRig.Package(_rig.Persistent("hotfix/p1.vpk"), ("b.txt", "p1"));

        FileManager files = _rig.CreateFiles();

        Assert.Equal("hotfix", files.ReadAllText("a.txt"));
        Assert.Equal("", files.ReadAllText("b.txt"));
    }

    [Theory]
    [InlineData("../evil.vpk")]
    [InlineData("/evil.vpk")]
    [InlineData("sub/../../evil.vpk")]
    public void A_patch_entry_that_leaves_the_hotfix_directory_is_refused(string name)
    {
        // The package really exists one level above the hotfix directory, where "../evil.vpk"
        // leads. In "sub/../../evil.vpk" the first step up only cancels "sub" and the second
        // leaves the directory, so looking at the start of the name is not enough.
        ShellRig.Package(_rig.Persistent("evil.vpk"), ("a.txt", "evil"));
        // The good package comes after the refused one, so reading g.txt proves that a refusal
        // skips one entry and does not end the mounting.
        _rig.Persistent("hotfix/manifest.json", Manifest(name, "good.vpk"));
        ShellRig.Package(_rig.Persistent("hotfix/good.vpk"), ("g.txt", "good"));

        using var log = new LogCapture(LogLevelDef.Debug);
        FileManager files = _rig.CreateFiles();

        Assert.Equal("", files.ReadAllText("a.txt"));
        Assert.Equal("good", files.ReadAllText("g.txt"));
        Assert.Contains(log.Errors("Game"), e => e.EndsWith("Package refused, its name leaves the directory: " + name, StringComparison.Ordinal));
    }

    [Fact]
    public void A_patch_entry_that_is_a_loose_file_fails_alone_and_the_other_packages_still_mount()
    {
        // The patch manifest lists every downloaded file, loose ones served from the directory among them.
        _rig.Persistent("hotfix/manifest.json", Manifest("p1.vpk", "loose.txt"));
        _rig.Persistent("hotfix/loose.txt", "loose");
        ShellRig.Package(_rig.Persistent("hotfix/p1.vpk"), ("b.txt", "p1"));

        using var log = new LogCapture(LogLevelDef.Debug);
        FileManager files = _rig.CreateFiles();

        Assert.Equal("p1", files.ReadAllText("b.txt"));
        Assert.Equal("loose", files.ReadAllText("loose.txt"));
        // The loose file is logged as a failed package, yet it is still readable, since the
        // mounted hotfix directory serves it.
        Assert.Contains(log.Errors("Game"), e => e.EndsWith("Patch VPK load failed: " + _rig.Persistent("hotfix/loose.txt"), StringComparison.Ordinal));
        Assert.False(log.Contains("Persistent hotfix directory does not exist, skipped."));
    }

    [Fact]
    public void A_patch_manifest_that_is_no_json_ends_creation()
    {
        _rig.Persistent("hotfix/manifest.json", "{not json");
        // ThrowsAny also accepts derived types, which is needed because the JSON reader throws a
        // subclass of JsonException for malformed text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => _rig.CreateFiles());
    }

    [Fact]
    public void Stream_reports_are_written_only_while_enabled()
    {
        Ship("main.vpk", ("a.txt", "shipped"));
        FileManager files = _rig.CreateFiles();
        // Capturing starts after creation, so messages from mounting cannot upset the check for an
        // empty list.
        using var log = new LogCapture(LogLevelDef.Debug);

        files.ReadAllText("a.txt");
        Assert.Empty(log.Contents(LogTagDef.FileSystem));

        // The flag takes effect on the files already created. The same read now gives exactly one
        // line, and the 7 bytes are the length of the text "shipped".
        files.LogGetStreamEnabled = true;
        files.ReadAllText("a.txt");
        string line = Assert.Single(log.Contents(LogTagDef.FileSystem));
        Assert.Contains("Get stream requested: a.txt, vpk file: ", line);
        Assert.Contains("originalSize: 7 bytes", line);
    }
}
