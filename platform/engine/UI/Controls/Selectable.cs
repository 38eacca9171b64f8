using RunaEngine.EventSystems;

namespace RunaEngine.UI;

/// <summary>How a control shows its state.</summary>
public enum SelectableTransition
{
    None,

    /// <summary>The target graphic is tinted with the state's colour of <see cref="Selectable.Colors"/>.</summary>
    ColorTint,
}

/// <summary>The tints of a control's states, a factor on all of them, and how long a change of tint fades.</summary>
[Persistable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>White, a little darker hovered or selected, darker pressed, half transparent disabled; 0.1 s fades.</summary>
    public static ColorBlock Default => new()
    {
        NormalColor = new Color(1, 1, 1, 1),
        HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        PressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1),
        SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        DisabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };

    public readonly bool Equals(ColorBlock o) =>
        NormalColor == o.NormalColor && HighlightedColor == o.HighlightedColor && PressedColor == o.PressedColor && SelectedColor == o.SelectedColor &&
        DisabledColor == o.DisabledColor && ColorMultiplier == o.ColorMultiplier && FadeDuration == o.FadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor, ColorMultiplier, FadeDuration);
}

/// <summary>
/// The base of the controls: an element that can be interactable or not, is pressed, hovered and selected by
/// the pointer, and becomes the event system's selected object when pressed. It shows its state by its
/// transition: with a colour tint, every change of state fades the target graphic to that state's colour (at
/// once when the control is enabled, and back to no tint when it is disabled), on the unscaled clock.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>What the control shows itself as.</summary>
    public enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    [Persist] private bool m_Interactable = true;
    [Persist] private Graphic? m_TargetGraphic;
    [Persist] private SelectableTransition m_Transition = SelectableTransition.ColorTint;
    [Persist] private ColorBlock m_Colors = ColorBlock.Default;

    private bool _pointerDown;
    private bool _pointerInside;
    private bool _hasSelection;

    /// <summary>Whether the control takes input; a control that is not shows itself disabled and ignores presses and clicks.</summary>
    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            MainThread.Check();
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (!value && _live)
            {
                EventSystem? es = EventSystem.Current;
                if (es && ReferenceEquals(es!.SelectedObject, GameObject)) es.SetSelectedGameObject(null);
            }
            ShowState(false);
        }
    }

    /// <summary>The graphic that stands for the control (its background); the colour tint acts on it.</summary>
    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic ? m_TargetGraphic : null;
        set
        {
            m_TargetGraphic = value;
            ShowState(true);
        }
    }

    public SelectableTransition Transition
    {
        get => m_Transition;
        set
        {
            m_Transition = value;
            ShowState(true);
        }
    }

    public ColorBlock Colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value;
            ShowState(true);
        }
    }

    public virtual bool IsInteractable() => m_Interactable;

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled :
        _pointerDown ? SelectionState.Pressed :
        _hasSelection ? SelectionState.Selected :
        _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    protected bool IsPressed() => IsActive() && IsInteractable() && _pointerDown;

    /// <summary>Makes this control the event system's selected object.</summary>
    public virtual void Select()
    {
        EventSystem? es = EventSystem.Current;
        if (!es || es!.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        EventSystem es = eventData.EventSystem;
        if (es && !es.AlreadySelecting) es.SetSelectedGameObject(GameObject, eventData);
        _pointerDown = true;
        ShowState(false);
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        _pointerDown = false;
        ShowState(false);
    }

    public virtual void OnPointerEnter(PointerEvent eventData)
    {
        _pointerInside = true;
        ShowState(false);
    }

    public virtual void OnPointerExit(PointerEvent eventData)
    {
        _pointerInside = false;
        ShowState(false);
    }

    public virtual void OnSelect(EventData eventData)
    {
        _hasSelection = true;
        ShowState(false);
    }

    public virtual void OnDeselect(EventData eventData)
    {
        _hasSelection = false;
        ShowState(false);
    }

    protected override void OnEnabled() => ShowState(true);

    protected override void OnDisabled()
    {
        _pointerDown = false;
        _pointerInside = false;
        _hasSelection = false;
        // A control switched off leaves its graphic untinted.
        if (m_Transition == SelectableTransition.ColorTint && TargetGraphic is { } graphic) graphic.CrossFadeColor(Color.White, 0, true, true);
    }

    /// <summary>Shows the current state through the transition (at once or over the fade); nothing while the control is off.</summary>
    protected void ShowState(bool instant)
    {
        if (!_live || !IsActive()) return;
        DoStateTransition(CurrentSelectionState, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (m_Transition != SelectableTransition.ColorTint) return;
        Graphic? graphic = TargetGraphic;
        if ((object?)graphic == null) return;
        Color tint = state switch
        {
            SelectionState.Highlighted => m_Colors.HighlightedColor,
            SelectionState.Pressed => m_Colors.PressedColor,
            SelectionState.Selected => m_Colors.SelectedColor,
            SelectionState.Disabled => m_Colors.DisabledColor,
            _ => m_Colors.NormalColor,
        };
        graphic.CrossFadeColor(tint * m_Colors.ColorMultiplier, instant ? 0 : m_Colors.FadeDuration, true, true);
    }
}
