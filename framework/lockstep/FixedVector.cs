/*
 * Computes 3D geometry on three FixedPoint components. The operators hold the basic arithmetic,
 * and the named and ref/out forms forward to them or to the same helpers. Dot feeds the squared
 * length, its root feeds Normalize, and the angle and ClampMagnitude build on normalized vectors;
 * cross products, arc cosine and turning are handed to FixedMath and FixedQuaternion. Static
 * methods return a new value, while Set, MakeZero and the parameterless Negate and Normalize
 * overwrite the variable they are called on. Floats appear at the edges, in FromFloat and
 * ToString.
 */
using System.Globalization;

namespace nLoom.Lockstep.Core;

/// <summary>
/// Fixed-point 3D vector: positions, velocities, directions and offsets of the battle (ground plane x–z,
/// y up). Every product and quotient is rounded separately, in the grouping written here.
/// </summary>
public struct FixedVector : IEquatable<FixedVector>
{
    public FixedPoint x;
    public FixedPoint y;
    public FixedPoint z;

    /// <summary>
    /// Static fields initialize in the order they are written, so zero has to stay above
    /// InternalZero, which copies it.
    /// </summary>
    public static readonly FixedVector zero = new(0, 0, 0);
    public static readonly FixedVector one = new(1, 1, 1);
    public static readonly FixedVector left = new(-1, 0, 0);
    public static readonly FixedVector right = new(1, 0, 0);
    public static readonly FixedVector up = new(0, 1, 0);
    public static readonly FixedVector down = new(0, -1, 0);
    public static readonly FixedVector back = new(0, 0, -1);
    public static readonly FixedVector forward = new(0, 0, 1);
    /// <summary>
    /// Both limits are set on all three axes, so a running Min can start from MaxValue, and a
    /// running Max from MinValue, and the first point replaces the seed.
    /// </summary>
    public static readonly FixedVector MinValue = new(FixedPoint.MinValue, FixedPoint.MinValue, FixedPoint.MinValue);
    public static readonly FixedVector MaxValue = new(FixedPoint.MaxValue, FixedPoint.MaxValue, FixedPoint.MaxValue);
    public static readonly FixedVector Arbitrary = new(1, 1, 1);
    public static readonly FixedVector InternalZero = zero;
    /// <summary>0.001; despite the name, not squared.</summary>
    public static readonly FixedPoint ZeroEpsilonSq = FixedPoint.Epsilon;

    /// <summary>
    /// Raw values carry 32 fractional bits, so 0.96 would be 4123168604.16; building it as 96 times
    /// a rounded hundredth lands about 4 raw units higher, and IsSameDir compares against that
    /// exact value.
    /// </summary>
    private static readonly FixedPoint SameDirThreshold = FixedPoint.FromRaw(4123168608L); // 96 × EN2
    private static readonly FixedPoint MinusTwo = -2;

    /// <summary>
    /// Chosen when all three arguments are ints, as in the constants above; one FixedPoint among
    /// them selects the FixedPoint overload, and the ints convert implicitly.
    /// </summary>
    public FixedVector(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public FixedVector(FixedPoint x, FixedPoint y, FixedPoint z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public FixedVector(FixedPoint xyz)
    {
        x = xyz;
        y = xyz;
        z = xyz;
    }

    /// <summary>
    /// Keeps value.y as height: ((3, 4), 5) becomes (3, 4, 5). It does not undo ToFixedVector2XZ,
    /// whose second component is a z.
    /// </summary>
    public FixedVector(FixedVector2 value, FixedPoint z)
    {
        x = value.x;
        y = value.y;
        this.z = z;
    }

    /// <summary>
    /// Each float is truncated to fixed point on its own, so the result carries whatever
    /// single-precision error the arguments already had.
    /// </summary>
    public static FixedVector FromFloat(float x, float y, float z) =>
        new(FixedPoint.FromFloat(x), FixedPoint.FromFloat(y), FixedPoint.FromFloat(z));

    public void Set(FixedPoint x, FixedPoint y, FixedPoint z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    // ---- arithmetic ----

    public static FixedVector operator +(FixedVector a, FixedVector b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static FixedVector operator -(FixedVector a, FixedVector b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static FixedVector operator -(FixedVector a) => new(-a.x, -a.y, -a.z);
    public static FixedVector operator *(FixedVector a, FixedPoint s) => new(a.x * s, a.y * s, a.z * s);
    public static FixedVector operator *(FixedPoint s, FixedVector a) => new(a.x * s, a.y * s, a.z * s);
    /// <summary>
    /// Three separate quotients, not one shared reciprocal. Switching to a reciprocal would change
    /// low raw bits, and with them the battle's results.
    /// </summary>
    public static FixedVector operator /(FixedVector a, FixedPoint s) => new(a.x / s, a.y / s, a.z / s);

    /// <summary>The dot product.</summary>
    public static FixedPoint operator *(FixedVector a, FixedVector b) => Dot(a, b);

    /// <summary>The cross product.</summary>
    public static FixedVector operator %(FixedVector a, FixedVector b) => Cross(a, b);

    public static FixedVector Add(FixedVector value1, FixedVector value2) => value1 + value2;
    public static void Add(ref FixedVector value1, ref FixedVector value2, out FixedVector result) => result = value1 + value2;
    public static FixedVector Subtract(FixedVector value1, FixedVector value2) => value1 - value2;
    public static void Subtract(ref FixedVector value1, ref FixedVector value2, out FixedVector result) => result = value1 - value2;
    public static FixedVector Negate(FixedVector value) => -value;
    public static void Negate(ref FixedVector value, out FixedVector result) => result = -value;
    /// <summary>
    /// Writes back into the variable. Called on a readonly field or on a property's return value,
    /// it changes a temporary copy and the stored vector stays as it was.
    /// </summary>
    public void Negate() => this = -this;
    public static FixedVector Multiply(FixedVector value1, FixedPoint scaleFactor) => value1 * scaleFactor;
    public static void Multiply(ref FixedVector value1, FixedPoint scaleFactor, out FixedVector result) => result = value1 * scaleFactor;
    public static FixedVector Divide(FixedVector value1, FixedPoint scaleFactor) => value1 / scaleFactor;
    public static void Divide(ref FixedVector value1, FixedPoint scaleFactor, out FixedVector result) => result = value1 / scaleFactor;

    /// <summary>
    /// Multiplies axis by axis and returns a vector, whereas the * operator between two vectors
    /// returns the dot product.
    /// </summary>
    public static FixedVector Scale(FixedVector a, FixedVector b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public void Scale(FixedVector other) => this = Scale(this, other);

    /// <summary>
    /// Each product is rounded before the sum, so very small components can contribute nothing at
    /// all.
    /// </summary>
    public static FixedPoint Dot(FixedVector a, FixedVector b) => a.x * b.x + a.y * b.y + a.z * b.z;
    public static void Dot(ref FixedVector a, ref FixedVector b, out FixedPoint result) => result = Dot(a, b);

    /// <summary>
    /// Order matters: swapping a and b turns the result around, and SignedAngle relies on that for
    /// its sign.
    /// </summary>
    public static FixedVector Cross(FixedVector a, FixedVector b) => FixedMath.Cross(a, b);
    public static void Cross(ref FixedVector a, ref FixedVector b, out FixedVector result) => result = FixedMath.Cross(a, b);

    public readonly FixedPoint sqrMagnitude => Dot(this, this);
    /// <summary>
    /// Takes a root on each read. For comparing lengths, sqrMagnitude or IsFartherThan avoids most
    /// of that cost.
    /// </summary>
    public readonly FixedPoint magnitude => FixedPoint.Sqrt(sqrMagnitude);

    /// <summary>
    /// Squares grow fast: a gap of 1000 on one axis already gives 1000000, and the sum has to fit
    /// the range of FixedPoint.
    /// </summary>
    public static FixedPoint DistanceSquare(FixedVector a, FixedVector b)
    {
        FixedPoint dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return dx * dx + dy * dy + dz * dz;
    }

    public static FixedPoint Distance(FixedVector a, FixedVector b) => FixedPoint.Sqrt(DistanceSquare(a, b));

    /// <summary>Whether <c>Distance(a, b) &gt; distance</c>, mostly without taking the root.</summary>
    public static bool IsFartherThan(FixedVector a, FixedVector b, FixedPoint distance) =>
        FixedPoint.SqrtExceeds(DistanceSquare(a, b), distance);

    /// <summary>
    /// One reciprocal of the length, then three products. No test for a zero or tiny vector: the zero vector
    /// stays zero and a vector whose squared length rounds to 0 comes back negated.
    /// </summary>
    public static FixedVector Normalize(FixedVector value)
    {
        // For (3, 0, 4) the dot is 25, the root 5 and the factor about 0.2, giving roughly (0.6,
        // 0, 0.8). The factor is rounded before it is used, so the result's length is close to 1
        // but need not equal it.
        FixedPoint factor = FixedPoint.One / FixedPoint.Sqrt(Dot(value, value));
        return new FixedVector(value.x * factor, value.y * factor, value.z * factor);
    }

    public static void Normalize(ref FixedVector value, out FixedVector result) => result = Normalize(value);
    public void Normalize() => this = Normalize(this);
    /// <summary>
    /// Recomputed on each read and leaves the vector unchanged, unlike Normalize() above; keep the
    /// result in a local when it is needed twice.
    /// </summary>
    public readonly FixedVector normalized => Normalize(this);

    /// <summary>The direction times maxLength, always: a shorter vector is lengthened.</summary>
    public static FixedVector ClampMagnitude(FixedVector vector, FixedPoint maxLength) => Normalize(vector) * maxLength;

    /// <summary>from + (to - from)·t with t not clamped.</summary>
    public static FixedVector Lerp(FixedVector from, FixedVector to, FixedPoint t) => from + (to - from) * t;

    /// <summary>
    /// Picks per axis, so the result may be neither input: (1, 5, 0) and (2, 3, 0) give (1, 3, 0),
    /// the low corner of their bounding box.
    /// </summary>
    public static FixedVector Min(FixedVector a, FixedVector b) => new(a.x < b.x ? a.x : b.x, a.y < b.y ? a.y : b.y, a.z < b.z ? a.z : b.z);
    public static FixedVector Max(FixedVector a, FixedVector b) => new(a.x > b.x ? a.x : b.x, a.y > b.y ? a.y : b.y, a.z > b.z ? a.z : b.z);
    public static FixedVector Abs(FixedVector v) => new(FixedPoint.Abs(v.x), FixedPoint.Abs(v.y), FixedPoint.Abs(v.z));

    /// <summary>
    /// Evaluated left to right: -2 times the dot, then times the normal, then plus the direction.
    /// (1, -1, 0) against normal (0, 1, 0) has dot -1, so (0, 2, 0) is added and (1, 1, 0) comes
    /// out. The normal must have length 1, or the added part is scaled by its squared length.
    /// </summary>
    public static FixedVector Reflect(FixedVector inDirection, FixedVector inNormal) =>
        MinusTwo * Dot(inNormal, inDirection) * inNormal + inDirection;

    public static void Swap(ref FixedVector a, ref FixedVector b) => (a, b) = (b, a);

    public void MakeZero() => this = zero;
    /// <summary>
    /// Tests the rounded squared length, so a tiny vector whose squares round to 0 counts as zero
    /// here although == zero is false for it.
    /// </summary>
    public readonly bool IsZero() => sqrMagnitude == FixedPoint.Zero;
    /// <summary>
    /// The limit applies to the square, so it means a length below about 0.0316: (0.03, 0, 0)
    /// squares to 0.0009 and passes, (0.04, 0, 0) gives 0.0016 and does not.
    /// </summary>
    public readonly bool IsNearlyZero() => sqrMagnitude < ZeroEpsilonSq;

    /// <summary>True when a dot product of two directions is at least 0.96.</summary>
    public static bool IsSameDir(FixedPoint dotVal) => dotVal >= SameDirThreshold;

    public static FixedVector Project(FixedVector vector, FixedVector onNormal)
    {
        FixedPoint d = Dot(onNormal, onNormal);
        // Must come before the division below: a normal this short gives no usable direction, and
        // d could be 0.
        if (d < FixedMath.Epsilon) return zero;
        // Multiplies first and divides last, so onNormal need not be unit length: (3, 4, 0) onto
        // (0, 2, 0) has d 4 and dot 8, and (0, 16, 0) / 4 is (0, 4, 0).
        return onNormal * Dot(vector, onNormal) / d;
    }

    /// <summary>
    /// Removes the part along the normal, so (3, 4, 0) with normal (0, 2, 0) leaves (3, 0, 0). A
    /// normal too short for Project leaves the vector unchanged.
    /// </summary>
    public static FixedVector ProjectOnPlane(FixedVector vector, FixedVector planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>The angle in degrees; every obtuse angle reports about 90, because the arc cosine does.</summary>
    public static FixedPoint Angle(FixedVector from, FixedVector to)
    {
        // Rounding in the two normalized vectors can push the dot slightly past 1, outside the arc
        // cosine's domain, hence the clamp. A zero vector stays zero when normalized and yields
        // cosine 0, that of a right angle.
        FixedPoint cos = FixedMath.Clamp(Dot(from.normalized, to.normalized), -1, 1);
        return FixedMath.Acos(cos) * FixedMath.Rad2Deg;
    }

    /// <summary>
    /// The size comes from Angle, so it shares that method's limit near 90; the sign tells on which
    /// side of axis the turn runs. Just the direction of axis matters, not its length.
    /// </summary>
    public static FixedPoint SignedAngle(FixedVector from, FixedVector to, FixedVector axis) =>
        Angle(from, to) * new FixedPoint(FixedMath.Sign(Dot(axis, Cross(from.normalized, to.normalized))));

    // ---- rotations and transforms ----

    public static FixedVector RotateTowards(FixedVector from, FixedVector to, FixedPoint maxDegree)
    {
        // Works on orientations: both directions become look rotations, the first is turned by at
        // most maxDegree, and the turned forward axis is returned. The length of from is therefore
        // not kept.
        FixedQuaternion q = FixedQuaternion.RotateTowards(FixedQuaternion.LookRotation(from), FixedQuaternion.LookRotation(to), maxDegree);
        return q * forward;
    }

    /// <summary>The row vector times the matrix.</summary>
    public static FixedVector Transform(FixedVector position, FixedMatrix matrix)
    {
        Transform(ref position, ref matrix, out FixedVector result);
        return result;
    }

    /// <summary>
    /// Each output component reads one matrix column. The whole vector is built before result is
    /// assigned, so position and result may be the same variable.
    /// </summary>
    public static void Transform(ref FixedVector position, ref FixedMatrix matrix, out FixedVector result) => result = new FixedVector(
        position.x * matrix.M11 + position.y * matrix.M21 + position.z * matrix.M31,
        position.x * matrix.M12 + position.y * matrix.M22 + position.z * matrix.M32,
        position.x * matrix.M13 + position.y * matrix.M23 + position.z * matrix.M33);

    /// <summary>The matrix times the column vector.</summary>
    public static void TransposedTransform(ref FixedVector position, ref FixedMatrix matrix, out FixedVector result) => result = new FixedVector(
        position.x * matrix.M11 + position.y * matrix.M12 + position.z * matrix.M13,
        position.x * matrix.M21 + position.y * matrix.M22 + position.z * matrix.M23,
        position.x * matrix.M31 + position.y * matrix.M32 + position.z * matrix.M33);

    // ---- conversions ----

    public readonly FixedVector2 ToFixedVector2() => new(x, y);
    /// <summary>
    /// Drops the height and stores z as the 2D y: (3, 7, 5) becomes (3, 5).
    /// </summary>
    public readonly FixedVector2 ToFixedVector2XZ() => new(x, z);
    /// <summary>
    /// w is 1, marking a point, so the fourth matrix column acts as translation in
    /// FixedVector4.Transform.
    /// </summary>
    public readonly FixedVector4 ToFixedVector4() => new(x, y, z, FixedPoint.One);

    // ---- identity ----

    public static bool operator ==(FixedVector a, FixedVector b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(FixedVector a, FixedVector b) => !(a == b);
    public readonly bool Equals(FixedVector other) => this == other;
    /// <summary>
    /// Null or a boxed value of another type gives false, with no conversion tried.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is FixedVector other && this == other;
    /// <summary>
    /// Built from the same components that == compares, so equal vectors hash alike. XOR ignores
    /// order: (1, 2, 3) and (3, 2, 1) share a hash and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => x.GetHashCode() ^ y.GetHashCode() ^ z.GetHashCode();

    /// <summary>
    /// One decimal in invariant format, so the text does not vary with the device's locale.
    /// Different vectors can print alike, which makes it unfit for comparing state.
    /// </summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:f1}, {1:f1}, {2:f1})", x.AsFloat(), y.AsFloat(), z.AsFloat());
}
