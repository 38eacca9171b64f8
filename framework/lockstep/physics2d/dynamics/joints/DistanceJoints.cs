using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// Keeps the two anchors at <see cref="Length"/> from each other: a rigid rod, or a spring when
/// <see cref="FrequencyHz"/> is above 0.
/// </summary>
public class DistanceJoint : AnchoredJoint
{
    private FixedPoint _bias, _gamma, _impulse, _mass;
    private FixedVector2 _u;

    public FixedPoint DampingRatio;
    public FixedPoint FrequencyHz;
    public FixedPoint Length;

    public DistanceJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, bool useWorldCoordinates = false)
        : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
        JointType = JointType.Distance;
        Length = MathUtils.Length(WorldAnchorB - WorldAnchorA);
    }

    public override FixedVector2 GetReactionForce(FixedPoint invDt) => (invDt * _impulse) * _u;

    public override FixedPoint GetReactionTorque(FixedPoint invDt) => FixedPoint.Zero;

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        LoadBodies(ref data);
        FixedVector2 cA = data.positions[_indexA].c, cB = data.positions[_indexB].c;
        _u = cB + _rB - cA - _rA;

        // A zero length has no direction.
        FixedPoint length = MathUtils.Length(_u);
        _u = length > Settings.LinearSlop ? _u * (FixedPoint.One / length) : FixedVector2.zero;

        FixedPoint crAu = MathUtils.Cross(_rA, _u), crBu = MathUtils.Cross(_rB, _u);
        FixedPoint invMass = _invMassA + _invIA * crAu * crAu + _invMassB + _invIB * crBu * crBu;
        _mass = Inverse(invMass);

        if (FrequencyHz > FixedPoint.Zero)
        {
            Spring(_mass, length - Length, FrequencyHz, DampingRatio, data.step.dt, out _gamma, out _bias);
            _mass = Inverse(invMass + _gamma);
        }
        else
        {
            _gamma = FixedPoint.Zero;
            _bias = FixedPoint.Zero;
        }

        _impulse = Settings.EnableWarmstarting ? _impulse * data.step.dtRatio : FixedPoint.Zero;
        ApplyImpulse(ref data, _impulse * _u);
    }

    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        FixedVector2 vpA = data.velocities[_indexA].v + MathUtils.Cross(data.velocities[_indexA].w, _rA);
        FixedVector2 vpB = data.velocities[_indexB].v + MathUtils.Cross(data.velocities[_indexB].w, _rB);
        FixedPoint cdot = MathUtils.Dot(_u, vpB - vpA);
        FixedPoint impulse = -_mass * (cdot + _bias + _gamma * _impulse);
        _impulse += impulse;
        ApplyImpulse(ref data, impulse * _u);
    }

    internal override bool SolvePositionConstraints(ref SolverData data)
    {
        // A spring has no position correction.
        if (FrequencyHz > FixedPoint.Zero) return true;

        ref Position pA = ref data.positions[_indexA];
        ref Position pB = ref data.positions[_indexB];
        CurrentArms(pA.a, pB.a, out FixedVector2 rA, out FixedVector2 rB);
        FixedVector2 u = pB.c + rB - pA.c - rA;
        FixedPoint length = MathUtils.Normalize(ref u);
        FixedPoint c = MathUtils.Clamp(length - Length, -Settings.MaxLinearCorrection, Settings.MaxLinearCorrection);
        FixedVector2 p = (-_mass * c) * u;
        pA.c -= _invMassA * p;
        pA.a -= _invIA * MathUtils.Cross(rA, p);
        pB.c += _invMassB * p;
        pB.a += _invIB * MathUtils.Cross(rB, p);
        return FixedPoint.Abs(c) < Settings.LinearSlop;
    }

    private void ApplyImpulse(ref SolverData data, FixedVector2 p)
    {
        ref Velocity vA = ref data.velocities[_indexA];
        ref Velocity vB = ref data.velocities[_indexB];
        vA.v -= _invMassA * p;
        vA.w -= _invIA * MathUtils.Cross(_rA, p);
        vB.v += _invMassB * p;
        vB.w += _invIB * MathUtils.Cross(_rB, p);
    }
}

/// <summary>
/// Keeps the distance of the two anchors within [<see cref="MinLength"/>, <see cref="MaxLength"/>]; outside that
/// range it acts as a distance joint to the nearer limit (a spring when <see cref="FrequencyHz"/> is above 0).
/// </summary>
public class SliderJoint : AnchoredJoint
{
    private FixedPoint _bias, _gamma, _impulse, _mass;
    private FixedVector2 _u;
    private bool _active;

    public FixedPoint DampingRatio;
    public FixedPoint FrequencyHz;
    public FixedPoint MaxLength;
    public FixedPoint MinLength;

    public SliderJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, FixedPoint minLength, FixedPoint maxLength,
        bool useWorldCoordinates = false) : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
        JointType = JointType.Slider;
        MinLength = minLength;
        MaxLength = maxLength;
    }

    public override FixedVector2 GetReactionForce(FixedPoint invDt) => (invDt * _impulse) * _u;

    public override FixedPoint GetReactionTorque(FixedPoint invDt) => FixedPoint.Zero;

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        LoadBodies(ref data);
        FixedVector2 cA = data.positions[_indexA].c, cB = data.positions[_indexB].c;
        _u = cB + _rB - cA - _rA;
        FixedPoint length = MathUtils.Length(_u);

        _active = length <= MinLength || length >= MaxLength;
        if (!_active)
        {
            _impulse = FixedPoint.Zero;
            return;
        }

        _u = length > Settings.LinearSlop ? _u * (FixedPoint.One / length) : FixedVector2.zero;
        FixedPoint crAu = MathUtils.Cross(_rA, _u), crBu = MathUtils.Cross(_rB, _u);
        FixedPoint invMass = _invMassA + _invIA * crAu * crAu + _invMassB + _invIB * crBu * crBu;
        _mass = Inverse(invMass);

        if (FrequencyHz > FixedPoint.Zero)
        {
            FixedPoint limit = length <= MinLength ? MinLength : MaxLength;
            Spring(_mass, length - limit, FrequencyHz, DampingRatio, data.step.dt, out _gamma, out _bias);
            _mass = Inverse(invMass + _gamma);
        }
        else
        {
            _gamma = FixedPoint.Zero;
            _bias = FixedPoint.Zero;
        }

        _impulse = Settings.EnableWarmstarting ? _impulse * data.step.dtRatio : FixedPoint.Zero;
        ApplyImpulse(ref data, _impulse * _u);
    }

    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        if (!_active) return;
        FixedVector2 vpA = data.velocities[_indexA].v + MathUtils.Cross(data.velocities[_indexA].w, _rA);
        FixedVector2 vpB = data.velocities[_indexB].v + MathUtils.Cross(data.velocities[_indexB].w, _rB);
        FixedPoint cdot = MathUtils.Dot(_u, vpB - vpA);
        FixedPoint impulse = -_mass * (cdot + _bias + _gamma * _impulse);
        _impulse += impulse;
        ApplyImpulse(ref data, impulse * _u);
    }

    internal override bool SolvePositionConstraints(ref SolverData data)
    {
        if (FrequencyHz > FixedPoint.Zero) return true;

        ref Position pA = ref data.positions[_indexA];
        ref Position pB = ref data.positions[_indexB];
        CurrentArms(pA.a, pB.a, out FixedVector2 rA, out FixedVector2 rB);
        FixedVector2 u = pB.c + rB - pA.c - rA;
        FixedPoint length = MathUtils.Normalize(ref u);

        FixedPoint c;
        if (length < MinLength) c = length - MinLength;
        else if (length > MaxLength) c = length - MaxLength;
        else return true;

        c = MathUtils.Clamp(c, -Settings.MaxLinearCorrection, Settings.MaxLinearCorrection);
        FixedPoint crAu = MathUtils.Cross(rA, u), crBu = MathUtils.Cross(rB, u);
        FixedPoint mass = Inverse(_invMassA + _invIA * crAu * crAu + _invMassB + _invIB * crBu * crBu);
        FixedVector2 p = (-mass * c) * u;
        pA.c -= _invMassA * p;
        pA.a -= _invIA * MathUtils.Cross(rA, p);
        pB.c += _invMassB * p;
        pB.a += _invIB * MathUtils.Cross(rB, p);
        return FixedPoint.Abs(c) < Settings.LinearSlop;
    }

    private void ApplyImpulse(ref SolverData data, FixedVector2 p)
    {
        ref Velocity vA = ref data.velocities[_indexA];
        ref Velocity vB = ref data.velocities[_indexB];
        vA.v -= _invMassA * p;
        vA.w -= _invIA * MathUtils.Cross(_rA, p);
        vB.v += _invMassB * p;
        vB.w += _invIB * MathUtils.Cross(_rB, p);
    }
}

/// <summary>Keeps the two anchors no further apart than <see cref="MaxLength"/>; closer, the rope is slack.</summary>
public class RopeJoint : AnchoredJoint
{
    private FixedPoint _impulse, _length, _mass;
    private FixedVector2 _u;

    public FixedPoint MaxLength;

    public RopeJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, bool useWorldCoordinates = false)
        : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
        JointType = JointType.Rope;
        MaxLength = MathUtils.Length(WorldAnchorB - WorldAnchorA);
    }

    public LimitState State { get; private set; }

    public override FixedVector2 GetReactionForce(FixedPoint invDt) => (invDt * _impulse) * _u;

    public override FixedPoint GetReactionTorque(FixedPoint invDt) => FixedPoint.Zero;

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        LoadBodies(ref data);
        FixedVector2 cA = data.positions[_indexA].c, cB = data.positions[_indexB].c;
        _u = cB + _rB - cA - _rA;
        _length = MathUtils.Length(_u);
        State = _length - MaxLength > FixedPoint.Zero ? LimitState.AtUpper : LimitState.Inactive;

        if (_length <= Settings.LinearSlop)
        {
            _u = FixedVector2.zero;
            _mass = FixedPoint.Zero;
            _impulse = FixedPoint.Zero;
            return;
        }
        _u *= FixedPoint.One / _length;

        FixedPoint crA = MathUtils.Cross(_rA, _u), crB = MathUtils.Cross(_rB, _u);
        _mass = Inverse(_invMassA + _invIA * crA * crA + _invMassB + _invIB * crB * crB);

        _impulse = Settings.EnableWarmstarting ? _impulse * data.step.dtRatio : FixedPoint.Zero;
        ApplyImpulse(ref data, _impulse * _u);
    }

    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        FixedVector2 vpA = data.velocities[_indexA].v + MathUtils.Cross(data.velocities[_indexA].w, _rA);
        FixedVector2 vpB = data.velocities[_indexB].v + MathUtils.Cross(data.velocities[_indexB].w, _rB);
        FixedPoint c = _length - MaxLength;
        FixedPoint cdot = MathUtils.Dot(_u, vpB - vpA);

        // Predictive: a slack rope allows the approach that closes the slack within the step.
        if (c < FixedPoint.Zero) cdot += data.step.inv_dt * c;

        FixedPoint impulse = -_mass * cdot;
        FixedPoint oldImpulse = _impulse;
        _impulse = FixedMath.Min(FixedPoint.Zero, _impulse + impulse);
        impulse = _impulse - oldImpulse;
        ApplyImpulse(ref data, impulse * _u);
    }

    internal override bool SolvePositionConstraints(ref SolverData data)
    {
        ref Position pA = ref data.positions[_indexA];
        ref Position pB = ref data.positions[_indexB];
        CurrentArms(pA.a, pB.a, out FixedVector2 rA, out FixedVector2 rB);
        FixedVector2 u = pB.c + rB - pA.c - rA;
        FixedPoint length = MathUtils.Normalize(ref u);
        FixedPoint c = MathUtils.Clamp(length - MaxLength, FixedPoint.Zero, Settings.MaxLinearCorrection);
        FixedVector2 p = (-_mass * c) * u;
        pA.c -= _invMassA * p;
        pA.a -= _invIA * MathUtils.Cross(rA, p);
        pB.c += _invMassB * p;
        pB.a += _invIB * MathUtils.Cross(rB, p);
        return length - MaxLength < Settings.LinearSlop;
    }

    private void ApplyImpulse(ref SolverData data, FixedVector2 p)
    {
        ref Velocity vA = ref data.velocities[_indexA];
        ref Velocity vB = ref data.velocities[_indexB];
        vA.v -= _invMassA * p;
        vA.w -= _invIA * MathUtils.Cross(_rA, p);
        vB.v += _invMassB * p;
        vB.w += _invIB * MathUtils.Cross(_rB, p);
    }
}
