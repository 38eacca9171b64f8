using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using nLoom.Lockstep.Core.Physics2D.Common;
using static nLoom.Lockstep.Tests.Physics2D.PhysicsFixtures;

namespace nLoom.Lockstep.Tests.Physics2D;

public class BreakableBodyTests
{
    /// <summary>A 2 × 1 slab of four unit-wide quarters (two columns, two rows), density 1.</summary>
    private static List<Vertices> Quarters() =>
    [
        PolygonTools.CreateRectangle(FixedPoint.Half, F(0.25), V(-0.5, -0.25), FixedPoint.Zero),
        PolygonTools.CreateRectangle(FixedPoint.Half, F(0.25), V(0.5, -0.25), FixedPoint.Zero),
        PolygonTools.CreateRectangle(FixedPoint.Half, F(0.25), V(-0.5, 0.25), FixedPoint.Zero),
        PolygonTools.CreateRectangle(FixedPoint.Half, F(0.25), V(0.5, 0.25), FixedPoint.Zero),
    ];

    /// <summary>The slab dropped from 4.5 onto the ground; the landing impulse is about its mass times its speed (√(2 g h) ≈ 9).</summary>
    private static (World world, BreakableBody slab) Drop(FixedPoint strength)
    {
        var world = new World(Gravity);
        Ground(world);
        BreakableBody slab = BodyFactory.CreateBreakableBody(world, Quarters(), 1, V(0, 5));
        slab.Strength = strength;
        return (world, slab);
    }

    [Fact]
    public void LandsWholeWhenStrongAndBreaksIntoItsPartsWhenWeak()
    {
        (World strongWorld, BreakableBody strong) = Drop(100);
        Run(strongWorld, 120);
        Assert.False(strong.Broken);
        Assert.Equal(new[] { strong }, strongWorld.BreakableBodyList);
        Assert.True(strong.MainBody.InWorld && strong.MainBody.Position.y < 1, strong.MainBody.Position.ToString());

        // Taken off the world's list, even a weak slab stays whole.
        (World keptWorld, BreakableBody kept) = Drop(1);
        keptWorld.RemoveBreakableBody(kept);
        Run(keptWorld, 120);
        Assert.False(kept.Broken);
        Assert.Equal(4, kept.MainBody.FixtureList.Count);

        // Each quarter takes an impulse of a few units on landing: a strength of 1 breaks the slab in that step.
        (World world, BreakableBody slab) = Drop(1);
        Body whole = slab.MainBody;
        FixedVector2 falling = FixedVector2.zero;
        RunUntil(world, 120, () =>
        {
            if (!slab.Broken) falling = whole.LinearVelocity;
            return slab.Broken;
        });
        Assert.True(slab.Broken);
        Assert.Empty(world.BreakableBodyList);
        Assert.Empty(whole.FixtureList);

        // The parts are bodies of their own from the next step, where the quarters were, and fly on with the fall's
        // speed from before the blow, not the slowed speed after it.
        Assert.All(slab.Parts, part => Assert.NotSame(whole, part.Body));
        Assert.All(slab.Parts, part => Assert.Equal(falling, part.Body.LinearVelocity));
        Assert.True(falling.y < -8, falling.ToString());
        world.Step(Dt);
        Assert.False(whole.InWorld);
        Assert.Equal(1 + 4, world.BodyList.Count);
        Assert.All(slab.Parts, part => Assert.Equal(FixedPoint.Half, part.Body.Mass));

        // The quarters land and lie side by side, two by two.
        Run(world, 240);
        List<FixedVector2> places = slab.Parts.Select(part => part.Body.GetWorldPoint(((PolygonShape)part.Shape).MassData.Centroid)).ToList();
        Assert.All(places, p => Assert.True(p.y > 0 && p.y < F(1.1), p.ToString()));
        Assert.Equal(new[] { -2185820895L, 1133875114L, -38763403L, 2259769350L },
            new[] { places[0].x.RawValue, places[0].y.RawValue, slab.Parts[0].Body.Position.x.RawValue, slab.Parts[3].Body.Position.y.RawValue });
    }

    [Fact]
    public void BreakingASpinningBodyGivesEachPartTheVelocityOfItsPlace()
    {
        var world = new World(FixedVector2.zero);
        BreakableBody slab = BodyFactory.CreateBreakableBody(world, Quarters(), 1, V(3, 0));
        world.Step(FixedPoint.Zero);
        slab.MainBody.LinearVelocity = V(1, 0);
        slab.MainBody.AngularVelocity = 2;
        world.Step(Dt);
        FixedVector2 v = slab.MainBody.LinearVelocity;
        FixedPoint w = slab.MainBody.AngularVelocity;

        slab.Break();
        world.Step(Dt);
        Assert.True(slab.Broken);
        // The slab's centre is its origin; the parts start where the slab ended the step.
        FixedVector2 center = slab.MainBody.Position;
        foreach (Fixture part in slab.Parts)
        {
            Body body = part.Body;
            Assert.Equal(v + MathUtils.Cross(w, body.WorldCenter - center), body.LinearVelocity);
            Assert.Equal(w, body.AngularVelocity);
        }

        // A concave outline is cut into triangles, each a part; the body is whole until it breaks.
        var l = new Vertices(new[] { V(0, 0), V(2, 0), V(2, 1), V(1, 1), V(1, 2), V(0, 2) });
        BreakableBody ell = BodyFactory.CreateBreakableBody(world, l, 1, V(-3, 0));
        Assert.Equal(4, ell.Parts.Count);
        Assert.True(FixedPoint.Abs(ell.MainBody.Mass - 3) < F(0.0001), ell.MainBody.Mass.ToString());
        Assert.Throws<ArgumentException>(() => new BreakableBody(world, Array.Empty<Shape>(), FixedVector2.zero, FixedPoint.Zero));
    }

    [Fact]
    public void ThePartsKeepTheWholeBodysMotionSettingsAndTheirFixturesOwnFlags()
    {
        var world = new World(Gravity);
        BreakableBody slab = BodyFactory.CreateBreakableBody(world, Quarters(), 1, V(0, 5));
        Body whole = slab.MainBody;
        whole.LinearDamping = 1;
        whole.AngularDamping = F(0.5);
        whole.GravityScale = F(0.25);
        whole.IsBullet = true;
        whole.IgnoreGravity = true;
        whole.SleepingAllowed = false;
        whole.IgnoreCCD = true;
        slab.Parts[1].IsSensor = true;
        slab.Parts[2].IgnoreCCDWith = Category.Cat3;
        world.Step(Dt);

        slab.Break();
        world.Step(Dt);

        Assert.True(slab.Broken);
        foreach (Fixture part in slab.Parts)
        {
            Body body = part.Body;
            Assert.Equal((FixedPoint.One, F(0.5), F(0.25), true, true, false, true),
                (body.LinearDamping, body.AngularDamping, body.GravityScale, body.IsBullet, body.IgnoreGravity, body.SleepingAllowed, body.IgnoreCCD));
        }
        Assert.Equal(new[] { false, true, false, false }, slab.Parts.Select(part => part.IsSensor));
        Assert.Equal(new[] { Category.None, Category.None, Category.Cat3, Category.None }, slab.Parts.Select(part => part.IgnoreCCDWith));
    }
}
