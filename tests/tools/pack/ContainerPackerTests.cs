/*
 * Packs small folders into a container and reads them back, to check which files go in, under what
 * names, and when a pack is refused. The tests build their sources with Folder under a temporary
 * root, call ContainerPacker.Pack and, where a container is expected, go through Expand and Read
 * to compare the text. xUnit makes a new instance for each test, so no test sees another's files.
 */
using nLoom.Core.Compress.BlockBasedCompression;
using nLoom.Core.FileSystems.Package;

namespace Quarn.Tools.Pack.Tests;

public sealed class ContainerPackerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pack-tests-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Writes the files below _root/name and returns that folder. A path may hold subfolders, as
    /// levels/a.level does, so the parent is created first; creating one that exists does nothing.
    /// </summary>
    private string Folder(string name, params (string Path, string Text)[] files)
    {
        string dir = Path.Combine(_root, name);
        foreach ((string path, string text) in files)
        {
            string file = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }

        return dir;
    }

    /// <summary>Expands a container the way the start-up decompressor does and opens the package in it.</summary>
    private PackageVirtualFileSystem Expand(string container)
    {
        string package = container + ".expanded.vpk";
        // Both streams end with this block, so the output is flushed and closed before the package
        // is opened by its path.
        using (FileStream input = File.OpenRead(container))
        using (var output = new FileStream(package, FileMode.Create, FileAccess.ReadWrite))
        {
            var engine = new SingleThreadBlockBasedCompression();
            engine.Create();
            engine.Decompress(input, output);
            engine.Destroy();
        }

        var vpk = new PackageVirtualFileSystem();
        // The caller closes the returned file system, before Dispose deletes the folder its
        // package lies in.
        vpk.Open(package);
        return vpk;
    }

    private static string Read(PackageVirtualFileSystem vpk, string name)
    {
        using nLoom.Core.FileSystems.IVirtualFileStream stream = vpk.GetStream(name);
        return stream.ReadAllText();
    }

    [Fact]
    public void Every_file_of_every_source_comes_back_from_the_expanded_package_under_its_prefix()
    {
        // The text of b.txt is one and a half times BlockSize, so it cannot fit in a single block
        // and has to be joined again on expanding.
        string built = Folder("built", ("levels/a.level", "level a"), ("b.txt", new string('b', 3 * ContainerPacker.BlockSize / 2)));
        string settings = Folder("settings", ("layers.json", "{\"layers\":[]}"));
        string container = Path.Combine(_root, "out", "content.vpk");

        IReadOnlyList<string> names = ContainerPacker.Pack([new PackSource(built, ""), new PackSource(settings, "settings/")], container);

        // The names are expected in the order of their package paths: levels/a.level is given
        // before b.txt but listed after it.
        Assert.Equal(["b.txt", "levels/a.level", "settings/layers.json"], names);
        Assert.False(File.Exists(container + ".package"));
        Assert.False(File.Exists(container + ".partial"));
        PackageVirtualFileSystem vpk = Expand(container);
        Assert.Equal("level a", Read(vpk, "levels/a.level"));
        Assert.Equal(new string('b', 3 * ContainerPacker.BlockSize / 2), Read(vpk, "b.txt"));
        Assert.Equal("{\"layers\":[]}", Read(vpk, "settings/layers.json"));
        vpk.Close();
    }

    [Fact]
    public void Packing_again_replaces_the_container()
    {
        string container = Path.Combine(_root, "c.vpk");
        ContainerPacker.Pack([new PackSource(Folder("one", ("x.txt", "old")), "")], container);
        ContainerPacker.Pack([new PackSource(Folder("two", ("x.txt", "new")), "")], container);

        PackageVirtualFileSystem vpk = Expand(container);
        Assert.Equal("new", Read(vpk, "x.txt"));
        vpk.Close();
    }

    [Fact]
    public void A_missing_folder_or_a_name_given_twice_is_refused_before_anything_is_written()
    {
        string container = Path.Combine(_root, "c.vpk");
        Assert.Throws<DirectoryNotFoundException>(() => ContainerPacker.Pack([new PackSource(Path.Combine(_root, "none"), "")], container));

        string a = Folder("a", ("settings/x.json", "1"));
        string b = Folder("b", ("x.json", "2"));
        // Neither folder repeats a name by itself. The clash comes from the prefixes: "" +
        // settings/x.json and settings/ + x.json give the same package path.
        var e = Assert.Throws<InvalidDataException>(() => ContainerPacker.Pack([new PackSource(a, ""), new PackSource(b, "settings/")], container));
        Assert.Contains("settings/x.json", e.Message);
        // Covers both refusals, as they share the container path.
        Assert.False(File.Exists(container));
    }
}
