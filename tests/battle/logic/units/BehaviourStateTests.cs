/*
 * Drives units through their behaviour states and checks the side effects: velocity, facing,
 * friction force, anger, counts and the messages sent to the view. State requests act at once, so
 * their messages can be drained right after the call, while the systems that end casts, controls,
 * appearing and death act only when EnterFrame runs. Tests therefore drain first, so that old
 * messages do not count, and then read what the next request or frame adds. Frame does this for a
 * single frame, and the helpers below it fill pooled contexts and events.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.General;
using Battle.Interface;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.State.Cast;
using Battle.Logic.Thing.Behaviour.State.Move;
using Battle.Logic.Thing.Behaviour.State.OutOfControl;
using Battle.Logic.Thing.Factory;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using XlsxConvert.Auto.MonsterConf;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>What the behaviour states do on entering, updating and leaving, and the systems that end them.</summary>
public class BehaviourStateTests
{
    /// <summary>
    /// Not readonly, because the tests that count time replace it with a battle of 125 ms frames,
    /// whose length is an exact binary fraction of a second and so adds up without rounding.
    /// </summary>
    private LogicController _controller = LogicBattles.Create(TileGrids.SixByTen());

    /// <summary>
    /// Read through the field each time, so the helpers follow when a test replaces the battle.
    /// </summary>
    private LogicContexts Contexts => _controller.Contexts;

    [Fact]
    public void Moving_takes_the_velocity_and_a_force_that_cancels_friction_and_tells_the_view_only_of_a_changed_velocity()
    {
        // μ = 0.5, g = 10, mass 3: the force is (0.5 × 3) × 10 = 15 along the velocity.
        Contexts.logicField.CreateEntity().AddAccelerationBaseData(FixedPoint.FromInt(10), FixedPoint.Half, FixedPoint.Zero);
        // The mass is set before moving because the force is worked out from it on each accepted
        // move.
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        unit.AddMass(FixedPoint.FromInt(3));
        unit.Idle(Contexts, false);
        LogicBattles.Drain(_controller);

        // A velocity along z, so the expected force has its whole magnitude of 15 in one
        // component.
        FixedVector velocity = FixedVector.FromFloat(0f, 0f, 2f);
        Assert.True(unit.Move(Move(velocity)));
        // Forces are separate field entities, found through the id of the unit they act on.
        // Exactly one may exist, or friction would be cancelled more than once.
        LogicFieldEntity first = Assert.Single(Contexts.logicField.GetEntitiesWithForceTargetId(unit.id.Value));
        Assert.Equal(FixedVector.FromFloat(0f, 0f, 15f), first.force.Value);
        Assert.Equal(ForceSource.External, first.forceSource.Value);
        Assert.Equal(velocity, unit.velocity.Value);
        // The unit turns to face along its velocity, and the view is told the same rotation.
        Assert.Equal(FixedQuaternion.LookRotation(velocity, FixedVector.up), unit.rotation.Value);
        ThingEnterMoveMessage entered = Assert.Single(LogicBattles.Drain(_controller).OfType<ThingEnterMoveMessage>());
        Assert.Equal((velocity, unit.rotation.Value), (entered.Velocity, entered.Rotation));

        // The same velocity again: silent, but the force is made anew, as removing it and adding it again would
        // make it: the value and the start time of now, still the one live force on the unit, and the id a new force
        // takes is drawn (one id between the two draws here), so every later id is as it would be.
        ulong drawnBefore = Contexts.GetIndependentId();
        Assert.True(unit.Move(Move(velocity)));
        // If the first draw gives n, the move takes n + 1 and this draw gives n + 2. A move that
        // skipped its draw would give n + 1 here and shift every later id.
        Assert.Equal(drawnBefore + 2, Contexts.GetIndependentId());
        Assert.Empty(LogicBattles.Drain(_controller).OfType<ThingEnterMoveMessage>());
        // Forces flagged as destroyed stay in the index until a cleanup removes them, so they must
        // be filtered out to count the live ones.
        LogicFieldEntity again = Assert.Single(Contexts.logicField.GetEntitiesWithForceTargetId(unit.id.Value), force => !force.isDestroyed);
        // The lookup by id must lead to the same entity, so the index has followed the force to
        // its new id.
        Assert.Same(again, Contexts.logicField.GetEntityWithId(again.id.Value));
        Assert.Equal((FixedVector.FromFloat(0f, 0f, 15f), Contexts.GetClock().GetTime()), (again.force.Value, again.forceActivatedTime.Value));

        // The same velocity with another mass: the held force takes the new magnitude, (0.5 × 4) × 10 = 20.
        unit.ReplaceMass(FixedPoint.FromInt(4));
        Assert.True(unit.Move(Move(velocity)));
        // Read through the reference obtained before the mass changed, which shows that the held
        // entity was altered in place.
        Assert.Equal(FixedVector.FromFloat(0f, 0f, 20f), again.force.Value);
        unit.ReplaceMass(FixedPoint.FromInt(3));

        // A force ended from outside is not revived, neither while flagged nor once its entity is gone and reused,
        // here as another thing's force.
        unit.RemoveAllForce(Contexts);
        // The force is now only flagged, not yet removed. The move has to notice the flag and
        // create another one instead of refreshing an entity that is about to go.
        Assert.True(unit.Move(Move(velocity)));
        LogicFieldEntity made = Assert.Single(Contexts.logicField.GetEntitiesWithForceTargetId(unit.id.Value), force => !force.isDestroyed);
        Assert.NotSame(again, made);
        LogicThingEntity other = Monster(Contexts, At(2f, 0f));
        // Destroying the entity directly frees the object for the context to hand out again, which
        // the next force created then does.
        made.Destroy();
        FixedVector push = FixedVector.FromFloat(1f, 0f, 0f);
        LogicFieldEntity reused = Contexts.logicField.GetEntityWithId(other.AddForce(Contexts, push, ForceSource.External))!;
        // Confirms the setup: the object that was the unit's force now belongs to the other unit.
        // Without this reuse the following checks would not test the stale reference.
        Assert.Same(made, reused);
        Assert.True(unit.Move(Move(velocity)));
        // The unit must get a force of its own, found under its own id.
        LogicFieldEntity last = Assert.Single(Contexts.logicField.GetEntitiesWithForceTargetId(unit.id.Value), force => !force.isDestroyed);
        Assert.Equal(FixedVector.FromFloat(0f, 0f, 15f), last.force.Value);
        // The other unit's force keeps its value and target, so the move did not write through the
        // old reference.
        Assert.Equal((push, other.id.Value), (reused.force.Value, reused.forceTargetId.Value));

        // Stopping keeps the facing; leaving ends the force and the velocity.
        FixedQuaternion facing = unit.rotation.Value;
        // A zero vector has no direction to look along, so the rotation is left as it was.
        Assert.True(unit.Move(Move(FixedVector.zero)));
        Assert.Equal(facing, unit.rotation.Value);
        Assert.True(unit.Idle(Contexts, false));
        Assert.Equal(FixedVector.zero, unit.velocity.Value);
        // Leaving only flags the forces. They are still listed here because no frame has run to
        // remove them.
        Assert.All(Contexts.logicField.GetEntitiesWithForceTargetId(unit.id.Value), force => Assert.True(force.isDestroyed));
        Assert.False(unit.isMoveState);
        Assert.Single(LogicBattles.Drain(_controller).OfType<ThingExitMoveMessage>());
    }

    [Fact]
    public void A_cast_consumes_all_anger_holds_idle_and_move_and_is_told_on_both_sides()
    {
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        // The skill requires only 1 of the 70 anger, so the expected zero shows that a cast takes
        // everything and not just its requirement, which would leave 69.
        unit.ReplaceAnger(FixedPoint.FromInt(70), FixedPoint.FromInt(100));
        SkillConfData skill = Skill("burst", angerRequired: 1);

        Assert.True(unit.Cast(Cast(skill, targetId: 42)));
        Assert.Equal(FixedPoint.Zero, unit.anger.Current);
        // Cast holds idle and move but leaves its own count free, so whether another cast may
        // follow is decided by the running skill.
        Assert.Equal((1, 0, 0), (unit.castableRef.Value, unit.idlableRef.Value, unit.movableRef.Value));
        Assert.True(unit.isCastState);
        ThingEnterCastMessage entered = Assert.Single(LogicBattles.Drain(_controller).OfType<ThingEnterCastMessage>());
        // The context was given no speed, so the message carries the default one. The target's id
        // is passed on as it was given, although no thing with the id 42 was created here.
        Assert.Equal((skill, ThingCastSpeed.Default, 42UL), (entered.SkillConfData, entered.CastSpeedScale, entered.TargetId));

        Assert.True(unit.Idle(Contexts, true));
        // Leaving gives both held counts back, and the exit message names the skill that was
        // running.
        Assert.Equal((1, 1, 1), (unit.castableRef.Value, unit.idlableRef.Value, unit.movableRef.Value));
        Assert.Same(skill, Assert.Single(LogicBattles.Drain(_controller).OfType<ThingExitCastMessage>()).SkillConfData);
        Assert.False(unit.isCastState);
    }

    [Fact]
    public void A_cast_ends_at_its_own_finish_event_or_when_its_target_goes_if_the_skill_says_so()
    {
        // Four units in one battle: one that finishes, the target, and two casters aimed at that
        // target which differ only in whether their skill is interrupted when the target goes.
        LogicThingEntity finisher = Monster(Contexts, At(0f, 0f));
        LogicThingEntity target = Monster(Contexts, At(2f, 0f));
        LogicThingEntity interrupted = Monster(Contexts, At(0f, 2f));
        LogicThingEntity stubborn = Monster(Contexts, At(0f, 4f));
        SkillConfData finishing = Skill("finishing");
        finisher.Cast(Cast(finishing));
        interrupted.Cast(Cast(Skill("aimed", interruptOnTargetDestroy: true), target.id.Value));
        stubborn.Cast(Cast(Skill("lobbed"), target.id.Value));

        // A finish event of another skill changes nothing; the cast's own one ends it in the next frame.
        Finished(finisher, Skill("elsewhere"));
        _controller.EnterFrame();
        Assert.Equal((int)BehaviourType.Casting, finisher.GetCurrentStateId());
        // Built anew with the same guid, so the event is matched by the skill's guid and not by
        // the configuration instance.
        Finished(finisher, TestSkills.Conf(new ActiveSkillData { Guid = "finishing" }));
        _controller.EnterFrame();
        Assert.Equal((int)BehaviourType.Idling, finisher.GetCurrentStateId());

        // The target is removed in a frame's cleanup; the casts aimed at it learn so in the next frame.
        target.isDestroyed = true;
        _controller.EnterFrame();
        Assert.Equal((int)BehaviourType.Casting, interrupted.GetCurrentStateId());
        _controller.EnterFrame();
        Assert.Equal((int)BehaviourType.Idling, interrupted.GetCurrentStateId());
        // A skill without the interrupt setting goes on casting when its target is gone.
        Assert.Equal((int)BehaviourType.Casting, stubborn.GetCurrentStateId());
    }

    [Fact]
    public void A_finish_event_leaves_a_dead_caster_of_a_skill_for_the_dead_in_Cast()
    {
        // The event matches the running cast, which on a living caster would lead to Idle. A dead
        // caster stays in Cast, so it is not brought back to idling.
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        unit.Dead(Contexts);
        SkillConfData lastWords = TestSkills.Conf(new ActiveSkillData { Guid = "last-words", BaseData = { DeadStateCast = true } });
        Assert.True(unit.Cast(Cast(lastWords)));
        Finished(unit, lastWords);
        _controller.EnterFrame();
        Assert.Equal((int)BehaviourType.Casting, unit.GetCurrentStateId());
    }

    [Fact]
    public void Controls_stack_as_enter_messages_and_the_last_one_removed_forces_Idle_with_the_latest_type()
    {
        // Two units, because a control that ends must free a living unit but must not bring a dead
        // one back to Idle.
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        LogicThingEntity dead = Monster(Contexts, At(2f, 0f));
        unit.Idle(Contexts, false);
        unit.OutOfControl(Contexts, Control(ThingOutOfControlType.Stun));
        // Entering the state and marking the unit with the control are separate steps, both done
        // by hand here. The system that ends the state goes by these marks, so each control needs
        // its own.
        unit.AddStunning(new EffectData());
        unit.OutOfControl(Contexts, Control(ThingOutOfControlType.Frozen, "ice"));
        unit.AddFrozen(new EffectData());
        dead.OutOfControl(Contexts, Control(ThingOutOfControlType.Stun));
        dead.AddStunning(new EffectData());
        dead.Dead(Contexts);
        List<IBattleMessage> messages = LogicBattles.Drain(_controller);
        // The second control updates the running state and sends another enter message, with no
        // exit message in between.
        Assert.Equal([(ThingOutOfControlType.Stun, ""), (ThingOutOfControlType.Frozen, "ice")],
            messages.OfType<ThingEnterOutOfControlMessage>().Where(m => m.Id == unit.id.Value).Select(m => (m.OutOfControlType, m.MotionName)));
        Assert.DoesNotContain(messages.OfType<ThingExitOutOfControlMessage>(), m => m.Id == unit.id.Value);
        // Being out of control holds all three counts. They stay at 0 and do not drop to -1, so
        // the second control took nothing more.
        Assert.Equal((0, 0, 0), (unit.castableRef.Value, unit.idlableRef.Value, unit.movableRef.Value));

        // The living unit is still frozen, so losing the stun does not free it. The dead one loses
        // its only control but has already left the state, so it stays Dead.
        unit.RemoveStunning();
        dead.RemoveStunning();
        Assert.Empty(Frame<ThingExitOutOfControlMessage>());
        Assert.Equal((int)BehaviourType.Dead, dead.GetCurrentStateId());

        // Now no control is left, and the next frame forces Idle.
        unit.RemoveFrozen();
        ThingExitOutOfControlMessage exit = Assert.Single(Frame<ThingExitOutOfControlMessage>());
        // The state remembers only the latest type, so the exit reports Frozen and says nothing of
        // the stun that came first.
        Assert.Equal(ThingOutOfControlType.Frozen, exit.OutOfControlType);
        Assert.Equal((int)BehaviourType.Idling, unit.GetCurrentStateId());
        Assert.Equal((1, 1, 1), (unit.castableRef.Value, unit.idlableRef.Value, unit.movableRef.Value));
    }

    [Fact]
    public void A_push_without_a_context_shows_no_control_type_and_no_motion()
    {
        // The first control sets a type and a motion, so the checks on the last message would
        // notice if the push without a context kept either of them.
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        unit.OutOfControl(Contexts, Control(ThingOutOfControlType.Rigid, "stagger"));
        unit.OutOfControl(Contexts);
        ThingEnterOutOfControlMessage last = LogicBattles.Drain(_controller).OfType<ThingEnterOutOfControlMessage>().Last();
        Assert.Equal((ThingOutOfControlType.None, ""), (last.OutOfControlType, last.MotionName));
    }

    [Fact]
    public void A_new_idle_motion_stops_a_mover_and_repeats_an_idler_but_leaves_a_caster_casting()
    {
        // The same change of motion is tried on three units, one in each of the states Move, Idle
        // and Cast.
        LogicThingEntity mover = Monster(Contexts, At(0f, 0f));
        LogicThingEntity idler = Monster(Contexts, At(2f, 0f));
        LogicThingEntity caster = Monster(Contexts, At(0f, 2f));
        mover.Move(Move(FixedVector.FromFloat(1f, 0f, 0f)));
        idler.Idle(Contexts, false);
        caster.Cast(Cast(Skill("strike")));
        mover.AddIdleMotionName("yawn");
        idler.AddIdleMotionName("stretch");
        caster.AddIdleMotionName("yawn");

        List<ThingEnterIdleMessage> idles = Frame<ThingEnterIdleMessage>();
        // Only two messages are expected: the mover enters Idle, and the idler, already there, is
        // told again with its new motion. The caster's motion name is stored but sends nothing
        // while it casts.
        Assert.Equal([(mover.id.Value, "yawn"), (idler.id.Value, "stretch")], idles.Select(m => (m.Id, m.MotionName)));
        Assert.Equal((int)BehaviourType.Idling, mover.GetCurrentStateId());
        Assert.Equal((int)BehaviourType.Casting, caster.GetCurrentStateId());

        // Removing the name counts as a change as well, so the idler is told once more, now with
        // an empty motion. The mover's name did not change, so it is silent.
        idler.RemoveIdleMotionName();
        Assert.Equal("", Assert.Single(Frame<ThingEnterIdleMessage>()).MotionName);
    }

    [Fact]
    public void A_unit_with_an_appear_animation_appears_at_creation_and_idles_at_the_first_check_after_the_appear_time()
    {
        // Frames of 125 ms: the eighth ends at 1.0 s, below the float 1.067 (raw 0x11126EA00); the ninth at 1.125 s.
        var battle = new UnitBattle();
        // HasAppearAnima is what makes the new monster start in Appear instead of waiting for a
        // request.
        battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 5, HasAppearAnima = 1 });
        _controller = battle.Create(TileGrids.SixByTen(), frameDelta: 125);
        // Pins the duration that the frame counts below depend on; a changed constant fails here
        // and not in the loop.
        Assert.Equal(0x11126EA00L, Battle.Logic.Constants.LogicThingDef.AppearDuration.RawValue);
        LogicThingEntity monster = ThingFactory.CreateThing(Contexts, new MonsterCreateContext
        {
            MonsterId = 5, Flag = ThingFlag.Dynamic, CombatValues = new CombatValues { Hp = 10, HpMax = 10 },
        });
        // The message is there before any frame has run, so creation itself enters the state.
        Assert.Single(LogicBattles.Drain(_controller).OfType<ThingEnterAppearMessage>());
        // Appear holds all three counts, so the monster can neither act nor move until it ends.
        Assert.Equal((0, 0, 0), (monster.castableRef.Value, monster.idlableRef.Value, monster.movableRef.Value));

        for (int frame = 1; frame <= 8; frame++)
        {
            _controller.EnterFrame();
            Assert.True(monster.isAppearState, "frame " + frame);
        }

        List<IBattleMessage> ninth = Frame<IBattleMessage>();
        // The order matters to the view: it has to hear that appearing ended before it is told to
        // idle.
        Assert.Equal([typeof(ThingExitAppearMessage), typeof(ThingEnterIdleMessage)],
            ninth.Where(m => m is ThingExitAppearMessage or ThingEnterIdleMessage).Select(m => m.GetType()));
        // The timing component goes with the state, and the counts held by Appear are all given
        // back.
        Assert.False(monster.hasAppearDuration);
        Assert.Equal((1, 1, 1), (monster.castableRef.Value, monster.idlableRef.Value, monster.movableRef.Value));

        // Put into Appear long after its creation, it leaves at the next check.
        monster.Appear(Contexts);
        _controller.EnterFrame();
        Assert.Equal((int)BehaviourType.Idling, monster.GetCurrentStateId());
    }

    [Fact]
    public void A_dead_general_goes_at_the_first_check_strictly_more_than_a_second_after_its_death()
    {
        // Frames of 125 ms: eight frames after the death are exactly 1 s, not yet enough.
        _controller = LogicBattles.Create(TileGrids.SixByTen(), 125);
        LogicThingEntity general = General(Contexts, At(0f, 0f), generalId: 6);
        _controller.EnterFrame();
        // Only the health is set to zero. The death itself is carried out by the next frame, which
        // also stores the time the wait is measured from.
        general.ReplaceHealthPoint(FixedPoint.Zero, FixedPoint.FromInt(100));
        _controller.EnterFrame();
        FixedPoint diedAt = general.deadCalculateDestroyTime.Value;
        for (int frame = 1; frame <= 8; frame++)
        {
            Assert.Empty(Frame<GeneralDestroyMessage>());
        }

        // 8 × 0.125 s is exactly 1 s, and the general is still there, so the comparison is strict.
        // The next frame reaches 1.125 s and removes it.
        Assert.Equal(FixedPoint.One, Contexts.GetClock().GetTime() - diedAt);
        GeneralDestroyMessage destroyed = Assert.Single(Frame<GeneralDestroyMessage>());
        Assert.Equal((6, ThingType.General), (destroyed.GeneralId, destroyed.ThingType));
        // The entity itself is gone, not just reported to the view as destroyed.
        Assert.False(general.isEnabled);
    }

    [Fact]
    public void A_disappearing_unit_is_removed_in_the_same_frame()
    {
        LogicThingEntity unit = Monster(Contexts, At(0f, 0f));
        _controller.EnterFrame();
        LogicBattles.Drain(_controller);
        // Kept in a local because the entity is removed during the frame below, after which its id
        // can no longer be read from it.
        ulong id = unit.id.Value;
        unit.Disappear(Contexts);
        // Both flags are set by the call itself; the frame only carries out the removal. A second
        // request is refused, so the removal is not started twice.
        Assert.True(unit is { isDisappear: true, isDestroyed: true });
        Assert.False(unit.Disappear(Contexts));
        List<IBattleMessage> messages = Frame<IBattleMessage>();
        // The view is told exactly once, and in the same frame in which the entity goes.
        Assert.Equal(id, Assert.Single(messages.OfType<ThingDestroyMessage>()).Id);
        Assert.False(unit.isEnabled);
    }

    /// <summary>
    /// Runs one frame and returns its messages of type T in the order they were sent. Draining
    /// first throws away whatever earlier calls left in the queue, so a test that needs those
    /// messages must read them before calling this.
    /// </summary>
    private List<T> Frame<T>()
    {
        LogicBattles.Drain(_controller);
        _controller.EnterFrame();
        return LogicBattles.Drain(_controller).OfType<T>().ToList();
    }

    /// <summary>
    /// Sends the finish event by hand, as the casts here last longer than the tests. It has no
    /// effect until the next EnterFrame, and it ends a cast only if both the caster's id and the
    /// skill match.
    /// </summary>
    private void Finished(LogicThingEntity caster, SkillConfData skill)
    {
        SkillCastFinishedEvent finished = Contexts.ObjectPool<SkillCastFinishedEvent>().Get();
        finished.CasterId = caster.id.Value;
        finished.SkillConfData = skill;
        EventExtensions.SendEvent(Contexts, finished);
    }

    /// <summary>A skill whose cast lasts 10 s, longer than any of these tests runs.</summary>
    private SkillConfData Skill(string guid, int angerRequired = 0, bool interruptOnTargetDestroy = false) =>
        TestSkills.Conf(TestCasts.Lasting(Contexts,
            new ActiveSkillData { Guid = guid, BaseData = { AngerRequireValue = angerRequired, InterruptOnTargetDestroy = interruptOnTargetDestroy } },
            100));

    /// <summary>
    /// Fills a pooled context for one cast, which then belongs to the unit. The target's id matters
    /// only to tests that read it back or aim at a thing that is destroyed.
    /// </summary>
    private CastStateContext Cast(SkillConfData ability, ulong targetId = 0)
    {
        CastStateContext context = Contexts.ObjectPool<CastStateContext>().Get();
        context.Ability = ability;
        context.TargetId = targetId;
        return context;
    }

    /// <summary>
    /// A fresh context for each request, even when the velocity repeats, because the state takes
    /// over the one it is given.
    /// </summary>
    private MoveStateContext Move(FixedVector velocity)
    {
        MoveStateContext context = Contexts.ObjectPool<MoveStateContext>().Get();
        context.Velocity = velocity;
        return context;
    }

    /// <summary>
    /// The motion is empty unless given, and the enter message repeats it as it stands.
    /// </summary>
    private OutOfControlStateContext Control(ThingOutOfControlType type, string motion = "")
    {
        OutOfControlStateContext context = Contexts.ObjectPool<OutOfControlStateContext>().Get();
        context.OutOfControlType = type;
        context.MotionName = motion;
        return context;
    }
}
