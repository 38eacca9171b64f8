/*
 * Covers the bundler's small helpers: path conversion, log level filtering, object pools and the
 * text form of an unused loader. Pure path helpers run as table rows, while those that depend on
 * the engine's folders need a running Content. The pools and the logger keep static state, so the
 * pool test uses element types of its own and the log test starts from the level that Content
 * sets.
 */
using System.Text;
using nLoom.Bundler.Base.Pools;
using nLoom.Bundler.Loaders;
using nLoom.Bundler.Logs;
using nLoom.Bundler.Utils;
using RunaEngine;

namespace nLoom.Bundler.Tests;

[Collection(BundlerCollection.Name)]
public class UtilityTests
{
    /// <summary>
    /// Each row holds the computed text first and the expected text second. Separators are
    /// converted one for one, so a doubled backslash becomes a doubled slash, and a rooted second
    /// part replaces the first in Combine. HashPath puts the first two character pairs in front as
    /// folders, f48e86… becoming f4/8e/f48e86…, and a path in other casing hashes differently.
    /// </summary>
    public static TheoryData<string, string> Paths => new()
    {
        { PathUtility.NormalizePath("a\\b/c\\\\d"), "a/b/c//d" },
        { PathUtility.Combine("bundles/", "x.ab"), "bundles/x.ab" },
        { PathUtility.Combine("bundles", "x.ab"), "bundles/x.ab" },
        { PathUtility.Combine("", "x.ab"), "x.ab" },
        { PathUtility.Combine("bundles", "/abs/x.ab"), "/abs/x.ab" },
        { PathUtility.Combine(["a\\b"]), "a/b" },
        { PathUtility.Combine(["a", "b", "c.ab"]), "a/b/c.ab" },
        { PathUtility.Combine((string[]?)null), "" },
        { PathUtility.GetAssetName("Assets/UI/Icon.png"), "Icon" },
        { PathUtility.GetBundleName("Assets\\UI\\Icon.PNG"), "assets/ui/icon" },
        { PathUtility.GetBundleName("Assets/UI/Big Icon.png"), "assets/ui/big icon" },
        { PathUtility.RelativeProjectPathToRelativeDataPath("Assets/UI/Icon.png"), "UI/Icon.png" },
        { PathUtility.RelativeDataPathToRelativeProjectPath("UI/Icon.png"), "Assets/UI/Icon.png" },
        { PathUtility.RelativeProjectPathToRelativeResourcesPath("Assets/Resources/UI/Icon.png"), "UI/Icon.png" },
        { PathUtility.RelativeResourcesPathToRelativeProjectPath("UI/Icon.png"), "Assets/Resources/UI/Icon.png" },
        { PathUtility.RelativeDataPathToRelativeResourcesPath("Resources/UI/Icon.png"), "UI/Icon.png" },
        { PathUtility.RelativeResourcesPathToRelativeDataPath("UI/Icon.png"), "Resources/UI/Icon.png" },
        { PathUtility.HashPath("Assets/UI/Icon.png"), "f4/8e/f48e860697abb27d02c2d96e95efd33b" },
        { PathUtility.HashPath("assets/ui/icon.png"), "ac/0d/ac0d11394f630c0d00b702925af44590" },
        { PathUtility.HashPath(""), "d4/1d/d41d8cd98f00b204e9800998ecf8427e" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Path_helpers(string actual, string expected) => Assert.Equal(expected, actual);

    [Fact]
    public void Path_helpers_over_the_engine_folders()
    {
        using var content = new Content();
        string data = Application.DataPath;
        // Drops the last seven characters, the length of "/Assets".
        Assert.Equal(data[..^7], PathUtility.ProjectPath());
        Assert.Equal("UI/Icon.png", PathUtility.AbsolutePathToRelativeDataPath(data + "\\UI\\Icon.png"));
        Assert.Equal("Assets/UI/Icon.png", PathUtility.AbsolutePathToRelativeProjectPath(data + "/UI/Icon.png"));
        // The result keeps the "Assets" folder but is in lower case, unlike the other conversions
        // here.
        Assert.Equal("assets/ui/icon", PathUtility.NormalizeAssetBundlePath(data + "/UI/Icon"));
        Assert.Equal("UI/Icon.png", PathUtility.AbsolutePathToRelativeResourcesPath(data + "/Resources/UI/Icon.png"));
        Assert.Equal("b/x.ab", PathUtility.AbsolutePathToRelativeStreamingAssetsPath(Application.StreamingAssetsPath + "/b/x.ab"));
        Assert.Equal(data + "/UI/Icon.png", PathUtility.RelativeDataPathToAbsolutePath("UI/Icon.png"));
        Assert.Equal(data + "/UI/Icon.png", PathUtility.RelativeProjectPathToAbsolutePath("Assets/UI/Icon.png"));
        Assert.Equal(data + "/Resources/UI/Icon.png", PathUtility.RelativeResourcesPathToAbsolutePath("UI/Icon.png"));
        Assert.True(PathUtility.IsFileInPersistentDataPath(Application.PersistentDataPath + "/x.ab"));
        Assert.False(PathUtility.IsFileInPersistentDataPath(data + "/x.ab"));
    }

    [Fact]
    public void The_log_level_decides_which_lines_reach_the_console()
    {
        using var content = new Content();
        Assert.Equal(Logger.LogLevel.ERROR, Logger.Level);
        Logger.LogVerbose("v {0}", 1);
        Logger.LogInfo("i {0}", 2);
        Logger.LogError("e {0:0.00}", 3.5);
        Logger.SetLogLevel(Logger.LogLevel.VERBOSE);
        Logger.LogVerbose("v {0}", 4);
        // Comparing the full list shows that the first two lines were dropped for good: raising
        // the level later does not bring them back. "3.50" shows that format specifiers are
        // applied.
        Assert.Equal(["e 3.50", "v 4"], content.Log);
    }

    [Fact]
    public void Pools_hand_out_premade_objects_first_keep_a_returned_object_once_and_empty_it()
    {
        // The snapshot is taken before the first Get. A generic type has separate statics per type
        // argument, so the count of 128 holds as long as nothing else in the process has used the
        // DateTime pool.
        var premade = ListPool<DateTime>.Objects.ToHashSet();
        Assert.Equal(128, premade.Count);
        var taken = new List<List<DateTime>>();
        // One more than the 128 premade lists, so the last Get finds the pool empty and has to
        // create a list.
        for (int i = 0; i < 129; i++) taken.Add(ListPool<DateTime>.Get());
        Assert.All(taken.Take(128), l => Assert.Contains(l, premade));
        Assert.DoesNotContain(taken[128], premade);
        Assert.Equal(64, taken[0].Capacity);

        taken[0].Add(DateTime.MinValue);
        ListPool<DateTime>.Return(taken[0]);
        taken[0].Add(DateTime.MaxValue);
        // The same list comes back a second time with a new element in it. It is emptied again but
        // stored only once, since a list stored twice could be handed to two callers.
        ListPool<DateTime>.Return(taken[0]);
        Assert.Empty(taken[0]);
        Assert.Single(ListPool<DateTime>.Objects);

        StringBuilder builder = StringBuilderPool.Get();
        Assert.Equal((1024, 0), (builder.Capacity, builder.Length));
        builder.Append("text");
        StringBuilderPool.Return(builder);
        Assert.Equal(0, builder.Length);

        // The plain pool starts empty and keeps what comes back as it is.
        Assert.Empty(ObjectPool<Token>.Objects);
        Token token = ObjectPool<Token>.Get();
        token.Value = 7;
        ObjectPool<Token>.Return(token);
        ObjectPool<Token>.Return(token);
        Assert.Single(ObjectPool<Token>.Objects);
        // The 7 survives the round trip, so users of the plain pool must reset objects themselves.
        Assert.Equal(7, ObjectPool<Token>.Get().Value);
    }

    /// <summary>
    /// Being private to this class, it gives the test a pool that no other code can have filled.
    /// </summary>
    private sealed class Token
    {
        public int Value;
    }

    [Fact]
    public void A_fresh_loader_shows_no_indexes_and_the_zero_time()
    {
        // The loader texts in TextTests hide indexes and times behind # and T; the starting
        // values, -1 and zero, are pinned here.
        Assert.Equal("BundleLoaderSync: [path: , started: False, done: False, unloaded: False, refs: 0, create index: -1, loaded index: -1, loaded time: 00:00:00.0000]",
            new BundleLoaderSync().ToString());
    }
}
