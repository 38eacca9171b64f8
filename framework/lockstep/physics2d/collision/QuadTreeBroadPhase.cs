using nLoom.Lockstep.Core.Physics2D.Common;

namespace nLoom.Lockstep.Core.Physics2D;

/// <summary>
/// A broad phase over a loose quad tree of a fixed span: every square of the tree reaches half its size beyond each
/// of its sides, and a proxy's fat box lives in the smallest square that reaches around it whole, found by the
/// quarter its centre lies in (so a box across a dividing line still goes down as far as its size allows; boxes
/// outside the span stay in the root). A square splits into four when it holds more than <see cref="NodeCapacity"/>
/// boxes. Fat boxes, their re-insertion
/// on leaving and the pair search of moved proxies work as in <see cref="DynamicTreeBroadPhase"/>; the tree is
/// cheaper to keep when many bodies move a little and costlier when boxes are large against the span. Every list keeps
/// insertion order and the squares are visited in a fixed order, so queries report in the same order everywhere.
/// </summary>
public class QuadTreeBroadPhase : BroadPhaseBase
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
        /// <summary>The square itself, which its quarters divide.</summary>
        public AABB Bounds;

        /// <summary>The square with half its size added on every side: what its boxes may cover.</summary>
        public AABB Loose;

        public int FirstChild;
        public int Depth;
        public List<int> Elements;
    }

    private Element[] _elements = new Element[16];
    private int _elementCount;
    private int[] _freeIds = new int[16];
    private int _freeCount;
    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private int[] _queryStack = new int[64];
    private int[] _rayStack = new int[64];
    private int _proxyCount;

    /// <param name="span">The region the tree divides; it must have an area.</param>
    public QuadTreeBroadPhase(AABB span)
    {
        if (!(span.Width > FixedPoint.Zero && span.Height > FixedPoint.Zero))
            throw new ArgumentException("The span of a quad tree needs a width and a height above 0.", nameof(span));
        Span = span;
        _nodes[0] = Square(span.LowerBound, span.UpperBound, 0);
        _nodeCount = 1;
    }

    public AABB Span { get; }

    public override int ProxyCount => _proxyCount;

    /// <summary>The number of squares, the root included.</summary>
    public int NodeCount => _nodeCount;

    public override int AddProxy(ref FixtureProxy proxy)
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

        proxy.ProxyId = id;
        ref Element element = ref _elements[id];
        element.Proxy = proxy;
        element.Fat = FatBox.Of(ref proxy.AABB);
        element.Moved = true;
        Insert(id);
        ++_proxyCount;
        BufferMove(id);
        return id;
    }

    public override void RemoveProxy(int proxyId)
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
    public override void MoveProxy(int proxyId, ref AABB aabb, FixedVector2 displacement)
    {
        ref Element element = ref _elements[proxyId];
        if (element.Fat.Contains(ref aabb)) return;

        _nodes[element.Node].Elements.Remove(proxyId);
        element.Fat = FatBox.Along(ref aabb, displacement);
        Insert(proxyId);
        _elements[proxyId].Moved = true;
        BufferMove(proxyId);
    }

    public override FixtureProxy GetProxy(int proxyId) => _elements[proxyId].Proxy;

    public override void GetFatAABB(int proxyId, out AABB aabb) => aabb = _elements[proxyId].Fat;

    protected override bool WasMoved(int proxyId) => _elements[proxyId].Moved;

    protected override void ClearMoved(int proxyId) => _elements[proxyId].Moved = false;

    /// <summary>Calls back for every proxy whose fat box overlaps the box, square by square; a false answer stops the query.</summary>
    public override void Query(Func<int, bool> callback, ref AABB aabb)
    {
        int top = 0;
        Push(ref _queryStack, ref top, 0);
        while (top > 0)
        {
            int nodeId = _queryStack[--top];
            List<int> elements = _nodes[nodeId].Elements;
            for (int i = 0; i < elements.Count; i++)
            {
                int id = elements[i];
                if (!AABB.TestOverlap(ref _elements[id].Fat, ref aabb)) continue;
                if (!callback(id)) return;
            }
            PushChildren(ref _queryStack, ref top, nodeId, ref aabb);
        }
    }

    /// <summary>
    /// Calls back for every proxy the segment may reach, square by square. The answer 0 ends the cast, a positive
    /// answer clips the segment to that fraction, a negative one leaves it unchanged.
    /// </summary>
    public override void RayCast(Func<RayCastInput, int, FixedPoint> callback, ref RayCastInput input)
    {
        var segment = new RaySegment(ref input);
        int top = 0;
        Push(ref _rayStack, ref top, 0);
        while (top > 0)
        {
            int nodeId = _rayStack[--top];
            List<int> elements = _nodes[nodeId].Elements;
            for (int i = 0; i < elements.Count; i++)
            {
                int id = elements[i];
                if (segment.Misses(ref _elements[id].Fat)) continue;
                if (!segment.Report(callback, id)) return;
            }
            AABB searched = segment.SearchBox;
            PushChildren(ref _rayStack, ref top, nodeId, ref searched);
        }
    }

    /// <summary>Pushes the squares below the node that meet the box, last to first, so that they are visited in child order.</summary>
    private void PushChildren(ref int[] stack, ref int top, int nodeId, ref AABB box)
    {
        int first = _nodes[nodeId].FirstChild;
        if (first < 0) return;
        for (int c = 3; c >= 0; c--)
        {
            if (AABB.TestOverlap(ref _nodes[first + c].Loose, ref box)) Push(ref stack, ref top, first + c);
        }
    }

    private static void Push(ref int[] stack, ref int top, int nodeId)
    {
        if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = nodeId;
    }

    /// <summary>Files the element in the smallest square that reaches around its fat box, then splits a full square.</summary>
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

    /// <summary>The quarter of the node that the box's centre lies in, when its loose square holds the box whole; else -1.</summary>
    private int ChildHolding(int nodeId, ref AABB box)
    {
        FixedVector2 mid = _nodes[nodeId].Bounds.Center;
        FixedVector2 center = box.Center;
        int child = _nodes[nodeId].FirstChild + (center.x < mid.x ? 0 : 1) + (center.y < mid.y ? 0 : 2);
        return _nodes[child].Loose.Contains(ref box) ? child : -1;
    }

    /// <summary>
    /// Splits a leaf holding more than the capacity into its four quarters (lower left, lower right, upper left,
    /// upper right) and moves down, in order, every box that its centre's quarter reaches around; a quarter that is
    /// then full splits in turn.
    /// </summary>
    private void SplitIfFull(int nodeId)
    {
        if (_nodes[nodeId].Elements.Count <= NodeCapacity || _nodes[nodeId].Depth >= MaxDepth) return;

        if (_nodeCount + 4 > _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        AABB bounds = _nodes[nodeId].Bounds;
        FixedVector2 low = bounds.LowerBound, high = bounds.UpperBound, mid = bounds.Center;
        int depth = _nodes[nodeId].Depth + 1;
        int first = _nodeCount;
        _nodes[first] = Square(low, mid, depth);
        _nodes[first + 1] = Square(new FixedVector2(mid.x, low.y), new FixedVector2(high.x, mid.y), depth);
        _nodes[first + 2] = Square(new FixedVector2(low.x, mid.y), new FixedVector2(mid.x, high.y), depth);
        _nodes[first + 3] = Square(mid, high, depth);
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

    private static Node Square(FixedVector2 lower, FixedVector2 upper, int depth)
    {
        FixedVector2 reach = FixedPoint.Half * (upper - lower);
        return new Node
        {
            Bounds = new AABB(lower, upper), Loose = new AABB(lower - reach, upper + reach), FirstChild = -1, Depth = depth,
            // Room for a full square and some boxes across its lines, so that a warm tree seldom grows a list.
            Elements = new List<int>(2 * NodeCapacity),
        };
    }
}
