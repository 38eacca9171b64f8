namespace nLoom.Lockstep.Core.Physics2D.Common.Decomposition.CDT;

using nLoom.Lockstep.Core.Physics2D.Common.Decomposition.CDT.Util;

/// <summary>The state of one sweep: the points, the triangles made, the advancing front and the event scratch.</summary>
public class DTSweepContext
{
    /// <summary>Single-precision 0.3: the seed triangle reaches this share of the point set's size beyond it.</summary>
    public static readonly FixedPoint ALPHA = FixedPoint.FromRaw(0x4CCCCD00);

    public readonly List<TriangulationPoint> Points = new(200);
    public readonly List<DelaunayTriangle> Triangles = new();
    public readonly DTSweepBasin Basin = new();
    public readonly DTSweepEdgeEvent EdgeEvent = new();
    public AdvancingFront? Front;
    public TriangulationPoint? Head;
    public TriangulationPoint? Tail;
    public Polygon? Triangulatable;
    public TriangulationMode TriangulationMode;
    public int StepCount;

    public DTSweepConstraint NewConstraint(TriangulationPoint a, TriangulationPoint b) => new(a, b);

    /// <summary>
    /// Takes the polygon's points and constraints, adds the head and tail points below the bounding box, and sorts
    /// the points by y, then x (a stable sort, so repeated points keep their order on every runtime).
    /// </summary>
    public void PrepareTriangulation(Polygon t)
    {
        Triangulatable = t;
        TriangulationMode = t.TriangulationMode;
        t.Prepare(this);

        FixedPoint xmax = Points[0].X, xmin = Points[0].X, ymax = Points[0].Y, ymin = Points[0].Y;
        for (int i = 0; i < Points.Count; i++)
        {
            TriangulationPoint p = Points[i];
            if (p.X > xmax) xmax = p.X;
            if (p.X < xmin) xmin = p.X;
            if (p.Y > ymax) ymax = p.Y;
            if (p.Y < ymin) ymin = p.Y;
        }

        FixedPoint deltaX = ALPHA * (xmax - xmin);
        FixedPoint deltaY = ALPHA * (ymax - ymin);
        Head = new TriangulationPoint(xmax + deltaX, ymin - deltaY);
        Tail = new TriangulationPoint(xmin - deltaX, ymin - deltaY);

        ListSort.Sort(Points, DTSweepPointComparator.Compare);
    }

    public void CreateAdvancingFront()
    {
        var iTriangle = new DelaunayTriangle(Points[0], Tail!, Head!);
        Triangles.Add(iTriangle);

        var head = new AdvancingFrontNode(iTriangle.Points[1]!) { Triangle = iTriangle };
        var middle = new AdvancingFrontNode(iTriangle.Points[0]!) { Triangle = iTriangle };
        var tail = new AdvancingFrontNode(iTriangle.Points[2]!);
        Front = new AdvancingFront(head, tail);
        head.Next = middle;
        middle.Next = tail;
        middle.Prev = head;
        tail.Prev = middle;
    }

    public AdvancingFrontNode? LocateNode(TriangulationPoint point) => Front!.LocateNode(point);

    /// <summary>Gives each front node on a side of the triangle without neighbour the triangle.</summary>
    public void MapTriangleToNodes(DelaunayTriangle t)
    {
        for (int i = 0; i < 3; i++)
        {
            if (t.Neighbors[i] != null) continue;
            AdvancingFrontNode? n = Front!.LocatePoint(t.PointCWFrom(t.Points[i]!));
            if (n != null) n.Triangle = t;
        }
    }

    /// <summary>Hands over every triangle reachable from t without crossing a constraint: the inside of the polygon.</summary>
    public void MeshClean(DelaunayTriangle triangle)
    {
        var stack = new Stack<DelaunayTriangle?>();
        stack.Push(triangle);
        while (stack.Count > 0)
        {
            DelaunayTriangle? t = stack.Pop();
            if (t == null || t.IsInterior) continue;
            t.IsInterior = true;
            Triangulatable!.AddTriangle(t);
            for (int i = 2; i >= 0; i--)
            {
                if (!t.EdgeIsConstrained[i]) stack.Push(t.Neighbors[i]);
            }
        }
    }
}

/// <summary>
/// Constrained Delaunay triangulation by an advancing-front sweep: points are added bottom to top, each under the
/// front node it meets, holes and basins in the front are filled, constraint edges are forced in by flips, and
/// every new triangle is legalised by edge flips with the in-circle test.
/// </summary>
public static class DTSweep
{
    public static readonly FixedPoint PI_div2 = FixedMath.Pi / 2;
    public static readonly FixedPoint PI_3div4 = (3 * FixedMath.Pi) / 4;

    public static void Triangulate(DTSweepContext tcx)
    {
        tcx.CreateAdvancingFront();
        Sweep(tcx);
        FinalizationPolygon(tcx);
    }

    private static void Sweep(DTSweepContext tcx)
    {
        List<TriangulationPoint> points = tcx.Points;
        for (int i = 1; i < points.Count; i++)
        {
            TriangulationPoint point = points[i];
            AdvancingFrontNode node = PointEvent(tcx, point);
            if (point.Edges != null)
            {
                for (int e = 0; e < point.Edges.Count; e++) EdgeEvent(tcx, point.Edges[e], node);
            }
            tcx.StepCount++;
        }
    }

    /// <summary>Keeps the triangles inside the constrained outline, starting from one next to the front's head.</summary>
    private static void FinalizationPolygon(DTSweepContext tcx)
    {
        AdvancingFrontNode first = tcx.Front!.Head.Next!;
        DelaunayTriangle t = first.Triangle!;
        TriangulationPoint p = first.Point;
        while (!t.GetConstrainedEdgeCW(p)) t = t.NeighborCCWFrom(p)!;
        tcx.MeshClean(t);
    }

    private static AdvancingFrontNode PointEvent(DTSweepContext tcx, TriangulationPoint point)
    {
        AdvancingFrontNode node = tcx.LocateNode(point)!;
        AdvancingFrontNode newNode = NewFrontTriangle(tcx, point, node);

        // Points are never left of the node found, so only the right side needs the tolerance.
        if (point.X <= node.Point.X + TriangulationUtil.EPSILON) Fill(tcx, node);
        FillAdvancingFront(tcx, newNode);
        return newNode;
    }

    private static AdvancingFrontNode NewFrontTriangle(DTSweepContext tcx, TriangulationPoint point, AdvancingFrontNode node)
    {
        var triangle = new DelaunayTriangle(point, node.Point, node.Next!.Point);
        triangle.MarkNeighbor(node.Triangle!);
        tcx.Triangles.Add(triangle);

        var newNode = new AdvancingFrontNode(point) { Next = node.Next, Prev = node };
        node.Next.Prev = newNode;
        node.Next = newNode;

        if (!Legalize(tcx, triangle)) tcx.MapTriangleToNodes(triangle);
        return newNode;
    }

    private static void EdgeEvent(DTSweepContext tcx, DTSweepConstraint edge, AdvancingFrontNode node)
    {
        try
        {
            tcx.EdgeEvent.ConstrainedEdge = edge;
            tcx.EdgeEvent.Right = edge.P.X > edge.Q.X;
            if (IsEdgeSideOfTriangle(node.Triangle!, edge.P, edge.Q)) return;

            FillEdgeEvent(tcx, edge, node);
            EdgeEvent(tcx, edge.P, edge.Q, node.Triangle!, edge.Q);
        }
        catch (PointOnEdgeException)
        {
            // A constraint through a point of the triangulation is left out.
        }
    }

    private static void FillEdgeEvent(DTSweepContext tcx, DTSweepConstraint edge, AdvancingFrontNode node)
    {
        if (tcx.EdgeEvent.Right) FillRightAboveEdgeEvent(tcx, edge, node);
        else FillLeftAboveEdgeEvent(tcx, edge, node);
    }

    private static void FillRightConcaveEdgeEvent(DTSweepContext tcx, DTSweepConstraint edge, AdvancingFrontNode node)
    {
        Fill(tcx, node.Next!);
        if (node.Next!.Point == edge.P) return;
        // Below the edge, and the next node concave: go on.
        if (TriangulationUtil.Orient2d(edge.Q, node.Next.Point, edge.P) == Orientation.CCW &&
            TriangulationUtil.Orient2d(node.Point, node.Next.Point, node.Next.Next!.Point) == Orientation.CCW)
            FillRightConcaveEdgeEvent(tcx, edge, node);
    }

    private static void FillRightConvexEdgeEvent(DTSweepContext tcx, DTSweepConstraint edge, AdvancingFrontNode node)
    {
        if (TriangulationUtil.Orient2d(node.Next!.Point, node.Next.Next!.Point, node.Next.Next.Next!.Point) == Orientation.CCW)
        {
            FillRightConcaveEdgeEvent(tcx, edge, node.Next);
        }
        else if (TriangulationUtil.Orient2d(edge.Q, node.Next.Next.Point, edge.P) == Orientation.CCW)
        {
            FillRightConvexEdgeEvent(tcx, edge, node.Next);
        }
    }

    private static void FillRightBelowEdgeEvent(DTSweepContext tcx, DTSweepConstraint edge, AdvancingFrontNode node)
    {
        if (node.Point.X >= edge.P.X) return;
        if (TriangulationUtil.Orient2d(node.Point, node.Next!.Point, node.Next.Next!.Point) == Orientation.CCW)
        {
            FillRightConcaveEdgeEvent(tcx, edge, node);
        }
        else
        {
            FillRightConvexEdgeEvent(tcx, edge, node);
            FillRightBelowEdgeEvent(tcx, edge, node);
        }
    }

    private static void FillRightAboveEdgeEvent(DTSweepContext tcx, DTSweepConstraint edge, AdvancingFrontNode node)
    {
        while (node.Next!.Point.X < edge.P.X)
        {
            if (TriangulationUtil.Orient2d(edge.Q, node.Next.Point, edge.P) == Orientation.CCW) FillRightBelowEdgeEvent(tcx, edge, node);
            else node = node.Next;
        }
    }

    private static void FillLeftConvexEdgeEvent(DTSweepContext tcx, DTSweepConstraint edge, AdvancingFrontNode node)
    {
        if (TriangulationUtil.Orient2d(node.Prev!.Point, node.Prev.Prev!.Point, node.Prev.Prev.Prev!.Point) == Orientation.CW)
        {
            FillLeftConcaveEdgeEvent(tcx, edge, node.Prev);
        }
        else if (TriangulationUtil.Orient2d(edge.Q, node.Prev.Prev.Point, edge.P) == Orientation.CW)
        {
            FillLeftConvexEdgeEvent(tcx, edge, node.Prev);
        }
    }

    private static void FillLeftConcaveEdgeEvent(DTSweepContext tcx, DTSweepConstraint edge, AdvancingFrontNode node)
    {
        Fill(tcx, node.Prev!);
        if (node.Prev!.Point == edge.P) return;
        if (TriangulationUtil.Orient2d(edge.Q, node.Prev.Point, edge.P) == Orientation.CW &&
            TriangulationUtil.Orient2d(node.Point, node.Prev.Point, node.Prev.Prev!.Point) == Orientation.CW)
            FillLeftConcaveEdgeEvent(tcx, edge, node);
    }

    private static void FillLeftBelowEdgeEvent(DTSweepContext tcx, DTSweepConstraint edge, AdvancingFrontNode node)
    {
        if (node.Point.X <= edge.P.X) return;
        if (TriangulationUtil.Orient2d(node.Point, node.Prev!.Point, node.Prev.Prev!.Point) == Orientation.CW)
        {
            FillLeftConcaveEdgeEvent(tcx, edge, node);
        }
        else
        {
            FillLeftConvexEdgeEvent(tcx, edge, node);
            FillLeftBelowEdgeEvent(tcx, edge, node);
        }
    }

    private static void FillLeftAboveEdgeEvent(DTSweepContext tcx, DTSweepConstraint edge, AdvancingFrontNode node)
    {
        while (node.Prev!.Point.X > edge.P.X)
        {
            if (TriangulationUtil.Orient2d(edge.Q, node.Prev.Point, edge.P) == Orientation.CW) FillLeftBelowEdgeEvent(tcx, edge, node);
            else node = node.Prev;
        }
    }

    private static bool IsEdgeSideOfTriangle(DelaunayTriangle triangle, TriangulationPoint ep, TriangulationPoint eq)
    {
        int index = triangle.EdgeIndex(ep, eq);
        if (index == -1) return false;
        triangle.MarkConstrainedEdge(index);
        triangle.Neighbors[index]?.MarkConstrainedEdge(ep, eq);
        return true;
    }

    private static void EdgeEvent(DTSweepContext tcx, TriangulationPoint ep, TriangulationPoint eq, DelaunayTriangle triangle, TriangulationPoint point)
    {
        if (IsEdgeSideOfTriangle(triangle, ep, eq)) return;

        TriangulationPoint p1 = triangle.PointCCWFrom(point);
        Orientation o1 = TriangulationUtil.Orient2d(eq, p1, ep);
        if (o1 == Orientation.Collinear)
        {
            if (!triangle.Contains(eq, p1)) throw new PointOnEdgeException("EdgeEvent - Point on constrained edge not supported yet");
            triangle.MarkConstrainedEdge(eq, p1);
            tcx.EdgeEvent.ConstrainedEdge!.Q = p1;
            EdgeEvent(tcx, ep, p1, triangle.NeighborAcrossFrom(point)!, p1);
            return;
        }

        TriangulationPoint p2 = triangle.PointCWFrom(point);
        Orientation o2 = TriangulationUtil.Orient2d(eq, p2, ep);
        if (o2 == Orientation.Collinear)
        {
            if (!triangle.Contains(eq, p2)) throw new PointOnEdgeException("EdgeEvent - Point on constrained edge not supported yet");
            triangle.MarkConstrainedEdge(eq, p2);
            tcx.EdgeEvent.ConstrainedEdge!.Q = p2;
            EdgeEvent(tcx, ep, p2, triangle.NeighborAcrossFrom(point)!, p2);
            return;
        }

        if (o1 == o2)
        {
            // Turn around the point towards a triangle that crosses the edge.
            triangle = (o1 == Orientation.CW ? triangle.NeighborCCWFrom(point) : triangle.NeighborCWFrom(point))!;
            EdgeEvent(tcx, ep, eq, triangle, point);
        }
        else
        {
            // This triangle crosses the constraint: flip.
            FlipEdgeEvent(tcx, ep, eq, triangle, point);
        }
    }

    private static void FlipEdgeEvent(DTSweepContext tcx, TriangulationPoint ep, TriangulationPoint eq, DelaunayTriangle t, TriangulationPoint p)
    {
        DelaunayTriangle ot = t.NeighborAcrossFrom(p) ?? throw new InvalidOperationException("FLIP failed due to missing triangle");
        TriangulationPoint op = ot.OppositePoint(t, p);

        if (TriangulationUtil.InScanArea(p, t.PointCCWFrom(p), t.PointCWFrom(p), op))
        {
            // Rotate the shared edge one vertex clockwise.
            RotateTrianglePair(t, p, ot, op);
            tcx.MapTriangleToNodes(t);
            tcx.MapTriangleToNodes(ot);

            if (p == eq && op == ep)
            {
                if (eq == tcx.EdgeEvent.ConstrainedEdge!.Q && ep == tcx.EdgeEvent.ConstrainedEdge.P)
                {
                    t.MarkConstrainedEdge(ep, eq);
                    ot.MarkConstrainedEdge(ep, eq);
                    Legalize(tcx, t);
                    Legalize(tcx, ot);
                }
            }
            else
            {
                Orientation o = TriangulationUtil.Orient2d(eq, op, ep);
                t = NextFlipTriangle(tcx, o, t, ot, p, op);
                FlipEdgeEvent(tcx, ep, eq, t, p);
            }
        }
        else
        {
            TriangulationPoint newP = NextFlipPoint(ep, eq, ot, op);
            FlipScanEdgeEvent(tcx, ep, eq, t, ot, newP);
            EdgeEvent(tcx, ep, eq, t, p);
        }
    }

    private static TriangulationPoint NextFlipPoint(TriangulationPoint ep, TriangulationPoint eq, DelaunayTriangle ot, TriangulationPoint op) =>
        TriangulationUtil.Orient2d(eq, op, ep) switch
        {
            Orientation.CW => ot.PointCCWFrom(op),
            Orientation.CCW => ot.PointCWFrom(op),
            _ => throw new PointOnEdgeException("Point on constrained edge not supported yet"),
        };

    /// <summary>After a flip one of the pair no longer crosses the edge: legalise it and go on with the other.</summary>
    private static DelaunayTriangle NextFlipTriangle(DTSweepContext tcx, Orientation o, DelaunayTriangle t, DelaunayTriangle ot,
        TriangulationPoint p, TriangulationPoint op)
    {
        if (o == Orientation.CCW)
        {
            int otEdge = ot.EdgeIndex(p, op);
            ot.EdgeIsDelaunay[otEdge] = true;
            Legalize(tcx, ot);
            ot.EdgeIsDelaunay.Clear();
            return t;
        }

        int tEdge = t.EdgeIndex(p, op);
        t.EdgeIsDelaunay[tEdge] = true;
        Legalize(tcx, t);
        t.EdgeIsDelaunay.Clear();
        return ot;
    }

    private static void FlipScanEdgeEvent(DTSweepContext tcx, TriangulationPoint ep, TriangulationPoint eq, DelaunayTriangle flipTriangle,
        DelaunayTriangle t, TriangulationPoint p)
    {
        DelaunayTriangle ot = t.NeighborAcrossFrom(p) ?? throw new InvalidOperationException("FLIP failed due to missing triangle");
        TriangulationPoint op = ot.OppositePoint(t, p);

        if (TriangulationUtil.InScanArea(eq, flipTriangle.PointCCWFrom(eq), flipTriangle.PointCWFrom(eq), op))
        {
            // Flip with the new edge op → eq.
            FlipEdgeEvent(tcx, eq, op, ot, op);
        }
        else
        {
            TriangulationPoint newP = NextFlipPoint(ep, eq, ot, op);
            FlipScanEdgeEvent(tcx, ep, eq, flipTriangle, ot, newP);
        }
    }

    /// <summary>Fills the holes of the front next to a new node (while their angle is at most π/2), then a basin to its right.</summary>
    private static void FillAdvancingFront(DTSweepContext tcx, AdvancingFrontNode n)
    {
        AdvancingFrontNode node = n.Next!;
        while (node.HasNext)
        {
            FixedPoint angle = HoleAngle(node);
            if (angle > PI_div2 || angle < -PI_div2) break;
            Fill(tcx, node);
            node = node.Next!;
        }

        node = n.Prev!;
        while (node.HasPrev)
        {
            FixedPoint angle = HoleAngle(node);
            if (angle > PI_div2 || angle < -PI_div2) break;
            Fill(tcx, node);
            node = node.Prev!;
        }

        if (n.HasNext && n.Next!.HasNext && BasinAngle(n) < PI_3div4) FillBasin(tcx, n);
    }

    private static void FillBasin(DTSweepContext tcx, AdvancingFrontNode node)
    {
        DTSweepBasin basin = tcx.Basin;
        basin.leftNode = TriangulationUtil.Orient2d(node.Point, node.Next!.Point, node.Next.Next!.Point) == Orientation.CCW ? node : node.Next;

        // The bottom and the right side of the basin.
        basin.bottomNode = basin.leftNode;
        while (basin.bottomNode.HasNext && basin.bottomNode.Point.Y >= basin.bottomNode.Next!.Point.Y) basin.bottomNode = basin.bottomNode.Next;
        if (basin.bottomNode == basin.leftNode) return;

        basin.rightNode = basin.bottomNode;
        while (basin.rightNode.HasNext && basin.rightNode.Point.Y < basin.rightNode.Next!.Point.Y) basin.rightNode = basin.rightNode.Next;
        if (basin.rightNode == basin.bottomNode) return;

        basin.width = basin.rightNode.Point.X - basin.leftNode.Point.X;
        basin.leftHighest = basin.leftNode.Point.Y > basin.rightNode.Point.Y;
        FillBasinReq(tcx, basin.bottomNode);
    }

    private static void FillBasinReq(DTSweepContext tcx, AdvancingFrontNode node)
    {
        DTSweepBasin basin = tcx.Basin;
        for (; ; )
        {
            // A shallow basin is not filled.
            if (IsShallow(tcx, node)) return;
            Fill(tcx, node);

            if (node.Prev == basin.leftNode && node.Next == basin.rightNode) return;
            if (node.Prev == basin.leftNode)
            {
                if (TriangulationUtil.Orient2d(node.Point, node.Next!.Point, node.Next.Next!.Point) == Orientation.CW) return;
                node = node.Next;
            }
            else if (node.Next == basin.rightNode)
            {
                if (TriangulationUtil.Orient2d(node.Point, node.Prev!.Point, node.Prev.Prev!.Point) == Orientation.CCW) return;
                node = node.Prev;
            }
            else
            {
                // Go on with the lower neighbour.
                node = node.Prev!.Point.Y < node.Next!.Point.Y ? node.Prev : node.Next;
            }
        }
    }

    private static bool IsShallow(DTSweepContext tcx, AdvancingFrontNode node)
    {
        DTSweepBasin basin = tcx.Basin;
        FixedPoint height = basin.leftHighest ? basin.leftNode!.Point.Y - node.Point.Y : basin.rightNode!.Point.Y - node.Point.Y;
        return basin.width > height;
    }

    /// <summary>The signed angle at the node between its neighbours on the front.</summary>
    private static FixedPoint HoleAngle(AdvancingFrontNode node)
    {
        FixedPoint px = node.Point.X, py = node.Point.Y;
        FixedPoint ax = node.Next!.Point.X - px, ay = node.Next.Point.Y - py;
        FixedPoint bx = node.Prev!.Point.X - px, by = node.Prev.Point.Y - py;
        return FixedMath.Atan2(ax * by - ay * bx, ax * bx + ay * by);
    }

    /// <summary>The angle of the front two nodes to the right, as seen from the node.</summary>
    private static FixedPoint BasinAngle(AdvancingFrontNode node)
    {
        FixedPoint ax = node.Point.X - node.Next!.Next!.Point.X;
        FixedPoint ay = node.Point.Y - node.Next.Next.Point.Y;
        return FixedMath.Atan2(ay, ax);
    }

    /// <summary>Closes the front over a node with the triangle of it and its two neighbours.</summary>
    private static void Fill(DTSweepContext tcx, AdvancingFrontNode node)
    {
        var triangle = new DelaunayTriangle(node.Prev!.Point, node.Point, node.Next!.Point);
        triangle.MarkNeighbor(node.Prev.Triangle!);
        triangle.MarkNeighbor(node.Triangle!);
        tcx.Triangles.Add(triangle);

        node.Prev.Next = node.Next;
        node.Next.Prev = node.Prev;

        // A legalised triangle has been mapped already.
        if (!Legalize(tcx, triangle)) tcx.MapTriangleToNodes(triangle);
    }

    /// <summary>Flips the first edge of t that fails the in-circle test, then legalises both new triangles.</summary>
    private static bool Legalize(DTSweepContext tcx, DelaunayTriangle t)
    {
        for (int i = 0; i < 3; i++)
        {
            if (t.EdgeIsDelaunay[i]) continue;
            DelaunayTriangle? ot = t.Neighbors[i];
            if (ot == null) continue;

            TriangulationPoint p = t.Points[i]!;
            TriangulationPoint op = ot.OppositePoint(t, p);
            int oi = ot.IndexOf(op);

            // Constrained edges, and Delaunay edges during recursive legalisation, stay.
            if (ot.EdgeIsConstrained[oi] || ot.EdgeIsDelaunay[oi])
            {
                t.EdgeIsConstrained[i] = ot.EdgeIsConstrained[oi];
                continue;
            }

            if (!TriangulationUtil.SmartIncircle(p, t.PointCCWFrom(p), t.PointCWFrom(p), op)) continue;

            t.EdgeIsDelaunay[i] = true;
            ot.EdgeIsDelaunay[oi] = true;
            RotateTrianglePair(t, p, ot, op);

            // Four new edges to check; each triangle is mapped to the front once.
            if (!Legalize(tcx, t)) tcx.MapTriangleToNodes(t);
            if (!Legalize(tcx, ot)) tcx.MapTriangleToNodes(ot);

            // The Delaunay marks hold only until the next triangle or point.
            t.EdgeIsDelaunay[i] = false;
            ot.EdgeIsDelaunay[oi] = false;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Flips, until none is left, every edge between two of the given triangles that fails the in-circle test and is
    /// not constrained: Lawson's flips, which end in the Delaunay triangulation of the triangles' points within the
    /// constraints. The sweep's own flips only look at the edges around each new triangle, and its fills can leave an
    /// edge that a later point makes non-Delaunay unvisited. The test is exact (<see cref="TriangulationUtil.ExactIncircle"/>):
    /// with a rounded one the flips need not end. Triangles keep their places in the list.
    /// </summary>
    public static void LegalizeAll(List<DelaunayTriangle> triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        var members = new HashSet<DelaunayTriangle>(triangles);
        bool flipped = true;
        while (flipped)
        {
            flipped = false;
            for (int k = 0; k < triangles.Count; k++)
            {
                DelaunayTriangle t = triangles[k];
                for (int i = 0; i < 3; i++)
                {
                    DelaunayTriangle? ot = t.Neighbors[i];
                    if (ot == null || t.EdgeIsConstrained[i] || !members.Contains(ot)) continue;
                    TriangulationPoint p = t.Points[i]!;
                    TriangulationPoint op = ot.OppositePoint(t, p);
                    if (!TriangulationUtil.ExactIncircle(p, t.PointCCWFrom(p), t.PointCWFrom(p), op)) continue;
                    RotateTrianglePair(t, p, ot, op);
                    flipped = true;
                }
            }
        }
    }

    /// <summary>Flips the edge shared by t and ot, keeping the edge flags and neighbours of the four outer edges.</summary>
    private static void RotateTrianglePair(DelaunayTriangle t, TriangulationPoint p, DelaunayTriangle ot, TriangulationPoint op)
    {
        DelaunayTriangle? n1 = t.NeighborCCWFrom(p);
        DelaunayTriangle? n2 = t.NeighborCWFrom(p);
        DelaunayTriangle? n3 = ot.NeighborCCWFrom(op);
        DelaunayTriangle? n4 = ot.NeighborCWFrom(op);

        bool ce1 = t.GetConstrainedEdgeCCW(p);
        bool ce2 = t.GetConstrainedEdgeCW(p);
        bool ce3 = ot.GetConstrainedEdgeCCW(op);
        bool ce4 = ot.GetConstrainedEdgeCW(op);

        bool de1 = t.GetDelaunayEdgeCCW(p);
        bool de2 = t.GetDelaunayEdgeCW(p);
        bool de3 = ot.GetDelaunayEdgeCCW(op);
        bool de4 = ot.GetDelaunayEdgeCW(op);

        t.Legalize(p, op);
        ot.Legalize(op, p);

        ot.SetDelaunayEdgeCCW(p, de1);
        t.SetDelaunayEdgeCW(p, de2);
        t.SetDelaunayEdgeCCW(op, de3);
        ot.SetDelaunayEdgeCW(op, de4);

        ot.SetConstrainedEdgeCCW(p, ce1);
        t.SetConstrainedEdgeCW(p, ce2);
        t.SetConstrainedEdgeCCW(op, ce3);
        ot.SetConstrainedEdgeCW(op, ce4);

        t.Neighbors.Clear();
        ot.Neighbors.Clear();
        if (n1 != null) ot.MarkNeighbor(n1);
        if (n2 != null) t.MarkNeighbor(n2);
        if (n3 != null) t.MarkNeighbor(n3);
        if (n4 != null) ot.MarkNeighbor(n4);
        t.MarkNeighbor(ot);
    }
}
