namespace RunaEngine;

/// <summary>The engine's own default materials, one of each per engine run.</summary>
internal enum DefaultMaterials
{
    /// <summary>"Standard": meshes made by the engine (primitives).</summary>
    Mesh,

    /// <summary>"Sprites/Default": sprite renderers.</summary>
    Sprite,

    /// <summary>"UI/Default": graphics without a material of their own.</summary>
    UI,
}

/// <summary>
/// The state of the presentation components for one engine run: which renderers, cameras, lights, sources,
/// animations, particle systems and canvases take part in frames, and the frame work done on them (the audio
/// clocks in the frame's first phase, animation in its animation phase, canvases and visibility in its canvas
/// update). Reached through the runtime; the drawing itself is the scene renderer's.
/// </summary>
internal sealed class Presentation
{
    private readonly Material?[] _defaults = new Material?[3];

    // Buffers of the visibility update, kept from frame to frame: the groups and hooked behaviours walked, and
    // the frustum planes (six per camera) and culling masks of the cameras that see.
    private readonly List<VisibilityGroup> _groupWalk = new();
    private readonly List<ScriptBehaviour> _hookWalk = new();
    private Plane[] _viewPlanes = new Plane[4 * 6];
    private int[] _viewMasks = new int[4];
    private int _viewCount;

    public LiveList<Renderer> Renderers { get; } = new();

    public LiveList<Camera> Cameras { get; } = new();

    public LiveList<Light> Lights { get; } = new();

    public LiveList<Projector> Projectors { get; } = new();

    public LiveList<AudioSource> AudioSources { get; } = new();

    public LiveList<UI.Canvas> Canvases { get; } = new();

    /// <summary>The UI's canvas update: scalers, layout and graphics rebuilds.</summary>
    public UI.CanvasUpdates Ui { get; } = new();

    public LiveList<Animation> Animations { get; } = new();

    public LiveList<Animator> Animators { get; } = new();

    public LiveList<ParticleSystem> ParticleSystems { get; } = new();

    public LiveList<TrailRenderer> Trails { get; } = new();

    public List<VisibilityGroup> VisibilityGroups { get; } = new();

    public IAudioOutput Audio { get; set; } = NullAudioOutput.Instance;

    public float ListenerVolume { get; set; } = 1;

    public bool AudioPaused { get; set; }

    public Camera? CurrentCamera { get; set; }

    /// <summary>Render targets, shader globals and the render phase's hooks.</summary>
    public RenderFrames Frames { get; } = new();

    /// <summary>The debug drawing's switch, camera and the shapes queued in this frame.</summary>
    public DebugQueue Debug { get; } = new();

    public Material DefaultMaterial(DefaultMaterials kind)
    {
        Material? m = _defaults[(int)kind];
        if (EngineObject.IsAlive(m)) return m!;
        string shader = kind switch
        {
            DefaultMaterials.Mesh => "Standard",
            DefaultMaterials.Sprite => "Sprites/Default",
            _ => "UI/Default",
        };
        m = new Material(Shader.Find(shader)!) { Name = EngineDefaults.NameOf(kind) };
        _defaults[(int)kind] = m;
        return m;
    }

    public bool IsDefault(DefaultMaterials kind, EngineObject value) => ReferenceEquals(_defaults[(int)kind], value);

    // ---- frame phases ----

    /// <summary>Phase 1: every playing source's clock moves on by the unscaled delta times its pitch; the device follows.</summary>
    public void AdvanceAudio(float unscaledDelta)
    {
        if (!AudioPaused) AudioSources.ForEach(unscaledDelta, static (s, d) => s.Advance(d));
        Audio.Update();
    }

    /// <summary>Phase 9: animations and animators advance and apply their poses, particle systems simulate, trails lay points.</summary>
    public void Animate(float delta)
    {
        Animations.ForEach(delta, static (a, d) =>
        {
            if (a._live && a._state == ObjectState.Alive) Guard(a, static (x, t) => x.Advance(t), d);
        });
        Animators.ForEach(delta, static (a, d) =>
        {
            if (a._live && a._state == ObjectState.Alive && (object?)a.Controller != null) Guard(a, static (x, t) => x.Update(t), d);
        });
        ParticleSystems.ForEach(delta, static (p, d) =>
        {
            if (p._state == ObjectState.Alive) p.Advance(d);
        });
        Trails.ForEach(EngineRuntime.Current.Clock.GameTime, static (t, now) =>
        {
            if (t._state == ObjectState.Alive) t.Advance(now);
        });
    }

    /// <summary>Runs one component's frame work; what it throws is logged and the frame goes on.</summary>
    private static void Guard<T>(T target, Action<T, float> work, float delta)
    {
        try
        {
            work(target, delta);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>
    /// Phase 11: canvas scalers apply and root canvases in screen modes are placed for this frame's screen and
    /// cameras, queued layout and graphics rebuild, then visibility is tested.
    /// </summary>
    public void UpdateCanvases()
    {
        UpdateUi();
        UpdateVisibility();
    }

    public void UpdateUi() => Ui.Update(Canvases);

    /// <summary>
    /// Visibility groups test their spheres; renderers test their world boxes against every enabled camera that
    /// sees their layer, and a change calls the object's became-visible or became-invisible hooks. The walks
    /// and the cameras' planes use buffers kept from frame to frame, so a frame allocates nothing here.
    /// </summary>
    private void UpdateVisibility()
    {
        Span<Plane> planes = stackalloc Plane[6];
        // A group's handler may add or dispose groups: the walk covers the groups present now.
        _groupWalk.AddRange(VisibilityGroups);
        try
        {
            foreach (VisibilityGroup group in _groupWalk) group.Update(planes);
        }
        finally
        {
            _groupWalk.Clear();
        }

        _viewCount = 0;
        for (int i = 0; i < Cameras.Count; i++)
        {
            Camera? c = Cameras[i];
            if (c == null || !c.Sees) continue;
            if (_viewMasks.Length == _viewCount)
            {
                Array.Resize(ref _viewMasks, _viewCount * 2);
                Array.Resize(ref _viewPlanes, _viewCount * 2 * 6);
            }
            c.GetFrustumPlanes(_viewPlanes.AsSpan(_viewCount * 6, 6));
            _viewMasks[_viewCount++] = c.CullingMask;
        }
        Renderers.ForEach(this, static (r, p) => p.UpdateVisibility(r));
    }

    private void UpdateVisibility(Renderer r)
    {
        if (r._state != ObjectState.Alive) return;
        bool visible = false;
        if (r.Draws && r.TryGetWorldBounds(out Bounds box))
        {
            int bit = 1 << r._gameObject.Layer;
            for (int v = 0; v < _viewCount && !visible; v++)
                visible = (_viewMasks[v] & bit) != 0 && Camera.BoxInside(_viewPlanes.AsSpan(v * 6, 6), box);
        }
        if (visible == r._visible) return;
        r._visible = visible;
        // The hooks may add or remove components: they go to the behaviours there now.
        foreach (Component c in r._gameObject._components)
        {
            if (c is ScriptBehaviour b) _hookWalk.Add(b);
        }
        try
        {
            foreach (ScriptBehaviour b in _hookWalk) b.RendererVisibilityChanged(visible);
        }
        finally
        {
            _hookWalk.Clear();
        }
    }

    public void Clear()
    {
        Renderers.Clear();
        Cameras.Clear();
        Lights.Clear();
        Projectors.Clear();
        AudioSources.Clear();
        Canvases.Clear();
        Ui.Clear();
        Animations.Clear();
        Animators.Clear();
        ParticleSystems.Clear();
        Trails.Clear();
        foreach (VisibilityGroup g in VisibilityGroups.ToArray()) g.Dispose();
        VisibilityGroups.Clear();
        Array.Clear(_defaults);
        CurrentCamera = null;
        Frames.Clear();
        Debug.Clear();
        Debug.Camera = null;
    }
}

/// <summary>
/// The engine's own assets that content may refer to by name: the default materials and the primitive meshes
/// (stored as {"engine": name, "type": kind}).
/// </summary>
internal static class EngineDefaults
{
    private static readonly (DefaultMaterials Kind, string Name)[] s_materials =
    [
        (DefaultMaterials.Mesh, "Default-Material"),
        (DefaultMaterials.Sprite, "Sprites-Default"),
        (DefaultMaterials.UI, "Default UI Material"),
    ];

    public static string NameOf(DefaultMaterials kind) => s_materials[(int)kind].Name;

    public static bool TryName(EngineObject value, out string name, out string kind)
    {
        EngineRuntime rt = EngineRuntime.Current;
        foreach ((DefaultMaterials k, string n) in s_materials)
        {
            if (rt.Presentation.IsDefault(k, value))
            {
                (name, kind) = (n, "Material");
                return true;
            }
        }
        foreach (KeyValuePair<PrimitiveType, Mesh> p in rt.Primitives)
        {
            if (ReferenceEquals(p.Value, value))
            {
                (name, kind) = (p.Key.ToString(), "Mesh");
                return true;
            }
        }
        (name, kind) = ("", "");
        return false;
    }

    public static EngineObject? Find(string name, string kind)
    {
        EngineRuntime rt = EngineRuntime.Current;
        if (kind == "Material")
        {
            foreach ((DefaultMaterials k, string n) in s_materials)
            {
                if (n == name) return rt.Presentation.DefaultMaterial(k);
            }
        }
        else if (kind == "Mesh" && Enum.TryParse(name, false, out PrimitiveType type) && Enum.IsDefined(type))
        {
            return Mesh.GetPrimitive(type);
        }
        return null;
    }
}
