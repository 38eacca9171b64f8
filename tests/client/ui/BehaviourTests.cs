/*
 * Checks UI behaviours by building small canvases in code, feeding pointer, touch, key or
 * hand-made events, and reading back positions, texts and recorded events. UiScene supplies the
 * engine rig, a canvas of known size and an event system; EventProbe notes which events reached an
 * object. Tests either go through the host, where input takes effect on the next step, or call
 * handlers directly with an event from UiScene.Pointer. A frame lasts an eighth of a second, which
 * the timing tests rely on. The blend mode check is no test of its own: it needs a real window and
 * is called from elsewhere.
 */
using Game.UI;
using Game.UI.Base;
using Game.UI.Battle;
using Game.UI.BlendModes;
using Game.UI.TimePack;
using nLoom.UI;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace Game.Tests.UI;

/// <summary>Records the pointer and drag events an element receives, in order.</summary>
internal sealed class EventProbe : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Kept in order of arrival, since tests compare the sequence and look at the last entry.
    /// </summary>
    public readonly List<string> Seen = new();

    public void OnPointerDown(PointerEvent e) => Seen.Add("down");

    public void OnPointerUp(PointerEvent e) => Seen.Add("up");

    public void OnPointerClick(PointerEvent e) => Seen.Add("click");

    public void OnBeginDrag(PointerEvent e) => Seen.Add("begin");

    public void OnDrag(PointerEvent e) => Seen.Add("drag");

    public void OnEndDrag(PointerEvent e) => Seen.Add("end");
}

/// <summary>An 800 × 600 overlay canvas with its raycaster and an event system over a running shell engine.</summary>
internal sealed class UiScene : IDisposable
{
    /// <summary>
    /// The rig comes first because the objects created after it need a running engine. The fixed
    /// resolution makes (400, 300) the centre of the screen, which the pointer positions in the
    /// tests assume.
    /// </summary>
    public UiScene(ShellFixture fixture)
    {
        Rig = new ShellRig(fixture);
        Screen.SetResolution(800, 600, false);
        var canvas = new GameObject("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        // Without a raycaster the event system would find no element under the pointer.
        canvas.AddComponent<CanvasRaycaster>();
        Canvas = canvas.Transform;
        Events = new GameObject("events").AddComponent<EventSystem>();
    }

    public ShellRig Rig { get; }

    public Transform Canvas { get; }

    public EventSystem Events { get; }

    /// <summary>An element of <paramref name="size"/> centred on the screen (later ones lie above earlier ones).</summary>
    public GameObject Element(string name, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // Passing false keeps the local placement, so the element lands centred on its parent
        // instead of holding its former world position.
        go.Transform.SetParent(parent != null ? parent : Canvas, false);
        ((RectTransform)go.Transform).SizeDelta = size;
        return go;
    }

    /// <summary>
    /// Builds an event by hand for calling a handler directly; it passes through neither raycast
    /// nor event system.
    /// </summary>
    public PointerEvent Pointer(float x, float y) => new(Events) { Position = new Vector2(x, y) };

    public void Dispose() => Rig.Dispose();
}

[Collection(ShellCollection.Name)]
public sealed class BehaviourTests(ShellFixture fixture)
{
    /// <summary>
    /// The factor rises from 0 on a page to 1 half way to the next and falls again. With pages of
    /// 1000, -1500 is exactly half way and gives 1, 250 gives 0.5, and -999 is one unit from a page
    /// and gives 0.002.
    /// </summary>
    [Theory]
    [InlineData(-1500f, 1f)]
    [InlineData(2000f, 0f)]
    [InlineData(250f, 0.5f)]
    [InlineData(-999f, 0.002f)]
    public void The_displacer_peaks_half_way_between_pages(float x, float f) =>
        Assert.Equal(f, UIDisplacer.Factor(x, 1000), 4);

    [Fact]
    public void The_displacer_moves_with_the_content_of_its_scroll_view()
    {
        using var ui = new UiScene(fixture);
        GameObject view = ui.Element("view", new Vector2(400, 300));
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        GameObject content = ui.Element("content", new Vector2(400, 300), view.Transform);
        scroll.Content = (RectTransform)content.Transform;
        // With scrolling off in both directions the scroll view leaves the content where the test
        // puts it.
        scroll.Horizontal = false;
        scroll.Vertical = false;
        GameObject marker = ui.Element("marker", new Vector2(10, 10), content.Transform);
        ((RectTransform)marker.Transform).AnchoredPosition = new Vector2(5, 6);
        // The displacer is given no reference, so it has to find the scroll view above it by
        // itself.
        UIDisplacer displacer = marker.AddComponent<UIDisplacer>();
        displacer.maxOffset = new Vector3(0, 40, 9);

        ((RectTransform)content.Transform).AnchoredPosition = new Vector2(-1500, 0);
        // The content now stands half way between pages, so the whole offset of 40 is added to the
        // marker's own height of 6, giving 46.
        ui.Rig.Host.Step();

        Assert.Equal(new Vector2(5, 46), ((RectTransform)marker.Transform).AnchoredPosition);
    }

    [Fact]
    public void A_delay_deactive_without_targets_hides_its_own_object_a_hundredth_of_a_second_after_it_starts()
    {
        using var rig = new ShellRig(fixture);
        var go = new GameObject("flash");
        go.AddComponent<DelayDeactive>();
        // The first frame only starts the delay. The second lasts an eighth of a second, well over
        // a hundredth, and hides the object.
        rig.Host.Step();
        Assert.True(go.ActiveSelf);
        rig.Host.Step();
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void A_delay_active_on_its_own_object_shows_it_again_after_the_delay()
    {
        using var rig = new ShellRig(fixture);
        var go = new GameObject("late");
        // Set before the first frame, when the behaviour starts and reads it.
        go.AddComponent<DelayActive>().delayTime = 0.5f;
        rig.Host.Step();
        // The object hides itself at the start. An inactive object gets no updates, so the wait
        // has to run somewhere other than in its own update.
        Assert.False(go.ActiveSelf);
        rig.Host.Advance(0.5f);
        rig.Host.Step();
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void Followers_stay_put_until_their_references_exist_and_the_camera_facer_turns_about_the_vertical_only()
    {
        using var ui = new UiScene(fixture);
        GameObject label = ui.Element("label", new Vector2(10, 10));
        UIFollower follower = label.AddComponent<UIFollower>();
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(1, 0, 0);
        // The tag lets the camera facer below find this camera, as it is given no reference.
        var eye = new GameObject("eye") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 0, -10);
        Camera main = eye.AddComponent<Camera>();
        follower.Target = target.Transform;
        follower.MainCamera = main;
        follower.UIRoot = ui.Canvas;
        // The UI camera is still missing at this point, so the step must leave the label where it
        // is.
        Vector3 before = label.Transform.Position;
        ui.Rig.Host.Step();
        Assert.Equal(before, label.Transform.Position);

        // A UI camera in front of the canvas's plane completes the references.
        var uiEye = new GameObject("ui camera");
        uiEye.Transform.Position = new Vector3(400, 300, -500);
        follower.UICamera = uiEye.AddComponent<Camera>();
        // It serves only for its projection and need not draw.
        follower.UICamera.Enabled = false;
        // Called directly, so the new position is there without another frame.
        follower.UpdatePosition();
        // The expected place is worked out independently: world point to screen through the main
        // camera, then a ray from the UI camera through that screen point.
        Ray ray = follower.UICamera.ScreenPointToRay(main.WorldToScreenPoint(new Vector3(1, 0, 0)));
        // Follows the ray to the plane z = 0. The ray starts at a negative z, so dividing by the
        // direction's z gives the positive distance along it.
        Vector3 expected = ray.Origin + ray.Direction * (-ray.Origin.Z / ray.Direction.Z);
        Assert.True(Vector3.Approximately(expected, label.Transform.Position, 1e-2f), $"at {label.Transform.Position}, the cameras put it at {expected}");
        Assert.True(label.Transform.Position.X > 400, "the target right of the centre shows right of the centre");

        LookAtMainCamera facer = new GameObject("facer").AddComponent<LookAtMainCamera>();
        facer.LookMode = true;
        // Raised by 10 so that a facer looking straight at the camera would tilt upwards. The flat
        // (0, 0, -1) shows that the height difference is ignored.
        eye.Transform.Position = new Vector3(0, 10, -10);
        ui.Rig.Host.Step();
        Vector3 forward = facer.Transform.Forward;
        Assert.True(Vector3.Approximately(new Vector3(0, 0, -1), forward, 1e-4f), $"faces {forward}");
    }

    /// <summary>
    /// On a height of 600 the top ninth begins at about 533: 0.95 starts at 570 and counts, 0.80
    /// starts at 480 and does not. A run of 29 pixels is too short, and a negative one goes
    /// upwards.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 200f, true)]
    [InlineData(0.80f, 200f, false)]
    [InlineData(0.95f, 29f, false)]
    [InlineData(0.95f, -200f, false)]
    public void A_top_down_swipe_must_start_in_the_top_ninth_and_run_down_thirty_pixels(float start, float down, bool raised)
    {
        using var ui = new UiScene(fixture);
        DebugEventDispatcher dispatcher = new GameObject("debug").AddComponent<DebugEventDispatcher>();
        int raisedCount = 0;
        dispatcher.onTopDownEvent.AddListener(() => raisedCount++);

        // Screen y grows upwards, so running down subtracts. Press, move and release get a frame
        // each, so that the dispatcher sees every phase.
        ui.Rig.Host.Pointer.Down(400, 600 * start);
        ui.Rig.Host.Step();
        ui.Rig.Host.Pointer.Move(400, 600 * start - down);
        ui.Rig.Host.Step();
        ui.Rig.Host.Pointer.Up();
        ui.Rig.Host.Step();

        Assert.Equal(raised ? 1 : 0, raisedCount);
    }

    [Fact]
    public void Escape_and_return_in_one_frame_give_two_key_events_escape_first()
    {
        using var rig = new ShellRig(fixture);
        KeyboardEventDispatcher keys = new GameObject("keys").AddComponent<KeyboardEventDispatcher>();
        var seen = new List<KeyCode>();
        keys.onKeyDownEvent.AddListener(seen.Add);
        // Pressed in the opposite order, so the expected order comes from the dispatcher and not
        // from the key presses.
        rig.Host.Keys.Press(KeyCode.Return);
        rig.Host.Keys.Press(KeyCode.Escape);
        rig.Host.Step();
        Assert.Equal([KeyCode.Escape, KeyCode.Return], seen);
    }

    [Fact]
    public void Two_fingers_begin_no_drag_and_a_second_finger_stops_only_the_ui_dispatchers_moves()
    {
        using var ui = new UiScene(fixture);
        DragEventDispatcher plain = new GameObject("plain").AddComponent<DragEventDispatcher>();
        DragUIEventDispatcher ui2 = new GameObject("ui").AddComponent<DragUIEventDispatcher>();
        var seen = new List<string>();
        // The same listeners go on both dispatchers, each with its own name, so one list shows who
        // reacted and in which order.
        foreach ((string name, DragEventDispatcher d) in new[] { ("plain", plain), ("ui", (DragEventDispatcher)ui2) })
        {
            d.onBeginDragEvent.AddListener(_ => seen.Add(name + " begin"));
            d.onDragEvent.AddListener(_ => seen.Add(name + " drag"));
        }
        Touch finger0 = new() { FingerId = 0, Position = new Vector2(10, 10), Phase = TouchPhase.Moved };
        Touch finger1 = new() { FingerId = 1, Position = new Vector2(50, 50), Phase = TouchPhase.Moved };
        // The handlers are called by hand with this one event; the number of fingers comes from
        // the touches set on the host.
        PointerEvent e = ui.Pointer(10, 10);

        ui.Rig.Host.Touches(finger0, finger1);
        // Touches become visible to the dispatchers only after a step.
        ui.Rig.Host.Step();
        plain.OnBeginDrag(e);
        ui2.OnBeginDrag(e);
        Assert.Empty(seen);

        // With one finger left, both begin their drag.
        ui.Rig.Host.Touches(finger0);
        ui.Rig.Host.Step();
        plain.OnBeginDrag(e);
        ui2.OnBeginDrag(e);
        // The second finger lands during the drag. Only the plain dispatcher still reports the
        // move.
        ui.Rig.Host.Touches(finger0, finger1);
        ui.Rig.Host.Step();
        plain.OnDrag(e);
        ui2.OnDrag(e);
        Assert.Equal(["plain begin", "ui begin", "plain drag"], seen);
    }

    [Fact]
    public void Stacked_pass_on_layers_forward_to_the_first_real_element_and_switching_one_off_ends_the_drag_at_once()
    {
        using var ui = new UiScene(fixture);
        GameObject real = ui.Element("real", new Vector2(800, 600));
        // An image gives the element something a raycast can hit.
        real.AddComponent<Image>();
        EventProbe probe = real.AddComponent<EventProbe>();
        var layers = new List<(EventPassOn Layer, EventProbe Probe)>();
        // The upper layer is created last and so lies on top, directly under the pointer.
        foreach (string name in new[] { "lower", "upper" })
        {
            GameObject layer = ui.Element(name, new Vector2(800, 600));
            layer.AddComponent<Image>();
            EventPassOn passOn = layer.AddComponent<EventPassOn>();
            // Forwarding has to be switched on for both layers, or the lower one would take the
            // events itself.
            passOn.Enable = true;
            layers.Add((passOn, layer.AddComponent<EventProbe>()));
        }
        EventPassOn upper = layers[1].Layer;

        ui.Rig.Host.Pointer.Down(400, 300);
        ui.Rig.Host.Step();
        // Far enough from the press to count as a drag.
        ui.Rig.Host.Pointer.Move(460, 300);
        ui.Rig.Host.Step();
        Assert.True(upper.dragging);
        // The filter leaves open whether an up is sent when the press turns into a drag; the order
        // of the others is fixed.
        Assert.Equal(["down", "begin", "drag"], probe.Seen.Where(s => s != "up"));
        // The lower layer lies in between but is itself a pass-on layer, so it must be skipped
        // rather than handed the events.
        Assert.Empty(layers[0].Probe.Seen);

        // The end is sent by the switch itself: it is checked without stepping a frame.
        upper.Enable = false;
        Assert.Equal("end", probe.Seen[^1]);
        Assert.False(upper.dragging);
        ui.Rig.Host.Pointer.Up();
        ui.Rig.Host.Step();
        // Releasing the pointer later must not send a second end.
        Assert.Single(probe.Seen, "end");
    }

    [Fact]
    public void The_dial_reports_180_without_objects_minus_90_to_the_right_and_0_at_its_centre()
    {
        using var ui = new UiScene(fixture);
        GameObject dialObject = ui.Element("dial", new Vector2(200, 200));
        ScrollCircle dial = dialObject.AddComponent<ScrollCircle>();
        // Gives the dial a frame to start before its handlers are called.
        ui.Rig.Host.Step();

        // The pointer is right of the centre, yet with nothing to rotate the angle stays at 180.
        dial.OnDrag(ui.Pointer(500, 300));
        Assert.Equal(180, dial.Angle);

        var model = new GameObject("model");
        // A tilt about x that the dial must leave alone while it turns the model about y.
        model.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
        GameObject badge = ui.Element("badge", new Vector2(10, 10));
        dial.AddRotationObj(model);
        dial.AddRotationUIObj(badge);
        var dragged = new List<PointerEvent>();
        dial.onDragEvent.AddListener(dragged.Add);

        dial.OnDrag(ui.Pointer(500, 300));
        // Right of the centre is -90. The model turns the opposite way about y, to 90, while the
        // badge takes the angle about z, where -90 reads as 270.
        Assert.Equal(-90, dial.Angle, 3);
        Assert.Equal(90, model.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(10, model.Transform.LocalEulerAngles.X, 3);
        Assert.Equal(270, badge.Transform.LocalEulerAngles.Z, 3);
        // The listener was added after the first drag, so it hears only the second.
        Assert.Single(dragged);

        // The pointer lies exactly on the centre, where no direction exists; the dial reports 0.
        dial.OnEndDrag(ui.Pointer(400, 300));
        Assert.Equal(0, dial.Angle);
        // Left of the centre mirrors the right side. Beginning and ending a drag update the angle
        // just as dragging does.
        dial.OnBeginDrag(ui.Pointer(300, 300));
        Assert.Equal(90, dial.Angle, 3);
    }

    [Fact]
    public void A_result_text_of_twelve_characters_types_out_in_one_point_two_seconds()
    {
        using var ui = new UiScene(fixture);
        GameObject panel = ui.Element("result", new Vector2(400, 100));
        // The animation gets no reference to this text and has to find the child itself.
        UIText tips = ui.Element("TextTips", new Vector2(400, 100), panel.Transform).AddComponent<UIText>();
        BattleResultTextAnim anim = panel.AddComponent<BattleResultTextAnim>();
        anim.TextContent = "Victory! +30";
        ui.Rig.Host.Step();

        anim.ShowTextTipsContent();
        // Nine frames are 1.125 seconds. At a tenth of a second per character that shows 11 of the
        // 12; the tenth frame passes 1.2 seconds and completes the text.
        ui.Rig.Host.Frames(9);
        Assert.Equal("Victory! +3", tips.text);
        ui.Rig.Host.Step();
        Assert.Equal("Victory! +30", tips.text);

        anim.TextContent = "<b>Win</b>";
        // Shows the whole text at once, markup included, without waiting for a frame.
        anim.ShowTipsAllContent();
        Assert.Equal("<b>Win</b>", tips.text);
    }

    [Fact]
    public void The_focus_follower_moves_by_the_targets_movement_since_it_was_set()
    {
        using var ui = new UiScene(fixture);
        RectTransform target = (RectTransform)ui.Element("target", new Vector2(10, 10)).Transform;
        target.AnchoredPosition = new Vector2(200, 0);
        GameObject follower = ui.Element("follower", new Vector2(10, 10));
        ((RectTransform)follower.Transform).AnchoredPosition = new Vector2(-50, 20);
        UIFocusedControl focus = follower.AddComponent<UIFocusedControl>();
        // Without a target the follower keeps its place.
        ui.Rig.Host.Step();
        Assert.Equal(new Vector2(-50, 20), ((RectTransform)follower.Transform).AnchoredPosition);

        focus.TargetTransform = target;
        focus.Magnification = 2;
        // Records where the target is now, at 200. Movement counts from here, so the following
        // step must not make the follower jump.
        focus.SetTargetTransform();
        ui.Rig.Host.Step();
        Assert.Equal(new Vector2(-50, 20), ((RectTransform)follower.Transform).AnchoredPosition);

        // The target moves by 30, doubled by the magnification to 60, so the follower goes from
        // -50 to 10 and keeps its height.
        target.AnchoredPosition = new Vector2(230, 0);
        ui.Rig.Host.Step();
        Assert.Equal(new Vector2(10, 20), ((RectTransform)follower.Transform).AnchoredPosition);
    }

    [Fact]
    public void Relays_pass_their_events_on_or_end_them_quietly_without_a_target()
    {
        using var ui = new UiScene(fixture);
        EventPropagation relay = ui.Element("relay", new Vector2(10, 10)).AddComponent<EventPropagation>();
        // No target is set yet, so these calls only have to pass without an exception.
        relay.OnPointerDown(ui.Pointer(0, 0));
        relay.OnPointerClick(ui.Pointer(0, 0));

        // The target lies outside the canvas, as the relay hands events over directly and no
        // raycast has to reach it.
        EventProbe probe = new GameObject("target").AddComponent<EventProbe>();
        relay.Target = probe.GameObject;
        relay.OnPointerDown(ui.Pointer(0, 0));
        relay.OnPointerUp(ui.Pointer(0, 0));
        relay.OnPointerClick(ui.Pointer(0, 0));
        Assert.Equal(["down", "up", "click"], probe.Seen);

        AnimationFrameEventDispatcher frames = new GameObject("anim").AddComponent<AnimationFrameEventDispatcher>();
        var keys = new List<int>();
        var completes = new List<int>();
        frames.onAnimationKeyEvent.AddListener(keys.Add);
        frames.onAnimationCompleteEvent.AddListener(completes.Add);
        frames.OnKeyEvent(7);
        // Called without a value, completion reports 0.
        frames.OnComplete();
        Assert.Equal([7], keys);
        Assert.Equal([0], completes);
    }

    /// <summary>
    /// In the window (the client's test process has one, opened by the post-processing test): an image of grey
    /// (0.5, 0.25, 1) over an opaque backdrop of (0.8, 0.4, 0.2) shows each mode's formula; the modes blending
    /// cannot give draw as normal, and so does an image whose extension is disabled.
    /// </summary>
    internal static void CheckBlendModesInTheWindow()
    {
        // Built on the engine that is already running, without a UiScene, which would start a rig
        // of its own.
        var canvas = new GameObject("blend canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        try
        {
            Color32 backdrop = new Color(0.8f, 0.4f, 0.2f, 1).ToColor32(), top = new Color(0.5f, 0.25f, 1, 1).ToColor32();
            // Larger than the window, so the sampled pixel is covered. The backdrop is created
            // first and so lies below the image.
            GameObject under = Element(canvas, "backdrop", new Vector2(2000, 2000));
            under.AddComponent<UIImage>().Color = new Color(0.8f, 0.4f, 0.2f, 1);
            GameObject image = Element(canvas, "image", new Vector2(2000, 2000));
            image.AddComponent<UIImage>().Color = new Color(0.5f, 0.25f, 1, 1);
            UIImageExtension extension = image.AddComponent<UIImageExtension>();
            // Computes one channel from the bytes actually drawn, with s from the image and d from
            // the backdrop. The result is clamped as a render target would: for red, Multiply
            // gives 0.5 * 0.8 = 0.4, or about 102, while LinearDodge gives 1.3 and is cut to 255.
            static byte F(Func<float, float, float> f, byte s, byte d) => (byte)Math.Round(Math.Clamp(f(s / 255f, d / 255f), 0, 1) * 255);
            // The backdrop is opaque, so the expected alpha stays at 255.
            Color32 Expect(Func<float, float, float> f) => new(F(f, top.R, backdrop.R), F(f, top.G, backdrop.G), F(f, top.B, backdrop.B), 255);
            (BlendMode Mode, Color32 Expected)[] cases =
            [
                (BlendMode.Normal, top),
                (BlendMode.Multiply, Expect((s, d) => s * d)),
                (BlendMode.Screen, Expect((s, d) => s + d - s * d)),
                (BlendMode.Darken, Expect(MathF.Min)),
                (BlendMode.Lighten, Expect(MathF.Max)),
                (BlendMode.LinearDodge, Expect((s, d) => s + d)),
                (BlendMode.Exclusion, Expect((s, d) => s + d - 2 * s * d)),
                (BlendMode.Overlay, top),
            ];
            foreach ((BlendMode mode, Color32 expected) in cases)
            {
                extension.BlendMode = mode;
                // Draws a frame anew for each mode and samples a single pixel, which is enough
                // since both layers have one even colour.
                Color32 seen = global::Game.Tests.Render.PostProcessTests.Draw().GetPixel(20, 20);
                Assert.True(Close(seen, expected), $"{mode}: {seen}, expected {expected}");
            }
            // A mode that visibly changes the colour is set first, so seeing the plain image
            // colour proves that disabling took effect.
            extension.BlendMode = BlendMode.Multiply;
            extension.Enabled = false;
            Assert.True(Close(global::Game.Tests.Render.PostProcessTests.Draw().GetPixel(20, 20), top), "a disabled extension still blends");
        }
        finally
        {
            // Removed even when a check fails, and at once, so that the canvas does not cover what
            // later tests draw in the shared window.
            EngineObject.DestroyImmediate(canvas);
        }
    }

    /// <summary>
    /// Allows two steps per channel for rounding while drawing; alpha is not compared.
    /// </summary>
    private static bool Close(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;

    /// <summary>
    /// Counterpart of UiScene.Element for the blend check, which has a canvas but no UiScene.
    /// </summary>
    private static GameObject Element(GameObject canvas, string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = size;
        return go;
    }

    [Fact]
    public void The_image_extension_names_its_families_and_properties_and_keeps_the_mode()
    {
        using var ui = new UiScene(fixture);
        GameObject image = ui.Element("image", new Vector2(10, 10));
        // The image is added before the extension, which picks it up from its own object.
        image.AddComponent<UIImage>();
        UIImageExtension extension = image.AddComponent<UIImageExtension>();
        // Set before the queries so that the check further down shows they do not reset it.
        extension.BlendMode = BlendMode.Screen;

        Assert.Equal(["UIDefault", "UIHsbc"], extension.GetSupportedShaderFamilies());
        // The order is part of the check, and each property must be a float that starts at 0.
        Assert.Equal(["_Hue", "_Saturation", "_Brightness", "_Contrast"], extension.GetDefaultShaderProperties().Select(p => p.Name));
        Assert.All(extension.GetDefaultShaderProperties(), p => Assert.Equal((ShaderPropertyType.Float, 0f), (p.Type, p.Value)));
        Assert.Equal(BlendMode.Screen, extension.BlendMode);
        Assert.NotNull(extension.Image);
    }
}
