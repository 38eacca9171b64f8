/*
 * Tests the folding menu and the cells of the animated scroll view, with a fixed frame step that
 * lets animation values be worked out by hand. The Menu helper creates the templates, passes two
 * recording callbacks to Init and then calls RebuildMenu with a leaf count per trunk, as in 3|0|2.
 * Menu tests click buttons or call the Trigger methods and compare the recorded calls, order
 * included. The cell tests check stored positions, content updates and the pose an animator shows.
 */
using nLoom.UI.AnimatedScrollView;
using nLoom.UI.FoldingMenu;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

[Collection(UiCollection.Name)]
public class FoldingMenuTests : IDisposable
{
    // An eighth of a second per frame: the four steps of a container animation.
    private readonly EngineTestHost _host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.125f });
    private readonly Canvas _canvas;

    public FoldingMenuTests() => _canvas = Ui.Overlay();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The template is inactive, so its button and node are added without becoming active
    /// themselves. Its height, 40 for a trunk and 20 for a leaf, is what the animation test
    /// calculates with.
    /// </summary>
    private static GameObject Template(string name, float height, Type node)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(100, height);
        go.AddComponent<UIButton>();
        go.AddComponent(node);
        return go;
    }

    /// <summary>
    /// A log line gives trunk, leaf, both indices and the flag, with - and -1 for no leaf; lines
    /// from the second callback start with chose. Passing false for firstFrame returns the menu
    /// before its nodes have had a frame.
    /// </summary>
    private (FoldingMenu.FoldingMenu Menu, List<string> Calls) Menu(string shape, bool firstFrame = true)
    {
        FoldingMenu.FoldingMenu menu = Ui.Add<FoldingMenu.FoldingMenu>(_canvas.Transform, new Vector2(100, 400), "menu");
        menu.trunkNodeTemplate = Template("trunk", 40, typeof(FoldingMenuTrunkNode));
        menu.leafNodeTemplate = Template("leaf", 20, typeof(FoldingMenuLeafNode));
        var calls = new List<string>();
        menu.Init(
            (trunk, leaf, i, j, flag) => calls.Add($"{trunk.Name} {(leaf != null ? leaf.Name : "-")} {i} {j} {flag}"),
            (trunk, leaf, i, j, flag) => calls.Add($"chose {trunk.Name} {leaf!.Name} {i} {j} {flag}"));
        menu.RebuildMenu(shape);
        if (firstFrame) _host.Step();
        return (menu, calls);
    }

    private static UIButton Button(FoldingMenu.FoldingMenu menu, string path) => menu.Transform.Find(path)!.GetComponent<UIButton>()!;

    [Fact]
    public void A_menu_is_built_in_the_given_shape_and_keeps_at_most_one_trunk_open()
    {
        (FoldingMenu.FoldingMenu menu, List<string> calls) = Menu("3|0|2");
        Assert.Equal(["Trunk0", "Trunk1", "Trunk2"], menu.Transform.Cast<Transform>().Select(t => t.Name));
        Assert.Equal([3, 0, 2], menu.Transform.Cast<Transform>().Select(t => t.GetComponent<FoldingMenuTrunkNode>()!.childNodes.Count));
        // While building, a trunk is reported before its leaves, so entries 0 to 3 belong to
        // Trunk0.
        Assert.Equal("Trunk0 - 0 -1 False", calls[0]);
        Assert.Equal("Trunk0 Leaf2 0 2 False", calls[3]);

        calls.Clear();
        Button(menu, "Trunk0").OnClick.Invoke();
        Assert.Equal(["Trunk0 - 0 -1 True"], calls);
        Assert.All(menu.Transform.Find("Trunk0")!.GetComponent<FoldingMenuTrunkNode>()!.childNodes, l => Assert.True(l.IsOpen));

        calls.Clear();
        // Opening another trunk first reports the open one as closed, leaves before trunk, and
        // then the new trunk. The leaves of the newly opened trunk are not reported.
        Button(menu, "Trunk2").OnClick.Invoke();
        Assert.Equal(["Trunk0 Leaf0 0 0 False", "Trunk0 Leaf1 0 1 False", "Trunk0 Leaf2 0 2 False", "Trunk0 - 0 -1 False", "Trunk2 - 2 -1 True"], calls);
        Assert.Equal(2, menu.CurrentTrunkIndex);

        // Closing the open trunk by clicking it again keeps its index.
        calls.Clear();
        menu.TriggerTrunk(2);
        Assert.Equal(["Trunk2 - 2 -1 False"], calls);
        Assert.Equal(2, menu.CurrentTrunkIndex);

        calls.Clear();
        // The siblings are reported with False through the first callback before the chosen leaf
        // goes to the second.
        Button(menu, "Trunk0/Leaf1").OnClick.Invoke();
        Assert.Equal(["Trunk0 Leaf0 0 0 False", "Trunk0 Leaf2 0 2 False", "chose Trunk0 Leaf1 0 1 True"], calls);

        // The three trunks have indices 0 to 2, and trunk 1 was built with no leaves.
        Assert.Throws<ArgumentOutOfRangeException>(() => menu.TriggerTrunk(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => menu.TriggerLeaf(1, 0));

        // A rebuild destroys the old objects (at the end of the frame) and makes new ones.
        menu.RebuildMenu("1");
        _host.Step();
        Assert.Equal(["Trunk0"], menu.Transform.Cast<Transform>().Select(t => t.Name));
        Assert.Equal(-1, menu.CurrentTrunkIndex);
    }

    [Fact]
    public void A_count_that_is_not_a_number_stops_the_build_at_its_trunk_and_keeps_the_trunks_before_it()
    {
        FoldingMenu.FoldingMenu empty = Ui.Add<FoldingMenu.FoldingMenu>(_canvas.Transform, new Vector2(100, 400), "empty");
        Assert.Throws<InvalidOperationException>(empty.UpdateMenu);

        (FoldingMenu.FoldingMenu menu, List<string> calls) = Menu("2");
        // The first count is built before x throws. The step lets the old trunk, which had two
        // leaves, go away; the single Leaf0 reported below shows that the remaining Trunk0 is the
        // new one.
        Assert.Throws<FormatException>(() => menu.RebuildMenu("1|x|2"));
        _host.Step();
        Assert.Equal(["Trunk0"], menu.Transform.Cast<Transform>().Select(t => t.Name));
        calls.Clear();
        menu.UpdateMenu();
        Assert.Equal(["Trunk0 Leaf0 0 0 False", "Trunk0 - 0 -1 False"], calls);
    }

    // A script may open a trunk in the frame it rebuilt the menu, before the trunk node's first frame.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_opening_container_steps_by_twice_the_time_passed_and_stops_short_of_its_open_length(bool afterFirstFrame)
    {
        (FoldingMenu.FoldingMenu menu, _) = Menu("3|0|2", afterFirstFrame);
        var trunk = (RectTransform)menu.Transform.Find("Trunk0")!;
        menu.TriggerTrunk(0);
        // The factor grows by 2 × 0.125 = 0.25 per frame, and each frame interpolates from the
        // current height towards 100, not from 40: 40 + 0.25 × 60 = 55, 55 + 0.5 × 45 = 77.5, 77.5
        // + 0.75 × 22.5 = 94.375. Factor 1 is not applied, so the height stays there.
        var heights = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            _host.Step();
            heights.Add(trunk.Rect.Height);
        }

        // Closed 40, open 40 + 3 × 20: factors 0, 0.25, 0.5, 0.75, then nothing more.
        Assert.Equal([40, 55, 77.5f, 94.375f, 94.375f, 94.375f], heights);

        // A trunk without leaves never animates.
        var bare = (RectTransform)menu.Transform.Find("Trunk1")!;
        menu.TriggerTrunk(1);
        _host.Frames(3);
        Assert.Equal(40, bare.Rect.Height);
    }

    [Fact]
    public void A_cell_forwards_its_content_to_the_view_and_keeps_its_position_while_its_animator_is_off()
    {
        var root = new GameObject("view", typeof(RectTransform));
        // Kept inactive until the scroller, prefab and listener are attached.
        root.SetActive(false);
        ScrollView view = root.AddComponent<ScrollView>();
        Scroller scroller = root.AddComponent<Scroller>();
        view.scroller = scroller;
        var template = new GameObject("cell", typeof(RectTransform));
        template.SetActive(false);
        template.AddComponent<Cell>();
        view.cellPrefab = template;
        var shown = new List<string>();
        view.onCellUpdateContent.AddListener((cell, item) => shown.Add($"{cell.Index} {item.Message} {cell.currentPosition}"));
        root.SetActive(true);

        // The listener sees position 0 for all three cells because content is updated before the
        // position is applied.
        view.UpdateData([new ItemData("a"), new ItemData("b"), new ItemData("c")]);
        Assert.Equal(3, scroller.TotalCount);
        // Items sit at 0.5 + (i - position) × 0.2: a at 0.5, b at 0.7, c at 0.9.
        Assert.Equal(["0 a 0", "1 b 0", "2 c 0"], shown);
        Cell[] cells = root.GetComponentsInChildren<Cell>();
        Assert.Equal([0.5f, 0.7f, 0.9f], cells.Select(c => c.currentPosition), new Close());

        shown.Clear();
        // Moving on by one item shifts each cell by -0.2. The cells keep their items, so no
        // content update is sent.
        scroller.Position = 1;
        Assert.Equal([0.3f, 0.5f, 0.7f], cells.Select(c => c.currentPosition), new Close());
        Assert.Empty(shown);

    }

    [Fact]
    public void A_cell_holds_the_pose_of_its_position_and_applies_a_position_stored_while_its_animator_was_off()
    {
        var clip = new AnimationClip { Name = "slide" };
        // The curve maps 0 to 1 onto x 0 to 10, so x reveals the position a cell holds: 0.5 gives
        // 5. Speed 0 keeps that pose through the three frames.
        clip.SetCurve("", typeof(Transform), "LocalPosition.X", AnimationCurve.Linear(0, 0, 1, 10));
        var controller = new AnimatorController();
        controller.AddLayer("Base Layer").AddState("scroll", clip);
        var go = new GameObject("cell");
        Animator animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        Cell cell = go.AddComponent<Cell>();
        cell.animator = animator;

        cell.UpdatePosition(0.5f);
        _host.Frames(3);
        Assert.Equal((5f, 0f), (go.Transform.LocalPosition.X, animator.Speed));

        animator.Enabled = false;
        // With the animator off, the position is just stored. Switching the animator on again does
        // not apply it, as x stays 5; switching the cell off and on does, giving 8.
        cell.UpdatePosition(0.8f);
        Assert.Equal(0.8f, cell.currentPosition);
        animator.Enabled = true;
        _host.Step();
        Assert.Equal(5f, go.Transform.LocalPosition.X);
        cell.Enabled = false;
        cell.Enabled = true;
        _host.Step();
        Assert.Equal(8f, go.Transform.LocalPosition.X, 4);
    }

    private sealed class Close : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-5f;

        public int GetHashCode(float obj) => 0;
    }
}
