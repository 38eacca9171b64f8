namespace nLoom.Dorvi.Runtime.Events;

using RunaEngine;

/// <summary>The camera shakes' offset: per axis k (1, 2, 3) the magnitude times a noise in [−1, 1] read at (seed + k, t).</summary>
internal static class ShakeNoise
{
    public static Vector3 Offset(Vector3 magnitude, float seed, float t) => new(
        magnitude.X * (2 * Noise.Perlin(seed + 1, t) - 1),
        magnitude.Y * (2 * Noise.Perlin(seed + 2, t) - 1),
        magnitude.Z * (2 * Noise.Perlin(seed + 3, t) - 1));
}
