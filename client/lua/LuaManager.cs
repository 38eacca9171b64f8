using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Game.Lua.Adapter;
using nLoom.Core.Base;
using nLoom.Core.Coroutine;
using nLoom.Core.Loggers;
using nLoom.Core.MultiThreading;
using nLoom.Core.Profiles;
using Platform.Lua;
using RunaEngine;

namespace Game.Lua;

/// <summary>What the shell and the scripts use of the Lua manager.</summary>
public interface ILuaManager
{
    IEnumerator PreloadLuaFile(string path);

    IEnumerator PreloadLuaFiles(string[] paths);

    int StartCoroutine(IEnumerator enumerator);

    void StopCoroutine(int handle);
}

/// <summary>
/// Hosts the scripts: activation reads every file of the Lua file list ahead, builds the script client's Lua
/// state on a worker thread, then on the main thread starts the state, the per-frame looper and "Main.lua".
/// It also runs waiting tasks for the scripts and the shell and hands out the Lua state.
/// </summary>
public sealed class LuaManager : BaseObject<ILuaGame>, ILuaManager
{
    public const int kMaxPreloadCoroutineCount = 128;
    public const int LuaLogMask = 1;
    public const float LuaFilePreloaded = 0.4f;
    public const float LuaClientInited = 0.6f;
    public const float LoginClientActivated = 1.0f;

    private ILuaGame? _gameImpl;
    private LuaLoader? _loader;
    private CustomLuaClient? _client;
    private CustomLuaCoroutineAdapter? _coroutineAdapter;
    private CoroutinePool? _preloadCoroutines;

    public LuaLoader? Loader => _loader;

    public CustomLuaClient? Client => _client;

    protected override void OnCreate(ILuaGame game)
    {
        _gameImpl = game;
        _coroutineAdapter = new CustomLuaCoroutineAdapter();
        _loader = new LuaLoader(game);
        LuaSettings.CoroutineAdapter = _coroutineAdapter;
        LuaLog.DebugEnabled = false;
        LuaLog.Sink = new LuaLogger();
        _preloadCoroutines = new CoroutinePool("LuaPreload", kMaxPreloadCoroutineCount);
    }

    protected override void OnDestroy()
    {
        Deactivate();
        _preloadCoroutines?.Destroy();
        _preloadCoroutines = null;
        _gameImpl = null;
    }

    /// <summary>
    /// The start-up routine. An initialisation that fails on the worker ends the activation with its error (it
    /// would otherwise wait for ever), and so does a script error in "Main.lua" or "Main".
    /// </summary>
    public IEnumerator Activate()
    {
        ILuaGame game = _gameImpl ?? throw new InvalidOperationException("the Lua manager has not been created");
        string[] files = game.LuaFileList?.Value ?? [];
        int section = PerfProfile.Open(string.Format(CultureInfo.InvariantCulture, "    Preload lua files, count: {0}, cost", files.Length));
        yield return PreloadLuaFiles(files);
        PerfProfile.Unpin(section);
        yield return game.NotifyStartupProgress(LuaFilePreloaded);

        section = PerfProfile.Open("    Init lua client, cost");
        yield return InitLuaClient(game);
        PerfProfile.Unpin(section);
        yield return game.NotifyStartupProgress(LuaClientInited);

        section = PerfProfile.Open("    Activate lua client, cost");
        _client!.Activate();
        PerfProfile.Unpin(section);
        yield return game.NotifyStartupProgress(LoginClientActivated);
    }

    private IEnumerator InitLuaClient(ILuaGame game)
    {
        _client = game.GetGameObject().AddComponent<CustomLuaClient>();
        var request = new CustomLuaClient.LuaClientInitializeRequest();
        request.Create(_client);
        yield return request;
        Exception? error = request.Error;
        request.Dispose();
        if (error != null) throw new GameException("The lua client failed to initialise: " + error.Message);
    }

    public void Deactivate() => DestroyLuaClient();

    private void DestroyLuaClient()
    {
        // The back key's invoker and the SDK's answers outlive the scripts: their listeners go with them.
        Orbi.OrbiInvoker? invoker = Orbi.OrbiInvoker.Current;
        if (invoker != null) invoker.RemoveAll(static d => DelegateFactory.FunctionOf(d) != null);
        Orbi.OrbiApi.OnCallback.RemoveAll(static d => DelegateFactory.FunctionOf(d) != null);
        if (_client != null) EngineObject.DestroyImmediate(_client);
        _client = null;
        _loader = null;
        _coroutineAdapter?.Destroy();
        _coroutineAdapter = null;
        LuaSettings.CoroutineAdapter = null;
    }

    public IEnumerator PreloadLuaFile(string path) => PreloadLuaFiles([path]);

    public IEnumerator PreloadLuaFiles(string[] paths)
    {
        LuaLoader loader = _loader ?? throw new InvalidOperationException("the Lua manager has been deactivated");
        CoroutinePool pool = _preloadCoroutines ?? throw new InvalidOperationException("the Lua manager has been destroyed");
        var finished = new List<string>(paths.Length);
        foreach (string path in paths) pool.StartCoroutine(PreloadOne(loader, path, finished));
        while (finished.Count < paths.Length) yield return null;
    }

    private static IEnumerator PreloadOne(LuaLoader loader, string path, List<string> finished)
    {
        yield return loader.PreloadFileAsync(path);
        finished.Add(path);
    }

    public int StartCoroutine(IEnumerator enumerator) =>
        (_coroutineAdapter ?? throw new InvalidOperationException("the Lua manager has been deactivated")).StartCoroutine(enumerator);

    public void StopCoroutine(int handle) => _coroutineAdapter?.StopCoroutine(handle);

    public LuaState? GetLuaState() => _client != null ? _client.LuaState : null;

    public void AttachProfiler()
    {
        if (_client != null) _client.AttachProfiler();
    }

    public void DetachProfiler()
    {
        if (_client != null) _client.DetachProfiler();
    }

#if DEBUG
    // Crash-reporting test hooks: compiled into development builds only, so release scripts cannot crash the client.
    public void CrashReportTest1() => throw new NullReferenceException("crash report test");

    public void CrashReportTest2() => Logger.Fatal(LogTagDef.Lua, new NotSupportedException("crash report test"));
#endif

    /// <summary>The script client on the application's scene object: initialisation (worker) and start (main thread) are separate steps.</summary>
    public sealed class CustomLuaClient : LuaClient
    {
        public const string EmmyDebugPath = "Core/Debug/EmmyDebug";
        public const string LuaDebugModeEnablePrefs = "LuaDebugModeEnable";

        private bool _waitingDebugger;

        /// <summary>Whether the debugger start is under way, its notice drawn over the screen.</summary>
        internal bool WaitingDebugger => _waitingDebugger;
        private GuiStyle? _textStyle;
        private Rect _textArea;

        protected override void OnWake()
        {
            base.OnWake();
            _textArea = new Rect(0, 0, Screen.Width, Screen.Height);
            _textStyle = new GuiStyle { FontSize = 32, TextColor = Color.White };
        }

        /// <summary>Does nothing: the Lua manager starts the scripts on the main thread after initialisation.</summary>
        protected override void OnLoadFinished()
        {
        }

        /// <summary>The activation, which completes without waiting.</summary>
        public void Activate()
        {
            int section = PerfProfile.Open("      CustomLuaClient::Activate");
            StartLua();
            PerfProfile.Unpin(section);
            StartLooper();
            section = PerfProfile.Open("      Main.lua loaded");
            StartMain();
            PerfProfile.Unpin(section);
        }

        /// <summary>Starts the remote script debugger (not called by start-up).</summary>
        public IEnumerator StartDebugger()
        {
            _waitingDebugger = true;
            yield return null;
            // The notice goes with the start whatever way it ends: an error of the module (a refused port, a wait
            // stopped by a limit) must not leave the box over the whole screen for the rest of the session.
            try
            {
                RunDebuggerStart();
            }
            finally
            {
                _waitingDebugger = false;
            }
        }

        private void RunDebuggerStart()
        {
            LuaState state = LuaState ?? throw new InvalidOperationException("the script client is not initialised");
            using (LuaFunction? require = state.GetFunction("require"))
            {
                object?[] results = require?.CallAll(EmmyDebugPath) ?? [];
                if (results.Length > 0 && results[0] is LuaFunction start)
                {
                    // The developer's debugger wait is a wait asked for, not a frozen script: the socket wait
                    // limit follows it for this call, so a longer wait than the limit's is kept and not stopped.
                    TimeSpan limit = state.SocketWaitLimit;
                    TimeSpan wait = DebuggerWait(state);
                    bool raise = limit > TimeSpan.Zero && wait > limit;
                    if (raise) state.SocketWaitLimit = wait;
                    try
                    {
                        using (start) start.Call(Application.DataPath + "/Lua");
                    }
                    finally
                    {
                        if (raise && !state.IsClosed) state.SocketWaitLimit = limit;
                    }
                }
            }
        }

        // The debugger module's wait for a connection: the LuaDebuggerWait global, read as the module reads it
        // (a number or a numeric string), or the module's own 10 s.
        private static TimeSpan DebuggerWait(LuaState state)
        {
            double seconds = state["LuaDebuggerWait"] switch
            {
                double d => d,
                string text when double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) => d,
                _ => 10,
            };
            return seconds > 0 && seconds < TimeSpan.MaxValue.TotalSeconds ? TimeSpan.FromSeconds(seconds) : TimeSpan.Zero;
        }

        protected override void OnImmediateGui()
        {
            if (_waitingDebugger) Gui.Box(_textArea, "Please Connect Lua Debugger...", _textStyle);
        }

        /// <summary>Runs the binding layer's initialisation of its client on the thread pool.</summary>
        public sealed class LuaClientInitializeRequest : ThreadedAsyncRequest<CustomLuaClient>
        {
            protected override void OnThreadedHandle(CustomLuaClient client) => client.Initialize();
        }
    }

    /// <summary>The binding layer's log sink: script lines go to the framework logger under "Lua", with the tag only.</summary>
    public sealed class LuaLogger : ILuaLogSink
    {
        private static readonly Regex TimeStamp = new(@"\d+:\d+:\d+\.\d+-\d+: ", RegexOptions.Compiled | RegexOptions.CultureInvariant);

        public void Log(string message, string stack, LuaLogType type)
        {
            LogLevelDef level = type switch
            {
                LuaLogType.Error or LuaLogType.Assert => LogLevelDef.Error,
                LuaLogType.Warning => LogLevelDef.Warning,
                LuaLogType.Log => LogLevelDef.Info,
                LuaLogType.Exception => LogLevelDef.Fatal,
                _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown log type"),
            };
            // The line carries its own mask, so lines other threads write meanwhile keep the logger's mask.
            Logger.Log(0, level, LogTagDef.Lua, LuaLogMask, "{0}", TimeStamp.Replace(message, string.Empty));
        }
    }
}
