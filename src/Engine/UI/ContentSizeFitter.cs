namespace Engine;

/// <summary>
/// Sizes its object's rectangle to what its content needs each frame, after the scripts' late
/// updates: the preferred size of the <see cref="LayoutGroup"/> on the same object, or of its
/// <see cref="Text"/> (lines times the font size high, and an estimate of the widest line wide).
/// </summary>
public class ContentSizeFitter : Behaviour
{
    /// <summary>How the width is set.</summary>
    public ContentFitMode horizontalFit { get; set; }

    /// <summary>How the height is set.</summary>
    public ContentFitMode verticalFit { get; set; }

    /// <summary>Resizes the rectangle now; the layout pass calls it every frame.</summary>
    public void SetLayout()
    {
        if (transform is not RectTransform rt) return;
        float width, height;
        var group = GetComponent<LayoutGroup>();
        if (group is not null && group.enabled)
        {
            width = group.preferredWidth;
            height = group.preferredHeight;
        }
        else if (GetComponent<Text>() is { } text)
        {
            width = text.preferredWidth;
            height = text.preferredHeight;
        }
        else return;
        var r = rt.rect;
        var delta = rt.sizeDelta;
        if (horizontalFit == ContentFitMode.PreferredSize) delta.X += width - r.width;
        if (verticalFit == ContentFitMode.PreferredSize) delta.Y += height - r.height;
        if (delta != rt.sizeDelta) rt.sizeDelta = delta;
    }

    protected override void OnEnable() => UILayoutSystem.Of(gameObject).Add(this);

    protected override void OnDisable() => UILayoutSystem.Current?.Remove(this);
}
