using nLoom.Lockstep.Core.PathFinding.NavMesh.NavMesh;

namespace nLoom.Lockstep.Core.PathFinding.NavMesh.Geometry;

/// <summary>A plane normal·p + d = 0; a new plane has a zero normal and d.</summary>
public class Plane
{
    public FixedPoint d;
    public FixedVector normal;

    public Plane()
    {
    }

    public Plane(FixedVector point1, FixedVector point2, FixedVector point3) => set(point1, point2, point3);

    public Plane(FixedVector normal, FixedPoint d)
    {
        this.normal = normal.nor();
        this.d = d;
    }

    public Plane(FixedVector normal, FixedVector point)
    {
        this.normal = normal.nor();
        d = -this.normal.dot(point);
    }

    /// <summary>The plane through three points: normal = normalized((p1 − p2) × (p2 − p3)), d = −(p1 · normal).</summary>
    public Plane set(FixedVector point1, FixedVector point2, FixedVector point3)
    {
        normal = point1.sub(point2).cross(point2.sub(point3)).nor();
        d = -point1.dot(normal);
        return this;
    }

    /// <summary>The plane through a point with the given normal (taken as it is).</summary>
    public Plane set(FixedVector point, FixedVector normal)
    {
        this.normal = normal;
        d = -point.dot(normal);
        return this;
    }

    public Plane set(FixedPoint pointX, FixedPoint pointY, FixedPoint pointZ, FixedPoint norX, FixedPoint norY, FixedPoint norZ) =>
        set(new FixedVector(pointX, pointY, pointZ), new FixedVector(norX, norY, norZ));

    public Plane set(Plane plane)
    {
        normal = plane.normal;
        d = plane.d;
        return this;
    }

    public FixedPoint distance(FixedVector point) => normal.dot(point) + d;

    /// <summary>Exactly 0 is on the plane, below 0 behind it, above 0 in front.</summary>
    public PlaneSide testPoint(FixedVector point)
    {
        FixedPoint dist = normal.dot(point) + d;
        if (dist == FixedPoint.Zero) return PlaneSide.OnPlane;
        return dist < FixedPoint.Zero ? PlaneSide.Back : PlaneSide.Front;
    }

    public PlaneSide testPoint(FixedPoint x, FixedPoint y, FixedPoint z) => testPoint(new FixedVector(x, y, z));

    public bool isFrontFacing(FixedVector direction) => normal.dot(direction) <= FixedPoint.Zero;

    public FixedVector getNormal() => normal;

    public FixedPoint getD() => d;

    public override string ToString() => normal + ", " + d;
}
