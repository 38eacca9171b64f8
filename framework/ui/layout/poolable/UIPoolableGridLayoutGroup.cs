using nLoom.Core.Extensions.RunaEngine.UI;
using RunaEngine;
using RunaEngine.UI;
using GridFigures = RunaEngine.UI.GridLayoutGroup.GridFigures;

namespace nLoom.UI.Layout.Poolable;

/// <summary>
/// The grid geometry of the poolable groups: cells of one size, filled from <see cref="startCorner"/> along
/// <see cref="startAxis"/>, with the column or row count fixed by <see cref="constraint"/> or fitted to the group's
/// size. It follows the UI system's grid, counted from <see cref="UIPoolableLayoutGroup.ItemCount"/> rather than
/// from the active children, and places only live items; a slot is visible when the prototype indicator, put on
/// its cell, overlaps the viewport.
/// </summary>
public class UIPoolableGridLayoutGroup : UIPoolableLayoutGroup
{
    [Persist] private Vector2 m_CellSize = new(100, 100);
    [Persist] private GridLayoutGroup.ConstraintKind m_Constraint = GridLayoutGroup.ConstraintKind.Flexible;
    [Persist] private int m_ConstraintCount = 2;
    [Persist] private Vector2 m_Spacing = Vector2.Zero;
    [Persist] private GridLayoutGroup.Axis m_StartAxis = GridLayoutGroup.Axis.Horizontal;
    [Persist] private GridLayoutGroup.Corner m_StartCorner = GridLayoutGroup.Corner.UpperLeft;

    public Vector2 cellSize
    {
        get => m_CellSize;
        set => SetProperty(ref m_CellSize, value);
    }

    public GridLayoutGroup.ConstraintKind constraint
    {
        get => m_Constraint;
        set => SetProperty(ref m_Constraint, value);
    }

    /// <summary>The fixed number of columns or rows; values below 1 are stored as 1.</summary>
    public int constraintCount
    {
        get => m_ConstraintCount;
        set => SetProperty(ref m_ConstraintCount, Math.Max(1, value));
    }

    public Vector2 spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public GridLayoutGroup.Axis startAxis
    {
        get => m_StartAxis;
        set => SetProperty(ref m_StartAxis, value);
    }

    public GridLayoutGroup.Corner startCorner
    {
        get => m_StartCorner;
        set => SetProperty(ref m_StartCorner, value);
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        (float min, float preferred) = GridLayoutGroup.HorizontalInput(m_Constraint, m_ConstraintCount, ItemCount, m_CellSize, m_Spacing, Padding);
        SetLayoutInputForAxis(min, preferred, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        float space = GridLayoutGroup.VerticalInput(m_Constraint, m_ConstraintCount, ItemCount, RectTransform.Rect.Size.X, m_CellSize, m_Spacing, Padding);
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// The horizontal pass gives every live item the top-left anchors and the cell size; the vertical pass, with
    /// the widths known, puts each live item into its cell.
    /// </summary>
    protected virtual void SetCellsAlongAxis(int axis)
    {
        if (axis == 0)
        {
            for (int i = 0; i < m_Items.Count; i++)
            {
                RectTransform? item = m_Items[i];
                if (item == null) continue;
                Tracker.Add(this, item, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                item.AnchorMin = Vector2.Up;
                item.AnchorMax = Vector2.Up;
                item.SizeDelta = m_CellSize;
            }
            return;
        }

        GridFigures f = CalculateLayoutInfo();
        for (int i = 0; i < m_Items.Count; i++)
        {
            RectTransform? item = m_Items[i];
            if (item != null) PlaceCell(item, f.CellOf(i), f, Vector2.Zero);
        }
    }

    /// <summary>Puts the prototype indicator on the cell of <paramref name="index"/>, with the cell size.</summary>
    protected virtual void RepositionPrototypeAtIndex(int index)
    {
        RectTransform? prototype = Prototype;
        if (prototype == null) return;
        GridFigures f = CalculateLayoutInfo();
        PlaceCell(prototype, f.CellOf(index), f, Vector2.Zero);
    }

    public override bool IsVisibleInViewport(int index)
    {
        RectTransform? viewport = Viewport;
        if (viewport == null) return true;
        if (index >= ItemCount) return false;
        RectTransform? prototype = Prototype;
        // Without an indicator nothing can be measured; counting the slot as visible lets the rebuild report the template.
        if (prototype == null) return true;
        RepositionPrototypeAtIndex(index);
        return prototype.OverlapsInWorldSpace(viewport);
    }

    /// <summary>The figures of the grid in the group's rectangle for <see cref="UIPoolableLayoutGroup.ItemCount"/> cells.</summary>
    protected virtual GridFigures CalculateLayoutInfo() => ComputeFigures(Vector2.Zero);

    /// <summary>
    /// The figures of the grid; <paramref name="extraRequired"/> is space beyond the cells that the start offsets
    /// must leave room for.
    /// </summary>
    protected GridFigures ComputeFigures(Vector2 extraRequired)
    {
        GridFigures f = GridLayoutGroup.Figures(m_Constraint, m_ConstraintCount, m_StartCorner, m_StartAxis, ItemCount,
            RectTransform.Rect.Size, m_CellSize, m_Spacing, Padding);
        Vector2 required = f.Required + extraRequired;
        return f with { Start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y)) };
    }

    /// <summary>Places <paramref name="rect"/> on a cell with the cell size, moved on by <paramref name="shift"/>.</summary>
    protected void PlaceCell(RectTransform rect, (int Column, int Row) cell, in GridFigures f, Vector2 shift)
    {
        SetChildAlongAxis(rect, 0, shift.X + f.Start.X + (m_CellSize.X + m_Spacing.X) * cell.Column, m_CellSize.X);
        SetChildAlongAxis(rect, 1, shift.Y + f.Start.Y + (m_CellSize.Y + m_Spacing.Y) * cell.Row, m_CellSize.Y);
    }
}
