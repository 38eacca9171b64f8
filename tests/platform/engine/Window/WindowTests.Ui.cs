using Quarn.Testing;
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
}
