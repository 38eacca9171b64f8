/*
 * Pins the exact behaviour of a fixed-point A* search and the parts under it: an indexed binary
 * heap, grid graphs of square tiles, and a finder that can be moved between graphs. The private
 * helpers build small grids and flatten heaps, paths and connections into plain values, so that
 * tests can compare order as well as content. Order matters because equal keys and the sequence of
 * neighbours decide which path a search returns. The later tests cover state that outlives a call:
 * copied graphs, connection lists refilled in place, and finder records kept after a release.
 */
using nLoom.Core.Extensions;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.PathFinding;
using nLoom.Lockstep.Core.PathFinding.Grid;

namespace nLoom.Lockstep.Tests;

public class PathFindingTests
{
    /// <summary>
    /// Reads the keys in slot order, not sorted order, and checks on the way that each node's
    /// stored index equals its slot. SetValue is given a node and no position, so the index has to
    /// follow every swap.
    /// </summary>
    private static long[] Keys<T>(NodeBinaryHeap<T> heap) where T : Node
    {
        var keys = new long[heap.Size];
        for (int i = 0; i < heap.Size; i++)
        {
            Assert.Equal(i, heap[i].index);
            keys[i] = heap[i].value.AsLong();
        }
        return keys;
    }

    [Fact]
    public void HeapRemovalOnlySiftsDown()
    {
        var heap = new NodeBinaryHeap<Node>();
        foreach (int key in new[] { 17, 6, 5, 25, 27, 23, 15 }) heap.Add(new Node(key));
        Assert.Equal(new long[] { 5, 17, 6, 25, 27, 23, 15 }, Keys(heap));
        Assert.Equal("[5, 17, 6, 25, 27, 23, 15]", heap.ToString());

        // The last key, 15, fills the freed slot 3 and is compared with its children alone. Its
        // parent in slot 1 is 17, so this pair stays out of heap order.
        Assert.Equal(25L, heap.Remove(3).value.AsLong());
        Assert.Equal(new long[] { 5, 17, 6, 15, 27, 23 }, Keys(heap));

        // The misplaced 15 shows in the pop order: after 5 and 6 the root is 17 with 15 still
        // beneath it, so 17 leaves first.
        var popped = new List<long>();
        while (heap.Size > 0) popped.Add(heap.Pop().value.AsLong());
        Assert.Equal(new long[] { 5, 6, 17, 15, 23, 27 }, popped);
        Assert.Equal("[]", heap.ToString());
        Assert.Equal("The heap is empty.", Assert.Throws<InvalidOperationException>(() => heap.Peek()).Message);
    }

    [Fact]
    public void HeapTiesKeepTheKnownOrder()
    {
        // Sift-up stops below an equal parent.
        var heap = new NodeBinaryHeap<Node>();
        var first = heap.Add(new Node(3));
        var second = heap.Add(new Node(3));
        Assert.Same(first, heap.Peek());
        Assert.Equal(1, second.index);

        // Between two equal children sift-down takes the right one.
        var ties = new NodeBinaryHeap<Node>();
        ties.Add(new Node(1));
        var left = ties.Add(new Node(2));
        var right = ties.Add(new Node(2));
        ties.Add(new Node(9));
        // Pop moves 9 to the root above two children with key 2. Right goes up, left keeps slot 1
        // and 9 ends in slot 2.
        ties.Pop();
        Assert.Same(right, ties.Peek());
        Assert.Equal(1, left.index);

        // SetValue sifts up for a smaller key and down otherwise.
        ties.SetValue(left, 0);
        Assert.Same(left, ties.Peek());
        ties.SetValue(left, 50);
        Assert.NotSame(left, ties.Peek());

        var max = new NodeBinaryHeap<Node>(4, true);
        foreach (int key in new[] { 4, 9, 1, 7 }) max.Add(new Node(key));
        Assert.Equal(9L, max.Pop().value.AsLong());
        Assert.Equal(7L, max.Pop().value.AsLong());
    }

    [Fact]
    public void HeapGrowsByDoublingAndHashesItsKeys()
    {
        var heap = new NodeBinaryHeap<Node>();
        for (int i = 40; i > 0; i--) heap.Add(new Node(i));
        Assert.Equal(40, heap.Size);
        Keys(heap); // every index equals its position
        var popped = new List<long>();
        while (heap.Size > 0) popped.Add(heap.Pop().value.AsLong());
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (long)i), popped);

        var small = new NodeBinaryHeap<Node>();
        small.Add(new Node(2));
        small.Add(new Node(3));
        // The hash starts at 1 and takes the keys in slot order, multiplying by 31 before each
        // addition. Key 2 adds 2000 and key 3 adds 3000, so the result is 2031 * 31 + 3000 =
        // 65961.
        Assert.Equal(unchecked((1 * 31 + 2000) * 31 + 3000), small.GetHashCode());
        small.Clear();
        Assert.Equal(0, small.Size);
        Assert.Equal(1, small.GetHashCode());
    }

    /// <summary>
    /// Flags lie row by row at x + y * cols, so in a five-column grid tile (1, 1) is entry 6. The
    /// graph gets mask 1: an open tile's flag 1 shares a bit with it, a blocked tile's flag 2 does
    /// not.
    /// </summary>
    private static GridGraph Grid(int cols, int rows, params (int x, int y)[] blocked)
    {
        var flags = Enumerable.Repeat(1, cols * rows).ToArray();
        foreach (var (x, y) in blocked) flags[x + y * cols] = 2;
        return new GridGraph(new GridData { cols = cols, rows = rows, grids = flags, start = FixedVector2.zero, width = 1 }, 1);
    }

    /// <summary>
    /// A path holds connections, so the tiles are the source of each one and then the target of the
    /// last. The path needs at least one connection, since the last is read without a check.
    /// </summary>
    private static List<(int, int)> Tiles(GridGraphPath path) =>
        path.Nodes.Select(c => (c.GetFromNode().xIndex, c.GetFromNode().yIndex))
            .Append((path.Nodes[^1].GetToNode().xIndex, path.Nodes[^1].GetToNode().yIndex)).ToList();

    [Fact]
    public void GridSearchReturnsTheNineStepPath()
    {
        GridGraph graph = Grid(5, 3, (1, 1), (3, 1), (3, 2));
        var finder = new IndexedAStarPathFinder<GridNode>(graph, true);
        var path = new GridGraphPath();
        Assert.True(finder.SearchPath(graph.GetNode(0, 1), graph.GetNode(4, 2), new GridHeuristic(), path));
        // This is not the shortest route: going through (0, 0) takes seven steps. The squared
        // distance used as heuristic overestimates, so the first move prefers (0, 2) at 1 + 16 =
        // 17 to (0, 0) at 1 + 20 = 21. The tiles that follow on this route all come to less than
        // 21, so (0, 0) is never expanded.
        var expected = new List<(int, int)> { (0, 1), (0, 2), (1, 2), (2, 2), (2, 1), (2, 0), (3, 0), (4, 0), (4, 1), (4, 2) };
        Assert.Equal(expected, Tiles(path));
        Assert.True(finder.metrics!.VisitedNodes > 0);
        Assert.True(finder.metrics.OpenListPeak > 0);

        // A second search on the same finder is unaffected by the first; the node path agrees.
        var nodes = new DefaultGraphPath<GridNode>();
        Assert.True(finder.SearchNodePath(graph.GetNode(0, 1), graph.GetNode(4, 2), new GridHeuristic(), nodes));
        Assert.Equal(expected, nodes.Nodes.Select(n => (n.xIndex, n.yIndex)).ToList());
    }

    [Fact]
    public void SearchEdgeCases()
    {
        GridGraph single = Grid(1, 1);
        var finder = new IndexedAStarPathFinder<GridNode>(single);
        var path = new GridGraphPath();
        // Start and end coincide: the search succeeds without a connection, while the node form
        // below lists the one tile. An empty path therefore does not mean failure; the return
        // value decides.
        Assert.True(finder.SearchPath(single.GetNode(0, 0), single.GetNode(0, 0), new GridHeuristic(), path));
        Assert.Empty(path.Nodes);
        var nodes = new DefaultGraphPath<GridNode>();
        Assert.True(finder.SearchNodePath(single.GetNode(0, 0), single.GetNode(0, 0), new GridHeuristic(), nodes));
        Assert.Single(nodes.Nodes);
        Assert.False(finder.SearchPath(null!, single.GetNode(0, 0), new GridHeuristic(), path));

        // The end is walled off: false, and the path is untouched.
        GridGraph walled = Grid(3, 3, (1, 0), (1, 1), (1, 2));
        var walledFinder = new IndexedAStarPathFinder<GridNode>(walled);
        var kept = new GridGraphPath();
        var marker = new GridConnection(walled.GetNode(0, 0), walled.GetNode(0, 1));
        kept.Add(marker);
        Assert.False(walledFinder.SearchPath(walled.GetNode(0, 0), walled.GetNode(2, 2), new GridHeuristic(), kept));
        Assert.Same(marker, Assert.Single(kept.Nodes));

        // A non-empty path: the new path is appended and the whole list reversed.
        GridGraph line = Grid(3, 1);
        var lineFinder = new IndexedAStarPathFinder<GridNode>(line);
        var appended = new GridGraphPath();
        // Steps are added from the end back to the start before the reversal: old, 1 to 2, 0 to 1
        // becomes 0 to 1, 1 to 2, old. A caller reusing a path has to empty it first to get the
        // new route alone.
        var old = new GridConnection(line.GetNode(2, 0), line.GetNode(1, 0));
        appended.Add(old);
        Assert.True(lineFinder.SearchPath(line.GetNode(0, 0), line.GetNode(2, 0), new GridHeuristic(), appended));
        Assert.Equal(3, appended.GetCount());
        Assert.Same(line.GetNode(0, 0), appended.Get(0).GetFromNode());
        Assert.Same(old, appended.Get(2));
    }

    [Fact]
    public void GridConnectionsFollowTheNeighbourOrderAndTheMask()
    {
        GridGraph graph = Grid(3, 3);
        // Neighbours come as y + 1, y - 1, x - 1, x + 1, and those off the grid are left out.
        // Another order could change which of several equal routes is found.
        Assert.Equal(new[] { (1, 2), (1, 0), (0, 1), (2, 1) },
            graph.GetConnections(graph.GetNode(1, 1)).Select(c => (c.GetToNode().xIndex, c.GetToNode().yIndex)));
        Assert.Equal(new[] { (0, 1), (1, 0) },
            graph.GetConnections(graph.GetNode(0, 0)).Select(c => (c.GetToNode().xIndex, c.GetToNode().yIndex)));

        GridGraph blocked = Grid(3, 3, (1, 1));
        // The flag is tested on the tile being entered: nothing leads into the blocked centre, yet
        // its own four connections outward remain.
        Assert.DoesNotContain(blocked.GetConnections(blocked.GetNode(1, 0)), c => c.GetToNode() == blocked.GetNode(1, 1));
        Assert.Equal(4, blocked.GetConnections(blocked.GetNode(1, 1)).Count);

        // A flag change takes effect at the next rebuild; a flag with only the sign bit masked in does not pass.
        GridNode centre = graph.GetNode(1, 1);
        centre.flag = int.MinValue;
        // int.MinValue & -1 is nonzero but negative, so a tile passes when the masked value is
        // above zero, not merely different from zero.
        var signMasked = new GridGraph(new GridData { cols = 3, rows = 3, grids = new int[] { 1, 1, 1, 1, int.MinValue, 1, 1, 1, 1 }, width = 1 }, -1);
        Assert.DoesNotContain(signMasked.GetConnections(signMasked.GetNode(1, 0)), c => c.GetToNode() == signMasked.GetNode(1, 1));
        centre.flag = 0;
        Assert.Contains(graph.GetConnections(graph.GetNode(1, 0)), c => c.GetToNode() == centre);
        graph.RebuildConnections();
        Assert.DoesNotContain(graph.GetConnections(graph.GetNode(1, 0)), c => c.GetToNode() == centre);

        // The constructor has already set up the nodes, so a second InitGraph is refused. Eight
        // flags cannot cover 3 * 3 tiles either.
        Assert.Throws<ArgumentException>(() => graph.InitGraph());
        Assert.Throws<ArgumentException>(() => new GridGraph(new GridData { cols = 3, rows = 3, grids = new int[8], width = 1 }, 1));
    }

    [Fact]
    public void GridGeometry()
    {
        GridGraph graph = Grid(5, 6);
        GridNode tile = graph.GetNode(2, 3);
        Assert.Equal(new FixedVector2(FixedPoint.FromFloat(2.5f), FixedPoint.FromFloat(3.5f)), tile.center);
        Assert.Equal(2 + 3 * 5, tile.index);
        Assert.Same(tile, graph.GetNode(new FixedVector2(FixedPoint.FromFloat(2.99f), 3)));
        Assert.Equal(30, graph.GetNodeCount());
        // The estimate is 3 * 3 + 4 * 4 = 25, with no square root taken, while a step costs one.
        Assert.Equal(new FixedPoint(25), new GridHeuristic().Estimate(graph.GetNode(0, 0), graph.GetNode(3, 4)));
        Assert.All(graph.GetConnections(tile), c => Assert.Equal(FixedPoint.One, c.GetCost()));

        // Truncating toward zero would put -0.01 in column 0, so this input checks that it is
        // refused. The upper edge is outside too: x = 5 fails with five columns. Bad positions and
        // bad tile coordinates raise different exceptions.
        var outside = Assert.Throws<IndexOutOfRangeException>(() => graph.GetNode(new FixedVector2(FixedPoint.FromFloat(-0.01f), 0)));
        Assert.Equal("pos: (-0.0, 0.0), graph start: (0.0, 0.0), width: 1, rows: 6, cols: 5", outside.Message);
        Assert.Throws<IndexOutOfRangeException>(() => graph.GetNode(new FixedVector2(5, 0)));
        Assert.Throws<KeyNotFoundException>(() => graph.GetNode(5, 0));

        // Tile (1, 1) has its centre at -2 + 1.5 * 2 = 1 and 10 + 1.5 * 2 = 13. Position (0, 10)
        // lies on a border and goes to the tile that begins there, (0 + 2) / 2 = 1.
        var offset = new GridGraph(new GridData { cols = 2, rows = 2, grids = new[] { 1, 1, 1, 1 }, start = new FixedVector2(-2, 10), width = 2 }, 1);
        Assert.Equal(new FixedVector2(1, 13), offset.GetNode(1, 1).center);
        Assert.Same(offset.GetNode(1, 0), offset.GetNode(new FixedVector2(0, 10)));
    }
    /// <summary>
    /// Two lists are equal only if the neighbour order agrees as well. The reference checks show
    /// that both ends are nodes of this very graph; coordinates alone would not reveal a link into
    /// another one.
    /// </summary>
    private static List<(int, int, int, int)> Edges(GridGraph graph, int cols, int rows)
    {
        var edges = new List<(int, int, int, int)>();
        for (int x = 0; x < cols; x++)
        {
            for (int y = 0; y < rows; y++)
            {
                foreach (IConnection<GridNode> c in graph.GetConnections(graph.GetNode(x, y)))
                {
                    Assert.Same(graph.GetNode(x, y), c.GetFromNode());
                    Assert.Same(graph.GetNode(c.GetToNode().xIndex, c.GetToNode().yIndex), c.GetToNode());
                    edges.Add((x, y, c.GetToNode().xIndex, c.GetToNode().yIndex));
                }
            }
        }

        return edges;
    }

    [Fact]
    public void DeepCopyIsTheSameGraphAndSharesNothing()
    {
        GridGraph graph = Grid(4, 3, (1, 1), (2, 0));
        GridGraph copy = graph.DeepCopy()!;
        Assert.Equal(Edges(graph, 4, 3), Edges(copy, 4, 3));
        Assert.NotSame(graph.GetNode(0, 0), copy.GetNode(0, 0));
        Assert.Equal(graph.GetNode(3, 2).center, copy.GetNode(3, 2).center);
        Assert.Equal(graph.GetNode(3, 2).index, copy.GetNode(3, 2).index);
        Assert.NotSame(graph.GetConnections(graph.GetNode(0, 0)), copy.GetConnections(copy.GetNode(0, 0)));

        // Closing a node of the copy and rebuilding leaves the original as it was.
        List<(int, int, int, int)> before = Edges(graph, 4, 3);
        copy.GetNode(0, 1).flag = 0;
        copy.RebuildConnections();
        Assert.Equal(1, graph.GetNode(0, 1).flag);
        Assert.Equal(before, Edges(graph, 4, 3));
        Assert.DoesNotContain(Edges(copy, 4, 3), e => e is (_, _, 0, 1));
    }

    [Fact]
    public void RebuildsInPlaceGiveTheEdgesOfAGraphBuiltFromTheSameFlags()
    {
        // Close two tiles, reopen one, close a corner: after each rebuild the refilled lists hold exactly the edges,
        // in the same order, of a graph built new from those flags, and a step made before still names its nodes.
        GridGraph graph = Grid(4, 3);
        // The first neighbour of (1, 0) is (1, 1), a tile closed and reopened below. Holding the
        // connection shows whether a rebuild rewrites objects that a path may still keep.
        IConnection<GridNode> step = graph.GetConnections(graph.GetNode(1, 0))[0];
        (int x, int y, int flag)[] changes = { (1, 1, 2), (2, 1, 2), (1, 1, 1), (0, 0, 2) };
        var flags = Enumerable.Repeat(1, 12).ToArray();
        foreach (var (x, y, flag) in changes)
        {
            graph.GetNode(x, y).flag = flag;
            flags[x + y * 4] = flag;
            graph.RebuildConnections();
            var fresh = new GridGraph(new GridData { cols = 4, rows = 3, grids = (int[])flags.Clone(), start = FixedVector2.zero, width = 1 }, 1);
            Assert.Equal(Edges(fresh, 4, 3), Edges(graph, 4, 3));
        }

        Assert.Same(graph.GetNode(1, 0), step.GetFromNode());
        Assert.Same(graph.GetNode(1, 1), step.GetToNode());
    }

    [Fact]
    public void OneFinderServesSeveralGraphsAsNewFindersWould()
    {
        GridGraph open = Grid(5, 3);
        GridGraph walled = Grid(5, 3, (1, 1), (3, 1), (3, 2));
        GridGraph larger = Grid(6, 4, (2, 0), (2, 1), (2, 2));
        var shared = new IndexedAStarPathFinder<GridNode>(open);
        int pass = 0;
        // The order moves between 15 and 24 tiles and returns to graphs already searched, so
        // records left from a bigger or earlier graph would show as a different path.
        foreach (GridGraph graph in new[] { open, walled, larger, walled, open, larger, open })
        {
            GridNode start = graph.GetNode(0, 1), end = graph.GetNode(4, 2);
            var fresh = new GridGraphPath();
            Assert.True(new IndexedAStarPathFinder<GridNode>(graph).SearchPath(start, end, new GridHeuristic(), fresh));
            // Every other graph is taken by a released finder, whose records were wiped rather than left stale.
            if (pass++ % 2 == 1)
            {
                shared.Release();
            }

            shared.SetGraph(graph);
            var reused = new GridGraphPath();
            Assert.True(shared.SearchPath(start, end, new GridHeuristic(), reused));
            Assert.Equal(Tiles(fresh), Tiles(reused));
            // Equal coordinates are not enough: a stale record could name a node at the same place
            // in another graph.
            Assert.All(reused.Nodes, c => Assert.Same(graph.GetNode(c.GetToNode().xIndex, c.GetToNode().yIndex), c.GetToNode()));
        }
    }
    [Fact]
    public void AReleasedFinderHoldsNothingOfTheGraphItSearched()
    {
        var finder = new IndexedAStarPathFinder<GridNode>(Grid(2, 2));
        // The search runs in a method of its own so that no local here keeps the graph alive. The
        // second collection picks up objects whose finalizers ran after the first.
        WeakReference searched = SearchAndRelease(finder);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(searched.IsAlive);

        // Its records serve the next graph.
        GridGraph next = Grid(5, 3, (1, 1));
        finder.SetGraph(next);
        var path = new GridGraphPath();
        Assert.True(finder.SearchPath(next.GetNode(0, 1), next.GetNode(4, 2), new GridHeuristic(), path));
    }

    // A larger graph searched through, then the finder released: only the weak reference is left of its nodes.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference SearchAndRelease(IndexedAStarPathFinder<GridNode> finder)
    {
        // Inlining could let the caller's frame hold these locals through the collection. The path
        // is thrown away for the same reason, since its connections refer to nodes.
        GridGraph graph = Grid(6, 4, (2, 0), (2, 1));
        finder.SetGraph(graph);
        Assert.True(finder.SearchPath(graph.GetNode(0, 0), graph.GetNode(5, 3), new GridHeuristic(), new GridGraphPath()));
        finder.Release();

        // The end node: the last record the search touched names it, and the connections into it do.
        return new WeakReference(graph.GetNode(5, 3));
    }
}
