using Battle.Com.Context.AdditionalConditions;
using Quarn.Battle.Logic;

namespace Battle.Logic.BattleState.AdditionalConditions;

/// <summary>
/// Turns the additional conditions of the battle's start parameters into condition entities, in list order, before
/// the condition systems set up, so that these find them and apply them to what preparing has just made.
/// </summary>
public sealed class InitAdditionalConditionSystem(LogicContexts contexts) : LogicInitializeSystem(contexts)
{
    public override void Initialize() => InitConditionsFromAdditionalData();

    public override void TearDown()
    {
    }

    /// <summary>
    /// Creates the entity of one condition; the condition systems apply it at once to their current targets and
    /// later to each new one. The level script's buff options add their conditions this way during the battle.
    /// </summary>
    public static LogicBattleStateEntity CreateConditionEntity(LogicContexts contexts, IAdditionalCondition condition)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(condition);
        LogicBattleStateEntity entity = contexts.logicBattleState.CreateEntity();
        entity.AddAdditionalCondition(condition);
        return entity;
    }

    private void InitConditionsFromAdditionalData()
    {
        List<IAdditionalCondition>? conditions = Contexts.GetBattleContext().AdditionalConditions?.Conditions;
        if (conditions == null)
        {
            return;
        }

        foreach (IAdditionalCondition condition in conditions)
        {
            CreateConditionEntity(Contexts, condition);
        }
    }
}
