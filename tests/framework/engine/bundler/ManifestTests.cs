/*
 * Checks how a bundle manifest is read, written and validated. One group of tests converts between
 * the plain JSON form and the engine's form of parallel key and value lists and compares the
 * resulting tables as text. The other builds a loader over altered copies of the shared test
 * manifest and expects a refusal for paths that leave the content folders, for dependency cycles
 * and for chains that are too deep. Validation happens in the Bundler constructor, so a refused
 * manifest never yields a loader.
 */
using Newtonsoft.Json;
using nLoom.Bundler.Exception;
using RunaEngine;

namespace nLoom.Bundler.Tests;

[Collection(BundlerCollection.Name)]
public class ManifestTests
{
    /// <summary>
    /// The keys are deliberately out of order, b before a and ui before base, so that the sorting
    /// done by the stored form shows.
    /// </summary>
    private const string ShellForm = """
        {"assets": {"ui/b.png": {"bundle": "ui.ab"}, "ui/a.png": {"bundle": "ui.ab"}, "base/c.txt": {"bundle": "base.ab"}},
         "bundles": {"ui.ab": {"assets": ["ui/b.png", "ui/a.png"], "dependencies": ["base.ab"]},
                     "base.ab": {"assets": ["base/c.txt"], "dependencies": []}}}
        """;

    /// <summary>
    /// Sorts the table keys, so two manifests compare equal whatever order their entries were added
    /// in. The asset and dependency lists inside a bundle keep their order, so a change there does
    /// show.
    /// </summary>
    private static string Describe(BundlerManifest manifest) =>
        string.Join("; ", manifest.assets.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => a.Key + " in " + a.Value.bundle)) + " | " +
        string.Join("; ", manifest.bundles.OrderBy(b => b.Key, StringComparer.Ordinal)
            .Select(b => b.Key + " holds " + string.Join(",", b.Value.assets) + " needs " + string.Join(",", b.Value.dependencies)));

    [Fact]
    public void Both_json_forms_give_equal_tables_and_the_stored_form_lists_its_keys_sorted()
    {
        using var content = new Content();
        BundlerManifest shell = JsonConvert.DeserializeObject<BundlerManifest>(ShellForm)!;
        string stored = EngineJson.ToJson(shell);
        // Keys and values are matched by position, so sorting must move both: base/c.txt comes
        // first and its bundle base.ab is the first value.
        Assert.Contains("""{"assets":{"_keys":["base/c.txt","ui/a.png","ui/b.png"],"_values":[{"bundle":"base.ab"},{"bundle":"ui.ab"},{"bundle":"ui.ab"}]}""", stored);
        Assert.Contains("""{"_keys":["base.ab","ui.ab"]""", stored);
        BundlerManifest engine = EngineJson.FromJson<BundlerManifest>(stored);
        Assert.Equal("base/c.txt in base.ab; ui/a.png in ui.ab; ui/b.png in ui.ab | base.ab holds base/c.txt needs ; ui.ab holds ui/b.png,ui/a.png needs base.ab",
            Describe(engine));
        Assert.Equal(Describe(shell), Describe(engine));
        Assert.Equal(Describe(shell), Describe(new BundlerManifest { assets = new AssetsTable(shell.assets), bundles = new BundlesTable(shell.bundles) }));
        Assert.Equal(BundleModeType.Bundle, new Bundler(stored, new BundlerOptions()).ModeType);
    }

    [Fact]
    public void Reading_pairs_the_lists_up_to_the_shorter_one_and_a_repeated_key_raises()
    {
        // Two keys but one value: only the pair at position 0 is read, and "b" is dropped without
        // an error.
        BundlerManifest uneven = EngineJson.FromJson<BundlerManifest>("""{"assets":{"_keys":["a","b"],"_values":[{"bundle":"x"}]}}""");
        Assert.Equal(["a"], uneven.assets.Keys);
        Assert.Equal("x", uneven.assets["a"].bundle);
        Assert.Throws<ArgumentException>(() => EngineJson.FromJson<BundlerManifest>("""{"assets":{"_keys":["a","a"],"_values":[{"bundle":"x"},{"bundle":"y"}]}}"""));
    }

    /// <summary>
    /// The first text of a row is the label that the test's switch compares exactly; a label
    /// without a case would leave the manifest valid and fail the test. The second is only the
    /// start of the expected message, since the chain messages go on with a bundle name.
    /// </summary>
    public static TheoryData<string, string> RefusedManifests => new()
    {
        { "asset /etc/passwd", "Bundle manifest refused, asset \"/etc/passwd\": a content path must be relative and stay inside the content folders" },
        { "bundle of cube ../outside.ab", "Bundle manifest refused, bundle of asset Assets/Bundles/X/cube.prefab \"../outside.ab\": a content path must be relative and stay inside the content folders" },
        { "bundle C:/bundles/x.ab", "Bundle manifest refused, bundle \"C:/bundles/x.ab\": a content path must be relative and stay inside the content folders" },
        { "dependency of x up/../../y.ab", "Bundle manifest refused, dependency of bundle x.ab \"up/../../y.ab\": a content path must be relative and stay inside the content folders" },
        { "listed asset of z ..\\z.txt", "Bundle manifest refused, asset of bundle z.ab \"..\\z.txt\": a content path must be relative and stay inside the content folders" },
        { "z needs x", "Bundle manifest refused, its dependencies form a cycle through bundle: z.ab" },
        { "s needs s", "Bundle manifest refused, its dependencies form a cycle through bundle: s.ab" },
        // A chain long enough would overflow the stack of the loader's recursive walks, ending the process. The far end
        // is listed first, so the walks meet the rest of the chain as walked already; from x.ab the walk goes down it.
        { "a chain of 100000 bundles", "Bundle manifest refused, its dependencies form a chain of more than 256 bundles through bundle: " },
        { "a chain of 258 bundles", "Bundle manifest refused, its dependencies form a chain of more than 256 bundles through bundle: " },
        { "x needs a chain of 257 bundles", "Bundle manifest refused, its dependencies form a chain of more than 256 bundles through bundle: " },
    };

    [Theory]
    [MemberData(nameof(RefusedManifests))]
    public void A_manifest_with_a_path_leaving_the_search_paths_or_a_dependency_cycle_is_refused_when_the_loader_reads_it(string change, string message)
    {
        using var content = new Content();
        BundlerManifest manifest = Content.Manifest();
        switch (change)
        {
            case "asset /etc/passwd": manifest.assets.Add("/etc/passwd", new AssetData { bundle = "x.ab" }); break;
            case "bundle of cube ../outside.ab": manifest.assets[Content.Cube].bundle = "../outside.ab"; break;
            case "bundle C:/bundles/x.ab": manifest.bundles.Add("C:/bundles/x.ab", new BundleData()); break;
            // The path is judged by where it leads, not by how it begins: up goes one level down,
            // the first .. returns to the root and the second leaves it.
            case "dependency of x up/../../y.ab": manifest.bundles["x.ab"].dependencies.Add("up/../../y.ab"); break;
            case "listed asset of z ..\\z.txt": manifest.bundles["z.ab"].assets.Add("..\\z.txt"); break;
            // x.ab already needs y.ab and y.ab needs z.ab, so this one entry closes the ring over
            // three bundles.
            case "z needs x": manifest.bundles["z.ab"].dependencies.Add("x.ab"); break;
            case "s needs s": manifest.bundles["s.ab"].dependencies.Add("s.ab"); break;
            case "a chain of 100000 bundles": Chain(manifest, 100000); break;
            // 258 bundles put 257 below chain/0, one more than the limit of 256.
            case "a chain of 258 bundles": Chain(manifest, 258); break;
            // The chain alone is within the limit, with 256 bundles below chain/0, but x.ab on top
            // of it has 257 below.
            case "x needs a chain of 257 bundles": Chain(manifest, 257, fromX: true); break;
        }
        // Registers a known instance, so the last line can show that neither refused construction
        // replaced it.
        var before = new Bundler((BundlerManifest?)null, null);
        Assert.StartsWith(message, Assert.Throws<BundleException>(() => new Bundler(manifest, null)).Message, StringComparison.Ordinal);
        // The same manifest goes through the JSON constructor too. Writing it sorts the keys, so
        // the bundles may be met in another order than in the object, and the refusal must not
        // depend on that.
        Assert.StartsWith(message, Assert.Throws<BundleException>(() => new Bundler(EngineJson.ToJson(manifest), new BundlerOptions())).Message,
            StringComparison.Ordinal);
        Assert.Same(before, Bundler.Instance);
    }

    /// <summary>Bundles chain/0 … chain/(count − 1), each needing the next; the last is listed first, and with <paramref name="fromX"/> x.ab needs the first.</summary>
    private static void Chain(BundlerManifest manifest, int count, bool fromX = false)
    {
        // For a count of 3 this adds chain/2 with no dependency, then chain/1 needing chain/2,
        // then chain/0 needing chain/1.
        for (int i = count - 1; i >= 0; i--)
        {
            manifest.bundles.Add("chain/" + i + ".ab", new BundleData { dependencies = i + 1 < count ? ["chain/" + (i + 1) + ".ab"] : [] });
        }
        if (fromX) manifest.bundles["x.ab"].dependencies.Add("chain/0.ab");
    }

    [Fact]
    public void A_chain_of_dependencies_as_deep_as_the_limit_is_taken()
    {
        using var content = new Content();
        // 256 bundles below chain/0; and below x.ab, walked first, 256 through chain/0 … chain/255.
        BundlerManifest manifest = Content.Manifest();
        Chain(manifest, BundlerManifest.MaxDependencyDepth + 1);
        Assert.Equal(BundleModeType.Bundle, new Bundler(manifest, null).ModeType);
        manifest = Content.Manifest();
        // x.ab now needs y.ab first and chain/0 second; its longest way down is the 256 bundles of
        // the chain, exactly the limit.
        Chain(manifest, BundlerManifest.MaxDependencyDepth, fromX: true);
        Assert.Equal(BundleModeType.Bundle, new Bundler(manifest, null).ModeType);
        // Below x.ab, y.ab becomes the 257th bundle on this way and z.ab the 258th. Both are also
        // reached directly from x.ab at a shallow depth, so the check has to count the longest way
        // to a bundle and not stop at the first one found.
        manifest.bundles["chain/255.ab"].dependencies.Add("y.ab");
        Assert.Throws<BundleException>(() => new Bundler(manifest, null));
    }
}
