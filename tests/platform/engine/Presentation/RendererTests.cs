/*
 * Tests what a renderer hands to drawing: its material, its property block and its bounds.
 * Materials and blocks are checked for ownership, that is, when a renderer works on a private copy
 * and when a change to a shared object reaches others. Bounds are compared with corners
 * transformed one by one, or with numbers worked out by hand for sprites. Every test starts its
 * own host before it touches engine objects, and the shared collection keeps the classes from
 * running in parallel.
 */
using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class RendererTests
{
    [Fact]
    public void Reading_the_material_copies_the_shared_one_once_while_shared_changes_reach_every_user()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var shared = new Material(Shader.Find("Standard")!) { Name = "Rock" };
        MeshRenderer a = new GameObject("a").AddComponent<MeshRenderer>();
        MeshRenderer b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        shared.Color = Color.Red;
        Assert.Equal((Color.Red, Color.Red), (a.SharedMaterial!.Color, b.SharedMaterial!.Color));

        // The first read of Material makes the renderer's private copy, named with the suffix "
        // (Instance)". Later reads return that copy, and SharedMaterial of this renderer now
        // returns it as well, so a no longer follows the shared material.
        Material own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(("Rock (Instance)", Color.Red), (own.Name, own.Color));
        // Changes now go separate ways: blue stays with a, and green reaches only b, which still
        // uses the shared material.
        own.Color = Color.Blue;
        shared.Color = Color.Green;
        Assert.Equal((Color.Blue, Color.Green), (a.Material!.Color, b.SharedMaterial!.Color));

        // A material given as the renderer's own is used as it is; a shared one given later is copied again on read.
        var given = new Material(shared);
        a.Material = given;
        Assert.Same(given, a.Material);
        a.SharedMaterial = shared;
        Assert.NotSame(shared, a.Material);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void A_property_block_overrides_one_renderer_and_reads_back_its_values()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var shared = new Material(Shader.Find("Standard")!);
        MeshRenderer a = new GameObject("a").AddComponent<MeshRenderer>();
        MeshRenderer b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = b.SharedMaterial = shared;
        int alpha = Shader.PropertyToId("_AlphaScale");

        var block = new MaterialPropertyBlock();
        // The renderer has no overrides yet, so the block comes back without values, and an unset
        // float reads as 0.
        a.GetPropertyBlock(block);
        Assert.Equal(0f, block.GetFloat(alpha));
        block.SetFloat(alpha, 0.25f);
        block.SetColor("_BaseColor", Color.Red);
        a.SetPropertyBlock(block);
        // Changed after it was handed over. The renderer must still report 0.25, so
        // SetPropertyBlock copies the values and the caller may reuse its block.
        block.SetFloat(alpha, 0.75f);

        var read = new MaterialPropertyBlock();
        // A leftover value that shows that GetPropertyBlock replaces the whole content: it reads 0
        // afterwards instead of 9.
        read.SetFloat("_Other", 9);
        a.GetPropertyBlock(read);
        Assert.Equal((0.25f, Color.Red, 0f), (read.GetFloat(alpha), read.GetColor("_BaseColor"), read.GetFloat("_Other")));
        b.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
        // Overrides belong to one renderer: b has none, and the shared material keeps its own
        // value of 0.
        Assert.Equal((true, false, 0f), (a.HasPropertyBlock(), b.HasPropertyBlock(), shared.GetFloat(alpha)));

        a.SetPropertyBlock(null);
        Assert.False(a.HasPropertyBlock());
    }

    [Fact]
    public void A_property_block_that_comes_and_goes_every_frame_reuses_the_renderers_copy()
    {
        using EngineTestHost host = EngineTestHost.Start();
        MeshRenderer r = new GameObject("r").AddComponent<MeshRenderer>();
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Glow", 0.5f);
        var empty = new MaterialPropertyBlock();
        var read = new MaterialPropertyBlock();
        // One round before measuring, so that the renderer's copy and the storage in the read
        // block already exist. Without it the first allocation would fall inside the measured
        // loop.
        r.SetPropertyBlock(block);
        r.GetPropertyBlock(read);
        r.SetPropertyBlock(empty);

        // Counts bytes allocated by this thread only, so work on other threads does not disturb
        // it. The result must be exactly 0, so nothing that allocates may be put between the two
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            r.SetPropertyBlock(block);
            r.GetPropertyBlock(read);
            // Setting an empty block removes the overrides just as null does, but the renderer
            // keeps its copy for the next round.
            r.SetPropertyBlock(empty);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Emptied, the renderer has no overrides; set again, it has exactly the block's.
        r.GetPropertyBlock(read);
        Assert.Equal((false, true), (r.HasPropertyBlock(), read.IsEmpty));
        r.SetPropertyBlock(block);
        r.GetPropertyBlock(read);
        Assert.Equal((true, 0.5f), (r.HasPropertyBlock(), read.GetFloat("_Glow")));
    }

    /// <summary>
    /// The cases are no change, a mixed rotation with uneven scale, and a quarter turn with one
    /// stretched axis. The parent adds a further turn and offset, so local and world values cannot
    /// be mixed up unnoticed.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 1, 1)]
    [InlineData(30, 45, 10, 2, 0.5f, 3)]
    [InlineData(-90, 0, 170, 1, 4, 1)]
    public void World_bounds_enclose_the_eight_transformed_corners_of_the_local_box(float x, float y, float z, float sx, float sy, float sz)
    {
        using EngineTestHost host = EngineTestHost.Start();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(5, -2, 7);
        parent.Transform.Rotation = Quaternion.Euler(0, 20, 0);
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.LocalRotation = Quaternion.Euler(x, y, z);
        go.Transform.LocalScale = new Vector3(sx, sy, sz);
        var mesh = go.GetComponent<MeshFilter>()!.Mesh!;
        // Off centre on purpose: the box runs from (0, -1, -2.5) to (1, 1, 0.5), so code that
        // transforms only the size and ignores the centre fails.
        mesh.Bounds = new Bounds(new Vector3(0.5f, 0, -1), new Vector3(1, 2, 3));
        Renderer renderer = go.GetComponent<Renderer>()!;

        Bounds world = renderer.Bounds;
        // Starts inside out, with min at the largest float and max at its negative, so the first
        // corner replaces both.
        Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        Bounds local = renderer.LocalBounds;
        for (int i = 0; i < 8; i++)
        {
            // The index is read as three bits: the lowest picks x, the next y, the highest z. For
            // example, 5 gives Max.X, Min.Y, Max.Z.
            var corner = new Vector3(i % 2 == 0 ? local.Min.X : local.Max.X, i / 2 % 2 == 0 ? local.Min.Y : local.Max.Y, i / 4 == 0 ? local.Min.Z : local.Max.Z);
            Vector3 w = go.Transform.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        // Compared with a tolerance, because the renderer may reach the same box by another order
        // of float operations.
        Assert.True(Vector3.Approximately(min, world.Min, 1e-4f), $"{min} vs {world.Min}");
        Assert.True(Vector3.Approximately(max, world.Max, 1e-4f), $"{max} vs {world.Max}");
    }

    [Fact]
    public void A_primitive_is_a_mesh_filter_and_a_mesh_renderer_with_the_default_material_and_sprites_bound_their_rectangle()
    {
        using EngineTestHost host = EngineTestHost.Start();
        GameObject quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        MeshRenderer r = quad.GetComponent<MeshRenderer>()!;
        Assert.Equal(("Quad", "Standard"), (quad.Name, r.SharedMaterial!.Shader.Name));
        // Primitives of one kind share a single mesh, and primitives of different kinds share one
        // default material, so editing either through its shared property affects the others.
        Assert.Same(Mesh.GetPrimitive(PrimitiveType.Quad), quad.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(r.SharedMaterial, GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<Renderer>()!.SharedMaterial);

        var texture = new Texture2D(64, 32);
        SpriteRenderer s = new GameObject("s").AddComponent<SpriteRenderer>();
        Assert.Equal("Sprites/Default", s.SharedMaterial!.Shader.Name);
        // Without a sprite the bounds are a point of no size at the object's position.
        Assert.Equal(new Bounds(new Vector3(0, 0, 0), Vector3.Zero), s.Bounds);
        // At 32 pixels per unit the sprite is 2 by 1 units. Its pivot is the lower left corner, so
        // at x = 10 it spans 10 to 12 with its centre at 11.
        s.Sprite = Sprite.Create(texture, new Rect(0, 0, 64, 32), new Vector2(0, 0), 32);
        s.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(new Bounds(new Vector3(11, 0.5f, 0), new Vector3(2, 1, 0)), s.Bounds);
        // Flipping mirrors around the pivot and not around the sprite's middle: the span becomes 8
        // to 10 and the centre 9.
        s.FlipX = true;
        Assert.Equal(new Bounds(new Vector3(9, 0.5f, 0), new Vector3(2, 1, 0)), s.Bounds);
    }
}
