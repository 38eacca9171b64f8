/*
 * Runs the application object's start-up, stop and destroy on a headless engine and checks what
 * reaches the updater, the logs, the crash reporter and the scene. A test builds a GameRig, which
 * empties the folders, starts the engine and listens to both logs; it then adds the game with
 * chosen texts and parts and steps frames until start-up ends. The rig touches process-wide state
 * such as the logger and the path caches, so one rig must be disposed before the next is built.
 * Tests that need a slow, failing or recording manager pass a GameParts subclass whose factories
 * hand out a RecordingManager.
 */
using System.Collections;
using Game.Base.Console;
using Game.Files;
using Game.Resource;
using Game.UI;
using Game.UI.Base;
using nLoom.Bundler;
using nLoom.Bundler.Interface;
using nLoom.Core.Events;
using nLoom.Core.FileSystems;
using nLoom.Core.Loggers;
using nLoom.Core.Loggers.Runa;
using nLoom.Core.Utils;
using Platform.Sdk;
using Quarn.Testing;
using Quarn.Tools.Pack;
using RunaEngine;
using RunaEngine.Testing;
using Logger = nLoom.Core.Loggers.Logger;
using DevConsole = Game.Base.Console.Console;
using RunaFileSystemManager = nLoom.Core.FileSystems.Runa.FileSystemManager;

namespace Game.Tests.App;

/// <summary>
/// The application object on a headless engine over the shell's empty folders: a "Main.lua" and an empty bundle
/// manifest in the content, the console template the pack tool writes, and (unless a test leaves it out) a
/// stand-in for the updater's object "Hotfix" that records what start-up tells it.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public const string Salt = "abcdefghijklmnopqrstuv";

    /// <summary>
    /// Kept in a field because unsubscribing needs the delegate that was subscribed: a second
    /// lambda written in Dispose would not match, and this one would stay on the static event.
    /// </summary>
    private readonly Action<Logger.LogContext> _onLog;

    // Start-up opens the process-wide logger with the shell's formats; the rig puts the earlier ones back.
    private readonly (LogLevelDef Level, int Mask, string? Tags) _logger = (Logger.LogLevel, Logger.LogFormatMask, Logger.LogTagFormatter);
    private readonly EngineLogHandler _onEngineLog;

    /// <summary>
    /// The order matters: the folders are filled before the engine starts over them, the path
    /// caches are reset before anything can ask for a path of an earlier rig, and the log handlers
    /// are attached before the first game object exists, so its lines are caught too.
    /// </summary>
    public GameRig(ShellFixture fixture, bool withHotfix = true)
    {
        foreach (string dir in new[] { fixture.StreamingAssets, fixture.Persistent, fixture.DataPath + "/Lua" })
        {
            // The fixture's folders outlive a rig, so what an earlier test left is removed first.
            // The check is needed because Directory.Delete throws on a folder that does not exist.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            Directory.CreateDirectory(dir);
        }

        // The root file system (the folder above the data folder) serves "Assets/Lua/Main.lua".
        File.WriteAllText(fixture.DataPath + "/Lua/Main.lua", "function Main() started = true end");
        ShellRig.Write(fixture.Persistent + "/hotfix/bundles.json", "{\"assets\":{},\"bundles\":{}}");
        PathUtils.ResetCaches();
        Host = EngineTestHost.Start(fixture.Options);
        // Tests rely on this size: the crash reporter's scene data is expected to say 1080x720,
        // and the points Tap uses lie in the four quadrants around the centre at 540, 360.
        Screen.SetResolution(1080, 720, false);
        Assert.NotNull(GameTypes.Register(AppContext.BaseDirectory));
        // The handlers lock their list because a line may be logged from another thread; Count and
        // EngineCount take the same lock, so they do not enumerate a list while it grows.
        _onLog = c => { lock (Lines) Lines.Add(c.Content); };
        _onEngineLog = (message, _, _) => { lock (EngineLines) EngineLines.Add(message); };
        Logger.OnLogReceived += _onLog;
        EngineLog.MessageReceived += _onEngineLog;
        // The crash reporter's call log is static and would still hold the calls of an earlier
        // test, while the tests here read it by position from its start.
        CrashReport.Log.Clear();
        if (withHotfix) Hotfix = new GameObject("Hotfix").AddComponent<FakeHotfix>();
        // Only the bare object is made here. AddGame puts the component on it later, so a test can
        // first set up state that start-up must meet on its first frame, such as StateSwitcher's
        // Unloading.
        GameObject = new GameObject("Game");
    }

    public EngineTestHost Host { get; }

    public FakeHotfix? Hotfix { get; }

    public GameObject GameObject { get; }

    /// <summary>Every line of the framework logger, in order (once open, it mirrors them to the engine log too).</summary>
    public List<string> Lines { get; } = new();

    /// <summary>Every line of the engine log, in order.</summary>
    public List<string> EngineLines { get; } = new();

    /// <summary>
    /// With two dollar signs, just the doubled braces are filled in, and the single outer braces
    /// stay part of the JSON. The switch is spelled out by hand because C# formats a bool as
    /// "True", which is not valid JSON.
    /// </summary>
    public static string Config(int release = 0, string crashReportAppId = "", bool enablePush = false) =>
        $$"""{"verbose": 2, "release": {{release}}, "channel": "desktop", "crashReportAppId": "{{crashReportAppId}}", "enablePush": {{(enablePush ? "true" : "false")}}, "traceReportSalt": "{{Salt}}"}""";

    /// <summary>
    /// Other places depend on these values: the frame rate of 45 is expected back in
    /// Application.TargetFrameRate, and "hotfix" with "bundles.json" is the path at which the rig's
    /// constructor writes the empty manifest. Change them together.
    /// </summary>
    public const string Settings = """
        {"frameRate": 45, "persistentHotfixDir": "hotfix", "persistentLogsDir": "logs", "versionManifest": "version.json",
         "assetsManifest": "manifest.json", "bundleManifest": "bundles.json", "vpkFiles": [], "decompressPersistentDir": "decompress"}
        """;

    /// <summary>Puts the application object on "Game"; it starts with the next frame.</summary>
    public Game AddGame(string? config = null, string? settings = Settings, GameParts? parts = null, bool console = true)
    {
        // The fields can be filled after AddComponent because start-up waits for the next frame. A
        // null config or settings text leaves its asset null, which is how tests bring about the
        // missing-text errors; parts are replaced only when given, so the game otherwise keeps its
        // own.
        Game game = GameObject.AddComponent<Game>();
        game._configAsset = config == null ? null : new TextAsset(config);
        game._settingAsset = settings == null ? null : new TextAsset(settings);
        game._luaFileList = ["Assets/Lua/Main.lua"];
        game._consoleTemplate = console ? StartupContent.BuildConsoleTemplate(null) : PrefabBuilderTemplate();
        if (parts != null) game.Parts = parts;
        return game;
    }

    private static GameObject PrefabBuilderTemplate() => RunaEngine.Authoring.PrefabBuilder.Template("Console");

    /// <summary>Steps until start-up has ended; false when it did not end within 20 seconds.</summary>
    public void RunStartup(Game game)
    {
        // One step comes before the loop because the game starts with the next frame; without it
        // the loop could find no start-up running and return at once.
        Host.Step();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (game.StartupRunning)
        {
            // The limit is wall-clock time, not a number of frames, and passing it fails the
            // calling test through this assertion. The short sleep in each round gives work on
            // other threads time to finish between frames.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "start-up did not end");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until the condition holds; false after 2000 frames.</summary>
    public bool WaitUntil(Func<bool> condition)
    {
        // The condition is tested before each step, so one that already holds costs no frame. It
        // is evaluated once more for the result, after the 2000th step at the latest, so it must
        // have no side effects.
        for (int i = 0; i < 2000 && !condition(); i++) Host.Step();
        return condition();
    }

    /// <summary>The framework logger's lines that contain <paramref name="text"/>.</summary>
    public int Count(string text)
    {
        lock (Lines) return Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts matching lines, not occurrences within a line. The framework logger mirrors its lines
    /// here once it is open, so a text it wrote can be found by both this method and Count.
    /// </summary>
    public int EngineCount(string text)
    {
        lock (EngineLines) return EngineLines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// The handlers go first, so nothing logged during the teardown reaches the lists. The logger
    /// is closed after the engine host, and its level, mask and tags are restored after that, so
    /// the earlier settings have the last word.
    /// </summary>
    public void Dispose()
    {
        Logger.OnLogReceived -= _onLog;
        EngineLog.MessageReceived -= _onEngineLog;
        SinglePanel.DestroyAll();
        Host.Dispose();
        RunaLogger.Close();
        (Logger.LogLevel, Logger.LogFormatMask, Logger.LogTagFormatter) = _logger;
        PathUtils.ResetCaches();
    }
}

/// <summary>Stands in for the updater's object: records the progress values and the finish notice, in order.</summary>
public sealed class FakeHotfix : ScriptBehaviour
{
    public List<string> Notices { get; } = new();

    /// <summary>
    /// The invariant culture makes 0.5f read "0.5" and 1f read "1" on every machine; a culture with
    /// a decimal comma would give "0,5" and break the comparisons.
    /// </summary>
    public void OnGameStartupProgress(float value) => Notices.Add(value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void OnGameStartupFinished() => Notices.Add("finished");

    public void OnGameStartupStopped() => Notices.Add("stopped");

    public void OnGameStartupFailed() => Notices.Add("failed");
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need: each rig empties the
/// same folders and swaps the process-wide logger settings.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class GameStartupTests(ShellFixture fixture)
{
    [Fact]
    public void Start_up_reports_its_progress_to_the_updater_and_then_its_finish_and_reads_the_installed_versions()
    {
        using var rig = new GameRig(fixture);
        Game game = rig.AddGame(GameRig.Config());
        // Both versions are null until start-up has read them, so the non-null checks after the
        // run show that this run set them.
        Assert.Null(game.EngineVersion);
        Assert.Null(game.AssetsVersion);

        rig.RunStartup(game);

        Assert.Null(game.StartupError);
        Assert.Equal(["0.1", "0.2", "0.4", "0.6", "1", "finished"], rig.Hotfix!.Notices);
        Assert.False(StateSwitcher.Shared.Starting);
        // No manifest is installed: the version reader falls back to its default version.
        Assert.NotNull(game.EngineVersion);
        Assert.NotNull(game.AssetsVersion);
        Assert.Equal(45, Application.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.NotNull(game.GetFileManager().ReadAllBytes("Assets/Lua/Main.lua"));
        Assert.Equal("Console", game.ConsoleObject!.Name);
        Assert.Same(game.Transform, game.ConsoleObject.Transform.Parent);
        Assert.Equal(Game.ConsolePosition, game.ConsoleObject.Transform.Position);
        Assert.NotNull(game.GameConsole);
        // Compares references: the console must hold the very settings object the game hands out,
        // not an equal copy.
        Assert.Same(((DevConsole)game.GameConsole!).GameSettings, game.GetGameSettings());
        Assert.Same(game.Transform, TraceReporter.Instance.Transform.Parent);
        Assert.Same(game.GetGameObject(), game.GameObject);
        Assert.NotNull(game.GetGameObject().GetComponent<global::Game.Lua.LuaManager.CustomLuaClient>());
    }

    [Fact]
    public void Start_up_times_its_steps_and_each_manager_in_nested_sections()
    {
        using var rig = new GameRig(fixture);
        Game game = rig.AddGame(GameRig.Config());

        rig.RunStartup(game);

        // Each section writes "label: time ms" when it closes, so the labels come in closing order (the Lua
        // manager's own sections, indented further, are left out).
        string[] closed;
        lock (rig.Lines)
        {
            // The pattern takes the label between the Unpin mark and the time, whose digits may be
            // split by a comma or a point. Labels keep their indentation, two spaces a level, so "
            // Initialize UIManager" stays while a label with four or more spaces is a section
            // inside a manager's own and is dropped.
            closed = rig.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"#PerfProfile# \[PerfProfile::Unpin\] (.*): [\d,.]+ms$"))
                .Where(m => m.Success).Select(m => m.Groups[1].Value)
                .Where(label => !label.StartsWith("    ", StringComparison.Ordinal)).ToArray();
        }

        // A section closes after the ones inside it, so "Game:InitManagers" follows its five
        // "Initialize" lines and "Game:Activate" its four "Activate" lines. "Game:Start" closes
        // before any activation does.
        Assert.Equal(
            ["  Initialize EventDispatcher", "  Initialize FileSystemManager", "  Initialize ResourceManager", "  Initialize UIManager",
             "  Initialize LuaManager", "Game:InitManagers", "Game:Start", "  Activate FileManager", "  Activate ResourceManager",
             "  Activate UIManager", "  Activate LuaManager", "Game:Activate", "Game Start finished"],
            closed);
    }

    [Fact]
    public void A_progress_report_pauses_a_fifth_of_a_second_only_when_the_updater_is_there()
    {
        using (var rig = new GameRig(fixture))
        {
            // The routine is advanced by hand, without a frame. The first MoveNext runs up to the
            // first yield, so finding "0.5" in the notices shows that the updater is told before
            // the pause. Without the updater the same call logs one line and returns false, as
            // there is nothing to wait for.
            IEnumerator report = rig.AddGame(GameRig.Config()).NotifyStartupProgress(0.5f);
            Assert.True(report.MoveNext());
            Assert.Equal(0.2f, Assert.IsType<WaitSeconds>(report.Current).Seconds);
            Assert.Equal(["0.5"], rig.Hotfix!.Notices);
        }

        using (var rig = new GameRig(fixture, withHotfix: false))
        {
            Assert.False(rig.AddGame(GameRig.Config()).NotifyStartupProgress(0.5f).MoveNext());
            Assert.Equal(1, rig.Count(Game.HotfixNotFound));
        }
    }

    [Fact]
    public void Without_the_updaters_object_start_up_logs_each_notice_as_not_found_and_still_finishes()
    {
        using var rig = new GameRig(fixture, withHotfix: false);
        Game game = rig.AddGame(GameRig.Config());

        rig.RunStartup(game);

        Assert.Null(game.StartupError);
        // The five progress points and the finish notice.
        Assert.Equal(6, rig.Count(Game.HotfixNotFound));
        Assert.NotNull(game.GetGameObject().GetComponent<global::Game.Lua.LuaManager.CustomLuaClient>());
    }

    [Theory]
    [InlineData(false, Game.ConfigMissing)]
    [InlineData(true, Game.SettingsMissing)]
    public void A_missing_configuration_text_ends_start_up_with_its_error_and_the_failure_notice_before_anything_is_made(bool withConfig, string error)
    {
        using var rig = new GameRig(fixture);
        // Each case leaves out exactly one text: false gives null for the configuration with the
        // settings present, true gives the configuration with null for the settings.
        Game game = rig.AddGame(withConfig ? GameRig.Config() : null, withConfig ? null : GameRig.Settings);

        rig.RunStartup(game);

        Assert.Equal(1, rig.EngineCount(error));
        // No progress point, only the failure notice: the updater would otherwise wait with its window up.
        Assert.Equal(["failed"], rig.Hotfix!.Notices);
        Assert.Null(game.ConsoleObject);
        // The getters throw while their object has not been made, so these two checks show that
        // start-up ended before InitManagers did its work.
        Assert.Throws<InvalidOperationException>(() => game.GetFileManager());
        Assert.Throws<InvalidOperationException>(() => game.GetEventDispatcher());
        Assert.False(StateSwitcher.Shared.Starting);
    }

    [Fact]
    public void A_failing_activation_ends_start_up_with_its_error_and_keeps_what_was_made()
    {
        using var rig = new GameRig(fixture);
        var parts = new FailingResources();
        Game game = rig.AddGame(GameRig.Config(), parts: parts);

        rig.RunStartup(game);

        Assert.IsType<GameException>(game.StartupError);
        Assert.Equal(1, rig.Count("resource activation failed"));
        // 0.1 and 0.2 came before the activations; the Lua manager's points and the finish never came, the
        // failure notice did (the updater would otherwise wait for the finish with its window up).
        Assert.Equal(["0.1", "0.2", "failed"], rig.Hotfix!.Notices);
        // All managers are made before the first is activated, so the file and Lua managers can
        // still be fetched although activation broke off at the resource manager.
        Assert.NotNull(game.GetFileManager());
        Assert.NotNull(game.GetLuaManager());
        // The way back to the updater must not wait for a start-up that has ended.
        Assert.False(StateSwitcher.Shared.Starting);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void A_development_build_gets_the_error_notice_the_debug_swipe_and_the_crash_reporters_debug_mode(int release, bool development)
    {
        using var rig = new GameRig(fixture);
        Game game = rig.AddGame(GameRig.Config(release, crashReportAppId: "sample-app"));

        rig.RunStartup(game);

        Assert.Null(game.StartupError);
        Assert.Equal(development, game.ConsoleObject!.GetComponentInChildren<ErrorNotifier>()!.EnableNotifier);
        Assert.Equal(development, game.GameObject.GetComponent<DebugEventDispatcher>() != null);
        IReadOnlyList<string> calls = CrashReport.Log.Calls;
        // The first four calls set the reporter up and the remaining sixteen add scene data.
        // Splitting a call at its quotes leaves the key at index 1: AddSceneData("ScreenSolution",
        // "1080x720") gives "AddSceneData(", then "ScreenSolution", and so on.
        Assert.Equal(
            ["ConfigDefault(\"desktop\", null, \"\", 0)", "Init(\"sample-app\")", $"SetDebugMode({(development ? "true" : "false")})", "EnableExceptionHandler()"],
            calls.Take(4));
        // The scene data in its order; the versions are read only after this step.
        Assert.Equal(
            ["ScreenSolution", "deviceModel", "deviceName", "deviceType", "deviceUId", "gDId", "gDName", "gDVdr", "gDVer", "gDVdrID",
             "graphicsMemorySize", "systemMemorySize", "RunaVersion", "ASTCSupported", "EngineVersion", "AssetsVersion"],
            calls.Skip(4).Select(c => c.Split('"')[1]));
        // Index 4 is the first scene-data call after the four set-up calls, and index 6 below is
        // the third, "deviceName". A new set-up call or key ahead of them shifts both.
        Assert.Equal("AddSceneData(\"ScreenSolution\", \"1080x720\")", calls[4]);
        Assert.Equal(["AddSceneData(\"EngineVersion\", null)", "AddSceneData(\"AssetsVersion\", null)"], calls.TakeLast(2));
        // The device's name and id reach the reporter but not the log.
        Assert.Equal($"AddSceneData(\"deviceName\", \"{SystemInfo.DeviceName}\")", calls[6]);
        // The closing quote narrows the search to the quoted form a logged call would have, so a
        // device name that happens to occur elsewhere in a line does not fail the test.
        Assert.Equal(0, rig.EngineCount(SystemInfo.DeviceName + "\""));
    }

    [Fact]
    public void Without_a_crash_report_app_id_the_crash_reporter_gets_no_call()
    {
        using var rig = new GameRig(fixture);
        Game game = rig.AddGame(GameRig.Config(crashReportAppId: ""));

        rig.RunStartup(game);

        Assert.Null(game.StartupError);
        Assert.Empty(CrashReport.Log.Calls);
        Assert.Equal(1, rig.Count("crash report app id is empty"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Push_notifications_start_on_the_game_object_only_when_switched_on(bool enablePush)
    {
        using var rig = new GameRig(fixture);
        Game game = rig.AddGame(GameRig.Config(enablePush: enablePush));

        rig.RunStartup(game);

        Assert.Equal(enablePush, game.GameObject.GetComponent<PushNotifications>() != null);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_console_opens_only_with_its_access_code_in_every_build(int release)
    {
        using var rig = new GameRig(fixture);
        Game game = rig.AddGame(GameRig.Config(release));
        rig.RunStartup(game);
        GameObject window = ((DevConsole)game.GameConsole!).GameObject;

        int[] code = ConsoleSetting.TouchQuadrantRequired;
        // The code is first tapped backwards to show that the right quadrants in the wrong order
        // do not open the window. This needs a code that differs from its reverse. The failed
        // attempt must not keep the correct one after it from working.
        Tap(rig.Host, code.Reverse());
        Assert.False(window.ActiveSelf);
        Tap(rig.Host, code);
        Assert.True(window.ActiveSelf);
    }

    /// <summary>
    /// Turns quadrant numbers into taps on the 1080x720 screen: 1 is (100, 100), 2 is (900, 100), 3
    /// is (100, 600), and 4, like any other number, is (900, 600). Press and release get a frame
    /// each, so the engine sees separate taps.
    /// </summary>
    private static void Tap(EngineTestHost host, IEnumerable<int> quadrants)
    {
        foreach (int q in quadrants)
        {
            host.Pointer.Down(q is 1 or 3 ? 100 : 900, q is 1 or 2 ? 100 : 600);
            host.Step();
            host.Pointer.Up();
            host.Step();
        }
    }

    [Fact]
    public void Without_the_developer_tools_the_console_is_missing_with_an_error_line_and_start_up_goes_on()
    {
        using var rig = new GameRig(fixture);
        // A folder that does not exist makes the loader return null and log one line with the
        // assembly's file name; it does not throw.
        Assert.Null(DevToolsAssembly.LoadAndRegister(Path.Combine(fixture.Root, "no-such-folder")));
        Assert.Equal(1, rig.Count(DevToolsAssembly.FileName));

        // A console template whose components did not load is an empty object.
        Game game = rig.AddGame(GameRig.Config(), console: false);
        rig.RunStartup(game);

        Assert.Null(game.StartupError);
        Assert.Null(game.GameConsole);
        Assert.Equal(1, rig.Count("The console is not available"));
        Assert.Contains("finished", rig.Hotfix!.Notices);
    }

    [Fact]
    public void Destroy_ends_the_dispatcher_then_lua_ui_files_and_resources_and_a_second_call_does_nothing()
    {
        using var rig = new GameRig(fixture);
        var parts = new RecordingParts();
        // Without its configuration the start-up ends at once; the managers are made here.
        Game game = rig.AddGame(config: null, parts: parts);
        // The parts need the game to ask for its Lua manager during the teardown. Setting it here
        // is early enough, as nothing records its end before Destroy.
        parts.Game = game;
        rig.RunStartup(game);
        Assert.True(RoutineDriver.Drive(game.InitManagers(), () => rig.Host.Step(), 100));

        game.Destroy();
        game.Destroy();

        // The dispatcher still finds the Lua manager and the UI manager no longer does, so Lua
        // ended between the two. Four entries after two calls of Destroy show that the second one
        // ended nothing again.
        Assert.Equal(["dispatcher (lua up)", "ui (lua down)", "files", "resources"], parts.Destroyed);
        Assert.Throws<InvalidOperationException>(() => game.GetLuaManager());
    }

    [Fact]
    public void A_start_up_during_a_switch_back_reads_nothing_until_the_switch_has_ended()
    {
        using var rig = new GameRig(fixture);
        StateSwitcher.Shared.Unloading = true;
        Game game = rig.AddGame(GameRig.Config());
        // After ten frames the start-up is still waiting: GetGameConfig throws because the
        // configuration has not been read, and Starting is false, so a waiting start-up is not yet
        // reported as one that runs.
        rig.Host.Frames(10);

        Assert.True(game.StartupRunning);
        Assert.Throws<InvalidOperationException>(() => game.GetGameConfig());
        Assert.False(StateSwitcher.Shared.Starting);

        StateSwitcher.Shared.Unloading = false;
        rig.RunStartup(game);
        Assert.Contains("finished", rig.Hotfix!.Notices);
    }

    [Fact]
    public void The_event_object_raises_pause_and_focus_changes_until_its_listeners_are_removed()
    {
        using var rig = new GameRig(fixture);
        GameEventDispatcher events = new GameObject("GameEventDispatcher").AddComponent<GameEventDispatcher>();
        var seen = new List<string>();
        events.onApplicationPauseEvent.AddListener(p => seen.Add("pause " + p));
        events.onApplicationFocusEvent.AddListener(f => seen.Add("focus " + f));

        rig.Host.SetPaused(true);
        rig.Host.Step();
        rig.Host.SetFocus(false);
        rig.Host.Step();
        // The listeners are removed while the engine is still paused, so the return from the pause
        // is the probe: a listener left behind would add "pause False" to the list.
        events.RemoveAllEventListeners();
        rig.Host.SetPaused(false);
        rig.Host.Step();

        Assert.Equal(["pause True", "focus False"], seen);
    }

    [Fact]
    public void Every_vibration_request_reaches_the_device_and_then_warns_that_the_desktop_has_none()
    {
        using var rig = new GameRig(fixture);
        // The counter is static and may already hold requests from elsewhere, so the test measures
        // the difference.
        int before = Handheld.VibrationRequests;

        global::Game.Utils.HandheldUtils.Vibrate();
        global::Game.Utils.HandheldUtils.Vibrate();

        Assert.Equal(before + 2, Handheld.VibrationRequests);
        Assert.Equal(2, rig.EngineCount("PC端不支持设备震动"));
    }

    /// <summary>The resource manager's activation takes some frames; the UI manager's is recorded too.</summary>
    private sealed class SlowResources(bool failAtEnd = false) : GameParts
    {
        /// <summary>
        /// Both managers write to this one list, so it shows their order: a UI activation begun
        /// after the stop request would appear behind the resource manager's lines. The empty lists
        /// passed to the managers below take end notices that nobody reads.
        /// </summary>
        public List<string> Activations { get; } = new();

        public override IResourceManager CreateResourceManager(IGame game) =>
            Made(new RecordingManager("resources", [], null) { ActivationFrames = 5, Activations = Activations, FailAtEnd = failAtEnd }, game);

        public override IUIManager CreateUIManager(IGame game) => Made(new RecordingManager("ui", [], null) { Activations = Activations }, game);

        private static RecordingManager Made(RecordingManager manager, IGame game)
        {
            manager.Create(game);
            return manager;
        }
    }

    [Fact]
    public void Asked_to_stop_before_the_caches_are_cleared_the_start_up_ends_the_running_activation_starts_no_other_and_says_so()
    {
        using var rig = new GameRig(fixture);
        var parts = new SlowResources();
        Game game = rig.AddGame(GameRig.Config(), parts: parts);
        rig.Host.Step();
        // The request has to arrive in the middle of an activation. "resources begins" is written
        // before the first of five waiting frames, and the message is sent without another step,
        // so the activation cannot have ended yet.
        Assert.True(rig.WaitUntil(() => parts.Activations.Contains("resources begins")), "the resource manager's activation did not begin");
        game.GameObject.SendMessage("OnClearCacheRequested");
        rig.RunStartup(game);

        // The activation that was running is allowed to finish, hence "resources ends"; the UI
        // manager's, next in order, does not begin.
        Assert.Equal(["resources begins", "resources ends"], parts.Activations);
        Assert.Equal("stopped", rig.Hotfix!.Notices[^1]);
        Assert.DoesNotContain("finished", rig.Hotfix.Notices);
        Assert.False(StateSwitcher.Shared.Starting);
        Assert.Null(game.StartupError);

        // Asked again once nothing runs, it answers at once.
        rig.Hotfix.Notices.Clear();
        // No frame is stepped after this message, so the answer must come from within the
        // SendMessage call.
        game.GameObject.SendMessage("OnClearCacheRequested");
        Assert.Equal(["stopped"], rig.Hotfix.Notices);
    }

    [Fact]
    public void Asked_to_stop_while_a_step_runs_that_then_fails_the_start_up_still_says_it_has_stopped()
    {
        // The updater waits for "stopped" before it clears the caches: a step that fails after the request must
        // answer it all the same, or clearing the caches waits for good.
        using var rig = new GameRig(fixture);
        var parts = new SlowResources(failAtEnd: true);
        Game game = rig.AddGame(GameRig.Config(), parts: parts);
        rig.Host.Step();
        Assert.True(rig.WaitUntil(() => parts.Activations.Contains("resources begins")), "the resource manager's activation did not begin");
        game.GameObject.SendMessage("OnClearCacheRequested");
        rig.RunStartup(game);

        Assert.IsType<GameException>(game.StartupError);
        // "resources ends" is missing because FailAtEnd throws just before it would be written.
        Assert.Equal(["resources begins"], parts.Activations);
        Assert.Equal(["0.1", "0.2", "failed", "stopped"], rig.Hotfix!.Notices);
        Assert.False(StateSwitcher.Shared.Starting);
    }

    /// <summary>The resource manager's activation fails (as one over a broken manifest does).</summary>
    private sealed class FailingResources : GameParts
    {
        /// <summary>
        /// The failure lies in the activation, not in the creation, so all managers get made and
        /// start-up breaks off later.
        /// </summary>
        public override IResourceManager CreateResourceManager(IGame game)
        {
            var resources = new RecordingManager("resources", [], null) { FailActivation = true };
            resources.Create(game);
            return resources;
        }
    }

    /// <summary>Managers and a dispatcher that record their end, and whether the Lua manager was still there then.</summary>
    private sealed class RecordingParts : GameParts
    {
        /// <summary>
        /// Shared by the dispatcher and the three managers made here, so the entries give the order
        /// of their ends across objects.
        /// </summary>
        public List<string> Destroyed { get; } = new();

        public Game? Game { get; set; }

        public override EventDispatcher CreateDispatcher()
        {
            var dispatcher = new RecordingDispatcher(this);
            dispatcher.Create();
            return dispatcher;
        }

        public override IFileManager CreateFileManager(IGame game) => Made(new RecordingManager("files", Destroyed, null), game);

        public override IResourceManager CreateResourceManager(IGame game) => Made(new RecordingManager("resources", Destroyed, null), game);

        /// <summary>
        /// The UI manager alone gets these parts as its probe and adds the state of Lua to its
        /// entry; files and resources pass null and record just their names.
        /// </summary>
        public override IUIManager CreateUIManager(IGame game) => Made(new RecordingManager("ui", Destroyed, this), game);

        /// <summary>
        /// Finds out whether the Lua manager exists by asking the game for it, as the getter throws
        /// once it is gone. The answer holds for the moment of the call, so it must be asked while
        /// an object is recording its end.
        /// </summary>
        public string Lua()
        {
            try
            {
                Game!.GetLuaManager();
                return "lua up";
            }
            catch (InvalidOperationException)
            {
                return "lua down";
            }
        }

        private static RecordingManager Made(RecordingManager manager, IGame game)
        {
            manager.Create(game);
            return manager;
        }
    }

    private sealed class RecordingDispatcher(RecordingParts parts) : EventDispatcher
    {
        public override void Destroy()
        {
            // Recorded before the base class runs, so the entry shows the state of Lua when the
            // dispatcher's end begins.
            parts.Destroyed.Add($"dispatcher ({parts.Lua()})");
            base.Destroy();
        }
    }

    /// <summary>A manager of every kind that does nothing but record its end (and may fail its activation).</summary>
    private sealed class RecordingManager(string name, List<string> destroyed, RecordingParts? lua) : ClientManager, IFileManager, IResourceManager, IUIManager
    {
        public bool FailActivation { get; init; }

        /// <summary>The activation fails once its frames have passed (after "begins", without "ends").</summary>
        public bool FailAtEnd { get; init; }

        /// <summary>Frames the activation takes (0: none).</summary>
        public int ActivationFrames { get; init; }

        /// <summary>Where the activation's start and end are written, when set.</summary>
        public List<string>? Activations { get; init; }

        public override IEnumerator Activate()
        {
            // This method is an iterator, so the exception comes from the first MoveNext, not from
            // the call of Activate. It leaves no "begins" entry, unlike FailAtEnd, which throws
            // after the waiting frames.
            if (FailActivation) throw new GameException("resource activation failed");
            Activations?.Add(name + " begins");
            // Each yield hands control back once, so with 5 the entry "ends" is written on the
            // sixth advance, and with 0 the whole body runs in the first.
            for (int i = 0; i < ActivationFrames; i++) yield return null;
            if (FailAtEnd) throw new GameException("resource activation failed");
            Activations?.Add(name + " ends");
        }

        /// <summary>
        /// The end is recorded on deactivation, so the order seen by the destroy test is the order
        /// in which the game deactivates its managers.
        /// </summary>
        public override void Deactivate() => destroyed.Add(lua != null ? $"{name} ({lua.Lua()})" : name);

        public bool LogGetStreamEnabled { get; set; }

        /// <summary>
        /// The file, asset and scene calls below throw, so an unexpected use shows up as an error
        /// in the test and not as a quiet null.
        /// </summary>
        public IVirtualFileStream? GetStream(string path, FileMode mode) => throw new NotSupportedException();

        public IReadonlyVirtualFileStreamRequest? GetReadonlyStreamAsync(string fileName) => throw new NotSupportedException();

        public string ReadAllText(string path) => throw new NotSupportedException();

        public byte[]? ReadAllBytes(string path) => throw new NotSupportedException();

        public ITextAsyncRequest ReadAllTextAsync(string path) => throw new NotSupportedException();

        public IBytesAsyncRequest ReadAllBytesAsync(string path) => throw new NotSupportedException();

        public RunaFileSystemManager GetFileSystemManager() => throw new NotSupportedException();

        public IExternalPackageManager GetExternalPackageManager() => throw new NotSupportedException();

        public IAsset LoadAsset(string path, Type type) => throw new NotSupportedException();

        public IEnumerator LoadAssetAsync(string path, Type type, Action<IAsset> callback) => throw new NotSupportedException();

        public IScene LoadScene(string path, LoadSceneMode loadSceneMode) => throw new NotSupportedException();

        public IEnumerator LoadSceneAsync(string path, LoadSceneMode loadSceneMode, Action<IScene> callback) => throw new NotSupportedException();

        /// <summary>
        /// The bundler and its manifest are answered with null, so a caller can ask and learn that
        /// there is none.
        /// </summary>
        public IBundler? GetBundler() => null;

        public BundlerManifest? GetBundlerManifest() => null;
    }
}
