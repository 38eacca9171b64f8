using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// A wheel (body B) on a car (body A): anchor B stays on the line through anchor A along the suspension axis (fixed
/// in body A), held to anchor A along that axis by a spring of <see cref="Frequency"/> and
/// <see cref="DampingRatio"/>, and free to turn, with an optional motor driving its turn relative to body A.
/// </summary>
public class WheelJoint : MotorizedJoint
{
    /// <summary>Single-precision 0.7.</summary>
    private static readonly FixedPoint DefaultDampingRatio = FixedPoint.FromRaw(0xB3333300);

    private JointAxis _axisA;
    private FixedVector2 _ax, _ay;
    private FixedPoint _sAx, _sBx, _sAy, _sBy;
    private FixedPoint _mass, _motorMass, _springMass;
    private FixedPoint _impulse, _springImpulse;
    private FixedPoint _bias, _gamma;

    /// <summary>The suspension spring's frequency in hertz; 0 has no spring, so the wheel slides freely along the axis.</summary>
    public FixedPoint Frequency = 2;

    public FixedPoint DampingRatio = DefaultDampingRatio;

    /// <param name="axis">The suspension axis (in body A's frame, or the world's with world coordinates).</param>
    public WheelJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, FixedVector2 axis, bool useWorldCoordinates = false)
        : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
        JointType = JointType.Wheel;
        LocalXAxis = useWorldCoordinates ? bodyA.GetLocalVector(axis) : axis;
    }

    /// <summary>The suspension axis in body A's frame, kept at unit length.</summary>
    public FixedVector2 LocalXAxis
    {
        get => _axisA.X;
        set => _axisA = new JointAxis(value);
    }

    /// <summary>The largest torque the motor turns the wheel with (its speed is <see cref="MotorizedJoint.MotorSpeed"/>).</summary>
    public FixedPoint MaxMotorTorque
    {
        get => _maxMotor;
        set => SetMaxMotor(value);
    }

    /// <summary>How far anchor B lies from anchor A along the suspension axis.</summary>
    public FixedPoint JointTranslation => TranslationAlong(_axisA.X);

    /// <summary>The turning speed of body B relative to body A.</summary>
    public FixedPoint JointSpeed => BodyB.AngularVelocity - BodyA.AngularVelocity;

    public override FixedVector2 GetReactionForce(FixedPoint invDt) => invDt * (_impulse * _ay + _springImpulse * _ax);

    public override FixedPoint GetReactionTorque(FixedPoint invDt) => invDt * _motorImpulse;

    /// <summary>Applies a linear impulse along an axis with its angular parts at both bodies.</summary>
    private void Apply(ref SolverData data, FixedVector2 p, FixedPoint la, FixedPoint lb)
    {
        ref Velocity vA = ref data.velocities[_indexA];
        ref Velocity vB = ref data.velocities[_indexB];
        vA.v -= _invMassA * p;
        vA.w -= _invIA * la;
        vB.v += _invMassB * p;
        vB.w += _invIB * lb;
    }

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        LoadBodies(ref data);
        FixedVector2 cA = data.positions[_indexA].c, cB = data.positions[_indexB].c;
        var qA = new Rot(data.positions[_indexA].a);
        FixedPoint mA = _invMassA, mB = _invMassB, iA = _invIA, iB = _invIB;
        FixedVector2 d = cB + _rB - cA - _rA;

        // Anchor B on the line: the constraint across the axis.
        _ay = MathUtils.Mul(ref qA, _axisA.Y);
        _sAy = MathUtils.Cross(d + _rA, _ay);
        _sBy = MathUtils.Cross(_rB, _ay);
        _mass = Inverse(mA + mB + iA * _sAy * _sAy + iB * _sBy * _sBy);

        // The suspension spring along the axis.
        _ax = MathUtils.Mul(ref qA, _axisA.X);
        _sAx = MathUtils.Cross(d + _rA, _ax);
        _sBx = MathUtils.Cross(_rB, _ax);
        _springMass = FixedPoint.Zero;
        _bias = FixedPoint.Zero;
        _gamma = FixedPoint.Zero;
        if (Frequency > FixedPoint.Zero)
        {
            FixedPoint invMass = mA + mB + iA * _sAx * _sAx + iB * _sBx * _sBx;
            if (invMass > FixedPoint.Zero)
            {
                Spring(FixedPoint.One / invMass, MathUtils.Dot(d, _ax), Frequency, DampingRatio, data.step.dt, out _gamma, out _bias);
                _springMass = Inverse(invMass + _gamma);
            }
        }
        else
        {
            _springImpulse = FixedPoint.Zero;
        }

        if (_enableMotor)
        {
            _motorMass = Inverse(iA + iB);
        }
        else
        {
            _motorMass = FixedPoint.Zero;
            _motorImpulse = FixedPoint.Zero;
        }

        if (Settings.EnableWarmstarting)
        {
            FixedPoint ratio = data.step.dtRatio;
            _impulse *= ratio;
            _springImpulse *= ratio;
            _motorImpulse *= ratio;
            FixedVector2 p = _impulse * _ay + _springImpulse * _ax;
            FixedPoint la = _impulse * _sAy + _springImpulse * _sAx + _motorImpulse;
            FixedPoint lb = _impulse * _sBy + _springImpulse * _sBx + _motorImpulse;
            Apply(ref data, p, la, lb);
        }
        else
        {
            _impulse = FixedPoint.Zero;
            _springImpulse = FixedPoint.Zero;
            _motorImpulse = FixedPoint.Zero;
        }
    }

    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        ref Velocity velA = ref data.velocities[_indexA];
        ref Velocity velB = ref data.velocities[_indexB];

        // Spring.
        {
            FixedPoint cdot = MathUtils.Dot(_ax, velB.v - velA.v) + _sBx * velB.w - _sAx * velA.w;
            FixedPoint impulse = -_springMass * (cdot + _bias + _gamma * _springImpulse);
            _springImpulse += impulse;
            Apply(ref data, impulse * _ax, impulse * _sAx, impulse * _sBx);
        }

        // Motor.
        {
            FixedPoint cdot = velB.w - velA.w - _motorSpeed;
            FixedPoint impulse = -_motorMass * cdot;
            FixedPoint oldImpulse = _motorImpulse;
            FixedPoint maxImpulse = data.step.dt * _maxMotor;
            _motorImpulse = MathUtils.Clamp(_motorImpulse + impulse, -maxImpulse, maxImpulse);
            impulse = _motorImpulse - oldImpulse;
            velA.w -= _invIA * impulse;
            velB.w += _invIB * impulse;
        }

        // Anchor B on the line.
        {
            FixedPoint cdot = MathUtils.Dot(_ay, velB.v - velA.v) + _sBy * velB.w - _sAy * velA.w;
            FixedPoint impulse = -_mass * cdot;
            _impulse += impulse;
            Apply(ref data, impulse * _ay, impulse * _sAy, impulse * _sBy);
        }
    }

    internal override bool SolvePositionConstraints(ref SolverData data)
    {
        ref Position posA = ref data.positions[_indexA];
        ref Position posB = ref data.positions[_indexB];
        var qA = new Rot(posA.a);
        CurrentArms(posA.a, posB.a, out FixedVector2 rA, out FixedVector2 rB);
        FixedVector2 d = posB.c - posA.c + rB - rA;

        FixedVector2 ay = MathUtils.Mul(ref qA, _axisA.Y);
        FixedPoint sAy = MathUtils.Cross(d + rA, ay);
        FixedPoint sBy = MathUtils.Cross(rB, ay);
        FixedPoint c = MathUtils.Dot(d, ay);
        FixedPoint k = _invMassA + _invMassB + _invIA * sAy * sAy + _invIB * sBy * sBy;
        FixedPoint impulse = k != FixedPoint.Zero ? -c / k : FixedPoint.Zero;

        FixedVector2 p = impulse * ay;
        posA.c -= _invMassA * p;
        posA.a -= _invIA * (impulse * sAy);
        posB.c += _invMassB * p;
        posB.a += _invIB * (impulse * sBy);
        return FixedPoint.Abs(c) <= Settings.LinearSlop;
    }
}
