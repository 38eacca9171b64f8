namespace nLoom.Lockstep.Core.Crowd;

/// <summary>
/// A directed line whose left half-plane holds the permitted velocities; <see cref="direction"/> is a unit vector.
/// </summary>
public struct Line
{
    public FixedVector2 direction;
    public FixedVector2 point;
}

/// <summary>The vector helpers of the crowd simulator.</summary>
public static class RVOMath
{
    /// <summary>Single-precision 0.00001 converted to fixed point.</summary>
    public static readonly FixedPoint RVO_EPSILON = FixedPoint.FromRaw(0xA7C5);

    public static FixedPoint abs(FixedVector2 vector) => sqrt(absSq(vector));

    public static FixedPoint absSq(FixedVector2 vector) => FixedVector2.Dot(vector, vector);

    public static FixedVector2 normalize(FixedVector2 vector) => vector / abs(vector);

    public static FixedPoint det(FixedVector2 vector1, FixedVector2 vector2) => vector1.x * vector2.y - vector1.y * vector2.x;

    /// <summary>Positive when c lies to the left of the line from a to b.</summary>
    public static FixedPoint leftOf(FixedVector2 a, FixedVector2 b, FixedVector2 c) => det(a - c, b - a);

    public static FixedPoint sqr(FixedPoint scalar) => scalar * scalar;

    public static FixedPoint sqrt(FixedPoint scalar) => FixedMath.Sqrt(scalar);

    public static FixedPoint fabs(FixedPoint scalar) => FixedMath.Abs(scalar);

    /// <summary>The squared distance from c to the segment a b.</summary>
    public static FixedPoint distSqPointLineSegment(FixedVector2 vector1, FixedVector2 vector2, FixedVector2 vector3)
    {
        FixedPoint r = FixedVector2.Dot(vector3 - vector1, vector2 - vector1) / absSq(vector2 - vector1);
        if (r < FixedPoint.Zero) return absSq(vector3 - vector1);
        if (r > FixedPoint.One) return absSq(vector3 - vector2);
        return absSq(vector3 - (vector1 + r * (vector2 - vector1)));
    }
}

/// <summary>One vertex of a polygon obstacle, linked to its neighbours in the ring.</summary>
public class Obstacle
{
    public Obstacle? next_;
    public Obstacle? previous_;
    public FixedVector2 direction_;
    public FixedVector2 point_;
    public int id_;
    public bool convex_;
}
