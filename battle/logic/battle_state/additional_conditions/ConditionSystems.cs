using Battle.Com.Constants;
using Battle.Com.Context.AdditionalConditions.Impls;
using Battle.Com.Context.Create;
using Battle.Logic.Buff;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using XlsxConvert.Auto.GeneralConf;
using CardType = Battle.Com.Constants.CardType;

namespace Battle.Logic.BattleState.AdditionalConditions;

// The nine kinds of additional condition, each with the entities it changes: creatures (buffs), the battle-state
// entity (deployable slots, anger and cost recovery; the starting cost once fighting begins), cards (their costs),
// the hand (cards taken out of it) and monsters (a property scaled). A scale in percent becomes the factor
// max(0, 1 + delta / 100), the division rounded first.

/// <summary>Adds a buff to the creatures the condition's target type selects.</summary>
public sealed class ACAddBuffSystem(LogicContexts contexts)
    : AdditionalConditionBaseSystem<LogicThingEntity, ACAddBuff>(contexts, contexts.logicThing, LogicThingMatcher.Thing)
{
    protected override void OnApplyCondition(LogicThingEntity thing, ACAddBuff condition)
    {
        if (!thing.isCreature || !thing.hasId || !IsTarget(thing, condition))
        {
            return;
        }

        ulong id = thing.id.Value;
        BuffExtensions.AddBuff(Contexts, id, id, condition.BuffId, default);
    }

    private static bool IsTarget(LogicThingEntity thing, ACAddBuff condition) => condition.TargetType switch
    {
        (int)ACAddBuff.ACAddBuffTargetType.FixedGeneral => thing.isGeneral
            && thing is { hasThingCreateContext: true, thingCreateContext.Value: GeneralCreateContext general }
            && general.GeneralId == condition.GeneralId,
        (int)ACAddBuff.ACAddBuffTargetType.Enemy => thing.hasCamp && thing.camp.Value == CampFlag.Camp_2
            && (condition.MonsterTypes is not { Count: > 0 } types || (thing.hasMonsterType && types.Contains((int)thing.monsterType.Value))),
        (int)ACAddBuff.ACAddBuffTargetType.AllCareer => thing.isGeneral || (thing.isDevice && thing.hasCamp && thing.camp.Value == CampFlag.Camp_1),
        > (int)ACAddBuff.ACAddBuffTargetType.Career07 => false,
        _ => thing.hasCareer && thing.career.Value == condition.TargetType,
    };
}

/// <summary>Raises or lowers the deployable count and its total by the same step, each kept within 0 and the no-limit value.</summary>
public sealed class ACIncreaseDeployableCountSystem(LogicContexts contexts)
    : AdditionalConditionBaseSystem<LogicBattleStateEntity, ACIncreaseDeployableCount>(contexts, contexts.logicBattleState,
        LogicBattleStateMatcher.BattleState)
{
    protected override void OnApplyCondition(LogicBattleStateEntity stateEntity, ACIncreaseDeployableCount condition)
    {
        if (!stateEntity.hasDeployableCount)
        {
            return;
        }

        stateEntity.ReplaceDeployableCount(Step(stateEntity.deployableCount.Left, condition.Increment),
            Step(stateEntity.deployableCount.Maximum, condition.Increment));
    }

    private static int Step(int value, int increment) => (int)Math.Clamp((long)value + increment, 0L, int.MaxValue);
}

/// <summary>Scales the global factor on units' anger gain.</summary>
public sealed class ACModifyAngerRecoverScaleValueSystem(LogicContexts contexts)
    : AdditionalConditionBaseSystem<LogicBattleStateEntity, ACModifyAngerRecoverScaleValue>(contexts, contexts.logicBattleState,
        LogicBattleStateMatcher.BattleState)
{
    protected override void OnApplyCondition(LogicBattleStateEntity stateEntity, ACModifyAngerRecoverScaleValue condition)
    {
        if (stateEntity.hasAngerRecoverRate)
        {
            stateEntity.ReplaceAngerRecoverRate(stateEntity.angerRecoverRate.Value * ConditionScales.PercentFactor(condition.ScaleDelta));
        }
    }
}

/// <summary>Scales the speed at which the deployment cost recovers; a factor of 0 stops the recovery.</summary>
public sealed class ACModifyDeploymentCostRecoverSpeedScaleValueSystem(LogicContexts contexts)
    : AdditionalConditionBaseSystem<LogicBattleStateEntity, ACModifyDeploymentCostRecoverSpeedScaleValue>(contexts,
        contexts.logicBattleState, LogicBattleStateMatcher.BattleState)
{
    protected override void OnApplyCondition(LogicBattleStateEntity stateEntity, ACModifyDeploymentCostRecoverSpeedScaleValue condition)
    {
        if (stateEntity.hasDeploymentCostRecoverSpeed)
        {
            stateEntity.ReplaceDeploymentCostRecoverSpeed(
                stateEntity.deploymentCostRecoverSpeed.Value * ConditionScales.PercentFactor(condition.ScaleDelta));
        }
    }
}

/// <summary>
/// Adds to the available deployment cost, not below 0, when fighting begins: after the battle-started message was
/// built with the amount before. The recovery of the same frame pulls an amount above the maximum back to it.
/// </summary>
public sealed class ACAddDeploymentCostInitAvailableValueSystem(LogicContexts contexts)
    : AdditionalConditionBaseSystem<LogicBattleStateEntity, ACAddDeploymentCostInitAvailableValue>(contexts, contexts.logicBattleState,
        LogicBattleStateMatcher.FightingState)
{
    protected override void OnApplyCondition(LogicBattleStateEntity stateEntity, ACAddDeploymentCostInitAvailableValue condition)
    {
        if (stateEntity.hasDeploymentCostAvailable)
        {
            stateEntity.ReplaceDeploymentCostAvailable(FixedMath.Max(FixedPoint.Zero,
                stateEntity.deploymentCostAvailable.Value + FixedPoint.FromInt(condition.Increment)));
        }
    }
}

/// <summary>Makes the general cards of some careers dearer or cheaper, first placement and later ones alike, not below 0.</summary>
public sealed class ACAddDeploymentCostRequiredValueSystem(LogicContexts contexts)
    : AdditionalConditionBaseSystem<LogicThingEntity, ACAddDeploymentCostRequiredValue>(contexts, contexts.logicThing, LogicThingMatcher.Card)
{
    protected override void OnApplyCondition(LogicThingEntity card, ACAddDeploymentCostRequiredValue condition)
    {
        if (!card.hasCardDeploymentCost || !card.hasCardDeploymentAgainCost || !card.hasCardGeneralId)
        {
            return;
        }

        GeneralConf_General_Record? record = ConditionScales.GeneralRecordOf(Contexts, card);
        if (record == null || condition.Careers?.Contains(record.Career) != true)
        {
            return;
        }

        card.ReplaceCardDeploymentCost(ConditionScales.CostStep(card.cardDeploymentCost.Value, condition.Increment));
        card.ReplaceCardDeploymentAgainCost(ConditionScales.CostStep(card.cardDeploymentAgainCost.Value, condition.Increment));
    }
}

/// <summary>Takes the general cards of some careers out of the hand; their card entities stay.</summary>
public sealed class ACDisableCardCareersSystem(LogicContexts contexts)
    : AdditionalConditionBaseSystem<LogicThingEntity, ACDisableCardCareers>(contexts, contexts.logicThing, LogicThingMatcher.CardGroup)
{
    protected override void OnApplyCondition(LogicThingEntity cardGroup, ACDisableCardCareers condition) =>
        ConditionScales.RemoveGeneralCards(Contexts, cardGroup, record => condition.CareerTypes?.Contains(record.Career) == true);
}

/// <summary>Takes the general cards of one deploy type out of the hand; their card entities stay.</summary>
public sealed class ACDisableCardByDeployTypeSystem(LogicContexts contexts)
    : AdditionalConditionBaseSystem<LogicThingEntity, ACDisableCardByDeployType>(contexts, contexts.logicThing, LogicThingMatcher.CardGroup)
{
    protected override void OnApplyCondition(LogicThingEntity cardGroup, ACDisableCardByDeployType condition) =>
        ConditionScales.RemoveGeneralCards(Contexts, cardGroup, record => record.DeployType == condition.DeployType);
}

/// <summary>
/// Scales one property of every monster by thousandths, through the property rules (limits and the update event).
/// Monsters get it as they are created, so they are scaled from their first frame.
/// </summary>
public sealed class ACMonsterPropertyScaleSystem(LogicContexts contexts)
    : AdditionalConditionBaseSystem<LogicThingEntity, ACMonsterPropertyScale>(contexts, contexts.logicThing, LogicThingMatcher.Thing)
{
    private static readonly FixedPoint Thousand = FixedPoint.FromInt(1000);

    protected override void OnApplyCondition(LogicThingEntity thing, ACMonsterPropertyScale condition)
    {
        if (!thing.isMonster)
        {
            return;
        }

        if (!ThingPropertyExtensions.IsPropertyId(condition.PropId))
        {
            LogError(LogTagDef.StateLogTag, "Monster property scale names no property, id: {0}", condition.PropId);
            return;
        }

        FixedPoint scale = FixedPoint.FromInt(condition.ScaleValue) / Thousand;
        ThingPropertyExtensions.SetPropValueEx(Contexts, thing, condition.PropId, thing.GetPropValue(condition.PropId) * scale);
    }
}

/// <summary>The arithmetic and card lookups the condition systems share.</summary>
internal static class ConditionScales
{
    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);

    /// <summary>max(0, 1 + delta / 100), the division first.</summary>
    public static FixedPoint PercentFactor(int delta) => FixedMath.Max(FixedPoint.Zero, FixedPoint.One + FixedPoint.FromInt(delta) / Hundred);

    /// <summary>A cost moved by a step, not below 0 (nor past the largest int).</summary>
    public static int CostStep(int cost, int increment) => (int)Math.Clamp((long)cost + increment, 0L, int.MaxValue);

    /// <summary>The general sheet's record of a card's general, or null.</summary>
    public static GeneralConf_General_Record? GeneralRecordOf(LogicContexts contexts, LogicThingEntity card) =>
        contexts.GetConfigReader().GetRecord<GeneralConf_General_Record>("GeneralId", card.cardGeneralId.Value);

    /// <summary>
    /// Removes from the hand's id list every general card whose record <paramref name="matches"/>, and replaces the
    /// list so the hand's update is told. Device cards, ids without a card entity and cards without a record stay.
    /// </summary>
    public static void RemoveGeneralCards(LogicContexts contexts, LogicThingEntity cardGroup, Predicate<GeneralConf_General_Record> matches)
    {
        if (!cardGroup.hasCardIdsInCardGroup)
        {
            return;
        }

        List<ulong> ids = cardGroup.cardIdsInCardGroup.Value;
        int kept = 0;
        for (int i = 0; i < ids.Count; i++)
        {
            LogicThingEntity? card = contexts.logicThing.GetEntityWithId(ids[i]);
            bool remove = card is { hasCardGeneralId: true }
                && !(card.hasCardType && card.cardType.Value == CardType.Device)
                && GeneralRecordOf(contexts, card) is { } record && matches(record);
            if (!remove)
            {
                ids[kept++] = ids[i];
            }
        }

        ids.RemoveRange(kept, ids.Count - kept);
        cardGroup.ReplaceCardIdsInCardGroup(ids);
    }
}
