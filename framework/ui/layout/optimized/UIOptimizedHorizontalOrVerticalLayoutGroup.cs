using nLoom.Core.Loggers;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI.Layout.Optimized;

/// <summary>
/// A virtualised row or column on the content of a scroll view: live items exist only for a contiguous window
/// [front, tail) of item indexes around the viewport. The owner hands items over through
/// <see cref="onItemRequest"/> and takes them back through <see cref="onItemRelease"/>; the group never makes or
/// destroys an item. Released items before and after the window are stood in for by the placeholders "__FRONT__"
/// and "__TAIL__", whose size along the list is what the released items took (size plus spacing), so the content
/// keeps its extent and the scroll position holds. Each frame the window grows or shrinks by at most one item at
/// each end. The children stay in the order front placeholder, live items by index, tail placeholder.
/// </summary>
public abstract class UIOptimizedHorizontalOrVerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>The two ends of the list.</summary>
    public enum ItemPosition
    {
        Front = 0,
        Tail = 1,
    }

    [Persist] private ScrollRect? m_Scroller;
    [Persist] private RectTransform? m_Viewport;
    [Persist] private int m_EstimateItemCount;
    [Persist] private int m_ItemRelayoutTimesOnUpdate = 1;

    /// <summary>One slot per item index; null where the index has no live item.</summary>
    private readonly List<RectTransform?> m_Items = new();

    /// <summary>Hold counts per index: a held item is never released by the window.</summary>
    private readonly Dictionary<int, int> m_ItemRefCount = new();

    private int m_ItemCount;
    private int m_Front = -1;
    private int m_Tail;
    private RectTransform m_FrontPlaceHolder = null!;
    private RectTransform m_TailPlaceHolder = null!;
    private Func<int, RectTransform?>? m_ItemRequest;
    private Action<int, RectTransform>? m_ItemRelease;
    private readonly Vector3[] m_Corners = new Vector3[4];

    // Live slots in all: when the window holds them all, the frame's sweep for items outside it has nothing to do.
    private int _liveCount;

    /// <summary>Whether the list runs along y (a column) rather than x (a row).</summary>
    public abstract bool IsVertical { get; }

    private int ListAxis => IsVertical ? 1 : 0;

    /// <summary>Supplies the item of an index; answering null refuses it.</summary>
    public Func<int, RectTransform?>? onItemRequest
    {
        get => m_ItemRequest;
        set => m_ItemRequest = value;
    }

    /// <summary>Takes back an item the group gives up; the group deactivates it right after the call.</summary>
    public Action<int, RectTransform>? onItemRelease
    {
        get => m_ItemRelease;
        set => m_ItemRelease = value;
    }

    /// <summary>The number of virtual items; setting it changes nothing else until <see cref="ForceRebuildItems"/>.</summary>
    public int ItemCount
    {
        get => m_ItemCount;
        set => m_ItemCount = value;
    }

    /// <summary>How many items <see cref="ForceRebuildItems"/> requests at once, to fill the first screen.</summary>
    public int EstimateItemCount
    {
        get => m_EstimateItemCount;
        set => m_EstimateItemCount = value;
    }

    public RectTransform? Viewport
    {
        get => m_Viewport;
        set => SetProperty(ref m_Viewport, value);
    }

    public ScrollRect? Scroller
    {
        get => m_Scroller;
        set => SetProperty(ref m_Scroller, value);
    }

    /// <summary>Immediate layout rebuilds per change (set with the template).</summary>
    internal int ItemRelayoutTimesOnUpdate
    {
        get => m_ItemRelayoutTimesOnUpdate;
        set => m_ItemRelayoutTimesOnUpdate = value;
    }

    internal RectTransform FrontPlaceHolder => m_FrontPlaceHolder;

    internal RectTransform TailPlaceHolder => m_TailPlaceHolder;

    // ---- creation and the frame ----

    protected override void OnWake()
    {
        base.OnWake();
        m_FrontPlaceHolder = CreatePlaceHolder("__FRONT__");
        m_TailPlaceHolder = CreatePlaceHolder("__TAIL__");
    }

    private RectTransform CreatePlaceHolder(string name)
    {
        var go = new GameObject(name, typeof(RectTransform)) { HideFlags = HideFlags.DontSave };
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = IsVertical ? new Vector2(100, 0) : new Vector2(0, 100);
        rect.SetParent(Transform, false);
        return rect;
    }

    protected override void OnFrame() => UpdateItems();

    /// <summary>
    /// The frame's pass (the scroll controller runs it too): each end requests or releases at most one item, then
    /// live items left outside the window and not held are released.
    /// </summary>
    public void UpdateItems()
    {
        if (!Application.IsPlaying) return;
        ValidateEndpoint(ItemPosition.Front);
        ValidateEndpoint(ItemPosition.Tail);
        if (_liveCount == LiveInWindow()) return;
        for (int i = 0; i < m_Items.Count; i++)
        {
            if ((i < m_Front || i >= m_Tail) && m_Items[i] != null && HoldCount(i) < 1) ReleaseItem(i);
        }
    }

    private int LiveInWindow() => LiveIn(Math.Max(m_Front, 0), m_Tail);

    private int LiveIn(int from, int to)
    {
        int live = 0;
        for (int i = from; i < to && i < m_Items.Count; i++)
        {
            if (m_Items[i] != null) live++;
        }
        return live;
    }

    private void ValidateEndpoint(ItemPosition end)
    {
        int index = end == ItemPosition.Front ? m_Front : m_Tail - 1;
        if (index < 0 || index >= m_Items.Count) return;
        RectTransform? item = m_Items[index];
        if (item == null) return;
        int outside = IsItemOutsideViewport(item, end);
        if (outside == -1)
        {
            RequestItem(end);
        }
        else if (outside == 1)
        {
            // Release only when the neighbour would not at once ask for it back.
            int neighbour = end == ItemPosition.Front ? index + 1 : index - 1;
            RectTransform? next = neighbour >= 0 && neighbour < m_Items.Count ? m_Items[neighbour] : null;
            if (next != null && IsItemOutsideViewport(next, end) >= 0 && HoldCount(index) < 1) ReleaseItem(index);
        }
    }

    // ---- rebuild and reset ----

    /// <summary>
    /// Starts the window again after the count changed: when the count fell below the window's front everything is
    /// released and the view returns to the start; otherwise the items from the front on are released (those
    /// before it keep their extent in the front placeholder) and the window grows again from the old front.
    /// </summary>
    public void ForceRebuildItems()
    {
        if (m_ItemCount < m_Items.Count && m_ItemCount < m_Front) ReleaseItemsAll();
        else ReleaseItemsFromFrontToEnd();
        while (m_Items.Count < m_ItemCount) m_Items.Add(null);
        if (m_EstimateItemCount >= 1 && m_ItemCount >= 1)
        {
            int count = Math.Min(m_EstimateItemCount, m_ItemCount);
            for (int k = 0; k < count; k++) RequestItem(ItemPosition.Tail);
        }
    }

    /// <summary>Releases everything and sets the count to 0.</summary>
    public void ClearItems()
    {
        ReleaseItemsAll();
        m_ItemCount = 0;
    }

    private void ReleaseItemsAll()
    {
        for (int i = 0; i < m_Items.Count; i++) ReleaseItem(i);
        m_Items.Clear();
        _liveCount = 0;
        m_ItemRefCount.Clear();
        m_Front = -1;
        m_Tail = 0;
        SetPlaceHolderSize(m_FrontPlaceHolder, 0);
        SetPlaceHolderSize(m_TailPlaceHolder, 0);
        RectTransform.AnchoredPosition = Vector2.Zero;
    }

    private void ReleaseItemsFromFrontToEnd()
    {
        for (int i = m_Items.Count - 1; i >= Math.Max(m_Front, 0); i--)
        {
            ReleaseItem(i);
            m_Items.RemoveAt(i);
            m_ItemRefCount.Remove(i);
        }
        m_Tail = Math.Max(m_Front, 0);
        m_Front = -1;
        SetPlaceHolderSize(m_TailPlaceHolder, 0);
    }

    // ---- queries ----

    /// <summary>The indexes of the window, front to tail; [-1] before anything was requested.</summary>
    public List<int> GetItemIndexesInViewport()
    {
        var indexes = new List<int>(Math.Max(1, m_Tail - m_Front));
        for (int i = m_Front; i <= m_Tail - 1; i++) indexes.Add(i);
        return indexes;
    }

    /// <summary>The live item at the index, else the item requested for it (none when refused or out of range).</summary>
    public RectTransform? GetItemAtIndex(int index)
    {
        if (ValidateIndex(index, true) && m_Items[index] != null) return m_Items[index];
        RequestItem(index);
        return index >= 0 && index < m_Items.Count ? m_Items[index] : null;
    }

    /// <summary>1 when the item is fully shown, 0 when partly, -1 when not shown or not live.</summary>
    public int IsItemInViewport(int index)
    {
        if (index < 0 || index >= m_Items.Count || index < m_Front || index > m_Tail - 1) return -1;
        RectTransform? item = m_Items[index];
        if (item == null) return -1;
        if (index == m_Front) return -IsItemOutsideViewport(item, ItemPosition.Front);
        if (index == m_Tail - 1) return -IsItemOutsideViewport(item, ItemPosition.Tail);
        return 1;
    }

    public void RetainItemRef(int index)
    {
        m_ItemRefCount.TryGetValue(index, out int count);
        m_ItemRefCount[index] = count + 1;
    }

    /// <summary>Gives up one hold of the index; a count never goes below 0, so a stray release cannot cancel a later hold.</summary>
    public void ReleaseItemRef(int index)
    {
        if (m_ItemRefCount.TryGetValue(index, out int count) && count > 0) m_ItemRefCount[index] = count - 1;
    }

    private int HoldCount(int index) => m_ItemRefCount.TryGetValue(index, out int count) ? count : 0;

    // ---- editing with caller-made items ----

    /// <summary>Puts a caller-made item in at <paramref name="index"/> (0 to the slot count); the items after it move up one index.</summary>
    public void InsertItem(int index, RectTransform item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (index < 0 || index > m_Items.Count)
            throw new IndexOutOfRangeException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Index out of range: {0}, expected: [0, {1}]", index, m_Items.Count));
        m_Items.Insert(index, item);
        _liveCount++;
        Adopt(item);
        m_ItemCount++;
        RebuildLayoutImmediately();
        SortChildren(index);
        if (m_Front != -1 || m_Tail != 0)
        {
            if (m_Front <= index && index < m_Tail) m_Tail++;
        }
        else
        {
            m_Front = index;
            m_Tail = index + 1;
        }
        ClampWindow();
    }

    public void InsertItemAtFront(RectTransform item) => InsertItem(0, item);

    public void InsertItemAtTail(RectTransform item) => InsertItem(m_ItemCount, item);

    public RectTransform? RemoveItemAtFront() => RemoveItem(0);

    public RectTransform? RemoveItemAtTail() => RemoveItem(m_ItemCount - 1);

    /// <summary>Takes slot <paramref name="index"/> out and hands its item (if any) back as it is, without a release call.</summary>
    private RectTransform? RemoveItem(int index)
    {
        if (!ValidateIndex(index, true)) return null;
        m_ItemCount--;
        RectTransform? item = m_Items[index];
        m_Items.RemoveAt(index);
        if (item != null) _liveCount--;
        SortChildren();
        if ((m_Front != -1 || m_Tail != 0) && m_Front <= index && index < m_Tail) m_Tail--;
        ClampWindow();
        return item;
    }

    /// <summary>
    /// Puts a caller-made item into a slot of the window in place of what was there (dropped without a release
    /// call). Outside the window the item is handed straight back through <see cref="onItemRelease"/>.
    /// </summary>
    public void ReplaceItem(int index, RectTransform item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!ValidateIndex(index, true)) return;
        if (m_Front <= index && index < m_Tail)
        {
            if (m_Items[index] == null) _liveCount++;
            m_Items[index] = item;
            Adopt(item);
            SortChildren();
            RebuildLayoutImmediately();
            return;
        }
        Logger.Warning("{0}", "Replace item in hidden area is pointless: " + index);
        m_ItemRelease?.Invoke(index, item);
    }

    // ---- requests and releases ----

    private void RequestItem(ItemPosition end) => RequestItem(end == ItemPosition.Front ? m_Front - 1 : m_Tail);

    private void RequestItem(int index)
    {
        if (index < 0 || index >= m_ItemCount) return;
        Func<int, RectTransform?>? request = m_ItemRequest;
        if (request == null)
        {
            Logger.Error("{0}", "Item creator have not specified.");
            return;
        }
        RectTransform? item = request(index);
        if (item == null) return;
        while (m_Items.Count <= index) m_Items.Add(null);
        if (m_Items[index] == null) _liveCount++;
        m_Items[index] = item;
        Adopt(item);
        RebuildLayoutImmediately();
        SortChildren(index);

        if (m_Front == index + 1) m_Front = index;
        if (index == m_Tail)
        {
            m_Tail = index + 1;
            if (m_Front == -1) m_Front = index;
        }
        ClampWindow();
        AdjustPlaceHolder(index, Extent(item), -1);
    }

    private void ReleaseItem(int index)
    {
        if (index < 0 || index >= m_Items.Count) return;
        RectTransform? item = m_Items[index];
        if (item == null) return;
        SortChildren();
        AdjustPlaceHolder(index, Extent(item), +1);
        if (index == m_Front) m_Front = index + 1;
        if (m_Tail == index + 1) m_Tail = index;
        ClampWindow();
        m_ItemRelease?.Invoke(index, item);
        item.GameObject.SetActive(false);
        m_Items[index] = null;
        _liveCount--;
        RebuildLayoutImmediately();
    }

    private void Adopt(RectTransform item)
    {
        item.SetParent(Transform, false);
        item.GameObject.SetActive(true);
    }

    /// <summary>The room an item takes along the list: its size plus the spacing.</summary>
    private float Extent(RectTransform item) => item.Rect.Size[ListAxis] + Spacing;

    /// <summary>
    /// A request (sign -1) takes an item's extent out of a placeholder, a release (+1) puts it in: the front one
    /// for an index at or before the front, else the tail one for an index at or after the window's last.
    /// </summary>
    private void AdjustPlaceHolder(int index, float extent, int sign)
    {
        if (m_Front >= index) AddPlaceHolderSize(m_FrontPlaceHolder, sign * extent);
        else if (index >= m_Tail - 1) AddPlaceHolderSize(m_TailPlaceHolder, sign * extent);
    }

    private void AddPlaceHolderSize(RectTransform placeHolder, float delta) =>
        SetPlaceHolderSize(placeHolder, placeHolder.SizeDelta[ListAxis] + delta);

    private void SetPlaceHolderSize(RectTransform placeHolder, float size)
    {
        Vector2 sizeDelta = placeHolder.SizeDelta;
        sizeDelta[ListAxis] = MathF.Max(0, size);
        placeHolder.SizeDelta = sizeDelta;
    }

    private void ClampWindow()
    {
        m_Front = Math.Clamp(m_Front, -1, m_Items.Count - 1);
        m_Tail = Math.Clamp(m_Tail, 0, m_Items.Count);
    }

    /// <summary>Front placeholder first, then the live items by ascending index, the tail placeholder last.</summary>
    private void SortChildren(int arriving = -1)
    {
        m_FrontPlaceHolder.SetAsFirstSibling();
        int sibling = 1;
        // Live items normally lie in the window, or next to it while it moves (pass that index as arriving); the
        // whole slot list is walked only when some lie elsewhere.
        int from = Math.Max(m_Front, 0), to = Math.Min(m_Tail, m_Items.Count);
        if (arriving >= 0)
        {
            from = Math.Min(from, arriving);
            to = Math.Max(to, arriving + 1);
        }
        if (LiveIn(from, to) != _liveCount)
        {
            from = 0;
            to = m_Items.Count;
        }
        for (int i = from; i < to; i++)
        {
            RectTransform? item = m_Items[i];
            if (item != null) item.SetSiblingIndex(sibling++);
        }
        m_TailPlaceHolder.SetAsLastSibling();
    }

    /// <summary>Runs the layout of the group's rectangle now, as often as the template asks.</summary>
    public void RebuildLayoutImmediately()
    {
        for (int k = 0; k < m_ItemRelayoutTimesOnUpdate; k++) LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform);
    }

    /// <summary>True for 0 ≤ index &lt; slot count; an invalid index with <paramref name="alert"/> logs an error.</summary>
    private bool ValidateIndex(int index, bool alert)
    {
        if (index >= 0 && index < m_Items.Count) return true;
        if (alert) Logger.Error("Invalid index: {0}, must between: [0, {1}).", index, m_Items.Count);
        return false;
    }

    // ---- layout: the UI system's row or column over the active children (placeholders and live items) ----

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, IsVertical);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, IsVertical);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, IsVertical);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, IsVertical);

    // ---- the viewport ----

    /// <summary>
    /// Where an end item stands against the viewport at that end: 1 wholly outside, -1 with its outer edge inside
    /// (room for one more item), 0 straddling the edge. Both boxes are taken in the viewport's own space.
    /// Without a viewport there is no edge to follow, so the answer is 0.
    /// </summary>
    private int IsItemOutsideViewport(RectTransform item, ItemPosition end)
    {
        if (end != ItemPosition.Front && end != ItemPosition.Tail) throw new NotSupportedException("Unsupported item position: " + end);
        RectTransform? viewport = m_Viewport;
        if (viewport == null) return 0;
        Rect view = viewport.Rect;
        item.GetWorldCorners(m_Corners);
        Matrix4x4 toView = viewport.WorldToLocalMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = toView.MultiplyPoint3x4(m_Corners[i]);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        if (IsVertical)
        {
            if (end == ItemPosition.Tail) return maxY < view.YMin ? 1 : minY > view.YMin ? -1 : 0;
            return minY > view.YMax ? 1 : maxY <= view.YMax ? -1 : 0;
        }
        if (end == ItemPosition.Tail) return minX > view.XMax ? 1 : maxX < view.XMax ? -1 : 0;
        return maxX < view.XMin ? 1 : minX >= view.XMin ? -1 : 0;
    }
}

/// <summary>The virtualised list as a row, left to right.</summary>
public class UIOptimizedHorizontalLayoutGroup : UIOptimizedHorizontalOrVerticalLayoutGroup
{
    public override bool IsVertical => false;
}

/// <summary>The virtualised list as a column, top to bottom.</summary>
public class UIOptimizedVerticalLayoutGroup : UIOptimizedHorizontalOrVerticalLayoutGroup
{
    public override bool IsVertical => true;
}
