using RunaEngine.UI;

namespace RunaEngine.Tests;

/// <summary>Small UI trees made in code.</summary>
internal static class Ui
{
    /// <summary>An overlay canvas on a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static Canvas Overlay(int width = 800, int height = 600, float scale = 1)
    {
        Screen.SetResolution(width, height, false);
        var go = new GameObject("canvas", typeof(RectTransform));
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.ScaleFactor = scale;
        return canvas;
    }

    /// <summary>A rectangle of <paramref name="size"/> under <paramref name="parent"/>, anchored and pivoted at its centre.</summary>
    public static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if ((object?)parent != null) go.Transform.SetParent(parent, false);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = size;
        return rect;
    }

    public static T Add<T>(string name, Transform? parent, Vector2 size) where T : Component => Rect(name, parent, size).GameObject.AddComponent<T>();

    /// <summary>A rectangle's top-left corner measured from its parent's top-left corner: x rightwards, y downwards.</summary>
    public static Vector2 TopLeftIn(RectTransform parent, RectTransform child)
    {
        Rect p = parent.Rect, c = child.Rect;
        Vector3 corner = child.LocalPosition + new Vector3(c.XMin, c.YMax, 0);
        return new Vector2(corner.X - p.XMin, p.YMax - corner.Y);
    }

    /// <summary>The messages logged while <paramref name="action"/> runs, with their types.</summary>
    public static List<(EngineLogType Type, string Message)> Logged(Action action)
    {
        var lines = new List<(EngineLogType, string)>();
        EngineLogHandler handler = (message, _, type) =>
        {
            lock (lines) lines.Add((type, message));
        };
        EngineLog.MessageReceived += handler;
        try
        {
            action();
        }
        finally
        {
            EngineLog.MessageReceived -= handler;
        }
        return lines;
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Texture(int width, int height, Color32 color, string name = "texture")
    {
        var t = new Texture2D(width, height) { Name = name };
        var pixels = new Color32[width * height];
        Array.Fill(pixels, color);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    public static List<UIVertex> Stream(Graphic g)
    {
        var stream = new List<UIVertex>();
        g.CanvasRenderer.GetUIVertexStream(stream);
        return stream;
    }
}
