using BenchmarkDotNet.Attributes;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Quarn.Bench.Engine;

/// <summary>
/// Raycasts over a canvas of 2,000 images (500 list items of four nested layers in a grid, inside a rect mask)
/// at 200 pointer positions spread over the screen, reported per raycast; and the event system's frame work for
/// a mouse moving through the same positions (raycast, enter and exit), per frame. Goal: under 20 µs per
/// raycast and nothing allocated per event once warm.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private const int Positions = 200;

    private EngineTestHost _host = null!;
    private EventSystem _events = null!;
    private PointerEvent _pointer = null!;
    private readonly List<RaycastResult> _results = new();
    private readonly Vector2[] _positions = new Vector2[Positions];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        Canvas canvas = UiScenes.Canvas(1920, 1080);
        canvas.GameObject.AddComponent<CanvasRaycaster>();
        _events = new GameObject("events").AddComponent<EventSystem>();
        Sprite[] sprites = UiScenes.Sprites(4);
        RectTransform viewport = UiScenes.Rect("viewport", canvas.Transform, new Vector2(1900, 1060));
        viewport.GameObject.AddComponent<RectMask>();
        for (int i = 0; i < 500; i++)
        {
            RectTransform item = UiScenes.Rect("item", viewport, new Vector2(70, 40));
            item.AnchorMin = item.AnchorMax = new Vector2(0, 1);
            item.AnchoredPosition = new Vector2(40 + i % 25 * 75, -25 - i / 25 * 52);
            for (int layer = 0; layer < 4; layer++)
            {
                Image image = UiScenes.Rect("layer", item, new Vector2(70 - layer * 10, 40 - layer * 6)).GameObject.AddComponent<Image>();
                image.Sprite = sprites[layer];
            }
        }
        var random = new Random(7);
        for (int i = 0; i < Positions; i++) _positions[i] = new Vector2(random.NextSingle() * 1920, random.NextSingle() * 1080);
        _pointer = new PointerEvent(_events);
        _host.Frames(3);
        int hits = 0;
        foreach (Vector2 p in _positions)
        {
            _pointer.Position = p;
            _events.RaycastAll(_pointer, _results);
            hits += _results.Count;
        }
        Console.WriteLine($"// {hits} hits at {Positions} positions");
    }

    [Benchmark(OperationsPerInvoke = Positions)]
    public int Raycast()
    {
        int hits = 0;
        for (int i = 0; i < Positions; i++)
        {
            _pointer.Position = _positions[i];
            _events.RaycastAll(_pointer, _results);
            hits += _results.Count;
        }
        return hits;
    }

    /// <summary>One headless frame with the mouse moved to the next position (the whole frame, UI input phase included).</summary>
    [Benchmark]
    public bool FrameWithPointerMove()
    {
        Vector2 p = _positions[_next++ % Positions];
        _host.Pointer.Move(p.X, p.Y);
        return _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
