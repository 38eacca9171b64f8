/*
 * Provides value arithmetic on a pair of floats: the operators and static helpers return new
 * vectors, while the indexer setter, Set and the public fields change one in place. Length-based
 * work builds up from SqrMagnitude through Magnitude to Normalized, Distance and MoveTowards. Lerp
 * limits its factor through EngineMath and hands over to LerpUnclamped. No state is shared between
 * calls, so their order does not matter.
 */
using System.Globalization;

namespace RunaEngine;

/// <summary>A 2D point or direction (screen, texture and rectangle space). Equality is exact.</summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    public float X;
    public float Y;

    public Vector2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static Vector2 Zero => default;
    public static Vector2 One => new(1, 1);
    public static Vector2 Up => new(0, 1);
    public static Vector2 Down => new(0, -1);
    public static Vector2 Right => new(1, 0);
    public static Vector2 Left => new(-1, 0);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => X,
            1 => Y,
            _ => throw new IndexOutOfRangeException("a Vector2 has the components 0 and 1"),
        };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                default: throw new IndexOutOfRangeException("a Vector2 has the components 0 and 1");
            }
        }
    }

    public readonly float SqrMagnitude => X * X + Y * Y;

    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    public readonly Vector2 Normalized
    {
        get
        {
            float m = Magnitude;
            // The cutoff avoids dividing by zero and blowing up rounding noise: a length of
            // 0.00001 or less, or NaN, gives exactly Zero, so callers cannot count on length 1.
            return m > 1e-5f ? new Vector2(X / m, Y / m) : Zero;
        }
    }

    public void Set(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, EngineMath.Clamp01(t));

    /// <summary>
    /// The factor is not limited here, so values outside 0 to 1 extrapolate: from 2 to 6 with t =
    /// 1.5 a component becomes 8.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        Vector2 d = target - current;
        float m = d.Magnitude;
        // Returning the target itself ends the motion exactly, without overshoot or a rounding
        // remainder. The test for 0 also keeps a negative maxDelta from dividing by a zero length.
        if (m <= maxDelta || m == 0) return target;
        // From (0, 0) to (3, 4) with maxDelta 2 the length is 5, which gives (1.2, 1.6).
        return current + d / m * maxDelta;
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));

    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

    /// <summary>The unsigned angle between two directions in degrees, 0 to 180.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denominator < 1e-15f) return 0;
        // Rounding can push the cosine slightly past 1 or −1, where Acos would return NaN, hence
        // the clamp.
        return MathF.Acos(EngineMath.Clamp(Dot(from, to) / denominator, -1, 1)) * EngineMath.Rad2Deg;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.X * d, a.Y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.X * d, a.Y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.X / d, a.Y / d);
    public static bool operator ==(Vector2 a, Vector2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Unlike ==, float.Equals takes NaN as equal to NaN, so a vector holding NaN still equals
    /// itself, as hashed collections need.
    /// </summary>
    public readonly bool Equals(Vector2 other) => X.Equals(other.X) && Y.Equals(other.Y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        provider ??= CultureInfo.InvariantCulture;
        return "(" + X.ToString(format, provider) + ", " + Y.ToString(format, provider) + ")";
    }
}
