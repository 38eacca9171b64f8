/*
 * Times one A* search over a grid that Setup builds once from a fixed seed. Setup also runs the
 * search itself, so a grid without a route stops the run before anything is measured. The graph,
 * finder and path are reused by each call, which is why Search clears the path first.
 */
using BenchmarkDotNet.Attributes;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.PathFinding;
using nLoom.Lockstep.Core.PathFinding.Grid;

namespace Quarn.Bench.Lockstep;

/// <summary>A* corner to corner on a 64×64 grid with 20% of the tiles blocked (seeded, corners kept open).</summary>
[MemoryDiagnoser]
public class GridPathBenchmarks
{
    private const int Size = 64;
    private GridGraph _graph = null!;
    private IndexedAStarPathFinder<GridNode> _finder = null!;
    private readonly GridHeuristic _heuristic = new();
    private readonly GridGraphPath _path = new();
    private GridNode _start = null!;
    private GridNode _end = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new FixedRandom(2024);
        int[] flags = new int[Size * Size];
        // A draw below 20 stores 0, which blocks the tile; 1 leaves it open.
        for (int i = 0; i < flags.Length; i++) flags[i] = random.Next(0, 100) < 20 ? 0 : 1;
        // Done after the random fill, which may have blocked the start or the end.
        flags[0] = 1;
        flags[^1] = 1;
        _graph = new GridGraph(new GridData { cols = Size, rows = Size, grids = flags, start = FixedVector2.zero, width = 1 }, 1);
        _finder = new IndexedAStarPathFinder<GridNode>(_graph);
        _start = _graph.GetNode(0, 0);
        _end = _graph.GetNode(Size - 1, Size - 1);
        if (!Search()) throw new InvalidOperationException("The benchmark grid has no corner-to-corner path.");
    }

    [Benchmark]
    public bool Search()
    {
        _path.Clear();
        return _finder.SearchPath(_start, _end, _heuristic, _path);
    }
}
