using BenchmarkDotNet.Attributes;
using nLoom.UI.CircularScrollView;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Quarn.Bench.UI;

/// <summary>
/// A vertical circular view (cells 100 × 50, spacing 10, a 600-high view, so about 11 cells live) of
/// <see cref="Count"/> cells. <see cref="Fling"/> is one frame of a fling: the content moves 240 pixels (four
/// cells come in, four go out) and turns at either end; <see cref="EndToEnd"/> jumps between the first and the
/// last cell every frame, so the whole band changes. Both run the view's scroll handler as the scroll view's
/// value-changed event does. <see cref="FlingEngineFrame"/> is the same move inside a whole engine frame (the
/// scroll view's own late step, the canvas update and the handler). Goal: the cost the same for 100 and 10,000
/// cells, under 50 µs a frame, nothing allocated after the warm-up.
/// </summary>
[MemoryDiagnoser]
public class CircularScrollViewBenchmarks
{
    private EngineTestHost _host = null!;
    private ScrollRect _scroll = null!;
    private RectTransform _content = null!;
    private float _position;
    private float _step = 240;
    private float _end;
    private int _filled;

    [Params(100, 10_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        Screen.SetResolution(1280, 720, false);
        var canvas = new GameObject("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var go = new GameObject("view", typeof(RectTransform));
        go.SetActive(false);
        go.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(300, 600);
        _scroll = go.AddComponent<ScrollRect>();
        _scroll.Movement = ScrollRect.MovementType.Unrestricted;
        _scroll.Inertia = false;
        var contentObject = new GameObject("content", typeof(RectTransform));
        contentObject.Transform.SetParent(go.Transform, false);
        _content = (RectTransform)contentObject.Transform;
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0, 1);
        _content.SizeDelta = new Vector2(300, 600);
        _scroll.Content = _content;
        var template = new GameObject("cell", typeof(RectTransform));
        template.Transform.SetParent(_content, false);
        var cell = (RectTransform)template.Transform;
        cell.AnchorMin = cell.AnchorMax = new Vector2(0, 1);
        cell.SizeDelta = new Vector2(100, 50);
        template.AddComponent<Image>();
        UICircularScrollView view = go.AddComponent<UICircularScrollView>();
        view.m_Direction = e_Direction.Vertical;
        view.m_Spacing = 10;
        view.m_CellTemplate = template;
        go.SetActive(true);
        view.Init((_, i) => _filled += i);
        view.ShowList(Count);
        _end = 60f * Count - 600;
        _host.Step();
        // One whole fling down and back, so that every cell name exists and the pool holds its spare objects.
        for (int i = 0; i < 2 * (int)(_end / _step) + 4; i++) Fling();
        EndToEnd();
        EndToEnd();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Move(float position)
    {
        _content.AnchoredPosition = new Vector2(0, position);
        _scroll.OnValueChanged.Invoke(new Vector2(0, 1));
    }

    [Benchmark]
    public int Fling()
    {
        _position += _step;
        if (_position >= _end || _position <= 0) _step = -_step;
        Move(_position);
        return _filled;
    }

    [Benchmark]
    public int EndToEnd()
    {
        _position = _position > 0 ? 0 : _end;
        Move(_position);
        return _filled;
    }

    [Benchmark]
    public int FlingEngineFrame()
    {
        _position += _step;
        if (_position >= _end || _position <= 0) _step = -_step;
        _content.AnchoredPosition = new Vector2(0, _position);
        _host.Step();
        return _filled;
    }
}
