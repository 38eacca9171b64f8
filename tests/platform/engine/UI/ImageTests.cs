/*
 * Checks the meshes that Image and RawImage build: simple, sliced, filled and tiled drawing,
 * padding, mesh effects and a sprite whose texture is gone. A test starts an engine host, builds
 * an overlay canvas, sets up graphics on it and steps the host, so that the canvas update builds
 * the meshes. It then reads the triangles back through Ui.Stream, where a quad takes six vertices,
 * and compares their Bounds, Area, count or texture coordinates with numbers worked out by hand. A
 * property changed after a step needs another step before the mesh is read again.
 */
using RunaEngine.Testing;
using RunaEngine.UI;

namespace RunaEngine.Tests;

/// <summary>Moves every vertex of its graphic's mesh by (1000, 0) and counts its calls.</summary>
public sealed class ShiftEffect : MeshEffect
{
    public int Calls;

    public override void ModifyMesh(VertexHelper vh)
    {
        Calls++;
        var v = new UIVertex();
        // A vertex is copied into v, moved and written back by its index. The vertex count does
        // not change, so the loop meets each vertex once.
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.Position += new Vector3(1000, 0, 0);
            vh.SetUIVertex(v, i);
        }
    }
}

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the engine keeps static state such as Texture2D.WhiteTexture and CanvasUpdates.Current.
/// </summary>
[Collection(EngineCollection.Name)]
public class ImageTests
{
    /// <summary>
    /// Min and Max throw on an empty sequence, so a mesh that should have no triangles is checked
    /// with Assert.Empty instead.
    /// </summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) Bounds(IEnumerable<UIVertex> vs) =>
        (vs.Min(v => v.Position.X), vs.Min(v => v.Position.Y), vs.Max(v => v.Position.X), vs.Max(v => v.Position.Y));

    /// <summary>Twice the area of the mesh's triangles.</summary>
    private static float Area(List<UIVertex> stream)
    {
        float area = 0;
        // Takes three vertices at a time; an empty stream gives 0 and an incomplete last triangle
        // is left out.
        for (int i = 0; i + 2 < stream.Count; i += 3)
        {
            Vector3 a = stream[i].Position, b = stream[i + 1].Position, c = stream[i + 2].Position;
            // Half the absolute cross product of two edges, so winding does not matter. A 100 × 50
            // quad adds 2500 for each of its two triangles, 5000 together.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    private static Image Make(Canvas canvas, Sprite sprite, Vector2 size, ImageType type)
    {
        Image image = Ui.Add<Image>("image", canvas.Transform, size);
        image.Sprite = sprite;
        image.Type = type;
        return image;
    }

    [Fact]
    public void Simple_images_leave_out_the_padding_and_keep_the_aspect_when_asked()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay();
        Texture2D texture = Ui.Texture(200, 100, Color32.White);
        // A 100 × 50 sprite with 10 transparent pixels cut on the left and 5 at the top.
        Sprite padded = Sprite.Create(texture, new Rect(100, 50, 100, 50), new Vector2(0.5f, 0.5f), padding: new Vector4(10, 0, 0, 5));
        Image image = Make(canvas, padded, new Vector2(200, 100), ImageType.Simple);
        Image fitted = Make(canvas, Sprite.Create(texture, new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f)), new Vector2(100, 100), ImageType.Simple);
        fitted.PreserveAspect = true;
        ((RectTransform)fitted.Transform).Pivot = new Vector2(0.5f, 1);
        host.Step();

        List<UIVertex> stream = Ui.Stream(image);
        Assert.Equal(6, stream.Count);
        // The 100 × 50 sprite is drawn at twice its size, so 10 pixels of padding on the left
        // become 20 units (−100 + 20 = −80) and 5 at the top become 10 (50 − 10 = 40).
        Assert.Equal((-80f, -50f, 100f, 40f), Bounds(stream));
        // Texture coordinates are fractions of the 200 × 100 texture and leave out the padding as
        // well: the left edge is (100 + 10) / 200 = 0.55 and, below, the top edge is (100 − 5) /
        // 100 = 0.95.
        Assert.Equal((0.55f, 0.5f), (stream.Min(v => v.Uv0.X), stream.Min(v => v.Uv0.Y)));
        Assert.Equal((1f, 0.95f), (stream.Max(v => v.Uv0.X), stream.Max(v => v.Uv0.Y)));
        // Fitted 100 × 50 into 100 × 100, placed by the pivot at the top.
        Assert.Equal((-50f, -50f, 50f, 0f), Bounds(Ui.Stream(fitted)));
    }

    [Fact]
    public void Sliced_images_keep_their_corners_and_shrink_borders_that_do_not_fit()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay();
        Texture2D texture = Ui.Texture(64, 64, Color32.White);
        // The border is given as left, bottom, right, top: 8 on the left and bottom, 16 on the
        // right and top. The unequal sides would reveal a mix-up between them.
        Sprite framed = Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), border: new Vector4(8, 8, 16, 16));
        Image image = Make(canvas, framed, new Vector2(200, 100), ImageType.Sliced);
        Image narrow = Make(canvas, framed, new Vector2(12, 100), ImageType.Sliced);
        Image hollow = Make(canvas, framed, new Vector2(200, 100), ImageType.Sliced);
        hollow.FillCenter = false;
        host.Step();

        CanvasRenderer r = image.CanvasRenderer;
        // The nine parts share a 4 × 4 grid of 16 vertices, and 9 quads × 6 indices make 54.
        Assert.Equal((16, 54), (r.VertexCount, r.IndexCount));
        // Distinct compares floats exactly, so this yields the grid's column positions only while
        // vertices of one column have identical X values.
        float[] xs = Enumerable.Range(0, r.VertexCount).Select(i => r.GetVertex(i).Position.X).Distinct().Order().ToArray();
        float[] us = Enumerable.Range(0, r.VertexCount).Select(i => r.GetVertex(i).Uv0.X).Distinct().Order().ToArray();
        Assert.Equal([-100f, -92f, 84f, 100f], xs);
        // The cuts lie at 8 / 64 = 0.125 and (64 − 16) / 64 = 0.75 of the texture, while the
        // corners keep their size of 8 and 16 units in the 200-wide image.
        Assert.Equal([0f, 0.125f, 0.75f, 1f], us);
        // 12 wide for 8 + 16 of border: both shrink by half.
        float[] narrowXs = Enumerable.Range(0, narrow.CanvasRenderer.VertexCount).Select(i => narrow.CanvasRenderer.GetVertex(i).Position.X).Distinct().Order().ToArray();
        // The left border becomes 4 and the right 8, so both inner columns fall on −6 + 4 = −2 and
        // Distinct leaves three values instead of four.
        Assert.Equal([-6f, -2f, 6f], narrowXs);
        // Without the centre, eight of the nine quads remain.
        Assert.Equal(8 * 6, Ui.Stream(hollow).Count);
    }

    [Fact]
    public void Filled_images_cut_along_their_axis_or_sweep_around_their_centre()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay();
        Sprite sprite = Sprite.Create(Ui.Texture(100, 100, Color32.White), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
        Image image = Make(canvas, sprite, new Vector2(200, 100), ImageType.Filled);
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.5f;
        host.Step();
        List<UIVertex> half = Ui.Stream(image);
        // Origin 0 fills from the left: half of 200 units ends at 0, and the texture is cut at 0.5
        // too rather than squeezed into the half.
        Assert.Equal(((-100f, -50f, 0f, 50f), 0.5f), (Bounds(half), half.Max(v => v.Uv0.X)));
        // Origin 1 fills the same half from the right edge.
        image.FillOrigin = 1;
        host.Step();
        Assert.Equal((0f, -50f, 100f, 50f), Bounds(Ui.Stream(image)));

        // Around the centre from the bottom: a quarter clockwise is the lower-left quarter, half is the left half.
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 0;
        // The areas are shares of the full 200 × 100 = 20000. At three quarters the bounds are
        // already those of the whole image, so there the area alone shows that a quarter is
        // missing.
        foreach ((float amount, float area, (float, float, float, float) bounds) in new[]
        {
            (0.25f, 5000f, (-100f, -50f, 0f, 0f)),
            (0.5f, 10000f, (-100f, -50f, 0f, 50f)),
            (0.75f, 15000f, (-100f, -50f, 100f, 50f)),
        })
        {
            image.FillAmount = amount;
            host.Step();
            List<UIVertex> stream = Ui.Stream(image);
            Assert.Equal(area, Area(stream), 2);
            Assert.Equal(bounds, Bounds(stream));
            // Texture coordinates follow the positions.
            Assert.All(stream, v => Assert.Equal((v.Position.X + 100) / 200, v.Uv0.X, 4));
        }
        // A quarter turn about the lower-left corner at a third: from the top edge clockwise, a third of 90°.
        image.FillMethod = FillMethod.Radial90;
        image.FillAmount = 1 / 3f;
        host.Step();
        // The swept part is a triangle with the 100-high left edge as one side and 100 × tan 30° ≈
        // 57.7 along the top, about 2887 in area. The angle is a true angle in the drawn
        // rectangle; stretching it with the 2 : 1 shape would double the result.
        Assert.Equal(100 * 100 * MathF.Tan(MathF.PI / 6) / 2, Area(Ui.Stream(image)), 1);
        // Nothing filled means no triangles at all, not triangles of zero area.
        image.FillAmount = 0;
        host.Step();
        Assert.Empty(Ui.Stream(image));
    }

    [Fact]
    public void Tiled_images_repeat_at_native_size_and_cut_the_last_tile()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay();
        Sprite sprite = Sprite.Create(Ui.Texture(40, 40, Color32.White), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f));
        Image image = Make(canvas, sprite, new Vector2(100, 40), ImageType.Tiled);
        host.Step();
        List<UIVertex> stream = Ui.Stream(image);
        // 40, 40 and a cut 20: three quads, the last showing half the sprite.
        Assert.Equal(18, stream.Count);
        // Skip(12) passes over the two whole tiles of six vertices each, which relies on tiles
        // being written from left to right.
        Assert.Equal((20f, 0.5f), (stream.Skip(12).Max(v => v.Position.X) - stream.Skip(12).Min(v => v.Position.X), stream.Skip(12).Max(v => v.Uv0.X)));

        Sprite framed = Sprite.Create(Ui.Texture(40, 40, Color32.White), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), border: new Vector4(10, 10, 10, 10));
        image.Sprite = framed;
        ((RectTransform)image.Transform).SizeDelta = new Vector2(80, 80);
        host.Step();
        // 60 × 60 inside the border in 20 × 20 tiles: 9 tiles, 3 along each of the four edges, 4 corners.
        Assert.Equal((9 + 12 + 4) * 6, Ui.Stream(image).Count);
        Assert.Equal((-40f, -40f, 40f, 40f), Bounds(Ui.Stream(image)));
    }

    [Fact]
    public void Raw_images_show_their_uv_rectangle_and_mesh_effects_change_the_mesh_after_it_is_built()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay();
        RawImage raw = Ui.Add<RawImage>("raw", canvas.Transform, new Vector2(50, 50));
        Texture2D texture = Ui.Texture(8, 8, Color32.White);
        raw.Texture = texture;
        // The rectangle is x, y, width, height, so the far corner is 0.25 + 0.5 = 0.75 and 0.5 +
        // 0.25 = 0.75.
        raw.UvRect = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        host.Step();
        List<UIVertex> stream = Ui.Stream(raw);
        Assert.Equal((0.25f, 0.5f, 0.75f, 0.75f), (stream.Min(v => v.Uv0.X), stream.Min(v => v.Uv0.Y), stream.Max(v => v.Uv0.X), stream.Max(v => v.Uv0.Y)));
        Assert.Same(texture, raw.MainTexture);

        ShiftEffect effect = raw.GameObject.AddComponent<ShiftEffect>();
        host.Step();
        // Adding the effect is enough to have the mesh rebuilt, once: the left edge of the 50-wide
        // image moves from −25 to 975.
        Assert.Equal((1, 975f), (effect.Calls, Ui.Stream(raw).Min(v => v.Position.X)));
        effect.Enabled = false;
        host.Step();
        // Disabling rebuilds the mesh without calling the effect. The left edge is back at −25
        // because the shift was applied to the built mesh and not to the rectangle.
        Assert.Equal((1, -25f), (effect.Calls, Ui.Stream(raw).Min(v => v.Position.X)));
    }

    [Fact]
    public void A_sprite_without_a_texture_is_reported_once_and_drawn_white_and_nothing_leaves_the_canvas_phase()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay();
        Texture2D texture = Ui.Texture(16, 16, Color32.White);
        Sprite sprite = Sprite.Create(texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        sprite.Name = "icon";
        Image image = Make(canvas, sprite, new Vector2(30, 30), ImageType.Sliced);
        host.Step();
        EngineObject.DestroyImmediate(texture);
        // Queues a mesh rebuild, so that the next step meets the sprite with its texture
        // destroyed.
        image.SetVerticesDirty();
        List<(EngineLogType Type, string Message)> lines = Ui.Logged(() =>
        {
            host.Step();
            // The new colour brings a second update with the texture still missing; a report
            // repeated per update would show up as a second line.
            image.Color = Color.Red;
            host.Step();
        });
        // Assert.Single with a condition demands exactly one match, and the sprite's name picks
        // out its message.
        Assert.Single(lines, l => l.Type == EngineLogType.Error && l.Message.Contains("'icon'"));
        Assert.Same(Texture2D.WhiteTexture, image.MainTexture);
        // The sprite has no border, so sliced drawing gives a single quad, which still takes the
        // image's colour.
        Assert.Equal((6, new Color32(255, 0, 0, 255)), (Ui.Stream(image).Count, Ui.Stream(image)[0].Color));
    }
}
