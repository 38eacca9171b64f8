using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// A broad phase over a quad tree of a fixed span: each proxy's fat box lives in the smallest square of the tree that
/// holds it whole (boxes across a dividing line stay in the larger square, boxes outside the span in the root), and a
/// square splits into four when it holds more than <see cref="NodeCapacity"/> boxes. Fat boxes, their re-insertion
/// on leaving and the pair search of moved proxies work as in <see cref="DynamicTreeBroadPhase"/>; the tree is
/// cheaper to keep when many bodies move a little and costlier when boxes are large against the span. Every list keeps
/// insertion order and the squares are visited in a fixed order, so queries report in the same order everywhere.
/// </summary>
public class QuadTreeBroadPhase : IBroadPhase
{
    /// <summary>The boxes a square holds before it splits.</summary>
    public const int NodeCapacity = 8;

    /// <summary>The depth below which squares do not split (a square then holds any number).</summary>
    public const int MaxDepth = 8;

    private struct Element
    {
        public FixtureProxy Proxy;
        public AABB Fat;
        public int Node;
        public bool Moved;
    }

    private struct Node
    {
        public AABB Bounds;
        public int FirstChild;
        public int Depth;
        public List<int> Elements;
    }

    private struct Pair
    {
        public int ProxyIdA;
        public int ProxyIdB;
    }

    private Element[] _elements = new Element[16];
    private int _elementCount;
    private int[] _freeIds = new int[16];
    private int _freeCount;
    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private int[] _queryStack = new int[64];
    private int[] _rayStack = new int[64];
    private int[] _moveBuffer = new int[16];
    private int _moveCount;
    private Pair[] _pairBuffer = new Pair[16];
    private int _pairCount;
    private int _proxyCount;
    private int _queryProxyId;
    private readonly Func<int, bool> _queryCallback;

    /// <param name="span">The region the tree divides; it must have an area.</param>
    public QuadTreeBroadPhase(AABB span)
    {
        if (!(span.Width > FixedPoint.Zero && span.Height > FixedPoint.Zero))
            throw new ArgumentException("The span of a quad tree needs a width and a height above 0.", nameof(span));
        Span = span;
        _nodes[0] = new Node { Bounds = span, FirstChild = -1, Depth = 0, Elements = new List<int>() };
        _nodeCount = 1;
        _queryCallback = QueryCallback;
    }

    public AABB Span { get; }

    public int ProxyCount => _proxyCount;

    /// <summary>The number of squares, the root included.</summary>
    public int NodeCount => _nodeCount;

    public int AddProxy(ref FixtureProxy proxy)
    {
        int id;
        if (_freeCount > 0)
        {
            id = _freeIds[--_freeCount];
        }
        else
        {
            if (_elementCount == _elements.Length) Array.Resize(ref _elements, _elements.Length * 2);
            id = _elementCount++;
        }

        var r = new FixedVector2(Settings.AABBExtension, Settings.AABBExtension);
        proxy.ProxyId = id;
        ref Element element = ref _elements[id];
        element.Proxy = proxy;
        element.Fat = new AABB(proxy.AABB.LowerBound - r, proxy.AABB.UpperBound + r);
        element.Moved = true;
        Insert(id);
        ++_proxyCount;
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        UnBufferMove(proxyId);
        _nodes[_elements[proxyId].Node].Elements.Remove(proxyId);
        _elements[proxyId] = default;
        if (_freeCount == _freeIds.Length) Array.Resize(ref _freeIds, _freeIds.Length * 2);
        _freeIds[_freeCount++] = proxyId;
        --_proxyCount;
    }

    /// <summary>
    /// Moves a proxy: nothing while its new box stays inside its fat box; otherwise the fat box is made anew (widened
    /// by the extension and stretched along the displacement) and the proxy is filed again and marked moved.
    /// </summary>
    public void MoveProxy(int proxyId, ref AABB aabb, FixedVector2 displacement)
    {
        ref Element element = ref _elements[proxyId];
        if (element.Fat.Contains(ref aabb)) return;

        _nodes[element.Node].Elements.Remove(proxyId);

        AABB b = aabb;
        var r = new FixedVector2(Settings.AABBExtension, Settings.AABBExtension);
        b.LowerBound -= r;
        b.UpperBound += r;
        FixedVector2 d = Settings.AABBMultiplier * displacement;
        if (d.x < FixedPoint.Zero) b.LowerBound.x += d.x;
        else b.UpperBound.x += d.x;
        if (d.y < FixedPoint.Zero) b.LowerBound.y += d.y;
        else b.UpperBound.y += d.y;

        element.Fat = b;
        Insert(proxyId);
        _elements[proxyId].Moved = true;
        BufferMove(proxyId);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public FixtureProxy GetProxy(int proxyId) => _elements[proxyId].Proxy;

    public void GetFatAABB(int proxyId, out AABB aabb) => aabb = _elements[proxyId].Fat;

    public bool TestOverlap(int proxyIdA, int proxyIdB) => AABB.TestOverlap(ref _elements[proxyIdA].Fat, ref _elements[proxyIdB].Fat);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        for (int i = 0; i < _moveCount; ++i)
        {
            _queryProxyId = _moveBuffer[i];
            if (_queryProxyId == -1) continue;
            AABB fat = _elements[_queryProxyId].Fat;
            Query(_queryCallback, ref fat);
        }

        for (int i = 0; i < _pairCount; ++i)
        {
            Pair pair = _pairBuffer[i];
            FixtureProxy proxyA = _elements[pair.ProxyIdA].Proxy;
            FixtureProxy proxyB = _elements[pair.ProxyIdB].Proxy;
            callback(ref proxyA, ref proxyB);
        }

        for (int i = 0; i < _moveCount; ++i)
        {
            int proxyId = _moveBuffer[i];
            if (proxyId != -1) _elements[proxyId].Moved = false;
        }
        _moveCount = 0;
    }

    /// <summary>Calls back for every proxy whose fat box overlaps the box, square by square; a false answer stops the query.</summary>
    public void Query(Func<int, bool> callback, ref AABB aabb)
    {
        int top = 0;
        Push(ref _queryStack, ref top, 0);
        while (top > 0)
        {
            int nodeId = _queryStack[--top];
            Node node = _nodes[nodeId];
            List<int> elements = node.Elements;
            for (int i = 0; i < elements.Count; i++)
            {
                int id = elements[i];
                if (!AABB.TestOverlap(ref _elements[id].Fat, ref aabb)) continue;
                if (!callback(id)) return;
            }

            if (node.FirstChild < 0) continue;
            // Pushed last to first, so the squares are visited in child order.
            for (int c = 3; c >= 0; c--)
            {
                int child = node.FirstChild + c;
                if (AABB.TestOverlap(ref _nodes[child].Bounds, ref aabb)) Push(ref _queryStack, ref top, child);
            }
        }
    }

    /// <summary>
    /// Calls back for every proxy the segment may reach, square by square. The answer 0 ends the cast, a positive
    /// answer clips the segment to that fraction, a negative one leaves it unchanged.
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
        AABB segmentBox = SegmentBox(p1, p2, maxFraction);

        int top = 0;
        Push(ref _rayStack, ref top, 0);
        while (top > 0)
        {
            int nodeId = _rayStack[--top];
            Node node = _nodes[nodeId];
            List<int> elements = node.Elements;
            for (int i = 0; i < elements.Count; i++)
            {
                int id = elements[i];
                ref AABB fat = ref _elements[id].Fat;
                if (!AABB.TestOverlap(ref fat, ref segmentBox)) continue;
                FixedPoint separation = FixedPoint.Abs(MathUtils.Dot(v, p1 - fat.Center)) - MathUtils.Dot(absV, fat.Extents);
                if (separation > FixedPoint.Zero) continue;

                var subInput = new RayCastInput { Point1 = p1, Point2 = p2, MaxFraction = maxFraction };
                FixedPoint value = callback(subInput, id);
                if (value == FixedPoint.Zero) return;
                if (value > FixedPoint.Zero)
                {
                    maxFraction = value;
                    segmentBox = SegmentBox(p1, p2, maxFraction);
                }
            }

            if (node.FirstChild < 0) continue;
            for (int c = 3; c >= 0; c--)
            {
                int child = node.FirstChild + c;
                if (AABB.TestOverlap(ref _nodes[child].Bounds, ref segmentBox)) Push(ref _rayStack, ref top, child);
            }
        }
    }

    private static AABB SegmentBox(FixedVector2 p1, FixedVector2 p2, FixedPoint maxFraction)
    {
        FixedVector2 t = p1 + maxFraction * (p2 - p1);
        return new AABB(FixedVector2.Min(p1, t), FixedVector2.Max(p1, t));
    }

    private static void Push(ref int[] stack, ref int top, int nodeId)
    {
        if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = nodeId;
    }

    /// <summary>Files the element in the smallest square below the root that holds its fat box whole, then splits a full square.</summary>
    private void Insert(int id)
    {
        ref AABB fat = ref _elements[id].Fat;
        int nodeId = 0;
        while (_nodes[nodeId].FirstChild >= 0)
        {
            int into = ChildHolding(nodeId, ref fat);
            if (into < 0) break;
            nodeId = into;
        }

        _nodes[nodeId].Elements.Add(id);
        _elements[id].Node = nodeId;
        if (_nodes[nodeId].FirstChild < 0) SplitIfFull(nodeId);
    }

    private int ChildHolding(int nodeId, ref AABB box)
    {
        int first = _nodes[nodeId].FirstChild;
        for (int c = 0; c < 4; c++)
        {
            if (_nodes[first + c].Bounds.Contains(ref box)) return first + c;
        }
        return -1;
    }

    /// <summary>
    /// Splits a leaf holding more than the capacity into its four quarters (lower left, lower right, upper left,
    /// upper right) and moves down, in order, every box that one quarter holds whole; a quarter that is then full
    /// splits in turn.
    /// </summary>
    private void SplitIfFull(int nodeId)
    {
        if (_nodes[nodeId].Elements.Count <= NodeCapacity || _nodes[nodeId].Depth >= MaxDepth) return;

        if (_nodeCount + 4 > _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        AABB bounds = _nodes[nodeId].Bounds;
        FixedVector2 low = bounds.LowerBound, high = bounds.UpperBound, mid = bounds.Center;
        int depth = _nodes[nodeId].Depth + 1;
        int first = _nodeCount;
        _nodes[first] = Quarter(low, mid, depth);
        _nodes[first + 1] = Quarter(new FixedVector2(mid.x, low.y), new FixedVector2(high.x, mid.y), depth);
        _nodes[first + 2] = Quarter(new FixedVector2(low.x, mid.y), new FixedVector2(mid.x, high.y), depth);
        _nodes[first + 3] = Quarter(mid, high, depth);
        _nodeCount += 4;
        _nodes[nodeId].FirstChild = first;

        List<int> elements = _nodes[nodeId].Elements;
        int kept = 0;
        for (int i = 0; i < elements.Count; i++)
        {
            int id = elements[i];
            int into = ChildHolding(nodeId, ref _elements[id].Fat);
            if (into < 0)
            {
                elements[kept++] = id;
                continue;
            }
            _nodes[into].Elements.Add(id);
            _elements[id].Node = into;
        }
        elements.RemoveRange(kept, elements.Count - kept);

        for (int c = 0; c < 4; c++) SplitIfFull(first + c);
    }

    private static Node Quarter(FixedVector2 lower, FixedVector2 upper, int depth) =>
        new() { Bounds = new AABB(lower, upper), FirstChild = -1, Depth = depth, Elements = new List<int>() };

    private void BufferMove(int proxyId)
    {
        if (_moveCount == _moveBuffer.Length) Array.Resize(ref _moveBuffer, _moveBuffer.Length * 2);
        _moveBuffer[_moveCount++] = proxyId;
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
        if (_elements[proxyId].Moved && proxyId > _queryProxyId) return true;

        if (_pairCount == _pairBuffer.Length) Array.Resize(ref _pairBuffer, _pairBuffer.Length * 2);
        _pairBuffer[_pairCount].ProxyIdA = Math.Min(proxyId, _queryProxyId);
        _pairBuffer[_pairCount].ProxyIdB = Math.Max(proxyId, _queryProxyId);
        ++_pairCount;
        return true;
    }
}
