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
    private RectTransform _moved = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        Canvas canvas = UiScenes.Canvas(1920, 1080);
        canvas.GameObject.AddComponent<CanvasRaycaster>();
        _events = new GameObject("events").AddComponent<EventSystem>();
        Sprite[] sprites = UiScenes.Sprites(4);
        UiScenes.LayeredItems(canvas, sprites, ImageType.Simple);
        _moved = UiScenes.Rect("moved", canvas.Transform, new Vector2(10, 10));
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

    /// <summary>A raycast after a rectangle moved: the raycaster lists its 2,000 targets and their bounds again first.</summary>
    [Benchmark]
    public int RaycastAfterUiChange()
    {
        _moved.AnchoredPosition = new Vector2((_next++ & 1) * 2, 0);
        _pointer.Position = _positions[_next % Positions];
        _events.RaycastAll(_pointer, _results);
        return _results.Count;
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
