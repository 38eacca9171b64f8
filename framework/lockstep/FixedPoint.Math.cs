using System.Globalization;
using System.Text;

namespace nLoom.Lockstep.Core;

public partial struct FixedPoint
{
    private const int LutLast = LUT_SIZE - 1;

    /// <summary>Sine of [0, π/2] in 205886 equal steps, raw values.</summary>
    public static ReadOnlySpan<long> SinLut => LookupTables.Sin;

    /// <summary>Tangent of [0, π/2] in 205886 equal steps, raw values; the last entry is the raw maximum.</summary>
    public static ReadOnlySpan<long> TanLut => LookupTables.Tan;

    /// <summary>Arc cosine of [0, 1] in 205886 steps (single-precision arguments), raw values.</summary>
    public static ReadOnlySpan<long> AcosLut => LookupTables.Acos;

    /// <summary>
    /// Square root: the digit-by-digit integer root of raw × 2^32 with the last bit rounded. Below 2^62 raw
    /// that rule is exactly round(sqrt(raw × 2^32)), computed here from an estimate corrected in integers;
    /// above, the rule's overflow step can round down, so the digit-by-digit passes run as written.
    /// </summary>
    public static FixedPoint Sqrt(FixedPoint x)
    {
        long xl = x._serializedValue;
        if (xl < 0) throw new ArgumentOutOfRangeException(nameof(x), "Negative value passed to Sqrt");
        return new FixedPoint(xl < 1L << 62 ? (long)RoundedRoot((ulong)xl) : DigitByDigitSqrt((ulong)xl));
    }

    /// <summary>
    /// Whether <c>Sqrt(x) &gt; bound</c>, without taking the root where the rounded root has a closed test: below
    /// 2^62 raw the root is round(sqrt(n)) with n = raw × 2^32, and that exceeds a bound b ≥ 0 exactly when
    /// n &gt; b(b + 1). Other arguments (and a negative x, which raises) go through <see cref="Sqrt"/>.
    /// </summary>
    public static bool SqrtExceeds(FixedPoint x, FixedPoint bound)
    {
        long xl = x._serializedValue;
        if (xl < 0 || xl >= 1L << 62)
        {
            return Sqrt(x) > bound;
        }

        long b = bound._serializedValue;
        if (b < 0)
        {
            return true;
        }

        return ((UInt128)(ulong)xl << FRACTIONAL_PLACES) > (UInt128)(ulong)b * ((ulong)b + 1);
    }

    /// <summary>round(sqrt(raw × 2^32)) for raw below 2^62, exact whatever the estimate's rounding.</summary>
    /// <remarks>
    /// The double estimate is within a unit of the root, so n − s² stays far inside 64 bits and is computed there
    /// exactly, modulo 2^64, although n and s² themselves need 94 bits; the corrections walk s to the floor of the
    /// root and round it up when n − s² exceeds s. Below 2^62 the raw value is a positive long and the root below
    /// 2^47, so the signed conversions are exact and skip the unsigned ones' extra steps, and the processor's
    /// conversion of the in-range estimate its saturation tests; the rounding up is taken from a sign bit, not a
    /// branch that half the arguments would mispredict.
    /// </remarks>
    private static ulong RoundedRoot(ulong raw)
    {
        unchecked
        {
#pragma warning disable RS0030 // only a starting estimate: the integer steps below make the result exact
            long s = double.ConvertToIntegerNative<long>(Math.Sqrt((long)raw) * 65536.0);
#pragma warning restore RS0030
            long rest = (long)(raw << FRACTIONAL_PLACES) - s * s;
            while (rest < 0)
            {
                s--;
                rest += 2 * s + 1;
            }

            while (rest > 2 * s)
            {
                rest -= 2 * s + 1;
                s++;
            }

            return (ulong)(s + (long)((ulong)(s - rest) >> 63));
        }
    }

    /// <summary>The digit-by-digit rule as written (also the reference the fast path is tested against).</summary>
    internal static long DigitByDigitSqrt(ulong num)
    {
        unchecked
        {
            ulong result = 0UL;
            ulong bit = 1UL << (NUM_BITS - 2);
            while (bit > num) bit >>= 2;

            for (int pass = 0; pass < 2; pass++)
            {
                while (bit != 0)
                {
                    if (num >= result + bit)
                    {
                        num -= result + bit;
                        result = (result >> 1) + bit;
                    }
                    else
                    {
                        result >>= 1;
                    }
                    bit >>= 2;
                }

                if (pass == 0)
                {
                    if (num > (1UL << (NUM_BITS / 2)) - 1)
                    {
                        num = ((num - result) << (NUM_BITS / 2)) - 0x80000000UL;
                        result = (result << (NUM_BITS / 2)) + 0x80000000UL;
                    }
                    else
                    {
                        num <<= NUM_BITS / 2;
                        result <<= NUM_BITS / 2;
                    }
                    bit = 1UL << (NUM_BITS / 2 - 2);
                }
            }

            if (num > result) ++result;
            return (long)result;
        }
    }

    /// <summary>
    /// Reduces an angle to [0, π/2) and reports in which quarter it lay: flipHorizontal for the second half of
    /// each half-turn, flipVertical for the second half-turn.
    /// </summary>
    public static FixedPoint ClampSinValue(FixedPoint angle, out bool flipHorizontal, out bool flipVertical)
    {
        unchecked
        {
            long clamped2Pi = angle._serializedValue % L_PI_TIMES_2;
            if (angle._serializedValue < 0) clamped2Pi += L_PI_TIMES_2;

            flipVertical = clamped2Pi >= L_PI;
            long clampedPi = clamped2Pi;
            while (clampedPi >= L_PI) clampedPi -= L_PI;

            flipHorizontal = clampedPi >= L_PI_OVER_2;
            return new FixedPoint(flipHorizontal ? clampedPi - L_PI_OVER_2 : clampedPi);
        }
    }

    /// <summary>Table sine indexed directly by the reduced angle's raw value >> 15 (no interpolation).</summary>
    public static FixedPoint FastSin(FixedPoint x)
    {
        long reduced = ClampSinValue(x, out bool flipHorizontal, out bool flipVertical)._serializedValue;
        uint index = unchecked((uint)(reduced >> 15));
        if (index > LutLast) index = LutLast;
        if (flipHorizontal) index = LutLast - index;
        long value = LookupTables.Sin[index];
        return new FixedPoint(flipVertical ? -value : value);
    }

    /// <summary>Table sine at the nearest entry (index rounded ties to even; no interpolation).</summary>
    public static FixedPoint Sin(FixedPoint x)
    {
        FixedPoint reduced = ClampSinValue(x, out bool flipHorizontal, out bool flipVertical);
        FixedPoint rawIndex = FastMul(reduced, LutInterval);
        int index = (int)(Round(rawIndex)._serializedValue >> FRACTIONAL_PLACES);
        if (flipHorizontal) index = LutLast - index;
        long value = LookupTables.Sin[index];
        return new FixedPoint(flipVertical ? -value : value);
    }

    private const long ThreePiOver2 = -20239556556L; // -(L_PI + L_PI_OVER_2)

    public static FixedPoint FastCos(FixedPoint x) =>
        FastSin(new FixedPoint(unchecked(x._serializedValue > 0 ? x._serializedValue + ThreePiOver2 : x._serializedValue + L_PI_OVER_2)));

    public static FixedPoint Cos(FixedPoint x) =>
        Sin(new FixedPoint(unchecked(x._serializedValue > 0 ? x._serializedValue + ThreePiOver2 : x._serializedValue + L_PI_OVER_2)));

    /// <summary>Table tangent, interpolated between the nearest entry and its neighbour.</summary>
    public static FixedPoint Tan(FixedPoint x)
    {
        long clampedPi = x._serializedValue % L_PI;
        bool flip = false;
        if (clampedPi < 0)
        {
            clampedPi = -clampedPi;
            flip = true;
        }
        if (clampedPi > L_PI_OVER_2)
        {
            flip = !flip;
            clampedPi = L_PI - clampedPi;
        }

        FixedPoint rawIndex = FastMul(new FixedPoint(clampedPi), LutInterval);
        FixedPoint roundedIndex = Round(rawIndex);
        FixedPoint indexError = rawIndex - roundedIndex;
        int index = (int)(roundedIndex._serializedValue >> FRACTIONAL_PLACES);

        var nearestValue = new FixedPoint(LookupTables.Tan[index]);
        var secondNearestValue = new FixedPoint(LookupTables.Tan[index + Sign(indexError)]);
        FixedPoint delta = FastMul(indexError, FastAbs(nearestValue - secondNearestValue));
        FixedPoint interpolated = nearestValue + delta;
        return flip ? -interpolated : interpolated;
    }

    /// <summary>
    /// Table arc cosine of the argument clamped to [-1, 1], without interpolation. The table covers [0, 1]
    /// only, so every negative argument yields entry 0 (π/2); the battle relies on that result.
    /// </summary>
    public static FixedPoint Acos(FixedPoint x)
    {
        if (x < -One) x = -One;
        else if (x > One) x = One;
        if (x._serializedValue == 0) return PiOver2;

        long index = (x._serializedValue * LutLast) >> FRACTIONAL_PLACES;
        if (index < 0) index = 0;
        else if (index >= LUT_SIZE) index = LutLast;
        return new FixedPoint(LookupTables.Acos[index]);
    }

    /// <summary>π/2 - <see cref="Acos"/>; hence 0 for every negative argument.</summary>
    public static FixedPoint Asin(FixedPoint value) => PiOver2 - Acos(value);

    /// <summary>Arc tangent by a series of up to 28 terms.</summary>
    public static FixedPoint Atan(FixedPoint z)
    {
        if (z._serializedValue == 0) return Zero;

        bool neg = z < Zero;
        if (neg) z = -z;

        bool invert = z > One;
        if (invert) z = One / z;

        FixedPoint result = One;
        FixedPoint term = One;
        FixedPoint zSq = z * z;
        FixedPoint zSq2 = zSq * 2;
        FixedPoint zSqPlusOne = zSq + One;
        FixedPoint zSq12 = zSqPlusOne * 2;
        FixedPoint dividend = zSq2;
        FixedPoint divisor = zSqPlusOne * 3;

        for (int i = 2; i < 30; i++)
        {
            term *= dividend / divisor;
            result += term;
            if (term._serializedValue == 0) break;
            dividend += zSq2;
            divisor += zSq12;
        }

        result = result * z / zSqPlusOne;
        if (invert) result = PiOver2 - result;
        if (neg) result = -result;
        return result;
    }

    private static readonly FixedPoint Atan2Coefficient = new(1202590844L); // 28 × EN2, about 0.28

    /// <summary>Rational approximation of the angle of (x, y); the error reaches about 0.004 rad.</summary>
    public static FixedPoint Atan2(FixedPoint y, FixedPoint x)
    {
        long yl = y._serializedValue, xl = x._serializedValue;
        if (xl == 0)
        {
            if (yl > 0) return PiOver2;
            if (yl == 0) return Zero;
            return -PiOver2;
        }

        FixedPoint z = y / x;
        FixedPoint k = Atan2Coefficient;
        FixedPoint c = k * z * z;
        if (c + One == MaxValue) return y < Zero ? -PiOver2 : PiOver2;

        if (Abs(z) < One)
        {
            FixedPoint atan = z / (One + c);
            if (xl < 0) return yl < 0 ? atan - Pi : atan + Pi;
            return atan;
        }

        FixedPoint angle = PiOver2 - z / (z * z + k);
        return yl < 0 ? angle - Pi : angle;
    }

    // ---- development tools: the tables by their rules, written as hexadecimal literals ----

    /// <summary>Writes the arc-cosine table computed by its rule to a text file (development use only).</summary>
    public static void GenerateAcosLut(string filePath) => WriteLutText(filePath, LutRules.Build(LutRules.Acos));

    /// <summary>Writes the sine table computed by its rule to a text file (development use only).</summary>
    public static void GenerateSinLut(string filePath) => WriteLutText(filePath, LutRules.Build(LutRules.Sin));

    /// <summary>
    /// Writes the tangent table computed by its rule to a text file (development use only). Entries are capped
    /// at <see cref="MaxValue"/>, so the last one is one below that of the built-in table.
    /// </summary>
    public static void GenerateTanLut(string filePath) =>
        WriteLutText(filePath, LutRules.Build(i => LutRules.Tan(i, MaxValue._serializedValue)));

    private static void WriteLutText(string filePath, long[] table)
    {
        var text = new StringBuilder(table.Length * 24);
        for (int i = 0; i < table.Length; i++)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "0x{0:X}L, ", table[i]);
            if (i % 8 == 7) text.AppendLine();
        }
        File.WriteAllText(filePath, text.ToString());
    }
}

/// <summary>The three embedded tables, loaded once on first use and never written.</summary>
internal static class LookupTables
{
    public static readonly long[] Sin = Load("sin");
    public static readonly long[] Tan = Load("tan");
    public static readonly long[] Acos = Load("acos");

    private static long[] Load(string name)
    {
        string resource = "nLoom.Lockstep." + name + ".lut";
        using Stream stream = typeof(LookupTables).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException("Missing embedded lookup table " + resource);
        long[] table = LutCodec.Decode(stream);
        if (table.Length != FixedPoint.LUT_SIZE)
            throw new InvalidDataException("Lookup table " + resource + " has " + table.Length.ToString(CultureInfo.InvariantCulture) + " entries");
        return table;
    }
}
