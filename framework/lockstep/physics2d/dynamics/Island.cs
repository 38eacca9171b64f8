/*
 * Solves one group of interacting bodies at a time for World, which calls Reset once per pass,
 * then for each group Clear, the Add overloads and Solve or SolveTOI. Body state is copied into
 * position and velocity arrays that run parallel to Bodies; the contact solver and the joints work
 * on those shared arrays, and the results are written back to the bodies at the end. Solve handles
 * the full step with forces, joints and sleeping, while SolveTOI handles only contacts over the
 * remainder of a step after an impact.
 */
using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// The bodies, contacts and joints that touch each other, solved together: velocities integrated and damped,
/// velocity constraints iterated, positions integrated and corrected, then the bodies may fall asleep. The arrays
/// are kept and only grown, so solving allocates nothing once warm.
/// </summary>
public class Island
{
    private readonly ContactSolver _contactSolver = new();
    private ContactManager _contactManager = null!;
    private Contact[] _contacts = Array.Empty<Contact>();
    private PhysicsJoint[] _joints = Array.Empty<PhysicsJoint>();
    private Position[] _positions = Array.Empty<Position>();
    private Velocity[] _velocities = Array.Empty<Velocity>();

    /// <summary>
    /// Only the first BodyCount entries belong to the current island; later slots may still hold
    /// bodies of earlier ones. Growing replaces the array, so don't keep a reference to it across
    /// Add.
    /// </summary>
    public Body[] Bodies = Array.Empty<Body>();
    public int BodyCount;
    public int ContactCount;
    public int JointCount;
    /// <summary>
    /// The capacities hold what Reset was asked for, not the array lengths. Add does not enforce
    /// them; World tests them itself while gathering contacts around an impact.
    /// </summary>
    public int BodyCapacity;
    public int ContactCapacity;
    public int JointCapacity;

    public void Reset(int bodyCapacity, int contactCapacity, int jointCapacity, ContactManager contactManager)
    {
        BodyCapacity = bodyCapacity;
        ContactCapacity = contactCapacity;
        JointCapacity = jointCapacity;
        BodyCount = 0;
        ContactCount = 0;
        JointCount = 0;
        _contactManager = contactManager;
        EnsureBodies(bodyCapacity);
        // Grows to the request or to double, whichever is larger: from 10 slots, a request for 12
        // gives 20 and a request for 50 gives 50.
        if (_contacts.Length < contactCapacity) Array.Resize(ref _contacts, Math.Max(contactCapacity, _contacts.Length * 2));
        if (_joints.Length < jointCapacity) Array.Resize(ref _joints, Math.Max(jointCapacity, _joints.Length * 2));
    }

    private void EnsureBodies(int count)
    {
        if (Bodies.Length >= count) return;
        int length = Math.Max(count, Bodies.Length * 2);
        // The three arrays must keep equal lengths, because only the length of Bodies is tested
        // above and one index serves them all.
        Array.Resize(ref Bodies, length);
        Array.Resize(ref _positions, length);
        Array.Resize(ref _velocities, length);
    }

    /// <summary>
    /// Resets the counts alone, so that many islands can be built after one Reset with the same
    /// capacities and contact manager.
    /// </summary>
    public void Clear()
    {
        BodyCount = 0;
        ContactCount = 0;
        JointCount = 0;
    }

    public void Add(Body body)
    {
        EnsureBodies(BodyCount + 1);
        // The index is good only for the current island: a static body can join several islands in
        // one pass, and each overwrites it.
        body.IslandIndex = BodyCount;
        Bodies[BodyCount++] = body;
    }

    public void Add(Contact contact)
    {
        // The minimum of 4 matters for an empty array, whose doubled length would still be 0.
        if (ContactCount == _contacts.Length) Array.Resize(ref _contacts, Math.Max(4, _contacts.Length * 2));
        _contacts[ContactCount++] = contact;
    }

    public void Add(PhysicsJoint joint)
    {
        if (JointCount == _joints.Length) Array.Resize(ref _joints, Math.Max(4, _joints.Length * 2));
        _joints[JointCount++] = joint;
    }

    public void Solve(ref TimeStep step, ref FixedVector2 gravity)
    {
        FixedPoint h = step.dt;
        FixedPoint zero = FixedPoint.Zero, one = FixedPoint.One;

        // Integrate velocities, apply damping, and keep the start of the sweep for continuous collision.
        for (int i = 0; i < BodyCount; ++i)
        {
            Body b = Bodies[i];
            FixedVector2 c = b.Sweep.C;
            FixedPoint a = b.Sweep.A;
            FixedVector2 v = b.LinearVelocityInternal;
            FixedPoint w = b.AngularVelocityInternal;

            b.Sweep.C0 = b.Sweep.C;
            b.Sweep.A0 = b.Sweep.A;

            // Static and kinematic bodies skip forces and damping but are still copied below,
            // since contacts and joints reach them by index.
            if (b.BodyType == BodyType.Dynamic)
            {
                if (b.IgnoreGravity) v += h * (b.InvMass * b.Force);
                else v += h * (b.GravityScale * gravity + b.InvMass * b.Force);
                w += h * b.InvI * b.Torque;

                // The clamp stops strong damping from reversing the motion: with h 0.02, damping 5
                // gives a factor of 0.9, but damping 60 would give -0.2 and is held at 0.
                v *= MathUtils.Clamp(one - h * b.LinearDamping, zero, one);
                w *= MathUtils.Clamp(one - h * b.AngularDamping, zero, one);
            }

            _positions[i].c = c;
            _positions[i].a = a;
            _velocities[i].v = v;
            _velocities[i].w = w;
        }

        var solverData = new SolverData { step = step, positions = _positions, velocities = _velocities };

        _contactSolver.Reset(ref step, ContactCount, _contacts, _positions, _velocities);
        _contactSolver.InitializeVelocityConstraints();
        if (Settings.EnableWarmstarting) _contactSolver.WarmStart();

        for (int i = 0; i < JointCount; ++i)
        {
            if (_joints[i].Enabled) _joints[i].InitVelocityConstraints(ref solverData);
        }

        for (int i = 0; i < Settings.VelocityIterations; ++i)
        {
            // Joints go first, so the contacts have the last word on the velocities in each
            // iteration.
            for (int j = 0; j < JointCount; ++j)
            {
                if (_joints[j].Enabled) _joints[j].SolveVelocityConstraints(ref solverData);
            }
            _contactSolver.SolveVelocityConstraints();
        }

        // Joints whose reaction exceeds their breakpoint break.
        for (int j = 0; j < JointCount; ++j) _joints[j].Validate(step.inv_dt);

        _contactSolver.StoreImpulses();

        for (int i = 0; i < BodyCount; ++i) IntegratePosition(i, h);

        bool positionSolved = false;
        for (int i = 0; i < Settings.PositionIterations; ++i)
        {
            bool contactsOkay = _contactSolver.SolvePositionConstraints();
            bool jointsOkay = true;
            for (int j = 0; j < JointCount; ++j)
            {
                PhysicsJoint joint = _joints[j];
                if (!joint.Enabled) continue;
                // Solved into a local before the && so that a failed joint does not short-circuit
                // the solving of those after it.
                bool jointOkay = joint.SolvePositionConstraints(ref solverData);
                jointsOkay = jointsOkay && jointOkay;
            }

            if (contactsOkay && jointsOkay)
            {
                positionSolved = true;
                break;
            }
        }

        for (int i = 0; i < BodyCount; ++i)
        {
            Body body = Bodies[i];
            body.Sweep.C = _positions[i].c;
            body.Sweep.A = _positions[i].a;
            body.LinearVelocityInternal = _velocities[i].v;
            body.AngularVelocityInternal = _velocities[i].w;
            body.SynchronizeTransform();
        }

        // Runs after the write-back, so handlers see the bodies' new positions and velocities, but
        // before sleeping is decided.
        Report(_contactSolver.VelocityConstraints);

        if (!Settings.AllowSleep) return;

        // The island sleeps as a whole, so the shortest rest time counts: bodies at rest for 0.6
        // and 0.3 give 0.3, and a single moving body gives 0.
        FixedPoint minSleepTime = Settings.MaxFloat;
        FixedPoint linTolSqr = Settings.LinearSleepTolerance * Settings.LinearSleepTolerance;
        FixedPoint angTolSqr = Settings.AngularSleepTolerance * Settings.AngularSleepTolerance;
        for (int i = 0; i < BodyCount; ++i)
        {
            Body b = Bodies[i];
            if (b.BodyType == BodyType.Static) continue;

            if (!b.SleepingAllowed || b.AngularVelocityInternal * b.AngularVelocityInternal > angTolSqr ||
                MathUtils.Dot(b.LinearVelocityInternal, b.LinearVelocityInternal) > linTolSqr)
            {
                b.SleepTime = zero;
                minSleepTime = zero;
            }
            else
            {
                b.SleepTime += h;
                minSleepTime = FixedMath.Min(minSleepTime, b.SleepTime);
            }
        }

        // Unsolved positions keep the island awake, because World starts no island from a sleeping
        // body and the remaining error would go uncorrected.
        if (minSleepTime >= Settings.TimeToSleep && positionSolved)
        {
            for (int i = 0; i < BodyCount; ++i) Bodies[i].Awake = false;
        }
    }

    /// <summary>
    /// Moves body i by its velocities over h, first scaling them so that one step moves at most the largest
    /// translation and rotation.
    /// </summary>
    private void IntegratePosition(int i, FixedPoint h)
    {
        ref Velocity velocity = ref _velocities[i];
        // Scales the stored velocity itself, so the limited value is also what the body keeps
        // afterwards.
        LimitMotion(h, ref velocity.v, ref velocity.w);
        _positions[i].c += h * velocity.v;
        _positions[i].a += h * velocity.w;
    }

    private static void LimitMotion(FixedPoint h, ref FixedVector2 v, ref FixedPoint w)
    {
        FixedVector2 translation = h * v;
        // With a largest translation of 2, h 0.5 and speed 10, the move of 5 gives a ratio of 0.4;
        // the speed becomes 4 and the move 2, in the same direction.
        if (MathUtils.Dot(translation, translation) > Settings.MaxTranslationSquared)
        {
            FixedPoint ratio = Settings.MaxTranslation / MathUtils.Length(translation);
            v *= ratio;
        }

        FixedPoint rotation = h * w;
        if (rotation * rotation > Settings.MaxRotationSquared)
        {
            FixedPoint ratio = Settings.MaxRotation / FixedPoint.Abs(rotation);
            w *= ratio;
        }
    }

    /// <summary>
    /// Solves a time-of-impact island: pushes the two impact bodies apart, re-solves the velocities without warm
    /// starting and integrates the rest of the step.
    /// </summary>
    internal void SolveTOI(ref TimeStep subStep, int toiIndexA, int toiIndexB)
    {
        // Forces and damping are left out, as Solve has already applied them for this step.
        // Sweep.C is the place at the time of impact, to which World has advanced the bodies.
        for (int i = 0; i < BodyCount; ++i)
        {
            Body b = Bodies[i];
            _positions[i].c = b.Sweep.C;
            _positions[i].a = b.Sweep.A;
            _velocities[i].v = b.LinearVelocityInternal;
            _velocities[i].w = b.AngularVelocityInternal;
        }

        _contactSolver.Reset(ref subStep, ContactCount, _contacts, _positions, _velocities);

        for (int i = 0; i < Settings.TOIPositionIterations; ++i)
        {
            if (_contactSolver.SolveTOIPositionConstraints(toiIndexA, toiIndexB)) break;
        }

        // The new safe state becomes the start of the two bodies' sweeps.
        Bodies[toiIndexA].Sweep.C0 = _positions[toiIndexA].c;
        Bodies[toiIndexA].Sweep.A0 = _positions[toiIndexA].a;
        Bodies[toiIndexB].Sweep.C0 = _positions[toiIndexB].c;
        Bodies[toiIndexB].Sweep.A0 = _positions[toiIndexB].a;

        // The discrete solver already warm-started these contacts.
        _contactSolver.InitializeVelocityConstraints();
        for (int i = 0; i < Settings.TOIVelocityIterations; ++i) _contactSolver.SolveVelocityConstraints();
        // The impulses of an impact are large and are not kept for warm starting.

        FixedPoint h = subStep.dt;
        // Covers only the time left after the impact: a step of 0.02 hit at 0.75 leaves 0.005.
        for (int i = 0; i < BodyCount; ++i)
        {
            IntegratePosition(i, h);
            Body body = Bodies[i];
            body.Sweep.C = _positions[i].c;
            body.Sweep.A = _positions[i].a;
            body.LinearVelocityInternal = _velocities[i].v;
            body.AngularVelocityInternal = _velocities[i].w;
            body.SynchronizeTransform();
        }

        Report(_contactSolver.VelocityConstraints);
    }

    /// <summary>
    /// Relies on constraints[i] belonging to _contacts[i]. Each fixture's handler receives its own
    /// fixture first, hence the swapped arguments; the contact manager's handler comes last.
    /// </summary>
    private void Report(ContactVelocityConstraint[] constraints)
    {
        for (int i = 0; i < ContactCount; ++i)
        {
            Contact c = _contacts[i];
            ContactVelocityConstraint constraint = constraints[i];
            c.FixtureA.AfterCollision?.Invoke(c.FixtureA, c.FixtureB, c, constraint);
            c.FixtureB.AfterCollision?.Invoke(c.FixtureB, c.FixtureA, c, constraint);
            _contactManager.PostSolve?.Invoke(c, constraint);
        }
    }
}
