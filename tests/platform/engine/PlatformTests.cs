/*
 * Checks what the engine takes from or hands to the machine around it: the preferences file, focus
 * and pause changes, web addresses and device facts. Every test starts its host through Start,
 * which points the persistent data path at a temporary folder owned by the test instance. A
 * restart is played by disposing one host and starting another on the same folder. The two scripts
 * stand in scenes to observe or act in engine hooks, which run while the host steps.
 */
using RunaEngine.Testing;

namespace RunaEngine.Tests;

/// <summary>Stores a preference while the application quits.</summary>
public sealed class QuitStorer : ScriptBehaviour
{
    /// <summary>
    /// Writes after the quit was requested, so the value survives only if preferences are saved
    /// once the quitting hooks have run.
    /// </summary>
    protected override void OnApplicationQuitting() => Prefs.SetInt("SetWhileQuitting", 1);
}

/// <summary>Records the focus and pause hooks as "frame:Focus=False".</summary>
public sealed class StateWatcher : ScriptBehaviour
{
    /// <summary>
    /// The frame number in each entry shows in which step a hook ran, not just that it ran.
    /// </summary>
    public readonly List<string> Seen = new();

    protected override void OnApplicationFocused(bool focused) => Seen.Add($"{Time.FrameCount}:Focus={focused}");

    protected override void OnApplicationPaused(bool paused) => Seen.Add($"{Time.FrameCount}:Pause={paused}");
}

[Collection(EngineCollection.Name)]
public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has a folder of its own,
    /// removed by Dispose afterwards.
    /// </summary>
    private readonly TempFolder _persistent = new();

    public void Dispose() => _persistent.Dispose();

    /// <summary>
    /// Copies the given options and replaces only the data path, so a path set by the caller has no
    /// effect.
    /// </summary>
    private EngineTestHost Start(EngineOptions? options = null) =>
        EngineTestHost.Start((options ?? new EngineOptions()) with { PersistentDataPath = _persistent.Path });

    [Fact]
    public void Preferences_survive_a_restart_when_saved_or_set_before_a_quit()
    {
        using (EngineTestHost host = Start())
        {
            Prefs.SetInt("HotfixServerPreRelease", 1);
            Prefs.SetFloat("Volume", 0.25f);
            Prefs.SetString("Language", "zh-CN");
            Prefs.Save();
            // Set after the save and followed by a plain dispose, so the next host must not find
            // it.
            Prefs.SetInt("NeverSaved", 1);
        }
        using (EngineTestHost host = Start())
        {
            Assert.Equal((1, 0.25f, "zh-CN"), (Prefs.GetInt("HotfixServerPreRelease"), Prefs.GetFloat("Volume"), Prefs.GetString("Language")));
            // A run that ends without quitting keeps only what it saved.
            Assert.False(Prefs.HasKey("NeverSaved"));
            // A key read as another kind gives the default.
            Assert.Equal((0, "none"), (Prefs.GetInt("Volume"), Prefs.GetString("HotfixServerPreRelease", "none")));

            Prefs.SetInt("HotfixServerPreRelease", 0);
            Prefs.SetInt("SetBeforeQuit", 1);
            Prefs.DeleteKey("Volume");
            new GameObject("quit").AddComponent<QuitStorer>();
            // Runs a frame with the new component before the quit is requested.
            host.Step();
            Application.Quit();
            // Quit only asks; this step carries it out, runs the quitting hooks and returns false
            // to say that the run is over.
            Assert.False(host.Step());
        }
        using (EngineTestHost host = Start())
        {
            // The default of 5 tells a stored 0 from a missing key, which would read as 5.
            Assert.Equal((0, 1, 1, false), (Prefs.GetInt("HotfixServerPreRelease", 5), Prefs.GetInt("SetBeforeQuit"), Prefs.GetInt("SetWhileQuitting"), Prefs.HasKey("Volume")));
        }
        // The preferences file must be the only one left, so a helper file remaining from a save
        // would fail here.
        Assert.Equal([Path.Combine(_persistent.Path, "prefs.json")], Directory.GetFiles(_persistent.Path));
    }

    [Fact]
    public void A_truncated_preferences_file_starts_empty_with_one_warning()
    {
        // Must be in place before the host starts. The text breaks off inside a key, so not even
        // its first entry is complete.
        File.WriteAllText(Path.Combine(_persistent.Path, "prefs.json"), "{\"format\":\"runa.prefs/1\",\"int\":{\"HotfixServerPre");
        using EngineTestHost host = Start();
        // Opened after the start, so the single line counted below comes from using the
        // preferences and not from starting the host.
        using var log = new LogCapture(EngineLogType.Warning, EngineLogType.Error);

        Assert.Equal((0, false), (Prefs.GetInt("HotfixServerPreRelease"), Prefs.HasKey("HotfixServerPreRelease")));
        Prefs.SetInt("HotfixServerPreRelease", 2);
        Assert.Equal(2, Prefs.GetInt("HotfixServerPreRelease"));
        Assert.Single(log.Lines);
        Assert.Contains("prefs.json", log.Lines[0]);
    }

    [Fact]
    public void Focus_and_pause_hooks_fire_once_per_change()
    {
        using EngineTestHost host = Start();
        StateWatcher watcher = new GameObject("watcher").AddComponent<StateWatcher>();
        host.Step();
        host.SetFocus(false);
        host.Step();
        host.SetFocus(false);
        host.Step();
        host.SetPaused(true);
        // Focus goes on and off again within one frame. Hooks compare the state at the step with
        // the last one reported, so frame 4 reports the pause alone.
        host.SetFocus(true);
        host.SetFocus(false);
        host.Step();
        host.SetPaused(false);
        host.SetFocus(true);
        host.Step();
        // Paused and resumed between two steps, so frame 6 reports nothing.
        host.SetPaused(true);
        host.SetPaused(false);
        host.Step();

        Assert.Equal(["2:Focus=False", "4:Pause=True", "5:Pause=False", "5:Focus=True"], watcher.Seen);
        Assert.True(Application.IsFocused && !Application.IsPaused);
    }

    /// <summary>
    /// A null second value means that the address is refused. The address with spaces shows that
    /// the opener receives the escaped form, with %20.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("download/page.html", null)]
    [InlineData("ftp://example.com/game.apk", null)]
    [InlineData("https://example.com/get the game?id=1", "https://example.com/get%20the%20game?id=1")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    public void Only_absolute_web_addresses_are_opened(string url, string? opened)
    {
        using EngineTestHost host = Start();
        var started = new List<string>();
        // Replaces the system's opener, so no browser starts and the exact text handed over can be
        // compared.
        EngineRuntime.Current.Platform.UrlOpener = u =>
        {
            started.Add(u);
            return true;
        };
        using var log = new LogCapture(EngineLogType.Warning);

        Assert.Equal(opened != null, Application.OpenUrl(url));
        Assert.Equal(opened == null ? [] : [opened], started);
        // Each refusal leaves exactly one warning, and an opened address leaves none.
        Assert.Equal(opened == null ? 1 : 0, log.Lines.Count);
    }

    [Fact]
    public void The_desktop_reports_no_astc_unless_the_options_present_another_device()
    {
        using (EngineTestHost host = Start())
        {
            Assert.False(SystemInfo.SupportsTextureFormat(TextureFormat.ASTC_5x5));
            Assert.True(SystemInfo.SupportsTextureFormat(TextureFormat.RGBA32));
            // Without device options the facts come from the machine running the test, so the
            // processor count is compared with Environment instead of a fixed number.
            Assert.Equal((Environment.ProcessorCount, DeviceType.Desktop, RuntimePlatform.Desktop), (SystemInfo.ProcessorCount, SystemInfo.DeviceType, Application.Platform));
            Assert.True(SystemInfo.SystemMemorySize > 0);
            Assert.NotEqual(CopyTextureSupport.None, SystemInfo.CopyTextureSupport);
            Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        }
        var phone = new DeviceFacts { SupportedTextureFormats = [TextureFormat.ASTC_5x5, TextureFormat.RGBA32], ProcessorCount = 8, SystemMemorySize = 3072, CopyTextureSupport = CopyTextureSupport.None };
        using (EngineTestHost host = Start(new EngineOptions { Device = phone, Platform = RuntimePlatform.Android, ScreenWidth = 1080, ScreenHeight = 1920 }))
        {
            Assert.True(SystemInfo.SupportsTextureFormat(TextureFormat.ASTC_5x5));
            // The facts passed in set no device type; Handheld is expected here together with the
            // Android platform.
            Assert.Equal((8, 3072, CopyTextureSupport.None, DeviceType.Handheld), (SystemInfo.ProcessorCount, SystemInfo.SystemMemorySize, SystemInfo.CopyTextureSupport, SystemInfo.DeviceType));
            Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        }
    }
}
