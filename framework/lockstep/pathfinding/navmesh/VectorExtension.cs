namespace nLoom.Lockstep.Core.PathFinding.NavMesh;

/// <summary>
/// Small vector helpers of the navigation mesh. Every helper takes its vectors by value and returns a new value,
/// so no argument is ever changed behind the caller's back.
/// </summary>
public static class VectorExtension
{
    public static FixedVector set(this FixedVector vec, FixedVector val) => val;

    public static FixedVector set(this FixedVector vec, FixedPoint x, FixedPoint y, FixedPoint z) => new(x, y, z);

    public static FixedVector Add(this FixedVector vec, FixedVector val) => vec + val;

    public static FixedVector sub(this FixedVector vec, FixedVector val) => vec - val;

    public static FixedVector scl(this FixedVector vec, FixedPoint val) => vec * val;

    /// <summary>_this + vec × scalar, component by component.</summary>
    public static FixedVector mulAdd(this FixedVector _this, FixedVector vec, FixedPoint scalar) =>
        new(_this.x + vec.x * scalar, _this.y + vec.y * scalar, _this.z + vec.z * scalar);

    public static FixedPoint dot(this FixedVector vec, FixedVector val) => FixedVector.Dot(vec, val);

    public static FixedPoint dot(this FixedVector vec, FixedPoint x, FixedPoint y, FixedPoint z) =>
        FixedVector.Dot(vec, new FixedVector(x, y, z));

    public static FixedVector cross(this FixedVector vec, FixedVector vector) => new(
        vec.y * vector.z - vec.z * vector.y,
        vec.z * vector.x - vec.x * vector.z,
        vec.x * vector.y - vec.y * vector.x);

    public static FixedVector cross(this FixedVector vec, FixedPoint x, FixedPoint y, FixedPoint z) =>
        cross(vec, new FixedVector(x, y, z));

    public static FixedVector nor(this FixedVector vec) => vec.normalized;

    public static FixedPoint len(this FixedVector vec) => vec.magnitude;

    /// <summary>The squared horizontal (x/z) distance.</summary>
    public static FixedPoint dst2(FixedPoint x1, FixedPoint z1, FixedPoint x2, FixedPoint z2)
    {
        FixedPoint dx = x1 - x2;
        FixedPoint dz = z1 - z2;
        return dx * dx + dz * dz;
    }

    /// <summary>The squared horizontal distance of two points; y is ignored.</summary>
    public static FixedPoint dst2(this FixedVector vec, FixedVector p) => dst2(vec.x, vec.z, p.x, p.z);

    public static T get<T>(this List<T> lst, int idx) => lst[idx];

    public static TValue get<TValue>(this Dictionary<int, TValue> lst, int idx) => lst[idx];
}
