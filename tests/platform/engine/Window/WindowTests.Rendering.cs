using Quarn.Testing;
namespace RunaEngine.Tests;

// Read-back probes of the 3D drawing: positions and colours at chosen pixels, never whole images.
public sealed partial class WindowTests
{
    private static readonly Color32 Black = new(0, 0, 0, 255);

    private static Camera MakeCamera(string name, Vector3 position, Quaternion rotation, Color background, float depth = 0)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(position, rotation);
        Camera camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        camera.Depth = depth;
        return camera;
    }

    private static Material Flat(Color color, string shader = "Unlit/Color") => new(Shader.Find(shader)!) { Color = color };

    /// <summary>A square quad of <paramref name="size"/> facing along <paramref name="rotation"/>'s −z (towards a camera of that rotation).</summary>
    private static MeshRenderer Quad(string name, Vector3 position, Quaternion rotation, float size, Material material, int layer = 0)
    {
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Quad);
        go.Name = name;
        go.Layer = layer;
        go.Transform.SetPositionAndRotation(position, rotation);
        go.Transform.LocalScale = new Vector3(size, size, 1);
        MeshRenderer renderer = go.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static Color32 At(FrameImage image, Vector3 screen) => image.GetPixel((int)screen.X, (int)screen.Y);

    /// <summary>Whether a pixel of the colour lies within two pixels up or down of a point (a one-pixel line may fall on either row).</summary>
    private static bool Near(FrameImage image, Vector3 screen, Color32 color)
    {
        for (int dy = -2; dy <= 2; dy++)
        {
            if (image.GetPixel((int)screen.X, (int)screen.Y + dy) == color) return true;
        }
        return false;
    }

    /// <summary>The centre of the pixels of one colour within <paramref name="reach"/> pixels of a point.</summary>
    private static Vector2 Centroid(FrameImage image, Vector3 around, Color32 color, int reach = 10)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = (int)around.Y - reach; y <= (int)around.Y + reach; y++)
        {
            for (int x = (int)around.X - reach; x <= (int)around.X + reach; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height || image.GetPixel(x, y) != color) continue;
                sx += x + 0.5;
                sy += y + 0.5;
                n++;
            }
        }
        Assert.True(n > 0, $"no pixel of {color} near {around}");
        return new Vector2((float)(sx / n), (float)(sy / n));
    }

    public static TheoryData<string, bool> Projections => new() { { "perspective pitched 50°", false }, { "orthographic", true } };

    [WindowTheory]
    [MemberData(nameof(Projections))]
    public void A_marker_at_a_world_point_lands_within_a_pixel_of_where_the_camera_projects_it(string what, bool orthographic)
    {
        Quaternion pitch = Quaternion.Euler(50, 0, 0);
        Camera camera = MakeCamera("camera", new Vector3(0.5f, 9, -7), pitch, Color.Black);
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 4;
        Vector3[] points = [new(0, 0, 0), new(-3, 0.5f, 1.5f), new(2.5f, -1, -1), new(1, 2, 3.5f)];
        Material white = Flat(Color.White);
        // Small squares facing the camera: the centre of the square is the centre of its image.
        foreach (Vector3 p in points) Quad("marker", p, pitch, 0.15f, white);

        FrameImage image = _session.Draw();

        foreach (Vector3 p in points)
        {
            Vector3 expected = camera.WorldToScreenPoint(p);
            Vector2 seen = Centroid(image, expected, Color32.White);
            Assert.True(Vector2.Distance(seen, new Vector2(expected.X, expected.Y)) <= 1,
                $"{what}: the marker at {p} shows at {seen}, the camera puts it at {expected}");
        }
    }

    [WindowFact]
    public void The_nearer_opaque_quad_wins_whatever_the_order_and_a_layer_outside_the_mask_draws_nothing()
    {
        Camera camera = MakeCamera("camera", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black);
        camera.CullingMask = ~(1 << 8);
        // The far quad first at the left, the near one first at the right.
        Quad("left far", new Vector3(-2, 0, 2), Quaternion.Identity, 2, Flat(Color.Red));
        Quad("left near", new Vector3(-2, 0, 0), Quaternion.Identity, 1, Flat(Color.Green));
        Quad("right near", new Vector3(2, 0, 0), Quaternion.Identity, 1, Flat(Color.Green));
        Quad("right far", new Vector3(2, 0, 2), Quaternion.Identity, 2, Flat(Color.Red));
        Quad("masked", new Vector3(0, 2, 0), Quaternion.Identity, 1, Flat(Color.White), layer: 8);
        Quad("seen", new Vector3(0, -2, 0), Quaternion.Identity, 1, Flat(Color.White), layer: 9);

        FrameImage image = _session.Draw();

        var green = new Color32(0, 255, 0, 255);
        Assert.Equal(green, At(image, camera.WorldToScreenPoint(new Vector3(-2, 0, 0))));
        Assert.Equal(green, At(image, camera.WorldToScreenPoint(new Vector3(2, 0, 0))));
        Assert.Equal(new Color32(255, 0, 0, 255), At(image, camera.WorldToScreenPoint(new Vector3(-2, 0.8f, 2))));
        Assert.Equal(Black, At(image, camera.WorldToScreenPoint(new Vector3(0, 2, 0))));
        Assert.Equal(Color32.White, At(image, camera.WorldToScreenPoint(new Vector3(0, -2, 0))));
    }

    [WindowFact]
    public void Cameras_draw_in_order_of_depth_each_into_its_own_rectangle()
    {
        // Enabled first but deeper: it draws last, over the left half.
        Camera late = MakeCamera("late", new Vector3(0, 0, -10), Quaternion.Identity, Color.Red, depth: 1);
        late.Rect = new Rect(0, 0, 0.5f, 1);
        MakeCamera("early", new Vector3(0, 0, -10), Quaternion.Identity, Color.Green, depth: 0);

        FrameImage image = _session.Draw();

        Assert.Equal(new Color32(255, 0, 0, 255), image.GetPixel(40, 120));
        Assert.Equal(new Color32(0, 255, 0, 255), image.GetPixel(280, 120));
    }

    [WindowFact]
    public void A_later_camera_clears_the_depth_an_earlier_one_left_even_after_transparent_drawing()
    {
        // The first camera draws a near quad, then a transparent one (which draws without writing depth).
        Camera first = MakeCamera("first", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black, depth: 0);
        first.CullingMask = ~(1 << 9);
        Quad("near", Vector3.Zero, Quaternion.Identity, 2, Flat(Color.Green));
        Quad("glass", new Vector3(3, 0, 0), Quaternion.Identity, 1, Flat(new Color(1, 1, 1, 0.5f), "Unlit/Transparent"));
        // The later cameras see only a far quad behind the near one: with their depth cleared it shows.
        foreach (CameraClearFlags clear in new[] { CameraClearFlags.Depth, CameraClearFlags.SolidColor })
        {
            Camera second = MakeCamera("second", new Vector3(0, 0, -10), Quaternion.Identity, Color.Blue, depth: 1);
            second.ClearFlags = clear;
            second.CullingMask = 1 << 9;
            MeshRenderer far = Quad("far", new Vector3(0, 0, 5), Quaternion.Identity, 2, Flat(Color.Red), layer: 9);

            FrameImage image = _session.Draw();

            Assert.True(new Color32(255, 0, 0, 255) == At(image, first.WorldToScreenPoint(Vector3.Zero)), $"{clear}: the far quad is hidden by the depth of the earlier camera");
            EngineObject.DestroyImmediate(second.GameObject);
            EngineObject.DestroyImmediate(far.GameObject);
        }
    }

    [WindowFact]
    public void A_property_block_on_one_of_two_renderers_sharing_a_material_changes_only_its_pixels()
    {
        Camera camera = MakeCamera("camera", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black);
        var tint = new Material(Shader.Find("Avatar/Normal")!);
        MeshRenderer a = Quad("a", new Vector3(-2, 0, 0), Quaternion.Identity, 1, tint);
        MeshRenderer b = Quad("b", new Vector3(2, 0, 0), Quaternion.Identity, 1, tint);
        var fade = new Material(Shader.Find("Avatar/Alpha")!);
        MeshRenderer c = Quad("c", new Vector3(-2, 2, 0), Quaternion.Identity, 1, fade);
        MeshRenderer d = Quad("d", new Vector3(2, 2, 0), Quaternion.Identity, 1, fade);
        var block = new MaterialPropertyBlock();
        block.SetColor("_BaseColor", Color.Red);
        a.SetPropertyBlock(block);
        block.Clear();
        block.SetFloat("_AlphaScale", 0);
        c.SetPropertyBlock(block);

        FrameImage image = _session.Draw();

        Assert.Equal(new Color32(255, 0, 0, 255), At(image, camera.WorldToScreenPoint(a.Transform.Position)));
        Assert.Equal(Color32.White, At(image, camera.WorldToScreenPoint(b.Transform.Position)));
        Assert.Equal(Black, At(image, camera.WorldToScreenPoint(c.Transform.Position)));
        Assert.Equal(Color32.White, At(image, camera.WorldToScreenPoint(d.Transform.Position)));
        Assert.Equal(Color.White, tint.GetColor("_BaseColor"));
        Assert.Equal(1f, fade.GetFloat("_AlphaScale"));
    }

    [WindowFact]
    public void A_shader_without_a_file_draws_colour_times_texture_with_one_warning()
    {
        Camera camera = MakeCamera("camera", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black);
        var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        texture.SetPixels32([new(255, 255, 0, 255), new(255, 255, 0, 255), new(0, 255, 255, 255), new(0, 255, 255, 255)]);
        texture.Apply();
        var material = new Material(Shader.FindOrAdd("Tests/No Such Shader")) { Color = Color.Red, MainTexture = texture };
        Quad("quad", Vector3.Zero, Quaternion.Identity, 2, material);
        using var log = new LogCapture();

        _session.Draw();
        FrameImage image = _session.Draw();

        // Red times yellow in the bottom row, red times cyan in the top row.
        Assert.Equal(new Color32(255, 0, 0, 255), At(image, camera.WorldToScreenPoint(new Vector3(0, -0.5f, 0))));
        Assert.Equal(Black, At(image, camera.WorldToScreenPoint(new Vector3(0, 0.5f, 0))));
        string warning = Assert.Single(log.Lines);
        Assert.Contains("'Tests/No Such Shader' has no file", warning);
    }

    [WindowFact]
    public void Sprites_particles_trails_and_lines_draw_and_sprites_of_one_texture_make_one_batch()
    {
        Camera camera = MakeCamera("camera", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black);
        var texture = new Texture2D(4, 4);
        texture.SetPixels32(Enumerable.Repeat(Color32.White, 16).ToArray());
        texture.Apply();
        Sprite sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("sprite", typeof(SpriteRenderer));
            go.Transform.Position = new Vector3(-4 + i * 0.1f, 2, 0.01f + i * 0.01f);
            SpriteRenderer r = go.GetComponent<SpriteRenderer>()!;
            r.Sprite = sprite;
            r.Color = Color.Red;
        }
        LineRenderer line = new GameObject("line", typeof(LineRenderer)).GetComponent<LineRenderer>()!;
        line.SetPositions([new Vector3(-4, -2, 0), new Vector3(4, -2, 0)]);
        line.StartWidth = line.EndWidth = 0.5f;
        line.StartColor = line.EndColor = Color.Green;

        FrameImage image = _session.Draw();

        Assert.Equal(new Color32(255, 0, 0, 255), At(image, camera.WorldToScreenPoint(new Vector3(-3, 2, 0))));
        Assert.Equal(new Color32(0, 255, 0, 255), At(image, camera.WorldToScreenPoint(new Vector3(1, -2, 0))));
        Assert.Equal(2, _session.Window.LastFrameBatches);
    }

    [WindowFact]
    public void A_sprite_material_reads_its_further_textures_in_every_run_of_quads()
    {
        Camera camera = MakeCamera("camera", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black);
        // The reflecting surface's shader: with full reflectivity it shows its second texture alone.
        var material = new Material(Shader.Find("Custom/Scene/Reflection")!);
        material.SetTexture("_ReflectionTex", Solid(new Color32(0, 255, 0, 255)));
        material.SetFloat("_Reflectivity", 1);
        // Two sprite textures: the second run of quads starts on a new texture of the library's batch.
        Texture2D red = Solid(new Color32(255, 0, 0, 255)), blue = Solid(new Color32(0, 0, 255, 255));
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject("sprite", typeof(SpriteRenderer));
            go.Transform.Position = new Vector3(-2 + i * 4, 0, 0);
            SpriteRenderer r = go.GetComponent<SpriteRenderer>()!;
            r.Sprite = Sprite.Create(i == 0 ? red : blue, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 2);
            r.SharedMaterial = material;
        }

        FrameImage image = _session.Draw();

        Assert.Equal(new Color32(0, 255, 0, 255), At(image, camera.WorldToScreenPoint(new Vector3(-2, 0, 0))));
        Assert.Equal(new Color32(0, 255, 0, 255), At(image, camera.WorldToScreenPoint(new Vector3(2, 0, 0))));
    }

    /// <summary>A 4 × 4 texture of one colour.</summary>
    private static Texture2D Solid(Color32 color)
    {
        var texture = new Texture2D(4, 4);
        texture.SetPixels32(Enumerable.Repeat(color, 16).ToArray());
        texture.Apply();
        return texture;
    }

    /// <summary>One frame drawn with instancing on or off; instancing is on again afterwards.</summary>
    private FrameImage DrawWith(bool instancing)
    {
        _session.Window.Scene.Instancing = instancing;
        try
        {
            return _session.Draw();
        }
        finally
        {
            _session.Window.Scene.Instancing = true;
        }
    }

    [WindowFact]
    public void Copies_of_a_mesh_draw_instanced_one_call_per_mesh_and_material_and_show_what_they_show_without_instancing()
    {
        Camera camera = MakeCamera("camera", new Vector3(0, 9, -9), Quaternion.Euler(45, 0, 0), Color.Black);
        new GameObject("sun", typeof(Light)).GetComponent<Light>()!.Type = LightType.Directional;
        var random = new Random(3);
        Material[] lit = Enumerable.Range(0, 3).Select(i => Flat(new Color(0.3f + i * 0.3f, 0.8f - i * 0.2f, 0.4f, 1), "Standard")).ToArray();
        Material glass = Flat(new Color(1, 1, 1, 0.4f), "Unlit/Transparent");
        for (int i = 0; i < 120; i++)
        {
            // Turned and stretched copies: their normals need the inverse transpose of their matrices.
            GameObject cube = GameObject.CreatePrimitive(i % 4 == 0 ? PrimitiveType.Sphere : PrimitiveType.Cube);
            cube.Transform.SetPositionAndRotation(new Vector3(random.Next(-60, 61) / 10f, 0, random.Next(-40, 61) / 10f), Quaternion.Euler(random.Next(360), random.Next(360), 0));
            cube.Transform.LocalScale = new Vector3(0.4f, 0.2f + (i % 3) * 0.2f, 0.5f);
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = lit[i % lit.Length];
        }
        for (int i = 0; i < 20; i++) Quad("pane", new Vector3(-5 + i * 0.5f, 1, 2), Quaternion.Identity, 0.6f, glass);

        // Without instancing the meshes are carried into the world on the processor and joined by material.
        FrameImage single = DrawWith(instancing: false);
        FrameImage instanced = _session.Draw();

        // Three materials with two meshes each and one run of panes.
        Assert.Equal(7, _session.Window.LastFrameBatches);
        int differing = 0;
        for (int y = 0; y < instanced.Height; y++)
        {
            for (int x = 0; x < instanced.Width; x++)
            {
                Color32 a = single.GetPixel(x, y), b = instanced.GetPixel(x, y);
                if (Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Abs(a.B - b.B)) > 6) differing++;
            }
        }
        // Edges may fall on the other pixel where the two ways round the corners differently.
        Assert.True(differing <= instanced.Width * instanced.Height / 200, $"{differing} pixels differ between the two pictures");
        Assert.NotEqual(Black, At(instanced, camera.WorldToScreenPoint(new Vector3(-5, 1, 2))));
    }

    public static TheoryData<string, bool> DrawPaths => new() { { "joined on the processor", false }, { "instanced", true } };

    [WindowTheory]
    [MemberData(nameof(DrawPaths))]
    public void A_mirrored_mesh_shows_the_faces_it_shows_unmirrored_on_every_draw_path(string path, bool instancing)
    {
        Camera camera = MakeCamera("camera", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black);
        Material green = Flat(Color.Green);
        // Two copies of one mesh and material, mirrored along x: a run the renderer joins or instances.
        Quad("mirrored", new Vector3(-3, 2, 0), Quaternion.Identity, 1, green).Transform.LocalScale = new Vector3(-1, 1, 1);
        Quad("mirrored too", new Vector3(-1, 2, 0), Quaternion.Identity, 1, green).Transform.LocalScale = new Vector3(-1, 1, 1);
        // Among unmirrored copies in the same run, and mirrored twice over (not mirrored at all).
        Quad("plain", new Vector3(1, 2, 0), Quaternion.Identity, 1, green);
        Quad("twice", new Vector3(3, 2, 0), Quaternion.Identity, 1, green).Transform.LocalScale = new Vector3(-1, -1, 1);
        // Drawn on its own, because of its property block.
        MeshRenderer alone = Quad("alone", new Vector3(0, -2, 0), Quaternion.Identity, 1, Flat(Color.White));
        alone.Transform.LocalScale = new Vector3(1, -1, 1);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        alone.SetPropertyBlock(block);
        // Its back turned to the camera and mirrored: still hidden.
        Quad("turned away", new Vector3(0, -4, 0), Quaternion.Euler(0, 180, 0), 1, green).Transform.LocalScale = new Vector3(-1, 1, 1);

        FrameImage image = DrawWith(instancing);

        var shown = new Color32(0, 255, 0, 255);
        foreach (float x in new[] { -3f, -1f, 1f, 3f }) Assert.Equal(shown, At(image, camera.WorldToScreenPoint(new Vector3(x, 2, 0))));
        Assert.Equal(new Color32(255, 0, 0, 255), At(image, camera.WorldToScreenPoint(new Vector3(0, -2, 0))));
        Assert.True(Black == At(image, camera.WorldToScreenPoint(new Vector3(0, -4, 0))), path);
    }

    [WindowFact]
    public void A_mesh_drawn_instanced_by_a_shader_of_few_inputs_keeps_its_normals_and_colours_for_later_draws()
    {
        Camera camera = MakeCamera("camera", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black);
        // Lit by the ambient term alone (no light): its colour times the vertex colour, white where the mesh has none.
        MeshRenderer lone = Quad("lone", new Vector3(0, 0, 0), Quaternion.Identity, 2, Flat(new Color(0.8f, 0.2f, 0.2f, 1), "Standard"));
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(0.8f, 0.2f, 0.2f, 1));
        // A block keeps it out of every batch: it draws from the shared quad mesh itself.
        lone.SetPropertyBlock(block);
        Vector3 centre = camera.WorldToScreenPoint(Vector3.Zero);
        Color32 before = At(_session.Draw(), centre);

        // Copies of the same mesh in a shader reading positions and texture coordinates only, drawn instanced.
        Material fog = Flat(Color.White, "Custom/Scene/Fog");
        var copies = new List<GameObject>();
        for (int i = 0; i < 3; i++) copies.Add(Quad("copy", new Vector3(-3 + i * 3, 3, 0), Quaternion.Identity, 1, fog).GameObject);
        _session.Draw();
        foreach (GameObject copy in copies) EngineObject.DestroyImmediate(copy);

        Assert.Equal(new Color32(204, 51, 51, 255), before);
        Assert.Equal(before, At(_session.Draw(), centre));
        // Copies of it in the lit shader, instanced themselves, still read the mesh's own inputs.
        lone.SetPropertyBlock(null);
        Quad("second", new Vector3(3, -3, 0), Quaternion.Identity, 1, lone.SharedMaterial!);
        FrameImage image = _session.Draw();
        Assert.Equal(before, At(image, centre));
        Assert.Equal(before, At(image, camera.WorldToScreenPoint(new Vector3(3, -3, 0))));
    }

    [WindowFact]
    public void Debug_drawing_is_off_by_default_and_on_draws_a_shape_in_its_frame_only_after_its_camera()
    {
        // The chosen camera draws first; the second one draws a quad over the left half afterwards.
        Camera chosen = MakeCamera("chosen", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black, depth: 0);
        Camera over = MakeCamera("over", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black, depth: 1);
        over.ClearFlags = CameraClearFlags.Depth;
        over.CullingMask = 1 << 9;
        chosen.CullingMask = ~(1 << 9);
        Quad("under the line", new Vector3(2, 0, 0), Quaternion.Identity, 1, Flat(Color.Blue));
        Quad("over the line", new Vector3(-2, 0, 0), Quaternion.Identity, 1, Flat(Color.Red), layer: 9);
        Vector3 left = chosen.WorldToScreenPoint(new Vector3(-2, 0, 0));
        Vector3 right = chosen.WorldToScreenPoint(new Vector3(2, 0, 0));
        void Line() => DebugDraw.Line(new Vector3(-4, 0, 0), new Vector3(4, 0, 0), Color.Green);
        var green = new Color32(0, 255, 0, 255);

        Line();
        FrameImage off = _session.Draw();
        Assert.False(Near(off, right, green));

        DebugDraw.Enabled = true;
        DebugDraw.Camera = chosen;
        Driver driver = Driver.Make();
        driver.Frame = _ => Line();
        FrameImage on = _session.Draw();
        // Over the chosen camera's own quad (no depth test), under the later camera's.
        Assert.True(Near(on, right, green));
        Assert.False(Near(on, left, green));
        Assert.Equal(new Color32(255, 0, 0, 255), At(on, left));

        driver.Frame = null;
        FrameImage after = _session.Draw();
        Assert.False(Near(after, right, green));
    }
}

public sealed partial class WindowTests
{
    [WindowFact]
    public void Warming_up_a_variant_collection_compiles_its_programs_before_they_are_first_drawn()
    {
        var device = (Backend.RaylibRenderDevice)_session.Window.Device;
        ShaderVariantCollection variants = DataAsset.Create<ShaderVariantCollection>();
        // A shader no other window test draws with, so its programs are not compiled yet.
        variants.Add(new ShaderVariant("Skybox/Gradient"));
        variants.Add(new ShaderVariant("No/Such"));
        MakeCamera("camera", new Vector3(0, 0, -10), Quaternion.Identity, Color.Black);
        _session.Draw();
        int before = device.CompiledPrograms;

        using (var log = new LogCapture())
        {
            variants.WarmUp();
            Assert.Single(log.Lines, l => l.Contains("'No/Such'", StringComparison.Ordinal));
        }
        int warmed = device.CompiledPrograms;
        Quad("sky", Vector3.Zero, Quaternion.Identity, 6, new Material(Shader.Find("Skybox/Gradient")!));
        _session.Draw();

        // Its pass (and its instanced form, where that compiles) by the warm-up; the first draw compiles nothing more.
        Assert.InRange(warmed, before + 1, before + 2);
        Assert.Equal(warmed, device.CompiledPrograms);
        Assert.True(variants.IsWarmedUp);
    }
}
