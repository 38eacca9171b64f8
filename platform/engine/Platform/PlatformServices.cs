using RunaEngine.Backend;

namespace RunaEngine;

/// <summary>
/// The state of the platform services of one engine run: focus and pause, screen, quality settings, target
/// frame rate, the stored preferences. It lives with the run, so a restarted engine starts afresh.
/// </summary>
internal sealed class PlatformServices
{
    private bool _wantFocused = true;
    private bool _wantPaused;

    public PlatformServices(EngineOptions options)
    {
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        DisplayWidth = options.DisplayWidth > 0 ? options.DisplayWidth : options.ScreenWidth;
        DisplayHeight = options.DisplayHeight > 0 ? options.DisplayHeight : options.ScreenHeight;
        TargetFrameRate = options.Window?.TargetFrameRate ?? -1;
    }

    public bool Focused { get; private set; } = true;

    public bool Paused { get; private set; }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool FullScreen { get; set; }

    /// <summary>The display's size headless.</summary>
    public int DisplayWidth { get; }

    public int DisplayHeight { get; }

    public int SleepTimeout { get; set; } = RunaEngine.SleepTimeout.SystemSetting;

    public int TargetFrameRate { get; set; }

    public int PixelLightCount { get; set; } = 4;

    public int TextureLimit { get; set; }

    public int GlobalMaximumShaderLod { get; set; } = int.MaxValue;

    /// <summary>The stored preferences, read from their file on first use.</summary>
    public PrefsStore? Prefs { get; set; }

    /// <summary>Starts the desktop's URL opener; tests replace it so that nothing is launched.</summary>
    public Func<string, bool> UrlOpener { get; set; } = DesktopOpener.Open;

    /// <summary>Headless: the focus and pause state the next frame's platform phase takes on.</summary>
    public void Inject(bool? focused, bool? paused)
    {
        if (focused is bool f) _wantFocused = f;
        if (paused is bool p) _wantPaused = p;
    }

    /// <summary>
    /// The platform phase: the focus and pause state is read (from the window, or as injected headless) and
    /// each change calls the hooks once. Focus is lost before a pause and gained after a resume, as a device
    /// sending the application to the background and back does.
    /// </summary>
    public void Poll(EngineRuntime rt)
    {
        bool focused = _wantFocused;
        bool paused = _wantPaused;
        if (rt.Window != null && rt.Window.IsOpen)
        {
            focused = RaylibDevice.IsFocused;
            paused = RaylibDevice.IsMinimized;
        }
        if (!focused && Focused)
        {
            Focused = false;
            Broadcast(rt, Hooks.ApplicationFocused, false);
        }
        if (paused != Paused)
        {
            Paused = paused;
            Broadcast(rt, Hooks.ApplicationPaused, paused);
        }
        if (focused && !Focused)
        {
            Focused = true;
            Broadcast(rt, Hooks.ApplicationFocused, true);
        }
    }

    /// <summary>After the quitting hooks: what they and the last frames set is stored.</summary>
    public void Quitting() => Prefs?.SaveIfChanged();

    /// <summary>
    /// Calls the hook on every woken behaviour that overrides it, in scene order (each root's hierarchy node
    /// first, components in order). State changes are rare, so the objects are walked rather than listed.
    /// </summary>
    private static void Broadcast(EngineRuntime rt, Hooks hook, bool value)
    {
        var targets = new List<ScriptBehaviour>();
        foreach (SceneData scene in rt.ScenesInSearchOrder())
        {
            foreach (Transform root in scene.Roots) Collect(root._gameObject, hook, targets);
        }
        foreach (ScriptBehaviour b in targets)
        {
            if (b._state == ObjectState.Alive) b.GuardState(hook, value);
        }
    }

    private static void Collect(GameObject go, Hooks hook, List<ScriptBehaviour> targets)
    {
        foreach (Component c in go._components)
        {
            if (c is ScriptBehaviour b && b._woken && (b._hooks & hook) != 0) targets.Add(b);
        }
        List<Transform>? children = go._transform._children;
        if (children == null) return;
        foreach (Transform child in children) Collect(child._gameObject, hook, targets);
    }
}
