/*
 * Turns a progress t into a value between two floats by one of 33 curves. FTweenBase.Ease calls
 * Tween, which uses the enum value as an index into a table of delegates and runs the curve found
 * there. The curves hold no state, so their result depends on the arguments alone and they can be
 * called in any order. Most in-out curves double t and join two half-size branches at t = 0.5,
 * where both give the midpoint. Punch stands outside the table because it takes an amplitude in
 * place of two ends.
 */
namespace nLoom.Dorvi.Runtime;

/// <summary>The easing curves, in the order the table dispatches on them (stored as numbers in authored events).</summary>
public enum FEasingType
{
    /// <summary>
    /// Values run from 0 here to 32 for EaseInOutElastic. Inserting or moving a member changes the
    /// meaning of numbers already stored, so a new curve belongs at the end, here and in the table.
    /// </summary>
    Linear,
    Clerp,
    Spring,
    EaseInQuad,
    EaseOutQuad,
    EaseInOutQuad,
    EaseInCubic,
    EaseOutCubic,
    EaseInOutCubic,
    EaseInQuart,
    EaseOutQuart,
    EaseInOutQuart,
    EaseInQuint,
    EaseOutQuint,
    EaseInOutQuint,
    EaseInSine,
    EaseOutSine,
    EaseInOutSine,
    EaseInExpo,
    EaseOutExpo,
    EaseInOutExpo,
    EaseInCirc,
    EaseOutCirc,
    EaseInOutCirc,
    EaseInBounce,
    EaseOutBounce,
    EaseInOutBounce,
    EaseInBack,
    EaseOutBack,
    EaseInOutBack,
    EaseInElastic,
    EaseOutElastic,
    EaseInOutElastic,
}

/// <summary>
/// The easing curves from <c>start</c> to <c>end</c> over t, normally in [0, 1] and clamped only by
/// <see cref="Spring"/>. All arithmetic is single precision with the constants as authored content was tuned
/// with, so the curves give the same floats as the tool that made the content: the expo curves miss their ends
/// by d/1024 (d/2048 in and out), and one bounce breakpoint is compared in double precision.
/// </summary>
public static class FEasing
{
    private const float PI = 3.1415927f;
    private const float TwoPI = 2 * PI;
    private const float HalfPI = PI / 2;
    private const float ElasticPeriod = 0.3f;
    /// <summary>
    /// A quarter period puts the sine at −1 where its argument is 0, so that EaseOutElastic starts
    /// at −d + d + start, which is start.
    /// </summary>
    private const float ElasticShift = ElasticPeriod / 4;

    /// <summary>
    /// The position must equal the enum value: EaseOutQuad is 4 and is the fifth entry. The
    /// compiler does not check this, and a swapped pair would silently play the wrong curve.
    /// </summary>
    private static readonly Func<float, float, float, float>[] _tweens =
    [
        Linear, Clerp, Spring, EaseInQuad, EaseOutQuad, EaseInOutQuad, EaseInCubic, EaseOutCubic, EaseInOutCubic,
        EaseInQuart, EaseOutQuart, EaseInOutQuart, EaseInQuint, EaseOutQuint, EaseInOutQuint, EaseInSine, EaseOutSine,
        EaseInOutSine, EaseInExpo, EaseOutExpo, EaseInOutExpo, EaseInCirc, EaseOutCirc, EaseInOutCirc, EaseInBounce,
        EaseOutBounce, EaseInOutBounce, EaseInBack, EaseOutBack, EaseInOutBack, EaseInElastic, EaseOutElastic,
        EaseInOutElastic,
    ];

    /// <summary>The curve <paramref name="easingType"/>; a type outside the table is an index error.</summary>
    public static float Tween(float start, float end, float t, FEasingType easingType) => _tweens[(int)easingType](start, end, t);

    /// <summary>A decaying shake of <paramref name="amplitude"/>; 0 at t = 0 and t = 1.</summary>
    public static float Punch(float amplitude, float t)
    {
        // At t = 1 the formula would leave about 0.00085 of the amplitude, since the sine is not
        // at a zero there; the test makes the end exact.
        if (t == 0 || t == 1) return 0;
        return amplitude * MathF.Pow(2, -10 * t) * MathF.Sin(t * TwoPI / ElasticPeriod);
    }

    public static float Linear(float start, float end, float t) => start + (end - start) * t;

    /// <summary>An angle in degrees, turning the short way round the circle.</summary>
    public static float Clerp(float start, float end, float t)
    {
        float diff = end - start;
        float d;
        // Adds or takes one full turn when the plain difference exceeds half a circle. From 350 to
        // 10 the difference is −340, so d = 20 and the value runs from 350 to 370; from 10 to 350
        // it runs down to −10. The result is not wrapped back into 0 to 360, and a difference of
        // exactly 180 keeps its sign.
        if (diff < -180) d = (360 - start) + end;
        else if (diff > 180) d = -((360 - end) + start);
        else d = diff;
        return start + d * t;
    }

    public static float Spring(float start, float end, float t)
    {
        // Without the clamp, t above 1 would raise a negative base to the power 2.2 and give NaN.
        float u = Math.Clamp(t, 0, 1);
        // The sine term fades out as u nears 1, where s is exactly 1. The value passes the end on
        // the way: at u = 0.5, s is about 1.05.
        float s = (MathF.Sin(u * PI * (0.2f + 2.5f * u * u * u)) * MathF.Pow(1 - u, 2.2f) + u) * (1 + 1.2f * (1 - u));
        return start + (end - start) * s;
    }

    public static float EaseInQuad(float start, float end, float t) => (end - start) * t * t + start;

    public static float EaseOutQuad(float start, float end, float t) => -(end - start) * t * (t - 2) + start;

    public static float EaseInOutQuad(float start, float end, float t)
    {
        float d = end - start;
        float t2 = t * 2;
        if (t2 < 1) return d / 2 * t2 * t2 + start;
        // The second half continues from the midpoint: t = 0.5 gives u = 0 and d/2, and t = 0.75
        // gives u = 0.5 and 0.875d.
        float u = t2 - 1;
        return -d / 2 * (u * (u - 2) - 1) + start;
    }

    public static float EaseInCubic(float start, float end, float t) => (end - start) * t * t * t + start;

    public static float EaseOutCubic(float start, float end, float t)
    {
        float u = t - 1;
        return (end - start) * (u * u * u + 1) + start;
    }

    public static float EaseInOutCubic(float start, float end, float t)
    {
        float d = end - start;
        float t2 = t * 2;
        if (t2 < 1) return d / 2 * t2 * t2 * t2 + start;
        // Here u runs from −1 to 0, so the cube plus 2 runs from 1 to 2 and the half-size factor
        // carries the value from d/2 to d.
        float u = t2 - 2;
        return d / 2 * (u * u * u + 2) + start;
    }

    public static float EaseInQuart(float start, float end, float t) => (end - start) * t * t * t * t + start;

    public static float EaseOutQuart(float start, float end, float t)
    {
        float u = t - 1;
        // An even power loses the sign of u, so the bracket runs from 0 to −1 and the leading
        // minus turns it round; the cubic and quintic forms need no such flip.
        return -(end - start) * (u * u * u * u - 1) + start;
    }

    public static float EaseInOutQuart(float start, float end, float t)
    {
        float d = end - start;
        float t2 = t * 2;
        if (t2 < 1) return d / 2 * t2 * t2 * t2 * t2 + start;
        float u = t2 - 2;
        return -d / 2 * (u * u * u * u - 2) + start;
    }

    public static float EaseInQuint(float start, float end, float t) => (end - start) * t * t * t * t * t + start;

    public static float EaseOutQuint(float start, float end, float t)
    {
        float u = t - 1;
        return (end - start) * (u * u * u * u * u + 1) + start;
    }

    public static float EaseInOutQuint(float start, float end, float t)
    {
        float d = end - start;
        float t2 = t * 2;
        if (t2 < 1) return d / 2 * t2 * t2 * t2 * t2 * t2 + start;
        float u = t2 - 2;
        return d / 2 * (u * u * u * u * u + 2) + start;
    }

    public static float EaseInSine(float start, float end, float t)
    {
        float d = end - start;
        return -d * MathF.Cos(t * HalfPI) + d + start;
    }

    public static float EaseOutSine(float start, float end, float t) => (end - start) * MathF.Sin(t * HalfPI) + start;

    public static float EaseInOutSine(float start, float end, float t) => -(end - start) / 2 * (MathF.Cos(PI * t) - 1) + start;

    /// <summary>
    /// From 0 to 1024 this starts at 1, not 0, and EaseOutExpo ends at 1023.
    /// </summary>
    public static float EaseInExpo(float start, float end, float t) => (end - start) * MathF.Pow(2, 10 * (t - 1)) + start;

    public static float EaseOutExpo(float start, float end, float t) => (end - start) * (-MathF.Pow(2, -10 * t) + 1) + start;

    public static float EaseInOutExpo(float start, float end, float t)
    {
        float d = end - start;
        float t2 = t * 2;
        if (t2 < 1) return d / 2 * MathF.Pow(2, 10 * (t2 - 1)) + start;
        return d / 2 * (-MathF.Pow(2, -10 * (t2 - 1)) + 2) + start;
    }

    /// <summary>
    /// Beyond −1 to 1 the root is of a negative number and the result is NaN. Inside, t = 0.6 gives
    /// a root of 0.8 and so 0.2d.
    /// </summary>
    public static float EaseInCirc(float start, float end, float t) => -(end - start) * (MathF.Sqrt(1 - t * t) - 1) + start;

    public static float EaseOutCirc(float start, float end, float t)
    {
        float u = t - 1;
        return (end - start) * MathF.Sqrt(1 - u * u) + start;
    }

    public static float EaseInOutCirc(float start, float end, float t)
    {
        float d = end - start;
        float t2 = t * 2;
        // The two branches together give real numbers for t from −0.5 to 1.5, and NaN beyond.
        if (t2 < 1) return -d / 2 * (MathF.Sqrt(1 - t2 * t2) - 1) + start;
        float u = t2 - 2;
        return d / 2 * (MathF.Sqrt(1 - u * u) + 1) + start;
    }

    public static float EaseInBounce(float start, float end, float t)
    {
        float d = end - start;
        // The out curve mirrored in both time and value. It is run from 0 to d so that start is
        // added only once: at t = 0.5 the out curve gives 0.765625d, leaving 0.234375d.
        return d - EaseOutBounce(0, d, 1 - t) + start;
    }

    public static float EaseOutBounce(float start, float end, float t)
    {
        // This is 2.75 squared, so the first arc reaches exactly 1 at t = 1/2.75. Each later arc
        // is the same parabola centred on its own u = 0, with low points of 0.75, 0.9375 and
        // 0.984375, and it meets its neighbours at 1. Changing k, a centre or a breakpoint alone
        // makes the curve jump.
        const float k = 7.5625f;
        float d = end - start;
        float v;
        if (t < 0.36363637f)
        {
            v = k * t * t;
        }
        else if (t < 0.72727275f)
        {
            float u = t - 0.54545456f;
            v = k * u * u + 0.75f;
        }
        else if (t < 2.5 / 2.75)
        {
            // This breakpoint was authored as a double constant, so the comparison is in double precision.
            float u = t - 0.8181818f;
            v = k * u * u + 0.9375f;
        }
        else
        {
            float u = t - 0.95454544f;
            v = k * u * u + 0.984375f;
        }
        return d * v + start;
    }

    public static float EaseInOutBounce(float start, float end, float t)
    {
        float d = end - start;
        // Each half plays a whole bounce at half height: t = 0.75 runs the out curve at 0.5 and
        // gives 0.3828d + 0.5d.
        if (t < 0.5f) return EaseInBounce(0, d, t * 2) * 0.5f + start;
        return EaseOutBounce(0, d, t * 2 - 1) * 0.5f + d * 0.5f + start;
    }

    /// <summary>
    /// The two constants differ by 1, which makes the factor 1 at t = 1. Below t of about 0.63 the
    /// value lies behind the start: −0.088d at t = 0.5.
    /// </summary>
    public static float EaseInBack(float start, float end, float t) => (end - start) * t * t * (2.70158f * t - 1.70158f) + start;

    public static float EaseOutBack(float start, float end, float t)
    {
        float u = t - 1;
        return (end - start) * (u * u * (2.70158f * u + 1.70158f) + 1) + start;
    }

    public static float EaseInOutBack(float start, float end, float t)
    {
        float d = end - start;
        float t2 = t * 2;
        // The larger constants deepen the swing, as each branch is halved: t = 0.25 gives about
        // −0.1d. They too must differ by 1 for the halves to meet at d/2.
        if (t2 < 1) return d / 2 * (t2 * t2 * (3.5949094f * t2 - 2.5949094f)) + start;
        float u = t2 - 2;
        return d / 2 * (u * u * (3.5949094f * u + 2.5949094f) + 2) + start;
    }

    public static float EaseInElastic(float start, float end, float t)
    {
        // At t = 0 the formula would miss the start by about d/2048, so both ends are returned as
        // given.
        if (t == 0) return start;
        if (t == 1) return end;
        float d = end - start;
        float u = t - 1;
        return -(d * MathF.Pow(2, 10 * u) * MathF.Sin((u - ElasticShift) * TwoPI / ElasticPeriod)) + start;
    }

    public static float EaseOutElastic(float start, float end, float t)
    {
        if (t == 0) return start;
        if (t == 1) return end;
        float d = end - start;
        // The wave is added to the end value and dies away. At t = 0.15 the sine is 1 and the
        // result is about start + 1.35d, so callers must accept values beyond the end.
        return d * MathF.Pow(2, -10 * t) * MathF.Sin((t - ElasticShift) * TwoPI / ElasticPeriod) + d + start;
    }

    public static float EaseInOutElastic(float start, float end, float t)
    {
        if (t == 0) return start;
        float t2 = t * 2;
        // Compares the doubled t, so this is the t = 1 case.
        if (t2 == 2) return end;
        float d = end - start;
        float u = t2 - 1;
        // Both branches use the same u, negative here and zero or more below; at u = 0 each gives
        // start + d/2.
        if (t2 < 1) return -0.5f * (d * MathF.Pow(2, 10 * u) * MathF.Sin((u - ElasticShift) * TwoPI / ElasticPeriod)) + start;
        return d * MathF.Pow(2, -10 * u) * MathF.Sin((u - ElasticShift) * TwoPI / ElasticPeriod) * 0.5f + d + start;
    }
}
