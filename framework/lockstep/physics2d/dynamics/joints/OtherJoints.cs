/*
 * Solves the weld, friction and angle joints, plus the bounded base that friction shares with the
 * motor joint. Within a step InitVelocityConstraints has to run first: it caches masses and biases
 * from the current positions, and SolveVelocityConstraints then changes the shared velocity array
 * from those caches. The weld and bounded joints also accumulate their impulses in fields, which
 * serve for clamping, for the reaction values and for warm-starting the next step. Of these joints
 * only the weld corrects positions directly; the others report success at once and leave any angle
 * or offset error to a velocity bias.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>Glues the two bodies together at the anchors, keeping their relative angle; soft when FrequencyHz &gt; 0.</summary>
public class WeldJoint : AnchoredJoint
{
    /// <summary>
    /// Accumulated over the step: x and y are the linear impulse at the anchors, z the angular
    /// impulse.
    /// </summary>
    private FixedVector _impulse;
    /// <summary>
    /// Holds an inverse, not the mass matrix itself. In the soft case only the upper-left 2x2 block
    /// and ez.z are used, since the angle is solved on its own.
    /// </summary>
    private Mat33 _mass;
    /// <summary>
    /// Both are zero for a rigid weld. For a soft one _bias pulls the angle back and _gamma lets it
    /// yield in proportion to the impulse already applied.
    /// </summary>
    private FixedPoint _bias, _gamma;

    public FixedPoint DampingRatio;
    public FixedPoint FrequencyHz;
    public FixedPoint ReferenceAngle;

    public WeldJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, bool useWorldCoordinates = false)
        : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
        JointType = JointType.Weld;
        // Taken from the pose at construction, so the weld holds the angle the bodies have now,
        // not a zero angle.
        ReferenceAngle = bodyB.Rotation - bodyA.Rotation;
    }

    public override FixedVector2 GetReactionForce(FixedPoint invDt) => invDt * new FixedVector2(_impulse.x, _impulse.y);

    public override FixedPoint GetReactionTorque(FixedPoint invDt) => invDt * _impulse.z;

    /// <summary>
    /// Builds the symmetric matrix that turns an impulse (x, y, angular) into a change of relative
    /// velocity at the anchors. With all inverse masses and inertias 1, rA = (1, 0) and rB = (-1,
    /// 0), the diagonal is 2, 4, 2 and the rest is 0.
    /// </summary>
    private Mat33 EffectiveMass(FixedVector2 rA, FixedVector2 rB)
    {
        FixedPoint mA = _invMassA, mB = _invMassB, iA = _invIA, iB = _invIB;
        var k = new Mat33();
        k.ex.x = mA + mB + rA.y * rA.y * iA + rB.y * rB.y * iB;
        k.ey.x = -rA.y * rA.x * iA - rB.y * rB.x * iB;
        k.ez.x = -rA.y * iA - rB.y * iB;
        k.ex.y = k.ey.x;
        k.ey.y = mA + mB + rA.x * rA.x * iA + rB.x * rB.x * iB;
        k.ez.y = rA.x * iA + rB.x * iB;
        k.ex.z = k.ez.x;
        k.ey.z = k.ez.y;
        k.ez.z = iA + iB;
        return k;
    }

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        LoadBodies(ref data);
        FixedPoint aA = data.positions[_indexA].a, aB = data.positions[_indexB].a;
        Mat33 k = EffectiveMass(_rA, _rB);

        if (FrequencyHz > FixedPoint.Zero)
        {
            // A soft angle: the linear part rigid, the angular part a spring.
            k.GetInverse22(ref _mass);
            FixedPoint invM = _invIA + _invIB;
            // Two bodies that cannot turn have no angular mass, so zero replaces the division by
            // zero.
            FixedPoint m = invM > FixedPoint.Zero ? FixedPoint.One / invM : FixedPoint.Zero;
            Spring(m, aB - aA - ReferenceAngle, FrequencyHz, DampingRatio, data.step.dt, out _gamma, out _bias);
            // The softness is added to the inverse mass before inverting, so a softer spring gives
            // a smaller angular impulse for the same velocity error.
            invM += _gamma;
            _mass.ez.z = Inverse(invM);
        }
        else if (k.ez.z == FixedPoint.Zero)
        {
            k.GetInverse22(ref _mass);
            _gamma = FixedPoint.Zero;
            _bias = FixedPoint.Zero;
        }
        else
        {
            k.GetSymInverse33(ref _mass);
            _gamma = FixedPoint.Zero;
            _bias = FixedPoint.Zero;
        }

        if (Settings.EnableWarmstarting)
        {
            // The impulse belongs to the last step's length, so it is rescaled to this one: with a
            // ratio of 0.5, an impulse of 4 starts again as 2.
            _impulse *= data.step.dtRatio;
            ApplyImpulse(ref data, new FixedVector2(_impulse.x, _impulse.y), _impulse.z);
        }
        else
        {
            _impulse = FixedVector.zero;
        }
    }

    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        ref Velocity velA = ref data.velocities[_indexA];
        ref Velocity velB = ref data.velocities[_indexB];

        if (FrequencyHz > FixedPoint.Zero)
        {
            FixedPoint cdot2 = velB.w - velA.w;
            // The accumulated angular impulse feeds back through _gamma, so the spring's
            // resistance depends on the whole step's impulse and not just this round's.
            FixedPoint impulse2 = -_mass.ez.z * (cdot2 + _bias + _gamma * _impulse.z);
            _impulse.z += impulse2;
            velA.w -= _invIA * impulse2;
            velB.w += _invIB * impulse2;

            // Reads the angular velocities just changed above, because velA and velB are
            // references. The rigid point constraint is solved last and so accounts for the
            // spring's effect.
            FixedVector2 cdot1 = velB.v + MathUtils.Cross(velB.w, _rB) - velA.v - MathUtils.Cross(velA.w, _rA);
            FixedVector2 impulse1 = -MathUtils.Mul22(_mass, cdot1);
            _impulse.x += impulse1.x;
            _impulse.y += impulse1.y;
            ApplyImpulse(ref data, impulse1, FixedPoint.Zero);
        }
        else
        {
            FixedVector2 cdot1 = velB.v + MathUtils.Cross(velB.w, _rB) - velA.v - MathUtils.Cross(velA.w, _rA);
            FixedPoint cdot2 = velB.w - velA.w;
            // Linear and angular parts are solved together, so correcting one does not undo the
            // other.
            FixedVector impulse = -MathUtils.Mul(_mass, new FixedVector(cdot1.x, cdot1.y, cdot2));
            _impulse += impulse;
            ApplyImpulse(ref data, new FixedVector2(impulse.x, impulse.y), impulse.z);
        }
    }

    internal override bool SolvePositionConstraints(ref SolverData data)
    {
        ref Position posA = ref data.positions[_indexA];
        ref Position posB = ref data.positions[_indexB];
        // Each round moves the bodies, so the arms and the mass matrix are rebuilt from the
        // current angles instead of taken from the velocity phase.
        CurrentArms(posA.a, posB.a, out FixedVector2 rA, out FixedVector2 rB);
        Mat33 k = EffectiveMass(rA, rB);
        FixedVector2 c1 = posB.c + rB - posA.c - rA;
        FixedPoint positionError = MathUtils.Length(c1);
        FixedPoint angularError;
        FixedVector impulse;

        if (FrequencyHz > FixedPoint.Zero)
        {
            // The spring owns the angle here. Reporting no angular error keeps a bent soft weld
            // from counting as unsolved.
            angularError = FixedPoint.Zero;
            FixedVector2 p = -k.Solve22(c1);
            impulse = new FixedVector(p.x, p.y, FixedPoint.Zero);
        }
        else
        {
            FixedPoint c2 = posB.a - posA.a - ReferenceAngle;
            angularError = FixedPoint.Abs(c2);
            if (k.ez.z <= FixedPoint.Zero)
            {
                FixedVector2 p = -k.Solve22(c1);
                impulse = new FixedVector(p.x, p.y, FixedPoint.Zero);
            }
            else
            {
                impulse = -k.Solve33(new FixedVector(c1.x, c1.y, c2));
            }
        }

        ApplyPositionImpulse(ref data, rA, rB, new FixedVector2(impulse.x, impulse.y), impulse.z);
        // Both errors were measured before this round's correction, so true means the round
        // already began within the slop.
        return positionError <= Settings.LinearSlop && angularError <= Settings.AngularSlop;
    }
}

/// <summary>
/// A joint that stops the relative motion of its anchors and the relative turning of its bodies with at most
/// <see cref="MaxForce"/> and <see cref="MaxTorque"/>, each toward a target velocity given as a bias (friction has
/// none; a motor aims at a place).
/// </summary>
public abstract class BoundedJoint : AnchoredJoint
{
    /// <summary>
    /// Running totals for the step. The bounds apply to these totals, so repeated solver rounds
    /// cannot add up to more than the limit.
    /// </summary>
    private FixedVector2 _linearImpulse;
    private FixedPoint _angularImpulse;
    private Mat22 _linearMass;
    private FixedPoint _angularMass;
    private FixedPoint _maxForce;
    private FixedPoint _maxTorque;

    protected BoundedJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, bool useWorldCoordinates)
        : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
    }

    public FixedPoint MaxForce
    {
        get => _maxForce;
        // The limit is used as the radius of the allowed impulse, so a negative one would have no
        // meaning. It starts at zero, and a friction joint exerts no force until it is set.
        set => _maxForce = value >= FixedPoint.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "The force may not be negative.");
    }

    public FixedPoint MaxTorque
    {
        get => _maxTorque;
        set => _maxTorque = value >= FixedPoint.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "The torque may not be negative.");
    }

    public override FixedVector2 GetReactionForce(FixedPoint invDt) => invDt * _linearImpulse;

    public override FixedPoint GetReactionTorque(FixedPoint invDt) => invDt * _angularImpulse;

    /// <summary>Loads the bodies, the effective masses and warm-starts with the last step's impulses.</summary>
    protected void InitBounded(ref SolverData data)
    {
        LoadBodies(ref data);
        _linearMass = PointMass(_rA, _rB).Inverse;
        _angularMass = Inverse(_invIA + _invIB);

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

    /// <summary>The turning first, then the anchors' motion, each with its bias added and its impulse bounded over the step.</summary>
    protected void SolveBounded(ref SolverData data, FixedPoint angularBias, FixedVector2 linearBias)
    {
        ref Velocity velA = ref data.velocities[_indexA];
        ref Velocity velB = ref data.velocities[_indexB];
        FixedPoint h = data.step.dt;

        FixedPoint cdotAngular = velB.w - velA.w + angularBias;
        FixedPoint angularImpulse = -_angularMass * cdotAngular;
        FixedPoint oldAngular = _angularImpulse;
        FixedPoint maxAngular = h * _maxTorque;
        // Clamps the total and then applies only the difference. With a bound of 0.5, a total of
        // 0.4 and a new impulse of 0.3, the total becomes 0.5 and 0.1 is applied.
        _angularImpulse = MathUtils.Clamp(_angularImpulse + angularImpulse, -maxAngular, maxAngular);
        angularImpulse = _angularImpulse - oldAngular;
        velA.w -= _invIA * angularImpulse;
        velB.w += _invIB * angularImpulse;

        // Uses the angular velocities as changed by the turning part above, so the two parts are
        // solved in sequence.
        FixedVector2 cdot = velB.v + MathUtils.Cross(velB.w, _rB) - velA.v - MathUtils.Cross(velA.w, _rA) + linearBias;
        FixedVector2 impulse = -MathUtils.Mul(ref _linearMass, cdot);
        FixedVector2 oldImpulse = _linearImpulse;
        _linearImpulse += impulse;
        FixedPoint maxImpulse = h * _maxForce;
        // Bounds the length, not each component, so the limit is the same in every direction. With
        // a bound of 5, a total of (6, 8) becomes (3, 4).
        if (MathUtils.Length(_linearImpulse) > maxImpulse) _linearImpulse = MathUtils.Normalized(_linearImpulse) * maxImpulse;
        impulse = _linearImpulse - oldImpulse;
        ApplyImpulse(ref data, impulse, FixedPoint.Zero);
    }

    /// <summary>
    /// Reports success because there is no position to restore; a derived joint that aims at a
    /// place does so through its bias.
    /// </summary>
    internal override bool SolvePositionConstraints(ref SolverData data) => true;
}

/// <summary>Top-down friction between the two bodies: resists relative motion up to MaxForce and MaxTorque.</summary>
public class FrictionJoint : BoundedJoint
{
    public FrictionJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, bool useWorldCoordinates = false)
        : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
        JointType = JointType.Friction;
    }

    internal override void InitVelocityConstraints(ref SolverData data) => InitBounded(ref data);

    /// <summary>
    /// With zero biases the target is zero relative velocity, so the bodies are slowed but never
    /// drawn back to where they were.
    /// </summary>
    internal override void SolveVelocityConstraints(ref SolverData data) => SolveBounded(ref data, FixedPoint.Zero, FixedVector2.zero);
}

/// <summary>Drives the angle of body B relative to body A toward <see cref="TargetAngle"/> (velocity only).</summary>
public class AngleJoint : PhysicsJoint
{
    /// <summary>
    /// _bias is the relative angular velocity to reach in this step; _massFactor converts a
    /// velocity error into an impulse.
    /// </summary>
    private FixedPoint _bias, _massFactor;

    /// <summary>Single-precision 0.2: the share of the angle error corrected per second and step.</summary>
    public FixedPoint BiasFactor = FixedPoint.FromRaw(0x33333340);
    /// <summary>
    /// Bounds the impulse of each solver round on its own, as no total is kept across rounds.
    /// </summary>
    public FixedPoint MaxImpulse = Settings.MaxFloat;
    /// <summary>
    /// Scales the response by one minus this value: 0 corrects the whole velocity error in a round,
    /// 1 applies nothing.
    /// </summary>
    public FixedPoint Softness;
    public FixedPoint TargetAngle;

    public AngleJoint(Body bodyA, Body bodyB) : base(bodyA, bodyB)
    {
        JointType = JointType.Angle;
    }

    public override FixedVector2 WorldAnchorA
    {
        get => BodyA.Position;
        set => throw new InvalidOperationException("An angle joint has no anchors.");
    }

    public override FixedVector2 WorldAnchorB
    {
        get => BodyB.Position;
        set => throw new InvalidOperationException("An angle joint has no anchors.");
    }

    public override FixedVector2 GetReactionForce(FixedPoint invDt) => FixedVector2.zero;

    public override FixedPoint GetReactionTorque(FixedPoint invDt) => FixedPoint.Zero;

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        FixedPoint jointError = data.positions[BodyB.IslandIndex].a - data.positions[BodyA.IslandIndex].a - TargetAngle;
        // The minus sign makes the target velocity oppose the error. An error of 0.1 with factor
        // 0.2 and 60 steps per second gives a bias of -1.2.
        _bias = -BiasFactor * data.step.inv_dt * jointError;
        FixedPoint invI = BodyA.InvI + BodyB.InvI;
        // Stays zero when neither body can turn, which makes the solve below apply nothing.
        _massFactor = invI != FixedPoint.Zero ? (FixedPoint.One - Softness) / invI : FixedPoint.Zero;
    }

    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        ref Velocity vA = ref data.velocities[BodyA.IslandIndex];
        ref Velocity vB = ref data.velocities[BodyB.IslandIndex];
        // With a bias of -1.2, bodies at rest, inverse inertias of 1 and no softness, p is -0.6; A
        // gains 0.6, B loses 0.6, and the relative velocity becomes -1.2.
        FixedPoint p = (_bias - vB.w + vA.w) * _massFactor;
        FixedPoint limited = FixedPoint.Sign(p) * FixedMath.Min(FixedPoint.Abs(p), MaxImpulse);
        vA.w -= BodyA.InvI * limited;
        vB.w += BodyB.InvI * limited;
    }

    internal override bool SolvePositionConstraints(ref SolverData data) => true;
}
