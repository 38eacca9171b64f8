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
        _nodes[proxyId].AABB = FatBox.Of(ref aabb);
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
        _nodes[proxyId].AABB = FatBox.Along(ref aabb, displacement);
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
        var segment = new RaySegment(ref input);
        Stack<int> stack = _raycastStack;
        stack.Clear();
        stack.Push(_root);
        while (stack.Count > 0)
        {
            int nodeId = stack.Pop();
            if (nodeId == NullNode) continue;
            ref TreeNode node = ref _nodes[nodeId];
            if (segment.Misses(ref node.AABB)) continue;

            if (node.IsLeaf())
            {
                if (!segment.Report(callback, nodeId))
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
/// What the broad phases share: proxies that moved (or were touched) are buffered, and each update queries the
/// structure for them and reports every new pair once, in query order (a pair of two moved proxies from the query of
/// the smaller id only).
/// </summary>
public abstract class BroadPhaseBase : IBroadPhase
{
    private struct Pair
    {
        public int ProxyIdA;
        public int ProxyIdB;
    }

    private readonly Func<int, bool> _queryCallback;
    private int[] _moveBuffer = new int[16];
    private int _moveCount;
    private Pair[] _pairBuffer = new Pair[16];
    private int _pairCount;
    private int _queryProxyId;

    protected BroadPhaseBase() => _queryCallback = QueryCallback;

    public abstract int ProxyCount { get; }

    public abstract int AddProxy(ref FixtureProxy proxy);

    public abstract void RemoveProxy(int proxyId);

    public abstract void MoveProxy(int proxyId, ref AABB aabb, FixedVector2 displacement);

    public abstract FixtureProxy GetProxy(int proxyId);

    public abstract void GetFatAABB(int proxyId, out AABB aabb);

    public abstract void Query(Func<int, bool> callback, ref AABB aabb);

    public abstract void RayCast(Func<RayCastInput, int, FixedPoint> callback, ref RayCastInput input);

    /// <summary>Whether the proxy was added or re-filed since the last update.</summary>
    protected abstract bool WasMoved(int proxyId);

    protected abstract void ClearMoved(int proxyId);

    /// <summary>Makes the next update look for new pairs of this proxy.</summary>
    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        GetFatAABB(proxyIdA, out AABB aabbA);
        GetFatAABB(proxyIdB, out AABB aabbB);
        return AABB.TestOverlap(ref aabbA, ref aabbB);
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        for (int i = 0; i < _moveCount; ++i)
        {
            _queryProxyId = _moveBuffer[i];
            if (_queryProxyId == -1) continue;
            GetFatAABB(_queryProxyId, out AABB fatAABB);
            Query(_queryCallback, ref fatAABB);
        }

        for (int i = 0; i < _pairCount; ++i)
        {
            Pair pair = _pairBuffer[i];
            FixtureProxy userDataA = GetProxy(pair.ProxyIdA);
            FixtureProxy userDataB = GetProxy(pair.ProxyIdB);
            callback(ref userDataA, ref userDataB);
        }

        for (int i = 0; i < _moveCount; ++i)
        {
            int proxyId = _moveBuffer[i];
            if (proxyId != -1) ClearMoved(proxyId);
        }
        _moveCount = 0;
    }

    protected void BufferMove(int proxyId)
    {
        if (_moveCount == _moveBuffer.Length) Array.Resize(ref _moveBuffer, _moveBuffer.Length * 2);
        _moveBuffer[_moveCount] = proxyId;
        ++_moveCount;
    }

    protected void UnBufferMove(int proxyId)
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
        if (WasMoved(proxyId) && proxyId > _queryProxyId) return true;

        if (_pairCount == _pairBuffer.Length) Array.Resize(ref _pairBuffer, _pairBuffer.Length * 2);
        _pairBuffer[_pairCount].ProxyIdA = Math.Min(proxyId, _queryProxyId);
        _pairBuffer[_pairCount].ProxyIdB = Math.Max(proxyId, _queryProxyId);
        ++_pairCount;
        return true;
    }
}

/// <summary>The broad phase over a dynamic tree.</summary>
public class DynamicTreeBroadPhase : BroadPhaseBase
{
    private readonly DynamicTree<FixtureProxy> _tree = new();
    private int _proxyCount;

    public override int ProxyCount => _proxyCount;

    public int TreeHeight => _tree.Height;

    /// <summary>Adds the proxy and writes its new id into it (and into the tree's copy).</summary>
    public override int AddProxy(ref FixtureProxy proxy)
    {
        int proxyId = _tree.AddProxy(ref proxy.AABB, proxy);
        proxy.ProxyId = proxyId;
        _tree.SetUserData(proxyId, proxy);
        ++_proxyCount;
        BufferMove(proxyId);
        return proxyId;
    }

    public override void RemoveProxy(int proxyId)
    {
        UnBufferMove(proxyId);
        --_proxyCount;
        _tree.RemoveProxy(proxyId);
    }

    public override void MoveProxy(int proxyId, ref AABB aabb, FixedVector2 displacement)
    {
        if (_tree.MoveProxy(proxyId, ref aabb, displacement)) BufferMove(proxyId);
    }

    public override FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);

    public override void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);

    public override void Query(Func<int, bool> callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    public override void RayCast(Func<RayCastInput, int, FixedPoint> callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    protected override bool WasMoved(int proxyId) => _tree.WasMoved(proxyId);

    protected override void ClearMoved(int proxyId) => _tree.ClearMoved(proxyId);
}

/// <summary>The fat boxes of the broad phases: a proxy's box widened so that small moves do not re-file it.</summary>
internal static class FatBox
{
    /// <summary>The box widened by <see cref="Settings.AABBExtension"/> on every side.</summary>
    public static AABB Of(ref AABB aabb)
    {
        var r = new FixedVector2(Settings.AABBExtension, Settings.AABBExtension);
        return new AABB(aabb.LowerBound - r, aabb.UpperBound + r);
    }

    /// <summary>The widened box, stretched by <see cref="Settings.AABBMultiplier"/> times the displacement along the motion (x and y apart).</summary>
    public static AABB Along(ref AABB aabb, FixedVector2 displacement)
    {
        AABB b = Of(ref aabb);
        FixedVector2 d = Settings.AABBMultiplier * displacement;
        if (d.x < FixedPoint.Zero) b.LowerBound.x += d.x;
        else b.UpperBound.x += d.x;
        if (d.y < FixedPoint.Zero) b.LowerBound.y += d.y;
        else b.UpperBound.y += d.y;
        return b;
    }
}

/// <summary>
/// A ray cast's segment as the broad phases walk it: the box around the part still to be searched and the test that
/// a box lies off the segment's line (|dot(v, p1 − c)| &gt; dot(|v|, h), v perpendicular to the segment). A reported
/// fraction above 0 clips the segment there; 0 ends the cast; below 0 leaves it.
/// </summary>
internal struct RaySegment
{
    private readonly FixedVector2 _p1, _p2, _v, _absV;
    private FixedPoint _maxFraction;
    private AABB _box;

    public RaySegment(ref RayCastInput input)
    {
        _p1 = input.Point1;
        _p2 = input.Point2;
        FixedVector2 r = MathUtils.Normalized(_p2 - _p1);
        _v = MathUtils.Cross(FixedPoint.One, r);
        _absV = MathUtils.Abs(_v);
        _maxFraction = input.MaxFraction;
        _box = Box(_p1, _p2, _maxFraction);
    }

    /// <summary>The box around the part of the segment still searched.</summary>
    public readonly AABB SearchBox => _box;

    public readonly bool Misses(ref AABB aabb)
    {
        AABB box = _box;
        if (!AABB.TestOverlap(ref aabb, ref box)) return true;
        FixedVector2 c = aabb.Center;
        FixedVector2 h = aabb.Extents;
        FixedPoint separation = FixedPoint.Abs(MathUtils.Dot(_v, _p1 - c)) - MathUtils.Dot(_absV, h);
        return separation > FixedPoint.Zero;
    }

    /// <summary>Hands the proxy to the callback with the segment as it stands; false when the callback ends the cast.</summary>
    public bool Report(Func<RayCastInput, int, FixedPoint> callback, int proxyId)
    {
        var subInput = new RayCastInput { Point1 = _p1, Point2 = _p2, MaxFraction = _maxFraction };
        FixedPoint value = callback(subInput, proxyId);
        if (value == FixedPoint.Zero) return false;
        if (value > FixedPoint.Zero)
        {
            _maxFraction = value;
            _box = Box(_p1, _p2, _maxFraction);
        }
        return true;
    }

    private static AABB Box(FixedVector2 p1, FixedVector2 p2, FixedPoint maxFraction)
    {
        FixedVector2 t = p1 + maxFraction * (p2 - p1);
        return new AABB(FixedVector2.Min(p1, t), FixedVector2.Max(p1, t));
    }
}
