using System.Diagnostics;

namespace RunaEngine;

/// <summary>
/// The state of one engine run: objects, per-hook behaviour lists, routines, operations, the destroy queue,
/// clocks and the window. Everything is reached from the main thread; <see cref="Engine"/> creates and ends it.
/// </summary>
internal sealed class EngineRuntime
{
    private static EngineRuntime? s_current;

    private readonly List<ScriptBehaviour> _pendingFirstFrame = new();
    private readonly BehaviourList _frame = new();
    private readonly BehaviourList _late = new();
    private readonly BehaviourList _fixed = new();
    private readonly BehaviourList _quitting = new();
    private readonly List<EngineOperation> _operations = new();
    private readonly Stack<List<GameObject>> _objectLists = new();
    private Action[] _frameCallbacks = [];
    private int _nextInstanceId;
    private bool _inFrame;
    private bool _quitDone;
    private long _lastFrameStart;

    private EngineRuntime(EngineOptions options, string[] layerNames)
    {
        Options = options;
        LayerNames = layerNames;
        (DataPath, StreamingAssetsPath, PersistentDataPath) = Application.ResolvePaths(options);
        SceneData first = NewScene("Untitled", "", -1);
        first.State = SceneState.Loaded;
        LoadedScenes.Add(first);
        ActiveScene = first;
        Clock.TimeScale = options.TimeScale;
        Clock.FixedDelta = options.FixedStep;
        Routines = new RoutineScheduler(Clock);
        Platform = new PlatformServices(options);
        Input = new InputState(options.MouseAsTouch);
    }

    public static EngineRuntime Current => s_current
        ?? throw new InvalidOperationException("the engine is not initialised: call Engine.Initialize (in tests EngineTestHost.Start) first");

    public static bool Exists => s_current != null;

    public EngineOptions Options { get; }

    public Clock Clock { get; } = new();

    public RoutineScheduler Routines { get; }

    /// <summary>Focus and pause, screen, quality, preferences: the platform services' state of this run.</summary>
    public PlatformServices Platform { get; }

    /// <summary>This frame's input snapshot, and what tests inject for the next frame.</summary>
    public InputState Input { get; }

    /// <summary>The loaded and loading scenes in the order they were loaded (without the scene of kept objects).</summary>
    public List<SceneData> LoadedScenes { get; } = new();

    /// <summary>The scene new objects are made in.</summary>
    public SceneData ActiveScene { get; set; } = null!;

    /// <summary>The scene of the objects kept across scene loads; made when the first object is kept.</summary>
    public SceneData? KeepScene { get; private set; }

    /// <summary>Templates and assets: engine objects outside every scene, destroyed at shutdown.</summary>
    public HashSet<EngineObject> Outside { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The open asset bundles, in the order they were opened (the built-in one is not among them).</summary>
    public List<AssetBundle> Bundles { get; } = new();

    /// <summary>The file and offset of every bundle that is open or being opened.</summary>
    public HashSet<(string Path, long Offset)> BundleKeys { get; } = new();

    /// <summary>The built-in content (resources and build scenes), when the data folder has it.</summary>
    public AssetBundle? Builtin { get; set; }

    /// <summary>The asset paths of the build scenes, in order.</summary>
    public string[] BuildScenes { get; set; } = [];

    private int _nextSceneHandle;

    /// <summary>The shaders known by name: the built-in ones and those materials from content named.</summary>
    public Dictionary<string, Shader> Shaders { get; } = new(StringComparer.Ordinal);

    public Dictionary<PrimitiveType, Mesh> Primitives { get; } = new();

    public Texture2D? WhiteTexture { get; set; }

    /// <summary>The presentation components' lists and frame work (renderers, cameras, audio, animation, canvases).</summary>
    public Presentation Presentation { get; } = new();

    public SceneData NewScene(string name, string path, int buildIndex) => new(++_nextSceneHandle, name, path, buildIndex);

    public SceneData GetKeepScene()
    {
        if (KeepScene == null)
        {
            KeepScene = NewScene("KeepAcrossLoads", "", -1);
            KeepScene.State = SceneState.Loaded;
        }
        return KeepScene;
    }

    /// <summary>Every scene whose objects exist, in the order searches go through them: loaded scenes, then the kept objects.</summary>
    public IEnumerable<SceneData> ScenesInSearchOrder()
    {
        foreach (SceneData s in LoadedScenes) yield return s;
        if (KeepScene != null) yield return KeepScene;
    }

    public string[] LayerNames { get; }

    public string DataPath { get; }

    public string StreamingAssetsPath { get; }

    public string PersistentDataPath { get; }

    public bool IsPlaying { get; set; } = true;

    public bool QuitRequested { get; set; }

    public GameWindow? Window { get; private set; }

    public bool InFrame => _inFrame;

    /// <summary>Objects whose destruction was asked for during this frame, in the order it was asked for.</summary>
    public List<EngineObject> DestroyQueue { get; } = new();

    public List<EngineOperation> Operations => _operations;

    public static void Start(EngineOptions options)
    {
        if (s_current != null) throw new InvalidOperationException("the engine is already initialised; shut it down first");
        options.Validate();
        string[] layers = Layers.Load(options.LayerTablePath);
        var rt = new EngineRuntime(options, layers);
        MainThread.Set();
        EngineLog.Reset(options.LogWriter);
        Time.RestartRealTime();
        s_current = rt;
        if (options.Window != null)
        {
            try
            {
                rt.Window = GameWindow.Open(options.Window);
                if (options.Audio) rt.Presentation.Audio = Backend.RaylibAudioOutput.Open();
            }
            catch
            {
                s_current = null;
                MainThread.Clear();
                EngineLog.Reset(null);
                throw;
            }
        }
        try
        {
            rt.LoadContent();
        }
        catch
        {
            Stop();
            throw;
        }
        rt._lastFrameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Opens the built-in content of the data folder ("builtin.ab": resources and build scenes), reads the
    /// build-scene list ("scenes.json": {"scenes": [asset paths in order]}) and loads the start scene.
    /// </summary>
    private void LoadContent()
    {
        Builtin = AssetBundle.OpenBuiltin(this, DataPath + "/builtin.ab");
        string list = DataPath + "/scenes.json";
        if (File.Exists(list))
        {
            string[] scenes;
            try
            {
                scenes = System.Text.Json.JsonSerializer.Deserialize<BuildSceneList>(File.ReadAllText(list))?.Scenes ?? [];
            }
            catch (System.Text.Json.JsonException e)
            {
                throw new InvalidDataException($"the build-scene list '{list}' is not valid: {e.Message}", e);
            }
            if (scenes.Any(s => s == null)) throw new InvalidDataException($"the build-scene list '{list}' holds an empty entry");
            foreach (string s in scenes)
            {
                if (Builtin == null || !Builtin.Toc.Scenes.Any(e => e.Path == s))
                    EngineLog.Warning($"the build scene '{s}' is not in the built-in content; it cannot be loaded");
            }
            BuildScenes = scenes;
        }
        string? start = Options.StartScene ?? (BuildScenes.Length > 0 ? BuildScenes[0] : null);
        if (!string.IsNullOrEmpty(start)) RunaEngine.Scenes.LoadScene(start);
    }

    private sealed class BuildSceneList
    {
        [System.Text.Json.Serialization.JsonPropertyName("scenes")]
        public string[]? Scenes { get; set; }
    }

    public static void Stop()
    {
        EngineRuntime? rt = s_current;
        if (rt == null) return;
        if (rt._inFrame) throw new InvalidOperationException("the engine cannot shut down from inside a frame");
        try
        {
            rt.DestroyEverything();
        }
        finally
        {
            rt.Presentation.Audio.Close();
            rt.Presentation.Audio = NullAudioOutput.Instance;
            rt.Window?.Close();
            s_current = null;
            MainThread.Clear();
            EngineLog.Reset(null);
            EngineRandom.Reseed(Environment.TickCount);
        }
    }

    public int NextInstanceId() => ++_nextInstanceId;

    // ---- registration ----

    /// <summary>A behaviour woke: it joins the lists of the per-frame hooks it overrides, in wake order.</summary>
    public void Register(ScriptBehaviour b)
    {
        Hooks hooks = b._hooks;
        if ((hooks & (Hooks.PerFrame | Hooks.FirstFrame)) != 0) _pendingFirstFrame.Add(b);
        if ((hooks & Hooks.Frame) != 0) _frame.Add(b);
        if ((hooks & Hooks.LateFrame) != 0) _late.Add(b);
        if ((hooks & Hooks.FixedStep) != 0) _fixed.Add(b);
        if ((hooks & Hooks.ApplicationQuitting) != 0) _quitting.Add(b);
        if ((hooks & (Hooks.ImmediateGui | Hooks.WillRenderObject)) != 0) Presentation.Frames.Register(b);
    }

    /// <summary>How many behaviours a per-frame hook list holds (dead ones until the end of the frame).</summary>
    internal int Registered(Hooks hook) => hook switch
    {
        Hooks.Frame => _frame.Count,
        Hooks.LateFrame => _late.Count,
        Hooks.FixedStep => _fixed.Count,
        Hooks.ApplicationQuitting => _quitting.Count,
        _ => throw new ArgumentOutOfRangeException(nameof(hook), hook, "not a per-frame hook list"),
    };

    public void Unregister(ScriptBehaviour b)
    {
        Hooks hooks = b._hooks;
        if ((hooks & Hooks.Frame) != 0) _frame.NoteDead();
        if ((hooks & Hooks.LateFrame) != 0) _late.NoteDead();
        if ((hooks & Hooks.FixedStep) != 0) _fixed.NoteDead();
        if ((hooks & Hooks.ApplicationQuitting) != 0) _quitting.NoteDead();
        if ((hooks & (Hooks.ImmediateGui | Hooks.WillRenderObject)) != 0) Presentation.Frames.Unregister(b);
    }

    public void AddFrameCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _frameCallbacks = [.. _frameCallbacks, callback];
    }

    public void RemoveFrameCallback(Action callback)
    {
        int i = Array.IndexOf(_frameCallbacks, callback);
        if (i < 0) return;
        var list = _frameCallbacks.ToList();
        list.RemoveAt(i);
        _frameCallbacks = list.ToArray();
    }

    public void StartDelayedDestroy(EngineObject obj, float delay) => Routines.Start(new Routine(null, DestroyLater(obj, delay)));

    private static System.Collections.IEnumerator DestroyLater(EngineObject obj, float delay)
    {
        yield return new WaitSeconds(delay);
        EngineObject.Destroy(obj);
    }

    public List<GameObject> RentObjectList() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<GameObject>();

    public void ReturnObjectList(List<GameObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    // ---- the player loop ----

    /// <summary>The unscaled delta of a window frame: the time since the previous frame began, limited by the options.</summary>
    public float MeasureDelta()
    {
        long now = Stopwatch.GetTimestamp();
        float delta = (float)Stopwatch.GetElapsedTime(_lastFrameStart, now).TotalSeconds;
        _lastFrameStart = now;
        float max = Options.MaximumDeltaTime;
        return max > 0 && delta > max ? max : delta;
    }

    /// <summary>
    /// Runs one frame through its phases, in the same order with or without a window (the render phase only
    /// with one). Returns false once the application has quit.
    /// </summary>
    public bool RunFrame(float unscaledDelta)
    {
        if (_inFrame) throw new InvalidOperationException("a frame is already running; frames cannot be nested");
        if (_quitDone) return false;
        _inFrame = true;
        try
        {
            // 1. Begin: frame counter and clocks.
            Clock.Begin(unscaledDelta);
            Presentation.AdvanceAudio(unscaledDelta);
            // 2. Platform: window events; a close request quits after this frame; the input snapshot.
            if (Window != null && Window.PollCloseRequested()) QuitRequested = true;
            Platform.Poll(this);
            Input.Update(Window != null && Window.IsOpen ? Window.PollInput() : Input.TakeInjected(), unscaledDelta);
            // 3. Operations whose work is done complete, in the order they were started.
            CompleteOperations();
            // 4. Fixed steps.
            RunFixedSteps();
            // 5. First-frame calls.
            RunFirstFrame();
            // 6. UI input: the event system turns the input snapshot into handler calls.
            Presentation.Ui.ProcessEvents();
            // 7. Per-frame calls, then the registered per-frame callbacks.
            RunHook(_frame, Hooks.Frame);
            RunFrameCallbacks();
            // 8. Routines whose wait is over.
            Routines.ResumeFrameWaits();
            // 9. Animation: clip animations and animators, particle systems, trails.
            Presentation.Animate(Clock.Delta);
            // 10. Late calls.
            RunHook(_late, Hooks.LateFrame);
            // 11. Canvas update: scalers, root canvases placed, layout and graphics rebuilt, visibility updated.
            Presentation.UpdateCanvases();
            // 12. Render: cameras by depth with their hooks, debug drawing, canvases, the immediate GUI, the
            // handlers; present and pace. Headless only the hooks run (image hooks get black pictures).
            if (Window != null) Window.Render(this);
            else Presentation.Frames.RenderHeadless(this);
            Presentation.Frames.EndFrame(Clock.Frame);
            // Debug shapes are drawn once, by the render phase that follows their queueing (headless: dropped here).
            Presentation.Debug.Clear();
            // 13. End of frame: end-of-frame waits, then deferred destruction.
            Routines.ResumeEndOfFrameWaits();
            DestroyQueued();
            _frame.Sweep();
            _late.Sweep();
            _fixed.Sweep();
            _quitting.Sweep();
            Presentation.Frames.Sweep();
        }
        finally
        {
            _inFrame = false;
        }
        if (!QuitRequested) return true;
        _quitDone = true;
        for (int i = 0; i < _quitting.Count; i++)
        {
            ScriptBehaviour b = _quitting[i];
            if (b._state == ObjectState.Alive) b.Guard(Hooks.ApplicationQuitting);
        }
        // What the quitting hooks stored is kept too.
        Platform.Quitting();
        return false;
    }

    private void CompleteOperations()
    {
        List<EngineOperation> ops = _operations;
        int count = ops.Count;
        if (count == 0) return;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            EngineOperation op = ops[i];
            if (op.IsDone) continue;
            bool done;
            try
            {
                // Headless frames take no time, so they wait for work running on other threads: an operation
                // then completes in the frame after it started, whatever the threads' timing. A window's frame
                // never waits.
                if (Window == null) op.AwaitWork();
                done = op.WorkDone;
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                done = true;
            }
            if (done) op.Complete();
            else ops[w++] = op;
        }
        // Operations started by completion handlers were appended after the ones looked at.
        int added = ops.Count - count;
        for (int i = 0; i < added; i++) ops[w + i] = ops[count + i];
        ops.RemoveRange(w + added, ops.Count - w - added);
    }

    private void RunFixedSteps()
    {
        double step = Clock.FixedDelta;
        int steps = 0;
        while (Clock.FixedAccumulator >= step && steps < 5)
        {
            Clock.FixedAccumulator -= step;
            Clock.FixedTime += step;
            steps++;
            RunHook(_fixed, Hooks.FixedStep);
            Routines.ResumeFixedWaits();
        }
        // After a long frame the steps beyond five are dropped, so a slow frame does not make the next one slower.
        if (Clock.FixedAccumulator >= step) Clock.FixedAccumulator %= step;
    }

    private void RunFirstFrame()
    {
        List<ScriptBehaviour> pending = _pendingFirstFrame;
        int w = 0;
        // Behaviours woken by a first-frame call are appended and start in this same pass.
        for (int i = 0; i < pending.Count; i++)
        {
            ScriptBehaviour b = pending[i];
            if (b._state != ObjectState.Alive) continue;
            if (!b._live)
            {
                pending[w++] = b;
                continue;
            }
            b._started = true;
            if ((b._hooks & Hooks.FirstFrame) != 0) b.Guard(Hooks.FirstFrame);
        }
        pending.RemoveRange(w, pending.Count - w);
    }

    private static void RunHook(BehaviourList list, Hooks hook)
    {
        for (int i = 0; i < list.Count; i++)
        {
            ScriptBehaviour b = list[i];
            if (b.RunsPerFrame) b.Guard(hook);
        }
    }

    private void RunFrameCallbacks()
    {
        foreach (Action callback in _frameCallbacks)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private void DestroyQueued()
    {
        List<EngineObject> queue = DestroyQueue;
        for (int i = 0; i < queue.Count; i++)
        {
            EngineObject obj = queue[i];
            if (obj._state == ObjectState.Marked) obj.TearDown(this);
        }
        queue.Clear();
    }

    private void DestroyEverything()
    {
        // Destruction hooks may make new objects; a few passes take those too.
        for (int pass = 0; pass < 8; pass++)
        {
            Transform[] roots = ScenesInSearchOrder().SelectMany(s => s.Roots).ToArray();
            if (roots.Length == 0) break;
            foreach (Transform root in roots)
            {
                if (root._gameObject._state != ObjectState.Dead && root._gameObject._state != ObjectState.TearingDown) root._gameObject.TearDown(this);
            }
        }
        // Then what lives outside the scenes: templates and assets, and the bundles' files.
        foreach (AssetBundle bundle in Bundles.ToArray()) bundle.Close();
        Builtin?.Close();
        foreach (EngineObject obj in Outside.ToArray())
        {
            if (obj._state != ObjectState.Dead && obj._state != ObjectState.TearingDown) obj.TearDown(this);
        }
        Outside.Clear();
        foreach (SceneData scene in ScenesInSearchOrder()) scene.State = SceneState.Unloaded;
        RunaEngine.Scenes.ClearEvents();
        Routines.Clear();
        DestroyQueue.Clear();
        _pendingFirstFrame.Clear();
        _frame.Clear();
        _late.Clear();
        _fixed.Clear();
        _quitting.Clear();
        foreach (EngineOperation op in _operations)
        {
            if (!op.IsDone) op.Abandon();
        }
        _operations.Clear();
        _frameCallbacks = [];
        Presentation.Clear();
    }
}
