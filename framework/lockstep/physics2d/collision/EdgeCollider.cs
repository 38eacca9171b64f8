/*
 * Collides one edge shape with one convex polygon and writes up to two contact points into a
 * manifold. Collide brings the polygon into the edge's frame, decides which side of the edge it is
 * on and which push directions the neighbouring edges permit, then compares the edge's normal with
 * the polygon's face normals as separating axes. The better axis supplies a reference face,
 * against which a segment of the other shape is clipped. The separation helpers read fields that
 * Collide has filled beforehand, so they depend on its order of steps, and one instance cannot
 * serve two overlapping calls.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// The edge–polygon narrow phase. The edge's neighbours (when present) limit the normals it may push along, so a
/// polygon sliding over connected edges does not catch on their joints. Works in the edge's frame.
/// </summary>
internal sealed class EdgeCollider
{
    private enum AxisType
    {
        Unknown,
        EdgeA,
        EdgeB,
    }

    /// <summary>
    /// A candidate separating direction. Separation is signed: negative means overlap along that
    /// direction, positive means a gap.
    /// </summary>
    private struct Axis
    {
        public AxisType Type;
        public int Index;
        public FixedPoint Separation;
    }

    /// <summary>
    /// The face that the other shape's segment is clipped against. The two side planes stand at V1
    /// and V2, facing away from each other, and bound the strip in which contact points may lie.
    /// </summary>
    private struct ReferenceFace
    {
        public int I1, I2;
        public FixedVector2 V1, V2;
        public FixedVector2 Normal;
        public FixedVector2 SideNormal1;
        public FixedPoint SideOffset1;
        public FixedVector2 SideNormal2;
        public FixedPoint SideOffset2;
    }

    /// <summary>
    /// Scratch buffers reused between calls. Only the first _polygonCount entries belong to the
    /// current polygon; later ones may be left from a larger one.
    /// </summary>
    private readonly FixedVector2[] _polygonVertices = new FixedVector2[Settings.MaxPolygonVertices];
    private readonly FixedVector2[] _polygonNormals = new FixedVector2[Settings.MaxPolygonVertices];
    private int _polygonCount;
    private Transform _xf;
    private FixedVector2 _centroidB;
    private FixedVector2 _v0, _v1, _v2, _v3;
    /// <summary>
    /// _normal0 and _normal2 are written only when that neighbour exists and otherwise keep values
    /// from an earlier call, so only the branches that checked the neighbour may read them.
    /// </summary>
    private FixedVector2 _normal0, _normal1, _normal2;
    private FixedVector2 _normal;
    private FixedVector2 _lowerLimit, _upperLimit;
    private FixedPoint _radius;
    private bool _front;

    public void Collide(ref Manifold manifold, EdgeShape edgeA, ref Transform xfA, PolygonShape polygonB, ref Transform xfB,
        FixedPoint relativeTolerance, FixedPoint absoluteTolerance)
    {
        FixedPoint zero = FixedPoint.Zero;
        // Maps polygon coordinates straight into the edge's frame, so the edge's own vertices need
        // no transform.
        _xf = MathUtils.MulT(ref xfA, ref xfB);
        _centroidB = MathUtils.Mul(ref _xf, polygonB.MassData.Centroid);

        _v0 = edgeA.Vertex0;
        _v1 = edgeA._vertex1;
        _v2 = edgeA._vertex2;
        _v3 = edgeA.Vertex3;
        bool hasVertex0 = edgeA.HasVertex0;
        bool hasVertex3 = edgeA.HasVertex3;

        FixedVector2 edge1 = MathUtils.Normalized(_v2 - _v1);
        // The front is the right-hand side of the direction v1 to v2: an edge from (0,0) to (1,0)
        // has normal (0,-1), and a centroid at (0,-1) gives offset1 = 1, in front.
        _normal1 = new FixedVector2(edge1.y, -edge1.x);
        FixedPoint offset1 = MathUtils.Dot(_normal1, _centroidB - _v1);
        FixedPoint offset0 = zero, offset2 = zero;
        bool convex1 = false, convex2 = false;

        if (hasVertex0)
        {
            FixedVector2 edge0 = MathUtils.Normalized(_v1 - _v0);
            _normal0 = new FixedVector2(edge0.y, -edge0.x);
            // A left turn at the joint makes it convex seen from the front. A straight joint
            // counts as convex here, but not at v2, where the comparison is strict.
            convex1 = MathUtils.Cross(edge0, edge1) >= zero;
            offset0 = MathUtils.Dot(_normal0, _centroidB - _v0);
        }

        if (hasVertex3)
        {
            FixedVector2 edge2 = MathUtils.Normalized(_v3 - _v2);
            _normal2 = new FixedVector2(edge2.y, -edge2.x);
            convex2 = MathUtils.Cross(edge1, edge2) > zero;
            offset2 = MathUtils.Dot(_normal2, _centroidB - _v2);
        }

        // Front or back collision, and the normals the collision may take.
        if (hasVertex0 && hasVertex3)
        {
            // At convex joints, being in front of either line is enough, hence "or"; at concave
            // joints the centroid must be in front of both, hence "and". The mixed cases below
            // combine the two rules.
            if (convex1 && convex2)
            {
                _front = offset0 >= zero || offset1 >= zero || offset2 >= zero;
                SetLimits(_front ? _normal0 : -_normal1, _front ? _normal2 : -_normal1);
            }
            else if (convex1)
            {
                _front = offset0 >= zero || (offset1 >= zero && offset2 >= zero);
                SetLimits(_front ? _normal0 : -_normal2, _front ? _normal1 : -_normal1);
            }
            else if (convex2)
            {
                _front = offset2 >= zero || (offset0 >= zero && offset1 >= zero);
                SetLimits(_front ? _normal1 : -_normal1, _front ? _normal2 : -_normal0);
            }
            else
            {
                _front = offset0 >= zero && offset1 >= zero && offset2 >= zero;
                SetLimits(_front ? _normal1 : -_normal2, _front ? _normal1 : -_normal0);
            }
        }
        else if (hasVertex0)
        {
            if (convex1)
            {
                _front = offset0 >= zero || offset1 >= zero;
                SetLimits(_front ? _normal0 : _normal1, -_normal1);
            }
            else
            {
                _front = offset0 >= zero && offset1 >= zero;
                SetLimits(_normal1, _front ? -_normal1 : -_normal0);
            }
        }
        else if (hasVertex3)
        {
            if (convex2)
            {
                _front = offset1 >= zero || offset2 >= zero;
                SetLimits(-_normal1, _front ? _normal2 : _normal1);
            }
            else
            {
                _front = offset1 >= zero && offset2 >= zero;
                SetLimits(_front ? -_normal1 : -_normal2, _normal1);
            }
        }
        else
        {
            // With no neighbours both limits are the opposite of _normal, so the range test in
            // ComputePolygonSeparation rejects no direction.
            _front = offset1 >= zero;
            SetLimits(_front ? -_normal1 : _normal1, _front ? -_normal1 : _normal1);
        }
        _normal = _front ? _normal1 : -_normal1;

        // The polygon in the edge's frame.
        _polygonCount = polygonB.Vertices.Count;
        for (int i = 0; i < _polygonCount; ++i)
        {
            _polygonVertices[i] = MathUtils.Mul(ref _xf, polygonB.Vertices[i]);
            _polygonNormals[i] = MathUtils.Mul(ref _xf.q, polygonB.Normals[i]);
        }

        // Both shapes have a skin of PolygonRadius, so a gap up to the sum still counts as
        // touching.
        _radius = 2 * Settings.PolygonRadius;
        // Cleared before the early returns, so that each of them leaves an empty manifold.
        manifold.PointCount = 0;

        Axis edgeAxis = ComputeEdgeSeparation();
        // No valid normal: this edge does not collide.
        if (edgeAxis.Type == AxisType.Unknown) return;
        if (edgeAxis.Separation > _radius) return;

        Axis polygonAxis = ComputePolygonSeparation();
        if (polygonAxis.Type != AxisType.Unknown && polygonAxis.Separation > _radius) return;

        // Hysteresis against jitter.
        Axis primaryAxis;
        // The polygon axis must win by a margin. With tolerances 0.98 and 0.001 and an edge
        // separation of -0.1, it needs more than -0.097; near ties stay with the edge, so the
        // manifold type does not flip between steps.
        if (polygonAxis.Type == AxisType.Unknown) primaryAxis = edgeAxis;
        else if (polygonAxis.Separation > relativeTolerance * edgeAxis.Separation + absoluteTolerance) primaryAxis = polygonAxis;
        else primaryAxis = edgeAxis;

        FixedArray2<ClipVertex> ie = default;
        ReferenceFace rf;
        if (primaryAxis.Type == AxisType.EdgeA)
        {
            manifold.Type = ManifoldType.FaceA;

            // The polygon normal most anti-parallel to the edge normal.
            int bestIndex = 0;
            FixedPoint bestValue = MathUtils.Dot(_normal, _polygonNormals[0]);
            for (int i = 1; i < _polygonCount; ++i)
            {
                FixedPoint value = MathUtils.Dot(_normal, _polygonNormals[i]);
                if (value < bestValue)
                {
                    bestValue = value;
                    bestIndex = i;
                }
            }

            int i1 = bestIndex;
            // The next vertex wraps round: face 3 of a four-sided polygon runs from vertex 3 to
            // vertex 0.
            int i2 = i1 + 1 < _polygonCount ? i1 + 1 : 0;
            ie[0] = ClipVertex.Make(_polygonVertices[i1], 0, i1, ContactFeatureType.Face, ContactFeatureType.Vertex);
            ie[1] = ClipVertex.Make(_polygonVertices[i2], 0, i2, ContactFeatureType.Face, ContactFeatureType.Vertex);

            // For a back collision the ends are swapped along with the normal; otherwise the side
            // normals derived below would point inwards and clip away the wrong part.
            rf = _front
                ? new ReferenceFace { I1 = 0, I2 = 1, V1 = _v1, V2 = _v2, Normal = _normal1 }
                : new ReferenceFace { I1 = 1, I2 = 0, V1 = _v2, V2 = _v1, Normal = -_normal1 };
        }
        else
        {
            manifold.Type = ManifoldType.FaceB;
            ie[0] = ClipVertex.Make(_v1, 0, primaryAxis.Index, ContactFeatureType.Vertex, ContactFeatureType.Face);
            ie[1] = ClipVertex.Make(_v2, 0, primaryAxis.Index, ContactFeatureType.Vertex, ContactFeatureType.Face);

            rf = new ReferenceFace { I1 = primaryAxis.Index };
            rf.I2 = rf.I1 + 1 < _polygonCount ? rf.I1 + 1 : 0;
            rf.V1 = _polygonVertices[rf.I1];
            rf.V2 = _polygonVertices[rf.I2];
            rf.Normal = _polygonNormals[rf.I1];
        }

        // For V1 = (0,0), V2 = (1,0) and normal (0,-1) this gives (-1,0) with offset 0, and (1,0)
        // with offset 1, which keeps x from 0 to 1.
        rf.SideNormal1 = new FixedVector2(rf.Normal.y, -rf.Normal.x);
        rf.SideNormal2 = -rf.SideNormal1;
        rf.SideOffset1 = MathUtils.Dot(rf.SideNormal1, rf.V1);
        rf.SideOffset2 = MathUtils.Dot(rf.SideNormal2, rf.V2);

        // Clipping must leave both points; with fewer, PointCount stays 0.
        if (Collision.ClipSegmentToLine(out FixedArray2<ClipVertex> clipPoints1, ref ie, rf.SideNormal1, rf.SideOffset1, rf.I1) < Settings.MaxManifoldPoints) return;
        if (Collision.ClipSegmentToLine(out FixedArray2<ClipVertex> clipPoints2, ref clipPoints1, rf.SideNormal2, rf.SideOffset2, rf.I2) < Settings.MaxManifoldPoints) return;

        if (primaryAxis.Type == AxisType.EdgeA)
        {
            manifold.LocalNormal = rf.Normal;
            manifold.LocalPoint = rf.V1;
        }
        else
        {
            // A FaceB manifold is stored in the polygon's frame, so these come from the
            // untransformed shape, not from the scratch buffers.
            manifold.LocalNormal = polygonB.Normals[rf.I1];
            manifold.LocalPoint = polygonB.Vertices[rf.I1];
        }

        int pointCount = 0;
        for (int i = 0; i < Settings.MaxManifoldPoints; ++i)
        {
            ClipVertex clip = clipPoints2[i];
            FixedPoint separation = MathUtils.Dot(rf.Normal, clip.V - rf.V1);
            // The side planes do not limit depth, so each point is checked against the face
            // itself. Survivors are packed from index 0, as readers go through the first
            // PointCount entries.
            if (separation > _radius) continue;

            ManifoldPoint cp = default;
            if (primaryAxis.Type == AxisType.EdgeA)
            {
                // FaceA points are stored in the polygon's frame, so the clip point is mapped
                // back; in the other case it is already in the edge's frame, as FaceB requires.
                cp.LocalPoint = MathUtils.MulT(ref _xf, clip.V);
                cp.Id = clip.ID;
            }
            else
            {
                cp.LocalPoint = clip.V;
                cp.Id.Features.TypeA = clip.ID.Features.TypeB;
                cp.Id.Features.TypeB = clip.ID.Features.TypeA;
                cp.Id.Features.IndexA = clip.ID.Features.IndexB;
                cp.Id.Features.IndexB = clip.ID.Features.IndexA;
            }
            manifold.Points[pointCount] = cp;
            ++pointCount;
        }
        manifold.PointCount = pointCount;
    }

    /// <summary>
    /// The lower limit bounds directions clockwise from _normal, the upper one those
    /// counter-clockwise. A limit equal to _normal closes its side up to the angular slop; one
    /// equal to -_normal opens it fully.
    /// </summary>
    private void SetLimits(FixedVector2 lower, FixedVector2 upper)
    {
        _lowerLimit = lower;
        _upperLimit = upper;
    }

    /// <summary>
    /// Takes the polygon vertex that reaches furthest against _normal, so the smallest projection
    /// is the separation.
    /// </summary>
    private Axis ComputeEdgeSeparation()
    {
        var axis = new Axis { Type = AxisType.EdgeA, Index = _front ? 0 : 1, Separation = Settings.MaxFloat };
        for (int i = 0; i < _polygonCount; ++i)
        {
            FixedPoint s = MathUtils.Dot(_normal, _polygonVertices[i] - _v1);
            if (s < axis.Separation) axis.Separation = s;
        }
        return axis;
    }

    /// <summary>
    /// Finds the permitted polygon face with the largest separation from the edge. The type stays
    /// Unknown when the limits reject each face, and Collide then uses the edge axis.
    /// </summary>
    private Axis ComputePolygonSeparation()
    {
        var axis = new Axis { Type = AxisType.Unknown, Index = -1, Separation = -Settings.MaxFloat };
        var perp = new FixedVector2(-_normal.y, _normal.x);
        for (int i = 0; i < _polygonCount; ++i)
        {
            // Negated to point from the edge towards the polygon, like _normal, so that it can be
            // compared with the limits. The nearer edge end decides the separation.
            FixedVector2 n = -_polygonNormals[i];
            FixedPoint s1 = MathUtils.Dot(n, _polygonVertices[i] - _v1);
            FixedPoint s2 = MathUtils.Dot(n, _polygonVertices[i] - _v2);
            FixedPoint s = FixedMath.Min(s1, s2);

            // Tested before the limits, because a gap along any face normal proves the shapes
            // apart, even one that may not be used for pushing.
            if (s > _radius)
            {
                // No collision.
                axis.Type = AxisType.EdgeB;
                axis.Index = i;
                axis.Separation = s;
                return axis;
            }

            // Adjacency: skip normals outside the permitted range.
            if (MathUtils.Dot(n, perp) >= FixedPoint.Zero)
            {
                // Compares components along _normal: if the limit leans 45 degrees away, its
                // component is about 0.707, and a direction with less than that, minus the slop,
                // is skipped.
                if (MathUtils.Dot(n - _upperLimit, _normal) < -Settings.AngularSlop) continue;
            }
            else if (MathUtils.Dot(n - _lowerLimit, _normal) < -Settings.AngularSlop)
            {
                continue;
            }

            // Strict, so that among equal separations the lowest face index wins.
            if (s > axis.Separation)
            {
                axis.Type = AxisType.EdgeB;
                axis.Index = i;
                axis.Separation = s;
            }
        }
        return axis;
    }
}
