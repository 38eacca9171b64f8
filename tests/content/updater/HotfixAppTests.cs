/*
 * Tests the hotfix application around the download itself: failure codes from the SDK, request
 * addresses, the completed-package updater, cache clearing, log file names and a start without
 * configuration. Tests that need the running application build a HotfixRig, and those that open
 * windows load the bundle first and then press the window's buttons through their click events.
 * Preferences, event handlers and shipped files outlive a rig, so the tests that touch them undo
 * this in a finally block.
 */
using Hotfix.UI;
using Hotfix.Updater;
using nLoom.Core.Loggers;
using Orbi;
using Quarn.Testing;
using RunaEngine;

namespace Hotfix.Tests;

[Collection(HotfixCollection.Name)]
public sealed class HotfixAppTests(HotfixFixture fixture)
{
    /// <summary>
    /// A number or a string under "code" comes back as text. Input that is not a JSON object gives
    /// -1 with a warning, while an object without a code gives -1 silently.
    /// </summary>
    [Theory]
    [InlineData("""{"code":12}""", "12", false)]
    [InlineData("""{"code":"E7"}""", "E7", false)]
    [InlineData("""[1,2]""", "-1", true)]
    [InlineData("not json", "-1", true)]
    [InlineData("", "-1", true)]
    [InlineData("""{"message":"x"}""", "-1", false)]
    public void Init_failure_codes(string message, string code, bool warns)
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        Assert.Equal(code, Hotfix.InitFailCode(message));
        Assert.Equal(warns, log.Contents(Hotfix.LogTag).Any(l => l.Contains("Deserialize error message failed: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Init_fail_from_the_sdk_shows_the_code_and_quits_on_confirm()
    {
        using var rig = new HotfixRig(fixture);
        rig.LoadBundle();
        // Supplies a text with a {0} placeholder, so the assertion can see that the code 12 was
        // inserted into it.
        Hotfix.Localize = new FormatLocalization();
        rig.App.RegisterOrbiCallback();
        try
        {
            // Carries a code as well, so the callback must be told apart by its name and not by
            // its content.
            OrbiApi.OnCallback.Invoke("Other", """{"code":1}""");
            Assert.False(MessageWindow.IsActiveAndOpened());
            OrbiApi.OnCallback.Invoke("InitFail", """{"code":12}""");
            Assert.Equal("init failed 12", MessageWindow.GetPanel()!.ContentText);
            MessageWindow.GetPanel()!.ConfirmButton!.OnClick.Invoke();
            Assert.Equal(1, rig.Quits);
        }
        finally
        {
            // The callback is static; left registered, it would pass later SDK events to an
            // application whose rig is already disposed.
            rig.App.UnregisterOrbiCallback();
        }
    }

    [Fact]
    public void Version_check_address_takes_the_pre_release_base_and_the_channel_as_it_stands()
    {
        var config = new HotfixConfig { platformUrl = "https://p", platformUrlPreRelease = "https://pre", os = 1, channel = "a b" };
        // The space in the channel is expected unescaped in the address.
        Assert.Equal("https://p/v?os=1&channel=a b", HotfixUpdater.VersionCheckUrl(config, "v", preRelease: false));
        Assert.Equal("https://pre/v?os=1&channel=a b", HotfixUpdater.VersionCheckUrl(config, "v", preRelease: true));

        using var rig = new HotfixRig(fixture);
        // The marker is read from the stored preferences, so the key is deleted afterwards to keep
        // other tests off the pre-release server.
        Prefs.SetInt(Hotfix.HotfixServerPreReleasePrefKey, 1);
        try
        {
            Assert.True(PreReleaseMarker.IsPreRelease(rig.App));
        }
        finally
        {
            Prefs.DeleteKey(Hotfix.HotfixServerPreReleasePrefKey);
        }
        Assert.False(PreReleaseMarker.IsPreRelease(rig.App));
    }

    [Fact]
    public void Completed_package_address_comes_from_the_hotfix_version_file_and_the_shipped_assets_version()
    {
        using var rig = new HotfixRig(fixture);
        rig.LoadBundle();
        string id = Guid.NewGuid().ToString("N")[..8];
        rig.App.Settings.versionManifest = "version-" + id + ".json";
        rig.App.Settings.completedExternalVpkCdnDir = "full";
        rig.App.Settings.completedExternalVpkVersionFile = "cv.json";
        rig.App.Settings.completedExternalVpkManifestFile = "cm.json";
        rig.App.Settings.completedExternalVpkPersistentDir = "completed-" + id;
        string shipped = fixture.ContentRoot + "/" + rig.App.Settings.versionManifest;
        File.WriteAllText(shipped, """{"engineVersion":"1.0.0","assetsVersion":"1.2.0"}""");
        Directory.CreateDirectory(rig.HotfixStorage);
        // Differs from the shipped manifest on purpose: only this file has a cdnUrl, and its
        // assets version is 1.3.0 instead of 1.2.0.
        File.WriteAllText(rig.HotfixStorage + "/" + rig.App.Settings.versionManifest, """{"engineVersion":"1.0.0","assetsVersion":"1.3.0","cdnUrl":"B"}""");
        try
        {
            var updater = new CompletedPackageUpdater();
            rig.Run(updater.Create(rig.App, new RecordingWindow()));
            Assert.Equal("1.2.0", updater.ShippedAssetsVersion);
            // "B" comes from the hotfix manifest, "full" from the settings and 1.2.0 from the
            // shipped manifest. Taking the version from the hotfix manifest would give
            // B/full/1.3.0.
            Assert.Equal("B/full/1.2.0", updater.GetCdnUrl());
            // The options are built once, and later calls return the same object.
            Assert.Same(updater.LazyInitPatchOptions(), updater.LazyInitPatchOptions());

            // Disabled: no check, no mark 8, counted as up to date.
            Assert.Same(updater, updater.CheckAndUpdate());
            Assert.True(updater.IsDone && updater.Success);
            Assert.DoesNotContain(TraceReporter.CheckCompletedPackageVersion, rig.Marks);
            updater.Destroy();

            // Without the shipped version file the creation fails.
            File.Delete(shipped);
            var missing = new CompletedPackageUpdater();
            // The exception surfaces while the creation routine is driven, even though the hotfix
            // manifest is still in place.
            FileNotFoundException e = Assert.Throws<FileNotFoundException>(() => rig.Drive(missing.Create(rig.App, new RecordingWindow())));
            Assert.Equal("Load streaming asset version manifest failed", e.Message);
            missing.Destroy();
        }
        finally
        {
            if (File.Exists(shipped)) File.Delete(shipped);
        }
    }

    [Fact]
    public void Clear_cache_deletes_the_four_directories_and_refuses_paths_outside()
    {
        using var rig = new HotfixRig(fixture);
        rig.LoadBundle();
        string[] dirs = ["c-hotfix", "c-external", "c-decompress", "c-completed"];
        // Each directory gets a subdirectory, so a delete that is not recursive would fail.
        foreach (string d in dirs) Directory.CreateDirectory(fixture.PersistentPath + "/" + d + "/sub");
        string outside = fixture.Root + "/outside";
        Directory.CreateDirectory(outside);
        rig.App.Settings = new HotfixSettings
        {
            persistentHotfixDir = dirs[0], externalVpkPersistentDir = dirs[1], decompressPersistentDir = dirs[2], completedExternalVpkPersistentDir = dirs[3],
        };

        // The button only opens a confirmation. Confirming deletes the directories and opens a
        // restart message, and confirming that one quits.
        rig.App.OnBtnClearCacheClicked();
        Assert.True(ConfirmWindow.IsActiveAndOpened());
        ConfirmWindow.GetPanel()!.ConfirmButton!.OnClick.Invoke();

        Assert.All(dirs, d => Assert.False(Directory.Exists(fixture.PersistentPath + "/" + d)));
        Assert.Equal("ID_HOTFIX_RESTART_AFTER_CLEAR_CONFIRM", MessageWindow.GetPanel()!.ContentText);
        MessageWindow.GetPanel()!.ConfirmButton!.OnClick.Invoke();
        Assert.Equal(1, rig.Quits);

        using var log = new LogCapture(LogLevelDef.Debug);
        // Lies directly in the persistent root, so it would be lost if ".", "./" or "c-hotfix/.."
        // were accepted; the last one resolves to the root as well.
        string kept = fixture.PersistentPath + "/kept.txt";
        File.WriteAllText(kept, "kept");
        try
        {
            // Names that reach the persistent-data directory itself or above it.
            foreach (string name in new[] { "../outside", outside, ".", "./", "c-hotfix/.." }) Hotfix.SafeDeletePersistentDirectory(name);
            Assert.True(File.Exists(kept));
        }
        finally
        {
            File.Delete(kept);
        }

        // A valid name without a directory is logged and skipped, not treated as an error.
        Hotfix.SafeDeletePersistentDirectory("never-made");
        // Covers the two names that point outside, one relative and one absolute.
        Assert.True(Directory.Exists(outside));
        Assert.Contains(log.Contents(Hotfix.LogTag), l => l.Contains("Persistent directory does not exist, skip: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Log_files_are_named_by_local_time_without_leading_zeros_in_month_and_day()
    {
        // Month and day appear as 3 and 7, while the time keeps two digits per part: 09-05-02.
        Assert.Equal("/data/logs/2024-3-7_09-05-02.log", Hotfix.LogFilePath("/data", "logs", new DateTime(2024, 3, 7, 9, 5, 2)));
        // Trailing slashes on the root and on the directory must not double the separators.
        Assert.Equal("/data/logs/2024-12-17_19-45-00.log", Hotfix.LogFilePath("/data/", "logs/", new DateTime(2024, 12, 17, 19, 45, 0)));
    }

    [Fact]
    public void A_missing_config_asset_stops_everything()
    {
        using var rig = new HotfixRig(fixture);
        var errors = new List<string>();
        // Held in a variable so that the same delegate can be removed from the static event
        // afterwards.
        EngineLogHandler handler = (message, _, type) =>
        {
            if (type == EngineLogType.Error) errors.Add(message);
        };
        // Subscribed before the component is added, so an error logged while it is being added is
        // caught too.
        EngineLog.MessageReceived += handler;
        try
        {
            var go = new GameObject("Hotfix2");
            go.AddComponent<Hotfix>();
            // Gives the new component several frames to start, so the checks below show that it
            // stays stopped and not merely that it has yet to begin.
            for (int i = 0; i < 5; i++) rig.Host.Step();
        }
        finally
        {
            EngineLog.MessageReceived -= handler;
        }
        Assert.Contains("Config asset is missing!", errors);
        Assert.False(HotfixWindow.IsActiveAndOpened());
        Assert.Empty(rig.Marks);
    }

    /// <summary>
    /// Returns each text id unchanged except the init failure text, so windows show ids that a test
    /// can compare directly.
    /// </summary>
    private sealed class FormatLocalization : nLoom.Core.Localize.ILocalization
    {
        public string Language { get; set; } = "en";

        public string GetText(string textId) => textId == "ID_GAME_INIT_FAILED" ? "init failed {0}" : textId;

        /// <summary>
        /// The interface requires the event; the empty accessors keep no subscribers, so changing
        /// Language notifies nobody.
        /// </summary>
        public event Action<string>? OnLocalize
        {
            add { }
            remove { }
        }
    }
}
