using System.Numerics;
using System.Runtime.CompilerServices;
using Battle.Com.Constants;
using Battle.Com.Context.Fields;
using Battle.Logic.Thing.Things;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Field.Utils;

/// <summary>
/// Tile lookups on the battlefield grid. Tile index = row × ColCount + column; columns run along +x and rows along +z
/// from the grid's start corner, and a position's column and row are the floors of its offset over the tile width.
/// No lookup raises: a bad index, a position off the grid or a battle without a grid gives null, false, zero or 0.
/// </summary>
public static class FieldTileUtils
{
    internal static readonly Matcher<LogicFieldEntity> FieldDataMatcher = LogicFieldMatcher.AllOf(LogicFieldMatcher.FieldData);

    /// <summary>The one entity with the grid and paths, or null before the grid is loaded or when it failed to load.</summary>
    public static LogicFieldEntity? GetFieldTileDataEntity(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.FieldDataGroup().GetSingleEntity();
    }

    /// <summary>The loaded grid, or null.</summary>
    internal static LevelTileInfo? GetGrid(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.Grid();
    }

    public static TileInfo? GetTileDataByIndex(LogicContexts contexts, int index) => TileAt(GetGrid(contexts), index);

    /// <summary>
    /// The tile under the position, from x and z alone; null off the grid. The bounds are tested here rather than
    /// left to the grid's own lookup to raise, since the overlap sampling asks for positions off the grid every frame.
    /// </summary>
    public static TileInfo? GetTileDataByPosition(LogicContexts contexts, FixedVector position) => TileUnder(GetGrid(contexts), position);

    /// <summary>Column and row of the tile under the position; (0, 0) and false off the grid.</summary>
    public static bool GetTileVectorByPosition(LogicContexts contexts, FixedVector position, out FixedVector2 vector)
    {
        TileInfo? tile = GetTileDataByPosition(contexts, position);
        if (tile != null)
        {
            return FieldTileIndex2Vector(contexts, tile.Index, out vector);
        }

        vector = FixedVector2.zero;
        return false;
    }

    /// <summary>
    /// Column and row of an index, the index first reduced modulo the tile count (so 63 on a 6 × 10 grid is
    /// column 3, row 0); the index is not compared with the tile list. (0, 0) and false without a grid.
    /// </summary>
    public static bool FieldTileIndex2Vector(LogicContexts contexts, int index, out FixedVector2 vector2)
    {
        LevelTileInfo? grid = GetGrid(contexts);
        if (grid == null || grid.ColCount <= 0 || grid.RowCount <= 0)
        {
            vector2 = FixedVector2.zero;
            return false;
        }

        vector2 = grid.Index2Vector(index);
        return true;
    }

    /// <summary>The tile's centre; zero for an index with no tile.</summary>
    public static FixedVector GetTileCenter(LogicContexts contexts, int tileIndex) =>
        GetTileDataByIndex(contexts, tileIndex)?.FixedCenter ?? FixedVector.zero;

    /// <summary>The side of every tile; 0 before the grid is loaded.</summary>
    public static FixedPoint GetTileWidth(LogicContexts contexts) => GetGrid(contexts)?.FixedTileWidth ?? FixedPoint.Zero;

    /// <summary>Whether a box that exists and is not flagged destroyed holds a block on the tile.</summary>
    public static bool IsTileBlocked(LogicContexts contexts, int tileIndex) => FieldUtils.HasLiveBoxAtTile(contexts, tileIndex);

    /// <summary>
    /// Whether the position is taken for placing: off the grid always; on a tile, when a general, or a device of a
    /// type other than ground tile and skill effect, holds a block there.
    /// </summary>
    public static bool IsTileOccupiedAtPosition(LogicContexts contexts, FixedVector position)
    {
        TileInfo? tile = GetTileDataByPosition(contexts, position);
        if (tile == null)
        {
            return true;
        }

        foreach (LogicFieldEntity block in contexts.logicField.FindEntitiesWithFieldTileId(tile.Index))
        {
            if (BlockingThing(contexts, block) is { } thing && TakesTileForPlacing(thing))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a thing holding a block on a tile takes the tile for placing: a general, or a device other than a ground tile or a skill effect.</summary>
    public static bool TakesTileForPlacing(LogicThingEntity thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        return thing.isGeneral
            || (thing.isDevice && thing.hasDeviceType && thing.deviceType.Value is not DeviceType.GroundTile and not DeviceType.SkillEffect);
    }

    /// <summary>
    /// Appends the tiles under a grid of sample points over the square, x-major, each tile once; the list is not
    /// cleared first. Along each axis the samples run from the square's low edge in steps of the tile width and end
    /// on its high edge, so a square narrower than a tile samples its corners and one of width 0 its centre.
    /// </summary>
    public static void DetermineOverlapTilesWithSquare(LogicContexts contexts, FixedVector squareCenter, FixedPoint squareWidth,
        List<int> tileIndexes)
    {
        ArgumentNullException.ThrowIfNull(tileIndexes);
        LevelTileInfo? grid = GetGrid(contexts);
        if (grid == null)
        {
            return;
        }

        var pool = contexts.ListPool<FixedPoint>();
        List<FixedPoint> xs = pool.Get();
        List<FixedPoint> zs = pool.Get();
        try
        {
            OverlapTilesWithSquare(grid, squareCenter, squareWidth, tileIndexes, xs, zs);
        }
        finally
        {
            pool.Return(xs);
            pool.Return(zs);
        }
    }

    /// <summary>
    /// <see cref="DetermineOverlapTilesWithSquare"/> on the given grid, with the caller's lists for the samples along x
    /// and z (cleared first), for a caller that samples every thing in every frame.
    /// </summary>
    internal static void OverlapTilesWithSquare(LevelTileInfo grid, FixedVector squareCenter, FixedPoint squareWidth, List<int> tileIndexes,
        List<FixedPoint> xs, List<FixedPoint> zs)
    {
        FixedPoint w = grid.FixedTileWidth;
        FixedPoint h = RangeUtils.Half(squareWidth);
        xs.Clear();
        zs.Clear();
        SampleAxis(squareCenter.x - h, squareCenter.x + h, w, xs);
        SampleAxis(squareCenter.z - h, squareCenter.z + h, w, zs);
        if (w <= FixedPoint.Zero || xs.Count > MaxSamplesPerAxis || zs.Count > MaxSamplesPerAxis)
        {
            for (int i = 0; i < xs.Count; i++)
            {
                for (int j = 0; j < zs.Count; j++)
                {
                    AddTileOnce(TileUnder(grid, new FixedVector(xs[i], FixedPoint.Zero, zs[j])), tileIndexes);
                }
            }

            return;
        }

        // A sample's column follows from its x and its row from its z alone, each by the division the single lookup
        // makes: each is worked out once per sample value rather than once per sample point (-1 off the grid).
        Span<int> columns = stackalloc int[xs.Count];
        Span<int> rows = stackalloc int[zs.Count];
        for (int i = 0; i < xs.Count; i++)
        {
            int col = WholeQuotient(xs[i] - grid.FixedStartPos.x, w);
            columns[i] = col < 0 || col >= grid.ColCount ? -1 : col;
        }

        for (int j = 0; j < zs.Count; j++)
        {
            int row = WholeQuotient(zs[j] - grid.FixedStartPos.z, w);
            rows[j] = row < 0 || row >= grid.RowCount ? -1 : row;
        }

        for (int i = 0; i < columns.Length; i++)
        {
            for (int j = 0; j < rows.Length; j++)
            {
                if (columns[i] >= 0 && rows[j] >= 0)
                {
                    AddTileOnce(TileAt(grid, checked(rows[j] * grid.ColCount + columns[i])), tileIndexes);
                }
            }
        }
    }

    /// <summary>
    /// <see cref="OverlapTilesWithSquare(LevelTileInfo, FixedVector, FixedPoint, List{int}, List{FixedPoint}, List{FixedPoint})"/>
    /// into <paramref name="tileIndexes"/>, for the usual square of a few tiles: the number of tiles, or −1 (and the
    /// span's content undefined) when the grid's width is not positive, or the square has more distinct columns or rows
    /// than <see cref="SquareSide"/> or more tiles than the span holds, which the list form then works out.
    /// </summary>
    /// <remarks>
    /// The samples along an axis strictly increase (each step is taken only while it grows the value, and all lie
    /// below the last), so the list form keeps every one. Each sample's column is worked out as the list form does;
    /// a sample whose column (or off-grid mark) is that of the sample before it is passed over, since in the x-major
    /// walk each pair it would add is the pair just added before it, and the tiles are added once each. That leaves
    /// the tiles and their order as the list form gives them.
    /// </remarks>
    internal static int OverlapTilesWithSquare(LevelTileInfo grid, FixedVector squareCenter, FixedPoint squareWidth, Span<int> tileIndexes)
    {
        FixedPoint w = grid.FixedTileWidth;
        if (w <= FixedPoint.Zero)
        {
            return -1;
        }

        FixedPoint h = RangeUtils.Half(squareWidth);
        Span<int> columns = stackalloc int[SquareSide];
        Span<int> rows = stackalloc int[SquareSide];
        int columnCount = AxisCells(squareCenter.x - h, squareCenter.x + h, w, grid.FixedStartPos.x, grid.ColCount, columns);
        int rowCount = AxisCells(squareCenter.z - h, squareCenter.z + h, w, grid.FixedStartPos.z, grid.RowCount, rows);
        if (columnCount < 0 || rowCount < 0)
        {
            return -1;
        }

        int count = 0;
        for (int i = 0; i < columnCount; i++)
        {
            if (columns[i] < 0)
            {
                continue;
            }

            for (int j = 0; j < rowCount; j++)
            {
                if (rows[j] < 0 || TileAt(grid, checked(rows[j] * grid.ColCount + columns[i])) is not { } tile
                    || tileIndexes[..count].Contains(tile.Index))
                {
                    continue;
                }

                if (count == tileIndexes.Length)
                {
                    return -1;
                }

                tileIndexes[count++] = tile.Index;
            }
        }

        return count;
    }

    /// <summary>The most distinct columns or rows of a square that <see cref="OverlapTilesWithSquare(LevelTileInfo, FixedVector, FixedPoint, Span{int})"/> takes.</summary>
    internal const int SquareSide = 8;

    /// <summary>
    /// The columns (or rows) of the samples of <see cref="SampleAxis"/> from <paramref name="from"/> to
    /// <paramref name="to"/>, −1 for one off the grid, each left out where it repeats the one before: their number, or
    /// −1 when there are more than <paramref name="cells"/> holds.
    /// </summary>
    private static int AxisCells(FixedPoint from, FixedPoint to, FixedPoint step, FixedPoint start, int cellCount, Span<int> cells)
    {
        int count = 0;
        FixedPoint value = from;
        while (value < to)
        {
            if (!AddCell(WholeQuotient(value - start, step), cellCount, cells, ref count))
            {
                return -1;
            }

            FixedPoint next = value + step;
            if (next <= value)
            {
                break;
            }

            value = next;
        }

        return AddCell(WholeQuotient(to - start, step), cellCount, cells, ref count) ? count : -1;
    }

    private static bool AddCell(int cell, int cellCount, Span<int> cells, ref int count)
    {
        int onGrid = cell < 0 || cell >= cellCount ? -1 : cell;
        if (count > 0 && cells[count - 1] == onGrid)
        {
            return true;
        }

        if (count == cells.Length)
        {
            return false;
        }

        cells[count++] = onGrid;
        return true;
    }

    /// <summary>The most samples along one axis whose columns or rows are kept on the stack.</summary>
    private const int MaxSamplesPerAxis = 64;

    private static void AddTileOnce(TileInfo? tile, List<int> tileIndexes)
    {
        if (tile != null && !tileIndexes.Contains(tile.Index))
        {
            tileIndexes.Add(tile.Index);
        }
    }

    /// <summary>
    /// from, from + step, … while below <paramref name="to"/>, then <paramref name="to"/>; each value once, in the
    /// order first taken. The grid load refuses a width of 0 or less, and a step that would wrap around ends the
    /// walk, so the loop always ends.
    /// </summary>
    private static void SampleAxis(FixedPoint from, FixedPoint to, FixedPoint step, List<FixedPoint> values)
    {
        FixedPoint value = from;
        while (value < to)
        {
            AddOnce(values, value);
            FixedPoint next = value + step;
            if (next <= value)
            {
                break;
            }

            value = next;
        }

        AddOnce(values, to);
    }

    private static void AddOnce(List<FixedPoint> values, FixedPoint value)
    {
        if (!values.Contains(value))
        {
            values.Add(value);
        }
    }

    /// <summary>Row = ⌊(z − start z) / width⌋ and column = ⌊(x − start x) / width⌋; null outside the grid.</summary>
    internal static TileInfo? TileUnder(LevelTileInfo? grid, FixedVector position)
    {
        int index = TileIndexUnder(grid, position);
        return index < 0 ? null : TileAt(grid, index);
    }

    /// <summary>Row × ColCount + column of the position, as <see cref="TileUnder"/> takes the tile; −1 outside the grid.</summary>
    internal static int TileIndexUnder(LevelTileInfo? grid, FixedVector position)
    {
        if (grid == null || grid.FixedTileWidth <= FixedPoint.Zero)
        {
            return -1;
        }

        int row = WholeQuotient(position.z - grid.FixedStartPos.z, grid.FixedTileWidth);
        int col = WholeQuotient(position.x - grid.FixedStartPos.x, grid.FixedTileWidth);
        if (row < 0 || row >= grid.RowCount || col < 0 || col >= grid.ColCount)
        {
            return -1;
        }

        return row * grid.ColCount + col;
    }

    /// <summary>
    /// Exactly <c>(offset / width).AsInt()</c>, the whole part of the fixed-point quotient, as every position-to-tile
    /// look-up takes it. For an offset of 0 or more and a positive width whose whole quotient is below 2^30, the
    /// quotient's rounding can only lift the whole part of offset ÷ width (raw by raw) by one. A width of one raw bit
    /// (a tile width that is a power of two, as grids mostly have) then needs only shifts; another width takes one
    /// 64-bit division and a comparison of two 128-bit products in place of the 128-bit division. Other operands divide.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int WholeQuotient(FixedPoint offset, FixedPoint width)
    {
        long d = offset.RawValue;
        long w = width.RawValue;
        if (d >= 0 && w > 0 && (w & (w - 1)) == 0)
        {
            // w = 2^k. The quotient's raw value is ((q + 1) >> 1) with q = ⌊d · 2^33 / 2^k⌋. For k < 33, q is
            // d · 2^(33 − k), even, and the whole part is d >> k: never lifted. For k ≥ 33 the whole part is lifted
            // exactly when d + 2^(k − 33) reaches the next multiple of 2^k (the comparison below with whole + 1), so
            // it is (d + 2^(k − 33)) >> k. Both are (d + (w >> 33)) >> k.
            int k = BitOperations.TrailingZeroCount(w);
            ulong dividend = (ulong)d;
            if (dividend >> k < 1UL << 30)
            {
                return (int)((dividend + ((ulong)w >> 33)) >> k);
            }
        }

        return DividedWholeQuotient(offset, width);
    }

    private static int DividedWholeQuotient(FixedPoint offset, FixedPoint width)
    {
        long d = offset.RawValue;
        long w = width.RawValue;
        if (d >= 0 && w > 0)
        {
            ulong dividend = (ulong)d;
            ulong divisor = (ulong)w;
            ulong whole = dividend / divisor;
            if (whole < 1UL << 30)
            {
                // The quotient's raw value is ((q + 1) >> 1) with q = ⌊dividend · 2^33 / divisor⌋; its whole part is
                // whole + 1 exactly when q ≥ (whole + 1) · 2^33 − 1, that is when dividend · 2^33 reaches
                // ((whole + 1) · 2^33 − 1) · divisor.
                ulong high = Math.BigMul(((whole + 1) << 33) - 1, divisor, out ulong low);
                ulong scaledHigh = dividend >> 31;
                ulong scaledLow = dividend << 33;
                bool lifted = scaledHigh > high || (scaledHigh == high && scaledLow >= low);
                return (int)whole + (lifted ? 1 : 0);
            }
        }

        return (offset / width).AsInt();
    }

    internal static TileInfo? TileAt(LevelTileInfo? grid, int index)
    {
        List<TileInfo>? tiles = grid?.Tiles;
        return tiles != null && index >= 0 && index < tiles.Count ? tiles[index] : null;
    }

    /// <summary>The thing a tile block names, or null when the entry has no block info or its thing is gone.</summary>
    internal static LogicThingEntity? BlockingThing(LogicContexts contexts, LogicFieldEntity block) =>
        block.hasFieldTileBlockInfo ? contexts.logicThing.GetEntityWithId(block.fieldTileBlockInfo.Id) : null;
}
