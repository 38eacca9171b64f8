using nLoom.Core.Loggers;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI.Layout.Optimized;

/// <summary>
/// Scrolls a scroll view until an item of its virtualised list is fully shown. The list knows only the items of
/// its window, so the item's position cannot be computed: the controller moves the normalised position in fixed
/// steps toward the item and lets the window follow, one step per frame or, on request, every step at once with
/// the layout forced in between. It sits on the scroll view's object.
/// </summary>
public class UIOptimizedLayoutGroupScrollController : UIBehaviour
{
    public const float DefaultScrollDistance = 100;
    public const int DefaultScrollTryTimes = 500;

    [Persist] private UIOptimizedHorizontalOrVerticalLayoutGroup? _layoutGroup;
    [Persist] private float _minimumScrollDistance = DefaultScrollDistance;
    [Persist] private int _maxScrollTryTimes = DefaultScrollTryTimes;

    private ScrollRect? _scrollRect;
    private bool _scrollFinished;
    private int _indexToScroll = -1;
    private Vector2 _delta;

    /// <summary>The list scrolled (set with the template).</summary>
    internal UIOptimizedHorizontalOrVerticalLayoutGroup? LayoutGroup
    {
        get => _layoutGroup;
        set => _layoutGroup = value;
    }

    /// <summary>The distance of one step in content units (set with the template).</summary>
    internal float MinimumScrollDistance
    {
        get => _minimumScrollDistance;
        set => _minimumScrollDistance = value;
    }

    /// <summary>The step limit of an immediate scroll (set with the template).</summary>
    internal int MaxScrollTryTimes
    {
        get => _maxScrollTryTimes;
        set => _maxScrollTryTimes = value;
    }

    /// <summary>Whether no scroll is under way.</summary>
    internal bool ScrollFinished => _scrollFinished;

    protected override void OnWake()
    {
        base.OnWake();
        if (_layoutGroup == null) Logger.Error("{0}", "Layout group is missing.");
        _scrollRect = GetComponent<ScrollRect>();
    }

    protected override void OnFrame() => Step();

    /// <summary>
    /// Starts a scroll to item <paramref name="index"/>; with <paramref name="immediately"/> it is run to its end
    /// (at most the step limit, with the layout forced after each step) before this returns. A scroll that runs
    /// out of steps goes on frame by frame.
    /// </summary>
    public void ScrollToItem(int index, bool immediately)
    {
        ForceLayout();
        SetUp(index);
        if (!immediately || _scrollFinished) return;
        for (int pass = 0; pass < _maxScrollTryTimes; pass++)
        {
            Step();
            ForceLayout();
            if (_scrollFinished) return;
        }
        Logger.Warning("Reach max scroll try times: {0}, abort.", _maxScrollTryTimes);
    }

    /// <summary>The list's frame pass, its placement passes and an immediate rebuild, so that its window matches the position now.</summary>
    private void ForceLayout()
    {
        UIOptimizedHorizontalOrVerticalLayoutGroup? list = _layoutGroup;
        if (list == null || _scrollRect == null) return;
        list.UpdateItems();
        list.SetLayoutHorizontal();
        list.SetLayoutVertical();
        list.RebuildLayoutImmediately();
    }

    /// <summary>
    /// Picks the direction from where the index stands against the window and the step size from the content:
    /// one step is the step distance as a share of the content along the list, at most the whole range. A target
    /// strictly inside the window needs no scroll.
    /// </summary>
    private void SetUp(int index)
    {
        UIOptimizedHorizontalOrVerticalLayoutGroup? list = _layoutGroup;
        List<int>? window = list != null ? list.GetItemIndexesInViewport() : null;
        if (list == null || window == null || window.Count == 0 || _scrollRect == null || list.Transform is not RectTransform content)
        {
            _scrollFinished = true;
            return;
        }
        // +1 moves toward the start of the list, -1 toward its end.
        int direction = 1;
        if (window[0] < index)
        {
            if (index < window[^1])
            {
                _scrollFinished = true;
                return;
            }
            direction = -1;
        }
        if (_minimumScrollDistance <= 0) _minimumScrollDistance = DefaultScrollDistance;
        if (list.IsVertical)
        {
            float step = MathF.Min(_minimumScrollDistance / content.Rect.Height, 1);
            _delta = new Vector2(_scrollRect.Horizontal ? step * direction : 0, _scrollRect.Vertical ? step * direction : 0);
        }
        else
        {
            // A row starts at the left, where the normalised x is 0: toward the start is downward, and the step is a
            // share of the content's width.
            float step = MathF.Min(_minimumScrollDistance / content.Rect.Width, 1);
            _delta = new Vector2(_scrollRect.Horizontal ? -step * direction : 0, 0);
        }
        _indexToScroll = index;
        _scrollFinished = false;
    }

    /// <summary>
    /// One step: move on while the item is not fully shown; once it is, the target is dropped, and the next step
    /// (or a step with nothing to scroll, or a target beyond the list's count) finishes the scroll.
    /// </summary>
    private void Step()
    {
        if (_scrollFinished) return;
        UIOptimizedHorizontalOrVerticalLayoutGroup? list = _layoutGroup;
        ScrollRect? scrollRect = _scrollRect;
        // A target the list no longer has (its count fell below it, or it never was in it) ends the scroll: stepping
        // on would hold the view at an end of its range against the player's drags for good.
        if (list != null && scrollRect != null && list.ItemCount != 0 && _indexToScroll >= 0 && _indexToScroll < list.ItemCount && _delta != Vector2.Zero)
        {
            if (list.IsItemInViewport(_indexToScroll) != 1)
            {
                Vector2 position = scrollRect.NormalizedPosition + _delta;
                scrollRect.NormalizedPosition = new Vector2(EngineMath.Clamp01(position.X), EngineMath.Clamp01(position.Y));
                return;
            }
            _indexToScroll = -1;
            return;
        }
        _scrollFinished = true;
    }
}
