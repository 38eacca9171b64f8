/*
 * Checks how a battle turns a deck and the level's device cards into card entities, and how those
 * entities are read back as Card records. A test takes the battle built by the Battle helper,
 * changes its level, deck or upgrade rows where needed, and then calls Create, because the card
 * entities and the hand are built during that call. It then looks entities up by general id,
 * device id or entity id and compares their components with the deck card and sheet rows they came
 * from. Later tests change components directly and read the result through ThingExtensions, which
 * shows what is taken live and what is shared with the deck.
 */
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Combat;
using Battle.Logic.Thing.Cards;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Base;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.GeneralConf;
using DeviceCard = Battle.Com.Context.CardGroups.DeviceCard;
using LevelDeviceCard = Quarn.LevelEditor.Runtime.Base.DeviceCard;

namespace Battle.Logic.Units.Tests.Cards;

public class CardTests
{
    /// <summary>
    /// Device ids start above the deck's general ids 11 to 13, so a number in an expected hand can
    /// belong to only one kind of card.
    /// </summary>
    private const int Box = 21, Trap = 22, Hidden = 23, GeneralDevice = 24;

    /// <summary>
    /// The hidden list is split on the bar sign. "12|x|13" hides 12 and 13 and logs one error for
    /// "x", and the empty piece in "12||13" also counts as one error. Null and "" hide nothing and
    /// log nothing, and 99 matches no deck card, so the hand stays whole.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 11, 12, 13 }, 0)]
    [InlineData("", new[] { 11, 12, 13 }, 0)]
    [InlineData("12|x|13", new[] { 11 }, 1)]
    [InlineData("12||13", new[] { 11 }, 1)]
    [InlineData("99", new[] { 11, 12, 13 }, 0)]
    public void The_hand_holds_the_deck_then_the_shown_device_cards_and_leaves_hidden_generals_out(string? hiddenGenerals,
        int[] generalsInHand, int parseErrors)
    {
        RuleBattle battle = Battle();
        battle.Level.BaseData.HiddenGeneralIds = hiddenGenerals;
        // The capture has to be open before Create, because the hidden ids are parsed while the
        // battle is being created.
        using var log = new LogCapture();
        LogicContexts contexts = battle.Create().Contexts;

        LogicThingEntity cardGroup = ThingCardUtils.GetCardGroupEntity(contexts)!;
        Assert.True(cardGroup.isThing && !cardGroup.hasId);
        // This reads the stored id list, which keeps creation order: deck cards first, then device
        // cards as the level lists them. The trap therefore comes before the box here, unlike in
        // the sorted view from GetRealTimeCardGroupData.
        List<(int, int)> hand = cardGroup.cardIdsInCardGroup.Value.Select(id => Kind(contexts.logicThing.GetEntityWithId(id)!)).ToList();
        Assert.Equal([.. generalsInHand.Select(id => (id, 0)), (0, Trap), (0, Box), (0, GeneralDevice)], hand);
        // The error text quotes the whole hidden list, not just the piece that failed, so the
        // match is built from the full input.
        Assert.Equal(parseErrors, log.Errors().Count(e =>
            e.Content.Contains("General id parse error, string: " + hiddenGenerals + ", error: ", StringComparison.Ordinal)));

        // Being hidden only keeps a card out of the hand. The hidden device still has an entity,
        // and so does general 12 in the rows that hide it, so lookups by device or general id keep
        // working.
        LogicThingEntity hidden = contexts.logicThing.GetEntityWithCardDeviceId(Hidden)!;
        Assert.False(hidden.IsInCardGroup(contexts));
        Assert.True(contexts.logicThing.GetEntityWithCardGeneralId(12)!.isCard);
        Assert.DoesNotContain(cardGroup.GetRealTimeCardGroupData(contexts)!.Cards, card => card.DeviceId == Hidden);
    }

    [Fact]
    public void A_level_without_device_cards_gives_the_deck_in_deck_order()
    {
        RuleBattle battle = Battle();
        // With null device data the hand is built from the deck alone, and creation must not fail
        // on it.
        battle.Level.BaseData.DeviceCardData = null!;
        LogicContexts contexts = battle.Create().Contexts;
        Assert.Equal([11, 12, 13], ThingCardUtils.GetCardGroupEntity(contexts)!.GetRealTimeCardGroupData(contexts)!.Cards.Select(c => c.GeneralId));
    }

    [Fact]
    public void A_general_card_carries_the_deck_card_its_sheet_values_and_skills()
    {
        RuleBattle battle = Battle();
        // The deck card is taken before Create so that the checks below can prove the entity holds
        // this very instance and not an equal copy.
        Card deckCard = battle.Deck!.Cards[0];
        LogicThingEntity card = battle.Create().Contexts.logicThing.GetEntityWithCardGeneralId(11)!;

        Assert.True(card is { isThing: true, isCard: true, isCardWillOccupyDeployableCount: true, isCardGeneralDeployed: false });
        // The entity shares the deck card and, right after creation, its combat values object too.
        // A write through either reference would show up in the deck.
        Assert.Same(deckCard, card.cardInfo.Value);
        Assert.Same(deckCard.CombatValues, card.cardCombatValues.Value);
        // Quality 3 and career 2 come from the sheet row of general 11, while the power level
        // starts at 0.
        Assert.Equal((CardType.General, CampFlag.Camp_1, 3, 2, 0),
            (card.cardType.Value, card.camp.Value, card.cardQuality.Value, card.career.Value, card.cardGeneralPowerLevel.Value));
        // Costs and interval come from the deck card, not the sheet: 4, 5 and 2, and 8 seconds.
        // Maximum health is the deck card's HpMax of 50.
        Assert.Equal((4, 5, 2), (card.cardDeploymentCost.Value, card.cardDeploymentAgainCost.Value, card.cardDeploymentCostReturn.Value));
        Assert.Equal(FixedPoint.FromInt(8), card.cardDeploymentInterval.Value);
        Assert.Equal(FixedPoint.FromInt(50), card.healthPoint.Maximum);
        // Skills are held on the entity by the Guid of their definition: id 101 resolves to
        // "strike" and 102 to "storm". The skill list keeps id and level pairs in deck order, and
        // the passive one, 103, also appears among the passive abilities.
        Assert.Equal(("strike", "storm"), (card.cardDefaultSkill.Value, card.cardUltimateSkill.Value));
        Assert.Equal([(101, 1), (102, 2), (103, 1)], card.cardSkills.Value.Select(skill => (skill.Id, skill.Level)));
        Assert.Equal("aura", Assert.Single(card.passiveAbilities.Value).Guid);
    }

    /// <summary>
    /// The raw value is seconds times 2^32. An enabled 250 becomes 2.5 s, or 10737418240. An
    /// enabled 0 or a disabled 250 leaves the card's own 8 s, or 34359738368.
    /// </summary>
    [Theory]
    [InlineData(true, 250, 10737418240L)]
    [InlineData(true, 0, 34359738368L)]
    [InlineData(false, 250, 34359738368L)]
    public void The_level_redeploy_interval_in_hundredths_replaces_every_general_cards_own(bool enabled, int interval, long raw)
    {
        RuleBattle battle = Battle();
        (battle.Level.BaseData.EnabledRedeployInterval, battle.Level.BaseData.RedeployInterval) = (enabled, interval);
        LogicContexts contexts = battle.Create().Contexts;
        Assert.Equal(raw, contexts.logicThing.GetEntityWithCardGeneralId(11)!.cardDeploymentInterval.Value.RawValue);
    }

    [Fact]
    public void A_device_card_takes_its_sheet_row_with_milliseconds_turned_to_seconds_in_single_precision()
    {
        LogicContexts contexts = Battle().Create().Contexts;
        LogicThingEntity box = contexts.logicThing.GetEntityWithCardDeviceId(Box)!;
        Assert.True(box is { isThing: true, isCard: true, isCardWillOccupyDeployableCount: true, hasCardDeviceGeneralId: false });
        // Sub type 1 of a machine row reads as Box, and the count left, 3, is the level entry's
        // Maximum.
        Assert.Equal((CardType.Device, DeviceType.Machine, DeviceMachineType.Box, 3, CampFlag.Camp_1),
            (box.cardType.Value, box.cardDeviceType.Value, box.cardDeviceMachineType.Value, box.cardDeviceCountLeft.Value, box.camp.Value));
        Assert.Equal((6, 7, 1), (box.cardDeploymentCost.Value, box.cardDeploymentAgainCost.Value, box.cardDeploymentCostReturn.Value));
        // The row's 1500 ms become 1.5 s, and 1.5 times 2^32 is 6442450944.
        Assert.Equal(6442450944L, box.cardDeploymentInterval.Value.RawValue);
        Assert.Equal(FixedPoint.Zero, box.cardDeviceDuration.Value);
        Assert.Equal(40, (int)box.cardCombatValues.Value.HpMax);
        Assert.Equal(FixedPoint.FromInt(40), box.healthPoint.Maximum);
        // The box row sets Skill01 but no DefaultSkill. Skill 104 therefore becomes the ultimate
        // skill and the only entry of the skill list, and the default skill component is absent
        // rather than empty.
        Assert.False(box.hasCardDefaultSkill);
        Assert.Equal("spark", box.cardUltimateSkill.Value);
        Assert.Equal([(104, 1)], box.cardSkills.Value.Select(skill => (skill.Id, skill.Level)));

        LogicThingEntity general = contexts.logicThing.GetEntityWithCardDeviceId(GeneralDevice)!;
        // For a general device the sub type column holds a general id, here 12, so no machine type
        // is set. Its row leaves WillOccupyDeployCount at 0, which clears the deployable count
        // flag.
        Assert.Equal((12, false, false), (general.cardDeviceGeneralId.Value, general.hasCardDeviceMachineType, general.isCardWillOccupyDeployableCount));
        Assert.Empty(general.cardSkills.Value);

        // Device 30 has a sheet row but no level entry, so only this direct call creates it. Its
        // 100 ms pass through a float: 0.1f times 2^32 is exactly 429496736, while exact decimal
        // arithmetic would give about 429496729.6. Changing the conversion's precision would break
        // this value.
        ulong id = CardFactory.CreateDeviceCard(contexts, new DeviceCard { DeviceId = 30, DeviceCount = 1, DeviceDuration = 100 });
        Assert.Equal(429496736L, contexts.logicThing.GetEntityWithId(id)!.cardDeviceDuration.Value.RawValue);
        // A device id without a sheet row creates no card, and 0 is returned in place of an entity
        // id.
        Assert.Equal(0UL, CardFactory.CreateDeviceCard(contexts, new DeviceCard { DeviceId = 77 }));
    }

    /// <summary>
    /// The rest lasts 10 s. After 3 s of it 7 are left, and after 12 s the result stops at 0
    /// instead of going to -2.
    /// </summary>
    [Theory]
    [InlineData(3, 7)]
    [InlineData(12, 0)]
    public void A_card_record_shows_the_card_as_it_stands_now(int restedSeconds, int secondsLeft)
    {
        RuleBattle battle = Battle();
        battle.Level.BaseData.EnableGeneralUpgrade = true;
        battle.Level.BaseData.GeneralUpgradeData.GroupId = 1;
        // The two rows separate the two upgrade values: the maximum power level, 5, is the highest
        // Level in the group, while the cost shown for a card at power level 0 is 15, from the
        // Level 1 row.
        battle.GeneralUpgrades.AddRange([
            new XlsxConvert.Auto.BattleConf.BattleConf_GeneralUpgrade_Record { GroupId = 1, GeneralLevel = 3, Level = 1, LevelCostID = 15, BuffID = 9 },
            new XlsxConvert.Auto.BattleConf.BattleConf_GeneralUpgrade_Record { GroupId = 1, GeneralLevel = 3, Level = 5, LevelCostID = 40, BuffID = 9 },
        ]);
        LogicController controller = battle.Create();
        LogicContexts contexts = controller.Contexts;
        // The frames run before the card's state is set by hand below, so no system gets a turn
        // between setting those components and reading the record.
        for (int i = 0; i < 30; i++)
        {
            controller.EnterFrame();
        }

        LogicThingEntity entity = contexts.logicThing.GetEntityWithCardGeneralId(11)!;
        // The rest start is set relative to the current clock, so the elapsed time is exactly
        // restedSeconds however far the frames have moved the clock.
        entity.AddCardRestTime(contexts.GetClock().GetTime() - FixedPoint.FromInt(restedSeconds));
        entity.AddCardRestDuration(FixedPoint.FromInt(10));
        // A cost of 9 differs from the deck card's 4, so the record can only show 9 if it reads
        // the entity and not the deck.
        entity.ReplaceCardDeploymentCost(9);
        entity.isCardGeneralDeployed = true;
        Card deckCard = battle.Deck!.Cards[0];

        Card card = ThingExtensions.GetGeneralCardInfo(contexts, 11)!;
        Assert.Equal((entity.id.Value, CardType.General, 11, 2, 3), (card.Id, card.CardType, card.GeneralId, card.GeneralLevel, card.DressId));
        // The interval shown is the running rest's duration of 10 s, not the card's own deployment
        // interval of 8 s.
        Assert.Equal((9, FixedPoint.FromInt(10), FixedPoint.FromInt(secondsLeft)),
            (card.DeploymentCost, card.DeploymentAgainInterval, card.DeploymentAgainTimeLeft));
        // The first frame collected the card's values again from its properties; the snapshot holds a copy of them.
        Assert.NotSame(entity.cardCombatValues.Value, card.CombatValues);
        Assert.Equal(CardLifeCycleTests.Values(entity.cardCombatValues.Value), CardLifeCycleTests.Values(card.CombatValues));
        Assert.Equal(deckCard.CombatValues.HpMax, card.CombatValues.HpMax);
        // Unlike the combat values, the skill data is not copied: the record points at the deck
        // card's own objects, so changing them through the record would change the deck.
        Assert.Same(deckCard.DefaultSkillData, card.DefaultSkillData);
        Assert.Same(deckCard.UltimateSkillData, card.UltimateSkillData);
        Assert.Equal((true, true, 0, 5, 15), (card.WillOccupyDeployableCount, card.IsGeneralDeployed, card.GeneralPowerLevel,
            card.GeneralPowerLevelMax, card.GeneralPowerLevelUpCost));

        Card device = ThingExtensions.GetDeviceCardInfo(contexts, Trap)!;
        // Fields that do not apply to a device read as 0, here the general id and the maximum
        // power level. With no rest started, both the interval and the time left are zero.
        Assert.Equal((CardType.Device, Trap, 2, 0, 0), (device.CardType, device.DeviceId, device.DeviceCountLeft, device.GeneralId, device.GeneralPowerLevelMax));
        Assert.Equal((FixedPoint.Zero, FixedPoint.Zero), (device.DeploymentAgainInterval, device.DeploymentAgainTimeLeft));
        Assert.Equal((105, 1), (device.DefaultSkillData!.Id, device.DefaultSkillData.Level));
    }

    [Fact]
    public void A_record_filled_again_shows_only_the_default_skill_of_its_last_card()
    {
        LogicContexts contexts = Battle().Create().Contexts;
        LogicThingEntity trap = contexts.logicThing.GetEntityWithCardDeviceId(Trap)!;
        LogicThingEntity box = contexts.logicThing.GetEntityWithCardDeviceId(Box)!;
        LogicThingEntity general = contexts.logicThing.GetEntityWithCardGeneralId(11)!;
        // One record is filled four times in a row, for trap, box, general and trap again, to show
        // that nothing from an earlier card stays behind.
        var record = new Card();

        Assert.True(ThingExtensions.FillCardInfo(contexts, trap, record));
        SkillData? trapSkill = record.DefaultSkillData;
        Assert.Equal((105, 1), (trapSkill!.Id, trapSkill.Level));
        Assert.True(ThingExtensions.FillCardInfo(contexts, box, record));
        // The box has no default skill, so the fill has to clear the trap's skill from the record
        // instead of leaving the field alone.
        Assert.Null(record.DefaultSkillData);
        Assert.True(ThingExtensions.FillCardInfo(contexts, general, record));
        Assert.Equal((101, 1), (record.DefaultSkillData!.Id, record.DefaultSkillData.Level));
        Assert.Equal(101, general.cardInfo.Value.DefaultSkillData!.Id);
        Assert.True(ThingExtensions.FillCardInfo(contexts, trap, record));
        // The record gets back the same SkillData object the first trap fill gave it, so a device
        // fill reuses an object that belongs to the record. A caller that keeps this reference
        // will see it rewritten by a later device fill.
        Assert.Same(trapSkill, record.DefaultSkillData);
        Assert.Equal((105, 1), (trapSkill.Id, trapSkill.Level));
        // The deck card's reference the general's fill showed is not the one the device's fill writes.
        Assert.Equal((101, 1), (general.cardInfo.Value.DefaultSkillData!.Id, general.cardInfo.Value.DefaultSkillData.Level));
    }

    [Fact]
    public void Things_that_are_no_complete_card_give_no_card_record_and_an_error_line()
    {
        LogicContexts contexts = Battle().Create().Contexts;
        // The first entity has only an id and the second is also marked as a card but has no cost,
        // so each stops at a different check.
        LogicThingEntity notCard = contexts.logicThing.CreateEntity();
        notCard.AddId(contexts.GetIndependentId());
        LogicThingEntity noCost = contexts.logicThing.CreateEntity();
        noCost.AddId(contexts.GetIndependentId());
        noCost.isCard = true;
        // Opened after creation, so the count below covers only the lookups in this test.
        using var log = new LogCapture();

        Assert.Null(ThingExtensions.GetCardInfo(contexts, 999UL));
        Assert.Null(ThingExtensions.GetCardInfo(contexts, notCard));
        Assert.Null(ThingExtensions.GetCardInfo(contexts, noCost));
        // An unknown general id gives null without a log line, which is why four null results
        // leave only three errors.
        Assert.Null(ThingExtensions.GetGeneralCardInfo(contexts, 77));
        string[] errors = log.Errors().Select(e => e.Content).ToArray();
        Assert.Equal(3, errors.Length);
        // The closing "<" ends the id, so 999 cannot match as the start of a longer number.
        Assert.Contains("]No card entity, id: 999<", errors[0], StringComparison.Ordinal);
        Assert.Contains("]Entity not card, id: " + notCard.id.Value + "<", errors[1], StringComparison.Ordinal);
        Assert.Contains("]Invalid card entity, no 'CardDeploymentCost' component, id: " + noCost.id.Value + "<", errors[2],
            StringComparison.Ordinal);
    }

    [Fact]
    public void The_hand_puts_boxes_before_other_devices_and_deployed_generals_last()
    {
        RuleBattle battle = Battle();
        battle.Deck = new CardGroup([GeneralCard(11), GeneralCard(12)]);
        // Without the general device one box and one other device remain, so the order between the
        // two device kinds is plain.
        battle.Level.BaseData.DeviceCardData.Cards.RemoveAll(entry => entry.DeviceId == GeneralDevice);
        LogicContexts contexts = battle.Create().Contexts;
        LogicThingEntity cardGroup = ThingCardUtils.GetCardGroupEntity(contexts)!;

        // The level lists the trap first, so the box can only come before it through sorting.
        Assert.Equal([(11, 0), (12, 0), (0, Box), (0, Trap)], Hand(contexts, cardGroup));
        // The flag is changed without running a frame, and the next read already moves general 11
        // behind the devices. The order is worked out on each read and is not stored.
        contexts.logicThing.GetEntityWithCardGeneralId(11)!.isCardGeneralDeployed = true;
        Assert.Equal([(12, 0), (0, Box), (0, Trap), (11, 0)], Hand(contexts, cardGroup));

        Card general = ThingExtensions.GetGeneralCardInfo(contexts, 12)!;
        Card box = ThingExtensions.GetDeviceCardInfo(contexts, Box)!;
        Card trap = ThingExtensions.GetDeviceCardInfo(contexts, Trap)!;
        // Only two devices are ranked against each other. As soon as a general is one of the pair
        // the result is 0, which leaves that order to other comparisons.
        Assert.Equal((-1, 1, 0, 0), (ThingExtensions.CompareByDeviceType(contexts, box, trap), ThingExtensions.CompareByDeviceType(contexts, trap, box),
            ThingExtensions.CompareByDeviceType(contexts, box, general), ThingExtensions.CompareByDeviceType(contexts, general, trap)));
        // Positions count from 0 in the stored list 11, 12, trap, box, so the box is at 3 although
        // the sorted hand shows it second. A hidden card is not in that list and gives -1.
        Assert.Equal((1, 3), (ThingExtensions.GetCardPositionInCardGroup(contexts, general), ThingExtensions.GetCardPositionInCardGroup(contexts, box)));
        Assert.Equal(-1, ThingExtensions.GetCardPositionInCardGroup(contexts, ThingExtensions.GetDeviceCardInfo(contexts, Hidden)!));
        // The origin cost of a general is the deck card's 4. For a device it is 0, even though the
        // box costs 6 to deploy.
        Assert.Equal((4, 0), (ThingExtensions.GetOriginDeploymentCost(contexts, general), ThingExtensions.GetOriginDeploymentCost(contexts, box)));
        Assert.Equal(1, ThingExtensions.CompareByDeploymentCost(contexts, general, box));
    }

    /// <summary>(general id, device id) of the cards of the hand, in hand order.</summary>
    private static List<(int, int)> Hand(LogicContexts contexts, LogicThingEntity cardGroup) =>
        cardGroup.GetRealTimeCardGroupData(contexts)!.Cards.Select(card => (card.GeneralId, card.DeviceId)).ToList();

    /// <summary>
    /// Builds a (general id, device id) pair with 0 for the absent one, testing each has flag
    /// before its component is read.
    /// </summary>
    private static (int, int) Kind(LogicThingEntity card) =>
        (card.hasCardGeneralId ? card.cardGeneralId.Value : 0, card.hasCardDeviceId ? card.cardDeviceId.Value : 0);

    /// <summary>
    /// Returns a new card with its own combat values on each call, so a test can change one card
    /// without touching the others. It has no skills; Battle adds them to general 11 only.
    /// </summary>
    private static Card GeneralCard(int generalId) => new()
    {
        GeneralId = generalId,
        GeneralLevel = 2,
        DressId = 3,
        DeploymentCost = 4,
        DeploymentAgainCost = 5,
        DeploymentCostReturn = 2,
        DeploymentAgainInterval = FixedPoint.FromInt(8),
        CombatValues = new CombatValues { HpMax = FixedPoint.FromInt(50) },
    };

    /// <summary>
    /// A deck of generals 11, 12 and 13 (11 with a default, an ultimate and a passive skill) and the level's device
    /// cards: a trap, a box, a hidden card and a general device, in that order.
    /// </summary>
    private static RuleBattle Battle()
    {
        var battle = new RuleBattle()
            .Skill(101, new ActiveSkillData { Guid = "strike" })
            .Skill(102, new ActiveSkillData { Guid = "storm" })
            .Skill(103, new PassiveSkillData { Guid = "aura" })
            .Skill(104, new ActiveSkillData { Guid = "spark" })
            .Skill(105, new ActiveSkillData { Guid = "snap" });
        Card first = GeneralCard(11);
        first.DefaultSkillData = new SkillData(101);
        first.UltimateSkillData = new SkillData(102, 2);
        // The list holds its own SkillData objects for 101 and 102, separate from the default and
        // ultimate ones set above. Where no level is given, the tests expect level 1.
        first.AllSkillDataList.AddRange([new SkillData(101), new SkillData(102, 2), new SkillData(103)]);
        battle.Deck = new CardGroup([first, GeneralCard(12), GeneralCard(13)]);
        battle.Generals.AddRange([
            new GeneralConf_General_Record { GeneralId = 11, Quality = 3, Career = 2 },
            new GeneralConf_General_Record { GeneralId = 12, Quality = 1, Career = 1 },
            new GeneralConf_General_Record { GeneralId = 13, Quality = 1, Career = 1 },
        ]);
        // Columns a row leaves out stay 0, and the tests rely on that: the trap has no costs, the
        // box no default skill, and the general device no skills at all.
        battle.Devices.AddRange([
            new BattleDeviceConf_Device_Record { DeviceId = Trap, DeviceType = (int)DeviceType.Gear, DefaultSkill = 105 },
            new BattleDeviceConf_Device_Record
            {
                DeviceId = Box, DeviceType = (int)DeviceType.Machine, DeviceSubType = 1, DeployCost = 6, DeployAgainCost = 7,
                DeployAgainCD = 1500, RemoveCost = 1, WillOccupyDeployCount = 1, Skill01 = 104, HP = 40,
            },
            new BattleDeviceConf_Device_Record { DeviceId = Hidden, DeviceType = (int)DeviceType.Gear },
            new BattleDeviceConf_Device_Record { DeviceId = GeneralDevice, DeviceType = (int)DeviceType.General, DeviceSubType = 12 },
            new BattleDeviceConf_Device_Record { DeviceId = 30, DeviceType = (int)DeviceType.Gear },
        ]);
        // The order matters, because the stored hand follows it; the trap stands before the box so
        // that stored and sorted order differ. InitHide keeps the third card out of the hand, and
        // Maximum becomes the card's count.
        battle.Level.BaseData.DeviceCardData.Cards.AddRange([
            new LevelDeviceCard { DeviceId = Trap, Maximum = 2 },
            new LevelDeviceCard { DeviceId = Box, Maximum = 3 },
            new LevelDeviceCard { DeviceId = Hidden, Maximum = 1, InitHide = true },
            new LevelDeviceCard { DeviceId = GeneralDevice, Maximum = 1 },
        ]);
        return battle;
    }
}
