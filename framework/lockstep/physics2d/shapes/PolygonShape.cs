/*
 * Holds a convex polygon as two parallel lists, corners and edge normals, and answers queries for
 * overlap, ray hits, bounds and submerged area. Set fills both lists and then computes the mass
 * data, so the queries rely on Set (or Clone) having run first. Point, ray and water queries move
 * their input into body coordinates, work there against the half-planes and turn the result back,
 * while the bounds transform each corner to world space. The skin radius widens only the bounds;
 * area, mass, point test and ray cast use the bare outline.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// A convex polygon of 3 to <see cref="Settings.MaxPolygonVertices"/> counter-clockwise vertices with a skin of
/// <see cref="Settings.PolygonRadius"/>.
/// </summary>
public class PolygonShape : Shape
{
    private static readonly FixedPoint Third = FixedPoint.One / 3;
    private static readonly FixedPoint Quarter = FixedPoint.One / 4;

    public Vertices Normals = new();
    public Vertices Vertices = new();

    public PolygonShape(Vertices vertices, FixedPoint density) : base(density)
    {
        ShapeType = ShapeType.Polygon;
        _radius = Settings.PolygonRadius;
        // Comes last because the mass computed inside Set needs the density, which the base
        // constructor has already stored.
        Set(vertices);
    }

    /// <summary>
    /// Leaves both lists empty and the mass data at its default; call Set before ComputeAABB, which
    /// reads the first vertex unconditionally.
    /// </summary>
    public PolygonShape(FixedPoint density) : base(density)
    {
        ShapeType = ShapeType.Polygon;
        _radius = Settings.PolygonRadius;
    }

    /// <summary>
    /// Used by Clone, whose initializer then overwrites the zero density and copies the computed
    /// data instead of calculating it again.
    /// </summary>
    private PolygonShape() : base(0)
    {
        ShapeType = ShapeType.Polygon;
        _radius = Settings.PolygonRadius;
    }

    public override int ChildCount => 1;

    /// <summary>Keeps a copy of the vertices, makes the outward unit normal of every edge and the mass properties.</summary>
    public void Set(Vertices input)
    {
        Vertices = new Vertices(input);
        // Normals[i] belongs to the edge from vertex i to vertex i + 1, so a change to the
        // vertices has to go through Set to keep the lists in step.
        Normals = new Vertices(Vertices.Count);
        for (int i = 0; i < Vertices.Count; ++i)
        {
            int next = i + 1 < Vertices.Count ? i + 1 : 0;
            FixedVector2 edge = Vertices[next] - Vertices[i];
            // Turning the edge a quarter turn clockwise points it outward only for
            // counter-clockwise input: a bottom edge (2, 0) becomes (0, -2), then (0, -1).
            Normals.Add(MathUtils.Normalized(new FixedVector2(edge.y, -edge.x)));
        }
        ComputeProperties();
    }

    /// <summary>
    /// Area, centroid and rotational inertia (about the origin) by triangles fanned from the vertices' mean, which
    /// keeps the products small.
    /// </summary>
    protected sealed override void ComputeProperties()
    {
        int count = Vertices.Count;
        // The density and radius setters also end up here, possibly before Set has supplied any
        // vertices; the mass data is then cleared and the divisions below are not reached.
        if (count < 3)
        {
            MassData = default;
            return;
        }

        FixedVector2 center = FixedVector2.zero;
        FixedPoint area = FixedPoint.Zero;
        FixedPoint inertia = FixedPoint.Zero;

        FixedVector2 s = FixedVector2.zero;
        for (int i = 0; i < count; ++i) s += Vertices[i];
        s *= FixedPoint.One / count;

        for (int i = 0; i < count; ++i)
        {
            FixedVector2 e1 = Vertices[i] - s;
            FixedVector2 e2 = (i + 1 < count ? Vertices[i + 1] : Vertices[0]) - s;
            // Twice the signed area of the triangle from the mean to this edge, positive for
            // counter-clockwise order. For the square with corners at ±1 each edge gives 2, so the
            // four triangles add up to an area of 4.
            FixedPoint d = MathUtils.Cross(e1, e2);
            FixedPoint triangleArea = FixedPoint.Half * d;
            area += triangleArea;
            center += (triangleArea * Third) * (e1 + e2);

            FixedPoint intx2 = e1.x * e1.x + e2.x * e1.x + e2.x * e2.x;
            FixedPoint inty2 = e1.y * e1.y + e2.y * e1.y + e2.y * e2.y;
            // Adds d/12 times the sums of squares, the triangle's inertia about the mean at unit
            // density. In the ±1 square the bottom edge gives 2/12 · (1 + 3) = 2/3, and all four
            // give 8/3.
            inertia += (Quarter * Third * d) * (intx2 + inty2);
        }

        MassData.Area = area;
        MassData.Mass = _density * area;
        // From here center is the centroid relative to the mean, and it must stay so: the inertia
        // shift at the end subtracts its squared length and adds that of the centroid measured
        // from the origin.
        center *= FixedPoint.One / area;
        MassData.Centroid = center + s;
        MassData.Inertia = _density * inertia;
        // Shift from the vertices' mean to the origin.
        MassData.Inertia += MassData.Mass * (MathUtils.Dot(MassData.Centroid, MassData.Centroid) - MathUtils.Dot(center, center));
    }

    public override bool TestPoint(ref Transform transform, ref FixedVector2 point)
    {
        FixedVector2 pLocal = MathUtils.MulT(ref transform.q, point - transform.p);
        for (int i = 0; i < Vertices.Count; ++i)
        {
            // Being outside one edge is enough to reject; a point exactly on an edge gives zero
            // and counts as inside.
            if (MathUtils.Dot(Normals[i], pLocal - Vertices[i]) > FixedPoint.Zero) return false;
        }
        return true;
    }

    /// <summary>Clips the segment against every edge's half-plane; the last entering edge gives the normal.</summary>
    public override bool RayCast(out RayCastOutput output, ref RayCastInput input, ref Transform transform, int childIndex)
    {
        output = default;
        FixedVector2 p1 = MathUtils.MulT(ref transform.q, input.Point1 - transform.p);
        FixedVector2 p2 = MathUtils.MulT(ref transform.q, input.Point2 - transform.p);
        FixedVector2 d = p2 - p1;
        // The part of the segment still inside all half-planes seen so far, as fractions of Point1
        // to Point2.
        FixedPoint lower = FixedPoint.Zero, upper = input.MaxFraction;
        int index = -1;

        for (int i = 0; i < Vertices.Count; ++i)
        {
            FixedPoint numerator = MathUtils.Dot(Normals[i], Vertices[i] - p1);
            FixedPoint denominator = MathUtils.Dot(Normals[i], d);
            // The segment runs parallel to this edge, so it either misses the polygon entirely or
            // is not limited by this edge.
            if (denominator == FixedPoint.Zero)
            {
                if (numerator < FixedPoint.Zero) return false;
            }
            else if (denominator < FixedPoint.Zero && numerator < lower * denominator)
            {
                // The segment enters this half-plane.
                lower = numerator / denominator;
                // Multiplying by the negative denominator flips the comparison, so the test above
                // means numerator / denominator > lower. With numerator -2 and denominator -4 the
                // entry moves from 0 to 1/2.
                index = i;
            }
            else if (denominator > FixedPoint.Zero && numerator < upper * denominator)
            {
                // The segment leaves this half-plane.
                upper = numerator / denominator;
            }

            if (upper < lower) return false;
        }

        // No edge was entered after the start, as when the segment begins inside the polygon; that
        // is reported as no hit.
        if (index < 0) return false;
        output.Fraction = lower;
        output.Normal = MathUtils.Mul(ref transform.q, Normals[index]);
        return true;
    }

    public override void ComputeAABB(out AABB aabb, ref Transform transform, int childIndex)
    {
        FixedVector2 lower = MathUtils.Mul(ref transform, Vertices[0]);
        FixedVector2 upper = lower;
        for (int i = 1; i < Vertices.Count; ++i)
        {
            FixedVector2 v = MathUtils.Mul(ref transform, Vertices[i]);
            lower = FixedVector2.Min(lower, v);
            upper = FixedVector2.Max(upper, v);
        }
        // The skin is added after the rotation, so it widens the box equally on every side
        // whatever the angle.
        var r = new FixedVector2(_radius, _radius);
        aabb.LowerBound = lower - r;
        aabb.UpperBound = upper + r;
    }

    /// <summary>
    /// The polygon clipped to the side of the surface against the normal (each edge keeps its part below, a crossing
    /// edge adds its crossing point), measured by triangles fanned from the clipped outline's first point.
    /// </summary>
    public override FixedPoint ComputeSubmergedArea(ref FixedVector2 normal, FixedPoint offset, ref Transform transform, out FixedVector2 sc)
    {
        sc = FixedVector2.zero;
        FixedVector2 normalL = MathUtils.MulT(ref transform.q, normal);
        // The same surface seen from the body: for normal (0, 1), offset 5 and position (2, 3) the
        // local offset is 2.
        FixedPoint offsetL = offset - MathUtils.Dot(normal, transform.p);
        int count = Vertices.Count;
        bool wet = false, dry = false;
        for (int i = 0; i < count; ++i)
        {
            // A vertex exactly on the surface counts as dry, here and in the clipping loop below.
            if (MathUtils.Dot(normalL, Vertices[i]) - offsetL < FixedPoint.Zero) wet = true;
            else dry = true;
        }

        if (!wet) return FixedPoint.Zero;
        if (!dry)
        {
            sc = MathUtils.Mul(ref transform, MassData.Centroid);
            return MassData.Area;
        }

        var fan = new Fan();
        for (int i = 0; i < count; ++i)
        {
            FixedVector2 current = Vertices[i];
            FixedVector2 next = Vertices[i + 1 < count ? i + 1 : 0];
            FixedPoint depthCurrent = MathUtils.Dot(normalL, current) - offsetL;
            FixedPoint depthNext = MathUtils.Dot(normalL, next) - offsetL;
            bool currentWet = depthCurrent < FixedPoint.Zero;
            if (currentWet) fan.Add(current);
            // One end is below zero and the other is not, so the divisor cannot be zero. Depths -1
            // and 3 give -1 / -4 = 1/4 of the way along the edge.
            if (currentWet != depthNext < FixedPoint.Zero) fan.Add(current + (depthCurrent / (depthCurrent - depthNext)) * (next - current));
        }

        // A clipped part with no measurable area is reported as dry, which also avoids dividing by
        // zero.
        if (fan.Area <= FixedPoint.Zero) return FixedPoint.Zero;
        FixedVector2 centroid = fan.Moment * (FixedPoint.One / fan.Area);
        sc = MathUtils.Mul(ref transform, centroid);
        return fan.Area;
    }

    /// <summary>Area and first moment of a convex outline given point by point, by triangles from its first point.</summary>
    private struct Fan
    {
        /// <summary>
        /// The first two points only set up the fan; each later one closes a triangle with the
        /// first and the previous point. Moment sums area times triangle centroid, so dividing it
        /// by Area gives the centroid.
        /// </summary>
        private FixedVector2 _first, _previous;
        private int _count;
        public FixedPoint Area;
        public FixedVector2 Moment;

        public void Add(FixedVector2 p)
        {
            if (_count == 0) _first = p;
            else if (_count > 1)
            {
                FixedPoint triangleArea = FixedPoint.Half * MathUtils.Cross(_previous - _first, p - _first);
                Area += triangleArea;
                Moment += (triangleArea * Third) * (_first + _previous + p);
            }
            _previous = p;
            _count++;
        }
    }

    public override bool CompareTo(Shape shape)
    {
        if (shape is not PolygonShape polygon || polygon.Vertices.Count != Vertices.Count || polygon._density != _density) return false;
        // Vertices are compared by index, so the same outline starting from another corner counts
        // as different.
        for (int i = 0; i < Vertices.Count; i++)
        {
            if (Vertices[i] != polygon.Vertices[i]) return false;
        }
        return _radius == polygon._radius && MassData.Centroid == polygon.MassData.Centroid;
    }

    /// <summary>
    /// Copies both lists, so editing the clone's vertices leaves this shape alone; the base
    /// constructor gives the clone its own ShapeId.
    /// </summary>
    public override Shape Clone() => new PolygonShape
    {
        _radius = _radius,
        _density = _density,
        Vertices = new Vertices(Vertices),
        Normals = new Vertices(Normals),
        MassData = MassData,
    };
}
