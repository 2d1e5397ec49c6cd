using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a UI tree, drawn over the world in screen space. A root canvas covers the screen: it
/// places its rectangle itself (centred on the screen, unrotated, pivot in the centre, its size the
/// screen's divided by <see cref="scaleFactor"/>, scaled by that factor), so world space under it is
/// screen pixels with the origin bottom-left. Root canvases are drawn by <see cref="sortingOrder"/>,
/// lowest first; a canvas inside another draws as part of it.
/// </summary>
public class Canvas : Behaviour
{
    // What the last layout to the screen was made for: while all of it holds, so does the placement.
    private RectTransform? _placed;
    private int _placedStamp;
    private int _placedWidth;
    private int _placedHeight;
    private float _placedScaleFactor;

    public Canvas() : base(DrawRole.Canvas)
    {
    }

    /// <summary>Draw order among root canvases: higher draws later, over lower ones. Ties go by hierarchy order.</summary>
    public int sortingOrder { get; set; }

    /// <summary>
    /// Screen pixels per UI unit of a root canvas (1 by default); a <see cref="CanvasScaler"/> on the
    /// canvas's object sets it every frame.
    /// </summary>
    public float scaleFactor { get; set; } = 1f;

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

    /// <summary>
    /// Makes a root canvas cover the screen; run before the canvas is hit-tested or drawn. Returns
    /// false when nothing it depends on changed since it last did (the placement holds) or the canvas
    /// is not a root.
    /// </summary>
    internal bool LayOutToScreen()
    {
        if (transform is not RectTransform rt || !isRootCanvas) return false;
        int width = Screen.width, height = Screen.height;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is { isActiveAndEnabled: true }) scaleFactor = scaler.ScaleFor(width, height);
        // Every change of the rectangle, its transform or a parent's marks the world placement stale, which moves the stamp.
        if (ReferenceEquals(_placed, rt) && _placedStamp == rt.WorldStamp && _placedWidth == width && _placedHeight == height
            && _placedScaleFactor == scaleFactor)
            return false;
        var factor = scaleFactor > 0f && float.IsFinite(scaleFactor) ? scaleFactor : 1f;

        rt.Refresh();
        var centre = new Vector2(0.5f);
        if (rt.anchorMin != centre) rt.anchorMin = centre;
        if (rt.anchorMax != centre) rt.anchorMax = centre;
        if (rt.pivot != centre) rt.pivot = centre;
        var size = new Vector2(width, height) / factor;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        // Placed in world terms, so that a canvas under a plain object still covers the screen.
        var position = new Vector3(width * 0.5f, height * 0.5f, rt.position.Z);
        if (rt.position != position) rt.position = position;
        if (rt.rotation != Quaternion.Identity) rt.rotation = Quaternion.Identity;
        var parentScale = rt.parent?.lossyScale ?? Vector3.One;
        if (parentScale.X != 0f && parentScale.Y != 0f)
        {
            var scale = new Vector3(factor / parentScale.X, factor / parentScale.Y, rt.localScale.Z);
            if (rt.localScale != scale) rt.localScale = scale;
        }
        // Current again, so that the next change of the placement shows in the stamp.
        _ = rt.localToWorldMatrix;
        (_placed, _placedStamp, _placedWidth, _placedHeight, _placedScaleFactor) = (rt, rt.WorldStamp, width, height, scaleFactor);
        return true;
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
