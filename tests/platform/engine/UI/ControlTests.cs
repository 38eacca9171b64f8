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
        // Narrow enough that "abcd efgh" wraps after the space: the caret at the end stands on the second line.
        InputField field = FocusedField(host, "abcd efgh", width: 60);
        Text text = field.TextComponent!;
        Graphic caret = text.Transform.Find("Caret")!.GetComponent<Graphic>()!;
        TextGenerator layout = text.CachedTextGenerator;
        Assert.Equal(2, layout.LineCount);
        IList<UICharInfo> chars = layout.Characters;
        UILineInfo second = layout.Lines[1];

        (Vector2 min, Vector2 max) = Assert.Single(Boxes(caret));
        Assert.Equal((chars[9].CursorPos.X, second.TopY, second.TopY - second.Height), (min.X, max.Y, min.Y));
        Assert.True(max.X > min.X);

        // "fg" selected from the end: one box from f's left to g's right on the second line, the caret at f.
        Chord(host, KeyCode.LeftArrow);
        Chord(host, KeyCode.LeftShift, KeyCode.LeftArrow);
        Chord(host, KeyCode.LeftShift, KeyCode.LeftArrow);
        List<(Vector2 Min, Vector2 Max)> boxes = Boxes(caret);
        Assert.Equal(2, boxes.Count);
        Assert.Equal((chars[6].CursorPos.X, chars[7].CursorPos.X + chars[7].CharWidth, second.TopY), (boxes[0].Min.X, boxes[0].Max.X, boxes[0].Max.Y));
        Assert.Equal(chars[6].CursorPos.X, boxes[1].Min.X);

        // A selection over the line break gives a box on each line.
        Chord(host, KeyCode.LeftShift, KeyCode.Home);
        Assert.Equal(3, Boxes(caret).Count);

        // The caret blinks off for the second half of its period; the selection stays.
        host.Advance(InputField.BlinkPeriod * 0.6f);
        Assert.Equal(2, Boxes(caret).Count);
        host.Advance(InputField.BlinkPeriod * 0.5f);
        Assert.Equal(3, Boxes(caret).Count);

        EventSystem.Current!.SetSelectedGameObject(null);
        host.Step();
        Assert.Empty(Boxes(caret));
    }
}
