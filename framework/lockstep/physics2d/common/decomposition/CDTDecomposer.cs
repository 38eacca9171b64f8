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
        AddTriangles(poly, results);
        return results;
    }

    public static List<Vertices> ConvexPartition(DetectedVertices vertices) => ConvexPartition((Vertices)vertices);

    public static List<Vertices> ConvexPartition(List<DetectedVertices> list)
    {
        var result = new List<Vertices>();
        for (int i = 0; i < list.Count; i++) result.AddRange(ConvexPartition(list[i]));
        return result;
    }

    /// <summary>
    /// The Delaunay triangulation of a loose set of points, filling their convex hull: one point list per triangle
    /// (counter-clockwise), triangles in the sweep's order. Repeated points count once; fewer than three distinct
    /// points, or points all on one line, give no triangle. The hull, with every point that lies on its boundary, is
    /// swept as the constrained outline and the other points lie inside it as extra points, so exactly the hull is
    /// filled (its edges are Delaunay edges of the points, so the constraint changes nothing else).
    /// </summary>
    public static List<Vertices> TriangulatePoints(IList<FixedVector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var sorted = new List<FixedVector2>(points.Count);
        for (int i = 0; i < points.Count; i++) sorted.Add(points[i]);
        ListSort.Sort(sorted, ChainHull.PointComparer.Compare);
        int unique = 0;
        for (int i = 0; i < sorted.Count; i++)
        {
            if (unique == 0 || sorted[i] != sorted[unique - 1]) sorted[unique++] = sorted[i];
        }
        sorted.RemoveRange(unique, sorted.Count - unique);

        var results = new List<Vertices>();
        List<FixedVector2>? hull = HullWithBoundaryPoints(sorted);
        if (hull == null) return results;

        var poly = new Polygon();
        var onHull = new HashSet<FixedVector2>(hull);
        for (int i = 0; i < hull.Count; i++) poly.Points.Add(new TriangulationPoint(hull[i].x, hull[i].y));
        for (int i = 0; i < sorted.Count; i++)
        {
            if (!onHull.Contains(sorted[i])) poly.AddSteinerPoint(new TriangulationPoint(sorted[i].x, sorted[i].y));
        }

        var tcx = new DTSweepContext();
        tcx.PrepareTriangulation(poly);
        DTSweep.Triangulate(tcx);
        DTSweep.LegalizeAll(poly.Triangles);
        AddTriangles(poly, results);
        return results;
    }

    /// <summary>
    /// The convex hull of distinct points sorted by x then y, counter-clockwise from the first, keeping the points
    /// that lie on its edges (a monotone chain that drops only right turns); null when the points do not span an area.
    /// </summary>
    private static List<FixedVector2>? HullWithBoundaryPoints(List<FixedVector2> sorted)
    {
        if (sorted.Count < 3) return null;
        bool flat = true;
        for (int i = 2; i < sorted.Count && flat; i++) flat = MathUtils.Area(sorted[0], sorted[1], sorted[i]) == FixedPoint.Zero;
        if (flat) return null;

        var lower = new List<FixedVector2>();
        foreach (FixedVector2 p in sorted)
        {
            while (lower.Count >= 2 && MathUtils.Area(lower[^2], lower[^1], p) < FixedPoint.Zero) lower.RemoveAt(lower.Count - 1);
            lower.Add(p);
        }

        var upper = new List<FixedVector2>();
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            FixedVector2 p = sorted[i];
            while (upper.Count >= 2 && MathUtils.Area(upper[^2], upper[^1], p) < FixedPoint.Zero) upper.RemoveAt(upper.Count - 1);
            upper.Add(p);
        }

        // Each chain ends where the other starts; points on a vertical end edge may sit in both chains.
        var hull = new List<FixedVector2>(lower.Count + upper.Count);
        var seen = new HashSet<FixedVector2>();
        foreach (FixedVector2 p in lower)
        {
            if (seen.Add(p)) hull.Add(p);
        }
        foreach (FixedVector2 p in upper)
        {
            if (seen.Add(p)) hull.Add(p);
        }
        return hull;
    }

    private static void AddTriangles(Polygon poly, List<Vertices> results)
    {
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
    }

    private static void AddPoints(Polygon polygon, Vertices vertices)
    {
        for (int i = 0; i < vertices.Count; i++) polygon.Points.Add(new TriangulationPoint(vertices[i].x, vertices[i].y));
    }
}
