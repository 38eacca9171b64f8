using Battle.Com.Context.Message.Things;
using Battle.Logic.Base.Fsm;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.State.Disappear;

/// <summary>The parameters of entering Disappear: none.</summary>
public sealed class DisappearStateContext : IStateContext
{
}

/// <summary>
/// The Disappear behaviour state, refused once the thing has disappeared. Disappearing is final: the thing is
/// flagged destroyed on entry and goes in the cleanup of the same frame. It holds no count.
/// </summary>
public sealed class DisappearState(IStateMachine machine) : ThingBehaviourState(machine)
{
    // Nothing of its own beyond the context.
    protected internal override bool TryClearForReuse() => true;

    public override bool CanTransit(Entity entity, IStateContext? context) => entity is LogicThingEntity { isDisappear: false };

    protected override void Enter(LogicThingEntity thing)
    {
        SendThingMessage<ThingEnterDisappearMessage>(thing);
        thing.isDisappear = true;
        thing.isDisappearState = true;
        thing.isDestroyed = true;
    }

    protected override void Exit(LogicThingEntity thing)
    {
        SendThingMessage<ThingExitDisappearMessage>(thing);
        thing.isDisappearState = false;
    }
}
