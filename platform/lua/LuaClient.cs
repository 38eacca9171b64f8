using Platform.Lua.Native;
using RunaEngine;
using static Platform.Lua.Native.LuaNative;

namespace Platform.Lua;

/// <summary>
/// The script client: a behaviour owning one Lua state. <see cref="Initialize"/> may run on a worker thread (it
/// touches no engine object): it takes the installed file reader, builds the state with its modules and the bound
/// classes, sets up the wait functions over the configured adapter (or a default one over this behaviour) and
/// calls <see cref="OnLoadFinished"/>, which by default starts everything at once. The start steps run on the
/// main thread: <see cref="StartLua"/> hands the state to it, <see cref="StartLooper"/> adds the per-frame
/// looper, <see cref="StartMain"/> runs "Main.lua" and its global "Main".
/// </summary>
public class LuaClient : ScriptBehaviour
{
    private LuaState? _luaState;
    private LuaFunction? _levelLoaded;
    private LuaLooper? _looper;
    private LuaProfiler? _profiler;

    public static LuaClient? Instance { get; private set; }

    public LuaState? LuaState => _luaState;

    public bool ProfilerAttached => _profiler != null;

    /// <summary>The report of the profiler's last attachment, written when it was detached; null before.</summary>
    public string? LastProfileReport { get; private set; }

    protected override void OnWake()
    {
        Instance = this;
    }

    /// <summary>Builds the state; safe off the main thread.</summary>
    public void Initialize()
    {
        LuaFileReader reader = LuaFileReader.Current;
        var state = new LuaState(new LuaStateOptions
        {
            BoundTypes = LuaSettings.BoundTypes,
            ExtensionTypes = LuaSettings.ExtensionTypes,
            MemberRules = LuaSettings.MemberRules,
            InstructionLimit = LuaSettings.InstructionLimit,
            MemoryLimit = LuaSettings.MemoryLimit,
            SocketWaitLimit = LuaSettings.SocketWaitLimit,
        });
        try
        {
            state.FileReader = reader;
            foreach (string module in OpenedModules()) state.OpenCModule(module);
            state.CoroutineAdapter = LuaSettings.CoroutineAdapter ?? new LuaCoroutineAdapter_Default(this);
        }
        catch
        {
            state.Dispose();
            throw;
        }
        _luaState = state;
        LuaLog.Debug("lua state created");
        OnLoadFinished();
    }

    private static IEnumerable<string> OpenedModules()
    {
        if (LuaSettings.OpenLpeg) yield return "lpeg";
        if (LuaSettings.OpenJson)
        {
            yield return "cjson";
            yield return "cjson.safe";
        }
        if (LuaSettings.OpenSocket)
        {
            yield return "socket.core";
            yield return "mime.core";
        }
    }

    /// <summary>Called at the end of <see cref="Initialize"/>; the base starts the scripts at once.</summary>
    protected virtual void OnLoadFinished()
    {
        StartLua();
        StartLooper();
        StartMain();
    }

    /// <summary>Hands the state to the calling (main) thread and hooks scene loads.</summary>
    public void StartLua()
    {
        LuaState state = RequireState();
        state.BindToCurrentThread();
        Scenes.SceneLoaded += OnSceneLoaded;
    }

    public void StartLooper()
    {
        LuaState state = RequireState();
        if (_looper != null) return;
        _looper = GameObject.AddComponent<LuaLooper>();
        _looper.LuaState = state;
    }

    /// <summary>Runs "Main.lua", keeps "OnLevelWasLoaded" and calls "Main".</summary>
    public void StartMain()
    {
        LuaState state = RequireState();
        state.DoFile("Main.lua");
        _levelLoaded = state.GetFunction("OnLevelWasLoaded");
        using LuaFunction? main = state.GetFunction("Main");
        main?.Call();
    }

    /// <summary>Starts the script profiler on the client's state (nothing when it runs already).</summary>
    public void AttachProfiler()
    {
        LuaState state = RequireState();
        if (_profiler != null) return;
        _profiler = new LuaProfiler();
        _profiler.Attach(state);
        LuaLog.Write("Lua profiler attached", string.Empty, LuaLogType.Log);
    }

    /// <summary>Stops the profiler and logs its report of where the script time went.</summary>
    public void DetachProfiler()
    {
        if (_profiler == null) return;
        if (_luaState is { IsClosed: false } state) _profiler.Detach(state);
        LastProfileReport = _profiler.Report();
        _profiler = null;
        LuaLog.Write(LastProfileReport, string.Empty, LuaLogType.Log);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_luaState == null || _luaState.IsClosed || _levelLoaded == null) return;
        try
        {
            _levelLoaded.Call(scene.BuildIndex);
        }
        catch (LuaException e)
        {
            LuaLog.Write(e.Message, string.Empty, LuaLogType.Exception);
        }
    }

    private LuaState RequireState() => _luaState ?? throw new InvalidOperationException("the script client is not initialised");

    /// <summary>Closes the state when the behaviour is destroyed.</summary>
    protected override void OnDestroyed()
    {
        Scenes.SceneLoaded -= OnSceneLoaded;
        if (_looper != null) Destroy(_looper);
        _looper = null;
        _levelLoaded = null;
        _luaState?.Dispose();
        _luaState = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>Raises the update events in Lua each frame: the globals "Update", "LateUpdate" and "FixedUpdate" when the scripts define them.</summary>
public sealed class LuaLooper : ScriptBehaviour
{
    public LuaState? LuaState { get; set; }

    protected override void OnFrame() => LuaState?.CallGlobal("Update", Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void OnLateFrame() => LuaState?.CallGlobal("LateUpdate", Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void OnFixedStep() => LuaState?.CallGlobal("FixedUpdate", Time.FixedDeltaTime, Time.FixedDeltaTime);
}
