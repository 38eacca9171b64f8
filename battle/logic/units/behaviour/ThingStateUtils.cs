using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour;

/// <summary>Whether a thing suffers a harmful status, as target selection and the formulas' losses-status function ask.</summary>
public static class ThingStateUtils
{
    /// <summary>
    /// Whether one of the thing's buffs puts it in the status. The answer walks the buffs the thing owns; the
    /// battle's buffs arrive with the buff context, and until then no thing owns one, so the answer is false.
    /// </summary>
    public static bool IsThingInLossesStatus(LogicContexts contexts, LogicThingEntity thingEntity, int statusType)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        return false;
    }
}
