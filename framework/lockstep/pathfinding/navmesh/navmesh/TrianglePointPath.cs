namespace nLoom.Lockstep.Core.PathFinding.NavMesh.NavMesh;

using nLoom.Lockstep.Core.PathFinding.NavMesh.Geometry;

/// <summary>One point of a detailed path, with the edges it lies on and the triangles before and after it.</summary>
public class EdgePoint
{
    public List<TriangleEdge> connectingEdges = new();
    public Triangle? fromNode;
    public FixedVector point;
    public Triangle? toNode;

    public EdgePoint(FixedVector point, Triangle? toNode)
    {
        this.point = point;
        this.toNode = toNode;
    }
}

/// <summary>
/// The funnel: two vertical planes through the apex (<see cref="pivot"/>) and the left and right portal vertices.
/// Both planes face away from the funnel's inside, so a point in front of one lies beyond that side.
/// </summary>
public class Funnel
{
    public Plane leftPlane = new();
    public FixedVector leftPortal;
    public FixedVector pivot;
    public Plane rightPlane = new();
    public FixedVector rightPortal;

    public void setLeftPlane(FixedVector pivot, FixedVector leftEdgeVertex)
    {
        leftPlane.set(pivot, pivot + FixedVector.up, leftEdgeVertex);
        leftPortal = leftEdgeVertex;
    }

    public void setRightPlane(FixedVector pivot, FixedVector rightEdgeVertex)
    {
        rightPlane.set(pivot, pivot + FixedVector.up, rightEdgeVertex);
        rightPlane.normal = -rightPlane.normal;
        rightPlane.d = -rightPlane.d;
        rightPortal = rightEdgeVertex;
    }

    public void setPlanes(FixedVector pivot, TriangleEdge edge)
    {
        setLeftPlane(pivot, edge.leftVertex);
        setRightPlane(pivot, edge.rightVertex);
    }

    public PlaneSide sideLeftPlane(FixedVector point) => leftPlane.testPoint(point);

    public PlaneSide sideRightPlane(FixedVector point) => rightPlane.testPoint(point);
}

/// <summary>
/// Turns a triangle path into a point path: the funnel over the crossed edges emits a corner wherever it closes.
/// Optionally it also records every point where the straight pieces cross a mesh edge. Reusable: each calculation
/// starts afresh.
/// </summary>
public class TrianglePointPath
{
    public static readonly FixedVector V3_UP = FixedVector.up;
    public static readonly FixedVector V3_DOWN = FixedVector.down;

    private readonly Plane crossingPlane = new();
    private FixedVector end;
    private TriangleEdge? lastEdge;
    private EdgePoint? lastPointAdded;
    private List<IConnection<Triangle>> nodes = new();
    private readonly List<EdgePoint> pathPoints = new();
    private FixedVector start;
    private Triangle? startTri;
    private readonly List<FixedVector> vectors = new();

    public void CalculateForGraphPath(TriangleGraphPath trianglePath, bool calculateCrossPoint)
    {
        Clear();
        nodes = trianglePath.Nodes;
        start = trianglePath.start;
        end = trianglePath.end;
        startTri = trianglePath.startTri;

        if (nodes.Count == 0)
        {
            addPoint(start, startTri);
            addPoint(end, startTri);
            return;
        }

        Triangle last = nodes[^1].GetToNode();
        lastEdge = new TriangleEdge(last, last, end, end);
        CalculateEdgePoints(calculateCrossPoint);
    }

    public void Clear()
    {
        vectors.Clear();
        pathPoints.Clear();
        startTri = null;
        lastEdge = null;
        lastPointAdded = null;
    }

    public List<FixedVector> getVectors() => vectors;
    public FixedVector getVector(int index) => vectors[index];
    public int getSize() => vectors.Count;
    public Triangle? getToTriangle(int index) => pathPoints[index].toNode;
    public Triangle? getFromTriangle(int index) => pathPoints[index].fromNode;
    public List<TriangleEdge> getCrossedEdges(int index) => pathPoints[index].connectingEdges;

    /// <summary>The crossed edges plus the closing edge at the end point.</summary>
    public int numEdges() => nodes.Count + 1;

    public TriangleEdge getEdge(int index) => index == nodes.Count ? lastEdge! : (TriangleEdge)nodes[index];

    public void addPoint(FixedVector point, Triangle? toNode) => addPoint(new EdgePoint(point, toNode));

    public void addPoint(EdgePoint edgePoint)
    {
        vectors.Add(edgePoint.point);
        pathPoints.Add(edgePoint);
        lastPointAdded = edgePoint;
    }

    /// <summary>The funnel over the edges: narrows while the portals stay inside, restarts at a portal that closes it.</summary>
    public void CalculateEdgePoints(bool calculateCrossPoint)
    {
        TriangleEdge edge = getEdge(0);
        addPoint(start, edge.fromNode);
        lastPointAdded!.fromNode = edge.fromNode;

        var funnel = new Funnel { pivot = start };
        funnel.setPlanes(funnel.pivot, edge);
        int leftIndex = 0, rightIndex = 0, lastRestart = 0;

        for (int i = 1; i < numEdges(); ++i)
        {
            edge = getEdge(i);
            PlaneSide leftLeft = funnel.sideLeftPlane(edge.leftVertex);
            PlaneSide leftRight = funnel.sideLeftPlane(edge.rightVertex);
            PlaneSide rightLeft = funnel.sideRightPlane(edge.leftVertex);
            PlaneSide rightRight = funnel.sideRightPlane(edge.rightVertex);

            if (rightRight != PlaneSide.Front)
            {
                if (leftRight != PlaneSide.Front)
                {
                    funnel.setRightPlane(funnel.pivot, edge.rightVertex);
                    rightIndex = i;
                }
                else
                {
                    Emit(calculateCrossPoint, lastRestart, leftIndex, funnel.pivot, funnel.leftPortal);
                    funnel.pivot = funnel.leftPortal;
                    if (leftIndex >= numEdges() - 1) break;
                    funnel.setPlanes(funnel.pivot, getEdge(leftIndex + 1));
                    lastRestart = leftIndex;
                    rightIndex = leftIndex;
                    i = leftIndex;
                    continue;
                }
            }

            if (leftLeft != PlaneSide.Front)
            {
                if (rightLeft != PlaneSide.Front)
                {
                    funnel.setLeftPlane(funnel.pivot, edge.leftVertex);
                    leftIndex = i;
                }
                else
                {
                    Emit(calculateCrossPoint, lastRestart, rightIndex, funnel.pivot, funnel.rightPortal);
                    funnel.pivot = funnel.rightPortal;
                    if (rightIndex >= numEdges() - 1) break;
                    leftIndex = rightIndex;
                    funnel.setPlanes(funnel.pivot, getEdge(rightIndex + 1));
                    lastRestart = rightIndex;
                    i = rightIndex;
                }
            }
        }

        Emit(calculateCrossPoint, lastRestart, numEdges() - 1, funnel.pivot, end);

        for (int i = 1; i < pathPoints.Count; i++) pathPoints[i].fromNode = pathPoints[i - 1].toNode;
    }

    private void Emit(bool calculateCrossPoint, int startIndex, int endIndex, FixedVector startPoint, FixedVector endPoint)
    {
        if (calculateCrossPoint) CalculateEdgeCrossings(startIndex, endIndex, startPoint, endPoint);
        else vectors.Add(endPoint);
    }

    /// <summary>
    /// Records where the segment startPoint → endPoint crosses the edges startIndex to endIndex − 1, then the end
    /// point itself.
    /// </summary>
    public void CalculateEdgeCrossings(int startIndex, int endIndex, FixedVector startPoint, FixedVector endPoint)
    {
        if (startIndex >= numEdges() || endIndex >= numEdges()) return;
        crossingPlane.set(startPoint, startPoint + V3_UP, endPoint);

        EdgePoint previous = lastPointAdded!;
        var endEdgePoint = new EdgePoint(endPoint, getEdge(endIndex).toNode);

        for (int k = startIndex; k < endIndex; k++)
        {
            TriangleEdge edge = getEdge(k);
            if (edge.rightVertex == startPoint || edge.leftVertex == startPoint)
            {
                previous.toNode = edge.toNode;
                if (!previous.connectingEdges.Contains(edge)) previous.connectingEdges.Add(edge);
            }
            else if (edge.leftVertex == endPoint || edge.rightVertex == endPoint)
            {
                if (!endEdgePoint.connectingEdges.Contains(edge)) endEdgePoint.connectingEdges.Add(edge);
            }
            else if (IntersectSegmentPlane(edge.leftVertex, edge.rightVertex, crossingPlane, out FixedVector crossing) &&
                     (k != startIndex || k == 0))
            {
                lastPointAdded!.toNode = edge.fromNode;
                var crossPoint = new EdgePoint(crossing, edge.toNode);
                crossPoint.connectingEdges.Add(edge);
                addPoint(crossPoint);
            }
        }

        if (endIndex < numEdges() - 1) endEdgePoint.connectingEdges.Add(getEdge(endIndex));
        addPoint(endEdgePoint);
    }

    /// <summary>
    /// Where the segment meets the plane, for t from 0 to 1 (ends included). A parallel segment divides by zero,
    /// which gives -1 in fixed point, and so never meets.
    /// </summary>
    public bool IntersectSegmentPlane(FixedVector start, FixedVector end, Plane plane, out FixedVector intersection)
    {
        FixedVector dir = end - start;
        FixedPoint t = -(start.dot(plane.normal) + plane.d) / dir.dot(plane.normal);
        if (t < FixedPoint.Zero || t > FixedPoint.One)
        {
            intersection = FixedVector.zero;
            return false;
        }
        intersection = start + dir * t;
        return true;
    }
}
