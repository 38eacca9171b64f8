/*
 * Covers FixedRect, FixedTime and FixedMatrix4x4 with small inputs whose results can mostly be
 * worked out by hand. The rectangle tests fix which edges count as inside and what the setters
 * preserve; the matrix tests fix the algebra, the singular case and transforms about a centre. Two
 * conventions meet here: Translate keeps its offset in the fourth column and goes with
 * FixedVector4.Transform, while the centred rotations and scales keep theirs in the fourth row and
 * go with FixedVector2.Transform.
 */
using nLoom.Lockstep.Core;

namespace nLoom.Lockstep.Tests;

public class RectAndMatrix4x4Tests
{
    private static FixedPoint F(float value) => FixedPoint.FromFloat(value);

    [Fact]
    public void RectangleQueries()
    {
        FixedRect rect = FixedRect.MinMaxRect(1, 1, 3, 4);
        Assert.Equal((new FixedPoint(2), new FixedPoint(3)), (rect.width, rect.height));
        Assert.Equal(new FixedVector2(2, F(2.5f)), rect.center);

        var unit = new FixedRect(0f, 0f, 1f, 1f);
        // The lower edges belong to the rectangle and the upper ones do not, so x = 1 is outside.
        // Contains ignores z, and Overlaps does not count a shared edge.
        Assert.True(unit.Contains(new FixedVector2(0, 0)));
        Assert.False(unit.Contains(new FixedVector2(1, F(0.5f))));
        Assert.True(unit.Contains(new FixedVector(F(0.5f), F(0.5f), 9)));
        Assert.False(unit.Overlaps(new FixedRect(1f, 0f, 1f, 1f)));
        Assert.True(unit.Overlaps(new FixedRect(0.5f, 0.5f, 1f, 1f)));

        // A width of -2 from x = 5 spans 3 to 5. Contains and Overlaps find nothing in it unless
        // the last argument is true, which allows for the reversed edges.
        var inverted = new FixedRect(5, 0, -2, 1);
        Assert.Equal(new FixedRect(3, 0, 2, 1), FixedRect.OrderMinMax(inverted));
        Assert.False(inverted.Contains(new FixedVector(4, F(0.5f), 0)));
        Assert.True(inverted.Contains(new FixedVector(4, F(0.5f), 0), true));
        Assert.False(inverted.Overlaps(new FixedRect(3.5f, 0f, 1f, 1f)));
        Assert.True(inverted.Overlaps(new FixedRect(3.5f, 0f, 1f, 1f), true));

        // The input 2 is clamped to 1, which gives the far corner. In the other direction a zero
        // width yields 0 instead of a division by zero, while y is (2 - 1) / 2.
        Assert.Equal(new FixedVector2(rect.xMax, rect.yMax), FixedRect.NormalizedToPoint(rect, new FixedVector2(2, 2)));
        Assert.Equal(FixedPoint.Zero, FixedRect.PointToNormalized(new FixedRect(1, 1, 0, 2), new FixedVector2(5, 2)).x);
        Assert.Equal(FixedPoint.Half, FixedRect.PointToNormalized(new FixedRect(1, 1, 0, 2), new FixedVector2(5, 2)).y);
        Assert.Equal(new FixedRect(0, 0, 0, 0), FixedRect.zero);
        Assert.True(FixedRect.zero == new FixedRect(FixedVector2.zero, FixedVector2.zero));
    }

    [Fact]
    public void RectangleSettersKeepTheOppositeEdge()
    {
        var rect = new FixedRect(1, 1, 4, 4);
        // The size absorbs a moved edge, so xMax stays at 5. The later steps build on this state:
        // a max of 10 gives 10 - 2 = 8 and 10 - 1 = 9, and centring on the origin then puts the
        // position at minus half of that size.
        rect.xMin = 2;
        Assert.Equal((new FixedPoint(2), new FixedPoint(3), new FixedPoint(5)), (rect.x, rect.width, rect.xMax));
        rect.max = new FixedVector2(10, 10);
        Assert.Equal((new FixedPoint(8), new FixedPoint(9)), (rect.width, rect.height));
        rect.center = new FixedVector2(0, 0);
        Assert.Equal((new FixedPoint(-4), F(-4.5f)), (rect.x, rect.y));
        Assert.Equal("(x:-4, y:-4.5, width:8, height:9)", rect.ToString());
        Assert.Equal("(x:-4.00, y:-4.50, width:8.00, height:9.00)", rect.ToString("F2"));
        Assert.Equal(
            rect.x.GetHashCode() ^ (rect.width.GetHashCode() << 2) ^ (rect.y.GetHashCode() >> 2) ^ (rect.height.GetHashCode() >> 1),
            rect.GetHashCode());
    }

    [Fact]
    public void FrameTimerMeasuresFromInit()
    {
        var time = new FixedTime();
        time.Init();
        time.Update();
        Assert.Equal(1, time.frameCount);
        // The timer reads real time, so the wide range leaves room for a slow machine.
        Assert.InRange(time.deltaTime.AsDouble(), 0.0, 60.0);
        Assert.True(time.realtimeSinceStartupMS >= time.realtimeSinceStartup);
    }

    [Fact]
    public void FourByFourBasics()
    {
        var m = new FixedMatrix4x4(2, 0, 1, 3, 0, 1, 0, 0, 1, 0, 3, 0, 0, 4, 0, 1);
        Assert.Equal(m, FixedMatrix4x4.Identity * m);
        Assert.Equal(FixedMatrix4x4.Identity, FixedMatrix4x4.Inverse(FixedMatrix4x4.Identity));
        Assert.Equal(FixedPoint.One, FixedMatrix4x4.Identity.determinant);
        // A zero determinant raises no exception: the inverse carries PositiveInfinity, checked
        // here on M23.
        Assert.Equal(FixedPoint.PositiveInfinity, FixedMatrix4x4.Inverse(FixedMatrix4x4.Zero).M23);
        // Expanding along the second row leaves the x and z block: 2 * 3 - 1 * 1 = 5.
        Assert.Equal(new FixedPoint(5), m.determinant);
        FixedMatrix4x4 product = m * FixedMatrix4x4.Inverse(m);
        Assert.True(FixedPoint.Abs(product.M11 - 1) < FixedPoint.EN6 && FixedPoint.Abs(product.M14) < FixedPoint.EN6);
        Assert.Equal(FixedMatrix4x4.Zero, m - m);
        Assert.Equal(FixedMatrix4x4.Zero, m + -m);
        Assert.Equal(m, FixedMatrix4x4.Transpose(FixedMatrix4x4.Transpose(m)));
        Assert.Equal(new FixedPoint(7), m.Trace());

        FixedMatrix4x4 t = FixedMatrix4x4.Translate(1, 2, 3);
        Assert.Equal((new FixedPoint(1), new FixedPoint(2), new FixedPoint(3)), (t.M14, t.M24, t.M34));
        Assert.Equal((FixedPoint.Zero, FixedPoint.Zero, FixedPoint.Zero), (t.M41, t.M42, t.M43));
        Assert.Equal(FixedMatrix4x4.Identity, FixedMatrix4x4.TRS(FixedVector.zero, FixedQuaternion.identity, FixedVector.one));
        Assert.Equal(new FixedVector4(2, 3, 4, 1), FixedVector4.Transform(new FixedVector(1, 1, 1), t));
        // The raw values are printed row by row, so the fourth is M14, the x offset of 1.
        Assert.StartsWith("4294967296|0|0|4294967296|", t.ToString());
    }

    [Fact]
    public void CentredRotationsAndScalesKeepTheCentreFixed()
    {
        var centre = new FixedVector(1, 0, 0);
        FixedVector2 fixedPoint = FixedVector2.Transform(new FixedVector2(1, 0), FixedMatrix4x4.RotateZ(FixedPoint.PiOver2, centre));
        Assert.Equal(new FixedVector2(1, 0), fixedPoint);

        var centreXZ = new FixedVector(3, 0, 2);
        foreach (FixedPoint angle in new[] { FixedPoint.Zero, FixedPoint.One, FixedPoint.Pi, new FixedPoint(5) })
        {
            FixedMatrix4x4 rotateY = FixedMatrix4x4.RotateY(angle, centreXZ);
            // Row-vector convention: (x, y, z, 1) times the matrix.
            FixedPoint x = centreXZ.x * rotateY.M11 + centreXZ.z * rotateY.M31 + rotateY.M41;
            FixedPoint z = centreXZ.x * rotateY.M13 + centreXZ.z * rotateY.M33 + rotateY.M43;
            Assert.True(FixedPoint.Abs(x - centreXZ.x) < FixedPoint.EN4 && FixedPoint.Abs(z - centreXZ.z) < FixedPoint.EN4, $"{angle}: {x}, {z}");
        }

        // Scaling by 3 about (2, 5) adds an offset of centre * (1 - 3): 2 * 3 - 4 = 2 and 5 * 3 -
        // 10 = 5.
        FixedMatrix4x4 scale = FixedMatrix4x4.Scale(3, new FixedVector(2, 5, 0));
        Assert.Equal(new FixedVector2(2, 5), FixedVector2.Transform(new FixedVector2(2, 5), scale));

        FixedMatrix4x4 axis = FixedMatrix4x4.AngleAxis(FixedPoint.One, FixedVector.up);
        FixedMatrix4x4 rotY = FixedMatrix4x4.RotateY(FixedPoint.One);
        // Both take radians, and the general axis formula must agree with the special one to the
        // last bit.
        Assert.Equal(rotY, axis);

        FixedQuaternion q = FixedQuaternion.Euler(0, 90, 0);
        FixedVector4 rotated = FixedVector4.Transform(FixedVector.forward, FixedMatrix4x4.Rotate(q));
        FixedVector expected = q * FixedVector.forward;
        Assert.Equal(expected, rotated.ToFixedVector());
    }
}
