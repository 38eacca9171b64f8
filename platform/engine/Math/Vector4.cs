/*
 * Holds four floats as a mutable value type and does component-wise arithmetic on them. The
 * operators, Lerp and Zero/One return new values; only the public fields and the indexer's setter
 * change one in place. Length builds on the squared length, and the parameterless ToString on the
 * formatted one. Conversions to and from Vector3 are implicit, so they can happen unnoticed in
 * mixed expressions.
 */
using System.Globalization;

namespace RunaEngine;

/// <summary>Four floats: homogeneous points, shader values, planes as (normal, distance). Equality is exact.</summary>
public struct Vector4 : IEquatable<Vector4>, IFormattable
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Vector4(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static Vector4 Zero => default;
    public static Vector4 One => new(1, 1, 1, 1);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => X,
            1 => Y,
            2 => Z,
            3 => W,
            _ => throw new IndexOutOfRangeException("a Vector4 has the components 0 to 3"),
        };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                case 3: W = value; break;
                default: throw new IndexOutOfRangeException("a Vector4 has the components 0 to 3");
            }
        }
    }

    /// <summary>
    /// Takes no root, so it suits comparing lengths; components beyond about 1.8e19 overflow the
    /// sum to infinity, and Magnitude with it.
    /// </summary>
    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z + W * W;

    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    /// <summary>
    /// W counts like the rest: (0, 1, 0, -5) with (2, 7, 3, 1) gives 7 - 5 = 2.
    /// </summary>
    public static float Dot(Vector4 a, Vector4 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t)
    {
        // Limits t before use, so the result does not run past a or b; from 2 to 6 at 0.25 gives
        // 3.
        t = EngineMath.Clamp01(t);
        return new Vector4(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
    }

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);
    public static Vector4 operator -(Vector4 a) => new(-a.X, -a.Y, -a.Z, -a.W);
    public static Vector4 operator *(Vector4 a, float d) => new(a.X * d, a.Y * d, a.Z * d, a.W * d);
    public static Vector4 operator *(float d, Vector4 a) => a * d;
    /// <summary>
    /// Dividing by zero does not throw; components become infinity or NaN.
    /// </summary>
    public static Vector4 operator /(Vector4 a, float d) => new(a.X / d, a.Y / d, a.Z / d, a.W / d);
    /// <summary>
    /// Float == makes a NaN component unequal even to itself, whereas Equals below treats NaN as
    /// equal to NaN.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    public static implicit operator Vector4(Vector3 v) => new(v.X, v.Y, v.Z, 0);
    /// <summary>
    /// Drops W without dividing by it, so a homogeneous point must be divided by W beforehand.
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.X, v.Y, v.Z);

    public readonly bool Equals(Vector4 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        // A null provider means invariant culture, not the current one.
        provider ??= CultureInfo.InvariantCulture;
        return "(" + X.ToString(format, provider) + ", " + Y.ToString(format, provider) + ", " + Z.ToString(format, provider) + ", " + W.ToString(format, provider) + ")";
    }
}
