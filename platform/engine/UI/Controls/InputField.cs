using RunaEngine.EventSystems;

namespace RunaEngine.UI;

/// <summary>
/// A single-line text entry. Selecting it (a press on it) focuses it; while focused it takes the frame's typed
/// text and editing keys: Backspace and Delete remove around the caret, the arrows move the caret, Return ends
/// the edit, Escape ends it and puts back the text it began with. Every typed UTF-16 unit passes through
/// <see cref="OnValidateInput"/> first: all of its callbacks are called with the text, the caret index and the
/// unit, and the unit the last one returns is inserted ('\0' inserts nothing).
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    /// <summary>Checks one typed unit: returns the unit to insert, or '\0' for none.</summary>
    public delegate char ValidateInput(string text, int charIndex, char addedChar);

    [Persist] private Text? m_TextComponent;
    [Persist] private Graphic? m_Placeholder;
    [Persist] private int m_CharacterLimit;
    [Persist] private string m_Text = "";

    [Persist] private RunaEvent<string> _onValueChanged = new();
    [Persist] private RunaEvent<string> _onEndEdit = new();
    private bool _focused;
    private int _caret;
    private string _textAtFocus = "";

    /// <summary>The chain of validation callbacks (add with +=); the last one's answer is used.</summary>
    public ValidateInput? OnValidateInput { get; set; }

    /// <summary>Raised with the new text whenever it changes (typing, deleting or setting <see cref="Text"/>).</summary>
    public RunaEvent<string> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Raised with the text when the edit ends (Return, Escape or focus lost).</summary>
    public RunaEvent<string> OnEndEdit
    {
        get => _onEndEdit;
        set => _onEndEdit = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The text element that shows the text.</summary>
    public Text? TextComponent
    {
        get => m_TextComponent ? m_TextComponent : null;
        set
        {
            m_TextComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => m_Placeholder ? m_Placeholder : null;
        set
        {
            m_Placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>The most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            if (m_CharacterLimit > 0 && m_Text.Length > m_CharacterLimit) Text = m_Text[..m_CharacterLimit];
        }
    }

    public string Text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool IsFocused => _focused;

    /// <summary>Where typed text goes, as a UTF-16 index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = PairStart(m_Text, Math.Clamp(value, 0, m_Text.Length));
    }

    // A caret between the two units of a surrogate pair moves to the pair's start: it never splits a character.
    private static int PairStart(string text, int caret) =>
        caret > 0 && caret < text.Length && char.IsSurrogatePair(text[caret - 1], text[caret]) ? caret - 1 : caret;

    // The units of the character before the caret (two for a surrogate pair).
    private static int UnitsBefore(string text, int caret) => caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;

    // The units of the character after the caret.
    private static int UnitsAfter(string text, int caret) => caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;

    private void SetText(string? value, bool notify)
    {
        MainThread.Check();
        value ??= "";
        if (m_CharacterLimit > 0 && value.Length > m_CharacterLimit) value = value[..m_CharacterLimit];
        if (value == m_Text) return;
        m_Text = value;
        _caret = PairStart(m_Text, Math.Clamp(_caret, 0, m_Text.Length));
        UpdateLabel();
        if (notify) _onValueChanged.Invoke(m_Text);
    }

    private void UpdateLabel()
    {
        Text? label = TextComponent;
        if ((object?)label != null) label.Value = m_Text;
        Graphic? placeholder = Placeholder;
        if ((object?)placeholder != null) placeholder.Enabled = m_Text.Length == 0;
    }

    /// <summary>Focuses the field: typed text goes in from the next frame, the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        if (!_focused) _textAtFocus = m_Text;
        _focused = true;
        _caret = m_Text.Length;
    }

    /// <summary>Ends the edit: the field loses the focus and <see cref="OnEndEdit"/> is raised.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _onEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(EventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(EventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEvent eventData) => ActivateInputField();

    /// <summary>The frame's keys and typed text, while focused; the event is used so that Return does not also submit.</summary>
    public virtual void OnUpdateSelected(EventData eventData)
    {
        if (!_focused) return;
        eventData.Use();
        InputState input = EngineRuntime.Current.Input;
        if (input.KeyDown(KeyCode.Escape))
        {
            SetText(_textAtFocus, true);
            DeactivateInputField();
            return;
        }
        if (input.KeyDown(KeyCode.Return))
        {
            DeactivateInputField();
            return;
        }
        if (input.KeyDown(KeyCode.Backspace) && _caret > 0)
        {
            int units = UnitsBefore(m_Text, _caret);
            _caret -= units;
            SetText(m_Text.Remove(_caret, units), true);
        }
        if (input.KeyDown(KeyCode.Delete) && _caret < m_Text.Length) SetText(m_Text.Remove(_caret, UnitsAfter(m_Text, _caret)), true);
        if (input.KeyDown(KeyCode.LeftArrow) && _caret > 0) _caret -= UnitsBefore(m_Text, _caret);
        if (input.KeyDown(KeyCode.RightArrow) && _caret < m_Text.Length) _caret += UnitsAfter(m_Text, _caret);
        string typed = input.Typed;
        for (int i = 0; i < typed.Length && _focused; i++) Append(typed[i]);
    }

    /// <summary>Inserts one typed unit at the caret, as the validation callbacks decide.</summary>
    protected virtual void Append(char c)
    {
        if (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit) return;
        ValidateInput? validate = OnValidateInput;
        if (validate != null) c = validate(m_Text, _caret, c);
        if (c == '\0') return;
        int at = Math.Clamp(_caret, 0, m_Text.Length);
        string text = m_Text.Insert(at, c.ToString());
        _caret = at + 1;
        SetText(text, true);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateLabel();
    }

    protected override void OnDisabled()
    {
        DeactivateInputField();
        base.OnDisabled();
    }
}
