namespace nLoom.Lockstep.Core.PathFinding.NavMesh.BSP;

public enum ESplitType
{
    Left = 0,
    Right = 1,
    OnPlane = 2,
    EnumCount = 3,
}

/// <summary>
/// A directed dividing line from <see cref="a"/> to <see cref="b"/> in the (x, z) plane. A point p is on its left
/// when cross(b − a, p − a) &gt; 0 and on its right when it is &lt; 0.
/// </summary>
public struct SplitPlane
{
    public FixedVector2 a;
    public FixedVector2 b;
    public FixedVector2 dir;

    public SplitPlane(FixedVector2 a, FixedVector2 b)
    {
        this.a = a;
        this.b = b;
        dir = b - a;
    }

    /// <summary>
    /// Left when no corner is on the right (also when all lie on the line), Right when none is on the left and one
    /// is on the right, OnPlane when the triangle spans the line.
    /// </summary>
    public static ESplitType GetSplitResult(SplitPlane plane, TriRef tri)
    {
        FixedPoint ca = FixedVector2.Cross(plane.dir, tri.a - plane.a);
        FixedPoint cb = FixedVector2.Cross(plane.dir, tri.b - plane.a);
        FixedPoint cc = FixedVector2.Cross(plane.dir, tri.c - plane.a);
        FixedPoint zero = FixedPoint.Zero;
        if (ca >= zero && cb >= zero && cc >= zero) return ESplitType.Left;
        if (ca <= zero && cb <= zero && cc <= zero) return ESplitType.Right;
        return ESplitType.OnPlane;
    }

    public static ESplitType ClassifyPointToPlane(SplitPlane plane, FixedVector2 vertex)
    {
        FixedPoint c = FixedVector2.Cross(plane.dir, vertex - plane.a);
        if (c == FixedPoint.Zero) return ESplitType.OnPlane;
        return c < FixedPoint.Zero ? ESplitType.Right : ESplitType.Left;
    }

    /// <summary>The point where line p0 p1 meets line p2 p3; nearly parallel lines give p0.</summary>
    public static FixedVector2 GetIntersectPoint(FixedVector2 p0, FixedVector2 p1, FixedVector2 p2, FixedVector2 p3)
    {
        FixedVector2 r = p1 - p0;
        FixedVector2 s = p3 - p2;
        FixedPoint den = FixedMath.Cross2D(r, s);
        if (FixedPoint.Abs(den) < FixedPoint.Epsilon) return p0;
        FixedPoint t = FixedMath.Cross2D(p2 - p0, s) / den;
        return p0 + r * t;
    }
}
