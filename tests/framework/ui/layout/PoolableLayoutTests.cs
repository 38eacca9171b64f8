/*
 * Checks the pooled column, grid and banner grid inside a scroll view that an EngineTestHost runs
 * frame by frame. Column and Grid build the view with ScrollView.Create and attach an ItemLog
 * before the content wakes; the tests then scroll or change the group and compare positions or the
 * ordered event texts. ItemLog.Take empties the log, so an expected list covers only what happened
 * since the previous Take. A scroll, a new count or a deferred rebuild shows after a host step,
 * while ForceRebuildItems(true) and ClearItems act at once.
 */
using nLoom.Core.Loggers;
using nLoom.UI.Layout.Poolable;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests.Layout;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// the others that name UiCollection.
/// </summary>
[Collection(UiCollection.Name)]
public class PoolableLayoutTests
{
    /// <summary>A column of 40-high items with spacing 5 in the 100-high viewport.</summary>
    private static (ScrollView View, UIPoolableVerticalLayoutGroup Column, ItemLog Log) Column(int count, bool withViewport = true)
    {
        // Assigned inside the callback, which Create runs before it returns; the null is gone by
        // the time the tuple is built.
        ItemLog log = null!;
        (ScrollView view, UIPoolableVerticalLayoutGroup column) = ScrollView.Create<UIPoolableVerticalLayoutGroup>((g, v) =>
        {
            // The listeners go on while the content object is still inactive, so the first build
            // cannot raise an event that the log misses.
            log = new ItemLog(g);
            g.PrototypeTemplate = v.Template;
            g.Scroller = v.Scroll;
            if (withViewport) g.Viewport = v.Viewport;
            g.childControlHeight = g.childForceExpandHeight = false;
            g.spacing = 5;
            g.ItemCount = count;
        });
        return (view, column, log);
    }

    /// <summary>A grid of (100, 50) cells with every item visible (no viewport).</summary>
    private static (ScrollView View, T Grid, ItemLog Log) Grid<T>(int count, Action<T, ScrollView> configure, bool fitWidth = true) where T : UIPoolableGridLayoutGroup
    {
        ItemLog log = null!;
        (ScrollView view, T grid) = ScrollView.Create<T>((g, v) =>
        {
            log = new ItemLog(g);
            g.PrototypeTemplate = v.Template;
            g.Scroller = v.Scroll;
            g.cellSize = new Vector2(100, 50);
            g.ItemCount = count;
            // Runs after the shared settings, so a test can override the cell size or the count as
            // well as add its own constraint.
            configure(g, v);
        }, fitWidth: fitWidth);
        return (view, grid, log);
    }

    [Fact]
    public void The_geometry_gives_the_numbers_of_rows_columns_grids_and_banner_grids()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // The cases are collected and compared in one assertion at the end, so a single wrong
        // number does not hide the results of the cases after it.
        var rows = new List<(string Case, string Value)>();

        // A viewport away from every slot leaves all ten slots empty.
        (ScrollView emptyView, UIPoolableVerticalLayoutGroup empty, _) = Column(10, withViewport: false);
        RectTransform far = ScrollView.Rect("far", emptyView.Scroll.Transform, new Vector2(10, 10));
        far.AnchoredPosition = new Vector2(5000, 5000);
        // Replaced before the first frame, so no item has been enabled yet. The preferred height
        // still counts all ten items, 10 × 40 + 9 × 5 = 445, because it depends on the count and
        // not on what is visible.
        empty.Viewport = far;
        host.Frames(2);
        rows.Add(("empty column", $"height {LayoutUtility.GetPreferredSize(emptyView.Content, 1)}, live {empty.GetItemRangeInViewport()}"));

        (ScrollView columnView, UIPoolableVerticalLayoutGroup column, ItemLog columnLog) = Column(10);
        // Two frames are needed: the first enables the items, and the second handles the rebuild
        // that follows once the content has been fitted to them.
        host.Frames(2);
        // Items start every 45 units, so 0, 1 and 2 (90 to 130) overlap the 100-high view and item
        // 3, starting at 135, does not.
        rows.Add(("column over 100 units", $"live {column.GetItemRangeInViewport()}, 3 visible {column.IsVisibleInViewport(3)}, "
            + $"height {columnView.Content.Rect.Height}, item 2 at {ScrollView.TopLeftIn(columnView.Content, columnLog[2]).Y}"));

        (ScrollView gridView, UIPoolableGridLayoutGroup grid, ItemLog gridLog) = Grid<UIPoolableGridLayoutGroup>(10, (g, _) =>
        {
            g.constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
            g.constraintCount = 3;
            g.spacing = new Vector2(10, 5);
        });
        host.Frames(2);
        // Ten items in three columns make four rows: 3 × 100 + 2 × 10 = 320 wide and 4 × 50 + 3 ×
        // 5 = 215 high. Item 7 is in row 2, column 1, hence (110, 110).
        rows.Add(("fixed 3 columns", $"size {gridView.Content.Rect.Size}, item 7 at {ScrollView.TopLeftIn(gridView.Content, gridLog[7])}"));
        // Changed on a live group, so the same instance has to move. Counted from the lower right,
        // item 7 is in the third row from the bottom, which is the second from the top (55), and
        // in the middle column, so its x stays 110.
        grid.startCorner = GridLayoutGroup.Corner.LowerRight;
        host.Step();
        rows.Add(("lower right", $"item 7 at {ScrollView.TopLeftIn(gridView.Content, gridLog[7])}"));

        (ScrollView byColumnView, _, ItemLog byColumnLog) = Grid<UIPoolableGridLayoutGroup>(5, (g, _) =>
        {
            g.constraint = GridLayoutGroup.ConstraintKind.FixedRowCount;
            g.constraintCount = 2;
            g.startAxis = GridLayoutGroup.Axis.Vertical;
            g.spacing = new Vector2(10, 5);
        });
        host.Frames(2);
        // With two rows filled column by column, items 0 and 1 take the first column and 2 and 3
        // the second, so item 4 opens the third at 2 × 110 = 220.
        rows.Add(("fixed 2 rows, columns first", $"item 4 at {ScrollView.TopLeftIn(byColumnView.Content, byColumnLog[4])}"));

        (ScrollView flexibleView, UIPoolableGridLayoutGroup flexible, ItemLog flexibleLog) =
            Grid<UIPoolableGridLayoutGroup>(7, (g, v) => g.spacing = new Vector2(10, 5), fitWidth: false);
        // The width can be set by hand only because fitWidth is false; a fitter on that axis would
        // overwrite it. Three cells with their gaps take 320 of the 330 units and a fourth would
        // need 430, so item 3 starts the second row.
        flexibleView.Content.SizeDelta = new Vector2(330, 100);
        host.Frames(2);
        rows.Add(("flexible 330 wide", $"item 2 at {ScrollView.TopLeftIn(flexibleView.Content, flexibleLog[2])}, item 3 at {ScrollView.TopLeftIn(flexibleView.Content, flexibleLog[3])}"));
        flexible.constraintCount = 0;
        // Read back without a frame in between: the lower limit of 1 applies to the property
        // itself and does not wait for a layout pass.
        rows.Add(("constraint count 0", $"stored {flexible.constraintCount}"));

        var banners = new List<RectTransform>();
        (ScrollView bannerView, _, ItemLog bannerLog) = Grid<UIPoolableBannerGridLayoutGroup>(6, (g, v) =>
        {
            g.constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
            g.constraintCount = 2;
            g.spacing = new Vector2(0, 10);
            g.BannerSize = new Vector2(200, 30);
            g.BannerTemplate = ScrollView.NewTemplate(v.Canvas, "banner", new Vector2(200, 30));
            g.BannerIndexs = [2];
            // A list and not a single variable, so that Single() below also fails if the banner is
            // enabled more than once.
            g.onBannerEnabled.AddListener((b, _) => banners.Add(b));
        });
        host.Frames(2);
        // The first row is at 0 and the banner at 50 + 10 = 60. The banner line adds 30 + 10,
        // which puts items 2 and 3 at 100 and items 4 and 5 at 160, and the last row ends at 210.
        string ys = string.Join(" ", Enumerable.Range(0, 6).Select(i => ScrollView.TopLeftIn(bannerView.Content, bannerLog[i]).Y));
        rows.Add(("banner before item 2", $"items at {ys}, banner at {ScrollView.TopLeftIn(bannerView.Content, banners.Single()).Y}, "
            + $"vertical input {LayoutUtility.GetPreferredSize(bannerView.Content, 1)}"));

        Assert.Equal(
        [
            ("empty column", "height 445, live (-1, -1)"),
            ("column over 100 units", "live (0, 2), 3 visible False, height 445, item 2 at 90"),
            ("fixed 3 columns", "size (320, 215), item 7 at (110, 110)"),
            ("lower right", "item 7 at (110, 55)"),
            ("fixed 2 rows, columns first", "item 4 at (220, 0)"),
            ("flexible 330 wide", "item 2 at (220, 0), item 3 at (0, 55)"),
            ("constraint count 0", "stored 1"),
            ("banner before item 2", "items at 0 0 100 100 160 160, banner at 60, vertical input 210"),
        ], rows);
    }

    [Fact]
    public void Items_are_pooled_refreshed_and_cleared_through_the_three_events()
    {
        using EngineTestHost host = EngineTestHost.Start();

        // No viewport: every index is visible, so every item gets an instance.
        (ScrollView view, UIPoolableVerticalLayoutGroup column, ItemLog log) = Column(5, withViewport: false);
        host.Step();
        // The before-event carries the number of items about to be enabled and the first and last
        // index among them; it comes ahead of the enabled events.
        Assert.Equal(["before 5 0 4", "enabled 0", "enabled 1", "enabled 2", "enabled 3", "enabled 4"], log.Take());
        // Kept to compare identities later: the pool is proved by seeing these same objects again,
        // not by counting children.
        RectTransform[] instances = Enumerable.Range(0, 5).Select(i => log[i]).ToArray();
        Assert.Equal(5, instances.Distinct().Count());

        // The content then grew to the items, which rebuilds once with nothing to do; a still view rebuilds no more.
        host.Step();
        Assert.Equal(["before 0 -1 -1"], log.Take());
        host.Step();
        Assert.Empty(log.Take());

        // A lower count recycles the items above it at the next rebuild (here brought about by a scroll): parked,
        // still active, still children.
        column.ItemCount = 3;
        // Setting the count does not recycle anything by itself here. One unit is enough of a move
        // to trigger the rebuild that notices it.
        view.ScrollTo(1);
        host.Step();
        Assert.Equal(["disabled 3", "disabled 4", "before 0 -1 -1"], log.Take());
        Assert.Equal(new Vector2(0, 2), column.GetItemRangeInViewport());
        // Recycled instances are moved out of sight and not deactivated or reparented, so code
        // that walks the content's children also meets the parked ones.
        Assert.All(instances[3..], i => Assert.Equal((UIPoolableLayoutGroup.InvisiblePosition, true, view.Content), (i.AnchoredPosition, i.GameObject.ActiveSelf, (RectTransform)i.Parent!)));

        // A deferred forced rebuild refreshes the live items with the same instances after one before-event.
        column.ForceRebuildItems(false);
        // Nothing may be raised inside the call when the argument is false; the refresh waits for
        // the next step.
        Assert.Empty(log.Take());
        host.Step();
        Assert.Equal(["disabled 0", "disabled 1", "disabled 2", "before 3 0 2", "enabled 0", "enabled 1", "enabled 2"], log.Take());
        // Compared in order: a forced rebuild hands each index the instance it had before.
        Assert.Equal(instances[..3], Enumerable.Range(0, 3).Select(i => log[i]));

        // Growing again reuses the parked instances.
        column.ItemCount = 5;
        view.ScrollTo(0);
        host.Step();
        Assert.Equal(["before 2 3 4", "enabled 3", "enabled 4"], log.Take());
        // Compared as sets, because items 3 and 4 may come back from the pool with their instances
        // swapped.
        Assert.Equal(instances.ToHashSet(), Enumerable.Range(0, 5).Select(i => log[i]).ToHashSet());

        // Takes effect inside the call: the range is reset and the disabled events are raised in
        // index order with no step in between.
        column.ClearItems();
        Assert.Equal(new Vector2(-1, -1), column.GetItemRangeInViewport());
        Assert.Equal(["disabled 0", "disabled 1", "disabled 2", "disabled 3", "disabled 4"], log.Take());

        // An immediate rebuild with nothing to enable still raises the before-event.
        column.ItemCount = 0;
        column.ForceRebuildItems(true);
        Assert.Equal(["before 0 -1 -1"], log.Take());
    }

    [Fact]
    public void Scrolling_a_column_recycles_what_leaves_the_view_and_reuses_it_for_what_enters()
    {
        using EngineTestHost host = EngineTestHost.Start();
        (ScrollView view, UIPoolableVerticalLayoutGroup column, ItemLog log) = Column(20);
        host.Frames(2);
        // Throws away the events of the first build, so the next Take holds the scroll's events
        // alone.
        log.Take();
        RectTransform first = log[0];

        // 135 units down: slots 3 to 5 (135 to 265) overlap the view, 0 to 2 leave it.
        view.ScrollTo(135);
        host.Step();
        // The items that leave are disabled before the new ones are enabled, which is what lets
        // the three freed instances serve items 3 to 5.
        Assert.Equal(["disabled 0", "disabled 1", "disabled 2", "before 3 3 5", "enabled 3", "enabled 4", "enabled 5"], log.Take());
        Assert.Equal(new Vector2(3, 5), column.GetItemRangeInViewport());
        // Item 0's instance must be live again under some new index; which of the three gets it is
        // left open.
        Assert.Contains(first, log.Live.Values);
        host.Step();
        Assert.Equal(new Vector2(0, 135), ScrollView.TopLeftIn(view.Content, log[3]));

        // A move below the threshold does not rebuild.
        view.ScrollTo(135.0005f);
        // 135.0005 is still a different float from 135, as neighbouring values there lie about
        // 0.000015 apart, so the silence comes from the threshold and not from two equal
        // positions.
        host.Step();
        Assert.Empty(log.Take());
    }

    [Fact]
    public void Items_and_banners_reused_from_the_pools_of_a_banner_grid_are_placed_on_their_lines()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // Keyed by the banner's place in BannerIndexs and not by the item it precedes: the banner
        // before item 10 is number 1.
        var banners = new Dictionary<int, RectTransform>();
        ItemLog log = null!;
        (ScrollView view, UIPoolableBannerGridLayoutGroup _) = ScrollView.Create<UIPoolableBannerGridLayoutGroup>((g, v) =>
        {
            log = new ItemLog(g);
            g.PrototypeTemplate = v.Template;
            g.Scroller = v.Scroll;
            g.Viewport = v.Viewport;
            g.constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
            g.cellSize = new Vector2(100, 50);
            g.spacing = new Vector2(0, 10);
            g.BannerSize = new Vector2(200, 30);
            g.BannerTemplate = ScrollView.NewTemplate(v.Canvas, "banner", new Vector2(200, 30));
            g.BannerIndexs = [2, 10];
            g.ItemCount = 20;
            g.onBannerEnabled.AddListener((b, k) => banners[k] = b);
            g.onBannerDisabled.AddListener((_, k) => banners.Remove(k));
        });
        host.Frames(2);
        // A stop on the way that fills the pools. The view now covers 150 to 250, so the first row
        // (0 to 50) and banner 0 (60 to 90) leave it before anything further down is needed.
        view.ScrollTo(150);
        host.Frames(2);

        // Items 0 to 7 and banner 0 have been recycled: items 10 and 11 and banner 1 come from the pools.
        // Banner 1 sits below one banner line and five rows (40 + 300), its items below two banner lines (80 + 300).
        view.ScrollTo(330);
        host.Frames(2);
        // The view covers 330 to 430. Items 8 and 9 end exactly at 330 and items 12 and 13 start
        // at 440, so touching the edge does not count as visible.
        Assert.Equal([10, 11], log.Live.Keys.Order());
        // A banner line is 30 + 10 = 40 and a row 50 + 10 = 60, which gives 40 + 5 × 60 = 340. A
        // reused instance that kept its old place would still be near banner 0's 60.
        Assert.Equal(new Vector2(0, 340), ScrollView.TopLeftIn(view.Content, banners[1]));
        Assert.Equal(new Vector2(0, 380), ScrollView.TopLeftIn(view.Content, log[10]));
        Assert.Equal(new Vector2(100, 380), ScrollView.TopLeftIn(view.Content, log[11]));
    }

    [Fact]
    public void Banner_indexes_beyond_the_count_are_dropped_for_good_and_clearing_destroys_the_banners()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var bannerEvents = new List<string>();
        RectTransform banner = null!;
        (ScrollView view, UIPoolableBannerGridLayoutGroup grid, _) = Grid<UIPoolableBannerGridLayoutGroup>(6, (g, v) =>
        {
            g.constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
            g.BannerTemplate = ScrollView.NewTemplate(v.Canvas, "banner", new Vector2(200, 30));
            g.BannerIndexs = [2, 10];
            g.onBannerEnabled.AddListener((b, k) =>
            {
                bannerEvents.Add("enabled " + k);
                banner = b;
            });
            g.onBannerDisabled.AddListener((_, k) => bannerEvents.Add("disabled " + k));
        });
        host.Step();
        // Index 10 lies beyond the six items, and the first build removes it from the property
        // itself.
        Assert.Equal([2], grid.BannerIndexs);
        grid.ItemCount = 12;
        grid.ForceRebuildItems(true);
        // Twelve items would make index 10 valid, yet it does not return; a caller who wants that
        // banner has to assign BannerIndexs again.
        Assert.Equal([2], grid.BannerIndexs);
        Assert.Equal(["enabled 0", "disabled 0", "enabled 0"], bannerEvents);

        Assert.Equal(view.Content, (RectTransform)banner.Parent!);
        // A separate copy, since the listener overwrites the banner variable whenever one is
        // enabled.
        RectTransform cleared = banner;
        grid.ClearItems();
        Assert.Equal("disabled 0", bannerEvents[^1]);
        host.Step();
        // The variable still refers to an object, so this relies on the engine's own equality,
        // which reports a destroyed object as null. Unlike the parked items, the banner is gone
        // after the step.
        Assert.True(cleared == null);
    }

    [Fact]
    public void A_group_without_a_template_reports_it_at_creation_raises_once_and_is_silent_after()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // Opened before the group is created, because the missing template is logged during
        // creation.
        using var logs = new LogCapture(LogLevelDef.Debug);
        (_, UIPoolableVerticalLayoutGroup column) = ScrollView.Create<UIPoolableVerticalLayoutGroup>((g, v) => g.ItemCount = 3);
        // The path consists of the object names that ScrollView.Create and the canvas give, so
        // renaming one of them breaks both messages checked here.
        Assert.Contains(logs.Errors(), e => e.Content.EndsWith("Layout Group Prototype Cannot Be Null: canvas/scroll/viewport/content", StringComparison.Ordinal));

        var error = Assert.Throws<InvalidOperationException>(() => column.ForceRebuildItems(true));
        Assert.Equal("Please specified layout item prototype first, this exception only raise once: canvas/scroll/viewport/content", error.Message);
        // The same call again must return quietly, and the range stays at (-1, -1) because nothing
        // could be built.
        column.ForceRebuildItems(true);
        Assert.Equal(new Vector2(-1, -1), column.GetItemRangeInViewport());
    }
}
