namespace RunaEngine.UI;

/// <summary>
/// Cells of one size in rows and columns, filled from <see cref="StartCorner"/> along <see cref="StartAxis"/>;
/// the number of columns or rows is fixed by <see cref="Constraint"/> or fitted to the group's size. Every
/// active child gets the cell size.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner
    {
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    public enum Axis
    {
        /// <summary>Rows are filled first.</summary>
        Horizontal,

        /// <summary>Columns are filled first.</summary>
        Vertical,
    }

    public enum ConstraintKind
    {
        /// <summary>As many columns (and rows) as fit in the group's size.</summary>
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    [Persist] private Corner m_StartCorner = Corner.UpperLeft;
    [Persist] private Axis m_StartAxis = Axis.Horizontal;
    [Persist] private Vector2 m_CellSize = new(100, 100);
    [Persist] private Vector2 m_Spacing = Vector2.Zero;
    [Persist] private ConstraintKind m_Constraint = ConstraintKind.Flexible;
    [Persist] private int m_ConstraintCount = 2;

    public Corner StartCorner
    {
        get => m_StartCorner;
        set => SetProperty(ref m_StartCorner, value);
    }

    public Axis StartAxis
    {
        get => m_StartAxis;
        set => SetProperty(ref m_StartAxis, value);
    }

    public Vector2 CellSize
    {
        get => m_CellSize;
        set => SetProperty(ref m_CellSize, value);
    }

    public Vector2 Spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public ConstraintKind Constraint
    {
        get => m_Constraint;
        set => SetProperty(ref m_Constraint, value);
    }

    /// <summary>The fixed number of columns or rows; values below 1 are stored as 1.</summary>
    public int ConstraintCount
    {
        get => m_ConstraintCount;
        set => SetProperty(ref m_ConstraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (m_Constraint)
        {
            case ConstraintKind.FixedColumnCount:
                minColumns = preferredColumns = m_ConstraintCount;
                break;
            case ConstraintKind.FixedRowCount:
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
        int n = RectChildren.Count;
        int rows;
        switch (m_Constraint)
        {
            case ConstraintKind.FixedColumnCount:
                rows = CeilCount(n, m_ConstraintCount);
                break;
            case ConstraintKind.FixedRowCount:
                rows = m_ConstraintCount;
                break;
            default:
                float width = RectTransform.Rect.Size.X;
                int fit = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)fit);
                break;
        }
        float space = Padding.Vertical + (m_CellSize.Y + m_Spacing.Y) * rows - m_Spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// The horizontal pass gives every child the top-left anchors and the cell size; the vertical pass, with the
    /// widths known, puts each child into its cell.
    /// </summary>
    protected virtual void SetCellsAlongAxis(int axis)
    {
        List<RectTransform> children = RectChildren;
        if (axis == 0)
        {
            for (int i = 0; i < children.Count; i++)
            {
                RectTransform rect = children[i];
                Tracker.Add(this, rect, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                rect.AnchorMin = Vector2.Up;
                rect.AnchorMax = Vector2.Up;
                rect.SizeDelta = m_CellSize;
            }
            return;
        }

        GridFigures f = ComputeFigures(children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            (int column, int row) = f.CellOf(i);
            SetChildAlongAxis(children[i], 0, f.Start.X + (m_CellSize.X + m_Spacing.X) * column, m_CellSize.X);
            SetChildAlongAxis(children[i], 1, f.Start.Y + (m_CellSize.Y + m_Spacing.Y) * row, m_CellSize.Y);
        }
    }

    /// <summary>The counts, corner, start axis and start offsets of a grid of <paramref name="n"/> cells in the group's rectangle.</summary>
    protected GridFigures ComputeFigures(int n)
    {
        Vector2 size = RectTransform.Rect.Size;
        int countX, countY;
        switch (m_Constraint)
        {
            case ConstraintKind.FixedColumnCount:
                countX = m_ConstraintCount;
                countY = CeilCount(n, countX);
                break;
            case ConstraintKind.FixedRowCount:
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
        if (m_StartAxis == Axis.Horizontal)
        {
            perMain = countX;
            actualX = ClampCount(countX, 1, n);
            actualY = ClampCount(countY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = countY;
            actualY = ClampCount(countY, 1, n);
            actualX = ClampCount(countX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        var required = new Vector2(actualX * m_CellSize.X + (actualX - 1) * m_Spacing.X, actualY * m_CellSize.Y + (actualY - 1) * m_Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        return new GridFigures(perMain, actualX, actualY, (int)m_StartCorner % 2, (int)m_StartCorner / 2, m_StartAxis, start);
    }

    /// <summary>ceil(n / count − 0.001): the rows (or columns) that <paramref name="n"/> cells need at <paramref name="count"/> per line.</summary>
    private static int CeilCount(int n, int count) => (int)MathF.Ceiling(n / (float)count - 0.001f);

    /// <summary>Raises below <paramref name="min"/>, else lowers above <paramref name="max"/>: with no cells the count is 0.</summary>
    private static int ClampCount(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>The figures of a grid: cells per line along the start axis, the counts in use, the mirrored corner and where the cells start.</summary>
    protected readonly record struct GridFigures(int PerMain, int ActualX, int ActualY, int CornerX, int CornerY, Axis StartAxis, Vector2 Start)
    {
        /// <summary>The column and row of cell <paramref name="index"/>, mirrored for the right-hand and lower corners.</summary>
        public (int Column, int Row) CellOf(int index)
        {
            int column, row;
            if (StartAxis == Axis.Horizontal)
            {
                column = index % PerMain;
                row = index / PerMain;
            }
            else
            {
                column = index / PerMain;
                row = index % PerMain;
            }
            if (CornerX == 1) column = ActualX - 1 - column;
            if (CornerY == 1) row = ActualY - 1 - row;
            return (column, row);
        }
    }
}
