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
/// update). Reached through the runtime; nothing here draws.
/// </summary>
internal sealed class Presentation
{
    private readonly Material?[] _defaults = new Material?[3];

    public LiveList<Renderer> Renderers { get; } = new();

    public LiveList<Camera> Cameras { get; } = new();

    public LiveList<Light> Lights { get; } = new();

    public LiveList<Projector> Projectors { get; } = new();

    public LiveList<AudioSource> AudioSources { get; } = new();

    public LiveList<UI.Canvas> Canvases { get; } = new();

    public LiveList<Animation> Animations { get; } = new();

    public LiveList<Animator> Animators { get; } = new();

    public LiveList<ParticleSystem> ParticleSystems { get; } = new();

    public LiveList<TrailRenderer> Trails { get; } = new();

    public List<VisibilityGroup> VisibilityGroups { get; } = new();

    public IAudioOutput Audio { get; set; } = NullAudioOutput.Instance;

    public float ListenerVolume { get; set; } = 1;

    public bool AudioPaused { get; set; }

    public Camera? CurrentCamera { get; set; }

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

    /// <summary>Phase 1: every playing source's clock moves on by the unscaled delta times its pitch.</summary>
    public void AdvanceAudio(float unscaledDelta)
    {
        if (AudioPaused) return;
        LiveList<AudioSource> sources = AudioSources;
        int n = sources.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++) sources[i]?.Advance(unscaledDelta);
        }
        finally
        {
            sources.EndWalk();
        }
    }

    /// <summary>Phase 9: animations and animators advance and apply their poses, particle systems simulate, trails lay points.</summary>
    public void Animate(float delta)
    {
        LiveList<Animation> animations = Animations;
        int n = animations.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                Animation? a = animations[i];
                if (a != null && a._live && a._state == ObjectState.Alive) Guard(a, static (x, d) => x.Advance(d), delta);
            }
        }
        finally
        {
            animations.EndWalk();
        }

        LiveList<Animator> animators = Animators;
        n = animators.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                Animator? a = animators[i];
                if (a != null && a._live && a._state == ObjectState.Alive && (object?)a.Controller != null) Guard(a, static (x, d) => x.Update(d), delta);
            }
        }
        finally
        {
            animators.EndWalk();
        }

        LiveList<ParticleSystem> systems = ParticleSystems;
        n = systems.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                ParticleSystem? p = systems[i];
                if (p != null && p._state == ObjectState.Alive) p.Advance(delta);
            }
        }
        finally
        {
            systems.EndWalk();
        }

        LiveList<TrailRenderer> trails = Trails;
        double now = EngineRuntime.Current.Clock.GameTime;
        n = trails.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                TrailRenderer? t = trails[i];
                if (t != null && t._state == ObjectState.Alive) t.Advance(now);
            }
        }
        finally
        {
            trails.EndWalk();
        }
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

    /// <summary>Phase 11: root canvases in screen modes are placed for this frame's screen and cameras.</summary>
    public void UpdateCanvases()
    {
        LiveList<UI.Canvas> canvases = Canvases;
        int n = canvases.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++) canvases[i]?.Place();
        }
        finally
        {
            canvases.EndWalk();
        }
        UpdateVisibility();
    }

    /// <summary>
    /// Visibility groups test their spheres; renderers test their world boxes against every enabled camera that
    /// sees their layer, and a change calls the object's became-visible or became-invisible hooks.
    /// </summary>
    private void UpdateVisibility()
    {
        Span<Plane> planes = stackalloc Plane[6];
        foreach (VisibilityGroup group in VisibilityGroups.ToArray()) group.Update(planes);

        var views = new List<(Plane[] Planes, int Mask)>();
        for (int i = 0; i < Cameras.Count; i++)
        {
            Camera? c = Cameras[i];
            if (c == null || !c.Sees) continue;
            var p = new Plane[6];
            c.GetFrustumPlanes(p);
            views.Add((p, c.CullingMask));
        }
        LiveList<Renderer> renderers = Renderers;
        int n = renderers.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                Renderer? r = renderers[i];
                if (r == null || r._state != ObjectState.Alive) continue;
                bool visible = false;
                if (r.Draws && r.TryGetWorldBounds(out Bounds box))
                {
                    int bit = 1 << r._gameObject.Layer;
                    foreach ((Plane[] p, int mask) in views)
                    {
                        if ((mask & bit) != 0 && Camera.BoxInside(p, box))
                        {
                            visible = true;
                            break;
                        }
                    }
                }
                if (visible == r._visible) continue;
                r._visible = visible;
                foreach (ScriptBehaviour b in r._gameObject._components.OfType<ScriptBehaviour>().ToArray()) b.RendererVisibilityChanged(visible);
            }
        }
        finally
        {
            renderers.EndWalk();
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
        Animations.Clear();
        Animators.Clear();
        ParticleSystems.Clear();
        Trails.Clear();
        foreach (VisibilityGroup g in VisibilityGroups.ToArray()) g.Dispose();
        VisibilityGroups.Clear();
        Array.Clear(_defaults);
        CurrentCamera = null;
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
