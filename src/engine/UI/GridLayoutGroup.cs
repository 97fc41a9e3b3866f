using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays children out as cells of one size in rows (or columns), filling from the top-left.
/// The number of columns is fixed, the number of rows is fixed, or as many columns fit the width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private Axis startAxis = Axis.Horizontal;
    private Constraint constraint = Constraint.Flexible;
    private int constraintCount = 2;

    public enum Axis
    {
        /// <summary>Fill a row, then the next one.</summary>
        Horizontal = 0,

        /// <summary>Fill a column, then the next one.</summary>
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    public Vector2 CellSize { get => cellSize; set { if (cellSize == value) return; cellSize = value; SetDirty(); } }

    public Vector2 Spacing { get => spacing; set { if (spacing == value) return; spacing = value; SetDirty(); } }

    public Axis StartAxis { get => startAxis; set { if (startAxis == value) return; startAxis = value; SetDirty(); } }

    public Constraint GridConstraint { get => constraint; set { if (constraint == value) return; constraint = value; SetDirty(); } }

    public int ConstraintCount
    {
        get => constraintCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(ConstraintCount)} must be at least 1.");
            if (constraintCount == value) return;
            constraintCount = value;
            SetDirty();
        }
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var (columns, _) = Shape();
        var width = Padding.Horizontal + columns * cellSize.X + Math.Max(0, columns - 1) * spacing.X;
        SetLayoutInputForAxis(width, width, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var (_, rows) = Shape();
        var height = Padding.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        SetLayoutInputForAxis(height, height, -1, 1);
    }

    public override void SetLayoutHorizontal() => Place(0);

    public override void SetLayoutVertical() => Place(1);

    /// <summary>Columns and rows for the current children.</summary>
    private (int Columns, int Rows) Shape()
    {
        var n = Math.Max(1, RectChildren.Count);
        int columns;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                columns = constraintCount;
                break;
            case Constraint.FixedRowCount:
                columns = (n + constraintCount - 1) / constraintCount;
                break;
            default:
                var width = RectTransform?.Rect.Width ?? 0;
                columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                break;
        }
        columns = Math.Clamp(columns, 1, n);
        var rows = (n + columns - 1) / columns;
        return (columns, rows);
    }

    private void Place(int axis)
    {
        var (columns, rows) = Shape();
        var used = new Vector2(columns * cellSize.X + Math.Max(0, columns - 1) * spacing.X, rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
        var start = GetStartOffset(axis, axis == 0 ? used.X : used.Y);
        for (var i = 0; i < RectChildren.Count; i++)
        {
            int column, row;
            if (startAxis == Axis.Horizontal)
            {
                column = i % columns;
                row = i / columns;
            }
            else
            {
                row = i % rows;
                column = i / rows;
            }
            var child = RectChildren[i];
            if (axis == 0) SetChildAlongAxis(child, 0, start + column * (cellSize.X + spacing.X), cellSize.X);
            else SetChildAlongAxis(child, 1, start + row * (cellSize.Y + spacing.Y), cellSize.Y);
        }
    }
}
