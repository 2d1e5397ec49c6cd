using System.Numerics;

namespace Engine;

/// <summary>
/// Puts its children in cells of <see cref="cellSize"/>, left to right and then down, with
/// <see cref="constraintCount"/> columns (or as many as fit the group's width when 0).
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>The size every child is given.</summary>
    public Vector2 cellSize { get; set; } = new(100f, 100f);

    /// <summary>Space between columns (x) and rows (y).</summary>
    public Vector2 spacing { get; set; }

    /// <summary>The number of columns; 0 fits as many as the width allows.</summary>
    public int constraintCount { get; set; }

    public override float preferredWidth
    {
        get
        {
            var columns = Math.Min(Columns(), Math.Max(1, Children.Count));
            return padding.X + padding.Z + columns * cellSize.X + (columns - 1) * spacing.X;
        }
    }

    public override float preferredHeight
    {
        get
        {
            var rows = Rows(Children.Count);
            return padding.Y + padding.W + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        }
    }

    internal override void Arrange()
    {
        var children = Children;
        if (children.Count == 0) return;
        var columns = Columns();
        var used = Math.Min(columns, children.Count);
        var own = OwnSize;
        var width = used * cellSize.X + (used - 1) * spacing.X;
        var rows = Rows(children.Count);
        var height = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var left = padding.X + MathF.Max(0f, own.X - padding.X - padding.Z - width) * AlignX;
        var top = padding.W + MathF.Max(0f, own.Y - padding.Y - padding.W - height) * AlignY;
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            Place(children[i], left + column * (cellSize.X + spacing.X), top + row * (cellSize.Y + spacing.Y), cellSize);
        }
    }

    private int Columns()
    {
        if (constraintCount > 0) return constraintCount;
        var inner = OwnSize.X - padding.X - padding.Z;
        return Math.Max(1, (int)MathF.Floor((inner + spacing.X) / MathF.Max(1e-3f, cellSize.X + spacing.X)));
    }

    private int Rows(int count) => count == 0 ? 0 : (count + Columns() - 1) / Columns();
}
