namespace RunaEngine;

/// <summary>Smooth 2D gradient noise in [0, 1]; 0.5 at whole-number coordinates. A pure function of its inputs.</summary>
public static class Noise
{
    // A fixed shuffle of 0..255, repeated once so that lookups need no wrapping.
    private static readonly byte[] s_permutation = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        uint state = 0x2545F491;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    public static float Perlin(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int ix = (int)fx & 255, iy = (int)fy & 255;
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);
        byte[] p = s_permutation;
        int aa = p[p[ix] + iy], ab = p[p[ix] + iy + 1], ba = p[p[ix + 1] + iy], bb = p[p[ix + 1] + iy + 1];
        float n = Lerp(v,
            Lerp(u, Gradient(aa, dx, dy), Gradient(ba, dx - 1, dy)),
            Lerp(u, Gradient(ab, dx, dy - 1), Gradient(bb, dx - 1, dy - 1)));
        // With the eight gradients below |n| stays within √2 / 2, so this maps onto [0, 1].
        return EngineMath.Clamp01(0.5f + n * 0.70710677f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float t, float a, float b) => a + t * (b - a);

    private static float Gradient(int hash, float x, float y)
    {
        const float d = 0.70710677f;
        return (hash & 7) switch
        {
            0 => x,
            1 => -x,
            2 => y,
            3 => -y,
            4 => (x + y) * d,
            5 => (x - y) * d,
            6 => (-x + y) * d,
            _ => (-x - y) * d,
        };
    }
}
