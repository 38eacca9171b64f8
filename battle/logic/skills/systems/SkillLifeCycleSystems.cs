using Battle.Logic.Base;
using Battle.Logic.Base.Fsm;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Skill.Component.Casting;
using Battle.Logic.Skill.Component.DorviEvents;
using Battle.Logic.Thing.Behaviour.State.Cast;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Skill.Systems;

// How skill entities end. A cast entity ends when its time is over (flagged finished, then destroyed at once in the
// next frame), when its caster leaves the Cast state while casting its skill, or when its caster is flagged
// destroyed; every other flagged skill entity goes at the skill group's cleanup.

/// <summary>
/// Flags destroyed, at the moment a unit is flagged destroyed, every cast entity of that unit. Nothing is raised;
/// the unit's bullets, cool-downs, skill effects and passive skills are left to their own rules.
/// </summary>
public sealed class DestroySkillOnCasterDestroyedSystem : LogicInitializeSystem
{
    private readonly Group<LogicThingEntity> _destroyedThings;
    private readonly Group<LogicSkillEntity> _casts;
    private readonly GroupChanged<LogicThingEntity> _onThingDestroyed;

    public DestroySkillOnCasterDestroyedSystem(LogicContexts contexts)
        : base(contexts)
    {
        _destroyedThings = contexts.logicThing.GetGroup(LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Destroyed));
        _casts = contexts.logicSkill.GetGroup(LogicSkillMatcher.SkillCastContext);
        _onThingDestroyed = OnThingDestroyed;
    }

    public override void Initialize() => _destroyedThings.OnEntityAdded += _onThingDestroyed;

    public override void TearDown() => _destroyedThings.OnEntityAdded -= _onThingDestroyed;

    private void OnThingDestroyed(Group<LogicThingEntity> group, LogicThingEntity thing, int index, IComponent component)
    {
        ulong casterId = thing.id.Value;
        // A pooled copy in group order rather than a snapshot array, which would be new after every change of the
        // group; pooled, since flagging a cast may run this handler again for another thing.
        var pool = ListPool<LogicSkillEntity>();
        List<LogicSkillEntity> casts = _casts.GetEntities(pool.Get());
        for (int i = 0; i < casts.Count; i++)
        {
            if (casts[i].skillCastContext.CasterId == casterId)
            {
                casts[i].isDestroyed = true;
            }
        }

        pool.Return(casts);
    }
}

/// <summary>
/// Ends the cast entity of the skill a unit was casting when the unit leaves the Cast state. The Cast state clears
/// its flag last in its exit, while it is still the current state and still holds its context, so the skill is the
/// context's very skill record (a second cast entity of the same caster started by a replacing cast is another
/// record and runs on). An entity that had not finished raises the aborted event. A destroyed unit loses its id
/// before its Cast flag and is passed over; its casts were flagged when it was flagged destroyed.
/// </summary>
public sealed class DestroySkillOnCasterExitStateSystem : LogicInitializeSystem
{
    private readonly Group<LogicThingEntity> _casters;
    private readonly Group<LogicSkillEntity> _casts;
    private readonly GroupChanged<LogicThingEntity> _onCastStateLeft;

    public DestroySkillOnCasterExitStateSystem(LogicContexts contexts)
        : base(contexts)
    {
        _casters = contexts.logicThing.GetGroup(LogicThingMatcher.CastState);
        _casts = contexts.logicSkill.GetGroup(LogicSkillMatcher.SkillCastContext);
        _onCastStateLeft = OnCastStateLeft;
    }

    public override void Initialize() => _casters.OnEntityRemoved += _onCastStateLeft;

    public override void TearDown() => _casters.OnEntityRemoved -= _onCastStateLeft;

    private void OnCastStateLeft(Group<LogicThingEntity> group, LogicThingEntity thing, int index, IComponent component)
    {
        if (!thing.hasId || !thing.hasBehaviourState)
        {
            return;
        }

        IState? state = thing.behaviourState.FSM.GetCurrentState();
        if (state?.StateContext is not CastStateContext { Ability: { } ability })
        {
            return;
        }

        ulong casterId = thing.id.Value;
        // A pooled copy in group order, as above: the aborted event may make another caster leave its Cast state.
        var pool = ListPool<LogicSkillEntity>();
        List<LogicSkillEntity> casts = _casts.GetEntities(pool.Get());
        for (int i = 0; i < casts.Count; i++)
        {
            LogicSkillEntity cast = casts[i];
            SkillCastContextComponent context = cast.skillCastContext;
            if (context.CasterId != casterId || !ReferenceEquals(context.Ability, ability))
            {
                continue;
            }

            cast.isDestroyed = true;
            if (!cast.isSkillFinished)
            {
                SendEvent(SkillEvents.Fill(ObjectPool<SkillCastAbortedEvent>().Get(), cast));
            }
        }

        pool.Return(casts);
    }
}

/// <summary>
/// Destroys finished cast entities at once, at its turn after they were flagged finished. The entity is destroyed
/// without the destroyed flag; finished skill-effect entities carry no cast context and are left to their own system.
/// </summary>
public sealed class DestroySkillOnFinishSystem(LogicContexts contexts) : LogicReactiveSystem<LogicSkillEntity>(contexts, contexts.logicSkill)
{
    protected override Collector<LogicSkillEntity> GetTrigger(Context<LogicSkillEntity> context) =>
        context.CreateCollector(LogicSkillMatcher.SkillFinished);

    protected override bool Filter(LogicSkillEntity entity) => entity.isSkillFinished && entity.hasSkillCastContext;

    protected override void Execute(List<LogicSkillEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            SkillEvents.Destroy(Contexts, entities[i]);
        }
    }
}

/// <summary>
/// Ends frame-counted lives: an entity whose frame-counted life has passed (frames since its start at least its
/// length) is flagged destroyed. No skill system gives an entity such a life.
/// </summary>
public sealed class DetectSkillEntityLifeCycleEndSystem : LogicExecuteSystem
{
    private readonly Group<LogicSkillEntity> _lives;

    public DetectSkillEntityLifeCycleEndSystem(LogicContexts contexts)
        : base(contexts)
    {
        _lives = contexts.logicSkill.GetGroup(LogicSkillMatcher.AllOf(LogicSkillMatcher.SkillFrameIndex, LogicSkillMatcher.SkillLifeCycle));
    }

    public override void Execute()
    {
        int frameIndex = Contexts.GetFrameCounter().FrameIndex;
        LogicSkillEntity[] entities = _lives.GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            LogicSkillEntity entity = entities[i];
            if (checked(frameIndex - entity.skillFrameIndex.Value) >= entity.skillLifeCycle.Value)
            {
                entity.isDestroyed = true;
            }
        }
    }
}

/// <summary>
/// Flags finished the casts whose time is over (elapsed time not less than the cast duration) and raises the
/// finished event for each; the caster leaves the Cast state on it in the next frame's unit group.
/// </summary>
public sealed class DetectSkillCastFinishedSystem : LogicExecuteSystem
{
    private readonly Group<LogicSkillEntity> _casts;

    public DetectSkillCastFinishedSystem(LogicContexts contexts)
        : base(contexts)
    {
        _casts = contexts.logicSkill.GetGroup(LogicSkillMatcher
            .AllOf(LogicSkillMatcher.SkillCastContext, LogicSkillMatcher.SkillCastDuration)
            .NoneOf(LogicSkillMatcher.Destroyed));
    }

    public override void Execute()
    {
        FixedPoint now = Contexts.GetClock().GetTime();
        // The group is walked from a copy in group order (see Group.CopyForPass).
        using PassCopy<LogicSkillEntity> casts = _casts.CopyForPass();
        for (int i = 0; i < casts.Count; i++)
        {
            LogicSkillEntity cast = casts[i];
            if (now - cast.skillCastTime.Value >= cast.skillCastDuration.Value)
            {
                cast.isSkillFinished = true;
                SendEvent(SkillEvents.Fill(ObjectPool<SkillCastFinishedEvent>().Get(), cast));
            }
        }
    }
}

/// <summary>Destroys the skill entities flagged destroyed at every cleanup, and every skill entity at tear-down.</summary>
public sealed class DestroySkillSystem : LogicCleanupSystem, ITearDownSystem
{
    private readonly Group<LogicSkillEntity> _destroyed;

    public DestroySkillSystem(LogicContexts contexts)
        : base(contexts)
    {
        _destroyed = contexts.logicSkill.GetGroup(LogicSkillMatcher.Destroyed);
    }

    public override void Cleanup()
    {
        // Most frames destroy no skill entity: an empty group has nothing to copy or destroy.
        if (_destroyed.count == 0)
        {
            return;
        }

        // The flagged entities are walked from a copy in group order (see Group.CopyForPass).
        using PassCopy<LogicSkillEntity> entities = _destroyed.CopyForPass();
        for (int i = 0; i < entities.Count; i++)
        {
            SkillEvents.Destroy(Contexts, entities[i]);
        }
    }

    public void TearDown()
    {
        LogicSkillEntity[] entities = Contexts.logicSkill.GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            SkillEvents.Destroy(Contexts, entities[i]);
        }
    }
}

/// <summary>The fields the skill events take from a cast entity, and the end of a skill entity.</summary>
internal static class SkillEvents
{
    /// <summary>
    /// Destroys the entity; its list of pending timed events, which came from the battle's list pool, goes back to it,
    /// and so do the judges still pending in it (an interrupted cast's or bullet's, or one's at the tear-down). A judge
    /// is taken from the battle's pool (a cast's) or made (a bullet's) for this list alone and leaves it only when it
    /// fires, for the spent judges: one still in the list has never been sent with an event, so nothing else holds it.
    /// Shots stay: their bullets may hold them.
    /// </summary>
    public static void Destroy(LogicContexts contexts, LogicSkillEntity entity)
    {
        if (entity.hasSkillDorviEvents)
        {
            List<SkillDorviEventContext> pending = entity.skillDorviEvents.Value;
            for (int i = 0; i < pending.Count; i++)
            {
                if (pending[i] is JudgeDorviEventContext judge)
                {
                    SpentJudges.ReleaseJudge(contexts.ObjectPool<JudgeDorviEventContext>(), judge);
                }
            }

            contexts.ListPool<SkillDorviEventContext>().Return(pending);
        }

        entity.Destroy();
    }

    public static T Fill<T>(T skillEvent, LogicSkillEntity cast) where T : SkillEventBase
    {
        SkillCastContextComponent context = cast.skillCastContext;
        skillEvent.EntityId = cast.id.Value;
        skillEvent.CasterId = context.CasterId;
        skillEvent.TargetId = context.TargetId;
        skillEvent.SkillConfData = context.Ability;
        return skillEvent;
    }
}
