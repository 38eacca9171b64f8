/*
 * Checks the tile grid a TileInfoBehaviour holds: its default size, the conversions between index,
 * column and row, and tile centre, and edits that add or remove an edge row or column. An edit
 * must renumber the tiles, rewrite the path indexes and move the corner together, so the edit test
 * tags the tiles beforehand and follows the tags. Further tests cover free path codes and which
 * lists are shared or copied. Tests build a fresh map with NewMap after the engine host has
 * started.
 */
using MapInfoEditor.Runtime;
using RunaEngine;
using RunaEngine.Testing;

namespace MapInfoEditor.Tests;

[Collection(EngineCollection.Name)]
public sealed class TileInfoBehaviourTests : IDisposable
{
    private readonly EngineTestHost _host = EngineTestHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_new_map_has_sixty_numbered_tiles_centred_from_the_corner_along_its_objects_axes()
    {
        TileInfoBehaviour map = NewMap();

        Assert.Equal((6, 10, 1.2f), (map.ColCount, map.RowCount, map.TileWidth));
        Assert.Equal(Enumerable.Range(0, 60), map.Tiles.Select(tile => tile.Index));
        Assert.Empty(map.Paths);
        // With 6 columns, index 7 is column 1, row 1. Its centre lies 1.5 tiles of 1.2 from the
        // corner, which is 1.8 on both axes: -3.5 + 1.8 = -1.7 and -8 + 1.8 = -6.2.
        AssertNear(new Vector3(-1.7f, 0.01f, -6.2f), map.CalcTileCenter(7));
        AssertNear(map.CalcTileCenter(7), map.CalcTileCenter(1f, 1f));

        // The object's placement moves and scales the grid's plane; the corner itself is added as it stands.
        map.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        // The 1.8 offset doubles to 3.6 and the object's 10 is added on X, while the corner's -3.5
        // and -8 are not scaled. That gives X = 10.1 and Z = -4.4.
        map.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        AssertNear(new Vector3(-3.5f + 10f + 3.6f, 0.01f, -8f + 3.6f), map.CalcTileCenter(7));
    }

    /// <summary>
    /// On 60 tiles, 63 leaves 3, which is column 3, row 0. Negative indexes are not wrapped to the
    /// far end: -7 gives -7 % 6 = -1 and -7 / 6 = -1.
    /// </summary>
    [Theory]
    [InlineData(7, 1f, 1f)]
    [InlineData(63, 3f, 0f)]
    [InlineData(-1, -1f, 0f)]
    [InlineData(-7, -1f, -1f)]
    public void An_index_is_reduced_by_the_tile_count_keeping_its_sign_then_split_into_column_and_row(int index, float column, float row)
    {
        TileInfoBehaviour map = NewMap();

        Assert.Equal(new Vector2(column, row), map.Index2Vector(index));
    }

    [Fact]
    public void Column_and_row_make_an_index_in_single_precision_truncated_toward_zero()
    {
        TileInfoBehaviour map = NewMap();

        // The index is row * 6 + column, cut to an integer after the sum: 6 + 1.9 = 7.9 becomes 7,
        // -0.5 becomes 0 and not -1, and -6 + 1 = -5 is returned without a range check.
        Assert.Equal((7, 7, 0, -5), (map.Vector2Index(1f, 1f), map.Vector2Index(new Vector2(1.9f, 1f)), map.Vector2Index(-0.5f, 0f),
            map.Vector2Index(1f, -1f)));
    }

    /// <summary>
    /// Position 0 edits the first edge and 1 the last. On the 6 by 10 map, 59 is column 5, row 9; a
    /// column added in front makes it column 6 of 7, so 9 * 7 + 6 = 69. Edits at the first edge
    /// move the corner by one tile width of 1.2, so that the remaining tiles keep their place;
    /// edits at the last edge leave it alone. A removed path tile is not dropped from the path: it
    /// keeps an index outside the grid or, as the rows show, one such as -1 or 50 that names no
    /// tile.
    /// </summary>
    public static TheoryData<string, int, int[], int[], (int Cols, int Rows), (float X, float Z)> Edits => new()
    {
        // Operation, position -> the path [0, 7, 59] afterwards, those of its tiles that were removed, counts, corner.
        { "AddColumn", 0, [1, 9, 69], [], (7, 10), (-4.7f, -8f) },
        { "AddColumn", 1, [0, 8, 68], [], (7, 10), (-3.5f, -8f) },
        { "RemoveColumn", 0, [-1, 5, 49], [0], (5, 10), (-2.3f, -8f) },
        { "RemoveColumn", 1, [0, 6, 50], [59], (5, 10), (-3.5f, -8f) },
        { "AddRow", 0, [6, 13, 65], [], (6, 11), (-3.5f, -9.2f) },
        { "AddRow", 1, [0, 7, 59], [], (6, 11), (-3.5f, -8f) },
        { "RemoveRow", 0, [-6, 1, 53], [0], (6, 9), (-3.5f, -6.8f) },
        { "RemoveRow", 1, [0, 7, 59], [59], (6, 9), (-3.5f, -8f) },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edge_row_or_column_comes_or_goes_with_the_paths_the_tiles_and_the_corner_kept_in_step(string operation, int position,
        int[] path, int[] removed, (int Cols, int Rows) counts, (float X, float Z) corner)
    {
        TileInfoBehaviour map = NewMap();
        foreach (TileData tile in map.Tiles)
        {
            // The tag records the tile's number before the edit. Index is rewritten by the edit,
            // so BlockCode is what tells afterwards which record ended up where.
            tile.BlockCode = tile.Index + 1000;
        }

        int[] before = [0, 7, 59];
        // The path gets a copy of the array, because the edit rewrites TileIndexes in place or
        // anew while the old numbers are still needed below.
        map.Paths.Add(new PathData(1) { TileIndexes = [.. before] });

        Edit(map, operation, position);

        Assert.Equal(path, map.Paths[0].TileIndexes);
        Assert.Equal(counts, (map.ColCount, map.RowCount));
        AssertNear(new Vector3(corner.X, 0.01f, corner.Z), map.StartPos);
        Assert.Equal(counts.Cols * counts.Rows, map.Tiles.Count);
        for (int i = 0; i < map.Tiles.Count; i++)
        {
            // List position, stored index and stored centre must agree after the edit; a centre
            // left over from the old corner or column count would fail here.
            Assert.Equal(i, map.Tiles[i].Index);
            AssertNear(map.CalcTileCenter(i), map.Tiles[i].Center);
        }

        // Each path tile that stays still names the tile record it named before.
        for (int i = 0; i < before.Length; i++)
        {
            // The path entry of a removed tile lies outside the new list, for example -1, or 50
            // among 50 tiles, so it must not be used to look up a tile.
            if (!removed.Contains(before[i]))
            {
                Assert.Equal(before[i] + 1000, map.Tiles[path[i]].BlockCode);
            }
        }

        // Shows that the right records went, not merely the right number of them: no tile left
        // carries the tag of a removed one.
        Assert.DoesNotContain(map.Tiles, tile => removed.Contains(tile.BlockCode - 1000));
    }

    [Fact]
    public void An_edit_at_a_position_other_than_the_first_or_last_is_refused_and_changes_nothing()
    {
        TileInfoBehaviour map = NewMap();
        map.Paths.Add(new PathData(1) { TileIndexes = [7] });

        foreach (string operation in new[] { "AddColumn", "RemoveColumn", "AddRow", "RemoveRow" })
        {
            // Position 2 is neither edge code. The checks after the loop compare counts, path and
            // corner, so a partial edit made before the exception would be noticed.
            Assert.Throws<ArgumentOutOfRangeException>(() => Edit(map, operation, 2));
        }

        Assert.Equal((6, 10, 60, 7), (map.ColCount, map.RowCount, map.Tiles.Count, map.Paths[0].TileIndexes[0]));
        AssertNear(TileDef.DefaultStartPos, map.StartPos);
    }

    /// <summary>
    /// The search starts at 0 and does not depend on the order of the paths: 0, 1, 3 has its gap at
    /// 2, while 2, 1 leaves 0 free.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 3 }, 2)]
    [InlineData(new[] { 2, 1 }, 0)]
    [InlineData(new int[0], 0)]
    public void The_free_path_code_is_the_smallest_no_path_has(int[] codes, int expected)
    {
        TileInfoBehaviour map = NewMap();
        map.Paths.AddRange(codes.Select(code => new PathData(code)));

        Assert.Equal(expected, map.GetAvailablePathCode());
    }

    [Fact]
    public void The_map_hands_out_and_takes_its_lists_themselves_and_keeps_them_with_its_scene_object()
    {
        TileInfoBehaviour map = NewMap();
        TileInfo info = map.ToTileInfo();
        // The same list objects are handed out, so a change made through the TileInfo also changes
        // the map, and the other way round.
        Assert.Same(map.Tiles, info.Tiles);
        Assert.Same(map.Paths, info.Paths);
        Assert.Equal((6, 10, 1.2f), (info.ColCount, info.RowCount, info.TileWidth));

        var other = new TileInfo { StartPos = new Vector3(1f, 2f, 3f), TileWidth = 2f, ColCount = 2, RowCount = 1, Tiles = [new TileData(0), new TileData(1)] };
        other.Paths.Add(new PathData(4) { TileIndexes = [1, 0] });
        // Loading takes over the given lists without copying them. From here on, map.Tiles and
        // other.Tiles are one list.
        map.LoadFromTileInfo(other);
        Assert.Same(other.Tiles, map.Tiles);
        Assert.Equal((2, 1, 2f, new Vector3(1f, 2f, 3f)), (map.ColCount, map.RowCount, map.TileWidth, map.StartPos));

        // A copy of the scene object carries the map's values in lists of its own.
        map.Tiles[1].Flag = (int)(TileType.Tower | TileType.Path);
        var copy = EngineObject.Instantiate(map.GameObject).GetComponent<TileInfoBehaviour>()!;
        // Instantiate gives the copy its own lists, so later edits to one map do not reach the
        // other. The checks below show that flags, path codes and path indexes came along.
        Assert.NotSame(map.Tiles, copy.Tiles);
        Assert.Equal((2, 1, 2f, new Vector3(1f, 2f, 3f)), (copy.ColCount, copy.RowCount, copy.TileWidth, copy.StartPos));
        Assert.Equal([0, (int)(TileType.Tower | TileType.Path)], copy.Tiles.Select(tile => tile.Flag));
        Assert.Equal(4, copy.Paths[0].PathCode);
        Assert.Equal([1, 0], copy.Paths[0].TileIndexes);
    }

    private static TileInfoBehaviour NewMap() => new GameObject("map").AddComponent<TileInfoBehaviour>();

    /// <summary>
    /// Lets the test data name an edit by a string, so one theory can run all four operations.
    /// </summary>
    private static void Edit(TileInfoBehaviour map, string operation, int position)
    {
        switch (operation)
        {
            case "AddColumn": map.AddColumn(position); break;
            case "RemoveColumn": map.RemoveColumn(position); break;
            case "AddRow": map.AddRow(position); break;
            case "RemoveRow": map.RemoveRow(position); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }

    /// <summary>
    /// Compares each axis to four decimals, because the centres come from single-precision sums
    /// that need not match the literals exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }
}
