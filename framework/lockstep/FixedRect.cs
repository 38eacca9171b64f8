/*
 * Stores a rectangle as an origin and a size, and derives its edges, corners and centre from those
 * four values on each access. Setters of the derived properties write back to the stored values:
 * some move the rectangle, others hold the opposite edge and resize it. Containment and overlap
 * are tested per axis against the derived edges, and OrderMinMax turns negative sizes into
 * positive ones where a caller allows inverted rectangles. Nothing is validated on construction.
 */
using System.Globalization;

namespace nLoom.Lockstep.Core;

/// <summary>
/// Axis-aligned fixed-point rectangle; width and height may be negative. In the comparisons one operand
/// (the point's coordinate, the other rectangle's bound, the maximum compared, the right-hand field) passes
/// through double and back, which is exact below 2^21 and only matters beyond.
/// </summary>
public struct FixedRect : IEquatable<FixedRect>
{
    private static readonly FixedPoint FloatTwo = FixedPoint.FromFloat(2f);

    /// <summary>
    /// These four properties are the whole state; the other instance properties are computed from
    /// them.
    /// </summary>
    public FixedPoint x { get; set; }
    public FixedPoint y { get; set; }
    public FixedPoint width { get; set; }
    public FixedPoint height { get; set; }

    public FixedRect(float x, float y, float width, float height)
        : this(FixedPoint.FromFloat(x), FixedPoint.FromFloat(y), FixedPoint.FromFloat(width), FixedPoint.FromFloat(height))
    {
    }

    public FixedRect(FixedPoint x, FixedPoint y, FixedPoint width, FixedPoint height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public FixedRect(FixedVector2 position, FixedVector2 size) : this(position.x, position.y, size.x, size.y)
    {
    }

    public FixedRect(FixedRect source) : this(source.x, source.y, source.width, source.height)
    {
    }

    public static FixedRect zero => new(FixedPoint.Zero, FixedPoint.Zero, FixedPoint.Zero, FixedPoint.Zero);

    /// <summary>
    /// The size is the difference of the bounds: (2, 3, 10, 7) gives width 8 and height 4. Bounds
    /// passed in reverse order give a negative size, which is kept.
    /// </summary>
    public static FixedRect MinMaxRect(FixedPoint xmin, FixedPoint ymin, FixedPoint xmax, FixedPoint ymax) =>
        new(xmin, ymin, xmax - xmin, ymax - ymin);

    public void Set(FixedPoint x, FixedPoint y, FixedPoint width, FixedPoint height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// Setting it moves the rectangle and keeps its size, whereas setting min starts from the same
    /// corner but keeps the maximum edges and resizes.
    /// </summary>
    public FixedVector2 position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    public FixedVector2 size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    /// <summary>
    /// Setting it moves the origin by half the size and leaves the size alone: width 8 centred on x
    /// = 10 puts x at 6. With a negative size the origin lands on the larger side.
    /// </summary>
    public FixedVector2 center
    {
        readonly get => new(x + width / FloatTwo, y + height / FloatTwo);
        set
        {
            x = value.x - width / FloatTwo;
            y = value.y - height / FloatTwo;
        }
    }

    public FixedVector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    /// <summary>
    /// Setting it changes only width and height; the origin stays.
    /// </summary>
    public FixedVector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    /// <summary>Setting it keeps xMax.</summary>
    public FixedPoint xMin
    {
        readonly get => x;
        set
        {
            // The maximum must be read before x changes, because xMax is computed from x. With x =
            // 2 and width = 8, setting 5 reads 10 first and leaves width 5. A value beyond the old
            // maximum makes the width negative.
            FixedPoint oldMax = xMax;
            x = value;
            width = oldMax - x;
        }
    }

    /// <summary>Setting it keeps yMax.</summary>
    public FixedPoint yMin
    {
        readonly get => y;
        set
        {
            FixedPoint oldMax = yMax;
            y = value;
            height = oldMax - y;
        }
    }

    public FixedPoint xMax
    {
        readonly get => width + x;
        // Only the width changes, measured from the current x, so when both edges are replaced,
        // setting xMin afterwards still keeps this maximum.
        set => width = value - x;
    }

    public FixedPoint yMax
    {
        readonly get => height + y;
        set => height = value - y;
    }

    /// <summary>The value passed through double and back.</summary>
    private static FixedPoint ViaDouble(FixedPoint value) => FixedPoint.FromDouble(value.AsDouble());

    /// <summary>Minimum edges inside, maximum edges outside.</summary>
    public readonly bool Contains(FixedVector2 point) => InsideAxis(ViaDouble(point.x), xMin, xMax) && InsideAxis(ViaDouble(point.y), yMin, yMax);

    /// <summary>
    /// Ignores z; only x and y are tested.
    /// </summary>
    public readonly bool Contains(FixedVector point) => Contains(new FixedVector2(point.x, point.y));

    /// <summary>With allowInverse a negative size counts from the maximum to the minimum (min edge inside).</summary>
    public readonly bool Contains(FixedVector point, bool allowInverse)
    {
        if (!allowInverse) return Contains(point);
        return InsideAxisInverse(ViaDouble(point.x), width, xMin, xMax) && InsideAxisInverse(ViaDouble(point.y), height, yMin, yMax);
    }

    /// <summary>
    /// The half-open interval lets adjacent rectangles share an edge without both claiming a point
    /// on it. A zero or negative size contains nothing.
    /// </summary>
    private static bool InsideAxis(FixedPoint p, FixedPoint min, FixedPoint max) => p >= min && p < max;

    /// <summary>
    /// For x = 10 and width = -4, min is 10 and max is 6, so points above 6 and up to 10 are
    /// inside. A size of zero takes the second case and still accepts no point.
    /// </summary>
    private static bool InsideAxisInverse(FixedPoint p, FixedPoint size, FixedPoint min, FixedPoint max) =>
        (size < FixedPoint.Zero && p <= min && p > max) || (size >= FixedPoint.Zero && p >= min && p < max);

    /// <summary>True for a shared interior; rectangles that only touch along an edge do not overlap.</summary>
    public readonly bool Overlaps(FixedRect other) =>
        ViaDouble(other.xMax) > xMin && ViaDouble(other.xMin) < xMax && ViaDouble(other.yMax) > yMin && ViaDouble(other.yMin) < yMax;

    public readonly bool Overlaps(FixedRect other, bool allowInverse)
    {
        // Both rectangles are copies, so ordering them leaves the caller's values untouched.
        // Without allowInverse the edges are compared as they stand, whatever the sign of the
        // size.
        FixedRect self = this;
        if (allowInverse)
        {
            self = OrderMinMax(self);
            other = OrderMinMax(other);
        }
        return self.Overlaps(other);
    }

    /// <summary>The rectangle with non-negative width and height covering the same area.</summary>
    public static FixedRect OrderMinMax(FixedRect rect)
    {
        if (rect.xMin > ViaDouble(rect.xMax))
        {
            // The old minimum is saved because the next assignment overwrites it. For x = 10 and
            // width = -4, setting xMin to 6 keeps the maximum of 6, so width becomes 0; setting
            // xMax to 10 then makes width 4.
            FixedPoint oldMin = rect.xMin;
            rect.xMin = rect.xMax;
            rect.xMax = oldMin;
        }
        if (rect.yMin > ViaDouble(rect.yMax))
        {
            // The y axis is ordered independently, so a rectangle inverted on one axis has only
            // that axis swapped.
            FixedPoint oldMin = rect.yMin;
            rect.yMin = rect.yMax;
            rect.yMax = oldMin;
        }
        return rect;
    }

    /// <summary>
    /// Maps 0 to the origin edge and 1 to the opposite edge on each axis; PointToNormalized goes
    /// the other way.
    /// </summary>
    public static FixedVector2 NormalizedToPoint(FixedRect rectangle, FixedVector2 normalizedFixedRectCoordinates) => new(
        FixedMath.Lerp(rectangle.x, rectangle.xMax, normalizedFixedRectCoordinates.x),
        FixedMath.Lerp(rectangle.y, rectangle.yMax, normalizedFixedRectCoordinates.y));

    public static FixedVector2 PointToNormalized(FixedRect rectangle, FixedVector2 point) => new(
        FixedMath.InverseLerp(rectangle.x, rectangle.xMax, point.x),
        FixedMath.InverseLerp(rectangle.y, rectangle.yMax, point.y));

    /// <summary>
    /// Only the right-hand side takes the double round trip, so for values that it rounds, swapping
    /// the operands can change the answer.
    /// </summary>
    public static bool operator ==(FixedRect lhs, FixedRect rhs) =>
        lhs.x == ViaDouble(rhs.x) && lhs.y == ViaDouble(rhs.y) && lhs.width == ViaDouble(rhs.width) && lhs.height == ViaDouble(rhs.height);

    public static bool operator !=(FixedRect lhs, FixedRect rhs) => !(lhs == rhs);

    /// <summary>
    /// Compares the stored values directly, without the round trip of ==, which keeps it consistent
    /// with GetHashCode for use as a dictionary key.
    /// </summary>
    public readonly bool Equals(FixedRect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is FixedRect other && Equals(other);

    /// <summary>
    /// The differing shifts make the hash depend on which field holds which value, so swapping x
    /// and y usually changes it.
    /// </summary>
    public override readonly int GetHashCode() =>
        x.GetHashCode() ^ (width.GetHashCode() << 2) ^ (y.GetHashCode() >> 2) ^ (height.GetHashCode() >> 1);

    /// <summary>Each value in its default text form (the "F2" of the pattern has no effect on a fixed-point value).</summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);

    /// <summary>
    /// The format goes to each value's own ToString, so here it reaches the numbers; the outer call
    /// only joins finished strings.
    /// </summary>
    public readonly string ToString(string format) => string.Format(CultureInfo.InvariantCulture, "(x:{0}, y:{1}, width:{2}, height:{3})",
        x.ToString(format), y.ToString(format), width.ToString(format), height.ToString(format));
}
