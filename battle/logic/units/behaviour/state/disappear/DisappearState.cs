using Battle.Logic.Base.Fsm;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.State.Disappear;

/// <summary>The parameters of entering Disappear: none.</summary>
public sealed class DisappearStateContext : IStateContext
{
}

/// <summary>The Disappear behaviour state, refused once the thing has disappeared. Its actions arrive with the behaviour states.</summary>
public sealed class DisappearState(IStateMachine machine) : Base.Fsm.State(machine)
{
    public override bool CanTransit(Entity entity, IStateContext? context) => entity is LogicThingEntity { isDisappear: false };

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
