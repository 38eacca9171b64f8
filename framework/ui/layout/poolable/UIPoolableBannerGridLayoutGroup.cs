using nLoom.Core.Extensions.RunaEngine.UI;
using nLoom.Core.ObjectPools;
using nLoom.Core.ObjectPools.Builtin;
using RunaEngine;
using RunaEngine.UI;
using GridFigures = RunaEngine.UI.GridLayoutGroup.GridFigures;

namespace nLoom.UI.Layout.Poolable;

/// <summary>
/// A poolable grid with banners: full lines of <see cref="BannerTemplate"/> put into the grid before chosen item
/// indexes (<see cref="BannerIndexs"/>). With rows filled first a banner is a row of the banner's height before the
/// row of its item; with columns filled first a column of the banner's width before the column of its item. Every
/// later line moves on by the banner's extent plus one spacing. Banners are pooled like items, with their own
/// events; banner number k is the position of its item index in <see cref="BannerIndexs"/>.
/// </summary>
public class UIPoolableBannerGridLayoutGroup : UIPoolableGridLayoutGroup
{
    [Persist] private Vector2 m_BannerSize = new(100, 100);
    [Persist] private GameObject? m_BannerTemplate;
    [Persist] private List<int> m_BannerIndexs = new();

    /// <summary>One slot per banner number; null where the banner has no live instance.</summary>
    private readonly List<RectTransform?> m_Banners = new();

    /// <summary>Recycled banners under the banner number they last had.</summary>
    private readonly Dictionary<int, RectTransform> m_CacheBanners = new();

    private RectTransform? m_BannerPrototype;

    /// <summary>Raised before a banner is recycled or refreshed.</summary>
    public UIPoolableLayoutGroupEvent onBannerDisabled { get; } = new();

    /// <summary>Raised after a banner became live or was refreshed.</summary>
    public UIPoolableLayoutGroupEvent onBannerEnabled { get; } = new();

    /// <summary>The size of a banner line (set with the template).</summary>
    public Vector2 BannerSize
    {
        get => m_BannerSize;
        set => SetProperty(ref m_BannerSize, value);
    }

    /// <summary>The item indexes that get a banner before them, in banner-number order. Setting replaces the list and marks nothing.</summary>
    public List<int> BannerIndexs
    {
        get => m_BannerIndexs;
        set => m_BannerIndexs = value ?? new List<int>();
    }

    public GameObject? BannerTemplate
    {
        get => m_BannerTemplate;
        set => SetProperty(ref m_BannerTemplate, value);
    }

    /// <summary>The inactive copy of the banner template, named "Banner Prototype (Indicator)", that stands for a banner line without a live banner.</summary>
    public RectTransform? BannerPrototype =>
        m_BannerPrototype != null ? m_BannerPrototype : m_BannerPrototype = MakeIndicator(m_BannerTemplate, "Banner Prototype (Indicator)");

    /// <summary>Kept for scripts that call it after changing <see cref="BannerIndexs"/>; the next rebuild reads the list.</summary>
    public void SetBannerIndexs()
    {
    }

    /// <summary>The banner number of the banner before item <paramref name="index"/>, or -1.</summary>
    private int GetBannerIndex(int index) => m_BannerIndexs.IndexOf(index);

    /// <summary>How many banners stand before item <paramref name="index"/> or at it.</summary>
    private int GetPrevBannerCount(int index)
    {
        int count = 0;
        foreach (int i in m_BannerIndexs)
        {
            if (i <= index) count++;
        }
        return count;
    }

    private bool BannersInColumns => startAxis == GridLayoutGroup.Axis.Vertical;

    /// <summary>The extent one banner line adds: on x when columns are filled first, else on y.</summary>
    private Vector2 BannerStep =>
        BannersInColumns ? new Vector2(m_BannerSize.X + spacing.X, 0) : new Vector2(0, m_BannerSize.Y + spacing.Y);

    /// <summary>The grid's figures, with room made for every banner line before the start offsets are taken.</summary>
    protected override GridFigures CalculateLayoutInfo() => ComputeFigures(BannerStep * m_BannerIndexs.Count);

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        float extra = BannersInColumns ? BannerStep.X * m_Banners.Count : 0;
        SetLayoutInputForAxis(GetTotalMinSize(0) + extra, GetTotalPreferredSize(0) + extra, GetTotalFlexibleSize(0), 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        base.CalculateLayoutInputVertical();
        float extra = BannersInColumns ? 0 : BannerStep.Y * m_Banners.Count;
        SetLayoutInputForAxis(GetTotalMinSize(1) + extra, GetTotalPreferredSize(1) + extra, GetTotalFlexibleSize(1), 1);
    }

    /// <summary>
    /// The vertical pass walks the item slots in order: a banner line before an item is placed (when live) and
    /// shifts every later line; live items take their mirrored cells plus that shift. Banners are not mirrored.
    /// </summary>
    protected override void SetCellsAlongAxis(int axis)
    {
        if (axis == 0)
        {
            base.SetCellsAlongAxis(0);
            return;
        }
        GridFigures f = CalculateLayoutInfo();
        Vector2 shift = Vector2.Zero;
        for (int i = 0; i < m_Items.Count; i++)
        {
            (int Column, int Row) cell = f.FillCellOf(i);
            int k = GetBannerIndex(i);
            if (k >= 0 && k < m_Banners.Count)
            {
                RectTransform? banner = m_Banners[k];
                if (banner != null) PlaceBanner(banner, cell, f, shift);
                shift += BannerStep;
            }
            RectTransform? item = m_Items[i];
            if (item != null) PlaceCell(item, f.Mirror(cell), f, shift);
        }
    }

    private void PlaceBanner(RectTransform banner, (int Column, int Row) cell, in GridFigures f, Vector2 shift)
    {
        if (BannersInColumns)
        {
            SetChildAlongAxis(banner, 0, shift.X + f.Start.X + (cellSize.X + spacing.X) * cell.Column, m_BannerSize.X);
            SetChildAlongAxis(banner, 1, f.Start.Y, m_BannerSize.Y);
        }
        else
        {
            SetChildAlongAxis(banner, 0, f.Start.X, m_BannerSize.X);
            SetChildAlongAxis(banner, 1, shift.Y + f.Start.Y + (cellSize.Y + spacing.Y) * cell.Row, m_BannerSize.Y);
        }
    }

    protected override void RepositionPrototypeAtIndex(int index)
    {
        RectTransform? prototype = Prototype;
        if (prototype == null) return;
        GridFigures f = CalculateLayoutInfo();
        PlaceCell(prototype, f.CellOf(index), f, BannerStep * GetPrevBannerCount(index));
    }

    /// <summary>
    /// Whether banner line <paramref name="bannerNumber"/> overlaps the viewport: a live banner by its own
    /// rectangle, a line without one by the banner indicator placed where the vertical pass would put the banner.
    /// </summary>
    private bool IsBannerVisibleInViewport(int bannerNumber, int bannerCount)
    {
        if (bannerNumber >= bannerCount) return false;
        RectTransform? viewport = Viewport;
        if (viewport == null) return true;
        RectTransform? banner = m_Banners[bannerNumber];
        if (banner != null) return banner.OverlapsInWorldSpace(viewport);
        RectTransform? prototype = BannerPrototype;
        if (prototype == null) return true;
        int itemIndex = m_BannerIndexs[bannerNumber];
        GridFigures f = CalculateLayoutInfo();
        PlaceBanner(prototype, f.FillCellOf(itemIndex), f, BannerStep * GetPrevBannerCount(itemIndex - 1));
        return prototype.OverlapsInWorldSpace(viewport);
    }

    /// <summary>
    /// Counts the banners, then classifies item and banner slots, recycles, creates, and raises the events in
    /// their order: items disabled, banners disabled, before-enable, items enabled, banners enabled. When anything
    /// came or went the layout is marked to run again.
    /// </summary>
    public override void RebuildItems(bool reEnable)
    {
        if ((PrototypeTemplate == null || m_BannerTemplate == null) && !ThrowOnce()) return;
        int n = ItemCount;
        var kept = new List<int>(m_BannerIndexs.Count);
        foreach (int index in m_BannerIndexs)
        {
            if (index < n) kept.Add(index);
        }
        m_BannerIndexs = kept;
        int bannerCount = kept.Count;

        ObjectPool<List<int>, ListAllocator<int>> pool = ObjectPool<List<int>, ListAllocator<int>>.Shared;
        List<int> createItems = pool.Get(), enableItems = pool.Get(), disableItems = pool.Get(), recycleItems = pool.Get();
        List<int> createBanners = pool.Get(), enableBanners = pool.Get(), disableBanners = pool.Get(), recycleBanners = pool.Get();
        try
        {
            while (m_Items.Count < n) m_Items.Add(null);
            while (m_Banners.Count < bannerCount) m_Banners.Add(null);

            for (int i = 0; i < m_Items.Count; i++)
                Classify(m_Items[i] != null, i < n && IsVisibleInViewport(i), reEnable, i, createItems, enableItems, disableItems, recycleItems);
            for (int k = 0; k < m_Banners.Count; k++)
                Classify(m_Banners[k] != null, IsBannerVisibleInViewport(k, bannerCount), reEnable, k, createBanners, enableBanners, disableBanners, recycleBanners);

            foreach (int i in disableItems) onItemDisabled.Invoke(m_Items[i]!, i);
            foreach (int k in disableBanners) onBannerDisabled.Invoke(m_Banners[k]!, k);
            foreach (int i in recycleItems)
            {
                RectTransform item = m_Items[i]!;
                if (i < n) RecycleItem(item);
                else DestroyObject(item.GameObject);
                m_Items[i] = null;
            }
            foreach (int k in recycleBanners)
            {
                RectTransform banner = m_Banners[k]!;
                if (k > bannerCount || !m_CacheBanners.TryAdd(k, banner))
                {
                    DestroyObject(banner.GameObject);
                }
                else
                {
                    banner.AnchoredPosition = InvisiblePosition;
                }
                m_Banners[k] = null;
            }
            foreach (int i in createItems)
            {
                if (m_Items[i] == null) m_Items[i] = PopOrCopyIndicator();
            }
            foreach (int k in createBanners)
            {
                if (m_Banners[k] != null) continue;
                RectTransform? cached = TakeCachedBanner(k);
                m_Banners[k] = cached != null ? cached : NewBanner();
            }

            if (enableItems.Count == 0) beforeItemsEnabled.Invoke(0, -1, -1);
            else beforeItemsEnabled.Invoke(enableItems.Count, enableItems[0], enableItems[^1]);
            foreach (int i in enableItems) onItemEnabled.Invoke(m_Items[i]!, i);
            foreach (int k in enableBanners) onBannerEnabled.Invoke(m_Banners[k]!, k);

            if (m_Items.Count > n) m_Items.RemoveRange(n, m_Items.Count - n);
            if (m_Banners.Count > bannerCount) m_Banners.RemoveRange(bannerCount, m_Banners.Count - bannerCount);

            // Instances taken from the pools still stand where they were parked, and a changed banner count changes
            // the content's size: as in the plain grid, the layout must run again to place them.
            if (enableItems.Count > 0 || disableItems.Count > 0 || enableBanners.Count > 0 || disableBanners.Count > 0) SetDirty();
        }
        finally
        {
            pool.Return(createItems);
            pool.Return(enableItems);
            pool.Return(disableItems);
            pool.Return(recycleItems);
            pool.Return(createBanners);
            pool.Return(enableBanners);
            pool.Return(disableBanners);
            pool.Return(recycleBanners);
        }
    }

    private static void Classify(bool live, bool visible, bool reEnable, int index, List<int> create, List<int> enable, List<int> disable, List<int> recycle)
    {
        if (visible)
        {
            if (!live)
            {
                create.Add(index);
                enable.Add(index);
            }
            else if (reEnable)
            {
                disable.Add(index);
                enable.Add(index);
            }
        }
        else if (live)
        {
            recycle.Add(index);
            disable.Add(index);
        }
    }

    /// <summary>A recycled item, or else a copy of the item indicator under the group: inactive and named as the indicator's copy.</summary>
    private RectTransform PopOrCopyIndicator()
    {
        if (m_CacheItems.Count > 0) return m_CacheItems.Pop();
        RectTransform? prototype = Prototype;
        if (prototype == null) throw new InvalidOperationException("Instantiate failed, target is not RectTransform");
        return (RectTransform)Instantiate(prototype.GameObject, Transform, false).Transform;
    }

    /// <summary>
    /// A cached banner, which leaves the cache: the one last used under <paramref name="bannerNumber"/> when there is
    /// one, so that no number is ever cached twice, else the first found.
    /// </summary>
    private RectTransform? TakeCachedBanner(int bannerNumber)
    {
        if (m_CacheBanners.Remove(bannerNumber, out RectTransform? own)) return own;
        foreach (KeyValuePair<int, RectTransform> entry in m_CacheBanners)
        {
            m_CacheBanners.Remove(entry.Key);
            return entry.Value;
        }
        return null;
    }

    private RectTransform NewBanner()
    {
        GameObject copy = Instantiate(m_BannerTemplate!, Transform, false);
        if (copy.Transform is not RectTransform rect) throw new InvalidOperationException("Instantiate failed, target is not RectTransform");
        return rect;
    }

    /// <summary>Clears the items as the grid does, then destroys every banner, live or cached, rather than keeping it.</summary>
    public override void ClearItems()
    {
        base.ClearItems();
        for (int k = 0; k < m_Banners.Count; k++)
        {
            RectTransform? banner = m_Banners[k];
            if (banner == null) continue;
            onBannerDisabled.Invoke(banner, k);
            DestroyObject(banner.GameObject);
        }
        m_Banners.Clear();
        foreach (RectTransform banner in m_CacheBanners.Values) DestroyObject(banner.GameObject);
        m_CacheBanners.Clear();
    }
}
