using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>How a force controller's strength falls off with a body's distance from the controller's position.</summary>
public enum ForceDecayMode
{
    /// <summary>Full strength everywhere.</summary>
    None,

    /// <summary>Full strength closer than <see cref="AbstractForceController.DecayEnd"/>, none beyond.</summary>
    Step,

    /// <summary>Full strength up to DecayStart, falling straight to none at DecayEnd.</summary>
    Linear,

    /// <summary>Full strength up to DecayStart, then 1 / (distance − DecayStart)², at most full.</summary>
    InverseSquare,
}

/// <summary>When a force controller pushes.</summary>
public enum ForceTimingMode
{
    /// <summary>Every step while the controller is enabled.</summary>
    Switched,

    /// <summary>For <see cref="AbstractForceController.ImpulseLength"/> seconds after each <see cref="AbstractForceController.Trigger"/>.</summary>
    Triggered,
}

/// <summary>
/// A controller that pushes bodies with a force of <see cref="Strength"/>, weakened by distance from
/// <see cref="Position"/> as <see cref="DecayMode"/> says, all the time or in triggered bursts. A non-zero
/// <see cref="Variation"/> scales each push by a factor drawn from [1 − Variation, 1 + Variation] with the
/// controller's own seeded generator, one draw per body pushed in body-list order, so the gusts are the same on
/// every peer.
/// </summary>
public abstract class AbstractForceController : Controller
{
    private readonly FixedRandom _random;

    public FixedVector2 Position;
    public FixedPoint Strength;
    public ForceDecayMode DecayMode;
    public FixedPoint DecayStart;
    public FixedPoint DecayEnd;
    public ForceTimingMode TimingMode;
    public FixedPoint ImpulseLength;
    public FixedPoint Variation;

    protected AbstractForceController(FixedPoint strength, int seed)
    {
        Strength = strength;
        _random = new FixedRandom(seed);
    }

    /// <summary>Whether a triggered burst is running.</summary>
    public bool Triggered { get; private set; }

    /// <summary>How long the running burst has pushed.</summary>
    public FixedPoint ImpulseTime { get; private set; }

    /// <summary>Starts a burst of <see cref="ImpulseLength"/> seconds (restarting one that runs).</summary>
    public void Trigger()
    {
        Triggered = true;
        ImpulseTime = FixedPoint.Zero;
    }

    public override void Update(FixedPoint dt)
    {
        if (TimingMode == ForceTimingMode.Switched)
        {
            ApplyForce(dt, Strength);
            return;
        }

        if (!Triggered) return;
        if (ImpulseTime < ImpulseLength)
        {
            ApplyForce(dt, Strength);
            ImpulseTime += dt;
        }
        else
        {
            Triggered = false;
        }
    }

    /// <summary>The share of the strength that reaches the body, in [0, 1].</summary>
    public FixedPoint GetDecayMultiplier(Body body)
    {
        if (DecayMode == ForceDecayMode.None) return FixedPoint.One;
        FixedPoint distance = MathUtils.Distance(body.Position, Position);
        switch (DecayMode)
        {
            case ForceDecayMode.Step:
                return distance < DecayEnd ? FixedPoint.One : FixedPoint.Zero;
            case ForceDecayMode.Linear:
                if (distance <= DecayStart) return FixedPoint.One;
                if (distance >= DecayEnd) return FixedPoint.Zero;
                return (DecayEnd - distance) / (DecayEnd - DecayStart);
            default:
                FixedPoint beyond = distance - DecayStart;
                if (beyond <= FixedPoint.One) return FixedPoint.One;
                return FixedPoint.One / (beyond * beyond);
        }
    }

    /// <summary>The strength for one push: scaled by the variation's draw when there is a variation, else as given.</summary>
    protected FixedPoint Vary(FixedPoint strength)
    {
        if (Variation == FixedPoint.Zero) return strength;
        FixedPoint factor = FixedPoint.One + Variation * (2 * _random.NextFP() - FixedPoint.One);
        return strength * factor;
    }

    /// <summary>Pushes the bodies for one step with the given strength.</summary>
    public abstract void ApplyForce(FixedPoint dt, FixedPoint strength);
}

/// <summary>Wind: pushes every body it is active on along <see cref="Direction"/>, at its centre of mass.</summary>
public sealed class SimpleWindForce : AbstractForceController
{
    private FixedVector2 _direction;

    public SimpleWindForce(FixedVector2 direction, FixedPoint strength, int seed = 0) : base(strength, seed) => Direction = direction;

    /// <summary>The direction the wind blows, kept at unit length.</summary>
    public FixedVector2 Direction
    {
        get => _direction;
        set => _direction = MathUtils.Normalized(value);
    }

    public override void ApplyForce(FixedPoint dt, FixedPoint strength)
    {
        List<Body> bodies = World!.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            Body body = bodies[i];
            if (!IsActiveOn(body)) continue;
            FixedPoint decay = GetDecayMultiplier(body);
            if (decay == FixedPoint.Zero) continue;
            FixedVector2 force = (Vary(strength) * decay) * _direction;
            body.ApplyForce(ref force, ref body.Sweep.C);
        }
    }
}
