/*
 * Watches the level-up flag on the battle-state entity and, for each collected entity that passes
 * the filter, sends one pooled message with the flag's state.
 */
using Battle.Com.Context.Message.State;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.BattleState.PowerLevelUp;

/// <summary>Tells the view each time the level script switches the power level-up on or off, and at the start.</summary>
public sealed class NotifyGeneralPowerLevelUpFeatureChangedSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicBattleStateEntity>(contexts, contexts.logicBattleState)
{
    protected override Collector<LogicBattleStateEntity> GetTrigger(Context<LogicBattleStateEntity> context) =>
        context.CreateCollector(LogicBattleStateMatcher.GeneralLevelUpEnabled.AddedOrRemoved());

    /// <summary>
    /// The flag itself is not tested here, since an entity that has just lost it must still pass
    /// for the switch-off to be reported.
    /// </summary>
    protected override bool Filter(LogicBattleStateEntity entity) => entity is { hasGeneralLevelUpGroupId: true, hasGeneralLevelUpBuffId: true };

    protected override void Execute(List<LogicBattleStateEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            BattlePowerLevelUpFeatureStateChangedMessage message = ObjectPool<BattlePowerLevelUpFeatureStateChangedMessage>().Get();
            // Read when the system runs, so the message carries the current state, not the change
            // that triggered it.
            message.Enabled = entities[i].isGeneralLevelUpEnabled;
            SendMessage(message);
        }
    }
}
