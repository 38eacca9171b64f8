
/*
 * Drives the decompressor through first start, repeated start, new version, missing or damaged
 * input and a refused target directory. Each test ships containers and a version manifest, lists
 * the containers in the settings, then runs DecompressAsync on the rig and inspects the files,
 * marks and window calls left behind. The settings must be complete before the run, and a later
 * start is imitated by creating another Decompressor over the same directories.
 */
namespace Hotfix.Tests;

/// <summary>
/// The decompressor against containers written into the fixture's content root, each test under its own names
/// so that the shared content root never holds another test's packages.
/// </summary>
[Collection(HotfixCollection.Name)]
public sealed class DecompressorTests : IDisposable
{
    private readonly HotfixFixture _fixture;
    private readonly HotfixRig _rig;
    /// <summary>
    /// Eight hex digits, new for each test case, which go into the container names, the manifest
    /// name and the target directory.
    /// </summary>
    private readonly string _id = Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// Paths to delete in Dispose. A file shipped twice is listed twice, which does no harm because
    /// File.Delete ignores a missing file.
    /// </summary>
    private readonly List<string> _shipped = new();

    public DecompressorTests(HotfixFixture fixture)
    {
        _fixture = fixture;
        _rig = new HotfixRig(fixture);
        _rig.App.Config.enableDecompress = true;
        _rig.App.Settings.decompressPersistentDir = "decompress-" + _id;
        _rig.App.Settings.versionManifest = "version-" + _id + ".json";
        // Must follow the versionManifest setting, since ShipVersion takes the file name from it.
        ShipVersion("1.0.0", "1.0.0");
    }

    private string ExpandedDir => _fixture.PersistentPath + "/decompress-" + _id;

    private string Name(string n) => n + "-" + _id + ".vpk";

    /// <summary>
    /// Overwrites a file of the same name, which is how tests replace a container or raise the
    /// version.
    /// </summary>
    private void Ship(string name, byte[] content)
    {
        string path = _fixture.ContentRoot + "/" + name;
        File.WriteAllBytes(path, content);
        _shipped.Add(path);
    }

    private void ShipVersion(string engine, string assets) =>
        Ship(_rig.App.Settings.versionManifest!, System.Text.Encoding.UTF8.GetBytes($"{{\"engineVersion\":\"{engine}\",\"assetsVersion\":\"{assets}\",\"assets\":[]}}"));

    // A package (as the shipped containers hold) of one file, half random and half zeros.
    private static byte[] Payload(int seed, int length)
    {
        // The length is that of data.bin, not of the returned package. With 50,000 the first
        // 25,000 bytes are random, and the same seed gives the same bytes again.
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes.AsSpan(0, length / 2));
        string path = Path.Combine(Path.GetTempPath(), "payload-" + Guid.NewGuid().ToString("N") + ".vpk");
        try
        {
            // The package has to be disposed before the file is read back, so that its content is
            // complete and the file is closed.
            using (var package = nLoom.Core.FileSystems.Package.PackageVirtualFileSystem.CreatePackage(path))
            {
                package.AddStream("data.bin", new MemoryStream(bytes));
            }

            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private Decompressor Create() => new(_rig.App, new RecordingWindow());

    // Ships two containers, lists them and expands them once; returns their payloads.
    private (byte[] A, byte[] B) ShipTwoAndExpand()
    {
        byte[] a = Payload(1, 50_000), b = Payload(2, 20_000);
        Ship(Name("a"), HotfixRig.Container(a));
        Ship(Name("b"), HotfixRig.Container(b));
        _rig.App.Settings.vpkFiles = [Name("a"), Name("b")];
        Decompressor first = Create();
        _rig.Drive(first.DecompressAsync());
        first.Destroy();
        return (a, b);
    }


    [Fact]
    public void Expands_each_container_writes_the_version_copy_last_and_skips_the_next_start()
    {
        (byte[] a, byte[] b) = ShipTwoAndExpand();

        Assert.Equal(a, File.ReadAllBytes(ExpandedDir + "/" + Name("a")));
        Assert.Equal(b, File.ReadAllBytes(ExpandedDir + "/" + Name("b")));
        Assert.True(File.Exists(ExpandedDir + "/" + _rig.App.Settings.versionManifest));
        // The staging directory must be gone after a successful run.
        Assert.False(Directory.Exists(ExpandedDir + Decompressor.StagingSuffix));
        Assert.Equal([TraceReporter.DecompressBundleStart, TraceReporter.DecompressBundleFinished], _rig.Marks);

        // Same engine version, newer assets: no second expansion.
        ShipVersion("1.0.0", "1.0.9");
        _rig.Host.Step();
        Decompressor second = Create();
        // The expanded version copy still says assets 1.0.0 while 1.0.9 is shipped, so only the
        // engine version may decide.
        Assert.True(second.IsDecompressedAlready());
        _rig.Drive(second.DecompressAsync());
        second.Destroy();
        // Both marks come from the first expansion; the skipped run adds none.
        Assert.Equal(2, _rig.Marks.Count);

        // A new engine version expands again.
        ShipVersion("1.1.0", "1.0.9");
        Decompressor third = Create();
        Assert.False(third.IsDecompressedAlready());
        third.Destroy();
    }

    [Fact]
    public void A_missing_second_package_writes_nothing()
    {
        Ship(Name("a"), HotfixRig.Container(Payload(1, 1000)));
        // The first container is valid, so the missing second one has to be noticed before the
        // first is written to the target.
        _rig.App.Settings.vpkFiles = [Name("a"), Name("missing")];

        Decompressor decompressor = Create();
        FileNotFoundException e = Assert.Throws<FileNotFoundException>(() => _rig.Drive(decompressor.DecompressAsync()));
        decompressor.Destroy();

        Assert.Equal("VPK file does not exist in streaming asset: " + Name("missing"), e.Message);
        // GetFiles throws if the directory does not exist, so this also requires that the target
        // directory was created.
        Assert.Empty(Directory.GetFiles(ExpandedDir));
    }

    [Fact]
    public void A_corrupt_container_shows_the_failure_keeps_the_previous_expansion_and_retries_next_start()
    {
        byte[] a = Payload(1, 50_000);
        Ship(Name("a"), HotfixRig.Container(a));
        _rig.App.Settings.vpkFiles = [Name("a")];
        Decompressor first = Create();
        _rig.Drive(first.DecompressAsync());
        first.Destroy();

        // A new application version whose container is cut short.
        byte[] corrupt = HotfixRig.Container(Payload(3, 50_000));
        // Replaces the good container under the same name with the first half of another one.
        Ship(Name("a"), corrupt.AsSpan(0, corrupt.Length / 2).ToArray());
        // Without a new engine version the intact earlier expansion would count as current and the
        // corrupt container would not be opened.
        ShipVersion("2.0.0", "2.0.0");
        var window = new RecordingWindow();
        var second = new Decompressor(_rig.App, window);
        // Any exception type passes, but it must reach the caller in addition to the message shown
        // in the window.
        Assert.ThrowsAny<Exception>(() => _rig.Drive(second.DecompressAsync()));
        second.Destroy();

        Assert.Contains("Text:ID_DECOMPRESS_FAILED", window.Calls);
        Assert.Equal(a, File.ReadAllBytes(ExpandedDir + "/" + Name("a")));
        Decompressor third = Create();
        // A failed run must not leave a version copy that matches 2.0.0, or the next start would
        // skip the expansion.
        Assert.False(third.IsDecompressedAlready());
        third.Destroy();
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("missing")]
    public void A_damaged_expanded_package_is_expanded_again_at_the_next_start(string damage)
    {
        (byte[] a, byte[] b) = ShipTwoAndExpand();

        string expanded = ExpandedDir + "/" + Name("b");
        if (damage == "missing") File.Delete(expanded);
        else File.WriteAllBytes(expanded, b.AsSpan(0, b.Length / 2).ToArray());

        Decompressor second = Create();
        // This check stays true although package b is damaged, so DecompressAsync has to find the
        // damage itself and not rely on the version alone.
        Assert.True(second.IsDecompressedAlready());
        _rig.Drive(second.DecompressAsync());
        second.Destroy();

        Assert.Equal(a, File.ReadAllBytes(ExpandedDir + "/" + Name("a")));
        Assert.Equal(b, File.ReadAllBytes(expanded));
        // Two runs with a start and a finish mark each make 4; a skipped second run would leave 2.
        Assert.Equal(4, _rig.Marks.Count(m => m is TraceReporter.DecompressBundleStart or TraceReporter.DecompressBundleFinished));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(".")]
    public void A_decompress_directory_that_names_the_persistent_data_directory_is_refused_before_anything_is_deleted(string? dir)
    {
        Ship(Name("a"), HotfixRig.Container(Payload(1, 1000)));
        _rig.App.Settings.vpkFiles = [Name("a")];
        // Replaces the directory set by the constructor. Both null and "." lead to the
        // persistent-data directory itself, where clearing the target would delete unrelated data.
        _rig.App.Settings.decompressPersistentDir = dir;
        string kept = _fixture.PersistentPath + "/kept-" + _id + ".txt";
        File.WriteAllText(kept, "kept");

        Decompressor decompressor = Create();
        Assert.Throws<InvalidDataException>(() => _rig.Drive(decompressor.DecompressAsync()));
        decompressor.Destroy();

        // The unrelated file proves that the refusal comes before any clearing, and the next check
        // that nothing was expanded into the root.
        Assert.True(File.Exists(kept));
        Assert.False(File.Exists(_fixture.PersistentPath + "/" + Name("a")));
        File.Delete(kept);
    }

    [Fact]
    public void Progress_is_weighted_by_the_shipped_sizes()
    {
        var sizes = new Dictionary<int, long> { [0] = 100, [1] = 300 };
        // Package 0 is finished and package 1 is a quarter done: (100 + 300 * 1/4) / 400 = 0.4375.
        // Counting packages equally would give 0.625.
        Assert.Equal(0.4375f, Decompressor.Progress(1, 2, 1, 4, sizes));
        // A total of 0 must give 0 and not the NaN of a division by zero.
        Assert.Equal(0f, Decompressor.Progress(0, 2, 0, 0, sizes));
    }

    public void Dispose()
    {
        _rig.Dispose();
        foreach (string path in _shipped) File.Delete(path);
        if (Directory.Exists(ExpandedDir)) Directory.Delete(ExpandedDir, recursive: true);
        // A failed expansion may leave this directory behind; the check is needed because
        // Directory.Delete throws on a missing one.
        if (Directory.Exists(ExpandedDir + Decompressor.StagingSuffix)) Directory.Delete(ExpandedDir + Decompressor.StagingSuffix, recursive: true);
    }
}
