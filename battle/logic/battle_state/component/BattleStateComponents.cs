using Battle.Com.Context.AdditionalConditions;
using Battle.Logic.Base.ECS;
using Battle.Logic.Base.Fsm;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Base;
using Quarn.LevelEditor.Runtime.Timeline;
using AuthoredLevelBuff = Quarn.LevelEditor.Runtime.Buffs.LevelBuff;

namespace Battle.Logic.BattleState.Component;

// The battle as a whole: the one battle-state entity with the battle's state machine and counters, and its
// companions (the own camp, monster groups, level buffs, additional conditions). Slot 0 is the shared Destroyed.

/// <summary>One additional condition of the battle.</summary>
[LogicBattleState(1)]
public sealed class AdditionalConditionComponent : LogicComponent
{
    public IAdditionalCondition Value = null!;
}

/// <summary>The global factor on every anger gain of units.</summary>
[LogicBattleState(2)]
public sealed class AngerRecoverRateComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The battle state machine.</summary>
[LogicBattleState(3)]
public sealed class BattleStateComponent : LogicComponent
{
    public IStateMachine fsm = null!;
}

[LogicBattleState(4)]
public sealed class PVEComponent : LogicComponent
{
}

[LogicBattleState(5)]
public sealed class PVPComponent : LogicComponent
{
}

[LogicBattleState(6)]
public sealed class BattleCampComponent : LogicComponent
{
}

/// <summary>Declared and reserved; nothing sets it.</summary>
[LogicBattleState(7)]
public sealed class EnemyCampComponent : LogicComponent
{
}

[LogicBattleState(8)]
public sealed class MyOwnCampComponent : LogicComponent
{
}

/// <summary>The hit points of the player's camp.</summary>
[LogicBattleState(9)]
public sealed class CampHPComponent : EncryptedIntRangeLogicComponent
{
}

/// <summary>How many more generals that take a deployable slot may be placed.</summary>
[LogicBattleState(10)]
public sealed class DeployableCountComponent : LogicComponent
{
    public int Left;

    public int Maximum;
}

/// <summary>The deployment cost the player can spend now.</summary>
[LogicBattleState(11)]
public sealed class DeploymentCostAvailableComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The cap of the available deployment cost.</summary>
[LogicBattleState(12)]
public sealed class DeploymentCostMaximumComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Deployment cost gained per second of logic time.</summary>
[LogicBattleState(13)]
public sealed class DeploymentCostRecoverSpeedComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>The buff id of the general power level-up.</summary>
[LogicBattleState(14)]
public sealed class GeneralLevelUpBuffIdComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Level-cost id per quality and level.</summary>
[LogicBattleState(15)]
public sealed class GeneralLevelUpCostComponent : LogicComponent
{
    public SortedDictionary<int, SortedDictionary<int, int>> Value = null!;
}

/// <summary>Power level-up is open.</summary>
[LogicBattleState(16)]
public sealed class GeneralLevelUpEnabledComponent : LogicComponent
{
}

/// <summary>The level-up configuration group.</summary>
[LogicBattleState(17)]
public sealed class GeneralLevelUpGroupIdComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>The highest power level per quality.</summary>
[LogicBattleState(18)]
public sealed class GeneralMaxLevelComponent : LogicComponent
{
    public SortedDictionary<int, int> Value = null!;
}

/// <summary>A monster group's monsters still to draw from: a copy of the level's list.</summary>
[LogicBattleState(19)]
public sealed class MonsterDataComponent : LogicComponent
{
    public List<MonsterGroupData.MonsterData> Value = null!;
}

/// <summary>A monster group as authored.</summary>
[LogicBattleState(20)]
public sealed class MonsterGroupDataComponent : LogicComponent
{
    public MonsterGroupData.GroupData Value = null!;
}

/// <summary>The id of a monster group.</summary>
[LogicBattleState(21)]
public sealed class MonsterGroupIdComponent : LogicComponent
{
    [PrimaryEntityIndex]
    public int Value;
}

[LogicBattleState(22)]
public sealed class EndedStateComponent : LogicComponent
{
}

/// <summary>Result and reason of the end of the battle.</summary>
[LogicBattleState(23)]
public sealed class EndedStateContextComponent : LogicComponent
{
    public EndedStateContext Value = null!;
}

/// <summary>The level-script nodes completed so far, in completion order.</summary>
[LogicBattleState(24)]
public sealed class CompletedTLNodeComponent : LogicComponent
{
    public List<LevelTimelineNode> CompletedNodes = null!;
}

[LogicBattleState(25)]
public sealed class FightingStateComponent : LogicComponent
{
}

/// <summary>The logic clock's time when Fighting was entered.</summary>
[LogicBattleState(26)]
public sealed class FightingStateStartTimeComponent : EncryptedFixedPointValueLogicComponent
{
}

/// <summary>A level buff: its buff definition path and target camps.</summary>
[LogicBattleState(27)]
public sealed class LevelBuffComponent : LogicComponent
{
    public AuthoredLevelBuff Value = null!;
}

/// <summary>The buffs a level buff has put on things.</summary>
[LogicBattleState(28)]
public sealed class LevelBuffEntityIdsComponent : LogicComponent
{
    public List<ulong> BuffEntityIds = null!;
}

/// <summary>A level buff's number in the level script.</summary>
[LogicBattleState(29)]
public sealed class LevelBuffIndexComponent : LogicComponent
{
    [PrimaryEntityIndex]
    public int Value;
}

/// <summary>How many device NPCs were rescued.</summary>
[LogicBattleState(30)]
public sealed class PVEDeviceNpcRescueTimesComponent : EncryptedIntValueLogicComponent
{
}

/// <summary>Kills per monster id, as parallel lists in first-kill order.</summary>
[LogicBattleState(31)]
public sealed class PVEKilledMonsterTimesComponent : LogicComponent
{
    public List<int> KilledMonsterIds = null!;

    public List<int> KilledTimes = null!;
}

/// <summary>All monsters killed, and those of them that the level script spawned.</summary>
[LogicBattleState(32)]
public sealed class PVEMonsterKilledAmountComponent : LogicComponent
{
    // The whole storage of the two counts, both written by the accessors: the instances go on to later battles' pools.
    [PropertyStorage]
    private MaskedInt _totalAmount;
    [PropertyStorage]
    private MaskedInt _tLOnlyAmount;

    public int TotalAmount
    {
        get => _totalAmount.Get();
        set => _totalAmount.Set(value);
    }

    public int TLOnlyAmount
    {
        get => _tLOnlyAmount.Get();
        set => _tLOnlyAmount.Set(value);
    }
}

/// <summary>Level-script monsters gone, of the level's monster total.</summary>
[LogicBattleState(33)]
public sealed class PVEMonsterProgressComponent : EncryptedIntRangeLogicComponent
{
}

/// <summary>The requested time scales; the last entry sets the clock's time scale.</summary>
[LogicBattleState(34)]
public sealed class PVETimeScaleSnapsComponent : LogicComponent
{
    public List<PVETimeScaleSnap> Value = new();
}

/// <summary>Waves started, of the level's wave total.</summary>
[LogicBattleState(35)]
public sealed class PVEWaveComponent : EncryptedIntRangeLogicComponent
{
}

/// <summary>Preparing is done.</summary>
[LogicBattleState(36)]
public sealed class PrepareFinishedComponent : LogicComponent
{
}

[LogicBattleState(37)]
public sealed class PreparingStateComponent : LogicComponent
{
}
