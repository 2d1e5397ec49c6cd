namespace Engine;

/// <summary>The tints a <see cref="Button"/> fades its target graphic to in each of its states.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    /// <summary>While the pointer is over the button.</summary>
    public Color highlightedColor;
    /// <summary>While the button is held down.</summary>
    public Color pressedColor;
    /// <summary>While the button is not interactable.</summary>
    public Color disabledColor;
    /// <summary>Multiplies every tint.</summary>
    public float colorMultiplier;
    /// <summary>Seconds a change of tint takes (real time).</summary>
    public float fadeDuration;

    /// <summary>The tints buttons start with.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        pressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
        disabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor
        && disabledColor == other.disabledColor && colorMultiplier == other.colorMultiplier && fadeDuration == other.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, disabledColor, colorMultiplier, fadeDuration);
}
