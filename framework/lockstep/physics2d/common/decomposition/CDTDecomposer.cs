using nLoom.Lockstep.Core.Physics2D.Common.Decomposition.CDT;

namespace nLoom.Lockstep.Core.Physics2D.Common.Decomposition;

/// <summary>Cuts a simple polygon (with holes) into triangles by constrained Delaunay triangulation.</summary>
public static class CDTDecomposer
{
    /// <summary>One point list per triangle, in the triangle's own point order, triangles in the polygon's order.</summary>
    public static List<Vertices> ConvexPartition(Vertices vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (vertices.Count < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(vertices));

        var poly = new Polygon();
        AddPoints(poly, vertices);
        if (vertices is DetectedVertices detected && detected.Holes != null)
        {
            for (int i = 0; i < detected.Holes.Count; i++)
            {
                var hole = new Polygon();
                AddPoints(hole, detected.Holes[i]);
                poly.AddHole(hole);
            }
        }

        var tcx = new DTSweepContext();
        tcx.PrepareTriangulation(poly);
        DTSweep.Triangulate(tcx);

        var results = new List<Vertices>(poly.Triangles.Count);
        for (int i = 0; i < poly.Triangles.Count; i++)
        {
            DelaunayTriangle triangle = poly.Triangles[i];
            var v = new Vertices(3);
            for (int j = 0; j < 3; j++)
            {
                TriangulationPoint p = triangle.Points[j]!;
                v.Add(new FixedVector2(p.X, p.Y));
            }
            results.Add(v);
        }
        return results;
    }

    public static List<Vertices> ConvexPartition(DetectedVertices vertices) => ConvexPartition((Vertices)vertices);

    public static List<Vertices> ConvexPartition(List<DetectedVertices> list)
    {
        var result = new List<Vertices>();
        for (int i = 0; i < list.Count; i++) result.AddRange(ConvexPartition(list[i]));
        return result;
    }

    private static void AddPoints(Polygon polygon, Vertices vertices)
    {
        for (int i = 0; i < vertices.Count; i++) polygon.Points.Add(new TriangulationPoint(vertices[i].x, vertices[i].y));
    }
}
