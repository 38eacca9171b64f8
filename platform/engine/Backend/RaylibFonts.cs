using System.Runtime.InteropServices;
using Raylib_cs;
using RunaEngine.UI;

namespace RunaEngine.Backend;

/// <summary>
/// Glyph bitmaps of TrueType and OpenType fonts through Raylib's CPU font path (its rasteriser; no window and
/// no texture is involved), so text layout works headless as well.
/// </summary>
internal static class RaylibFonts
{
    /// <summary>
    /// Rasterises <paramref name="codepoints"/> at <paramref name="pixelSize"/> (ascent plus descent in pixels).
    /// <paramref name="ascent"/> is the baseline's distance below the line's top at that size, as Raylib places
    /// glyph bitmaps from the top.
    /// </summary>
    public static unsafe RasterGlyph[] Rasterize(byte[] fontData, int pixelSize, int[] codepoints, int ascent)
    {
        if (codepoints.Length == 0) return [];
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, fontData.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) throw new InvalidDataException("the font's glyphs cannot be read");
        try
        {
            var result = new RasterGlyph[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                int w = g.Image.Width, h = g.Image.Height;
                var coverage = new byte[Math.Max(0, w * h)];
                if (g.Image.Data != null && coverage.Length > 0)
                {
                    if (g.Image.Format == PixelFormat.UncompressedGrayscale) Marshal.Copy((IntPtr)g.Image.Data, coverage, 0, coverage.Length);
                    else w = h = 0;
                }
                result[i] = new RasterGlyph
                {
                    Advance = g.AdvanceX,
                    Left = g.OffsetX,
                    Top = ascent - g.OffsetY,
                    QuadWidth = w,
                    QuadHeight = h,
                    Width = w,
                    Height = h,
                    Coverage = w * h > 0 ? coverage : [],
                };
            }
            return result;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
