/*
 * Builds and queries a tree that narrows a 2D position down to a few triangles. Init works top
 * down: PickSplittingPlane chooses a line, each triangle goes to one side or is cut by SplitTri,
 * and both children repeat this until few distinct triangles remain or the depth limit is passed.
 * GetTriangle follows the same lines to one leaf and tests only the triangles there. Init must run
 * before a query, since a fresh node is an empty leaf and answers -1.
 */
namespace nLoom.Lockstep.Core.PathFinding.NavMesh.BSP;

/// <summary>
/// One node of the BSP tree. An inner node divides its triangles by a line chosen among their own borders; a
/// triangle that spans the line is cut, and both pieces keep its index.
/// </summary>
public class BspNode
{
    public const int ChildCount = 2;
    /// <summary>
    /// A node at depth 20 may still divide, so its children at depth 21 are the deepest leaves.
    /// </summary>
    private const int MaxSplitDepth = 20;

    private static int _debugNodeId;

    /// <summary>Scratch set for counting distinct triangle indices; one per thread, so concurrent builds cannot mix.</summary>
    [ThreadStatic] private static HashSet<int>? _uniqueId;

    public BspNode[]? child;
    public int depth;
    public List<FixedVector2> lVerts = new();
    public int minTriCount = 3;
    public int nodeId;
    public List<FixedVector2> rVerts = new();
    public SplitPlane SplitPlane;
    public List<TriRef> tris = new();

    /// <summary>
    /// Increment returns the new value, so subtracting 1 starts the ids at 0; the atomic step keeps
    /// them distinct across threads.
    /// </summary>
    public BspNode() => nodeId = Interlocked.Increment(ref _debugNodeId) - 1;

    public static HashSet<int> uniqueId => _uniqueId ??= new HashSet<int>();

    public bool IsLeaf => child == null;
    public BspNode? leftChild => child?[0];
    public BspNode? rightChild => child?[1];

    public int maxDepth
    {
        get => BspTree.maxDepth;
        set => BspTree.maxDepth = value;
    }

    public int maxDepthNodeId
    {
        get => BspTree.maxDepthNodeId;
        set => BspTree.maxDepthNodeId = value;
    }

    public void Init(List<TriRef> tris, int depth)
    {
        // Pieces of one triangle share its index, so five pieces of two triangles count as 2 and
        // make a leaf. The count is read before the recursion, which clears and refills this same
        // set.
        HashSet<int> ids = uniqueId;
        ids.Clear();
        for (int i = 0; i < tris.Count; i++) ids.Add(tris[i].index);
        int count = ids.Count;

        if (maxDepth < depth)
        {
            maxDepth = depth;
            maxDepthNodeId = nodeId;
        }

        this.depth = depth;
        this.tris = tris;
        if (depth > MaxSplitDepth || count <= minTriCount) return;

        SplitPlane = PickSplittingPlane(tris);
        child = new[] { new BspNode(), new BspNode() };
        var lTris = new List<TriRef>();
        var rTris = new List<TriRef>();
        for (int i = 0; i < tris.Count; i++)
        {
            TriRef tri = tris[i];
            switch (SplitPlane.GetSplitResult(SplitPlane, tri))
            {
                case ESplitType.Left:
                    lTris.Add(tri);
                    break;
                case ESplitType.Right:
                    rTris.Add(tri);
                    break;
                default:
                    SplitTri(lTris, rTris, tri);
                    break;
            }
        }

        child[0].Init(lTris, depth + 1);
        child[1].Init(rTris, depth + 1);
    }

    /// <summary>The index of the triangle under the point, or -1; points on a dividing line go to the left.</summary>
    public int GetTriangle(FixedVector2 pos)
    {
        BspNode node = this;
        while (node.child != null)
        {
            SplitPlane plane = node.SplitPlane;
            // The sign matches GetSplitResult, which filled child 0 with the left triangles. A
            // zero-length line gives zero and also leads left.
            node = FixedVector2.Cross(plane.b - plane.a, pos - plane.a) >= FixedPoint.Zero ? node.child[0] : node.child[1];
        }

        List<TriRef> leafTris = node.tris;
        for (int i = 0; i < leafTris.Count; i++)
        {
            if (leafTris[i].Contain(pos)) return leafTris[i].index;
        }
        return -1;
    }

    /// <summary>
    /// The border that divides the triangles best: score 3·min(L, R) − |L − R| − 2·S, the first of equal scores
    /// winning. A border is a candidate only when it leaves triangles on both sides or cuts one.
    /// </summary>
    public SplitPlane PickSplittingPlane(List<TriRef> tris)
    {
        int best = int.MinValue;
        // Stays chosen when no border is a candidate. Its direction is zero, so every cross
        // product is zero and Init sends all triangles to the left child.
        SplitPlane chosen = new(FixedVector2.zero, FixedVector2.zero);
        for (int i = 0; i < tris.Count; i++)
        {
            SplitPlane[] borders = tris[i].borders;
            for (int k = 0; k < borders.Length; k++)
            {
                SplitPlane plane = borders[k];
                int left = 0, right = 0, spans = 0;
                for (int j = 0; j < tris.Count; j++)
                {
                    switch (SplitPlane.GetSplitResult(plane, tris[j]))
                    {
                        case ESplitType.Left:
                            left++;
                            break;
                        case ESplitType.Right:
                            right++;
                            break;
                        default:
                            spans++;
                            break;
                    }
                }

                // The second test holds exactly when spans is above 0. With left 5, right 0 and
                // spans 0 the line separates nothing and is skipped.
                bool candidate = (left != 0 && right != 0) || left + right != tris.Count;
                if (!candidate) continue;
                int diff = left - right;
                // Favours a large smaller side and charges for imbalance and cuts: left 4, right
                // 3, spans 1 gives 9 − 1 − 2 = 6, while left 6, right 1, spans 0 gives 3 − 5 = −2.
                int score = 3 * Math.Min(left, right) - (diff < 0 ? -diff : diff) - 2 * spans;
                if (score > best)
                {
                    best = score;
                    chosen = plane;
                }
            }
        }
        return chosen;
    }

    /// <summary>Cuts a triangle that spans the dividing line into at most two pieces on each side.</summary>
    public void SplitTri(List<TriRef> lTris, List<TriRef> rTris, TriRef tri)
    {
        rVerts.Clear();
        lVerts.Clear();
        // The walk takes the edges c→a, a→b, b→c and so keeps the winding, on which TriRef.Contain
        // depends. With a left and b and c right, lVerts becomes cut, a, cut and rVerts becomes
        // cut, cut, b, c.
        FixedVector2 prev = tri.c;
        ESplitType prevSide = SplitPlane.ClassifyPointToPlane(SplitPlane, prev);
        for (int i = 0; i < 3; i++)
        {
            FixedVector2 cur = tri[i];
            ESplitType side = SplitPlane.ClassifyPointToPlane(SplitPlane, cur);
            switch (side)
            {
                case ESplitType.Left:
                    if (prevSide == ESplitType.OnPlane)
                    {
                        // A corner on the line is added here when the walk leaves it for the left;
                        // the check avoids a second copy if the walk also came from the left.
                        if (lVerts.Count == 0 || lVerts[^1] != prev) lVerts.Add(prev);
                    }
                    else if (prevSide == ESplitType.Right)
                    {
                        FixedVector2 cut = SplitPlane.GetIntersectPoint(prev, cur, SplitPlane.a, SplitPlane.b);
                        rVerts.Add(cut);
                        lVerts.Add(cut);
                    }
                    lVerts.Add(cur);
                    break;
                case ESplitType.Right:
                    if (prevSide == ESplitType.OnPlane)
                    {
                        if (rVerts.Count == 0 || rVerts[^1] != prev) rVerts.Add(prev);
                    }
                    else if (prevSide == ESplitType.Left)
                    {
                        FixedVector2 cut = SplitPlane.GetIntersectPoint(prev, cur, SplitPlane.a, SplitPlane.b);
                        rVerts.Add(cut);
                        lVerts.Add(cut);
                    }
                    rVerts.Add(cur);
                    break;
                default:
                    if (prevSide == ESplitType.Left)
                    {
                        // The walk began at c, so c may already be the first entry: with a and b
                        // left and c on the line, the list is already c, a, b.
                        if (!(lVerts.Count == 3 && cur == lVerts[0])) lVerts.Add(cur);
                    }
                    else if (prevSide == ESplitType.Right)
                    {
                        if (!(rVerts.Count == 3 && cur == rVerts[0])) rVerts.Add(cur);
                    }
                    break;
            }
            prev = cur;
            prevSide = side;
        }

        if (lVerts.Count > 2)
        {
            AddTriangle(lTris, lVerts[0], lVerts[1], lVerts[2], tri);
            // Four corners form a quad, divided along its 0–2 diagonal into two triangles of the
            // same winding.
            if (lVerts.Count > 3) AddTriangle(lTris, lVerts[0], lVerts[2], lVerts[3], tri);
        }
        if (rVerts.Count > 2)
        {
            AddTriangle(rTris, rVerts[0], rVerts[1], rVerts[2], tri);
            if (rVerts.Count > 3) AddTriangle(rTris, rVerts[0], rVerts[2], rVerts[3], tri);
        }
    }

    /// <summary>Appends a piece unless two of its corners coincide.</summary>
    public void AddTriangle(List<TriRef> list, FixedVector2 a, FixedVector2 b, FixedVector2 c, TriRef tri)
    {
        // A cut point can equal a corner, as when GetIntersectPoint returns its first point for
        // nearly parallel lines; such a piece has no area.
        if (a == b || b == c || c == a) return;
        list.Add(new TriRef(a, b, c, tri));
    }
}
