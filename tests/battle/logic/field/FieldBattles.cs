using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Fields;
using Battle.Logic.Base;
using nLoom.Lockstep.Core;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.Testing;

namespace Battle.Logic.Field.Tests;

/// <summary>
/// Battles on a tile grid with level paths and force-world settings, and the places of the 6 × 10 grid of width-2
/// tiles from (−3, 0, −8): tile i is column i mod 6, row i div 6, centred at (−2 + 2·column, −7 + 2·row).
/// </summary>
internal static class FieldBattles
{
    public static LogicController Create(LevelTileInfo grid, LevelPathData? paths = null, AccelerationData? acceleration = null, int frameDelta = 100)
    {
        BattleContext context = LogicBattles.Context(grid, frameDelta);
        var files = (MemoryDataReader)context.DataReader;
        if (paths != null)
        {
            ((LevelData)files.Json[LogicBattles.LevelPath]).PathData = paths;
        }

        if (acceleration != null)
        {
            files.Json[FieldDef.AccelerationDataFilePath] = acceleration;
        }

        return LogicBattles.Create(context);
    }

    /// <summary>Level paths with the codes 1, 2, … over the tile lists given, in that order.</summary>
    public static LevelPathData Paths(params int[][] tiles)
    {
        var data = new LevelPathData();
        for (int i = 0; i < tiles.Length; i++)
        {
            var path = new LevelPath { PathCode = i + 1 };
            foreach (int tile in tiles[i])
            {
                path.PathTiles.Add(new LevelPathTile { TileIndex = tile });
            }

            data.Paths.Add(path);
        }

        return data;
    }

    /// <summary>The centre of tile <paramref name="index"/> of the 6 × 10 grid, on the ground.</summary>
    public static FixedVector Centre(int index) => TestThings.At(-2f + 2f * (index % 6), -7f + 2f * (index / 6));

    /// <summary>(column, row) of a tile of the 6 × 10 grid.</summary>
    public static FixedVector2 Tile(int index) => new(FixedPoint.FromInt(index % 6), FixedPoint.FromInt(index / 6));

    /// <summary>The tile indexes of a path, in order.</summary>
    public static int[] Indexes(List<LevelPathTile> path) => path.Select(t => t.TileIndex).ToArray();
}
