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
    private static readonly FixedPoint LeastRotationNorm = FixedPoint.FromFloat(0.8f);
    private static readonly FixedPoint MostRotationNorm = FixedPoint.FromFloat(1.25f);
    private static readonly FixedPoint RotationMargin = FixedPoint.FromFloat(1.5f);

    /// <summary>Whether the circle of <paramref name="radius"/> at <paramref name="target"/> overlaps the range placed at the origin.</summary>
    public static bool IsRangeOverlap(LogicContexts contexts, FixedVector origin, FixedQuaternion rotation, FixedVector target,
        FixedPoint radius, SkillRangeData rangeData) =>
        new PlacedRange(origin, rotation, rangeData).Overlaps(contexts, target, radius);

    /// <summary>
    /// The rectangle spans x from -width/2 to width/2 and z from yOffset to yOffset + height in the caster's frame.
    /// A target farther from the origin than the forward extent plus its radius is rejected before any rotation.
    /// </summary>
    public static bool IsRectangleOverlap(LogicContexts contexts, FixedVector origin, FixedQuaternion rotation, FixedVector target,
        FixedPoint radius, FixedPoint rangeWidth, FixedPoint rangeHeight, FixedPoint rangeYOffset) =>
        new PlacedRectangle(origin, rotation, rangeWidth, rangeHeight, rangeYOffset).Overlaps(target, radius);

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
        // The battle keeps the shape of its tiles' width, which every caller but a test passes.
        return contexts.RangeIndex().TileSquare(squareCenter, squareWidth).Overlaps(circleCenter, circleRadius);
    }

    /// <summary>
    /// The square as the rectangle range it is tested as: its width in whole hundredths, the range reaching back
    /// half of that from the centre, unrotated.
    /// </summary>
    public static PlacedRectangle Square(FixedVector squareCenter, FixedPoint squareWidth)
    {
        SquareShape shape = SquareShape.Of(squareWidth);
        return shape.At(squareCenter);
    }

    /// <summary>What placing a square of one width works out from the width alone: its side and reach back in range units.</summary>
    public readonly record struct SquareShape(FixedPoint Width, FixedPoint Side, FixedPoint YOffset, PlacedRectangle Unplaced)
    {
        /// <exception cref="OverflowException">The width in hundredths exceeds an int.</exception>
        public static SquareShape Of(FixedPoint squareWidth)
        {
            FixedPoint hundredths = squareWidth * Hundred;
            int width = checked((int)(long)hundredths);
            int yOffset = checked(-(int)(long)Half(hundredths));
            FixedPoint side = Hundredths(width);
            FixedPoint offset = Hundredths(yOffset);
            return new SquareShape(squareWidth, side, offset, new PlacedRectangle(FixedVector.zero, side, side, offset));
        }

        /// <summary>The square of this width centred on the point, as <see cref="Square"/> places it.</summary>
        public PlacedRectangle At(FixedVector squareCenter) => Unplaced.MovedTo(squareCenter);
    }

    /// <summary>
    /// A range length given in hundredths of a unit, as the range data holds them: exactly
    /// <c>FixedPoint.FromInt(value) / 100</c>, without the 128-bit division. By the division's rule the raw quotient
    /// is (floor(|value|·2^33 / 100) + 1) / 2 with the sign of the value, and |value|·2^33 / 100 is |value|·2^31 / 25,
    /// which fits in 64 bits: one division by a constant gives its floor.
    /// </summary>
    internal static FixedPoint Hundredths(int value)
    {
        unchecked
        {
            ulong magnitude = value >= 0 ? (ulong)value : 0UL - (ulong)(long)value;
            long raw = (long)((((magnitude << 31) / 25) + 1) >> 1);
            return FixedPoint.FromRaw(value < 0 ? -raw : raw);
        }
    }

    /// <summary>
    /// Exactly <c>value / 2</c> by the fixed-point division's rule, which for the divisor 2 is |raw| / 2 rounded half
    /// away from zero, with the sign of the value: no 128-bit division.
    /// </summary>
    internal static FixedPoint Half(FixedPoint value)
    {
        unchecked
        {
            long raw = value.RawValue;
            ulong magnitude = raw >= 0 ? (ulong)raw : 0UL - (ulong)raw;
            long half = (long)((magnitude + 1) >> 1);
            return FixedPoint.FromRaw(raw < 0 ? -half : half);
        }
    }

    /// <summary>
    /// A rectangle range placed at an origin: what the test works out from the range alone (the inverse rotation,
    /// the rectangle's centre and half extents) is worked out once, so one placement tests many targets. Tests
    /// exactly as <see cref="IsRectangleOverlap"/> describes.
    /// </summary>
    /// <remarks>
    /// Most casters face the identity rotation, whose inverse is exactly the identity (1 / 1 is 1), and rotating by it
    /// gives the vector unchanged (a product with 1 or 0 is exact): such a rectangle skips both the inverse's division
    /// and the rotation. The rectangle's centre (two halvings) is worked out without division too.
    /// </remarks>
    public readonly struct PlacedRectangle
    {
        /// <summary>The margin beyond the bound at which one axis's difference alone rejects a target.</summary>
        private const long ApartMargin = 1L << 17;

        private readonly FixedVector _origin;
        private readonly FixedQuaternion _inverse;
        private readonly bool _unrotated;
        private readonly FixedPoint _reach;
        private readonly FixedVector2 _center;
        private readonly FixedVector2 _extent;

        public PlacedRectangle(FixedVector origin, FixedQuaternion rotation, FixedPoint rangeWidth, FixedPoint rangeHeight, FixedPoint rangeYOffset)
            : this(origin, rangeWidth, rangeHeight, rangeYOffset)
        {
            _unrotated = IsIdentity(rotation);
            _inverse = _unrotated ? FixedQuaternion.identity : FixedQuaternion.Inverse(rotation);
        }

        /// <summary>The rectangle unrotated.</summary>
        internal PlacedRectangle(FixedVector origin, FixedPoint rangeWidth, FixedPoint rangeHeight, FixedPoint rangeYOffset)
        {
            _origin = origin;
            _inverse = FixedQuaternion.identity;
            _unrotated = true;
            _reach = rangeHeight + rangeYOffset;
            // As FixedRect places it: x from -width/2, its centre each side's start plus half its length.
            FixedPoint x = MinusHalf * rangeWidth;
            _center = new FixedVector2(x + Half(rangeWidth), rangeYOffset + Half(rangeHeight));
            _extent = new FixedVector2(x + rangeWidth, rangeYOffset + rangeHeight) - _center;
        }

        private PlacedRectangle(in PlacedRectangle shape, FixedVector origin)
        {
            this = shape;
            _origin = origin;
        }

        /// <summary>No target farther from the origin than this plus its radius passes the test.</summary>
        public FixedPoint Reach => _reach;

        /// <summary>
        /// How far from the origin along x or along z a target may lie, beyond its radius (one below 0 counting as 0),
        /// and pass the test: <see cref="AxisReachOf"/> of <see cref="Reach"/>.
        /// </summary>
        public FixedPoint AxisReach => AxisReachOf(_reach);

        /// <summary>
        /// For a rectangle of forward extent <paramref name="reach"/>: a target farther than this plus its radius (one
        /// below 0 counting as 0) from the origin along x or along z fails the test at its first cut, whatever the
        /// facing, while every coordinate of the origin and the target and the radius lie below 2^44 raw in magnitude.
        /// </summary>
        /// <remarks>
        /// With b the reach plus the radius: where b is below 0, the distance test takes every target as farther, as
        /// any root exceeds a bound below 0 (the squared distance of such coordinates lies below 2^62 raw). Else b
        /// lies below 2^45, every axis's difference too, and a difference of b + 2^17 or more on one axis is what
        /// <see cref="IsApartOnAnAxis"/> rejects.
        /// </remarks>
        public static FixedPoint AxisReachOf(FixedPoint reach) => FixedMath.Max(reach, FixedPoint.Zero) + FixedPoint.FromRaw(ApartMargin);

        /// <summary>The same rectangle placed at another origin.</summary>
        internal PlacedRectangle MovedTo(FixedVector origin) => new(this, origin);

        public bool Overlaps(FixedVector target, FixedPoint radius)
        {
            FixedPoint bound = _reach + radius;
            if (IsApartOnAnAxis(_origin, target, bound) || FixedVector.IsFartherThan(_origin, target, bound))
            {
                return false;
            }

            FixedPoint localX, localZ;
            if (_unrotated)
            {
                localX = target.x - _origin.x;
                localZ = target.z - _origin.z;
            }
            else
            {
                FixedVector local = _inverse * (target - _origin);
                localX = local.x;
                localZ = local.z;
            }

            FixedVector2 q = FixedVector2.Max(
                new FixedVector2(FixedMath.Abs(localX - _center.x), FixedMath.Abs(localZ - _center.y)) - _extent,
                FixedVector2.zero);
            return FixedVector2.Dot(q, q) <= radius * radius;
        }

        /// <summary>
        /// A shortcut of <see cref="FixedVector.IsFartherThan"/> for most targets, which lie far out on some axis: true
        /// only where that test is true too. With every axis's difference d below 2^45 raw the squares of the distance
        /// test neither wrap nor leave its exact path, and their floored sum S still has S·2^32 &gt; d² − 2^32 for the
        /// farthest axis; so |d| ≥ b + 2^17 (b the bound, 0 or more) gives S·2^32 &gt; b² + b, since 2^34 &gt; 2^32.
        /// </summary>
        private static bool IsApartOnAnAxis(FixedVector origin, FixedVector target, FixedPoint bound)
        {
            const long Far = 1L << 45;
            const long Margin = ApartMargin;
            long limit = bound.RawValue;
            if (limit < 0 || limit >= Far)
            {
                return false;
            }

            unchecked
            {
                // The differences as the distance test takes them, wrapping alike.
                ulong x = Magnitude(origin.x.RawValue - target.x.RawValue);
                ulong y = Magnitude(origin.y.RawValue - target.y.RawValue);
                ulong z = Magnitude(origin.z.RawValue - target.z.RawValue);
                ulong edge = (ulong)(limit + Margin);
                return x < Far && y < Far && z < Far && (x >= edge || y >= edge || z >= edge);
            }
        }

        private static ulong Magnitude(long value) => unchecked(value < 0 ? 0UL - (ulong)value : (ulong)value);

        private static bool IsIdentity(FixedQuaternion rotation) => rotation.x == FixedPoint.Zero && rotation.y == FixedPoint.Zero
            && rotation.z == FixedPoint.Zero && rotation.w == FixedPoint.One;
    }

    /// <summary>
    /// A skill's range placed at a caster: the range data's hundredths are converted once, so one placement tests
    /// many targets. Tests exactly as <see cref="IsRangeOverlap"/> does; an unknown range type fails at the first test.
    /// </summary>
    public readonly struct PlacedRange
    {
        private readonly SkillCastRangeType _type;
        private readonly PlacedRectangle _rectangle;
        private readonly FixedVector _origin;
        private readonly FixedQuaternion _rotation;
        private readonly FixedPoint _radius;
        private readonly FixedPoint _angle;
        private readonly FixedPoint _yOffset;

        public PlacedRange(FixedVector origin, FixedQuaternion rotation, SkillRangeData rangeData)
        {
            ArgumentNullException.ThrowIfNull(rangeData);
            _type = rangeData.RangeType;
            _origin = origin;
            _rotation = rotation;
            if (_type == SkillCastRangeType.Sector)
            {
                _radius = Hundredths(rangeData.RangeRadius);
                _angle = FixedPoint.FromInt(rangeData.RangeAngle);
                _yOffset = Hundredths(rangeData.RangeYOffset);
            }
            else if (_type == SkillCastRangeType.Rectangle)
            {
                _rectangle = new PlacedRectangle(origin, rotation, Hundredths(rangeData.RangeWidth), Hundredths(rangeData.RangeHeight),
                    Hundredths(rangeData.RangeYOffset));
            }
        }

        /// <summary>
        /// A distance from the origin that no target passing the test lies beyond, less the target's radius and with a
        /// margin for the rounding of the rotation; false when there is none to give (an unknown type, or a facing
        /// that is no rotation, which the sector test would not bound).
        /// </summary>
        public bool TryReach(out FixedPoint reach)
        {
            reach = FixedPoint.Zero;
            switch (_type)
            {
                case SkillCastRangeType.Rectangle:
                    reach = FixedMath.Max(_rectangle.Reach, FixedPoint.Zero) + FixedPoint.One;
                    return true;
                case SkillCastRangeType.Sector:
                    FixedPoint norm = (_rotation.x * _rotation.x) + (_rotation.y * _rotation.y) + (_rotation.z * _rotation.z) + (_rotation.w * _rotation.w);
                    if (norm < LeastRotationNorm || norm > MostRotationNorm)
                    {
                        return false;
                    }

                    reach = ((FixedMath.Abs(_yOffset) + FixedMath.Max(_radius, FixedPoint.Zero)) * RotationMargin) + FixedPoint.One;
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>Whether the range type is one the test knows; an unknown one fails at the first test.</summary>
        public bool IsKnownType => _type is SkillCastRangeType.Sector or SkillCastRangeType.Rectangle;

        public bool Overlaps(LogicContexts contexts, FixedVector target, FixedPoint radius) => _type switch
        {
            SkillCastRangeType.Sector => IsSectorOverlap(contexts, _origin, _rotation, target, radius, _radius, _angle, _yOffset),
            SkillCastRangeType.Rectangle => _rectangle.Overlaps(target, radius),
            _ => throw new EnumValueUnhandledException<SkillCastRangeType>(_type),
        };
    }

    /// <summary>
    /// <see cref="PlacedRange.TryReach"/> of a rectangle range, which depends neither on the origin nor on the facing:
    /// the rectangle's forward extent (not below 0) plus the rounding margin.
    /// </summary>
    public static FixedPoint RectangleReach(SkillRangeData rangeData)
    {
        ArgumentNullException.ThrowIfNull(rangeData);
        return FixedMath.Max(Hundredths(rangeData.RangeHeight) + Hundredths(rangeData.RangeYOffset), FixedPoint.Zero) + FixedPoint.One;
    }

    /// <summary>
    /// <see cref="PlacedRectangle.AxisReach"/> of a rectangle range, which depends neither on the origin nor on the
    /// facing: the rectangle's forward extent (not below 0) plus the margin of the test's first cut.
    /// </summary>
    public static FixedPoint RectangleAxisReach(SkillRangeData rangeData)
    {
        ArgumentNullException.ThrowIfNull(rangeData);
        return PlacedRectangle.AxisReachOf(Hundredths(rangeData.RangeHeight) + Hundredths(rangeData.RangeYOffset));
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
