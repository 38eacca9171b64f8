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
        (float min, float preferred) = HorizontalInput(m_Constraint, m_ConstraintCount, RectChildren.Count, m_CellSize, m_Spacing, Padding);
        SetLayoutInputForAxis(min, preferred, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        float space = VerticalInput(m_Constraint, m_ConstraintCount, RectChildren.Count, RectTransform.Rect.Size.X, m_CellSize, m_Spacing, Padding);
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    /// <summary>The minimum and preferred width of a grid of <paramref name="n"/> cells.</summary>
    public static (float Min, float Preferred) HorizontalInput(ConstraintKind constraint, int constraintCount, int n, Vector2 cellSize, Vector2 spacing, RectOffset padding)
    {
        int minColumns, preferredColumns;
        switch (constraint)
        {
            case ConstraintKind.FixedColumnCount:
                minColumns = preferredColumns = constraintCount;
                break;
            case ConstraintKind.FixedRowCount:
                minColumns = preferredColumns = CeilCount(n, constraintCount);
                break;
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        return (padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X);
    }

    /// <summary>The height (minimum and preferred alike) of a grid of <paramref name="n"/> cells in a rectangle <paramref name="width"/> wide.</summary>
    public static float VerticalInput(ConstraintKind constraint, int constraintCount, int n, float width, Vector2 cellSize, Vector2 spacing, RectOffset padding)
    {
        int rows;
        switch (constraint)
        {
            case ConstraintKind.FixedColumnCount:
                rows = CeilCount(n, constraintCount);
                break;
            case ConstraintKind.FixedRowCount:
                rows = constraintCount;
                break;
            default:
                int fit = Math.Max(1, (int)MathF.Floor((width - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)fit);
                break;
        }
        return padding.Vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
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
        GridFigures f = Figures(m_Constraint, m_ConstraintCount, m_StartCorner, m_StartAxis, n, RectTransform.Rect.Size, m_CellSize, m_Spacing, Padding);
        return f with { Start = new Vector2(GetStartOffset(0, f.Required.X), GetStartOffset(1, f.Required.Y)) };
    }

    /// <summary>
    /// The counts, corner and start axis of a grid of <paramref name="n"/> cells in a rectangle of <paramref name="size"/>,
    /// with the space its cells require; where the cells start is left to the group (it depends on its alignment).
    /// </summary>
    public static GridFigures Figures(ConstraintKind constraint, int constraintCount, Corner corner, Axis startAxis, int n,
        Vector2 size, Vector2 cellSize, Vector2 spacing, RectOffset padding)
    {
        int countX, countY;
        switch (constraint)
        {
            case ConstraintKind.FixedColumnCount:
                countX = constraintCount;
                countY = CeilCount(n, countX);
                break;
            case ConstraintKind.FixedRowCount:
                countY = constraintCount;
                countX = CeilCount(n, countY);
                break;
            default:
                countX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.X - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                countY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.Y - padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                break;
        }
        int perMain, actualX, actualY;
        if (startAxis == Axis.Horizontal)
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
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        return new GridFigures(perMain, actualX, actualY, (int)corner % 2, (int)corner / 2, startAxis, required, Vector2.Zero);
    }

    /// <summary>ceil(n / count − 0.001): the rows (or columns) that <paramref name="n"/> cells need at <paramref name="count"/> per line.</summary>
    private static int CeilCount(int n, int count) => (int)MathF.Ceiling(n / (float)count - 0.001f);

    /// <summary>Raises below <paramref name="min"/>, else lowers above <paramref name="max"/>: with no cells the count is 0.</summary>
    private static int ClampCount(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>
    /// The figures of a grid: cells per line along the start axis, the counts in use, the mirrored corner, the space
    /// the cells require and where they start.
    /// </summary>
    public readonly record struct GridFigures(int PerMain, int ActualX, int ActualY, int CornerX, int CornerY, Axis StartAxis, Vector2 Required, Vector2 Start)
    {
        /// <summary>The column and row of cell <paramref name="index"/>, mirrored for the right-hand and lower corners.</summary>
        public (int Column, int Row) CellOf(int index) => Mirror(FillCellOf(index));

        /// <summary>The column and row of cell <paramref name="index"/> in filling order, before the corner's mirroring.</summary>
        public (int Column, int Row) FillCellOf(int index) =>
            StartAxis == Axis.Horizontal ? (index % PerMain, index / PerMain) : (index / PerMain, index % PerMain);

        /// <summary>A cell mirrored for the right-hand and the lower corners.</summary>
        public (int Column, int Row) Mirror((int Column, int Row) cell) =>
            (CornerX == 1 ? ActualX - 1 - cell.Column : cell.Column, CornerY == 1 ? ActualY - 1 - cell.Row : cell.Row);
    }
}
