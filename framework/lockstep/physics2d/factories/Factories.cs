/*
 * Builds common shapes and hangs them on physics bodies, at two levels. FixtureFactory turns
 * measures or vertices into shapes and attaches them to a body the caller already has; BodyFactory
 * makes the body and, for most shapes, passes it to the matching attach method. Shapes with
 * several convex parts go through the compound methods, which make one fixture per part on a
 * single body. User data goes on the fixtures in FixtureFactory but on the body in BodyFactory.
 * Neither class keeps state of its own.
 */
using nLoom.Lockstep.Core.Physics2D.Common;
using nLoom.Lockstep.Core.Physics2D.Common.Decomposition;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>Attaches fixtures of common shapes to a body.</summary>
public static class FixtureFactory
{
    /// <summary>
    /// Edges and chains take no density, unlike the solid shapes below. Both points are in the
    /// body's frame.
    /// </summary>
    public static Fixture AttachEdge(FixedVector2 start, FixedVector2 end, Body body, object? userData = null) =>
        body.CreateFixture(new EdgeShape(start, end), userData);

    /// <summary>
    /// Leaves the chain open: the last vertex is not joined to the first. Use AttachLoopShape for a
    /// closed outline.
    /// </summary>
    public static Fixture AttachChainShape(Vertices vertices, Body body, object? userData = null) =>
        body.CreateFixture(new ChainShape(vertices), userData);

    /// <summary>
    /// The true argument closes the chain, so the caller need not ask for the joining edge
    /// separately.
    /// </summary>
    public static Fixture AttachLoopShape(Vertices vertices, Body body, object? userData = null) =>
        body.CreateFixture(new ChainShape(vertices, true), userData);

    /// <summary>
    /// The offset shifts the shape within the body's frame and leaves the body where it is, so
    /// several rectangles can be placed on one body.
    /// </summary>
    public static Fixture AttachRectangle(FixedPoint width, FixedPoint height, FixedPoint density, FixedVector2 offset, Body body, object? userData = null)
    {
        CheckSize(width, height);
        // CreateRectangle takes half sizes: a width of 4 and a height of 2 pass 2 and 1, giving
        // corners at ±2 and ±1 before the offset.
        Vertices vertices = PolygonTools.CreateRectangle(width / 2, height / 2);
        vertices.Translate(ref offset);
        return body.CreateFixture(new PolygonShape(vertices, density), userData);
    }

    /// <summary>
    /// Centres the circle on the body's origin; the radius check happens in the overload it calls.
    /// </summary>
    public static Fixture AttachCircle(FixedPoint radius, FixedPoint density, Body body, object? userData = null) =>
        AttachCircle(radius, density, body, FixedVector2.zero, userData);

    public static Fixture AttachCircle(FixedPoint radius, FixedPoint density, Body body, FixedVector2 offset, object? userData = null)
    {
        if (radius <= FixedPoint.Zero) throw new ArgumentOutOfRangeException(nameof(radius), "Radius must be more than 0 meters");
        // Position is the circle's centre in the body's frame, so a nonzero offset puts it away
        // from the body's origin.
        return body.CreateFixture(new CircleShape(radius, density) { Position = offset }, userData);
    }

    /// <summary>
    /// The outline goes into one PolygonShape uncut. For a concave outline, split it first and
    /// attach the parts with AttachCompoundPolygon, as BodyFactory.CreateTriangulatedPolygon does.
    /// </summary>
    public static Fixture AttachPolygon(Vertices vertices, FixedPoint density, Body body, object? userData = null)
    {
        if (vertices.Count <= 1) throw new ArgumentOutOfRangeException(nameof(vertices), "Too few points to be a polygon");
        return body.CreateFixture(new PolygonShape(vertices, density), userData);
    }

    /// <summary>
    /// A single polygon stands in for the ellipse, with edges setting how finely it follows the
    /// curve. Only the radii are checked here; the edge count goes to PolygonTools as given.
    /// </summary>
    public static Fixture AttachEllipse(FixedPoint xRadius, FixedPoint yRadius, int edges, FixedPoint density, Body body, object? userData = null)
    {
        if (xRadius <= FixedPoint.Zero) throw new ArgumentOutOfRangeException(nameof(xRadius), "X-radius must be more than 0");
        if (yRadius <= FixedPoint.Zero) throw new ArgumentOutOfRangeException(nameof(yRadius), "Y-radius must be more than 0");
        return body.CreateFixture(new PolygonShape(PolygonTools.CreateEllipse(xRadius, yRadius, edges), density), userData);
    }

    /// <summary>One polygon fixture per convex part.</summary>
    public static List<Fixture> AttachCompoundPolygon(List<Vertices> list, FixedPoint density, Body body, object? userData = null)
    {
        // Fixtures come back in the order of the parts, so fixture i belongs to list[i]. An empty
        // list attaches nothing and returns an empty list. The same user data object is put on
        // each fixture.
        var fixtures = new List<Fixture>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            Vertices vertices = list[i];
            // Two points enclose no area, so such a part becomes an edge and the density is not
            // used for it. Parts of 4, 2 and 3 vertices give a polygon, an edge and a polygon.
            fixtures.Add(vertices.Count == 2
                ? body.CreateFixture(new EdgeShape(vertices[0], vertices[1]), userData)
                : body.CreateFixture(new PolygonShape(vertices, density), userData));
        }
        return fixtures;
    }

    /// <summary>A rounded rectangle (see <see cref="PolygonTools.CreateRoundedRectangle"/>) as convex polygon fixtures.</summary>
    public static List<Fixture> AttachRoundedRectangle(FixedPoint width, FixedPoint height, FixedPoint xRadius, FixedPoint yRadius, int segments,
        FixedPoint density, Body body, object? userData = null) =>
        AttachCompoundPolygon(PolygonTools.CreateRoundedRectangleParts(width, height, xRadius, yRadius, segments), density, body, userData);

    /// <summary>A gear (see <see cref="PolygonTools.CreateGearParts"/>): its root and each tooth as convex polygon fixtures.</summary>
    public static List<Fixture> AttachGear(FixedPoint radius, int numberOfTeeth, FixedPoint tipPercentage, FixedPoint toothHeight, FixedPoint density,
        Body body, object? userData = null) =>
        AttachCompoundPolygon(PolygonTools.CreateGearParts(radius, numberOfTeeth, tipPercentage, toothHeight), density, body, userData);

    /// <summary>An arc of edges around the body's origin (see <see cref="PolygonTools.CreateArc"/>); closed, its chord joins the ends.</summary>
    public static Fixture AttachLineArc(FixedPoint radians, int sides, FixedPoint radius, bool closed, Body body, object? userData = null)
    {
        // The arc is a thin chain without density; AttachSolidArc is the filled counterpart. The
        // closed flag goes straight to the chain, as in AttachLoopShape.
        Vertices arc = PolygonTools.CreateArc(radians, sides, radius);
        return body.CreateFixture(new ChainShape(arc, closed), userData);
    }

    /// <summary>A solid arc (see <see cref="PolygonTools.CreateSolidArcParts"/>) as convex polygon fixtures.</summary>
    public static List<Fixture> AttachSolidArc(FixedPoint density, FixedPoint radians, int sides, FixedPoint radius, Body body, object? userData = null) =>
        AttachCompoundPolygon(PolygonTools.CreateSolidArcParts(radians, sides, radius), density, body, userData);

    /// <summary>
    /// Shared with BodyFactory.CreateRectangle, which calls it before making a body. Zero is
    /// refused as well as negative sizes.
    /// </summary>
    internal static void CheckSize(FixedPoint width, FixedPoint height)
    {
        if (width <= FixedPoint.Zero) throw new ArgumentOutOfRangeException(nameof(width), "Width must be more than 0 meters");
        if (height <= FixedPoint.Zero) throw new ArgumentOutOfRangeException(nameof(height), "Height must be more than 0 meters");
    }
}

/// <summary>Makes bodies with fixtures of common shapes. Bodies are static unless told otherwise and join the world at its next step.</summary>
public static class BodyFactory
{
    /// <summary>
    /// The other body methods here, apart from the breakable ones, get their body through this
    /// call. A null position or rotation is handed on as null, leaving the default to the Body
    /// constructor.
    /// </summary>
    public static Body CreateBody(World world, FixedVector2? position = null, FixedPoint? rotation = null, BodyType bodyType = BodyType.Static, object? userData = null) =>
        new(world, position, rotation, bodyType, userData);

    /// <summary>
    /// Takes no body type or position, so the body is static and the two points alone place the
    /// edge.
    /// </summary>
    public static Body CreateEdge(World world, FixedVector2 start, FixedVector2 end, object? userData = null)
    {
        Body body = CreateBody(world, userData: userData);
        FixtureFactory.AttachEdge(start, end, body);
        return body;
    }

    /// <summary>
    /// The vertices are in the body's frame, so position moves the whole chain. There is no body
    /// type parameter; the body starts static.
    /// </summary>
    public static Body CreateChainShape(World world, Vertices vertices, FixedVector2? position = null, object? userData = null)
    {
        Body body = CreateBody(world, position, userData: userData);
        FixtureFactory.AttachChainShape(vertices, body);
        return body;
    }

    /// <summary>
    /// Same as CreateChainShape except that the outline is closed.
    /// </summary>
    public static Body CreateLoopShape(World world, Vertices vertices, FixedVector2? position = null, object? userData = null)
    {
        Body body = CreateBody(world, position, userData: userData);
        FixtureFactory.AttachLoopShape(vertices, body);
        return body;
    }

    public static Body CreateRectangle(World world, FixedPoint width, FixedPoint height, FixedPoint density, FixedVector2? position = null,
        FixedPoint? rotation = null, BodyType bodyType = BodyType.Static, object? userData = null)
    {
        // AttachRectangle makes the same check, but only once a body exists. Checking here first
        // means that a bad size throws before anything is added to the world.
        FixtureFactory.CheckSize(width, height);
        Body body = CreateBody(world, position, rotation, bodyType, userData);
        FixtureFactory.AttachRectangle(width, height, density, FixedVector2.zero, body);
        return body;
    }

    /// <summary>A static body at the origin with one circle fixture.</summary>
    public static Body CreateCircle(World world, FixedPoint radius, FixedPoint density, object? userData = null) =>
        CreateCircle(world, radius, density, FixedVector2.zero, BodyType.Static, userData);

    /// <summary>
    /// Position places the body, and the circle sits at the body's own origin. To put a circle off
    /// centre, attach it with an offset through FixtureFactory.
    /// </summary>
    public static Body CreateCircle(World world, FixedPoint radius, FixedPoint density, FixedVector2 position, BodyType bodyType = BodyType.Static, object? userData = null)
    {
        // Repeats the check in AttachCircle so that a bad radius throws before the body is made.
        if (radius <= FixedPoint.Zero) throw new ArgumentOutOfRangeException(nameof(radius), "Radius must be more than 0 meters");
        Body body = CreateBody(world, position, null, bodyType, userData);
        FixtureFactory.AttachCircle(radius, density, body);
        return body;
    }

    public static Body CreateEllipse(World world, FixedPoint xRadius, FixedPoint yRadius, int edges, FixedPoint density, FixedVector2? position = null,
        FixedPoint? rotation = null, BodyType bodyType = BodyType.Static, object? userData = null)
    {
        Body body = CreateBody(world, position, rotation, bodyType, userData);
        // No user data is passed on, since the body already holds it; the fixture gets none.
        FixtureFactory.AttachEllipse(xRadius, yRadius, edges, density, body);
        return body;
    }

    /// <summary>
    /// Makes one fixture from the whole outline. CreateTriangulatedPolygon takes the same arguments
    /// and cuts the outline first, at the cost of more fixtures.
    /// </summary>
    public static Body CreatePolygon(World world, Vertices vertices, FixedPoint density, FixedVector2? position = null,
        FixedPoint? rotation = null, BodyType bodyType = BodyType.Static, object? userData = null)
    {
        Body body = CreateBody(world, position, rotation, bodyType, userData);
        FixtureFactory.AttachPolygon(vertices, density, body);
        return body;
    }

    /// <summary>
    /// Common end point for the triangulated polygon, rounded rectangle, gear and solid arc, so a
    /// change here affects them all.
    /// </summary>
    public static Body CreateCompoundPolygon(World world, List<Vertices> list, FixedPoint density, FixedVector2? position = null,
        FixedPoint? rotation = null, BodyType bodyType = BodyType.Static, object? userData = null)
    {
        Body body = CreateBody(world, position, rotation, bodyType, userData);
        // The returned fixture list is dropped. A caller who needs the fixtures matched to their
        // parts can make the body with CreateBody and call AttachCompoundPolygon directly.
        FixtureFactory.AttachCompoundPolygon(list, density, body);
        return body;
    }

    /// <summary>A concave or many-sided polygon cut into triangles, one fixture each.</summary>
    public static Body CreateTriangulatedPolygon(World world, Vertices vertices, FixedPoint density, FixedVector2? position = null,
        FixedPoint? rotation = null, BodyType bodyType = BodyType.Static, object? userData = null) =>
        CreateCompoundPolygon(world, CDTDecomposer.ConvexPartition(vertices), density, position, rotation, bodyType, userData);

    // The shapes below are made before the body, so that bad measures leave no body behind in the world.

    public static Body CreateRoundedRectangle(World world, FixedPoint width, FixedPoint height, FixedPoint xRadius, FixedPoint yRadius, int segments,
        FixedPoint density, FixedVector2? position = null, FixedPoint? rotation = null, BodyType bodyType = BodyType.Static, object? userData = null) =>
        CreateCompoundPolygon(world, PolygonTools.CreateRoundedRectangleParts(width, height, xRadius, yRadius, segments), density, position, rotation,
            bodyType, userData);

    /// <summary>
    /// The parts are computed as an argument, which C# evaluates before entering
    /// CreateCompoundPolygon; that is what puts the shape ahead of the body.
    /// </summary>
    public static Body CreateGear(World world, FixedPoint radius, int numberOfTeeth, FixedPoint tipPercentage, FixedPoint toothHeight, FixedPoint density,
        FixedVector2? position = null, FixedPoint? rotation = null, BodyType bodyType = BodyType.Static, object? userData = null) =>
        CreateCompoundPolygon(world, PolygonTools.CreateGearParts(radius, numberOfTeeth, tipPercentage, toothHeight), density, position, rotation,
            bodyType, userData);

    public static Body CreateLineArc(World world, FixedPoint radians, int sides, FixedPoint radius, bool closed = false, FixedVector2? position = null,
        FixedPoint? rotation = null, BodyType bodyType = BodyType.Static, object? userData = null)
    {
        // Must stay above CreateBody: an exception from CreateArc then leaves the world untouched.
        Vertices arc = PolygonTools.CreateArc(radians, sides, radius);
        Body body = CreateBody(world, position, rotation, bodyType, userData);
        // Attaches the chain directly instead of calling AttachLineArc, because that method would
        // compute the arc itself after the body was made.
        body.CreateFixture(new ChainShape(arc, closed));
        return body;
    }

    /// <summary>
    /// Density comes before radians here, while CreateGear has it after the measures. Density,
    /// radians and radius share one type, so the compiler will not catch swapped arguments.
    /// </summary>
    public static Body CreateSolidArc(World world, FixedPoint density, FixedPoint radians, int sides, FixedPoint radius, FixedVector2? position = null,
        FixedPoint? rotation = null, BodyType bodyType = BodyType.Static, object? userData = null) =>
        CreateCompoundPolygon(world, PolygonTools.CreateSolidArcParts(radians, sides, radius), density, position, rotation, bodyType, userData);

    /// <summary>A breakable body of the outline (concave allowed), cut into triangles that become its parts.</summary>
    public static BreakableBody CreateBreakableBody(World world, Vertices vertices, FixedPoint density, FixedVector2? position = null, FixedPoint? rotation = null) =>
        CreateBreakableBody(world, CDTDecomposer.ConvexPartition(vertices), density, position, rotation);

    /// <summary>A breakable body of the given convex parts.</summary>
    public static BreakableBody CreateBreakableBody(World world, IEnumerable<Vertices> parts, FixedPoint density, FixedVector2? position = null,
        FixedPoint? rotation = null) =>
        new(world, parts, density, position ?? FixedVector2.zero, rotation ?? FixedPoint.Zero);

    /// <summary>A breakable body of the given shapes, one part each.</summary>
    public static BreakableBody CreateBreakableBody(World world, IEnumerable<Shape> shapes, FixedVector2? position = null, FixedPoint? rotation = null) =>
        new(world, shapes, position ?? FixedVector2.zero, rotation ?? FixedPoint.Zero);

    /// <summary>A box of the given height between two half circles of the end radius.</summary>
    public static Body CreateCapsule(World world, FixedPoint height, FixedPoint endRadius, FixedPoint density, FixedVector2? position = null,
        FixedPoint? rotation = null, BodyType bodyType = BodyType.Static, object? userData = null)
    {
        if (endRadius <= FixedPoint.Zero) throw new ArgumentOutOfRangeException(nameof(endRadius), "Radius must be more than 0 meters");
        Body body = CreateBody(world, position, rotation, bodyType, userData);
        // Height is that of the box alone, and the ends add one radius each. A height of 4 with an
        // end radius of 1 gives a box 2 wide and 4 high with circles centred at y = 2 and y = -2,
        // so the capsule spans -3 to 3, or 6 in all. A height of 0 is refused by the size check;
        // use CreateCircle for that.
        FixtureFactory.AttachRectangle(endRadius * 2, height, density, FixedVector2.zero, body);
        // Whole circles are attached, not halves: the outer half forms the round end and the inner
        // half reaches into the box. The body thus carries three fixtures.
        FixtureFactory.AttachCircle(endRadius, density, body, new FixedVector2(FixedPoint.Zero, height / 2));
        FixtureFactory.AttachCircle(endRadius, density, body, new FixedVector2(FixedPoint.Zero, -(height / 2)));
        return body;
    }
}
