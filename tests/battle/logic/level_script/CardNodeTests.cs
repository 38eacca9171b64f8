/*
 * Runs small level scripts in a card battle and checks what their nodes leave behind: the hand,
 * the placed units, the power level-up state, the messages and the error lines. A test builds a
 * battle through Script, advances it with RunTo, then asks Completed or Failed for the frame in
 * which a node, named by its Guid, ended. Those answers come from the battle's collected messages,
 * so a test that calls Forget can only see what happened afterwards. Where log lines matter, the
 * LogCapture is opened before the battle runs. State to compare against is read after frame 1, the
 * last frame before the script acts.
 */
using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Com.Context.Message.Timeline;
using Battle.Com.Exceptions;
using Battle.Interface;
using Battle.Logic.BattleState.PowerLevelUp;
using Battle.Logic.Thing.Cards;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.Testing;
using XlsxConvert.Auto.BattleConf;
using static Quarn.Testing.CardBattles;

namespace Battle.Logic.LevelScript.Tests;

/// <summary>
/// The card, general-cancel, power level-up and place-card nodes in the card battle: Footman and Archer in the hand, Scout hidden, the
/// box and trap device cards in the hand, 10 deployment cost. The fighting state hands the script over in frame 1,
/// so a root starts in frame 2.
/// </summary>
public class CardNodeTests
{
    private const string Tag = "BattleLogic/Timeline";

    /// <summary>
    /// The configure callback runs on the rules before the battle is created from them, so what it
    /// changes already counts while the battle prepares itself.
    /// </summary>
    private static ScriptBattle Script(LevelTimelineNode root, Action<RuleBattle>? configure = null) => new(NewBattle(), root, configure);

    /// <summary>
    /// Gives the card ids in hand order. Callers that want a before-picture spread the result into
    /// a new list, so a later edit of the group's own list cannot change the expectation too.
    /// </summary>
    private static List<ulong> Hand(ScriptBattle battle) => ThingCardUtils.GetCardGroupEntity(battle.Contexts)!.cardIdsInCardGroup.Value;

    private static ulong General(ScriptBattle battle, int id) => GeneralCardOf(battle.Contexts, id).id.Value;

    /// <summary>
    /// Yields -1 when the node never completed. The lookup ends in Single, so two completions under
    /// one Guid raise instead of picking one; Guids within a script must therefore differ.
    /// </summary>
    private static int Completed(ScriptBattle battle, string guid) => battle.FramesOf(guid).Completed;

    /// <summary>
    /// A launch error message is what marks a node as failed; an error line in the log is a
    /// separate matter, and some failures here come without one.
    /// </summary>
    private static int Failed(ScriptBattle battle, string guid) => battle.FrameOf<TimelineNodeLaunchErrorMessage>(guid);

    /// <summary>
    /// Children run one after another, and a following child does not start in the frame its
    /// predecessor ends: in these tests a first child that completes in frame 2 is followed by one
    /// that acts in frame 4.
    /// </summary>
    private static SequenceLogicNode Sequence(params LevelTimelineNode[] children)
    {
        var node = new SequenceLogicNode { Guid = "root" };
        node.SubNodes.AddRange(children);
        return node;
    }

    [Fact]
    public void Disabling_a_general_takes_only_its_card_out_of_the_hand_and_a_second_disable_fails_with_a_line()
    {
        using var log = new LogCapture();
        var script = Script(Sequence(
            new DisableGeneralCardEventNode { Guid = "off", GeneralId = Footman },
            new DisableGeneralCardEventNode { Guid = "again", GeneralId = Footman }));
        script.RunTo(1);
        List<ulong> before = [.. Hand(script)];
        // Drops the messages of frame 1, so that the card group updates counted below can only
        // come from the script.
        script.Forget();
        script.RunTo(5);

        Assert.Equal(2, Completed(script, "off"));
        // The expectation is the old hand minus one id, which also pins the order of the remaining
        // cards. General still finds the Footman card after the disable, so the card has left the
        // hand but not the battle.
        Assert.Equal([.. before.Where(id => id != General(script, Footman))], Hand(script));
        // One update, in frame 2: the failed second disable in frame 4 sends none.
        Assert.Equal([2], script.MessageFrames<CardGroupUpdateMessage>());
        Assert.Equal(4, Failed(script, "again"));
        Assert.Contains("No card data with general id: 11", Assert.Single(log.Errors(Tag)), StringComparison.Ordinal);
    }

    [Fact]
    public void Enabling_a_card_appends_it_at_the_end_and_enabling_one_in_the_hand_fails_with_a_line()
    {
        using var log = new LogCapture();
        // All three children launch in frame 2, so one successful and two refused enables are seen
        // side by side, and a refusal must not stop its sibling.
        var script = Script(new ParallelLogicNode
        {
            Guid = "root",
            SubNodes =
            {
                new EnableGeneralCardEventNode { Guid = "scout", GeneralId = Scout },
                new EnableGeneralCardEventNode { Guid = "archer", GeneralId = Archer },
                new EnableDeviceCardEventNode { Guid = "box", DeviceId = Box },
            },
        });
        script.RunTo(1);
        List<ulong> before = [.. Hand(script)];
        script.RunTo(3);

        Assert.Equal(2, Completed(script, "scout"));
        // Scout goes behind the cards already held. The comparison covers the whole hand, so a
        // second copy of Archer or of the box would show here as well.
        Assert.Equal([.. before, General(script, Scout)], Hand(script));
        Assert.Equal((2, 2), (Failed(script, "archer"), Failed(script, "box")));
        string[] errors = log.Errors(Tag);
        Assert.Equal(2, errors.Length);
        Assert.Contains("Card with general id: 12 already exist.", errors[0], StringComparison.Ordinal);
        Assert.Contains("Card with device id: 21 already exist.", errors[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Scout starts outside the hand, which makes the order visible. With disabling first, "off"
    /// finds no card and fails, then "on" adds it. Were "on" first, as authored, both would
    /// complete and Scout would end up outside the hand.
    /// </summary>
    [Fact]
    public void In_one_frame_disabling_runs_before_enabling_whatever_the_authored_order()
    {
        using var log = new LogCapture();
        var script = Script(new ParallelLogicNode
        {
            Guid = "root",
            SubNodes = { new EnableGeneralCardEventNode { Guid = "on", GeneralId = Scout }, new DisableGeneralCardEventNode { Guid = "off", GeneralId = Scout } },
        });
        script.RunTo(3);

        Assert.Equal((2, 2), (Failed(script, "off"), Completed(script, "on")));
        Assert.Contains(General(script, Scout), Hand(script));
        Assert.Contains("No card data with general id: 13", Assert.Single(log.Errors(Tag)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Id 99 has no card at all, unlike the cases above, where the card exists but is in the wrong
    /// place for the request. Only those write an error line; here the launch error message is the
    /// sole sign of failure.
    /// </summary>
    [Theory]
    [InlineData("disable")]
    [InlineData("general")]
    [InlineData("device")]
    public void A_card_node_for_an_id_without_a_card_fails_without_a_line(string kind)
    {
        LevelTimelineNode node = kind switch
        {
            "disable" => new DisableGeneralCardEventNode { Guid = "n", GeneralId = 99 },
            "general" => new EnableGeneralCardEventNode { Guid = "n", GeneralId = 99 },
            _ => new EnableDeviceCardEventNode { Guid = "n", DeviceId = 99 },
        };
        using var log = new LogCapture();
        var script = Script(node);
        script.RunTo(3);
        Assert.Equal(2, Failed(script, "n"));
        Assert.Empty(log.Errors(Tag));
    }

    [Fact]
    public void General_cancel_nodes_grow_one_list_on_an_entity_of_its_own_duplicates_included()
    {
        var script = Script(new ParallelLogicNode
        {
            Guid = "root",
            SubNodes =
            {
                new EnableGeneralCancelEventNode { Guid = "a", GeneralId = Footman },
                new EnableGeneralCancelEventNode { Guid = "b", GeneralId = Footman },
                new EnableGeneralCancelEventNode { Guid = "c", GeneralId = Archer },
            },
        });
        script.RunTo(4);

        // Three nodes must share a single entity, and the list keeps Footman twice because nothing
        // filters repeated ids.
        LogicTimelineEntity list = Assert.Single(script.Contexts.logicTimeline.GetEntities(), e => e.hasTimelineCanCancelGeneralGroup);
        Assert.Equal([Footman, Footman, Archer], list.timelineCanCancelGeneralGroup.GeneralIds);
        // The entity carries the list and no other component, not even an id, so it cannot be
        // looked up by one.
        Assert.Single(list.GetComponents());
        Assert.Equal((2, 2, 2), (Completed(script, "a"), Completed(script, "b"), Completed(script, "c")));
    }

    /// <summary>The card battle with the level's power level-up: upgrade group 1 with its buff 9.</summary>
    private static void WithPowerLevelUp(RuleBattle battle)
    {
        // The buff id here must equal the BuffID of the upgrade record below, and the record's
        // GroupId must equal the one set in the base data. The switch alone is not enough: without
        // a matching group no level-up state is made.
        battle.Buff(9, new BuffData { Guid = "power" });
        battle.Level.BaseData.EnableGeneralUpgrade = true;
        battle.Level.BaseData.GeneralUpgradeData.GroupId = 1;
        battle.GeneralUpgrades.Add(new BattleConf_GeneralUpgrade_Record { GroupId = 1, GeneralLevel = 3, Level = 1, LevelCostID = 5, BuffID = 9 });
    }

    [Fact]
    public void Power_level_up_nodes_switch_the_feature_off_and_on_again_and_each_switch_is_told()
    {
        var script = Script(Sequence(new DisablePowerLevelUpEventNode { Guid = "off" }, new EnablePowerLevelUpEventNode { Guid = "on" }),
            WithPowerLevelUp);
        script.RunTo(1);
        // Checked before the script acts, so that the later change to false is known to come from
        // the node and not from a feature that was never on.
        Assert.True(BSPowerLevelUpUtils.IsGeneralLevelUpEnabled(script.Contexts));
        script.Forget();

        // Stops between the two switches, as the disabled state can only be read before "on" runs
        // in frame 4.
        script.RunTo(2);
        Assert.Equal(2, Completed(script, "off"));
        Assert.False(BSPowerLevelUpUtils.IsGeneralLevelUpEnabled(script.Contexts));
        script.RunTo(4);
        Assert.Equal(4, Completed(script, "on"));
        Assert.True(BSPowerLevelUpUtils.IsGeneralLevelUpEnabled(script.Contexts));
        Assert.Equal([(2, false), (4, true)],
            script.Messages.OfType<BattlePowerLevelUpFeatureStateChangedMessage>().Select(m => (m.FrameIndex, m.Enabled)));
    }

    [Fact]
    public void Power_level_up_nodes_fail_with_a_line_in_a_level_without_the_feature_and_complete_without_a_level_up_state()
    {
        using var log = new LogCapture();
        var without = Script(new EnablePowerLevelUpEventNode { Guid = "on" });
        without.RunTo(3);
        Assert.Equal(2, Failed(without, "on"));
        // Read before the second battle is created, so the single expected line belongs to the
        // first battle alone.
        Assert.Contains("Power level-up feature not enabled in level base settings.", Assert.Single(log.Errors(Tag)), StringComparison.Ordinal);
        Assert.False(BSPowerLevelUpUtils.IsGeneralLevelUpEnabled(without.Contexts));

        // The feature is on, but the upgrade group is missing, so preparing made no level-up state.
        var stateless = Script(new DisablePowerLevelUpEventNode { Guid = "off" }, battle => battle.Level.BaseData.EnableGeneralUpgrade = true);
        stateless.RunTo(3);
        // Disabling needs only the level's setting, not a state entity: with nothing to switch off
        // it still completes.
        Assert.Equal(2, Completed(stateless, "off"));
        Assert.Null(BSPowerLevelUpUtils.GetGeneralLevelUpStateEntity(stateless.Contexts));
    }

    [Fact]
    public void A_place_card_node_places_through_the_players_checks_and_fails_silently_when_they_refuse()
    {
        PlaceCardEventNode Place(string guid, int tile) =>
            new() { Guid = guid, CardTypeToPlace = PlaceCardEventNode.CardType.General, GeneralId = Footman, TileIndex = tile, Rotation = 90 };

        // One capture spans both battles, so the final check that no error was written covers the
        // accepted and the refused placement.
        using var log = new LogCapture();
        var placed = Script(Place("place", LandTile));
        placed.RunTo(3);
        Assert.Equal(2, Completed(placed, "place"));
        Assert.NotNull(placed.Contexts.logicThing.GetEntityWithGeneralId(Footman));
        Assert.Equal([2], placed.MessageFrames<CardPlaceMessage>());

        // Differs from the first battle in the deployment cost, 2 instead of 10, on the same tile
        // with the same card, so the refusal comes from the cost.
        var poor = Script(Place("poor", LandTile), battle => battle.Level.BaseData.DeploymentCostAvailable = 2);
        poor.RunTo(3);
        Assert.Equal(2, Failed(poor, "poor"));
        // A refusal must leave nothing half done: neither a unit on the field nor a placement
        // message.
        Assert.Null(poor.Contexts.logicThing.GetEntityWithGeneralId(Footman));
        Assert.Empty(poor.MessageFrames<CardPlaceMessage>());
        Assert.Empty(log.Errors(Tag));
    }

    [Fact]
    public void A_place_card_node_without_a_card_fails_with_a_line_naming_the_card_type_and_an_unknown_type_raises()
    {
        using var log = new LogCapture();
        // The card type picks which id is searched, here device 99. GeneralId is set to 7 only to
        // show that the line reports both ids.
        var missing = Script(new PlaceCardEventNode { Guid = "m", CardTypeToPlace = PlaceCardEventNode.CardType.Device, DeviceId = 99, GeneralId = 7 });
        missing.RunTo(3);
        Assert.Equal(2, Failed(missing, "m"));
        Assert.Contains("Card entity not found, node guid: m, cardType: Device, generalId: 7, deviceId: 99", Assert.Single(log.Errors(Tag)),
            StringComparison.Ordinal);

        var unknown = Script(new PlaceCardEventNode { Guid = "u", CardTypeToPlace = (PlaceCardEventNode.CardType)2 });
        // Frame 1 runs outside the Throws check, which pins the exception to the launch in frame
        // 2. It leaves the frame call as an exception and does not become a launch error message.
        unknown.RunTo(1);
        Assert.Throws<EnumValueUnhandledException<PlaceCardEventNode.CardType>>(() => unknown.RunTo(2));
    }
}
