using nLoom.Lockstep.Core;

namespace Battle.Com.Constants;

/// <summary>Paths and geometry of the battlefield. Fixed-point values are the raw results of their float sources.</summary>
public static class FieldDef
{
    /// <summary>Flags of a tile of the battlefield grid.</summary>
    [Flags]
    public enum TileType
    {
        /// <summary>No flag: an air tile.</summary>
        Air = 0,
        /// <summary>Land: units walk here.</summary>
        Land = 1,
        /// <summary>A tower tile, where generals stand raised.</summary>
        Tower = 2,
        /// <summary>Blocked: nothing walks here.</summary>
        Blocked = 4,
        /// <summary>A hole: nothing walks here.</summary>
        Hole = 8,
        /// <summary>Where monsters enter.</summary>
        Born = 16,
        /// <summary>Where monsters head for.</summary>
        Goal = 32,
        /// <summary>Land where nothing may be placed.</summary>
        LandProhibition = 64,
        /// <summary>Bit 7, reserved.</summary>
        Reserve7 = 1 << 7,
        /// <summary>Bit 8, reserved.</summary>
        Reserve8 = 1 << 8,
        /// <summary>Bit 9, reserved.</summary>
        Reserve9 = 1 << 9,
        /// <summary>Bit 10, reserved.</summary>
        Reserve10 = 1 << 10,
        /// <summary>Bit 11, reserved.</summary>
        Reserve11 = 1 << 11,
        /// <summary>Bit 12, reserved.</summary>
        Reserve12 = 1 << 12,
        /// <summary>Bit 13, reserved.</summary>
        Reserve13 = 1 << 13,
        /// <summary>Bit 14, reserved.</summary>
        Reserve14 = 1 << 14,
        /// <summary>Bit 15, reserved.</summary>
        Reserve15 = 1 << 15,
        /// <summary>Bit 16, reserved.</summary>
        Reserve16 = 1 << 16,
        /// <summary>Bit 17, reserved.</summary>
        Reserve17 = 1 << 17,
        /// <summary>Bit 18, reserved.</summary>
        Reserve18 = 1 << 18,
        /// <summary>Bit 19, reserved.</summary>
        Reserve19 = 1 << 19,
        /// <summary>On a monster path.</summary>
        Path = 1 << 20,
    }

    /// <summary>Folder of the scene files.</summary>
    public const string SceneDataDir = "Assets/Bundles/Scene/";
    /// <summary>Folder of the level files.</summary>
    public const string LevelDataDir = "Assets/Bundles/Data/Levels/";
    /// <summary>Path of the acceleration table.</summary>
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

    /// <summary>Offset to the top-left neighbour (length 2, as both components are Sqrt2).</summary>
    public static readonly FixedVector TLVt = new(-Sqrt2, FixedPoint.Zero, Sqrt2);
    /// <summary>Offset to the top neighbour.</summary>
    public static readonly FixedVector TVt = new(FixedPoint.Zero, FixedPoint.Zero, FixedPoint.One);
    /// <summary>Offset to the top-right neighbour.</summary>
    public static readonly FixedVector TRVt = new(Sqrt2, FixedPoint.Zero, Sqrt2);
    /// <summary>Offset to the left neighbour.</summary>
    public static readonly FixedVector LVt = new(-FixedPoint.One, FixedPoint.Zero, FixedPoint.Zero);
    /// <summary>The centre: no offset.</summary>
    public static readonly FixedVector CVt = new(FixedPoint.Zero, FixedPoint.Zero, FixedPoint.Zero);
    /// <summary>Offset to the right neighbour.</summary>
    public static readonly FixedVector RVt = new(FixedPoint.One, FixedPoint.Zero, FixedPoint.Zero);
    /// <summary>Offset to the bottom-left neighbour.</summary>
    public static readonly FixedVector BLVt = new(-Sqrt2, FixedPoint.Zero, -Sqrt2);
    /// <summary>Offset to the bottom neighbour.</summary>
    public static readonly FixedVector BVt = new(FixedPoint.Zero, FixedPoint.Zero, -FixedPoint.One);
    /// <summary>Offset to the bottom-right neighbour.</summary>
    public static readonly FixedVector BRVt = new(Sqrt2, FixedPoint.Zero, -Sqrt2);

    /// <summary>The nine offsets in the order TL, T, TR, L, C, R, BL, B, BR.</summary>
    public static readonly List<FixedVector> NormalizedOffsets = new(9)
    {
        TLVt, TVt, TRVt, LVt, CVt, RVt, BLVt, BVt, BRVt,
    };
}
