/*
 * Drives a scroll controller over a long list whose content has a fixed length, so that the
 * distance covered per frame is a known number. Scrolled builds the view and list, adds the
 * controller and rebuilds the list; the tests let a few frames pass, call ScrollToItem and read
 * the normalized position after further steps. A false second argument moves the view frame by
 * frame, while true tries to arrive within the call. Vertical positions run from 1 at the top to 0
 * at the bottom, horizontal ones from 0 at the start upwards.
 */
using nLoom.Core.Loggers;
using nLoom.UI.Layout.Optimized;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests.Layout;

[Collection(UiCollection.Name)]
public class ScrollControllerTests
{
    /// <summary>
    /// A list of 40-high rows on content of a fixed length (10000 along the list), its window grown to cover the
    /// view, with a controller on the scroll view.
    /// </summary>
    private static (ScrollView View, T List, UIOptimizedLayoutGroupScrollController Controller) Scrolled<T>(bool vertical, int count = 250)
        where T : UIOptimizedHorizontalOrVerticalLayoutGroup
    {
        (ScrollView view, T list) = ScrollView.Create<T>((g, v) =>
        {
            _ = new ItemOwner(v.Canvas.Transform, g, new Vector2(40, 40));
            g.Viewport = v.Viewport;
            g.Scroller = v.Scroll;
            g.ChildControlHeight = g.ChildForceExpandHeight = g.ChildControlWidth = g.ChildForceExpandWidth = false;
            g.ItemCount = count;
            g.EstimateItemCount = 3;
        }, fitHeight: false);
        // Holds because Create was told not to fit the height and does not fit the width by
        // default, so no fitter resizes the content to its rows.
        view.Content.SizeDelta = vertical ? new Vector2(200, 10000) : new Vector2(10000, 100);
        view.Scroll.Horizontal = !vertical;
        view.Scroll.Vertical = vertical;

        GameObject scrollObject = view.Scroll.GameObject;
        // The controller is added while its object is inactive, so it wakes with LayoutGroup
        // already set. This also switches off the list, which lies below the scroll object, and
        // the list is rebuilt by force once it is active again.
        scrollObject.SetActive(false);
        var controller = scrollObject.AddComponent<UIOptimizedLayoutGroupScrollController>();
        controller.LayoutGroup = list;
        scrollObject.SetActive(true);
        list.ForceRebuildItems();
        return (view, list, controller);
    }

    [Fact]
    public void A_column_steps_a_hundredth_of_its_range_per_frame_toward_the_target_and_a_target_inside_the_window_ends_at_once()
    {
        using EngineTestHost host = EngineTestHost.Start();
        (ScrollView view, UIOptimizedVerticalLayoutGroup list, UIOptimizedLayoutGroupScrollController controller) = Scrolled<UIOptimizedVerticalLayoutGroup>(true);
        host.Frames(3);
        Assert.Equal(1f, view.Scroll.VerticalNormalizedPosition);

        controller.ScrollToItem(1, false);
        // No step lies between the call and this check: a row already inside the window ends the
        // scroll in the call itself.
        Assert.True(controller.ScrollFinished);

        controller.ScrollToItem(100, false);
        var positions = new List<float>();
        for (int frame = 0; frame < 3; frame++)
        {
            host.Step();
            // Rounded because repeated additions of a hundredth drift in the last float digits.
            positions.Add(MathF.Round(view.Scroll.VerticalNormalizedPosition, 4));
        }
        Assert.Equal([0.99f, 0.98f, 0.97f], positions);

        // Back toward the start for a target at or before the window's first index.
        host.Frames(10);
        // Makes sure that row 0 has left the window; otherwise the next call would end at once, as
        // row 1 did above. Thirteen steps have brought the position to about 0.87.
        Assert.True(list.GetItemIndexesInViewport()[0] > 0);
        float before = view.Scroll.VerticalNormalizedPosition;
        controller.ScrollToItem(0, false);
        host.Step();
        // The step has the same size in both directions; toward the top it is added.
        Assert.Equal(MathF.Round(before + 0.01f, 4), MathF.Round(view.Scroll.VerticalNormalizedPosition, 4));
    }

    [Fact]
    public void An_immediate_scroll_that_cannot_reach_its_target_gives_up_after_the_limit_and_goes_on_per_frame()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var logs = new LogCapture(LogLevelDef.Debug);
        // 300 rows of 40 run past the 10000-long content: row 290 can never be fully shown.
        (ScrollView view, _, UIOptimizedLayoutGroupScrollController controller) = Scrolled<UIOptimizedVerticalLayoutGroup>(true, count: 300);
        host.Frames(3);

        controller.ScrollToItem(290, true);
        // The attempts run inside the call, so the warning is there before any frame has passed.
        Assert.Contains(logs.Entries, e => e.Level == LogLevelDef.Warning && e.Content.EndsWith("Reach max scroll try times: 500, abort.", StringComparison.Ordinal));
        // Giving up is not finishing: the target stays set and the controller keeps trying on
        // later frames.
        Assert.False(controller.ScrollFinished);
        Assert.Equal(0f, view.Scroll.VerticalNormalizedPosition, 1e-4f);
        host.Step();
        Assert.False(controller.ScrollFinished);
        // At the end of the content a further step must not push the position below 0, even though
        // the target is still ahead.
        Assert.Equal(0f, view.Scroll.VerticalNormalizedPosition, 1e-4f);
    }

    [Fact]
    public void A_target_beyond_the_count_or_removed_during_the_scroll_ends_it_and_leaves_the_view_where_it_is()
    {
        using EngineTestHost host = EngineTestHost.Start();
        (ScrollView view, UIOptimizedVerticalLayoutGroup list, UIOptimizedLayoutGroupScrollController controller) = Scrolled<UIOptimizedVerticalLayoutGroup>(true);
        host.Frames(3);

        // The list has 250 rows, so there is no row 5000 to move to. The position has to stay
        // exactly 1, without even one step.
        controller.ScrollToItem(5000, false);
        host.Frames(2);
        Assert.True(controller.ScrollFinished);
        Assert.Equal(1f, view.Scroll.VerticalNormalizedPosition);

        // The list shrinks under a running scroll toward row 200: the scroll stops, and a drag to the top stays.
        controller.ScrollToItem(200, false);
        // Row 200 lies at least 200 × 40 = 8000 units down and five steps cover about 500, so the
        // scroll is certainly still running when the list shrinks.
        host.Frames(5);
        list.ItemCount = 100;
        list.ForceRebuildItems();
        host.Frames(2);
        Assert.True(controller.ScrollFinished);
        // Stands for the user's drag. A controller still chasing row 200 would take the view about
        // 0.03 away from the top in the next three frames.
        view.Scroll.VerticalNormalizedPosition = 1;
        host.Frames(3);
        Assert.Equal(1f, view.Scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_row_steps_by_the_share_of_its_content_width_toward_the_end()
    {
        using EngineTestHost host = EngineTestHost.Start();
        (ScrollView view, _, UIOptimizedLayoutGroupScrollController controller) = Scrolled<UIOptimizedHorizontalLayoutGroup>(false);
        host.Frames(3);
        Assert.Equal(0f, view.Scroll.HorizontalNormalizedPosition);

        controller.ScrollToItem(100, false);
        host.Step();
        // Positive here, where a column moving to a later row counts down from 1.
        Assert.Equal(0.01f, MathF.Round(view.Scroll.HorizontalNormalizedPosition, 4));
    }
}
