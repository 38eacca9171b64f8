using nLoom.Core.Localize;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

/// <summary>The engine, the framework logger and the toolkit's slots are process-wide: every test here runs in this one collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiCollection
{
    public const string Name = "ui";
}

/// <summary>A language table in memory.</summary>
internal sealed class FakeLocalization : ILocalization
{
    public readonly Dictionary<string, Dictionary<string, string>> Texts = new();
    private string _language = "en";

    public string Language
    {
        get => _language;
        set
        {
            _language = value;
            OnLocalize?.Invoke(value);
        }
    }

    public string GetText(string textId) => Texts.TryGetValue(_language, out var t) && t.TryGetValue(textId, out string? s) ? s : "";

    public event Action<string>? OnLocalize;

    public int ListenerCount => OnLocalize?.GetInvocationList().Length ?? 0;
}

/// <summary>Small UI trees: an 800 × 600 overlay canvas and elements centred on the screen.</summary>
internal static class Ui
{
    public static Canvas Overlay()
    {
        Screen.SetResolution(800, 600, false);
        var go = new GameObject("canvas", typeof(RectTransform));
        return go.AddComponent<Canvas>();
    }

    public static T Add<T>(Transform parent, Vector2 size, string name = "element") where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        ((RectTransform)go.Transform).SizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>A pointer event of a fresh event system, for calling the pointer handlers directly.</summary>
    public static PointerEvent Pointer() => new(new GameObject("events").AddComponent<EventSystem>());

    public static List<UIVertex> Stream(Graphic g)
    {
        var stream = new List<UIVertex>();
        g.CanvasRenderer.GetUIVertexStream(stream);
        return stream;
    }
}
