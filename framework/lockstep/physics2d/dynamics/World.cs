using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

public delegate void BodyDelegate(Body body);

public delegate void FixtureDelegate(Fixture fixture);

public delegate void JointDelegate(PhysicsJoint joint);

public delegate void ControllerDelegate(Controller controller);

/// <summary>A query callback: false ends the query.</summary>
public delegate bool QueryReportFixtureDelegate(Fixture fixture);

/// <summary>
/// A ray-cast callback with the hit point, normal and fraction. The answer 0 ends the cast, a positive fraction
/// clips the ray there, a negative one ignores this fixture.
/// </summary>
public delegate FixedPoint RayCastCallback(Fixture fixture, FixedVector2 point, FixedVector2 normal, FixedPoint fraction);

/// <summary>
/// A fixed-point rigid-body world. Bodies and joints are added and removed at the start of the next step, so
/// nothing changes the lists in the middle of one. A step updates the contacts, solves the islands of touching
/// bodies, then sub-steps fast bodies to their times of impact. Stepped by one thread at a time.
/// </summary>
public class World
{
    /// <summary>The last world made in the process.</summary>
    public static World? Instance { get; private set; }

    private readonly HashSet<Body> _bodyAddSet = new();
    private readonly List<Body> _bodyAddList = new();
    private readonly HashSet<Body> _bodyRemoveSet = new();
    private readonly List<Body> _bodyRemoveList = new();
    private readonly HashSet<PhysicsJoint> _jointAddSet = new();
    private readonly List<PhysicsJoint> _jointAddList = new();
    private readonly HashSet<PhysicsJoint> _jointRemoveSet = new();
    private readonly List<PhysicsJoint> _jointRemoveList = new();
    private readonly TOIInput _input = new();
    private readonly Func<int, bool> _queryAABBCallbackWrapper;
    private readonly Func<RayCastInput, int, FixedPoint> _rayCastCallbackWrapper;
    private QueryReportFixtureDelegate? _queryAABBCallback;
    private RayCastCallback? _rayCastCallback;
    private FixedPoint _invDt0;
    private Body[] _stack = new Body[64];
    private bool _stepComplete = true;

    public BodyDelegate? BodyAdded;
    public BodyDelegate? BodyRemoved;
    public FixtureDelegate? FixtureAdded;
    public FixtureDelegate? FixtureRemoved;
    public JointDelegate? JointAdded;
    public JointDelegate? JointRemoved;
    public ControllerDelegate? ControllerAdded;
    public ControllerDelegate? ControllerRemoved;

    public WorldFlags Flags = WorldFlags.ClearForces;
    public readonly Island Island = new();
    public bool Enabled = true;
    public readonly List<Controller> ControllerList = new();
    public readonly List<BreakableBody> BreakableBodyList = new();
    public FixedVector2 Gravity;
    public readonly ContactManager ContactManager;
    public readonly List<Body> BodyList = new(32);
    public readonly List<PhysicsJoint> JointList = new(32);

    private World(FixedVector2 gravity, IBroadPhase broadPhase)
    {
        _queryAABBCallbackWrapper = QueryAABBCallbackWrapper;
        _rayCastCallbackWrapper = RayCastCallbackWrapper;
        ContactManager = new ContactManager(broadPhase);
        Gravity = gravity;
        Instance = this;
    }

    /// <summary>A world with the given gravity over a dynamic-tree broad phase.</summary>
    public World(FixedVector2 gravity) : this(gravity, new DynamicTreeBroadPhase())
    {
    }

    /// <summary>
    /// A world with the given gravity over a quad-tree broad phase that divides the span (bodies outside it still
    /// collide, at the cost of being tested against everything).
    /// </summary>
    public World(FixedVector2 gravity, AABB span) : this(gravity, new QuadTreeBroadPhase(span))
    {
    }

    /// <summary>The pool of spare contacts.</summary>
    public Queue<Contact> ContactPool => ContactManager.ContactPool;

    public int ContactCount => ContactManager.ContactCount;

    internal void RaiseFixtureAdded(Fixture fixture) => FixtureAdded?.Invoke(fixture);

    internal void RaiseFixtureRemoved(Fixture fixture) => FixtureRemoved?.Invoke(fixture);

    /// <summary>Queues the body for addition at the next step (once; a body made for this world queues itself).</summary>
    public void AddBody(Body body)
    {
        if (_bodyAddSet.Add(body)) _bodyAddList.Add(body);
    }

    /// <summary>Queues the body for removal at the next step; a body already queued is ignored.</summary>
    public void RemoveBody(Body body)
    {
        if (_bodyRemoveSet.Add(body)) _bodyRemoveList.Add(body);
    }

    /// <summary>Queues the joint for addition at the next step.</summary>
    public void AddJoint(PhysicsJoint joint)
    {
        if (_jointAddSet.Add(joint)) _jointAddList.Add(joint);
    }

    /// <summary>Queues the joint for removal at the next step.</summary>
    public void RemoveJoint(PhysicsJoint joint)
    {
        if (_jointRemoveSet.Add(joint)) _jointRemoveList.Add(joint);
    }

    public void AddController(Controller controller)
    {
        if (ControllerList.Contains(controller)) return;
        controller.World = this;
        ControllerList.Add(controller);
        ControllerAdded?.Invoke(controller);
    }

    public void RemoveController(Controller controller)
    {
        if (!ControllerList.Remove(controller)) return;
        ControllerRemoved?.Invoke(controller);
    }

    /// <summary>Updates the breakable body at the end of every step (once); a breakable body adds itself.</summary>
    public void AddBreakableBody(BreakableBody breakableBody)
    {
        ArgumentNullException.ThrowIfNull(breakableBody);
        if (!BreakableBodyList.Contains(breakableBody)) BreakableBodyList.Add(breakableBody);
    }

    /// <summary>Stops updating the breakable body: it no longer breaks.</summary>
    public void RemoveBreakableBody(BreakableBody breakableBody)
    {
        if (BreakableBodyList.Remove(breakableBody)) breakableBody.Detach();
    }

    /// <summary>Applies the queued additions and removals: bodies added, joints added, bodies removed, joints removed.</summary>
    public void ProcessChanges()
    {
        for (int i = 0; i < _bodyAddList.Count; i++)
        {
            Body body = _bodyAddList[i];
            if (body.InWorld || body.IsDisposed) continue;
            BodyList.Add(body);
            body.InWorld = true;
            BodyAdded?.Invoke(body);
        }
        _bodyAddList.Clear();
        _bodyAddSet.Clear();

        for (int i = 0; i < _jointAddList.Count; i++) AddJointNow(_jointAddList[i]);
        _jointAddList.Clear();
        _jointAddSet.Clear();

        for (int i = 0; i < _bodyRemoveList.Count; i++) RemoveBodyNow(_bodyRemoveList[i]);
        _bodyRemoveList.Clear();
        _bodyRemoveSet.Clear();

        for (int i = 0; i < _jointRemoveList.Count; i++) RemoveJointNow(_jointRemoveList[i]);
        _jointRemoveList.Clear();
        _jointRemoveSet.Clear();
    }

    private void AddJointNow(PhysicsJoint joint)
    {
        if (JointList.Contains(joint)) return;
        JointList.Add(joint);
        Body bodyA = joint.BodyA, bodyB = joint.BodyB;
        LinkJointEdge(joint.EdgeA, joint, bodyB, bodyA);
        LinkJointEdge(joint.EdgeB, joint, bodyA, bodyB);

        // A joint that forbids collision makes the contacts between its bodies ask the filters again.
        if (!joint.CollideConnected)
        {
            for (ContactEdge? edge = bodyB.ContactList; edge != null; edge = edge.Next)
            {
                if (edge.Other == bodyA) edge.Contact!.FilterFlag = true;
            }
        }
        JointAdded?.Invoke(joint);
    }

    private static void LinkJointEdge(JointEdge edge, PhysicsJoint joint, Body other, Body owner)
    {
        edge.Joint = joint;
        edge.Other = other;
        edge.Prev = null;
        edge.Next = owner.JointList;
        if (owner.JointList != null) owner.JointList.Prev = edge;
        owner.JointList = edge;
    }

    private void RemoveJointNow(PhysicsJoint joint)
    {
        if (!JointList.Remove(joint)) return;
        Body bodyA = joint.BodyA, bodyB = joint.BodyB;
        bodyA.Awake = true;
        bodyB.Awake = true;
        UnlinkJointEdge(joint.EdgeA, bodyA);
        UnlinkJointEdge(joint.EdgeB, bodyB);

        if (!joint.CollideConnected)
        {
            for (ContactEdge? edge = bodyB.ContactList; edge != null; edge = edge.Next)
            {
                if (edge.Other == bodyA) edge.Contact!.FilterFlag = true;
            }
        }
        JointRemoved?.Invoke(joint);
    }

    private static void UnlinkJointEdge(JointEdge edge, Body owner)
    {
        if (edge.Prev != null) edge.Prev.Next = edge.Next;
        if (edge.Next != null) edge.Next.Prev = edge.Prev;
        if (edge == owner.JointList) owner.JointList = edge.Next;
        edge.Prev = null;
        edge.Next = null;
    }

    private void RemoveBodyNow(Body body)
    {
        if (!body.InWorld) return;

        JointEdge? je = body.JointList;
        while (je != null)
        {
            JointEdge je0 = je;
            je = je.Next;
            RemoveJointNow(je0.Joint!);
        }
        body.JointList = null;

        body.DestroyContacts();

        IBroadPhase broadPhase = ContactManager.BroadPhase;
        for (int i = 0; i < body.FixtureList.Count; i++)
        {
            Fixture fixture = body.FixtureList[i];
            fixture.DestroyProxies(broadPhase);
            fixture.Destroy();
        }
        body.FixtureList = new List<Fixture>();

        BodyList.Remove(body);
        body.InWorld = false;
        BodyRemoved?.Invoke(body);
    }

    /// <summary>
    /// Advances the world by dt seconds. The queued changes are applied first, on every call; with dt 0, or a
    /// disabled world, nothing else happens.
    /// </summary>
    public void Step(FixedPoint dt)
    {
        ProcessChanges();
        if (dt == FixedPoint.Zero || !Enabled) return;

        if ((Flags & WorldFlags.NewFixture) != 0)
        {
            ContactManager.FindNewContacts();
            Flags &= ~WorldFlags.NewFixture;
        }

        var step = new TimeStep { dt = dt, inv_dt = FixedPoint.One / dt, dtRatio = _invDt0 * dt };

        for (int i = 0; i < ControllerList.Count; i++)
        {
            if (ControllerList[i].Enabled) ControllerList[i].Update(dt);
        }

        ContactManager.Collide();
        Solve(ref step);
        if (Settings.ContinuousPhysics) SolveTOI(ref step);

        _invDt0 = step.inv_dt;
        if ((Flags & WorldFlags.ClearForces) != 0) ClearForces();

        // A body that broke leaves the list; its parts are bodies of their own from the next step.
        for (int i = 0; i < BreakableBodyList.Count; i++) BreakableBodyList[i].Update();
        BreakableBodyList.RemoveAll(static breakable => breakable.Broken);
    }

    public void ClearForces()
    {
        for (int i = 0; i < BodyList.Count; i++)
        {
            BodyList[i].Force = FixedVector2.zero;
            BodyList[i].Torque = FixedPoint.Zero;
        }
    }

    /// <summary>Removes every body (with its joints and contacts) and controller at once.</summary>
    public void Clear()
    {
        ProcessChanges();
        for (int i = BodyList.Count - 1; i >= 0; i--) RemoveBody(BodyList[i]);
        for (int i = ControllerList.Count - 1; i >= 0; i--) RemoveController(ControllerList[i]);
        for (int i = BreakableBodyList.Count - 1; i >= 0; i--) RemoveBreakableBody(BreakableBodyList[i]);
        ProcessChanges();
    }

    /// <summary>Calls back for every fixture whose fat box overlaps the box; a false answer stops the query.</summary>
    public void QueryAABB(QueryReportFixtureDelegate callback, ref AABB aabb)
    {
        QueryReportFixtureDelegate? previous = _queryAABBCallback;
        _queryAABBCallback = callback;
        ContactManager.BroadPhase.Query(_queryAABBCallbackWrapper, ref aabb);
        _queryAABBCallback = previous;
    }

    private bool QueryAABBCallbackWrapper(int proxyId) => _queryAABBCallback!(ContactManager.BroadPhase.GetProxy(proxyId).Fixture);

    /// <summary>Ray-casts every fixture the segment from point1 to point2 reaches; see <see cref="RayCastCallback"/>.</summary>
    public void RayCast(RayCastCallback callback, FixedVector2 point1, FixedVector2 point2)
    {
        var input = new RayCastInput { MaxFraction = FixedPoint.One, Point1 = point1, Point2 = point2 };
        RayCastCallback? previous = _rayCastCallback;
        _rayCastCallback = callback;
        ContactManager.BroadPhase.RayCast(_rayCastCallbackWrapper, ref input);
        _rayCastCallback = previous;
    }

    private FixedPoint RayCastCallbackWrapper(RayCastInput rayCastInput, int proxyId)
    {
        FixtureProxy proxy = ContactManager.BroadPhase.GetProxy(proxyId);
        Fixture fixture = proxy.Fixture;
        if (!fixture.RayCast(out RayCastOutput output, ref rayCastInput, proxy.ChildIndex)) return rayCastInput.MaxFraction;
        FixedPoint fraction = output.Fraction;
        FixedVector2 point = (FixedPoint.One - fraction) * rayCastInput.Point1 + fraction * rayCastInput.Point2;
        return _rayCastCallback!(fixture, point, output.Normal, fraction);
    }

    /// <summary>
    /// Finds the islands (depth first from every awake, enabled, non-static body in list order, through touching
    /// solid contacts and enabled joints; static bodies join but do not spread) and solves each.
    /// </summary>
    private void Solve(ref TimeStep step)
    {
        Island.Reset(BodyList.Count, ContactManager.ContactCount, JointList.Count, ContactManager);

        for (int i = 0; i < BodyList.Count; i++) BodyList[i].Flags &= ~BodyFlags.Island;
        for (Contact? c = ContactManager.ContactList; c != null; c = c.Next) c.Flags &= ~ContactFlags.Island;
        for (int i = 0; i < JointList.Count; i++) JointList[i].IslandFlag = false;

        for (int index = 0; index < BodyList.Count; index++)
        {
            Body seed = BodyList[index];
            if (seed.IsIsland || !seed.Awake || !seed.Enabled || seed.BodyType == BodyType.Static) continue;

            Island.Clear();
            int stackCount = 0;
            Push(ref stackCount, seed);
            seed.Flags |= BodyFlags.Island;

            while (stackCount > 0)
            {
                Body b = _stack[--stackCount];
                Island.Add(b);
                b.Awake = true;

                // Islands do not spread across static bodies.
                if (b.BodyType == BodyType.Static) continue;

                for (ContactEdge? ce = b.ContactList; ce != null; ce = ce.Next)
                {
                    Contact contact = ce.Contact!;
                    if (contact.IslandFlag) continue;
                    if (!contact.Enabled || !contact.IsTouching) continue;
                    if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;

                    Island.Add(contact);
                    contact.Flags |= ContactFlags.Island;

                    Body other = ce.Other!;
                    if (other.IsIsland) continue;
                    Push(ref stackCount, other);
                    other.Flags |= BodyFlags.Island;
                }

                for (JointEdge? je = b.JointList; je != null; je = je.Next)
                {
                    PhysicsJoint joint = je.Joint!;
                    if (joint.IslandFlag || !joint.Enabled) continue;
                    Body other = je.Other!;
                    // Joints to disabled bodies are not simulated.
                    if (!other.Enabled) continue;

                    Island.Add(joint);
                    joint.IslandFlag = true;
                    if (other.IsIsland) continue;
                    Push(ref stackCount, other);
                    other.Flags |= BodyFlags.Island;
                }
            }

            Island.Solve(ref step, ref Gravity);

            // Static bodies may take part in other islands.
            for (int i = 0; i < Island.BodyCount; ++i)
            {
                Body b = Island.Bodies[i];
                if (b.BodyType == BodyType.Static) b.Flags &= ~BodyFlags.Island;
            }
        }

        // Bodies that took part moved: update their proxies.
        for (int i = 0; i < BodyList.Count; i++)
        {
            Body b = BodyList[i];
            if (!b.IsIsland || b.BodyType == BodyType.Static) continue;
            b.SynchronizeFixtures();
        }

        ContactManager.FindNewContacts();
    }

    private void Push(ref int stackCount, Body body)
    {
        if (stackCount == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[stackCount++] = body;
    }

    /// <summary>
    /// Continuous collision: repeatedly takes the contact with the earliest time of impact (where one body is a
    /// bullet, static or kinematic), moves its bodies there and solves a small island around them for the rest of
    /// the step.
    /// </summary>
    private void SolveTOI(ref TimeStep step)
    {
        FixedPoint one = FixedPoint.One;
        Island.Reset(2 * Settings.MaxTOIContacts, Settings.MaxTOIContacts, 0, ContactManager);

        if (_stepComplete)
        {
            for (int i = 0; i < BodyList.Count; i++)
            {
                BodyList[i].Flags &= ~BodyFlags.Island;
                BodyList[i].Sweep.Alpha0 = FixedPoint.Zero;
            }
            for (Contact? c = ContactManager.ContactList; c != null; c = c.Next)
            {
                c.Flags &= ~(ContactFlags.TOI | ContactFlags.Island);
                c._toiCount = 0;
                c._toi = one;
            }
        }

        for (; ; )
        {
            Contact? minContact = null;
            FixedPoint minAlpha = one;

            for (Contact? c = ContactManager.ContactList; c != null; c = c.Next)
            {
                if (!c.Enabled) continue;
                // Too many sub-steps already.
                if (c._toiCount > Settings.MaxSubSteps) continue;

                FixedPoint alpha;
                if (c.TOIFlag)
                {
                    alpha = c._toi;
                }
                else
                {
                    Fixture fA = c.FixtureA, fB = c.FixtureB;
                    if (fA.IsSensor || fB.IsSensor) continue;

                    Body bA = fA.Body, bB = fB.Body;
                    BodyType typeA = bA.BodyType, typeB = bB.BodyType;
                    bool activeA = bA.Awake && typeA != BodyType.Static;
                    bool activeB = bB.Awake && typeB != BodyType.Static;
                    if (!activeA && !activeB) continue;

                    bool collideA = (bA.IsBullet || typeA != BodyType.Dynamic) && (fA.IgnoreCCDWith & fB.CollisionCategories) == 0 && !bA.IgnoreCCD;
                    bool collideB = (bB.IsBullet || typeB != BodyType.Dynamic) && (fB.IgnoreCCDWith & fA.CollisionCategories) == 0 && !bB.IgnoreCCD;
                    // Two dynamic bodies that are not bullets get no continuous collision.
                    if (!collideA && !collideB) continue;

                    // Put both sweeps on the same time interval.
                    FixedPoint alpha0 = bA.Sweep.Alpha0;
                    if (bA.Sweep.Alpha0 < bB.Sweep.Alpha0)
                    {
                        alpha0 = bB.Sweep.Alpha0;
                        bA.Sweep.Advance(alpha0);
                    }
                    else if (bB.Sweep.Alpha0 < bA.Sweep.Alpha0)
                    {
                        alpha0 = bA.Sweep.Alpha0;
                        bB.Sweep.Advance(alpha0);
                    }

                    _input.ProxyA.Set(fA.Shape, c.ChildIndexA);
                    _input.ProxyB.Set(fB.Shape, c.ChildIndexB);
                    _input.SweepA = bA.Sweep;
                    _input.SweepB = bB.Sweep;
                    _input.TMax = one;
                    TimeOfImpact.CalculateTimeOfImpact(out TOIOutput output, _input);

                    // Beta is the fraction of the rest of the step.
                    FixedPoint beta = output.T;
                    alpha = output.State == TOIOutputState.Touching ? FixedMath.Min(alpha0 + (one - alpha0) * beta, one) : one;
                    c._toi = alpha;
                    c.Flags |= ContactFlags.TOI;
                }

                if (alpha < minAlpha)
                {
                    minContact = c;
                    minAlpha = alpha;
                }
            }

            if (minContact == null || one - 10 * Settings.Epsilon < minAlpha)
            {
                // No more impacts in this step.
                _stepComplete = true;
                break;
            }

            Body bA0 = minContact.FixtureA.Body, bB0 = minContact.FixtureB.Body;
            Sweep backup1 = bA0.Sweep, backup2 = bB0.Sweep;
            bA0.Advance(minAlpha);
            bB0.Advance(minAlpha);

            // The contact probably has new points at the time of impact.
            minContact.Update(ContactManager);
            minContact.Flags &= ~ContactFlags.TOI;
            ++minContact._toiCount;

            if (!minContact.Enabled || !minContact.IsTouching)
            {
                // Not a solid contact after all: restore the sweeps.
                minContact.Enabled = false;
                bA0.Sweep = backup1;
                bB0.Sweep = backup2;
                bA0.SynchronizeTransform();
                bB0.SynchronizeTransform();
                continue;
            }

            bA0.Awake = true;
            bB0.Awake = true;

            Island.Clear();
            Island.Add(bA0);
            Island.Add(bB0);
            Island.Add(minContact);
            bA0.Flags |= BodyFlags.Island;
            bB0.Flags |= BodyFlags.Island;
            minContact.Flags |= ContactFlags.Island;

            AddTOIContacts(bA0, minAlpha);
            AddTOIContacts(bB0, minAlpha);

            var subStep = new TimeStep { dt = (one - minAlpha) * step.dt, dtRatio = one };
            subStep.inv_dt = one / subStep.dt;
            Island.SolveTOI(ref subStep, bA0.IslandIndex, bB0.IslandIndex);

            // Reset the island flags and move the proxies of the displaced bodies.
            for (int i = 0; i < Island.BodyCount; ++i)
            {
                Body body = Island.Bodies[i];
                body.Flags &= ~BodyFlags.Island;
                if (body.BodyType != BodyType.Dynamic) continue;
                body.SynchronizeFixtures();
                for (ContactEdge? ce = body.ContactList; ce != null; ce = ce.Next)
                    ce.Contact!.Flags &= ~(ContactFlags.TOI | ContactFlags.Island);
            }

            // New contacts from the moved proxies.
            ContactManager.FindNewContacts();

            if ((Flags & WorldFlags.SubStepping) != 0)
            {
                _stepComplete = false;
                break;
            }
        }
    }

    /// <summary>Adds the static, kinematic and bullet neighbours that touch the body at the time of impact.</summary>
    private void AddTOIContacts(Body body, FixedPoint minAlpha)
    {
        if (body.BodyType != BodyType.Dynamic) return;
        for (ContactEdge? ce = body.ContactList; ce != null; ce = ce.Next)
        {
            if (Island.BodyCount == Island.BodyCapacity) break;
            if (Island.ContactCount == Island.ContactCapacity) break;

            Contact contact = ce.Contact!;
            if (contact.IslandFlag) continue;

            Body other = ce.Other!;
            if (other.BodyType == BodyType.Dynamic && !body.IsBullet && !other.IsBullet) continue;
            if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;

            // Tentatively move the other body to the time of impact.
            Sweep backup = other.Sweep;
            if (!other.IsIsland) other.Advance(minAlpha);

            contact.Update(ContactManager);
            if (!contact.Enabled || !contact.IsTouching)
            {
                other.Sweep = backup;
                other.SynchronizeTransform();
                continue;
            }

            contact.Flags |= ContactFlags.Island;
            Island.Add(contact);

            if (other.IsIsland) continue;
            other.Flags |= BodyFlags.Island;
            if (other.BodyType != BodyType.Static) other.Awake = true;
            Island.Add(other);
        }
    }
}
