using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// A dynamic bounding-volume tree: leaves hold fattened boxes of proxies, inner nodes the union of their children,
/// kept balanced by rotations. Moving a proxy re-inserts it only when its new box leaves its fat box.
/// </summary>
public class DynamicTree<T>
{
    internal const int NullNode = -1;

    private struct TreeNode
    {
        public AABB AABB;
        public int Child1;
        public int Child2;
        public int Height;
        public int ParentOrNext;
        public T UserData;
        public bool Moved;

        public readonly bool IsLeaf() => Child1 == NullNode;
    }

    private readonly Stack<int> _queryStack = new(256);
    private readonly Stack<int> _raycastStack = new(256);
    private int _freeList;
    private int _nodeCapacity;
    private int _nodeCount;
    private TreeNode[] _nodes;
    private int _root;

    public DynamicTree()
    {
        _root = NullNode;
        _nodeCapacity = 16;
        _nodes = new TreeNode[_nodeCapacity];
        for (int i = 0; i < _nodeCapacity - 1; ++i)
        {
            _nodes[i].ParentOrNext = i + 1;
            _nodes[i].Height = -1;
        }
        _nodes[_nodeCapacity - 1].ParentOrNext = NullNode;
        _nodes[_nodeCapacity - 1].Height = -1;
        _freeList = 0;
    }

    /// <summary>The height of the tree (0 for a single leaf).</summary>
    public int Height => _root == NullNode ? 0 : _nodes[_root].Height;

    /// <summary>Creates a leaf for the box, fattened by <see cref="Settings.AABBExtension"/>; returns its id.</summary>
    public int AddProxy(ref AABB aabb, T userData)
    {
        int proxyId = AllocateNode();
        var r = new FixedVector2(Settings.AABBExtension, Settings.AABBExtension);
        _nodes[proxyId].AABB.LowerBound = aabb.LowerBound - r;
        _nodes[proxyId].AABB.UpperBound = aabb.UpperBound + r;
        _nodes[proxyId].UserData = userData;
        _nodes[proxyId].Height = 0;
        _nodes[proxyId].Moved = true;
        InsertLeaf(proxyId);
        return proxyId;
    }

    public void RemoveProxy(int proxyId)
    {
        RemoveLeaf(proxyId);
        FreeNode(proxyId);
    }

    /// <summary>
    /// Moves a proxy; true when it had to be re-inserted. The new fat box is widened by the extension and stretched
    /// by <see cref="Settings.AABBMultiplier"/> times the displacement along the motion.
    /// </summary>
    public bool MoveProxy(int proxyId, ref AABB aabb, FixedVector2 displacement)
    {
        if (_nodes[proxyId].AABB.Contains(ref aabb)) return false;

        RemoveLeaf(proxyId);

        AABB b = aabb;
        var r = new FixedVector2(Settings.AABBExtension, Settings.AABBExtension);
        b.LowerBound -= r;
        b.UpperBound += r;

        FixedVector2 d = Settings.AABBMultiplier * displacement;
        if (d.x < FixedPoint.Zero) b.LowerBound.x += d.x;
        else b.UpperBound.x += d.x;
        if (d.y < FixedPoint.Zero) b.LowerBound.y += d.y;
        else b.UpperBound.y += d.y;

        _nodes[proxyId].AABB = b;
        InsertLeaf(proxyId);
        _nodes[proxyId].Moved = true;
        return true;
    }

    public T GetUserData(int proxyId) => _nodes[proxyId].UserData;

    public void SetUserData(int proxyId, T userData) => _nodes[proxyId].UserData = userData;

    public void GetFatAABB(int proxyId, out AABB fatAABB) => fatAABB = _nodes[proxyId].AABB;

    internal bool WasMoved(int proxyId) => _nodes[proxyId].Moved;

    internal void ClearMoved(int proxyId) => _nodes[proxyId].Moved = false;

    /// <summary>Calls back for every leaf whose fat box overlaps the box; a false answer stops the query.</summary>
    public void Query(Func<int, bool> callback, ref AABB aabb)
    {
        Stack<int> stack = _queryStack;
        stack.Clear();
        stack.Push(_root);
        while (stack.Count > 0)
        {
            int nodeId = stack.Pop();
            if (nodeId == NullNode) continue;
            ref TreeNode node = ref _nodes[nodeId];
            if (!AABB.TestOverlap(ref node.AABB, ref aabb)) continue;
            if (node.IsLeaf())
            {
                if (!callback(nodeId))
                {
                    stack.Clear();
                    return;
                }
            }
            else
            {
                stack.Push(node.Child1);
                stack.Push(node.Child2);
            }
        }
    }

    /// <summary>
    /// Calls back for every leaf the segment may reach. The answer 0 ends the cast, a positive answer clips the
    /// segment to that fraction, a negative one leaves it unchanged.
    /// </summary>
    public void RayCast(Func<RayCastInput, int, FixedPoint> callback, ref RayCastInput input)
    {
        FixedVector2 p1 = input.Point1;
        FixedVector2 p2 = input.Point2;
        FixedVector2 r = MathUtils.Normalized(p2 - p1);

        // v is perpendicular to the segment: a box is apart when |dot(v, p1 − c)| > dot(|v|, h).
        FixedVector2 v = MathUtils.Cross(FixedPoint.One, r);
        FixedVector2 absV = MathUtils.Abs(v);

        FixedPoint maxFraction = input.MaxFraction;
        AABB segmentAABB = SegmentBox(p1, p2, maxFraction);

        Stack<int> stack = _raycastStack;
        stack.Clear();
        stack.Push(_root);
        while (stack.Count > 0)
        {
            int nodeId = stack.Pop();
            if (nodeId == NullNode) continue;
            ref TreeNode node = ref _nodes[nodeId];
            if (!AABB.TestOverlap(ref node.AABB, ref segmentAABB)) continue;

            FixedVector2 c = node.AABB.Center;
            FixedVector2 h = node.AABB.Extents;
            FixedPoint separation = FixedPoint.Abs(MathUtils.Dot(v, p1 - c)) - MathUtils.Dot(absV, h);
            if (separation > FixedPoint.Zero) continue;

            if (node.IsLeaf())
            {
                var subInput = new RayCastInput { Point1 = input.Point1, Point2 = input.Point2, MaxFraction = maxFraction };
                FixedPoint value = callback(subInput, nodeId);
                if (value == FixedPoint.Zero)
                {
                    stack.Clear();
                    return;
                }
                if (value > FixedPoint.Zero)
                {
                    maxFraction = value;
                    segmentAABB = SegmentBox(p1, p2, maxFraction);
                }
            }
            else
            {
                stack.Push(node.Child1);
                stack.Push(node.Child2);
            }
        }
    }

    private static AABB SegmentBox(FixedVector2 p1, FixedVector2 p2, FixedPoint maxFraction)
    {
        FixedVector2 t = p1 + maxFraction * (p2 - p1);
        return new AABB(FixedVector2.Min(p1, t), FixedVector2.Max(p1, t));
    }

    private int AllocateNode()
    {
        if (_freeList == NullNode)
        {
            // The free list is empty: double the pool.
            TreeNode[] oldNodes = _nodes;
            _nodeCapacity *= 2;
            _nodes = new TreeNode[_nodeCapacity];
            Array.Copy(oldNodes, _nodes, _nodeCount);
            for (int i = _nodeCount; i < _nodeCapacity - 1; ++i)
            {
                _nodes[i].ParentOrNext = i + 1;
                _nodes[i].Height = -1;
            }
            _nodes[_nodeCapacity - 1].ParentOrNext = NullNode;
            _nodes[_nodeCapacity - 1].Height = -1;
            _freeList = _nodeCount;
        }

        int nodeId = _freeList;
        _freeList = _nodes[nodeId].ParentOrNext;
        _nodes[nodeId].ParentOrNext = NullNode;
        _nodes[nodeId].Child1 = NullNode;
        _nodes[nodeId].Child2 = NullNode;
        _nodes[nodeId].Height = 0;
        _nodes[nodeId].UserData = default!;
        _nodes[nodeId].Moved = false;
        ++_nodeCount;
        return nodeId;
    }

    private void FreeNode(int nodeId)
    {
        _nodes[nodeId].ParentOrNext = _freeList;
        _nodes[nodeId].Height = -1;
        _nodes[nodeId].UserData = default!;
        _freeList = nodeId;
        --_nodeCount;
    }

    /// <summary>Inserts a leaf beside the sibling that grows the tree's total perimeter least.</summary>
    private void InsertLeaf(int leaf)
    {
        if (_root == NullNode)
        {
            _root = leaf;
            _nodes[_root].ParentOrNext = NullNode;
            return;
        }

        AABB leafAABB = _nodes[leaf].AABB;
        int index = _root;
        while (!_nodes[index].IsLeaf())
        {
            int child1 = _nodes[index].Child1;
            int child2 = _nodes[index].Child2;
            FixedPoint area = _nodes[index].AABB.Perimeter;

            var combinedAABB = new AABB();
            combinedAABB.Combine(ref _nodes[index].AABB, ref leafAABB);
            FixedPoint combinedArea = combinedAABB.Perimeter;

            // The cost of a new parent for this node and the leaf, and the least cost of going further down.
            FixedPoint cost = 2 * combinedArea;
            FixedPoint inheritanceCost = 2 * (combinedArea - area);

            FixedPoint cost1 = DescendCost(child1, ref leafAABB, inheritanceCost);
            FixedPoint cost2 = DescendCost(child2, ref leafAABB, inheritanceCost);

            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? child1 : child2;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].ParentOrNext;
        int newParent = AllocateNode();
        _nodes[newParent].ParentOrNext = oldParent;
        _nodes[newParent].UserData = default!;
        _nodes[newParent].AABB.Combine(ref leafAABB, ref _nodes[sibling].AABB);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;

        if (oldParent != NullNode)
        {
            if (_nodes[oldParent].Child1 == sibling) _nodes[oldParent].Child1 = newParent;
            else _nodes[oldParent].Child2 = newParent;
        }
        else
        {
            _root = newParent;
        }
        _nodes[newParent].Child1 = sibling;
        _nodes[newParent].Child2 = leaf;
        _nodes[sibling].ParentOrNext = newParent;
        _nodes[leaf].ParentOrNext = newParent;

        // Walk back up, fixing heights and boxes.
        index = _nodes[leaf].ParentOrNext;
        while (index != NullNode)
        {
            index = Balance(index);
            int child1 = _nodes[index].Child1;
            int child2 = _nodes[index].Child2;
            _nodes[index].Height = 1 + Math.Max(_nodes[child1].Height, _nodes[child2].Height);
            _nodes[index].AABB.Combine(ref _nodes[child1].AABB, ref _nodes[child2].AABB);
            index = _nodes[index].ParentOrNext;
        }
    }

    private FixedPoint DescendCost(int child, ref AABB leafAABB, FixedPoint inheritanceCost)
    {
        var aabb = new AABB();
        aabb.Combine(ref leafAABB, ref _nodes[child].AABB);
        if (_nodes[child].IsLeaf()) return aabb.Perimeter + inheritanceCost;
        FixedPoint oldArea = _nodes[child].AABB.Perimeter;
        FixedPoint newArea = aabb.Perimeter;
        return (newArea - oldArea) + inheritanceCost;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = NullNode;
            return;
        }

        int parent = _nodes[leaf].ParentOrNext;
        int grandParent = _nodes[parent].ParentOrNext;
        int sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;

        if (grandParent != NullNode)
        {
            // Drop the parent and hang the sibling on the grandparent.
            if (_nodes[grandParent].Child1 == parent) _nodes[grandParent].Child1 = sibling;
            else _nodes[grandParent].Child2 = sibling;
            _nodes[sibling].ParentOrNext = grandParent;
            FreeNode(parent);

            int index = grandParent;
            while (index != NullNode)
            {
                index = Balance(index);
                int child1 = _nodes[index].Child1;
                int child2 = _nodes[index].Child2;
                _nodes[index].AABB.Combine(ref _nodes[child1].AABB, ref _nodes[child2].AABB);
                _nodes[index].Height = 1 + Math.Max(_nodes[child1].Height, _nodes[child2].Height);
                index = _nodes[index].ParentOrNext;
            }
        }
        else
        {
            _root = sibling;
            _nodes[sibling].ParentOrNext = NullNode;
            FreeNode(parent);
        }
    }

    /// <summary>Rotates the taller grandchild up when the children's heights differ by more than one.</summary>
    private int Balance(int iA)
    {
        ref TreeNode a = ref _nodes[iA];
        if (a.IsLeaf() || a.Height < 2) return iA;

        int iB = a.Child1;
        int iC = a.Child2;
        ref TreeNode b = ref _nodes[iB];
        ref TreeNode c = ref _nodes[iC];
        int balance = c.Height - b.Height;

        if (balance > 1)
        {
            // Rotate C up.
            int iF = c.Child1;
            int iG = c.Child2;
            ref TreeNode f = ref _nodes[iF];
            ref TreeNode g = ref _nodes[iG];

            c.Child1 = iA;
            c.ParentOrNext = a.ParentOrNext;
            a.ParentOrNext = iC;

            if (c.ParentOrNext != NullNode)
            {
                if (_nodes[c.ParentOrNext].Child1 == iA) _nodes[c.ParentOrNext].Child1 = iC;
                else _nodes[c.ParentOrNext].Child2 = iC;
            }
            else
            {
                _root = iC;
            }

            if (f.Height > g.Height)
            {
                c.Child2 = iF;
                a.Child2 = iG;
                g.ParentOrNext = iA;
                a.AABB.Combine(ref b.AABB, ref g.AABB);
                c.AABB.Combine(ref a.AABB, ref f.AABB);
                a.Height = 1 + Math.Max(b.Height, g.Height);
                c.Height = 1 + Math.Max(a.Height, f.Height);
            }
            else
            {
                c.Child2 = iG;
                a.Child2 = iF;
                f.ParentOrNext = iA;
                a.AABB.Combine(ref b.AABB, ref f.AABB);
                c.AABB.Combine(ref a.AABB, ref g.AABB);
                a.Height = 1 + Math.Max(b.Height, f.Height);
                c.Height = 1 + Math.Max(a.Height, g.Height);
            }
            return iC;
        }

        if (balance < -1)
        {
            // Rotate B up.
            int iD = b.Child1;
            int iE = b.Child2;
            ref TreeNode d = ref _nodes[iD];
            ref TreeNode e = ref _nodes[iE];

            b.Child1 = iA;
            b.ParentOrNext = a.ParentOrNext;
            a.ParentOrNext = iB;

            if (b.ParentOrNext != NullNode)
            {
                if (_nodes[b.ParentOrNext].Child1 == iA) _nodes[b.ParentOrNext].Child1 = iB;
                else _nodes[b.ParentOrNext].Child2 = iB;
            }
            else
            {
                _root = iB;
            }

            if (d.Height > e.Height)
            {
                b.Child2 = iD;
                a.Child1 = iE;
                e.ParentOrNext = iA;
                a.AABB.Combine(ref c.AABB, ref e.AABB);
                b.AABB.Combine(ref a.AABB, ref d.AABB);
                a.Height = 1 + Math.Max(c.Height, e.Height);
                b.Height = 1 + Math.Max(a.Height, d.Height);
            }
            else
            {
                b.Child2 = iE;
                a.Child1 = iD;
                d.ParentOrNext = iA;
                a.AABB.Combine(ref c.AABB, ref d.AABB);
                b.AABB.Combine(ref a.AABB, ref e.AABB);
                a.Height = 1 + Math.Max(c.Height, d.Height);
                b.Height = 1 + Math.Max(a.Height, e.Height);
            }
            return iB;
        }

        return iA;
    }
}

/// <summary>A fixture child's entry in the broad phase.</summary>
public struct FixtureProxy
{
    public AABB AABB;
    public int ChildIndex;
    public Fixture Fixture;
    public int ProxyId;
}

public delegate void BroadphaseDelegate(ref FixtureProxy proxyA, ref FixtureProxy proxyB);

public interface IBroadPhase
{
    int ProxyCount { get; }
    int AddProxy(ref FixtureProxy proxy);
    void RemoveProxy(int proxyId);
    void MoveProxy(int proxyId, ref AABB aabb, FixedVector2 displacement);
    FixtureProxy GetProxy(int proxyId);
    void TouchProxy(int proxyId);
    void GetFatAABB(int proxyId, out AABB aabb);
    bool TestOverlap(int proxyIdA, int proxyIdB);
    void UpdatePairs(BroadphaseDelegate callback);
    void Query(Func<int, bool> callback, ref AABB aabb);
    void RayCast(Func<RayCastInput, int, FixedPoint> callback, ref RayCastInput input);
}

/// <summary>
/// The broad phase over a dynamic tree. Proxies that moved (or were touched) are buffered; each update queries the
/// tree for them and reports every new pair once, in query order.
/// </summary>
public class DynamicTreeBroadPhase : IBroadPhase
{
    private struct Pair
    {
        public int ProxyIdA;
        public int ProxyIdB;
    }

    private readonly DynamicTree<FixtureProxy> _tree = new();
    private readonly Func<int, bool> _queryCallback;
    private int[] _moveBuffer = new int[16];
    private int _moveCount;
    private Pair[] _pairBuffer = new Pair[16];
    private int _pairCount;
    private int _proxyCount;
    private int _queryProxyId;

    public DynamicTreeBroadPhase() => _queryCallback = QueryCallback;

    public int ProxyCount => _proxyCount;

    public int TreeHeight => _tree.Height;

    /// <summary>Adds the proxy and writes its new id into it (and into the tree's copy).</summary>
    public int AddProxy(ref FixtureProxy proxy)
    {
        int proxyId = _tree.AddProxy(ref proxy.AABB, proxy);
        proxy.ProxyId = proxyId;
        _tree.SetUserData(proxyId, proxy);
        ++_proxyCount;
        BufferMove(proxyId);
        return proxyId;
    }

    public void RemoveProxy(int proxyId)
    {
        UnBufferMove(proxyId);
        --_proxyCount;
        _tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, FixedVector2 displacement)
    {
        if (_tree.MoveProxy(proxyId, ref aabb, displacement)) BufferMove(proxyId);
    }

    /// <summary>Makes the next update look for new pairs of this proxy.</summary>
    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        _tree.GetFatAABB(proxyIdA, out AABB aabbA);
        _tree.GetFatAABB(proxyIdB, out AABB aabbB);
        return AABB.TestOverlap(ref aabbA, ref aabbB);
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        for (int i = 0; i < _moveCount; ++i)
        {
            _queryProxyId = _moveBuffer[i];
            if (_queryProxyId == -1) continue;
            _tree.GetFatAABB(_queryProxyId, out AABB fatAABB);
            _tree.Query(_queryCallback, ref fatAABB);
        }

        for (int i = 0; i < _pairCount; ++i)
        {
            Pair pair = _pairBuffer[i];
            FixtureProxy userDataA = _tree.GetUserData(pair.ProxyIdA);
            FixtureProxy userDataB = _tree.GetUserData(pair.ProxyIdB);
            callback(ref userDataA, ref userDataB);
        }

        for (int i = 0; i < _moveCount; ++i)
        {
            int proxyId = _moveBuffer[i];
            if (proxyId != -1) _tree.ClearMoved(proxyId);
        }
        _moveCount = 0;
    }

    public void Query(Func<int, bool> callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    public void RayCast(Func<RayCastInput, int, FixedPoint> callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    private void BufferMove(int proxyId)
    {
        if (_moveCount == _moveBuffer.Length) Array.Resize(ref _moveBuffer, _moveBuffer.Length * 2);
        _moveBuffer[_moveCount] = proxyId;
        ++_moveCount;
    }

    private void UnBufferMove(int proxyId)
    {
        for (int i = 0; i < _moveCount; ++i)
        {
            if (_moveBuffer[i] == proxyId) _moveBuffer[i] = -1;
        }
    }

    private bool QueryCallback(int proxyId)
    {
        if (proxyId == _queryProxyId) return true;
        // Both moved: the pair is reported from the query of the smaller id only.
        if (_tree.WasMoved(proxyId) && proxyId > _queryProxyId) return true;

        if (_pairCount == _pairBuffer.Length) Array.Resize(ref _pairBuffer, _pairBuffer.Length * 2);
        _pairBuffer[_pairCount].ProxyIdA = Math.Min(proxyId, _queryProxyId);
        _pairBuffer[_pairCount].ProxyIdB = Math.Max(proxyId, _queryProxyId);
        ++_pairCount;
        return true;
    }
}
