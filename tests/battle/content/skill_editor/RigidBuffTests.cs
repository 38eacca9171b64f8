using nLoom.Lockstep.Core;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.SkillEditor.Runtime.Effects;

namespace Quarn.SkillEditor.Tests;

public class RigidBuffTests
{
    [Theory]
    [InlineData(1L << 32, 1000)]
    [InlineData((1L << 32) + 1, 1000)]
    [InlineData(1L << 31, 500)]
    [InlineData(0L, 0)]
    [InlineData(2147483L << 32, 2147483000)]
    public void Rigid_buff_lasts_the_duration_in_whole_milliseconds(long rawSeconds, int milliseconds)
    {
        var buff = RigidBuff.Create("b", "e", FixedPoint.FromRaw(rawSeconds));

        Assert.Equal(("b", true, 1), (buff.Guid, buff.BaseData.RevertWhenEnded, buff.BaseData.LayerCount));
        Assert.Equal((BuffTriggerType.WhenAdded, BuffTerminateType.Duration, milliseconds), (buff.TriggerData.TriggerType, buff.TerminateData.TerminateType, buff.TerminateData.TerminateDuration));
        var item = Assert.Single(buff.EffectData.EffectDataList);
        Assert.Equal((BuffEffectGainOrLossType.None, "e", EffectType.Rigid), (item.GainOrLossType, item.EffectData.Guid, item.EffectData.EffectType));
        Assert.Equal("", Assert.IsType<Effect_RigidData>(item.EffectData.EffectParams).MotionName);
    }

    [Fact]
    public void Rigid_buff_of_2_pow_31_milliseconds_or_more_overflows()
    {
        // 2147483.648 s is exactly 2^31 ms.
        var limit = FixedPoint.FromRaw((2147483L << 32) + (long)(0.648 * (1L << 32)) + 1);
        Assert.Throws<OverflowException>(() => RigidBuff.Create("b", "e", limit));
        Assert.Throws<OverflowException>(() => RigidBuff.Create("b", "e", FixedPoint.MaxValue));
    }
}
