using Battle.Com.Context.Fields;
using Battle.Com.Context.Message.State;
using Battle.Logic.Base;
using Battle.Logic.Base.Fsm;
using Battle.Logic.Thing.Cards;
using Battle.Logic.Thing.Things;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Logical;

namespace Battle.Logic.BattleState.States;

/// <summary>
/// The state in which the battle is played. Entering it stamps the start time, hands the level's script to the level
/// script (which launches it in the next frame) and tells the view and the host, with everything they need to draw
/// the battle's counters and the hand, that the battle has begun.
/// </summary>
public sealed class FightingState(IStateMachine machine) : BattleStateBase(machine)
{
    public override void OnEnter(Entity entity)
    {
        LevelData level = Contexts.GetLevelData();
        if (entity is not LogicBattleStateEntity stateEntity)
        {
            return;
        }

        stateEntity.AddFightingStateStartTime(Contexts.GetClock().GetTime());

        // A level file that names no script reads as the authored default, an empty sequence.
        LevelTimelineNode root = level.TimelineData?.TimelineRoot ?? new SequenceLogicNode();
        Contexts.logicTimeline.CreateEntity().AddTimeline(root);

        SendMessage(BuildStartedMessage(stateEntity, level));

        // Set after the message is filled: the condition that adds initial deployment cost waits for this flag, so
        // the message carries the cost before that addition.
        stateEntity.isFightingState = true;
    }

    public override void OnExit(Entity entity)
    {
        if (entity is not LogicBattleStateEntity stateEntity)
        {
            return;
        }

        if (stateEntity.hasFightingStateStartTime)
        {
            stateEntity.RemoveFightingStateStartTime();
        }

        stateEntity.isFightingState = false;
    }

    private BattleStartedMessage BuildStartedMessage(LogicBattleStateEntity stateEntity, LevelData level)
    {
        BattleContext battle = Contexts.GetBattleContext();
        BattleStateUtils.GetCampHP(Contexts, out int campHpCurrent, out int campHpMaximum);
        BattleStateUtils.GetMonsterProgress(Contexts, out int monsterCurrent, out int monsterMaximum);
        BattleStateUtils.GetWaveProgress(Contexts, out int waveCurrent, out int waveMaximum);
        LogicThingEntity? cardGroup = ThingCardUtils.GetCardGroupEntity(Contexts);

        BattleStartedMessage message = ObjectPool<BattleStartedMessage>().Get();
        message.BattleId = battle.BattleId;
        message.BattleType = battle.BattleType;
        message.BattleSubType = battle.BattleSubType;
        message.CampHpCurrent = campHpCurrent;
        message.CampHpMaximum = campHpMaximum;
        message.MonsterProgressCurrent = monsterCurrent;
        message.MonsterProgressMaximum = monsterMaximum;
        message.WaveProgressCurrent = waveCurrent;
        message.WaveProgressMaximum = waveMaximum;
        message.DeploymentCostAvailable = stateEntity.deploymentCostAvailable.Value;
        message.DeploymentCostMaximum = stateEntity.deploymentCostMaximum.Value;
        message.DeploymentCostRecoverSpeed = stateEntity.deploymentCostRecoverSpeed.Value;
        message.DeployableCountLeft = stateEntity.deployableCount.Left;
        message.DeployableCountMaximum = stateEntity.deployableCount.Maximum;
        message.CardGroup = cardGroup?.FillRealTimeCardGroup(Contexts, message.OwnHand());
        message.KeyEventData = level.TimelineData?.KeyEventData ?? new LevelKeyEventData();
        message.UserData = battle.UserData;
        return message;
    }
}
