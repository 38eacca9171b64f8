using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic.Thing.Behaviour;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using static Battle.Logic.Field.Tests.FieldBattles;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Field.Tests;

/// <summary>Blockers on tile 14 of the 6 × 10 grid (centred at (2, −3)) and the monsters standing there.</summary>
public class TileBlockTests
{
    private static LogicThingEntity Blocker(LogicContexts contexts, int blockCount, int tile = 14)
    {
        LogicThingEntity blocker = Device(contexts, Centre(tile), DeviceType.Gear);
        blocker.ReplaceBlockCount(blockCount);
        return blocker;
    }

    private static LogicFieldEntity? BlockOf(LogicContexts contexts, LogicThingEntity blocker) =>
        contexts.logicField.GetEntityWithFieldTileBlockInfo(blocker.id.Value);

    private static ulong[] Held(LogicContexts contexts, LogicThingEntity blocker) => [.. BlockOf(contexts, blocker)!.fieldTileBlockInfo.BlockList];

    private static void AssertFree(LogicThingEntity thing)
    {
        Assert.False(thing.isBlocked);
        Assert.False(thing.hasBlockedBy);
        Assert.False(thing.hasBlockedAtTile);
    }

    private static LogicThingEntity[] Monsters(LogicContexts contexts, int count, int tile = 14) =>
        [.. Enumerable.Range(0, count).Select(_ => Monster(contexts, Centre(tile)))];

    [Fact]
    public void A_blocker_holds_the_first_blockable_things_in_group_order_up_to_its_count()
    {
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity blocker = Blocker(contexts, 2);
        LogicThingEntity flyer = Monster(contexts, Centre(14), ThingMoveType.Air);
        LogicThingEntity unblockable = Monster(contexts, Centre(14));
        unblockable.isBlockable = false;
        LogicThingEntity[] walkers = Monsters(contexts, 3);
        walkers[0].ReplaceVelocity(FixedVector.FromFloat(0.01f, 0f, 0f));
        LogicThingEntity offGrid = Device(contexts, At(50f, 50f), DeviceType.Gear);
        offGrid.ReplaceBlockCount(2);
        controller.EnterFrame();

        LogicFieldEntity block = BlockOf(contexts, blocker)!;
        Assert.Equal(14, block.fieldTileId.Value);
        Assert.Equal(2, block.fieldTileBlockInfo.BlockCount);
        Assert.Equal([walkers[0].id.Value, walkers[1].id.Value], Held(contexts, blocker));
        foreach (LogicThingEntity held in walkers[..2])
        {
            Assert.True(held.isBlocked);
            Assert.Equal(blocker.id.Value, held.blockedBy.Value);
            Assert.Equal(block.id.Value, held.blockedAtTile.Value);
            Assert.Equal(FixedVector.zero, held.velocity.Value);
        }

        AssertFree(walkers[2]);
        AssertFree(flyer);
        AssertFree(unblockable);
        Assert.Null(BlockOf(contexts, offGrid));
    }

    [Fact]
    public void The_free_things_of_a_crowd_tried_run_by_run_are_held_in_group_order_up_to_the_count()
    {
        // Past 256 free things the tries go run by run: 330 things, every eleventh on another tile, and a count that
        // runs out inside a run.
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity blocker = Blocker(contexts, 277);
        LogicThingEntity[] crowd = [.. Enumerable.Range(0, 330).Select(i => Monster(contexts, Centre(i % 11 == 5 ? 40 : 14)))];
        controller.EnterFrame();

        LogicThingEntity[] onTile = [.. crowd.Where((_, i) => i % 11 != 5)];
        Assert.Equal(onTile[..277].Select(thing => thing.id.Value), Held(contexts, blocker));
        Assert.All(onTile[..277], thing => Assert.Equal(blocker.id.Value, thing.blockedBy.Value));
        Assert.All(onTile[277..], AssertFree);
        Assert.All(crowd.Where((_, i) => i % 11 == 5), AssertFree);
    }

    [Fact]
    public void A_lower_count_releases_the_entries_beyond_it_and_invalid_entries_leave_while_the_rest_keep_their_order()
    {
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity pair = Blocker(contexts, 2, 14);
        LogicThingEntity[] two = Monsters(contexts, 2, 14);
        LogicThingEntity triple = Blocker(contexts, 3, 40);
        LogicThingEntity[] three = Monsters(contexts, 3, 40);
        controller.EnterFrame();
        LogicFieldEntity pairBlock = BlockOf(contexts, pair)!;
        Assert.Equal(3, Held(contexts, triple).Length);

        // The count falls to 1: the same tile block takes it, and the thing at position 1 goes.
        pair.ReplaceBlockCount(1);
        // Positions 0 and 2 turn invalid: one walks off the tile, the other can no longer be held.
        three[0].ReplacePosition(Centre(52));
        three[2].isBlockable = false;
        controller.EnterFrame();

        Assert.Same(pairBlock, BlockOf(contexts, pair));
        Assert.Equal(1, pairBlock.fieldTileBlockInfo.BlockCount);
        Assert.Equal([two[0].id.Value], Held(contexts, pair));
        AssertFree(two[1]);
        Assert.Equal([three[1].id.Value], Held(contexts, triple));
        Assert.True(three[1].isBlocked);
        AssertFree(three[0]);
        AssertFree(three[2]);
    }

    [Fact]
    public void A_held_monster_that_dies_is_let_go_at_the_next_validation()
    {
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity blocker = Blocker(contexts, 2);
        LogicThingEntity[] walkers = Monsters(contexts, 2);
        controller.EnterFrame();

        Assert.True(walkers[0].Dead(contexts));
        Assert.True(walkers[0].isBlocked);
        controller.EnterFrame();
        Assert.Equal([walkers[1].id.Value], Held(contexts, blocker));
        AssertFree(walkers[0]);
    }

    [Fact]
    public void A_blocker_that_dies_or_is_destroyed_lets_go_of_everything_at_once()
    {
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity destroyed = Blocker(contexts, 2, 14);
        LogicThingEntity[] first = Monsters(contexts, 2, 14);
        LogicThingEntity dying = Blocker(contexts, 1, 40);
        LogicThingEntity[] second = Monsters(contexts, 1, 40);
        controller.EnterFrame();
        LogicFieldEntity block = BlockOf(contexts, destroyed)!;
        List<ulong> list = block.fieldTileBlockInfo.BlockList;
        ulong destroyedId = destroyed.id.Value;

        destroyed.isDestroyed = true;
        Assert.True(block.isDestroyed);
        Assert.Empty(list);
        Array.ForEach(first, AssertFree);

        Assert.True(dying.Dead(contexts));
        Assert.True(BlockOf(contexts, dying)!.isDestroyed);
        AssertFree(second[0]);

        controller.EnterFrame();
        Assert.False(block.isEnabled);
        Assert.Null(contexts.logicField.GetEntityWithFieldTileBlockInfo(destroyedId));
        // Both tile blocks went at the cleanup, and their lists back to the pool.
        List<ulong> pooledA = contexts.ListPool<ulong>().Get(), pooledB = contexts.ListPool<ulong>().Get();
        Assert.True(ReferenceEquals(list, pooledA) || ReferenceEquals(list, pooledB));
    }

    [Theory]
    [InlineData(FieldDef.TileType.Land, true)]
    [InlineData(FieldDef.TileType.Tower, false)]
    [InlineData(FieldDef.TileType.Blocked, false)]
    public void A_blocker_on_a_tower_or_blocked_tile_holds_nobody(FieldDef.TileType footing, bool holds)
    {
        LogicController controller = Create(TileGrids.SixByTen(i => i == 14 ? (int)footing : 1));
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity blocker = Blocker(contexts, 2);
        LogicThingEntity walker = Monster(contexts, Centre(14));
        controller.EnterFrame();
        Assert.Equal(footing, blocker.tileType.Value);
        Assert.Equal(holds, walker.isBlocked);
    }

    [Fact]
    public void A_blocker_that_steps_onto_a_tower_holds_nobody_from_then_on()
    {
        LogicController controller = Create(TileGrids.SixByTen(i => i == 15 ? (int)FieldDef.TileType.Tower : 1));
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity blocker = Blocker(contexts, 3);
        LogicThingEntity first = Monster(contexts, Centre(14));
        // Walkers hold blocks too: the second is there from the start, so that only the footing changes below.
        LogicThingEntity second = Monster(contexts, Centre(52));
        controller.EnterFrame();
        Assert.Equal(blocker.id.Value, first.blockedBy.Value);

        // Its tile block stays on tile 14 with room left, but its footing is a tower now.
        blocker.ReplacePosition(Centre(15));
        second.ReplacePosition(Centre(14));
        controller.EnterFrame();
        Assert.Equal(FieldDef.TileType.Tower, blocker.tileType.Value);
        AssertFree(second);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_thing_overlapping_two_blockers_is_held_by_the_first_with_room(bool countsGivenLastFirst)
    {
        // "First" is by the blockers' order, whichever got its count first.
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity first = Blocker(contexts, countsGivenLastFirst ? 0 : 1, 14);
        LogicThingEntity second = Blocker(contexts, 1, 15);
        if (countsGivenLastFirst)
        {
            controller.EnterFrame();
            first.ReplaceBlockCount(1);
            controller.EnterFrame();
        }

        // On the border of tiles 14 and 15, reaching into both.
        LogicThingEntity a = Monster(contexts, At(3f, -3f), radius: FixedPoint.One);
        LogicThingEntity b = Monster(contexts, At(3f, -3f), radius: FixedPoint.One);
        controller.EnterFrame();
        Assert.Equal(first.id.Value, a.blockedBy.Value);
        Assert.Equal(second.id.Value, b.blockedBy.Value);
    }

    [Fact]
    public void Blockers_that_come_go_or_change_between_frames_are_the_ones_tried()
    {
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity gone = Blocker(contexts, 1, 14);
        LogicThingEntity idle = Blocker(contexts, 0, 40);
        LogicThingEntity early = Monster(contexts, Centre(14));
        controller.EnterFrame();
        Assert.Equal(gone.id.Value, early.blockedBy.Value);

        // The blocker goes (its tile block with it); a walker arriving later finds nobody on the tile.
        gone.isDestroyed = true;
        controller.EnterFrame();
        LogicThingEntity late = Monster(contexts, Centre(14));
        controller.EnterFrame();
        AssertFree(early);
        AssertFree(late);

        // A new blocker on the tile holds them from the frame its tile block is made.
        LogicThingEntity fresh = Blocker(contexts, 2, 14);
        controller.EnterFrame();
        Assert.Equal(fresh.id.Value, early.blockedBy.Value);
        Assert.Equal(fresh.id.Value, late.blockedBy.Value);

        // A blocker without room gains it: its tile block takes the new count and holds a walker on its tile.
        LogicThingEntity waiting = Monster(contexts, Centre(40));
        controller.EnterFrame();
        AssertFree(waiting);
        idle.ReplaceBlockCount(1);
        controller.EnterFrame();
        Assert.Equal(idle.id.Value, waiting.blockedBy.Value);

        // Its tile block ends while the blocker stays: once it is gone, nobody is held on that tile any more.
        BlockOf(contexts, idle)!.isDestroyed = true;
        controller.EnterFrame();
        Assert.Null(BlockOf(contexts, idle));
        LogicThingEntity after = Monster(contexts, Centre(40));
        controller.EnterFrame();
        AssertFree(after);
    }

    [Fact]
    public void A_blocker_that_takes_the_place_of_one_that_left_holds_on_its_own_tile()
    {
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity leaving = Blocker(contexts, 1, 14);
        Blocker(contexts, 1, 52);
        // Walkers count among the block sources too: they are all there from the start, on tiles nobody blocks.
        LogicThingEntity toOldTile = Monster(contexts, Centre(21));
        LogicThingEntity toNewTile = Monster(contexts, Centre(22));
        controller.EnterFrame();

        // Between two frames one blocker goes and another comes: the sources are as many as before and the newcomer
        // takes the leaver's place, while the leaver's tile block lives on, flagged, until the frame's cleanup.
        leaving.isDestroyed = true;
        LogicThingEntity arriving = Blocker(contexts, 1, 40);
        toOldTile.ReplacePosition(Centre(14));
        toNewTile.ReplacePosition(Centre(40));
        controller.EnterFrame();

        AssertFree(toOldTile);
        Assert.Equal(arriving.id.Value, toNewTile.blockedBy.Value);
        Assert.Equal(BlockOf(contexts, arriving)!.id.Value, toNewTile.blockedAtTile.Value);
    }
    [Fact]
    public void Entries_that_come_with_a_tile_blocks_info_are_validated_like_those_caught()
    {
        // A walker owns a tile block that holds nobody; entries reach a list by a catch, with a replaced info, with a tile
        // block made holding them, and with a tile block that gets its tile only later. Each turns invalid (its thing
        // stands off the tile) and must be let go at the next validation, after frames in which the lists were empty.
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity blocker = Blocker(contexts, 1, 14);
        LogicThingEntity walker = Monster(contexts, Centre(52));
        walker.isBlockable = false;
        LogicThingEntity caught = Monster(contexts, Centre(14));
        controller.EnterFrame();
        controller.EnterFrame();
        Assert.Equal([caught.id.Value], Held(contexts, blocker));

        LogicThingEntity[] listed = Monsters(contexts, 3, 21);
        foreach (LogicThingEntity thing in listed)
        {
            thing.ReplaceBlockedAtTile(1);
            thing.isBlocked = true;
        }

        caught.ReplacePosition(Centre(21));
        LogicFieldEntity walkersBlock = BlockOf(contexts, walker)!;
        walkersBlock.ReplaceFieldTileBlockInfo(walker.id.Value, 1, [listed[0].id.Value]);
        LogicFieldEntity made = contexts.logicField.CreateEntity();
        made.AddId(contexts.GetIndependentId());
        made.AddFieldTileId(40);
        made.AddFieldTileBlockInfo(contexts.GetIndependentId(), 1, [listed[1].id.Value]);
        LogicFieldEntity late = contexts.logicField.CreateEntity();
        late.AddId(contexts.GetIndependentId());
        late.AddFieldTileBlockInfo(contexts.GetIndependentId(), 1, [listed[2].id.Value]);
        controller.EnterFrame();
        Assert.Equal([listed[2].id.Value], late.fieldTileBlockInfo.BlockList);
        late.AddFieldTileId(40);
        controller.EnterFrame();

        Assert.Empty(Held(contexts, blocker));
        Assert.Empty(walkersBlock.fieldTileBlockInfo.BlockList);
        Assert.Empty(made.fieldTileBlockInfo.BlockList);
        Assert.Empty(late.fieldTileBlockInfo.BlockList);
        Array.ForEach([caught, .. listed], AssertFree);
    }

    [Fact]
    public void At_the_end_the_standing_tile_blocks_leave_their_lists_emptied_to_the_pool_without_counting_them_back()
    {
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity blocker = Blocker(contexts, 2);
        Monsters(contexts, 2);
        controller.EnterFrame();
        List<ulong> held = BlockOf(contexts, blocker)!.fieldTileBlockInfo.BlockList;
        Assert.Equal(2, held.Count);
        var lists = contexts.ListPool<ulong>();
        int counted = lists.Count;

        controller.Destroy();

        // Emptied and kept for a later get, but not counted as handed back: the storage of every list the pool hands
        // out next is the one it would have handed out without it.
        Assert.Empty(held);
        Assert.Equal(counted, lists.Count);
    }
}
