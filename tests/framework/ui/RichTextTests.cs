/*
 * Exercises the rich text widget from markup to pointer clicks: links become coloured, clickable
 * spans and quad tags become animated sprites. Each test gets a new class instance, so it has its
 * own engine host, overlay canvas and click list. Rich builds a widget and runs one frame,
 * ScreenOf turns a character into a screen point, and Tap presses and releases there, with link
 * names landing in _clicks. Character positions are indexes into OutputText, markup included, not
 * into the source text.
 */
using nLoom.UI.RichText;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

/// <summary>Remembers the pointer events its object hears.</summary>
internal sealed class Recorder : ScriptBehaviour, IPointerDownHandler, IPointerClickHandler
{
    /// <summary>
    /// Keeps the order of the events as well as their number, so a test can require exactly "down"
    /// and then "click".
    /// </summary>
    public readonly List<string> Log = new();

    public void OnPointerDown(PointerEvent e) => Log.Add("down");

    public void OnPointerClick(PointerEvent e) => Log.Add("click");
}

[Collection(UiCollection.Name)]
public class RichTextTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the engine is already up when the
    /// canvas and event system are created.
    /// </summary>
    private readonly EngineTestHost _host = EngineTestHost.Start();
    private readonly Canvas _canvas;
    private readonly List<string> _clicks = new();

    public RichTextTests()
    {
        _canvas = Ui.Overlay();
        _canvas.GameObject.AddComponent<CanvasRaycaster>();
        new GameObject("events").AddComponent<EventSystem>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A rich text of 20-pixel built-in glyphs (10 wide) in a rect of <paramref name="width"/> × 100 centred on the screen.</summary>
    private UIRichText Rich(string text, float width = 400, UISpriteAsset? asset = null)
    {
        UIRichTextSpriteGraphic? sprites = null;
        if (asset != null)
        {
            // The sprite graphic has the same size as the text and overlaps it. It is taken out of
            // raycasts so that presses are decided by the text and by what lies under it.
            sprites = Ui.Add<UIRichTextSpriteGraphic>(_canvas.Transform, new Vector2(width, 100), "sprites");
            sprites.m_SpriteAsset = asset;
            sprites.RaycastTarget = false;
        }
        var go = new GameObject("rich", typeof(RectTransform));
        // The object stays inactive until font size, sprite graphic, text and listener are all
        // set, so activation and the frame after it work on the complete setup. Callers can then
        // read OutputText, links and vertices at once.
        go.SetActive(false);
        go.Transform.SetParent(_canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(width, 100);
        UIRichText rich = go.AddComponent<UIRichText>();
        rich.FontSize = 20;
        rich.m_SpriteGraphic = sprites;
        rich.text = text;
        rich.OnHrefClick.AddListener(_clicks.Add);
        go.SetActive(true);
        _host.Step();
        return rich;
    }

    /// <summary>The screen point of the middle of character <paramref name="character"/>'s quad.</summary>
    private static Vector2 ScreenOf(UIRichText rich, int character)
    {
        // The stream holds six vertices per character, and vertices 0 and 2 of each six are
        // opposite corners, so their average is the middle. Positions are relative to the centred
        // rect; adding 400 and 300 moves the origin to the screen's corner.
        List<UIVertex> s = Ui.Stream(rich);
        Vector3 a = s[6 * character].Position, b = s[6 * character + 2].Position;
        return new Vector2((a.X + b.X) / 2 + 400, (a.Y + b.Y) / 2 + 300);
    }

    /// <summary>
    /// Runs a frame after each pointer change so that press, move and release are handled as
    /// separate steps. Without a second point the release happens where the press did.
    /// </summary>
    private void Tap(Vector2 down, Vector2? up = null)
    {
        _host.Pointer.Down(down.X, down.Y);
        _host.Step();
        if (up is { } u)
        {
            _host.Pointer.Move(u.X, u.Y);
            _host.Step();
        }
        _host.Pointer.Up();
        _host.Step();
    }

    [Fact]
    public void A_link_becomes_colour_markup_whose_vertices_are_its_letters()
    {
        UIRichText rich = Rich("<a href=shop>Shop</a>");
        Assert.Equal("<color=#19C119>Shop</color>", rich.OutputText);
        HrefInfo link = Assert.Single(rich.HrefInfos);
        // Indexes count four vertices per output character. The opening colour tag is 15
        // characters long, so "S" starts at 15 × 4 = 60, and "p", character 18, ends at 18 × 4 + 3
        // = 75.
        Assert.Equal(("shop", 60, 75), (link.name, link.startIndex, link.endIndex));
        Rect box = Assert.Single(link.boxes);
        // The 400-wide rect is centred, so its left edge is -200; four letters of 10 pixels end at
        // -160. The markup takes up no width.
        Assert.Equal((-200f, -160f), (box.XMin, box.XMax));

        // Character 16 is the "h" of "Shop", one past the first letter.
        Tap(ScreenOf(rich, 16));
        Assert.Equal(["shop"], _clicks);
        Assert.Equal("<color=#19C119>Shop</color>", rich.OutputText);
    }

    [Fact]
    public void A_wrapped_link_has_a_box_per_line_and_either_box_clicks_once()
    {
        // Ten glyphs fit a line: "aaaaa bbb " then "cccc".
        UIRichText rich = Rich("aaaaa <a href=x>bbb cccc</a>", width: 100);
        HrefInfo link = Assert.Single(rich.HrefInfos);
        Assert.Equal(2, link.boxes.Count);
        int c = rich.OutputText.IndexOf('c');

        // The press is held over a frame to see the pressed colour, which covers the whole link on
        // both lines. Releasing brings back the resting colour and reports the name once.
        _host.Pointer.Down(ScreenOf(rich, c).X, ScreenOf(rich, c).Y);
        _host.Step();
        Assert.Contains("<color=#FF6C00>bbb cccc</color>", rich.OutputText);
        _host.Pointer.Up();
        _host.Step();
        Assert.Equal(["x"], _clicks);
        Assert.Contains("<color=#19C119>", rich.OutputText);

        Tap(ScreenOf(rich, rich.OutputText.IndexOf('b')));
        Assert.Equal(["x", "x"], _clicks);
    }

    [Fact]
    public void Releasing_off_the_link_clicks_nothing_and_presses_off_links_reach_what_lies_below()
    {
        // Given the same rect as the text and moved to the first sibling place, the recorder lies
        // behind it. The image gives the raycaster something to hit there.
        Recorder below = Ui.Add<Recorder>(_canvas.Transform, new Vector2(400, 100), "below");
        below.GameObject.AddComponent<UIImage>();
        below.Transform.SetSiblingIndex(0);
        UIRichText rich = Rich("plain <a href=x>link</a>");

        // The widget covers 200 to 600 across and 250 to 350 up the screen, so (700, 100) is
        // outside both it and the recorder. The press itself was taken by the link, which is why
        // the recorder hears nothing.
        Tap(ScreenOf(rich, rich.OutputText.IndexOf('k')), up: new Vector2(700, 100));
        Assert.Empty(_clicks);
        Assert.Contains("<color=#19C119>link", rich.OutputText);
        Assert.Empty(below.Log);

        // Character 1 is the "l" of "plain", outside the link, so both press and click go through
        // to the recorder.
        Tap(ScreenOf(rich, 1));
        Assert.Empty(_clicks);
        Assert.Equal(["down", "click"], below.Log);
    }

    [Fact]
    public void A_text_changed_under_a_pressed_link_neither_keeps_the_press_nor_clicks_the_new_link()
    {
        UIRichText rich = Rich("<a href=shop>Shop</a>");
        // Taken before the text changes and used again afterwards: "Sell" fills the same four
        // glyphs as "Shop", so this point lies on either link.
        Vector2 onShop = ScreenOf(rich, 16);
        _host.Pointer.Down(onShop.X, onShop.Y);
        _host.Step();
        Assert.Contains("<color=#FF6C00>", rich.OutputText);

        // The same place now holds another link: its name must not be reported for a press on the old one.
        rich.text = "<a href=sell_all>Sell</a>";
        _host.Step();
        // The pointer is still down here, yet the new link is drawn in its resting colour because
        // the press ended with the old text.
        Assert.Equal("<color=#19C119>Sell</color>", rich.OutputText);
        _host.Pointer.Up();
        _host.Step();
        Assert.Empty(_clicks);

        // A fresh press and release on the new link does count, so replacing the text has not left
        // the widget deaf to clicks.
        Tap(onShop);
        Assert.Equal(["sell_all"], _clicks);
    }

    /// <summary>
    /// The columns are source text, expected output and number of links. An empty name, a name with
    /// a space and a name with a line break are all refused. In the nested case the first closing
    /// tag ends the outer link, so the inner opening tag and the last closing tag remain as
    /// letters.
    /// </summary>
    [Theory]
    // Never closed: the tags stay as they are written.
    [InlineData("<a href=x>never closed", "<a href=x>never closed", 0)]
    [InlineData("<a href=>x</a> <a href=a b>y</a>", "<a href=>x</a> <a href=a b>y</a>", 0)]
    // A link runs to the first closing tag, whatever it holds.
    [InlineData("<a href=x>one <a href=y>two</a></a>", "<color=#19C119>one <a href=y>two</color></a>", 1)]
    [InlineData("<a href=x\n>t</a>", "<a href=x\n>t</a>", 0)]
    public void Link_tags_that_cannot_be_read_show_as_written(string text, string output, int links)
    {
        UIRichText rich = Rich(text);
        Assert.Equal((output, links), (rich.OutputText, rich.HrefInfos.Count));
    }

    [Fact]
    public void Thousands_of_unclosed_tags_are_shown_as_written()
    {
        // 50 KB of opened links and quads that never close: each must be left as text (this took seconds before).
        string text = string.Concat(Enumerable.Repeat("<a href=x><quad name=smile size=20 ", 1500));
        // The sprite asset is supplied so that the quads stay text because they are unclosed, not
        // because there is nothing to match "smile" against.
        UIRichText rich = Rich(text, asset: Smiles());
        Assert.Equal(text, rich.OutputText);
        Assert.Empty(rich.HrefInfos);
        Assert.Empty(rich.SpriteInfos);
    }

    private static UISpriteAsset Smiles()
    {
        UISpriteAsset asset = DataAsset.Create<UISpriteAsset>();
        // The X of each uv equals the sprite's index, so a test can read the current animation
        // frame from uv[0].X.
        for (int i = 0; i < 3; i++) asset.spriteInfos.Add(new SpriteInfo { ID = i, name = "smile_" + i, uv = [new(i, 0), new(i, 1), new(i, 2), new(i, 3)] });
        return asset;
    }

    [Fact]
    public void Quad_tags_matching_three_sprites_cycle_together_every_interval()
    {
        UIRichText rich = Rich("a<quad name=smile size=20 width=1 />b<quad name=smile size=20 width=2 />", asset: Smiles());
        Assert.Equal(2, rich.SpriteInfos.Count);
        // The box stands on the bottom-left corner of the tag's first character, 20 × 20 and 40 × 20.
        SpriteVertInfo first = rich.SpriteInfos[0];
        // Vertex 1 is the corner opposite textpos. The height is the tag's size and the width is
        // size times the width factor: 20 × 1 and 20 × 2.
        Assert.Equal(first.textpos + new Vector3(20, 20, 0), first.vertices[1]);
        Assert.Equal(rich.SpriteInfos[1].textpos + new Vector3(40, 20, 0), rich.SpriteInfos[1].vertices[1]);

        var shown = new List<(float, float)>();
        // Each round feeds in 0.2 s in two halves. The frames read afterwards are 0, 1, 2 and 0
        // again, the same for both quads, so they advance together and wrap after the third
        // sprite.
        for (int step = 0; step < 4; step++)
        {
            rich.StepAnimation(0.1f);
            rich.StepAnimation(0.1f);
            shown.Add((rich.SpriteInfos[0].uv[0].X, rich.SpriteInfos[1].uv[0].X));
        }
        Assert.Equal([(0f, 0f), (1f, 1f), (2f, 2f), (0f, 0f)], shown);
        // Two quads of four vertices share one mesh, and its first uv shows frame 0 because the
        // fourth round has just wrapped.
        Assert.Equal(8, rich.SpriteMesh!.VertexCount);
        Assert.Equal(new Vector2(0, 0), rich.SpriteMesh.Uv[0]);

        // With no interval every frame steps.
        rich.FrameInterval = 0;
        var frames = new List<float>();
        // Starting from frame 0, three engine frames give 1, 2 and 0, this time without any direct
        // call to StepAnimation.
        for (int i = 0; i < 3; i++)
        {
            _host.Step();
            frames.Add(rich.SpriteInfos[0].uv[0].X);
        }
        Assert.Equal([1f, 2f, 0f], frames);
    }

    /// <summary>
    /// The first size is not a plain number. In the second, size times width would be 1e40, more
    /// than a float can hold (about 3.4e38).
    /// </summary>
    [Theory]
    [InlineData("a<quad name=smile size=20% width=1 />b")]
    [InlineData("a<quad name=smile size=100000000000000000000 width=100000000000000000000 />b")]
    public void A_percent_size_or_a_box_beyond_numbers_leaves_the_tag_as_text_and_the_rest_shows(string s)
    {
        UIRichText rich = Rich(s, asset: Smiles());
        Assert.Empty(rich.SpriteInfos);
        List<UIVertex> stream = Ui.Stream(rich);
        Assert.Equal(6 * s.Length, stream.Count);
        // Compares the final "b" with the "<" at character 1. In the first case they are 36
        // glyphs, or 360 pixels, apart; a tag hidden as markup would leave them close together.
        Assert.True(stream[6 * (s.Length - 1)].Position.X > stream[6].Position.X + 100, "the tag's characters are laid out as text");
    }
}
