using Battle.Com.Constants;
using Battle.Com.Context.Message.Things;
using Battle.Interface;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Behaviour.Move;
using Battle.Logic.Thing.Behaviour.State.Move;
using Battle.Logic.Thing.Behaviour.State.Tunnel;
using Battle.Logic.Thing.Things;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.SkillEditor.Runtime.Skills;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Units.Tests;

/// <summary>Units walking their paths, staying at path points, and approaching a target; frames of 100 ms.</summary>
public class MovementTests
{
    // A strip of six width-2 tiles along x; tile i has its centre at (2i + 1, 0, 1).
    private readonly LogicController _controller = LogicBattles.Create(TileGrids.Build(0f, 0f, 2f, 6, 1));

    private LogicContexts Contexts => _controller.Contexts;

    [Fact]
    public void A_monster_walks_its_path_stays_at_the_timed_point_and_finishes_idle()
    {
        LogicThingEntity monster = Walker(0);
        monster.UpdateThingMovePath(Contexts, [Point(0), Point(1), Point(2, stay: 1500, guid: "rest"), Point(3)]);

        int? reached = null, began = null, reported = null, ended = null, endReported = null;
        FixedPoint startedAt = FixedPoint.Zero, previousTime = FixedPoint.Zero;
        FixedVector stayPosition = FixedVector.zero;
        for (int n = 0; n < 200 && !monster.isMoveSpecifiedPathFinished; n++)
        {
            bool wasStaying = monster.isStayAtTileActivated;
            int wasAt = monster.hasMoveCurrentPathPointIndex ? monster.moveCurrentPathPointIndex.Value : -1;
            List<IBattleMessage> messages = Frame();
            int frame = Contexts.GetFrameCounter().FrameIndex;
            FixedPoint now = Contexts.GetClock().GetTime();
            if (wasAt != 2 && monster.moveCurrentPathPointIndex.Value == 2)
            {
                reached = frame;
            }

            if (!wasStaying && monster.isStayAtTileActivated)
            {
                (began, startedAt, stayPosition) = (frame, now, monster.position.Value);
                Assert.Equal(0, monster.movableRef.Value);
                Assert.Equal((int)BehaviourType.Idling, monster.GetCurrentStateId());
            }
            else if (monster.isStayAtTileActivated)
            {
                Assert.Equal(stayPosition, monster.position.Value);
            }

            if (wasStaying && !monster.isStayAtTileActivated)
            {
                ended = frame;
                Assert.True(now - startedAt >= FixedPoint.FromFloat(1.5f));
                Assert.True(previousTime - startedAt < FixedPoint.FromFloat(1.5f));
                Assert.Equal(1, monster.movableRef.Value);
            }

            foreach (ThingStayTileChangedMessage stay in messages.OfType<ThingStayTileChangedMessage>())
            {
                if (stay.IsEnterStay)
                {
                    reported = frame;
                    Assert.Equal(2, stay.TileIndex);
                }
                else
                {
                    endReported = frame;
                }
            }

            previousTime = now;
        }

        Assert.NotNull(reached);
        Assert.Equal(reached, began);
        Assert.Equal(began + 1, reported);
        Assert.NotNull(ended);
        Assert.Equal(ended + 1, endReported);
        Assert.True(monster.isMoveSpecifiedPathFinished);
        Assert.Equal((int)BehaviourType.Idling, monster.GetCurrentStateId());
        Assert.Equal(["p0", "p1", "rest", "p3"], monster.stayAtTileCompletion.Value);
        Assert.True((monster.position.Value - Centre(3)).magnitude < FixedPoint.Half);

        // Finished and still told to keep moving: idled (and re-told) every frame.
        Assert.Single(Frame().OfType<ThingEnterIdleMessage>());
    }

    public static TheoryData<long, bool, bool> Elapsed => new()
    {
        { 429496729L, false, false },
        { 429496730L, false, true }, // FixedPoint(100) / FixedPoint(1000)
        { 429496735L, false, true },
        { 429496736L, true, true }, // 100 / 1000f
    };

    [Theory]
    [MemberData(nameof(Elapsed))]
    public void A_stay_of_100_ms_waits_the_float_quotient_and_a_tunnel_the_fixed_point_quotient(long elapsedRaw, bool stayOver, bool tunnelOver)
    {
        Assert.Equal(429496736L, StayAtTileForSecondsSystem.StayDuration(100).RawValue);
        Assert.Equal(429496730L, CheckExitTunnelSystem.PassageDuration(100).RawValue);

        // The stay begins in the first frame; the tunnel entry comes through a changed path point.
        LogicThingEntity stayer = Monster(Contexts, Centre(0));
        stayer.ReplaceMoveSpecifiedPath([Point(0, stay: 100, guid: "a")]);
        stayer.ReplaceMoveCurrentPathPointIndex(0);
        stayer.ReplaceStartTimeOfStayAtTile(FixedPoint.Zero);
        LogicThingEntity traveller = Monster(Contexts, Centre(0));
        traveller.ReplaceMoveSpecifiedPath([Point(0, stay: 100, tunnel: true), Point(1)]);
        traveller.ReplaceMoveNextPathPointIndex(1);
        traveller.ReplaceMoveCurrentPathPointIndex(0);
        Frame();
        Assert.True(stayer.isStayAtTileActivated);
        Assert.True(traveller.isInTunnel);

        // Both began one elapsed time before the next frame's clock.
        FixedPoint began = Contexts.GetClock().GetTime() + Contexts.GetClock().GetDelta() - FixedPoint.FromRaw(elapsedRaw);
        stayer.ReplaceStartTimeOfStayAtTile(began);
        traveller.ReplaceEnterTunnelTime(began);
        Frame();
        Assert.Equal(stayOver, !stayer.isStayAtTileActivated);
        Assert.Equal(tunnelOver, !traveller.isInTunnel);
    }

    [Fact]
    public void Every_traveller_of_a_crowd_walked_run_by_run_begins_and_ends_its_own_stay()
    {
        // Past 256 travellers the walk reads them run by run; every third one's point has a stay.
        LogicThingEntity[] crowd = [.. Enumerable.Range(0, 300).Select(i =>
        {
            LogicThingEntity thing = Monster(Contexts, Centre(0));
            thing.ReplaceMoveSpecifiedPath([Point(0, stay: i % 3 == 0 ? 100 : 0, guid: "g" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
            thing.ReplaceMoveCurrentPathPointIndex(0);
            thing.ReplaceStartTimeOfStayAtTile(FixedPoint.Zero);
            return thing;
        })];
        Frame();
        Assert.Equal(crowd.Select((_, i) => i % 3 == 0), crowd.Select(thing => thing.isStayAtTileActivated));

        FixedPoint longAgo = Contexts.GetClock().GetTime() - FixedPoint.FromInt(1);
        foreach (LogicThingEntity thing in crowd.Where(thing => thing.isStayAtTileActivated))
        {
            thing.ReplaceStartTimeOfStayAtTile(longAgo);
        }

        Frame();
        Assert.All(crowd, thing => Assert.False(thing.isStayAtTileActivated));
        Assert.Equal(crowd.Select((_, i) => "g" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)), crowd.Select(thing => Assert.Single(thing.stayAtTileCompletion.Value)));
    }

    [Fact]
    public void A_walkers_speed_in_hundredths_divides_as_the_fixed_point_division_does()
    {
        // Rounding halves, both signs, the ends of the range and the two infinity markers; then a seeded spread.
        var raws = new List<long> { 0, 1, -1, 24, 25, 49, 50, 74, 75, -75, 100, -100, 4294967296L * 100, -4294967296L * 7 - 1,
            FixedPoint.MaxValue.RawValue, FixedPoint.MinValue.RawValue, long.MaxValue, long.MinValue };
        var random = new FixedRandom(75);
        for (int i = 0; i < 2000; i++)
        {
            raws.Add(unchecked((long)((ulong)random.genrand_int32() << 32 | random.genrand_int32())) >> (i % 40));
        }

        FixedPoint hundred = FixedPoint.FromInt(100);
        foreach (long raw in raws)
        {
            Assert.Equal((FixedPoint.FromRaw(raw) / hundred).RawValue, MoveAlongSpecifiedPathSystem.Hundredth(FixedPoint.FromRaw(raw)).RawValue);
        }
    }

    [Fact]
    public void A_remembered_facing_and_direction_equal_the_ones_worked_out_anew()
    {
        // Axis velocities, diagonals and zero, then far more seeded ones than there are slots, each asked for three
        // times at growing distances, so that answers are taken from slots that other velocities overwrote since.
        var velocities = new List<FixedVector> { FixedVector.zero, new(FixedPoint.Zero, FixedPoint.Zero, FixedPoint.FromInt(3)),
            new(FixedPoint.FromInt(-2), FixedPoint.Zero, FixedPoint.Zero), new(FixedPoint.One, FixedPoint.Zero, FixedPoint.One),
            new(FixedPoint.FromRaw(1), FixedPoint.Zero, FixedPoint.FromRaw(-1)) };
        var random = new FixedRandom(91);
        FixedPoint Part() => FixedPoint.FromRaw((long)random.genrand_int32() - int.MaxValue) * FixedPoint.FromInt(4);
        for (int i = 0; i < 1500; i++)
        {
            velocities.Add(i % 3 == 0 ? new FixedVector(Part(), FixedPoint.Zero, FixedPoint.Zero) : new FixedVector(Part(), i % 5 == 0 ? Part() : FixedPoint.Zero, Part()));
        }

        for (int i = 0; i < velocities.Count * 3; i++)
        {
            FixedVector velocity = velocities[i % 3 == 0 ? i / 3 : (i / 3 * 7 + i) % velocities.Count];
            // Every other ask is for the direction alone, so facings are also worked out for slots first filled
            // without one.
            if (i % 2 == 1)
            {
                Assert.Equal(velocity.normalized, VelocityShapes.DirectionOf(velocity));
                continue;
            }

            VelocityShapes.Of(velocity, out FixedQuaternion rotation, out FixedVector direction);
            Assert.Equal(FixedQuaternion.LookRotation(velocity, FixedVector.up), rotation);
            Assert.Equal(velocity.normalized, direction);
        }
    }

    [Fact]
    public void A_second_stay_without_a_facing_reports_the_facing_of_the_first_again()
    {
        LogicThingEntity monster = Walker(0);
        monster.ReplaceMoveSpeed(FixedPoint.FromInt(2000));
        monster.UpdateThingMovePath(Contexts, [Point(0, stay: 100, guid: "a", rotation: 90f), Point(1, stay: 100, guid: "b")]);
        var facings = new List<(int, FixedPoint)>();
        for (int n = 0; n < 60 && !monster.isMoveSpecifiedPathFinished; n++)
        {
            facings.AddRange(Frame().OfType<ThingStayTileChangedMessage>().Where(m => m.IsEnterStay).Select(m => (m.TileIndex, m.StayRotation)));
        }

        Assert.Equal([(0, FixedPoint.FromInt(90)), (1, FixedPoint.FromInt(90))], facings);
    }

    [Fact]
    public void An_empty_path_finishes_at_once_and_a_blocked_walker_is_idled_every_frame()
    {
        LogicThingEntity idle = Walker(0);
        idle.UpdateThingMovePath(Contexts, []);
        LogicThingEntity blocked = Walker(2);
        blocked.UpdateThingMovePath(Contexts, [Point(2), Point(3)]);
        Frame();
        Assert.True(idle.isMoveSpecifiedPathFinished);

        blocked.isBlocked = true;
        for (int n = 0; n < 3; n++)
        {
            Assert.Contains(Frame().OfType<ThingEnterIdleMessage>(), m => m.Id == blocked.id.Value);
            Assert.Equal(Centre(2), blocked.position.Value);
        }

        blocked.isBlocked = false;
        Frame();
        Assert.Equal((int)BehaviourType.Moving, blocked.GetCurrentStateId());
    }

    [Fact]
    public void A_walker_given_a_new_path_aims_at_its_point_even_under_the_same_index()
    {
        // Walking from tile 0 to tile 4 along +x; past tile 1's centre it gets a path whose point 1 is tile 1 behind it.
        LogicThingEntity walker = Walker(0);
        walker.UpdateThingMovePath(Contexts, [Point(0), Point(4)]);
        while (walker.position.Value.x <= Centre(1).x + FixedPoint.Half)
        {
            Frame();
        }

        Assert.Equal((1, true), (walker.moveNextPathPointIndex.Value, walker.velocity.Value.x > FixedPoint.Zero));
        walker.UpdateThingMovePath(Contexts, [Point(5), Point(1)]);
        Assert.Equal(1, walker.moveNextPathPointIndex.Value);
        Frame();
        Assert.True(walker.velocity.Value.x < FixedPoint.Zero);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_walker_settled_at_a_point_begins_the_stay_of_a_new_paths_point_under_the_same_index(bool travellerBeforeLeaves)
    {
        // A traveller made first walks ahead of the walker in every frame; when it leaves, the walker comes first.
        LogicThingEntity before = Walker(1);
        before.UpdateThingMovePath(Contexts, [Point(1), Point(5)]);
        LogicThingEntity walker = Walker(0);
        walker.UpdateThingMovePath(Contexts, [Point(0), Point(4)]);
        for (int n = 0; n < 3; n++)
        {
            Frame();
        }

        if (travellerBeforeLeaves)
        {
            before.isDestroyed = true;
        }

        Assert.Equal((0, false), (walker.moveCurrentPathPointIndex.Value, walker.isStayAtTileActivated));
        walker.UpdateThingMovePath(Contexts, [Point(0, stay: 500, guid: "wait"), Point(5)]);
        Assert.Equal(0, walker.moveCurrentPathPointIndex.Value);
        Frame();
        Assert.True(walker.isStayAtTileActivated);
        Assert.Equal(["p0"], walker.stayAtTileCompletion.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_walker_is_turned_aside_from_a_wall_and_from_a_box_set_down_beside_it_while_it_walks(bool box)
    {
        // On the 6 × 10 grid the walker walks from tile 15 towards tile 20, along (−x, +z); its footprint reaches
        // tile 14 on its −x side, which is a wall from the start, or gets a box once the walker is on its way.
        LogicController controller = LogicBattles.Create(TileGrids.SixByTen(i => i == 14 && !box ? (int)FieldDef.TileType.Blocked : 1));
        LogicContexts contexts = controller.Contexts;
        LogicThingEntity walker = Monster(contexts, AIAgentTests.Centre(15), radius: FixedPoint.FromFloat(2.5f));
        walker.ReplaceMoveSpeed(FixedPoint.FromInt(1));
        walker.isContinueMoving = true;
        walker.Idle(contexts, false);
        walker.UpdateThingMovePath(contexts, [Point(15), Point(20)]);
        controller.EnterFrame();
        controller.EnterFrame();
        if (box)
        {
            Assert.True(walker.velocity.Value.x < FixedPoint.Zero);
            Device(contexts, AIAgentTests.Centre(14), DeviceType.Machine, DeviceMachineType.Box).ReplaceBlockCount(0);
            controller.EnterFrame();
        }

        Assert.Equal((int)BehaviourType.Moving, walker.GetCurrentStateId());
        Assert.Equal(FixedPoint.Zero, walker.velocity.Value.x);
        Assert.True(walker.velocity.Value.z > FixedPoint.Zero);
    }

    [Theory]
    [InlineData(-1f, -7f, 1)] // between tiles 0 and 1 on x
    [InlineData(-2f, -6f, 1)] // between tiles 0 and 6 on z
    [InlineData(-2f, -7f, 0)] // on tile 0: not strictly between
    [InlineData(3f, -7f, 0)]
    public void A_new_path_starts_at_its_second_point_when_the_unit_stands_between_the_first_two(float x, float z, int start)
    {
        LogicController controller = LogicBattles.Create(TileGrids.SixByTen());
        LogicThingEntity unit = Monster(controller.Contexts, At(x, z));
        unit.AddLastMovePosition(FixedVector.zero);
        int second = z == -6f ? 6 : 1;
        unit.UpdateThingMovePath(controller.Contexts, [Point(0), Point(second)]);
        Assert.Equal((start, start, 0), (unit.moveSpecifiedPathStartIndex.Value, unit.moveNextPathPointIndex.Value, unit.moveCurrentPathPointIndex.Value));
        Assert.False(unit.hasLastMovePosition);

        // A unit that stays at a point starts a new path at its first point.
        unit.isStayAtTileActivated = true;
        unit.UpdateThingMovePath(controller.Contexts, [Point(0), Point(second)]);
        Assert.Equal(0, unit.moveNextPathPointIndex.Value);
    }

    [Fact]
    public void Moving_to_a_target_installs_a_searched_path_from_the_units_tile_to_the_targets()
    {
        LogicThingEntity unit = Monster(Contexts, Centre(0));
        LogicThingEntity target = Monster(Contexts, Centre(4));
        Frame();
        Assert.True(ThingBehaviourUtils.MoveToTarget(Contexts, unit, target.id.Value));
        Assert.Equal([0, 1, 2, 3, 4], unit.moveSpecifiedPath.Value.Select(p => p.TileIndex));
        Assert.Equal(4, target.GetCurrentTileIndex(Contexts));
        Assert.False(ThingBehaviourUtils.MoveToTarget(Contexts, unit, 999UL));
    }

    [Fact]
    public void An_approacher_re_aims_every_search_interval_and_stops_inside_its_reserve_distance()
    {
        LogicThingEntity approacher = Walker(0);
        LogicThingEntity target = Monster(Contexts, Centre(5), radius: FixedPoint.Half);
        approacher.isContinueMoving = false;

        // A default skill whose range reaches all round keeps the focus target valid.
        approacher.AddDefaultCastAbility(TestSkills.Conf(new ActiveSkillData
        {
            Guid = "reach", RangeData = { RangeType = SkillCastRangeType.Rectangle, RangeWidth = 4000, RangeHeight = 4000, RangeYOffset = -2000 },
        }));
        approacher.AddTarget(target.id.Value);
        approacher.AddSearchPathInterval(3);
        approacher.AddMoveReserveDistance(FixedPoint.FromInt(4));
        var aimed = new List<int>();
        for (int n = 0; n < 80 && approacher.hasMoveReserveDistance; n++)
        {
            Frame();
            if (approacher.hasLastSearchPathTime && approacher.lastSearchPathTime.FrameIndex == Contexts.GetFrameCounter().FrameIndex)
            {
                aimed.Add(approacher.lastSearchPathTime.FrameIndex);
            }
        }

        Assert.False(approacher.hasMoveReserveDistance);
        Assert.Equal((int)BehaviourType.Idling, approacher.GetCurrentStateId());
        Assert.True(approacher.GetDistance(target) < FixedPoint.FromInt(4));
        Assert.True(aimed.Count > 2);
        Assert.All(aimed.Zip(aimed.Skip(1)), pair => Assert.Equal(3, pair.Second - pair.First));
    }

    [Fact]
    public void A_crowd_too_large_to_walk_unreadied_walks_as_one_walker_alone_in_every_frame()
    {
        // A walker alone on the strip, then a crowd of more walkers than are stepped without readying (a short run
        // left over at the end), each given the same path: every one of them must step once in each frame, and so
        // take exactly the lone walker's velocity, position and point; and they must step in the order they joined
        // the walk, which the view sees in the order of their move messages.
        LogicThingEntity alone = Walker(0);
        alone.UpdateThingMovePath(Contexts, [Point(0), Point(1), Point(2), Point(3)]);
        var trace = new List<(FixedVector Velocity, FixedVector Position, int Next)>();
        for (int n = 0; n < 12; n++)
        {
            Frame();
            trace.Add((alone.velocity.Value, alone.position.Value, alone.moveNextPathPointIndex.Value));
        }

        var crowded = new MovementTests();
        var crowd = new List<LogicThingEntity>();
        for (int i = 0; i < ThingWalks.ReadyCrowd + ThingWalks.ReadyRun + 3; i++)
        {
            LogicThingEntity walker = crowded.Walker(0);
            walker.UpdateThingMovePath(crowded.Contexts, [Point(0), Point(1), Point(2), Point(3)]);
            crowd.Add(walker);
        }

        ulong[] joined = crowd.Select(w => w.id.Value).ToArray();
        int framesWithMoves = 0;
        foreach ((FixedVector velocity, FixedVector position, int next) in trace)
        {
            ulong[] moved = crowded.Frame().OfType<ThingEnterMoveMessage>().Select(m => m.Id).ToArray();
            Assert.All(crowd, w => Assert.Equal((velocity, position, next), (w.velocity.Value, w.position.Value, w.moveNextPathPointIndex.Value)));
            if (moved.Length > 0)
            {
                Assert.Equal(joined, moved);
                framesWithMoves++;
            }
        }

        Assert.True(framesWithMoves > 0);
    }

    /// <summary>A monster at the centre of the tile that may move at 2 units a second and is told to keep moving.</summary>
    private LogicThingEntity Walker(int tile)
    {
        LogicThingEntity monster = Monster(Contexts, Centre(tile));
        monster.ReplaceMoveSpeed(FixedPoint.FromInt(200));
        monster.isContinueMoving = true;
        monster.Idle(Contexts, false);
        return monster;
    }

    /// <summary>The centre of tile <paramref name="tile"/> of the strip.</summary>
    internal static FixedVector Centre(int tile) => FixedVector.FromFloat(2 * tile + 1, 0f, 1f);

    private List<IBattleMessage> Frame()
    {
        LogicBattles.Drain(_controller);
        _controller.EnterFrame();
        return LogicBattles.Drain(_controller);
    }

    internal static LevelPathTile Point(int tile, int stay = 0, string? guid = null, float rotation = 0f, bool tunnel = false) =>
        new() { TileIndex = tile, StayMilliseconds = stay, Guid = guid ?? "p" + tile.ToString(System.Globalization.CultureInfo.InvariantCulture), StayRotation = rotation, TunnelEntrance = tunnel };
}
