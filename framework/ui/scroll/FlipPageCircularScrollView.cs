using System.Globalization;
using nLoom.Core.Loggers;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace nLoom.UI.CircularScrollView;

/// <summary>
/// The paged circular scroll view: after a drag the view eases to a whole page instead of stopping where it was
/// let go, and an optional row of dots shows the page. A page is a step of one cell along the list axis; with
/// <see cref="m_OnePageCount"/> cells on one page there are (cells - m_OnePageCount) steps. Page values are the
/// scroll view's normalised positions on the list axis. The page callback gets one-based page numbers.
/// </summary>
public class FlipPageCircularScrollView : UICircularScrollView
{
    public int m_OnePageCount = 1;
    public float m_SlideSpeed = 5;
    public bool m_IsMaxRange;
    public bool m_IsOpenNavIcon;
    public float m_IconSize = 20;
    public float m_IconSpacing = 5;
    public Sprite? m_SelectIcon;
    public Sprite? m_NormalIcon;
    public Transform? m_ObjNavigation;

    protected int m_AllPageCount;
    protected int m_NowIndex;
    protected int m_LastIndex = -1;
    protected bool m_IsDrag;
    protected float m_TargetPos;
    protected readonly List<float> m_ListPageValue = [0];
    protected readonly List<Image> m_NavigationList = [];

    /// <summary>Told the page number (from 1) when the page changes; the owner sets it.</summary>
    public Action<int>? PageCallBack { get; set; }

    /// <summary>The normalised position of each page.</summary>
    public IReadOnlyList<float> PageValues => m_ListPageValue;

    /// <summary>The page dots, one per cell.</summary>
    public IReadOnlyList<Image> NavigationIcons => m_NavigationList;

    /// <summary>The current page, from 0.</summary>
    public int NowIndex => m_NowIndex;

    /// <summary>The normalised position the view eases to.</summary>
    public float TargetPosition => m_TargetPos;

    public override void ShowList(int num)
    {
        base.ShowList(num);
        m_NavigationList.Clear();
        m_AllPageCount = num - m_OnePageCount;
        m_ListPageValue.Clear();
        m_ListPageValue.Add(0);
        if (num != 0 && m_AllPageCount > 0)
        {
            for (int k = 1; k <= m_AllPageCount; k++) m_ListPageValue.Add(k / (float)m_AllPageCount);
        }

        if (m_IsOpenNavIcon && num > 1) BuildIcons(num);
        PageCallBack?.Invoke(m_NowIndex + 1);
    }

    private void BuildIcons(int num)
    {
        if (m_ObjNavigation == null) m_ObjNavigation = Transform.Find("m_ObjNavigation");
        Transform? parent = m_ObjNavigation;
        if (parent == null) return;
        for (int k = 0; k < num; k++)
        {
            string name = string.Format(CultureInfo.InvariantCulture, "icon{0}", k);
            Transform? found = parent.Find(name);
            GameObject icon = found != null ? found.GameObject : new GameObject(name, typeof(RectTransform));
            icon.Transform.SetParent(parent, false);
            Image? image = icon.GetComponent<Image>();
            if (image == null) image = icon.AddComponent<Image>();
            image.Sprite = k == 0 ? m_SelectIcon : m_NormalIcon;
            var rect = (RectTransform)icon.Transform;
            rect.SizeDelta = new Vector2(m_IconSize, m_IconSize);
            rect.LocalScale = Vector3.One;
            rect.LocalPosition = new Vector3(m_IconSpacing * (k - num / 2), 0, 0);
            m_NavigationList.Add(image);
        }
    }

    /// <summary>Goes to page <paramref name="index"/> - 1 (the index counts from 1).</summary>
    public override void SetToPageIndex(int index)
    {
        m_IsDrag = false;
        int page = index - 1;
        if (page < 0 || page >= m_ListPageValue.Count)
        {
            Logger.Error("SetToPageIndex: page {0} is not among the {1} pages", index, m_ListPageValue.Count);
            return;
        }

        m_NowIndex = page;
        m_TargetPos = m_ListPageValue[page];
        UpdateIcons();
        PageCallBack?.Invoke(index);
    }

    private void UpdateIcons()
    {
        for (int i = 0; i < m_NavigationList.Count; i++) m_NavigationList[i].Sprite = i == m_NowIndex ? m_SelectIcon : m_NormalIcon;
    }

    private float Position
    {
        get => m_Direction == e_Direction.Vertical ? m_ScrollRect!.VerticalNormalizedPosition : m_ScrollRect!.HorizontalNormalizedPosition;
        set
        {
            if (m_Direction == e_Direction.Vertical) m_ScrollRect!.VerticalNormalizedPosition = value;
            else m_ScrollRect!.HorizontalNormalizedPosition = value;
        }
    }

    protected override void OnFrame()
    {
        if (m_IsDrag || m_ScrollRect == null) return;
        float current = Position;
        float t = Math.Clamp(Time.DeltaTime * m_SlideSpeed, 0f, 1f);
        Position = current + (m_TargetPos - current) * t;
    }

    public override void OnBeginDrag(PointerEvent eventData) => m_IsDrag = true;

    public override void OnEndDrag(PointerEvent eventData)
    {
        m_IsDrag = false;
        if (m_ListPageValue.Count == 1 || m_ScrollRect == null) return;
        float p = Position;
        if (!m_IsMaxRange)
        {
            // A later, shorter list may have fewer pages than the page the view was on.
            int now = Math.Min(m_NowIndex, m_ListPageValue.Count - 1);
            float v = m_ListPageValue[now];
            int next = p > v ? now + 1 : p < v ? now - 1 : now;
            m_NowIndex = Math.Clamp(next, 0, m_ListPageValue.Count - 1);
        }
        else
        {
            int nearest = 0;
            float best = float.MaxValue;
            for (int i = 0; i < m_ListPageValue.Count; i++)
            {
                float d = MathF.Abs(m_ListPageValue[i] - p);
                if (d < best)
                {
                    best = d;
                    nearest = i;
                }
            }

            m_NowIndex = nearest;
        }

        m_TargetPos = m_ListPageValue[m_NowIndex];
        if (m_NowIndex != m_LastIndex) PageCallBack?.Invoke(m_NowIndex + 1);
        m_LastIndex = m_NowIndex;
        if (m_IsOpenNavIcon) UpdateIcons();
    }
}
