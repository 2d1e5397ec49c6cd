namespace Engine;

/// <summary>A UI graphic that writes a text inside its rectangle in <see cref="Graphic.color"/>.</summary>
public class Text : Graphic
{
    private string _text = "";
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _overflow;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private bool _richText = true;
    private TextStyle? _style;
    private readonly List<TextLayout.Line> _measured = new();

    public Text()
    {
        color = new Color(0.19607843f, 0.19607843f, 0.19607843f, 1f);
    }

    /// <summary>The text shown; lines are separated by "\n". Null is stored as empty.</summary>
    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Height of a line in pixels (before the element's scale).</summary>
    public int fontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize == value) return;
            _fontSize = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Where the text sits inside the rectangle.</summary>
    public TextAnchor alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value) return;
            _alignment = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether long lines break between words to fit the rectangle's width (they overflow by default).</summary>
    public HorizontalWrapMode horizontalOverflow
    {
        get => _overflow;
        set => Set(ref _overflow, value);
    }

    /// <summary>Whether the font size shrinks, from <see cref="resizeTextMaxSize"/> down to <see cref="resizeTextMinSize"/>, until the text fits the rectangle.</summary>
    public bool resizeTextForBestFit
    {
        get => _bestFit;
        set => Set(ref _bestFit, value);
    }

    /// <summary>The smallest size best fit uses (10 by default).</summary>
    public int resizeTextMinSize
    {
        get => _minSize;
        set => Set(ref _minSize, Math.Max(1, value));
    }

    /// <summary>The largest size best fit uses (40 by default).</summary>
    public int resizeTextMaxSize
    {
        get => _maxSize;
        set => Set(ref _maxSize, Math.Max(1, value));
    }

    /// <summary>Whether colour tags (<c>&lt;color=#ff0000&gt;red&lt;/color&gt;</c>, or a name such as "red") colour parts of the text (true by default).</summary>
    public bool supportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>The width of the widest line, by the window's font (colour tags take none).</summary>
    public float preferredWidth
    {
        get
        {
            TextLayout.Lines(_text, _fontSize, float.PositiveInfinity, _richText, _measured);
            var widest = 0f;
            foreach (var line in _measured) widest = MathF.Max(widest, line.Width);
            return widest;
        }
    }

    /// <summary>The height of the lines (wrapped to the rectangle's width when wrapping), one font size each.</summary>
    public float preferredHeight
    {
        get
        {
            var width = _overflow == HorizontalWrapMode.Wrap && transform is RectTransform rt ? rt.rect.width : float.PositiveInfinity;
            TextLayout.Lines(_text, _fontSize, width, _richText, _measured);
            return _measured.Count * _fontSize;
        }
    }

    protected override void OnPopulateGeometry(ref CanvasGeometry geometry)
    {
        geometry.Kind = _text.Length == 0 ? CanvasGeometryKind.None : CanvasGeometryKind.Text;
        geometry.Text = _text;
        geometry.FontSize = _bestFit ? _maxSize : _fontSize;
        geometry.Alignment = _alignment;
        var outline = GetComponent<Outline>();
        var outlined = outline is not null && outline.isActiveAndEnabled && outline.effectDistance != System.Numerics.Vector2.Zero;
        var tagged = _richText && _text.Contains('<');
        if (!outlined && !tagged && !_bestFit && _overflow == HorizontalWrapMode.Overflow) return;
        _style ??= new TextStyle();
        _style.Alignment = _alignment;
        _style.Wrap = _overflow == HorizontalWrapMode.Wrap;
        _style.FontSize = geometry.FontSize;
        _style.BestFitMinSize = _bestFit ? Math.Min(_minSize, _maxSize) : 0f;
        _style.RichText = _richText;
        _style.OutlineColor = outlined ? outline!.effectColor : default;
        _style.OutlineDistance = outlined ? outline!.effectDistance : default;
        geometry.Style = _style;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
