using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Com.Context.Message.Timeline;
using Battle.Com.Exceptions;
using Battle.Interface;
using Battle.Logic.BattleState.PowerLevelUp;
using Battle.Logic.Thing.Cards;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using Quarn.Testing;
using XlsxConvert.Auto.BattleConf;
using static Quarn.Testing.CardBattles;

namespace Battle.Logic.LevelScript.Tests;

/// <summary>
/// The card, setting and power level-up nodes in the card battle: Footman and Archer in the hand, Scout hidden, the
/// box and trap device cards in the hand, 10 deployment cost. The fighting state hands the script over in frame 1,
/// so a root starts in frame 2.
/// </summary>
public class CardNodeTests
{
    private const string Tag = "BattleLogic/Timeline";

    private sealed class Script
    {
        private readonly List<IBattleMessage> _messages = [];

        public Script(LevelTimelineNode root, Action<RuleBattle>? configure = null)
        {
            RuleBattle battle = NewBattle();
            battle.Level.TimelineData.TimelineRoot = root;
            configure?.Invoke(battle);
            Controller = battle.Create();
        }

        public LogicController Controller { get; }

        public LogicContexts Contexts => Controller.Contexts;

        public List<IBattleMessage> Messages
        {
            get
            {
                _messages.AddRange(LogicBattles.Drain(Controller));
                return _messages;
            }
        }

        /// <summary>Drops the messages sent so far.</summary>
        public void Forget()
        {
            _ = Messages;
            _messages.Clear();
        }

        public List<ulong> Hand => ThingCardUtils.GetCardGroupEntity(Contexts)!.cardIdsInCardGroup.Value;

        public ulong General(int id) => GeneralCardOf(Contexts, id).id.Value;

        public ulong Device(int id) => DeviceCardOf(Contexts, id).id.Value;

        public void RunTo(int frame)
        {
            while (Contexts.GetFrameCounter().FrameIndex < frame)
            {
                Controller.EnterFrame();
            }
        }

        public int Completed(string guid) => FrameOf<TimelineNodeCompletedMessage>(guid);

        public int Failed(string guid) => FrameOf<TimelineNodeLaunchErrorMessage>(guid);

        public int[] FramesOf<T>() where T : IBattleMessage => Messages.OfType<T>().Select(m => m.FrameIndex).ToArray();

        private int FrameOf<T>(string guid) where T : TimelineNodeMessageBase<T> =>
            Messages.OfType<T>().Where(m => m.NodeData!.Guid == guid).Select(m => m.FrameIndex).DefaultIfEmpty(-1).Single();
    }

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
        var script = new Script(Sequence(
            new DisableGeneralCardEventNode { Guid = "off", GeneralId = Footman },
            new DisableGeneralCardEventNode { Guid = "again", GeneralId = Footman }));
        script.RunTo(1);
        List<ulong> before = [.. script.Hand];
        script.Forget();
        script.RunTo(5);

        Assert.Equal(2, script.Completed("off"));
        Assert.Equal([.. before.Where(id => id != script.General(Footman))], script.Hand);
        Assert.Equal([2], script.FramesOf<CardGroupUpdateMessage>());
        Assert.Equal(4, script.Failed("again"));
        Assert.Contains("No card data with general id: 11", Assert.Single(log.Errors(Tag)), StringComparison.Ordinal);
    }

    [Fact]
    public void Enabling_a_card_appends_it_at_the_end_and_enabling_one_in_the_hand_fails_with_a_line()
    {
        using var log = new LogCapture();
        var script = new Script(new ParallelLogicNode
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
        List<ulong> before = [.. script.Hand];
        script.RunTo(3);

        Assert.Equal(2, script.Completed("scout"));
        Assert.Equal([.. before, script.General(Scout)], script.Hand);
        Assert.Equal((2, 2), (script.Failed("archer"), script.Failed("box")));
        string[] errors = log.Errors(Tag);
        Assert.Equal(2, errors.Length);
        Assert.Contains("Card with general id: 12 already exist.", errors[0], StringComparison.Ordinal);
        Assert.Contains("Card with device id: 21 already exist.", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void In_one_frame_disabling_runs_before_enabling_whatever_the_authored_order()
    {
        using var log = new LogCapture();
        var script = new Script(new ParallelLogicNode
        {
            Guid = "root",
            SubNodes = { new EnableGeneralCardEventNode { Guid = "on", GeneralId = Scout }, new DisableGeneralCardEventNode { Guid = "off", GeneralId = Scout } },
        });
        script.RunTo(3);

        Assert.Equal((2, 2), (script.Failed("off"), script.Completed("on")));
        Assert.Contains(script.General(Scout), script.Hand);
        Assert.Contains("No card data with general id: 13", Assert.Single(log.Errors(Tag)), StringComparison.Ordinal);
    }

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
        var script = new Script(node);
        script.RunTo(3);
        Assert.Equal(2, script.Failed("n"));
        Assert.Empty(log.Errors(Tag));
    }

    [Fact]
    public void General_cancel_nodes_grow_one_list_on_an_entity_of_its_own_duplicates_included()
    {
        var script = new Script(new ParallelLogicNode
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

        LogicTimelineEntity list = Assert.Single(script.Contexts.logicTimeline.GetEntities(), e => e.hasTimelineCanCancelGeneralGroup);
        Assert.Equal([Footman, Footman, Archer], list.timelineCanCancelGeneralGroup.GeneralIds);
        Assert.Single(list.GetComponents());
        Assert.Equal((2, 2, 2), (script.Completed("a"), script.Completed("b"), script.Completed("c")));
    }

    /// <summary>The card battle with the level's power level-up: upgrade group 1 with its buff 9.</summary>
    private static void WithPowerLevelUp(RuleBattle battle)
    {
        battle.Buff(9, new BuffData { Guid = "power" });
        battle.Level.BaseData.EnableGeneralUpgrade = true;
        battle.Level.BaseData.GeneralUpgradeData.GroupId = 1;
        battle.GeneralUpgrades.Add(new BattleConf_GeneralUpgrade_Record { GroupId = 1, GeneralLevel = 3, Level = 1, LevelCostID = 5, BuffID = 9 });
    }

    [Fact]
    public void Power_level_up_nodes_switch_the_feature_off_and_on_again_and_each_switch_is_told()
    {
        var script = new Script(Sequence(new DisablePowerLevelUpEventNode { Guid = "off" }, new EnablePowerLevelUpEventNode { Guid = "on" }),
            WithPowerLevelUp);
        script.RunTo(1);
        Assert.True(BSPowerLevelUpUtils.IsGeneralLevelUpEnabled(script.Contexts));
        script.Forget();

        script.RunTo(2);
        Assert.Equal(2, script.Completed("off"));
        Assert.False(BSPowerLevelUpUtils.IsGeneralLevelUpEnabled(script.Contexts));
        script.RunTo(4);
        Assert.Equal(4, script.Completed("on"));
        Assert.True(BSPowerLevelUpUtils.IsGeneralLevelUpEnabled(script.Contexts));
        Assert.Equal([(2, false), (4, true)],
            script.Messages.OfType<BattlePowerLevelUpFeatureStateChangedMessage>().Select(m => (m.FrameIndex, m.Enabled)));
    }

    [Fact]
    public void Power_level_up_nodes_fail_with_a_line_in_a_level_without_the_feature_and_complete_without_a_level_up_state()
    {
        using var log = new LogCapture();
        var without = new Script(new EnablePowerLevelUpEventNode { Guid = "on" });
        without.RunTo(3);
        Assert.Equal(2, without.Failed("on"));
        Assert.Contains("Power level-up feature not enabled in level base settings.", Assert.Single(log.Errors(Tag)), StringComparison.Ordinal);
        Assert.False(BSPowerLevelUpUtils.IsGeneralLevelUpEnabled(without.Contexts));

        // The feature is on, but the upgrade group is missing, so preparing made no level-up state.
        var stateless = new Script(new DisablePowerLevelUpEventNode { Guid = "off" }, battle => battle.Level.BaseData.EnableGeneralUpgrade = true);
        stateless.RunTo(3);
        Assert.Equal(2, stateless.Completed("off"));
        Assert.Null(BSPowerLevelUpUtils.GetGeneralLevelUpStateEntity(stateless.Contexts));
    }

    [Fact]
    public void A_place_card_node_places_through_the_players_checks_and_fails_silently_when_they_refuse()
    {
        PlaceCardEventNode Place(string guid, int tile) =>
            new() { Guid = guid, CardTypeToPlace = PlaceCardEventNode.CardType.General, GeneralId = Footman, TileIndex = tile, Rotation = 90 };

        using var log = new LogCapture();
        var placed = new Script(Place("place", LandTile));
        placed.RunTo(3);
        Assert.Equal(2, placed.Completed("place"));
        Assert.NotNull(placed.Contexts.logicThing.GetEntityWithGeneralId(Footman));
        Assert.Equal([2], placed.FramesOf<CardPlaceMessage>());

        var poor = new Script(Place("poor", LandTile), battle => battle.Level.BaseData.DeploymentCostAvailable = 2);
        poor.RunTo(3);
        Assert.Equal(2, poor.Failed("poor"));
        Assert.Null(poor.Contexts.logicThing.GetEntityWithGeneralId(Footman));
        Assert.Empty(poor.FramesOf<CardPlaceMessage>());
        Assert.Empty(log.Errors(Tag));
    }

    [Fact]
    public void A_place_card_node_without_a_card_fails_with_a_line_naming_the_card_type_and_an_unknown_type_raises()
    {
        using var log = new LogCapture();
        var missing = new Script(new PlaceCardEventNode { Guid = "m", CardTypeToPlace = PlaceCardEventNode.CardType.Device, DeviceId = 99, GeneralId = 7 });
        missing.RunTo(3);
        Assert.Equal(2, missing.Failed("m"));
        Assert.Contains("Card entity not found, node guid: m, cardType: Device, generalId: 7, deviceId: 99", Assert.Single(log.Errors(Tag)),
            StringComparison.Ordinal);

        var unknown = new Script(new PlaceCardEventNode { Guid = "u", CardTypeToPlace = (PlaceCardEventNode.CardType)2 });
        unknown.RunTo(1);
        Assert.Throws<EnumValueUnhandledException<PlaceCardEventNode.CardType>>(() => unknown.RunTo(2));
    }
}
