/*
 * Solves three constraints on the distance between two anchors: a fixed length, a range and an
 * upper bound. InitVelocityConstraints must come first in a step: it loads the body data and arms,
 * makes _u the unit axis from anchor A to anchor B, sets the effective mass and warm starts.
 * SolveVelocityConstraints then corrects the relative speed along that stored axis and adds to
 * _impulse, which carries over to warm start the next step. SolvePositionConstraints measures the
 * distance afresh and moves the bodies directly, returning true once the error is within
 * tolerance.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// Keeps the two anchors at <see cref="Length"/> from each other: a rigid rod, or a spring when
/// <see cref="FrequencyHz"/> is above 0.
/// </summary>
public class DistanceJoint : AxialJoint
{
    /// <summary>
    /// Spring terms set by SetAxialMass at each step. Both are 0 for a rigid rod, whose length
    /// error is then left to the position pass.
    /// </summary>
    private FixedPoint _bias, _gamma;

    public FixedPoint DampingRatio;
    public FixedPoint FrequencyHz;
    public FixedPoint Length;

    public DistanceJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, bool useWorldCoordinates = false)
        : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
        JointType = JointType.Distance;
        // Measured once, from the bodies' poses at construction; moving an anchor later leaves
        // Length as it is.
        Length = MathUtils.Length(WorldAnchorB - WorldAnchorA);
    }

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        FixedPoint length = LoadAxis(ref data);
        // A zero length has no direction.
        _u = length > Settings.LinearSlop ? _u * (FixedPoint.One / length) : FixedVector2.zero;

        SetAxialMass(InverseMassAlong(_u, _rA, _rB), length - Length, FrequencyHz, DampingRatio, data.step.dt, out _gamma, out _bias);
        WarmStart(ref data);
    }

    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        // _gamma * _impulse softens the constraint: the more impulse already built up, the less is
        // added, so a spring yields where a rod would not.
        FixedPoint impulse = -_mass * (VelocityAlongAxis(ref data) + _bias + _gamma * _impulse);
        _impulse += impulse;
        ApplyImpulse(ref data, impulse * _u, FixedPoint.Zero);
    }

    internal override bool SolvePositionConstraints(ref SolverData data)
    {
        // A spring has no position correction.
        if (FrequencyHz > FixedPoint.Zero) return true;

        FixedPoint length = CurrentAxis(ref data, out FixedVector2 rA, out FixedVector2 rB, out FixedVector2 u);
        FixedPoint c = MathUtils.Clamp(length - Length, -Settings.MaxLinearCorrection, Settings.MaxLinearCorrection);
        // _mass dates from InitVelocityConstraints and is the rigid mass, as springs have returned
        // above. Too long a rod gives c > 0, so the impulse points against u and draws the bodies
        // together.
        ApplyPositionImpulse(ref data, rA, rB, (-_mass * c) * u, FixedPoint.Zero);
        return FixedPoint.Abs(c) < Settings.LinearSlop;
    }
}

/// <summary>
/// Keeps the distance of the two anchors within [<see cref="MinLength"/>, <see cref="MaxLength"/>]; outside that
/// range it acts as a distance joint to the nearer limit (a spring when <see cref="FrequencyHz"/> is above 0).
/// </summary>
public class SliderJoint : AxialJoint
{
    private FixedPoint _bias, _gamma;
    /// <summary>
    /// Decided once per step from the starting length; the velocity pass does nothing while it is
    /// false.
    /// </summary>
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

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        FixedPoint length = LoadAxis(ref data);
        _active = length <= MinLength || length >= MaxLength;
        if (!_active)
        {
            // Without this, the impulse from an earlier contact with a limit would be warm started
            // at the next one, and reported as a reaction force meanwhile.
            _impulse = FixedPoint.Zero;
            return;
        }

        _u = length > Settings.LinearSlop ? _u * (FixedPoint.One / length) : FixedVector2.zero;
        // Being active, a length above MinLength must have reached MaxLength. With a range of 2 to
        // 5, a length of 1.5 gives an error of -0.5 and 5.5 gives +0.5.
        FixedPoint limit = length <= MinLength ? MinLength : MaxLength;
        SetAxialMass(InverseMassAlong(_u, _rA, _rB), length - limit, FrequencyHz, DampingRatio, data.step.dt, out _gamma, out _bias);
        WarmStart(ref data);
    }

    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        if (!_active) return;
        FixedPoint impulse = -_mass * (VelocityAlongAxis(ref data) + _bias + _gamma * _impulse);
        _impulse += impulse;
        ApplyImpulse(ref data, impulse * _u, FixedPoint.Zero);
    }

    internal override bool SolvePositionConstraints(ref SolverData data)
    {
        if (FrequencyHz > FixedPoint.Zero) return true;

        FixedPoint length = CurrentAxis(ref data, out FixedVector2 rA, out FixedVector2 rB, out FixedVector2 u);
        FixedPoint c;
        if (length < MinLength) c = length - MinLength;
        else if (length > MaxLength) c = length - MaxLength;
        else return true;

        c = MathUtils.Clamp(c, -Settings.MaxLinearCorrection, Settings.MaxLinearCorrection);
        // Computed anew because _mass is not set in a step that began inside the range, though the
        // bodies may have left it since.
        FixedPoint mass = Inverse(InverseMassAlong(u, rA, rB));
        ApplyPositionImpulse(ref data, rA, rB, (-mass * c) * u, FixedPoint.Zero);
        return FixedPoint.Abs(c) < Settings.LinearSlop;
    }
}

/// <summary>Keeps the two anchors no further apart than <see cref="MaxLength"/>; closer, the rope is slack.</summary>
public class RopeJoint : AxialJoint
{
    private FixedPoint _length;

    public FixedPoint MaxLength;

    public RopeJoint(Body bodyA, Body bodyB, FixedVector2 anchorA, FixedVector2 anchorB, bool useWorldCoordinates = false)
        : base(bodyA, bodyB, anchorA, anchorB, useWorldCoordinates)
    {
        JointType = JointType.Rope;
        MaxLength = MathUtils.Length(WorldAnchorB - WorldAnchorA);
    }

    public LimitState State { get; private set; }

    internal override void InitVelocityConstraints(ref SolverData data)
    {
        _length = LoadAxis(ref data);
        State = _length - MaxLength > FixedPoint.Zero ? LimitState.AtUpper : LimitState.Inactive;

        if (_length <= Settings.LinearSlop)
        {
            _u = FixedVector2.zero;
            // A zero mass also makes the impulses of both later passes zero, so coinciding anchors
            // are left alone for this step.
            _mass = FixedPoint.Zero;
            _impulse = FixedPoint.Zero;
            return;
        }
        _u *= FixedPoint.One / _length;
        _mass = Inverse(InverseMassAlong(_u, _rA, _rB));
        WarmStart(ref data);
    }

    internal override void SolveVelocityConstraints(ref SolverData data)
    {
        FixedPoint c = _length - MaxLength;
        // Example: with 1 unit of slack and inv_dt 60, anchors parting at 30 give cdot -30 and no
        // pull, while parting at 90 gives +30 and the rope brakes them.
        FixedPoint cdot = VelocityAlongAxis(ref data);

        // Predictive: a slack rope allows the approach that closes the slack within the step.
        if (c < FixedPoint.Zero) cdot += data.step.inv_dt * c;

        FixedPoint impulse = -_mass * cdot;
        FixedPoint oldImpulse = _impulse;
        // A rope only pulls, so the total may not rise above 0. Clamping the total rather than the
        // increment lets a later iteration take back an earlier pull: from -3, an increment of +5
        // ends at 0 and applies +3.
        _impulse = FixedMath.Min(FixedPoint.Zero, _impulse + impulse);
        impulse = _impulse - oldImpulse;
        ApplyImpulse(ref data, impulse * _u, FixedPoint.Zero);
    }

    internal override bool SolvePositionConstraints(ref SolverData data)
    {
        FixedPoint length = CurrentAxis(ref data, out FixedVector2 rA, out FixedVector2 rB, out FixedVector2 u);
        // The lower bound of 0 keeps a slack rope from pushing the anchors apart.
        FixedPoint c = MathUtils.Clamp(length - MaxLength, FixedPoint.Zero, Settings.MaxLinearCorrection);
        ApplyPositionImpulse(ref data, rA, rB, (-_mass * c) * u, FixedPoint.Zero);
        // Tests the unclamped error, measured before this correction; any slack passes.
        return length - MaxLength < Settings.LinearSlop;
    }
}
