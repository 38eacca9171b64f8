/*
 * Holds one rigid body's state and keeps its transform, sweep, mass and broad-phase proxies in
 * agreement. The sweep tracks the centre of mass at the step's start (C0, A0) and end (C, A),
 * while Xf holds the body's origin; origin = centre - rotated LocalCenter ties them. Placement by
 * the user writes Xf and derives the sweep, whereas SynchronizeTransform and Advance derive Xf
 * from the sweep. Fixtures attach themselves in their constructor, and a change of type, fixtures
 * or fixed rotation leads to ResetMassData. Contacts and proxies are released through the world's
 * ContactManager.
 */
using nLoom.Lockstep.Core.Physics2D.Common;
using nLoom.Lockstep.Core.Physics2D.Common.PhysicsLogic;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// A rigid body: a transform, a sweep over the step, velocities and forces, and its fixtures. A new body is static,
/// awake, enabled, with rotation 0, and joins its world at the next step.
/// </summary>
public class Body
{
    /// <summary>
    /// Shared by all worlds in the process and raised with Interlocked, so bodies created on
    /// different threads still get different ids; the first id is 1.
    /// </summary>
    private static int _bodyIdCounter;

    /// <summary>
    /// Writing this field directly skips the static check and the waking that the AngularVelocity
    /// property does.
    /// </summary>
    internal FixedPoint AngularVelocityInternal;
    public int BodyId { get; private set; }
    public BodyFlags Flags;
    public FixedVector2 Force;
    /// <summary>
    /// Zero when the body cannot be turned: static, kinematic, fixed rotation, or no inertia from
    /// its fixtures. Impulses are multiplied by it, so zero needs no special case there.
    /// </summary>
    public FixedPoint InvI;
    public FixedPoint InvMass;
    internal FixedVector2 LinearVelocityInternal;
    /// <summary>
    /// A mutable struct kept as a field, so that IgnorePhysicsLogic called through the body changes
    /// this value; behind a property the call would change a copy.
    /// </summary>
    public PhysicsLogicFilter PhysicsLogicFilter;
    public FixedPoint SleepTime;
    public Sweep Sweep;
    public FixedPoint Torque;
    public World World { get; private set; }
    public Transform Xf;
    private FixedPoint _angularDamping;
    private BodyType _bodyType;
    /// <summary>
    /// Kept about the centre of mass: ResetMassData subtracts mass * |LocalCenter|², and the
    /// Inertia property adds the same term back.
    /// </summary>
    private FixedPoint _inertia;
    private FixedPoint _linearDamping;
    private FixedPoint _mass;
    public int IslandIndex;
    public FixedPoint GravityScale;
    public bool InWorld { get; internal set; }
    public List<Fixture> FixtureList { get; internal set; }
    public JointEdge? JointList;
    public ContactEdge? ContactList;
    public object? UserData;
    public object? UserTag;
    public bool IsDisposed { get; internal set; }

    public Body(World world, FixedVector2? position = null, FixedPoint? rotation = null, BodyType bodyType = BodyType.Static, object? userData = null)
    {
        // Checked before an id is taken, so a null world uses up no id.
        ArgumentNullException.ThrowIfNull(world);
        BodyId = Interlocked.Increment(ref _bodyIdCounter);
        World = world;
        FixtureList = new List<Fixture>(32);
        GravityScale = FixedPoint.One;
        UserData = userData;
        Flags = BodyFlags.AutoSleep | BodyFlags.Awake | BodyFlags.Enabled;

        FixedVector2 p = position ?? FixedVector2.zero;
        FixedPoint angle = rotation ?? FixedPoint.Zero;
        Xf.p = p;
        Xf.q.Set(angle);
        Sweep.C0 = p;
        Sweep.C = p;
        Sweep.A0 = angle;
        Sweep.A = angle;
        // The property setter returns early when the type is unchanged, so a static body skips it,
        // while other types run it in full. World, FixtureList, Flags and the sweep must be set by
        // then because the setter uses them; with no fixtures yet, a dynamic body leaves it with
        // mass 1.
        _bodyType = BodyType.Static;
        BodyType = bodyType;

        world.AddBody(this);
    }

    /// <summary>
    /// Changing the type recomputes the mass, wakes the body, clears its forces and contacts and makes the broad
    /// phase look at its fixtures again; setting the current type does nothing.
    /// </summary>
    public BodyType BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            // Runs after _bodyType is stored, since it picks its branch by the new type. For a
            // static or kinematic body it also moves the centre back to the origin.
            ResetMassData();

            if (_bodyType == BodyType.Static)
            {
                LinearVelocityInternal = FixedVector2.zero;
                AngularVelocityInternal = FixedPoint.Zero;
                Sweep.A0 = Sweep.A;
                Sweep.C0 = Sweep.C;
                // With the sweep's start equal to its end, the proxies shrink to the boxes at the
                // present place instead of covering a motion that no longer happens.
                SynchronizeFixtures();
            }

            Awake = true;
            Force = FixedVector2.zero;
            Torque = FixedPoint.Zero;

            DestroyContacts();

            IBroadPhase broadPhase = World.ContactManager.BroadPhase;
            for (int i = 0; i < FixtureList.Count; i++)
            {
                Fixture fixture = FixtureList[i];
                for (int j = 0; j < fixture.ProxyCount; j++) broadPhase.TouchProxy(fixture.Proxies[j].ProxyId);
            }
            for (int i = 0; i < FixtureList.Count; i++) FixtureList[i].Refilter();
        }
    }

    public bool IsStatic => _bodyType == BodyType.Static;

    public FixedVector2 LinearVelocity
    {
        get => LinearVelocityInternal;
        set
        {
            // Static bodies drop the value silently. Kinematic bodies accept velocities although
            // they ignore forces and impulses.
            if (_bodyType == BodyType.Static) return;
            // Only a non-zero velocity wakes the body; assigning zero to a sleeping body leaves it
            // asleep.
            if (MathUtils.Dot(value, value) > FixedPoint.Zero) Awake = true;
            LinearVelocityInternal = value;
        }
    }

    public FixedPoint AngularVelocity
    {
        get => AngularVelocityInternal;
        set
        {
            if (_bodyType == BodyType.Static) return;
            if (value * value > FixedPoint.Zero) Awake = true;
            AngularVelocityInternal = value;
        }
    }

    public FixedPoint LinearDamping
    {
        get => _linearDamping;
        set => _linearDamping = value;
    }

    public FixedPoint AngularDamping
    {
        get => _angularDamping;
        set => _angularDamping = value;
    }

    public FixedPoint Mass => _mass;

    /// <summary>The rotational inertia about the centre of mass.</summary>
    public FixedPoint Inertia => _inertia + _mass * MathUtils.Dot(Sweep.LocalCenter, Sweep.LocalCenter);

    /// <summary>A bullet gets continuous collision against dynamic bodies too.</summary>
    public bool IsBullet
    {
        get => (Flags & BodyFlags.Bullet) != 0;
        set
        {
            if (value) Flags |= BodyFlags.Bullet;
            else Flags &= ~BodyFlags.Bullet;
        }
    }

    public bool SleepingAllowed
    {
        get => (Flags & BodyFlags.AutoSleep) != 0;
        set
        {
            if (value)
            {
                Flags |= BodyFlags.AutoSleep;
            }
            else
            {
                Flags &= ~BodyFlags.AutoSleep;
                // A body already asleep would otherwise stay asleep although it may no longer
                // sleep.
                Awake = true;
            }
        }
    }

    /// <summary>Waking resets the sleep time; sleeping also stops the body.</summary>
    public bool Awake
    {
        get => (Flags & BodyFlags.Awake) != 0;
        set
        {
            if (value)
            {
                // Only a sleeping body has its sleep time cleared here; setting true on an awake
                // body leaves SleepTime running.
                if ((Flags & BodyFlags.Awake) == 0)
                {
                    Flags |= BodyFlags.Awake;
                    SleepTime = FixedPoint.Zero;
                }
            }
            else
            {
                Flags &= ~BodyFlags.Awake;
                SleepTime = FixedPoint.Zero;
                LinearVelocityInternal = FixedVector2.zero;
                AngularVelocityInternal = FixedPoint.Zero;
                Force = FixedVector2.zero;
                Torque = FixedPoint.Zero;
            }
        }
    }

    /// <summary>A disabled body has no proxies and no contacts and takes no part in the simulation.</summary>
    public bool Enabled
    {
        get => (Flags & BodyFlags.Enabled) != 0;
        set
        {
            // Without this check, enabling twice would add a second set of proxies and lose the
            // ids of the first.
            if (value == Enabled) return;
            IBroadPhase broadPhase = World.ContactManager.BroadPhase;
            if (value)
            {
                Flags |= BodyFlags.Enabled;
                // Proxies are built from the current Xf, so a body moved while disabled appears at
                // its new place.
                for (int i = 0; i < FixtureList.Count; i++) FixtureList[i].CreateProxies(broadPhase, ref Xf);
                // The contacts come with the next step.
            }
            else
            {
                Flags &= ~BodyFlags.Enabled;
                // This sets each fixture's ProxyCount to 0, so later Synchronize and Refilter
                // calls on a disabled body touch no proxies.
                for (int i = 0; i < FixtureList.Count; i++) FixtureList[i].DestroyProxies(broadPhase);
                DestroyContacts();
            }
        }
    }

    /// <summary>Sets or clears the flag, then recomputes the mass data (a fixed body has no rotational inertia).</summary>
    public bool FixedRotation
    {
        get => (Flags & BodyFlags.FixedRotation) != 0;
        set
        {
            if (value) Flags |= BodyFlags.FixedRotation;
            else Flags &= ~BodyFlags.FixedRotation;
            ResetMassData();
        }
    }

    public bool IgnoreGravity
    {
        get => (Flags & BodyFlags.IgnoreGravity) != 0;
        set
        {
            if (value) Flags |= BodyFlags.IgnoreGravity;
            else Flags &= ~BodyFlags.IgnoreGravity;
        }
    }

    public bool IgnoreCCD
    {
        get => (Flags & BodyFlags.IgnoreCCD) != 0;
        set
        {
            if (value) Flags |= BodyFlags.IgnoreCCD;
            else Flags &= ~BodyFlags.IgnoreCCD;
        }
    }

    /// <summary>The origin of the body's transform.</summary>
    public FixedVector2 Position
    {
        get => Xf.p;
        // Keeps the angle and puts the body's origin, not its centre of mass, at the value.
        set => SetTransform(ref value, Rotation);
    }

    /// <summary>The body's angle in radians.</summary>
    public FixedPoint Rotation
    {
        get => Sweep.A;
        // Xf.p is passed by reference and assigned to itself, so the origin stays put and the body
        // turns about it. WorldCenter therefore moves whenever LocalCenter is not zero.
        set => SetTransform(ref Xf.p, value);
    }

    public FixedVector2 WorldCenter => Sweep.C;

    public FixedVector2 LocalCenter => Sweep.LocalCenter;

    internal bool IsIsland => (Flags & BodyFlags.Island) != 0;

    /// <summary>Sets the flag on every fixture in list order; each fixture first wakes the body.</summary>
    public bool IsSensor
    {
        set
        {
            for (int i = 0; i < FixtureList.Count; i++) FixtureList[i].IsSensor = value;
        }
    }

    /// <summary>
    /// Written through to the fixtures present now and not stored on the body, so a fixture created
    /// later starts with its own defaults. A fixture whose value really changes flags its contacts
    /// for filtering.
    /// </summary>
    public Category CollisionCategories
    {
        set
        {
            for (int i = 0; i < FixtureList.Count; i++) FixtureList[i].CollisionCategories = value;
        }
    }

    public Category CollidesWith
    {
        set
        {
            for (int i = 0; i < FixtureList.Count; i++) FixtureList[i].CollidesWith = value;
        }
    }

    public short CollisionGroup
    {
        set
        {
            for (int i = 0; i < FixtureList.Count; i++) FixtureList[i].CollisionGroup = value;
        }
    }

    public FixedPoint Friction
    {
        set
        {
            for (int i = 0; i < FixtureList.Count; i++) FixtureList[i].Friction = value;
        }
    }

    public FixedPoint Restitution
    {
        set
        {
            for (int i = 0; i < FixtureList.Count; i++) FixtureList[i].Restitution = value;
        }
    }

    public Category IgnoreCCDWith
    {
        set
        {
            for (int i = 0; i < FixtureList.Count; i++) FixtureList[i].IgnoreCCDWith = value;
        }
    }

    /// <summary>
    /// The constructor does the attaching: it clones the shape, creates proxies if the body is
    /// enabled, adds itself to FixtureList and, for a positive density, recomputes the mass. The
    /// caller must not add the result to the list again.
    /// </summary>
    public Fixture CreateFixture(Shape shape, object? userData = null) => new(this, shape, userData);

    /// <summary>Removes a fixture with its contacts and proxies, and recomputes the mass.</summary>
    public void DestroyFixture(Fixture fixture)
    {
        if (fixture.Body != this) throw new ArgumentException("The fixture does not belong to this body.", nameof(fixture));

        ContactEdge? edge = ContactList;
        while (edge != null)
        {
            Contact contact = edge.Contact!;
            // Next is read before the contact is destroyed, so the walk does not rely on an edge
            // whose contact is gone.
            edge = edge.Next;
            if (contact.FixtureA == fixture || contact.FixtureB == fixture) World.ContactManager.Destroy(contact);
        }

        // A disabled body's fixtures have already given up their proxies.
        if (Enabled) fixture.DestroyProxies(World.ContactManager.BroadPhase);
        // Must come before ResetMassData, which would otherwise still count this fixture's mass.
        FixtureList.Remove(fixture);
        fixture.Destroy();
        ResetMassData();
        // Raised last, so listeners see the body with its new mass and the fixture already
        // disposed, its handlers cleared.
        World.RaiseFixtureRemoved(fixture);
    }

    /// <summary>
    /// Places the body's origin and angle, moves the proxies and looks for new contacts at once. The sweep starts and
    /// ends at the new place.
    /// </summary>
    public void SetTransform(ref FixedVector2 position, FixedPoint rotation)
    {
        SetTransformIgnoreContacts(ref position, rotation);
        World.ContactManager.FindNewContacts();
    }

    public void SetTransform(FixedVector2 position, FixedPoint rotation) => SetTransform(ref position, rotation);

    /// <summary>
    /// Places the body without searching for new contacts. Velocities and the awake state are left
    /// as they are.
    /// </summary>
    public void SetTransformIgnoreContacts(ref FixedVector2 position, FixedPoint angle)
    {
        Xf.q.Set(angle);
        Xf.p = position;
        // Needs both parts of Xf already set, because the centre is LocalCenter rotated and then
        // shifted by the new origin.
        Sweep.C = MathUtils.Mul(ref Xf, Sweep.LocalCenter);
        Sweep.C0 = Sweep.C;
        Sweep.A = angle;
        Sweep.A0 = angle;

        IBroadPhase broadPhase = World.ContactManager.BroadPhase;
        // The same transform is passed twice, so the boxes cover just the new place and the
        // displacement is zero.
        for (int i = 0; i < FixtureList.Count; i++) FixtureList[i].Synchronize(broadPhase, ref Xf, ref Xf);
    }

    /// <summary>
    /// Acts at the centre of mass, where the lever arm is zero, so it adds no torque.
    /// </summary>
    public void ApplyForce(FixedVector2 force) => ApplyForce(ref force, ref Sweep.C);

    /// <summary>A force at a world point, for the next step; only dynamic bodies take it.</summary>
    public void ApplyForce(ref FixedVector2 force, ref FixedVector2 point)
    {
        if (_bodyType != BodyType.Dynamic) return;
        if (!Awake) Awake = true;
        // Forces add up over several calls; putting the body to sleep or changing its type
        // discards the sum.
        Force += force;
        // The 2D cross product of lever arm and force: (0, 10) applied 2 to the right of the
        // centre gives 2 * 10 - 0 * 0 = 20, while (10, 0) applied 2 above it gives -20.
        Torque += (point.x - Sweep.C.x) * force.y - (point.y - Sweep.C.y) * force.x;
    }

    public void ApplyTorque(FixedPoint torque)
    {
        if (_bodyType != BodyType.Dynamic) return;
        if (!Awake) Awake = true;
        Torque += torque;
    }

    public void ApplyLinearImpulse(FixedVector2 impulse) => ApplyLinearImpulse(ref impulse, ref Sweep.C);

    /// <summary>An impulse at a world point: changes the velocities at once; only dynamic bodies take it.</summary>
    public void ApplyLinearImpulse(ref FixedVector2 impulse, ref FixedVector2 point)
    {
        if (_bodyType != BodyType.Dynamic) return;
        if (!Awake) Awake = true;
        // With mass 2, InvMass is 0.5 and an impulse of (6, 0) adds (3, 0) to the velocity.
        LinearVelocityInternal += InvMass * impulse;
        AngularVelocityInternal += InvI * ((point.x - Sweep.C.x) * impulse.y - (point.y - Sweep.C.y) * impulse.x);
    }

    public void ApplyAngularImpulse(FixedPoint impulse)
    {
        if (_bodyType != BodyType.Dynamic) return;
        if (!Awake) Awake = true;
        AngularVelocityInternal += InvI * impulse;
    }

    /// <summary>
    /// Recomputes mass, centre of mass and inertia from the fixtures' densities. Static and kinematic bodies have
    /// none; a dynamic body without mass gets mass 1.
    /// </summary>
    public void ResetMassData()
    {
        _mass = FixedPoint.Zero;
        InvMass = FixedPoint.Zero;
        _inertia = FixedPoint.Zero;
        InvI = FixedPoint.Zero;
        Sweep.LocalCenter = FixedVector2.zero;

        if (_bodyType != BodyType.Dynamic)
        {
            // LocalCenter is now zero, so centre and origin coincide, and the sweep is collapsed
            // onto the present place.
            Sweep.C0 = Xf.p;
            Sweep.C = Xf.p;
            Sweep.A0 = Sweep.A;
            return;
        }

        FixedVector2 localCenter = FixedVector2.zero;
        for (int i = 0; i < FixtureList.Count; i++)
        {
            Shape shape = FixtureList[i].Shape;
            if (shape._density == FixedPoint.Zero) continue;
            MassData massData = shape.MassData;
            _mass += massData.Mass;
            // Sums centres weighted by mass, divided by the total below: mass 1 at (0, 0) and mass
            // 3 at (4, 0) give (12, 0) / 4 = (3, 0).
            localCenter += massData.Mass * massData.Centroid;
            _inertia += massData.Inertia;
        }

        if (_mass > FixedPoint.Zero)
        {
            InvMass = FixedPoint.One / _mass;
            localCenter *= InvMass;
        }
        else
        {
            // Keeps InvMass usable without dividing by zero. localCenter is still zero here, so
            // the centre lies at the body's origin.
            _mass = FixedPoint.One;
            InvMass = FixedPoint.One;
        }

        if (_inertia > FixedPoint.Zero && (Flags & BodyFlags.FixedRotation) == 0)
        {
            // About the centre of mass.
            _inertia -= _mass * MathUtils.Dot(localCenter, localCenter);
            // For mass 4 centred at (3, 0), the line above took 4 * 9 = 36 off the fixtures'
            // summed inertia; the inverse must be made from the reduced value.
            InvI = FixedPoint.One / _inertia;
        }
        else
        {
            _inertia = FixedPoint.Zero;
            InvI = FixedPoint.Zero;
        }

        // Read before Sweep.C is overwritten, as the velocity correction below needs the shift
        // between the two centres.
        FixedVector2 oldCenter = Sweep.C;
        Sweep.LocalCenter = localCenter;
        Sweep.C = MathUtils.Mul(ref Xf, Sweep.LocalCenter);
        Sweep.C0 = Sweep.C;

        // The centre of mass moved: keep the velocity of the points.
        FixedVector2 a = Sweep.C - oldCenter;
        // At angular velocity 2, a centre shifted by (1, 0) gains (0, 2), the speed that point of
        // the body already had.
        LinearVelocityInternal += MathUtils.Cross(AngularVelocityInternal, a);
    }

    /// <summary>
    /// Local points are measured from the body's origin, not from its centre of mass; GetLocalPoint
    /// is the inverse.
    /// </summary>
    public FixedVector2 GetWorldPoint(ref FixedVector2 localPoint) => MathUtils.Mul(ref Xf, localPoint);

    public FixedVector2 GetWorldPoint(FixedVector2 localPoint) => MathUtils.Mul(ref Xf, localPoint);

    /// <summary>
    /// Rotates only, with no shift by the origin, so it suits directions and offsets rather than
    /// places.
    /// </summary>
    public FixedVector2 GetWorldVector(FixedVector2 localVector) => MathUtils.Mul(ref Xf.q, localVector);

    public FixedVector2 GetLocalPoint(FixedVector2 worldPoint) => MathUtils.MulT(ref Xf, worldPoint);

    public FixedVector2 GetLocalVector(FixedVector2 worldVector) => MathUtils.MulT(ref Xf.q, worldVector);

    /// <summary>
    /// Adds the turning about the centre of mass to the centre's own velocity; at the centre the
    /// second term is zero.
    /// </summary>
    public FixedVector2 GetLinearVelocityFromWorldPoint(FixedVector2 worldPoint) =>
        LinearVelocityInternal + MathUtils.Cross(AngularVelocityInternal, worldPoint - Sweep.C);

    public FixedVector2 GetLinearVelocityFromLocalPoint(FixedVector2 localPoint) => GetLinearVelocityFromWorldPoint(GetWorldPoint(localPoint));

    /// <summary>Whether this body may collide with the other: one must be dynamic, and no joint between them forbids it.</summary>
    internal bool ShouldCollide(Body other)
    {
        if (_bodyType != BodyType.Dynamic && other._bodyType != BodyType.Dynamic) return false;
        for (JointEdge? jn = JointList; jn != null; jn = jn.Next)
        {
            // One joint that forbids collision is enough, even when another joint between the same
            // bodies allows it.
            if (jn.Other == other && !jn.Joint!.CollideConnected) return false;
        }
        return true;
    }

    internal void SynchronizeFixtures()
    {
        var xf1 = new Transform();
        xf1.q.Set(Sweep.A0);
        // Rebuilds the origin at the start of the step: with angle 0, C0 (5, 0) and LocalCenter
        // (1, 0) it is (4, 0). The boxes then cover the way from there to Xf, so Xf must be up to
        // date before this call.
        xf1.p = Sweep.C0 - MathUtils.Mul(ref xf1.q, Sweep.LocalCenter);
        IBroadPhase broadPhase = World.ContactManager.BroadPhase;
        for (int i = 0; i < FixtureList.Count; i++) FixtureList[i].Synchronize(broadPhase, ref xf1, ref Xf);
    }

    internal void SynchronizeTransform()
    {
        // The rotation is set first because the next line turns LocalCenter with it. For C (5, 0),
        // LocalCenter (1, 0) and a quarter turn, the origin becomes (5, 0) - (0, 1) = (5, -1).
        Xf.q.Set(Sweep.A);
        Xf.p = Sweep.C - MathUtils.Mul(ref Xf.q, Sweep.LocalCenter);
    }

    /// <summary>Moves the body to the fraction alpha of the step (the time of impact).</summary>
    internal void Advance(FixedPoint alpha)
    {
        Sweep.Advance(alpha);
        // The end of the sweep is pulled back to its advanced start, which drops the rest of the
        // step's motion. The proxies are not moved here; SynchronizeFixtures does that.
        Sweep.C = Sweep.C0;
        Sweep.A = Sweep.A0;
        Xf.q.Set(Sweep.A);
        Xf.p = Sweep.C - MathUtils.Mul(ref Xf.q, Sweep.LocalCenter);
    }

    internal void DestroyContacts()
    {
        ContactEdge? ce = ContactList;
        while (ce != null)
        {
            ContactEdge ce0 = ce;
            // Step on before destroying, so the loop never reads an edge after its contact was
            // destroyed.
            ce = ce.Next;
            World.ContactManager.Destroy(ce0.Contact!);
        }
        ContactList = null;
    }
}
