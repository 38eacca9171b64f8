/*
 * Tests what happens to a card after its unit is placed, dies or is revoked, and which messages
 * and pooled records come of it. A test starts a battle, places a card through Place and calls
 * Run, which lets frames pass and hands back the messages they sent. Order matters: a placement
 * creates the unit at once, but the card's deployed mark and the hand message come with the next
 * frame, while a death or a revocation starts the card's rest inside the call itself. The later
 * tests follow records by reference, since pooled ones are reused, and compare contents through
 * Values and Describe.
 */
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Interface;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Cards;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using static Quarn.Testing.CardBattles;

namespace Battle.Logic.Units.Tests.Cards;

public class CardLifeCycleTests
{
    /// <summary>
    /// Takes the footman's card through one full round. The rest is timed from the moment of death,
    /// not from the frame that puts the card back or from the later removal of the general.
    /// </summary>
    [Fact]
    public void A_general_card_rests_for_its_interval_at_its_again_cost_once_its_general_dies_and_is_placed_again_after()
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity card = GeneralCardOf(contexts, Footman);
        Place(contexts, card, LandTile);
        List<IBattleMessage> placed = Run(controller);
        Assert.True(card.isCardGeneralDeployed);
        Assert.True(Assert.Single(placed.OfType<CardUpdateMessage>()).Card!.IsGeneralDeployed);
        // A deployed card stays in the hand that is sent, as its last entry.
        Assert.Equal(card.id.Value, SentHand(placed)[^1].Id);

        // Read before Dead, with no frame in between, because the rest has to begin at exactly
        // this clock time.
        FixedPoint diedAt = contexts.GetClock().GetTime();
        contexts.logicThing.GetEntityWithGeneralId(Footman)!.Dead(contexts);
        Card resting = ThingExtensions.GetCardInfo(contexts, card)!;
        // No frame has run since the death, so the whole 8 s are still left. The cost is now the
        // again cost 5, where the first placement cost 4.
        Assert.Equal((5, FixedPoint.FromInt(8), FixedPoint.FromInt(8)), (resting.DeploymentCost, resting.DeploymentAgainInterval, resting.DeploymentAgainTimeLeft));
        Assert.Equal(diedAt, card.cardRestTime.Value);

        // Back in the hand, not deployed, in the next frame; the general itself is removed a second after its death.
        List<IBattleMessage> died = Run(controller);
        Assert.False(card.isCardGeneralDeployed);
        Assert.False(Assert.Single(died.OfType<CardUpdateMessage>()).Card!.IsGeneralDeployed);
        Assert.Single(died.OfType<CardGroupUpdateMessage>());
        // One frame has run since the death, so these make 79: enough for the general to be
        // removed, and one short of the end of the rest.
        Run(controller, 78);
        Assert.Null(contexts.logicThing.GetEntityWithGeneralId(Footman));

        // 79 frames of 0.1 s (as single precision) fall short of 8 s; the 80th passes it.
        Assert.False(ThingCardUtils.PlaceCard(contexts, card.id.Value, LandTile, FixedPoint.Zero, out ErrorCodeDef code, out _));
        // The cost is checked before the cooling, so this code also shows that the cost was
        // covered.
        Assert.Equal(ErrorCodeDef.ID_DEPLOYMENT_COOLING, code);
        Run(controller);
        // Covers the again cost 5 whatever the stock was, so that only the rest decides whether
        // the card can be placed.
        Stocks(contexts).ReplaceDeploymentCostAvailable(FixedPoint.FromInt(10));
        Place(contexts, card, LandTile);
        Run(controller);
        Card again = ThingExtensions.GetCardInfo(contexts, card)!;
        Assert.Equal((true, FixedPoint.Zero, FixedPoint.Zero), (again.IsGeneralDeployed, again.DeploymentAgainInterval, again.DeploymentAgainTimeLeft));
        // The second placement takes both rest components off the card. A rest is told by the
        // components being there, not by a value other than zero.
        Assert.False(card.hasCardRestTime || card.hasCardRestDuration);
    }

    /// <summary>
    /// A device card rests from the placement itself, not from the loss of the unit as a general's
    /// card does. Three placements count down 2, 1, 0; the last leaves nothing to rest for, so no
    /// rest starts and the card leaves the hand in the same frame.
    /// </summary>
    [Fact]
    public void A_device_card_loses_a_placement_per_device_rests_between_them_and_leaves_the_hand_with_the_last()
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity card = DeviceCardOf(contexts, Box);
        // Three different tiles, because each device stays where it was put and a second one on
        // its tile would be refused.
        int[] tiles = [LandTile, 31, 36];
        (int Left, int Cost, bool Resting, bool InHand)[] after = [(2, 3, true, true), (1, 3, true, true), (0, 3, false, false)];
        for (int i = 0; i < tiles.Length; i++)
        {
            Place(contexts, card, tiles[i]);
            List<IBattleMessage> messages = Run(controller);
            Assert.Equal(after[i], (card.cardDeviceCountLeft.Value, card.cardDeploymentCost.Value, card.hasCardRestTime, card.IsInCardGroup(contexts)));
            // SentHand fails when no hand message was sent, so the third placement too must send a
            // hand, one without the box.
            Assert.Equal(after[i].InHand, SentHand(messages).Any(sent => sent.DeviceId == Box));
            if (after[i].Resting)
            {
                // One second is 2^32 raw units, so this is 1.5 s: 1.5 * 4294967296 = 6442450944.
                Assert.Equal(6442450944L, card.cardRestDuration.Value.RawValue);

                // 15 frames pass 1.5 s.
                Run(controller, 14);
                // The rest began in the frame run right after the placement, so 1.4 s have passed
                // here and the card still cools; the next frame brings it to 1.5 s.
                Assert.True(card.IsCardDeploymentCooling(contexts));
                Run(controller);
                Assert.False(card.IsCardDeploymentCooling(contexts));
            }
        }

        // A card out of the hand is told of no more.
        Assert.False(card.hasCardRestDuration);
        // The new cost differs from the 3 the card had, so the missing message comes from the card
        // being out of the hand and not from an unchanged value.
        card.ReplaceCardDeploymentCost(9);
        Assert.Empty(Run(controller).OfType<CardUpdateMessage>());
    }

    /// <summary>
    /// Setting isRevoked does its work inside the setter: the cost return, the rest, the
    /// destruction and the message are all checked before another frame runs.
    /// </summary>
    [Fact]
    public void Revoking_a_general_rests_its_card_gives_its_cost_return_back_up_to_the_maximum_and_destroys_it_without_a_death()
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity card = GeneralCardOf(contexts, Footman);
        Place(contexts, card, LandTile);
        Run(controller);
        // Close enough to the maximum of 20 for the return to be cut off there. From a low stock
        // the check would show the return but not the limit.
        Stocks(contexts).ReplaceDeploymentCostAvailable(FixedPoint.FromInt(18));
        LogicThingEntity general = contexts.logicThing.GetEntityWithGeneralId(Footman)!;
        // Read now, because the entity is destroyed by the revocation and the message still has to
        // name it.
        ulong generalId = general.id.Value;

        general.isRevoked = true;

        Assert.Equal(FixedPoint.FromInt(20), Stocks(contexts).deploymentCostAvailable.Value);
        // A revoked general does not pass through the dead state, and it is gone after the next
        // frame instead of a second later.
        Assert.True(general is { isDestroyed: true, isDeadState: false });
        // The card rests as after a death: again cost 5 and 8 s, counted from the current clock
        // time, which has not moved since the revocation.
        Assert.Equal((5, FixedPoint.FromInt(8), contexts.GetClock().GetTime()), (card.cardDeploymentCost.Value, card.cardRestDuration.Value, card.cardRestTime.Value));
        List<IBattleMessage> messages = LogicBattles.Drain(controller);
        CardRevokedMessage revoked = Assert.IsType<CardRevokedMessage>(Assert.Single(messages, m => m is CardRevokedMessage));
        Assert.Equal((generalId, ThingType.General), (revoked.Id, revoked.ThingType));

        Run(controller);
        Assert.False(card.isCardGeneralDeployed);
        Assert.Null(contexts.logicThing.GetEntityWithGeneralId(Footman));
    }

    /// <summary>
    /// A missing card is only logged and the unit leaves all the same, while a kind of thing that
    /// revocation does not handle throws.
    /// </summary>
    [Fact]
    public void A_revoked_unit_without_a_card_still_leaves_and_one_of_another_kind_is_an_error()
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity device = TestThings.Device(contexts, TestThings.At(100f, 100f), DeviceType.Gear, deviceId: 99);
        // Takes the messages of the creation out of the queue, so that the next drain begins with
        // the revocation.
        LogicBattles.Drain(controller);
        using (var log = new LogCapture())
        {
            device.isRevoked = true;
            // The bracket before the text and the angle sign after it pin down both ends of the
            // message, so words added at either end fail the test.
            Assert.Contains("]Thing revoked, but card entity not found, thing: [ThingType: Device, Id: " + device.id.Value + "]<",
                Assert.Single(log.Errors("BattleLogic/Thing")), StringComparison.Ordinal);
        }

        Assert.True(device.isDestroyed);
        Assert.Single(LogicBattles.Drain(controller).OfType<CardRevokedMessage>());

        LogicThingEntity monster = TestThings.Monster(contexts, TestThings.At(100f, 100f));
        // The setter itself throws, so whoever marks the monster gets the exception at once and
        // not in a later frame.
        var error = Assert.Throws<IndexOutOfRangeException>(() => monster.isRevoked = true);
        Assert.Equal("Unhandled thing type: Monster", error.Message);
    }

    /// <summary>
    /// A death can find no usable card in two ways: the footman's card lacks its again cost, and
    /// general 77 was made without a card. Each death logs one error, in the order of the deaths,
    /// and neither throws.
    /// </summary>
    [Fact]
    public void A_dead_general_whose_card_is_missing_or_incomplete_is_reported_and_no_card_changes()
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity card = GeneralCardOf(contexts, Footman);
        // Must be gone before the death, which is when the again cost is read. The placement works
        // without it.
        card.RemoveCardDeploymentAgainCost();
        Place(contexts, card, LandTile);
        Run(controller);
        LogicThingEntity stranger = TestThings.General(contexts, TestThings.At(100f, 100f), generalId: 77);
        using var log = new LogCapture();

        contexts.logicThing.GetEntityWithGeneralId(Footman)!.Dead(contexts);
        stranger.Dead(contexts);

        Assert.Equal(2, log.Errors("BattleLogic/Thing").Length);
        Assert.Contains("]Card entity component error, no 'DeploymentAgainCost' or 'DeploymentInterval' component, general Id: 11<",
            log.Errors("BattleLogic/Thing")[0], StringComparison.Ordinal);
        Assert.Contains("]General dead, but card entity not found, general id: 77<", log.Errors("BattleLogic/Thing")[1], StringComparison.Ordinal);
        // With one of the two values missing no rest starts at all, so the card does not end up
        // resting at a wrong cost.
        Assert.False(card.hasCardRestTime);
    }

    /// <summary>
    /// The footman is placed first in each case and the second unit follows before the frame runs.
    /// Two generals give one message, not two; a monster is passed over, so the footman still
    /// counts as the last; a device without a card does count, and no hand is sent.
    /// </summary>
    [Theory]
    [InlineData("two generals", 1)]
    [InlineData("a general, then a monster", 1)]
    [InlineData("a general, then a device without a card", 0)]
    public void The_hand_is_sent_when_the_last_general_or_device_created_in_a_frame_had_a_card(string created, int handMessages)
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        Place(contexts, GeneralCardOf(contexts, Footman), LandTile);
        switch (created)
        {
            case "two generals":
                Place(contexts, GeneralCardOf(contexts, Archer), TowerTile);
                break;
            case "a general, then a monster":
                TestThings.Monster(contexts, TestThings.At(100f, 100f));
                break;
            default:
                TestThings.Device(contexts, TestThings.At(100f, 100f), DeviceType.Gear, deviceId: 99);
                break;
        }

        Assert.Equal(handMessages, Run(controller).OfType<CardGroupUpdateMessage>().Count());
        // The mark does not depend on the hand message: the footman's card is set as deployed even
        // in the case that sends no hand.
        Assert.True(GeneralCardOf(contexts, Footman).isCardGeneralDeployed);
    }

    /// <summary>
    /// Both cards get the same change, but the level keeps the scout's out of the hand, so the
    /// single update shows that being in the hand decides what is sent.
    /// </summary>
    [Fact]
    public void A_change_of_a_cards_combat_property_is_collected_again_and_sent_only_for_a_card_in_the_hand()
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity footman = GeneralCardOf(contexts, Footman);

        footman.ReplaceAttack(FixedPoint.FromInt(30));
        GeneralCardOf(contexts, Scout).ReplaceAttack(FixedPoint.FromInt(30));

        // The frame has to run before the placement below, because it is the frame that collects
        // the new attack into the card's record.
        CardUpdateMessage update = Assert.Single(Run(controller).OfType<CardUpdateMessage>());
        Assert.Equal((footman.id.Value, FixedPoint.FromInt(30)), (update.Card!.Id, update.Card.CombatValues.Attack));
        // The message carries a copy: the card hands its record back to the pool when it gets a new one.
        Assert.NotSame(footman.cardCombatValues.Value, update.Card.CombatValues);
        Assert.Equal(Values(footman.cardCombatValues.Value), Values(update.Card.CombatValues));

        // The general placed afterwards takes the collected values.
        Place(contexts, footman, LandTile);
        Assert.Equal(FixedPoint.FromInt(30), contexts.logicThing.GetEntityWithGeneralId(Footman)!.attack.Value);
    }

    [Fact]
    public void A_cards_replaced_record_and_at_the_tear_down_the_records_cards_gave_out_go_back_to_the_pool_never_a_deck_cards()
    {
        RuleBattle battle = NewBattle();
        LogicController controller = Start(battle);
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity footman = GeneralCardOf(contexts, Footman);
        LogicThingEntity scout = GeneralCardOf(contexts, Scout);
        CombatValues first = footman.cardCombatValues.Value;
        footman.ReplaceAttack(FixedPoint.FromInt(30));
        Run(controller);
        // Read after the frame and before the placement: the frame gave the card a new record, and
        // the placement will pass that one to the general and leave the card a copy.
        CombatValues collected = footman.cardCombatValues.Value;
        Place(contexts, footman, LandTile);
        Run(controller);
        CombatValues copy = footman.cardCombatValues.Value;
        CombatValues scouts = scout.cardCombatValues.Value;

        controller.Destroy();

        // Every record the pool holds now, taken out until it makes new ones.
        var pool = contexts.ObjectPool<CombatValues>();
        // Compares by reference, so that a record counts as found only if it is the same object,
        // whatever its values.
        var held = new HashSet<CombatValues>(ReferenceEqualityComparer.Instance);
        // An empty pool makes new records, so taking too many does no harm, while taking too few
        // could miss one that was returned.
        for (int i = 0; i < 1024; i++)
        {
            held.Add(pool.Get());
        }

        // The record replaced in the battle (which a later take may have reused), the general's (its card's before
        // the placement), the card's copy and the record of a card not changed since the first frame; no deck card's
        // record, which the battle's deck keeps.
        Assert.All(new[] { first, collected, copy, scouts }, record => Assert.Contains(record, held));
        // A deck card's record in the pool would be handed out and overwritten while the deck
        // still refers to it.
        Assert.All(battle.Deck!.Cards, card => Assert.DoesNotContain(card.CombatValues, held));
    }

    /// <summary>
    /// A device placed from its card holds its sheet's values in a record from the battle's pool, as a new record
    /// would hold them whatever the pooled one held before, and the record goes back to the pool at the tear-down.
    /// </summary>
    [Fact]
    public void A_placed_devices_record_comes_from_the_pool_as_new_with_its_sheets_values_and_goes_back_at_the_tear_down()
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        var pool = contexts.ObjectPool<CombatValues>();
        // A used record is put back on purpose. A field not reset on reuse would carry its old
        // value, such as 7 for Hp, into the comparison with the sheet.
        CombatValues stale = pool.Get();
        (stale.Hp, stale.AngerMax, stale.BlockCount, stale.StunnedResistance) = (FixedPoint.FromInt(7), FixedPoint.FromInt(9), 5, FixedPoint.Zero);
        pool.Return(stale);

        Place(contexts, DeviceCardOf(contexts, Box), LandTile);
        Run(controller);
        // Finds the device by its create context; Single fails if the battle holds another one.
        LogicThingEntity device = contexts.logicThing.GetEntities().Single(t => t.hasThingCreateContext && t.thingCreateContext.Value is DeviceCreateContext);
        CombatValues record = device.combatValue.Value;
        // Without this the comparison of values could pass on a newly made record and say nothing
        // about reuse.
        Assert.Same(stale, record);
        Assert.Equal(Values(ConfigUtils.ReadDeviceCombatValues(contexts, Box)), Values(record));

        controller.Destroy();
        var held = new HashSet<CombatValues>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 1024; i++)
        {
            held.Add(pool.Get());
        }

        Assert.Contains(record, held);
    }

    /// <summary>
    /// Follows two messages from being sent, through later sends while they are unread, to their
    /// return and reuse. Their contents are kept as text, because the records themselves are filled
    /// again later.
    /// </summary>
    [Fact]
    public void Card_and_hand_messages_carry_records_of_their_own_filled_again_only_when_the_message_is_sent_again()
    {
        LogicController controller = Start(NewBattle());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity footman = GeneralCardOf(contexts, Footman);
        LogicThingEntity archer = GeneralCardOf(contexts, Archer);
        CardUpdateMessage UpdateOf(List<IBattleMessage> messages, LogicThingEntity card) =>
            messages.OfType<CardUpdateMessage>().Single(m => m.Card!.Id == card.id.Value);

        archer.ReplaceAttack(FixedPoint.FromInt(30));
        CardUpdateMessage first = UpdateOf(Run(controller), archer);
        string firstSeen = Describe(first.Card!);
        Place(contexts, footman, LandTile);
        CardGroupUpdateMessage hand = Run(controller).OfType<CardGroupUpdateMessage>().Last();
        string[] handSeen = hand.CardGroup!.Cards.Select(Describe).ToArray();

        // Both still unread: later sends take other messages and leave these as they were.
        archer.ReplaceAttack(FixedPoint.FromInt(40));
        // The attack calls for a new update message and the death for a new hand message, so both
        // kinds are sent again while the first ones are still held.
        contexts.logicThing.GetEntityWithGeneralId(Footman)!.Dead(contexts);
        List<IBattleMessage> later = Run(controller);
        Assert.NotSame(first.Card, UpdateOf(later, archer).Card);
        Assert.NotSame(hand.CardGroup, later.OfType<CardGroupUpdateMessage>().Last().CardGroup);
        Assert.Equal(firstSeen, Describe(first.Card!));
        Assert.Equal(handSeen, hand.CardGroup.Cards.Select(Describe));

        // Handed back, a message gives its records back to the battle's pool of card records and carries none; filled
        // again, messages take their records from there, with what a new snapshot holds.
        var returned = new HashSet<Card>(hand.CardGroup.Cards.Append(first.Card!), ReferenceEqualityComparer.Instance);
        // Returning clears the message, so its records had to be gathered in the set first;
        // afterwards the message no longer leads to them.
        contexts.ObjectPool<CardUpdateMessage>().Return(first);
        contexts.ObjectPool<CardGroupUpdateMessage>().Return(hand);
        Assert.Equal((null, null), (first.Card, hand.CardGroup));
        archer.ReplaceAttack(FixedPoint.FromInt(50));
        CardUpdateMessage refilled = UpdateOf(Run(controller), archer);
        // Looks for the record anywhere in the set, since the order in which the pool hands
        // returned records out again does not matter here.
        Assert.Contains(refilled.Card!, returned);
        Assert.Equal(Describe(ThingExtensions.GetCardInfo(contexts, archer)!), Describe(refilled.Card!));

        Place(contexts, archer, TowerTile);
        CardGroupUpdateMessage rehand = Run(controller).OfType<CardGroupUpdateMessage>().Last();
        // The message object is reused too, so a reader must not go on using a message after
        // returning it.
        Assert.Same(hand, rehand);
        Assert.Equal(ThingCardUtils.GetCardGroupEntity(contexts)!.GetRealTimeCardGroupData(contexts)!.Cards.Select(Describe),
            rehand.CardGroup!.Cards.Select(Describe));
        // A record from outside the set would mean that refilling a hand makes new records
        // although returned ones are waiting.
        Assert.All(rehand.CardGroup.Cards, card => Assert.Contains(card, returned));
    }

    // Every public value of the record; objects it refers to by identity, its skill list by its entries.
    private static string Describe(Card card) => string.Join(", ", typeof(Card).GetProperties().Select(p => p.Name + "=" + p.GetValue(card) switch
    {
        null => "null",
        CombatValues values => "{" + Values(values) + "}",
        List<SkillData> skills => "[" + string.Join(" ", skills.Select(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode)) + "]",
        { } value when !p.PropertyType.IsValueType => "#" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(value),
        { } value => value.ToString(),
    }));

    // Every value of a combat values record, by name.
    internal static string Values(CombatValues values) =>
        string.Join(" ", typeof(CombatValues).GetProperties().Select(p => p.Name + "=" + p.GetValue(values)));

    /// <summary>The cards of the last hand message among <paramref name="messages"/>.</summary>
    private static List<Card> SentHand(List<IBattleMessage> messages) => messages.OfType<CardGroupUpdateMessage>().Last().CardGroup!.Cards;

    /// <summary>
    /// Places a card with rotation zero and fails with the refusal text if a check stops it.
    /// Callers run a frame before they look at the card's own state, which the placement alone does
    /// not change.
    /// </summary>
    private static void Place(LogicContexts contexts, LogicThingEntity card, int tile) =>
        Assert.True(ThingCardUtils.PlaceCard(contexts, card.id.Value, tile, FixedPoint.Zero, out _, out string message), message);
}
