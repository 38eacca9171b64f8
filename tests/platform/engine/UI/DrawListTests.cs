/*
 * Checks the UI draw list by building small canvases, running a frame and comparing the vertices,
 * indices and batches with numbers worked out from the layout. A test starts its host first,
 * places quads through Block, then calls Draw, which steps the host and builds the list, and reads
 * the result through Batches. The list shows the scene as it stood at that call, so a test that
 * adds a graphic afterwards has to call Draw again.
 */
using RunaEngine.Testing;
using RunaEngine.UI;

namespace RunaEngine.Tests;

/// <summary>
/// xUnit does not run the tests of one collection in parallel; Draw reads the static
/// CanvasUpdates.Current and Screen, which tests running side by side would share.
/// </summary>
[Collection(EngineCollection.Name)]
public class DrawListTests
{
    /// <summary>
    /// With anchors and pivot at zero, the position is the quad's lower-left corner measured from
    /// the parent's lower-left corner, so nested positions add up: (150, 150) in a parent at (100,
    /// 100) starts at (250, 250).
    /// </summary>
    private static Image Block(Transform parent, Vector2 at, Vector2 size, Texture2D? texture = null)
    {
        Image image = Ui.Add<Image>("block", parent, size);
        var rect = (RectTransform)image.Transform;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at;
        // The cast compares the bare reference, whatever == the texture type may define. Blocks
        // given no texture get no sprite here and can share a batch.
        if ((object?)texture != null) image.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        return image;
    }

    private static UiDrawList Draw(EngineTestHost host)
    {
        host.Step();
        return CanvasUpdates.Current.BuildDrawList(Screen.Width, Screen.Height);
    }

    /// <summary>
    /// BatchCount, not the length of Batches, tells how many entries belong to this draw.
    /// </summary>
    private static IEnumerable<DrawBatch> Batches(UiDrawList list) => list.Batches.Take(list.BatchCount);

    [Fact]
    public void A_skeleton_graphic_draws_the_mesh_its_runtime_gives_it_with_its_materials_texture()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay(800, 600);
        SkeletonGraphic skeleton = Ui.Add<SkeletonGraphic>("skeleton", canvas.Transform, new Vector2(100, 100));
        Texture2D atlas = Ui.Texture(4, 4, Color32.White, "atlas");
        skeleton.Material = new Material(Shader.Find("UI/Default")!) { MainTexture = atlas };
        // A material without a mesh yields no vertices, so the three counted later come from
        // SetSkeletonMesh.
        Assert.Equal(0, Draw(host).VertexCount);

        UIVertex V(float x, float y)
        {
            UIVertex v = UIVertex.SimpleVert;
            v.Position = new Vector3(x, y, 0);
            return v;
        }
        skeleton.SetSkeletonMesh([V(0, 0), V(10, 0), V(0, 10)], [0, 1, 2]);
        UiDrawList list = Draw(host);

        Assert.Equal((3, 3, 1), (list.VertexCount, list.IndexCount, list.BatchCount));
        Assert.Same(atlas, list.Batches[0].Texture);
        // The element stands at the canvas's centre (400, 300).
        Assert.Equal((410f, 300f), (list.Vertices[1].X, list.Vertices[1].Y));
    }

    [Fact]
    public void Graphics_of_one_texture_share_a_batch_unless_something_else_lies_between_them()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay(800, 600);
        Texture2D[] textures = Enumerable.Range(0, 4).Select(i => Ui.Texture(4, 4, Color32.White, "t" + i)).ToArray();
        // A grid of items, each four overlapping layers of the four textures.
        for (int i = 0; i < 60; i++)
        {
            // Ten columns and six rows, 60 apart. The layers of an item span 3 × 5 + 40 = 55
            // units, so neighbouring items never overlap and equal layers of different items may
            // be drawn together.
            var at = new Vector2(i % 10 * 60, i / 10 * 60);
            for (int layer = 0; layer < 4; layer++) Block(canvas.Transform, at + new Vector2(layer * 5, layer * 5), new Vector2(40, 40), textures[layer]);
        }
        UiDrawList list = Draw(host);
        Assert.Equal(4, list.BatchCount);
        // Batches must keep the layer order, t0 to t3, or an item's lower layer would cover a
        // higher one.
        Assert.Equal(textures, Batches(list).Select(b => b.Texture));
        Assert.All(Batches(list), b => Assert.Equal(60 * 6, b.IndexCount));
        Assert.Equal(240 * 6, list.IndexCount);

        // A layer of t0 over an item's t3 layer must come after it: a fifth batch.
        Block(canvas.Transform, new Vector2(10, 10), new Vector2(10, 10), textures[0]);
        list = Draw(host);
        // The new block covers 10 to 20 on both axes and the first item's t3 layer 15 to 55; they
        // overlap, so joining the first t0 batch would put the block underneath.
        Assert.Equal([textures[0], textures[1], textures[2], textures[3], textures[0]], Batches(list).Select(b => b.Texture));
    }

    [Fact]
    public void Rect_masks_clip_their_graphics_to_intersected_scissor_rectangles_and_cull_what_lies_outside()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay(800, 600);
        Image viewport = Block(canvas.Transform, new Vector2(100, 100), new Vector2(200, 200));
        viewport.GameObject.AddComponent<RectMask>();
        // In canvas units inner spans 250 to 450 and the viewport 100 to 300, which leaves a
        // shared square of 50 units from (250, 250).
        Image inner = Block(viewport.Transform, new Vector2(150, 150), new Vector2(200, 200));
        inner.GameObject.AddComponent<RectMask>();
        // Spans 200 to 600, so it covers the shared square completely and its scissor rectangle is
        // exactly that square.
        Image child = Block(inner.Transform, new Vector2(-50, -50), new Vector2(400, 400));
        Block(viewport.Transform, new Vector2(500, 0), new Vector2(20, 20));
        Image free = Block(viewport.Transform, new Vector2(-90, -90), new Vector2(20, 20));
        // At 10 to 30 this block lies outside the viewport; it is drawn because it ignores masks.
        free.Maskable = false;

        UiDrawList list = Draw(host);
        // The viewport itself, inner clipped to the viewport, child clipped to both; the block outside is left out
        // and the unmasked one joins the viewport's batch (nothing lies between them).
        Assert.Equal(4, list.VertexCount / 4);
        DrawBatch[] batches = Batches(list).ToArray();
        // A mask clips what is below it, not its own graphic: the viewport is unclipped, and inner
        // is cut by the viewport alone. The first batch has 12 indices for two quads.
        Assert.Equal([(false, 0, 0, 0, 0, 12), (true, 100, 100, 200, 200, 6), (true, 250, 250, 50, 50, 6)],
            batches.Select(b => (b.Clipped, b.ScissorX, b.ScissorY, b.ScissorWidth, b.ScissorHeight, b.IndexCount)));

        // Pointer hits outside a mask are refused, inside accepted.
        Assert.False(child.Raycast(new Vector2(120, 120), null));
        Assert.True(child.Raycast(new Vector2(260, 260), null));
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_with_vertices_in_screen_pixels_from_the_lower_left()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas top = Ui.Overlay(800, 600, scale: 2);
        // The canvas created first gets the higher order, so creation order alone would give the
        // wrong sequence.
        top.SortingOrder = 5;
        Texture2D red = Ui.Texture(2, 2, new Color32(255, 0, 0, 255), "red");
        Block(top.Transform, Vector2.Zero, new Vector2(200, 150), red);
        Canvas bottom = Ui.Overlay(800, 600);
        Texture2D blue = Ui.Texture(2, 2, new Color32(0, 0, 255, 255), "blue");
        Block(bottom.Transform, new Vector2(400, 300), new Vector2(400, 300), blue);

        UiDrawList list = Draw(host);
        Assert.Equal([blue, red], Batches(list).Select(b => b.Texture));
        DrawBatch redBatch = list.Batches[1];
        var xs = new List<float>();
        var ys = new List<float>();
        // Indices point straight into the shared vertex array, with no offset per batch, so the
        // red quad's corners are found through its index range.
        for (int i = redBatch.IndexStart; i < redBatch.IndexStart + redBatch.IndexCount; i++)
        {
            xs.Add(list.Vertices[list.Indices[i]].X);
            ys.Add(list.Vertices[list.Indices[i]].Y);
        }
        // 200 × 150 units at scale 2: the lower-left quarter of the screen.
        Assert.Equal((0f, 400f, 0f, 300f), (xs.Min(), xs.Max(), ys.Min(), ys.Max()));
    }
}
