/*
 * Provides products, determinant, inverse and builders for homogeneous transforms in fixed-point
 * numbers. Operators and by-value overloads delegate to a worker for the same operation and return
 * new values. TRS chains Translate, Rotate and Scale for column vectors, while RotateX, RotateY,
 * RotateZ and AxisAngle place their sines for row vectors, so for the same turn they give the
 * transpose of Rotate. A matrix of one family must therefore be transposed before it is multiplied
 * with one of the other. The centre-point overloads call the plain builder first and then fill the
 * fourth row.
 */
using System.Globalization;

namespace nLoom.Lockstep.Core;

/// <summary>
/// Fixed-point 4×4 matrix, row-major. Translate, Rotate and TRS put the translation in the fourth column
/// (column vectors, <see cref="FixedVector4.Transform(FixedVector, FixedMatrix4x4)"/>); the scale and rotation
/// builders that take a centre point put it in the fourth row (row vectors,
/// <see cref="FixedVector2.Transform(FixedVector2, FixedMatrix4x4)"/>).
/// </summary>
public struct FixedMatrix4x4 : IEquatable<FixedMatrix4x4>
{
    /// <summary>
    /// The builders here leave M44 at 1; a default-initialised matrix has 0 there and equals Zero,
    /// not Identity.
    /// </summary>
    public FixedPoint M11, M12, M13, M14;
    public FixedPoint M21, M22, M23, M24;
    public FixedPoint M31, M32, M33, M34;
    public FixedPoint M41, M42, M43, M44;

    public static readonly FixedMatrix4x4 Identity = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
    public static readonly FixedMatrix4x4 Zero = new(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
    public static readonly FixedMatrix4x4 InternalIdentity = Identity;

    private static readonly FixedPoint Two = 2;

    public FixedMatrix4x4(FixedPoint m11, FixedPoint m12, FixedPoint m13, FixedPoint m14,
                          FixedPoint m21, FixedPoint m22, FixedPoint m23, FixedPoint m24,
                          FixedPoint m31, FixedPoint m32, FixedPoint m33, FixedPoint m34,
                          FixedPoint m41, FixedPoint m42, FixedPoint m43, FixedPoint m44)
    {
        M11 = m11; M12 = m12; M13 = m13; M14 = m14;
        M21 = m21; M22 = m22; M23 = m23; M24 = m24;
        M31 = m31; M32 = m32; M33 = m33; M34 = m34;
        M41 = m41; M42 = m42; M43 = m43; M44 = m44;
    }

    // ---- arithmetic ----

    public static FixedMatrix4x4 Multiply(FixedMatrix4x4 a, FixedMatrix4x4 b)
    {
        Multiply(ref a, ref b, out FixedMatrix4x4 result);
        return result;
    }

    /// <summary>
    /// With column vectors b acts first, with row vectors a does. The sixteen sums are finished
    /// before result is assigned, so result may be the same variable as a or b.
    /// </summary>
    public static void Multiply(ref FixedMatrix4x4 a, ref FixedMatrix4x4 b, out FixedMatrix4x4 result) => result = new FixedMatrix4x4(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    public static FixedMatrix4x4 operator *(FixedMatrix4x4 a, FixedMatrix4x4 b) => Multiply(a, b);

    /// <summary>
    /// Scales M44 too, so a transform with M44 = 1 comes out with M44 = s; Scale is the builder
    /// that resizes and keeps M44 at 1.
    /// </summary>
    public static FixedMatrix4x4 Multiply(FixedMatrix4x4 m, FixedPoint s) => new(
        m.M11 * s, m.M12 * s, m.M13 * s, m.M14 * s,
        m.M21 * s, m.M22 * s, m.M23 * s, m.M24 * s,
        m.M31 * s, m.M32 * s, m.M33 * s, m.M34 * s,
        m.M41 * s, m.M42 * s, m.M43 * s, m.M44 * s);

    public static FixedMatrix4x4 Add(FixedMatrix4x4 a, FixedMatrix4x4 b) => new(
        a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M14 + b.M14,
        a.M21 + b.M21, a.M22 + b.M22, a.M23 + b.M23, a.M24 + b.M24,
        a.M31 + b.M31, a.M32 + b.M32, a.M33 + b.M33, a.M34 + b.M34,
        a.M41 + b.M41, a.M42 + b.M42, a.M43 + b.M43, a.M44 + b.M44);

    public static FixedMatrix4x4 operator +(FixedMatrix4x4 a, FixedMatrix4x4 b) => Add(a, b);

    public static FixedMatrix4x4 operator -(FixedMatrix4x4 a) => new(
        -a.M11, -a.M12, -a.M13, -a.M14, -a.M21, -a.M22, -a.M23, -a.M24,
        -a.M31, -a.M32, -a.M33, -a.M34, -a.M41, -a.M42, -a.M43, -a.M44);

    public static FixedMatrix4x4 operator -(FixedMatrix4x4 a, FixedMatrix4x4 b) => Add(a, Multiply(b, -FixedPoint.One));

    /// <summary>
    /// Also moves a translation between the fourth column and the fourth row, which turns a
    /// column-vector transform into its row-vector form and back.
    /// </summary>
    public static FixedMatrix4x4 Transpose(FixedMatrix4x4 m) => new(
        m.M11, m.M21, m.M31, m.M41, m.M12, m.M22, m.M32, m.M42,
        m.M13, m.M23, m.M33, m.M43, m.M14, m.M24, m.M34, m.M44);

    public static void Transpose(ref FixedMatrix4x4 m, out FixedMatrix4x4 result) => result = Transpose(m);

    public readonly FixedPoint Trace() => M11 + M22 + M33 + M44;

    // ---- determinant and inverse by 2×2 minors ----

    public readonly FixedPoint determinant
    {
        get
        {
            // The 2×2 minors of rows 3 and 4, one for each pair of columns: h takes columns 3 and
            // 4, t columns 1 and 2. Each one occurs in two of the four cofactors below, so
            // computing them once halves that work.
            FixedPoint h = M33 * M44 - M34 * M43, l = M32 * M44 - M34 * M42, m = M32 * M43 - M33 * M42;
            FixedPoint o = M31 * M44 - M34 * M41, r = M31 * M43 - M33 * M41, t = M31 * M42 - M32 * M41;
            return M11 * (M22 * h - M23 * l + M24 * m)
                 - M12 * (M21 * h - M23 * o + M24 * r)
                 + M13 * (M21 * l - M22 * o + M24 * t)
                 - M14 * (M21 * m - M22 * r + M23 * t);
        }
    }

    /// <summary>The inverse; a singular matrix gives all <see cref="FixedPoint.PositiveInfinity"/>.</summary>
    public static FixedMatrix4x4 Inverse(FixedMatrix4x4 matrix)
    {
        Inverse(ref matrix, out FixedMatrix4x4 result);
        return result;
    }

    public static void Inverse(ref FixedMatrix4x4 a, out FixedMatrix4x4 result)
    {
        FixedPoint h = a.M33 * a.M44 - a.M34 * a.M43, l = a.M32 * a.M44 - a.M34 * a.M42, m = a.M32 * a.M43 - a.M33 * a.M42;
        FixedPoint o = a.M31 * a.M44 - a.M34 * a.M41, r = a.M31 * a.M43 - a.M33 * a.M41, t = a.M31 * a.M42 - a.M32 * a.M41;

        // The cofactors of the first row, signs included. They serve twice: as factors in det and,
        // times e, as the first column of the inverse.
        FixedPoint c11 = a.M22 * h - a.M23 * l + a.M24 * m;
        FixedPoint c21 = -(a.M21 * h - a.M23 * o + a.M24 * r);
        FixedPoint c31 = a.M21 * l - a.M22 * o + a.M24 * t;
        FixedPoint c41 = -(a.M21 * m - a.M22 * r + a.M23 * t);

        FixedPoint det = a.M11 * c11 + a.M12 * c21 + a.M13 * c31 + a.M14 * c41;
        // Has to come before the reciprocal. A diagonal of 1, 1, 1, 0 gives h = 0, c11 = 0 and det
        // = 0, and so ends here.
        if (det == FixedPoint.Zero)
        {
            FixedPoint inf = FixedPoint.PositiveInfinity;
            result = new FixedMatrix4x4(inf, inf, inf, inf, inf, inf, inf, inf, inf, inf, inf, inf, inf, inf, inf, inf);
            return;
        }

        // One division replaces sixteen, and the rounding of e carries into each entry. For
        // Scale(2, 2, 2), det is 8, e is 0.125 and c11 is 4, so M11 becomes 0.5.
        FixedPoint e = FixedPoint.One / det;

        // Minors of rows 2 and 4, used in the third column of the inverse.
        FixedPoint j = a.M23 * a.M44 - a.M24 * a.M43, k = a.M22 * a.M44 - a.M24 * a.M42, ll = a.M22 * a.M43 - a.M23 * a.M42;
        FixedPoint p = a.M21 * a.M44 - a.M24 * a.M41, n = a.M21 * a.M43 - a.M23 * a.M41, oo = a.M21 * a.M42 - a.M22 * a.M41;

        // Minors of rows 2 and 3, used in the fourth column of the inverse.
        FixedPoint u = a.M23 * a.M34 - a.M24 * a.M33, v = a.M22 * a.M34 - a.M24 * a.M32, w = a.M22 * a.M33 - a.M23 * a.M32;
        FixedPoint x = a.M21 * a.M34 - a.M24 * a.M31, y = a.M21 * a.M33 - a.M23 * a.M31, z = a.M21 * a.M32 - a.M22 * a.M31;

        // The arguments run row by row, but the cofactors are transposed: entry (r, c) is the
        // cofactor of a's entry (c, r), negated where r + c is odd. The last reads of a happen
        // before result is written, so both may be the same variable.
        result = new FixedMatrix4x4(
            c11 * e,
            -(a.M12 * h - a.M13 * l + a.M14 * m) * e,
            (a.M12 * j - a.M13 * k + a.M14 * ll) * e,
            -(a.M12 * u - a.M13 * v + a.M14 * w) * e,
            c21 * e,
            (a.M11 * h - a.M13 * o + a.M14 * r) * e,
            -(a.M11 * j - a.M13 * p + a.M14 * n) * e,
            (a.M11 * u - a.M13 * x + a.M14 * y) * e,
            c31 * e,
            -(a.M11 * l - a.M12 * o + a.M14 * t) * e,
            (a.M11 * k - a.M12 * p + a.M14 * oo) * e,
            -(a.M11 * v - a.M12 * x + a.M14 * z) * e,
            c41 * e,
            (a.M11 * m - a.M12 * r + a.M13 * t) * e,
            -(a.M11 * ll - a.M12 * n + a.M13 * oo) * e,
            (a.M11 * w - a.M12 * y + a.M13 * z) * e);
    }

    // ---- builders ----

    public static FixedMatrix4x4 Rotate(FixedQuaternion q)
    {
        // Expects a unit quaternion. A quarter turn about z has z = w ≈ 0.7071, so zz and wz are
        // both about 1: M11 is 0, M12 is -1 and M21 is 1, which sends the column vector (1, 0, 0)
        // to (0, 1, 0). RotateZ has the opposite sine signs for the same turn.
        FixedPoint a = q.x * Two, b = q.y * Two, c = q.z * Two;
        FixedPoint xx = q.x * a, yy = q.y * b, zz = q.z * c;
        FixedPoint xy = q.x * b, xz = q.x * c, yz = q.y * c;
        FixedPoint wx = q.w * a, wy = q.w * b, wz = q.w * c;
        FixedPoint one = FixedPoint.One, zero = FixedPoint.Zero;
        return new FixedMatrix4x4(
            one - (yy + zz), xy - wz, xz + wy, zero,
            xy + wz, one - (xx + zz), yz - wx, zero,
            xz - wy, yz + wx, one - (xx + yy), zero,
            zero, zero, zero, one);
    }

    public static FixedMatrix4x4 Translate(FixedPoint x, FixedPoint y, FixedPoint z)
    {
        // A struct copy, so the writes below leave the static Identity as it is.
        FixedMatrix4x4 result = Identity;
        result.M14 = x;
        result.M24 = y;
        result.M34 = z;
        return result;
    }

    public static FixedMatrix4x4 Translate(FixedVector translation) => Translate(translation.x, translation.y, translation.z);

    public static FixedMatrix4x4 Scale(FixedPoint x, FixedPoint y, FixedPoint z) => new(
        x, 0, 0, 0, 0, y, 0, 0, 0, 0, z, 0, 0, 0, 0, FixedPoint.One);

    public static FixedMatrix4x4 Scale(FixedVector scale) => Scale(scale.x, scale.y, scale.z);

    public static FixedMatrix4x4 Scale(FixedPoint scale) => Scale(scale, scale, scale);

    public static FixedMatrix4x4 Scale(FixedPoint x, FixedPoint y, FixedPoint z, FixedVector centerPoint)
    {
        FixedMatrix4x4 result = Scale(x, y, z);
        // Adding centre × (1 - scale) on each axis keeps the centre in place. With x = 2 and a
        // centre at 3, M41 is -3, so 3 maps to 3 × 2 - 3 = 3 and 5 maps to 7.
        result.M41 = centerPoint.x * (FixedPoint.One - x);
        result.M42 = centerPoint.y * (FixedPoint.One - y);
        result.M43 = centerPoint.z * (FixedPoint.One - z);
        return result;
    }

    public static FixedMatrix4x4 Scale(FixedVector scales, FixedVector centerPoint) => Scale(scales.x, scales.y, scales.z, centerPoint);

    public static FixedMatrix4x4 Scale(FixedPoint scale, FixedVector centerPoint) => Scale(scale, scale, scale, centerPoint);

    public static FixedMatrix4x4 RotateX(FixedPoint radians)
    {
        // Takes FixedMath.Sin and Cos where FixedMatrix.CreateRotationX takes FastSin and FastCos,
        // so the two can differ in the low digits for the same angle.
        FixedPoint s = FixedMath.Sin(radians), c = FixedMath.Cos(radians);
        return new FixedMatrix4x4(FixedPoint.One, 0, 0, 0, 0, c, s, 0, 0, -s, c, 0, 0, 0, 0, FixedPoint.One);
    }

    public static FixedMatrix4x4 RotateX(FixedPoint radians, FixedVector centerPoint)
    {
        FixedPoint s = FixedMath.Sin(radians), c = FixedMath.Cos(radians);
        FixedMatrix4x4 result = RotateX(radians);
        // These terms cancel the centre's own movement, which needs the same sine and cosine that
        // RotateX uses. For s = 1, c = 0 and centre (0, 2, 3), M42 is 2 + 3 = 5 and M43 is 3 - 2 =
        // 1; the centre maps to y = -3 + 5 = 2 and z = 2 + 1 = 3.
        result.M42 = centerPoint.y * (FixedPoint.One - c) + centerPoint.z * s;
        result.M43 = centerPoint.z * (FixedPoint.One - c) - centerPoint.y * s;
        return result;
    }

    public static FixedMatrix4x4 RotateY(FixedPoint radians)
    {
        FixedPoint s = FixedMath.Sin(radians), c = FixedMath.Cos(radians);
        return new FixedMatrix4x4(c, 0, -s, 0, 0, FixedPoint.One, 0, 0, s, 0, c, 0, 0, 0, 0, FixedPoint.One);
    }

    public static FixedMatrix4x4 RotateY(FixedPoint radians, FixedVector centerPoint)
    {
        FixedPoint s = FixedMath.Sin(radians), c = FixedMath.Cos(radians);
        FixedMatrix4x4 result = RotateY(radians);
        // The sine terms have the signs they need because RotateY turns x into x × c + z × s, so
        // the shift in x must take centre z × s away again.
        result.M41 = centerPoint.x * (FixedPoint.One - c) - centerPoint.z * s;
        result.M43 = centerPoint.z * (FixedPoint.One - c) + centerPoint.x * s;
        return result;
    }

    public static FixedMatrix4x4 RotateZ(FixedPoint radians)
    {
        FixedPoint s = FixedMath.Sin(radians), c = FixedMath.Cos(radians);
        return new FixedMatrix4x4(c, s, 0, 0, -s, c, 0, 0, 0, 0, FixedPoint.One, 0, 0, 0, 0, FixedPoint.One);
    }

    public static FixedMatrix4x4 RotateZ(FixedPoint radians, FixedVector centerPoint)
    {
        FixedPoint s = FixedMath.Sin(radians), c = FixedMath.Cos(radians);
        FixedMatrix4x4 result = RotateZ(radians);
        // A half turn (s = 0, c = -1) about (3, 4) gives M41 = 6 and M42 = 8, so the point (5, 4)
        // lands on (1, 4).
        result.M41 = centerPoint.x * (new FixedPoint(1) - c) + centerPoint.y * s;
        result.M42 = centerPoint.y * (new FixedPoint(1) - c) - centerPoint.x * s;
        return result;
    }

    /// <summary>A rotation of angle radians about axis, with <see cref="FixedMath.Sin"/> and <see cref="FixedMath.Cos"/>.</summary>
    public static void AxisAngle(FixedVector axis, FixedPoint angle, out FixedMatrix4x4 result)
    {
        // The axis must have unit length, and the block is laid out for row vectors. The fourth
        // row and column come from the identity, so the turn is about the origin.
        FixedMatrix b = FixedMatrix.AxisAngleBlock(axis, FixedMath.Sin(angle), FixedMath.Cos(angle));
        result = new FixedMatrix4x4(
            b.M11, b.M12, b.M13, 0,
            b.M21, b.M22, b.M23, 0,
            b.M31, b.M32, b.M33, 0,
            0, 0, 0, FixedPoint.One);
    }

    public static FixedMatrix4x4 AngleAxis(FixedPoint angle, FixedVector axis)
    {
        AxisAngle(axis, angle, out FixedMatrix4x4 result);
        return result;
    }

    /// <summary>(Translate × Rotate) × Scale.</summary>
    public static FixedMatrix4x4 TRS(FixedVector translation, FixedQuaternion rotation, FixedVector scale) =>
        Translate(translation) * Rotate(rotation) * Scale(scale);

    /// <summary>
    /// Scale acts first on a column vector and the translation last, so the translation is not
    /// scaled. With translation (1, 2, 3), no rotation and scale 2 on each axis, the diagonal is 2,
    /// 2, 2, 1, the fourth column starts 1, 2, 3, and the point (1, 0, 0) maps to (3, 2, 3).
    /// </summary>
    public static void TRS(FixedVector translation, FixedQuaternion rotation, FixedVector scale, out FixedMatrix4x4 result) =>
        result = TRS(translation, rotation, scale);

    // ---- identity ----

    public static bool operator ==(FixedMatrix4x4 a, FixedMatrix4x4 b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 && a.M14 == b.M14 &&
        a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23 && a.M24 == b.M24 &&
        a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33 && a.M34 == b.M34 &&
        a.M41 == b.M41 && a.M42 == b.M42 && a.M43 == b.M43 && a.M44 == b.M44;

    public static bool operator !=(FixedMatrix4x4 a, FixedMatrix4x4 b) => !(a == b);
    public readonly bool Equals(FixedMatrix4x4 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is FixedMatrix4x4 other && this == other;

    /// <summary>
    /// Equal matrices hash alike, but equal entries cancel in pairs: the four ones and twelve zeros
    /// of Identity leave 0, the same hash as Zero has.
    /// </summary>
    public override readonly int GetHashCode() =>
        M11.GetHashCode() ^ M12.GetHashCode() ^ M13.GetHashCode() ^ M14.GetHashCode() ^
        M21.GetHashCode() ^ M22.GetHashCode() ^ M23.GetHashCode() ^ M24.GetHashCode() ^
        M31.GetHashCode() ^ M32.GetHashCode() ^ M33.GetHashCode() ^ M34.GetHashCode() ^
        M41.GetHashCode() ^ M42.GetHashCode() ^ M43.GetHashCode() ^ M44.GetHashCode();

    /// <summary>The sixteen raw values in row order joined by "|".</summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0}|{1}|{2}|{3}|{4}|{5}|{6}|{7}|{8}|{9}|{10}|{11}|{12}|{13}|{14}|{15}",
        M11.RawValue, M12.RawValue, M13.RawValue, M14.RawValue, M21.RawValue, M22.RawValue, M23.RawValue, M24.RawValue,
        M31.RawValue, M32.RawValue, M33.RawValue, M34.RawValue, M41.RawValue, M42.RawValue, M43.RawValue, M44.RawValue);
}
