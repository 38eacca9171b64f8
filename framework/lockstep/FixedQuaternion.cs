/*
 * Implements rotations as fixed-point quaternions: building them from angles, matrices or
 * direction pairs, combining and interpolating them, and turning them back into angles. The
 * angle-based factories convert degrees to radians and halve them before the sine and cosine
 * lookups, and LookRotation goes through a matrix. Slerp and RotateTowards share Blend, while Lerp
 * ends in Normalize. The product and the vector rotation do not renormalise, so unit length has to
 * come from the factories or from an explicit Normalize. Products and reciprocals are rounded, so
 * regrouping a formula that is equal on paper can change the result bits.
 */
using System.Globalization;

namespace nLoom.Lockstep.Core;

/// <summary>
/// Fixed-point rotation (x, y, z, w). Euler and angle operations take degrees; the grouping of every product
/// is part of the result.
/// </summary>
public struct FixedQuaternion : IEquatable<FixedQuaternion>
{
    /// <summary>
    /// The components are stored as given, with no check of unit length. A default value is all
    /// zeros, which is not a rotation; the neutral rotation is identity, with w = 1.
    /// </summary>
    public FixedPoint x;
    public FixedPoint y;
    public FixedPoint z;
    public FixedPoint w;

    private static readonly FixedPoint Two = 2;
    private static readonly FixedPoint MinusTwo = -2;
    private static readonly FixedPoint MinusOne = -1;
    private static readonly FixedPoint Degrees180 = 180;
    private static readonly FixedPoint Degrees360 = 360;
    private static readonly FixedPoint FloatOne = FixedPoint.FromFloat(1f);
    private static readonly FixedPoint FloatTwo = FixedPoint.FromFloat(2f);
    private static readonly FixedPoint AxisDenominatorMinimum = FixedPoint.FromFloat(0.0001f); // raw 429496

    // After the constants above: static fields are initialised in text order.
    public static readonly FixedQuaternion identity = new(0, 0, 0, 1);
    /// <summary>
    /// Under the vector operator below, Right90Rotate takes +z to +x and Left90Rotate takes +z to
    /// -x, up to rounding.
    /// </summary>
    public static readonly FixedQuaternion Left90Rotate = Euler(0, -90, 0);
    public static readonly FixedQuaternion Right90Rotate = Euler(0, 90, 0);

    public FixedQuaternion(FixedPoint x, FixedPoint y, FixedPoint z, FixedPoint w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Overwrites all four components in place without normalising them.
    /// </summary>
    public void Set(FixedPoint new_x, FixedPoint new_y, FixedPoint new_z, FixedPoint new_w)
    {
        x = new_x;
        y = new_y;
        z = new_z;
        w = new_w;
    }

    // ---- construction ----

    /// <summary>Yaw about y, pitch about x and roll about z, in degrees.</summary>
    public static FixedQuaternion Euler(FixedPoint x, FixedPoint y, FixedPoint z)
    {
        // The argument order changes here: Euler takes x, y, z, but the callee wants yaw (y),
        // pitch (x), roll (z).
        CreateFromYawPitchRoll(y * FixedPoint.Deg2Rad, x * FixedPoint.Deg2Rad, z * FixedPoint.Deg2Rad, out FixedQuaternion result);
        return result;
    }

    public static FixedQuaternion Euler(FixedVector eulerAngles) => Euler(eulerAngles.x, eulerAngles.y, eulerAngles.z);

    /// <summary>From yaw, pitch and roll in radians, with the table sine and cosine.</summary>
    public static void CreateFromYawPitchRoll(FixedPoint yaw, FixedPoint pitch, FixedPoint roll, out FixedQuaternion result)
    {
        // Quaternions carry half the rotation angle, hence the halving before each lookup. The
        // four sums below are the expanded product yaw * pitch * roll, so roll acts on a vector
        // first, then pitch, then yaw. For a yaw of 90 degrees alone, sy = cy = 0.7071 and the
        // other sines are 0, giving (0, 0.7071, 0, 0.7071).
        FixedPoint halfRoll = roll * FixedPoint.Half;
        FixedPoint sr = FixedPoint.FastSin(halfRoll), cr = FixedPoint.FastCos(halfRoll);
        FixedPoint halfPitch = pitch * FixedPoint.Half;
        FixedPoint sp = FixedPoint.FastSin(halfPitch), cp = FixedPoint.FastCos(halfPitch);
        FixedPoint halfYaw = yaw * FixedPoint.Half;
        FixedPoint sy = FixedPoint.FastSin(halfYaw), cy = FixedPoint.FastCos(halfYaw);

        result.x = cy * sp * cr + sy * cp * sr;
        result.y = sy * cp * cr - cy * sp * sr;
        result.z = cy * cp * sr - sy * sp * cr;
        result.w = cy * cp * cr + sy * sp * sr;
    }

    public static FixedQuaternion LookRotation(FixedVector forward) => CreateFromMatrix(FixedMatrix.LookAt(forward, FixedVector.up));

    public static FixedQuaternion LookRotation(FixedVector forward, FixedVector upwards) => CreateFromMatrix(FixedMatrix.LookAt(forward, upwards));

    public static FixedQuaternion CreateFromMatrix(FixedMatrix matrix)
    {
        CreateFromMatrix(ref matrix, out FixedQuaternion result);
        return result;
    }

    /// <summary>
    /// The matrix must be a pure rotation. Its layout is the transpose of the one the vector
    /// operator expands to: M23 - M32 equals 4wx here, so swapping the two indices would yield the
    /// inverse rotation.
    /// </summary>
    public static void CreateFromMatrix(ref FixedMatrix m, out FixedQuaternion result)
    {
        FixedPoint trace = m.M11 + m.M22 + m.M33;
        FixedPoint half = FixedPoint.Half;
        if (trace > FixedPoint.Zero)
        {
            // For a rotation, trace + 1 is 4w², so root is 2w and k is 1/(4w). Multiplying the
            // difference 4wx by k leaves x, and likewise for y and z.
            FixedPoint root = FixedPoint.Sqrt(trace + FixedPoint.One);
            result.w = root * half;
            FixedPoint k = half / root;
            result.x = (m.M23 - m.M32) * k;
            result.y = (m.M31 - m.M13) * k;
            result.z = (m.M12 - m.M21) * k;
        }
        else if (m.M11 >= m.M22 && m.M11 >= m.M33)
        {
            // With a trace of zero or less, w may be near zero and useless as a divisor. The
            // largest diagonal element marks the largest of x, y and z, whose square is then at
            // least 1/4, so root is at least about 1. The remaining components come from sums such
            // as M12 + M21 = 4xy.
            FixedPoint root = FixedPoint.Sqrt(FixedPoint.One + m.M11 - m.M22 - m.M33);
            FixedPoint k = half / root;
            result.x = half * root;
            result.y = (m.M12 + m.M21) * k;
            result.z = (m.M13 + m.M31) * k;
            result.w = (m.M23 - m.M32) * k;
        }
        else if (m.M22 > m.M33)
        {
            // A half turn about y has the diagonal (-1, 1, -1): the trace is -1, root is Sqrt(4) =
            // 2, and y = 1 with the other components 0.
            FixedPoint root = FixedPoint.Sqrt(FixedPoint.One + m.M22 - m.M11 - m.M33);
            FixedPoint k = half / root;
            result.x = (m.M21 + m.M12) * k;
            result.y = half * root;
            result.z = (m.M32 + m.M23) * k;
            result.w = (m.M31 - m.M13) * k;
        }
        else
        {
            // Reached when M33 is the largest diagonal element, or when it ties with M22 and both
            // exceed M11.
            FixedPoint root = FixedPoint.Sqrt(FixedPoint.One + m.M33 - m.M11 - m.M22);
            FixedPoint k = half / root;
            result.x = (m.M31 + m.M13) * k;
            result.y = (m.M32 + m.M23) * k;
            result.z = half * root;
            result.w = (m.M12 - m.M21) * k;
        }
    }

    /// <summary>A rotation of angle degrees about axis.</summary>
    public static FixedQuaternion AngleAxis(FixedPoint angle, FixedVector axis)
    {
        // The scaling does not alter the axis direction, but it goes through rounding before the
        // normalisation, so dropping it can change the low bits. The axis needs no unit length
        // beforehand.
        axis = (axis * FixedPoint.Deg2Rad).normalized;
        FixedPoint halfAngle = angle * FixedPoint.Deg2Rad * FixedPoint.Half;
        FixedPoint sin = FixedPoint.FastSin(halfAngle);
        return new FixedQuaternion(axis.x * sin, axis.y * sin, axis.z * sin, FixedPoint.FastCos(halfAngle));
    }

    public static FixedQuaternion FromToRotation(FixedVector fromVector, FixedVector toVector)
    {
        // The cross product has length |a||b|sin θ, and w becomes |a||b|(1 + cos θ). Normalising
        // that pair gives the sine and cosine of θ/2 without an arccosine, and cancels the input
        // lengths. From (1, 0, 0) to (0, 1, 0) the raw value is (0, 0, 1, 1), which becomes (0, 0,
        // 0.7071, 0.7071), a quarter turn about z.
        FixedVector cross = FixedVector.Cross(fromVector, toVector);
        var q = new FixedQuaternion(cross.x, cross.y, cross.z, FixedVector.Dot(fromVector, toVector));
        q.w += FixedPoint.Sqrt(fromVector.sqrMagnitude * toVector.sqrMagnitude);
        q.Normalize();
        return q;
    }

    public void SetFromToRotation(FixedVector fromDirection, FixedVector toDirection) => this = FromToRotation(fromDirection, toDirection);

    // ---- arithmetic ----

    /// <summary>The Hamilton product.</summary>
    public static FixedQuaternion Multiply(FixedQuaternion q1, FixedQuaternion q2) => new(
        q1.x * q2.w + q2.x * q1.w + (q1.y * q2.z - q1.z * q2.y),
        q1.y * q2.w + q2.y * q1.w + (q1.z * q2.x - q1.x * q2.z),
        q1.z * q2.w + q2.z * q1.w + (q1.x * q2.y - q1.y * q2.x),
        q1.w * q2.w - (q1.x * q2.x + q1.y * q2.y + q1.z * q2.z));

    public static void Multiply(ref FixedQuaternion q1, ref FixedQuaternion q2, out FixedQuaternion result) => result = Multiply(q1, q2);

    /// <summary>
    /// The order matters: (q1 * q2) * v rotates v by q2 first and then by q1.
    /// </summary>
    public static FixedQuaternion operator *(FixedQuaternion q1, FixedQuaternion q2) => Multiply(q1, q2);

    /// <summary>
    /// Scales all four components, so the result is generally no longer of unit length; Inverse and
    /// the interpolations use it as an intermediate step.
    /// </summary>
    public static FixedQuaternion Multiply(FixedQuaternion q, FixedPoint scaleFactor) =>
        new(q.x * scaleFactor, q.y * scaleFactor, q.z * scaleFactor, q.w * scaleFactor);

    public static void Multiply(ref FixedQuaternion q, FixedPoint scaleFactor, out FixedQuaternion result) => result = Multiply(q, scaleFactor);

    /// <summary>The vector rotated by the quaternion.</summary>
    public static FixedVector operator *(FixedQuaternion q, FixedVector v)
    {
        // Expands the quaternion to a 3x3 matrix and applies it, with the doubled components
        // shared between the products. The ones on the diagonal assume unit length; otherwise the
        // vector is distorted as well as turned. For (0, 0.7071, 0, 0.7071) and v = (0, 0, 1), xz
        // + wy is 1 and 1 - (xx + yy) is 0, so the result is (1, 0, 0).
        FixedPoint a = q.x * Two, b = q.y * Two, c = q.z * Two;
        FixedPoint xx = q.x * a, yy = q.y * b, zz = q.z * c;
        FixedPoint xy = q.x * b, xz = q.x * c, yz = q.y * c;
        FixedPoint wx = q.w * a, wy = q.w * b, wz = q.w * c;

        return new FixedVector(
            (FixedPoint.One - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (FixedPoint.One - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (FixedPoint.One - (xx + yy)) * v.z);
    }

    public static FixedQuaternion operator +(FixedQuaternion a, FixedQuaternion b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static FixedQuaternion operator -(FixedQuaternion a, FixedQuaternion b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static FixedQuaternion Add(FixedQuaternion a, FixedQuaternion b) => a + b;
    public static void Add(ref FixedQuaternion a, ref FixedQuaternion b, out FixedQuaternion result) => result = a + b;
    public static FixedQuaternion Subtract(FixedQuaternion a, FixedQuaternion b) => a - b;
    public static void Subtract(ref FixedQuaternion a, ref FixedQuaternion b, out FixedQuaternion result) => result = a - b;

    /// <summary>
    /// Reverses the rotation only for a unit quaternion; Inverse also corrects for the length.
    /// </summary>
    public static FixedQuaternion Conjugate(FixedQuaternion q) => new(-q.x, -q.y, -q.z, q.w);

    public static FixedPoint Dot(FixedQuaternion a, FixedQuaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The conjugate times one reciprocal of the squared length.</summary>
    public static FixedQuaternion Inverse(FixedQuaternion q)
    {
        // Needs a non-zero quaternion, since the squared length is the divisor.
        FixedPoint factor = FixedPoint.One / (q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return Multiply(Conjugate(q), factor);
    }

    public void Normalize()
    {
        // One reciprocal is rounded once and then multiplied in; four separate divisions could
        // round differently. The quaternion must be non-zero.
        FixedPoint factor = new FixedPoint(1) / FixedPoint.Sqrt(x * x + y * y + z * z + w * w);
        x *= factor;
        y *= factor;
        z *= factor;
        w *= factor;
    }

    // ---- interpolation ----

    /// <summary>Spherical interpolation; for from = to (dot exactly 1) it gives the zero quaternion.</summary>
    public static FixedQuaternion Slerp(FixedQuaternion from, FixedQuaternion to, FixedPoint t)
    {
        t = FixedMath.Clamp(t, 0, 1);
        FixedPoint dot = Dot(from, to);
        // q and -q are the same rotation, so flipping the sign of one end when the dot product is
        // negative makes the blend follow the shorter arc.
        if (dot < FixedPoint.Zero)
        {
            to = Multiply(to, MinusOne);
            dot = -dot;
        }
        // The arccosine of the dot product is half the angle between the rotations. With dot = 0.5
        // it is 60 degrees, and at t = 0.5 both ends get the weight sin 30 / sin 60, about 0.577.
        FixedPoint halfTheta = FixedPoint.Acos(dot);
        return Blend(from, to, (FixedPoint.One - t) * halfTheta, t * halfTheta, halfTheta);
    }

    public static FixedQuaternion RotateTowards(FixedQuaternion from, FixedQuaternion to, FixedPoint maxDegreesDelta)
    {
        FixedPoint dot = Dot(from, to);
        if (dot < FixedPoint.Zero)
        {
            to = Multiply(to, MinusOne);
            dot = -dot;
        }
        FixedPoint halfTheta = FixedPoint.Acos(dot);
        FixedPoint theta = halfTheta * Two;
        FixedPoint maxTheta = maxDegreesDelta * FixedPoint.Deg2Rad;
        // A step that covers the whole remaining angle ends exactly on the target instead of
        // overshooting. The value returned may be the negated copy, which is the same rotation but
        // is not == to the argument. Equal rotations with a non-negative step also leave here,
        // before the division by theta.
        if (maxTheta >= theta) return to;

        // Turns the step into a fraction of the full angle. For rotations 90 degrees apart and a
        // step of 30, it is 1/3, so Blend receives 30 and 15 degrees out of a halfTheta of 45, in
        // radians.
        maxTheta /= theta;
        return Blend(from, to, (FixedPoint.One - maxTheta) * halfTheta, maxTheta * halfTheta, halfTheta);
    }

    /// <summary>
    /// Weights each end by the sine of its share of the arc, then scales the sum by one reciprocal
    /// of sin(halfTheta). The two shares must add up to halfTheta for unit inputs to give a unit
    /// result.
    /// </summary>
    private static FixedQuaternion Blend(FixedQuaternion from, FixedQuaternion to, FixedPoint fromAngle, FixedPoint toAngle, FixedPoint halfTheta) =>
        Multiply(Multiply(from, FixedPoint.FastSin(fromAngle)) + Multiply(to, FixedPoint.FastSin(toAngle)),
            new FixedPoint(1) / FixedPoint.FastSin(halfTheta));

    public static FixedQuaternion Lerp(FixedQuaternion a, FixedQuaternion b, FixedPoint t) => LerpUnclamped(a, b, FixedMath.Clamp(t, 0, 1));

    public static FixedQuaternion LerpUnclamped(FixedQuaternion a, FixedQuaternion b, FixedPoint t)
    {
        // A t outside 0 to 1 extrapolates. The straight-line mix is shorter than unit length
        // between the ends, hence the normalisation. The sign of b is used as passed, unlike in
        // Slerp.
        FixedQuaternion result = Multiply(a, new FixedPoint(1) - t) + Multiply(b, t);
        result.Normalize();
        return result;
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static FixedPoint Angle(FixedQuaternion a, FixedQuaternion b)
    {
        // The w of the relative rotation is the cosine of half the angle. Doubling the arccosine
        // can reach 360 degrees, so larger values are folded back: w = -0.5 gives 240, returned as
        // 120.
        FixedQuaternion difference = b * Inverse(a);
        FixedPoint angle = FixedPoint.Acos(difference.w) * Two * FixedPoint.Rad2Deg;
        return angle > Degrees180 ? Degrees360 - angle : angle;
    }

    // ---- decomposition ----

    /// <summary>The Euler angles in degrees.</summary>
    public readonly FixedVector eulerAngles
    {
        get
        {
            // These are matrix elements with the sign opposite to the angles, which the final
            // multiplication by -1 undoes. The angles describe a turn about z first, then y, then
            // x, and y comes from an arcsine, so it stays within -90 to 90. For a quarter turn
            // about y, t2 is -1, the arcsine -90 and the result 90.
            FixedPoint t0 = MinusTwo * (y * y + z * z) + FixedPoint.One;
            FixedPoint t1 = Two * (x * y - w * z);
            FixedPoint t2 = MinusTwo * (x * z + w * y);
            FixedPoint t3 = Two * (y * z - w * x);
            FixedPoint t4 = MinusTwo * (x * x + y * y) + FixedPoint.One;

            // Rounding can push t2 slightly past 1 or -1, outside the domain of the arcsine.
            if (t2 > FixedPoint.One) t2 = FixedPoint.One;
            if (t2 < MinusOne) t2 = MinusOne;

            var angles = new FixedVector(
                FixedPoint.Atan2(t3, t4) * FixedPoint.Rad2Deg,
                FixedPoint.Asin(t2) * FixedPoint.Rad2Deg,
                FixedPoint.Atan2(t1, t0) * FixedPoint.Rad2Deg);
            return angles * MinusOne;
        }
    }

    public readonly void ToAngleAxis(out FixedPoint angle, out FixedVector axis)
    {
        ToAxisAngleRad(this, out axis, out angle);
        angle *= FixedPoint.Rad2Deg;
    }

    public static void ToAxisAngleRad(FixedQuaternion q, out FixedVector axis, out FixedPoint angle)
    {
        // Normalises only when w lies outside the arccosine's domain, and works on a by-value
        // copy, so the caller's quaternion stays as it was.
        if (FixedMath.Abs(q.w) > FloatOne) q.Normalize();
        angle = FloatTwo * FixedMath.Acos(q.w);
        // This is the sine of the half angle, the length of the (x, y, z) part of a unit
        // quaternion. Near zero there is hardly any rotation and no usable axis, so (1, 0, 0)
        // stands in. A half turn about y has w = 0, so den = 1, the angle is π and the axis (0, 1,
        // 0).
        FixedPoint den = FixedMath.Sqrt(FloatOne - q.w * q.w);
        axis = den > AxisDenominatorMinimum ? new FixedVector(q.x / den, q.y / den, q.z / den) : new FixedVector(1, 0, 0);
    }

    // ---- identity ----

    public static bool operator ==(FixedQuaternion a, FixedQuaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(FixedQuaternion a, FixedQuaternion b) => !(a == b);
    /// <summary>
    /// Equality is exact per component, with no tolerance, so q and -q differ although they rotate
    /// alike.
    /// </summary>
    public readonly bool Equals(FixedQuaternion other) => this == other;
    public override readonly bool Equals(object? obj) => obj is FixedQuaternion other && this == other;
    public override readonly int GetHashCode() => x.GetHashCode() ^ y.GetHashCode() ^ z.GetHashCode() ^ w.GetHashCode();

    /// <summary>
    /// Rounded to one decimal through float, so different rotations can print the same text.
    /// </summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:f1}, {1:f1}, {2:f1}, {3:f1})", x.AsFloat(), y.AsFloat(), z.AsFloat(), w.AsFloat());
}
