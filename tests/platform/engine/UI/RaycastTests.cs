/*
 * Checks which UI objects lie under a screen point, in what order they are reported, and how
 * touches reach them. Events.Scene supplies a canvas together with an event system, and images are
 * placed by their centre and size in screen pixels counted from the lower left. Most checks go
 * through Hits, which asks the event system's raycasters and reduces the results to names; others
 * call IsPointOverUI or play touches frame by frame.
 */
using RunaEngine.EventSystems;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class RaycastTests
{
    /// <summary>
    /// Keeps the order in which RaycastAll leaves the results, since that order is what the tests
    /// compare.
    /// </summary>
    private static string[] Hits(EventSystem es, float x, float y)
    {
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEvent(es) { Position = new Vector2(x, y) }, results);
        return results.Select(r => r.GameObject!.Name).ToArray();
    }

    [Fact]
    public void Hits_come_top_most_first_by_sorting_order_then_draw_order_and_only_from_live_targets()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas low = Events.Scene(out EventSystem es, sortingOrder: 5);
        Image back = Events.Image("back", low.Transform, 400, 300, 300, 300);
        Events.Image("front", back.Transform, 400, 300, 100, 100);
        Events.Image("later sibling", low.Transform, 420, 300, 100, 100);
        Canvas high = Ui.Overlay();
        high.GameObject.Name = "high";
        high.SortingOrder = 1;
        high.GameObject.AddComponent<CanvasRaycaster>();
        // Made after the first canvas but sorting below it.
        Events.Image("other canvas", high.Transform, 400, 300, 50, 50);
        Image off = Events.Image("not a target", low.Transform, 400, 300, 20, 20);
        off.RaycastTarget = false;

        // The first canvas sorts at 5 and the other at 1, so its images come first. Within it a
        // later sibling is drawn over an earlier one with its children, and a child over its
        // parent.
        Assert.Equal(["later sibling", "front", "back", "other canvas"], Hits(es, 400, 300));
        // back covers 250 to 550 by 150 to 450, which includes this point; the smaller images do
        // not reach it.
        Assert.Equal(["back"], Hits(es, 300, 200));

        // Changes after the first raycast are seen by the next one.
        high.SortingOrder = 9;
        // The child moves along with its parent, so both leave (400, 300) and are found at (100,
        // 100).
        back.Transform.Position = new Vector3(100, 100, 0);
        Assert.Equal(["other canvas", "later sibling"], Hits(es, 400, 300));
        Assert.Equal(["front", "back"], Hits(es, 100, 100));
        off.RaycastTarget = true;
        back.GameObject.SetActive(false);
        Assert.Equal(["other canvas", "not a target", "later sibling"], Hits(es, 400, 300));
        // back, moved to (100, 100) and 300 wide, would cover this point, but it is inactive.
        Assert.Empty(Hits(es, 10, 10));
    }

    [Fact]
    public void Is_the_point_over_UI_asks_every_raycaster()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas first = Events.Scene(out EventSystem es);
        Events.Image("left", first.Transform, 100, 300, 100, 100);
        Canvas second = Ui.Overlay();
        CanvasRaycaster raycaster = second.GameObject.AddComponent<CanvasRaycaster>();
        Events.Image("right", second.Transform, 700, 300, 100, 100);

        Assert.Same(es, EventSystem.Current);
        Assert.Equal((true, true, false), (es.IsPointOverUI(new Vector2(100, 300)), es.IsPointOverUI(new Vector2(700, 300)), es.IsPointOverUI(new Vector2(400, 300))));
        // The image is still there; without its canvas's raycaster it can no longer be hit.
        raycaster.Enabled = false;
        Assert.False(es.IsPointOverUI(new Vector2(700, 300)));
    }

    [Fact]
    public void A_camera_canvas_is_hit_through_its_camera()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // Fixes the screen size, so that 400 × 300 is a quarter of it and the points below have a
        // known place.
        Screen.SetResolution(800, 600, false);
        Camera cam = new GameObject("camera").AddComponent<Camera>();
        Canvas canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        canvas.GameObject.AddComponent<CanvasRaycaster>();
        var es = new GameObject("events").AddComponent<EventSystem>();
        // A quarter of the canvas in its lower-left corner.
        Image image = Ui.Add<Image>("corner", canvas.Transform, new Vector2(400, 300));
        var rect = (RectTransform)image.Transform;
        // Anchors, pivot and position at zero put the image's lower-left corner on that of the
        // canvas.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        host.Step();

        Assert.Equal(["corner"], Hits(es, 100, 100));
        Assert.Empty(Hits(es, 500, 400));
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEvent(es) { Position = new Vector2(100, 100) }, results);
        Assert.Same(cam, results[0].Module!.EventCamera);
        // The canvas lies 10 in front of the camera, so a hit cannot be nearer than that; the
        // margin allows for rounding.
        Assert.True(results[0].Distance > 9.99f, $"distance {results[0].Distance}");
    }

    [Fact]
    public void Two_fingers_press_and_release_their_own_objects()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Events.Scene(out _);
        var log = new List<string>();
        Events.Record(Events.Image("a", canvas.Transform, 200, 300, 100, 100), log);
        Events.Record(Events.Image("b", canvas.Transform, 600, 300, 100, 100), log);

        host.Touches(Finger(0, 200, 300, TouchPhase.Began), Finger(1, 600, 300, TouchPhase.Began));
        host.Step();
        // A finger that stays down is listed again as stationary while the other one lifts.
        host.Touches(Finger(0, 200, 300, TouchPhase.Ended), Finger(1, 600, 300, TouchPhase.Stationary));
        host.Step();
        host.Touches(Finger(1, 600, 300, TouchPhase.Ended));
        host.Step();

        // The releases come in different frames, and each finger still ends its press with an up
        // and a click on the object it pressed.
        Assert.Equal("a:down a:potential-drag b:down b:potential-drag a:up a:click b:up b:click", string.Join(' ', log));
    }

    private static Touch Finger(int id, float x, float y, TouchPhase phase) => new() { FingerId = id, Position = new Vector2(x, y), Phase = phase, TapCount = 1 };
}
