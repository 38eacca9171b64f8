/*
 * Tests the fixed-point 3x3 matrix: its algebra on small matrices with exact answers, then its
 * rotation builders against each other and against quaternions. Exact equality is used where both
 * sides must reach the same raw values, and a tolerance where a result passes through quaternion
 * conversion.
 */
using nLoom.Lockstep.Core;

namespace nLoom.Lockstep.Tests;

public class MatrixTests
{
    [Fact]
    public void ThreeByThreeBasics()
    {
        Assert.Equal("4294967296|0|0|0|4294967296|0|0|0|4294967296", FixedMatrix.Identity.ToString());
        // The second triple is twice the first, so the determinant is 0; the inverse then reports
        // infinity in its entries instead of throwing.
        FixedMatrix singular = FixedMatrix.Inverse(new FixedMatrix(1, 2, 3, 2, 4, 6, 0, 1, 1));
        Assert.Equal(FixedPoint.PositiveInfinity, singular.M11);
        Assert.Equal(FixedPoint.PositiveInfinity, singular.M33);

        // The matrix is triangular with powers of two on the diagonal, so the determinant is 2 * 4
        // * 8 = 64 and the inverse has exact binary fractions. That is what lets the product equal
        // Identity without a tolerance.
        var m = new FixedMatrix(2, 0, 0, 0, 4, 0, 1, 0, 8);
        FixedMatrix inverse = FixedMatrix.Inverse(m);
        Assert.Equal(FixedMatrix.Identity, m * inverse);
        FixedMatrix.Invert(m, out FixedMatrix inverted);
        Assert.Equal(inverse, inverted);
        Assert.Equal(new FixedPoint(64), m.Determinant());
        Assert.Equal(new FixedPoint(14), m.Trace());
        Assert.Equal(FixedMatrix.Zero, m - m);
        Assert.Equal(m, FixedMatrix.Transpose(FixedMatrix.Transpose(m)));

        FixedMath.Absolute(new FixedMatrix(-1, 2, -3, 4, -5, 6, -7, 8, -9), out FixedMatrix abs);
        Assert.Equal(new FixedMatrix(1, 2, 3, 4, 5, 6, 7, 8, 9), abs);
    }

    [Fact]
    public void RotationsAgreeAcrossBuilders()
    {
        FixedQuaternion q = FixedQuaternion.Euler(0, 90, 0);
        FixedMatrix fromQuaternion = FixedMatrix.CreateFromQuaternion(q);
        FixedVector forward = FixedVector.forward;
        // The quaternion's matrix rotates row vectors; its transpose rotates column vectors the other way.
        Assert.InRange(FixedVector.Transform(forward, fromQuaternion).x.AsDouble(), 0.999, 1.001);
        FixedVector.TransposedTransform(ref forward, ref fromQuaternion, out FixedVector rotatedBack);
        Assert.InRange(rotatedBack.x.AsDouble(), -1.001, -0.999);
        Assert.True(Near(q, FixedQuaternion.CreateFromMatrix(FixedMatrix.LookAt(q * FixedVector.forward, FixedVector.up))));

        FixedMatrix rotY = FixedMatrix.CreateRotationY(FixedPoint.PiOver2);
        FixedMatrix axis = FixedMatrix.AngleAxis(FixedPoint.PiOver2, FixedVector.up);
        Assert.Equal(rotY, axis);
        Assert.Equal(FixedMatrix.CreateRotationX(FixedPoint.Zero), FixedMatrix.Identity);
        Assert.Equal(FixedMatrix.CreateRotationZ(FixedPoint.Zero), FixedMatrix.Identity);
    }

    /// <summary>
    /// Compares component by component within 0.001. A quaternion and its negation describe the
    /// same rotation but count as different here, so the sign must match too.
    /// </summary>
    private static bool Near(FixedQuaternion a, FixedQuaternion b) =>
        FixedPoint.Abs(a.x - b.x) < FixedPoint.EN3 && FixedPoint.Abs(a.y - b.y) < FixedPoint.EN3 &&
        FixedPoint.Abs(a.z - b.z) < FixedPoint.EN3 && FixedPoint.Abs(a.w - b.w) < FixedPoint.EN3;
}
