using System.Reflection;
using BenchmarkDotNet.Attributes;
using Game.Base.Console.Logs;
using Game.Base.Recorder;
using nLoom.Core.Loggers;
using nLoom.UI;
using nLoom.UI.Layout.Optimized;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Quarn.Bench.DevTools;

/// <summary>
/// The console's log tab over a full ring of 1,000 entries (every level, short and long messages, some with
/// stacks), in a 600-high viewport of 40-high rows, so about 15 rows live. Each frame the list scrolls by one row
/// (turning at either end), so one row comes in and one goes out. <see cref="ScrollFrame"/> runs the list's own
/// per-frame pass and the content's layout; <see cref="ScrollEngineFrame"/> is the same move inside a whole
/// engine frame (the list's pass, the canvas update and the text of the new row). Goal: under 100 µs a frame,
/// nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class LogPanelBenchmarks
{
    private const float RowHeight = 40;
    private EngineTestHost _host = null!;
    private UIOptimizedVerticalLayoutGroup _list = null!;
    private RectTransform _content = null!;
    private float _position;
    private float _step = RowHeight;
    private float _end;
    private LogLevelDef _previousLevel;
    private int _previousMask;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        Screen.SetResolution(1080, 720, false);
        _previousLevel = Logger.LogLevel;
        _previousMask = Logger.LogFormatMask;
        Logger.LogLevel = LogLevelDef.Debug;
        Logger.LogFormatMask = 0;
        var tag = new LogTag("bench");
        string longText = new('x', 2000);
        for (int i = 0; i < Logger.DefaultCapacity; i++)
        {
            string text = i % 10 == 0 ? longText : "entry " + i + (i % 7 == 0 ? "\nstack traceback:\n\tmain.lua:3: in main chunk" : "");
            switch (i % 4)
            {
                case 0: Logger.Debug(tag, text); break;
                case 1: Logger.Info(tag, text); break;
                case 2: Logger.Warning(tag, text); break;
                default: Logger.Error(tag, text); break;
            }
        }

        LogPanel panel = BuildPanel();
        panel.Refresh();
        if (panel.Shown.Count != Logger.DefaultCapacity) throw new InvalidOperationException("the ring is not full: " + panel.Shown.Count);
        _host.Step();
        _end = RowHeight * Logger.DefaultCapacity - 600;
        // Down and back once, so that every row object and every cached text exists.
        for (int i = 0; i < 2 * (int)(_end / RowHeight) + 4; i++) ScrollFrame();
        int before = _list.GetItemIndexesInViewport()[0];
        for (int i = 0; i < 10; i++) ScrollFrame();
        if (_list.GetItemIndexesInViewport()[0] == before) throw new InvalidOperationException("the list does not scroll");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Logger.LogLevel = _previousLevel;
        Logger.LogFormatMask = _previousMask;
        _host.Dispose();
    }

    private static RectTransform Rect(string name, Transform? parent, float width, float height)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.Transform.SetParent(parent, false);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    /// <summary>The panel as its template builds it: a viewport, the optimized list with a fitter, one row look per level.</summary>
    private LogPanel BuildPanel()
    {
        RectTransform canvas = Rect("canvas", null, 1080, 720);
        canvas.GameObject.AddComponent<Canvas>();
        RectTransform panelRect = Rect("logs", canvas, 1080, 600);
        panelRect.GameObject.SetActive(false);
        RectTransform viewport = Rect("viewport", panelRect, 1080, 600);
        _content = Rect("content", viewport, 1080, 600);
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0, 1);
        _content.GameObject.SetActive(false);
        _list = _content.GameObject.AddComponent<UIOptimizedVerticalLayoutGroup>();
        _list.Viewport = viewport;
        _list.ChildControlHeight = _list.ChildForceExpandHeight = false;
        _list.EstimateItemCount = 16;
        _content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _content.GameObject.SetActive(true);
        var rows = new GameObject?[5];
        for (int i = 0; i < rows.Length; i++)
        {
            RectTransform row = Rect("row" + i, panelRect, 1080, RowHeight);
            row.GameObject.AddComponent<UIButton>();
            Rect("text", row, 1080, RowHeight).GameObject.AddComponent<Text>();
            row.GameObject.SetActive(false);
            rows[i] = row.GameObject;
        }
        LogPanel panel = panelRect.GameObject.AddComponent<LogPanel>();
        panel.Assign(new Toggle?[5], rows, null, _list);
        panelRect.GameObject.SetActive(true);
        return panel;
    }

    private void Move()
    {
        _position += _step;
        if (_position >= _end || _position <= 0) _step = -_step;
        _content.AnchoredPosition = new Vector2(0, _position);
    }

    [Benchmark]
    public void ScrollFrame()
    {
        Move();
        _list.UpdateItems();
        LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
    }

    [Benchmark]
    public void ScrollEngineFrame()
    {
        Move();
        _host.Step();
    }
}

/// <summary>
/// The screen recorder's save of 25 full 1280 × 720 frames (its ring after 8 s at three frames a second), at its
/// settings (quality 15, 330 ms). <see cref="Encode"/> is the worker's encoding of the 25 frames (into a null
/// stream, so the disk is left out); <see cref="HandOver"/> is the part on the main thread, from the save request
/// until the worker has the frames (their pixels read out of the textures). Goal: encoding under 5 s, hand-over
/// under 50 ms.
/// </summary>
[MemoryDiagnoser]
public class GifRecorderBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int FrameCount = 25;

    private static readonly FieldInfo BufferField =
        typeof(ScreenRecord).GetField("bufferQueue", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new MissingFieldException(nameof(ScreenRecord), "bufferQueue");

    private EngineTestHost _host = null!;
    private List<GifFrame> _frames = null!;
    private ScreenRecord _recorder = null!;
    private string _folder = null!;

    /// <summary>
    /// A frame like a battle screen: a dark gradient ground, tiles, a few dozen units in team colours and a band
    /// of interface at the top, moved a little from frame to frame. Pixels run bottom-up, as the engine reads them.
    /// </summary>
    private static Color32[] Picture(int frame)
    {
        var pixels = new Color32[Width * Height];
        var random = new Random(frame);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                bool tile = ((x + frame * 3) / 64 + y / 64) % 2 == 0;
                byte g = (byte)(40 + y * 60 / Height + (tile ? 12 : 0));
                pixels[y * Width + x] = new Color32((byte)(20 + x * 30 / Width), g, (byte)(30 + (tile ? 8 : 0)), 255);
            }
        }
        for (int unit = 0; unit < 40; unit++)
        {
            int ux = random.Next(Width - 48), uy = random.Next(Height - 160);
            var colour = unit % 2 == 0 ? new Color32(200, 60, 50, 255) : new Color32(60, 110, 210, 255);
            for (int y = uy; y < uy + 48; y++)
            {
                for (int x = ux; x < ux + 48; x++)
                {
                    int shade = (x - ux + y - uy) * 2;
                    pixels[y * Width + x] = new Color32((byte)Math.Min(255, colour.R + shade), (byte)Math.Min(255, colour.G + shade), (byte)Math.Min(255, colour.B + shade), 255);
                }
            }
        }
        for (int y = Height - 80; y < Height; y++)
        {
            for (int x = 0; x < Width; x++) pixels[y * Width + x] = new Color32(30, 30, (byte)(60 + x % 40), 255);
        }
        return pixels;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        Screen.SetResolution(Width, Height, false);
        _frames = Enumerable.Range(0, FrameCount).Select(i => new GifFrame(Width, Height, Picture(i))).ToList();
        var go = new GameObject("ScreenRecord");
        go.AddComponent<SyncContext>();
        _recorder = go.AddComponent<ScreenRecord>();
        _folder = Path.Combine(Path.GetTempPath(), "gif-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark]
    public void Encode()
    {
        var encoder = new GifEncoder(-1, 15, 330);
        encoder.Start(Stream.Null);
        foreach (GifFrame frame in _frames) encoder.AddFrame(frame);
        encoder.Finish();
    }

    /// <summary>
    /// Fills the recorder's ring with 25 textures, as 8 s of recording would. The ring is private to the recorder
    /// and filled by the camera's read-back; reading the screen back 25 times is not what is measured here.
    /// </summary>
    [IterationSetup(Target = nameof(HandOver))]
    public void FillRing()
    {
        var ring = (Queue<Texture2D>)BufferField.GetValue(_recorder)!;
        foreach (GifFrame frame in _frames)
        {
            var texture = new Texture2D(Width, Height, TextureFormat.RGB24, false);
            texture.SetPixels32(frame.Pixels);
            texture.Apply();
            ring.Enqueue(texture);
        }
    }

    [Benchmark]
    public void HandOver() => _recorder.Capture(_folder);

    /// <summary>Lets the worker finish the file outside the measured part, and the engine destroy the textures.</summary>
    [IterationCleanup(Target = nameof(HandOver))]
    public void FinishSave()
    {
        _recorder.LastWorker?.Join();
        _host.Step();
        foreach (string file in Directory.GetFiles(_folder)) File.Delete(file);
    }
}
