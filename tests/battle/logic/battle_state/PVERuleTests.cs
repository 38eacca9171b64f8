/*
 * Checks the rules of a PVE battle that are kept on its state entity: the camp's hit points, the
 * kill counts, the progress of the level script's monsters and the time scale. A test sets flags
 * on entities, sends events or replaces a component, in most cases enters a frame, and then
 * compares the drained messages with what BattleStateUtils or the clock reports. Draining takes
 * the messages out, so each check sees those since the last drain. GoalBattle prepares the battles
 * about the camp and has already entered and drained one frame when it returns.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Message.State;
using Battle.Interface;
using Battle.Logic.Base.Clocks;
using Battle.Logic.BattleState.Component;
using Battle.Logic.Common.Events;
using Battle.Logic.Common.Events.Things;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using XlsxConvert.Auto.MonsterConf;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;

namespace Battle.Logic.BattleState.Tests;

public class PVERuleTests
{
    private const int GoalTile = 5;
    /// <summary>
    /// Must lie on GoalTile: tile 0 of this grid is at x = -2 and the tiles are 2 wide, so tile 5
    /// is at -2 + 5 * 2 = 8.
    /// </summary>
    private static readonly FixedVector OnGoal = TestThings.At(8f, -7f);

    /// <summary>
    /// A deduction above the hit points stops at zero (3 - 5 gives 0), and 10 - 4 leaves 6. Zero, a
    /// negative value and a monster without a record (null) each cost one point: 10 - 1 = 9.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 0)]
    [InlineData(4, 10, 6)]
    [InlineData(0, 10, 9)]
    [InlineData(-2, 10, 9)]
    [InlineData(null, 10, 9)]
    public void A_monster_at_the_goal_costs_its_escape_deduction_and_leaves(int? deduction, int campHp, int remaining)
    {
        LogicController controller = GoalBattle(campHp, deduction);
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity monster = TestThings.Monster(contexts, OnGoal, monsterId: 8);
        // Without this flag the monster would not count in the progress message checked below.
        monster.isTimelineMonster = true;
        using var log = new LogCapture();
        monster.isMoveSpecifiedPathFinished = true;
        controller.EnterFrame();

        List<IBattleMessage> messages = LogicBattles.Drain(controller);
        BattlePVECampHPUpdateMessage hp = Assert.Single(messages.OfType<BattlePVECampHPUpdateMessage>());
        Assert.Equal((remaining, campHp), (hp.Current, hp.Maximum));
        Assert.False(monster.isEnabled);
        // An escape moves the progress on but is no kill, so the killed count message must stay
        // away.
        Assert.Equal(1, Assert.Single(messages.OfType<BattlePVEMonsterProgressMessage>()).Current);
        Assert.Empty(messages.OfType<BattlePVEMonsterKilledCountMessage>());
        // A comparison of null with 0 is false, so the case without a record expects no error,
        // just like the valid values.
        Assert.Equal(deduction < 0 ? 1 : 0,
            log.Errors().Count(e => e.Content.Contains("Monster EscapeDeduction value error: -2, required >= 0, MonsterId: 8", StringComparison.Ordinal)));

        // The result is looked for one frame after the loss of hit points. The first frame's
        // messages are already drained, so an end sent in that frame would not be found here.
        controller.EnterFrame();
        BattleEndedMessage[] ended = LogicBattles.Drain(controller).OfType<BattleEndedMessage>().ToArray();
        Assert.Equal(remaining == 0 ? 1 : 0, ended.Length);
        Assert.All(ended, message => Assert.Equal((BattleResultDef.Lose, BattleEndedReasonDef.Finished), (message.result, message.reason)));
    }

    [Fact]
    public void A_monster_that_ends_its_path_off_the_goal_stays_and_costs_nothing()
    {
        LogicController controller = GoalBattle(campHp: 10, deduction: 5);
        LogicThingEntity monster = TestThings.Monster(controller.Contexts, TestThings.At(-2f, -7f), monsterId: 8);
        monster.isMoveSpecifiedPathFinished = true;
        controller.EnterFrame();

        Assert.True(monster.isEnabled && !monster.isDestroyed);
        Assert.Empty(LogicBattles.Drain(controller).OfType<BattlePVECampHPUpdateMessage>());
        Assert.True(BattleStateUtils.GetCampHP(controller.Contexts, out int current, out _) && current == 10);
    }

    [Fact]
    public void Kills_are_counted_per_monster_id_in_first_kill_order_and_apart_for_the_level_script()
    {
        // On the grid: a walking monster off the grid would fall and die.
        LogicController controller = new RuleBattle { Grid = TileGrids.SixByTen() }.Create();
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity summoned = TestThings.Monster(contexts, TestThings.At(0f, 0f), monsterId: 7);
        summoned.isTimelineMonster = true;
        // Passing the entity's id ties this kill to the flagged monster; the two kills without an
        // id raise the total alone, which gives 3 and 1 below.
        FightingAndEndedStateTests.Kill(contexts, 7, summoned.id.Value);
        FightingAndEndedStateTests.Kill(contexts, 7);
        FightingAndEndedStateTests.Kill(contexts, 3);
        // The death of a general goes through the same event and must leave the monster counts as
        // they are.
        EventExtensions.SendEvent(contexts, new ThingEnterDeadEvent { ThingType = ThingType.General });
        controller.EnterFrame();

        // The two lists run in parallel: id 7 has 2 kills and id 3 has 1. Sorting one of them
        // alone would break the pairing.
        Assert.Equal([7, 3], BattleStateUtils.GetKilledMonsterIds(contexts));
        Assert.Equal([2, 1], BattleStateUtils.GetKilledMonsterTimes(contexts));
        Assert.Equal((3, 1), (BattleStateUtils.GetMonsterKilledAmount(contexts), BattleStateUtils.GetTLMonsterKilledAmount(contexts)));
        Assert.Equal([(1, 1), (2, 1), (3, 1)], LogicBattles.Drain(controller).OfType<BattlePVEMonsterKilledCountMessage>()
            .Select(message => (message.TotalAmount, message.TLOnlyAmount)));
    }

    [Fact]
    public void Monster_progress_counts_level_script_monsters_when_they_are_destroyed_past_the_total_too()
    {
        var battle = new RuleBattle();
        battle.Level.BaseData.MonsterTotalCount = 1;
        LogicController controller = battle.Create();
        LogicContexts contexts = controller.Contexts;
        for (int i = 0; i < 3; i++)
        {
            LogicThingEntity monster = TestThings.Monster(contexts, TestThings.At(0f, 0f));
            // The monsters 0 and 2 carry the flag and 1 does not, so three are destroyed but two
            // count, which takes the progress to 2 of 1.
            monster.isTimelineMonster = i != 1;
            // The test enters no frame before it drains, so the progress has to follow from
            // setting this flag.
            monster.isDestroyed = true;
        }

        Assert.Equal([(1, 1), (2, 1)], LogicBattles.Drain(controller).OfType<BattlePVEMonsterProgressMessage>()
            .Select(message => (message.Current, message.Maximum)));
        Assert.True(BattleStateUtils.GetMonsterProgress(contexts, out int current, out int total));
        Assert.Equal((2, 1), (current, total));
    }

    [Fact]
    public void The_last_time_scale_snapshot_sets_the_clock_and_an_empty_list_falls_back_to_one()
    {
        LogicController controller = new RuleBattle().Create();
        LogicContexts contexts = controller.Contexts;
        var clock = Assert.IsType<ScalableClock>(contexts.GetClock());
        LogicBattleStateEntity state = RuleBattle.State(contexts);
        using var log = new LogCapture(LogLevelDef.Debug);
        var two = FixedPoint.FromInt(2);
        // This is the component's own list, and it already holds the starting snapshot with number
        // 0 and scale 1.
        List<PVETimeScaleSnap> snaps = state.pVETimeScaleSnaps.Value;

        (FixedPoint Scale, int Number) Apply()
        {
            // Changing the list in place does not tell the systems anything; replacing the
            // component, even with the same list, does.
            state.ReplacePVETimeScaleSnaps(snaps);
            controller.EnterFrame();
            BattlePVETimeScaledMessage message = Assert.Single(LogicBattles.Drain(controller).OfType<BattlePVETimeScaledMessage>());
            Assert.Equal(message.Scale, clock.TimeScale);
            return (message.Scale, message.Number);
        }

        snaps.Add(new PVETimeScaleSnap { Number = 5, Value = two });
        Assert.Equal((two, 5), Apply());
        // Index 1 is the snapshot just added, so the starting one is last again.
        snaps.RemoveAt(1);
        Assert.Equal((FixedPoint.One, 0), Apply());
        // One remaining snapshot and an empty list both give scale 1 and number 0; the log entry
        // is what tells them apart, hence the capture at debug level.
        Assert.Empty(log.Entries);
        snaps.Clear();
        Assert.Equal((FixedPoint.One, 0), Apply());
        Assert.Single(log.Entries, entry => entry.Content.Contains("No snaps element, force time scale to 1.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_battle_on_a_fixed_clock_is_never_scaled()
    {
        LogicController controller = new RuleBattle { BattleType = "PVP" }.Create();
        // A PVP battle starts without snapshots, so the component is added here; otherwise the
        // test would pass for want of anything to apply.
        RuleBattle.State(controller.Contexts).AddPVETimeScaleSnaps([new PVETimeScaleSnap { Number = 1, Value = FixedPoint.FromInt(2) }]);
        controller.EnterFrame();

        Assert.IsType<FixedClock>(controller.Contexts.GetClock());
        Assert.Empty(LogicBattles.Drain(controller).OfType<BattlePVETimeScaledMessage>());
    }

    private static LogicController GoalBattle(int campHp, int? deduction)
    {
        var battle = new RuleBattle
        {
            Grid = TileGrids.SixByTen(i => i == GoalTile ? (int)(FieldDef.TileType.Land | FieldDef.TileType.Goal) : 1),
            Settings = new AdditionalSettings { CampHp = campHp },
        };
        // Matches 0 and negative values as well; null alone takes the other branch.
        if (deduction is { } value)
        {
            battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 8, EscapeDeduction = value });
        }
        else
        {
            // The table gets a record for another id, so that looking up monster 8 fails in a
            // table that is not empty.
            battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 99 });
        }

        // The script never starts, so the battle can end only by the camp's hit points.
        battle.Level.TimelineData.TimelineRoot = RuleBattle.IdleScript();

        LogicController controller = battle.Create();
        // The messages of the first frame are thrown away here, so that a test finds only what it
        // causes itself.
        controller.EnterFrame();
        LogicBattles.Drain(controller);
        return controller;
    }
}
