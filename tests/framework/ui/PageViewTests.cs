/*
 * Checks the paging view, the tweened scroll view and the dropdown as they move over frames. Pager
 * builds a view of three panels and records its events as text, so a test can compare both their
 * order and their content. Swipe plays one drag by calling the view's drag handlers directly, with
 * host steps between the pointer moves. Tests then run enough frames for the settling motion to
 * end before they read positions.
 */
using Platform.Tween;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

[Collection(UiCollection.Name)]
public class PageViewTests : IDisposable
{
    // A tenth of a second per frame: a settle takes five frames.
    private readonly EngineTestHost _host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.1f });
    /// <summary>
    /// Parent of each view under test; it fills the screen, which gives the panels their 800 × 600
    /// page.
    /// </summary>
    private readonly Canvas _canvas;

    public PageViewTests() => _canvas = Ui.Overlay();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Panels and listeners are attached while the object is inactive, so the view finds all three
    /// when enabled. The step afterwards lets it lay them out before a test begins.
    /// </summary>
    private (UIPageView, RectTransform[], List<string>) Pager()
    {
        var go = new GameObject("pager", typeof(RectTransform));
        go.SetActive(false);
        go.Transform.SetParent(_canvas.Transform, false);
        UIPageView pager = go.AddComponent<UIPageView>();
        var panels = new RectTransform[3];
        for (int i = 0; i < 3; i++) panels[i] = (RectTransform)Ui.Add<UIEmptyGraphic>(go.Transform, new Vector2(800, 600), "panel" + i).Transform;
        (pager.panel0, pager.panel1, pager.panel2) = (panels[0], panels[1], panels[2]);
        var events = new List<string>();
        pager.onItemChanged.AddListener((panel, direction) => events.Add($"changed {panel.Name} {direction}"));
        pager.onItemChangedComplete.AddListener((panel, direction) => events.Add($"complete {panel.Name} {direction}"));
        go.SetActive(true);
        _host.Step();
        return (pager, panels, events);
    }

    /// <summary>
    /// A negative dx moves the finger left, towards the next page. Each pointer move is followed by
    /// a step so that the handler called next sees the new position. The central panel is fetched
    /// first because a turn of the page changes which panel that is.
    /// </summary>
    private void Swipe(UIPageView pager, float dx)
    {
        RectTransform centre = pager.GetPageCentral()!;
        _host.Pointer.Move(400, 300);
        _host.Step();
        pager.OnBeginDrag(centre);
        _host.Pointer.Move(400 + dx, 300);
        _host.Step();
        pager.OnDrag(centre);
        pager.OnEndDrag(centre);
    }

    [Fact]
    public void The_side_panels_sit_a_page_width_of_two_screens_beside_the_centre()
    {
        (_, RectTransform[] panels, _) = Pager();
        // The page width is twice the 800 of the screen, so the neighbours rest at -1600 and 1600.
        Assert.Equal([-1600, 0, 1600], panels.Select(p => p.AnchoredPosition.X));
    }

    [Fact]
    public void A_short_swipe_settles_back_with_only_the_completion_event()
    {
        (UIPageView pager, RectTransform[] panels, List<string> events) = Pager();
        // A drag of 150 is too short to turn the page, while 300 in the next test is enough. Eight
        // frames outlast the five of a settle.
        Swipe(pager, -150);
        _host.Frames(8);
        Assert.Equal(["complete panel1 Left"], events);
        Assert.Equal([-1600, 0, 1600], panels.Select(p => p.AnchoredPosition.X));
        Assert.Equal(1, pager.CurrentPage);
    }

    [Fact]
    public void A_long_swipe_turns_one_page_and_the_first_page_does_not_follow_the_finger_outward()
    {
        (UIPageView pager, RectTransform[] panels, List<string> events) = Pager();
        // Dragging right on page 1 would show a page before the first, so the centre panel stays
        // at 0 and release brings only the completion event.
        Swipe(pager, 300);
        Assert.Equal(0, panels[1].AnchoredPosition.X);
        _host.Frames(8);
        Assert.Equal(["complete panel1 Left"], events);

        events.Clear();
        Swipe(pager, -300);
        // The change is reported on release, before another frame has run; completion follows once
        // the settle is over.
        Assert.Equal(["changed panel2 Left"], events);
        Assert.Equal(2, pager.CurrentPage);
        _host.Frames(8);
        Assert.Equal("complete panel2 Left", events[^1]);
        // Three panels serve the pages in rotation: panel 2 is now central, panel 1 is its left
        // neighbour, and panel 0 has gone round from the left side to the right.
        Assert.Equal([1600, -1600, 0], panels.Select(p => p.AnchoredPosition.X));
    }

    [Fact]
    public void Moving_to_a_page_rotates_once_and_a_second_settle_only_reports_completion()
    {
        (UIPageView pager, _, List<string> events) = Pager();
        // Page 1 is already current, so nothing moves and no event is raised.
        pager.MoveToPage(1);
        Assert.Empty(events);

        // Jumping two pages still rotates the panels by one step: the page number becomes 3, with
        // a single change event.
        pager.MoveToPage(3);
        Assert.Equal(3, pager.CurrentPage);
        Assert.Equal(["changed panel2 Left"], events);

        // While the first settle runs, the second only reports completion, one frame later.
        pager.MoveToPage(2);
        Assert.Equal(["changed panel2 Left", "changed panel1 Right"], events);
        _host.Step();
        Assert.Equal("complete panel1 Left", events[^1]);
        _host.Frames(8);
        // Two changes and two completions: the first settle goes on to its end and reports too.
        Assert.Equal(4, events.Count);
        Assert.Equal(2, pager.CurrentPage);
    }

    private UIScrollRect Scroll()
    {
        var go = new GameObject("scroll", typeof(RectTransform));
        go.SetActive(false);
        go.Transform.SetParent(_canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(100, 100);
        UIScrollRect scroll = go.AddComponent<UIScrollRect>();
        // The content is 1000 high in a view of 100, so there are 900 units to scroll and the
        // normalized position has a meaning.
        scroll.Content = (RectTransform)Ui.Add<UIEmptyGraphic>(go.Transform, new Vector2(100, 1000), "content").Transform;
        go.SetActive(true);
        return scroll;
    }

    [Fact]
    public void A_tweened_scroll_plays_until_it_completes_or_is_killed()
    {
        UIScrollRect scroll = Scroll();
        scroll.VerticalNormalizedPosition = 1;
        // At 0.1 s a frame, 0.5 s takes five frames: after two the position is on its way, and
        // after six the tween is complete.
        Tween move = scroll.DoNormalizedPosition(new Vector2(0, 0), 0.5f);
        Assert.True(scroll.IsPlaying);
        _host.Frames(2);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.01f, 0.99f);
        _host.Frames(4);
        Assert.False(scroll.IsPlaying);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        Assert.True(move.IsComplete);

        // Killing through the handle clears IsPlaying at once, without a frame.
        scroll.DoNormalizedPosition(new Vector2(0, 1), 1f).Kill();
        Assert.False(scroll.IsPlaying);
        scroll.DoNormalizedPosition(new Vector2(0, 1), 1f);
        // Killing by target works as well, so the tween must be registered with the scroll view as
        // its target.
        Tweens.Kill(scroll);
        Assert.False(scroll.IsPlaying);
    }

    [Fact]
    public void The_dropdown_closes_its_list_when_enabled_or_disabled()
    {
        var go = new GameObject("dropdown", typeof(RectTransform));
        go.Transform.SetParent(_canvas.Transform, false);
        UIDropdown dropdown = go.AddComponent<UIDropdown>();
        var template = Ui.Add<UIEmptyGraphic>(go.Transform, new Vector2(100, 100), "template");
        Ui.Add<Toggle>(template.Transform, new Vector2(100, 20), "item");
        dropdown.Template = (RectTransform)template.Transform;
        dropdown.AddOptions(["a", "b"]);
        dropdown.Show();
        Assert.True(dropdown.IsExpanded);
        // Disabling alone closes the open list, with no call to hide it. After enabling, Show can
        // open it again.
        dropdown.Enabled = false;
        Assert.False(dropdown.IsExpanded);
        dropdown.Enabled = true;
        dropdown.Show();
        Assert.True(dropdown.IsExpanded);
    }
}
