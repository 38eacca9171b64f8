/*
 * Drives the shared StateSwitcher from the game scene to the hotfix scene and checks its flags,
 * fades, teardown, cache clearing and log. The constructor prepares the log format, an empty
 * persistent directory, the engine and the scene bundle, in that order, and Dispose puts
 * process-wide state back. Most of the switch tests hand a fake game to SwitchToHotfix, step
 * frames until Unloading clears, then compare the Game-tagged log with SwitchLines and look at the
 * scene, the fader and the disk.
 */
using System.Collections;
using nLoom.Core.Loggers;
using nLoom.Core.Utils;
using Platform.Tween;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Game.Tests.App;

/// <summary>
/// The state switcher on a headless engine (frames of 0.125 s) over a bundle with the scenes "Game" and "Hotfix";
/// each test starts in scene "Game" and returns to the updater through a fake application object.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class StateSwitcherTests : IDisposable
{
    /// <summary>
    /// The lines of an undisturbed switch, in order. Cache clearing logs between the first two, so
    /// its test spells those out and compares only the slice from index 2.
    /// </summary>
    private static readonly string[] SwitchLines =
    [
        "Unload game scene begin..",
        "Unload game scene finished!",
        "Switch to hotfix begin..",
        "Load hotfix scene begin..",
        "Load hotfix scene finished!",
        "Switch to hotfix finished!",
    ];

    private readonly ShellFixture _fixture;
    private readonly EngineTestHost _host;
    private readonly LogCapture _log = new(LogLevelDef.Debug);
    /// <summary>
    /// Read by the field initializer, before the constructor body zeroes the mask, so Dispose can
    /// put back the value found here.
    /// </summary>
    private readonly int _formatMask = Logger.LogFormatMask;
    private readonly AssetBundle _scenes;

    public StateSwitcherTests(ShellFixture fixture)
    {
        _fixture = fixture;
        // Bare texts: no tag, time or caller before them.
        Logger.LogFormatMask = 0;
        // Starts from an empty persistent directory and drops cached paths before the engine
        // starts, so nothing left by an earlier test counts as this test's result.
        Directory.Delete(fixture.Persistent, recursive: true);
        Directory.CreateDirectory(fixture.Persistent);
        PathUtils.ResetCaches();
        _host = EngineTestHost.Start(fixture.Options);
        string bundle = fixture.Root + "/scenes-" + Guid.NewGuid().ToString("N") + ".ab";
        new BundleBuilder(Path.GetFileNameWithoutExtension(bundle))
            .AddScene("Assets/Scenes/Game.scene", PrefabBuilder.Template("GameRoot"))
            .AddScene("Assets/Scenes/Hotfix.scene", PrefabBuilder.Template("HotfixRoot"))
            .WriteTo(bundle);
        _scenes = AssetBundle.LoadFromFile(bundle)!;
        Scenes.LoadScene("Game");
    }

    /// <summary>
    /// Looked up through Shared on each read, so it follows a switcher that was destroyed and
    /// remade.
    /// </summary>
    private static Image Mask => StateSwitcher.Shared.Transform.Find("Canvas/Mask")!.GameObject.GetComponent<Image>()!;

    /// <summary>
    /// Separate from the mask's alpha: at the start of a fade-in the canvas is active while the
    /// mask is still fully transparent.
    /// </summary>
    private static bool FaderShown => StateSwitcher.Shared.Transform.Find("Canvas")!.GameObject.ActiveSelf;

    /// <summary>
    /// Returns the lines of the whole test so far, so a test with two switches must slice off those
    /// of the first.
    /// </summary>
    private string[] GameLines() => _log.Contents(LogTagDef.Game).Select(l => l.TrimStart()).ToArray();

    /// <summary>
    /// Throws from its teardown, to show that the switch logs the exception and still goes on to
    /// the hotfix scene.
    /// </summary>
    private sealed class FailingGame : IUnloadableGame
    {
        public void Destroy() => throw new InvalidOperationException("teardown failed");

        public GameSettings GetGameSettings() => new();
    }

    /// <summary>Records its teardowns and what the screen showed at the time.</summary>
    private sealed class FakeGame(GameSettings? settings = null) : IUnloadableGame
    {
        public List<(bool Shown, float Alpha, string Scene)> Destroys { get; } = new();

        public void Destroy() => Destroys.Add((FaderShown, Mask.Color.A, Scenes.GetActiveScene().Name));

        public GameSettings GetGameSettings() => settings ?? new GameSettings();
    }

    /// <summary>
    /// SwitchToHotfix sets Unloading before it returns, so this wait cannot end before the switch
    /// has begun. The limit of 100 turns a switch that hangs into a failed assertion.
    /// </summary>
    private void Switch(IUnloadableGame game, bool clearCache)
    {
        StateSwitcher.SwitchToHotfix(game, clearCache);
        Assert.True(_host.Until(() => !StateSwitcher.Shared.Unloading, 100), "the switch did not end");
    }

    [Fact]
    public void The_shared_switcher_is_kept_across_loads_with_a_hidden_black_overlay_and_is_remade_once_destroyed()
    {
        StateSwitcher first = StateSwitcher.Shared;
        Assert.Same(first, StateSwitcher.Shared);
        Assert.Equal("StateSwitcher", first.GameObject.Name);
        Transform canvas = first.Transform.Find("Canvas")!;
        Assert.False(canvas.GameObject.ActiveSelf);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.GameObject.GetComponent<Canvas>()!.RenderMode);
        var mask = (RectTransform)canvas.Find("Mask")!;
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.One), (mask.AnchorMin, mask.AnchorMax, mask.SizeDelta));
        Assert.Equal(Color.Black, Mask.Color);

        Scenes.LoadScene("Hotfix");
        // GameRoot being gone proves that the load really replaced the scene, which gives the
        // survival of the switcher its meaning.
        Assert.True(GameObject.Find("GameRoot") == null);
        Assert.Same(first, StateSwitcher.Shared);

        EngineObject.Destroy(first.GameObject);
        // After this frame Shared must build a new switcher, with its overlay, instead of handing
        // back the destroyed one.
        _host.Step();
        Assert.NotSame(first, StateSwitcher.Shared);
        Assert.Same(StateSwitcher.Shared, StateSwitcher.Shared);
        Assert.NotNull(StateSwitcher.Shared.Transform.Find("Canvas/Mask"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wait_finishes_at_once_while_its_flag_is_clear_and_otherwise_in_the_frame_after_it_clears(bool unload)
    {
        StateSwitcher switcher = StateSwitcher.Shared;
        IEnumerator Wait() => unload ? switcher.WaitForUnloadFinished() : switcher.WaitForStartFinished();
        void Flag(bool value)
        {
            if (unload) switcher.Unloading = value;
            else switcher.Starting = value;
        }

        // No frame is stepped here, so StartRoutine itself runs the routine until it first has to
        // wait. With the flag clear it never waits and is done on return.
        Assert.True(switcher.StartRoutine(Wait())!.IsDone);

        Flag(true);
        Routine waiting = switcher.StartRoutine(Wait())!;
        _host.Frames(5);
        Assert.False(waiting.IsDone);
        Flag(false);
        _host.Step();
        Assert.True(waiting.IsDone);
        // The waiting line appears once although the wait lasted five frames: it is logged on
        // entering the wait, not per frame.
        Assert.Equal(
            unload
                ? ["Game scene not unloading..", "Waiting game scene unload finished.."]
                : ["Game scene not starting..", "Waiting game scene start finished.."],
            GameLines());
    }

    [Fact]
    public void A_switch_during_start_up_fades_only_after_Starting_clears_and_a_second_switch_is_ignored()
    {
        StateSwitcher switcher = StateSwitcher.Shared;
        switcher.Starting = true;
        var game = new FakeGame();
        var second = new FakeGame();

        StateSwitcher.SwitchToHotfix(game, clearCache: false);
        // Unloading is already set by the first call, even though that one still waits for
        // Starting. This call therefore does nothing: no teardown, no cache clearing and no log
        // line.
        StateSwitcher.SwitchToHotfix(second, clearCache: true);
        Assert.True(switcher.Unloading);
        // Ten frames are 1.25 s, while a fade-in reaches full black within four, so a fade that
        // did not wait for Starting would show here.
        _host.Frames(10);
        Assert.False(FaderShown);
        Assert.Empty(game.Destroys);

        switcher.Starting = false;
        _host.Frames(2);
        Assert.True(FaderShown);
        Assert.Equal(0f, Mask.Color.A);
        Assert.True(_host.Until(() => !switcher.Unloading, 100));

        // The teardown ran behind opaque black while the game scene was still there; the switcher outlived it.
        Assert.Equal([(true, 1f, "Game")], game.Destroys);
        Assert.Empty(second.Destroys);
        Assert.Equal("Hotfix", Scenes.GetActiveScene().Name);
        Assert.Equal(1, Scenes.SceneCount);
        Assert.True(GameObject.Find("GameRoot") == null);
        Assert.Same(switcher, StateSwitcher.Shared);
        Assert.False(FaderShown);
        Assert.Equal(0f, Mask.Color.A);
        // Starting was set, so the log opens with the waiting line. A switch that need not wait
        // opens with "Game scene not starting.." instead.
        Assert.Equal(["Waiting game scene start finished..", .. SwitchLines], GameLines());

        // Once it has ended, a new switch runs.
        Scenes.LoadScene("Game");
        Switch(second, clearCache: false);
        Assert.Single(second.Destroys);
    }

    [Theory]
    [InlineData(true, false, "Destroy game failed, exception: System.InvalidOperationException: teardown failed")]
    [InlineData(false, true, "Load hotfix scene failed: the scene cannot be loaded")]
    public void A_switch_that_fails_on_the_way_still_fades_back_and_ends(bool failingTeardown, bool noHotfixScene, string error)
    {
        // With its bundle unloaded the hotfix scene can no longer be loaded; passing false keeps
        // the objects already loaded, so the game scene stays.
        if (noHotfixScene) _scenes.Unload(unloadAllLoadedObjects: false);

        Switch(failingTeardown ? new FailingGame() : new FakeGame(), clearCache: false);

        Assert.Contains(_log.Errors("Game"), e => e.TrimStart().StartsWith(error, StringComparison.Ordinal));
        // A failed teardown does not stop the switch, so it ends in Hotfix, while a failed load
        // leaves Game active. The fader hides in both cases, but the finished line needs a
        // successful load.
        Assert.Equal(noHotfixScene ? "Game" : "Hotfix", Scenes.GetActiveScene().Name);
        Assert.False(FaderShown);
        Assert.Equal(!noHotfixScene, GameLines().Contains("Switch to hotfix finished!"));
    }

    [Fact]
    public void Clearing_the_cache_deletes_the_four_directories_in_order_skipping_empty_names_and_refusing_paths_outside()
    {
        string outside = _fixture.Root + "/outside-" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(outside + "/keep");
        string[] dirs = ["hotfix", "external/nested", "decompress", "completed"];
        foreach (string dir in dirs) Directory.CreateDirectory(_fixture.Persistent + "/" + dir + "/sub");
        var settings = new GameSettings
        {
            persistentHotfixDir = dirs[0], externalVpkPersistentDir = dirs[1], decompressPersistentDir = dirs[2], completedExternalVpkPersistentDir = dirs[3],
        };

        // The control run: without clearCache the four directories survive and no deletion line is
        // logged.
        Switch(new FakeGame(settings), clearCache: false);
        Assert.All(dirs, d => Assert.True(Directory.Exists(_fixture.Persistent + "/" + d)));
        Assert.Equal(["Game scene not starting..", .. SwitchLines], GameLines());

        Scenes.LoadScene("Game");
        // Each directory now meets a different outcome: hotfix is deleted, decompress is passed
        // over without a line, the external one leads outside and is refused, and completed is
        // already gone. The refusal must not stop the one after it.
        settings.decompressPersistentDir = "";
        settings.externalVpkPersistentDir = "../" + Path.GetFileName(outside);
        Directory.Delete(_fixture.Persistent + "/completed", recursive: true);
        string persistent = PathUtils.PersistentDataPath;
        // The log still holds the first switch, so its length marks where the lines of the second
        // begin.
        int before = GameLines().Length;
        Switch(new FakeGame(settings), clearCache: true);

        string[] lines = GameLines()[before..];
        // Each line is cut at ": the directory name", which leaves the exception's type but not
        // its message. These six lines and the last four of SwitchLines make up the whole log of
        // the second switch.
        Assert.Equal(
            [
                "Game scene not starting..",
                "Unload game scene begin..",
                "Persistent directory deleted: " + persistent + "/hotfix",
                "Delete persistent directory failed: " + persistent + "/../" + Path.GetFileName(outside) + ", exception: System.ArgumentException",
                "Persistent directory does not exist, skip: " + persistent + "/completed",
                "Unload game scene finished!",
            ],
            lines.Take(6).Select(l => l.Split(": the directory name", 2)[0]));
        Assert.False(Directory.Exists(_fixture.Persistent + "/hotfix"));
        Assert.True(Directory.Exists(_fixture.Persistent + "/decompress/sub"));
        Assert.True(Directory.Exists(outside + "/keep"));
        Assert.Equal(SwitchLines[2..], lines[6..]);
    }

    [Fact]
    public void A_directory_name_ending_in_a_separator_names_that_directory()
    {
        Directory.CreateDirectory(_fixture.Persistent + "/trailing/sub");

        // Called directly, without a switch. The directory goes together with its contents, and
        // the separator at the end must not get the name refused.
        StateSwitcher.SafeDeletePersistentDirectory("trailing/");

        Assert.False(Directory.Exists(_fixture.Persistent + "/trailing"));
        Assert.Empty(_log.Errors("Game"));
    }

    /// <summary>
    /// The names take different routes: straight up, through a subdirectory, the same with
    /// backslashes, the directory itself, and an absolute path. For example, "a/../../victim"
    /// enters a, steps back out of it, then leaves the persistent directory for its sibling.
    /// </summary>
    [Theory]
    [InlineData("../victim")]
    [InlineData("a/../../victim")]
    [InlineData("a\\..\\..\\victim")]
    [InlineData(".")]
    [InlineData("ROOTED")]
    public void A_directory_name_that_leaves_the_persistent_directory_is_refused(string name)
    {
        // The victim sits beside the persistent directory, where "../victim" points; "." names the persistent directory itself.
        string victim = _fixture.Root + "/victim";
        Directory.CreateDirectory(victim + "/keep");
        File.WriteAllText(_fixture.Persistent + "/keep.txt", "kept");
        // Attribute arguments must be constants, but the absolute path is known only at run time,
        // so it is put in here.
        if (name == "ROOTED") name = victim;

        StateSwitcher.SafeDeletePersistentDirectory(name);

        Assert.True(Directory.Exists(victim + "/keep"));
        Assert.True(File.Exists(_fixture.Persistent + "/keep.txt"));
        string line = Assert.Single(_log.Errors("Game")).TrimStart();
        Assert.StartsWith("Delete persistent directory failed: ", line, StringComparison.Ordinal);
        Assert.Contains("stay inside the persistent data directory", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fade_in_during_a_fade_out_stops_it_and_covers_the_screen_from_transparent_black()
    {
        StateSwitcher switcher = StateSwitcher.Shared;
        switcher.StartRoutine(switcher.DoFadeIn());
        // Four frames of 0.125 s make 0.5 s, enough for the fade-in to reach full black.
        _host.Frames(4);
        Assert.Equal((true, 1f), (FaderShown, Mask.Color.A));

        Routine fadeOut = switcher.StartRoutine(switcher.DoFadeOut())!;
        _host.Step();
        // The fade-out must be under way but unfinished, or the next fade-in would have nothing to
        // interrupt.
        Assert.InRange(Mask.Color.A, 0.01f, 0.99f);

        Routine fadeIn = switcher.StartRoutine(switcher.DoFadeIn())!;
        // No frame has run since the call above, so the reset to transparent and the stop of the
        // old tween happen inside StartRoutine. The one tween left playing is the new one.
        Assert.Equal(new Color(0, 0, 0, 0), Mask.Color);
        Assert.Equal(1, Tweens.PlayingCount);
        var alphas = new List<float>();
        while (!fadeIn.IsDone)
        {
            _host.Step();
            alphas.Add(Mask.Color.A);
        }

        // The fade-out's wait ran out on the way; the dropped fade-out neither pulled the alpha down nor hid the screen.
        Assert.True(fadeOut.IsDone);
        // A list equal to its own sorted copy never falls; alphas such as 0.25, 0.5, 0.4 would
        // fail here.
        Assert.Equal(alphas.Order(), alphas);
        Assert.Equal((true, 1f), (FaderShown, Mask.Color.A));
    }

    public void Dispose()
    {
        _log.Dispose();
        Logger.LogFormatMask = _formatMask;
        _host.Dispose();
        PathUtils.ResetCaches();
        // The search returns an empty array when no victim was made, so the other tests need no
        // check of their own.
        foreach (string dir in Directory.GetDirectories(_fixture.Root, "victim")) Directory.Delete(dir, recursive: true);
    }
}
