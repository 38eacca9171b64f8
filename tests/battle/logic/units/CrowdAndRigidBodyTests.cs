/*
 * Runs the crowd systems and the rigid-body systems directly, without the battle's frame loop. A
 * test puts a simulator or a physics world on a field entity, creates units with a position and a
 * set-up component, and calls Execute, which joins the new units and copies simulated positions
 * back onto them. Flat simulator coordinates (x, y) stand for a unit's x and z, while its height
 * stays its own. Tests end with TearDown where they go on after Initialize, since destroyed units
 * are handled by listeners and not only during Execute.
 */
using Battle.Com.Constants;
using Battle.Com.Exceptions;
using Battle.Logic.Constants;
using Battle.Logic.Thing.RigidBody;
using Battle.Logic.Thing.RVO;
using Battle.Logic.Thing.Things.Component.RigidBody;
using Battle.Logic.Thing.Things.Component.RVO;
using nLoom.Core.Loggers;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Crowd;
using nLoom.Lockstep.Core.Physics2D;
using Quarn.Battle.Logic;
using Quarn.Testing;

namespace Battle.Logic.Units.Tests;

/// <summary>
/// Units joined to the crowd-avoidance simulator and to the rigid-body world, through the two system groups alone
/// (the battle's own order holds neither); frames of 100 ms.
/// </summary>
public class CrowdAndRigidBodyTests
{
    private readonly LogicContexts _contexts = LogicBattles.Create(grid: null).Contexts;

    [Fact]
    public void Static_units_become_square_obstacles_and_dynamic_ones_agents_of_speed_move_speed_over_100()
    {
        Simulator simulator = AddSimulator();
        var crowd = new RVOSystems(_contexts);
        crowd.Initialize();

        LogicThingEntity pillar = Unit(new FixedVector(4, 0, 6), ThingFlag.Static, FixedPoint.FromInt(2));
        // A side of 3 raw cannot be halved exactly, which brings out how the corners are rounded.
        LogicThingEntity odd = Unit(new FixedVector(0, 0, 0), ThingFlag.Static, FixedPoint.FromRaw(3));
        LogicThingEntity walker = Unit(new FixedVector(1, 5, 2), ThingFlag.Dynamic, FixedPoint.Half, moveSpeed: 150);
        LogicThingEntity still = Unit(new FixedVector(9, 0, 9), ThingFlag.Dynamic, FixedPoint.One, moveSpeed: null);
        // Has a speed and a crowd set-up but no position, and so must be passed over.
        LogicThingEntity nowhere = _contexts.logicThing.CreateEntity();
        nowhere.AddMoveSpeed(FixedPoint.FromInt(150));
        nowhere.AddRVOAgentAbility(new RVOAgentData { Radius = FixedPoint.One, Flag = ThingFlag.Dynamic });
        crowd.Execute();

        // Side r centred on the unit's ground point, corners (-,-), (-,+), (+,+), (+,-); the number is the first vertex's.
        Assert.Equal(0, pillar.rVOObstacle.ObstacleId);
        // The ground point is (4, 6) and half of side 2 is 1, so x runs from 3 to 5 and z from 5
        // to 7. The set-up's radius serves as the whole side, not as half of it.
        Assert.Equal([(3, 5), (3, 7), (5, 7), (5, 5)], Vertices(simulator, 0).Select(v => ((int)v.x, (int)v.y)));

        // Halves are rounded divisions: raw 3 gives -2 and +2 raw, where a shift of the raw value would give -2 and 1.
        Assert.Equal(4, odd.rVOObstacle.ObstacleId);
        // Numbering goes on after the pillar's vertices 0 to 3, hence the first vertex 4.
        Assert.Equal([(-2L, -2L), (-2L, 2L), (2L, 2L), (2L, -2L)], Vertices(simulator, 4).Select(v => (v.x.RawValue, v.y.RawValue)));

        int id = walker.rVOAgent.AgentId;
        // 3 shifted left by 31 is 1.5 with 32 fractional bits: move speed 150 divided by 100.
        Assert.Equal(FixedPoint.FromRaw(3L << 31), simulator.getAgentMaxSpeed(id));
        // The unit's x 1 and z 2; its height 5 is dropped, and the zero position in the set-up is
        // not used.
        Assert.Equal(new FixedVector2(FixedPoint.One, FixedPoint.FromInt(2)), simulator.getAgentPosition(id));
        Assert.Equal(FixedPoint.Half, simulator.getAgentRadius(id));
        Assert.Equal(FixedVector2.zero, simulator.getAgentVelocity(id));
        Assert.Equal((PhysicsConst.NeighborDist, PhysicsConst.MaxNeighbors, PhysicsConst.TimeHorizon, PhysicsConst.TimeHorizonObst),
            (simulator.getAgentNeighborDist(id), simulator.getAgentMaxNeighbors(id), simulator.getAgentTimeHorizon(id),
                simulator.getAgentTimeHorizonObst(id)));

        // No move speed: neither agent nor obstacle, silently. No position: not collected at all.
        Assert.Equal(1, simulator.getNumAgents());
        // Two squares of four vertices each.
        Assert.Equal(8, simulator.getNumObstacleVertices());
        Assert.False(still.hasRVOAgent || still.hasRVOObstacle || nowhere.hasRVOAgent);

        // The unit gets a move speed because one without it is passed over silently and would not
        // bring the flag to light.
        LogicThingEntity unflagged = Unit(FixedVector.zero, ThingFlag.None, FixedPoint.One, moveSpeed: 100);
        var error = Assert.Throws<EnumValueUnhandledException<ThingFlag>>(crowd.Execute);
        Assert.Equal("Unhandled enum value: ThingFlag.None", error.Message);
        // The exception leaves the unit without an agent component.
        Assert.False(unflagged.hasRVOAgent);
        crowd.TearDown();
    }

    [Fact]
    public void Agents_move_in_the_simulator_and_their_units_follow_at_their_own_height_with_flat_velocities()
    {
        (FixedVector, FixedVector)[] first = Walk();
        (FixedVector, FixedVector)[] second = Walk();
        // The results are compared exactly, down to the raw fixed-point values. Each run builds
        // its own contexts and simulator, so equal results mean that the same input gives the same
        // walk, as lockstep play needs.
        Assert.Equal(first, second);

        // Each walker keeps its height; its velocity never has a vertical part, and both have been turned aside.
        Assert.All(first, s => Assert.Equal(FixedPoint.Zero, s.Item2.y));
        Assert.Equal(FixedPoint.FromInt(3), first[0].Item1.y);
        Assert.Equal(FixedPoint.FromInt(-1), first[1].Item1.y);
        Assert.True(first[0].Item1.z != FixedPoint.Zero && first[1].Item1.z != FixedPoint.Zero);
    }

    // Two walkers head-on along x, each asked to go at full speed towards the other, for twenty frames; the units'
    // positions and velocities after each frame equal the simulator's.
    private static (FixedVector, FixedVector)[] Walk()
    {
        LogicContexts contexts = LogicBattles.Create(grid: null).Contexts;
        var simulator = new Simulator();
        contexts.logicField.CreateEntity().AddFieldRVOWorld(simulator);
        var crowd = new RVOSystems(contexts);
        crowd.Initialize();
        LogicThingEntity left = Unit(contexts, new FixedVector(-2, 3, 0), ThingFlag.Dynamic, FixedPoint.Half, 100);
        // One raw unit off the axis, the smallest step there is, so that the two do not meet in
        // perfect symmetry.
        LogicThingEntity right = Unit(contexts, new FixedVector(2, -1, FixedPoint.FromRaw(1)), ThingFlag.Dynamic, FixedPoint.Half, 100);
        // The agents, and with them their ids, exist only after this call, so the preferred
        // velocities can be set only below it. Until then the agents have no wish to move, and the
        // position checked next is still the starting one.
        crowd.Execute();
        Assert.Equal(new FixedVector(-2, 3, 0), left.position.Value);

        // Full speed is 1 here, the move speed 100 divided by 100.
        simulator.setAgentPrefVelocity(left.rVOAgent.AgentId, new FixedVector2(FixedPoint.One, FixedPoint.Zero));
        simulator.setAgentPrefVelocity(right.rVOAgent.AgentId, new FixedVector2(-FixedPoint.One, FixedPoint.Zero));
        for (int n = 0; n < 20; n++)
        {
            crowd.Execute();
            foreach (LogicThingEntity unit in new[] { left, right })
            {
                FixedVector2 p = simulator.getAgentPosition(unit.rVOAgent.AgentId);
                FixedVector2 v = simulator.getAgentVelocity(unit.rVOAgent.AgentId);
                // The simulator's y is compared with the unit's z, and the velocity below is
                // mapped the same way with zero as its vertical part.
                Assert.Equal((p.x, p.y), (unit.position.Value.x, unit.position.Value.z));
                Assert.Equal(new FixedVector(v.x, FixedPoint.Zero, v.y), unit.velocity.Value);
            }
        }

        crowd.TearDown();
        return [(left.position.Value, left.velocity.Value), (right.position.Value, right.velocity.Value)];
    }

    [Fact]
    public void A_destroyed_agent_leaves_the_simulator_and_a_destroyed_obstacle_stays()
    {
        Simulator simulator = AddSimulator();
        var crowd = new RVOSystems(_contexts);
        crowd.Initialize();
        LogicThingEntity agent = Unit(FixedVector.zero, ThingFlag.Dynamic, FixedPoint.One, moveSpeed: 100);
        LogicThingEntity other = Unit(new FixedVector(5, 0, 0), ThingFlag.Dynamic, FixedPoint.One, moveSpeed: 100);
        LogicThingEntity obstacle = Unit(new FixedVector(0, 0, 5), ThingFlag.Static, FixedPoint.One, moveSpeed: 100);
        crowd.Execute();

        // No Execute comes between the flags and the checks: the agent leaves the simulator as
        // soon as the flag is set. Its component stays readable, which is how the old id can still
        // be looked up.
        agent.isDestroyed = true;
        obstacle.isDestroyed = true;
        Assert.Equal(-1, simulator.FindAgentIndex(agent.rVOAgent.AgentId));
        Assert.Equal(1, simulator.getNumAgents());
        // The four vertices of the destroyed obstacle are still there, so it goes on standing in
        // the way.
        Assert.Equal(4, simulator.getNumObstacleVertices());

        // The sync passes destroyed units over; after the tear-down nothing is removed any more.
        crowd.Execute();
        crowd.TearDown();
        other.isDestroyed = true;
        // Index 0, because this is the only agent left after the first was removed; -1 would mean
        // that the listener was still at work.
        Assert.Equal(0, simulator.FindAgentIndex(other.rVOAgent.AgentId));
    }

    [Fact]
    public void Without_a_simulator_the_batch_is_dropped_and_the_sync_stops_each_with_an_error()
    {
        var crowd = new RVOSystems(_contexts);
        crowd.Initialize();
        LogicThingEntity unit = Unit(new FixedVector(1, 0, 1), ThingFlag.Dynamic, FixedPoint.One, moveSpeed: 100);
        using var capture = new LogCapture(LogLevelDef.Debug);
        crowd.Execute();
        // Listed in the order logged: joining comes before syncing, and each looks for the
        // simulator on its own.
        Assert.Equal(["AddRVOAgentSystem", "RVOSyncPositionSystem"], ThingErrors(capture, "RVO simulator does not exist."));

        // The dropped unit is not taken up later.
        Simulator simulator = AddSimulator();
        // The simulator exists now, but the unit was used up by the first Execute and its set-up
        // has not changed since, so nothing brings it back.
        crowd.Execute();
        Assert.False(unit.hasRVOAgent);
        Assert.Equal(0, simulator.getNumAgents());
        crowd.TearDown();
    }

    [Fact]
    public void A_unit_gets_a_circle_body_of_its_set_up_placed_at_the_set_up_position()
    {
        var world = new World(FixedVector2.zero);
        _contexts.logicField.CreateEntity().AddFieldPhysicsWorld(world);
        var bodies = new RigidBodySystems(_contexts);
        bodies.Initialize();
        // The unit stands at (7, 7) on the ground and its set-up says (1, 2), so the final
        // position shows which of the two places the body.
        LogicThingEntity unit = BodyUnit(new FixedVector(7, 2, 7), Circle(new FixedVector2(1, 2), BodyType.Dynamic));
        // Changed after the component was added but before Execute, which is when the set-up is
        // read. The forward value ends up as the body's rotation.
        unit.rigidBodyAbility.Value.Forward = FixedPoint.Half;
        unit.rigidBodyAbility.Value.CollisionCategory = Category.Cat3 | Category.Cat5;
        bodies.Execute();

        Body body = unit.rigidBody.Value;
        Assert.Same(world, body.World);
        Assert.Contains(body, world.BodyList);
        Assert.Equal((BodyType.Dynamic, true, PhysicsConst.LinearDamping, FixedPoint.Half),
            (body.BodyType, body.FixedRotation, body.LinearDamping, body.Rotation));
        Fixture fixture = Assert.Single(body.FixtureList);
        Assert.Equal((ShapeType.Circle, FixedPoint.Half, PhysicsConst.DefaultDensity, false, Category.Cat3 | Category.Cat5),
            (fixture.Shape.ShapeType, fixture.Shape.Radius, fixture.Shape.Density, fixture.IsSensor, fixture.CollisionCategories));

        // The unit is moved onto its body at once: the body's ground point, the unit's own height.
        Assert.Equal(new FixedVector(1, 2, 2), unit.position.Value);
        bodies.TearDown();
    }

    [Fact]
    public void Bodies_step_by_the_clock_delta_and_units_follow_until_they_are_destroyed()
    {
        var world = new World(FixedVector2.zero);
        _contexts.logicField.CreateEntity().AddFieldPhysicsWorld(world);
        var bodies = new RigidBodySystems(_contexts);
        bodies.Initialize();
        LogicThingEntity unit = BodyUnit(new FixedVector(0, 4, 0), Circle(FixedVector2.zero, BodyType.Dynamic));
        // Makes the body; only then is there something to give a velocity.
        bodies.Execute();
        Body body = unit.rigidBody.Value;
        // Damping acts before the move: the first step slows 10 to 9 and moves 0.9, the second
        // slows 9 to 8.1 and moves 0.81, and so on.
        body.LinearVelocity = new FixedVector2(FixedPoint.FromInt(10), FixedPoint.Zero);

        for (int n = 0; n < 5; n++)
        {
            FixedPoint before = body.Position.x;
            bodies.Execute();
            Assert.True(body.Position.x > before);
            Assert.Equal(new FixedVector(body.Position.x, 4, body.Position.y), unit.position.Value);
        }

        // Steps of the clock's 100 ms, the speed damped by 1 − 0.1 × 1 in each: 9 × (1 − 0.9^5) ≈ 3.69 after five.
        Assert.InRange(body.Position.x.RawValue, FixedPoint.FromFloat(3.68f).RawValue, FixedPoint.FromFloat(3.70f).RawValue);

        // Removal is handed to the world, which drops the body at its next step; the unit is no longer moved.
        unit.isDestroyed = true;
        // The body is still listed directly after the unit was flagged, so code running before the
        // next step can still meet it.
        Assert.Contains(body, world.BodyList);
        FixedVector kept = unit.position.Value;
        bodies.Execute();
        Assert.DoesNotContain(body, world.BodyList);
        Assert.Equal(kept, unit.position.Value);
        bodies.TearDown();
    }

    /// <summary>
    /// The rows are the expected text, whether a world is there, and the shape data. Data of
    /// another type is reported with the same words as missing data.
    /// </summary>
    public static TheoryData<string, bool, PhysicsShapeData?> BodyFailures => new()
    {
        { "Create circle failed, physics world does not exist.", false, new CircleShapeData { Radius = 1 } },
        { "shapeData == null, 'CircleShapeData' excepted.", true, null },
        { "shapeData == null, 'CircleShapeData' excepted.", true, new OtherShape() },
    };

    [Theory]
    [MemberData(nameof(BodyFailures))]
    public void A_missing_world_or_circle_measure_is_logged_and_gives_no_body(string error, bool hasWorld, PhysicsShapeData? shapeData)
    {
        // Created in every row, also when it is not put on a field entity, so that the closing
        // check has a world to look at.
        var world = new World(FixedVector2.zero);
        if (hasWorld)
        {
            _contexts.logicField.CreateEntity().AddFieldPhysicsWorld(world);
        }

        var bodies = new RigidBodySystems(_contexts);
        bodies.Initialize();
        LogicThingEntity unit = BodyUnit(FixedVector.zero, new RigidBodyAbilityData { ShapeType = ShapeType.Circle, ShapeData = shapeData });
        using var capture = new LogCapture(LogLevelDef.Debug);
        bodies.Execute();
        // Only the system that makes bodies reports; the others in the group stay silent about the
        // unit.
        Assert.Equal(["AddRigidBodySystem"], ThingErrors(capture, error));
        Assert.False(unit.hasRigidBody);
        // A step lets the world carry out pending changes to its bodies, so one that had been
        // handed over would be listed by now.
        world.Step(FixedPoint.One);
        Assert.Empty(world.BodyList);
        bodies.TearDown();
    }

    [Fact]
    public void A_shape_other_than_a_circle_raises_before_anything_is_made()
    {
        var bodies = new RigidBodySystems(_contexts);
        LogicThingEntity unit = BodyUnit(FixedVector.zero, new RigidBodyAbilityData { ShapeType = ShapeType.Polygon });
        // No world was added either, yet the shape is what gets reported, and as an exception
        // where the missing world is only logged.
        var error = Assert.Throws<NotSupportedException>(bodies.Execute);
        Assert.Equal("Unhandled shape type: Polygon", error.Message);
        Assert.False(unit.hasRigidBody);
    }

    // The systems that logged the error text under the thing tag, one per line logged ("... [System::Method] ...]text<...").
    private static string[] ThingErrors(LogCapture capture, string text) =>
        capture.Errors(LogTagDef.ThingLogTag.ToString()).Where(e => e.Contains("]" + text + "<", StringComparison.Ordinal))
            .Select(e => e[(e.IndexOf('[', StringComparison.Ordinal) + 1)..e.IndexOf("::", StringComparison.Ordinal)]).ToArray();

    /// <summary>
    /// Shape data that is not a circle's, for the row that tests the type and not only null.
    /// </summary>
    private sealed class OtherShape : PhysicsShapeData
    {
    }

    /// <summary>
    /// Puts a new simulator on a field entity of its own, where the crowd systems find it. A test
    /// that leaves this call until later sees how they behave without one.
    /// </summary>
    private Simulator AddSimulator()
    {
        var simulator = new Simulator();
        _contexts.logicField.CreateEntity().AddFieldRVOWorld(simulator);
        return simulator;
    }

    /// <summary>
    /// Leaves out the move speed component when null is passed; the default of 100 makes a full
    /// speed of 1.
    /// </summary>
    private LogicThingEntity Unit(FixedVector position, ThingFlag flag, FixedPoint radius, int? moveSpeed = 100) =>
        Unit(_contexts, position, flag, radius, moveSpeed);

    // A bare unit: position, move speed when given, then its crowd set-up.
    private static LogicThingEntity Unit(LogicContexts contexts, FixedVector position, ThingFlag flag, FixedPoint radius,
        int? moveSpeed)
    {
        LogicThingEntity unit = contexts.logicThing.CreateEntity();
        unit.AddPosition(position);
        if (moveSpeed is { } speed)
        {
            unit.AddMoveSpeed(FixedPoint.FromInt(speed));
        }

        // The set-up's position is zero for each unit; where an agent or obstacle ends up comes
        // from the position component above.
        unit.AddRVOAgentAbility(new RVOAgentData { Position = FixedVector2.zero, Radius = radius, Flag = flag });
        return unit;
    }

    /// <summary>
    /// A unit with only a position and a body set-up. The body is made by the next Execute, not
    /// here.
    /// </summary>
    private LogicThingEntity BodyUnit(FixedVector position, RigidBodyAbilityData data)
    {
        LogicThingEntity unit = _contexts.logicThing.CreateEntity();
        unit.AddPosition(position);
        unit.AddRigidBodyAbility(data);
        return unit;
    }

    /// <summary>
    /// A circle of radius one half. Each call returns new data, so a test may change its unit's
    /// set-up without touching another's.
    /// </summary>
    private static RigidBodyAbilityData Circle(FixedVector2 position, BodyType type) => new()
    {
        Position = position,
        BodyType = type,
        CollisionCategory = Category.Cat1,
        ShapeType = ShapeType.Circle,
        ShapeData = new CircleShapeData { Radius = FixedPoint.Half },
    };

    /// <summary>
    /// Follows the links from the given vertex until they lead back to it, so the list holds each
    /// corner once, starting with that vertex. For the pillar it visits 0 and the three linked
    /// after it. The links must form a closed ring through the first vertex, or the loop would not
    /// end.
    /// </summary>
    private static List<FixedVector2> Vertices(Simulator simulator, int first)
    {
        var vertices = new List<FixedVector2> { simulator.getObstacleVertex(first) };
        for (int n = simulator.getNextObstacleVertexNo(first); n != first; n = simulator.getNextObstacleVertexNo(n))
        {
            vertices.Add(simulator.getObstacleVertex(n));
        }

        return vertices;
    }
}
