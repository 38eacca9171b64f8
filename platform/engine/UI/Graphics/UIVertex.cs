namespace RunaEngine.UI;

/// <summary>One vertex of a UI mesh: position in the element's local space, normal, tangent, colour and four texture coordinate channels.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    /// <summary>A white vertex at the origin facing the viewer, with the default tangent.</summary>
    public static UIVertex SimpleVert => new()
    {
        Normal = Vector3.Back,
        Tangent = new Vector4(1, 0, 0, -1),
        Color = Color32.White,
    };

    public override readonly string ToString() => $"{Position} {Color} uv {Uv0}";
}

/// <summary>
/// The buffer a graphic builds its mesh into: vertices and the triangles over them. The vertex stream view
/// (<see cref="GetUIVertexStream"/>) lists each triangle's three vertices, so a quad stands for six of them.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public VertexHelper()
    {
    }

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        UIVertex v = UIVertex.SimpleVert;
        v.Position = position;
        v.Color = color;
        v.Uv0 = uv0;
        _vertices.Add(v);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0.X, uv0.Y, 0, 0));

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent) =>
        _vertices.Add(new UIVertex { Position = position, Color = color, Uv0 = uv0, Uv1 = uv1, Normal = normal, Tangent = tangent });

    public void AddTriangle(int i0, int i1, int i2)
    {
        _indices.Add(i0);
        _indices.Add(i1);
        _indices.Add(i2);
    }

    /// <summary>Adds four vertices (a quad in drawing order) and its two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void AddUIVertexQuad(UIVertex[] quad) => AddUIVertexQuad(quad.AsSpan());

    /// <summary>Adds vertices and triangles given over them (the indices count from the first added vertex).</summary>
    public void AddUIVertexStream(List<UIVertex> vertices, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        int start = _vertices.Count;
        _vertices.AddRange(vertices);
        foreach (int i in indices) _indices.Add(start + i);
    }

    /// <summary>Adds a stream of whole triangles: every three vertices make one.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        int start = _vertices.Count;
        int count = stream.Count - stream.Count % 3;
        for (int i = 0; i < count; i++)
        {
            _vertices.Add(stream[i]);
            _indices.Add(start + i);
        }
    }

    /// <summary>Fills <paramref name="stream"/> with the vertices of every triangle in order (six per quad).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (int i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Writes the positions, first texture coordinates, normals and triangles into <paramref name="mesh"/>.</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var positions = new Vector3[_vertices.Count];
        var normals = new Vector3[_vertices.Count];
        var uv = new Vector2[_vertices.Count];
        for (int i = 0; i < _vertices.Count; i++)
        {
            positions[i] = _vertices[i].Position;
            normals[i] = _vertices[i].Normal;
            uv[i] = new Vector2(_vertices[i].Uv0.X, _vertices[i].Uv0.Y);
        }
        mesh.Clear();
        mesh.Vertices = positions;
        mesh.Normals = normals;
        mesh.Uv = uv;
        mesh.Triangles = _indices.ToArray();
    }

    internal List<UIVertex> Vertices => _vertices;

    internal List<int> Indices => _indices;
}

/// <summary>Changes a graphic's mesh after the graphic built it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// A behaviour beside a graphic that changes the graphic's mesh each time the graphic rebuilds it; enabling,
/// disabling and destroying the effect rebuild the graphic.
/// </summary>
public abstract class MeshEffect : UIBehaviour, IMeshModifier
{
    /// <summary>The graphic on the same object (null when none).</summary>
    protected Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    private void Redraw()
    {
        Graphic? g = Graphic;
        if ((object?)g != null) g.SetVerticesDirty();
    }

    protected override void OnEnabled() => Redraw();

    protected override void OnDisabled() => Redraw();
}

/// <summary>Whether a screen point may hit an element (a hit-test filter on the element or an ancestor).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
