/*
 * Turns a child count into columns and rows, then gives each child a cell by its index. Counts
 * does the division for the three constraints, and both preferred sizes and Arrange go through it.
 * The preferred sizes collect the children themselves, since a fitter or an outer group can read
 * them before this group is laid out; Arrange relies on ApplyLayout having done so.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>How a grid decides its number of columns or rows.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Places children in cells of one size, filling rows (or columns, with a vertical start axis)
/// from the top left; the block of cells is aligned inside the padding.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 mCellSize = new(100f, 100f);
    private Vector2 mSpacing;
    private Axis mStartAxis = Axis.Horizontal;
    private GridConstraint mConstraint;
    private int mConstraintCount = 2;

    public Vector2 CellSize
    {
        get => mCellSize;
        set => Set(ref mCellSize, value);
    }

    public Vector2 Spacing
    {
        get => mSpacing;
        set => Set(ref mSpacing, value);
    }

    /// <summary>Horizontal fills a row before the next; vertical fills a column first.</summary>
    public Axis StartAxis
    {
        get => mStartAxis;
        set => Set(ref mStartAxis, value);
    }

    public GridConstraint Constraint
    {
        get => mConstraint;
        set => Set(ref mConstraint, value);
    }

    public int ConstraintCount
    {
        get => mConstraintCount;
        // Kept at 1 or more because Counts divides by it.
        set => Set(ref mConstraintCount, Math.Max(1, value));
    }

    public override float PreferredWidth
    {
        get
        {
            CollectChildren();
            // A flexible grid asks for a near-square block instead of reading its current width: 5
            // children give ceil(2.24) = 3 columns.
            var (columns, _) = Counts(Children.Count, flexibleColumns: (int)MathF.Ceiling(MathF.Sqrt(Children.Count)));
            return Padding.Horizontal + Extent(columns, mCellSize.X, mSpacing.X);
        }
    }

    public override float PreferredHeight
    {
        get
        {
            CollectChildren();
            var (_, rows) = Counts(Children.Count, FlexibleColumns());
            return Padding.Vertical + Extent(rows, mCellSize.Y, mSpacing.Y);
        }
    }

    protected override void Arrange()
    {
        int count = Children.Count;
        var (columns, rows) = Counts(count, FlexibleColumns());
        // A row with fewer children than columns is aligned by the cells it really fills: 2
        // children in 5 columns are centred as 2 cells.
        float left = StartOffset(Axis.Horizontal, Extent(Math.Min(columns, count), mCellSize.X, mSpacing.X));
        float top = StartOffset(Axis.Vertical, Extent(rows, mCellSize.Y, mSpacing.Y));
        for (int i = 0; i < count; i++)
        {
            // With 5 children in 3 columns and 2 rows, index 4 lands in column 1, row 1 when rows
            // fill first, and in column 2, row 0 when columns do.
            int column = mStartAxis == Axis.Horizontal ? i % columns : i / rows;
            int row = mStartAxis == Axis.Horizontal ? i / columns : i % rows;
            Place(Children[i], left + column * (mCellSize.X + mSpacing.X), top + row * (mCellSize.Y + mSpacing.Y), mCellSize.X, mCellSize.Y);
        }
    }

    private int FlexibleColumns()
    {
        float width = Rect.Size.X - Padding.Horizontal;
        // The last column needs no gap after it, so one spacing is added to the width: 320 with
        // cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001 keeps an exact fit from
        // rounding down to 2.
        return Math.Max(1, (int)MathF.Floor((width + mSpacing.X + 0.001f) / (mCellSize.X + mSpacing.X)));
    }

    private (int Columns, int Rows) Counts(int count, int flexibleColumns)
    {
        // An empty grid counts as one child, so it still asks for the height of a row.
        count = Math.Max(1, count);
        return mConstraint switch
        {
            GridConstraint.FixedColumnCount => (mConstraintCount, (count + mConstraintCount - 1) / mConstraintCount),
            GridConstraint.FixedRowCount => ((count + mConstraintCount - 1) / mConstraintCount, mConstraintCount),
            _ => (flexibleColumns, (count + flexibleColumns - 1) / flexibleColumns),
        };
    }

    private static float Extent(int cells, float cell, float spacing) => cells <= 0 ? 0f : cells * cell + (cells - 1) * spacing;
}
