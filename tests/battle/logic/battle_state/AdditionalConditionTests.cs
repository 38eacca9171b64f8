/*
 * Runs battles with additional conditions and checks what each kind changes: recovery rates,
 * deployable count, deployment costs, cards in hand, buffs and monster stats. Conditions reach a
 * battle in two ways. Those put in RuleBattle.Conditions before Create or Start are part of its
 * setup, and those given to InitAdditionalConditionSystem.CreateConditionEntity apply at once to a
 * battle under way. The tests then read the stocks, cards or units from the contexts, and use Run
 * to advance the battle and collect its messages for the view.
 */
using Battle.Com.Constants;
using Battle.Com.Context.AdditionalConditions;
using Battle.Com.Context.AdditionalConditions.Impls;
using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Things;
using Battle.Interface;
using Battle.Logic.BattleState.AdditionalConditions;
using Battle.Logic.Thing.Cards;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using static Battle.Logic.BattleState.Tests.ConditionBattles;
using static Quarn.Testing.CardBattles;

namespace Battle.Logic.BattleState.Tests;

public class AdditionalConditionTests
{
    /// <summary>
    /// Deltas are percentages that multiply one after the other: 50 and -50 give 1.5 * 0.5 = 3/4,
    /// where adding them would leave the rate at 1. A speed of 2 with 50 gives 2 * 1.5 = 3. Taking
    /// off more than 100 percent ends at 0, and the further 50 cannot lift it again.
    /// </summary>
    public static TheoryData<int[], int[], long, long> RecoveryScales => new()
    {
        // Anger deltas, cost-speed deltas -> the anger rate (from 1) and the cost speed (from 2), raw.
        { [50, -50], [], (FixedPoint.FromInt(3) / FixedPoint.FromInt(4)).RawValue, FixedPoint.FromInt(2).RawValue },
        { [], [50], FixedPoint.One.RawValue, FixedPoint.FromInt(3).RawValue },
        { [-200, 50], [-150], 0L, 0L },
    };

    [Theory]
    [MemberData(nameof(RecoveryScales))]
    public void Recovery_scales_multiply_by_one_plus_the_percentage_and_never_below_zero(int[] angerDeltas, int[] speedDeltas,
        long angerRaw, long speedRaw)
    {
        // The level data is in hundredths: 100 and 200 are the rate 1 and the speed 2 that the
        // expected values start from.
        RuleBattle battle = UnitBattle();
        (battle.Level.BaseData.AngerRecoverRate, battle.Level.BaseData.DeploymentCostRecoverSpeed) = (100, 200);
        battle.Conditions = Conditions([
            .. angerDeltas.Select(d => (IAdditionalCondition)new ACModifyAngerRecoverScaleValue { ScaleDelta = d }),
            .. speedDeltas.Select(d => (IAdditionalCondition)new ACModifyDeploymentCostRecoverSpeedScaleValue { ScaleDelta = d }),
        ]);

        // Create alone has to apply the scales, as no frame runs before the stocks are read.
        LogicBattleStateEntity stocks = Stocks(battle.Create().Contexts);

        Assert.Equal((angerRaw, speedRaw), (stocks.angerRecoverRate.Value.RawValue, stocks.deploymentCostRecoverSpeed.Value.RawValue));
    }

    /// <summary>
    /// The factor 1 - 1.5 is negative. Without the floor at zero the stock would drain from its
    /// starting 10 instead of standing still.
    /// </summary>
    [Fact]
    public void A_cost_speed_scaled_to_zero_stops_the_recovery()
    {
        RuleBattle battle = UnitBattle();
        battle.Level.BaseData.DeploymentCostRecoverSpeed = 200;
        battle.Conditions = Conditions([new ACModifyDeploymentCostRecoverSpeedScaleValue { ScaleDelta = -150 }]);
        LogicController controller = Start(battle);

        Run(controller, 5);

        Assert.Equal(FixedPoint.FromInt(10), Stocks(controller.Contexts).deploymentCostAvailable.Value);
    }

    /// <summary>
    /// A GeneralsNum of 0 means no limit and is held as int.MaxValue in both numbers, so the
    /// increment of 3 must neither overflow nor move them.
    /// </summary>
    [Fact]
    public void The_deployable_count_and_its_total_move_together_within_zero_and_the_no_limit_value()
    {
        RuleBattle battle = UnitBattle();
        battle.Level.BaseData.GeneralsNum = 0;
        battle.Conditions = Conditions([new ACIncreaseDeployableCount { Increment = 3 }]);
        LogicController controller = Start(battle);
        LogicContexts contexts = controller.Contexts;
        LogicBattleStateEntity stocks = Stocks(contexts);
        Assert.Equal((int.MaxValue, int.MaxValue), (stocks.deployableCount.Left, stocks.deployableCount.Maximum));

        // A condition picked during the battle applies at once, and the view hears of it in the next frame.
        stocks.ReplaceDeployableCount(1, 5);
        // Lets the view message for the replaced count go out first, so that the single message
        // found below belongs to the condition.
        Run(controller);
        InitAdditionalConditionSystem.CreateConditionEntity(contexts, new ACIncreaseDeployableCount { Increment = -2 });
        // Left is 1 - 2 = -1 and stops at 0, while the total goes from 5 to 3. The two are clamped
        // separately.
        Assert.Equal((0, 3), (stocks.deployableCount.Left, stocks.deployableCount.Maximum));
        BattleDeployableCountUpdateMessage message = Assert.Single(Run(controller).OfType<BattleDeployableCountUpdateMessage>());
        Assert.Equal((0, 3), (message.Left, message.Maximum));
    }

    /// <summary>
    /// This condition waits for the fight: after Create the stock is still 10, and the started
    /// message carries 10 too. Then 10 + 5 = 15 is set, and the recovery cuts it to the maximum of
    /// 12 in the same frame.
    /// </summary>
    [Fact]
    public void The_starting_cost_is_added_when_fighting_begins_after_the_started_message_and_the_recovery_caps_it_in_that_frame()
    {
        RuleBattle battle = UnitBattle();
        battle.Level.BaseData.DeploymentCostMaximum = 12;
        battle.Conditions = Conditions([new ACAddDeploymentCostInitAvailableValue { Increment = 5 }]);
        LogicController controller = battle.Create();
        LogicContexts contexts = controller.Contexts;
        var amounts = new List<FixedPoint>();
        // A snapshot after the frame would show 12 alone, so each change is recorded as it
        // happens. The handler is attached before the first Run, or the step to 15 would be
        // missed.
        contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.DeploymentCostAvailable).OnEntityUpdated +=
            (_, entity, _, _, _) => amounts.Add(entity.deploymentCostAvailable.Value);
        Assert.Equal(FixedPoint.FromInt(10), Stocks(contexts).deploymentCostAvailable.Value);

        List<IBattleMessage> messages = Run(controller);

        Assert.Equal(FixedPoint.FromInt(10), Assert.Single(messages.OfType<BattleStartedMessage>()).DeploymentCostAvailable);
        Assert.Equal([FixedPoint.FromInt(15), FixedPoint.FromInt(12)], amounts);
        // One update message leaves in this frame, and it carries the 15 from before the cap.
        Assert.Equal(FixedPoint.FromInt(15), Assert.Single(messages.OfType<BattleDeploymentCostAvailableUpdateMessage>()).Available);
    }

    /// <summary>
    /// Archer has career 2, so its costs 2 and 4 go down by 3: the first would be -1 and stops at
    /// 0, the second becomes 1. Footman has another career and Box is a device, so theirs stay.
    /// </summary>
    [Fact]
    public void General_cards_of_the_careers_cost_more_or_less_first_time_and_again_never_below_zero()
    {
        RuleBattle battle = UnitBattle();
        (battle.Deck!.Cards[1].DeploymentCost, battle.Deck.Cards[1].DeploymentAgainCost) = (2, 4);
        battle.Conditions = Conditions([new ACAddDeploymentCostRequiredValue { Careers = [2], Increment = -3 }]);

        LogicContexts contexts = battle.Create().Contexts;

        (int, int) Costs(LogicThingEntity card) => (card.cardDeploymentCost.Value, card.cardDeploymentAgainCost.Value);
        Assert.Equal((0, 1), Costs(GeneralCardOf(contexts, Archer)));
        Assert.Equal((4, 5), Costs(GeneralCardOf(contexts, Footman)));
        Assert.Equal((5, 3), Costs(DeviceCardOf(contexts, Box)));
    }

    /// <summary>
    /// An empty career list disables nothing. The deploy type is matched by equality and not by
    /// overlap: LandAndTower removes neither the land card nor the tower card.
    /// </summary>
    public static TheoryData<IAdditionalCondition, int[]> HandRemovals => new()
    {
        // Footman: career 1, land; Archer: career 2, tower.
        { new ACDisableCardCareers { CareerTypes = [2, 5] }, [Footman] },
        { new ACDisableCardCareers { CareerTypes = [] }, [Footman, Archer] },
        { new ACDisableCardByDeployType { DeployType = (int)BattleDeployType.Land }, [Archer] },
        { new ACDisableCardByDeployType { DeployType = (int)BattleDeployType.LandAndTower }, [Footman, Archer] },
    };

    [Theory]
    [MemberData(nameof(HandRemovals))]
    public void Disabling_takes_matching_general_cards_out_of_the_hand_and_keeps_devices_and_the_card_entities(IAdditionalCondition condition,
        int[] generalsLeft)
    {
        RuleBattle battle = UnitBattle();
        battle.Conditions = Conditions([condition]);

        LogicContexts contexts = battle.Create().Contexts;

        // The hand is a list of card ids in the card group entity, and the order of that list is
        // what the asserts compare.
        List<ulong> hand = ThingCardUtils.GetCardGroupEntity(contexts)!.cardIdsInCardGroup.Value;
        LogicThingEntity[] cards = hand.Select(id => contexts.logicThing.GetEntityWithId(id)!).ToArray();
        Assert.Equal(generalsLeft, cards.Where(card => card.hasCardGeneralId).Select(card => card.cardGeneralId.Value));
        Assert.Equal([Box, Trap], cards.Where(card => card.hasCardDeviceId).Select(card => card.cardDeviceId.Value));
        // Holds for each row, also where Archer was taken out of the hand: the id leaves the list,
        // but the card entity lives on.
        Assert.NotNull(GeneralCardOf(contexts, Archer));
    }

    /// <summary>
    /// Type 8 takes in Box but not Sentry, which falls under 9 with the monsters. A MonsterTypes
    /// list narrows 9 to Brute and drops Sentry as well. Type 10 selects by GeneralId, and 11
    /// reaches none of these units.
    /// </summary>
    public static TheoryData<ACAddBuff, string[]> BuffTargets => new()
    {
        { new ACAddBuff { BuffId = BuffId, TargetType = 2 }, ["Archer"] },
        { new ACAddBuff { BuffId = BuffId, TargetType = 8 }, ["Footman", "Archer", "Box"] },
        { new ACAddBuff { BuffId = BuffId, TargetType = 9 }, ["Sentry", "Grunt", "Brute"] },
        { new ACAddBuff { BuffId = BuffId, TargetType = 9, MonsterTypes = [2, 4] }, ["Brute"] },
        { new ACAddBuff { BuffId = BuffId, TargetType = 10, GeneralId = Footman }, ["Footman"] },
        { new ACAddBuff { BuffId = BuffId, TargetType = 11 }, [] },
    };

    [Theory]
    [MemberData(nameof(BuffTargets))]
    public void A_buff_condition_reaches_the_creatures_its_target_type_selects_as_they_are_created(ACAddBuff condition, string[] expected)
    {
        RuleBattle battle = UnitBattle();
        battle.Conditions = Conditions([condition]);
        LogicContexts contexts = Start(battle).Contexts;

        // Created after the start, so the condition is already there when each unit appears. The
        // order matters, because the expected names are compared as a sequence.
        var units = new (string Name, LogicThingEntity Thing)[]
        {
            ("Footman", General(contexts, Footman)), ("Archer", General(contexts, Archer)), ("Box", Device(contexts, Box)),
            ("Sentry", Device(contexts, Sentry)), ("Grunt", Monster(contexts, Grunt)), ("Brute", Monster(contexts, Brute)),
        };

        Assert.Equal(expected, units.Where(unit => Layers(contexts, unit.Thing) > 0).Select(unit => unit.Name));
        // A unit gets the buff once at most, and a general's card gets none even when the general
        // itself does.
        Assert.All(units, unit => Assert.InRange(Layers(contexts, unit.Thing), 0, 1));
        Assert.Equal(0, Layers(contexts, GeneralCardOf(contexts, Footman)));
    }

    /// <summary>
    /// ScaleValue counts in thousandths: 1500 turns an attack of 10 into 15. One monster exists
    /// before the condition and one comes after it, and the general shows that the scale stays with
    /// monsters.
    /// </summary>
    [Fact]
    public void A_monster_scale_picked_during_the_battle_scales_the_monsters_there_and_every_later_one_from_its_creation()
    {
        LogicController controller = Start(UnitBattle());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity early = Monster(contexts, Grunt);
        LogicThingEntity general = General(contexts, Footman);

        InitAdditionalConditionSystem.CreateConditionEntity(contexts,
            new ACMonsterPropertyScale { PropId = ThingPropertyDef.Attack, ScaleValue = 1500 });
        LogicThingEntity late = Monster(contexts, Brute);

        Assert.Equal(FixedPoint.FromInt(15), early.attack.Value);
        Assert.Equal(FixedPoint.FromInt(15), late.attack.Value);
        Assert.Equal(FixedPoint.FromInt(10), general.attack.Value);
        // Picked by id because the other units made above can have creation messages in the same
        // run. The message already carries 15, so the scale is in place before the view learns of
        // the monster.
        ThingCreateMessage created = Run(controller).OfType<ThingCreateMessage>().Single(m => m.Id == late.id.Value);
        Assert.Equal(FixedPoint.FromInt(15), created.CombatValues.Attack);
    }

    /// <summary>
    /// A scale of 2000 would double the attack to 20 if the unknown id 40 were taken for some
    /// property; it must stay 10.
    /// </summary>
    [Fact]
    public void A_monster_scale_that_names_no_property_is_logged_and_changes_nothing()
    {
        LogicContexts contexts = Start(UnitBattle()).Contexts;
        LogicThingEntity monster = Monster(contexts, Grunt);
        using var log = new LogCapture();

        InitAdditionalConditionSystem.CreateConditionEntity(contexts, new ACMonsterPropertyScale { PropId = 40, ScaleValue = 2000 });

        Assert.Equal(FixedPoint.FromInt(10), monster.attack.Value);
        Assert.Single(log.Errors(), entry => entry.Content.Contains("Monster property scale names no property, id: 40", StringComparison.Ordinal));
    }

    private static AdditionalConditionGroup Conditions(List<IAdditionalCondition> conditions) => new() { Conditions = conditions };
}
