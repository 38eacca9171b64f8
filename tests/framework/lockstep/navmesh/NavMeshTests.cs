/*
 * Tests the navigation mesh from its stored JSON text to finished routes. A TriangleNavMesh built
 * from text yields a graph of triangles joined by shared edges and a tree of dividing lines that
 * finds the triangle under a point. FindPath locates the triangles of both ends, searches the
 * graph for the edges to cross and, when given a TrianglePointPath, turns these into a list of
 * points. Meshes come from MeshFixtures, and the tests depend on its triangle order: cell k holds
 * triangle 2k at its upper left and 2k + 1 at its lower right.
 */
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.PathFinding.NavMesh.BSP;
using nLoom.Lockstep.Core.PathFinding.NavMesh.Geometry;
using nLoom.Lockstep.Core.PathFinding.NavMesh.NavMesh;
using static nLoom.Lockstep.Tests.NavMesh.MeshFixtures;

namespace nLoom.Lockstep.Tests.NavMesh;

public class NavMeshTests
{
    // v0 (0,0), v1 (0,1), v2 (1,0), v3 (1,1): triangles (0,1,2) and (2,1,3), both clockwise.
    private static readonly string TwoTriangles = Text(
        new[] { Point(0, 0), Point(0, 1), Point(1, 0), Point(1, 1) }, new[] { 0, 1, 2, 2, 1, 3 });

    [Fact]
    public void TwoTrianglesShareOneEdge()
    {
        var mesh = new TriangleNavMesh(TwoTriangles);
        TriangleGraph graph = mesh.GetGraph();
        // Two triangles have six sides; the shared one uses up two of them, leaving 4 border edges
        // and 4 + 1 = 5 in total.
        Assert.Equal((1, 4, 5), (graph.getNumConnectedEdges(), graph.getNumDisconnectedEdges(), graph.getNumTotalEdges()));
        Assert.Equal(2, graph.GetNodeCount());

        Triangle t0 = graph.getTriangles()[0], t1 = graph.getTriangles()[1];
        var from0 = (TriangleEdge)Assert.Single(graph.GetConnections(t0));
        var from1 = (TriangleEdge)Assert.Single(graph.GetConnections(t1));
        // Right and left are as seen when crossing from the triangle, so the same edge has its
        // ends swapped in the other direction.
        Assert.Equal((Point(0, 1), Point(1, 0), t1), (from0.rightVertex, from0.leftVertex, from0.toNode));
        Assert.Equal((Point(1, 0), Point(0, 1), t0), (from1.rightVertex, from1.leftVertex, from1.toNode));
        // The graph hands out the very list it stores, not a copy, so changing the list would
        // change the graph.
        Assert.Same(graph.getPathSharedEdges()[t0], graph.GetConnections(t0));
        Assert.Same(from0, Assert.Single(t0.connections));

        // The border edges keep the triangle's side order and run to no triangle.
        Assert.Equal(new[] { (Point(0, 0), Point(0, 1)), (Point(1, 0), Point(0, 0)) },
            graph.GetIsolatedEdges(t0).Select(e => (e.rightVertex, e.leftVertex)));
        Assert.All(graph.GetIsolatedEdges(t1), e => Assert.Null(e.toNode));
        Assert.Equal("Edge{fromNode=0, rightVertex=(0.0, 0.0, 1.0), leftVertex=(1.0, 0.0, 0.0)}", from0.ToString());
    }

    [Fact]
    public void EqualPositionsAreMergedBeforeTheSharedEdgeSearch()
    {
        // The second triangle stores its own copies of the shared corners (indices 3 and 4).
        string text = Text(new[] { Point(0, 0), Point(0, 1), Point(1, 0), Point(1, 0), Point(0, 1), Point(1, 1) },
            new[] { 0, 1, 2, 3, 4, 5 });
        // Edges are matched by vertex index. Unmerged, the two triangles would have no index in
        // common and all six sides would count as border.
        TriangleGraph graph = new TriangleNavMesh(text).GetGraph();
        Assert.Equal((1, 4), (graph.getNumConnectedEdges(), graph.getNumDisconnectedEdges()));
    }

    [Fact]
    public void EdgeCountsOfAGridOfCells()
    {
        // 3×2 cells: 12 triangles; inner edges = 6 diagonals + 7 cell sides = 13, border = 10.
        var cells = new List<(int, int)>();
        for (int x = 0; x < 3; x++)
        for (int z = 0; z < 2; z++) cells.Add((x, z));
        TriangleGraph graph = new TriangleNavMesh(Cells(cells.ToArray())).GetGraph();
        // Check: 12 triangles have 36 sides, and 2 × 13 + 10 = 36.
        Assert.Equal((12, 13, 10, 23), (graph.getTriangleCont(), graph.getNumConnectedEdges(), graph.getNumDisconnectedEdges(), graph.getNumTotalEdges()));

        // Each triangle lists its neighbours by ascending index.
        foreach (Triangle t in graph.getTriangles())
        {
            // A fixed neighbour order matters because it can decide between routes of equal cost.
            int[] neighbours = graph.GetConnections(t).Select(c => c.GetToNode().index).ToArray();
            Assert.Equal(neighbours.OrderBy(i => i), neighbours);
        }
    }

    [Fact]
    public void SmallMeshIsOneLeafSearchedInMeshOrder()
    {
        var mesh = new TriangleNavMesh(TwoTriangles);
        // Two triangles are too few to be divided, so a lookup just goes through the list.
        BspNode root = mesh.bspTree.root!;
        Assert.True(root.IsLeaf);

        // The shared edge is x + z = 1: the sum 0.5 falls in the first triangle and 1.5 in the
        // second.
        Assert.Equal(0, mesh.GetTriangle(Point(0.25, 0.25))!.index);
        Assert.Equal(1, mesh.GetTriangle(Point(0.75, 0.75))!.index);
        // On the shared edge both contain the point: the first listed wins.
        Assert.Equal(0, mesh.GetTriangle(Point(0.5, 0.5))!.index);
        // Corners and border points count as inside; the height plays no part.
        Assert.Equal(0, mesh.GetTriangle(Point(0, 0))!.index);
        Assert.Equal(1, mesh.GetTriangle(new FixedVector(1, 7, 1))!.index);
        Assert.Null(mesh.GetTriangle(Point(1.5, 0.5)));
        Assert.Null(mesh.GetTriangle(Point(-0.01, 0.5)));
    }

    [Fact]
    public void LargerMeshSplitsAndLocatesEveryTriangle()
    {
        var cells = new List<(int, int)>();
        // Sixteen cells give 32 triangles, enough to make the root split.
        for (int x = 0; x < 4; x++)
        for (int z = 0; z < 4; z++) cells.Add((x, z));
        var mesh = new TriangleNavMesh(Cells(cells.ToArray()));
        BspNode root = mesh.bspTree.root!;
        Assert.False(root.IsLeaf);
        Assert.Equal(0, root.depth);
        Assert.Equal(1, root.leftChild!.depth);

        // A centre lies strictly inside its triangle, so no neighbour can claim it as one could a
        // point on an edge.
        foreach (Triangle t in mesh.GetGraph().getTriangles())
            Assert.Equal(t.index, mesh.GetTriangle(t.center)!.index);

        // A point exactly on the root's dividing line goes to the left child.
        SplitPlane line = root.SplitPlane;
        FixedVector2 onLine = (line.a + line.b) * FixedPoint.Half;
        // Makes sure that the midpoint did not round off the line, or the left-child rule would
        // not be tested.
        Assert.Equal(FixedPoint.Zero, FixedVector2.Cross(line.b - line.a, onLine - line.a));
        int fromLeft = root.leftChild.GetTriangle(onLine);
        Assert.NotEqual(-1, fromLeft);
        // The tree takes a 3D point and looks it up by x and z, so the line's y goes into z.
        Assert.Equal(fromLeft, mesh.bspTree.GetTriangle(new FixedVector(onLine.x, 0, onLine.y)));

        // Outside the mesh the tree answers -1, where TriangleNavMesh.GetTriangle answers null.
        Assert.Equal(-1, mesh.bspTree.GetTriangle(Point(4.5, 2)));
    }

    [Fact]
    public void SplitPiecesKeepTheirTriangleIndex()
    {
        // A wide triangle and four small ones beside it: some dividing line must cut the wide one.
        var node = new BspNode();
        var tris = new List<TriRef>
        {
            new(new FixedVector2(0, 0), new FixedVector2(0, 4), new FixedVector2(8, 0), 7),
            new(new FixedVector2(0, 4), new FixedVector2(2, 6), new FixedVector2(2, 4), 1),
            new(new FixedVector2(2, 4), new FixedVector2(4, 6), new FixedVector2(4, 4), 2),
            new(new FixedVector2(4, 4), new FixedVector2(6, 6), new FixedVector2(6, 4), 3),
            new(new FixedVector2(6, 4), new FixedVector2(8, 6), new FixedVector2(8, 4), 4),
        };
        node.Init(tris, 0);
        Assert.False(node.IsLeaf);
        // This point and the next lie far apart in the wide triangle, and both must give 7
        // whichever piece holds them.
        Assert.Equal(7, node.GetTriangle(new FixedVector2(1, 1)));
        Assert.Equal(7, node.GetTriangle(new FixedVector2(5, 1)));
        Assert.Equal(3, node.GetTriangle(new FixedVector2(5, 5) - new FixedVector2(FixedPoint.Zero, FixedPoint.Half)));
        // Beyond the wide triangle's slanted side, as 8/8 + 3/4 > 1, and below the small ones,
        // which start at 4.
        Assert.Equal(-1, node.GetTriangle(new FixedVector2(8, 3)));
    }

    /// <summary>
    /// Contain depends on the winding: the same three corners in the opposite order reject a point
    /// well inside. Triangles must therefore reach the tree clockwise.
    /// </summary>
    [Fact]
    public void CounterClockwiseTriangleContainsNoInteriorPoint()
    {
        var ccw = new TriRef(new FixedVector2(0, 0), new FixedVector2(1, 0), new FixedVector2(0, 1), 0);
        Assert.False(ccw.Contain(new FixedVector2(FixedPoint.FromDouble(0.25), FixedPoint.FromDouble(0.25))));
        var cw = new TriRef(new FixedVector2(0, 0), new FixedVector2(0, 1), new FixedVector2(1, 0), 0);
        Assert.True(cw.Contain(new FixedVector2(FixedPoint.FromDouble(0.25), FixedPoint.FromDouble(0.25))));
        // Corners are indexed 0 to 2, and 3 is the first invalid index.
        Assert.Equal("vector idx invalid3", Assert.Throws<IndexOutOfRangeException>(() => cw[3]).Message);
    }

    [Fact]
    public void TrianglePathCountsCrossings()
    {
        var mesh = new TriangleNavMesh(Cells((0, 0), (1, 0), (2, 0)));
        var path = new TriangleGraphPath();
        Assert.True(mesh.FindPath(Point(0.2, 0.5), Point(2.8, 0.5), path));
        // The path holds the crossed edges, not the triangles: six triangles in a row need five
        // crossings, and the start triangle 0 is not among them.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, path.Nodes.Select(c => c.GetToNode().index));
        Assert.Equal(5, path.GetEndTriangle()!.index);

        // Both points lie in triangle 0, so the search succeeds with no crossing. The five edges
        // of the previous search must be gone from the reused path.
        Assert.True(mesh.FindPath(Point(0.2, 0.5), Point(0.3, 0.6), path));
        Assert.Equal(0, path.GetCount());
        Assert.Same(path.startTri, path.GetEndTriangle());

        // A point outside the mesh makes the search fail and leaves the path empty; the overload
        // that returns points gives null instead.
        Assert.False(mesh.FindPath(Point(0.2, 0.5), Point(9, 9), path));
        Assert.Equal(0, path.GetCount());
        Assert.Null(mesh.FindPath(Point(9, 9), Point(0.2, 0.5), new TrianglePointPath()));

        // Two separate islands: no route.
        var islands = new TriangleNavMesh(Cells((0, 0), (5, 0)));
        // The cells share no vertex, so both ends are found but no edge leads from one to the
        // other.
        Assert.False(islands.FindPath(Point(0.5, 0.5), Point(5.5, 0.5), path));
    }

    [Fact]
    public void FunnelThroughAStraightCorridorGoesStraight()
    {
        var mesh = new TriangleNavMesh(Cells((0, 0), (1, 0), (2, 0), (3, 0)));
        var pointPath = new TrianglePointPath();
        List<FixedVector>? points = mesh.FindPath(Point(0.2, 0.3), Point(3.7, 0.6), pointPath);
        // Although several edges are crossed, the line stays within the corridor, so no point is
        // added between the ends.
        Assert.Equal(new[] { Point(0.2, 0.3), Point(3.7, 0.6) }, points);
        // The result is the path object's own list, not a copy.
        Assert.Same(pointPath.getVectors(), points);

        // Both points in one triangle: start and end, both continuing in that triangle.
        Assert.Equal(new[] { Point(0.6, 0.2), Point(0.8, 0.1) }, mesh.FindPath(Point(0.6, 0.2), Point(0.8, 0.1), pointPath));
        Assert.Equal(mesh.GetTriangle(Point(0.6, 0.2)), pointPath.getToTriangle(1));
    }

    [Fact]
    public void FunnelBendsAroundAnInnerCorner()
    {
        // An L: three cells along x, then two cells up from the last one; the inner corner is (2, 1).
        var mesh = new TriangleNavMesh(Cells((0, 0), (1, 0), (2, 0), (2, 1), (2, 2)));
        // The direct line would pass through (1.5, 1.5), outside the mesh. The route touches the
        // corner itself, with no distance kept for an agent's radius.
        Assert.Equal(new[] { Point(0.5, 0.5), Point(2, 1), Point(2.5, 2.5) },
            mesh.FindPath(Point(0.5, 0.5), Point(2.5, 2.5), new TrianglePointPath()));

        // Mirrored: up first, then right; the corner is (1, 2).
        var other = new TriangleNavMesh(Cells((0, 0), (0, 1), (0, 2), (1, 2), (2, 2)));
        Assert.Equal(new[] { Point(0.5, 0.5), Point(1, 2), Point(2.5, 2.5) },
            other.FindPath(Point(0.5, 0.5), Point(2.5, 2.5), new TrianglePointPath()));
    }

    [Fact]
    public void CrossingsRecordEveryEdgeMet()
    {
        var mesh = new TriangleNavMesh(Cells((0, 0), (1, 0), (2, 0)));
        var path = new TriangleGraphPath();
        Assert.True(mesh.FindPath(Point(0.2, 0.5), Point(2.8, 0.5), path));
        var pointPath = new TrianglePointPath();
        // With true the path keeps a point for each crossed edge, even on a straight line where
        // the plain route has just its two ends.
        pointPath.CalculateForGraphPath(path, true);

        // Start, one point per crossed edge, end; each piece continues in the triangle it enters.
        Assert.Equal(7, pointPath.getSize());
        Assert.Equal(Point(0.2, 0.5), pointPath.getVector(0));
        Assert.Equal(Point(2.8, 0.5), pointPath.getVector(6));
        // Point i lies on the edge from triangle i - 1 to triangle i. The start has triangle 0 on
        // both sides and the end has triangle 5.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 5 }, Enumerable.Range(0, 7).Select(i => pointPath.getToTriangle(i)!.index));
        Assert.Equal(new[] { 0, 0, 1, 2, 3, 4, 5 }, Enumerable.Range(0, 7).Select(i => pointPath.getFromTriangle(i)!.index));
        for (int i = 1; i < 6; i++)
        {
            TriangleEdge crossed = Assert.Single(pointPath.getCrossedEdges(i));
            Assert.Same(path.Nodes[i - 1], crossed);
            // The plane stands upright through start and end, so a distance of zero means that the
            // crossing lies on the straight line between them.
            Assert.Equal(FixedPoint.Zero, new Plane(pointPath.getVector(0), pointPath.getVector(0) + FixedVector.up, pointPath.getVector(6))
                .distance(pointPath.getVector(i)));
        }
    }

    [Fact]
    public void ScaleShiftsThenMultiplies()
    {
        string text = Text(new[] { Point(10, 20), Point(10, 21), Point(11, 20) }, new[] { 0, 1, 2 }, 10, 20);
        // Without a scale the stored start offset is not applied and the vertex stays at (10, 21).
        Assert.Equal(Point(10, 21), new TriangleNavMesh(text).GetGraph().getTriangles()[0].b);

        Triangle scaled = new TriangleNavMesh(text, 2).GetGraph().getTriangles()[0];
        // With scale 2, (21 - 20) × 2 = 2. Multiplying first would give 42 - 20 = 22.
        Assert.Equal((Point(0, 0), Point(0, 2), Point(2, 0)), (scaled.a, scaled.b, scaled.c));
        Assert.Equal(new[] { 0, 1, 2 }, scaled.vectorIndex);
    }

    [Fact]
    public void StoredTextReadsFixedPointObjectsAndKeepsDefaults()
    {
        TriangleData data = NavMeshJson.Read(TwoTriangles);
        // The text holds no agentRadius, so this is the default kept by the reader.
        Assert.Equal(FixedPoint.Half, data.agentRadius);
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, data.pathTriangles);
        Assert.Equal(Point(1, 1), data.pathVertices[3]);

        Assert.ThrowsAny<System.Text.Json.JsonException>(() => new TriangleNavMesh("{\"pathTriangles\":"));
        // A fixed-point value must be an object with _serializedValue; a bare number is refused.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => new TriangleNavMesh("{\"startX\":5}"));
        // A vertex index outside the vertex array fails while the triangles are made.
        Assert.Throws<IndexOutOfRangeException>(() => new TriangleNavMesh(Text(new[] { Point(0, 0) }, new[] { 0, 1, 2 })));
    }

    [Fact]
    public void HeuristicIsTheClosestMidpointDistance()
    {
        // The cells are two units apart, so t[1] is the lower right triangle of the first and t[2]
        // the upper left one of the second.
        TriangleNavMesh mesh = new(Cells((0, 0), (3, 0)));
        List<Triangle> t = mesh.GetGraph().getTriangles();
        Assert.Equal(FixedPoint.Zero, mesh.GetHeuristic().Estimate(t[0], t[0]));
        // Closest midpoints: (0.5, 0.5)…(1, 0.5) of the first cell's right triangle and (3, 0.5) of the second cell.
        Assert.Equal(FixedPoint.FromInt(2), mesh.GetHeuristic().Estimate(t[1], t[2]));
    }
}
