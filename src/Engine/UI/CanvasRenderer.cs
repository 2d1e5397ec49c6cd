namespace Engine;

/// <summary>
/// Holds what the <see cref="Graphic"/> on the same object draws (its geometry, filled by the graphic)
/// and a colour that tints it. Colour transitions fade this colour, leaving the graphic's own
/// <see cref="Graphic.color"/> alone.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private Color _color = Color.white;

    /// <summary>What the graphic last produced; <see cref="CanvasGeometry.Kind"/> None draws nothing.</summary>
    public CanvasGeometry geometry { get; private set; }

    /// <summary>The tint applied over the graphic's geometry (white by default).</summary>
    public Color GetColor() => _color;

    /// <summary>Sets the tint applied over the graphic's geometry.</summary>
    public void SetColor(Color color) => _color = color;

    /// <summary>The tint's alpha.</summary>
    public float GetAlpha() => _color.a;

    /// <summary>Sets only the tint's alpha.</summary>
    public void SetAlpha(float alpha) => _color.a = alpha;

    /// <summary>Replaces the geometry; a graphic calls this when it rebuilds.</summary>
    public void SetGeometry(in CanvasGeometry value) => geometry = value;

    /// <summary>Removes the geometry, so nothing is drawn until the graphic rebuilds.</summary>
    public void Clear() => geometry = default;
}
