using BenchmarkDotNet.Attributes;
using Quarn.Bench.Engine;
using nLoom.UI.Layout.Optimized;
using nLoom.UI.Layout.Poolable;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Quarn.Bench.UI;

/// <summary>Scroll views of the list benchmarks: a 400 × 600 viewport, content hanging from its top edge, rows 40 high with 5 between.</summary>
internal static class ListScenes
{
    public static (ScrollRect Scroll, RectTransform Viewport, RectTransform Content) ScrollView(Action<GameObject> addGroup)
    {
        Canvas canvas = UiScenes.Canvas(1280, 720);
        RectTransform scrollRect = UiScenes.Rect("scroll", canvas.Transform, new Vector2(400, 600));
        RectTransform viewport = UiScenes.Rect("viewport", scrollRect, new Vector2(400, 600));
        RectTransform content = UiScenes.Rect("content", viewport, new Vector2(400, 600));
        content.GameObject.SetActive(false);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        ScrollRect scroll = scrollRect.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        scroll.Inertia = false;
        addGroup(content.GameObject);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        content.GameObject.SetActive(true);
        return (scroll, viewport, content);
    }
}

/// <summary>
/// A virtualised column of many rows scrolled at one viewport (600 units) per second at 60 frames per second:
/// each call moves the content 10 units and runs one whole headless frame (the list's pass, its requests and
/// releases with their immediate layouts, and the canvas update). The scroll runs down to the end and back.
/// Goal: under 50 µs per frame whatever the count (1,000 to 100,000 rows), and no allocation once the owner's
/// pool is warm.
/// </summary>
[MemoryDiagnoser]
public class VirtualisedListBenchmarks
{
    private EngineTestHost _host = null!;
    private RectTransform _content = null!;
    private float _y;
    private float _direction = 1;

    [Params(1_000, 10_000, 100_000)]
    public int ItemCount;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        UIOptimizedVerticalLayoutGroup list = null!;
        (_, RectTransform viewport, _content) = ListScenes.ScrollView(content =>
        {
            list = content.AddComponent<UIOptimizedVerticalLayoutGroup>();
            list.ChildControlHeight = list.ChildForceExpandHeight = false;
            list.Spacing = 5;
        });
        list.Viewport = viewport;
        list.ItemCount = ItemCount;
        list.EstimateItemCount = 16;
        var pool = new Stack<RectTransform>();
        Transform parking = viewport.Parent!;
        list.onItemRequest = _ => pool.Count > 0 ? pool.Pop() : UiScenes.Rect("row", parking, new Vector2(400, 40));
        list.onItemRelease = (_, item) => pool.Push(item);
        list.ForceRebuildItems();
        _host.Frames(3);
        // The slots are made by the rebuild; a few thousand frames fill the owner's pool and what the frame reuses.
        for (int i = 0; i < 3000; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        float end = 45f * ItemCount - 600;
        _y += 10 * _direction;
        if (_y >= end || _y <= 0) _direction = -_direction;
        _content.AnchoredPosition = new Vector2(0, _y);
        RunaEngine.Engine.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>
/// A poolable column over 10,000 slots in the 600-high viewport: each call scrolls one row and rebuilds, which
/// tests every slot against the viewport by placing the prototype indicator and recycles and enables one row.
/// Goal: under 2 ms.
/// </summary>
[MemoryDiagnoser]
public class PoolableListBenchmarks
{
    private EngineTestHost _host = null!;
    private UIPoolableVerticalLayoutGroup _column = null!;
    private RectTransform _content = null!;
    private bool _down;

    [Params(10_000)]
    public int ItemCount;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        RectTransform template = null!;
        (ScrollRect scroll, RectTransform viewport, _content) = ListScenes.ScrollView(content =>
        {
            template = UiScenes.Rect("item", content.Transform.Parent!, new Vector2(400, 40));
            template.GameObject.SetActive(false);
            _column = content.AddComponent<UIPoolableVerticalLayoutGroup>();
            _column.PrototypeTemplate = template.GameObject;
            _column.childControlHeight = _column.childForceExpandHeight = false;
            _column.spacing = 5;
        });
        _column.Scroller = scroll;
        _column.Viewport = viewport;
        _column.ItemCount = ItemCount;
        _host.Frames(3);
        Rebuild();
        Rebuild();
    }

    [Benchmark]
    public void Rebuild()
    {
        _down = !_down;
        _content.AnchoredPosition = new Vector2(0, _down ? 45 : 0);
        _column.RebuildItems(false);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
