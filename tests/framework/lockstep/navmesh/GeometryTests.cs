/*
 * Checks the geometry helpers behind the navigation mesh: ray hits, nearest points, plane sides
 * and point-in-triangle tests. Most cases use one right triangle lying flat at y = 0, with inputs
 * picked so that the fixed-point results are exact and can be compared for equality. Several cases
 * also pin what happens to the ref and out arguments when there is no proper answer.
 */
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.PathFinding.NavMesh.Geometry;
using nLoom.Lockstep.Core.PathFinding.NavMesh.NavMesh;

namespace nLoom.Lockstep.Tests.NavMesh;

public class GeometryTests
{
    /// <summary>
    /// The right angle is at the origin, with legs of 2 along z and x. A point with x and z not
    /// negative is inside while x + z ≤ 2.
    /// </summary>
    private static readonly FixedVector T1 = new(0, 0, 0), T2 = new(0, 0, 2), T3 = new(2, 0, 0);

    [Fact]
    public void RayAgainstTriangle()
    {
        // Straight down onto the triangle, and beside it.
        var down = new Ray(new FixedVector(FixedPoint.Half, 5, FixedPoint.Half), FixedVector.down);
        Assert.True(GeometryUtil.IntersectRayTriangle(down, T1, T2, T3, out FixedVector hit));
        Assert.Equal(new FixedVector(FixedPoint.Half, 0, FixedPoint.Half), hit);
        // Reuses hit from the call before, so the zero expected next proves that a miss overwrites
        // it.
        Assert.False(GeometryUtil.IntersectRayTriangle(new Ray(new FixedVector(3, 5, 3), FixedVector.down), T1, T2, T3, out hit));
        Assert.Equal(FixedVector.zero, hit);
        // Pointing away.
        Assert.False(GeometryUtil.IntersectRayTriangle(new Ray(down.origin, FixedVector.up), T1, T2, T3, out _));

        // Parallel: off the plane never hits; in the plane it is the point-in-triangle test of the origin.
        Assert.False(GeometryUtil.IntersectRayTriangle(new Ray(new FixedVector(FixedPoint.Half, 1, FixedPoint.Half), FixedVector.right), T1, T2, T3, out _));
        Assert.True(GeometryUtil.IntersectRayTriangle(new Ray(new FixedVector(FixedPoint.Half, 0, FixedPoint.Half), FixedVector.right), T1, T2, T3, out _));
        Assert.False(GeometryUtil.IntersectRayTriangle(new Ray(new FixedVector(3, 0, 3), FixedVector.right), T1, T2, T3, out _));
    }

    [Fact]
    public void NearestSegmentPoint()
    {
        FixedVector nearest = new(0, 0, 0);
        // Height is ignored: from (1, 9, 2) to (1, 0, 0) the squared distance is 2² = 4, where
        // counting y would give 85.
        Assert.Equal(FixedPoint.FromInt(4), GeometryUtil.NearestSegmentPointSquareDistance(ref nearest, new FixedVector(0, 0, 0), new FixedVector(4, 0, 0), new FixedVector(1, 9, 2)));
        Assert.Equal(new FixedVector(1, 0, 0), nearest);

        // A zero-length segment leaves nearest as it was.
        nearest = new FixedVector(3, 0, 3);
        // The distance is then measured from the value passed in: (3, 3) to (2, 1) gives 1 + 4 =
        // 5, not the 1 to the segment. Callers must therefore set nearest beforehand.
        Assert.Equal(FixedPoint.FromInt(5), GeometryUtil.NearestSegmentPointSquareDistance(ref nearest, new FixedVector(1, 0, 1), new FixedVector(1, 0, 1), new FixedVector(2, 0, 1)));
        Assert.Equal(new FixedVector(3, 0, 3), nearest);
    }

    /// <summary>
    /// Columns are the point's x and z, the expected closest x and z, and the squared distance. For
    /// (3, 3) the closest point is (1, 1), so 2² + 2² = 8.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, 0, 0, 2)]     // corner a
    [InlineData(1, -1, 1, 0, 1)]      // edge ab… on the x axis: T3 side
    [InlineData(1, 1, 1, 1, 0)]       // inside: the point itself
    [InlineData(3, 3, 1, 1, 8)]       // the hypotenuse
    [InlineData(5, -1, 2, 0, 10)]     // corner c
    public void ClosestPointOfATriangle(int px, int pz, int ex, int ez, int dst2)
    {
        Assert.Equal(FixedPoint.FromInt(dst2), GeometryUtil.GetClosestPointOnTriangle(T1, T2, T3, new FixedVector(px, 0, pz), out FixedVector closest));
        Assert.Equal(new FixedVector(ex, 0, ez), closest);
    }

    [Fact]
    public void PlaneSidesAndPointInTriangle()
    {
        var plane = new Plane(new FixedVector(0, 0, 0), new FixedVector(0, 1, 0), new FixedVector(1, 0, 0));
        // (p1 − p2) × (p2 − p3) = (0, −1, 0) × (−1, 1, 0) = (0, 0, −1).
        Assert.Equal(new FixedVector(0, 0, -1), plane.normal);
        // Front is the side the normal points to, so swapping two of the plane's points would swap
        // Front and Back.
        Assert.Equal(PlaneSide.Front, plane.testPoint(new FixedVector(0, 0, -1)));
        Assert.Equal(PlaneSide.Back, plane.testPoint(0, 0, 1));
        Assert.Equal(PlaneSide.OnPlane, plane.testPoint(new FixedVector(5, 5, 0)));

        // On the hypotenuse, as 1 + 1 = 2; edges and corners count as inside.
        Assert.True(GeometryUtil.IsPointInTriangle(new FixedVector(1, 0, 1), T1, T2, T3));
        Assert.True(GeometryUtil.IsPointInTriangle(T2, T1, T2, T3));
        Assert.False(GeometryUtil.IsPointInTriangle(new FixedVector(2, 0, 2), T1, T2, T3));
    }
}
