/*
 * Checks how layout groups measure and place children, in which order a rebuild calls its
 * participants, and at which point of a frame layout happens. Trees are built under an overlay
 * canvas and laid out either by stepping the host or at once through
 * LayoutRebuilder.ForceRebuildLayoutImmediate. LayoutProbe writes the calls it receives to one
 * static list, and PhaseWatch samples a child's height late in the frame and at its end. Both
 * records also pick up what happens during setup, so tests clear them just before the part they
 * examine.
 */
using System.Collections;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace RunaEngine.Tests;

/// <summary>Records the layout calls it gets, and what size changes its rectangle reports.</summary>
public sealed class LayoutProbe : UIBehaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Shared by all probes, so that calls on different objects end up in one sequence. It outlives
    /// a test, so a test must clear it before relying on its contents.
    /// </summary>
    public static readonly List<string> Calls = new();

    public void CalculateLayoutInputHorizontal() => Calls.Add(Name + " h-input");

    public void CalculateLayoutInputVertical() => Calls.Add(Name + " v-input");

    public void SetLayoutHorizontal() => Calls.Add(Name + " h-set");

    public void SetLayoutVertical() => Calls.Add(Name + " v-set");

    /// <summary>
    /// The probe reports negative sizes, yet a column that expands its children still gives it an
    /// equal share: 150 of 300 in the size-change test.
    /// </summary>
    public float MinWidth => -1;
    public float PreferredWidth => -1;
    public float FlexibleWidth => -1;
    public float MinHeight => -1;
    public float PreferredHeight => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>
    /// The flag at the end tells a size set by a running layout pass from one set directly.
    /// </summary>
    protected override void OnRectSizeChanged() =>
        Calls.Add($"{Name} resized to {((RectTransform)Transform).Rect.Size} during layout: {CanvasUpdates.Current.RebuildingLayout}");
}

[Collection(EngineCollection.Name)]
public class LayoutTests
{
    /// <summary>
    /// ToList creates the children here, once and in order. A lazy query would create new ones each
    /// time it was enumerated.
    /// </summary>
    private static List<RectTransform> Children(RectTransform parent, int count, Vector2 size) =>
        Enumerable.Range(0, count).Select(i => Ui.Rect("c" + i, parent, size)).ToList();

    [Fact]
    public void Rows_columns_and_grids_measure_and_place_their_children()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay();

        // A column without child control: 10 × 40 + 9 × 5.
        VerticalLayoutGroup column = Ui.Add<VerticalLayoutGroup>("column", canvas.Transform, new Vector2(200, 600));
        // With child control off the cells keep their own 100 × 40, and without forced expansion
        // the spare height of the 600-high column is not spread between them.
        column.ChildControlWidth = column.ChildControlHeight = column.ChildForceExpandHeight = false;
        column.Spacing = 5;
        List<RectTransform> cells = Children((RectTransform)column.Transform, 10, new Vector2(100, 40));

        // A grid of three columns: 4 rows of 50 with 5 between; item 7 in column 1, row 2.
        GridLayoutGroup grid = Ui.Add<GridLayoutGroup>("grid", canvas.Transform, new Vector2(320, 215));
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        List<RectTransform> items = Children((RectTransform)grid.Transform, 10, new Vector2(10, 10));

        // A flexible grid inside a column that gives it 330 of width: the grid's vertical input sees that width.
        VerticalLayoutGroup outer = Ui.Add<VerticalLayoutGroup>("outer", canvas.Transform, new Vector2(330, 500));
        outer.ChildForceExpandHeight = false;
        GridLayoutGroup flexible = Ui.Add<GridLayoutGroup>("flexible", outer.Transform, new Vector2(10, 10));
        flexible.CellSize = new Vector2(100, 50);
        flexible.Spacing = new Vector2(10, 5);
        // Seven items in three columns need three rows; the sizes of 10 × 10 given here are
        // replaced by the cell size.
        List<RectTransform> flexItems = Children((RectTransform)flexible.Transform, 7, new Vector2(10, 10));
        RectTransform plain = Ui.Rect("plain", canvas.Transform, new Vector2(30, 30));

        host.Step();

        var columnRect = (RectTransform)column.Transform;
        // Axis 1 is the vertical one. Minimum and preferred height agree because the children's
        // sizes are fixed.
        Assert.Equal((445f, 445f, 0f), (LayoutUtility.GetMinSize(columnRect, 1), LayoutUtility.GetPreferredSize(columnRect, 1), column.FlexibleHeight));
        Assert.Equal(new Vector2(0, 45 * 3), Ui.TopLeftIn(columnRect, cells[3]));
        Assert.Equal(new Vector2(100, 40), cells[3].Rect.Size);

        var gridRect = (RectTransform)grid.Transform;
        // Three columns give 3 × 100 + 2 × 10 = 320 of width, and ten items in four rows give 4 ×
        // 50 + 3 × 5 = 215 of height.
        Assert.Equal((320f, 215f), (grid.PreferredWidth, grid.PreferredHeight));
        // Index 7 is column 7 % 3 = 1 and row 7 / 3 = 2, so it starts at 1 × 110 and 2 × 55.
        Assert.Equal(new Vector2(110, 110), Ui.TopLeftIn(gridRect, items[7]));
        Assert.Equal((new Vector2(100, 50), new Vector2(0, 1), new Vector2(0, 1)), (items[7].Rect.Size, items[7].AnchorMin, items[7].AnchorMax));
        grid.StartCorner = GridLayoutGroup.Corner.LowerRight;
        host.Step();
        // Counted from the lower right, column 1 is still the middle one, but row 2 from the
        // bottom is row 1 from the top, at 55.
        Assert.Equal(new Vector2(110, 55), Ui.TopLeftIn(gridRect, items[7]));

        var flexRect = (RectTransform)flexible.Transform;
        // 330 units hold three columns (3 × 100 + 2 × 10 = 320), so the height is 3 × 50 + 2 × 5 =
        // 160. Measured at its first width of 10, the grid would have one column and a height of
        // 380.
        Assert.Equal(new Vector2(330, 160), flexRect.Rect.Size);
        Assert.Equal((new Vector2(220, 0), new Vector2(0, 55)), (Ui.TopLeftIn(flexRect, flexItems[2]), Ui.TopLeftIn(flexRect, flexItems[3])));

        // A plain rectangle has no layout element, so its sizes read as 0 on both axes whatever
        // its own 30 × 30.
        for (int axis = 0; axis < 2; axis++)
            Assert.Equal((0f, 0f, 0f), (LayoutUtility.GetMinSize(plain, axis), LayoutUtility.GetPreferredSize(plain, axis), LayoutUtility.GetFlexibleSize(plain, axis)));
    }

    [Fact]
    public void Controlled_rows_share_the_space_beyond_their_children_and_honour_layout_elements()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay();
        HorizontalLayoutGroup row = Ui.Add<HorizontalLayoutGroup>("row", canvas.Transform, new Vector2(400, 100));
        row.Padding = new RectOffset(10, 10, 5, 5);
        row.Spacing = 10;
        row.ChildForceExpandWidth = false;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var rowRect = (RectTransform)row.Transform;
        LayoutElement a = Ui.Add<LayoutElement>("a", rowRect, new Vector2(1, 1));
        a.PreferredWidth = 100;
        LayoutElement b = Ui.Add<LayoutElement>("b", rowRect, new Vector2(1, 1));
        b.MinWidth = 50;
        b.FlexibleWidth = 1;
        b.PreferredHeight = 40;
        LayoutElement skipped = Ui.Add<LayoutElement>("skipped", rowRect, new Vector2(77, 77));
        skipped.IgnoreLayout = true;
        host.Step();

        // 400 − 20 padding − 10 spacing = 370: a keeps 100, b takes the 270 beyond what is preferred.
        var ra = (RectTransform)a.Transform;
        var rb = (RectTransform)b.Transform;
        Assert.Equal((new Vector2(10, 5), new Vector2(100, 90)), (Ui.TopLeftIn(rowRect, ra), ra.Rect.Size));
        // b starts after the padding, a and the spacing: 10 + 100 + 10 = 120. Its preferred height
        // of 40 does not hold it back; like a, it fills the 90 inside the padding.
        Assert.Equal((new Vector2(120, 5), new Vector2(270, 90)), (Ui.TopLeftIn(rowRect, rb), rb.Rect.Size));
        Assert.Equal(new Vector2(77, 77), ((RectTransform)skipped.Transform).Rect.Size);
        // Padding and spacing take 30. The minimum adds b's 50; the preferred width adds a's 100
        // and b's 50, as a minimum also counts as the least preferred width. The ignored child
        // adds neither width nor spacing.
        Assert.Equal((80f, 180f, 1f), (row.MinWidth, row.PreferredWidth, row.FlexibleWidth));
    }

    [Fact]
    public void A_rebuild_runs_input_children_first_and_placement_parents_first_for_each_axis()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay();
        LayoutProbe.Calls.Clear();
        LayoutProbe root = Ui.Add<LayoutProbe>("root", canvas.Transform, new Vector2(10, 10));
        LayoutProbe child = Ui.Add<LayoutProbe>("child", root.Transform, new Vector2(10, 10));
        Ui.Add<LayoutProbe>("leaf", child.Transform, new Vector2(10, 10));
        // Drops whatever building the tree recorded, so that the list holds the calls of the
        // forced rebuild alone.
        LayoutProbe.Calls.Clear();

        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)root.Transform);
        // The horizontal axis is finished for the whole tree before vertical input begins, so
        // heights can depend on final widths. The exact match also shows that no probe was
        // resized.
        Assert.Equal(
            ["leaf h-input", "child h-input", "root h-input", "root h-set", "child h-set", "leaf h-set",
             "leaf v-input", "child v-input", "root v-input", "root v-set", "child v-set", "leaf v-set"],
            LayoutProbe.Calls);
    }

    /// <summary>Reports in each phase whether the column has laid out its two children yet.</summary>
    private sealed class PhaseWatch : ScriptBehaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, since Height reads it without a null check.
        /// </summary>
        public RectTransform? Child;
        public readonly List<string> Seen = new();

        private string Height => Child!.Rect.Height.ToString(System.Globalization.CultureInfo.InvariantCulture);

        protected override void OnLateFrame() => Seen.Add("late " + Height);

        /// <summary>
        /// Adds one entry per start of the routine, so the test starts it in the frame it wants to
        /// observe.
        /// </summary>
        public IEnumerator EndOfFrame()
        {
            yield return WaitEndOfFrame.Instance;
            Seen.Add("end " + Height);
        }
    }

    [Fact]
    public void A_size_change_lays_out_in_the_canvas_phase_of_its_frame_and_a_forced_rebuild_at_once()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay();
        VerticalLayoutGroup column = Ui.Add<VerticalLayoutGroup>("column", canvas.Transform, new Vector2(100, 200));
        var columnRect = (RectTransform)column.Transform;
        RectTransform first = Ui.Rect("first", columnRect, new Vector2(10, 10));
        LayoutProbe probe = Ui.Add<LayoutProbe>("second", columnRect, new Vector2(10, 10));
        host.Step();
        Assert.Equal(100, first.Rect.Height);

        PhaseWatch watch = new GameObject("watch").AddComponent<PhaseWatch>();
        watch.Child = first;
        // One more step with the watch in place; its entries are cleared below, leaving the frame
        // with the size change.
        host.Step();
        LayoutProbe.Calls.Clear();
        watch.Seen.Clear();
        Driver driver = Driver.Make();
        driver.Frame = _ =>
        {
            columnRect.SizeDelta = new Vector2(100, 300);
            watch.StartRoutine(watch.EndOfFrame());
        };
        host.Step();
        // Otherwise later steps would set the height back to 300 and start the routine again.
        driver.Frame = null;
        // The late phase still sees half of 200 and the end of the frame sees half of 300, so the
        // layout ran between the two.
        Assert.Equal(["late 100", "end 150"], watch.Seen);
        // The size hook ran inside the pass that set the size.
        Assert.Contains("second resized to (100, 150) during layout: True", LayoutProbe.Calls);

        // Marked and forced in the same call: the passes run at once.
        columnRect.SizeDelta = new Vector2(100, 100);
        // Setting the size only marks the column; the child keeps its 150 until a pass runs.
        Assert.Equal(150, first.Rect.Height);
        LayoutRebuilder.ForceRebuildLayoutImmediate(columnRect);
        Assert.Equal(50, first.Rect.Height);

        // A child that leaves the active hierarchy makes room at the next canvas update.
        probe.GameObject.SetActive(false);
        host.Step();
        // The remaining child takes the whole height of 100 instead of half.
        Assert.Equal(100, first.Rect.Height);
        // Nothing is left waiting in the update queue after the step.
        Assert.Equal(0, CanvasUpdates.Current.Pending);
    }
}
