/*
 * Lays out an accordion inside a scroll view and keeps live cells for the open groups' cells that
 * are in range. Init stores the callbacks and takes in the button template, and it has to run
 * before ShowList, which turns the counts into one ExpandInfo per group. That array is the shared
 * state: ScrollListener takes and returns cells by the positions cached in it, while OnClickExpand
 * flips the open flags and lays everything out again. Clicks find their way back through object
 * names, which OnClickButton and OnClickCell parse into indexes.
 */
using System.Globalization;
using nLoom.Core.Loggers;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI.CircularScrollView;

/// <summary>One group of an accordion: its button, whether it is open, its cells and their extent along the list axis.</summary>
public struct ExpandInfo
{
    public GameObject button;
    public bool isExpand;
    /// <summary>
    /// Has cellCount entries. An entry's obj is null while that cell has no live object, either
    /// because it is out of range or because the group is closed.
    /// </summary>
    public CellInfo[] cellInfos;
    /// <summary>
    /// Kept for closed groups too, so that opening or closing one can resize the content without
    /// counting its lines again.
    /// </summary>
    public float size;
    public int cellCount;
}

/// <summary>
/// An accordion of groups: each group is a button followed, while the group is open, by its cells
/// <see cref="UICircularScrollView.m_Row"/> per line. Opening a group closes every other one. Cells circulate
/// through the view's pool as it scrolls, buttons through a pool of their own. The callbacks get one-based
/// numbers: group k + 1 and cell j + 1, cell -1 for the group's button itself. A button is named with its
/// group index k, a cell "k-j" (both from 0).
/// </summary>
public class ExpandCircularScrollView : UICircularScrollView
{
    /// <summary>
    /// When left null, Init looks for a child of the content named "Button".
    /// </summary>
    public GameObject? m_ExpandButton;
    public float m_BackgroundMargin;
    /// <summary>
    /// The state groups start in when ShowList builds them afresh; later clicks change only the
    /// flag in ExpandInfo.
    /// </summary>
    public bool m_IsExpand;

    /// <summary>
    /// X is the fixed cross-axis position of the buttons in a vertical list, Y in a horizontal one;
    /// the other coordinate is computed per group in PlaceButton.
    /// </summary>
    private float m_ExpandButtonX;
    private float m_ExpandButtonY;
    private float m_ExpandButtonWidth;
    private float m_ExpandButtonHeight;
    /// <summary>
    /// The size a closed group's background returns to, and the base an open one grows from.
    /// </summary>
    private Vector2 m_BackgroundOriginSize;
    /// <summary>
    /// Indexed by zero-based group. It is empty until ShowList runs, so a scroll event before that
    /// does nothing.
    /// </summary>
    protected ExpandInfo[] m_ExpandInfos = [];
    /// <summary>
    /// Buttons and cells that already carry a click listener; only the presence of a key matters.
    /// Entries outlive pooling, so a reused object does not get a second listener and one click is
    /// reported once.
    /// </summary>
    private readonly Dictionary<GameObject, bool> m_IsAddedListener = new();
    protected Action<GameObject, GameObject?, int, int, bool>? m_FuncCallBack;
    protected Action<GameObject, GameObject?, int, int, bool>? m_FuncOnClickCallBack2;
    private readonly Stack<GameObject> buttonPoolsObj = new();
    private bool _buttonTemplateTaken;

    public virtual void Init(Action<GameObject, GameObject?, int, int, bool>? callBack) => Init(callBack, null);

    public virtual void Init(
        Action<GameObject, GameObject?, int, int, bool>? callBack,
        Action<GameObject, GameObject?, int, int, bool>? onClickCallBack,
        Action<int, bool, GameObject>? onButtonClickCallBack)
    {
        m_FuncOnButtonClickCallBack = onButtonClickCallBack;
        Init(callBack, onClickCallBack);
    }

    public virtual void Init(Action<GameObject, GameObject?, int, int, bool>? callBack, Action<GameObject, GameObject?, int, int, bool>? onClickCallBack)
    {
        // The base gets no callbacks because cells are reported here through the five-argument
        // ones, which also carry the group.
        base.Init(null, null);
        m_FuncCallBack = callBack;
        m_FuncOnClickCallBack2 = onClickCallBack;
        if (m_ExpandButton == null && m_Content != null)
        {
            Transform? child = m_Content.Transform.Find("Button");
            if (child != null) m_ExpandButton = child.GameObject;
        }

        // The template goes into the button pool once: a second Init must not pool it twice.
        if (m_ExpandButton == null || _buttonTemplateTaken) return;
        _buttonTemplateTaken = true;
        var rect = (RectTransform)m_ExpandButton.Transform;
        // Read before the template is pooled, because the template later serves as a real button
        // and PlaceButton then moves it.
        m_ExpandButtonX = rect.AnchoredPosition.X;
        m_ExpandButtonY = rect.AnchoredPosition.Y;
        m_ExpandButtonWidth = rect.Rect.Width;
        m_ExpandButtonHeight = rect.Rect.Height;
        SetPoolsButtonObj(m_ExpandButton);
        Transform? background = m_ExpandButton.Transform.Find("background");
        if (background != null) m_BackgroundOriginSize = ((RectTransform)background).Rect.Size;
    }

    private bool Vertical => m_Direction == e_Direction.Vertical;

    private float ButtonExtent => Vertical ? m_ExpandButtonHeight : m_ExpandButtonWidth;

    private float CellExtent => Vertical ? m_CellObjectHeight : m_CellObjectWidth;

    /// <summary>Shows one group per "|"-separated cell count of <paramref name="numStr"/>.</summary>
    public override void ShowList(string numStr)
    {
        if (!HasCellTemplate("ShowList")) return;
        bool shownBefore = isInited;
        if (shownBefore)
        {
            foreach (ExpandInfo info in m_ExpandInfos)
            {
                // Returned in group order to a stack, so the next pass hands them out reversed:
                // with three groups, group 0 receives the button that was group 2.
                SetPoolsButtonObj(info.button);
                foreach (CellInfo cell in info.cellInfos ?? []) SetPoolsObj(cell.obj);
            }
        }

        string[] parts = numStr.Split('|');
        int groups = parts.Length;
        // Open flags survive only when the group count is unchanged: "3|5" followed by "4|5" keeps
        // them, while "3|5|1" resets each group to m_IsExpand. The button, cells and size are
        // replaced either way.
        bool keepStates = shownBefore && m_ExpandInfos.Length == groups;
        if (!keepStates)
        {
            m_ExpandInfos = new ExpandInfo[groups];
            for (int k = 0; k < groups; k++) m_ExpandInfos[k].isExpand = m_IsExpand;
        }

        // acc counts the cells of the open groups passed so far and pushes later groups along;
        // total counts closed groups as well.
        int acc = 0, total = 0;
        for (int k = 0; k < groups; k++)
        {
            GameObject button = GetPoolsButtonObj();
            button.Name = IndexName(k);
            Button? component = button.GetComponent<Button>();
            if (component != null && !m_IsAddedListener.ContainsKey(button))
            {
                m_IsAddedListener[button] = true;
                GameObject b = button;
                // The listener captures the object and not k, since the same button may stand for
                // another group after the next ShowList; OnClickButton reads the current index
                // from its name.
                component.OnClick.AddListener(() => OnClickButton(b));
                button.Transform.SetAsFirstSibling();
            }

            PlaceButton(button, k, acc);
            // Each part must be an integer: an empty one, as in "3||2", makes the parse throw.
            int count = int.Parse(parts[k], NumberStyles.Integer, CultureInfo.InvariantCulture);
            total += count;
            ref ExpandInfo info = ref m_ExpandInfos[k];
            info.button = button;
            info.cellCount = count;
            info.cellInfos = new CellInfo[count];
            // With cells of 50, spacing 5 and 3 per line, 6 cells fill 2 lines and give (50 + 5) *
            // 2 = 110.
            info.size = (CellExtent + m_Spacing) * CeilDiv(count, m_Row);
            if (info.isExpand)
            {
                for (int j = 0; j < count; j++)
                {
                    ref CellInfo cell = ref info.cellInfos[j];
                    cell.pos = CellPosition(k, j, acc);
                    // The position is stored before this test, so a skipped cell can be filled by
                    // ScrollListener later without being computed again.
                    if (IsOutRange(ListCoordinate(cell.pos))) continue;
                    GameObject obj = GetPoolsObj();
                    PlaceGroupCell(obj, k, j, cell.pos);
                    cell.obj = obj;
                    m_FuncCallBack?.Invoke(button, obj, k + 1, j + 1, info.isExpand);
                }

                acc += count;
            }

            m_FuncCallBack?.Invoke(button, null, k + 1, -1, info.isExpand);
        }

        if (!shownBefore)
        {
            // On the first show all groups share the state m_IsExpand, so the cells count either
            // in full or not at all. Two open groups of 6 and 3 cells, 3 per line, with cells of
            // 50, buttons of 40 and spacing 5 need 55 * 3 + 45 * 2 = 255.
            float extent = (m_IsExpand ? (m_Spacing + CellExtent) * CeilDiv(total, m_Row) : 0) + (m_Spacing + ButtonExtent) * groups;
            SetContentExtent(extent);
        }

        isInited = true;
    }

    /// <summary>The accordion's scroll handler: only the cells of open groups enter and leave the band.</summary>
    protected override void ScrollListener(Vector2 value)
    {
        for (int k = 0; k < m_ExpandInfos.Length; k++)
        {
            ref ExpandInfo info = ref m_ExpandInfos[k];
            if (!info.isExpand) continue;
            for (int j = 0; j < info.cellCount; j++)
            {
                ref CellInfo cell = ref info.cellInfos[j];
                if (!IsOutRange(ListCoordinate(cell.pos)))
                {
                    // A cell that stays in range keeps its object, so the callback runs only when
                    // a cell enters.
                    if (cell.obj != null) continue;
                    GameObject obj = GetPoolsObj();
                    PlaceGroupCell(obj, k, j, cell.pos);
                    cell.obj = obj;
                    m_FuncCallBack?.Invoke(info.button, obj, k + 1, j + 1, true);
                }
                else if (cell.obj != null)
                {
                    SetPoolsObj(cell.obj);
                    cell.obj = null;
                }
            }
        }
    }

    /// <summary>Opens or closes group <paramref name="index"/> - 1 and closes every other open group.</summary>
    public override void OnClickExpand(int index)
    {
        int g = index - 1;
        if (g < 0 || g >= m_ExpandInfos.Length)
        {
            Logger.Error("OnClickExpand: group {0} is not among the {1} groups", index, m_ExpandInfos.Length);
            return;
        }

        // The flag is cleared before SizeBackground, which reads it to choose the closed size. The
        // cells of these groups stay live until the layout loop below returns them to the pool.
        for (int k = 0; k < m_ExpandInfos.Length; k++)
        {
            ref ExpandInfo other = ref m_ExpandInfos[k];
            if (k == g || !other.isExpand) continue;
            other.isExpand = false;
            GrowContent(-other.size);
            SizeBackground(other);
            m_FuncCallBack?.Invoke(other.button, null, k + 1, -1, false);
        }

        ref ExpandInfo group = ref m_ExpandInfos[g];
        group.isExpand = !group.isExpand;
        GrowContent(group.isExpand ? group.size : -group.size);

        // All groups are placed again because a change in one shifts every button and cell after
        // it.
        int acc = 0;
        for (int k = 0; k < m_ExpandInfos.Length; k++)
        {
            ref ExpandInfo info = ref m_ExpandInfos[k];
            PlaceButton(info.button, k, acc);
            if (!info.isExpand)
            {
                for (int j = 0; j < info.cellCount; j++)
                {
                    SetPoolsObj(info.cellInfos[j].obj);
                    // Clearing the reference keeps a pooled object from being taken for a live
                    // cell when the group opens again.
                    info.cellInfos[j].obj = null;
                }

                continue;
            }

            for (int j = 0; j < info.cellCount; j++)
            {
                ref CellInfo cell = ref info.cellInfos[j];
                cell.pos = CellPosition(k, j, acc);
                if (IsOutRange(ListCoordinate(cell.pos)))
                {
                    SetPoolsObj(cell.obj);
                    cell.obj = null;
                    continue;
                }

                // A cell that was already live is only moved; the callback fills just the newly
                // taken ones.
                bool isNew = cell.obj == null;
                GameObject obj = isNew ? GetPoolsObj() : cell.obj!;
                PlaceGroupCell(obj, k, j, cell.pos);
                cell.obj = obj;
                if (isNew) m_FuncCallBack?.Invoke(info.button, obj, k + 1, j + 1, true);
            }

            acc += info.cellCount;
        }

        SizeBackground(group);
        m_FuncCallBack?.Invoke(group.button, null, index, -1, group.isExpand);
    }

    /// <summary>Tells the click callback about a cell, with its group's button, number and state.</summary>
    public override void OnClickCell(GameObject cell)
    {
        string name = cell.Name;
        int dash = name.IndexOf('-');
        if (dash < 0 || m_FuncOnClickCallBack2 == null) return;
        // "2-5" gives k = 2 and j = 5, reported as group 3, cell 6. Names without a dash were
        // dropped above.
        int k = int.Parse(name.AsSpan(0, dash), NumberStyles.Integer, CultureInfo.InvariantCulture);
        int j = int.Parse(name.AsSpan(dash + 1), NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (k < 0 || k >= m_ExpandInfos.Length) return;
        ExpandInfo info = m_ExpandInfos[k];
        m_FuncOnClickCallBack2(info.button, cell, k + 1, j + 1, info.isExpand);
    }

    private void OnClickButton(GameObject button)
    {
        int k = int.Parse(button.Name, NumberStyles.Integer, CultureInfo.InvariantCulture);
        // Toggling comes first, so the callback below receives the group's new state.
        OnClickExpand(k + 1);
        m_FuncOnButtonClickCallBack?.Invoke(k + 1, m_ExpandInfos[k].isExpand, button);
    }

    private void PlaceButton(GameObject button, int k, int acc)
    {
        // With buttons of 40, cells of 50, spacing 5 and 3 cells per line, group 1 after an open
        // group of 6 lies at 40 + 10 + 55 * 2 = 160. The vertical axis is negated because the list
        // runs downwards.
        float along = ButtonExtent * k + m_Spacing * (k + 1) + (m_Spacing + CellExtent) * CeilDiv(acc, m_Row);
        ((RectTransform)button.Transform).AnchoredPosition = Vertical ? new Vector2(m_ExpandButtonX, -along) : new Vector2(along, m_ExpandButtonY);
    }

    private Vector3 CellPosition(int k, int j, int acc)
    {
        int line = j / m_Row, across = j % m_Row;
        float along = CellExtent * line + m_Spacing * (line + 1) + (ButtonExtent + m_Spacing) * (k + 1) + (m_Spacing + CellExtent) * CeilDiv(acc, m_Row);
        return Vertical
            ? new Vector3((m_CellObjectWidth + m_Spacing) * across, -along, 0)
            : new Vector3(along, -(m_CellObjectHeight + m_Spacing) * across, 0);
    }

    private void PlaceGroupCell(GameObject obj, int k, int j, Vector3 pos)
    {
        obj.Transform.LocalPosition = pos;
        // Renamed on every placement, since a pooled object still bears the name of its last cell
        // and OnClickCell relies on it.
        obj.Name = k.ToString(CultureInfo.InvariantCulture) + "-" + j.ToString(CultureInfo.InvariantCulture);
        UIUtils.SetActive(obj, true);
        if (m_IsAddedListener.ContainsKey(obj)) return;
        Button? component = obj.GetComponent<Button>();
        if (component == null) return;
        m_IsAddedListener[obj] = true;
        component.OnClick.AddListener(() => OnClickCell(obj));
    }

    private void SizeBackground(ExpandInfo info)
    {
        Transform? found = info.button != null ? info.button.Transform.Find("background") : null;
        if (found == null) return;
        var background = (RectTransform)found;
        Vector2 origin = m_BackgroundOriginSize;
        Vector2 size = origin;
        if (info.isExpand)
        {
            // In a vertical list a group's size must exceed 3 for the background to grow; a
            // horizontal list has no such threshold. A size of 110 with origin height 40 and
            // margin 10 gives 160.
            size = Vertical
                ? new Vector2(origin.X, info.size > 3 ? info.size + origin.Y + m_BackgroundMargin : origin.Y)
                : new Vector2(info.size + origin.X + m_BackgroundMargin, origin.Y);
        }

        background.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        background.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }

    /// <summary>
    /// Adds a signed amount to the present extent along the list axis, so the opening and closing
    /// of a group cancel out.
    /// </summary>
    private void GrowContent(float by)
    {
        Rect rect = m_ContentRectTrans!.Rect;
        SetContentExtent((Vertical ? rect.Height : rect.Width) + by);
    }

    private void SetContentExtent(float extent) =>
        m_ContentRectTrans!.SetSizeWithCurrentAnchors(Vertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, extent);

    private GameObject GetPoolsButtonObj()
    {
        // The template itself is in the pool and is handed out like any other button; copies are
        // made once the stack is empty. The caller must set name and position.
        GameObject obj = buttonPoolsObj.Count > 0 ? buttonPoolsObj.Pop() : EngineObject.Instantiate(m_ExpandButton!);
        obj.Transform.SetParent(m_Content!.Transform, true);
        obj.Transform.LocalScale = Vector3.One;
        UIUtils.SetActive(obj, true);
        return obj;
    }

    /// <summary>
    /// A button must not be in the pool already, or two groups would later share it. ShowList keeps
    /// to this by returning each group's button once and then overwriting the reference.
    /// </summary>
    private void SetPoolsButtonObj(GameObject? button)
    {
        if (button == null) return;
        buttonPoolsObj.Push(button);
        UIUtils.SetActive(button, false);
    }
}
