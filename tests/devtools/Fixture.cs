using nLoom.UI;
using nLoom.UI.Layout.Optimized;
using Game.Base.Console;
using Game.Base.Console.Logs;
using RunaEngine;
using RunaEngine.UI;

namespace Game.Base.Tests;

/// <summary>The engine, the framework logger and the console's instance are process-wide: every test runs in this one collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DevToolsCollection
{
    public const string Name = "devtools";
}

/// <summary>A panel that records the contract calls it gets.</summary>
internal sealed class RecordingPanel : ConsoleBasePanel
{
    public readonly List<string> Calls = new();

    public override void Reset() => Calls.Add("reset");

    public override void Refresh() => Calls.Add("refresh");
}

/// <summary>Console windows built in code: a tab group with one button per panel and a close button.</summary>
internal static class Consoles
{
    public static RectTransform Rect(string name, Transform? parent, float width = 400, float height = 40)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.Transform.SetParent(parent, false);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    public static Canvas Canvas()
    {
        Screen.SetResolution(1080, 720, false);
        return Rect("canvas", null).GameObject.AddComponent<Canvas>();
    }

    /// <summary>A window over <paramref name="panels"/> (made under it, in order); the window is awake and hidden.</summary>
    public static Console.Console Build(Canvas canvas, params ConsoleBasePanel[] panels)
    {
        RectTransform root = Rect("Console", canvas.Transform, 1080, 720);
        root.GameObject.SetActive(false);
        UIButtonGroup group = Rect("tabs", root).GameObject.AddComponent<UIButtonGroup>();
        for (int i = 0; i < panels.Length; i++)
        {
            RectTransform tab = Rect("tab" + i, null, 60, 40);
            tab.GameObject.AddComponent<UIButton>();
            group.AddButtonToGroup(tab, i);
            panels[i].Transform.SetParent(root, false);
        }
        UIButton close = Rect("close", root).GameObject.AddComponent<UIButton>();
        Console.Console window = root.GameObject.AddComponent<Console.Console>();
        window.Assign(close, group, panels.ToList());
        root.GameObject.SetActive(true);
        return window;
    }

    public static T Panel<T>(string name) where T : ConsoleBasePanel => Rect(name, null, 1080, 600).GameObject.AddComponent<T>();

    /// <summary>
    /// A log panel over a 1080 × 600 viewport with one row look for every level (a button with a text) and
    /// no level toggles (every level shows).
    /// </summary>
    public static LogPanel LogPanel(Canvas canvas)
    {
        RectTransform panelRect = Rect("logs", canvas.Transform, 1080, 600);
        panelRect.GameObject.SetActive(false);
        RectTransform viewport = Rect("viewport", panelRect, 1080, 600);
        RectTransform content = Rect("content", viewport, 1080, 600);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.GameObject.SetActive(false);
        UIOptimizedVerticalLayoutGroup list = content.GameObject.AddComponent<UIOptimizedVerticalLayoutGroup>();
        list.Viewport = viewport;
        list.ChildControlHeight = list.ChildForceExpandHeight = false;
        list.EstimateItemCount = 3;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        content.GameObject.SetActive(true);
        var rows = new GameObject?[5];
        for (int i = 0; i < 5; i++)
        {
            RectTransform row = Rect("row" + i, panelRect, 1080, 40);
            row.GameObject.AddComponent<UIButton>();
            Rect("text", row, 1080, 40).GameObject.AddComponent<Text>();
            row.GameObject.SetActive(false);
            rows[i] = row.GameObject;
        }
        LogPanel panel = panelRect.GameObject.AddComponent<LogPanel>();
        panel.Assign(new Toggle?[5], rows, null, list);
        panelRect.GameObject.SetActive(true);
        return panel;
    }
}

/// <summary>Collects the engine log's messages while it lives.</summary>
internal sealed class EngineLines : IDisposable
{
    private readonly EngineLogHandler _handler;
    public readonly List<string> Lines = new();

    public EngineLines()
    {
        _handler = (message, _, _) => Lines.Add(message);
        EngineLog.MessageReceived += _handler;
    }

    public void Dispose() => EngineLog.MessageReceived -= _handler;
}
