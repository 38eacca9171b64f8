/*
 * Interpolates, clamps and converts angles on FixedPoint values. The methods keep no state: each
 * result depends only on the arguments and the constants below. SmoothStep is built from Clamp and
 * Hermite; the other curves work out their formulas directly and extrapolate when an amount lies
 * outside 0 to 1.
 */
namespace nLoom.Lockstep.Core.Physics2D.Common;

/// <summary>Scalar helpers in fixed point; constants that came from single-precision numbers keep their raw values.</summary>
public static class MathHelper
{
    /// <summary>Single-precision 0.4342945.</summary>
    public static readonly FixedPoint Log10E = FixedPoint.FromRaw(0x6F2DEC80);

    /// <summary>Single-precision 1.442695.</summary>
    public static readonly FixedPoint Log2E = FixedPoint.FromRaw(0x171547600);

    public static readonly FixedPoint Pi = FixedMath.Pi;
    /// <summary>
    /// Static initializers run in textual order, so Pi has to stay above the constants derived from
    /// it; otherwise they would be computed from its default value.
    /// </summary>
    public static readonly FixedPoint PiOver2 = Pi / 2;
    public static readonly FixedPoint PiOver4 = Pi / 4;
    public static readonly FixedPoint TwoPi = Pi * 2;

    /// <summary>The double 57.29577951308232 converted.</summary>
    private static readonly FixedPoint DegreesPerRadian = FixedPoint.FromRaw(0x394BB834C7);

    /// <summary>The double 0.017453292519943295 converted.</summary>
    private static readonly FixedPoint RadiansPerDegree = FixedPoint.FromRaw(0x477D1A8);

    public static FixedPoint Barycentric(FixedPoint value1, FixedPoint value2, FixedPoint value3, FixedPoint amount1, FixedPoint amount2) =>
        (value1 + (value2 - value1) * amount1) + (value3 - value1) * amount2;

    /// <summary>
    /// Runs from value2 at amount 0 to value3 at amount 1, while value1 and value4 only shape the
    /// slopes. At amount 1 the bracket adds up to 2·value3, which the half brings back.
    /// </summary>
    public static FixedPoint CatmullRom(FixedPoint value1, FixedPoint value2, FixedPoint value3, FixedPoint value4, FixedPoint amount)
    {
        FixedPoint s2 = amount * amount;
        FixedPoint s3 = s2 * amount;
        return FixedPoint.Half * (((2 * value2 + (value3 - value1) * amount) +
                                   (((2 * value1 - 5 * value2) + 4 * value3) - value4) * s2) +
                                  (((3 * value2 - value1) - 3 * value3) + value4) * s3);
    }

    /// <summary>A value above max becomes max, then a value below min becomes min.</summary>
    public static FixedPoint Clamp(FixedPoint value, FixedPoint min, FixedPoint max)
    {
        value = value > max ? max : value;
        // This test comes last, so min wins when the limits are reversed: value 5 with min 4 and
        // max 2 becomes 2, then 4.
        value = value < min ? min : value;
        return value;
    }

    public static FixedPoint Distance(FixedPoint value1, FixedPoint value2) => FixedPoint.Abs(value1 - value2);

    public static FixedPoint Hermite(FixedPoint value1, FixedPoint tangent1, FixedPoint value2, FixedPoint tangent2, FixedPoint amount)
    {
        FixedPoint s = amount;
        // Both ends return the given value itself, so rounded products cannot shift an end point.
        if (s == FixedPoint.Zero) return value1;
        if (s == FixedPoint.One) return value2;
        FixedPoint s2 = s * s;
        FixedPoint s3 = s * s * s;
        FixedPoint result = ((((2 * value1 - 2 * value2) + tangent2) + tangent1) * s3) +
                            (((3 * value2 - 3 * value1) - 2 * tangent1) - tangent2) * s2;
        result += tangent1 * s;
        result += value1;
        return result;
    }

    public static FixedPoint Lerp(FixedPoint value1, FixedPoint value2, FixedPoint amount) => value1 + (value2 - value1) * amount;

    public static FixedPoint Max(FixedPoint value1, FixedPoint value2) => FixedMath.Max(value1, value2);

    public static FixedPoint Min(FixedPoint value1, FixedPoint value2) => FixedMath.Min(value1, value2);

    /// <summary>
    /// Zero tangents flatten both ends. From 0 to 1 at amount 0.25, the cubic term gives −0.03125
    /// and the square term 0.1875, so the result is 0.15625.
    /// </summary>
    public static FixedPoint SmoothStep(FixedPoint value1, FixedPoint value2, FixedPoint amount) =>
        Hermite(value1, FixedPoint.Zero, value2, FixedPoint.Zero, Clamp(amount, FixedPoint.Zero, FixedPoint.One));

    public static FixedPoint ToDegrees(FixedPoint radians) => radians * DegreesPerRadian;

    public static FixedPoint ToRadians(FixedPoint degrees) => degrees * RadiansPerDegree;
}
