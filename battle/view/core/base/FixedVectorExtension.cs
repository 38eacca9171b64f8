using nLoom.Lockstep.Core;
using RunaEngine;

namespace Battle.View.Base;

/// <summary>The logic's fixed-point vectors as the engine's float vectors and back, component by component.</summary>
public static class FixedVectorExtension
{
    public static Vector3 ToRunaVector3(this FixedVector value) => new(value.x.AsFloat(), value.y.AsFloat(), value.z.AsFloat());

    public static Vector2 ToRunaVector2(this FixedVector2 value) => new(value.x.AsFloat(), value.y.AsFloat());

    /// <summary>Each component times 2^32, truncated towards zero.</summary>
    public static FixedVector ToFixedVector3(this Vector3 value) => FixedVector.FromFloat(value.X, value.Y, value.Z);
}

/// <summary>The logic's fixed-point rotations as the engine's float quaternions and back, component by component.</summary>
public static class FixedQuaternionExtension
{
    public static Quaternion ToRunaQuaternion(this FixedQuaternion value) =>
        new(value.x.AsFloat(), value.y.AsFloat(), value.z.AsFloat(), value.w.AsFloat());

    /// <summary>Each component times 2^32, truncated towards zero; the result is not normalised.</summary>
    public static FixedQuaternion ToFixedQuaternion(this Quaternion value) =>
        new(FixedPoint.FromFloat(value.X), FixedPoint.FromFloat(value.Y), FixedPoint.FromFloat(value.Z), FixedPoint.FromFloat(value.W));
}
