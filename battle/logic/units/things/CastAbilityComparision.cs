using Battle.Com.Context.Combat;
using nLoom.Core.Base;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Things;

/// <summary>
/// The order of a new unit's cast list, for the unit given at creation: the default skill after every other skill.
/// Two skills that are not the default compare as −1 both ways, so the order of the others is whatever the
/// battle's list sort leaves: kept for up to three skills, reversed for four to sixteen. Pooled; created with the
/// unit before a sort and destroyed after it.
/// </summary>
public sealed class CastAbilityComparision : BaseObject<LogicThingEntity>, IComparer<SkillConfData>
{
    private LogicThingEntity? _unit;

    public int Compare(SkillConfData? x, SkillConfData? y)
    {
        if (x == null)
        {
            return 1;
        }

        if (y == null)
        {
            return -1;
        }

        LogicThingEntity unit = _unit ?? throw new InvalidOperationException("The cast-ability comparer is not created with a unit.");
        bool xIsDefault = unit.IsDefaultSkill(x);
        if (xIsDefault && unit.IsDefaultSkill(y))
        {
            return string.CompareOrdinal(x.Guid, y.Guid);
        }

        return xIsDefault ? 1 : -1;
    }

    protected override void OnCreate(LogicThingEntity unit) => _unit = unit;

    protected override void OnDestroy() => _unit = null;
}
