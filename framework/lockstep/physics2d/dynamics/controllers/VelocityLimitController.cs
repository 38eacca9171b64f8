namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// Caps the speed and the turning speed of the bodies given to it, at the start of every step; a cap of 0 is no cap.
/// The solver of the step may still take a body past its cap, so the cap holds from step to step, not within one.
/// </summary>
public sealed class VelocityLimitController : Controller
{
    private readonly List<Body> _bodies = new();
    private FixedPoint _maxLinearVelocity;
    private FixedPoint _maxAngularVelocity;

    public VelocityLimitController(FixedPoint maxLinearVelocity, FixedPoint maxAngularVelocity)
    {
        MaxLinearVelocity = maxLinearVelocity;
        MaxAngularVelocity = maxAngularVelocity;
    }

    public bool LimitLinearVelocity => _maxLinearVelocity != FixedPoint.Zero;

    public bool LimitAngularVelocity => _maxAngularVelocity != FixedPoint.Zero;

    /// <summary>The largest speed, in units per second; 0 lifts the cap.</summary>
    public FixedPoint MaxLinearVelocity
    {
        get => _maxLinearVelocity;
        set => _maxLinearVelocity = Cap(value);
    }

    /// <summary>The largest turning speed, in radians per second; 0 lifts the cap.</summary>
    public FixedPoint MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = Cap(value);
    }

    public IReadOnlyList<Body> Bodies => _bodies;

    private static FixedPoint Cap(FixedPoint value) =>
        value >= FixedPoint.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "A speed cap may not be negative.");

    /// <summary>Caps the body too (once).</summary>
    public void AddBody(Body body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    public void RemoveBody(Body body) => _bodies.Remove(body);

    public override void Update(FixedPoint dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Body body = _bodies[i];
            if (!IsActiveOn(body)) continue;

            if (LimitLinearVelocity)
            {
                FixedVector2 v = body.LinearVelocityInternal;
                FixedPoint speed2 = v.x * v.x + v.y * v.y;
                if (speed2 > _maxLinearVelocity * _maxLinearVelocity)
                    body.LinearVelocityInternal = v * (_maxLinearVelocity / FixedMath.Sqrt(speed2));
            }

            if (LimitAngularVelocity)
            {
                FixedPoint w = body.AngularVelocityInternal;
                if (w > _maxAngularVelocity) body.AngularVelocityInternal = _maxAngularVelocity;
                else if (w < -_maxAngularVelocity) body.AngularVelocityInternal = -_maxAngularVelocity;
            }
        }
    }
}
