using Quarn.Battle.Logic;

namespace Battle.Logic.BattleState.PowerLevelUp;

/// <summary>The power level of a general's card, as its card record shows it.</summary>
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
}
