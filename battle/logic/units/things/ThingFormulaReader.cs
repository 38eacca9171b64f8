/*
 * Answers what a formula asks about a unit by forwarding to the unit: property values go through
 * the id switch in ThingPropertyExtensions, loss statuses go to ThingStateUtils, and type look-ups
 * read one component.
 */
using Battle.Logic.Common.Formulas.PresetFunctions;
using Battle.Logic.Thing.Behaviour;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things;

/// <summary>What the formulas' preset functions read of a unit, from the unit's own components. Stateless: one instance serves every battle.</summary>
public sealed class ThingFormulaReader : IFormulaThingReader
{
    /// <summary>
    /// The private constructor makes this the one instance; it can be shared because the class
    /// holds no fields of its own.
    /// </summary>
    public static readonly ThingFormulaReader Instance = new();

    private ThingFormulaReader()
    {
    }

    public FixedPoint GetPropValue(LogicThingEntity thing, int propId) => thing.GetPropValue(propId);

    public bool IsThingInLossesStatus(LogicContexts contexts, LogicThingEntity thing, int statusType) =>
        ThingStateUtils.IsThingInLossesStatus(contexts, thing, statusType);

    public bool IsBullet(LogicThingEntity thing) => thing.isBullet;

    public bool TryGetMonsterType(LogicThingEntity thing, out int monsterType)
    {
        // The out value needs an assignment even without the component, so 0 fills in; the
        // returned flag tells that apart from a stored 0.
        monsterType = thing.hasMonsterType ? (int)thing.monsterType.Value : 0;
        return thing.hasMonsterType;
    }

    public bool TryGetCastAttributeType(LogicThingEntity thing, out int castAttributeType)
    {
        castAttributeType = thing.hasThingCastAttributeType ? (int)thing.thingCastAttributeType.Value : 0;
        return thing.hasThingCastAttributeType;
    }

    public bool TryGetCastRangeType(LogicThingEntity thing, out int castRangeType)
    {
        castRangeType = thing.hasThingCastRangeType ? (int)thing.thingCastRangeType.Value : 0;
        return thing.hasThingCastRangeType;
    }
}
