namespace Engine;

/// <summary>How an <see cref="Image"/> covers its rectangle with its sprite.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only <see cref="Image.fillAmount"/> of the sprite is shown, by <see cref="Image.fillMethod"/>.</summary>
    Filled,
}
