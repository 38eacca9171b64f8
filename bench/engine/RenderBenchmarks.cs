using BenchmarkDotNet.Attributes;
using RunaEngine;

namespace Quarn.Bench.Engine;

/// <summary>
/// One window frame (every phase, drawing included, unpaced) of a hidden 1280 × 720 window showing a battle-sized
/// scene through a camera pitched like the battle's: 200 textured unit cubes (four materials), 200 shadow sprites
/// of one texture, 20 particle systems, 20 trails behind moving objects and 200 lines; beside the same frame with
/// nothing to draw.
/// The difference is the drawing's cost. BenchmarkDotNet runs each case in a process of its own, and a process
/// opens its window once. Needs a display (run under xvfb-run on a machine without one).
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    [Params(false, true)]
    public bool Scene;

    private readonly List<Transform> _movers = new();
    private readonly WindowFrameSplit _split = new();

    [GlobalSetup]
    public void Setup()
    {
        RunaEngine.Engine.Initialize(new EngineOptions
        {
            Window = new WindowOptions { Width = 1280, Height = 720, Hidden = true, TargetFrameRate = 0, Title = "render benchmark" },
            StartScene = "",
            Audio = false,
        });
        var camera = new GameObject("camera", typeof(Camera));
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.SetPositionAndRotation(new Vector3(0, 14, -14), Quaternion.Euler(50, 0, 0));
        new GameObject("sun", typeof(Light)).GetComponent<Light>()!.Type = LightType.Directional;
        if (Scene) Build();
        RunaEngine.Engine.AddFrameCallback(Move);
        // The first frames upload meshes and textures, compile the shaders and grow the lists to their size.
        for (int i = 0; i < 30; i++) RunaEngine.Engine.Frame();
        Console.WriteLine($"// draw calls per frame: {RunaEngine.Engine.Window!.LastFrameBatches}");
    }

    private void Build()
    {
        var random = new Random(7);
        Texture2D[] skins = Enumerable.Range(0, 4).Select(i => Checker(64, new Color(0.3f + i * 0.15f, 0.4f, 0.7f - i * 0.1f, 1))).ToArray();
        Material[] materials = skins.Select(t => new Material(Shader.Find("Standard")!) { MainTexture = t }).ToArray();
        Texture2D shadowTexture = Blob(32);
        Sprite shadow = Sprite.Create(shadowTexture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32);
        for (int i = 0; i < 200; i++)
        {
            var at = new Vector3(random.Next(-12, 13), 0, random.Next(-6, 14));
            GameObject unit = GameObject.CreatePrimitive(PrimitiveType.Cube);
            unit.Transform.Position = at + new Vector3(0, 0.5f, 0);
            unit.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            unit.GetComponent<MeshRenderer>()!.SharedMaterial = materials[i % materials.Length];
            var s = new GameObject("shadow", typeof(SpriteRenderer));
            s.Transform.SetPositionAndRotation(at + new Vector3(0, 0.02f, 0), Quaternion.Euler(90, 0, 0));
            SpriteRenderer sprite = s.GetComponent<SpriteRenderer>()!;
            sprite.Sprite = shadow;
            // Shadows lie under everything else that is transparent, so they draw as one run.
            sprite.SortingOrder = -1;
        }
        for (int i = 0; i < 20; i++)
        {
            var effect = new GameObject("effect", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
            effect.Transform.SetPositionAndRotation(new Vector3(random.Next(-10, 11), 1, random.Next(-4, 12)), Quaternion.Euler(-90, 0, 0));
            ParticleSystem system = effect.GetComponent<ParticleSystem>()!;
            system.Main.StartLifetime = 1;
            system.Main.StartSpeed = 2;
            system.Main.StartSize = 0.2f;
            system.Emission.RateOverTime = 30;
            system.UseAutoRandomSeed = false;
            system.RandomSeed = (uint)i + 1;
            system.Play();

            var mover = new GameObject("mover", typeof(TrailRenderer));
            mover.Transform.Position = new Vector3(random.Next(-10, 11), 0.5f, random.Next(-4, 12));
            TrailRenderer trail = mover.GetComponent<TrailRenderer>()!;
            trail.Time = 0.5f;
            trail.StartWidth = 0.3f;
            trail.EndWidth = 0;
            _movers.Add(mover.Transform);
        }
        for (int i = 0; i < 200; i++)
        {
            LineRenderer line = new GameObject("line", typeof(LineRenderer)).GetComponent<LineRenderer>()!;
            var from = new Vector3(random.Next(-12, 13), 0.05f, random.Next(-6, 14));
            line.SetPositions([from, from + new Vector3(1, 0, 0), from + new Vector3(1, 0, 1)]);
            line.StartWidth = line.EndWidth = 0.05f;
        }
    }

    /// <summary>The trails' objects go round in circles of their own, so their trails keep laying points.</summary>
    private void Move()
    {
        float t = Time.FrameCount * 0.05f;
        for (int i = 0; i < _movers.Count; i++)
        {
            Transform m = _movers[i];
            Vector3 p = m.Position;
            m.Position = p + new Vector3(MathF.Cos(t + i) * 0.1f, 0, MathF.Sin(t + i) * 0.1f);
        }
    }

    private static Texture2D Checker(int size, Color color)
    {
        var texture = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++) texture.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? color : Color.White);
        }
        texture.Apply();
        return texture;
    }

    private static Texture2D Blob(int size)
    {
        var texture = new Texture2D(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                texture.SetPixel(x, y, new Color(0, 0, 0, Math.Clamp(1 - d, 0, 1) * 0.6f));
            }
        }
        texture.Apply();
        return texture;
    }

    [Benchmark]
    public bool Frame() => _split.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(_split.Report());
        RunaEngine.Engine.Shutdown();
    }
}
