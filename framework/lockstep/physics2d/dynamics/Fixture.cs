using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>Asked before two fixtures get a contact; false prevents it.</summary>
public delegate bool BeforeCollisionEventHandler(Fixture fixtureA, Fixture fixtureB);

/// <summary>Raised when two fixtures start touching; false disables the contact for this step.</summary>
public delegate bool OnCollisionEventHandler(Fixture fixtureA, Fixture fixtureB, Contact contact);

/// <summary>Raised when two fixtures stop touching.</summary>
public delegate void OnSeparationEventHandler(Fixture fixtureA, Fixture fixtureB);

/// <summary>Raised after the solver with the impulses it applied at the contact.</summary>
public delegate void AfterCollisionEventHandler(Fixture fixtureA, Fixture fixtureB, Contact contact, ContactVelocityConstraint impulse);

/// <summary>
/// Attaches a shape to a body, with the collision filter and material (friction, restitution, sensor). The fixture
/// keeps its own copy of the shape. Handlers of a fixture are raised with that fixture first; when several are
/// subscribed to one that answers, the last one's answer counts.
/// </summary>
public class Fixture
{
    private static int _fixtureIdCounter;

    public AfterCollisionEventHandler? AfterCollision;
    public BeforeCollisionEventHandler? BeforeCollision;
    public OnCollisionEventHandler? OnCollision;
    public OnSeparationEventHandler? OnSeparation;

    public FixtureProxy[] Proxies;
    public int ProxyCount;
    internal Category _collidesWith;
    internal Category _collisionCategories;
    internal short _collisionGroup;
    internal readonly Dictionary<int, bool> _collisionIgnores = new();
    public Category IgnoreCCDWith;
    private FixedPoint _friction;
    private FixedPoint _restitution;
    public Shape Shape { get; private set; }
    internal bool _isSensor;
    public Body Body { get; internal set; }
    public object? UserData;
    public object? UserTag;
    public int UserBits;
    public int FixtureId { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Single-precision 0.2.</summary>
    private static readonly FixedPoint DefaultFriction = FixedPoint.FromRaw(0x33333340);

    internal Fixture(Body body, Shape shape, object? userData)
    {
        FixtureId = Interlocked.Increment(ref _fixtureIdCounter);
        _collisionCategories = Settings.DefaultFixtureCollisionCategories;
        _collidesWith = Settings.DefaultFixtureCollidesWith;
        _collisionGroup = 0;
        IgnoreCCDWith = Settings.DefaultFixtureIgnoreCCDWith;
        _friction = DefaultFriction;
        _restitution = FixedPoint.Zero;
        Body = body;
        UserData = userData;
        Shape = shape.Clone();
        Proxies = new FixtureProxy[Shape.ChildCount];
        ProxyCount = 0;

        if (body.Enabled) CreateProxies(body.World.ContactManager.BroadPhase, ref body.Xf);
        body.FixtureList.Add(this);
        if (Shape._density > FixedPoint.Zero) body.ResetMassData();

        // New fixtures get their contacts at the start of the next step.
        body.World.Flags |= WorldFlags.NewFixture;
        body.World.RaiseFixtureAdded(this);
    }

    /// <summary>Fixtures of the same non-zero group never collide (with the category filter in use).</summary>
    public short CollisionGroup
    {
        get => _collisionGroup;
        set
        {
            if (_collisionGroup == value) return;
            _collisionGroup = value;
            Refilter();
        }
    }

    /// <summary>The categories this fixture collides with.</summary>
    public Category CollidesWith
    {
        get => _collidesWith;
        set
        {
            if (_collidesWith == value) return;
            _collidesWith = value;
            Refilter();
        }
    }

    /// <summary>The categories this fixture belongs to.</summary>
    public Category CollisionCategories
    {
        get => _collisionCategories;
        set
        {
            if (_collisionCategories == value) return;
            _collisionCategories = value;
            Refilter();
        }
    }

    /// <summary>A sensor reports contacts but takes no part in the solver.</summary>
    public bool IsSensor
    {
        get => _isSensor;
        set
        {
            Body.Awake = true;
            _isSensor = value;
        }
    }

    public FixedPoint Friction
    {
        get => _friction;
        set => _friction = value;
    }

    public FixedPoint Restitution
    {
        get => _restitution;
        set => _restitution = value;
    }

    /// <summary>Never collide with this fixture.</summary>
    public void IgnoreCollisionWith(Fixture fixture)
    {
        _collisionIgnores[fixture.FixtureId] = true;
        Refilter();
    }

    public void RestoreCollisionWith(Fixture fixture)
    {
        if (_collisionIgnores.Remove(fixture.FixtureId)) Refilter();
    }

    public bool IsFixtureIgnored(Fixture fixture) => _collisionIgnores.TryGetValue(fixture.FixtureId, out bool ignored) && ignored;

    /// <summary>Flags this fixture's contacts for filtering and makes the broad phase look at its proxies again.</summary>
    public void Refilter()
    {
        for (ContactEdge? edge = Body.ContactList; edge != null; edge = edge.Next)
        {
            Contact contact = edge.Contact!;
            if (contact.FixtureA == this || contact.FixtureB == this) contact.FilterFlag = true;
        }

        IBroadPhase broadPhase = Body.World.ContactManager.BroadPhase;
        for (int i = 0; i < ProxyCount; ++i) broadPhase.TouchProxy(Proxies[i].ProxyId);
    }

    public bool TestPoint(ref FixedVector2 point) => Shape.TestPoint(ref Body.Xf, ref point);

    public bool RayCast(out RayCastOutput output, ref RayCastInput input, int childIndex) =>
        Shape.RayCast(out output, ref input, ref Body.Xf, childIndex);

    /// <summary>The fat box of a child in the broad phase.</summary>
    public void GetAABB(out AABB aabb, int childIndex) => aabb = Proxies[childIndex].AABB;

    internal void CreateProxies(IBroadPhase broadPhase, ref Transform xf)
    {
        ProxyCount = Shape.ChildCount;
        for (int i = 0; i < ProxyCount; ++i)
        {
            var proxy = new FixtureProxy { Fixture = this, ChildIndex = i };
            Shape.ComputeAABB(out proxy.AABB, ref xf, i);
            broadPhase.AddProxy(ref proxy);
            Proxies[i] = proxy;
        }
    }

    internal void DestroyProxies(IBroadPhase broadPhase)
    {
        for (int i = 0; i < ProxyCount; ++i)
        {
            broadPhase.RemoveProxy(Proxies[i].ProxyId);
            Proxies[i].ProxyId = -1;
        }
        ProxyCount = 0;
    }

    /// <summary>Moves the proxies to boxes covering the shape at both transforms (the sweep of the step).</summary>
    internal void Synchronize(IBroadPhase broadPhase, ref Transform transform1, ref Transform transform2)
    {
        for (int i = 0; i < ProxyCount; ++i)
        {
            ref FixtureProxy proxy = ref Proxies[i];
            Shape.ComputeAABB(out AABB aabb1, ref transform1, proxy.ChildIndex);
            Shape.ComputeAABB(out AABB aabb2, ref transform2, proxy.ChildIndex);
            proxy.AABB.Combine(ref aabb1, ref aabb2);
            FixedVector2 displacement = transform2.p - transform1.p;
            broadPhase.MoveProxy(proxy.ProxyId, ref proxy.AABB, displacement);
        }
    }

    internal void Destroy()
    {
        Proxies = Array.Empty<FixtureProxy>();
        OnCollision = null;
        OnSeparation = null;
        AfterCollision = null;
        BeforeCollision = null;
        IsDisposed = true;
    }

    /// <summary>Whether the two fixtures are equal in filter, material, user data and shape.</summary>
    public bool CompareTo(Fixture fixture) =>
        _collidesWith == fixture._collidesWith && _collisionCategories == fixture._collisionCategories &&
        _collisionGroup == fixture._collisionGroup && _friction == fixture._friction && _isSensor == fixture._isSensor &&
        _restitution == fixture._restitution && Equals(UserData, fixture.UserData) && Equals(UserTag, fixture.UserTag) &&
        Shape.CompareTo(fixture.Shape);
}
