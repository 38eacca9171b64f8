using Battle.Logic.BattleState.Systems;
using Quarn.Battle.Logic;

namespace Battle.Logic.BattleState;

/// <summary>
/// The battle rules' systems, the last group of the frame step: at set-up it initializes after every other group,
/// and each frame its steps see all the other groups did. The order is the battle's; the numbers are the places in
/// the full list of thirty-one, and the places not listed take their systems as deployment cost and count,
/// additional conditions, level buffs and the power level-up are built.
/// </summary>
public sealed class BattleStateSystems : Feature
{
    public BattleStateSystems(LogicContexts contexts)
    {
        Add(new BattleStateInitSystem(contexts)); // 1
        Add(new PVECountMonsterProgressSystem(contexts)); // 2
        Add(new ExitPreparingStateSystem(contexts)); // 15
        Add(new PVEDetectLoseSystem(contexts)); // 16
        Add(new PVECountKilledMonsterSystem(contexts)); // 24
        Add(new PVEDetectWinSystem(contexts)); // 26
        Add(new PVEDetectMonsterReachedGoalSystem(contexts)); // 27
        Add(new PVETileScaleSystem(contexts)); // 28
        Add(new LogicBattleStateCleanupSystems(contexts)); // 30
        Add(new BattleStateTeardownSystem(contexts)); // 31
    }
}
