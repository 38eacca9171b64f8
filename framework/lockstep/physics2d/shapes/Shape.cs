using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// The geometry of a fixture, in body coordinates, with its density and mass properties. A shape is convex, may
/// have a skin radius, and may have several children (the edges of a chain).
/// </summary>
public abstract class Shape
{
    private static int _shapeIdCounter;

    public MassData MassData;
    public int ShapeId;
    internal FixedPoint _density;
    internal FixedPoint _radius;
    public ShapeType ShapeType;

    protected Shape(FixedPoint density)
    {
        _density = density;
        ShapeType = ShapeType.Unknown;
        ShapeId = Interlocked.Increment(ref _shapeIdCounter);
    }

    /// <summary>The number of children: 1, or the edge count of a chain.</summary>
    public abstract int ChildCount { get; }

    public FixedPoint Density
    {
        get => _density;
        set
        {
            _density = value;
            ComputeProperties();
        }
    }

    public FixedPoint Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ComputeProperties();
        }
    }

    public abstract Shape Clone();

    /// <summary>Whether the world point lies inside the shape placed by the transform.</summary>
    public abstract bool TestPoint(ref Transform transform, ref FixedVector2 point);

    public abstract bool RayCast(out RayCastOutput output, ref RayCastInput input, ref Transform transform, int childIndex);

    public abstract void ComputeAABB(out AABB aabb, ref Transform transform, int childIndex);

    /// <summary>Recomputes the mass properties from the geometry and the density.</summary>
    protected abstract void ComputeProperties();

    /// <summary>Whether the two shapes are equal in kind, geometry and density.</summary>
    public abstract bool CompareTo(Shape shape);

    /// <summary>
    /// The area of the shape (placed by the transform) below the surface {x : dot(normal, x) = offset}, that is on
    /// the side against the unit normal, with the centroid of that part in <paramref name="sc"/>. Shapes without an
    /// inside (edges, chains) have none.
    /// </summary>
    public virtual FixedPoint ComputeSubmergedArea(ref FixedVector2 normal, FixedPoint offset, ref Transform transform, out FixedVector2 sc)
    {
        sc = FixedVector2.zero;
        return FixedPoint.Zero;
    }
}

/// <summary>A disc around <see cref="Position"/>.</summary>
public class CircleShape : Shape
{
    internal FixedVector2 _position;

    public CircleShape(FixedPoint radius, FixedPoint density) : base(density)
    {
        ShapeType = ShapeType.Circle;
        _radius = radius;
        _position = FixedVector2.zero;
        ComputeProperties();
    }

    internal CircleShape() : base(0)
    {
        ShapeType = ShapeType.Circle;
    }

    public override int ChildCount => 1;

    public FixedVector2 Position
    {
        get => _position;
        set
        {
            _position = value;
            ComputeProperties();
        }
    }

    public override bool TestPoint(ref Transform transform, ref FixedVector2 point)
    {
        FixedVector2 center = transform.p + MathUtils.Mul(ref transform.q, _position);
        FixedVector2 d = point - center;
        return MathUtils.Dot(d, d) <= _radius * _radius;
    }

    /// <summary>The segment against the disc by the quadratic of |p1 + t·(p2 − p1) − centre| = r.</summary>
    public override bool RayCast(out RayCastOutput output, ref RayCastInput input, ref Transform transform, int childIndex)
    {
        output = default;
        FixedVector2 position = transform.p + MathUtils.Mul(ref transform.q, _position);
        FixedVector2 s = input.Point1 - position;
        FixedPoint b = MathUtils.Dot(s, s) - _radius * _radius;

        FixedVector2 r = input.Point2 - input.Point1;
        FixedPoint c = MathUtils.Dot(s, r);
        FixedPoint rr = MathUtils.Dot(r, r);
        FixedPoint sigma = c * c - rr * b;
        if (sigma < FixedPoint.Zero || rr < Settings.Epsilon) return false;

        FixedPoint a = -(c + FixedMath.Sqrt(sigma));
        if (FixedPoint.Zero <= a && a <= input.MaxFraction * rr)
        {
            a /= rr;
            output.Fraction = a;
            output.Normal = MathUtils.Normalized(s + a * r);
            return true;
        }
        return false;
    }

    public override void ComputeAABB(out AABB aabb, ref Transform transform, int childIndex)
    {
        FixedVector2 p = transform.p + MathUtils.Mul(ref transform.q, _position);
        aabb.LowerBound = new FixedVector2(p.x - _radius, p.y - _radius);
        aabb.UpperBound = new FixedVector2(p.x + _radius, p.y + _radius);
    }

    protected sealed override void ComputeProperties()
    {
        FixedPoint area = Settings.Pi * _radius * _radius;
        MassData.Area = area;
        MassData.Mass = _density * area;
        MassData.Centroid = _position;
        // Inertia about the local origin.
        MassData.Inertia = MassData.Mass * (FixedPoint.Half * _radius * _radius + MathUtils.Dot(_position, _position));
    }

    /// <summary>
    /// The circular segment below the surface: with s the centre's height above it and c = √(r² − s²) half its
    /// chord, the area r²·θ − s·c for the half angle θ = acos(s/r), and its centroid 2c³ / (3·area) below the centre.
    /// θ is taken as π/2 − atan(s/c): the arc cosine of the fixed-point maths reads a table over [0, 1] only (π/2
    /// for any negative argument) and is coarse next to 1, the arc tangent's series is exact to a few raw units.
    /// </summary>
    public override FixedPoint ComputeSubmergedArea(ref FixedVector2 normal, FixedPoint offset, ref Transform transform, out FixedVector2 sc)
    {
        FixedVector2 p = MathUtils.Mul(ref transform, _position);
        FixedPoint s = MathUtils.Dot(normal, p) - offset;
        if (s >= _radius)
        {
            sc = FixedVector2.zero;
            return FixedPoint.Zero;
        }

        if (s <= -_radius)
        {
            sc = p;
            return MassData.Area;
        }

        FixedPoint r2 = _radius * _radius;
        FixedPoint chord2 = r2 - s * s;
        FixedPoint chord = FixedMath.Sqrt(chord2);
        FixedPoint halfAngle = chord > FixedPoint.Zero ? FixedPoint.PiOver2 - FixedMath.Atan(s / chord) : s > FixedPoint.Zero ? FixedPoint.Zero : Settings.Pi;
        FixedPoint area = r2 * halfAngle - s * chord;
        if (area <= FixedPoint.Zero)
        {
            // A sliver too thin to measure.
            sc = FixedVector2.zero;
            return FixedPoint.Zero;
        }
        FixedPoint depth = (2 * chord2 * chord) / (3 * area);
        sc = p - depth * normal;
        return area;
    }

    public override bool CompareTo(Shape shape) =>
        shape is CircleShape circle && _radius == circle._radius && _position == circle._position && _density == circle._density;

    public override Shape Clone() => new CircleShape
    {
        _radius = _radius,
        _density = _density,
        _position = _position,
        MassData = MassData,
    };
}
