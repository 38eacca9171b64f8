/*
 * Holds a polygon's points in ring order and measures, moves, tests and repairs them. The index
 * helpers and loops close the ring, so the first point is not stored again at the end.
 * CheckPolygon runs its tests in a fixed order, because the later ones need the vertex count,
 * winding and area that the earlier ones establish. TraceEdge works on a temporary graph of
 * PolyNode objects instead: it splits crossings, merges coincident nodes, then walks the outline
 * into a new ring. SplitAtHoles separates a bridged ring into several lists, and DetectedVertices
 * carries a list of holes beside its own points.
 */
using System.Globalization;

namespace nLoom.Lockstep.Core.Physics2D.Common;

/// <summary>
/// A polygon as the closed ring v[0], v[1], … v[n−1], back to v[0]; counter-clockwise order has a positive signed
/// area. It is a plain list of points with measures, tests and repairs on top.
/// </summary>
public class Vertices : List<FixedVector2>
{
    /// <summary>Single-precision 1/3.</summary>
    private static readonly FixedPoint SingleThird = FixedPoint.FromRaw(0x55555580);

    public Vertices()
    {
    }

    public Vertices(int capacity) : base(capacity)
    {
    }

    public Vertices(FixedVector2[] vertices) : base(vertices)
    {
    }

    /// <summary>
    /// Adds the points to a new list, so adding to or reordering either list later leaves the other
    /// alone. The count is read before the body runs, so a null argument throws.
    /// </summary>
    public Vertices(IList<FixedVector2> vertices) : base(vertices.Count)
    {
        for (int i = 0; i < vertices.Count; i++) Add(vertices[i]);
    }

    /// <summary>
    /// Wraps a single step only: on a ring of 4, index 3 gives 0.
    /// </summary>
    public int NextIndex(int index) => index + 1 > Count - 1 ? 0 : index + 1;

    /// <summary>
    /// On a ring of 4, index 0 gives 3. An empty ring gives −1, which the indexer rejects.
    /// </summary>
    public int PreviousIndex(int index) => index - 1 < 0 ? Count - 1 : index - 1;

    public FixedVector2 NextVertex(int index) => this[NextIndex(index)];

    public FixedVector2 PreviousVertex(int index) => this[PreviousIndex(index)];

    /// <summary>Half the sum of the edge cross products: positive for a counter-clockwise ring.</summary>
    public FixedPoint GetSignedArea()
    {
        // For the unit square (0,0), (1,0), (1,1), (0,1) the edges add 0, 1, 1 and 0, and half of
        // 2 is area 1. The reversed order gives −1, and fewer than three points give 0.
        FixedPoint area = FixedPoint.Zero;
        for (int i = 0; i < Count; i++)
        {
            int j = (i + 1) % Count;
            area += this[i].x * this[j].y;
            area -= this[i].y * this[j].x;
        }
        return area / 2;
    }

    public FixedPoint GetArea()
    {
        FixedPoint area = GetSignedArea();
        return area < FixedPoint.Zero ? -area : area;
    }

    /// <summary>The centroid, summed over the triangles from the origin; the one-third factor is the single-precision value.</summary>
    public FixedVector2 GetCentroid()
    {
        // Each edge forms a signed triangle with the origin, and the parts outside the ring cancel
        // out. A clockwise ring flips the sign of both the weighted sum and the area, so the
        // quotient is the same point.
        FixedVector2 c = FixedVector2.zero;
        FixedPoint area = FixedPoint.Zero;
        FixedVector2 pRef = FixedVector2.zero;
        for (int i = 0; i < Count; ++i)
        {
            FixedVector2 p2 = this[i];
            FixedVector2 p3 = i + 1 < Count ? this[i + 1] : this[0];
            FixedVector2 e1 = p2 - pRef;
            FixedVector2 e2 = p3 - pRef;
            FixedPoint triangleArea = FixedPoint.Half * MathUtils.Cross(e1, e2);
            area += triangleArea;
            c += (triangleArea * SingleThird) * ((pRef + p2) + p3);
        }
        // The ring must have a non-zero area, since its reciprocal is taken here. Check rejects
        // areas below epsilon before it calls this method.
        return c * (FixedPoint.One / area);
    }

    /// <summary>The radius of the circle with the polygon's area.</summary>
    public FixedPoint GetRadius()
    {
        // The sign only tells the winding, so it is dropped before the root is taken.
        FixedPoint s = GetSignedArea() / MathHelper.Pi;
        return s < FixedPoint.Zero ? FixedMath.Sqrt(-s) : FixedMath.Sqrt(s);
    }

    public AABB GetCollisionBox()
    {
        // The box starts inside out so that the first point replaces all four limits. That is why
        // the tests below are separate ifs: one point may have to set both the lower and the upper
        // limit. An empty ring returns the inside-out box.
        var lower = new FixedVector2(FixedPoint.MaxValue, FixedPoint.MaxValue);
        var upper = new FixedVector2(FixedPoint.MinValue, FixedPoint.MinValue);
        for (int i = 0; i < Count; ++i)
        {
            FixedVector2 v = this[i];
            if (v.x < lower.x) lower.x = v.x;
            if (v.x > upper.x) upper.x = v.x;
            if (v.y < lower.y) lower.y = v.y;
            if (v.y > upper.y) upper.y = v.y;
        }
        return new AABB(lower, upper);
    }

    public void Translate(FixedVector2 value) => Translate(ref value);

    public void Translate(ref FixedVector2 value)
    {
        // Assigning through the indexer counts as a change to the list, so this must not be called
        // while a foreach runs over the ring.
        for (int i = 0; i < Count; i++) this[i] += value;
    }

    public void Scale(ref FixedVector2 value)
    {
        for (int i = 0; i < Count; i++) this[i] = FixedVector2.Multiply(this[i], value);
    }

    /// <summary>Rotates every point about the origin (radians, counter-clockwise).</summary>
    public void Rotate(FixedPoint value)
    {
        FixedMatrix4x4 rotationMatrix = FixedMatrix4x4.RotateZ(value);
        for (int i = 0; i < Count; i++) this[i] = FixedVector2.Transform(this[i], rotationMatrix);
    }

    /// <summary>True when every point lies strictly left of every edge it is not on; an empty polygon is convex.</summary>
    public bool IsConvex()
    {
        // Each edge is compared with each point that is not one of its ends, so the cost grows
        // with the square of the count. Rings of one or two points have nothing to compare and
        // pass.
        for (int i = 0; i < Count; ++i)
        {
            int i1 = i;
            int i2 = i + 1 < Count ? i + 1 : 0;
            FixedVector2 edge = this[i2] - this[i1];
            for (int j = 0; j < Count; ++j)
            {
                if (j == i1 || j == i2) continue;
                FixedVector2 r = this[j] - this[i1];
                // Zero is rejected too, so three points in a line fail: with (0,0), (1,0), (2,0)
                // the cross product of (1,0) and (2,0) is 0. A clockwise ring of three or more
                // points also fails, which makes a true result imply counter-clockwise order for
                // such rings.
                if (MathUtils.Cross(edge, r) <= FixedPoint.Zero) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Fewer than three points count as counter-clockwise, so ForceCounterClockWise leaves them
    /// alone. A ring of zero area gives false, and reversing it does not change that.
    /// </summary>
    public bool IsCounterClockWise() => Count < 3 || GetSignedArea() > FixedPoint.Zero;

    public void ForceCounterClockWise()
    {
        if (!IsCounterClockWise()) Reverse();
    }

    /// <summary>True when no two edges cross; edges that share an end point never count as crossing.</summary>
    public bool IsSimple()
    {
        for (int i = 0; i < Count; ++i)
        {
            FixedVector2 a1 = this[i];
            FixedVector2 a2 = NextVertex(i);
            // Starting at i + 1 tests each pair of edges once. Neighbouring edges are not skipped,
            // so the result relies on LineIntersect2 not reporting a shared end point.
            for (int j = i + 1; j < Count; ++j)
            {
                FixedVector2 b1 = this[j];
                FixedVector2 b2 = NextVertex(j);
                if (LineTools.LineIntersect2(a1, a2, b1, b2, out _)) return false;
            }
        }
        return true;
    }

    /// <summary>True as soon as two points coincide or two edges cross (despite the name, true means not simple).</summary>
    public bool IsSimple2()
    {
        for (int i = 0; i < Count; ++i)
        {
            FixedVector2 pi = this[i];
            for (int k = i + 1; k < Count; ++k)
            {
                // The comparison is exact, without a tolerance, so points that are merely close do
                // not count as repeated.
                if (this[k] == pi) return true;
            }

            int j = (i + 1) % Count;
            FixedVector2 e = this[j] - pi;
            // The normal sorts the other points by side of the line through edge i. A segment can
            // only cross the edge if its two ends fall on different sides.
            var normal = new FixedVector2(e.y, -e.x);
            int startK = (j + 1) % Count;
            int endK = (i - 1 + Count) % Count;
            if (startK >= endK) endK += startK + 1;

            bool side = FixedVector2.Dot(this[startK % Count] - pi, normal) >= FixedPoint.Zero;
            FixedVector2 prevK = this[startK % Count];
            for (int k = startK + 1; k <= endK; ++k)
            {
                FixedVector2 pk = this[k % Count];
                bool kSide = FixedVector2.Dot(pk - pi, normal) >= FixedPoint.Zero;
                if (kSide != side)
                {
                    // The segment from prevK to pk straddles the line of edge i, but may pass
                    // beyond the edge's ends. The same test the other way round settles it: they
                    // cross only if pi and this[j] also lie on different sides of the segment's
                    // line.
                    FixedVector2 d = pk - prevK;
                    var segmentNormal = new FixedVector2(d.y, -d.x);
                    bool iSide = FixedVector2.Dot(pi - prevK, segmentNormal) >= FixedPoint.Zero;
                    bool jSide = FixedVector2.Dot(this[j] - prevK, segmentNormal) >= FixedPoint.Zero;
                    if (iSide != jSide) return true;
                }
                side = FixedVector2.Dot(pk - pi, normal) > FixedPoint.Zero;
                prevK = pk;
            }
        }
        return false;
    }

    public bool CheckPolygon() => CheckPolygon(out _, out _);

    /// <summary>
    /// Tests that the polygon can be a physics polygon; true when it cannot. The first failing test decides the
    /// code and message: 0 vertex count, 1 not convex, 2 not simple, 3 too small, 4 sides nearly parallel,
    /// 5 too thin, 6 its skin would pass the centroid.
    /// </summary>
    public bool CheckPolygon(out int errorCode, out string? errorMessage)
    {
        errorCode = Check();
        errorMessage = errorCode switch
        {
            -1 => null,
            0 => string.Format(CultureInfo.InvariantCulture, "Polygon error: must have between 3 and {0} vertices.", Settings.MaxPolygonVertices),
            1 => "Polygon error: must be convex.",
            2 => "Polygon error: must be simple (cannot intersect itself).",
            3 => "Polygon error: area is too small.",
            4 => "Polygon error: sides are too close to parallel.",
            5 => "Polygon error: polygon is too thin.",
            6 => "Polygon error: core shape generation would move edge past centroid (too thin).",
            _ => "Polygon error: error " + errorCode.ToString(CultureInfo.InvariantCulture),
        };
        return errorCode != -1;
    }

    /// <summary>
    /// Returns the code of the first failing test, or −1 when all pass. The order matters: the
    /// count test guarantees at least three points, the convexity test then guarantees
    /// counter-clockwise order, and the area test keeps GetCentroid from dividing by a vanishing
    /// area.
    /// </summary>
    private int Check()
    {
        if (Count < 3 || Count > Settings.MaxPolygonVertices) return 0;
        if (!IsConvex()) return 1;
        if (!IsSimple()) return 2;
        if (GetArea() < Settings.Epsilon) return 3;

        var normals = new FixedVector2[Count];
        for (int i = 0; i < Count; ++i)
        {
            FixedVector2 edge = this[NextIndex(i)] - this[i];
            // Crossing with 1 turns the edge clockwise, which points outward on a
            // counter-clockwise ring: a bottom edge (2,0) becomes (0,−2) and then the unit normal
            // (0,−1).
            normals[i] = MathUtils.Normalized(MathUtils.Cross(edge, FixedPoint.One));
        }

        FixedVector2 centroid = GetCentroid();
        for (int i = 0; i < Count; ++i)
        {
            int iminus = i == 0 ? Count - 1 : i - 1;
            // For unit normals this is the sine of the turn at vertex i; a square gives 1. The
            // clamp keeps a rounding excess out of Asin, which is only defined from −1 to 1. A
            // turn close to 180° has a small sine as well, so a needle-sharp corner also returns
            // 4.
            FixedPoint cross = MathUtils.Clamp(MathUtils.Cross(normals[iminus], normals[i]), -1, 1);
            if (FixedMath.Asin(cross) <= Settings.AngularSlop) return 4;

            for (int j = 0; j < Count; ++j)
            {
                if (j == i || j == NextIndex(i)) continue;
                // The product is the signed distance of point j from edge i, negative on the inner
                // side. Each remaining point must lie deeper inside than the slop.
                if (FixedVector2.Dot(normals[i], this[j] - this[i]) >= -Settings.LinearSlop) return 5;
            }

            // Each product is the distance from the centroid to one of the two sides meeting here,
            // positive while the centroid is on the inner side. It is compared with zero, with no
            // skin width taken off.
            if (FixedVector2.Dot(normals[iminus], this[i] - centroid) < FixedPoint.Zero ||
                FixedVector2.Dot(normals[i], this[i] - centroid) < FixedPoint.Zero)
                return 6;
        }
        return -1;
    }

    /// <summary>
    /// The outline of a ring that may cross itself: crossings become shared nodes, coincident nodes merge, and the
    /// walk keeps to the rightmost turn from the lowest node. Empty when no outline can be traced.
    /// </summary>
    public static Vertices TraceEdge(Vertices verts)
    {
        var nodes = new List<PolyNode>(verts.Count);
        for (int i = 0; i < verts.Count; ++i) nodes.Add(new PolyNode(verts[i]));
        for (int i = 0; i < verts.Count; ++i)
        {
            int iplus = i == verts.Count - 1 ? 0 : i + 1;
            int iminus = i == 0 ? verts.Count - 1 : i - 1;
            // Links are stored at both ends, and the splitting, merging and walking below all rely
            // on that symmetry. AddConnection drops the repeat when both neighbours are the same
            // node, as in a ring of two.
            nodes[i].AddConnection(nodes[iplus]);
            nodes[i].AddConnection(nodes[iminus]);
        }

        // Replace each crossing by a node joined to the four ends, then scan again from the start.
        while (SplitOneCrossing(nodes))
        {
        }

        int nActive = nodes.Count;
        bool foundDupe = true;
        while (foundDupe)
        {
            foundDupe = false;
            for (int i = 0; i < nodes.Count; ++i)
            {
                // A node without connections has been merged away. It stays in the list, so
                // indices remain stable, and nActive counts what is left.
                if (nodes[i].NConnected == 0) continue;
                for (int j = i + 1; j < nodes.Count; ++j)
                {
                    if (nodes[j].NConnected == 0) continue;
                    FixedVector2 diff = nodes[i].Position - nodes[j].Position;
                    if (MathUtils.LengthSquared(diff) > Settings.Epsilon * Settings.Epsilon) continue;
                    // Merging now would leave fewer than three active nodes, too few for an
                    // outline.
                    if (nActive <= 3) return new Vertices();

                    --nActive;
                    foundDupe = true;
                    PolyNode inode = nodes[i];
                    PolyNode jnode = nodes[j];
                    // Moves the links of jnode to inode one by one. RemoveConnection closes the
                    // gap, so slot 0 holds the next link until none is left. A direct link between
                    // the two is only dropped, which keeps inode from being joined to itself.
                    while (jnode.NConnected > 0)
                    {
                        PolyNode knode = jnode.Connected[0];
                        if (knode != inode)
                        {
                            inode.AddConnection(knode);
                            knode.AddConnection(inode);
                        }
                        knode.RemoveConnection(jnode);
                        jnode.RemoveConnection(knode);
                    }
                }
            }
        }

        FixedPoint minY = FixedPoint.MaxValue;
        FixedPoint maxX = -FixedPoint.MaxValue;
        int minYIndex = -1;
        for (int i = 0; i < nodes.Count; ++i)
        {
            PolyNode node = nodes[i];
            // A node with one link is a dead end and cannot start a closed outline.
            if (node.NConnected <= 1) continue;
            // The lowest node lies on the outside, and a tie goes to the larger x. For the unit
            // square this picks (1,0), and the walk then goes up to (1,1), giving a
            // counter-clockwise result.
            if (node.Position.y < minY || (node.Position.y == minY && node.Position.x > maxX))
            {
                minYIndex = i;
                minY = node.Position.y;
                maxX = node.Position.x;
            }
        }

        var result = new Vertices();
        if (minYIndex < 0) return result;

        PolyNode startNode = nodes[minYIndex];
        PolyNode currentNode = startNode;
        PolyNode? nextNode = currentNode.GetRightestConnection(new FixedVector2(1, 0));
        if (nextNode == null) return result;

        result.Add(startNode.Position);
        int limit = 4 * nodes.Count;
        while (nextNode != startNode)
        {
            // The walk can fall into a loop that does not contain the start node and would then
            // never end. With 10 nodes the limit is 40, so it gives up once 41 points are held.
            if (result.Count > limit) return new Vertices();
            result.Add(nextNode.Position);
            PolyNode oldNode = currentNode;
            currentNode = nextNode;
            nextNode = currentNode.GetRightestConnection(oldNode);
            if (nextNode == null) return result;
        }
        return result;
    }

    /// <summary>
    /// Splits the first crossing found and returns true, or returns false when there is none. It
    /// stops after one because the split changes the node list and the links these loops are
    /// walking; the caller repeats the scan.
    /// </summary>
    private static bool SplitOneCrossing(List<PolyNode> nodes)
    {
        for (int i = 0; i < nodes.Count; ++i)
        {
            PolyNode nodeI = nodes[i];
            for (int j = 0; j < nodeI.NConnected; ++j)
            {
                PolyNode connJ = nodeI.Connected[j];
                for (int k = 0; k < nodes.Count; ++k)
                {
                    PolyNode nodeK = nodes[k];
                    // Together with the test on connL below, this skips edge pairs that share a
                    // node, since they meet there without needing a new one.
                    if (k == i || nodeK == connJ) continue;
                    for (int l = 0; l < nodeK.NConnected; ++l)
                    {
                        PolyNode connL = nodeK.Connected[l];
                        if (connL == connJ || connL == nodeI) continue;
                        FixedVector2 a = nodeI.Position, b = connJ.Position, c = nodeK.Position, d = connL.Position;
                        if (!LineTools.LineIntersect(ref a, ref b, ref c, ref d, out FixedVector2 intersectPt)) continue;

                        // The old links go first, in both directions. Each of the four ends loses
                        // one link and gains one to the crossing, so its number of connections
                        // stays the same.
                        connJ.RemoveConnection(nodeI);
                        nodeI.RemoveConnection(connJ);
                        connL.RemoveConnection(nodeK);
                        nodeK.RemoveConnection(connL);
                        var crossing = new PolyNode(intersectPt);
                        foreach (PolyNode end in new[] { nodeI, nodeK, connJ, connL })
                        {
                            crossing.AddConnection(end);
                            end.AddConnection(crossing);
                        }
                        nodes.Add(crossing);
                        return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Splits a ring that visits repeated points (the bridges to its holes) into separate point lists: the walk
    /// switches lists at each repeated point.
    /// </summary>
    public List<Vertices> SplitAtHoles()
    {
        var result = new List<Vertices> { new() };
        var duplicates = new Vertices();
        int current = 0;
        bool switched = false;
        for (int i = 0; i < Count; i++)
        {
            FixedVector2 point = this[i];
            for (int j = i + 1; j < Count; j++)
            {
                // Recorded before the skip below, because a skipped point can be the one that
                // later marks the way back.
                if (this[j] == point) duplicates.Add(point);
            }

            // The point after a switch is the far end of the bridge, which the ring visits twice,
            // so one visit is dropped. With A B H1 H2 H3 H1 B C, B opens a second list and H1 is
            // skipped; H2, H3 and H1 fill that list, H1 switches back, the second B is skipped and
            // C follows. The lists are A B C and H2 H3 H1.
            if (switched)
            {
                switched = false;
                continue;
            }

            result[current].Add(point);
            if (!duplicates.Contains(point)) continue;
            if (current != 0)
            {
                current = 0;
            }
            else
            {
                result.Add(new Vertices());
                current = result.Count - 1;
            }
            switched = true;
        }
        return result;
    }

    public override string ToString() => string.Join(" ", this);

    /// <summary>The smallest and largest projection of the points on the axis.</summary>
    public void ProjectToAxis(ref FixedVector2 axis, out FixedPoint min, out FixedPoint max)
    {
        // Seeding both limits from the first point is what allows the else if below, but it needs
        // at least one point: an empty ring throws. The axis is not normalized, so the results
        // scale with its length.
        FixedPoint dotProduct = FixedVector2.Dot(axis, this[0]);
        min = dotProduct;
        max = dotProduct;
        for (int i = 0; i < Count; i++)
        {
            dotProduct = FixedVector2.Dot(this[i], axis);
            if (dotProduct < min) min = dotProduct;
            else if (dotProduct > max) max = dotProduct;
        }
    }

    /// <summary>1 inside, 0 on an edge, −1 outside, by the winding number.</summary>
    public int PointInPolygon(ref FixedVector2 point)
    {
        int wn = 0;
        for (int i = 0; i < Count; i++)
        {
            FixedVector2 p1 = this[i];
            FixedVector2 p2 = this[NextIndex(i)];
            FixedVector2 edge = p2 - p1;
            FixedPoint area = MathUtils.Area(ref p1, ref p2, ref point);
            // A zero area only places the point on the edge's infinite line; the two dot products
            // confine it between the ends. This comes before the winding count, which could not
            // report an edge hit.
            if (area == FixedPoint.Zero && FixedVector2.Dot(point - p1, edge) >= FixedPoint.Zero &&
                FixedVector2.Dot(point - p2, edge) <= FixedPoint.Zero)
                return 0;

            // An edge includes its lower end and excludes its upper one, so a vertex level with
            // the point is not counted twice. In the square (0,0), (2,0), (2,2), (0,2) with point
            // (1,1), only the right side counts, and wn becomes 1.
            if (p1.y <= point.y)
            {
                if (p2.y > point.y && area > FixedPoint.Zero) ++wn;
            }
            else if (p2.y <= point.y && area < FixedPoint.Zero)
            {
                --wn;
            }
        }
        // A clockwise ring gives a negative count, so any value but zero means inside.
        return wn == 0 ? -1 : 1;
    }

    /// <summary>True when the signed angles seen from the point add up to at least π in size.</summary>
    public bool PointInPolygonAngle(ref FixedVector2 point)
    {
        FixedPoint angle = FixedPoint.Zero;
        for (int i = 0; i < Count; i++)
        {
            FixedVector2 p1 = this[i] - point;
            FixedVector2 p2 = this[NextIndex(i)] - point;
            angle += MathUtils.VectorAngle(ref p1, ref p2);
        }
        // A full turn around an inside point adds up to 2π and an outside point to 0. The
        // threshold halfway between leaves room for rounding, and the absolute value accepts
        // either winding.
        return FixedPoint.Abs(angle) >= FixedMath.Pi;
    }

    /// <summary>A node of the outline tracer: a position and up to 32 connected nodes.</summary>
    public class PolyNode
    {
        private const int MaxConnected = 32;

        /// <summary>
        /// Slots 0 to NConnected − 1 are filled without gaps and the rest are null; a change here
        /// has to keep NConnected in step.
        /// </summary>
        public PolyNode[] Connected = new PolyNode[MaxConnected];
        public int NConnected;
        public FixedVector2 Position;

        public PolyNode(FixedVector2 pos) => Position = pos;

        /// <summary>Adds a connection once; a second addition of the same node is ignored.</summary>
        public void AddConnection(PolyNode toMe)
        {
            for (int i = 0; i < NConnected; ++i)
            {
                // Nodes are compared by reference, so two nodes at the same position remain
                // separate until TraceEdge merges them.
                if (Connected[i] == toMe) return;
            }
            Connected[NConnected] = toMe;
            ++NConnected;
        }

        /// <summary>Removes a connection; a node that is not connected leaves this one unchanged.</summary>
        public void RemoveConnection(PolyNode fromMe)
        {
            int foundIndex = -1;
            for (int i = 0; i < NConnected; ++i)
            {
                if (Connected[i] == fromMe)
                {
                    foundIndex = i;
                    break;
                }
            }
            if (foundIndex < 0) return;
            --NConnected;
            // Shifts the later links down so no gap remains: removing a from a, b, c leaves b, c
            // and an emptied slot.
            for (int i = foundIndex; i < NConnected; ++i) Connected[i] = Connected[i + 1];
            Connected[NConnected] = null!;
        }

        /// <summary>The connection turning furthest right when arriving from <paramref name="incoming"/>.</summary>
        public PolyNode? GetRightestConnection(PolyNode incoming)
        {
            if (NConnected == 0) return null;
            // At a dead end the only way on is back. When called with a direction, incoming is a
            // temporary node outside the graph; TraceEdge avoids getting that back by starting at
            // a node with at least two links.
            if (NConnected == 1) return incoming;

            FixedVector2 inDir = MathUtils.Normalized(Position - incoming.Position);
            PolyNode? result = null;
            FixedPoint resultSin = FixedPoint.Zero, resultCos = FixedPoint.Zero;
            for (int i = 0; i < NConnected; ++i)
            {
                if (Connected[i] == incoming) continue;
                FixedVector2 testDir = MathUtils.Normalized(Connected[i].Position - Position);
                // With unit directions the cosine is 1 straight ahead and −1 straight back, and
                // the sine is negative for a right turn.
                FixedPoint myCos = FixedVector2.Dot(inDir, testDir);
                FixedPoint mySin = MathUtils.Cross(inDir, testDir);
                if (result == null || IsRighter(mySin, myCos, resultSin, resultCos))
                {
                    result = Connected[i];
                    resultSin = mySin;
                    resultCos = myCos;
                }
            }
            return result;
        }

        /// <summary>As seen arriving along the direction: the incoming node stands at position − direction.</summary>
        public PolyNode? GetRightestConnection(FixedVector2 incomingDir) => GetRightestConnection(new PolyNode(Position - incomingDir));

        /// <summary>
        /// Among right turns the smaller cosine is the sharper one; among left turns or straight
        /// on, the larger cosine lies further right. A right turn (−1, 0) beats straight on (0, 1),
        /// since its sine is negative and 0 ≤ 1.
        /// </summary>
        private static bool IsRighter(FixedPoint sinA, FixedPoint cosA, FixedPoint sinB, FixedPoint cosB)
        {
            if (sinA < FixedPoint.Zero) return sinB > FixedPoint.Zero || cosA <= cosB;
            return sinB >= FixedPoint.Zero && cosA > cosB;
        }
    }
}

/// <summary>A polygon with holes.</summary>
public class DetectedVertices : Vertices
{
    /// <summary>
    /// Null until a caller assigns it. The inherited measures and tests work on the outer ring
    /// alone and do not look at the holes.
    /// </summary>
    public List<Vertices>? Holes;

    public DetectedVertices()
    {
    }

    /// <summary>
    /// Takes over the points only, so Holes stays null even when the argument itself has holes.
    /// </summary>
    public DetectedVertices(Vertices vertices) : base(vertices)
    {
    }
}
