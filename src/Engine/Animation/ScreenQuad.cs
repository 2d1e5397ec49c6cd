using System.Numerics;

namespace Engine;

/// <summary>Places quads for draw commands from points in screen space (origin bottom-left, as cameras give them).</summary>
internal static class ScreenQuad
{
    /// <summary>A quad from an image's lower-left, upper-left and lower-right corners in screen space; a mirror becomes a flip.</summary>
    public static DrawCommand FromCorners(Vector3 lowerLeft, Vector3 upperLeft, Vector3 lowerRight, float screenHeight)
    {
        var ll = new Vector2(lowerLeft.X, screenHeight - lowerLeft.Y);
        var across = new Vector2(lowerRight.X, screenHeight - lowerRight.Y) - ll;
        var up = new Vector2(upperLeft.X, screenHeight - upperLeft.Y) - ll;
        var mirrored = across.X * up.Y - across.Y * up.X > 0f;
        var rotation = MathF.Atan2(up.X, -up.Y) * (180f / MathF.PI);
        return new DrawCommand
        {
            Kind = DrawKind.Quad,
            Position = ll + (across + up) * 0.5f,
            Size = new Vector2(across.Length(), up.Length()),
            RotationDegrees = MathF.Abs(rotation) < 1e-4f ? 0f : rotation,
            FlipX = mirrored,
        };
    }
}
