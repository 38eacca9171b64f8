namespace RunaEngine;

/// <summary>
/// The engine's random numbers, for presentation only (spread of numbers, shakes, harness loops); the battle has
/// its own seeded generator and never uses this one. A xoshiro128** generator: fast, uniform and seedable.
/// Main thread only, like the rest of the engine's state.
/// </summary>
public static class EngineRandom
{
    private static uint s_a, s_b, s_c, s_d;

    static EngineRandom() => Reseed(Environment.TickCount);

    /// <summary>Starts the sequence again from <paramref name="seed"/>: the same seed gives the same numbers.</summary>
    public static void InitState(int seed)
    {
        MainThread.Check();
        Reseed(seed);
    }

    internal static void Reseed(int seed)
    {
        // SplitMix64 spreads the seed over the whole state, which must not be all zeros.
        ulong x = (ulong)(uint)seed;
        s_a = (uint)SplitMix(ref x);
        s_b = (uint)SplitMix(ref x);
        s_c = (uint)SplitMix(ref x);
        s_d = (uint)SplitMix(ref x);
        if ((s_a | s_b | s_c | s_d) == 0) s_d = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static uint Next()
    {
        uint result = RotateLeft(s_b * 5, 7) * 9;
        uint t = s_b << 9;
        s_c ^= s_a;
        s_d ^= s_b;
        s_b ^= s_c;
        s_a ^= s_d;
        s_c ^= t;
        s_d = RotateLeft(s_d, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A number in [0, 1], both ends included.</summary>
    public static float Value
    {
        get
        {
            MainThread.Check();
            return (Next() >> 8) * (1f / 16777215f);
        }
    }

    /// <summary>A number in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A whole number in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        MainThread.Check();
        if (max <= min) return min;
        uint span = (uint)(max - min);
        // Multiply-shift with rejection keeps every value equally likely.
        ulong m = (ulong)Next() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)(-span) % span;
            while (low < threshold)
            {
                m = (ulong)Next() * span;
                low = (uint)m;
            }
        }
        return min + (int)(m >> 32);
    }
}
