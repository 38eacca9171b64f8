using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace RunaEngine.Tests;

/// <summary>Writes every pointer event its object hears into a shared log as "object:event".</summary>
internal sealed class EventRecorder : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IInitializePotentialDragHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler, IScrollHandler
{
    public List<string> Log = new();

    /// <summary>Enter and exit are written only when this is on.</summary>
    public bool Hover;

    public PointerEvent? Last;

    private void Write(string what, PointerEvent e)
    {
        Last = e;
        Log.Add(GameObject.Name + ":" + what);
    }

    public void OnPointerDown(PointerEvent e) => Write("down", e);

    public void OnPointerUp(PointerEvent e) => Write("up", e);

    public void OnPointerClick(PointerEvent e) => Write("click", e);

    public void OnInitializePotentialDrag(PointerEvent e) => Write("potential-drag", e);

    public void OnBeginDrag(PointerEvent e) => Write("begin-drag", e);

    public void OnDrag(PointerEvent e) => Write("drag", e);

    public void OnEndDrag(PointerEvent e) => Write("end-drag", e);

    public void OnScroll(PointerEvent e) => Write("scroll " + e.ScrollDelta.Y, e);

    public void OnPointerEnter(PointerEvent e)
    {
        if (Hover) Write("enter", e);
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (Hover) Write("exit", e);
    }
}

/// <summary>Refuses every point: what lies below it is hit instead.</summary>
internal sealed class RefuseAll : ScriptBehaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
}

/// <summary>Event-system scenes: an 800 × 600 overlay canvas with a raycaster, and an event system.</summary>
internal static class Events
{
    public static Canvas Scene(out EventSystem eventSystem, int sortingOrder = 0)
    {
        Canvas canvas = Ui.Overlay();
        canvas.SortingOrder = sortingOrder;
        canvas.GameObject.AddComponent<CanvasRaycaster>();
        eventSystem = new GameObject("events").AddComponent<EventSystem>();
        return canvas;
    }

    /// <summary>An image of <paramref name="size"/> centred at the screen point (x, y) of the 800 × 600 canvas.</summary>
    public static Image Image(string name, Transform parent, float x, float y, float w, float h)
    {
        Image image = Ui.Add<Image>(name, parent, new Vector2(w, h));
        image.Transform.Position = new Vector3(x, y, 0);
        return image;
    }

    /// <summary>
    /// Runs one frame per step of <paramref name="frames"/> ("down x y", "move x y", "up" or "click x y", a press
    /// and a release within the one frame; separated by semicolons), the mouse injected before each.
    /// </summary>
    public static void Play(RunaEngine.Testing.EngineTestHost host, string frames)
    {
        foreach (string frame in frames.Split(';', StringSplitOptions.TrimEntries))
        {
            string[] p = frame.Split(' ');
            if (p[0] == "down") host.Pointer.Down(float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture));
            else if (p[0] == "move") host.Pointer.Move(float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture));
            else if (p[0] == "up") host.Pointer.Up();
            else if (p[0] == "click") host.Pointer.Click(float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture));
            else throw new ArgumentException($"'{frame}' is not a pointer step", nameof(frames));
            host.Step();
        }
    }

    public static EventRecorder Record(Component on, List<string> log, bool hover = false)
    {
        EventRecorder r = on.GameObject.AddComponent<EventRecorder>();
        r.Log = log;
        r.Hover = hover;
        return r;
    }
}
