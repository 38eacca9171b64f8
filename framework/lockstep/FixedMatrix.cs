/*
 * Builds, combines and inverts 3×3 fixed-point matrices, chiefly rotations. The builders store the
 * rotated axes as rows, so a row vector multiplied from the left turns by the given angle.
 * By-value methods and operators wrap a worker for the same operation and return new values, so
 * the static constants are the only shared state. Single-axis and axis-angle builders read the
 * sine table through FastSin and FastCos, while yaw, pitch and roll go through a quaternion.
 * AxisAngleBlock also serves FixedMatrix4x4, which supplies its own sine and cosine.
 */
using System.Globalization;

namespace nLoom.Lockstep.Core;

/// <summary>Fixed-point 3×3 matrix, row-major; turns look directions into rotations.</summary>
public struct FixedMatrix : IEquatable<FixedMatrix>
{
    /// <summary>
    /// The digits are row, then column. A default-initialised matrix holds nine zeros and so equals
    /// Zero, not Identity.
    /// </summary>
    public FixedPoint M11, M12, M13;
    public FixedPoint M21, M22, M23;
    public FixedPoint M31, M32, M33;

    public static readonly FixedMatrix Zero = new(0, 0, 0, 0, 0, 0, 0, 0, 0);
    public static readonly FixedMatrix Identity = new(1, 0, 0, 0, 1, 0, 0, 0, 1);
    /// <summary>
    /// Static initialisers run in textual order, so this copy has to stay below Identity; above it,
    /// it would hold nine zeros.
    /// </summary>
    public static readonly FixedMatrix InternalIdentity = Identity;

    private static readonly FixedPoint Two = 2;
    private static readonly FixedPoint MinusOne = -1;
    /// <summary>
    /// Gives the products in Inverse ten more binary digits; it multiplies cofactors and
    /// determinant alike, so it cancels in the division.
    /// </summary>
    private static readonly FixedPoint InverseScale = 1024;

    public FixedMatrix(FixedPoint m11, FixedPoint m12, FixedPoint m13,
                       FixedPoint m21, FixedPoint m22, FixedPoint m23,
                       FixedPoint m31, FixedPoint m32, FixedPoint m33)
    {
        M11 = m11; M12 = m12; M13 = m13;
        M21 = m21; M22 = m22; M23 = m23;
        M31 = m31; M32 = m32; M33 = m33;
    }

    // ---- builders ----

    /// <summary>Rows x, y and z axis of the look direction (forward normalised, x = up × z normalised, y = z × x).</summary>
    public static FixedMatrix LookAt(FixedVector forward, FixedVector upwards)
    {
        LookAt(forward, upwards, out FixedMatrix result);
        return result;
    }

    public static void LookAt(FixedVector forward, FixedVector upwards, out FixedMatrix result)
    {
        FixedVector zaxis = forward.normalized;
        // The operand order fixes the handedness: forward (0, 0, 5) with upwards (0, 1, 0) gives z
        // = (0, 0, 1), x = (1, 0, 0) and y = (0, 1, 0), which is Identity. Upwards must not be
        // parallel to forward, since the product would then be zero and leave no direction for x.
        FixedVector xaxis = FixedVector.Cross(upwards, zaxis).normalized;
        // Needs no normalising: z and x are perpendicular unit vectors, so their product has
        // length one up to rounding.
        FixedVector yaxis = FixedVector.Cross(zaxis, xaxis);
        result = new FixedMatrix(xaxis.x, xaxis.y, xaxis.z, yaxis.x, yaxis.y, yaxis.z, zaxis.x, zaxis.y, zaxis.z);
    }

    /// <summary>
    /// Only the difference of the two points enters, so the result is a pure rotation and does not
    /// hold the position.
    /// </summary>
    public static FixedMatrix CreateFromLookAt(FixedVector position, FixedVector target) => LookAt(target - position, FixedVector.up);

    public static FixedMatrix CreateFromQuaternion(FixedQuaternion q)
    {
        CreateFromQuaternion(ref q, out FixedMatrix result);
        return result;
    }

    /// <summary>
    /// Expects a unit quaternion, since nothing here divides by its length. For q = (0, 0, 1, 0), a
    /// half turn about z, M11 and M22 become 1 - 2 = -1 and M33 stays 1. The signs of the w terms
    /// make this the transpose of the block in FixedMatrix4x4.Rotate.
    /// </summary>
    public static void CreateFromQuaternion(ref FixedQuaternion q, out FixedMatrix result)
    {
        FixedPoint x = q.x, y = q.y, z = q.z, w = q.w;
        result = new FixedMatrix(
            FixedPoint.One - Two * (y * y + z * z), Two * (x * y + z * w), Two * (z * x - y * w),
            Two * (x * y - z * w), FixedPoint.One - Two * (z * z + x * x), Two * (y * z + x * w),
            Two * (z * x + y * w), Two * (y * z - x * w), FixedPoint.One - Two * (y * y + x * x));
    }

    public static FixedMatrix CreateFromYawPitchRoll(FixedPoint yaw, FixedPoint pitch, FixedPoint roll)
    {
        FixedQuaternion.CreateFromYawPitchRoll(yaw, pitch, roll, out FixedQuaternion q);
        return CreateFromQuaternion(q);
    }

    /// <summary>
    /// The positive sine sits above the diagonal, as row vectors need: (0, 1, 0) times this matrix
    /// gives (0, c, s). FastSin drops the low 15 bits of the reduced angle, so angles less than
    /// 2^-17 rad apart can give the same matrix.
    /// </summary>
    public static FixedMatrix CreateRotationX(FixedPoint radians)
    {
        FixedPoint s = FixedPoint.FastSin(radians), c = FixedPoint.FastCos(radians);
        return new FixedMatrix(FixedPoint.One, 0, 0, 0, c, s, 0, -s, c);
    }

    public static FixedMatrix CreateRotationY(FixedPoint radians)
    {
        FixedPoint s = FixedPoint.FastSin(radians), c = FixedPoint.FastCos(radians);
        return new FixedMatrix(c, 0, -s, 0, FixedPoint.One, 0, s, 0, c);
    }

    public static FixedMatrix CreateRotationZ(FixedPoint radians)
    {
        FixedPoint s = FixedPoint.FastSin(radians), c = FixedPoint.FastCos(radians);
        return new FixedMatrix(c, s, 0, -s, c, 0, 0, 0, FixedPoint.One);
    }

    /// <summary>A rotation of angle radians about axis, with the table sine and cosine.</summary>
    public static void CreateFromAxisAngle(FixedVector axis, FixedPoint angle, out FixedMatrix result) =>
        result = AxisAngleBlock(axis, FixedPoint.FastSin(angle), FixedPoint.FastCos(angle));

    public static FixedMatrix AngleAxis(FixedPoint angle, FixedVector axis)
    {
        CreateFromAxisAngle(axis, angle, out FixedMatrix result);
        return result;
    }

    /// <summary>The 3×3 rotation block about axis for a given sine and cosine (shared with the 4×4 matrix).</summary>
    internal static FixedMatrix AxisAngleBlock(FixedVector axis, FixedPoint s, FixedPoint c)
    {
        // The axis must have unit length, as it is used unscaled. For (0, 0, 1) the entries reduce
        // to M11 = M22 = c, M12 = s, M21 = -s and M33 = 1, the layout of CreateRotationZ.
        FixedPoint x = axis.x, y = axis.y, z = axis.z;
        FixedPoint xx = x * x, yy = y * y, zz = z * z;
        FixedPoint xy = x * y, xz = x * z, yz = y * z;
        return new FixedMatrix(
            xx + c * (FixedPoint.One - xx), xy - c * xy + s * z, xz - c * xz - s * y,
            xy - c * xy - s * z, yy + c * (FixedPoint.One - yy), yz - c * yz + s * x,
            xz - c * xz + s * y, yz - c * yz - s * x, zz + c * (FixedPoint.One - zz));
    }

    // ---- arithmetic ----

    public static FixedMatrix Multiply(FixedMatrix a, FixedMatrix b)
    {
        Multiply(ref a, ref b, out FixedMatrix result);
        return result;
    }

    /// <summary>
    /// With row vectors a acts first and b second. The nine sums are finished before result is
    /// assigned, so result may be the same variable as a or b.
    /// </summary>
    public static void Multiply(ref FixedMatrix a, ref FixedMatrix b, out FixedMatrix result) => result = new FixedMatrix(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31, a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32, a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31, a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32, a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31, a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32, a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33);

    public static FixedMatrix operator *(FixedMatrix a, FixedMatrix b) => Multiply(a, b);

    public static FixedMatrix Multiply(FixedMatrix m, FixedPoint s) => new(
        m.M11 * s, m.M12 * s, m.M13 * s, m.M21 * s, m.M22 * s, m.M23 * s, m.M31 * s, m.M32 * s, m.M33 * s);

    public static void Multiply(ref FixedMatrix m, FixedPoint s, out FixedMatrix result) => result = Multiply(m, s);

    public static FixedMatrix Add(FixedMatrix a, FixedMatrix b) => new(
        a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M21 + b.M21, a.M22 + b.M22, a.M23 + b.M23, a.M31 + b.M31, a.M32 + b.M32, a.M33 + b.M33);

    public static void Add(ref FixedMatrix a, ref FixedMatrix b, out FixedMatrix result) => result = Add(a, b);

    public static FixedMatrix operator +(FixedMatrix a, FixedMatrix b) => Add(a, b);

    public static FixedMatrix operator -(FixedMatrix a, FixedMatrix b) => Add(a, Multiply(b, -FixedPoint.One));

    public static FixedMatrix Transpose(FixedMatrix m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);

    public static void Transpose(ref FixedMatrix m, out FixedMatrix result) => result = Transpose(m);

    public readonly FixedPoint Trace() => M11 + M22 + M33;

    public readonly FixedPoint Determinant() =>
        M11 * M22 * M33 + M12 * M23 * M31 + M13 * M21 * M32
        - M31 * M22 * M13 - M32 * M23 * M11 - M33 * M21 * M12;

    /// <summary>The cofactors times one reciprocal of the determinant.</summary>
    public static void Invert(FixedMatrix matrix, out FixedMatrix result)
    {
        // The determinant must not be zero, as the singular case is handled in Inverse only. The
        // rounding of e carries into all nine entries.
        FixedPoint e = new FixedPoint(1) / matrix.Determinant();
        FixedMatrix m = matrix;
        result = new FixedMatrix(
            (m.M22 * m.M33 - m.M23 * m.M32) * e, (m.M13 * m.M32 - m.M33 * m.M12) * e, (m.M12 * m.M23 - m.M22 * m.M13) * e,
            (m.M23 * m.M31 - m.M21 * m.M33) * e, (m.M11 * m.M33 - m.M13 * m.M31) * e, (m.M13 * m.M21 - m.M11 * m.M23) * e,
            (m.M21 * m.M32 - m.M22 * m.M31) * e, (m.M12 * m.M31 - m.M11 * m.M32) * e, (m.M11 * m.M22 - m.M12 * m.M21) * e);
    }

    /// <summary>The inverse by cofactors scaled by 1024; a singular matrix gives all <see cref="FixedPoint.PositiveInfinity"/>.</summary>
    public static FixedMatrix Inverse(FixedMatrix matrix)
    {
        Inverse(ref matrix, out FixedMatrix result);
        return result;
    }

    public static void Inverse(ref FixedMatrix m, out FixedMatrix result)
    {
        FixedPoint k = InverseScale;
        // Scaling keeps small determinants from rounding away. With 2^-12 three times on the
        // diagonal, the plain product is 2^-36, below the smallest step of 2^-32, but 1024 times
        // it is 2^-26; the first cofactor is 2^-14 and the quotient 2^12, the true inverse. The
        // price is range: plain products must stay below about 2^21 for the scaled ones to fit.
        FixedPoint det = k * m.M11 * m.M22 * m.M33 - k * m.M11 * m.M23 * m.M32 - k * m.M12 * m.M21 * m.M33
                       + k * m.M12 * m.M23 * m.M31 + k * m.M13 * m.M21 * m.M32 - k * m.M13 * m.M22 * m.M31;

        if (det == FixedPoint.Zero)
        {
            FixedPoint inf = FixedPoint.PositiveInfinity;
            result = new FixedMatrix(inf, inf, inf, inf, inf, inf, inf, inf, inf);
            return;
        }

        result = new FixedMatrix(
            Scaled(k, m.M22, m.M33, m.M23, m.M32) / det, Scaled(k, m.M13, m.M32, m.M12, m.M33) / det, Scaled(k, m.M12, m.M23, m.M22, m.M13) / det,
            Scaled(k, m.M23, m.M31, m.M33, m.M21) / det, Scaled(k, m.M11, m.M33, m.M31, m.M13) / det, Scaled(k, m.M13, m.M21, m.M23, m.M11) / det,
            Scaled(k, m.M21, m.M32, m.M31, m.M22) / det, Scaled(k, m.M12, m.M31, m.M32, m.M11) / det, Scaled(k, m.M11, m.M22, m.M21, m.M12) / det);
    }

    /// <summary>
    /// k comes first so that each product is rounded at its enlarged size; a * b * k would round
    /// before scaling.
    /// </summary>
    private static FixedPoint Scaled(FixedPoint k, FixedPoint a, FixedPoint b, FixedPoint c, FixedPoint d) => k * a * b - k * c * d;

    /// <summary>The Euler angles in degrees, each negated.</summary>
    public readonly FixedVector eulerAngles => new FixedVector(
        FixedMath.Atan2(M32, M33) * FixedPoint.Rad2Deg,
        FixedMath.Atan2(-M31, FixedMath.Sqrt(M32 * M32 + M33 * M33)) * FixedPoint.Rad2Deg,
        FixedMath.Atan2(M21, M11) * FixedPoint.Rad2Deg) * MinusOne;

    // ---- identity ----

    public static bool operator ==(FixedMatrix a, FixedMatrix b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 &&
        a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23 &&
        a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33;

    public static bool operator !=(FixedMatrix a, FixedMatrix b) => !(a == b);
    public readonly bool Equals(FixedMatrix other) => this == other;
    public override readonly bool Equals(object? obj) => obj is FixedMatrix other && this == other;

    /// <summary>
    /// Agrees with ==, since equal entries give equal hashes. XOR ignores position, so a matrix and
    /// its transpose share a hash.
    /// </summary>
    public override readonly int GetHashCode() =>
        M11.GetHashCode() ^ M12.GetHashCode() ^ M13.GetHashCode() ^
        M21.GetHashCode() ^ M22.GetHashCode() ^ M23.GetHashCode() ^
        M31.GetHashCode() ^ M32.GetHashCode() ^ M33.GetHashCode();

    /// <summary>The nine raw values, row by row, joined by "|".</summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}|{4}|{5}|{6}|{7}|{8}",
        M11.RawValue, M12.RawValue, M13.RawValue, M21.RawValue, M22.RawValue, M23.RawValue, M31.RawValue, M32.RawValue, M33.RawValue);
}
