using System.Runtime.InteropServices;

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
    private List<UIVertex> _vertices = new();
    private List<int> _indices = new();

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
        // Written in place: a vertex is large, and copying it through locals costs more than filling it.
        int n = _vertices.Count;
        CollectionsMarshal.SetCount(_vertices, n + 1);
        ref UIVertex v = ref CollectionsMarshal.AsSpan(_vertices)[n];
        v.Position = position;
        v.Normal = Vector3.Back;
        v.Tangent = new Vector4(1, 0, 0, -1);
        v.Color = color;
        v.Uv0 = uv0;
        v.Uv1 = default;
        v.Uv2 = default;
        v.Uv3 = default;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0.X, uv0.Y, 0, 0));

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent) =>
        _vertices.Add(new UIVertex { Position = position, Color = color, Uv0 = uv0, Uv1 = uv1, Normal = normal, Tangent = tangent });

    public void AddTriangle(int i0, int i1, int i2)
    {
        int n = _indices.Count;
        CollectionsMarshal.SetCount(_indices, n + 3);
        Span<int> at = CollectionsMarshal.AsSpan(_indices).Slice(n, 3);
        at[0] = i0;
        at[1] = i1;
        at[2] = i2;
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

    /// <summary>Adds quads (four vertices each, in drawing order) with their positions scaled, then moved by <paramref name="offset"/> in x and y.</summary>
    internal void AddScaledQuads(ReadOnlySpan<UIVertex> quads, float scale, Vector2 offset)
    {
        int start = _vertices.Count, n = quads.Length & ~3;
        CollectionsMarshal.SetCount(_vertices, start + n);
        Span<UIVertex> to = CollectionsMarshal.AsSpan(_vertices).Slice(start, n);
        quads[..n].CopyTo(to);
        for (int i = 0; i < n; i++)
        {
            ref Vector3 p = ref to[i].Position;
            p = new Vector3(p.X * scale + offset.X, p.Y * scale + offset.Y, p.Z * scale);
        }
        int at = _indices.Count;
        CollectionsMarshal.SetCount(_indices, at + n / 4 * 6);
        Span<int> indices = CollectionsMarshal.AsSpan(_indices)[at..];
        for (int q = 0, k = 0; q < n; q += 4, k += 6)
        {
            int v = start + q;
            indices[k] = v;
            indices[k + 1] = v + 1;
            indices[k + 2] = v + 2;
            indices[k + 3] = v + 2;
            indices[k + 4] = v + 3;
            indices[k + 5] = v;
        }
    }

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

    /// <summary>
    /// Hands the built mesh over in place of <paramref name="vertices"/> and <paramref name="indices"/>, and
    /// keeps those (emptied) to build the next mesh in: the mesh changes hands without being copied.
    /// </summary>
    internal void Exchange(ref List<UIVertex> vertices, ref List<int> indices)
    {
        (vertices, _vertices) = (_vertices, vertices);
        (indices, _indices) = (_indices, indices);
        Clear();
    }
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
