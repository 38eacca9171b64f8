using System.Globalization;
using System.Runtime.Serialization;
using Battle.Interface;
using Newtonsoft.Json;
using nLoom.Lockstep.Core;

namespace Battle.Com.Context.Fields;

/// <summary>A plain triple of single floats: the JSON form of positions.</summary>
[JsonObject(MemberSerialization.Fields)]
public class Vector3
{
    public float x;
    public float y;
    public float z;

    public Vector3()
    {
    }

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>A new zero vector on every call.</summary>
    public static Vector3 zero => new();

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:0.000}, {1:0.000}, {2:0.000})", x, y, z);
}

/// <summary>One square tile of the battlefield grid.</summary>
[JsonObject(MemberSerialization.Fields)]
public class TileInfo
{
    public int BlockCode;

    /// <summary>Row × ColCount + column.</summary>
    public int Index;

    public Vector3 Center = Vector3.zero;

    /// <summary><see cref="Center"/> in fixed point, made when the tile is read.</summary>
    [JsonIgnore]
    public FixedVector FixedCenter;

    /// <summary>Bit set of <see cref="Constants.FieldDef.TileType"/>.</summary>
    public int Flag;

    public TileInfo(int idx)
    {
        Index = idx;
    }

    [JsonConstructor]
    private TileInfo() : this(0)
    {
    }

    [OnSerializing]
    private void OnSerializing(StreamingContext context) =>
        Center = new Vector3(FixedCenter.x.AsFloat(), FixedCenter.y.AsFloat(), FixedCenter.z.AsFloat());

    [OnDeserialized]
    private void OnDeserialized(StreamingContext context)
    {
        Center ??= Vector3.zero;
        FixedCenter = FixedVector.FromFloat(Center.x, Center.y, Center.z);
    }
}

/// <summary>The tile grid of a level scene; positions map to tiles and tiles to positions through it.</summary>
[JsonObject(MemberSerialization.Fields)]
public class LevelTileInfo : ISerializedData
{
    /// <summary>The grid's start corner (minimum x and z; y is the height); a grid file without it is invalid.</summary>
    [JsonProperty(Required = Required.Always)]
    public Vector3? StartPos;

    [JsonIgnore]
    public FixedVector FixedStartPos;

    /// <summary>Edge length of a tile.</summary>
    public float TileWidth;

    [JsonIgnore]
    public FixedPoint FixedTileWidth;

    /// <summary>Tiles along x.</summary>
    public int ColCount;

    /// <summary>Tiles along z.</summary>
    public int RowCount;

    public List<TileInfo> Tiles = new();

    /// <summary>
    /// Named for the reader: a field-wise contract would otherwise make the object without running its field
    /// initialisers, and a grid file without "Tiles" would read a null list instead of an empty one.
    /// </summary>
    [JsonConstructor]
    public LevelTileInfo()
    {
    }

    /// <summary>The whole part (toward minus infinity) of y × ColCount + x. No range check.</summary>
    public int Vector2Index(FixedPoint x, FixedPoint y) => (y * new FixedPoint(ColCount) + x).AsInt();

    public int Vector2Index(FixedVector2 vt) => Vector2Index(vt.x, vt.y);

    /// <summary>(column, row) of an index; remainders keep the index's sign.</summary>
    public FixedVector2 Index2Vector(int index)
    {
        var count = ColCount * RowCount;
        if (count == 0)
        {
            throw new InvalidOperationException("The tile grid has no columns or no rows.");
        }

        var i = index % count;
        return new FixedVector2(new FixedPoint(i % ColCount), new FixedPoint(i / ColCount));
    }

    public TileInfo GetTileData(int index)
    {
        if (index < 0 || index >= Tiles.Count)
        {
            throw new IndexOutOfRangeException("index: " + index.ToString(CultureInfo.InvariantCulture));
        }

        return Tiles[index];
    }

    public TileInfo GetTileData(FixedVector2 vt) => GetTileData(Vector2Index(vt));

    /// <summary>The tile under a position.</summary>
    /// <exception cref="IndexOutOfRangeException">The position lies outside the grid.</exception>
    public TileInfo GetTileDataByPosition(FixedVector pos)
    {
        var start = StartPos ?? throw new InvalidOperationException("The tile grid has no start position.");
        var row = ((pos.z - FixedPoint.FromFloat(start.z)) / FixedTileWidth).AsInt();
        var col = ((pos.x - FixedPoint.FromFloat(start.x)) / FixedTileWidth).AsInt();
        if (row < 0 || row >= RowCount)
        {
            throw OutsideGrid("row", row, pos, start);
        }

        if (col < 0 || col >= ColCount)
        {
            throw OutsideGrid("col", col, pos, start);
        }

        return GetTileData(new FixedVector2(new FixedPoint(col), new FixedPoint(row)));
    }

    private IndexOutOfRangeException OutsideGrid(string axis, int value, FixedVector pos, Vector3 start) =>
        new(string.Format(CultureInfo.InvariantCulture, "{0}: {1}, pos: {2}, start pos: {3}, tile width: {4}",
            axis, value, pos, start, FixedTileWidth));

    [OnSerializing]
    private void OnSerializing(StreamingContext context)
    {
        StartPos = new Vector3(FixedStartPos.x.AsFloat(), FixedStartPos.y.AsFloat(), FixedStartPos.z.AsFloat());
        TileWidth = FixedTileWidth.AsFloat();
    }

    [OnDeserialized]
    private void OnDeserialized(StreamingContext context)
    {
        FixedStartPos = FixedVector.FromFloat(StartPos!.x, StartPos.y, StartPos.z);
        FixedTileWidth = FixedPoint.FromFloat(TileWidth);
    }
}

/// <summary>The typed form of a level file: the level definition with the serialised-data mark.</summary>
[JsonObject(MemberSerialization.Fields)]
public class LevelData : Quarn.LevelEditor.Runtime.LevelData, ISerializedData
{
    /// <summary>
    /// Named for the reader: a field-wise contract would otherwise make the object without running its field
    /// initialisers, and every section the file lacks would read as null instead of its empty default.
    /// </summary>
    [JsonConstructor]
    public LevelData()
    {
    }
}
