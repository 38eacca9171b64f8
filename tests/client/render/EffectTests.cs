/*
 * Checks the visual effects: planar reflection, global fog, a texture sheet animator, a shader
 * clock, a material switcher and components that copy their fields into material properties. The
 * matrix tests call static functions only; the other tests open a ShellRig, build their objects in
 * code, advance frames with rig.Host.Step() and read back cameras, materials or global shader
 * values. Several of them add a component to an inactive object, so that its first enabling
 * happens at a chosen moment. The two internal Check methods open no rig: they need a running
 * engine window, and the window test in PostProcessTests calls them and lends them its Draw and At
 * to read pixels.
 */
using Game.Base.Materials;
using RunaEngine;
using RunaEngine.UI;

namespace Game.Tests.Render;

/// <summary>
/// The tests read process-wide state such as global shader values, keywords and quality settings.
/// xUnit does not run the classes of one collection in parallel, so tests here cannot overwrite
/// that state while another one reads it.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class EffectTests(ShellFixture fixture)
{
    /// <summary>
    /// For a plane with unit normal n and distance d, a point p goes to p − 2(n·p + d)n. With n =
    /// up and d = 0 only the sign of y changes, which is a plain scale by (1, −1, 1).
    /// </summary>
    [Fact]
    public void The_reflection_in_the_ground_plane_mirrors_y()
    {
        Matrix4x4 r = KelReflection.CalculateReflectionMatrix(new Vector4(0, 1, 0, 0));
        Assert.Equal(Matrix4x4.Scale(new Vector3(1, -1, 1)), r);

        // A plane y = 2 (d = −2) maps a point at height 5 to −1, and twice is the identity.
        Matrix4x4 raised = KelReflection.CalculateReflectionMatrix(new Vector4(0, 1, 0, -2));
        Assert.Equal(new Vector3(3, -1, 4), raised.MultiplyPoint(new Vector3(3, 5, 4)));
        Assert.Equal(Matrix4x4.Identity, raised * raised);
    }

    [Fact]
    public void The_oblique_projection_replaces_the_third_row_so_that_the_clip_plane_becomes_the_near_plane()
    {
        Matrix4x4 p = Matrix4x4.Perspective(60, 4f / 3, 0.3f, 1000);
        // The x component is 0 on purpose or not, but it matters below: the sign of 0 is 0, so the
        // clip-space corner used for the expected value is (0, 1, 1, 1).
        var plane = new Vector4(0, 0.6f, -0.8f, -2);
        Matrix4x4 m = KelReflection.CalculateObliqueMatrix(p, plane);

        // The third row is c − the fourth row, c = plane × 2 / (plane · M⁻¹ (sign x, sign y, 1, 1)).
        Vector4 s = p.Inverse * new Vector4(0, 1, 1, 1);
        // The factor makes c · s = 2. The fourth row of p gives w = 1 at s, so the new z there is
        // 2 − 1 = 1 = w: the far-plane point s still lies on the far plane after the third row is
        // replaced.
        Vector4 c = plane * (2 / Vector4.Dot(plane, s));
        Assert.Equal(c - p.GetRow(3), m.GetRow(2));
        // The first, second and fourth rows produce x, y and w. As they stay equal, each point
        // keeps its place on the screen and only its depth changes.
        Assert.Equal((p.GetRow(0), p.GetRow(1), p.GetRow(3)), (m.GetRow(0), m.GetRow(1), m.GetRow(3)));

        // A point of the plane, in front of the camera, lies on the near plane of the new projection.
        var onPlane = new Vector4(0.5f, 1, (0.6f * 1 - 2) / 0.8f, 1);
        // The z of this point is (0.6 − 2) / 0.8 = −1.75. It is negative, and this view space
        // looks along −z, so the point is in front of the camera.
        Assert.Equal(0, Vector4.Dot(plane, onPlane), 4);
        Vector4 clip = m * onPlane;
        // On the plane c · p is 0, so the new z is minus the fourth row times p, that is −w. The
        // ratio −1 is the near end of a clip range from −1 to 1.
        Assert.Equal(-1, clip.Z / clip.W, 3);
    }

    [Fact]
    public void The_clip_plane_in_camera_space_passes_through_the_offset_surface_point()
    {
        // The scale by −1 on z turns the inverse camera transform into a view space that looks
        // along −z, the convention the projection above uses too.
        Matrix4x4 view = Matrix4x4.Scale(new Vector3(1, 1, -1)) * Matrix4x4.TRS(new Vector3(0, 3, -10), Quaternion.Identity, Vector3.One).Inverse;
        Vector4 plane = KelReflection.CameraSpacePlane(view, Vector3.Zero, Vector3.Up, 1, 0.07f);
        // The surface point is raised along the normal by the offset 0.07. In the space of a
        // camera at height 3 its y is 0.07 − 3 = −2.93, so the plane with normal (0, 1, 0) through
        // it has d = 2.93.
        Vector3 q = view.MultiplyPoint(new Vector3(0, 0.07f, 0));
        Assert.Equal(new Vector4(0, 1, 0, 2.93f), plane);
        Assert.Equal(0, Vector4.Dot(plane, new Vector4(q.X, q.Y, q.Z, 1)), 5);
    }

    [Fact]
    public void An_unknown_fog_type_switches_the_fog_off_and_disabling_keeps_the_properties()
    {
        using var rig = new ShellRig(fixture);
        var go = new GameObject("fog");
        // The object stays inactive while the colour and the mask offset are set, so the values
        // are in place when activation publishes them. The asserts after activation run without a
        // frame step or a call to SetGlobalFog.
        go.SetActive(false);
        KelGlobalFog fog = go.AddComponent<KelGlobalFog>();
        fog.fog_fogcolor = new Color(0.5f, 0.25f, 1, 1);
        fog.MaskOffsetY = 0.75f;
        go.SetActive(true);
        Assert.Equal((true, false, false, false), Keywords());
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), Shader.GetGlobalColor("_FogColor"));
        Assert.Equal(20f, Shader.GetGlobalFloat("_SmoothFog"));

        // Changing the field alone is followed by SetGlobalFog, which applies it. The value 9 has
        // no keyword of its own and ends on the None keyword; in each state checked here exactly
        // one of the four keywords is on.
        fog.fog_fogType = (FogType)9;
        fog.SetGlobalFog();
        Assert.Equal((false, false, false, true), Keywords());
        fog.fog_fogType = FogType.Debug_mask;
        fog.SetGlobalFog();
        Assert.Equal((false, false, true, false), Keywords());

        // Disabling swaps the keyword to None but leaves the global colour and offset as they
        // were. Shaders that read those globals without testing the keyword still see the last fog
        // values.
        go.SetActive(false);
        Assert.Equal((false, false, false, true), Keywords());
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), Shader.GetGlobalColor("_FogColor"));
        Assert.Equal(0.75f, Shader.GetGlobalFloat("_MaskOffsetY"));

        static (bool, bool, bool, bool) Keywords() => (Shader.IsKeywordEnabled(KelGlobalFog.Linear), Shader.IsKeywordEnabled(KelGlobalFog.Noise),
            Shader.IsKeywordEnabled(KelGlobalFog.DebugMask), Shader.IsKeywordEnabled(KelGlobalFog.None));
    }

    /// <summary>
    /// Builds a quad of 4 by 4 units centred on the position. The material goes in as
    /// SharedMaterial, so the caller's own reference can be compared with what the renderer holds
    /// or what a component writes to.
    /// </summary>
    private static MeshRenderer Surface(string name, Vector3 position, Material material)
    {
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Quad);
        go.Name = name;
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(4, 4, 1);
        MeshRenderer renderer = go.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static Camera Camera(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Both surfaces must hold exactly the two scene cameras as keys. If a mirror camera were
    /// itself mirrored by the other surface, it would appear as a third key.
    /// </summary>
    [Fact]
    public void Two_cameras_give_two_mirror_cameras_sharing_one_texture_and_a_mirror_is_not_mirrored_again()
    {
        using var rig = new ShellRig(fixture);
        var material = new Material(Shader.Find("Custom/Scene/Reflection")!);
        KelReflection water = Surface("water", Vector3.Zero, material).GameObject.AddComponent<KelReflection>();
        // The second surface uses a shader other than the reflection one, and still gets its
        // mirror cameras.
        KelReflection floor = Surface("floor", new Vector3(0, 0, 1), new Material(Shader.Find("Unlit/Color")!)).GameObject.AddComponent<KelReflection>();
        Camera first = Camera("first", new Vector3(0, 0, -10));
        Camera second = Camera("second", new Vector3(1, 0, -12));

        rig.Host.Step();

        Assert.Equal([first, second], water.ReflectionCameras.Keys.OrderBy(c => c.Name));
        Assert.Equal([first, second], floor.ReflectionCameras.Keys.OrderBy(c => c.Name));
        RenderTexture texture = water.ReflectionTexture!;
        Assert.Equal((512, 512, 16, true), (texture.Width, texture.Height, texture.Depth, texture.IsPowerOfTwo));
        Assert.StartsWith("__MirrorReflection", texture.Name);
        Assert.Same(texture, material.GetTexture("_ReflectionTex"));
        Camera mirror = water.ReflectionCameras[first];
        Assert.False(mirror.Enabled);
        // The mask has all bits set but bit 4, so the mirror camera leaves out objects on layer 4.
        Assert.Equal(~(1 << 4), mirror.CullingMask);
        Assert.Same(texture, mirror.TargetTexture);
        // The quad lies at the origin without rotation, so its up direction is world y. With the
        // offset of 0.07 the mirror plane is y = 0.07, d is −0.07, and a height y is seen at 0.14
        // − y.
        Assert.Equal(first.WorldToCameraMatrix * KelReflection.CalculateReflectionMatrix(new Vector4(0, 1, 0, -0.07f)), mirror.WorldToCameraMatrix);
        Assert.Equal(4, Quality.PixelLightCount);

        // A second frame must reuse the texture and the cameras. Creating them anew each frame
        // would change the texture's identity or raise the count above 2.
        rig.Host.Step();
        Assert.Same(texture, water.ReflectionTexture);
        Assert.Equal(2, water.ReflectionCameras.Count);

        water.Enabled = false;
        Assert.Empty(water.ReflectionCameras);
        // Both locals still hold their references, so these checks can only pass through the
        // engine's own == operator, under which a destroyed object equals null. Assert.Null looks
        // at the bare reference and would fail here.
        Assert.True(texture == null);
        Assert.True(mirror == null);
    }

    /// <summary>
    /// In the open window (one per process, so the post-processing window test calls this): a reflecting surface
    /// away from the origin, drawn in a batch and alone, shows at each of its points the mirror image at that
    /// point's place on the screen. Leaves nothing behind in the scene.
    /// </summary>
    internal static void CheckMirrorLookUpInTheWindow(int width)
    {
        Camera camera = Camera("mirror test camera", new Vector3(0, 0, -10));
        // A stand-in mirror image whose red runs from 0 at its left edge to 1 at its right one.
        var mirrorImage = new Texture2D(256, 1);
        for (int x = 0; x < 256; x++) mirrorImage.SetPixel(x, 0, new Color(x / 255f, 0, 0, 1));
        mirrorImage.Apply();
        var material = new Material(Shader.Find("Custom/Scene/Reflection")!);
        material.SetFloat("_Reflectivity", 1);
        material.SetTexture("_ReflectionTex", mirrorImage);
        MeshRenderer surface = Surface("surface", new Vector3(1, 0, 0), material);
        // The surface has no KelReflection component here, so the test itself supplies the matrix
        // with which the shader finds a point's place on the screen.
        material.SetMatrix("_ProjMatrix", KelReflection.SurfaceProjection(camera, surface.Transform));
        try
        {
            // Drawn in a batch (positions already in the world) and, with a property block, alone (positions local).
            foreach (bool alone in new[] { false, true })
            {
                if (alone)
                {
                    var block = new MaterialPropertyBlock();
                    block.SetColor("_Color", Color.White);
                    surface.SetPropertyBlock(block);
                }
                FrameImage frame = PostProcessTests.Draw();
                // The surface covers x from −1 to 3 and y from −2 to 2, so all three points at
                // height 0.5 fall on it, left of, at and right of its centre.
                foreach (float x in new[] { -0.5f, 1, 2.5f })
                {
                    Vector3 screen = camera.WorldToScreenPoint(new Vector3(x, 0.5f, 0));
                    float u = screen.X / width;
                    // Texel x has its centre at (x + 0.5) / 256 and holds red x / 255, so filtered
                    // sampling at u gives (u · 256 − 0.5) / 255. In the middle, u = 0.5, that is
                    // 127.5 / 255, or 128 after rounding; the comparison below allows 3 steps
                    // either way.
                    int expected = (int)MathF.Round(255 * Math.Clamp((u * 256 - 0.5f) / 255, 0, 1));
                    Color32 seen = PostProcessTests.At(frame, screen);
                    Assert.True(Math.Abs(seen.R - expected) <= 3, $"drawn {(alone ? "alone" : "in a batch")}, at x {x} the surface shows red {seen.R}, its place on the screen is {expected}");
                }
            }
        }
        finally
        {
            EngineObject.DestroyImmediate(camera.GameObject);
            EngineObject.DestroyImmediate(surface.GameObject);
        }
    }

    /// <summary>
    /// In the open window: a camera that clears to a gradient sky (blue above, green at the horizon, red below)
    /// draws it behind the scene, and the mirror camera of a reflecting floor copies that sky, so the reflection
    /// of the upper sky fills the lower rows of the mirror image; without the camera's sky material the mirror
    /// clears to the background colour. Leaves nothing behind in the scene.
    /// </summary>
    internal static void CheckMirrorSkyInTheWindow()
    {
        Camera camera = Camera("sky camera", new Vector3(0, 2, -10));
        camera.Transform.Rotation = Quaternion.Euler(10, 0, 0);
        camera.ClearFlags = CameraClearFlags.Skybox;
        // Black differs from all three sky colours, so the last assert can tell a clear to the
        // background from a sky that is still drawn.
        camera.BackgroundColor = Color.Black;
        var skyMaterial = new Material(Shader.Find("Skybox/Gradient")!);
        skyMaterial.SetColor("_SkyColor", new Color(0, 0, 1, 1));
        skyMaterial.SetColor("_HorizonColor", new Color(0, 1, 0, 1));
        skyMaterial.SetColor("_GroundColor", new Color(1, 0, 0, 1));
        Skybox sky = camera.GameObject.AddComponent<Skybox>();
        sky.Material = skyMaterial;
        // A plane lies flat with its up direction along the world's: the reflecting plane is y = 0.
        GameObject plane = GameObject.CreatePrimitive(PrimitiveType.Plane);
        plane.Transform.LocalScale = new Vector3(10, 1, 10);
        MeshRenderer floor = plane.GetComponent<MeshRenderer>()!;
        floor.SharedMaterial = new Material(Shader.Find("Custom/Scene/Reflection")!);
        KelReflection reflection = plane.AddComponent<KelReflection>();
        try
        {
            FrameImage frame = PostProcessTests.Draw();
            // The top of the screen looks 20 degrees above the horizon: sky, between the horizon's green and the blue.
            Color32 top = frame.GetPixel(160, 235);
            Assert.True(top.B > 100 && top.G > 60 && top.R < 40, $"the top of the screen shows {top}, not the sky");

            // The mirror camera exists only after a frame has been drawn, so it is looked up after
            // the first Draw.
            Camera mirror = reflection.ReflectionCameras[camera];
            Assert.NotNull(mirror.GetComponent<FlareLayer>());
            Skybox mirrorSky = mirror.GetComponent<Skybox>()!;
            Assert.True(mirrorSky.Enabled);
            Assert.Same(skyMaterial, mirrorSky.Material);
            // The target is 512 pixels wide, so this reads the middle column close to the bottom
            // edge, where the upper sky arrives upside down.
            Color32 reflected = ReadTarget(reflection.ReflectionTexture!, 256, 8);
            Assert.True(reflected.B > 100 && reflected.R < 40, $"the mirror image shows {reflected}, not the reflected sky");

            // The mirror's Skybox component is kept and only disabled. The change shows after
            // another frame, because the sky is copied while the mirror is drawn.
            sky.Material = null;
            PostProcessTests.Draw();
            Assert.False(mirrorSky.Enabled);
            Assert.Equal(new Color32(0, 0, 0, 255), ReadTarget(reflection.ReflectionTexture!, 256, 8));
        }
        finally
        {
            EngineObject.DestroyImmediate(camera.GameObject);
            EngineObject.DestroyImmediate(floor.GameObject);
        }
    }

    private static Color32 ReadTarget(RenderTexture target, int x, int y) => Quarn.Testing.TargetPixels.Read(target, x, y);

    /// <summary>
    /// Finds the shown cell by comparing the material's offset with the offset of each of the 16
    /// cells. Neighbouring cells lie 0.25 apart, so the small tolerance cannot match two. An offset
    /// between cells gives −1, which is in none of the expected lists.
    /// </summary>
    private static int CellShown(Material m)
    {
        Vector2 offset = m.GetTextureOffset("_MainTex");
        for (int c = 0; c < 16; c++)
        {
            if (Vector2.Distance(UVTextureAnimator.CellOffset(c, 4, 4), offset) < 1e-5f) return c;
        }
        return -1;
    }

    /// <summary>
    /// The first expected cell is read right after activation, before any step: enabling already
    /// moves on from cell 3, to 4 forwards or 2 in reverse. Without looping the sheet runs through
    /// 16 cells, 4 to 15 and then 0 to 3, and stays on 3. In reverse, cell 0 is followed by 15.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 0, 1, 2, 3, 4, 5 })]
    [InlineData(false, false, new[] { 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 0, 1, 2, 3, 3, 3 })]
    [InlineData(true, true, new[] { 2, 1, 0, 15, 14 })]
    public void The_sheet_animator_starts_on_cell_three_and_moves_one_cell_a_step(bool loop, bool reverse, int[] cells)
    {
        using var rig = new ShellRig(fixture);
        MeshRenderer renderer = Surface("sheet", Vector3.Zero, new Material(Shader.Find("Unlit/Texture")!));
        // Inactive while IsLoop and IsReverse are set, since activation already shows the first
        // move and its direction depends on them.
        renderer.GameObject.SetActive(false);
        UVTextureAnimator animator = renderer.GameObject.AddComponent<UVTextureAnimator>();
        animator.IsLoop = loop;
        animator.IsReverse = reverse;
        renderer.GameObject.SetActive(true);
        Material own = renderer.Material!;
        Assert.Equal(new Vector2(0.25f, 0.25f), own.GetTextureScale("_MainTex"));

        var seen = new List<int> { CellShown(own) };
        for (int i = 1; i < cells.Length; i++)
        {
            rig.Host.Step();
            seen.Add(CellShown(own));
        }

        Assert.Equal(cells, seen);
        // Cells count from left to right and from the top row down: u is the column / 4 and v is 1
        // − the row / 4. Cell 3 is column 3 of row 0, cell 4 is column 0 of row 1.
        Assert.Equal(new Vector2(0.75f, 1f), UVTextureAnimator.CellOffset(3, 4, 4));
        Assert.Equal(new Vector2(0f, 0.75f), UVTextureAnimator.CellOffset(4, 4, 4));
    }

    [Fact]
    public void The_shader_clock_rises_for_one_period_and_rests_for_the_next()
    {
        using var rig = new ShellRig(fixture);
        var go = new GameObject("clock", typeof(RectTransform));
        Image image = go.AddComponent<Image>();
        image.Material = new Material(Shader.Find("UI/Default")!);
        go.AddComponent<KelRedomTime>();
        var values = new List<float>();
        for (int frame = 1; frame <= 50; frame++)
        {
            rig.Host.Step();
            values.Add(image.Material.GetFloat("_Timem"));
        }

        // Frames of 1/8 s: 0.125 … 2.875 during the first three seconds, left at 2.875 until second six, then again from 0.
        Assert.Equal(Enumerable.Range(1, 23).Select(k => k * 0.125f), values.Take(23));
        // Frame 24 reaches 3.0 s and frame 47 reaches 5.875 s, so 24 frames rest; frame 48 is at
        // 6.0 s and starts again at 0. Multiples of 1/8 are exact in a float, which allows
        // comparing without a tolerance.
        Assert.All(values.Skip(23).Take(24), v => Assert.Equal(2.875f, v));
        Assert.Equal([0f, 0.125f, 0.25f], values.Skip(47));
    }

    [Fact]
    public void The_material_switcher_leaves_the_material_for_an_index_off_its_list()
    {
        using var rig = new ShellRig(fixture);
        var original = new Material(Shader.Find("Unlit/Color")!);
        var other = new Material(Shader.Find("Unlit/Color")!);
        MeshRenderer renderer = Surface("switched", Vector3.Zero, original);
        MaterialSwitcher switcher = renderer.GameObject.AddComponent<MaterialSwitcher>();
        switcher.Materials = [other];

        // With one material in the list, −1 and 1 lie just outside either end. They are tried
        // before the valid index, while the original is still shown, so a wrong switch would be
        // noticed.
        foreach (int index in new[] { -1, 1 })
        {
            switcher.MaterialIndex = index;
            rig.Host.Step();
            Assert.Same(original, renderer.SharedMaterial);
        }
        switcher.MaterialIndex = 0;
        rig.Host.Step();
        Assert.Same(other, renderer.SharedMaterial);
    }

    [Fact]
    public void The_image_drivers_write_into_the_material_the_image_shares()
    {
        using var rig = new ShellRig(fixture);
        var shared = new Material(Shader.Find("UI/Default")!);
        var go = new GameObject("driven", typeof(RectTransform));
        go.SetActive(false);
        go.AddComponent<Image>().Material = shared;
        KelControlImageProperties driver = go.AddComponent<KelControlImageProperties>();
        go.SetActive(true);
        var other = new GameObject("other", typeof(RectTransform));
        other.AddComponent<Image>().Material = shared;
        driver.shader_Properties = "_Glow";
        driver.Control = 0.4f;
        driver.Color_Properties = "_Tint";
        driver.m_color = new Color(0, 1, 0, 1);
        driver.Vector4_Properties = "_Wave";
        driver.m_vector4 = new Vector4(1, 2, 3, 4);

        rig.Host.Step();

        // The values are read through the second image, which has no driver. They can be there
        // only if the driver wrote into the shared material and not into a copy.
        Material seen = other.GetComponent<Image>()!.Material;
        Assert.Equal((0.4f, new Color(0, 1, 0, 1), new Vector4(1, 2, 3, 4)), (seen.GetFloat("_Glow"), seen.GetColor("_Tint"), seen.GetVector("_Wave")));
    }

    [Fact]
    public void The_skeleton_driver_writes_into_the_material_its_skeleton_graphic_draws_with_now()
    {
        using var rig = new ShellRig(fixture);
        var go = new GameObject("spine", typeof(RectTransform));
        go.SetActive(false);
        SkeletonGraphic graphic = go.AddComponent<SkeletonGraphic>();
        graphic.Material = new Material(Shader.Find("UI/Default")!);
        KelSpinProperties driver = go.AddComponent<KelSpinProperties>();
        driver.shader_Properties = "_Glow";
        driver.Control = 0.25f;
        driver.Color_Properties = "_Tint";
        driver.m_color = new Color(1, 0, 0, 1);
        driver.Vector4_Properties = "_Wave";
        driver.m_vector4 = new Vector4(4, 3, 2, 1);
        // Without a graphic the driver writes nothing.
        var bare = new GameObject("bare", typeof(RectTransform));
        // This object is active when the component is added, so its look-up finds no graphic. The
        // frames below then run with its image null and must not throw.
        KelSpinProperties idle = bare.AddComponent<KelSpinProperties>();
        idle.shader_Properties = "_Glow";
        go.SetActive(true);
        Assert.Same(graphic, driver.image);
        Assert.Null(idle.image);

        rig.Host.Step();
        Material first = graphic.Material;
        Assert.Equal((0.25f, new Color(1, 0, 0, 1), new Vector4(4, 3, 2, 1)), (first.GetFloat("_Glow"), first.GetColor("_Tint"), first.GetVector("_Wave")));

        // The runtime gives the graphic another material: the next frame's writes go there.
        graphic.Material = new Material(Shader.Find("UI/Default")!);
        driver.Control = 0.75f;
        rig.Host.Step();
        // The driver asks the graphic for its material again in each frame. The old material
        // therefore keeps 0.25, while a reference remembered from the first frame would have sent
        // 0.75 there.
        Assert.Equal((0.75f, 0.25f), (graphic.Material.GetFloat("_Glow"), first.GetFloat("_Glow")));
    }
}
