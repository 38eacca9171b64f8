namespace nLoom.Lockstep.Core.PathFinding.NavMesh.Geometry;

/// <summary>A ray from an origin along a direction (the direction is kept as given).</summary>
public class Ray
{
    public FixedVector direction;
    public FixedVector origin;

    public Ray()
    {
    }

    public Ray(FixedVector origin, FixedVector direction)
    {
        this.origin = origin;
        this.direction = direction;
    }

    public Ray cpy() => new(origin, direction);

    /// <summary>origin + direction × distance; <paramref name="_out"/> is not written.</summary>
    public FixedVector getEndPoint(FixedVector _out, FixedPoint distance) => origin + direction * distance;

    public Ray set(FixedVector origin, FixedVector direction)
    {
        this.origin = origin;
        this.direction = direction;
        return this;
    }

    public Ray set(FixedPoint x, FixedPoint y, FixedPoint z, FixedPoint dx, FixedPoint dy, FixedPoint dz) =>
        set(new FixedVector(x, y, z), new FixedVector(dx, dy, dz));

    public Ray set(Ray ray) => set(ray.origin, ray.direction);

    public string toString() => "ray [" + origin + ":" + direction + "]";

    public override string ToString() => toString();
}
