namespace RunaEngine.EventSystems;

/// <summary>Calls one kind of handler with an event.</summary>
public delegate void EventFunction<in T>(T handler, EventData eventData) where T : IEventSystemHandler;

/// <summary>
/// Delivers events to objects. "Execute" calls the handlers of that exact object (every enabled behaviour on it
/// that implements the interface, in component order); "nearest handler" walks from an object up its parents to
/// the first one that has such a handler. Handlers that throw are logged and the others still run.
/// </summary>
public static class EventExecutor
{
    public static readonly EventFunction<IPointerEnterHandler> PointerEnter = static (h, e) => h.OnPointerEnter((PointerEvent)e);
    public static readonly EventFunction<IPointerExitHandler> PointerExit = static (h, e) => h.OnPointerExit((PointerEvent)e);
    public static readonly EventFunction<IPointerDownHandler> PointerDown = static (h, e) => h.OnPointerDown((PointerEvent)e);
    public static readonly EventFunction<IPointerUpHandler> PointerUp = static (h, e) => h.OnPointerUp((PointerEvent)e);
    public static readonly EventFunction<IPointerClickHandler> PointerClick = static (h, e) => h.OnPointerClick((PointerEvent)e);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag((PointerEvent)e);
    public static readonly EventFunction<IBeginDragHandler> BeginDrag = static (h, e) => h.OnBeginDrag((PointerEvent)e);
    public static readonly EventFunction<IDragHandler> Drag = static (h, e) => h.OnDrag((PointerEvent)e);
    public static readonly EventFunction<IEndDragHandler> EndDrag = static (h, e) => h.OnEndDrag((PointerEvent)e);
    public static readonly EventFunction<IScrollHandler> Scroll = static (h, e) => h.OnScroll((PointerEvent)e);
    public static readonly EventFunction<ISubmitHandler> Submit = static (h, e) => h.OnSubmit(e);
    public static readonly EventFunction<ISelectHandler> Select = static (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> Deselect = static (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelected = static (h, e) => h.OnUpdateSelected(e);

    // Handlers are gathered before any runs, since a handler may add or remove components; the lists are
    // reused (a handler may send events of its own, hence a stack of them).
    [ThreadStatic] private static Stack<List<IEventSystemHandler>>? s_lists;

    /// <summary>Calls every live <typeparamref name="T"/> handler on <paramref name="target"/>; false when it has none.</summary>
    public static bool Execute<T>(GameObject? target, EventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(function);
        if (!target || !target!._activeInHierarchy) return false;
        Stack<List<IEventSystemHandler>> lists = s_lists ??= new();
        List<IEventSystemHandler> handlers = lists.Count > 0 ? lists.Pop() : new List<IEventSystemHandler>(4);
        try
        {
            List<Component> components = target._components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T h && Handles(components[i])) handlers.Add(h);
            }
            for (int i = 0; i < handlers.Count; i++)
            {
                // A handler before this one may have switched it off or destroyed it.
                if (!Handles((Component)handlers[i])) continue;
                try
                {
                    function((T)handlers[i], eventData);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            lists.Push(handlers);
        }
    }

    /// <summary>
    /// Executes the event on the nearest object at or above <paramref name="root"/> that handles it and returns
    /// that object (null when none does).
    /// </summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, EventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        GameObject? handler = GetEventHandler<T>(root);
        if ((object?)handler == null) return null;
        Execute(handler, eventData, function);
        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with a live <typeparamref name="T"/> handler; null when none.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        MainThread.Check();
        if (!root) return null;
        for (Transform? t = root!.Transform; (object?)t != null; t = t._parent)
        {
            if (CanHandle<T>(t._gameObject)) return t._gameObject;
        }
        return null;
    }

    /// <summary>Whether the object itself has a live <typeparamref name="T"/> handler.</summary>
    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go._activeInHierarchy) return false;
        List<Component> components = go._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && Handles(components[i])) return true;
        }
        return false;
    }

    // A behaviour handles events while it is enabled on an active object; other components always do.
    private static bool Handles(Component c) => c._state == ObjectState.Alive && (c is not Behaviour b || b._live);
}
