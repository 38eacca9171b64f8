using Battle.Com.Constants;
using Battle.Com.Context.Create;
using Battle.Com.Context.Fields;
using Battle.Com.Context.Message.State;
using Battle.Logic.Base.Clocks;
using Battle.Logic.BattleState.Component;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Timeline;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using XlsxConvert.Auto.MonsterConf;

namespace Battle.Logic.BattleState.Systems;

// The rules of a battle against waves of monsters: progress and kill counts, camp hit points lost at the goal, the
// loss and the win, and the time scale. All their state lives on the battle-state entity.

/// <summary>
/// Counts the level script's monsters that have left the field, killed or escaped, at the moment each is flagged
/// destroyed. The count is not capped at the level's total.
/// </summary>
public sealed class PVECountMonsterProgressSystem(LogicContexts contexts)
    : LogicGroupListenerSystem<LogicThingEntity>(contexts, contexts.logicThing.GetGroup(DestroyedMonsterMatcher))
{
    public static readonly Matcher<LogicThingEntity> DestroyedMonsterMatcher =
        LogicThingMatcher.AllOf(LogicThingMatcher.Monster, LogicThingMatcher.Destroyed);

    protected override void OnEntityAdded(Group<LogicThingEntity> group, LogicThingEntity monster, int index, IComponent component)
    {
        LogicBattleStateEntity? stateEntity = BattleStateUtils.Single(Contexts, LogicBattleStateMatcher.PVEMonsterProgress);
        if (stateEntity == null || !monster.isTimelineMonster)
        {
            return;
        }

        int current = checked(stateEntity.pVEMonsterProgress.Current + 1);
        int maximum = stateEntity.pVEMonsterProgress.Maximum;
        stateEntity.ReplacePVEMonsterProgress(current, maximum);
        BattlePVEMonsterProgressMessage message = ObjectPool<BattlePVEMonsterProgressMessage>().Get();
        message.Current = current;
        message.Maximum = maximum;
        SendMessage(message);
    }
}

/// <summary>Ends the battle lost when the camp hit points are set to 0 or less, whatever the current state.</summary>
public sealed class PVEDetectLoseSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicBattleStateEntity>(contexts, contexts.logicBattleState)
{
    protected override Collector<LogicBattleStateEntity> GetTrigger(Context<LogicBattleStateEntity> context) =>
        context.CreateCollector(LogicBattleStateMatcher.CampHP);

    protected override bool Filter(LogicBattleStateEntity entity) => entity.hasCampHP;

    protected override void Execute(List<LogicBattleStateEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            LogicBattleStateEntity entity = entities[i];
            if (entity.campHP.Current > 0)
            {
                continue;
            }

            EndedStateContext context = ObjectPool<EndedStateContext>().Get();
            context.result = BattleResultDef.Lose;
            context.reason = BattleEndedReasonDef.Finished;
            entity.ChangeState((int)BattleStateDef.Ended, context);
        }
    }
}

/// <summary>
/// Counts each monster that enters its dead state: per monster id in first-kill order, in all, and of those the
/// ones the level script summoned.
/// </summary>
public sealed class PVECountKilledMonsterSystem(LogicContexts contexts) : LogicEventSystem<ThingEnterDeadEvent>(contexts)
{
    public override void OnEvent(ThingEnterDeadEvent e)
    {
        if (e.ThingType != ThingType.Monster)
        {
            return;
        }

        LogicBattleStateEntity? timesEntity = BattleStateUtils.Single(Contexts, LogicBattleStateMatcher.PVEKilledMonsterTimes);
        if (timesEntity == null)
        {
            return;
        }

        // The two lists are written in place; nothing reacts to them.
        if (e.CreateContext is MonsterCreateContext monster)
        {
            List<int> ids = timesEntity.pVEKilledMonsterTimes.KilledMonsterIds;
            List<int> times = timesEntity.pVEKilledMonsterTimes.KilledTimes;
            int position = ids.IndexOf(monster.MonsterId);
            if (position < 0)
            {
                ids.Add(monster.MonsterId);
                position = ids.Count - 1;
            }

            if (position < times.Count)
            {
                times[position] = checked(times[position] + 1);
            }
            else
            {
                times.Add(1);
            }
        }

        LogicBattleStateEntity? amountEntity = BattleStateUtils.Single(Contexts, LogicBattleStateMatcher.PVEMonsterKilledAmount);
        if (amountEntity == null)
        {
            return;
        }

        int total = checked(amountEntity.pVEMonsterKilledAmount.TotalAmount + 1);
        int timelineOnly = amountEntity.pVEMonsterKilledAmount.TLOnlyAmount;
        LogicThingEntity? thing = Contexts.logicThing.GetEntityWithId(e.Id);
        if (thing is { isTimelineMonster: true })
        {
            timelineOnly = checked(timelineOnly + 1);
        }

        amountEntity.ReplacePVEMonsterKilledAmount(total, timelineOnly);
        BattlePVEMonsterKilledCountMessage message = ObjectPool<BattlePVEMonsterKilledCountMessage>().Get();
        message.TotalAmount = total;
        message.TLOnlyAmount = timelineOnly;
        SendMessage(message);
    }
}

/// <summary>
/// Ends the battle won once it is fighting, the level script has started, no monster is left (dead ones not yet
/// removed included) and every node of the script is done or marked as not holding the end back.
/// </summary>
public sealed class PVEDetectWinSystem : LogicExecuteSystem
{
    private readonly Group<LogicBattleStateEntity> _stateGroup;
    private readonly Group<LogicThingEntity> _monsters;
    private readonly Group<LogicTimelineEntity> _nodes;

    public PVEDetectWinSystem(LogicContexts contexts)
        : base(contexts)
    {
        _stateGroup = contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.BattleState);
        _monsters = contexts.logicThing.GetGroup(LogicThingMatcher.Monster);
        _nodes = contexts.logicTimeline.GetGroup(LogicTimelineMatcher.TimelineNode);
    }

    public override void Execute()
    {
        if (_stateGroup.count != 1 || _monsters.count > 0)
        {
            return;
        }

        LogicBattleStateEntity stateEntity = _stateGroup.GetSingleEntity()!;
        if (stateEntity.GetCurrentStateId() != (int)BattleStateDef.Fighting
            || !TimelineExtensions.IsTimelineStarted(Contexts.logicTimeline)
            || !AllNodesDone())
        {
            return;
        }

        EndedStateContext context = ObjectPool<EndedStateContext>().Get();
        context.result = BattleResultDef.Win;
        context.reason = BattleEndedReasonDef.Finished;
        stateEntity.ChangeState((int)BattleStateDef.Ended, context);
    }

    private bool AllNodesDone()
    {
        foreach (LogicTimelineEntity node in _nodes)
        {
            if (!node.isTimelineNodeCompleted && !node.timelineNode.NodeData.SkipLevelEndJudge)
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// A monster that has walked its whole path and stands on a goal tile costs the camp its escape deduction and leaves
/// the field without dying: no death, no kill count, no reward; its removal still counts as monster progress. The lose
/// rule judges the new camp hit points in the next frame.
/// </summary>
public sealed class PVEDetectMonsterReachedGoalSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    private const int GoalFlag = (int)FieldDef.TileType.Goal;

    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.MoveSpecifiedPathFinished);

    protected override bool Filter(LogicThingEntity entity) =>
        entity.isMonster && entity.hasPosition && entity.isMoveSpecifiedPathFinished;

    protected override void Execute(List<LogicThingEntity> entities)
    {
        LogicBattleStateEntity? stateEntity = BattleStateUtils.Single(Contexts, LogicBattleStateMatcher.CampHP);
        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity monster = entities[i];
            TileInfo? tile = FieldTileUtils.GetTileDataByPosition(Contexts, monster.position.Value);
            if (tile == null || (tile.Flag & GoalFlag) == 0)
            {
                continue;
            }

            // A battle without camp hit points has nothing to take; the monster still leaves.
            if (stateEntity is { hasCampHP: true })
            {
                int deduction = EscapeDeduction(monster);
                int current = stateEntity.campHP.Current;
                int remaining = current > deduction ? current - deduction : 0;
                BattleStateUtils.UpdatePVECampHp(Contexts, remaining, stateEntity.campHP.Maximum);
            }

            monster.isDestroyed = true;
        }
    }

    /// <summary>
    /// The monster's camp-hit-point cost: its sheet's value when 1 or more, else 1. A monster without a monster
    /// creation context, or without a sheet row (reported by the reader), costs 1.
    /// </summary>
    private int EscapeDeduction(LogicThingEntity monster)
    {
        if (!monster.hasThingCreateContext || monster.thingCreateContext.Value is not MonsterCreateContext create)
        {
            return 1;
        }

        MonsterConf_Monster_Record? record = ConfigReader.GetRecord<MonsterConf_Monster_Record>("MonsterId", create.MonsterId);
        if (record == null)
        {
            return 1;
        }

        if (record.EscapeDeduction < 0)
        {
            LogError(LogTagDef.StateLogTag, "Monster EscapeDeduction value error: {0}, required >= 0, MonsterId: {1}",
                record.EscapeDeduction, record.MonsterId);
            return 1;
        }

        return record.EscapeDeduction > 0 ? record.EscapeDeduction : 1;
    }
}

/// <summary>
/// Applies the latest time-scale request to the battle's clock and tells the view. Only a scalable clock can be
/// scaled; a battle on a fixed clock keeps its pace and sends nothing.
/// </summary>
public sealed class PVETileScaleSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicBattleStateEntity>(contexts, contexts.logicBattleState)
{
    protected override Collector<LogicBattleStateEntity> GetTrigger(Context<LogicBattleStateEntity> context) =>
        context.CreateCollector(LogicBattleStateMatcher.PVETimeScaleSnaps);

    protected override bool Filter(LogicBattleStateEntity entity) => entity.hasPVETimeScaleSnaps;

    protected override void Execute(List<LogicBattleStateEntity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            List<PVETimeScaleSnap> snaps = entities[i].pVETimeScaleSnaps.Value;
            FixedPoint scale = FixedPoint.One;
            int number = 0;
            if (snaps.Count == 0)
            {
                LogWarning(LogTagDef.StateLogTag, "No snaps element, force time scale to 1.");
            }
            else
            {
                PVETimeScaleSnap last = snaps[snaps.Count - 1];
                scale = last.Value;
                number = last.Number;
            }

            if (Contexts.GetClock() is not ScalableClock clock)
            {
                return;
            }

            clock.TimeScale = scale;
            BattlePVETimeScaledMessage message = ObjectPool<BattlePVETimeScaledMessage>().Get();
            message.Scale = scale;
            message.Number = number;
            SendMessage(message);
        }
    }
}
