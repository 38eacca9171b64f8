using nLoom.Lockstep.Core;

namespace nLoom.Lockstep.Tests;

/// <summary>
/// The division against the long-division rule it must equal bit for bit: where it saturates, where the rounded
/// quotient wraps (q = 2^64 − 1 gives 0), across divisors whose trailing zero groups the rule strips, and on both
/// sides of the limits where the division's estimate gives way to the 128-bit division.
/// </summary>
public class DivisionReferenceTests
{
    [Fact]
    public void MatchesTheLongDivisionRule()
    {
        var values = new List<long>
        {
            0, 1, -1, 2, -2, 3, 16, 256, long.MaxValue, long.MaxValue - 1, long.MinValue, long.MinValue + 1,
            FixedPoint.L_ONE, -FixedPoint.L_ONE, FixedPoint.L_HALF, 0x7FFFFFFF, 0xFFFFFFFF, 0x100000001, 3L << 32,
            0x7FFFFFFF00000000, (1L << 33) - 1, (1L << 31) + 1, 1L << 62, 1L << 36, 1L << 40,
        };
        for (int k = 0; k < 63; k++)
        {
            values.Add(1L << k);
            values.Add((1L << k) - 1);
            values.Add(-(1L << k) - 1);
        }

        var pairs = new List<(long X, long Y)>();
        foreach (long x in values)
        {
            foreach (long y in values)
            {
                pairs.Add((x, y));
            }
        }

        var random = new FixedRandom(81);
        for (int i = 0; i < 50000; i++)
        {
            long x = Raw(random) >> (int)(random.genrand_int32() % 64);
            long y = Raw(random) >> (int)(random.genrand_int32() % 64);
            // Divisors with trailing zero bits, which the rule divides out four at a time.
            if ((i & 3) == 0) y &= ~((1L << (int)(random.genrand_int32() % 40)) - 1);
            pairs.Add(((i & 1) == 0 ? x : -x, (i & 2) == 0 ? y : -y));
        }

        // Quotients just below 2^64, where the rounding step wraps, and just at it, where the result saturates.
        for (int i = 0; i < 20000; i++)
        {
            ulong y = (ulong)(Raw(random) & long.MaxValue) >> (int)(random.genrand_int32() % 40) | 1;
            UInt128 numerator = ((UInt128)ulong.MaxValue - random.genrand_int32() % 3) * y + random.genrand_int32() % y;
            UInt128 x = numerator >> 33;
            if (x > long.MaxValue - 1)
            {
                continue;
            }

            pairs.Add(((long)x, (long)y));
            pairs.Add((-(long)x, (long)y));
            pairs.Add(((long)x + 1, (long)y));
        }

        // Quotients on both sides of a whole number q, where an estimate one off shows, at every size of q: |x|·2^33
        // just at or above q·|y| and just below it. Sizes around 2^51 and operands around 2^62 lie on both sides of
        // the limits of the estimate.
        for (int i = 0; i < 20000; i++)
        {
            int quotientBits = 1 + (int)(random.genrand_int32() % 63);
            ulong q = (ulong)Raw(random) >> (64 - quotientBits) | 1UL << (quotientBits - 1);
            ulong y = (ulong)(Raw(random) & long.MaxValue) >> (int)(random.genrand_int32() % 63) | 1;
            if (i % 5 == 0) y = (1UL << 62) - 2 + random.genrand_int32() % 4;
            if (i % 7 == 0) q = (1UL << 51) - 2 + random.genrand_int32() % 4;
            UInt128 product = (UInt128)q * y;
            foreach (UInt128 numerator in new[] { product + ((UInt128)1 << 33) - 1, product - 1 })
            {
                UInt128 x = numerator >> 33;
                if (x > long.MaxValue || product == 0)
                {
                    continue;
                }

                pairs.Add(((long)x, (long)y));
                pairs.Add((-(long)x, -(long)y));
            }
        }

        // Divisors just below 2^63 and quotients just below a whole number, where the estimate can be one too large:
        // its remainder check N − e·|y| − |y| would then leave 64 bits, which is why the estimate stops at 2^62.
        for (int i = 0; i < 2000; i++)
        {
            ulong y = long.MaxValue - ((ulong)Raw(random) >> (int)(24 + random.genrand_int32() % 40));
            ulong q = 1 + (ulong)random.genrand_int32();
            long x = (long)(((UInt128)q * y - 1) >> 33);
            pairs.Add((x, (long)y));
            pairs.Add((-x, (long)y));
        }

        foreach ((long x, long y) in pairs)
        {
            long expected = FixedPoint.LongDivisionRaw(x, y);
            long actual = (FixedPoint.FromRaw(x) / FixedPoint.FromRaw(y)).RawValue;
            Assert.True(expected == actual, $"raw {x} / raw {y}: rule {expected}, got {actual}");
        }
    }

    private static long Raw(FixedRandom random) => (long)random.genrand_int32() << 32 | random.genrand_int32();
}
