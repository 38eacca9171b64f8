/*
 * Exercises the ways into a cast, from the bare check of a caster to automatic casts over a whole
 * cast list, by calling SkillUtils directly on units placed in a battle. No frame is stepped, so
 * the outcomes are read at once from the returned result, the out values, the unit's Cast state
 * and its list of automatic results. Two tables feed the theories with small set-up actions, each
 * run on fresh units just before the call. Positions are in units while skill ranges are in
 * hundredths, so a range height of 300 reaches 3 units.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.State.Cast;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Skills.Tests;

/// <summary>Cast entry: the order of the checks, target attempts, target choice, automatic casts and the cast entity made.</summary>
public class CastEntryTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so units,
    /// cool-downs and pooled lists do not carry over from one case to the next.
    /// </summary>
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());

    /// <summary>
    /// Incremented before use, so the first hero of a test gets general id 1 and no two heroes in a
    /// test share one.
    /// </summary>
    private int _generals;

    private LogicContexts Contexts => _controller.Contexts;

    /// <summary>A general (camp 1) of its own general id.</summary>
    private LogicThingEntity Hero(FixedVector at, FixedPoint? radius = null) => General(Contexts, at, ++_generals, radius);

    /// <summary>A monster (camp 2) with a default skill, an ultimate needing 50 anger with two charges, and 50 anger.</summary>
    public sealed class Caster
    {
        /// <summary>
        /// Leaves the unit ready to cast either skill: its 50 anger is exactly what the ultimate
        /// asks for. The set-up actions then break one or two conditions. Both skills are limited
        /// to enemies, which for this monster are the heroes.
        /// </summary>
        public Caster(LogicContexts contexts)
        {
            Contexts = contexts;
            Unit = Monster(contexts, At(0f, 0f));
            Default = TestSkills.Conf(TestCasts.Skill("jab", Enemies), id: 101);
            Ultimate = TestSkills.Conf(TestCasts.Skill("burst", s =>
            {
                Enemies(s);
                s.BaseData.AngerRequireValue = 50;
                s.BaseData.ChargeCount = 2;
            }), id: 102);
            Unit.AddDefaultCastAbility(Default);
            Unit.AddUltimateAbility(Ultimate);
            // The order matters to the automatic casts, which try the list from the front: the
            // ultimate gets its chance before the default skill.
            Unit.AddCastAbilities([Ultimate, Default]);
            Unit.ReplaceAnger(FixedPoint.FromInt(50), FixedPoint.FromInt(100));
        }

        public LogicContexts Contexts { get; }

        public LogicThingEntity Unit { get; }

        public SkillConfData Default { get; }

        public SkillConfData Ultimate { get; }

        /// <summary>
        /// The first two names return the unit's own skills, so a cool-down or change made in a
        /// set-up action applies to the skill under test. The other two build a skill the unit does
        /// not own, which the validation accepts as an argument all the same.
        /// </summary>
        public SkillConfData Pick(string skill) => skill switch
        {
            "default" => Default,
            "ultimate" => Ultimate,
            "passive" => TestSkills.Conf(TestSkills.Passive("aura")),
            "for the dead" => TestSkills.Conf(TestCasts.Skill("last-words", s => s.BaseData.DeadStateCast = true)),
            _ => throw new ArgumentOutOfRangeException(nameof(skill), skill, null),
        };

        private static void Enemies(ActiveSkillData skill) => skill.TargetSelectData.TargetSelectCampType = SkillTargetSelectCampType.Enemy;

        /// <summary>A running cool-down of the skill's Guid for this unit.</summary>
        public void CoolingDown(SkillConfData skill)
        {
            // The cool-down is its own entity, tied to the unit and the skill only by caster id
            // and skill Guid. That is why one made for the default skill leaves the ultimate
            // castable. It is written by hand so that no cast is needed first, which would put the
            // unit in the Cast state.
            LogicSkillEntity coolDown = Contexts.logicSkill.CreateEntity();
            coolDown.AddId(Contexts.GetIndependentId());
            coolDown.AddSkillCoolDownGuid(skill.Guid!);
            coolDown.AddSkillCoolDownCasterId(Unit.id.Value);
            coolDown.AddSkillCoolDownDuration(FixedPoint.One);
            coolDown.AddSkillCoolDownStartTime(FixedPoint.Zero);
        }
    }

    /// <summary>
    /// One effect stands as the source of each disarm, silence and ridicule in the table; the rows
    /// depend on the condition being present, not on this effect's content.
    /// </summary>
    private static readonly EffectData Control = new() { Guid = "control" };

    /// <summary>
    /// Rows that break two conditions fix the order: the passive check comes before the unit's
    /// state, the dead-only check before castability, disarming before cool-down, and cool-down
    /// before anger. The anger limit is inclusive: 50 passes, while 50 less FixedPoint.Precision
    /// fails. Disarming blocks just the default skill; silence and ridicule block just the
    /// ultimate. Charges count as full at 2 of 2, but matter only to a skill that has charges.
    /// </summary>
    public static TheoryData<string, string, Action<Caster>, SkillCastResult> Validation => new()
    {
        { "a passive skill, before anything else, even on a dead unit", "passive", c => c.Unit.isDead = true, SkillCastResult.PassiveSkillNotCastable },
        { "a skill for the dead on a living unit that may not cast either", "for the dead", c => c.Unit.ReplaceCastableRef(0), SkillCastResult.OnlyCastInDead },
        { "a skill for the dead on a dead unit that may not cast", "for the dead", c => { c.Unit.isDead = true; c.Unit.ReplaceCastableRef(0); }, SkillCastResult.NoError },
        { "a unit that may not cast", "default", c => c.Unit.ReplaceCastableRef(0), SkillCastResult.NotCastableState },
        { "disarmed, the default skill", "default", c => c.Unit.AddDisarming(Control), SkillCastResult.Disarming },
        { "disarmed, the ultimate", "ultimate", c => c.Unit.AddDisarming(Control), SkillCastResult.NoError },
        { "disarmed and cooling down, the default skill", "default", c => { c.Unit.AddDisarming(Control); c.CoolingDown(c.Default); }, SkillCastResult.Disarming },
        { "silenced, the ultimate", "ultimate", c => c.Unit.AddSilence(Control), SkillCastResult.Silence },
        { "silenced, the default skill", "default", c => c.Unit.AddSilence(Control), SkillCastResult.NoError },
        { "ridiculed, the ultimate", "ultimate", c => c.Unit.AddRidicule(7, Control), SkillCastResult.Ridiculed },
        { "ridiculed, the default skill", "default", c => c.Unit.AddRidicule(7, Control), SkillCastResult.NoError },
        { "cooling down with too little anger", "ultimate", c => { c.CoolingDown(c.Ultimate); c.Unit.ReplaceAnger(FixedPoint.One, FixedPoint.FromInt(100)); }, SkillCastResult.CoolDown },
        { "a cool-down of another skill", "ultimate", c => c.CoolingDown(c.Default), SkillCastResult.NoError },
        { "one anger short", "ultimate", c => c.Unit.ReplaceAnger(FixedPoint.FromInt(50) - FixedPoint.Precision, FixedPoint.FromInt(100)), SkillCastResult.AngerNotEnough },
        { "no anger at all", "ultimate", c => c.Unit.RemoveAnger(), SkillCastResult.AngerNotEnough },
        { "no anger, a skill needing none", "default", c => c.Unit.RemoveAnger(), SkillCastResult.NoError },
        { "charges full with anger enough", "ultimate", c => c.Unit.AddCastChargeCount(2, 2), SkillCastResult.ChargeFull },
        { "a charge left", "ultimate", c => c.Unit.AddCastChargeCount(1, 2), SkillCastResult.NoError },
        { "full charges, a skill without charges", "default", c => c.Unit.AddCastChargeCount(2, 2), SkillCastResult.NoError },
    };

    [Theory]
    [MemberData(nameof(Validation))]
    public void The_checks_of_a_cast_run_in_a_fixed_order_and_the_first_failing_one_is_the_result(string name, string skill,
        Action<Caster> setUp, SkillCastResult expected)
    {
        // The set-up runs after the constructor, so it overrides the ready state. The row's name
        // is the assertion message, which tells in a failure which rule broke.
        var caster = new Caster(Contexts);
        setUp(caster);
        Assert.True(expected == SkillUtils.ValidateCastContext(Contexts, caster.Unit, caster.Pick(skill)), name);
    }

    /// <summary>
    /// A null id means the target made by the test; 999 is an id that no thing has. In the
    /// validation row a castable ref of 0 stops the caster, and that result wins although the
    /// target is dead. Immutability is likewise reported before distance. In the last row the unit
    /// is already casting the same skill, so each check passes and the state itself refuses.
    /// </summary>
    public static TheoryData<string, Action<LogicContexts, LogicThingEntity, LogicThingEntity>, ulong?, SkillCastResult> TargetAttempts => new()
    {
        { "a valid enemy", (_, _, _) => { }, null, SkillCastResult.NoError },
        { "validation first: cooling down at a dead target", (_, unit, target) => { target.isDead = true; unit.ReplaceCastableRef(0); }, null, SkillCastResult.NotCastableState },
        { "an id that names no thing", (_, _, _) => { }, 999UL, SkillCastResult.TargetIsDead },
        { "a dead target", (_, _, target) => target.isDead = true, null, SkillCastResult.TargetIsDead },
        { "a target flagged destroyed", (_, _, target) => target.isDestroyed = true, null, SkillCastResult.TargetIsDead },
        { "an immutable target", (_, _, target) => target.isImmutable = true, null, SkillCastResult.TargetImmutable },
        { "a target out of range, immutable too", (_, _, target) => { target.ReplacePosition(At(0f, -5f)); target.isImmutable = true; }, null, SkillCastResult.TargetImmutable },
        { "a target out of range", (_, _, target) => target.ReplacePosition(At(0f, -5f)), null, SkillCastResult.TargetTooFar },
        { "a friend of an enemy-only skill", (_, _, target) => target.ReplaceCamp(CampFlag.Camp_2), null, SkillCastResult.TargetCampNotMatch },
        { "a box", (_, _, target) => { target.AddDeviceType(DeviceType.Machine); target.AddDeviceMachineType(DeviceMachineType.Box); target.isDevice = true; }, null, SkillCastResult.TargetCampNotMatch },
        { "the Cast state refuses the skill it is casting", (contexts, unit, _) => unit.Cast(TestCasts.CastContext(contexts, unit.castAbilities.Value[0])), null, SkillCastResult.CastStateRejected },
    };

    [Theory]
    [MemberData(nameof(TargetAttempts))]
    public void A_cast_at_a_given_target_checks_the_caster_then_the_target_then_asks_for_the_Cast_state(string name,
        Action<LogicContexts, LogicThingEntity, LogicThingEntity> setUp, ulong? targetId, SkillCastResult expected)
    {
        // An enemy-only skill reaching 3 ahead (the unit faces +z), the target 2 ahead.
        SkillConfData skill = TestSkills.Conf(TestCasts.Skill("jab", s =>
        {
            // The rectangle is 2 wide and 3 long, centred on the unit in x, so it covers x from -1
            // to 1 and z from 0 to 3. The target at z = 2 is inside; the rows that move it to z =
            // -5 put it behind the unit.
            s.RangeData = new SkillRangeData { RangeType = SkillCastRangeType.Rectangle, RangeWidth = 200, RangeHeight = 300 };
            s.TargetSelectData.TargetSelectCampType = SkillTargetSelectCampType.Enemy;
        }));
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        unit.AddCastAbilities([skill]);
        LogicThingEntity target = Hero(At(0f, 2f), FixedPoint.Half);
        setUp(Contexts, unit, target);

        ulong id = targetId ?? target.id.Value;
        // Read before the attempt, because in the last row of the table the unit is in the Cast
        // state already. A refusal must leave that as it was, so the later check accepts the state
        // after a failure only if it was there before.
        bool wasCasting = unit.isCastState;
        Assert.True(expected == SkillUtils.TryCastToTargetWithAbility(Contexts, unit, skill, id), name);
        Assert.Equal(expected == SkillCastResult.NoError || wasCasting, unit.isCastState);
        if (expected == SkillCastResult.NoError)
        {
            // A successful attempt must hand the state the very ability and target id it was asked
            // for, not a target chosen anew.
            var cast = (CastStateContext)unit.GetCurrentState()!.StateContext!;
            Assert.Equal((skill, id), (cast.Ability, cast.TargetId));
        }
    }

    [Fact]
    public void A_skill_aimed_at_a_thing_takes_the_first_ordered_candidate_that_can_be_cast_at_and_others_are_cast_without_target()
    {
        // The friend at distance 1 is closer than either monster, at 3 and 6, so picking the near
        // monster shows that camp filters the candidates before distance ranks them. The far one
        // is created first, so creation order would give the wrong answer.
        LogicThingEntity unit = Hero(At(0f, 0f));
        LogicThingEntity far = Monster(Contexts, At(0f, 6f));
        LogicThingEntity near = Monster(Contexts, At(0f, 3f));
        LogicThingEntity friend = Hero(At(0f, 1f));
        SkillConfData nearest = TestSkills.Conf(TestCasts.Skill("nearest", s =>
        {
            s.TargetSelectData.TargetSelectCampType = SkillTargetSelectCampType.Enemy;
            s.TargetSelectData.TargetSelectPreferType = SkillTargetSelectPreferType.Nearby;
        }));

        Assert.Equal(SkillCastResult.NoError, SkillUtils.TryCastWithAbility(Contexts, unit, nearest, out ulong target));
        Assert.Equal(near.id.Value, target);
        // The cast entity carries the caster and target twice, as components of its own and inside
        // its cast context; both must agree with the chosen target.
        LogicSkillEntity cast = Assert.Single(TestCasts.CastsOf(Contexts, unit));
        Assert.Equal((unit.id.Value, near.id.Value), (cast.skillCasterId.Value, cast.skillTargetId.Value));
        Assert.Equal((unit.id.Value, near.id.Value, nearest, ThingCastSpeed.Default),
            (cast.skillCastContext.CasterId, cast.skillCastContext.TargetId, cast.skillCastContext.Ability, cast.skillCastContext.CastSpeed));

        // Aimed at the ground, or not aimed: no target is looked for.
        foreach (Action<ActiveSkillBaseData> aim in new Action<ActiveSkillBaseData>[] { b => b.DirectionalType = SkillDirectionalType.ToGround, b => b.IsDirectional = false })
        {
            // Each aim gets a new thrower, since the one before is still in its Cast state. The
            // variable target still holds the near monster's id on the first pass, so the 0 shows
            // that the call overwrites it.
            LogicThingEntity thrower = Hero(At(4f, 0f));
            SkillConfData lob = TestSkills.Conf(TestCasts.Skill("lob", s => aim(s.BaseData)));
            Assert.Equal(SkillCastResult.NoError, SkillUtils.TryCastWithAbility(Contexts, thrower, lob, out target));
            Assert.Equal(0UL, target);
            Assert.Equal(0UL, ((CastStateContext)thrower.GetCurrentState()!.StateContext!).TargetId);
        }

        // Nothing in range, or only what the rule leaves out: no valid target, and no cast.
        LogicThingEntity alone = Hero(At(8f, 10f));
        // A square of 1 by 1, shifted by half a unit. The closest other unit, the far monster, is
        // more than 8 units away from this caster.
        SkillConfData shortReach = TestSkills.Conf(TestCasts.Skill("short", s =>
        {
            s.RangeData.RangeWidth = 100;
            s.RangeData.RangeHeight = 100;
            s.RangeData.RangeYOffset = 50;
        }));
        Assert.Equal(SkillCastResult.NoValidTargets, SkillUtils.TryCastWithAbility(Contexts, alone, shortReach, out target));
        // The two monsters are the only enemies, and each is ruled out in its own way: the near
        // one by stealth, the far one by being immutable. The friend is outside the enemy camp
        // with or without stealth.
        friend.isStealth = true;
        near.isStealth = true;
        far.isImmutable = true;
        // A further hero is needed because the first one is still casting, and its refusal would
        // hide the result of the target choice.
        LogicThingEntity other = Hero(At(-2f, 0f));
        Assert.Equal(SkillCastResult.NoValidTargets, SkillUtils.TryCastWithAbility(Contexts, other, nearest, out target));
        Assert.Equal(0UL, target);
        Assert.False(alone.isCastState || other.isCastState);
    }

    /// <summary>
    /// Only dead enemies in range, which the choice drops: it finds no valid target, and the list pool's next list
    /// has the storage the choice's list of them grew to (which a later sort's depth limit follows), whether the
    /// list fits the pool's storage of 64 or grows past it.
    /// </summary>
    [Theory]
    [InlineData(64, 64)]
    [InlineData(65, 128)]
    public void A_choice_among_dead_enemies_leaves_the_list_pool_with_the_storage_their_list_grew_to(int dead, int storage)
    {
        // The dead are laid out nine to a row, x from -4 to 4 and z from 1 upwards. With 65 of
        // them, the last has i = 64 and stands at x = -3, z = 8, so both sizes fill the same eight
        // rows.
        LogicThingEntity unit = Hero(At(0f, 0f));
        for (int i = 0; i < dead; i++)
        {
            Monster(Contexts, At(-4f + (i % 9), 1f + (i / 9))).isDead = true;
        }

        SkillConfData any = TestSkills.Conf(TestCasts.Skill("any", s => s.TargetSelectData.TargetSelectCampType = SkillTargetSelectCampType.Enemy));
        var pool = Contexts.ListPool<ulong>();
        Assert.Equal(SkillCastResult.NoValidTargets, SkillUtils.TryCastWithAbility(Contexts, unit, any, out ulong target));
        Assert.Equal(0UL, target);
        // The pool hands back the list the choice has just returned. Emptying a List keeps its
        // capacity, so the growth is still visible: 64 ids fit the storage, while the 65th doubles
        // it to 128. The read must come before any other use of the pool.
        List<ulong> next = pool.Get();
        Assert.Equal(storage, next.Capacity);
        pool.Return(next);
    }

    [Fact]
    public void An_automatic_cast_tries_the_cast_list_in_order_and_records_one_result_per_ability_tried()
    {
        var caster = new Caster(Contexts);
        LogicThingEntity enemy = Hero(At(0f, 2f));
        // With 10 anger instead of 50 the ultimate fails and the walk goes on to the default
        // skill. Both outcomes are recorded, in the order tried.
        caster.Unit.ReplaceAnger(FixedPoint.FromInt(10), FixedPoint.FromInt(100));

        Assert.True(SkillUtils.TryAutoCast(Contexts, caster.Unit, out ulong targetId, out SkillConfData? ability));
        Assert.Same(caster.Default, ability);
        Assert.Equal(enemy.id.Value, targetId);
        Assert.Equal([SkillCastResult.AngerNotEnough, SkillCastResult.NoError], caster.Unit.lastAutoCastResults.Value);

        // The ultimate wins when its checks pass: it comes first in the cast list.
        var second = new Caster(Contexts);
        // Moved aside from the first caster but still able to reach the same enemy. Its anger is
        // left at 50, so the first ability succeeds and the walk stops there, leaving a single
        // result.
        second.Unit.ReplacePosition(At(4f, 0f));
        Assert.True(SkillUtils.TryAutoCast(Contexts, second.Unit, out _, out ability));
        Assert.Same(second.Ultimate, ability);
        Assert.Equal([SkillCastResult.NoError], second.Unit.lastAutoCastResults.Value);

        // Abilities that may not be cast automatically are passed over, unrecorded; the record is refilled each time.
        var third = new Caster(Contexts);
        third.Unit.ReplacePosition(At(-4f, 0f));
        // Each Caster builds its own skills, so switching off AutoCast here does not touch the
        // other units. Two abilities are listed but one result appears: the skipped ultimate adds
        // none, and the default fails on the castable ref of 0.
        third.Ultimate.ActiveSkillData!.BaseData.AutoCast = false;
        third.Unit.ReplaceCastableRef(0);
        Assert.False(SkillUtils.TryAutoCast(Contexts, third.Unit, out targetId, out ability));
        Assert.Equal((0UL, (SkillConfData?)null), (targetId, ability));
        Assert.Equal([SkillCastResult.NotCastableState], third.Unit.lastAutoCastResults.Value);
        // With both abilities skipped the list must come out empty; the NotCastableState left by
        // the call before would show if it were not cleared at the start.
        third.Default.ActiveSkillData!.BaseData.AutoCast = false;
        Assert.False(SkillUtils.TryAutoCast(Contexts, third.Unit, out _, out _));
        Assert.Empty(third.Unit.lastAutoCastResults.Value);

        // A long cast list is walked the same way: each ability tried in order, one result each.
        var fourth = new Caster(Contexts);
        fourth.Unit.ReplacePosition(At(0f, -4f));
        fourth.Unit.ReplaceAnger(FixedPoint.Zero, FixedPoint.FromInt(100));
        // The same ultimate may stand in the list several times, and each entry is tried and
        // recorded separately: five failures for lack of anger, then the default skill succeeds as
        // the sixth.
        fourth.Unit.ReplaceCastAbilities([fourth.Ultimate, fourth.Ultimate, fourth.Ultimate, fourth.Ultimate, fourth.Ultimate, fourth.Default]);
        Assert.True(SkillUtils.TryAutoCast(Contexts, fourth.Unit, out _, out ability));
        Assert.Same(fourth.Default, ability);
        Assert.Equal([.. Enumerable.Repeat(SkillCastResult.AngerNotEnough, 5), SkillCastResult.NoError], fourth.Unit.lastAutoCastResults.Value);

        // This hero was given no abilities. The automatic cast still leaves an empty result list
        // on it, while the calls for the default ability report NoDefaultAbility as their result,
        // even with a valid enemy id.
        LogicThingEntity bare = Hero(At(6f, 0f));
        Assert.False(SkillUtils.TryAutoCast(Contexts, bare, out _, out _));
        Assert.Empty(bare.lastAutoCastResults.Value);
        Assert.Equal(SkillCastResult.NoDefaultAbility, SkillUtils.TryAutoCastWithDefaultAbility(Contexts, bare, out targetId));
        Assert.Equal(SkillCastResult.NoDefaultAbility, SkillUtils.TryAutoCastToTargetWithDefaultAbility(Contexts, bare, enemy.id.Value));
    }

    [Fact]
    public void An_automatic_cast_at_one_target_takes_the_first_ability_that_can_be_cast_at_it_and_records_nothing()
    {
        var caster = new Caster(Contexts);
        LogicThingEntity enemy = Hero(At(0f, 2f));
        // A marker put there beforehand: it must still be the only entry after both a failing and
        // a succeeding call, which shows that the list is neither cleared nor added to.
        caster.Unit.AddLastAutoCastResults([SkillCastResult.NoValidTargets]);
        // Without anger the ultimate, first in the list, fails at the living enemy too, so the
        // default skill has to be reached.
        caster.Unit.ReplaceAnger(FixedPoint.Zero, FixedPoint.FromInt(100));

        Assert.False(SkillUtils.TryAutoCastToTarget(Contexts, caster.Unit, 999, out SkillConfData? ability));
        Assert.Null(ability);
        Assert.True(SkillUtils.TryAutoCastToTarget(Contexts, caster.Unit, enemy.id.Value, out ability));
        Assert.Same(caster.Default, ability);
        Assert.Equal([SkillCastResult.NoValidTargets], caster.Unit.lastAutoCastResults.Value);
        Assert.Equal(enemy.id.Value, ((CastStateContext)caster.Unit.GetCurrentState()!.StateContext!).TargetId);
    }

    [Fact]
    public void The_range_test_lets_through_any_target_for_range_None_and_the_blocker_and_own_tile_where_asked()
    {
        // The unit's tile reaches over x from -1 to 1 and z from 0 to 2; the range, 1 wide, from z = 0 to 3.
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        // With a radius of 0.6 it spans x from 0.9 to 2.1. The range ends at x = 0.5 and misses
        // it, but the unit's tile ends at x = 1 and overlaps it, so only the own-tile flag
        // decides.
        LogicThingEntity beside = Hero(At(1.5f, 1f), FixedPoint.FromFloat(0.6f));
        LogicThingEntity far = Hero(At(6f, 10f));
        var ahead = new SkillRangeData { RangeType = SkillCastRangeType.Rectangle, RangeWidth = 100, RangeHeight = 300 };

        Assert.True(SkillUtils.IsTargetRangeMatched(Contexts, unit, far, new SkillRangeData { RangeType = SkillCastRangeType.None }, false, false));
        Assert.False(SkillUtils.IsTargetRangeMatched(Contexts, unit, beside, ahead, false, false));
        // The first flag adds the unit's own tile to the range, the second lets its blocker
        // through. The far hero touches neither tile nor range, so the first flag alone does not
        // help it.
        Assert.True(SkillUtils.IsTargetRangeMatched(Contexts, unit, beside, ahead, true, false));
        Assert.False(SkillUtils.IsTargetRangeMatched(Contexts, unit, far, ahead, true, false));
        // Being the blocker replaces the distance test: the hero at (6, 10) now matches, but only
        // while the flag asks for it. The overload taking the options object must say no with both
        // options off, though the block still stands.
        unit.AddBlockedBy(far.id.Value);
        Assert.True(SkillUtils.IsTargetRangeMatched(Contexts, unit, far, ahead, false, true));
        Assert.False(SkillUtils.IsTargetRangeMatched(Contexts, unit, far, ahead, new SkillRangeExternalData { IncludeBlockSource = false, IncludeOwnTile = false }));
    }

    [Fact]
    public void The_range_query_lists_the_blocker_first_each_id_once_and_none_already_listed()
    {
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        LogicThingEntity inFront = Hero(At(0f, 2f));
        LogicThingEntity far = Hero(At(6f, 10f));
        // Created last, yet listed beforehand below, so its place at the front of the result can
        // come only from the list passed in. The query appends to that list and does not clear it.
        LogicThingEntity alsoInFront = Hero(At(0f, 2.5f));
        unit.AddBlockedBy(far.id.Value);
        var ahead = new SkillRangeData { RangeType = SkillCastRangeType.Rectangle, RangeWidth = 100, RangeHeight = 300 };
        var options = new SkillRangeExternalData { IncludeOwnTile = false, IncludeBlockSource = true };

        var targets = new List<ulong> { alsoInFront.id.Value };
        SkillUtils.QueryCreaturesInSkillRange(Contexts, unit, ahead, options, targets);
        // The caster stands at the near edge of its own range: it is found too.
        Assert.Equal([alsoInFront.id.Value, far.id.Value, unit.id.Value, inFront.id.Value], targets);

        // Range None finds every creature, the caster itself included, the blocker first.
        var all = new List<ulong>();
        // After the blocker, the others follow in the order they were created, and the blocker is
        // not repeated at its own place among them.
        SkillUtils.QueryCreaturesInSkillRange(Contexts, unit, new SkillRangeData { RangeType = SkillCastRangeType.None }, options, all);
        Assert.Equal([far.id.Value, unit.id.Value, inFront.id.Value, alsoInFront.id.Value], all);

        // Into an empty list: a blocker that is in range as well still comes once, first.
        unit.ReplaceBlockedBy(inFront.id.Value);
        var fresh = new List<ulong>();
        SkillUtils.QueryCreaturesInSkillRange(Contexts, unit, ahead, options, fresh);
        Assert.Equal([inFront.id.Value, unit.id.Value, alsoInFront.id.Value], fresh);

        // A query that fails leaves an empty list empty, though it had listed the blocker before the range test.
        var failed = new List<ulong>();
        // The query throws for this range type. The options still include the block source, and
        // the unit still has a blocker, so an id left behind by the failed call would show in the
        // list.
        var unknown = new SkillRangeData { RangeType = (SkillCastRangeType)99 };
        Assert.Throws<EnumValueUnhandledException<SkillCastRangeType>>(() => SkillUtils.QueryCreaturesInSkillRange(Contexts, unit, unknown, options, failed));
        Assert.Empty(failed);
    }
}
