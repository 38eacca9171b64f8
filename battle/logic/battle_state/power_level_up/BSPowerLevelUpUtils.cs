using Battle.Logic.Constants;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.BattleState.PowerLevelUp;

/// <summary>
/// The power level-up settings on the battle-state entity: the highest level and the cost of each level per card
/// quality. They exist only as the whole set that preparing made from the level's upgrade group.
/// </summary>
public static class BSPowerLevelUpUtils
{
    /// <summary>The cost of a level beyond a quality's highest: never affordable.</summary>
    public const int UnreachableLevelCost = int.MaxValue;

    private static readonly Matcher<LogicBattleStateEntity> SettingsMatcher = LogicBattleStateMatcher.AllOf(
        LogicBattleStateMatcher.GeneralLevelUpGroupId, LogicBattleStateMatcher.GeneralLevelUpBuffId,
        LogicBattleStateMatcher.GeneralMaxLevel, LogicBattleStateMatcher.GeneralLevelUpCost);

    /// <summary>
    /// Makes, at set-up, the group of the settings look-up, so that a battle's first card record (the first hand sent,
    /// inside a frame) does not make it. Nothing listens to the group and it is read only through its single entity,
    /// so when it is made changes no answer.
    /// </summary>
    internal static void PrepareLookup(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        contexts.logicBattleState.GetGroup(SettingsMatcher);
    }

    /// <summary>The entity that holds the whole set of settings, or null.</summary>
    public static LogicBattleStateEntity? GetGeneralLevelUpStateEntity(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.logicBattleState.GetGroup(SettingsMatcher).GetSingleEntity();
    }

    /// <summary>Whether the feature may be used now: the settings exist and the level script has not switched it off.</summary>
    public static bool IsGeneralLevelUpEnabled(LogicContexts contexts) =>
        GetGeneralLevelUpStateEntity(contexts)?.isGeneralLevelUpEnabled ?? false;

    /// <summary>The sheet group the settings come from; 0 without settings.</summary>
    public static int GetGeneralLevelUpConfGroupId(LogicContexts contexts) =>
        GetGeneralLevelUpStateEntity(contexts)?.generalLevelUpGroupId.Value ?? 0;

    /// <summary>The buff every level-up adds; 0 without settings.</summary>
    public static int GetGeneralLevelUpBuffId(LogicContexts contexts) =>
        GetGeneralLevelUpStateEntity(contexts)?.generalLevelUpBuffId.Value ?? 0;

    /// <summary>The highest power level of a card quality; 0 without settings, and 0 with an error line for a quality the group does not list.</summary>
    public static int GetGeneralMaxLevel(LogicContexts contexts, int quality)
    {
        LogicBattleStateEntity? settings = GetGeneralLevelUpStateEntity(contexts);
        if (settings == null)
        {
            return 0;
        }

        if (settings.generalMaxLevel.Value.TryGetValue(quality, out int maxLevel))
        {
            return maxLevel;
        }

        contexts.LogError(LogTagDef.StateLogTag, "Max level data not found, groupId: {0}, quality: {1}",
            settings.generalLevelUpGroupId.Value, quality);
        return 0;
    }

    /// <summary>
    /// The deployment cost of reaching <paramref name="level"/>: <see cref="UnreachableLevelCost"/> beyond the
    /// quality's highest level, 0 without settings, and 0 with an error line when the group lists no cost for it.
    /// </summary>
    public static int GetGeneralLevelUpCost(LogicContexts contexts, int quality, int level)
    {
        LogicBattleStateEntity? settings = GetGeneralLevelUpStateEntity(contexts);
        if (settings == null)
        {
            return 0;
        }

        if (GetGeneralMaxLevel(contexts, quality) < level)
        {
            return UnreachableLevelCost;
        }

        if (settings.generalLevelUpCost.Value.TryGetValue(quality, out SortedDictionary<int, int>? costs)
            && costs.TryGetValue(level, out int cost))
        {
            return cost;
        }

        contexts.LogError(LogTagDef.StateLogTag, "Level up data not found, groupId: {0}, quality: {1}, level: {2}",
            settings.generalLevelUpGroupId.Value, quality, level);
        return 0;
    }
}
