/*
 * Finds the gap between two convex shapes and the closest point on each. A caller fills two
 * proxies with Set, puts them with their transforms in a DistanceInput and calls ComputeDistance,
 * passing the same cache again for the same pair. That call seeds a simplex from the cache, then
 * alternates between reducing it to the feature nearest the origin (Solve2, Solve3) and adding a
 * support vertex in the search direction. When the loop stops, the simplex yields the witness
 * points and is written back to the cache, and the skin radii are applied last if asked for.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>A convex shape child as the distance routines see it: its vertices and skin radius.</summary>
public class DistanceProxy
{
    /// <summary>
    /// Local-space vertices. Entries from Count upward may be left over from a shape set earlier,
    /// so readers must stay below Count.
    /// </summary>
    private readonly FixedVector2[] _vertices = new FixedVector2[Settings.MaxPolygonVertices];
    /// <summary>
    /// Scratch edge that GetChildEdge fills, so that setting a chain child allocates no new edge.
    /// </summary>
    private readonly EdgeShape _edge = new();
    public int Count;
    public FixedPoint Radius;

    /// <summary>
    /// The index picks the child edge of a chain; the other shapes ignore it. Vertices are copied
    /// in, so later changes to the shape do not show until Set is called again.
    /// </summary>
    public void Set(Shape shape, int index)
    {
        switch (shape.ShapeType)
        {
            case ShapeType.Circle:
                var circle = (CircleShape)shape;
                _vertices[0] = circle._position;
                Count = 1;
                Radius = circle._radius;
                break;
            case ShapeType.Polygon:
                var polygon = (PolygonShape)shape;
                Count = polygon.Vertices.Count;
                for (int i = 0; i < Count; i++) _vertices[i] = polygon.Vertices[i];
                Radius = polygon._radius;
                break;
            case ShapeType.Chain:
                var chain = (ChainShape)shape;
                chain.GetChildEdge(_edge, index);
                _vertices[0] = _edge._vertex1;
                _vertices[1] = _edge._vertex2;
                Count = 2;
                Radius = chain._radius;
                break;
            case ShapeType.Edge:
                var edge = (EdgeShape)shape;
                _vertices[0] = edge._vertex1;
                _vertices[1] = edge._vertex2;
                Count = 2;
                Radius = edge._radius;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape.ShapeType, "Unknown shape type.");
        }
    }

    /// <summary>
    /// The index is not checked against Count, so a cached index is valid only while the proxy
    /// still describes the same shape child.
    /// </summary>
    public FixedVector2 GetVertex(int index) => _vertices[index];

    /// <summary>The index of the vertex furthest along the direction (the first of equals).</summary>
    public int GetSupport(FixedVector2 direction)
    {
        int bestIndex = 0;
        FixedPoint bestValue = MathUtils.Dot(_vertices[0], direction);
        for (int i = 1; i < Count; ++i)
        {
            FixedPoint value = MathUtils.Dot(_vertices[i], direction);
            if (value > bestValue)
            {
                bestIndex = i;
                bestValue = value;
            }
        }
        return bestIndex;
    }
}

/// <summary>The simplex of the last distance query, reused to warm-start the next one.</summary>
public struct SimplexCache
{
    /// <summary>
    /// Number of valid index pairs. Zero means there is nothing to reuse, and ReadCache then starts
    /// from vertex 0 of both proxies.
    /// </summary>
    public ushort Count;
    public FixedArray3<byte> IndexA;
    public FixedArray3<byte> IndexB;
    /// <summary>
    /// Size of the simplex when it was stored, as GetMetric measures it; ReadCache compares it with
    /// the size under the current transforms.
    /// </summary>
    public FixedPoint Metric;
}

public struct DistanceInput
{
    public DistanceProxy ProxyA;
    public DistanceProxy ProxyB;
    public Transform TransformA;
    public Transform TransformB;
    /// <summary>
    /// When false, the result is measured between the bare vertices and edges, without the skin
    /// radii.
    /// </summary>
    public bool UseRadii;
}

public struct DistanceOutput
{
    public FixedPoint Distance;
    /// <summary>
    /// Number of support vertices computed, including a last one that turned out to be a repeat.
    /// </summary>
    public int Iterations;
    public FixedVector2 PointA;
    public FixedVector2 PointB;
}

internal struct SimplexVertex
{
    /// <summary>
    /// Barycentric weight of this vertex. Solve2 and Solve3 set it, and a simplex of one point is
    /// read without it.
    /// </summary>
    public FixedPoint A;
    public int IndexA;
    public int IndexB;
    /// <summary>
    /// WB minus WA in world space: a point of the Minkowski difference. The shapes' cores touch or
    /// overlap where that difference contains the origin.
    /// </summary>
    public FixedVector2 W;
    public FixedVector2 WA;
    public FixedVector2 WB;
}

/// <summary>The simplex (point, segment or triangle) of the distance iteration, with barycentric weights.</summary>
internal struct Simplex
{
    public int Count;
    public FixedArray3<SimplexVertex> V;

    /// <summary>
    /// Just the vertex indices are reused; positions are recomputed from the current transforms,
    /// because the bodies may have moved since the cache was written.
    /// </summary>
    public void ReadCache(ref SimplexCache cache, DistanceProxy proxyA, ref Transform transformA, DistanceProxy proxyB, ref Transform transformB)
    {
        Count = cache.Count;
        for (int i = 0; i < Count; ++i)
        {
            var v = new SimplexVertex { IndexA = cache.IndexA[i], IndexB = cache.IndexB[i] };
            v.WA = MathUtils.Mul(ref transformA, proxyA.GetVertex(v.IndexA));
            v.WB = MathUtils.Mul(ref transformB, proxyB.GetVertex(v.IndexB));
            v.W = v.WB - v.WA;
            v.A = FixedPoint.Zero;
            V[i] = v;
        }

        // A cached simplex whose size changed a lot is discarded.
        if (Count > 1)
        {
            FixedPoint metric1 = cache.Metric;
            FixedPoint metric2 = GetMetric();
            // With a cached metric of 4, a new one from 2 to 8 is kept. Values near zero or
            // negative, such as a collapsed segment or a triangle with clockwise winding, are
            // dropped too.
            if (metric2 < FixedPoint.Half * metric1 || 2 * metric1 < metric2 || metric2 < Settings.Epsilon) Count = 0;
        }

        // Reached with an empty cache or after a discard; the loop needs at least one vertex to
        // derive a direction from.
        if (Count == 0)
        {
            var v = new SimplexVertex { IndexA = 0, IndexB = 0 };
            v.WA = MathUtils.Mul(ref transformA, proxyA.GetVertex(0));
            v.WB = MathUtils.Mul(ref transformB, proxyB.GetVertex(0));
            v.W = v.WB - v.WA;
            v.A = FixedPoint.One;
            V[0] = v;
            Count = 1;
        }
    }

    public readonly void WriteCache(ref SimplexCache cache)
    {
        cache.Metric = GetMetric();
        cache.Count = (ushort)Count;
        for (int i = 0; i < Count; ++i)
        {
            cache.IndexA[i] = (byte)V[i].IndexA;
            cache.IndexB[i] = (byte)V[i].IndexB;
        }
    }

    /// <summary>
    /// Points from the simplex towards the origin. The result is not normalized: for a segment it
    /// has the length of the edge, not the distance to the origin.
    /// </summary>
    public readonly FixedVector2 GetSearchDirection()
    {
        switch (Count)
        {
            case 1:
                return -V[0].W;
            case 2:
            {
                FixedVector2 e12 = V[1].W - V[0].W;
                // The sign tells on which side the origin lies. For W values (1,-1) and (1,1), e12
                // is (0,2) and the cross product is 2, so the left perpendicular (-2,0) is taken,
                // which points at the origin.
                FixedPoint sgn = MathUtils.Cross(e12, -V[0].W);
                // The origin lies left of e12, or right of it.
                return sgn > FixedPoint.Zero ? MathUtils.Cross(FixedPoint.One, e12) : MathUtils.Cross(e12, FixedPoint.One);
            }
            default:
                return FixedVector2.zero;
        }
    }

    public readonly FixedVector2 GetClosestPoint() => Count switch
    {
        1 => V[0].W,
        2 => V[0].A * V[0].W + V[1].A * V[1].W,
        _ => FixedVector2.zero,
    };

    /// <summary>
    /// Applies the weights found on the difference to the vertices of A and B separately, giving
    /// world-space points on both cores.
    /// </summary>
    public readonly void GetWitnessPoints(out FixedVector2 pA, out FixedVector2 pB)
    {
        switch (Count)
        {
            case 1:
                pA = V[0].WA;
                pB = V[0].WB;
                break;
            case 2:
                pA = V[0].A * V[0].WA + V[1].A * V[1].WA;
                pB = V[0].A * V[0].WB + V[1].A * V[1].WB;
                break;
            case 3:
                pA = V[0].A * V[0].WA + V[1].A * V[1].WA + V[2].A * V[2].WA;
                // The weighted W values sum to the origin here, so both points coincide; copying
                // pA makes the distance exactly zero despite rounding.
                pB = pA;
                break;
            default:
                pA = FixedVector2.zero;
                pB = FixedVector2.zero;
                break;
        }
    }

    /// <summary>
    /// Length for a segment, twice the signed area for a triangle, and zero for a point, which is
    /// why ReadCache skips the comparison for a single vertex.
    /// </summary>
    public readonly FixedPoint GetMetric() => Count switch
    {
        2 => MathUtils.Distance(V[0].W, V[1].W),
        3 => MathUtils.Cross(V[1].W - V[0].W, V[2].W - V[0].W),
        _ => FixedPoint.Zero,
    };

    /// <summary>The closest point of a segment to the origin, by barycentric coordinates.</summary>
    public void Solve2()
    {
        SimplexVertex v1 = V[0], v2 = V[1];
        FixedVector2 w1 = v1.W, w2 = v2.W;
        FixedVector2 e12 = w2 - w1;

        // The w1 region.
        FixedPoint d12_2 = -MathUtils.Dot(w1, e12);
        // The origin projects before w1. A segment of zero length also ends here, which keeps the
        // division below away from zero.
        if (d12_2 <= FixedPoint.Zero)
        {
            v1.A = FixedPoint.One;
            V[0] = v1;
            Count = 1;
            return;
        }

        // The w2 region.
        FixedPoint d12_1 = MathUtils.Dot(w2, e12);
        if (d12_1 <= FixedPoint.Zero)
        {
            v2.A = FixedPoint.One;
            // The survivor moves to slot 0, because the code for a simplex of one point reads that
            // slot.
            V[0] = v2;
            Count = 1;
            return;
        }

        // Inside the segment.
        FixedPoint inv_d12 = FixedPoint.One / (d12_1 + d12_2);
        v1.A = d12_1 * inv_d12;
        v2.A = d12_2 * inv_d12;
        V[0] = v1;
        V[1] = v2;
        Count = 2;
    }

    /// <summary>The closest feature of a triangle to the origin: a vertex, an edge, or the inside.</summary>
    public void Solve3()
    {
        SimplexVertex v1 = V[0], v2 = V[1], v3 = V[2];
        FixedVector2 w1 = v1.W, w2 = v2.W, w3 = v3.W;
        FixedPoint zero = FixedPoint.Zero;

        FixedVector2 e12 = w2 - w1;
        FixedPoint d12_1 = MathUtils.Dot(w2, e12);
        FixedPoint d12_2 = -MathUtils.Dot(w1, e12);

        FixedVector2 e13 = w3 - w1;
        FixedPoint d13_1 = MathUtils.Dot(w3, e13);
        FixedPoint d13_2 = -MathUtils.Dot(w1, e13);

        FixedVector2 e23 = w3 - w2;
        FixedPoint d23_1 = MathUtils.Dot(w3, e23);
        FixedPoint d23_2 = -MathUtils.Dot(w2, e23);

        // Multiplying by n123 makes the signs below independent of the winding. A d123 value of
        // zero or less means the origin is not on the inner side of the edge opposite that vertex.
        FixedPoint n123 = MathUtils.Cross(e12, e13);
        FixedPoint d123_1 = n123 * MathUtils.Cross(w2, w3);
        FixedPoint d123_2 = n123 * MathUtils.Cross(w3, w1);
        FixedPoint d123_3 = n123 * MathUtils.Cross(w1, w2);

        if (d12_2 <= zero && d13_2 <= zero)
        {
            v1.A = FixedPoint.One;
            V[0] = v1;
            Count = 1;
            return;
        }

        // The origin projects inside edge 12 and lies on or beyond it as seen from w3, so w3 is
        // dropped.
        if (d12_1 > zero && d12_2 > zero && d123_3 <= zero)
        {
            FixedPoint inv = FixedPoint.One / (d12_1 + d12_2);
            v1.A = d12_1 * inv;
            v2.A = d12_2 * inv;
            V[0] = v1;
            V[1] = v2;
            Count = 2;
            return;
        }

        if (d13_1 > zero && d13_2 > zero && d123_2 <= zero)
        {
            FixedPoint inv = FixedPoint.One / (d13_1 + d13_2);
            v1.A = d13_1 * inv;
            v3.A = d13_2 * inv;
            V[0] = v1;
            // Slot 1 now takes v3, so the kept vertices stay packed at the front.
            V[1] = v3;
            Count = 2;
            return;
        }

        if (d12_1 <= zero && d23_2 <= zero)
        {
            v2.A = FixedPoint.One;
            V[0] = v2;
            Count = 1;
            return;
        }

        if (d13_1 <= zero && d23_1 <= zero)
        {
            v3.A = FixedPoint.One;
            V[0] = v3;
            Count = 1;
            return;
        }

        if (d23_1 > zero && d23_2 > zero && d123_1 <= zero)
        {
            FixedPoint inv = FixedPoint.One / (d23_1 + d23_2);
            v2.A = d23_1 * inv;
            v3.A = d23_2 * inv;
            // The order of the pair is free, since GetSearchDirection finds the origin's side from
            // the sign of a cross product.
            V[0] = v3;
            V[1] = v2;
            Count = 2;
            return;
        }

        // Inside the triangle.
        FixedPoint inv123 = FixedPoint.One / (d123_1 + d123_2 + d123_3);
        v1.A = d123_1 * inv123;
        v2.A = d123_2 * inv123;
        v3.A = d123_3 * inv123;
        V[0] = v1;
        V[1] = v2;
        V[2] = v3;
        Count = 3;
    }
}

/// <summary>The distance between two convex proxies by the iteration on their Minkowski difference (GJK).</summary>
public static class Distance
{
    /// <summary>
    /// Bounds the work per query if neither an overlap nor a repeated vertex ends the loop sooner.
    /// </summary>
    private const int MaxIterations = 20;

    /// <summary>
    /// The cache is both input and output, so its Count must be zero for a first query or for a
    /// different pair. Witness points are returned in world space.
    /// </summary>
    public static void ComputeDistance(out DistanceOutput output, ref SimplexCache cache, DistanceInput input)
    {
        DistanceProxy proxyA = input.ProxyA, proxyB = input.ProxyB;
        Transform transformA = input.TransformA, transformB = input.TransformB;

        var simplex = new Simplex();
        simplex.ReadCache(ref cache, proxyA, ref transformA, proxyB, ref transformB);

        // The vertices of the last simplex, to detect repeats and stop cycling.
        FixedArray3<int> saveA = default, saveB = default;

        int iter = 0;
        while (iter < MaxIterations)
        {
            // Saved before solving, because the solvers drop and reorder vertices; a vertex
            // dropped in this round must still count as a repeat.
            int saveCount = simplex.Count;
            for (int i = 0; i < saveCount; ++i)
            {
                saveA[i] = simplex.V[i].IndexA;
                saveB[i] = simplex.V[i].IndexB;
            }

            switch (simplex.Count)
            {
                case 2:
                    simplex.Solve2();
                    break;
                case 3:
                    simplex.Solve3();
                    break;
            }

            // A triangle holds the origin: the shapes overlap.
            if (simplex.Count == 3) break;

            FixedVector2 d = simplex.GetSearchDirection();
            // The origin lies (almost) on the simplex: overlapping or touching.
            if (MathUtils.LengthSquared(d) <= Settings.Epsilon * Settings.Epsilon) break;

            // A is searched against d and B along it, so WB minus WA is the point of the
            // difference furthest along d. MulT turns the world direction into each proxy's local
            // frame. For two boxes of half-width 1 with centres at x 0 and 5 and d pointing to -x,
            // this picks x 1 and x 4, so W.x is 3.
            var vertex = new SimplexVertex { IndexA = proxyA.GetSupport(MathUtils.MulT(ref transformA.q, -d)) };
            vertex.WA = MathUtils.Mul(ref transformA, proxyA.GetVertex(vertex.IndexA));
            vertex.IndexB = proxyB.GetSupport(MathUtils.MulT(ref transformB.q, d));
            vertex.WB = MathUtils.Mul(ref transformB, proxyB.GetVertex(vertex.IndexB));
            vertex.W = vertex.WB - vertex.WA;

            ++iter;

            bool duplicate = false;
            for (int i = 0; i < saveCount; ++i)
            {
                if (vertex.IndexA == saveA[i] && vertex.IndexB == saveB[i])
                {
                    duplicate = true;
                    break;
                }
            }
            // No progress: stop.
            if (duplicate) break;

            // Count is 1 or 2 here, as a triangle has already left the loop, so the slot is within
            // the three available.
            simplex.V[simplex.Count] = vertex;
            ++simplex.Count;
        }

        simplex.GetWitnessPoints(out output.PointA, out output.PointB);
        output.Distance = MathUtils.Distance(output.PointA, output.PointB);
        output.Iterations = iter;
        // Stored before the radii are applied, so the cache describes the cores whatever UseRadii
        // says.
        simplex.WriteCache(ref cache);

        if (!input.UseRadii) return;
        FixedPoint rA = proxyA.Radius, rB = proxyB.Radius;
        // With a core distance of 5 and radii 1 and 0.5 the result is 3.5. The epsilon test keeps
        // Normalized from getting a nearly zero vector when both radii are zero.
        if (output.Distance > rA + rB && output.Distance > Settings.Epsilon)
        {
            // Still apart: move the witness points onto the surfaces.
            output.Distance -= rA + rB;
            // Points from A to B and must be taken before either witness point is moved.
            FixedVector2 normal = MathUtils.Normalized(output.PointB - output.PointA);
            output.PointA += rA * normal;
            output.PointB -= rB * normal;
        }
        else
        {
            // Overlapping once the skins count: both witness points in the middle.
            FixedVector2 p = FixedPoint.Half * (output.PointA + output.PointB);
            output.PointA = p;
            output.PointB = p;
            output.Distance = FixedPoint.Zero;
        }
    }
}
