/*
 * Checks the polygon helpers by plain arithmetic, then the mask, button and image components built
 * around a polygon. PolygonTests calls the static functions and the triangulator directly and
 * starts no engine of its own. MeshMaskTests starts a host for each test, and its Masked helper
 * puts a shaped image under a mask object and draws one frame. The tests then send pointer hits or
 * count the vertices that reached the renderer.
 */
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

[Collection(UiCollection.Name)]
public class PolygonTests
{
    /// <summary>
    /// Counter-clockwise, with an area of 100; the expected values below are worked out from it.
    /// </summary>
    private static readonly Vector2[] Square = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];

    /// <summary>
    /// Crossings to the right of the point are counted. From (5, 5) only the right side is crossed,
    /// one and so odd, which means inside; from (15, 5) there are none.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, true)]
    [InlineData(15f, 5f, false)]
    // On the bottom edge: the rows a.y <= p.y < b.y of the sides count it in; on the top edge they do not.
    [InlineData(5f, 0f, true)]
    [InlineData(5f, 10f, false)]
    // On the left side it is in, on the right side out (a crossing counts only strictly to the right).
    [InlineData(0f, 5f, true)]
    [InlineData(10f, 5f, false)]
    public void Contains_follows_the_even_odd_rule_with_half_open_rows(float x, float y, bool inside)
    {
        Assert.Equal(inside, ImageUtil.Contains(Square, new Vector2(x, y)));
        // An empty polygon has no sides to cross, so it contains no point.
        Assert.False(ImageUtil.Contains([], new Vector2(x, y)));
    }

    /// <summary>
    /// The orders are counter-clockwise, clockwise and counter-clockwise from another corner.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 3, 2, 1, 0 })]
    [InlineData(new[] { 2, 3, 0, 1 })]
    public void A_square_gives_two_triangles_covering_it_whatever_the_point_order(int[] order)
    {
        Vector2[] points = order.Select(i => Square[i]).ToArray();
        List<int> triangles = new Triangulator(points).Triangulate();
        Assert.Equal(6, triangles.Count);
        float area = 0;
        for (int t = 0; t < 6; t += 3)
        {
            Vector2 a = points[triangles[t]], b = points[triangles[t + 1]], c = points[triangles[t + 2]];
            // Half the absolute cross product, so the winding of a triangle does not matter. Three
            // different corners of the square give 50, so a sum of 100 rules out a degenerate
            // triangle.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        Assert.Equal(100f, area);
        // Two points enclose nothing, and the result is an empty list, not an exception.
        Assert.Empty(new Triangulator(Square.Take(2)).Triangulate());
    }

    [Fact]
    public void Segments_meet_where_both_lines_pass_and_parallel_ones_never()
    {
        Assert.True(ImageUtil.GetIntersection(out Vector2 p, new(0, 0), new(10, 10), new(0, 10), new(10, 0)));
        Assert.Equal(new Vector2(5, 5), p);
        Assert.True(ImageUtil.GetIntersection(out p, new(3, -5), new(3, 5), new(0, 0), new(10, 0)));
        Assert.Equal(new Vector2(3, 0), p);
        Assert.False(ImageUtil.GetIntersection(out _, new(0, 0), new(10, 0), new(0, 1), new(10, 1)));
        // These lines are not parallel: they meet at (2.5, 2.5), but beyond the ends of both
        // segments, so it counts as no meeting.
        Assert.False(ImageUtil.GetIntersection(out _, new(0, 0), new(1, 1), new(5, 0), new(6, -1)));
        // Both segments are vertical, where a method based on slopes would divide by zero.
        Assert.False(ImageUtil.GetIntersection(out _, new(0, 0), new(0, 1), new(1, 0), new(1, 1)));
    }

    [Fact]
    public void Clipping_gives_the_convex_outline_of_the_overlap_closed()
    {
        Vector2[] triangle = [new(-100, -20), new(100, -20), new(0, 100)];
        Vector2[] rect = [new(-50, -50), new(-50, 50), new(50, 50), new(50, -50)];
        Assert.True(ImageUtil.PolygonClip(triangle, rect, out List<Vector2> clipped));
        // The first point is repeated at the end, so code that walks the outline gets the closing
        // side without wrapping round.
        Assert.Equal(clipped[0], clipped[^1]);
        Assert.All(clipped, p => Assert.True(p.X is >= -50 and <= 50 && p.Y is >= -50 and <= 50));
        // The triangle's base, at y = -20, cuts the rectangle's left side at x = -50. This point
        // belongs to neither input, so it must have been computed.
        Assert.Contains(new Vector2(-50, -20), clipped);
        Assert.False(ImageUtil.PolygonClip(triangle, [new(200, 200), new(300, 200), new(300, 300)], out _));
    }
}

[Collection(UiCollection.Name)]
public class MeshMaskTests : IDisposable
{
    private readonly EngineTestHost _host = EngineTestHost.Start();
    private readonly Canvas _canvas;

    public MeshMaskTests() => _canvas = Ui.Overlay();

    public void Dispose() => _host.Dispose();

    // An L: the square (-40, -40)-(40, 40) without its upper right quarter.
    private static readonly List<Vector2> L = [new(-40, -40), new(40, -40), new(40, 0), new(0, 0), new(0, 40), new(-40, 40)];

    /// <summary>
    /// The component under test goes on the image, a child of the mask object. All of it is
    /// assembled while inactive, so the component finds a mask with its points set when it is
    /// enabled.
    /// </summary>
    private (MeshMask, Image) Masked<T>(List<Vector2> points, List<int> triangles) where T : Component
    {
        var maskObject = new GameObject("mask", typeof(RectTransform));
        maskObject.SetActive(false);
        maskObject.Transform.SetParent(_canvas.Transform, false);
        Image image = Ui.Add<Image>(maskObject.Transform, new Vector2(100, 100), "shaped");
        image.Sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        image.GameObject.AddComponent<T>();
        MeshMask mask = maskObject.AddComponent<MeshMask>();
        mask.vertices = points;
        mask.triangles = triangles;
        maskObject.SetActive(true);
        _host.Step();
        return (mask, image);
    }

    /// <summary>
    /// The triangles cover only part of the L, and the accepted point, (-20, -20) from the centre,
    /// lies outside them. The hit therefore depends on the outline.
    /// </summary>
    [Fact]
    public void A_pointer_over_the_notch_of_a_polygon_button_is_refused()
    {
        (_, Image image) = Masked<MeshButton>(L, [0, 1, 2]);
        Assert.Same(image.GameObject.GetComponent<MeshButton>()!.mask, image.Transform.Parent!.GameObject.GetComponent<MeshMask>());
        // The element is centred on the 800 × 600 screen.
        Assert.True(image.Raycast(new Vector2(380, 280), null));
        // This is (20, 20) from the centre, in the missing quarter but within the image's
        // rectangle.
        Assert.False(image.Raycast(new Vector2(420, 320), null));
        // Without a sprite the outline is not applied, and the same point is accepted.
        image.Sprite = null;
        Assert.True(image.Raycast(new Vector2(420, 320), null));
    }

    [Fact]
    public void A_mesh_image_draws_the_polygon_and_rebuilt_it_draws_its_convex_outline()
    {
        (_, Image image) = Masked<MeshImage>(L, [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5]);
        Assert.Equal((6, 12), (image.CanvasRenderer.VertexCount, image.CanvasRenderer.IndexCount));
        // UVs map the element's rectangle onto the sprite: its centre (the pivot) onto the sprite's centre.
        UIVertex corner = image.CanvasRenderer.GetVertex(0);
        // The first point is (-40, -40) in a 100 × 100 rectangle, so its UV is (-40 + 50) / 100 =
        // 0.1 on both axes.
        Assert.Equal((0.1f, 0.1f), (corner.Uv0.X, corner.Uv0.Y), (a, b) => MathF.Abs(a.Item1 - b.Item1) + MathF.Abs(a.Item2 - b.Item2) < 1e-6f);

        MeshImage effect = image.GameObject.GetComponent<MeshImage>()!;
        effect.isRebuildMeshMask = true;
        image.SetVerticesDirty();
        _host.Step();
        // The convex outline leaves out the inner corner (0, 0): five points remain, filled by
        // three triangles, hence 9 indices.
        Assert.Equal((5, 9), (image.CanvasRenderer.VertexCount, image.CanvasRenderer.IndexCount));
        Assert.DoesNotContain(Vector3.Zero, Enumerable.Range(0, 5).Select(i => image.CanvasRenderer.GetVertex(i).Position));

        // Disabling the effect brings back the image's plain quad by the next frame, without
        // marking it dirty by hand.
        effect.Enabled = false;
        _host.Step();
        Assert.Equal(4, image.CanvasRenderer.VertexCount);
    }

    [Fact]
    public void Without_a_mask_or_with_broken_triangles_nothing_is_drawn()
    {
        // This image hangs directly under the canvas, which has no mask. The other one has a mask,
        // but index 9 points past its six vertices. Both draw nothing, and neither throws.
        Image plain = Ui.Add<Image>(_canvas.Transform, new Vector2(10, 10));
        plain.GameObject.AddComponent<MeshImage>();
        (_, Image broken) = Masked<MeshImage>(L, [0, 1, 9]);
        _host.Step();
        Assert.Equal((0, 0), (plain.CanvasRenderer.VertexCount, broken.CanvasRenderer.VertexCount));
    }
}
