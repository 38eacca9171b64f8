using nLoom.Lockstep.Core;
using Quarn.SkillEditor.Runtime.Effects;

namespace Quarn.SkillEditor.Runtime.Buffs;

/// <summary>The rigid status that the battle builds in code (the push and pull effects add it for the deceleration time).</summary>
public static class RigidBuff
{
    /// <summary>
    /// A buff that keeps its owner rigid for <paramref name="duration"/> seconds: one layer that reverts when it
    /// ends, fired once when added, ending after the duration in whole milliseconds (rounded down), with one
    /// <see cref="EffectType.Rigid"/> effect of default parameters. A duration of 2^31 milliseconds or more (or
    /// below -2^31) raises <see cref="OverflowException"/>.
    /// </summary>
    /// <remarks>
    /// A duration below one millisecond rounds to 0, and an authored duration of 0 never ends; a rigid state meant to
    /// last a moment would then hold the unit for the rest of the battle. Such a buff takes its duration from the
    /// adder's external data instead (<see cref="BuffTerminateData.UseExternalTerminateDuration"/>), where the adder
    /// passes the duration itself, so it ends at the first duration check that sees it run.
    /// </remarks>
    public static BuffData Create(string buffGuid, string effectGuid, FixedPoint duration)
    {
        var buff = new BuffData { Guid = buffGuid };
        buff.BaseData.RevertWhenEnded = true;
        buff.BaseData.LayerCount = 1;
        buff.TriggerData.TriggerType = BuffTriggerType.WhenAdded;
        buff.TerminateData.TerminateType = BuffTerminateType.Duration;
        buff.TerminateData.TerminateDuration = WholeMilliseconds(duration);
        buff.TerminateData.UseExternalTerminateDuration = buff.TerminateData.TerminateDuration <= 0;
        buff.EffectData.EffectDataList.Add(new BuffEffectDataItem
        {
            GainOrLossType = BuffEffectGainOrLossType.None,
            EffectData = new EffectData { Guid = effectGuid, EffectType = EffectType.Rigid, EffectParams = new Effect_RigidData() },
        });
        return buff;
    }

    /// <summary>
    /// Seconds × 1000 rounded down. Worked in 128 bits so that a product beyond the fixed-point range is
    /// reported instead of wrapping into a wrong duration.
    /// </summary>
    private static int WholeMilliseconds(FixedPoint seconds)
    {
        var milliseconds = ((Int128)seconds.RawValue * 1000) >> 32;
        return checked((int)milliseconds);
    }
}
