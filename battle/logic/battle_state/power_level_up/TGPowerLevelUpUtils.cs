using System.Globalization;
using Battle.Com.Constants;
using Battle.Logic.Buff;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic.BattleState.PowerLevelUp;

/// <summary>
/// The power level of a general's card, as its card record shows it, and the level-up itself: the checks, then the
/// level-up buff on the card and on the general on the field, the cost and the new level on both.
/// </summary>
public static class TGPowerLevelUpUtils
{
    /// <summary>The card's power level; 0 when it has none.</summary>
    public static int GetGeneralCardPowerLevel(LogicContexts contexts, LogicThingEntity cardEntity)
    {
        ArgumentNullException.ThrowIfNull(cardEntity);
        return cardEntity.hasCardGeneralPowerLevel ? cardEntity.cardGeneralPowerLevel.Value : 0;
    }

    /// <summary>The highest level of the card's quality; 0 for a card without quality or power level.</summary>
    public static int GetGeneralCardPowerLevelMax(LogicContexts contexts, LogicThingEntity cardEntity)
    {
        ArgumentNullException.ThrowIfNull(cardEntity);
        return cardEntity is { hasCardQuality: true, hasCardGeneralPowerLevel: true }
            ? BSPowerLevelUpUtils.GetGeneralMaxLevel(contexts, cardEntity.cardQuality.Value)
            : 0;
    }

    /// <summary>The cost of the card's next power level; 0 for a card without quality or power level.</summary>
    public static int GetGeneralCardLevelUpCost(LogicContexts contexts, LogicThingEntity cardEntity)
    {
        ArgumentNullException.ThrowIfNull(cardEntity);
        return cardEntity is { hasCardQuality: true, hasCardGeneralPowerLevel: true }
            ? BSPowerLevelUpUtils.GetGeneralLevelUpCost(contexts, cardEntity.cardQuality.Value, checked(cardEntity.cardGeneralPowerLevel.Value + 1))
            : 0;
    }

    /// <summary>
    /// Whether the general's card may be raised one level now; the first failing check gives the code and message.
    /// Whether the feature is switched on is the caller's question.
    /// </summary>
    public static bool ValidateLevelUpConditions(LogicContexts contexts, int generalId, out ErrorCodeDef errorCode, out string errorMsg)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicThingEntity? card = contexts.logicThing.GetEntityWithCardGeneralId(generalId);
        if (card == null)
        {
            return Fail(ErrorCodeDef.ID_NO_CARD_DATA, "Card data not found, generalId: {0}", generalId, out errorCode, out errorMsg);
        }

        if (!card.hasCardType || card.cardType.Value != CardType.General || !card.hasCardQuality)
        {
            return Fail(ErrorCodeDef.ID_NOT_VALID_GENERAL_CARD, "Not a valid general card, generalId: {0}", generalId, out errorCode, out errorMsg);
        }

        if (GetGeneralCardPowerLevel(contexts, card) >= GetGeneralCardPowerLevelMax(contexts, card))
        {
            return Fail(ErrorCodeDef.ID_POWER_LEVEL_MAX, "Current level max, generalId: {0}", generalId, out errorCode, out errorMsg);
        }

        LogicBattleStateEntity? costEntity = BattleStateUtils.GetDeploymentCostSpendingEntity(contexts);
        if (costEntity == null)
        {
            errorCode = ErrorCodeDef.ID_NO_DEPLOYMENT_COST_DATA;
            errorMsg = "Get deployment cost entity failed.";
            return false;
        }

        FixedPoint available = costEntity.deploymentCostAvailable.Value;
        int required = GetGeneralCardLevelUpCost(contexts, card);
        if (available < FixedPoint.FromInt(required))
        {
            errorCode = ErrorCodeDef.ID_DEPLOYMENT_COST_TO_POWER_LEVEL_UP_NOT_SATISFIED;
            errorMsg = string.Format(CultureInfo.InvariantCulture, "Deployment cost not satisfied, available: {0}, required: {1}", available, required);
            return false;
        }

        errorCode = ErrorCodeDef.ID_NO_ERROR;
        errorMsg = string.Empty;
        return true;
    }

    /// <summary>
    /// Raises the general's card, and the general when it is on the field, one power level without any check: each
    /// gets the level-up buff (owner and caster itself), the cost of the level is taken from the available
    /// deployment cost with no lower limit, and both take the new level.
    /// </summary>
    /// <returns>The new power level; 0, with nothing changed, when the general has no card.</returns>
    public static int GeneralLevelUpInternal(LogicContexts contexts, int generalId)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        int buffId = BSPowerLevelUpUtils.GetGeneralLevelUpBuffId(contexts);
        LogicThingEntity? card = contexts.logicThing.GetEntityWithCardGeneralId(generalId);
        if (card == null)
        {
            return 0;
        }

        ulong cardId = card.hasId ? card.id.Value : 0UL;
        BuffExtensions.AddBuff(contexts, cardId, cardId, buffId, default);
        LogicThingEntity? general = contexts.logicThing.GetEntityWithGeneralId(generalId);
        if (general != null)
        {
            ulong unitId = general.hasId ? general.id.Value : 0UL;
            BuffExtensions.AddBuff(contexts, unitId, unitId, buffId, default);
        }

        int cost = GetGeneralCardLevelUpCost(contexts, card);
        LogicBattleStateEntity? costEntity = BattleStateUtils.GetDeploymentCostSpendingEntity(contexts);
        costEntity?.ReplaceDeploymentCostAvailable(costEntity.deploymentCostAvailable.Value - FixedPoint.FromInt(cost));

        int level = checked(GetGeneralCardPowerLevel(contexts, card) + 1);
        card.ReplaceCardGeneralPowerLevel(level);
        general?.ReplaceGeneralPowerLevel(level);
        return level;
    }

    /// <summary>Checks, then levels up; on a refusal <paramref name="level"/> is 0 and the code and message are the check's.</summary>
    public static bool GeneralLevelUp(LogicContexts contexts, int generalId, out int level, out ErrorCodeDef errorCode, out string errorMsg)
    {
        if (!ValidateLevelUpConditions(contexts, generalId, out errorCode, out errorMsg))
        {
            level = 0;
            return false;
        }

        level = GeneralLevelUpInternal(contexts, generalId);
        return true;
    }

    private static bool Fail(ErrorCodeDef code, string format, int generalId, out ErrorCodeDef errorCode, out string errorMsg)
    {
        errorCode = code;
        errorMsg = string.Format(CultureInfo.InvariantCulture, format, generalId);
        return false;
    }
}
