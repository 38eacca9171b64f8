/*
 * Checks what a battle reports when its fight starts and ends, and what makes it end. Tests set up
 * the level, run one frame to enter the fighting state, then change camp hit points, monsters or
 * timeline nodes and run another frame in which the end is judged. Results are read from the
 * drained started and ended messages and from the battle state entity. Node and Kill create
 * timeline nodes and kill events directly, so no real script or combat has to run.
 */
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.State;
using Battle.Logic.Base;
using Battle.Logic.BattleState.Component;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Things;
using Battle.Logic.Input;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using Quarn.Testing;
using XlsxConvert.Auto.GeneralConf;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;

namespace Battle.Logic.BattleState.Tests;

public class FightingAndEndedStateTests
{
    /// <summary>
    /// The second row shows that a camp hit point setting of 0 reaches the message as 0 and is not
    /// replaced by a default.
    /// </summary>
    [Theory]
    [InlineData(500, 500)]
    [InlineData(0, 0)]
    public void The_started_message_carries_the_counters_stocks_and_hand_of_the_battle(int campHp, int expectedCampHp)
    {
        var battle = new RuleBattle { Settings = new AdditionalSettings { CampHp = campHp }, UserData = "user" };
        battle.Level.BaseData.MonsterTotalCount = 40;
        battle.Level.BaseData.WaveTotalCount = 5;
        battle.Level.BaseData.DeploymentCostAvailable = 6;
        battle.Level.BaseData.DeploymentCostMaximum = 20;
        battle.Level.BaseData.DeploymentCostRecoverSpeed = 50;
        battle.Level.BaseData.GeneralsNum = 3;
        var keyEvents = new LevelKeyEventData { MainLineEvents = ["a"] };
        battle.Level.TimelineData.KeyEventData = keyEvents;
        // The general in the deck gets a configuration record with the same id before the battle
        // is created.
        battle.Generals.Add(new GeneralConf_General_Record { GeneralId = 11 });
        battle.Deck = new CardGroup([new Card { GeneralId = 11 }]);
        LogicController controller = battle.Create();
        controller.EnterFrame();

        BattleStartedMessage message = Assert.Single(LogicBattles.Drain(controller).OfType<BattleStartedMessage>());
        Assert.Equal((LogicBattles.BattleId, "PVE", "Story", "user"), (message.BattleId, message.BattleType, message.BattleSubType, message.UserData));
        Assert.Equal((expectedCampHp, expectedCampHp), (message.CampHpCurrent, message.CampHpMaximum));
        Assert.Equal((0, 40, 0, 5), (message.MonsterProgressCurrent, message.MonsterProgressMaximum, message.WaveProgressCurrent,
            message.WaveProgressMaximum));
        // The speed of 50 in the level data is in hundredths and arrives as 0.5, while available
        // and maximum are taken as whole amounts.
        Assert.Equal((FixedPoint.FromInt(6), FixedPoint.FromInt(20), FixedPoint.One / FixedPoint.FromInt(2)),
            (message.DeploymentCostAvailable, message.DeploymentCostMaximum, message.DeploymentCostRecoverSpeed));
        Assert.Equal((3, 3), (message.DeployableCountLeft, message.DeployableCountMaximum));
        Assert.Equal(11, Assert.Single(message.CardGroup!.Cards).GeneralId);
        Assert.Same(keyEvents, message.KeyEventData);
        Assert.Equal(1, message.FrameIndex);
    }

    [Fact]
    public void A_lost_battle_reports_its_statistics_record_and_the_kill_lists_themselves()
    {
        LogicController controller = new RuleBattle { Settings = new AdditionalSettings { CampHp = 12 } }.Create();
        LogicContexts contexts = controller.Contexts;
        controller.EnterFrame();
        // Four nodes cover the cases of the running list: "a" and "b" are started and not
        // completed, "waiting" never started and "done" is completed, so the message names "a|b".
        Node(contexts, "a", started: true);
        Node(contexts, "b", started: true);
        Node(contexts, "waiting", started: false);
        Node(contexts, "done", started: true).isTimelineNodeCompleted = true;
        InputUtils.AddManualPlaceCardIds(contexts, 4);
        Kill(contexts, monsterId: 1001);
        Kill(contexts, monsterId: 1002);
        Kill(contexts, monsterId: 1001);
        // Kill events are handled in a frame, so this one must run before the camp falls for the
        // three kills to be in the statistics.
        controller.EnterFrame();
        LogicBattles.Drain(controller);

        BattleStateUtils.UpdatePVECampHp(contexts, 0, 12);
        controller.EnterFrame();

        BattleEndedMessage message = Assert.Single(LogicBattles.Drain(controller).OfType<BattleEndedMessage>());
        Assert.Equal((BattleResultDef.Lose, BattleEndedReasonDef.Finished), (message.result, message.reason));
        Assert.Equal((LogicBattles.BattleId, "PVE", "Story"), (message.battleId, message.battleType, message.battleSubType));
        Assert.Equal((0, 12, 3, 0), (message.campHP, message.campHPMax, message.monsterKilled, message.tlMonsterKilled));
        Assert.Equal("a|b", message.runningTimelineNodes);
        Assert.Equal([4], message.manualPlacedCardIds);
        Assert.Equal((0, 0, 0), (message.manualCastedUltimateSkillTimes, message.selectBuffTimes, message.deviceNpcRescueTimes));

        LogicBattleStateEntity state = RuleBattle.State(contexts);
        // The message holds the entity's own lists and not copies, so a later change to the
        // entity's lists would show in the message too.
        Assert.Same(state.pVEKilledMonsterTimes.KilledMonsterIds, message.killedMonsterIds);
        Assert.Same(state.pVEKilledMonsterTimes.KilledTimes, message.killedMonsterTimes);
        // The two lists belong together by index, in order of first kill: 1001 died twice and 1002
        // once, which gives [1001, 1002] and [2, 1], and a monsterKilled of 3.
        Assert.Equal([1001, 1002], message.killedMonsterIds);
        Assert.Equal([2, 1], message.killedMonsterTimes);

        // The record text is parsed back to show it can be read. Its camp hit points are the 12
        // from the settings, not the 0 at the end.
        var record = new BattleRecordContext();
        record.CreateFromPbStringData(message.recordData!);
        Assert.Equal((LogicBattles.BattleId, "PVE", 12), (record.BattleId, record.BattleType, record.AdditionalSettings!.CampHp));
    }

    /// <summary>
    /// Only the first row wins. The others each break one condition: the script is not active, a
    /// monster is left, or a node is still running.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    public void The_battle_is_won_once_the_script_has_started_no_monster_is_left_and_every_node_is_done(
        bool scriptStarted, bool monsterLeft, bool nodeRunning, bool won)
    {
        var battle = new RuleBattle { Grid = TileGrids.SixByTen() };
        battle.Level.TimelineData.TimelineRoot = RuleBattle.IdleScript();
        LogicController controller = battle.Create();
        LogicContexts contexts = controller.Contexts;
        controller.EnterFrame();
        // The flag is set by hand after the fight has begun, so the row decides whether the script
        // counts as started when the next frame judges the end.
        contexts.logicTimeline.GetGroup(LogicTimelineMatcher.Timeline).GetSingleEntity()!.isActivated = scriptStarted;
        Node(contexts, "done", started: true).isTimelineNodeCompleted = true;
        LogicTimelineEntity skipped = Node(contexts, "skipped", started: true);
        // This node is started and never completed, yet it must not hold back the win, because its
        // data excludes it from the judgement.
        skipped.timelineNode.NodeData.SkipLevelEndJudge = true;
        if (nodeRunning)
        {
            Node(contexts, "running", started: true);
        }

        if (monsterLeft)
        {
            // A dead monster still on the field holds the end back.
            TestThings.Monster(contexts, TestThings.At(0f, 0f)).isDeadState = true;
        }

        controller.EnterFrame();

        LogicBattleStateEntity state = RuleBattle.State(contexts);
        Assert.Equal(won ? 2 : 1, state.GetCurrentStateId());
        BattleEndedMessage[] ended = LogicBattles.Drain(controller).OfType<BattleEndedMessage>().ToArray();
        Assert.Equal(won ? 1 : 0, ended.Length);
        if (won)
        {
            Assert.Equal((BattleResultDef.Win, BattleEndedReasonDef.Finished), (ended[0].result, ended[0].reason));
            Assert.Equal((BattleResultDef.Win, true), (state.endedStateContext.Value.result, state.isEndedState));
        }
    }

    [Fact]
    public void Losing_and_winning_in_one_frame_is_a_loss()
    {
        LogicController controller = new RuleBattle { Settings = new AdditionalSettings { CampHp = 5 } }.Create();
        LogicContexts contexts = controller.Contexts;
        controller.EnterFrame();
        // An active script with no monster or node added meets the winning condition, and the
        // empty camp meets the losing one in the same frame. The loss must take precedence, and
        // only one ended message may be sent.
        contexts.logicTimeline.GetGroup(LogicTimelineMatcher.Timeline).GetSingleEntity()!.isActivated = true;
        BattleStateUtils.UpdatePVECampHp(contexts, 0, 5);
        controller.EnterFrame();

        BattleEndedMessage ended = Assert.Single(LogicBattles.Drain(controller).OfType<BattleEndedMessage>());
        Assert.Equal(BattleResultDef.Lose, ended.result);
    }

    [Fact]
    public void Entering_the_ended_state_without_an_ended_context_is_an_invalid_cast()
    {
        LogicContexts contexts = new RuleBattle().Create().Contexts;
        // In C# casting null to a class succeeds, so this exception does not follow from null by
        // itself. Code that ends a battle has to pass an EndedStateContext.
        Assert.Throws<InvalidCastException>(() => RuleBattle.State(contexts).ChangeState((int)BattleStateDef.Ended, null));
    }

    /// <summary>A node entity of the level script, started or waiting.</summary>
    internal static LogicTimelineEntity Node(LogicContexts contexts, string guid, bool started)
    {
        LogicTimelineEntity node = contexts.logicTimeline.CreateEntity();
        // The entity gets a timelineNode but no timeline component, so the group of
        // LogicTimelineMatcher.Timeline still holds just the script itself.
        node.AddTimelineNode(new SequenceLogicNode { Guid = guid });
        node.isTimelineNodeStarted = started;
        return node;
    }

    /// <summary>Raises the event of a monster entering its dead state; the kill counting handles it in the next frame.</summary>
    internal static void Kill(LogicContexts contexts, int monsterId, ulong thingId = 0) =>
        EventExtensions.SendEvent(contexts, new ThingEnterDeadEvent
        {
            Id = thingId,
            ThingType = ThingType.Monster,
            CreateContext = new MonsterCreateContext { MonsterId = monsterId },
        });
}
