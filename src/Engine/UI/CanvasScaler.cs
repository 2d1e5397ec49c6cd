using System.Numerics;

namespace Engine;

/// <summary>
/// Sets the scale factor of the root canvas on its object, so that a UI laid out for
/// <see cref="referenceResolution"/> keeps its proportions on other screens.
/// </summary>
public class CanvasScaler : Behaviour
{
    /// <summary>How the factor is chosen (constant by default).</summary>
    public CanvasScaleMode uiScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The factor in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float scaleFactor { get; set; } = 1f;

    /// <summary>The screen size the UI is designed for, in <see cref="CanvasScaleMode.ScaleWithScreenSize"/> mode.</summary>
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);

    /// <summary>0 fits the reference width to the screen, 1 the height; values between blend the two (logarithmically).</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>The factor for a screen of <paramref name="width"/> × <paramref name="height"/> pixels; 1 when the settings make none.</summary>
    internal float ScaleFor(float width, float height)
    {
        var factor = scaleFactor;
        if (uiScaleMode == CanvasScaleMode.ScaleWithScreenSize)
        {
            var reference = referenceResolution;
            if (!(reference.X > 0f && reference.Y > 0f && width > 0f && height > 0f)) return 1f;
            var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            var logWidth = MathF.Log2(width / reference.X);
            var logHeight = MathF.Log2(height / reference.Y);
            factor = MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
        }
        return factor > 0f && float.IsFinite(factor) ? factor : 1f;
    }
}
