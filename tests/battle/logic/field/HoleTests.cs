/*
 * Steps battles frame by frame and checks how the field kills monsters by position and how it
 * disposes of its own entities. Each test builds its own controller with Battle, places things,
 * calls EnterFrame and then reads entity flags or the messages taken with Drain. Nothing happens
 * to a moved monster or a flagged entity until the next EnterFrame, so the checks follow that
 * call.
 */
using Battle.Com.Constants;
using Battle.Com.Context.Message;
using Battle.Com.Context.Message.Things;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using nLoom.Core.Loggers;
using Quarn.Battle.Logic;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Field.Tests;

/// <summary>Holes, the grid's edge and the field's end of frame and tear-down; tile 14 of the 6 × 10 grid is a hole.</summary>
public class HoleTests
{
    /// <summary>
    /// The hole tile keeps its Land bit, so the Hole bit alone sets it apart from its neighbours.
    /// </summary>
    private static LogicController Battle() =>
        LogicBattles.Create(TileGrids.SixByTen(i => i == 14 ? (int)(FieldDef.TileType.Land | FieldDef.TileType.Hole) : 1));

    [Fact]
    public void A_land_monster_pushed_onto_a_hole_dies_of_it_in_that_frame()
    {
        LogicController controller = Battle();
        LogicThingEntity monster = Monster(controller.Contexts, At(0f, -3f));
        controller.EnterFrame();
        Assert.False(monster.isDead);

        // Tile 14 is column 2, row 2 and spans x 1 to 3 and z -4 to -2, so this point lies in it,
        // while the start at (0, -3) is the centre of tile 13.
        monster.ReplacePosition(At(2.5f, -2.5f));
        LogicBattles.Drain(controller);
        controller.EnterFrame();

        ThingEnterDeadMessage dead = Assert.Single(LogicBattles.Drain(controller).OfType<ThingEnterDeadMessage>());
        Assert.Equal(monster.id.Value, dead.Id);
        Assert.Equal(ThingType.Monster, dead.ThingType);
        Assert.Equal(DeadReason.DropHole, dead.Reason);
        Assert.Equal(14, Assert.IsType<DropHoleReasonContext>(dead.ReasonContext).TileIndex);
        // The death carries the number of the second EnterFrame, the first one after the move.
        Assert.Equal(2, dead.FrameIndex);
        Assert.True(monster.isDeadState);
    }

    [Fact]
    public void Of_a_crowd_walked_run_by_run_exactly_the_land_monsters_on_the_hole_fall()
    {
        // Past 256 things the walk reads them run by run; every seventh stands on the hole.
        LogicController controller = Battle();
        // Indexes 3, 10, up to 297 give 43 monsters on the hole, spread over the whole crowd so
        // that every run holds both kinds.
        LogicThingEntity[] crowd = [.. Enumerable.Range(0, 300).Select(i => Monster(controller.Contexts, i % 7 == 3 ? At(2.5f, -2.5f) : At(0f, -3f)))];
        controller.EnterFrame();

        Assert.Equal(crowd.Select((_, i) => i % 7 == 3), crowd.Select(monster => monster.isDead));
        // The entity keeps the tile index in its own user data, apart from the context sent with
        // the message.
        Assert.All(crowd.Where(monster => monster.isDead), monster => Assert.Equal(14, Assert.IsType<Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData.POUserDataDropHole>(monster.deadReason.Value.UserData).TileIndex));
    }

    [Fact]
    public void Flying_monsters_and_monsters_in_a_tunnel_never_fall()
    {
        LogicController controller = Battle();
        LogicThingEntity flying = Monster(controller.Contexts, At(2.5f, -2.5f), ThingMoveType.Air);
        LogicThingEntity tunnelling = Monster(controller.Contexts, At(2.5f, -2.5f));
        tunnelling.isInTunnel = true;
        // A land monster off the grid is killed, so this one also shows that flying exempts from
        // the edge check.
        LogicThingEntity offGridFlyer = Monster(controller.Contexts, At(50f, 50f), ThingMoveType.Air);
        for (int i = 0; i < 3; i++)
        {
            controller.EnterFrame();
        }

        Assert.False(flying.isDead);
        Assert.False(tunnelling.isDead);
        Assert.False(offGridFlyer.isDead);
        Assert.Empty(LogicBattles.Drain(controller).OfType<ThingEnterDeadMessage>());
    }

    [Fact]
    public void A_monster_off_the_grid_dies_without_a_reason_and_is_warned_about_every_frame()
    {
        LogicController controller = Battle();
        LogicThingEntity monster = Monster(controller.Contexts, At(-4f, 0f));
        using var capture = new LogCapture(LogLevelDef.Debug);
        controller.EnterFrame();
        controller.EnterFrame();

        // The second frame meets a monster that is already dead: it warns again but sends no
        // second death message.
        ThingEnterDeadMessage dead = Assert.Single(LogicBattles.Drain(controller).OfType<ThingEnterDeadMessage>());
        Assert.Equal(DeadReason.Unknown, dead.Reason);
        Assert.Null(dead.ReasonContext);
        Assert.False(monster.hasDeadReason);
        string warning = "Tile data not found after thing position updated, id: " + monster.id.Value + ", force dying..";
        Assert.Equal(2, capture.Contents(LogTagDef.FieldLogTag).Count(line => line.Contains(warning, StringComparison.Ordinal)));
    }

    [Fact]
    public void Flagged_field_entities_go_at_the_end_of_the_frame_and_all_of_them_at_tear_down()
    {
        LogicController controller = Battle();
        LogicContexts contexts = controller.Contexts;
        LogicFieldEntity block = TileLookupTests.Block(contexts, 3, General(contexts, At(4f, -7f)));
        // The list is fetched before the frame because the destroyed entity can no longer be asked
        // for it.
        List<ulong> blockList = block.fieldTileBlockInfo.BlockList;
        block.isDestroyed = true;
        controller.EnterFrame();

        Assert.False(block.isEnabled);
        Assert.Empty(contexts.logicField.GetEntitiesWithFieldTileId(3));
        // Getting the same instance back proves the block's list was returned to the pool.
        Assert.Same(blockList, contexts.ListPool<ulong>().Get());
        // The tile data entity was not flagged, so it outlives the frame and goes only with
        // Destroy.
        Assert.NotNull(FieldTileUtils.GetFieldTileDataEntity(contexts));

        controller.Destroy();
        Assert.Equal(0, contexts.logicField.count);
    }
}
