/*
 * Checks the circular scroll views in a running test engine: which cells exist at an offset, where
 * they sit, when they are drawn, and how the accordion, tips-panel and flip-page variants react.
 * View<T> builds the object tree, sets the view's fields and activates it; a test then calls Init,
 * usually with recording callbacks, and ShowList after that. From there it moves the content or
 * calls a click or drag handler, stepping the host where the view reacts on a frame. Cells are
 * found again through the names of the content's active children.
 */
using nLoom.Core.Loggers;
using nLoom.UI.CircularScrollView;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

[Collection(UiCollection.Name)]
public class CircularScrollViewTests : IDisposable
{
    private readonly EngineTestHost _host = EngineTestHost.Start();
    private readonly Canvas _canvas;

    public CircularScrollViewTests() => _canvas = Ui.Overlay();

    public void Dispose() => _host.Dispose();

    /// <summary>A 300 × 300 scroll view whose content holds one cell template of the given size.</summary>
    private (T View, ScrollRect Scroll, RectTransform Content) View<T>(e_Direction direction, int row, float spacing, Vector2 cell, Vector2? viewSize = null)
        where T : UICircularScrollView
    {
        // The object stays inactive until the template and layout fields are set, so the view
        // first wakes with its settings in place. Tests that change further fields do so before
        // Init.
        var go = new GameObject("view", typeof(RectTransform));
        go.SetActive(false);
        go.Transform.SetParent(_canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = viewSize ?? new Vector2(300, 300);
        ScrollRect scroll = go.AddComponent<ScrollRect>();
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        scroll.Inertia = false;
        var content = Rect(go.Transform, new Vector2(300, 300), "content");
        // Top-left anchors and pivot make AnchoredPosition the scroll offset itself: with the
        // content at y 100, a cell at local y -60 has its top 40 above the view's top edge. The
        // band formulas in the tests rely on this.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        scroll.Content = content;
        var template = Rect(content, cell, "template");
        template.AnchorMin = template.AnchorMax = new Vector2(0, 1);
        T view = go.AddComponent<T>();
        view.m_Direction = direction;
        view.m_Row = row;
        view.m_Spacing = spacing;
        view.m_CellTemplate = template.GameObject;
        go.SetActive(true);
        return (view, scroll, content);
    }

    private static RectTransform Rect(Transform parent, Vector2 size, string name) => Layout.ScrollView.Rect(name, parent, size);

    /// <summary>
    /// Maps cell index to object through the child's name, skipping inactive objects and names that
    /// are not numbers. Dictionary.Add throws on a repeated key, so two active objects for one cell
    /// fail the test.
    /// </summary>
    private static Dictionary<int, GameObject> Live(RectTransform content)
    {
        var live = new Dictionary<int, GameObject>();
        foreach (Transform child in content)
        {
            if (child.GameObject.ActiveSelf && int.TryParse(child.Name, out int i)) live.Add(i, child.GameObject);
        }

        return live;
    }

    [Fact]
    public void A_list_lays_cells_in_rows_keeps_its_position_for_the_same_count_and_counts_a_cell_at_the_bottom_as_visible()
    {
        (UICircularScrollView view, _, RectTransform content) = View<UICircularScrollView>(e_Direction.Vertical, 2, 10, new Vector2(100, 50));
        var filled = new List<int>();
        view.Init((_, i) => filled.Add(i));

        view.ShowList(6);
        // Six cells in rows of two need 3 × 60 = 180, so the content is held at the view's 300.
        // Cell 5 is row 2, column 1: x = 1 × (100 + 10), y = -2 × (50 + 10).
        Assert.Equal(300, content.Rect.Height);
        Assert.Equal(new Vector3(110, -120, 0), Live(content)[5].Transform.LocalPosition);
        Assert.Equal([0, 1, 2, 3, 4, 5], filled);

        // 14 cells: rows at 0, -60 … -360; the row whose top lies exactly on the view's bottom (-300) is shown.
        view.ShowList(14);
        Assert.Equal(420, content.Rect.Height);
        Assert.Equal(Enumerable.Range(0, 12), Live(content).Keys.Order());

        // Scrolled by 100, row 0 has its top 100 above the view, more than one cell height, and
        // drops out; rows 1 to 6 remain, which are cells 2 to 13. Showing the same count again
        // redraws these and leaves the offset alone.
        content.AnchoredPosition = new Vector2(0, 100);
        filled.Clear();
        view.ShowList(14);
        Assert.Equal(100, content.AnchoredPosition.Y);
        Assert.Equal(Enumerable.Range(2, 12), filled);

        view.ShowList(5);
        Assert.Equal(0, content.AnchoredPosition.Y);
        Assert.Equal(Enumerable.Range(0, 5), Live(content).Keys.Order());

        filled.Clear();
        // UpdateCell counts from one while the draw callback gets a zero-based index, so cell 1
        // arrives as 0. A number outside the list draws nothing and leaves one log entry.
        view.UpdateCell(1);
        Assert.Equal([0], filled);
        using var log = new LogCapture(LogLevelDef.Debug);
        view.UpdateCell(99);
        Assert.Equal([0], filled);
        Assert.EndsWith("UpdateCell: cell 99 is not in the list of 5 cells", Assert.Single(log.Entries).Content);
    }

    [Theory]
    [InlineData(e_Direction.Vertical)]
    [InlineData(e_Direction.Horizontal)]
    public void Scrolling_keeps_objects_for_exactly_the_cells_in_the_band_wherever_the_view_jumps(e_Direction direction)
    {
        bool vertical = direction == e_Direction.Vertical;
        (UICircularScrollView view, _, RectTransform content) = View<UICircularScrollView>(direction, 1, 10, new Vector2(50, 50));
        var filled = new List<int>();
        view.Init((_, i) => filled.Add(i));
        view.ShowList(100);
        _host.Step();
        int created = content.ChildCount;

        // Small steps both ways, a jump far on, a jump back to the start and one past the end.
        foreach (float offset in new[] { 30f, 60f, 61f, 20f, 3000f, 2990f, 0f, 5940f, 7000f, 1000f })
        {
            filled.Clear();
            content.AnchoredPosition = vertical ? new Vector2(0, offset) : new Vector2(-offset, 0);
            _host.Step();
            // The band: a vertical cell's top between the view's bottom and one cell above its top, a horizontal one likewise.
            var expected = Enumerable.Range(0, 100).Where(i => vertical
                ? -60 * i + offset >= -300 && -60 * i + offset <= 50
                : 60 * i - offset >= -50 && 60 * i - offset <= 300).ToList();
            // Both ends of the band are inclusive. In the vertical case, offset 2990 puts cell 49
            // at 2990 - 2940 = 50, still inside, so 49 to 54 are expected. At 7000 even the last
            // cell sits at 1060, and the expected list is empty.
            Dictionary<int, GameObject> live = Live(content);
            Assert.Equal(expected, live.Keys.Order());
            foreach ((int i, GameObject obj) in live)
            {
                Assert.Equal(vertical ? new Vector3(0, -60 * i, 0) : new Vector3(60 * i, 0, 0), obj.Transform.LocalPosition);
            }

            // Only the cells that came in were filled, each once.
            Assert.Equal(filled.Distinct().Count(), filled.Count);
            Assert.All(filled, i => Assert.Contains(i, expected));
        }

        // Objects came from the pool: at most one band's worth more than the first screen ever existed.
        Assert.InRange(content.ChildCount, created, created + 7);
    }

    [Fact]
    public void Counts_changed_while_the_view_coasts_keep_one_fresh_object_per_cell_of_the_band()
    {
        (UICircularScrollView view, ScrollRect scroll, RectTransform content) = View<UICircularScrollView>(e_Direction.Vertical, 1, 0, new Vector2(50, 50));
        scroll.Inertia = true;
        var drawn = new Dictionary<GameObject, int>();
        view.Init((o, i) => drawn[o] = i);

        // 10,000 cells flung far down, then the count changes under the moving view: to one, none, and many again.
        foreach ((int count, float at, float velocity) in new[] { (10000, 200000f, 5000f), (1, -1f, 3000f), (0, -1f, 3000f), (10000, 100f, -4000f), (9999, -1f, 4000f) })
        {
            view.ShowList(count);
            // A value of -1 leaves the content where ShowList put it.
            if (at >= 0) content.AnchoredPosition = new Vector2(0, at);
            scroll.Velocity = new Vector2(0, velocity);
            for (int frame = 0; frame < 3; frame++)
            {
                _host.Step();
                float y = content.AnchoredPosition.Y;
                var live = new List<(int Index, GameObject Obj)>();
                foreach (Transform child in content)
                {
                    // A list keeps duplicates, which then break the sequence comparison. int.Parse
                    // throws for an active child without a numeric name, so an active template
                    // would fail the test too.
                    if (child.GameObject.ActiveSelf) live.Add((int.Parse(child.Name), child.GameObject));
                }

                // The position is read after the step because the content is still moving. Cells
                // are 50 apart, so the band holds up to eight: at y = 100 these are 1 (top at 50)
                // to 8 (top at -300).
                Assert.True(Enumerable.Range(0, count).Where(i => -50 * i + y >= -300 && -50 * i + y <= 50).SequenceEqual(live.Select(l => l.Index).Order()), $"{count} {frame} {y} {string.Join(",", live.Select(l => l.Index).Order())}");
                // Name, last drawn index and position must agree, so a pooled object that was
                // moved without being redrawn fails here.
                Assert.All(live, l => Assert.Equal((l.Index, -50f * l.Index), (drawn[l.Obj], l.Obj.Transform.LocalPosition.Y)));
            }
        }

        // Objects are reused: never more than a band's worth.
        Assert.InRange(content.ChildCount, 1, 9);
    }

    [Fact]
    public void A_view_without_a_cell_template_says_so_and_shows_no_cells()
    {
        (UICircularScrollView view, _, RectTransform content) = View<UICircularScrollView>(e_Direction.Vertical, 1, 0, new Vector2(50, 50));
        // DestroyImmediate takes the template out of the content at once, so a child count of zero
        // later means that no cell was made.
        EngineObject.DestroyImmediate(view.m_CellTemplate!);
        view.m_CellTemplate = null;
        using var log = new LogCapture(LogLevelDef.Debug);
        view.Init((_, _) => { });
        view.ShowList(3);
        _host.Step();
        Assert.Equal(0, content.ChildCount);
        Assert.EndsWith("ShowList: the circular scroll view canvas/view has no cell template; it shows no cells", Assert.Single(log.Errors()).Content);
    }

    [Fact]
    public void Arrows_stay_hidden_while_the_content_is_less_than_ten_units_longer_than_the_view()
    {
        (UICircularScrollView view, _, RectTransform content) = View<UICircularScrollView>(e_Direction.Vertical, 1, 0, new Vector2(100, 103));
        var first = new GameObject("first");
        var end = new GameObject("end");
        view.m_PointingFirstArrow = first;
        view.m_PointingEndArrow = end;
        view.Init(null);
        // Three cells of 103 make 309, just 9 more than the view's 300, so neither arrow shows.
        view.ShowList(3);
        Assert.Equal((false, false), (first.ActiveSelf, end.ActiveSelf));

        // 412 long: at the top (normalised 1) only the arrow toward the end shows.
        view.ShowList(4);
        Assert.Equal((false, true), (first.ActiveSelf, end.ActiveSelf));
    }

    /// <summary>
    /// Builds an accordion with 40-high buttons and 30-high cells, its groups open or closed as
    /// asked. The draw log reads button, cell, group, index, state; a call for the button alone has
    /// - as cell and -1 as index. ShowList is left to the caller and takes one cell count per
    /// group, as in 2|3.
    /// </summary>
    private (ExpandCircularScrollView, RectTransform, List<string>, List<string>) Accordion(bool open)
    {
        (ExpandCircularScrollView view, _, RectTransform content) = View<ExpandCircularScrollView>(e_Direction.Vertical, 1, 0, new Vector2(100, 30));
        var button = Ui.Add<Button>(content, new Vector2(100, 40), "group");
        ((RectTransform)button.Transform).AnchorMin = ((RectTransform)button.Transform).AnchorMax = new Vector2(0, 1);
        ((RectTransform)button.Transform).Pivot = new Vector2(0, 1);
        view.m_ExpandButton = button.GameObject;
        view.m_IsExpand = open;
        var calls = new List<string>();
        var clicks = new List<string>();
        view.Init(
            (b, cell, group, index, state) => calls.Add($"{b.Name} {(cell != null ? cell.Name : "-")} {group} {index} {state}"),
            null,
            (group, state, _) => clicks.Add($"{group} {state}"));
        return (view, content, calls, clicks);
    }

    private static float Y(RectTransform content, string name) =>
        content.Cast<Transform>().Single(c => c.GameObject.ActiveSelf && c.Name == name).LocalPosition.Y;

    [Fact]
    public void An_open_accordion_lays_each_button_above_its_cells_and_numbers_them_from_one()
    {
        (ExpandCircularScrollView view, RectTransform content, List<string> calls, _) = Accordion(open: true);
        view.ShowList("2|3");
        // Button 0 takes 40 and its two cells 30 each, so button 1 starts at -100 and its cells at
        // -140. The total, 2 × 40 + 5 × 30 = 230, is not stretched to the view's 300. A group's
        // cells are drawn before its button, and the callback numbers groups and cells from one
        // although object names start at zero.
        Assert.Equal([0, -40, -70, -100, -140, -170, -200], new[] { "0", "0-0", "0-1", "1", "1-0", "1-1", "1-2" }.Select(n => Y(content, n)));
        Assert.Equal(["0 0-0 1 1 True", "0 0-1 1 2 True", "0 - 1 -1 True", "1 1-0 2 1 True", "1 1-1 2 2 True", "1 1-2 2 3 True", "1 - 2 -1 True"], calls);
        Assert.Equal(230, content.Rect.Height);
    }

    [Fact]
    public void Opening_a_group_closes_the_open_one_and_redraws_its_button_closed()
    {
        (ExpandCircularScrollView view, RectTransform content, List<string> calls, List<string> clicks) = Accordion(open: false);
        view.ShowList("2|3");
        Assert.Equal(80, content.Rect.Height);
        // OnClickExpand takes a one-based group number; opening the first group adds its two
        // cells, 80 + 60 = 140. A direct call does not reach the click callback: clicks is not
        // cleared, yet ends up with just the entry from the button click below.
        view.OnClickExpand(1);
        Assert.Equal(140, content.Rect.Height);

        calls.Clear();
        Button second = content.Cast<Transform>().Single(c => c.Name == "1").GetComponent<Button>()!;
        second.OnClick.Invoke();
        Assert.Equal(["0 - 1 -1 False", "1 1-0 2 1 True", "1 1-1 2 2 True", "1 1-2 2 3 True", "1 - 2 -1 True"], calls);
        Assert.Equal(["2 True"], clicks);
        Assert.Equal(170, content.Rect.Height);
        Assert.Equal([-40, -80, -110, -140], new[] { "1", "1-0", "1-1", "1-2" }.Select(n => Y(content, n)));
        Assert.DoesNotContain(content.Cast<Transform>(), c => c.GameObject.ActiveSelf && c.Name.StartsWith("0-", StringComparison.Ordinal));

        // The same number of groups keeps their states.
        calls.Clear();
        view.ShowList("4|1");
        Assert.Contains("1 - 2 -1 True", calls);
        Assert.Contains("0 - 1 -1 False", calls);
    }

    [Fact]
    public void The_tips_panel_opens_below_the_clicked_row_and_closes_on_a_second_click()
    {
        (ExpandTipsCircularScrollView view, _, RectTransform content) = View<ExpandTipsCircularScrollView>(e_Direction.Vertical, 2, 0, new Vector2(100, 50), new Vector2(300, 1000));
        // The view is 1000 high so that all six cells stay in the band even with the 80-high panel
        // open between them.
        var tips = Rect(content, new Vector2(200, 80), "tips");
        view.m_ExpandTips = tips.GameObject;
        view.Init(null, null);
        view.ShowList(6);
        Dictionary<int, GameObject> live = Live(content);

        // Cell 1 is in the first row, so the panel opens at that row's bottom, -50, and the later
        // rows move down by its 80: from -50 to -130 and from -100 to -180.
        view.OnClickCell(live[1]);
        Assert.True(tips.GameObject.ActiveSelf);
        Assert.Equal(-50, tips.AnchoredPosition.Y);
        Assert.Equal([0, 0, -130, -130, -180, -180], Enumerable.Range(0, 6).Select(i => Live(content)[i].Transform.LocalPosition.Y));

        // A click in another row moves the open panel, here below row 1 at -100. Clicking the same
        // cell again hides it, and cell 2 returns to -50.
        view.OnClickCell(live[3]);
        Assert.True(tips.GameObject.ActiveSelf);
        Assert.Equal(-100, tips.AnchoredPosition.Y);
        view.OnClickCell(live[3]);
        Assert.False(tips.GameObject.ActiveSelf);
        Assert.Equal(-50, Live(content)[2].Transform.LocalPosition.Y);
    }

    private static Sprite Dot()
    {
        var tex = new Texture2D(2, 2);
        return Sprite.Create(tex, new RunaEngine.Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
    }

    [Theory]
    [InlineData(5, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, new[] { -10f, -5f, 0f, 5f, 10f })]
    [InlineData(4, new[] { 0f, 1 / 3f, 2 / 3f, 1f }, new[] { -10f, -5f, 0f, 5f })]
    [InlineData(1, new[] { 0f }, new float[0])]
    public void A_flip_page_view_has_a_page_per_cell_step_and_a_dot_per_cell(int count, float[] pages, float[] dots)
    {
        (FlipPageCircularScrollView view, _, _) = View<FlipPageCircularScrollView>(e_Direction.Horizontal, 1, 0, new Vector2(300, 300));
        // The test does not assign m_ObjNavigation itself, yet expects the view to hold this
        // child, which bears that name.
        var nav = Rect(view.Transform, new Vector2(100, 20), "m_ObjNavigation");
        view.m_IsOpenNavIcon = true;
        view.m_IconSpacing = 5;
        Sprite selected = Dot(), normal = Dot();
        view.m_SelectIcon = selected;
        view.m_NormalIcon = normal;
        var pagesTold = new List<int>();
        view.PageCallBack = pagesTold.Add;
        view.Init(null);

        // A first, longer list is forgotten entirely.
        view.ShowList(9);
        // Pages lie at i / (count - 1): five cells step by 0.25, and one cell has just page 0.
        // Dots sit at (i - count / 2) × 5 with integer division, so four dots run from -10 to 5,
        // off centre; a single cell gets none. Both ShowList calls report page 1.
        view.ShowList(count);
        Assert.Equal(pages, view.PageValues.ToArray(), new FloatTolerance());
        Assert.Equal(dots, view.NavigationIcons.Select(i => i.Transform.LocalPosition.X));
        Assert.Equal([1, 1], pagesTold);
        Assert.Same(nav.Transform, view.m_ObjNavigation);
        if (count < 5) return;

        // A wrong dot is marked by hand to show that selecting a page resets the other dots as
        // well. SetToPageIndex counts from one, so 1 becomes NowIndex 0 at position 0.
        view.NavigationIcons[2].Sprite = selected;
        view.SetToPageIndex(1);
        Assert.Equal((0f, 0), (view.TargetPosition, view.NowIndex));
        Assert.Equal([selected, normal, normal, normal, normal], view.NavigationIcons.Select(i => i.Sprite));
        Assert.Equal(1, pagesTold[^1]);
    }

    /// <summary>
    /// Thirds are not exact in floating point. The constant hash keeps values that compare equal
    /// from hashing differently.
    /// </summary>
    private sealed class FloatTolerance : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-6f;

        public int GetHashCode(float obj) => 0;
    }

    /// <summary>
    /// With m_IsMaxRange off, a release at 0.3 or 0.9 alike goes one page on from page 0. With it
    /// on, the nearest page wins: 0.9 / 0.25 = 3.6 gives page 4, and 0.375, halfway between pages 1
    /// and 2, gives page 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, 1)]
    [InlineData(false, 0.9f, 1)]
    [InlineData(true, 0.9f, 4)]
    [InlineData(true, 0.3f, 1)]
    [InlineData(true, 0.375f, 1)]
    public void A_drag_moves_one_page_on_unless_the_view_snaps_to_the_nearest_page(bool maxRange, float released, int page)
    {
        (FlipPageCircularScrollView view, ScrollRect scroll, _) = View<FlipPageCircularScrollView>(e_Direction.Horizontal, 1, 0, new Vector2(300, 300));
        view.m_IsMaxRange = maxRange;
        var told = new List<int>();
        view.PageCallBack = told.Add;
        view.Init(null);
        view.ShowList(5);
        PointerEvent drag = Ui.Pointer();
        view.OnBeginDrag(drag);
        // Set between the two handlers, this is the position OnEndDrag finds at release. The
        // callback has heard page 1 from ShowList and now hears NowIndex + 1.
        scroll.HorizontalNormalizedPosition = released;
        view.OnEndDrag(drag);
        Assert.Equal(page, view.NowIndex);
        Assert.Equal(page * 0.25f, view.TargetPosition);
        Assert.Equal([1, page + 1], told);

        // Each frame eases towards the page.
        _host.Frames(120);
        Assert.Equal(page * 0.25f, scroll.HorizontalNormalizedPosition, 3);
    }
}
