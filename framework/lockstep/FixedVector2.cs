/*
 * Computes plane geometry on two FixedPoint components. Arithmetic sits in the operators, with
 * named and ref/out forms forwarding to them, while dot, cross, clamping, interpolation and curves
 * are passed per call or per axis to FixedMath. Lengths and distances come from sums of squares,
 * and Normalize multiplies by one reciprocal of the length, which ClampMagnitude and Angle then
 * use. Set and the parameterless Normalize change the variable in place; the static methods return
 * new values. The two components carry no fixed meaning: they may be x and y, or x and z when
 * taken from a 3D ground position.
 */
using System.Globalization;

namespace nLoom.Lockstep.Core;

/// <summary>
/// Fixed-point 2D vector of the grid search, tile grids and rectangles. Division by a scalar goes through
/// one reciprocal (unlike <see cref="FixedVector"/>), which the results depend on.
/// </summary>
public struct FixedVector2 : IEquatable<FixedVector2>
{
    public FixedPoint x;
    public FixedPoint y;

    /// <summary>
    /// Backing values for the public properties below, which hand out copies, so a caller that
    /// changes its copy leaves these untouched.
    /// </summary>
    private static readonly FixedVector2 zeroVector = new(0, 0);
    private static readonly FixedVector2 oneVector = new(1, 1);
    private static readonly FixedVector2 rightVector = new(1, 0);
    private static readonly FixedVector2 leftVector = new(-1, 0);
    private static readonly FixedVector2 upVector = new(0, 1);
    private static readonly FixedVector2 downVector = new(0, -1);
    /// <summary>
    /// Held as FixedPoint so that Reflect does not convert the int on each call.
    /// </summary>
    private static readonly FixedPoint Two = 2;

    public static FixedVector2 zero => zeroVector;
    public static FixedVector2 one => oneVector;
    public static FixedVector2 right => rightVector;
    public static FixedVector2 left => leftVector;
    public static FixedVector2 up => upVector;
    public static FixedVector2 down => downVector;

    /// <summary>
    /// The one two-argument constructor: int literals, as in the constants above, reach it through
    /// the implicit conversion to FixedPoint.
    /// </summary>
    public FixedVector2(FixedPoint x, FixedPoint y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>
    /// Puts the same value on both axes; passing one argument therefore does not mean (value, 0).
    /// </summary>
    public FixedVector2(FixedPoint value)
    {
        x = value;
        y = value;
    }

    /// <summary>
    /// Truncates each float separately. Values that a rule computes in single precision should be
    /// finished in that precision before they arrive here.
    /// </summary>
    public static FixedVector2 FromFloat(float x, float y) => new(FixedPoint.FromFloat(x), FixedPoint.FromFloat(y));

    public void Set(FixedPoint x, FixedPoint y)
    {
        this.x = x;
        this.y = y;
    }

    // ---- arithmetic ----

    public static FixedVector2 operator +(FixedVector2 a, FixedVector2 b) => new(a.x + b.x, a.y + b.y);
    public static FixedVector2 operator -(FixedVector2 a, FixedVector2 b) => new(a.x - b.x, a.y - b.y);
    public static FixedVector2 operator -(FixedVector2 a) => new(-a.x, -a.y);
    public static FixedVector2 operator *(FixedVector2 a, FixedPoint s) => new(a.x * s, a.y * s);
    /// <summary>
    /// Mirrors the vector-first form, so the scalar may stand on either side with the same
    /// products.
    /// </summary>
    public static FixedVector2 operator *(FixedPoint s, FixedVector2 a) => new(a.x * s, a.y * s);

    /// <summary>One reciprocal of the scalar, then two products.</summary>
    public static FixedVector2 operator /(FixedVector2 a, FixedPoint s)
    {
        // The reciprocal is rounded before it is used: (3, 0) / 3 takes 1/3 as raw 1431655765, and
        // three times that is 4294967295, one raw unit below 1. Dividing the components directly
        // would give other raw values.
        FixedPoint factor = new FixedPoint(1) / s;
        return new FixedVector2(a.x * factor, a.y * factor);
    }

    /// <summary>Component quotients.</summary>
    public static FixedVector2 operator /(FixedVector2 a, FixedVector2 b) => new(a.x / b.x, a.y / b.y);

    /// <summary>The dot product.</summary>
    public static FixedPoint operator *(FixedVector2 a, FixedVector2 b) => Dot(a, b);

    public static FixedVector2 Add(FixedVector2 value1, FixedVector2 value2) => value1 + value2;
    public static void Add(ref FixedVector2 value1, ref FixedVector2 value2, out FixedVector2 result) => result = value1 + value2;
    public static FixedVector2 Subtract(FixedVector2 value1, FixedVector2 value2) => value1 - value2;
    public static void Subtract(ref FixedVector2 value1, ref FixedVector2 value2, out FixedVector2 result) => result = value1 - value2;
    public static FixedVector2 Negate(FixedVector2 value) => -value;
    public static void Negate(ref FixedVector2 value, out FixedVector2 result) => result = -value;
    public static FixedVector2 Multiply(FixedVector2 value1, FixedPoint scaleFactor) => value1 * scaleFactor;
    public static void Multiply(ref FixedVector2 value1, FixedPoint scaleFactor, out FixedVector2 result) => result = value1 * scaleFactor;
    /// <summary>
    /// Multiplies axis by axis, unlike the * operator between two vectors: (2, 3) and (4, 5) give
    /// (8, 15) here and the dot product 23 there.
    /// </summary>
    public static FixedVector2 Multiply(FixedVector2 value1, FixedVector2 value2) => new(value1.x * value2.x, value1.y * value2.y);
    public static void Multiply(ref FixedVector2 value1, ref FixedVector2 value2, out FixedVector2 result) => result = Multiply(value1, value2);
    /// <summary>
    /// Takes the reciprocal route of the scalar operator, so its rounding differs from the overload
    /// that divides by a vector.
    /// </summary>
    public static FixedVector2 Divide(FixedVector2 value1, FixedPoint divider) => value1 / divider;
    public static void Divide(ref FixedVector2 value1, FixedPoint divider, out FixedVector2 result) => result = value1 / divider;
    /// <summary>
    /// Divides each axis directly: (3, 3) by (3, 3) is exactly (1, 1), whereas (3, 3) divided by
    /// the scalar 3 ends one raw unit lower on both axes. The two overloads are not
    /// interchangeable. Neither component of value2 may be 0.
    /// </summary>
    public static FixedVector2 Divide(FixedVector2 value1, FixedVector2 value2) => value1 / value2;
    public static void Divide(ref FixedVector2 value1, ref FixedVector2 value2, out FixedVector2 result) => result = value1 / value2;

    public static FixedVector2 Scale(FixedVector2 a, FixedVector2 b) => Multiply(a, b);
    /// <summary>
    /// Overwrites this vector, while the static Scale leaves its inputs alone and returns the
    /// product.
    /// </summary>
    public void Scale(FixedVector2 other) => this = Multiply(this, other);

    /// <summary>
    /// The * operator, LengthSquared and sqrtMagnitude all pass through here, so a change in
    /// rounding would reach each of them.
    /// </summary>
    public static FixedPoint Dot(FixedVector2 a, FixedVector2 b) => FixedMath.Dot(a, b);
    public static void Dot(ref FixedVector2 a, ref FixedVector2 b, out FixedPoint result) => result = FixedMath.Dot(a, b);

    /// <summary>The 2D cross product a.x·b.y - a.y·b.x.</summary>
    public static FixedPoint Cross(FixedVector2 a, FixedVector2 b) => FixedMath.Cross2D(a, b);

    /// <summary>
    /// Gives the same value as sqrtMagnitude. Compare it with a squared limit: for a radius of 5,
    /// test against 25.
    /// </summary>
    public readonly FixedPoint LengthSquared() => Dot(this, this);

    /// <summary>The squared length, despite the name.</summary>
    public readonly FixedPoint sqrtMagnitude => Dot(this, this);

    /// <summary>
    /// The real length, with a root on each read: (3, 4) gives 9 + 16 = 25 and then 5.
    /// </summary>
    public readonly FixedPoint magnitude => FixedPoint.Sqrt(x * x + y * y);

    /// <summary>
    /// Subtracts first and squares after, so the order of the two points does not matter; (1, 2)
    /// and (4, 6) give 9 + 16 = 25.
    /// </summary>
    public static FixedPoint DistanceSquared(FixedVector2 value1, FixedVector2 value2)
    {
        FixedPoint dx = value1.x - value2.x, dy = value1.y - value2.y;
        return dx * dx + dy * dy;
    }

    public static void DistanceSquared(ref FixedVector2 value1, ref FixedVector2 value2, out FixedPoint result) =>
        result = DistanceSquared(value1, value2);

    /// <summary>
    /// Adds a root to DistanceSquared. Where distances are merely ranked, the squared form gives
    /// the same order, apart from ties, for less work.
    /// </summary>
    public static FixedPoint Distance(FixedVector2 value1, FixedVector2 value2) => FixedPoint.Sqrt(DistanceSquared(value1, value2));

    public static void Distance(ref FixedVector2 value1, ref FixedVector2 value2, out FixedPoint result) =>
        result = Distance(value1, value2);

    /// <summary>One reciprocal of the length, then two products; a tiny vector comes back negated.</summary>
    public static FixedVector2 Normalize(FixedVector2 value)
    {
        // The distance to the zero vector is the vector's own length. Nothing checks for a length
        // of 0, so callers that need a real direction have to test for it beforehand.
        FixedPoint factor = FixedPoint.One / FixedPoint.Sqrt(DistanceSquared(value, zeroVector));
        return new FixedVector2(value.x * factor, value.y * factor);
    }

    public static void Normalize(ref FixedVector2 value, out FixedVector2 result) => result = Normalize(value);
    /// <summary>
    /// Replaces this vector. On a property's return value the change is lost with the temporary
    /// copy; use normalized there and assign the result.
    /// </summary>
    public void Normalize() => this = Normalize(this);
    public readonly FixedVector2 normalized => Normalize(this);

    /// <summary>The direction times maxLength, always: a shorter vector is lengthened.</summary>
    public static FixedVector2 ClampMagnitude(FixedVector2 vector, FixedPoint maxLength) => Normalize(vector) * maxLength;

    /// <summary>Per component <see cref="FixedMath.Lerp"/> with t clamped to [0, 1].</summary>
    public static FixedVector2 Lerp(FixedVector2 value1, FixedVector2 value2, FixedPoint amount) =>
        LerpUnclamped(value1, value2, FixedMath.Clamp(amount, 0, 1));

    /// <summary>Per component <see cref="FixedMath.Lerp"/>, which clamps t itself.</summary>
    public static FixedVector2 LerpUnclamped(FixedVector2 value1, FixedVector2 value2, FixedPoint amount) =>
        new(FixedMath.Lerp(value1.x, value2.x, amount), FixedMath.Lerp(value1.y, value2.y, amount));

    /// <summary>
    /// Chosen per axis, so with Max it yields the corners of the rectangle around two points: (1,
    /// 5) and (2, 3) give (1, 3) and (2, 5).
    /// </summary>
    public static FixedVector2 Min(FixedVector2 a, FixedVector2 b) => new(FixedMath.Min(a.x, b.x), FixedMath.Min(a.y, b.y));
    public static FixedVector2 Max(FixedVector2 a, FixedVector2 b) => new(FixedMath.Max(a.x, b.x), FixedMath.Max(a.y, b.y));

    /// <summary>
    /// Each axis has its own range: (5, -1) within (0, 0) and (3, 3) becomes (3, 0). It expects min
    /// not to exceed max on either axis.
    /// </summary>
    public static FixedVector2 Clamp(FixedVector2 value, FixedVector2 min, FixedVector2 max) =>
        new(FixedMath.Clamp(value.x, min.x, max.x), FixedMath.Clamp(value.y, min.y, max.y));

    /// <summary>
    /// Both axes use the same two amounts, which is what makes the result one point in the plane of
    /// the triangle rather than two unrelated values.
    /// </summary>
    public static FixedVector2 Barycentric(FixedVector2 value1, FixedVector2 value2, FixedVector2 value3, FixedPoint amount1, FixedPoint amount2) =>
        new(FixedMath.Barycentric(value1.x, value2.x, value3.x, amount1, amount2),
            FixedMath.Barycentric(value1.y, value2.y, value3.y, amount1, amount2));

    /// <summary>
    /// The curve runs from value2 to value3 as amount goes from 0 to 1; value1 and value4 are
    /// neighbours that shape its slope at the ends.
    /// </summary>
    public static FixedVector2 CatmullRom(FixedVector2 value1, FixedVector2 value2, FixedVector2 value3, FixedVector2 value4, FixedPoint amount) =>
        new(FixedMath.CatmullRom(value1.x, value2.x, value3.x, value4.x, amount),
            FixedMath.CatmullRom(value1.y, value2.y, value3.y, value4.y, amount));

    /// <summary>
    /// Arguments alternate position and tangent. All four have the same type, so the compiler will
    /// not notice a swapped pair.
    /// </summary>
    public static FixedVector2 Hermite(FixedVector2 value1, FixedVector2 tangent1, FixedVector2 value2, FixedVector2 tangent2, FixedPoint amount) =>
        new(FixedMath.Hermite(value1.x, tangent1.x, value2.x, tangent2.x, amount),
            FixedMath.Hermite(value1.y, tangent1.y, value2.y, tangent2.y, amount));

    /// <summary>
    /// Eases both axes with the same amount, so the point stays on the straight line between the
    /// two values, apart from rounding, and just its speed varies.
    /// </summary>
    public static FixedVector2 SmoothStep(FixedVector2 value1, FixedVector2 value2, FixedPoint amount) =>
        new(FixedMath.SmoothStep(value1.x, value2.x, amount), FixedMath.SmoothStep(value1.y, value2.y, amount));

    /// <summary>vector - (2·Dot(vector, normal))·normal per component.</summary>
    public static FixedVector2 Reflect(FixedVector2 vector, FixedVector2 normal)
    {
        // The doubled dot is rounded once and shared by both axes. (1, -1) against normal (0, 1)
        // gives -2, so the result is (1, -1 + 2) = (1, 1). The normal must have length 1.
        FixedPoint dot = Two * Dot(vector, normal);
        return new FixedVector2(vector.x - dot * normal.x, vector.y - dot * normal.y);
    }

    /// <summary>The angle in degrees, from the table arc cosine (obtuse angles report about 90).</summary>
    public static FixedPoint Angle(FixedVector2 a, FixedVector2 b) =>
        FixedPoint.Acos(Dot(a.normalized, b.normalized)) * FixedPoint.Rad2Deg;

    /// <summary>((x·M11 + y·M21) + M41, (x·M12 + y·M22) + M42): the row-vector convention.</summary>
    public static FixedVector2 Transform(FixedVector2 position, FixedMatrix4x4 matrix) => new(
        position.x * matrix.M11 + position.y * matrix.M21 + matrix.M41,
        position.x * matrix.M12 + position.y * matrix.M22 + matrix.M42);

    /// <summary>
    /// Forwards to the row-vector form, where translation is read from M41 and M42.
    /// FixedVector4.Transform reads it from the fourth column instead, so a matrix made for one has
    /// to be transposed for the other.
    /// </summary>
    public static void Transform(ref FixedVector2 position, ref FixedMatrix4x4 matrix, out FixedVector2 result) =>
        result = Transform(position, matrix);

    /// <summary>
    /// The second component stays y, which is height in 3D: (3, 5) becomes (3, 5, 0). For a ground
    /// position taken with ToFixedVector2XZ, build the vector from x, a height and y instead.
    /// </summary>
    public readonly FixedVector ToFixedVector() => new(x, y, FixedPoint.Zero);

    // ---- identity ----

    public static bool operator ==(FixedVector2 a, FixedVector2 b) => a.x == b.x && a.y == b.y;
    /// <summary>
    /// Defined through ==, so the two cannot disagree. Both compare exactly, with no tolerance for
    /// rounding differences.
    /// </summary>
    public static bool operator !=(FixedVector2 a, FixedVector2 b) => !(a == b);
    public readonly bool Equals(FixedVector2 other) => this == other;
    /// <summary>
    /// False for null and for other boxed types, including a FixedVector with the same x and y.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is FixedVector2 other && this == other;

    /// <summary>The low 32 bits of the floor of x + y.</summary>
    public override readonly int GetHashCode() => (x + y).AsInt();

    /// <summary>
    /// For reading in logs: one decimal, formatted without regard to the device's locale, so nearby
    /// vectors such as (0.01, 0) and (0.02, 0) print the same.
    /// </summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:f1}, {1:f1})", x.AsFloat(), y.AsFloat());
}
