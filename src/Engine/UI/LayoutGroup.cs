using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the components that place their object's active children (rectangle children only) each
/// frame, after the scripts' late updates: inside <see cref="padding"/>, aligned by
/// <see cref="childAlignment"/>. A placed child is anchored to the group's top-left corner.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private static readonly List<RectTransform> NoChildren = new();
    private readonly List<RectTransform> _children = new();

    /// <summary>Space kept free inside the edges: x left, y bottom, z right, w top.</summary>
    public Vector4 padding { get; set; }

    /// <summary>Where the children sit when they take less room than the group has.</summary>
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The width the children need, padding included.</summary>
    public abstract float preferredWidth { get; }

    /// <summary>The height the children need, padding included.</summary>
    public abstract float preferredHeight { get; }

    /// <summary>The active rectangle children, in hierarchy order, gathered afresh (no allocation once warm).</summary>
    protected List<RectTransform> Children
    {
        get
        {
            _children.Clear();
            if (!IsAttached) return NoChildren;
            var t = transform;
            for (var i = 0; i < t.childCount; i++)
                if (t.GetChild(i) is RectTransform child && child.gameObject.activeSelf) _children.Add(child);
            return _children;
        }
    }

    /// <summary>Places the children; called by the layout pass.</summary>
    internal abstract void Arrange();

    /// <summary>
    /// Puts <paramref name="child"/> at (<paramref name="x"/>, <paramref name="y"/>) from the group's
    /// top-left corner (y down) with <paramref name="size"/>.
    /// </summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.anchorMin = child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = size;
        var pivot = child.pivot;
        child.anchoredPosition = new Vector2(x + pivot.X * size.X, -(y + (1f - pivot.Y) * size.Y));
    }

    /// <summary>The size of the group's own rectangle.</summary>
    protected Vector2 OwnSize => transform is RectTransform rt ? new Vector2(rt.rect.width, rt.rect.height) : Vector2.Zero;

    /// <summary>Column of the alignment: 0 left, 0.5 centre, 1 right.</summary>
    protected float AlignX => (int)childAlignment % 3 * 0.5f;

    /// <summary>Row of the alignment: 0 top, 0.5 middle, 1 bottom.</summary>
    protected float AlignY => (int)childAlignment / 3 * 0.5f;

    protected override void OnEnable() => UILayoutSystem.Of(gameObject).Add(this);

    protected override void OnDisable() => UILayoutSystem.Current?.Remove(this);
}
