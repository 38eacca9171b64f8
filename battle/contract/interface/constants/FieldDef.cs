using nLoom.Lockstep.Core;

namespace Battle.Com.Constants;

/// <summary>Paths and geometry of the battlefield. Fixed-point values are the raw results of their float sources.</summary>
public static class FieldDef
{
    /// <summary>Flags of a tile of the battlefield grid.</summary>
    [Flags]
    public enum TileType
    {
        Air = 0,
        Land = 1,
        Tower = 2,
        Blocked = 4,
        Hole = 8,
        Born = 16,
        Goal = 32,
        LandProhibition = 64,
        Reserve7 = 1 << 7,
        Reserve8 = 1 << 8,
        Reserve9 = 1 << 9,
        Reserve10 = 1 << 10,
        Reserve11 = 1 << 11,
        Reserve12 = 1 << 12,
        Reserve13 = 1 << 13,
        Reserve14 = 1 << 14,
        Reserve15 = 1 << 15,
        Reserve16 = 1 << 16,
        Reserve17 = 1 << 17,
        Reserve18 = 1 << 18,
        Reserve19 = 1 << 19,
        Path = 1 << 20,
    }

    public const string SceneDataDir = "Assets/Bundles/Scene/";
    public const string LevelDataDir = "Assets/Bundles/Data/Levels/";
    public const string AccelerationDataFilePath = "Assets/Bundles/Data/Formulas/AccelerationConf.json";

    /// <summary>Height of a thing standing on a tile flagged Tower or Blocked (0.30001f).</summary>
    public static readonly FixedPoint TowerHeight = FixedPoint.FromRaw(1288533120L);

    /// <summary>Added to a land tile's own height (0.00001f).</summary>
    public static readonly FixedPoint LandOffset = FixedPoint.FromRaw(42949L);

    /// <summary>Path-grid cell value of a tile flagged Tower, Blocked or Hole.</summary>
    public const int UnWalkableGridMask = 0;

    /// <summary>Path-grid cell value of every other tile.</summary>
    public const int WalkableGridMask = 1;

    /// <summary>1.4142135f.</summary>
    public static readonly FixedPoint Sqrt2 = FixedPoint.FromRaw(6074000896L);

    public static readonly FixedVector TLVt = new(-Sqrt2, FixedPoint.Zero, Sqrt2);
    public static readonly FixedVector TVt = new(FixedPoint.Zero, FixedPoint.Zero, FixedPoint.One);
    public static readonly FixedVector TRVt = new(Sqrt2, FixedPoint.Zero, Sqrt2);
    public static readonly FixedVector LVt = new(-FixedPoint.One, FixedPoint.Zero, FixedPoint.Zero);
    public static readonly FixedVector CVt = new(FixedPoint.Zero, FixedPoint.Zero, FixedPoint.Zero);
    public static readonly FixedVector RVt = new(FixedPoint.One, FixedPoint.Zero, FixedPoint.Zero);
    public static readonly FixedVector BLVt = new(-Sqrt2, FixedPoint.Zero, -Sqrt2);
    public static readonly FixedVector BVt = new(FixedPoint.Zero, FixedPoint.Zero, -FixedPoint.One);
    public static readonly FixedVector BRVt = new(Sqrt2, FixedPoint.Zero, -Sqrt2);

    /// <summary>The nine offsets in the order TL, T, TR, L, C, R, BL, B, BR.</summary>
    public static readonly List<FixedVector> NormalizedOffsets = new(9)
    {
        TLVt, TVt, TRVt, LVt, CVt, RVt, BLVt, BVt, BRVt,
    };
}
