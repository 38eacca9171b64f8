using BenchmarkDotNet.Attributes;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Quarn.Bench.Engine;

/// <summary>The UI scenes of the benchmarks, made in code.</summary>
internal static class UiScenes
{
    public static Canvas Canvas(int width, int height)
    {
        Screen.SetResolution(width, height, false);
        return new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// 2,000 images on a 1920 × 1080 canvas: 500 list items in a grid inside a rect mask, each four nested
    /// layers of the four sprites.
    /// </summary>
    public static void LayeredItems(Canvas canvas, Sprite[] sprites, ImageType type)
    {
        RectTransform viewport = Rect("viewport", canvas.Transform, new Vector2(1900, 1060));
        viewport.GameObject.AddComponent<RectMask>();
        for (int i = 0; i < 500; i++)
        {
            RectTransform item = Rect("item", viewport, new Vector2(70, 40));
            item.AnchorMin = item.AnchorMax = new Vector2(0, 1);
            item.AnchoredPosition = new Vector2(40 + i % 25 * 75, -25 - i / 25 * 52);
            for (int layer = 0; layer < 4; layer++)
            {
                Image image = Rect("layer", item, new Vector2(70 - layer * 10, 40 - layer * 6)).GameObject.AddComponent<Image>();
                image.Sprite = sprites[layer];
                image.Type = type;
            }
        }
    }

    public static Sprite[] Sprites(int count)
    {
        var sprites = new Sprite[count];
        for (int i = 0; i < count; i++)
        {
            var t = new Texture2D(64, 64) { Name = "atlas" + i };
            sprites[i] = Sprite.Create(t, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), border: new Vector4(8, 8, 8, 8));
        }
        return sprites;
    }
}

/// <summary>
/// The canvas update after one size change of a panel that stretches over the screen: 200 rows in a column,
/// each a row of five images and a label (1,000 images, 200 texts), all laid out again and rebuilt. Next to it
/// the canvas update with nothing dirty, which should cost next to nothing and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CanvasUpdateBenchmarks
{
    private EngineTestHost _host = null!;
    private RectTransform _panel = null!;
    private bool _wide;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        Canvas canvas = UiScenes.Canvas(1920, 1080);
        Sprite[] sprites = UiScenes.Sprites(4);
        _panel = UiScenes.Rect("panel", canvas.Transform, Vector2.Zero);
        _panel.AnchorMin = Vector2.Zero;
        _panel.AnchorMax = Vector2.One;
        VerticalLayoutGroup column = _panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 2;
        column.ChildForceExpandHeight = false;
        for (int r = 0; r < 200; r++)
        {
            RectTransform row = UiScenes.Rect("row", _panel, new Vector2(100, 4));
            HorizontalLayoutGroup h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 4;
            for (int i = 0; i < 5; i++)
            {
                Image image = UiScenes.Rect("icon", row, new Vector2(4, 4)).GameObject.AddComponent<Image>();
                image.Sprite = sprites[i % 4];
                image.Type = ImageType.Sliced;
            }
            Text label = UiScenes.Rect("label", row, new Vector2(4, 4)).GameObject.AddComponent<Text>();
            label.FontSize = 3;
            label.Value = "Row " + r;
        }
        _host.Frames(3);
    }

    [Benchmark]
    public void UpdateAfterSizeChange()
    {
        _wide = !_wide;
        _panel.OffsetMax = new Vector2(_wide ? -100 : 0, 0);
        Canvas.ForceUpdateCanvases();
    }

    [Benchmark]
    public void UpdateWithNothingDirty() => Canvas.ForceUpdateCanvases();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>
/// The draw list of 2,000 sliced images from 4 textures (list items of four overlapping layers in a grid):
/// screen vertices, masks and batches, built for every frame. The batches it ends with are printed once.
/// </summary>
[MemoryDiagnoser]
public class UiDrawBenchmarks
{
    private EngineTestHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        Canvas canvas = UiScenes.Canvas(1920, 1080);
        Sprite[] sprites = UiScenes.Sprites(4);
        UiScenes.LayeredItems(canvas, sprites, ImageType.Sliced);
        _host.Frames(3);
        Build();
        UiDrawList list = CanvasUpdates.Current.DrawList;
        Console.WriteLine($"// draw list: {list.VertexCount} vertices, {list.IndexCount / 3} triangles, {list.BatchCount} batches");
    }

    [Benchmark]
    public int Build() => CanvasUpdates.Current.BuildDrawList(1920, 1080).BatchCount;

    /// <summary>A whole headless frame with nothing dirty, then the draw list the window would submit.</summary>
    [Benchmark]
    public int FrameThenBuild()
    {
        RunaEngine.Engine.Frame();
        return CanvasUpdates.Current.BuildDrawList(1920, 1080).BatchCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
