/*
 * Keeps body B on a line fixed in body A by removing relative motion across the axis and relative
 * turning, while a limit and a motor act along it. InitVelocityConstraints turns the axis into
 * world space, caches the lever arms and mass matrix, and warm-starts; the velocity solve relies
 * on those caches, so it has to come after. SolveVelocityConstraints runs the motor first, then
 * the constraints, and sends its impulses through Apply. SolvePositionConstraints ignores the
 * caches and rebuilds everything from the current positions, because each round moves the bodies.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// Lets body B slide along an axis fixed in body A, without turning relative to it; with an optional translation
/// limit and motor.
/// </summary>
public class PrismaticJoint : LimitMotorJoint
{
    private static readonly FixedPoint Two = 2;

    /// <summary>
    /// X is the sliding axis and Y the direction across it, both in body A's frame.
    /// </summary>
    private JointAxis _axisA;
    private FixedPoint _motorMass;
    /// <summary>
    /// Effective mass over (across the axis, angle, along the axis). The upper-left 2x2 block
    /// serves alone when no limit acts.
    /// </summary>
    private Mat33 _k;
    private FixedVector2 _axis, _perp;
    /// <summary>
    /// Lever arms of body A (1) and body B (2): _s for the direction across the axis, _a for the
    /// axis itself.
    /// </summary>
    private FixedPoint _s1, _s2, _a1, _a2;

    public FixedPoint ReferenceAngle;

    /// <summary>A prismatic joint along the axis (in body A's frame, or the world's with world coordinates).</summary>
    public PrismaticJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, FixedVector2 axis, bool useWorldCoordinates = false)
        : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
        JointType = JointType.Prismatic;
        LocalXAxis = useWorldCoordinates ? bodyA.GetLocalVector(axis) : axis;
        // The relative angle at construction is the one the joint keeps.
        ReferenceAngle = bodyB.Rotation - bodyA.Rotation;
    }

    /// <summary>The sliding axis in body A's frame, kept at unit length.</summary>
    public FixedVector2 LocalXAxis
    {
        get => _axisA.X;
        // Replaces the whole axis pair, so the cross direction stays in step with the sliding one.
        set => _axisA = new JointAxis(value);
    }

    public FixedPoint MaxMotorForce
    {
        get => _maxMotor;
        set => SetMaxMotor(value);
    }

    /// <summary>How far anchor B lies from anchor A along the axis.</summary>
    public FixedPoint JointTranslation => TranslationAlong(_axisA.X);

    /// <summary>
    /// The motor and the limit both push along the axis, so their impulses add up there; the
    /// angular part, _impulse.y, appears only in the torque.
    /// </summary>
    public override FixedVector2 GetReactionForce(FixedPoint invDt) => invDt * (_impulse.x * _perp + (_motorImpulse + _impulse.z) * _axis);

    public override FixedPoint GetReactionTorque(FixedPoint invDt) => invDt * _impulse.y;

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        LoadBodies(ref data);
        FixedVector2 cA = data.positions[_indexA].c, cB = data.positions[_indexB].c;
        var qA = new Rot(data.positions[_indexA].a);
        FixedVector2 rA = _rA, rB = _rB;
        FixedVector2 d = (cB - cA) + rB - rA;
        FixedPoint mA = _invMassA, mB = _invMassB, iA = _invIA, iB = _invIB;

        // The motor's Jacobian and effective mass.
        _axis = MathUtils.Mul(ref qA, _axisA.X);
        // d + rA runs from body A's centre to anchor B, not to its own anchor. The axis turns with
        // body A, so A's arm grows as B slides away.
        _a1 = MathUtils.Cross(d + rA, _axis);
        _a2 = MathUtils.Cross(rB, _axis);
        _motorMass = Inverse(mA + mB + iA * _a1 * _a1 + iB * _a2 * _a2);

        // The constraints across the axis and on the angle.
        _perp = MathUtils.Mul(ref qA, _axisA.Y);
        _s1 = MathUtils.Cross(d + rA, _perp);
        _s2 = MathUtils.Cross(rB, _perp);
        FixedPoint k11 = mA + mB + iA * _s1 * _s1 + iB * _s2 * _s2;
        FixedPoint k12 = iA * _s1 + iB * _s2;
        FixedPoint k13 = iA * _s1 * _a1 + iB * _s2 * _a2;
        FixedPoint k22 = iA + iB;
        // Bodies with fixed rotation.
        if (k22 == FixedPoint.Zero) k22 = FixedPoint.One;
        FixedPoint k23 = iA * _a1 + iB * _a2;
        FixedPoint k33 = mA + mB + iA * _a1 * _a1 + iB * _a2 * _a2;
        _k.ex = new FixedVector(k11, k12, k13);
        _k.ey = new FixedVector(k12, k22, k23);
        _k.ez = new FixedVector(k13, k23, k33);

        if (_enableLimit)
        {
            UpdateLimitState(MathUtils.Dot(_axis, d), Settings.LinearSlop);
        }
        else
        {
            // Clears the limit impulse too, so a limit switched off does not keep pushing through
            // the warm start.
            _limitState = LimitState.Inactive;
            _impulse.z = FixedPoint.Zero;
        }

        if (!_enableMotor) _motorImpulse = FixedPoint.Zero;

        if (Settings.EnableWarmstarting)
        {
            // Scales the stored impulses to this step's length and applies them at once, so the
            // solver starts near the last solution.
            _impulse *= data.step.dtRatio;
            _motorImpulse *= data.step.dtRatio;
            FixedPoint axial = _motorImpulse + _impulse.z;
            FixedVector2 p = _impulse.x * _perp + axial * _axis;
            // Angular impulse on body A: the cross-axis impulse times its arm, the pure angular
            // part, and the motor and limit impulse times the axis arm.
            FixedPoint la = _impulse.x * _s1 + _impulse.y + axial * _a1;
            FixedPoint lb = _impulse.x * _s2 + _impulse.y + axial * _a2;
            Apply(ref data, p, la, lb);
        }
        else
        {
            _impulse = FixedVector.zero;
            _motorImpulse = FixedPoint.Zero;
        }
    }

    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        ref Velocity velA = ref data.velocities[_indexA];
        ref Velocity velB = ref data.velocities[_indexB];

        // In the Equal state the limit below holds the translation in both directions, which
        // leaves the motor nothing to drive. Running the motor first lets the constraints correct
        // what it disturbs.
        if (_enableMotor && _limitState != LimitState.Equal)
        {
            FixedPoint cdot = MathUtils.Dot(_axis, velB.v - velA.v) + _a2 * velB.w - _a1 * velA.w;
            FixedPoint impulse = _motorMass * (_motorSpeed - cdot);
            FixedPoint oldImpulse = _motorImpulse;
            FixedPoint maxImpulse = data.step.dt * _maxMotor;
            // Clamps the step's total, then applies the difference. With a bound of 2, a total of
            // 1.5 and a new impulse of 1, only 0.5 is applied.
            _motorImpulse = MathUtils.Clamp(_motorImpulse + impulse, -maxImpulse, maxImpulse);
            impulse = _motorImpulse - oldImpulse;
            Apply(ref data, impulse * _axis, impulse * _a1, impulse * _a2);
        }

        // Measured after the motor has changed the velocities; x is the speed across the axis, y
        // the relative turning speed.
        var cdot1 = new FixedVector2(
            MathUtils.Dot(_perp, velB.v - velA.v) + _s2 * velB.w - _s1 * velA.w,
            velB.w - velA.w);

        if (_enableLimit && _limitState != LimitState.Inactive)
        {
            // The cross-axis, angle and limit constraints together.
            FixedPoint cdot2 = MathUtils.Dot(_axis, velB.v - velA.v) + _a2 * velB.w - _a1 * velA.w;
            var cdot = new FixedVector(cdot1.x, cdot1.y, cdot2);
            // The totals from before this round, needed below to find what is really applied after
            // clamping.
            FixedVector f1 = _impulse;
            FixedVector df = _k.Solve33(-cdot);
            _impulse += df;

            // A limit may only push away from itself: at the lower one the axial impulse is never
            // negative, at the upper one never positive. The Equal state is not clamped, so it can
            // push either way.
            if (_limitState == LimitState.AtLower) _impulse.z = FixedMath.Max(_impulse.z, FixedPoint.Zero);
            else if (_limitState == LimitState.AtUpper) _impulse.z = FixedMath.Min(_impulse.z, FixedPoint.Zero);

            // f2(1:2) = invK(1:2, 1:2) · (−Cdot(1:2) − K(1:2, 3) · (f2(3) − f1(3))) + f1(1:2)
            FixedVector2 b = -cdot1 - (_impulse.z - f1.z) * new FixedVector2(_k.ez.x, _k.ez.y);
            // Clamping z spoils the joint solution for x and y, so they are solved again with z
            // fixed. If z was 1 and the solve brings it to -2, the lower limit clamps it to 0, and
            // the change used here is -1, not -3.
            FixedVector2 f2r = _k.Solve22(b) + new FixedVector2(f1.x, f1.y);
            _impulse.x = f2r.x;
            _impulse.y = f2r.y;

            // The change after clamping, which is what the velocities must receive for the totals
            // to stay true.
            df = _impulse - f1;
            FixedVector2 p = df.x * _perp + df.z * _axis;
            FixedPoint la = df.x * _s1 + df.y + df.z * _a1;
            FixedPoint lb = df.x * _s2 + df.y + df.z * _a2;
            Apply(ref data, p, la, lb);
        }
        else
        {
            // Without an active limit the axis is free, so just the cross-axis and angle block is
            // solved and _impulse.z is left alone.
            FixedVector2 df = _k.Solve22(-cdot1);
            _impulse.x += df.x;
            _impulse.y += df.y;
            FixedVector2 p = df.x * _perp;
            FixedPoint la = df.x * _s1 + df.y;
            FixedPoint lb = df.x * _s2 + df.y;
            Apply(ref data, p, la, lb);
        }
    }

    /// <summary>
    /// Applies equal and opposite linear impulses. The angular ones, la and lb, already include the
    /// lever arms and differ because each body has its own arm.
    /// </summary>
    private void Apply(ref SolverData data, FixedVector2 p, FixedPoint la, FixedPoint lb)
    {
        ref Velocity vA = ref data.velocities[_indexA];
        ref Velocity vB = ref data.velocities[_indexB];
        vA.v -= _invMassA * p;
        vA.w -= _invIA * la;
        vB.v += _invMassB * p;
        vB.w += _invIB * lb;
    }

    internal override bool SolvePositionConstraints(ref SolverData data)
    {
        ref Position posA = ref data.positions[_indexA];
        ref Position posB = ref data.positions[_indexB];
        FixedVector2 cA = posA.c, cB = posB.c;
        FixedPoint aA = posA.a, aB = posB.a;
        var qA = new Rot(aA);
        FixedPoint mA = _invMassA, mB = _invMassB, iA = _invIA, iB = _invIB;
        FixedPoint zero = FixedPoint.Zero;

        CurrentArms(aA, aB, out FixedVector2 rA, out FixedVector2 rB);
        FixedVector2 d = cB + rB - cA - rA;
        FixedVector2 axis = MathUtils.Mul(ref qA, _axisA.X);
        FixedPoint a1 = MathUtils.Cross(d + rA, axis), a2 = MathUtils.Cross(rB, axis);
        FixedVector2 perp = MathUtils.Mul(ref qA, _axisA.Y);
        FixedPoint s1 = MathUtils.Cross(d + rA, perp), s2 = MathUtils.Cross(rB, perp);

        // The two errors to remove: anchor B's distance from the axis and the deviation from the
        // reference angle.
        var c1 = new FixedVector2(MathUtils.Dot(perp, d), aB - aA - ReferenceAngle);
        FixedPoint linearError = FixedPoint.Abs(c1.x);
        FixedPoint angularError = FixedPoint.Abs(c1.y);

        bool active = false;
        FixedPoint c2 = zero;
        if (_enableLimit)
        {
            FixedPoint translation = MathUtils.Dot(axis, d);
            // Limits closer together than twice the slop count as one fixed point, as the two
            // one-sided cases would overlap.
            if (FixedPoint.Abs(_upperLimit - _lowerLimit) < Two * Settings.LinearSlop)
            {
                c2 = MathUtils.Clamp(translation, -Settings.MaxLinearCorrection, Settings.MaxLinearCorrection);
                linearError = FixedMath.Max(linearError, FixedPoint.Abs(translation));
                active = true;
            }
            else if (translation <= _lowerLimit)
            {
                // Aims to leave one slop of overlap so the limit stays in contact. With a lower
                // limit of 0, a slop of 0.005 and a translation of -0.1, c2 is -0.095 unless the
                // largest correction cuts it. linearError still records the full 0.1.
                c2 = MathUtils.Clamp(translation - _lowerLimit + Settings.LinearSlop, -Settings.MaxLinearCorrection, zero);
                linearError = FixedMath.Max(linearError, _lowerLimit - translation);
                active = true;
            }
            else if (translation >= _upperLimit)
            {
                // Mirror of the lower case: c2 is never negative here, so the correction only
                // moves body B back down the axis.
                c2 = MathUtils.Clamp(translation - _upperLimit - Settings.LinearSlop, zero, Settings.MaxLinearCorrection);
                linearError = FixedMath.Max(linearError, translation - _upperLimit);
                active = true;
            }
        }

        FixedPoint k11 = mA + mB + iA * s1 * s1 + iB * s2 * s2;
        FixedPoint k12 = iA * s1 + iB * s2;
        FixedPoint k22 = iA + iB;
        // As in the velocity phase, this keeps the matrix solvable when neither body can turn.
        if (k22 == zero) k22 = FixedPoint.One;

        FixedVector impulse;
        if (active)
        {
            FixedPoint k13 = iA * s1 * a1 + iB * s2 * a2;
            FixedPoint k23 = iA * a1 + iB * a2;
            FixedPoint k33 = mA + mB + iA * a1 * a1 + iB * a2 * a2;
            var k = new Mat33 { ex = new FixedVector(k11, k12, k13), ey = new FixedVector(k12, k22, k23), ez = new FixedVector(k13, k23, k33) };
            impulse = k.Solve33(-new FixedVector(c1.x, c1.y, c2));
        }
        else
        {
            // No limit is violated, so the translation along the axis is left as it is and the
            // system shrinks to two unknowns.
            var k = new Mat22(new FixedVector2(k11, k12), new FixedVector2(k12, k22));
            FixedVector2 impulse1 = k.Solve(-c1);
            impulse = new FixedVector(impulse1.x, impulse1.y, zero);
        }

        FixedVector2 p = impulse.x * perp + impulse.z * axis;
        FixedPoint la = impulse.x * s1 + impulse.y + impulse.z * a1;
        FixedPoint lb = impulse.x * s2 + impulse.y + impulse.z * a2;
        // Moves the bodies by inverse mass, so one with zero inverse mass and inertia stays where
        // it is.
        posA.c = cA - mA * p;
        posA.a = aA - iA * la;
        posB.c = cB + mB * p;
        posB.a = aB + iB * lb;
        // The errors date from before this round's correction, so the round that fixes the last
        // error still returns false.
        return linearError <= Settings.LinearSlop && angularError <= Settings.AngularSlop;
    }
}
