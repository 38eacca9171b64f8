using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;

namespace nLoom.Lockstep.Tests.Physics2D;

/// <summary>Small worlds built in code: ground boxes, stacks and walls.</summary>
internal static class PhysicsFixtures
{
    /// <summary>Single-precision 1/60 s, the usual step.</summary>
    public static readonly FixedPoint Dt = FixedPoint.FromFloat(1f / 60f);

    public static readonly FixedVector2 Gravity = new(0, -10);

    public static FixedPoint F(double value) => FixedPoint.FromDouble(value);

    public static FixedVector2 V(double x, double y) => new(F(x), F(y));

    /// <summary>A static box 40 wide whose top is at y = 0.</summary>
    public static Body Ground(World world) => BodyFactory.CreateRectangle(world, 40, 1, 1, V(0, -0.5));

    /// <summary>A column of unit boxes standing on the ground, the lowest centred at y = 0.5.</summary>
    public static List<Body> Stack(World world, int count, double x = 0)
    {
        var boxes = new List<Body>();
        for (int i = 0; i < count; i++)
            boxes.Add(BodyFactory.CreateRectangle(world, 1, 1, 1, V(x, 0.5 + i * 1.0), null, BodyType.Dynamic));
        return boxes;
    }

    /// <summary>Steps the world by <see cref="Dt"/>, calling back after each step.</summary>
    public static void Run(World world, int steps, Action? afterEachStep = null)
    {
        for (int i = 0; i < steps; i++)
        {
            world.Step(Dt);
            afterEachStep?.Invoke();
        }
    }

    /// <summary>Steps the world until the condition holds (checked before each step) or the steps run out.</summary>
    public static void RunUntil(World world, int steps, Func<bool> stop)
    {
        for (int i = 0; i < steps && !stop(); i++) world.Step(Dt);
    }

    public static void Near(FixedPoint expected, FixedPoint actual, FixedPoint tolerance, string what) =>
        Assert.True(FixedPoint.Abs(expected - actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>Every body's raw position, angle and velocities, in body-list order.</summary>
    public static long[] RawState(World world)
    {
        var state = new List<long>();
        foreach (Body body in world.BodyList)
        {
            state.Add(body.Position.x.RawValue);
            state.Add(body.Position.y.RawValue);
            state.Add(body.Rotation.RawValue);
            state.Add(body.LinearVelocity.x.RawValue);
            state.Add(body.LinearVelocity.y.RawValue);
            state.Add(body.AngularVelocity.RawValue);
        }
        return state.ToArray();
    }
}
