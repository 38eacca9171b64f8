using System.Collections;
using System.Numerics;

namespace nLoom.Lockstep.Core.Physics2D.Common.Decomposition.CDT.Util
{
    /// <summary>Three inline elements with list-like helpers; elements compare by reference or value equality.</summary>
    public struct FixedArray3<T> : IEnumerable<T> where T : class
    {
        public T? _0, _1, _2;

        public T? this[int index]
        {
            readonly get => index switch
            {
                0 => _0,
                1 => _1,
                2 => _2,
                _ => throw new IndexOutOfRangeException(),
            };
            set
            {
                switch (index)
                {
                    case 0: _0 = value; break;
                    case 1: _1 = value; break;
                    case 2: _2 = value; break;
                    default: throw new IndexOutOfRangeException();
                }
            }
        }

        public readonly bool Contains(T? value) => IndexOf(value) != -1;

        public readonly int IndexOf(T? value)
        {
            if (ReferenceEquals(_0, value)) return 0;
            if (ReferenceEquals(_1, value)) return 1;
            if (ReferenceEquals(_2, value)) return 2;
            return -1;
        }

        public void Clear() => _0 = _1 = _2 = null;

        public readonly IEnumerator<T> GetEnumerator()
        {
            for (int i = 0; i < 3; i++) yield return this[i]!;
        }

        readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Three inline flags.</summary>
    public struct FixedBitArray3
    {
        public bool _0, _1, _2;

        public bool this[int index]
        {
            readonly get => index switch
            {
                0 => _0,
                1 => _1,
                2 => _2,
                _ => throw new IndexOutOfRangeException(),
            };
            set
            {
                switch (index)
                {
                    case 0: _0 = value; break;
                    case 1: _1 = value; break;
                    case 2: _2 = value; break;
                    default: throw new IndexOutOfRangeException();
                }
            }
        }

        public readonly bool Contains(bool value) => _0 == value || _1 == value || _2 == value;

        public readonly int IndexOf(bool value) => _0 == value ? 0 : _1 == value ? 1 : _2 == value ? 2 : -1;

        public void Clear() => _0 = _1 = _2 = false;
    }
}

namespace nLoom.Lockstep.Core.Physics2D.Common.Decomposition.CDT
{
    using nLoom.Lockstep.Core.Physics2D.Common.Decomposition.CDT.Util;

    public enum Orientation
    {
        CW = 0,
        CCW = 1,
        Collinear = 2,
    }

    public enum TriangulationMode
    {
        UnconstrainedPointSet,
        ConstrainedPointSet,
        Polygon,
    }

    /// <summary>A point of the triangulation with the constraint edges that end at it.</summary>
    public class TriangulationPoint
    {
        public List<DTSweepConstraint>? Edges;
        public FixedPoint X;
        public FixedPoint Y;

        public TriangulationPoint(FixedPoint x, FixedPoint y)
        {
            X = x;
            Y = y;
        }

        public bool HasEdges => Edges != null;

        public void AddEdge(DTSweepConstraint e) => (Edges ??= new List<DTSweepConstraint>()).Add(e);

        public override string ToString() => "[" + X + "," + Y + "]";
    }

    /// <summary>A constraint edge, stored with its upper end Q (larger y, then larger x), which keeps the edge.</summary>
    public class DTSweepConstraint
    {
        public TriangulationPoint P;
        public TriangulationPoint Q;

        public DTSweepConstraint(TriangulationPoint p1, TriangulationPoint p2)
        {
            P = p1;
            Q = p2;
            if (p1.Y > p2.Y || (p1.Y == p2.Y && p1.X > p2.X))
            {
                Q = p1;
                P = p2;
            }
            Q.AddEdge(this);
        }
    }

    /// <summary>A polygon to triangulate: outline, holes and extra (Steiner) points; it receives the triangles.</summary>
    public class Polygon
    {
        public readonly List<TriangulationPoint> Points = new();
        public List<Polygon>? Holes;
        public List<TriangulationPoint>? SteinerPoints;
        public readonly List<DelaunayTriangle> Triangles = new();

        public TriangulationMode TriangulationMode => TriangulationMode.Polygon;

        public void AddHole(Polygon poly) => (Holes ??= new List<Polygon>()).Add(poly);

        public void AddSteinerPoint(TriangulationPoint point) => (SteinerPoints ??= new List<TriangulationPoint>()).Add(point);

        public void AddTriangle(DelaunayTriangle t) => Triangles.Add(t);

        /// <summary>Hands the points and the closed rings of constraints of the outline and the holes to the context.</summary>
        public void Prepare(DTSweepContext tcx)
        {
            Triangles.Clear();
            AddRing(tcx, Points);
            if (Holes != null)
            {
                for (int i = 0; i < Holes.Count; i++) AddRing(tcx, Holes[i].Points);
            }
            if (SteinerPoints != null) tcx.Points.AddRange(SteinerPoints);
        }

        private static void AddRing(DTSweepContext tcx, List<TriangulationPoint> ring)
        {
            for (int i = 0; i < ring.Count - 1; i++) tcx.NewConstraint(ring[i], ring[i + 1]);
            tcx.NewConstraint(ring[0], ring[^1]);
            tcx.Points.AddRange(ring);
        }
    }

    /// <summary>A triangle of the sweep with its neighbours and the constrained and Delaunay flags of its edges (edge i faces point i).</summary>
    public class DelaunayTriangle
    {
        public FixedBitArray3 EdgeIsConstrained;
        public FixedBitArray3 EdgeIsDelaunay;
        public FixedArray3<DelaunayTriangle> Neighbors;
        public FixedArray3<TriangulationPoint> Points;
        public bool IsInterior;

        public DelaunayTriangle(TriangulationPoint p1, TriangulationPoint p2, TriangulationPoint p3)
        {
            Points[0] = p1;
            Points[1] = p2;
            Points[2] = p3;
        }

        public int IndexOf(TriangulationPoint p)
        {
            int i = Points.IndexOf(p);
            if (i == -1) throw new InvalidOperationException("Calling index with a point that doesn't exist in triangle");
            return i;
        }

        public bool Contains(TriangulationPoint p) => Points.Contains(p);

        public bool Contains(TriangulationPoint p, TriangulationPoint q) => Contains(p) && Contains(q);

        private void MarkNeighbor(TriangulationPoint p1, TriangulationPoint p2, DelaunayTriangle t)
        {
            int i = EdgeIndex(p1, p2);
            if (i == -1) throw new InvalidOperationException("Error marking neighbors -- t doesn't contain edge p1-p2!");
            Neighbors[i] = t;
        }

        /// <summary>Links this triangle and t across their shared edge.</summary>
        public void MarkNeighbor(DelaunayTriangle t)
        {
            bool a = t.Contains(Points[0]!);
            bool b = t.Contains(Points[1]!);
            bool c = t.Contains(Points[2]!);
            if (b && c)
            {
                Neighbors[0] = t;
                t.MarkNeighbor(Points[1]!, Points[2]!, this);
            }
            else if (a && c)
            {
                Neighbors[1] = t;
                t.MarkNeighbor(Points[0]!, Points[2]!, this);
            }
            else if (a && b)
            {
                Neighbors[2] = t;
                t.MarkNeighbor(Points[0]!, Points[1]!, this);
            }
            else
            {
                throw new InvalidOperationException("Failed to mark neighbor, doesn't share an edge!");
            }
        }

        /// <summary>The point of t opposite to this triangle, given the point p of t that is not shared.</summary>
        public TriangulationPoint OppositePoint(DelaunayTriangle t, TriangulationPoint p) => PointCWFrom(t.PointCWFrom(p));

        public DelaunayTriangle? NeighborCWFrom(TriangulationPoint point) => Neighbors[(Points.IndexOf(point) + 1) % 3];

        public DelaunayTriangle? NeighborCCWFrom(TriangulationPoint point) => Neighbors[(Points.IndexOf(point) + 2) % 3];

        public DelaunayTriangle? NeighborAcrossFrom(TriangulationPoint point) => Neighbors[Points.IndexOf(point)];

        public TriangulationPoint PointCCWFrom(TriangulationPoint point) => Points[(IndexOf(point) + 1) % 3]!;

        public TriangulationPoint PointCWFrom(TriangulationPoint point) => Points[(IndexOf(point) + 2) % 3]!;

        /// <summary>Turns the triangle clockwise around oPoint: the point after oPoint becomes nPoint.</summary>
        public void Legalize(TriangulationPoint oPoint, TriangulationPoint nPoint)
        {
            TriangulationPoint? t = Points[2];
            Points[2] = Points[1];
            Points[1] = Points[0];
            Points[0] = t;
            Points[(IndexOf(oPoint) + 1) % 3] = nPoint;
        }

        public void MarkConstrainedEdge(int index) => EdgeIsConstrained[index] = true;

        public void MarkConstrainedEdge(TriangulationPoint p, TriangulationPoint q)
        {
            int i = EdgeIndex(p, q);
            if (i != -1) EdgeIsConstrained[i] = true;
        }

        /// <summary>The index of the edge p1 p2 (the index of the third point), or -1.</summary>
        public int EdgeIndex(TriangulationPoint p1, TriangulationPoint p2)
        {
            int i1 = Points.IndexOf(p1);
            int i2 = Points.IndexOf(p2);
            bool a = i1 == 0 || i2 == 0;
            bool b = i1 == 1 || i2 == 1;
            bool c = i1 == 2 || i2 == 2;
            if (b && c) return 0;
            if (a && c) return 1;
            if (a && b) return 2;
            return -1;
        }

        public bool GetConstrainedEdgeCCW(TriangulationPoint p) => EdgeIsConstrained[(IndexOf(p) + 2) % 3];
        public bool GetConstrainedEdgeCW(TriangulationPoint p) => EdgeIsConstrained[(IndexOf(p) + 1) % 3];
        public void SetConstrainedEdgeCCW(TriangulationPoint p, bool ce) => EdgeIsConstrained[(IndexOf(p) + 2) % 3] = ce;
        public void SetConstrainedEdgeCW(TriangulationPoint p, bool ce) => EdgeIsConstrained[(IndexOf(p) + 1) % 3] = ce;
        public bool GetDelaunayEdgeCCW(TriangulationPoint p) => EdgeIsDelaunay[(IndexOf(p) + 2) % 3];
        public bool GetDelaunayEdgeCW(TriangulationPoint p) => EdgeIsDelaunay[(IndexOf(p) + 1) % 3];
        public void SetDelaunayEdgeCCW(TriangulationPoint p, bool e) => EdgeIsDelaunay[(IndexOf(p) + 2) % 3] = e;
        public void SetDelaunayEdgeCW(TriangulationPoint p, bool e) => EdgeIsDelaunay[(IndexOf(p) + 1) % 3] = e;
    }

    /// <summary>One node of the advancing front: a point, the triangle below it to the right, and its neighbours.</summary>
    public class AdvancingFrontNode
    {
        public AdvancingFrontNode? Next;
        public AdvancingFrontNode? Prev;
        public readonly FixedPoint Value;
        public readonly TriangulationPoint Point;
        public DelaunayTriangle? Triangle;

        public AdvancingFrontNode(TriangulationPoint point)
        {
            Point = point;
            Value = point.X;
        }

        public bool HasNext => Next != null;
        public bool HasPrev => Prev != null;
    }

    /// <summary>The upper boundary of the triangles made so far, as a list of nodes ordered by x.</summary>
    public class AdvancingFront
    {
        public AdvancingFrontNode Head;
        public AdvancingFrontNode Tail;
        private AdvancingFrontNode _search;

        public AdvancingFront(AdvancingFrontNode head, AdvancingFrontNode tail)
        {
            Head = head;
            Tail = tail;
            _search = head;
        }

        /// <summary>The node whose x is the greatest not above the point's x.</summary>
        public AdvancingFrontNode? LocateNode(TriangulationPoint point)
        {
            FixedPoint x = point.X;
            AdvancingFrontNode? node = _search;
            if (x < node.Value)
            {
                while ((node = node.Prev) != null)
                {
                    if (x >= node.Value)
                    {
                        _search = node;
                        return node;
                    }
                }
            }
            else
            {
                while ((node = node.Next) != null)
                {
                    if (x < node.Value)
                    {
                        _search = node.Prev!;
                        return node.Prev;
                    }
                }
            }
            return null;
        }

        /// <summary>The node of the point itself, or null when the point is not on the front.</summary>
        public AdvancingFrontNode? LocatePoint(TriangulationPoint point)
        {
            FixedPoint px = point.X;
            AdvancingFrontNode? node = _search;
            FixedPoint nx = node.Point.X;
            if (px == nx)
            {
                if (point != node.Point)
                {
                    // Two nodes may share an x for a moment.
                    if (node.Prev != null && point == node.Prev.Point) node = node.Prev;
                    else if (node.Next != null && point == node.Next.Point) node = node.Next;
                    else throw new InvalidOperationException("Failed to find Node for given afront point");
                }
            }
            else if (px < nx)
            {
                while ((node = node.Prev) != null && point != node.Point)
                {
                }
            }
            else
            {
                while ((node = node.Next) != null && point != node.Point)
                {
                }
            }

            if (node != null) _search = node;
            return node;
        }
    }

    /// <summary>A basin of the front being filled: its left, bottom and right nodes.</summary>
    public class DTSweepBasin
    {
        public AdvancingFrontNode? bottomNode;
        public bool leftHighest;
        public AdvancingFrontNode? leftNode;
        public AdvancingFrontNode? rightNode;
        public FixedPoint width;
    }

    /// <summary>The constraint edge being inserted and its direction.</summary>
    public class DTSweepEdgeEvent
    {
        public DTSweepConstraint? ConstrainedEdge;
        public bool Right;
    }

    /// <summary>Orders points by y, then x, ascending.</summary>
    public static class DTSweepPointComparator
    {
        public static int Compare(TriangulationPoint p1, TriangulationPoint p2)
        {
            if (p1.Y < p2.Y) return -1;
            if (p1.Y > p2.Y) return 1;
            if (p1.X < p2.X) return -1;
            if (p1.X > p2.X) return 1;
            return 0;
        }
    }

    /// <summary>A constraint edge that passes through a point of the triangulation; the sweep skips such edges.</summary>
    public class PointOnEdgeException : Exception
    {
        public PointOnEdgeException(string message) : base(message)
        {
        }
    }

    /// <summary>Geometric predicates of the sweep.</summary>
    public static class TriangulationUtil
    {
        /// <summary>Written as the double 1e-12, which is 0 in fixed point.</summary>
        public static readonly FixedPoint EPSILON = FixedPoint.Zero;

        /// <summary>
        /// Whether pd lies inside the circle through pa, pb, pc, by the lifted determinant; false early when pd is on
        /// the wrong side of either edge at pa.
        /// </summary>
        public static bool SmartIncircle(TriangulationPoint pa, TriangulationPoint pb, TriangulationPoint pc, TriangulationPoint pd)
        {
            FixedPoint pdx = pd.X, pdy = pd.Y;
            FixedPoint adx = pa.X - pdx, ady = pa.Y - pdy;
            FixedPoint bdx = pb.X - pdx, bdy = pb.Y - pdy;

            FixedPoint oabd = adx * bdy - bdx * ady;
            if (oabd <= FixedPoint.Zero) return false;

            FixedPoint cdx = pc.X - pdx, cdy = pc.Y - pdy;
            FixedPoint ocad = cdx * ady - adx * cdy;
            if (ocad <= FixedPoint.Zero) return false;

            FixedPoint bdxcdy = bdx * cdy, cdxbdy = cdx * bdy;
            FixedPoint alift = adx * adx + ady * ady;
            FixedPoint blift = bdx * bdx + bdy * bdy;
            FixedPoint clift = cdx * cdx + cdy * cdy;
            FixedPoint det = alift * (bdxcdy - cdxbdy) + blift * ocad + clift * oabd;
            return det > FixedPoint.Zero;
        }

        /// <summary>
        /// <see cref="SmartIncircle"/> in exact integer arithmetic over the points' raw values. The fixed-point
        /// determinant is of the fourth degree in the coordinates: it overflows from coordinates of about a hundred
        /// on, and it rounds, so four points (nearly) on one circle can make both diagonals of their quadrilateral
        /// look illegal. A pass that flips until nothing is illegal ends only with the exact sign.
        /// </summary>
        public static bool ExactIncircle(TriangulationPoint pa, TriangulationPoint pb, TriangulationPoint pc, TriangulationPoint pd)
        {
            BigInteger pdx = pd.X.RawValue, pdy = pd.Y.RawValue;
            BigInteger adx = pa.X.RawValue - pdx, ady = pa.Y.RawValue - pdy;
            BigInteger bdx = pb.X.RawValue - pdx, bdy = pb.Y.RawValue - pdy;

            BigInteger oabd = adx * bdy - bdx * ady;
            if (oabd.Sign <= 0) return false;

            BigInteger cdx = pc.X.RawValue - pdx, cdy = pc.Y.RawValue - pdy;
            BigInteger ocad = cdx * ady - adx * cdy;
            if (ocad.Sign <= 0) return false;

            BigInteger alift = adx * adx + ady * ady;
            BigInteger blift = bdx * bdx + bdy * bdy;
            BigInteger clift = cdx * cdx + cdy * cdy;
            return (alift * (bdx * cdy - cdx * bdy) + blift * ocad + clift * oabd).Sign > 0;
        }

        /// <summary>Whether pd lies in the wedge at pa between pb and pc.</summary>
        public static bool InScanArea(TriangulationPoint pa, TriangulationPoint pb, TriangulationPoint pc, TriangulationPoint pd)
        {
            FixedPoint pdx = pd.X, pdy = pd.Y;
            FixedPoint adx = pa.X - pdx, ady = pa.Y - pdy;
            FixedPoint bdx = pb.X - pdx, bdy = pb.Y - pdy;
            FixedPoint oabd = adx * bdy - bdx * ady;
            if (oabd <= FixedPoint.Zero) return false;

            FixedPoint cdx = pc.X - pdx, cdy = pc.Y - pdy;
            FixedPoint ocad = cdx * ady - adx * cdy;
            return ocad > FixedPoint.Zero;
        }

        /// <summary>CCW when v &gt; 0; with <see cref="EPSILON"/> raw 0 nothing is collinear, so CW otherwise.</summary>
        public static Orientation Orient2d(TriangulationPoint pa, TriangulationPoint pb, TriangulationPoint pc)
        {
            FixedPoint detleft = (pa.X - pc.X) * (pb.Y - pc.Y);
            FixedPoint detright = (pa.Y - pc.Y) * (pb.X - pc.X);
            FixedPoint val = detleft - detright;
            if (val > -EPSILON && val < EPSILON) return Orientation.Collinear;
            return val > FixedPoint.Zero ? Orientation.CCW : Orientation.CW;
        }
    }
}
