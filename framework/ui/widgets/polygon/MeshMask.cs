using nLoom.UI;
using RunaEngine;
using RunaEngine.UI;

/// <summary>
/// An authored polygon (points and triangles in this object's local space) that the shaped images and
/// buttons below this object take as their shape when the mask wakes.
/// </summary>
public class MeshMask : ScriptBehaviour
{
    [Persist] public List<Vector2> vertices = new();
    [Persist] public List<int> triangles = new();

    protected override void OnWake()
    {
        var shaped = new List<MeshMaskedGraphic>();
        GetComponentsInChildren(true, shaped);
        foreach (MeshMaskedGraphic g in shaped)
        {
            if (g.GameObject != GameObject) g.mask = this;
        }
        var buttons = new List<MeshButton>();
        GetComponentsInChildren(true, buttons);
        foreach (MeshButton b in buttons)
        {
            if (b.GameObject != GameObject) b.mask = this;
        }
    }

    /// <summary>Polygons are authored content; the client does not generate them.</summary>
    public void CreateMeshMaskByImage()
    {
    }

    /// <summary>Polygons are authored content; the client does not generate them.</summary>
    public void CreateMeshMaskByPolygonCollider2D()
    {
    }

    /// <summary>The points taken through world space into <paramref name="element"/>'s local space (x and y).</summary>
    internal void PointsIn(Transform element, List<Vector2> into)
    {
        into.Clear();
        foreach (Vector2 v in vertices)
        {
            Vector3 local = element.InverseTransformPoint(Transform.TransformPoint(new Vector3(v.X, v.Y, 0)));
            into.Add(new Vector2(local.X, local.Y));
        }
    }
}

/// <summary>
/// Replaces the mesh of the graphic on its object by the mask polygon, optionally clipped to the element's
/// rectangle and triangulated again, with texture coordinates mapped from the element's rectangle. It rebuilds
/// when the element's placement changes.
/// </summary>
public abstract class MeshMaskedGraphic : MeshEffect
{
    public MeshMask? mask;
    [Persist] public bool isRebuildMeshMask;

    private readonly List<UIVertex> _uiVertices = new();
    private readonly List<Vector2> _points = new();
    private readonly List<int> _triangles = new();
    private Vector3 lastPos;
    private Quaternion lastRot;
    private Vector3 lastScale;

    /// <summary>The texture rectangle (xMin, yMin, xMax, yMax) the element's rectangle maps to; zero without a texture.</summary>
    protected abstract Vector4 UvRect();

    protected override void OnFrame()
    {
        Transform t = Transform;
        if (t.LocalPosition == lastPos && t.LocalRotation == lastRot && t.LocalScale == lastScale) return;
        Graphic? graphic = Graphic;
        if (graphic != null) graphic.SetVerticesDirty();
        lastPos = t.LocalPosition;
        lastRot = t.LocalRotation;
        lastScale = t.LocalScale;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.Clear();
        _uiVertices.Clear();
        if (mask == null || Transform is not RectTransform rt) return;
        mask.PointsIn(Transform, _points);
        _triangles.Clear();
        _triangles.AddRange(mask.triangles);
        Rect rect = rt.Rect;
        if (isRebuildMeshMask)
        {
            List<Vector2> clip = [new(rect.XMin, rect.YMin), new(rect.XMin, rect.YMax), new(rect.XMax, rect.YMax), new(rect.XMax, rect.YMin)];
            if (ImageUtil.PolygonClip(_points, clip, out List<Vector2> clipped))
            {
                if (clipped.Count > 1 && clipped[^1] == clipped[0]) clipped.RemoveAt(clipped.Count - 1);
                _points.Clear();
                _points.AddRange(clipped);
                _triangles.Clear();
                _triangles.AddRange(new Triangulator(_points).Triangulate());
            }
        }
        if (_points.Count == 0 || _triangles.Count == 0 || !Indexes(_triangles, _points.Count)) return;
        Vector4 uv = UvRect();
        float w = rect.Width, h = rect.Height;
        Vector2 pivot = rt.Pivot;
        float du = uv.Z - uv.X, dv = uv.W - uv.Y;
        Color32 color = Graphic is { } g ? g.Color.ToColor32() : new Color32(255, 255, 255, 255);
        foreach (Vector2 p in _points)
        {
            float u = uv.X + du * pivot.X + (w != 0 ? p.X * du / w : 0);
            float v = uv.Y + dv * pivot.Y + (h != 0 ? p.Y * dv / h : 0);
            _uiVertices.Add(new UIVertex { Position = new Vector3(p.X, p.Y, 0), Color = color, Uv0 = new Vector4(u, v, 0, 0) });
        }
        vh.AddUIVertexStream(_uiVertices, _triangles);
    }

    // Authored triangles that point past the polygon's points would break drawing: such a mesh is not drawn.
    private static bool Indexes(List<int> triangles, int count)
    {
        if (triangles.Count % 3 != 0) return false;
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)count) return false;
        }
        return true;
    }
}

/// <summary>The mask polygon drawn with the sprite image's inner texture rectangle.</summary>
public class MeshImage : MeshMaskedGraphic
{
    protected override Vector4 UvRect() =>
        GetComponent<Image>() is { } image && image.OverrideSprite is { } sprite && EngineObject.IsAlive(sprite.Texture) ? sprite.InnerUV : default;
}

/// <summary>The mask polygon drawn with the raw image's texture rectangle.</summary>
public class MeshRawImage : MeshMaskedGraphic
{
    protected override Vector4 UvRect()
    {
        if (GetComponent<RawImage>() is not { } raw || raw.Texture == null) return default;
        Rect r = raw.UvRect;
        return new Vector4(r.XMin, r.YMin, r.XMax, r.YMax);
    }
}

/// <summary>A hit-test filter that accepts a pointer only inside the mask polygon (any pointer when the image has no sprite or there is no polygon).</summary>
public class MeshButton : UIBehaviour, ICanvasRaycastFilter
{
    public MeshMask? mask;

    private readonly List<Vector2> _points = new();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        Image? image = GetComponent<Image>();
        if (image == null || image.Sprite == null || mask == null || mask.vertices.Count == 0) return true;
        if (Transform is not RectTransform rt) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out Vector2 local)) local = Vector2.Zero;
        mask.PointsIn(Transform, _points);
        return ImageUtil.Contains(_points, local);
    }
}
