/*
 * Checks which hotfix bundle gets loaded, the copy in persistent storage or the shipped one, and
 * how asset loads answer before and after that. Each test builds its own HotfixRig on the shared
 * fixture, prepares the storage folder if its case needs one, and then calls LoadBundle. Two
 * probes tell the bundles apart: the marker text is put into the stored bundle, and the window
 * template stands for the shipped one.
 */
using System.Collections;
using System.Security.Cryptography;
using nLoom.Core.Loggers;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Authoring;

namespace Hotfix.Tests;

[Collection(HotfixCollection.Name)]
public sealed class ResourceManagerTests(HotfixFixture fixture)
{
    /// <summary>
    /// What lies in storage beside the cached manifest. Corrupt is listed with the digest of its
    /// own bytes, so the digest fits and the load itself has to fail; Mismatching is a loadable
    /// bundle listed with the digest of other data.
    /// </summary>
    public enum Stored
    {
        Matching,
        Missing,
        Corrupt,
        Mismatching,
        Unlisted,
    }

    /// <summary>A stored bundle told apart from the shipped one by a text asset "marker".</summary>
    private static byte[] MarkerBundle() => new BundleBuilder("hotfix.ab").Add("Assets/Bundles/marker.txt", new TextAsset("stored")).ToArray();

    private static void WriteManifest(string storage, string? md5)
    {
        // A null digest leaves the assets array empty, so the manifest is still valid JSON but
        // lists no bundle.
        string assets = md5 == null ? "" : $$"""{"md5":"{{md5}}","fileName":"Android/hotfix.ab","size":1,"downloadState":3}""";
        File.WriteAllText(storage + "/manifest.json", $$"""{"buildNumber":"","engineVersion":"1.0.0","assetsVersion":"1.0.1","cdnUrl":"","downloadUrl":"","assets":[{{assets}}]}""");
    }

    [Theory]
    [InlineData(Stored.Matching)]
    [InlineData(Stored.Missing)]
    [InlineData(Stored.Corrupt)]
    [InlineData(Stored.Mismatching)]
    [InlineData(Stored.Unlisted)]
    public void A_stored_bundle_loads_only_when_the_cached_manifest_vouches_for_it(Stored stored)
    {
        using var rig = new HotfixRig(fixture);
        using var log = new LogCapture(LogLevelDef.Debug);
        Directory.CreateDirectory(rig.HotfixStorage + "/Android");
        byte[] bytes = stored == Stored.Corrupt ? "not a bundle"u8.ToArray() : MarkerBundle();
        // For Missing, the manifest below still lists the marker bundle's digest although no file
        // is written.
        if (stored != Stored.Missing) File.WriteAllBytes(rig.HotfixStorage + "/Android/hotfix.ab", bytes);
        string digest = Convert.ToHexStringLower(MD5.HashData(bytes));
        WriteManifest(rig.HotfixStorage, stored switch
        {
            Stored.Mismatching => Convert.ToHexStringLower(MD5.HashData("other"u8)),
            Stored.Unlisted => null,
            // Digests are compared without regard to case.
            _ => digest.ToUpperInvariant(),
        });

        rig.LoadBundle();

        bool fromStorage = rig.Resources.LoadAsset<TextAsset>("Assets/Bundles/marker.txt") != null;
        bool shipped = rig.Resources.LoadAsset<GameObject>(UI.HotfixWindow.TemplatePath) != null;
        Assert.Equal(stored == Stored.Matching, fromStorage);
        Assert.Equal(stored != Stored.Matching, shipped);
        Assert.Equal(stored != Stored.Matching, log.Contains("Load hotfix asset bundle from steamingAssets succeeded"));
        if (stored is Stored.Mismatching or Stored.Unlisted) Assert.Contains(log.Entries, e => e.Level == LogLevelDef.Warning && e.Content.Contains("load the shipped one", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_bundle_loads_raise_and_a_wrong_type_gives_null()
    {
        using var rig = new HotfixRig(fixture);
        var error = Assert.Throws<InvalidOperationException>(() => rig.Resources.LoadAsset<GameObject>(UI.HotfixWindow.TemplatePath));
        Assert.Equal("Hotfix asset bundle does not loaded!", error.Message);
        IEnumerator early = rig.Resources.LoadAssetAsync<GameObject>(UI.HotfixWindow.TemplatePath, _ => { });
        // Making the sequence does not raise; the error comes with its first MoveNext. It is
        // stepped by hand here because a routine would put the error into the frame's error list.
        Assert.Equal("Hotfix asset bundle does not loaded!", Assert.Throws<InvalidOperationException>(() => early.MoveNext()).Message);

        rig.LoadBundle();
        var answers = new List<EngineObject?>();
        // The template is a GameObject, so a request for a Texture2D is answered with null, but
        // the callback still runs. Run waits for each sequence to end, which fixes the order of
        // the two answers.
        rig.Run(rig.Resources.LoadAssetAsync<Texture2D>(UI.HotfixWindow.TemplatePath, answers.Add));
        rig.Run(rig.Resources.LoadAssetAsync<GameObject>(UI.HotfixWindow.TemplatePath, answers.Add));
        Assert.Equal(2, answers.Count);
        Assert.Null(answers[0]);
        Assert.Equal("HotfixWindow", Assert.IsType<GameObject>(answers[1]).Name);
    }
}
