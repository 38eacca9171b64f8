namespace RunaEngine.UI;

/// <summary>
/// The geometry a graphic hands to drawing: vertices in the element's local space and the triangles over
/// them. The canvas update fills it from the graphic's mesh build; a graphic can also be given a mesh of its
/// own (<see cref="SetMesh"/>).
/// </summary>
public sealed class CanvasRenderer
{
    internal List<UIVertex> Vertices = new();
    internal List<int> Indices = new();

    internal CanvasRenderer()
    {
    }

    public int VertexCount => Vertices.Count;

    public int IndexCount => Indices.Count;

    public UIVertex GetVertex(int index) => Vertices[index];

    public int GetIndex(int index) => Indices[index];

    /// <summary>Copies the vertices of every triangle in order (six per quad) into <paramref name="stream"/>.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (int i in Indices) stream.Add(Vertices[i]);
    }

    /// <summary>Alpha the drawing multiplies the graphic's colours by (1 unless set).</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>The tint the drawing multiplies the graphic's colours by (white unless set; <see cref="Graphic.CrossFadeColor"/> fades it).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Culled renderers draw nothing.</summary>
    public bool Cull { get; set; }

    /// <summary>Draws <paramref name="mesh"/> (its positions, first texture coordinates and triangles, in white) from now on.</summary>
    public void SetMesh(Mesh? mesh)
    {
        Clear();
        if (!EngineObject.IsAlive(mesh)) return;
        Vector3[] positions = mesh!.Vertices;
        Vector2[] uv = mesh.Uv;
        for (int i = 0; i < positions.Length; i++)
        {
            UIVertex v = UIVertex.SimpleVert;
            v.Position = positions[i];
            if (uv.Length == positions.Length) v.Uv0 = new Vector4(uv[i].X, uv[i].Y, 0, 0);
            Vertices.Add(v);
        }
        Indices.AddRange(mesh.Triangles);
    }

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    internal void Take(VertexHelper vh) => vh.Exchange(ref Vertices, ref Indices);
}

/// <summary>
/// A UI element that draws in its rectangle: a colour, a material (the default UI material unless one is
/// given) and whether pointer hits count on it. Changes mark it dirty; the canvas update of the frame rebuilds
/// what is marked (its mesh, then every enabled mesh effect on the object) before drawing. The mesh lies in
/// the element's local space.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    // Engine fields carry an "m_" prefix so that they never clash with the persistent fields of derived types.
    [Persist] private Material? m_Material;
    [Persist] private Color m_Color = Color.White;
    [Persist] private bool m_RaycastTarget = true;

    private bool _verticesDirty = true;
    private bool _materialDirty = true;
    private bool _layoutDirty = true;
    private CanvasRenderer? _canvasRenderer;

    /// <summary>Waiting in the canvas update's graphic queue.</summary>
    internal bool _queued;

    /// <summary>The canvas update pass that last rebuilt the graphic.</summary>
    internal int _rebuiltInPass;

    private Routine? _fade;

    /// <summary>
    /// Fades the tint of the graphic's drawing (not its colour) to <paramref name="targetColor"/> over
    /// <paramref name="duration"/> seconds of the game clock, or of the unscaled clock with
    /// <paramref name="ignoreTimeScale"/>; without <paramref name="useAlpha"/> the tint keeps its alpha. A new
    /// fade replaces a running one; no duration, or a graphic that is off, takes the tint at once.
    /// </summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        CanvasRenderer cr = CanvasRenderer;
        Color from = cr.Color;
        if (!useAlpha) targetColor.A = from.A;
        if (_fade != null)
        {
            StopRoutine(_fade);
            _fade = null;
        }
        if (from == targetColor) return;
        if (duration <= 0 || !IsActive())
        {
            cr.Color = targetColor;
            return;
        }
        _fade = StartRoutine(Fade(cr, from, targetColor, duration, ignoreTimeScale));
    }

    private System.Collections.IEnumerator Fade(CanvasRenderer cr, Color from, Color to, float duration, bool ignoreTimeScale)
    {
        float elapsed = 0;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            cr.Color = Color.Lerp(from, to, elapsed / duration);
        }
        _fade = null;
    }

    /// <summary>The material every graphic without its own draws with ("UI/Default").</summary>
    public static Material DefaultGraphicMaterial => EngineRuntime.Current.Presentation.DefaultMaterial(DefaultMaterials.UI);

    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>The graphic's own material, else <see cref="DefaultMaterial"/>.</summary>
    public virtual Material Material
    {
        get
        {
            MainThread.Check();
            return IsAlive(m_Material) ? m_Material! : DefaultMaterial;
        }
        set
        {
            MainThread.Check();
            if (ReferenceEquals(m_Material, value)) return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>
    /// The material the drawing uses: the material, passed through the <see cref="IMaterialModifier"/> components
    /// of the graphic's object in component order (a derived graphic may change it further).
    /// </summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            Material material = Material;
            List<Component> components = _gameObject._components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IMaterialModifier modifier && components[i] is not Behaviour { Enabled: false } && components[i]._state == ObjectState.Alive)
                    material = modifier.GetModifiedMaterial(material) ?? material;
            }
            return material;
        }
    }

    /// <summary>The texture the graphic draws with: the engine's white texture unless a derived graphic has its own.</summary>
    public virtual Texture MainTexture => Texture2D.WhiteTexture;

    public virtual Color Color
    {
        get
        {
            MainThread.Check();
            return m_Color;
        }
        set
        {
            MainThread.Check();
            if (m_Color == value) return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer hits on the rectangle count on this graphic.</summary>
    public virtual bool RaycastTarget
    {
        get => m_RaycastTarget;
        set
        {
            if (m_RaycastTarget == value) return;
            m_RaycastTarget = value;
            Transform.s_changes++;
        }
    }

    /// <summary>The element's rectangle (null when its object has a plain transform).</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The geometry drawing uses.</summary>
    public CanvasRenderer CanvasRenderer => _canvasRenderer ??= new CanvasRenderer();

    /// <summary>The nearest enabled canvas at or above the graphic; null when none.</summary>
    public Canvas? Canvas
    {
        get
        {
            FindCanvas();
            return _canvas;
        }
    }

    // The canvas is looked up again after the graphic (or an ancestor) moves and after any canvas comes or goes.
    private Canvas? _canvas;
    private Canvas? _rootCanvas;
    private int _canvasEpoch = -1;

    private void FindCanvas()
    {
        int epoch = CanvasUpdates.Current.CanvasEpoch;
        if (_canvasEpoch == epoch) return;
        _canvas = null;
        for (Transform? t = Transform; (object?)t != null; t = t._parent)
        {
            if (t._gameObject.GetComponent<Canvas>() is { _live: true } c)
            {
                _canvas = c;
                break;
            }
        }
        _rootCanvas = (object?)_canvas != null ? _canvas.RootCanvas : null;
        _canvasEpoch = epoch;
    }

    internal override void EngineParentChanged()
    {
        _canvasEpoch = -1;
        base.EngineParentChanged();
    }

    internal bool VerticesDirty => _verticesDirty;

    internal bool MaterialDirty => _materialDirty;

    internal bool LayoutDirty => _layoutDirty;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>The mesh is built again in this frame's canvas update.</summary>
    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        Queue();
    }

    public virtual void SetMaterialDirty()
    {
        _materialDirty = true;
        Queue();
    }

    /// <summary>The layout the element stands in is laid out again in this frame's canvas update.</summary>
    public virtual void SetLayoutDirty()
    {
        _layoutDirty = true;
        if (IsActive() && Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    private void Queue()
    {
        if (_live && !IsMarked) CanvasUpdates.Current.QueueGraphic(this);
    }

    /// <summary>Runs the marked rebuilds: the mesh (with the mesh effects) and the material.</summary>
    internal void Rebuild(VertexHelper vh)
    {
        _layoutDirty = false;
        if (_verticesDirty)
        {
            _verticesDirty = false;
            UpdateGeometry(vh);
        }
        if (_materialDirty)
        {
            _materialDirty = false;
            UpdateMaterial();
        }
    }

    /// <summary>Builds the mesh into <paramref name="vh"/>, lets every enabled mesh modifier on the object change it and hands it to drawing.</summary>
    protected virtual void UpdateGeometry(VertexHelper vh)
    {
        vh.Clear();
        if (Transform is RectTransform rect)
        {
            Rect r = rect.Rect;
            if (r.Width >= 0 && r.Height >= 0) OnPopulateMesh(vh);
        }
        List<Component> components = _gameObject._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && components[i] is not Behaviour { _live: false }) modifier.ModifyMesh(vh);
        }
        CanvasRenderer.Take(vh);
    }

    /// <summary>The material changed (drawing reads <see cref="MaterialForRendering"/> each frame).</summary>
    protected virtual void UpdateMaterial()
    {
    }

    /// <summary>Builds the graphic's mesh: by default one quad over the (pixel-adjusted) rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        Color32 c = m_Color.ToColor32();
        vh.Clear();
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, Vector2.Up);
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, Vector2.One);
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, Vector2.Right);
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rectangle, on a pixel-perfect screen canvas snapped to whole screen pixels.</summary>
    public Rect GetPixelAdjustedRect()
    {
        if (Transform is not RectTransform rect) return default;
        Rect r = rect.Rect;
        Canvas? canvas = Canvas;
        if (!Snaps()) return r;
        Vector2 min = RectTransformUtility.PixelAdjustPoint(r.Min, rect, canvas!);
        Vector2 max = RectTransformUtility.PixelAdjustPoint(r.Max, rect, canvas!);
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>A local point snapped to a whole screen pixel on a pixel-perfect screen canvas (else unchanged).</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        Canvas? canvas = Canvas;
        return Snaps() && Transform is RectTransform rect ? RectTransformUtility.PixelAdjustPoint(point, rect, canvas!) : point;
    }

    private bool Snaps()
    {
        FindCanvas();
        return (object?)_rootCanvas != null && _rootCanvas.RenderMode != RenderMode.WorldSpace && _rootCanvas.PixelPerfect && _canvas!.ScaleFactor != 0;
    }

    /// <summary>
    /// Whether a screen point hits the graphic, as far as the hit-test filters on the object and above it say
    /// (rectangular masks among them). The walk stops above a canvas that sorts on its own.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActive()) return false;
        for (Transform? t = Transform; (object?)t != null;)
        {
            bool stop = false;
            List<Component> components = t._gameObject._components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c is Canvas { _live: true, OverrideSorting: true }) stop = true;
                if (c is not ICanvasRaycastFilter filter || c is Behaviour { _live: false }) continue;
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            t = stop ? null : t._parent;
        }
        return true;
    }

    // ---- hooks ----

    protected override void OnEnabled()
    {
        // Raycasters list the graphics that can be hit: one more may be there now.
        Transform.s_changes++;
        SetAllDirty();
    }

    protected override void OnDisabled()
    {
        _canvasRenderer?.Clear();
        if (Transform is RectTransform rect) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnParentChanged()
    {
        if (IsActive()) SetAllDirty();
    }

    protected override void OnRectSizeChanged()
    {
        if (CanvasUpdates.Current.RebuildingLayout) SetVerticesDirty();
        else
        {
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>Sizes the rectangle to the graphic's natural size (nothing for graphics that have none).</summary>
    public virtual void SetNativeSize()
    {
    }
}

/// <summary>A graphic that rectangular masks above it clip (unless <see cref="Maskable"/> is off).</summary>
public abstract class MaskableGraphic : Graphic
{
    [Persist] private bool m_Maskable = true;

    public bool Maskable
    {
        get => m_Maskable;
        set
        {
            if (m_Maskable == value) return;
            m_Maskable = value;
            SetMaterialDirty();
        }
    }
}

/// <summary>
/// Clips the graphics below its object to its rectangle: drawing keeps them inside it (the scissor rectangles
/// of nested masks intersect; a turned mask clips to its screen bounding box) and pointer hits outside it are
/// refused.
/// </summary>
public class RectMask : UIBehaviour, ICanvasRaycastFilter
{
    public RectTransform? RectTransform => Transform as RectTransform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || Transform is not RectTransform rect) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, eventCamera);
    }
}

/// <summary>
/// A component that changes the material a graphic on its object draws with (a blend mode, a stencil): the
/// drawing asks it every frame, so the modified material should be made once and kept.
/// </summary>
public interface IMaterialModifier
{
    /// <summary>The material to draw with in place of <paramref name="baseMaterial"/> (the same one for no change).</summary>
    Material GetModifiedMaterial(Material baseMaterial);
}
