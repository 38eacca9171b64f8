/*
 * Tests engine assets made in code rather than loaded from a bundle: textures, sprites, materials,
 * primitive meshes and data assets, plus the decoder's refusal of malformed mesh data. Each test
 * starts an EngineTestHost before it touches an engine object and disposes it at the end, which
 * also destroys the objects made meanwhile. The last test relies on exactly that by looking at its
 * objects after the host has gone.
 */
using RunaEngine.Authoring;
using RunaEngine.Testing;

namespace RunaEngine.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// the engine is reached through static members.
/// </summary>
[Collection(EngineCollection.Name)]
public class AssetTests
{
    [Fact]
    public void Texture_pixels_count_rows_from_the_bottom_and_sprites_map_their_rectangles_to_texture_coordinates()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var texture = new Texture2D(4, 2) { WrapMode = TextureWrapMode.Clamp };
        // The block fills its bottom row first: reds 1 and 2 land at (1,0) and (2,0), reds 3 and 4
        // at (1,1) and (2,1).
        Color32[] block = [new(1, 0, 0, 255), new(2, 0, 0, 255), new(3, 0, 0, 255), new(4, 0, 0, 255)];
        texture.SetPixels32(1, 0, 2, 2, block);

        Assert.Equal(block, texture.GetPixels32(1, 0, 2, 2));
        Assert.Equal(new Color32(3, 0, 0, 255), texture.GetPixel32(1, 1));
        // Clamp turns row 9 into the top row, 1. Under Repeat below, (6,2) becomes (2,0), since 6
        // mod 4 is 2 and 2 mod 2 is 0.
        Assert.Equal(new Color32(4, 0, 0, 255), texture.GetPixel32(2, 9));
        texture.WrapMode = TextureWrapMode.Repeat;
        Assert.Equal(new Color32(2, 0, 0, 255), texture.GetPixel32(6, 2));
        // Block access does not follow the wrap mode: columns 3 and 4 are asked of a texture that
        // is 4 wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixels32(3, 0, 2, 1));
        Assert.Equal(Color32.White, Texture2D.WhiteTexture.GetPixel32(3, 3));

        Sprite sprite = Sprite.Create(texture, new Rect(1, 0, 2, 2), new Vector2(0.5f, 0), 2, border: new Vector4(1, 0, 0, 1));
        // The rectangle spans columns 1 to 3 of 4, hence 0.25 to 0.75. The border takes one pixel
        // off the left and one off the top, so the inner part starts at 2/4 and ends at half the
        // height.
        Assert.Equal((new Vector2(1, 0), new Vector4(0.25f, 0, 0.75f, 1), new Vector4(0.5f, 0, 0.75f, 0.5f)), (sprite.Pivot, sprite.OuterUV, sprite.InnerUV));
        // Two pixels at 2 pixels per unit make one unit, and the pivot at the bottom centre puts
        // the middle 0.5 above the origin.
        Assert.Equal(new Bounds(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 0)), sprite.Bounds);
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(3, 0, 2, 2), Vector2.Zero));

        Texture2D copy = EngineObject.Instantiate(texture);
        texture.SetPixel(1, 0, Color.Clear);
        // The texture had no name, so the copy is called just "(Copy)"; it keeps its pixel because
        // it owns its pixels.
        Assert.Equal((block[0], "(Copy)"), (copy.GetPixel32(1, 0), copy.Name));
    }

    [Fact]
    public void Materials_start_with_their_shader_defaults_and_copies_are_independent()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var material = new Material(Shader.Find("Sprites/Default")!);
        // Reading an absent float gives 0 and does not create it: HasProperty is evaluated after
        // GetFloat and still answers false.
        Assert.Equal((Color.White, 0f, true, false), (material.Color, material.GetFloat("_Cutoff"), material.HasProperty("_MainTex"), material.HasProperty("_Cutoff")));
        material.SetFloat("_Cutoff", 0.5f);
        material.SetColor("_Tint", new Color(1, 0, 0, 1));
        Assert.Equal(new Vector4(1, 0, 0, 1), material.GetVector("_Tint"));
        Assert.Equal(Shader.PropertyToId("_Tint"), Shader.PropertyToId("_Tint"));
        Assert.Null(Shader.Find("No/Such/Shader"));

        var copy = new Material(material);
        copy.SetFloat("_Cutoff", 0.25f);
        Assert.Equal((0.5f, 0.25f), (material.GetFloat("_Cutoff"), copy.GetFloat("_Cutoff")));
    }

    [Theory]
    [InlineData(PrimitiveType.Quad, 4, 1, 1, 0)]
    [InlineData(PrimitiveType.Plane, 121, 10, 0, 10)]
    [InlineData(PrimitiveType.Cube, 24, 1, 1, 1)]
    [InlineData(PrimitiveType.Sphere, 425, 1, 1, 1)]
    [InlineData(PrimitiveType.Cylinder, 102, 1, 2, 1)]
    public void Primitive_meshes_have_their_size_and_every_triangle_faces_along_its_normals(PrimitiveType type, int vertices, float x, float y, float z)
    {
        using EngineTestHost host = EngineTestHost.Start();
        Mesh mesh = Mesh.GetPrimitive(type);
        Assert.Same(mesh, Mesh.GetPrimitive(type));
        Assert.Equal(vertices, mesh.VertexCount);
        Vector3 size = mesh.Bounds.Size;
        Assert.Equal((x, y, z), (MathF.Round(size.X, 4), MathF.Round(size.Y, 4), MathF.Round(size.Z, 4)));
        Vector3[] v = mesh.Vertices, n = mesh.Normals;
        int[] t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side given by the order of the corners,
            // so a positive dot product with the summed normals proves the winding right.
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with almost no area has no usable direction.
            if (face.SqrMagnitude < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"triangle {i / 3} of the {type} faces away from its normals");
        }
    }

    /// <summary>
    /// A stored mesh whose vertex and index counts do not match its data is refused before anything is made
    /// for it, also when the counts are so large that the bytes they need overflow a 32-bit count and wrap
    /// round to the data's length: such a mesh would otherwise take gigabytes before its data ran out.
    /// </summary>
    [Theory]
    [InlineData(536870912, true, true, 0, 0)]
    [InlineData(1431655766, false, false, 0, 8)]
    [InlineData(2, false, false, -3, 0)]
    public void A_stored_mesh_whose_counts_do_not_match_its_data_is_refused(int vertices, bool normals, bool uv, int triangles, int dataBytes)
    {
        using EngineTestHost host = EngineTestHost.Start();
        // The counts are chosen to wrap at 32 bits. With normals and uv a vertex takes 12 + 12 + 8
        // = 32 bytes, and 536870912 of them make 2^34, which wraps to 0. With positions only,
        // 1431655766 times 12 is 2^34 + 8, which wraps to the 8 bytes supplied. The last row has a
        // negative index count.
        string meta = $"{{\"vertices\":{vertices},\"normals\":{(normals ? "true" : "false")},\"uv\":{(uv ? "true" : "false")},\"triangles\":{triangles},"
            + "\"bounds\":{\"center\":{\"x\":0,\"y\":0,\"z\":0},\"extents\":{\"x\":0,\"y\":0,\"z\":0}}}";
        byte[] description = System.Text.Encoding.UTF8.GetBytes(meta);
        // Stored form: the description's length in four little-endian bytes, the description, then
        // the mesh data.
        var data = new byte[4 + description.Length + dataBytes];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(data, description.Length);
        description.CopyTo(data, 4);
        var entry = new BundleEntry("m", "Mesh", typeof(Mesh), "Assets/m.mesh", 0, data.Length, []);

        var e = Assert.Throws<InvalidDataException>(() => AssetCodec.Decode(null!, entry, data, "the mesh m"));
        Assert.Contains("does not match its description", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Data_assets_copy_their_persistent_fields_and_objects_outside_the_scenes_die_with_the_engine()
    {
        // Declared outside the using block so that they can be examined after the engine has
        // stopped.
        GameObject template;
        PanelSettings settings;
        using (EngineTestHost.Start())
        {
            settings = DataAsset.Create<PanelSettings>();
            settings.Speed = 3;
            settings.Names.Add("x");
            PanelSettings copy = EngineObject.Instantiate(settings);
            copy.Names.Add("y");
            Assert.Equal((3f, "PanelSettings(Copy)", 1), (copy.Speed, copy.Name, settings.Names.Count));
            template = PrefabBuilder.Template("template");
            Assert.Throws<ArgumentException>(() => DataAsset.Create(typeof(DataAsset)));
        }
        // The variables still hold references; the engine's == operator reports destroyed objects
        // as null.
        Assert.True(template == null && settings == null);
    }
}
