/*
 * Runs a battle on a grid of six tiles a row, frame by frame, to check when a unit's path is
 * planned again and when it is left alone. Walker sets a unit on a tile with a path list; a test
 * then files a request through RequireResearchPath or puts a box on the grid, and EnterFrame lets
 * the battle's systems act. An untouched path is recognised by reference, as the very list handed
 * in, while a planned one is read as tile indices through Tiles. Requests counts the request
 * entities still waiting.
 */
using Battle.Com.Constants;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Things;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>
/// Paths planned again: after a delay that a pull or push asks for, and at once when the field's dynamic grid graph
/// changes. Frames of 500 ms, so the clock reads whole halves.
/// </summary>
public class ResearchPathTests
{
    // Row 4 holds towers but for its last tile (29), so the way up runs through tile 29.
    private readonly LogicController _controller = LogicBattles.Create(
        TileGrids.SixByTen(i => i is >= 24 and <= 28 ? (int)FieldDef.TileType.Tower : (int)FieldDef.TileType.Land), frameDelta: 500);

    private LogicContexts Contexts => _controller.Contexts;

    private static FixedVector Centre(int tile) => AIAgentTests.Centre(tile);

    private static List<LevelPathTile> Path(params int[] tiles) => [.. tiles.Select(t => new LevelPathTile { TileIndex = t })];

    /// <summary>
    /// Reduces the path to its indices, so a planned list compares by route whatever tile objects
    /// it holds.
    /// </summary>
    private static int[] Tiles(LogicThingEntity unit) => [.. unit.moveSpecifiedPath.Value.Select(p => p.TileIndex)];

    /// <summary>A unit standing on <paramref name="tile"/> that may not move, at the given point of its path.</summary>
    private LogicThingEntity Walker(int tile, List<LevelPathTile> path, int current = 0, ThingMoveType moveType = ThingMoveType.Land)
    {
        LogicThingEntity unit = Monster(Contexts, Centre(tile), moveType);
        // A movable count of 0 pins the unit, so the frames a test runs cannot change the tile its
        // search starts from.
        unit.ReplaceMovableRef(0);
        unit.UpdateThingMovePath(Contexts, path);
        // Set after the path, so the index the test asks for is the one that stands when the frame
        // runs.
        unit.ReplaceMoveCurrentPathPointIndex(current);
        return unit;
    }

    /// <summary>
    /// A request is an entity of its own that names its unit by id, not a component on the unit, so
    /// a count of 0 means it was used up even where the unit's path stayed the same.
    /// </summary>
    private int Requests => Contexts.logicThing.GetGroup(LogicThingMatcher.ResearchPathRequired).count;

    [Fact]
    public void A_request_runs_in_the_first_frame_whose_clock_is_its_delay_past_the_request_and_is_used_up()
    {
        // Six frames of 0.5 s bring the clock to 3.0, so a request that recorded zero as its start
        // time would be told from a correct one.
        for (int i = 0; i < 6; i++)
        {
            _controller.EnterFrame();
        }

        Assert.Equal(FixedPoint.FromInt(3), Contexts.GetClock().GetTime());
        List<LevelPathTile> kept = Path(0, 1, 2, 8);
        LogicThingEntity unit = Walker(2, kept);
        ulong before = Contexts.GetIndependentId();
        unit.RequireResearchPath(Contexts, FixedPoint.One);
        LogicThingEntity request = Contexts.logicThing.GetGroup(LogicThingMatcher.ResearchPathRequired).GetSingleEntity()!;
        // Reading the counter for before took an id itself, so the request, the next to ask, holds
        // exactly one more.
        Assert.Equal(before + 1, request.id.Value);
        Assert.Equal((FixedPoint.FromInt(3), FixedPoint.One, unit.id.Value),
            (request.researchPathRequired.StartTime, request.researchPathRequired.DelayTime, request.researchTargetId.Value));

        // The clock reads 3.5, half a second into a delay of 1, so the request must still wait.
        _controller.EnterFrame();
        Assert.Same(kept, unit.moveSpecifiedPath.Value);
        Assert.Equal(1, Requests);
        // Now 3.0 + 1.0 = 4.0 is reached exactly, and equality is enough for the request to run.
        _controller.EnterFrame();
        Assert.Equal(FixedPoint.FromInt(4), Contexts.GetClock().GetTime());
        Assert.Equal(0, Requests);

        // Routed from the tile it stands on through the rest of its path.
        Assert.Equal([2, 8], Tiles(unit));

        // A thing without an id asks for nothing.
        Contexts.logicThing.CreateEntity().RequireResearchPath(Contexts, FixedPoint.Zero);
        // Read without running a frame, so the 0 means no request was created, not that one was
        // created and used up.
        Assert.Equal(0, Requests);
    }

    [Fact]
    public void Requests_for_units_at_their_last_point_dead_or_gone_are_dropped_and_air_units_fly_through_their_way_points()
    {
        List<LevelPathTile> last = Path(0, 1);
        // Index 1 is the last of two points, so no rest of the path is left to search.
        LogicThingEntity atEnd = Walker(1, last, current: 1);
        List<LevelPathTile> mourned = Path(0, 1, 2);
        LogicThingEntity dead = Walker(0, mourned);
        dead.isDead = true;
        List<LevelPathTile> flown = Path(0, 1, 2, 8, 14);
        // The mark is on tile 2, which lies ahead of current index 1. The flyer's new path is that
        // way point and the last tile, 2 and 14, without 8 between them.
        flown[2].WayPoint = true;
        LogicThingEntity flyer = Walker(7, flown, current: 1, moveType: ThingMoveType.Air);
        foreach (LogicThingEntity unit in new[] { atEnd, dead, flyer })
        {
            unit.RequireResearchPath(Contexts, FixedPoint.Zero);
        }

        LogicThingEntity gone = Walker(0, Path(0, 1, 2));
        gone.RequireResearchPath(Contexts, FixedPoint.Zero);
        // The request outlives its unit and now names an id that finds nothing; it must still be
        // used up in the next frame.
        gone.Destroy();

        _controller.EnterFrame();
        Assert.Equal(0, Requests);
        Assert.Same(last, atEnd.moveSpecifiedPath.Value);
        Assert.Same(mourned, dead.moveSpecifiedPath.Value);
        Assert.Equal([2, 14], Tiles(flyer));
        // The way point in the new path is the same tile object as before, so its mark goes with
        // it.
        Assert.Same(flown[2], flyer.moveSpecifiedPath.Value[0]);
    }

    [Fact]
    public void A_failed_search_keeps_the_path_and_logs_the_unit_and_the_ends_of_the_rest()
    {
        // Tile 26 is a tower, closed in both graphs.
        List<LevelPathTile> kept = Path(0, 6, 26);
        // With the current index at 1 the rest of the path begins at tile 6, which is why the log
        // names 6 and not tile 0, where the unit stands.
        LogicThingEntity unit = Walker(0, kept, current: 1);
        unit.RequireResearchPath(Contexts, FixedPoint.Zero);
        // Opened before the frame, since the error is logged while the frame runs.
        using var capture = new LogCapture(LogLevelDef.Debug);
        _controller.EnterFrame();
        Assert.Same(kept, unit.moveSpecifiedPath.Value);
        string expected = "Research path failed, id: " + unit.id.Value + ", first tile: 6, last tile: 26";
        Assert.Contains(capture.Errors(LogTagDef.ThingLogTag.ToString()), e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_box_on_the_way_re_plans_the_walkers_it_cuts_off_in_the_same_frame_and_no_other()
    {
        List<LevelPathTile> crossing = Path(0, 1, 2, 3);
        List<LevelPathTile> aside = Path(12, 13, 14);
        List<LevelPathTile> waiting = Path(0, 1, 2, 3);
        List<LevelPathTile> flying = Path(0, 1, 2, 3);
        List<LevelPathTile> mourned = Path(0, 1, 2, 3);
        LogicThingEntity walker = Walker(0, crossing);
        LogicThingEntity other = Walker(12, aside);
        LogicThingEntity held = Walker(0, waiting);
        LogicThingEntity flyer = Walker(0, flying, moveType: ThingMoveType.Air);
        LogicThingEntity dead = Walker(0, mourned);
        dead.isDead = true;
        _controller.EnterFrame();

        LogicThingEntity box = Device(Contexts, Centre(2), DeviceType.Machine, DeviceMachineType.Box);
        box.ReplaceBlockCount(0);
        // This unit has the same path as walker but is held by the very box that cuts it, which is
        // what exempts it from the new plan.
        held.isBlocked = true;
        held.AddBlockedBy(box.id.Value);
        _controller.EnterFrame();

        // The detour may take any tiles but 2; its ends, 0 and 3, must be kept.
        Assert.DoesNotContain(2, Tiles(walker));
        Assert.Equal(0, Tiles(walker)[0]);
        Assert.Equal(3, Tiles(walker)[^1]);
        Assert.Same(aside, other.moveSpecifiedPath.Value);
        Assert.Same(waiting, held.moveSpecifiedPath.Value);
        Assert.Same(flying, flyer.moveSpecifiedPath.Value);
        Assert.Same(mourned, dead.moveSpecifiedPath.Value);

        // A walker held by anything but a box is re-planned like any other.
        LogicThingEntity blocker = Monster(Contexts, Centre(20));
        held.ReplaceBlockedBy(blocker.id.Value);
        // Tile 16 is not on the held unit's path. This box changes the graph once more, while the
        // path 0, 1, 2, 3 is still cut at tile 2 by the first box.
        Device(Contexts, Centre(16), DeviceType.Machine, DeviceMachineType.Box, deviceId: 2).ReplaceBlockCount(0);
        _controller.EnterFrame();
        Assert.NotSame(waiting, held.moveSpecifiedPath.Value);
    }
}
