using nLoom.UI.Layout.Poolable;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI.Tests.Layout;

/// <summary>
/// A scroll view made in code: a 200 × 100 viewport whose content hangs from its top-left corner, so that content
/// y grows downwards from the viewport's top edge, and an inactive 100 × 40 item template beside it.
/// </summary>
internal sealed class ScrollView
{
    public readonly Canvas Canvas;
    public readonly ScrollRect Scroll;
    public readonly RectTransform Viewport;
    public readonly RectTransform Content;
    public readonly GameObject Template;

    private ScrollView(Canvas canvas, ScrollRect scroll, RectTransform viewport, RectTransform content, GameObject template)
    {
        Canvas = canvas;
        Scroll = scroll;
        Viewport = viewport;
        Content = content;
        Template = template;
    }

    /// <summary>
    /// Builds the view with <typeparamref name="T"/> on an inactive content object (so that it wakes once
    /// <paramref name="configure"/> has set it up) and activates it; <paramref name="fitContent"/> sizes the content
    /// to the group's preferred size on the given axes.
    /// </summary>
    public static (ScrollView View, T Group) Create<T>(Action<T, ScrollView> configure, bool fitWidth = false, bool fitHeight = true) where T : Component
    {
        Canvas canvas = Ui.Overlay();
        var scrollObject = new GameObject("scroll", typeof(RectTransform));
        scrollObject.Transform.SetParent(canvas.Transform, false);
        var scrollRect = (RectTransform)scrollObject.Transform;
        scrollRect.SizeDelta = new Vector2(200, 100);
        RectTransform viewport = Rect("viewport", scrollRect, new Vector2(200, 100));

        var contentObject = new GameObject("content", typeof(RectTransform));
        contentObject.SetActive(false);
        contentObject.Transform.SetParent(viewport, false);
        var content = (RectTransform)contentObject.Transform;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(200, 100);

        GameObject template = NewTemplate(canvas, "item", new Vector2(100, 40));

        ScrollRect scroll = scrollObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        scroll.Inertia = false;

        var view = new ScrollView(canvas, scroll, viewport, content, template);
        T group = contentObject.AddComponent<T>();
        if (fitWidth || fitHeight)
        {
            ContentSizeFitter fitter = contentObject.AddComponent<ContentSizeFitter>();
            if (fitWidth) fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            if (fitHeight) fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        configure(group, view);
        contentObject.SetActive(true);
        return (view, group);
    }

    /// <summary>An inactive template beside the scroll view.</summary>
    public static GameObject NewTemplate(Canvas canvas, string name, Vector2 size)
    {
        RectTransform rect = Rect(name, canvas.Transform, size);
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Scrolls by moving the content <paramref name="y"/> units up (positive) from the start.</summary>
    public void ScrollTo(float y) => Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, y);

    /// <summary>Where <paramref name="child"/>'s upper-left corner lies, measured right and down from the upper-left corner of <paramref name="parent"/>.</summary>
    public static Vector2 TopLeftIn(RectTransform parent, RectTransform child)
    {
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Vector3 p = parent.InverseTransformPoint(corners[1]);
        Rect r = parent.Rect;
        return new Vector2(MathF.Round(p.X - r.XMin, 3), MathF.Round(r.YMax - p.Y, 3));
    }
}

/// <summary>What a poolable group raised, in order, and which instance each index has now.</summary>
internal sealed class ItemLog
{
    public readonly List<string> Events = new();
    public readonly Dictionary<int, RectTransform> Live = new();

    public ItemLog(UIPoolableLayoutGroup group)
    {
        group.onItemDisabled.AddListener((item, i) =>
        {
            Events.Add("disabled " + i);
            Live.Remove(i);
        });
        group.onItemEnabled.AddListener((item, i) =>
        {
            Events.Add("enabled " + i);
            Live[i] = item;
        });
        group.beforeItemsEnabled.AddListener((n, first, last) => Events.Add($"before {n} {first} {last}"));
    }

    public RectTransform this[int index] => Live[index];

    /// <summary>The events so far, which are then forgotten.</summary>
    public string[] Take()
    {
        string[] events = Events.ToArray();
        Events.Clear();
        return events;
    }
}
