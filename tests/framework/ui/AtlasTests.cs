/*
 * Checks how textures are packed into a dynamic atlas, how space is split, shared and given back,
 * and how a group component swaps its images' sprites for atlas sprites. The first tests drive the
 * atlas directly: SetTexture answers through a callback, RemoveTexture gives a reference back, and
 * Free shows the free list that results. The later ones build a panel of images and wake a group
 * on it, which does the packing itself. The expected numbers follow one layout: a texture of n
 * pixels takes n + 3 where an area is split, and its answer is inset by one pixel on each side.
 */
using nLoom.Core.Loggers;
using nLoom.UI.DynamicAtlas;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;
using Atlas = nLoom.UI.DynamicAtlas.DynamicAtlas;

namespace nLoom.UI.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. That matters here, because the sprite map
/// and kUsingCopyTexture are process-wide and these tests change them.
/// </summary>
[Collection(UiCollection.Name)]
public class AtlasTests : IDisposable
{
    private readonly EngineTestHost _host = EngineTestHost.Start();
    private readonly Canvas _canvas;

    public AtlasTests()
    {
        // Engine ids start again with every engine; the process-wide sprite map must not outlive the last one.
        DynamicAtlasManager.Instance.ForgetSprites();
        _canvas = Ui.Overlay();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A texture whose pixel (x, y) is (x, y, seed, 255), so copies can be told apart.</summary>
    private static Texture2D Pattern(int width, int height, byte seed = 7)
    {
        var tex = new Texture2D(width, height) { Name = $"tex{width}x{height}" };
        var pixels = new Color32[width * height];
        // Pixels are stored row by row. The byte casts wrap beyond 255, so in a 300-pixel texture
        // x = 256 is written as 0 again.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) pixels[y * width + x] = new Color32((byte)x, (byte)y, seed, 255);
        tex.SetPixels32(pixels);
        return tex;
    }

    /// <summary>
    /// The sprite covers the whole texture, and the batch flag is set once it is in place. Pass
    /// false for an image that a group must leave alone.
    /// </summary>
    private UIImage ImageOf(Texture2D tex, Transform? parent = null, bool batch = true)
    {
        UIImage image = Ui.Add<UIImage>(parent != null ? parent : _canvas.Transform, new Vector2(tex.Width, tex.Height), tex.Name);
        image.Sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f));
        image.enableDynamicBatch = batch;
        return image;
    }

    /// <summary>
    /// Tuples compare by value and the array keeps the list's order, so the tests also fix the
    /// order in which split and freed areas are listed.
    /// </summary>
    private static (int, int, int, int)[] Free(Atlas atlas) => atlas.GetFreeAreas().Select(r => (r.x, r.y, r.width, r.height)).ToArray();

    /// <summary>
    /// Returns the rectangle given to the callback, which has to run before SetTexture returns. The
    /// start value of -1 marks a callback that never came, as opposed to the all-zero rectangle of
    /// a failed placement.
    /// </summary>
    private static Rect Request(Atlas atlas, UIImage image)
    {
        Rect answer = new(-1, -1, -1, -1);
        atlas.SetTexture(image, (tex, rect, _, _) => answer = rect);
        return answer;
    }

    [Fact]
    public void A_render_texture_atlas_draws_each_placement_and_answers_with_the_material_showing_it()
    {
        // The switch counts while the atlas is built and can be turned back right after. It is
        // static, so without the finally a throwing constructor would leave it off for the tests
        // that follow.
        DynamicAtlasConfig.kUsingCopyTexture = false;
        Atlas atlas;
        try
        {
            atlas = new Atlas(DynamicAtlasSize.Size_256, "panel");
        }
        finally
        {
            DynamicAtlasConfig.kUsingCopyTexture = true;
        }
        Assert.Null(atlas.tex2D);
        RenderTexture target = atlas.renderTexture!;
        Assert.Equal(("panel: DynamicAtlas", 256, 256, 0), (target.Name, target.Width, target.Height, target.Depth));
        Material shown = atlas.defaultMaterial!;
        Assert.Equal((Atlas.DefaultShader, (Texture)target), (shown.Shader.Name, shown.MainTexture!));

        // Placed as in texture-copy mode; a placement is answered to the render-texture callback only.
        Texture2D tex = Pattern(100, 100);
        var answers = new List<(Material?, Rect)>();
        bool copyAnswered = false;
        UIImage image = ImageOf(tex);
        atlas.SetTexture(image, (m, rect, _) => answers.Add((m, rect)));
        atlas.SetTexture(image, (t, _, _, _) => copyAnswered = true);
        atlas.SetTexture(ImageOf(Pattern(300, 300)), (m, rect, _) => answers.Add((m, rect)));

        // The 100-pixel texture loses a pixel on each side, hence 1/256 and 98/256. The 300-pixel
        // one is larger than the atlas and is answered with null and an empty rectangle.
        Assert.Equal([(shown, new Rect(1 / 256f, 1 / 256f, 98 / 256f, 98 / 256f)), (null, default)], answers);
        Assert.False(copyAnswered);
        // The request with the texture-copy callback added no reference; otherwise this would be
        // 2.
        Assert.Equal(1, atlas.GetPlacement(tex.InstanceId)!.referenceCount);
        atlas.SetTexture(image, (m, rect, _) => answers.Add((m, rect)));
        Assert.Equal(2, atlas.GetPlacement(tex.InstanceId)!.referenceCount);
        Assert.Equal(shown, answers[^1].Item1);
        atlas.Destroy();
        Assert.Null(atlas.renderTexture);
    }

    [Fact]
    public void Two_placements_split_and_merge_back_as_in_the_worked_example()
    {
        var atlas = new Atlas(DynamicAtlasSize.Size_256, "panel");
        Texture2D first = Pattern(100, 100), second = Pattern(100, 100, 9);
        UIImage a = ImageOf(first), b = ImageOf(second);

        Assert.Equal(new Rect(1 / 256f, 1 / 256f, 98 / 256f, 98 / 256f), Request(atlas, a));
        // 100 pixels and 3 of padding take 103, which leaves 256 - 103 = 153. The split gives a
        // strip 103 high to the right and the full width beyond it in y.
        Assert.Equal([(103, 0, 153, 103), (0, 103, 256, 153)], Free(atlas));
        // The area with the lower y is used first, so the second texture starts at x = 103, plus
        // one for the inset. The rest of that strip begins at 206 and is 256 - 206 = 50 wide.
        Assert.Equal(new Rect(104 / 256f, 1 / 256f, 98 / 256f, 98 / 256f), Request(atlas, b));
        Assert.Equal([(0, 103, 256, 153), (206, 0, 50, 103)], Free(atlas));

        // The whole source lands at the used rectangle's corner, pixel for pixel.
        Texture2D pixels = atlas.tex2D!;
        Assert.Equal(first.GetPixels32(), pixels.GetPixels32(0, 0, 100, 100));
        Assert.Equal(second.GetPixels32(), pixels.GetPixels32(103, 0, 100, 100));

        Assert.True(atlas.RemoveTexture(second.InstanceId));
        // The freed cell, 103 wide, joins the 50 beside it to 153 again, and the merged area
        // stands at the end of the list. The next removal completes a 256 × 103 strip, which joins
        // the other area into the whole atlas.
        Assert.Equal([(0, 103, 256, 153), (103, 0, 153, 103)], Free(atlas));
        Assert.True(atlas.RemoveTexture(first.InstanceId));
        Assert.Equal([(0, 0, 256, 256)], Free(atlas));
        Assert.False(atlas.RemoveTexture(first.InstanceId));
    }

    [Fact]
    public void An_exact_fit_takes_the_area_whole_and_loses_one_pixel_low_and_four_high()
    {
        var atlas = new Atlas(DynamicAtlasSize.Size_256, "panel");
        Request(atlas, ImageOf(Pattern(100, 100)));
        // (103, 0, 153, 103) is free and matches a 153 × 103 texture in both dimensions: no split, no padding.
        Rect rect = Request(atlas, ImageOf(Pattern(153, 103)));
        // An exact fit has no room for padding, so the answer shrinks instead: 153 - 1 - 4 = 148
        // and 103 - 1 - 4 = 98.
        Assert.Equal(new Rect(104 / 256f, 1 / 256f, 148 / 256f, 98 / 256f), rect);
        Assert.Equal([(0, 103, 256, 153)], Free(atlas));

        // As wide as the atlas: only a full-width area takes it, without padding across.
        Request(atlas, ImageOf(Pattern(256, 50)));
        // 256 + 3 would not fit across, but the height is still padded: 103 + 50 + 3 = 156, which
        // leaves 100.
        Assert.Equal([(0, 156, 256, 100)], Free(atlas));
    }

    [Fact]
    public void One_texture_asked_twice_shares_one_placement_with_two_references()
    {
        var atlas = new Atlas(DynamicAtlasSize.Size_256, "panel");
        Texture2D tex = Pattern(20, 20);
        Rect r1 = Request(atlas, ImageOf(tex)), r2 = Request(atlas, ImageOf(tex));
        Assert.Equal(r1, r2);
        Assert.Equal(2, atlas.GetPlacement(tex.InstanceId)!.referenceCount);
        // The placement belongs to the texture, not to an image. The first removal lowers the
        // count from 2 to 1 and keeps it; the second frees the area.
        Assert.True(atlas.RemoveTexture(tex.InstanceId));
        Assert.NotNull(atlas.GetPlacement(tex.InstanceId));
        Assert.True(atlas.RemoveTexture(tex.InstanceId));
        Assert.Null(atlas.GetPlacement(tex.InstanceId));
        Assert.Equal([(0, 0, 256, 256)], Free(atlas));
    }

    [Fact]
    public void Textures_that_cannot_be_placed_are_answered_with_nothing_and_the_atlas_goes_on()
    {
        using var log = new LogCapture(LogLevelDef.Debug);
        var atlas = new Atlas(DynamicAtlasSize.Size_256, "panel");
        Request(atlas, ImageOf(Pattern(200, 200)));

        // The two failures differ. The second 200-pixel texture would fit an empty atlas, but
        // strips of just 256 - 203 = 53 remain; the 300-pixel one is too wide for this atlas at
        // any time. Each has its own log line.
        var answers = new List<(Texture2D?, Rect)>();
        atlas.SetTexture(ImageOf(Pattern(200, 200, 1)), (tex, rect, _, _) => answers.Add((tex, rect)));
        atlas.SetTexture(ImageOf(Pattern(300, 10)), (tex, rect, _, _) => answers.Add((tex, rect)));
        Assert.Equal([(null, default), (null, default)], answers);
        Assert.True(log.Contains("panel：tex200x200 insert into dynamic atlas fail！"));
        Assert.True(log.Contains("Texture Does not meet the standard:tex300x10"));

        // 50 + 3 = 53 fills the width left beside the first placement, so the failed requests took
        // no space.
        Assert.Equal(new Rect(204 / 256f, 1 / 256f, 48 / 256f, 48 / 256f), Request(atlas, ImageOf(Pattern(50, 50))));
    }

    [Fact]
    public void The_lowest_then_leftmost_free_area_wins_wherever_it_stands_in_the_list()
    {
        var atlas = new Atlas(DynamicAtlasSize.Size_256, "panel");
        Texture2D a = Pattern(50, 50), b = Pattern(50, 50, 1), c = Pattern(50, 50, 2);
        // Three cells of 53 pixels stand side by side at x = 0, 53 and 106, and then the first is
        // freed.
        Request(atlas, ImageOf(a));
        Request(atlas, ImageOf(b));
        Request(atlas, ImageOf(c));
        atlas.RemoveTexture(a.InstanceId);
        // (0, 0) is freed at the end of the list, yet it is the lowest and leftmost.
        Assert.Equal(new Rect(1 / 256f, 1 / 256f, 48 / 256f, 48 / 256f), Request(atlas, ImageOf(Pattern(50, 50, 3))));
    }

    private Transform Panel(string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(_canvas.Transform, false);
        return go.Transform;
    }

    /// <summary>
    /// Images put under root before this call are packed as the group wakes, so callers build the
    /// panel first and can check the result on return.
    /// </summary>
    private UIDynamicAtlasGroup Group(Transform root, DynamicAtlasSize size = DynamicAtlasSize.Size_1024, bool closed = false)
    {
        // Made inactive so that its settings are in place before it wakes, as a template's would be.
        root.GameObject.SetActive(false);
        UIDynamicAtlasGroup group = root.GameObject.AddComponent<UIDynamicAtlasGroup>();
        group.atlasSize = size;
        group.closeBath = closed;
        root.GameObject.SetActive(true);
        return group;
    }

    [Fact]
    public void A_group_packs_its_images_tallest_first_and_gives_them_sprites_of_the_atlas()
    {
        Transform root = Panel("panel");
        Texture2D t64 = Pattern(10, 64), t128 = Pattern(10, 128), t32 = Pattern(10, 32);
        UIImage i64 = ImageOf(t64, root), i128 = ImageOf(t128, root), i32 = ImageOf(t32, root);
        UIImage own = ImageOf(Pattern(5, 5), root, batch: false);
        Sprite ownSprite = own.Sprite!;

        UIDynamicAtlasGroup group = Group(root);
        Atlas atlas = group.dynamicAtlas!;
        // The images were added in the order 64, 128, 32, yet x grows by 10 + 3 = 13 from the
        // tallest to the lowest, so packing sorts them by height.
        Assert.Equal([0, 13, 26], new[] { t128, t64, t32 }.Select(t => atlas.GetPlacement(t.InstanceId)!.rectangle!.x));
        Assert.Equal(3, group.Images.Count);
        Assert.Same(atlas.tex2D, i64.Sprite!.Texture);
        Assert.Equal(new Rect(14, 1, 8, 62), i64.Sprite.Rect);
        Assert.Equal("tex10x64", i64.Sprite.Name);
        Assert.Same(ownSprite, own.Sprite);

        // An image joining while it shows an atlas sprite only adds a reference to its source's placement.
        UIImage copy = Ui.Add<UIImage>(_canvas.Transform, new Vector2(10, 10));
        copy.Sprite = i32.Sprite;
        copy.enableDynamicBatch = true;
        // The move into the group makes the image join, so its sprite and batch flag are set
        // beforehand. The reference is counted at once, without a frame in between.
        copy.Transform.SetParent(root, false);
        Assert.Equal(2, atlas.GetPlacement(t32.InstanceId)!.referenceCount);
        group.RemoveSprite(i32);
        Assert.Equal(1, atlas.GetPlacement(t32.InstanceId)!.referenceCount);
    }

    [Fact]
    public void Images_too_small_for_a_sprite_of_the_atlas_keep_theirs_and_hold_no_placement()
    {
        // Two pixels less the inset leave nothing; a 32-pixel sprite with 16-pixel borders leaves 30 for 32 of borders.
        Transform root = Panel("panel");
        UIImage tiny = ImageOf(Pattern(2, 2), root);
        Texture2D framed = Pattern(32, 32);
        UIImage bordered = ImageOf(framed, root);
        bordered.Sprite = Sprite.Create(framed, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.Tight, new Vector4(16, 16, 16, 16));
        Sprite tinySprite = tiny.Sprite!, borderedSprite = bordered.Sprite;
        UIDynamicAtlasGroup group = Group(root, DynamicAtlasSize.Size_256);
        Atlas atlas = group.dynamicAtlas!;
        Assert.Equal((tinySprite, borderedSprite), (tiny.Sprite, bordered.Sprite));
        Assert.Empty(group.Images);
        // The whole atlas is free, so an image turned away must leave no area taken behind it.
        Assert.Equal([(0, 0, 256, 256)], Free(atlas));

        // Joining later does not throw either, and a good image after them is placed.
        UIImage late = ImageOf(Pattern(1, 1), _canvas.Transform);
        late.Transform.SetParent(root, false);
        UIImage good = ImageOf(Pattern(10, 10), _canvas.Transform);
        good.Transform.SetParent(root, false);
        _host.Step();
        Assert.Equal([good], group.Images);
    }

    [Fact]
    public void A_closed_group_makes_no_atlas_and_a_too_large_texture_keeps_its_sprite()
    {
        Transform closedRoot = Panel("closed");
        UIImage kept = ImageOf(Pattern(10, 10), closedRoot);
        Sprite keptSprite = kept.Sprite!;
        UIDynamicAtlasGroup closed = Group(closedRoot, closed: true);
        Assert.Null(closed.dynamicAtlas);
        Assert.Same(keptSprite, kept.Sprite);

        using var log = new LogCapture(LogLevelDef.Debug);
        Transform root = Panel("small");
        // A height of 300 exceeds the 256 of the atlas. The group still makes its atlas, but this
        // image does not join it.
        UIImage large = ImageOf(Pattern(10, 300), root);
        Sprite largeSprite = large.Sprite!;
        UIDynamicAtlasGroup group = Group(root, DynamicAtlasSize.Size_256);
        Assert.NotNull(group.dynamicAtlas);
        Assert.Same(largeSprite, large.Sprite);
        Assert.Empty(group.Images);
        Assert.True(log.Contains("Texture Does not meet the standard:tex10x300"));
    }

    [Fact]
    public void Without_texture_copies_the_group_stays_without_an_atlas()
    {
        // The test needs a device that cannot copy textures, so it ends the shared engine before
        // starting its own. Dispose runs on the shared one again after the test, so a second call
        // must do no harm. _canvas was made in the ended engine, hence a root without a parent.
        _host.Dispose();
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { Device = new DeviceFacts { CopyTextureSupport = CopyTextureSupport.None } });
        using var log = new LogCapture(LogLevelDef.Debug);
        var root = new GameObject("panel", typeof(RectTransform));
        Assert.Null(root.AddComponent<UIDynamicAtlasGroup>().dynamicAtlas);
        Assert.True(log.Contains("Current device not supported copytexture!"));
    }
}
