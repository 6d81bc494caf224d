/*
 * Lays children out in cells of one size. Grid turns the child count and the group's current size
 * into columns and rows, and both PreferredSize and SetLayout rely on it, so the reported size and
 * the placement agree. SetLayout then aligns the whole block inside the padding and maps each
 * child's index to a cell, mirrored according to the start corner. A new setting that affects
 * placement belongs in SettingsHash too.
 */
using System.Numerics;

using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.UI;

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner.</summary>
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
        Horizontal,
        Vertical,
    }

    public enum Constraint
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    public Vector2 cellSize = new(100f, 100f);

    public Vector2 spacing;

    public Corner startCorner = Corner.UpperLeft;

    public Axis startAxis = Axis.Horizontal;

    public Constraint constraint = Constraint.Flexible;

    [SerializeField]
    private int constraintCountValue = 2;

    /// <summary>
    /// The setter keeps the count at 1 or more, because Grid divides by it.
    /// </summary>
    public int constraintCount
    {
        get => constraintCountValue;
        set => constraintCountValue = Math.Max(1, value);
    }

    protected override int SettingsHash() => HashCode.Combine(base.SettingsHash(), cellSize, spacing, startCorner, startAxis, constraint, constraintCountValue);

    private (int columns, int rows) Grid(int count, float width, float height)
    {
        if (count == 0)
        {
            return (0, 0);
        }
        int columns, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                // Fewer children than columns narrows the block to the cells in use, so alignment
                // works on what is visible.
                columns = Math.Min(constraintCount, count);
                // Division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = (count + constraintCount - 1) / constraintCount;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Min(constraintCount, count);
                columns = (count + constraintCount - 1) / constraintCount;
                break;
            default:
                if (startAxis == Axis.Horizontal)
                {
                    // n cells need n widths but only n - 1 gaps, so one spacing is added to the
                    // room before dividing. With 320 of room, cells of 100 and spacing 10, 330 /
                    // 110 gives 3 columns. The 0.001 keeps a rounding error from losing a column
                    // that just fits, and the clamp keeps at least one column in a group that is
                    // too narrow.
                    columns = Math.Clamp((int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)), 1, count);
                    rows = (count + columns - 1) / columns;
                }
                else
                {
                    rows = Math.Clamp((int)MathF.Floor((height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)), 1, count);
                    columns = (count + rows - 1) / rows;
                }
                break;
        }
        return (columns, rows);
    }

    /// <summary>
    /// With a flexible constraint the result depends on the rectangle's present size: filling row
    /// by row, a narrower group gets fewer columns and so may report a greater height.
    /// </summary>
    public override Vector2 PreferredSize()
    {
        var size = rectTransform.rect.size;
        var (columns, rows) = Grid(LayoutChildren().Count, size.X, size.Y);
        return new Vector2(
            padding.horizontal + columns * cellSize.X + Math.Max(0, columns - 1) * spacing.X,
            padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    public override void SetLayout()
    {
        var children = LayoutChildren();
        var size = rectTransform.rect.size;
        var (columns, rows) = Grid(children.Count, size.X, size.Y);
        if (columns == 0)
        {
            return;
        }
        float blockWidth = columns * cellSize.X + (columns - 1) * spacing.X;
        float blockHeight = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var align = AlignmentFraction();
        // A block larger than the room has no slack to align, so it starts at the padding and runs
        // over the far side.
        float startX = padding.left + Math.Max(0f, size.X - padding.horizontal - blockWidth) * align.X;
        float startY = padding.top + Math.Max(0f, size.Y - padding.vertical - blockHeight) * align.Y;
        bool fromRight = startCorner is Corner.UpperRight or Corner.LowerRight;
        bool fromBottom = startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < children.Count; i++)
        {
            // Child 5 with 3 columns, filled by rows, lands in column 2, row 1; with 3 rows,
            // filled by columns, it lands in column 1, row 2.
            int column = startAxis == Axis.Horizontal ? i % columns : i / rows;
            int row = startAxis == Axis.Horizontal ? i / columns : i % rows;
            if (fromRight)
            {
                // Mirrored within the block: with 3 columns, column 0 becomes 2, so a part-filled
                // last row sits against the right.
                column = columns - 1 - column;
            }
            if (fromBottom)
            {
                row = rows - 1 - row;
            }
            Place(children[i], startX + column * (cellSize.X + spacing.X), startY + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}
