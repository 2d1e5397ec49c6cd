namespace Engine;

/// <summary>
/// A UI graphic that fills its rectangle with a sprite, tinted by <see cref="Graphic.color"/>, or with
/// the flat colour when it has none. <see cref="type"/> chooses stretched, nine-slice (by the sprite's
/// <see cref="Sprite.border"/>) or filled (progress bars, timers).
/// </summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true;

    /// <summary>The sprite stretched over the rectangle, or none for a flat colour.</summary>
    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>How the sprite covers the rectangle (stretched by default).</summary>
    public ImageType type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    /// <summary>How a filled image grows.</summary>
    public FillMethod fillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    /// <summary>The part of a filled image shown, 0 to 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    /// <summary>Where a filled image starts: see <see cref="FillMethod"/> for each method's origins.</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, Math.Clamp(value, 0, _fillMethod == FillMethod.Radial360 ? 3 : 1));
    }

    /// <summary>Whether a radial fill sweeps clockwise (true by default).</summary>
    public bool fillClockwise
    {
        get => _fillClockwise;
        set => Set(ref _fillClockwise, value);
    }

    protected override void OnPopulateGeometry(ref CanvasGeometry geometry)
    {
        geometry.ImageType = _type;
        geometry.FillMethod = _fillMethod;
        geometry.FillAmount = _fillAmount;
        geometry.FillOrigin = _fillOrigin;
        geometry.FillClockwise = _fillClockwise;
        if (!IsAlive(_sprite)) return;
        geometry.Texture = _sprite!.texture;
        geometry.Source = _sprite.TextureSource;
        geometry.Sprite = _sprite;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
