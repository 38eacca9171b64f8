using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// A dynamic body made of parts that holds together until a contact pushes one of its parts with a normal impulse
/// above <see cref="Strength"/> (or <see cref="Break"/> is called). At the end of that step every part becomes a body
/// of its own, placed where it was and moving as that point of the whole body moved before the blow, with the whole
/// body's damping, gravity and sweep settings and its fixture's own (friction, filter, sensor), and the whole
/// body leaves the world. The world updates its breakable bodies at the end of every step.
/// </summary>
public class BreakableBody
{
    private readonly World _world;
    private readonly PostSolveDelegate _postSolve;
    private FixedVector2 _linearVelocity;
    private FixedPoint _angularVelocity;
    private bool _cached;
    private bool _break;

    /// <summary>The normal impulse a contact must exceed on a part to break the body.</summary>
    public FixedPoint Strength = 500;

    /// <summary>A breakable body of the given shapes (each copied into one part), at the given place.</summary>
    public BreakableBody(World world, IEnumerable<Shape> shapes, FixedVector2 position, FixedPoint rotation)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(shapes);
        _world = world;
        MainBody = new Body(world, position, rotation, BodyType.Dynamic);
        foreach (Shape shape in shapes) Parts.Add(MainBody.CreateFixture(shape));
        if (Parts.Count == 0) throw new ArgumentException("A breakable body needs at least one part.", nameof(shapes));

        _postSolve = PostSolve;
        world.ContactManager.PostSolve += _postSolve;
        world.AddBreakableBody(this);
    }

    /// <summary>A breakable body of convex polygon parts of one density.</summary>
    public BreakableBody(World world, IEnumerable<Vertices> parts, FixedPoint density, FixedVector2 position, FixedPoint rotation)
        : this(world, PolygonsOf(parts, density), position, rotation)
    {
    }

    private static IEnumerable<Shape> PolygonsOf(IEnumerable<Vertices> parts, FixedPoint density)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var shapes = new List<Shape>();
        foreach (Vertices part in parts) shapes.Add(new PolygonShape(part, density));
        return shapes;
    }

    /// <summary>The whole body until it breaks; out of the world afterwards.</summary>
    public Body MainBody { get; }

    /// <summary>The parts: the whole body's fixtures, then, once broken, the fixture of each part's own body.</summary>
    public List<Fixture> Parts { get; } = new(8);

    public bool Broken { get; private set; }

    /// <summary>Breaks the body at the end of the next step.</summary>
    public void Break() => _break = true;

    private void PostSolve(Contact contact, ContactVelocityConstraint impulse)
    {
        if (Broken || _break) return;
        if (contact.FixtureA.Body != MainBody && contact.FixtureB.Body != MainBody) return;

        FixedPoint maxImpulse = FixedPoint.Zero;
        for (int i = 0; i < impulse.PointCount; ++i) maxImpulse = FixedMath.Max(maxImpulse, impulse.Points[i].NormalImpulse);
        if (maxImpulse > Strength) _break = true;
    }

    /// <summary>Breaks the body when it was hit hard enough in this step; otherwise remembers how it moves now.</summary>
    internal void Update()
    {
        if (_break)
        {
            Decompose();
            Broken = true;
            _break = false;
            return;
        }

        if (Broken) return;
        // The blow that breaks the body is already in its velocity; the parts fly on with the velocity before it.
        _linearVelocity = MainBody.LinearVelocity;
        _angularVelocity = MainBody.AngularVelocity;
        _cached = true;
    }

    /// <summary>Stops listening to the world's contacts (the body broke, or left the world's list).</summary>
    internal void Detach() => _world.ContactManager.PostSolve -= _postSolve;

    private void Decompose()
    {
        Detach();
        if (!_cached)
        {
            // Broken in its first step: there is no earlier motion to keep.
            _linearVelocity = MainBody.LinearVelocity;
            _angularVelocity = MainBody.AngularVelocity;
        }

        FixedVector2 center = MainBody.WorldCenter;
        for (int i = 0; i < Parts.Count; i++)
        {
            Fixture old = Parts[i];
            Body body = new(_world, MainBody.Position, MainBody.Rotation, BodyType.Dynamic, MainBody.UserData);
            Fixture part = body.CreateFixture(old.Shape, old.UserData);
            part.Friction = old.Friction;
            part.Restitution = old.Restitution;
            part.CollisionCategories = old.CollisionCategories;
            part.CollidesWith = old.CollidesWith;
            part.CollisionGroup = old.CollisionGroup;
            part.IsSensor = old.IsSensor;
            part.IgnoreCCDWith = old.IgnoreCCDWith;
            Parts[i] = part;

            // The pieces move under the same rules as the whole did (damped, weighted and swept alike).
            body.LinearDamping = MainBody.LinearDamping;
            body.AngularDamping = MainBody.AngularDamping;
            body.GravityScale = MainBody.GravityScale;
            body.IgnoreGravity = MainBody.IgnoreGravity;
            body.IsBullet = MainBody.IsBullet;
            body.IgnoreCCD = MainBody.IgnoreCCD;
            body.SleepingAllowed = MainBody.SleepingAllowed;
            body.FixedRotation = MainBody.FixedRotation;

            // Each part moves as its own centre moved as a point of the whole body.
            body.LinearVelocity = _linearVelocity + MathUtils.Cross(_angularVelocity, body.WorldCenter - center);
            body.AngularVelocity = _angularVelocity;
        }

        while (MainBody.FixtureList.Count > 0) MainBody.DestroyFixture(MainBody.FixtureList[^1]);
        _world.RemoveBody(MainBody);
    }
}
