using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a <see cref="Sprite"/> in the world at its object's transform, through every enabled camera.
/// The sprite covers <c>sprite.rect.size / sprite.pixelsPerUnit</c> world units times the transform's
/// scale, placed by the sprite's pivot. With no sprite nothing is drawn.
/// </summary>
public class SpriteRenderer : Behaviour
{
    public SpriteRenderer() : base(DrawRole.Sprite)
    {
    }

    /// <summary>The sprite drawn, or none.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Tint multiplied with the sprite's pixels (white by default).</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Draw order among sprites of one camera: higher draws later, over lower ones. Ties go by hierarchy order.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Mirrors the sprite horizontally around its pivot.</summary>
    public bool flipX { get; set; }

    /// <summary>Mirrors the sprite vertically around its pivot.</summary>
    public bool flipY { get; set; }

    /// <summary>The last screen placement, reused while nothing it depends on changed.</summary>
    internal ScreenPlacement Placement;

    /// <summary>The drawn size in world units (zero without a sprite).</summary>
    public Vector2 size
    {
        get
        {
            if (!IsAlive(sprite)) return Vector2.Zero;
            var scale = transform.lossyScale;
            var s = sprite!.size;
            return new Vector2(s.X * MathF.Abs(scale.X), s.Y * MathF.Abs(scale.Y));
        }
    }

    /// <summary>
    /// Writes the sprite's corners in world space (lower-left, upper-left, upper-right, lower-right of
    /// the unflipped image, mirrored by the flips). Returns false without a sprite.
    /// </summary>
    internal bool GetWorldCorners(out Vector3 lowerLeft, out Vector3 upperLeft, out Vector3 lowerRight)
    {
        if (!IsAlive(sprite))
        {
            lowerLeft = upperLeft = lowerRight = default;
            return false;
        }
        var s = sprite!;
        var min = -s.pivot / s.pixelsPerUnit;
        var max = (new Vector2(s.rect.width, s.rect.height) - s.pivot) / s.pixelsPerUnit;
        if (flipX) (min.X, max.X) = (-min.X, -max.X);
        if (flipY) (min.Y, max.Y) = (-min.Y, -max.Y);
        var m = transform.localToWorldMatrix;
        lowerLeft = Vector3.Transform(new Vector3(min.X, min.Y, 0f), m);
        upperLeft = Vector3.Transform(new Vector3(min.X, max.Y, 0f), m);
        lowerRight = Vector3.Transform(new Vector3(max.X, min.Y, 0f), m);
        return true;
    }

    /// <summary>True when <paramref name="worldPoint"/>, seen along the object's z axis, lies on the sprite's rectangle.</summary>
    internal bool ContainsWorldPoint(Vector3 worldPoint)
    {
        if (!IsAlive(sprite)) return false;
        var s = sprite!;
        var local = transform.InverseTransformPoint(worldPoint);
        var x = flipX ? -local.X : local.X;
        var y = flipY ? -local.Y : local.Y;
        var px = x * s.pixelsPerUnit + s.pivot.X;
        var py = y * s.pixelsPerUnit + s.pivot.Y;
        return px >= 0f && py >= 0f && px <= s.rect.width && py <= s.rect.height;
    }

    // Joining the frame system is what gets sprites drawn.
    protected override void OnEnable() => PresentationSystem.Of(gameObject);
}
