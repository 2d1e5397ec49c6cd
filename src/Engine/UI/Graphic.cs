using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything a canvas draws. A graphic lays itself out by its object's
/// <see cref="RectTransform"/> and hands its geometry to the object's <see cref="CanvasRenderer"/>
/// (added when missing). Graphics are drawn in hierarchy order, children over their parents.
/// </summary>
public abstract class Graphic : Behaviour
{
    protected Graphic() : base(DrawRole.Graphic)
    {
    }

    private Color _color = Color.white;
    private bool _geometryDirty = true;
    private CanvasRenderer? _canvasRenderer;
    private bool _fading;
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeDuration;
    private float _fadeElapsed;
    private bool _fadeIgnoresTimeScale;

    /// <summary>The graphic's own colour; the canvas renderer's colour tints it.</summary>
    public virtual Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the graphic can be the target of pointer events (true by default).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The graphic's rectangle.</summary>
    /// <exception cref="InvalidOperationException">The object has a plain transform.</exception>
    public RectTransform rectTransform => transform as RectTransform ?? throw new InvalidOperationException(
        $"{GetType().Name} on '{gameObject.name}' needs a RectTransform: add one with AddComponent<RectTransform>() before the graphic");

    /// <summary>The canvas renderer of the graphic's object, added when missing.</summary>
    public CanvasRenderer canvasRenderer
    {
        get
        {
            if (!IsAlive(_canvasRenderer)) _canvasRenderer = GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>();
            return _canvasRenderer!;
        }
    }

    /// <summary>The nearest canvas at or above the graphic, or none.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Asks for the geometry to be rebuilt before the next frame is drawn.</summary>
    public void SetVerticesDirty() => _geometryDirty = true;

    /// <summary>
    /// Rebuilds the geometry into the canvas renderer. A graphic that draws nothing of its own
    /// overrides this to do nothing.
    /// </summary>
    protected virtual void UpdateGeometry()
    {
        var geometry = new CanvasGeometry { Kind = CanvasGeometryKind.Quad, Color = color };
        OnPopulateGeometry(ref geometry);
        canvasRenderer.SetGeometry(geometry);
    }

    /// <summary>Fills what the graphic draws: it receives a flat quad of <see cref="color"/>, which subclasses texture or turn into text.</summary>
    protected virtual void OnPopulateGeometry(ref CanvasGeometry geometry)
    {
    }

    /// <summary>True when <paramref name="screenPoint"/> (pixels, origin bottom-left) lies on this graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint) =>
        rectTransform.ContainsWorldPoint(new Vector3(screenPoint, 0f)) && RectMask.AllowsPointAbove(transform, screenPoint);

    /// <summary>
    /// Fades the canvas renderer's colour to <paramref name="targetColor"/> over
    /// <paramref name="duration"/> seconds (game time, or real time with <paramref name="ignoreTimeScale"/>).
    /// Only alpha changes unless <paramref name="useRGB"/>; only colour unless <paramref name="useAlpha"/>.
    /// A fade in progress is replaced; an inactive object or a zero duration takes the colour at once.
    /// </summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha) return;
        var renderer = canvasRenderer;
        var from = renderer.GetColor();
        if (from == targetColor) return;
        var to = new Color(
            useRGB ? targetColor.r : from.r,
            useRGB ? targetColor.g : from.g,
            useRGB ? targetColor.b : from.b,
            useAlpha ? targetColor.a : from.a);
        _fading = false;
        if (duration <= 0f || !isActiveAndEnabled)
        {
            renderer.SetColor(to);
            return;
        }
        _fadeFrom = from;
        _fadeTo = to;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        _fadeIgnoresTimeScale = ignoreTimeScale;
        _fading = true;
        PresentationSystem.Of(gameObject).StartFade(this);
    }

    /// <summary>Fades only the canvas renderer's alpha, as <see cref="CrossFadeColor"/> does.</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var target = canvasRenderer.GetColor();
        target.a = alpha;
        CrossFadeColor(target, duration, ignoreTimeScale, true, false);
    }

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
        _ = canvasRenderer;
    }

    protected override void OnEnable()
    {
        SetVerticesDirty();
    }

    protected override void OnDisable()
    {
        _fading = false;
    }

    /// <summary>Rebuilds the geometry if something changed since the last frame.</summary>
    internal void RebuildIfDirty()
    {
        if (!_geometryDirty) return;
        _geometryDirty = false;
        UpdateGeometry();
    }

    /// <summary>Moves a fade in progress on by this frame's time; false once the fade is over or was stopped.</summary>
    internal bool AdvanceFade()
    {
        if (!_fading || !IsAlive(this) || !isActiveAndEnabled) return _fading = false;
        _fadeElapsed += _fadeIgnoresTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        var done = _fadeElapsed >= _fadeDuration;
        canvasRenderer.SetColor(done ? _fadeTo : Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / _fadeDuration));
        return _fading = !done;
    }
}
