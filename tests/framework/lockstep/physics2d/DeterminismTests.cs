/*
 * Checks that the physics world is deterministic to the last bit and that its container holds.
 * Pile builds a scene from a fixed seed and returns the raw state after each step as one flat
 * list; the first test compares such lists from repeated and concurrent runs. The second builds
 * its own regular grid of circles and checks only where they end up.
 */
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using nLoom.Lockstep.Core.Physics2D.Common;
using static nLoom.Lockstep.Tests.Physics2D.PhysicsFixtures;

namespace nLoom.Lockstep.Tests.Physics2D;

public class DeterminismTests
{
    /// <summary>
    /// A bin of chained edges filled with boxes, circles, triangles and capsules dropped in a seeded jumble, plus a
    /// bullet fired into the pile; every step's raw state, flattened.
    /// </summary>
    internal static List<long> Pile(int steps)
    {
        var world = new World(Gravity);
        var random = new FixedRandom(77);
        BodyFactory.CreateChainShape(world, new Vertices(new[] { V(-8, 12), V(-8, 0), V(8, 0), V(8, 12) }));
        var triangle = new Vertices(new[] { V(-0.5, -0.4), V(0.5, -0.4), V(0, 0.6) });

        for (int i = 0; i < 40; i++)
        {
            // Integer division puts three bodies on each level, from height 1 for i = 0 to 14 for
            // i = 39.
            FixedVector2 at = new FixedVector2(random.Next(-6, 7), 1 + i / 3) + new FixedVector2(random.NextFP() - FixedPoint.Half, FixedPoint.Zero);
            // Drawn for circles too, which don't use it, so each body takes the same draws; adding
            // or reordering draws changes the whole pile.
            FixedPoint angle = random.NextFP();
            Body body = (i % 4) switch
            {
                0 => BodyFactory.CreateRectangle(world, 1, F(0.6), 1, at, angle, BodyType.Dynamic),
                1 => BodyFactory.CreateCircle(world, F(0.4), 2, at, BodyType.Dynamic),
                2 => BodyFactory.CreatePolygon(world, triangle, 1, at, angle, BodyType.Dynamic),
                _ => BodyFactory.CreateCapsule(world, F(0.8), F(0.25), 1, at, angle, BodyType.Dynamic),
            };
            body.Friction = F(0.4);
            body.Restitution = i % 5 == 0 ? F(0.5) : FixedPoint.Zero;
        }

        Body bullet = BodyFactory.CreateCircle(world, F(0.1), 10, V(-7, 6), BodyType.Dynamic);
        bullet.IsBullet = true;
        // At 1/60 s a step this covers about 1.7 units, many times the bullet's 0.2 diameter.
        bullet.LinearVelocity = new FixedVector2(100, -20);

        var trace = new List<long>();
        for (int i = 0; i < steps; i++)
        {
            world.Step(Dt);
            // Recording each step catches runs that diverge and later settle alike.
            trace.AddRange(RawState(world));
        }
        return trace;
    }

    [Fact]
    public async Task TheSameWorldSteppedTwiceIsBitIdentical()
    {
        List<long> first = Pile(300);
        Assert.Equal(first, Pile(300));

        // Worlds on other threads at the same time share nothing that changes their results.
        List<long>[] parallel = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => Pile(300))));
        foreach (List<long> run in parallel) Assert.Equal(first, run);
    }

    [Fact]
    public void ThePileStaysInsideTheBin()
    {
        var world = new World(Gravity);
        BodyFactory.CreateChainShape(world, new Vertices(new[] { V(-8, 12), V(-8, 0), V(8, 0), V(8, 12) }));
        var bodies = new List<Body>();
        // Ten columns 1.3 apart and three rows 1.5 apart, so circles 0.8 wide start without
        // overlap.
        for (int i = 0; i < 30; i++)
            bodies.Add(BodyFactory.CreateCircle(world, F(0.4), 1, V(-6 + (i % 10) * 1.3, 1 + (i / 10) * 1.5), BodyType.Dynamic));
        for (int i = 0; i < 600; i++) world.Step(Dt);
        foreach (Body body in bodies)
        {
            Assert.True(body.Position.y > 0 && body.Position.y < 12, body.Position.ToString());
            Assert.True(body.Position.x > -8 && body.Position.x < 8, body.Position.ToString());
        }
    }
}
