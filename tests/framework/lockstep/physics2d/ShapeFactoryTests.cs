using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using nLoom.Lockstep.Core.Physics2D.Common;
using static nLoom.Lockstep.Tests.Physics2D.PhysicsFixtures;

namespace nLoom.Lockstep.Tests.Physics2D;

/// <summary>The factories of rounded rectangles, gears and arcs: their outlines, and bodies whose convex parts cover them.</summary>
public class ShapeFactoryTests
{
    /// <summary>Every fixture a convex, counter-clockwise polygon the engine takes, and together the outline's mass.</summary>
    private static void CoversOutline(Body body, Vertices outline, FixedPoint density, string what)
    {
        FixedPoint mass = FixedPoint.Zero;
        foreach (Fixture fixture in body.FixtureList)
        {
            Vertices part = ((PolygonShape)fixture.Shape).Vertices;
            Assert.InRange(part.Count, 3, Settings.MaxPolygonVertices);
            Assert.True(part.IsConvex() && part.IsCounterClockWise(), $"{what}: part {part} is not a convex counter-clockwise polygon");
            mass += fixture.Shape.MassData.Mass;
        }
        Assert.True(outline.IsCounterClockWise() && outline.IsSimple(), what + " outline");
        Near(density * outline.GetArea(), mass, F(0.0001), what + " mass");
    }

    [Fact]
    public void RoundedRectangleIsTheBoxLessItsCorners()
    {
        var world = new World(Gravity);
        Vertices outline = PolygonTools.CreateRoundedRectangle(2, 1, F(0.3), F(0.2), 8);
        Assert.Equal(36, outline.Count);
        Assert.True(outline.IsConvex());
        // The box less four corners, each a square of the radii less a quarter ellipse: 2 − (4 − π) × 0.3 × 0.2.
        Near(2 - (4 - Settings.Pi) * F(0.06), outline.GetArea(), F(0.002), "area");

        Body body = BodyFactory.CreateRoundedRectangle(world, 2, 1, F(0.3), F(0.2), 8, 3, V(0, 0), null, BodyType.Dynamic);
        Assert.Equal(6, body.FixtureList.Count);
        CoversOutline(body, outline, 3, "rounded rectangle");

        // A radius of half a side makes that side one curve: the two corners' meeting point is kept once, so a
        // stadium has 4 × 5 − 2 points and an ellipse 4 × 5 − 4.
        Vertices stadium = PolygonTools.CreateRoundedRectangle(2, 1, F(0.5), F(0.5), 4);
        Assert.Equal((18, 18), (stadium.Count, stadium.Distinct().Count()));
        Assert.Equal(16, PolygonTools.CreateRoundedRectangle(2, 1, 1, F(0.5), 4).Count);

        Assert.Throws<ArgumentOutOfRangeException>(() => PolygonTools.CreateRoundedRectangle(2, 1, FixedPoint.Zero, F(0.2), 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => PolygonTools.CreateRoundedRectangle(2, 1, F(1.1), F(0.2), 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => PolygonTools.CreateRoundedRectangle(2, 1, F(0.3), F(0.2), 0));
        int bodies = world.BodyList.Count;
        Assert.StartsWith("Width must be more than 0 meters",
            Assert.Throws<ArgumentOutOfRangeException>(() => BodyFactory.CreateRoundedRectangle(world, 0, 1, F(0.3), F(0.2), 4, 1)).Message);
        world.Step(FixedPoint.Zero);
        Assert.Equal(bodies + 1, world.BodyList.Count);
    }

    [Fact]
    public void GearIsItsRootAndOneConvexPartPerTooth()
    {
        var world = new World(Gravity);
        Vertices outline = PolygonTools.CreateGear(1, 12, 50, F(0.2));
        Assert.Equal(48, outline.Count);
        Assert.False(outline.IsConvex());
        // Every point lies on the root circle or the tip circle.
        Assert.All(outline, p =>
        {
            FixedPoint r = MathUtils.Length(p);
            Assert.True(FixedPoint.Abs(r - 1) < F(0.0001) || FixedPoint.Abs(r - F(1.2)) < F(0.0001), p.ToString());
        });

        Body gear = BodyFactory.CreateGear(world, 1, 12, 50, F(0.2), 2, V(0, 3), null, BodyType.Dynamic);
        // The root's 24 points in four parts, and 12 teeth.
        Assert.Equal(4 + 12, gear.FixtureList.Count);
        CoversOutline(gear, outline, 2, "gear");

        // Pointed teeth (a tip of 0 per cent) have three corners.
        Assert.Equal(36, PolygonTools.CreateGear(1, 12, 0, F(0.2)).Count);
        Assert.All(PolygonTools.CreateGearParts(1, 12, 0, F(0.2)).Skip(4), tooth => Assert.Equal(3, tooth.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => PolygonTools.CreateGear(1, 2, 50, F(0.2)));
        Assert.Throws<ArgumentOutOfRangeException>(() => PolygonTools.CreateGear(1, 12, 101, F(0.2)));
    }

    [Fact]
    public void ArcsOfEdgesAndSolidArcs()
    {
        var world = new World(Gravity);
        Vertices arc = PolygonTools.CreateArc(MathHelper.Pi, 8, 2);
        Assert.Equal(9, arc.Count);
        Assert.Equal(V(2, 0), arc[0]);
        Near(-2, arc[^1].x, F(0.0001), "end x");
        Assert.All(arc, p => Near(2, MathUtils.Length(p), F(0.0001), "radius"));

        Body open = BodyFactory.CreateLineArc(world, MathHelper.Pi, 8, 2, position: V(0, 5));
        Assert.Equal(8, open.FixtureList[0].Shape.ChildCount);
        Body closed = BodyFactory.CreateLineArc(world, MathHelper.Pi, 8, 2, closed: true);
        Assert.Equal(9, closed.FixtureList[0].Shape.ChildCount);

        // Half a disc of radius 2 as a polygon of 8 sides: area ½ r² × 8 sin(π/8).
        Body solid = BodyFactory.CreateSolidArc(world, 1, MathHelper.Pi, 8, 2, V(0, 0), null, BodyType.Dynamic);
        Assert.Equal(2, solid.FixtureList.Count);
        CoversOutline(solid, arc, 1, "solid arc");
        Near(16 * FixedMath.Sin(MathHelper.Pi / 8), arc.GetArea(), F(0.0001), "half disc");

        Assert.Throws<ArgumentOutOfRangeException>(() => PolygonTools.CreateArc(MathHelper.TwoPi, 8, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => PolygonTools.CreateSolidArcParts(MathHelper.Pi, 1, 2));
    }

    [Fact]
    public void SplitConvexFansPartsOfAtMostTheLimit()
    {
        Vertices circle = PolygonTools.CreateCircle(1, 20);
        List<Vertices> parts = PolygonTools.SplitConvex(circle);
        // 20 points: parts 0,1..7 · 0,7..13 · 0,13..19.
        Assert.Equal(new[] { 8, 8, 8 }, parts.Select(p => p.Count));
        Assert.All(parts, p => Assert.Equal(circle[0], p[0]));
        Assert.Equal(circle[^1], parts[^1][^1]);
        Near(circle.GetArea(), parts.Select(p => p.GetArea()).Aggregate(FixedPoint.Zero, (a, b) => a + b), F(0.00001), "area");
        Assert.Single(PolygonTools.SplitConvex(PolygonTools.CreateRectangle(1, 1)));
        Assert.Equal(new[] { 3, 3, 3 }, PolygonTools.SplitConvex(PolygonTools.CreateCircle(1, 5), 3).Select(p => p.Count));
    }
}
