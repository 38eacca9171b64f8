using Battle.Com.Context.Fields;
using Battle.Com.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quarn.Testing;

/// <summary>Tile grids read from their JSON form, as the host reads a level's grid file.</summary>
public static class TileGrids
{
    /// <summary>
    /// A grid of <paramref name="cols"/> × <paramref name="rows"/> square tiles whose tile 0 has its corner at
    /// (<paramref name="startX"/>, 0, <paramref name="startZ"/>); tile i has the flag <paramref name="flagOf"/>(i), Land by default.
    /// </summary>
    public static LevelTileInfo Build(float startX, float startZ, float width, int cols, int rows, Func<int, int>? flagOf = null)
    {
        var tiles = new JArray();
        for (int i = 0; i < cols * rows; i++)
        {
            tiles.Add(new JObject
            {
                ["BlockCode"] = 0,
                ["Index"] = i,
                ["Center"] = new JObject { ["x"] = startX + (i % cols + 0.5f) * width, ["y"] = 0f, ["z"] = startZ + (i / cols + 0.5f) * width },
                ["Flag"] = flagOf?.Invoke(i) ?? 1,
            });
        }

        var json = new JObject
        {
            ["StartPos"] = new JObject { ["x"] = startX, ["y"] = 0f, ["z"] = startZ },
            ["TileWidth"] = width,
            ["ColCount"] = cols,
            ["RowCount"] = rows,
            ["Tiles"] = tiles,
        };
        return JsonConvert.DeserializeObject<LevelTileInfo>(json.ToString(), BattleJson.PlainSettings())!;
    }

    /// <summary>The 6 × 10 grid of width-2 tiles starting at (−3, 0, −8).</summary>
    public static LevelTileInfo SixByTen(Func<int, int>? flagOf = null) => Build(-3f, -8f, 2f, 6, 10, flagOf);
}
