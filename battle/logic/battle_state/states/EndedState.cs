using Battle.Com.Context.Message.State;
using Battle.Logic.Base;
using Battle.Logic.Base.Fsm;
using Battle.Logic.BattleState.Component;
using Battle.Logic.Input;
using Battle.Logic.Timeline;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.BattleState.States;

/// <summary>
/// The last state. Entering it records the result and reason, gathers the battle's outcome, statistics and replay
/// record into one message, hands it to the controller's ended event and queues it for the view. It is entered at
/// most once: nothing leaves it, and a second change to it is refused, so the first result stands.
/// </summary>
public sealed class EndedState(IStateMachine machine) : BattleStateBase(machine)
{
    /// <summary>
    /// Refuses a change to Ended while Ended is current. Taken as an update, the machine would hand the first
    /// context back to its pool while the entity's component still refers to it, and the next user of the pool
    /// would rewrite the battle's result; refused, the offered context goes back instead and the first one stays.
    /// </summary>
    public override bool CanTransit(Entity entity, IStateContext? context) => !ReferenceEquals(Machine.GetCurrentState(), this);

    public override void OnEnter(Entity entity)
    {
        if (StateContext is not EndedStateContext context)
        {
            throw new InvalidCastException("The ended state needs an EndedStateContext, got: "
                + (StateContext?.GetType().Name ?? "null") + ".");
        }

        if (entity.GetType() != typeof(LogicBattleStateEntity))
        {
            return;
        }

        var stateEntity = (LogicBattleStateEntity)entity;
        stateEntity.AddEndedStateContext(context);
        stateEntity.isEndedState = true;

        BattleEndedMessage message = BuildEndedMessage(context);

        // The host clones the message inside the ended event. Raising the event before queueing means the clone is
        // taken before the message can reach the view, which hands it back to the pool once processed; the frame
        // index that queueing stamps is set first, so that the clone carries it too.
        message.FrameIndex = Contexts.GetFrameCounter().FrameIndex;
        Contexts.GetController().NotifyBattleEnded(message);
        SendMessage(message);
    }

    public override void OnExit(Entity entity)
    {
        if (entity is not LogicBattleStateEntity stateEntity)
        {
            return;
        }

        if (stateEntity.hasEndedStateContext)
        {
            stateEntity.RemoveEndedStateContext();
        }

        stateEntity.isEndedState = false;
    }

    private BattleEndedMessage BuildEndedMessage(EndedStateContext context)
    {
        BattleContext battle = Contexts.GetBattleContext();
        BattleStateUtils.GetCampHP(Contexts, out int campHp, out int campHpMax);
        BattleStateUtils.GetMonsterProgress(Contexts, out int monsterCurrent, out int monsterMaximum);
        BattleStateUtils.GetWaveProgress(Contexts, out int waveCurrent, out int waveMaximum);
        int monsterKilled = BattleStateUtils.GetMonsterKilledAmount(Contexts);
        string runningNodes = TimelineUtils.GetRunningNodeGUIDs(Contexts);
        List<int> placedCardIds = InputUtils.GetManualPlaceCardIds(Contexts);
        int ultimateSkillTimes = InputUtils.GetManualCastUltimateSkillTimes(Contexts);
        string recordData = InputExtensions.GetBattleRecordData(Contexts);
        int timelineMonsterKilled = BattleStateUtils.GetTLMonsterKilledAmount(Contexts);
        int selectBuffTimes = TimelineUtils.GetTotalBuffOptionSelectedTimes(Contexts);
        int rescueTimes = BattleStateUtils.GetDeviceNpcRescueTimes(Contexts);
        List<int> killedMonsterIds = BattleStateUtils.GetKilledMonsterIds(Contexts);
        List<int> killedMonsterTimes = BattleStateUtils.GetKilledMonsterTimes(Contexts);

        BattleEndedMessage message = ObjectPool<BattleEndedMessage>().Get();
        message.battleId = battle.BattleId;
        message.battleType = battle.BattleType;
        message.battleSubType = battle.BattleSubType;
        message.result = context.result;
        message.reason = context.reason;
        message.campHP = campHp;
        message.campHPMax = campHpMax;
        message.monsterKilled = monsterKilled;
        message.monsterCur = monsterCurrent;
        message.monsterMax = monsterMaximum;
        message.waveCur = waveCurrent;
        message.waveMax = waveMaximum;
        message.recordData = recordData;
        message.userData = battle.UserData;
        message.tlMonsterKilled = timelineMonsterKilled;
        message.selectBuffTimes = selectBuffTimes;
        message.deviceNpcRescueTimes = rescueTimes;
        message.killedMonsterIds = killedMonsterIds;
        message.killedMonsterTimes = killedMonsterTimes;
        message.runningTimelineNodes = runningNodes;
        message.manualCastedUltimateSkillTimes = ultimateSkillTimes;
        message.manualPlacedCardIds = placedCardIds;
        return message;
    }
}
