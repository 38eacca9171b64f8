/*
 * Pins the exact results of FixedVector, FixedVector2 and FixedVector4, down to the last raw bit
 * where rounding matters. The types do not round or clamp alike, so several tests put the same
 * operation on two of them side by side. Expected values follow from the order of multiplying,
 * dividing and rounding, and regrouping a formula can break them even when the mathematics stays
 * equal.
 */
using nLoom.Lockstep.Core;

namespace nLoom.Lockstep.Tests;

public class VectorTests
{
    private static FixedPoint R(long raw) => FixedPoint.FromRaw(raw);

    /// <summary>
    /// Comparing tuples of raw values leaves no tolerance and shows all three components when one
    /// differs.
    /// </summary>
    private static void AssertRaw(FixedVector v, long x, long y, long z) =>
        Assert.Equal((x, y, z), (v.x.RawValue, v.y.RawValue, v.z.RawValue));

    /// <summary>
    /// Normalising multiplies by a single rounded reciprocal of the length. For (3, 4, 0) that is
    /// 1/5 = raw 858993459, and times 3 and 4 it gives 2576980377 and 3435973836.
    /// </summary>
    [Fact]
    public void NormalisationUsesOneReciprocalAndNegatesTinyVectors()
    {
        AssertRaw(FixedVector.Normalize(new FixedVector(3, 4, 0)), 2576980377, 3435973836, 0);
        AssertRaw(new FixedVector(1, 1, 0).normalized, 3037000500, 3037000500, 0);
        AssertRaw(FixedVector.Normalize(FixedVector.zero), 0, 0, 0);
        // 65535² is just under 2^32, so the squared length rounds down to 0, the reciprocal
        // becomes -1 and the vector is negated. With 65536 the square is raw 1, its root is 65536
        // again and the result is exactly one.
        AssertRaw(FixedVector.Normalize(new FixedVector(R(65535), 0, 0)), -65535, 0, 0);
        AssertRaw(FixedVector.Normalize(new FixedVector(R(65536), 0, 0)), FixedPoint.L_ONE, 0, 0);
        Assert.Equal(new FixedPoint(5), new FixedVector(3, 4, 0).magnitude);

        var v2 = FixedVector2.Normalize(new FixedVector2(R(65535), 0));
        Assert.Equal(-65535L, v2.x.RawValue);
        var v4 = FixedVector4.Normalize(new FixedVector4(3, 4, 0, 0));
        Assert.Equal((2576980377L, 3435973836L), (v4.x.RawValue, v4.y.RawValue));
    }

    [Fact]
    public void DivisionByAScalarDiffersBetweenTheVectorTypes()
    {
        // FixedVector2 multiplies by the rounded reciprocal: 1431655765 × 10 = 14316557650. The
        // other two divide each component directly, which keeps the last digits at 653.
        Assert.Equal(14316557650L, FixedVector2.Divide(new FixedVector2(10, 0), 3).x.RawValue);
        Assert.Equal(14316557653L, FixedVector.Divide(new FixedVector(10, 0, 0), 3).x.RawValue);
        Assert.Equal(14316557653L, FixedVector4.Divide(new FixedVector4(10, 0, 0, 0), 3).x.RawValue);
        // By zero: FixedVector components become -1, FixedVector2 is negated through the reciprocal -1.
        Assert.Equal(new FixedVector(-1, -1, -1), new FixedVector(4, 5, 6) / FixedPoint.Zero);
        Assert.Equal(new FixedVector2(-4, -5), new FixedVector2(4, 5) / FixedPoint.Zero);
        // Vector by vector divides component by component: 4 / 2 and 5 / -5.
        Assert.Equal(new FixedVector2(2, -1), new FixedVector2(4, 5) / new FixedVector2(2, -5));
    }

    [Fact]
    public void DocumentedQuirksHold()
    {
        // A vector shorter than the limit is stretched to it, so the result has length 5 and not
        // 1.
        Assert.Equal(new FixedVector(5, 0, 0), FixedVector.ClampMagnitude(new FixedVector(1, 0, 0), 5));
        Assert.Equal(new FixedVector2(5, 0), FixedVector2.ClampMagnitude(new FixedVector2(1, 0), 5));

        double angle45 = FixedVector.Angle(new FixedVector(1, 0, 0), new FixedVector(1, 1, 0)).AsDouble();
        Assert.InRange(angle45, 45.0001, 45.0003);
        // The geometric angle is 135 degrees, but the expected answer is 90, as for opposite
        // vectors below.
        double obtuse = FixedVector.Angle(new FixedVector(1, 0, 0), new FixedVector(-1, 1, 0)).AsDouble();
        Assert.InRange(obtuse, 89.99999, 90.00001);
        Assert.Equal(FixedVector.Angle(FixedVector.right, FixedVector.left), FixedVector.Angle(FixedVector.right, FixedVector.up));

        var a = new FixedVector2(1, 2);
        var b = new FixedVector2(3, 6);
        // Both FixedVector2 forms stop at b for t = 2, while FixedVector.Lerp runs past it: 1 + 2
        // × 2 = 5 and 2 + 4 × 2 = 10.
        Assert.Equal(b, FixedVector2.Lerp(a, b, 2));
        Assert.Equal(b, FixedVector2.LerpUnclamped(a, b, 2));
        Assert.Equal(new FixedVector(5, 10, 0), FixedVector.Lerp(new FixedVector(1, 2, 0), new FixedVector(3, 6, 0), 2));

        Assert.Equal(FixedVector.zero, FixedVector.Project(new FixedVector(1, 2, 3), FixedVector.zero));
        // The dot product is 10 and the squared length 25. 5 × 10 / 25 = 2 is exact, while 10 / 25
        // = 0.4 has no exact binary form.
        Assert.Equal(new FixedVector(0, 2, 0), FixedVector.Project(new FixedVector(1, 2, 3), new FixedVector(0, 5, 0)));
        Assert.Equal(new FixedVector(1, 0, 3), FixedVector.ProjectOnPlane(new FixedVector(1, 2, 3), FixedVector.up));
        Assert.Equal(new FixedVector4(1, 2, 3, 4), FixedVector4.Abs(new FixedVector4(1, -2, 3, -4)));

        // Fits the sum of the components rounded down: 1.5 + 1.5 gives 3, not 1 + 1, and -0.5
        // gives -1.
        Assert.Equal(3, new FixedVector2(FixedPoint.FromFloat(1.5f), FixedPoint.FromFloat(1.5f)).GetHashCode());
        Assert.Equal(-1, new FixedVector2(FixedPoint.FromFloat(-0.5f), 0).GetHashCode());

        Assert.True(FixedVector.FromFloat(0.03f, 0, 0).IsNearlyZero());
        Assert.False(FixedVector.FromFloat(0.04f, 0, 0).IsNearlyZero());
        // The limit lies near 0.96 and is pinned to a single raw unit.
        Assert.True(FixedVector.IsSameDir(R(4123168608)));
        Assert.False(FixedVector.IsSameDir(R(4123168607)));
    }

    [Fact]
    public void ProductsFollowTheirGrouping()
    {
        var a = new FixedVector(1, 2, 3);
        var b = new FixedVector(4, 5, 6);
        // Between vectors * is the dot product, 4 + 10 + 18, and % is the cross product.
        Assert.Equal(new FixedPoint(32), a * b);
        Assert.Equal(new FixedVector(-3, 6, -3), a % b);
        Assert.Equal(new FixedPoint(-3), FixedVector2.Cross(new FixedVector2(1, 2), new FixedVector2(4, 5)));
        Assert.Equal(new FixedPoint(70), new FixedVector4(1, 2, 3, 4) * new FixedVector4(5, 6, 7, 8));
        Assert.Equal(new FixedVector(1, -1, 0), FixedVector.Reflect(new FixedVector(1, 1, 0), FixedVector.up));
        Assert.Equal(new FixedVector2(1, -1), FixedVector2.Reflect(new FixedVector2(1, 1), FixedVector2.up));
        Assert.Equal(new FixedPoint(27), FixedVector.DistanceSquare(a, b));
        Assert.Equal(new FixedPoint(25), FixedVector2.DistanceSquared(new FixedVector2(0, 0), new FixedVector2(3, 4)));
        // Despite its name this is the squared length, 9 + 16.
        Assert.Equal(new FixedPoint(25), new FixedVector2(3, 4).sqrtMagnitude);

        // The Dot grouping rounds each product before the sum.
        var tiny = new FixedVector(R(1), R(1), R(1));
        var half = new FixedVector(FixedPoint.Half, FixedPoint.Half, FixedPoint.Half);
        // Each product is half a raw unit and rounds down to 0; summing first would give 1.5 and
        // so 1. In the negative case each -0.5 rounds down to -1, hence -3.
        Assert.Equal(0L, (tiny * half).RawValue);
        Assert.Equal(-3L, (-tiny * half).RawValue);
    }

    [Fact]
    public void ConversionsAndTextForms()
    {
        var v = new FixedVector(1, 2, 3);
        // The two conversions are not inverses: this one drops y and moves z into its place, while
        // ToFixedVector keeps y and sets z to 0.
        Assert.Equal(new FixedVector2(1, 3), v.ToFixedVector2XZ());
        Assert.Equal(new FixedVector4(1, 2, 3, 1), v.ToFixedVector4());
        Assert.Equal(new FixedVector(1, 2, 0), new FixedVector2(1, 2).ToFixedVector());
        Assert.Equal("(1.0, 2.0, 3.0)", v.ToString());
        Assert.Equal("(0.5, -1.0)", new FixedVector2(FixedPoint.Half, -1).ToString());
        Assert.Equal("(1.0, 2.0, 3.0, 4.0)", new FixedVector4(1, 2, 3, 4).ToString());
        Assert.True(new FixedVector(1, 2, 3).Equals((object)v));
        Assert.False(v.Equals((object)new FixedVector2(1, 2)));
    }
}
