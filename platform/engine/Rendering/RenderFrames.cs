namespace RunaEngine;

/// <summary>
/// The render phase's state of one engine run: the temporary targets, the active target, global shader
/// values and keywords, inverted culling, the behaviours with will-render and immediate-GUI hooks, the
/// finished-rendering notification and the immediate GUI's queue. The window's scene renderer drives it; a
/// headless run goes through the same camera steps without drawing, so hooks run in the same order and image
/// hooks get black pictures of the screen's size.
/// </summary>
internal sealed class RenderFrames
{
    private readonly BehaviourList _gui = new();
    private readonly Stack<List<ScriptBehaviour>> _lists = new();
    private readonly List<GuiCommand> _guiCommands = new();
    private Action<Camera>[] _rendered = [];
    private SceneRenderer? _headless;
    private bool _inGui;

    public RenderTargetPool Temporaries { get; } = new();

    public ShaderGlobals Globals { get; } = new();

    public RenderTexture? Active { get; set; }

    public bool InvertCulling { get; set; }

    /// <summary>Where a full-screen draw into the screen lands: the whole screen, or the camera's rectangle inside its image hooks.</summary>
    public Rect? ScreenRect { get; set; }

    /// <summary>How many live behaviours have a will-render hook: while none has, cameras skip looking for them.</summary>
    public int WillRenderHooks { get; private set; }

    /// <summary>The immediate GUI's controls of this frame, in call order.</summary>
    public List<GuiCommand> GuiCommands => _guiCommands;

    /// <summary>Whether immediate GUI controls may be drawn now (inside an immediate-GUI hook).</summary>
    public bool InGui => _inGui;

    /// <summary>The device of full-screen draws and reads: the window's, or one that draws nothing.</summary>
    public static IRenderDevice Device(EngineRuntime rt) => rt.Window != null ? rt.Window.Device : NullRenderDevice.Instance;

    public void Register(ScriptBehaviour b)
    {
        if ((b._hooks & Hooks.ImmediateGui) != 0) _gui.Add(b);
        if ((b._hooks & Hooks.WillRenderObject) != 0) WillRenderHooks++;
    }

    public void Unregister(ScriptBehaviour b)
    {
        if ((b._hooks & Hooks.ImmediateGui) != 0) _gui.NoteDead();
        if ((b._hooks & Hooks.WillRenderObject) != 0) WillRenderHooks--;
    }

    public void Sweep() => _gui.Sweep();

    public List<ScriptBehaviour> RentList() => _lists.Count > 0 ? _lists.Pop() : new List<ScriptBehaviour>();

    public void ReturnList(List<ScriptBehaviour> list)
    {
        list.Clear();
        _lists.Push(list);
    }

    // ---- finished rendering ----

    public void AddRendered(Action<Camera> handler) => _rendered = [.. _rendered, handler];

    public void RemoveRendered(Action<Camera> handler)
    {
        int i = Array.LastIndexOf(_rendered, handler);
        if (i >= 0) _rendered = [.. _rendered[..i], .. _rendered[(i + 1)..]];
    }

    /// <summary>A camera has finished rendering: the handlers hear of it with its target active (null: the screen).</summary>
    public void RaiseRendered(Camera camera)
    {
        Action<Camera>[] handlers = _rendered;
        if (handlers.Length == 0) return;
        RenderTexture? before = Active;
        Active = camera.TargetTexture;
        try
        {
            foreach (Action<Camera> handler in handlers)
            {
                try
                {
                    handler(camera);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            Active = before;
        }
    }

    // ---- the phase ----

    /// <summary>A camera renders now, outside the frame's pass over the cameras (or nested in it).</summary>
    public void RenderCamera(EngineRuntime rt, Camera camera)
    {
        SceneRenderer renderer = rt.Window != null ? rt.Window.Scene : (_headless ??= new SceneRenderer(NullRenderDevice.Instance));
        renderer.RenderOnRequest(rt, camera);
    }

    /// <summary>The render phase without a window: the cameras' hooks and notifications, then the immediate-GUI hooks.</summary>
    public void RenderHeadless(EngineRuntime rt)
    {
        (_headless ??= new SceneRenderer(NullRenderDevice.Instance)).Render(rt);
        RunImmediateGui();
        _guiCommands.Clear();
    }

    /// <summary>Calls the immediate-GUI hooks in wake order; what they draw waits in <see cref="GuiCommands"/>.</summary>
    public void RunImmediateGui()
    {
        _guiCommands.Clear();
        _inGui = true;
        try
        {
            for (int i = 0; i < _gui.Count; i++)
            {
                ScriptBehaviour b = _gui[i];
                if (b.RendersHook(Hooks.ImmediateGui)) b.Guard(Hooks.ImmediateGui);
            }
        }
        finally
        {
            _inGui = false;
        }
    }

    public void EndFrame(int frame)
    {
        Temporaries.EndFrame(frame);
        Active = null;
        ScreenRect = null;
    }

    public void Clear()
    {
        _gui.Clear();
        _lists.Clear();
        _guiCommands.Clear();
        _rendered = [];
        Temporaries.Clear();
        Globals.Clear();
        Active = null;
        InvertCulling = false;
        ScreenRect = null;
        WillRenderHooks = 0;
    }
}

/// <summary>The values and keywords every shader sees (a material's or a property block's own value wins).</summary>
internal sealed class ShaderGlobals
{
    public Dictionary<int, float> Floats { get; } = new();

    public Dictionary<int, Vector4> Vectors { get; } = new();

    public Dictionary<int, Texture?> Textures { get; } = new();

    public Dictionary<int, Matrix4x4> Matrices { get; } = new();

    public HashSet<string> Keywords { get; } = new(StringComparer.Ordinal);

    public void Clear()
    {
        Floats.Clear();
        Vectors.Clear();
        Textures.Clear();
        Matrices.Clear();
        Keywords.Clear();
    }
}

/// <summary>The device of a run without a window: nothing is drawn, and every read gives black.</summary>
internal sealed class NullRenderDevice : IRenderDevice
{
    public static readonly NullRenderDevice Instance = new();

    public bool Draws => false;

    public void BeginCamera(in CameraPass pass)
    {
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material, MaterialPropertyBlock? block)
    {
    }

    public void DrawQuads(ReadOnlySpan<QuadVertex> corners, Texture2D? texture, Material material, MaterialPropertyBlock? block)
    {
    }

    public void DrawLines(ReadOnlySpan<DebugSegment> lines)
    {
    }

    public void EndCamera()
    {
    }

    public void DrawScreenLines(ReadOnlySpan<DebugSegment> lines)
    {
    }
}
