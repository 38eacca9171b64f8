/*
 * Exercises the Lua client from start-up to teardown, along with the bridges, logger, coroutine
 * adapters and number helpers around it. Most tests put fixture scripts into a LuaRig, attach a
 * LuaManager through Create, and drive Activate with rig.Run, which steps engine frames until the
 * routine ends. They then inspect the Lua state, the rig's recorded reads and progress, or the log
 * lines this class collects. The manager is destroyed before the rig goes, because the rig's
 * disposal takes away the engine and the script directory.
 */
using System.Collections;
using Game.Base.LuaBridge;
using Game.Base.Types;
using Game.Lua;
using Game.Lua.Adapter;
using nLoom.Core.Loggers;
using Platform.Lua;

namespace Game.Tests.Lua;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because the logger,
/// LuaSettings and the engine are shared by the whole process.
/// </summary>
[Collection(global::Game.Tests.App.EngineCollection.Name)]
public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// Starts empty for each test, since xUnit builds a new instance of the class per test; counts
    /// such as Assert.Single rely on that.
    /// </summary>
    private readonly List<Logger.LogContext> _logs = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the level from before it
    /// is set to Debug.
    /// </summary>
    private readonly LogLevelDef _level = Logger.LogLevel;

    public LuaManagerTests()
    {
        Logger.LogLevel = LogLevelDef.Debug;
        Logger.OnLogReceived += OnLog;
    }

    /// <summary>
    /// xUnit calls this after each test. Without the unsubscribe, the static event would keep this
    /// instance alive and go on filling its list.
    /// </summary>
    public void Dispose()
    {
        Logger.OnLogReceived -= OnLog;
        Logger.LogLevel = _level;
    }

    private void OnLog(Logger.LogContext c)
    {
        // Activation builds the Lua state on a worker thread, so lines can arrive from a thread
        // other than the test's.
        lock (_logs) _logs.Add(c);
    }

    /// <summary>
    /// Attaches a manager to the rig but runs no script yet. Settings that activation reads, such
    /// as LuaSettings.BoundTypes, can still be changed between this call and Activate.
    /// </summary>
    private static LuaManager Create(LuaRig rig)
    {
        var manager = new LuaManager();
        manager.Create(rig);
        return manager;
    }

    [Fact]
    public void Activation_preloads_initialises_on_a_worker_and_runs_Main_reporting_progress_in_order()
    {
        using var rig = new LuaRig(
            ("Assets/Lua/Main.lua", "local ui = require 'ui.main'\nfunction Main() started = ui.name end"),
            ("Assets/Lua/ui/main.lua", "return { name = 'lobby' }"));
        // The list must be in place before Activate. Its second entry has no extension, yet the
        // read expected below is "Assets/Lua/ui/main.lua", so preloading has to add ".lua".
        rig.LuaFileList = new LuaFileList { Value = ["Assets/Lua/Main.lua", "Assets/Lua/ui/main"] };
        LuaManager manager = Create(rig);
        rig.Run(manager.Activate());

        // 0.4 follows the preload; 0.6 and 1.0 come only after the state has been built on the
        // worker.
        Assert.Equal([0.4f, 0.6f, 1.0f], rig.Progress);
        LuaState state = manager.GetLuaState()!;
        Assert.Equal("lobby", state["started"]);
        // Both files came from the preload cache: the file system was read only ahead of the state.
        Assert.Equal(["async Assets/Lua/Main.lua", "async Assets/Lua/ui/main.lua"], rig.Reads.Order());
        // Zero shows that loading a module takes its entry out of the cache, which is why the next
        // load has to go to the file system.
        Assert.Equal(0, manager.Loader!.CachedCount);

        // A second load of the same module is read from the file system, "Assets/Lua" first.
        state.DoString("package.loaded['ui.main'] = nil; again = require('ui.main').name");
        Assert.Equal("lobby", state["again"]);
        // The missing "async " prefix marks this as a synchronous read, made while require was
        // running.
        Assert.Equal("Assets/Lua/ui/main.lua", rig.Reads[^1]);
        manager.Destroy();
        Assert.True(state.IsClosed);
    }

    [Fact]
    public void The_scripts_back_key_listener_and_handler_and_their_SDK_listener_go_with_them()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", """
            function Main()
              local invoker = Orbi.OrbiApi.GetInvoker()
              invoker:AddListener(function() asked = (asked or 0) + 1 return false end)
              Orbi.OrbiApi.OnCallback:AddListener(function(name, message) answer = name end)
            end
            """));
        // OnCallback is static and may already have listeners, so the checks compare with this
        // count and not with zero.
        int listeners = Orbi.OrbiApi.OnCallback.ListenerCount;
        LuaManager manager = Create(rig);
        rig.Run(manager.Activate());
        Orbi.OrbiInvoker invoker = Orbi.OrbiApi.GetInvoker();
        int pressed = 0;
        invoker.OnBackPressed += () => pressed++;
        invoker.PressBack();
        // The script's listener returns false, which keeps the key from OnBackPressed: asked is 1
        // and pressed is still 0. Lua numbers arrive as double, hence 1.0.
        Assert.Equal((1.0, 0), (manager.GetLuaState()!["asked"], pressed));
        Assert.Equal(listeners + 1, Orbi.OrbiApi.OnCallback.ListenerCount);

        // Once the scripts have gone, the key reaches the other handlers again, and nothing calls into the closed state.
        manager.Destroy();
        invoker.PressBack();
        Assert.Equal(1, pressed);
        Assert.Equal(listeners, Orbi.OrbiApi.OnCallback.ListenerCount);
        Assert.DoesNotContain(_logs, l => l.Level >= LogLevelDef.Error);
    }

    /// <summary>
    /// Leave destroys the rig's "Game" object while its own Lua call is still on the stack. The
    /// state cannot close under a running call, so the script is stopped with an error and the
    /// state is closed once the call has unwound.
    /// </summary>
    [Fact]
    public void A_script_that_destroys_its_own_client_is_stopped_and_its_state_closes_after_the_call()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", """
            function Main() end
            function Leave()
              RunaEngine.EngineObject.DestroyImmediate(RunaEngine.GameObject.Find('Game'))
              after = 1
            end
            """));
        LuaManager manager = Create(rig);
        rig.Run(manager.Activate());
        LuaState state = manager.GetLuaState()!;
        using LuaFunction leave = state.GetFunction("Leave")!;
        Assert.Contains("its Lua state was closed", Assert.Throws<LuaException>(() => leave.Call()).Message);
        Assert.True(state.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => state.DoString("after = 2"));
        // The state is already closed here, so this also checks that a late Destroy does not
        // throw.
        manager.Destroy();
    }

    [Fact]
    public void The_debugger_start_waits_as_long_as_its_setting_says_past_the_socket_wait_limit()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"),
            ("Assets/Lua/Core/Debug/EmmyDebug.lua", DebuggerModuleTests.SampleModule()));
        TimeSpan limit = LuaSettings.SocketWaitLimit;
        // The limit of 0.3 s is shorter than the 0.6 s wait set below. A start cut off by the
        // limit would end too early for the clock check, which allows 0.05 s of timer slack.
        LuaSettings.SocketWaitLimit = TimeSpan.FromSeconds(0.3);
        try
        {
            LuaManager manager = Create(rig);
            rig.Run(manager.Activate());
            LuaState state = manager.GetLuaState()!;
            state["LuaDebuggerWait"] = 0.6;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            rig.Run(manager.Client!.StartDebugger());
            // The whole wait was kept, nobody connected, and the start went on; the limit is back for other calls.
            Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.55), $"the start waited {clock.Elapsed}");
            lock (_logs) Assert.Contains(_logs, l => l.Content.Contains("Lua debugger: none connected", StringComparison.Ordinal));
            Assert.Equal(TimeSpan.FromSeconds(0.3), state.SocketWaitLimit);
            // An ordinary sleep of 1 s exceeds 0.3 s and must fail, which proves that only the
            // debugger start was exempt.
            Assert.Contains("the socket wait limit", Assert.Throws<LuaException>(() => state.DoString("require('socket.core').sleep(1)")).Message);
            manager.Destroy();
        }
        finally
        {
            // The rig's Dispose does not reset this setting, so it is restored here even when an
            // assertion fails.
            LuaSettings.SocketWaitLimit = limit;
        }
    }

    [Fact]
    public void A_debugger_start_that_fails_takes_its_notice_away()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"),
            ("Assets/Lua/Core/Debug/EmmyDebug.lua", "return function() error('the debugger port is taken') end"));
        LuaManager manager = Create(rig);
        rig.Run(manager.Activate());
        Exception e = Assert.ThrowsAny<Exception>(() => rig.Run(manager.Client!.StartDebugger()));
        // ToString includes inner exceptions, so the script's message is found however deeply the
        // routine runner wraps it.
        Assert.Contains("the debugger port is taken", e.ToString());
        Assert.False(manager.Client!.WaitingDebugger);
        manager.Destroy();
    }

    [Fact]
    public void An_empty_file_list_reports_preloaded_without_waiting_a_frame()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"));
        rig.LuaFileList = new LuaFileList();
        LuaManager manager = Create(rig);
        // Started directly because rig.Run would step frames. The routine runs up to its first
        // real wait inside this call, so 0.4 must be there before any frame has passed.
        rig.Runner.StartRoutine(manager.Activate());
        Assert.Equal([0.4f], rig.Progress);
        // Now frames are stepped until the remaining two reports are in, so that activation has
        // finished before the manager is destroyed.
        rig.Run(Wait(() => rig.Progress.Count == 3));
        manager.Destroy();
    }

    /// <summary>
    /// BoundTypes is set after Create and before Activate, so the failure happens while the worker
    /// builds the state. The rig's Dispose empties the setting again for later tests.
    /// </summary>
    [Fact]
    public void An_initialisation_that_throws_on_the_worker_ends_activation_with_its_error()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"));
        LuaManager manager = Create(rig);
        // An open generic type cannot be bound: building the state fails on the worker.
        LuaSettings.BoundTypes = [typeof(List<>)];
        var e = Assert.Throws<AggregateException>(() => rig.Run(manager.Activate()));
        Assert.Contains(e.InnerExceptions, x => x is GameException && x.Message.Contains("failed to initialise"));
        // Progress stops at the preload's 0.4, so a failed initialisation never reports a later
        // stage.
        Assert.Equal([0.4f], rig.Progress);
        manager.Destroy();
    }

    [Fact]
    public void Loader_falls_back_once_with_an_Info_line_and_refuses_names_that_leave_the_directories()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", "function Main() end"));
        LuaManager manager = Create(rig);
        rig.Run(manager.Activate());
        LuaState state = manager.GetLuaState()!;
        // Drops the reads made during activation so that the next check sees only those of the
        // failing require.
        rig.Reads.Clear();

        var missing = Assert.Throws<LuaException>(() => state.DoString("require 'nowhere.mod'"));
        Assert.Contains("module 'nowhere.mod' not found", missing.Message);
        // Dots become slashes and ".lua" is added, then the two directories are tried in this
        // order, once each.
        Assert.Equal(["Assets/Lua/nowhere/mod.lua", "LuaRuntime/nowhere/mod.lua"], rig.Reads);
        Assert.Single(_logs, l => l.Tag == LogTagDef.Lua && l.Level == LogLevelDef.Info && l.Content.Contains("Load lua file failed: nowhere/mod, fallback to base loader."));

        rig.Reads.Clear();
        Assert.Contains("refused", Assert.Throws<LuaException>(() => state.DoString("dofile('../x.lua')")).Message);
        Assert.Contains("refused", Assert.Throws<LuaException>(() => state.DoString("dofile('/etc/passwd')")).Message);
        Assert.Throws<LuaException>(() => state.DoString("require '../x'"));
        // An empty list shows that the names with ".." and the absolute path were turned down
        // before any file was read.
        Assert.Empty(rig.Reads);
        Assert.Contains("module 'ffi' not found", Assert.Throws<LuaException>(() => state.DoString("require 'ffi'")).Message);
        manager.Destroy();
    }

    /// <summary>
    /// A stamp such as "12:34:56.789-42: " is cut out wherever it stands: "warn 1:2:3.4-5: inside"
    /// becomes "warn inside". The check splits on spaces and joins again, so the padding between
    /// the parts does not matter.
    /// </summary>
    [Fact]
    public void LuaLogger_strips_time_stamps_and_logs_under_Lua_with_the_tag_only()
    {
        var logger = new LuaManager.LuaLogger();
        logger.Log("12:34:56.789-42: hi", "stack", LuaLogType.Log);
        logger.Log("warn 1:2:3.4-5: inside", "", LuaLogType.Warning);
        // The line holds only the tag part and the message.
        Assert.Equal([(LogLevelDef.Info, "Lua hi"), (LogLevelDef.Warning, "Lua warn inside")],
            _logs.Select(l => (l.Level, string.Join(" ", l.Content.Split(' ', StringSplitOptions.RemoveEmptyEntries)))));
        Assert.All(_logs, l => Assert.Equal(LogTagDef.Lua, l.Tag));
        // C# lets any number be cast to an enum, so the logger itself has to reject a type it has
        // no level for.
        Assert.Throws<ArgumentOutOfRangeException>(() => logger.Log("x", "", (LuaLogType)5));
    }

    [Fact]
    public void Bridges_call_Lua_objects_by_name_with_defaults_for_what_does_not_fit()
    {
        using var rig = new LuaRig(
            ("Assets/Lua/Main.lua", "function Main() end"),
            ("Assets/Lua/audio/player.lua", """
                local Player = {}
                Player.__index = Player
                local instance
                destroyed = 0
                function Player.Instance(cls) instance = instance or setmetatable({ n = 0 }, Player) return instance end
                function Player:Add(a, b) self.n = self.n + a + b return self.n end
                function Player:Name() return "p" end
                function Player:Fail() error("bad call") end
                function Player:Destroy() destroyed = destroyed + 1 instance = nil end
                return Player
                """));
        LuaManager manager = Create(rig);
        rig.Run(manager.Activate());
        LuaState state = manager.GetLuaState()!;

        var bridge = new PlayerBridge(state);
        // Constructing a bridge is what publishes it as Instance.
        Assert.Same(bridge, PlayerBridge.Instance);
        Assert.Equal(5, bridge.LuaCall<int, int, int>("Add", 2, 3));
        // Name returns the string "p", which does not fit an int, so the caller gets the default 0
        // and no exception. A missing function gives the same 0 but also logs one error.
        Assert.Equal(0, bridge.LuaCall<int>("Name"));
        Assert.Equal(0, bridge.LuaCall<int>("Missing"));
        Assert.Single(_logs, l => l.Level == LogLevelDef.Error && l.Content.Contains("No lua function in table: Missing"));
        var e = Assert.Throws<LuaException>(() => bridge.LuaCall("Fail"));
        Assert.Contains("bad call", e.Message);
        Assert.Contains("stack traceback", e.Message);
        bridge.Destroy();
        bridge.Destroy();
        // The bridge was destroyed twice, but the script's Destroy ran once.
        Assert.Equal(1.0, state["destroyed"]);
        // A call after Destroy fetches the Lua instance anew. The old object held n = 5 and would
        // have given 8; a fresh one gives 0 + 1 + 2 = 3.
        Assert.Equal(3, bridge.LuaCall<int, int, int>("Add", 1, 2));

        int before = _logs.Count;
        // A bridge over no table also answers with the default, but unlike a missing function it
        // logs nothing.
        Assert.Equal(0, new LuaInstanceBridge(null).LuaCall<int>("Add"));
        Assert.Equal(before, _logs.Count);
        var second = new PlayerBridge(state);
        Assert.Same(second, PlayerBridge.Instance);
        // Coroutine calls need a global Lua function named handler. Without it the call fails
        // before Add runs, so n stays at 3.
        Assert.Equal("Coroutine handler function not found.", Assert.Throws<LuaException>(() => second.LuaCallInCoroutine("Add", 1, 2)).Message);
        // handler receives the object and the function and returns the function that is then
        // called with the arguments.
        state.DoString("function handler(obj, f) return function(...) handled = f(obj, ...) end end");
        second.LuaCallInCoroutine("Add", 4, 5);
        // The second bridge shares the Lua instance left with n = 3, so 3 + 4 + 5 = 12.
        Assert.Equal(12.0, state["handled"]);
        manager.Destroy();
    }

    /// <summary>
    /// Join returns how many arguments it got and keeps them comma-joined in last, so count and
    /// order are checked separately. A row's index in the table is its number of arguments; new
    /// rows must keep to that.
    /// </summary>
    [Fact]
    public void Every_arity_of_LuaCall_passes_its_arguments_in_order_and_allocates_nothing()
    {
        using var lua = new LuaState();
        lua.DoString("""
            obj = {}
            function obj:Join(...) local n = select("#", ...) last = table.concat({ ... }, ",") return n end
            """);
        using LuaTable obj = lua.GetTable("obj")!;
        var bridge = new LuaInstanceBridge(obj);
        (Action Void, Func<int> Counted, string Expected)[] calls =
        [
            (() => bridge.LuaCall("Join"), () => bridge.LuaCall<int>("Join"), ""),
            (() => bridge.LuaCall("Join", 1), () => bridge.LuaCall<int, int>("Join", 1), "1"),
            (() => bridge.LuaCall("Join", 1, 2), () => bridge.LuaCall<int, int, int>("Join", 1, 2), "1,2"),
            (() => bridge.LuaCall("Join", 1, 2, 3), () => bridge.LuaCall<int, int, int, int>("Join", 1, 2, 3), "1,2,3"),
            (() => bridge.LuaCall("Join", 1, 2, 3, 4), () => bridge.LuaCall<int, int, int, int, int>("Join", 1, 2, 3, 4), "1,2,3,4"),
            (() => bridge.LuaCall("Join", 1, 2, 3, 4, "e"), () => bridge.LuaCall<int, int, int, int, int, string>("Join", 1, 2, 3, 4, "e"), "1,2,3,4,e"),
            (() => bridge.LuaCall("Join", 1, 2, 3, 4, 5, 6), () => bridge.LuaCall<int, int, int, int, int, int, int>("Join", 1, 2, 3, 4, 5, 6), "1,2,3,4,5,6"),
            (() => bridge.LuaCall("Join", 1, 2, 3, 4, 5, 6, 7.5), () => bridge.LuaCall<int, int, int, int, int, int, int, double>("Join", 1, 2, 3, 4, 5, 6, 7.5), "1,2,3,4,5,6,7.5"),
        ];
        for (int arity = 0; arity < calls.Length; arity++)
        {
            calls[arity].Void();
            Assert.Equal(calls[arity].Expected, lua["last"]);
            Assert.Equal(arity, calls[arity].Counted());
        }

        // Warms up first, so that one-time allocations such as JIT work and caches fall outside
        // the measured loop.
        for (int i = 0; i < 100; i++) bridge.LuaCall<int, int, int>("Join", 1, 2);
        // The counter covers this thread only, so allocations by other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) bridge.LuaCall<int, int, int>("Join", 1, 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The module name "audio.player" resolves to Assets/Lua/audio/player.lua, so a test using this
    /// bridge has to supply that script.
    /// </summary>
    private sealed class PlayerBridge(LuaState state) : LuaSingletonBridge<PlayerBridge>(state, "audio.player");

    [Fact]
    public void Task_adapters_hand_out_rising_handles_and_ignore_unknown_ones()
    {
        using var rig = new LuaRig();
        var adapter = new LuaCoroutineAdapter_Default(rig.Runner);
        // Both routines are endless, so the first handle is still in use when the second is handed
        // out.
        Assert.Equal([1, 2], new[] { adapter.StartCoroutine(Idle()), adapter.StartCoroutine(Idle()) });
        adapter.StopCoroutine(99);
        var pool = new CustomLuaCoroutineAdapter();
        int a = pool.StartCoroutine(Idle());
        Assert.NotEqual(a, pool.StartCoroutine(Idle()));
        pool.StopCoroutine(12345);
        pool.Destroy();
    }

    /// <summary>
    /// Tests the condition before yielding, so one that already holds costs no frame. It has no
    /// limit of its own; rig.Run ends it with a TimeoutException after 20 seconds.
    /// </summary>
    private static IEnumerator Wait(Func<bool> condition)
    {
        while (!condition()) yield return null;
    }

    private static IEnumerator Idle()
    {
        while (true) yield return null;
    }

    [Fact]
    public void Scripts_wait_through_the_adapter()
    {
        using var rig = new LuaRig(("Assets/Lua/Main.lua", """
            steps = 0
            function Main()
              coroutine.start(function()
                coroutine.step()
                steps = steps + 1
                coroutine.wait(0.05)
                steps = steps + 1
              end)
            end
            """));
        LuaManager manager = Create(rig);
        rig.Run(manager.Activate());
        LuaState state = manager.GetLuaState()!;
        // Main has returned, but coroutine.step is still waiting for a later frame, so nothing has
        // been counted yet.
        Assert.Equal(0.0, state["steps"]);
        // The indexer returns a boxed double, so it must be unboxed as double before comparing.
        // Reaching 2 takes both the frame step and the 0.05 s wait.
        rig.Run(Wait(() => (double)state["steps"]! == 2.0));
        manager.Destroy();
    }

    [Fact]
    public void TypeUtils_formats_and_divides_64_bit_integers()
    {
        // A double cannot hold all 20 digits of this value, so the text must come from the integer
        // itself.
        Assert.Equal("18446744073709551615", TypeUtils.ValueToString(ulong.MaxValue));
        Assert.Equal("-9223372036854775808", TypeUtils.ValueToString(long.MinValue));
        // The quotient is a real number: 10 / 4 gives 2.5, not 2.
        Assert.Equal(2.5, TypeUtils.UlongDivide(10UL, 4UL));
        Assert.Equal((double)ulong.MaxValue, TypeUtils.UlongDivide(ulong.MaxValue, 1UL));
        // Floating-point division by zero would give NaN or infinity; here it has to throw.
        Assert.Throws<DivideByZeroException>(() => TypeUtils.UlongDivide(1L, 0L));
        // The expected text is built with the current culture because the decimal separator
        // depends on the machine.
        Assert.Equal(1.5f.ToString(System.Globalization.CultureInfo.CurrentCulture), TypeUtils.ValueToString(1.5f));
        object text = "s";
        Assert.Same(text, TypeUtils.Cast(text, typeof(object), typeof(string)));
        // A value that does not fit the target type gives null instead of an exception.
        Assert.Null(TypeUtils.Cast(text, typeof(object), typeof(Uri)));
    }
}
