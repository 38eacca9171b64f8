using RunaEngine.UI;

namespace RunaEngine.EventSystems;

/// <summary>
/// Turns the frame's input into handler calls, in the frame's UI input phase. The current event system (the
/// first one enabled, unless set) does the work; others wait.
/// <para>
/// Pointers: the mouse is one pointer (id −1), pressed while its left button is held; touches a touch screen
/// (or a test) reports are pointers by finger id. Each frame a pointer is raycast against every raycaster and
/// its top hit decides: on press the pressed object is the nearest pointer-down handler at or above the hit
/// (else the nearest click handler), the drag object the nearest drag handler, which hears
/// initialise-potential-drag. Moving <see cref="PixelDragThreshold"/> pixels or more from the press begins a
/// drag on the drag object; the press then can no longer become a click, and a pressed object that is not the
/// drag object is released. Release sends pointer-up to the pressed object, then a click when the nearest click
/// handler above the release hit is the pressed object and the press is still eligible, then end-drag.
/// Enter and exit follow the top hit and its ancestors; the wheel reaches the nearest scroll handler.
/// </para>
/// <para>
/// Keys: the selected object hears update-selected every frame (an input field takes the typed text there)
/// and submit when Return goes down, unless update-selected used the event.
/// </para>
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private const float DoubleClickTime = 0.3f;

    [Persist] private int m_DragThreshold = 10;

    private readonly Dictionary<int, PointerEvent> _pointers = new();
    private readonly List<RaycastResult> _raycast = new();
    private PointerEvent? _probe;
    private EventData? _keyEvent;
    private GameObject? _selected;
    private bool _selecting;

    /// <summary>The event system that handles input; null when none is enabled.</summary>
    public static EventSystem? Current
    {
        get
        {
            MainThread.Check();
            return CanvasUpdates.Current.CurrentEventSystem;
        }
        set
        {
            MainThread.Check();
            CanvasUpdates.Current.CurrentEventSystem = value;
        }
    }

    /// <summary>How far in pixels a pressed pointer moves before a drag begins.</summary>
    public int PixelDragThreshold
    {
        get => m_DragThreshold;
        set => m_DragThreshold = value;
    }

    public GameObject? SelectedObject => _selected ? _selected : null;

    /// <summary>A selection change is running (a deselect or select handler called back into it).</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>
    /// Makes <paramref name="selected"/> the selected object: the old one hears deselect, the new one select.
    /// Ignored while a selection change runs.
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected, EventData? eventData = null)
    {
        MainThread.Check();
        if (_selecting) return;
        if (!selected) selected = null;
        if (ReferenceEquals(selected, SelectedObject)) return;
        eventData ??= KeyEvent();
        _selecting = true;
        try
        {
            EventExecutor.Execute(SelectedObject, eventData, EventExecutor.Deselect);
            _selected = selected;
            EventExecutor.Execute(selected, eventData, EventExecutor.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>
    /// Every hit under <paramref name="eventData"/>'s position from all enabled raycasters, top-most first:
    /// by raycaster sort priority, then render priority, then (within one raycaster) draw order, then distance.
    /// </summary>
    public void RaycastAll(PointerEvent eventData, List<RaycastResult> results)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        LiveList<BaseRaycaster> raycasters = CanvasUpdates.Current.Raycasters;
        int n = raycasters.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                BaseRaycaster? r = raycasters[i];
                if ((object?)r != null && r._state == ObjectState.Alive && r._live) r.Raycast(eventData, results);
            }
        }
        finally
        {
            raycasters.EndWalk();
        }
        // A stable insertion sort: few hits, and equal ones keep the raycasters' order.
        for (int i = 1; i < results.Count; i++)
        {
            RaycastResult r = results[i];
            int j = i - 1;
            while (j >= 0 && Above(r, results[j]))
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = r;
        }
    }

    private static bool Above(in RaycastResult a, in RaycastResult b)
    {
        if (!ReferenceEquals(a.Module, b.Module))
        {
            int sa = a.Module!.SortOrderPriority, sb = b.Module!.SortOrderPriority;
            int ra = a.Module.RenderOrderPriority, rb = b.Module.RenderOrderPriority;
            // Overlays draw over everything seen through cameras, whatever their sorting orders.
            if (ra != rb) return ra > rb;
            if (sa != sb) return sa > sb;
        }
        if (a.Depth != b.Depth && ReferenceEquals(a.Module, b.Module)) return a.Depth > b.Depth;
        return a.Distance < b.Distance;
    }

    /// <summary>Whether anything of the UI lies under the screen point: every enabled raycaster is asked.</summary>
    public bool IsPointOverUI(Vector2 screenPosition)
    {
        PointerEvent probe = _probe ??= new PointerEvent(this);
        probe.Reset();
        probe.Position = screenPosition;
        RaycastAll(probe, _raycast);
        bool hit = _raycast.Count > 0;
        _raycast.Clear();
        return hit;
    }

    /// <summary>Whether the pointer (−1: the mouse) is over a UI object now.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => _pointers.TryGetValue(pointerId, out PointerEvent? p) && p.PointerEnter;

    /// <summary>The event record the event system keeps for a pointer; false when that pointer was never seen.</summary>
    public bool TryGetPointer(int pointerId, out PointerEvent? pointer) => _pointers.TryGetValue(pointerId, out pointer);

    protected override void OnEnabled()
    {
        CanvasUpdates ui = CanvasUpdates.Current;
        ui.EventSystems.Add(this);
        if (!ui.CurrentEventSystem) ui.CurrentEventSystem = this;
    }

    protected override void OnDisabled()
    {
        ReleaseAll();
        CanvasUpdates ui = CanvasUpdates.Current;
        ui.EventSystems.Remove(this);
        if (ReferenceEquals(ui.CurrentEventSystem, this)) ui.CurrentEventSystem = ui.EventSystems.First(static e => e._live);
    }

    // ---- the frame's processing ----

    /// <summary>The UI input phase of a frame.</summary>
    internal void Process()
    {
        InputState input = EngineRuntime.Current.Input;
        EventData keys = KeyEvent();
        keys.Reset();
        GameObject? selected = SelectedObject;
        if (selected) EventExecutor.Execute(selected, keys, EventExecutor.UpdateSelected);
        if (input.TouchesInjected)
        {
            for (int i = 0; i < input.TouchCount; i++) ProcessTouch(input.Touch(i));
        }
        else
        {
            ProcessMouse(input);
        }
        selected = SelectedObject;
        if (selected && !keys.Used && input.KeyDown(KeyCode.Return)) EventExecutor.Execute(selected, keys, EventExecutor.Submit);
    }

    private EventData KeyEvent() => _keyEvent ??= new EventData(this);

    private PointerEvent Pointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out PointerEvent? p);
        if (created)
        {
            p = new PointerEvent(this) { PointerId = id };
            _pointers.Add(id, p);
        }
        return p!;
    }

    private void ProcessMouse(InputState input)
    {
        PointerEvent data = Pointer(-1, out bool created);
        data.Reset();
        Vector2 position = input.Pointer;
        data.Delta = created ? Vector2.Zero : position - data.Position;
        data.Position = position;
        data.ScrollDelta = input.Scroll;
        Cast(data);
        bool pressed = input.ButtonDown(0), released = input.ButtonUp(0);
        ProcessPress(data, pressed, released);
        Move(data, data.PointerCurrentRaycast.GameObject);
        Drag(data);
        if (data.IsScrolling())
            EventExecutor.ExecuteHierarchy(data.PointerCurrentRaycast.GameObject, data, EventExecutor.Scroll);
    }

    private void ProcessTouch(in Touch touch)
    {
        PointerEvent data = Pointer(touch.FingerId, out _);
        data.Reset();
        bool pressed = touch.Phase == TouchPhase.Began;
        bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.ScrollDelta = Vector2.Zero;
        Cast(data);
        if (pressed) Move(data, data.PointerCurrentRaycast.GameObject);
        ProcessPress(data, pressed, released);
        if (released)
        {
            // The finger left the screen: it is over nothing any more.
            Move(data, null);
            _pointers.Remove(touch.FingerId);
            return;
        }
        Move(data, data.PointerCurrentRaycast.GameObject);
        Drag(data);
    }

    private void Cast(PointerEvent data)
    {
        RaycastAll(data, _raycast);
        data.PointerCurrentRaycast = _raycast.Count > 0 ? _raycast[0] : default;
        _raycast.Clear();
    }

    private void ProcessPress(PointerEvent data, bool pressed, bool released)
    {
        GameObject? hit = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // A press elsewhere than on the selected object (or what it selects through) clears the selection.
            if (!ReferenceEquals(EventExecutor.GetEventHandler<ISelectHandler>(hit), SelectedObject)) SetSelectedGameObject(null, data);

            GameObject? press = EventExecutor.ExecuteHierarchy(hit, data, EventExecutor.PointerDown)
                ?? EventExecutor.GetEventHandler<IPointerClickHandler>(hit);
            float now = Time.UnscaledTime;
            data.ClickCount = ReferenceEquals(press, data.LastPress) && now - data.ClickTime < DoubleClickTime ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            data.LastPress = press;
            data.PointerPress = press;
            data.RawPointerPress = hit;
            data.PointerDrag = EventExecutor.GetEventHandler<IDragHandler>(hit);
            if (data.PointerDrag) EventExecutor.Execute(data.PointerDrag, data, EventExecutor.InitializePotentialDrag);
        }
        if (released)
        {
            EventExecutor.Execute(data.PointerPress, data, EventExecutor.PointerUp);
            GameObject? clickHandler = EventExecutor.GetEventHandler<IPointerClickHandler>(hit);
            if (data.PointerPress && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
                EventExecutor.Execute(data.PointerPress, data, EventExecutor.PointerClick);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag && data.Dragging) EventExecutor.Execute(data.PointerDrag, data, EventExecutor.EndDrag);
            data.Dragging = false;
            data.PointerDrag = null;
        }
    }

    private void Drag(PointerEvent data)
    {
        if (!data.IsPointerMoving() || !data.PointerDrag) return;
        if (!data.Dragging && (!data.UseDragThreshold || (data.PressPosition - data.Position).SqrMagnitude >= (float)m_DragThreshold * m_DragThreshold))
        {
            EventExecutor.Execute(data.PointerDrag, data, EventExecutor.BeginDrag);
            data.Dragging = true;
            data.EligibleForClick = false;
        }
        if (!data.Dragging) return;
        if (data.PointerPress && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            EventExecutor.Execute(data.PointerPress, data, EventExecutor.PointerUp);
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        EventExecutor.Execute(data.PointerDrag, data, EventExecutor.Drag);
    }

    /// <summary>Exits what the pointer left and enters what it is over now, up to their common ancestor.</summary>
    private static void Move(PointerEvent data, GameObject? target)
    {
        if (!target) target = null;
        GameObject? old = data.PointerEnter ? data.PointerEnter : null;
        if ((object?)target == null || (object?)old == null)
        {
            List<GameObject> hovered = data.Hovered;
            for (int i = 0; i < hovered.Count; i++) EventExecutor.Execute(hovered[i], data, EventExecutor.PointerExit);
            hovered.Clear();
            data.PointerEnter = null;
            if ((object?)target == null) return;
        }
        else if (ReferenceEquals(old, target))
        {
            return;
        }
        Transform? common = CommonRoot(old, target);
        if ((object?)old != null)
        {
            for (Transform? t = old.Transform; (object?)t != null && !ReferenceEquals(t, common); t = t._parent)
            {
                EventExecutor.Execute(t._gameObject, data, EventExecutor.PointerExit);
                data.Hovered.Remove(t._gameObject);
            }
        }
        data.PointerEnter = target;
        for (Transform? t = target.Transform; (object?)t != null && !ReferenceEquals(t, common); t = t._parent)
        {
            EventExecutor.Execute(t._gameObject, data, EventExecutor.PointerEnter);
            data.Hovered.Add(t._gameObject);
        }
    }

    private static Transform? CommonRoot(GameObject? a, GameObject b)
    {
        if ((object?)a == null) return null;
        for (Transform? x = a.Transform; (object?)x != null; x = x._parent)
        {
            for (Transform? y = b.Transform; (object?)y != null; y = y._parent)
            {
                if (ReferenceEquals(x, y)) return x;
            }
        }
        return null;
    }

    /// <summary>Ends every press and drag and exits everything entered (the event system is going away).</summary>
    private void ReleaseAll()
    {
        foreach (PointerEvent data in _pointers.Values)
        {
            if (data.PointerPress) EventExecutor.Execute(data.PointerPress, data, EventExecutor.PointerUp);
            if (data.PointerDrag && data.Dragging) EventExecutor.Execute(data.PointerDrag, data, EventExecutor.EndDrag);
            Move(data, null);
        }
        _pointers.Clear();
    }
}
