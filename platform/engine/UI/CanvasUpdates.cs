namespace RunaEngine.UI;

/// <summary>
/// The canvas update of one engine run (the frame's canvas phase): canvas scalers apply, root canvases are
/// placed, queued layout roots rebuild (parents before children), then queued graphics rebuild their meshes.
/// Layout marked while layout runs waits for the next frame; so does a graphic marked again after it was
/// rebuilt in this update. Nothing a layout controller or a graphic throws leaves the phase: it is logged and
/// the update goes on.
/// </summary>
internal sealed class CanvasUpdates
{
    private readonly List<RectTransform> _layout = new();
    private readonly HashSet<RectTransform> _layoutQueued = new(ReferenceEqualityComparer.Instance);
    private readonly List<RectTransform> _deferredLayout = new();
    private readonly List<int> _depths = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Graphic> _deferredGraphics = new();
    private readonly VertexHelper _helper = new();
    private int _pass;

    public static CanvasUpdates Current => EngineRuntime.Current.Presentation.Ui;

    public LiveList<CanvasScaler> Scalers { get; } = new();

    /// <summary>The enabled raycasters, which every raycast of the event system asks.</summary>
    public LiveList<EventSystems.BaseRaycaster> Raycasters { get; } = new();

    /// <summary>The enabled event systems, in the order they were enabled.</summary>
    public LiveList<EventSystems.EventSystem> EventSystems { get; } = new();

    /// <summary>The event system that handles input.</summary>
    public EventSystems.EventSystem? CurrentEventSystem { get; set; }

    /// <summary>The frame's UI input phase: the current event system turns the input into handler calls.</summary>
    public void ProcessEvents()
    {
        EventSystems.EventSystem? current = CurrentEventSystem;
        if ((object?)current == null || current._state != ObjectState.Alive || !current._live) return;
        try
        {
            current.Process();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Grows whenever a canvas is enabled, disabled or moved: graphics then look up their canvas again.</summary>
    public int CanvasEpoch { get; set; }

    /// <summary>The built-in font of this run, made on first use.</summary>
    public Font? BuiltinFont { get; set; }

    /// <summary>What the UI draws, built for each frame's render phase.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>What one camera's pass draws of the UI, built for each camera in its turn.</summary>
    public UiDrawList CameraDrawList { get; } = new();

    /// <summary>Builds <see cref="DrawList"/> for a screen of that size from the canvases as they stand (all but those camera passes draw).</summary>
    public UiDrawList BuildDrawList(int screenWidth, int screenHeight)
    {
        DrawList.Build(EngineRuntime.Current.Presentation.Canvases, screenWidth, screenHeight);
        return DrawList;
    }

    /// <summary>Builds <see cref="CameraDrawList"/>: the canvases in camera mode bound to <paramref name="camera"/>, in the pixels of a target of that size.</summary>
    public UiDrawList BuildCameraDrawList(Camera camera, int targetWidth, int targetHeight)
    {
        CameraDrawList.Build(EngineRuntime.Current.Presentation.Canvases, targetWidth, targetHeight, camera);
        return CameraDrawList;
    }

    public bool RebuildingLayout { get; private set; }

    public bool RebuildingGraphics { get; private set; }

    /// <summary>Layout roots and graphics waiting for the next update (for tests and benchmarks: nothing dirty means 0).</summary>
    public int Pending => _layout.Count + _graphics.Count;

    public void QueueLayout(RectTransform root)
    {
        if (RebuildingLayout)
        {
            if (!_deferredLayout.Contains(root)) _deferredLayout.Add(root);
            return;
        }
        if (_layoutQueued.Add(root)) _layout.Add(root);
    }

    public void QueueGraphic(Graphic graphic)
    {
        if (graphic._queued) return;
        graphic._queued = true;
        _graphics.Add(graphic);
    }

    /// <summary>A rectangle changed size: the UI behaviours of its object hear of it now.</summary>
    public static void RectSizeChanged(RectTransform rect)
    {
        List<Component> components = rect._gameObject._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour b) b.RaiseRectSizeChanged();
        }
    }

    /// <summary>Every graphic below <paramref name="root"/> builds its mesh again (its canvas's scale changed).</summary>
    public static void MarkGraphicsBelow(Transform root)
    {
        List<Component> components = root._gameObject._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g) g.SetVerticesDirty();
        }
        List<Transform>? children = root._children;
        if ((object?)children == null) return;
        for (int i = 0; i < children.Count; i++) MarkGraphicsBelow(children[i]);
    }

    /// <summary>The canvas phase's UI work.</summary>
    public void Update(LiveList<Canvas> canvases)
    {
        Scalers.ForEach(0, static (s, _) => s.Apply());
        canvases.ForEach(0, static (c, _) => c.Place());
        RebuildLayout();
        RebuildGraphics();
    }

    private void RebuildLayout()
    {
        if (_layout.Count == 0) return;
        RebuildingLayout = true;
        try
        {
            // Roots nearer the top first: a rebuild below sees the sizes its ancestors set.
            _depths.Clear();
            foreach (RectTransform r in _layout) _depths.Add(Depth(r));
            for (int i = 1; i < _layout.Count; i++)
            {
                RectTransform r = _layout[i];
                int d = _depths[i], j = i - 1;
                while (j >= 0 && _depths[j] > d)
                {
                    _layout[j + 1] = _layout[j];
                    _depths[j + 1] = _depths[j];
                    j--;
                }
                _layout[j + 1] = r;
                _depths[j + 1] = d;
            }
            for (int i = 0; i < _layout.Count; i++)
            {
                RectTransform root = _layout[i];
                if (root._state == ObjectState.Alive && root._gameObject._activeInHierarchy) LayoutRebuilder.Rebuild(root);
            }
        }
        finally
        {
            RebuildingLayout = false;
            _layout.Clear();
            _layoutQueued.Clear();
            foreach (RectTransform r in _deferredLayout) QueueLayout(r);
            _deferredLayout.Clear();
        }
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (Transform? p = t._parent; (object?)p != null; p = p._parent) depth++;
        return depth;
    }

    private void RebuildGraphics()
    {
        if (_graphics.Count == 0) return;
        int pass = ++_pass;
        RebuildingGraphics = true;
        try
        {
            for (int i = 0; i < _graphics.Count; i++)
            {
                Graphic g = _graphics[i];
                if (g._rebuiltInPass == pass)
                {
                    _deferredGraphics.Add(g);
                    continue;
                }
                g._queued = false;
                if (g._state != ObjectState.Alive || !g._live) continue;
                g._rebuiltInPass = pass;
                try
                {
                    g.Rebuild(_helper);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            RebuildingGraphics = false;
            _graphics.Clear();
            _graphics.AddRange(_deferredGraphics);
            _deferredGraphics.Clear();
        }
    }

    public void Clear()
    {
        _layout.Clear();
        _layoutQueued.Clear();
        _deferredLayout.Clear();
        _graphics.Clear();
        _deferredGraphics.Clear();
        Scalers.Clear();
        Raycasters.Clear();
        EventSystems.Clear();
        CurrentEventSystem = null;
        BuiltinFont = null;
    }
}
