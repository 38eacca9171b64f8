using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.Testing;
using static Battle.Logic.Field.Tests.FieldBattles;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Field.Tests;

/// <summary>
/// Path search on the 6 × 10 grid. The wall grid has towers across row 4 but for its last column (tile 29), so every
/// way from the lower rows to the upper ones passes tile 29.
/// </summary>
public class PathSearchTests
{
    private static LevelTileInfo WallGrid() =>
        TileGrids.SixByTen(i => i is >= 24 and <= 28 ? (int)FieldDef.TileType.Tower : (int)FieldDef.TileType.Land);

    /// <summary>A box that holds a block on its tile, once the frame's tile-block pass has run.</summary>
    private static LogicThingEntity Box(LogicContexts contexts, int tile)
    {
        LogicThingEntity box = Device(contexts, Centre(tile), DeviceType.Machine, DeviceMachineType.Box);
        box.ReplaceBlockCount(0);
        return box;
    }

    [Fact]
    public void A_search_gives_start_inner_and_end_tiles_and_nothing_from_a_tile_to_itself()
    {
        LogicContexts contexts = Create(TileGrids.SixByTen()).Contexts;
        var path = new List<LevelPathTile>();
        Assert.True(FieldPathUtils.SearchPath(contexts, 7, 7, ref path));
        Assert.Empty(path);

        Assert.True(FieldPathUtils.SearchPath(contexts, 0, 2, ref path));
        Assert.Equal([0, 1, 2], Indexes(path));
        Assert.All(path, t => Assert.True(t is { StayMilliseconds: 0, Guid: null, WayPoint: false, TunnelEntrance: false }));
        Assert.Equal(3, path.Distinct().Count());

        // Without a grid there are no graphs: false, and nothing is logged.
        LogicContexts gridless = LogicBattles.Create(grid: null).Contexts;
        using var capture = new LogCapture(LogLevelDef.Debug);
        var none = new List<LevelPathTile>();
        Assert.False(FieldPathUtils.SearchPath(gridless, Tile(0), Tile(2), ref none));
        Assert.Empty(none);
        Assert.Empty(capture.Errors());
    }

    [Fact]
    public void The_fixed_graph_answers_when_boxes_close_the_end_and_a_failure_of_both_is_logged_once()
    {
        LogicController controller = Create(WallGrid());
        LogicContexts contexts = controller.Contexts;
        Box(contexts, 2);
        using var capture = new LogCapture(LogLevelDef.Debug);

        // The end is closed in the dynamic graph only: the fixed graph's path runs onto the box, silently.
        var path = new List<LevelPathTile>();
        Assert.True(FieldPathUtils.SearchPath(contexts, 0, 2, ref path));
        Assert.Equal([0, 1, 2], Indexes(path));
        Assert.Empty(capture.Errors());

        // A tower is closed in both: false, the list as it was, one line with the two coordinate texts.
        var marker = new LevelPathTile { TileIndex = 99 };
        var kept = new List<LevelPathTile> { marker };
        Assert.False(FieldPathUtils.SearchPath(contexts, 0, 26, ref kept));
        Assert.Same(marker, Assert.Single(kept));
        string error = Assert.Single(capture.Errors(LogTagDef.FieldLogTag.ToString()));
        Assert.Contains("Search path failed, start index: (0.0, 0.0), end index: (2.0, 4.0)", error, StringComparison.Ordinal);

        // A search may leave a closed tile.
        var fromTower = new List<LevelPathTile>();
        Assert.True(FieldPathUtils.SearchPath(contexts, 26, 20, ref fromTower));
        Assert.Equal([26, 20], Indexes(fromTower));
    }

    [Fact]
    public void Re_planning_runs_leg_by_leg_through_the_way_points_and_keeps_the_listed_tiles_of_long_legs()
    {
        LogicContexts contexts = Create(TileGrids.SixByTen()).Contexts;
        var tiles = new List<LevelPathTile>
        {
            new() { TileIndex = 0 },
            new() { TileIndex = 1 },
            new() { TileIndex = 2, WayPoint = true },
            new() { TileIndex = 8 },
            new() { TileIndex = 14, StayMilliseconds = 500 },
            new() { TileIndex = 15, StayMilliseconds = 100 },
        };

        // The last tile stays a while, so it is listed twice.
        var wayPoints = new List<LevelPathTile>();
        FieldPathUtils.GetWayPoints(tiles, ref wayPoints);
        Assert.Equal([tiles[2], tiles[4], tiles[5], tiles[5]], wayPoints);

        // The start point's GUID is the battle's own text and draws no entity id: the ids around a re-plan follow
        // each other, and a second re-plan names its start point anew.
        var path = new List<LevelPathTile>();
        ulong idBefore = contexts.GetIndependentId();
        Assert.True(FieldPathUtils.SearchForNewPath(contexts, tiles, ref path, 0));
        Assert.Equal(idBefore + 1, contexts.GetIndependentId());
        Assert.Equal([0, 1, 2, 2, 8, 14, 14, 15], Indexes(path));
        Assert.StartsWith("__LOGIC_LOCAL_GUID_", path[0].Guid, StringComparison.Ordinal);
        var again = new List<LevelPathTile>();
        Assert.True(FieldPathUtils.SearchForNewPath(contexts, tiles, ref again, 0));
        Assert.NotEqual(path[0].Guid, again[0].Guid);
        Assert.Same(tiles[2], path[2]);
        Assert.Same(tiles[2], path[3]);
        Assert.Same(tiles[4], path[5]);

        // The neighbours 14 and 15 make a leg of two new tiles: their stay times are not in the result.
        Assert.NotSame(tiles[4], path[6]);
        Assert.NotSame(tiles[5], path[7]);
        Assert.Equal(0, path[7].StayMilliseconds);
    }

    [Fact]
    public void A_free_rest_keeps_the_whole_path_and_a_blocked_rest_is_planned_around_the_box()
    {
        LogicController controller = Create(TileGrids.SixByTen());
        LogicContexts contexts = controller.Contexts;
        List<LevelPathTile> input = [.. new[] { 0, 1, 2, 8, 14, 15 }.Select(i => new LevelPathTile { TileIndex = i })];

        var free = new List<LevelPathTile>();
        Assert.True(FieldPathUtils.ValidateAndSearchPathIfBlocked(contexts, input, ref free, 2, 2));
        Assert.Equal(input, free);

        Box(contexts, 8);
        controller.EnterFrame();
        Assert.True(FieldPathUtils.IsPathBlocked(contexts, input));
        var replanned = new List<LevelPathTile>();
        Assert.False(FieldPathUtils.ValidateAndSearchPathIfBlocked(contexts, input, ref replanned, 2, 2));
        Assert.Equal(2, replanned[0].TileIndex);
        Assert.Same(input[^1], replanned[^1]);
        Assert.DoesNotContain(8, Indexes(replanned));

        Assert.False(FieldPathUtils.IsPathBlocked(contexts, []));
        var unused = new List<LevelPathTile>();
        Assert.Throws<ArgumentOutOfRangeException>(() => FieldPathUtils.ValidateAndSearchPathIfBlocked(contexts, input, ref unused, 7, 0));
    }

    [Theory]
    [InlineData(29, true)] // the one gap in the wall
    [InlineData(54, true)] // a path's last tile can no longer be entered
    [InlineData(0, false)] // a path's first tile: a search may leave a closed start
    [InlineData(10, false)]
    [InlineData(-1, true)] // a position off the grid
    public void Closing_a_tile_blocks_a_path_when_its_ends_are_cut_apart(int tile, bool expected)
    {
        LogicContexts contexts = Create(WallGrid(), Paths([0, 6, 12, 18, 29, 35, 41, 47, 53, 54], [5, 4, 3], [20])).Contexts;
        FixedVector position = tile < 0 ? At(-20f, 0f) : Centre(tile);
        Assert.Equal(expected, FieldPathUtils.WillTileBlockAnyPath(contexts, position));

        // The trial leaves the live graph as it was: the gap is still open.
        Assert.Equal(1, contexts.logicField.GetGroup(LogicFieldMatcher.DynamicGridGraph).GetSingleEntity()!.dynamicGridGraph.Value.GetNode(5, 4).flag);
    }

    [Fact]
    public void A_cut_path_blocks_every_tile_and_a_level_without_paths_blocks_none()
    {
        LogicContexts cut = Create(WallGrid(), Paths([0, 54])).Contexts;
        Box(cut, 29);
        Assert.True(FieldPathUtils.WillTileBlockAnyPath(cut, Centre(10)));
        Assert.True(FieldPathUtils.WillTileBlockAnyPath(cut, FieldTileUtils.GetTileDataByIndex(cut, 59)!));

        LogicContexts open = Create(WallGrid(), Paths()).Contexts;
        Assert.False(FieldPathUtils.WillTileBlockAnyPath(open, Centre(29)));
    }

    [Fact]
    public void Directions_and_facings_lie_on_the_ground_plane()
    {
        FixedVector direction = FieldPathUtils.GetNormalizedDirection(FixedVector.FromFloat(3f, 4f, 0f), FixedVector.zero);
        Assert.True(FixedMath.Abs(direction.x - FixedPoint.FromFloat(0.6f)) < FixedPoint.EN4);
        Assert.Equal(FixedPoint.Zero, direction.y);
        Assert.Equal(FixedPoint.Zero, direction.z);
        Assert.Equal(FixedQuaternion.LookRotation(FixedVector.FromFloat(1f, 0f, 1f), FixedVector.up),
            FieldPathUtils.LookRotation(FixedVector.FromFloat(2f, 5f, 3f), FixedVector.FromFloat(1f, 0f, 2f)));

        LevelPathData paths = Paths([0, 6, 7], [1, 2]);
        paths.Paths[1].PathCode = 1;
        LogicContexts contexts = Create(TileGrids.SixByTen(), paths).Contexts;
        Assert.Same(paths.Paths[0], FieldPathUtils.GetPath(contexts, 1));
        Assert.Null(FieldPathUtils.GetPath(contexts, 5));
        Assert.Equal(FixedQuaternion.LookRotation(Centre(6) - Centre(0), FixedVector.up), FieldPathUtils.GetPathStartRotation(contexts, 1, 0));
        Assert.Equal(FixedQuaternion.LookRotation(Centre(7) - Centre(6), FixedVector.up), FieldPathUtils.GetPathStartRotation(contexts, 1, 1));
        Assert.Equal(FixedQuaternion.identity, FieldPathUtils.GetPathStartRotation(contexts, 1, 2));
        Assert.Equal(FixedQuaternion.identity, FieldPathUtils.GetPathStartRotation(contexts, 5, 0));
        Assert.Throws<OverflowException>(() => FieldPathUtils.GetPathStartRotation(contexts, 1, int.MaxValue));
        Assert.Null(FieldPathUtils.GetFieldPathData(LogicBattles.Create(grid: null).Contexts));
    }
}
