using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>How the pull of a <see cref="GravityController"/> falls off with distance.</summary>
public enum GravityType
{
    /// <summary>Strength × m1 × m2 / r.</summary>
    Linear,

    /// <summary>Strength × m1 × m2 / r², as between planets.</summary>
    DistanceSquared,
}

/// <summary>
/// Pulls every body it is active on toward its attracting bodies (each with its own mass; a static body has none and
/// pulls nothing) and toward its attracting points (of mass 1), between <see cref="MinRadius"/> and
/// <see cref="MaxRadius"/> of them.
/// </summary>
public sealed class GravityController : Controller
{
    public readonly List<Body> Bodies = new();
    public readonly List<FixedVector2> Points = new();
    public FixedPoint MinRadius;
    public FixedPoint MaxRadius = Settings.MaxFloat;
    public FixedPoint Strength;
    public GravityType GravityType = GravityType.DistanceSquared;

    public GravityController(FixedPoint strength) => Strength = strength;

    public GravityController(FixedPoint strength, FixedPoint maxRadius, FixedPoint minRadius)
    {
        Strength = strength;
        MaxRadius = maxRadius;
        MinRadius = minRadius;
    }

    public override void Update(FixedPoint dt)
    {
        List<Body> worldBodies = World!.BodyList;
        for (int i = 0; i < worldBodies.Count; i++)
        {
            Body body = worldBodies[i];
            if (!IsActiveOn(body)) continue;

            for (int j = 0; j < Bodies.Count; j++)
            {
                Body source = Bodies[j];
                if (source == body || !source.Enabled) continue;
                Pull(body, source.Position, source.Mass);
            }

            for (int j = 0; j < Points.Count; j++) Pull(body, Points[j], FixedPoint.One);
        }
    }

    private void Pull(Body body, FixedVector2 toward, FixedPoint sourceMass)
    {
        FixedVector2 d = toward - body.Position;
        FixedPoint r2 = MathUtils.LengthSquared(d);
        if (r2 <= Settings.Epsilon) return;
        FixedPoint r = FixedMath.Sqrt(r2);
        if (r < MinRadius || r > MaxRadius) return;

        // The force's size over r, so that scaling d (of length r) gives the force.
        FixedPoint perDistance = Strength * body.Mass * sourceMass / r2;
        if (GravityType == GravityType.DistanceSquared) perDistance /= r;
        FixedVector2 force = perDistance * d;
        body.ApplyForce(ref force, ref body.Sweep.C);
    }
}
