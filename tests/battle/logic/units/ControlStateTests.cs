/*
 * Drives control components through whole battle frames and checks what becomes of the units that
 * carry them. A test puts an effect on a unit or takes it off, runs a frame so that the control
 * systems see the change, and then reads the unit's state, properties, agent or path. Changes made
 * between two frames are seen together, which several tests use to check that a control ended and
 * begun again is counted correctly. The helpers set up walking units, agents with in-memory
 * behaviour trees and path points.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.AI;
using Battle.Logic.Thing.Behaviour.Control;
using Battle.Logic.Thing.Behaviour.State.Cast;
using Battle.Logic.Thing.Behaviour.State.Move;
using Battle.Logic.Thing.Behaviour.State.OutOfControl;
using Battle.Logic.Thing.Things;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>
/// Control components as the effects put them on units and take them away, and what the control systems make of
/// them in the next frame: out of control, interrupted casts, held moves, palsy speeds and taunts.
/// </summary>
public class ControlStateTests
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so each one starts
    /// with its own battle and leaves no units behind for the next.
    /// </summary>
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());

    private LogicContexts Contexts => _controller.Contexts;

    private static FixedVector Centre(int tile) => AIAgentTests.Centre(tile);

    /// <summary>
    /// The parameters may stay null, for controls that need none; the exclamation mark only quiets
    /// the compiler's null check.
    /// </summary>
    private static EffectData Effect(string guid, EffectParams? parameters = null) => new() { Guid = guid, EffectParams = parameters! };

    private void Frame() => _controller.EnterFrame();

    /// <summary>
    /// Puts the unit into its move state at speed 1 along x, with a context taken from the battle's
    /// pool. The assertion makes a refused move fail here, in the set-up, instead of in a later
    /// check.
    /// </summary>
    private void Walking(LogicThingEntity unit)
    {
        MoveStateContext move = Contexts.ObjectPool<MoveStateContext>().Get();
        move.Velocity = FixedVector.FromFloat(1f, 0f, 0f);
        Assert.True(unit.Move(move));
    }

    /// <summary>
    /// Fails the test if the current state carries a context of another type, so reading through it
    /// also checks that the unit is still out of control.
    /// </summary>
    private static OutOfControlStateContext Held(LogicThingEntity unit) =>
        Assert.IsType<OutOfControlStateContext>(unit.GetCurrentState()!.StateContext);

    [Fact]
    public void The_four_holding_controls_put_the_unit_out_of_control_until_the_last_one_goes()
    {
        LogicThingEntity unit = Monster(Contexts, Centre(0));
        // Gives the unit an ordinary state first; idling is also what it must come back to at the
        // end.
        unit.Idle(Contexts, false);
        unit.AddStunning(Effect("stun"));
        Frame();
        Assert.Equal((int)BehaviourType.OutOfControl, unit.GetCurrentStateId());
        Assert.Equal(ThingOutOfControlType.Stun, Held(unit).OutOfControlType);

        // A further control updates the state's type and motion.
        unit.AddRigid(Effect("rigid", new Effect_RigidData { MotionName = "stagger" }));
        Frame();
        Assert.Equal((ThingOutOfControlType.Rigid, "stagger"), (Held(unit).OutOfControlType, Held(unit).MotionName));
        unit.AddFrozen(Effect("frozen"));
        unit.AddSuppressed(Effect("suppressed"));
        // Both controls arrive in one frame and the state reports suppression. The empty motion
        // name shows that "stagger" from the rigid control does not linger.
        Frame();
        Assert.Equal((ThingOutOfControlType.Suppress, ""), (Held(unit).OutOfControlType, Held(unit).MotionName));

        // Three of the four controls go and frozen alone must keep the unit held. Two frames are
        // run so that an exit taking effect one frame late would be noticed too.
        unit.RemoveStunning();
        unit.RemoveRigid();
        unit.RemoveSuppressed();
        Frame();
        Frame();
        Assert.Equal((int)BehaviourType.OutOfControl, unit.GetCurrentStateId());
        // The last control goes. The state is read after two frames, so the test does not settle
        // in which of them the unit gets back to idling.
        unit.RemoveFrozen();
        Frame();
        Frame();
        Assert.Equal((int)BehaviourType.Idling, unit.GetCurrentStateId());
    }

    [Theory]
    [InlineData(true, false, true)] // disarmed while casting the default skill: stops
    [InlineData(true, true, false)] // disarmed while casting the ultimate: casts on
    [InlineData(false, true, true)] // silenced while casting the ultimate: stops
    [InlineData(false, false, false)] // silenced while casting the default skill: casts on
    public void Disarm_ends_a_default_cast_and_silence_an_ultimate_cast(bool disarm, bool ultimate, bool stops)
    {
        LogicThingEntity unit = Monster(Contexts, Centre(0));
        SkillConfData jab = TestSkills.Conf(TestCasts.Skill("jab")), burst = TestSkills.Conf(TestCasts.Skill("burst"));
        unit.AddDefaultCastAbility(jab);
        unit.AddUltimateAbility(burst);
        // The cast is under way before the control is added, so this tests the breaking off of a
        // running cast and not the refusal of a new one. For the row (true, true, false) the unit
        // casts burst, is disarmed and must still be casting after the frame.
        Assert.True(unit.Cast(TestCasts.CastContext(Contexts, ultimate ? burst : jab)));
        if (disarm)
        {
            unit.AddDisarming(Effect("disarm"));
        }
        else
        {
            unit.AddSilence(Effect("silence"));
        }

        Frame();
        Assert.Equal(stops ? (int)BehaviourType.Idling : (int)BehaviourType.Casting, unit.GetCurrentStateId());
    }

    [Fact]
    public void Entanglement_stops_a_walker_and_gives_back_exactly_the_one_hold_it_took()
    {
        LogicThingEntity unit = Monster(Contexts, Centre(0));
        Walking(unit);
        // Taken while the unit walks unhindered; the later counts are compared with this number,
        // so the test does not depend on its absolute value.
        int free = unit.movableRef.Value;
        unit.AddEntangling(Effect("vines"));
        Frame();
        Assert.Equal((int)BehaviourType.Idling, unit.GetCurrentStateId());
        Assert.Equal(free - 1, unit.movableRef.Value);

        // A stay holding the count meanwhile takes its own share and gives it back.
        unit.ReplaceMovableRef(unit.movableRef.Value - 1);
        // The count stands at free - 2 here, one for the entanglement and one for the stay. The
        // entanglement's end gives back its own one, leaving free - 1, and the stay's return
        // brings it to free. Resetting the count to a remembered value would lose the stay's
        // share.
        unit.RemoveEntangling();
        Frame();
        Assert.Equal(free - 1, unit.movableRef.Value);
        unit.ReplaceMovableRef(unit.movableRef.Value + 1);
        Assert.Equal(free, unit.movableRef.Value);

        // Ended and begun again between two turns: the one hold is kept; begun and ended: nothing taken or given.
        unit.AddEntangling(Effect("vines"));
        Frame();
        unit.RemoveEntangling();
        unit.AddEntangling(Effect("roots"));
        // A second hold taken without giving back the first would show as free - 2 after this
        // frame, a hold dropped altogether as free.
        Frame();
        Assert.Equal(free - 1, unit.movableRef.Value);
        unit.RemoveEntangling();
        Frame();
        Assert.Equal(free, unit.movableRef.Value);
        unit.AddEntangling(Effect("vines"));
        unit.RemoveEntangling();
        // A give-back for a hold that was never taken would leave the count at free + 1.
        Frame();
        Assert.Equal(free, unit.movableRef.Value);
    }

    [Fact]
    public void Palsy_takes_its_rates_off_both_speeds_and_gives_back_what_it_took_whatever_changed_meanwhile()
    {
        LogicThingEntity unit = Monster(Contexts, Centre(0));
        unit.SetPropValue(ThingPropertyDef.MoveSpeed, FixedPoint.FromInt(200));
        unit.SetPropValue(ThingPropertyDef.CastSpeed, FixedPoint.FromInt(200));
        // The rates are thousandths: 500 takes half of the move speed, 200 × (1 − 500 / 1000) =
        // 100.
        unit.AddPalsying(Effect("palsy", new Effect_PalsyData { ReduceMoveSpeedRate = 500, ReduceCastSpeedRate = 300 }));
        Frame();
        Assert.Equal(FixedPoint.FromInt(100), unit.GetPropValue(ThingPropertyDef.MoveSpeed));

        // 300 / 1000 is not exact in fixed point: 200 × (1 − 0.3) comes out 40 raw below 140.
        Assert.Equal(601_295_421_400L, unit.GetPropValue(ThingPropertyDef.CastSpeed).RawValue);
        // The number has 32 fractional bits, so 140 is 601,295,421,440 raw; this line states the
        // literal above as its distance from 140.
        Assert.Equal(FixedPoint.FromInt(140).RawValue - 40, unit.GetPropValue(ThingPropertyDef.CastSpeed).RawValue);
        Assert.Equal(FixedPoint.FromInt(100), unit.palsyDecrement.MoveSpeedDelta);

        // A buff raises the move speed to 300 meanwhile: the end gives back 100, so 400.
        unit.SetPropValue(ThingPropertyDef.MoveSpeed, FixedPoint.FromInt(300));
        // The recorded amount is added back instead of the rate being reversed, which would have
        // doubled 300 to 600.
        unit.RemovePalsying();
        Frame();
        Assert.Equal(FixedPoint.FromInt(400), unit.GetPropValue(ThingPropertyDef.MoveSpeed));
        // Exactly 200 again in spite of the inexact rate, because the amount added back is the
        // same one that was taken.
        Assert.Equal(FixedPoint.FromInt(200), unit.GetPropValue(ThingPropertyDef.CastSpeed));
        Assert.False(unit.hasPalsyDecrement);

        // A palsy that ended and another that began between two turns: the first gives back before the second takes.
        unit.AddPalsying(Effect("palsy", new Effect_PalsyData { ReduceMoveSpeedRate = 500 }));
        Frame();
        unit.RemovePalsying();
        unit.AddPalsying(Effect("palsy", new Effect_PalsyData { ReduceMoveSpeedRate = 500 }));
        // The first palsy took 200 of 400. Giving that back makes 400, and the second halves it to
        // 200 again. Taken in the other order, the second would get 100 of the remaining 200 and
        // the unit would end this frame at 300.
        Frame();
        Assert.Equal(FixedPoint.FromInt(200), unit.GetPropValue(ThingPropertyDef.MoveSpeed));
        unit.RemovePalsying();
        Frame();
        Assert.Equal(FixedPoint.FromInt(400), unit.GetPropValue(ThingPropertyDef.MoveSpeed));
    }

    [Fact]
    public void Palsy_with_zero_rates_records_zero_and_one_of_another_parameter_type_changes_nothing()
    {
        LogicThingEntity zero = Monster(Contexts, Centre(0));
        LogicThingEntity other = Monster(Contexts, Centre(1));
        foreach (LogicThingEntity unit in new[] { zero, other })
        {
            unit.SetPropValue(ThingPropertyDef.MoveSpeed, FixedPoint.FromInt(200));
            unit.SetPropValue(ThingPropertyDef.CastSpeed, FixedPoint.FromInt(50));
        }

        // Fresh palsy data has both rates at zero, so a decrement of zero is recorded; rigid data
        // under the palsy component gives no decrement at all.
        zero.AddPalsying(Effect("palsy", new Effect_PalsyData()));
        other.AddPalsying(Effect("palsy", new Effect_RigidData()));
        Frame();
        Assert.Equal((FixedPoint.Zero, FixedPoint.Zero), (zero.palsyDecrement.CastSpeedDelta, zero.palsyDecrement.MoveSpeedDelta));
        Assert.False(other.hasPalsyDecrement);
        // The end has to cope with both cases, a recorded zero and no record, and leave the speeds
        // at 200 and 50.
        zero.RemovePalsying();
        other.RemovePalsying();
        Frame();
        Assert.All(new[] { zero, other }, u => Assert.Equal(
            (FixedPoint.FromInt(200), FixedPoint.FromInt(50)),
            (u.GetPropValue(ThingPropertyDef.MoveSpeed), u.GetPropValue(ThingPropertyDef.CastSpeed))));
    }

    /// <summary>
    /// Gives the unit an agent of its own and returns it, so that a test can check by reference
    /// that the same one comes back after a taunt. The two trees set different flags, walking on
    /// and attacking on, which shows afterwards which of them did the thinking. Both are stored
    /// before any agent is created, because agents are built from them by name.
    /// </summary>
    private IAIAgent OwnAgent(LogicThingEntity unit)
    {
        var files = (MemoryDataReader)Contexts.GetDataReader();
        TestTrees.Add(files, "Walk.json", "SetContinueMoving{isContinueMoving=true}");
        TestTrees.Add(files, ThingDef.RidiculedAIStrategy, "SetContinueAttacking{isContinueAttacking=true}");
        IAIAgent agent = ThingBehaviourUtils.GetAIService(Contexts)!.CreateAIAgent("Walk.json", Contexts, unit);

        // A default skill reaching all round keeps the taunter a valid focus target.
        if (!unit.hasDefaultCastAbility)
        {
            unit.AddDefaultCastAbility(TestSkills.Conf(TestCasts.Skill("reach")));
        }

        unit.AddAIAgent(agent);
        return agent;
    }

    private static LevelPathTile Point(int tile, int stay = 0, bool wayPoint = false) =>
        new() { TileIndex = tile, StayMilliseconds = stay, WayPoint = wayPoint };

    [Fact]
    public void A_taunt_hands_the_unit_to_the_taunt_tree_aimed_at_the_taunter_and_its_end_routes_it_through_the_next_stay()
    {
        // Two walkers on tile 0 between their first two points: one with a stay ahead, one without.
        LogicThingEntity staying = Monster(Contexts, Centre(0));
        LogicThingEntity passing = Monster(Contexts, Centre(0));
        LogicThingEntity taunter = General(Contexts, Centre(30), radius: FixedPoint.Half);
        IAIAgent own = OwnAgent(staying);
        OwnAgent(passing);
        List<LevelPathTile> keptStaying = [Point(0), Point(1), Point(5, wayPoint: true), Point(13, stay: 500), Point(14), Point(20, wayPoint: true), Point(21)];
        List<LevelPathTile> keptPassing = [Point(0), Point(1), Point(5, wayPoint: true), Point(11)];
        staying.UpdateThingMovePath(Contexts, keptStaying);
        passing.UpdateThingMovePath(Contexts, keptPassing);
        // The next point is the one at index 1, so both units stand between tiles 0 and 1 of their
        // paths.
        staying.ReplaceMoveNextPathPointIndex(1);
        passing.ReplaceMoveNextPathPointIndex(1);
        // Only this unit is set walking, as it is the one whose fall back to idling is checked.
        Walking(staying);

        staying.AddRidicule(taunter.id.Value, new EffectData { Guid = "taunt" });
        passing.AddRidicule(taunter.id.Value, new EffectData { Guid = "taunt" });
        Frame();
        AIAgent taunted = Assert.IsType<AIAgent>(staying.aIAgent.Agent);
        Assert.NotSame(own, taunted);
        Assert.Same(own, staying.ridiculeOriginalAIAgent.Value);
        // The path list and the index are put aside with the agent; the end of the taunt needs
        // them to find the rest of the way.
        Assert.Equal((keptStaying, 1), (staying.ridiculeOriginalMovePath.Paths, staying.ridiculeOriginalMovePath.NextPointIndex));
        Assert.Equal(taunter.id.Value, staying.target.Id);
        Assert.Equal((int)BehaviourType.Idling, staying.GetCurrentStateId());

        // The taunt tree thought for the unit in the same frame; the own agent's order to walk is gone.
        Assert.True(staying.isContinueAttacking);
        Assert.False(staying.isContinueMoving);

        staying.RemoveRidicule();
        passing.RemoveRidicule();
        Frame();
        Assert.Same(own, staying.aIAgent.Agent);
        Assert.False(staying.hasRidiculeOriginalAIAgent || staying.hasRidiculeOriginalMovePath);

        // With the stay ahead the way point before it is skipped; without one, every way point of the rest is kept.
        int[] route = [.. staying.moveSpecifiedPath.Value.Select(p => p.TileIndex)];
        // The new route starts on the tile where the unit stands, not at the saved next point,
        // tile 1.
        Assert.Equal(0, route[0]);
        Assert.DoesNotContain(5, route);
        // Checks the order stay, way point, end, and leaves open which tiles the path search puts
        // between them.
        Assert.True(Array.IndexOf(route, 13) < Array.IndexOf(route, 20) && Array.IndexOf(route, 20) < Array.LastIndexOf(route, 21));
        int[] passed = [.. passing.moveSpecifiedPath.Value.Select(p => p.TileIndex)];
        Assert.Equal(0, passed[0]);
        Assert.Contains(5, passed);
        Assert.Equal(11, passed[^1]);
    }

    [Fact]
    public void A_taunted_caster_stops_a_cast_at_another_target_and_finishes_one_at_the_taunter()
    {
        LogicThingEntity taunter = General(Contexts, Centre(30), radius: FixedPoint.Half);
        LogicThingEntity other = General(Contexts, Centre(31), generalId: 2, radius: FixedPoint.Half);
        SkillConfData jab = TestSkills.Conf(TestCasts.Skill("jab"));
        LogicThingEntity atOther = Monster(Contexts, Centre(0));
        LogicThingEntity atTaunter = Monster(Contexts, Centre(1));
        foreach ((LogicThingEntity unit, LogicThingEntity target) in new[] { (atOther, other), (atTaunter, taunter) })
        {
            OwnAgent(unit);
            Assert.True(unit.Cast(TestCasts.CastContext(Contexts, jab, target.id.Value)));
            // The target component names the same entity as the cast; the taunt then overwrites it
            // with the taunter for both units.
            unit.AddTarget(target.id.Value);
            unit.AddRidicule(taunter.id.Value, new EffectData { Guid = "taunt" });
        }

        Frame();
        Assert.Equal((int)BehaviourType.Idling, atOther.GetCurrentStateId());
        Assert.Equal((int)BehaviourType.Casting, atTaunter.GetCurrentStateId());
        // Both are aimed at the taunter, also the one whose cast goes on, so the cast is judged by
        // its own target and not by whether the unit was taunted.
        Assert.All(new[] { atOther, atTaunter }, u => Assert.Equal(taunter.id.Value, u.target.Id));
    }

    [Fact]
    public void A_second_taunt_during_the_first_keeps_the_units_own_agent_for_the_end()
    {
        LogicThingEntity unit = Monster(Contexts, Centre(0));
        LogicThingEntity first = General(Contexts, Centre(30), radius: FixedPoint.Half);
        LogicThingEntity second = General(Contexts, Centre(31), generalId: 2, radius: FixedPoint.Half);
        IAIAgent own = OwnAgent(unit);
        unit.AddRidicule(first.id.Value, new EffectData { Guid = "first" });
        Frame();
        IAIAgent firstTaunt = unit.aIAgent.Agent;
        unit.ReplaceRidicule(second.id.Value, new EffectData { Guid = "second" });
        Frame();
        Assert.NotSame(firstTaunt, unit.aIAgent.Agent);
        // The agent kept for the end must not be overwritten by the first taunt's agent, or the
        // unit would be handed back to a taunt tree when the second one ends.
        Assert.Same(own, unit.ridiculeOriginalAIAgent.Value);
        Assert.Equal(second.id.Value, unit.target.Id);
        unit.RemoveRidicule();
        Frame();
        Assert.Same(own, unit.aIAgent.Agent);
    }

    [Fact]
    public void A_taunt_ending_off_the_grid_keeps_the_path_and_logs_where_the_unit_stood()
    {
        LogicThingEntity unit = Monster(Contexts, Centre(0));
        LogicThingEntity taunter = General(Contexts, Centre(30), radius: FixedPoint.Half);
        OwnAgent(unit);
        List<LevelPathTile> path = [Point(0), Point(1)];
        unit.UpdateThingMovePath(Contexts, path);
        unit.AddRidicule(taunter.id.Value, new EffectData { Guid = "taunt" });
        Frame();
        // Moved off the grid only after the taunt has begun, so that just its end meets a position
        // without a tile.
        unit.ReplacePosition(At(-50f, 0f));
        unit.RemoveRidicule();
        // Opened after the first frame, so the single error expected below must come from the
        // frame that ends the taunt.
        using var capture = new LogCapture(LogLevelDef.Debug);
        Frame();
        // The very same list instance: no new route was built from the position off the grid.
        Assert.Same(path, unit.moveSpecifiedPath.Value);
        string error = Assert.Single(capture.Errors(LogTagDef.ThingLogTag.ToString()));
        Assert.Contains("Revert from ridiculed, but tile data not found in current position: (-50.000, 0.000, 0.000), id: " + unit.id.Value, error,
            StringComparison.Ordinal);
    }

    [Fact]
    public void A_pulled_unit_that_is_blocked_later_loses_its_forces_velocity_and_pull_mark()
    {
        LogicThingEntity unit = Monster(Contexts, Centre(0));
        Walking(unit);
        unit.isBeingPulling = true;
        // This frame turns the pull mark into a live force entity aimed at the unit, which gives
        // the blocking something to clear.
        Frame();
        Assert.Contains(Contexts.logicField.GetEntitiesWithForceTargetId(unit.id.Value), f => !f.isDestroyed);
        unit.isBlocked = true;
        Frame();
        Assert.False(unit.isBeingPulling);
        Assert.Equal(FixedVector.zero, unit.velocity.Value);
        // Holds for forces that are still indexed and marked as destroyed, and equally when none
        // is left in the index.
        Assert.All(Contexts.logicField.GetEntitiesWithForceTargetId(unit.id.Value), f => Assert.True(f.isDestroyed));
    }
}
