using System.Globalization;

namespace nLoom.Lockstep.Core.PathFinding.NavMesh.NavMesh;

/// <summary>
/// A mesh triangle as a graph node. The stored corners run clockwise with x to the right and z up
/// (cross2D(a, b, c) &lt; 0); point location and the funnel count on that winding.
/// </summary>
public class Triangle
{
    private static readonly FixedPoint OneThird = FixedPoint.One / 3;
    private static readonly FixedPoint Three = 3;

    public FixedVector a;
    public FixedVector b;
    public FixedVector c;
    public FixedVector center;
    public List<IConnection<Triangle>> connections = new();
    public int index;
    public int[] vectorIndex;
    public FixedPoint y;

    public Triangle(FixedVector a, FixedVector b, FixedVector c, int index, int[] vectorIndex)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        this.index = index;
        this.vectorIndex = vectorIndex;
        center = (a + b + c) * OneThird;
        y = (a.y + b.y + c.y) / Three;
    }

    public int getIndex() => index;

    public List<IConnection<Triangle>> getConnections() => connections;

    /// <summary>True when the point lies strictly on one side of all three edges of a triangle of non-zero area.</summary>
    public bool IsInnerPoint(FixedVector point)
    {
        bool r = pointInLineLeft(a, b, point);
        if (pointInLineLeft(b, c, point) != r) return false;
        if (pointInLineLeft(c, a, point) != r) return false;
        return cross2D(a, b, c) != FixedPoint.Zero;
    }

    public static bool pointInLineLeft(FixedVector fromPoint, FixedVector toPoint, FixedVector p) =>
        cross2D(fromPoint, toPoint, p) > FixedPoint.Zero;

    /// <summary>(to.x − from.x)·(p.z − from.z) − (to.z − from.z)·(p.x − from.x).</summary>
    public static FixedPoint cross2D(FixedVector fromPoint, FixedVector toPoint, FixedVector p) =>
        (toPoint.x - fromPoint.x) * (p.z - fromPoint.z) - (toPoint.z - fromPoint.z) * (p.x - fromPoint.x);

    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj)) return true;
        return obj != null && obj.GetType() == GetType() && ((Triangle)obj).index == index;
    }

    public override int GetHashCode() => unchecked(index + 31);

    public override string ToString() =>
        "Triangle [index=" + index.ToString(CultureInfo.InvariantCulture) + ", a=" + a + ", b=" + b + ", c=" + c + ", center=" + center + "]";
}

/// <summary>An edge of a triangle: shared with the triangle <see cref="toNode"/>, or on the border when that is null.</summary>
public class TriangleEdge : IConnection<Triangle>
{
    public Triangle? fromNode;
    public FixedVector leftVertex;
    public FixedVector rightVertex;
    public Triangle? toNode;

    public TriangleEdge(FixedVector rightVertex, FixedVector leftVertex)
    {
        this.rightVertex = rightVertex;
        this.leftVertex = leftVertex;
    }

    public TriangleEdge(Triangle? fromNode, Triangle? toNode, FixedVector rightVertex, FixedVector leftVertex)
    {
        this.fromNode = fromNode;
        this.toNode = toNode;
        this.rightVertex = rightVertex;
        this.leftVertex = leftVertex;
    }

    public override string ToString() =>
        "Edge{" + "fromNode=" + (fromNode == null ? "null" : fromNode.index.ToString(CultureInfo.InvariantCulture)) +
        ", rightVertex=" + rightVertex + ", leftVertex=" + leftVertex + "}";

    /// <summary>Every crossing costs one, so the search counts triangle crossings.</summary>
    public virtual FixedPoint GetCost() => FixedPoint.One;

    public virtual Triangle GetFromNode() => fromNode!;

    public virtual Triangle GetToNode() => toNode!;
}

/// <summary>A triangle path: the crossed edges, the requested end points and the start triangle.</summary>
public class TriangleGraphPath : DefaultGraphPath<IConnection<Triangle>>
{
    public FixedVector end;
    public FixedVector start;
    public Triangle? startTri;

    public Triangle? GetEndTriangle() => GetCount() == 0 ? startTri : Get(GetCount() - 1).GetToNode();
}

/// <summary>Estimates the remaining cost as the horizontal distance between the closest pair of edge midpoints.</summary>
public class TriangleHeuristic : IHeuristic<Triangle>
{
    // Scratch vectors of one estimate; one set per thread, so estimates on different threads cannot mix.
    [ThreadStatic] private static FixedVector A_AB, A_BC, A_CA, B_AB, B_BC, B_CA;

    public FixedPoint Estimate(Triangle node, Triangle endNode)
    {
        FixedPoint half = FixedPoint.Half;
        A_AB = (node.a + node.b) * half;
        A_BC = (node.b + node.c) * half;
        A_CA = (node.c + node.a) * half;
        B_AB = (endNode.a + endNode.b) * half;
        B_BC = (endNode.b + endNode.c) * half;
        B_CA = (endNode.c + endNode.a) * half;

        FixedPoint min = FixedPoint.MaxValue;
        Closer(ref min, A_AB);
        Closer(ref min, A_BC);
        Closer(ref min, A_CA);
        return FixedMath.Sqrt(min);
    }

    private static void Closer(ref FixedPoint min, FixedVector from)
    {
        FixedPoint d = from.dst2(B_AB);
        if (d < min) min = d;
        d = from.dst2(B_BC);
        if (d < min) min = d;
        d = from.dst2(B_CA);
        if (d < min) min = d;
    }
}
