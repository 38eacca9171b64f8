using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// A pool of fluid: the bodies whose fixtures overlap <see cref="Container"/> are lifted by the weight of the fluid
/// their parts below the container's top displace (at the centre of that displaced area), and dragged toward the
/// fluid's <see cref="Velocity"/> and out of their turning. A body floats where its density equals the fluid's
/// share of its area under the surface.
/// </summary>
public sealed class BuoyancyController : Controller
{
    private static readonly FixedVector2 Up = new(0, 1);

    private readonly List<Body> _bodies = new();
    private readonly HashSet<Body> _seen = new();
    private readonly QueryReportFixtureDelegate _collect;
    private AABB _container;

    public FixedPoint Density;
    public FixedPoint LinearDragCoefficient;
    public FixedPoint AngularDragCoefficient;

    /// <summary>The fluid's own velocity: a current drags bodies along.</summary>
    public FixedVector2 Velocity;

    /// <summary>The gravity that gives the fluid its weight; usually the world's.</summary>
    public FixedVector2 Gravity;

    public BuoyancyController(AABB container, FixedPoint density, FixedPoint linearDragCoefficient, FixedPoint angularDragCoefficient, FixedVector2 gravity)
    {
        _container = container;
        Density = density;
        LinearDragCoefficient = linearDragCoefficient;
        AngularDragCoefficient = angularDragCoefficient;
        Gravity = gravity;
        _collect = Collect;
    }

    /// <summary>The region of the fluid; its top is the surface.</summary>
    public AABB Container
    {
        get => _container;
        set => _container = value;
    }

    private bool Collect(Fixture fixture)
    {
        Body body = fixture.Body;
        if (!body.IsStatic && _seen.Add(body)) _bodies.Add(body);
        return true;
    }

    public override void Update(FixedPoint dt)
    {
        _bodies.Clear();
        _seen.Clear();
        World!.QueryAABB(_collect, ref _container);

        FixedVector2 up = Up;
        FixedPoint surface = _container.UpperBound.y;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Body body = _bodies[i];
            if (!body.Awake || !IsActiveOn(body)) continue;

            FixedPoint area = FixedPoint.Zero, mass = FixedPoint.Zero;
            FixedVector2 areaMoment = FixedVector2.zero, massMoment = FixedVector2.zero;
            for (int j = 0; j < body.FixtureList.Count; j++)
            {
                Shape shape = body.FixtureList[j].Shape;
                FixedPoint submerged = shape.ComputeSubmergedArea(ref up, surface, ref body.Xf, out FixedVector2 centroid);
                if (submerged == FixedPoint.Zero) continue;
                area += submerged;
                areaMoment += submerged * centroid;
                FixedPoint shapeMass = submerged * shape.Density;
                mass += shapeMass;
                massMoment += shapeMass * centroid;
            }

            if (area < Settings.Epsilon) continue;
            FixedVector2 areaCenter = areaMoment * (FixedPoint.One / area);
            FixedVector2 massCenter = mass > FixedPoint.Zero ? massMoment * (FixedPoint.One / mass) : areaCenter;

            // The displaced fluid's weight, upward through the centre of the displaced mass.
            FixedVector2 buoyancy = (-Density * area) * Gravity;
            body.ApplyForce(ref buoyancy, ref massCenter);

            // Drag against the flow at the displaced area's centre, and against turning.
            FixedVector2 drag = (-LinearDragCoefficient * area) * (body.GetLinearVelocityFromWorldPoint(areaCenter) - Velocity);
            body.ApplyForce(ref drag, ref areaCenter);
            if (body.Mass > FixedPoint.Zero)
                body.ApplyTorque(-(body.Inertia / body.Mass) * area * body.AngularVelocity * AngularDragCoefficient);
        }
    }
}
