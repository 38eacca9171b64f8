using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// Two bodies hung from two fixed points in the world by one rope over two pulleys: the rope's length from ground
/// anchor A to body A plus <see cref="Ratio"/> times its length from ground anchor B to body B stays constant, so
/// when one side goes down the other goes up (by the ratio, like a block and tackle). The total is held both ways:
/// the rope never goes slack, and nothing stops a side from shrinking to its pulley.
/// </summary>
public class PulleyJoint : AnchoredJoint
{
    /// <summary>Below ten times the slop a side has no direction.</summary>
    private static readonly FixedPoint MinLength = 10 * Settings.LinearSlop;

    private FixedPoint _impulse, _mass;
    private FixedVector2 _uA, _uB;

    public FixedVector2 WorldAnchorGroundA;
    public FixedVector2 WorldAnchorGroundB;
    public FixedPoint LengthA;
    public FixedPoint LengthB;

    /// <param name="anchorA">The rope's end on body A (in body A's frame, or the world's with world coordinates).</param>
    /// <param name="anchorB">The rope's end on body B.</param>
    /// <param name="worldAnchorA">The pulley above body A, in the world.</param>
    /// <param name="worldAnchorB">The pulley above body B, in the world.</param>
    /// <param name="ratio">How much more side B moves than side A; above 0.</param>
    public PulleyJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, FixedVector2 worldAnchorA, FixedVector2 worldAnchorB,
        FixedPoint ratio, bool useWorldCoordinates = false) : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
        if (ratio <= FixedPoint.Zero) throw new ArgumentOutOfRangeException(nameof(ratio), "The pulley ratio must be above 0.");
        JointType = JointType.Pulley;
        WorldAnchorGroundA = worldAnchorA;
        WorldAnchorGroundB = worldAnchorB;
        Ratio = ratio;
        LengthA = MathUtils.Length(WorldAnchorA - worldAnchorA);
        LengthB = MathUtils.Length(WorldAnchorB - worldAnchorB);
        Constant = LengthA + ratio * LengthB;
    }

    public FixedPoint Ratio { get; }

    /// <summary>The rope's total: side A plus the ratio times side B, as set up.</summary>
    public FixedPoint Constant { get; }

    /// <summary>The current length of side A.</summary>
    public FixedPoint CurrentLengthA => MathUtils.Length(WorldAnchorA - WorldAnchorGroundA);

    /// <summary>The current length of side B.</summary>
    public FixedPoint CurrentLengthB => MathUtils.Length(WorldAnchorB - WorldAnchorGroundB);

    public override FixedVector2 GetReactionForce(FixedPoint invDt) => (invDt * _impulse) * _uB;

    public override FixedPoint GetReactionTorque(FixedPoint invDt) => FixedPoint.Zero;

    /// <summary>The unit direction from the pulley to the rope's end, zero for a side too short to have one.</summary>
    private static FixedVector2 Side(FixedVector2 end, FixedVector2 pulley)
    {
        FixedVector2 u = end - pulley;
        FixedPoint length = MathUtils.Length(u);
        return length > MinLength ? u * (FixedPoint.One / length) : FixedVector2.zero;
    }

    /// <summary>The inverse effective mass of the rope for the two sides' directions at the given arms.</summary>
    private FixedPoint InverseMass(FixedVector2 rA, FixedVector2 rB, FixedVector2 uA, FixedVector2 uB)
    {
        FixedPoint ruA = MathUtils.Cross(rA, uA), ruB = MathUtils.Cross(rB, uB);
        FixedPoint mA = _invMassA + _invIA * ruA * ruA;
        FixedPoint mB = _invMassB + _invIB * ruB * ruB;
        return mA + Ratio * Ratio * mB;
    }

    /// <summary>The rope pulls each body toward its pulley: −impulse along side A and −ratio × impulse along side B.</summary>
    private void ApplyRope(ref SolverData data, FixedPoint impulse)
    {
        FixedVector2 pA = -impulse * _uA;
        FixedVector2 pB = (-Ratio * impulse) * _uB;
        ref Velocity vA = ref data.velocities[_indexA];
        ref Velocity vB = ref data.velocities[_indexB];
        vA.v += _invMassA * pA;
        vA.w += _invIA * MathUtils.Cross(_rA, pA);
        vB.v += _invMassB * pB;
        vB.w += _invIB * MathUtils.Cross(_rB, pB);
    }

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        LoadBodies(ref data);
        _uA = Side(data.positions[_indexA].c + _rA, WorldAnchorGroundA);
        _uB = Side(data.positions[_indexB].c + _rB, WorldAnchorGroundB);
        _mass = Inverse(InverseMass(_rA, _rB, _uA, _uB));

        if (Settings.EnableWarmstarting)
        {
            _impulse *= data.step.dtRatio;
            ApplyRope(ref data, _impulse);
        }
        else
        {
            _impulse = FixedPoint.Zero;
        }
    }

    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        ref Velocity velA = ref data.velocities[_indexA];
        ref Velocity velB = ref data.velocities[_indexB];
        FixedVector2 vpA = velA.v + MathUtils.Cross(velA.w, _rA);
        FixedVector2 vpB = velB.v + MathUtils.Cross(velB.w, _rB);

        // The rate of change of constant − side A − ratio × side B.
        FixedPoint cdot = -MathUtils.Dot(_uA, vpA) - Ratio * MathUtils.Dot(_uB, vpB);
        FixedPoint impulse = -_mass * cdot;
        _impulse += impulse;
        ApplyRope(ref data, impulse);
    }

    internal override bool SolvePositionConstraints(ref SolverData data)
    {
        ref Position posA = ref data.positions[_indexA];
        ref Position posB = ref data.positions[_indexB];
        CurrentArms(posA.a, posB.a, out FixedVector2 rA, out FixedVector2 rB);

        FixedVector2 uA = posA.c + rA - WorldAnchorGroundA;
        FixedVector2 uB = posB.c + rB - WorldAnchorGroundB;
        FixedPoint lengthA = MathUtils.Length(uA), lengthB = MathUtils.Length(uB);
        uA = lengthA > MinLength ? uA * (FixedPoint.One / lengthA) : FixedVector2.zero;
        uB = lengthB > MinLength ? uB * (FixedPoint.One / lengthB) : FixedVector2.zero;

        FixedPoint mass = Inverse(InverseMass(rA, rB, uA, uB));
        FixedPoint c = Constant - lengthA - Ratio * lengthB;
        FixedPoint impulse = -mass * c;

        FixedVector2 pA = -impulse * uA;
        FixedVector2 pB = (-Ratio * impulse) * uB;
        posA.c += _invMassA * pA;
        posA.a += _invIA * MathUtils.Cross(rA, pA);
        posB.c += _invMassB * pB;
        posB.a += _invIB * MathUtils.Cross(rB, pB);
        return FixedPoint.Abs(c) < Settings.LinearSlop;
    }
}
