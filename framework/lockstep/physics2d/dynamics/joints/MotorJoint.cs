using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// Drives body B toward a place relative to body A: its origin to <see cref="LinearOffset"/> (in body A's frame)
/// and its angle to <see cref="AngularOffset"/> more than body A's, with at most <see cref="MaxForce"/> and
/// <see cref="MaxTorque"/>. Each step it closes <see cref="CorrectionFactor"/> of the remaining error; with the
/// offsets moved a little every step it makes body B follow a path while still colliding on the way.
/// </summary>
public class MotorJoint : BoundedJoint
{
    /// <summary>Single-precision 0.3.</summary>
    private static readonly FixedPoint DefaultCorrectionFactor = FixedPoint.FromRaw(0x4CCCCD00);

    private FixedVector2 _linearOffset;
    private FixedPoint _angularOffset;
    private FixedVector2 _linearError;
    private FixedPoint _angularError;

    /// <summary>The share of the error closed per step, in [0, 1].</summary>
    public FixedPoint CorrectionFactor = DefaultCorrectionFactor;

    /// <summary>A motor that holds body B where it is now relative to body A.</summary>
    public MotorJoint(Body bodyA, Body bodyB) : base(bodyA, bodyB, FixedVector2.zero, FixedVector2.zero, false)
    {
        JointType = JointType.Motor;
        MaxForce = FixedPoint.One;
        MaxTorque = FixedPoint.One;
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

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        InitBounded(ref data);
        ref Position pA = ref data.positions[_indexA];
        ref Position pB = ref data.positions[_indexB];
        var qA = new Rot(pA.a);
        _linearError = pB.c + _rB - pA.c - _rA - MathUtils.Mul(ref qA, _linearOffset);
        _angularError = pB.a - pA.a - _angularOffset;
    }

    /// <summary>Friction toward the offsets: each step the bodies are driven to close the correction factor's share of the error.</summary>
    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        FixedPoint correction = data.step.inv_dt * CorrectionFactor;
        SolveBounded(ref data, correction * _angularError, correction * _linearError);
    }
}
