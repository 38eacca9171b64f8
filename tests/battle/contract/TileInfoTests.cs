/*
 * Checks the level tile grid: its JSON form, the lookup of a tile by position, index or grid
 * vector, and the defaults of the level data around it. Grid() builds a small grid as JSON and
 * reads it back, so the tests work on an object whose fixed-point twins were filled by the reader.
 * Tiles are numbered row by row, index = row × ColCount + column, with columns along x and rows
 * along z.
 */
using Battle.Com.Context.Fields;
using Battle.Com.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using nLoom.Lockstep.Core;

namespace Quarn.Battle.Com.Tests;

public class TileInfoTests
{
    /// <summary>A 12 × 8 grid of width-1 tiles starting at (−6, 0, −4), read from its JSON form.</summary>
    private static LevelTileInfo Grid()
    {
        var tiles = new JArray();
        // Integer division gives the row and the remainder gives the column. Tile 13 is column 1,
        // row 1, with its center at (-4.5, 0, -2.5).
        for (var i = 0; i < 96; i++)
        {
            tiles.Add(new JObject
            {
                ["BlockCode"] = 0,
                ["Index"] = i,
                ["Center"] = new JObject { ["x"] = -5.5 + i % 12, ["y"] = 0.0, ["z"] = -3.5 + i / 12 },
                ["Flag"] = 1,
            });
        }

        var json = new JObject
        {
            ["StartPos"] = new JObject { ["x"] = -6.0, ["y"] = 0.0, ["z"] = -4.0 },
            ["TileWidth"] = 1.0,
            ["ColCount"] = 12,
            ["RowCount"] = 8,
            ["Tiles"] = tiles,
        };
        return JsonConvert.DeserializeObject<LevelTileInfo>(json.ToString(), BattleJson.PlainSettings())!;
    }

    /// <summary>
    /// A missing tile list reads as an empty one, never null, whereas a missing start position is
    /// an error.
    /// </summary>
    [Fact]
    public void AGridFileWithoutTilesReadsAnEmptyTileList()
    {
        const string json = "{\"StartPos\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"TileWidth\":1.0,\"ColCount\":0,\"RowCount\":0}";
        var grid = JsonConvert.DeserializeObject<LevelTileInfo>(json, BattleJson.PlainSettings())!;
        Assert.NotNull(grid.Tiles);
        Assert.Empty(grid.Tiles);
    }

    private static FixedVector At(float x, float z) => FixedVector.FromFloat(x, 0, z);

    /// <summary>
    /// The start position is subtracted before dividing by the tile width. For (0, 0) that gives
    /// column 6 and row 4, so index 4 × 12 + 6 = 54. The second case lies just inside the far
    /// corner: column 11, row 7, index 95.
    /// </summary>
    [Theory]
    [InlineData(-5.5f, -3.5f, 0)]
    [InlineData(5.999f, 3.999f, 95)]
    [InlineData(0f, 0f, 54)]
    public void PositionsFallOnTheirTiles(float x, float z, int index) =>
        Assert.Equal(index, Grid().GetTileDataByPosition(At(x, z)).Index);

    [Fact]
    public void PositionsOutsideTheGridFailWithTheAxis()
    {
        var grid = Grid();
        // The far edge is outside the grid: x = 6 is 12 tiles from the start, and the last column
        // is 11.
        var col = Assert.Throws<IndexOutOfRangeException>(() => grid.GetTileDataByPosition(At(6, 0)));
        Assert.StartsWith("col: 12, pos: ", col.Message, StringComparison.Ordinal);
        Assert.EndsWith(", start pos: (-6.000, 0.000, -4.000), tile width: 1", col.Message, StringComparison.Ordinal);
        // An offset of -0.001 must round down to row -1; cutting it towards zero would wrongly
        // accept it as row 0.
        var row = Assert.Throws<IndexOutOfRangeException>(() => grid.GetTileDataByPosition(At(0, -4.001f)));
        Assert.StartsWith("row: -1, pos: ", row.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void IndexesAndGridVectorsConvert()
    {
        var grid = Grid();
        // Column 2 and row 3 give 3 × 12 + 2 = 38.
        Assert.Equal(38, grid.Vector2Index(new FixedPoint(2), new FixedPoint(3)));
        Assert.Equal(new FixedVector2(new FixedPoint(2), new FixedPoint(3)), grid.Index2Vector(38));
        // Index2Vector does not reject an index past the end; the row wraps at RowCount. 134 is
        // column 2 of row 11, and 11 % 8 = 3.
        Assert.Equal(new FixedVector2(new FixedPoint(2), new FixedPoint(3)), grid.Index2Vector(134));
        // A negative index follows C# integer arithmetic: -1 % 12 = -1 and -1 / 12 = 0.
        // GetTileData, in contrast, throws for it.
        Assert.Equal(new FixedVector2(new FixedPoint(-1), FixedPoint.Zero), grid.Index2Vector(-1));
        Assert.Equal(38, grid.GetTileData(grid.Index2Vector(38)).Index);
        Assert.Equal("index: 96", Assert.Throws<IndexOutOfRangeException>(() => grid.GetTileData(96)).Message);
        Assert.Equal("index: -1", Assert.Throws<IndexOutOfRangeException>(() => grid.GetTileData(-1)).Message);
        Assert.Throws<InvalidOperationException>(() => new LevelTileInfo().Index2Vector(3));
    }

    [Fact]
    public void ReadingMakesTheFixedPointTwins()
    {
        var grid = Grid();
        Assert.Equal(FixedVector.FromFloat(-6, 0, -4), grid.FixedStartPos);
        Assert.Equal(FixedPoint.One, grid.FixedTileWidth);
        Assert.Equal(FixedVector.FromFloat(-5.5f, 0, -3.5f), grid.Tiles[0].FixedCenter);

        // A tile may lack its center, and its twin is then zero.
        var noCenter = JsonConvert.DeserializeObject<TileInfo>("{\"Index\":4,\"Flag\":2}", BattleJson.PlainSettings())!;
        Assert.Equal(4, noCenter.Index);
        Assert.Equal(FixedVector.zero, noCenter.FixedCenter);
    }

    [Fact]
    public void JsonWritesEveryFieldButTheTwins()
    {
        var written = JObject.Parse(JsonConvert.SerializeObject(Grid(), BattleJson.PlainSettings()));
        // The names are compared in order, so this fixes the member order of the output as well as
        // the absence of the twins.
        Assert.Equal(new[] { "StartPos", "TileWidth", "ColCount", "RowCount", "Tiles" }, written.Properties().Select(p => p.Name));
        var tile = (JObject)written["Tiles"]![13]!;
        Assert.Equal(new[] { "BlockCode", "Index", "Center", "Flag" }, tile.Properties().Select(p => p.Name));
        Assert.Equal(-4.5, (double)tile["Center"]!["x"]!);
        Assert.Equal(96, ((JArray)written["Tiles"]!).Count);
    }

    [Fact]
    public void FloatMembersReadTheNumberTextInOneRounding()
    {
        // Through double this text rounds to 1.0; read directly it is the float just above 1.0.
        const string json = "{\"StartPos\":{\"x\":1.00000005960464478,\"y\":0,\"z\":0.33333334},"
                            + "\"TileWidth\":1.00000005960464478,\"ColCount\":1,\"RowCount\":1,\"Tiles\":[]}";
        var grid = JsonConvert.DeserializeObject<LevelTileInfo>(json, BattleJson.PlainSettings())!;
        // The text lies just above the midpoint between 1.0 and the next float. A double cannot
        // hold that small excess, so it would land on the midpoint and then round to the even
        // neighbor, 1.0. Comparing bits makes the one-step difference visible.
        Assert.Equal(0x3F800001, BitConverter.SingleToInt32Bits(grid.TileWidth));
        Assert.Equal(0x3F800001, BitConverter.SingleToInt32Bits(grid.StartPos!.x));
        Assert.Equal(0.33333334f, grid.StartPos.z);

        var again = JsonConvert.DeserializeObject<LevelTileInfo>(JsonConvert.SerializeObject(grid, BattleJson.PlainSettings()), BattleJson.PlainSettings())!;
        Assert.Equal(BitConverter.SingleToInt32Bits(grid.TileWidth), BitConverter.SingleToInt32Bits(again.TileWidth));
    }

    /// <summary>
    /// Tiles is missing here too, but that alone is accepted, so the missing StartPos is what
    /// causes the failure.
    /// </summary>
    [Fact]
    public void GridWithoutStartPositionIsRejected() =>
        Assert.Throws<JsonSerializationException>(() =>
            JsonConvert.DeserializeObject<LevelTileInfo>("{\"TileWidth\":1,\"ColCount\":1,\"RowCount\":1}", BattleJson.PlainSettings()));

    [Fact]
    public void Vector3TextHasThreeDecimals()
    {
        Assert.Equal("(1.500, 0.000, -2.250)", new Vector3(1.5f, 0, -2.25f).ToString());
        // Vector3 is a class, so each read of zero must give a new object that the caller can
        // change without affecting others.
        Assert.NotSame(Vector3.zero, Vector3.zero);
    }

    [Fact]
    public void LevelDataStartsWithEmptyParts()
    {
        var level = new LevelData();
        Assert.Null(level.ScenePath);
        Assert.NotNull(level.BaseData);
        Assert.NotNull(level.TimelineData);
        Assert.NotNull(level.EffectData);
        var json = JObject.Parse(JsonConvert.SerializeObject(level, BattleJson.PlainSettings()));
        // ScenePath is listed although it is null, so null members are written too.
        Assert.Equal(new[] { "ScenePath", "BaseData", "BuffData", "PathData", "SceneData", "TimelineData", "EffectData" },
            json.Properties().Select(p => p.Name));
    }
}
