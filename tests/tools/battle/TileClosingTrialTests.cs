using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic;
using Battle.Logic.Field.Utils;
using nLoom.Core.Extensions;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.PathFinding.Grid;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;

namespace Quarn.Tools.Battle.Tests;

/// <summary>
/// The placement test that refuses a tile whose closing would cut a level path gives, for every tile of both sample
/// battles' grids, at many moments of the battle (units on the field) and with tiles closed as a box closes them, the
/// answer of the trial it replaced: the dynamic graph copied, the tile's flag cleared, the connections rebuilt, and
/// each path's ends searched on the copy.
/// </summary>
public class TileClosingTrialTests
{
    private const int CheckEvery = 60;

    [Theory]
    [InlineData("one-lane.json")]
    [InlineData("two-lanes.json")]
    public void Every_tile_gets_the_answer_of_a_trial_on_a_rebuilt_copy(string name)
    {
        int cutting = 0, open = 0, checks = 0;
        SampleShowTests.PlaySample(name, logic =>
        {
            while (logic.TryDequeueMessage(out _))
            {
            }

            if (logic.GetFrameCounter().FrameIndex % CheckEvery == 1)
            {
                CompareEveryTile(logic.Contexts, ref cutting, ref open);
                checks++;
            }
        }, logic =>
        {
            // Tiles closed the way a box closes its tile: the flag written, every connection rebuilt.
            LogicContexts contexts = logic.Contexts;
            GridGraph graph = DynamicGraph(contexts);
            foreach (int closedByBox in PathMiddleTiles(contexts))
            {
                FieldTileUtils.FieldTileIndex2Vector(contexts, closedByBox, out FixedVector2 at);
                graph.GetNode(Coordinate(at.x), Coordinate(at.y)).flag = FieldDef.UnWalkableGridMask;
                graph.RebuildConnections();
                CompareEveryTile(contexts, ref cutting, ref open);
            }
        });

        Assert.True(checks > 5, name + " was checked " + checks + " times");
        Assert.True(cutting > 0 && open > 0, "cutting " + cutting + ", open " + open);
    }

    private static void CompareEveryTile(LogicContexts contexts, ref int cutting, ref int open)
    {
        LevelTileInfo grid = FieldTileUtils.GetFieldTileDataEntity(contexts)!.fieldData.TileInfo;
        GridGraph live = DynamicGraph(contexts);
        for (int index = 0; index < grid.ColCount * grid.RowCount; index++)
        {
            TileInfo tile = FieldTileUtils.GetTileDataByIndex(contexts, index)!;
            bool expected = TrialOnCopy(contexts, live, index);
            Assert.True(expected == FieldPathUtils.WillTileBlockAnyPath(contexts, tile), "tile " + index);
            if (expected)
            {
                cutting++;
            }
            else
            {
                open++;
            }
        }
    }

    private static bool TrialOnCopy(LogicContexts contexts, GridGraph live, int closedIndex)
    {
        FieldTileUtils.FieldTileIndex2Vector(contexts, closedIndex, out FixedVector2 closed);
        GridGraph trial = live.DeepCopy()!;
        trial.GetNode(Coordinate(closed.x), Coordinate(closed.y)).flag = FieldDef.UnWalkableGridMask;
        trial.RebuildConnections();
        foreach (LevelPath path in FieldPathUtils.GetFieldPathData(contexts)!.Paths)
        {
            if (path.PathTiles.Count < 2
                || !FieldTileUtils.FieldTileIndex2Vector(contexts, path.PathTiles[0].TileIndex, out FixedVector2 start)
                || !FieldTileUtils.FieldTileIndex2Vector(contexts, path.PathTiles[^1].TileIndex, out FixedVector2 end))
            {
                continue;
            }

            var found = new List<LevelPathTile>();
            if (!FieldPathUtils.SearchPath(contexts, trial, start, end, ref found))
            {
                return true;
            }
        }

        return false;
    }

    // The inner tiles of the first path at its quarter, half and three quarters.
    private static int[] PathMiddleTiles(LogicContexts contexts)
    {
        List<LevelPathTile> tiles = FieldPathUtils.GetFieldPathData(contexts)!.Paths[0].PathTiles;
        return [tiles[tiles.Count / 4].TileIndex, tiles[tiles.Count / 2].TileIndex, tiles[3 * tiles.Count / 4].TileIndex];
    }

    private static GridGraph DynamicGraph(LogicContexts contexts) =>
        contexts.logicField.GetGroup(LogicFieldMatcher.DynamicGridGraph).GetSingleEntity()!.dynamicGridGraph.Value;

    private static int Coordinate(FixedPoint value) => checked((int)value.AsLong());
}
