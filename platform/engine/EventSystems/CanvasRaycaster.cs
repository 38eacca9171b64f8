using RunaEngine.UI;

namespace RunaEngine.EventSystems;

/// <summary>
/// The raycaster of one canvas (it stands on the canvas's object). A hit is a graphic of the canvas that is a
/// raycast target, active and enabled, whose rectangle contains the point and whose own and ancestors' raycast
/// filters (rectangular masks among them) accept it; hits come top-most first, in reverse draw order. Graphics
/// of a nested canvas with a raycaster of its own belong to that one.
/// <para>
/// The canvas's raycast targets are kept in a list in draw order with their screen bounds (overlay canvases);
/// the list is made again when anything in the UI moved, changed size, came or went since it was made, so a
/// raycast over a steady UI only compares bounds and tests the few graphics under the point exactly.
/// </para>
/// </summary>
public sealed class CanvasRaycaster : BaseRaycaster
{
    private struct Target
    {
        public Graphic Graphic;
        public int Depth;
        public float MinX, MinY, MaxX, MaxY;
    }

    private Canvas? _canvas;
    private Target[] _targets = new Target[64];
    private int _targetCount;
    private int _builtAtChange = -1;
    private int _builtAtEpoch = -1;
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly List<(Graphic Graphic, int Depth, float Distance)> _hits = new();

    // A point on the edge of a bounding box still gets the exact test.
    private const float BoundsSlack = 0.01f;

    public Canvas? Canvas
    {
        get
        {
            if (!_canvas) _canvas = GetComponent<Canvas>();
            return _canvas;
        }
    }

    public override Camera? EventCamera
    {
        get
        {
            Canvas? canvas = Canvas;
            if (!canvas) return null;
            Canvas root = canvas!.RootCanvas;
            if (root.RenderMode == RenderMode.ScreenSpaceOverlay) return null;
            if (root.RenderMode == RenderMode.ScreenSpaceCamera) return root.WorldCamera;
            Camera? cam = root.WorldCamera;
            return cam ? cam : Camera.Main;
        }
    }

    private bool Overlay
    {
        get
        {
            Canvas root = Canvas!.RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceOverlay || (root.RenderMode == RenderMode.ScreenSpaceCamera && !root.WorldCamera);
        }
    }

    private Canvas SortingCanvas
    {
        get
        {
            Canvas canvas = Canvas!;
            return canvas.OverrideSorting || canvas.IsRootCanvas ? canvas : canvas.RootCanvas;
        }
    }

    /// <summary>Overlay canvases sort above camera and world ones; then by sorting order.</summary>
    public override int SortOrderPriority => Canvas ? SortingCanvas.SortingOrder : int.MinValue;

    public override int RenderOrderPriority => Canvas && Overlay ? 1 : 0;

    public override void Raycast(PointerEvent eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        Canvas? canvas = Canvas;
        if (!canvas || !canvas!.IsActiveAndEnabled) return;
        Refresh(canvas);
        Vector2 p = eventData.Position;
        Camera? cam = EventCamera;
        if (!Overlay && !cam) return;
        _hits.Clear();
        for (int i = 0; i < _targetCount; i++)
        {
            ref Target t = ref _targets[i];
            if (p.X < t.MinX || p.X > t.MaxX || p.Y < t.MinY || p.Y > t.MaxY) continue;
            Graphic g = t.Graphic;
            if (g._state != ObjectState.Alive || !g.RaycastTarget || g.CanvasRenderer.Cull || g.Transform is not RectTransform rect) continue;
            if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, p, cam, out Vector3 world)) continue;
            Vector3 local = rect.InverseTransformPoint(world);
            if (!rect.Rect.Contains(new Vector2(local.X, local.Y)) || !g.Raycast(p, cam)) continue;
            float distance = 0;
            if ((object?)cam != null)
            {
                distance = Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward);
                if (distance < 0) continue;
            }
            _hits.Add((g, t.Depth, distance));
        }
        int order = SortingCanvas.SortingOrder;
        // Drawn last is on top: the list is in draw order, so its hits are handed out backwards.
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            (Graphic g, int depth, float distance) = _hits[i];
            results.Add(new RaycastResult
            {
                GameObject = g._gameObject,
                Module = this,
                Distance = distance,
                Index = results.Count,
                Depth = depth,
                SortingOrder = order,
                ScreenPosition = p,
            });
        }
    }

    private void Refresh(Canvas canvas)
    {
        int change = Transform.s_changes, epoch = CanvasUpdates.Current.CanvasEpoch;
        if (change == _builtAtChange && epoch == _builtAtEpoch) return;
        _builtAtChange = change;
        _builtAtEpoch = epoch;
        _targetCount = 0;
        int depth = 0;
        Collect(canvas.Transform, Overlay, ref depth, root: true);
        // Collecting reads rectangles, which may lay some out for the first time.
        _builtAtChange = Transform.s_changes;
    }

    private void Collect(Transform t, bool overlay, ref int depth, bool root)
    {
        GameObject go = t._gameObject;
        if (!go._activeInHierarchy) return;
        List<Component> components = go._components;
        if (!root)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasRaycaster { _live: true } && go.GetComponent<Canvas>() is { _live: true }) return;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { _live: true } g) continue;
            depth++;
            if (!g.RaycastTarget || t is not RectTransform rect) continue;
            if (_targetCount == _targets.Length) Array.Resize(ref _targets, _targets.Length * 2);
            ref Target target = ref _targets[_targetCount++];
            target.Graphic = g;
            target.Depth = depth;
            if (overlay)
            {
                rect.GetWorldCorners(_corners);
                target.MinX = MathF.Min(MathF.Min(_corners[0].X, _corners[1].X), MathF.Min(_corners[2].X, _corners[3].X)) - BoundsSlack;
                target.MaxX = MathF.Max(MathF.Max(_corners[0].X, _corners[1].X), MathF.Max(_corners[2].X, _corners[3].X)) + BoundsSlack;
                target.MinY = MathF.Min(MathF.Min(_corners[0].Y, _corners[1].Y), MathF.Min(_corners[2].Y, _corners[3].Y)) - BoundsSlack;
                target.MaxY = MathF.Max(MathF.Max(_corners[0].Y, _corners[1].Y), MathF.Max(_corners[2].Y, _corners[3].Y)) + BoundsSlack;
            }
            else
            {
                // Seen through a camera, whose projection may change without anything in the UI moving: always tested exactly.
                target.MinX = target.MinY = float.NegativeInfinity;
                target.MaxX = target.MaxY = float.PositiveInfinity;
            }
        }
        List<Transform>? children = t._children;
        if ((object?)children == null) return;
        for (int i = 0; i < children.Count; i++) Collect(children[i], overlay, ref depth, root: false);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Array.Clear(_targets, 0, _targetCount);
        _targetCount = 0;
        _builtAtChange = -1;
    }
}
