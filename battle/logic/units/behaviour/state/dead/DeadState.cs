/*
 * Carries a thing through death as a behaviour state. CanTransit admits a thing once, Enter reads
 * the death reason already stored on it and passes that to both the view message and the logic
 * event, and Exit undoes only the part that belongs to the state. The permission counts taken on
 * entry are given back on exit, so the two must name the same permissions. The state keeps no
 * fields of its own; everything lasting is written to the entity.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.General;
using Battle.Logic.Base.Fsm;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData;
using Platform.Ecs;
using Quarn.Battle.Logic;
using LogicDeadReasonContext = Battle.Logic.Thing.Behaviour.State.Dead.Component.DeadReasonContext;

namespace Battle.Logic.Thing.Behaviour.State.Dead;

/// <summary>The parameters of entering the Dead state: none.</summary>
public sealed class DeadStateContext : IStateContext
{
}

/// <summary>
/// The Dead behaviour state. Entering it holds the cast, idle and move permissions, tells the view and the logic
/// why the thing died, marks it dead for good and starts the destroy delay; a thing already dead is refused.
/// </summary>
public sealed class DeadState(IStateMachine machine) : ThingBehaviourState(machine)
{
    // Nothing of its own beyond the context.
    protected internal override bool TryClearForReuse() => true;

    /// <summary>
    /// Tests isDead, which Exit leaves set, rather than isDeadState, so a thing that has left this
    /// state still cannot enter it again.
    /// </summary>
    public override bool CanTransit(Entity entity, IStateContext? context) => entity is LogicThingEntity { isDead: false };

    protected override void Enter(LogicThingEntity thing)
    {
        BehaviourPermissions.Hold(thing, cast: true, idle: true, move: true);
        LogicDeadReasonContext? reason = thing.hasDeadReason ? thing.deadReason.Value : null;
        SendEnterMessage(thing, reason);

        ThingEnterDeadEvent deadEvent = ObjectPool<ThingEnterDeadEvent>().Get();
        // An id of 0 stands for a thing without one.
        deadEvent.Id = thing.hasId ? thing.id.Value : 0UL;
        deadEvent.ThingType = thing.GetThingType();
        deadEvent.CreateContext = thing.hasThingCreateContext ? thing.thingCreateContext.Value : null;
        deadEvent.Reason = reason;
        SendEvent(deadEvent);

        // Set only after the message and the event are sent, so both go out while isDead is still
        // false.
        thing.isDead = true;
        thing.isDeadState = true;
        // Stores the clock's time at death, not the time at which destruction falls due.
        thing.ReplaceDeadCalculateDestroyTime(Contexts.GetClock().GetTime());
    }

    protected override void Exit(LogicThingEntity thing)
    {
        BehaviourPermissions.Release(thing, cast: true, idle: true, move: true);
        SendThingMessage<ThingExitDeadMessage>(thing);
        thing.isDeadState = false;
    }

    private void SendEnterMessage(LogicThingEntity thing, LogicDeadReasonContext? reason)
    {
        ThingEnterDeadMessage message;
        if (thing.isGeneral)
        {
            GeneralEnterDeadMessage general = ObjectPool<GeneralEnterDeadMessage>().Get();
            general.GeneralId = thing.hasThingCreateContext && thing.thingCreateContext.Value is GeneralCreateContext create ? create.GeneralId : 0;
            message = general;
        }
        else
        {
            message = ObjectPool<ThingEnterDeadMessage>().Get();
        }

        message.About(thing);
        // A missing reason, or one without user data, matches no case and ends as Unknown.
        // ReasonContext is written in every branch because a pooled message could otherwise keep
        // an earlier death's tile.
        switch (reason?.UserData)
        {
            case POUserDataSkill or POUserDataBuff:
                message.Reason = DeadReason.Kill;
                message.ReasonContext = null;
                break;
            case POUserDataDropHole hole:
                message.Reason = DeadReason.DropHole;
                message.ReasonContext = new DropHoleReasonContext { TileIndex = hole.TileIndex };
                break;
            default:
                message.Reason = DeadReason.Unknown;
                message.ReasonContext = null;
                break;
        }

        SendMessage(message);
    }
}
