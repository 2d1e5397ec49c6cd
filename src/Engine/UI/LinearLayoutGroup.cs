/*
 * Lines children up along one axis, fixed at construction, and reports the size needed to hold
 * them. The preferred sizes and Arrange share Sum, so both count the children's current rects and
 * the gaps alike. Arrange then walks the children in list order, advancing one running position.
 */
using System.Numerics;

namespace Engine;

/// <summary>Base of the groups that put their children in one row or one column, <see cref="spacing"/> apart.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private readonly bool _vertical;

    protected LinearLayoutGroup(bool vertical)
    {
        _vertical = vertical;
    }

    /// <summary>Space between two children.</summary>
    public float spacing { get; set; }

    /// <summary>Whether the children are stretched to fill the group across the line (its width for a column, its height for a row).</summary>
    public bool stretchAcross { get; set; }

    public override float preferredWidth => padding.X + padding.Z + (_vertical ? Largest(true) : Sum(true));

    public override float preferredHeight => padding.Y + padding.W + (_vertical ? Sum(false) : Largest(false));

    internal override void Arrange()
    {
        var children = Children;
        if (children.Count == 0) return;
        var own = OwnSize;
        var inner = new Vector2(own.X - padding.X - padding.Z, own.Y - padding.Y - padding.W);
        var along = _vertical ? Sum(false) : Sum(true);
        var free = (_vertical ? inner.Y : inner.X) - along;
        // Leftover space is shared out by the alignment fraction: inner height 100, children
        // totalling 70 and AlignY 0.5 start the column 15 past padding.W. When the children don't
        // fit, the clamp keeps the start at the padding and they run over the far end.
        var position = (_vertical ? padding.W : padding.X) + MathF.Max(0f, free) * (_vertical ? AlignY : AlignX);
        foreach (var child in children)
        {
            var size = child.rect.size;
            if (stretchAcross)
            {
                // Only the cross size changes, so the total computed above still holds.
                if (_vertical) size.X = inner.X;
                else size.Y = inner.Y;
            }
            if (_vertical)
            {
                Place(child, padding.X + (inner.X - size.X) * AlignX, position, size);
                position += size.Y + spacing;
            }
            else
            {
                Place(child, position, padding.W + (inner.Y - size.Y) * AlignY, size);
                position += size.X + spacing;
            }
        }
    }

    private float Sum(bool widths)
    {
        var children = Children;
        var total = 0f;
        foreach (var child in children) total += widths ? child.rect.width : child.rect.height;
        // Three children of 20 with spacing 5 give 70; the clamp stops an empty group from
        // counting minus one gap.
        return total + MathF.Max(0, children.Count - 1) * spacing;
    }

    private float Largest(bool widths)
    {
        var largest = 0f;
        foreach (var child in Children) largest = MathF.Max(largest, widths ? child.rect.width : child.rect.height);
        return largest;
    }
}
