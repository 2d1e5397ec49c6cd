using System.Numerics;

namespace Engine;

/// <summary>
/// A part of a texture drawn as an image: the rectangle of the texture it shows (pixels, origin at
/// the texture's bottom-left), the pivot it is placed by and how many texture pixels make one world unit.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    /// <summary>The texture the sprite shows part of.</summary>
    public Texture2D texture { get; }

    /// <summary>The part of the texture shown, in pixels from the texture's bottom-left corner.</summary>
    public Rect rect { get; }

    /// <summary>The pivot in pixels from the bottom-left corner of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; }

    /// <summary>Texture pixels per world unit.</summary>
    public float pixelsPerUnit { get; }

    private Vector4 _border;

    /// <summary>
    /// The nine-slice borders in pixels (x left, y bottom, z right, w top): a sliced image keeps these
    /// edges at their size and stretches only the middle. Zero by default.
    /// </summary>
    /// <exception cref="ArgumentException">A border is negative, or two opposite borders overlap.</exception>
    public Vector4 border
    {
        get => _border;
        set
        {
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f && value.W >= 0f)
                || value.X + value.Z > rect.width || value.Y + value.W > rect.height)
                throw new ArgumentException(
                    $"sprite border ({value.X}, {value.Y}, {value.Z}, {value.W}) must be non-negative and fit the {rect.width}x{rect.height} sprite '{name}'",
                    nameof(value));
            _border = value;
        }
    }

    /// <summary>The sprite's size in world units at scale 1.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>
    /// Makes a sprite of <paramref name="rect"/> (pixels, origin bottom-left) of <paramref name="texture"/>,
    /// placed by <paramref name="pivot"/> given as fractions of the rectangle (0.5, 0.5 is the centre).
    /// </summary>
    /// <exception cref="ArgumentException">The rectangle is empty or leaves the texture, or <paramref name="pixelsPerUnit"/> is not positive.</exception>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentException($"pixelsPerUnit must be positive, got {pixelsPerUnit}", nameof(pixelsPerUnit));
        if (!(rect.width > 0f && rect.height > 0f) || rect.x < 0f || rect.y < 0f
            || rect.x + rect.width > texture.width || rect.y + rect.height > texture.height)
            throw new ArgumentException(
                $"sprite rectangle ({rect.x}, {rect.y}, {rect.width}, {rect.height}) must be non-empty and inside the {texture.width}x{texture.height} texture '{texture.name}'",
                nameof(rect));
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit);
    }

    /// <summary>Makes a sprite of the whole texture, pivot in the centre, 100 pixels per unit.</summary>
    public static Sprite Create(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f));
    }

    /// <summary>The source rectangle for a draw command: x, y from the texture's top-left, width, height.</summary>
    internal Vector4 TextureSource => new(rect.x, texture.height - rect.y - rect.height, rect.width, rect.height);
}
