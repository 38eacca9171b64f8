/*
 * Checks how a battle's deployment cost and unit slots are spent, recovered and reported. A
 * placement goes through ThingCardUtils.PlaceCard, which accepts or refuses it at once, while the
 * stocks on the battle state entity are charged in the next frame. Between the two, accepted
 * placements must already count against later ones, or the same cost could be spent twice. The
 * tests therefore alternate placements with Run and compare the stocks before and after the frame.
 * The card battle they use starts with 10 cost, a maximum of 20 and 3 slots.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Message.State;
using Battle.Interface;
using Battle.Logic.Base.Clocks;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Cards;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using XlsxConvert.Auto.MonsterConf;
using static Quarn.Testing.CardBattles;

namespace Battle.Logic.BattleState.Tests;

public class DeploymentTests
{
    /// <summary>The single-precision frame step of 100 ms.</summary>
    private const long FrameStepRaw = 429496736L;

    [Fact]
    public void Cost_recovers_by_speed_times_the_scaled_step_each_frame_up_to_the_maximum()
    {
        RuleBattle battle = NewBattle();
        // The level gives the speed in hundredths per second, so 50 means 0.5.
        battle.Level.BaseData.DeploymentCostRecoverSpeed = 50;
        LogicController controller = Start(battle);
        LogicContexts contexts = controller.Contexts;
        // Doubling the time scale cancels the speed of 0.5: 0.5 x 2 x 0.1 s gives exactly one
        // unscaled frame step, which can be compared raw without rounding.
        Assert.IsType<ScalableClock>(contexts.GetClock()).TimeScale = FixedPoint.FromInt(2);
        LogicBattleStateEntity stocks = Stocks(contexts);

        FixedPoint before = stocks.deploymentCostAvailable.Value;
        Run(controller);
        Assert.Equal(FrameStepRaw, (stocks.deploymentCostAvailable.Value - before).RawValue);

        // One raw unit below the maximum, so the frame's gain overshoots it and the sum has to be
        // cut to exactly 20.
        stocks.ReplaceDeploymentCostAvailable(FixedPoint.FromInt(20) - FixedPoint.FromRaw(1));
        Run(controller);
        Assert.Equal(FixedPoint.FromInt(20), stocks.deploymentCostAvailable.Value);

        // An amount above the maximum is pulled back to it.
        stocks.ReplaceDeploymentCostAvailable(FixedPoint.FromInt(25));
        Run(controller);
        Assert.Equal(FixedPoint.FromInt(20), stocks.deploymentCostAvailable.Value);
    }

    /// <summary>
    /// Amounts are in fifths and the factor is a percentage. First row: 9.8 + 3 x 100% = 12.8, cut
    /// to the maximum of 10, which is 50 fifths. Second row: the own reward of 2 is not scaled, 5 +
    /// 2 = 7. Third row: without an own reward the record's 4 x 150% = 6 is added, giving 11. An
    /// own reward of 0 still replaces the record's, and a missing record gives nothing.
    /// </summary>
    [Theory]
    [InlineData(49, 10, null, 3, 100, 50)]
    [InlineData(25, 100, 2, 4, 150, 35)]
    [InlineData(25, 100, null, 4, 150, 55)]
    [InlineData(25, 100, 0, 4, 150, 25)]
    [InlineData(25, 100, null, 0, 150, 25)]
    [InlineData(25, 100, null, null, 150, 25)]
    public void A_killed_monster_gives_its_own_reward_or_its_records_scaled_by_the_level_up_to_the_maximum(int availableFifths, int maximum,
        int? ownReward, int? costIncrease, int factor, int expectedFifths)
    {
        RuleBattle battle = NewBattle();
        battle.Level.BaseData.KilledDeploymentCostFactor = factor;
        battle.Level.BaseData.DeploymentCostMaximum = maximum;
        // With null no record is added for monster 5, though the monster created below still
        // carries that id.
        if (costIncrease is int increase)
        {
            battle.Monsters.Add(new MonsterConf_Monster_Record { MonsterId = 5, CostIncrease = increase });
        }

        LogicController controller = Start(battle);
        LogicContexts contexts = controller.Contexts;
        Stocks(contexts).ReplaceDeploymentCostAvailable(Fifths(availableFifths));
        LogicThingEntity monster = TestThings.Monster(contexts, TestThings.At(100f, 100f), monsterId: 5);
        // A reward of 0 is added as a component as well; having the component, not its value,
        // decides that the record is ignored.
        if (ownReward is int reward)
        {
            monster.AddDeploymentCostIncrease(reward);
        }

        // The reward arrives inside this call. No frame runs before the check, so recovery cannot
        // blur the result.
        monster.Dead(contexts);

        Assert.Equal(Fifths(expectedFifths), Stocks(contexts).deploymentCostAvailable.Value);
    }

    [Fact]
    public void Placements_between_two_frames_count_the_ones_accepted_before_them_and_are_paid_once()
    {
        // 10 available, 3 slots; the stocks are paid and the tiles taken only in the next frame.
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        ErrorCodeDef Try(LogicThingEntity card, int tile)
        {
            ThingCardUtils.PlaceCard(contexts, card.id.Value, tile, FixedPoint.Zero, out ErrorCodeDef code, out _);
            return code;
        }

        // Footman costs 4, which leaves 6 of the 10 uncommitted although the stock itself still
        // shows 10.
        Assert.Equal(ErrorCodeDef.ID_NO_ERROR, Try(GeneralCardOf(contexts, Footman), LandTile));
        Assert.Equal(ErrorCodeDef.ID_POSITION_HAS_BEEN_OCCUPIED, Try(GeneralCardOf(contexts, Scout), LandTile));
        // The box keeps uses, so it is paid its again-cost, 3; placed again it would rest, as after a frame.
        Assert.Equal(ErrorCodeDef.ID_NO_ERROR, Try(DeviceCardOf(contexts, Box), PathTile));
        Assert.Equal(ErrorCodeDef.ID_DEPLOYMENT_COOLING, Try(DeviceCardOf(contexts, Box), PathTile + 1));
        // Called directly because Try drops the message, which is checked here. After 4 for
        // Footman and 3 for the box, 3 is left and Archer needs 4.
        ThingCardUtils.PlaceCard(contexts, GeneralCardOf(contexts, Archer).id.Value, TowerTile, FixedPoint.Zero, out ErrorCodeDef archer, out string text);
        Assert.Equal((ErrorCodeDef.ID_DEPLOYMENT_COST_NOT_SATISFIED, "Deployment cost not satisfied, available: 3, required: 4, id: "
            + GeneralCardOf(contexts, Archer).id.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)), (archer, text));

        Run(controller);
        Assert.Equal(FixedPoint.FromInt(3), Stocks(contexts).deploymentCostAvailable.Value);
        // Footman and the box have each taken a slot, so devices use the same slots as generals.
        Assert.Equal(1, Stocks(contexts).deployableCount.Left);

        // After the frame the stocks themselves hold what was paid, and what was pending counts no more.
        Assert.Equal(ErrorCodeDef.ID_DEPLOYMENT_COST_NOT_SATISFIED, Try(GeneralCardOf(contexts, Archer), TowerTile));
        // With 20 available the cost no longer stands in the way, so the refusal of Scout below
        // can come only from the slots.
        Stocks(contexts).ReplaceDeploymentCostAvailable(FixedPoint.FromInt(20));
        Assert.Equal(ErrorCodeDef.ID_NO_ERROR, Try(GeneralCardOf(contexts, Archer), TowerTile));
        // One slot was left and the pending Archer has claimed it, although deployableCount is not
        // lowered until the next frame.
        Assert.Equal(ErrorCodeDef.ID_GENERAL_DEPLOYABLE_COUNT_NOT_ENOUGH, Try(GeneralCardOf(contexts, Scout), PathTile + 2));
        Run(controller);
        Assert.Equal((FixedPoint.FromInt(16), 0), (Stocks(contexts).deploymentCostAvailable.Value, Stocks(contexts).deployableCount.Left));
    }

    [Fact]
    public void Placements_between_two_frames_count_what_the_next_frame_takes_for_them_after_a_revoke_or_a_device_placed_again()
    {
        // A general revoked before the frame that pays for it is paid its again-cost (5), not the cost it was placed at (4).
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        Stocks(contexts).ReplaceDeploymentCostAvailable(FixedPoint.FromInt(8));
        Assert.Equal(ErrorCodeDef.ID_NO_ERROR, Try(contexts, GeneralCardOf(contexts, Footman), LandTile));
        // Revoking refunds at once, 8 + 4 = 12, before the placement itself has been paid for.
        contexts.logicThing.GetEntityWithGeneralId(Footman)!.isRevoked = true;
        Assert.Equal(FixedPoint.FromInt(12), Stocks(contexts).deploymentCostAvailable.Value);
        Assert.Equal(ErrorCodeDef.ID_NO_ERROR, Try(contexts, GeneralCardOf(contexts, Archer), TowerTile));
        // 12 less 5 for the revoked Footman and 4 for Archer leaves 3, the amount the stock holds
        // after the frame. Counting Footman at 4 would wrongly leave 4 to spend.
        Assert.Equal(ErrorCodeDef.ID_DEPLOYMENT_COST_NOT_SATISFIED, Try(contexts, GeneralCardOf(contexts, Scout), LandTile + 1));
        Run(controller);
        Assert.Equal(FixedPoint.FromInt(3), Stocks(contexts).deploymentCostAvailable.Value);

        // A box card that does not rest, placed three times: the first placement gives it its again-cost (3), which all three pay.
        RuleBattle battle = NewBattle();
        battle.Devices[0].DeployAgainCD = 0;
        // Four placements follow, one more than the usual 3 slots, so the slots are raised to keep
        // the cost as the deciding limit.
        battle.Level.BaseData.GeneralsNum = 5;
        controller = Start(battle);
        contexts = controller.Contexts;
        // Exactly enough: 3 x 3 for the boxes and 4 for Footman make 13. Charging the first box
        // its full 5 would make 15 and refuse the last placement.
        Stocks(contexts).ReplaceDeploymentCostAvailable(FixedPoint.FromInt(13));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(ErrorCodeDef.ID_NO_ERROR, Try(contexts, DeviceCardOf(contexts, Box), PathTile + i));
        }

        Assert.Equal(ErrorCodeDef.ID_NO_ERROR, Try(contexts, GeneralCardOf(contexts, Footman), LandTile));
        Run(controller);
        Assert.Equal(FixedPoint.Zero, Stocks(contexts).deploymentCostAvailable.Value);

        // The contexts are passed in because the test switches to a second battle halfway through.
        static ErrorCodeDef Try(LogicContexts contexts, LogicThingEntity card, int tile)
        {
            ThingCardUtils.PlaceCard(contexts, card.id.Value, tile, FixedPoint.Zero, out ErrorCodeDef code, out _);
            return code;
        }
    }

    [Fact]
    public void The_view_hears_of_the_available_cost_only_when_its_whole_number_changes()
    {
        RuleBattle battle = NewBattle();
        battle.Level.BaseData.DeploymentCostRecoverSpeed = 30;
        LogicController controller = battle.Create();
        LogicContexts contexts = controller.Contexts;
        LogicBattleStateEntity stocks = Stocks(contexts);
        // Recovery is stopped so that the amount moves only when a step below sets it.
        stocks.ReplaceDeploymentCostRecoverSpeed(FixedPoint.Zero);
        // The first frame reports the starting amount of 10, which later amounts are compared
        // with.
        Assert.Equal([FixedPoint.FromInt(10)], Sent(Run(controller)));

        // (new amount, or null to change only the speed) -> the amounts sent, each with the speed of the moment.
        (FixedPoint? Available, FixedPoint[] Sent)[] steps =
        [
            (FixedPoint.FromInt(5), [FixedPoint.FromInt(5)]),
            (FixedPoint.FromInt(59) / FixedPoint.FromInt(10), []),
            (null, []),
            (FixedPoint.FromInt(6), [FixedPoint.FromInt(6)]),
            (FixedPoint.FromInt(4), [FixedPoint.FromInt(4)]),
        ];
        foreach ((FixedPoint? available, FixedPoint[] sent) in steps)
        {
            if (available is { } amount)
            {
                stocks.ReplaceDeploymentCostAvailable(amount);
            }
            else
            {
                // The speed is replaced twice and ends at zero again, so the component is touched
                // while the amount stays put.
                stocks.ReplaceDeploymentCostRecoverSpeed(FixedPoint.One);
                stocks.ReplaceDeploymentCostRecoverSpeed(FixedPoint.Zero);
            }

            List<IBattleMessage> messages = Run(controller);
            Assert.Equal(sent, Sent(messages));
            Assert.All(messages.OfType<BattleDeploymentCostAvailableUpdateMessage>(), m => Assert.Equal(FixedPoint.Zero, m.Speed));
        }
    }

    /// <summary>
    /// The arguments are the level's slot number, the slots left with one unit placed and those
    /// left after it leaves. A number of 0 means no limit and is kept as int.MaxValue, so one
    /// placed unit leaves int.MaxValue - 1.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3)]
    [InlineData(0, int.MaxValue - 1, int.MaxValue)]
    public void A_friendly_unit_takes_a_slot_when_created_and_gives_it_back_when_it_leaves_never_above_the_total(int generalsNum,
        int leftWhilePlaced, int leftAfter)
    {
        RuleBattle battle = NewBattle();
        battle.Level.BaseData.GeneralsNum = generalsNum;
        LogicController controller = Start(battle);
        LogicContexts contexts = controller.Contexts;
        LogicBattleStateEntity stocks = Stocks(contexts);

        Place(contexts, GeneralCardOf(contexts, Footman), LandTile);
        Run(controller);
        Assert.Equal(leftWhilePlaced, stocks.deployableCount.Left);
        contexts.logicThing.GetEntityWithGeneralId(Footman)!.isRevoked = true;
        // The slot comes back as soon as the flag is set, without a frame, whereas taking one
        // needs a frame.
        Assert.Equal(leftAfter, stocks.deployableCount.Left);

        // A unit leaving while every slot is free gives nothing beyond the total.
        LogicThingEntity stranger = TestThings.General(contexts, TestThings.At(100f, 100f), generalId: 77);
        stranger.isWillOccupyDeployableCount = true;
        Run(controller);
        Assert.Equal(leftWhilePlaced, stocks.deployableCount.Left);
        // All slots are made free while the stranger still holds one. Its leaving would then count
        // to 4 of 3, or overflow int.MaxValue to a negative number, if the total were not a
        // ceiling.
        stocks.ReplaceDeployableCount(leftAfter, leftAfter);
        stranger.isDestroyed = true;
        Assert.Equal(leftAfter, stocks.deployableCount.Left);

        // An enemy that takes slots neither takes nor gives one.
        LogicThingEntity enemy = TestThings.Device(contexts, TestThings.At(100f, 100f), DeviceType.Gear, deviceId: 98);
        // The camp is changed before the frame that would take the slot; the flag alone is not
        // enough, the unit must also be friendly.
        enemy.ReplaceCamp(CampFlag.Camp_2);
        enemy.isWillOccupyDeployableCount = true;
        Run(controller);
        Assert.Equal(leftAfter, stocks.deployableCount.Left);
        enemy.isDestroyed = true;
        Assert.Equal(leftAfter, stocks.deployableCount.Left);
    }

    /// <summary>
    /// Both cards show a cost of 5. The box has 3 placements, so it pays its again-cost: 10 - 3 =
    /// 7. The trap has a single one and pays the full cost: 10 - 5 = 5.
    /// </summary>
    [Theory]
    [InlineData(Box, 3, 7)]
    [InlineData(Trap, 1, 5)]
    public void A_device_card_with_placements_left_is_paid_its_again_cost_and_one_with_a_single_placement_its_cost(int deviceId,
        int placements, int availableAfter)
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity card = DeviceCardOf(contexts, deviceId);
        Assert.Equal((placements, 5), (card.cardDeviceCountLeft.Value, card.cardDeploymentCost.Value));

        Place(contexts, card, LandTile);
        Run(controller);

        Assert.Equal(FixedPoint.FromInt(availableAfter), Stocks(contexts).deploymentCostAvailable.Value);
    }

    private static FixedPoint[] Sent(List<IBattleMessage> messages) =>
        messages.OfType<BattleDeploymentCostAvailableUpdateMessage>().Select(m => m.Available).ToArray();

    private static FixedPoint Fifths(int fifths) => FixedPoint.FromInt(fifths) / FixedPoint.FromInt(5);

    /// <summary>
    /// The refusal text is used as the assertion message, so a failed setup tells why the card was
    /// not accepted.
    /// </summary>
    private static void Place(LogicContexts contexts, LogicThingEntity card, int tile) =>
        Assert.True(ThingCardUtils.PlaceCard(contexts, card.id.Value, tile, FixedPoint.Zero, out _, out string message), message);
}
