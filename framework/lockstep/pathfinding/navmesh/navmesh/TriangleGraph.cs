using System.Globalization;
using nLoom.Lockstep.Core.PathFinding.NavMesh.BSP;

namespace nLoom.Lockstep.Core.PathFinding.NavMesh.NavMesh;

/// <summary>
/// The graph of a triangle mesh: one node per triangle, one connection per shared edge and direction. Border edges
/// (shared with no triangle) are kept apart; a BSP tree locates points.
/// </summary>
public class TriangleGraph : IIndexedGraph<Triangle>
{
    private readonly Dictionary<int, Triangle> _id2Tri = new();
    private readonly Dictionary<Triangle, List<TriangleEdge>> _isolatedEdgesMap = new();
    private readonly NavMeshData _navMeshData;
    private readonly int _numConnectedEdges;
    private readonly int _numDisconnectedEdges;
    private readonly int _numTotalEdges;
    private readonly Dictionary<Triangle, List<IConnection<Triangle>>> _sharedEdges;
    private readonly List<Triangle> _triangles = new();
    public readonly BspTree bspTree = new();

    public TriangleGraph(NavMeshData navMeshData, int scale)
    {
        _navMeshData = navMeshData;
        navMeshData.check(scale);
        CreateTriangles(scale);
        for (int i = 0; i < _triangles.Count; i++) _id2Tri[_triangles[i].index] = _triangles[i];

        List<IndexConnection> indexConnections = GetIndexConnections(navMeshData.pathTriangles);
        _sharedEdges = CreateSharedEdgesMap(indexConnections, _triangles, navMeshData.pathVertices);
        CreateIsolatedEdgesMap(_sharedEdges);
        bspTree.Init(_triangles);

        int isolated = 0, shared = 0;
        for (int i = 0; i < _triangles.Count; i++)
        {
            isolated += _isolatedEdgesMap[_triangles[i]].Count;
            shared += _sharedEdges[_triangles[i]].Count;
        }
        _numDisconnectedEdges = isolated;
        _numConnectedEdges = shared / 2;
        _numTotalEdges = _numConnectedEdges + _numDisconnectedEdges;
    }

    public int GetIndex(Triangle node) => node.index;

    public int GetNodeCount() => _sharedEdges.Count;

    /// <summary>The stored list of the triangle's shared edges (the list itself), or null for an unknown triangle.</summary>
    public List<IConnection<Triangle>> GetConnections(Triangle fromNode) =>
        _sharedEdges.TryGetValue(fromNode, out List<IConnection<Triangle>>? edges) ? edges : null!;

    public Triangle? GetTriangle(FixedVector point) => _GetTriangle(point);

    /// <summary>The triangle under the point's (x, z), or null; y plays no part.</summary>
    public Triangle? _GetTriangle(FixedVector point)
    {
        int index = bspTree.GetTriangle(point);
        if (index < 0) return null;
        return _id2Tri.TryGetValue(index, out Triangle? triangle) ? triangle : null;
    }

    public NavMeshData getNavMeshData() => _navMeshData;
    public Dictionary<Triangle, List<IConnection<Triangle>>> getPathSharedEdges() => _sharedEdges;
    public List<Triangle> getTriangles() => _triangles;
    public int getNumDisconnectedEdges() => _numDisconnectedEdges;
    public int getNumConnectedEdges() => _numConnectedEdges;
    public int getNumTotalEdges() => _numTotalEdges;
    public int getTriangleCont() => _triangles.Count;

    /// <summary>The border edges of a triangle, in the order (a→b), (b→c), (c→a).</summary>
    public List<TriangleEdge> GetIsolatedEdges(Triangle triangle) => _isolatedEdgesMap[triangle];

    /// <summary>
    /// One triangle per whole index triple. With a scale other than 1 each triangle keeps its three vertex indices.
    /// A vertex index outside the vertex array is written to the standard output and raised again.
    /// </summary>
    public void CreateTriangles(int scale)
    {
        int[] indices = _navMeshData.pathTriangles;
        FixedVector[] vertices = _navMeshData.pathVertices;
        try
        {
            for (int k = 0; 3 * k + 2 < indices.Length; k++)
            {
                int i0 = indices[3 * k], i1 = indices[3 * k + 1], i2 = indices[3 * k + 2];
                int[] vectorIndex = scale != 1 ? new[] { i0, i1, i2 } : Array.Empty<int>();
                _triangles.Add(new Triangle(vertices[i0], vertices[i1], vertices[i2], k, vectorIndex));
            }
        }
        catch (Exception e)
        {
            Console.WriteLine(e.Message);
            throw;
        }
    }

    /// <summary>
    /// The shared edges of every pair of triangles, as connections in both directions, in the order first found.
    /// Only whole index triples are read.
    /// </summary>
    public List<IndexConnection> GetIndexConnections(int[] indices)
    {
        var ordered = new List<IndexConnection>();
        var seen = new HashSet<IndexConnection>();
        int[] edge = { -1, -1 };
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            for (int j = i + 3; j + 2 < indices.Length; j += 3)
            {
                if (!HasSharedEdgeIndices(indices[i], indices[i + 1], indices[i + 2], indices[j], indices[j + 1], indices[j + 2], edge))
                    continue;
                var forward = new IndexConnection(edge[0], edge[1], i / 3, j / 3);
                var backward = new IndexConnection(edge[1], edge[0], j / 3, i / 3);
                if (seen.Add(forward)) ordered.Add(forward);
                if (seen.Add(backward)) ordered.Add(backward);
                edge[0] = -1;
                edge[1] = -1;
            }
        }
        return ordered;
    }

    /// <summary>
    /// Whether triangle a0 a1 a2 shares an edge with triangle b0 b1 b2; the edge is written in A's corner order,
    /// tried as (a0, a1), (a2, a0), (a1, a2).
    /// </summary>
    public static bool HasSharedEdgeIndices(int a0, int a1, int a2, int b0, int b1, int b2, int[] edge)
    {
        bool hasA0 = a0 == b0 || a0 == b1 || a0 == b2;
        bool hasA1 = a1 == b0 || a1 == b1 || a1 == b2;
        bool hasA2 = a2 == b0 || a2 == b1 || a2 == b2;
        if (hasA0 && hasA1)
        {
            edge[0] = a0;
            edge[1] = a1;
            return true;
        }
        if (hasA2 && hasA0)
        {
            edge[0] = a2;
            edge[1] = a0;
            return true;
        }
        if (hasA1 && hasA2)
        {
            edge[0] = a1;
            edge[1] = a2;
            return true;
        }
        return false;
    }

    /// <summary>Every triangle gets a list (possibly empty) of its shared edges, in connection order.</summary>
    public Dictionary<Triangle, List<IConnection<Triangle>>> CreateSharedEdgesMap(
        List<IndexConnection> indexConnections, List<Triangle> triangles, FixedVector[] vertexVectors)
    {
        var map = new Dictionary<Triangle, List<IConnection<Triangle>>>(triangles.Count);
        for (int i = 0; i < triangles.Count; i++) map.Add(triangles[i], new List<IConnection<Triangle>>());

        for (int i = 0; i < indexConnections.Count; i++)
        {
            IndexConnection connection = indexConnections[i];
            Triangle from = triangles[connection.fromTriIndex];
            var edge = new TriangleEdge(from, triangles[connection.toTriIndex],
                vertexVectors[connection.edgeVertexIndex1], vertexVectors[connection.edgeVertexIndex2]);
            map[from].Add(edge);
            from.connections.Add(edge);
        }
        return map;
    }

    /// <summary>The sides of each triangle that no shared edge covers, as edges to no triangle.</summary>
    public Dictionary<Triangle, List<TriangleEdge>> CreateIsolatedEdgesMap(Dictionary<Triangle, List<IConnection<Triangle>>> sharedEdges)
    {
        for (int t = 0; t < _triangles.Count; t++)
        {
            Triangle triangle = _triangles[t];
            var isolated = new List<TriangleEdge>();
            _isolatedEdgesMap[triangle] = isolated;
            List<IConnection<Triangle>> shared = sharedEdges[triangle];
            if (shared.Count > 2) continue;

            bool ab = false, bc = false, ca = false;
            for (int i = 0; i < shared.Count; i++)
            {
                var edge = (TriangleEdge)shared[i];
                if (edge.rightVertex == triangle.a && edge.leftVertex == triangle.b) ab = true;
                else if (edge.rightVertex == triangle.b && edge.leftVertex == triangle.c) bc = true;
                else if (edge.rightVertex == triangle.c && edge.leftVertex == triangle.a) ca = true;
            }
            if (!ab) isolated.Add(new TriangleEdge(triangle, null, triangle.a, triangle.b));
            if (!bc) isolated.Add(new TriangleEdge(triangle, null, triangle.b, triangle.c));
            if (!ca) isolated.Add(new TriangleEdge(triangle, null, triangle.c, triangle.a));
        }
        return _isolatedEdgesMap;
    }

    /// <summary>One shared edge in one direction, by vertex and triangle indices.</summary>
    public sealed class IndexConnection
    {
        public int edgeVertexIndex1;
        public int edgeVertexIndex2;
        public int fromTriIndex;
        public int toTriIndex;

        public IndexConnection(int sharedEdgeVertex1Index, int edgeVertexIndex2, int fromTriIndex, int toTriIndex)
        {
            edgeVertexIndex1 = sharedEdgeVertex1Index;
            this.edgeVertexIndex2 = edgeVertexIndex2;
            this.fromTriIndex = fromTriIndex;
            this.toTriIndex = toTriIndex;
        }

        public override bool Equals(object? obj) =>
            obj is IndexConnection other && other.edgeVertexIndex1 == edgeVertexIndex1 && other.edgeVertexIndex2 == edgeVertexIndex2 &&
            other.fromTriIndex == fromTriIndex && other.toTriIndex == toTriIndex;

        public override int GetHashCode()
        {
            unchecked
            {
                int h = 1;
                h = 31 * h + edgeVertexIndex1;
                h = 31 * h + edgeVertexIndex2;
                h = 31 * h + fromTriIndex;
                h = 31 * h + toTriIndex;
                return h;
            }
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "IndexConnection [edgeVertexIndex1={0}, edgeVertexIndex2={1}, fromTriIndex={2}, toTriIndex={3}]",
            edgeVertexIndex1, edgeVertexIndex2, fromTriIndex, toTriIndex);
    }
}
