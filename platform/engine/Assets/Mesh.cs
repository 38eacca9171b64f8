/*
 * Holds triangle meshes as four arrays and generates the primitive shapes. A mesh is filled either
 * through its checking setters, which copy, or through the internal Set, which takes finished
 * arrays over as they are; both raise the version number. Vertices have to be assigned first,
 * because normals, texture coordinates and triangles are checked against the current vertex count.
 * For a primitive, GetPrimitive looks in the runtime's cache and on a miss has PrimitiveMeshes
 * collect vertices and indexes in a Builder, whose lists then go to Set.
 */
namespace RunaEngine;

/// <summary>The shapes the engine makes meshes for.</summary>
public enum PrimitiveType
{
    Sphere,
    Cylinder,
    Cube,
    Plane,
    Quad,
}

/// <summary>
/// Triangles over vertices with normals and texture coordinates. The arrays are copied in and out, so a mesh
/// changes only through its setters.
/// </summary>
public sealed class Mesh : EngineAsset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public Mesh()
    {
    }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
            Version++;
        }
    }

    /// <summary>One per vertex, or none.</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            _normals = CheckPerVertex(value, nameof(Normals));
            Version++;
        }
    }

    /// <summary>Texture coordinates, one per vertex, or none.</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = CheckPerVertex(value, nameof(Uv));
            Version++;
        }
    }

    /// <summary>Three vertex indexes per triangle.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException("triangles come in threes of vertex indexes", nameof(value));
            // The whole array is checked before anything is stored, so a bad index leaves the old
            // triangles and the version as they were.
            foreach (int i in value)
            {
                // The unsigned comparison catches negative indexes too: −1 becomes 4294967295,
                // which is above any vertex count. With no vertices, every index fails.
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), i, $"a triangle refers to vertex {i}, but the mesh has {_vertices.Length}");
            }
            _triangles = (int[])value.Clone();
            Version++;
        }
    }

    /// <summary>Grows with every change of the vertices or triangles: a renderer uploads the mesh again when it differs.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// The raw spans view the live arrays without a copy. Changes replace an array and never write
    /// into it, so a span taken earlier goes on showing the old data.
    /// </summary>
    internal ReadOnlySpan<Vector3> RawVertices => _vertices;

    internal ReadOnlySpan<Vector3> RawNormals => _normals;

    internal ReadOnlySpan<Vector2> RawUv => _uv;

    internal ReadOnlySpan<int> RawTriangles => _triangles;

    /// <summary>The local box around the vertices, as last computed by <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get; set; }

    private T[] CheckPerVertex<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        // An empty array passes whatever the vertex count and stands for "none"; a mesh of 4
        // vertices takes 0 or 4 entries.
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"{what} need one entry per vertex ({_vertices.Length}), not {value.Length}", nameof(value));
        return (T[])value.Clone();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        // Starting from the first vertex and not from zero keeps the origin out of the box when
        // the mesh lies away from it. Vertices at x = 2 and x = 4 give centre 3 and size 2.
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _triangles = [];
        Bounds = default;
        // The version goes on counting and is not reset, so a number remembered from before the
        // clearing cannot match again.
        Version++;
    }

    /// <summary>The shared mesh of a primitive shape for this engine run (do not change it).</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        MainThread.Check();
        EngineRuntime rt = EngineRuntime.Current;
        // A cached mesh that has been destroyed counts as missing: a new one is made and takes its
        // place in the cache.
        if (rt.Primitives.TryGetValue(type, out Mesh? mesh) && IsAlive(mesh)) return mesh;
        mesh = PrimitiveMeshes.Make(type);
        rt.Primitives[type] = mesh;
        return mesh;
    }

    /// <summary>
    /// Takes ownership of the arrays without checking or copying them, so callers pass fresh arrays
    /// that agree in length and keep no reference for writing. The bounds are computed here, unlike
    /// in the setters.
    /// </summary>
    internal void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        _vertices = vertices;
        _normals = normals;
        _uv = uv;
        _triangles = triangles;
        Version++;
        RecalculateBounds();
    }

    internal override EngineAsset CloneAsset()
    {
        var copy = new Mesh();
        copy.Set((Vector3[])_vertices.Clone(), (Vector3[])_normals.Clone(), (Vector2[])_uv.Clone(), (int[])_triangles.Clone());
        // Set has just computed the bounds from the vertices; this puts back the source's own,
        // which may have been assigned by hand.
        copy.Bounds = Bounds;
        return copy;
    }
}

/// <summary>
/// The primitive shapes: a unit quad in the x–y plane facing −z, a 10 × 10 plane in the x–z plane facing +y
/// (10 × 10 cells), a unit cube, a sphere of radius 0.5 and a cylinder of radius 0.5 and height 2, all centred
/// on the origin. Triangles wind clockwise seen from the side their normals face.
/// </summary>
internal static class PrimitiveMeshes
{
    public static Mesh Make(PrimitiveType type)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Quad:
                b.Face(new Vector3(-0.5f, -0.5f, 0), Vector3.Right, Vector3.Up, new Vector3(0, 0, -1));
                break;
            case PrimitiveType.Plane:
                Plane(b);
                break;
            case PrimitiveType.Cube:
                Cube(b);
                break;
            case PrimitiveType.Sphere:
                Sphere(b, 24, 16);
                break;
            case PrimitiveType.Cylinder:
                Cylinder(b, 24);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "not a primitive shape");
        }
        var mesh = new Mesh { Name = type.ToString() };
        mesh.Set(b.Vertices.ToArray(), b.Normals.ToArray(), b.Uv.ToArray(), b.Triangles.ToArray());
        return mesh;
    }

    /// <summary>
    /// Collects a shape in parallel lists: Add appends to all three vertex lists at once, so the
    /// index it returns is valid in each of them.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> Triangles = new();

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            Vertices.Add(position);
            Normals.Add(normal);
            Uv.Add(uv);
            return Vertices.Count - 1;
        }

        /// <summary>A unit square from <paramref name="origin"/> along <paramref name="u"/> and <paramref name="v"/>, seen from <paramref name="normal"/>.</summary>
        public void Face(Vector3 origin, Vector3 u, Vector3 v, Vector3 normal)
        {
            int a = Add(origin, normal, new Vector2(0, 0));
            int c = Add(origin + u, normal, new Vector2(1, 0));
            int d = Add(origin + v, normal, new Vector2(0, 1));
            int e = Add(origin + u + v, normal, new Vector2(1, 1));
            Quad(a, c, d, e);
        }

        /// <summary>Two triangles over a square whose corners are lower-left, lower-right, upper-left, upper-right seen from the front.</summary>
        public void Quad(int ll, int lr, int ul, int ur)
        {
            // Quad(0, 1, 2, 3) gives the triangles 0, 2, 3 and 3, 1, 0, both clockwise from the
            // front and sharing the diagonal from lower left to upper right.
            Triangles.AddRange([ll, ul, ur, ur, lr, ll]);
        }
    }

    private static void Plane(Builder b)
    {
        const int cells = 10;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(x - 5f, 0, z - 5f), Vector3.Up, new Vector2(x / (float)cells, z / (float)cells));
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // A row holds cells + 1 = 11 vertices, so the corner above is 11 further on. For x
                // = 0, z = 1 the corners are 11, 12, 22 and 23.
                int ll = z * (cells + 1) + x;
                b.Quad(ll, ll + 1, ll + cells + 1, ll + cells + 2);
            }
        }
    }

    private static void Cube(Builder b)
    {
        Vector3 r = Vector3.Right, u = Vector3.Up, f = Vector3.Forward;
        b.Face(new Vector3(-0.5f, -0.5f, -0.5f), r, u, -f);
        b.Face(new Vector3(0.5f, -0.5f, 0.5f), -r, u, f);
        b.Face(new Vector3(-0.5f, -0.5f, 0.5f), -f, u, -r);
        b.Face(new Vector3(0.5f, -0.5f, -0.5f), f, u, r);
        b.Face(new Vector3(-0.5f, 0.5f, -0.5f), r, f, u);
        b.Face(new Vector3(-0.5f, -0.5f, 0.5f), r, -f, -u);
    }

    /// <summary>
    /// Rows run from the bottom pole (theta 0, y = −0.5) to the top. The last column repeats the
    /// positions of the first, so that u can reach 1 there while the first column keeps 0. With 24
    /// by 16 this makes 25 × 17 = 425 vertices.
    /// </summary>
    private static void Sphere(Builder b, int longitudes, int latitudes)
    {
        for (int lat = 0; lat <= latitudes; lat++)
        {
            float theta = MathF.PI * lat / latitudes;
            for (int lon = 0; lon <= longitudes; lon++)
            {
                float phi = 2 * MathF.PI * lon / longitudes;
                // The vector has length 1, so it serves as the normal and, halved, as the position
                // at radius 0.5.
                var n = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), -MathF.Cos(theta), -MathF.Sin(theta) * MathF.Cos(phi));
                b.Add(n * 0.5f, n, new Vector2(lon / (float)longitudes, lat / (float)latitudes));
            }
        }
        for (int lat = 0; lat < latitudes; lat++)
        {
            for (int lon = 0; lon < longitudes; lon++)
            {
                int ll = lat * (longitudes + 1) + lon;
                b.Quad(ll, ll + 1, ll + longitudes + 1, ll + longitudes + 2);
            }
        }
    }

    private static void Cylinder(Builder b, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float phi = 2 * MathF.PI * i / segments;
            var n = new Vector3(MathF.Sin(phi), 0, -MathF.Cos(phi));
            b.Add(new Vector3(n.X * 0.5f, -1, n.Z * 0.5f), n, new Vector2(i / (float)segments, 0));
            b.Add(new Vector3(n.X * 0.5f, 1, n.Z * 0.5f), n, new Vector2(i / (float)segments, 1));
        }
        // Side vertices alternate bottom (even) and top (odd), so the first segment uses 0 and 2
        // below, 1 and 3 above.
        for (int i = 0; i < segments; i++) b.Quad(2 * i, 2 * i + 2, 2 * i + 1, 2 * i + 3);
        Cap(b, segments, 1, Vector3.Up);
        Cap(b, segments, -1, Vector3.Down);
    }

    /// <summary>
    /// Adds its own centre and rim vertices, since the side's rim normals point outwards and not
    /// along the axis. The sign of y also selects the winding, so the normal has to point the same
    /// way.
    /// </summary>
    private static void Cap(Builder b, int segments, float y, Vector3 normal)
    {
        int centre = b.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.Vertices.Count;
        for (int i = 0; i <= segments; i++)
        {
            float phi = 2 * MathF.PI * i / segments;
            float x = MathF.Sin(phi), z = -MathF.Cos(phi);
            // Maps the rim to a circle filling the texture square: at phi = 0, x is 0 and z is −1,
            // which gives (0.5, 0).
            b.Add(new Vector3(x * 0.5f, y, z * 0.5f), normal, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            // The rim runs from −z towards +x, counter-clockwise seen from above, so the top cap
            // takes each pair of rim vertices in reverse to wind clockwise; from below the order
            // is already right.
            if (y > 0) b.Triangles.AddRange([centre, first + i + 1, first + i]);
            else b.Triangles.AddRange([centre, first + i, first + i + 1]);
        }
    }
}
