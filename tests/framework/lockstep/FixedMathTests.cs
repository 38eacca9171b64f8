/*
 * Pins the fixed-point maths to exact raw values, since lockstep peers must compute identical
 * bits. Raw numbers are scaled by 2^32, so 1 is 0x100000000. The lookup tables are checked by hash
 * and by their end entries, and the functions through data tables whose rows hold a name, the
 * computed value and the expected one. Approximate functions get a small tolerance instead, while
 * errors and smoothing have tests of their own.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using nLoom.Lockstep.Core;

namespace nLoom.Lockstep.Tests;

public class FixedMathTests
{
    private static FixedPoint R(long raw) => FixedPoint.FromRaw(raw);

    /// <summary>
    /// Hashes the entries as eight bytes each in a fixed little-endian order, so the result does
    /// not depend on the byte order of the machine.
    /// </summary>
    private static string Sha256(ReadOnlySpan<long> table)
    {
        var bytes = new byte[table.Length * 8];
        for (int i = 0; i < table.Length; i++) BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(i * 8), table[i]);
        return Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();
    }

    [Fact]
    public void EmbeddedTablesArePinnedByHash()
    {
        Assert.Equal(FixedPoint.LUT_SIZE, FixedPoint.SinLut.Length);
        Assert.Equal("c961c966d351773f613616cbb593e8b4c55de47d1d39b6c9d8cc3f6d4a0b58a3", Sha256(FixedPoint.SinLut));
        Assert.Equal("335db3ae988eb72adf47fd97ca02052af3cb407cfff3d3954f6d10ab94850eda", Sha256(FixedPoint.TanLut));
        Assert.Equal("41fa1372707f9845367f6721d42ac58b1c7daa1182cefabdd064b895bc10d7c0", Sha256(FixedPoint.AcosLut));
        // The end entries show the range of each table: the sine ends at exactly 1, and the arc
        // cosine runs from π/2 (0x1921FB544 / 2^32 ≈ 1.5708) down to 0.
        Assert.Equal(0x100000000L, FixedPoint.SinLut[^1]);
        Assert.Equal(long.MaxValue, FixedPoint.TanLut[^1]);
        Assert.Equal(0x1921FB544L, FixedPoint.AcosLut[0]);
        Assert.Equal(0L, FixedPoint.AcosLut[^1]);
    }

    [Fact]
    public void TableToolWritesHexLiteralsEightALineWithTheCappedTangent()
    {
        // The process id keeps test runs in parallel processes from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), "tan-lut-" + Environment.ProcessId + ".txt");
        try
        {
            FixedPoint.GenerateTanLut(path);
            string[] lines = File.ReadAllLines(path);
            Assert.Equal("0x0L, ", lines[0][..6]);
            // Each literal ends in "L, ", so the split leaves an empty piece after the last one;
            // with that removed, the count equals the number of literals.
            Assert.Equal(8, lines[0].Split("L, ", StringSplitOptions.RemoveEmptyEntries).Length);
            // The written table ends at long.MaxValue − 1, whereas the embedded one ends at
            // long.MaxValue, so the two must not be taken as identical.
            Assert.EndsWith("0x7FFFFFFFFFFFFFFEL, ", lines[^1]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Expected values are the exact raw results of these implementations, not rounded true values:
    /// FixedMath.Sin(One) is 3614106321 / 2^32 ≈ 0.841475, where the true sine is about 0.841471.
    /// Pow2 shows both ends of the range: 2^31 would need the raw value 2^63, one more than a long
    /// holds, so it saturates to MaxValue, while 2^-31 is 2^(32-31) = 2 raw. Pow(0,-1) saturates as
    /// well instead of raising.
    /// </summary>
    public static TheoryData<string, long, long> Trigonometry => new()
    {
        { "FixedMath.Sin(One)", FixedMath.Sin(FixedPoint.One).RawValue, 3614106321L },
        { "FixedPoint.Sin(One)", FixedPoint.Sin(FixedPoint.One).RawValue, 3614088617L },
        { "FixedMath.Sin(-One)", FixedMath.Sin(-FixedPoint.One).RawValue, -3614088617L },
        { "FastSin(0.5)", FixedPoint.FastSin(FixedPoint.Half).RawValue, 2059129971L },
        { "FastSin(PiOver2)", FixedPoint.FastSin(FixedPoint.PiOver2).RawValue, FixedPoint.L_ONE },
        { "FastCos(0)", FixedPoint.FastCos(FixedPoint.Zero).RawValue, FixedPoint.L_ONE },
        { "FastSin(Pi)", FixedPoint.FastSin(FixedPoint.Pi).RawValue, 0L },
        { "FastCos(PiOver2)", FixedPoint.FastCos(FixedPoint.PiOver2).RawValue, 0L },
        { "Tan(PiOver2)", FixedPoint.Tan(FixedPoint.PiOver2).RawValue, 0x7FFFFFFF8001FFFEL },
        { "Tan(-0.5) = -Tan(0.5)", FixedPoint.Tan(-FixedPoint.Half).RawValue, -FixedPoint.Tan(FixedPoint.Half).RawValue },
        { "Acos(One)", FixedPoint.Acos(FixedPoint.One).RawValue, 0L },
        { "Acos(0)", FixedPoint.Acos(FixedPoint.Zero).RawValue, FixedPoint.PiOver2.RawValue },
        { "Acos(-0.5) is entry 0", FixedPoint.Acos(-FixedPoint.Half).RawValue, FixedPoint.PiOver2.RawValue },
        { "Acos(-5) clamps", FixedPoint.Acos(-5).RawValue, FixedPoint.PiOver2.RawValue },
        { "Asin(-0.5)", FixedPoint.Asin(-FixedPoint.Half).RawValue, 0L },
        { "Atan2(0,0)", FixedPoint.Atan2(0, 0).RawValue, 0L },
        { "Atan2(0,-1)", FixedPoint.Atan2(0, -1).RawValue, FixedPoint.Pi.RawValue },
        { "Atan2(1,0)", FixedPoint.Atan2(1, 0).RawValue, FixedPoint.PiOver2.RawValue },
        { "Atan2(-1,0)", FixedPoint.Atan2(-1, 0).RawValue, (-FixedPoint.PiOver2).RawValue },
        { "Log2(8)", FixedMath.Log2(8).RawValue, new FixedPoint(3).RawValue },
        { "Log2(0.5)", FixedMath.Log2(FixedPoint.Half).RawValue, new FixedPoint(-1).RawValue },
        { "Ln(2)", FixedMath.Ln(2).RawValue, FixedPoint.Ln2.RawValue },
        { "Pow2(-1)", FixedMath.Pow2(-1).RawValue, FixedPoint.Half.RawValue },
        { "Pow2(31)", FixedMath.Pow2(31).RawValue, FixedPoint.MaxValue.RawValue },
        { "Pow2(-31)", FixedMath.Pow2(-31).RawValue, 2L },
        { "Pow(2,10)", FixedMath.Pow(2, 10).RawValue, new FixedPoint(1024).RawValue },
        { "Pow(0,-1)", FixedMath.Pow(0, -1).RawValue, FixedPoint.MaxValue.RawValue },
        { "Pow(0,2)", FixedMath.Pow(0, 2).RawValue, 0L },
        { "Pow(1,x)", FixedMath.Pow(1, 77).RawValue, FixedPoint.L_ONE },
    };

    /// <summary>
    /// Rows are bound by position, with the actual value before the expected one; RawAssert.Case
    /// takes them the other way round.
    /// </summary>
    [Theory]
    [MemberData(nameof(Trigonometry))]
    public void FunctionsGiveTheRawValue(string name, long actual, long expected)
        => RawAssert.Case(name, expected, actual);

    /// <summary>
    /// The expected numbers are what the approximations give, not the true values. Atan2(1,1) is
    /// about 0.0041 above π/4, while Atan(1) is within 3e-9 of it. Atan2(-1,-1) is the first of
    /// these minus π: 0.789546327 − 3.141592654 = −2.352046327.
    /// </summary>
    public static TheoryData<string, double, double> Approximations => new()
    {
        { "Tan(0.5)", FixedPoint.Tan(FixedPoint.Half).AsDouble(), 0.546302490 },
        { "Acos(0.5)", FixedPoint.Acos(FixedPoint.Half).AsDouble(), 1.047197551 },
        { "Atan2(1,1)", FixedPoint.Atan2(1, 1).AsDouble(), 0.789546327 },
        { "Atan2(-1,-1)", FixedPoint.Atan2(-1, -1).AsDouble(), -2.352046327 },
        { "Atan(1)", FixedPoint.Atan(1).AsDouble(), 0.785398160 },
        { "Atan(1000)", FixedPoint.Atan(1000).AsDouble(), 1.569796327 },
        { "Atan(-1)", FixedPoint.Atan(-1).AsDouble(), -0.785398160 },
        { "Pow(9,0.5)", FixedMath.Pow(9, FixedPoint.Half).AsDouble(), 2.999999998 },
    };

    [Theory]
    [MemberData(nameof(Approximations))]
    public void ApproximationsMatchTheirDocumentedValues(string name, double actual, double expected)
    {
        // The tolerance of 5e-9 is about 21 raw steps of 2^-32, enough for the nine decimals
        // written in the table but far below the approximations' own error.
        Assert.True(Math.Abs(expected - actual) < 5e-9, $"{name}: expected {expected}, got {actual}");
    }

    [Fact]
    public void OnlySqrtAndLogarithmsRaise()
    {
        var sqrt = Assert.Throws<ArgumentOutOfRangeException>(() => FixedPoint.Sqrt(-FixedPoint.Precision));
        Assert.Equal("x", sqrt.ParamName);
        Assert.StartsWith("Negative value passed to Sqrt", sqrt.Message);
        var log = Assert.Throws<ArgumentOutOfRangeException>(() => FixedMath.Log2(FixedPoint.Zero));
        Assert.StartsWith("Non-positive value passed to Ln", log.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => FixedMath.Ln(-1));
        // A negative base raises even with a whole exponent, although (-2)^2 is 4. A base of zero
        // does not raise, as the Pow(0, …) rows above show.
        Assert.Throws<ArgumentOutOfRangeException>(() => FixedMath.Pow(-2, 2));
    }

    /// <summary>
    /// Mostly edge cases. Clamp with crossed limits returns min, because 5 &lt; 10 is tested before
    /// max. Lerp limits its factor, so 2 acts as 1, and InverseLerp over an empty range gives 0
    /// instead of dividing by zero. Angles take the short way: from 10 to 350 is 340 − 360 = −20,
    /// and from 350 towards 10 by 5 is 355. Barycentric is 1 + 0.5·(3 − 1) + 0.5·(5 − 1) = 4.
    /// </summary>
    public static TheoryData<string, long, long> Helpers => new()
    {
        { "Clamp(5,10,0) tests min first", FixedMath.Clamp(5, 10, 0).RawValue, new FixedPoint(10).RawValue },
        { "Lerp(0,10,2)", FixedMath.Lerp(0, 10, 2).RawValue, new FixedPoint(10).RawValue },
        { "InverseLerp(3,3,x)", FixedMath.InverseLerp(3, 3, 7).RawValue, 0L },
        { "InverseLerp(0,4,1)", FixedMath.InverseLerp(0, 4, 1).RawValue, FixedPoint.L_ONE / 4 },
        { "DeltaAngle(10,350)", FixedMath.DeltaAngle(10, 350).RawValue, new FixedPoint(-20).RawValue },
        { "Repeat(-1,360)", FixedMath.Repeat(-1, 360).RawValue, new FixedPoint(359).RawValue },
        { "MoveTowards(0,10,3)", FixedMath.MoveTowards(0, 10, 3).RawValue, new FixedPoint(3).RawValue },
        { "MoveTowards(0,-2,3)", FixedMath.MoveTowards(0, -2, 3).RawValue, new FixedPoint(-2).RawValue },
        { "MoveTowardsAngle(350,10,5)", FixedMath.MoveTowardsAngle(350, 10, 5).RawValue, new FixedPoint(355).RawValue },
        { "Max3", FixedMath.Max(1, 7, 3).RawValue, new FixedPoint(7).RawValue },
        { "Distance(2,-3)", FixedMath.Distance(2, -3).RawValue, new FixedPoint(5).RawValue },
        { "SmoothStep(0,1,0.5)", FixedMath.SmoothStep(0, 1, FixedPoint.Half).RawValue, FixedPoint.L_HALF },
        { "Hermite at 1", FixedMath.Hermite(1, 5, 2, 7, 1).RawValue, new FixedPoint(2).RawValue },
        { "CatmullRom at 0", FixedMath.CatmullRom(1, 2, 3, 4, 0).RawValue, new FixedPoint(2).RawValue },
        { "CatmullRom linear at 0.5", FixedMath.CatmullRom(1, 2, 3, 4, FixedPoint.Half).RawValue, new FixedPoint(5).RawValue / 2 },
        { "Barycentric", FixedMath.Barycentric(1, 3, 5, FixedPoint.Half, FixedPoint.Half).RawValue, new FixedPoint(4).RawValue },
    };

    [Theory]
    [MemberData(nameof(Helpers))]
    public void HelpersGiveTheRawValue(string name, long actual, long expected)
        => RawAssert.Case(name, expected, actual);

    [Fact]
    public void SmoothDampApproachesWithoutOvershoot()
    {
        // The velocity is carried from one call to the next through ref, so one motion must keep
        // using the same variable.
        FixedPoint velocity = 0, value = 0;
        for (int i = 0; i < 200; i++)
        {
            value = FixedMath.SmoothDamp(value, 10, ref velocity, FixedPoint.Half, 100, FixedPoint.EN2 * 5);
            // Checked after every step, since an overshoot that later settles would not show in
            // the final value.
            Assert.True(value <= 10);
        }
        Assert.True(value > FixedPoint.FromFloat(9.99f));

        // A small maximum speed limits the change per step.
        FixedPoint slowVelocity = 0;
        // Starts with a velocity of its own at zero, so the speed built up in the loop cannot
        // affect this single step.
        FixedPoint slow = FixedMath.SmoothDamp(0, 10, ref slowVelocity, 1, 1, FixedPoint.EN2);
        Assert.True(slow < FixedPoint.EN1, slow.ToString());

        // The unlimited form moves like a generous limit and stays finite for long smoothing times.
        FixedPoint v1 = 0, v2 = 0;
        // Neither call passes a time step, so both use the same default. Each has its own
        // velocity, because sharing one would start the second call with the speed left by the
        // first and break the exact equality.
        FixedPoint unlimited = FixedMath.SmoothDamp(0, 10, ref v1, 4);
        FixedPoint limited = FixedMath.SmoothDamp(0, 10, ref v2, 4, 1000);
        Assert.Equal(limited, unlimited);
        Assert.True(unlimited > FixedPoint.Zero);
    }
}
