using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a UI tree, drawn over the world in screen space. A root canvas's rectangle covers the
/// screen (it is laid out by the canvas: anchors stretched, no offsets, pivot in the centre), so its
/// world space is screen pixels with the origin bottom-left. Root canvases are drawn by
/// <see cref="sortingOrder"/>, lowest first; a canvas inside another draws as part of it.
/// </summary>
public class Canvas : Behaviour
{
    /// <summary>Draw order among root canvases: higher draws later, over lower ones. Ties go by hierarchy order.</summary>
    public int sortingOrder { get; set; }

    /// <summary>True when no canvas lies above this one.</summary>
    public bool isRootCanvas => FindParentCanvas() is null;

    /// <summary>The topmost canvas at or above this one.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var c = FindParentCanvas(); c is not null; c = c.FindParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>The canvas's rectangle.</summary>
    /// <exception cref="InvalidOperationException">The object has a plain transform.</exception>
    public RectTransform rectTransform => transform as RectTransform ?? throw new InvalidOperationException(
        $"Canvas on '{gameObject.name}' needs a RectTransform: add one with AddComponent<RectTransform>() before the canvas");

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    // Joining the frame system is what gets canvases laid out and drawn.
    protected override void OnEnable() => PresentationSystem.Of(gameObject);

    /// <summary>Makes a root canvas cover the screen; run before the canvas is hit-tested or drawn.</summary>
    internal void LayOutToScreen()
    {
        if (transform is not RectTransform rt || !isRootCanvas) return;
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.One) rt.anchorMax = Vector2.One;
        if (rt.pivot != new Vector2(0.5f)) rt.pivot = new Vector2(0.5f);
        if (rt.sizeDelta != Vector2.Zero) rt.sizeDelta = Vector2.Zero;
        if (rt.anchoredPosition != Vector2.Zero) rt.anchoredPosition = Vector2.Zero;
        rt.Refresh();
    }

    private Canvas? FindParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = t.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) return c;
        }
        return null;
    }
}
