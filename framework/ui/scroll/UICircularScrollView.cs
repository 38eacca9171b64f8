using System.Globalization;
using nLoom.Core.Extensions.RunaEngine;
using nLoom.Core.Loggers;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace nLoom.UI.CircularScrollView;

/// <summary>The list axis of a circular scroll view.</summary>
public enum e_Direction
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>One cell of a circular scroll view: its top-left corner in the content (z 0) and the object showing it, if any.</summary>
public struct CellInfo
{
    public Vector3 pos;
    public GameObject? obj;
}

public static class UIUtils
{
    /// <summary>Sets the object's active state; a missing object is ignored.</summary>
    public static void SetActive(GameObject? obj, bool active)
    {
        if (obj != null) obj.SetActive(active);
    }
}

/// <summary>
/// A scroll view of many equal cells that keeps objects only for the cells inside the visible band: a cell that
/// leaves the band gives its object back to a pool, a cell that enters takes one. Cells are laid out
/// <see cref="m_Row"/> across the list axis. Every cell object is named with its cell index, and the callbacks
/// get the index read back from the name.
/// </summary>
public class UICircularScrollView : UIBehaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    public GameObject? m_PointingFirstArrow;
    public GameObject? m_PointingEndArrow;
    public e_Direction m_Direction = e_Direction.Horizontal;

    /// <summary>Stored for the scripts; nothing reads it.</summary>
    public bool m_IsShowArrow = true;

    public int m_Row = 1;
    public float m_Spacing;
    public GameObject? m_CellTemplate;

    protected Action<GameObject, int>? m_FuncCallBackFunc;
    protected Action<GameObject, int>? m_FuncOnClickCallBack;
    protected Action<int, bool, GameObject>? m_FuncOnButtonClickCallBack;

    protected float m_PlaneWidth;
    protected float m_PlaneHeight;
    protected float m_ContentWidth;
    protected float m_ContentHeight;
    protected float m_CellObjectWidth;
    protected float m_CellObjectHeight;

    protected GameObject? m_Content;
    protected RectTransform? m_ContentRectTrans;

    /// <summary>Set-up has run (the first <c>Init</c>).</summary>
    private bool m_isInited;

    /// <summary><see cref="ShowList(int)"/> has run once.</summary>
    protected bool isInited;

    protected CellInfo[] m_CellInfos = [];
    protected ScrollRect? m_ScrollRect;
    protected int m_MaxCount = -1;
    protected int m_MinIndex = -1;
    protected int m_MaxIndex = -1;
    protected bool m_IsClearList;
    protected readonly Stack<GameObject> poolsObj = new();

    // Every record that has an object lies in [_liveFirst, _liveLast] (empty when _liveFirst > _liveLast), and
    // _monotonic says the records' list-axis coordinates never go back as the index grows. Together they let
    // the scroll handler look only at the cells that were or become visible, whatever the cell count.
    private int _liveFirst;
    private int _liveLast = -1;
    private bool _monotonic;
    private Action<Vector2>? _scrollListener;
    private Action<Vector2>? _arrowListener;

    protected RectTransform ViewRect => (RectTransform)Transform;

    // ---- virtual operations, in their slot order ----

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
    }

    public virtual void Init(Action<GameObject, int>? callBack) => Init(callBack, null);

    public virtual void Init(Action<GameObject, int>? callBack, Action<GameObject, int>? onClickCallBack, Action<int, bool, GameObject>? onButtonClickCallBack)
    {
        if (onButtonClickCallBack != null) m_FuncOnButtonClickCallBack = onButtonClickCallBack;
        Init(callBack, onClickCallBack);
    }

    public virtual void Init(Action<GameObject, int>? callBack, Action<GameObject, int>? onClickCallBack)
    {
        DisposeAll();
        m_FuncCallBackFunc = callBack;
        if (onClickCallBack != null) m_FuncOnClickCallBack = onClickCallBack;
        if (m_isInited) return;
        SetUp();
        m_isInited = true;
    }

    /// <summary>Fills again every cell that has an object and is in range.</summary>
    public virtual void UpdateList()
    {
        for (int i = 0; i < m_CellInfos.Length; i++)
        {
            CellInfo info = m_CellInfos[i];
            if (info.obj != null && !IsOutRange(ListCoordinate(info.pos))) Func(m_FuncCallBackFunc, info.obj);
        }
    }

    /// <summary>The list axis's view of the list: the text form is for the variants that take one.</summary>
    public virtual void ShowList(string numStr)
    {
    }

    public virtual void ShowList(int num)
    {
        if (!HasCellTemplate("ShowList")) return;
        m_MinIndex = -1;
        m_MaxIndex = -1;
        RectTransform content = m_ContentRectTrans!;
        if (m_Direction == e_Direction.Vertical)
        {
            float extent = (m_Spacing + m_CellObjectHeight) * CeilDiv(num, m_Row);
            m_ContentHeight = extent;
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, MathF.Max(extent, ViewRect.Rect.Height));
        }
        else
        {
            float extent = (m_Spacing + m_CellObjectWidth) * CeilDiv(num, m_Row);
            m_ContentWidth = extent;
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MathF.Max(extent, ViewRect.Rect.Width));
        }

        if (num != m_MaxCount)
        {
            Vector2 p = content.AnchoredPosition;
            content.AnchoredPosition = m_Direction == e_Direction.Vertical ? new Vector2(p.X, 0) : new Vector2(0, p.Y);
        }

        int keep = 0;
        if (isInited)
        {
            keep = m_IsClearList ? 0 : Math.Min(num, m_MaxCount);
            for (int i = keep; i < m_CellInfos.Length; i++) SetPoolsObj(m_CellInfos[i].obj);
        }

        CellInfo[] old = m_CellInfos;
        var infos = new CellInfo[num];
        for (int i = 0; i < num; i++)
        {
            CellInfo info = default;
            if (m_MaxCount != -1 && i < keep)
            {
                info.pos = old[i].pos;
                GameObject? obj = old[i].obj;
                if (!IsOutRange(ListCoordinate(info.pos)))
                {
                    if (obj == null) obj = GetPoolsObj();
                    PlaceCell(obj, i, info.pos);
                    info.obj = obj;
                    NoteShown(i);
                }
                else
                {
                    SetPoolsObj(obj);
                }
            }
            else
            {
                info.pos = GridPosition(i);
                if (!IsOutRange(ListCoordinate(info.pos)))
                {
                    GameObject obj = GetPoolsObj();
                    PlaceCell(obj, i, info.pos);
                    info.obj = obj;
                    NoteShown(i);
                }
            }
            infos[i] = info;
        }

        m_CellInfos = infos;
        m_MaxCount = num;
        isInited = true;
        RecordsMoved();
        OnDragListener(Vector2.Zero);
    }

    /// <summary>The scroll handler: cells entering the band take an object and are filled, cells leaving it give theirs back.</summary>
    protected virtual void ScrollListener(Vector2 value)
    {
        if (!_monotonic)
        {
            for (int i = 0; i < m_CellInfos.Length; i++) RefreshRecord(i);
            return;
        }

        FindInRange(out int first, out int last);
        // Cells outside both the old and the new band neither had nor get an object: only the two bands are walked.
        int oldFirst = _liveFirst, oldLast = _liveLast;
        if (oldFirst > oldLast)
        {
            for (int i = first; i <= last; i++) RefreshRecord(i);
        }
        else if (first > last)
        {
            for (int i = oldFirst; i <= oldLast; i++) RefreshRecord(i);
        }
        else if (last < oldFirst || oldLast < first)
        {
            (int a0, int a1, int b0, int b1) = first < oldFirst ? (first, last, oldFirst, oldLast) : (oldFirst, oldLast, first, last);
            for (int i = a0; i <= a1; i++) RefreshRecord(i);
            for (int i = b0; i <= b1; i++) RefreshRecord(i);
        }
        else
        {
            int to = Math.Max(last, oldLast);
            for (int i = Math.Min(first, oldFirst); i <= to; i++) RefreshRecord(i);
        }

        _liveFirst = first;
        _liveLast = last;
    }

    public virtual GameObject GetPoolsObj()
    {
        GameObject obj = poolsObj.Count > 0 ? poolsObj.Pop() : EngineObject.Instantiate(m_CellTemplate!);
        obj.Transform.SetParent(m_Content!.Transform, true);
        obj.Transform.LocalScale = Vector3.One;
        UIUtils.SetActive(obj, true);
        return obj;
    }

    public virtual void SetPoolsObj(GameObject? cell)
    {
        if (cell == null) return;
        poolsObj.Push(cell);
        UIUtils.SetActive(cell, false);
    }

    public virtual void OnClickCell(GameObject cell)
    {
    }

    public virtual void OnClickExpand(int index)
    {
    }

    public virtual void SetToPageIndex(int index)
    {
    }

    // ---- plain operations ----

    /// <summary>Fills again cell <paramref name="index"/> - 1 (the index counts from 1), when it has an object and is in range.</summary>
    public void UpdateCell(int index)
    {
        int i = index - 1;
        if (i < 0 || i >= m_CellInfos.Length)
        {
            Logger.Error("UpdateCell: cell {0} is not in the list of {1} cells", index, m_CellInfos.Length);
            return;
        }

        CellInfo info = m_CellInfos[i];
        if (info.obj != null && !IsOutRange(ListCoordinate(info.pos))) Func(m_FuncCallBackFunc, info.obj);
    }

    /// <summary>Reads the view's own size again.</summary>
    public void UpdateSize()
    {
        Rect rect = ViewRect.Rect;
        m_PlaneWidth = rect.Width;
        m_PlaneHeight = rect.Height;
    }

    /// <summary>Forgets the fill and click callbacks.</summary>
    public void DisposeAll()
    {
        m_FuncCallBackFunc = null;
        m_FuncOnClickCallBack = null;
    }

    protected override void OnDestroyed() => DisposeAll();

    // ---- set-up and helpers for the variants ----

    /// <summary>The set-up of the first <c>Init</c>: template, sizes, anchors and the scroll view's listeners.</summary>
    protected void SetUp()
    {
        m_ScrollRect = GetComponent<ScrollRect>();
        RectTransform content = m_ScrollRect!.Content!;
        m_Content = content.GameObject;
        m_ContentRectTrans = content;
        if (m_CellTemplate == null && content.ChildCount > 0) m_CellTemplate = content.GetChild(0).GameObject;
        if (m_CellTemplate != null)
        {
            SetPoolsObj(m_CellTemplate);
            var cell = (RectTransform)m_CellTemplate.Transform;
            cell.Pivot = new Vector2(0, 1);
            NormaliseAnchors(cell);
            cell.AnchoredPosition = Vector2.Zero;
            m_CellObjectWidth = cell.Rect.Width;
            m_CellObjectHeight = cell.Rect.Height;
        }

        UpdateSize();
        Rect contentRect = content.Rect;
        m_ContentWidth = contentRect.Width;
        m_ContentHeight = contentRect.Height;
        content.Pivot = new Vector2(0, 1);
        NormaliseAnchors(content);

        m_ScrollRect.OnValueChanged.RemoveAllListeners();
        _scrollListener ??= ScrollListener;
        m_ScrollRect.OnValueChanged.AddListener(_scrollListener);
        if (m_PointingFirstArrow != null || m_PointingEndArrow != null)
        {
            _arrowListener ??= OnDragListener;
            m_ScrollRect.OnValueChanged.AddListener(_arrowListener);
            OnDragListener(Vector2.Zero);
        }
    }

    /// <summary>Keeps the anchors a list of this direction can grow along; anything else becomes the stretch along the other axis.</summary>
    protected void NormaliseAnchors(RectTransform rect)
    {
        Vector2 min = rect.AnchorMin, max = rect.AnchorMax;
        if (m_Direction == e_Direction.Vertical)
        {
            bool keep = min == new Vector2(0, 1) && (max == new Vector2(0, 1) || max == new Vector2(1, 1));
            if (!keep)
            {
                rect.AnchorMin = new Vector2(0, 1);
                rect.AnchorMax = new Vector2(1, 1);
            }
        }
        else
        {
            bool keep = max == new Vector2(0, 1) && (min == new Vector2(0, 1) || min == new Vector2(0, 0));
            if (!keep)
            {
                rect.AnchorMin = new Vector2(0, 0);
                rect.AnchorMax = new Vector2(0, 1);
            }
        }
    }

    /// <summary>Whether a cell whose list-axis coordinate is <paramref name="pos"/> lies outside the band (both bounds inclusive).</summary>
    protected bool IsOutRange(float pos)
    {
        Vector2 c = m_ContentRectTrans!.AnchoredPosition;
        Rect view = ViewRect.Rect;
        if (m_Direction == e_Direction.Vertical)
        {
            float p = pos + c.Y;
            return !(p >= -view.Height && p <= m_CellObjectHeight);
        }

        float x = pos + c.X;
        return !(x >= -m_CellObjectWidth && x <= view.Width);
    }

    protected float ListCoordinate(Vector3 pos) => m_Direction == e_Direction.Vertical ? pos.Y : pos.X;

    protected Vector3 GridPosition(int i)
    {
        int across = i % m_Row, along = i / m_Row;
        return m_Direction == e_Direction.Vertical
            ? new Vector3((m_CellObjectWidth + m_Spacing) * across, -(m_CellObjectHeight + m_Spacing) * along, 0)
            : new Vector3((m_CellObjectWidth + m_Spacing) * along, -(m_CellObjectHeight + m_Spacing) * across, 0);
    }

    /// <summary>Puts a cell object at its place, names it with the index, shows and fills it.</summary>
    protected void PlaceCell(GameObject obj, int index, Vector3 pos)
    {
        obj.Transform.LocalPosition = pos;
        obj.Name = IndexName(index);
        UIUtils.SetActive(obj, true);
        Func(m_FuncCallBackFunc, obj);
    }

    /// <summary>
    /// False, with an error naming the view, when there is no cell template to copy cells from (none was set and
    /// the content had no child, or it was destroyed since): the list then stays as it was instead of throwing.
    /// </summary>
    protected bool HasCellTemplate(string operation)
    {
        if (m_CellTemplate != null) return true;
        Logger.Error("{0}: the circular scroll view {1} has no cell template; it shows no cells", operation, Transform.GetHierarchyPath());
        return false;
    }

    protected void NoteShown(int i)
    {
        if (m_MinIndex == -1) m_MinIndex = i;
        m_MaxIndex = i;
    }

    /// <summary>Calls a cell callback with the object and the index read from its name.</summary>
    protected void Func(Action<GameObject, int>? func, GameObject obj)
    {
        if (func == null) return;
        func(obj, int.Parse(obj.Name, NumberStyles.Integer, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The records were moved or replaced: the bounds of the cells with objects and whether the coordinates run
    /// one way are found again. Variants that place records themselves call it afterwards.
    /// </summary>
    protected void RecordsMoved()
    {
        _liveFirst = 0;
        _liveLast = -1;
        _monotonic = true;
        bool any = false;
        for (int i = 0; i < m_CellInfos.Length; i++)
        {
            if (i > 0 && !InOrder(ListCoordinate(m_CellInfos[i - 1].pos), ListCoordinate(m_CellInfos[i].pos))) _monotonic = false;
            if (m_CellInfos[i].obj == null) continue;
            if (!any) _liveFirst = i;
            _liveLast = i;
            any = true;
        }
    }

    // A vertical list runs downwards (y falls), a horizontal one rightwards (x grows).
    private bool InOrder(float previous, float next) => m_Direction == e_Direction.Vertical ? next <= previous : next >= previous;

    private void RefreshRecord(int i)
    {
        ref CellInfo info = ref m_CellInfos[i];
        bool inRange = !IsOutRange(ListCoordinate(info.pos));
        if (inRange && info.obj == null)
        {
            GameObject obj = GetPoolsObj();
            PlaceCell(obj, i, info.pos);
            info.obj = obj;
        }
        else if (!inRange && info.obj != null)
        {
            SetPoolsObj(info.obj);
            info.obj = null;
        }
    }

    /// <summary>The run of records in the band, found by halving over the ordered coordinates; first &gt; last when none is.</summary>
    private void FindInRange(out int first, out int last)
    {
        int n = m_CellInfos.Length;
        // The first record not before the band, then the first one past it.
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (BeforeBand(mid)) lo = mid + 1;
            else hi = mid;
        }

        first = lo;
        hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (!PastBand(mid)) lo = mid + 1;
            else hi = mid;
        }

        last = lo - 1;
    }

    // Above (left of) the band: the cell's coordinate is beyond the near bound.
    private bool BeforeBand(int i)
    {
        float pos = ListCoordinate(m_CellInfos[i].pos);
        Vector2 c = m_ContentRectTrans!.AnchoredPosition;
        return m_Direction == e_Direction.Vertical ? !(pos + c.Y <= m_CellObjectHeight) : !(pos + c.X >= -m_CellObjectWidth);
    }

    // Below (right of) the band.
    private bool PastBand(int i)
    {
        float pos = ListCoordinate(m_CellInfos[i].pos);
        Vector2 c = m_ContentRectTrans!.AnchoredPosition;
        Rect view = ViewRect.Rect;
        return m_Direction == e_Direction.Vertical ? !(pos + c.Y >= -view.Height) : !(pos + c.X <= view.Width);
    }

    /// <summary>The arrow handler: arrows toward the first and the last cell, by the normalised position.</summary>
    protected void OnDragListener(Vector2 value)
    {
        if (m_ScrollRect == null) return;
        float n, extent;
        if (m_Direction == e_Direction.Vertical)
        {
            n = m_ScrollRect.VerticalNormalizedPosition;
            extent = m_ContentHeight - ViewRect.Rect.Height;
        }
        else
        {
            n = m_ScrollRect.HorizontalNormalizedPosition;
            extent = m_ContentWidth - ViewRect.Rect.Width;
        }

        if (extent < 10)
        {
            UIUtils.SetActive(m_PointingFirstArrow, false);
            UIUtils.SetActive(m_PointingEndArrow, false);
        }
        else if (n >= 0.9f)
        {
            UIUtils.SetActive(m_PointingFirstArrow, false);
            UIUtils.SetActive(m_PointingEndArrow, true);
        }
        else if (n <= 0.1f)
        {
            UIUtils.SetActive(m_PointingFirstArrow, true);
            UIUtils.SetActive(m_PointingEndArrow, false);
        }
        else
        {
            UIUtils.SetActive(m_PointingFirstArrow, true);
            UIUtils.SetActive(m_PointingEndArrow, true);
        }
    }

    protected static int CeilDiv(int count, int row) => row <= 0 ? 0 : (count + row - 1) / row;

    private static string[] s_names = [];

    /// <summary>The decimal text of a cell index, made once per index so that scrolling allocates nothing.</summary>
    protected static string IndexName(int index)
    {
        if (index < 0) return index.ToString(CultureInfo.InvariantCulture);
        if (index >= s_names.Length) Array.Resize(ref s_names, Math.Max(index + 1, s_names.Length * 2));
        return s_names[index] ??= index.ToString(CultureInfo.InvariantCulture);
    }
}
