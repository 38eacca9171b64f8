using System.Buffers.Binary;

namespace RunaEngine.UI;

/// <summary>
/// Checks the parts of a TrueType font that the window backend's rasteriser reads, before any glyph is drawn. That
/// rasteriser trusts every offset and count in the file and reads wherever they point, so a damaged font could
/// make it read outside the file's bytes or recurse without end and bring the process down. A font passes when
/// every read it can make lies inside its tables: the character map the rasteriser picks, for every character;
/// the metrics and outline of every glyph; composite glyphs that do not contain themselves. Outlines in a compact
/// font table are checked by <see cref="CffCheck"/>. Fonts without either kind of outlines, or lacking a table the
/// rasteriser needs (which it refuses by itself), are left to it.
/// </summary>
internal static class TrueTypeCheck
{
    // Each level of a composite glyph is a nested call of the rasteriser; no font nests its components this deep.
    private const int MaxComponentDepth = 64;

    /// <summary>The largest glyph box of the font in font units (0 × 0 when the font is left to the rasteriser).</summary>
    /// <exception cref="InvalidDataException">A read of the rasteriser would leave the font's tables.</exception>
    public static (int Width, int Height) Check(byte[] data, IReadOnlyDictionary<string, (int Offset, int Length)> tables)
    {
        // Outlines come from the glyph table when the font has one, else from the compact font table.
        bool hasGlyf = tables.TryGetValue("glyf", out var glyf);
        bool trueType = hasGlyf & tables.TryGetValue("loca", out var loca);
        bool compact = !hasGlyf && tables.ContainsKey("CFF ");
        if ((!trueType && !compact) || !tables.TryGetValue("cmap", out var cmap)
            || !tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx))
        {
            return (0, 0);
        }

        if (head.Length < 54 || hhea.Length < 36) throw Bad("its header tables are cut short");
        // Without a maximum profile the rasteriser takes 65535 glyphs, so the location table must then hold them all.
        int glyphs = tables.TryGetValue("maxp", out var maxp) ? (maxp.Length >= 6 ? U16(data, maxp.Offset + 4) : throw Bad("its maximum profile is cut short")) : 0xFFFF;
        int longMetrics = U16(data, hhea.Offset + 34);
        if (glyphs > 0)
        {
            int last = glyphs - 1;
            long metricsEnd = last < longMetrics ? 4L * (last + 1) : 4L * longMetrics + 2L * (last - longMetrics + 1);
            if (longMetrics == 0 || metricsEnd > hmtx.Length) throw Bad("its horizontal metrics do not cover its glyphs");
        }

        CheckCharacterMap(data, cmap, glyphs);
        if (compact) return CffCheck.Check(data, tables["CFF "], glyphs);
        int locaFormat = U16(data, head.Offset + 50);
        if (locaFormat >= 2) return (0, 0); // The rasteriser then draws no outline at all.
        if ((glyphs + 1L) * (locaFormat == 0 ? 2 : 4) > loca.Length) throw Bad("its glyph locations do not cover its glyphs");
        var components = new List<int>[glyphs];
        int width = 0, height = 0;
        for (int g = 0; g < glyphs; g++)
        {
            long start = GlyphOffset(data, loca.Offset, locaFormat, g), end = GlyphOffset(data, loca.Offset, locaFormat, g + 1);
            if (start > end || end > glyf.Length) throw Bad($"glyph {g} does not lie inside its glyph table");
            if (start == end) continue;
            (int w, int h) = CheckGlyph(data, glyf.Offset + (int)start, glyf.Offset + (int)end, g, glyphs, components[g] = []);
            width = Math.Max(width, w);
            height = Math.Max(height, h);
        }

        var depth = new int[glyphs];
        for (int g = 0; g < glyphs; g++) ComponentDepth(g, components, depth, 0);
        return (width, height);
    }

    private static long GlyphOffset(byte[] data, int loca, int format, int glyph) =>
        format == 0 ? 2L * U16(data, loca + (2 * glyph)) : BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(loca + (4 * glyph)));

    /// <summary>The glyph's outline or component list lies inside [start, end); its box in font units.</summary>
    private static (int, int) CheckGlyph(byte[] data, int start, int end, int glyph, int glyphs, List<int> components)
    {
        if (end - start < 10) throw Bad($"glyph {glyph} is cut short");
        int contours = (short)U16(data, start);
        int x0 = (short)U16(data, start + 2), y0 = (short)U16(data, start + 4), x1 = (short)U16(data, start + 6), y1 = (short)U16(data, start + 8);
        if (x0 > x1 || y0 > y1) throw Bad($"glyph {glyph} has a box of negative size");
        int at = start + 10;
        if (contours > 0)
        {
            if (at + (2L * contours) + 2 > end) throw Bad($"glyph {glyph} is cut short");
            int previous = -1;
            for (int c = 0; c < contours; c++)
            {
                int point = U16(data, at + (2 * c));
                // Contour ends rise: the rasteriser starts a contour at each and sizes its point list by their count.
                if (point <= previous) throw Bad($"glyph {glyph} has contour ends out of order");
                previous = point;
            }

            int points = previous + 1;
            at += 2 * contours;
            at += 2 + U16(data, at);
            long xBytes = 0, yBytes = 0;
            for (int p = 0; p < points;)
            {
                if (at >= end) throw Bad($"glyph {glyph} is cut short");
                int flags = data[at++];
                int repeat = 1;
                if ((flags & 8) != 0)
                {
                    if (at >= end) throw Bad($"glyph {glyph} is cut short");
                    repeat += data[at++];
                }

                int count = Math.Min(repeat, points - p);
                xBytes += count * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
                yBytes += count * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
                p += count;
            }

            if (at + xBytes + yBytes > end) throw Bad($"glyph {glyph} is cut short");
        }
        else if (contours < 0)
        {
            bool more = true;
            while (more)
            {
                if (at + 4 > end) throw Bad($"glyph {glyph} is cut short");
                int flags = U16(data, at);
                int component = U16(data, at + 2);
                at += 4 + ((flags & 1) != 0 ? 4 : 2) + ((flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0);
                if (at > end) throw Bad($"glyph {glyph} is cut short");
                if (component < glyphs) components.Add(component);
                more = (flags & 0x20) != 0;
            }
        }

        return (x1 - x0, y1 - y0);
    }

    private static int ComponentDepth(int glyph, List<int>[] components, int[] depth, int level)
    {
        if (depth[glyph] > 0) return depth[glyph];
        if (depth[glyph] < 0 || level > MaxComponentDepth) throw Bad($"glyph {glyph} contains itself or nests its components too deep");
        depth[glyph] = -1;
        int own = 1;
        foreach (int c in components[glyph] ?? []) own = Math.Max(own, 1 + ComponentDepth(c, components, depth, level + 1));
        // A glyph met again is not walked again, so its whole depth is checked here, not only the path to it.
        if (own > MaxComponentDepth) throw Bad($"glyph {glyph} nests its components too deep");
        return depth[glyph] = own;
    }

    /// <summary>The character map the rasteriser picks (the last Unicode one) answers every character inside itself, with glyphs the font has.</summary>
    private static void CheckCharacterMap(byte[] data, (int Offset, int Length) cmap, int glyphs)
    {
        if (cmap.Length < 4) throw Bad("its character map is cut short");
        int records = U16(data, cmap.Offset + 2);
        if (4L + (8L * records) > cmap.Length) throw Bad("its character map is cut short");
        long map = -1;
        for (int i = 0; i < records; i++)
        {
            int record = cmap.Offset + 4 + (8 * i);
            int platform = U16(data, record), encoding = U16(data, record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) map = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
        }

        if (map < 0) return; // The rasteriser refuses a font without one.
        long end = cmap.Offset + (long)cmap.Length;
        long at = cmap.Offset + map;
        if (at + 4 > end) throw Bad("its character map lies outside its table");
        int m = (int)at;
        int format = U16(data, m);
        void Need(long bytes)
        {
            if (at + bytes > end) throw Bad($"its character map (format {format}) lies outside its table");
        }

        void Glyph(long id)
        {
            if (id >= glyphs) throw Bad($"its character map names glyph {id}, but it has {glyphs}");
        }

        switch (format)
        {
            case 0:
                Need(U16(data, m + 2));
                for (int c = 0; c < U16(data, m + 2) - 6; c++) Glyph(data[m + 6 + c]);
                break;
            case 6:
                Need(10);
                int count = U16(data, m + 8);
                Need(10 + (2L * count));
                for (int i = 0; i < count; i++) Glyph(U16(data, m + 10 + (2 * i)));
                break;
            case 4:
                Need(14);
                for (int c = 0; c <= 0xFFFF; c++) Glyph(Format4(data, m, end, c));
                break;
            case 12 or 13:
                Need(16);
                long groups = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(m + 12));
                Need(16 + (12 * groups));
                for (long i = 0; i < groups; i++)
                {
                    int g = m + 16 + (int)(12 * i);
                    long first = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(g)), last = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(g + 4));
                    long glyph = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(g + 8));
                    if (first > last) throw Bad("its character map has a group that ends before it starts");
                    Glyph(format == 12 ? glyph + (last - first) : glyph);
                }

                break;
            default:
                throw Bad($"its character map has format {format}, which cannot be read");
        }
    }

    /// <summary>The rasteriser's look-up of <paramref name="c"/> in a format-4 map, each read checked against <paramref name="end"/>.</summary>
    private static int Format4(byte[] data, int map, long end, int c)
    {
        int Read(long at) => at + 2 <= end ? U16(data, (int)at) : throw Bad("its character map (format 4) points outside its table");
        int segments = Read(map + 6) >> 1;
        int range = Read(map + 8) >> 1, selector = Read(map + 10), shift = Read(map + 12) >> 1;
        long endCounts = map + 14, search = endCounts;
        if (c >= Read(search + (shift * 2))) search += shift * 2;
        search -= 2;
        while (selector != 0)
        {
            range >>= 1;
            if (c > Read(search + (range * 2))) search += range * 2;
            selector--;
        }

        search += 2;
        long item = (search - endCounts) >> 1;
        int first = Read(map + 14 + (segments * 2) + 2 + (2 * item));
        int last = Read(endCounts + (2 * item));
        if (c < first || c > last) return 0;
        int offset = Read(map + 14 + (segments * 6) + 2 + (2 * item));
        if (offset == 0) return (ushort)(c + (short)Read(map + 14 + (segments * 4) + 2 + (2 * item)));
        return Read(offset + ((c - first) * 2L) + map + 14 + (segments * 6) + 2 + (2 * item));
    }

    private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    internal static InvalidDataException Bad(string what) => new("the font cannot be drawn: " + what);
}
