using nLoom.Lockstep.Core;

namespace Battle.Logic.Utils;

/// <summary>Conversions between the logic's 3D and ground-plane vectors, and tolerant equality tests.</summary>
public static class TransformUtils
{
    private static readonly FixedPoint QuaternionTolerance = FixedPoint.One - FixedPoint.EN4;

    /// <summary>(x, z) of the vector.</summary>
    public static FixedVector2 ToVector2(FixedVector value) => new(value.x, value.z);

    /// <summary>(x, y, value.y): the ground-plane point lifted to the height y.</summary>
    public static FixedVector ToVector3(FixedVector2 value, FixedPoint y) => new(value.x, y, value.y);

    public static FixedVector ToVector3(FixedVector2 value) => new(value.x, FixedPoint.Zero, value.y);

    /// <summary>The facing on the ground plane: the yaw of the rotation's Euler angles, in degrees.</summary>
    public static FixedPoint QuaternionToForward(FixedQuaternion value) => value.eulerAngles.y;

    /// <summary>Equal when the squared distance is at most 10^-8.</summary>
    public static bool FixedVectorEquals(FixedVector a, FixedVector b) => FixedVector.DistanceSquare(a, b) <= FixedPoint.EN8;

    /// <summary><see cref="FixedVectorEquals"/> of the vector and zero, mostly without working out the squared length.</summary>
    /// <remarks>
    /// The squared length is a sum of three wrapping fixed-point squares, so it is worked out in full only where it
    /// can be small: with every raw part below 2^40 in size no square or sum wraps, and then a part of 2^19 or more
    /// alone squares to 64 raw or more, above the bound of 43, as nearly every moving thing's velocity does. With
    /// every raw part below 2^16 in size each square is below one raw step and floors to 0, as a thing at rest has.
    /// </remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool IsZero(FixedVector vector)
    {
        const long Exact = 1L << 40;
        const long Large = 1L << 19;
        long x = vector.x.RawValue;
        long y = vector.y.RawValue;
        long z = vector.z.RawValue;
        if (x > -Exact && x < Exact && y > -Exact && y < Exact && z > -Exact && z < Exact
            && (x <= -Large || x >= Large || y <= -Large || y >= Large || z <= -Large || z >= Large))
        {
            return false;
        }

        const long Small = 1L << 16;
        if (x > -Small && x < Small && y > -Small && y < Small && z > -Small && z < Small)
        {
            return true;
        }

        return FixedVectorEquals(vector, FixedVector.zero);
    }

    /// <summary>Equal when the rotations differ by a negligible angle; q and -q are the same rotation.</summary>
    public static bool FixedQuaternionEquals(FixedQuaternion a, FixedQuaternion b) =>
        FixedMath.Abs(FixedQuaternion.Dot(a, b)) >= QuaternionTolerance;
}
