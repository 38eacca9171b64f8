using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// Couples two revolute or prismatic joints so that the coordinate of the first (its angle or its slide) plus
/// <see cref="Ratio"/> times the coordinate of the second stays as it was when the gear was made: two wheels in mesh,
/// or a wheel driving a rack. The gear acts on the moving bodies of the two joints (body B of each, the gear's body A
/// and body B) against the joints' other bodies (body C of the first joint and body D of the second, often the
/// ground). Both joints must stay in the world, enabled, as long as the gear is.
/// </summary>
public class GearJoint : PhysicsJoint
{
    private readonly JointType _typeA, _typeB;
    private readonly Body _bodyC, _bodyD;

    // Anchors and axes in the bodies' frames, taken from the two joints.
    private readonly FixedVector2 _localAnchorA, _localAnchorB, _localAnchorC, _localAnchorD;
    private readonly FixedVector2 _localAxisC, _localAxisD;
    private readonly FixedPoint _referenceAngleA, _referenceAngleB;

    private FixedPoint _impulse, _mass;
    private int _indexA, _indexB, _indexC, _indexD;
    private FixedVector2 _lcA, _lcB, _lcC, _lcD;
    private FixedPoint _mA, _mB, _mC, _mD, _iA, _iB, _iC, _iD;
    private FixedVector2 _jvAC, _jvBD;
    private FixedPoint _jwA, _jwB, _jwC, _jwD;

    /// <param name="jointA">A revolute or prismatic joint; its body B becomes the gear's body A.</param>
    /// <param name="jointB">A revolute or prismatic joint; its body B becomes the gear's body B.</param>
    /// <param name="ratio">The coupling: coordinate A + ratio × coordinate B stays constant.</param>
    public GearJoint(PhysicsJoint jointA, PhysicsJoint jointB, FixedPoint ratio)
        : base((jointA ?? throw new ArgumentNullException(nameof(jointA))).BodyB, (jointB ?? throw new ArgumentNullException(nameof(jointB))).BodyB)
    {
        JointType = JointType.Gear;
        JointA = jointA;
        JointB = jointB;
        Ratio = ratio;

        _typeA = jointA.JointType;
        _typeB = jointB.JointType;
        _bodyC = jointA.BodyA;
        _bodyD = jointB.BodyA;

        FixedPoint coordinateA = Read(jointA, _bodyC, BodyA, out _localAnchorC, out _localAnchorA, out _localAxisC, out _referenceAngleA);
        FixedPoint coordinateB = Read(jointB, _bodyD, BodyB, out _localAnchorD, out _localAnchorB, out _localAxisD, out _referenceAngleB);
        Constant = coordinateA + Ratio * coordinateB;
    }

    public PhysicsJoint JointA { get; }

    public PhysicsJoint JointB { get; }

    public FixedPoint Ratio { get; }

    /// <summary>Coordinate A plus the ratio times coordinate B, as set up.</summary>
    public FixedPoint Constant { get; }

    public override FixedVector2 WorldAnchorA
    {
        get => BodyA.GetWorldPoint(_localAnchorA);
        set => throw new InvalidOperationException("A gear joint takes its anchors from its two joints.");
    }

    public override FixedVector2 WorldAnchorB
    {
        get => BodyB.GetWorldPoint(_localAnchorB);
        set => throw new InvalidOperationException("A gear joint takes its anchors from its two joints.");
    }

    /// <summary>
    /// The anchors and axis of one coupled joint, and its coordinate now: the angle of its body B relative to its
    /// body A less the reference angle (revolute), or how far anchor B lies along the axis (prismatic).
    /// </summary>
    private static FixedPoint Read(PhysicsJoint joint, Body ground, Body moving, out FixedVector2 localAnchorGround,
        out FixedVector2 localAnchorMoving, out FixedVector2 localAxis, out FixedPoint referenceAngle)
    {
        switch (joint)
        {
            case RevoluteJoint revolute:
                localAnchorGround = revolute.LocalAnchorA;
                localAnchorMoving = revolute.LocalAnchorB;
                localAxis = FixedVector2.zero;
                referenceAngle = revolute.ReferenceAngle;
                return moving.Sweep.A - ground.Sweep.A - referenceAngle;
            case PrismaticJoint prismatic:
                localAnchorGround = prismatic.LocalAnchorA;
                localAnchorMoving = prismatic.LocalAnchorB;
                localAxis = prismatic.LocalXAxis;
                referenceAngle = prismatic.ReferenceAngle;
                FixedVector2 pMoving = MathUtils.MulT(ref ground.Xf.q, MathUtils.Mul(ref moving.Xf.q, localAnchorMoving) + (moving.Xf.p - ground.Xf.p));
                return MathUtils.Dot(pMoving - localAnchorGround, localAxis);
            default:
                throw new ArgumentException("A gear couples revolute and prismatic joints only.", nameof(joint));
        }
    }

    public override FixedVector2 GetReactionForce(FixedPoint invDt) => (invDt * _impulse) * _jvAC;

    public override FixedPoint GetReactionTorque(FixedPoint invDt) => invDt * (_impulse * _jwA);

    /// <summary>
    /// The Jacobian of one coupled joint's coordinate and its share of the inverse mass. A revolute joint gives the
    /// bodies' angles; a prismatic one the slide of the moving anchor along the ground body's axis.
    /// </summary>
    private static FixedPoint Jacobian(JointType type, FixedPoint scale, ref Rot qGround, ref Rot qMoving, FixedVector2 localAnchorGround,
        FixedVector2 localAnchorMoving, FixedVector2 lcGround, FixedVector2 lcMoving, FixedVector2 localAxis, FixedPoint mGround, FixedPoint mMoving,
        FixedPoint iGround, FixedPoint iMoving, out FixedVector2 jv, out FixedPoint jwMoving, out FixedPoint jwGround)
    {
        if (type == JointType.Revolute)
        {
            jv = FixedVector2.zero;
            jwMoving = scale;
            jwGround = scale;
            return scale * scale * (iMoving + iGround);
        }

        FixedVector2 u = MathUtils.Mul(ref qGround, localAxis);
        FixedVector2 rGround = MathUtils.Mul(ref qGround, localAnchorGround - lcGround);
        FixedVector2 rMoving = MathUtils.Mul(ref qMoving, localAnchorMoving - lcMoving);
        jv = scale * u;
        jwGround = scale * MathUtils.Cross(rGround, u);
        jwMoving = scale * MathUtils.Cross(rMoving, u);
        return scale * scale * (mGround + mMoving) + iGround * jwGround * jwGround + iMoving * jwMoving * jwMoving;
    }

    /// <summary>Both coupled joints' Jacobians at the given rotations, and the gear's inverse mass.</summary>
    private FixedPoint Jacobians(ref Rot qA, ref Rot qB, ref Rot qC, ref Rot qD, out FixedVector2 jvAC, out FixedPoint jwA, out FixedPoint jwC,
        out FixedVector2 jvBD, out FixedPoint jwB, out FixedPoint jwD)
    {
        FixedPoint invMass = Jacobian(_typeA, FixedPoint.One, ref qC, ref qA, _localAnchorC, _localAnchorA, _lcC, _lcA, _localAxisC,
            _mC, _mA, _iC, _iA, out jvAC, out jwA, out jwC);
        invMass += Jacobian(_typeB, Ratio, ref qD, ref qB, _localAnchorD, _localAnchorB, _lcD, _lcB, _localAxisD,
            _mD, _mB, _iD, _iB, out jvBD, out jwB, out jwD);
        return invMass;
    }

    /// <summary>The coordinate of one coupled joint at the solver's positions (see <see cref="Read"/>).</summary>
    private static FixedPoint Coordinate(JointType type, ref Position ground, ref Position moving, ref Rot qGround, ref Rot qMoving,
        FixedVector2 localAnchorGround, FixedVector2 localAnchorMoving, FixedVector2 lcGround, FixedVector2 lcMoving, FixedVector2 localAxis,
        FixedPoint referenceAngle)
    {
        if (type == JointType.Revolute) return moving.a - ground.a - referenceAngle;
        FixedVector2 rMoving = MathUtils.Mul(ref qMoving, localAnchorMoving - lcMoving);
        FixedVector2 pGround = localAnchorGround - lcGround;
        FixedVector2 pMoving = MathUtils.MulT(ref qGround, rMoving + (moving.c - ground.c));
        return MathUtils.Dot(pMoving - pGround, localAxis);
    }

    private void Load()
    {
        _indexA = BodyA.IslandIndex;
        _indexB = BodyB.IslandIndex;
        _indexC = _bodyC.IslandIndex;
        _indexD = _bodyD.IslandIndex;
        _lcA = BodyA.Sweep.LocalCenter;
        _lcB = BodyB.Sweep.LocalCenter;
        _lcC = _bodyC.Sweep.LocalCenter;
        _lcD = _bodyD.Sweep.LocalCenter;
        _mA = BodyA.InvMass;
        _mB = BodyB.InvMass;
        _mC = _bodyC.InvMass;
        _mD = _bodyD.InvMass;
        _iA = BodyA.InvI;
        _iB = BodyB.InvI;
        _iC = _bodyC.InvI;
        _iD = _bodyD.InvI;
    }

    /// <summary>Applies the impulse along the Jacobian: the moving bodies one way, the ground bodies the other.</summary>
    private void Apply(ref SolverData data, FixedPoint impulse)
    {
        ref Velocity vA = ref data.velocities[_indexA];
        ref Velocity vB = ref data.velocities[_indexB];
        ref Velocity vC = ref data.velocities[_indexC];
        ref Velocity vD = ref data.velocities[_indexD];
        vA.v += (_mA * impulse) * _jvAC;
        vA.w += _iA * impulse * _jwA;
        vB.v += (_mB * impulse) * _jvBD;
        vB.w += _iB * impulse * _jwB;
        vC.v -= (_mC * impulse) * _jvAC;
        vC.w -= _iC * impulse * _jwC;
        vD.v -= (_mD * impulse) * _jvBD;
        vD.w -= _iD * impulse * _jwD;
    }

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        Load();
        var qA = new Rot(data.positions[_indexA].a);
        var qB = new Rot(data.positions[_indexB].a);
        var qC = new Rot(data.positions[_indexC].a);
        var qD = new Rot(data.positions[_indexD].a);
        FixedPoint invMass = Jacobians(ref qA, ref qB, ref qC, ref qD, out _jvAC, out _jwA, out _jwC, out _jvBD, out _jwB, out _jwD);
        _mass = invMass > FixedPoint.Zero ? FixedPoint.One / invMass : FixedPoint.Zero;

        if (Settings.EnableWarmstarting)
        {
            _impulse *= data.step.dtRatio;
            Apply(ref data, _impulse);
        }
        else
        {
            _impulse = FixedPoint.Zero;
        }
    }

    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        ref Velocity vA = ref data.velocities[_indexA];
        ref Velocity vB = ref data.velocities[_indexB];
        ref Velocity vC = ref data.velocities[_indexC];
        ref Velocity vD = ref data.velocities[_indexD];
        FixedPoint cdot = MathUtils.Dot(_jvAC, vA.v - vC.v) + MathUtils.Dot(_jvBD, vB.v - vD.v)
            + (_jwA * vA.w - _jwC * vC.w) + (_jwB * vB.w - _jwD * vD.w);
        FixedPoint impulse = -_mass * cdot;
        _impulse += impulse;
        Apply(ref data, impulse);
    }

    internal override bool SolvePositionConstraints(ref SolverData data)
    {
        ref Position pA = ref data.positions[_indexA];
        ref Position pB = ref data.positions[_indexB];
        ref Position pC = ref data.positions[_indexC];
        ref Position pD = ref data.positions[_indexD];
        var qA = new Rot(pA.a);
        var qB = new Rot(pB.a);
        var qC = new Rot(pC.a);
        var qD = new Rot(pD.a);

        FixedPoint invMass = Jacobians(ref qA, ref qB, ref qC, ref qD, out FixedVector2 jvAC, out FixedPoint jwA, out FixedPoint jwC,
            out FixedVector2 jvBD, out FixedPoint jwB, out FixedPoint jwD);

        FixedPoint coordinateA = Coordinate(_typeA, ref pC, ref pA, ref qC, ref qA, _localAnchorC, _localAnchorA, _lcC, _lcA, _localAxisC, _referenceAngleA);
        FixedPoint coordinateB = Coordinate(_typeB, ref pD, ref pB, ref qD, ref qB, _localAnchorD, _localAnchorB, _lcD, _lcB, _localAxisD, _referenceAngleB);
        FixedPoint c = coordinateA + Ratio * coordinateB - Constant;
        FixedPoint impulse = invMass > FixedPoint.Zero ? -c / invMass : FixedPoint.Zero;

        pA.c += (_mA * impulse) * jvAC;
        pA.a += _iA * impulse * jwA;
        pB.c += (_mB * impulse) * jvBD;
        pB.a += _iB * impulse * jwB;
        pC.c -= (_mC * impulse) * jvAC;
        pC.a -= _iC * impulse * jwC;
        pD.c -= (_mD * impulse) * jvBD;
        pD.a -= _iD * impulse * jwD;

        // The coupled joints hold the bodies in place; the gear's own error is left to them.
        return true;
    }
}
