using Quarn.Testing;
using RunaEngine.UI;
namespace RunaEngine.Tests;

// Read-back probes of the canvases drawn over the scene.
public sealed partial class WindowTests
{
    [WindowFact]
    public void An_overlay_canvas_draws_in_screen_pixels_from_the_lower_left_with_its_textures_and_rect_masks()
    {
        UiWindowScene.Build();

        FrameImage image = _session.Draw();

        UiWindowScene.Check(image, WindowSession.ClearColor);
        // The red quarter and the panel share the white texture, the masked child has its scissor rectangle, the
        // textured image its texture.
        Assert.Equal(3, _session.Window.LastFrameUiBatches);
    }

    [WindowFact]
    public void A_canvas_image_draws_with_its_materials_own_shader_values_and_further_textures()
    {
        var canvas = new GameObject("ui", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // With full reflectivity the reflecting surface's shader shows its second texture alone.
        var reflecting = new Material(Shader.Find("Custom/Scene/Reflection")!);
        reflecting.SetTexture("_ReflectionTex", Solid(new Color32(0, 255, 0, 255)));
        reflecting.SetFloat("_Reflectivity", 1);
        // The plain colour shader ignores the image's vertex colour: its own colour shows.
        var flat = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0, 0, 1, 1) };
        foreach ((Material material, float x) in new[] { (reflecting, 40f), (flat, 120f) })
        {
            Image image = Ui.Add<Image>("image", canvas.Transform, new Vector2(40, 40));
            var rect = (RectTransform)image.Transform;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(x, 40);
            image.Color = Color.Red;
            image.Material = material;
        }

        FrameImage frame = _session.Draw();

        Assert.Equal(new Color32(0, 255, 0, 255), frame.GetPixel(60, 60));
        Assert.Equal(new Color32(0, 0, 255, 255), frame.GetPixel(140, 60));
    }
}

public sealed partial class WindowTests
{
    /// <summary>A canvas in camera mode bound to <paramref name="camera"/>, with a green image over its left half, 10 units before the camera.</summary>
    private static Image CameraCanvas(Camera camera, Color color)
    {
        var canvas = new GameObject("camera ui", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        Image half = Ui.Add<Image>("half", canvas.Transform, Vector2.Zero);
        var rect = (RectTransform)half.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0.5f, 1);
        half.Color = color;
        return half;
    }

    [WindowFact]
    public void A_canvas_in_camera_mode_draws_in_its_cameras_pass_into_its_target_and_under_later_cameras()
    {
        // The first camera draws into a texture; its canvas must land there, not on the screen.
        Camera probe = MakeCamera("probe", new Vector3(0, 0, -10), Quaternion.Identity, Color.Red);
        var target = new RenderTexture(64, 32, 16);
        probe.TargetTexture = target;
        CameraCanvas(probe, Color.Green);
        // The screen's first camera, with a canvas of its own, then a later camera over the right half.
        Camera under = MakeCamera("under", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black, depth: 1);
        Image tinted = CameraCanvas(under, Color.White);
        tinted.CanvasRenderer.Color = new Color(1, 0, 1, 1);
        Camera over = MakeCamera("over", new Vector3(0, 0, -10), Quaternion.Identity, Color.Blue, depth: 2);
        over.Rect = new Rect(0.25f, 0, 0.75f, 1);

        _session.Draw();
        FrameImage image = _session.Draw();

        Assert.Equal(UiWindowScene.Green, ReadTarget(target, 5, 16));
        Assert.Equal(new Color32(255, 0, 0, 255), ReadTarget(target, 60, 16));
        // Left of the later camera the first one's canvas shows, tinted; where the later camera clears, it is gone.
        Assert.Equal(UiWindowScene.Magenta, image.GetPixel(10, WindowSession.Height / 2));
        Assert.Equal(new Color32(0, 0, 255, 255), image.GetPixel(WindowSession.Width / 2 - 20, WindowSession.Height / 2));
        Assert.Equal(new Color32(0, 0, 255, 255), image.GetPixel(WindowSession.Width - 5, WindowSession.Height / 2));
    }

    [WindowFact]
    public void A_canvas_in_camera_mode_blends_over_a_pass_that_drew_nothing_translucent()
    {
        // The camera sees no object: its pass ends in the opaque state, with blending off.
        Camera camera = MakeCamera("plain", new Vector3(0, 0, -10), Quaternion.Identity, Color.Red);
        CameraCanvas(camera, new Color(0, 0, 1, 0.5f));

        _session.Draw();
        Color32 pixel = _session.Draw().GetPixel(10, WindowSession.Height / 2);

        Assert.True(pixel.R is > 110 and < 145 && pixel.G < 10 && pixel.B is > 110 and < 145, $"the half-transparent blue over red reads {pixel}");
    }
}
