/*
 * Checks how Manifest and VersionManifest read, compare, diff, query and save their JSON. Most
 * tests compose a text with Asset and Json and pass it through Load, which writes it to a file
 * because Parse takes a path. PatchRig composes its cached and served manifests with the same two
 * builders. Their key order and lack of white space matter, since the save test compares the
 * written file with the loaded text character by character.
 */
using System.Text;
using nLoom.Core.Patch;
using Quarn.Testing;
using RunaEngine.Testing;

namespace nLoom.Core.Runa.Tests.Patch;

[Collection(ContentRootCollection.Name)]
public sealed class ManifestTests(ContentRootFixture fixture) : IDisposable
{
    private readonly EngineTestHost _host = fixture.Start();
    private readonly string _folder = fixture.PersistentPath + "/manifests-" + Guid.NewGuid().ToString("N") + "/";

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only backslashes are escaped, so a name must not contain a quote. The name a\b thus reaches
    /// the parser as valid JSON and is judged as a name, not as broken text.
    /// </summary>
    internal static string Asset(string name, string md5, long size = 1, int state = 0) =>
        $"{{\"md5\":\"{md5}\",\"fileName\":\"{name.Replace("\\", "\\\\", StringComparison.Ordinal)}\",\"size\":{size},\"downloadState\":{state}}}";

    /// <summary>
    /// Entries keep the order they are passed in, which the diff test relies on. Without entries
    /// the text has an empty asset list, and PatchRig serves that form as the version file.
    /// </summary>
    internal static string Json(string engine, string assets, params string[] entries) =>
        $"{{\"buildNumber\":\"7\",\"engineVersion\":\"{engine}\",\"assetsVersion\":\"{assets}\",\"cdnUrl\":\"\",\"downloadUrl\":\"\",\"assets\":[{string.Join(",", entries)}]}}";

    /// <summary>
    /// Returns the manifest whether or not parsing succeeded, so tests of bad input can look at
    /// Loaded. Each call writes a new file, which lets one test hold two manifests.
    /// </summary>
    private Manifest Load(string text)
    {
        Directory.CreateDirectory(_folder);
        string path = _folder + Guid.NewGuid().ToString("N") + ".json";
        File.WriteAllText(path, text);
        var manifest = new Manifest();
        manifest.Parse(path);
        return manifest;
    }

    /// <summary>
    /// 1.10 ranks above 1.9, so components are compared as numbers and not as text. 1.2 ranks below
    /// 1.2.0, while an empty version reads as 0.0.0 and is equal to it.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.0.4", "1.0.5", -1)]
    [InlineData("2.0.0.1", "2.0.0.1", 0)]
    [InlineData("", "0.0.0", 0)]
    public void Versions_compare_component_by_component_and_a_missing_one_is_lower(string left, string right, int sign)
    {
        Manifest a = Load(Json(left, left)), b = Load(Json(right, right));
        Assert.Equal(sign, Math.Sign(a.AssetsVersionCompareTo(b)));
        Assert.Equal(sign, Math.Sign(a.GameVersionCompareTo(b)));
    }

    [Fact]
    public void The_diff_lists_changed_and_removed_files_in_old_order_then_added_ones()
    {
        Manifest old = Load(Json("1.0.0", "1.0.0", Asset("a", "aa"), Asset("b", "bb"), Asset("c", "cc")));
        Manifest next = Load(Json("1.0.0", "1.0.1", Asset("e", "ee"), Asset("c", "CC"), Asset("a", "aa"), Asset("d", "dd")));

        // a has moved but kept its digest, so it is not listed. c differs only in letter case and
        // still counts as modified, unlike in the hash check. A deleted entry carries the old
        // asset, a modified one the new.
        Assert.Equal(
            ["b DELETED bb", "c MODIFIED CC", "e ADDED ee", "d ADDED dd"],
            old.GenDiff(next).Select(d => $"{d.Key} {d.Value.diffType} {d.Value.asset.md5}"));
        Assert.Equal(["a", "b", "c"], Manifest.Default.GenDiff(old).Keys);
        Assert.All(Manifest.Default.GenDiff(old).Values, d => Assert.Equal(Manifest.DiffType.ADDED, d.diffType));
    }

    [Fact]
    public void States_are_queried_and_saved_compact_with_a_byte_order_mark()
    {
        // One asset for each state from 0 to 3, with sizes that differ so that a later replacement
        // can pick out b by its size of 4.
        string text = Json("1.0.0", "", Asset("a", "1", 3, 0), Asset("b", "2", 4, 1), Asset("c", "3", 5, 2), Asset("d/é ü.txt", "4", 6, 3));
        Manifest manifest = Load(text);
        Assert.Equal(["a", "b"], manifest.GenResumeAssetsList().Select(a => a.fileName));
        Assert.Equal(["c"], manifest.GetDownloadedAssets().Select(a => a.fileName));
        Assert.Equal(["d/é ü.txt"], manifest.GetSucceedDownloadedAssets().Select(a => a.fileName));

        manifest.SetAssetDownloadState("a", DownloadState.SUCCEED);
        // A name that is not listed is ignored: the comparison of the saved text below would show
        // an added entry.
        manifest.SetAssetDownloadState("not listed", DownloadState.SUCCEED);
        string path = _folder + "saved.json";
        manifest.SaveToFile(path);
        byte[] saved = File.ReadAllBytes(path);
        Assert.Equal(Encoding.UTF8.GetPreamble(), saved[..3]);
        // The loaded text's own (empty) assets version is written back, not the 0.0.0 it reads as.
        Assert.Equal(text.Replace("\"downloadState\":0", "\"downloadState\":3", StringComparison.Ordinal), Encoding.UTF8.GetString(saved, 3, saved.Length - 3));
        // Saved again (the entries' encoded starts are kept from the first save), only the changed state differs.
        manifest.SetAssetDownloadState("b", DownloadState.UNSTARTED);
        manifest.SaveToFile(path);
        // ReadAllText strips the byte order mark, so the whole text can be compared without
        // cutting off three bytes.
        Assert.Equal(text.Replace("\"downloadState\":0", "\"downloadState\":3", StringComparison.Ordinal).Replace("\"size\":4,\"downloadState\":1", "\"size\":4,\"downloadState\":0", StringComparison.Ordinal),
            File.ReadAllText(path));

        Manifest.Default.SaveToFile(path);
        Assert.Equal("{\"buildNumber\":\"0\",\"engineVersion\":\"0.0.0\",\"assetsVersion\":\"0.0.0\",\"cdnUrl\":\"\",\"downloadUrl\":\"\",\"assets\":[]}", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".saving"));
    }

    [Fact]
    public void A_version_file_loads_as_a_manifest_without_files_and_keeps_its_addresses()
    {
        var version = new VersionManifest();
        Directory.CreateDirectory(_folder);
        // The unknown key is passed over, and the absent build number and asset list read as
        // empty. After a failed load the build number is null instead.
        File.WriteAllText(_folder + "v.json", "{\"engineVersion\":\"1.0.0\",\"assetsVersion\":\"1.0.5\",\"cdnUrl\":\"https://cdn\",\"extra\":1}");
        version.Parse(_folder + "v.json");
        Assert.True(version.Loaded);
        Assert.Empty(version.GetAssets());
        Assert.Equal("1.0.5", version.AssetsVersion.ToString());
        Assert.Equal("https://cdn", version.cdnUrl);
        Assert.Equal("", version.BuildNumber);
    }

    [Theory]
    [InlineData("../../x")]
    [InlineData("/etc/x")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("C:/x")]
    [InlineData("a/./b")]
    [InlineData("a//b")]
    [InlineData("dup")]
    [InlineData("version 1.x")]
    [InlineData("not json")]
    public void A_manifest_that_names_a_file_outside_its_folder_or_is_malformed_does_not_load(string fault)
    {
        // In the name cases the bad entry follows a good one, so the empty asset list below shows
        // that entries read before the fault are dropped too.
        string text = fault switch
        {
            "dup" => Json("1.0.0", "1.0.0", Asset("a", "1"), Asset("a", "2")),
            "version 1.x" => Json("1.x", "1.0.0"),
            "not json" => "{\"assets\":[",
            _ => Json("1.0.0", "1.0.0", Asset("ok", "1"), Asset(fault, "2")),
        };
        using var log = new LogCapture();

        Manifest manifest = Load(text);

        Assert.False(manifest.Loaded);
        Assert.False(manifest.VersionLoaded);
        Assert.Empty(manifest.GetAssets());
        Assert.Null(manifest.BuildNumber);
        Assert.Contains(log.Errors("Patch"), e => e.Contains("Load json failed, url: ", StringComparison.Ordinal));
    }
}
