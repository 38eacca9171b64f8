/*
 * Plays mouse input against small UI scenes and checks which handlers hear which pointer events,
 * and in what order. Most tests build a canvas with Events.Scene, attach recorders that write to
 * one shared log, inject input through the host's pointer and step a frame so that the event
 * system handles it. Input has to be injected before the step that should see it. One test calls
 * EventExecutor directly instead, without stepping a frame, to check how a handler is looked up.
 */
using RunaEngine.EventSystems;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace RunaEngine.Tests;

/// <summary>
/// Shares the engine collection, whose tests xUnit does not run in parallel, as each of them starts
/// an engine host of its own.
/// </summary>
[Collection(EngineCollection.Name)]
public class EventTests
{
    // Frames of pointer input ("down x y", "move x y", "up", "click x y"; one frame each) on a scene chosen by name, and the
    // pointer events heard, in order.
    public static TheoryData<string, string, string> PointerCases() => new()
    {
        { "button", "down 400 300; move 405 300; up", "button:down button:potential-drag button:up button:click" },
        { "button", "down 400 300; move 430 300; move 440 300; up", "button:down button:potential-drag button:begin-drag button:drag button:drag button:up button:end-drag" },
        { "button", "down 400 300; move 300 300; move 400 300; up", "button:down button:potential-drag button:begin-drag button:drag button:drag button:up button:end-drag" },
        { "button", "down 400 300; move 700 300; up", "button:down button:potential-drag button:begin-drag button:drag button:up button:end-drag" },
        { "button", "down 100 100; move 400 300; up", "" },
        { "button", "click 400 300", "button:down button:potential-drag button:up button:click" },
        { "button", "click 100 100; click 400 300; click 400 300", "button:down button:potential-drag button:up button:click button:down button:potential-drag button:up button:click" },
        { "child without handlers", "down 400 300; up", "parent:down parent:potential-drag parent:up parent:click" },
        { "refusing filter", "down 400 300; up", "below:down below:potential-drag below:up below:click" },
        { "masked", "down 470 300; up", "" },
        { "masked", "down 420 300; up", "inside:down inside:potential-drag inside:up inside:click" },
        { "press and drag apart", "down 400 300; move 440 300; up", "button:down list:potential-drag list:begin-drag button:up list:drag list:end-drag" },
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void Pointer_sequences_reach_the_handlers_by_the_press_and_drag_rules(string scene, string frames, string expected)
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Events.Scene(out _);
        var log = new List<string>();
        switch (scene)
        {
            case "button":
                Events.Record(Events.Image("button", canvas.Transform, 400, 300, 100, 60), log);
                break;
            case "child without handlers":
                Image parent = Events.Image("parent", canvas.Transform, 400, 300, 200, 200);
                Events.Record(parent, log);
                // The child covers the pressed point but has no handlers, so its events must climb
                // to the parent.
                Events.Image("child", parent.Transform, 400, 300, 50, 50);
                break;
            case "refusing filter":
                Events.Record(Events.Image("below", canvas.Transform, 400, 300, 100, 100), log);
                Image above = Events.Image("above", canvas.Transform, 400, 300, 100, 100);
                // The refused image records too: if the filter were ignored, the log would show
                // "above" instead of "below".
                Events.Record(above, log);
                above.GameObject.AddComponent<RefuseAll>();
                break;
            case "masked":
                // The mask covers x 350 to 450 and the image inside it 250 to 550. A press at x =
                // 470 is on the image but outside the mask and must go unheard; one at 420 is
                // inside both.
                RectTransform mask = Ui.Rect("mask", canvas.Transform, new Vector2(100, 100));
                mask.GameObject.AddComponent<RectMask>();
                Events.Record(Events.Image("inside", mask, 400, 300, 300, 300), log);
                break;
            case "press and drag apart":
                // A list that drags, and a button on it that only takes presses.
                Image list = Events.Image("list", canvas.Transform, 400, 300, 300, 300);
                list.GameObject.AddComponent<DragOnly>().Log = log;
                // Press and drag find different objects here. When the drag begins, the button
                // gets its "up" at once, between the list's begin-drag and first drag, and no
                // click follows; the later release brings the list just its end-drag.
                Events.Image("button", list.Transform, 400, 300, 100, 60).GameObject.AddComponent<PressOnly>().Log = log;
                break;
        }
        // One frame passes before any input. The log is not cleared after it, so an event heard
        // here would count against the expected text.
        host.Step();

        Events.Play(host, frames);

        Assert.Equal(expected, string.Join(' ', log));
    }

    /// <summary>
    /// Leaves out the press handlers that EventRecorder has, so that a press on the button above it
    /// is not also its own. The log starts as a private list and is replaced by the shared one
    /// before the first frame.
    /// </summary>
    private sealed class DragOnly : ScriptBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = new();

        public void OnInitializePotentialDrag(PointerEvent e) => Log.Add("list:potential-drag");

        public void OnBeginDrag(PointerEvent e) => Log.Add("list:begin-drag");

        public void OnDrag(PointerEvent e) => Log.Add("list:drag");

        public void OnEndDrag(PointerEvent e) => Log.Add("list:end-drag");
    }

    /// <summary>
    /// Has no drag handlers, so the search for a drag target passes it by and reaches the list it
    /// lies on.
    /// </summary>
    private sealed class PressOnly : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Log = new();

        public void OnPointerDown(PointerEvent e) => Log.Add("button:down");

        public void OnPointerUp(PointerEvent e) => Log.Add("button:up");

        public void OnPointerClick(PointerEvent e) => Log.Add("button:click");
    }

    [Fact]
    public void The_pointer_record_carries_press_position_delta_and_click_count()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Events.Scene(out _);
        var log = new List<string>();
        EventRecorder r = Events.Record(Events.Image("button", canvas.Transform, 400, 300, 100, 60), log);

        host.Pointer.Down(400, 300);
        host.Step();
        host.Pointer.Move(430, 310);
        host.Step();
        // The last event heard is the drag: the move of (30, 10) is long enough to start one in
        // that same frame.
        PointerEvent e = r.Last!;
        Assert.Equal((new Vector2(400, 300), new Vector2(430, 310), new Vector2(30, 10)), (e.PressPosition, e.Position, e.Delta));
        Assert.True(e.Dragging);
        Assert.Same(r.GameObject, e.PointerDrag);
        // An overlay canvas is drawn without a camera, so the press has none to report.
        Assert.Null(e.PressEventCamera);

        host.Pointer.Up();
        host.Step();
        host.Pointer.Down(400, 300);
        host.Step();
        // The count rises with the press itself, before any release, and reaches 2 although the
        // first press ended as a drag and not as a click.
        Assert.Equal(2, r.Last!.ClickCount);
    }

    [Fact]
    public void Execute_calls_that_object_only_and_the_nearest_handler_walks_up_the_parents()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Events.Scene(out EventSystem es);
        var log = new List<string>();
        Image parent = Events.Image("parent", canvas.Transform, 400, 300, 200, 200);
        Events.Record(parent, log);
        GameObject child = Events.Image("child", parent.Transform, 400, 300, 50, 50).GameObject;
        // Built by hand, since no frame runs here and the calls below are all that sends events.
        var data = new PointerEvent(es);

        // Execute does not climb: the child has no handler, so it returns false and the parent
        // hears nothing. ExecuteHierarchy climbs and returns the object that handled the event.
        Assert.False(EventExecutor.Execute(child, data, EventExecutor.PointerClick));
        Assert.Empty(log);
        Assert.Same(parent.GameObject, EventExecutor.GetEventHandler<IPointerClickHandler>(child));
        Assert.Same(parent.GameObject, EventExecutor.ExecuteHierarchy(child, data, EventExecutor.PointerClick));
        Assert.Equal(["parent:click"], log);
        // The recorder on the parent does not implement ISubmitHandler, so the climb ends without
        // a match.
        Assert.Null(EventExecutor.GetEventHandler<ISubmitHandler>(child));

        // A disabled handler does not count as one, so the same call now finds nobody.
        parent.GameObject.GetComponent<EventRecorder>()!.Enabled = false;
        Assert.Null(EventExecutor.ExecuteHierarchy(child, data, EventExecutor.PointerClick));
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_up_to_the_common_parent_and_the_wheel_reaches_the_scroll_handler()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Events.Scene(out EventSystem es);
        var log = new List<string>();
        Image panel = Events.Image("panel", canvas.Transform, 400, 300, 400, 200);
        Events.Record(panel, log, hover: true);
        Events.Record(Events.Image("a", panel.Transform, 300, 300, 100, 100), log, hover: true);
        Events.Record(Events.Image("b", panel.Transform, 500, 300, 100, 100), log, hover: true);
        var steps = new List<string>();

        // Over "a", over "b", over the panel between them, then outside everything; the panel
        // spans x 200 to 600 and y 200 to 400.
        foreach ((float x, float y) in new[] { (300f, 300f), (500f, 300f), (400f, 300f), (700f, 100f) })
        {
            host.Pointer.Move(x, y);
            host.Step();
            steps.Add(string.Join(' ', log));
            // Clearing after each frame keeps the entries of one move apart from those of the
            // next.
            log.Clear();
        }

        // Enter runs from the child up to the panel. Going from "a" to "b" leaves the panel silent
        // because it is the parent of both; it hears its exit when the pointer leaves it
        // altogether.
        Assert.Equal(["a:enter panel:enter", "a:exit b:enter", "b:exit", "panel:exit"], steps);
        Assert.False(es.IsPointerOverGameObject());

        host.Pointer.Move(500, 300);
        host.Pointer.Scroll(0, 2);
        host.Step();
        // Move and wheel arrive in one frame, so the log also holds enter events; hence a search
        // for the entry and not a comparison of the whole log.
        Assert.Contains("b:scroll 2", log);
        Assert.True(es.IsPointerOverGameObject());
    }
}
