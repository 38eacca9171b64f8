namespace RunaEngine;

/// <summary>
/// A plane as a unit normal and a distance: the points p with <c>Dot(Normal, p) + Distance == 0</c>.
/// The normal side is the positive one.
/// </summary>
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    public Plane(Vector3 normal, float distance)
    {
        Normal = normal.Normalized;
        Distance = distance;
    }

    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = normal.Normalized;
        Distance = -Vector3.Dot(Normal, point);
    }

    /// <summary>The plane through three points, its normal along Cross(b − a, c − a).</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        Normal = Vector3.Cross(b - a, c - a).Normalized;
        Distance = -Vector3.Dot(Normal, a);
    }

    public readonly Plane Flipped => new() { Normal = -Normal, Distance = -Distance };

    /// <summary>The signed distance of the point: positive on the normal side.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point) + Distance;

    /// <summary>Whether the point lies on the normal side.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0;

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - Normal * GetDistanceToPoint(point);

    /// <summary>
    /// Casts the ray at the plane. True when it hits in front of its origin; <paramref name="enter"/> is then the
    /// distance along the ray. Parallel rays give false and 0; rays pointing away give false and the negative distance.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.Direction, Normal);
        float from = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(along) < 1e-7f)
        {
            enter = 0;
            return false;
        }
        enter = from / along;
        return enter > 0;
    }

    public override readonly string ToString() => "(normal:" + Normal + ", distance:" + Distance.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
