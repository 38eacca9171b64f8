using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Message.Things;
using Battle.Logic.Base.Fsm;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Skill;
using Battle.Logic.Thing.Things;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.State.Cast;

/// <summary>The parameters of entering Cast: the skill to cast and its target (0 for none).</summary>
public sealed class CastStateContext : IStateContext, IPoolObjectResetable
{
    public SkillConfData? Ability;

    public ulong TargetId;

    public void Reset()
    {
        Ability = null;
        TargetId = 0;
    }
}

/// <summary>
/// The Cast behaviour state. A cast needs a context; while casting, the same skill (by Guid) and any skill over
/// one that cannot be replaced are refused; a dead thing may cast only skills made for the dead; otherwise the
/// Cast permission count decides. Casting holds the Idle and Move counts; a replacing cast starts its skill
/// without leaving the state, so the replaced skill sends no exit.
/// </summary>
public sealed class CastState(IStateMachine machine) : ThingBehaviourState(machine)
{
    // Nothing of its own beyond the context.
    protected internal override bool TryClearForReuse() => true;

    public override bool CanTransit(Entity entity, IStateContext? context)
    {
        if (context is not CastStateContext cast)
        {
            return false;
        }

        if (StateContext is CastStateContext { Ability: { } running })
        {
            if (string.Equals(cast.Ability?.Guid, running.Guid, StringComparison.Ordinal))
            {
                return false;
            }

            if (running.ActiveSkillData?.BaseData.CanReplace != true)
            {
                return false;
            }
        }

        if (entity is not LogicThingEntity thing)
        {
            return false;
        }

        if (cast.Ability?.ActiveSkillData?.BaseData.DeadStateCast == true && thing.isDead)
        {
            return true;
        }

        return thing.IsCastable();
    }

    protected override void Enter(LogicThingEntity thing)
    {
        CastStateContext? context = StateContext as CastStateContext;
        Start(thing, context);
        BehaviourPermissions.Hold(thing, cast: false, idle: true, move: true);
        Announce(thing, context);
        thing.isCastState = true;
    }

    protected override void Update(LogicThingEntity thing)
    {
        CastStateContext? context = StateContext as CastStateContext;
        Start(thing, context);
        Announce(thing, context);
    }

    protected override void Exit(LogicThingEntity thing)
    {
        BehaviourPermissions.Release(thing, cast: false, idle: true, move: true);
        SkillConfData? ability = (StateContext as CastStateContext)?.Ability;
        ThingExitCastMessage message = ThingMessage<ThingExitCastMessage>(thing);
        message.SkillConfData = ability;
        SendMessage(message);

        ThingExitCastEvent exitEvent = ObjectPool<ThingExitCastEvent>().Get();
        FillEvent(exitEvent, thing);
        exitEvent.SkillConfData = ability;
        SendEvent(exitEvent);
        thing.isCastState = false;
    }

    /// <summary>Casts the skill, then consumes all the thing's anger when the skill needs any.</summary>
    private void Start(LogicThingEntity thing, CastStateContext? context)
    {
        if (context?.Ability is not { } ability)
        {
            return;
        }

        SkillExtensions.CastSkill(Contexts.logicSkill, Contexts, thing, context.TargetId, ability);
        if (ability.ActiveSkillData is { BaseData.AngerRequireValue: > 0 })
        {
            thing.SetPropValue(ThingPropertyDef.AngerCur, FixedPoint.Zero);
        }
    }

    private void Announce(LogicThingEntity thing, CastStateContext? context)
    {
        SkillConfData? ability = context?.Ability;
        ThingEnterCastMessage message = ThingMessage<ThingEnterCastMessage>(thing);
        message.SkillConfData = ability;
        message.CastSpeedScale = ability != null ? thing.GetCastSpeedScaleOf(Contexts, ability) : ThingCastSpeed.Default;
        message.TargetId = context?.TargetId ?? 0UL;
        SendMessage(message);

        ThingEnterCastEvent enterEvent = ObjectPool<ThingEnterCastEvent>().Get();
        FillEvent(enterEvent, thing);
        enterEvent.SkillConfData = ability;
        SendEvent(enterEvent);
    }

    private static void FillEvent(ThingEventBase thingEvent, LogicThingEntity thing)
    {
        thingEvent.Id = thing.hasId ? thing.id.Value : 0UL;
        thingEvent.ThingType = thing.GetThingType();
        thingEvent.CreateContext = null;
    }
}
