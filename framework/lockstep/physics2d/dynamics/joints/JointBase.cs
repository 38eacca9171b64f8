using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

public enum LimitState
{
    Inactive,
    AtLower,
    AtUpper,
    Equal,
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
}
