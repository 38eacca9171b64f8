/*
 * Turns the engine's drag callbacks into begin, move and end events, with a two-value state
 * pairing them: an end is raised only after an accepted begin.
 */
using RunaEngine;
using RunaEngine.EventSystems;

namespace nLoom.UI;

public class UISpriteDraggableDragEvent : RunaEvent<PointerEvent>;

public enum DragState
{
    WaitDrag = 1,
    Dragging = 2,
}

/// <summary>A drag recognizer for exactly one finger: neither the mouse alone (no touch) nor two fingers start or continue a drag.</summary>
public class UISpriteDraggable : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private DragState _dragState = DragState.WaitDrag;

    public UISpriteDraggableDragEvent onBeginDrag { get; } = new();

    public UISpriteDraggableDragEvent onEndDrag { get; } = new();

    public UISpriteDraggableDragEvent onDragging { get; } = new();

    public DragState State => _dragState;

    public void OnBeginDrag(PointerEvent eventData)
    {
        if (Input.TouchCount != 1 || _dragState != DragState.WaitDrag) return;
        // Listeners run before the state changes, so State still reads WaitDrag inside them.
        onBeginDrag.Invoke(eventData);
        _dragState = DragState.Dragging;
    }

    public void OnDrag(PointerEvent eventData)
    {
        // A second finger only pauses the move events: the state stays Dragging, and they resume
        // at one touch.
        if (Input.TouchCount != 1 || _dragState != DragState.Dragging) return;
        onDragging.Invoke(eventData);
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        // The touch count is not tested here, so an accepted drag ends however many touches
        // remain.
        if (_dragState != DragState.Dragging) return;
        onEndDrag.Invoke(eventData);
        _dragState = DragState.WaitDrag;
    }
}
