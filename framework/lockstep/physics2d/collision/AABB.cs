/*
 * Holds the axis-aligned box with its overlap, containment and ray tests, and the plain data for
 * ray casts and mass properties. The tests expect LowerBound to be no greater than UpperBound on
 * both axes; the constructors store what they are given, and IsValid tells whether that order
 * holds.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>An axis-aligned box.</summary>
public struct AABB
{
    public FixedVector2 LowerBound;
    public FixedVector2 UpperBound;

    public AABB(FixedVector2 min, FixedVector2 max)
    {
        LowerBound = min;
        UpperBound = max;
    }

    /// <summary>
    /// Takes full sizes, not half sizes: centre (0, 0), width 4 and height 2 give the corners (−2,
    /// −1) and (2, 1).
    /// </summary>
    public AABB(FixedVector2 center, FixedPoint width, FixedPoint height)
    {
        var half = new FixedVector2(width / 2, height / 2);
        LowerBound = center - half;
        UpperBound = center + half;
    }

    public readonly FixedPoint Width => UpperBound.x - LowerBound.x;
    public readonly FixedPoint Height => UpperBound.y - LowerBound.y;
    public readonly FixedVector2 Center => FixedPoint.Half * (LowerBound + UpperBound);
    public readonly FixedVector2 Extents => FixedPoint.Half * (UpperBound - LowerBound);

    /// <summary>The perimeter, the cost measure of the dynamic tree.</summary>
    public readonly FixedPoint Perimeter => 2 * ((UpperBound.x - LowerBound.x) + (UpperBound.y - LowerBound.y));

    /// <summary>
    /// A box of zero width or height still counts as valid; only reversed corners fail.
    /// </summary>
    public readonly bool IsValid()
    {
        FixedVector2 d = UpperBound - LowerBound;
        return d.x >= FixedPoint.Zero && d.y >= FixedPoint.Zero;
    }

    public void Combine(ref AABB aabb)
    {
        LowerBound = FixedVector2.Min(LowerBound, aabb.LowerBound);
        UpperBound = FixedVector2.Max(UpperBound, aabb.UpperBound);
    }

    /// <summary>
    /// Overwrites this box, so its earlier bounds have no influence on the result.
    /// </summary>
    public void Combine(ref AABB aabb1, ref AABB aabb2)
    {
        LowerBound = FixedVector2.Min(aabb1.LowerBound, aabb2.LowerBound);
        UpperBound = FixedVector2.Max(aabb1.UpperBound, aabb2.UpperBound);
    }

    /// <summary>True when the box lies wholly inside this one (borders included).</summary>
    public readonly bool Contains(ref AABB aabb) =>
        LowerBound.x <= aabb.LowerBound.x && LowerBound.y <= aabb.LowerBound.y &&
        aabb.UpperBound.x <= UpperBound.x && aabb.UpperBound.y <= UpperBound.y;

    /// <summary>
    /// Borders are excluded here, unlike in the box overload, so a box of zero width contains no
    /// point.
    /// </summary>
    public readonly bool Contains(ref FixedVector2 point) =>
        point.x > LowerBound.x && point.x < UpperBound.x && point.y > LowerBound.y && point.y < UpperBound.y;

    /// <summary>True when the boxes overlap or touch.</summary>
    public static bool TestOverlap(ref AABB a, ref AABB b)
    {
        // A positive gap on one axis is enough to separate the boxes; a gap of exactly 0 means
        // they touch and passes.
        if (b.LowerBound.x - a.UpperBound.x > FixedPoint.Zero || b.LowerBound.y - a.UpperBound.y > FixedPoint.Zero) return false;
        if (a.LowerBound.x - b.UpperBound.x > FixedPoint.Zero || a.LowerBound.y - b.UpperBound.y > FixedPoint.Zero) return false;
        return true;
    }

    /// <summary>The slab test of a segment against the box.</summary>
    public readonly bool RayCast(out RayCastOutput output, ref RayCastInput input, bool doInteriorCheck = true)
    {
        output = default;
        // The interval [tmin, tmax] starts as the whole line and shrinks to the part that lies in
        // both slabs.
        FixedPoint tmin = -Settings.MaxFloat;
        FixedPoint tmax = Settings.MaxFloat;
        FixedVector2 p = input.Point1;
        FixedVector2 d = input.Point2 - input.Point1;
        FixedVector2 absD = MathUtils.Abs(d);
        FixedVector2 normal = FixedVector2.zero;

        for (int i = 0; i < 2; ++i)
        {
            FixedPoint absDi = i == 0 ? absD.x : absD.y;
            FixedPoint lowerBoundi = i == 0 ? LowerBound.x : LowerBound.y;
            FixedPoint upperBoundi = i == 0 ? UpperBound.x : UpperBound.y;
            FixedPoint pi = i == 0 ? p.x : p.y;

            // So small a divisor could push the reciprocal beyond the Q31.32 range, and zero has
            // none.
            if (absDi < Settings.Epsilon)
            {
                // Parallel to this slab: no hit unless the start lies within it.
                if (pi < lowerBoundi || upperBoundi < pi) return false;
            }
            else
            {
                FixedPoint di = i == 0 ? d.x : d.y;
                FixedPoint invD = FixedPoint.One / di;
                // With x bounds 2 and 4 and a ray from x = 0 to 10, invD is 0.1, t1 is 0.2 and t2
                // is 0.4: the ray enters at fraction 0.2 with normal (−1, 0).
                FixedPoint t1 = (lowerBoundi - pi) * invD;
                FixedPoint t2 = (upperBoundi - pi) * invD;
                // The ray enters through the lower side, whose normal is negative, unless the swap
                // below shows that it runs the other way.
                FixedPoint s = -1;
                if (t1 > t2)
                {
                    (t1, t2) = (t2, t1);
                    s = 1;
                }

                if (t1 > tmin)
                {
                    normal = i == 0 ? new FixedVector2(s, 0) : new FixedVector2(0, s);
                    tmin = t1;
                }
                tmax = FixedMath.Min(tmax, t2);
                if (tmin > tmax) return false;
            }
        }

        // A start inside the box gives a negative tmin, which counts as a miss here. Without this
        // check the caller may receive a negative fraction or one above MaxFraction.
        if (doInteriorCheck && (tmin < FixedPoint.Zero || input.MaxFraction < tmin)) return false;
        output.Fraction = tmin;
        output.Normal = normal;
        return true;
    }
}

/// <summary>A segment from Point1 toward Point2, searched up to MaxFraction of its length.</summary>
public struct RayCastInput
{
    /// <summary>
    /// In units of the distance from Point1 to Point2, so 1 ends the search at Point2.
    /// </summary>
    public FixedPoint MaxFraction;
    public FixedVector2 Point1;
    public FixedVector2 Point2;
}

/// <summary>The fraction of the segment at the hit and the surface normal there.</summary>
public struct RayCastOutput
{
    public FixedPoint Fraction;
    public FixedVector2 Normal;
}

/// <summary>The mass properties of a shape.</summary>
public struct MassData : IEquatable<MassData>
{
    public FixedPoint Area;
    public FixedVector2 Centroid;
    public FixedPoint Inertia;
    public FixedPoint Mass;

    public readonly bool Equals(MassData other) =>
        Area == other.Area && Centroid == other.Centroid && Inertia == other.Inertia && Mass == other.Mass;

    public override readonly bool Equals(object? obj) => obj is MassData other && Equals(other);

    /// <summary>
    /// Covers the same four fields as Equals; the two must change together, or equal values could
    /// hash differently.
    /// </summary>
    public override readonly int GetHashCode() => Area.GetHashCode() ^ Centroid.GetHashCode() ^ Inertia.GetHashCode() ^ Mass.GetHashCode();
}
