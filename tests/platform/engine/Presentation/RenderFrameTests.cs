/*
 * Tests the render phase without a display: camera order, script hooks, the pool of temporary
 * targets, screen reading, global shader values, scene queries and the clipboard. Small helper
 * scripts are attached to cameras or cubes; they log, count or destroy things when the engine
 * calls their hooks, and the tests compare the outcome after a host step. Some of their state is
 * static, as is the Camera.Rendered event, so tests clear logs, reset victims and unsubscribe
 * handlers themselves. Headless, pictures are opaque black, yet the hooks and notifications still
 * run.
 */
using RunaEngine.Testing;

namespace RunaEngine.Tests;

/// <summary>Writes down the render-phase hooks it gets, with the camera drawing at the time.</summary>
internal sealed class RenderProbe : ScriptBehaviour
{
    /// <summary>
    /// Shared by all probes so that the order of calls across objects can be checked. It outlives a
    /// test, so a test clears it before use.
    /// </summary>
    public static readonly List<string> Log = new();

    public RenderTexture? Source;
    public Color32 SourcePixel;

    private static string CurrentName() => Camera.Current is { } c && c != null ? c.Name : "none";

    protected override void OnWillRenderObject() => Log.Add($"will render {Name} for {CurrentName()}");

    /// <summary>
    /// Takes the middle pixel of the incoming picture and then hands the picture on. A null
    /// destination means the screen. Source is kept so that a test can later check that the pool
    /// hands out the very same texture.
    /// </summary>
    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Source = source;
        var probe = new Texture2D(1, 1);
        // ReadPixels reads from the active target, so the source has to be made active first.
        RenderTexture.Active = source;
        probe.ReadPixels(new Rect(source.Width / 2, source.Height / 2, 1, 1), 0, 0);
        SourcePixel = probe.GetPixel32(0, 0);
        Log.Add($"image {source.Width}x{source.Height} to {(destination == null ? "screen" : destination.Name)} for {CurrentName()}");
        // The hook is responsible for filling its destination; without this copy the picture would
        // not travel on along the chain.
        Graphics.Blit(source, destination);
    }

    protected override void OnImmediateGui()
    {
        Log.Add("gui");
        Gui.Box(new Rect(0, 0, 10, 10), "box");
    }
}

/// <summary>Destroys the camera it is being rendered for, at once, from its will-render hook.</summary>
internal sealed class CameraKiller : ScriptBehaviour
{
    /// <summary>
    /// Static, so the test that sets it must set it back to null, or the camera would stay
    /// referenced after the test.
    /// </summary>
    public static Camera? Victim;

    protected override void OnWillRenderObject()
    {
        // Acts only while the victim itself is drawing. When a later camera draws the same object,
        // Current is another camera and nothing happens.
        if (Victim != null && Camera.Current == Victim) EngineObject.DestroyImmediate(Victim.GameObject);
    }
}

/// <summary>An image hook that destroys another hook of its camera at once, then copies its picture on.</summary>
internal sealed class HookKiller : ScriptBehaviour
{
    public ScriptBehaviour? Victim;

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Destroys at once and not at the end of the frame, so the victim vanishes while the
        // engine is still walking the chain of hooks.
        EngineObject.DestroyImmediate(Victim);
        Graphics.Blit(source, destination);
    }
}

/// <summary>Counts its image hook runs and copies its picture on.</summary>
internal sealed class CountingHook : ScriptBehaviour
{
    public int Runs;

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Runs++;
        Graphics.Blit(source, destination);
    }
}

/// <summary>Reads the whole screen into a texture after the camera of that name renders, as the screen recorder does.</summary>
internal sealed class ScreenCapture : IDisposable
{
    private readonly string _camera;

    public ScreenCapture(string camera)
    {
        _camera = camera;
        // The event is static and holds this object until Dispose removes the handler, so a
        // capture belongs in a using block.
        Camera.Rendered += Capture;
    }

    public Texture2D? Frame { get; private set; }

    private void Capture(Camera c)
    {
        if (c.Name != _camera) return;
        // A new texture is made each time the named camera renders, so Frame holds the latest
        // picture and stays null if that camera never rendered.
        Frame = new Texture2D(Screen.Width, Screen.Height, TextureFormat.RGB24);
        Frame.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
        Frame.Apply();
    }

    public void Dispose() => Camera.Rendered -= Capture;
}

[Collection(EngineCollection.Name)]
public class RenderFrameTests
{
    private static Camera MakeCamera(string name, float depth, bool enabled = true)
    {
        var go = new GameObject(name);
        // Ten units back on z, so that an object at the origin lies in front of the camera and its
        // will-render hook is called.
        go.Transform.Position = new Vector3(0, 0, -10);
        Camera camera = go.AddComponent<Camera>();
        camera.Depth = depth;
        camera.Enabled = enabled;
        return camera;
    }

    [Fact]
    public void A_temporary_target_comes_back_from_the_pool_by_its_key_and_idle_ones_are_destroyed()
    {
        using EngineTestHost host = EngineTestHost.Start();
        RenderTexture a = RenderTexture.GetTemporary(64, 32, 0);
        RenderTexture b = RenderTexture.GetTemporary(64, 32, 0);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        // Same size, depth and format as the released one, so the pool lends out a again. From
        // here on a stays lent until the end of the test.
        Assert.Same(a, RenderTexture.GetTemporary(64, 32, 0));
        RenderTexture.ReleaseTemporary(b);
        // Another depth or format is another key.
        RenderTexture deep = RenderTexture.GetTemporary(64, 32, 24);
        RenderTexture half = RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.ARGBHalf);
        Assert.NotSame(b, deep);
        Assert.NotSame(b, half);
        Assert.Same(b, RenderTexture.GetTemporary(64, 32, 0));
        RenderTexture.ReleaseTemporary(b);

        using var log = new LogCapture(EngineLogType.Error);
        // Both calls are errors that are logged and not thrown: b was already given back on the
        // line before the capture, and the new texture never came from the pool. Hence two lines.
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(new RenderTexture(4, 4, 0));
        Assert.Equal(2, log.Lines.Count);

        // b stays free: after the idle frames it is destroyed; the lent ones stay.
        host.Frames(RenderTargetPool.IdleFrames + 2);
        Assert.False(EngineObject.IsAlive(b));
        Assert.True(EngineObject.IsAlive(a) && EngineObject.IsAlive(deep));
    }

    [Fact]
    public void Headless_cameras_run_their_hooks_in_depth_order_with_black_pictures_and_a_disabled_one_renders_only_on_request()
    {
        using EngineTestHost host = EngineTestHost.Start();
        RenderProbe.Log.Clear();
        // Made before the early camera, so the expected order can only come from depth and not
        // from creation.
        Camera late = MakeCamera("late", 1);
        Camera early = MakeCamera("early", 0);
        // This probe sits on a camera object without a renderer, so it gets the image and GUI
        // hooks but no will-render call; those lines come from the cube's probe.
        RenderProbe image = early.GameObject.AddComponent<RenderProbe>();
        Camera mirror = MakeCamera("mirror", 5, enabled: false);
        mirror.TargetTexture = new RenderTexture(8, 8, 16) { Name = "mirror target" };
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.Name = "cube";
        cube.AddComponent<RenderProbe>();
        var rendered = new List<string>();
        // Reads the active target at the moment of the notification: null stands for the screen,
        // otherwise the camera's own target texture.
        void OnRendered(Camera c) => rendered.Add(c.Name + (RenderTexture.Active == null ? " on screen" : " into " + RenderTexture.Active.Name));
        Camera.Rendered += OnRendered;

        host.Step();

        Assert.Equal(["early on screen", "late on screen"], rendered);
        Assert.Equal(
        [
            "will render cube for early",
            $"image {Screen.Width}x{Screen.Height} to screen for early",
            "will render cube for late",
            // Both probes draw in the immediate GUI, in wake order.
            "gui",
            "gui",
        ], RenderProbe.Log);
        Assert.Equal(new Color32(0, 0, 0, 255), image.SourcePixel);
        Assert.Null(Camera.Current);
        // The picture was a temporary, given back after the hook.
        Assert.Same(image.Source, RenderTexture.GetTemporary(Screen.Width, Screen.Height, 24));

        rendered.Clear();
        RenderProbe.Log.Clear();
        // Renders at once, without a host step. The mirror has no image hook and GUI is not part
        // of such a request, so the cube's will-render line is the only one logged.
        mirror.Render();
        Assert.Equal(["mirror into mirror target"], rendered);
        Assert.Equal(["will render cube for mirror"], RenderProbe.Log);
        Assert.Null(Camera.Current);
        Camera.Rendered -= OnRendered;
    }

    [Fact]
    public void A_camera_destroyed_by_its_own_will_render_hook_ends_its_turn_without_a_notification()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Camera victim = MakeCamera("victim", 0);
        MakeCamera("after", 1);
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.AddComponent<CameraKiller>();
        CameraKiller.Victim = victim;
        var rendered = new List<string>();
        // The handler would write a telltale entry if the engine announced a camera that is
        // already destroyed; the expected list shows that it does not.
        void OnRendered(Camera c) => rendered.Add(EngineObject.IsAlive(c) ? c.Name : "a destroyed camera");
        Camera.Rendered += OnRendered;
        // The handler and the victim are static state, so they are undone even when the step
        // throws; otherwise they would leak into later tests.
        try
        {
            host.Step();
        }
        finally
        {
            Camera.Rendered -= OnRendered;
            CameraKiller.Victim = null;
        }

        Assert.Equal(["after"], rendered);
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void An_image_hook_destroyed_by_an_earlier_one_in_the_chain_is_not_called_and_the_chain_goes_on()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Camera camera = MakeCamera("camera", 0);
        // The hooks run in the order their components were added, so the killer must come first:
        // the victim is then still ahead in the chain when it is destroyed.
        HookKiller killer = camera.GameObject.AddComponent<HookKiller>();
        CountingHook victim = camera.GameObject.AddComponent<CountingHook>();
        CountingHook last = camera.GameObject.AddComponent<CountingHook>();
        killer.Victim = victim;

        host.Step();

        Assert.Equal((0, 1), (victim.Runs, last.Runs));
    }

    [Fact]
    public void Reading_the_screen_after_a_camera_headless_gives_a_black_frame_and_gui_outside_its_hook_is_an_error()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // The red background proves that the black frame below is the headless result and not a
        // cleared picture.
        MakeCamera("UICamera2D", 0).BackgroundColor = Color.Red;
        Texture2D? frame;
        using (var capture = new ScreenCapture("UICamera2D"))
        {
            host.Step();
            frame = capture.Frame;
        }

        Assert.NotNull(frame);
        Assert.All(frame!.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 255), p));

        using var log = new LogCapture(EngineLogType.Error);
        Gui.Box(new Rect(0, 0, 1, 1), "outside");
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Global_keywords_and_values_are_kept_until_changed_and_a_material_value_is_its_own()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Shader.EnableKeyword("KEL_FOG_LINEAR");
        // Enabled twice on purpose: a single disable below turns it off, so keywords are a set and
        // are not counted.
        Shader.EnableKeyword("KEL_FOG_LINEAR");
        Shader.SetGlobalFloat("_SmoothFog", 20);
        Shader.SetGlobalColor("_FogColor", Color.Red);
        var noise = new Texture2D(2, 2);
        Shader.SetGlobalTexture("_noiseTexture", noise);
        Assert.True(Shader.IsKeywordEnabled("KEL_FOG_LINEAR"));
        Shader.DisableKeyword("KEL_FOG_LINEAR");
        Assert.False(Shader.IsKeywordEnabled("KEL_FOG_LINEAR"));
        Assert.Equal(20, Shader.GetGlobalFloat("_SmoothFog"));
        Assert.Equal(Color.Red, Shader.GetGlobalColor("_FogColor"));
        Assert.Same(noise, Shader.GetGlobalTexture("_noiseTexture"));
        EngineObject.DestroyImmediate(noise);
        // Assert.Null looks at the reference itself, so the getter has to return a true null for a
        // destroyed texture, not the dead object.
        Assert.Null(Shader.GetGlobalTexture("_noiseTexture"));
        Assert.Equal(Matrix4x4.Identity, Shader.GetGlobalMatrix("_Unset"));

        var material = new Material(Shader.Find("Standard")!);
        Matrix4x4 m = Matrix4x4.Translate(new Vector3(1, 2, 3));
        material.SetMatrix("_ProjMatrix", m);
        // Read from a copy of the material, which shows that the copy constructor carries matrices
        // over as well.
        Assert.Equal(m, new Material(material).GetMatrix("_ProjMatrix"));
    }

    [Fact]
    public void Scene_queries_list_every_component_of_the_loaded_scenes_in_hierarchy_order()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var first = new GameObject("first", typeof(Light));
        var hidden = new GameObject("hidden", typeof(Light));
        hidden.Transform.SetParent(first.Transform);
        new GameObject("below hidden", typeof(Light)).Transform.SetParent(hidden.Transform);
        // Switches off "below hidden" too, since it is a child. It is missing from the second
        // query although its own flag was not touched.
        hidden.SetActive(false);
        new GameObject("second", typeof(Light)).Transform.SetParent(first.Transform);
        new GameObject("other root", typeof(Light));
        var kept = new GameObject("kept", typeof(Light));
        // Takes the object out of the loaded scenes, so it is absent from both lists, even the one
        // with inactive objects.
        EngineObject.KeepAcrossSceneLoads(kept);

        Assert.Equal(["first", "hidden", "below hidden", "second", "other root"],
            Scenes.FindComponentsInLoadedScenes<Light>(includeInactive: true).Select(l => l.Name));
        Assert.Equal(["first", "second", "other root"], Scenes.FindComponentsInLoadedScenes<Light>().Select(l => l.Name));
        // Asking for a base type finds derived components: the three active lights count as
        // behaviours.
        Assert.Equal(3, Scenes.FindComponentsInLoadedScenes(typeof(Behaviour)).Length);
    }

    [Fact]
    public void The_clipboard_keeps_its_text_headless()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Clipboard.Text = "战斗记录 {\"frames\": 12}";
        Assert.Equal("战斗记录 {\"frames\": 12}", Clipboard.Text);
    }
}
