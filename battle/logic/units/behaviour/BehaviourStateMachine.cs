using Battle.Logic.Base.Fsm;
using Platform.Ecs;

namespace Battle.Logic.Thing.Behaviour;

/// <summary>
/// The behaviour state machine of one creature: the kernel's machine over the eight states of
/// <see cref="BehaviourType"/>, registered by the thing factory. It adds nothing; its overrides only forward.
/// </summary>
public sealed class BehaviourStateMachine(Entity entity) : StateMachine(entity)
{
    public override void EnterState(int stateId, IStateContext? context) => base.EnterState(stateId, context);

    public override void ExitCurrentState() => base.ExitCurrentState();

    public override void UpdateCurrentState(IStateContext? context) => base.UpdateCurrentState(context);
}
