/*
 * Arranges children in equal cells, with counts that are fixed or derived from the rectangle. The
 * calculate methods report the space wanted per axis, and the set methods apply the result. The
 * horizontal set pass only sizes and anchors the children; the vertical one places them on both
 * axes, because the counts can depend on width and height. The flexible row count reads the
 * current width, so the width must be settled before the vertical calculation.
 */
using System.Numerics;

namespace Zelvora.Engine.UI;

/// <summary>
/// The order matters: SetCellsAlongAxis reads value % 2 as right and value / 2 as lower, so
/// LowerRight, 3, gives 1 and 1.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of one size, filling rows (or columns) from a start corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    /// <summary>
    /// Read in the two fixed modes, where values below 1 count as 1.
    /// </summary>
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => UiChanges.SetLayout(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => UiChanges.SetLayout(ref _spacing, value); }
    public GridCorner StartCorner { get => _startCorner; set => UiChanges.SetLayout(ref _startCorner, value); }
    public GridAxis StartAxis { get => _startAxis; set => UiChanges.SetLayout(ref _startAxis, value); }
    public GridConstraint Constraint { get => _constraint; set => UiChanges.SetLayout(ref _constraint, value); }
    public int ConstraintCount { get => _constraintCount; set => UiChanges.SetLayout(ref _constraintCount, value); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: minColumns = preferredColumns = Math.Max(1, ConstraintCount); break;
            // The 0.001 keeps float error from adding a column to an exact division: 6 children in
            // 3 rows give 2, and 7 give 3.
            case GridConstraint.FixedRowCount: minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f); break;
            // Can shrink to one column but prefers a near-square grid: 10 children have a root of
            // 3.16 and ask for 4 columns.
            default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
        }
        // Each column brings a gap, so one is taken off: 3 columns of 100 with spacing 10 need 330
        // - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: minRows = (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f); break;
            case GridConstraint.FixedRowCount: minRows = Math.Max(1, ConstraintCount); break;
            default:
            {
                float width = RectTransform.Rect.Width;
                // One spacing is added because the last cell has no gap after it: a width of 430
                // with cells of 100 and spacing 10 gives 440 / 110 = 4. The 0.001 stops an exact
                // fit from flooring to 3.
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                minRows = (int)MathF.Ceiling(n / (float)cellCountX);
                break;
            }
        }
        float space = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>Column and row counts for the current rectangle.</summary>
    protected (int X, int Y) CellCounts()
    {
        int n = RectChildren.Count;
        float width = RectTransform.Rect.Width, height = RectTransform.Rect.Height;
        int x = 1, y = 1;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            x = Math.Max(1, ConstraintCount);
            // Whole-number division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows. One
            // row stays when the children fit in it.
            if (n > x) y = n / x + (n % x > 0 ? 1 : 0);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            y = Math.Max(1, ConstraintCount);
            if (n > y) x = n / y + (n % y > 0 ? 1 : 0);
        }
        else
        {
            // A step of zero or less cannot be divided by, so the count is unbounded here and
            // SetCellsAlongAxis clamps it to the child count.
            x = CellSize.X + Spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            y = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        return (x, y);
    }

    protected virtual void SetCellsAlongAxis(int axis)
    {
        int n = RectChildren.Count;
        if (axis == 0)
        {
            foreach (var child in RectChildren)
            {
                child.AnchorMin = new Vector2(0, 1);
                child.AnchorMax = new Vector2(0, 1);
                child.SizeDelta = CellSize;
            }
            return;
        }
        // Math.Clamp below throws when its maximum, n, is less than 1.
        if (n == 0) return;
        var (cellCountX, cellCountY) = CellCounts();
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            // Five children at 3 per row use actualX = 3 and actualY = 2. These counts of cells in
            // use size the block to align and mirror the indices, while the unclamped count steers
            // the wrapping.
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        int startColumns = ColumnsForStartOffset(cellCountX, actualX);
        var required = new Vector2(startColumns * CellSize.X + (startColumns - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells per row, child 4 goes to column 1, row 1.
            if (StartAxis == GridAxis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Mirrors within the cells in use, so with 3 columns the first child moves from column
            // 0 to column 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            PlaceCell(RectChildren[i], start, px, py);
        }
    }

    /// <summary>How many columns the horizontal start offset makes room for: the columns in use (derived grids may align to full rows).</summary>
    protected virtual int ColumnsForStartOffset(int columnCount, int columnsInUse) => columnsInUse;

    /// <summary>Puts a child into the cell at column x, row y from a start offset.</summary>
    protected void PlaceCell(RectTransform child, Vector2 start, int x, int y)
    {
        // Writes position and cell size together. Row 0 is the top row, as the upper corners leave
        // y unmirrored.
        SetChildAlongAxis(child, 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
        SetChildAlongAxis(child, 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
    }
}
