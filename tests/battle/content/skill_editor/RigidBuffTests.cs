/*
 * Checks how RigidBuff.Create turns a duration in fixed-point seconds into a rigid buff that ends
 * after whole milliseconds. One theory covers the conversion and the rest of the buff's shape, and
 * one fact covers durations too long for an int.
 */
using nLoom.Lockstep.Core;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;

namespace Quarn.SkillEditor.Tests;

public class RigidBuffTests
{
    /// <summary>
    /// Raw values have 32 fraction bits, so 1L &lt;&lt; 32 is one second. 4294968 is just over 1 ms
    /// and is cut to 1, while 4294967 falls just short, gives 0 and sets the external flag. A
    /// negative duration sets it too and is kept as -500.
    /// </summary>
    [Theory]
    [InlineData(1L << 32, 1000, false)]
    [InlineData((1L << 32) + 1, 1000, false)]
    [InlineData(1L << 31, 500, false)]
    [InlineData(4294968L, 1, false)]
    [InlineData(4294967L, 0, true)]
    [InlineData(0L, 0, true)]
    [InlineData(-(1L << 31), -500, true)]
    [InlineData(2147483L << 32, 2147483000, false)]
    public void Rigid_buff_lasts_the_duration_in_whole_milliseconds_or_below_one_the_duration_the_adder_passes(long rawSeconds, int milliseconds,
        bool external)
    {
        var buff = RigidBuff.Create("b", "e", FixedPoint.FromRaw(rawSeconds));

        Assert.Equal(("b", true, 1), (buff.Guid, buff.BaseData.RevertWhenEnded, buff.BaseData.LayerCount));
        Assert.Equal((BuffTriggerType.WhenAdded, BuffTerminateType.Duration, milliseconds), (buff.TriggerData.TriggerType, buff.TerminateData.TerminateType, buff.TerminateData.TerminateDuration));
        Assert.Equal(external, buff.TerminateData.UseExternalTerminateDuration);
        var item = Assert.Single(buff.EffectData.EffectDataList);
        Assert.Equal((BuffEffectGainOrLossType.None, "e", EffectType.Rigid), (item.GainOrLossType, item.EffectData.Guid, item.EffectData.EffectType));
        Assert.Equal("", Assert.IsType<Effect_RigidData>(item.EffectData.EffectParams).MotionName);
    }

    [Fact]
    public void Rigid_buff_of_2_pow_31_milliseconds_or_more_overflows()
    {
        // 2147483.648 s is exactly 2^31 ms.
        var limit = FixedPoint.FromRaw((2147483L << 32) + (long)(0.648 * (1L << 32)) + 1);
        // The cast drops the fraction of 0.648 * 2^32, so the added 1 lifts the raw value just
        // past 2^31 ms, which is one more than int.MaxValue.
        Assert.Throws<OverflowException>(() => RigidBuff.Create("b", "e", limit));
        Assert.Throws<OverflowException>(() => RigidBuff.Create("b", "e", FixedPoint.MaxValue));
    }
}
