namespace RunaEngine.UI;

/// <summary>How a root canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Over everything: the root rectangle covers the screen, its world space in pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>In front of a camera at the plane distance, filling its view (as an overlay without a camera).</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the scene, placed like any object.</summary>
    WorldSpace,
}

/// <summary>Vertex channels beyond position, colour and the first texture coordinates that a canvas's shaders read.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}

/// <summary>
/// The root of a tree of UI elements (or a nested canvas inside one). A root canvas in a screen mode is placed
/// by the engine: when it is enabled, when its settings change and in every canvas update, so that its
/// rectangle covers the screen in canvas units (pixels divided by <see cref="ScaleFactor"/>). An overlay canvas
/// stands with its lower-left corner at the world origin and one world unit per pixel; a camera canvas stands at
/// <see cref="PlaneDistance"/> in front of its camera, facing the same way, scaled to fill the camera's view.
/// </summary>
public sealed class Canvas : Behaviour
{
    [Persist] private RenderMode m_RenderMode;
    [Persist] private Camera? m_Camera;
    [Persist] private float m_PlaneDistance = 100;
    [Persist] private float m_ScaleFactor = 1;
    [Persist] private float m_ReferencePixelsPerUnit = 100;
    [Persist] private int m_SortingOrder;
    [Persist] private int m_SortingLayerId;
    [Persist] private bool m_OverrideSorting;
    [Persist] private bool m_PixelPerfect;
    [Persist] private AdditionalCanvasShaderChannels m_AdditionalShaderChannels;

    public RenderMode RenderMode
    {
        get => m_RenderMode;
        set
        {
            MainThread.Check();
            m_RenderMode = value;
            Place();
        }
    }

    /// <summary>The camera of a screen-space camera canvas (and the camera events of a world canvas use).</summary>
    public Camera? WorldCamera
    {
        get
        {
            MainThread.Check();
            return IsAlive(m_Camera) ? m_Camera : null;
        }
        set
        {
            MainThread.Check();
            m_Camera = value;
            Place();
        }
    }

    public float PlaneDistance
    {
        get => m_PlaneDistance;
        set
        {
            MainThread.Check();
            m_PlaneDistance = value;
            Place();
        }
    }

    /// <summary>
    /// Screen pixels per canvas unit (a canvas scaler sets it). A nested canvas is drawn at its root's scale, so
    /// it answers the root's factor.
    /// </summary>
    public float ScaleFactor
    {
        get => RootCanvas.m_ScaleFactor;
        set
        {
            MainThread.Check();
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the scale factor must be a positive number");
            if (m_ScaleFactor == value) return;
            m_ScaleFactor = value;
            Place();
            // Text lays its glyphs out in screen pixels: every graphic below builds again.
            if (_live) CanvasUpdates.MarkGraphicsBelow(Transform);
        }
    }

    /// <summary>The sprite pixels that make one canvas unit at native size; a nested canvas answers its root's.</summary>
    public float ReferencePixelsPerUnit
    {
        get => RootCanvas.m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    public int SortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    public int SortingLayerId
    {
        get => m_SortingLayerId;
        set => m_SortingLayerId = value;
    }

    /// <summary>Graphics of a screen canvas snap their rectangles to whole screen pixels.</summary>
    public bool PixelPerfect
    {
        get => m_PixelPerfect;
        set
        {
            if (m_PixelPerfect == value) return;
            m_PixelPerfect = value;
            if (_live) CanvasUpdates.MarkGraphicsBelow(Transform);
        }
    }

    /// <summary>The vertex channels beyond position, colour and the first texture coordinates that the canvas's shaders read.</summary>
    public AdditionalCanvasShaderChannels AdditionalShaderChannels
    {
        get => m_AdditionalShaderChannels;
        set => m_AdditionalShaderChannels = value;
    }

    /// <summary>Runs the canvas update's UI work now: scalers, placement, queued layout and queued graphics.</summary>
    public static void ForceUpdateCanvases()
    {
        MainThread.Check();
        EngineRuntime.Current.Presentation.UpdateUi();
    }

    /// <summary>A nested canvas that sorts by its own order instead of its root's.</summary>
    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            MainThread.Check();
            for (Transform? t = Transform.Parent; (object?)t != null; t = t._parent)
            {
                if (t._gameObject.GetComponent<Canvas>() is { _live: true }) return false;
            }
            return true;
        }
    }

    /// <summary>The topmost enabled canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            MainThread.Check();
            Canvas root = this;
            for (Transform? t = Transform.Parent; (object?)t != null; t = t._parent)
            {
                if (t._gameObject.GetComponent<Canvas>() is { _live: true } c) root = c;
            }
            return root;
        }
    }

    /// <summary>The screen rectangle in pixels that a screen-space canvas covers.</summary>
    public Rect PixelRect
    {
        get
        {
            Camera? cam = WorldCamera;
            if (m_RenderMode == RenderMode.ScreenSpaceCamera && (object?)cam != null) return cam.PixelRect;
            return new Rect(0, 0, Screen.Width, Screen.Height);
        }
    }

    /// <summary>Places a root canvas in a screen mode (see the type's summary); world canvases and nested ones are left alone.</summary>
    internal void Place()
    {
        if (!_live || m_RenderMode == RenderMode.WorldSpace || Transform is not RectTransform rt || !IsRootCanvas) return;
        Rect pixels = PixelRect;
        Vector2 size = new Vector2(pixels.Width, pixels.Height) / m_ScaleFactor;
        // The setters leave equal values alone, so a canvas that stays where it is costs nothing per frame.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        Camera? cam = WorldCamera;
        Quaternion rotation;
        Vector3 position, scale;
        if (m_RenderMode == RenderMode.ScreenSpaceCamera && (object?)cam != null && cam.Sees)
        {
            float d = m_PlaneDistance;
            float viewHeight = cam.Orthographic ? 2 * cam.OrthographicSize : 2 * d * MathF.Tan(cam.FieldOfView * (MathF.PI / 360f));
            float s = viewHeight / size.Y;
            Transform ct = cam.Transform;
            rotation = ct.Rotation;
            position = ct.Position + ct.Forward * d;
            scale = new Vector3(s, s, s);
        }
        else
        {
            rotation = Quaternion.Identity;
            position = new Vector3(pixels.X + pixels.Width * 0.5f, pixels.Y + pixels.Height * 0.5f, 0);
            scale = new Vector3(m_ScaleFactor, m_ScaleFactor, m_ScaleFactor);
        }
        if (rt.Rotation != rotation) rt.Rotation = rotation;
        if (rt.Position != position) rt.Position = position;
        if (rt.LocalScale != scale) rt.LocalScale = scale;
    }

    internal override void EngineEnabled()
    {
        EngineRuntime.Current.Presentation.Canvases.Add(this);
        CanvasUpdates.Current.CanvasEpoch++;
        Place();
    }

    internal override void EngineDisabled()
    {
        EngineRuntime.Current.Presentation.Canvases.Remove(this);
        CanvasUpdates.Current.CanvasEpoch++;
    }

    // A canvas moved under another one (or out from under it) changes which canvases are roots.
    internal override void EngineParentChanged()
    {
        if (_live) CanvasUpdates.Current.CanvasEpoch++;
    }
}
