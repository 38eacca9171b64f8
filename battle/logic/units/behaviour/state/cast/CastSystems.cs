using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Skills;
using Battle.Logic.Common.Events.Things;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.State.Cast;

/// <summary>
/// Ends a cast when its skill reports it finished: the caster, alive and still casting that skill (by Guid), leaves
/// the Cast state and asks for Idle. A dead caster of a dead-state skill therefore stays in Cast.
/// </summary>
public sealed class ExitCastStateOnFinishedSystem(LogicContexts contexts) : LogicEventSystem<SkillCastFinishedEvent>(contexts)
{
    public override void OnEvent(SkillCastFinishedEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        LogicThingEntity? caster = Contexts.logicThing.GetEntityWithId(e.CasterId);
        if (caster == null || caster.isDead || caster.GetCurrentStateId() != (int)BehaviourType.Casting)
        {
            return;
        }

        if (caster.GetCurrentState()?.StateContext is CastStateContext cast
            && string.Equals(cast.Ability?.Guid, e.SkillConfData?.Guid, StringComparison.Ordinal))
        {
            caster.ExitState((int)BehaviourType.Casting);
            caster.Idle(Contexts, false);
        }
    }
}

/// <summary>
/// Interrupts the casts aimed at a destroyed thing whose skill says so: each living caster casting such a skill at
/// it leaves the Cast state and asks for Idle.
/// </summary>
public sealed class ExitCastStateOnTargetDestroySystem : LogicEventSystem<ThingDestroyEvent>
{
    private readonly Group<LogicThingEntity> _casters;

    public ExitCastStateOnTargetDestroySystem(LogicContexts contexts)
        : base(contexts)
    {
        _casters = contexts.logicThing.GetGroup(LogicThingMatcher
            .AllOf(LogicThingMatcher.Id, LogicThingMatcher.BehaviourState, LogicThingMatcher.CastState)
            .NoneOf(LogicThingMatcher.Dead));
    }

    public override void OnEvent(ThingDestroyEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        // A pooled copy in group order rather than a snapshot array, which would be new after every change of the group.
        var pool = ListPool<LogicThingEntity>();
        List<LogicThingEntity> casters = _casters.GetEntities(pool.Get());
        for (int i = 0; i < casters.Count; i++)
        {
            LogicThingEntity caster = casters[i];
            if (caster.GetCurrentState()?.StateContext is CastStateContext { Ability: { IsPassive: false } ability } cast
                && cast.TargetId == e.Id && ability.ActiveSkillData?.BaseData.InterruptOnTargetDestroy == true)
            {
                caster.ExitState((int)BehaviourType.Casting);
                caster.Idle(Contexts, false);
            }
        }

        pool.Return(casters);
    }
}
