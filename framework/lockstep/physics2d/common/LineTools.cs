/*
 * Solves each pair of lines for two parameters, ua along the first and ub along the second, where
 * 0 is a line's start and 1 its end. LineIntersect2 accepts only crossings strictly inside both
 * segments, while LineIntersect includes the ends and can treat either input as an infinite line.
 * The LineIntersect overloads all forward to the one that takes refs and flags. When the result is
 * false the output point is zero, so callers must check the result first.
 */
namespace nLoom.Lockstep.Core.Physics2D.Common;

/// <summary>Intersections of lines and segments.</summary>
public static class LineTools
{
    /// <summary>
    /// True when the segments cross strictly inside both; segments that share an end point, lie apart or are
    /// (nearly) parallel never do.
    /// </summary>
    public static bool LineIntersect2(FixedVector2 a0, FixedVector2 a1, FixedVector2 b0, FixedVector2 b1, out FixedVector2 intersectionPoint)
    {
        intersectionPoint = FixedVector2.zero;
        if (a0 == b0 || a0 == b1 || a1 == b0 || a1 == b1) return false;

        // Cheap rejection by bounding box, before any division. Boxes that merely touch go on to
        // the full test.
        if (FixedMath.Max(a0.x, a1.x) < FixedMath.Min(b0.x, b1.x) || FixedMath.Max(b0.x, b1.x) < FixedMath.Min(a0.x, a1.x)) return false;
        if (FixedMath.Max(a0.y, a1.y) < FixedMath.Min(b0.y, b1.y) || FixedMath.Max(b0.y, b1.y) < FixedMath.Min(a0.y, a1.y)) return false;

        // Cross product of the two directions. It scales with both lengths, so very short segments
        // can fall under Epsilon even when they are not parallel.
        FixedPoint denom = (b1.y - b0.y) * (a1.x - a0.x) - (b1.x - b0.x) * (a1.y - a0.y);
        if (FixedPoint.Abs(denom) < Settings.Epsilon) return false;

        FixedPoint ua = ((b1.x - b0.x) * (a0.y - b0.y) - (b1.y - b0.y) * (a0.x - b0.x)) / denom;
        FixedPoint ub = ((a1.x - a0.x) * (a0.y - b0.y) - (a1.y - a0.y) * (a0.x - b0.x)) / denom;
        FixedPoint zero = FixedPoint.Zero, one = FixedPoint.One;
        // Strict bounds reject an end that lies on the other segment. For (0,0)-(2,2) and
        // (0,2)-(2,0), denom is -8 and ua and ub are both 0.5, giving (1,1).
        if (zero < ua && ua < one && zero < ub && ub < one)
        {
            intersectionPoint = a0 + ua * (a1 - a0);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Where line p1 p2 meets line p3 p4; a line flagged as a segment must be met between its ends (ends included).
    /// Two lines that start at the same point (both parameters 0) give false.
    /// </summary>
    public static bool LineIntersect(ref FixedVector2 point1, ref FixedVector2 point2, ref FixedVector2 point3, ref FixedVector2 point4,
        bool firstIsSegment, bool secondIsSegment, out FixedVector2 point)
    {
        point = FixedVector2.zero;
        FixedPoint a = point4.y - point3.y;
        FixedPoint b = point2.x - point1.x;
        FixedPoint c = point4.x - point3.x;
        FixedPoint d = point2.y - point1.y;
        FixedPoint denom = a * b - c * d;
        // Must precede the reciprocal below, which would otherwise divide by zero for parallel
        // lines.
        if (denom >= -Settings.Epsilon && denom <= Settings.Epsilon) return false;

        FixedPoint e = point1.y - point3.y;
        FixedPoint f = point1.x - point3.x;
        FixedPoint oneOverDenom = FixedPoint.One / denom;
        FixedPoint zero = FixedPoint.Zero, one = FixedPoint.One;

        // For (0,0)-(4,0) against (1,-1)-(1,1), denom is 8, ua is 2/8 = 0.25 and ub is 4/8 = 0.5,
        // so the point is (1,0).
        FixedPoint ua = (c * e - a * f) * oneOverDenom;
        if (firstIsSegment && (ua < zero || ua > one)) return false;

        FixedPoint ub = (b * e - d * f) * oneOverDenom;
        if (secondIsSegment && (ub < zero || ub > one)) return false;

        // Only start meeting start is refused; segments that meet at their far ends have both
        // parameters at 1 and still give true.
        if (ua == zero && ub == zero) return false;

        point = new FixedVector2(point1.x + ua * b, point1.y + ua * d);
        return true;
    }

    public static bool LineIntersect(FixedVector2 point1, FixedVector2 point2, FixedVector2 point3, FixedVector2 point4,
        bool firstIsSegment, bool secondIsSegment, out FixedVector2 intersectionPoint) =>
        LineIntersect(ref point1, ref point2, ref point3, ref point4, firstIsSegment, secondIsSegment, out intersectionPoint);

    /// <summary>Both as segments.</summary>
    public static bool LineIntersect(ref FixedVector2 point1, ref FixedVector2 point2, ref FixedVector2 point3, ref FixedVector2 point4,
        out FixedVector2 intersectionPoint) =>
        LineIntersect(ref point1, ref point2, ref point3, ref point4, true, true, out intersectionPoint);

    /// <summary>
    /// Takes values, so callers can pass expressions or properties that cannot be passed by ref.
    /// </summary>
    public static bool LineIntersect(FixedVector2 point1, FixedVector2 point2, FixedVector2 point3, FixedVector2 point4,
        out FixedVector2 intersectionPoint) =>
        LineIntersect(ref point1, ref point2, ref point3, ref point4, true, true, out intersectionPoint);
}
