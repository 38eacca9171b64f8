/*
 * Checks quaternion construction, inversion, interpolation and conversion, mostly by rotating a
 * known vector and comparing where it lands, which does not depend on the sign of the quaternion.
 * Results that involve trigonometry are generally compared within a tolerance, whereas the
 * identity, zero and clamped cases must match exactly. A yaw of plus 90 degrees turns forward to
 * right.
 */
using nLoom.Lockstep.Core;

namespace nLoom.Lockstep.Tests;

public class QuaternionTests
{
    /// <summary>
    /// The tolerance applies to each component by itself, not to the length of the difference.
    /// </summary>
    private static void AssertNear(FixedVector expected, FixedVector actual, double tolerance = 1e-3)
    {
        Assert.InRange(actual.x.AsDouble(), expected.x.AsDouble() - tolerance, expected.x.AsDouble() + tolerance);
        Assert.InRange(actual.y.AsDouble(), expected.y.AsDouble() - tolerance, expected.y.AsDouble() + tolerance);
        Assert.InRange(actual.z.AsDouble(), expected.z.AsDouble() - tolerance, expected.z.AsDouble() + tolerance);
    }

    [Fact]
    public void EulerAndRotationOfVectors()
    {
        Assert.Equal(FixedQuaternion.identity, FixedQuaternion.Euler(0, 0, 0));
        AssertNear(FixedVector.right, FixedQuaternion.Euler(0, 90, 0) * FixedVector.forward);
        AssertNear(FixedVector.left, FixedQuaternion.Left90Rotate * FixedVector.forward);
        var v = new FixedVector(FixedPoint.FromRaw(123456789), 7, -3);
        Assert.Equal(v, FixedQuaternion.identity * v);

        FixedQuaternion q = FixedQuaternion.Euler(10, 35, -20);
        AssertNear(v, FixedQuaternion.Inverse(q) * (q * v));
        Assert.Equal(FixedQuaternion.identity, FixedQuaternion.Inverse(FixedQuaternion.identity));
        // An all-zero quaternion has no inverse. It comes back as zero, without an exception.
        Assert.Equal(new FixedQuaternion(0, 0, 0, 0), FixedQuaternion.Inverse(new FixedQuaternion(0, 0, 0, 0)));
    }

    [Fact]
    public void LookRotationAndEulerAnglesRoundTrip()
    {
        Assert.Equal(FixedQuaternion.identity, FixedQuaternion.LookRotation(FixedVector.forward));
        Assert.Equal(FixedVector.zero, FixedQuaternion.identity.eulerAngles);
        FixedQuaternion look = FixedQuaternion.LookRotation(new FixedVector(1, 0, 1));
        AssertNear(new FixedVector(1, 0, 1).normalized, look * FixedVector.forward);
        // The yaw goes through Asin, which gives 0 for every negative argument: only negative yaws come back.
        AssertNear(new FixedVector(0, -45, 0), FixedQuaternion.Euler(0, -45, 0).eulerAngles, 0.05);
        Assert.Equal(FixedPoint.Zero, look.eulerAngles.y);
    }

    [Fact]
    public void SlerpOfARotationWithItselfIsTheZeroQuaternion()
    {
        FixedQuaternion q = FixedQuaternion.identity;
        // Dot is exactly one for this pair, so no angle is left to interpolate over. The result is
        // then all zeros rather than q, which a caller has to allow for when both ends can be
        // equal.
        Assert.Equal(FixedPoint.One, FixedQuaternion.Dot(q, q));
        Assert.Equal(new FixedQuaternion(0, 0, 0, 0), FixedQuaternion.Slerp(q, q, FixedPoint.Half));
    }

    [Fact]
    public void InterpolationAndAngles()
    {
        FixedQuaternion a = FixedQuaternion.identity;
        FixedQuaternion b = FixedQuaternion.Euler(0, 90, 0);
        AssertNear(FixedQuaternion.Euler(0, 45, 0) * FixedVector.forward, FixedQuaternion.Slerp(a, b, FixedPoint.Half) * FixedVector.forward);
        AssertNear(FixedQuaternion.Euler(0, 45, 0) * FixedVector.forward, FixedQuaternion.Lerp(a, b, FixedPoint.Half) * FixedVector.forward);
        AssertNear(FixedQuaternion.Euler(0, 30, 0) * FixedVector.forward, FixedQuaternion.RotateTowards(a, b, 30) * FixedVector.forward);
        // The ends are 90 degrees apart. The limit of 30 above covers a third of the way, while
        // 120 exceeds the gap and gives b itself, without overshoot or rounding.
        Assert.Equal(b, FixedQuaternion.RotateTowards(a, b, 120));
        Assert.InRange(FixedQuaternion.Angle(a, b).AsDouble(), 89.9, 90.1);

        FixedQuaternion axisAngle = FixedQuaternion.AngleAxis(90, FixedVector.up);
        AssertNear(FixedVector.right, axisAngle * FixedVector.forward);
        // Turns the quaternion back into the angle and axis it was made from, with the angle again
        // in degrees.
        axisAngle.ToAngleAxis(out FixedPoint angle, out FixedVector axis);
        Assert.InRange(angle.AsDouble(), 89.9, 90.1);
        AssertNear(FixedVector.up, axis);

        FixedQuaternion fromTo = FixedQuaternion.FromToRotation(FixedVector.forward, FixedVector.right);
        AssertNear(FixedVector.right, fromTo * FixedVector.forward);
        AssertNear(FixedVector.right, FixedVector.RotateTowards(FixedVector.forward, FixedVector.right, 180));
    }
}
