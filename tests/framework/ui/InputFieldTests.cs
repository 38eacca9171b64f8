/*
 * Checks how typed and pasted text passes through the input filter component and through the
 * toolkit's own input field. Field builds a focused field with text and caret in place, and
 * TypeInto sends keys through the host and steps a frame so that the field handles them. The tests
 * then compare the text left in the field. The event system made in the constructor is needed
 * because a field takes keys only when it is selected.
 */
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

[Collection(UiCollection.Name)]
public class InputFieldTests : IDisposable
{
    /// <summary>
    /// This initialiser runs before the constructor body, which needs a running engine for the
    /// canvas and the event system.
    /// </summary>
    private readonly EngineTestHost _host = EngineTestHost.Start();
    private readonly Canvas _canvas;
    private readonly EventSystem _events;

    public InputFieldTests()
    {
        _canvas = Ui.Overlay();
        _events = new GameObject("events").AddComponent<EventSystem>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>An input field (with a filter of the given mode and patterns, when given) holding <paramref name="text"/>, focused, caret at <paramref name="caret"/>.</summary>
    private T Field<T>(string text, int caret, InputFieldFilterMode? mode = null, params InputFieldFilterPattern[] patterns) where T : InputField
    {
        // The field and its filter are put together on an inactive object, so both are complete
        // when they are enabled. Text, focus and caret follow in that order; the caret comes last
        // so that neither of the others decides where typing starts.
        var go = new GameObject("field", typeof(RectTransform));
        go.SetActive(false);
        go.Transform.SetParent(_canvas.Transform, false);
        T field = go.AddComponent<T>();
        // A null mode adds no filter at all, which differs from a filter with no patterns.
        if (mode is { } m)
        {
            UIInputFieldFilter filter = go.AddComponent<UIInputFieldFilter>();
            filter.FilterMode = m;
            filter.FilterPatterns = [.. patterns];
        }

        go.SetActive(true);
        field.Text = text;
        _events.SetSelectedGameObject(go);
        field.CaretPosition = caret;
        return field;
    }

    private string TypeInto(InputField field, string typed)
    {
        // Typing only queues input; the step lets the field take it, so the text must be read
        // after it.
        _host.Type(typed);
        _host.Step();
        return field.Text;
    }

    /// <summary>
    /// An Allow filter with no patterns refuses everything, while Disallow refuses only what a
    /// pattern matches. Filtering goes by UTF-16 unit: in the last case the Chinese character and
    /// both halves of the emoji's surrogate pair are dropped, and the plain 'a' after them still
    /// goes in.
    /// </summary>
    [Theory]
    [InlineData(InputFieldFilterMode.Disallow, new[] { InputFieldFilterPattern.Numerals }, "7", "abc")]
    [InlineData(InputFieldFilterMode.Disallow, new[] { InputFieldFilterPattern.Numerals }, "x", "abcx")]
    [InlineData(InputFieldFilterMode.Allow, new[] { InputFieldFilterPattern.Letter, InputFieldFilterPattern.Numerals }, "!", "abc")]
    [InlineData(InputFieldFilterMode.Allow, new[] { InputFieldFilterPattern.Letter, InputFieldFilterPattern.Numerals }, "Q", "abcQ")]
    [InlineData(InputFieldFilterMode.Allow, new InputFieldFilterPattern[0], "Q1 ", "abc")]
    [InlineData(InputFieldFilterMode.Disallow, new[] { InputFieldFilterPattern.Special }, "[\uFF1F", "abc")]
    [InlineData(InputFieldFilterMode.Disallow, new[] { InputFieldFilterPattern.Special }, "-_%+\\", "abc-_%+\\")]
    [InlineData(InputFieldFilterMode.Disallow, new[] { InputFieldFilterPattern.Chinese, InputFieldFilterPattern.Emoji }, "中😀a", "abca")]
    public void A_filter_lets_through_or_refuses_each_typed_unit_by_its_mode_and_classes(
        InputFieldFilterMode mode, InputFieldFilterPattern[] patterns, string typed, string result)
    {
        InputField field = Field<InputField>("abc", 3, mode, patterns);
        Assert.Equal(result, TypeInto(field, typed));
    }

    [Fact]
    public void A_refused_unit_typed_mid_text_is_taken_out_where_it_went_in()
    {
        // With the caret at 1 the refused "7" leaves "abc" and the caret at 1. The "X" typed next
        // proves the position, since it lands between 'a' and 'b'.
        InputField field = Field<InputField>("abc", 1, InputFieldFilterMode.Disallow, InputFieldFilterPattern.Numerals);
        Assert.Equal("abc", TypeInto(field, "7"));
        Assert.Equal(1, field.CaretPosition);
        Assert.Equal("aXbc", TypeInto(field, "X"));
    }

    [Theory]
    [InlineData(3, "a8b9", "abcab")]
    [InlineData(1, "1x2", "axbc")]
    public void A_filter_refuses_pasted_units_as_it_refuses_typed_ones(int caret, string pasted, string result)
    {
        // Each pasted unit is judged by itself: "a8b9" at the end adds only "ab", and "1x2" at 1
        // adds only "x", giving "axbc".
        InputField field = Field<InputField>("abc", caret, InputFieldFilterMode.Disallow, InputFieldFilterPattern.Numerals);
        Clipboard.Text = pasted;
        // Control is pressed before V, and both are down when the single step handles the paste.
        _host.Keys.Press(KeyCode.LeftControl);
        _host.Keys.Press(KeyCode.V);
        _host.Step();
        Assert.Equal(result, field.Text);
    }

    [Fact]
    public void A_pattern_is_kept_once_and_an_unknown_one_is_refused()
    {
        InputField field = Field<InputField>("", 0, InputFieldFilterMode.Disallow, InputFieldFilterPattern.Letter, InputFieldFilterPattern.Letter);
        UIInputFieldFilter filter = field.GetComponent<UIInputFieldFilter>()!;
        // Letter was already given twice by Field, so this is the third time, and the list still
        // holds one expression.
        filter.AddPattern(InputFieldFilterPattern.Letter);
        Assert.Equal(["[a-zA-Z]"], filter.Patterns);
        // 7 is no defined pattern. The exception must name the value and leave the list as it was.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => filter.AddPattern((InputFieldFilterPattern)7));
        Assert.Contains("7", e.Message);
        Assert.Single(filter.Patterns);
    }

    [Fact]
    public void The_toolkit_field_types_an_emoji_as_two_spaces_and_tells_when_it_is_selected()
    {
        var go = new GameObject("field", typeof(RectTransform));
        go.SetActive(false);
        UIInputField field = go.AddComponent<UIInputField>();
        int selected = 0;
        // The listener is added before the object is selected, otherwise the one event would be
        // missed.
        field.onSelect.AddListener(() => selected++);
        go.SetActive(true);
        _events.SetSelectedGameObject(go);
        Assert.Equal(1, selected);

        // The emoji is two UTF-16 units and each becomes one space, so the units after it keep the
        // index they would have had.
        Assert.Equal("a  1中", TypeInto(field, "a😀1中"));

        // A malformed expression matches nothing: typing goes on.
        field.FilterPattern = "[";
        // With nothing matched, the emoji now goes in unchanged, although filtering is still
        // switched on.
        Assert.Equal("a  1中😀", TypeInto(field, "😀"));
        Assert.True(field.FilterEnable);
    }

    [Fact]
    public void A_filter_beside_the_toolkit_field_still_takes_out_what_it_refuses()
    {
        // Starting mid-text checks that the filter takes out the right unit here too: the "7"
        // vanishes and "x" lands at index 1.
        UIInputField field = Field<UIInputField>("ab", 1, InputFieldFilterMode.Disallow, InputFieldFilterPattern.Numerals);
        Assert.Equal("ab", TypeInto(field, "7"));
        Assert.Equal("axb", TypeInto(field, "x"));
    }
}
