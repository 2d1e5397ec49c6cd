using System.Numerics;

namespace Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by two anchors
/// (fractions of the parent's size) and a size and position relative to them. A rectangle without a
/// parent is laid out against the screen (<see cref="Screen.width"/> × <see cref="Screen.height"/>
/// pixels, origin bottom-left); under a plain <see cref="Transform"/> the anchors have no extent.
/// </summary>
/// <remarks>
/// Anchors, size delta and pivot are stored; the anchored position is the transform's local position
/// measured from the anchors' reference point. When the parent's rectangle changes, the anchored
/// position is kept and the local position follows, as it does when the element is moved to another
/// parent. Changes made through this class move the children at once; a change of screen size or of
/// parent is picked up the next time the rectangle is used, and by the UI system every frame.
/// </remarks>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f);

    // The parent rectangle the local position was last laid out against; the anchored position is
    // measured from it until the layout follows a change.
    private (Vector2 Min, Vector2 Size) _layoutParent;
    private bool _laidOut;

    /// <summary>Lower-left anchor, as fractions of the parent rectangle's width and height. Setting it keeps the anchored position and size delta.</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Apply(value, _anchorMax, _sizeDelta, _pivot, anchoredPosition);
    }

    /// <summary>Upper-right anchor, as fractions of the parent rectangle's width and height. Setting it keeps the anchored position and size delta.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Apply(_anchorMin, value, _sizeDelta, _pivot, anchoredPosition);
    }

    /// <summary>
    /// The rectangle's size minus the size of the area between the anchors: with both anchors at one
    /// point it is the size itself, with stretched anchors the amount the rectangle is larger than that area.
    /// </summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Apply(_anchorMin, _anchorMax, value, _pivot, anchoredPosition);
    }

    /// <summary>The point the rectangle is placed, rotated and scaled by, as fractions of its own size. Setting it keeps the anchored position, so the rectangle moves around the pivot.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => Apply(_anchorMin, _anchorMax, _sizeDelta, value, anchoredPosition);
    }

    /// <summary>The pivot's position relative to the anchors' reference point (the point between the anchors at the pivot's fractions).</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Refresh();
            return LocalXY - AnchorReference(_layoutParent);
        }
        set => Apply(_anchorMin, _anchorMax, _sizeDelta, _pivot, value);
    }

    /// <summary>The lower-left corner's distance from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var shift = value - offsetMin;
            Apply(_anchorMin, _anchorMax, _sizeDelta - shift, _pivot, anchoredPosition + shift * (Vector2.One - _pivot));
        }
    }

    /// <summary>The upper-right corner's distance from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var shift = value - offsetMax;
            Apply(_anchorMin, _anchorMax, _sizeDelta + shift, _pivot, anchoredPosition + shift * _pivot);
        }
    }

    /// <summary>The computed rectangle in this transform's local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            Refresh();
            var (min, size) = LocalRect(_layoutParent);
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// Writes the rectangle's corners in world space into <paramref name="fourCorners"/>: lower-left,
    /// upper-left, upper-right, lower-right. For a UI element of an overlay canvas, world space is
    /// screen pixels (origin bottom-left).
    /// </summary>
    /// <exception cref="ArgumentException">The array holds fewer than four elements.</exception>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        GetLocalCorners(fourCorners);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++) fourCorners[i] = Vector3.Transform(fourCorners[i], m);
    }

    /// <summary>Writes the rectangle's corners in local space, in the order of <see cref="GetWorldCorners"/>.</summary>
    /// <exception cref="ArgumentException">The array holds fewer than four elements.</exception>
    public void GetLocalCorners(Vector3[] fourCorners)
    {
        ArgumentNullException.ThrowIfNull(fourCorners);
        if (fourCorners.Length < 4) throw new ArgumentException("needs an array of 4 corners", nameof(fourCorners));
        Refresh();
        var (min, size) = LocalRect(_layoutParent);
        var max = min + size;
        fourCorners[0] = new Vector3(min.X, min.Y, 0f);
        fourCorners[1] = new Vector3(min.X, max.Y, 0f);
        fourCorners[2] = new Vector3(max.X, max.Y, 0f);
        fourCorners[3] = new Vector3(max.X, min.Y, 0f);
    }

    /// <summary>True when <paramref name="worldPoint"/>, projected along this element's plane normal, lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 worldPoint)
    {
        var local = InverseTransformPoint(worldPoint);
        Refresh();
        var (min, size) = LocalRect(_layoutParent);
        return local.X >= min.X && local.Y >= min.Y && local.X <= min.X + size.X && local.Y <= min.Y + size.Y;
    }

    /// <summary>
    /// Brings the layout up to date with the parent's rectangle (or the screen), the rectangles above
    /// first, and moves the children along when this rectangle changed. Returns true when this one moved.
    /// </summary>
    internal bool Refresh()
    {
        // From the topmost rectangle down, without recursion: a hierarchy may be deeper than the stack.
        var chain = ListPool<Transform>.Rent();
        for (Transform? t = parent; t is RectTransform; t = t.parent) chain.Add(t);
        for (var i = chain.Count - 1; i >= 0; i--) ((RectTransform)chain[i]).RefreshAgainstParent();
        ListPool<Transform>.Return(chain);
        return RefreshAgainstParent();
    }

    /// <summary><see cref="Refresh"/> of this rectangle alone, its parent being up to date.</summary>
    private bool RefreshAgainstParent()
    {
        var (moved, resized) = LayOutAgainstParent();
        if (resized) FollowChildren();
        return moved;
    }

    /// <summary>Keeps the anchored position against the parent's current rectangle: whether this moved, and whether its rectangle changed.</summary>
    private (bool Moved, bool Resized) LayOutAgainstParent()
    {
        var parentRect = CurrentParentRect();
        if (!_laidOut)
        {
            // A rectangle keeps where it was made or read from a scene; its anchored position follows from that.
            _layoutParent = parentRect;
            _laidOut = true;
            return (false, false);
        }
        if (parentRect == _layoutParent) return (false, false);

        var kept = LocalXY - AnchorReference(_layoutParent);
        var before = LocalRect(_layoutParent);
        _layoutParent = parentRect;
        LocalXY = AnchorReference(parentRect) + kept;
        return (true, LocalRect(parentRect) != before);
    }

    private void Apply(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newSizeDelta, Vector2 newPivot, Vector2 newAnchoredPosition)
    {
        Refresh();
        var before = LocalRect(_layoutParent);
        _anchorMin = newAnchorMin;
        _anchorMax = newAnchorMax;
        _sizeDelta = newSizeDelta;
        _pivot = newPivot;
        LocalXY = AnchorReference(_layoutParent) + newAnchoredPosition;
        if (LocalRect(_layoutParent) != before) FollowChildren();
    }

    private void FollowChildren()
    {
        // Level by level with a list of our own: each child that moves takes its own children along.
        var pending = ListPool<Transform>.Rent();
        pending.AddRange(Children);
        while (pending.Count > 0)
        {
            var t = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (t is RectTransform child && child.LayOutAgainstParent().Resized) pending.AddRange(child.Children);
        }
        ListPool<Transform>.Return(pending);
    }

    // The parent is up to date when this is called.
    private (Vector2 Min, Vector2 Size) CurrentParentRect() => parent switch
    {
        RectTransform p => p.LocalRect(p._layoutParent),
        null => (Vector2.Zero, new Vector2(Screen.width, Screen.height)),
        _ => (Vector2.Zero, Vector2.Zero),
    };

    private (Vector2 Min, Vector2 Size) LocalRect((Vector2 Min, Vector2 Size) parentRect)
    {
        var size = parentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return (-_pivot * size, size);
    }

    private Vector2 AnchorReference((Vector2 Min, Vector2 Size) parentRect) =>
        parentRect.Min + parentRect.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    private Vector2 LocalXY
    {
        get
        {
            var p = localPosition;
            return new Vector2(p.X, p.Y);
        }
        set => localPosition = new Vector3(value, localPosition.Z);
    }
}
