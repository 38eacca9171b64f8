/*
 * Checks the easing functions behind tweens as plain arithmetic, so it starts no engine host. Ends
 * builds one theory row for each easing type, and the first test feeds those rows to FEasing.Tween
 * at t = 0 and t = 1. The remaining tests pin values between the ends, the separate Spring, Clerp
 * and Punch functions, and the FTween types that apply an easing to floats, colors, vectors and
 * quaternions.
 */
using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tests;

public sealed class EasingTests
{
    private const float Start = 2;
    private const float End = 10;
    private const float D = End - Start;

    /// <summary>Every curve's values at t = 0 and t = 1 from 2 to 10; the expo curves miss their ends by d/1024 or d/2048.</summary>
    public static TheoryData<FEasingType, float, float> Ends()
    {
        var data = new TheoryData<FEasingType, float, float>();
        // Enumerating the enum gives a newly added easing type a row by itself, with exact ends
        // expected unless a case below says otherwise.
        foreach (FEasingType type in Enum.GetValues<FEasingType>())
        {
            // With d = 8 the expo curves start at 2.0078125 (in) and 2.00390625 (in-out), gaps
            // that a comparison to five decimals can see.
            float atZero = type switch
            {
                FEasingType.EaseInExpo => Start + D / 1024,
                FEasingType.EaseInOutExpo => Start + D / 2048,
                _ => Start,
            };
            float atOne = type switch
            {
                FEasingType.EaseOutExpo => End - D / 1024,
                FEasingType.EaseInOutExpo => End - D / 2048,
                _ => End,
            };
            data.Add(type, atZero, atOne);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Ends))]
    public void Every_curve_starts_at_start_and_ends_at_end_but_the_expo_curves(FEasingType type, float atZero, float atOne)
    {
        Assert.Equal(atZero, FEasing.Tween(Start, End, 0, type), 5);
        Assert.Equal(atOne, FEasing.Tween(Start, End, 1, type), 5);
    }

    /// <summary>
    /// Worked from 2 + 8 * curve(t): EaseInQuad at 0.5 gives 2 + 8 * 0.25 = 4, and EaseInOutQuad at
    /// 0.25 gives 2 + 8 * 2 * 0.0625 = 3.
    /// </summary>
    [Theory]
    [InlineData(FEasingType.Linear, 0.25f, 4f)]
    [InlineData(FEasingType.EaseInQuad, 0.5f, 4f)]
    [InlineData(FEasingType.EaseInOutQuad, 0.25f, 3f)]
    [InlineData(FEasingType.EaseInOutQuad, 0.75f, 9f)]
    [InlineData(FEasingType.EaseOutBounce, 0.5f, 8.125f)]
    [InlineData(FEasingType.EaseInBack, 0.5f, 1.2984f)]
    public void Curves_take_their_values_between_the_ends(FEasingType type, float t, float expected) =>
        Assert.Equal(expected, FEasing.Tween(Start, End, t, type), 3);

    [Fact]
    public void Spring_overshoots_on_the_way_and_clamps_t()
    {
        // The peak may fall anywhere between the ends, so the curve is sampled at 101 points and
        // only the maximum is checked.
        float max = 0;
        for (int i = 0; i <= 100; i++) max = MathF.Max(max, FEasing.Spring(0, 1, i / 100f));

        Assert.True(max > 1);
        Assert.Equal(FEasing.Spring(0, 1, 1), FEasing.Spring(0, 1, 3));
    }

    [Fact]
    public void Clerp_turns_the_short_way_round_the_circle()
    {
        // From 350 to 10 the short way is 20 degrees upward, and the halfway result stays 360
        // instead of wrapping to 0.
        Assert.Equal(360f, FEasing.Clerp(350, 10, 0.5f));
        Assert.Equal(0f, FEasing.Clerp(10, 350, 0.5f));
        Assert.Equal(45f, FEasing.Clerp(30, 60, 0.5f));
    }

    [Fact]
    public void A_type_outside_the_table_is_an_index_error() =>
        Assert.Throws<IndexOutOfRangeException>(() => FEasing.Tween(0, 1, 0.5f, (FEasingType)33));

    [Fact]
    public void Punch_is_zero_at_both_ends_whatever_the_amplitude()
    {
        Assert.Equal(0f, FEasing.Punch(5, 0));
        Assert.Equal(0f, FEasing.Punch(-3, 1));
        Assert.NotEqual(0f, FEasing.Punch(5, 0.1f));
    }

    [Fact]
    public void Tweens_ease_every_component_on_its_own_with_ease_in_out_quad_by_default()
    {
        var f = new FTweenFloat(0, 8);
        Assert.Equal(FEasingType.EaseInOutQuad, f.EasingType);
        // In-out quad gives 8 * 2 * 0.0625 = 1 here, where a linear default would give 2.
        Assert.Equal(1f, f.GetValue(0.25f));

        var color = new FTweenColor(new Color(0, 0, 0, 0), new Color(1, 0.5f, 0, 1)) { EasingType = FEasingType.Linear };
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), color.GetValue(0.5f));

        var v = new FTweenVector3(Vector3.Zero, new Vector3(2, 4, 6)) { EasingType = FEasingType.Linear };
        Assert.Equal(new Vector3(1, 2, 3), v.GetValue(0.5f));

        // Halfway between two unit quaternions the blend is component-wise and not of unit length.
        var q = new FTweenQuaternion(new Quaternion(0, 0, 0, 1), new Quaternion(0, 1, 0, 0)) { EasingType = FEasingType.Linear };
        Quaternion half = q.GetValue(0.5f);
        Assert.Equal(new Quaternion(0, 0.5f, 0, 0.5f), half);
        // The length is sqrt(0.25 + 0.25), about 0.707, so a caller that needs a rotation has to
        // normalize the result.
        Assert.NotEqual(1f, MathF.Sqrt(half.X * half.X + half.Y * half.Y + half.Z * half.Z + half.W * half.W), 3);
    }
}
