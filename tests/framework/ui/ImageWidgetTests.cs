/*
 * Checks the toolkit's image widgets (rounded, overlay, character, gray, atlas-batched and empty)
 * by building them on a live engine and reading back what they hand to the canvas renderer or the
 * material. Each test gets its own engine host and overlay canvas from the constructor, and
 * Dispose shuts the host down. Geometry reaches the renderer only when a frame runs, so tests
 * change a widget, step the host and then read vertices. HeldAsset stands in for a loaded asset
 * where a test goes through SetSprite.
 */
using nLoom.Bundler.Interface;
using nLoom.UI.DynamicAtlas;
using Platform.Tween;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

/// <summary>An asset handle that puts its object through the setter, as a loaded asset would.</summary>
internal sealed class HeldAsset(EngineObject asset) : IAsset
{
    /// <summary>
    /// Hands back the very object given to the constructor, so a test can compare identities.
    /// </summary>
    public EngineObject? GetAsset() => asset;

    /// <summary>
    /// Instantiating is not supported here, so a test that strays onto this path fails at once with
    /// an exception.
    /// </summary>
    public GameObject InstantiateGameObject(Transform? parent, bool stayWorldPosition) => throw new NotSupportedException();

    public void DestroyGameObject(GameObject instance) => throw new NotSupportedException();

    /// <summary>
    /// Makes a fresh setter of type T3 and lets it write the object into the target. The cast to T2
    /// throws when the held object is of another type.
    /// </summary>
    public void SetTo<T1, T2, T3>(T1 target) where T1 : Component where T2 : EngineObject where T3 : nLoom.Bundler.Base.PropertySetterProxy<T1, T2>, new() =>
        new T3().Set(target, (T2)asset);

    /// <summary>
    /// Retain, Release and Dispose do nothing: the handle counts no references, so the object stays
    /// usable however the widget pairs these calls.
    /// </summary>
    public void Retain()
    {
    }

    public void Release()
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because the engine and the
/// atlas manager's sprite map are process-wide.
/// </summary>
[Collection(UiCollection.Name)]
public class ImageWidgetTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is already up when the
    /// canvas is made. A frame lasts 0.05 s, which the tween test counts on.
    /// </summary>
    private readonly EngineTestHost _host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.05f });
    private readonly Canvas _canvas;

    public ImageWidgetTests()
    {
        // Engine ids start again with every engine; the process-wide sprite map must not outlive the last one.
        DynamicAtlasManager.Instance.ForgetSprites();
        _canvas = Ui.Overlay();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The sprite covers its whole texture with a central pivot, so its own UVs run from 0 to 1 and
    /// expected values can be worked out by hand.
    /// </summary>
    private static Sprite WholeSprite(int width, int height, string name = "s")
    {
        var tex = new Texture2D(width, height) { Name = name };
        Sprite sprite = Sprite.Create(tex, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
        sprite.Name = name;
        return sprite;
    }

    /// <summary>
    /// Sets the corner mask, segment count and radius, then marks the vertices dirty and steps one
    /// frame, so the returned image has already been drawn with them.
    /// </summary>
    private RoundedImage Rounded(int mask, int n, float radius, Vector2 size, bool sprite = true)
    {
        RoundedImage image = Ui.Add<RoundedImage>(_canvas.Transform, size);
        if (sprite) image.Sprite = WholeSprite(64, 64);
        image.m_roundedCorner = mask;
        image.m_TriangleNum = n;
        image.m_Radius = radius;
        image.SetVerticesDirty();
        _host.Step();
        return image;
    }

    /// <summary>
    /// Copies what the renderer holds now. After a change to the widget the result is stale until
    /// the host has stepped.
    /// </summary>
    private static UIVertex[] Vertices(Graphic g) => Enumerable.Range(0, g.CanvasRenderer.VertexCount).Select(g.CanvasRenderer.GetVertex).ToArray();

    /// <summary>
    /// The counts fit 12 vertices and 6 triangles shared by all shapes, plus n + 1 vertices and n
    /// triangles for a rounded corner, or 1 vertex and 2 triangles for a square one. Mask 1 with n
    /// = 4 gives 12 + 5 + 3 = 20 vertices and 6 + 4 + 6 = 16 triangles.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 16, 14)]
    [InlineData(15, 4, 32, 22)]
    [InlineData(1, 4, 20, 16)]
    [InlineData(15, 1, 20, 10)]
    public void Rounded_corners_add_an_arc_each_and_square_ones_a_corner_vertex(int mask, int n, int vertices, int triangles)
    {
        RoundedImage image = Rounded(mask, n, 10, new Vector2(100, 50));
        Assert.Equal((vertices, 3 * triangles), (image.CanvasRenderer.VertexCount, image.CanvasRenderer.IndexCount));
        // Every arc point lies on its corner's circle, inside the rectangle.
        Assert.All(Vertices(image), v => Assert.InRange(v.Position.X, -50.001f, 50.001f));
    }

    [Fact]
    public void A_radius_beyond_half_the_height_draws_semicircular_ends()
    {
        RoundedImage image = Rounded(15, 8, 100, new Vector2(100, 40));
        UIVertex[] v = Vertices(image);
        // The radius is cut to 20: the straight left and right edges shrink to one point each.
        Assert.Equal((v[0].Position, v[10].Position), (v[1].Position, v[11].Position));
        // The left edge is at -50 and the radius 20, so the arc ends at -50 + 20 = -30.
        Assert.Equal(-30f, v[3].Position.X, 3);
        Assert.Equal(20f, v.Max(x => x.Position.Y), 3);
        Assert.Equal(-50f, v.Min(x => x.Position.X), 3);
    }

    [Fact]
    public void Without_a_sprite_the_shape_covers_the_rectangle_untextured_and_never_divides_by_zero()
    {
        // All four corners are round with n = 4, hence 12 + 4 × 5 = 32 vertices, the same as with
        // a sprite; only the UVs stay zero.
        RoundedImage image = Rounded(15, 4, 10, new Vector2(100, 50), sprite: false);
        UIVertex[] v = Vertices(image);
        Assert.Equal(32, v.Length);
        Assert.All(v, x => Assert.Equal(Vector4.Zero, x.Uv0));
        Assert.Equal((-50f, 50f, -25f, 25f), (v.Min(x => x.Position.X), v.Max(x => x.Position.X), v.Min(x => x.Position.Y), v.Max(x => x.Position.Y)));

        // A rectangle of zero size is where a UV worked out as offset over size would become 0 /
        // 0. NaN spreads through addition, so one sum checks all four numbers.
        RoundedImage empty = Rounded(15, 4, 10, Vector2.Zero);
        Assert.All(Vertices(empty), x => Assert.False(float.IsNaN(x.Position.X + x.Position.Y + x.Uv0.X + x.Uv0.Y)));
    }

    [Fact]
    public void Half_the_width_shows_the_middle_half_of_the_image_and_of_the_sprite()
    {
        // With no rounding, half of the width 100 leaves 50 units around the centre, x from -25 to
        // 25, and U is cut in the same proportion to 0.25 to 0.75.
        RoundedImage image = Rounded(0, 4, 0, new Vector2(100, 50));
        image.WidthPercent = 0.5f;
        _host.Step();
        UIVertex[] v = Vertices(image);
        Assert.Equal((-25f, 25f), (v.Min(x => x.Position.X), v.Max(x => x.Position.X)));
        Assert.Equal((0.25f, 0.75f), (v.Min(x => x.Uv0.X), v.Max(x => x.Uv0.X)));

        // The step from 0.5 to 0.505 is below a hundredth, so the setter drops it and the property
        // still reads 0.5.
        image.WidthPercent = 0.505f;
        Assert.Equal(0.5f, image.WidthPercent);
    }

    [Fact]
    public void The_overlay_material_takes_only_changes_of_a_hundredth_or_more()
    {
        var go = new GameObject("overlay", typeof(RectTransform));
        // The object stays inactive until both stencil materials are set, so the component is
        // first enabled with them in place.
        go.SetActive(false);
        go.Transform.SetParent(_canvas.Transform, false);
        var front = new Material(Graphic.DefaultGraphicMaterial) { Name = "front" };
        UIAntiTransparencyOverlayImage image = go.AddComponent<UIAntiTransparencyOverlayImage>();
        image.UIStencilFront = front;
        image.UIStencilBack = new Material(Graphic.DefaultGraphicMaterial) { Name = "back" };
        go.SetActive(true);
        image.materialType = MaterialType.UIStencilFront;
        Material copy = image.Material;
        // The widget draws with a copy, so writing the scale leaves the shared front material
        // alone.
        Assert.NotSame(front, copy);
        Assert.Same(front, image.antiTransparencyOverlayMaterial);

        image.transparentScale = 0.5f;
        // The property keeps 0.505 while the material stays at 0.5. The next value, 0.52, is 0.02
        // away from what the material holds and so is written.
        image.transparentScale = 0.505f;
        Assert.Equal((0.5f, 0.505f), (image.Material.GetFloat(UIAntiTransparencyOverlayImage.TransparentScaleId), image.transparentScale));
        image.transparentScale = 0.52f;
        Assert.Equal(0.52f, image.Material.GetFloat(UIAntiTransparencyOverlayImage.TransparentScaleId));

        UIAntiTransparencyOverlayImageGroup group = _canvas.GameObject.AddComponent<UIAntiTransparencyOverlayImageGroup>();
        // The tween runs on the group but reaches the image below it. At 0.05 s a frame, 0.1 s
        // takes two frames; the third leaves room for the end value to land.
        Tween tween = group.DOTransparentScale(0.2f, 0.1f);
        Assert.Same(group, tween.Target);
        _host.Frames(3);
        Assert.Equal(0.2f, image.transparentScale);
        Assert.Equal(0.2f, image.Material.GetFloat(UIAntiTransparencyOverlayImage.TransparentScaleId));
    }

    [Fact]
    public void A_character_group_reuses_its_items_in_the_new_order()
    {
        var go = new GameObject("num", typeof(RectTransform));
        go.Transform.SetParent(_canvas.Transform, false);
        CharacterImageGroup group = go.AddComponent<CharacterImageGroup>();
        Sprite one = WholeSprite(8, 12, "one"), two = WholeSprite(10, 12, "two");
        group.spriteMap = [new CharacterImage { character = '1', sprite = one }, new CharacterImage { character = '2', sprite = two }];
        // No sprite is mapped to 'x', so it gets no item and only two children appear.
        group.Text = "12x";
        // The array is a snapshot: the children must be captured before the next text reorders
        // them.
        Transform[] first = go.Transform.Cast<Transform>().ToArray();
        Assert.Equal(["num_1", "num_2"], first.Select(t => t.GameObject.Name));
        Assert.Equal(new Vector2(8, 12), ((RectTransform)first[0]).SizeDelta);

        group.Text = "21";
        Transform[] second = go.Transform.Cast<Transform>().ToArray();
        Assert.Equal(2, second.Length);
        Assert.Equal(["num_2", "num_1"], second.Select(t => t.GameObject.Name));
        // Comparing as sets ignores order, so this shows that the same two objects serve again,
        // while the names above show that they were swapped.
        Assert.Equal(first.ToHashSet(), second.ToHashSet());
        Assert.Same(two, second[0].GameObject.GetComponent<UIImage>()!.Sprite);
        Assert.False(second[0].GameObject.GetComponent<UIImage>()!.RaycastTarget);
    }

    [Fact]
    public void Gray_mode_uses_a_private_copy_of_the_gray_material_and_leaves_it_again()
    {
        var messages = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => messages.Add(m);
        UIImage plain = Ui.Add<UIImage>(_canvas.Transform, new Vector2(10, 10), "plain");
        // With no gray material set, turning gray on logs the object's path and leaves the default
        // material in use.
        plain.grayed = true;
        Assert.Contains("Gray material is missing: canvas/plain", messages);
        Assert.Same(Graphic.DefaultGraphicMaterial, plain.Material);

        UIImage image = Ui.Add<UIImage>(_canvas.Transform, new Vector2(10, 10));
        var gray = new Material(Graphic.DefaultGraphicMaterial);
        image.GrayMaterial = gray;
        image.grayScale = 0.5f;
        image.grayed = true;
        Material copy = image.Material;
        Assert.NotSame(gray, copy);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), copy.GetColor(UIImage.ShaderColor));
        // A new scale set while gray is on does not touch the copy. It is written when gray is
        // next switched on, as the 0.8 at the end shows.
        image.grayScale = 0.8f;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), copy.GetColor(UIImage.ShaderColor));
        image.grayed = false;
        Assert.Same(Graphic.DefaultGraphicMaterial, image.Material);
        image.grayed = true;
        // The copy is kept while gray is off and taken up again, not made anew.
        Assert.Same(copy, image.Material);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 1), copy.GetColor(UIImage.ShaderColor));
    }

    [Fact]
    public void Changing_a_batched_sprite_frees_its_old_placement_and_places_the_new_texture()
    {
        var root = new GameObject("panel", typeof(RectTransform));
        root.Transform.SetParent(_canvas.Transform, false);
        // The group sits on the image's parent, and the batched image registers its texture with
        // that group's atlas.
        UIDynamicAtlasGroup group = root.AddComponent<UIDynamicAtlasGroup>();
        UIImage image = Ui.Add<UIImage>(root.Transform, new Vector2(10, 10));
        image.enableDynamicBatch = true;
        Sprite first = WholeSprite(20, 20), second = WholeSprite(30, 30);
        image.SetSprite(new HeldAsset(first));
        // Placements are looked up by the id of the sprite's own texture, so the test keeps both
        // sprites; the image itself ends up holding one cut from the atlas texture.
        Assert.NotNull(group.dynamicAtlas!.GetPlacement(first.Texture.InstanceId));
        image.SetSprite(new HeldAsset(second));
        Assert.Null(group.dynamicAtlas.GetPlacement(first.Texture.InstanceId));
        // A count of 1 shows that the change took a single reference, and the group still lists
        // the image once.
        Assert.Equal(1, group.dynamicAtlas.GetPlacement(second.Texture.InstanceId)!.referenceCount);
        Assert.Same(group.dynamicAtlas.tex2D, image.Sprite!.Texture);
        Assert.Equal([image], group.Images);
    }

    [Fact]
    public void The_empty_graphic_draws_nothing_but_takes_hits()
    {
        UIEmptyGraphic hit = Ui.Add<UIEmptyGraphic>(_canvas.Transform, new Vector2(100, 100));
        _host.Step();
        Assert.Equal(0, hit.CanvasRenderer.VertexCount);
        // The point (400, 300) is the middle of the screen, where the element is centred. The hit
        // comes from the rectangle, as there is no mesh.
        Assert.True(hit.Raycast(new Vector2(400, 300), null));
    }
}
