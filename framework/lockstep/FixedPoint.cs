using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using System.Xml;
using System.Xml.Schema;
using System.Xml.Serialization;

namespace nLoom.Lockstep.Core;

/// <summary>
/// Signed Q31.32 fixed-point number held in one 64-bit raw integer (1.0 is 2^32). Every operation works on
/// the raw value only, wraps or saturates exactly as documented on each member and never allocates, so that
/// the same inputs give bit-identical results on every device.
/// </summary>
public partial struct FixedPoint : IEquatable<FixedPoint>, IComparable<FixedPoint>, IXmlSerializable
{
    public const int NUM_BITS = 64;
    public const int FRACTIONAL_PLACES = 32;
    public const long L_MAX_VALUE = long.MaxValue;
    public const long L_MIN_VALUE = long.MinValue;
    public const long L_ONE = 4294967296L;
    public const long L_TEN = 42949672960L;
    public const long L_HALF = 2147483648L;
    public const long L_PI = 13493037704L;
    public const long L_PI_OVER_2 = 6746518852L;
    /// <summary>The rounded value of 2π; one more than twice <see cref="L_PI"/>.</summary>
    public const long L_PI_TIMES_2 = 26986075409L;
    public const long L_LN2 = 2977044471L;
    public const long L_LOG2MAX = 133143986176L;
    public const long L_LOG2MIN = -137438953472L;
    public const int LUT_SIZE = 205887;

    // Raw literals, so no initialisation order can change them.
    public static readonly FixedPoint Precision = new(1L);
    public static readonly FixedPoint MaxValue = new(0x7FFFFFFFFFFFFFFEL);
    public static readonly FixedPoint MinValue = new(unchecked((long)0x8000000000000002UL));
    public static readonly FixedPoint One = new(L_ONE);
    public static readonly FixedPoint Ten = new(L_TEN);
    public static readonly FixedPoint Half = new(L_HALF);
    public static readonly FixedPoint Zero = new(0L);
    public static readonly FixedPoint PositiveInfinity = new(L_MAX_VALUE);
    public static readonly FixedPoint NegativeInfinity = new(unchecked((long)0x8000000000000001UL));
    public static readonly FixedPoint NaN = new(L_MIN_VALUE);
    public static readonly FixedPoint EN1 = new(0x1999999AL);
    public static readonly FixedPoint EN2 = new(0x28F5C29L);
    public static readonly FixedPoint EN3 = new(0x418937L);
    public static readonly FixedPoint EN4 = new(0x68DB9L);
    public static readonly FixedPoint EN5 = new(0xA7C6L);
    public static readonly FixedPoint EN6 = new(0x10C7L);
    public static readonly FixedPoint EN7 = new(0x1ADL);
    public static readonly FixedPoint EN8 = new(0x2BL);
    public static readonly FixedPoint EN12 = new(0L);
    public static readonly FixedPoint Epsilon = new(0x418937L);
    public static readonly FixedPoint Pi = new(L_PI);
    public static readonly FixedPoint PiOver2 = new(L_PI_OVER_2);
    public static readonly FixedPoint PiTimes2 = new(L_PI_TIMES_2);
    public static readonly FixedPoint PiInv = new(0x517CC1B7L);
    public static readonly FixedPoint PiOver2Inv = new(0xA2F9836EL);
    public static readonly FixedPoint Deg2Rad = new(0x477D1A9L);
    public static readonly FixedPoint Rad2Deg = new(0x394BB834D1L);
    public static readonly FixedPoint LutInterval = new(0x1FFFF19349798L);
    public static readonly FixedPoint Log2Max = new(L_LOG2MAX);
    public static readonly FixedPoint Log2Min = new(L_LOG2MIN);
    public static readonly FixedPoint Ln2 = new(L_LN2);

    // The raw value. Not read-only: the XML reader fills it in place.
    private long _serializedValue;

    public FixedPoint(long rawValue) => _serializedValue = rawValue;

    public FixedPoint(int value) => _serializedValue = (long)value << FRACTIONAL_PLACES;

    public static FixedPoint FromRaw(long rawValue) => new(rawValue);

    public static FixedPoint FromInt(int value) => new(value);

    public readonly long RawValue => _serializedValue;

    // ---- conversions into FixedPoint ----

    public static implicit operator FixedPoint(int value) => new(value);

    /// <summary>The long shifted left by 32; its top 32 bits are lost.</summary>
    public static implicit operator FixedPoint(long value) => new(unchecked(value << FRACTIONAL_PLACES));

    public static implicit operator FixedPoint(float value) => FromFloat(value);

    public static implicit operator FixedPoint(double value) => FromDouble(value);

    /// <summary>The single-precision value times 2^32, truncated toward zero; saturates; NaN gives 0.</summary>
    public static FixedPoint FromFloat(float value)
    {
        unchecked
        {
            if (float.IsNaN(value)) return new FixedPoint(0L);
            float scaled = value * 4294967296f; // exact: a power of two
            if (scaled >= 9223372036854775808f) return new FixedPoint(L_MAX_VALUE);
            if (scaled < -9223372036854775808f) return new FixedPoint(L_MIN_VALUE);
            return new FixedPoint((long)scaled);
        }
    }

    /// <summary>The double times 2^32, truncated toward zero; saturates; NaN gives 0.</summary>
    public static FixedPoint FromDouble(double value)
    {
        unchecked
        {
            if (double.IsNaN(value)) return new FixedPoint(0L);
            double scaled = value * 4294967296.0;
            if (scaled >= 9223372036854775808.0) return new FixedPoint(L_MAX_VALUE);
            if (scaled < -9223372036854775808.0) return new FixedPoint(L_MIN_VALUE);
            return new FixedPoint((long)scaled);
        }
    }

    // ---- conversions out of FixedPoint ----

    public static explicit operator long(FixedPoint value) => value.AsLong();

    public static explicit operator int(FixedPoint value) => value.AsInt();

    public static explicit operator float(FixedPoint value) => value.AsFloat();

    public static explicit operator double(FixedPoint value) => value.AsDouble();

    /// <summary>The floor of the value (-0.5 gives -1).</summary>
    public readonly long AsLong() => _serializedValue >> FRACTIONAL_PLACES;

    /// <summary>The floor of the value kept in 32 bits (wraps).</summary>
    public readonly int AsInt() => unchecked((int)(_serializedValue >> FRACTIONAL_PLACES));

    public readonly int ToInt() => AsInt();

    /// <summary>The raw value rounded to the nearest float, then scaled by 2^-32.</summary>
    public readonly float AsFloat() => (float)_serializedValue * (1f / 4294967296f);

    public readonly float ToFloat() => AsFloat();

    /// <summary>The raw value rounded to the nearest double, then scaled by 2^-32.</summary>
    public readonly double AsDouble() => (double)_serializedValue * (1.0 / 4294967296.0);

    // ---- arithmetic ----

    public static FixedPoint operator +(FixedPoint x, FixedPoint y) => new(unchecked(x._serializedValue + y._serializedValue));

    public static FixedPoint FastAdd(FixedPoint x, FixedPoint y) => x + y;

    public static FixedPoint operator -(FixedPoint x, FixedPoint y) => new(unchecked(x._serializedValue - y._serializedValue));

    public static FixedPoint FastSub(FixedPoint x, FixedPoint y) => x - y;

    /// <summary>The sum, saturated to the raw extremes when both operands share a sign the sum lost.</summary>
    public static FixedPoint OverflowAdd(FixedPoint x, FixedPoint y)
    {
        long xl = x._serializedValue, yl = y._serializedValue;
        long sum = unchecked(xl + yl);
        if (((~(xl ^ yl) & (xl ^ sum)) & L_MIN_VALUE) != 0)
            sum = xl > 0 ? L_MAX_VALUE : L_MIN_VALUE;
        return new FixedPoint(sum);
    }

    /// <summary>The difference, saturated to the raw extremes when it overflows.</summary>
    public static FixedPoint OverflowSub(FixedPoint x, FixedPoint y)
    {
        long xl = x._serializedValue, yl = y._serializedValue;
        long diff = unchecked(xl - yl);
        if ((((xl ^ yl) & (xl ^ diff)) & L_MIN_VALUE) != 0)
            diff = xl < 0 ? L_MIN_VALUE : L_MAX_VALUE;
        return new FixedPoint(diff);
    }

    /// <summary>floor(x·y / 2^32) modulo 2^64: bits 32 to 95 of the exact 128-bit product.</summary>
    public static FixedPoint operator *(FixedPoint x, FixedPoint y) => new(MulRaw(x._serializedValue, y._serializedValue));

    public static FixedPoint FastMul(FixedPoint x, FixedPoint y) => new(MulRaw(x._serializedValue, y._serializedValue));

    /// <summary>
    /// floor(x·y / 2^32) modulo 2^64. With y = yh·2^32 + yl (yh the arithmetically shifted high half, yl the
    /// unsigned low half) that is x·yh + floor(x·yl / 2^32), and the second term is the high half of the 128-bit
    /// product x·(yl·2^32): one BMI2 multiply that leaves no low half to pass through memory. That multiply reads x
    /// as unsigned, which adds yl·2^32 too much when x is negative; the last term takes it off. Two multiplies in
    /// place of the three of <see cref="MulRawPortable"/>, which runs where BMI2 is missing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long MulRaw(long x, long y)
        => Bmi2.X64.IsSupported ? MulRawBmi2(x, y) : MulRawPortable(x, y);

    /// <summary>The product as <see cref="MulRaw"/> computes it where the processor has BMI2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long MulRawBmi2(long x, long y)
    {
        unchecked
        {
            ulong yLowShifted = (ulong)y << FRACTIONAL_PLACES;
            return x * (y >> FRACTIONAL_PLACES)
                + (long)Bmi2.X64.MultiplyNoFlags((ulong)x, yLowShifted)
                - (long)((ulong)(x >> 63) & yLowShifted);
        }
    }

    /// <summary>
    /// The product as three 64-bit products, xl·yh + ((xl·yl) &gt;&gt; 32) + xh·y, with xl and yl the unsigned low
    /// halves and xh, yh the arithmetically shifted high halves. Each product and the sum wrap, which the result
    /// may: only its 64 bits are kept.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long MulRawPortable(long x, long y)
    {
        unchecked
        {
            ulong xl = (uint)x;
            return (long)xl * (y >> FRACTIONAL_PLACES) + (long)((xl * (uint)y) >> FRACTIONAL_PLACES) + (x >> FRACTIONAL_PLACES) * y;
        }
    }

    /// <summary>The product with saturation to <see cref="MaxValue"/> / <see cref="MinValue"/>.</summary>
    public static FixedPoint OverflowMul(FixedPoint x, FixedPoint y)
    {
        unchecked
        {
            long xv = x._serializedValue, yv = y._serializedValue;
            ulong xlo = (uint)xv, ylo = (uint)yv;
            long xhi = xv >> FRACTIONAL_PLACES, yhi = yv >> FRACTIONAL_PLACES;

            ulong lolo = xlo * ylo;
            long lohi = (long)xlo * yhi;
            long hilo = xhi * (long)ylo;
            long hihi = xhi * yhi;

            bool overflow = false;
            long sum = AddFlagged((long)(lolo >> FRACTIONAL_PLACES), lohi, ref overflow);
            sum = AddFlagged(sum, hilo, ref overflow);
            sum = AddFlagged(sum, hihi << FRACTIONAL_PLACES, ref overflow);

            bool signsEqual = ((xv ^ yv) & L_MIN_VALUE) == 0;
            if (signsEqual)
            {
                if (sum < 0 || (overflow && xv > 0)) return MaxValue;
            }
            else if (sum > 0)
            {
                return MinValue;
            }

            long topCarry = hihi >> FRACTIONAL_PLACES;
            if (topCarry != 0 && topCarry != -1) return signsEqual ? MaxValue : MinValue;

            if (!signsEqual)
            {
                long posOp = xv > yv ? xv : yv;
                long negOp = xv > yv ? yv : xv;
                if (sum > negOp && negOp < -L_ONE && posOp > L_ONE) return MinValue;
            }
            return new FixedPoint(sum);
        }
    }

    private static long AddFlagged(long a, long b, ref bool overflow)
    {
        long s = unchecked(a + b);
        overflow |= ((a ^ b ^ s) & L_MIN_VALUE) != 0;
        return s;
    }

    /// <summary>Long division rounded to nearest, ties away from zero; saturates; division by zero gives -1.</summary>
    public static FixedPoint operator /(FixedPoint x, FixedPoint y) => new(DivRaw(x._serializedValue, y._serializedValue));

    /// <summary>
    /// The quotient by the long-division rule: q = floor(|x|·2^33 / |y|), saturated by sign when q needs more than
    /// 64 bits, else ((q + 1) mod 2^64) / 2 with the sign of x·y. The rule's bit-by-bit loop computes exactly that
    /// q (see <see cref="LongDivisionRaw"/>, which the tests hold this to); here it is a corrected estimate or one
    /// 128-by-64-bit division.
    /// </summary>
    /// <remarks>
    /// Where q is below 2^51 and both operands below 2^62, q comes from a double estimate corrected in integers (see
    /// <see cref="EstimatedQuotient"/>); elsewhere from the <see cref="UInt128"/> division, which .NET compiles on
    /// x64 to the divide instruction (it cannot fault here: the saturation test before it ensures the high half is
    /// below the divisor). Both forms give the same bits; the tests hold each to the rule.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long DivRaw(long xl, long yl)
    {
        unchecked
        {
            if (yl == 0) return (long)0xFFFFFFFF00000000UL;

            // The magnitudes without a branch on the signs (the raw minimum gives 2^63), and the sign of the
            // quotient as 0 or -1.
            long xSign = xl >> 63, ySign = yl >> 63, sign = xSign ^ ySign;
            ulong dividend = (ulong)((xl ^ xSign) - xSign);
            ulong divisor = (ulong)((yl ^ ySign) - ySign);

            // |x|·2^33 as a 128-bit number: the quotient fits in 64 bits exactly when its high half is below |y|.
            ulong upper = dividend >> (NUM_BITS - FRACTIONAL_PLACES - 1);
            ulong lower = dividend << (FRACTIONAL_PLACES + 1);
            if (upper >= divisor) return sign != 0 ? MinValue._serializedValue : MaxValue._serializedValue;

            // The estimate is taken for every operand, but only used where both lie below 2^62 (as longs they are
            // then positive).
            double estimate = (double)(long)dividend * 8589934592.0 / (double)(long)divisor;
            ulong quotient = (dividend | divisor) < EstimatedOperandLimit && estimate < EstimatedQuotientLimit
                ? EstimatedQuotient(estimate, lower, divisor)
                : (ulong)(new UInt128(upper, lower) / divisor);

            long result = (long)((quotient + 1) >> 1);
            return (result ^ sign) - sign;
        }
    }

    /// <summary>Both operands of <see cref="EstimatedQuotient"/> lie below 2^62.</summary>
    private const ulong EstimatedOperandLimit = 1UL << 62;

    /// <summary>The estimates <see cref="EstimatedQuotient"/> takes lie below 2^51.</summary>
    private const double EstimatedQuotientLimit = 2251799813685248.0;

    /// <summary>
    /// floor(N / d) for N = |x|·2^33 (<paramref name="lower"/> its low 64 bits) and d = <paramref name="divisor"/>,
    /// both operands below 2^62, from the double quotient <paramref name="estimate"/> &lt; 2^51, with integer steps
    /// only. The estimate took three roundings (the dividend, the divisor and the quotient, each to 53 bits; the
    /// scaling by 2^33 is exact), so it is within N/d · 3·2^-53 &lt; 0.76 of N/d, and its truncation e is q − 1, q or
    /// q + 1. The remainder N − e·d then lies in [−d, 2d), within 64 bits as d &lt; 2^62, so the wrapping product
    /// gives it exactly; one step down when it is negative, one up when it reaches d.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong EstimatedQuotient(double estimate, ulong lower, ulong divisor)
    {
        unchecked
        {
            // In range (0 to 2^51), so the processor's conversion truncates exactly; it skips the saturation tests.
            long e = double.ConvertToIntegerNative<long>(estimate);
            long rest = (long)(lower - (ulong)e * divisor);
            long below = (long)((ulong)rest >> 63);
            long reached = (long)((ulong)((long)divisor - 1 - rest) >> 63);
            return (ulong)(e - below + reached);
        }
    }

    /// <summary>The long-division rule as written, bit group by bit group (the reference of <see cref="DivRaw"/>).</summary>
    internal static long LongDivisionRaw(long xl, long yl)
    {
        unchecked
        {
            if (yl == 0) return (long)0xFFFFFFFF00000000UL;

            ulong remainder = xl >= 0 ? (ulong)xl : 0UL - (ulong)xl;
            ulong divider = yl >= 0 ? (ulong)yl : 0UL - (ulong)yl;
            ulong quotient = 0UL;
            int bitPos = NUM_BITS / 2 + 1;

            while ((divider & 0xF) == 0 && bitPos >= 4)
            {
                divider >>= 4;
                bitPos -= 4;
            }

            while (remainder != 0 && bitPos >= 0)
            {
                int shift = CountLeadingZeroes(remainder);
                if (shift > bitPos) shift = bitPos;
                remainder <<= shift;
                bitPos -= shift;

                (ulong div, remainder) = Math.DivRem(remainder, divider);
                if ((div & ~(ulong.MaxValue >> bitPos)) != 0)
                    return ((xl ^ yl) & L_MIN_VALUE) == 0 ? MaxValue._serializedValue : MinValue._serializedValue;

                quotient += div << bitPos;
                remainder <<= 1;
                --bitPos;
            }

            long result = (long)((quotient + 1) >> 1);
            if (((xl ^ yl) & L_MIN_VALUE) != 0) result = -result;
            return result;
        }
    }

    /// <summary>The truncated remainder of the raw values; y = 0 gives x, y = -1 gives 0.</summary>
    public static FixedPoint operator %(FixedPoint x, FixedPoint y)
    {
        long yl = y._serializedValue;
        if (yl == 0) return x;
        if (yl == -1) return new FixedPoint(0L);
        return new FixedPoint(x._serializedValue % yl);
    }

    public static FixedPoint FastMod(FixedPoint x, FixedPoint y) => x % y;

    /// <summary>The negated value; the raw minimum gives <see cref="MaxValue"/>.</summary>
    public static FixedPoint operator -(FixedPoint x) =>
        x._serializedValue == L_MIN_VALUE ? MaxValue : new FixedPoint(-x._serializedValue);

    public static FixedPoint operator +(FixedPoint x) => x;

    /// <summary>The absolute value; the raw minimum gives <see cref="MaxValue"/>.</summary>
    public static FixedPoint Abs(FixedPoint value)
    {
        long v = value._serializedValue;
        if (v == L_MIN_VALUE) return MaxValue;
        return new FixedPoint(v < 0 ? -v : v);
    }

    /// <summary>The absolute value without the raw-minimum check (the raw minimum stays itself).</summary>
    public static FixedPoint FastAbs(FixedPoint value)
    {
        long v = value._serializedValue;
        return new FixedPoint(v < 0 ? unchecked(-v) : v);
    }

    public static int Sign(FixedPoint value) => value._serializedValue < 0 ? -1 : value._serializedValue > 0 ? 1 : 0;

    /// <summary>The fraction bits cleared (toward minus infinity).</summary>
    public static FixedPoint Floor(FixedPoint value) => new(value._serializedValue & unchecked((long)0xFFFFFFFF00000000UL));

    public static FixedPoint Ceiling(FixedPoint value)
    {
        bool hasFraction = (value._serializedValue & 0xFFFFFFFFL) != 0;
        return hasFraction ? Floor(value) + One : value;
    }

    /// <summary>To the nearest integer, ties to the even one.</summary>
    public static FixedPoint Round(FixedPoint value)
    {
        long fraction = value._serializedValue & 0xFFFFFFFFL;
        FixedPoint integral = Floor(value);
        if (fraction < 0x80000000L) return integral;
        if (fraction > 0x80000000L) return integral + One;
        return (integral._serializedValue & L_ONE) == 0 ? integral : integral + One;
    }

    /// <summary>Number of leading zero bits; 64 for 0.</summary>
    public static int CountLeadingZeroes(ulong x) => BitOperations.LeadingZeroCount(x);

    // ---- comparison and identity ----

    public static bool operator ==(FixedPoint x, FixedPoint y) => x._serializedValue == y._serializedValue;
    public static bool operator !=(FixedPoint x, FixedPoint y) => x._serializedValue != y._serializedValue;
    public static bool operator <(FixedPoint x, FixedPoint y) => x._serializedValue < y._serializedValue;
    public static bool operator >(FixedPoint x, FixedPoint y) => x._serializedValue > y._serializedValue;
    public static bool operator <=(FixedPoint x, FixedPoint y) => x._serializedValue <= y._serializedValue;
    public static bool operator >=(FixedPoint x, FixedPoint y) => x._serializedValue >= y._serializedValue;

    public readonly bool Equals(FixedPoint other) => _serializedValue == other._serializedValue;

    public override readonly bool Equals(object? obj) => obj is FixedPoint other && other._serializedValue == _serializedValue;

    public readonly int CompareTo(FixedPoint other) =>
        _serializedValue < other._serializedValue ? -1 : _serializedValue > other._serializedValue ? 1 : 0;

    /// <summary>The low 32 bits XOR the high 32 bits of the raw value.</summary>
    public override readonly int GetHashCode() => unchecked((int)_serializedValue ^ (int)(_serializedValue >> 32));

    public readonly bool IsInfinity() =>
        _serializedValue == NegativeInfinity._serializedValue || _serializedValue == PositiveInfinity._serializedValue;

    public readonly bool IsNaN() => _serializedValue == L_MIN_VALUE;

    // ---- text (display and logs only) ----

    /// <summary>The value as a float in the general format with at most 7 significant digits, invariant culture.</summary>
    public override readonly string ToString() => AsFloat().ToString("G7", CultureInfo.InvariantCulture);

    public readonly string ToString(IFormatProvider provider) => AsFloat().ToString("G7", provider);

    public readonly string ToString(string format) => AsFloat().ToString(format, CultureInfo.InvariantCulture);

    // ---- XML form: <_serializedValue>raw</_serializedValue> ----

    public readonly XmlSchema? GetSchema() => null;

    public readonly void WriteXml(XmlWriter writer)
    {
        writer.WriteStartElement(nameof(_serializedValue));
        writer.WriteString(_serializedValue.ToString(CultureInfo.InvariantCulture));
        writer.WriteEndElement();
    }

    /// <summary>
    /// Reads either the raw form (a child element holding the raw integer) or a float text, which is converted
    /// by <see cref="FromFloat"/>. A reader that is not on an element leaves the value unchanged.
    /// </summary>
    public void ReadXml(XmlReader reader)
    {
        if (reader.NodeType != XmlNodeType.Element) return;
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return;
        }

        reader.ReadStartElement();
        if (reader.MoveToContent() == XmlNodeType.Element)
        {
            string rawText = reader.ReadElementContentAsString();
            _serializedValue = long.Parse(rawText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        else
        {
            string text = reader.ReadContentAsString();
            _serializedValue = FromFloat(float.Parse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture))._serializedValue;
        }
        reader.MoveToContent();
        if (reader.NodeType == XmlNodeType.EndElement) reader.ReadEndElement();
    }
}
