using nLoom.Core.Extensions.RunaEngine.UI;
using RunaEngine;
using RunaEngine.UI;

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
        int n = ItemCount;
        int minColumns, preferredColumns;
        switch (m_Constraint)
        {
            case GridLayoutGroup.ConstraintKind.FixedColumnCount:
                minColumns = preferredColumns = m_ConstraintCount;
                break;
            case GridLayoutGroup.ConstraintKind.FixedRowCount:
                minColumns = preferredColumns = CeilCount(n, m_ConstraintCount);
                break;
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        float padding = Padding.Horizontal;
        SetLayoutInputForAxis(
            padding + (m_CellSize.X + m_Spacing.X) * minColumns - m_Spacing.X,
            padding + (m_CellSize.X + m_Spacing.X) * preferredColumns - m_Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = ItemCount;
        int rows;
        switch (m_Constraint)
        {
            case GridLayoutGroup.ConstraintKind.FixedColumnCount:
                rows = CeilCount(n, m_ConstraintCount);
                break;
            case GridLayoutGroup.ConstraintKind.FixedRowCount:
                rows = m_ConstraintCount;
                break;
            default:
                int fit = Math.Max(1, (int)MathF.Floor((RectTransform.Rect.Size.X - Padding.Horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)fit);
                break;
        }
        float space = Padding.Vertical + (m_CellSize.Y + m_Spacing.Y) * rows - m_Spacing.Y;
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
            if (item != null) PlaceCell(item, f.Flip(f.CellOf(i)), f, Vector2.Zero);
        }
    }

    /// <summary>Puts the prototype indicator on the cell of <paramref name="index"/>, with the cell size.</summary>
    protected virtual void RepositionPrototypeAtIndex(int index)
    {
        RectTransform? prototype = Prototype;
        if (prototype == null) return;
        GridFigures f = CalculateLayoutInfo();
        PlaceCell(prototype, f.Flip(f.CellOf(index)), f, Vector2.Zero);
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
    /// The counts, corner and start offsets of the grid; <paramref name="extraRequired"/> is space beyond the cells
    /// that the start offsets must leave room for.
    /// </summary>
    protected GridFigures ComputeFigures(Vector2 extraRequired)
    {
        int n = ItemCount;
        Vector2 size = RectTransform.Rect.Size;
        int countX, countY;
        switch (m_Constraint)
        {
            case GridLayoutGroup.ConstraintKind.FixedColumnCount:
                countX = m_ConstraintCount;
                countY = CeilCount(n, countX);
                break;
            case GridLayoutGroup.ConstraintKind.FixedRowCount:
                countY = m_ConstraintCount;
                countX = CeilCount(n, countY);
                break;
            default:
                countX = m_CellSize.X + m_Spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
                countY = m_CellSize.Y + m_Spacing.Y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + m_Spacing.Y + 0.001f) / (m_CellSize.Y + m_Spacing.Y)));
                break;
        }
        int perMain, actualX, actualY;
        if (m_StartAxis == GridLayoutGroup.Axis.Horizontal)
        {
            perMain = countX;
            actualX = ClampCount(countX, 1, n);
            actualY = ClampCount(countY, 1, (int)MathF.Ceiling(n / (float)countX));
        }
        else
        {
            perMain = countY;
            actualY = ClampCount(countY, 1, n);
            actualX = ClampCount(countX, 1, (int)MathF.Ceiling(n / (float)countY));
        }
        var required = new Vector2(actualX * m_CellSize.X + (actualX - 1) * m_Spacing.X, actualY * m_CellSize.Y + (actualY - 1) * m_Spacing.Y) + extraRequired;
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        return new GridFigures(perMain, actualX, actualY, (int)m_StartCorner % 2 == 1, (int)m_StartCorner >= 2, m_StartAxis, start);
    }

    /// <summary>Places <paramref name="rect"/> on a cell with the cell size, moved on by <paramref name="shift"/>.</summary>
    protected void PlaceCell(RectTransform rect, (int Column, int Row) cell, in GridFigures f, Vector2 shift)
    {
        SetChildAlongAxis(rect, 0, shift.X + f.Start.X + (m_CellSize.X + m_Spacing.X) * cell.Column, m_CellSize.X);
        SetChildAlongAxis(rect, 1, shift.Y + f.Start.Y + (m_CellSize.Y + m_Spacing.Y) * cell.Row, m_CellSize.Y);
    }

    /// <summary>ceil(n / count − 0.001): the lines that <paramref name="n"/> cells need at <paramref name="count"/> per line.</summary>
    private static int CeilCount(int n, int count) => (int)MathF.Ceiling(n / (float)count - 0.001f);

    /// <summary>Raises below <paramref name="min"/>, else lowers above <paramref name="max"/>: with no cells the count is 0.</summary>
    private static int ClampCount(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>The figures of a grid: cells per line along the start axis, the counts in use, the mirrored corner and where the cells start.</summary>
    protected readonly record struct GridFigures(int PerMain, int ActualX, int ActualY, bool RightCorner, bool LowerCorner, GridLayoutGroup.Axis StartAxis, Vector2 Start)
    {
        /// <summary>The column and row of cell <paramref name="index"/> in filling order, before the corner's mirroring.</summary>
        public (int Column, int Row) CellOf(int index) =>
            StartAxis == GridLayoutGroup.Axis.Horizontal ? (index % PerMain, index / PerMain) : (index / PerMain, index % PerMain);

        /// <summary>A cell mirrored for the right-hand and the lower corners.</summary>
        public (int Column, int Row) Flip((int Column, int Row) cell) =>
            (RightCorner ? ActualX - 1 - cell.Column : cell.Column, LowerCorner ? ActualY - 1 - cell.Row : cell.Row);
    }
}
