using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using nLoom.Lockstep.Core.Physics2D.Common;
using static nLoom.Lockstep.Tests.Physics2D.PhysicsFixtures;

namespace nLoom.Lockstep.Tests.Physics2D;

public class ControllerTests
{
    private static Body Puck(World world, double x, double y) => BodyFactory.CreateCircle(world, F(0.5), 1, V(x, y), BodyType.Dynamic);

    [Fact]
    public void GravityPullsTowardItsPointsAndBodiesWithinItsRadii()
    {
        var world = new World(FixedVector2.zero);
        Body planet = BodyFactory.CreateCircle(world, 1, 4, V(0, 0), BodyType.Dynamic);
        Body moon = Puck(world, 4, 0);
        Body far = Puck(world, 0, 30);
        Body heavy = BodyFactory.CreateCircle(world, 1, 1, V(0, -5), BodyType.Static);
        var gravity = new GravityController(2, maxRadius: 20, minRadius: 0);
        gravity.Bodies.Add(planet);
        gravity.Bodies.Add(heavy);
        world.AddController(gravity);
        Assert.Same(world, gravity.World);
        world.Step(Dt);

        // One step: dv = dt × Strength × m_planet / r² toward the planet; the planet itself feels nothing (the moon
        // does not attract), nor does the body beyond the radius, and the static body pulls nothing (no mass).
        Near(-(Dt * 2 * planet.Mass / 16), moon.LinearVelocity.x, F(0.0001), "moon");
        Assert.Equal(FixedPoint.Zero, moon.LinearVelocity.y);
        Assert.Equal((FixedVector2.zero, FixedVector2.zero), (planet.LinearVelocity, far.LinearVelocity));

        // Linear fall-off, toward a point of mass 1.
        var points = new World(FixedVector2.zero);
        Body ball = Puck(points, 3, 0);
        points.AddController(new GravityController(2) { GravityType = GravityType.Linear, Points = { V(0, 0) } });
        points.Step(Dt);
        Near(-(Dt * 2 / 3), ball.LinearVelocity.x, F(0.0001), "linear pull");
    }

    [Fact]
    public void VelocityLimitCapsSpeedAndTurningOfItsBodiesOnly()
    {
        var world = new World(FixedVector2.zero);
        Body capped = Puck(world, 0, 0);
        Body free = Puck(world, 5, 0);
        foreach (Body body in new[] { capped, free })
        {
            body.LinearVelocity = V(30, 40);
            body.AngularVelocity = -20;
        }
        var limit = new VelocityLimitController(10, 3);
        limit.AddBody(capped);
        limit.AddBody(capped);
        world.AddController(limit);
        world.Step(Dt);

        Assert.Single(limit.Bodies);
        Near(6, capped.LinearVelocity.x, F(0.0001), "x");
        Near(8, capped.LinearVelocity.y, F(0.0001), "y");
        Assert.Equal(F(-3), capped.AngularVelocity);
        Assert.Equal((V(30, 40), F(-20)), (free.LinearVelocity, free.AngularVelocity));

        // A cap of 0 is none.
        limit.MaxAngularVelocity = FixedPoint.Zero;
        capped.AngularVelocity = -20;
        world.Step(Dt);
        Assert.Equal((false, F(-20)), (limit.LimitAngularVelocity, capped.AngularVelocity));
        Assert.Throws<ArgumentOutOfRangeException>(() => limit.MaxLinearVelocity = -1);
    }

    [Fact]
    public void WindBlowsByItsDecayAndTimingAndItsGustsAreSeeded()
    {
        var world = new World(FixedVector2.zero);
        Body near = Puck(world, 1, 0);
        Body outside = Puck(world, 8, 0);
        var wind = new SimpleWindForce(V(3, 0), 2) { DecayMode = ForceDecayMode.Step, DecayEnd = 5 };
        world.AddController(wind);
        Run(world, 30);
        // F / m × t for the puck within the decay end, nothing beyond it.
        Near(2 / near.Mass * (30 * Dt), near.LinearVelocity.x, F(0.001), "near");
        Assert.Equal(FixedVector2.zero, outside.LinearVelocity);

        // Linear decay halfway between its start and end gives half; a triggered burst pushes for its length only.
        var decay = new SimpleWindForce(V(1, 0), 1) { DecayMode = ForceDecayMode.Linear, DecayStart = 2, DecayEnd = 4 };
        Assert.Equal(FixedPoint.Half, decay.GetDecayMultiplier(BodyFactory.CreateBody(new World(FixedVector2.zero), V(3, 0))));

        var gusts = new World(FixedVector2.zero);
        Body kite = Puck(gusts, 0, 0);
        var burst = new SimpleWindForce(V(0, 1), 4) { TimingMode = ForceTimingMode.Triggered, ImpulseLength = F(0.25) };
        gusts.AddController(burst);
        Run(gusts, 10);
        Assert.Equal(FixedVector2.zero, kite.LinearVelocity);
        burst.Trigger();
        Run(gusts, 60);
        Assert.False(burst.Triggered);
        // Fifteen steps of 1/60 s make the quarter second.
        Near(4 / kite.Mass * (15 * Dt), kite.LinearVelocity.y, F(0.001), "burst");

        // Gusts vary within the variation, and the same seed blows the same gusts.
        FixedPoint[] Gusts(int seed)
        {
            var w = new World(FixedVector2.zero);
            var bodies = Enumerable.Range(0, 4).Select(i => Puck(w, i * 2, 0)).ToArray();
            w.AddController(new SimpleWindForce(V(1, 0), 1, seed) { Variation = F(0.5) });
            w.Step(Dt);
            return bodies.Select(b => b.LinearVelocity.x / (Dt / b.Mass)).ToArray();
        }
        FixedPoint[] first = Gusts(11);
        Assert.Equal(first, Gusts(11));
        Assert.NotEqual(first, Gusts(12));
        Assert.All(first, f => Assert.True(f >= F(0.49) && f <= F(1.51), f.ToString()));
        Assert.True(first.Distinct().Count() > 1);
    }

    [Fact]
    public void SubmergedAreasOfCirclesAndPolygons()
    {
        FixedVector2 up = V(0, 1);
        var at = new Transform();
        at.Set(V(0, 0), FixedPoint.Zero);

        // A circle cut through its centre: half its area, the centroid 4r / 3π below the centre.
        var circle = new CircleShape(2, 1);
        FixedPoint half = circle.ComputeSubmergedArea(ref up, FixedPoint.Zero, ref at, out FixedVector2 circleCentroid);
        Near(2 * Settings.Pi, half, F(0.0001), "half disc");
        Near(-(8 / (3 * Settings.Pi)), circleCentroid.y, F(0.0001), "half disc centroid");
        Assert.Equal(FixedPoint.Zero, circle.ComputeSubmergedArea(ref up, -3, ref at, out _));
        Assert.Equal(circle.MassData.Area, circle.ComputeSubmergedArea(ref up, 3, ref at, out FixedVector2 whole));
        Assert.Equal(FixedVector2.zero, whole);

        // Cut anywhere: the segment below the surface, and its centroid below the centre, as the formulas give.
        foreach (double height in new[] { -1.9, -1.5, -0.6, 0.6, 1.5, 1.9 })
        {
            var centred = new Transform();
            centred.Set(V(1, height), FixedPoint.Zero);
            FixedPoint area = circle.ComputeSubmergedArea(ref up, FixedPoint.Zero, ref centred, out FixedVector2 centroid);
            double chord = Math.Sqrt(4 - height * height);
            double expected = 4 * Math.Acos(height / 2) - height * chord;
            Near(F(expected), area, F(0.0001), $"area with the centre at {height}");
            Near(F(height - 2 * chord * chord * chord / (3 * expected)), centroid.y, F(0.0001), $"centroid with the centre at {height}");
            Assert.Equal(FixedPoint.One, centroid.x);
        }

        // A 2 × 2 box turned a quarter and placed at (5, 1), under a surface at y = 1.5: a strip 2 wide and 1.5 deep.
        Vertices square = PolygonTools.CreateRectangle(1, 1);
        var box = new PolygonShape(square, 1);
        var placed = new Transform();
        placed.Set(V(5, 1), MathHelper.PiOver2);
        FixedPoint strip = box.ComputeSubmergedArea(ref up, F(1.5), ref placed, out FixedVector2 stripCentroid);
        Near(3, strip, F(0.0001), "strip");
        Near(5, stripCentroid.x, F(0.0001), "strip x");
        Near(F(0.75), stripCentroid.y, F(0.0001), "strip y");
        Assert.Equal(FixedPoint.Zero, new EdgeShape(V(0, 0), V(1, 0)).ComputeSubmergedArea(ref up, 5, ref at, out _));
    }

    [Fact]
    public void BuoyancyFloatsALightBoxAtItsDensityAndSinksAHeavyOne()
    {
        var world = new World(Gravity);
        // A pool whose surface is at y = 5; the light box (density 0.4) floats with 0.4 of its height under water.
        var water = new BuoyancyController(new AABB(V(-10, 0), V(10, 5)), 1, 2, 1, Gravity);
        world.AddController(water);
        Body light = BodyFactory.CreateRectangle(world, 2, 1, F(0.4), V(-3, 6), null, BodyType.Dynamic);
        Body heavy = BodyFactory.CreateRectangle(world, 1, 1, 3, V(3, 6), null, BodyType.Dynamic);
        Run(world, 600);

        FixedPoint draught = 5 - (light.Position.y - FixedPoint.Half);
        Near(F(0.4), draught, F(0.01), "draught");
        Assert.True(FixedPoint.Abs(light.LinearVelocity.y) < F(0.01), light.LinearVelocity.ToString());
        // The heavy box sank through the surface and keeps sinking (no floor).
        Assert.True(heavy.Position.y < 0, heavy.Position.ToString());
        Assert.Equal((-12884901888L, 21903271780L), (light.Position.x.RawValue, light.Position.y.RawValue));
    }
}
