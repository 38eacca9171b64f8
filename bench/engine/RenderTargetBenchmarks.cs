using BenchmarkDotNet.Attributes;
using RunaEngine;
using RunaEngine.Testing;

namespace Quarn.Bench.Engine;

/// <summary>
/// The temporary render targets of one frame's post chain, headless: a full-size copy of the picture handed
/// through three effects (two full-size temporaries at a time) with a bloom that takes and gives back three
/// quarter-size ones; and a whole headless frame of a camera with two image hooks that copy (the picture, the
/// temporary between the hooks, the finished-rendering notification). Goal for both: no managed allocation
/// once the pool holds what a frame takes.
/// </summary>
[MemoryDiagnoser]
public class RenderTargetBenchmarks
{
    private EngineTestHost _host = null!;

    private sealed class Copy : ScriptBehaviour
    {
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        var camera = new GameObject("camera", typeof(Camera));
        camera.AddComponent<Copy>();
        camera.AddComponent<Copy>();
        Camera.Rendered += OnRendered;
        PostChain();
        _host.Frames(3);
    }

    private static void OnRendered(Camera camera)
    {
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void PostChain()
    {
        const int w = 1280, h = 720;
        RenderTexture rt1 = RenderTexture.GetTemporary(w, h, 0);
        for (int effect = 0; effect < 3; effect++)
        {
            RenderTexture rt2 = RenderTexture.GetTemporary(w, h, 0);
            if (effect == 0)
            {
                RenderTexture a = RenderTexture.GetTemporary(w >> 2, h >> 2, 0);
                RenderTexture b = RenderTexture.GetTemporary(w >> 2, h >> 2, 0);
                RenderTexture.ReleaseTemporary(a);
                RenderTexture a2 = RenderTexture.GetTemporary(w >> 2, h >> 2, 0);
                RenderTexture.ReleaseTemporary(b);
                RenderTexture.ReleaseTemporary(a2);
            }
            RenderTexture.ReleaseTemporary(rt1);
            rt1 = rt2;
        }
        RenderTexture.ReleaseTemporary(rt1);
    }

    [Benchmark]
    public void HeadlessFrameWithImageHooks() => _host.Step();
}
