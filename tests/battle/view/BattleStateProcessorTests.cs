/*
 * Checks what the view's entities look like after streams of battle messages. A test opens a
 * ProcessorWorld, sends messages built here or by its helpers, and compares the rows of Table with
 * expected text, often after Mark so that the set-up does not appear in them. Order matters
 * throughout: path hints need a field first, buff effects need things to sit on, and messages
 * after the battle's end stay in the queue.
 */
using Battle.Com.Constants;
using Battle.Com.Context.AdditionalConditions;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Things;
using Battle.Com.Context.Message.Things.Cards;
using Battle.Com.Context.Message.Timeline;
using Battle.Com.Exceptions;
using Battle.Interface;
using Battle.View.Constants;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.LevelEditor.Runtime.Timeline;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.Testing;

namespace Battle.View.Tests;

/// <summary>Streams of the battle's own messages: start and end, time scale, camp losses, cards, path hints and buff options.</summary>
[Collection(SerialCollection.Name)]
public class BattleStateProcessorTests
{
    [Fact]
    public void The_battle_state_holds_the_last_values_sent_each_on_one_holder_and_sounds_its_start_and_losses()
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        // Twelve messages leave seven rows. Repeated state messages overwrite one holder each: the
        // two card placements leave (3 0 2), the costs 4 and 6.5 leave 6.5, and the scales 2 and 0
        // leave 0. Sounds are separate entities, so the two with config 504 both remain.
        world.Send(
            new BattleStartedMessage(),
            new BattlePVECampHPUpdateMessage { Current = 20, Maximum = 20 },
            new BattlePVECampHPUpdateMessage { Current = 19, Maximum = 20 },
            new BattlePVECampHPUpdateMessage { Current = 21, Maximum = 20 },
            new CardPlaceMessage { Position = new FixedVector(1, 0, 1) },
            new CardPlaceMessage { Position = new FixedVector(3, 0, 2) },
            new BattleDeploymentCostAvailableUpdateMessage { Available = 4 },
            new BattleDeploymentCostAvailableUpdateMessage { Available = FixedPoint.FromFloat(6.5f) },
            new Battle.Com.Context.Message.Things.General.GeneralSelectAndUnselectMessage { GeneralId = 5 },
            new BattlePVETimeScaledMessage { Scale = 2 },
            new BattlePVETimeScaledMessage { Scale = 0 },
            new TimelineNodeStartedMessage());
        Assert.Equal(
        [
            "ViewAudio: SoundConfigId=502, SoundType=System, Id=v1",
            "ViewAudio: SoundConfigId=504, SoundType=System, Id=v2",
            "ViewAudio: SoundConfigId=504, SoundType=System, Id=v3",
            "ViewBattleState: PlaceCardPosition=(3 0 2)",
            "ViewBattleState: DeploymentCostAvailable=6.5",
            "ViewBattleState: SelectGeneralId=5",
            "ViewBattleState: TimeScale=0",
        ], world.Table());
    }

    [Fact]
    public void Nothing_after_the_battle_end_is_processed()
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        // The monster exists before the end, so a position message that was still handled would
        // visibly move it from zero.
        world.Send(ProcessorWorld.Monster(2));
        var position = new ThingPositionMessage { Id = 2, Position = new FixedVector(5, 0, 0) };
        world.Send(new BattleEndedMessage(), position);
        Assert.True(world.Contexts.viewBattleState.isBattleEnded);
        Assert.Equal(FixedVector.zero, world.Thing(2).position.Value);
        // The message behind the end is neither handled nor thrown away: the very same object can
        // still be taken from the queue.
        Assert.True(world.Controller.TryDequeueMessage(out IBattleMessage? left) && ReferenceEquals(position, left));
    }

    /// <summary>
    /// Builds a hint message with one hint per type and one tile path per array. The two counts may
    /// differ on purpose, which is how a test makes a mismatched message.
    /// </summary>
    private static TLShowPathHintMessage Hints(string guid, LevelPathHintType[] types, params int[][] paths)
    {
        var node = new ShowPathHintNode { Guid = guid };
        node.PathHints.AddRange(types.Select(type => new ShowPathHintNode.PathHintData { PathHintType = type }));
        return new TLShowPathHintMessage
        {
            NodeData = node,
            Paths = paths.Select(tiles => new LevelPath { PathTiles = tiles.Select(t => new LevelPathTile { TileIndex = t }).ToList() }).ToList(),
        };
    }

    [Fact]
    public void Each_path_is_hinted_twice_the_interval_apart_once_the_field_exists()
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        LevelPathHintType[] landAndAir = [LevelPathHintType.Land, LevelPathHintType.Air];
        // No field has been sent yet, so this otherwise complete message makes nothing, and the
        // later expected rows show that it is not kept for when the field arrives.
        world.Send(Hints("early", landAndAir, [0, 1], [3]));
        Assert.Empty(world.Table());

        world.Send(ProcessorWorld.Field());
        // Hides the rows made so far, so the next table shows the hints without the field.
        world.Mark();
        // Lets view time move on, so the expected PathHintCreateTime of 0.5 shows the current time
        // rather than a value left at zero.
        world.World.Host.Frames(4);
        // The capture has to be open before the messages are sent, or the logged mismatch would be
        // missed.
        using var capture = new LogCapture(LogLevelDef.Debug);
        // The first message pairs hints and paths by position and makes two rows per path, with
        // delays 0 and 300. The second has two hints but one path, so it is logged with its guid
        // and makes nothing. The third carries another kind of node and is passed over with no row
        // and no further entry under this log tag.
        world.Send(Hints("two", landAndAir, [0, 1], [3]), Hints("short", landAndAir, [0]), new TLShowPathHintMessage { NodeData = new ShowMonsterHintNode() });
        Assert.Equal(
        [
            "ViewBattleState: PathHintAssetPath=hint/Land, PathHintCreateTime=0.5, PathHintDelayTime=0, PathHintPoints=[(0 0 0) (1 0 0)]",
            "ViewBattleState: PathHintAssetPath=hint/Land, PathHintCreateTime=0.5, PathHintDelayTime=300, PathHintPoints=[(0 0 0) (1 0 0)]",
            "ViewBattleState: PathHintAssetPath=hint/Air, PathHintCreateTime=0.5, PathHintDelayTime=0, PathHintPoints=[(3 0 0)]",
            "ViewBattleState: PathHintAssetPath=hint/Air, PathHintCreateTime=0.5, PathHintDelayTime=300, PathHintPoints=[(3 0 0)]",
        ], world.Table());
        Assert.EndsWith("]</color> Path hints count != paths count, time line node guid: short", Assert.Single(capture.Contents(LogTagDef.InputLogTag)));

        // A hint of no known type fails after the complete hints of the paths before it.
        world.Mark();
        // The first pair is valid and has made its two rows before the unknown type 7 throws.
        // Those rows stay, so a failure does not undo earlier paths.
        Assert.Throws<EnumValueUnhandledException<LevelPathHintType>>(() => world.Send(Hints("bad", [LevelPathHintType.Air, (LevelPathHintType)7], [2], [1])));
        Assert.Equal(2, world.Table().Length);
    }

    [Fact]
    public void A_second_field_replaces_the_first_so_the_view_keeps_one()
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        world.Send(ProcessorWorld.Field(2f), ProcessorWorld.Field(4f));
        // Single proves there is one holder, and the width of 4 shows it is the later field.
        Assert.Equal(4f, Assert.Single(world.Contexts.viewBattleState.GetEntities()).fieldData.TileInfo.TileWidth);
    }

    /// <summary>
    /// Buff id, then the expected effects written as asset, " on " and the id of the thing that
    /// carries it. Their order is checked too. Options 4 and 99 must make nothing and raise no
    /// error.
    /// </summary>
    public static TheoryData<int, string[]> BuffOptions => new()
    {
        // Enemies of the monster types 1 and 3 only: the ordinary and the boss, not the elite.
        { 1, ["objects/fx/Buff on 10", "objects/fx/Buff on 12"] },
        // Generals of both camps, then only the player's devices.
        { 3, ["objects/fx/All on 1", "objects/fx/All on 2", "objects/fx/All on 3"] },
        // Careers 2 and 2: each general of career 2 twice.
        { 2, ["objects/fx/Cost on 1", "objects/fx/Cost on 2", "objects/fx/Cost on 1", "objects/fx/Cost on 2"] },
        { 4, [] },
        { 99, [] },
    };

    [Theory]
    [MemberData(nameof(BuffOptions))]
    public void A_chosen_buff_option_puts_its_effect_on_each_thing_it_targets(int buffId, string[] effects)
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        // Ids 1 and 2 are generals of different camps and 3 and 4 are devices of different camps,
        // so a target rule that ignores or misreads the camp changes the result. Option 3, for
        // instance, must reach 1, 2 and 3 but not 4.
        world.Send(
            ProcessorWorld.General(1),
            ProcessorWorld.General(2, CampFlag.Camp_2, c => c.GeneralId = ProcessorWorld.SecondGeneralId),
            ProcessorWorld.Device(3, ProcessorWorld.GroundDeviceId),
            ProcessorWorld.Device(4, ProcessorWorld.GroundDeviceId, CampFlag.Camp_2),
            ProcessorWorld.Monster(10), ProcessorWorld.Monster(11), ProcessorWorld.Monster(12));
        // The three monsters start alike; changing two of them lets option 1 tell the types apart
        // and skip thing 11.
        world.Thing(11).ReplaceMonsterType(MonsterType.Elite);
        world.Thing(12).ReplaceMonsterType(MonsterType.Boss);
        world.Mark();
        world.Send(new TLBuffOptionSelectedMessage { BuffId = buffId, BuffGroupId = 1 });
        Assert.Equal(effects.Select(e =>
        {
            // Expands the short form into a full row: "objects/fx/Buff on 10" gives the asset and
            // owner 10. The offset and the automatic removal after playing are the same for all.
            string[] parts = e.Split(" on ");
            return "ViewThing: AutoDestroyWhenPlayFinished, DecorationAsset=" + parts[0] + ", DecorationOffset=(0 -1 0), DecorationOwner=" + parts[1];
        }), world.Table());

    }

    [Fact]
    public void A_buff_option_whose_condition_does_not_parse_fails_and_makes_nothing()
    {
        using ProcessorWorld world = ProcessorWorld.Open();
        world.Send(ProcessorWorld.General(1));
        // Leaves the general out of the table, so that the empty result below speaks for the buff
        // option alone.
        world.Mark();
        // A condition that cannot be parsed surfaces as an exception from Send, not as an option
        // that quietly matches nothing, and no effect is left behind.
        Assert.Throws<AdditionalConditionParseErrorException>(() => world.Send(new TLBuffOptionSelectedMessage { BuffId = 5 }));
        Assert.Empty(world.Table());
    }
}
