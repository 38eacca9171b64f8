/*
 * Checks how a skill's candidates, a list of unit ids, are narrowed, ordered and cut, by calling
 * SkillTargetSelectUtils directly without running a frame. Camp, career and filter steps remove
 * ids in place, SortEntities orders the rest by a chain of pooled comparers or by a shuffle, and
 * the trims cut from the end. Where random draws matter, a second generator built from the
 * battle's seed repeats them, and comparing the next raw number of both shows that equally many
 * were taken.
 */
using Battle.Com.Constants;
using Battle.Logic.Skill;
using Battle.Logic.Skill.Comparers;
using nLoom.Core.Base;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Skills.Tests;

/// <summary>Target selection: camps, careers and filters, the comparer chain, the shuffle and the trims, with their draws.</summary>
public class TargetSelectionTests
{
    /// <summary>
    /// An id that no unit of these small battles has, used to see how a step treats an entry it
    /// cannot look up.
    /// </summary>
    private const ulong NoUnit = 999;

    /// <summary>
    /// xUnit makes a new instance for each test and each data row, so each has its own battle, with
    /// a generator still at its seed.
    /// </summary>
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());

    private LogicContexts Contexts => _controller.Contexts;

    /// <summary>
    /// The rows show flags 1, 2 and 4 as the caster itself, enemies, and others of its camp; 3 and
    /// 5 join two of them. Camps 1 and 2 share no bit, so (1, 2, 2) matches. Two units of camp 0
    /// share no bit either, yet match neither 2 nor 4.
    /// </summary>
    [Theory]
    // caster camp, target camp (−1: none, "self": the caster itself), flags, matched
    [InlineData(-1, 1, 0, true)]
    [InlineData(-1, 1, 2, false)]
    [InlineData(1, -1, 2, false)]
    [InlineData(1, -2, 1, true)]
    [InlineData(1, 1, 1, false)]
    [InlineData(1, 2, 2, true)]
    [InlineData(1, 1, 2, false)]
    [InlineData(0, 1, 2, true)]
    [InlineData(2, 0, 2, true)]
    [InlineData(0, 0, 2, false)]
    [InlineData(1, -2, 2, false)]
    [InlineData(1, 1, 4, true)]
    [InlineData(1, 2, 4, false)]
    [InlineData(0, 1, 4, false)]
    [InlineData(0, 0, 4, false)]
    [InlineData(1, -2, 4, false)]
    [InlineData(1, -2, 3, true)]
    [InlineData(1, 2, 5, false)]
    public void Camps_match_by_a_shared_bit_and_camp_0_is_an_enemy_of_the_others_and_of_no_one_of_its_own(int casterCamp, int targetCamp,
        int flags, bool matched)
    {
        LogicThingEntity caster = Unit(casterCamp);
        // −2 hands over the caster entity itself, since another unit of camp 1 is no match for
        // flag 1.
        LogicThingEntity target = targetCamp == -2 ? caster : Unit(targetCamp);
        Assert.Equal(matched, SkillTargetSelectUtils.IsTargetCampMatched(Contexts, caster, target, (SkillTargetSelectCampType)flags));
    }

    [Fact]
    public void The_camp_step_keeps_everything_for_a_caster_without_camp_and_drops_candidates_without_one()
    {
        LogicThingEntity caster = Unit(1);
        LogicThingEntity enemy = Unit(2);
        LogicThingEntity campless = Unit(-1);
        // The repeated id and the one without a unit show that the step works entry by entry and
        // keeps the order: the campless unit and the caster of camp 1 go, the rest stays as it
        // was.
        var targets = new List<ulong> { campless.id.Value, NoUnit, enemy.id.Value, caster.id.Value, enemy.id.Value };
        SkillTargetSelectUtils.SelectEntitiesByCampType(Contexts, caster, SkillTargetSelectCampType.Enemy, targets);
        Assert.Equal([NoUnit, enemy.id.Value, enemy.id.Value], targets);

        // Without a camp the list step leaves the candidates alone, whereas IsTargetCampMatched
        // answers false for such a caster with flag 2.
        caster.RemoveCamp();
        targets = [campless.id.Value, caster.id.Value];
        SkillTargetSelectUtils.SelectEntitiesByCampType(Contexts, caster, SkillTargetSelectCampType.Enemy, targets);
        Assert.Equal([campless.id.Value, caster.id.Value], targets);
    }

    /// <summary>
    /// C# shifts an int by the low five bits of the count, so 1 &lt;&lt; 33 equals 1 &lt;&lt; 1 and
    /// career 33 passes as career 1. 1 &lt;&lt; 31 is int.MinValue, and that negative result does
    /// not count as a match. With no flags, even a unit without a career passes.
    /// </summary>
    [Theory]
    [InlineData(1, SkillTargetSelectCareerType.Career01, true)]
    [InlineData(2, SkillTargetSelectCareerType.Career01, false)]
    [InlineData(2, SkillTargetSelectCareerType.Career01 | SkillTargetSelectCareerType.Career02, true)]
    [InlineData(33, SkillTargetSelectCareerType.Career01, true)] // the low five bits of 33 are 1
    [InlineData(31, (SkillTargetSelectCareerType)int.MinValue, false)] // bit 31 reads negative
    [InlineData(-1, SkillTargetSelectCareerType.Career01, false)] // no career
    [InlineData(-1, SkillTargetSelectCareerType.None, true)]
    public void A_career_matches_when_its_bit_is_in_the_flags(int career, SkillTargetSelectCareerType flags, bool matched)
    {
        LogicThingEntity unit = Unit(1);
        if (career >= 0)
        {
            unit.AddCareer(career);
        }

        Assert.Equal(matched, SkillTargetSelectUtils.IsTargetCareerMatched(Contexts, unit, flags));
    }

    [Fact]
    public void Careers_are_not_asked_for_a_rule_of_exactly_Self()
    {
        LogicThingEntity caster = Unit(1);
        // Career 3 is outside Career01, so the caster can stay in the list below only if its
        // career is not asked.
        caster.AddCareer(3);
        var rule = new SkillTargetSelectData { TargetSelectCampType = SkillTargetSelectCampType.Self, TargetSelectCareerType = SkillTargetSelectCareerType.Career01 };
        var targets = new List<ulong> { caster.id.Value };
        SkillTargetSelectUtils.SelectEntities(Contexts, caster, rule, targets);
        Assert.Equal([caster.id.Value], targets);
        Assert.True(SkillTargetSelectUtils.IsTargetSelectTypeMatched(Contexts, caster, caster, rule));

        // With a second camp flag the rule is no longer exactly Self: the caster still passes the
        // camp step by its Self bit, but now fails on its career. The list is reused with the
        // caster left in it by the first call.
        rule.TargetSelectCampType = SkillTargetSelectCampType.Self | SkillTargetSelectCampType.Enemy;
        SkillTargetSelectUtils.SelectEntities(Contexts, caster, rule, targets);
        Assert.Empty(targets);
        Assert.False(SkillTargetSelectUtils.IsTargetSelectTypeMatched(Contexts, caster, caster, rule));
    }

    /// <summary>
    /// In each row true means the unit is removed. Missing data removes nothing: a unit without
    /// health points passes ExcludeFullHP and one without a move type passes ExcludeGround, while a
    /// move type of None is treated like ground. The set-ups are delegates because the rows are
    /// static and the unit exists only once the test runs.
    /// </summary>
    public static TheoryData<SkillSelectFilterType, Action<LogicContexts, LogicThingEntity>, bool> Filters => new()
    {
        { SkillSelectFilterType.None, (_, _) => { }, false },
        { SkillSelectFilterType.ExcludeFullHP, (_, u) => { }, true },
        { SkillSelectFilterType.ExcludeFullHP, (_, u) => u.ReplaceHealthPoint(FixedPoint.FromInt(99), FixedPoint.FromInt(100)), false },
        { SkillSelectFilterType.ExcludeFullHP, (_, u) => u.RemoveHealthPoint(), false },
        { SkillSelectFilterType.ExcludeAir, (_, u) => u.ReplaceMoveType(ThingMoveType.Air), true },
        { SkillSelectFilterType.ExcludeAir, (_, _) => { }, false },
        { SkillSelectFilterType.ExcludeGround, (_, _) => { }, true },
        { SkillSelectFilterType.ExcludeGround, (_, u) => u.ReplaceMoveType(ThingMoveType.None), true },
        { SkillSelectFilterType.ExcludeGround, (_, u) => u.ReplaceMoveType(ThingMoveType.Air), false },
        { SkillSelectFilterType.ExcludeGround, (_, u) => u.RemoveMoveType(), false },
        { SkillSelectFilterType.ExcludeTileLand, (_, u) => u.ReplaceTileType(FieldDef.TileType.Land), true },
        { SkillSelectFilterType.ExcludeTileLand, (_, u) => u.ReplaceTileType(FieldDef.TileType.Land | FieldDef.TileType.Tower), false },
        { SkillSelectFilterType.ExcludeTileTower, (_, u) => u.ReplaceTileType(FieldDef.TileType.Tower), true },
        { SkillSelectFilterType.ExcludeTileTower, (_, u) => u.ReplaceTileType(FieldDef.TileType.Land), false },
        { SkillSelectFilterType.None, (_, u) => MakeBox(u), true },
        { SkillSelectFilterType.IncludeBox, (_, u) => MakeBox(u), false },
        { SkillSelectFilterType.IncludeBox, (_, _) => { }, true },
        { SkillSelectFilterType.None, (_, u) => u.isStealth = true, false },
        { SkillSelectFilterType.Stealth, (_, u) => u.isStealth = true, true },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Filter_flags_remove_what_they_name_and_boxes_unless_only_boxes_are_asked_for(SkillSelectFilterType flags,
        Action<LogicContexts, LogicThingEntity> setUp, bool removed)
    {
        // A land monster at full health, on no tile type yet.
        LogicThingEntity unit = Unit(2);
        setUp(Contexts, unit);
        // True here means the unit is to be dropped, the reverse of the camp and career checks,
        // where true keeps it.
        Assert.Equal(removed, SkillTargetSelectUtils.IsTargetFilterTypeMatched(Contexts, unit, flags));
    }

    [Fact]
    public void The_filter_step_also_drops_the_immutable_and_the_dead_and_keeps_ids_without_units_in_place()
    {
        LogicThingEntity immutable = Unit(2);
        immutable.isImmutable = true;
        LogicThingEntity dead = Unit(2);
        dead.isDead = true;
        LogicThingEntity kept = Unit(2);
        LogicThingEntity box = Unit(2);
        MakeBox(box);
        var targets = new List<ulong> { immutable.id.Value, NoUnit, kept.id.Value, dead.id.Value, box.id.Value, kept.id.Value };
        // The immutable and the dead unit go although no flag is set, and the null shows that
        // these filters need no caster.
        SkillTargetSelectUtils.FilterEntities(Contexts, null, SkillSelectFilterType.None, targets);
        Assert.Equal([NoUnit, kept.id.Value, kept.id.Value], targets);

        // IncludeBox turns the box rule round: the ordinary unit goes and the box stays.
        targets = [box.id.Value, kept.id.Value, NoUnit];
        SkillTargetSelectUtils.FilterEntities(Contexts, null, SkillSelectFilterType.IncludeBox, targets);
        Assert.Equal([box.id.Value, NoUnit], targets);
    }

    /// <summary>
    /// The int array lists original indexes in sorted order, so [4, 3, 1, 0, 2] is no unit, d, b,
    /// a, c. The health percentages are 50/100, 10/40 and 30/40, or 0.5, 0.25 and 0.75: less first
    /// gives b, a, c, where plain points would give b, c, a. In the last row a and b tie at 10
    /// health and b's attack of 1 beats 0; had attack led, c with 2 would come first.
    /// </summary>
    public static TheoryData<SkillTargetSelectPreferType, Action<LogicThingEntity, int>, Action<LogicThingEntity>, int[]> Orders => new()
    {
        // Three units a, b, c (indexes 0, 1, 2), then d (3) without the compared data; the list is [a, b, c, d, no unit].
        { SkillTargetSelectPreferType.AirThenGround, (u, i) => u.ReplaceMoveType(i == 1 ? ThingMoveType.Air : ThingMoveType.Land), u => u.RemoveMoveType(), [4, 3, 1, 0, 2] },
        { SkillTargetSelectPreferType.LastCreated, (u, i) => u.ReplaceCreateTime(FixedPoint.FromInt(new[] { 1, 3, 2 }[i])), u => u.RemoveCreateTime(), [4, 3, 1, 2, 0] },
        { SkillTargetSelectPreferType.LessHealthPercent, (u, i) => Health(u, new[] { 50, 10, 30 }[i], new[] { 100, 40, 40 }[i]), u => u.RemoveHealthPoint(), [4, 3, 1, 0, 2] },
        { SkillTargetSelectPreferType.MoreHealthPercent, (u, i) => Health(u, new[] { 50, 10, 30 }[i], new[] { 100, 40, 40 }[i]), u => u.RemoveHealthPoint(), [4, 3, 2, 0, 1] },
        { SkillTargetSelectPreferType.LessHealthPoint, (u, i) => Health(u, new[] { 50, 10, 30 }[i], 100), u => u.RemoveHealthPoint(), [4, 3, 1, 2, 0] },
        { SkillTargetSelectPreferType.MoreHealthPoint, (u, i) => Health(u, new[] { 50, 10, 30 }[i], 100), u => u.RemoveHealthPoint(), [4, 3, 0, 2, 1] },
        { SkillTargetSelectPreferType.LessPhysicsDefend, (u, i) => u.ReplacePhysicsDefend(FixedPoint.FromInt(new[] { 5, 1, 3 }[i])), u => u.RemovePhysicsDefend(), [4, 3, 1, 2, 0] },
        { SkillTargetSelectPreferType.MorePhysicsDefend, (u, i) => u.ReplacePhysicsDefend(FixedPoint.FromInt(new[] { 5, 1, 3 }[i])), u => u.RemovePhysicsDefend(), [4, 3, 0, 2, 1] },
        { SkillTargetSelectPreferType.LessAngerValue, (u, i) => u.ReplaceAnger(FixedPoint.FromInt(new[] { 5, 1, 3 }[i]), FixedPoint.FromInt(10)), u => u.RemoveAnger(), [4, 3, 1, 2, 0] },
        { SkillTargetSelectPreferType.MoreAttackValue, (u, i) => u.ReplaceAttack(FixedPoint.FromInt(new[] { 5, 1, 3 }[i])), u => u.RemoveAttack(), [4, 3, 0, 2, 1] },
        { SkillTargetSelectPreferType.Nearby, (u, i) => u.ReplacePosition(At(0f, new[] { 5f, 1f, 3f }[i])), u => u.RemovePosition(), [4, 3, 1, 2, 0] },
        { SkillTargetSelectPreferType.Career, (u, i) => u.ReplaceCareer(i + 1), u => u.RemoveCareer(), [4, 3, 1, 0, 2] },
        // The losses-status comparer orders by id when no unit is in the status, and nothing after it is asked.
        { SkillTargetSelectPreferType.LossesStatus | SkillTargetSelectPreferType.LessHealthPoint, (u, i) => Health(u, new[] { 50, 10, 30 }[i], 100), u => { }, [4, 0, 1, 2, 3] },
        // The chain's order is fixed, not the flags': less health decides before more attack.
        { SkillTargetSelectPreferType.MoreAttackValue | SkillTargetSelectPreferType.LessHealthPoint,
            (u, i) => { Health(u, new[] { 10, 10, 20 }[i], 100); u.ReplaceAttack(FixedPoint.FromInt(i)); }, u => Health(u, 30, 100), [4, 1, 0, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_ordering_puts_ids_without_units_then_units_without_the_data_first_then_follows_the_chosen_rules(
        SkillTargetSelectPreferType prefer, Action<LogicThingEntity, int> value, Action<LogicThingEntity> withoutData, int[] order)
    {
        LogicThingEntity caster = Unit(1);
        // Nearby measures from the caster, so with it at the origin the z values 5, 1 and 3 are
        // the distances themselves.
        caster.ReplacePosition(At(0f, 0f));
        var units = new List<LogicThingEntity>();
        for (int i = 0; i < 4; i++)
        {
            LogicThingEntity unit = Unit(2);
            // Career and health start alike on all four units, so they tie in rows about other
            // data, and RemoveCareer and RemoveHealthPoint have something to take away.
            unit.AddCareer(2);
            Health(unit, 100, 100);
            // The value arrays have three entries, so index 3 must not reach them; that unit is d,
            // which loses the data instead.
            if (i < 3)
            {
                value(unit, i);
            }
            else
            {
                withoutData(unit);
            }

            units.Add(unit);
        }

        List<ulong> ids = [.. units.Select(u => u.id.Value), NoUnit];
        // Built before the sort, because SortEntities reorders ids in place and these indexes
        // refer to the old order.
        List<ulong> expected = [.. order.Select(i => ids[i])];
        var rule = new SkillTargetSelectData { TargetSelectPreferType = prefer, TargetSelectPreferCareer = SkillTargetSelectCareerType.Career02 };
        SkillTargetSelectUtils.SortEntities(Contexts, caster, rule, ids);
        Assert.Equal(expected, ids);
    }

    [Fact]
    public void The_career_comparer_ties_a_unit_with_an_id_without_unit_one_way_only()
    {
        LogicThingEntity unit = Unit(2);
        unit.AddCareer(1);
        CareerComparer comparer = Contexts.ObjectPool<CareerComparer>().Get();
        // A pooled comparer has neither the units nor the preferred careers until Create gives it
        // both, so that call comes before any comparison.
        comparer.Create(Contexts.logicThing, SkillTargetSelectCareerType.Career01);
        // The unit has the preferred career, yet the id without unit goes before it when passed
        // first (−1) and ties with it when passed second (0).
        Assert.Equal((-1, 0), (comparer.Compare(NoUnit, unit.id.Value), comparer.Comparison(unit.id.Value, NoUnit)));
    }

    [Fact]
    public void The_remaining_path_comes_last_in_every_chain_units_on_no_path_first_then_the_nearest_to_their_end()
    {
        // Tiles 24, 25, 26 lie in one row, centres 2 apart at z = 1; every unit stands at the first centre.
        LogicThingEntity caster = Unit(1);
        LogicThingEntity atStart = OnPath(0);
        LogicThingEntity halfway = OnPath(1);
        LogicThingEntity atEnd = OnPath(2);
        LogicThingEntity pastEnd = OnPath(7);
        LogicThingEntity noPath = Unit(2);
        LogicThingEntity noIndex = OnPath(0);
        noIndex.RemoveMoveCurrentPathPointIndex();

        // The distance is the way to the current point plus the legs after it: 0 + 2 + 2 for index
        // 0, and 2 + 2 for index 1, as that unit still stands at the first centre.
        Assert.Equal(FixedPoint.FromInt(4), DistanceEscapeCompare.CalcEscapeDistance(Contexts, atStart));
        Assert.Equal(FixedPoint.FromInt(4), DistanceEscapeCompare.CalcEscapeDistance(Contexts, halfway));
        // At the last index the distance is 0 although this unit stands 4 away from the end: the
        // index decides, not the position.
        Assert.Equal(FixedPoint.Zero, DistanceEscapeCompare.CalcEscapeDistance(Contexts, atEnd));

        // Moved onto its current point, the unit has only the last leg of 2 left, which separates
        // it from atStart at 4.
        halfway.ReplacePosition(At(0f, 1f));
        var ids = new List<ulong> { atStart.id.Value, halfway.id.Value, atEnd.id.Value, noPath.id.Value, pastEnd.id.Value, noIndex.id.Value };
        // An empty rule sets no preference, so the remaining path decides. Index 7 lies beyond the
        // three points and ties with atEnd at 0; the tied pairs come out in the order they went
        // in.
        SkillTargetSelectUtils.SortEntities(Contexts, caster, new SkillTargetSelectData(), ids);
        Assert.Equal([noPath.id.Value, noIndex.id.Value, atEnd.id.Value, pastEnd.id.Value, halfway.id.Value, atStart.id.Value], ids);
    }

    /// <summary>
    /// Random overrides the other rules: the row that adds Nearby and LessHealthPoint expects the
    /// same plain shuffle and the same number of draws.
    /// </summary>
    [Theory]
    [InlineData(0, SkillTargetSelectPreferType.Random)]
    [InlineData(1, SkillTargetSelectPreferType.Random)]
    [InlineData(2, SkillTargetSelectPreferType.Random)]
    [InlineData(5, SkillTargetSelectPreferType.Random | SkillTargetSelectPreferType.Nearby | SkillTargetSelectPreferType.LessHealthPoint)]
    [InlineData(20, SkillTargetSelectPreferType.Random)]
    public void A_random_order_draws_once_per_entry_and_nothing_for_fewer_than_two(int count, SkillTargetSelectPreferType prefer)
    {
        LogicThingEntity caster = Unit(1);
        List<ulong> ids = [.. Enumerable.Range(0, count).Select(_ => Unit(2).id.Value)];
        List<ulong> expected = [.. ids];
        // The copy matches the battle's generator only as long as making units and sorting draw
        // nothing beyond the shuffle.
        FixedRandom reference = FixedRandom.New(Contexts.GetBattleContext().Seed);
        if (count >= 2)
        {
            for (int i = 0; i < count; i++)
            {
                // The partner is drawn from the whole list each time and may be i itself. Drawing
                // only from the entries still ahead would give another order for the same seed.
                int j = reference.NextInt(0, count);
                (expected[i], expected[j]) = (expected[j], expected[i]);
            }
        }

        SkillTargetSelectUtils.SortEntities(Contexts, caster, new SkillTargetSelectData { TargetSelectPreferType = prefer }, ids);
        Assert.Equal(expected, ids);
        // One raw number from each shows that both generators stand at the same place; an extra or
        // missing draw would shift everything the battle draws later.
        Assert.Equal(reference.genrand_int32(), Contexts.GetRandom().genrand_int32());
    }

    [Fact]
    public void Trims_cut_by_count_and_roll_from_the_last_entry_down_to_the_minimum()
    {
        var list = new List<ulong> { 1, 2, 3, 4, 5 };
        // A limit of 0 or below means no limit; a positive one keeps the front of the list, so the
        // order decides who stays.
        SkillTargetSelectUtils.TrimListByCountLimit(0, list);
        SkillTargetSelectUtils.TrimListByCountLimit(-1, list);
        Assert.Equal(5, list.Count);
        SkillTargetSelectUtils.TrimListByCountLimit(2, list);
        Assert.Equal([1UL, 2UL], list);

        // Above 100 every roll passes, but each rolled entry still draws.
        FixedRandom reference = FixedRandom.New(Contexts.GetBattleContext().Seed);
        list = [1, 2, 3, 4, 5];
        // With five entries and a minimum of 1, indexes 4, 3, 2 and 1 are rolled, so the reference
        // skips four numbers below.
        SkillTargetSelectUtils.TrimListByRandomTest(Contexts, 101, 1, list);
        Assert.Equal(5, list.Count);
        for (int i = 0; i < 4; i++)
        {
            reference.Next01();
        }

        // A minimum at or above the count draws nothing.
        SkillTargetSelectUtils.TrimListByRandomTest(Contexts, 0, 5, list);
        Assert.Equal(5, list.Count);

        // At 50 %, the entries from the last down to index 2 are rolled in that order.
        List<ulong> expected = [.. list];
        // Three rolls, for indexes 4, 3 and 2; entries 0 and 1 are not rolled. Going backwards
        // keeps the indexes still to come valid after RemoveAt.
        for (int i = list.Count - 1; i >= 2; i--)
        {
            // An entry goes when its roll, scaled to 100, is above the probability; one equal to
            // it stays.
            if (reference.Next01() * FixedPoint.FromInt(100) > FixedPoint.FromInt(50))
            {
                expected.RemoveAt(i);
            }
        }

        SkillTargetSelectUtils.TrimListByRandomTest(Contexts, 50, 2, list);
        Assert.Equal(expected, list);
        Assert.Equal(reference.genrand_int32(), Contexts.GetRandom().genrand_int32());
    }

    [Theory]
    [InlineData(101, 3)] // every roll passes: all entries stay
    [InlineData(0, 0)] // every roll fails: all entries go, and the rolls below index 0 have nothing to remove
    public void A_negative_minimum_rolls_down_to_it_and_only_entries_are_removed(int probability, int left)
    {
        // Content may give no minimum as −1: the rolls still run from the last entry down to it, one per index.
        FixedRandom reference = FixedRandom.New(Contexts.GetBattleContext().Seed);
        var list = new List<ulong> { 1, 2, 3 };
        SkillTargetSelectUtils.TrimListByRandomTest(Contexts, probability, -2, list);
        Assert.Equal(left, list.Count);
        // Rolls run at indexes 2, 1, 0, −1 and −2: five numbers for three entries, whether or not
        // entries were removed.
        for (int i = 0; i < 5; i++)
        {
            reference.Next01();
        }

        Assert.Equal(reference.genrand_int32(), Contexts.GetRandom().genrand_int32());
    }

    [Fact]
    public void A_chain_hands_its_comparers_back_to_their_pools_and_refuses_a_framework_object_it_does_not_know()
    {
        LogicThingEntity caster = Unit(1);
        var ids = new List<ulong> { Unit(2).id.Value, Unit(2).id.Value };
        SkillTargetSelectUtils.SortEntities(Contexts, caster, new SkillTargetSelectData { TargetSelectPreferType = SkillTargetSelectPreferType.Nearby }, ids);
        // A comparer out of the pool holds no battle until Create is called, so Compare throws
        // rather than working on units of an earlier chain.
        DistanceComparer returned = Contexts.ObjectPool<DistanceComparer>().Get();
        Assert.Throws<InvalidOperationException>(() => returned.Compare(ids[0], ids[1]));

        NestedComparer chain = Contexts.ObjectPool<NestedComparer>().Get();
        chain.Create(Contexts);
        chain.Add(Comparer<ulong>.Default);
        chain.Add(new Stranger());
        // Destroy hands comparers back by their type, so a BaseObject of a type it does not know
        // makes it throw. A new pooled comparer used in a chain has to be known there as well; the
        // plain Default comparer is not what the error names.
        IndexOutOfRangeException error = Assert.Throws<IndexOutOfRangeException>(chain.Destroy);
        Assert.Equal("Unhandled comparer type: " + typeof(Stranger).FullName, error.Message);
    }

    /// <summary>
    /// Deriving from BaseObject is what matters here: it makes this a framework object, unlike
    /// Comparer&lt;ulong&gt;.Default.
    /// </summary>
    private sealed class Stranger : BaseObject, IComparer<ulong>
    {
        public int Compare(ulong x, ulong y) => 0;

        protected override void OnCreate()
        {
        }

        protected override void OnDestroy()
        {
        }
    }

    /// <summary>A monster of the camp (−1: none) at the origin.</summary>
    private LogicThingEntity Unit(int camp)
    {
        // Monster comes with a camp, so −1 has to take it away. Camp 0 is a camp that is present
        // with no bit set, which the camp rules treat differently from having none.
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        if (camp < 0)
        {
            unit.RemoveCamp();
        }
        else
        {
            unit.ReplaceCamp((CampFlag)camp);
        }

        return unit;
    }

    /// <summary>A monster at the centre of tile 24 on the path 24, 25, 26, at the given point index.</summary>
    private LogicThingEntity OnPath(int index)
    {
        LogicThingEntity unit = Unit(2);
        unit.ReplacePosition(At(-2f, 1f));
        unit.AddMoveSpecifiedPath([new LevelPathTile { TileIndex = 24 }, new LevelPathTile { TileIndex = 25 }, new LevelPathTile { TileIndex = 26 }]);
        unit.AddMoveCurrentPathPointIndex(index);
        return unit;
    }

    private static void Health(LogicThingEntity unit, int current, int maximum) =>
        unit.ReplaceHealthPoint(FixedPoint.FromInt(current), FixedPoint.FromInt(maximum));

    /// <summary>
    /// The unit stays the monster it was, with its camp, health and move type; the device flag,
    /// Machine and Box are added on top, so a box differs from the ordinary units here only by
    /// these.
    /// </summary>
    private static void MakeBox(LogicThingEntity unit)
    {
        unit.isDevice = true;
        unit.AddDeviceType(DeviceType.Machine);
        unit.AddDeviceMachineType(DeviceMachineType.Box);
    }
}
