using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>One end of a contact in a body's list of contacts: the contact and the body at the other end.</summary>
public sealed class ContactEdge
{
    public Contact? Contact;
    public ContactEdge? Next;
    public Body? Other;
    public ContactEdge? Prev;
}

[Flags]
public enum ContactFlags
{
    None = 0,
    Island = 1,
    Touching = 2,
    Enabled = 4,
    Filter = 8,
    BulletHit = 16,
    TOI = 32,
}

/// <summary>
/// A pair of fixture children whose fat boxes overlap: its manifold, mixed material and state. Contacts are made by
/// the contact manager from the world's pool and go back to it when destroyed.
/// </summary>
public class Contact
{
    private enum ContactType
    {
        NotSupported,
        Polygon,
        PolygonAndCircle,
        Circle,
        EdgeAndPolygon,
        EdgeAndCircle,
        ChainAndPolygon,
        ChainAndCircle,
    }

    /// <summary>The narrow phase for each pair of shape types; a pair off the table is made with the fixtures swapped.</summary>
    private static readonly ContactType[,] Registers =
    {
        { ContactType.Circle, ContactType.EdgeAndCircle, ContactType.PolygonAndCircle, ContactType.ChainAndCircle },
        { ContactType.EdgeAndCircle, ContactType.NotSupported, ContactType.EdgeAndPolygon, ContactType.NotSupported },
        { ContactType.PolygonAndCircle, ContactType.EdgeAndPolygon, ContactType.Polygon, ContactType.ChainAndPolygon },
        { ContactType.ChainAndCircle, ContactType.NotSupported, ContactType.ChainAndPolygon, ContactType.NotSupported },
    };

    private readonly EdgeShape _chainEdge = new();
    private ContactType _type;
    internal readonly ContactEdge _nodeA = new();
    internal readonly ContactEdge _nodeB = new();
    internal ContactFlags Flags;
    internal int _toiCount;
    internal FixedPoint _toi;
    internal Contact? Prev;
    internal Contact? Next;

    public Fixture FixtureA { get; private set; } = null!;
    public Fixture FixtureB { get; private set; } = null!;
    public int ChildIndexA { get; private set; }
    public int ChildIndexB { get; private set; }
    public Manifold Manifold;
    public FixedPoint Friction;
    public FixedPoint Restitution;

    /// <summary>The surface speed along the tangent, as for a conveyor belt.</summary>
    public FixedPoint TangentSpeed;

    private Contact()
    {
    }

    /// <summary>The next contact of the world's contact list.</summary>
    public Contact? NextContact => Next;

    /// <summary>Whether the contact takes part in this step; a touch handler may switch it off for the step.</summary>
    public bool Enabled
    {
        get => (Flags & ContactFlags.Enabled) != 0;
        set
        {
            if (value) Flags |= ContactFlags.Enabled;
            else Flags &= ~ContactFlags.Enabled;
        }
    }

    public bool IsTouching => (Flags & ContactFlags.Touching) != 0;

    internal bool IslandFlag => (Flags & ContactFlags.Island) != 0;

    internal bool TOIFlag => (Flags & ContactFlags.TOI) != 0;

    /// <summary>Set when a filter changed: the next collide pass asks the filters again.</summary>
    internal bool FilterFlag
    {
        get => (Flags & ContactFlags.Filter) != 0;
        set
        {
            if (value) Flags |= ContactFlags.Filter;
            else Flags &= ~ContactFlags.Filter;
        }
    }

    /// <summary>The world normal and points of the manifold.</summary>
    public void GetWorldManifold(out FixedVector2 normal, out FixedArray2<FixedVector2> points)
    {
        Body bodyA = FixtureA.Body, bodyB = FixtureB.Body;
        WorldManifold.Initialize(ref Manifold, ref bodyA.Xf, FixtureA.Shape._radius, ref bodyB.Xf, FixtureB.Shape._radius, out normal, out points);
    }

    public void ResetFriction() => Friction = Settings.MixFriction(FixtureA.Friction, FixtureB.Friction);

    public void ResetRestitution() => Restitution = Settings.MixRestitution(FixtureA.Restitution, FixtureB.Restitution);

    internal static Contact? Create(ContactManager manager, Fixture fixtureA, int indexA, Fixture fixtureB, int indexB)
    {
        ShapeType type1 = fixtureA.Shape.ShapeType;
        ShapeType type2 = fixtureB.Shape.ShapeType;
        ContactType type = Registers[(int)type1, (int)type2];
        if (type == ContactType.NotSupported) return null;

        Queue<Contact> pool = manager.ContactPool;
        Contact contact = pool.Count > 0 ? pool.Dequeue() : new Contact();

        // The first shape of each narrow phase is the polygon, edge or chain (against a circle), or the edge or chain
        // (against a polygon): swap the fixtures when they come the other way round.
        bool swap = (type1 == ShapeType.Circle && type2 != ShapeType.Circle) ||
                    (type1 == ShapeType.Polygon && (type2 == ShapeType.Edge || type2 == ShapeType.Chain));
        if (swap) contact.Reset(fixtureB, indexB, fixtureA, indexA);
        else contact.Reset(fixtureA, indexA, fixtureB, indexB);
        contact._type = type;
        return contact;
    }

    private void Reset(Fixture? fixtureA, int indexA, Fixture? fixtureB, int indexB)
    {
        Flags = ContactFlags.Enabled;
        FixtureA = fixtureA!;
        FixtureB = fixtureB!;
        ChildIndexA = indexA;
        ChildIndexB = indexB;
        Manifold.PointCount = 0;
        Prev = null;
        Next = null;
        ClearEdge(_nodeA);
        ClearEdge(_nodeB);
        _toiCount = 0;
        _toi = FixedPoint.Zero;
        if (fixtureA != null && fixtureB != null)
        {
            Friction = Settings.MixFriction(fixtureA.Friction, fixtureB.Friction);
            Restitution = Settings.MixRestitution(fixtureA.Restitution, fixtureB.Restitution);
        }
        TangentSpeed = FixedPoint.Zero;
    }

    private static void ClearEdge(ContactEdge edge)
    {
        edge.Contact = null;
        edge.Prev = null;
        edge.Next = null;
        edge.Other = null;
    }

    /// <summary>
    /// Recomputes the manifold, carries the impulses of points that persist (same features) over, and raises the
    /// touch and separation events when the touching state changes.
    /// </summary>
    internal void Update(ContactManager contactManager)
    {
        Manifold oldManifold = Manifold;
        Flags |= ContactFlags.Enabled;

        bool wasTouching = IsTouching;
        bool sensor = FixtureA.IsSensor || FixtureB.IsSensor;
        Body bodyA = FixtureA.Body, bodyB = FixtureB.Body;
        bool touching;

        if (sensor)
        {
            Shape shapeA = FixtureA.Shape, shapeB = FixtureB.Shape;
            touching = Collision.TestOverlap(shapeA, ChildIndexA, shapeB, ChildIndexB, ref bodyA.Xf, ref bodyB.Xf);
            // Sensors make no manifold.
            Manifold.PointCount = 0;
        }
        else
        {
            Evaluate(ref Manifold, ref bodyA.Xf, ref bodyB.Xf);
            touching = Manifold.PointCount > 0;

            for (int i = 0; i < Manifold.PointCount; ++i)
            {
                ManifoldPoint mp2 = Manifold.Points[i];
                mp2.NormalImpulse = FixedPoint.Zero;
                mp2.TangentImpulse = FixedPoint.Zero;
                uint id2 = mp2.Id.Key;
                for (int j = 0; j < oldManifold.PointCount; ++j)
                {
                    ManifoldPoint mp1 = oldManifold.Points[j];
                    if (mp1.Id.Key == id2)
                    {
                        mp2.NormalImpulse = mp1.NormalImpulse;
                        mp2.TangentImpulse = mp1.TangentImpulse;
                        break;
                    }
                }
                Manifold.Points[i] = mp2;
            }

            if (touching != wasTouching)
            {
                bodyA.Awake = true;
                bodyB.Awake = true;
            }
        }

        if (touching) Flags |= ContactFlags.Touching;
        else Flags &= ~ContactFlags.Touching;

        if (!wasTouching)
        {
            if (touching)
            {
                bool enabled = true;
                if (FixtureA.OnCollision != null) enabled = FixtureA.OnCollision(FixtureA, FixtureB, this) && enabled;
                if (FixtureB.OnCollision != null) enabled = FixtureB.OnCollision(FixtureB, FixtureA, this) && enabled;
                if (contactManager.BeginContact != null) enabled = contactManager.BeginContact(this) && enabled;
                // A handler that refuses the contact keeps it out of this step's solver.
                if (!enabled) Enabled = false;
            }
        }
        else if (!touching)
        {
            FixtureA.OnSeparation?.Invoke(FixtureA, FixtureB);
            FixtureB.OnSeparation?.Invoke(FixtureB, FixtureA);
            contactManager.EndContact?.Invoke(this);
        }

        if (sensor) return;
        contactManager.PreSolve?.Invoke(this, ref oldManifold);
    }

    private void Evaluate(ref Manifold manifold, ref Transform transformA, ref Transform transformB)
    {
        switch (_type)
        {
            case ContactType.Polygon:
                Collision.CollidePolygons(ref manifold, (PolygonShape)FixtureA.Shape, ref transformA, (PolygonShape)FixtureB.Shape, ref transformB);
                break;
            case ContactType.PolygonAndCircle:
                Collision.CollidePolygonAndCircle(ref manifold, (PolygonShape)FixtureA.Shape, ref transformA, (CircleShape)FixtureB.Shape, ref transformB);
                break;
            case ContactType.EdgeAndCircle:
                Collision.CollideEdgeAndCircle(ref manifold, (EdgeShape)FixtureA.Shape, ref transformA, (CircleShape)FixtureB.Shape, ref transformB);
                break;
            case ContactType.EdgeAndPolygon:
                Collision.CollideEdgeAndPolygon(ref manifold, (EdgeShape)FixtureA.Shape, ref transformA, (PolygonShape)FixtureB.Shape, ref transformB);
                break;
            case ContactType.ChainAndCircle:
                ((ChainShape)FixtureA.Shape).GetChildEdge(_chainEdge, ChildIndexA);
                Collision.CollideEdgeAndCircle(ref manifold, _chainEdge, ref transformA, (CircleShape)FixtureB.Shape, ref transformB);
                break;
            case ContactType.ChainAndPolygon:
                ((ChainShape)FixtureA.Shape).GetChildEdge(_chainEdge, ChildIndexA);
                Collision.CollideEdgeAndPolygon(ref manifold, _chainEdge, ref transformA, (PolygonShape)FixtureB.Shape, ref transformB);
                break;
            case ContactType.Circle:
                Collision.CollideCircles(ref manifold, (CircleShape)FixtureA.Shape, ref transformA, (CircleShape)FixtureB.Shape, ref transformB);
                break;
        }
    }

    /// <summary>Wakes the bodies of a solid contact that had points, then returns the contact to the pool.</summary>
    internal void Destroy(ContactManager manager)
    {
        if (Manifold.PointCount > 0 && !FixtureA.IsSensor && !FixtureB.IsSensor)
        {
            FixtureA.Body.Awake = true;
            FixtureB.Body.Awake = true;
        }
        Reset(null, 0, null, 0);
        manager.ContactPool.Enqueue(this);
    }
}
