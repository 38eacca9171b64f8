using Battle.Com.Context.Combat;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill;

// How far a unit's ultimate skill effect has run, for the requests that describe units to the scripts.
public static partial class SkillUtils
{
    /// <summary>
    /// The length of the running effect of the unit's ultimate skill and the time it has run, capped at the length.
    /// False (both 0) unless the unit is effecting, has an id and an ultimate skill and one of its effect entities,
    /// the first in the index's order with a start time and a length, is of the ultimate's Guid.
    /// </summary>
    public static bool GetThingSkillEffectingData(LogicContexts contexts, LogicThingEntity thingEntity, out FixedPoint duration,
        out FixedPoint escape)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        duration = FixedPoint.Zero;
        escape = FixedPoint.Zero;
        if (!thingEntity.isCastEffecting || !thingEntity.hasId || !thingEntity.hasUltimateAbility)
        {
            return false;
        }

        SkillConfData ultimate = thingEntity.ultimateAbility.Value;
        foreach (LogicSkillEntity effect in contexts.logicSkill.FindEntitiesWithSkillEffectCasterId(thingEntity.id.Value))
        {
            if (!effect.hasSkillEffectContext || !effect.hasSkillEffectStartTime || !effect.hasSkillEffectDuration
                || !string.Equals(effect.skillEffectContext.SkillConfData.Guid, ultimate.Guid, StringComparison.Ordinal))
            {
                continue;
            }

            duration = effect.skillEffectDuration.Value;
            escape = FixedMath.Min(contexts.GetClock().GetTime() - effect.skillEffectStartTime.Value, duration);
            return true;
        }

        return false;
    }
}
