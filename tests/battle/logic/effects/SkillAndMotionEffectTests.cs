/*
 * Runs effects in a live battle and checks what they leave on a unit: its default ability stack,
 * idle motion, skill data in force, casts and judges performed. The static builders make the
 * EffectData, a test attaches it with Lasting or AddEffect, and Frame lets the systems act before
 * the outcome is read. Reverts go through ReduceEffect with the id received when attaching, again
 * followed by a frame. Each test builds its own EffectBattle, so no battle state passes between
 * tests. Where a failure is expected, the LogCapture is opened before the effect is attached, so
 * that the message is caught.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Exceptions;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Effect;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using Xunit;

namespace Battle.Logic.Effects.Tests;

public class SkillAndMotionEffectTests
{
    /// <summary>
    /// The guid names both the effect and the skill it brings, so the guid of the ability in force
    /// tells which replacement is on top.
    /// </summary>
    private static EffectData Replace(string guid) => new()
    {
        Guid = guid,
        EffectType = EffectType.ReplaceDefaultCastAbility,
        EffectParams = new Effect_ReplaceDefaultSkillData { SkillData = new ActiveSkillData { Guid = guid } },
    };

    /// <summary>
    /// The name doubles as the effect guid, so two idles with different names also differ as
    /// effects.
    /// </summary>
    private static EffectData Idle(string name) => new()
    {
        Guid = name, EffectType = EffectType.ReplaceIdleMotion, EffectParams = new Effect_ReplaceIdleMotionData { MotionName = name },
    };

    // Replacements A then B, reverted in the order given; the ability in force after each revert.
    [Theory]
    [InlineData("B", "A", "base")]
    [InlineData("A", "B", "base")]
    public void Replacements_stack_and_revert_in_any_order(string first, string second, string last)
    {
        var battle = new EffectBattle();
        LogicThingEntity unit = TestThings.General(battle.Contexts, TestThings.At(0f, 0f));
        // Id 5 and level 3 are set only here and not by the replacements, so finding them on a
        // replaced ability later shows that they were carried over.
        unit.ReplaceDefaultCastAbility(new SkillConfData { RawSkillData = new ActiveSkillData { Guid = "base" }, Id = 5, Level = 3 });
        // A is attached and given a frame before B, which fixes the stack order as base, A, B.
        var ids = new Dictionary<string, ulong> { ["A"] = battle.Lasting(unit, unit, Replace("A")) };
        battle.Frame();
        ids["B"] = battle.Lasting(unit, unit, Replace("B"));
        battle.Frame();
        battle.Frame();
        Assert.Equal("B", InForce());
        SkillConfData top = unit.defaultCastAbilityStack.Value[^1].CastAbility;
        // B was stacked on A and A on the base, so the id and level have passed through two
        // replacements.
        Assert.Equal((5, 3), (top.Id, top.Level));

        EffectExtensions.ReduceEffect(battle.Contexts, ids[first], true);
        battle.Frame();
        battle.Frame();
        // Reverting B uncovers A below it. Reverting A takes an entry out of the middle and leaves
        // B last. In both cases the replacement not yet reverted is in force.
        Assert.Equal(first == "B" ? "A" : "B", InForce());

        EffectExtensions.ReduceEffect(battle.Contexts, ids[second], true);
        battle.Frame();
        battle.Frame();
        Assert.Equal(last, InForce());
        // The base ability must be the only entry left. Checking the last guid alone would miss a
        // replacement that stayed in the stack below it.
        Assert.Single(unit.defaultCastAbilityStack.Value);

        // The unit systems install the stack's last entry as the default attack.
        string? InForce() => unit.defaultCastAbilityStack.Value[^1].CastAbility.Guid;
    }

    [Fact]
    public void A_unit_without_a_default_attack_is_not_replaced()
    {
        var battle = new EffectBattle();
        LogicThingEntity unit = TestThings.General(battle.Contexts, TestThings.At(0f, 0f));
        // The guard lets the setup hold whether or not the created unit starts with a default
        // attack.
        if (unit.hasDefaultCastAbility)
        {
            unit.RemoveDefaultCastAbility();
        }

        using var log = new LogCapture();
        ulong id = battle.Lasting(unit, unit, Replace("A"));
        battle.Frame();
        // The refused effect keeps its entity, which can still be looked up by id; only its
        // applied flag stays false.
        Assert.False(battle.Effect(id).isEffectApplied);
        Assert.Contains(log.Errors("BattleLogic/Effect"), e => e.Contains("Target has no 'DefaultCastAbility', id: " + unit.id.Value, StringComparison.Ordinal));
    }

    [Fact]
    public void The_last_idle_motion_shows_and_any_revert_clears_it()
    {
        var battle = new EffectBattle();
        LogicThingEntity unit = TestThings.General(battle.Contexts, TestThings.At(0f, 0f));
        ulong first = battle.Lasting(unit, unit, Idle("sit"));
        battle.Frame();
        // Attached a frame after the first, so the order of the two is certain and the later name
        // overwrites the earlier one.
        battle.Lasting(unit, unit, Idle("dance"));
        battle.Frame();
        Assert.Equal("dance", unit.idleMotionName.Value);

        // The effect reverted is "sit", while "dance" is showing and its effect is still attached.
        // The name is removed all the same: a revert does not compare its own motion with the one
        // in force, and it does not bring another one back.
        EffectExtensions.ReduceEffect(battle.Contexts, first, true);
        battle.Frame();
        Assert.False(unit.hasIdleMotionName);
    }

    /// <summary>
    /// The delta may be null and the type may name a skill the unit lacks, so the fault cases can
    /// be built with the same helper as the working ones.
    /// </summary>
    private static EffectData Modify(string guid, AbstractSkillData? delta, SkillType type = SkillType.Default) => new()
    {
        Guid = guid,
        EffectType = EffectType.ModifySkillData,
        EffectParams = new Effect_ModifySkillData { SkillType = type, SkillDataDelta = delta },
    };

    /// <summary>
    /// The radius is an amount to add, in hundredths, not the new reach: 100 on a skill of radius
    /// 100 gives 200, a reach of 2.
    /// </summary>
    private static EffectData Reach(string guid, int radius) =>
        Modify(guid, new ActiveSkillData { RangeData = new SkillRangeData { RangeRadius = radius } });

    /// <summary>An enemy-only skill reaching <paramref name="radius"/> hundredths all round.</summary>
    private static SkillConfData Jab(int radius = 100) => TestSkills.Conf(TestCasts.Skill("jab", s =>
    {
        // A sector of 360 degrees takes the unit's facing out of the question, so distance alone
        // decides whether a target is in range.
        s.RangeData = new SkillRangeData { RangeType = SkillCastRangeType.Sector, RangeRadius = radius, RangeAngle = 360 };
        s.TargetSelectData.TargetSelectCampType = SkillTargetSelectCampType.Enemy;
    }));

    /// <summary>
    /// Meant for active skills only: a null ActiveSkillData would throw here instead of failing an
    /// assertion.
    /// </summary>
    private static int Radius(SkillConfData ability) => ability.ActiveSkillData!.RangeData.RangeRadius;

    // Two modifications of +100 and +50 on a default skill of radius 100, reverted in the order given: the radius in
    // force after the first revert.
    [Theory]
    [InlineData("more", "less", 150)]
    [InlineData("less", "more", 200)]
    public void Skill_modifications_reach_the_next_cast_add_up_and_revert_in_any_order(string first, string second, int afterFirst)
    {
        var battle = new EffectBattle();
        LogicThingEntity unit = battle.Monster();
        SkillConfData jab = Jab();
        unit.SetAbility(battle.Contexts, SkillType.Default, jab);

        // An enemy 2 away with a body of 0.5: out of reach at 1, within it at 2.5.
        LogicThingEntity enemy = TestThings.General(battle.Contexts, TestThings.At(0f, 2f), radius: FixedPoint.Half);
        // This first attempt is the control. It shows that the later cast succeeds because of the
        // modifications and not because of the setup.
        Assert.Equal(SkillCastResult.NoValidTargets, SkillUtils.TryAutoCastWithDefaultAbility(battle.Contexts, unit, out _));

        // Both modifications are attached before a single frame runs, so one pass has to apply the
        // two of them without either overwriting the other.
        var ids = new Dictionary<string, ulong>
        {
            ["more"] = battle.Lasting(unit, unit, Reach("more", 100)),
            ["less"] = battle.Lasting(unit, unit, Reach("less", 50)),
        };
        battle.Frame();
        SkillConfData modified = unit.defaultCastAbility.Value;
        // The sum 100 + 100 + 50 = 250 is in a copy. The skill handed to SetAbility still reads
        // 100, so other holders of that object would see no change.
        Assert.Equal((250, 100), (Radius(modified), Radius(jab)));
        // The cast list has to follow the default ability: it holds the same instance and no
        // leftover entry for the unmodified skill. Otherwise an automatic cast would still use the
        // old reach.
        Assert.Same(modified, Assert.Single(unit.castAbilities.Value));

        // The automatic cast reads the cast list: the modified copy is what it casts, at the enemy it now reaches.
        Assert.True(SkillUtils.TryAutoCast(battle.Contexts, unit, out ulong target, out SkillConfData? cast));
        // The target is the enemy that the first attempt could not reach, and the ability cast is
        // the modified instance itself.
        Assert.Equal((enemy.id.Value, modified), (target, cast));

        EffectExtensions.ReduceEffect(battle.Contexts, ids[first], true);
        battle.Frame();
        // A revert takes off only its own delta: 250 − 100 = 150 when "more" goes first, 250 − 50
        // = 200 when "less" does.
        Assert.Equal(afterFirst, Radius(unit.defaultCastAbility.Value));
        EffectExtensions.ReduceEffect(battle.Contexts, ids[second], true);
        battle.Frame();
        Assert.Equal(100, Radius(unit.defaultCastAbility.Value));
        // The range check has to agree with the number: back at a reach of 1, the enemy is out of
        // range again, as it was at the start.
        Assert.True(SkillUtils.IsTargetTooFar(battle.Contexts, unit, enemy, unit.defaultCastAbility.Value));
    }

    // The error logged; a fault raised while merging is also reported by the pipeline, which keeps the frame going.
    public static TheoryData<string, SkillType, AbstractSkillData?, string, bool> ModificationFaults => new()
    {
        { "a unit without that skill", SkillType.Ultimate, new ActiveSkillData(),
            "Try to modify skill data, but target has no such skill, target id: {0}, skill type: Ultimate", false },
        { "a delta of the other skill kind", SkillType.Default, new PassiveSkillData(),
            "Exception occured while merging skill data, source ability guid: jab, effect guid: bad", true },
        { "no delta", SkillType.Default, null,
            "Exception occured while merging skill data, source ability guid: jab, effect guid: bad", true },
        { "no skill type", SkillType.None, new ActiveSkillData(), "EnumValueUnhandledException", true },
    };

    /// <summary>
    /// The name column describes the case and is used in assertion messages only; it has no part in
    /// the setup.
    /// </summary>
    [Theory]
    [MemberData(nameof(ModificationFaults))]
    public void A_modification_that_cannot_be_made_is_logged_and_changes_nothing(string name, SkillType type, AbstractSkillData? delta,
        string error, bool raised)
    {
        var battle = new EffectBattle();
        LogicThingEntity unit = battle.Monster();
        SkillConfData jab = Jab();
        unit.SetAbility(battle.Contexts, SkillType.Default, jab);
        // Opened after the setup, so only messages from attaching and applying the effect are
        // looked at.
        using var log = new LogCapture();
        ulong id = battle.Lasting(unit, unit, Modify("bad", delta, type));
        battle.Frame();

        string[] errors = log.Errors("BattleLogic/Effect");
        // The unit's id is known only once it has been created, so an expected text may hold {0}
        // and is completed here. Texts without a placeholder come through unchanged.
        Assert.True(errors.Any(e => e.Contains(string.Format(error, unit.id.Value), StringComparison.Ordinal)), name);
        // The pipeline's own line must be there exactly when the case expects a raised fault. The
        // missing Ultimate is reported without one, so for that case the line must be absent.
        Assert.Equal(raised, errors.Any(e => e.Contains("Effect apply failed, id: " + id, StringComparison.Ordinal)));
        Assert.False(battle.Effect(id).isEffectApplied, name);
        // The same instance is still installed, so no copy was put in force, and its radius shows
        // that nothing was written into it before the merge failed.
        Assert.Same(jab, unit.defaultCastAbility.Value);
        Assert.Equal(100, Radius(jab));
    }

    [Fact]
    public void A_modification_under_a_replacement_is_lost_at_the_next_change_of_the_stack_and_its_revert_leaves_the_replacement_whole()
    {
        var battle = new EffectBattle();
        LogicThingEntity unit = battle.Monster();
        unit.SetAbility(battle.Contexts, SkillType.Default, Jab());
        // Both replacements are given this one object, so a delta written into it by mistake would
        // show in either of them and in the last check.
        var replacement = (ActiveSkillData)Jab(300).RawSkillData!;
        EffectData Replacing(string guid) => new()
        {
            Guid = guid, EffectType = EffectType.ReplaceDefaultCastAbility,
            EffectParams = new Effect_ReplaceDefaultSkillData { SkillData = replacement },
        };

        battle.Lasting(unit, unit, Replacing("r1"));
        battle.Frame();
        battle.Frame();
        ulong more = battle.Lasting(unit, unit, Reach("more", 100));
        battle.Frame();
        // The modification builds on whatever is in force when it is applied: the replacement's
        // 300 + 100, not the base skill's 100 + 100.
        Assert.Equal(400, Radius(unit.defaultCastAbility.Value));

        // Adding r2 and taking it off again changes the stack twice. After that the default
        // ability is taken from the entry of r1, which never received the delta, so the radius
        // goes from 400 back to 300.
        ulong second = battle.Lasting(unit, unit, Replacing("r2"));
        battle.Frame();
        EffectExtensions.ReduceEffect(battle.Contexts, second, true);
        battle.Frame();
        battle.Frame();
        Assert.Equal(300, Radius(unit.defaultCastAbility.Value));
        // Identity matters here, not equal content: the skill in force now is the authored object
        // itself, so the revert below must not write into it.
        Assert.Same(replacement, unit.defaultCastAbility.Value.RawSkillData);

        // Its revert still takes the delta off the skill in force, but off a copy: the authored replacement, which
        // the stack and every unit given it share, keeps its reach.
        EffectExtensions.ReduceEffect(battle.Contexts, more, true);
        battle.Frame();
        // The delta had already dropped out when the stack changed, and the revert subtracts it
        // regardless: 300 − 100 = 200 for the skill in force, with the authored data still at 300.
        Assert.Equal((200, 300), (Radius(unit.defaultCastAbility.Value), replacement.RangeData.RangeRadius));
    }

    /// <summary>
    /// This is the path as an effect carries it. Reading turns it into a file for one level: at
    /// level 1, Skills/missing.json becomes Skills/missing_1.pb under the skill level folder, as
    /// the expected message below shows.
    /// </summary>
    private const string JabFile = "Skills/jab.json";

    /// <summary>
    /// The guid "cast" is the effect guid that the expected failure messages quote.
    /// </summary>
    private static EffectData CastFrom(string path) => new()
    {
        Guid = "cast", EffectType = EffectType.Cast, EffectParams = new Effect_CastSkillData { SkillConfPath = path },
    };

    // A cast from the skill file by a unit 2 away from an enemy: what stops it, and what is logged then.
    public static TheoryData<string, string, Action<LogicThingEntity, LogicThingEntity>, string?> FileCasts => new()
    {
        { "the enemy in reach", JabFile, (_, _) => { }, null },
        { "a unit that may not cast", JabFile, (unit, _) => unit.ReplaceCastableRef(0),
            "Skill cast failed, Effect guid: cast caster id: {0} skill guid: jab cast result: NotCastableState" },
        { "nothing in reach", JabFile, (_, enemy) => enemy.ReplacePosition(TestThings.At(0f, 5f)),
            "Skill cast failed, Effect guid: cast caster id: {0} skill guid: jab cast result: NoValidTargets" },
        { "no such file", "Skills/missing.json", (_, _) => { }, "Skill conf data read failed: Assets/Bundles/Data/SkillLevels/Skills/missing_1.pb" },
    };

    [Theory]
    [MemberData(nameof(FileCasts))]
    public void A_cast_effect_casts_level_one_of_the_skill_file_through_the_cast_checks_and_counts_as_applied(string name, string path,
        Action<LogicThingEntity, LogicThingEntity> setUp, string? logged)
    {
        // The reader must hold the level one data before the effect is applied. The stored skill
        // reaches 3, so an enemy at 2 can be hit and one moved to 5 cannot.
        var battle = new EffectBattle();
        ((MemoryDataReader)battle.Contexts.GetDataReader()).AddProto<AbstractSkillData>(ConfigUtils.GetSkillLevelPath(JabFile, 1), Jab(300).RawSkillData!);
        LogicThingEntity unit = battle.Monster();
        LogicThingEntity enemy = TestThings.General(battle.Contexts, TestThings.At(0f, 2f), radius: FixedPoint.Half);
        // Runs before the effect is attached, so the cast checks already see the altered unit or
        // enemy.
        setUp(unit, enemy);
        // Captures warnings as well as errors; the lines are then picked by tag and text, not by
        // severity.
        using var log = new LogCapture(LogLevelDef.Warning);
        // The enemy is the source of the effect and the unit its target. The casts are looked up
        // on the unit, because the bearer of the effect is the one that casts.
        ulong id = battle.Lasting(enemy, unit, CastFrom(path));
        battle.Frame();

        string[] lines = log.Contents(new LogTag("BattleLogic/Skill"));
        List<LogicSkillEntity> casts = TestCasts.CastsOf(battle.Contexts, unit);
        if (logged == null)
        {
            LogicSkillEntity cast = Assert.Single(casts);
            Assert.Equal(("jab", enemy.id.Value), (cast.skillCastContext.Ability.Guid, cast.skillCastContext.TargetId));
            Assert.DoesNotContain(lines, l => l.Contains("Skill cast failed", StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(casts);
            Assert.True(lines.Any(l => l.Contains(string.Format(logged, unit.id.Value), StringComparison.Ordinal)), name);
        }

        // Stands after both branches, so it holds for each case: a refused cast or an unreadable
        // file still leaves the effect applied, and only the log tells the difference.
        Assert.True(battle.Effect(id).isEffectApplied, name);
    }

    /// <summary>A direct judge raising the Attack of the nearest friend within 2 by 5.</summary>
    private static EffectData DirectJudge(string guid, bool extendsSkill = false) => new()
    {
        Guid = "judge",
        EffectType = EffectType.Cast,
        EffectParams = new Effect_CastSkillData
        {
            Guid = guid,
            JudgeDirectly = true,
            ExtendsSkill = extendsSkill,
            RangeData = new SkillRangeData { RangeType = SkillCastRangeType.Sector, RangeRadius = 200, RangeAngle = 360 },
            TargetSelectData = new SkillTargetSelectData
            {
                TargetSelectCampType = SkillTargetSelectCampType.Friend, TargetSelectPreferType = SkillTargetSelectPreferType.Nearby,
            },
            SkillJudge = new ActiveSkillJudge
            {
                EffectDataList =
                [
                    new ActiveSkillEffectData
                    {
                        // Adding 5 to Attack makes a hit readable on the unit itself: the property
                        // rises by 5 where the judge landed and nowhere else.
                        JudgeType = SkillJudgeType.Single, EffectData = EffectBattle.Operation(ThingPropertyDef.Attack, EffectTargetPropertyOpType.Add, args: 5),
                    },
                ],
            },
        },
    };

    /// <summary>Every judge the battle performs, as it is performed.</summary>
    private static List<(ulong Caster, ulong Target, SkillConfData? Skill, ulong SkillEntity)> Judges(EffectBattle battle)
    {
        var judges = new List<(ulong, ulong, SkillConfData?, ulong)>();
        // The handler runs as soon as an event is added, so a judge is recorded even if its event
        // is gone by the end of the frame. Judges performed before this call are not in the list,
        // hence tests subscribe before attaching the effect.
        battle.Contexts.logicEvent.GetGroup(LogicEventMatcher.EventContext).OnEntityAdded += (_, entity, _, _) =>
        {
            // The group covers events of other kinds too; those are passed over.
            if (entity.eventContext.Value is SkillJudgeEvent judge)
            {
                judges.Add((judge.CasterId, judge.TargetId, judge.SkillConfData, judge.EntityId));
            }
        };
        // The list is still empty when returned and is filled as frames run, so the caller can
        // read the same reference again later.
        return judges;
    }

    [Fact]
    public void A_direct_judge_hits_the_first_unit_its_rule_picks_and_one_made_skill_serves_each_definition_on_a_unit()
    {
        var battle = new EffectBattle();
        var judges = Judges(battle);
        LogicThingEntity unit = battle.Monster();
        LogicThingEntity far = TestThings.Monster(battle.Contexts, TestThings.At(0f, 1.8f));
        LogicThingEntity near = TestThings.Monster(battle.Contexts, TestThings.At(1f, 0f));
        LogicThingEntity enemy = TestThings.General(battle.Contexts, TestThings.At(0f, 0.5f));
        LogicThingEntity[] all = [unit, far, near, enemy];
        EffectData judge = DirectJudge("strike");
        battle.Lasting(unit, unit, judge);
        battle.Frame();
        battle.Frame();

        // The enemy at 0.5 is closest but is not a friend, and the unit does not pick itself. Of
        // the two friends within 2, the one at 1 is preferred to the one at 1.8, so only the third
        // value is 5.
        Assert.Equal([0, 0, 5, 0], all.Select(u => u.GetPropValue(ThingPropertyDef.Attack).ToInt()));
        var (caster, target, made, _) = Assert.Single(judges);
        Assert.Equal((unit.id.Value, near.id.Value), (caster, target));
        var parameters = (Effect_CastSkillData)judge.EffectParams!;
        ActiveSkillData skill = made!.ActiveSkillData!;
        // A direct judge has no skill file behind it, so a skill is made around the effect's
        // parameters. It runs on the common one-frame sequence, and its id and level stay 0.
        Assert.Equal(("Assets/Bundles/Skill/_Common/OneFrameJudge.prefab", 0, 0), (skill.StartingTimelineData.SequencePath, made.Id, made.Level));
        // The made skill uses the parameters' own judge and range objects, not copies, so it keeps
        // following the effect data.
        Assert.Same(parameters.SkillJudge, Assert.Single(skill.StartingTimelineData.Judges));
        Assert.Same(parameters.RangeData, skill.RangeData);

        // With nobody left to pick the judge is still performed, at no target, by the skill made before.
        near.ReplacePosition(TestThings.At(5f, 5f));
        far.ReplacePosition(TestThings.At(-5f, 5f));
        // The definition is built anew with equal values, so finding the skill made before cannot
        // depend on the EffectData object being the same.
        battle.Lasting(unit, unit, DirectJudge("strike"));
        battle.Frame();
        battle.Frame();
        Assert.Equal(2, judges.Count);
        Assert.Equal((0UL, made), (judges[1].Target, judges[1].Skill));
        Assert.Single(unit.skillCastSkillConfDataCache.Value);
    }

    // Which skill a direct judge belongs to: the hit's skill when the effect came from one and says so, else the one made.
    [Theory]
    [InlineData(true, true, "hit")]
    [InlineData(true, false, "made")]
    [InlineData(false, true, "made")]
    public void A_direct_judge_belongs_to_the_hit_skill_only_when_asked(bool extendsSkill, bool fromHit, string expected)
    {
        var battle = new EffectBattle();
        var judges = Judges(battle);
        LogicThingEntity unit = battle.Monster();
        SkillConfData hit = Jab();
        // The skill entity id is given in both cases, with or without a hit skill, so it must
        // reach the judge even when the skill is a made one.
        var userData = new EffectUserData { SkillConfData = fromHit ? hit : null, SkillEntityId = 77 };
        // Calls AddEffect directly, because the skill source and the user data have to travel with
        // the effect.
        EffectExtensions.AddEffect(battle.Contexts, unit.id.Value, unit.id.Value, DirectJudge("strike", extendsSkill), false,
            EffectSource.Skill, userData);
        battle.Frame();

        var (_, target, skill, skillEntity) = Assert.Single(judges);
        // The unit is alone in the battle, so nobody can be picked and the target id is 0. The
        // judge is performed regardless and still carries 77.
        Assert.Equal((0UL, 77UL), (target, skillEntity));
        // The cache is read only when a made skill is expected; in the other case the unit has no
        // such component to read.
        Assert.Same(expected == "hit" ? hit : unit.skillCastSkillConfDataCache.Value[0].skillConfData, skill);
        // A skill is made and cached only when needed: borrowing the hit's skill leaves no cache
        // on the unit.
        Assert.Equal(expected == "made", unit.hasSkillCastSkillConfDataCache);
    }
}
