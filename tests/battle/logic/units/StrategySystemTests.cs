/*
 * Checks the decisions of three strategy systems by building units in chosen situations and
 * calling Execute directly. Unit makes a monster that is already moving and has one skill, so a
 * switch to casting or idling shows as a change of state. No frame is run, so the clock and the
 * frame counter stand still, and what differs between two Execute calls is what the test itself
 * changed. The results are read from the unit's marks (continue moving, continue attacking), its
 * target and its behaviour state.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.AI;
using Battle.Logic.Thing.Behaviour.State.Move;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>The fixed strategies, which no battle runs: each system is driven here by hand, once per decision.</summary>
public class StrategySystemTests
{
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());

    private LogicContexts Contexts => _controller.Contexts;

    private static FixedVector Centre(int tile) => AIAgentTests.Centre(tile);

    /// <summary>A walking monster (camp 2) of the strategy, with a default skill at enemies reaching 10 units all round.</summary>
    private LogicThingEntity Unit(ThingStrategyType strategy, int tile = 0)
    {
        LogicThingEntity unit = Monster(Contexts, Centre(tile));
        // The guid jab is what the cool-down entity in a later test refers to; the two must stay
        // the same.
        SkillConfData jab = TestSkills.Conf(TestCasts.Skill("jab", s => s.TargetSelectData.TargetSelectCampType = SkillTargetSelectCampType.Enemy), id: 101);
        unit.AddDefaultCastAbility(jab);
        // The default skill is also the one entry of the cast list, as the same record.
        unit.AddCastAbilities([jab]);
        unit.AddStrategyType(strategy);
        MoveStateContext move = Contexts.ObjectPool<MoveStateContext>().Get();
        move.Velocity = FixedVector.FromFloat(1f, 0f, 0f);
        // The assertion guards the starting point: if the move were refused, the later checks on
        // leaving the Move state would prove nothing.
        Assert.True(unit.Move(move));
        return unit;
    }

    [Fact]
    public void Move_first_walks_an_unblocked_unit_and_leaves_a_blocked_caster_casting_without_target_or_orders()
    {
        LogicThingEntity walker = Unit(ThingStrategyType.MoveFirst);
        // The target and the attack mark are leftovers for the system to clear; with no blocker
        // the unit must simply walk.
        walker.AddTarget(999);
        walker.isContinueAttacking = true;
        LogicThingEntity other = Unit(ThingStrategyType.AttackFirstButChangeWhenMeetMoreSuitableTarget, tile: 2);
        new MoveFirstStrategySystem(Contexts).Execute();
        Assert.True(walker.isContinueMoving);
        Assert.False(walker.isContinueAttacking || walker.hasTarget);
        // The decision is stamped with the frame index, which cannot have moved on because no
        // frame ran in between.
        Assert.Equal(Contexts.GetFrameCounter().FrameIndex, walker.lastDecisionTime.Value);

        // A unit of another strategy is not touched.
        Assert.False(other.hasLastDecisionTime || other.isContinueMoving);

        LogicThingEntity caster = Unit(ThingStrategyType.MoveFirst, tile: 4);
        LogicThingEntity enemy = General(Contexts, Centre(40));
        // The cast is begun before the unit is blocked, so the system meets a cast already under
        // way.
        Assert.True(caster.Cast(TestCasts.CastContext(Contexts, caster.defaultCastAbility.Value, enemy.id.Value)));
        caster.isBlocked = true;
        caster.AddTarget(enemy.id.Value);
        caster.isContinueMoving = true;
        caster.isContinueAttacking = true;
        new MoveFirstStrategySystem(Contexts).Execute();
        // The cast itself goes on; what the decision takes away is the target and both continue
        // marks, which would steer the unit afterwards.
        Assert.True(caster.isCastState);
        Assert.False(caster.isContinueMoving || caster.isContinueAttacking || caster.hasTarget);
    }

    [Fact]
    public void A_blocked_unit_attacks_its_blocker_first_when_a_cast_at_it_can_begin()
    {
        LogicThingEntity unit = Unit(ThingStrategyType.MoveFirst);
        LogicThingEntity blocker = General(Contexts, Centre(1));
        unit.isBlocked = true;
        // Being blocked is not enough for an attack: the blocker is found through this id. The
        // caster in the test above was blocked without one and lost its target instead.
        unit.AddBlockedBy(blocker.id.Value);
        new MoveFirstStrategySystem(Contexts).Execute();
        Assert.True(unit.isCastState && unit.isContinueAttacking);
        Assert.Equal(blocker.id.Value, unit.target.Id);
        Assert.False(unit.isContinueMoving);
    }

    [Fact]
    public void Attack_first_until_out_of_range_keeps_a_target_while_the_default_skill_cools_down()
    {
        LogicThingEntity unit = Unit(ThingStrategyType.AttackFirstUntilTargetOutOfRange);
        LogicThingEntity enemy = General(Contexts, Centre(1));
        unit.AddTarget(enemy.id.Value);
        unit.isContinueMoving = true;
        // A cool-down is an entity of the skill context, tied to its skill by guid and to its unit
        // by caster id. It lasts 100 from time zero and the clock does not advance here, so it
        // holds until the test destroys it.
        LogicSkillEntity coolDown = Contexts.logicSkill.CreateEntity();
        coolDown.AddId(Contexts.GetIndependentId());
        coolDown.AddSkillCoolDownGuid("jab");
        coolDown.AddSkillCoolDownCasterId(unit.id.Value);
        coolDown.AddSkillCoolDownDuration(FixedPoint.FromInt(100));
        coolDown.AddSkillCoolDownStartTime(FixedPoint.Zero);

        var system = new AttackFirstUntilTargetOutOfRangeStrategySystem(Contexts);
        system.Execute();
        Assert.Equal(enemy.id.Value, unit.target.Id);
        // While the skill cools down, the target is kept and the unit goes on walking; it neither
        // casts nor marks itself as attacking.
        Assert.True(unit.isContinueMoving);
        Assert.False(unit.isContinueAttacking || unit.isCastState);

        // Cooled down: the cast at the target begins.
        coolDown.Destroy();
        // The same system and unit decide again with nothing but the cool-down gone, so the cast
        // that begins is due to that alone.
        system.Execute();
        Assert.True(unit.isCastState);
        Assert.Equal(enemy.id.Value, unit.target.Id);
    }

    [Fact]
    public void Attack_first_changing_targets_casts_at_whatever_it_finds_else_stops_when_blocked_else_walks()
    {
        LogicThingEntity unit = Unit(ThingStrategyType.AttackFirstButChangeWhenMeetMoreSuitableTarget);
        // No enemy is on the field, so the old target is removed, not kept as the strategy in the
        // test above keeps its own.
        unit.AddTarget(999);
        var system = new AttackFirstButWillChangeTargetStrategySystem(Contexts);
        system.Execute();
        Assert.False(unit.hasTarget);
        Assert.True(unit.isContinueMoving);

        // Blocked with no blocker named and still no enemy to find, so the unit must stop instead
        // of walking on.
        unit.isBlocked = true;
        system.Execute();
        Assert.False(unit.isContinueMoving);
        Assert.Equal((int)BehaviourType.Idling, unit.GetCurrentStateId());

        // The unit is still blocked when the enemy appears, which shows that finding a target
        // comes before the check for being blocked.
        LogicThingEntity enemy = General(Contexts, Centre(1));
        system.Execute();
        Assert.True(unit.isCastState && unit.isContinueAttacking);
        Assert.Equal(enemy.id.Value, unit.target.Id);
    }
}
