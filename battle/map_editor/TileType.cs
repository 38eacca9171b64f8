namespace MapInfoEditor.Runtime;

/// <summary>
/// What a tile of the map is, as bits a tile's <see cref="TileData.Flag"/> may combine. The values are the battle's
/// own tile types; the bit 8 is the hole, named <see cref="Hold"/> here.
/// </summary>
[Flags]
public enum TileType
{
    Air = 0,
    Land = 1,
    Tower = 2,
    Blocked = 4,
    Hold = 8,
    Born = 16,
    Goal = 32,
    LandProhibition = 64,
    Reserve7 = 128,
    Reserve8 = 256,
    Reserve9 = 512,
    Reserve10 = 1024,
    Reserve11 = 2048,
    Reserve12 = 4096,
    Reserve13 = 8192,
    Reserve14 = 16384,
    Reserve15 = 32768,
    Reserve16 = 65536,
    Reserve17 = 131072,
    Reserve18 = 262144,
    Reserve19 = 524288,
    Path = 1048576,
}
