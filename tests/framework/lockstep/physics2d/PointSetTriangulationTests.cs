using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Physics2D.Common;
using nLoom.Lockstep.Core.Physics2D.Common.Decomposition;
using static nLoom.Lockstep.Tests.Physics2D.PhysicsFixtures;

namespace nLoom.Lockstep.Tests.Physics2D;

public class PointSetTriangulationTests
{
    private static FixedPoint Sum(IEnumerable<FixedPoint> values) => values.Aggregate(FixedPoint.Zero, (a, b) => a + b);

    /// <summary>
    /// What a triangulation of n distinct points with h of them on the hull's boundary must be: 2n − 2 − h triangles,
    /// each counter-clockwise with an area, together the hull's area, using every point, and Delaunay: no point lies
    /// clearly inside a triangle's circumcircle.
    /// </summary>
    private static void IsTheFilledHull(List<FixedVector2> points, List<Vertices> triangles, int hullPoints)
    {
        List<FixedVector2> distinct = points.Distinct().ToList();
        Assert.Equal(2 * distinct.Count - 2 - hullPoints, triangles.Count);
        Assert.All(triangles, t => Assert.True(t.GetSignedArea() > FixedPoint.Zero, t.ToString()));

        Vertices hull = GiftWrap.GetConvexHull(new Vertices(distinct));
        FixedPoint area = Sum(triangles.Select(t => t.GetArea()));
        Assert.True(FixedPoint.Abs(hull.GetArea() - area) < F(0.0001), $"hull {hull.GetArea()} against {area}");
        Assert.Equal(distinct.OrderBy(p => p.x).ThenBy(p => p.y), triangles.SelectMany(t => t).Distinct().OrderBy(p => p.x).ThenBy(p => p.y));

        foreach (Vertices t in triangles)
        {
            // The circumcircle through the three corners, in doubles: only for checking.
            double ax = t[0].x.AsDouble(), ay = t[0].y.AsDouble(), bx = t[1].x.AsDouble(), by = t[1].y.AsDouble();
            double cx = t[2].x.AsDouble(), cy = t[2].y.AsDouble();
            double d = 2 * (ax * (by - cy) + bx * (cy - ay) + cx * (ay - by));
            double ux = ((ax * ax + ay * ay) * (by - cy) + (bx * bx + by * by) * (cy - ay) + (cx * cx + cy * cy) * (ay - by)) / d;
            double uy = ((ax * ax + ay * ay) * (cx - bx) + (bx * bx + by * by) * (ax - cx) + (cx * cx + cy * cy) * (bx - ax)) / d;
            double r = Math.Sqrt((ax - ux) * (ax - ux) + (ay - uy) * (ay - uy));
            foreach (FixedVector2 p in distinct)
            {
                double distance = Math.Sqrt((p.x.AsDouble() - ux) * (p.x.AsDouble() - ux) + (p.y.AsDouble() - uy) * (p.y.AsDouble() - uy));
                Assert.True(distance > r * (1 - 1e-6) - 1e-6, $"{p} lies inside the circumcircle of {t}: {distance} against {r}, {distinct.Count} points");
            }
        }
    }

    [Fact]
    public void SeededCloudsFillTheirHull()
    {
        var random = new FixedRandom(42);
        foreach (int count in new[] { 3, 4, 10, 60, 200 })
        {
            var points = new List<FixedVector2>();
            for (int i = 0; i < count; i++) points.Add(new FixedVector2(random.NextFixed(-10, 10), random.NextFixed(-5, 5)));
            List<Vertices> triangles = CDTDecomposer.TriangulatePoints(points);
            int hullPoints = GiftWrap.GetConvexHull(new Vertices(points)).Count;
            IsTheFilledHull(points, triangles, hullPoints);
            // The same points give the same triangles, point for point.
            Assert.Equal(triangles, CDTDecomposer.TriangulatePoints(points));
        }
    }

    [Fact]
    public void GridsWithPointsOnTheHullEdgesAndRepeatsFillTheirHull()
    {
        // A 5 × 4 grid: cocircular fours everywhere, 14 points on the boundary's edges, repeated points.
        var grid = new List<FixedVector2>();
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 5; x++) grid.Add(new FixedVector2(x, y));
        }
        grid.Add(new FixedVector2(2, 2));
        grid.Add(new FixedVector2(0, 0));
        List<Vertices> triangles = CDTDecomposer.TriangulatePoints(grid);
        Assert.Equal(new FixedPoint(12), Sum(triangles.Select(t => t.GetArea())));
        Assert.Equal(2 * 20 - 2 - 14, triangles.Count);
        Assert.All(triangles, t => Assert.Equal(FixedPoint.Half, t.GetArea()));

        // A triangle with points along two of its sides and one inside.
        var sides = new List<FixedVector2> { V(0, 0), V(4, 0), V(0, 4), V(1, 0), V(2, 0), V(0, 2), V(1, 1) };
        IsTheFilledHull(sides, CDTDecomposer.TriangulatePoints(sides), 6);
    }

    [Fact]
    public async Task PointsOnCirclesOfLargeRadiusEndInTheirDelaunayTriangulation()
    {
        // On a circle every quadrilateral is cocircular, and beyond a radius of about a hundred the fixed-point
        // in-circle determinant overflows: the flips must still end, in a Delaunay triangulation.
        var random = new FixedRandom(5);
        var clouds = new List<(List<FixedVector2> Points, int Hull)>();
        foreach (int radius in new[] { 100, 1000 })
        {
            var regular = new List<FixedVector2>();
            for (int i = 0; i < 5; i++) regular.Add(new FixedVector2(FixedMath.Cos(FixedMath.Pi * 2 * i / 5) * radius, FixedMath.Sin(FixedMath.Pi * 2 * i / 5) * radius));
            clouds.Add((regular, 5));
            for (int seed = 0; seed < 8; seed++)
            {
                // The centre and points at drawn angles on the circle around it.
                var drawn = new List<FixedVector2> { FixedVector2.zero };
                int count = 4 + seed;
                for (int i = 0; i < count; i++)
                {
                    FixedPoint angle = FixedMath.Pi * 2 * i / count + random.NextFixed(0, FixedPoint.One / (2 * count));
                    drawn.Add(new FixedVector2(FixedMath.Cos(angle) * radius, FixedMath.Sin(angle) * radius));
                }
                clouds.Add((drawn, count));
            }
        }

        foreach ((List<FixedVector2> points, int hull) in clouds)
        {
            List<Vertices> triangles = await Task.Run(() => CDTDecomposer.TriangulatePoints(points)).WaitAsync(TimeSpan.FromSeconds(30));
            IsTheFilledHull(points, triangles, hull);
        }
    }

    [Fact]
    public void TooFewOrCollinearPointsGiveNoTriangle()
    {
        Assert.Empty(CDTDecomposer.TriangulatePoints(new List<FixedVector2>()));
        Assert.Empty(CDTDecomposer.TriangulatePoints(new List<FixedVector2> { V(0, 0), V(1, 1), V(0, 0) }));
        Assert.Empty(CDTDecomposer.TriangulatePoints(new List<FixedVector2> { V(0, 0), V(1, 1), V(2, 2), V(-3, -3) }));
        Vertices single = Assert.Single(CDTDecomposer.TriangulatePoints(new List<FixedVector2> { V(0, 0), V(1, 0), V(0, 1), V(1, 0) }));
        Assert.True(single.IsCounterClockWise());
        Assert.Throws<ArgumentNullException>(() => CDTDecomposer.TriangulatePoints(null!));
    }
}
