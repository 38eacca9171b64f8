using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Com.Context.Message.Field;
using Battle.Logic.Base;
using Battle.Logic.Field.Systems;
using Battle.Logic.Field.Utils;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.Testing;
using static Quarn.Testing.TestThings;

namespace Battle.Logic.Field.Tests;

/// <summary>Lookups on the 6 × 10 grid of width-2 tiles whose tile 0 has its corner at (−3, 0, −8).</summary>
public class TileLookupTests
{
    [Theory]
    [InlineData(-3f, 5f, -8f, 0)] // the corner of tile 0, whatever the height
    [InlineData(-1f, 0f, -8f, 1)] // a column boundary belongs to the column with the larger x
    [InlineData(-3f, 0f, -6f, 6)]
    [InlineData(8.9f, 0f, -8f, 5)]
    [InlineData(-3.01f, 0f, -8f, -1)] // just below the smallest x
    [InlineData(9f, 0f, -8f, -1)] // the far edge of the last column
    [InlineData(-3f, 0f, 12f, -1)] // the far edge of the last row
    public void Positions_fall_on_their_tiles_and_off_the_grid_on_none(float x, float y, float z, int expected)
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        int? index = FieldTileUtils.GetTileDataByPosition(contexts, FixedVector.FromFloat(x, y, z))?.Index;
        Assert.Equal(expected < 0 ? null : expected, index);
    }

    [Theory]
    // Widths whose quotients round up onto a boundary from below (2 and more), and some that never do; the powers of
    // two (2, 0.5, 1, 4, 1024, 2^-10) are worked out by shifts, the others by division.
    [InlineData(2f, 8)]
    [InlineData(0.5f, 9)]
    [InlineData(1f, 7)]
    [InlineData(4f, 6)]
    [InlineData(1024f, 5)]
    [InlineData(0.0009765625f, 11)]
    [InlineData(1.2f, 10)]
    [InlineData(0.7f, 12)]
    [InlineData(3.3f, 9)]
    [InlineData(1000.3f, 5)]
    [InlineData(0.01f, 10)]
    public void Positions_beside_every_column_and_row_boundary_fall_where_the_fixed_point_quotient_puts_them(float width, int count)
    {
        LevelTileInfo grid = TileGrids.Build(-1.5f, 2.25f, width, count, count);
        LogicContexts contexts = LogicBattles.Create(grid).Contexts;
        long w = grid.FixedTileWidth.RawValue;
        // The quotient's rounding reaches up to about w / 2^33 raw below a boundary.
        long reach = (w >> 33) + 2;
        var offsets = new List<long>();
        for (int c = 0; c <= count; c++)
        {
            foreach (long near in new[] { 0L, reach })
            {
                for (long k = -3; k <= 3; k++)
                {
                    offsets.Add(c * w - near + k);
                }
            }
        }

        foreach (long raw in offsets)
        {
            // Each offset on x with z in the grid's first row, and on z with x in its first column.
            FixedVector onX = new(grid.FixedStartPos.x + FixedPoint.FromRaw(raw), FixedPoint.Zero, grid.FixedStartPos.z);
            FixedVector onZ = new(grid.FixedStartPos.x, FixedPoint.Zero, grid.FixedStartPos.z + FixedPoint.FromRaw(raw));
            int whole = (FixedPoint.FromRaw(raw) / grid.FixedTileWidth).AsInt();
            bool on = raw >= 0 ? whole < count : whole == 0;
            Assert.Equal(on ? whole : null, FieldTileUtils.GetTileDataByPosition(contexts, onX)?.Index);
            Assert.Equal(on ? whole * count : null, FieldTileUtils.GetTileDataByPosition(contexts, onZ)?.Index);
        }
    }

    [Theory]
    // A square width of 2 + 1 raw has the half 1 + 1 raw (the quotient rounds half away from zero): its high edge
    // reaches 1 raw short of the x = 3 column boundary, which a look-up rounds onto column 3; 1 raw less stays in 2.
    [InlineData(1L, 2.0, -2, -2.5, new[] { 13, 19, 14, 20, 15, 21 })]
    // A width of −(2 + 1 raw) has the half −(1 + 1 raw): only its high edge is sampled, 2 raw short of the boundary.
    [InlineData(-1L, 4.0, -1, -1.5, new[] { 14 })]
    public void A_square_of_odd_raw_width_is_sampled_to_the_edges_of_its_rounded_half(long sign, double x, long rawNudge, double z, int[] expected)
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        FixedPoint width = FixedPoint.FromRaw(sign * ((2L << 32) + 1));
        var center = new FixedVector(FixedPoint.FromRaw(FixedPoint.FromFloat((float)x).RawValue + rawNudge), FixedPoint.Zero,
            FixedPoint.FromFloat((float)z));
        var tiles = new List<int>();
        FieldTileUtils.DetermineOverlapTilesWithSquare(contexts, center, width, tiles);
        Assert.Equal(expected, tiles);
    }

    [Fact]
    public void Indexes_give_columns_rows_and_centres_and_bad_ones_give_empty_answers()
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        Assert.True(FieldTileUtils.FieldTileIndex2Vector(contexts, 63, out FixedVector2 wrapped));
        Assert.Equal(new FixedVector2(FixedPoint.FromInt(3), FixedPoint.Zero), wrapped);
        Assert.True(FieldTileUtils.GetTileVectorByPosition(contexts, At(4.5f, 1f), out FixedVector2 tile));
        Assert.Equal(new FixedVector2(FixedPoint.FromInt(3), FixedPoint.FromInt(4)), tile);
        Assert.False(FieldTileUtils.GetTileVectorByPosition(contexts, At(9f, 0f), out FixedVector2 none));
        Assert.Equal(FixedVector2.zero, none);

        Assert.Equal(At(-2f, -7f), FieldTileUtils.GetTileCenter(contexts, 0));
        Assert.Equal(FixedVector.zero, FieldTileUtils.GetTileCenter(contexts, 60));
        Assert.Null(FieldTileUtils.GetTileDataByIndex(contexts, -1));
        Assert.Equal(FixedPoint.FromInt(2), FieldTileUtils.GetTileWidth(contexts));
    }

    [Fact]
    public void The_grid_loads_once_into_the_field_data_entity_and_the_view_hears_of_it()
    {
        LevelTileInfo grid = TileGrids.SixByTen();
        LogicController controller = LogicBattles.Create(grid);
        LogicFieldEntity field = FieldTileUtils.GetFieldTileDataEntity(controller.Contexts)!;
        Assert.Same(grid, field.fieldData.TileInfo);
        Assert.Same(controller.GetLevelData().PathData, field.fieldData.PathData);
        Assert.True(field.isFieldSimpleWorld);

        FieldCreatedMessage created = Assert.Single(LogicBattles.Drain(controller).OfType<FieldCreatedMessage>());
        Assert.Same(grid, created.TileData);
        Assert.Same(controller.GetLevelData(), created.LevelData);
        Assert.Equal(0, created.FrameIndex);
    }

    [Fact]
    public void Without_a_grid_file_there_is_no_field_and_every_lookup_answers_empty()
    {
        LogicController controller = LogicBattles.Create(grid: null);
        LogicContexts contexts = controller.Contexts;
        Assert.Null(FieldTileUtils.GetFieldTileDataEntity(contexts));
        Assert.Empty(LogicBattles.Drain(controller).OfType<FieldCreatedMessage>());
        Assert.Equal(FixedPoint.Zero, FieldTileUtils.GetTileWidth(contexts));
        Assert.Null(FieldTileUtils.GetTileDataByIndex(contexts, 0));
        Assert.Null(FieldTileUtils.GetTileDataByPosition(contexts, At(0f, 0f)));
        Assert.False(FieldTileUtils.FieldTileIndex2Vector(contexts, 3, out _));
        Assert.Equal(FixedVector.zero, FieldTileUtils.GetTileCenter(contexts, 3));
        Assert.Equal(0, contexts.logicField.count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_grid_whose_tiles_have_no_positive_width_is_refused_at_load(float width)
    {
        var error = Assert.Throws<TileGridInvalidException>(() => LogicBattles.Create(TileGrids.Build(-3f, -8f, width, 6, 10)));
        Assert.Contains(LogicBattles.GridPath, error.Message, StringComparison.Ordinal);
        Assert.Contains("the tile width must be above 0", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_path_that_leaves_the_content_folders_is_refused()
    {
        BattleContext context = LogicBattles.Context(TileGrids.SixByTen(), scenePath: "Assets/../../secret.runa");
        Assert.Throws<ArgumentException>(() => LogicBattles.Create(context));
    }

    [Fact]
    public void Occupancy_blocking_and_boxes_read_the_tile_blocks()
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        Assert.True(FieldTileUtils.IsTileOccupiedAtPosition(contexts, At(9f, 0f)));

        LogicThingEntity general = General(contexts, At(-2f, -7f));
        LogicThingEntity groundTile = Device(contexts, At(0f, -7f), DeviceType.GroundTile);
        LogicThingEntity skillEffect = Device(contexts, At(0f, -7f), DeviceType.SkillEffect, deviceId: 2);
        LogicThingEntity box = Device(contexts, At(2f, -7f), DeviceType.Machine, DeviceMachineType.Box, deviceId: 3);
        Block(contexts, 0, general);
        Block(contexts, 1, groundTile);
        Block(contexts, 1, skillEffect);
        Block(contexts, 2, box);

        Assert.True(FieldTileUtils.IsTileOccupiedAtPosition(contexts, At(-2f, -7f)));
        Assert.False(FieldTileUtils.IsTileOccupiedAtPosition(contexts, At(0f, -7f)));
        Assert.True(FieldTileUtils.IsTileOccupiedAtPosition(contexts, At(2f, -7f)));
        Assert.False(FieldTileUtils.IsTileOccupiedAtPosition(contexts, At(4f, -7f)));
        Assert.False(FieldTileUtils.IsTileBlocked(contexts, 0));
        AssertBoxAnswers(contexts, box, boxTile: 2, otherTile: 1);
    }

    [Fact]
    public void A_box_is_found_on_a_tile_crowded_with_more_blocks_than_there_are_devices()
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        LogicThingEntity box = Device(contexts, At(2f, -7f), DeviceType.Machine, DeviceMachineType.Box, deviceId: 3);
        LogicThingEntity wall = Device(contexts, At(4f, -7f), DeviceType.Machine, DeviceMachineType.None, deviceId: 4);
        Block(contexts, 2, box);
        Block(contexts, 3, wall);
        for (int i = 0; i < 4; i++)
        {
            Block(contexts, 2, Monster(contexts, At(2f, -7f), monsterId: 10 + i));
            Block(contexts, 3, Monster(contexts, At(4f, -7f), monsterId: 20 + i));
        }

        AssertBoxAnswers(contexts, box, boxTile: 2, otherTile: 3);
    }

    /// <summary>
    /// The box's tile is blocked and holds a box, the other tile neither; once the box is flagged destroyed in this
    /// frame it no longer blocks, but it is still a box on its tile.
    /// </summary>
    private static void AssertBoxAnswers(LogicContexts contexts, LogicThingEntity box, int boxTile, int otherTile)
    {
        Assert.True(FieldTileUtils.IsTileBlocked(contexts, boxTile));
        Assert.True(FieldUtils.HasBoxAtTile(contexts, boxTile));
        Assert.False(FieldTileUtils.IsTileBlocked(contexts, otherTile));
        Assert.False(FieldUtils.HasBoxAtTile(contexts, otherTile));

        box.isDestroyed = true;
        Assert.False(FieldTileUtils.IsTileBlocked(contexts, boxTile));
        Assert.True(FieldUtils.HasBoxAtTile(contexts, boxTile));
    }

    [Fact]
    public void A_thing_without_a_radius_touches_a_tile_only_inside_its_inscribed_circle()
    {
        LogicContexts contexts = LogicBattles.Create(TileGrids.SixByTen()).Contexts;
        LogicThingEntity near = General(contexts, At(-1.1f, -7f), generalId: 1);
        LogicThingEntity corner = General(contexts, At(-1.1f, -6.1f), generalId: 2);
        LogicThingEntity wide = General(contexts, At(-1.1f, -6.1f), generalId: 3, radius: FixedPoint.One);
        Assert.True(FieldUtils.CheckIfThingOverlapWithTile(contexts, near.id.Value, 0));
        Assert.False(FieldUtils.CheckIfThingOverlapWithTile(contexts, corner.id.Value, 0));
        Assert.True(FieldUtils.CheckIfThingOverlapWithTile(contexts, wide.id.Value, 0));
        Assert.True(FieldUtils.CheckIfThingOverlapWithTile(contexts, 999, 0));
    }

    /// <summary>A tile block as the tile-block system makes one: the blocker's id on its tile.</summary>
    internal static LogicFieldEntity Block(LogicContexts contexts, int tileIndex, LogicThingEntity blocker)
    {
        LogicFieldEntity block = contexts.logicField.CreateEntity();
        block.AddId(contexts.GetIndependentId());
        block.AddFieldTileId(tileIndex);
        block.AddFieldTileBlockInfo(blocker.id.Value, 1, contexts.ListPool<ulong>().Get());
        return block;
    }
}
