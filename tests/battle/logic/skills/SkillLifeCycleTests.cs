/*
 * Steps small battles frame by frame and checks when a cast entity finishes, is flagged destroyed
 * and leaves the battle. Each test starts casts through SkillUtils before the frame that times
 * them, then steps the controller directly or through Run, which samples state, flags and event
 * counts after each frame. The constructor subscribes to the skill group first, so
 * _flaggedDestroyed gathers the flagged casts of a whole test, while _finished and _aborted keep
 * the last event Run saw.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Behaviour;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Skills.Tests;

/// <summary>
/// How casts live across frames of 0.5 s: finished, aborted, or ended with their caster. Casts made between frames
/// are timed by their skill's starting sequence in the next frame, at 0.5 s.
/// </summary>
public class SkillLifeCycleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so battle, list and event fields start fresh. A
    /// length of 10 given to Lasting is 1.0 s, or two frames of 500 ms; the expected tables below
    /// rest on that ratio.
    /// </summary>
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.SixByTen(), frameDelta: 500);
    private readonly List<LogicSkillEntity> _flaggedDestroyed = [];

    /// <summary>
    /// A group event reports only entities that enter the group after subscribing, so the handler
    /// has to be in place before the first cast.
    /// </summary>
    public SkillLifeCycleTests()
    {
        // What a rule watching cast entities gain the destroyed flag sees (cool-downs are flagged too, and left out).
        Contexts.logicSkill.GetGroup(LogicSkillMatcher.AllOf(LogicSkillMatcher.SkillCastContext, LogicSkillMatcher.Destroyed)).OnEntityAdded +=
            (_, entity, _, _) => _flaggedDestroyed.Add(entity);
    }

    private LogicContexts Contexts => _controller.Contexts;

    /// <summary>After each frame: the caster's state, the cast finished, the cast entity alive, finished and aborted events sent in it.</summary>
    private readonly record struct Frame(BehaviourType State, bool Finished, bool Alive, int FinishedEvents, int AbortedEvents);

    [Fact]
    public void A_cast_finishes_in_the_frame_its_time_is_reached_and_its_caster_leaves_Cast_and_the_entity_goes_in_the_next()
    {
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        LogicThingEntity target = Monster(Contexts, At(0f, 2f));
        SkillConfData skill = TestSkills.Conf(TestCasts.Lasting(Contexts, TestCasts.Skill("strike"), 10));
        Assert.Equal(SkillCastResult.NoError, SkillUtils.TryCastToTargetWithAbility(Contexts, caster, skill, target.id.Value));
        LogicSkillEntity cast = Assert.Single(TestCasts.CastsOf(Contexts, caster));
        // Read now, because the entity has left the battle by the fourth frame, when the id is
        // compared with the event's.
        ulong castId = cast.id.Value;

        List<Frame> frames = Run(caster, cast, 4);
        Assert.Equal(
        [
            new Frame(BehaviourType.Casting, false, true, 0, 0), // timed: from 0.5 s for 1.0 s
            new Frame(BehaviourType.Casting, false, true, 0, 0),
            new Frame(BehaviourType.Casting, true, true, 1, 0), // 1.5 s − 0.5 s is not less than 1.0 s
            new Frame(BehaviourType.Idling, false, false, 0, 0),
        ], frames);

        // The finish names the cast; leaving Cast flagged the finished entity, without an abort, before it went.
        SkillCastFinishedEvent finished = _finished!;
        Assert.Equal((castId, caster.id.Value, target.id.Value, skill), (finished.EntityId, finished.CasterId, finished.TargetId, finished.SkillConfData));
        Assert.Equal([cast], _flaggedDestroyed);
    }

    [Fact]
    public void A_caster_killed_while_casting_aborts_the_cast_and_its_entity_goes_in_that_frames_cleanup()
    {
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        SkillConfData skill = TestSkills.Conf(TestCasts.Lasting(Contexts, TestCasts.Skill("strike"), 10));
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, skill);
        LogicSkillEntity cast = Assert.Single(TestCasts.CastsOf(Contexts, caster));
        ulong castId = cast.id.Value;
        // This frame times the cast from 0.5 s, so it would finish at 1.5 s; the death is seen at
        // 1.0 s, before that.
        _controller.EnterFrame();

        // The health falls to 0 between frames; the unit group of the next frame sends the unit into Dead.
        caster.ReplaceHealthPoint(FixedPoint.Zero, FixedPoint.FromInt(100));
        // The abort count is back at 0 in the second frame: a sent event can be read until the
        // next frame and no longer.
        List<Frame> frames = Run(caster, cast, 3);
        Assert.Equal(
        [
            new Frame(BehaviourType.Dead, false, false, 0, 1),
            new Frame(BehaviourType.Dead, false, false, 0, 0),
            new Frame(BehaviourType.Dead, false, false, 0, 0),
        ], frames);
        SkillCastAbortedEvent aborted = _aborted!;
        Assert.Equal((castId, caster.id.Value, 0UL, skill), (aborted.EntityId, aborted.CasterId, aborted.TargetId, aborted.SkillConfData));
    }

    [Fact]
    public void A_caster_flagged_destroyed_while_casting_ends_its_casts_at_once_without_an_event_and_keeps_its_cool_down()
    {
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        // Kept apart from the entity, which loses its id in the cleanup, for the cool-down lookup
        // afterwards.
        ulong casterId = caster.id.Value;
        SkillConfData skill = TestSkills.Conf(TestCasts.Lasting(Contexts, TestCasts.Skill("strike", s => s.BaseData.Interval = 1500), 10));
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, skill);
        LogicSkillEntity cast = Assert.Single(TestCasts.CastsOf(Contexts, caster));

        caster.isDestroyed = true;
        // No frame has run in between: the casts are flagged within the assignment to the caster's
        // flag.
        Assert.True(cast.isDestroyed);

        // The unit goes in the unit group's cleanup still in Cast: it loses its id before its Cast flag, so no abort.
        _controller.EnterFrame();
        Assert.False(caster.isEnabled || cast.isEnabled);
        Assert.Empty(TestCasts.Events<SkillCastAbortedEvent>(Contexts));
        LogicSkillEntity coolDown = Assert.Single(Contexts.logicSkill.GetEntitiesWithSkillCoolDownCasterId(casterId));
        // Frames 2 to 4 stand at 1.0, 1.5 and 2.0 s. A surviving cast would have finished at 1.5
        // s, so the loop runs past that moment.
        for (int frame = 2; frame <= 4; frame++)
        {
            _controller.EnterFrame();
            Assert.Empty(TestCasts.Events<SkillCastFinishedEvent>(Contexts));
        }

        Assert.False(coolDown.isEnabled);
    }

    [Fact]
    public void Leaving_Cast_ends_only_the_cast_of_the_skill_being_cast_and_a_replaced_cast_finishes_on_its_own()
    {
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        // CanReplace on the first skill lets the second cast start while the first still runs,
        // which leaves the caster with two cast entities.
        SkillConfData first = TestSkills.Conf(TestCasts.Lasting(Contexts, TestCasts.Skill("windup", s => s.BaseData.CanReplace = true), 10));
        SkillConfData second = TestSkills.Conf(TestCasts.Lasting(Contexts, TestCasts.Skill("strike"), 10));
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, first);
        LogicSkillEntity replaced = Assert.Single(TestCasts.CastsOf(Contexts, caster));
        Assert.Equal(SkillCastResult.NoError, SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, second));
        LogicSkillEntity running = TestCasts.CastsOf(Contexts, caster)[1];
        Assert.Same(second, running.skillCastContext.Ability);
        _controller.EnterFrame();

        // The state holds the replacing cast: leaving it ends that one alone, as an abort.
        Assert.True(caster.Idle(Contexts, true));
        Assert.Equal([running], _flaggedDestroyed);
        Assert.Same(second, Assert.Single(TestCasts.Events<SkillCastAbortedEvent>(Contexts)).SkillConfData);

        // Also timed from 0.5 s, the replaced cast still runs at 1.0 s, finishes at 1.5 s and is
        // gone at 2.0 s, though its caster idles throughout.
        List<Frame> frames = Run(caster, replaced, 3);
        Assert.Equal(
        [
            new Frame(BehaviourType.Idling, false, true, 0, 0),
            new Frame(BehaviourType.Idling, true, true, 1, 0),
            new Frame(BehaviourType.Idling, false, false, 0, 0),
        ], frames);

        // Its caster no longer casts it, so it went without the destroyed flag.
        Assert.Equal([running], _flaggedDestroyed);
    }

    [Fact]
    public void A_caster_casting_another_skill_when_a_finish_arrives_stays_in_Cast_and_the_finished_entity_still_goes()
    {
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        // A length of 5 is 0.5 s: timed at 0.5 s, this cast finishes at 1.0 s, in the second
        // frame.
        SkillConfData first = TestSkills.Conf(TestCasts.Lasting(Contexts, TestCasts.Skill("windup", s => s.BaseData.CanReplace = true), 5));
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, first);
        LogicSkillEntity finishing = Assert.Single(TestCasts.CastsOf(Contexts, caster));
        // A length of 50 is 5 s, so this cast outlasts the three frames and the caster is still
        // casting it when the first one finishes.
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, TestSkills.Conf(TestCasts.Lasting(Contexts, TestCasts.Skill("strike"), 50)));

        List<Frame> frames = Run(caster, finishing, 3);
        Assert.Equal(
        [
            new Frame(BehaviourType.Casting, false, true, 0, 0),
            new Frame(BehaviourType.Casting, true, true, 1, 0),
            new Frame(BehaviourType.Casting, false, false, 0, 0),
        ], frames);
        Assert.Empty(_flaggedDestroyed);
    }

    [Fact]
    public void A_life_counted_in_frames_ends_once_its_length_has_passed_and_an_overflowing_count_fails_the_frame()
    {
        _controller.EnterFrame();
        LogicSkillEntity counted = Contexts.logicSkill.CreateEntity();
        // The life counts from the frame index stored here, say n: at n + 1 one frame of two has
        // passed and the entity stays, at n + 2 it goes.
        counted.AddSkillFrameIndex(Contexts.GetFrameCounter().FrameIndex);
        counted.AddSkillLifeCycle(2);
        _controller.EnterFrame();
        Assert.True(counted.isEnabled);
        _controller.EnterFrame();
        Assert.False(counted.isEnabled);

        LogicSkillEntity broken = Contexts.logicSkill.CreateEntity();
        // Elapsed frames come from a subtraction: 3 − (−2147483648) is 2147483651, above the int
        // maximum, and the checked arithmetic throws instead of wrapping to a negative count.
        broken.AddSkillFrameIndex(int.MinValue);
        broken.AddSkillLifeCycle(1);
        Assert.Throws<OverflowException>(_controller.EnterFrame);
    }

    [Fact]
    public void Every_skill_entity_goes_at_the_battles_tear_down()
    {
        LogicThingEntity caster = Monster(Contexts, At(0f, 0f));
        SkillUtils.TryCastWithAbilityDirectly(Contexts, caster, TestSkills.Conf(TestCasts.Skill("strike", s => s.BaseData.Interval = 5000)));
        _controller.EnterFrame();
        Contexts.logicSkill.CreateEntity().AddSkillPassiveOwnerId(caster.id.Value);
        // Two entities come from the cast, itself and its cool-down, and one is the passive made
        // by hand.
        Assert.Equal(3, Contexts.logicSkill.count);

        LogicContexts contexts = Contexts;
        _controller.Destroy();
        Assert.Equal(0, contexts.logicSkill.count);
    }

    /// <summary>
    /// Null until Run sees such an event; the tests read these with ! after a run whose table
    /// counts one.
    /// </summary>
    private SkillCastFinishedEvent? _finished;
    private SkillCastAbortedEvent? _aborted;

    /// <summary>
    /// The event counts cover the whole battle, not just the given cast, so an event from another
    /// cast would show in the table too.
    /// </summary>
    private List<Frame> Run(LogicThingEntity caster, LogicSkillEntity cast, int count)
    {
        var frames = new List<Frame>();
        for (int i = 0; i < count; i++)
        {
            _controller.EnterFrame();
            List<SkillCastFinishedEvent> finished = TestCasts.Events<SkillCastFinishedEvent>(Contexts);
            List<SkillCastAbortedEvent> aborted = TestCasts.Events<SkillCastAbortedEvent>(Contexts);
            // A frame without an event gives null, and the earlier event is kept; otherwise the
            // later frames of a run would wipe it.
            _finished = finished.LastOrDefault() ?? _finished;
            _aborted = aborted.LastOrDefault() ?? _aborted;
            // An entity that has left the battle is not asked for its finished flag, so Finished
            // reads false from the frame in which it goes.
            frames.Add(new Frame((BehaviourType)caster.GetCurrentStateId(), cast.isEnabled && cast.isSkillFinished, cast.isEnabled, finished.Count,
                aborted.Count));
        }

        return frames;
    }
}
