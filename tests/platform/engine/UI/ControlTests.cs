using RunaEngine.EventSystems;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class ControlTests
{
    private static void Click(EngineTestHost host, float x, float y) => Events.Play(host, FormattableString.Invariant($"down {x} {y}; up"));

    private static void Drag(EngineTestHost host, float x0, float y0, float x1, float y1) => Events.Play(host, FormattableString.Invariant($"down {x0} {y0}; move {x1} {y1}; up"));

    private static T Control<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component =>
        Events.Image(name, parent, x, y, w, h).GameObject.AddComponent<T>();

    /// <summary>A child that stretches over its parent, less <paramref name="inset"/> on each side.</summary>
    private static RectTransform Stretch(string name, Transform parent, float inset = 0)
    {
        RectTransform r = Ui.Rect(name, parent, new Vector2(-2 * inset, -2 * inset));
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        return r;
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_a_press_selects_it()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Events.Scene(out EventSystem es);
        Button button = Control<Button>("button", canvas.Transform, 400, 300, 160, 40);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Click(host, 400, 300);
        Assert.Equal(1, clicks);
        Assert.Same(button.GameObject, es.SelectedObject);
        Click(host, 100, 100);
        Assert.Null(es.SelectedObject);

        button.Interactable = false;
        Click(host, 400, 300);
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, button.CurrentSelectionState);

        button.Interactable = true;
        // Without the mouse as a touch there are no touches, and the mouse still clicks.
        Input.MouseAsTouch = false;
        Click(host, 400, 300);
        Assert.Equal((2, 0), (clicks, Input.TouchCount));

        es.SetSelectedGameObject(button.GameObject);
        host.Keys.Press(KeyCode.Return);
        host.Step();
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_on()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Events.Scene(out _);
        ToggleGroup group = new GameObject("group", typeof(RectTransform)).AddComponent<ToggleGroup>();
        group.Transform.SetParent(canvas.Transform, false);
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Toggle t = Control<Toggle>("t" + i, canvas.Transform, 200 + 200 * i, 300, 100, 40);
            t.Group = group;
            int index = i;
            t.OnValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
            toggles.Add(t);
        }
        host.Step();
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));

        Click(host, 400, 300);
        Click(host, 400, 300);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        Assert.Equal(["0:True", "0:False", "1:True", "1:True"], changes);

        group.AllowSwitchOff = true;
        Click(host, 400, 300);
        Assert.Equal([false, false, false], toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_its_handle_and_fill_follow_the_value()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Events.Scene(out _);
        Slider slider = Control<Slider>("slider", canvas.Transform, 400, 300, 200, 20);
        RectTransform fill = Stretch("fill", Stretch("fill area", slider.Transform));
        RectTransform handle = Ui.Rect("handle", Stretch("handle area", slider.Transform), new Vector2(20, 0));
        handle.AnchorMin = new Vector2(0, 0);
        handle.AnchorMax = new Vector2(0, 1);
        handle.GameObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        Events.Play(host, "down 350 300");
        Assert.Equal(0.25f, slider.Value, 4);
        Assert.Equal((0.25f, 0.25f, 0.25f), (handle.AnchorMin.X, handle.AnchorMax.X, fill.AnchorMax.X));
        Events.Play(host, "move 450 300; up");
        Assert.Equal(0.75f, slider.Value, 4);

        // Taken by the handle 5 pixels right of its centre, it stays 5 pixels left of the pointer.
        Drag(host, 455, 300, 405, 300);
        Assert.Equal(0.5f, slider.Value, 4);
        Assert.Equal(3, values.Count);

        slider.Direction = SliderDirection.RightToLeft;
        slider.Value = 0.2f;
        Assert.Equal((0.8f, 1f, 0.8f), (handle.AnchorMin.X, fill.AnchorMax.X, fill.AnchorMin.X));
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal((3f, 0.3f), (slider.Value, slider.NormalizedValue));
    }

    /// <summary>A 200 × 20 scrollbar centred at (400, 300) whose handle covers a quarter of it (300..350 at 0).</summary>
    private static (Scrollbar Bar, RectTransform Handle) QuarterScrollbar()
    {
        Canvas canvas = Events.Scene(out _);
        Scrollbar bar = Control<Scrollbar>("bar", canvas.Transform, 400, 300, 200, 20);
        RectTransform handle = Stretch("handle", Stretch("sliding area", bar.Transform));
        handle.GameObject.AddComponent<Image>();
        bar.HandleRect = handle;
        bar.Size = 0.25f;
        return (bar, handle);
    }

    [Fact]
    public void A_scrollbar_handle_covers_its_size_at_the_value_and_drags_it()
    {
        using EngineTestHost host = EngineTestHost.Start();
        (Scrollbar bar, RectTransform handle) = QuarterScrollbar();
        float? changed = null;
        bar.OnValueChanged.AddListener(v => changed = v);
        Assert.Equal((0f, 0.25f), (handle.AnchorMin.X, handle.AnchorMax.X));

        // The handle spans 300..350; taken at its centre and moved 75 pixels, half of the free 150.
        Drag(host, 325, 300, 400, 300);
        Assert.Equal(0.5f, bar.Value, 4);
        Assert.Equal(0.5f, changed!.Value, 4);
        Assert.Equal((0.375f, 0.625f), (handle.AnchorMin.X, handle.AnchorMax.X));

        bar.NumberOfSteps = 3;
        bar.Value = 0.8f;
        Assert.Equal(1f, bar.Value);
    }

    [Fact]
    public void A_scrollbar_held_beside_its_handle_steps_by_its_size_each_frame_until_the_handle_reaches_the_point()
    {
        using EngineTestHost host = EngineTestHost.Start();
        (Scrollbar bar, _) = QuarterScrollbar();
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);

        // The handle spans 300..350; the press at 480 lies beyond it: one step at once, then one a frame, until the
        // handle (450..500 at 1) covers the point. Holding on changes nothing more.
        host.Pointer.Down(480, 300);
        host.Frames(6);
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], values);
        host.Pointer.Up();
        host.Step();

        // Reversed, a press on the left of the handle is a step up the value; letting go stops the steps.
        bar.Direction = SliderDirection.RightToLeft;
        bar.Value = 0;
        values.Clear();
        host.Pointer.Down(320, 300);
        host.Step();
        host.Pointer.Up();
        host.Frames(3);
        Assert.Equal([0.25f], values);

        // A press that turns into a drag stops stepping and drags.
        bar.Direction = SliderDirection.LeftToRight;
        bar.Value = 0;
        values.Clear();
        Drag(host, 480, 300, 400, 300);
        Assert.Equal(0.25f, values[0]);
        Assert.Equal(2, values.Count);
    }

    [Fact]
    public void Controls_tint_their_graphic_by_state_fading_on_the_unscaled_clock_and_clear_the_tint_when_switched_off()
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.025f });
        Canvas canvas = Events.Scene(out _);
        Button button = Control<Button>("button", canvas.Transform, 400, 300, 160, 40);
        Image image = button.GetComponent<Image>()!;
        button.TargetGraphic = image;
        ColorBlock colors = ColorBlock.Default;
        colors.HighlightedColor = new Color(1, 1, 0, 1);
        colors.PressedColor = new Color(1, 0, 0, 1);
        colors.SelectedColor = new Color(0, 0, 1, 1);
        colors.ColorMultiplier = 1;
        button.Colors = colors;
        host.Step();
        Color Tint() => image.CanvasRenderer.Color;
        Assert.Equal(Color.White, Tint());

        // Hovered: the tint fades to the highlighted colour over 0.1 s of real time (from the frame after the
        // hover, 0.025 s a frame), also with the game paused.
        Time.TimeScale = 0;
        host.Pointer.Move(400, 300);
        host.Frames(3);
        Assert.Equal(new Color(1, 1, 0.5f, 1), Tint());
        host.Frames(2);
        Assert.Equal(colors.HighlightedColor, Tint());
        Time.TimeScale = 1;

        // (step, state shown once the fade is over): pressed, then selected once let go, then disabled.
        host.Pointer.Down(400, 300);
        host.Frames(5);
        Assert.Equal(colors.PressedColor, Tint());
        host.Pointer.Up();
        host.Frames(5);
        Assert.Equal(colors.SelectedColor, Tint());
        button.Interactable = false;
        host.Frames(5);
        Assert.Equal(colors.DisabledColor, Tint());

        // Switched off, the graphic draws untinted; switched on again, it shows its state at once.
        button.Enabled = false;
        Assert.Equal(Color.White, Tint());
        button.Enabled = true;
        Assert.Equal(colors.DisabledColor, Tint());

        // Without a transition the graphic keeps its tint.
        button.Transition = SelectableTransition.None;
        button.Interactable = true;
        host.Frames(5);
        Assert.Equal(colors.DisabledColor, Tint());
    }

    [Fact]
    public void A_dropdown_opens_its_list_chooses_an_item_and_hides_it()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Events.Scene(out _);
        Dropdown dropdown = Control<Dropdown>("dropdown", canvas.Transform, 400, 500, 200, 40);
        Text caption = Ui.Add<Text>("label", dropdown.Transform, new Vector2(200, 40));
        // The template: a panel below the control, its item 40 high at the top, a toggle with a label.
        RectTransform template = Ui.Rect("template", dropdown.Transform, new Vector2(200, 160));
        template.AnchoredPosition = new Vector2(0, -100);
        RectTransform item = Ui.Rect("item", template, new Vector2(200, 40));
        item.AnchoredPosition = new Vector2(0, 60);
        item.GameObject.AddComponent<Image>();
        item.GameObject.AddComponent<Toggle>();
        Ui.Add<Text>("item label", item, new Vector2(200, 40));
        dropdown.Template = template;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["red", "green", "blue"]);
        int? chosen = null;
        dropdown.OnValueChanged.AddListener(v => chosen = v);
        host.Step();
        Assert.False(template.GameObject.ActiveSelf);

        Click(host, 400, 500);
        Assert.True(dropdown.IsExpanded);
        GameObject list = GameObject.Find("canvas/dropdown/Dropdown List")!;
        Assert.Equal(["Item 0: red", "Item 1: green", "Item 2: blue"], list.GetComponentsInChildren<Toggle>().Select(t => t.Name));
        // The list's items stand at 460, 420 and 380, over the rest of the UI.
        Click(host, 400, 380);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal((2, 2, "blue"), (dropdown.Value, chosen, caption.Value));
        Assert.True(list == null, "the list is gone");

        Click(host, 400, 500);
        Assert.True(dropdown.IsExpanded);
        Click(host, 50, 50);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
    }

    private sealed class FocusProbe : InputField
    {
        public int Selected;

        public override void OnSelect(EventData eventData)
        {
            base.OnSelect(eventData);
            Selected++;
        }
    }

    [Fact]
    public void An_input_field_hands_each_utf16_unit_to_its_validators_and_inserts_what_the_last_returns()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Events.Scene(out EventSystem es);
        FocusProbe field = Control<FocusProbe>("field", canvas.Transform, 400, 300, 300, 40);
        field.TextComponent = Ui.Add<Text>("text", field.Transform, new Vector2(300, 40));
        var units = new List<char>();
        field.OnValidateInput += (_, _, c) =>
        {
            units.Add(c);
            return 'x';
        };
        field.OnValidateInput += (text, index, c) => c == '#' ? '\0' : c;
        var values = new List<string>();
        field.OnValueChanged.AddListener(values.Add);
        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);

        host.Type("lost");
        Click(host, 400, 300);
        Assert.Equal((1, true, ""), (field.Selected, field.IsFocused, field.Text));

        host.Type("a😀#");
        host.Step();
        Assert.Equal(['a', '\uD83D', '\uDE00', '#'], units);
        Assert.Equal(["a", "a\uD83D", "a😀"], values);
        Assert.Equal("a😀", field.TextComponent.Value);

        host.Keys.Press(KeyCode.Backspace);
        host.Step();
        host.Keys.Press(KeyCode.Return);
        host.Step();
        Assert.Equal(("a", "a", false), (field.Text, ended, field.IsFocused));

        field.CharacterLimit = 1;
        Assert.Equal("a", field.Text);
        es.SetSelectedGameObject(null);
        Assert.Equal(1, field.Selected);

        // Something else takes the selection between the press and the release: the click does not focus the
        // field, which would show a caret where the keys do not go.
        Events.Play(host, "down 400 300");
        Assert.True(field.IsFocused);
        es.SetSelectedGameObject(canvas.GameObject);
        Events.Play(host, "up");
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void The_input_field_caret_steps_over_a_surrogate_pair_and_deleting_removes_both_units()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Events.Scene(out EventSystem es);
        InputField field = Control<InputField>("field", canvas.Transform, 400, 300, 300, 40);
        field.SetTextWithoutNotify("a😀b");
        es.SetSelectedGameObject(field.GameObject);
        Assert.Equal(4, field.CaretPosition);

        // (key, text after it, caret after it), one frame each, from the end of "a😀b".
        (KeyCode Key, string Text, int Caret)[] steps =
        [
            (KeyCode.LeftArrow, "a😀b", 3),
            (KeyCode.LeftArrow, "a😀b", 1),
            (KeyCode.RightArrow, "a😀b", 3),
            (KeyCode.Backspace, "ab", 1),
            (KeyCode.LeftArrow, "ab", 0),
        ];
        foreach ((KeyCode key, string text, int caret) in steps)
        {
            host.Keys.Press(key);
            host.Step();
            Assert.Equal((text, caret), (field.Text, field.CaretPosition));
        }

        field.SetTextWithoutNotify("😀");
        field.CaretPosition = 0;
        host.Keys.Press(KeyCode.Delete);
        host.Step();
        Assert.Equal("", field.Text);

        // A caret put between the two units goes to the pair's start.
        field.SetTextWithoutNotify("a😀");
        field.CaretPosition = 2;
        Assert.Equal(1, field.CaretPosition);
    }

    /// <summary>A focused field holding <paramref name="text"/>, with a text element over it, caret at the end.</summary>
    private static InputField FocusedField(EngineTestHost host, string text, float width = 300)
    {
        Canvas canvas = Events.Scene(out EventSystem es);
        InputField field = Control<InputField>("field", canvas.Transform, 400, 300, width, 40);
        field.TextComponent = Ui.Add<Text>("text", field.Transform, new Vector2(width, 40));
        field.SetTextWithoutNotify(text);
        es.SetSelectedGameObject(field.GameObject);
        host.Step();
        return field;
    }

    private static void Chord(EngineTestHost host, params KeyCode[] keys)
    {
        foreach (KeyCode key in keys) host.Keys.Press(key);
        host.Step();
    }

    [Fact]
    public void The_input_field_selects_with_shift_home_end_and_ctrl_a_and_copies_cuts_and_pastes_through_the_clipboard()
    {
        using EngineTestHost host = EngineTestHost.Start();
        InputField field = FocusedField(host, "abcd");
        var values = new List<string>();
        field.OnValueChanged.AddListener(values.Add);
        Clipboard.Text = "";
        const KeyCode Shift = KeyCode.LeftShift, Ctrl = KeyCode.LeftControl;

        // (keys held together in one frame, text typed in it, text after it, caret, selection anchor, clipboard)
        (KeyCode[] Keys, string Typed, string Text, int Caret, int Anchor, string Clip)[] steps =
        [
            ([Shift, KeyCode.LeftArrow], "", "abcd", 3, 4, ""),
            ([Shift, KeyCode.Home], "", "abcd", 0, 4, ""),
            ([KeyCode.LeftArrow], "", "abcd", 0, 0, ""),
            ([Shift, KeyCode.End], "", "abcd", 4, 0, ""),
            ([Ctrl, KeyCode.C], "", "abcd", 4, 0, "abcd"),
            ([KeyCode.RightArrow], "", "abcd", 4, 4, "abcd"),
            // Copying with nothing selected leaves the clipboard as it was.
            ([Ctrl, KeyCode.C], "", "abcd", 4, 4, "abcd"),
            ([Ctrl, KeyCode.A], "", "abcd", 4, 0, "abcd"),
            ([], "x", "x", 1, 1, "abcd"),
            ([Ctrl, KeyCode.V], "", "xabcd", 5, 5, "abcd"),
            ([Shift, KeyCode.LeftArrow], "", "xabcd", 4, 5, "abcd"),
            ([Shift, KeyCode.LeftArrow], "", "xabcd", 3, 5, "abcd"),
            ([Ctrl, KeyCode.X], "", "xab", 3, 3, "cd"),
            ([KeyCode.Home], "", "xab", 0, 0, "cd"),
            ([Shift, KeyCode.RightArrow], "", "xab", 1, 0, "cd"),
            ([KeyCode.Backspace], "", "ab", 0, 0, "cd"),
            ([KeyCode.End], "", "ab", 2, 2, "cd"),
            ([Ctrl, KeyCode.A], "", "ab", 2, 0, "cd"),
            ([KeyCode.Delete], "", "", 0, 0, "cd"),
        ];
        foreach ((KeyCode[] keys, string typed, string text, int caret, int anchor, string clip) in steps)
        {
            host.Type(typed);
            Chord(host, keys);
            Assert.Equal((text, caret, anchor, clip), (field.Text, field.CaretPosition, field.SelectionAnchorPosition, Clipboard.Text));
        }

        // One change each: the typed unit over the selection, each pasted unit, the cut, each deletion.
        Assert.Equal(["x", "xa", "xab", "xabc", "xabcd", "xab", "ab", ""], values);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void The_input_field_takes_a_chord_whose_keys_were_all_pressed_and_let_go_within_one_frame()
    {
        using EngineTestHost host = EngineTestHost.Start();
        InputField field = FocusedField(host, "abcd");
        Clipboard.Text = "xy";

        // (keys tapped within one frame, text after it, caret, selection anchor): a quick chord, or one that falls
        // in a long frame, has let its modifier go again by the time the frame reads the keys.
        (KeyCode[] Keys, string Text, int Caret, int Anchor)[] steps =
        [
            ([KeyCode.LeftShift, KeyCode.LeftArrow], "abcd", 3, 4),
            ([KeyCode.LeftControl, KeyCode.A], "abcd", 4, 0),
            ([KeyCode.RightControl, KeyCode.V], "xy", 2, 2),
        ];
        foreach ((KeyCode[] keys, string text, int caret, int anchor) in steps)
        {
            foreach (KeyCode key in keys) host.Keys.Tap(key);
            host.Step();
            Assert.Equal((text, caret, anchor), (field.Text, field.CaretPosition, field.SelectionAnchorPosition));
        }

        // The modifier went down in the frame before and up again with the letter's tap: still the chord.
        host.Keys.Press(KeyCode.LeftControl);
        host.Step();
        host.Keys.Tap(KeyCode.A);
        host.Step();
        Assert.Equal((2, 0), (field.CaretPosition, field.SelectionAnchorPosition));

        // A modifier let go a frame before the letter is no chord: the caret stays, nothing is selected.
        host.Keys.Tap(KeyCode.RightArrow);
        host.Step();
        host.Keys.Tap(KeyCode.LeftShift);
        host.Step();
        host.Keys.Tap(KeyCode.LeftArrow);
        host.Step();
        Assert.Equal((1, 1), (field.CaretPosition, field.SelectionAnchorPosition));

        // Ctrl held alone and let go first, in the frame in which its A goes down and stays held: the chord.
        host.Keys.Press(KeyCode.LeftControl);
        host.Step();
        host.Keys.Press(KeyCode.A);
        host.Step();
        Assert.Equal((2, 0), (field.CaretPosition, field.SelectionAnchorPosition));

        // A Shift that typed a capital and is let go as an arrow goes down and stays held is no chord.
        host.Keys.Press(KeyCode.LeftShift);
        host.Type("X");
        host.Step();
        host.Keys.Press(KeyCode.LeftArrow);
        host.Step();
        Assert.Equal(("X", 0, 0), (field.Text, field.CaretPosition, field.SelectionAnchorPosition));
    }

    [Fact]
    public void Pasted_units_pass_the_validators_and_the_character_limit_as_typed_ones_and_lose_their_control_characters()
    {
        using EngineTestHost host = EngineTestHost.Start();
        InputField field = FocusedField(host, "ab");
        var seen = new List<(string, int, char)>();
        field.OnValidateInput += (text, index, c) =>
        {
            seen.Add((text, index, c));
            return c == '#' ? '\0' : c;
        };

        // The selected "b" gives way to the first unit that goes in; the validators see the text without it.
        Chord(host, KeyCode.LeftShift, KeyCode.LeftArrow);
        Clipboard.Text = "1#2\r\n3\t";
        Chord(host, KeyCode.LeftControl, KeyCode.V);
        Assert.Equal([("a", 1, '1'), ("a1", 2, '#'), ("a1", 2, '2'), ("a12", 3, '3')], seen);
        Assert.Equal(("a123", 4), (field.Text, field.CaretPosition));

        // The limit holds for a paste, and a surrogate pair that no longer fits whole stays out.
        field.CharacterLimit = 6;
        Clipboard.Text = "x😀y";
        Chord(host, KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("a123x", field.Text);
        host.Type("😀");
        host.Step();
        Assert.Equal("a123x", field.Text);
        // Text set from outside, or a lower limit, is cut before a pair the limit would split.
        field.Text = "abcde😀";
        Assert.Equal("abcde", field.Text);
        field.CharacterLimit = 0;
        field.Text = "abcd😀";
        field.CharacterLimit = 5;
        Assert.Equal("abcd", field.Text);
        field.CharacterLimit = 6;

        // Over a selection, the room is counted without it.
        Clipboard.Text = "123456789";
        Chord(host, KeyCode.LeftControl, KeyCode.A);
        Chord(host, KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("123456", field.Text);
    }

    /// <summary>The boxes of a graphic's drawn quads (four vertices each), as lower-left and upper-right corners.</summary>
    private static List<(Vector2 Min, Vector2 Max)> Boxes(Graphic graphic)
    {
        CanvasRenderer r = graphic.CanvasRenderer;
        var boxes = new List<(Vector2, Vector2)>();
        for (int i = 0; i + 3 < r.VertexCount; i += 4)
        {
            Vector3 a = r.GetVertex(i).Position, b = r.GetVertex(i + 2).Position;
            boxes.Add((new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y))));
        }
        return boxes;
    }

    [Fact]
    public void The_focused_input_field_draws_a_blinking_caret_at_its_character_and_the_selection_over_the_selected_ones()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // Too wide for the field: one line, of which the text element shows the end, where the caret is.
        const string Value = "abcd efgh";
        InputField field = FocusedField(host, Value, width: 60);
        Text text = field.TextComponent!;
        Graphic caret = text.Transform.Find("Caret")!.GetComponent<Graphic>()!;
        TextGenerator layout = text.CachedTextGenerator;
        Assert.Equal(1, layout.LineCount);
        int first = field.DrawStart;
        Assert.InRange(first, 1, 8);
        Assert.Equal(Value[first..], text.Value);
        IList<UICharInfo> chars = layout.Characters;
        UILineInfo line = layout.Lines[0];

        (Vector2 min, Vector2 max) = Assert.Single(Boxes(caret));
        Assert.Equal((chars[9 - first].CursorPos.X, line.TopY, line.TopY - line.Height), (min.X, max.Y, min.Y));
        Assert.True(max.X > min.X);

        // "fg" selected from the end: one box from f's left to g's right, the caret at f.
        Chord(host, KeyCode.LeftArrow);
        Chord(host, KeyCode.LeftShift, KeyCode.LeftArrow);
        Chord(host, KeyCode.LeftShift, KeyCode.LeftArrow);
        Assert.Equal(first, field.DrawStart);
        List<(Vector2 Min, Vector2 Max)> boxes = Boxes(caret);
        Assert.Equal(2, boxes.Count);
        Assert.Equal((chars[6 - first].CursorPos.X, chars[7 - first].CursorPos.X + chars[7 - first].CharWidth, line.TopY), (boxes[0].Min.X, boxes[0].Max.X, boxes[0].Max.Y));
        Assert.Equal(chars[6 - first].CursorPos.X, boxes[1].Min.X);

        // Shift+Home: the shown part moves to the start; the selection is drawn over what of it shows, to the
        // text element's last shown character, and the caret at the first.
        Chord(host, KeyCode.LeftShift, KeyCode.Home);
        Assert.Equal(0, field.DrawStart);
        Assert.Equal(Value[..text.Value.Length], text.Value);
        boxes = Boxes(caret);
        Assert.Equal(2, boxes.Count);
        int lastShown = Math.Min(text.Value.Length, 8) - 1;
        Assert.Equal((chars[0].CursorPos.X, chars[lastShown].CursorPos.X + chars[lastShown].CharWidth), (boxes[0].Min.X, boxes[0].Max.X));
        Assert.Equal(chars[0].CursorPos.X, boxes[1].Min.X);

        // The caret blinks off for the second half of its period; the selection stays.
        host.Advance(InputField.BlinkPeriod * 0.6f);
        Assert.Single(Boxes(caret));
        host.Advance(InputField.BlinkPeriod * 0.5f);
        Assert.Equal(2, Boxes(caret).Count);

        EventSystem.Current!.SetSelectedGameObject(null);
        host.Step();
        Assert.Empty(Boxes(caret));
    }

    /// <summary>The screen x of the field's character boundary <paramref name="index"/> (a text index) as its text element lays it out.</summary>
    private static float BoundaryX(InputField field, int index)
    {
        Text text = field.TextComponent!;
        TextGenerator layout = text.PopulateLayout(out Vector2 offset)!;
        RectTransform rect = (RectTransform)text.Transform;
        return rect.Position.X + layout.Characters[index - field.DrawStart].CursorPos.X / text.PixelsPerUnit + offset.X;
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_boundary_a_drag_selects_shift_extends_and_a_double_click_takes_the_word()
    {
        using EngineTestHost host = EngineTestHost.Start();
        InputField field = FocusedField(host, "hello, world");
        float Mid(int a, int b) => (BoundaryX(field, a) + BoundaryX(field, b)) / 2;

        // (pointer frames, Shift held in the first, caret, anchor); the steps lie far enough apart in time that
        // no two presses make a double click unless a row says so.
        (string Frames, bool Shift, int Caret, int Anchor)[] steps =
        [
            (FormattableString.Invariant($"down {Mid(2, 3) - 1} 300; up"), false, 2, 2),
            (FormattableString.Invariant($"down {Mid(2, 3) + 1} 300; up"), false, 3, 3),
            // At the field's left edge, and right of the text's end inside the field.
            (FormattableString.Invariant($"down {BoundaryX(field, 0) + 1} 300; up"), false, 0, 0),
            (FormattableString.Invariant($"down 540 300; up"), false, 12, 12),
            // A press into the focused field moves the caret there: it no longer jumps to the end.
            (FormattableString.Invariant($"down {BoundaryX(field, 4)} 300; up"), false, 4, 4),
            (FormattableString.Invariant($"down {BoundaryX(field, 9)} 300; up"), true, 9, 4),
            // A drag from the press: the selection follows the pointer, either side of the press.
            (FormattableString.Invariant($"down {BoundaryX(field, 1)} 300; move {BoundaryX(field, 3)} 300; move {BoundaryX(field, 7)} 300; up"), false, 7, 1),
            (FormattableString.Invariant($"down {BoundaryX(field, 5)} 300; move {BoundaryX(field, 5) - 1} 300; move {BoundaryX(field, 2)} 300; up"), false, 2, 5),
            // Double clicks: on a letter the word, on the comma the comma, on the space the space.
            (FormattableString.Invariant($"down {Mid(8, 9)} 300; up; down {Mid(8, 9)} 300; up"), false, 12, 7),
            (FormattableString.Invariant($"down {Mid(5, 6)} 300; up; down {Mid(5, 6)} 300; up"), false, 6, 5),
            (FormattableString.Invariant($"down {Mid(6, 7)} 300; up; down {Mid(6, 7)} 300; up"), false, 7, 6),
            (FormattableString.Invariant($"down {Mid(0, 1)} 300; up; down {Mid(0, 1)} 300; up"), false, 5, 0),
        ];
        foreach ((string frames, bool shift, int caret, int anchor) in steps)
        {
            host.Advance(0.5f);
            if (shift) host.Keys.Press(KeyCode.LeftShift);
            Events.Play(host, frames);
            Assert.True(field.IsFocused, frames);
            Assert.Equal((caret, anchor), (field.CaretPosition, field.SelectionAnchorPosition));
        }
        Assert.Equal("hello, world", field.Text);

        // A press on a field that is not focused focuses it with the caret where the press was.
        EventSystem.Current!.SetSelectedGameObject(null);
        host.Advance(0.5f);
        Events.Play(host, FormattableString.Invariant($"down {BoundaryX(field, 3)} 300; up"));
        Assert.Equal((true, 3, 3), (field.IsFocused, field.CaretPosition, field.SelectionAnchorPosition));
    }

    [Fact]
    public void A_long_text_shows_on_one_line_moved_sideways_so_the_caret_stays_in_the_field()
    {
        using EngineTestHost host = EngineTestHost.Start();
        InputField field = FocusedField(host, "", width: 60);
        Text text = field.TextComponent!;
        Graphic caret = text.Transform.Find("Caret")!.GetComponent<Graphic>()!;
        Rect bounds = ((RectTransform)text.Transform).Rect;

        // The text element shows a part of the text that fits, on one line, with the caret in it.
        void Shows(string because)
        {
            Assert.Equal(field.Text.Substring(field.DrawStart, text.Value.Length), text.Value);
            TextGenerator layout = text.CachedTextGenerator;
            Assert.True(layout.LineCount == 1, because);
            Assert.True(layout.Characters[^1].CursorPos.X - layout.Characters[0].CursorPos.X <= bounds.Width, because);
            (Vector2 min, Vector2 max) = Boxes(caret)[^1];
            Assert.True(min.X >= bounds.XMin && max.X <= bounds.XMax + InputCaret.CaretWidth, because + ": caret at " + min.X);
        }

        const string Alphabet = "abcdefghijklmnopqrstuvwxyz";
        foreach (char c in Alphabet)
        {
            host.Type(c.ToString());
            host.Step();
            Shows("typed " + c);
        }
        Assert.Equal(Alphabet, field.Text);
        Assert.True(field.DrawStart > 10);
        Assert.EndsWith(text.Value, Alphabet);

        Chord(host, KeyCode.Home);
        Assert.Equal(0, field.DrawStart);
        Shows("home");
        // The caret walks right past the shown part: the view follows one character at a time.
        for (int i = 0; i < 12; i++) Chord(host, KeyCode.RightArrow);
        Shows("right");
        Assert.InRange(field.DrawStart, 1, 12);
        Chord(host, KeyCode.End);
        Shows("end");

        // Deleting from the end pulls the view back until all of it fits again.
        while (field.Text.Length > 3)
        {
            Chord(host, KeyCode.Backspace);
            Shows("backspace at " + field.Text.Length);
        }
        Assert.Equal((0, "abc"), (field.DrawStart, text.Value));

        // The shown part never splits a surrogate pair, at either edge, as the caret walks through.
        string pairs = string.Concat(Enumerable.Repeat("ab😀", 12));
        field.Text = pairs;
        field.CaretPosition = pairs.Length;
        for (int i = 0; i < pairs.Length; i++)
        {
            Chord(host, KeyCode.LeftArrow);
            Shows("left to " + field.CaretPosition);
            Assert.False(char.IsLowSurrogate(text.Value[0]) || char.IsHighSurrogate(text.Value[^1]), text.Value);
        }
        Assert.Equal(0, field.DrawStart);

        // A field made wider shows more of its text (the text element stretched over it).
        field.Text = Alphabet;
        field.CaretPosition = Alphabet.Length;
        int narrow = text.Value.Length;
        var label = (RectTransform)text.Transform;
        (label.AnchorMin, label.AnchorMax, label.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        ((RectTransform)field.Transform).SizeDelta = new Vector2(600, 40);
        Assert.Equal(Alphabet, text.Value);
        Assert.True(narrow < Alphabet.Length);
    }

    [Fact]
    public void Text_that_looks_like_markup_shows_as_typed_and_the_shown_part_still_fits_the_field()
    {
        using EngineTestHost host = EngineTestHost.Start();
        InputField field = FocusedField(host, "", width: 60);
        Text text = field.TextComponent!;
        Rect bounds = ((RectTransform)text.Transform).Rect;

        // Every typed unit shows: a tag is not read as markup and does not vanish.
        host.Type("a<b>c");
        host.Step();
        IList<UICharInfo> chars = text.CachedTextGenerator.Characters;
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(chars[i].CharWidth > 0, "unit " + i));

        // A size tag before a long text: the shown part, cut after the tag, still fits the field.
        field.Text = "<size=4>" + string.Concat(Enumerable.Repeat("abcdefghij", 6));
        field.CaretPosition = field.Text.Length;
        host.Step();
        Assert.True(field.DrawStart > 0);
        chars = text.CachedTextGenerator.Characters;
        Assert.True(chars[^1].CursorPos.X - chars[0].CursorPos.X <= bounds.Width, text.Value);
    }

    [Fact]
    public void Held_editing_keys_act_again_on_each_repeat_the_window_system_reports()
    {
        using EngineTestHost host = EngineTestHost.Start();
        InputField field = FocusedField(host, "abcdef");
        const KeyCode Shift = KeyCode.LeftShift;

        // (keys going down, keys repeated, text, caret, anchor), one frame each; a key repeats only in frames
        // right after one in which it was held, as it does in a window.
        (KeyCode[] Down, KeyCode[] Repeated, string Text, int Caret, int Anchor)[] frames =
        [
            ([KeyCode.Backspace], [], "abcde", 5, 5),
            ([], [KeyCode.Backspace], "abcd", 4, 4),
            ([], [KeyCode.Backspace], "abc", 3, 3),
            // A press and a repeat in one frame are one step.
            ([KeyCode.Backspace], [KeyCode.Backspace], "ab", 2, 2),
            ([KeyCode.LeftArrow], [], "ab", 1, 1),
            ([], [KeyCode.LeftArrow], "ab", 0, 0),
            ([Shift, KeyCode.RightArrow], [], "ab", 1, 0),
            ([Shift], [KeyCode.RightArrow], "ab", 2, 0),
            ([KeyCode.Home], [], "ab", 0, 0),
            ([KeyCode.Delete], [], "b", 0, 0),
            ([], [KeyCode.Delete], "", 0, 0),
        ];
        foreach ((KeyCode[] down, KeyCode[] repeated, string text, int caret, int anchor) in frames)
        {
            foreach (KeyCode key in down) host.Keys.Press(key);
            foreach (KeyCode key in repeated) host.Keys.Repeat(key);
            host.Step();
            Assert.Equal((text, caret, anchor), (field.Text, field.CaretPosition, field.SelectionAnchorPosition));
        }
        Assert.True(field.IsFocused);
    }

    public static TheoryData<string, int, int, int, string> Pastes => new()
    {
        // text, selection anchor, caret, character limit, pasted text
        { "ab", 1, 2, 0, "1#2\r\n3\t" },
        { "a123", 4, 4, 6, "x😀y" },
        { "ab", 2, 2, 4, "😀😀" },
        { "123456", 0, 6, 6, "123456789" },
        { "abc", 0, 3, 0, "\r\n" },
        { "abc", 3, 1, 0, "" },
        { "ab", 2, 2, 3, "\uD83Dz" },
        { "", 0, 0, 0, "a long record 0123456789+/=" },
    };

    [Theory]
    [MemberData(nameof(Pastes))]
    public void A_paste_nothing_listens_to_goes_in_at_once_as_it_would_unit_by_unit(string text, int anchor, int caret, int limit, string pasted)
    {
        using EngineTestHost host = EngineTestHost.Start();
        pasted = System.Text.RegularExpressions.Regex.Unescape(pasted);
        InputField plain = FocusedField(host, text);
        Canvas canvas = plain.GetComponentInParent<Canvas>()!;
        InputField heard = Control<InputField>("heard", canvas.Transform, 400, 100, 300, 40);
        heard.TextComponent = Ui.Add<Text>("text", heard.Transform, new Vector2(300, 40));
        var changes = new List<string>();
        heard.OnValueChanged.AddListener(changes.Add);
        var results = new List<(string, int, int, string)>();
        foreach (InputField field in new[] { plain, heard })
        {
            field.SetTextWithoutNotify(text);
            field.CharacterLimit = limit;
            EventSystem.Current!.SetSelectedGameObject(field.GameObject);
            host.Step();
            field.CaretPosition = anchor;
            if (caret != anchor)
            {
                // Shift+arrows from the anchor to the caret.
                for (int i = anchor; i != caret; i += Math.Sign(caret - anchor)) Chord(host, KeyCode.LeftShift, caret > anchor ? KeyCode.RightArrow : KeyCode.LeftArrow);
            }
            Clipboard.Text = pasted;
            Chord(host, KeyCode.LeftControl, KeyCode.V);
            results.Add((field.Text, field.CaretPosition, field.SelectionAnchorPosition, field.TextComponent!.Value));
        }
        Assert.Equal(results[1], results[0]);
        // The field with a listener heard each unit as its own change.
        Assert.Equal(changes.Count, changes.Distinct().Count());
        Assert.True(changes.Count == 0 || changes[^1] == results[1].Item1);
    }
}
