namespace Platform.Tween;

/// <summary>The easing curves the game names: how a tween's linear time maps to its progress.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InCubic,
    OutCubic,
    InQuart,
    OutQuart,
    OutQuint,
}

public static class Eases
{
    /// <summary>The progress at linear time <paramref name="t"/> (0 to 1) on the curve; both ends are exact.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        float u = 1f - t;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - u * u,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - u * u * u,
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1f - u * u * u * u,
            Ease.OutQuint => 1f - u * u * u * u * u,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease"),
        };
    }
}
