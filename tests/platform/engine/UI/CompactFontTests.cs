using RunaEngine.UI;
using static RunaEngine.Tests.FontBytes;

namespace RunaEngine.Tests;

/// <summary>
/// Fonts whose outlines are charstring programs in a compact font table: the rasteriser follows the table's offsets
/// and runs the programs without checking them, so a damaged table is refused before any glyph is drawn, the way a
/// damaged TrueType font is.
/// </summary>
public class CompactFontTests
{
    // Glyph 1 ("A") draws a square of 500 units with its stems hinted; glyph 2 ("B") draws it through a local
    // subroutine that calls a global one. Local and global INDEXes of fewer than 1240 entries add 107 to the number.
    private const string Square = "0 0 rmoveto 500 hlineto 500 vlineto -500 hlineto";

    // Eight horizontal stems: one more stem makes a hint mask two bytes long.
    private const string EightStems = "0 10 0 10 0 10 0 10 0 10 0 10 0 10 0 10 hstemhm";

    public static TheoryData<string, Action<CompactFont>, string> Damaged => new()
    {
        { "CharStrings offset past the end of the table", f => f.CharStringsAt = 0x10000, "its CharStrings offset points outside its table" },
        { "CharStrings INDEX cut short", f => f.Cut = 3, "its CharStrings INDEX is cut short" },
        { "local subroutine INDEX whose offsets run backwards", f => f.LocalOffsets = [7, 1], "its Top DICT's local subroutine INDEX is cut short or its offsets are out of order" },
        { "local subroutine number past its INDEX", f => f.Glyphs[2] = "-106 callsubr endchar", "glyph 2 calls subroutine -106, which its INDEX lacks" },
        { "global subroutine number below its INDEX", f => f.Glyphs[2] = "-108 callgsubr endchar", "glyph 2 calls subroutine -108, which its INDEX lacks" },
        { "subroutine calling itself", f => f.Locals[0] = "-107 callsubr return", "glyph 2 nests subroutine calls deeper than 10" },
        { "calls fanning out past any glyph's run", f => FanOut(f, 8), "glyph 2 runs more than 65536 operators and operands" },
        { "operand stack overflow", f => f.Glyphs[1] = string.Join(' ', Enumerable.Repeat("0", 49)) + " endchar", "glyph 1 holds more than 48 operands" },
        { "operator short of operands", f => f.Glyphs[1] = "0 0 rmoveto 500 rlineto endchar", "glyph 1 runs an operator with too few operands" },
        { "no endchar", f => f.Glyphs[2] = "-107 callsubr", "glyph 2 does not end with endchar" },
        { "subroutine without return", f => f.Globals[0] = "500 hlineto", "glyph 2 runs past the end of a subroutine" },
        // The rasteriser takes stems in front of a mask only at the first mask before any moveto; at a later one it
        // reads one mask byte, not two, and runs the second (28, a number's first byte) as code, here hiding
        // everything after the endchar this check would stop at.
        { "stems given to a hint mask after the first", f => f.Glyphs[2] = EightStems + " hintmask #255 0 10 hintmask #255 #28 #14 #0 -107 callsubr endchar", "glyph 2 gives stems to a hint mask after its first hint mask or moveto" },
        { "stems given to a hint mask after a moveto", f => f.Glyphs[2] = EightStems + " 0 0 rmoveto 0 10 hintmask #255 #28 #14 #0 -107 callsubr endchar", "glyph 2 gives stems to a hint mask after its first hint mask or moveto" },
        { "hint mask past the charstring's end", f => f.Glyphs[1] = "0 50 hstem 0 50 vstem hintmask", "glyph 1 has a hint mask cut short" },
        { "reserved operator", f => f.Glyphs[1] = "0 0 rmoveto #9 endchar", "glyph 1 uses operator 9, which the charstring format reserves" },
        { "fewer charstrings than glyphs", f => f.Glyphs.RemoveAt(2), "its CharStrings hold 2 glyphs, but it has 3" },
        { "glyph box too large to draw", f => f.Glyphs[1] = "0 0 rmoveto " + string.Join(' ', Enumerable.Repeat("32767 32767", 24)) + " rlineto endchar", "the font's largest glyph is too large to draw at 48 pixels" },
        { "FDSelect naming a font DICT the array lacks", f => f.FontSelect = [3, 0, 1, 0, 0, 1, 0, 3], "its FDSelect names font DICT 1, but it has 1" },
        { "FDSelect ending before the last glyph", f => f.FontSelect = [3, 0, 1, 0, 0, 0, 0, 2], "its FDSelect does not cover its glyphs" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_table_is_refused_before_any_glyph_is_drawn(string what, Action<CompactFont> damage, string message)
    {
        foreach (bool cid in new[] { false, true })
        {
            var font = new CompactFont { Cid = cid || what.StartsWith("FDSelect", StringComparison.Ordinal) };
            damage(font);

            Exception? error = Record.Exception(() => TrueTypeFace.Read(font.Build()).Rasterize([A, B], 48));
            Assert.True(error is InvalidDataException, what + ": " + error);
            Assert.Contains(message.Replace("Top DICT's", cid ? "font DICT 0's" : "Top DICT's"), error!.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>Valid charstrings at the format's edges: each still draws "B" as the square.</summary>
    public static TheoryData<string, Action<CompactFont>> Valid => new()
    {
        { "as built", _ => { } },
        { "ten nested calls", f => Nest(f, 10) },
        { "endchar inside a subroutine", f => (f.Glyphs[2], f.Locals[0]) = ("-107 callsubr", "0 0 rmoveto -107 callgsubr endchar") },
        { "width, stems and a hint mask whose operands are stems", f => f.Glyphs[2] = "100 0 250 hstemhm 0 250 250 250 hintmask #240 -107 callsubr endchar" },
        { "stems given to the first hint mask, inside a subroutine", f =>
            {
                f.Glyphs[2] = EightStems + " 0 10 -106 callsubr -107 callsubr endchar";
                f.Locals.Add("hintmask #255 #128 return");
            }
        },
        { "48 operands", f => f.Glyphs[2] = "0 0 rmoveto " + string.Join(' ', Enumerable.Repeat("0", 48)) + " rrcurveto -107 callsubr endchar" },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void A_valid_table_is_drawn(string what, Action<CompactFont> change)
    {
        foreach (bool cid in new[] { false, true })
        {
            var font = new CompactFont { Cid = cid };
            change(font);

            RasterGlyph[] glyphs = TrueTypeFace.Read(font.Build()).Rasterize([A, B], 48);

            Assert.True(glyphs.All(g => (g.Width, g.Height, g.Coverage.Max()) == (24, 24, 255)), $"{what} (CID-keyed: {cid}): " + string.Join(", ", glyphs.Select(g => $"{g.Width}x{g.Height}")));
        }
    }

    /// <summary>Local subroutine i calls i + 1 <paramref name="times"/> times, ten deep: <paramref name="times"/>^9 calls.</summary>
    private static void FanOut(CompactFont f, int times)
    {
        f.Locals.Clear();
        for (int i = 0; i < 9; i++) f.Locals.Add(string.Concat(Enumerable.Repeat($"{i + 1 - 107} callsubr ", times)) + "return");
        f.Locals.Add("return");
        f.Glyphs[2] = "-107 callsubr " + Square + " endchar";
    }

    /// <summary>"B" draws the square in the tenth of ten nested local subroutines.</summary>
    private static void Nest(CompactFont f, int depth)
    {
        f.Locals.Clear();
        for (int i = 0; i < depth - 1; i++) f.Locals.Add($"{i + 1 - 107} callsubr return");
        f.Locals.Add(Square + " return");
        f.Glyphs[2] = "-107 callsubr endchar";
    }

    /// <summary>
    /// An OpenType font of three glyphs whose compact font table is built from charstrings in a small text form
    /// (numbers and operator names), plain or CID-keyed with one font DICT; fields let a test damage its parts.
    /// </summary>
    public sealed class CompactFont
    {
        public bool Cid;
        public List<string> Glyphs = ["endchar", "0 50 hstem 0 50 vstem hintmask #128 " + Square + " endchar", "-107 callsubr endchar"];
        public List<string> Locals = ["0 0 rmoveto -107 callgsubr return"];
        public List<string> Globals = ["500 hlineto 500 vlineto -500 hlineto return"];
        public int? CharStringsAt;
        public int[]? LocalOffsets;
        public byte[]? FontSelect;
        public int Cut;

        public byte[] Build()
        {
            byte[][] charStrings = [.. Glyphs.Select(Charstring)];
            byte[] locals = Index([.. Locals.Select(Charstring)], LocalOffsets);
            byte[] fontSelect = FontSelect ?? [3, 0, 1, 0, 0, 0, 0, 3];
            // Header, Name INDEX, Top DICT INDEX, String INDEX, global subroutines; then the Private DICT and its
            // local subroutines, for a CID-keyed font the font DICT array and selection, and last the CharStrings.
            byte[] head = [1, 0, 4, 1, .. Index([[(byte)'Q']])];
            int topLength = Cid ? 25 : 17;
            byte[] rest = [.. Index([]), .. Index([.. Globals.Select(Charstring)])];
            int privateAt = head.Length + 5 + topLength + rest.Length;
            const int privateLength = 6;
            int afterLocals = privateAt + privateLength + locals.Length;
            byte[] fonts = Cid ? Index([[.. Int(privateLength), .. Int(privateAt), 18]]) : [];
            int fontSelectAt = afterLocals + fonts.Length;
            int charStringsAt = Cid ? fontSelectAt + fontSelect.Length : afterLocals;
            byte[] top = Cid
                ? [139, 139, 139, 12, 30, .. Int(CharStringsAt ?? charStringsAt), 17, .. Int(afterLocals), 12, 36, .. Int(fontSelectAt), 12, 37]
                : [.. Int(CharStringsAt ?? charStringsAt), 17, .. Int(privateLength), .. Int(privateAt), 18];
            byte[] table = [.. head, .. Index([top]), .. rest, .. Int(privateLength), 19, .. locals, .. fonts, .. Cid ? fontSelect : [], .. Index(charStrings)];
            return Font(0x4F54544F, ("CFF ", table[..^Cut]));
        }

        private static byte[] Int(int v) => [29, (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

        /// <summary>An INDEX with offsets of one byte (or the offsets given).</summary>
        private static byte[] Index(byte[][] items, int[]? offsets = null)
        {
            if (items.Length == 0) return [0, 0];
            var b = new Builder().U16(items.Length).U8(1);
            int at = 1;
            b.U8(offsets?[0] ?? at);
            for (int i = 0; i < items.Length; i++) b.U8(offsets?[i + 1] ?? (at += items[i].Length));
            foreach (byte[] item in items) b.Raw(item);
            return b.ToArray();
        }

        private static readonly Dictionary<string, byte[]> Operators = new()
        {
            ["hstem"] = [1], ["vstem"] = [3], ["vmoveto"] = [4], ["rlineto"] = [5], ["hlineto"] = [6], ["vlineto"] = [7],
            ["rrcurveto"] = [8], ["callsubr"] = [10], ["return"] = [11], ["endchar"] = [14], ["hstemhm"] = [18],
            ["hintmask"] = [19], ["rmoveto"] = [21], ["hmoveto"] = [22], ["callgsubr"] = [29],
        };

        /// <summary>A charstring from numbers (one to three bytes each), operator names, and raw bytes written "#n".</summary>
        private static byte[] Charstring(string text)
        {
            var b = new Builder();
            foreach (string token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (Operators.TryGetValue(token, out byte[]? op)) b.Raw(op);
                else if (token[0] == '#') b.U8(int.Parse(token[1..]));
                else if (!int.TryParse(token, out int v)) throw new ArgumentException(token);
                else if (v is >= -107 and <= 107) b.U8(v + 139);
                else if (v is >= 108 and <= 1131) b.U8(((v - 108) >> 8) + 247).U8((v - 108) & 0xFF);
                else if (v is >= -1131 and <= -108) b.U8(((-v - 108) >> 8) + 251).U8((-v - 108) & 0xFF);
                else b.U8(28).U16(v);
            }

            return b.ToArray();
        }
    }
}
