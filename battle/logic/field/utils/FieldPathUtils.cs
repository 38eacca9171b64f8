using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic.Constants;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.PathFinding;
using nLoom.Lockstep.Core.PathFinding.Grid;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;

namespace Battle.Logic.Field.Utils;

/// <summary>
/// Paths over the tile grid: A* between two tiles on the dynamic graph with the fixed graph as fallback, re-planning
/// of a level path through its way points, the test whether a path is still free, the test that refuses a placement
/// which would cut a level path, and direction helpers for movement. Tile coordinates are (column, row) pairs; a
/// path is a list of path tiles in walking order, and tiles made by a search carry only their index.
/// </summary>
public static class FieldPathUtils
{
    private static readonly Matcher<LogicFieldEntity> FieldDataMatcher = LogicFieldMatcher.AllOf(LogicFieldMatcher.FieldData);
    private static readonly Matcher<LogicFieldEntity> DynamicGridGraphMatcher = LogicFieldMatcher.AllOf(LogicFieldMatcher.DynamicGridGraph);
    private static readonly Matcher<LogicFieldEntity> FixedGridGraphMatcher = LogicFieldMatcher.AllOf(LogicFieldMatcher.FixedGridGraph);

    /// <summary>The level's paths, from the field data entity; null before the grid is loaded.</summary>
    public static LevelPathData? GetFieldPathData(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicFieldEntity? field = contexts.logicField.GetGroup(FieldDataMatcher).GetSingleEntity();
        return field is { hasFieldData: true } ? field.fieldData.PathData : null;
    }

    /// <summary>The first level path with the code; null when none has it or the battle has no paths.</summary>
    public static LevelPath? GetPath(LogicContexts contexts, int pathCode)
    {
        List<LevelPath>? paths = GetFieldPathData(contexts)?.Paths;
        if (paths == null)
        {
            return null;
        }

        for (int i = 0; i < paths.Count; i++)
        {
            if (paths[i].PathCode == pathCode)
            {
                return paths[i];
            }
        }

        return null;
    }

    /// <summary>
    /// The facing along the path at tile <paramref name="offset"/>: the look rotation from that tile's centre to the
    /// next one's. Identity when no path has the code or it has fewer than offset + 2 tiles.
    /// </summary>
    public static FixedQuaternion GetPathStartRotation(LogicContexts contexts, int pathCode, int offset)
    {
        LevelPath? path = GetPath(contexts, pathCode);
        if (path == null || path.PathTiles.Count < checked(offset + 2))
        {
            return FixedQuaternion.identity;
        }

        FixedVector from = FieldTileUtils.GetTileCenter(contexts, path.PathTiles[offset].TileIndex);
        FixedVector to = FieldTileUtils.GetTileCenter(contexts, path.PathTiles[offset + 1].TileIndex);
        return FixedQuaternion.LookRotation(to - from, FixedVector.up);
    }

    /// <summary>The unit vector from source to destination, then with y set to 0 (not normalised again).</summary>
    public static FixedVector GetNormalizedDirection(FixedVector destPosition, FixedVector sourcePosition)
    {
        FixedVector direction = (destPosition - sourcePosition).normalized;
        direction.y = FixedPoint.Zero;
        return direction;
    }

    /// <summary>The facing from source to destination on the ground plane; the height difference is dropped.</summary>
    public static FixedQuaternion LookRotation(FixedVector destPosition, FixedVector sourcePosition)
    {
        FixedVector difference = destPosition - sourcePosition;
        return FixedQuaternion.LookRotation(new FixedVector(difference.x, FixedPoint.Zero, difference.z), FixedVector.up);
    }

    /// <summary>A tile can be walked when it is none of tower, blocked and hole.</summary>
    public static bool IsWalkable(int flag) =>
        (flag & (int)(FieldDef.TileType.Tower | FieldDef.TileType.Blocked | FieldDef.TileType.Hole)) == 0;

    /// <summary>Whether a box holds any tile of the list.</summary>
    public static bool IsPathBlocked(LogicContexts contexts, List<LevelPathTile> pathTiles)
    {
        ArgumentNullException.ThrowIfNull(pathTiles);
        for (int i = 0; i < pathTiles.Count; i++)
        {
            if (FieldTileUtils.IsTileBlocked(contexts, pathTiles[i].TileIndex))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Appends the tiles where a walker stays or that are marked way points, in order, then the last tile, even when
    /// it was appended already.
    /// </summary>
    public static void GetWayPoints(List<LevelPathTile> tiles, ref List<LevelPathTile> wayPoints)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        ArgumentNullException.ThrowIfNull(wayPoints);
        if (tiles.Count == 0)
        {
            throw new ArgumentException("A path without tiles has no way points.", nameof(tiles));
        }

        for (int i = 0; i < tiles.Count; i++)
        {
            if (tiles[i].StayMilliseconds > 0 || tiles[i].WayPoint)
            {
                wayPoints.Add(tiles[i]);
            }
        }

        wayPoints.Add(tiles[^1]);
    }

    /// <summary>The search between two tile indexes; false when there is no grid to convert them.</summary>
    public static bool SearchPath(LogicContexts contexts, int startTile, int endTile, ref List<LevelPathTile> outPath)
    {
        if (!FieldTileUtils.FieldTileIndex2Vector(contexts, startTile, out FixedVector2 start)
            || !FieldTileUtils.FieldTileIndex2Vector(contexts, endTile, out FixedVector2 end))
        {
            return false;
        }

        return SearchPath(contexts, start, end, ref outPath);
    }

    /// <summary>
    /// A path on the dynamic graph, else on the fixed graph, so that a walker whose ways the boxes all close still
    /// gets one (through the boxes). Without graphs false, silently; when both searches fail one error line.
    /// </summary>
    public static bool SearchPath(LogicContexts contexts, FixedVector2 startTile, FixedVector2 endTile, ref List<LevelPathTile> outPath)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        LogicFieldEntity? dynamicGraph = contexts.logicField.GetGroup(DynamicGridGraphMatcher).GetSingleEntity();
        if (dynamicGraph is not { hasDynamicGridGraph: true } || dynamicGraph.dynamicGridGraph.Value == null)
        {
            return false;
        }

        if (SearchPath(contexts, dynamicGraph.dynamicGridGraph.Value, startTile, endTile, ref outPath))
        {
            return true;
        }

        GridGraph? fixedGraph = contexts.logicField.GetGroup(FixedGridGraphMatcher).GetSingleEntity()?.fixedGridGraph.Value;
        if (fixedGraph != null && SearchPath(contexts, fixedGraph, startTile, endTile, ref outPath))
        {
            return true;
        }

        contexts.LogError(LogTagDef.FieldLogTag, "Search path failed, start index: {0}, end index: {1}", startTile, endTile);
        return false;
    }

    /// <summary>
    /// One A* search on one graph. On success appends the start tile, the inner tiles and the end tile (nothing when
    /// start and end are the same tile); a failed search appends nothing. A search may leave a closed tile but never
    /// enters one.
    /// </summary>
    public static bool SearchPath(LogicContexts contexts, GridGraph graph, FixedVector2 startTile, FixedVector2 endTile,
        ref List<LevelPathTile> outPath)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return SearchPath(contexts, graph, graph, startTile, endTile, ref outPath);
    }

    // The search runs over `searched`, whose nodes are those of `graph` (the same graph, or a view of it).
    private static bool SearchPath(LogicContexts contexts, IIndexedGraph<GridNode> searched, GridGraph graph, FixedVector2 startTile,
        FixedVector2 endTile, ref List<LevelPathTile> outPath)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(outPath);
        var heuristics = contexts.ObjectPool<GridHeuristic>();
        var connectionPaths = contexts.ObjectPool<GridGraphPath>();
        GridHeuristic heuristic = heuristics.Get();
        GridGraphPath connections = connectionPaths.Get();
        connections.Clear();
        try
        {
            GridNode start = graph.GetNode(ToTileCoordinate(startTile.x), ToTileCoordinate(startTile.y));
            GridNode end = graph.GetNode(ToTileCoordinate(endTile.x), ToTileCoordinate(endTile.y));
            IndexedAStarPathFinder<GridNode> finder = GridPathFinder.Rent(searched);
            bool found;
            try
            {
                found = finder.SearchPath(start, end, heuristic, connections);
            }
            finally
            {
                GridPathFinder.Return(finder);
            }

            if (!found)
            {
                return false;
            }

            int count = connections.GetCount();
            for (int i = 0; i < count; i++)
            {
                outPath.Add(NewPathTile(contexts, connections.Get(i).GetFromNode().index));
            }

            if (count > 0)
            {
                outPath.Add(NewPathTile(contexts, connections.Get(count - 1).GetToNode().index));
            }

            return true;
        }
        finally
        {
            connections.Clear();
            connectionPaths.Return(connections);
            heuristics.Return(heuristic);
        }
    }

    /// <summary>
    /// Re-plans the walk from <paramref name="startTileIndex"/> through the way points of <paramref name="tiles"/>:
    /// one search per leg, appended leg by leg, so each inner way point stands twice in a row. A leg of more than two
    /// tiles starts and ends on the listed way-point tiles themselves, keeping their stays and marks. False at the
    /// first leg that fails; the legs found before it stay in <paramref name="outPath"/>.
    /// </summary>
    public static bool SearchForNewPath(LogicContexts contexts, List<LevelPathTile> tiles, ref List<LevelPathTile> outPath, int startTileIndex)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(outPath);
        var lists = contexts.ListPool<LevelPathTile>();
        List<LevelPathTile> points = lists.Get();
        try
        {
            GetWayPoints(tiles, ref points);
            LevelPathTile start = NewPathTile(contexts, startTileIndex);
            // A GUID of the battle's own count, so that a replay re-plans to the same text; it draws no entity id,
            // so the ids of later entities do not depend on how often walkers re-planned.
            start.Guid = contexts.GetLocalGUID();
            points.Insert(0, start);
            for (int i = 1; i < points.Count; i++)
            {
                List<LevelPathTile> segment = lists.Get();
                try
                {
                    if (!SearchPath(contexts, points[i - 1].TileIndex, points[i].TileIndex, ref segment))
                    {
                        return false;
                    }

                    if (segment.Count > 2)
                    {
                        ReturnPathTile(contexts, segment[0]);
                        ReturnPathTile(contexts, segment[^1]);
                        segment[0] = points[i - 1];
                        segment[^1] = points[i];
                    }

                    outPath.AddRange(segment);
                }
                finally
                {
                    lists.Return(segment);
                }
            }

            return true;
        }
        finally
        {
            lists.Return(points);
        }
    }

    /// <summary>
    /// True, with the whole input path appended, when no box holds a tile of the path from <paramref name="startIndex"/>
    /// on. Otherwise the rest is re-planned from <paramref name="startTileIndex"/>, and the answer is false as soon as
    /// <paramref name="outPath"/> then holds a tile: the new path, or only the legs found before a failing one. A
    /// re-plan that appended nothing leaves the input path to be appended, and the answer is true.
    /// </summary>
    public static bool ValidateAndSearchPathIfBlocked(LogicContexts contexts, List<LevelPathTile> inputPath, ref List<LevelPathTile> outPath,
        int startIndex, int startTileIndex)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(inputPath);
        ArgumentNullException.ThrowIfNull(outPath);
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(startIndex, inputPath.Count);
        var lists = contexts.ListPool<LevelPathTile>();
        List<LevelPathTile> rest = lists.Get();
        try
        {
            for (int i = startIndex; i < inputPath.Count; i++)
            {
                rest.Add(inputPath[i]);
            }

            if (IsPathBlocked(contexts, rest))
            {
                SearchForNewPath(contexts, rest, ref outPath, startTileIndex);
                if (outPath.Count > 0)
                {
                    return false;
                }
            }

            outPath.AddRange(inputPath);
            return true;
        }
        finally
        {
            lists.Return(rest);
        }
    }

    /// <summary>
    /// Whether closing the tile under the position would cut a level path; a position on no tile counts as cutting.
    /// </summary>
    public static bool WillTileBlockAnyPath(LogicContexts contexts, FixedVector position)
    {
        TileInfo? tile = FieldTileUtils.GetTileDataByPosition(contexts, position);
        return tile == null || WillTileBlockAnyPath(contexts, tile);
    }

    /// <summary>
    /// Whether closing the tile would leave some level path's first tile without a way to its last one, tried on the
    /// dynamic graph read as if the tile were closed (so the tiles boxes close count, and the live graph is untouched)
    /// with no fallback. Only the ends of each path must stay connected; its way points may be cut off. False without
    /// paths or graphs.
    /// </summary>
    public static bool WillTileBlockAnyPath(LogicContexts contexts, TileInfo tileData)
    {
        ArgumentNullException.ThrowIfNull(tileData);
        LevelPathData? pathData = GetFieldPathData(contexts);
        if (pathData == null)
        {
            return false;
        }

        GridGraph? graph = contexts.logicField.GetGroup(DynamicGridGraphMatcher).GetSingleEntity()?.dynamicGridGraph.Value;
        if (graph == null || !FieldTileUtils.FieldTileIndex2Vector(contexts, tileData.Index, out FixedVector2 closed))
        {
            return false;
        }

        GridNode closedNode = graph.GetNode(ToTileCoordinate(closed.x), ToTileCoordinate(closed.y));
        var trials = contexts.ObjectPool<ClosedTileGraph>();
        ClosedTileGraph trial = trials.Get();
        trial.Set(graph, closedNode);
        var lists = contexts.ListPool<LevelPathTile>();
        List<LevelPathTile> found = lists.Get();
        try
        {
            List<LevelPath> paths = pathData.Paths;
            for (int i = 0; i < paths.Count; i++)
            {
                List<LevelPathTile> tiles = paths[i].PathTiles;
                if (tiles.Count < 2)
                {
                    continue;
                }

                bool hasStart = FieldTileUtils.FieldTileIndex2Vector(contexts, tiles[0].TileIndex, out FixedVector2 start);
                bool hasEnd = FieldTileUtils.FieldTileIndex2Vector(contexts, tiles[^1].TileIndex, out FixedVector2 end);
                if (!hasStart || !hasEnd)
                {
                    continue;
                }

                bool connected = SearchPath(contexts, trial, graph, start, end, ref found);
                for (int t = 0; t < found.Count; t++)
                {
                    ReturnPathTile(contexts, found[t]);
                }

                found.Clear();
                if (!connected)
                {
                    return true;
                }
            }

            return false;
        }
        finally
        {
            lists.Return(found);
            trials.Return(trial);
        }
    }

    /// <summary>
    /// The whole part of a tile coordinate, toward minus infinity; one that does not fit a 32-bit integer raises
    /// "Arithmetic operation resulted in an overflow.".
    /// </summary>
    internal static int ToTileCoordinate(FixedPoint value) => checked((int)value.AsLong());

    /// <summary>A path tile from the battle's pool with only its index set.</summary>
    private static LevelPathTile NewPathTile(LogicContexts contexts, int tileIndex)
    {
        LevelPathTile tile = contexts.ObjectPool<LevelPathTile>().Get();
        tile.TileIndex = tileIndex;
        tile.StayMilliseconds = 0;
        tile.Guid = null;
        tile.StayRotation = default;
        tile.WayPoint = false;
        tile.TunnelEntrance = false;
        return tile;
    }

    private static void ReturnPathTile(LogicContexts contexts, LevelPathTile tile) => contexts.ObjectPool<LevelPathTile>().Return(tile);
}

/// <summary>
/// The A* finders of the grid searches, kept process-wide: a search rents one for its own duration and hands it back
/// released (see <see cref="IndexedAStarPathFinder{TNode}.Release"/>), so that later searches and later battles reuse
/// its record table and records, sized to the largest graph searched, instead of making them for each battle. A
/// rented finder serves one search on one thread at a time, and a released one holds nothing of any battle (no graph,
/// node or connection, and no search state), so what one battle's searches find never depends on another's.
/// </summary>
internal static class GridPathFinder
{
    // Enough for the searches that run at the same time (one per battle thread); more are made and dropped.
    private const int ReserveLimit = 8;
    private static readonly Lock ReserveLock = new();
    private static readonly Stack<IndexedAStarPathFinder<GridNode>> Reserve = new();

    /// <summary>A finder pointed at <paramref name="graph"/>, with the results a new finder over it gives.</summary>
    public static IndexedAStarPathFinder<GridNode> Rent(IIndexedGraph<GridNode> graph)
    {
        IndexedAStarPathFinder<GridNode>? finder;
        lock (ReserveLock)
        {
            Reserve.TryPop(out finder);
        }

        if (finder == null)
        {
            return new IndexedAStarPathFinder<GridNode>(graph);
        }

        finder.SetGraph(graph);
        return finder;
    }

    /// <summary>Releases <paramref name="finder"/> and keeps it for a later search; the caller must not use it again.</summary>
    public static void Return(IndexedAStarPathFinder<GridNode> finder)
    {
        finder.Release();
        lock (ReserveLock)
        {
            if (Reserve.Count < ReserveLimit)
            {
                Reserve.Push(finder);
            }
        }
    }
}

/// <summary>
/// A grid graph read as if one of its tiles were closed, without changing it or copying it. The graph's connection
/// lists always match its nodes' flags (the only code that writes a flag of the dynamic graph rebuilds all
/// connections right after), and a rebuild connects a node to a side neighbour only when the neighbour's flag passes
/// the mask, which the closed flag (<see cref="FieldDef.UnWalkableGridMask"/>, 0) never does. So the graph the tile's
/// closing and a rebuild would give has exactly the connections of this one but those into the closed tile, in the
/// same order, and a search over it finds the same route as a search over such a rebuilt copy; the closed tile's own
/// connections stay, since a node's own flag is not tested.
/// </summary>
internal sealed class ClosedTileGraph : IIndexedGraph<GridNode>, IPoolObjectResetable
{
    // The connections of the one node in turn that has a side into the closed tile, minus that one; the search reads
    // a node's list whole before it asks for the next one (and never sorts it, so an emptied one is as new).
    [PoolOwned(StorageUnseen = true)]
    private readonly List<IConnection<GridNode>> _open = new(4);
    private GridGraph? _graph;
    private GridNode? _closed;

    public void Set(GridGraph graph, GridNode closed)
    {
        _graph = graph;
        _closed = closed;
    }

    public List<IConnection<GridNode>> GetConnections(GridNode fromNode)
    {
        List<IConnection<GridNode>> all = Graph.GetConnections(fromNode);
        int into = -1;
        for (int i = 0; i < all.Count; i++)
        {
            if (ReferenceEquals(all[i].GetToNode(), _closed))
            {
                into = i;
                break;
            }
        }

        if (into < 0)
        {
            return all;
        }

        _open.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            if (i != into)
            {
                _open.Add(all[i]);
            }
        }

        return _open;
    }

    public int GetIndex(GridNode node) => Graph.GetIndex(node);

    public int GetNodeCount() => Graph.GetNodeCount();

    public void Reset()
    {
        _graph = null;
        _closed = null;
        _open.Clear();
    }

    private GridGraph Graph => _graph ?? throw new InvalidOperationException("The closed-tile graph has no graph set.");
}
