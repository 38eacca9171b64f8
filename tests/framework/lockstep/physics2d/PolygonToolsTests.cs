/*
 * Checks the polygon helpers on small shapes whose areas, hulls and crossings can be worked out by
 * hand. Coordinates go in as doubles and become fixed-point vertices, and each test builds its own
 * polygons, since some calls reorder the vertices they are given. Exact equality is used wherever
 * the arithmetic comes out exact. The later tests also turn a triangulated polygon into a physics
 * body and check the bounds of the small fixed arrays.
 */
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D;
using nLoom.Lockstep.Core.Physics2D.Common;
using nLoom.Lockstep.Core.Physics2D.Common.Decomposition;
using static nLoom.Lockstep.Tests.Physics2D.PhysicsFixtures;

namespace nLoom.Lockstep.Tests.Physics2D;

public class PolygonToolsTests
{
    private static Vertices Poly(params (double x, double y)[] points) => new(points.Select(p => V(p.x, p.y)).ToArray());

    /// <summary>
    /// Listed counter-clockwise, so its signed area is +1. Poly copies the points into new
    /// vertices, so reversing a square made from it leaves this array alone.
    /// </summary>
    private static readonly (double, double)[] UnitSquare = { (0, 0), (1, 0), (1, 1), (0, 1) };

    [Fact]
    public void UnitSquareMeasures()
    {
        Vertices square = Poly(UnitSquare);
        Assert.Equal(FixedPoint.One, square.GetSignedArea());
        Assert.True(square.IsConvex());
        Assert.True(square.IsCounterClockWise());
        // The one-third factor is the single-precision value, so the centroid is close to, not exactly, (0.5, 0.5).
        FixedVector2 centroid = square.GetCentroid();
        Assert.True(MathUtils.Distance(centroid, V(0.5, 0.5)) < F(1e-6), centroid.ToString());

        FixedVector2 centre = V(0.5, 0.5), corner = V(0, 0), outside = V(2, 2), onEdge = V(0.5, 0);
        // The result is 1 inside, 0 on the boundary, corners included, and -1 outside.
        Assert.Equal((1, 0, -1, 0), (square.PointInPolygon(ref centre), square.PointInPolygon(ref corner),
            square.PointInPolygon(ref outside), square.PointInPolygon(ref onEdge)));
        Assert.True(square.PointInPolygonAngle(ref centre));
        Assert.False(square.PointInPolygonAngle(ref outside));

        AABB box = square.GetCollisionBox();
        Assert.Equal((V(0, 0), V(1, 1)), (box.LowerBound, box.UpperBound));

        // Reversing in place makes the winding clockwise, which flips the sign of the signed area
        // but not of the plain area.
        square.Reverse();
        Assert.Equal(-FixedPoint.One, square.GetSignedArea());
        Assert.Equal(FixedPoint.One, square.GetArea());
        square.ForceCounterClockWise();
        Assert.Equal(FixedPoint.One, square.GetSignedArea());

        // A repeated vertex makes a zero cross product, which the strict test refuses.
        Assert.False(Poly((0, 0), (1, 0), (1, 0), (1, 1), (0, 1)).IsConvex());
    }

    /// <summary>
    /// Each row gives a name, the points, the expected code and the expected text; code -1 means no
    /// fault. The order of the checks matters: the sliver, with an area of about 0.00000005, is
    /// still a convex counter-clockwise triangle, so it gets as far as the area check. The last row
    /// turns by only about 0.01 radians at (1, 0).
    /// </summary>
    public static TheoryData<string, (double, double)[], int, string?> CheckCases => new()
    {
        { "square", UnitSquare, -1, null },
        // The first failing test names the fault: two points are too few (not "too close to parallel").
        { "two points", new[] { (0.0, 0.0), (1.0, 0.0) }, 0, "Polygon error: must have between 3 and 8 vertices." },
        { "nine points", Enumerable.Range(0, 9).Select(i => (Math.Round(Math.Cos(i * 0.698), 3), Math.Round(Math.Sin(i * 0.698), 3))).ToArray(), 0, null },
        { "concave", new[] { (0.0, 0.0), (2.0, 0.0), (1.0, 0.5), (2.0, 2.0), (0.0, 2.0) }, 1, "Polygon error: must be convex." },
        { "clockwise", new[] { (0.0, 0.0), (0.0, 1.0), (1.0, 1.0), (1.0, 0.0) }, 1, null },
        { "sliver", new[] { (0.0, 0.0), (1.0, 0.0), (0.5, 0.0000001) }, 3, "Polygon error: area is too small." },
        { "nearly straight corner", new[] { (0.0, 0.0), (1.0, 0.0), (2.0, 0.01), (0.0, 1.0) }, 4, "Polygon error: sides are too close to parallel." },
    };

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void CheckPolygonNamesTheFirstFault(string name, (double, double)[] points, int code, string? message)
    {
        bool faulty = Poly(points).CheckPolygon(out int error, out string? text);
        Assert.True(code == error, $"{name}: code {error} ({text})");
        Assert.Equal(code != -1, faulty);
        // A null message on a faulty row means that its text is left unchecked; on the faultless
        // row the text itself must be null.
        if (message != null || code == -1) Assert.Equal(message, text);
    }

    [Fact]
    public void SegmentIntersections()
    {
        // Meeting only at a shared end point is no crossing; a true crossing gives its point.
        Assert.False(LineTools.LineIntersect2(V(0, 0), V(1, 1), V(1, 1), V(2, 0), out _));
        Assert.True(LineTools.LineIntersect2(V(0, 0), V(2, 2), V(0, 2), V(2, 0), out FixedVector2 cross));
        Assert.Equal(V(1, 1), cross);
        Assert.False(LineTools.LineIntersect2(V(0, 0), V(1, 0), V(0, 1), V(1, 1), out _));

        // One segment ending on the middle of the other meets; two starting at one point do not.
        Assert.True(LineTools.LineIntersect(V(0, 0), V(2, 0), V(1, 1), V(1, 0), out FixedVector2 tee));
        Assert.Equal(V(1, 0), tee);
        Assert.False(LineTools.LineIntersect(V(0, 0), V(2, 0), V(0, 0), V(0, 2), out _));
        // As lines, not segments.
        Assert.True(LineTools.LineIntersect(V(0, 0), V(1, 0), V(3, 1), V(3, 2), false, false, out FixedVector2 far));
        // This point lies past the first segment's end at x = 1 and below the second's start at y
        // = 1, so it is found only because both segment limits are switched off.
        Assert.Equal(V(3, 0), far);
    }

    [Fact]
    public void ConvexHulls()
    {
        Vertices square = Poly((1, 1), (0, 0), (1, 0), (0, 1));
        Vertices chain = ChainHull.GetConvexHull(square);
        // Monotone chain: five points with the first repeated, and the input left sorted.
        Assert.Equal(new[] { V(0, 0), V(1, 0), V(1, 1), V(0, 1), V(0, 0) }, chain);
        // Sorted by x, then by y: the caller's own list has been reordered.
        Assert.Equal(new[] { V(0, 0), V(0, 1), V(1, 0), V(1, 1) }, square);

        Vertices cloud = Poly((0, 0), (2, 0), (1, 1), (2, 2), (0, 2), (1, 0.5));
        // Starts at the lowest of the rightmost points and runs counter-clockwise. Unlike the
        // chain above, it does not repeat its first point; the two inner points are dropped.
        Assert.Equal(new[] { V(2, 0), V(2, 2), V(0, 2), V(0, 0) }, GiftWrap.GetConvexHull(cloud));
        Assert.Equal(4, GiftWrap.GetConvexHull(Poly(UnitSquare)).Count);

        Vertices two = Poly((0, 0), (1, 1));
        // Two points have no hull to build, so the same object comes back, not a copy.
        Assert.Same(two, Melkman.GetConvexHull(two));
        Vertices hull = Melkman.GetConvexHull(Poly((0, 0), (1, 0), (1, 1), (0.5, 0.5), (0, 1)));
        Assert.Equal(4, hull.Count);
        Assert.True(hull.IsConvex());
        // The dent at (0.5, 0.5) takes 0.25 from the input's area, so an area of 1 shows that the
        // hull has closed over it.
        Assert.Equal(FixedPoint.One, hull.GetArea());
    }

    [Fact]
    public void TriangulationCoversThePolygonOutsideItsHoles()
    {
        // An L of area 3.
        Vertices ell = Poly((0, 0), (2, 0), (2, 1), (1, 1), (1, 2), (0, 2));
        List<Vertices> parts = CDTDecomposer.ConvexPartition(ell);
        // A simple polygon of n corners splits into n - 2 triangles, here 6 - 2 = 4.
        Assert.Equal(4, parts.Count);
        Assert.Equal(FixedPoint.FromInt(3), parts.Aggregate(FixedPoint.Zero, (sum, t) => sum + t.GetArea()));
        Assert.All(parts, t => Assert.Equal(3, t.Count));

        // A 4×4 square with a 2×2 hole: area 12, no triangle inside the hole.
        var framed = new DetectedVertices(Poly((0, 0), (4, 0), (4, 4), (0, 4)))
        {
            Holes = new List<Vertices> { Poly((1, 1), (1, 3), (3, 3), (3, 1)) },
        };
        List<Vertices> ring = CDTDecomposer.ConvexPartition(framed);
        Assert.Equal(FixedPoint.FromInt(12), ring.Aggregate(FixedPoint.Zero, (sum, t) => sum + t.GetArea()));
        // A hole adds its own corners and two more triangles: 8 corners in all + 2 - 2 = 8.
        Assert.Equal(8, ring.Count);
        foreach (Vertices t in ring)
        {
            FixedVector2 c = t.GetCentroid();
            // Area and count alone would not show where the triangles lie, so each centroid is
            // tested against the hole as well.
            Assert.False(c.x > 1 && c.x < 3 && c.y > 1 && c.y < 3, $"a triangle lies in the hole at {c}");
        }

        // A many-sided polygon becomes a body of triangle fixtures.
        var world = new World(Gravity);
        Body disc = BodyFactory.CreateTriangulatedPolygon(world, PolygonTools.CreateCircle(1, 12), 1);
        // Twelve corners give 12 - 2 = 10 triangles, with one fixture for each.
        Assert.Equal(10, disc.FixtureList.Count);
    }

    [Fact]
    public void OutlineOfACrossingRing()
    {
        // A plain square traces to itself.
        Vertices outline = Vertices.TraceEdge(Poly(UnitSquare));
        Assert.Equal(4, outline.Count);
        Assert.Equal(FixedPoint.One, outline.GetArea());

        // A bow tie crossing at (1, 1): the outline runs through the crossing twice.
        Vertices bow = Vertices.TraceEdge(Poly((0, 0), (2, 2), (2, 0), (0, 2)));
        // Four corners plus the crossing counted twice make six.
        Assert.Equal(6, bow.Count);
        Assert.Equal(2, bow.Count(p => p == V(1, 1)));
    }

    [Fact]
    public void HelpersAtTheirEnds()
    {
        // At the two ends the curve must return the end values 3 and 7 exactly, with the tangents
        // 0.4 and -2 having no effect.
        Assert.Equal(F(3), MathHelper.Hermite(F(3), F(0.4), F(7), F(-2), FixedPoint.Zero));
        Assert.Equal(F(7), MathHelper.Hermite(F(3), F(0.4), F(7), F(-2), FixedPoint.One));
        // Comparing raw values makes a difference in even the lowest bit fail.
        Assert.Equal(FixedPoint.FromRaw(0x394BB834C7), MathHelper.ToDegrees(1));
        Assert.Equal(FixedPoint.FromRaw(0x33333340), Settings.Baumgarte);

        var pair = new FixedArray2<int>();
        pair[1] = 5;
        // The element never written keeps its default of 0. Valid indices stop at one less than
        // the size, for reads and writes alike.
        Assert.Equal((0, 5), (pair[0], pair[1]));
        Assert.Throws<IndexOutOfRangeException>(() => pair[2]);
        var eight = new FixedArray8<int>();
        Assert.Throws<IndexOutOfRangeException>(() => eight[8] = 1);
    }
}
