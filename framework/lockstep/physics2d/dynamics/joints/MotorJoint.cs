using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// Drives body B toward a place relative to body A: its origin to <see cref="LinearOffset"/> (in body A's frame)
/// and its angle to <see cref="AngularOffset"/> more than body A's, with at most <see cref="MaxForce"/> and
/// <see cref="MaxTorque"/>. Each step it closes <see cref="CorrectionFactor"/> of the remaining error; with the
/// offsets moved a little every step it makes body B follow a path while still colliding on the way.
/// </summary>
public class MotorJoint : AnchoredJoint
{
    /// <summary>Single-precision 0.3.</summary>
    private static readonly FixedPoint DefaultCorrectionFactor = FixedPoint.FromRaw(0x4CCCCD00);

    private FixedVector2 _linearOffset;
    private FixedPoint _angularOffset;
    private FixedVector2 _linearError;
    private FixedPoint _angularError;
    private FixedVector2 _linearImpulse;
    private FixedPoint _angularImpulse;
    private Mat22 _linearMass;
    private FixedPoint _angularMass;
    private FixedPoint _maxForce = FixedPoint.One;
    private FixedPoint _maxTorque = FixedPoint.One;

    /// <summary>The share of the error closed per step, in [0, 1].</summary>
    public FixedPoint CorrectionFactor = DefaultCorrectionFactor;

    /// <summary>A motor that holds body B where it is now relative to body A.</summary>
    public MotorJoint(Body bodyA, Body bodyB) : base(bodyA, bodyB, FixedVector2.zero, FixedVector2.zero, false)
    {
        JointType = JointType.Motor;
        _linearOffset = bodyA.GetLocalPoint(bodyB.Position);
        _angularOffset = bodyB.Rotation - bodyA.Rotation;
    }

    /// <summary>Where body B's origin should be, in body A's frame.</summary>
    public FixedVector2 LinearOffset
    {
        get => _linearOffset;
        set
        {
            if (value == _linearOffset) return;
            WakeBodies();
            _linearOffset = value;
        }
    }

    /// <summary>How much more body B's angle should be than body A's.</summary>
    public FixedPoint AngularOffset
    {
        get => _angularOffset;
        set
        {
            if (value == _angularOffset) return;
            WakeBodies();
            _angularOffset = value;
        }
    }

    public FixedPoint MaxForce
    {
        get => _maxForce;
        set => _maxForce = value >= FixedPoint.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "The force may not be negative.");
    }

    public FixedPoint MaxTorque
    {
        get => _maxTorque;
        set => _maxTorque = value >= FixedPoint.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "The torque may not be negative.");
    }

    public override FixedVector2 GetReactionForce(FixedPoint invDt) => invDt * _linearImpulse;

    public override FixedPoint GetReactionTorque(FixedPoint invDt) => invDt * _angularImpulse;

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        LoadBodies(ref data);
        ref Position pA = ref data.positions[_indexA];
        ref Position pB = ref data.positions[_indexB];
        var qA = new Rot(pA.a);

        _linearMass = PointMass(_rA, _rB).Inverse;
        _angularMass = Inverse(_invIA + _invIB);
        _linearError = pB.c + _rB - pA.c - _rA - MathUtils.Mul(ref qA, _linearOffset);
        _angularError = pB.a - pA.a - _angularOffset;

        if (Settings.EnableWarmstarting)
        {
            _linearImpulse *= data.step.dtRatio;
            _angularImpulse *= data.step.dtRatio;
            ApplyImpulse(ref data, _linearImpulse, _angularImpulse);
        }
        else
        {
            _linearImpulse = FixedVector2.zero;
            _angularImpulse = FixedPoint.Zero;
        }
    }

    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        ref Velocity velA = ref data.velocities[_indexA];
        ref Velocity velB = ref data.velocities[_indexB];
        FixedPoint h = data.step.dt;
        FixedPoint correction = data.step.inv_dt * CorrectionFactor;

        // Angle.
        FixedPoint cdotAngular = velB.w - velA.w + correction * _angularError;
        FixedPoint angularImpulse = -_angularMass * cdotAngular;
        FixedPoint oldAngular = _angularImpulse;
        FixedPoint maxAngular = h * _maxTorque;
        _angularImpulse = MathUtils.Clamp(_angularImpulse + angularImpulse, -maxAngular, maxAngular);
        angularImpulse = _angularImpulse - oldAngular;
        velA.w -= _invIA * angularImpulse;
        velB.w += _invIB * angularImpulse;

        // Place.
        FixedVector2 cdot = velB.v + MathUtils.Cross(velB.w, _rB) - velA.v - MathUtils.Cross(velA.w, _rA) + correction * _linearError;
        FixedVector2 impulse = -MathUtils.Mul(ref _linearMass, cdot);
        FixedVector2 oldImpulse = _linearImpulse;
        _linearImpulse += impulse;
        FixedPoint maxImpulse = h * _maxForce;
        if (MathUtils.LengthSquared(_linearImpulse) > maxImpulse * maxImpulse)
            _linearImpulse = MathUtils.Normalized(_linearImpulse) * maxImpulse;
        impulse = _linearImpulse - oldImpulse;
        ApplyImpulse(ref data, impulse, FixedPoint.Zero);
    }

    internal override bool SolvePositionConstraints(ref SolverData data) => true;
}
