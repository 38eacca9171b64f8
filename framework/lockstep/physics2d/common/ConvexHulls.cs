namespace nLoom.Lockstep.Core.Physics2D.Common;

/// <summary>The convex hull by the monotone chain: the lower hull left to right, then the upper hull back.</summary>
public static class ChainHull
{
    /// <summary>
    /// Sorts the given list in place by x, then y, and returns its hull counter-clockwise, the first point repeated
    /// at the end.
    /// </summary>
    public static Vertices GetConvexHull(Vertices points)
    {
        ListSort.Sort(points, PointComparer.Compare);
        var h = new FixedVector2[points.Count + 1];
        int n = points.Count;
        int top = -1;
        const int minmin = 0;

        // The points of least x.
        FixedPoint xmin = points[0].x;
        int i;
        for (i = 1; i < n; i++)
        {
            if (points[i].x != xmin) break;
        }
        int minmax = i - 1;

        var res = new Vertices();
        if (minmax == n - 1)
        {
            // Every point shares the least x: a point or a vertical segment.
            h[++top] = points[minmin];
            if (points[minmax].y != points[minmin].y) h[++top] = points[minmax];
            h[++top] = points[minmin];
            for (int j = 0; j < top + 1; j++) res.Add(h[j]);
            return res;
        }

        // The points of greatest x.
        int maxmax = n - 1;
        FixedPoint xmax = points[n - 1].x;
        for (i = n - 2; i >= 0; i--)
        {
            if (points[i].x != xmax) break;
        }
        int maxmin = i + 1;

        // The lower hull, along the line from the lowest left to the lowest right point.
        h[++top] = points[minmin];
        i = minmax;
        while (++i <= maxmin)
        {
            if (MathUtils.Area(points[minmin], points[maxmin], points[i]) >= FixedPoint.Zero && i < maxmin) continue;
            while (top > 0 && MathUtils.Area(h[top - 1], h[top], points[i]) <= FixedPoint.Zero) top--;
            h[++top] = points[i];
        }

        // The upper hull, back along the line from the highest right to the highest left point.
        if (maxmax != maxmin) h[++top] = points[maxmax];
        int bot = top;
        i = maxmin;
        while (--i >= minmax)
        {
            if (MathUtils.Area(points[maxmax], points[minmax], points[i]) >= FixedPoint.Zero && i > minmax) continue;
            while (top > bot && MathUtils.Area(h[top - 1], h[top], points[i]) <= FixedPoint.Zero) top--;
            h[++top] = points[i];
        }
        if (minmax != minmin) h[++top] = points[minmin];

        for (int j = 0; j < top + 1; j++) res.Add(h[j]);
        return res;
    }

    /// <summary>By x, then y, ascending.</summary>
    public static class PointComparer
    {
        public static int Compare(FixedVector2 a, FixedVector2 b)
        {
            int f = a.x.CompareTo(b.x);
            return f != 0 ? f : a.y.CompareTo(b.y);
        }
    }
}

/// <summary>The convex hull by gift wrapping, from the rightmost point (the lowest of those).</summary>
public static class GiftWrap
{
    public static Vertices GetConvexHull(Vertices vertices)
    {
        int i0 = 0;
        FixedPoint x0 = vertices[0].x;
        for (int i = 1; i < vertices.Count; ++i)
        {
            FixedPoint x = vertices[i].x;
            if (x > x0 || (x == x0 && vertices[i].y < vertices[i0].y))
            {
                i0 = i;
                x0 = x;
            }
        }

        var hull = new List<int>(vertices.Count);
        int ih = i0;
        for (; ; )
        {
            hull.Add(ih);
            int ie = 0;
            for (int j = 1; j < vertices.Count; ++j)
            {
                if (ie == ih)
                {
                    ie = j;
                    continue;
                }
                FixedVector2 r = vertices[ie] - vertices[ih];
                FixedVector2 v = vertices[j] - vertices[ih];
                FixedPoint c = MathUtils.Cross(r, v);
                // Further right, or further out along the same direction.
                if (c < FixedPoint.Zero) ie = j;
                if (c == FixedPoint.Zero && MathUtils.LengthSquared(v) > MathUtils.LengthSquared(r)) ie = j;
            }
            ih = ie;
            if (ie == i0 || hull.Count > vertices.Count) break;
        }

        var result = new Vertices(hull.Count);
        for (int i = 0; i < hull.Count; ++i) result.Add(vertices[hull[i]]);
        return result;
    }
}

/// <summary>
/// Melkman's hull of a simple polyline in order, kept in a double-ended queue; two points or fewer come back as
/// the given list itself.
/// </summary>
public static class Melkman
{
    public static Vertices GetConvexHull(Vertices vertices)
    {
        if (vertices.Count <= 2) return vertices;

        var deque = new FixedVector2[vertices.Count + 1];
        int qf = 3, qb = 0;
        int startIndex = 3;
        FixedPoint k = MathUtils.Area(vertices[0], vertices[1], vertices[2]);
        if (k == FixedPoint.Zero)
        {
            // The first three are collinear: start from the segment and skip along the line.
            deque[0] = vertices[0];
            deque[1] = vertices[2];
            deque[2] = vertices[0];
            qf = 2;
            for (startIndex = 3; startIndex < vertices.Count; startIndex++)
            {
                if (MathUtils.Area(deque[0], deque[1], vertices[startIndex]) != FixedPoint.Zero) break;
                deque[1] = vertices[startIndex];
            }
        }
        else
        {
            deque[0] = deque[3] = vertices[2];
            if (k > FixedPoint.Zero)
            {
                deque[1] = vertices[0];
                deque[2] = vertices[1];
            }
            else
            {
                deque[1] = vertices[1];
                deque[2] = vertices[0];
            }
        }

        int length = deque.Length;
        int qfm1 = qf == 0 ? length - 1 : qf - 1;
        int qbm1 = qb == length - 1 ? 0 : qb + 1;

        for (int i = startIndex; i < vertices.Count; i++)
        {
            FixedVector2 nextPt = vertices[i];
            // Already inside the hull so far.
            if (MathUtils.Area(deque[qfm1], deque[qf], nextPt) > FixedPoint.Zero &&
                MathUtils.Area(deque[qb], deque[qbm1], nextPt) > FixedPoint.Zero)
                continue;

            while (!(MathUtils.Area(deque[qfm1], deque[qf], nextPt) > FixedPoint.Zero))
            {
                qf = qfm1;
                qfm1 = qf == 0 ? length - 1 : qf - 1;
            }
            qf = qf == length - 1 ? 0 : qf + 1;
            qfm1 = qf == 0 ? length - 1 : qf - 1;
            deque[qf] = nextPt;

            while (!(MathUtils.Area(deque[qb], deque[qbm1], nextPt) > FixedPoint.Zero))
            {
                qb = qbm1;
                qbm1 = qb == length - 1 ? 0 : qb + 1;
            }
            qb = qb == 0 ? length - 1 : qb - 1;
            qbm1 = qb == length - 1 ? 0 : qb + 1;
            deque[qb] = nextPt;
        }

        // From the bottom up to, not including, the top, wrapping around.
        var convexHull = new Vertices(vertices.Count);
        for (int i = qb; i != qf; i = i == length - 1 ? 0 : i + 1) convexHull.Add(deque[i]);
        return convexHull;
    }
}
