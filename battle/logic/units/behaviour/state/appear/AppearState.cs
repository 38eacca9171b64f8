using Battle.Logic.Base.Fsm;
using Platform.Ecs;

namespace Battle.Logic.Thing.Behaviour.State.Appear;

/// <summary>The parameters of entering Appear: none.</summary>
public sealed class AppearStateContext : IStateContext
{
}

/// <summary>The Appear behaviour state, accepted from every state. Its actions arrive with the behaviour states.</summary>
public sealed class AppearState(IStateMachine machine) : Base.Fsm.State(machine)
{
    public override bool CanTransit(Entity entity, IStateContext? context) => true;

    public override void OnEnter(Entity entity)
    {
    }

    public override void OnExit(Entity entity)
    {
    }

    public override void OnUpdate(Entity entity)
    {
    }
}
