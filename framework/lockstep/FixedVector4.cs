/*
 * Computes with four FixedPoint components, mainly to carry 3D points and directions through a 4x4
 * matrix. The usual path is to widen a vector with w set to 1, or pass a FixedVector and have that
 * 1 implied, run Transform, and drop back with ToFixedVector. Arithmetic, dot, length, comparison
 * and normalizing treat w like the other components, so its value affects their results. Operators
 * do the work and the named and ref/out forms forward to them.
 */
using System.Globalization;

namespace nLoom.Lockstep.Core;

/// <summary>Fixed-point 4D vector, used with <see cref="FixedMatrix4x4"/>.</summary>
public struct FixedVector4 : IEquatable<FixedVector4>
{
    public FixedPoint x;
    public FixedPoint y;
    public FixedPoint z;
    /// <summary>
    /// With w = 1, Transform adds the matrix's fourth column as translation; with w = 0 that column
    /// drops out and the vector behaves as a direction.
    /// </summary>
    public FixedPoint w;

    /// <summary>
    /// Leaves w at 0 too, so it is not the point at the origin, which would be (0, 0, 0, 1).
    /// </summary>
    public static readonly FixedVector4 zero = new(0, 0, 0, 0);
    public static readonly FixedVector4 one = new(1, 1, 1, 1);
    /// <summary>
    /// Uses the one-value constructor, so w is at the limit as well.
    /// </summary>
    public static readonly FixedVector4 MinValue = new(FixedPoint.MinValue);
    public static readonly FixedVector4 MaxValue = new(FixedPoint.MaxValue);
    /// <summary>
    /// Copies zero and therefore has to be declared after it, since static fields initialize in
    /// textual order.
    /// </summary>
    public static readonly FixedVector4 InternalZero = zero;
    /// <summary>0.001; despite the name, not squared.</summary>
    public static readonly FixedPoint ZeroEpsilonSq = FixedPoint.Epsilon;

    /// <summary>
    /// Taken when all four arguments are ints; a single FixedPoint argument moves the call to the
    /// overload below.
    /// </summary>
    public FixedVector4(int x, int y, int z, int w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public FixedVector4(FixedPoint x, FixedPoint y, FixedPoint z, FixedPoint w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Sets w along with the rest, so a value of 1 gives (1, 1, 1, 1).
    /// </summary>
    public FixedVector4(FixedPoint xyzw)
    {
        x = xyzw;
        y = xyzw;
        z = xyzw;
        w = xyzw;
    }

    public void Set(FixedPoint x, FixedPoint y, FixedPoint z, FixedPoint w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Sums w as well: adding two points with w = 1 gives w = 2, which would double the translation
    /// in a later Transform.
    /// </summary>
    public static FixedVector4 operator +(FixedVector4 a, FixedVector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    /// <summary>
    /// Subtracting two points with w = 1 leaves w = 0, a pure offset that Transform does not
    /// translate.
    /// </summary>
    public static FixedVector4 operator -(FixedVector4 a, FixedVector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static FixedVector4 operator -(FixedVector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    /// <summary>
    /// Scales w too; to scale just the position of a point, restore w afterwards.
    /// </summary>
    public static FixedVector4 operator *(FixedVector4 a, FixedPoint s) => new(a.x * s, a.y * s, a.z * s, a.w * s);
    public static FixedVector4 operator *(FixedPoint s, FixedVector4 a) => new(a.x * s, a.y * s, a.z * s, a.w * s);
    /// <summary>
    /// Four direct quotients. Dividing a vector by its own nonzero w brings w back to 1, as after a
    /// perspective transform.
    /// </summary>
    public static FixedVector4 operator /(FixedVector4 a, FixedPoint s) => new(a.x / s, a.y / s, a.z / s, a.w / s);

    /// <summary>The dot product.</summary>
    public static FixedPoint operator *(FixedVector4 a, FixedVector4 b) => Dot(a, b);

    public static FixedVector4 Add(FixedVector4 value1, FixedVector4 value2) => value1 + value2;
    public static void Add(ref FixedVector4 value1, ref FixedVector4 value2, out FixedVector4 result) => result = value1 + value2;
    public static FixedVector4 Subtract(FixedVector4 value1, FixedVector4 value2) => value1 - value2;
    public static void Subtract(ref FixedVector4 value1, ref FixedVector4 value2, out FixedVector4 result) => result = value1 - value2;
    public static FixedVector4 Negate(FixedVector4 value) => -value;
    public static void Negate(ref FixedVector4 value, out FixedVector4 result) => result = -value;
    /// <summary>
    /// Changes the variable in place, w included, so a point with w = 1 ends up with w = -1.
    /// </summary>
    public void Negate() => this = -this;
    public static FixedVector4 Multiply(FixedVector4 value1, FixedPoint scaleFactor) => value1 * scaleFactor;
    public static void Multiply(ref FixedVector4 value1, FixedPoint scaleFactor, out FixedVector4 result) => result = value1 * scaleFactor;
    public static FixedVector4 Divide(FixedVector4 value1, FixedPoint scaleFactor) => value1 / scaleFactor;
    public static void Divide(ref FixedVector4 value1, FixedPoint scaleFactor, out FixedVector4 result) => result = value1 / scaleFactor;

    public static FixedVector4 Scale(FixedVector4 a, FixedVector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    public void Scale(FixedVector4 other) => this = Scale(this, other);

    /// <summary>
    /// The w product counts: (1, 2, 3, 1) with itself gives 1 + 4 + 9 + 1 = 15, not the 14 of the
    /// 3D vector.
    /// </summary>
    public static FixedPoint Dot(FixedVector4 a, FixedVector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static void Dot(ref FixedVector4 a, ref FixedVector4 b, out FixedPoint result) => result = Dot(a, b);

    public readonly FixedPoint sqrMagnitude => Dot(this, this);
    /// <summary>
    /// Includes w, so a point at the origin with w = 1 has length 1.
    /// </summary>
    public readonly FixedPoint magnitude => FixedPoint.Sqrt(sqrMagnitude);

    /// <summary>
    /// When both w values are equal, dw is 0 and the result is the plain 3D distance.
    /// </summary>
    public static FixedPoint Distance(FixedVector4 a, FixedVector4 b)
    {
        FixedPoint dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z, dw = a.w - b.w;
        return FixedPoint.Sqrt(dx * dx + dy * dy + dz * dz + dw * dw);
    }

    /// <summary>One reciprocal of the length, then four products; a tiny vector comes back negated.</summary>
    public static FixedVector4 Normalize(FixedVector4 value)
    {
        // (2, 2, 2, 2) has dot 16 and root 4, so the factor is 0.25 and each component becomes
        // 0.5. Since w takes part, normalizing a point also changes its w; use a FixedVector when
        // just the direction is wanted. No test guards a length of 0.
        FixedPoint factor = FixedPoint.One / FixedPoint.Sqrt(Dot(value, value));
        return new FixedVector4(value.x * factor, value.y * factor, value.z * factor, value.w * factor);
    }

    public static void Normalize(ref FixedVector4 value, out FixedVector4 result) => result = Normalize(value);
    public void Normalize() => this = Normalize(this);
    public readonly FixedVector4 normalized => Normalize(this);

    /// <summary>The direction times maxLength, always: a shorter vector is lengthened.</summary>
    public static FixedVector4 ClampMagnitude(FixedVector4 vector, FixedPoint maxLength) => Normalize(vector) * maxLength;

    /// <summary>from + (to - from)·t with t not clamped.</summary>
    public static FixedVector4 Lerp(FixedVector4 from, FixedVector4 to, FixedPoint t) => from + (to - from) * t;

    /// <summary>
    /// Compares axis by axis, w included, so the result can mix components of both inputs.
    /// </summary>
    public static FixedVector4 Min(FixedVector4 a, FixedVector4 b) =>
        new(a.x < b.x ? a.x : b.x, a.y < b.y ? a.y : b.y, a.z < b.z ? a.z : b.z, a.w < b.w ? a.w : b.w);

    public static FixedVector4 Max(FixedVector4 a, FixedVector4 b) =>
        new(a.x > b.x ? a.x : b.x, a.y > b.y ? a.y : b.y, a.z > b.z ? a.z : b.z, a.w > b.w ? a.w : b.w);

    public static FixedVector4 Abs(FixedVector4 v) =>
        new(FixedPoint.Abs(v.x), FixedPoint.Abs(v.y), FixedPoint.Abs(v.z), FixedPoint.Abs(v.w));

    /// <summary>
    /// The right-hand tuple is read in full before either variable is written, so no value is lost.
    /// </summary>
    public static void Swap(ref FixedVector4 a, ref FixedVector4 b) => (a, b) = (b, a);

    public void MakeZero() => this = zero;
    /// <summary>
    /// Looks at the rounded squared length, so it can be true for a minute nonzero vector, and it
    /// is false for a point at the origin with w = 1.
    /// </summary>
    public readonly bool IsZero() => sqrMagnitude == FixedPoint.Zero;
    /// <summary>
    /// The limit is compared with the square, so it stands for a length of about 0.0316 over all
    /// four components.
    /// </summary>
    public readonly bool IsNearlyZero() => sqrMagnitude < ZeroEpsilonSq;

    /// <summary>The matrix times the column vector.</summary>
    public static FixedVector4 Transform(FixedVector4 v, FixedMatrix4x4 m) => new(
        v.x * m.M11 + v.y * m.M12 + v.z * m.M13 + v.w * m.M14,
        v.x * m.M21 + v.y * m.M22 + v.z * m.M23 + v.w * m.M24,
        v.x * m.M31 + v.y * m.M32 + v.z * m.M33 + v.w * m.M34,
        v.x * m.M41 + v.y * m.M42 + v.z * m.M43 + v.w * m.M44);

    /// <summary>The matrix times the column vector (x, y, z, 1).</summary>
    public static FixedVector4 Transform(FixedVector v, FixedMatrix4x4 m) => new(
        v.x * m.M11 + v.y * m.M12 + v.z * m.M13 + m.M14,
        v.x * m.M21 + v.y * m.M22 + v.z * m.M23 + m.M24,
        v.x * m.M31 + v.y * m.M32 + v.z * m.M33 + m.M34,
        v.x * m.M41 + v.y * m.M42 + v.z * m.M43 + m.M44);

    /// <summary>
    /// Computes the full result before assigning it, so v and result may be the same variable.
    /// </summary>
    public static void Transform(ref FixedVector4 v, ref FixedMatrix4x4 m, out FixedVector4 result) => result = Transform(v, m);
    /// <summary>
    /// Takes a 3D vector as a point with w = 1, so translation always applies; for a direction,
    /// pass a FixedVector4 with w = 0.
    /// </summary>
    public static void Transform(ref FixedVector v, ref FixedMatrix4x4 m, out FixedVector4 result) => result = Transform(v, m);

    public readonly FixedVector2 ToFixedVector2() => new(x, y);
    /// <summary>
    /// Drops w without dividing by it: (2, 4, 6, 2) becomes (2, 4, 6). After a transform that
    /// leaves w other than 1, divide by w first to get the position.
    /// </summary>
    public readonly FixedVector ToFixedVector() => new(x, y, z);

    /// <summary>
    /// Exact on all four components, so the same position with different w values compares unequal.
    /// </summary>
    public static bool operator ==(FixedVector4 a, FixedVector4 b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(FixedVector4 a, FixedVector4 b) => !(a == b);
    public readonly bool Equals(FixedVector4 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is FixedVector4 other && this == other;
    /// <summary>
    /// Covers the four components that == compares, as equality requires. Pairs of equal components
    /// cancel under XOR, so (1, 1, 2, 2) and (3, 3, 4, 4) both hash to 0 and Equals separates them.
    /// </summary>
    public override readonly int GetHashCode() => x.GetHashCode() ^ y.GetHashCode() ^ z.GetHashCode() ^ w.GetHashCode();

    /// <summary>
    /// One decimal in invariant format, meant for display; converting back from this text would
    /// lose the raw value.
    /// </summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:f1}, {1:f1}, {2:f1}, {3:f1})", x.AsFloat(), y.AsFloat(), z.AsFloat(), w.AsFloat());
}
