/*
 * Checks how a canvas scales with the screen, how text and nested canvases follow that scale, and
 * the geometry of rectangles: their world corners, their overlap and the way from a screen point
 * to a local one. Each test starts a host, builds a small scene and reads the results back. Most
 * values are read straight after a setter, without a frame; only the scaler's reaction to a new
 * resolution and the text layout are given a host step first.
 */
using RunaEngine.Testing;
using RunaEngine.UI;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class CanvasTests
{
    /// <summary>
    /// The scale is the width ratio to the power 1 - match times the height ratio to the power
    /// match. For 1080 x 1920 against 1920 x 1080 the ratios are 0.5625 and 1.7778; halfway, their
    /// product 1 has the root 1, where a plain average would give about 1.17.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720, 0f, 1.5f)]
    [InlineData(1080, 1920, 1920, 1080, 0f, 0.5625f)]
    [InlineData(1080, 1920, 1920, 1080, 1f, 1.7778f)]
    [InlineData(1080, 1920, 1920, 1080, 0.5f, 1f)]
    public void Scaling_with_the_screen_blends_the_width_and_height_ratios_logarithmically(int w, int h, int refW, int refH, float match, float expected)
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay(w, h);
        CanvasScaler scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(refW, refH);
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas is measured in scaled units: 1080 pixels at a scale of 0.5625 make a width of
        // 1920.
        Assert.Equal(w / canvas.ScaleFactor, ((RectTransform)canvas.Transform).Rect.Width, 2);
    }

    [Fact]
    public void The_scaler_follows_the_screen_in_the_canvas_update_and_text_lays_out_again()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay(1280, 720);
        CanvasScaler scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        Text text = Ui.Add<Text>("label", canvas.Transform, new Vector2(200, 50));
        text.Value = "ab";
        text.FontSize = 20;
        ((RectTransform)text.Transform).Pivot = new Vector2(0, 1);
        // A nested canvas that sorts on its own (a dropdown's list) takes the root's scale.
        Canvas nested = Ui.Add<Canvas>("list", canvas.Transform, new Vector2(200, 100));
        nested.OverrideSorting = true;
        Text listed = Ui.Add<Text>("item", nested.Transform, new Vector2(200, 50));
        listed.Value = "ab";
        listed.FontSize = 20;
        // Lays the text out at scale 1 first, so that the checks after the resize see a second
        // layout and not a first one.
        host.Step();
        Assert.Equal(1f, canvas.ScaleFactor);

        // Twice the reference in both directions, so the scale is 2 whatever the match, and the
        // canvas keeps its 1280 x 720 units.
        Screen.SetResolution(2560, 1440, false);
        host.Step();
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(1280, 720), ((RectTransform)canvas.Transform).Rect.Size);
        // Laid out at 40 pixels, drawn at 20 units: the second glyph still starts 10 units in.
        Assert.Equal((40, 10f), (text.CachedTextGenerator.FontSizeUsedForBestFit * 2, Ui.Stream(text)[6].Position.X));
        // The generator works in pixels with four vertices to a glyph: vertex 4 begins the second
        // glyph, 20 pixels after the first, which at scale 2 is 10 units.
        Assert.Equal(20, text.CachedTextGenerator.Verts[4].Position.X - text.CachedTextGenerator.Verts[0].Position.X);
        Assert.Equal((2f, 2f), (nested.ScaleFactor, listed.PixelsPerUnit));
        Assert.Equal(20, listed.CachedTextGenerator.Verts[4].Position.X - listed.CachedTextGenerator.Verts[0].Position.X);

        // Switching the scaler off puts the scale back to 1 at once, with no step, although the
        // screen is still 2560 wide.
        scaler.Enabled = false;
        Assert.Equal(1f, canvas.ScaleFactor);
    }

    [Fact]
    public void Corners_run_lower_left_to_lower_right_and_only_rectangles_that_share_area_overlap()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay();
        RectTransform a = Ui.Rect("a", canvas.Transform, new Vector2(100, 100));
        RectTransform b = Ui.Rect("b", canvas.Transform, new Vector2(100, 100));
        var corners = new Vector3[4];
        a.GetWorldCorners(corners);
        // The 100 x 100 rectangle is centred at (400, 300), so it spans 350 to 450 and 250 to 350.
        // The corners go lower left, upper left, upper right, lower right.
        Assert.Equal([new Vector3(350, 250, 0), new Vector3(350, 350, 0), new Vector3(450, 350, 0), new Vector3(450, 250, 0)], corners);

        static Rect World(RectTransform r)
        {
            var c = new Vector3[4];
            r.GetWorldCorners(c);
            // Corners 0 and 2 are opposite each other, which is enough for a rectangle that is not
            // rotated.
            return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
        }
        // Both rectangles are 100 wide, so an offset of 100 makes them touch along an edge, or at
        // a corner for (100, 100), without overlapping; at 99.5 they share a strip half a unit
        // wide.
        foreach ((Vector2 at, bool overlaps) in new[] { (new Vector2(100, 0), false), (new Vector2(99.5f, 0), true), (new Vector2(100, 100), false), (new Vector2(0, -100), false), (Vector2.Zero, true) })
        {
            b.AnchoredPosition = at;
            Assert.Equal(overlaps, World(a).Overlaps(World(b)));
        }
    }

    [Fact]
    public void Screen_points_reach_a_rectangle_only_along_a_ray_that_meets_its_plane_in_front()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // Makes (400, 300) the middle of the screen, so the ray runs straight ahead from the
        // camera.
        Screen.SetResolution(800, 600, false);
        var camGo = new GameObject("camera");
        Camera cam = camGo.AddComponent<Camera>();
        RectTransform rect = Ui.Rect("panel", null, new Vector2(10, 10));
        rect.Position = new Vector3(0, 0, 10);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(400, 300), cam, out Vector2 local));
        // The ray meets the panel at its centre, local (0, 0); the tolerance allows for rounding
        // in the projection.
        Assert.True(local.Magnitude < 1e-3f, local.ToString());
        // Seen edge on: the ray runs along the plane.
        rect.Rotation = Quaternion.Euler(0, 90, 0);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(400, 300), cam, out _));
        // Behind the camera.
        rect.Rotation = Quaternion.Identity;
        rect.Position = new Vector3(0, 0, -10);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(400, 300), cam, out _));
    }
}
