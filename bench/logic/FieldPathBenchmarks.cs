using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic;
using Battle.Logic.Field.Utils;
using BenchmarkDotNet.Attributes;
using nLoom.Core.Extensions;
using nLoom.Lockstep.Core.PathFinding.Grid;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.Testing;

namespace Quarn.Bench.Logic;

/// <summary>
/// The placement check that refuses a tile which would cut a level path, on a 12 × 20 grid with a tower wall across
/// row 10 (two gaps) and four paths from the bottom row to the top one: a copy of the dynamic graph with the tile
/// closed, then one search per path. The copy alone is the baseline: the check should allocate no more than it.
/// </summary>
[MemoryDiagnoser]
public class FieldPathBenchmarks
{
    private const int Cols = 12;
    private const int Rows = 20;
    private const string ScenePath = "Assets/Bundles/Scene/Bench/Field.runa";

    private LogicContexts _contexts = null!;
    private TileInfo _tile = null!;
    private GridGraph _graph = null!;

    [GlobalSetup]
    public void Setup()
    {
        _contexts = NewBattle().Contexts;
        _graph = _contexts.logicField.GetGroup(LogicFieldMatcher.DynamicGridGraph).GetSingleEntity()!.dynamicGridGraph.Value;
        // An open tile in the middle of the lower half: every path still passes, so all four searches run.
        _tile = FieldTileUtils.GetTileDataByIndex(_contexts, 5 * Cols + 6)!;
        if (PlacementCheck())
        {
            throw new InvalidOperationException("The benchmark tile must leave every path open.");
        }
    }

    [Benchmark(Baseline = true)]
    public GridGraph GraphCopy()
    {
        GridGraph copy = _graph.DeepCopy()!;
        copy.GetNode(6, 5).flag = FieldDef.UnWalkableGridMask;
        copy.RebuildConnections();
        return copy;
    }

    [Benchmark]
    public bool PlacementCheck() => FieldPathUtils.WillTileBlockAnyPath(_contexts, _tile);

    private static LogicController NewBattle()
    {
        var level = new LevelData { ScenePath = ScenePath };
        foreach (int column in new[] { 1, 4, 7, 10 })
        {
            var path = new LevelPath { PathCode = column };
            for (int row = 0; row < Rows; row++)
            {
                path.PathTiles.Add(new LevelPathTile { TileIndex = row * Cols + column });
            }

            level.PathData.Paths.Add(path);
        }

        LevelTileInfo grid = TileGrids.Build(-7.2f, -12f, 1.2f, Cols, Rows,
            i => i / Cols == 10 && i % Cols is not 2 and not 9 ? (int)FieldDef.TileType.Tower : (int)FieldDef.TileType.Land);
        return BenchBattles.Create(level, files => files.Json[ScenePath.Replace(".runa", ".json.bytes", StringComparison.Ordinal)] = grid, "PVE");
    }
}
