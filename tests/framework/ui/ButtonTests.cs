/*
 * Checks a tap detector, a long-press detector, a button with press scaling and a button group by
 * calling their pointer methods directly and stepping the engine. A frame lasts 0.05 s, so frame
 * counts decide on which side of a time limit a press falls. Listeners raise a counter or append
 * to a list, and the lists fix the order of events as well as their number.
 */
using nLoom.Core.Loggers;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

[Collection(UiCollection.Name)]
public class ButtonTests : IDisposable
{
    // A twentieth of a second per frame: 3 frames are 0.15 s, 6 frames 0.3 s, 2 frames one press-scale step.
    private readonly EngineTestHost _host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.05f });
    private readonly Canvas _canvas;
    private readonly PointerEvent _pointer;

    public ButtonTests()
    {
        _canvas = Ui.Overlay();
        _pointer = Ui.Pointer();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Moves and returns the one shared event, so a detector has to copy the press position. If it
    /// kept the event itself, press and release would lie at the same place and the 12-unit case
    /// would count as a tap.
    /// </summary>
    private PointerEvent At(float x, float y)
    {
        _pointer.Position = new Vector2(x, y);
        return _pointer;
    }

    private static Touch Finger(int id) => new() { FingerId = id, Position = new Vector2(10 * id, 10), Phase = TouchPhase.Stationary };

    /// <summary>
    /// Time and distance are judged together: 5 units pass after 0.15 s but not after 0.3 s, 0.05
    /// units pass even after 2 s, and 12 units fail after a single frame.
    /// </summary>
    [Theory]
    [InlineData(5f, 3, true)]
    [InlineData(5f, 6, false)]
    [InlineData(0.05f, 40, true)]
    [InlineData(12f, 1, false)]
    public void A_tap_counts_when_it_is_short_and_nearly_still(float moved, int frames, bool fires)
    {
        UIClick click = Ui.Add<UIClick>(_canvas.Transform, new Vector2(100, 100));
        int clicks = 0;
        click.onClick.AddListener(() => clicks++);
        click.OnPointerDown(At(100, 100));
        _host.Frames(frames);
        click.OnPointerUp(At(100 + moved, 100));
        Assert.Equal(fires ? 1 : 0, clicks);

        // A release without a press, and a paused detector, raise nothing.
        click.OnPointerUp(At(100, 100));
        click.Pause = true;
        click.OnPointerDown(At(100, 100));
        click.OnPointerUp(At(100, 100));
        Assert.Equal(fires ? 1 : 0, clicks);
    }

    [Fact]
    public void A_long_press_fires_twice_in_the_threshold_frame_with_no_interval_and_then_every_frame()
    {
        UILongPress press = Ui.Add<UILongPress>(_canvas.Transform, new Vector2(100, 100));
        press.threshold = 0.2f;
        var events = new List<string>();
        press.onLongPress.AddListener(() => events.Add("long"));
        press.onLongPressEnd.AddListener(() => events.Add("end"));
        press.onStateChanged.AddListener(s => events.Add(s ? "on" : "off"));

        press.OnPointerDown(At(0, 0));
        // The threshold of 0.2 s is 4 frames. After 3 the press is merely on, the fourth raises
        // the long press twice, and the fifth raises it once more.
        _host.Frames(3);
        Assert.Equal(["on"], events);
        _host.Step();
        Assert.Equal(["on", "long", "long"], events);
        Assert.True(press.IsLongPressing());
        _host.Step();
        press.OnPointerUp(At(0, 0));
        Assert.Equal(["on", "long", "long", "long", "off", "end"], events);
        Assert.False(press.IsLongPressing());

        // Released before the threshold: no long press at all.
        events.Clear();
        press.OnPointerDown(At(0, 0));
        _host.Frames(2);
        press.OnPointerUp(At(0, 0));
        // Five more frames are 0.25 s, longer than the threshold, so a timer still running after
        // the release would show up here.
        _host.Frames(5);
        Assert.Equal(["on", "off", "end"], events);
    }

    [Fact]
    public void A_hold_ends_when_the_application_loses_focus()
    {
        UILongPress press = Ui.Add<UILongPress>(_canvas.Transform, new Vector2(100, 100));
        var events = new List<string>();
        press.onLongPressEnd.AddListener(() => events.Add("end"));
        press.OnPointerDown(At(0, 0));
        // No release is sent, so the end must come from the loss of focus.
        _host.SetFocus(false);
        _host.Step();
        Assert.Equal(["end"], events);
    }

    [Fact]
    public void A_click_while_two_fingers_touch_is_dropped_with_a_warning()
    {
        UIButton button = Ui.Add<UIButton>(_canvas.Transform, new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.OnPointerClick(At(0, 0));
        Assert.Equal(1, clicks);

        using var log = new LogCapture(LogLevelDef.Debug);
        _host.Touches(Finger(0), Finger(1));
        _host.Step();
        button.OnPointerClick(At(0, 0));
        Assert.Equal(1, clicks);
        string warning = Assert.Single(log.Entries, e => e.Level == LogLevelDef.Warning).Content;
        // The expected text reads the current frame number, so no step may come between the click
        // and this line.
        Assert.EndsWith($"OnPointerClick - frame: {Time.FrameCount}, touch count: 2 > 1, click event skip.", warning);
    }

    [Fact]
    public void A_pressed_button_scales_to_its_press_value_and_bounces_back_through_a_tenth_more()
    {
        UIButton button = Ui.Add<UIButton>(_canvas.Transform, new Vector2(100, 100));
        button.ScaleOnPressDown = true;
        // A start scale of 2 tells absolute values from relative ones: the press goes to 0.9
        // itself, not to 0.9 × 2, while the bounce adds a tenth to the recorded scale, 2 + 0.1 =
        // 2.1.
        button.Transform.LocalScale = new Vector3(2, 2, 2);

        button.OnPointerDown(At(0, 0));
        _host.Frames(2);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), button.Transform.LocalScale);
        button.OnPointerUp(At(0, 0));
        _host.Frames(2);
        Assert.Equal(2.1f, button.Transform.LocalScale.X, 4);
        _host.Frames(2);
        Assert.Equal(new Vector3(2, 2, 2), button.Transform.LocalScale);

        // A second press in the middle of the bounce restores the recorded scale before it shrinks again.
        button.OnPointerUp(At(0, 0));
        // One frame is half a step, so the press arrives while the scale is between 2 and 2.1.
        // Recording that value as the rest scale would leave the button larger after the release.
        _host.Step();
        button.OnPointerDown(At(0, 0));
        Assert.Equal(new Vector3(2, 2, 2), button.Transform.LocalScale);
        _host.Frames(2);
        button.OnPointerUp(At(0, 0));
        _host.Frames(4);
        Assert.Equal(new Vector3(2, 2, 2), button.Transform.LocalScale);
    }

    /// <summary>
    /// The buttons start under the canvas, and the group takes them as its children. The listeners
    /// are added last, so an event raised while the group is filled would not be in the list.
    /// </summary>
    private (UIButtonGroup, UIButton[], List<string>) Group(bool controls = true)
    {
        var root = new GameObject("group", typeof(RectTransform));
        root.Transform.SetParent(_canvas.Transform, false);
        UIButtonGroup group = root.AddComponent<UIButtonGroup>();
        group.ControlButtonState = controls;
        var buttons = new UIButton[3];
        for (int i = 0; i < 3; i++)
        {
            buttons[i] = Ui.Add<UIButton>(_canvas.Transform, new Vector2(10, 10), "b" + i);
            group.AddButtonToGroup(buttons[i].Transform, i);
        }
        var events = new List<string>();
        group.onSelect.AddListener(i => events.Add("select " + i));
        group.onSelectedChanged.AddListener(i => events.Add("changed " + i));
        return (group, buttons, events);
    }

    [Fact]
    public void A_group_selects_the_clicked_member_and_ignores_clicks_on_the_selected_one()
    {
        (UIButtonGroup group, UIButton[] buttons, List<string> events) = Group();
        var selectedState = new GameObject("tick");
        // Assigning the state object to a button that is not selected hides it at once.
        buttons[1].SelectedState = selectedState;
        Assert.False(selectedState.ActiveSelf);

        buttons[1].OnPointerClick(At(0, 0));
        Assert.Equal(["select 1", "changed 1"], events);
        Assert.Equal([false, true, false], buttons.Select(b => b.Selected));
        Assert.True(selectedState.ActiveSelf);
        Assert.Same(group.Transform, buttons[1].Transform.Parent);

        buttons[1].OnPointerClick(At(0, 0));
        // Neither a click nor a direct call for the index already selected raises an event, so the
        // count stays at the 2 from the first click.
        group.SelectIndex(1);
        Assert.Equal(2, events.Count);

        // Removing the selected member resets the index to -1. The range (1, 5) then reaches past
        // the 2 members left; it throws and removes none of them.
        group.RemoveButtonRange(1, 1);
        Assert.Equal((-1, 2), (group.SelectedIndex, group.ButtonCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => group.RemoveButtonRange(1, 5));
        Assert.Equal(2, group.ButtonCount);
    }

    [Fact]
    public void A_group_that_does_not_control_the_state_only_asks()
    {
        (UIButtonGroup group, UIButton[] buttons, List<string> events) = Group(controls: false);
        buttons[2].OnPointerClick(At(0, 0));
        // Without control the click raises the select event but no change, so the index stays at
        // -1 and applying the choice is left to the listener.
        Assert.Equal(["select 2"], events);
        Assert.Equal(-1, group.SelectedIndex);
        Assert.All(buttons, b => Assert.False(b.Selected));
    }
}
