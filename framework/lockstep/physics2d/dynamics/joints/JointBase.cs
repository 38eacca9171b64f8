using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

public enum LimitState
{
    Inactive,
    AtLower,
    AtUpper,
    Equal,
}

/// <summary>An axis fixed in body A's frame, kept at unit length, with its perpendicular (the axis turned a quarter left).</summary>
public readonly struct JointAxis
{
    public readonly FixedVector2 X;
    public readonly FixedVector2 Y;

    public JointAxis(FixedVector2 axis)
    {
        X = MathUtils.Normalized(axis);
        Y = MathUtils.Cross(FixedPoint.One, X);
    }
}

/// <summary>
/// A joint between two anchor points, one on each body (in body coordinates), with the solver's per-step copies
/// of the bodies' mass data.
/// </summary>
public abstract class AnchoredJoint : PhysicsJoint
{
    private static readonly FixedPoint Two = 2;

    public FixedVector2 LocalAnchorA;
    public FixedVector2 LocalAnchorB;

    protected int _indexA, _indexB;
    protected FixedVector2 _localCenterA, _localCenterB;
    protected FixedPoint _invMassA, _invMassB, _invIA, _invIB;
    protected FixedVector2 _rA, _rB;

    protected AnchoredJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, bool useWorldCoordinates) : base(bodyA, bodyB)
    {
        LocalAnchorA = useWorldCoordinates ? bodyA.GetLocalPoint(anchorA) : anchorA;
        LocalAnchorB = useWorldCoordinates ? bodyB.GetLocalPoint(anchorB) : anchorB;
    }

    public override FixedVector2 WorldAnchorA
    {
        get => BodyA.GetWorldPoint(LocalAnchorA);
        set => LocalAnchorA = BodyA.GetLocalPoint(value);
    }

    public override FixedVector2 WorldAnchorB
    {
        get => BodyB.GetWorldPoint(LocalAnchorB);
        set => LocalAnchorB = BodyB.GetLocalPoint(value);
    }

    /// <summary>Copies the bodies' solver indices and mass data, and the anchors relative to the centres of mass.</summary>
    protected void LoadBodies(ref SolverData data)
    {
        _indexA = BodyA.IslandIndex;
        _indexB = BodyB.IslandIndex;
        _localCenterA = BodyA.Sweep.LocalCenter;
        _localCenterB = BodyB.Sweep.LocalCenter;
        _invMassA = BodyA.InvMass;
        _invMassB = BodyB.InvMass;
        _invIA = BodyA.InvI;
        _invIB = BodyB.InvI;
        var qA = new Rot(data.positions[_indexA].a);
        var qB = new Rot(data.positions[_indexB].a);
        _rA = MathUtils.Mul(ref qA, LocalAnchorA - _localCenterA);
        _rB = MathUtils.Mul(ref qB, LocalAnchorB - _localCenterB);
    }

    /// <summary>The anchors relative to the centres of mass at the solver's current angles.</summary>
    protected void CurrentArms(FixedPoint aA, FixedPoint aB, out FixedVector2 rA, out FixedVector2 rB)
    {
        var qA = new Rot(aA);
        var qB = new Rot(aB);
        rA = MathUtils.Mul(ref qA, LocalAnchorA - _localCenterA);
        rB = MathUtils.Mul(ref qB, LocalAnchorB - _localCenterB);
    }

    /// <summary>
    /// The soft-constraint terms of a spring of the given frequency and damping ratio on a constraint of effective
    /// mass m and error c: γ (the softness) and the bias velocity.
    /// </summary>
    protected static void Spring(FixedPoint m, FixedPoint c, FixedPoint frequencyHz, FixedPoint dampingRatio, FixedPoint h,
        out FixedPoint gamma, out FixedPoint bias)
    {
        FixedPoint omega = Two * Settings.Pi * frequencyHz;
        FixedPoint d = Two * m * dampingRatio * omega;
        FixedPoint k = m * omega * omega;
        gamma = h * (d + h * k);
        gamma = gamma != FixedPoint.Zero ? FixedPoint.One / gamma : FixedPoint.Zero;
        bias = c * h * k * gamma;
    }

    protected static FixedPoint Inverse(FixedPoint value) => value != FixedPoint.Zero ? FixedPoint.One / value : FixedPoint.Zero;

    /// <summary>How far anchor B lies from anchor A along an axis fixed in body A.</summary>
    protected FixedPoint TranslationAlong(FixedVector2 localAxisA)
    {
        FixedVector2 d = BodyB.GetWorldPoint(LocalAnchorB) - BodyA.GetWorldPoint(LocalAnchorA);
        return MathUtils.Dot(d, BodyA.GetWorldVector(localAxisA));
    }

    /// <summary>The effective mass matrix (inverse) of holding two points together at the given arms.</summary>
    protected Mat22 PointMass(FixedVector2 rA, FixedVector2 rB)
    {
        FixedPoint mA = _invMassA, mB = _invMassB, iA = _invIA, iB = _invIB;
        var k = new Mat22();
        k.ex.x = mA + mB + iA * rA.y * rA.y + iB * rB.y * rB.y;
        k.ex.y = -iA * rA.x * rA.y - iB * rB.x * rB.y;
        k.ey.x = k.ex.y;
        k.ey.y = mA + mB + iA * rA.x * rA.x + iB * rB.x * rB.x;
        return k;
    }

    /// <summary>Applies the impulse p at the anchors, and an angular impulse, to the solver's velocities.</summary>
    protected void ApplyImpulse(ref SolverData data, FixedVector2 p, FixedPoint angular)
    {
        ref Velocity vA = ref data.velocities[_indexA];
        ref Velocity vB = ref data.velocities[_indexB];
        vA.v -= _invMassA * p;
        vA.w -= _invIA * (MathUtils.Cross(_rA, p) + angular);
        vB.v += _invMassB * p;
        vB.w += _invIB * (MathUtils.Cross(_rB, p) + angular);
    }

    /// <summary>Moves the solver's positions by the impulse p at the given arms, and an angular impulse.</summary>
    protected void ApplyPositionImpulse(ref SolverData data, FixedVector2 rA, FixedVector2 rB, FixedVector2 p, FixedPoint angular)
    {
        ref Position pA = ref data.positions[_indexA];
        ref Position pB = ref data.positions[_indexB];
        pA.c -= _invMassA * p;
        pA.a -= _invIA * (MathUtils.Cross(rA, p) + angular);
        pB.c += _invMassB * p;
        pB.a += _invIB * (MathUtils.Cross(rB, p) + angular);
    }
}

/// <summary>
/// A joint acting along the line between its anchors (distance, slider, rope): the direction, the effective mass
/// along it and the impulse accumulated on it.
/// </summary>
public abstract class AxialJoint : AnchoredJoint
{
    protected FixedPoint _impulse, _mass;
    protected FixedVector2 _u;

    protected AxialJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, bool useWorldCoordinates)
        : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
    }

    public override FixedVector2 GetReactionForce(FixedPoint invDt) => (invDt * _impulse) * _u;

    public override FixedPoint GetReactionTorque(FixedPoint invDt) => FixedPoint.Zero;

    /// <summary>Loads the bodies and sets the axis from anchor A to anchor B; returns the anchors' distance.</summary>
    protected FixedPoint LoadAxis(ref SolverData data)
    {
        LoadBodies(ref data);
        _u = data.positions[_indexB].c + _rB - data.positions[_indexA].c - _rA;
        return MathUtils.Length(_u);
    }

    /// <summary>
    /// Sets the mass along the axis for the inverse mass: rigid, or soft as a spring of the given frequency on the
    /// error c (frequency 0 is rigid).
    /// </summary>
    protected void SetAxialMass(FixedPoint invMass, FixedPoint c, FixedPoint frequencyHz, FixedPoint dampingRatio, FixedPoint h,
        out FixedPoint gamma, out FixedPoint bias)
    {
        _mass = Inverse(invMass);
        if (frequencyHz > FixedPoint.Zero)
        {
            Spring(_mass, c, frequencyHz, dampingRatio, h, out gamma, out bias);
            _mass = Inverse(invMass + gamma);
        }
        else
        {
            gamma = FixedPoint.Zero;
            bias = FixedPoint.Zero;
        }
    }

    /// <summary>The inverse of the effective mass along a unit direction at the given arms.</summary>
    protected FixedPoint InverseMassAlong(FixedVector2 u, FixedVector2 rA, FixedVector2 rB)
    {
        FixedPoint crA = MathUtils.Cross(rA, u), crB = MathUtils.Cross(rB, u);
        return _invMassA + _invIA * crA * crA + _invMassB + _invIB * crB * crB;
    }

    /// <summary>The anchors' relative velocity along the axis.</summary>
    protected FixedPoint VelocityAlongAxis(ref SolverData data)
    {
        FixedVector2 vpA = data.velocities[_indexA].v + MathUtils.Cross(data.velocities[_indexA].w, _rA);
        FixedVector2 vpB = data.velocities[_indexB].v + MathUtils.Cross(data.velocities[_indexB].w, _rB);
        return MathUtils.Dot(_u, vpB - vpA);
    }

    /// <summary>Scales the last step's impulse to this step and applies it (or forgets it without warm starting).</summary>
    protected void WarmStart(ref SolverData data)
    {
        _impulse = Settings.EnableWarmstarting ? _impulse * data.step.dtRatio : FixedPoint.Zero;
        ApplyImpulse(ref data, _impulse * _u, FixedPoint.Zero);
    }

    /// <summary>The current arms and unit axis at the solver's positions, with the anchors' distance.</summary>
    protected FixedPoint CurrentAxis(ref SolverData data, out FixedVector2 rA, out FixedVector2 rB, out FixedVector2 u)
    {
        ref Position pA = ref data.positions[_indexA];
        ref Position pB = ref data.positions[_indexB];
        CurrentArms(pA.a, pB.a, out rA, out rB);
        u = pB.c + rB - pA.c - rA;
        return MathUtils.Normalize(ref u);
    }
}

/// <summary>A joint with a motor on one free motion of body B relative to body A (a turn or a slide).</summary>
public abstract class MotorizedJoint : AnchoredJoint
{
    protected FixedPoint _motorImpulse;
    protected bool _enableMotor;
    protected FixedPoint _motorSpeed, _maxMotor;

    protected MotorizedJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, bool useWorldCoordinates)
        : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
    }

    public bool MotorEnabled
    {
        get => _enableMotor;
        set
        {
            WakeBodies();
            _enableMotor = value;
        }
    }

    public FixedPoint MotorSpeed
    {
        get => _motorSpeed;
        set
        {
            WakeBodies();
            _motorSpeed = value;
        }
    }

    protected void SetMaxMotor(FixedPoint value)
    {
        WakeBodies();
        _maxMotor = value;
    }
}

/// <summary>A joint with a limit and a motor on its one free motion (the angle of a revolute, the slide of a prismatic joint).</summary>
public abstract class LimitMotorJoint : MotorizedJoint
{
    protected FixedVector _impulse;
    protected LimitState _limitState;
    protected bool _enableLimit;
    protected FixedPoint _lowerLimit, _upperLimit;

    protected LimitMotorJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, bool useWorldCoordinates)
        : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
    }

    public bool LimitEnabled
    {
        get => _enableLimit;
        set
        {
            if (value == _enableLimit) return;
            WakeBodies();
            _enableLimit = value;
            _impulse.z = FixedPoint.Zero;
        }
    }

    public FixedPoint LowerLimit
    {
        get => _lowerLimit;
        set
        {
            if (value == _lowerLimit) return;
            WakeBodies();
            _lowerLimit = value;
            _impulse.z = FixedPoint.Zero;
        }
    }

    public FixedPoint UpperLimit
    {
        get => _upperLimit;
        set
        {
            if (value == _upperLimit) return;
            WakeBodies();
            _upperLimit = value;
            _impulse.z = FixedPoint.Zero;
        }
    }

    /// <summary>
    /// The limit state for the current value of the free motion: equal limits (closer than twice the slop), at or
    /// below the lower, at or above the upper, or between; the limit's impulse restarts when the state changes.
    /// </summary>
    protected void UpdateLimitState(FixedPoint value, FixedPoint slop)
    {
        if (FixedPoint.Abs(_upperLimit - _lowerLimit) < 2 * slop)
        {
            _limitState = LimitState.Equal;
        }
        else if (value <= _lowerLimit)
        {
            if (_limitState != LimitState.AtLower) _impulse.z = FixedPoint.Zero;
            _limitState = LimitState.AtLower;
        }
        else if (value >= _upperLimit)
        {
            if (_limitState != LimitState.AtUpper) _impulse.z = FixedPoint.Zero;
            _limitState = LimitState.AtUpper;
        }
        else
        {
            _limitState = LimitState.Inactive;
            _impulse.z = FixedPoint.Zero;
        }
    }
}
