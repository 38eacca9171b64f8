using nLoom.Core.Extensions.RunaEngine;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;
using nLoom.Core.ObjectPools.Builtin;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI.Layout.Poolable;

/// <summary>
/// A layout group for long lists and grids on the content of a scroll view: its content is <see cref="ItemCount"/>
/// virtual items, and only the items whose slot overlaps <see cref="Viewport"/> have a live instance. Instances are
/// copies of <see cref="PrototypeTemplate"/>; an item that leaves the view is parked far away and kept for reuse,
/// never deactivated. Scripts fill and clear the items through <see cref="onItemEnabled"/> and
/// <see cref="onItemDisabled"/>. The derived groups supply the geometry: how big every slot is, where it lies and
/// whether it is visible, measuring empty slots with <see cref="Prototype"/>, an inactive copy of the template.
/// </summary>
public abstract class UIPoolableLayoutGroup : LayoutGroup
{
    /// <summary>An item (or banner) and its index.</summary>
    public class UIPoolableLayoutGroupEvent : RunaEvent<RectTransform, int>
    {
    }

    /// <summary>The number of items about to be enabled and the first and last of their indexes.</summary>
    public class BeforeItemsEnabledEvent : RunaEvent<int, int, int>
    {
    }

    /// <summary>Where recycled instances wait, far outside any view.</summary>
    public static readonly Vector2 InvisiblePosition = new(-999999, -999999);

    protected bool m_ItemsDirty;
    protected bool m_ItemsReEnable;

    /// <summary>One slot per item index; null where the index has no live instance.</summary>
    protected readonly List<RectTransform?> m_Items = new();

    protected readonly Stack<RectTransform> m_CacheItems = new();

    [Persist] private GameObject? m_PrototypeTemplate;
    [Persist] private ScrollRect? m_Scroller;
    [Persist] private RectTransform? m_Viewport;
    [Persist] private int m_ItemCount;
    [Persist] private bool m_SortItemEnabled;

    private RectTransform? m_Prototype;

    // Far from any real position, so that the first frame rebuilds.
    private Vector2 m_LastScrollPosition = new(-9999, -9999);
    private bool m_NoPrototypeExceptionRaised;
    private readonly Action _onViewportSizeChanged;

    protected UIPoolableLayoutGroup()
    {
        _onViewportSizeChanged = OnViewportSizeChanged;
    }

    /// <summary>Raised before an item is recycled or refreshed.</summary>
    public UIPoolableLayoutGroupEvent onItemDisabled { get; } = new();

    /// <summary>Raised after an item became live or was refreshed.</summary>
    public UIPoolableLayoutGroupEvent onItemEnabled { get; } = new();

    /// <summary>Raised once per rebuild before the items are enabled.</summary>
    public BeforeItemsEnabledEvent beforeItemsEnabled { get; } = new();

    /// <summary>The number of virtual items. Nothing is made here; the items follow at the next rebuild.</summary>
    public int ItemCount
    {
        get => m_ItemCount;
        set => SetProperty(ref m_ItemCount, value);
    }

    /// <summary>The rectangle that decides which items are visible; none makes every item visible.</summary>
    public RectTransform? Viewport
    {
        get => m_Viewport;
        set
        {
            UnsubscribeViewportSizeChanged();
            SetProperty(ref m_Viewport, value);
            SubscribeViewportSizeChanged();
            m_ItemsDirty = true;
        }
    }

    /// <summary>The scroll view whose content this group is; without one no frame rebuilds the items.</summary>
    public ScrollRect? Scroller
    {
        get => m_Scroller;
        set => SetProperty(ref m_Scroller, value);
    }

    public GameObject? PrototypeTemplate
    {
        get => m_PrototypeTemplate;
        set => SetProperty(ref m_PrototypeTemplate, value);
    }

    /// <summary>Whether the live items are re-ordered as siblings by index after each rebuild.</summary>
    public bool SortItemEnabled
    {
        get => m_SortItemEnabled;
        set => SetProperty(ref m_SortItemEnabled, value);
    }

    /// <summary>
    /// The inactive copy of the template, named "Prototype (Indicator)" and kept as the first child, that the
    /// geometry places where a slot would be to measure it and to test it against the viewport. Made on first use;
    /// none when the template has no UI rectangle.
    /// </summary>
    public RectTransform? Prototype =>
        m_Prototype != null ? m_Prototype : m_Prototype = MakeIndicator(m_PrototypeTemplate, "Prototype (Indicator)");

    /// <summary>
    /// An inactive copy of <paramref name="template"/> under the group, named <paramref name="name"/> and made the
    /// first child; none without a template or when the copy has no UI rectangle (that copy is not kept, so that
    /// asking again does not pile up copies).
    /// </summary>
    protected RectTransform? MakeIndicator(GameObject? template, string name)
    {
        if (template == null) return null;
        GameObject copy = Instantiate(template, Transform, false);
        if (copy.Transform is not RectTransform rect)
        {
            DestroyObject(copy);
            return null;
        }
        copy.SetActive(false);
        copy.Name = name;
        rect.SetAsFirstSibling();
        return rect;
    }

    /// <summary>
    /// Rebuilds the items: <c>true</c> at once, refreshing every live visible item; <c>false</c> at the next frame,
    /// with the same refresh.
    /// </summary>
    public void ForceRebuildItems(bool immediately)
    {
        if (immediately)
        {
            RebuildItems(true);
            return;
        }
        m_ItemsDirty = true;
        m_ItemsReEnable = true;
    }

    /// <summary>Recycles every live item (each after <see cref="onItemDisabled"/>), empties the slots and returns the content to the start.</summary>
    public virtual void ClearItems()
    {
        for (int i = 0; i < m_Items.Count; i++)
        {
            RectTransform? item = m_Items[i];
            if (item == null) continue;
            onItemDisabled.Invoke(item, i);
            RecycleItem(item);
        }
        m_Items.Clear();
        RectTransform.AnchoredPosition = Vector2.Zero;
        m_LastScrollPosition = Vector2.Zero;
    }

    /// <summary>The lowest and the highest index with a live item; (-1, -1) when none is live.</summary>
    public virtual Vector2 GetItemRangeInViewport()
    {
        int first = -1, last = -1;
        for (int i = 0; i < m_Items.Count; i++)
        {
            if (m_Items[i] == null) continue;
            if (first < 0) first = i;
            last = i;
        }
        return new Vector2(first, last);
    }

    /// <summary>When <see cref="SortItemEnabled"/>, puts the live items at the head of the children in ascending index order.</summary>
    public virtual void SortItems()
    {
        if (!m_SortItemEnabled) return;
        for (int i = m_Items.Count - 1; i >= 0; i--)
        {
            RectTransform? item = m_Items[i];
            if (item != null) item.SetAsFirstSibling();
        }
    }

    /// <summary>Whether the slot of <paramref name="index"/> overlaps the viewport.</summary>
    public abstract bool IsVisibleInViewport(int index);

    /// <summary>Forgets the prototype indicator (destroying it), so that the next use copies the template again.</summary>
    public void ResetPrototype()
    {
        if (m_PrototypeTemplate == null) return;
        if (m_Prototype != null) DestroyObject(m_Prototype.GameObject);
        m_Prototype = null;
    }

    /// <summary>
    /// Enables the items that became visible and recycles those that are no longer, scanning every slot; with
    /// <paramref name="reEnable"/> the live visible items are refreshed too (disabled, then enabled, same instance).
    /// </summary>
    public virtual void RebuildItems(bool reEnable)
    {
        if (!ThrowIfPrototypeMissing()) return;
        ObjectPool<List<int>, ListAllocator<int>> pool = ObjectPool<List<int>, ListAllocator<int>>.Shared;
        List<int> toEnable = pool.Get();
        List<int> toDisable = pool.Get();
        try
        {
            int count = m_ItemCount;
            while (m_Items.Count < count) m_Items.Add(null);
            for (int i = 0; i < m_Items.Count; i++)
            {
                bool live = m_Items[i] != null;
                if (i < count && IsVisibleInViewport(i))
                {
                    if (!live) toEnable.Add(i);
                    else if (reEnable)
                    {
                        toDisable.Add(i);
                        toEnable.Add(i);
                    }
                }
                else if (live)
                {
                    toDisable.Add(i);
                }
            }

            // Both lists ascend, so one walk along the enable list tells the refreshed items from the leaving ones.
            int e = 0;
            for (int d = 0; d < toDisable.Count; d++)
            {
                int i = toDisable[d];
                RectTransform item = m_Items[i]!;
                onItemDisabled.Invoke(item, i);
                while (e < toEnable.Count && toEnable[e] < i) e++;
                if (e < toEnable.Count && toEnable[e] == i) continue;
                RecycleItem(item);
                m_Items[i] = null;
            }

            if (toEnable.Count == 0) beforeItemsEnabled.Invoke(0, -1, -1);
            else beforeItemsEnabled.Invoke(toEnable.Count, toEnable[0], toEnable[^1]);
            for (int k = 0; k < toEnable.Count; k++)
            {
                int i = toEnable[k];
                RectTransform? item = m_Items[i];
                if (item == null) m_Items[i] = item = GetOrCreateItem();
                onItemEnabled.Invoke(item, i);
            }

            if (m_Items.Count > count) m_Items.RemoveRange(count, m_Items.Count - count);
            if (toEnable.Count > 0 || toDisable.Count > 0) SetDirty();
        }
        finally
        {
            pool.Return(toEnable);
            pool.Return(toDisable);
        }
    }

    /// <summary>
    /// True when a template is set. Without one the first call raises, naming the group, and every later call
    /// answers false silently.
    /// </summary>
    protected bool ThrowIfPrototypeMissing()
    {
        if (m_PrototypeTemplate != null) return true;
        return ThrowOnce();
    }

    /// <summary>False when the missing-template exception was raised already; otherwise raises it, once.</summary>
    protected bool ThrowOnce()
    {
        if (m_NoPrototypeExceptionRaised) return false;
        m_NoPrototypeExceptionRaised = true;
        throw new InvalidOperationException("Please specified layout item prototype first, this exception only raise once: " + Transform.GetHierarchyPath());
    }

    /// <summary>
    /// Takes an item out of use: parked at <see cref="InvisiblePosition"/> and kept once on the stack for reuse,
    /// still active and still a child of the group. Outside play mode it is destroyed instead.
    /// </summary>
    protected void RecycleItem(RectTransform? item)
    {
        if (item == null) return;
        if (!Application.IsPlaying)
        {
            DestroyImmediate(item.GameObject);
            return;
        }
        item.AnchoredPosition = InvisiblePosition;
        foreach (RectTransform cached in m_CacheItems)
        {
            if (ReferenceEquals(cached, item)) return;
        }
        m_CacheItems.Push(item);
    }

    /// <summary>A recycled instance, or else a new active copy of the template under the group, named as the template.</summary>
    protected RectTransform GetOrCreateItem()
    {
        if (m_CacheItems.Count > 0) return m_CacheItems.Pop();
        GameObject template = m_PrototypeTemplate!;
        GameObject copy = Instantiate(template, Transform, false);
        Logger.Warning("{0}", "Instantiate item at runtime: " + template.Name);
        if (copy.Transform is not RectTransform rect) throw new InvalidOperationException("Instantiate failed, target is not RectTransform");
        if (!copy.ActiveSelf) copy.SetActive(true);
        copy.Name = template.Name;
        return rect;
    }

    /// <summary>Destroys at the end of the frame while playing, at once outside play mode.</summary>
    protected static void DestroyObject(EngineObject obj)
    {
        if (Application.IsPlaying) Destroy(obj);
        else DestroyImmediate(obj);
    }

    // ---- engine hooks ----

    protected override void OnWake()
    {
        base.OnWake();
        if (!Application.IsPlaying) return;
        if (m_PrototypeTemplate == null) Logger.Error("{0}", "Layout Group Prototype Cannot Be Null: " + Transform.GetHierarchyPath());
        if (m_Viewport != null) SubscribeViewportSizeChanged();
    }

    /// <summary>Follows the content: a move of more than 0.001 units, or any trigger since the last frame, rebuilds the items.</summary>
    protected override void OnFrame()
    {
        if (!Application.IsPlaying) return;
        ScrollRect? scroller = m_Scroller;
        if (scroller == null) return;
        RectTransform? content = scroller.Content;
        if (content == null) return;
        Vector2 position = content.AnchoredPosition;
        double dx = (double)position.X - m_LastScrollPosition.X, dy = (double)position.Y - m_LastScrollPosition.Y;
        if (dx * dx + dy * dy > 1e-6)
        {
            m_ItemsDirty = true;
            m_LastScrollPosition = position;
        }
        try
        {
            if (m_ItemsDirty)
            {
                RebuildItems(m_ItemsReEnable);
                SortItems();
            }
        }
        finally
        {
            m_ItemsDirty = false;
            m_ItemsReEnable = false;
        }
    }

    // A new size of the group's own rectangle changes which slots are visible; the items follow at the next frame.
    protected override void OnRectSizeChanged() => m_ItemsDirty = true;

    /// <summary>Only forgets what the group drove: the slots, not the active children, are what the geometry counts.</summary>
    public override void CalculateLayoutInputHorizontal() => Tracker.Clear();

    private void OnViewportSizeChanged() => m_ItemsDirty = true;

    private void SubscribeViewportSizeChanged()
    {
        RectTransform? viewport = m_Viewport;
        if (!Application.IsPlaying || viewport == null) return;
        UIRectTransformSizeChangeNotify? notify = viewport.GetComponent<UIRectTransformSizeChangeNotify>();
        if (notify == null) notify = viewport.GameObject.AddComponent<UIRectTransformSizeChangeNotify>();
        notify!.OnSizeChanged -= _onViewportSizeChanged;
        notify.OnSizeChanged += _onViewportSizeChanged;
    }

    private void UnsubscribeViewportSizeChanged()
    {
        RectTransform? viewport = m_Viewport;
        if (viewport == null) return;
        UIRectTransformSizeChangeNotify? notify = viewport.GetComponent<UIRectTransformSizeChangeNotify>();
        if (notify != null) notify!.OnSizeChanged -= _onViewportSizeChanged;
    }
}
