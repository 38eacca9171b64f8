using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using nLoom.Lockstep.Core.Physics2D.Common;
using static nLoom.Lockstep.Tests.Physics2D.PhysicsFixtures;

namespace nLoom.Lockstep.Tests.Physics2D;

/// <summary>
/// The pulley, wheel, gear and motor joints, each in a small scene: what the joint promises holds step by step, and
/// the end state's raw values are pinned (computed once, after the checks above them passed).
/// </summary>
public class DriveJointTests
{
    private static void Pin(string scene, long[] expected, params FixedPoint[] actual)
    {
        long[] raw = actual.Select(v => v.RawValue).ToArray();
        Assert.True(expected.SequenceEqual(raw), $"{scene}: expected [{string.Join(", ", expected)}], got [{string.Join(", ", raw)}]");
    }

    [Fact]
    public void PulleyKeepsTheRopeAndMovesTheSidesByItsRatio()
    {
        // A block and tackle: the light box (mass 1) hangs on the short side, the heavy one (mass 3) on the side
        // that moves half as far (ratio 2). 3 > 2 × 1, so the heavy box goes down and the light one up twice as fast.
        var world = new World(Gravity);
        Body light = BodyFactory.CreateRectangle(world, 1, 1, 1, V(-2, 5), null, BodyType.Dynamic);
        Body heavy = BodyFactory.CreateRectangle(world, 1, 1, 3, V(2, 6), null, BodyType.Dynamic);
        var pulley = new PulleyJoint(light, heavy, V(-2, 5.5), V(2, 6.5), V(-2, 10), V(2, 10), 2, true);
        world.AddJoint(pulley);
        Assert.Equal(F(4.5) + 2 * F(3.5), pulley.Constant);

        Run(world, 100, () => Near(pulley.Constant, pulley.CurrentLengthA + 2 * pulley.CurrentLengthB, Settings.LinearSlop, "rope"));

        Assert.True(heavy.Position.y < 6 && light.Position.y > 5);
        Near(-2 * heavy.LinearVelocity.y, light.LinearVelocity.y, F(0.001), "speed ratio");
        // Rope acceleration of the heavy side: g (m_heavy − r m_light) / (m_heavy + r² m_light) = 10 / 7.
        FixedPoint seconds = 100 * Dt;
        Near(-(F(10.0 / 7) * seconds), heavy.LinearVelocity.y, F(0.01), "heavy box speed");
        Assert.Equal((FixedPoint.Zero, FixedPoint.Zero), (light.Rotation, heavy.Rotation));

        Pin("pulley", [38688794640L, 17162824694L, 20452226398L, -10226113200L],
            light.Position.y, heavy.Position.y, light.LinearVelocity.y, heavy.LinearVelocity.y);
        Assert.Throws<ArgumentOutOfRangeException>(() => new PulleyJoint(light, heavy, V(0, 0), V(0, 0), V(0, 1), V(0, 1), FixedPoint.Zero));
    }

    [Fact]
    public void WheelStaysOnItsAxisSagsOnItsSpringAndItsMotorReachesItsSpeed()
    {
        // A wheel hung below a fixed chassis on a vertical suspension: it sinks until the 2 Hz spring carries it,
        // g / ω² = 10 / (4π)² below its anchor, and its motor spins it up to −5 rad/s.
        var world = new World(Gravity);
        Body chassis = BodyFactory.CreateRectangle(world, 2, F(0.5), 1, V(0, 5));
        Body wheel = BodyFactory.CreateCircle(world, F(0.4), 1, V(0, 4), BodyType.Dynamic);
        var joint = new WheelJoint(chassis, wheel, V(0, 4), V(0, 4), V(0, 1), true) { MotorEnabled = true, MotorSpeed = -5, MaxMotorTorque = 10 };
        world.AddJoint(joint);

        Run(world, 180, () => Assert.True(FixedPoint.Abs(wheel.Position.x) <= Settings.LinearSlop, wheel.Position.ToString()));

        Near(-5, joint.JointSpeed, F(0.00001), "motor speed");
        Near(-(10 / (4 * Settings.Pi * Settings.Pi * 4)), joint.JointTranslation, F(0.0005), "sag");
        Pin("wheel", [16907887220L, -64363285362L, -21474836483L], wheel.Position.y, wheel.Rotation, wheel.AngularVelocity);

        // Without a spring the wheel slides freely down the axis.
        var free = new World(Gravity);
        Body frame = BodyFactory.CreateRectangle(free, 2, F(0.5), 1, V(0, 5));
        Body loose = BodyFactory.CreateCircle(free, F(0.4), 1, V(0, 4), BodyType.Dynamic);
        free.AddJoint(new WheelJoint(frame, loose, V(0, 4), V(0, 4), V(0, 1), true) { Frequency = FixedPoint.Zero });
        Run(free, 60);
        Near(-5, loose.Position.y - 4, F(0.1), "free fall for a second");
    }

    [Fact]
    public void GearCouplesTwoWheelsAndAPinionWithItsRack()
    {
        // Wheel 1 is driven at 2 rad/s; with ratio 2, angle 1 + 2 × angle 2 stays 0, so wheel 2 turns at −1 rad/s.
        var world = new World(FixedVector2.zero);
        Body ground = BodyFactory.CreateBody(world);
        Body driver = BodyFactory.CreateCircle(world, 1, 1, V(0, 0), BodyType.Dynamic);
        Body driven = BodyFactory.CreateCircle(world, F(0.5), 1, V(1.5, 0), BodyType.Dynamic);
        var axle1 = new RevoluteJoint(ground, driver, V(0, 0), V(0, 0), true) { MotorEnabled = true, MotorSpeed = 2, MaxMotorTorque = 50 };
        var axle2 = new RevoluteJoint(ground, driven, V(1.5, 0), V(1.5, 0), true);
        world.AddJoint(axle1);
        world.AddJoint(axle2);
        var gear = new GearJoint(axle1, axle2, 2);
        world.AddJoint(gear);
        Assert.Equal((driver, driven), (gear.BodyA, gear.BodyB));

        Run(world, 120, () => Near(FixedPoint.Zero, axle1.JointAngle + 2 * axle2.JointAngle, F(0.0001), "gear"));
        Near(2, driver.AngularVelocity, F(0.0001), "driver");
        Near(-1, driven.AngularVelocity, F(0.0001), "driven");
        Pin("gear", [16974722856L, -8487361426L], driver.Rotation, driven.Rotation);

        // A pinion of radius 1 on a rack: ratio 1 turns one radian into one unit of slide, backwards.
        var rackWorld = new World(FixedVector2.zero);
        Body frame = BodyFactory.CreateBody(rackWorld);
        Body pinion = BodyFactory.CreateCircle(rackWorld, 1, 1, V(0, 0), BodyType.Dynamic);
        Body rack = BodyFactory.CreateRectangle(rackWorld, 6, F(0.5), 1, V(0, -1.25), null, BodyType.Dynamic);
        var axle = new RevoluteJoint(frame, pinion, V(0, 0), V(0, 0), true) { MotorEnabled = true, MotorSpeed = 1, MaxMotorTorque = 50 };
        var slide = new PrismaticJoint(frame, rack, V(0, -1.25), V(0, -1.25), V(1, 0), true);
        rackWorld.AddJoint(axle);
        rackWorld.AddJoint(slide);
        rackWorld.AddJoint(new GearJoint(axle, slide, 1));
        Run(rackWorld, 120, () => Near(FixedPoint.Zero, axle.JointAngle + slide.JointTranslation, F(0.0001), "rack"));
        Assert.True(rack.Position.x < -1, rack.Position.ToString());
        Pin("rack", [8428247921L, -8428247922L], pinion.Rotation, rack.Position.x);

        Assert.Throws<ArgumentException>(() => new GearJoint(new DistanceJoint(ground, driver, V(0, 0), V(1, 0)), axle2, 1));
    }

    [Fact]
    public void MotorJointBringsBodyBToItsOffsetWithinItsForce()
    {
        // A puck of mass 1 pushed with at most 20 N toward (3, 2) and turned with at most 5 N·m toward 1 rad: it may
        // overshoot, but no step changes its speed by more than 20 × dt, and it settles at the offset.
        var world = new World(FixedVector2.zero);
        Body ground = BodyFactory.CreateBody(world);
        Body puck = BodyFactory.CreateRectangle(world, 1, 1, 1, V(0, 0), null, BodyType.Dynamic);
        var motor = new MotorJoint(ground, puck) { MaxForce = 20, MaxTorque = 5 };
        Assert.Equal((FixedVector2.zero, FixedPoint.Zero), (motor.LinearOffset, motor.AngularOffset));
        motor.LinearOffset = V(3, 2);
        motor.AngularOffset = 1;
        world.AddJoint(motor);

        FixedVector2 before = FixedVector2.zero;
        Run(world, 300, () =>
        {
            Assert.True(MathUtils.Length(puck.LinearVelocity - before) <= 20 * Dt + F(0.0001), (puck.LinearVelocity - before).ToString());
            before = puck.LinearVelocity;
        });
        Assert.True(MathUtils.Distance(puck.Position, V(3, 2)) < F(0.001), puck.Position.ToString());
        Near(1, puck.Rotation, F(0.001), "angle");
        Pin("motor", [12884901925L, 8589934616L, 4294967293L], puck.Position.x, puck.Position.y, puck.Rotation);
        Assert.Throws<ArgumentOutOfRangeException>(() => motor.MaxForce = -1);
    }
}
