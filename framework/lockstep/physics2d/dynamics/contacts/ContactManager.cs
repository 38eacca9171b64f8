namespace nLoom.Lockstep.Core.Physics2D;

public delegate bool BeginContactDelegate(Contact contact);

public delegate void EndContactDelegate(Contact contact);

public delegate void PreSolveDelegate(Contact contact, ref Manifold oldManifold);

public delegate void PostSolveDelegate(Contact contact, ContactVelocityConstraint impulse);

public delegate bool CollisionFilterDelegate(Fixture fixtureA, Fixture fixtureB);

/// <summary>
/// Makes, updates and destroys the contacts of a world: new pairs from the broad phase pass the filters and get a
/// contact from the pool; the collide pass updates every contact and drops those whose boxes parted or whose
/// filters now refuse.
/// </summary>
public class ContactManager
{
    private readonly BroadphaseDelegate _addPair;

    public readonly IBroadPhase BroadPhase;
    public readonly Queue<Contact> ContactPool = new(256);

    public BeginContactDelegate? BeginContact;
    public EndContactDelegate? EndContact;
    public PreSolveDelegate? PreSolve;
    public PostSolveDelegate? PostSolve;

    /// <summary>An extra filter asked after the built-in one.</summary>
    public CollisionFilterDelegate? ContactFilter;

    internal ContactManager(IBroadPhase broadPhase)
    {
        BroadPhase = broadPhase;
        _addPair = AddPair;
    }

    /// <summary>The first contact of the world's list (the newest); follow <see cref="Contact.NextContact"/>.</summary>
    public Contact? ContactList { get; private set; }

    public int ContactCount { get; private set; }

    private void AddPair(ref FixtureProxy proxyA, ref FixtureProxy proxyB)
    {
        Fixture fixtureA = proxyA.Fixture, fixtureB = proxyB.Fixture;
        int indexA = proxyA.ChildIndex, indexB = proxyB.ChildIndex;
        Body bodyA = fixtureA.Body, bodyB = fixtureB.Body;

        if (bodyA == bodyB) return;

        // Does the contact exist already?
        for (ContactEdge? edge = bodyB.ContactList; edge != null; edge = edge.Next)
        {
            if (edge.Other != bodyA) continue;
            Contact existing = edge.Contact!;
            Fixture fA = existing.FixtureA, fB = existing.FixtureB;
            int iA = existing.ChildIndexA, iB = existing.ChildIndexB;
            if (fA == fixtureA && fB == fixtureB && iA == indexA && iB == indexB) return;
            if (fA == fixtureB && fB == fixtureA && iA == indexB && iB == indexA) return;
        }

        if (!bodyB.ShouldCollide(bodyA)) return;
        if (!ShouldCollide(fixtureA, fixtureB)) return;
        if (ContactFilter != null && !ContactFilter(fixtureA, fixtureB)) return;
        if (fixtureA.BeforeCollision != null && !fixtureA.BeforeCollision(fixtureA, fixtureB)) return;
        if (fixtureB.BeforeCollision != null && !fixtureB.BeforeCollision(fixtureB, fixtureA)) return;

        Contact? c = Contact.Create(this, fixtureA, indexA, fixtureB, indexB);
        if (c == null) return;

        // Creation may have swapped the fixtures.
        fixtureA = c.FixtureA;
        fixtureB = c.FixtureB;
        bodyA = fixtureA.Body;
        bodyB = fixtureB.Body;

        c.Prev = null;
        c.Next = ContactList;
        if (ContactList != null) ContactList.Prev = c;
        ContactList = c;
        ContactCount++;

        LinkEdge(c._nodeA, c, bodyB, bodyA);
        LinkEdge(c._nodeB, c, bodyA, bodyB);

        if (!fixtureA.IsSensor && !fixtureB.IsSensor)
        {
            bodyA.Awake = true;
            bodyB.Awake = true;
        }
    }

    private static void LinkEdge(ContactEdge edge, Contact contact, Body other, Body owner)
    {
        edge.Contact = contact;
        edge.Other = other;
        edge.Prev = null;
        edge.Next = owner.ContactList;
        if (owner.ContactList != null) owner.ContactList.Prev = edge;
        owner.ContactList = edge;
    }

    /// <summary>Asks the broad phase for new pairs of the proxies that moved.</summary>
    public void FindNewContacts() => BroadPhase.UpdatePairs(_addPair);

    internal void Destroy(Contact contact)
    {
        Fixture fixtureA = contact.FixtureA, fixtureB = contact.FixtureB;
        Body bodyA = fixtureA.Body, bodyB = fixtureB.Body;

        if (contact.IsTouching)
        {
            fixtureA.OnSeparation?.Invoke(fixtureA, fixtureB);
            fixtureB.OnSeparation?.Invoke(fixtureB, fixtureA);
            EndContact?.Invoke(contact);
        }

        if (contact.Prev != null) contact.Prev.Next = contact.Next;
        if (contact.Next != null) contact.Next.Prev = contact.Prev;
        if (contact == ContactList) ContactList = contact.Next;
        ContactCount--;

        UnlinkEdge(contact._nodeA, bodyA);
        UnlinkEdge(contact._nodeB, bodyB);

        contact.Destroy(this);
    }

    private static void UnlinkEdge(ContactEdge edge, Body owner)
    {
        if (edge.Prev != null) edge.Prev.Next = edge.Next;
        if (edge.Next != null) edge.Next.Prev = edge.Prev;
        if (edge == owner.ContactList) owner.ContactList = edge.Next;
    }

    /// <summary>
    /// Updates every contact in list order. A contact flagged for filtering is asked the filters again; one whose
    /// fat boxes no longer overlap is destroyed; contacts of two resting bodies are left as they are.
    /// </summary>
    internal void Collide()
    {
        Contact? c = ContactList;
        while (c != null)
        {
            Fixture fixtureA = c.FixtureA, fixtureB = c.FixtureB;
            int indexA = c.ChildIndexA, indexB = c.ChildIndexB;
            Body bodyA = fixtureA.Body, bodyB = fixtureB.Body;

            if (c.FilterFlag)
            {
                if (!bodyB.ShouldCollide(bodyA) || !ShouldCollide(fixtureA, fixtureB) ||
                    (ContactFilter != null && !ContactFilter(fixtureA, fixtureB)))
                {
                    Contact nuke = c;
                    c = c.Next;
                    Destroy(nuke);
                    continue;
                }
                c.FilterFlag = false;
            }

            bool activeA = bodyA.Awake && bodyA.BodyType != BodyType.Static;
            bool activeB = bodyB.Awake && bodyB.BodyType != BodyType.Static;
            if (!activeA && !activeB)
            {
                c = c.Next;
                continue;
            }

            int proxyIdA = fixtureA.Proxies[indexA].ProxyId;
            int proxyIdB = fixtureB.Proxies[indexB].ProxyId;
            if (!BroadPhase.TestOverlap(proxyIdA, proxyIdB))
            {
                Contact nuke = c;
                c = c.Next;
                Destroy(nuke);
                continue;
            }

            c.Update(this);
            c = c.Next;
        }
    }

    /// <summary>
    /// The built-in filter. With the category filter: a shared non-zero group never collides; otherwise one
    /// direction of categories against collides-with must meet. Without it: a shared non-zero group decides alone
    /// (positive collides), else both directions must meet. Ignored fixtures never collide.
    /// </summary>
    internal static bool ShouldCollide(Fixture fixtureA, Fixture fixtureB)
    {
        if (Settings.UseCategoryCollisionFilter)
        {
            if (fixtureA.CollisionGroup != 0 && fixtureA.CollisionGroup == fixtureB.CollisionGroup) return false;
            if ((fixtureA.CollisionCategories & fixtureB.CollidesWith) == Category.None &&
                (fixtureB.CollisionCategories & fixtureA.CollidesWith) == Category.None)
                return false;
        }
        else
        {
            if (fixtureA.CollisionGroup == fixtureB.CollisionGroup && fixtureA.CollisionGroup != 0) return fixtureA.CollisionGroup > 0;
            if ((fixtureA.CollidesWith & fixtureB.CollisionCategories) == Category.None ||
                (fixtureA.CollisionCategories & fixtureB.CollidesWith) == Category.None)
                return false;
        }

        return !fixtureA.IsFixtureIgnored(fixtureB) && !fixtureB.IsFixtureIgnored(fixtureA);
    }
}
