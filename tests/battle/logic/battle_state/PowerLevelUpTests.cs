/*
 * Checks how deployment cost is spent in battle to raise the power level of a general. Battle
 * builds a card battle with one upgrade group, and GeneralLevelUp then checks the request, takes
 * the price from the stock, raises the level on the card and on the general if it is on the field,
 * and gives both the buff. The tests set the card's level or the stock beforehand and compare
 * levels, stock and buff layers afterwards. The last test switches the feature's flag instead and
 * reads the messages that the next Run returns.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Message.State;
using Battle.Interface;
using Battle.Logic.BattleState.PowerLevelUp;
using Battle.Logic.Thing.Cards;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.Testing;
using XlsxConvert.Auto.BattleConf;
using static Quarn.Testing.CardBattles;

namespace Battle.Logic.BattleState.Tests;

public class PowerLevelUpTests
{
    /// <summary>
    /// Battle uses this id both to register the buff and in the upgrade rows; the two must agree
    /// for a level-up to find its buff.
    /// </summary>
    private const int LevelUpBuff = 9;

    [Fact]
    public void A_level_up_costs_the_next_levels_price_and_raises_card_and_general_each_with_the_buff_once_more()
    {
        LogicController controller = Start(Battle());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity card = GeneralCardOf(contexts, Footman);
        Place(contexts, card, LandTile);
        // The general's entity is fetched after this run, once the placed card has brought it onto
        // the field.
        Run(controller);
        LogicThingEntity general = contexts.logicThing.GetEntityWithGeneralId(Footman)!;
        // Set on the card alone, yet card and general are both expected at 3 afterwards: the
        // general follows the card's level and does not count up on its own.
        card.ReplaceCardGeneralPowerLevel(2);
        // Set after the card is placed, so that nothing placing does to the stock can shift the
        // sum of 20 - 15 = 5.
        Stocks(contexts).ReplaceDeploymentCostAvailable(FixedPoint.FromInt(20));
        // The price is that of the level to be reached: from 2 to 3 it is 5 * 3 = 15.
        Assert.Equal((5, 15), (TGPowerLevelUpUtils.GetGeneralCardPowerLevelMax(contexts, card), TGPowerLevelUpUtils.GetGeneralCardLevelUpCost(contexts, card)));

        Assert.True(TGPowerLevelUpUtils.GeneralLevelUp(contexts, Footman, out int level, out ErrorCodeDef code, out string message));
        Assert.Equal((3, ErrorCodeDef.ID_NO_ERROR, string.Empty), (level, code, message));
        Assert.Equal((3, 3), (card.cardGeneralPowerLevel.Value, general.generalPowerLevel.Value));
        Assert.Equal(FixedPoint.FromInt(5), Stocks(contexts).deploymentCostAvailable.Value);
        Assert.Equal((1, 1), (Layers(contexts, card), Layers(contexts, general)));

        // The cost may take the whole stock, and the next level's price comes from the next row.
        Stocks(contexts).ReplaceDeploymentCostAvailable(FixedPoint.FromInt(20));
        Assert.True(TGPowerLevelUpUtils.GeneralLevelUp(contexts, Footman, out level, out _, out _));
        // Level 4 costs 5 * 4 = 20, and 20 - 20 = 0 is still allowed.
        Assert.Equal((4, FixedPoint.Zero), (level, Stocks(contexts).deploymentCostAvailable.Value));
        // A second level-up adds a layer and does not replace the first, which works because the
        // buff's layers are unlimited.
        Assert.Equal((2, 2), (Layers(contexts, card), Layers(contexts, general)));
    }

    [Fact]
    public void A_general_not_on_the_field_is_raised_on_its_card_only()
    {
        LogicContexts contexts = Start(Battle()).Contexts;
        LogicThingEntity card = GeneralCardOf(contexts, Footman);
        // The card starts at level 0, so the first price is 5 * 1 = 5, and the starting stock of
        // 10 falls to 5.
        Assert.Equal(5, TGPowerLevelUpUtils.GetGeneralCardLevelUpCost(contexts, card));

        Assert.True(TGPowerLevelUpUtils.GeneralLevelUp(contexts, Footman, out int level, out _, out _));

        Assert.Equal((1, 1, FixedPoint.FromInt(5)), (level, Layers(contexts, card), Stocks(contexts).deploymentCostAvailable.Value));
        // The container's own list of layers has to agree with the counted layer entities.
        Assert.Single(Assert.Single(contexts.logicBuff.GetEntitiesWithOwnerId(card.id.Value), b => b.isBuffContainer).buffLayerIds.Value);
    }

    /// <summary>
    /// The first text of a row is the key for the switch in the test below. The last row has no
    /// case of its own and runs into the default branch, as would a new row without a case.
    /// </summary>
    public static TheoryData<string, ErrorCodeDef, string> Refusals => new()
    {
        { "no card", ErrorCodeDef.ID_NO_CARD_DATA, "Card data not found, generalId: 99" },
        { "no quality", ErrorCodeDef.ID_NOT_VALID_GENERAL_CARD, "Not a valid general card, generalId: 11" },
        { "highest level", ErrorCodeDef.ID_POWER_LEVEL_MAX, "Current level max, generalId: 11" },
        { "quality without levels", ErrorCodeDef.ID_POWER_LEVEL_MAX, "Current level max, generalId: 12" },
        { "no cost stock", ErrorCodeDef.ID_NO_DEPLOYMENT_COST_DATA, "Get deployment cost entity failed." },
        { "cost not covered", ErrorCodeDef.ID_DEPLOYMENT_COST_TO_POWER_LEVEL_UP_NOT_SATISFIED, "Deployment cost not satisfied, available: 14.5, required: 15" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_level_up_gives_the_first_failing_check_and_changes_nothing(string refusal, ErrorCodeDef code, string message)
    {
        LogicContexts contexts = Start(Battle()).Contexts;
        LogicThingEntity card = GeneralCardOf(contexts, Footman);
        // The next level is 3 at a price of 15, which the refusal over the cost relies on.
        card.ReplaceCardGeneralPowerLevel(2);
        int generalId = Footman;
        switch (refusal)
        {
            case "no card":
                generalId = 99;
                break;
            case "no quality":
                card.RemoveCardQuality();
                break;
            case "highest level":
                card.ReplaceCardGeneralPowerLevel(5);
                break;
            case "quality without levels":
                // This general's card has quality 1, for which the group has no rows, so its
                // highest level counts as reached from the start.
                generalId = Archer;
                break;
            case "no cost stock":
                // Taking away the recover speed is enough for the stock not to be found, while the
                // available cost stays on the entity and can still be compared below.
                Stocks(contexts).RemoveDeploymentCostRecoverSpeed();
                break;
            default:
                // 29 / 2 = 14.5 is just under the price of 15, and dividing whole numbers gives
                // the fraction without a float.
                Stocks(contexts).ReplaceDeploymentCostAvailable(FixedPoint.FromInt(29) / FixedPoint.FromInt(2));
                break;
        }

        // Read after the switch, so the comparison is with the prepared state and not with the one
        // at the start.
        FixedPoint available = Stocks(contexts).deploymentCostAvailable.Value;
        int powerLevel = card.cardGeneralPowerLevel.Value;

        Assert.False(TGPowerLevelUpUtils.GeneralLevelUp(contexts, generalId, out int level, out ErrorCodeDef errorCode, out string text));

        // A refusal gives level 0 and not the card's present level, so a caller must look at the
        // returned bool first.
        Assert.Equal((0, code, message), (level, errorCode, text));
        Assert.Equal((available, powerLevel), (Stocks(contexts).deploymentCostAvailable.Value, card.cardGeneralPowerLevel.Value));
        Assert.Empty(contexts.logicBuff.GetEntities());
    }

    [Fact]
    public void A_level_the_group_gives_no_price_for_is_free_and_reported()
    {
        RuleBattle battle = Battle();
        // The row for level 5 stays, so the highest level is still 5 and the step from 3 to 4 is
        // not refused as the maximum.
        battle.GeneralUpgrades.RemoveAll(row => row is { GeneralLevel: 3, Level: 4 });
        LogicContexts contexts = Start(battle).Contexts;
        GeneralCardOf(contexts, Footman).ReplaceCardGeneralPowerLevel(3);
        using var log = new LogCapture();

        Assert.True(TGPowerLevelUpUtils.GeneralLevelUp(contexts, Footman, out int level, out _, out _));

        // The stock keeps its starting 10, although the level went up.
        Assert.Equal((4, FixedPoint.FromInt(10)), (level, Stocks(contexts).deploymentCostAvailable.Value));
        Assert.Contains(log.Errors("BattleLogic/State"),
            e => e.Contains("]Level up data not found, groupId: 1, quality: 3, level: 4<", StringComparison.Ordinal));
    }

    [Fact]
    public void The_view_hears_when_the_feature_starts_and_each_time_the_level_script_switches_it()
    {
        LogicController controller = Battle().Create();
        LogicContexts contexts = controller.Contexts;
        Assert.Equal([true], Switches(Run(controller)));
        Assert.True(BSPowerLevelUpUtils.IsGeneralLevelUpEnabled(contexts));
        Assert.Equal((1, LevelUpBuff), (BSPowerLevelUpUtils.GetGeneralLevelUpConfGroupId(contexts), BSPowerLevelUpUtils.GetGeneralLevelUpBuffId(contexts)));

        // The flag can be changed at any point between runs; the message comes with the next Run,
        // and a Run without a change brings none.
        Stocks(contexts).isGeneralLevelUpEnabled = false;
        Assert.Equal([false], Switches(Run(controller)));
        Assert.False(BSPowerLevelUpUtils.IsGeneralLevelUpEnabled(contexts));
        Assert.Empty(Switches(Run(controller)));
        Stocks(contexts).isGeneralLevelUpEnabled = true;
        Assert.Equal([true], Switches(Run(controller)));

        // Without the level's upgrades there is neither the feature nor a message.
        LogicController plain = Start(NewBattle());
        Assert.False(BSPowerLevelUpUtils.IsGeneralLevelUpEnabled(plain.Contexts));
        Assert.Equal(0, BSPowerLevelUpUtils.GetGeneralLevelUpBuffId(plain.Contexts));
    }

    /// <summary>
    /// The card battle with the upgrade group 1 (buff 9, of unlimited layers): quality 3 reaches level 5 at the prices 5, 10, 15, 20 and 25;
    /// quality 1 has no rows.
    /// </summary>
    private static RuleBattle Battle()
    {
        // Layers finds the buff by this Guid, so the two texts must stay the same.
        RuleBattle battle = NewBattle().Buff(LevelUpBuff, new BuffData { Guid = "power", BaseData = { LayerCount = 0 } });
        // The switch and a valid group are both needed; with one of them missing the feature stays
        // closed.
        battle.Level.BaseData.EnableGeneralUpgrade = true;
        battle.Level.BaseData.GeneralUpgradeData.GroupId = 1;
        for (int level = 1; level <= 5; level++)
        {
            // GeneralLevel holds the quality and Level the level to be reached, so the five rows
            // form one price list for quality 3.
            battle.GeneralUpgrades.Add(new BattleConf_GeneralUpgrade_Record { GroupId = 1, GeneralLevel = 3, Level = level, LevelCostID = 5 * level, BuffID = LevelUpBuff });
        }

        return battle;
    }

    /// <summary>The layers of the level-up buff on the thing.</summary>
    private static int Layers(LogicContexts contexts, LogicThingEntity owner) =>
        contexts.logicBuff.GetEntitiesWithOwnerId(owner.id.Value).Count(buff => buff.isBuffLayer && buff.buffData.Value.Guid == "power");

    private static bool[] Switches(List<IBattleMessage> messages) =>
        messages.OfType<BattlePowerLevelUpFeatureStateChangedMessage>().Select(m => m.Enabled).ToArray();

    /// <summary>
    /// The refusal text is passed on as the assertion's message, so a card that cannot be placed
    /// shows its reason.
    /// </summary>
    private static void Place(LogicContexts contexts, LogicThingEntity card, int tile) =>
        Assert.True(ThingCardUtils.PlaceCard(contexts, card.id.Value, tile, FixedPoint.Zero, out _, out string message), message);
}
