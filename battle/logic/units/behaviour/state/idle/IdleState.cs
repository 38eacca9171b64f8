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
/// The Idle behaviour state. Entered when forced, otherwise while the thing's Idle permission count is above 0.
/// Its enter, update and exit actions arrive with the behaviour states; until then it only marks the state.
/// </summary>
public sealed class IdleState(IStateMachine machine) : Base.Fsm.State(machine)
{
    public override bool CanTransit(Entity entity, IStateContext? context) =>
        entity is LogicThingEntity thing && (context is IdleStateContext { Force: true } || thing.IsIdlable());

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
