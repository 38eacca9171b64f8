namespace nLoom.Lockstep.Core.PathFinding;

/// <summary>
/// A* over an indexed graph. Connections are expanded in list order and a route of equal cost never replaces
/// the known one, so every device finds the same path node for node. Records are made on first touch and
/// reused; the search id makes them fresh without clearing the table. One finder can serve several graphs in
/// turn (<see cref="SetGraph"/>), with the results a new finder would give.
/// </summary>
public class IndexedAStarPathFinder<TNode> : IPathFinder<TNode> where TNode : class
{
    public const int UNVISITED = 0;
    public const int OPEN = 1;
    public const int CLOSED = 2;

    private IIndexedGraph<TNode> _graph;
    private readonly Metrics? _metrics;
    private NodeRecord?[] _nodeRecords;
    private readonly NodeBinaryHeap<NodeRecord> _openList;
    private NodeRecord? _current;
    private int _searchId;

    public IndexedAStarPathFinder(IIndexedGraph<TNode> graph) : this(graph, false)
    {
    }

    public IndexedAStarPathFinder(IIndexedGraph<TNode> graph, bool calculateMetrics)
    {
        ArgumentNullException.ThrowIfNull(graph);
        _graph = graph;
        _nodeRecords = new NodeRecord?[graph.GetNodeCount()];
        _openList = new NodeBinaryHeap<NodeRecord>();
        if (calculateMetrics) _metrics = new Metrics();
    }

    /// <summary>
    /// Points the finder at another graph, keeping its records (the table grows when the graph has more nodes): a
    /// pooled finder, or one used on a copy made for a single trial, then allocates nothing per search.
    /// </summary>
    public void SetGraph(IIndexedGraph<TNode> graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        int count = graph.GetNodeCount();
        if (count > _nodeRecords.Length) Array.Resize(ref _nodeRecords, count);
        _graph = graph;
    }

    /// <summary>
    /// Lets go of the graph and of everything a search left: every record's node, connection and costs, the open list
    /// and the search count, as a new finder holds none of them. The record objects and tables stay as storage, and a
    /// record is given its node and state afresh when a search first touches it (as a record of an earlier search
    /// is), so a released finder pointed at a graph by <see cref="SetGraph"/> finds what a new finder finds, and it
    /// holds no object of the graphs it served. It searches nothing before SetGraph.
    /// </summary>
    public void Release()
    {
        _graph = null!;
        _current = null;
        _openList.Clear();
        _searchId = 0;
        _metrics?.Reset();
        NodeRecord?[] records = _nodeRecords;
        for (int i = 0; i < records.Length; i++)
        {
            if (records[i] is { } record)
            {
                record.category = UNVISITED;
                record.connection = null;
                record.costSoFar = FixedPoint.Zero;
                record.node = null;
                record.searchId = 0;
                record.index = 0;
                record.value = FixedPoint.Zero;
            }
        }
    }

    /// <summary>The counters of the last search, when asked for at construction.</summary>
    public Metrics? metrics => _metrics;

    /// <summary>Writes the connections from start to end into outPath (appended, then the list reversed).</summary>
    public virtual bool SearchPath(TNode startNode, TNode endNode, IHeuristic<TNode> heuristic, IGraphPath<IConnection<TNode>> outPath)
    {
        if (startNode == null || endNode == null) return false;
        if (!Search(startNode, endNode, heuristic)) return false;

        NodeRecord current = _current!;
        while (!current.node!.Equals(startNode))
        {
            outPath.Add(current.connection!);
            current = _nodeRecords[_graph.GetIndex(current.connection!.GetFromNode())]!;
        }
        _current = current;
        outPath.Reverse();
        return true;
    }

    /// <summary>Writes the nodes from start to end into outPath (appended, then the list reversed).</summary>
    public virtual bool SearchNodePath(TNode startNode, TNode endNode, IHeuristic<TNode> heuristic, IGraphPath<TNode> outPath)
    {
        if (!Search(startNode, endNode, heuristic)) return false;

        NodeRecord current = _current!;
        while (current.connection != null)
        {
            outPath.Add(current.node!);
            current = _nodeRecords[_graph.GetIndex(current.connection.GetFromNode())]!;
        }
        _current = current;
        outPath.Add(startNode);
        outPath.Reverse();
        return true;
    }

    private bool Search(TNode startNode, TNode endNode, IHeuristic<TNode> heuristic)
    {
        InitSearch(startNode, endNode, heuristic);
        do
        {
            NodeRecord current = _openList.Pop();
            _current = current;
            current.category = CLOSED;
            if (current.node!.Equals(endNode)) return true;
            VisitChildren(current, endNode, heuristic);
        }
        while (_openList.Size > 0);
        return false;
    }

    private void InitSearch(TNode startNode, TNode endNode, IHeuristic<TNode> heuristic)
    {
        _metrics?.Reset();
        if (unchecked(++_searchId) < 0) _searchId = 1;
        _openList.Clear();

        NodeRecord startRecord = GetNodeRecord(startNode);
        startRecord.node = startNode;
        startRecord.connection = null;
        startRecord.costSoFar = FixedPoint.Zero;
        AddToOpenList(startRecord, heuristic.Estimate(startNode, endNode));
        _current = null;
    }

    private void VisitChildren(NodeRecord current, TNode endNode, IHeuristic<TNode> heuristic)
    {
        foreach (IConnection<TNode> connection in _graph.GetConnections(current.node!))
        {
            if (_metrics != null) _metrics.VisitedNodes++;

            TNode node = connection.GetToNode();
            FixedPoint nodeCost = current.costSoFar + connection.GetCost();
            NodeRecord record = GetNodeRecord(node);
            FixedPoint estimate;

            if (record.category == CLOSED)
            {
                if (record.costSoFar <= nodeCost) continue;
                estimate = record.value - record.costSoFar;
            }
            else if (record.category == OPEN)
            {
                if (record.costSoFar <= nodeCost) continue;
                _openList.Remove(record);
                estimate = record.value - record.costSoFar;
            }
            else
            {
                estimate = heuristic.Estimate(node, endNode);
            }

            record.costSoFar = nodeCost;
            record.connection = connection;
            AddToOpenList(record, nodeCost + estimate);
        }
    }

    private void AddToOpenList(NodeRecord record, FixedPoint estimatedTotalCost)
    {
        _openList.Add(record, estimatedTotalCost);
        record.category = OPEN;
        if (_metrics != null)
        {
            _metrics.OpenListAdditions++;
            if (_openList.Size > _metrics.OpenListPeak) _metrics.OpenListPeak = _openList.Size;
        }
    }

    private NodeRecord GetNodeRecord(TNode node)
    {
        int index = _graph.GetIndex(node);
        NodeRecord? record = _nodeRecords[index];
        if (record == null)
        {
            record = new NodeRecord { category = UNVISITED, node = node, searchId = _searchId };
            _nodeRecords[index] = record;
        }
        else if (record.searchId != _searchId)
        {
            // A record of an earlier search, perhaps on another graph: it takes this graph's node of its index.
            record.category = UNVISITED;
            record.node = node;
            record.searchId = _searchId;
        }
        return record;
    }

    /// <summary>The search state of one node; its key is the estimated total cost it was last queued with.</summary>
    public class NodeRecord : Node
    {
        public int category;
        public IConnection<TNode>? connection;
        public FixedPoint costSoFar;
        public TNode? node;
        public int searchId;

        public NodeRecord() : base(FixedPoint.Zero)
        {
        }

        public FixedPoint GetEstimatedTotalCost() => value;
    }

    public class Metrics
    {
        public int OpenListAdditions;
        public int OpenListPeak;
        public int VisitedNodes;

        public void Reset()
        {
            OpenListAdditions = 0;
            OpenListPeak = 0;
            VisitedNodes = 0;
        }
    }
}
