/*
 * Tests the placing of cards: the checks that refuse a placement, what an accepted one does at
 * once, how long a card cools, and the granting of device cards. PlaceCard goes through the
 * checks, then creates the unit, records its id among the pending placements and queues messages
 * for the view; the card's mark and the stock wait for the next frame. The two Validate methods
 * give the answer of the checks without placing anything. Tests change the level, generals and
 * devices before Start, and the stocks and cards through the contexts after it.
 */
using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Interface;
using Battle.Logic.Input;
using Battle.Logic.Thing.Cards;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using XlsxConvert.Auto.BattleDeviceConf;
using static Quarn.Testing.CardBattles;

namespace Battle.Logic.Units.Tests.Cards;

public class CardPlacingTests
{
    /// <summary>
    /// The fourteen checks in the order they run; each case also passes every check before its own. {card} in the
    /// message stands for the card id the case places.
    /// </summary>
    public static TheoryData<string, ErrorCodeDef, string> Checks => new()
    {
        { "card id 0", ErrorCodeDef.ID_INVALID_ARGUMENT, "Card id cannot <= 0." },
        { "no such thing", ErrorCodeDef.ID_NO_CARD_DATA, "Card entity not found, id: 999999" },
        { "general on the field, its tile taken too", ErrorCodeDef.ID_GENERAL_HAS_ALREADY_EXIST, "General has already exist, request id: {card}, general id: 11" },
        { "no such tile", ErrorCodeDef.ID_NO_TILE_DATA, "No tile data in input index: 60" },
        { "tile taken", ErrorCodeDef.ID_POSITION_HAS_BEEN_OCCUPIED, "Position has been occupied, index: 30" },
        { "thing that is no card", ErrorCodeDef.ID_NO_CARD_DATA, "No card entity data, id: {card}" },
        { "tower general on land", ErrorCodeDef.ID_GENERAL_CANNOT_PLACE_AT_TILE, "Cannot place at tile with flag: 1, deploy type: 2" },
        { "no stocks", ErrorCodeDef.ID_NO_FIELD_DATA, "No deployment cost data." },
        { "general card without its deck card", ErrorCodeDef.ID_NO_CARD_DATA, "No card entity data, id: {card}" },
        { "no slot left", ErrorCodeDef.ID_GENERAL_DEPLOYABLE_COUNT_NOT_ENOUGH, "Deployable count <= 0" },
        { "cost not covered", ErrorCodeDef.ID_DEPLOYMENT_COST_NOT_SATISFIED, "Deployment cost not satisfied, available: 3.5, required: 4, id: {card}" },
        { "cooling", ErrorCodeDef.ID_DEPLOYMENT_COOLING, "Deployment is cooling, id: {card}" },
        { "no placement left", ErrorCodeDef.ID_CARD_DEVICE_NO_AVAILABLE_COUNT_LEFT, "No available device count left: {card}" },
        { "box cutting the path", ErrorCodeDef.ID_CANNOT_PLACE_BOX_AT_SPECIFIED_POSITION,
            "Cannot place device here, path will be blocked, id: {card}, position: (2.0, 0.0, 1.0)" },
    };

    /// <summary>
    /// Arrange breaks what one check looks at and keeps the earlier ones satisfied. A refusal must
    /// leave the units, the pending ids, the stock and the message queue as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(Checks))]
    public void A_placement_stops_at_the_first_failing_check_and_changes_nothing(string check, ErrorCodeDef code, string message)
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        (ulong cardId, int tile) = Arrange(contexts, controller, check);
        // Arranging a case may create units and run frames; their messages are taken out here, so
        // that whatever is queued at the end comes from the refused placement.
        LogicBattles.Drain(controller);
        // Counted after Arrange, which may have added a unit of its own, such as the monster.
        int things = contexts.logicThing.count;
        List<int> placed = InputUtils.GetManualPlaceCardIds(contexts);
        FixedPoint available = Stocks(contexts).deploymentCostAvailable.Value;

        bool done = ThingCardUtils.PlaceCard(contexts, cardId, tile, FixedPoint.Zero, out ErrorCodeDef errorCode, out string text);

        Assert.False(done);
        // The id is known only at run time, so it is put into the expected text here, in the
        // invariant culture so that the machine's settings play no part.
        Assert.Equal((code, message.Replace("{card}", cardId.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)), (errorCode, text));
        Assert.Equal(things, contexts.logicThing.count);
        Assert.Equal(placed, InputUtils.GetManualPlaceCardIds(contexts));
        Assert.Equal(available, Stocks(contexts).deploymentCostAvailable.Value);
        Assert.Empty(LogicBattles.Drain(controller));
    }

    /// <summary>The card and tile the case places, after the changes that make its check the first to fail.</summary>
    private static (ulong, int) Arrange(LogicContexts contexts, LogicController controller, string check)
    {
        LogicThingEntity footman = GeneralCardOf(contexts, Footman);
        LogicThingEntity box = DeviceCardOf(contexts, Box);
        LogicBattleStateEntity stocks = Stocks(contexts);
        switch (check)
        {
            case "card id 0":
                return (0UL, LandTile);
            case "no such thing":
                // Above 0, so the first check passes, but no thing has this id.
                return (999999UL, LandTile);
            case "general on the field, its tile taken too":
                Place(contexts, footman, LandTile);
                Run(controller);
                // The same card on the same tile breaks two checks at once; the expected code
                // shows that the one for the general runs before the one for the tile.
                return (footman.id.Value, LandTile);
            case "no such tile":
                return (footman.id.Value, 60);
            case "tile taken":
                Place(contexts, footman, LandTile);
                Run(controller);
                // Takes another general's card, because the footman's would be refused earlier for
                // being on the field already.
                return (GeneralCardOf(contexts, Scout).id.Value, LandTile);
            case "thing that is no card":
                // A monster's id does find a thing, so the second check passes and the later one
                // for card data fails. Both give ID_NO_CARD_DATA and can be told apart only by
                // their text.
                return (TestThings.Monster(contexts, TestThings.At(100f, 100f)).id.Value, LandTile);
            case "tower general on land":
                // The archer's deploy type 2 and the land flag 1 share no bit: 2 & 1 = 0.
                return (GeneralCardOf(contexts, Archer).id.Value, LandTile);
            case "no stocks":
                // Takes away the count alone. The entity stays, since the test still reads the
                // available cost from it.
                stocks.RemoveDeployableCount();
                return (footman.id.Value, LandTile);
            case "general card without its deck card":
                // The entity is still a card, so the earlier check for card data passes; this
                // later one fails with the same code and text.
                footman.RemoveCardInfo();
                return (footman.id.Value, LandTile);
            case "no slot left":
                // The first value is the number of slots left, and at 0 the placement is refused
                // before its cost is looked at.
                stocks.ReplaceDeployableCount(0, 3);
                return (footman.id.Value, LandTile);
            case "cost not covered":
                // 7 / 2 is exactly 3.5 in fixed point, half a unit below the footman's cost of 4;
                // the message prints both numbers.
                stocks.ReplaceDeploymentCostAvailable(FixedPoint.FromInt(7) / FixedPoint.FromInt(2));
                return (footman.id.Value, LandTile);
            case "cooling":
                // A rest beginning at the current time has its whole interval still ahead. No rest
                // duration has to be added, as cooling is worked out from the interval.
                footman.AddCardRestTime(contexts.GetClock().GetTime());
                return (footman.id.Value, LandTile);
            case "no placement left":
                // Placements are counted on device cards, so this case uses the box, which passes
                // the checks for slots, cost and cooling that come before.
                box.ReplaceCardDeviceCountLeft(0);
                return (box.id.Value, LandTile);
            case "box cutting the path":
                // The last check of all: nothing else is wrong with the box, but in the corridor
                // it would leave the path no way through.
                return (box.id.Value, Corridor);
            default:
                // A case added to Checks without a branch here fails under its own name instead of
                // testing an unprepared battle.
                throw new ArgumentOutOfRangeException(nameof(check), check, null);
        }
    }

    [Fact]
    public void A_placement_creates_the_unit_records_its_id_and_tells_the_view_and_changes_nothing_else_before_the_next_frame()
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity card = GeneralCardOf(contexts, Footman);
        // Kept from before the placement, because afterwards the card holds another record and the
        // checks below need the one it gave away.
        CombatValues handed = card.cardCombatValues.Value;

        Assert.True(ThingCardUtils.PlaceCard(contexts, card.id.Value, LandTile, FixedPoint.FromInt(90), out ErrorCodeDef code, out string text));

        Assert.Equal((ErrorCodeDef.ID_NO_ERROR, string.Empty), (code, text));
        LogicThingEntity general = contexts.logicThing.GetEntityWithGeneralId(Footman)!;
        var create = (GeneralCreateContext)general.thingCreateContext.Value;
        Assert.Equal((Footman, 2, 3, CampFlag.Camp_1, ThingFlag.Static, FixedPoint.FromInt(90)),
            (create.GeneralId, create.GeneralLevel, create.DressId, create.CampFlag, create.Flag, create.StandRotation));
        // The general keeps the card's record; the card goes on with a copy of the same values.
        Assert.Same(handed, create.CombatValues);
        Assert.Same(handed, general.combatValue.Value);
        Assert.NotSame(handed, card.cardCombatValues.Value);
        Assert.Equal(CardLifeCycleTests.Values(handed), CardLifeCycleTests.Values(card.cardCombatValues.Value));
        // The stand rotation of 90 degrees becomes a turn about the y axis alone.
        Assert.Equal(FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(90), FixedPoint.Zero), create.Rotation);
        Assert.Equal([Footman], InputUtils.GetManualPlaceCardIds(contexts));

        List<IBattleMessage> messages = LogicBattles.Drain(controller);
        Assert.Single(messages.OfType<ThingCreateMessage>());
        // Last in the queue, so a reader taking the messages in order meets the new unit before it
        // hears of the placement.
        CardPlaceMessage place = Assert.IsType<CardPlaceMessage>(messages[^1]);
        Assert.Equal(TestThings.At(-2f, 3f), place.Position);
        Assert.False(card.isCardGeneralDeployed);
        // The footman's cost of 4 is not taken yet, so between a placement and the next frame the
        // stock alone does not show what is already spent.
        Assert.Equal(FixedPoint.FromInt(10), Stocks(contexts).deploymentCostAvailable.Value);
    }

    /// <summary>
    /// The checks of a placement look through the placements still pending and drop those the frames have made,
    /// without making anything: a player's placement is checked on every request, and the checks run for each.
    /// </summary>
    [Fact]
    public void The_checks_of_a_placement_drop_the_made_pending_ones_and_make_nothing()
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        // Raised so that neither the two placements nor the scout's checks can fail for want of
        // cost.
        Stocks(contexts).ReplaceDeploymentCostAvailable(FixedPoint.FromInt(20));
        Assert.True(ThingCardUtils.PlaceCard(contexts, DeviceCardOf(contexts, Trap).id.Value, Corridor, FixedPoint.Zero, out _, out _));
        Assert.True(ThingCardUtils.PlaceCard(contexts, GeneralCardOf(contexts, Footman).id.Value, LandTile, FixedPoint.Zero, out _, out _));
        ulong scout = GeneralCardOf(contexts, Scout).id.Value;
        // Runs both halves of the checks, the second only when the first passes.
        bool Checks(int tile) => ThingCardUtils.ValidatePlaceCardTileData(contexts, scout, tile, out _, out _)
            && ThingCardUtils.ValidatePlaceCardDeploymentCondition(contexts, scout, tile, out _, out _);
        // The footman was put here without a frame having run since, and the tile already counts
        // as taken for the scout.
        Assert.False(Checks(LandTile));
        // Lets the two pending placements be made, so that the measured call below is the one that
        // finds them done and drops them.
        Run(controller, 2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only the checks may stand between the two readings. The counter covers this thread
        // alone, so work on other threads does not disturb it, and since the free tile passes,
        // both halves run to their end.
        bool passes = Checks(PathTile);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((true, 0L), (passes, made));
    }

    /// <summary>
    /// One unit of length is 2^32 raw units, so the archer's 1288533120 is about 0.30001. Comparing
    /// raw values lets not even the smallest difference through.
    /// </summary>
    [Theory]
    [InlineData(Footman, LandTile, 0L)]
    [InlineData(Archer, TowerTile, 1288533120L)]
    public void A_unit_on_a_tower_tile_stands_the_tower_height_above_its_centre(int generalId, int tile, long rawHeight)
    {
        LogicContexts contexts = Start(NewBattle()).Contexts;
        ThingCardUtils.CreateThingFromCard(contexts, GeneralCardOf(contexts, generalId).id.Value, tile, FixedPoint.Zero, out FixedVector position);
        Assert.Equal(rawHeight, position.y.RawValue);
        // The position handed out has to be the unit's own, height included, so that both tell the
        // same place.
        Assert.Equal(position, contexts.logicThing.GetEntityWithGeneralId(generalId)!.position.Value);
    }

    /// <summary>
    /// Land carries bit 1 and the tower tile bit 2. Type 2 fits the tower (2 &amp; 2 = 2) but not
    /// land (2 &amp; 1 = 0) unless the level allows it; type 3 has both bits and fits either. The
    /// level's switch works one way only: type 1 stays off the tower even when it is on.
    /// </summary>
    [Theory]
    [InlineData(2, TowerTile, false, true)]
    [InlineData(2, LandTile, false, false)]
    [InlineData(2, LandTile, true, true)]
    [InlineData(1, TowerTile, true, false)]
    [InlineData(3, TowerTile, false, true)]
    [InlineData(3, LandTile, false, true)]
    public void A_deploy_type_fits_a_tile_sharing_a_bit_and_a_tower_fits_land_where_the_level_allows(int deployType, int tile,
        bool towerOnLand, bool fits)
    {
        RuleBattle battle = NewBattle();
        // Changed before Start, so that the footman's card already has this deploy type when the
        // battle begins.
        battle.Generals[0].DeployType = deployType;
        battle.Level.BaseData.EnabledTowerDeployOnLand = towerOnLand;
        LogicContexts contexts = Start(battle).Contexts;
        Assert.Equal(fits, ThingCardUtils.ValidatePlaceCardTileData(contexts, GeneralCardOf(contexts, Footman).id.Value, tile, out _, out _));
    }

    /// <summary>
    /// The footman costs 4. A stock of exactly 4 passes, while one lower by a single raw unit,
    /// 1/2^32, is refused, so the comparison has no tolerance.
    /// </summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(-1L, false)]
    public void Available_cost_equal_to_the_cards_passes_and_one_raw_unit_less_does_not(long rawBelow, bool passes)
    {
        LogicContexts contexts = Start(NewBattle()).Contexts;
        Stocks(contexts).ReplaceDeploymentCostAvailable(FixedPoint.FromRaw(FixedPoint.FromInt(4).RawValue + rawBelow));
        Assert.Equal(passes, ThingCardUtils.ValidatePlaceCardDeploymentCondition(contexts, GeneralCardOf(contexts, Footman).id.Value, LandTile,
            out _, out ErrorCodeDef code));
        Assert.Equal(passes ? ErrorCodeDef.ID_NO_ERROR : ErrorCodeDef.ID_DEPLOYMENT_COST_NOT_SATISFIED, code);
    }

    /// <summary>
    /// The counterpart to the refusals: settings close to a failing check that must still pass. No
    /// frame runs between the placements, so the pending ids stay listed in the order of the
    /// requests.
    /// </summary>
    [Fact]
    public void Placements_that_pass_around_the_failing_checks()
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;

        // A card that takes no slot passes with none left; a machine that is no box may stand in the corridor, and a box
        // where the path has a way around.
        Stocks(contexts).ReplaceDeployableCount(0, 3);
        Assert.True(ThingCardUtils.PlaceCard(contexts, DeviceCardOf(contexts, Trap).id.Value, Corridor, FixedPoint.Zero, out _, out _));
        Stocks(contexts).ReplaceDeployableCount(3, 3);
        // Slots and cost are filled up, so that the box is judged by the path and the scout by its
        // absence from the hand.
        Stocks(contexts).ReplaceDeploymentCostAvailable(FixedPoint.FromInt(20));
        Assert.True(ThingCardUtils.PlaceCard(contexts, DeviceCardOf(contexts, Box).id.Value, PathTile, FixedPoint.Zero, out _, out _));

        // A general the level keeps out of the hand is placed all the same.
        LogicThingEntity scout = GeneralCardOf(contexts, Scout);
        Assert.False(scout.IsInCardGroup(contexts));
        Assert.True(ThingCardUtils.PlaceCard(contexts, scout.id.Value, LandTile, FixedPoint.Zero, out _, out _));
        Assert.Equal([Trap, Box, Scout], InputUtils.GetManualPlaceCardIds(contexts));
    }

    /// <summary>
    /// The level's interval counts in hundredths of a second: 250 is 2.5 s, so the card cools at
    /// 2499 ms and no longer at 2500. With the switch off, or with an interval of 0, the card's own
    /// 8 s hold, and it still cools at 7999 ms. The moment the interval is reached is no longer
    /// part of the rest.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 7999, true)]
    [InlineData(false, 0, 8000, false)]
    [InlineData(true, 250, 2499, true)]
    [InlineData(true, 250, 2500, false)]
    [InlineData(true, 0, 7999, true)]
    public void A_card_cools_until_its_interval_now_has_passed_since_its_rest_began(bool levelInterval, int redeployInterval, int elapsedMs,
        bool cooling)
    {
        RuleBattle battle = NewBattle();
        (battle.Level.BaseData.EnabledRedeployInterval, battle.Level.BaseData.RedeployInterval) = (levelInterval, redeployInterval);
        LogicController controller = Start(battle);
        LogicContexts contexts = controller.Contexts;
        // 100 frames of 0.1 s bring the clock to about 10 s, so a rest begun 8 s ago still starts
        // after the battle did.
        Run(controller, 100);
        LogicThingEntity card = GeneralCardOf(contexts, Footman);
        // A card without a rest time does not cool, whatever its interval is.
        Assert.False(card.IsCardDeploymentCooling(contexts));

        // The card's own interval is 8 s unless the level's replaces it; the rest's stored duration plays no part.
        card.ReplaceCardDeploymentInterval(FixedPoint.FromInt(8));
        card.AddCardRestDuration(FixedPoint.FromInt(99));
        // Sets the start of the rest back instead of running frames, which move in steps of 0.1 s
        // and could not tell 7999 ms from 8000.
        card.AddCardRestTime(contexts.GetClock().GetTime() - FixedPoint.FromInt(elapsedMs) / FixedPoint.FromInt(1000));
        Assert.Equal(cooling, card.IsCardDeploymentCooling(contexts));
    }

    [Fact]
    public void Granting_a_device_card_adds_a_placement_up_to_the_maximum_or_makes_a_new_card_at_the_end_of_the_hand()
    {
        RuleBattle battle = NewBattle();
        // The grant further down needs a device record for id 30; the battle has no card for it,
        // so the grant has to make one.
        battle.Devices.Add(new BattleDeviceConf_Device_Record { DeviceId = 30, DeviceType = (int)DeviceType.Gear, CampType = 1 });
        LogicController controller = Start(battle);
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity box = DeviceCardOf(contexts, Box);
        // This is the hand's own list: removing an id from it below takes that card out of the
        // hand, and cards granted later show up at its end.
        List<ulong> hand = ThingCardUtils.GetCardGroupEntity(contexts)!.cardIdsInCardGroup.Value;
        box.ReplaceCardDeviceCountLeft(2);

        // The maximum passed is 2 and the box has 2 placements left, so the grant adds nothing.
        ThingCardUtils.AddOrUpdateDeviceCardToGroup(contexts, Box, 1, 2, 0);
        Assert.Equal(2, box.cardDeviceCountLeft.Value);

        // A card that left the hand comes back to its end with one placement.
        hand.Remove(box.id.Value);
        box.ReplaceCardDeviceCountLeft(0);
        ThingCardUtils.AddOrUpdateDeviceCardToGroup(contexts, Box, 1, 3, 0);
        Assert.Equal((1, box.id.Value), (box.cardDeviceCountLeft.Value, hand[^1]));

        // The last argument is in milliseconds: 1500 becomes 1.5 s, raw 1.5 * 2^32 = 6442450944.
        // The new card begins with one placement although its maximum is 5.
        ThingCardUtils.AddOrUpdateDeviceCardToGroup(contexts, 30, 1, 5, 1500);
        LogicThingEntity granted = DeviceCardOf(contexts, 30);
        Assert.Equal((1, granted.id.Value, 6442450944L), (granted.cardDeviceCountLeft.Value, hand[^1], granted.cardDeviceDuration.Value.RawValue));

        // The hand is sent once, in the next frame.
        Assert.Single(Run(controller).OfType<CardGroupUpdateMessage>());

        // Done last, as the steps above need the hand. Without it a grant logs one error and
        // returns instead of throwing.
        ThingCardUtils.GetCardGroupEntity(contexts)!.Destroy();
        using var log = new LogCapture();
        ThingCardUtils.AddOrUpdateDeviceCardToGroup(contexts, Box, 1, 3, 0);
        Assert.Contains("]Card group entity does not exist.<", Assert.Single(log.Errors("BattleLogic/Thing")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Passes the refusal text to the assertion, so a failed setup names the check that stopped it.
    /// Rotation is fixed at zero; a test that needs another calls PlaceCard itself.
    /// </summary>
    private static void Place(LogicContexts contexts, LogicThingEntity card, int tile) =>
        Assert.True(ThingCardUtils.PlaceCard(contexts, card.id.Value, tile, FixedPoint.Zero, out _, out string message), message);
}
