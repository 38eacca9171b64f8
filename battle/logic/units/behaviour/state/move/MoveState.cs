using Battle.Logic.Base.Fsm;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Behaviour.State.Move;

/// <summary>The parameters of entering Move: the velocity to move with.</summary>
public sealed class MoveStateContext : IStateContext, IPoolObjectResetable
{
    public FixedVector Velocity = FixedVector.zero;

    public void Reset() => Velocity = FixedVector.zero;
}

/// <summary>
/// The Move behaviour state, entered while the thing's Move permission count is above 0. Its actions arrive with
/// the behaviour states.
/// </summary>
public sealed class MoveState(IStateMachine machine) : Base.Fsm.State(machine)
{
    public override bool CanTransit(Entity entity, IStateContext? context) => entity is LogicThingEntity thing && thing.IsMovable();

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
