/*
 * Lays the list out again on each cell click. Objects taken from the pool get a click listener
 * once; a click toggles the panel, resizes the content, recomputes every record's position and
 * takes or returns objects as cells enter or leave the visible band. ShowList closes the panel and
 * makes the next ShowList place cells afresh. Init has to run first, because it measures the cell
 * template and the panel.
 */
using System.Globalization;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI.CircularScrollView;

/// <summary>
/// A vertical cell list that opens a tips panel below the row of the clicked cell and pushes the following rows
/// down. Clicking the same cell again closes the panel; clicking another cell while it is open moves it there.
/// </summary>
public class ExpandTipsCircularScrollView : UICircularScrollView
{
    public GameObject? m_ExpandTips;
    public GameObject? m_Arrow;
    public float m_TipsSpacing;

    private float m_ExpandTipsHeight;
    private bool m_IsExpand;
    private string lastClickCellName = "";
    /// <summary>
    /// Pooled objects are reused for different cells, so this keeps a second listener, and with it
    /// a double toggle per click, off the same object.
    /// </summary>
    private readonly Dictionary<GameObject, bool> isAddedListener = new();

    public override void Init(Action<GameObject, int>? callBack, Action<GameObject, int>? onClickCallBack)
    {
        base.Init(callBack, onClickCallBack);
        if (m_ExpandTips != null)
        {
            UIUtils.SetActive(m_ExpandTips, false);
            var tips = (RectTransform)m_ExpandTips.Transform;
            tips.Pivot = new Vector2(0, 1);
            tips.AnchorMin = new Vector2(0, 1);
            tips.AnchorMax = new Vector2(0, 1);
            tips.AnchoredPosition = Vector2.Zero;
            // With both anchors at one point SizeDelta is the size itself, so the panel takes the
            // content's width and keeps its height.
            tips.SizeDelta = new Vector2(m_ContentWidth, tips.Rect.Height);
            m_ExpandTipsHeight = tips.Rect.Height;
        }

        if (m_Arrow != null)
        {
            var arrow = (RectTransform)m_Arrow.Transform;
            arrow.Pivot = new Vector2(0.5f, 0.5f);
            arrow.AnchorMin = new Vector2(0, 0.5f);
            arrow.AnchorMax = new Vector2(0, 0.5f);
        }
    }

    public override void ShowList(int num)
    {
        base.ShowList(num);
        m_IsExpand = false;
        UIUtils.SetActive(m_ExpandTips, false);
        lastClickCellName = "";
        // Makes the next base ShowList keep no records, so positions shifted by an open panel are
        // not carried over.
        m_IsClearList = true;
    }

    public override GameObject GetPoolsObj()
    {
        GameObject cell = base.GetPoolsObj();
        if (!isAddedListener.ContainsKey(cell))
        {
            isAddedListener[cell] = true;
            Button? button = cell.GetComponent<Button>();
            if (button == null) button = cell.AddComponent<Button>();
            button.OnClick.AddListener(() => OnClickCell(cell));
        }

        return cell;
    }

    public override void OnClickCell(GameObject cell)
    {
        string name = cell.Name;
        // Stays open only when a different cell is clicked while open; otherwise the state flips.
        m_IsExpand = m_IsExpand && name != lastClickCellName ? true : !m_IsExpand;
        lastClickCellName = name;
        // PlaceCell wrote the index into the name; with m_Row 3, cell 7 is in row 2.
        int index = int.Parse(name, NumberStyles.Integer, CultureInfo.InvariantCulture);
        int row = index / m_Row;
        if (m_ExpandTips != null)
        {
            UIUtils.SetActive(m_ExpandTips, m_IsExpand);
            ((RectTransform)m_ExpandTips.Transform).AnchoredPosition = new Vector2(0, -(m_TipsSpacing + (m_Spacing + m_CellObjectHeight) * (row + 1)));
        }

        // m_ContentHeight itself stays unchanged, so repeated clicks don't add up.
        float height = MathF.Max(m_ContentHeight + (m_IsExpand ? m_ExpandTipsHeight + m_TipsSpacing : 0), m_PlaneHeight);
        m_ContentRectTrans!.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);

        m_MinIndex = -1;
        m_MaxIndex = -1;
        // Leaves m_TipsSpacing on both sides of the panel in place of one m_Spacing: height 200,
        // tips spacing 5 and spacing 10 give 200.
        float extra = m_ExpandTipsHeight + 2 * m_TipsSpacing - m_Spacing;
        for (int i = 0; i < m_CellInfos.Length; i++)
        {
            ref CellInfo info = ref m_CellInfos[i];
            int line = i / m_Row;
            float below = m_IsExpand && line > row ? extra : 0;
            info.pos = new Vector3((m_CellObjectWidth + m_Spacing) * (i % m_Row), -(m_CellObjectHeight * line + m_Spacing * (line + 1) + below), 0);
            if (IsOutRange(info.pos.Y))
            {
                SetPoolsObj(info.obj);
                // The pool owns the object now; a kept reference would let two records share it.
                info.obj = null;
                continue;
            }

            if (info.obj == null)
            {
                GameObject obj = GetPoolsObj();
                PlaceCell(obj, i, info.pos);
                info.obj = obj;
            }
            else
            {
                // Already filled, so it is only moved.
                info.obj.Transform.LocalPosition = info.pos;
            }

            NoteShown(i);
        }

        // The scroll handler walks only the live range found here; a stale one could miss cells.
        RecordsMoved();
        if (m_Arrow != null)
        {
            var arrow = (RectTransform)m_Arrow.Transform;
            arrow.AnchoredPosition = new Vector2(cell.Transform.LocalPosition.X + m_CellObjectWidth * 0.5f, arrow.AnchoredPosition.Y);
        }

        // The index was read before the loop, which can rename reused objects.
        m_FuncOnClickCallBack?.Invoke(cell, index);
    }
}
