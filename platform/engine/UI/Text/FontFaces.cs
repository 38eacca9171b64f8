using System.Buffers.Binary;

namespace RunaEngine.UI;

/// <summary>One glyph as a face draws it at one pixel size: its advance and its coverage bitmap.</summary>
internal struct RasterGlyph
{
    /// <summary>How far the pen moves, in pixels.</summary>
    public float Advance;

    /// <summary>The quad's left edge from the pen, in pixels.</summary>
    public float Left;

    /// <summary>The quad's top edge above the baseline, in pixels.</summary>
    public float Top;

    /// <summary>The quad's size in pixels: the bitmap's unless the face stretches its bitmap.</summary>
    public float QuadWidth;

    public float QuadHeight;

    /// <summary>The bitmap's size in pixels.</summary>
    public int Width;

    public int Height;

    /// <summary>Coverage, rows from the top, <see cref="Width"/> × <see cref="Height"/> bytes (empty for blank glyphs).</summary>
    public byte[] Coverage;
}

/// <summary>Where glyph metrics and bitmaps come from.</summary>
internal abstract class FontFace
{
    /// <summary>Ascent above the baseline as a share of the font size.</summary>
    public abstract float Ascent { get; }

    /// <summary>Descent below the baseline as a share of the font size.</summary>
    public abstract float Descent { get; }

    /// <summary>Draws the glyphs of <paramref name="codepoints"/> at <paramref name="pixelSize"/> (the line's ascent plus descent in pixels).</summary>
    public abstract RasterGlyph[] Rasterize(int[] codepoints, int pixelSize);

    /// <summary>East Asian wide and fullwidth characters: they take a whole em in the built-in font.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0x303E or >= 0x3041 and <= 0x33FF or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF or >= 0xA000 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x10000;
}

/// <summary>
/// The built-in font, which needs no file: every narrow character advances half the font size, a wide one a
/// whole size; ascent is 0.8 and descent 0.2 of the size. Its glyphs are blocks filling their cell, so text
/// shows where it stands without any font data.
/// </summary>
internal sealed class BuiltinFace : FontFace
{
    public static readonly BuiltinFace Instance = new();

    public override float Ascent => 0.8f;

    public override float Descent => 0.2f;

    public static float AdvanceOf(int cp, float size) => IsWide(cp) ? size : size * 0.5f;

    public override RasterGlyph[] Rasterize(int[] codepoints, int pixelSize)
    {
        var result = new RasterGlyph[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            int cp = codepoints[i];
            float advance = AdvanceOf(cp, pixelSize);
            int w = Math.Max(1, (int)MathF.Round(advance)), h = Math.Max(1, pixelSize);
            var coverage = new byte[w * h];
            // A block inside the cell, one pixel in from each side (cells of two pixels or less are filled).
            int inset = w > 2 && h > 2 ? 1 : 0;
            for (int y = inset; y < h - inset; y++)
            {
                for (int x = inset; x < w - inset; x++) coverage[y * w + x] = 255;
            }
            result[i] = new RasterGlyph
            {
                Advance = advance,
                Left = 0,
                Top = pixelSize * Ascent,
                QuadWidth = advance,
                QuadHeight = pixelSize,
                Width = w,
                Height = h,
                Coverage = coverage,
            };
        }
        return result;
    }
}

/// <summary>
/// A TrueType or OpenType font from its file's bytes: the ascent and descent come from its horizontal header,
/// glyphs from the rasteriser of the window backend (its CPU path, which needs no window).
/// </summary>
internal sealed class TrueTypeFace : FontFace
{
    private readonly byte[] _data;

    // Coverage bitmaps above this size are refused: the rasteriser sizes a glyph's bitmap in 32-bit arithmetic.
    private const long MaxGlyphBitmap = 1L << 28;

    private readonly float _em;
    private readonly (int Width, int Height) _largestGlyph;

    private TrueTypeFace(byte[] data, float ascent, float descent, float em, (int, int) largestGlyph)
    {
        _data = data;
        Ascent = ascent;
        Descent = descent;
        _em = em;
        _largestGlyph = largestGlyph;
    }

    public override float Ascent { get; }

    public override float Descent { get; }

    /// <summary>Reads the header of a font file; a file that is not a font throws <see cref="InvalidDataException"/>.</summary>
    public static TrueTypeFace Read(byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        int font = 0;
        if (d.Length >= 12 && d[..4].SequenceEqual("ttcf"u8)) font = (int)BinaryPrimitives.ReadUInt32BigEndian(d[12..]);
        if (font < 0 || d.Length < font + 12) throw new InvalidDataException("the data is too short for a font");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(d[font..]);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) throw new InvalidDataException("the data is not a TrueType or OpenType font");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[(font + 4)..]);
        if (d.Length < font + 12 + 16L * tables) throw new InvalidDataException("the font's table directory is cut short");
        int hhea = -1;
        var found = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            int record = font + 12 + 16 * i;
            // Every table must lie inside the data: a cut-off file is refused here rather than read past its end.
            long offset = BinaryPrimitives.ReadUInt32BigEndian(d[(record + 8)..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(d[(record + 12)..]);
            if (offset + length > d.Length) throw new InvalidDataException("a table of the font lies beyond the end of its data");
            if (d.Slice(record, 4).SequenceEqual("hhea"u8) && length >= 8) hhea = (int)offset;
            // The rasteriser takes the first table of a name.
            found.TryAdd(System.Text.Encoding.ASCII.GetString(d.Slice(record, 4)), ((int)offset, (int)length));
        }
        if (hhea < 0) throw new InvalidDataException("the font has no horizontal header");
        short ascent = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]);
        short descent = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]);
        float em = ascent - descent;
        if (em <= 0) throw new InvalidDataException("the font's ascent and descent are not valid");
        return new TrueTypeFace(data, ascent / em, -descent / em, em, TrueTypeCheck.Check(data, found));
    }

    public override RasterGlyph[] Rasterize(int[] codepoints, int pixelSize)
    {
        // The rasteriser scales the font's ascent plus descent to the pixel size; a glyph's bitmap is its box so scaled.
        float scale = pixelSize / _em;
        if (((long)(_largestGlyph.Width * scale) + 2) * ((long)(_largestGlyph.Height * scale) + 2) > MaxGlyphBitmap)
            throw new InvalidDataException($"the font's largest glyph is too large to draw at {pixelSize} pixels");
        return Backend.RaylibFonts.Rasterize(_data, pixelSize, codepoints, (int)(pixelSize * Ascent));
    }
}
