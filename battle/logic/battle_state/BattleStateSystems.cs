/*
 * Builds the battle-state group by adding its systems one by one, each given the same
 * LogicContexts and no reference to another system. What one system leaves for the next therefore
 * passes through those contexts, and the order of the Add calls decides who sees it first. The
 * constructor only assembles the list; the systems' own steps run later, when the group is run.
 */
using Battle.Logic.BattleState.AdditionalConditions;
using Battle.Logic.BattleState.LevelBuffs;
using Battle.Logic.BattleState.PowerLevelUp;
using Battle.Logic.BattleState.Systems;
using Quarn.Battle.Logic;

namespace Battle.Logic.BattleState;

/// <summary>
/// The battle rules' systems, the last group of the frame step: at set-up it initializes after every other group,
/// and each frame its steps see all the other groups did. The order is the battle's; the numbers are the places in
/// the full list of thirty-one.
/// </summary>
public sealed class BattleStateSystems : Feature
{
    /// <summary>
    /// The trailing numbers are kept by hand: inserting or moving a system means renumbering those
    /// after it.
    /// </summary>
    public BattleStateSystems(LogicContexts contexts)
    {
        Add(new BattleStateInitSystem(contexts)); // 1
        Add(new PVECountMonsterProgressSystem(contexts)); // 2
        Add(new IncreaseDeployableCountSystem(contexts)); // 3
        Add(new IncreaseDeploymentCostByMonsterKilledSystem(contexts)); // 4
        Add(new InitAdditionalConditionSystem(contexts)); // 5
        // A system built on AdditionalConditionBaseSystem subscribes in Initialize before it walks
        // the targets already there, so conditions created earlier are applied in that walk and
        // later ones through the event. With two matching conditions and three targets present,
        // the walk makes six OnApplyCondition calls.
        Add(new ACAddBuffSystem(contexts)); // 6
        Add(new ACAddDeploymentCostInitAvailableValueSystem(contexts)); // 7
        Add(new ACAddDeploymentCostRequiredValueSystem(contexts)); // 8
        Add(new ACDisableCardCareersSystem(contexts)); // 9
        Add(new ACDisableCardByDeployTypeSystem(contexts)); // 10
        Add(new ACIncreaseDeployableCountSystem(contexts)); // 11
        Add(new ACModifyAngerRecoverScaleValueSystem(contexts)); // 12
        Add(new ACModifyDeploymentCostRecoverSpeedScaleValueSystem(contexts)); // 13
        Add(new ACMonsterPropertyScaleSystem(contexts)); // 14
        Add(new ExitPreparingStateSystem(contexts)); // 15
        Add(new PVEDetectLoseSystem(contexts)); // 16
        Add(new ReduceDeploymentCostAvailableSystem(contexts)); // 17
        Add(new NotifyDeploymentCostAvailableUpdateSystem(contexts)); // 18
        Add(new ReduceDeployableCountSystem(contexts)); // 19
        Add(new NotifyDeployableCountUpdateSystem(contexts)); // 20
        Add(new AddLevelBuffToTargetSystem(contexts)); // 21
        Add(new AddLevelBuffToTargetWhenThingAddSystem(contexts)); // 22
        Add(new NotifyGeneralPowerLevelUpFeatureChangedSystem(contexts)); // 23
        Add(new PVECountKilledMonsterSystem(contexts)); // 24
        Add(new IncreaseDeploymentCostByTimeEscapeSystem(contexts)); // 25
        Add(new PVEDetectWinSystem(contexts)); // 26
        Add(new PVEDetectMonsterReachedGoalSystem(contexts)); // 27
        Add(new PVETileScaleSystem(contexts)); // 28
        Add(new RemoveLevelBuffSystem(contexts)); // 29
        Add(new LogicBattleStateCleanupSystems(contexts)); // 30
        // Stays last, so a pass in list order reaches it after the other thirty.
        Add(new BattleStateTeardownSystem(contexts)); // 31
    }
}
