using Battle.Com.Constants;
using Battle.Com.Context.Message.Things;
using Battle.Logic.Base.Fsm;
using nLoom.Core.ObjectPools;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.State.OutOfControl;

/// <summary>The parameters of losing control: the kind of control and the motion the view plays.</summary>
public sealed class OutOfControlStateContext : IStateContext, IPoolObjectResetable
{
    public ThingOutOfControlType OutOfControlType;

    public string MotionName = string.Empty;

    public void Reset()
    {
        OutOfControlType = ThingOutOfControlType.None;
        MotionName = string.Empty;
    }
}

/// <summary>
/// The OutOfControl behaviour state, accepted from every state: a control effect (or a pull or push) holds the
/// thing, which may neither cast, idle unforced nor move. A further control while it lasts shows as a new enter
/// message without an exit; leaving names the latest control.
/// </summary>
public sealed class OutOfControlState(IStateMachine machine) : ThingBehaviourState(machine)
{
    // Whether the enter action took the counts. The verb always hands in a context, so it always does; a change
    // made with another context enters without holding, and then leaving must not give back what was never taken.
    private bool _holding;

    protected internal override bool TryClearForReuse()
    {
        _holding = false;
        return true;
    }

    public override bool CanTransit(Entity entity, IStateContext? context) => true;

    protected override void Enter(LogicThingEntity thing)
    {
        if (StateContext is not OutOfControlStateContext context)
        {
            return;
        }

        BehaviourPermissions.Hold(thing, cast: true, idle: true, move: true);
        _holding = true;
        SendEnterMessage(thing, context);
        thing.isOutOfControlState = true;
    }

    protected override void Update(LogicThingEntity thing)
    {
        if (StateContext is OutOfControlStateContext context)
        {
            SendEnterMessage(thing, context);
        }
    }

    protected override void Exit(LogicThingEntity thing)
    {
        if (_holding)
        {
            BehaviourPermissions.Release(thing, cast: true, idle: true, move: true);
            _holding = false;
        }

        if (StateContext is OutOfControlStateContext context)
        {
            ThingExitOutOfControlMessage message = ThingMessage<ThingExitOutOfControlMessage>(thing);
            message.OutOfControlType = context.OutOfControlType;
            SendMessage(message);
        }

        thing.isOutOfControlState = false;
    }

    private void SendEnterMessage(LogicThingEntity thing, OutOfControlStateContext context)
    {
        ThingEnterOutOfControlMessage message = ThingMessage<ThingEnterOutOfControlMessage>(thing);
        message.OutOfControlType = context.OutOfControlType;
        message.MotionName = context.MotionName;
        SendMessage(message);
    }
}
