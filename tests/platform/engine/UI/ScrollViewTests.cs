/*
 * Checks how a ScrollRect moves its content: through the normalised position, by dragging with
 * inertia, against clamped and elastic edges, and by the wheel. View builds the viewport and
 * content, then a test plays pointer input, steps the host and reads the content's anchored
 * position. That position grows upwards, so with the pivot at the top, 0 shows the top of the
 * content and 1500 the bottom of a 2000-high content in a 500-high view. The vertical normalised
 * position runs the other way, from 1 at the top to 0 at the bottom.
 */
using RunaEngine.EventSystems;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class ScrollViewTests
{
    /// <summary>A viewport of <paramref name="view"/> at the screen's centre and its content, placed by the content's pivot at the anchors.</summary>
    private static ScrollRect View(Vector2 view, Vector2 content, Vector2 pivot)
    {
        Canvas canvas = Events.Scene(out _);
        Image viewport = Events.Image("viewport", canvas.Transform, 400, 300, view.X, view.Y);
        viewport.GameObject.AddComponent<RectMask>();
        ScrollRect scroll = viewport.GameObject.AddComponent<ScrollRect>();
        RectTransform c = Ui.Rect("content", viewport.Transform, content);
        // With anchors and pivot at the same fraction, position zero lines up that point of the
        // content with the same point of the view; (0, 1) aligns the top-left corners.
        c.AnchorMin = c.AnchorMax = c.Pivot = pivot;
        c.GameObject.AddComponent<Image>();
        scroll.Content = c;
        return scroll;
    }

    /// <summary>
    /// The expected position is (pivot − normalised) × (content − view) on each axis. In the first
    /// row that is (0 − 0.25) × 500 = −125 and (1 − 0.5) × 1500 = 750.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float, float, float> Mappings() => new()
    {
        // content, view, pivot, normalised position set, content's anchored position then
        { 1000, 2000, 500, 500, 0, 1, 0.25f, 0.5f, -125, 750 },
        { 1000, 2000, 500, 500, 0, 1, 1, 0, -500, 1500 },
        { 800, 600, 400, 300, 0.5f, 0.5f, 1, 0, -200, 150 },
        { 800, 600, 400, 300, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void The_normalised_position_maps_to_the_content_position_and_back(
        float cw, float ch, float vw, float vh, float px, float py, float nx, float ny, float ax, float ay)
    {
        using EngineTestHost host = EngineTestHost.Start();
        ScrollRect scroll = View(new Vector2(vw, vh), new Vector2(cw, ch), new Vector2(px, py));
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);
        host.Step();

        scroll.NormalizedPosition = new Vector2(nx, ny);

        Assert.Equal(ax, scroll.Content!.AnchoredPosition.X, 3);
        Assert.Equal(ay, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(nx, scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(ny, scroll.VerticalNormalizedPosition, 4);
        host.Step();
        // The last row sets the position the content already has, which must not raise a change.
        bool moved = ax != 0 || ay != 0;
        Assert.Equal(moved ? 1 : 0, changes.Count);
    }

    [Fact]
    public void Content_no_larger_than_the_view_stays_put_and_reads_as_at_the_start()
    {
        using EngineTestHost host = EngineTestHost.Start();
        ScrollRect scroll = View(new Vector2(500, 500), new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        scroll.NormalizedPosition = Vector2.One;
        // The content is 300 smaller than the view, so the mapping used for larger content would
        // give (0.5 − 1) × −300 = 150; instead the setter leaves it in place and the position
        // reads as zero.
        Assert.Equal((Vector2.Zero, Vector2.Zero), (scroll.Content!.AnchoredPosition, scroll.NormalizedPosition));
    }

    [Fact]
    public void A_drag_moves_the_content_and_inertia_carries_it_on_raising_value_changed()
    {
        using EngineTestHost host = EngineTestHost.Start();
        ScrollRect scroll = View(new Vector2(500, 500), new Vector2(1000, 2000), new Vector2(0, 1));
        scroll.Horizontal = false;
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);
        host.Step();

        Events.Play(host, "down 400 200; move 400 260; move 400 320");
        // Moved with the pointer from where the drag began (past the threshold).
        Assert.Equal(60, scroll.Content!.AnchoredPosition.Y, 3);
        // The first move only starts the drag, so just the second one changes the position.
        Assert.Single(changes);
        Events.Play(host, "up");
        int atRelease = changes.Count;
        float released = scroll.Content.AnchoredPosition.Y;
        // Waits for the velocity to reach exactly zero and fails if that does not happen within
        // the limit of 600.
        Assert.True(host.Until(() => scroll.Velocity == Vector2.Zero, 600));

        // This and the next check are loose lower bounds: they show that the content coasts over
        // many updates without fixing the rate at which it slows down.
        Assert.True(changes.Count > atRelease + 10, $"{changes.Count - atRelease} changes while coasting");
        Assert.True(scroll.Content.AnchoredPosition.Y > released + 50);
        // The pointer moved straight up and horizontal scrolling is off, so X stays where it was.
        Assert.Equal(0, scroll.Content.AnchoredPosition.X);
    }

    [Fact]
    public void Clamped_movement_ends_exactly_at_the_edge_after_a_fling_past_it()
    {
        using EngineTestHost host = EngineTestHost.Start();
        ScrollRect scroll = View(new Vector2(500, 500), new Vector2(1000, 2000), new Vector2(0, 1));
        scroll.Movement = ScrollRect.MovementType.Clamped;
        host.Step();

        // The drag begins at 80 and jumps 460 in one move, which leaves enough speed at release to
        // carry the content past its limit of 2000 − 500 = 1500.
        Events.Play(host, "down 400 60; move 400 80; move 400 540; up");
        Assert.True(host.Until(() => scroll.Velocity == Vector2.Zero, 600));

        Assert.Equal(1500, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 4);

        // Pulled the other way beyond the top, it stops at the top.
        Events.Play(host, "down 400 540; move 400 520; move 400 60");
        // Still held, the content has followed the pointer down from 520 to 60, a distance of 460.
        Assert.Equal(1500 - 460, scroll.Content.AnchoredPosition.Y, 3);
        Events.Play(host, "up");
        host.Until(() => scroll.Velocity == Vector2.Zero, 600);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void The_wheel_scrolls_the_content_and_an_elastic_view_springs_back_inside()
    {
        using EngineTestHost host = EngineTestHost.Start();
        ScrollRect scroll = View(new Vector2(500, 500), new Vector2(1000, 2000), new Vector2(0, 1));
        scroll.ScrollSensitivity = 20;
        // The pointer has to be over the view for the wheel to reach it.
        host.Pointer.Move(400, 300);
        host.Pointer.Scroll(0, -3);
        host.Step();
        // Three wheel units at a sensitivity of 20 move the content by 60.
        Assert.Equal(60, scroll.Content!.AnchoredPosition.Y, 3);

        // Wheel the other way past the top: the content springs back to the top.
        host.Pointer.Scroll(0, 6);
        host.Step();
        // Six units back are 120, more than the 60 scrolled so far, so the content overshoots the
        // top. How far is left open; the sign is enough.
        Assert.True(scroll.Content.AnchoredPosition.Y < 0);
        host.Advance(2);
        // Compared at whole units, which leaves room for a small rest of the spring's movement.
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 0);
    }
}
