using Battle.Logic.Base.Fsm;
using Quarn.Battle.Logic;

namespace Battle.Logic.BattleState;

/// <summary>How every system asks for and changes the battle's state, on the battle-state entity.</summary>
public static class BattleStateExtensions
{
    /// <summary>
    /// Asks the entity's battle state machine to change to <paramref name="stateId"/>; the machine's answer is not
    /// needed by anyone. An entity without a machine is left alone and the context is not used.
    /// </summary>
    public static void ChangeState(this LogicBattleStateEntity stateEntity, int stateId, IStateContext? context)
    {
        ArgumentNullException.ThrowIfNull(stateEntity);
        if (stateEntity.hasBattleState)
        {
            stateEntity.battleState.fsm.ChangeState(stateId, context);
        }
    }

    /// <summary>The current state object, or null when the entity has no battle state machine.</summary>
    public static IState? GetCurrentState(this LogicBattleStateEntity stateEntity)
    {
        ArgumentNullException.ThrowIfNull(stateEntity);
        return stateEntity.hasBattleState ? stateEntity.battleState.fsm.GetCurrentState() : null;
    }

    /// <summary>The id of the current state (a <c>BattleStateDef</c> value); -1 without a machine or a current state.</summary>
    public static int GetCurrentStateId(this LogicBattleStateEntity stateEntity)
    {
        ArgumentNullException.ThrowIfNull(stateEntity);
        return stateEntity.hasBattleState ? stateEntity.battleState.fsm.GetCurrentStateId() : -1;
    }
}
