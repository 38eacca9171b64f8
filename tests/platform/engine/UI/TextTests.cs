using RunaEngine.Testing;
using RunaEngine.UI;

namespace RunaEngine.Tests;

/// <summary>A fact that needs a TrueType font of this machine; skipped where it is missing.</summary>
public sealed class SystemFontFactAttribute : FactAttribute
{
    public const string Path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public SystemFontFactAttribute()
    {
        if (!File.Exists(Path)) Skip = "no TrueType font at " + Path;
    }
}

[Collection(EngineCollection.Name)]
public class TextTests
{
    private static TextGenerationSettings Settings(Vector2 extents, int size = 20, TextAnchor anchor = TextAnchor.UpperLeft) => new()
    {
        FontSize = size,
        LineSpacing = 1,
        RichText = true,
        ScaleFactor = 1,
        Color = Color.White,
        TextAnchor = anchor,
        GenerationExtents = extents,
        Pivot = new Vector2(0, 1),
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Truncate,
    };

    private static (Vector3 TL, Vector3 TR, Vector3 BR, Vector3 BL) QuadOf(TextGenerator g, int character) =>
        (g.Verts[4 * character].Position, g.Verts[4 * character + 1].Position, g.Verts[4 * character + 2].Position, g.Verts[4 * character + 3].Position);

    [Fact]
    public void Every_character_gives_a_quad_markup_empty_a_quad_tag_a_box_on_the_baseline_and_a_cursor_follows()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var g = new TextGenerator();
        const string s = "x<b>y</b><quad name=x size=20 width=1.5 />z";
        g.Populate(s, Settings(new Vector2(400, 100)));

        // The built-in font at 20: narrow glyphs 10 wide, ascent 16, descent 4; the 20-high box raises the line's ascent to 20.
        Assert.Equal((4 * s.Length + 4, s.Length + 1, 1), (g.VertexCount, g.CharacterCount, g.LineCount));
        Assert.Equal((new Vector3(0, -4, 0), new Vector3(10, -4, 0), new Vector3(10, -24, 0), new Vector3(0, -24, 0)), QuadOf(g, 0));
        Assert.Equal((new Vector3(10, -4, 0), new Vector3(20, -4, 0), new Vector3(20, -24, 0), new Vector3(10, -24, 0)), QuadOf(g, 4));
        int quad = s.IndexOf("<quad", StringComparison.Ordinal);
        Assert.Equal((new Vector3(20, 0, 0), new Vector3(50, 0, 0), new Vector3(50, -20, 0), new Vector3(20, -20, 0)), QuadOf(g, quad));
        foreach (int markup in new[] { 1, 2, 3, 5, 6, 7, 8, quad + 1, s.Length - 2 })
        {
            (Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl) = QuadOf(g, markup);
            Assert.True(tl == tr && tr == br && br == bl, $"character {markup} '{s[markup]}' has an empty quad: {tl} {br}");
        }
        Assert.Equal(new Vector3(50, -4, 0), QuadOf(g, s.Length - 1).TL);
        (Vector3 ctl, _, Vector3 cbr, _) = QuadOf(g, s.Length);
        Assert.Equal((new Vector3(60, -20, 0), new Vector3(60, -20, 0)), (ctl, cbr));
        Assert.Equal((new Vector2(60, 0), new Vector2(20, 0)), (g.Characters[s.Length].CursorPos, g.Characters[quad].CursorPos));

        // Lines carry their first character and height; the cursor after a final line break stands on the empty line.
        g.Populate("ab\ncd\n", Settings(new Vector2(400, 100)));
        Assert.Equal([(0, 20f, 0f), (3, 20f, -20f), (6, 20f, -40f)], g.Lines.Select(l => (l.StartCharIdx, l.Height, l.TopY)));
        Assert.Equal(new Vector2(0, -40), g.Characters[^1].CursorPos);
    }

    [Theory]
    // Wrapping at a space keeps the space at the end of the first line; a word longer than the box breaks inside.
    [InlineData("aaaa bbbb", 60f, new[] { 0, 5 })]
    [InlineData("aaaaaaaa", 35f, new[] { 0, 3, 6 })]
    [InlineData("a\n\nb", 100f, new[] { 0, 2, 3 })]
    public void Lines_break_at_spaces_inside_long_words_and_at_line_breaks(string text, float width, int[] starts)
    {
        using EngineTestHost host = EngineTestHost.Start();
        var g = new TextGenerator();
        g.Populate(text, Settings(new Vector2(width, 200)));
        Assert.Equal(starts, g.Lines.Select(l => l.StartCharIdx));
    }

    [Fact]
    public void Alignment_truncation_and_best_fit_follow_the_box()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var g = new TextGenerator();
        // Centred in a 100 × 100 box: the 40-wide, 20-high text sits in its middle.
        g.Populate("abcd", Settings(new Vector2(100, 100), anchor: TextAnchor.MiddleCenter));
        Assert.Equal(new Vector3(30, -40, 0), QuadOf(g, 0).TL);
        // A box of one line shows the first line only.
        g.Populate("ab\ncd", Settings(new Vector2(100, 25)));
        Assert.Equal((3, 3 * 4 + 4, 1), (g.CharacterCountVisible, g.VertexCount, g.LineCount));

        // Best fit from 40 down: 10 narrow glyphs fit one 100-wide line up to size 20; two lines of up to 22 fit 45 high.
        TextGenerationSettings fit = Settings(new Vector2(100, 20));
        fit.ResizeTextForBestFit = true;
        fit.ResizeTextMinSize = 10;
        fit.ResizeTextMaxSize = 40;
        g.Populate("abcdefghij", fit);
        Assert.Equal((20, 10), (g.FontSizeUsedForBestFit, g.CharacterCountVisible));
        fit.GenerationExtents = new Vector2(100, 45);
        g.Populate("abcdefghij", fit);
        Assert.Equal((22, 2), (g.FontSizeUsedForBestFit, g.LineCount));
        fit.GenerationExtents = new Vector2(5, 5);
        g.Populate("abcdefghij", fit);
        Assert.Equal(10, g.FontSizeUsedForBestFit);
    }

    [Fact]
    public void The_text_mesh_holds_six_stream_vertices_per_character_in_canvas_units_and_layout_sizes_divide_by_the_scale()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay(scale: 2);
        Text text = Ui.Add<Text>("label", canvas.Transform, new Vector2(200, 50));
        text.FontSize = 20;
        text.Value = "a<color=#FF0000>b</color>c";
        ((RectTransform)text.Transform).Pivot = new Vector2(0, 1);
        host.Step();

        List<UIVertex> stream = Ui.Stream(text);
        Assert.Equal(6 * text.Value.Length, stream.Count);
        // Laid out at 40 pixels (20 × 2), 20 pixels a glyph, drawn in units: 10 a glyph.
        int b = text.Value.IndexOf('b');
        Assert.Equal(new Vector3(10, 0, 0), stream[6 * b].Position);
        Assert.Equal(new Color32(255, 0, 0, 255), stream[6 * b].Color);
        Assert.Equal(new Vector3(20, 0, 0), stream[6 * text.Value.LastIndexOf('c')].Position);
        Assert.Equal((30f, 20f), (text.PreferredWidth, text.PreferredHeight));
        Assert.Equal((30f, 20f), (LayoutUtility.GetPreferredWidth((RectTransform)text.Transform), LayoutUtility.GetPreferredHeight((RectTransform)text.Transform)));
        Assert.Same(Font.Default.Texture, text.MainTexture);
    }

    [Fact]
    public void Huge_sizes_from_markup_stretch_capped_glyphs_and_a_quad_box_beyond_numbers_shows_as_text()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var g = new TextGenerator();
        TextGenerationSettings s = Settings(new Vector2(400, 100));
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // The glyph is drawn at the largest raster size and stretched to its 100000-pixel box.
        g.Populate("<size=100000>x</size>y", s);
        (Vector3 tl, Vector3 tr, Vector3 br, _) = QuadOf(g, 13);
        Assert.Equal((50000f, 100000f), (tr.X - tl.X, tl.Y - br.Y));
        Assert.Equal(50000f, QuadOf(g, 21).TL.X);

        // 1e20 × 1e20 is no float: the tag is laid out as its characters and the line keeps its place.
        const string q = "a<quad name=x size=100000000000000000000 width=100000000000000000000 />b";
        g.Populate(q, s);
        Assert.Equal(new Vector3(10, 0, 0), QuadOf(g, 1).TL);
        Assert.Equal(new Vector3(10 * (q.Length - 1), 0, 0), QuadOf(g, q.Length - 1).TL);
    }

    [SystemFontFact]
    public void A_huge_size_in_markup_leaves_a_TrueType_font_in_use()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Font font = Font.FromFile(SystemFontFactAttribute.Path);
        var g = new TextGenerator();
        TextGenerationSettings s = Settings(new Vector2(400, 100));
        s.Font = font;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        g.Populate("Hi", s);
        float narrow = g.Characters[1].CharWidth;

        List<(EngineLogType Type, string Message)> lines = Ui.Logged(() => g.Populate("<size=20000>H</size>i", s));
        Assert.DoesNotContain(lines, l => l.Type == EngineLogType.Error);
        g.Populate("Hi", s);
        Assert.Equal(narrow, g.Characters[1].CharWidth);
    }

    [SystemFontFact]
    public void TrueType_glyphs_come_from_the_font_file_into_an_atlas_that_only_grows()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Font font = Font.FromFile(SystemFontFactAttribute.Path);
        var g = new TextGenerator();
        TextGenerationSettings s = Settings(new Vector2(1000, 100), size: 32);
        s.Font = font;
        g.Populate("Hil", s);
        (Vector3 htl, Vector3 htr, _, Vector3 hbl) = QuadOf(g, 0);
        (Vector3 itl, _, _, _) = QuadOf(g, 1);
        // A capital H stands on the baseline, narrower than its advance; the next glyph starts after that advance.
        float baseline = -MathF.Round(32 * font.Ascent);
        Assert.InRange(hbl.Y, baseline - 1, baseline + 1);
        Assert.InRange(htl.Y - hbl.Y, 20, 26);
        Assert.True(htr.X - htl.X < g.Characters[0].CharWidth);
        Assert.True(itl.X >= g.Characters[0].CharWidth - 1);
        Vector4 before = g.Verts[0].Uv0;

        // Many more glyphs at other sizes grow the atlas; the first glyph keeps its texture coordinates.
        Texture2D small = font.Texture;
        for (int size = 40; size <= 120; size += 8)
        {
            s.FontSize = size;
            g.Populate(new string(Enumerable.Range(0, 80).Select(i => (char)('!' + i)).ToArray()), s);
        }
        Assert.True(font.Texture.Width > small.Width, $"{font.Texture.Width}");
        s.FontSize = 32;
        g.Populate("Hil", s);
        Assert.Equal(before, g.Verts[0].Uv0);
        Assert.Equal(font.Texture.Width / (float)GlyphAtlas.Logical, 1 / font.UvScale.X);
    }

    [Fact]
    public void A_font_that_cannot_be_read_is_refused_or_reported_once_and_texts_fall_back_to_the_built_in_font()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Assert.Throws<InvalidDataException>(() => Font.FromTrueType([1, 2, 3, 4]));
        Assert.Throws<InvalidDataException>(() => Font.FromTrueType(MinimalSfnt(tableLength: 4000)));

        // A horizontal header alone passes the file check, but no glyph can be drawn from it.
        Font broken = Font.FromTrueType(MinimalSfnt(tableLength: 36), "broken");
        Canvas canvas = Ui.Overlay();
        Text text = Ui.Add<Text>("label", canvas.Transform, new Vector2(200, 50));
        text.Font = broken;
        text.FontSize = 20;
        text.Value = "abc";
        List<(EngineLogType Type, string Message)> lines = Ui.Logged(() => host.Frames(2));
        Assert.Single(lines, l => l.Type == EngineLogType.Error && l.Message.Contains("'broken'"));
        Assert.Equal(6 * 3, Ui.Stream(text).Count);
        Assert.Equal(10, Ui.Stream(text)[6].Position.X - Ui.Stream(text)[0].Position.X);
        text.Value = "abcd";
        Assert.DoesNotContain(Ui.Logged(() => host.Step()), l => l.Type == EngineLogType.Error);
    }

    /// <summary>A font file with only a horizontal header (ascent 800, descent −200), its table <paramref name="tableLength"/> bytes long.</summary>
    private static byte[] MinimalSfnt(int tableLength)
    {
        var data = new byte[12 + 16 + 36];
        void U16(int at, int v) => (data[at], data[at + 1]) = ((byte)(v >> 8), (byte)v);
        void U32(int at, uint v) => (data[at], data[at + 1], data[at + 2], data[at + 3]) = ((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        U32(0, 0x00010000);
        U16(4, 1);
        "hhea"u8.CopyTo(data.AsSpan(12));
        U32(20, 28);
        U32(24, (uint)tableLength);
        U16(28 + 4, 800);
        U16(28 + 6, unchecked((ushort)-200));
        return data;
    }
}
