using Battle.Com.Context.Combat;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things;

/// <summary>
/// A thing's properties by property id. The table from property ids to components, with the reads and writes
/// through it, takes this file's place; until then a record's values are not written into a thing.
/// </summary>
public static class ThingPropertyExtensions
{
    public static void ReadPropertiesFromCombatValue(this LogicThingEntity thingEntity, CombatValues combatValues)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(combatValues);
    }
}
