using Battle.Logic.Base.Fsm;
using Platform.Ecs;

namespace Battle.Logic.BattleState.States;

/// <summary>
/// Base of the three battle states: each accepts being entered from any state and does nothing on an update. The
/// states act only on the battle-state entity that owns the machine.
/// </summary>
public abstract class BattleStateBase : State
{
    protected BattleStateBase(IStateMachine machine)
        : base(machine)
    {
        Machine = machine;
    }

    /// <summary>The battle state machine this state belongs to.</summary>
    protected IStateMachine Machine { get; }

    public override bool CanTransit(Entity entity, IStateContext? context) => true;

    public override void OnUpdate(Entity entity)
    {
    }
}
