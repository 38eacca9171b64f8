using Raylib_cs;

namespace RunaEngine.Backend;

/// <summary>
/// Joins small meshes drawn one after another with the same material (and no property block of their own)
/// into one draw call: their vertices are carried into world space on the CPU, normals by the inverse
/// transpose of the object's matrix, and drawn with an identity model matrix, so every shader draws them
/// exactly as it would draw them one by one. One draw call costs the graphics driver far more than moving a
/// few hundred vertices. The batch lives in one dynamic mesh of 65,535 vertices, the most 16-bit indices reach.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>Meshes with more vertices are drawn on their own.</summary>
    public const int MaxMeshVertices = 1024;

    private const int VertexCapacity = ushort.MaxValue;
    private const int IndexCapacity = VertexCapacity * 3;

    private Raylib_cs.Mesh _mesh;
    private bool _uploaded;

    public int Vertices { get; private set; }

    public int Indices { get; private set; }

    public bool IsEmpty => Indices == 0;

    /// <summary>Whether a mesh of <paramref name="vertices"/> and <paramref name="indices"/> still fits.</summary>
    public bool Fits(int vertices, int indices) => Vertices + vertices <= VertexCapacity && Indices + indices <= IndexCapacity;

    /// <summary>Whether a model matrix mirrors what it carries (the determinant of its turning and scaling part is negative).</summary>
    public static bool Mirrors(in Matrix4x4 m) =>
        m.M00 * (m.M11 * m.M22 - m.M12 * m.M21) - m.M01 * (m.M10 * m.M22 - m.M12 * m.M20) + m.M02 * (m.M10 * m.M21 - m.M11 * m.M20) < 0;

    public void Add(Mesh mesh, in Matrix4x4 model)
    {
        if (!_uploaded) Create();
        ReadOnlySpan<Vector3> vertices = mesh.RawVertices, normals = mesh.RawNormals;
        ReadOnlySpan<Vector2> uv = mesh.RawUv;
        ReadOnlySpan<int> triangles = mesh.RawTriangles;
        Matrix4x4 normal = model.Inverse.Transpose;
        float* p = _mesh.Vertices + Vertices * 3, t = _mesh.TexCoords + Vertices * 2, n = _mesh.Normals + Vertices * 3;
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 w = model.MultiplyPoint3x4(vertices[i]);
            p[0] = w.X;
            p[1] = w.Y;
            p[2] = w.Z;
            p += 3;
            if (uv.Length > 0)
            {
                t[0] = uv[i].X;
                t[1] = uv[i].Y;
            }
            else
            {
                t[0] = t[1] = 0;
            }
            t += 2;
            Vector3 d = normals.Length > 0 ? normal.MultiplyVector(normals[i]).Normalized : Vector3.Zero;
            n[0] = d.X;
            n[1] = d.Y;
            n[2] = d.Z;
            n += 3;
        }
        ushort* x = _mesh.Indices + Indices;
        int first = Vertices;
        if (Mirrors(model))
        {
            // Carried through a mirror, each triangle turns the other way round: its corners are listed in the other
            // order, so that the batch's one culling state hides the same faces as for the mesh unmirrored.
            int i = 0;
            for (; i + 2 < triangles.Length; i += 3)
            {
                x[i] = (ushort)(first + triangles[i]);
                x[i + 1] = (ushort)(first + triangles[i + 2]);
                x[i + 2] = (ushort)(first + triangles[i + 1]);
            }
            for (; i < triangles.Length; i++) x[i] = (ushort)(first + triangles[i]);
        }
        else
        {
            for (int i = 0; i < triangles.Length; i++) x[i] = (ushort)(first + triangles[i]);
        }
        Vertices += vertices.Length;
        Indices += triangles.Length;
    }

    /// <summary>The batch as a mesh to draw (its counts are those of what was added), after copying it into the device.</summary>
    public Raylib_cs.Mesh Upload()
    {
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, Vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, Vertices * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, Vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 6, _mesh.Indices, Indices * sizeof(ushort), 0);
        Raylib_cs.Mesh draw = _mesh;
        draw.VertexCount = Vertices;
        draw.TriangleCount = Indices / 3;
        return draw;
    }

    public void Clear()
    {
        Vertices = 0;
        Indices = 0;
    }

    private void Create()
    {
        // The library frees these with the mesh; between draws they are the staging copy of the batch.
        _mesh = new Raylib_cs.Mesh
        {
            VertexCount = VertexCapacity,
            TriangleCount = IndexCapacity / 3,
            Vertices = (float*)Raylib.MemAlloc(VertexCapacity * 3 * sizeof(float)),
            TexCoords = (float*)Raylib.MemAlloc(VertexCapacity * 2 * sizeof(float)),
            Normals = (float*)Raylib.MemAlloc(VertexCapacity * 3 * sizeof(float)),
            Indices = (ushort*)Raylib.MemAlloc(IndexCapacity * sizeof(ushort)),
        };
        Raylib.UploadMesh(ref _mesh, true);
        _uploaded = true;
    }

    public void Dispose()
    {
        if (_uploaded) Raylib.UnloadMesh(_mesh);
        _uploaded = false;
        Clear();
    }
}
