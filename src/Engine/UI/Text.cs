namespace Engine;

/// <summary>A UI graphic that writes a text inside its rectangle in <see cref="Graphic.color"/>.</summary>
public class Text : Graphic
{
    private string _text = "";
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;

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

    protected override void OnPopulateGeometry(ref CanvasGeometry geometry)
    {
        geometry.Kind = _text.Length == 0 ? CanvasGeometryKind.None : CanvasGeometryKind.Text;
        geometry.Text = _text;
        geometry.FontSize = _fontSize;
        geometry.Alignment = _alignment;
    }
}
