using System.Globalization;
using nLoom.Core.Base;

namespace nLoom.Lockstep.Core.PathFinding.Grid;

/// <summary>A rectangular tile grid with one flag per tile at index x + y × cols.</summary>
public class GridData
{
    public int cols;
    public int[] grids = Array.Empty<int>();
    public int rows;
    /// <summary>The low-x, low-y corner of tile (0, 0).</summary>
    public FixedVector2 start;
    /// <summary>The side length of a square tile.</summary>
    public FixedPoint width;
}

/// <summary>One tile of a grid graph; equality is identity.</summary>
public class GridNode
{
    public FixedVector2 center;
    public int flag;
    /// <summary>x + y × cols: the search index and the tile's index in the flag array.</summary>
    public int index;
    public int xIndex;
    public int yIndex;
}

/// <summary>A side step between two tiles; its cost is the squared distance of their centres.</summary>
public class GridConnection : IConnection<GridNode>
{
    private readonly GridNode _from;
    private readonly GridNode _to;

    public GridConnection(GridNode from, GridNode to)
    {
        _from = from;
        _to = to;
    }

    public virtual FixedPoint GetCost() => (_to.center - _from.center).sqrtMagnitude;
    public virtual GridNode GetFromNode() => _from;
    public virtual GridNode GetToNode() => _to;
}

/// <summary>
/// The squared straight-line distance of the centres (not the distance): with the squared step cost it makes
/// the search head for the end eagerly; the path it gives is not always the shortest, and battles rely on it.
/// </summary>
public class GridHeuristic : IHeuristic<GridNode>
{
    public virtual FixedPoint Estimate(GridNode node, GridNode endNode) => (node.center - endNode.center).sqrtMagnitude;
}

/// <summary>The connection path of a grid search.</summary>
public class GridGraphPath : DefaultGraphPath<IConnection<GridNode>>
{
}

/// <summary>
/// An indexed graph over a tile grid: every tile is a node connected to its four side neighbours whose flag
/// passes the mask, in the order (x, y+1), (x, y-1), (x-1, y), (x+1, y). A node's own flag is not tested,
/// so a search may start on a blocked tile. The whole state is plain data, so a deep copy is independent; the
/// graph copies itself (nodes, flags and connection lists, in the same order) rather than by reflection.
/// </summary>
public class GridGraph : IIndexedGraph<GridNode>, IDeepCopyable
{
    private readonly Dictionary<int, Dictionary<int, List<IConnection<GridNode>>>> _connections;
    private readonly GridData _data;
    private readonly int _mask;
    private readonly Dictionary<int, Dictionary<int, GridNode>> _nodes;
    // The side steps made so far, four a node (up, down, left, right) at (x + y × cols) × 4 + side; made on first
    // use, and only ever for this graph's own nodes.
    private GridConnection?[]? _sides;

    public GridGraph(GridData data, int mask)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.cols < 0 || data.rows < 0 || data.grids == null || data.grids.Length < data.cols * data.rows)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                "The grid data needs {0} × {1} flags, but has {2}.", data.cols, data.rows, data.grids?.Length ?? 0), nameof(data));

        _data = data;
        _mask = mask;
        _connections = new Dictionary<int, Dictionary<int, List<IConnection<GridNode>>>>(data.cols);
        _nodes = new Dictionary<int, Dictionary<int, GridNode>>(data.cols);
        InitGraph();
    }

    /// <summary>A copy of <paramref name="source"/> that shares no node, connection or flag array with it.</summary>
    protected GridGraph(GridGraph source)
    {
        ArgumentNullException.ThrowIfNull(source);
        GridData data = source._data;
        _data = new GridData { cols = data.cols, rows = data.rows, start = data.start, width = data.width, grids = (int[])data.grids.Clone() };
        _mask = source._mask;
        int cols = data.cols, rows = data.rows;
        _nodes = new Dictionary<int, Dictionary<int, GridNode>>(cols);
        for (int x = 0; x < cols; x++)
        {
            var column = new Dictionary<int, GridNode>(rows);
            _nodes.Add(x, column);
            for (int y = 0; y < rows; y++)
            {
                GridNode node = source._nodes[x][y];
                column.Add(y, new GridNode { center = node.center, flag = node.flag, index = node.index, xIndex = node.xIndex, yIndex = node.yIndex });
            }
        }

        _connections = new Dictionary<int, Dictionary<int, List<IConnection<GridNode>>>>(cols);
        for (int x = 0; x < cols; x++)
        {
            var column = new Dictionary<int, List<IConnection<GridNode>>>(rows);
            _connections.Add(x, column);
            for (int y = 0; y < rows; y++)
            {
                List<IConnection<GridNode>> connections = source._connections[x][y];
                var list = new List<IConnection<GridNode>>(connections.Count);
                for (int i = 0; i < connections.Count; i++)
                {
                    list.Add(new GridConnection(Copied(connections[i].GetFromNode()), Copied(connections[i].GetToNode())));
                }

                column.Add(y, list);
            }
        }
    }

    // Explicit, so that graph.DeepCopy() names the typed extension of the framework core.
    object IDeepCopyable.DeepCopy() => CreateCopy();

    /// <summary>A deep copy: the same nodes, flags and connection lists, sharing nothing with this graph.</summary>
    protected virtual GridGraph CreateCopy() => new(this);

    private GridNode Copied(GridNode node) => _nodes[node.xIndex][node.yIndex];

    /// <summary>Builds the nodes, then the connections; the node maps must be empty.</summary>
    public void InitGraph()
    {
        BuildNodes();
        RebuildConnections();
    }

    private void BuildNodes()
    {
        for (int x = 0; x < _data.cols; x++)
        {
            var column = new Dictionary<int, GridNode>(_data.rows);
            _nodes.Add(x, column);
            for (int y = 0; y < _data.rows; y++)
            {
                int index = x + y * _data.cols;
                var center = new FixedVector2((new FixedPoint(x) + FixedPoint.Half) * _data.width, (new FixedPoint(y) + FixedPoint.Half) * _data.width);
                column.Add(y, new GridNode
                {
                    flag = _data.grids[index],
                    index = index,
                    xIndex = x,
                    yIndex = y,
                    center = _data.start + center,
                });
            }
        }
    }

    /// <summary>
    /// Rebuilds every connection list from the nodes' current flags. The first build makes the column maps and their
    /// lists, and every later one refills them in place; a side step is the one connection object made for that pair
    /// of nodes: a connection only names its two nodes, which never change, and no caller keeps a list past its own
    /// call.
    /// </summary>
    public void RebuildConnections()
    {
        int cols = _data.cols, rows = _data.rows;
        if (_connections.Count != cols)
        {
            _connections.Clear();
            for (int x = 0; x < cols; x++)
            {
                var column = new Dictionary<int, List<IConnection<GridNode>>>(rows);
                _connections.Add(x, column);
                for (int y = 0; y < rows; y++)
                {
                    column.Add(y, new List<IConnection<GridNode>>());
                }
            }
        }

        for (int x = 0; x < cols; x++)
        {
            Dictionary<int, List<IConnection<GridNode>>> column = _connections[x];
            for (int y = 0; y < rows; y++)
            {
                GridNode node = _nodes[x][y];
                List<IConnection<GridNode>> list = column[y];
                list.Clear();
                if (y < rows - 1) TryConnect(list, node, x, y + 1, 0);
                if (y > 0) TryConnect(list, node, x, y - 1, 1);
                if (x > 0) TryConnect(list, node, x - 1, y, 2);
                if (x < cols - 1) TryConnect(list, node, x + 1, y, 3);
            }
        }
    }

    private void TryConnect(List<IConnection<GridNode>> list, GridNode from, int x, int y, int side)
    {
        GridNode neighbour = _nodes[x][y];
        if ((neighbour.flag & _mask) > 0)
        {
            _sides ??= new GridConnection?[_data.cols * _data.rows * 4];
            int slot = (from.xIndex + from.yIndex * _data.cols) * 4 + side;
            list.Add(_sides[slot] ??= new GridConnection(from, neighbour));
        }
    }

    /// <summary>The node of column x and row y; a missing column or row fails as a missing key.</summary>
    public GridNode GetNode(int x, int y) => _nodes[x][y];

    /// <summary>The node of the tile containing a position; outside the grid an index-out-of-range error.</summary>
    public GridNode GetNode(FixedVector2 pos)
    {
        FixedPoint fx = FixedMath.Floor((pos.x - _data.start.x) / _data.width);
        FixedPoint fy = FixedMath.Floor((pos.y - _data.start.y) / _data.width);
        if (fx < FixedPoint.Zero || fx >= _data.cols || fy < FixedPoint.Zero || fy >= _data.rows)
        {
            throw new IndexOutOfRangeException(
                string.Format(CultureInfo.InvariantCulture, "pos: {0}, graph start: {1}, width: {2}, ", pos, _data.start, _data.width) +
                string.Format(CultureInfo.InvariantCulture, "rows: {0}, cols: {1}", _data.rows, _data.cols));
        }
        return _nodes[fx.AsInt()][fy.AsInt()];
    }

    public virtual int GetIndex(GridNode node) => node.index;

    public virtual int GetNodeCount() => _data.grids.Length;

    /// <summary>The stored list of the node (not a copy).</summary>
    public virtual List<IConnection<GridNode>> GetConnections(GridNode fromNode) => _connections[fromNode.xIndex][fromNode.yIndex];
}
