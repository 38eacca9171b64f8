/*
 * Checks that TileConst.GetFlagsName joins the names of the set bits among the lowest ten and
 * gives "Air" when none of them is set.
 */
using Plugins.MapInfoEditor.Tile.Tiles;

namespace MapInfoEditor.Tests;

public class TileConstTests
{
    /// <summary>
    /// 9 is 8 + 1, so Land and Hold. 1024 is bit ten, just past the range, and 1048576 | 2 keeps
    /// only the 2.
    /// </summary>
    [Theory]
    [InlineData(9, "Land,Hold")]
    [InlineData(0, "Air")]
    [InlineData(1048576, "Air")]
    [InlineData(1048576 | 2, "Tower")]
    [InlineData(1024, "Air")]
    [InlineData(1023, "Land,Tower,Blocked,Hold,Born,Goal,LandProhibition,Reserve7,Reserve8,Reserve9")]
    [InlineData(-1, "Land,Tower,Blocked,Hold,Born,Goal,LandProhibition,Reserve7,Reserve8,Reserve9")]
    public void A_flag_is_named_by_its_lowest_ten_bits_in_rising_order(int flag, string expected)
    {
        Assert.Equal(expected, TileConst.GetFlagsName(flag));
    }
}
