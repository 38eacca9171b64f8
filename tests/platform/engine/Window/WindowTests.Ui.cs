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
