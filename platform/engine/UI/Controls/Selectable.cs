using RunaEngine.EventSystems;

namespace RunaEngine.UI;

/// <summary>
/// The base of the controls: an element that can be interactable or not, is pressed, hovered and selected by
/// the pointer, and becomes the event system's selected object when pressed.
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
        }
    }

    /// <summary>The graphic that stands for the control (its background).</summary>
    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic ? m_TargetGraphic : null;
        set => m_TargetGraphic = value;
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
    }

    public virtual void OnPointerUp(PointerEvent eventData) => _pointerDown = false;

    public virtual void OnPointerEnter(PointerEvent eventData) => _pointerInside = true;

    public virtual void OnPointerExit(PointerEvent eventData) => _pointerInside = false;

    public virtual void OnSelect(EventData eventData) => _hasSelection = true;

    public virtual void OnDeselect(EventData eventData) => _hasSelection = false;

    protected override void OnDisabled()
    {
        _pointerDown = false;
        _pointerInside = false;
        _hasSelection = false;
    }
}
