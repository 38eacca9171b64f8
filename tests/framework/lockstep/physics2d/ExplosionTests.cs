using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using nLoom.Lockstep.Core.Physics2D.Common.PhysicsLogic;
using static nLoom.Lockstep.Tests.Physics2D.PhysicsFixtures;

namespace nLoom.Lockstep.Tests.Physics2D;

public class ExplosionTests
{
    private static Body Box(World world, double x, double y, BodyType type = BodyType.Dynamic, object? userData = null) =>
        BodyFactory.CreateRectangle(world, 1, 1, 1, V(x, y), null, type, userData);

    [Fact]
    public void PushesOnlyTheBodiesItSees()
    {
        var world = new World(FixedVector2.zero);
        Body near = Box(world, 3, 0);
        Body shadowed = Box(world, 6, 0);
        Body wall = Box(world, -3, 0, BodyType.Static);
        Body ball = BodyFactory.CreateCircle(world, F(0.5), 1, V(0, 3), BodyType.Dynamic);
        world.Step(FixedPoint.Zero);

        var explosion = new Explosion(world);
        Dictionary<Fixture, List<FixedVector2>> received = explosion.Activate(FixedVector2.zero, 10, 1);

        // The near box is pushed away from the blast; the one behind it, in its shadow, gets nothing.
        Assert.True(near.LinearVelocity.x > 0, near.LinearVelocity.ToString());
        Assert.Equal(FixedVector2.zero, shadowed.LinearVelocity);
        Assert.False(received.ContainsKey(shadowed.FixtureList[0]));
        // The circle is probed as a polygon and pushed upward.
        Assert.True(ball.LinearVelocity.y > 0, ball.LinearVelocity.ToString());
        // Static bodies never move.
        Assert.Equal(FixedVector2.zero, wall.LinearVelocity);
        Assert.False(received.ContainsKey(wall.FixtureList[0]));

        List<FixedVector2> rays = received[near.FixtureList[0]];
        Assert.True(rays.Count >= explosion.MinRays);
        Assert.All(rays, r => Assert.True(r.x >= 0 && r.y >= 0));

        // The map belongs to the explosion: the next call empties and refills the same object.
        near.LinearVelocity = FixedVector2.zero;
        Assert.Same(received, explosion.Activate(V(50, 50), 1, 1));
        Assert.Empty(received);
    }

    [Fact]
    public void ABodyMarkedZeroLetsTheRaysThrough()
    {
        var world = new World(FixedVector2.zero);
        Box(world, 3, 0, userData: 0);
        Body behind = Box(world, 6, 0, userData: "label");
        world.Step(FixedPoint.Zero);

        new Explosion(world).Activate(FixedVector2.zero, 10, 1);
        Assert.True(behind.LinearVelocity.x > 0, behind.LinearVelocity.ToString());
    }

    [Fact]
    public void ACentreInsideAFixture()
    {
        var world = new World(FixedVector2.zero);
        Body around = Box(world, 0, 0);
        world.Step(FixedPoint.Zero);

        // Told to ignore such blasts, it does nothing.
        var careful = new Explosion(world) { IgnoreWhenInsideShape = true };
        Assert.Empty(careful.Activate(V(0.1, 0.2), 5, 1));
        Assert.Equal(FixedVector2.zero, around.LinearVelocity);

        // Otherwise the fixture is pushed from its centroid outward, once, and the one vector is what was applied.
        var explosion = new Explosion(world);
        FixedVector2 recorded = Assert.Single(explosion.Activate(V(0.1, 0.2), 5, 1)[around.FixtureList[0]]);
        Assert.Equal(around.InvMass * recorded, around.LinearVelocity);
        Assert.True(around.LinearVelocity.x < 0 && around.LinearVelocity.y < 0);
    }

    [Fact]
    public void ManyFixturesAroundTheCentre()
    {
        // Eight bodies stacked on the blast centre: more than the five the contained list once held.
        var world = new World(FixedVector2.zero);
        var bodies = Enumerable.Range(0, 8).Select(_ => Box(world, 0, 0)).ToList();
        world.Step(FixedPoint.Zero);
        Assert.Equal(8, new Explosion(world).Activate(V(0.1, 0), 5, 1).Count);
        Assert.All(bodies, b => Assert.True(b.LinearVelocity.x < 0));
    }

    [Fact]
    public void LogicFilterLetsABodyIgnoreExplosions()
    {
        var world = new World(FixedVector2.zero);
        Body box = Box(world, 3, 0);
        box.PhysicsLogicFilter.IgnorePhysicsLogic(PhysicsLogicType.Explosion);
        world.Step(FixedPoint.Zero);
        var explosion = new Explosion(world);
        Assert.False(explosion.IsActiveOn(box));
        explosion.Activate(FixedVector2.zero, 10, 1);
        Assert.Equal(FixedVector2.zero, box.LinearVelocity);

        box.PhysicsLogicFilter.RestorePhysicsLogic(PhysicsLogicType.Explosion);
        Assert.True(explosion.IsActiveOn(box));
    }
}
