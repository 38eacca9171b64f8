using System.Text;
using RunaEngine.EventSystems;

namespace RunaEngine.UI;

/// <summary>
/// A single-line text entry. Selecting it (a press on it) focuses it; while focused it shows a blinking caret and
/// takes the frame's typed text and editing keys: Backspace and Delete remove around the caret (or the
/// selection), the arrows, Home and End move the caret, with Shift they extend the selection from where it began,
/// Ctrl+A selects everything, Ctrl+C copies the selection to the <see cref="Clipboard"/>, Ctrl+X cuts it, Ctrl+V
/// pastes, Return ends the edit, Escape ends it and puts back the text it began with. Backspace, Delete and the
/// arrows act again on each repeat the window system reports while they are held. With the pointer, a press puts
/// the caret at the character boundary nearest to it (Shift: extends the selection there), a drag selects from the
/// press to the pointer, and a double click selects the word under it. Typed or pasted text goes in one UTF-16
/// unit at a time (control characters are left out: the field holds one line), in place of the selection: every
/// unit passes through <see cref="OnValidateInput"/> first, all of its callbacks called with the text as it is
/// without the selection, the index the unit goes to and the unit, and the unit the last one returns is inserted
/// ('\0' inserts nothing), each insertion one change of the text.
/// The text element shows one line, as plain text: the part of the text that fits its width, moved sideways so
/// that the caret stays in view.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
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

    // Per modifier, whether it has been held while the field had the focus with no other key going down and no
    // text typed: let go in the frame in which a key it goes with goes down, it still makes that chord.
    private bool _shiftAlone;
    private bool _controlAlone;

    // When the caret's blink began: it shows for the first half of each period.
    private float _blinkStart;
    private bool _caretShown;

    // The units of the text the text element shows: from _drawStart, _drawLength of them.
    private int _drawStart;
    private int _drawLength;

    // The whole text laid out on one line, for the widths that decide which part of it is shown: the x of each
    // unit and of the text's end.
    private TextGenerator? _measure;
    private readonly List<float> _offsets = [];

    // While a paste or the frame's typed text goes in, the text element is brought up to date once, at the end.
    private bool _inserting;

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

    /// <summary>The text element that shows the text (laid out on one line: it does not wrap).</summary>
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

    /// <summary>The index in <see cref="Text"/> of the first unit the text element shows.</summary>
    internal int DrawStart => _drawStart;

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
        CaretMoved();
        if (notify) _onValueChanged.Invoke(m_Text);
    }

    /// <summary>
    /// Shows the part of the text that fits the text element's width on one line: the part shown so far, moved
    /// just enough that the caret is in it, and moved back while the text's end leaves room on the right.
    /// </summary>
    private void UpdateLabel()
    {
        Graphic? placeholder = Placeholder;
        if ((object?)placeholder != null) placeholder.Enabled = m_Text.Length == 0;
        Text? label = TextComponent;
        if ((object?)label == null) return;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The text shows as typed: markup in it is not read, so no typed unit vanishes, and the shown part,
        // which may begin or end inside a tag, has the widths it was chosen by.
        label.SupportRichText = false;
        (_drawStart, _drawLength) = VisibleRange(label);
        label.Value = _drawStart == 0 && _drawLength == m_Text.Length ? m_Text : m_Text.Substring(_drawStart, _drawLength);
    }

    private (int Start, int Length) VisibleRange(Text label)
    {
        if (m_Text.Length == 0 || label.Transform is not RectTransform rect) return (0, m_Text.Length);
        // Pixels, as the layout counts them.
        float width = rect.Rect.Width * label.PixelsPerUnit;
        // Without a width yet (before its layout) the text element shows the whole text.
        if (width <= 0) return (0, m_Text.Length);
        TextGenerationSettings settings = label.GetGenerationSettings(Vector2.Zero);
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        _measure ??= new TextGenerator(0);
        _measure.GetUnitOffsets(m_Text, settings, _offsets);
        List<float> x = _offsets;
        int n = m_Text.Length;
        if (x[n] - x[0] <= width) return (0, n);

        int start = Math.Min(_drawStart, n);
        if (_caret < start) start = _caret;
        // Forward until the caret's boundary is in view, back while the end leaves room.
        while (start < _caret && x[_caret] - x[start] > width) start++;
        while (start > 0 && x[n] - x[start - 1] <= width) start--;
        // A pair is shown whole or not at all.
        if (start > 0 && start < n && char.IsSurrogatePair(m_Text[start - 1], m_Text[start])) start++;
        int end = start;
        while (end < n && x[end + 1] - x[start] <= width) end++;
        end = PairStart(m_Text, end);
        return (start, Math.Max(0, end - start));
    }

    /// <summary>Focuses the field: typed text goes in from the next frame, the caret at the end (a field focused already keeps its caret).</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable() || _focused) return;
        _textAtFocus = m_Text;
        _focused = true;
        _shiftAlone = _controlAlone = false;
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

    // The caret moved or the text or selection changed: the shown part follows the caret, and the caret shows at
    // once and is drawn again.
    private void CaretMoved()
    {
        if (!_inserting) UpdateLabel();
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

    /// <summary>
    /// A press on the field selects and focuses it and puts the caret at the character boundary nearest to the
    /// press; with Shift held the selection runs from its anchor to there.
    /// </summary>
    public override void OnPointerDown(PointerEvent eventData)
    {
        base.OnPointerDown(eventData);
        if (!ReferenceEquals(eventData.EventSystem.SelectedObject, GameObject)) return;
        ActivateInputField();
        if (!_focused) return;
        int at = IndexAt(eventData.Position, eventData.PressEventCamera);
        if (at < 0) return;
        InputState input = EngineRuntime.Current.Input;
        MoveCaret(at, Held(input, KeyCode.LeftShift, KeyCode.RightShift, [], false));
    }

    // The keys that Ctrl, and those that Shift, go with.
    private static readonly KeyCode[] s_controlKeys = [KeyCode.A, KeyCode.C, KeyCode.V, KeyCode.X];
    private static readonly KeyCode[] s_shiftKeys = [KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End];

    /// <summary>
    /// Whether a modifier (either of its two keys) goes with this frame's keys: held now, or pressed since the last
    /// frame and let go again (a chord typed quicker than a frame, or falling in a long one); or let go since the
    /// last frame while one of the keys it goes with was tapped since then (pressed and up again: the whole chord
    /// fell between two frames), or went down while the modifier, held alone before, was let go first (a chord
    /// released modifier first). A modifier let go as another key is pressed and held, after it served other keys
    /// or typing, is no chord: Shift+Home and then Left only moves the caret.
    /// </summary>
    private static bool Held(InputState input, KeyCode left, KeyCode right, KeyCode[] keys, bool heldAlone)
    {
        if (input.Key(left) || input.Key(right) || input.KeyDown(left) || input.KeyDown(right)) return true;
        if (!input.KeyUp(left) && !input.KeyUp(right)) return false;
        foreach (KeyCode key in keys)
        {
            if (input.KeyDown(key) && (heldAlone || !input.Key(key))) return true;
        }
        return false;
    }

    /// <summary>Whether a modifier is held at the end of this frame with no other key gone down and no text typed since it went down.</summary>
    private static bool HeldAlone(InputState input, KeyCode left, KeyCode right, bool wasAlone)
    {
        if (!input.Key(left) && !input.Key(right)) return false;
        if (input.Typed.Length > 0) return false;
        foreach (KeyCode key in InputState.Keys)
        {
            if (key != left && key != right && input.KeyDown(key)) return false;
        }
        return wasAlone || input.KeyDown(left) || input.KeyDown(right);
    }

    /// <summary>
    /// A click focuses the field while it is the selected object, the one that takes the keys: a caret never shows
    /// where typing does not go. The second click of a double click selects the word it was pressed on (the
    /// event system counts a press's clicks after its press handlers ran, so the click is where it is known).
    /// </summary>
    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (!ReferenceEquals(eventData.EventSystem.SelectedObject, GameObject)) return;
        ActivateInputField();
        if (eventData.ClickCount < 2 || !_focused) return;
        int at = IndexAt(eventData.PressPosition, eventData.PressEventCamera);
        if (at < 0) return;
        (int start, int end) = WordAround(m_Text, at);
        Select(start, end);
    }

    /// <summary>A drag on the field selects from the first pixel it moves: no threshold to pass.</summary>
    public virtual void OnInitializePotentialDrag(PointerEvent eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEvent eventData) => OnDrag(eventData);

    /// <summary>The selection runs from the press (its anchor) to the boundary nearest the pointer; past an edge of the text element the shown part moves on by a character.</summary>
    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!_focused) return;
        int at = IndexAt(eventData.Position, eventData.PressEventCamera);
        if (at >= 0) MoveCaret(at, true);
    }

    /// <summary>
    /// The index of the character boundary nearest to a screen point, from the text element's layout as the
    /// caret is drawn from it: left of the text element the one before the shown part, right of it the one after
    /// it; −1 without a text element.
    /// </summary>
    private int IndexAt(Vector2 screen, Camera? camera)
    {
        Text? label = TextComponent;
        if ((object?)label == null || label.Transform is not RectTransform rect
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, camera, out Vector2 local))
        {
            return -1;
        }
        TextGenerator? layout = label.PopulateLayout(out Vector2 offset);
        if (layout == null) return -1;
        int end = _drawStart + _drawLength;
        Rect r = rect.Rect;
        if (local.X < r.XMin && _drawStart > 0) return _drawStart - UnitsBefore(m_Text, _drawStart);
        if (local.X > r.XMax && end < m_Text.Length) return end + UnitsAfter(m_Text, end);
        IList<UICharInfo> chars = layout.Characters;
        int shown = Math.Min(_drawLength, chars.Count - 1);
        float x = (local.X - offset.X) * label.PixelsPerUnit;
        int best = 0;
        for (int i = 1; i <= shown; i++)
        {
            if (MathF.Abs(chars[i].CursorPos.X - x) < MathF.Abs(chars[best].CursorPos.X - x)) best = i;
        }
        return PairStart(m_Text, _drawStart + best);
    }

    // Letters, digits and '_' make words; a run of spaces, or of other marks, is a word of its own kind.
    private static int WordClass(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c) ? 0 : char.IsWhiteSpace(c) ? 1 : 2;

    /// <summary>The units of the word at a boundary: the run of one kind that holds the character after it (before it, at the end).</summary>
    private static (int Start, int End) WordAround(string text, int at)
    {
        if (text.Length == 0) return (0, 0);
        int i = Math.Min(at, text.Length - 1);
        int kind = WordClass(text[i]);
        int start = i, end = i + 1;
        while (start > 0 && WordClass(text[start - 1]) == kind) start--;
        while (end < text.Length && WordClass(text[end]) == kind) end++;
        return (start, end);
    }

    /// <summary>The frame's keys and typed text, while focused; the event is used so that Return does not also submit.</summary>
    public virtual void OnUpdateSelected(EventData eventData)
    {
        if (!_focused) return;
        eventData.Use();
        InputState input = EngineRuntime.Current.Input;
        bool shiftAlone = _shiftAlone, controlAlone = _controlAlone;
        _shiftAlone = HeldAlone(input, KeyCode.LeftShift, KeyCode.RightShift, shiftAlone);
        _controlAlone = HeldAlone(input, KeyCode.LeftControl, KeyCode.RightControl, controlAlone);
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
        bool shift = Held(input, KeyCode.LeftShift, KeyCode.RightShift, s_shiftKeys, shiftAlone);
        bool control = Held(input, KeyCode.LeftControl, KeyCode.RightControl, s_controlKeys, controlAlone);
        if (control)
        {
            (int start, int length) = Selection;
            if (input.KeyDown(KeyCode.A)) Select(0, m_Text.Length);
            if ((input.KeyDown(KeyCode.C) || input.KeyDown(KeyCode.X)) && length > 0) Clipboard.Text = m_Text.Substring(start, length);
            if (input.KeyDown(KeyCode.X)) DeleteSelection();
            if (input.KeyDown(KeyCode.V)) Insert(Clipboard.Text);
        }
        // The editing keys act when they go down and again on each repeat while held.
        if (input.KeyDownOrRepeated(KeyCode.Backspace) && !DeleteSelection() && _caret > 0)
        {
            int units = UnitsBefore(m_Text, _caret);
            _caret = _anchor = _caret - units;
            SetText(m_Text.Remove(_caret, units), true);
        }
        if (input.KeyDownOrRepeated(KeyCode.Delete) && !DeleteSelection() && _caret < m_Text.Length) SetText(m_Text.Remove(_caret, UnitsAfter(m_Text, _caret)), true);
        // Without Shift an arrow ends a selection at its own side; with Shift the caret moves and the anchor stays.
        if (input.KeyDownOrRepeated(KeyCode.LeftArrow))
        {
            int to = !shift && _anchor != _caret ? Selection.Start : _caret > 0 ? _caret - UnitsBefore(m_Text, _caret) : 0;
            MoveCaret(to, shift);
        }
        if (input.KeyDownOrRepeated(KeyCode.RightArrow))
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
    /// focus. A surrogate pair goes in whole or not at all: the character limit never splits one. The text
    /// element is brought up to date once, after the last unit.
    /// </summary>
    private void Insert(string units)
    {
        if (units.Length == 0) return;
        _inserting = true;
        try
        {
            if (Unobserved) InsertAtOnce(units);
            else InsertEach(units);
        }
        finally
        {
            _inserting = false;
        }
        UpdateLabel();
    }

    // Nothing checks or hears the single units (no validation callback, no listener of a change, no subclass
    // that takes the units itself), so the units that would go in one by one can go in together: making the text
    // after each unit is what makes a long paste slow, as every unit copies the whole text.
    private bool Unobserved =>
        OnValidateInput == null && _onValueChanged.ListenerCount == 0 && _onValueChanged.PersistentListenerCount == 0 && !AppendOverridden(GetType());

    // Per field type, whether it puts units in its own way (main thread only, as every engine call).
    private static readonly Dictionary<Type, bool> s_appendOverridden = new();

    private static bool AppendOverridden(Type type)
    {
        if (!s_appendOverridden.TryGetValue(type, out bool overridden))
        {
            const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
            overridden = type.GetMethod(nameof(Append), Flags, [typeof(char)])!.DeclaringType != typeof(InputField);
            s_appendOverridden[type] = overridden;
        }
        return overridden;
    }

    private void InsertEach(string units)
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

    /// <summary>The units <see cref="InsertEach"/> would put in, in one change: without control characters, up to the limit.</summary>
    private void InsertAtOnce(string units)
    {
        (int at, int length) = Selection;
        string rest = length == 0 ? m_Text : m_Text.Remove(at, length);
        var added = new StringBuilder(units.Length);
        for (int i = 0; i < units.Length; i++)
        {
            int room = m_CharacterLimit > 0 ? m_CharacterLimit - rest.Length - added.Length : int.MaxValue;
            if (i + 1 < units.Length && char.IsSurrogatePair(units[i], units[i + 1]) && room < 2) break;
            if (!char.IsControl(units[i]) && room > 0) added.Append(units[i]);
        }
        if (added.Length == 0) return;
        _caret = _anchor = at + added.Length;
        SetText(rest.Insert(at, added.ToString()), true);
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

    /// <summary>The field's rectangle (and the text element's in it) changed size: the shown part is chosen again.</summary>
    protected override void OnRectSizeChanged() => UpdateLabel();
}

/// <summary>
/// The caret and the selection of an <see cref="InputField"/>, drawn over its text element from the text's own
/// layout: the selection as one box per line over the selected characters it shows, the caret as a thin bar the
/// height of its line at the caret's character. Nothing shows while the field is not focused, and no caret in the
/// blink's off half or when the caret's character is not shown.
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
        // The text element shows the field's text from DrawStart on: indices here count from there.
        int shown = layout.CharacterCountVisible;
        bool whole = shown == label.Value.Length;

        int drawStart = field.DrawStart;
        int caret = field.CaretPosition - drawStart, anchor = field.SelectionAnchorPosition - drawStart;
        int start = Math.Max(0, Math.Min(caret, anchor)), end = Math.Min(Math.Max(caret, anchor), shown);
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

        if (!field.CaretVisible || caret < 0 || (caret >= shown && !(whole && caret == shown))) return;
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
