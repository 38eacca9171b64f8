/*
 * Checks drawing that goes through a texture or global state on its way to the screen, by reading
 * pixels back. A test builds cameras and quads with the class's helpers, draws frames through the
 * shared session and compares chosen pixels, or whole frames where two must agree. The two small
 * behaviours serve as an image hook and as an immediate GUI overlay. Culling, shader keywords and
 * the camera event are static state that outlives a test, so the tests that touch them restore
 * them in finally blocks.
 */
using Quarn.Testing;
namespace RunaEngine.Tests;

/// <summary>An image hook that copies its picture on, or draws it through one pass of a material.</summary>
internal sealed class CopyHook : ScriptBehaviour
{
    public Material? Material;
    public int Pass = -1;
    public int Runs;

    /// <summary>
    /// The destination may be null and is handed to Blit as it is. Pass counts only once a material
    /// is set; without one the picture is copied unchanged.
    /// </summary>
    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Runs++;
        if (Material != null) Graphics.Blit(source, destination, Material, Pass);
        else Graphics.Blit(source, destination);
    }
}

/// <summary>Draws the notice the script client shows while it waits for a debugger.</summary>
internal sealed class DebuggerNotice : ScriptBehaviour
{
    public const string Text = "Please Connect Lua Debugger...";

    protected override void OnImmediateGui() => Gui.Box(new Rect(0, 0, Screen.Width, Screen.Height), Text);
}

// Read-back probes of render targets, image hooks, mirrored views, shader globals and the immediate GUI.
public sealed partial class WindowTests
{
    /// <summary>
    /// Gives the copy tests opaque, translucent and textured pixels. The glass stands one unit
    /// nearer to a camera at z = -10 than the other two quads.
    /// </summary>
    private static void Scene(Camera camera)
    {
        Quad("green", new Vector3(-2, 0, 0), Quaternion.Identity, 2, Flat(Color.Green));
        Quad("glass", new Vector3(1, 0.5f, -1), Quaternion.Identity, 2, Flat(new Color(1, 0, 0, 0.5f), "Unlit/Transparent"));
        var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        // Four different texels with point filtering, so a copy that flips or blurs the picture
        // would change pixels.
        texture.SetPixels32([new(255, 255, 0, 255), new(10, 20, 30, 255), new(0, 255, 255, 255), new(200, 100, 50, 255)]);
        texture.Apply();
        Quad("textured", new Vector3(2.5f, -1.5f, 0), Quaternion.Identity, 2, new Material(Shader.Find("Unlit/Texture")!) { MainTexture = texture });
    }

    [WindowFact]
    public void A_chain_of_copying_image_hooks_leaves_the_frame_as_it_was_and_a_pass_of_a_material_draws_through_it()
    {
        Camera camera = MakeCamera("camera", new Vector3(0, 0, -10), Quaternion.Identity, new Color(0.2f, 0.3f, 0.4f, 1));
        Scene(camera);
        // Drawn before the hooks are added, as the reference for both later frames.
        FrameImage plain = _session.Draw();

        CopyHook first = camera.GameObject.AddComponent<CopyHook>();
        CopyHook second = camera.GameObject.AddComponent<CopyHook>();
        FrameImage copied = _session.Draw();

        Assert.Equal((1, 1), (first.Runs, second.Runs));
        Assert.True(plain.Rgba.AsSpan().SequenceEqual(copied.Rgba), "two copying hooks changed the frame's pixels");

        // Pass 1 of the test shader turns the colours round.
        second.Material = new Material(Shader.Find("Tests/Globals")!);
        // Only the second hook gets the material; the first still copies, so the picture passes
        // through both.
        second.Pass = 1;
        FrameImage inverted = _session.Draw();
        foreach ((int x, int y) in new[] { (5, 5), (WindowSession.Width / 2, WindowSession.Height / 2), (250, 80) })
        {
            Color32 a = plain.GetPixel(x, y), b = inverted.GetPixel(x, y);
            // A channel and its inverse add up to 255: a red of 51 must come back as 204, give or
            // take 1 for rounding.
            Assert.True(Math.Abs(255 - a.R - b.R) <= 1 && Math.Abs(255 - a.G - b.G) <= 1 && Math.Abs(255 - a.B - b.B) <= 1, $"({x}, {y}): {a} turned into {b}");
        }
    }

    [WindowFact]
    public void A_disabled_camera_with_a_target_draws_into_it_only_when_asked_and_the_target_reads_back()
    {
        MakeCamera("screen", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black);
        Camera probe = MakeCamera("probe", new Vector3(0, 0, -10), Quaternion.Identity, Color.Blue);
        // Disabled, the camera is left out of the session's frame, so only the explicit Render
        // below fills its target.
        probe.Enabled = false;
        var target = new RenderTexture(64, 32, 16);
        probe.TargetTexture = target;
        Quad("white", Vector3.Zero, Quaternion.Identity, 2, Flat(Color.White));
        var seen = new List<string>();
        void Rendered(Camera c) => seen.Add(c.Name);
        // The event is static, so the handler must come off again even when an assertion throws,
        // or it would go on recording in later tests.
        Camera.Rendered += Rendered;
        try
        {
            _session.Draw();
            Assert.Equal(["screen"], seen);
            Assert.Equal(new Color32(0, 0, 0, 255), ReadTarget(target, 1, 1));

            probe.Render();
            Assert.Equal(["screen", "probe"], seen);
        }
        finally
        {
            Camera.Rendered -= Rendered;
        }
        Assert.Equal(new Color32(0, 0, 255, 255), ReadTarget(target, 1, 1));
        // The probe has a target, so this point is in the target's pixels. The origin lies on the
        // camera's axis, which puts it at about (32, 16) of 64 × 32.
        Vector3 centre = probe.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(Color32.White, ReadTarget(target, (int)centre.X, (int)centre.Y));
    }

    private static Color32 ReadTarget(RenderTexture target, int x, int y) => Quarn.Testing.TargetPixels.Read(target, x, y);

    [WindowFact]
    public void A_mirrored_view_with_an_oblique_projection_draws_where_the_camera_predicts_when_culling_is_inverted()
    {
        // The scene camera above the floor y = 0, and its mirror camera below it, as a reflecting floor makes it.
        Camera scene = MakeCamera("scene", new Vector3(0, 3, -10), Quaternion.Euler(10, 0, 0), Color.Black);
        // It draws nothing itself; the test only needs its matrices.
        scene.Enabled = false;
        Camera mirror = MakeCamera("mirror", new Vector3(0, -3, -10), Quaternion.Euler(-10, 0, 0), Color.Black);
        Matrix4x4 reflection = Matrix4x4.Identity;
        // Negates y: the marker at (0.7, 1.2, 0) goes to (0.7, -1.2, 0) before the scene's view is
        // applied. One negated axis also reverses the winding of triangles, which is why culling
        // has to be inverted below.
        reflection.M11 = -1;
        mirror.WorldToCameraMatrix = scene.WorldToCameraMatrix * reflection;
        // The view matrix has to be set before this line, because the floor plane is carried into
        // that view's space.
        mirror.ProjectionMatrix = Oblique(scene.ProjectionMatrix, ClipPlane(mirror.WorldToCameraMatrix, Vector3.Zero, Vector3.Up));
        var marker = new Vector3(0.7f, 1.2f, 0);
        // Facing the scene camera, above the floor (the oblique near plane clips what lies below it).
        Quad("marker", marker, Quaternion.Euler(10, 0, 0), 0.4f, Flat(Color.White));
        Vector3 expected = mirror.WorldToScreenPoint(marker);

        // With normal culling the marker counts as turned away, so black is expected where it
        // would show. This proves that the second frame depends on the flag.
        FrameImage culled = _session.Draw();
        Graphics.InvertCulling = true;
        FrameImage image;
        try
        {
            image = _session.Draw();
        }
        finally
        {
            Graphics.InvertCulling = false;
        }

        Assert.Equal(Black, At(culled, expected));
        Vector2 seen = Centroid(image, expected, Color32.White);
        Assert.True(Vector2.Distance(seen, new Vector2(expected.X, expected.Y)) <= 1, $"the reflected marker shows at {seen}, the mirror camera puts it at {expected}");
    }

    /// <summary>A plane (normal, distance) through <paramref name="point"/> in a view's space.</summary>
    private static Vector4 ClipPlane(Matrix4x4 view, Vector3 point, Vector3 normal)
    {
        // The point moves with the view's translation, the normal only turns. The distance makes
        // the plane zero at the point: n = (0, 1, 0) and q = (0, -3, 5) give 3, and -3 + 3 = 0.
        Vector3 q = view.MultiplyPoint3x4(point), n = view.MultiplyVector(normal).Normalized;
        return new Vector4(n.X, n.Y, n.Z, -Vector3.Dot(q, n));
    }

    /// <summary>The projection whose near plane is <paramref name="plane"/> (in view space).</summary>
    private static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 plane)
    {
        // The view-space corner of the far side that the plane faces, found by undoing the
        // projection. A zero component gives sign 0, the middle of that side.
        Vector4 s = projection.Inverse * new Vector4(MathF.Sign(plane.X), MathF.Sign(plane.Y), 1, 1);
        // Scales the plane so that its dot product with the corner is 2. The third row becomes c
        // minus the fourth, so z + w = 0 exactly on the plane, which is the near limit. At the
        // corner w is 1, so z = 2 - 1 = 1 and the far limit still passes through it.
        Vector4 c = plane * (2 / Vector4.Dot(plane, s));
        projection.M20 = c.X - projection.M30;
        projection.M21 = c.Y - projection.M31;
        projection.M22 = c.Z - projection.M32;
        projection.M23 = c.W - projection.M33;
        return projection;
    }

    [WindowFact]
    public void Global_keywords_and_values_reach_a_materials_shader()
    {
        Camera camera = MakeCamera("camera", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black);
        Quad("globals", Vector3.Zero, Quaternion.Identity, 6, new Material(Shader.Find("Tests/Globals")!));
        // Four equal texels, so the colour read does not depend on where the sample falls or how
        // it is filtered.
        var texture = new Texture2D(2, 2);
        texture.SetPixels32([new(10, 200, 30, 255), new(10, 200, 30, 255), new(10, 200, 30, 255), new(10, 200, 30, 255)]);
        texture.Apply();
        Shader.EnableKeyword("TEST_RED");
        Shader.SetGlobalFloat("_GlobalLevel", 0.5f);
        Shader.SetGlobalColor("_GlobalTint", new Color(0, 0, 1, 1));
        Shader.SetGlobalTexture("_GlobalTex", texture);
        try
        {
            FrameImage on = _session.Draw();
            Shader.DisableKeyword("TEST_RED");
            FrameImage off = _session.Draw();

            // The quad spans x from -3 to 3, and its shader shows another global in each third:
            // the keyword with the level, the tint, the texture.
            Vector3 left = camera.WorldToScreenPoint(new Vector3(-2, 0, 0)), middle = camera.WorldToScreenPoint(Vector3.Zero), right = camera.WorldToScreenPoint(new Vector3(2, 0, 0));
            Color32 lit = At(on, left);
            Assert.True(lit.R == 255 && Math.Abs(lit.G - 128) <= 1 && lit.B == 0, $"keyword on and level 0.5 gave {lit}");
            Assert.Equal(0, At(off, left).R);
            Assert.Equal(new Color32(0, 0, 255, 255), At(on, middle));
            Assert.Equal(new Color32(10, 200, 30, 255), At(on, right));
        }
        finally
        {
            // Switched off again here for the case that the first draw throws before the call
            // above.
            Shader.DisableKeyword("TEST_RED");
            Shader.SetGlobalTexture("_GlobalTex", null);
        }
    }

    [WindowFact]
    public void Reading_the_screen_after_the_ui_camera_renders_gives_the_frame_and_the_gui_notice_draws_over_the_canvases()
    {
        Camera ui = MakeCamera("UICamera2D", new Vector3(0, 0, -10), Quaternion.Identity, new Color(0.2f, 0.3f, 0.4f, 1));
        Scene(ui);
        Texture2D? frame;
        FrameImage image;
        // The capture finds its camera by name, so the camera is made first. The frame is fetched
        // before the capture is disposed.
        using (var capture = new ScreenCapture("UICamera2D"))
        {
            image = _session.Draw();
            frame = capture.Frame;
        }
        Assert.NotNull(frame);
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                Color32 a = image.GetPixel(x, y), b = frame!.GetPixel32(x, y);
                // Colours must match exactly; alpha is not compared.
                if (a.R != b.R || a.G != b.G || a.B != b.B) Assert.Fail($"({x}, {y}): the frame shows {a}, the read-back {b}");
            }
        }

        // The notice's box darkens the canvas under it and its text shows in the middle of the screen.
        UiWindowScene.Build();
        new GameObject("lua client").AddComponent<DebuggerNotice>();
        FrameImage notice = _session.Draw();
        Color32 under = notice.GetPixel(20, 20);
        // The red must be dimmed but not gone: 41 to 119 passes, while 255 would mean no box and 0
        // an opaque one.
        Assert.True(under.R is > 40 and < 120 && under.G < 40, $"the canvas's red under the box shows as {under}");
        int text = 0;
        for (int x = 0; x < notice.Width; x++)
        {
            // Counts nearly white pixels in the 20 rows around the middle, where the box centres
            // its text.
            for (int y = notice.Height / 2 - 10; y < notice.Height / 2 + 10; y++)
            {
                Color32 p = notice.GetPixel(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200) text++;
            }
        }
        Assert.True(text > 50, $"only {text} pixels of the notice's text");
    }

    [WindowFact]
    public void The_clipboard_round_trips_through_the_desktop()
    {
        Clipboard.Text = "battle record 42";
        Assert.Equal("battle record 42", Clipboard.Text);
    }
}
