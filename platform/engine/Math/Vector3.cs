/*
 * Supplies the 3D vector arithmetic that Plane, Ray and Quaternion are built on. Dot, Cross and
 * Normalized are the base: projection and reflection use Dot, and SignedAngle takes its size from
 * Angle and its sign from Cross and Dot. Helpers and operators return new values, whereas
 * Normalize, Set, the indexer setter and the public fields change the vector in place. Implicit
 * conversions link it with Vector2, and nothing is kept between calls.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace RunaEngine;

/// <summary>
/// A point or direction in world space: left-handed, y up, +x right, +z forward. Single precision, as all
/// engine arithmetic. Equality is exact; use <see cref="Approximately"/> for a tolerance.
/// </summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    public float X;
    public float Y;
    public float Z;

    public Vector3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public Vector3(float x, float y)
    {
        X = x;
        Y = y;
        Z = 0;
    }

    public static Vector3 Zero => default;
    public static Vector3 One => new(1, 1, 1);
    public static Vector3 Up => new(0, 1, 0);
    public static Vector3 Down => new(0, -1, 0);
    public static Vector3 Right => new(1, 0, 0);
    public static Vector3 Left => new(-1, 0, 0);
    public static Vector3 Forward => new(0, 0, 1);
    public static Vector3 Back => new(0, 0, -1);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => X,
            1 => Y,
            2 => Z,
            _ => throw new IndexOutOfRangeException("a Vector3 has the components 0 to 2"),
        };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                default: throw new IndexOutOfRangeException("a Vector3 has the components 0 to 2");
            }
        }
    }

    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z;

    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    /// <summary>This vector with length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector3 Normalized
    {
        get
        {
            float m = Magnitude;
            // The result for a short vector must be exactly Zero: Quaternion.AngleAxis and
            // LookRotation compare with Zero to detect a missing direction and then take a
            // fallback. A NaN length also fails this test and ends as Zero.
            return m > 1e-5f ? new Vector3(X / m, Y / m, Z / m) : Zero;
        }
    }

    public void Normalize() => this = Normalized;

    public void Set(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// The order of the arguments matters, since swapping them negates the result. Right × Up gives
    /// Forward and Up × Forward gives Right; parallel inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, EngineMath.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float m = d.Magnitude;
        // Within reach the exact target is returned, so a caller that steps repeatedly can test
        // for arrival with ==.
        if (m <= maxDelta || m == 0) return target;
        return current + d / m * maxDelta;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>
    /// Works on each component separately, so the result may be neither input: (1, 5, 2) and (3, 0,
    /// 4) give (1, 0, 2).
    /// </summary>
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sqr = onNormal.SqrMagnitude;
        // Dividing by the squared length means onNormal need not have length 1: (3, 4, 0) onto (2,
        // 0, 0) is a factor of 6 / 4 = 1.5, giving (3, 0, 0). A near-zero onNormal gives Zero
        // instead of a division by zero.
        return sqr < 1e-15f ? Zero : onNormal * (Dot(v, onNormal) / sqr);
    }

    /// <summary>
    /// Removes the part along the normal, so (3, 4, 0) with normal (2, 0, 0) leaves (0, 4, 0). A
    /// zero normal leaves v unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>
    /// The normal must have length 1, as it is not normalised here. With normal (0, 1, 0), the
    /// direction (1, −1, 0) has dot product −1 and becomes (1, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - 2f * Dot(direction, normal) * normal;

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sqr = v.SqrMagnitude;
        // Comparing squares spares the square root for vectors already short enough, and a zero
        // vector returns here before the division. For (3, 4, 0) and maxLength 2, 25 exceeds 4, so
        // the scale is 2 / 5.
        if (sqr <= maxLength * maxLength) return v;
        return v * (maxLength / MathF.Sqrt(sqr));
    }

    /// <summary>The unsigned angle between two directions in degrees, 0 to 180.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        // Covers zero-length input, which has no direction to measure and would otherwise divide
        // by zero.
        if (denominator < 1e-15f) return 0;
        return MathF.Acos(EngineMath.Clamp(Dot(from, to) / denominator, -1, 1)) * EngineMath.Rad2Deg;
    }

    /// <summary>The angle from one direction to another about <paramref name="axis"/>, signed by the turning sense.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // Only the sign comes from the axis, so its length is irrelevant. About Up, Forward to
        // Right is +90 and Right to Forward is −90; a dot product of 0, as for opposite
        // directions, keeps the angle positive.
        return Dot(axis, Cross(from, to)) < 0 ? -angle : angle;
    }

    /// <summary>
    /// The tolerance bounds the distance between the points, not each component: two components
    /// that each differ by 0.000008 are about 0.0000113 apart and fail the default.
    /// </summary>
    public static bool Approximately(Vector3 a, Vector3 b, float tolerance = 1e-5f) => (a - b).SqrMagnitude <= tolerance * tolerance;

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.X / d, a.Y / d, a.Z / d);
    public static bool operator ==(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0);
    /// <summary>
    /// Drops Z without a cast, so a round trip through Vector2 turns (1, 2, 3) into (1, 2, 0).
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Differs from == for NaN, which counts as equal to itself here.
    /// </summary>
    public readonly bool Equals(Vector3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        // A null provider means the invariant culture, not the current one, so the decimal
        // separator stays a point and cannot be confused with the commas between components.
        provider ??= CultureInfo.InvariantCulture;
        return "(" + X.ToString(format, provider) + ", " + Y.ToString(format, provider) + ", " + Z.ToString(format, provider) + ")";
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
