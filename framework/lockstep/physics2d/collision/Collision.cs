/*
 * Finds whether two shapes touch and describes the contact as a manifold in local coordinates. The
 * circle, polygon and edge–circle methods first set PointCount to 0 and return early once they
 * find a gap wider than the summed radii, so callers must read PointCount before the other fields,
 * which may be stale. CollidePolygons picks a reference face with FindMaxSeparation, the opposing
 * edge with FindIncidentEdge, and trims that edge with two calls of ClipSegmentToLine. Edge
 * against polygon is passed to an EdgeCollider. The reused helper objects are kept per thread.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// The narrow phase: contact manifolds between convex shapes with skin radii, by the separating-axis test and
/// clipping of the incident edge against the reference face.
/// </summary>
public static class Collision
{
    /// <summary>Hysteresis of the edge–polygon axis choice: a polygon axis must beat 0.98 · edge + 0.001.</summary>
    private static readonly FixedPoint RelativeTolerance = FixedPoint.FromRaw(4209067950L);
    /// <summary>
    /// The raw value is 4294967, and 4294967 / 2^32 is about 0.001.
    /// </summary>
    private static readonly FixedPoint AbsoluteTolerance = FixedPoint.FromRaw(0x418937);

    /// <summary>A face axis of B must beat A's by a tenth of the linear slop to be chosen, which reduces flip-flopping.</summary>
    private static readonly FixedPoint FaceTolerance = Settings.LinearSlop / 10;

    /// <summary>
    /// Scratch objects, refilled by each TestOverlap call. They are created on first use because an
    /// initialiser on a thread-static field runs on one thread only and would leave null on the
    /// others.
    /// </summary>
    [ThreadStatic] private static DistanceProxy? _overlapProxyA, _overlapProxyB;
    [ThreadStatic] private static EdgeCollider? _edgeCollider;

    /// <summary>Whether two shape children overlap, by their distance.</summary>
    public static bool TestOverlap(Shape shapeA, int indexA, Shape shapeB, int indexB, ref Transform xfA, ref Transform xfB)
    {
        var input = new DistanceInput
        {
            ProxyA = _overlapProxyA ??= new DistanceProxy(),
            ProxyB = _overlapProxyB ??= new DistanceProxy(),
            TransformA = xfA,
            TransformB = xfB,
            UseRadii = true,
        };
        input.ProxyA.Set(shapeA, indexA);
        input.ProxyB.Set(shapeB, indexB);
        // A new cache for each call keeps the answer independent of earlier queries.
        var cache = new SimplexCache();
        Distance.ComputeDistance(out DistanceOutput output, ref cache, input);
        // The limit is 5120 raw units, about 0.0000012, so a tiny rounding remainder still counts
        // as overlap.
        return output.Distance < 10 * Settings.Epsilon;
    }

    public static void CollideCircles(ref Manifold manifold, CircleShape circleA, ref Transform xfA, CircleShape circleB, ref Transform xfB)
    {
        manifold.PointCount = 0;
        FixedVector2 pA = MathUtils.Mul(ref xfA, circleA._position);
        FixedVector2 pB = MathUtils.Mul(ref xfB, circleB._position);
        FixedVector2 d = pB - pA;
        // Squares are compared to avoid a square root. Radii 1 and 0.5 with centres 1.5 apart give
        // 2.25 against 2.25, so circles that just touch do collide.
        FixedPoint distSqr = MathUtils.Dot(d, d);
        FixedPoint radius = circleA._radius + circleB._radius;
        if (distSqr > radius * radius) return;

        manifold.Type = ManifoldType.Circles;
        manifold.LocalPoint = circleA._position;
        // Only the two local centres are recorded; the direction between them depends on the
        // transforms and is not stored.
        manifold.LocalNormal = FixedVector2.zero;
        manifold.PointCount = 1;
        manifold.Points[0] = new ManifoldPoint { LocalPoint = circleB._position };
    }

    public static void CollidePolygonAndCircle(ref Manifold manifold, PolygonShape polygonA, ref Transform xfA, CircleShape circleB, ref Transform xfB)
    {
        manifold.PointCount = 0;

        // The circle's centre in the polygon's frame.
        FixedVector2 c = MathUtils.Mul(ref xfB, circleB._position);
        // Working in the polygon's frame lets the loop use its vertices and normals without
        // transforming them.
        FixedVector2 cLocal = MathUtils.MulT(ref xfA, c);

        // The edge of minimum separation.
        int normalIndex = 0;
        FixedPoint separation = -Settings.MaxFloat;
        FixedPoint radius = polygonA._radius + circleB._radius;
        Vertices vertices = polygonA.Vertices;
        Vertices normals = polygonA.Normals;
        int vertexCount = vertices.Count;
        for (int i = 0; i < vertexCount; ++i)
        {
            // The signed distance of the centre from the line of edge i, positive outside. One
            // edge farther away than the radius proves a gap, and the largest value marks the edge
            // facing the circle.
            FixedPoint s = MathUtils.Dot(normals[i], cLocal - vertices[i]);
            if (s > radius) return;
            if (s > separation)
            {
                separation = s;
                normalIndex = i;
            }
        }

        int vertIndex1 = normalIndex;
        int vertIndex2 = vertIndex1 + 1 < vertexCount ? vertIndex1 + 1 : 0;
        FixedVector2 v1 = vertices[vertIndex1];
        FixedVector2 v2 = vertices[vertIndex2];

        // This also takes a centre on the outline, where the offset from a vertex may be zero and
        // has no direction to normalise; the face normal serves instead.
        if (separation < Settings.Epsilon)
        {
            // The centre is inside the polygon.
            SetSinglePoint(ref manifold, ManifoldType.FaceA, normals[normalIndex], FixedPoint.Half * (v1 + v2), circleB._position);
            return;
        }

        // The Voronoi regions of the edge's ends and of the edge itself.
        FixedPoint u1 = MathUtils.Dot(cLocal - v1, v2 - v1);
        // u1 ≤ 0 puts the centre before v1 along the edge, and u2 ≤ 0 puts it beyond v2. With v1
        // (0, 0), v2 (2, 0) and centre (−0.3, −0.4), u1 is −0.6, so v1 is the nearest feature.
        FixedPoint u2 = MathUtils.Dot(cLocal - v2, v1 - v2);
        if (u1 <= FixedPoint.Zero)
        {
            // The loop tested only distances to edge lines, and a corner can be farther away. In
            // the example above the line is 0.4 away but v1 is 0.5 away, so a radius of 0.45
            // passes the loop and is rejected here.
            if (MathUtils.DistanceSquared(cLocal, v1) > radius * radius) return;
            SetSinglePoint(ref manifold, ManifoldType.FaceA, MathUtils.Normalized(cLocal - v1), v1, circleB._position);
        }
        else if (u2 <= FixedPoint.Zero)
        {
            if (MathUtils.DistanceSquared(cLocal, v2) > radius * radius) return;
            SetSinglePoint(ref manifold, ManifoldType.FaceA, MathUtils.Normalized(cLocal - v2), v2, circleB._position);
        }
        else
        {
            FixedVector2 faceCenter = FixedPoint.Half * (v1 + v2);
            FixedPoint s = MathUtils.Dot(cLocal - faceCenter, normals[vertIndex1]);
            if (s > radius) return;
            SetSinglePoint(ref manifold, ManifoldType.FaceA, normals[vertIndex1], faceCenter, circleB._position);
        }
    }

    /// <summary>
    /// The normal and localPoint are in the polygon's frame, while point is the circle's centre in
    /// the circle's own frame, not the place of contact. The point's Id keeps its default value.
    /// </summary>
    private static void SetSinglePoint(ref Manifold manifold, ManifoldType type, FixedVector2 localNormal, FixedVector2 localPoint, FixedVector2 point)
    {
        manifold.PointCount = 1;
        manifold.Type = type;
        manifold.LocalNormal = localNormal;
        manifold.LocalPoint = localPoint;
        manifold.Points[0] = new ManifoldPoint { LocalPoint = point };
    }

    /// <summary>
    /// The reference face is the one of greater separation (B's only when clearly greater); the incident edge of the
    /// other polygon is clipped against the reference face's side planes.
    /// </summary>
    public static void CollidePolygons(ref Manifold manifold, PolygonShape polyA, ref Transform xfA, PolygonShape polyB, ref Transform xfB)
    {
        manifold.PointCount = 0;
        // The skins may touch while the polygons proper are still this far apart, so every
        // separation is compared with this sum instead of with 0.
        FixedPoint totalRadius = polyA._radius + polyB._radius;

        FixedPoint separationA = FindMaxSeparation(out int edgeA, polyA, ref xfA, polyB, ref xfB);
        if (separationA > totalRadius) return;

        FixedPoint separationB = FindMaxSeparation(out int edgeB, polyB, ref xfB, polyA, ref xfA);
        if (separationB > totalRadius) return;

        PolygonShape poly1, poly2;
        Transform xf1, xf2;
        int edge1;
        bool flip;
        // The tolerance is about 0.0005. With A at −0.0100, B at −0.0097 leaves A as reference,
        // while B at −0.0090 takes over. Without the margin, nearly equal faces could swap roles
        // between steps and change the contact ids.
        if (separationB > separationA + FaceTolerance)
        {
            poly1 = polyB;
            poly2 = polyA;
            xf1 = xfB;
            xf2 = xfA;
            edge1 = edgeB;
            manifold.Type = ManifoldType.FaceB;
            // Records that poly1 is B, so that the feature ids can be turned back into A-then-B
            // order below.
            flip = true;
        }
        else
        {
            poly1 = polyA;
            poly2 = polyB;
            xf1 = xfA;
            xf2 = xfB;
            edge1 = edgeA;
            manifold.Type = ManifoldType.FaceA;
            flip = false;
        }

        FindIncidentEdge(out FixedArray2<ClipVertex> incidentEdge, poly1, ref xf1, edge1, poly2, ref xf2);

        int count1 = poly1.Vertices.Count;
        int iv1 = edge1;
        int iv2 = edge1 + 1 < count1 ? edge1 + 1 : 0;
        FixedVector2 v11 = poly1.Vertices[iv1];
        FixedVector2 v12 = poly1.Vertices[iv2];

        FixedVector2 localTangent = MathUtils.Normalized(v12 - v11);
        // The normal is the tangent turned by a quarter turn, here and in world space below, so
        // the winding order of the vertices decides which side is outside.
        FixedVector2 localNormal = MathUtils.Cross(localTangent, FixedPoint.One);
        FixedVector2 planePoint = FixedPoint.Half * (v11 + v12);

        FixedVector2 tangent = MathUtils.Mul(ref xf1.q, localTangent);
        FixedVector2 normal = MathUtils.Cross(tangent, FixedPoint.One);

        v11 = MathUtils.Mul(ref xf1, v11);
        v12 = MathUtils.Mul(ref xf1, v12);

        // Face offset, and side offsets extended by the skins.
        FixedPoint frontOffset = MathUtils.Dot(normal, v11);
        // The two side planes keep what lies between v11 and v12, widened by totalRadius at both
        // ends: a face from x = 0 to 2 with a total radius of 0.02 keeps x from −0.02 to 2.02.
        FixedPoint sideOffset1 = -MathUtils.Dot(tangent, v11) + totalRadius;
        FixedPoint sideOffset2 = MathUtils.Dot(tangent, v12) + totalRadius;

        // Fewer than two points means that the incident edge lies beyond a side plane. PointCount
        // is still 0 at that moment, although Type has already been set.
        if (ClipSegmentToLine(out FixedArray2<ClipVertex> clipPoints1, ref incidentEdge, -tangent, sideOffset1, iv1) < 2) return;
        if (ClipSegmentToLine(out FixedArray2<ClipVertex> clipPoints2, ref clipPoints1, tangent, sideOffset2, iv2) < 2) return;

        manifold.LocalNormal = localNormal;
        manifold.LocalPoint = planePoint;

        int pointCount = 0;
        for (int i = 0; i < Settings.MaxManifoldPoints; ++i)
        {
            ClipVertex clip = clipPoints2[i];
            // Height of the clipped point above the reference face, negative when it penetrates. A
            // tilted edge may have one end too high, so each point is judged alone and the kept
            // ones are packed from index 0.
            FixedPoint separation = MathUtils.Dot(normal, clip.V) - frontOffset;
            if (separation > totalRadius) continue;

            // The point is stored in the frame of the incident polygon, whereas LocalNormal and
            // LocalPoint are in that of the reference polygon.
            var cp = new ManifoldPoint { LocalPoint = MathUtils.MulT(ref xf2, clip.V), Id = clip.ID };
            if (flip)
            {
                // Clipping labels the reference polygon as A. When that is really B, the halves
                // are swapped, using a copy because the fields are overwritten one by one.
                ContactFeature cf = cp.Id.Features;
                cp.Id.Features.IndexA = cf.IndexB;
                cp.Id.Features.IndexB = cf.IndexA;
                cp.Id.Features.TypeA = cf.TypeB;
                cp.Id.Features.TypeB = cf.TypeA;
            }
            manifold.Points[pointCount] = cp;
            ++pointCount;
        }
        manifold.PointCount = pointCount;
    }

    /// <summary>The face of poly1 with the greatest separation from poly2 (the deepest vertex of poly2 against it).</summary>
    private static FixedPoint FindMaxSeparation(out int edgeIndex, PolygonShape poly1, ref Transform xf1, PolygonShape poly2, ref Transform xf2)
    {
        int count1 = poly1.Vertices.Count;
        int count2 = poly2.Vertices.Count;
        Vertices n1s = poly1.Normals;
        Vertices v1s = poly1.Vertices;
        Vertices v2s = poly2.Vertices;
        // Maps poly1's frame straight into poly2's, so each face is transformed once and the inner
        // loop reads poly2's vertices as they are.
        Transform xf = MathUtils.MulT(ref xf2, ref xf1);

        int bestIndex = 0;
        FixedPoint maxSeparation = -Settings.MaxFloat;
        for (int i = 0; i < count1; ++i)
        {
            // Poly1's normal and vertex in poly2's frame.
            FixedVector2 n = MathUtils.Mul(ref xf.q, n1s[i]);
            FixedVector2 v1 = MathUtils.Mul(ref xf, v1s[i]);

            FixedPoint si = Settings.MaxFloat;
            for (int j = 0; j < count2; ++j)
            {
                FixedPoint sij = MathUtils.Dot(n, v2s[j] - v1);
                // The lowest vertex decides how far poly2 clears this face; a positive result
                // means all of poly2 lies in front of it. For boxes spanning x −1 to 1 and 1.5 to
                // 3 at equal height, the right face gives 0.5 and the left face −4, so 0.5 is
                // returned.
                if (sij < si) si = sij;
            }

            // The strict comparison keeps the lowest index on a tie, so equal faces always resolve
            // the same way.
            if (si > maxSeparation)
            {
                maxSeparation = si;
                bestIndex = i;
            }
        }
        edgeIndex = bestIndex;
        return maxSeparation;
    }

    /// <summary>The edge of poly2 whose normal is most anti-parallel to the reference face's normal.</summary>
    private static void FindIncidentEdge(out FixedArray2<ClipVertex> c, PolygonShape poly1, ref Transform xf1, int edge1, PolygonShape poly2, ref Transform xf2)
    {
        Vertices normals1 = poly1.Normals;
        int count2 = poly2.Vertices.Count;
        Vertices vertices2 = poly2.Vertices;
        Vertices normals2 = poly2.Normals;

        // The reference normal goes through world space into poly2's frame, to be compared with
        // poly2's normals directly.
        FixedVector2 normal1 = MathUtils.MulT(ref xf2.q, MathUtils.Mul(ref xf1.q, normals1[edge1]));

        int index = 0;
        FixedPoint minDot = Settings.MaxFloat;
        for (int i = 0; i < count2; ++i)
        {
            FixedPoint dot = MathUtils.Dot(normal1, normals2[i]);
            // For a reference normal (1, 0), an edge with normal (−1, 0) gives −1 and wins over
            // one with (0, 1), which gives 0.
            if (dot < minDot)
            {
                minDot = dot;
                index = i;
            }
        }

        int i1 = index;
        int i2 = i1 + 1 < count2 ? i1 + 1 : 0;
        c = default;
        // Both ends are in world space, as the clipping expects, and their ids pair the reference
        // face with the vertex of poly2 they came from.
        c[0] = ClipVertex.Make(MathUtils.Mul(ref xf2, vertices2[i1]), edge1, i1, ContactFeatureType.Face, ContactFeatureType.Vertex);
        c[1] = ClipVertex.Make(MathUtils.Mul(ref xf2, vertices2[i2]), edge1, i2, ContactFeatureType.Face, ContactFeatureType.Vertex);
    }

    /// <summary>Clips a segment to the half-plane normal·p ≤ offset; returns the number of points kept.</summary>
    public static int ClipSegmentToLine(out FixedArray2<ClipVertex> vOut, ref FixedArray2<ClipVertex> vIn, FixedVector2 normal, FixedPoint offset, int vertexIndexA)
    {
        vOut = default;
        ClipVertex v0 = vIn[0];
        ClipVertex v1 = vIn[1];
        int numOut = 0;

        FixedPoint distance0 = MathUtils.Dot(normal, v0.V) - offset;
        FixedPoint distance1 = MathUtils.Dot(normal, v1.V) - offset;

        // A point exactly on the line has distance 0 and is kept.
        if (distance0 <= FixedPoint.Zero) vOut[numOut++] = v0;
        if (distance1 <= FixedPoint.Zero) vOut[numOut++] = v1;

        // The ends lie on opposite sides: add the crossing (the sign test is exact where a product could round to 0).
        if ((distance0 < FixedPoint.Zero && distance1 > FixedPoint.Zero) || (distance0 > FixedPoint.Zero && distance1 < FixedPoint.Zero))
        {
            // Distances of −1 and 3 give −1 / −4 = 0.25, a quarter of the way from v0 to v1.
            // Opposite signs rule out a zero divisor, and exactly one end was kept above, so the
            // crossing is the second point and fits the array.
            FixedPoint interp = distance0 / (distance0 - distance1);
            // The new point is identified by the reference vertex whose side plane cut it, and it
            // takes IndexB from v0 whichever end was cut off.
            vOut[numOut] = ClipVertex.Make(v0.V + interp * (v1.V - v0.V), vertexIndexA, v0.ID.Features.IndexB,
                ContactFeatureType.Vertex, ContactFeatureType.Face);
            ++numOut;
        }
        return numOut;
    }

    /// <summary>The edge's two ends, its inside, and the neighbouring edges that may claim the circle instead.</summary>
    public static void CollideEdgeAndCircle(ref Manifold manifold, EdgeShape edgeA, ref Transform xfA, CircleShape circleB, ref Transform xfB)
    {
        manifold.PointCount = 0;

        // The circle in the edge's frame.
        FixedVector2 q = MathUtils.MulT(ref xfA, MathUtils.Mul(ref xfB, circleB._position));
        FixedVector2 a = edgeA._vertex1, b = edgeA._vertex2;
        FixedVector2 e = b - a;

        // Barycentric coordinates.
        FixedPoint u = MathUtils.Dot(e, b - q);
        // Both weights are scaled by the squared edge length. For a (0, 0), b (4, 0) and q (1, 1),
        // u is 12 and v is 4; their sum 16 equals den below, and the nearest point is (1, 0).
        FixedPoint v = MathUtils.Dot(e, q - a);
        FixedPoint radius = edgeA._radius + circleB._radius;

        var cf = new ContactFeature { IndexB = 0, TypeB = (byte)ContactFeatureType.Vertex };

        if (v <= FixedPoint.Zero)
        {
            // Region A.
            FixedVector2 d = q - a;
            if (MathUtils.Dot(d, d) > radius * radius) return;
            // Joined edges share this vertex, and without the test both could report the same
            // circle. With Vertex0 (−2, 0), a (0, 0) and q (−0.5, 1) the product is 1, so this
            // edge gives way.
            if (edgeA.HasVertex0)
            {
                FixedVector2 a1 = edgeA.Vertex0, b1 = a;
                FixedVector2 e1 = b1 - a1;
                // The circle belongs to the previous edge.
                if (MathUtils.Dot(e1, b1 - q) > FixedPoint.Zero) return;
            }
            cf.IndexA = 0;
            cf.TypeA = (byte)ContactFeatureType.Vertex;
            // The vertex is treated as the centre of a circle, hence the Circles type and the zero
            // normal.
            SetCirclePoint(ref manifold, ManifoldType.Circles, FixedVector2.zero, a, cf, circleB._position);
            return;
        }

        if (u <= FixedPoint.Zero)
        {
            // Region B.
            FixedVector2 d = q - b;
            if (MathUtils.Dot(d, d) > radius * radius) return;
            // The mirror image of region A: a centre that projects past b onto the following edge
            // is left to that edge.
            if (edgeA.HasVertex3)
            {
                FixedVector2 b2 = edgeA.Vertex3, a2 = b;
                FixedVector2 e2 = b2 - a2;
                // The circle belongs to the next edge.
                if (MathUtils.Dot(e2, q - a2) > FixedPoint.Zero) return;
            }
            cf.IndexA = 1;
            cf.TypeA = (byte)ContactFeatureType.Vertex;
            SetCirclePoint(ref manifold, ManifoldType.Circles, FixedVector2.zero, b, cf, circleB._position);
            return;
        }

        // Region AB.
        FixedPoint den = MathUtils.Dot(e, e);
        // An edge of zero length does not get here, because its v is 0 and region A handles it.
        FixedVector2 p = (FixedPoint.One / den) * (u * a + v * b);
        FixedVector2 dp = q - p;
        if (MathUtils.Dot(dp, dp) > radius * radius) return;

        var n = new FixedVector2(-e.y, e.x);
        // The edge collides on both sides, so the normal is turned toward the circle's centre.
        if (MathUtils.Dot(n, q - a) < FixedPoint.Zero) n = -n;
        n = MathUtils.Normalized(n);

        // Index and type together differ for the two ends and the inside, so the contact gets a
        // new id when the circle moves from one region to another.
        cf.IndexA = 0;
        cf.TypeA = (byte)ContactFeatureType.Face;
        SetCirclePoint(ref manifold, ManifoldType.FaceA, n, a, cf, circleB._position);
    }

    /// <summary>
    /// Like SetSinglePoint, but it also stores the feature id that tells the regions of the edge
    /// apart.
    /// </summary>
    private static void SetCirclePoint(ref Manifold manifold, ManifoldType type, FixedVector2 localNormal, FixedVector2 localPoint, ContactFeature cf, FixedVector2 point)
    {
        manifold.PointCount = 1;
        manifold.Type = type;
        manifold.LocalNormal = localNormal;
        manifold.LocalPoint = localPoint;
        var mp = new ManifoldPoint { LocalPoint = point };
        mp.Id.Features = cf;
        manifold.Points[0] = mp;
    }

    public static void CollideEdgeAndPolygon(ref Manifold manifold, EdgeShape edgeA, ref Transform xfA, PolygonShape polygonB, ref Transform xfB)
    {
        // Created on the thread's first call and reused afterwards, so one thread's collisions do
        // not disturb another's working state.
        _edgeCollider ??= new EdgeCollider();
        _edgeCollider.Collide(ref manifold, edgeA, ref xfA, polygonB, ref xfB, RelativeTolerance, AbsoluteTolerance);
    }
}
