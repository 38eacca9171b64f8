namespace nLoom.Lockstep.Core;

/// <summary>
/// The battle's deterministic random generator: a 32-bit Mersenne Twister (MT19937) with integer and
/// fixed-point range helpers. The values and the number of draws of every call are part of the replay
/// contract. Used by one thread at a time.
/// </summary>
public sealed class FixedRandom
{
    private const int N = 624;
    private const int M = 397;
    private const uint MATRIX_A = 0x9908B0DFU;
    private const uint UPPER_MASK = 0x80000000U;
    private const uint LOWER_MASK = 0x7FFFFFFFU;
    private const int MAX_RAND_INT = 0x7FFFFFFF;
    private const uint DefaultSeed = 5489U;

    private static readonly FixedPoint MaxRandomFixed = new(MAX_RAND_INT);

    private readonly uint[] mag01 = { 0x0U, MATRIX_A };
    private readonly uint[] mt = new uint[N];
    private int mti = N + 1;

    public static FixedRandom New(int seed) => new(seed);

    public FixedRandom(int seed) => init_genrand(unchecked((uint)seed));

    /// <summary>Seeded from the wall clock's milliseconds (0 to 999); never used by the battle.</summary>
    public FixedRandom()
    {
#pragma warning disable RS0030 // scripts only: a wall-clock seed is the point of this constructor
        init_genrand((uint)DateTime.Now.Millisecond);
#pragma warning restore RS0030
    }

    public FixedRandom(int[] init)
    {
        ArgumentNullException.ThrowIfNull(init);
        var key = new uint[init.Length];
        for (int i = 0; i < init.Length; i++) key[i] = unchecked((uint)init[i]);
        init_by_array(key, (uint)key.Length);
    }

    public int MaxRandomInt => MAX_RAND_INT;

    private void init_genrand(uint s)
    {
        unchecked
        {
            mt[0] = s;
            for (mti = 1; mti < N; mti++)
                mt[mti] = 1812433253U * (mt[mti - 1] ^ (mt[mti - 1] >> 30)) + (uint)mti;
        }
    }

    private void init_by_array(uint[] init_key, uint key_length)
    {
        unchecked
        {
            init_genrand(19650218U);
            int i = 1, j = 0;
            int k = N > key_length ? N : (int)key_length;
            for (; k > 0; k--)
            {
                mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 30)) * 1664525U)) + init_key[j] + (uint)j;
                i++;
                j++;
                if (i >= N)
                {
                    mt[0] = mt[N - 1];
                    i = 1;
                }
                if (j >= key_length) j = 0;
            }
            for (k = N - 1; k > 0; k--)
            {
                mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 30)) * 1566083941U)) - (uint)i;
                i++;
                if (i >= N)
                {
                    mt[0] = mt[N - 1];
                    i = 1;
                }
            }
            mt[0] = 0x80000000U;
        }
    }

    /// <summary>The next tempered 32-bit output (one draw).</summary>
    public uint genrand_int32()
    {
        unchecked
        {
            uint y;
            if (mti >= N)
            {
                if (mti == N + 1) init_genrand(DefaultSeed);

                int kk;
                for (kk = 0; kk < N - M; kk++)
                {
                    y = (mt[kk] & UPPER_MASK) | (mt[kk + 1] & LOWER_MASK);
                    mt[kk] = mt[kk + M] ^ (y >> 1) ^ mag01[y & 0x1U];
                }
                for (; kk < N - 1; kk++)
                {
                    y = (mt[kk] & UPPER_MASK) | (mt[kk + 1] & LOWER_MASK);
                    mt[kk] = mt[kk + (M - N)] ^ (y >> 1) ^ mag01[y & 0x1U];
                }
                y = (mt[N - 1] & UPPER_MASK) | (mt[0] & LOWER_MASK);
                mt[N - 1] = mt[M - 1] ^ (y >> 1) ^ mag01[y & 0x1U];
                mti = 0;
            }

            y = mt[mti++];
            y ^= y >> 11;
            y ^= (y << 7) & 0x9D2C5680U;
            y ^= (y << 15) & 0xEFC60000U;
            y ^= y >> 18;
            return y;
        }
    }

    /// <summary>An int in [0, 2^31 - 1] (one draw).</summary>
    public int genrand_int31() => (int)(genrand_int32() >> 1);

    public int Next() => genrand_int31();

    /// <summary>The scripts' name of <see cref="NextInt"/>; the battle calls NextInt, so a literal cannot pick the mapping.</summary>
    public int Next(int minValue, int maxValue) => NextInt(minValue, maxValue);

    /// <summary>An int in [lo, hi) for the smaller and larger bound; one draw always, equal bounds included.</summary>
    public int NextInt(int minValue, int maxValue)
    {
        unchecked
        {
            int lo = minValue < maxValue ? minValue : maxValue;
            int hi = minValue < maxValue ? maxValue : minValue;
            int range = hi - lo;
            int r = (int)(genrand_int32() >> 1);
            return MapInt(r, lo, range);
        }
    }

    /// <summary>The integer range mapping of one draw r = output >> 1.</summary>
    public static int MapInt(int r, int lo, int range) => range == 0 ? lo : unchecked(lo + r % range);

    /// <summary>A value in [0, 1]: r / (2^31 - 1) by the fixed-point division (one draw).</summary>
    public FixedPoint NextFP() => MapUnit((int)(genrand_int32() >> 1));

    /// <summary>The unit mapping of one draw r = output >> 1.</summary>
    public static FixedPoint MapUnit(int r) => new FixedPoint(r) / MaxRandomFixed;

    /// <summary>
    /// A value in [lo, hi + Precision]: no draw when the bounds are equal, else one. The draw 2^31 - 1 gives
    /// one raw unit above hi; replays depend on that.
    /// </summary>
    public FixedPoint NextFixed(FixedPoint min, FixedPoint max)
    {
        if (min == max) return min;
        FixedPoint lo = min < max ? min : max;
        FixedPoint hi = min < max ? max : min;
        return MapRange(NextFP(), lo, hi);
    }

    /// <summary>The fixed-point range mapping of a unit value u.</summary>
    public static FixedPoint MapRange(FixedPoint u, FixedPoint lo, FixedPoint hi) => u * (hi - lo + FixedPoint.Precision) + lo;

    /// <summary>The scripts' name of <see cref="NextFixed"/>; the battle calls NextFixed, so a literal cannot pick the mapping.</summary>
    public FixedPoint Next(FixedPoint min, FixedPoint max) => NextFixed(min, max);

    /// <summary><see cref="NextFixed"/> over [0, 1] (one draw).</summary>
    public FixedPoint Next01() => NextFixed(FixedPoint.Zero, FixedPoint.One);

    /// <summary>A point of the square [-radius, radius]², x drawn first; no draw for a zero radius.</summary>
    public FixedVector2 RandomInsideCircle(FixedPoint radius)
    {
        FixedPoint x = NextFixed(-radius, radius);
        FixedPoint y = NextFixed(-radius, radius);
        return new FixedVector2(x, y);
    }

    /// <summary>[0, 1] as a double (one draw; not used by the battle).</summary>
    public double genrand_real1() => genrand_int32() * (1.0 / 4294967295.0);

    /// <summary>[0, 1) as a double (one draw; not used by the battle).</summary>
    public double genrand_real2() => genrand_int32() * (1.0 / 4294967296.0);

    /// <summary>(0, 1) as a double (one draw; not used by the battle).</summary>
    public double genrand_real3() => (genrand_int32() + 0.5) * (1.0 / 4294967296.0);

    /// <summary>[0, 1) with 53-bit resolution (two draws, the first taken first; not used by the battle).</summary>
    public double genrand_res53()
    {
        uint a = genrand_int32() >> 5;
        uint b = genrand_int32() >> 6;
        return (a * 67108864.0 + b) * (1.0 / 9007199254740992.0);
    }
}
