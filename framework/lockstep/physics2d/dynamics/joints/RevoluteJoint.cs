/*
 * Solves a pin between two bodies by sequential impulses, with an optional motor and angle limit
 * sharing the same turning axis. InitVelocityConstraints runs first in a step: it builds the mass
 * matrix, picks the limit state and reapplies the stored impulses. SolveVelocityConstraints then
 * adds corrections to those impulses, and SolvePositionConstraints moves the bodies directly to
 * remove remaining drift. Both solvers depend on the limit state and masses left by the first
 * call. A positive impulse pushes or turns body B forward and body A back.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// Pins the two anchors together so that the bodies turn about one point, with an optional angle limit and motor.
/// </summary>
public class RevoluteJoint : LimitMotorJoint
{
    /// <summary>
    /// Inverse of the summed inverse inertias; it serves the motor and also the limit's position
    /// correction.
    /// </summary>
    private FixedPoint _motorMass;
    /// <summary>
    /// Symmetric matrix over point x, point y and angle. Solve22 uses only the point block, Solve33
    /// also the angle row that the limit needs.
    /// </summary>
    private Mat33 _mass;

    public FixedPoint ReferenceAngle;

    public RevoluteJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, bool useWorldCoordinates = false)
        : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
        JointType = JointType.Revolute;
        // Makes the current pose angle zero: with A at 0.5 and B at 2 the reference is 1.5, and
        // limits are measured from there.
        ReferenceAngle = bodyB.Rotation - bodyA.Rotation;
    }

    public FixedPoint MaxMotorTorque
    {
        get => _maxMotor;
        set => SetMaxMotor(value);
    }

    /// <summary>The angle of body B relative to body A, less the reference angle.</summary>
    public FixedPoint JointAngle => BodyB.Sweep.A - BodyA.Sweep.A - ReferenceAngle;

    public override FixedVector2 GetReactionForce(FixedPoint invDt) => invDt * new FixedVector2(_impulse.x, _impulse.y);

    /// <summary>
    /// The z part holds the limit's impulse alone; the motor's is accumulated separately in
    /// _motorImpulse.
    /// </summary>
    public override FixedPoint GetReactionTorque(FixedPoint invDt) => invDt * _impulse.z;

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        LoadBodies(ref data);
        FixedPoint aA = data.positions[_indexA].a, aB = data.positions[_indexB].a;
        FixedPoint mA = _invMassA, mB = _invMassB, iA = _invIA, iB = _invIB;
        FixedVector2 rA = _rA, rB = _rB;
        // With no inverse inertia on either side neither body can turn, so motor and limit are
        // skipped and only the point is solved.
        bool fixedRotation = iA + iB == FixedPoint.Zero;

        // Each entry is the velocity change at the pin per unit of impulse. With rA = (1, 0), mA =
        // iA = 1 and an immovable B, ex.x is 1, ey.y is 2, and ez.y and ez.z are 1.
        _mass.ex.x = mA + mB + rA.y * rA.y * iA + rB.y * rB.y * iB;
        _mass.ey.x = -rA.y * rA.x * iA - rB.y * rB.x * iB;
        _mass.ez.x = -rA.y * iA - rB.y * iB;
        _mass.ex.y = _mass.ey.x;
        _mass.ey.y = mA + mB + rA.x * rA.x * iA + rB.x * rB.x * iB;
        _mass.ez.y = rA.x * iA + rB.x * iB;
        _mass.ex.z = _mass.ez.x;
        _mass.ey.z = _mass.ez.y;
        _mass.ez.z = iA + iB;

        _motorMass = Inverse(iA + iB);
        // Cleared before warm starting, so that a motor switched off does not push once more with
        // its old impulse.
        if (!_enableMotor || fixedRotation) _motorImpulse = FixedPoint.Zero;

        if (_enableLimit && !fixedRotation)
        {
            // The state chosen here holds for the step's later velocity and position passes;
            // neither solver updates it.
            UpdateLimitState(aB - aA - ReferenceAngle, Settings.AngularSlop);
        }
        else
        {
            _limitState = LimitState.Inactive;
        }

        if (Settings.EnableWarmstarting)
        {
            // Impulse is force times time, so it is rescaled when the step length changes: at a
            // ratio of 0.5, a stored 4 becomes 2.
            _impulse *= data.step.dtRatio;
            _motorImpulse *= data.step.dtRatio;
            var p = new FixedVector2(_impulse.x, _impulse.y);
            ref Velocity vA = ref data.velocities[_indexA];
            ref Velocity vB = ref data.velocities[_indexB];
            vA.v -= mA * p;
            vA.w -= iA * (MathUtils.Cross(rA, p) + _motorImpulse + _impulse.z);
            vB.v += mB * p;
            vB.w += iB * (MathUtils.Cross(rB, p) + _motorImpulse + _impulse.z);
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
        FixedVector2 vA = velA.v, vB = velB.v;
        FixedPoint wA = velA.w, wB = velB.w;
        FixedPoint mA = _invMassA, mB = _invMassB, iA = _invIA, iB = _invIB;
        bool fixedRotation = iA + iB == FixedPoint.Zero;

        // With equal limits the angle is held fixed, so the motor has nothing to drive.
        if (_enableMotor && _limitState != LimitState.Equal && !fixedRotation)
        {
            FixedPoint cdot = wB - wA - _motorSpeed;
            FixedPoint impulse = _motorMass * -cdot;
            FixedPoint oldImpulse = _motorImpulse;
            FixedPoint maxImpulse = data.step.dt * _maxMotor;
            // The running total is clamped, not the single correction, so later passes can take
            // back earlier impulse. With a maximum of 3, a stored 2.5 and a correction of 1, the
            // total becomes 3 and only 0.5 is applied.
            _motorImpulse = MathUtils.Clamp(_motorImpulse + impulse, -maxImpulse, maxImpulse);
            impulse = _motorImpulse - oldImpulse;
            wA -= iA * impulse;
            wB += iB * impulse;
        }

        if (_enableLimit && _limitState != LimitState.Inactive && !fixedRotation)
        {
            // Uses the speeds already changed by the motor, so the point and limit have the last
            // word in each pass.
            FixedVector2 cdot1 = vB + MathUtils.Cross(wB, _rB) - vA - MathUtils.Cross(wA, _rA);
            FixedPoint cdot2 = wB - wA;
            FixedVector impulse = -_mass.Solve33(new FixedVector(cdot1.x, cdot1.y, cdot2));

            if (_limitState == LimitState.Equal)
            {
                _impulse += impulse;
            }
            else
            {
                FixedPoint newImpulse = _impulse.z + impulse.z;
                // A limit may only push: the total must stay at or above 0 at the lower limit and
                // at or below 0 at the upper. At the lower limit, a stored 2 with a correction of
                // -3 gives -1 and releases.
                bool release = _limitState == LimitState.AtLower ? newImpulse < FixedPoint.Zero : newImpulse > FixedPoint.Zero;
                if (release)
                {
                    // The limit would pull: solve the point constraint alone.
                    FixedVector2 rhs = -cdot1 + _impulse.z * new FixedVector2(_mass.ez.x, _mass.ez.y);
                    FixedVector2 reduced = _mass.Solve22(rhs);
                    // Takes back the whole stored limit impulse. The right-hand side above already
                    // allows for the effect of that removal on the point.
                    impulse = new FixedVector(reduced.x, reduced.y, -_impulse.z);
                    _impulse.x += reduced.x;
                    _impulse.y += reduced.y;
                    _impulse.z = FixedPoint.Zero;
                }
                else
                {
                    _impulse += impulse;
                }
            }

            var p = new FixedVector2(impulse.x, impulse.y);
            vA -= mA * p;
            wA -= iA * (MathUtils.Cross(_rA, p) + impulse.z);
            vB += mB * p;
            wB += iB * (MathUtils.Cross(_rB, p) + impulse.z);
        }
        else
        {
            FixedVector2 cdot = vB + MathUtils.Cross(wB, _rB) - vA - MathUtils.Cross(wA, _rA);
            FixedVector2 impulse = _mass.Solve22(-cdot);
            _impulse.x += impulse.x;
            _impulse.y += impulse.y;
            vA -= mA * impulse;
            wA -= iA * MathUtils.Cross(_rA, impulse);
            vB += mB * impulse;
            wB += iB * MathUtils.Cross(_rB, impulse);
        }

        // The work was done on local copies, so nothing reaches the solver's data until these
        // writes.
        velA.v = vA;
        velA.w = wA;
        velB.v = vB;
        velB.w = wB;
    }

    internal override bool SolvePositionConstraints(ref SolverData data)
    {
        ref Position posA = ref data.positions[_indexA];
        ref Position posB = ref data.positions[_indexB];
        FixedVector2 cA = posA.c, cB = posB.c;
        FixedPoint aA = posA.a, aB = posB.a;
        FixedPoint angularError = FixedPoint.Zero;
        bool fixedRotation = _invIA + _invIB == FixedPoint.Zero;

        if (_enableLimit && _limitState != LimitState.Inactive && !fixedRotation)
        {
            FixedPoint angle = aB - aA - ReferenceAngle;
            FixedPoint limitImpulse = FixedPoint.Zero;
            if (_limitState == LimitState.Equal)
            {
                // Equal limits correct in both directions, with the clamp bounding how far one
                // pass may turn the bodies.
                FixedPoint c = MathUtils.Clamp(angle - _lowerLimit, -Settings.MaxAngularCorrection, Settings.MaxAngularCorrection);
                limitImpulse = -_motorMass * c;
                angularError = FixedPoint.Abs(c);
            }
            else if (_limitState == LimitState.AtLower)
            {
                FixedPoint c = angle - _lowerLimit;
                angularError = -c;
                // Leaves one slop of overlap uncorrected. At three slops below the limit the
                // reported error is three slops but only two are corrected, subject to the clamp.
                c = MathUtils.Clamp(c + Settings.AngularSlop, -Settings.MaxAngularCorrection, FixedPoint.Zero);
                limitImpulse = -_motorMass * c;
            }
            else if (_limitState == LimitState.AtUpper)
            {
                FixedPoint c = angle - _upperLimit;
                angularError = c;
                // Mirror of the lower case: only an angle more than one slop above the limit
                // yields a correction.
                c = MathUtils.Clamp(c - Settings.AngularSlop, FixedPoint.Zero, Settings.MaxAngularCorrection);
                limitImpulse = -_motorMass * c;
            }
            // The two turns together change the relative angle by -c, shared in proportion to
            // inverse inertia.
            aA -= _invIA * limitImpulse;
            aB += _invIB * limitImpulse;
        }

        // The arms are taken from the angles after the limit correction, so the point error
        // matches the turned bodies.
        CurrentArms(aA, aB, out FixedVector2 rA, out FixedVector2 rB);
        FixedVector2 error = cB + rB - cA - rA;
        FixedPoint positionError = MathUtils.Length(error);
        FixedPoint mA = _invMassA, mB = _invMassB, iA = _invIA, iB = _invIB;

        FixedVector2 impulse2 = -PointMass(rA, rB).Solve(error);

        cA -= mA * impulse2;
        aA -= iA * MathUtils.Cross(rA, impulse2);
        cB += mB * impulse2;
        aB += iB * MathUtils.Cross(rB, impulse2);

        posA.c = cA;
        posA.a = aA;
        posB.c = cB;
        posB.a = aB;
        // Judges the errors measured before this pass's corrections. Inside a one-sided limit
        // angularError is negative and so passes.
        return positionError <= Settings.LinearSlop && angularError <= Settings.AngularSlop;
    }
}
