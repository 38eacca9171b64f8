using Battle.Com.Constants;
using Battle.Logic.Skill.Comparers;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;

namespace Battle.Logic.Skill;

/// <summary>
/// Narrows a list of candidate unit ids in place by a skill's target rule and orders what is left. The camp, career
/// and filter steps each drop every id whose unit fails them and keep the relative order of the rest; an id without
/// a unit is never dropped by them. The ordering either shuffles with the battle's generator or sorts by the chain
/// of comparers the rule's preferences pick, always ending with the remaining path. The order that comes out, and
/// the draws made for it, are part of the battle's outcome.
/// </summary>
public static class SkillTargetSelectUtils
{
    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);

    /// <summary>The whole selection: camps, careers (not for a rule of exactly Self), filters with the immutable and the dead, then the ordering.</summary>
    public static void SelectEntities(LogicContexts contexts, LogicThingEntity caster, SkillTargetSelectData selectData, bool excludeStealth,
        List<ulong> targets)
    {
        ArgumentNullException.ThrowIfNull(selectData);
        SelectEntitiesByCampType(contexts, caster, selectData.TargetSelectCampType, targets);
        if (selectData.TargetSelectCampType != SkillTargetSelectCampType.Self)
        {
            SelectEntitiesByCareerType(contexts, selectData.TargetSelectCareerType, targets);
        }

        SkillSelectFilterType filter = selectData.TargetSelectFilterType;
        if (excludeStealth)
        {
            filter |= SkillSelectFilterType.Stealth;
        }

        FilterEntities(contexts, caster, filter, targets);
        SortEntities(contexts, caster, selectData, targets);
    }

    /// <summary>The whole selection, stealthed units kept.</summary>
    public static void SelectEntities(LogicContexts contexts, LogicThingEntity caster, SkillTargetSelectData selectData, List<ulong> targets) =>
        SelectEntities(contexts, caster, selectData, false, targets);

    /// <summary>
    /// One unit against the rule: the camp rule and (unless the rule is exactly Self) the career rule match and the
    /// filter flags do not remove it. Immutable, dead and stealthed units are not tested here.
    /// </summary>
    public static bool IsTargetSelectTypeMatched(LogicContexts contexts, LogicThingEntity thingEntity, LogicThingEntity target,
        SkillTargetSelectData selectData)
    {
        ArgumentNullException.ThrowIfNull(selectData);
        return IsTargetCampMatched(contexts, thingEntity, target, selectData.TargetSelectCampType)
            && (selectData.TargetSelectCampType == SkillTargetSelectCampType.Self
                || IsTargetCareerMatched(contexts, target, selectData.TargetSelectCareerType))
            && !IsTargetFilterTypeMatched(contexts, target, selectData.TargetSelectFilterType);
    }

    /// <summary>Drops the units that fail the camp rule; a caster without a camp keeps every candidate.</summary>
    public static void SelectEntitiesByCampType(LogicContexts contexts, LogicThingEntity thingEntity, SkillTargetSelectCampType selectTypeFlags,
        List<ulong> targets)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(targets);
        if (!thingEntity.hasCamp)
        {
            return;
        }

        int kept = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            LogicThingEntity? unit = contexts.logicThing.GetEntityWithId(targets[i]);
            if (unit == null || IsTargetCampMatched(contexts, thingEntity, unit, selectTypeFlags))
            {
                targets[kept++] = targets[i];
            }
        }

        Truncate(targets, kept);
    }

    /// <summary>Drops the units that fail the career rule.</summary>
    public static void SelectEntitiesByCareerType(LogicContexts contexts, SkillTargetSelectCareerType selectCareer, List<ulong> targets)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(targets);
        int kept = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            LogicThingEntity? unit = contexts.logicThing.GetEntityWithId(targets[i]);
            if (unit == null || IsTargetCareerMatched(contexts, unit, selectCareer))
            {
                targets[kept++] = targets[i];
            }
        }

        Truncate(targets, kept);
    }

    /// <summary>Drops the units the filter flags remove, and every immutable or dead unit. The unit argument is not read.</summary>
    public static void FilterEntities(LogicContexts contexts, LogicThingEntity? thingEntity, SkillSelectFilterType selectFilter, List<ulong> targets)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(targets);
        int kept = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            LogicThingEntity? unit = contexts.logicThing.GetEntityWithId(targets[i]);
            if (unit == null || !(IsTargetFilterTypeMatched(contexts, unit, selectFilter) || unit.isImmutable || unit.isDead))
            {
                targets[kept++] = targets[i];
            }
        }

        Truncate(targets, kept);
    }

    /// <summary>
    /// Orders the list: fewer than two entries stay as they are (no draw); the Random preference shuffles and
    /// nothing else; otherwise the chosen comparers in their fixed order, then the remaining-path comparer, sort it
    /// with the battle's list sort.
    /// </summary>
    public static void SortEntities(LogicContexts contexts, LogicThingEntity thingEntity, SkillTargetSelectData selectData, List<ulong> targetIds)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(selectData);
        ArgumentNullException.ThrowIfNull(targetIds);
        if (targetIds.Count < 2)
        {
            return;
        }

        SkillTargetSelectPreferType prefer = selectData.TargetSelectPreferType;
        if ((prefer & SkillTargetSelectPreferType.Random) != 0)
        {
            Shuffle(contexts, targetIds);
            return;
        }

        LogicThingContext things = contexts.logicThing;
        NestedComparer chain = contexts.ObjectPool<NestedComparer>().Get();
        chain.Create(contexts);
        try
        {
            AddIf<MoveTypeComparer>(contexts, chain, prefer, SkillTargetSelectPreferType.AirThenGround);
            if ((prefer & SkillTargetSelectPreferType.LossesStatus) != 0)
            {
                LossesStatusTypeComparer losses = contexts.ObjectPool<LossesStatusTypeComparer>().Get();
                losses.Create(contexts, selectData.TargetLossesStatusType);
                chain.Add(losses);
            }

            AddIf<CreateTimeComparer>(contexts, chain, prefer, SkillTargetSelectPreferType.LastCreated);
            AddIf<LessHealthPercentComparer>(contexts, chain, prefer, SkillTargetSelectPreferType.LessHealthPercent);
            AddIf<LessHealthPointComparer>(contexts, chain, prefer, SkillTargetSelectPreferType.LessHealthPoint);
            AddIf<LessPhysicsDefendComparer>(contexts, chain, prefer, SkillTargetSelectPreferType.LessPhysicsDefend);
            AddIf<LessAngerComparer>(contexts, chain, prefer, SkillTargetSelectPreferType.LessAngerValue);
            AddIf<MoreHealthPercentComparer>(contexts, chain, prefer, SkillTargetSelectPreferType.MoreHealthPercent);
            AddIf<MoreHealthPointComparer>(contexts, chain, prefer, SkillTargetSelectPreferType.MoreHealthPoint);
            AddIf<MorePhysicsDefendComparer>(contexts, chain, prefer, SkillTargetSelectPreferType.MorePhysicsDefend);
            AddIf<MoreAttackValueComparer>(contexts, chain, prefer, SkillTargetSelectPreferType.MoreAttackValue);
            if ((prefer & SkillTargetSelectPreferType.Nearby) != 0)
            {
                DistanceComparer nearby = contexts.ObjectPool<DistanceComparer>().Get();
                nearby.Create(things, thingEntity);
                chain.Add(nearby);
            }

            if ((prefer & SkillTargetSelectPreferType.Career) != 0)
            {
                CareerComparer career = contexts.ObjectPool<CareerComparer>().Get();
                career.Create(things, selectData.TargetSelectPreferCareer);
                chain.Add(career);
            }

            DistanceEscapeCompare escape = contexts.ObjectPool<DistanceEscapeCompare>().Get();
            escape.Create(contexts);
            chain.Add(escape);

            ListSortUtils.Sort(targetIds, chain);
        }
        finally
        {
            chain.Destroy();
            contexts.ObjectPool<NestedComparer>().Return(chain);
        }
    }

    /// <summary>
    /// Camp rule: flags 0 match; a caster or target without a camp does not; else Self matches the caster itself,
    /// Enemy another unit whose camp shares no bit with the caster's (one of the two not camp 0), Friend another unit
    /// whose camp shares a bit with it. So camp 0 is every other camp's enemy, and two units of camp 0 are neither.
    /// </summary>
    public static bool IsTargetCampMatched(LogicContexts contexts, LogicThingEntity thingEntity, LogicThingEntity targetEntity,
        SkillTargetSelectCampType selectTypeFlags)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        ArgumentNullException.ThrowIfNull(targetEntity);
        if (selectTypeFlags == SkillTargetSelectCampType.None)
        {
            return true;
        }

        if (!thingEntity.hasCamp || !targetEntity.hasCamp)
        {
            return false;
        }

        return IsCampMatched((int)thingEntity.camp.Value, (int)targetEntity.camp.Value, ReferenceEquals(thingEntity, targetEntity), selectTypeFlags);
    }

    /// <summary>The camp rule for a caster and a target that both have a camp, by their camp values.</summary>
    public static bool IsCampMatched(int casterCamp, int targetCamp, bool self, SkillTargetSelectCampType selectTypeFlags)
    {
        bool anyCamp = casterCamp != 0 || targetCamp != 0;
        int shared = casterCamp & targetCamp;
        return ((selectTypeFlags & SkillTargetSelectCampType.Self) != 0 && self)
            || ((selectTypeFlags & SkillTargetSelectCampType.Enemy) != 0 && !self && anyCamp && shared == 0)
            || ((selectTypeFlags & SkillTargetSelectCampType.Friend) != 0 && !self && anyCamp && shared > 0);
    }

    /// <summary>Career rule: flags 0 match every unit; else the unit's career number c must have its bit (c mod 32) in the flags.</summary>
    public static bool IsTargetCareerMatched(LogicContexts contexts, LogicThingEntity thingEntity, SkillTargetSelectCareerType careerType)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (careerType == SkillTargetSelectCareerType.None)
        {
            return true;
        }

        return thingEntity.hasCareer && ((int)careerType & (1 << (thingEntity.career.Value & 31))) > 0;
    }

    /// <summary>
    /// Filter rule; true means the unit is to be removed. Without <c>IncludeBox</c> every box is removed, with it
    /// every unit that is not a box. <c>ExcludeGround</c> removes the units that move but not by air, devices
    /// standing on the ground included.
    /// </summary>
    public static bool IsTargetFilterTypeMatched(LogicContexts contexts, LogicThingEntity entity, SkillSelectFilterType selectFilter)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (Has(selectFilter, SkillSelectFilterType.ExcludeFullHP) && entity.hasHealthPoint && entity.healthPoint.Current >= entity.healthPoint.Maximum)
        {
            return true;
        }

        if (Has(selectFilter, SkillSelectFilterType.ExcludeAir) && entity.hasMoveType && entity.moveType.Value == ThingMoveType.Air)
        {
            return true;
        }

        if (Has(selectFilter, SkillSelectFilterType.ExcludeGround) && entity.hasMoveType && entity.moveType.Value != ThingMoveType.Air)
        {
            return true;
        }

        if (Has(selectFilter, SkillSelectFilterType.ExcludeTileLand) && entity.hasTileType && entity.tileType.Value == FieldDef.TileType.Land)
        {
            return true;
        }

        if (Has(selectFilter, SkillSelectFilterType.ExcludeTileTower) && entity.hasTileType && entity.tileType.Value == FieldDef.TileType.Tower)
        {
            return true;
        }

        if (entity.IsBox() != Has(selectFilter, SkillSelectFilterType.IncludeBox))
        {
            return true;
        }

        return Has(selectFilter, SkillSelectFilterType.Stealth) && entity.isStealth;
    }

    /// <summary>Reorders a list of two or more entries: for each index in order, swaps it with a drawn index (one draw per entry).</summary>
    public static void Shuffle(LogicContexts contexts, List<ulong> targetIds)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(targetIds);
        int count = targetIds.Count;
        if (count < 2)
        {
            return;
        }

        FixedRandom random = contexts.GetRandom();
        for (int i = 0; i < count; i++)
        {
            int j = random.NextInt(0, count);
            (targetIds[i], targetIds[j]) = (targetIds[j], targetIds[i]);
        }
    }

    /// <summary>Drops every id of a unit in a tunnel.</summary>
    public static void SelectNotTunnelStateEntities(LogicContexts contexts, List<ulong> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        int kept = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            if (!IsTunnelState(contexts, targets[i]))
            {
                targets[kept++] = targets[i];
            }
        }

        Truncate(targets, kept);
    }

    /// <summary>Whether the id names a unit in a tunnel; false for 0 and for an id without a unit.</summary>
    public static bool IsTunnelState(LogicContexts contexts, ulong entityId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return entityId != 0 && contexts.logicThing.GetEntityWithId(entityId) is { isInTunnel: true };
    }

    /// <summary>Keeps the first <paramref name="limit"/> entries; a limit of 0 or less keeps all.</summary>
    public static void TrimListByCountLimit(int limit, List<ulong> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (limit > 0 && list.Count > limit)
        {
            list.RemoveRange(limit, list.Count - limit);
        }
    }

    /// <summary>
    /// One percent roll per index from the last entry down to index <paramref name="minimum"/>, removing each entry
    /// whose roll fails; the entries before <paramref name="minimum"/> are never rolled. A negative minimum still
    /// rolls once for each index down to it, as the draws are part of the battle's outcome, but an index below 0
    /// has no entry to remove.
    /// </summary>
    public static void TrimListByRandomTest(LogicContexts contexts, int probability, int minimum, List<ulong> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        FixedPoint value = FixedPoint.FromInt(probability);
        for (int i = list.Count - 1; i >= minimum; i--)
        {
            if (!TestRandom(contexts, value) && i >= 0)
            {
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>One percent roll: a draw r in [0, 1 + 2^-32] passes when r × 100 does not exceed the value.</summary>
    public static bool TestRandom(LogicContexts contexts, FixedPoint value)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.GetRandom().Next01() * Hundred <= value;
    }

    private static void AddIf<T>(LogicContexts contexts, NestedComparer chain, SkillTargetSelectPreferType prefer, SkillTargetSelectPreferType flag)
        where T : ThingDataComparer, new()
    {
        if ((prefer & flag) == 0)
        {
            return;
        }

        T comparer = contexts.ObjectPool<T>().Get();
        comparer.Create(contexts.logicThing);
        chain.Add(comparer);
    }

    private static bool Has(SkillSelectFilterType flags, SkillSelectFilterType flag) => (flags & flag) != 0;

    /// <summary>Cuts the list to its first entries after an in-place pass that kept them in order.</summary>
    private static void Truncate(List<ulong> list, int count)
    {
        if (count < list.Count)
        {
            list.RemoveRange(count, list.Count - count);
        }
    }
}
