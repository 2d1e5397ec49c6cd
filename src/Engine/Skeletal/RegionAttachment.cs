using System.Numerics;

namespace Engine;

/// <summary>An image from the skeleton's atlas, placed in its bone's space by an offset, a rotation and a scale.</summary>
public sealed class RegionAttachment
{
    public RegionAttachment(string name, Vector4 region)
    {
        Name = name;
        Region = region;
        Width = region.Z;
        Height = region.W;
    }

    public string Name { get; }

    /// <summary>The image's rectangle in the atlas in pixels: x, y from the top-left, width, height.</summary>
    public Vector4 Region { get; }

    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
    /// <summary>Size in skeleton units; the region's pixel size unless the file gives another.</summary>
    public float Width { get; init; }
    public float Height { get; init; }
    public Color Color { get; init; } = Color.white;

    /// <summary>
    /// The image's lower-left, upper-left and lower-right corners in skeleton space, through <paramref name="bone"/>.
    /// </summary>
    public void ComputeCorners(Bone bone, out Vector2 lowerLeft, out Vector2 upperLeft, out Vector2 lowerRight)
    {
        var r = Rotation * (MathF.PI / 180f);
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        var hx = Width * 0.5f * ScaleX;
        var hy = Height * 0.5f * ScaleY;
        lowerLeft = bone.LocalToSkeleton(Corner(-hx, -hy, cos, sin));
        upperLeft = bone.LocalToSkeleton(Corner(-hx, hy, cos, sin));
        lowerRight = bone.LocalToSkeleton(Corner(hx, -hy, cos, sin));
    }

    private Vector2 Corner(float x, float y, float cos, float sin) => new(X + x * cos - y * sin, Y + x * sin + y * cos);
}
