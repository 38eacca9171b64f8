using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using static nLoom.Lockstep.Tests.Physics2D.PhysicsFixtures;

namespace nLoom.Lockstep.Tests.Physics2D;

public class WorldTests
{
    [Fact]
    public void StackOfBoxesComesToRest()
    {
        var world = new World(Gravity);
        Ground(world);
        // Dropped with gaps of 0.2 between them: they fall, land on each other and settle.
        var boxes = new List<Body>();
        for (int i = 0; i < 5; i++) boxes.Add(BodyFactory.CreateRectangle(world, 1, 1, 1, V(0, 0.7 + i * 1.2), null, BodyType.Dynamic));
        for (int i = 0; i < 600; i++) world.Step(Dt);

        FixedPoint below = FixedPoint.Zero;
        for (int i = 0; i < boxes.Count; i++)
        {
            Body box = boxes[i];
            Assert.False(box.Awake, $"box {i} still awake at {box.Position} moving {box.LinearVelocity}");
            Assert.Equal(FixedVector2.zero, box.LinearVelocity);
            // Still a column, upright; each box rests on the one below with the two skins (0.01 each) between
            // them, less the slop that the solver allows to overlap.
            Assert.True(FixedPoint.Abs(box.Position.x) < F(0.01), $"box {i} x {box.Position.x}");
            Assert.True(FixedPoint.Abs(box.Rotation) < F(0.01), $"box {i} angle {box.Rotation}");
            FixedPoint gap = box.Position.y - below - (i == 0 ? F(0.5) : 1);
            Assert.True(gap > F(0.005) && gap < F(0.02), $"box {i} rests {gap} above the one below");
            below = box.Position.y;
        }
    }

    [Fact]
    public void FastBodyDoesNotTunnelThroughAThinWall()
    {
        var world = new World(FixedVector2.zero);
        // A wall 0.1 thick at x = 5; the ball covers 2 units a step, twenty times the wall's thickness.
        BodyFactory.CreateRectangle(world, F(0.1), 4, 1, V(5, 0));
        Body ball = BodyFactory.CreateCircle(world, F(0.2), 1, V(0, 0), BodyType.Dynamic);
        ball.LinearVelocity = new FixedVector2(120, 0);
        for (int i = 0; i < 30; i++) world.Step(Dt);
        Assert.True(ball.Position.x < 5, $"the ball passed the wall: {ball.Position}");
        Assert.True(ball.Position.x > 4, $"the ball never reached the wall: {ball.Position}");

        // Without continuous collision (the wall ignores it for the ball's category) the same ball passes through.
        var second = new World(FixedVector2.zero);
        Body wall = BodyFactory.CreateRectangle(second, F(0.1), 4, 1, V(5, 0));
        wall.IgnoreCCDWith = Category.Cat1;
        Body ghost = BodyFactory.CreateCircle(second, F(0.2), 1, V(0, 0), BodyType.Dynamic);
        ghost.LinearVelocity = new FixedVector2(120, 0);
        for (int i = 0; i < 30; i++) second.Step(Dt);
        Assert.True(ghost.Position.x > 5, $"the wall stopped a ball without continuous collision: {ghost.Position}");
    }

    [Fact]
    public void AdditionsAndRemovalsWaitForTheNextStep()
    {
        var world = new World(Gravity);
        int added = 0, removed = 0;
        world.BodyAdded += _ => added++;
        world.BodyRemoved += _ => removed++;

        Body ground = Ground(world);
        Body box = BodyFactory.CreateRectangle(world, 1, 1, 1, V(0, 0.5), null, BodyType.Dynamic);
        Assert.Empty(world.BodyList);
        Assert.False(box.InWorld);

        // A zero step applies the queue and nothing else.
        world.Step(FixedPoint.Zero);
        Assert.Equal(new[] { ground, box }, world.BodyList);
        Assert.Equal((2, 0), (added, removed));
        Assert.Equal(V(0, 0.5), box.Position);
        Assert.Equal(0, world.ContactCount);

        world.Step(Dt);
        Assert.Equal(1, world.ContactCount);

        // Removing twice removes once; until the next step the body keeps its place and its contact.
        world.RemoveBody(box);
        world.RemoveBody(box);
        Assert.Contains(box, world.BodyList);
        Assert.Equal(1, world.ContactCount);

        // A disabled world also applies the queue, and only that.
        world.Enabled = false;
        FixedVector2 before = box.Position;
        world.Step(Dt);
        Assert.Equal(new[] { ground }, world.BodyList);
        Assert.Equal((2, 1), (added, removed));
        Assert.False(box.InWorld);
        Assert.Empty(box.FixtureList);
        Assert.Equal(0, world.ContactCount);
        Assert.Equal(before, box.Position);
    }

    [Fact]
    public void SettingTheSameBodyTypeChangesNothing()
    {
        var world = new World(Gravity);
        Ground(world);
        Body box = BodyFactory.CreateRectangle(world, 1, 1, 1, V(0, 0.5), null, BodyType.Dynamic);
        world.Step(Dt);
        box.ApplyForce(new FixedVector2(3, 0));
        FixedVector2 velocity = box.LinearVelocity;
        Contact? contact = world.ContactManager.ContactList;
        Assert.NotNull(contact);

        box.BodyType = BodyType.Dynamic;
        Assert.Same(contact, world.ContactManager.ContactList);
        Assert.Equal((new FixedVector2(3, 0), velocity), (box.Force, box.LinearVelocity));

        // A real change drops the contacts and forces; static bodies stop.
        box.BodyType = BodyType.Static;
        Assert.Equal(0, world.ContactCount);
        Assert.Equal((FixedVector2.zero, FixedVector2.zero), (box.Force, box.LinearVelocity));
        Assert.Equal(FixedPoint.Zero, box.Mass);
    }

    [Fact]
    public void FactoriesRejectEmptySizes()
    {
        var world = new World(Gravity);
        var radius = Assert.Throws<ArgumentOutOfRangeException>(() => BodyFactory.CreateCircle(world, 0, 1));
        Assert.Equal("radius", radius.ParamName);
        Assert.StartsWith("Radius must be more than 0 meters", radius.Message);
        Assert.StartsWith("Width must be more than 0 meters",
            Assert.Throws<ArgumentOutOfRangeException>(() => BodyFactory.CreateRectangle(world, -1, 1, 1)).Message);
        Assert.StartsWith("Height must be more than 0 meters",
            Assert.Throws<ArgumentOutOfRangeException>(() => BodyFactory.CreateRectangle(world, 1, 0, 1)).Message);

        // The circle body the battle would make: static, at the origin, with one circle.
        Body body = BodyFactory.CreateCircle(world, F(0.5), 100);
        Assert.Equal((BodyType.Static, FixedVector2.zero, (object?)null), (body.BodyType, body.Position, body.UserData));
        Assert.IsType<CircleShape>(Assert.Single(body.FixtureList).Shape);
    }
}
