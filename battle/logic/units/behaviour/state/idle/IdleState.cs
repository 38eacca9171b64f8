using Battle.Com.Context.Message.Things;
using Battle.Logic.Base.Fsm;
using nLoom.Core.ObjectPools;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.State.Idle;

/// <summary>The parameters of entering Idle: a forced request ignores the Idle permission count.</summary>
public sealed class IdleStateContext : IStateContext, IPoolObjectResetable
{
    public bool Force;

    public void Reset() => Force = false;
}

/// <summary>
/// The Idle behaviour state, entered when forced and otherwise while the thing's Idle permission count is above 0.
/// It holds no count. Entering it, and asking for it again, tells the view the idle motion to play (the one an
/// effect put in place of the default, else the default).
/// </summary>
public sealed class IdleState(IStateMachine machine) : ThingBehaviourState(machine)
{
    // Nothing of its own beyond the context.
    protected internal override bool TryClearForReuse() => true;

    public override bool CanTransit(Entity entity, IStateContext? context) =>
        entity is LogicThingEntity thing && (context is IdleStateContext { Force: true } || thing.IsIdlable());

    protected override void Enter(LogicThingEntity thing)
    {
        SendEnterMessage(thing);
        thing.isIdleState = true;
    }

    protected override void Update(LogicThingEntity thing) => SendEnterMessage(thing);

    protected override void Exit(LogicThingEntity thing)
    {
        SendThingMessage<ThingExitIdleMessage>(thing);
        thing.isIdleState = false;
    }

    private void SendEnterMessage(LogicThingEntity thing)
    {
        ThingEnterIdleMessage message = ThingMessage<ThingEnterIdleMessage>(thing);
        message.MotionName = thing.hasIdleMotionName ? thing.idleMotionName.Value : string.Empty;
        SendMessage(message);
    }
}
