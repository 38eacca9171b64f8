using Battle.Com.Exceptions;
using nLoom.Lockstep.Core;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Utils;

/// <summary>
/// Spatial tests of skills and tiles on the ground plane (x right, z forward): does a circle overlap a range
/// placed ahead of a caster, a square tile, and where a range's centre lies.
/// </summary>
public static class RangeUtils
{
    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);
    private static readonly FixedPoint Two = FixedPoint.FromInt(2);
    private static readonly FixedPoint MinusHalf = FixedPoint.FromFloat(-0.5f);
    private static readonly FixedPoint RightAngle = FixedPoint.FromInt(90);

    /// <summary>Whether the circle of <paramref name="radius"/> at <paramref name="target"/> overlaps the range placed at the origin.</summary>
    public static bool IsRangeOverlap(LogicContexts contexts, FixedVector origin, FixedQuaternion rotation, FixedVector target,
        FixedPoint radius, SkillRangeData rangeData)
    {
        ArgumentNullException.ThrowIfNull(rangeData);
        return rangeData.RangeType switch
        {
            SkillCastRangeType.Sector => IsSectorOverlap(contexts, origin, rotation, target, radius,
                FixedPoint.FromInt(rangeData.RangeRadius) / Hundred, FixedPoint.FromInt(rangeData.RangeAngle),
                FixedPoint.FromInt(rangeData.RangeYOffset) / Hundred),
            SkillCastRangeType.Rectangle => IsRectangleOverlap(contexts, origin, rotation, target, radius,
                FixedPoint.FromInt(rangeData.RangeWidth) / Hundred, FixedPoint.FromInt(rangeData.RangeHeight) / Hundred,
                FixedPoint.FromInt(rangeData.RangeYOffset) / Hundred),
            _ => throw new EnumValueUnhandledException<SkillCastRangeType>(rangeData.RangeType),
        };
    }

    /// <summary>
    /// The rectangle spans x from -width/2 to width/2 and z from yOffset to yOffset + height in the caster's frame.
    /// A target farther from the origin than the forward extent plus its radius is rejected before any rotation.
    /// </summary>
    public static bool IsRectangleOverlap(LogicContexts contexts, FixedVector origin, FixedQuaternion rotation, FixedVector target,
        FixedPoint radius, FixedPoint rangeWidth, FixedPoint rangeHeight, FixedPoint rangeYOffset)
    {
        if (FixedVector.Distance(origin, target) > rangeHeight + rangeYOffset + radius)
        {
            return false;
        }

        FixedVector local = FixedQuaternion.Inverse(rotation) * (target - origin);
        var p = new FixedVector2(local.x, local.z);
        var rect = new FixedRect(MinusHalf * rangeWidth, rangeYOffset, rangeWidth, rangeHeight);
        FixedVector2 c = rect.center;
        FixedVector2 e = rect.max - c;
        FixedVector2 q = FixedVector2.Max(
            new FixedVector2(FixedMath.Abs(p.x - c.x), FixedMath.Abs(p.y - c.y)) - e,
            FixedVector2.zero);
        return FixedVector2.Dot(q, q) <= radius * radius;
    }

    /// <summary>
    /// The sector opens symmetrically around the facing from an apex moved forward by yOffset; the circle widens the
    /// opening by the half-angle it covers seen from the apex.
    /// </summary>
    public static bool IsSectorOverlap(LogicContexts contexts, FixedVector origin, FixedQuaternion rotation, FixedVector target,
        FixedPoint radius, FixedPoint rangeRadius, FixedPoint rangeAngle, FixedPoint rangeYOffset)
    {
        FixedVector apex = origin + rotation * new FixedVector(FixedPoint.Zero, FixedPoint.Zero, rangeYOffset);
        FixedVector local = FixedQuaternion.Inverse(rotation) * (target - apex);
        FixedPoint lower = -rangeAngle / Two;
        FixedPoint upper = lower + rangeAngle;
        FixedPoint t = FixedMath.Atan2(local.z, local.x) * FixedMath.Rad2Deg - RightAngle;
        FixedPoint d = FixedVector.Distance(target, apex);
        FixedPoint margin = FixedPoint.Zero;
        if (radius <= d)
        {
            margin = FixedMath.Asin(radius / d) * FixedMath.Rad2Deg;
        }

        return local.magnitude <= rangeRadius + radius && t >= lower - margin && t <= upper + margin;
    }

    /// <summary>Whether a circle overlaps an axis-aligned square; the square's width is kept to hundredths.</summary>
    public static bool IsSquareOverlap(LogicContexts contexts, FixedVector squareCenter, FixedPoint squareWidth,
        FixedVector circleCenter, FixedPoint circleRadius)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        var pool = contexts.ObjectPool<SkillRangeData>();
        SkillRangeData data = pool.Get();
        try
        {
            FixedPoint hundredths = squareWidth * Hundred;
            int width = checked((int)(long)hundredths);
            data.RangeType = SkillCastRangeType.Rectangle;
            data.RangeWidth = width;
            data.RangeHeight = width;
            data.RangeYOffset = checked(-(int)(long)(hundredths / Two));
            return IsRangeOverlap(contexts, squareCenter, FixedQuaternion.identity, circleCenter, circleRadius, data);
        }
        finally
        {
            pool.Return(data);
        }
    }

    /// <summary>Whether two axis-aligned squares overlap; touching edges do not.</summary>
    public static bool IsSquareOverlapWithSquare(LogicContexts contexts, FixedVector squareACenter, FixedPoint squareAWidth,
        FixedVector squareBCenter, FixedPoint squareBWidth)
    {
        FixedPoint halfA = squareAWidth / Two;
        FixedPoint halfB = squareBWidth / Two;
        FixedPoint minX = FixedMath.Min(squareACenter.x - halfA, squareBCenter.x - halfB);
        FixedPoint maxX = FixedMath.Max(squareACenter.x + halfA, squareBCenter.x + halfB);
        FixedPoint minZ = FixedMath.Min(squareACenter.z - halfA, squareBCenter.z - halfB);
        FixedPoint maxZ = FixedMath.Max(squareACenter.z + halfA, squareBCenter.z + halfB);
        FixedPoint widths = squareAWidth + squareBWidth;
        return maxX - minX < widths && maxZ - minZ < widths;
    }

    public static FixedVector GetRangeCenter(LogicContexts contexts, FixedVector origin, FixedQuaternion rotation, SkillRangeData rangeData)
    {
        ArgumentNullException.ThrowIfNull(rangeData);
        return rangeData.RangeType switch
        {
            SkillCastRangeType.Sector => GetSectorCenter(contexts, origin, rotation, rangeData),
            SkillCastRangeType.Rectangle => GetRectangleCenter(contexts, origin, rotation, rangeData),
            _ => throw new EnumValueUnhandledException<SkillCastRangeType>(rangeData.RangeType),
        };
    }

    /// <summary>The point ahead of the origin by yOffset plus half the height (in single precision, then truncated).</summary>
    public static FixedVector GetRectangleCenter(LogicContexts contexts, FixedVector origin, FixedQuaternion rotation, SkillRangeData rangeData)
    {
        ArgumentNullException.ThrowIfNull(rangeData);
        return Ahead(origin, rotation, rangeData.RangeYOffset, rangeData.RangeHeight);
    }

    /// <summary>The point ahead of the origin by yOffset plus half the radius (in single precision, then truncated).</summary>
    public static FixedVector GetSectorCenter(LogicContexts contexts, FixedVector origin, FixedQuaternion rotation, SkillRangeData rangeData)
    {
        ArgumentNullException.ThrowIfNull(rangeData);
        return Ahead(origin, rotation, rangeData.RangeYOffset, rangeData.RangeRadius);
    }

    private static FixedVector Ahead(FixedVector origin, FixedQuaternion rotation, int yOffset, int length)
    {
        FixedPoint forward = LockstepFloat.QuotientSum(yOffset, 100f, length, 200f);
        return origin + rotation * new FixedVector(FixedPoint.Zero, FixedPoint.Zero, forward);
    }
}
