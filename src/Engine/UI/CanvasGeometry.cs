namespace Engine;

/// <summary>
/// What a UI graphic draws inside its rectangle, independent of where the rectangle is: a flat or
/// textured quad, or a text. The draw list places it from the element's <see cref="RectTransform"/>.
/// </summary>
public struct CanvasGeometry
{
    public CanvasGeometryKind Kind;
    /// <summary>The graphic's own colour (the canvas renderer's tint multiplies it).</summary>
    public Color Color;
    /// <summary>Texture of a textured quad, or none for a flat one.</summary>
    public Texture2D? Texture;
    /// <summary>Source rectangle in the texture in pixels (x, y from the top-left, width, height).</summary>
    public System.Numerics.Vector4 Source;
    public string? Text;
    public float FontSize;
    public TextAnchor Alignment;
    /// <summary>Wrapping, best fit, colour tags or an outline of a text; none for a plain one.</summary>
    public TextStyle? Style;
    /// <summary>How a textured quad covers the rectangle.</summary>
    public ImageType ImageType;
    /// <summary>The sprite of a sliced image, whose borders are read as it is drawn.</summary>
    public Sprite? Sprite;
    public FillMethod FillMethod;
    public float FillAmount;
    public int FillOrigin;
    public bool FillClockwise;
}
