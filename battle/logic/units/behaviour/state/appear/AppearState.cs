using Battle.Com.Context.Message.Things;
using Battle.Logic.Base.Fsm;
using Battle.Logic.Constants;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.State.Appear;

/// <summary>The parameters of entering Appear: none.</summary>
public sealed class AppearStateContext : IStateContext
{
}

/// <summary>
/// The Appear behaviour state, accepted from every state: the thing plays its appear animation and may neither
/// cast, idle unforced nor move. It carries the appear duration while it lasts; the appear check ends it.
/// </summary>
public sealed class AppearState(IStateMachine machine) : ThingBehaviourState(machine)
{
    // Nothing of its own beyond the context.
    protected internal override bool TryClearForReuse() => true;

    public override bool CanTransit(Entity entity, IStateContext? context) => true;

    protected override void Enter(LogicThingEntity thing)
    {
        BehaviourPermissions.Hold(thing, cast: true, idle: true, move: true);
        SendThingMessage<ThingEnterAppearMessage>(thing);
        thing.isAppearState = true;
        thing.ReplaceAppearDuration(LogicThingDef.AppearDuration);
    }

    protected override void Exit(LogicThingEntity thing)
    {
        BehaviourPermissions.Release(thing, cast: true, idle: true, move: true);
        SendThingMessage<ThingExitAppearMessage>(thing);
        thing.isAppearState = false;
        if (thing.hasAppearDuration)
        {
            thing.RemoveAppearDuration();
        }
    }
}
