using nLoom.Lockstep.Core;

namespace nLoom.Lockstep.Tests;

/// <summary>The square root against a plain transcription of the digit-by-digit rule it must equal bit for bit.</summary>
public class SqrtReferenceTests
{
    private static long ReferenceSqrt(long raw)
    {
        ulong num = (ulong)raw, result = 0, bit = 1UL << 62;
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
                if (num > (1UL << 32) - 1)
                {
                    num = unchecked(((num - result) << 32) - 0x80000000UL);
                    result = unchecked((result << 32) + 0x80000000UL);
                }
                else
                {
                    num <<= 32;
                    result <<= 32;
                }
                bit = 1UL << 30;
            }
        }
        if (num > result) result++;
        return (long)result;
    }

    [Fact]
    public void MatchesTheDigitByDigitRule()
    {
        var edges = new List<long> { 0, 1, 2, 3, 4, 0xFFFFFFFF, 0x100000000, 0x100000001, long.MaxValue, long.MaxValue - 1, 1L << 62, (1L << 62) - 1 };
        for (int k = 0; k < 63; k++)
        {
            edges.Add(1L << k);
            edges.Add((1L << k) - 1);
            edges.Add((1L << k) + 1);
        }
        var random = new FixedRandom(9);
        for (int i = 0; i < 20000; i++)
        {
            long value = (long)random.genrand_int32() << 31 ^ random.genrand_int32();
            edges.Add(value >> (int)(random.genrand_int32() % 62));
        }
        foreach (long raw in edges)
        {
            if (raw < 0) continue;
            Assert.True(ReferenceSqrt(raw) == FixedPoint.Sqrt(FixedPoint.FromRaw(raw)).RawValue, $"raw {raw}");
        }
    }
}
