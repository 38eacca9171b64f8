using RunaEngine.EventSystems;

namespace RunaEngine.UI;

/// <summary>
/// A single-line text entry. Selecting it (a press on it) focuses it; while focused it shows a blinking caret and
/// takes the frame's typed text and editing keys: Backspace and Delete remove around the caret (or the
/// selection), the arrows, Home and End move the caret, with Shift they extend the selection from where it began,
/// Ctrl+A selects everything, Ctrl+C copies the selection to the <see cref="Clipboard"/>, Ctrl+X cuts it, Ctrl+V
/// pastes, Return ends the edit, Escape ends it and puts back the text it began with. Typed or pasted text goes in
/// one UTF-16 unit at a time (control characters are left out: the field holds one line), in place of the
/// selection: every unit passes through <see cref="OnValidateInput"/> first, all of its callbacks called with the
/// text as it is without the selection, the index the unit goes to and the unit, and the unit the last one returns
/// is inserted ('\0' inserts nothing), each insertion one change of the text.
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

    // The other end of the selection: the selection runs between it and the caret (none when the two are equal).
    private int _anchor;
    private string _textAtFocus = "";
    private InputCaret? _caretGraphic;

    // When the caret's blink began: it shows for the first half of each period.
    private float _blinkStart;
    private bool _caretShown;

    /// <summary>The caret's blink: shown for half the period, hidden for the other half, in unscaled seconds.</summary>
    internal const float BlinkPeriod = 1.06f;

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
            if (m_CharacterLimit > 0 && m_Text.Length > m_CharacterLimit) Text = m_Text[..PairStart(m_Text, m_CharacterLimit)];
        }
    }

    public string Text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool IsFocused => _focused;

    /// <summary>Where typed text goes, as a UTF-16 index into <see cref="Text"/>; setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = PairStart(m_Text, Math.Clamp(value, 0, m_Text.Length));
            CaretMoved();
        }
    }

    /// <summary>The end of the selection the caret moves away from (equal to <see cref="CaretPosition"/>: nothing selected).</summary>
    public int SelectionAnchorPosition => _anchor;

    // The selected units as a start and a length (length 0: nothing selected).
    private (int Start, int Length) Selection => (Math.Min(_anchor, _caret), Math.Abs(_anchor - _caret));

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
        // Cut to the limit, before a surrogate pair the limit would split.
        if (m_CharacterLimit > 0 && value.Length > m_CharacterLimit) value = value[..PairStart(value, m_CharacterLimit)];
        if (value == m_Text) return;
        m_Text = value;
        _caret = PairStart(m_Text, Math.Clamp(_caret, 0, m_Text.Length));
        _anchor = PairStart(m_Text, Math.Clamp(_anchor, 0, m_Text.Length));
        UpdateLabel();
        CaretMoved();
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
        _caret = _anchor = m_Text.Length;
        EnsureCaretGraphic();
        CaretMoved();
    }

    /// <summary>Ends the edit: the field loses the focus (and the selection) and <see cref="OnEndEdit"/> is raised.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        CaretMoved();
        _onEndEdit.Invoke(m_Text);
    }

    /// <summary>Whether the caret shows now: while focused, in the first half of each blink period.</summary>
    internal bool CaretVisible => _focused && (Time.UnscaledTime - _blinkStart) % BlinkPeriod < BlinkPeriod / 2;

    // The caret and the selection are drawn by a graphic on a child of the text element, over the text's own
    // rectangle, made when the field is first focused.
    private void EnsureCaretGraphic()
    {
        Text? label = TextComponent;
        if ((object?)label == null) return;
        if (_caretGraphic == null)
        {
            var go = new GameObject("Caret", typeof(RectTransform)) { Layer = label.GameObject.Layer };
            go.Transform.SetParent(label.Transform, false);
            _caretGraphic = go.AddComponent<InputCaret>();
            _caretGraphic.RaycastTarget = false;
        }
        else if (!ReferenceEquals(_caretGraphic.Transform.Parent, label.Transform))
        {
            _caretGraphic.Transform.SetParent(label.Transform, false);
        }
        var rect = (RectTransform)_caretGraphic.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        rect.Pivot = ((RectTransform)label.Transform).Pivot;
        _caretGraphic.Field = this;
    }

    // The caret moved or the text or selection changed: the caret shows at once and is drawn again.
    private void CaretMoved()
    {
        _blinkStart = Time.UnscaledTime;
        _caretShown = CaretVisible;
        if (_caretGraphic != null) _caretGraphic.SetVerticesDirty();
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

    /// <summary>A click focuses the field while it is the selected object, the one that takes the keys: a caret never shows where typing does not go.</summary>
    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (ReferenceEquals(eventData.EventSystem.SelectedObject, GameObject)) ActivateInputField();
    }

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
        bool shift = input.Key(KeyCode.LeftShift) || input.Key(KeyCode.RightShift);
        bool control = input.Key(KeyCode.LeftControl) || input.Key(KeyCode.RightControl);
        if (control)
        {
            (int start, int length) = Selection;
            if (input.KeyDown(KeyCode.A)) Select(0, m_Text.Length);
            if ((input.KeyDown(KeyCode.C) || input.KeyDown(KeyCode.X)) && length > 0) Clipboard.Text = m_Text.Substring(start, length);
            if (input.KeyDown(KeyCode.X)) DeleteSelection();
            if (input.KeyDown(KeyCode.V)) Insert(Clipboard.Text);
        }
        if (input.KeyDown(KeyCode.Backspace) && !DeleteSelection() && _caret > 0)
        {
            int units = UnitsBefore(m_Text, _caret);
            _caret = _anchor = _caret - units;
            SetText(m_Text.Remove(_caret, units), true);
        }
        if (input.KeyDown(KeyCode.Delete) && !DeleteSelection() && _caret < m_Text.Length) SetText(m_Text.Remove(_caret, UnitsAfter(m_Text, _caret)), true);
        // Without Shift an arrow ends a selection at its own side; with Shift the caret moves and the anchor stays.
        if (input.KeyDown(KeyCode.LeftArrow))
        {
            int to = !shift && _anchor != _caret ? Selection.Start : _caret > 0 ? _caret - UnitsBefore(m_Text, _caret) : 0;
            MoveCaret(to, shift);
        }
        if (input.KeyDown(KeyCode.RightArrow))
        {
            (int start, int length) = Selection;
            int to = !shift && length > 0 ? start + length : _caret < m_Text.Length ? _caret + UnitsAfter(m_Text, _caret) : _caret;
            MoveCaret(to, shift);
        }
        if (input.KeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (input.KeyDown(KeyCode.End)) MoveCaret(m_Text.Length, shift);
        // Ctrl with a letter types nothing; what arrives is text.
        Insert(input.Typed);
        if (_caretShown != CaretVisible)
        {
            _caretShown = !_caretShown;
            if (_caretGraphic != null) _caretGraphic.SetVerticesDirty();
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        if (to == _caret && (extend || _anchor == _caret)) return;
        _caret = to;
        if (!extend) _anchor = to;
        CaretMoved();
    }

    private void Select(int anchor, int caret)
    {
        (_anchor, _caret) = (anchor, caret);
        CaretMoved();
    }

    /// <summary>Takes the selected units out as one change; false when nothing is selected.</summary>
    private bool DeleteSelection()
    {
        (int start, int length) = Selection;
        if (length == 0) return false;
        _caret = _anchor = start;
        SetText(m_Text.Remove(start, length), true);
        return true;
    }

    /// <summary>
    /// Puts typed or pasted text in, one unit at a time through <see cref="Append"/>, while the field keeps the
    /// focus. A surrogate pair goes in whole or not at all: the character limit never splits one.
    /// </summary>
    private void Insert(string units)
    {
        for (int i = 0; i < units.Length && _focused; i++)
        {
            if (m_CharacterLimit > 0 && i + 1 < units.Length && char.IsSurrogatePair(units[i], units[i + 1])
                && m_Text.Length - Selection.Length + 2 > m_CharacterLimit)
            {
                return;
            }
            Append(units[i]);
        }
    }

    /// <summary>
    /// Inserts one unit in place of the selection (at the caret when there is none), as the validation callbacks
    /// decide; a control character, or a unit beyond the character limit, goes in nowhere.
    /// </summary>
    protected virtual void Append(char c)
    {
        if (char.IsControl(c)) return;
        (int at, int length) = Selection;
        string rest = length == 0 ? m_Text : m_Text.Remove(at, length);
        if (m_CharacterLimit > 0 && rest.Length >= m_CharacterLimit) return;
        ValidateInput? validate = OnValidateInput;
        if (validate != null) c = validate(rest, at, c);
        if (c == '\0') return;
        string text = rest.Insert(at, c.ToString());
        _caret = _anchor = at + 1;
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

/// <summary>
/// The caret and the selection of an <see cref="InputField"/>, drawn over its text element from the text's own
/// layout: the selection as one box per line over the selected characters, the caret as a thin bar the height of
/// its line at the caret's character. Nothing shows while the field is not focused, and no caret in the blink's
/// off half or when the caret's character lies in lines the text element cuts off.
/// </summary>
internal sealed class InputCaret : MaskableGraphic
{
    /// <summary>The caret's width in canvas units.</summary>
    internal const float CaretWidth = 2;

    internal static readonly Color SelectionColor = new(0.66f, 0.81f, 1f, 0.5f);

    internal InputField? Field;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        InputField? field = Field;
        if (field == null || !field.IsFocused) return;
        Text? label = field.TextComponent;
        if ((object?)label == null) return;
        TextGenerator? layout = label.PopulateLayout(out Vector2 offset);
        if (layout == null) return;
        float scale = 1 / label.PixelsPerUnit;
        IList<UICharInfo> chars = layout.Characters;
        IList<UILineInfo> lines = layout.Lines;
        if (lines.Count == 0) return;
        // Characters of cut-off lines have no entries; the last entry is the cursor after the shown text.
        int shown = layout.CharacterCountVisible;
        bool whole = shown == field.Text.Length;

        int caret = field.CaretPosition, anchor = field.SelectionAnchorPosition;
        int start = Math.Min(caret, anchor), end = Math.Min(Math.Max(caret, anchor), shown);
        Color32 selection = SelectionColor.ToColor32();
        for (int i = start; i < end;)
        {
            // One box from the first selected character of a line to the end of the last one on it.
            int line = LineOf(lines, i);
            int lineEnd = line + 1 < lines.Count ? Math.Min(lines[line + 1].StartCharIdx, end) : end;
            UICharInfo first = chars[i], last = chars[lineEnd - 1];
            float top = first.CursorPos.Y, bottom = top - lines[line].Height;
            AddBox(vh, first.CursorPos.X, bottom, last.CursorPos.X + last.CharWidth, top, scale, offset, selection);
            i = lineEnd;
        }

        if (!field.CaretVisible || (caret >= shown && !(whole && caret == shown))) return;
        Vector2 caretTop = chars[caret].CursorPos * scale + offset;
        float height = lines[LineOf(lines, caret)].Height * scale;
        ImageMesh.AddQuad(vh, new Vector2(caretTop.X, caretTop.Y - height), new Vector2(caretTop.X + CaretWidth, caretTop.Y), label.Color.ToColor32(), Vector2.Zero, Vector2.Zero);
    }

    private static int LineOf(IList<UILineInfo> lines, int index)
    {
        int line = 0;
        while (line + 1 < lines.Count && lines[line + 1].StartCharIdx <= index) line++;
        return line;
    }

    // A box between two layout points (pixels), in canvas units.
    private static void AddBox(VertexHelper vh, float x0, float y0, float x1, float y1, float scale, Vector2 offset, Color32 color) =>
        ImageMesh.AddQuad(vh, new Vector2(x0, y0) * scale + offset, new Vector2(x1, y1) * scale + offset, color, Vector2.Zero, Vector2.Zero);
}
