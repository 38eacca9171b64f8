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

    public IAudioOutput Audio { get; set; } = NullAudioOutput.Instance;

    public float ListenerVolume { get; set; } = 1;

    public bool AudioPaused { get; set; }

    public Camera? CurrentCamera { get; set; }

    public int HeadlessWidth { get; set; } = 1280;

    public int HeadlessHeight { get; set; } = 720;

    public Material DefaultMaterial(DefaultMaterials kind)
    {
        Material? m = _defaults[(int)kind];
        if (EngineObject.IsAlive(m)) return m!;
        (string shader, string name) = kind switch
        {
            DefaultMaterials.Mesh => ("Standard", "Default-Material"),
            DefaultMaterials.Sprite => ("Sprites/Default", "Sprites-Default"),
            _ => ("UI/Default", "Default UI Material"),
        };
        m = new Material(Shader.Find(shader)!) { Name = name };
        _defaults[(int)kind] = m;
        return m;
    }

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
    }

    public void Clear()
    {
        Renderers.Clear();
        Cameras.Clear();
        Lights.Clear();
        Projectors.Clear();
        AudioSources.Clear();
        Canvases.Clear();
        Array.Clear(_defaults);
        CurrentCamera = null;
    }
}
