using RunaEngine.UI;
using static RunaEngine.Tests.FontBytes;

namespace RunaEngine.Tests;

/// <summary>
/// Damaged font files are refused before the rasteriser reads them: it follows every offset and count in a font
/// without checking them, so one wrong byte could make it read outside the file or recurse without end.
/// </summary>
public class FontFileTests
{
    // Table offsets in the font that Font() builds.
    private const int Cmap = 124, Glyf = 168, Head = 224, Hhea = 280, Hmtx = 316, Loca = 328;

    public static TheoryData<string, Action<byte[]>, string> Damaged => new()
    {
        { "character map record pointing past its table", f => U32(f, Cmap + 8, 0xFFF0), "its character map lies outside its table" },
        { "format-4 search stepping past its table", f => U16(f, Cmap + 12 + 12, 0xFFFE), "its character map (format 4) points outside its table" },
        { "character map naming a glyph the font lacks", f => U16(f, Cmap + 12 + 24, 100), "its character map names glyph 165, but it has 3" },
        { "glyph location past the glyph table", f => U16(f, Loca + 6, 0x7FFF), "glyph 2 does not lie inside its glyph table" },
        { "composite glyph containing itself", f => U16(f, Glyf + 36 + 12, 2), "glyph 2 contains itself" },
        { "glyph box of negative size", f => U16(f, Glyf + 6, 0xFFFF), "glyph 1 has a box of negative size" },
        { "glyph points past the glyph's end", f => U16(f, Glyf + 10, 40), "glyph 1 is cut short" },
        { "no long metrics", f => U16(f, Hhea + 34, 0), "its horizontal metrics do not cover its glyphs" },
        { "a unit of ascent", f => { U16(f, Hhea + 4, 1); U16(f, Hhea + 6, 0); }, "the font's largest glyph is too large to draw at 48 pixels" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_before_any_glyph_is_drawn(string what, Action<byte[]> damage, string message)
    {
        byte[] font = Font();
        damage(font);

        Exception? error = Record.Exception(() => TrueTypeFace.Read(font).Rasterize([A, B], 48));
        Assert.True(error is InvalidDataException, what + ": " + error);
        Assert.Contains(message, error!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_undamaged_font_draws_its_square_and_the_composite_made_of_it()
    {
        RasterGlyph[] glyphs = TrueTypeFace.Read(Font()).Rasterize([A, B], 48);

        Assert.All(glyphs, g => Assert.Equal((24, 24, 255), (g.Width, g.Height, g.Coverage.Max())));
    }

    /// <summary>
    /// A component may be placed by matching points instead of by offsets (word or byte arguments): the font is valid
    /// and the rasteriser draws it, so it is not refused.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_composite_placing_its_component_by_matching_points_is_drawn(int flags)
    {
        byte[] font = Font();
        U16(font, Glyf + 36 + 10, flags);

        RasterGlyph[] glyphs = TrueTypeFace.Read(font).Rasterize([A, B], 48);

        Assert.Equal((24, 24, 255), (glyphs[1].Width, glyphs[1].Height, glyphs[1].Coverage.Max()));
    }

    /// <summary>
    /// A TrueType font of three glyphs: an empty one, a square of 500 units for "A" and a composite of that square
    /// for "B"; ascent 800 and descent 200 units.
    /// </summary>
    private static byte[] Font() => FontBytes.Font(
        0x00010000,
        ("glyf", Bytes(b =>
        {
            b.U16(1).U16(0).U16(0).U16(500).U16(500).U16(3).U16(0).U8(1).U8(1).U8(1).U8(1);
            b.U16(0).U16(500).U16(0).U16(unchecked((ushort)-500)).U16(0).U16(0).U16(500).U16(0).U16(0);
            b.U16(0xFFFF).U16(0).U16(0).U16(500).U16(500).U16(3).U16(1).U16(0).U16(0).U16(0);
        })),
        ("loca", Bytes(b => b.U16(0).U16(0).U16(18).U16(28))));
}
