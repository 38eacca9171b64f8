using System.Globalization;
using nLoom.Lockstep.Core.PathFinding.NavMesh.NavMesh;

namespace nLoom.Lockstep.Core.PathFinding.NavMesh.BSP;

/// <summary>A mesh triangle, or a piece cut from one, as the BSP tree sees it in the (x, z) plane.</summary>
public class TriRef
{
    public FixedVector2 a;
    public FixedVector2 b;
    public SplitPlane[] borders;
    public FixedVector2 c;
    public int index;
    public bool isSplit;

    public TriRef(FixedVector2 a, FixedVector2 b, FixedVector2 c, int idx)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        index = idx;
        borders = new[] { new SplitPlane(a, b), new SplitPlane(b, c), new SplitPlane(c, a) };
    }

    /// <summary>A piece of <paramref name="tri"/>: it keeps the triangle's index.</summary>
    public TriRef(FixedVector2 a, FixedVector2 b, FixedVector2 c, TriRef tri) : this(a, b, c, tri.index)
    {
        isSplit = true;
    }

    public TriRef(List<FixedVector2> vertexs, TriRef tri) : this(vertexs[0], vertexs[1], vertexs[2], tri)
    {
    }

    public TriRef(Triangle tri) : this(tri.a.ToFixedVector2XZ(), tri.b.ToFixedVector2XZ(), tri.c.ToFixedVector2XZ(), tri.index)
    {
    }

    public FixedVector2 this[int index] => index switch
    {
        0 => a,
        1 => b,
        2 => c,
        _ => throw new IndexOutOfRangeException("vector idx invalid" + index.ToString(CultureInfo.InvariantCulture)),
    };

    /// <summary>
    /// True for points on the right of or on each directed edge: the interior of a clockwise triangle (x right, z up),
    /// its border and its corners included.
    /// </summary>
    public bool Contain(FixedVector2 pos)
    {
        FixedPoint zero = FixedPoint.Zero;
        if (FixedVector2.Cross(b - a, pos - a) > zero) return false;
        if (FixedVector2.Cross(c - b, pos - b) > zero) return false;
        if (FixedVector2.Cross(a - c, pos - c) > zero) return false;
        return true;
    }
}
