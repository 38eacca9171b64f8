/*
 * Checks FixedPoint.Sqrt bit for bit against FixedPoint.DigitByDigitSqrt, and
 * FixedPoint.SqrtExceeds against a comparison with the computed root. Two tests build lists of
 * hand-picked boundary values plus seeded random ones, so a failure repeats on the next run and
 * names its raw value. The third pins one large input whose expected result is one unit below the
 * exact rounded root.
 */
using nLoom.Lockstep.Core;

namespace nLoom.Lockstep.Tests;

/// <summary>The square root against the digit-by-digit rule it must equal bit for bit, on both sides of its fast path.</summary>
public class SqrtReferenceTests
{
    private static long ReferenceSqrt(long raw) => FixedPoint.DigitByDigitSqrt((ulong)raw);

    [Fact]
    public void MatchesTheDigitByDigitRule()
    {
        var edges = new List<long> { 0, 1, 2, 3, 4, 0xFFFFFFFF, 0x100000000, 0x100000001, long.MaxValue, long.MaxValue - 1, 1L << 62, (1L << 62) - 1 };
        // Stops at k = 62 because 1L << 63 would be negative.
        for (int k = 0; k < 63; k++)
        {
            edges.Add(1L << k);
            edges.Add((1L << k) - 1);
            edges.Add((1L << k) + 1);
        }
        // Rounding boundaries s² + s and s² + s + 1, small and just below the 2^62 switch-over.
        foreach (long root in new long[] { 1, 2, 3, 65535, 65536, 46340, 2147483647, 2147483646, 2147483000 })
        {
            edges.Add(root * root);
            edges.Add(root * root + root);
            edges.Add(root * root + root + 1);
        }
        var random = new FixedRandom(9);
        // A 32-bit draw shifted by at most 30 bits stays below 2^62, so these samples lie above
        // the switch-over.
        for (int i = 0; i < 5000; i++) edges.Add(long.MaxValue - ((long)random.genrand_int32() << (int)(random.genrand_int32() % 31)));
        for (int i = 0; i < 20000; i++)
        {
            // The shift binds tighter than ^, so two draws fill 63 bits; the varying right shift
            // then spreads the values over small and large magnitudes.
            long value = (long)random.genrand_int32() << 31 ^ random.genrand_int32();
            edges.Add(value >> (int)(random.genrand_int32() % 62));
        }
        foreach (long raw in edges)
        {
            // A negative raw would turn into a huge ulong in ReferenceSqrt.
            if (raw < 0) continue;
            Assert.True(ReferenceSqrt(raw) == FixedPoint.Sqrt(FixedPoint.FromRaw(raw)).RawValue, $"raw {raw}");
        }
    }

    [Fact]
    public void TheRootFreeComparisonAgreesWithTheRoot()
    {
        var random = new FixedRandom(17);
        var values = new List<long> { 0, 1, 2, 3, 0xFFFFFFFF, 0x100000000, (1L << 62) - 1, 1L << 62, long.MaxValue };
        foreach (long root in new long[] { 1, 2, 65535, 65536, 46340, 2147483647 })
        {
            values.Add(root * root);
            values.Add(root * root + root);
            values.Add(root * root + root + 1);
        }
        for (int i = 0; i < 20000; i++)
        {
            long value = (long)random.genrand_int32() << 31 ^ random.genrand_int32();
            values.Add(value >> (int)(random.genrand_int32() % 62));
        }
        foreach (long raw in values)
        {
            FixedPoint x = FixedPoint.FromRaw(raw);
            long root = FixedPoint.Sqrt(x).RawValue;
            // Bounds on both sides of the root, where the answer turns, and far from it.
            foreach (long bound in new[] { root - 2, root - 1, root, root + 1, -1, long.MinValue, long.MaxValue, 0 })
            {
                FixedPoint b = FixedPoint.FromRaw(bound);
                // Compares two booleans, since > binds tighter than ==. A bound equal to the root
                // must give false on both sides.
                Assert.True(FixedPoint.Sqrt(x) > b == FixedPoint.SqrtExceeds(x, b), $"raw {raw}, bound {bound}");
            }
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => FixedPoint.SqrtExceeds(FixedPoint.FromRaw(-1), FixedPoint.Zero));
    }

    [Fact]
    public void TheOverflowStepKeepsItsRoundingDown()
    {
        // The exact rounded root of raw × 2^32 would be 199032864766421.
        Assert.Equal(199032864766420L, FixedPoint.Sqrt(FixedPoint.FromRaw(9223372036853858939L)).RawValue);
    }
}
