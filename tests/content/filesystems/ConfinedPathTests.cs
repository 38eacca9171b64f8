using nLoom.Core.FileSystems;

namespace nLoom.Core.Content.Tests.FileSystems;

public sealed class ConfinedPathTests : IDisposable
{
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    /// <summary>
    /// Where a path below "root" really leads once its links are followed: a folder or file linked out (absolutely,
    /// or relatively with ".." after the link) leaves the root, one linked within stays, and a loop of links is an error.
    /// </summary>
    [Fact]
    public void Links_are_followed_part_by_part_before_a_path_counts_as_below_its_root()
    {
        string root = _work.Directory("root", ("real/x.txt", [1]));
        _work.Directory("outside", ("y.txt", [2]));
        Directory.CreateSymbolicLink(root + "/out", _work["outside"]);
        Directory.CreateSymbolicLink(root + "/in", root + "/real");
        Directory.CreateSymbolicLink(root + "/real/up", "../../outside");
        File.CreateSymbolicLink(root + "/file", _work["outside/y.txt"]);
        File.CreateSymbolicLink(root + "/loop1", root + "/loop2");
        File.CreateSymbolicLink(root + "/loop2", root + "/loop1");
        string full = ConfinedPath.FullRoot(root);

        (string Name, bool Below)[] cases =
        [
            ("real/x.txt", true), ("real/new/z.txt", true), ("in/x.txt", true), ("in/new.txt", true),
            ("out/y.txt", false), ("out/new/z.txt", false), ("real/up/y.txt", false), ("in/up/new.txt", false), ("file", false),
        ];
        foreach ((string name, bool below) in cases)
        {
            Assert.True(below == ConfinedPath.StaysBelowThroughLinks(full, ConfinedPath.Resolve(full, name)!), name);
        }

        Assert.Equal(Path.GetFullPath(_work["outside/y.txt"]), ConfinedPath.RealPath(root + "/real/up/y.txt"));
        Assert.Throws<IOException>(() => ConfinedPath.RealPath(root + "/loop1/x"));
    }
}
