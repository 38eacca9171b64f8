using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

public enum JointType
{
    Unknown,
    Revolute,
    Prismatic,
    Distance,
    Pulley,
    Gear,
    Wheel,
    Weld,
    Friction,
    Slider,
    Angle,
    Rope,
    Motor,
}

/// <summary>
/// A constraint between two bodies, solved with the contacts of their island. A joint joins its world at the next
/// step after <see cref="World.AddJoint"/>; a joint whose reaction force exceeds <see cref="Breakpoint"/> breaks
/// (disables itself and raises <see cref="Broke"/>).
/// </summary>
public abstract class PhysicsJoint
{
    private FixedPoint _breakpoint = Settings.MaxFloat;

    internal readonly JointEdge EdgeA = new();
    internal readonly JointEdge EdgeB = new();
    internal bool IslandFlag;

    public bool Enabled = true;
    public bool CollideConnected;
    public object? UserData;

    public event Action<PhysicsJoint, FixedPoint>? Broke;

    protected PhysicsJoint(Body bodyA, Body bodyB)
    {
        ArgumentNullException.ThrowIfNull(bodyA);
        ArgumentNullException.ThrowIfNull(bodyB);
        if (bodyA == bodyB) throw new ArgumentException("A joint needs two different bodies.", nameof(bodyB));
        BodyA = bodyA;
        BodyB = bodyB;
    }

    public JointType JointType { get; protected set; }

    public Body BodyA { get; internal set; }

    public Body BodyB { get; internal set; }

    /// <summary>The reaction force above which the joint breaks; the largest value (or more) never breaks.</summary>
    public FixedPoint Breakpoint
    {
        get => _breakpoint;
        set => _breakpoint = value;
    }

    public abstract FixedVector2 WorldAnchorA { get; set; }

    public abstract FixedVector2 WorldAnchorB { get; set; }

    /// <summary>The force the joint applied on body B in the last step.</summary>
    public abstract FixedVector2 GetReactionForce(FixedPoint invDt);

    /// <summary>The torque the joint applied on body B in the last step.</summary>
    public abstract FixedPoint GetReactionTorque(FixedPoint invDt);

    internal abstract void InitVelocityConstraints(ref SolverData data);

    internal abstract void SolveVelocityConstraints(ref SolverData data);

    /// <summary>One round of position correction; true when the error is within the slop.</summary>
    internal abstract bool SolvePositionConstraints(ref SolverData data);

    internal void Validate(FixedPoint invDt)
    {
        if (!Enabled || _breakpoint >= Settings.MaxFloat) return;
        FixedPoint jointError = MathUtils.Length(GetReactionForce(invDt));
        if (jointError <= _breakpoint) return;
        Enabled = false;
        Broke?.Invoke(this, jointError);
    }

    /// <summary>Wakes both bodies; a setter that changes a motor or limit calls it.</summary>
    protected void WakeBodies()
    {
        BodyA.Awake = true;
        BodyB.Awake = true;
    }
}
