using nLoom.Lockstep.Core;

namespace Battle.Com.Configs;

/// <summary>How the per-mille hit, dodge and resistance columns of the unit sheets decide a roll.</summary>
public static class CombatRules
{
    private static readonly FixedPoint Thousand = FixedPoint.FromInt(1000);
    private static readonly FixedPoint Two = FixedPoint.FromInt(2);

    /// <summary>
    /// The hit test between a caster and a target: a hit without a draw when either has no camp or the two
    /// share a camp bit; otherwise one draw from 0 to 999, a hit when it is at most hit rate minus dodge rate.
    /// </summary>
    public static bool HitTest(FixedRandom random, int? casterCamp, int? targetCamp, FixedPoint hitRate, FixedPoint dodgeRate)
    {
        if (casterCamp == null || targetCamp == null || (casterCamp.Value & targetCamp.Value) > 0)
        {
            return true;
        }

        return FixedPoint.FromInt(random.NextInt(0, 1000)) <= hitRate - dodgeRate;
    }

    /// <summary>
    /// Whether a control effect lands against a resistance: one <c>Next01</c> draw, landing when it is at most
    /// max(0, 2 - resistance / 1000). So 1000 or less always lands and 2000 or more only on a draw of 0.
    /// </summary>
    public static bool RollAgainstResistance(FixedRandom random, FixedPoint resistance)
    {
        FixedPoint chance = Two - resistance / Thousand;
        if (chance < FixedPoint.Zero)
        {
            chance = FixedPoint.Zero;
        }

        return random.Next01() <= chance;
    }
}
