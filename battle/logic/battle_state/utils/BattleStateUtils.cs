using Battle.Com.Context.Message.State;
using Battle.Logic.Constants;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.BattleState;

/// <summary>
/// Reads of the battle's counters and stocks, and the two writes the level script and the debug commands make (wave
/// and camp hit points). Each finds the one battle-state entity that carries the component it needs, so it works
/// whatever else that entity carries; without one it answers 0, false or an empty list.
/// </summary>
public static partial class BattleStateUtils
{
    private static readonly Matcher<LogicBattleStateEntity> DeploymentCostMatcher =
        LogicBattleStateMatcher.AllOf(LogicBattleStateMatcher.DeploymentCostAvailable, LogicBattleStateMatcher.DeploymentCostMaximum);

    private static readonly Matcher<LogicBattleStateEntity> DeploymentCostSpendingMatcher =
        LogicBattleStateMatcher.AllOf(LogicBattleStateMatcher.DeploymentCostAvailable, LogicBattleStateMatcher.DeploymentCostRecoverSpeed);

    private static readonly Matcher<LogicBattleStateEntity> DeploymentStocksMatcher =
        LogicBattleStateMatcher.AllOf(LogicBattleStateMatcher.DeploymentCostAvailable, LogicBattleStateMatcher.DeployableCount);

    // The counters the started and ended messages read.
    private static readonly Matcher<LogicBattleStateEntity>[] MessageLookups =
    [
        LogicBattleStateMatcher.PVEWave, LogicBattleStateMatcher.PVEMonsterProgress, LogicBattleStateMatcher.PVEMonsterKilledAmount,
        LogicBattleStateMatcher.PVEKilledMonsterTimes, LogicBattleStateMatcher.PVEDeviceNpcRescueTimes,
    ];

    /// <summary>
    /// Makes, at set-up, the groups of the single-entity lookups made inside frames (the counters the started and
    /// ended messages read, the deployment stocks that placements and deaths read, and the completed-node record of
    /// the level script's completions), so that a battle's first such frame does not make them. Nothing listens to
    /// these groups: the matchers are this class's own, and the record's group is read only through its single entity
    /// (TimelineUtils, TimelineExtensions).
    /// </summary>
    internal static void PrepareLookups(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        foreach (Matcher<LogicBattleStateEntity> matcher in MessageLookups)
        {
            contexts.logicBattleState.GetGroup(matcher);
        }

        contexts.logicBattleState.GetGroup(DeploymentCostMatcher);
        contexts.logicBattleState.GetGroup(DeploymentCostSpendingMatcher);
        contexts.logicBattleState.GetGroup(DeploymentStocksMatcher);
        contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.CompletedTLNode);
    }

    public static void GetWaveProgress(LogicContexts contexts, out int current, out int maximum)
    {
        LogicBattleStateEntity? entity = Single(contexts, LogicBattleStateMatcher.PVEWave);
        current = entity?.pVEWave.Current ?? 0;
        maximum = entity?.pVEWave.Maximum ?? 0;
    }

    /// <summary>Starts the next wave: the count goes up by one, past the maximum too, and the view is told.</summary>
    /// <returns>The new current wave; 0, with an error line, when the battle keeps no wave count.</returns>
    public static int IncreaseWave(LogicContexts contexts)
    {
        GetWaveProgress(contexts, out int current, out int maximum);
        LogicBattleStateEntity? entity = Single(contexts, LogicBattleStateMatcher.PVEWave);
        if (entity == null)
        {
            contexts.LogError(LogTagDef.StateLogTag, "Try to increase wave, but state entity not found!");
            return current;
        }

        int next = checked(current + 1);
        entity.ReplacePVEWave(next, maximum);
        BattlePVEWaveProgressMessage message = contexts.ObjectPool<BattlePVEWaveProgressMessage>().Get();
        message.Current = next;
        message.Maximum = maximum;
        contexts.SendMessage(message);
        return next;
    }

    public static bool GetMonsterProgress(LogicContexts contexts, out int current, out int total)
    {
        LogicBattleStateEntity? entity = Single(contexts, LogicBattleStateMatcher.PVEMonsterProgress);
        current = entity?.pVEMonsterProgress.Current ?? 0;
        total = entity?.pVEMonsterProgress.Maximum ?? 0;
        return entity != null;
    }

    public static bool GetCampHP(LogicContexts contexts, out int current, out int total)
    {
        LogicBattleStateEntity? entity = Single(contexts, LogicBattleStateMatcher.CampHP);
        current = entity?.campHP.Current ?? 0;
        total = entity?.campHP.Maximum ?? 0;
        return entity != null;
    }

    public static int GetMonsterKilledAmount(LogicContexts contexts) =>
        Single(contexts, LogicBattleStateMatcher.PVEMonsterKilledAmount)?.pVEMonsterKilledAmount.TotalAmount ?? 0;

    /// <summary>The kills of monsters that the level script summoned.</summary>
    public static int GetTLMonsterKilledAmount(LogicContexts contexts) =>
        Single(contexts, LogicBattleStateMatcher.PVEMonsterKilledAmount)?.pVEMonsterKilledAmount.TLOnlyAmount ?? 0;

    /// <summary>
    /// Sets the camp hit points as given, without clamping, and tells the view; the lose rule judges the new value
    /// in its next run. Nothing happens in a battle without camp hit points.
    /// </summary>
    public static void UpdatePVECampHp(LogicContexts contexts, int currentHp, int maxHp)
    {
        LogicBattleStateEntity? entity = Single(contexts, LogicBattleStateMatcher.CampHP);
        if (entity == null)
        {
            return;
        }

        entity.ReplaceCampHP(currentHp, maxHp);
        BattlePVECampHPUpdateMessage message = contexts.ObjectPool<BattlePVECampHPUpdateMessage>().Get();
        message.Current = currentHp;
        message.Maximum = maxHp;
        contexts.SendMessage(message);
    }

    public static int GetDeviceNpcRescueTimes(LogicContexts contexts) =>
        Single(contexts, LogicBattleStateMatcher.PVEDeviceNpcRescueTimes)?.pVEDeviceNpcRescueTimes.Value ?? 0;

    /// <summary>The component's own list of killed monster ids, in first-kill order; callers read it and never change it.</summary>
    public static List<int> GetKilledMonsterIds(LogicContexts contexts) =>
        Single(contexts, LogicBattleStateMatcher.PVEKilledMonsterTimes)?.pVEKilledMonsterTimes.KilledMonsterIds ?? new List<int>();

    /// <summary>The component's own list of kill counts, entry by entry beside <see cref="GetKilledMonsterIds"/>.</summary>
    public static List<int> GetKilledMonsterTimes(LogicContexts contexts) =>
        Single(contexts, LogicBattleStateMatcher.PVEKilledMonsterTimes)?.pVEKilledMonsterTimes.KilledTimes ?? new List<int>();

    /// <summary>The available deployment cost and its cap; false and 0, 0 unless one entity holds both.</summary>
    public static bool GetDeploymentCost(LogicContexts contexts, out FixedPoint current, out FixedPoint maximum)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicBattleStateEntity? entity = contexts.logicBattleState.GetGroup(DeploymentCostMatcher).GetSingleEntity();
        current = entity?.deploymentCostAvailable.Value ?? FixedPoint.Zero;
        maximum = entity != null ? FixedPoint.FromInt(entity.deploymentCostMaximum.Value) : FixedPoint.Zero;
        return entity != null;
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the available deployment cost, the sum capped at the maximum, on the one
    /// entity that holds both; false, with nothing changed, when there is none.
    /// </summary>
    public static bool AddDeploymentCostUpToMaximum(LogicContexts contexts, FixedPoint amount)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicBattleStateEntity? entity = contexts.logicBattleState.GetGroup(DeploymentCostMatcher).GetSingleEntity();
        if (entity == null)
        {
            return false;
        }

        entity.ReplaceDeploymentCostAvailable(FixedMath.Min(entity.deploymentCostAvailable.Value + amount,
            FixedPoint.FromInt(entity.deploymentCostMaximum.Value)));
        return true;
    }

    /// <summary>The entity whose available deployment cost placements and level-ups spend: the one that also recovers it.</summary>
    internal static LogicBattleStateEntity? GetDeploymentCostSpendingEntity(LogicContexts contexts) => Single(contexts, DeploymentCostSpendingMatcher);

    /// <summary>The entity that holds both stocks a placement is checked against: the available cost and the deployable count.</summary>
    internal static LogicBattleStateEntity? GetDeploymentStocksEntity(LogicContexts contexts) => Single(contexts, DeploymentStocksMatcher);

    /// <summary>The one battle-state entity with the component of <paramref name="matcher"/>, or null.</summary>
    internal static LogicBattleStateEntity? Single(LogicContexts contexts, Matcher<LogicBattleStateEntity> matcher)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.logicBattleState.GetGroup(matcher).GetSingleEntity();
    }
}
