/*
 * Tests in which order the scene renderer draws, and what it leaves out, without a graphics
 * device. The helpers build a small scene, Render steps the host once and then runs a
 * SceneRenderer against a RecordingDevice, and the test compares the recorded lines with the
 * expected ones. Objects are placed at different z values because the log names them by z alone. A
 * new scene should keep to that, or its lines cannot be told apart.
 */
using RunaEngine.Testing;

namespace RunaEngine.Tests;

/// <summary>Writes down what the scene renderer asks of the device, one line per call.</summary>
internal sealed class RecordingDevice : IRenderDevice
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Relies on the renderer setting Camera.Current before it begins the camera; otherwise this
    /// would fail on null.
    /// </summary>
    public void BeginCamera(in CameraPass pass) => Calls.Add($"camera {Camera.Current!.Name}");

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material, MaterialPropertyBlock? block) =>
        Calls.Add($"mesh {Near(model)}");

    /// <summary>
    /// Four corners make one quad, so the count is divided by 4. The batch is labelled by its first
    /// corner, which suits these scenes because the quads of one object share a z.
    /// </summary>
    public void DrawQuads(ReadOnlySpan<QuadVertex> corners, Texture2D? texture, Material material, MaterialPropertyBlock? block) =>
        Calls.Add($"quads {corners.Length / 4} at {Near(corners)}");

    public void DrawLines(ReadOnlySpan<DebugSegment> lines) => Calls.Add($"lines {lines.Length}");

    public void EndCamera() => Calls.Add("end");

    public void DrawScreenLines(ReadOnlySpan<DebugSegment> lines) => Calls.Add($"screen lines {lines.Length}");

    // Objects are told apart by the whole part of their position's z.
    private static string Near(in Matrix4x4 m) => $"z{MathF.Round(m.M23)}";

    private static string Near(ReadOnlySpan<QuadVertex> corners) => $"z{MathF.Round(corners[0].Position.Z)}";
}

[Collection(EngineCollection.Name)]
public class SceneRendererTests
{
    /// <summary>
    /// The default mask of -1 has every bit set, so the camera draws all layers.
    /// </summary>
    private static Camera MakeCamera(string name, float depth, int mask = -1)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, -10);
        Camera camera = go.AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        return camera;
    }

    private static GameObject Cube(float z, float x = 0, int layer = 0)
    {
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.Transform.Position = new Vector3(x, 0, z);
        go.Layer = layer;
        return go;
    }

    private static SpriteRenderer Sprite(float z, int order = 0)
    {
        var texture = new Texture2D(2, 2);
        var go = new GameObject("sprite", typeof(SpriteRenderer));
        go.Transform.Position = new Vector3(0, 0, z);
        SpriteRenderer r = go.GetComponent<SpriteRenderer>()!;
        // The type needs its namespace here, since inside this class the plain name Sprite means
        // the method. Two pixels at 2 per unit with a centred pivot give a square of one unit
        // around the position.
        r.Sprite = RunaEngine.Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 2);
        r.SortingOrder = order;
        return r;
    }

    /// <summary>Runs a frame, then draws the scene as its render phase would (after <paramref name="queue"/> ran).</summary>
    private static List<string> Render(EngineTestHost host, Action? queue = null)
    {
        host.Step();
        queue?.Invoke();
        // Created after the step, so the list holds only the calls of the explicit Render below
        // and nothing from the frame itself.
        var device = new RecordingDevice();
        new SceneRenderer(device).Render(EngineRuntime.Current);
        return device.Calls;
    }

    [Fact]
    public void Opaque_draws_front_to_back_then_transparent_back_to_front_by_sorting_order_and_culled_ones_not_at_all()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // The mask clears bit 8, so the cube on layer 8 is skipped. The cube at x = 500 is dropped
        // because it is out of view.
        MakeCamera("main", 0, mask: ~(1 << 8));
        Cube(5);
        Cube(2);
        Cube(3, layer: 8);
        Cube(4, x: 500);
        // Sorting order comes before distance: the sprite at z 9 has order -1 and is drawn first.
        // The rest share order 0 and go from far to near: 7, 6, 1. They are created in another
        // order, so that creation order cannot pass the test.
        Sprite(1);
        Sprite(6);
        Sprite(9, order: -1);
        Sprite(7);

        Assert.Equal(
        [
            "camera main",
            "mesh z2", "mesh z5",
            "quads 1 at z9",
            "quads 1 at z7", "quads 1 at z6", "quads 1 at z1",
            "end",
        ], Render(host));
    }

    [Fact]
    public void Cameras_draw_by_depth_in_enable_order_among_equals_and_the_debug_lines_follow_their_camera()
    {
        using EngineTestHost host = EngineTestHost.Start();
        MakeCamera("third", 2);
        Camera second = MakeCamera("second", 1);
        MakeCamera("first", -1);
        MakeCamera("also second", 1);
        // Its depth of 0 would place it between first and second, so its absence shows that
        // disabled cameras are skipped.
        Camera off = MakeCamera("off", 0);
        off.Enabled = false;
        DebugDraw.Enabled = true;
        DebugDraw.Camera = second;
        void Queue()
        {
            DebugDraw.Line(Vector3.Zero, Vector3.One);
            // A rectangle is four screen lines. They are drawn once after the last camera, while
            // the world line is drawn inside the camera chosen above.
            DebugDraw.Rect(new Rect(0, 0, 10, 10));
        }

        Assert.Equal(
        [
            "camera first", "end",
            "camera second", "lines 1", "end",
            "camera also second", "end",
            "camera third", "end",
            "screen lines 4",
        ], Render(host, Queue));
    }

    [Fact]
    public void Lines_trails_and_particles_become_quads_one_per_segment_and_per_particle()
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.1f });
        MakeCamera("main", 0);
        LineRenderer line = new GameObject("line", typeof(LineRenderer)).GetComponent<LineRenderer>()!;
        // Three points give two segments and so two quads; the loop below adds the closing segment
        // and gives three.
        line.SetPositions([new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 1, 1)]);
        LineRenderer loop = new GameObject("loop", typeof(LineRenderer)).GetComponent<LineRenderer>()!;
        loop.SetPositions([new Vector3(0, 0, 2), new Vector3(1, 0, 2), new Vector3(1, 1, 2)]);
        loop.Loop = true;
        var mover = new GameObject("trail", typeof(TrailRenderer));
        mover.Transform.Position = new Vector3(0, 0, 3);
        // The steps let the trail lay points at x = 0 and x = 1. With the last move to x = 2 the
        // trail has two segments.
        host.Step();
        mover.Transform.Position = new Vector3(1, 0, 3);
        host.Step();
        // Two laid points and the object where it is now.
        mover.Transform.Position = new Vector3(2, 0, 3);
        var sparks = new GameObject("sparks", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        sparks.Transform.Position = new Vector3(0, 0, 4);
        ParticleSystem system = sparks.GetComponent<ParticleSystem>()!;
        // No emission over time and no speed, so exactly the five emitted particles exist and they
        // stay at z 4.
        system.Emission.RateOverTime = 0;
        system.Main.StartSpeed = 0;
        system.Emit(5);

        List<string> calls = Render(host);

        // One call per renderer, however many quads it has, and from far to near, since these
        // materials are transparent.
        Assert.Equal(["camera main", "quads 5 at z4", "quads 2 at z3", "quads 3 at z2", "quads 2 at z1", "end"], calls);
    }
}
