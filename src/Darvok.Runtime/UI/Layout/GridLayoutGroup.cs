/*
 * Measures a block of equal cells and places the children in it. CalculateSizes turns the child
 * count into the inherited minimum and preferred sizes, and Arrange later puts child i at column i
 * % columns and row i / columns. Both go through ColumnsFor, so the reported height and the
 * placement follow the same rule for a given width.
 */
using System.Numerics;

namespace Darvok.Runtime.UI.Layout;

/// <summary>Children in cells of one size, row by row from the top left, the block aligned by <see cref="LayoutGroup.ChildAlignment"/>.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; Dirty(); } }

    public Vector2 Spacing { get => _spacing; set { _spacing = value; Dirty(); } }

    public GridConstraint Constraint { get => _constraint; set { _constraint = value; Dirty(); } }

    /// <summary>
    /// Kept at 1 or more because it serves as a divisor when rows are fixed.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); Dirty(); } }

    protected override void CalculateSizes()
    {
        var count = Children.Count;
        var columns = _constraint switch
        {
            GridConstraint.FixedColumnCount => _constraintCount,
            GridConstraint.FixedRowCount => (int)MathF.Ceiling(count / (float)_constraintCount),
            _ => Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count))),
        };
        var minColumns = _constraint == GridConstraint.Flexible ? 1 : columns;
        MinWidth = Padding.Horizontal + Span(minColumns, _cellSize.X, _spacing.X);
        PreferredWidth = Padding.Horizontal + Span(columns, _cellSize.X, _spacing.X);
        FlexibleWidth = 0;
        // Rows follow from the width the element has now, so the height must be calculated again
        // once the width changes.
        var rows = Rows(ColumnsFor(RectTransform.ComputedSize.X), count);
        MinHeight = PreferredHeight = Padding.Vertical + Span(rows, _cellSize.Y, _spacing.Y);
        FlexibleHeight = 0;
    }

    protected override void Arrange(Vector2 size)
    {
        var count = Children.Count;
        // Capped at the child count so that alignment uses only filled columns: 2 children where 5
        // fit are aligned as a block of 2.
        var columns = Math.Min(ColumnsFor(size.X), Math.Max(1, count));
        var rows = Rows(columns, count);
        var usedWidth = Span(columns, _cellSize.X, _spacing.X);
        var usedHeight = Span(rows, _cellSize.Y, _spacing.Y);
        var startX = Padding.Left + (size.X - Padding.Horizontal - usedWidth) * ChildAlignment.Horizontal();
        var startY = Padding.Top + (size.Y - Padding.Vertical - usedHeight) * ChildAlignment.Vertical();
        for (var i = 0; i < count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            SetChildAlongAxis(Children[i], 0, startX + column * (_cellSize.X + _spacing.X), _cellSize.X);
            SetChildAlongAxis(Children[i], 1, startY + row * (_cellSize.Y + _spacing.Y), _cellSize.Y);
        }
    }

    /// <summary>
    /// Flexible adds one spacing to the width because n cells have n - 1 gaps: 320 wide with cells
    /// of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps float error from losing a column
    /// that just fits.
    /// </summary>
    private int ColumnsFor(float width) => _constraint switch
    {
        GridConstraint.FixedColumnCount => _constraintCount,
        GridConstraint.FixedRowCount => Math.Max(1, (int)MathF.Ceiling(Children.Count / (float)_constraintCount)),
        _ => Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X))),
    };

    private static int Rows(int columns, int count) => count == 0 ? 0 : (int)MathF.Ceiling(count / (float)columns);

    private static float Span(int cells, float cell, float spacing) => cells <= 0 ? 0 : cells * cell + (cells - 1) * spacing;
}
