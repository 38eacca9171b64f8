using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Things.Component.Worlds;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Field.Tests;

/// <summary>Grid cells and the cells things overlap, on the 6 × 10 grid of width-2 tiles (tile 14 is column 2, row 2, centred at (2, −3)).</summary>
public class OverlapTests
{
    [Fact]
    public void Every_tile_gets_one_grid_cell_in_tile_order()
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        LogicFieldEntity first = contexts.logicField.GetEntityWithGridIndex(0)!;
        LogicFieldEntity last = contexts.logicField.GetEntityWithGridIndex(59)!;
        Assert.Equal(first.id.Value + 59, last.id.Value);
        Assert.Equal(FixedPoint.FromInt(2), last.gridArea.Width);
        Assert.Equal(At(8f, 11f), last.gridArea.Center);
    }

    [Theory]
    // Radius 2w samples x and z at c − w, c, c + w: the 3 × 3 tiles around, x-major, all touched.
    [InlineData(2f, -3f, 4f, new[] { 7, 13, 19, 8, 14, 20, 9, 15, 21 }, new[] { 7, 13, 19, 8, 14, 20, 9, 15, 21 })]
    // Radius w samples the tile's four corners: the tile and its +x, +z and +x+z neighbours.
    [InlineData(2f, -3f, 2f, new[] { 14, 20, 15, 21 }, new[] { 14, 20, 15, 21 })]
    // Radius 0 samples the point itself; the footprint reaches the tile only within w/2 of its centre.
    [InlineData(2.5f, -2.5f, 0f, new[] { 14 }, new[] { 14 })]
    [InlineData(2.9f, -2.1f, 0f, new[] { 14 }, new int[0])]
    // At the grid's corner the samples below it are dropped and those on it kept, each axis on its own.
    [InlineData(-3f, -8f, 2f, new[] { 0 }, new[] { 0 })]
    [InlineData(-2.5f, -7.5f, 4f, new[] { 0, 6, 1, 7 }, new[] { 0, 6, 1, 7 })]
    // Off the grid nothing is sampled.
    [InlineData(20f, 20f, 1f, new int[0], new int[0])]
    public void Things_cover_the_cells_of_their_square_sample_and_footprint(float x, float z, float radius, int[] square, int[] round)
    {
        LogicController controller = LogicBattles.Create(TileGrids.SixByTen());
        LogicThingEntity thing = General(controller.Contexts, At(x, z), radius: FixedPoint.FromFloat(radius));
        controller.EnterFrame();
        Assert.Equal(square, thing.GetOverlapTileIndexesInSquare(controller.Contexts));
        Assert.Equal(round, thing.GetOverlapTileIndexes(controller.Contexts));
    }

    [Theory]
    // Squares of one sample, of two columns and rows, of more tiles than the usual square holds (5 × 5) and of more
    // rows than it takes (radius 20 samples 11 rows), a negative radius (its high edge alone), and squares over the
    // grid's edges, where runs of samples fall off the grid on one side or both.
    [InlineData(2.5f, -2.5f, 0f)]
    [InlineData(3.3f, -2.9f, 3f)]
    [InlineData(2f, 1f, 8f)]
    [InlineData(3f, 2f, 20f)]
    [InlineData(2.5f, -2.5f, -3f)]
    [InlineData(-3.5f, -7.2f, 2.6f)]
    [InlineData(8.9f, 11.9f, 1f)]
    [InlineData(9.5f, 3f, 14f)]
    public void The_square_list_holds_the_tiles_under_the_square_samples_in_sampling_order(float x, float z, float radius)
    {
        LogicController controller = LogicBattles.Create(TileGrids.SixByTen());
        FixedPoint width = FixedPoint.FromFloat(radius);
        LogicThingEntity thing = General(controller.Contexts, At(x, z), radius: width);
        controller.EnterFrame();
        var sampled = new List<int>();
        FieldTileUtils.DetermineOverlapTilesWithSquare(controller.Contexts, At(x, z), width, sampled);
        Assert.Equal(sampled, thing.GetOverlapTileIndexesInSquare(controller.Contexts));
    }

    [Fact]
    public void A_crowd_too_large_to_refresh_unreadied_gets_the_cells_each_of_its_things_gets_alone()
    {
        // Places and radii, each first seen by a thing alone on the grid; then a crowd of more things than are
        // refreshed without readying (a short run left over at the end) takes them in turn, and in the next frame
        // every thing moves on to the next place: each must hold what the lone thing held there.
        (float X, float Z, float Radius)[] places = [(2f, -3f, 4f), (2.5f, -2.5f, 0f), (3.3f, -2.9f, 3f), (-2.5f, -7.5f, 4f), (8.9f, 11.9f, 1f), (2f, 1f, 8f)];
        var alone = new List<(int[] Square, int[] Round)>();
        foreach ((float x, float z, float radius) in places)
        {
            LogicController single = LogicBattles.Create(TileGrids.SixByTen());
            LogicThingEntity thing = General(single.Contexts, At(x, z), radius: FixedPoint.FromFloat(radius));
            single.EnterFrame();
            alone.Add((thing.GetOverlapTileIndexesInSquare(single.Contexts).ToArray(), thing.GetOverlapTileIndexes(single.Contexts).ToArray()));
        }

        LogicController controller = LogicBattles.Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        var crowd = new List<LogicThingEntity>();
        for (int i = 0; i < ThingWalks.ReadyCrowd + ThingWalks.ReadyRun + 3; i++)
        {
            (float x, float z, float radius) = places[i % places.Length];
            crowd.Add(General(contexts, At(x, z), generalId: i + 1, radius: FixedPoint.FromFloat(radius)));
        }

        for (int shift = 0; shift < 2; shift++)
        {
            for (int i = 0; i < crowd.Count; i++)
            {
                (float x, float z, float radius) = places[(i + shift) % places.Length];
                crowd[i].ReplacePosition(At(x, z));
                crowd[i].ReplaceRadius(FixedPoint.FromFloat(radius));
            }

            controller.EnterFrame();
            for (int i = 0; i < crowd.Count; i++)
            {
                (int[] square, int[] round) = alone[(i + shift) % places.Length];
                Assert.Equal(square, crowd[i].GetOverlapTileIndexesInSquare(contexts));
                Assert.Equal(round, crowd[i].GetOverlapTileIndexes(contexts));
            }
        }
    }

    [Fact]
    public void A_thing_keeps_its_lists_and_they_follow_it_to_the_next_tile()
    {
        LogicController controller = LogicBattles.Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity thing = General(contexts, At(2f, -3f), radius: FixedPoint.Zero);
        Assert.Empty(thing.GetOverlapTileIndexes(contexts));
        controller.EnterFrame();
        List<ulong> square = thing.overlapGridsInSquare.Value;
        List<ulong> round = thing.overlapGrids.Value;
        Assert.Equal([contexts.logicField.GetEntityWithGridIndex(14)!.id.Value], square);

        int replaced = 0;
        contexts.logicThing.GetGroup(LogicThingMatcher.OverlapGrids).OnEntityUpdated += (_, _, _, _, _) => replaced++;
        thing.ReplacePosition(At(4f, -3f));
        controller.EnterFrame();
        Assert.Same(square, thing.overlapGridsInSquare.Value);
        Assert.Same(round, thing.overlapGrids.Value);
        Assert.Equal([15], thing.GetOverlapTileIndexes(contexts));
        Assert.Equal(1, replaced);
    }

    [Fact]
    public void A_cell_given_a_new_id_is_listed_by_it_for_a_thing_that_moves_within_the_same_tiles()
    {
        LogicController controller = LogicBattles.Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity thing = General(contexts, At(2f, -3f), radius: FixedPoint.Zero);
        controller.EnterFrame();
        LogicFieldEntity cell = contexts.logicField.GetEntityWithGridIndex(14)!;
        Assert.Equal([cell.id.Value], thing.overlapGridsInSquare.Value);

        ulong id = contexts.GetIndependentId();
        cell.ReplaceId(id);
        thing.ReplacePosition(At(2.2f, -3f));
        controller.EnterFrame();
        Assert.Equal([id], thing.overlapGridsInSquare.Value);
        Assert.Equal([id], thing.overlapGrids.Value);
        Assert.Equal([14], thing.GetOverlapTileIndexes(contexts));
    }

    [Fact]
    public void A_destroyed_things_lists_go_to_a_later_thing_and_a_moving_thing_keeps_its_own()
    {
        LogicController controller = LogicBattles.Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity mover = General(contexts, At(2f, -3f), radius: FixedPoint.Zero);
        LogicThingEntity leaver = General(contexts, At(6f, -3f), generalId: 2, radius: FixedPoint.Zero);
        controller.EnterFrame();

        // The mover's lists are refilled and announced by replacement; the leaver is destroyed.
        mover.ReplacePosition(At(4f, -3f));
        leaver.isDestroyed = true;
        controller.EnterFrame();
        LogicThingEntity later = General(contexts, At(2f, 1f), generalId: 3, radius: FixedPoint.Zero);
        LogicThingEntity latest = General(contexts, At(6f, 1f), generalId: 4, radius: FixedPoint.Zero);
        controller.EnterFrame();

        Assert.Equal([15], mover.GetOverlapTileIndexes(contexts));
        Assert.Equal([26], later.GetOverlapTileIndexes(contexts));
        Assert.Equal([28], latest.GetOverlapTileIndexes(contexts));
        List<ulong>[] lists = [mover.overlapGrids.Value, mover.overlapGridsInSquare.Value, later.overlapGrids.Value,
            later.overlapGridsInSquare.Value, latest.overlapGrids.Value, latest.overlapGridsInSquare.Value];
        Assert.Equal(lists.Length, lists.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void At_the_end_the_things_still_standing_give_up_their_cell_lists_emptied()
    {
        // The thing context is torn down after the field's refresh: the lists of the things still standing must not
        // go down with them, but go on emptied, with no thing naming them any more.
        LogicController controller = LogicBattles.Create(TileGrids.SixByTen());
        LogicThingEntity thing = General(controller.Contexts, At(2f, -3f), radius: FixedPoint.FromInt(2));
        controller.EnterFrame();
        List<ulong> square = thing.overlapGridsInSquare.Value;
        List<ulong> round = thing.overlapGrids.Value;
        Assert.Equal(4, square.Count);
        Assert.Equal(4, round.Count);
        OverlapGridsInSquareComponent squareComponent = thing.overlapGridsInSquare;
        OverlapGridsComponent roundComponent = thing.overlapGrids;

        controller.Destroy();

        Assert.Empty(square);
        Assert.Empty(round);
        Assert.Null(squareComponent.Value);
        Assert.Null(roundComponent.Value);
    }
}
