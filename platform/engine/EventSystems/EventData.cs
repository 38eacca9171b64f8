namespace RunaEngine.EventSystems;

/// <summary>What every event carries: the event system that sent it and whether a handler used it up.</summary>
public class EventData
{
    public EventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    /// <summary>The event system's selected object.</summary>
    public GameObject? SelectedObject
    {
        get => EventSystem.SelectedObject;
        set => EventSystem.SetSelectedGameObject(value, this);
    }
}

/// <summary>One hit of a raycast: the graphic's object, the raycaster that found it and where it sorts.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public BaseRaycaster? Module;

    /// <summary>The distance from the event camera (0 on an overlay canvas).</summary>
    public float Distance;

    /// <summary>Its place in the raycaster's own result list.</summary>
    public int Index;

    /// <summary>Its draw order within its canvas (higher draws later, on top).</summary>
    public int Depth;

    /// <summary>Its canvas's sorting order.</summary>
    public int SortingOrder;

    public Vector2 ScreenPosition;

    public readonly bool IsValid => (object?)Module != null && (object?)GameObject != null;

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{GameObject!.Name} (depth {Depth}, order {SortingOrder})" : "no hit";
}

/// <summary>
/// One pointer (a finger, or the mouse) as the event system tracks it from frame to frame: where it is and
/// was pressed, which objects it entered, pressed and drags, whether the press can still become a click.
/// Positions are screen pixels from the lower-left corner.
/// </summary>
public class PointerEvent : EventData
{
    public PointerEvent(EventSystem eventSystem) : base(eventSystem)
    {
    }

    /// <summary>The finger id of a touch; −1 for the mouse.</summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The wheel's turn in this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object the pointer is over and has entered (the top hit).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (the nearest pointer-down handler, else click handler, above the hit).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object that was hit on press, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object that takes the drag of this press.</summary>
    public GameObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Every object the pointer has entered (the entered object and its ancestors).</summary>
    public List<GameObject> Hovered { get; } = new();

    /// <summary>The press can still become a click (it has not turned into a drag).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Presses on the same object in quick succession.</summary>
    public int ClickCount { get; set; }

    /// <summary>The unscaled time of the last click (or press).</summary>
    public float ClickTime { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    /// <summary>What the previous press took (for counting clicks).</summary>
    internal GameObject? LastPress { get; set; }

    public bool Dragging { get; set; }

    /// <summary>The camera of the canvas that was hit on press (null: an overlay canvas).</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module is { } m && m ? m.EventCamera : null;

    /// <summary>The camera of the canvas the pointer is over.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module is { } m && m ? m.EventCamera : null;

    public bool IsPointerMoving() => Delta.SqrMagnitude > 0;

    public bool IsScrolling() => ScrollDelta.SqrMagnitude > 0;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (delta {Delta}, pressed at {PressPosition}); enter {NameOf(PointerEnter)}, press {NameOf(PointerPress)}, drag {NameOf(PointerDrag)}, dragging {Dragging}, click eligible {EligibleForClick}, clicks {ClickCount}";

    private static string NameOf(GameObject? go) => go ? go!.Name : "none";
}
