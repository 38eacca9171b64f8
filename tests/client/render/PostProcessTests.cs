/*
 * Checks the camera's post-processing chain of bloom, colour grading and tone mapping, once in a
 * ShellRig by its objects and settings, and once in a hidden engine window by its pixels. The
 * helpers build a settings asset, a camera and quads; Chain attaches the component, Draw renders
 * one frame and returns its pixels, and At picks one of them. The window test owns the engine from
 * Initialize to Shutdown and runs window checks of other test classes before its own scene exists.
 * Save can write frames as PNG files for a person to look at.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using RunaEngine;
using Quarn.Testing;

namespace Game.Tests.Render;

[Collection(ShellCollection.Name)]
public sealed class PostProcessTests(ShellFixture fixture)
{
    private static PostProcessParam Asset(bool bloom, int downSample = 2)
    {
        PostProcessParam asset = DataAsset.Create<PostProcessParam>();
        asset.m_bloomParam.m_enable = bloom;
        asset.m_bloomParam.m_downSample = downSample;
        asset.m_bloomParam.m_threshold = 0.6f;
        asset.m_bloomParam.m_blurSize = 2;
        asset.m_bloomParam.m_bloomFactor = 1;
        return asset;
    }

    /// <summary>
    /// The camera's object is inactive while the component is added and given its asset, so the
    /// asset is already there when the component is first enabled.
    /// </summary>
    private static KelPostProcess Chain(Camera camera, PostProcessParam? asset)
    {
        camera.GameObject.SetActive(false);
        KelPostProcess chain = camera.GameObject.AddComponent<KelPostProcess>();
        chain.m_postProcessAsset = asset;
        camera.GameObject.SetActive(true);
        return chain;
    }

    private static Camera SceneCamera()
    {
        var go = new GameObject("camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        Camera camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1);
        return camera;
    }

    /// <summary>
    /// The asset asks for a down-sample of 0, but the chain's copy holds 2 and the asset keeps its
    /// 0. The work size is a quarter of the screen in each direction.
    /// </summary>
    [Fact]
    public void The_chain_is_built_once_from_copies_of_the_asset_and_the_mobile_bloom_always_works_on_quarter_images()
    {
        using var rig = new ShellRig(fixture);
        PostProcessParam asset = Asset(bloom: true, downSample: 0);
        KelPostProcess chain = Chain(SceneCamera(), asset);
        rig.Host.Step();

        Assert.Same(chain, KelPostProcess.Instance);
        Assert.NotNull(chain.RenderCamera);
        Assert.Equal(new KelPostEffect[] { chain.m_bloom!, chain.m_colorGrading!, chain.m_toneMapping! }, chain.m_postEffects!);
        Assert.NotSame(asset.m_bloomParam, chain.m_bloomParam);
        Assert.Equal((0, 2), (asset.m_bloomParam.m_downSample, chain.m_bloomParam!.m_downSample));
        Assert.Equal((Screen.Width / 4, Screen.Height / 4), chain.m_bloom!.LastWorkSize);
        Assert.NotNull(chain.m_bloom.m_material);

        // A change to the asset after the chain is built must not reach it: its copy still holds
        // 0.6 after another frame.
        asset.m_bloomParam.m_threshold = 0.1f;
        rig.Host.Step();
        Assert.Equal(0.6f, chain.m_bloomParam.m_threshold);
    }

    private static void Quad(Vector3 position, float size, Color color)
    {
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Quad);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(size, size, 1);
        go.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = color };
    }

    [WindowFact]
    public void In_the_window_a_chain_of_disabled_effects_shows_the_camera_image_and_the_mobile_bloom_glows_from_quarter_images_and_a_mirror_image_is_looked_up_in_place()
    {
        const int width = 320, height = 240;
        Engine.Initialize(new EngineOptions
        {
            Window = new WindowOptions { Width = width, Height = height, Title = "post-processing", ClearColor = new Color32(0, 0, 0, 255), TargetFrameRate = 0, Hidden = true },
            StartScene = "",
        });
        try
        {
            // The process has one window: the reflecting surface's shader is checked in it first.
            EffectTests.CheckMirrorLookUpInTheWindow(width);
            EffectTests.CheckMirrorSkyInTheWindow();
            global::Game.Tests.UI.BehaviourTests.CheckBlendModesInTheWindow();

            Camera camera = SceneCamera();
            Quad(Vector3.Zero, 2, Color.White);
            Quad(new Vector3(-3, 1.5f, 0), 1, new Color(0.9f, 0.2f, 0.2f, 1));
            // The reference frame must be taken before a chain is attached; both later comparisons
            // are made against it.
            FrameImage plain = Draw();

            KelPostProcess chain = Chain(camera, Asset(bloom: false));
            FrameImage copied = Draw();
            Assert.NotNull(chain.m_postEffects);
            // The comparison is exact, byte for byte: even a rounding difference of one step from
            // copying the image would fail.
            Assert.True(plain.Rgba.AsSpan().SequenceEqual(copied.Rgba), "three disabled effects changed the camera image");

            // Chain adds a new component on each call, so the first one is removed at once to
            // leave the camera with a single chain.
            EngineObject.DestroyImmediate(chain);
            chain = Chain(camera, Asset(bloom: true, downSample: 0));
            Draw();
            FrameImage bloom = Draw();
            Save(bloom, "bloom.png");
            Save(plain, "plain.png");

            Assert.Equal((width / 4, height / 4), chain.m_bloom!.LastWorkSize);
            Vector3 centre = camera.WorldToScreenPoint(Vector3.Zero);
            // The white quad reaches from x = −1 to 1, so this point lies 0.15 outside its edge,
            // on background that only the glow can brighten. The far point must stay unchanged;
            // the background's channels, at most 0.15, are below the threshold of 0.6.
            Vector3 edge = camera.WorldToScreenPoint(new Vector3(1.15f, 0, 0));
            Vector3 far = camera.WorldToScreenPoint(new Vector3(4, -2.5f, 0));
            Assert.Equal(Color32.White, At(bloom, centre));
            Color32 before = At(plain, edge), after = At(bloom, edge);
            Assert.True(after.R > before.R + 20 && after.G > before.G + 20, $"no glow beside the white quad: {before} became {after}");
            Assert.Equal(At(plain, far), At(bloom, far));
        }
        finally
        {
            Engine.Shutdown();
        }
    }

    /// <summary>
    /// The cast cuts the fraction off, so a point at 160.7 reads pixel 160. Screen points and frame
    /// rows both count from the bottom, so y needs no flip.
    /// </summary>
    internal static Color32 At(FrameImage image, Vector3 screen) => image.GetPixel((int)screen.X, (int)screen.Y);

    /// <summary>
    /// Steps the engine by one frame of 1/60 s and reads the frame buffer inside the Drawing event.
    /// The handler is removed even when the step throws, or later frames would go on calling it.
    /// Throws when the event never came, instead of returning an old image.
    /// </summary>
    internal static FrameImage Draw()
    {
        FrameImage? image = null;
        void Read(FrameInfo _) => image = Engine.Window!.ReadFrameBuffer();
        Engine.Window!.Drawing += Read;
        try
        {
            Engine.Step(1f / 60f);
        }
        finally
        {
            Engine.Window.Drawing -= Read;
        }
        return image ?? throw new InvalidOperationException("the frame drew nothing");
    }

    /// <summary>Writes the frame as a PNG into the folder QUARN_SCREENSHOTS names, when it names one (to look at the output).</summary>
    private static void Save(FrameImage image, string name)
    {
        string? folder = Environment.GetEnvironmentVariable("QUARN_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        using var file = File.Create(Path.Combine(folder, name));
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        // The PNG header holds width and height as big-endian numbers, then 8 bits per channel and
        // colour type 6, RGBA. The last three bytes stay 0: the standard compression and
        // filtering, no interlacing.
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor has to be disposed before raw is read, as that writes its last block and
        // checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Frame rows count from the bottom; a PNG's from the top.
            for (int y = image.Height - 1; y >= 0; y--)
            {
                // Each PNG row starts with a filter byte; 0 means the pixels follow unfiltered. A
                // row of 320 pixels therefore takes 1 + 1280 bytes.
                z.WriteByte(0);
                z.Write(image.Rgba, y * image.Width * 4, image.Width * 4);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data and checksum. The length counts the data only,
    /// while the checksum covers type and data, so the empty IEND chunk has length 0 but still a
    /// checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        // This is CRC-32 computed bit by bit, lowest bit first: it starts with all bits set and is
        // inverted when written.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in typed)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        s.Write(tail);
    }
}
