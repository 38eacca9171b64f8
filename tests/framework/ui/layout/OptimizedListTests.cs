/*
 * Tests a virtualised list that keeps live rows only for a window of items and stands in for the
 * rest with a front and a tail placeholder. Column builds a scroll view with such a list and an
 * ItemOwner, whose request and release callbacks supply, reuse and count the rows. Tests call
 * ForceRebuildItems to fill the window, then scroll and step frames, since the window moves
 * gradually. Window gives the live indexes as text, "-1" when there are none.
 */
using nLoom.Core.Loggers;
using nLoom.UI.Layout.Optimized;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests.Layout;

/// <summary>The owner of a virtualised list's items: makes them on request, parks them on release, and counts both.</summary>
internal sealed class ItemOwner
{
    private readonly Transform _parking;
    private readonly Stack<RectTransform> _pool = new();
    public readonly List<string> Events = new();
    public int Requests;
    public int Releases;

    public ItemOwner(Transform parking, UIOptimizedHorizontalOrVerticalLayoutGroup list, Vector2 size)
    {
        _parking = parking;
        // Hooks itself into the list's two callbacks, so creating the owner is enough to connect
        // it. A released row is reused before a new one is made.
        list.onItemRequest = i =>
        {
            Requests++;
            Events.Add("request " + i);
            RectTransform item = _pool.Count > 0 ? _pool.Pop() : ScrollView.Rect("row", _parking, size);
            // Renamed on each request because a reused row still carries the name of its earlier
            // index.
            item.Name = "row " + i;
            return item;
        };
        list.onItemRelease = (i, item) =>
        {
            Releases++;
            Events.Add("release " + i);
            _pool.Push(item);
        };
    }

    /// <summary>
    /// Reads and clears in one go, so that each call reports only what happened since the one
    /// before it.
    /// </summary>
    public (int Requests, int Releases) TakeCounts()
    {
        (int, int) counts = (Requests, Releases);
        Requests = Releases = 0;
        Events.Clear();
        return counts;
    }
}

[Collection(UiCollection.Name)]
public class OptimizedListTests
{
    /// <summary>A column of 40-high rows with spacing 5 in the 100-high viewport, its content fitted to the window.</summary>
    private static (ScrollView View, UIOptimizedVerticalLayoutGroup List, ItemOwner Owner) Column(int count, int estimate, float spacing = 5, bool fit = true)
    {
        // Filled in by the setup callback, which has to run inside Create for the return below to
        // hand out a real owner.
        ItemOwner owner = null!;
        (ScrollView view, UIOptimizedVerticalLayoutGroup list) = ScrollView.Create<UIOptimizedVerticalLayoutGroup>((g, v) =>
        {
            owner = new ItemOwner(v.Canvas.Transform, g, new Vector2(100, 40));
            g.Viewport = v.Viewport;
            g.Scroller = v.Scroll;
            // The list must neither control nor stretch row heights, so rows keep the 40 that the
            // tests' sums rely on.
            g.ChildControlHeight = g.ChildForceExpandHeight = false;
            g.Spacing = spacing;
            g.ItemCount = count;
            g.EstimateItemCount = estimate;
        }, fitHeight: fit);
        return (view, list, owner);
    }

    private static string Window(UIOptimizedHorizontalOrVerticalLayoutGroup list) => string.Join(",", list.GetItemIndexesInViewport());

    [Fact]
    public void The_window_grows_one_item_per_frame_until_the_view_is_covered()
    {
        using EngineTestHost host = EngineTestHost.Start();
        (_, UIOptimizedVerticalLayoutGroup list, ItemOwner owner) = Column(1000, estimate: 1, spacing: 0);
        Assert.Equal([-1], list.GetItemIndexesInViewport());

        // An estimate of 1 requests one row at once; the later rows come from the frames below.
        list.ForceRebuildItems();
        Assert.Equal(["request 0"], owner.Events);
        var windows = new List<string>();
        for (int frame = 0; frame < 4; frame++)
        {
            host.Step();
            windows.Add(Window(list));
        }
        // Rows of 40: the third row's bottom (120) passes the view's bottom (100), and the window stops there.
        Assert.Equal(["0,1", "0,1,2", "0,1,2", "0,1,2"], windows);
        Assert.Equal(["request 0", "request 1", "request 2"], owner.Events);
        // Rows 0 and 1 end at 40 and 80, inside the view, and give 1. Row 2 runs from 80 to 120,
        // is cut by the edge at 100 and gives 0.
        Assert.Equal((1, 1, 0), (list.IsItemInViewport(0), list.IsItemInViewport(1), list.IsItemInViewport(2)));
    }

    [Fact]
    public void Without_an_estimate_a_fresh_list_never_requests()
    {
        using EngineTestHost host = EngineTestHost.Start();
        (_, UIOptimizedVerticalLayoutGroup list, ItemOwner owner) = Column(1000, estimate: 0);
        // The estimate sets how many rows a rebuild starts with. At zero there is no first row to
        // grow from, so frames add nothing either.
        list.ForceRebuildItems();
        host.Frames(3);
        Assert.Equal((0, "-1"), (owner.Requests, Window(list)));
    }

    [Fact]
    public void A_fast_scroll_moves_at_most_one_item_per_end_per_frame_and_the_front_placeholder_keeps_their_extent()
    {
        using EngineTestHost host = EngineTestHost.Start();
        (ScrollView view, UIOptimizedVerticalLayoutGroup list, ItemOwner owner) = Column(1000, estimate: 3);
        list.ForceRebuildItems();
        host.Frames(3);
        owner.TakeCounts();

        var released = 0;
        for (int frame = 1; frame <= 12; frame++)
        {
            // Moves 100 per frame, more than two rows of 45, so the window cannot keep up and the
            // limit of one row per end comes into play.
            view.ScrollTo(100 * frame);
            host.Step();
            (int requests, int releases) = owner.TakeCounts();
            Assert.True(requests <= 1 && releases <= 1, $"frame {frame}: {requests} requests, {releases} releases");
            released += releases;
            // Each row released so far adds its height and one spacing, 40 + 5, to the
            // placeholder. The front index equals the same count, so all these releases came from
            // the front.
            Assert.Equal(released * 45f, list.FrontPlaceHolder.SizeDelta.Y);
            Assert.Equal(released, list.GetItemIndexesInViewport()[0]);
        }
        Assert.True(released > 3);

        // The content keeps its extent: the window's first row sits where it would with every row before it live
        // (one spacing after the front placeholder, which starts the list).
        host.Step();
        int front = list.GetItemIndexesInViewport()[0];
        // With front 4, say, the placeholder is 180 high and one spacing follows it, so the row
        // starts at 185.
        Assert.Equal(5 + 45f * front, ScrollView.TopLeftIn(view.Content, list.GetItemAtIndex(front)!).Y);
    }

    [Fact]
    public void A_held_item_stays_until_its_hold_is_given_up_and_holds_never_go_below_zero()
    {
        using EngineTestHost host = EngineTestHost.Start();
        (ScrollView view, UIOptimizedVerticalLayoutGroup list, ItemOwner owner) = Column(1000, estimate: 3);
        list.ForceRebuildItems();
        host.Frames(3);

        // Stray releases first: with counts allowed below 0 the later hold would cancel out.
        list.ReleaseItemRef(0);
        // With the count stopped at zero, the calls from the first release on give 0, 1, 0, 0, 1,
        // which leaves one hold. Unlimited, they would give -1, 0, -1, -2, -1, and the row would
        // not be held.
        list.RetainItemRef(0);
        list.ReleaseItemRef(0);
        list.ReleaseItemRef(0);
        list.RetainItemRef(0);
        view.ScrollTo(300);
        host.Frames(5);
        // Row 0 is far above the view after scrolling by 300, but while it is held the window's
        // front cannot move past it.
        Assert.Equal(0, list.GetItemIndexesInViewport()[0]);
        Assert.DoesNotContain("release 0", owner.Events);

        list.ReleaseItemRef(0);
        // One frame releases one row, so the front is 1 here although the view is already several
        // rows further down.
        host.Step();
        Assert.Contains("release 0", owner.Events);
        Assert.Equal(1, list.GetItemIndexesInViewport()[0]);
    }

    [Fact]
    public void A_rebuild_keeps_the_window_front_when_the_count_grows_and_resets_the_view_when_it_falls_below_it()
    {
        using EngineTestHost host = EngineTestHost.Start();
        (ScrollView view, UIOptimizedVerticalLayoutGroup list, _) = Column(100, estimate: 3);
        list.ForceRebuildItems();
        view.ScrollTo(270);
        host.Frames(12);
        int front = list.GetItemIndexesInViewport()[0];
        float frontExtent = list.FrontPlaceHolder.SizeDelta.Y;
        Assert.Equal(45f * front, frontExtent);
        Assert.True(front > 0);

        list.ItemCount = 200;
        // Growth keeps the front row and its placeholder and refills three rows, the estimate,
        // from there.
        list.ForceRebuildItems();
        Assert.Equal((front, front + 2, frontExtent), (list.GetItemIndexesInViewport()[0], list.GetItemIndexesInViewport()[^1], list.FrontPlaceHolder.SizeDelta.Y));

        list.ItemCount = 2;
        // The old front no longer exists with two items, so the window starts again at 0, both
        // placeholders shrink to nothing and the content returns to its origin.
        list.ForceRebuildItems();
        Assert.Equal((0f, 0f, "0,1"), (list.FrontPlaceHolder.SizeDelta.Y, list.TailPlaceHolder.SizeDelta.Y, Window(list)));
        Assert.Equal(Vector2.Zero, view.Content.AnchoredPosition);
    }

    [Fact]
    public void Caller_made_items_are_replaced_inserted_and_removed_inside_the_window_and_handed_back_outside_it()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var logs = new LogCapture(LogLevelDef.Debug);
        (ScrollView view, UIOptimizedVerticalLayoutGroup list, ItemOwner owner) = Column(10, estimate: 2);
        list.ForceRebuildItems();
        // Makes rows outside the owner, so they are not counted as requests.
        RectTransform Made(string name) => ScrollView.Rect(name, view.Canvas.Transform, new Vector2(100, 40));

        RectTransform mine = Made("mine");
        list.ReplaceItem(1, mine);
        Assert.Same(mine, list.GetItemAtIndex(1));
        // Inserting shifts the indexes: the count goes from 10 to 11, and "mine" moves from 1 to
        // 2.
        list.InsertItemAtFront(Made("inserted"));
        Assert.Equal((11, "0,1,2"), (list.ItemCount, Window(list)));
        // The replaced row is dropped from the slots without a release and stays where it is among the children.
        Assert.Equal(["__FRONT__", "inserted", "row 0", "mine", "row 1", "__TAIL__"], Enumerable.Range(0, view.Content.ChildCount).Select(i => view.Content.GetChild(i).Name));
        // Removal hands the row back to the caller and undoes the shift, so "mine" is at index 1
        // again.
        Assert.Equal("inserted", list.RemoveItemAtFront()!.Name);
        Assert.Equal((10, "0,1", mine), (list.ItemCount, Window(list), list.GetItemAtIndex(1)));

        owner.TakeCounts();
        RectTransform hidden = Made("hidden");
        // Index 8 is outside the window of 0 and 1, so there is no slot to fill; the row goes
        // straight to the release callback.
        list.ReplaceItem(8, hidden);
        Assert.True(logs.Contains("Replace item in hidden area is pointless: 8"));
        Assert.Equal(["release 8"], owner.Events);
        // The upper bound is inclusive for inserting: with ten items, 10 would append, and 12
        // throws.
        Assert.Equal("Index out of range: 12, expected: [0, 10]", Assert.Throws<IndexOutOfRangeException>(() => list.InsertItem(12, hidden)).Message);

        list.ClearItems();
        // On an empty list the tail index is 0 - 1 = -1. Removing then returns null and logs an
        // error instead of throwing.
        Assert.Null(list.RemoveItemAtTail());
        Assert.Contains(logs.Errors(), e => e.Content.EndsWith("Invalid index: -1, must between: [0, 0).", StringComparison.Ordinal));
    }
}
