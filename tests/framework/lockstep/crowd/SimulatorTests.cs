/*
 * Drives the crowd Simulator through whole scenarios and checks where agents end up, whom they see
 * and how obstacles act. Agents are added first, then given a preferred velocity, and doStep moves
 * them and refreshes their neighbour lists. Obstacles need processObstacles after they are added
 * before steps or visibility queries take them into account. Each test makes its own simulators,
 * but agent ids come from a counter shared by them all, so tests use the returned ids and not
 * fixed numbers.
 */
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Crowd;

namespace nLoom.Lockstep.Tests.Crowd;

public class SimulatorTests
{
    /// <summary>
    /// Two agents touch when their centres are 2 × 0.5 = 1 apart.
    /// </summary>
    private static readonly FixedPoint Radius = FixedPoint.Half;

    /// <summary>
    /// The speed is nullable because a FixedPoint is no compile-time constant and cannot be a
    /// default value; null means a speed of one.
    /// </summary>
    private static int Add(Simulator sim, FixedVector2 position, int maxNeighbors = 10, FixedPoint? maxSpeed = null) =>
        sim.addAgent(position, 3, maxNeighbors, 10, 10, Radius, maxSpeed ?? FixedPoint.One, FixedVector2.zero);

    /// <summary>Two agents 10 apart walking at each other; every step's raw positions, flattened.</summary>
    private static List<long> HeadOn(int steps, out Simulator sim, out int a, out int b)
    {
        sim = new Simulator();
        a = Add(sim, new FixedVector2(-5, 0));
        b = Add(sim, new FixedVector2(5, 0));
        sim.setAgentPrefVelocity(a, new FixedVector2(1, 0));
        sim.setAgentPrefVelocity(b, new FixedVector2(-1, 0));
        var trace = new List<long>();
        for (int i = 0; i < steps; i++)
        {
            sim.doStep();
            // Each step adds four numbers in the order a.x, a.y, b.x, b.y; the readers of the
            // trace rely on that stride.
            foreach (int id in new[] { a, b })
            {
                FixedVector2 p = sim.getAgentPosition(id);
                trace.Add(p.x.RawValue);
                trace.Add(p.y.RawValue);
            }
        }
        return trace;
    }

    [Fact]
    public void HeadOnAgentsSidestepWithoutOverlapIdenticallyEveryRun()
    {
        // The time step is about 0.1, so 200 steps cover about 20 time units, twice what an agent
        // at speed one needs for the 10 units between the starting points.
        List<long> first = HeadOn(200, out Simulator sim, out int a, out int b);
        FixedPoint closest = FixedPoint.MaxValue;
        for (int i = 0; i < first.Count; i += 4)
        {
            var pa = new FixedVector2(FixedPoint.FromRaw(first[i]), FixedPoint.FromRaw(first[i + 1]));
            var pb = new FixedVector2(FixedPoint.FromRaw(first[i + 2]), FixedPoint.FromRaw(first[i + 3]));
            FixedPoint d = FixedVector2.Distance(pa, pb);
            if (d < closest) closest = d;
        }
        // Never closer than the two radii, but for rounding.
        Assert.True(closest >= 2 * Radius - FixedPoint.EN3, $"closest approach {closest}");

        // They passed each other, each stepping aside to its own right, mirror images of each other.
        FixedVector2 endA = sim.getAgentPosition(a), endB = sim.getAgentPosition(b);
        Assert.True(endA.x > 4 && endB.x < -4, $"{endA} {endB}");
        FixedPoint maxSideA = FixedPoint.Zero;
        for (int i = 0; i < first.Count; i += 4)
        {
            FixedPoint ya = FixedPoint.FromRaw(first[i + 1]), yb = FixedPoint.FromRaw(first[i + 3]);
            // Keeps the lowest y, since a walks towards +x and its right is negative y. For b,
            // walking towards -x, right is positive y, so the two y values should cancel.
            if (ya < maxSideA) maxSideA = ya;
            Assert.True(FixedPoint.Abs(ya + yb) <= FixedPoint.EN3, $"step {i / 4}: {ya} vs {yb}");
        }
        Assert.True(maxSideA < -FixedPoint.EN1, "agent a never stepped to its right (negative y)");
        // Adding a fixed-point step 200 times is exact integer addition, so no tolerance is
        // needed.
        Assert.Equal(sim.getTimeStep() * 200, sim.getGlobalTime());

        // The second run uses other agent ids, as ids keep growing, and must still give the same
        // raw trace.
        Assert.Equal(first, HeadOn(200, out _, out _, out _));
    }

    [Fact]
    public void ObstaclesCountOnlyAfterProcessing()
    {
        static FixedVector2 Walk(bool process, int maxNeighbors)
        {
            var sim = new Simulator();
            // A wall across x = 2, from y = -5 to 5, as a thin counter-clockwise box.
            sim.addObstacle(new[] { new FixedVector2(2, -5), new FixedVector2(3, -5), new FixedVector2(3, 5), new FixedVector2(2, 5) });
            // Without this call the wall is stored but the agents walk through it.
            if (process) sim.processObstacles();
            int walker = Add(sim, new FixedVector2(0, 0), maxNeighbors);
            // A standing agent beside the walker, exactly at contact distance, gives it a
            // neighbour to deal with as well as the wall.
            Add(sim, new FixedVector2(0, 1), maxNeighbors);
            sim.setAgentPrefVelocity(walker, new FixedVector2(1, 0));
            // About 40 time units at speed one, far more than the walker needs to get past x = 5
            // when nothing stops it.
            for (int i = 0; i < 400; i++) sim.doStep();
            return sim.getAgentPosition(walker);
        }

        Assert.True(Walk(false, 10).x > 5, "an unprocessed wall stopped the agent");
        FixedVector2 stopped = Walk(true, 10);
        // It slows down as the wall nears, stops short of touching it and never passes through.
        Assert.True(stopped.x <= 2 - Radius + FixedPoint.EN2 && stopped.x > 1, stopped.x.ToString());
        // Without neighbours it still respects the wall.
        FixedVector2 alone = Walk(true, 0);
        Assert.True(alone.x <= 2 - Radius + FixedPoint.EN2 && alone.x > 1, alone.x.ToString());
    }

    [Fact]
    public void NeighboursAndObstacleRings()
    {
        var sim = new Simulator();
        int centre = Add(sim, new FixedVector2(0, 0));
        int right = Add(sim, new FixedVector2(1, 0));
        int left = Add(sim, new FixedVector2(-1, 0));
        int far = Add(sim, new FixedVector2(2, 0));
        // Neighbour lists are filled during a step, so they can be read only after one.
        sim.doStep();
        // Equal distances keep their list order; the farther one comes last.
        Assert.Equal(3, sim.getAgentNumAgentNeighbors(centre));
        Assert.Equal(new[] { right, left, far }, Enumerable.Range(0, 3).Select(n => sim.getAgentAgentNeighbor(centre, n)));

        // An agent ignoring agents has none.
        sim.setAgentMaxNeighbors(far, 0);
        // The new neighbour limit shows in the list only after the next step.
        sim.doStep();
        Assert.Equal(0, sim.getAgentNumAgentNeighbors(far));

        // After removal the agent is neither stepped nor seen.
        sim.removeAgent(right);
        // Removing an unknown id is accepted and changes nothing, so three of the four agents
        // remain.
        sim.removeAgent(12345);
        sim.doStep();
        Assert.Equal(3, sim.getNumAgents());
        Assert.DoesNotContain(right, Enumerable.Range(0, sim.getAgentNumAgentNeighbors(centre)).Select(n => sim.getAgentAgentNeighbor(centre, n)));
        Assert.Throws<ArgumentOutOfRangeException>(() => sim.getAgentPosition(right));

        // A single vertex makes no obstacle and stores nothing, so the triangle added next starts
        // at vertex 0. Its vertices form a ring: 0 → 1 → 2 → 0.
        Assert.Equal(-1, sim.addObstacle(new[] { new FixedVector2(0, 0) }));
        int first = sim.addObstacle(new[] { new FixedVector2(5, 5), new FixedVector2(6, 5), new FixedVector2(6, 6) });
        Assert.Equal(0, first);
        Assert.Equal((1, 2), (sim.getNextObstacleVertexNo(0), sim.getPrevObstacleVertexNo(0)));
        Assert.Equal(0, sim.getNextObstacleVertexNo(2));
        Assert.Equal(new FixedVector2(6, 5), sim.getObstacleVertex(1));
    }

    [Fact]
    public void IdsGrowAcrossSimulatorsAndDefaultsAreNeeded()
    {
        var one = new Simulator();
        // Without defaults the short form of addAgent adds no agent and returns -1.
        Assert.Equal(-1, one.addAgent(FixedVector2.zero));
        one.setAgentDefaults(3, 10, 10, 10, Radius, FixedPoint.One, FixedVector2.zero);
        int a = one.addAgent(new FixedVector2(1, 1));
        int b = new Simulator().addAgent(FixedVector2.zero, 3, 10, 10, 10, Radius, FixedPoint.One, FixedVector2.zero);
        one.Clear();
        int c = Add(one, FixedVector2.zero);
        // Neither a new simulator nor Clear restarts the counter. Just the order is checked,
        // because the first id depends on the simulators used before.
        Assert.True(a < b && b < c);
        // Raw 429496736, six units above the raw value nearest to 0.1; a step computed as 0.1
        // would change each trajectory.
        Assert.Equal(FixedPoint.FromRaw(0x199999A0), one.getTimeStep());
        Assert.True(one.GetNumWorkers() > 0);
    }

    [Fact]
    public void VisibilityThroughTheObstacleTree()
    {
        var sim = new Simulator();
        sim.addObstacle(new[] { new FixedVector2(-1, -1), new FixedVector2(1, -1), new FixedVector2(1, 1), new FixedVector2(-1, 1) });
        sim.processObstacles();
        Assert.False(sim.queryVisibility(new FixedVector2(-5, 0), new FixedVector2(5, 0), FixedPoint.Zero));
        // The line at y = 3 passes the box's top edge, y = 1, at a distance of 2: radius 1 fits
        // through, radius 3 does not.
        Assert.True(sim.queryVisibility(new FixedVector2(-5, 3), new FixedVector2(5, 3), FixedPoint.One));
        Assert.False(sim.queryVisibility(new FixedVector2(-5, 3), new FixedVector2(5, 3), FixedPoint.FromInt(3)));
    }
}
