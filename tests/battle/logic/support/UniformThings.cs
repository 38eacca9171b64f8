using Battle.Logic;
using Battle.Logic.Common.Formulas.PresetFunctions;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Quarn.Testing;

/// <summary>
/// A unit reader of the formula presets that answers the same for every unit of its battle: one property value,
/// bullet or not, no harmful status and no monster, cast attribute or cast range type.
/// </summary>
public sealed class UniformThings(FixedPoint property, bool isBullet = false) : IFormulaThingReader
{
    public FixedPoint GetPropValue(LogicThingEntity thing, int propId) => property;

    public bool IsThingInLossesStatus(LogicContexts contexts, LogicThingEntity thing, int statusType) => false;

    public bool IsBullet(LogicThingEntity thing) => isBullet;

    public bool TryGetMonsterType(LogicThingEntity thing, out int monsterType) => None(out monsterType);

    public bool TryGetCastAttributeType(LogicThingEntity thing, out int castAttributeType) => None(out castAttributeType);

    public bool TryGetCastRangeType(LogicThingEntity thing, out int castRangeType) => None(out castRangeType);

    private static bool None(out int value)
    {
        value = 0;
        return false;
    }
}
