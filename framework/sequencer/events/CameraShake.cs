namespace nLoom.Dorvi.Runtime.Events;

using RunaEngine;

/// <summary>
/// The shake both camera shake events make: a noise offset per axis k (1, 2, 3), the magnitude times a noise
/// in [−1, 1] read at (seed + k, game time × frequency), scaled by a strength (trauma) that then follows the
/// recovery tween over the event. A value held by the event; the events differ only in which camera they move,
/// when, and how they keep its pose.
/// </summary>
internal struct CameraShake
{
    private float _seed;
    private float _trauma;

    /// <summary>A new random seed, full strength, and a recovery from 0 to 1 when none was authored.</summary>
    public void Begin(ref FTweenFloat? recoveryTween)
    {
        _seed = EngineRandom.Range(100f, 1000f);
        _trauma = 1;
        recoveryTween ??= new FTweenFloat(0, 1);
    }

    /// <summary>The offset now at the present strength; the strength then becomes the recovery's value at <paramref name="progress"/> (0 to 1 over the event).</summary>
    public Vector3 Next(Vector3 magnitude, float frequency, FTweenFloat recoveryTween, float progress)
    {
        float t = RunaEngine.Time.GameTime * frequency;
        Vector3 offset = Offset(magnitude, _seed, t) * _trauma;
        _trauma = recoveryTween.GetValue(progress);
        return offset;
    }

    /// <summary>Back to full strength for the next run.</summary>
    public void End() => _trauma = 1;

    public static Vector3 Offset(Vector3 magnitude, float seed, float t) => new(
        magnitude.X * (2 * Noise.Perlin(seed + 1, t) - 1),
        magnitude.Y * (2 * Noise.Perlin(seed + 2, t) - 1),
        magnitude.Z * (2 * Noise.Perlin(seed + 3, t) - 1));
}
