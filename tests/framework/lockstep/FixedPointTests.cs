/*
 * Pins down the fixed-point number of the lockstep core bit by bit: a value is a 64-bit raw
 * integer in units of 2^-32, and most checks compare raw integers. Single cases with known answers
 * sit in two tables, whose rows are computed when the table property is read and then checked by a
 * short theory. Multiplication and division also run on random and extreme operands against an
 * exact 128-bit calculation. The remaining tests cover conversion to float and text, ordering and
 * the XML form.
 */
using System.Xml;
using System.Xml.Serialization;
using nLoom.Lockstep.Core;

namespace nLoom.Lockstep.Tests;

public class FixedPointTests
{
    private static FixedPoint R(long raw) => FixedPoint.FromRaw(raw);

    /// <summary>
    /// The constants are compared with the division a caller would write, so they carry its
    /// rounding: 2^32 / 10 is 429496729.6, and EN1 must hold 429496730. Changing how division
    /// rounds can therefore break this test too.
    /// </summary>
    [Fact]
    public void DerivedConstantsFollowTheirRules()
    {
        Assert.Equal(FixedPoint.EN1, FixedPoint.One / 10);
        Assert.Equal(FixedPoint.EN2, FixedPoint.One / 100);
        Assert.Equal(FixedPoint.EN3, FixedPoint.One / 1000);
        Assert.Equal(FixedPoint.EN4, FixedPoint.One / 10000);
        Assert.Equal(FixedPoint.EN5, FixedPoint.One / 100000);
        Assert.Equal(FixedPoint.EN6, FixedPoint.One / 1000000);
        Assert.Equal(FixedPoint.EN7, FixedPoint.One / 10000000);
        Assert.Equal(FixedPoint.EN8, FixedPoint.One / 100000000);
        Assert.Equal(FixedPoint.Deg2Rad, FixedPoint.Pi / 180);
        Assert.Equal(FixedPoint.Rad2Deg, new FixedPoint(180) / FixedPoint.Pi);
        Assert.Equal(FixedPoint.LutInterval, new FixedPoint(205886) / FixedPoint.PiOver2);
        Assert.Equal(26986075408L, FixedPoint.L_PI * 2);
        // The finite range stops short of the raw extremes, at long.MaxValue - 1 and long.MinValue
        // + 2. That leaves room outside it for special values, so NaN sorts below MinValue and
        // PositiveInfinity above MaxValue.
        Assert.Equal(0x7FFFFFFFFFFFFFFEL, FixedPoint.MaxValue.RawValue);
        Assert.Equal(unchecked((long)0x8000000000000002UL), FixedPoint.MinValue.RawValue);
    }

    /// <summary>
    /// Each row holds a name, the computed raw value and the expected one. Plain operators wrap:
    /// MaxValue * 2 doubles the raw 0x7FFFFFFFFFFFFFFE to -4. OverflowMul clamps to MaxValue or
    /// MinValue: 46340 squared is 2147395600 and stays below 2^31, while 46341 squared is
    /// 2147488281 and clamps. OverflowAdd and OverflowSub clamp to the raw long extremes instead.
    /// Division by zero does not throw but gives raw -2^32, which is minus one, and x % 0 gives x
    /// back. Round sends ties to the even neighbour, so 0.5 becomes 0 and 1.5 becomes 2.
    /// </summary>
    public static TheoryData<string, long, long> Arithmetic => new()
    {
        { "One*Half", (FixedPoint.One * FixedPoint.Half).RawValue, 0x80000000L },
        { "-Precision*Half rounds down", (-FixedPoint.Precision * FixedPoint.Half).RawValue, -1L },
        { "MaxValue*2 wraps", (FixedPoint.MaxValue * 2).RawValue, unchecked((long)0xFFFFFFFFFFFFFFFCUL) },
        { "OverflowMul(MaxValue,2)", FixedPoint.OverflowMul(FixedPoint.MaxValue, 2).RawValue, FixedPoint.MaxValue.RawValue },
        { "OverflowMul(MaxValue,-2)", FixedPoint.OverflowMul(FixedPoint.MaxValue, -2).RawValue, FixedPoint.MinValue.RawValue },
        { "OverflowMul(3,-4)", FixedPoint.OverflowMul(3, -4).RawValue, new FixedPoint(-12).RawValue },
        { "OverflowMul(-2^20,-2^20)", FixedPoint.OverflowMul(-(1 << 20), -(1 << 20)).RawValue, FixedPoint.MaxValue.RawValue },
        { "OverflowMul(2^20,-2^20)", FixedPoint.OverflowMul(1 << 20, -(1 << 20)).RawValue, FixedPoint.MinValue.RawValue },
        { "OverflowMul(46341,46341)", FixedPoint.OverflowMul(46341, 46341).RawValue, FixedPoint.MaxValue.RawValue },
        { "OverflowMul(46340,-46340)", FixedPoint.OverflowMul(46340, -46340).RawValue, new FixedPoint(-2147395600).RawValue },
        { "OverflowMul(-Precision,Half)", FixedPoint.OverflowMul(-FixedPoint.Precision, FixedPoint.Half).RawValue, -1L },
        { "MaxValue+One wraps", (FixedPoint.MaxValue + FixedPoint.One).RawValue, unchecked(0x7FFFFFFFFFFFFFFEL + (1L << 32)) },
        { "OverflowAdd(MaxValue,One)", FixedPoint.OverflowAdd(FixedPoint.MaxValue, FixedPoint.One).RawValue, long.MaxValue },
        { "OverflowAdd(MinValue,-One)", FixedPoint.OverflowAdd(FixedPoint.MinValue, -FixedPoint.One).RawValue, long.MinValue },
        { "OverflowSub(MinValue,One)", FixedPoint.OverflowSub(FixedPoint.MinValue, FixedPoint.One).RawValue, long.MinValue },
        { "OverflowSub(MaxValue,-One)", FixedPoint.OverflowSub(FixedPoint.MaxValue, -FixedPoint.One).RawValue, long.MaxValue },
        { "One/3", (FixedPoint.One / 3).RawValue, 1431655765L },
        { "One/10", (FixedPoint.One / 10).RawValue, 429496730L },
        { "7/2", (new FixedPoint(7) / 2).RawValue, 0x380000000L },
        { "Precision/2", (FixedPoint.Precision / 2).RawValue, 1L },
        { "-Precision/2", (-FixedPoint.Precision / 2).RawValue, -1L },
        { "x/0", (new FixedPoint(5) / FixedPoint.Zero).RawValue, unchecked((long)0xFFFFFFFF00000000UL) },
        { "0/0", (FixedPoint.Zero / FixedPoint.Zero).RawValue, unchecked((long)0xFFFFFFFF00000000UL) },
        { "MaxValue/Precision", (FixedPoint.MaxValue / FixedPoint.Precision).RawValue, FixedPoint.MaxValue.RawValue },
        { "-MaxValue/Precision", (-FixedPoint.MaxValue / FixedPoint.Precision).RawValue, FixedPoint.MinValue.RawValue },
        { "NaN/-One", (FixedPoint.NaN / -FixedPoint.One).RawValue, FixedPoint.MaxValue.RawValue },
        { "5%3", (new FixedPoint(5) % 3).RawValue, new FixedPoint(2).RawValue },
        { "-5%3", (new FixedPoint(-5) % 3).RawValue, new FixedPoint(-2).RawValue },
        { "x%0", (new FixedPoint(5) % FixedPoint.Zero).RawValue, new FixedPoint(5).RawValue },
        { "MIN % raw -1", (FixedPoint.NaN % R(-1)).RawValue, 0L },
        { "-MIN", (-FixedPoint.NaN).RawValue, FixedPoint.MaxValue.RawValue },
        { "Abs(MIN)", FixedPoint.Abs(FixedPoint.NaN).RawValue, FixedPoint.MaxValue.RawValue },
        { "FastAbs(MIN)", FixedPoint.FastAbs(FixedPoint.NaN).RawValue, long.MinValue },
        { "Abs(-3)", FixedPoint.Abs(-3).RawValue, new FixedPoint(3).RawValue },
        { "Round(0.5)", FixedPoint.Round(0.5).RawValue, 0L },
        { "Round(1.5)", FixedPoint.Round(1.5).RawValue, new FixedPoint(2).RawValue },
        { "Round(2.5)", FixedPoint.Round(2.5).RawValue, new FixedPoint(2).RawValue },
        { "Round(3.5)", FixedPoint.Round(3.5).RawValue, new FixedPoint(4).RawValue },
        { "Round(-0.5)", FixedPoint.Round(-0.5).RawValue, 0L },
        { "Round(-1.5)", FixedPoint.Round(-1.5).RawValue, new FixedPoint(-2).RawValue },
        { "Round(2.6)", FixedPoint.Round(2.6).RawValue, new FixedPoint(3).RawValue },
        { "Ceiling(-0.5)", FixedPoint.Ceiling(-0.5).RawValue, 0L },
        { "Ceiling(1.25)", FixedPoint.Ceiling(1.25).RawValue, new FixedPoint(2).RawValue },
        { "Floor(-0.5)", FixedPoint.Floor(-0.5).RawValue, new FixedPoint(-1).RawValue },
        { "Sqrt(2)", FixedPoint.Sqrt(2).RawValue, 0x16A09E668L },
        { "Sqrt(4)", FixedPoint.Sqrt(4).RawValue, new FixedPoint(2).RawValue },
        { "Sqrt(0.25)", FixedPoint.Sqrt(0.25).RawValue, FixedPoint.Half.RawValue },
        { "Sqrt(Precision*4^3)", FixedPoint.Sqrt(R(64)).RawValue, 8L << 16 },
        { "Sqrt(0)", FixedPoint.Sqrt(0).RawValue, 0L },
    };

    [Theory]
    [MemberData(nameof(Arithmetic))]
    public void ArithmeticGivesTheRawValue(string name, long actual, long expected)
        => RawAssert.Case(name, expected, actual);

    /// <summary>
    /// The product of two raw values is in units of 2^-64, so a right shift by 32 returns it to
    /// units of 2^-32. The shift rounds toward negative infinity: -1 times 2^31, shifted by 32, is
    /// -1 and not 0.
    /// </summary>
    [Fact]
    public void MultiplicationIsTheFloorOfTheExactProduct()
    {
        var random = new FixedRandom(77);
        for (int i = 0; i < 2000; i++)
        {
            // Two 32-bit draws fill the 64 bits, including the sign. The arithmetic shift by 0 to
            // 39 then varies the magnitude, so that both small products and ones that wrap can
            // turn up.
            long a = ((long)random.genrand_int32() << 32 | random.genrand_int32()) >> (int)(random.genrand_int32() % 40);
            long b = ((long)random.genrand_int32() << 32 | random.genrand_int32()) >> (int)(random.genrand_int32() % 40);
            Int128 exact = (Int128)a * b;
            long expected = unchecked((long)(exact >> 32));
            Assert.Equal(expected, (R(a) * R(b)).RawValue);
            Assert.Equal(expected, (R(b) * R(a)).RawValue);
        }

        // Operands whose product fills the high bits, where the cut to 64 bits and the floor of negative
        // products show.
        long[] edges =
        [
            0, 1, -1, 2, -2, 0xFFFFFFFFL, -0xFFFFFFFFL, FixedPoint.L_ONE, -FixedPoint.L_ONE, FixedPoint.L_ONE + 1,
            0x7FFFFFFFL, 0x80000000L, -0x80000000L, 1L << 62, -(1L << 62), long.MaxValue, long.MinValue, long.MinValue + 1,
            0x123456789ABCDEF0L, unchecked((long)0xFEDCBA9876543210UL),
        ];
        foreach (long a in edges)
        {
            // Pairing the list with itself covers both operand orders. The largest product is
            // long.MinValue squared: 2^126 shifted by 32 is 2^94, whose low 64 bits are 0.
            foreach (long b in edges)
            {
                Assert.Equal(unchecked((long)((Int128)a * b >> 32)), (R(a) * R(b)).RawValue);
                Assert.Equal(unchecked((long)((Int128)a * b >> 32)), FixedPoint.FastMul(R(a), R(b)).RawValue);
            }
        }
    }

    /// <summary>
    /// Both forms of the raw product, the BMI2 one the operator runs here and the portable one it runs elsewhere,
    /// against the 128-bit product: operands of every magnitude and sign, and every pair of the extremes, where the
    /// sign correction of the unsigned multiply and the wrap to 64 bits show.
    /// </summary>
    [Fact]
    public void BothProductFormsMatchThe128BitProduct()
    {
        var forms = new List<(string Name, Func<long, long, long> Mul)> { ("portable", FixedPoint.MulRawPortable) };
        // The intrinsic throws on a processor without BMI2, so that form joins only where it is
        // supported; elsewhere the test passes on the portable form alone.
        if (System.Runtime.Intrinsics.X86.Bmi2.X64.IsSupported) forms.Add(("bmi2", FixedPoint.MulRawBmi2));

        var values = new List<long> { 0, 1, -1, long.MaxValue, long.MinValue, long.MinValue + 1, long.MaxValue - 1 };
        // Each bit position adds 2^k, 2^k - 1 and 1 - 2^k. At k = 63 the shift gives
        // long.MinValue, and the other two wrap to long.MaxValue and long.MinValue + 1, hence
        // unchecked.
        for (int k = 0; k < 64; k++)
        {
            values.Add(unchecked(1L << k));
            values.Add(unchecked((1L << k) - 1));
            values.Add(unchecked(-(1L << k) + 1));
        }

        var pairs = new List<(long X, long Y)>();
        foreach (long x in values)
        {
            foreach (long y in values) pairs.Add((x, y));
        }

        var random = new FixedRandom(91);
        for (int i = 0; i < 100000; i++)
        {
            long x = ((long)random.genrand_int32() << 32 | random.genrand_int32()) >> (int)(random.genrand_int32() % 64);
            long y = ((long)random.genrand_int32() << 32 | random.genrand_int32()) >> (int)(random.genrand_int32() % 64);
            pairs.Add((x, y));
        }

        foreach (var (name, mul) in forms)
        {
            foreach (var (x, y) in pairs)
            {
                long expected = unchecked((long)((Int128)x * y >> 32));
                if (mul(x, y) != expected) Assert.Fail($"{name}: {x} * {y} gave {mul(x, y)}, expected {expected}");
            }
        }
    }

    /// <summary>
    /// The expected quotient is worked out with one spare bit, rounded on its magnitude and given
    /// its sign last, so positive and negative ties both move away from zero.
    /// </summary>
    [Fact]
    public void DivisionRoundsToNearestWithTiesAwayFromZero()
    {
        var random = new FixedRandom(78);
        for (int i = 0; i < 2000; i++)
        {
            long a = (long)random.genrand_int32() << 16 | random.genrand_int32();
            long b = ((long)random.genrand_int32() << 8 | random.genrand_int32()) + 1;
            if ((i & 1) == 1) a = -a;
            if ((i & 2) == 2) b = -b;
            // Shifting by 33 instead of 32 leaves one extra low bit in the quotient, which stands
            // for a half.
            Int128 numerator = (Int128)a << 33;
            Int128 q = numerator / b;
            // The addition binds tighter than the shift, so this is (|q| + 1) / 2. With a = 1 and
            // b = 2^33, q is 1 and the result 1; with a = -1 the magnitude is the same and the
            // sign makes it -1.
            Int128 magnitude = (q < 0 ? -q : q) + 1 >> 1;
            long expected = (long)((a < 0) != (b < 0) ? -magnitude : magnitude);
            Assert.Equal(expected, (R(a) / R(b)).RawValue);
        }
    }

    /// <summary>
    /// Casting to long floors, so -0.5 gives -1. Floats out of range saturate to the raw extremes
    /// and a float NaN becomes 0, but a long of 2^32 wraps to 0. 0.1f gives 429496736 rather than
    /// 429496730 because the nearest single lies a little above 0.1. The LockstepFloat rows round
    /// in single precision before converting: 1.2f * 10 becomes exactly 12, raw 51539607552, while
    /// multiplying in fixed point keeps the excess of 1.2f and ends 2048 higher.
    /// </summary>
    public static TheoryData<string, long, long> Conversions => new()
    {
        { "(long)-0.5", (long)(FixedPoint)(-0.5), -1L },
        { "(long)-1.0", (long)new FixedPoint(-1), -1L },
        { "(long)1.999", (long)R(2 * FixedPoint.L_ONE - 1), 1L },
        { "0.1f", FixedPoint.FromFloat(0.1f).RawValue, 429496736L },
        { "NaN float", FixedPoint.FromFloat(float.NaN).RawValue, 0L },
        { "1e30f saturates", FixedPoint.FromFloat(1e30f).RawValue, long.MaxValue },
        { "-1e30f saturates", FixedPoint.FromFloat(-1e30f).RawValue, long.MinValue },
        { "1e30 double saturates", FixedPoint.FromDouble(1e30).RawValue, long.MaxValue },
        { "-0.1f truncates toward zero", FixedPoint.FromFloat(-0.1f).RawValue, -429496736L },
        { "long wraps", ((FixedPoint)(1L << 32)).RawValue, 0L },
        { "AsInt wraps", new FixedPoint((long)int.MaxValue + 1 << 32).AsInt(), int.MinValue },
        { "hash One", FixedPoint.One.GetHashCode(), 1L },
        { "hash -One", (-FixedPoint.One).GetHashCode(), -1L },
        // The named single-precision steps of the battle: a frame of 33 ms, 0.1 s, a redeploy of 1.5 s, anger 33/100.
        { "Quotient(33, 1000f)", LockstepFloat.Quotient(33, 1000f).RawValue, 141733920L },
        { "Quotient(100, 1000f)", LockstepFloat.Quotient(100, 1000f).RawValue, 429496736L },
        { "Quotient(1500, 1000f)", LockstepFloat.Quotient(1500, 1000f).RawValue, 6442450944L },
        { "Quotient(33, 100f)", LockstepFloat.Quotient(33, 100f).RawValue, 1417339264L },
        { "Quotient(20, 1000f)", LockstepFloat.Quotient(20, 1000f).RawValue, 85899344L },
        { "QuotientSum(10, 100f, 10, 200f) sums in single", LockstepFloat.QuotientSum(10, 100f, 10, 200f).RawValue, 644245120L },
        { "QuotientSum(150, 100f, 300, 200f)", LockstepFloat.QuotientSum(150, 100f, 300, 200f).RawValue, 3L << 32 },
        { "QuotientSum(-35, 100f, 7, 200f)", LockstepFloat.QuotientSum(-35, 100f, 7, 200f).RawValue, -1352914688L },
        { "Product(1.2f, 10) rounds in single", LockstepFloat.Product(1.2f, 10).RawValue, 51539607552L },
        { "FromInt(10) * FromFloat(1.2f) differs", (FixedPoint.FromInt(10) * FixedPoint.FromFloat(1.2f)).RawValue, 51539609600L },
        { "Product(2f, 6)", LockstepFloat.Product(2f, 6).RawValue, 12L << 32 },
        { "ThroughSingle(16777217) keeps 24 bits", LockstepFloat.ThroughSingle(16777217).RawValue, 16777216L << 32 },
        { "ThroughSingle(-123456789)", LockstepFloat.ThroughSingle(-123456789).RawValue, -123456792L << 32 },
        { "ThroughSingle(7)", LockstepFloat.ThroughSingle(7).RawValue, 7L << 32 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConversionsFollowTheirRules(string name, long actual, long expected)
        => RawAssert.Case(name, expected, actual);

    [Fact]
    public void ToFloatRoundsTheRawValueOnce()
    {
        // 2^53 + 2^29 + 1 rounds up to 2^53 + 2^30 as a float; going through double would give 2^53.
        var value = R((1L << 53) + (1L << 29) + 1);
        // A double at this size steps by 2, so it would lose the final 1 and leave an exact tie,
        // which goes to the even neighbour below. The division by 2^32 only changes the exponent
        // and adds no rounding.
        Assert.Equal(((1L << 53) + (1L << 30)) / 4294967296f, value.AsFloat());
        Assert.Equal("0.3333333", (FixedPoint.One / 3).ToString());
        Assert.Equal("1E+07", new FixedPoint(10000000).ToString());
    }

    [Fact]
    public void ComparisonAndIdentityUseTheRawValue()
    {
        // NaN is an ordinary raw value, long.MinValue, so it takes part in the ordering, unlike a
        // floating-point NaN, for which less-than and greater-than are false.
        Assert.True(FixedPoint.NaN < FixedPoint.MinValue);
        Assert.True(FixedPoint.PositiveInfinity > FixedPoint.MaxValue);
        Assert.Equal(-1, FixedPoint.Zero.CompareTo(FixedPoint.Precision));
        Assert.True(FixedPoint.One.Equals((object)FixedPoint.One));
        Assert.False(FixedPoint.One.Equals((object)1L));
        Assert.True(FixedPoint.NaN.IsNaN());
        Assert.True(FixedPoint.NegativeInfinity.IsInfinity());
        Assert.False(FixedPoint.MaxValue.IsInfinity());
        Assert.Equal(64, FixedPoint.CountLeadingZeroes(0));
        Assert.Equal(31, FixedPoint.CountLeadingZeroes(1UL << 32));
    }

    [Fact]
    public void XmlFormHoldsTheRawValueAndReadsFloatText()
    {
        var serializer = new XmlSerializer(typeof(FixedPoint));
        var text = new StringWriter();
        serializer.Serialize(text, FixedPoint.One);
        Assert.Contains("<_serializedValue>4294967296</_serializedValue>", text.ToString());

        // Raw values near the limits need more than the 53 bits of a double, so a round trip
        // through a double would change them.
        foreach (long raw in new[] { 0L, 1L, -1L, long.MaxValue, long.MinValue, 0x123456789ABCDEFL })
        {
            var writer = new StringWriter();
            serializer.Serialize(writer, R(raw));
            var back = (FixedPoint)serializer.Deserialize(new StringReader(writer.ToString()))!;
            Assert.Equal(raw, back.RawValue);
        }

        // An element with plain text and no inner element is read as a number and scaled: 1.5 *
        // 2^32 is 0x180000000.
        var fromFloat = (FixedPoint)serializer.Deserialize(new StringReader("<FixedPoint>1.5</FixedPoint>"))!;
        Assert.Equal(0x180000000L, fromFloat.RawValue);
    }

    /// <summary>
    /// A record exposes what a single value cannot: reading A has to consume its own end tag, or
    /// the serializer would go on from the wrong node and B or Name could come back wrong.
    /// </summary>
    [Fact]
    public void XmlFormInsideARecordLeavesTheReaderOnTheNextMember()
    {
        var serializer = new XmlSerializer(typeof(XmlHolder));
        var holder = new XmlHolder { A = R(-6442450944L), B = FixedPoint.Half, Name = "n" };
        var writer = new StringWriter();
        serializer.Serialize(writer, holder);
        var back = (XmlHolder)serializer.Deserialize(new StringReader(writer.ToString()))!;
        Assert.Equal(holder.A, back.A);
        Assert.Equal(holder.B, back.B);
        Assert.Equal("n", back.Name);
    }

    [Fact]
    public void ReadXmlOffAnElementLeavesTheValueUnchanged()
    {
        var value = FixedPoint.One;
        using var reader = XmlReader.Create(new StringReader("<a>text</a>"));
        reader.Read();
        reader.Read(); // the text node
        // The reader stands on text instead of an element here, and the call must neither throw
        // nor assign. Starting from one makes a reset to zero show.
        value.ReadXml(reader);
        Assert.Equal(FixedPoint.One, value);
    }

    /// <summary>
    /// The type and its fields are public because XmlSerializer handles just public types and
    /// members. Name is declared last so that it follows the two fixed-point values in the XML.
    /// </summary>
    public class XmlHolder
    {
        public FixedPoint A;
        public FixedPoint B;
        public string Name = "";
    }
}
