using RunaEngine;

/// <summary>Plane geometry of the polygon-shaped images: point in polygon, segment intersection, clipping.</summary>
public static class ImageUtil
{
    /// <summary>
    /// Whether <paramref name="p"/> lies inside the polygon by the even-odd rule. An edge counts for the rows
    /// a.y &lt;= p.y &lt; b.y (half-open), so a point on a shared vertex or a horizontal edge is counted once.
    /// </summary>
    public static bool Contains(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        int n = polygon.Count;
        bool inside = false;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = polygon[i], b = polygon[(i + 1) % n];
            if ((a.Y <= p.Y && p.Y < b.Y) || (b.Y <= p.Y && p.Y < a.Y))
            {
                float x = a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                if (p.X < x) inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>Whether <paramref name="x"/> lies between <paramref name="a"/> and <paramref name="b"/> (either order), with small tolerances.</summary>
    public static bool Between(double x, double a, double b)
    {
        double d1 = x - a, d2 = x - b;
        return (d1 < 1e-8 && d2 > -1e-8) || (d2 < 1e-6 && d1 > -1e-8);
    }

    /// <summary>Whether segments a1-a2 and b1-b2 meet, and where (zero when they do not).</summary>
    public static bool GetIntersection(out Vector2 p, Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2)
    {
        p = Vector2.Zero;
        bool aVertical = MathF.Abs(a2.X - a1.X) < 1e-6f, bVertical = MathF.Abs(b2.X - b1.X) < 1e-6f;
        if (aVertical && bVertical) return false;
        if (aVertical)
        {
            if (!Between(a1.X, b1.X, b2.X)) return false;
            float y = b1.Y + (a1.X - b1.X) * (b2.Y - b1.Y) / (b2.X - b1.X);
            if (!Between(y, a1.Y, a2.Y)) return false;
            p = new Vector2(a1.X, y);
            return true;
        }
        if (bVertical)
        {
            if (!Between(b1.X, a1.X, a2.X)) return false;
            float y = a1.Y + (b1.X - a1.X) * (a2.Y - a1.Y) / (a2.X - a1.X);
            if (!Between(y, b1.Y, b2.Y)) return false;
            p = new Vector2(b1.X, y);
            return true;
        }
        float ka = (a2.Y - a1.Y) / (a2.X - a1.X), kb = (b2.Y - b1.Y) / (b2.X - b1.X);
        if (MathF.Abs(ka - kb) < 1e-6f) return false;
        float ix = ((b1.Y - a1.Y) - (kb * b1.X - ka * a1.X)) / (ka - kb);
        if (!Between(ix, a1.X, a2.X) || !Between(ix, b1.X, b2.X)) return false;
        p = new Vector2(ix, a1.Y + ka * (ix - a1.X));
        return true;
    }

    /// <summary>
    /// The convex outline of the overlap of two polygons (closed: its first point repeated at the end): the edge
    /// crossings, the polygon's points inside the clip and the clip's points inside the polygon. False when
    /// either has fewer than three points or nothing overlaps.
    /// </summary>
    public static bool PolygonClip(IReadOnlyList<Vector2> polygon, IReadOnlyList<Vector2> clip, out List<Vector2> result)
    {
        result = new List<Vector2>();
        if (polygon.Count < 3 || clip.Count < 3) return false;
        for (int i = 0; i < polygon.Count; i++)
        {
            Vector2 a1 = polygon[i], a2 = polygon[(i + 1) % polygon.Count];
            for (int j = 0; j < clip.Count; j++)
            {
                if (GetIntersection(out Vector2 p, a1, a2, clip[j], clip[(j + 1) % clip.Count])) result.Add(p);
            }
        }
        foreach (Vector2 p in polygon)
        {
            if (Contains(clip, p)) result.Add(p);
        }
        foreach (Vector2 p in clip)
        {
            if (Contains(polygon, p)) result.Add(p);
        }
        if (result.Count == 0) return false;
        result = EdgeUtil.CreateConvexOutside(result);
        return true;
    }
}

/// <summary>Outlines of point sets.</summary>
public static class EdgeUtil
{
    /// <summary>
    /// The convex outline of <paramref name="points"/> by gift wrapping from the leftmost point, closed (its first
    /// point repeated at the end); points on a straight stretch of the outline are left out. Chosen points are
    /// removed from the given list.
    /// </summary>
    public static List<Vector2> CreateConvexOutside(List<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var outline = new List<Vector2>();
        if (points.Count == 0) return outline;
        Vector2 start = points[0];
        foreach (Vector2 p in points)
        {
            if (p.X < start.X) start = p;
        }
        var d = new Vector2(0, 1);
        outline.Add(start);
        Vector2 current = start;
        while (true)
        {
            int chosen = -1;
            float best = float.MaxValue;
            for (int i = 0; i < points.Count; i++)
            {
                if (points[i] == current) continue;
                float angle = Vector2.Angle(d, points[i] - current);
                if (angle < best)
                {
                    best = angle;
                    chosen = i;
                }
            }
            // Only copies of the current point are left: the outline closes where it stands.
            if (chosen < 0) break;
            Vector2 next = points[chosen];
            int n = outline.Count;
            if (n >= 2 && Vector2.Angle(next - outline[n - 2], outline[n - 1] - outline[n - 2]) == 0) outline.RemoveAt(n - 1);
            outline.Add(next);
            points.RemoveAt(chosen);
            d = next - current;
            current = next;
            if (next == start) break;
        }
        return outline;
    }
}

/// <summary>Triangulates a simple polygon by ear clipping.</summary>
public sealed class Triangulator
{
    private readonly List<Vector2> m_points;

    public Triangulator(IEnumerable<Vector2> points) => m_points = new List<Vector2>(points);

    /// <summary>Triangles as point indices, three per triangle; fewer than three points give none.</summary>
    public List<int> Triangulate()
    {
        var indices = new List<int>();
        int n = m_points.Count;
        if (n < 3) return indices;
        // Walk counter-clockwise whatever the given order.
        var v = new int[n];
        bool ccw = Area() > 0;
        for (int i = 0; i < n; i++) v[i] = ccw ? i : n - 1 - i;
        int nv = n;
        int budget = 2 * nv;
        for (int m = nv - 1; nv > 2;)
        {
            // No ear left within the budget: the polygon is not simple; what was found so far is returned.
            if (budget-- <= 0) return indices;
            int u = m < nv ? m : 0;
            m = u + 1 < nv ? u + 1 : 0;
            int w = m + 1 < nv ? m + 1 : 0;
            if (!IsEar(u, m, w, nv, v)) continue;
            indices.Add(v[u]);
            indices.Add(v[m]);
            indices.Add(v[w]);
            for (int s = m; s + 1 < nv; s++) v[s] = v[s + 1];
            nv--;
            budget = 2 * nv;
        }
        indices.Reverse();
        return indices;
    }

    private float Area()
    {
        float a = 0;
        for (int p = m_points.Count - 1, q = 0; q < m_points.Count; p = q++) a += m_points[p].X * m_points[q].Y - m_points[q].X * m_points[p].Y;
        return a * 0.5f;
    }

    private bool IsEar(int u, int m, int w, int nv, int[] v)
    {
        Vector2 a = m_points[v[u]], b = m_points[v[m]], c = m_points[v[w]];
        if (Cross(b - a, c - a) <= float.Epsilon) return false;
        for (int p = 0; p < nv; p++)
        {
            if (p == u || p == m || p == w) continue;
            if (InsideTriangle(a, b, c, m_points[v[p]])) return false;
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InsideTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p) =>
        Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0 && Cross(b - a, p - a) >= 0;
}
