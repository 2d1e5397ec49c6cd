namespace Engine;

/// <summary>
/// What a <see cref="Text"/> asks of the renderer beyond a plain text: wrapping, best-fit size, colour
/// tags and an outline. The text owns one and updates it when it rebuilds.
/// </summary>
public sealed class TextStyle
{
    public TextAnchor Alignment;
    public bool Wrap;
    /// <summary>The text's font size before the canvas's scale (for best fit: the largest size tried).</summary>
    public float FontSize;
    /// <summary>The smallest size best fit may choose, or 0 when the size is fixed.</summary>
    public float BestFitMinSize;
    public bool RichText;
    public Color OutlineColor;
    /// <summary>Outline offset in pixels before the canvas's scale (x, y); zero for none.</summary>
    public System.Numerics.Vector2 OutlineDistance;
}
