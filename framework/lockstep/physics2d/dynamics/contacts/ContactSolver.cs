/*
 * Stops touching bodies from closing in on each other by changing their velocities, then shifts
 * their positions to remove leftover overlap. Reset fills reused constraint objects from the
 * contacts, InitializeVelocityConstraints adds what depends on the current positions and
 * velocities, and WarmStart applies the impulses the constraints start with.
 * SolveVelocityConstraints can then run repeatedly, each pass refining the accumulated impulses,
 * and StoreImpulses writes them to the manifolds, where a later Reset reads them. The position
 * passes need only Reset. Both kinds of pass work in the position and velocity arrays handed to
 * Reset, indexed by each body's IslandIndex.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// Solver state of one contact point. The two impulses are running totals that change with each
/// velocity pass; the other fields are cleared by Reset, computed by InitializeVelocityConstraints
/// and then only read.
/// </summary>
public sealed class VelocityConstraintPoint
{
    public FixedPoint NormalImpulse;
    /// <summary>
    /// Inverse of the velocity change along the normal that a unit impulse causes, so multiplying
    /// an unwanted speed by it gives the impulse that cancels it. Zero when neither body can
    /// respond.
    /// </summary>
    public FixedPoint NormalMass;
    /// <summary>
    /// Arm from body A's centre of mass to the contact point, in world axes. It stays fixed during
    /// the velocity passes, since those do not move the bodies.
    /// </summary>
    public FixedVector2 rA;
    public FixedVector2 rB;
    public FixedPoint TangentImpulse;
    public FixedPoint TangentMass;
    /// <summary>
    /// The separating speed the normal impulse aims for: zero for a resting or slow contact,
    /// positive for a bounce.
    /// </summary>
    public FixedPoint VelocityBias;
}

/// <summary>The velocity constraint of one contact: its points, normal, masses and material.</summary>
public sealed class ContactVelocityConstraint
{
    /// <summary>
    /// Position of the contact in the array given to Reset; used to reach its manifold again when
    /// initializing and when storing impulses.
    /// </summary>
    public int ContactIndex;
    public FixedPoint Friction;
    public int IndexA;
    public int IndexB;
    public FixedPoint InvIA, InvIB;
    public FixedPoint InvMassA, InvMassB;
    /// <summary>
    /// Symmetric matrix that maps the two normal impulses to the two normal velocity changes. It is
    /// filled only for a well-conditioned pair of points and otherwise stays at its default.
    /// </summary>
    public Mat22 K;
    public FixedVector2 Normal;
    public Mat22 NormalMass;
    /// <summary>
    /// Number of points the velocity passes solve. InitializeVelocityConstraints may lower it from
    /// 2 to 1, so it can be smaller than the manifold's count; Reset restores it.
    /// </summary>
    public int PointCount;
    public readonly VelocityConstraintPoint[] Points = { new(), new() };
    public FixedPoint Restitution;
    public FixedPoint TangentSpeed;
}

/// <summary>
/// Geometry of one contact in body-local coordinates, so that position passes can recompute normal
/// and separation as the bodies move. Its PointCount keeps the manifold's full count even when the
/// velocity constraint drops a point.
/// </summary>
internal sealed class ContactPositionConstraint
{
    public int IndexA;
    public int IndexB;
    public FixedPoint InvIA, InvIB;
    public FixedPoint InvMassA, InvMassB;
    public FixedVector2 LocalCenterA, LocalCenterB;
    public FixedVector2 LocalNormal;
    public FixedVector2 LocalPoint;
    public readonly FixedVector2[] LocalPoints = new FixedVector2[Settings.MaxManifoldPoints];
    public int PointCount;
    public FixedPoint RadiusA, RadiusB;
    public ManifoldType Type;
}

/// <summary>
/// Sequential impulses over the contacts of an island: friction then normal impulses per contact, a block solver
/// for two-point manifolds, warm starting from the last step's impulses, and position correction afterwards.
/// </summary>
internal sealed class ContactSolver
{
    /// <summary>The block solver is used only while K stays this well conditioned.</summary>
    private static readonly FixedPoint MaxConditionNumber = 1000;

    private Contact[] _contacts = Array.Empty<Contact>();
    /// <summary>
    /// Number of constraints in use. The constraint arrays may be longer, and entries past this
    /// count hold leftovers from earlier use.
    /// </summary>
    private int _count;
    private ContactPositionConstraint[] _positionConstraints = Array.Empty<ContactPositionConstraint>();
    private Position[] _positions = Array.Empty<Position>();
    private TimeStep _step;
    private Velocity[] _velocities = Array.Empty<Velocity>();
    public ContactVelocityConstraint[] VelocityConstraints = Array.Empty<ContactVelocityConstraint>();

    /// <summary>
    /// Must run before the other methods. The position and velocity arrays are kept by reference,
    /// so later passes write their results straight into the caller's arrays. The contacts' order
    /// is kept too, and with it the order in which they are solved.
    /// </summary>
    public void Reset(ref TimeStep step, int count, Contact[] contacts, Position[] positions, Velocity[] velocities)
    {
        _step = step;
        _count = count;
        _positions = positions;
        _velocities = velocities;
        _contacts = contacts;

        if (VelocityConstraints.Length < count)
        {
            int oldLength = VelocityConstraints.Length;
            // Growing to at least double keeps repeated small increases from reallocating each
            // time: length 4 with count 5 gives 8, while length 4 with count 20 gives 20. Existing
            // objects are kept and only the new slots are filled.
            int newLength = Math.Max(count, oldLength * 2);
            Array.Resize(ref VelocityConstraints, newLength);
            Array.Resize(ref _positionConstraints, newLength);
            for (int i = oldLength; i < newLength; i++)
            {
                VelocityConstraints[i] = new ContactVelocityConstraint();
                _positionConstraints[i] = new ContactPositionConstraint();
            }
        }

        // The parts of the constraints that do not depend on the positions.
        for (int i = 0; i < _count; ++i)
        {
            Contact contact = contacts[i];
            Fixture fixtureA = contact.FixtureA, fixtureB = contact.FixtureB;
            Body bodyA = fixtureA.Body, bodyB = fixtureB.Body;
            int pointCount = contact.Manifold.PointCount;

            ContactVelocityConstraint vc = VelocityConstraints[i];
            vc.Friction = contact.Friction;
            vc.Restitution = contact.Restitution;
            vc.TangentSpeed = contact.TangentSpeed;
            vc.IndexA = bodyA.IslandIndex;
            vc.IndexB = bodyB.IslandIndex;
            vc.InvMassA = bodyA.InvMass;
            vc.InvMassB = bodyB.InvMass;
            vc.InvIA = bodyA.InvI;
            vc.InvIB = bodyB.InvI;
            vc.ContactIndex = i;
            vc.PointCount = pointCount;
            // The constraint object is reused, and the matrices are only written later for a
            // usable two-point contact, so old values have to be cleared here.
            vc.K = default;
            vc.NormalMass = default;

            ContactPositionConstraint pc = _positionConstraints[i];
            pc.IndexA = bodyA.IslandIndex;
            pc.IndexB = bodyB.IslandIndex;
            pc.InvMassA = bodyA.InvMass;
            pc.InvMassB = bodyB.InvMass;
            pc.LocalCenterA = bodyA.Sweep.LocalCenter;
            pc.LocalCenterB = bodyB.Sweep.LocalCenter;
            pc.InvIA = bodyA.InvI;
            pc.InvIB = bodyB.InvI;
            pc.LocalNormal = contact.Manifold.LocalNormal;
            pc.LocalPoint = contact.Manifold.LocalPoint;
            pc.PointCount = pointCount;
            pc.RadiusA = fixtureA.Shape._radius;
            pc.RadiusB = fixtureB.Shape._radius;
            pc.Type = contact.Manifold.Type;

            for (int j = 0; j < pointCount; ++j)
            {
                ManifoldPoint cp = contact.Manifold.Points[j];
                VelocityConstraintPoint vcp = vc.Points[j];
                if (Settings.EnableWarmstarting)
                {
                    // Starting from the manifold's stored impulses brings the first pass closer to
                    // the answer. They are scaled by the step's dtRatio: with a ratio of 0.5, a
                    // stored impulse of 8 starts at 4.
                    vcp.NormalImpulse = _step.dtRatio * cp.NormalImpulse;
                    vcp.TangentImpulse = _step.dtRatio * cp.TangentImpulse;
                }
                else
                {
                    vcp.NormalImpulse = FixedPoint.Zero;
                    vcp.TangentImpulse = FixedPoint.Zero;
                }
                vcp.rA = FixedVector2.zero;
                vcp.rB = FixedVector2.zero;
                vcp.NormalMass = FixedPoint.Zero;
                vcp.TangentMass = FixedPoint.Zero;
                vcp.VelocityBias = FixedPoint.Zero;
                pc.LocalPoints[j] = cp.LocalPoint;
            }
        }
    }

    /// <summary>
    /// Call after Reset and before WarmStart. The bounce speed is taken from the velocities as they
    /// are now; once warm starting has pushed the bodies apart, the approach would look slower and
    /// the bounce would come out too weak.
    /// </summary>
    public void InitializeVelocityConstraints()
    {
        for (int i = 0; i < _count; ++i)
        {
            ContactVelocityConstraint vc = VelocityConstraints[i];
            ContactPositionConstraint pc = _positionConstraints[i];
            FixedPoint radiusA = pc.RadiusA, radiusB = pc.RadiusB;
            ref Manifold manifold = ref _contacts[vc.ContactIndex].Manifold;

            int indexA = vc.IndexA, indexB = vc.IndexB;
            FixedPoint mA = vc.InvMassA, mB = vc.InvMassB, iA = vc.InvIA, iB = vc.InvIB;

            FixedVector2 cA = _positions[indexA].c;
            FixedPoint aA = _positions[indexA].a;
            FixedVector2 vA = _velocities[indexA].v;
            FixedPoint wA = _velocities[indexA].w;
            FixedVector2 cB = _positions[indexB].c;
            FixedPoint aB = _positions[indexB].a;
            FixedVector2 vB = _velocities[indexB].v;
            FixedPoint wB = _velocities[indexB].w;

            var xfA = new Transform();
            var xfB = new Transform();
            xfA.q.Set(aA);
            xfB.q.Set(aB);
            // The position array holds centres of mass, while the transform needs the body's
            // origin, so the rotated local centre is subtracted.
            xfA.p = cA - MathUtils.Mul(ref xfA.q, pc.LocalCenterA);
            xfB.p = cB - MathUtils.Mul(ref xfB.q, pc.LocalCenterB);

            WorldManifold.Initialize(ref manifold, ref xfA, radiusA, ref xfB, radiusB, out FixedVector2 normal, out FixedArray2<FixedVector2> points);
            vc.Normal = normal;
            FixedVector2 tangent = MathUtils.Cross(normal, FixedPoint.One);

            int pointCount = vc.PointCount;
            for (int j = 0; j < pointCount; ++j)
            {
                VelocityConstraintPoint vcp = vc.Points[j];
                vcp.rA = points[j] - cA;
                vcp.rB = points[j] - cB;

                FixedPoint rnA = MathUtils.Cross(vcp.rA, normal);
                FixedPoint rnB = MathUtils.Cross(vcp.rB, normal);
                // Combines both bodies' linear and angular response to a unit impulse along the
                // normal. With inverse masses of 1, inverse inertias of 0.5 and both cross
                // products 1, the sum is 3 and NormalMass is 1/3. The check for zero avoids a
                // division when neither body can move.
                FixedPoint kNormal = mA + mB + iA * rnA * rnA + iB * rnB * rnB;
                vcp.NormalMass = kNormal > FixedPoint.Zero ? FixedPoint.One / kNormal : FixedPoint.Zero;

                FixedPoint rtA = MathUtils.Cross(vcp.rA, tangent);
                FixedPoint rtB = MathUtils.Cross(vcp.rB, tangent);
                FixedPoint kTangent = mA + mB + iA * rtA * rtA + iB * rtB * rtB;
                vcp.TangentMass = kTangent > FixedPoint.Zero ? FixedPoint.One / kTangent : FixedPoint.Zero;

                // Restitution bias for approaching contacts fast enough to bounce.
                vcp.VelocityBias = FixedPoint.Zero;
                // Speed of B's contact point relative to A's along the normal, which points from A
                // to B, so a negative value means approaching.
                FixedPoint vRel = MathUtils.Dot(normal, vB + MathUtils.Cross(wB, vcp.rB) - vA - MathUtils.Cross(wA, vcp.rA));
                // Slow contacts get no bounce, which keeps resting bodies from jittering. Beyond
                // the threshold, an approach of -4 with restitution 0.5 gives a bias of 2, and the
                // solver then aims for a separating speed of 2.
                if (vRel < -Settings.VelocityThreshold) vcp.VelocityBias = -vc.Restitution * vRel;
            }

            if (vc.PointCount == 2)
            {
                VelocityConstraintPoint vcp1 = vc.Points[0], vcp2 = vc.Points[1];
                FixedPoint rn1A = MathUtils.Cross(vcp1.rA, normal);
                FixedPoint rn1B = MathUtils.Cross(vcp1.rB, normal);
                FixedPoint rn2A = MathUtils.Cross(vcp2.rA, normal);
                FixedPoint rn2B = MathUtils.Cross(vcp2.rB, normal);

                FixedPoint k11 = mA + mB + iA * rn1A * rn1A + iB * rn1B * rn1B;
                FixedPoint k22 = mA + mB + iA * rn2A * rn2A + iB * rn2B * rn2B;
                FixedPoint k12 = mA + mB + iA * rn1A * rn2A + iB * rn1B * rn2B;

                // Compares K's size with its determinant. If k11 = k22 = 2 and k12 = 0, then 4 <
                // 1000 * 4 and the block solver is used. If all three are 2, the determinant is 0
                // and the test fails, because the matrix has no inverse.
                if (k11 * k11 < MaxConditionNumber * (k11 * k22 - k12 * k12))
                {
                    // K can be inverted safely.
                    vc.K.ex = new FixedVector2(k11, k12);
                    vc.K.ey = new FixedVector2(k12, k22);
                    vc.NormalMass = vc.K.Inverse;
                }
                else
                {
                    // The two points are redundant: keep one.
                    vc.PointCount = 1;
                }
            }
        }
    }

    /// <summary>
    /// Applies the starting impulses to the velocities once, before the first velocity pass. The
    /// passes apply only changes to these totals, so the velocities must already contain them.
    /// </summary>
    public void WarmStart()
    {
        for (int i = 0; i < _count; ++i)
        {
            ContactVelocityConstraint vc = VelocityConstraints[i];
            int indexA = vc.IndexA, indexB = vc.IndexB;
            FixedPoint mA = vc.InvMassA, iA = vc.InvIA, mB = vc.InvMassB, iB = vc.InvIB;
            FixedVector2 vA = _velocities[indexA].v;
            FixedPoint wA = _velocities[indexA].w;
            FixedVector2 vB = _velocities[indexB].v;
            FixedPoint wB = _velocities[indexB].w;
            FixedVector2 normal = vc.Normal;
            FixedVector2 tangent = MathUtils.Cross(normal, FixedPoint.One);

            for (int j = 0; j < vc.PointCount; ++j)
            {
                VelocityConstraintPoint vcp = vc.Points[j];
                // Body A receives the opposite of this impulse and body B the impulse itself, so
                // the pair's total momentum is unchanged.
                FixedVector2 p = vcp.NormalImpulse * normal + vcp.TangentImpulse * tangent;
                wA -= iA * MathUtils.Cross(vcp.rA, p);
                vA -= mA * p;
                wB += iB * MathUtils.Cross(vcp.rB, p);
                vB += mB * p;
            }

            _velocities[indexA].v = vA;
            _velocities[indexA].w = wA;
            _velocities[indexB].v = vB;
            _velocities[indexB].w = wB;
        }
    }

    /// <summary>
    /// One pass over the contacts in order. Each contact reads the velocities left by the one
    /// before it, so fixing one can disturb another and repeated passes converge. The order of
    /// contacts affects the result, and changing it changes the simulation.
    /// </summary>
    public void SolveVelocityConstraints()
    {
        FixedPoint zero = FixedPoint.Zero;
        for (int i = 0; i < _count; ++i)
        {
            ContactVelocityConstraint vc = VelocityConstraints[i];
            int indexA = vc.IndexA, indexB = vc.IndexB;
            FixedPoint mA = vc.InvMassA, iA = vc.InvIA, mB = vc.InvMassB, iB = vc.InvIB;
            int pointCount = vc.PointCount;

            FixedVector2 vA = _velocities[indexA].v;
            FixedPoint wA = _velocities[indexA].w;
            FixedVector2 vB = _velocities[indexB].v;
            FixedPoint wB = _velocities[indexB].w;

            FixedVector2 normal = vc.Normal;
            FixedVector2 tangent = MathUtils.Cross(normal, FixedPoint.One);
            FixedPoint friction = vc.Friction;

            // Friction first: staying apart matters more than friction.
            for (int j = 0; j < pointCount; ++j)
            {
                VelocityConstraintPoint vcp = vc.Points[j];
                FixedVector2 dv = vB + MathUtils.Cross(wB, vcp.rB) - vA - MathUtils.Cross(wA, vcp.rA);
                // TangentSpeed shifts the target, so friction drives the surfaces toward that
                // relative speed instead of toward rest, as on a conveyor belt.
                FixedPoint vt = MathUtils.Dot(dv, tangent) - vc.TangentSpeed;
                FixedPoint lambda = vcp.TangentMass * -vt;

                FixedPoint maxFriction = friction * vcp.NormalImpulse;
                // The limit applies to the accumulated friction, not to this pass's share. With
                // friction 0.5 and a normal impulse of 10 the limit is 5; a total of 4 plus a
                // wanted 3 is cut to 5, so only 1 is applied. The normal impulse used is the one
                // from before this pass's normal solve.
                FixedPoint newImpulse = MathUtils.Clamp(vcp.TangentImpulse + lambda, -maxFriction, maxFriction);
                lambda = newImpulse - vcp.TangentImpulse;
                vcp.TangentImpulse = newImpulse;

                FixedVector2 p = lambda * tangent;
                vA -= mA * p;
                wA -= iA * MathUtils.Cross(vcp.rA, p);
                vB += mB * p;
                wB += iB * MathUtils.Cross(vcp.rB, p);
            }

            if (pointCount == 1)
            {
                VelocityConstraintPoint vcp = vc.Points[0];
                FixedVector2 dv = vB + MathUtils.Cross(wB, vcp.rB) - vA - MathUtils.Cross(wA, vcp.rA);
                FixedPoint vn = MathUtils.Dot(dv, normal);
                FixedPoint lambda = -vcp.NormalMass * (vn - vcp.VelocityBias);

                // The accumulated impulse only pushes.
                FixedPoint newImpulse = FixedMath.Max(vcp.NormalImpulse + lambda, zero);
                // Only the change in the total is applied, and it may be negative: a total of 3
                // with a correction of -5 is clamped to 0, so 3 is taken back from the bodies.
                lambda = newImpulse - vcp.NormalImpulse;
                vcp.NormalImpulse = newImpulse;

                FixedVector2 p = lambda * normal;
                vA -= mA * p;
                wA -= iA * MathUtils.Cross(vcp.rA, p);
                vB += mB * p;
                wB += iB * MathUtils.Cross(vcp.rB, p);
            }
            else
            {
                // Both points at once: the linear complementarity problem of two points, by trying its four cases.
                VelocityConstraintPoint cp1 = vc.Points[0], cp2 = vc.Points[1];
                var a = new FixedVector2(cp1.NormalImpulse, cp2.NormalImpulse);

                FixedVector2 dv1 = vB + MathUtils.Cross(wB, cp1.rB) - vA - MathUtils.Cross(wA, cp1.rA);
                FixedVector2 dv2 = vB + MathUtils.Cross(wB, cp2.rB) - vA - MathUtils.Cross(wA, cp2.rA);
                FixedPoint vn1 = MathUtils.Dot(dv1, normal);
                FixedPoint vn2 = MathUtils.Dot(dv2, normal);

                var b = new FixedVector2(vn1 - cp1.VelocityBias, vn2 - cp2.VelocityBias);
                // The current velocities already include the accumulated impulses a. Removing
                // their effect leaves the speeds as if no normal impulse had acted, so x below is
                // a new total, not an increment.
                b -= MathUtils.Mul(ref vc.K, a);

                FixedVector2 x;
                // The loop never repeats; it only lets each case leave with break. A case is
                // accepted when its impulses are not negative and a point without impulse is not
                // closing in.
                for (; ; )
                {
                    // Case 1: both points pushing, vn = 0.
                    x = -MathUtils.Mul(ref vc.NormalMass, b);
                    if (x.x >= zero && x.y >= zero) break;

                    // Case 2: only the first point pushes.
                    x = new FixedVector2(-cp1.NormalMass * b.x, zero);
                    // Velocity error at the second point if only the first pushes. For K with 2 on
                    // the diagonal and 0 elsewhere and b = (-4, 2), case 1 gives (2, -1) and is
                    // rejected; case 2 gives x = (2, 0) with vn2 = 2 and is accepted.
                    vn2 = vc.K.ex.y * x.x + b.y;
                    if (x.x >= zero && vn2 >= zero) break;

                    // Case 3: only the second point pushes.
                    x = new FixedVector2(zero, -cp2.NormalMass * b.y);
                    vn1 = vc.K.ey.x * x.y + b.x;
                    if (x.y >= zero && vn1 >= zero) break;

                    // Case 4: neither pushes.
                    x = FixedVector2.zero;
                    vn1 = b.x;
                    vn2 = b.y;
                    if (vn1 >= zero && vn2 >= zero) break;

                    // No solution: leave the impulses as they are.
                    x = a;
                    break;
                }

                // The bodies already carry a, so only the difference to the new totals is applied.
                FixedVector2 d = x - a;
                FixedVector2 p1 = d.x * normal;
                FixedVector2 p2 = d.y * normal;
                vA -= mA * (p1 + p2);
                wA -= iA * (MathUtils.Cross(cp1.rA, p1) + MathUtils.Cross(cp2.rA, p2));
                vB += mB * (p1 + p2);
                wB += iB * (MathUtils.Cross(cp1.rB, p1) + MathUtils.Cross(cp2.rB, p2));
                cp1.NormalImpulse = x.x;
                cp2.NormalImpulse = x.y;
            }

            _velocities[indexA].v = vA;
            _velocities[indexA].w = wA;
            _velocities[indexB].v = vB;
            _velocities[indexB].w = wB;
        }
    }

    /// <summary>Keeps the impulses in the manifolds for warm starting the next step.</summary>
    public void StoreImpulses()
    {
        for (int i = 0; i < _count; ++i)
        {
            ContactVelocityConstraint vc = VelocityConstraints[i];
            // Taken by reference so that the writes below reach the contact's own manifold and not
            // a copy. Each point is edited in a local and assigned back.
            ref Manifold manifold = ref _contacts[vc.ContactIndex].Manifold;
            for (int j = 0; j < vc.PointCount; ++j)
            {
                ManifoldPoint point = manifold.Points[j];
                point.NormalImpulse = vc.Points[j].NormalImpulse;
                point.TangentImpulse = vc.Points[j].TangentImpulse;
                manifold.Points[j] = point;
            }
        }
    }

    /// <summary>One round of position correction; true when every contact is within three linear slops.</summary>
    public bool SolvePositionConstraints() => SolvePositions(-1, -1, Settings.Baumgarte, 3 * Settings.LinearSlop);

    /// <summary>Position correction of a time-of-impact island: only the two impact bodies move.</summary>
    public bool SolveTOIPositionConstraints(int toiIndexA, int toiIndexB) =>
        SolvePositions(toiIndexA, toiIndexB, Settings.TOIBaumgarte, Settings.LinearSlop * 3 / 2);

    /// <summary>
    /// Shared by both kinds of position pass. A negative toiIndexA means an ordinary pass in which
    /// each body moves by its own masses. The result is judged on separations measured before each
    /// correction, so a pass that fixes the last deep overlap can still return false.
    /// </summary>
    private bool SolvePositions(int toiIndexA, int toiIndexB, FixedPoint baumgarte, FixedPoint tolerance)
    {
        bool toi = toiIndexA >= 0;
        // Starting at zero means that gaps do not count, only overlap, and that an island without
        // contacts counts as solved.
        FixedPoint minSeparation = FixedPoint.Zero;
        for (int i = 0; i < _count; ++i)
        {
            ContactPositionConstraint pc = _positionConstraints[i];
            int indexA = pc.IndexA, indexB = pc.IndexB;
            FixedVector2 localCenterA = pc.LocalCenterA, localCenterB = pc.LocalCenterB;
            int pointCount = pc.PointCount;

            FixedPoint mA = pc.InvMassA, iA = pc.InvIA, mB = pc.InvMassB, iB = pc.InvIB;
            if (toi)
            {
                if (indexA != toiIndexA && indexA != toiIndexB)
                {
                    // Zero inverse mass and inertia make a body immovable for this contact, so the
                    // time-of-impact bodies are corrected around it.
                    mA = FixedPoint.Zero;
                    iA = FixedPoint.Zero;
                }
                if (indexB != toiIndexA && indexB != toiIndexB)
                {
                    mB = FixedPoint.Zero;
                    iB = FixedPoint.Zero;
                }
            }

            FixedVector2 cA = _positions[indexA].c;
            FixedPoint aA = _positions[indexA].a;
            FixedVector2 cB = _positions[indexB].c;
            FixedPoint aB = _positions[indexB].a;

            for (int j = 0; j < pointCount; ++j)
            {
                // Rebuilt for each point because correcting the previous point has moved cA, aA,
                // cB and aB; the second point must see the remaining overlap, not the old one.
                var xfA = new Transform();
                var xfB = new Transform();
                xfA.q.Set(aA);
                xfB.q.Set(aB);
                xfA.p = cA - MathUtils.Mul(ref xfA.q, localCenterA);
                xfB.p = cB - MathUtils.Mul(ref xfB.q, localCenterB);

                PositionSolverManifold(pc, ref xfA, ref xfB, j, out FixedVector2 normal, out FixedVector2 point, out FixedPoint separation);

                FixedVector2 rA = point - cA;
                FixedVector2 rB = point - cB;
                minSeparation = FixedMath.Min(minSeparation, separation);

                // Correct a share of the overlap beyond the slop, never too much at once.
                FixedPoint c = MathUtils.Clamp(baumgarte * (separation + Settings.LinearSlop), -Settings.MaxLinearCorrection, FixedPoint.Zero);

                FixedPoint rnA = MathUtils.Cross(rA, normal);
                FixedPoint rnB = MathUtils.Cross(rB, normal);
                FixedPoint k = mA + mB + iA * rnA * rnA + iB * rnB * rnB;
                // The correction c is zero or negative, so the impulse pushes the bodies apart.
                // For instance, with a slop of 0.005 and a factor of 0.2, a separation of -0.025
                // gives c = -0.004, while -0.003 lies within the slop and gives 0.
                FixedPoint impulse = k > FixedPoint.Zero ? -c / k : FixedPoint.Zero;

                FixedVector2 p = impulse * normal;
                cA -= mA * p;
                aA -= iA * MathUtils.Cross(rA, p);
                cB += mB * p;
                aB += iB * MathUtils.Cross(rB, p);
            }

            _positions[indexA].c = cA;
            _positions[indexA].a = aA;
            _positions[indexB].c = cB;
            _positions[indexB].a = aB;
        }

        // The separation is never pushed above −slop, so a little more than that counts as solved.
        return minSeparation >= -tolerance;
    }

    /// <summary>
    /// Recomputes one contact point from the current transforms, with the normal pointing from A to
    /// B and a negative separation meaning overlap. The points stay fixed on their bodies; no new
    /// collision test is run, so the result is an approximation for small movements.
    /// </summary>
    private static void PositionSolverManifold(ContactPositionConstraint pc, ref Transform xfA, ref Transform xfB, int index,
        out FixedVector2 normal, out FixedVector2 point, out FixedPoint separation)
    {
        switch (pc.Type)
        {
            case ManifoldType.Circles:
            {
                FixedVector2 pointA = MathUtils.Mul(ref xfA, pc.LocalPoint);
                FixedVector2 pointB = MathUtils.Mul(ref xfB, pc.LocalPoints[0]);
                normal = MathUtils.Normalized(pointB - pointA);
                point = FixedPoint.Half * (pointA + pointB);
                // Distance between the centres less both radii: centres 3 apart with radii 1 and
                // 2.5 overlap by 0.5, a separation of -0.5.
                separation = MathUtils.Dot(pointB - pointA, normal) - pc.RadiusA - pc.RadiusB;
                break;
            }
            case ManifoldType.FaceA:
            {
                // The reference face belongs to A and the clip point to B, so the separation is
                // how far B's point lies in front of A's face, less the radii.
                normal = MathUtils.Mul(ref xfA.q, pc.LocalNormal);
                FixedVector2 planePoint = MathUtils.Mul(ref xfA, pc.LocalPoint);
                FixedVector2 clipPoint = MathUtils.Mul(ref xfB, pc.LocalPoints[index]);
                separation = MathUtils.Dot(clipPoint - planePoint, normal) - pc.RadiusA - pc.RadiusB;
                point = clipPoint;
                break;
            }
            default:
            {
                // The roles are swapped: the face belongs to B and the clip point to A. The
                // separation has to be measured with B's outward normal, before the flip below, or
                // its sign would be reversed.
                normal = MathUtils.Mul(ref xfB.q, pc.LocalNormal);
                FixedVector2 planePoint = MathUtils.Mul(ref xfB, pc.LocalPoint);
                FixedVector2 clipPoint = MathUtils.Mul(ref xfA, pc.LocalPoints[index]);
                separation = MathUtils.Dot(clipPoint - planePoint, normal) - pc.RadiusA - pc.RadiusB;
                point = clipPoint;
                // The normal points from A to B.
                normal = -normal;
                break;
            }
        }
    }
}
