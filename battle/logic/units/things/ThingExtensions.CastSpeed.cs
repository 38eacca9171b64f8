using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things;

public static partial class ThingExtensions
{
    /// <summary>
    /// The factor by which a cast of <paramref name="ability"/> is scaled in time. The factor from the thing's cast
    /// speed needs the skill's timing data, which arrives with the cast timing; until then every cast runs at the
    /// default speed.
    /// </summary>
    public static FixedPoint GetCastSpeedScaleOf(this LogicThingEntity thingEntity, LogicContexts contexts, SkillConfData ability)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(ability);
        return ThingCastSpeed.Default;
    }
}
