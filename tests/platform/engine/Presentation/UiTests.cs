/*
 * Checks layout, canvas placement and UI components against numbers worked out by hand. Each test
 * starts its own engine host and holds it with a using declaration, so objects made in one test
 * live inside that host's run. The tests build elements through the Rect helper or directly on
 * game objects, set anchors, offsets or canvas properties, and read the derived values back at
 * once, without stepping a frame. A property therefore has to be current as soon as the one it
 * depends on is written.
 */
using RunaEngine.Testing;
using RunaEngine.UI;

namespace RunaEngine.Tests;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel with each other, which matters
/// because Screen, Time and the log are static and shared.
/// </summary>
[Collection(EngineCollection.Name)]
public class UiTests
{
    /// <summary>
    /// Naming RectTransform in the constructor makes it the object's transform, and the cast at the
    /// end relies on that. The parent is cast to object so that the test is a plain reference
    /// check, not the engine's own equality, which also reports destroyed objects as null.
    /// </summary>
    private static RectTransform Rect(string name, RectTransform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if ((object?)parent != null) go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

    [Fact]
    public void A_rectangle_follows_from_its_anchors_pivot_and_offsets_in_its_parent()
    {
        using EngineTestHost host = EngineTestHost.Start();
        RectTransform parent = Rect("parent");
        parent.SizeDelta = new Vector2(400, 200);
        RectTransform child = Rect("child", parent);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        // The stretched child is 400 - 10 - 30 = 360 wide and 200 - 20 - 40 = 140 high. Rect is
        // measured from the pivot, here the centre, so it starts at (-180, -70).
        Assert.Equal(new Rect(-180, -70, 360, 140), child.Rect);
        // SizeDelta is OffsetMax minus OffsetMin: (-30 - 10, -40 - 20) = (-40, -60). With a
        // centred pivot the anchored position is the midpoint of the offsets: (10 - 30) / 2 = -10
        // and (20 - 40) / 2 = -10.
        Assert.Equal((new Vector2(-40, -60), new Vector2(-10, -10)), (child.SizeDelta, child.AnchoredPosition));
        Assert.Equal(new Vector3(-10, -10, 0), child.LocalPosition);
        Assert.Equal((new Vector2(10, 20), new Vector2(-30, -40)), (child.OffsetMin, child.OffsetMax));

        // The parent growing moves and grows the child; writing the local position moves the anchored position.
        parent.SizeDelta = new Vector2(500, 200);
        // The offsets stay fixed while the parent gains 100, so the width becomes 500 - 40 = 460
        // and the left edge -230.
        Assert.Equal(new Rect(-230, -70, 460, 140), child.Rect);
        child.LocalPosition = new Vector3(5, 5, 0);
        Assert.Equal(new Vector2(5, 5), child.AnchoredPosition);

        // A corner-anchored, pivoted element: 30 from the right edge, 50 wide.
        RectTransform badge = Rect("badge", parent);
        badge.Pivot = new Vector2(1, 0);
        badge.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 30, 50);
        badge.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, 0, 20);
        // An inset from an edge moves both anchors to that edge. The pivot lies on the badge's
        // right side, so the anchored x is the bare inset, -30, with no share of the width.
        Assert.Equal((new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 0)), (badge.AnchorMin, badge.AnchorMax, badge.AnchoredPosition));
        // The parent's right edge is at 500 / 2 = 250 and its bottom at -100, which gives 250 - 30
        // = 220 and -100.
        Assert.Equal(new Vector3(220, -100, 0), badge.LocalPosition);
        badge.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 80);
        // Growing from 50 to 80 keeps the pivot in place, so the right edge stays put and the
        // extra 30 goes to the left.
        Assert.Equal(new Rect(-80, 0, 80, 20), badge.Rect);
    }

    [Fact]
    public void World_corners_come_lower_left_upper_left_upper_right_lower_right()
    {
        using EngineTestHost host = EngineTestHost.Start();
        RectTransform rect = Rect("panel");
        rect.SizeDelta = new Vector2(4, 2);
        rect.Pivot = new Vector2(0, 0);
        rect.Position = new Vector3(10, 20, 30);
        rect.LocalScale = new Vector3(2, 3, 1);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Scaling turns 4 by 2 into 8 by 6, and with the pivot at the lower left the rectangle
        // spans (10, 20) to (18, 26).
        Assert.Equal([new Vector3(10, 20, 30), new Vector3(10, 26, 30), new Vector3(18, 26, 30), new Vector3(18, 20, 30)], corners);

        rect.Rotation = Quaternion.Euler(0, 0, 90);
        rect.GetWorldCorners(corners);
        // The order follows the rectangle's own axes, not the world's. A quarter turn maps (x, y)
        // to (-y, x) around the pivot, so the upper left offset (0, 6) becomes (-6, 0) and lands
        // at (4, 20).
        Vector3[] turned = [new(10, 20, 30), new(4, 20, 30), new(4, 28, 30), new(10, 28, 30)];
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Approximately(turned[i], corners[i], 1e-4f), $"{i}: {corners[i]}");
        Assert.Throws<ArgumentException>(() => rect.GetWorldCorners(new Vector3[3]));
    }

    [Fact]
    public void Root_canvases_cover_the_screen_and_screen_points_map_into_their_rectangles()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Screen.SetResolution(800, 600, false);
        var overlay = new GameObject("hud", typeof(RectTransform));
        Canvas canvas = overlay.AddComponent<Canvas>();
        canvas.ScaleFactor = 2;
        var root = (RectTransform)overlay.Transform;
        var corners = new Vector3[4];
        root.GetWorldCorners(corners);
        // A scale factor of 2 halves the canvas units to 400 by 300, while the world corners still
        // span all 800 by 600 pixels.
        Assert.Equal((new Vector2(400, 300), new Vector3(0, 0, 0), new Vector3(800, 600, 0)), (root.SizeDelta, corners[0], corners[2]));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(root, new Vector2(600, 450), null, out Vector2 local));
        // From the screen centre the point is (200, 150) pixels away, which the scale factor
        // halves to (100, 75).
        Assert.Equal(new Vector2(100, 75), local);

        // A camera canvas stands in front of its camera and fills its view.
        var camGo = new GameObject("uiCamera");
        camGo.Transform.SetPositionAndRotation(new Vector3(0, 5, -10), Quaternion.Euler(20, 10, 0));
        Camera cam = camGo.AddComponent<Camera>();
        var world = new GameObject("hudCam", typeof(RectTransform));
        Canvas onCamera = world.AddComponent<Canvas>();
        onCamera.RenderMode = RenderMode.ScreenSpaceCamera;
        onCamera.PlaneDistance = 50;
        onCamera.WorldCamera = cam;
        var rect = (RectTransform)world.Transform;
        rect.GetWorldCorners(corners);
        Vector3[] expected = [new(0, 0, 50), new(0, 600, 50), new(800, 600, 50), new(800, 0, 50)];
        // Projecting the corners back must give the four screen corners at depth 50, whatever the
        // camera's pose. The tolerance absorbs rounding in the two conversions.
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Approximately(expected[i], cam.WorldToScreenPoint(corners[i]), 1e-2f), $"{i}: {cam.WorldToScreenPoint(corners[i])}");
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(400, 300), cam, out local));
        Assert.True(Vector2.Distance(Vector2.Zero, local) < 1e-2f, local.ToString());

        // A ray that runs along the plane or away from it does not reach the rectangle.
        camGo.Transform.Rotation = Quaternion.Euler(0, 180, 0);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(400, 300), cam, out _));
    }

    [Fact]
    public void Images_show_their_override_sprite_clamp_their_fill_and_texts_hold_their_value()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var texture = new Texture2D(64, 32);
        Sprite icon = Sprite.Create(texture, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 100);
        Sprite other = Sprite.Create(texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100);
        Image image = new GameObject("icon", typeof(RectTransform)).AddComponent<Image>();
        Assert.Equal(("UI/Default", (Texture)Texture2D.WhiteTexture), (image.Material.Shader.Name, image.MainTexture));

        image.Sprite = icon;
        // Without an override, OverrideSprite falls back to Sprite, so reading it gives the sprite
        // to show in either case. Setting it to null brings the fallback back and leaves Sprite
        // untouched.
        Assert.Same(icon, image.OverrideSprite);
        image.OverrideSprite = other;
        Assert.Equal((icon, other), (image.Sprite, image.OverrideSprite));
        image.OverrideSprite = null;
        Assert.Same(icon, image.OverrideSprite);
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.RectTransform!.SizeDelta);

        image.Type = ImageType.Filled;
        image.FillAmount = 1.5f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = 0.25f;
        Assert.Equal(0.25f, image.FillAmount);
        var material = new Material(Shader.Find("UI/Default")!);
        image.Material = material;
        Assert.Same(material, image.Material);

        Text text = new GameObject("label", typeof(RectTransform)).AddComponent<Text>();
        text.Value = "-125";
        Assert.Equal("-125", text.Value);
        // A null value is stored as the empty string, so readers of Value need no null check.
        text.Value = null!;
        Assert.Equal("", text.Value);
    }
}
