/*
 * Pins down how VFSPath behaves as a text value: separators are normalised to forward slashes,
 * while dots and doubled slashes stay as written. Most path operations are rows of one table,
 * which Apply runs by name and turns into text so that results and failures compare alike.
 * Equality, null handling and in-place change need typed values, so they have tests of their own.
 */
using nLoom.Core.FileSystems;

namespace nLoom.Core.Content.Tests.FileSystems;

public class VFSPathTests
{
    /// <summary>A path, an operation on it and its result as text; a failure shows as "Type: message".</summary>
    public static TheoryData<string, string, string> Rows() => new()
    {
        { @"a\b\c.txt", "text", "a/b/c.txt" },
        { "a/./b", "text", "a/./b" },
        { "a//b/../c/", "text", "a//b/../c/" },
        { "", "+ x", "/x" },
        { "a/b", "+ c.txt", "a/b/c.txt" },
        { "a/b/", "+ c.txt", "a/b/c.txt" },
        { "a", "+ /c", "a//c" },
        { "a", @"+ b\c", "a/b/c" },
        { "/data/app/base", "SkipParent 1", "/data/app" },
        { "base", "SkipParent 1", "base" },
        { "a/b/c/d", "SkipParent 2", "a/b" },
        { "a/b/", "SkipParent 1", "a/b" },
        { "a/b", "SkipParent 5", "a" },
        { "a/b/c", "SkipParent 0", "a/b/c" },
        { "assets/ui/main.bundle", "SkipBase 1", "ui/main.bundle" },
        { "a/b/c", "SkipBase 2", "c" },
        { "a/b", "SkipBase 5", "b" },
        { "base", "SkipBase 1", "base" },
        { "pack/data.vpk", "GetExtension", ".vpk" },
        { "x/a.b.vpk", "GetExtension", ".vpk" },
        { "pack/data", "GetExtension", "" },
        { "pack/data.", "GetExtension", "" },
        { "pack.d/data", "GetExtension", "" },
        { "pack/data.vpk", "GetFileName", "data.vpk" },
        { "data.vpk", "GetFileName", "data.vpk" },
        { "pack/sub/data.vpk", "GetDirectoryName", "pack/sub" },
        { "data.vpk", "GetDirectoryName", "" },
        { "/x", "IsAbsolute", "True" },
        { "C:/x", "IsAbsolute", "True" },
        { "C:x", "IsAbsolute", "False" },
        { "x/y", "IsAbsolute", "False" },
        { "", "IsAbsolute", "False" },
        { "", "GetHash", "d41d8cd98f00b204e9800998ecf8427e" },
        { "abc", "GetHash", "900150983cd24fb0d6963f7d28e17f72" },
        { "root/dir/x.txt", "GetRelative root/", "dir/x.txt" },
        { "root/", "GetRelative root/", "" },
        { "other/root/x", "GetRelative root/", "PathNotRelativeException: source: other/root/x, target: root/" },
        { "Root/x", "GetRelative root/", "PathNotRelativeException: source: Root/x, target: root/" },
    };

    /// <summary>
    /// SkipParent drops segments from the end and SkipBase from the start, and both keep the last
    /// one left: "a/b" with SkipParent 5 gives "a", with SkipBase 5 gives "b". A trailing slash
    /// counts as an empty segment, so "a/b/" with SkipParent 1 only loses the slash.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Operations_treat_the_path_as_text(string path, string operation, string expected)
    {
        Assert.Equal(expected, Apply(new VFSPath(path), operation));
    }

    private static string Apply(VFSPath path, string operation)
    {
        // The limit of 2 keeps the argument whole after the first space: "GetRelative root/"
        // becomes "GetRelative" and "root/". An operation without an argument yields one part, so
        // its arm must not read parts[1].
        string[] parts = operation.Split(' ', 2);
        try
        {
            return parts[0] switch
            {
                "text" => path.GetValue(),
                "+" => path + parts[1],
                "SkipParent" => path.SkipParent(int.Parse(parts[1])),
                "SkipBase" => path.SkipBase(int.Parse(parts[1])),
                "GetExtension" => path.GetExtension(),
                "GetFileName" => path.GetFileName(),
                "GetDirectoryName" => path.GetDirectoryName(),
                "IsAbsolute" => path.IsAbsolute().ToString(),
                "GetHash" => path.GetHash(),
                "GetRelative" => path.GetRelative(parts[1]),
                _ => throw new ArgumentException(operation),
            };
        }
        catch (Exception e) when (e is not ArgumentException)
        {
            // A failure becomes text so a row can expect it, as the PathNotRelativeException rows
            // do. The filter lets ArgumentException escape, so a mistyped operation name fails the
            // test instead of being compared as a result.
            return e.GetType().Name + ": " + e.Message;
        }
    }

    [Fact]
    public void Equality_is_ordinal_over_the_normalised_text()
    {
        Assert.True(new VFSPath(@"a\b\c.txt") == new VFSPath("a/b/c.txt"));
        Assert.True(new VFSPath("A/b") != new VFSPath("a/b"));
        // Equal paths must hash alike, or the set at the end of this test would keep both
        // spellings.
        Assert.Equal(new VFSPath("a/b").GetHashCode(), new VFSPath(@"a\b").GetHashCode());
        Assert.True(new VFSPath("a/b").Equals("a/b"));
        Assert.False(new VFSPath("a/b").Equals(null));
        // Equals answers false for a foreign type, whereas CompareTo below throws for one.
        Assert.False(new VFSPath("1").Equals(1));
        // A null string converts to the empty path, the one place where null text is accepted.
        Assert.Equal(new VFSPath(""), (VFSPath)(string?)null);
        Assert.Equal(0, new VFSPath("a").CompareTo("a"));
        Assert.True(new VFSPath("a").CompareTo(new VFSPath("b")) < 0);
        Assert.Throws<NotSupportedException>(() => new VFSPath("a").CompareTo(1));
        // Null is refused here, unlike the usual .NET convention that any value sorts after null.
        Assert.Throws<NotSupportedException>(() => new VFSPath("a").CompareTo(null));

        var set = new HashSet<VFSPath> { @"x\y", "x/y" };
        Assert.Single(set);
    }

    [Fact]
    public void Null_text_is_refused_everywhere_but_the_implicit_conversion()
    {
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => new VFSPath(null!)).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => VFSPath.GetPath(null!)).ParamName);
        // The cast makes the null operand a string, so it is the joined text that gets refused,
        // under the same parameter name as the constructor's.
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => new VFSPath("a") + (string)null!).ParamName);
    }

    [Fact]
    public void Ensuring_a_directory_changes_that_instance_only()
    {
        VFSPath path = "a";
        // The call changes path itself and also returns the result, so both read "a/" afterwards.
        VFSPath returned = path.EnsureDirectoryPath();
        Assert.Equal("a/", path.GetValue());
        Assert.Equal("a/", returned.GetValue());
        // A second call finds the slash already there and adds none, so the value does not grow to
        // "a//".
        path.EnsureDirectoryPath();
        Assert.Equal("a/", path.GetValue());

        VFSPath dir = "d";
        // Joining supplies the missing separator in the result only; the left operand keeps its
        // text "d".
        VFSPath joined = dir + "f";
        Assert.Equal("d/f", joined.GetValue());
        Assert.Equal("d", dir.GetValue());
    }
}
