/*
 * Ties bodies together with one kind of joint at a time, steps the world at the usual rate and
 * checks that the motion left over is what the joint allows. Most scenes start from the pendulum
 * helper, which is called again before each new joint so that no earlier joint or motion carries
 * over. Solver results are compared within small tolerances, since constraints are met only
 * approximately.
 */
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using nLoom.Lockstep.Core.Physics2D.Common;
using static nLoom.Lockstep.Tests.Physics2D.PhysicsFixtures;

namespace nLoom.Lockstep.Tests.Physics2D;

public class JointTests
{
    /// <summary>
    /// The anchor is static and the bob starts level with it, 2 units to the right and at rest, so
    /// gravity alone sets it moving. No floor exists to interfere with the swing.
    /// </summary>
    private static (World world, Body anchor, Body bob) Pendulum()
    {
        var world = new World(Gravity);
        Body anchor = BodyFactory.CreateCircle(world, F(0.1), 1, V(0, 5));
        Body bob = BodyFactory.CreateRectangle(world, F(0.5), F(0.5), 1, V(2, 5), null, BodyType.Dynamic);
        return (world, anchor, bob);
    }

    [Fact]
    public void RevoluteJointKeepsThePivotAndItsLimit()
    {
        (World world, Body anchor, Body bob) = Pendulum();
        // Both anchor points are the same world position, (0, 5), which lies 2 units from the
        // bob's centre and so becomes the pivot.
        var joint = new RevoluteJoint(anchor, bob, V(0, 5), V(0, 5), true);
        world.AddJoint(joint);
        Run(world, 120);
        // The bob swings on a circle of radius 2 around the pivot.
        Assert.True(FixedPoint.Abs(MathUtils.Distance(bob.Position, V(0, 5)) - 2) < F(0.01));
        Assert.True(bob.Position.y < 5);

        (world, anchor, bob) = Pendulum();
        world.AddJoint(new RevoluteJoint(anchor, bob, V(0, 5), V(0, 5), true) { LimitEnabled = true, LowerLimit = F(-0.5), UpperLimit = F(0.5) });
        Run(world, 120);
        // Swinging down from the right turns the bob clockwise, to negative angles, so the lower
        // limit is the one tested. The extra 0.05 allows for solver error.
        Assert.True(bob.Rotation >= F(-0.5) - F(0.05), bob.Rotation.ToString());
    }

    [Fact]
    public void PrismaticJointSlidesAlongItsAxisOnly()
    {
        (World world, Body anchor, Body bob) = Pendulum();
        // A slope down to the right: the bob slides along it without turning, stopped by the lower limit.
        FixedVector2 axis = MathUtils.Normalized(V(1, -1));
        var joint = new PrismaticJoint(anchor, bob, V(2, 5), V(2, 5), axis, true) { LimitEnabled = true, LowerLimit = -1, UpperLimit = 3 };
        world.AddJoint(joint);
        Run(world, 240);
        FixedVector2 offset = bob.Position - V(2, 5);
        // The axis has length 1, so this cross product is the bob's distance from the sliding
        // line.
        Assert.True(FixedPoint.Abs(MathUtils.Cross(axis, offset)) < F(0.01), offset.ToString());
        // Gravity along the slope is about 7.07, so the 3 units to UpperLimit take roughly 0.9 s
        // of the 4 s run, and the bob then rests there.
        Assert.True(FixedPoint.Abs(joint.JointTranslation - 3) < F(0.02), joint.JointTranslation.ToString());
        Assert.True(FixedPoint.Abs(bob.Rotation) < F(0.01));
    }

    [Fact]
    public void DistanceRopeWeldAndSliderHoldTheirShape()
    {
        (World world, Body anchor, Body bob) = Pendulum();
        world.AddJoint(new DistanceJoint(anchor, bob, V(0, 5), V(2, 5), true));
        Run(world, 120);
        Assert.True(FixedPoint.Abs(MathUtils.Distance(bob.Position, V(0, 5)) - 2) < F(0.02));

        // A rope of length 3 lets the bob fall from 2 to 3 away, not further.
        (world, anchor, bob) = Pendulum();
        world.AddJoint(new RopeJoint(anchor, bob, V(0, 5), V(2, 5), true) { MaxLength = 3 });
        Run(world, 180);
        FixedPoint ropeDistance = MathUtils.Distance(bob.Position, V(0, 5));
        // The lower bound shows that MaxLength replaced the starting distance of 2: a rope still
        // held at 2 would fail it.
        Assert.True(ropeDistance < 3 + F(0.02) && ropeDistance > F(2.5), ropeDistance.ToString());

        (world, anchor, bob) = Pendulum();
        world.AddJoint(new WeldJoint(anchor, bob, V(1, 5), V(1, 5), true));
        Run(world, 60);
        // Unsupported, the bob would fall about 5 units in this second.
        Assert.True(MathUtils.Distance(bob.Position, V(2, 5)) < F(0.05), bob.Position.ToString());

        (world, anchor, bob) = Pendulum();
        world.AddJoint(new SliderJoint(anchor, bob, V(0, 5), V(2, 5), 1, F(2.5), true));
        Run(world, 180);
        FixedPoint sliderDistance = MathUtils.Distance(bob.Position, V(0, 5));
        Assert.True(sliderDistance < F(2.52) && sliderDistance > 1, sliderDistance.ToString());
    }

    [Fact]
    public void FrictionAndAngleJointsDrag()
    {
        // Without gravity, only the joints change the velocities.
        var world = new World(FixedVector2.zero);
        Body ground = BodyFactory.CreateCircle(world, F(0.1), 1, V(0, 0));
        Body puck = BodyFactory.CreateCircle(world, F(0.5), 1, V(3, 0), BodyType.Dynamic);
        puck.LinearVelocity = V(2, 0);
        puck.AngularVelocity = 3;
        world.AddJoint(new FrictionJoint(ground, puck, V(3, 0), V(3, 0), true) { MaxForce = 2, MaxTorque = 1 });
        Run(world, 240);
        // The puck's mass is about 0.785, so a force of 2 stops a speed of 2 in about 0.8 s, well
        // within the 4 s run. Friction then holds it at exactly zero, hence no tolerance.
        Assert.Equal(FixedVector2.zero, puck.LinearVelocity);
        Assert.Equal(FixedPoint.Zero, puck.AngularVelocity);

        Body wheel = BodyFactory.CreateCircle(world, F(0.5), 1, V(6, 0), BodyType.Dynamic);
        world.AddJoint(new AngleJoint(ground, wheel) { TargetAngle = 1 });
        Run(world, 300);
        Assert.True(FixedPoint.Abs(wheel.Rotation - 1) < F(0.02), wheel.Rotation.ToString());
    }

    [Fact]
    public void RemovingABodyRemovesItsJointsAndABreakpointBreaks()
    {
        (World world, Body anchor, Body bob) = Pendulum();
        var joint = new RevoluteJoint(anchor, bob, V(0, 5), V(0, 5), true);
        world.AddJoint(joint);
        world.Step(Dt);
        Assert.Single(world.JointList);
        world.RemoveBody(bob);
        // The lists are read only after a step, so the test does not rely on an addition or
        // removal showing at once.
        world.Step(Dt);
        Assert.Empty(world.JointList);
        Assert.Null(anchor.JointList);

        (world, anchor, bob) = Pendulum();
        var weak = new RevoluteJoint(anchor, bob, V(0, 5), V(0, 5), true) { Breakpoint = 1 };
        FixedPoint? brokeWith = null;
        weak.Broke += (_, force) => brokeWith = force;
        world.AddJoint(weak);
        Run(world, 30);
        Assert.False(weak.Enabled);
        // A null brokeWith compares as false, so this also proves that the event was raised.
        Assert.True(brokeWith > 1);
        Assert.True(bob.Position.y < 4, "the bob did not fall once the joint broke");
    }
}
