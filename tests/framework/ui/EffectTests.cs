/*
 * Runs the text and image effects in a test engine and checks what they produce: fitted font
 * sizes, underline textures, outline vertices, materials and localized sprite paths. Tests of
 * drawn text step the host first and then read the results, the vertices through Ui.Stream. The
 * localized image test fills the static UICustomSetting slots, which outlive the engine host, so
 * Dispose empties them before the next test can see them.
 */
using nLoom.Core.Localize;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

internal sealed class PathLoader : IUISpriteLoader
{
    public readonly List<string> Paths = new();

    public void LoadSprite(Image image, string path) => Paths.Add(path);
}

[Collection(UiCollection.Name)]
public class EffectTests : IDisposable
{
    private readonly EngineTestHost _host = EngineTestHost.Start();
    private readonly Canvas _canvas;

    public EffectTests() => _canvas = Ui.Overlay();

    public void Dispose()
    {
        UICustomSetting.Localization = null;
        UICustomSetting.SpriteLoader = null;
        _host.Dispose();
    }

    [Theory]
    // Ten 0.5-em glyphs: at 16 they are 80 wide; 82 fits 16 first, 200 fits the maximum.
    [InlineData(82f, true, 16)]
    [InlineData(200f, true, 20)]
    [InlineData(30f, true, 10)]
    [InlineData(82f, false, 14)]
    public void Shrinking_text_takes_the_largest_size_that_fits_one_line(float width, bool bestFit, int size)
    {
        UIShrinkText text = Ui.Add<UIShrinkText>(_canvas.Transform, new Vector2(width, 100));
        text.ResizeTextMinSize = 10;
        text.ResizeTextMaxSize = 20;
        text.ResizeTextForBestFit = bestFit;
        text.text = "aaaaaaaaaa";
        _host.Step();
        // At size 17 the ten glyphs would need 85, so a width of 82 settles on 16. A width of 30
        // is too small even for size 10, which needs 50, but the minimum is kept all the same.
        // With best fit off the size is 14, which the test does not set itself.
        Assert.Equal(size, text.CachedTextGenerator.FontSizeUsedForBestFit);
        List<UIVertex> s = Ui.Stream(text);
        // The stream has six vertices per quad and one quad more than there are characters.
        // Vertices 0 and 2 are a glyph's width apart, which is half the font size.
        Assert.Equal(6 * 11, s.Count);
        Assert.Equal(size / 2f, s[2].Position.X - s[0].Position.X, 3);
    }

    [Theory]
    [InlineData(25, 2)]
    [InlineData(8, 1)]
    public void Underline_makes_a_bar_per_line_as_thick_as_a_tenth_of_the_size(int fontSize, int thickness)
    {
        UIText text = Ui.Add<UIText>(_canvas.Transform, new Vector2(300, 100));
        text.FontSize = fontSize;
        text.text = "aaaa\nbb";
        Underline underline = text.GameObject.AddComponent<Underline>();
        _host.Frames(3);
        Assert.Equal(["underline0", "underline1"], underline.Lines.Select(l => l.GameObject.Name));
        // A tenth of 25 is cut to 2; a tenth of 8 would be cut to 0, so the bar is held at a
        // height of 1.
        Assert.All(underline.Lines, l => Assert.Equal(thickness, l.Sprite!.Texture.Height));
        // The first bar reaches the left edge of the line's last glyph (its line break on the first line).
        Assert.Equal(4 * fontSize / 2, underline.Lines[0].Sprite!.Texture.Width);
    }

    [Fact]
    public void The_outline_moves_every_corner_out_and_survives_empty_quads()
    {
        var outline = new GameObject("o", typeof(RectTransform)).AddComponent<UITextOutline>();
        UIVertex V(float x, float y, float u, float v) => new() { Position = new Vector3(x, y, 0), Uv0 = new Vector4(u, v, 0, 0) };
        var verts = new List<UIVertex>
        {
            V(0, 20, 0, 1), V(10, 20, 1, 1), V(10, 0, 1, 0), V(10, 0, 1, 0), V(0, 0, 0, 0), V(0, 20, 0, 1),
            V(5, 5, 0, 0), V(5, 5, 0, 0), V(5, 5, 0, 0),
        };
        outline.ProcessVertices(verts);
        Assert.Equal(
            [new Vector3(-1, 21, 0), new Vector3(11, 21, 0), new Vector3(11, -1, 0), new Vector3(11, -1, 0), new Vector3(-1, -1, 0), new Vector3(-1, 21, 0)],
            verts.Take(6).Select(v => v.Position));
        // The quad is 10 × 20 with texture coordinates from 0 to 1, so moving out by one unit adds
        // 0.1 in u and 0.05 in v.
        Assert.Equal(new Vector4(1 + 0.1f, 1 + 0.05f, 0, 0), verts[1].Uv0);
        // Uv1 and Uv2 carry the smallest and largest original texture coordinates, Uv3 the
        // distance per axis, and the tangent the outline colour.
        Assert.Equal((new Vector4(0, 0, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(0, 0, 0, 1)), (verts[0].Uv1, verts[0].Uv2, verts[0].Uv3, verts[0].Tangent));
        // The last three vertices coincide, and dividing by their zero width or height would give
        // coordinates that are not finite.
        Assert.All(verts.Skip(6), v => Assert.True(float.IsFinite(v.Uv0.X) && float.IsFinite(v.Uv0.Y)));
    }

    [Fact]
    public void On_a_drawn_text_the_outline_grows_every_glyph_by_its_distance_and_switches_on_the_channels_its_shader_reads()
    {
        UIText text = Ui.Add<UIText>(_canvas.Transform, new Vector2(200, 40));
        text.FontSize = 20;
        text.text = "ab";
        _host.Step();
        List<UIVertex> plain = Ui.Stream(text);
        UITextOutline outline = text.GameObject.AddComponent<UITextOutline>();
        outline.OutlineDistance = new Vector2(2, 3);
        outline.OutlineColor = new Color(1, 0, 0, 0.5f);
        _host.Frames(2);

        List<UIVertex> outlined = Ui.Stream(text);
        Assert.Equal(plain.Count, outlined.Count);
        int glyphTriangles = 0;
        for (int i = 0; i < outlined.Count; i += 3)
        {
            (Vector2 min, Vector2 max) = Bounds(plain, i);
            // Triangles without area are not compared. The count of 4 checked after the loop, two
            // glyphs of two triangles each, makes sure the loop did not skip everything.
            if (max.X <= min.X || max.Y <= min.Y) continue;
            Assert.Equal((min - new Vector2(2, 3), max + new Vector2(2, 3)), Bounds(outlined, i));
            glyphTriangles++;
        }

        Assert.Equal(4, glyphTriangles);

        Assert.All(outlined, v => Assert.Equal((new Vector4(2, 3, 0, 0), new Vector4(1, 0, 0, 0.5f)), (v.Uv3, v.Tangent)));
        AdditionalCanvasShaderChannels needed = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 |
            AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Tangent;
        Assert.Equal(needed, _canvas.AdditionalShaderChannels & needed);
    }

    /// <summary>
    /// Each triangle of a glyph's quad contains a diagonal, so its bounds equal those of the whole
    /// glyph.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(List<UIVertex> stream, int first)
    {
        Vector2 P(int i) => new(stream[i].Position.X, stream[i].Position.Y);
        return (UITextOutline._Min(P(first), P(first + 1), P(first + 2)), UITextOutline._Max(P(first), P(first + 1), P(first + 2)));
    }

    [Fact]
    public void Disabling_the_outline_puts_the_default_material_on_the_text_and_enabling_restores_its_own()
    {
        UIText text = Ui.Add<UIText>(_canvas.Transform, new Vector2(100, 40));
        // A separate instance lets Assert.Same tell the text's own material from the default one.
        var own = new Material(Graphic.DefaultGraphicMaterial);
        text.Material = own;
        UITextOutline outline = text.GameObject.AddComponent<UITextOutline>();
        outline.Enabled = false;
        Assert.Same(Graphic.DefaultGraphicMaterial, text.Material);
        outline.Enabled = true;
        Assert.Same(own, text.Material);
    }

    /// <summary>
    /// The language goes in before the extension, replaces one already there, and is appended if
    /// the file name has no extension; the dot in the directory b.c does not count as one.
    /// </summary>
    [Theory]
    [InlineData("ui/title/logo.png", "en", "ui/title/logo.en.png")]
    [InlineData("logo.zh.png", "en", "logo.en.png")]
    [InlineData("a/b.c/logo", "fr", "a/b.c/logo.fr")]
    public void The_localized_image_path_carries_the_language(string path, string language, string expected) =>
        Assert.Equal(expected, UITextImage.LocalizedPath(path, language));

    [Fact]
    public void The_localized_image_loads_at_creation_and_at_every_language_change()
    {
        var localization = new FakeLocalization { Language = "en" };
        var loader = new PathLoader();
        UICustomSetting.Localization = localization;
        UICustomSetting.SpriteLoader = loader;
        var go = new GameObject("image", typeof(RectTransform));
        go.SetActive(false);
        UITextImage image = go.AddComponent<UITextImage>();
        // The path must be in place before activation, which triggers the first load. The private
        // field is found by name, so after a rename GetField returns null and the test throws.
        typeof(UITextImage).GetField("m_SpritePath", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(image, "ui/title/logo.png");
        go.SetActive(true);
        localization.Language = "zh";
        Assert.Equal(["ui/title/logo.en.png", "ui/title/logo.zh.png"], loader.Paths);
    }
}
